using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Packages;

/// <summary>A wheel's own step: its ray, its suspension and the spring and damper force, as the car and the tank use it.</summary>
public sealed class CvkWheelTests : IDisposable
{
    const float Dt = 0.02f;
    readonly TestHost t = new();
    Rigidbody _body = null!;
    CvkWheel _wheel = null!;

    /// <summary>A held body with one wheel (0.3 m travel, 0.3 m radius) whose mount stands <paramref name="height"/> over the ground.</summary>
    void Build(float height, bool bodyUnderWheel = false)
    {
        t.Host.FrameSeconds = Dt;
        t.Scene("wheel", _ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
            var go = new GameObject("Body");
            go.transform.position = new Vector3(0, height, 0);
            _body = go.AddComponent<Rigidbody>();
            _body.isKinematic = true;
            if (bodyUnderWheel)
            {
                var skid = new GameObject("Skid");
                skid.transform.SetParent(go.transform, false);
                skid.transform.localPosition = new Vector3(0, -0.3f, 0);
                skid.AddComponent<BoxCollider>().size = new Vector3(1, 0.1f, 1);
            }
            var w = new GameObject("Wheel");
            w.transform.SetParent(go.transform, false);
            _wheel = w.AddComponent<CvkWheel>();
            _wheel.radius = 0.3f;
            _wheel.suspensionDistance = 0.3f;
            _wheel.spring = 10000f;
            _wheel.damper = 1000f;
        });
        t.Frames(1);
    }

    public void Dispose() => t.Dispose();

    [Theory]
    // mount height, length the step before, bump stop, cast -> on the ground, length after, load
    [InlineData(0.5f, 0.2f, true, true, true, 0.2f, 1000f)]     // at rest: the spring alone, 0.1 m in at 10 kN/m
    [InlineData(0.5f, 0.21f, true, true, true, 0.2f, 1500f)]    // closing at 0.5 m/s: the damper adds 500 N
    [InlineData(0.5f, 0.1f, true, true, true, 0.2f, 0f)]        // opening at 5 m/s: it would pull, so it carries nothing
    [InlineData(0.31f, 0.01f, true, true, true, 0.01f, 8900f)]  // 1 cm left: the bump stop adds 6 kN
    [InlineData(0.31f, 0.01f, false, true, true, 0.01f, 2900f)] // the same without a bump stop (the tank's)
    [InlineData(0.5f, 0.2f, true, false, false, 0.24f, 0f)]     // not cast (a wheel switched off): in the air
    [InlineData(2f, 0.1f, true, true, false, 0.14f, 0f)]        // out of reach: eases out at 2 m/s
    public void Its_step_casts_springs_and_damps(float height, float before, bool bumpStop, bool cast, bool grounded, float length, float load)
    {
        Build(height);
        _wheel.suspensionLength = before;

        var onGround = _wheel.Suspend(_body, Vector3.UnitY, ~0, Dt, extendSpeed: 2f, bumpStop, cast, out var mount);

        Assert.Equal(grounded, onGround);
        Assert.Equal(grounded, _wheel.isGrounded);
        Assert.Equal(length, _wheel.suspensionLength, 4);
        Assert.Equal(load, _wheel.load, 0);
        Assert.Equal(new Vector3(0, height, 0), mount);
        if (grounded) Assert.Equal("Ground", _wheel.groundHit.collider!.name);
    }

    [Fact]
    public void Its_own_body_under_the_wheel_is_not_ground()
    {
        Build(0.5f, bodyUnderWheel: true);
        _wheel.suspensionLength = 0.2f;
        Assert.False(_wheel.Suspend(_body, Vector3.UnitY, ~0, Dt, extendSpeed: 1f, bumpStop: false, cast: true, out _));
        Assert.Equal(0f, _wheel.load);
        Assert.Equal(0.22f, _wheel.suspensionLength, 4); // eased out at 1 m/s
    }
}
