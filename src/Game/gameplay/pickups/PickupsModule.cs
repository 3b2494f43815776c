/*
 * Places the world's pickups from the map's spots and builds the speed pop-up and the gun offer
 * cards. A pickup is a trigger sphere whose Pickups component carries the kind, plus a separate
 * marker of shared-material shapes and a HudMarker; a speed checkpoint puts a box trigger, gate
 * and HudMarker on one object. BuildWorld leaves the results in p, where the cash template and the
 * gun markers are read by index or name, and BuildHud and BuildPanels leave their hidden panels in
 * ui. The guns run in one order, AK, shotgun, RPG, through GunKinds and the arrays in GunOffers.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>Pickups, guns to pick and speed checkpoints: their triggers and markers, the speed pop-up and the gun offers.</summary>
public sealed class PickupsModule : GameplayModule
{
    public const float PickupRadius = 1.6f;
    /// <summary>Height of the light column over a pickup, seen from down the street.</summary>
    public const float BeamHeight = 14f;

    public override void BuildWorld()
    {
        // Fuel, nitro and the speed checkpoints only work from a vehicle, so they show only while in one.
        p.pickups = new GameObject("Pickups", active: false);
        var onFoot = new GameObject("StreetPickups").transform;
        // An officer's cash is the coin, dropped where the body lies.
        p.cashPickupPrefab = CashPickup.Template();

        foreach (var spot in map.pickupSpots)
        {
            // Guns are placed in the loop below, through GunSpot, which takes the first spot of a
            // kind, so a second AK spot in the map makes nothing. Every other spot makes its own
            // pickup.
            if (IsGun(spot.kind)) continue;
            var parent = spot.kind is Pickups.Fuel or Pickups.NOS ? p.pickups.transform : onFoot;
            Pickup(spot.kind, parent, spot.position);
        }

        // A gun pickup stays after its gun is taken; only its marker goes.
        var guns = new GameObject("PickableGuns").transform;
        // Slot i belongs to GunKinds[i], so slot 1 is the shotgun's marker.
        p.pickAbleGunParticles = new GameObject[GunKinds.Length];
        for (var i = 0; i < GunKinds.Length; i++)
        {
            var at = GunSpot(GunKinds[i]);
            Trigger(GunKinds[i], guns, at);
            // The marker hangs on the guns' parent beside the trigger, not under it as in Pickup,
            // so either can be switched off without the other.
            p.pickAbleGunParticles[i] = Marker(GunKinds[i] + "Marker", guns, at, ColourOf(GunKinds[i]));
        }

        var checkpoints = new GameObject("SpeedCheckpoints").transform;
        // Under p.pickups, the gates and their triggers are switched on and off together with fuel
        // and nitro.
        checkpoints.SetParent(p.pickups.transform, false);
        foreach (var c in map.speedCheckpoints) Checkpoint(checkpoints, c);
        foreach (var c in map.spots.ringSpeedCheckpoints) Checkpoint(checkpoints, c);
    }

    /// <summary>
    /// The order matters: GunOffers lists its names and handlers in the same one, so a gun added or
    /// moved here must be added or moved there too.
    /// </summary>
    static readonly string[] GunKinds = [Pickups.GunAK, Pickups.GunShotGun, Pickups.GunRPG];

    static bool IsGun(string kind) => Array.IndexOf(GunKinds, kind) >= 0;

    /// <summary>
    /// Returns the first map spot of this kind. Without one it warns and falls back to the start,
    /// so a gun always has a place and its marker slot is always filled.
    /// </summary>
    Vector3 GunSpot(string kind)
    {
        foreach (var s in map.pickupSpots)
            if (s.kind == kind) return s.position;
        Log.Warning($"No spot for the {kind} pickup; it stands at the player's start");
        return map.playerStartPosition;
    }

    /// <summary>
    /// A kind not listed gets white. Pickups.Speed is not listed, as Checkpoint picks its own
    /// yellow for the gate and its map dot.
    /// </summary>
    public static Color ColourOf(string kind) => kind switch
    {
        Pickups.Cash => new Color(0.25f, 0.95f, 0.35f),
        Pickups.Fuel => new Color(1f, 0.45f, 0.1f),
        Pickups.NOS => new Color(0.2f, 0.6f, 1f),
        Pickups.GunAK => new Color(1f, 0.85f, 0.2f),
        Pickups.GunShotGun => new Color(0.95f, 0.55f, 0.95f),
        Pickups.GunRPG => new Color(1f, 0.25f, 0.2f),
        _ => Color.white,
    };

    /// <summary>A whole pickup: its trigger with the marker on it.</summary>
    static GameObject Pickup(string kind, Transform? parent, Vector3 at)
    {
        var go = Trigger(kind, parent, at);
        var marker = Marker(kind + "Marker", go.transform, at, ColourOf(kind));
        // Pins the marker to the trigger's own origin, so the two coincide wherever the trigger
        // stands.
        marker.transform.localPosition = Vector3.Zero;
        return go;
    }

    static GameObject Trigger(string kind, Transform? parent, Vector3 at)
    {
        var go = new GameObject(kind + "Pickup");
        if (parent is not null) go.transform.SetParent(parent, false);
        // Set after parenting and in world space, so an offset on the parent would not shift the
        // pickup. With no parent it stays at the scene's root.
        go.transform.position = at;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.radius = PickupRadius;
        // Raised to about body height: with a radius of 1.6 round a centre 1 up, the sphere
        // reaches from 0.6 below the spot to 2.6 above it.
        trigger.center = new Vector3(0f, 1f, 0f);
        trigger.isTrigger = true;
        go.AddComponent<Pickups>().nameOfPickup = kind;
        return go;
    }

    /// <summary>A turning block of the kind's colour in a glow, under a faint column of light, and its dot on the map.</summary>
    static GameObject Marker(string name, Transform parent, Vector3 at, Color colour)
    {
        var go = Child(name, parent, at, world: true);
        var icon = Child("Icon", go.transform, new Vector3(0f, 1.2f, 0f));
        // Only the icon's object gets the spin. The glow, disc and column hang on the marker
        // itself and stay still.
        icon.AddComponent<PickupSpin>();
        Shape(icon, ShapeKind.Box, new Vector3(0.7f, 0.7f, 0.7f), Vector3.Zero, Lit(colour));
        Shape(go, ShapeKind.Sphere, new Vector3(1.7f, 1.7f, 1.7f), new Vector3(0f, 1.2f, 0f), Glow(colour, 0.28f));
        Shape(go, ShapeKind.Cylinder, new Vector3(1.4f, 0.04f, 1.4f), new Vector3(0f, 0.03f, 0f), Glow(colour, 0.55f));
        // Centred at half its height so that it rises from the ground: 14 high, centred at 7.
        // Change BeamHeight and both follow.
        Shape(go, ShapeKind.Cylinder, new Vector3(0.35f, BeamHeight, 0.35f), new Vector3(0f, BeamHeight * 0.5f, 0f), Glow(colour, 0.18f));
        go.AddComponent<HudMarker>().color = colour;
        return go;
    }

    /// <summary>
    /// The object takes the spot's position and rotation, and trigger and gate are laid out in its
    /// local axes: x across the road, y up, z along the drive. The trigger is as wide as the spot,
    /// 1.5 deep and reaches from the road to 4 up.
    /// </summary>
    static void Checkpoint(Transform parent, SpeedCheckpointSpot spot)
    {
        var go = new GameObject(Pickups.Speed + "Checkpoint");
        go.transform.SetParent(parent, false);
        go.transform.position = spot.pose.position;
        go.transform.rotation = spot.pose.rotation;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.size = new Vector3(spot.width, 4f, 1.5f);
        trigger.center = new Vector3(0f, 2f, 0f);
        trigger.isTrigger = true;
        go.AddComponent<Pickups>().nameOfPickup = Pickups.Speed;

        // A gate over the road: two posts, a banner and a glowing line on the tarmac.
        var colour = new Color(1f, 0.85f, 0.1f);
        // Keeps the posts outside the trigger. For a width of 10, half is 5.4 and a post 0.4 thick
        // covers 5.2 to 5.6, leaving 0.2 clear of the trigger's edge at 5.
        var half = spot.width * 0.5f + 0.4f;
        foreach (var side in new[] { -1f, 1f })
            Shape(go, ShapeKind.Box, new Vector3(0.4f, 6f, 0.4f), new Vector3(side * half, 3f, 0f), Lit(new Color(0.15f, 0.15f, 0.18f)));
        // The extra 1.2 brings the banner flush with the posts' outer faces: for a width of 10 it
        // is 11.2 wide, 5.6 to each side.
        Shape(go, ShapeKind.Box, new Vector3(spot.width + 1.2f, 0.9f, 0.3f), new Vector3(0f, 6f, 0f), Lit(colour));
        Shape(go, ShapeKind.Box, new Vector3(spot.width, 0.02f, 0.6f), new Vector3(0f, 0.03f, 0f), Glow(colour, 0.6f));
        Shape(go, ShapeKind.Box, new Vector3(spot.width, 4f, 0.05f), new Vector3(0f, 2f, 0f), Glow(colour, 0.12f));
        go.AddComponent<HudMarker>().color = colour;
    }

    /// <summary>
    /// The size goes on a child as its scale, so it does not stretch the parent, its collider or
    /// its other shapes.
    /// </summary>
    static void Shape(GameObject on, ShapeKind kind, Vector3 size, Vector3 center, Material material)
    {
        var holder = Child(kind.ToString(), on.transform, center);
        holder.transform.localScale = size;
        var r = holder.AddComponent<MeshRenderer>();
        r.mesh = BuiltinMeshes.For(kind);
        r.sharedMaterial = material;
        r.castShadow = false;
    }

    /// <summary>
    /// Kept per engine, so materials made under one engine are not handed to another. The key holds
    /// all that MaterialFor varies: colour, lit or glowing, and opacity.
    /// </summary>
    static readonly PerEngine<Dictionary<(Color, bool, float), Material>> s_materials = new(static _ => new());

    static Material Lit(Color c) => MaterialFor(c, true, 1f);
    static Material Glow(Color c, float alpha) => MaterialFor(c, false, alpha);

    // One material per look, shared by every pickup that has it.
    static Material MaterialFor(Color c, bool lit, float alpha)
    {
        // Since the result is shared, changing its colour in place would recolour each shape that
        // uses it, and the entry would no longer match its key.
        var cache = s_materials.For(GameEngine.Current);
        if (cache.TryGetValue((c, lit, alpha), out var m)) return m;
        m = new Material(lit ? "PickupIcon" : "PickupGlow", c.WithAlpha(alpha))
        {
            lit = lit,
            surface = lit ? SurfaceMode.Opaque : SurfaceMode.Transparent,
            ignoreFog = !lit,
            doubleSided = !lit,
        };
        cache[(c, lit, alpha)] = m;
        return m;
    }

    public override void BuildHud()
    {
        var speedPop = kit.Back("SpeedPopUp", root, new Vector2(0.5f, 1), new Vector2(0, -HudKit.TopInset - 40), new Vector2(640, 150));
        // The speed takes the upper half of the box and the reward the lower. Both labels are
        // switched off as well as the box, so showing one means switching on the box and that
        // label.
        ui.speedPopUpText = UiKit.Label(UiKit.Rect("SpeedPopUpText", speedPop.transform, new Vector2(0, 0.5f), Vector2.One), "Captured Speed: 0", 44, Color.white, TextAnchor.MiddleCenter, bold: true);
        ui.speedPopUpRewardText = UiKit.Label(UiKit.Rect("SpeedPopUpRewardText", speedPop.transform, Vector2.Zero, new Vector2(1, 0.5f)), "SPEED BONUS +1,500", 36, look.accent, TextAnchor.MiddleCenter, bold: true);
        ui.speedPopUpText.gameObject.SetActive(false);
        ui.speedPopUpRewardText.gameObject.SetActive(false);
        HudKit.Hidden(speedPop);
    }

    public override void BuildPanels() => GunOffers();

    void GunOffers()
    {
        var names = new[] { "AK", "SHOTGUN", "RPG" };
        // Must match names index for index, as card i shows names[i] and its watch button runs
        // take[i].
        var take = new Action[] { ui.PickGunAK, ui.PickGunShotgun, ui.PickGunRPG };
        var pick = UiKit.Fill("PickableGunPanelParent", panels);
        var got = UiKit.Fill("PickedGunPanelParent", panels);
        ui.pickableGunsPanel = new GameObject[3];
        ui.pickedGunsPanel = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            var card = kit.Card($"PickableGun{names[i]}", pick.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 480), names[i]);
            kit.Line("Text", card.transform, new Vector2(0, 40), new Vector2(800, 100), $"Watch a video to take the {names[i]}.", 40);
            Bind(kit.PanelButton("Get", card.transform, new Vector2(-210, 50), "WATCH AD", take[i], Key.None, primary: true), GameActions.GunWatch);
            Bind(kit.PanelButton("Close", card.transform, new Vector2(210, 50), "LATER", ui.CloseGunPickPanel, Key.None, primary: false), GameActions.GunLater);
            // The corner X runs CloseGunPickPanelAD, not the CloseGunPickPanel behind LATER, so
            // the two ways out can't be merged.
            Bind(UiKit.Button("CloseAD", card.transform, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(80, 80), "X", ui.CloseGunPickPanelAD, Key.None, look.button, 40), GameActions.GunCloseAd);
            ui.pickableGunsPanel[i] = HudKit.Hidden(card);

            var done = kit.Card($"PickedGun{names[i]}", got.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 420), names[i]);
            kit.Line("Text", done.transform, new Vector2(0, 30), new Vector2(700, 100), "Yours now. Good hunting.", 40);
            Bind(kit.PanelButton("Ok", done.transform, new Vector2(0, 50), "OK", ui.CloseGunPickedPanel, Key.None, primary: true), GameActions.GunOk);
            ui.pickedGunsPanel[i] = HudKit.Hidden(done);
        }
        // Cards and parents are hidden separately: an offer is seen only when both its card and
        // this parent are on.
        ui.pickableGunPanelParent = HudKit.Hidden(pick);
        ui.pickedGunPanelParent = HudKit.Hidden(got);
    }

    /// <summary>
    /// The three offers share their action names; what differs between them is the click handler.
    /// </summary>
    static void Bind(Button b, string action) => b.action = InputActions.Get(action);
}

/// <summary>Turns a pickup's icon about the vertical so it catches the eye.</summary>
public sealed class PickupSpin : Behaviour
{
    /// <summary>
    /// A full turn takes 4 seconds; at 60 frames a second that is 1.5 degrees a frame.
    /// </summary>
    public const float DegreesPerSecond = 90f;
    public override void Update() => transform.Rotate(0f, DegreesPerSecond * Time.deltaTime, 0f, Space.World);
}
