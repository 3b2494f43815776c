using System.Numerics;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>
/// The gameplay scenes "Gameplay" and "Gameplay_B" (colours and details only): the city, the camera, the HUD
/// with every panel, the player controller with its mode objects, and the scene's managers.
/// </summary>
public static class GameplaySceneBuilder
{
    public const string HudCanvasName = "HUDCanvas";
    public const int VehicleTemplateCount = 18;

    // Under the top banner strip at 1280x720 (56 of 720 window pixels, 84 reference units) with a margin; pieces hung
    // from the top move further down where the strip is taller in these units (AdClearance).
    const float TopInset = 95f;
    const float Edge = 30f;
    // As far as the on-foot view: the default 1,000 m drew two thirds more of the city from a car for nothing the
    // fog lets through.
    const float VehicleViewDistance = 600f;

    static readonly Lazy<Sprite> Street = new(() => LoadingPictures.Street(1024));
    static readonly Lazy<Sprite> Arrow = new(() => PaintArrow(64));
    static readonly Lazy<Sprite> Fist = new(() => PaintFist(96));

    internal sealed record Look(Color accent, Color panel, Color button, Color hudBack, MinimapPalette map, int buttonRadius);

    static readonly Look LookA = new(UiKit.Accent, Color.FromBytes(28, 24, 48), Color.FromBytes(236, 236, 244),
        new Color(0.06f, 0.06f, 0.1f, 0.72f), MinimapPalette.Default, 24);

    static readonly Look LookB = new(Color.FromBytes(64, 214, 160), Color.FromBytes(16, 36, 44), Color.FromBytes(222, 244, 238),
        new Color(0.03f, 0.1f, 0.12f, 0.72f),
        MinimapPalette.Default with { road = Color.FromBytes(36, 48, 56), block = Color.FromBytes(160, 186, 196), park = Color.FromBytes(70, 170, 120), garage = Color.FromBytes(64, 214, 160) },
        12);

    public static void BuildA(Scene scene) => Build(scene, LookA, variantB: false);
    public static void BuildB(Scene scene) => Build(scene, LookB, variantB: true);

    static void Build(Scene scene, Look look, bool variantB)
    {
        var map = CityBuilder.Build(scene, variantB);

        // The managers wake after their objects are wired, each in its own object as the scene lists them.
        var uiGo = new GameObject(nameof(UIManager), active: false);
        var ui = uiGo.AddComponent<UIManager>();
        var playerGo = new GameObject(nameof(PlayerController_JQ), active: false);
        var player = playerGo.AddComponent<PlayerController_JQ>();
        new GameObject("GarageManager");
        new GameObject(nameof(MissionManager)).AddComponent<MissionManager>();
        new GameObject(nameof(NitroManager)).AddComponent<NitroManager>();
        new GameObject(nameof(TrafficVehicleManager)).AddComponent<TrafficVehicleManager>();
        new GameObject("PedestrianManagerZQ");
        ResolutionHandler.AddTo();

        BuildWorld(player, map);
        var canvas = UiKit.Canvas(HudCanvasName);
        canvas.expandToFit = true; // wide and tall windows keep the corner clusters apart
        var hud = new HudBuilder(ui, player, look, canvas.transform);
        hud.Build(map);
        OnFootSetup.Wire(player, ui, canvas.transform, map);
        DrivableVehicles.PlaceInCity(map, player);
        DrivableVehicles.WireHud(ui, player);
        // The car controls carry the dashboard: it runs while a car is driven and writes the speed readout.
        if (player.CvkControl?.AddComponent<CvkDashboard>() is { } dashboard) dashboard.rpmNeedle = ui.speedoMeterNeedle?.transform;
        CarDashboardHook.Install();
        CarFuelHook.Install();
        ParkBikes(player, ui, map);
        // Every view of the city (on foot, car, tank, bike) shows the sky over it.
        foreach (var cam in EngineObject.FindObjectsOfType<Camera>(includeInactive: true)) cam.drawSky = true;

        // The markers, police and traffic follow the player on foot from the start.
        player.FocusOnControlledBody(player.shootingPlayer_GO!.transform, player.shootingCameraObj!.GetComponentInChildren<Camera>(true));
        playerGo.SetActive(true);
        uiGo.SetActive(true);
    }

    // ---------- world side of the player ----------

