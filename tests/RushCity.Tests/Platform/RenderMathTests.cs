/*
 * Checks the conversion from the engine's space, where a camera looks along +Z with +X on its
 * right, to the mirrored space used for drawing, along with the choice of render target size. Clip
 * sends a point through the same steps as drawing: mirror, view, then projection. The other tests
 * compare RenderMath's matrices with plain vector arithmetic or with values worked out by hand.
 * Nothing here needs a window or a running engine.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Tests;

public class RenderMathTests
{
    const float Tol = 1e-4f;

    /// <summary>
    /// Compares by distance, not by component, so the tolerance bounds the whole error of the
    /// vector.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tol, $"expected {expected}, got {actual}");

    /// <summary>An engine-space point through the camera into clip space, as an OpenGL renderer does it.</summary>
    static Vector4 Clip(Vector3 enginePoint, Vector3 camPos, Quaternion camRot)
    {
        // System.Numerics multiplies row vectors from the left, so the product reads in the order
        // applied: view first, then projection. The result is not yet divided by W; callers do
        // that, and use the sign of W to tell ahead from behind.
        var view = RenderMath.ViewMatrix(RenderMath.CameraPose(camPos, camRot));
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(60f * Mathx.Deg2Rad, 16f / 9f, 0.3f, 1000f);
        return Vector4.Transform(new Vector4(RenderMath.ToRenderSpace(enginePoint), 1f), view * proj);
    }

    [Theory] // camera yaw, pitch, roll in degrees
    [InlineData(0, 0, 0)]
    [InlineData(90, 0, 0)]
    [InlineData(180, 0, 0)]
    [InlineData(-135, 30, 0)]
    [InlineData(45, -60, 0)]
    [InlineData(0, 0, 20)]
    public void CameraRightIsScreenRight_AndUpIsScreenUp(float yaw, float pitch, float roll)
    {
        var camPos = new Vector3(3, 2, -7);
        var rot = Quat.Euler(pitch, yaw, roll);
        // Ten units ahead and two to the side gives about 2 / 10 / tan(30°) = 0.35 up the screen,
        // and 0.35 / (16 / 9) = 0.19 across it. Both clear the 0.05 limit, while a flipped axis
        // would come out negative.
        var ahead = camPos + Quat.Forward(rot) * 10f;

        var right = Clip(ahead + Quat.Right(rot) * 2f, camPos, rot);
        var up = Clip(ahead + Quat.Up(rot) * 2f, camPos, rot);
        var centre = Clip(ahead, camPos, rot);

        Assert.True(right.W > 0 && up.W > 0, "points ahead of the camera must be in front of it");
        Assert.True(right.X / right.W > 0.05f, $"camera-right landed at x = {right.X / right.W}");
        Assert.True(MathF.Abs(right.Y / right.W) < 1e-3f);
        Assert.True(up.Y / up.W > 0.05f, $"camera-up landed at y = {up.Y / up.W}");
        Assert.True(MathF.Abs(centre.X / centre.W) < 1e-3f && MathF.Abs(centre.Y / centre.W) < 1e-3f);
    }

    [Fact]
    public void WorldPlusX_IsOnTheRight_ForACameraLookingDownPlusZ()
    {
        var c = Clip(new Vector3(1, 0, 5), Vector3.Zero, Quaternion.Identity);
        Assert.True(c.W > 0 && c.X / c.W > 0);
        Assert.True(Clip(new Vector3(0, 0, -5), Vector3.Zero, Quaternion.Identity).W < 0, "behind the camera must stay behind");
    }

    /// <summary>
    /// Position, Euler angles in degrees, scale. The last pose has a negative X scale, so the
    /// winding check also meets a matrix that really mirrors.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(1, 1, 1) },
        { new Vector3(4, -2, 7), new Vector3(10, 35, -20), new Vector3(2, 0.5f, 3) },
        { new Vector3(-1, 3, 2), new Vector3(0, 90, 0), new Vector3(-1, 1, 1) },
    };

    [Theory, MemberData(nameof(Poses))]
    public void RenderSpaceTransform_AgreesWithMirroringTheEngineResult(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        // Scale, then rotation, then translation, in row-vector order. Mirroring a point after the
        // engine's transform must equal applying the converted matrix to the mirrored point; the
        // zero point tests the translation alone.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quat.Euler(euler)) * Matrix4x4.CreateTranslation(pos);
        var render = RenderMath.ToRenderSpace(world);
        foreach (var p in new[] { Vector3.Zero, new Vector3(0.5f, -0.5f, 0.5f), new Vector3(1, 2, 3) })
            Near(RenderMath.ToRenderSpace(Vector3.Transform(p, world)), Vector3.Transform(RenderMath.ToRenderSpace(p), render));
        // The conversion mirrors both the input and the output side of the matrix, and the two
        // cancel, so winding must not change.
        Assert.Equal(RenderMath.FlipsWinding(world), RenderMath.FlipsWinding(render));
    }

    /// <summary>
    /// The sign of the determinant decides: -1 * -1 * 1 is positive, so two mirrors cancel, and -2
    /// flips just as -1 does. The rotation has determinant 1 and must make no difference.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, false)]
    [InlineData(-1, 1, 1, true)]
    [InlineData(1, 1, -2, true)]
    [InlineData(-1, -1, 1, false)]
    public void OnlyAnOddNumberOfMirrorsTurnsFacesInsideOut(float x, float y, float z, bool flips) =>
        Assert.Equal(flips, RenderMath.FlipsWinding(RenderMath.ToRenderSpace(
            Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateFromQuaternion(Quat.Euler(20, 70, 0)))));

    [Fact]
    public void ShapeMatrix_SizesThenOffsetsWithinTheObject_ThenAppliesTheWorld()
    {
        // Object at (10, 0, 0), turned a quarter about +Y (local +X becomes world -Z), scaled 2 on local X.
        var world = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateFromQuaternion(Quat.AngleAxis(90, Vector3.UnitY)) * Matrix4x4.CreateTranslation(10, 0, 0);
        // The numbers tell the orders apart. Adding the centre before the size would give (0.5 +
        // 1) * 3 * 2 = 9 along -Z, and adding it after the object's scale 1.5 * 2 + 1 = 4, instead
        // of 5.
        var m = RenderMath.ShapeMatrix(center: new Vector3(1, 0, 0), size: new Vector3(3, 1, 1), world);
        // Unit corner x = 0.5 -> 1.5 by size -> 2.5 by centre -> 5 by the object's scale -> world -Z.
        Near(new Vector3(10, 0.5f, -5), Vector3.Transform(new Vector3(0.5f, 0.5f, 0), m));
    }

    [Fact]
    public void LightDirection_IsTheLightsForward_Mirrored()
    {
        Near(new Vector3(0, -1, 0), RenderMath.LightDirection(Quat.Euler(90, 0, 0)));
        // A yaw of 90 turns forward to +X, which the mirror makes -X. The downward light above has
        // no X part and so stays as it is.
        Near(new Vector3(-1, 0, 0), RenderMath.LightDirection(Quat.Euler(0, 90, 0)));
    }

    /// <summary>
    /// A zero on either side of the request means the whole window, as 640 x 0 shows. Otherwise
    /// each side is limited on its own: 1920 x 540 becomes 1280 x 540, still off-screen because the
    /// height is smaller. An empty window gives 1 x 1, never a zero-sized target.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1280, 720, 1280, 720, false)]
    [InlineData(1280, 720, 1280, 720, 1280, 720, false)]
    [InlineData(960, 540, 1280, 720, 960, 540, true)]
    [InlineData(1920, 1080, 1280, 720, 1280, 720, false)]
    [InlineData(1920, 540, 1280, 720, 1280, 540, true)]
    [InlineData(640, 0, 1280, 720, 1280, 720, false)]
    [InlineData(640, 360, 0, 0, 1, 1, false)]
    public void RenderTarget_NeverExceedsTheWindow_AndGoesOffscreenOnlyWhenSmaller(
        int reqW, int reqH, int winW, int winH, int w, int h, bool offscreen) =>
        Assert.Equal(new RenderTargetSize(w, h, offscreen), RenderMath.RenderTarget(reqW, reqH, winW, winH));

    /// <summary>
    /// Level 0 scales by 0.7: 1280 * 0.7 = 896 and 720 * 0.7 = 504. Level 7 shows that a number
    /// above the levels compared below still gives a full-size profile.
    /// </summary>
    [Theory]
    [InlineData(0, 1280, 720, 896, 504)]
    [InlineData(1, 1280, 720, 1280, 720)] // drawing off-screen and scaling up cost more than it saved at this size
    [InlineData(2, 1280, 720, 1280, 720)]
    [InlineData(7, 1280, 720, 1280, 720)]
    public void Quality_scales_the_3d_pass_and_the_draw_distance_grows_with_the_level(int level, int winW, int winH, int w, int h)
    {
        var q = QualityProfile.For(level);
        // A 0 x 0 request starts from the window's size, so the scale alone decides whether the
        // target is smaller and therefore off-screen.
        Assert.Equal(new RenderTargetSize(w, h, w < winW), RenderMath.RenderTarget(0, 0, winW, winH, q.renderScale));
        Assert.True(QualityProfile.For(0).drawDistance < QualityProfile.For(1).drawDistance);
        Assert.True(QualityProfile.For(1).drawDistance < QualityProfile.For(2).drawDistance);
        // The watchdog's lowered resolution is scaled too.
        Assert.Equal(new RenderTargetSize(672, 378, true), RenderMath.RenderTarget(960, 540, 1280, 720, QualityProfile.For(0).renderScale));
    }
}
