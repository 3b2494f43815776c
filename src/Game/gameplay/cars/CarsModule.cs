using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>
/// Cars and the tank: their cameras and the nitro manager, the driving controls with the nitro bar, the enter and
/// exit buttons, the fuel and speed gauges, the cars parked in the city and the car package's adapters.
/// </summary>
public sealed class CarsModule : GameplayModule
{
    public override void BuildWorld()
    {
        new GameObject(nameof(NitroManager)).AddComponent<NitroManager>();
        context.gameObject.AddComponent<CarPackageAdapter>().context = context;
        context.gameObject.AddComponent<TankPackageAdapter>().context = context;

        p.CvkCamera = CameraRig("CarCamera", nested: true);
        var carCamera = p.CvkCamera.AddComponent<CvkCarCamera>();
        carCamera.obstacleLayers = GameLayers.VehicleCameraObstacles;
        CarPackage.Current.Scene.activePlayerCamera = carCamera;
        p.tankCamera = CameraRig("TankCamera", nested: false);
        p.tankCamera.AddComponent<TankCamera>().obstacleLayers = GameLayers.VehicleCameraObstacles;
    }

    public override void BuildHud()
    {
        VehicleControls();
        VehicleButtons();
        VehicleGauges();
    }

    public override void Connect()
    {
        DrivableVehicles.PlaceInCity(map, p);
        DrivableVehicles.WireHud(ui, p);
        // The car controls carry the dashboard: it runs while a car is driven and writes the speed readout.
        if (p.CvkControl?.AddComponent<CvkDashboard>() is { } dashboard) dashboard.rpmNeedle = ui.speedoMeterNeedle?.transform;
    }

    void VehicleControls()
    {
        p.CvkControl = kit.ControlGroup("CarControls", ("GAS", CvkActions.Throttle), ("BRAKE", CvkActions.Brake),
            ("DRIFT", GameActions.Drift), ("CAMERA", CvkActions.ChangeCamera));
        DriftToggle(p.CvkControl.transform.Find("CarControlsDRIFT")!.GetComponent<Button>()!);
        NitroBar(p.CvkControl.transform);
        p.tankControlls = kit.ControlGroup("TankControls", ("FORWARD", TankActions.Forward), ("BACK", TankActions.Back),
            ("CAMERA", TankActions.ChangeCamera));
        p.tankControlls.AddComponent<TankDashboard>();
    }

    /// <summary>The drift toggle with its lamp, lit while the drift handling is on (Space stays the hand brake).</summary>
    void DriftToggle(Button drift)
    {
        var lamp = UiKit.Box("DriftIndicator", drift.transform, new Vector2(0, 1), new Vector2(26, -26), new Vector2(26, 26));
        UiKit.Image(lamp, Color.FromBytes(120, 255, 140), SpriteFactory.Circle(64, Color.white));
        lamp.gameObject.SetActive(false);
        drift.onClick.AddListener(() => p.ChangeCVKToDrift(lamp.gameObject));
    }

    /// <summary>The nitro bar with its flare and the "NOS" button, shown with the car controls.</summary>
    void NitroBar(Transform parent)
    {
        var nitro = EngineObject.FindObjectOfType<NitroManager>(); // not awake yet while the scene is built
        // Under the fuel gauge, as wide, clear of the car and its afterburners (the bottom-left corner is the
        // adaptive banner's); drawn at 0.5 so the flare's 632 units of travel fit.
        var back = kit.Back("NitroBar", parent, new Vector2(0.5f, 0), new Vector2(-330, HudKit.Edge + 20), new Vector2(680, 56));
        back.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        var track = UiKit.Rect("NitroTrack", back.transform, Vector2.Zero, Vector2.One, new Vector2(24, 14), new Vector2(-24, -14));
        UiKit.Image(track, new Color(1, 1, 1, 0.18f));
        var fill = UiKit.Image(UiKit.Fill("NitroFillBar", track.transform), Color.FromBytes(90, 190, 255));
        fill.fillMethod = FillMethod.Horizontal;
        var flare = UiKit.Box("NitroFillBarFlare", track.transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(44, 44));
        UiKit.Image(flare, Color.white, SpriteFactory.Glow(64, new Color(0.7f, 0.9f, 1f, 1f)));
        flare.gameObject.SetActive(false);
        var button = kit.HudButton("NitroTriggerBtn", parent, new Vector2(1, 0), new Vector2(-HudKit.Edge - 420, HudKit.Edge + 30), new Vector2(170, 130), "NOS", Key.None, fontSize: 34, fill: Color.FromBytes(90, 190, 255));
        button.action = InputActions.Get(GameActions.Nitro);
        if (nitro is null) return;
        nitro.nitroFillBar = fill;
        nitro.nitroFillBarFlare = flare;
        nitro.nitroTriggerBtn = button;
        nitro.cvk_camera = p.CvkCamera?.GetComponent<CvkCarCamera>();
    }

