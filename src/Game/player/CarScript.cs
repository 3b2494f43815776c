using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The descriptor on every drivable car and tank: the parts the entry and exit sequences animate, how the vehicle
/// is entered, and the pose of its traffic driver.
/// </summary>
public sealed class CarScript : Behaviour
{
    public bool isEnterExitAnimation = true;
    public bool isPickAbleOnRV;
    public bool isPlayerDriving;
    public bool isTank;
    public bool isMissionCar;
    public bool shouldDestroyAfterExit;
    public bool isTrafficVehicle;
    public Template? trafficVehicleCVK;
    public GameObject? DummyCharacterDriver, DummyCharacterForSittingInCar, DummyCharacterForExitFromCar, dummyTrafficDriver;
    public GameObject? DrivingSideDoor, DrivingSeat, CarEnterPostion, carJackPosition, CameraPositionForEntering;
    public GameObject? carEnterTrigger, bodyCollider, particleForAvailableCar;
    public Transform? policeManPos1, policeManPos2;
    public Vector3 trafficCarDummyDriverPos;
    public Quaternion trafficCarDummyDriverRot = Quaternion.Identity;

    public override void Start()
    {
        if (dummyTrafficDriver.Exists()) Invoke(nameof(SetPosRotOfTrfDriver), 2f);
        // The body collider is a child of the car; the car controller sits on the car itself.
        if (bodyCollider.Exists() && GetComponent<CvkCarController>() is not null) Invoke(nameof(SetBodyCollider), 2f);
    }

    public void SetPosRotOfTrfDriver()
    {
        if (!dummyTrafficDriver.Exists()) return;
        trafficCarDummyDriverPos = dummyTrafficDriver!.transform.localPosition;
        trafficCarDummyDriverRot = dummyTrafficDriver.transform.localRotation;
    }

    public void SetBodyCollider()
    {
        if (!bodyCollider.Exists()) return;
        if (!ReferenceEquals(PlayerController_JQ.Instance?.nearestCar, this)) bodyCollider!.layer = GameLayers.Default;
    }

    /// <summary>Marks the body collider as the player's (driving) or as nobody's (left).</summary>
    public void MarkBody(bool player)
    {
        if (!bodyCollider.Exists()) return;
        bodyCollider!.tag = player ? GameTags.Player : GameTags.Untagged;
        bodyCollider.layer = player ? GameLayers.Player : GameLayers.Default;
    }

    public CvkCarController? car => GetComponent<CvkCarController>();
    public Rigidbody? body => GetComponent<Rigidbody>();
}
