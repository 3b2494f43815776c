using System.Numerics;

namespace RushCity.Platform;

/// <summary>A camera pose in render space, in the look-at form renderers take.</summary>
public readonly record struct RenderCamera(Vector3 Position, Vector3 Target, Vector3 Up);

/// <summary>The internal size the 3D pass draws at, and whether it needs an off-screen target to get it.</summary>
public readonly record struct RenderTargetSize(int Width, int Height, bool Offscreen);

/// <summary>
/// The one place engine space turns into render space. The engine is left-handed (+X right, +Y up, +Z forward);
/// OpenGL is right-handed, so X is mirrored. Matrices here use System.Numerics' row-vector layout.
/// </summary>
public static class RenderMath
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 ToRenderSpace(Vector3 engine) => new(-engine.X, engine.Y, engine.Z);

    /// <summary>
    /// An engine-space transform as a render-space one. Mirroring on both sides keeps the determinant's sign,
    /// so meshes keep their face winding unless the transform mirrors by itself.
    /// </summary>
    public static Matrix4x4 ToRenderSpace(Matrix4x4 engine) => Mirror * engine * Mirror;

    /// <summary>True when the matrix turns faces inside out (odd number of negative scales).</summary>
    public static bool FlipsWinding(Matrix4x4 m) => m.GetDeterminant() < 0f;

    /// <summary>Places a unit primitive: scaled by <paramref name="size"/>, moved by <paramref name="center"/>
    /// within the object, then by the object's world matrix.</summary>
    public static Matrix4x4 ShapeMatrix(Vector3 center, Vector3 size, Matrix4x4 world) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center) * world;

    public static RenderCamera CameraPose(Vector3 position, Quaternion rotation)
    {
        var forward = Quat.Forward(rotation);
        var up = Quat.Up(rotation);
        return new RenderCamera(ToRenderSpace(position), ToRenderSpace(position + forward), ToRenderSpace(up));
    }

    /// <summary>The right-handed look-at view of a render-space camera, as OpenGL renderers build it.</summary>
    public static Matrix4x4 ViewMatrix(RenderCamera camera) => Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);

    /// <summary>The direction a light shines along, in render space.</summary>
    public static Vector3 LightDirection(Quaternion rotation) => ToRenderSpace(Quat.Forward(rotation));

    /// <summary>
    /// The 3D pass's size for a requested render resolution (0 = the window's own). It never exceeds the window;
    /// anything smaller is drawn off-screen and scaled up.
    /// </summary>
    public static RenderTargetSize RenderTarget(int requestedWidth, int requestedHeight, int windowWidth, int windowHeight, float renderScale = 1f)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var w = requestedWidth <= 0 || requestedHeight <= 0 ? windowWidth : Math.Min(requestedWidth, windowWidth);
        var h = requestedWidth <= 0 || requestedHeight <= 0 ? windowHeight : Math.Min(requestedHeight, windowHeight);
        // The quality level's scale applies on top of whatever resolution was asked for.
        var s = Math.Clamp(renderScale, 0.1f, 1f);
        w = Math.Max(1, (int)(w * s));
        h = Math.Max(1, (int)(h * s));
        return new RenderTargetSize(w, h, w < windowWidth || h < windowHeight);
    }
}