    void VehicleButtons()
    {
        var at = HudKit.VehicleButtonSpot;
        ui.EnterCarBtn = kit.VehicleButton("EnterCarBtn", "ENTER", GameActions.Enter, at);
        // The exit buttons go with the driving controls they belong to, so on foot they are never up.
        ui.ExitCarBtn = kit.VehicleButton("ExitCarBtn", "EXIT", GameActions.CarExit, at);
        if (p.CvkControl is { } car) ui.ExitCarBtn.transform.SetParent(car.transform, false);
        ui.ExitTankBtn = kit.VehicleButton("ExitTankBtn", "EXIT", GameActions.TankExit, at);
        if (p.tankControlls is { } tank) ui.ExitTankBtn.transform.SetParent(tank.transform, false);
    }

    void VehicleGauges()
    {
        // Beside the speed dial, not above it: above it sits on the chase camera's view of the car's tail.
        var fuel = kit.Back("FuelObj", root, new Vector2(0.5f, 0), new Vector2(-330, HudKit.Edge + 65), new Vector2(340, 80));
        UiKit.Label(UiKit.Box("FuelLabel", fuel.transform, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(90, 50)), "FUEL", 28, Color.white, TextAnchor.MiddleLeft, bold: true);
        var track = UiKit.Box("FuelTrack", fuel.transform, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(120, 26));
        UiKit.Image(track, new Color(1, 1, 1, 0.2f));
        var fill = UiKit.Image(UiKit.Fill("FuelFiller", track.transform), Color.FromBytes(110, 220, 90));
        fill.fillMethod = FillMethod.Horizontal;
        ui.fuelFiller = fill;
        ui.fuelFillerVehicle = UiKit.Label(UiKit.Box("FuelPercent", fuel.transform, new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(96, 60)), "100%", 28, Color.white, TextAnchor.MiddleRight, bold: true);
        ui.fuelObj = HudKit.Hidden(fuel);

        var speed = kit.Back("SpeedOfVehicle", root, new Vector2(0.5f, 0), new Vector2(0, HudKit.Edge + 20), new Vector2(280, 170));
        UiKit.Image(UiKit.Box("Dial", speed.transform, new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(120, 120)), look.accent.WithAlpha(0.7f), SpriteFactory.Ring(128, 8, Color.white));
        var needle = UiKit.Box("SpeedoMeterNeedle", speed.transform, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(8, 50));
        needle.pivot = new Vector2(0.5f, 0f);
        UiKit.Image(needle, Color.FromBytes(255, 90, 70));
        ui.speedoMeterNeedle = needle.gameObject;
        ui.speedOfVehicleText = UiKit.Label(UiKit.Box("SpeedOfVehicleText", speed.transform, new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(260, 44)), "0 Km/h", 34, Color.white, TextAnchor.MiddleCenter, bold: true);
        ui.speedOfVehicle = HudKit.Hidden(speed);
        // Both readouts change figure as they go: every figure is laid out here, behind the loading cover, so no
        // frame of a drive lays one out.
        ui.speedOfVehicleText.Prepare(SpeedReadout.UpTo(TopReadout));
        ui.fuelFillerVehicle.Prepare(TorvikMoto_Pro.TorvikBikeControllerPro.FuelTexts);
    }

    /// <summary>The highest speed laid out ahead: past what any vehicle's readout shows.</summary>
    const int TopReadout = 400;
}
