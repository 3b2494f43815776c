using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Low-poly city pieces built in code and shared: a few building kinds, a street lamp, a tree, a car and road
/// tiles, all in one vertex-coloured material so merged streets draw in few calls.
/// </summary>
public static class CityKit
{
    static readonly Color Window = new(0.18f, 0.26f, 0.38f);
    static readonly Color WindowLit = new(0.95f, 0.82f, 0.45f);
    static readonly Color Roof = new(0.3f, 0.3f, 0.32f);

    static Material? s_material;
    static Mesh[]? s_buildings;
    static Mesh? s_lamp, s_tree, s_road, s_sidewalk;
    static readonly Dictionary<Color, Mesh> s_cars = new();

    /// <summary>The one lit material every kit piece uses; its colours come from the meshes.</summary>
    public static Material Material => s_material ??= new Material("City") { vertexColors = true };

    public static IReadOnlyList<Mesh> Buildings => s_buildings ??=
    [
        Building("Building.Brick", new Vector3(12f, 18f, 12f), new Color(0.62f, 0.36f, 0.28f), 3),
        Building("Building.Stone", new Vector3(14f, 30f, 12f), new Color(0.78f, 0.74f, 0.66f), 5),
        Building("Building.Tower", new Vector3(11f, 45f, 11f), new Color(0.55f, 0.64f, 0.72f), 7),
        Building("Building.Shop", new Vector3(13f, 9f, 10f), new Color(0.86f, 0.78f, 0.52f), 11),
    ];

    public static Mesh Lamp => s_lamp ??= BuildLamp();
    public static Mesh Tree => s_tree ??= BuildTree();
    /// <summary>A 10 m × 10 m piece of road with a dashed centre line, a little above y = 0 so the ground never shows through.</summary>
    public static Mesh Road => s_road ??= BuildRoad();
    /// <summary>A 4 m × 10 m kerbed pavement, 0.15 m high.</summary>
    public static Mesh Sidewalk => s_sidewalk ??= new MeshBuilder().AddBox(new Vector3(0f, 0.075f, 0f), new Vector3(4f, 0.15f, 10f), new Color(0.62f, 0.61f, 0.58f)).ToMesh("Sidewalk");

    /// <summary>A hatchback in <paramref name="paint"/>, 4.2 m long, nose along +Z, wheels on y = 0.</summary>
    public static Mesh Car(Color paint)
    {
        lock (s_cars)
        {
            if (!s_cars.TryGetValue(paint, out var m)) s_cars[paint] = m = BuildCar(paint);
            return m;
        }
    }

