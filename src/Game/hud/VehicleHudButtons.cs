using RushCity.Packages;

namespace RushCity.Game;

/// <summary>
/// The virtual buttons the HUD's vehicle controls hold down while pressed, one set per control group so a
/// hidden group's names are never held; the car and tank packages are told which to read.
/// </summary>
public static class VehicleHudButtons
{
    public const string CarGas = "CarGas", CarBrake = "CarBrake", CarCamera = "CarCamera";
    public const string TankForward = "TankForward", TankBack = "TankBack", TankCamera = "TankCamera";
    public const string BikeGas = "BikeGas", BikeBrake = "BikeBrake", BikeCamera = "BikeCamera";

    /// <summary>Points the car and tank packages at the HUD's buttons (the bike reads its own).</summary>
    public static void Install()
    {
        CvkInput.Throttle = CarGas;
        CvkInput.Brake = CarBrake;
        CvkInput.ChangeCamera = CarCamera;
        TankInput.Forward = TankForward;
        TankInput.Back = TankBack;
        TankInput.ChangeCamera = TankCamera;
    }
}
