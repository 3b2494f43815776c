namespace RushCity.Game;

/// <summary>
/// The virtual buttons the HUD's vehicle controls hold down while pressed, one set per control group so a
/// hidden group's names are never held; each is the on-screen binding of its action in <see cref="GameActions"/>.
/// </summary>
public static class VehicleHudButtons
{
    public const string CarGas = "CarGas", CarBrake = "CarBrake", CarCamera = "CarCamera";
    public const string TankForward = "TankForward", TankBack = "TankBack", TankCamera = "TankCamera";
    public const string BikeGas = "BikeGas", BikeBrake = "BikeBrake", BikeCamera = "BikeCamera";
}
