/*
 * Builds one test lot for three scenes that differ only in the mode passed to Build. Build lays
 * the ground, parks the row, makes the player's car, the tank and a camera rig for each, then
 * hands these to the director through Setup, so they must exist by then. Setup adds the AI route
 * when the mode is Demo and calls Enter, which gives control and camera to one vehicle and takes
 * them from the other. From then on Update handles the swap key, the readout and the self-firing
 * tank, with inTank as the switch they read.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// A flat lot for trying the vehicles in the window: the cars of the table parked in a row, the tank, a few crates,
/// and the sports car to drive with the chase camera. T swaps between the car and the tank. The ".Demo" variant
/// lets the AI drive the car round the lot; ".Tank" starts in the tank, which fires by itself every few seconds.
/// </summary>
public static class DriveGallery
{
    public const string Name = "Gallery.Drive";
    public const string DemoName = "Gallery.Drive.Demo";
    public const string TankName = "Gallery.Drive.Tank";

    public static void Register(GameEngine engine)
    {
        engine.RegisterScene(Name, s => Build(s, DriveGalleryMode.Drive));
        engine.RegisterScene(DemoName, s => Build(s, DriveGalleryMode.Demo));
        engine.RegisterScene(TankName, s => Build(s, DriveGalleryMode.Tank));
    }

    public static void Build(Scene scene, DriveGalleryMode mode)
    {
        // Drops whatever vehicle the car package still had registered. Enter registers the new car
        // later, and only when it puts the player in the car, so the tank scene has none
        // registered until the first swap.
        CarPackage.Current.Scene.RegisterPlayerVehicle(null);
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(50f, -35f, 0f);
        sun.AddComponent<Light>();

        Lot();

        var parked = new GameObject("Parked");
        // Entry numbers in the vehicle table, in parking order along +X. Each must exist there, as
        // the result of Build is used without a null check. Entry 2 is left out: its paint goes on
        // the player's sports car.
        int[] row = [0, 1, 3, 4, 5, 10, 7, 17];
        for (var i = 0; i < row.Length; i++)
        {
            var go = VehicleTemplates.Build(row[i], parked.transform)!;
            // Cars stand 6 m apart from x = -24 to 18. The bay lines in Lot start at -27 with the
            // same step, so each car sits midway between two; change both together.
            go.transform.SetPositionAndRotation(new Vector3(-24f + i * 6f, 0f, 30f), Quat.Euler(0f, 180f, 0f));
            go.GetComponent<CvkCarController>()?.Park();
        }
        var tank = VehicleFactory.BuildTank("Tank");
        tank.transform.SetPositionAndRotation(new Vector3(22f, 0.1f, -8f), Quat.Euler(0f, -30f, 0f));
        // Three columns in two tiers: i = 4 gives column 1, tier 1, at x = -4.7, y = 1.55.
        for (var i = 0; i < 6; i++) Crate(new Vector3(-6f + (i % 3) * 1.3f, 0.5f + (i / 3) * 1.05f, 60f));
        for (var i = 0; i < 4; i++) Crate(new Vector3(30f, 0.5f + i * 1.05f, 24f));

        var car = VehicleFactory.BuildCar("PlayerCar", VehicleDesigns.SportsCar, VehicleTemplates.Entries[2].paint);
        // Clear lot ahead: the parked row stands off to the left.
        car.transform.SetPositionAndRotation(new Vector3(-90f, 0.05f, -60f), Quat.Euler(0f, 90f, 0f));

        // The car camera rig: the rig moves, the camera sits on the first child of its first child.
        var chase = CvkCarCamera.CreateRig();
        // The ground is 400 m square, about 566 m corner to corner, so 600 m keeps the whole lot
        // in view from anywhere on it.
        chase.actualCamera!.farClipPlane = 600f;
        CarPackage.Current.Scene.activePlayerCamera = chase;

        var tankRig = new GameObject("TankCamera");
        var tankCam = tankRig.AddComponent<TankCamera>();
        var tankCamGo = new GameObject("Camera") { tag = "MainCamera" };
        tankCamGo.transform.SetParent(tankRig.transform, false);
        tankCamGo.AddComponent<Camera>().farClipPlane = 600f;
        // Starts switched off; Enter later turns on one rig and turns off the other, so the two
        // cameras don't run together.
        tankRig.SetActive(false);

        var dash = new GameObject("Dashboard").AddComponent<CvkDashboard>();
        dash.car = car;
        var canvas = UiKit.Canvas("GalleryCanvas");
        var readout = UiKit.Label(UiKit.Box("Readout", canvas.transform, new Vector2(0f, 0f), new Vector2(260, 70), new Vector2(480, 90)),
            "", 44, Color.white, RushCity.Platform.UI.TextAnchor.MiddleLeft, bold: true);
        var director = new GameObject("GalleryDirector").AddComponent<DriveGalleryDirector>();
        director.readout = readout;
        director.Setup(car, chase, tank, tankCam, mode);
    }

    static void Lot()
    {
        var ground = new GameObject("Ground");
        // The slab is 1 m thick and centred half a metre down, which puts its top at y = 0. Mesh
        // and collider share the size and must stay equal. Markings sit at a local height of
        // 0.505, so they rise 1 cm above the surface.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0f, 0f), new Vector3(400f, 1f, 400f), new Color(0.3f, 0.31f, 0.33f));
        // Parking bays and a painted loop to drive round.
        for (var i = 0; i < 9; i++)
            b.AddBox(new Vector3(-27f + i * 6f, 0.505f, 30f), new Vector3(0.15f, 0.01f, 5.5f), new Color(0.92f, 0.92f, 0.88f));
        for (var a = 0; a < 48; a++)
        {
            var t = a * MathF.Tau / 48f;
            // Turns the dash first, then moves it out on an ellipse 60 m by 45 m centred on z =
            // 25. The turn lays the dash's long side roughly along the curve. Setup places the
            // demo waypoints on the same ellipse, so a change here belongs there too.
            b.Push(Matrix4x4.CreateRotationY(t) * Matrix4x4.CreateTranslation(MathF.Sin(t) * 60f, 0f, MathF.Cos(t) * 45f - 20f + 45f));
            b.AddBox(new Vector3(0f, 0.505f, 0f), new Vector3(3f, 0.01f, 0.25f), new Color(0.95f, 0.8f, 0.2f));
            b.Pop();
        }
        var lot = ground.AddComponent<MeshRenderer>();
        lot.mesh = b.ToMesh("Lot");
        lot.sharedMaterial = VehicleFactory.Paint;
        lot.castShadow = false;
        // A low wall round the edge.
        foreach (var (c, s) in new[] { (new Vector3(0, 0.6f, 150), new Vector3(300, 1.2f, 1)), (new Vector3(0, 0.6f, -150), new Vector3(300, 1.2f, 1)),
                     (new Vector3(150, 0.6f, 0), new Vector3(1, 1.2f, 300)), (new Vector3(-150, 0.6f, 0), new Vector3(1, 1.2f, 300)) })
        {
            var wall = new GameObject("Wall") { isStatic = true };
            wall.transform.position = c;
            wall.AddComponent<BoxCollider>().size = s;
            var r = wall.AddComponent<ShapeRenderer>();
            r.size = s;
            r.color = new Color(0.75f, 0.72f, 0.66f);
        }
    }

    static void Crate(Vector3 at)
    {
        var go = new GameObject("Crate");
        go.transform.position = at;
        go.AddComponent<BoxCollider>();
        // The body lets crates be knocked over, unlike the walls, which have only a collider.
        go.AddComponent<Rigidbody>().mass = 60f;
        var r = go.AddComponent<ShapeRenderer>();
        r.color = new Color(0.62f, 0.45f, 0.25f);
    }
}

/// <summary>
/// Settles whether Setup adds the AI, which vehicle Enter starts with, and whether Update aims and
/// fires the gun.
/// </summary>
public enum DriveGalleryMode { Drive, Demo, Tank }

/// <summary>Puts the player in the car or the tank of the gallery; T swaps; the demo modes drive and fire by themselves.</summary>
public sealed class DriveGalleryDirector : Behaviour
{
    CvkCarController? _car;
    CvkCarCamera? _chase;
    TankDriveController? _tank;
    TankCamera? _tankCam;
    DriveGalleryMode _mode;
    float _fireTimer = 1.5f;
    /// <summary>
    /// Starting figures that no real reading matches as a pair, so the first ShowReadout writes the
    /// text.
    /// </summary>
    int _shownSpeed = -1, _shownGear = -9;

    /// <summary>Speed and gear for tuning by eye.</summary>
    public RushCity.Platform.UI.Text? readout;

    public bool inTank { get; private set; }

    public void Setup(CvkCarController car, CvkCarCamera chase, TankDriveController tank, TankCamera tankCam, DriveGalleryMode mode)
    {
        _car = car;
        _chase = chase;
        _tank = tank;
        _tankCam = tankCam;
        _mode = mode;
        if (mode == DriveGalleryMode.Demo)
        {
            var route = new GameObject("DemoRoute").AddComponent<CvkWaypointsContainer>();
            for (var i = 0; i < 12; i++)
            {
                // The minus sign sets the order of the points round the loop: point 6 is (0, -20)
                // in x and z, point 7 about (30, -14).
                var t = -i * MathF.Tau / 12f;
                var wp = new GameObject("WP" + i);
                wp.transform.position = new Vector3(MathF.Sin(t) * 60f, 0f, MathF.Cos(t) * 45f + 25f);
                wp.transform.SetParent(route.transform);
                route.waypoints.Add(wp.transform);
            }
            var ai = car.gameObject.AddComponent<CvkAIController>();
            ai.waypointsContainer = route;
            // Point 6 lies ahead of the car, which starts at (-90, -60) facing +X, and the points
            // after it lead on the same way.
            ai.currentWaypointIndex = 6;
            ai.maximumSpeed = 95f;
            car.gameObject.AddComponent<AIWaypointHoldRule>();
        }
        Enter(mode == DriveGalleryMode.Tank);
    }

    void Enter(bool tank)
    {
        inTank = tank;
        if (_car is null || _tank is null || _chase is null || _tankCam is null) return;
        _car.canControl = !tank;
        _tank.canControl = tank;
        var gun = _tank.GetComponent<TankGunController>()!;
        gun.canControl = tank;
        gun.mainCamera = _tankCam;
        _chase.gameObject.SetActive(!tank);
        _tankCam.gameObject.SetActive(tank);
        if (tank)
        {
            _tankCam.SetTank(_tank);
            // The mouse is captured for aiming, except in the tank scene, where Update sets the
            // aim itself.
            if (_mode != DriveGalleryMode.Tank) Cursor.lockState = CursorLockMode.Locked;
        }
        else
        {
            CarPackage.Current.Scene.RegisterPlayerVehicle(_car);
            Cursor.lockState = CursorLockMode.None;
        }
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.T)) Enter(!inTank);
        ShowReadout();
        if (_mode != DriveGalleryMode.Tank || !inTank || _tank is null || _tankCam is null) return;
        // The tank demo: the gun turns on the crates by the wall and fires every few seconds.
        _tankCam.useMouse = false;
        // From the tank's start at (22, -8) to the crate stack at (30, 24) is 8 across and 32
        // along, a yaw of about 14 degrees. It is worked out each frame, so the aim holds when the
        // tank moves.
        var to = new Vector3(30f, 0f, 24f) - _tank.transform.position;
        _tankCam.yaw = MathF.Atan2(to.X, to.Z) * (180f / MathF.PI);
        _tankCam.pitch = 10f;
        _fireTimer -= Time.deltaTime;
        // An unloaded gun leaves the timer below zero, so the shot goes off in the first frame it
        // is loaded; only a shot restarts the 3 s wait.
        if (_fireTimer <= 0f && _tank.GetComponent<TankGunController>() is { isLoaded: true } gun)
        {
            gun.Fire();
            _fireTimer = 3f;
        }
    }

    void ShowReadout()
    {
        if (readout is null) return;
        var kmh = inTank ? (int)(_tank?.speed ?? 0f) : (int)MathF.Abs(_car?.forwardSpeed ?? 0f);
        // Reverse is -1 and shown as R; forward gears count from 0 inside and from 1 on screen.
        // The tank's fixed 0 differs from those, so a swap at equal speed still rewrites the text.
        var gear = inTank ? 0 : _car is { } c ? (c.direction == -1 ? -1 : c.currentGear + 1) : 0;
        // The text changes only when the figures do.
        if (kmh == _shownSpeed && gear == _shownGear) return;
        _shownSpeed = kmh;
        _shownGear = gear;
        readout.text = inTank ? $"{kmh} km/h" : $"{kmh} km/h   {(gear < 0 ? "R" : gear.ToString())}";
    }
}
