using System.Numerics;

namespace RushCity.Platform;

/// <summary>A camera the renderer draws the 3D scene through. The enabled camera with the highest depth wins.</summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> Live = new();

    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public Color backgroundColor { get; set; } = new(0.45f, 0.62f, 0.85f);

    public override void OnEnable() => Live.Add(this);
    public override void OnDisable() => Live.Remove(this);

    public static Camera? main
    {
        get
        {
            Live.RemoveAll(c => !c.Exists());
            Camera? best = null;
            foreach (var c in Live)
                if (c.isActiveAndEnabled && (best is null || c.depth > best.depth || (c.depth == best.depth && c.CompareTag("MainCamera") && !best.CompareTag("MainCamera"))))
                    best = c;
            return best;
        }
    }
}

public enum LightKind { Directional, Point }

public sealed class Light : Behaviour
{
    public LightKind kind { get; set; } = LightKind.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    public Color ambient { get; set; } = new(0.35f, 0.35f, 0.4f);
}

public enum ShapeKind { Box, Sphere, Cylinder, Plane, Capsule }

/// <summary>Draws a unit primitive scaled by the transform: a 1×1×1 box, a sphere of diameter 1, a cylinder
/// of diameter 1 and height 1, a 1×1 plane facing +Y.</summary>
public sealed class ShapeRenderer : Behaviour
{
    public ShapeKind shape { get; set; } = ShapeKind.Box;
    public Color color { get; set; } = Color.white;
    /// <summary>Extra offset and size of the primitive within the object.</summary>
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;
    public bool castShadows { get; set; } = true;
}
