/*
 * Builds the garage in stages and wires it to GarageManager, which runs it afterwards. BuildWorld
 * must come first: it makes the manager, its entries and the inactive garage root that the later
 * stages use. BuildPanels then puts the showroom under that root and the screen under the HUD's
 * panels, storing each text, bar, button and preview model in the manager's fields. The root's
 * active state is the one switch: showroom, light and camera hang under it, and a ShowsWith on it
 * shows the screen and hides the other HUD controls.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>
/// The garage: its manager, a lit showroom out of sight of the city with the preview models on a turntable and
/// its own camera, the screen over it (name, price, stat bars, browse, buy, take out, test drive, back) and the
/// HUD's garage button.
/// </summary>
public sealed class GarageModule : GameplayModule
{
    /// <summary>Where the showroom stands: far under the city, so nothing of the city is drawn with it.</summary>
    public static readonly Vector3 ShowroomAt = new(0f, -400f, 0f);

    GarageManager _garage = null!;

    public override void BuildWorld()
    {
        // The manager gets an object of its own outside the garage root, so it stays active while
        // the showroom is off.
        _garage = new GameObject("GarageManager").AddComponent<GarageManager>();
        _garage.vehicles = GarageEntries.Build();
        // Starts inactive, so the camera, light and models added under it stay off until the
        // garage is opened.
        var root = new GameObject("Garage", active: false);
        root.transform.position = ShowroomAt;
        p.garageObject = root;
    }

    public override void BuildHud()
    {
        var garage = kit.HudButton("GarageButton", root, new Vector2(1, 1), new Vector2(-HudKit.Edge - 130, -HudKit.TopInset - 130), new Vector2(250, 86), "GARAGE", Key.None);
        garage.action = InputActions.Get(GameActions.Garage);
        garage.onClick.AddListener(p.OnClickGarage);
        // Kept by the HUD manager so that BackFromGarage can show the button again.
        ui.garageButton = garage.gameObject;
    }

    // The showroom takes the HUD's accent colour, so it is built once the HUD's look is there.
    public override void BuildPanels()
    {
        // Showroom fills each entry's vehicleObject, and Screen ends with an UpdateUI that
        // switches those models, so the order matters for a complete first state.
        Showroom(p.garageObject!.transform);
        Screen();
    }

    // ---------- the showroom ----------

    static Material? s_room, s_glow;
    /// <summary>
    /// Colours come from the mesh's vertices, so floor, walls and stand share this one material,
    /// made on first use.
    /// </summary>
    static Material Room => s_room ??= new Material("Showroom") { vertexColors = true };
    /// <summary>
    /// Unlit, so the strips and panels keep their full colour whatever the showroom light does.
    /// </summary>
    static Material Glow => s_glow ??= new Material("ShowroomGlow") { vertexColors = true, lit = false };

    void Showroom(Transform room)
    {
        const float W = 26f, D = 22f, H = 7f;
        var floor = Color.FromBytes(58, 60, 68);
        var wall = Color.FromBytes(34, 38, 52);
        var b = new MeshBuilder();
        // Boxes are given by centre and size: 0.2 thick and centred at -0.1, the floor has its top
        // at y = 0, the level the other heights are measured from.
        b.AddBox(new Vector3(0f, -0.1f, 0f), new Vector3(W, 0.2f, D), floor);
        // Lighter tiles in a grid, so the floor reads as a floor and the turning shows against it.
        for (var x = -5; x <= 5; x++)
            for (var z = -4; z <= 4; z++)
                if (((x + z) & 1) == 0) b.AddBox(new Vector3(x * 2.4f, 0.005f, z * 2.4f), new Vector3(2.3f, 0.01f, 2.3f), Color.FromBytes(72, 75, 84));
        // Walls are centred on the floor's edges. This one is at z = 11 and 0.3 thick, so its
        // inner face is at 10.85; strips and camera must stay inside that.
        b.AddBox(new Vector3(0f, H / 2f, D / 2f), new Vector3(W, H, 0.3f), wall);
        b.AddBox(new Vector3(0f, H / 2f, -D / 2f), new Vector3(W, H, 0.3f), wall);
        b.AddBox(new Vector3(W / 2f, H / 2f, 0f), new Vector3(0.3f, H, D), wall);
        b.AddBox(new Vector3(-W / 2f, H / 2f, 0f), new Vector3(0.3f, H, D), wall);
        b.AddBox(new Vector3(0f, H, 0f), new Vector3(W, 0.3f, D), Color.FromBytes(24, 26, 34));
        Draw("Room", room, b.ToMesh("Showroom"), Room);

        // Light strips along the walls, panels in the ceiling and a ring round the turntable glow on their own.
        var g = new MeshBuilder();
        var strip = look.accent;
        // Centred at z = 10.8 and 0.05 deep, the strip ends at 10.825, just short of the wall's
        // face at 10.85. Moved further out it would sink into the wall. The wall behind the camera
        // gets no strip.
        g.AddBox(new Vector3(0f, 0.35f, D / 2f - 0.2f), new Vector3(W - 1f, 0.12f, 0.05f), strip);
        g.AddBox(new Vector3(0f, H - 0.6f, D / 2f - 0.2f), new Vector3(W - 1f, 0.12f, 0.05f), strip);
        g.AddBox(new Vector3(W / 2f - 0.2f, 0.35f, 0f), new Vector3(0.05f, 0.12f, D - 1f), strip);
        g.AddBox(new Vector3(-W / 2f + 0.2f, 0.35f, 0f), new Vector3(0.05f, 0.12f, D - 1f), strip);
        // Nine panels at y = 6.8, whose tops at 6.825 stay just under the ceiling's lower face at
        // 6.85.
        for (var x = -1; x <= 1; x++)
            for (var z = -1; z <= 1; z++)
                g.AddBox(new Vector3(x * 6f, H - 0.2f, z * 5f), new Vector3(3.2f, 0.05f, 1.2f), Color.FromBytes(255, 250, 236));
        // A full disc, not a hollow ring: the stand of radius 3.6 covers its middle and leaves a
        // glowing rim 0.15 wide. Its top at 0.04 clears the floor tiles, which end at 0.01.
        g.AddCylinder(new Vector3(0f, 0.02f, 0f), 3.75f, 0.04f, 48, strip, strip);
        Draw("Lights", room, g.ToMesh("ShowroomLights"), Glow);

        // The sun of the showroom, from over the camera's shoulder.
        var sun = new GameObject("ShowroomLight");
        // Under the room, so the light goes on and off with the garage.
        sun.transform.SetParent(room, false);
        sun.transform.localRotation = Quat.Euler(50f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.97f, 0.92f);
        light.intensity = 1.15f;

        var turntable = new GameObject("RevolvingStand");
        turntable.transform.SetParent(room, false);
        var stand = new MeshBuilder();
        stand.AddCylinder(new Vector3(0f, 0.1f, 0f), 3.6f, 0.2f, 48, Color.FromBytes(90, 94, 104), Color.FromBytes(120, 124, 134));
        // The stand is drawn on a child of the turntable, as the previews are, so one rotation
        // turns them all together.
        Draw("Stand", turntable.transform, stand.ToMesh("RevolvingStand"), Room);
        _garage.turntable = turntable.transform;
        for (var i = 0; i < _garage.vehicles.Length; i++)
        {
            // Every entry's model is built here once; browsing later only switches which one is
            // active.
            var model = Preview(i, turntable.transform);
            // 0.2 is the height of the stand's top, so a model's origin rests on it.
            model.transform.localPosition = new Vector3(0f, 0.2f, 0f);
            // Matches the manager's starting selection of entry 0; UpdateUI keeps exactly the
            // selected model on from then on.
            model.SetActive(i == 0);
            _garage.vehicles[i].vehicleObject = model;
        }

        var cam = new GameObject("GarageCamera");
        cam.transform.SetParent(room, false);
        cam.transform.localPosition = new Vector3(0f, 2.6f, -9.5f);
        // Tilted 9 degrees down from 2.6 high and 9.5 back, the view's centre line crosses the
        // turntable's axis about 1.1 above the floor, since 9.5 times tan 9° is about 1.5.
        cam.transform.localRotation = Quat.Euler(9f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 42f;
        // The far wall is about 20 units away, so 60 covers the whole room while the city, 400
        // above, is far out of range.
        camera.farClipPlane = 60f;
        camera.depth = 50f; // over any other camera left on while the garage is up
        camera.backgroundColor = Color.FromBytes(20, 22, 30);
    }

    static void Draw(string name, Transform parent, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
    }

    /// <summary>A still copy of entry <paramref name="index"/>'s look: its drawn parts only, no physics, wheels or sounds.</summary>
    static GameObject Preview(int index, Transform parent)
    {
        // Made before the template is tried, so an entry without a model still gets an empty
        // object and can be browsed like the rest.
        var model = new GameObject("Preview_" + VehicleTemplates.Entries[index].name);
        model.transform.SetParent(parent, false);
        // Built inside an inactive holder, so the real vehicle never wakes; only its meshes are kept.
        var holder = new GameObject("PreviewSource", active: false);
        var built = VehicleTemplates.Build(index, holder.transform);
        if (built is null)
        {
            Log.Warning($"Garage entry {index} has no model to show");
            EngineObject.Destroy(holder);
            return model;
        }
        // Taken once from the vehicle's root, to express each part relative to that root.
        var toLocal = built.transform.worldToLocalMatrix;
        // The true argument includes inactive objects; everything under the inactive holder counts
        // as inactive, so without it no renderer would be found.
        foreach (var r in built.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.mesh is null || !ActiveUnder(r.transform, built.transform)) continue;
            var part = new GameObject(r.gameObject.name);
            part.transform.SetParent(model.transform, false);
            // Matrices apply left to right: part to world, then world to vehicle. With unrotated
            // parents, a part at (11, 0, 2) on a vehicle at (10, 0, 0) comes out at (1, 0, 2). The
            // nesting is flattened, so each part hangs directly on the model.
            var m = r.transform.localToWorldMatrix * toLocal;
            Matrix4x4.Decompose(m, out var scale, out var rotation, out var position);
            part.transform.localPosition = position;
            part.transform.localRotation = rotation;
            part.transform.localScale = scale;
            var copy = part.AddComponent<MeshRenderer>();
            copy.mesh = r.mesh;
            copy.sharedMaterial = r.sharedMaterial;
        }
        EngineObject.Destroy(holder);
        return model;
    }

    /// <summary>
    /// Reads each object's own switch from the part up to, but not including, the vehicle's root.
    /// The hierarchy-wide state would be no use, because the inactive holder makes it false for all
    /// of them. Parts the template has switched off are thus left out of the preview.
    /// </summary>
    static bool ActiveUnder(Transform t, Transform top)
    {
        for (var x = t; x is not null && x != top; x = x.parent)
            if (!x.gameObject.activeSelf) return false;
        return true;
    }

    // ---------- the screen ----------

    void Screen()
    {
        var screen = UiKit.Fill("GarageScreen", panels);
        // Takes the pointer and the keys from everything under it; the middle stays clear for the showroom.
        screen.gameObject.AddComponent<ModalBlocker>();
        var g = _garage;

        // The two shades cover the top 22 and bottom 30 percent of the screen, behind the texts
        // and buttons added after them.
        UiKit.Image(UiKit.Rect("TopShade", screen.transform, new Vector2(0, 0.78f), Vector2.One), Color.white,
            SpriteFactory.VerticalGradient(4, 64, new Color(0, 0, 0, 0.75f), new Color(0, 0, 0, 0)));
        UiKit.Image(UiKit.Rect("BottomShade", screen.transform, Vector2.Zero, new Vector2(1, 0.3f)), Color.white,
            SpriteFactory.VerticalGradient(4, 64, new Color(0, 0, 0, 0), new Color(0, 0, 0, 0.8f)));
        UiKit.Label(UiKit.Box("Title", screen.transform, new Vector2(0, 1), new Vector2(HudKit.Edge + 10, -HudKit.TopInset), new Vector2(420, 90)),
            "GARAGE", 64, look.accent, TextAnchor.MiddleLeft, bold: true);

        var cash = kit.Back("GarageCash", screen.transform, new Vector2(1, 1), new Vector2(-HudKit.Edge, -HudKit.TopInset), new Vector2(380, 100));
        UiKit.Image(UiKit.Box("CashIcon", cash.transform, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(64, 64)), Color.white, SpriteFactory.Icon(IconKind.Coin, 96, Color.FromBytes(255, 206, 64)));
        // The 0 stands until ShowCash writes the real sum, at each opening and after a purchase.
        g.cashBarText = UiKit.Label(UiKit.Rect("CashBarText", cash.transform, Vector2.Zero, Vector2.One, new Vector2(96, 0), new Vector2(-24, 0)), "0", 48, Color.white, TextAnchor.MiddleRight, bold: true);

        g.carNameText = UiKit.Label(UiKit.Box("CarNameText", screen.transform, new Vector2(0.5f, 1), new Vector2(0, -HudKit.TopInset), new Vector2(1000, 100)), "", 72, Color.white, TextAnchor.MiddleCenter, bold: true);
        var price = UiKit.Box("Price", screen.transform, new Vector2(0.5f, 1), new Vector2(0, -HudKit.TopInset - 100), new Vector2(420, 70));
        UiKit.Image(UiKit.Box("PriceIcon", price.transform, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(56, 56)), Color.white, SpriteFactory.Icon(IconKind.Coin, 96, Color.FromBytes(255, 206, 64)));
        g.priceText = UiKit.Label(UiKit.Rect("PriceText", price.transform, Vector2.Zero, Vector2.One, new Vector2(110, 0), Vector2.Zero), "0", 52, Color.FromBytes(255, 214, 90), TextAnchor.MiddleLeft, bold: true);

        var locked = UiKit.Box("LockedImage", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(300, 90));
        UiKit.Image(locked, new Color(0, 0, 0, 0.6f), SpriteFactory.Panel(24, Color.white));
        UiKit.Image(UiKit.Box("Lock", locked.transform, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(60, 60)), Color.white, SpriteFactory.Icon(IconKind.Lock, 96, Color.white));
        UiKit.Label(UiKit.Rect("Text", locked.transform, Vector2.Zero, Vector2.One, new Vector2(90, 0), Vector2.Zero), "LOCKED", 44, Color.white, TextAnchor.MiddleCenter, bold: true);
        g.lockedImage = locked.gameObject;

        Stats(screen.transform);

        // UpdateUI makes this button inactive to clicks at the first entry and the next one at the
        // last, so browsing does not wrap round.
        g.previousButton = Browse("PreviousButton", screen.transform, new Vector2(0, 0.5f), new Vector2(HudKit.Edge + 40, 40), "<", GameActions.GaragePrevious, g.PrevVehicle);
        g.nextButton = Browse("NextButton", screen.transform, new Vector2(1, 0.5f), new Vector2(-HudKit.Edge - 40, 40), ">", GameActions.GarageNext, g.NextVehicle);

        // At 400 wide, BUY and TEST DRIVE sit side by side with 80 between them, and TAKE OUT
        // overlaps both in the middle. That works because UpdateUI shows the pair for a locked
        // entry and TAKE OUT for an unlocked one, never all three.
        g.buyButton = Command("BuyButton", screen.transform, new Vector2(240, HudKit.Edge + 20), "BUY", GameActions.GarageBuy, g.BuyCurrentVehicle, primary: true);
        g.testDriveBtn = Command("TestDriveButton", screen.transform, new Vector2(-240, HudKit.Edge + 20), "TEST DRIVE", GameActions.GarageTestDrive, g.GetCarWithVideoOnce, primary: false);
        g.spawnButton = Command("GetCarButton", screen.transform, new Vector2(0, HudKit.Edge + 20), "TAKE OUT", GameActions.GarageTake, g.GetCar, primary: true);
        // The zero position and Command's usual width are temporary; the Place call below replaces
        // both.
        var back = Command("BackFromGarageButton", screen.transform, Vector2.Zero, "BACK", GameActions.GarageBack, g.OnClickBacksFromGarage, primary: false);
        // In the bottom-right corner, clear of the others.
        RectTransform.Of(back).Place(new Vector2(1, 0), new Vector2(-HudKit.Edge, HudKit.Edge + 20), new Vector2(260, 110));

        var pop = UiKit.Box("PopUpMsg", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(640, 100));
        UiKit.Image(pop, new Color(0, 0, 0, 0.75f), SpriteFactory.Panel(24, Color.white));
        g.popUpMsg = UiKit.Label(pop, "", 48, Color.white, TextAnchor.MiddleCenter, bold: true);
        pop.gameObject.SetActive(false);

        screen.gameObject.SetActive(false);
        // The root is still inactive, so OnEnable waits for the first opening and finds the screen
        // and the list below already set.
        var shows = p.garageObject!.AddComponent<ShowsWith>();
        shows.screen = screen.gameObject;
        // The HUD's controls and readouts (everything on it but the panels) stay out of the showroom's picture.
        var hides = new List<GameObject>();
        // Only what is on the HUD root by now is collected; a control added later would stay
        // visible over the showroom. The panels object is left out because the garage screen
        // itself lies under it.
        for (var i = 0; i < root.childCount; i++)
            if (root.GetChild(i) is var c && c != panels) hides.Add(c.gameObject);
        shows.hides = hides.ToArray();
        // Fills the screen before any opening. Entries are locked by default, so it shows the
        // first one as locked until Opened reads the save.
        g.UpdateUI();
    }

    /// <summary>The three stat bars on the left: speed, acceleration and brake.</summary>
    void Stats(Transform screen)
    {
        var card = kit.Back("Stats", screen, new Vector2(0, 0), new Vector2(HudKit.Edge + 10, 260), new Vector2(520, 270));
        Image Bar(string name, string label, int row)
        {
            // Rows start at -30, -110 and -190; the last label is 50 high and ends at -240, inside
            // the 270 high card. A fourth row would need a taller card.
            var y = -30 - row * 80;
            UiKit.Label(UiKit.Box(name + "Label", card.transform, new Vector2(0, 1), new Vector2(24, y), new Vector2(270, 50)), label, 28, Color.white, TextAnchor.MiddleLeft, bold: true);
            var track = UiKit.Box(name + "Track", card.transform, new Vector2(0, 1), new Vector2(300, y - 10), new Vector2(196, 30));
            UiKit.Image(track, new Color(1, 1, 1, 0.15f), SpriteFactory.Panel(12, Color.white));
            var fill = UiKit.Image(UiKit.Fill(name + "Filler", track.transform), look.accent, SpriteFactory.Panel(12, Color.white));
            fill.fillMethod = FillMethod.Horizontal;
            // Starts empty, and UpdateUI then animates it to the entry's value, between 0.05 and
            // 1.
            fill.fillAmount = 0f;
            return fill;
        }
        _garage.speedFillerImage = Bar("Speed", "SPEED", 0);
        _garage.accelerationFillerImage = Bar("Acceleration", "ACCELERATION", 1);
        _garage.brakeFillerImage = Bar("Brake", "BRAKE", 2);
    }

    /// <summary>
    /// Returns the Button itself because the manager sets its interactable flag, whereas Command
    /// returns the object, which the manager shows and hides.
    /// </summary>
    Button Browse(string name, Transform parent, Vector2 anchor, Vector2 position, string label, string action, Action onClick)
    {
        var b = kit.HudButton(name, parent, anchor, position, new Vector2(120, 160), label, Key.None, onClick, fontSize: 80);
        b.action = InputActions.Get(action);
        return b;
    }

    GameObject Command(string name, Transform parent, Vector2 position, string label, string action, Action onClick, bool primary)
    {
        var b = kit.PanelButton(name, parent, position, label, onClick, Key.None, primary, width: 400);
        // The input comes from the named action, so the button is created with Key.None.
        b.action = InputActions.Get(action);
        return b.gameObject;
    }
}
