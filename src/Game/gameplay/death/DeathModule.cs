/*
 * Builds the parts of the gameplay scene that end a run or fall over. BuildWorld makes the kill
 * volumes, the loose props, the prewarmed ragdoll pool and the adapter that hangs the death hooks
 * on AI people; BuildHud makes the suicide button, and Connect adds it to the on-foot controls, so
 * BuildHud has to run before Connect. A kill volume is a trigger box whose DeathCollider ends the
 * run. A loose prop is a pair: a body with HitDropAndReset, and a separate touch trigger that
 * passes the player's contact on to it.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>
/// Death and what falls: the suicide button, the kill volumes where the city can be left (the park's pond, past
/// the boundary wall, under the ground), the loose street furniture, and the ragdoll templates of the AI people.
/// </summary>
public sealed class DeathModule : GameplayModule
{
    /// <summary>
    /// An upper limit: fewer stand when the filters in LooseFurniture leave fewer spots. With the
    /// kinds dealt in turn, a full 36 gives eight bins and seven of each other kind.
    /// </summary>
    public const int LooseProps = 36;
    const float KillDepth = 60f, OutsideWidth = 80f;
    // Ray casts (cameras, wheels, sight) pass through the kill volumes and the props' touch shells.
    const int IgnoreRaycastLayer = 2;

    /// <summary>
    /// Set by BuildHud and read by Connect, which doesn't check it for null.
    /// </summary>
    GameObject? _suicide;

    public override void BuildWorld()
    {
        var root = new GameObject("Death");
        KillVolumes(root.transform);
        LooseFurniture(root.transform);
        // Made while the loading cover is up: a death in play only dresses a kept copy.
        var templates = context.gameObject.AddComponent<RagdollTemplates>();
        // Fills the pool to RagdollTemplates.Prewarmed, 12 + 4 + 6 + 12 = 34 copies; a death
        // beyond a kind's stock still builds one in play.
        templates.Prewarm();
        context.gameObject.AddComponent<AiDeathHooksAdapter>();
    }

    public override void BuildHud()
    {
        var b = kit.HudButton("SuicideButton", root, new Vector2(0, 1), new Vector2(HudKit.Edge + 330, -HudKit.TopInset), new Vector2(230, 80), "SUICIDE", Key.None, p.OnClickSuicide, fontSize: 30);
        // No key is passed to the button itself; its input action is looked up by name here.
        b.action = InputActions.Get(GameActions.Suicide);
        _suicide = b.gameObject;
    }

    public override void Connect()
    {
        // Only the on-foot character can be killed by it: the button comes and goes with the on-foot controls.
        var controls = p.shootingControlls;
        // Array.Resize puts a longer copy in the local variable only, so the player keeps the old
        // array until it is assigned back below. Each call of Connect appends the button once
        // more.
        Array.Resize(ref controls, controls.Length + 1);
        controls[^1] = _suicide!;
        p.shootingControlls = controls;
        if (root.gameObject.GetComponent<AdClearance>() is { } clear) clear.Below(RectTransform.Of(_suicide!));
    }

    // ---------- kill volumes ----------

    void KillVolumes(Transform parent)
    {
        var city = map.layout;
        var pond = city.pond;
        // The water's surface up to a person's knees: walking or driving in ends the run.
        Volume(parent, "PondWater", pond.Center3(CityPlan.KerbHeight + 0.3f), new Vector3(pond.width, 0.6f, pond.depth));
        var b = city.bounds;
        var h = 200f;
        // The walls reach from -60 to 140: half of 200 less 60 puts their middle at 40. The slab
        // below spans -60 to -50, so it shares their bottom edge and leaves no gap.
        var y = h * 0.5f - KillDepth;
        // North and south run 80 past the city at both ends and so fill the corners; east and west
        // need only the city's own depth. Each wall starts flush with the bounds and extends
        // outwards.
        Volume(parent, "EdgeNorth", new Vector3(b.center.X, y, b.maxZ + OutsideWidth * 0.5f), new Vector3(b.width + 2f * OutsideWidth, h, OutsideWidth));
        Volume(parent, "EdgeSouth", new Vector3(b.center.X, y, b.minZ - OutsideWidth * 0.5f), new Vector3(b.width + 2f * OutsideWidth, h, OutsideWidth));
        Volume(parent, "EdgeEast", new Vector3(b.maxX + OutsideWidth * 0.5f, y, b.center.Y), new Vector3(OutsideWidth, h, b.depth));
        Volume(parent, "EdgeWest", new Vector3(b.minX - OutsideWidth * 0.5f, y, b.center.Y), new Vector3(OutsideWidth, h, b.depth));
        // Under the safety net below the ground: whatever got through both has left the city.
        Volume(parent, "EdgeBelow", new Vector3(b.center.X, -KillDepth + 5f, b.center.Y), new Vector3(b.width + 2f * OutsideWidth, 10f, b.depth + 2f * OutsideWidth));
    }

    /// <summary>
    /// The center is a world position, set after parenting. The box must be a trigger, since
    /// DeathCollider listens for trigger entry and not for collisions.
    /// </summary>
    static void Volume(Transform parent, string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name) { layer = IgnoreRaycastLayer };
        go.transform.SetParent(parent, false);
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        go.AddComponent<DeathCollider>();
    }

    // ---------- loose props ----------

    public enum LooseKind { Bin, Bench, Cone, Hydrant, LightPost }

    /// <summary>Beside the street furniture nearest the start: knocked by the player, back 10 s later.</summary>
    void LooseFurniture(Transform parent)
    {
        var city = map.layout;
        var start = map.playerStartPosition;
        var spots = new List<(float d, Vector3 at, float yaw)>();
        foreach (var prop in city.props)
        {
            // These props only supply spots. The kind that is placed comes from the dealing order
            // further down, which is how cones appear although no cone is looked for.
            if (prop.kind is not (PropKind.Bin or PropKind.Bench or PropKind.Hydrant or PropKind.StreetLight)) continue;
            var yaw = prop.yaw * MathF.PI / 180f;
            // A unit vector to the prop's side: yaw 0 gives (1, 0, 0), yaw 90 gives (0, 0, -1).
            var side = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
            var at = prop.position + side * 1.8f;
            // The 1.8 offset must stay above the 1.2 clearance: NearAnyProp also tests the prop
            // the spot came from, and would otherwise reject every spot.
            if (city.InsideBuilding(at, 0.8f) || city.BlockAt(at) is null || city.pond.Contains(at, 2f) || NearAnyProp(city, at, 1.2f)) continue;
            // Clear of the parked cars' doors and of where the player starts.
            if (Vector3.DistanceSquared(at, start) < 25f || map.parkingBays.Any(b => Vector3.DistanceSquared(b.position, at) < 16f)) continue;
            spots.Add((Vector3.DistanceSquared(at, start), at, prop.yaw));
        }
        // Nearest first, so the limit drops the farthest spots. The distances are squared, which
        // leaves the order unchanged.
        spots.Sort((a, b) => a.d.CompareTo(b.d));
        var placed = new List<Vector3>();
        var n = 0;
        foreach (var (_, at, yaw) in spots)
        {
            if (n >= LooseProps) break;
            // Keeps loose props at least 3 apart (9 is 3 squared). A skipped spot doesn't advance
            // n, so the kinds still follow one another without a gap.
            if (placed.Exists(q => Vector3.DistanceSquared(q, at) < 9f)) continue;
            placed.Add(at);
            // The 5 must match the number of LooseKind values, which are dealt in declared order:
            // n = 4 is a light post, n = 5 a bin again.
            LooseProp(parent, (LooseKind)(n % 5), at with { Y = city.GroundHeightAt(at) }, yaw);
            n++;
        }
    }

    /// <summary>
    /// Measured on the ground plane, so a difference in height doesn't hide a close prop.
    /// </summary>
    static bool NearAnyProp(CityLayout city, Vector3 at, float r)
    {
        foreach (var p in city.props)
            if (Vector2.DistanceSquared(new Vector2(p.position.X, p.position.Z), new Vector2(at.X, at.Z)) < r * r) return true;
        return false;
    }

    /// <summary>One loose prop standing at <paramref name="at"/> (its foot), turned by <paramref name="yawDegrees"/>.</summary>
    public static HitDropAndReset LooseProp(Transform parent, LooseKind kind, Vector3 at, float yawDegrees)
    {
        var (size, mass) = kind switch
        {
            LooseKind.Bin => (new Vector3(0.55f, 0.95f, 0.55f), 12f),
            LooseKind.Bench => (new Vector3(1.7f, 0.85f, 0.6f), 30f),
            LooseKind.Cone => (new Vector3(0.4f, 0.7f, 0.4f), 3f),
            LooseKind.Hydrant => (new Vector3(0.35f, 0.8f, 0.35f), 25f),
            _ => (new Vector3(0.22f, 4.5f, 0.22f), 40f),
        };
        var go = new GameObject("Loose" + kind);
        go.transform.SetParent(parent, false);
        // The box is centred on its object, so the foot position is raised by half the height: a
        // bin 0.95 tall sits at 0.475.
        go.transform.SetPositionAndRotation(at + new Vector3(0f, size.Y * 0.5f, 0f), Quat.Euler(0f, yawDegrees, 0f));
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        Look(go, kind, size);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = true;
        // Added after the pose and the Rigidbody are set, because its Awake records that pose as
        // the one to return to and looks up the body.
        var prop = go.AddComponent<HitDropAndReset>();

        // The touch shell stays where the prop stood, a hand's width larger all round.
        var shell = new GameObject(go.name + "Touch") { layer = IgnoreRaycastLayer };
        // A sibling of the prop, not its child; as a child it would roll away with the knocked
        // body.
        shell.transform.SetParent(parent, false);
        shell.transform.SetPositionAndRotation(go.transform.position, go.transform.rotation);
        var t = shell.AddComponent<BoxCollider>();
        // The growth is split between opposite sides: 0.15 on each side and 0.05 at top and
        // bottom.
        t.size = size + new Vector3(0.3f, 0.1f, 0.3f);
        t.isTrigger = true;
        shell.AddComponent<HitDropTouch>().prop = prop;
        return prop;
    }

    /// <summary>
    /// Adds renderers only; the collider stays the single box. Centers are measured from the box's
    /// middle, so -half is the foot and +half the top.
    /// </summary>
    static void Look(GameObject go, LooseKind kind, Vector3 size)
    {
        void Shape(ShapeKind shape, Vector3 center, Vector3 s, Color c)
        {
            var r = go.AddComponent<ShapeRenderer>();
            r.shape = shape;
            r.center = center;
            r.size = s;
            r.color = c;
        }
        var half = size.Y * 0.5f;
        switch (kind)
        {
            case LooseKind.Bin:
                Shape(ShapeKind.Cylinder, Vector3.Zero, size, Color.FromBytes(46, 92, 60));
                Shape(ShapeKind.Cylinder, new Vector3(0f, half, 0f), new Vector3(size.X * 1.08f, 0.06f, size.Z * 1.08f), Color.FromBytes(30, 60, 40));
                break;
            case LooseKind.Bench:
                Shape(ShapeKind.Box, new Vector3(0f, 0f, 0f), new Vector3(size.X, 0.08f, size.Z), Color.FromBytes(140, 96, 56));
                Shape(ShapeKind.Box, new Vector3(0f, half * 0.6f, -size.Z * 0.45f), new Vector3(size.X, size.Y * 0.4f, 0.06f), Color.FromBytes(140, 96, 56));
                // The legs run from the foot up to the seat's middle: centred at -half * 0.5 and
                // half tall.
                Shape(ShapeKind.Box, new Vector3(-size.X * 0.42f, -half * 0.5f, 0f), new Vector3(0.08f, half, size.Z * 0.9f), Color.FromBytes(50, 50, 54));
                Shape(ShapeKind.Box, new Vector3(size.X * 0.42f, -half * 0.5f, 0f), new Vector3(0.08f, half, size.Z * 0.9f), Color.FromBytes(50, 50, 54));
                break;
            case LooseKind.Cone:
                Shape(ShapeKind.Box, new Vector3(0f, -half + 0.02f, 0f), new Vector3(size.X, 0.04f, size.Z), Color.FromBytes(230, 96, 20));
                Shape(ShapeKind.Cylinder, new Vector3(0f, -half * 0.35f, 0f), new Vector3(size.X * 0.7f, size.Y * 0.6f, size.Z * 0.7f), Color.FromBytes(240, 110, 24));
                Shape(ShapeKind.Cylinder, new Vector3(0f, half * 0.55f, 0f), new Vector3(size.X * 0.4f, size.Y * 0.35f, size.Z * 0.4f), Color.FromBytes(245, 245, 245));
                break;
            case LooseKind.Hydrant:
                Shape(ShapeKind.Cylinder, Vector3.Zero, size, Color.FromBytes(196, 36, 32));
                Shape(ShapeKind.Sphere, new Vector3(0f, half, 0f), new Vector3(size.X, size.X * 0.8f, size.Z), Color.FromBytes(170, 30, 28));
                Shape(ShapeKind.Cylinder, new Vector3(0f, half * 0.3f, 0f), new Vector3(size.X * 1.6f, 0.12f, 0.14f), Color.FromBytes(170, 30, 28));
                break;
            default:
                Shape(ShapeKind.Cylinder, Vector3.Zero, size, Color.FromBytes(70, 74, 80));
                // The arm reaches 0.7 forward from the pole's axis with the lamp under its far
                // end, both outside the pole's thin collider.
                Shape(ShapeKind.Box, new Vector3(0f, half - 0.05f, 0.35f), new Vector3(0.2f, 0.12f, 0.7f), Color.FromBytes(70, 74, 80));
                Shape(ShapeKind.Box, new Vector3(0f, half - 0.13f, 0.6f), new Vector3(0.22f, 0.05f, 0.3f), Color.FromBytes(255, 240, 190));
                break;
        }
    }
}
