using System.Numerics;

namespace RushCity.Platform;

/// <summary>The unit primitives <see cref="ShapeRenderer"/> draws, built once for the run and shared.</summary>
public static class BuiltinMeshes
{
    static readonly Lazy<Mesh> s_box = new(() => new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).ToMesh("Builtin.Box"));
    static readonly Lazy<Mesh> s_sphere = new(() => new MeshBuilder().AddSphere(Vector3.Zero, 0.5f, 16, 10).ToMesh("Builtin.Sphere"));
    static readonly Lazy<Mesh> s_cylinder = new(() => new MeshBuilder().AddCylinder(Vector3.Zero, 0.5f, 1f, 20).ToMesh("Builtin.Cylinder"));
    static readonly Lazy<Mesh> s_capsule = new(() => new MeshBuilder().AddCapsule(Vector3.Zero, 0.5f, 2f, 16).ToMesh("Builtin.Capsule"));
    static readonly Lazy<Mesh> s_plane = new(() =>
    {
        var b = new MeshBuilder();
        b.AddQuad(new(-0.5f, 0f, -0.5f), new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f));
        return b.ToMesh("Builtin.Plane");
    });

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
        lock (s_byColor)
        {
            if (!s_byColor.TryGetValue(color, out var m)) s_byColor[color] = m = new Material($"Shape {color.ToHtml()}", color);
            return m;
        }
    }

    public static Mesh For(ShapeKind kind) => kind switch
    {
        ShapeKind.Sphere => Sphere,
        ShapeKind.Cylinder => Cylinder,
        ShapeKind.Plane => Plane,
        ShapeKind.Capsule => Capsule,
        _ => Box,
    };
}