    static void BuildWorld(PlayerController_JQ p, CityMap map)
    {
        var start = map.playerStartPosition;
        var rot = map.playerStartRotation;

        var character = OnFootSetup.CreatePlayer(p, start, rot);
        var body = character.gameObject;
        character.health.maxHealth = OnFootSetup.PlayerHealth;
        character.health.ResetHealth();

        OnFootSetup.CreateCameraRig(p, character, rot);
        // The shot and blast effects are made with the scene, not in the frame of the first shot.
        _ = CharacterEffects.Current;

        p.CvkCamera = CameraRig("CarCamera", nested: true);
        var carCamera = p.CvkCamera.AddComponent<CvkCarCamera>();
        carCamera.obstacleLayers = GameLayers.VehicleCameraObstacles;
        CvkSceneManager.activePlayerCamera = carCamera;
        p.tankCamera = CameraRig("TankCamera", nested: false);
        p.tankCamera.AddComponent<TankCamera>().obstacleLayers = GameLayers.VehicleCameraObstacles;
        p.bikeCamera = CameraOnObject("BikeCamera");
        p.getInBikeCameraMovement = CameraOnObject("GetInBikeCameraMovement");
        p.standUpBikeCameraMovement = CameraOnObject("StandUpBikeCameraMovement");
        p.getInBikeCamTrans = new GameObject("GetInBikeCamTrans").transform;

        p.newGangsterModelEnterBike = Double("GangsterEnterBike", standUp: false);
        p.newGangsterModelExitBike = Double("GangsterExitBike", standUp: false);
        p.newGangsterModelStandUp = Double("GangsterStandUp", standUp: true);

        var traffic = new GameObject("Traffic");
        p.trafficParent = traffic;
        p.trafficComponent = traffic.AddComponent<TrafficSystem>();
        TrafficCars.Setup(p.trafficComponent, map);
        p.trafficComponent.maxVehicles = 60;
        OwnTraffic.Build(map);
        p.policeSpawner = new GameObject(nameof(PoliceSpawner)).AddComponent<PoliceSpawner>();

        // Delivery spots beside the start, in the order deliveries try them.
        var spots = new GameObject("CheatTriggers", active: false);
        p.cheatTriggersParent = spots;
        p.cheatTriggers = new GameObject[4];
        for (var i = 0; i < p.cheatTriggers.Length; i++)
            p.cheatTriggers[i] = Child($"CheatTrigger{i + 1}", spots.transform, start + Vector3.Transform(new Vector3(6f + 4f * i, 0f, 4f), rot), world: true);

        p.vehiclePrefabs = VehicleTemplates();
        p.garageObject = new GameObject("Garage", active: false);
        p.pickups = new GameObject("Pickups", active: false);

        // The dog's object is there for the code that moves and hides it, but it draws nothing until the dog has a
        // model: a plain box trotting beside the player looked like a bug.
        var dog = new GameObject("Dog");
        dog.transform.position = start + Vector3.Transform(new Vector3(-1.2f, 0f, -0.5f), rot);
        p.dogModel = dog;
        p.dogParent = Child("DogParent", body.transform, new Vector3(-1.2f, 0f, -0.5f)).transform;
        p.dummyPosForDog = Child("DummyPosForDog", body.transform, new Vector3(-0.8f, 0f, 1f)).transform;
        p.ball = new GameObject("Ball", active: false);

        p.cashPickupPrefab = new Template("Cash", () => new GameObject("Cash"));
        p.policeMeleePrefab = new Template("PoliceMelee", () => new GameObject("PoliceMelee"));
        p.policePistolPrefab = new Template("PolicePistol", () => new GameObject("PolicePistol"));
        p.policeARPrefab = new Template("PoliceAR", () => new GameObject("PoliceAR"));

        var guns = new GameObject("PickableGuns");
        p.pickAbleGunParticles = new[]
        {
            GunMarker("AKMarker", guns.transform, start + Vector3.Transform(new Vector3(-14f, 0f, 18f), rot)),
            GunMarker("ShotgunMarker", guns.transform, start + Vector3.Transform(new Vector3(20f, 0f, 30f), rot)),
            GunMarker("RPGMarker", guns.transform, start + Vector3.Transform(new Vector3(-30f, 0f, -24f), rot)),
        };
    }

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
        TorvikBikeControllerPro.RefillFuel = static _ => UIManager.Instance?.RefillFuel();
        ui.getInBikeButton?.GetComponent<Button>()?.onClick.AddListener(p.GetInBikeBtnClick);
        ui.exitBikeButton?.GetComponent<Button>()?.onClick.AddListener(p.ExitBike);
        var rot = map.playerStartRotation;
        float yaw = Quat.ToEuler(rot).Y;
        var first = BikeFactory.Build(BikeKind.Sports, map.playerStartPosition + Vector3.Transform(new Vector3(-1.6f, 0f, -4.5f), rot), yaw, "TVQ_Pro_Bike1");
        BikeRigging.MakeRidable(first, p);
        int n = 0;
        // From the far end of the bay list: the nearest bays hold the parked cars.
        for (int i = map.parkingBays.Count - 5; i >= 0 && n < 6; i -= 9, n++)
        {
            var bay = map.parkingBays[i];
            var bike = BikeFactory.Build((BikeKind)(n % 3), bay.position, Quat.ToEuler(bay.rotation).Y, "TVQ_Pro_Bike" + (n + 2));
            BikeRigging.MakeRidable(bike, p);
        }
    }

    static GameObject Child(string name, Transform parent, Vector3 position, bool world = false)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        if (world) go.transform.position = position;
        else go.transform.localPosition = position;
        return go;
    }

    /// <summary>An inactive rig with its camera in a child (nested: in the first child of the first child).</summary>
    static GameObject CameraRig(string name, bool nested)
    {
        var rig = new GameObject(name, active: false);
        var parent = rig.transform;
        if (nested) parent = Child(name + "Pivot", parent, Vector3.Zero).transform;
        Child(name + "View", parent, Vector3.Zero).AddComponent<Camera>().farClipPlane = VehicleViewDistance;
        return rig;
    }

    static GameObject CameraOnObject(string name)
    {
        var go = new GameObject(name, active: false);
        go.AddComponent<Camera>().farClipPlane = VehicleViewDistance;
        return go;
    }

    static GameObject GunMarker(string name, Transform parent, Vector3 at)
    {
        var go = Child(name, parent, at, world: true);
        var glow = go.AddComponent<ShapeRenderer>();
        glow.shape = ShapeKind.Cylinder;
        glow.color = new Color(1f, 0.8f, 0.2f, 0.8f);
        glow.size = new Vector3(1.2f, 0.05f, 1.2f);
        glow.castShadows = false;
        go.AddComponent<HudMarker>().color = new Color(1f, 0.8f, 0.2f);
        return go;
    }

    /// <summary>Stand-in vehicle templates, one per slot the garage, the phone codes and the offers index into.</summary>
    static Template[] VehicleTemplates()
    {
        var list = new Template[VehicleTemplateCount];
        for (var i = 0; i < list.Length; i++)
        {
            var name = $"Vehicle{i:00}";
            list[i] = new Template(name, () => new GameObject(name));
        }
        return list;
    }

    // ---------- the HUD ----------

    sealed class HudBuilder(UIManager ui, PlayerController_JQ p, Look look, Transform root)
    {
        Transform? _panels;
        // The panels' cards, kept clear of the adaptive banner that shows while a panel stops play.
        readonly List<RectTransform> _cards = new();

        public void Build(CityMap map)
        {
            ui.damageImageInv = UiKit.Image(UiKit.Fill("DamageImageInv", root), new Color(0, 0, 0, 0), DamageOverlay.EdgeSprite());
            var overlay = ui.gameObject.AddComponent<DamageOverlay>();
            (overlay.player, overlay.ui) = (p, ui);
            var damage = UiKit.Fill("DamageImage", root);
            UiKit.Image(damage, Color.white, SpriteFactory.Glow(256, new Color(0.9f, 0.05f, 0.05f, 0.0f)));
            UiKit.Image(UiKit.Fill("Flash", damage.transform), new Color(0.85f, 0.05f, 0.05f, 0.35f));
            ui.damageImage = Hidden(damage);

            Minimap(map);
            TopRight();
            Stars();
            MissionBars();
            OnFootControls();
            VehicleControls();
            VehicleButtons();
            VehicleGauges();
            Popups();

            _panels = UiKit.Fill("Panels", root).transform;
            Phone();
            Offers();
            GunOffers();
            MissionPanels();
            FuelRefill();
            Pause();
            Wasted();
            RateUs();
            FullMap();
            Covers();
            ClearOfAds();
        }

        /// <summary>The pieces hung from the top go under the banner strip; those in the bottom-left corner and the
        /// panels' cards keep off the adaptive banner's box.</summary>
        void ClearOfAds()
        {
            var clear = root.gameObject.AddComponent<AdClearance>();
            clear.canvas = root.gameObject.GetComponent<Canvas>();
            clear.designedTop = TopInset;
            RectTransform? Of(GameObject? go) => go is null ? null : RectTransform.Of(go);
            clear.Below(Of(p.orgParentForMiniMap?.gameObject), Of(ui.pauseButton), Of(ui.cashBarInGP), Of(ui.garageButton),
                Of(ui.totalNitroNumText?.transform.parent?.gameObject), Of(ui.policeStarsParent?.gameObject), Of(ui.currentMission), Of(ui.killsData),
                Of(ui.cashPopUpRandom), Of(ui.speedPopUpText?.transform.parent?.gameObject), Of(ui.missionCallPanel), Of(ui.closeMinimapButton),
                Of(GameObject.Find("PhoneButton")), Of(GameObject.Find("WeaponWheelButton")), Of(ui.offerIsLoading));
            if (Of(p.newParentForMiniMap?.gameObject) is { } fullMap) clear.BelowTopEdge(fullMap);
            // The joystick keeps left of the vehicle buttons (PICK UP reaches furthest in).
            clear.ClearOfBox(740f, Of(p.shootingControlls[0]));
            // The gauges' row keeps left of the NOS button.
            clear.ClearOfBox(650f, Of(ui.fuelObj), Of(p.CvkControl?.transform.Find("NitroBar")?.gameObject), Of(ui.speedOfVehicle));
            var loading = ui.loadingPanel!.transform;
            clear.ClearOfBox(Edge, Of(loading.Find("Loading")?.gameObject), Of(loading.Find("Loading Shadow")?.gameObject));
            var wasted = ui.wastedPanel!.transform;
            clear.ClearOfBox(Edge, Of(wasted.Find("RestartButton")?.gameObject), Of(wasted.Find("HomeButton")?.gameObject));
            foreach (var card in _cards) clear.ClearOfBox(Edge, card);
        }

        // ---- small pieces ----

        RectTransform Back(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        {
            var rt = UiKit.Box(name, parent, anchor, position, size);
            UiKit.Image(rt, look.hudBack, SpriteFactory.Panel(look.buttonRadius, Color.white));
            return rt;
        }

        Button HudButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label, Key key, Action? onClick = null, int fontSize = 34, Color? fill = null)
        {
            var rt = UiKit.Box(name, parent, anchor, position, size);
            var bg = UiKit.Image(rt, fill ?? look.hudBack, SpriteFactory.Panel(look.buttonRadius, Color.white), raycast: true);
            var b = rt.gameObject.AddComponent<Button>();
            b.targetGraphic = bg;
            b.key = key;
            if (onClick is not null) b.onClick.AddListener(onClick);
            var ink = fill is null ? Color.white : UiKit.Ink;
            UiKit.Label(UiKit.Fill(name + " Label", rt.transform), label, fontSize, ink, TextAnchor.MiddleCenter, bold: true);
            return b;
        }

        Button PanelButton(string name, Transform parent, Vector2 position, string label, Action? onClick, Key key, bool primary, float width = 380)
            => UiKit.Button(name, parent, new Vector2(0.5f, 0f), position, new Vector2(width, 110), label, onClick ?? Nothing, key, primary ? look.accent : look.button, 40);

        static void Nothing() { }

        /// <summary>A mouse-worked control: its button caption says which button.</summary>
        GameObject MouseControl(string name, Vector2 anchor, Vector2 position, float size, string label, string mouse)
        {
            var rt = UiKit.Box(name, root, anchor, position, new Vector2(size, size));
            UiKit.Image(rt, look.hudBack, SpriteFactory.Circle(128, Color.white), raycast: true);
            UiKit.Image(UiKit.Fill("Ring", rt.transform), look.accent.WithAlpha(0.8f), SpriteFactory.Ring(128, 6, Color.white));
            var fontSize = size >= 200 ? 40 : 32;
            UiKit.Label(UiKit.Rect("Label", rt.transform, new Vector2(0.08f, 0.4f), new Vector2(0.92f, 0.72f)), label, fontSize, Color.white, TextAnchor.MiddleCenter, bold: true);
            UiKit.Label(UiKit.Rect("Mouse", rt.transform, new Vector2(0.1f, 0.16f), new Vector2(0.9f, 0.4f)), mouse, fontSize * 3 / 5, Color.FromBytes(255, 236, 140));
            return rt.gameObject;
        }

        GameObject RoundButton(string name, Transform parent, Vector2 anchor, Vector2 position, float size, string label, Key key, int fontSize = 34)
        {
            var rt = UiKit.Box(name, parent, anchor, position, new Vector2(size, size));
            var bg = UiKit.Image(rt, look.hudBack, SpriteFactory.Circle(128, Color.white), raycast: true);
            UiKit.Image(UiKit.Fill("Ring", rt.transform), look.accent.WithAlpha(0.8f), SpriteFactory.Ring(128, 6, Color.white));
            var b = rt.gameObject.AddComponent<Button>();
            b.targetGraphic = bg;
            b.key = key;
            UiKit.Label(UiKit.Fill("Label", rt.transform), label, fontSize, Color.white, TextAnchor.MiddleCenter, bold: true);
            return rt.gameObject;
        }

        static GameObject Hidden(Component c)
        {
            c.gameObject.SetActive(false);
            return c.gameObject;
        }

        RectTransform Card(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string title)
        {
            var card = UiKit.Box(name, parent, anchor, position, size);
            UiKit.Image(card, look.panel, SpriteFactory.Panel(36, Color.white, new Color(1, 1, 1, 0.25f), 3), raycast: true);
            UiKit.Label(UiKit.Box("Title", card.transform, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(size.X - 240, 90)), title, 56, look.accent, TextAnchor.MiddleCenter, bold: true);
            if (anchor.Y < 1f) _cards.Add(card);
            return card;
        }

        RectTransform Modal(string name, Vector2 size, string title)
        {
            var card = UiKit.ModalPanel(name, _panels!, look.panel, look.accent, size, title);
            _cards.Add(card);
            return card;
        }

        Text Line(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color? color = null, bool bold = false)
            => UiKit.Label(UiKit.Box(name, parent, new Vector2(0.5f, 0.5f), position, size), text, fontSize, color ?? Color.white, TextAnchor.MiddleCenter, bold);

        // ---- the corners ----

        void Minimap(CityMap map)
        {
            const float size = 300f;
            var corner = UiKit.Box("MinimapCorner", root, new Vector2(0, 1), new Vector2(Edge, -TopInset), new Vector2(size, size));
            p.orgParentForMiniMap = corner.transform;
            var mini = UiKit.Fill("HUDNavigationMiniMap", corner.transform);
            p.hudNavigationMiniMap = mini.gameObject;

            // The map: its first child the backdrop, its second the round mask holding the picture.
            var moving = UiKit.Fill("MinimapMoving", mini.transform);
            p.minimapMoving = moving.gameObject;
            var backdrop = UiKit.Fill("MinimapBackdrop", moving.transform);
            UiKit.Image(backdrop, look.map.ground, SpriteFactory.Circle(256, Color.white));
            var mask = UiKit.Fill("MinimapMaskArea", moving.transform);
            mask.gameObject.AddComponent<CircleMask>();
            var picture = UiKit.Box("MinimapPicture", mask.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
            var markers = UiKit.Fill("MinimapMarkers", mask.transform);

            var view = mini.gameObject.AddComponent<HudMinimap>();
            view.mapImage = picture;
            view.markerLayer = markers.transform;

            var design = UiKit.Fill("MinimapDesign", mini.transform);
            UiKit.Image(design, look.accent, SpriteFactory.Ring(256, 9, Color.white));
            p.minimapDesign = design.gameObject;
            var maskImage = UiKit.Fill("MinimapMask", mini.transform);
            UiKit.Image(maskImage, Color.white, SpriteFactory.Glow(256, new Color(0, 0, 0, 0.0f)));
            p.minimapMask = maskImage.gameObject;

            var arrow = UiKit.Box("PlayerArrow", mini.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
            UiKit.Image(arrow, Color.white, Arrow.Value);
            view.playerArrow = arrow;
            var north = UiKit.Box("North", mini.transform, new Vector2(0.5f, 1f), new Vector2(0, 6), new Vector2(44, 44));
            UiKit.Image(north, look.panel, SpriteFactory.Circle(64, Color.white));
            UiKit.Label(UiKit.Fill("N", north.transform), "N", 28, look.accent, TextAnchor.MiddleCenter, bold: true);

            // Clicking the map (or M) opens the full map.
            var open = mini.gameObject.AddComponent<Button>();
            UiKit.Image(UiKit.Fill("MinimapHit", mini.transform), new Color(0, 0, 0, 0), raycast: true);
            open.action = InputActions.Get(GameActions.Minimap);
            open.targetGraphic = null;

            view.Show(map.minimap, look.map);
        }

        void TopRight()
        {
            var pause = UiKit.Box("PauseButton", root, new Vector2(1, 1), new Vector2(-Edge, -TopInset), new Vector2(110, 110));
            var bg = UiKit.Image(pause, look.hudBack, SpriteFactory.Panel(look.buttonRadius, Color.white), raycast: true);
            var pb = pause.gameObject.AddComponent<Button>();
            pb.targetGraphic = bg;
            pb.action = InputActions.Get(GameActions.Pause);
            pb.onClick.AddListener(ui.PauseGame);
            UiKit.Image(UiKit.Box("Bar1", pause.transform, new Vector2(0.5f, 0.5f), new Vector2(-16, 0), new Vector2(18, 56)), Color.white);
            UiKit.Image(UiKit.Box("Bar2", pause.transform, new Vector2(0.5f, 0.5f), new Vector2(16, 0), new Vector2(18, 56)), Color.white);
            // Esc pauses too; a second key needs a second (invisible) button, so it shows no hint.
            var esc = UiKit.Fill("PauseEscKey", pause.transform).gameObject.AddComponent<Button>();
            esc.key = Key.Escape;
            esc.showKeyHint = false;
            esc.targetGraphic = null;
            esc.onClick.AddListener(ui.PauseGame);
            ui.pauseButton = ui.pauseBtn = pause.gameObject;

            var cash = Back("CashBar", root, new Vector2(1, 1), new Vector2(-Edge - 130, -TopInset), new Vector2(380, 110));
            UiKit.Image(UiKit.Box("CashIcon", cash.transform, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(70, 70)), Color.white, SpriteFactory.Icon(IconKind.Coin, 96, Color.FromBytes(255, 206, 64)));
            ui.cashInGP = UiKit.Label(UiKit.Rect("CashInGP", cash.transform, Vector2.Zero, Vector2.One, new Vector2(100, 0), new Vector2(-24, 0)), "0", 52, Color.white, TextAnchor.MiddleRight, bold: true);
            ui.cashBarInGP = cash.gameObject;

            var garage = HudButton("GarageButton", root, new Vector2(1, 1), new Vector2(-Edge - 130, -TopInset - 130), new Vector2(250, 86), "GARAGE", Key.None);
            garage.action = InputActions.Get(GameActions.Garage);
            ui.garageButton = garage.gameObject;

            var nitro = Back("NitroCount", root, new Vector2(1, 1), new Vector2(-Edge, -TopInset - 130), new Vector2(110, 86));
            UiKit.Label(UiKit.Rect("NOS", nitro.transform, new Vector2(0, 0.55f), Vector2.One), "NOS", 26, Color.FromBytes(120, 200, 255), TextAnchor.MiddleCenter, bold: true);
            ui.totalNitroNumText = UiKit.Label(UiKit.Rect("TotalNitroNum", nitro.transform, Vector2.Zero, new Vector2(1, 0.6f)), "0", 36, Color.white, TextAnchor.MiddleCenter, bold: true);

            // Phone and weapon wheel on the right edge, above the on-foot controls.
            var phone = RoundButton("PhoneButton", root, new Vector2(1, 0.5f), new Vector2(-Edge, 150), 130, "", Key.None);
            phone.GetComponent<Button>()!.action = InputActions.Get(GameActions.Phone);
            UiKit.Image(UiKit.Box("PhoneIcon", phone.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64)), Color.white, SpriteFactory.Icon(IconKind.Phone, 96));
            var weapon = RoundButton("WeaponWheelButton", root, new Vector2(1, 0.5f), new Vector2(-Edge, 0), 130, "", Key.Q);
            ui.punchIcon = Fist.Value;
            ui.selectedWeaponImage = UiKit.Image(UiKit.Box("SelectedWeaponImage", weapon.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80)), Color.white, Fist.Value);
        }

        void Stars()
        {
            var bar = Back("PoliceStars", root, new Vector2(0, 1), new Vector2(Edge, -TopInset - 320), new Vector2(300, 64));
            ui.policeStarsParent = bar.transform;
            var dim = SpriteFactory.Icon(IconKind.Star, 64, new Color(1, 1, 1, 0.25f));
            var lit = SpriteFactory.Icon(IconKind.Star, 64, Color.FromBytes(255, 214, 64));
            for (var i = 0; i < 5; i++)
            {
                var slot = UiKit.Box($"Star{i + 1}", bar.transform, new Vector2(0, 0.5f), new Vector2(12 + i * 56, 0), new Vector2(50, 50));
                // The first child is the lit star; the dim one behind it is the slot's own picture.
                var on = UiKit.Fill("Lit", slot.transform);
                UiKit.Image(slot, Color.white, dim);
                UiKit.Image(on, Color.white, lit);
                on.gameObject.SetActive(false);
            }
        }

        void MissionBars()
        {
            // Beside the stars, under the minimap's right half: below the stars the left column would run into the
            // adaptive banner's box in wide and 4:3 windows.
            var bar = Back("CurrentMission", root, new Vector2(0, 1), new Vector2(Edge + 330, -TopInset - 320), new Vector2(460, 70));
            ui.currentMissionText = UiKit.Label(UiKit.Rect("CurrentMissionText", bar.transform, Vector2.Zero, Vector2.One, new Vector2(20, 0), new Vector2(-20, 0)), "", 34, look.accent, TextAnchor.MiddleLeft, bold: true);
            ui.currentMission = Hidden(bar);
            var kills = Back("KillsData", root, new Vector2(0, 1), new Vector2(Edge + 330, -TopInset - 400), new Vector2(460, 64));
            ui.killsDataText = UiKit.Label(UiKit.Rect("KillsDataText", kills.transform, Vector2.Zero, Vector2.One, new Vector2(20, 0), new Vector2(-20, 0)), "", 32, Color.white, TextAnchor.MiddleLeft, bold: true);
            ui.killsData = Hidden(kills);
        }

        void OnFootControls()
        {
            var move = UiKit.Box("MoveControl", root, new Vector2(0, 0), new Vector2(Edge + 40, Edge + 90), new Vector2(260, 260));
            UiKit.Image(move, look.hudBack, SpriteFactory.Circle(128, Color.white));
            UiKit.Image(UiKit.Fill("Ring", move.transform), look.accent.WithAlpha(0.6f), SpriteFactory.Ring(128, 4, Color.white));
            UiKit.Image(UiKit.Box("Knob", move.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)), new Color(1, 1, 1, 0.5f), SpriteFactory.Circle(96, Color.white));
            UiKit.Label(UiKit.Box("Keys", move.transform, new Vector2(0.5f, 1f), new Vector2(0, 40), new Vector2(260, 40)), "W A S D", 28, Color.FromBytes(255, 236, 140), TextAnchor.MiddleCenter, bold: true);

            var fire = MouseControl("FireButton", new Vector2(1, 0), new Vector2(-Edge - 20, Edge + 30), 220, "FIRE", "left mouse");
            var jump = RoundButton("JumpButton", root, new Vector2(1, 0), new Vector2(-Edge - 270, Edge + 20), 150, "JUMP", Key.None);
            var sprint = RoundButton("SprintButton", root, new Vector2(1, 0), new Vector2(-Edge - 45, Edge + 260), 150, "RUN", Key.None);
            var punch = MouseControl("PunchButton", new Vector2(1, 0), new Vector2(-Edge - 260, Edge + 190), 170, "PUNCH", "right mouse");
            // Entry 3 is the one that only makes sense bare-handed.
            p.shootingControlls = new[] { move.gameObject, jump, fire, punch, sprint };
        }

        void VehicleControls()
        {
            GameObject Group(string name, params (string label, string action)[] buttons)
            {
                var g = UiKit.Fill(name, root);
                // Two columns in the corner the on-foot controls leave free.
                for (var i = 0; i < buttons.Length; i++)
                {
                    var (label, action) = buttons[i];
                    var at = new Vector2(-Edge - (i % 2) * 210, Edge + 30 + (i / 2) * 150);
                    // Held by the mouse as by a finger: the vehicle reads the button's action as it reads the key.
                    HudButton(name + label, g.transform, new Vector2(1, 0), at, new Vector2(190, 130), label, Key.None, fontSize: 30).action = InputActions.Get(action);
                }
                g.gameObject.SetActive(false);
                return g.gameObject;
            }
            p.CvkControl = Group("CarControls", ("GAS", CvkActions.Throttle), ("BRAKE", CvkActions.Brake),
                ("DRIFT", GameActions.Drift), ("CAMERA", CvkActions.ChangeCamera));
            DriftToggle(p.CvkControl.transform.Find("CarControlsDRIFT")!.GetComponent<Button>()!);
            NitroBar(p.CvkControl.transform);
            p.tankControlls = Group("TankControls", ("FORWARD", TankActions.Forward), ("BACK", TankActions.Back),
                ("CAMERA", TankActions.ChangeCamera));
            p.tankControlls.AddComponent<TankDashboard>();
            p.bikeControlls = Group("BikeControls", ("GAS", GameActions.BikeThrottle), ("BRAKE", GameActions.BikeBrake),
                ("CAMERA", GameActions.BikeCamera));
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
            var back = Back("NitroBar", parent, new Vector2(0.5f, 0), new Vector2(-330, Edge + 20), new Vector2(680, 56));
            back.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
            var track = UiKit.Rect("NitroTrack", back.transform, Vector2.Zero, Vector2.One, new Vector2(24, 14), new Vector2(-24, -14));
            UiKit.Image(track, new Color(1, 1, 1, 0.18f));
            var fill = UiKit.Image(UiKit.Fill("NitroFillBar", track.transform), Color.FromBytes(90, 190, 255));
            fill.fillMethod = FillMethod.Horizontal;
            var flare = UiKit.Box("NitroFillBarFlare", track.transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(44, 44));
            UiKit.Image(flare, Color.white, SpriteFactory.Glow(64, new Color(0.7f, 0.9f, 1f, 1f)));
            flare.gameObject.SetActive(false);
            var button = HudButton("NitroTriggerBtn", parent, new Vector2(1, 0), new Vector2(-Edge - 420, Edge + 30), new Vector2(170, 130), "NOS", Key.None, fontSize: 34, fill: Color.FromBytes(90, 190, 255));
            button.action = InputActions.Get(GameActions.Nitro);
            if (nitro is null) return;
            nitro.nitroFillBar = fill;
            nitro.nitroFillBarFlare = flare;
            nitro.nitroTriggerBtn = button;
            nitro.cvk_camera = p.CvkCamera?.GetComponent<CvkCarCamera>();
        }

        void VehicleButtons()
        {
            var at = new Vector2(-Edge - 270, Edge + 380);
            GameObject Hud(string name, string label, string action, Vector2 position)
            {
                var b = HudButton(name, root, new Vector2(1, 0), position, new Vector2(200, 100), label, Key.None, fill: look.accent);
                b.action = InputActions.Get(action);
                return Hidden(b);
            }
            ui.EnterCarBtn = Hud("EnterCarBtn", "ENTER", GameActions.Enter, at);
            ui.getInBikeButton = Hud("GetInBikeButton", "RIDE", GameActions.Enter, at);
            // The exit buttons go with the driving controls they belong to, so on foot they are never up.
            ui.ExitCarBtn = Hud("ExitCarBtn", "EXIT", GameActions.CarExit, at);
            if (p.CvkControl is { } car) ui.ExitCarBtn.transform.SetParent(car.transform, false);
            ui.ExitTankBtn = Hud("ExitTankBtn", "EXIT", GameActions.TankExit, at);
            if (p.tankControlls is { } tank) ui.ExitTankBtn.transform.SetParent(tank.transform, false);
            ui.exitBikeButton = Hud("ExitBikeButton", "GET OFF", GameActions.BikeGetOff, at);
            ui.pickBikeButton = Hud("PickBikeButton", "PICK UP", GameActions.PickBike, at + new Vector2(-220, 0));
        }

        void VehicleGauges()
        {
            // Beside the speed dial, not above it: above it sits on the chase camera's view of the car's tail.
            var fuel = Back("FuelObj", root, new Vector2(0.5f, 0), new Vector2(-330, Edge + 65), new Vector2(340, 80));
            UiKit.Label(UiKit.Box("FuelLabel", fuel.transform, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(90, 50)), "FUEL", 28, Color.white, TextAnchor.MiddleLeft, bold: true);
            var track = UiKit.Box("FuelTrack", fuel.transform, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(120, 26));
            UiKit.Image(track, new Color(1, 1, 1, 0.2f));
            var fill = UiKit.Image(UiKit.Fill("FuelFiller", track.transform), Color.FromBytes(110, 220, 90));
            fill.fillMethod = FillMethod.Horizontal;
            ui.fuelFiller = fill;
            ui.fuelFillerVehicle = UiKit.Label(UiKit.Box("FuelPercent", fuel.transform, new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(96, 60)), "100%", 28, Color.white, TextAnchor.MiddleRight, bold: true);
            ui.fuelObj = Hidden(fuel);

            var speed = Back("SpeedOfVehicle", root, new Vector2(0.5f, 0), new Vector2(0, Edge + 20), new Vector2(280, 170));
            UiKit.Image(UiKit.Box("Dial", speed.transform, new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(120, 120)), look.accent.WithAlpha(0.7f), SpriteFactory.Ring(128, 8, Color.white));
            var needle = UiKit.Box("SpeedoMeterNeedle", speed.transform, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(8, 50));
            needle.pivot = new Vector2(0.5f, 0f);
            UiKit.Image(needle, Color.FromBytes(255, 90, 70));
            ui.speedoMeterNeedle = needle.gameObject;
            ui.speedOfVehicleText = UiKit.Label(UiKit.Box("SpeedOfVehicleText", speed.transform, new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(260, 44)), "0 Km/h", 34, Color.white, TextAnchor.MiddleCenter, bold: true);
            ui.speedOfVehicle = Hidden(speed);
        }

        void Popups()
        {
            var cash = UiKit.Box("CashPopUpRandom", root, new Vector2(0.5f, 1), new Vector2(0, -TopInset - 210), new Vector2(250, 70));
            UiKit.Image(cash, Color.FromBytes(40, 150, 70, 220), SpriteFactory.Panel(20, Color.white));
            ui.cashPopUpRandomText = UiKit.Label(UiKit.Fill("CashPopUpRandomText", cash.transform), "+50", 40, Color.white, TextAnchor.MiddleCenter, bold: true);
            ui.cashPopUpRandom = Hidden(cash);

            var offer = UiKit.Box("OfferIsLoading", root, new Vector2(1, 0.5f), new Vector2(-Edge - 150, 150), new Vector2(100, 100));
            UiKit.Image(offer, look.accent, SpriteFactory.Circle(96, Color.white));
            ui.offerLoadingTimeText = UiKit.Label(UiKit.Fill("OfferLoadingTimeText", offer.transform), "5", 52, UiKit.Ink, TextAnchor.MiddleCenter, bold: true);
            ui.offerIsLoading = Hidden(offer);

            var speedPop = Back("SpeedPopUp", root, new Vector2(0.5f, 1), new Vector2(0, -TopInset - 40), new Vector2(640, 150));
            ui.speedPopUpText = UiKit.Label(UiKit.Rect("SpeedPopUpText", speedPop.transform, new Vector2(0, 0.5f), Vector2.One), "Captured Speed: 0", 44, Color.white, TextAnchor.MiddleCenter, bold: true);
            ui.speedPopUpRewardText = UiKit.Label(UiKit.Rect("SpeedPopUpRewardText", speedPop.transform, Vector2.Zero, new Vector2(1, 0.5f)), "", 36, look.accent, TextAnchor.MiddleCenter, bold: true);
            Hidden(speedPop);
        }

        // ---- panels ----

        void Phone()
        {
            var panel = UiKit.Fill("MobilePanel", _panels!);
            var body = UiKit.Box("PhoneBody", panel.transform, new Vector2(1, 0.5f), new Vector2(-260, 0), new Vector2(520, 860));
            UiKit.Image(body, Color.FromBytes(18, 18, 24), SpriteFactory.Panel(48, Color.white, new Color(1, 1, 1, 0.3f), 4), raycast: true);
            var screen = UiKit.Rect("Screen", body.transform, Vector2.Zero, Vector2.One, new Vector2(24, 24), new Vector2(-24, -24));
            UiKit.Image(screen, look.panel, SpriteFactory.Panel(30, Color.white));

            var menu = UiKit.Fill("MobileMenu", screen.transform);
            UiKit.Label(UiKit.Box("Title", menu.transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(440, 80)), "PHONE", 52, look.accent, TextAnchor.MiddleCenter, bold: true);
            PanelButton("CallButton", menu.transform, new Vector2(0, 440), "DIAL", null, Key.Enter, primary: true, width: 360);
            PanelButton("CheatsButton", menu.transform, new Vector2(0, 300), "CODES", null, Key.L, primary: false, width: 360);
            PanelButton("ClosePhone", menu.transform, new Vector2(0, 60), "CLOSE", null, Key.Escape, primary: false, width: 360);
            ui.mobileMenu = menu.gameObject;

            var dial = UiKit.Fill("MobileDial", screen.transform);
            var field = UiKit.Box("MobileInputField", dial.transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(420, 90));
            UiKit.Image(field, new Color(0, 0, 0, 0.4f), SpriteFactory.Panel(16, Color.white));
            var input = field.gameObject.AddComponent<InputField>();
            input.characterLimit = 4;
            input.textComponent = UiKit.Label(UiKit.Fill("Text", field.transform), "", 56, Color.white, TextAnchor.MiddleCenter, bold: true);
            ui.mobileInputField = input;
            for (var d = 0; d < 10; d++)
            {
                var digit = d == 0 ? 10 : d - 1; // 1 2 3 / 4 5 6 / 7 8 9 / 0 in the middle of the last row
                var col = digit % 3;
                var row = digit / 3;
                var x = digit == 10 ? 0 : (col - 1) * 130;
                var y = -150 - (digit == 10 ? 3 : row) * 108;
                UiKit.Button($"Digit{d}", dial.transform, new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(110, 96), d.ToString(System.Globalization.CultureInfo.InvariantCulture), Nothing, Key.Alpha0 + d, look.button, 48);
            }
            UiKit.Button("EraseButton", dial.transform, new Vector2(0.5f, 1), new Vector2(-130, -474), new Vector2(110, 96), "DEL", Nothing, Key.Backspace, look.button, 32);
            PanelButton("CallCheatButton", dial.transform, new Vector2(0, 124), "CALL", null, Key.Enter, primary: true, width: 360);
            PanelButton("DialBack", dial.transform, new Vector2(0, 10), "BACK", null, Key.Escape, primary: false, width: 360);
            ui.mobileDial = Hidden(dial);

            var cheats = UiKit.Fill("CheatsPanel", screen.transform);
            UiKit.Label(UiKit.Box("Title", cheats.transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(440, 80)), "CODES", 52, look.accent, TextAnchor.MiddleCenter, bold: true);
            PanelButton("CheatsBack", cheats.transform, new Vector2(0, 20), "BACK", null, Key.Escape, primary: false, width: 360);
            ui.cheatsPanel = Hidden(cheats);

            var invalid = Back("InvalidCodePopup", screen.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 140));
            UiKit.Label(UiKit.Fill("Text", invalid.transform), "Invalid Code", 44, Color.FromBytes(255, 110, 100), TextAnchor.MiddleCenter, bold: true);
            ui.invalidCodePopup = Hidden(invalid);
            var success = Back("SuccessCodePopup", screen.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 140));
            UiKit.Label(UiKit.Fill("Text", success.transform), "Code Accepted", 44, Color.FromBytes(110, 230, 120), TextAnchor.MiddleCenter, bold: true);
            ui.successCodePopup = Hidden(success);

            ui.mobilePanel = Hidden(panel);
        }

        void Offers()
        {
            var parent = UiKit.Fill("CarPopUpParent", _panels!);
            UiKit.Image(parent, new Color(0, 0, 0, 0.6f), raycast: true);
            parent.gameObject.AddComponent<ModalBlocker>();
            var offers = new (string title, string line)[]
            {
                ("FREE RIDE", "Watch a video and a car is yours to drive."),
                ("FREE CASH", "Watch a video for +500 cash."),
                ("FREE NITRO", "Watch a video for +5 nitro."),
                ("FREE CASH", "Watch a video for +500 cash."),
                ("FREE NITRO", "Watch a video for +5 nitro."),
            };
            ui.carPopUps = new GameObject[offers.Length];
            for (var i = 0; i < offers.Length; i++)
            {
                var card = Card($"CarPopUp{i}", parent.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 520), offers[i].title);
                Line("Text", card.transform, new Vector2(0, 30), new Vector2(800, 120), offers[i].line, 40);
                PanelButton("Watch", card.transform, new Vector2(-210, 50), "WATCH AD", null, Key.Enter, primary: true);
                PanelButton("Close", card.transform, new Vector2(210, 50), "NO THANKS", null, Key.Escape, primary: false);
                ui.carPopUps[i] = Hidden(card);
            }
            ui.carPopUpParent = Hidden(parent);
        }

        void GunOffers()
        {
            var names = new[] { "AK", "SHOTGUN", "RPG" };
            var pick = UiKit.Fill("PickableGunPanelParent", _panels!);
            var got = UiKit.Fill("PickedGunPanelParent", _panels!);
            ui.pickableGunsPanel = new GameObject[3];
            ui.pickedGunsPanel = new GameObject[3];
            for (var i = 0; i < 3; i++)
            {
                var card = Card($"PickableGun{names[i]}", pick.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 480), names[i]);
                Line("Text", card.transform, new Vector2(0, 40), new Vector2(800, 100), $"Watch a video to take the {names[i]}.", 40);
                PanelButton("Get", card.transform, new Vector2(-210, 50), "WATCH AD", null, Key.Enter, primary: true);
                PanelButton("Close", card.transform, new Vector2(210, 50), "LATER", null, Key.Escape, primary: false);
                UiKit.Button("CloseAD", card.transform, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(80, 80), "X", Nothing, Key.X, look.button, 40);
                ui.pickableGunsPanel[i] = Hidden(card);

                var done = Card($"PickedGun{names[i]}", got.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 420), names[i]);
                Line("Text", done.transform, new Vector2(0, 30), new Vector2(700, 100), "Yours now. Good hunting.", 40);
                PanelButton("Ok", done.transform, new Vector2(0, 50), "OK", null, Key.Enter, primary: true);
                ui.pickedGunsPanel[i] = Hidden(done);
            }
            ui.pickableGunPanelParent = Hidden(pick);
            ui.pickedGunPanelParent = Hidden(got);
        }

        void MissionPanels()
        {
            var call = Card("MissionCallPanel", _panels!, new Vector2(0.5f, 1), new Vector2(0, -TopInset - 20), new Vector2(760, 380), "INCOMING CALL");
            UiKit.Image(UiKit.Box("PhoneIcon", call.transform, new Vector2(0, 1), new Vector2(40, -35), new Vector2(80, 80)), look.accent, SpriteFactory.Icon(IconKind.Phone, 96));
            Line("Text", call.transform, new Vector2(0, 0), new Vector2(660, 70), "Someone has a job for you.", 36);
            PanelButton("Accept", call.transform, new Vector2(-180, 30), "ANSWER", null, Key.Enter, primary: true, width: 320);
            PanelButton("Decline", call.transform, new Vector2(180, 30), "DECLINE", ui.DeclineMissionCall, Key.Backspace, primary: false, width: 320);
            ui.missionCallPanel = Hidden(call);

            var mission = Modal("MissionPanel", new Vector2(1100, 640), "MISSION");
            ui.missionDescriptionText = UiKit.Label(UiKit.Box("MissionDescriptionText", mission.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(960, 280)), "", 40, Color.white, TextAnchor.UpperLeft);
            PanelButton("Continue", mission.transform, new Vector2(0, 60), "CONTINUE", null, Key.Enter, primary: true);
            ui.missionPanel = mission.transform.parent!.gameObject;

            var victory = Modal("VictoryPanel", new Vector2(1000, 620), "");
            var cleared = Line("AreaClearedText", victory.transform, new Vector2(0, 210), new Vector2(900, 100), "AREA CLEARED", 72, look.accent, bold: true);
            var won = Line("VictoryText", victory.transform, new Vector2(0, 210), new Vector2(900, 100), "MISSION COMPLETE", 72, look.accent, bold: true);
            ui.areaClearedTextObj = Hidden(cleared);
            ui.victoryTextObj = won.gameObject;
            UiKit.Image(UiKit.Box("Coin", victory.transform, new Vector2(0.5f, 0.5f), new Vector2(-150, 40), new Vector2(100, 100)), Color.white, SpriteFactory.Icon(IconKind.Coin, 128, Color.FromBytes(255, 206, 64)));
            ui.rewardNumInVictory = UiKit.Label(UiKit.Box("RewardNumInVictory", victory.transform, new Vector2(0.5f, 0.5f), new Vector2(90, 40), new Vector2(340, 100)), "1,200", 64, Color.white, TextAnchor.MiddleLeft, bold: true);
            PanelButton("Double", victory.transform, new Vector2(-210, 60), "2X REWARD", null, Key.V, primary: true);
            PanelButton("Continue", victory.transform, new Vector2(210, 60), "CONTINUE", null, Key.Enter, primary: false);
            ui.victoryPanel = victory.transform.parent!.gameObject;

            var twice = Modal("VictoryDoubleRewardPanel", new Vector2(900, 560), "DOUBLE REWARD?");
            ui.rewardNum2InVictory = Line("RewardNum2InVictory", twice.transform, new Vector2(0, 60), new Vector2(700, 90), "2,400", 64, Color.white, bold: true);
            var count = UiKit.Box("CountDown", twice.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(110, 110));
            UiKit.Image(count, look.accent, SpriteFactory.Circle(128, Color.white));
            ui.countDownTextRI = UiKit.Label(UiKit.Fill("CountDownTextRI", count.transform), "3", 64, UiKit.Ink, TextAnchor.MiddleCenter, bold: true);
            PanelButton("NoThanks", twice.transform, new Vector2(0, 40), "NO THANKS", null, Key.Escape, primary: false);
            ui.victoryDoubleRewardPanel = twice.transform.parent!.gameObject;

            ui.doubleRewardGivenPanel = RewardGiven("DoubleRewardGivenPanel");
            ui.doubleRewardGivenPanelRV = RewardGiven("DoubleRewardGivenPanelRV");

            var failed = Modal("FailedPanel", new Vector2(900, 500), "MISSION FAILED");
            Line("Text", failed.transform, new Vector2(0, 30), new Vector2(800, 100), "Time ran out. The next call brings another try.", 38);
            PanelButton("Continue", failed.transform, new Vector2(0, 50), "CONTINUE", null, Key.Enter, primary: true);
            ui.failedPanel = failed.transform.parent!.gameObject;

            var speed = Modal("SpeedMissionCompletePanel", new Vector2(900, 500), "SPEED REWARD");
            ui.capturedSpeedInPanel = Line("CapturedSpeedInPanel", speed.transform, new Vector2(0, 30), new Vector2(800, 100), "200 Km/h", 56, Color.white, bold: true);
            PanelButton("Close", speed.transform, new Vector2(0, 50), "COLLECT", null, Key.Enter, primary: true);
            ui.speedMissionCompletePanel = speed.transform.parent!.gameObject;
        }

        GameObject RewardGiven(string name)
        {
            var panel = Modal(name, new Vector2(900, 460), "DOUBLE REWARD!");
            Line("Text", panel.transform, new Vector2(0, 30), new Vector2(800, 100), "The cash is in your pocket.", 40);
            PanelButton("Ok", panel.transform, new Vector2(0, 50), "OK", null, Key.Enter, primary: true);
            return panel.transform.parent!.gameObject;
        }

        void FuelRefill()
        {
            var panel = Modal("FuelRefillPanel", new Vector2(900, 500), "REFUELLING");
            var track = UiKit.Box("Track", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(700, 44));
            UiKit.Image(track, new Color(1, 1, 1, 0.18f), SpriteFactory.Panel(18, Color.white));
            var fill = UiKit.Image(UiKit.Rect("FuelFillerInPanel", track.transform, Vector2.Zero, Vector2.One, new Vector2(4, 4), new Vector2(-4, -4)), Color.FromBytes(110, 220, 90));
            fill.fillMethod = FillMethod.Horizontal;
            ui.fuelFillerInPanel = fill;
            PanelButton("Continue", panel.transform, new Vector2(0, 50), "CONTINUE", ui.ContinueAfterRefillFuel, Key.Enter, primary: true);
            ui.fuelRefillPanel = panel.transform.parent!.gameObject;
        }

        void Pause()
        {
            var panel = Modal("PausePanel", new Vector2(900, 680), "PAUSED");
            PanelButton("ResumeButton", panel.transform, new Vector2(0, 380), "RESUME", ui.ResumeGame, Key.Escape, primary: true, width: 500);
            PanelButton("RestartButton", panel.transform, new Vector2(0, 230), "RESTART", ui.RestartGame, Key.R, primary: false, width: 500);
            PanelButton("HomeButton", panel.transform, new Vector2(0, 80), "HOME", ui.Home, Key.H, primary: false, width: 500);
            ui.pausePanel = panel.transform.parent!.gameObject;
        }

        void Wasted()
        {
            var dim = UiKit.Fill("WastedPanel", _panels!);
            UiKit.Image(dim, new Color(0.25f, 0.02f, 0.02f, 0.78f), raycast: true);
            dim.gameObject.AddComponent<ModalBlocker>();
            UiKit.ShadowLabel("Wasted", dim.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1400, 220), "WASTED", 180, Color.FromBytes(236, 60, 50));
            PanelButton("RestartButton", dim.transform, new Vector2(-230, 200), "RESTART", ui.RestartGame, Key.R, primary: true, width: 420);
            PanelButton("HomeButton", dim.transform, new Vector2(230, 200), "HOME", ui.Home, Key.H, primary: false, width: 420);
            ui.wastedPanel = Hidden(dim);
            ui.wastedPanel.AddComponent<WastedPanelLog>(); // added hidden, so it logs only real showings
        }

        void RateUs()
        {
            var panel = Modal("RateUsPanel", new Vector2(1000, 560), "ENJOYING RUSH CITY?");
            var lit = SpriteFactory.Icon(IconKind.Star, 96, Color.FromBytes(255, 214, 64));
            for (var i = 0; i < 5; i++)
                UiKit.Image(UiKit.Box($"Star{i + 1}", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(-240 + i * 120, 30), new Vector2(96, 96)), Color.white, lit);
            PanelButton("Rate", panel.transform, new Vector2(-210, 50), "RATE", null, Key.Enter, primary: true);
            PanelButton("Later", panel.transform, new Vector2(210, 50), "LATER", null, Key.Escape, primary: false);
            ui.rateUsPanel = panel.transform.parent!.gameObject;
        }

        void FullMap()
        {
            var opened = UiKit.Fill("OpenedMinimap", _panels!);
            UiKit.Image(opened, new Color(0.03f, 0.04f, 0.06f, 0.94f), raycast: true);
            var frame = UiKit.Rect("NewParentForMiniMap", opened.transform, Vector2.Zero, Vector2.One, new Vector2(Edge, Edge), new Vector2(-Edge, -TopInset));
            frame.gameObject.AddComponent<RectMask>();
            p.newParentForMiniMap = frame.transform;
            p.openedMinimap = Hidden(opened);
            var close = HudButton("CloseMinimapButton", _panels!, new Vector2(1, 1), new Vector2(-Edge - 10, -TopInset - 10), new Vector2(200, 90), "CLOSE", Key.M, fill: look.button);
            ui.closeMinimapButton = Hidden(close);
        }

        void Covers()
        {
            var popup = UiKit.Box("InstructionPopUp", root, new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(900, 100));
            UiKit.Image(popup, new Color(0, 0, 0, 0.7f), SpriteFactory.Panel(24, Color.white));
            ui.instructionPopUp = UiKit.Label(popup, "", 44, Color.white, TextAnchor.MiddleCenter, bold: true);
            Hidden(popup);

            var ads = UiKit.Fill("LoadingAdsPanel", root);
            UiKit.Image(ads, new Color(0, 0, 0, 0.85f), raycast: true);
            ads.gameObject.AddComponent<ModalBlocker>();
            UiKit.Label(UiKit.Fill("Text", ads.transform), "Loading ad...", 64, Color.white);
            ui.loadingAdsPanel = Hidden(ads);

            var loading = UiKit.Fill("LoadingPanel", root);
            UiKit.Image(loading, Color.black, raycast: true);
            loading.gameObject.AddComponent<ModalBlocker>();
            var picture = UiKit.Box("Picture", loading.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
            picture.gameObject.AddComponent<AspectCover>();
            UiKit.Image(picture, Color.white, Street.Value);
            UiKit.Image(UiKit.Rect("Shade", loading.transform, Vector2.Zero, new Vector2(1, 0.6f)), Color.white,
                SpriteFactory.VerticalGradient(4, 128, new Color(0, 0, 0, 0), new Color(0, 0, 0, 0.9f)));
            UiKit.ShadowLabel("Loading", loading.transform, new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(900, 110), "ENTERING THE CITY", 72, look.accent);
            ui.loadingPanel = loading.gameObject;
        }
    }

    // ---------- pictures ----------

    static Sprite PaintArrow(int size)
    {
        var s = new Sprite("minimap_arrow", size, size);
        var p = new Painter(s);
        var c = size / 2f;
        ReadOnlySpan<Vector2> shape = stackalloc Vector2[] { new(c, 2), new(size - 8, size - 6), new(c, size * 0.68f), new(8, size - 6) };
        p.FillPolygon(shape, Color.FromBytes(20, 20, 28));
        ReadOnlySpan<Vector2> inner = stackalloc Vector2[] { new(c, 9), new(size - 15, size - 12), new(c, size * 0.64f), new(15, size - 12) };
        p.FillPolygon(inner, Color.FromBytes(80, 200, 255));
        s.MarkChanged();
        return s;
    }

    static Sprite PaintFist(int size)
    {
        var s = new Sprite("fist_icon", size, size);
        var p = new Painter(s);
        var u = size / 24f;
        p.FillRoundedRect(5 * u, 8 * u, 14 * u, 11 * u, 3 * u, Color.white);
        for (var i = 0; i < 4; i++) p.FillRoundedRect((5 + i * 3.5f) * u, 5 * u, 3.2f * u, 6 * u, 1.5f * u, Color.white);
        p.FillRoundedRect(3 * u, 10 * u, 5 * u, 4 * u, 2 * u, Color.white);
        s.MarkChanged();
        return s;
    }
}
