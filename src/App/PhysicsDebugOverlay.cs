/*
 * Toggles the physics world's debug flag on F10 and, while the flag is set and a main camera
 * exists, draws that world's lines in a 3D pass of its own.
 */
using Raylib_cs;
using RushCity.Platform;
using RlColor = Raylib_cs.Color;

namespace RushCity.App;

/// <summary>F10 switches the physics debug drawing (collider outlines, rays, contacts) on and off over the scene.</summary>
internal static class PhysicsDebugOverlay
{
    static readonly List<DebugLine> Lines = new();

    public static void Draw(GameEngine engine)
    {
        if (engine.Physics is not PhysicsWorld world) return;
        // The key is read before the camera check, so the switch works even while no main camera
        // exists.
        if (engine.Input.GetKeyDown(Key.F10)) world.DebugDrawing = !world.DebugDrawing;
        if (!world.DebugDrawing || Camera.main is not { } cam) return;
        Lines.Clear();
        world.BuildDebugLines(Lines);
        var pose = RenderMath.CameraPose(cam.transform.position, cam.transform.rotation);
        Raylib.BeginMode3D(new Camera3D(pose.Position, pose.Target, pose.Up, cam.fieldOfView, CameraProjection.Perspective));
        // Lines are batched, and the depth setting counts only when a batch is drawn, so earlier
        // work is flushed before the test goes off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest(); // outlines show through what they outline
        foreach (var l in Lines)
        {
            var c = l.color;
            var color = new RlColor((byte)(c.r * 255f), (byte)(c.g * 255f), (byte)(c.b * 255f), (byte)(c.a * 255f));
            Raylib.DrawLine3D(RenderMath.ToRenderSpace(l.from), RenderMath.ToRenderSpace(l.to), color);
        }
        // Draws the lines while the depth test is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }
}
