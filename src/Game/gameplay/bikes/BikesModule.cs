using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

using RushCity.Game.TorvikMoto_Pro;
namespace RushCity.Game;

/// <summary>
/// Motorbikes: the bike cameras and the player's doubles for getting on, off and up, the bike controls and
/// buttons, and the bikes parked in the city.
/// </summary>
public sealed class BikesModule : GameplayModule
{
    public override void BuildWorld()
    {
        p.bikeCamera = CameraOnObject("BikeCamera");
        p.getInBikeCameraMovement = CameraOnObject("GetInBikeCameraMovement");
        p.standUpBikeCameraMovement = CameraOnObject("StandUpBikeCameraMovement");
        p.getInBikeCamTrans = new GameObject("GetInBikeCamTrans").transform;

        p.newGangsterModelEnterBike = Double("GangsterEnterBike", standUp: false);
        p.newGangsterModelExitBike = Double("GangsterExitBike", standUp: false);
        p.newGangsterModelStandUp = Double("GangsterStandUp", standUp: true);
    }

    public override void BuildHud()
    {
        p.bikeControlls = kit.ControlGroup("BikeControls", ("GAS", GameActions.BikeThrottle), ("BRAKE", GameActions.BikeBrake),
            ("CAMERA", GameActions.BikeCamera));
        var at = HudKit.VehicleButtonSpot;
        ui.getInBikeButton = kit.VehicleButton("GetInBikeButton", "RIDE", GameActions.Enter, at);
        ui.exitBikeButton = kit.VehicleButton("ExitBikeButton", "GET OFF", GameActions.BikeGetOff, at);
        ui.pickBikeButton = kit.VehicleButton("PickBikeButton", "PICK UP", GameActions.PickBike, at + new Vector2(-220, 0));
    }

    public override void Connect() => ParkBikes(p, ui, map);

    /// <summary>A look-alike of the on-foot player shown while mounting, dismounting and standing up, with the clips of each.</summary>
    static GameObject Double(string name, bool standUp)
    {
        var go = new GameObject(name, active: false);
        MountAnimation.BuildDouble(go, CharacterLook.Player, standUp);
        return go;
    }

    /// <summary>
    /// Ridable motorbikes: one a few steps behind the start (the car beside it keeps the start's F), and a few on
    /// parking bays.
    /// </summary>
    static void ParkBikes(PlayerController_JQ p, UIManager ui, CityMap map)
    {
        // A dry tank on a ridden bike stops play for this scene's refill panel.
        Action<TorvikBikeControllerPro> refill = _ => ui.RefillFuel();
        ui.getInBikeButton?.GetComponent<Button>()?.onClick.AddListener(p.GetInBikeBtnClick);
        ui.exitBikeButton?.GetComponent<Button>()?.onClick.AddListener(p.ExitBike);
        var rot = map.playerStartRotation;
        float yaw = Quat.ToEuler(rot).Y;
        var first = BikeFactory.Build(BikeKind.Sports, map.playerStartPosition + Vector3.Transform(new Vector3(-1.6f, 0f, -4.5f), rot), yaw, "TVQ_Pro_Bike1");
        BikeRigging.MakeRidable(first, p);
        first.RefillFuel = refill;
        int n = 0;
        // From the far end of the bay list: the nearest bays hold the parked cars.
        for (int i = map.parkingBays.Count - 5; i >= 0 && n < 6; i -= 9, n++)
        {
            var bay = map.parkingBays[i];
            var bike = BikeFactory.Build((BikeKind)(n % 3), bay.position, Quat.ToEuler(bay.rotation).Y, "TVQ_Pro_Bike" + (n + 2));
            BikeRigging.MakeRidable(bike, p);
            bike.RefillFuel = refill;
        }
    }
}
