/*
 * Holds the built-in shapes, materials and soft particle texture that are shared across the run.
 * Meshes and the fixed materials sit behind Lazy fields, so each is built on first access through
 * its property, and later reads return the same instance. Geometry goes through a MeshBuilder and
 * is then copied into a Mesh. Materials for plain colours are instead made on demand and cached by
 * colour. Because callers receive shared objects, editing one changes everything drawn with it.
 */
using System.Numerics;

namespace RushCity.Platform;

/// <summary>The unit primitives <see cref="ShapeRenderer"/> draws, built once for the run and shared.</summary>
public static class BuiltinMeshes
{
    static readonly Lazy<Mesh> s_box = new(() => new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).ToMesh("Builtin.Box"));
    static readonly Lazy<Mesh> s_sphere = new(() => new MeshBuilder().AddSphere(Vector3.Zero, 0.5f, 16, 10).ToMesh("Builtin.Sphere"));
    static readonly Lazy<Mesh> s_cylinder = new(() => new MeshBuilder().AddCylinder(Vector3.Zero, 0.5f, 1f, 20).ToMesh("Builtin.Cylinder"));
    /// <summary>
    /// The height of 2 includes the caps: with radius 0.5 the straight part is 2 - 2 × 0.5 = 1, so
    /// the capsule spans y from -1 to 1.
    /// </summary>
    static readonly Lazy<Mesh> s_capsule = new(() => new MeshBuilder().AddCapsule(Vector3.Zero, 0.5f, 2f, 16).ToMesh("Builtin.Capsule"));
    static readonly Lazy<Mesh> s_plane = new(() =>
    {
        var b = new MeshBuilder();
        // Corner order sets the facing: the cross product of the first two edges, (0,0,1) ×
        // (1,0,1), points to +Y.
        b.AddQuad(new(-0.5f, 0f, -0.5f), new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f));
        return b.ToMesh("Builtin.Plane");
    });

    static readonly Lazy<Mesh> s_billboard = new(() =>
    {
        var b = new MeshBuilder();
        b.AddQuad(new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f));
        return b.ToMesh("Builtin.Billboard");
    });

    static readonly Lazy<Mesh> s_disc = new(() =>
    {
        // Opaque in the middle, clear at the rim: a soft shadow with no texture.
        var b = new MeshBuilder();
        const int segments = 20;
        var o = b.AddVertex(Vector3.Zero, Vector3.UnitY, Color.white, new Vector2(0.5f, 0.5f));
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            b.AddVertex(new Vector3(MathF.Sin(a) * 0.5f, 0f, MathF.Cos(a) * 0.5f), Vector3.UnitY, Color.white.WithAlpha(0f));
        }
        // The centre is vertex 0 and the rim is 1 to 20, so the modulo closes the fan: the last
        // triangle, i = 19, uses 0, 20, 1.
        for (var i = 0; i < segments; i++) b.AddTriangle(o, 1 + i, 1 + (i + 1) % segments);
        return b.ToMesh("Builtin.Disc");
    });

    static readonly Lazy<Material> s_particle = new(() => new Material("Builtin.Particle")
    {
        lit = false,
        surface = SurfaceMode.Transparent,
        mainTexture = SoftDot(),
        doubleSided = true,
    });

    /// <summary>
    /// The colour stays white, so a ribbon shows its own vertex colours; lines and trails fall back
    /// to this when their material is null.
    /// </summary>
    static readonly Lazy<Material> s_line = new(() => new Material("Builtin.Line") { lit = false, surface = SurfaceMode.Transparent, doubleSided = true });

    static readonly Lazy<Material> s_shadow = new(() => new Material("Builtin.BlobShadow", Color.black) { lit = false, surface = SurfaceMode.Transparent });

    /// <summary>A 1×1 quad facing -Z, turned to face the camera for particles.</summary>
    public static Mesh Billboard => s_billboard.Value;
    /// <summary>A disc of diameter 1 facing +Y, its vertex alpha fading to the rim.</summary>
    public static Mesh Disc => s_disc.Value;
    /// <summary>Soft round puffs, unlit and transparent.</summary>
    public static Material ParticleMaterial => s_particle.Value;
    public static Material LineMaterial => s_line.Value;
    public static Material ShadowMaterial => s_shadow.Value;

    static Texture SoftDot()
    {
        const int n = 32;
        var t = new Texture("Builtin.SoftDot", n, n);
        var px = t.pixels.Pixels;
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var dx = (x + 0.5f) / n * 2f - 1f;
            var dy = (y + 0.5f) / n * 2f - 1f;
            var d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
            // Squaring makes the falloff steep near the centre and gentle at the edge. Pixel (15,
            // 15) has d ≈ 0.044 and alpha byte 232; corners are clamped to d = 1 and get 0.
            var a = (1f - d) * (1f - d);
            var i = (y * n + x) * 4;
            // Colour is white even where alpha is 0, so bilinear filtering blends in no dark
            // fringe.
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255f);
        }
        t.pixels.MarkChanged();
        return t;
    }

    public static Mesh Box => s_box.Value;
    public static Mesh Sphere => s_sphere.Value;
    public static Mesh Cylinder => s_cylinder.Value;
    public static Mesh Capsule => s_capsule.Value;
    /// <summary>1×1, facing +Y.</summary>
    public static Mesh Plane => s_plane.Value;

    static readonly Dictionary<Color, Material> s_byColor = new();

    /// <summary>One shared lit material per colour, so shapes of a colour draw together.</summary>
    public static Material MaterialFor(Color color)
    {
        // Dictionary does not support concurrent writes, so lookup and insert share one lock,
        // which also keeps two callers from making different materials for one colour.
        lock (s_byColor)
        {
            if (!s_byColor.TryGetValue(color, out var m)) s_byColor[color] = m = new Material($"Shape {color.ToHtml()}", color);
            return m;
        }
    }

    /// <summary>
    /// Box is also the fallback for a kind with no case here, so a new ShapeKind draws as a box
    /// until it is added.
    /// </summary>
    public static Mesh For(ShapeKind kind) => kind switch
    {
        ShapeKind.Sphere => Sphere,
        ShapeKind.Cylinder => Cylinder,
        ShapeKind.Plane => Plane,
        ShapeKind.Capsule => Capsule,
        _ => Box,
    };
}
