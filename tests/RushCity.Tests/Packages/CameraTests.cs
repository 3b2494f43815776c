/*
 * Tests how CameraBrain drives the real camera from virtual ones, reading the result off the
 * camera's transform and field of view after some frames. The CameraTests constructor builds a
 * scene with ground, the real camera with its brain and a player at the origin; tests then add
 * virtual cameras, and some put a ThirdPersonCamera rig on the same object. ChaseCameraTests makes
 * a host and scene of its own, because the chase body needs a moving rigidbody to follow.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Packages;

public sealed class CameraTests : IDisposable
{
    readonly TestHost t = new();
    Camera _real = null!;
    CameraBrain _brain = null!;
    Transform _player = null!;

    public CameraTests()
    {
        t.Host.FrameSeconds = 1f / 60f;
        t.Scene("cams", _ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            _real = cam.AddComponent<Camera>();
            _brain = cam.AddComponent<CameraBrain>();
            var p = new GameObject("Player");
            _player = p.transform;
        });
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Makes a camera that holds a fixed world offset from the player and looks at it. Both
    /// dampings are 0, so it is in place at once and tests can compare exact positions. Those that
    /// use a rig switch the body to None afterwards.
    /// </summary>
    VirtualCamera Virtual(string name, int priority, Vector3 offset, float fov)
    {
        var go = new GameObject(name);
        var v = go.AddComponent<VirtualCamera>();
        v.priority = priority;
        v.follow = _player;
        v.lookAt = _player;
        v.body = VirtualCameraBody.WorldOffset;
        v.followOffset = offset;
        v.followDamping = 0f;
        v.lookAtDamping = 0f;
        v.fieldOfView = fov;
        return v;
    }

    [Fact]
    public void The_brain_shows_the_highest_priority_camera_and_blends_on_a_change()
    {
        var low = Virtual("Low", 10, new Vector3(0, 2, -6), 60f);
        var high = Virtual("High", 20, new Vector3(10, 5, 0), 40f);
        t.Frames(2);
        Assert.Same(high, _brain.activeVirtualCamera);
        // The player is at the origin, so the camera's position equals the offset.
        Assert.Equal(new Vector3(10, 5, 0), _real.transform.position);
        Assert.Equal(40f, _real.fieldOfView, 3);

        high.gameObject.SetActive(false);
        t.Frames(1);
        Assert.Same(low, _brain.activeVirtualCamera);
        Assert.True(_brain.isBlending);
        // Halfway through the blend, X should lie between 10 and 0 and the view between 40 and 60
        // degrees. The ranges are wide, so they do not depend on the shape of the easing.
        t.Seconds(_brain.defaultBlend / 2);
        var mid = _real.transform.position;
        Assert.InRange(mid.X, 1f, 9f); // on the way, not at either end
        Assert.InRange(_real.fieldOfView, 41f, 59f);
        // One and a half blend times have now passed, so it must have ended on the low camera's
        // own values.
        t.Seconds(_brain.defaultBlend);
        Assert.False(_brain.isBlending);
        Assert.True(Vector3.Distance(new Vector3(0, 2, -6), _real.transform.position) < 1e-3f);
        Assert.Equal(60f, _real.fieldOfView, 3);

        // A tie goes to the camera switched on last.
        var twin = Virtual("Twin", 10, new Vector3(-4, 2, 0), 50f);
        t.Frames(1);
        // High is still switched off, so Low and Twin are the two that tie at 10.
        Assert.Same(twin, _brain.activeVirtualCamera);
    }

    [Fact]
    public void Noise_shakes_the_view_within_its_amplitude()
    {
        var v = Virtual("Shaky", 10, new Vector3(0, 2, -6), 60f);
        t.Frames(2);
        var steady = _real.transform.rotation;
        v.amplitudeGain = 2f;
        var most = 0f;
        for (var i = 0; i < 120; i++)
        {
            t.Frames(1);
            // Keeps the largest swing, as noise passes near zero and a single frame could look
            // steady. The peak must show that there is shaking at all, yet stay within twice the
            // gain of 2.
            most = MathF.Max(most, Quat.Angle(steady, _real.transform.rotation));
        }
        Assert.InRange(most, 0.3f, 4f);
    }

    [Theory]
    [InlineData(10f, 4.5f)] // no wall within reach: full distance
    [InlineData(2.5f, 2.3f)] // a wall 2.5 m behind: pulled in in front of it
    [InlineData(1.2f, 1.0f)] // the sweep keeps the camera its radius off the wall
    public void The_on_foot_rig_pulls_in_before_a_wall(float wallBehind, float expectedMax)
    {
        var wall = new GameObject("Wall");
        // The rig looks along +Z from behind; the wall stands across -Z behind the pivot.
        wall.transform.position = new Vector3(0, 1.6f, -wallBehind - 0.5f);
        // The box is 1 m thick and its centre lies half a metre further back, so the near face is
        // at -wallBehind: for 2.5 the centre is at z -3 and the face at -2.5.
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 6, 1);
        var v = Virtual("OnFoot", 10, Vector3.Zero, 60f);
        // With no body and nothing to look at, the virtual camera leaves its pose to the rig.
        v.body = VirtualCameraBody.None;
        v.lookAt = null;
        var rig = v.gameObject.AddComponent<ThirdPersonCamera>();
        rig.target = _player;
        rig.pitch = 0f;
        // The rig was added after the virtual camera, so Awake is called by hand once the rig is
        // in place and set up.
        v.Awake();
        t.Frames(3);
        var cam = _real.transform.position;
        var pivot = _player.position + Vector3.UnitY * rig.pivotHeight;
        var d = Vector3.Distance(cam, pivot);
        // expectedMax is an outer limit with 5 cm of slack, measured from the pivot above the
        // player and not from its feet.
        Assert.True(d <= expectedMax + 0.05f, $"camera {d} m out with the wall at {wallBehind}");
        Assert.True(cam.Z > -wallBehind, "the camera stays on the player's side of the wall");
        Assert.False(Physics.Linecast(pivot, cam), "nothing stands between camera and player");
    }

    [Fact]
    public void Lock_on_turns_the_rig_to_the_target_at_its_lock_speed()
    {
        var v = Virtual("OnFoot", 10, Vector3.Zero, 60f);
        v.body = VirtualCameraBody.None;
        v.lookAt = null;
        var rig = v.gameObject.AddComponent<ThirdPersonCamera>();
        rig.target = _player;
        v.Awake();
        var enemy = new GameObject("Enemy");
        enemy.transform.position = new Vector3(20, 0, 0); // due right: yaw 90
        rig.lockOnTarget = enemy.transform;
        rig.lockSpeed = 90f;
        t.Seconds(0.5);
        Assert.InRange(rig.yaw, 40f, 50f); // half a second at 90 degrees a second
        // Another second at this speed would carry the yaw on to about 135, so a reading near 90
        // shows that it stops at the target.
        t.Seconds(1);
        Assert.InRange(rig.yaw, 89f, 91f);
    }
}

public sealed class ChaseCameraTests
{
    [Fact]
    public void The_chase_body_sits_behind_the_way_a_body_is_going()
    {
        using var t = new TestHost();
        t.Host.FrameSeconds = 1f / 60f;
        Rigidbody body = null!;
        Camera real = null!;
        t.Scene("chase", _ =>
        {
            var cam = new GameObject("Main Camera");
            real = cam.AddComponent<Camera>();
            cam.AddComponent<CameraBrain>();
            var go = new GameObject("Puck");
            go.AddComponent<SphereCollider>();
            body = go.AddComponent<Rigidbody>();
            // There is no ground in this scene, and a fall would add a downward part to the motion
            // the camera follows.
            body.useGravity = false;
            var v = new GameObject("Chase").AddComponent<VirtualCamera>();
            v.body = VirtualCameraBody.Chase;
            v.follow = go.transform;
            v.lookAt = go.transform;
            v.followOffset = new Vector3(0, 2, -6);
            v.followDamping = 0f;
        });
        // Facing +Z but going off at 45 degrees: the camera swings part of the way round behind the motion.
        body.velocity = new Vector3(14, 0, 14);
        t.Frames(3);
        // Points from the camera to the body. Sitting straight behind the facing would give X 0,
        // so X above 1 shows the swing, and Z above 1 shows it has not gone all the way to the
        // side.
        var behind = body.position - real.transform.position;
        Assert.True(behind.X > 1f && behind.Z > 1f, $"camera offset {behind}");
        // The swing turns the offset without stretching it, so the level distance stays near the 6
        // m of followOffset.
        Assert.InRange(new Vector2(behind.X, behind.Z).Length(), 5.5f, 6.5f);
        // 0.95 allows about 18 degrees between the view and the line to the body.
        Assert.True(Vector3.Dot(Quat.Forward(real.transform.rotation), Vec3.SafeNormalize(behind)) > 0.95f, "it looks at the body");
    }
}
