using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The descriptor on every drivable car and tank; entry, exit and proximity build on it.</summary>
public sealed class CarScript : Behaviour
{
    public bool isEnterExitAnimation = true;
    public bool isPickAbleOnRV;
    public bool isPlayerDriving, isTank, isMissionCar, shouldDestroyAfterExit, isTrafficVehicle;
    /// <summary>The drivable twin a traffic car is swapped for when the player takes it.</summary>
    public Template? trafficVehicleCVK;
    public GameObject? DummyCharacterDriver, DummyCharacterForSittingInCar, DummyCharacterForExitFromCar;
    /// <summary>The car's AI driver, pulled out by a jacking.</summary>
    public GameObject? dummyTrafficDriver;
    public GameObject? DrivingSideDoor, DrivingSeat, CarEnterPostion, carJackPosition, CameraPositionForEntering;
    public GameObject? carEnterTrigger;
    /// <summary>The object of the body collider: tagged "Player" on layer 8 while the player drives.</summary>
    public GameObject? bodyCollider;
    public GameObject? particleForAvailableCar;
    public Transform? policeManPos1, policeManPos2;
    public Vector3 trafficCarDummyDriverPos;
    public Quaternion trafficCarDummyDriverRot = Quaternion.Identity;
}
