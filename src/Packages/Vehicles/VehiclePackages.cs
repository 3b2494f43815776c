namespace RushCity.Packages;

/// <summary>The vehicle packages' run-wide state, emptied for a fresh run as a new process would have it.</summary>
public static class VehiclePackages
{
    public static void Reset()
    {
        CvkSettings.Reset();
        CvkHooks.Reset();
        CvkSceneManager.Reset();
        TankHooks.Reset();
    }
}
