using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The descriptor on every drivable car and tank; entry, exit and proximity build on it.</summary>
public sealed class CarScript : Behaviour
{
    public bool isPlayerDriving, isMissionCar, isTank, isTrafficVehicle;
}