    static Mesh Building(string name, Vector3 size, Color wall, int seed)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        b.AddBox(new Vector3(0f, h.Y, 0f), size, [wall, wall, Roof, wall, wall, wall]);
        b.AddBox(new Vector3(0f, size.Y + 0.4f, 0f), new Vector3(size.X + 0.6f, 0.8f, size.Z + 0.6f), Roof);
        // Window bands a hand's width proud of each wall, some lit.
        const float floor = 3.2f;
        var floors = (int)((size.Y - 2f) / floor);
        for (var f = 0; f < floors; f++)
        {
            var y = 2.6f + f * floor;
            for (var side = 0; side < 4; side++)
            {
                var alongX = side < 2;
                var len = (alongX ? size.X : size.Z) - 1.6f;
                var count = Math.Max(2, (int)(len / 3.6f)); // wide panes: each one costs vertices on every frame it is seen
                var step = len / count;
                for (var w = 0; w < count; w++)
                {
                    var lit = ((f * 7 + w * 3 + side + seed) % 5) == 0;
                    var c = lit ? WindowLit : Window;
                    var along = -len * 0.5f + step * (w + 0.5f);
                    // A flat pane just proud of the wall: two triangles, where a box would take twelve.
                    var (n, u) = side switch
                    {
                        0 => (Vector3.UnitZ, Vector3.UnitX),
                        1 => (-Vector3.UnitZ, Vector3.UnitX),
                        2 => (Vector3.UnitX, Vector3.UnitZ),
                        _ => (-Vector3.UnitX, Vector3.UnitZ),
                    };
                    var depth = alongX ? h.Z : h.X;
                    var centre = n * (depth + 0.04f) + u * along + new Vector3(0f, y, 0f);
                    Pane(b, centre, n, u * (step * 0.34f), new Vector3(0f, 0.8f, 0f), c);
                }
            }
        }
        // A door on the front.
        b.AddBox(new Vector3(0f, 1.2f, -h.Z - 0.06f), new Vector3(1.6f, 2.4f, 0.12f), new Color(0.25f, 0.17f, 0.12f));
        return b.ToMesh(name);
    }

    /// <summary>A rectangle facing <paramref name="normal"/>, spanning ±<paramref name="halfU"/> and ±<paramref name="halfV"/>.</summary>
    static void Pane(MeshBuilder b, Vector3 centre, Vector3 normal, Vector3 halfU, Vector3 halfV, Color c)
    {
        ReadOnlySpan<Vector3> corners = [centre - halfU - halfV, centre - halfU + halfV, centre + halfU + halfV, centre + halfU - halfV];
        b.AddPolygon(corners, normal, c);
    }

    static Mesh BuildLamp()
    {
        var b = new MeshBuilder();
        var pole = new Color(0.2f, 0.22f, 0.24f);
        b.AddCylinder(new Vector3(0f, 2.5f, 0f), 0.09f, 5f, 6, pole);
        b.AddBox(new Vector3(0f, 5f, 0.6f), new Vector3(0.12f, 0.12f, 1.3f), pole);
        b.AddBox(new Vector3(0f, 4.9f, 1.2f), new Vector3(0.4f, 0.15f, 0.5f), new Color(1f, 0.93f, 0.7f));
        return b.ToMesh("Lamp");
    }

    static Mesh BuildTree()
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0f, 1.2f, 0f), 0.18f, 2.4f, 6, new Color(0.4f, 0.27f, 0.16f));
        b.AddSphere(new Vector3(0f, 3.4f, 0f), 1.6f, 8, 6, new Color(0.27f, 0.52f, 0.22f));
        b.AddSphere(new Vector3(0.6f, 4.3f, 0.3f), 1.0f, 7, 5, new Color(0.32f, 0.58f, 0.25f));
        return b.ToMesh("Tree");
    }

    static Mesh BuildRoad()
    {
        var b = new MeshBuilder();
        b.AddQuad(new(-5f, 0.03f, -5f), new(-5f, 0.03f, 5f), new(5f, 0.03f, 5f), new(5f, 0.03f, -5f), new Color(0.24f, 0.24f, 0.26f));
        var paint = new Color(0.92f, 0.9f, 0.8f);
        for (var z = -4f; z < 5f; z += 5f)
            b.AddQuad(new(-0.12f, 0.05f, z), new(-0.12f, 0.05f, z + 2.5f), new(0.12f, 0.05f, z + 2.5f), new(0.12f, 0.05f, z), paint);
        return b.ToMesh("Road");
    }

    static Mesh BuildCar(Color paint)
    {
        var b = new MeshBuilder();
        var dark = new Color(0.1f, 0.1f, 0.12f);
        var glass = new Color(0.3f, 0.42f, 0.52f);
        // Side profile (z, y) pushed out across the width: a low body, then the cabin with sloped screens.
        ReadOnlySpan<Vector2> body = [new(-2.1f, 0.35f), new(2.1f, 0.35f), new(2.1f, 0.75f), new(1.9f, 0.95f), new(-2.0f, 0.95f), new(-2.1f, 0.8f)];
        b.AddExtrusion(body, -0.85f, 0.85f, ExtrudeAxis.X, paint, paint);
        ReadOnlySpan<Vector2> cabin = [new(-1.6f, 0.95f), new(0.9f, 0.95f), new(0.2f, 1.5f), new(-1.4f, 1.5f)];
        b.AddExtrusion(cabin, -0.75f, 0.75f, ExtrudeAxis.X, glass, paint);
        // Wheels: cylinders turned onto their sides.
        var wheel = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        foreach (var (x, z) in new[] { (-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            b.Push(new Vector3(x, 0.36f, z), wheel);
            b.AddCylinder(Vector3.Zero, 0.36f, 0.3f, 10, dark, new Color(0.6f, 0.6f, 0.62f));
            b.Pop();
        }
        // Lamps: headlights in front, tail lights behind, and bumpers.
        b.AddBox(new Vector3(-0.6f, 0.68f, 2.11f), new Vector3(0.35f, 0.14f, 0.04f), new Color(1f, 0.97f, 0.85f));
        b.AddBox(new Vector3(0.6f, 0.68f, 2.11f), new Vector3(0.35f, 0.14f, 0.04f), new Color(1f, 0.97f, 0.85f));
        b.AddBox(new Vector3(-0.65f, 0.72f, -2.11f), new Vector3(0.3f, 0.12f, 0.04f), new Color(0.85f, 0.08f, 0.06f));
        b.AddBox(new Vector3(0.65f, 0.72f, -2.11f), new Vector3(0.3f, 0.12f, 0.04f), new Color(0.85f, 0.08f, 0.06f));
        b.AddBox(new Vector3(0f, 0.42f, 2.12f), new Vector3(1.7f, 0.14f, 0.1f), dark);
        b.AddBox(new Vector3(0f, 0.42f, -2.12f), new Vector3(1.7f, 0.14f, 0.1f), dark);
        return b.ToMesh($"Car {paint.ToHtml()}");
    }

    /// <summary>An object drawing <paramref name="mesh"/> in the kit's material.</summary>
    public static GameObject Place(string name, Mesh mesh, Vector3 position, float yawDegrees = 0f, bool isStatic = false, Transform? parent = null)
    {
        var go = new GameObject(name) { isStatic = isStatic };
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = Material;
        return go;
    }
}
