/*
 * Tests what bodies and colliders report and do as the physics world steps: contact and trigger
 * callbacks, impulses, bounce, friction, interpolation, sleeping, switching off and on, and
 * allocation. A test builds a small scene through PhysicsFixture, hangs a recorder or driver
 * behaviour on an object where it needs one, steps the world and then checks counters, poses or
 * ray hits. Recorders are added before the steps they should hear. Expected numbers are worked out
 * from the scene's sizes, gravity of 9.81 and the length of a step, PhysicsFixture.Step.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Tests.Platform;

/// <summary>Counts every contact and trigger callback, stay included.</summary>
public sealed class StayRecorder : Behaviour
{
    /// <summary>
    /// Nothing resets these counters, so a test interested in a later stretch notes the count first
    /// and compares the difference.
    /// </summary>
    public int enters, stays, exits, triggerStays, triggerEnters, triggerExits;
    public Vector3 lastStayImpulse;
    public Collider? lastExitCollider;

    public override void OnCollisionEnter(Collision c) => enters++;
    public override void OnCollisionStay(Collision c)
    {
        stays++;
        // The wanted value is copied out and the Collision itself is not kept, as it is lent for
        // the callback.
        lastStayImpulse = c.impulse;
    }
    public override void OnCollisionExit(Collision c)
    {
        exits++;
        lastExitCollider = c.collider;
    }
    public override void OnTriggerEnter(Collider other) => triggerEnters++;
    public override void OnTriggerStay(Collider other) => triggerStays++;
    public override void OnTriggerExit(Collider other) => triggerExits++;
}

/// <summary>Each physics step sets a velocity and then adds an acceleration, as a vehicle's step does.</summary>
public sealed class SetThenPush : Behaviour
{
    public Vector3 Velocity, Acceleration;
    public override void FixedUpdate()
    {
        // Needs a Rigidbody on the same object. Since the velocity is set afresh each step, the
        // pushes do not pile up: a step ends at Velocity plus one step's worth of Acceleration.
        var rb = GetComponent<Rigidbody>()!;
        rb.velocity = Velocity;
        rb.AddForce(Acceleration, ForceMode.Acceleration);
    }
}

public class PhysicsContactTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test and theory case, so each starts with its own
    /// fixture and disposes it afterwards.
    /// </summary>
    readonly PhysicsFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void A_resting_box_hears_enter_once_then_stay_each_step_then_exit_when_lifted_off()
    {
        PhysicsFixture.Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The box is 1 high, so it rests with its centre at 0.5 and has 0.1 to fall first.
        var box = PhysicsFixture.Body("box", new Vector3(0, 0.6f, 0), mass: 2f);
        var rec = box.gameObject.AddComponent<StayRecorder>();
        f.Steps(30);
        Assert.Equal(1, rec.enters);
        // The step that brings the enter brings no stay, hence at most 29 of 30. The lower end
        // leaves up to ten steps for the short fall.
        Assert.InRange(rec.stays, 20, 29);
        // Resting: the ground carries its weight each step.
        Assert.Equal(2f * 9.81f * PhysicsFixture.Step, rec.lastStayImpulse.Y, 1);

        // The count is held from here: one more step must add exactly one stay, and lifting the
        // box off must add an exit but no further stay.
        var stays = rec.stays;
        f.Steps(1);
        Assert.Equal(stays + 1, rec.stays);
        box.position = new Vector3(0, 5, 0);
        f.Steps(2);
        Assert.Equal(1, rec.exits);
        Assert.Equal("ground", rec.lastExitCollider!.name);
        Assert.Equal(stays + 1, rec.stays);
    }

    [Fact]
    public void A_contact_ends_with_an_exit_when_its_object_is_switched_off()
    {
        var ground = PhysicsFixture.Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The recorder sits on the ground, not on the box, because the side that stays active is
        // the one that must still be told the contact is over.
        var groundRec = ground.AddComponent<StayRecorder>();
        var box = PhysicsFixture.Body("box", new Vector3(0, 0.6f, 0));
        f.Steps(10);
        Assert.Equal(1, groundRec.enters);
        box.gameObject.SetActive(false);
        f.Steps(2);
        Assert.Equal(1, groundRec.exits);
    }

    [Fact]
    public void A_body_inside_a_trigger_hears_stay_each_step()
    {
        // The zone reaches 2 from the origin on each axis and the ball floats at its centre, so it
        // overlaps from the first step without having to fly in.
        PhysicsFixture.Solid("zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4), trigger: true);
        var ball = PhysicsFixture.Body("ball", new Vector3(0, 0, 0), gravity: false, sphere: true);
        // Kept awake, so the stays cannot stop because the motionless ball fell asleep.
        ball.sleepThreshold = 0f;
        var rec = ball.gameObject.AddComponent<StayRecorder>();
        f.Steps(10);
        Assert.Equal(1, rec.triggerEnters);
        // Of ten steps one goes to the enter, leaving nine for stays; eight allows for an enter
        // that comes a step later.
        Assert.InRange(rec.triggerStays, 8, 9);
        ball.position = new Vector3(10, 0, 0);
        f.Steps(2);
        Assert.Equal(1, rec.triggerExits);
    }

    [Fact]
    public void Landing_on_a_mesh_reports_the_first_point_and_the_whole_impulse_of_the_step()
    {
        PhysicsFixture.MeshFloor(5f); // two triangles meet under the box: two library contacts, one pair
        var box = PhysicsFixture.Body("box", new Vector3(0, 3.5f, 0), mass: 3f, size: new Vector3(2, 1, 2));
        box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var log = box.gameObject.AddComponent<PhysicsRecorder>();
        f.Steps(80);

        // Both triangles belong to one collider, so their contacts must arrive as a single enter,
        // with the points and impulse of both gathered in it.
        var hit = Assert.Single(log.Hits);
        Assert.Equal("floor", hit.collider!.name);
        // The underside starts at 3, so the box lands at the square root of 2 × 9.81 × 3, about
        // 7.7 a second. Stopping it takes an impulse of that speed times its mass, so impulse over
        // mass should come out between about 6.1 and 9.2.
        var impact = MathF.Sqrt(2f * 9.81f * 3f);
        Assert.InRange(hit.impulse.Y / box.mass, impact * 0.8f, impact * 1.2f);
        Assert.InRange(hit.point.Y, -0.01f, 0.01f);
        Assert.True(hit.contactCount >= 3, $"{hit.contactCount} points"); // both triangles' points together
        Assert.Equal(0.5f, box.position.Y, 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_impulse_of_a_landing_is_the_whole_step_s_however_many_solver_passes(int substeps)
    {
        f.World.Substeps = substeps;
        PhysicsFixture.Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var box = PhysicsFixture.Body("box", new Vector3(0, 2.5f, 0), mass: 4f);
        var log = box.gameObject.AddComponent<PhysicsRecorder>();
        f.Steps(60);
        var hit = Assert.Single(log.Hits);
        // The underside falls 2, landing at about 6.3 a second, so 5.0 to 7.8 passes. The range is
        // the same for 1, 2 and 4 substeps: an impulse taken from just some of the passes would
        // come out smaller as their number grows.
        var impact = MathF.Sqrt(2f * 9.81f * 2f);
        Assert.InRange(hit.impulse.Y / box.mass, impact * 0.8f, impact * 1.25f);
    }

    [Fact]
    public void A_sphere_rolls_over_a_mesh_kerb_onto_the_pavement()
    {
        var go = new GameObject("street");
        // The last six indices are the kerb's upright face, a strip at z 0 from height 0 to 0.1
        // joining the two floors. The triangles are wound so that road and pavement face up and
        // the kerb faces -Z, toward the oncoming ball; keep that order when changing the mesh.
        go.AddComponent<MeshCollider>().SetMesh(
        [
            new(-10, 0, -10), new(10, 0, -10), new(10, 0, 0), new(-10, 0, 0),         // road
            new(-10, 0.1f, 0), new(10, 0.1f, 0), new(10, 0.1f, 10), new(-10, 0.1f, 10), // pavement
        ], [0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6, 3, 5, 2, 3, 4, 5]);
        var ball = PhysicsFixture.Body("ball", new Vector3(0, 0.5f, -4), sphere: true);
        ball.velocity = new Vector3(0, 0, 4f);
        f.Steps(150);
        Assert.True(ball.position.Z > 1f, $"stopped at z {ball.position.Z:F2}");
        // The pavement's 0.1 plus the ball's radius of 0.5, so the ball must be up on the pavement
        // and not sunk into it.
        Assert.Equal(0.6f, ball.position.Y, 1);
        // Cast down at z 2, beyond the kerb, to check that the mesh also answers queries with the
        // right height and an upward normal.
        Assert.True(Physics.Raycast(new Vector3(0, 2, 2), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal(0.1f, hit.point.Y, 3);
        Assert.Equal(1f, hit.normal.Y, 3);
    }

    [Theory]
    [InlineData(new[] { 0f, 0f, 0f }, new[] { 0, 3, 1 })]  // not a multiple of three
    [InlineData(new[] { 0f, 0f, 0f }, new[] { 0, 1, 5 })]  // out of range
    [InlineData(new[] { float.NaN, 0f, 0f }, new[] { 0, 0, 0 })]
    public void A_bad_mesh_is_refused_with_a_log_line_and_an_empty_collider(float[] first, int[] indices)
    {
        var go = new GameObject("bad");
        var mesh = go.AddComponent<MeshCollider>();
        // The case's numbers replace the first vertex; the other two are fixed. Three vertices
        // make 0 to 2 the valid indices, and the NaN case stays within them so that its vertex is
        // what is wrong.
        mesh.SetMesh([new(first[0], first[1], first[2]), new(1, 0, 0), new(0, 0, 1)], indices);
        f.Steps(2);
        Assert.Equal(0, mesh.triangleCount);
        // A refusal is logged and not thrown, and stepping the world with the emptied collider
        // must work too.
        Assert.Contains(f.t.LogTexts, l => l.Contains("MeshCollider 'bad': mesh refused"));
        // The ray goes down through the triangle these three corners would span, so a hit would
        // mean some of the mesh had been kept.
        Assert.False(Physics.Raycast(new Vector3(0.2f, 1, 0.2f), -Vector3.UnitY, 5f));
    }

    /// <summary>
    /// The ball falls 4.5 before it touches. At a bounce of 0.9 it should climb back about 0.81 of
    /// that, to a centre near 4.1, well over the 3 asked for. Averaging the two surfaces would give
    /// 0.45 and a centre near 1.4, which fails.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1.3f)]    // no bounce: it stays down
    [InlineData(0.9f, 0f, 3f)]    // bouncy ball, plain ground: the larger bounce wins
    [InlineData(0f, 0.9f, 3f)]    // plain ball, bouncy ground
    public void Bounce_comes_from_the_bouncier_surface(float ballBounce, float groundBounce, float reachesAtLeast)
    {
        var ground = PhysicsFixture.Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        ground.GetComponent<Collider>()!.material = new PhysicsMaterial { bounciness = groundBounce };
        var ball = PhysicsFixture.Body("ball", new Vector3(0, 5, 0), sphere: true);
        ball.GetComponent<Collider>()!.material = new PhysicsMaterial { bounciness = ballBounce };
        var fell = false;
        var peak = 0f;
        for (var i = 0; i < 150; i++)
        {
            f.Steps(1);
            // Moving upward marks the rebound. Heights count from then on, or the starting height
            // of 5 would be taken for the peak; a ball that never rises leaves the peak at 0.
            if (ball.velocity.Y > 0.5f) fell = true;
            if (fell) peak = MathF.Max(peak, ball.position.Y);
        }
        // The limit serves both ways: under 2 it is a ceiling the ball must stay below, otherwise
        // a height it must pass.
        if (reachesAtLeast < 2f) Assert.True(peak < reachesAtLeast, $"bounced to {peak:F2}");
        else Assert.True(peak > reachesAtLeast, $"bounced only to {peak:F2}");
    }

    [Theory]
    [InlineData(0f, true)]      // ice slides down a 20° slope
    [InlineData(0.8f, false)]   // rubber holds
    public void Friction_decides_whether_a_box_slides_down_a_slope(float friction, bool slides)
    {
        var slope = PhysicsFixture.Solid("slope", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        slope.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f);
        // The slope brings no friction of its own, so whatever holds the box comes from the box's
        // material. A 20° slope needs about 0.36 (its tangent) to hold, which 0.8 clears and 0
        // does not.
        slope.GetComponent<Collider>()!.material = new PhysicsMaterial { dynamicFriction = 0f };
        // Turning the offset with the slope sets the box face to face with it, within about 0.01
        // of touching, so that the distance measured later is sliding and not a drop.
        var box = PhysicsFixture.Body("box", Vector3.Transform(new Vector3(0, 0.52f, 0), slope.transform.rotation));
        box.transform.rotation = slope.transform.rotation;
        box.GetComponent<Collider>()!.material = new PhysicsMaterial { dynamicFriction = friction };
        var start = box.position;
        f.Steps(60);
        Assert.Equal(slides, Vector3.Distance(box.position, start) > 0.5f);
    }

    [Fact]
    public void Interpolated_poses_blend_the_last_two_steps_and_a_teleport_resets_both()
    {
        var plain = PhysicsFixture.Body("plain", new Vector3(5, 10, 0));
        var rb = PhysicsFixture.Body("smooth", new Vector3(0, 10, 0));
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        // A spin, so that the rotation has something to blend as well as the position.
        rb.angularVelocity = new Vector3(0, 2, 0);
        f.Steps(5);
        // A body without interpolation has no blended pose and says so by returning false.
        Assert.False(plain.TryGetInterpolatedPose(0.5f, out _, out _));

        // The pose before the step should be what fraction 0 gives, and the pose after it what
        // fraction 1 gives.
        var before = rb.position;
        var turnBefore = rb.rotation;
        f.Steps(1);
        var after = rb.position;
        Assert.True(rb.TryGetInterpolatedPose(0f, out var p0, out var r0));
        Assert.True(rb.TryGetInterpolatedPose(1f, out var p1, out var r1));
        Assert.True(rb.TryGetInterpolatedPose(0.5f, out var pm, out var rm));
        Assert.Equal(before, p0);
        Assert.Equal(after, p1);
        Assert.Equal((before.Y + after.Y) * 0.5f, pm.Y, 4);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared and its sign ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(r0, turnBefore)) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(r1, rb.rotation)) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(rm, Quaternion.Slerp(turnBefore, rb.rotation, 0.5f))) > 0.99999f);

        // A jump draws where it landed, at any fraction, before and after the next step.
        rb.position = new Vector3(50, 10, 0);
        // Fraction 0 is the telling one: with just the newer pose replaced it would still give the
        // old place, and the object would be drawn sliding across the gap.
        Assert.True(rb.TryGetInterpolatedPose(0f, out var moved, out _));
        Assert.Equal(new Vector3(50, 10, 0), moved);
        rb.transform.position = new Vector3(60, 10, 0); // a script moving the object directly
        Assert.True(rb.TryGetInterpolatedPose(0f, out moved, out _));
        Assert.Equal(new Vector3(60, 10, 0), moved);
        f.Steps(1);
        Assert.True(rb.TryGetInterpolatedPose(0f, out moved, out _));
        // X alone is compared, since gravity moves Y during the step.
        Assert.Equal(60f, moved.X, 3);
    }

    [Fact]
    public void Interpolation_switched_on_mid_fall_starts_from_where_the_body_is()
    {
        var rb = PhysicsFixture.Body("late", new Vector3(0, 20, 0));
        f.Steps(20);
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        Assert.True(rb.TryGetInterpolatedPose(1f, out var p, out _));
        Assert.Equal(rb.position, p);
        Assert.True(rb.TryGetInterpolatedPose(0f, out p, out _));
        // Falling from rest, 20 steps cover about ten times the distance of the last one, so a
        // blend from the starting point would lie much further off than one from the previous
        // step.
        Assert.True(Vector3.Distance(rb.position, p) < 0.2f); // one step back, not its starting point
    }

    [Fact]
    public void A_set_velocity_and_an_acceleration_added_in_the_same_step_both_act_in_that_step()
    {
        var rb = PhysicsFixture.Body("bike", new Vector3(0, 10, 0), gravity: false);
        var driver = rb.gameObject.AddComponent<SetThenPush>();
        driver.Velocity = new Vector3(5, 0, 0);
        driver.Acceleration = new Vector3(0, 0, 10);
        f.Steps(1);
        Assert.Equal(5f, rb.velocity.X, 4);
        // Z shows the push was not lost to the velocity set just before it, and X shows the push
        // did not replace that velocity.
        Assert.Equal(10f * PhysicsFixture.Step, rb.velocity.Z, 4);
        Assert.Equal(5f * PhysicsFixture.Step, rb.position.X - 0f, 3);
        // A point's velocity is the body's own plus its spin crossed with the offset from the
        // centre of mass, here one unit along X.
        Assert.Equal(rb.velocity + Vector3.Cross(rb.angularVelocity, new Vector3(1, 0, 0)), rb.GetPointVelocity(rb.worldCenterOfMass + Vector3.UnitX));
    }

    [Fact]
    public void A_body_kept_awake_never_sleeps_and_one_frozen_whole_does_not_move()
    {
        PhysicsFixture.Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var awake = PhysicsFixture.Body("awake", new Vector3(-2, 0.5f, 0));
        awake.sleepThreshold = 0f;
        var normal = PhysicsFixture.Body("normal", new Vector3(2, 0.5f, 0));
        var parked = PhysicsFixture.Body("parked", new Vector3(0, 3f, 3));
        parked.constraints = RigidbodyConstraints.FreezeAll;
        f.Steps(200);
        // The ordinary box is the control: it shows that 200 steps are enough to fall asleep,
        // without which the awake one would prove nothing.
        Assert.True(normal.IsSleeping());
        Assert.False(awake.IsSleeping());
        // Parked in mid-air, so holding still means gravity was ignored too; below, an impulse of
        // 100 must do no more.
        Assert.Equal(new Vector3(0, 3f, 3), parked.position);
        parked.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        f.Steps(5);
        Assert.Equal(new Vector3(0, 3f, 3), parked.position);
    }

    [Fact]
    public void A_body_switched_off_and_on_rejoins_with_its_velocity()
    {
        var rb = PhysicsFixture.Body("bike", new Vector3(0, 10, 0), gravity: false);
        rb.velocity = new Vector3(3, 0, 0);
        f.Steps(5);
        rb.gameObject.SetActive(false);
        var x = rb.transform.position.X;
        f.Steps(5);
        // While switched off the body must neither drift on its velocity nor be found by rays.
        Assert.Equal(x, rb.transform.position.X);
        Assert.False(Physics.Raycast(new Vector3(x, 20, 0), -Vector3.UnitY, 20f));
        rb.gameObject.SetActive(true);
        f.Steps(5);
        Assert.Equal(3f, rb.velocity.X, 3);
        // Five steps at speed 3 make 15 step lengths from where it was switched off; the five
        // steps spent off add nothing.
        Assert.Equal(x + 15f * PhysicsFixture.Step, rb.transform.position.X, 2);
        Assert.True(Physics.Raycast(new Vector3(rb.position.X, 20, 0), -Vector3.UnitY, 20f));
    }

    [Fact]
    public void Steady_stepping_with_contacts_and_stay_listeners_allocates_nothing()
    {
        PhysicsFixture.MeshFloor(30f);
        PhysicsFixture.Solid("ground", new Vector3(40, -0.5f, 0), new Vector3(20, 1, 20));
        // The first ten bodies stand on the mesh, the rest are shifted by 35 onto the solid
        // ground, and boxes alternate with spheres, so different kinds of contact are all at work
        // during the count.
        for (var i = 0; i < 20; i++)
        {
            var rb = PhysicsFixture.Body("b" + i, new Vector3(i % 5 * 3f + (i < 10 ? 0 : 35), 0.6f, i / 5 * 3f), sphere: i % 2 == 0);
            // A sleeping body would no longer exercise its contacts, and the count could be zero
            // for want of work.
            rb.sleepThreshold = 0f;
            rb.interpolation = RigidbodyInterpolation.Interpolate;
            rb.velocity = new Vector3(1, 0, 0.5f);
            rb.gameObject.AddComponent<StayRecorder>();
        }
        // The world is stepped directly, so the allocations counted are those of the physics step
        // and its callbacks, on this thread.
        var world = f.World;
        for (var i = 0; i < 300; i++) world.Step(PhysicsFixture.Step); // past first contacts and the runtime's tier-up
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) world.Step(PhysicsFixture.Step);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Contacts_beginning_and_ending_again_and_again_allocate_nothing_and_each_callback_sees_its_own()
    {
        var ground = PhysicsFixture.Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var bodies = new Rigidbody[6];
        var logs = new StayRecorder[bodies.Length];
        for (var i = 0; i < bodies.Length; i++)
        {
            // Spaced 3 apart from -7.5 to 7.5, so the 1 wide boxes touch the ground but not one
            // another.
            bodies[i] = PhysicsFixture.Body("b" + i, new Vector3(i * 3f - 7.5f, 0.5f, 0), gravity: false);
            bodies[i].sleepThreshold = 0f;
            logs[i] = bodies[i].gameObject.AddComponent<StayRecorder>();
        }
        var world = f.World;
        // Each body pressed onto the ground, then lifted well clear of it: an enter and an exit a round.
        void Rounds(int n)
        {
            for (var r = 0; r < n; r++)
                for (var phase = 0; phase < 2; phase++)
                {
                    foreach (var rb in bodies)
                    {
                        // At 0.45 the box is 0.05 into the ground, so contact is there at once
                        // with no fall to wait for; at 3 it is well clear. The three steps after
                        // each move let the enter or exit come through.
                        rb.position = new Vector3(rb.position.X, phase == 0 ? 0.45f : 3f, 0f);
                        rb.velocity = phase == 0 ? new Vector3(0, -1f, 0) : Vector3.Zero;
                    }
                    for (var k = 0; k < 3; k++) world.Step(PhysicsFixture.Step);
                }
        }
        Rounds(40); // past the first contacts and the runtime's tier-up
        var enters = logs.Sum(l => l.enters);
        var exits = logs.Sum(l => l.exits);
        var rounds = 0;
        // Rounds are added up inside the action, so the expected counts below stay right however
        // many times Garbage.Bytes runs it.
        var bytes = Garbage.Bytes(() => { Rounds(40); rounds += 40; });
        // Under a byte an event (the physics library's own bookkeeping now and then); each collision handed to
        // an enter or exit used to be made for it, over a kilobyte.
        Assert.InRange(bytes, 0, 2 * rounds * bodies.Length);
        // One enter and one exit for each body in a round, so 40 rounds add 240 of each; a missed
        // or doubled callback shows here.
        Assert.Equal(enters + rounds * bodies.Length, logs.Sum(l => l.enters));
        Assert.Equal(exits + rounds * bodies.Length, logs.Sum(l => l.exits));
        // The collision lent to an exit is the ground's side, whichever body it came to.
        Assert.All(logs, l => Assert.Same(ground.GetComponent<Collider>(), l.lastExitCollider));
    }
}

public class PhysicsBodyPairContactTests : IDisposable
{
    readonly PhysicsFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void A_kinematic_body_driven_into_a_dynamic_one_is_heard_on_both_sides()
    {
        var pusher = PhysicsFixture.Body("pusher", new Vector3(0, 0, 0), gravity: false);
        // The pusher moves by script and is not pushed back, yet it must hear the contact just as
        // the crate does.
        pusher.isKinematic = true;
        pusher.gameObject.AddComponent<KinematicMover>().Speed = 3f;
        var crate = PhysicsFixture.Body("crate", new Vector3(2f, 0, 0), gravity: false);
        var pusherLog = pusher.gameObject.AddComponent<StayRecorder>();
        var crateLog = crate.gameObject.AddComponent<StayRecorder>();
        f.Steps(40);
        Assert.Equal(1, crateLog.enters);
        Assert.Equal(1, pusherLog.enters);
        // The crate started at rest without gravity, so this speed can come from the push alone.
        Assert.True(crate.velocity.X > 1f);
    }

    [Fact]
    public void Two_bodies_meeting_head_on_each_hear_one_enter_with_opposite_impulses()
    {
        var a = PhysicsFixture.Body("a", new Vector3(-2, 0, 0), gravity: false, sphere: true);
        var b = PhysicsFixture.Body("b", new Vector3(2, 0, 0), gravity: false, sphere: true);
        a.velocity = new Vector3(4, 0, 0);
        b.velocity = new Vector3(-4, 0, 0);
        var la = a.gameObject.AddComponent<PhysicsRecorder>();
        var lb = b.gameObject.AddComponent<PhysicsRecorder>();
        f.Steps(40);
        var ha = Assert.Single(la.Hits);
        var hb = Assert.Single(lb.Hits);
        Assert.Same(b, ha.rigidbody);
        Assert.Same(a, hb.rigidbody);
        // Each side is given the impulse that acted on itself: a, coming from the left, is thrown
        // back toward -X, and b gets the same amount the other way.
        Assert.True(ha.impulse.X < -1f, $"a pushed by {ha.impulse}");
        Assert.Equal(-ha.impulse.X, hb.impulse.X, 3);
        // 4 and 4 closing head on. This is the speed from before the impact was solved, as
        // afterwards the two no longer close on each other.
        Assert.Equal(8f, ha.relativeVelocity.Length(), 1);
        Assert.Equal(-1f, ha.normal.X, 2); // toward a
    }

    [Fact]
    public void Ignoring_one_pair_wakes_only_the_bodies_it_concerns()
    {
        PhysicsFixture.Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var sleeper = PhysicsFixture.Body("sleeper", new Vector3(10, 0.5f, 0));
        var a = PhysicsFixture.Body("a", new Vector3(-10, 0.5f, 0));
        var b = PhysicsFixture.Body("b", new Vector3(-10, 1.5f, 0));
        f.Steps(150);
        // All three must be asleep first, or the check on the sleeper further down would say
        // nothing about waking.
        Assert.True(sleeper.IsSleeping() && a.IsSleeping() && b.IsSleeping());

        Physics.IgnoreCollision(a.GetComponent<Collider>()!, b.GetComponent<Collider>()!);
        f.Steps(30);
        Assert.True(sleeper.IsSleeping());
        // Box b rested on a at 1.5 and would hang there if left asleep. Woken and free to pass
        // through a, it lands on the ground with its centre near 0.5.
        Assert.True(b.position.Y < 0.7f, $"the upper box should drop through the lower one, is at {b.position.Y:F2}"); // their contact went with the filter
    }
}
