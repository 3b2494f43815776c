using System.Numerics;

namespace RushCity.Platform;

/// <summary>A camera the renderer draws the 3D scene through. The enabled camera with the highest depth wins
/// the screen; a camera with a <see cref="targetTexture"/> draws into it instead.</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    /// <summary>Where the sky gradient is off: clears to this colour.</summary>
    public Color backgroundColor { get; set; } = new(0.45f, 0.62f, 0.85f);
    /// <summary>Clears to the sky gradient of <see cref="RenderSettings"/> (true) or to <see cref="backgroundColor"/>.</summary>
    public bool drawSky { get; set; }
    /// <summary>Draws into this picture instead of the screen (a minimap, a mirror).</summary>
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Added to the drawn view only, in the camera's own axes (a shake): the transform, and with it
    /// whatever rig placed it, is left alone.</summary>
    public Vector3 viewOffset { get; set; }
    public Quaternion viewTilt { get; set; } = Quaternion.Identity;

    public override void OnEnable() => RenderSystem.For(engine!).Add(this);
    public override void OnDisable() => RenderSystem.Existing(engine!)?.Remove(this);

    /// <summary>Size of what it draws into, in pixels: its picture, or the screen.</summary>
    public Vector2 pixelSize => targetTexture is { } t
        ? new Vector2(t.width, t.height)
        : new Vector2(Math.Max(1, engine!.Services.Device.ScreenWidth), Math.Max(1, engine.Services.Device.ScreenHeight));

    /// <summary>
    /// A world point in viewport space: x and y 0..1 from the bottom-left of the view, z its distance in front of
    /// the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        var size = pixelSize;
        var tanY = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
        var tanX = tanY * size.X / size.Y;
        // Behind the camera the projection flips; keep the sign of z so callers can tell.
        var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        return new Vector3(0.5f + local.X / (z * tanX) * 0.5f, 0.5f + local.Y / (z * tanY) * 0.5f, local.Z);
    }

    /// <summary>A world point in screen pixels from the bottom-left (UI space), z its distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var size = pixelSize;
        return new Vector3(v.X * size.X, v.Y * size.Y, v.Z);
    }

    /// <summary>The ray from the camera through a screen point in pixels from the bottom-left (UI space).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = pixelSize;
        var tanY = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
        var tanX = tanY * size.X / size.Y;
        var local = new Vector3((screen.X / size.X * 2f - 1f) * tanX, (screen.Y / size.Y * 2f - 1f) * tanY, 1f);
        return new Ray(transform.position, Vector3.Transform(local, transform.rotation));
    }

    public static Camera? main
    {
        get
        {
            var sys = GameEngine.CurrentOrNull is { } e ? RenderSystem.Existing(e) : null;
            if (sys is null) return null;
            Camera? best = null;
            var cams = sys.cameraList;
            for (var i = 0; i < cams.Count; i++)
                if (cams[i] is var c && c.isActiveAndEnabled && c.targetTexture is null && (best is null || c.depth > best.depth || (c.depth == best.depth && c.CompareTag("MainCamera") && !best.CompareTag("MainCamera"))))
                    best = c;
            return best;
        }
    }
}

/// <summary>A picture a camera draws into; the window keeps a GPU copy of that size.</summary>
public sealed class RenderTexture(int width, int height)
{
    static int s_ids;
    public int id { get; } = Interlocked.Increment(ref s_ids);
    public int width { get; } = Math.Max(1, width);
    public int height { get; } = Math.Max(1, height);
}

public enum LightKind { Directional, Point }

/// <summary>A light; the first live directional light is the sun, overriding <see cref="RenderSettings"/>' sun.</summary>
public sealed class Light : Behaviour
{
    public LightKind kind { get; set; } = LightKind.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;

    public override void OnEnable() => RenderSystem.For(engine!).Add(this);
    public override void OnDisable() => RenderSystem.Existing(engine!)?.Remove(this);
}

public enum ShapeKind { Box, Sphere, Cylinder, Plane, Capsule }

/// <summary>Draws a unit primitive scaled by the transform: a 1×1×1 box, a sphere of diameter 1, a cylinder
/// of diameter 1 and height 1, a 1×1 plane facing +Y, a capsule of diameter 1 and height 2. Drawn through the
/// render system with the built-in meshes and one shared material per colour.</summary>
public sealed class ShapeRenderer : Renderer
{
    ShapeKind _shape = ShapeKind.Box;
    Color _color = Color.white;
    Material? _material;

    public ShapeKind shape { get => _shape; set { _shape = value; system?.Changed(this); } }
    public Color color { get => _color; set { _color = value; _material = null; system?.Changed(this); } }
    /// <summary>Extra offset and size of the primitive within the object.</summary>
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;
    public bool castShadows { get => castShadow; set => castShadow = value; }

    internal override Mesh drawMesh => BuiltinMeshes.For(_shape);
    internal override Material drawMaterial => _material ??= BuiltinMeshes.MaterialFor(_color);
    internal override Matrix4x4 meshOffset => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center);
    internal override bool hasMeshOffset => center != Vector3.Zero || size != Vector3.One;
}
