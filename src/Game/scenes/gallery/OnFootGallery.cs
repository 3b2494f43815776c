/*
 * Sets up two playable on-foot scenes: a yard of plain boxes with its own nav mesh, and the built
 * city with walkers near the start. Both follow the same order: world, player, camera rig,
 * walkers, gangsters, HUD, restart key and finally the optional demo. Player and camera refer to
 * each other, the rig through its target and the player through aimCamera. GalleryHud.Build reads
 * the player's health and held weapon at once and then hooks the player's callbacks, so it has to
 * come after they are set up. GalleryRestart reloads whichever scene name it holds.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>
/// A yard for trying the on-foot character: flat ground with walls, a raised pavement behind a kerb, crates to
/// knock over, walkers on the pavement and two armed gangsters at the far end. R starts it again.
/// </summary>
public static class OnFootGallery
{
    /// <summary>
    /// GalleryRestart hands these names to SceneManager.LoadScene, so they must match the names the
    /// scenes are registered under.
    /// </summary>
    public const string Name = "Gallery.OnFoot";
    public const string CityName = "Gallery.OnFoot.City";
    public const string Hints = "WASD move  Shift run  Space jump  Mouse look  LMB shoot/punch  RMB aim  1 2 3 5 6 weapons  Wheel cycle  Tab panel  T throw  Esc mouse  R restart";
    /// <summary>
    /// Half the yard's side in metres: the ground is 80 by 80, and the nav mesh stays 1 m inside
    /// it, at 39.
    /// </summary>
    const float Half = 40f;
    static readonly Color Concrete = new(0.62f, 0.6f, 0.57f), Asphalt = new(0.3f, 0.31f, 0.33f), Paving = new(0.72f, 0.7f, 0.66f);

    /// <summary>The walls as (centre, size), also cut out of the nav mesh.</summary>
    static readonly (Vector3 c, Vector3 s)[] Walls =
    [
        (new(-6f, 1.5f, -8f), new(8f, 3f, 0.5f)),
        (new(9f, 1.5f, -4f), new(0.5f, 3f, 10f)),
        (new(-14f, 1.5f, 2f), new(0.5f, 3f, 8f)),
        (new(4f, 1.5f, -22f), new(12f, 3f, 0.5f)),
        (new(-18f, 2.5f, -18f), new(6f, 5f, 6f)),
    ];

    public static void Build(Scene scene)
    {
        Physics.gravity = new Vector3(0f, -9.81f, 0f);
        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(50f, -35f, 0f);
        sun.AddComponent<Light>();

        // A box 1 m thick centred at y -0.5 has its top at exactly 0, the level that the other
        // heights in the yard are measured from.
        Solid("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(Half * 2f, 1f, Half * 2f), Asphalt);
        // The pavement: 15 cm up, 4 m deep, along the yard.
        Solid("Pavement", new Vector3(0f, 0.075f, 12f), new Vector3(Half * 2f, 0.15f, 4f), Paving);
        // Covers z 9.8 to 10, filling the gap up to the pavement's front edge, and stands 1 cm
        // higher than the pavement.
        Solid("Kerb", new Vector3(0f, 0.08f, 9.9f), new Vector3(Half * 2f, 0.16f, 0.2f), Concrete * new Color(0.9f, 0.9f, 0.9f));
        foreach (var (c, s) in Walls) Solid("Wall", c, s, Concrete);
        // Two layers of three: i % 3 picks the column and the whole-number i / 3 the layer. Crate
        // 4 lands at (3.9, 1.2, 4), its underside at 0.8, right on top of crate 1. The 0.9 spacing
        // leaves 0.1 between neighbours.
        for (var i = 0; i < 6; i++) Crate(new Vector3(3f + (i % 3) * 0.9f, 0.4f + (i / 3) * 0.8f, 4f));

        // Two walkable sheets, the yard at height 0 and the pavement at 0.15. The kerb's strip
        // from z 9.8 to 10 belongs to neither. The walls are cut out before the data is handed
        // over; the crates are not, since they can be pushed about.
        var nav = new NavMeshData()
            .AddRectangle(-Half + 1f, -Half + 1f, Half - 1f, 9.8f)
            .AddRectangle(-Half + 1f, 10f, Half - 1f, 14f, 0.15f);
        foreach (var (c, s) in Walls) nav.AddBoxObstacle(c, s);
        NavMesh.AddNavMeshData(nav);

        var player = ThirdPersonController.Create("shootingPlayer", new Vector3(0f, 0.05f, 0f), CharacterLook.Player);
        // The maximum is set before ResetHealth, and both before the HUD is built, because the HUD
        // shows the current health straight away.
        player.health.maxHealth = OnFootSetup.PlayerHealth;
        player.health.ResetHealth();
        player.itemManager.ChangeEquipSlot(WeaponData.RifleSlot);
        var camObj = new GameObject("shootingCameraObj") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.55f, 0.7f, 0.9f);
        var rig = camObj.AddComponent<GalleryCamera>();
        rig.target = player;
        player.aimCamera = camObj.transform;

        var area = new GameObject("Pavement walk").AddComponent<WaypointArea>();
        // Eighteen steps from -34 to 34 add two points each, a zigzag of 36 between z 11 and 13.
        // The last is at x 36, still on the pavement and inside the nav mesh.
        for (var x = -34f; x <= 34f; x += 4f)
        {
            area.waypoints.Add(new Vector3(x, 0.15f, 11f));
            area.waypoints.Add(new Vector3(x + 2f, 0.15f, 13f));
        }
        for (var i = 0; i < 10; i++) Walkers.Create(area, new Vector3(-18f + i * 4f, 0.15f, 12f), 100 + i);
        // Both gangsters start more than 28 m from the player at the origin, beyond the sightRange
        // of 22 that Gangster gives them.
        Gangster(new Vector3(-6f, 0f, -28f), 7, WeaponKind.Pistol);
        Gangster(new Vector3(8f, 0f, -30f), 8, WeaponKind.Rifle);

        Cursor.lockState = CursorLockMode.Locked;
        GalleryHud.Build(player);
        camObj.AddComponent<GalleryRestart>();
        GalleryDemo.StartFromEnvironment(player, rig, area);
    }

    /// <summary>The player on foot in the city, with walkers on its pavements and two gangsters near the start.</summary>
    public static void BuildCity(Scene scene)
    {
        var map = CityBuilder.Build(scene, variantB: false);
        var player = ThirdPersonController.Create("shootingPlayer", map.playerStartPosition + new Vector3(0f, 0.05f, 0f), CharacterLook.Player);
        player.health.maxHealth = OnFootSetup.PlayerHealth;
        player.health.ResetHealth();
        player.transform.rotation = map.playerStartRotation;
        player.itemManager.ChangeEquipSlot(WeaponData.PistolSlot);
        var camObj = new GameObject("shootingCameraObj") { tag = "MainCamera" };
        camObj.AddComponent<Camera>().farClipPlane = 600f;
        var rig = camObj.AddComponent<GalleryCamera>();
        rig.target = player;
        // Starts the camera with the same heading as the player, who was turned to the map's start
        // rotation above.
        rig.yaw = Quat.ToEuler(map.playerStartRotation).Y;
        player.aimCamera = camObj.transform;
        // The area owning the waypoint nearest the start, found during the loop below and given to
        // the demo. On a tie the earlier area stays. It remains null if no area has waypoints, and
        // then the demo is not started.
        WaypointArea? first = null;
        var firstDistance = float.MaxValue;
        var seed = 1000;
        foreach (var a in map.pedestrianAreas)
        {
            var area = new GameObject(a.name).AddComponent<WaypointArea>();
            area.waypoints.AddRange(a.waypoints);
            var n = area.count;
            for (var i = 0; i < n; i++)
            {
                var d = Vector3.Distance(area.waypoints[i], map.playerStartPosition);
                if (d < firstDistance) (first, firstDistance) = (area, d);
            }
            // An empty area keeps its object but gets no walker; without this the index n - 1
            // below would be -1.
            if (n == 0) continue;
            // One walker for every ten waypoints, but at least one: 7 waypoints give one at index
            // 0, and 25 give two, at 0 and 10.
            for (var i = 0; i < Math.Max(1, n / 10); i++)
            {
                // The game wakes only the walkers near the player; the gallery places only those.
                if (Vector3.Distance(area.waypoints[Math.Min(i * 10, n - 1)], map.playerStartPosition) > 90f) continue;
                // The seed advances only for walkers really placed, so changing the 90 m limit
                // also changes the seeds of those that follow.
                Walkers.Create(area, area.waypoints[Math.Min(i * 10, n - 1)] + new Vector3(0.2f, 0f, 0.2f), seed++);
                area.totalPedestriansAttached++;
            }
        }
        var fwd = Quat.Forward(map.playerStartRotation);
        // The distance ahead follows the player's start heading, but the 3 m to the side is along
        // world X, whichever way the player faces.
        Gangster(map.playerStartPosition + fwd * 25f + new Vector3(3f, 0f, 0f), 7, WeaponKind.Pistol);
        Gangster(map.playerStartPosition + fwd * 30f - new Vector3(3f, 0f, 0f), 8, WeaponKind.Rifle);
        Cursor.lockState = CursorLockMode.Locked;
        GalleryHud.Build(player);
        // Replaces the default, which is the yard, so that R comes back to the city.
        camObj.AddComponent<GalleryRestart>().scene = CityName;
        if (first is not null) GalleryDemo.StartFromEnvironment(player, rig, first);
    }

    /// <summary>
    /// Collider and renderer get the same size while the transform's scale is left alone, so what
    /// is seen and what is hit agree. Without a Rigidbody it stays fixed.
    /// </summary>
    static void Solid(string name, Vector3 center, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        var r = go.AddComponent<ShapeRenderer>();
        r.size = size;
        r.color = color;
    }

    /// <summary>
    /// Like Solid, but the Rigidbody makes it movable. The 0.8 m edge is what the stacking steps in
    /// Build rely on.
    /// </summary>
    static void Crate(Vector3 at)
    {
        var go = new GameObject("Crate");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(0.8f);
        var r = go.AddComponent<ShapeRenderer>();
        r.size = new Vector3(0.8f);
        r.color = new Color(0.6f, 0.42f, 0.22f);
        go.AddComponent<Rigidbody>().mass = 8f;
    }

    /// <summary>
    /// The seed picks the look, then shirt and trousers are overridden so that gangsters dress
    /// alike whatever their seed. The yaw is fixed at 180 degrees, so they start facing -Z.
    /// </summary>
    static void Gangster(Vector3 at, int seed, WeaponKind weapon)
    {
        var look = CharacterLook.FromSeed(seed) with { shirt = new Color(0.12f, 0.12f, 0.14f), trousers = new Color(0.2f, 0.2f, 0.22f) };
        var g = AICharacter.Create<ShooterAI>("Gangster", at, look, weapon);
        g.sightRange = 22f;
        g.ragdollTemplate = Ragdoll.Copy;
        g.transform.rotation = Quat.Euler(0f, 180f, 0f);
    }
}

/// <summary>R starts the scene again.</summary>
public sealed class GalleryRestart : Behaviour
{
    public string scene = OnFootGallery.Name;

    public override void Update()
    {
        if (Input.GetKeyDown(Key.R))
        {
            // The time scale is global, so it is put back to 1 before loading; otherwise a slowed
            // or stopped clock could carry over into the new run.
            Time.timeScale = 1f;
            SceneManager.LoadScene(scene);
        }
    }
}

/// <summary>The yard's HUD: crosshair, the held weapon, health, the controls, and the weapon panel.</summary>
public static class GalleryHud
{
    /// <summary>
    /// Assigns its handlers with = rather than +=, so any handler set earlier on these callbacks is
    /// replaced, and one set later replaces the HUD's.
    /// </summary>
    public static void Build(ThirdPersonController player)
    {
        var canvas = UiKit.Canvas("GalleryHud");
        var root = canvas.transform;
        UiKit.Image(UiKit.Box("CrossH", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 3)), Color.white);
        UiKit.Image(UiKit.Box("CrossV", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3, 26)), Color.white);
        var hintBack = UiKit.Box("Hints", root, new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(1880, 52));
        UiKit.Image(hintBack, new Color(0f, 0f, 0f, 0.45f), SpriteFactory.Panel(16, Color.white));
        UiKit.Label(UiKit.Fill("HintText", hintBack.transform), OnFootGallery.Hints, 23, Color.white);
        // This label and the health one start empty; ShowWeapon and ShowHealth below fill them.
        var weapon = UiKit.Label(UiKit.Box("Weapon", root, new Vector2(0f, 1f), new Vector2(240, -50), new Vector2(440, 60)), "", 40, Color.white, TextAnchor.MiddleLeft, bold: true);
        var health = UiKit.Label(UiKit.Box("Health", root, new Vector2(0f, 1f), new Vector2(240, -110), new Vector2(440, 50)), "", 34, new Color(0.5f, 1f, 0.5f), TextAnchor.MiddleLeft, bold: true);
        var wasted = UiKit.ShadowLabel("Wasted", root, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1200, 200), "WASTED  -  press R", 110, new Color(0.9f, 0.15f, 0.1f));
        wasted.gameObject.SetActive(false);
        // The shadow is a separate object, reachable only by its name, so hiding the label alone
        // would leave it on screen.
        GameObject.Find("Wasted Shadow")?.SetActive(false);

        var panel = UiKit.Box("WeaponPanel", root, new Vector2(1f, 0.5f), new Vector2(-190, 0), new Vector2(340, 520));
        UiKit.Image(panel, new Color(0f, 0f, 0f, 0.55f), SpriteFactory.Panel(24, Color.white));
        var items = player.itemManager;
        // Buttons go down in steps of 100 from 200. Five fit the 520 high panel, the last centred
        // at -200 with its edge at -240; a sixth would hang outside, so a longer list needs a
        // taller panel or smaller steps.
        var y = 200f;
        foreach (var w in items.items)
        {
            var slot = w.slot;
            UiKit.Button("Gun" + slot, panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(300, 80), $"{slot}  {w.name}", () => items.SelectWeapon(slot), fontSize: 36);
            y -= 100f;
        }
        panel.gameObject.SetActive(false);
        // The item manager gets the hidden panel to open; choosing a weapon hides it again through
        // the callback below.
        items.inventoryPanel = panel.gameObject;
        items.onWeaponSelected = _ => panel.gameObject.SetActive(false);

        void ShowWeapon(int slot, WeaponData w) => weapon.text = $"{w.name}  [{slot}]";
        // Rounds up, so 0.4 health still reads 1 and a living player is not shown with 0.
        void ShowHealth() => health.text = $"Health {MathF.Ceiling(player.health.currentHealth)}";
        // The callbacks report only later changes, so the starting values are written here once.
        ShowWeapon(items.equippedSlot, items.equippedItem);
        ShowHealth();
        items.onEquipSlotChanged = ShowWeapon;
        player.health.onDamaged = (_, _) => ShowHealth();
        player.onDeathAnimation = () =>
        {
            wasted.gameObject.SetActive(true);
            GameObject.Find("Wasted Shadow")?.SetActive(true);
        };
    }
}
