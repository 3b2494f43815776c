/*
 * Drives the physics world through the engine's test host and checks what scripts would see:
 * transforms, velocities, query results and callbacks. Each test builds its scene from solids and
 * bodies, advances whole frames with Steps, one physics step of 0.02 s to a frame, and then
 * asserts. PhysicsRecorder keeps the callbacks in the order they arrive, so comparing its whole
 * log catches missing, repeated and misplaced events alike. KinematicMover supplies scripted
 * motion from FixedUpdate. Expected values are mostly worked out by hand from sizes, speeds and
 * step counts, so changing a helper's default shape or the step length upsets many of them.
 */
using System.Diagnostics;
using System.Numerics;
using RushCity.Platform;
using Xunit.Abstractions;

namespace RushCity.Tests.Platform;

/// <summary>Hears every physics callback its object receives.</summary>
public sealed class PhysicsRecorder : Behaviour
{
    /// <summary>
    /// Entries read "enter x", "exit x" or "hit x" in order of arrival, where x is the other
    /// collider's name.
    /// </summary>
    public readonly List<string> Log = new();
    /// <summary>
    /// Holds one copy for each "hit" entry of Log, in the same order, so Hits[0] belongs to the
    /// first hit.
    /// </summary>
    public readonly List<Collision> Hits = new();

    /// <summary>
    /// The name comes from the collider, not from the body that carries it: a collider on a child
    /// "foot" of a body "rider" is logged as "enter foot".
    /// </summary>
    public override void OnTriggerEnter(Collider other) => Log.Add("enter " + other.name);
    public override void OnTriggerExit(Collider other) => Log.Add("exit " + other.name);

    public override void OnCollisionEnter(Collision collision)
    {
        Log.Add("hit " + collision.collider!.name);
        Hits.Add(collision.Clone()); // the world's own is reused after the callback
    }
}

/// <summary>Moves its kinematic body along +X each physics step, by transform or by MovePosition.</summary>
public sealed class KinematicMover : Behaviour
{
    /// <summary>
    /// World units per second; a negative value drives the body toward -X.
    /// </summary>
    public float Speed = 2f;
    public bool UseMovePosition;

    public override void FixedUpdate()
    {
        // At a fixed step of 0.02 s a speed of 5 moves the body 0.1 a step, so the distance
        // covered follows from the number of physics steps, not of frames.
        var step = new Vector3(Speed * Time.fixedDeltaTime, 0, 0);
        if (UseMovePosition)
        {
            // This branch needs a Rigidbody on the same object; the transform branch does not.
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.position + step);
        }
        else transform.position += step;
    }
}

/// <summary>
/// xUnit builds a new instance for each test case, so each case gets its own host and scene, and
/// Dispose ends them before the next one's state can mix with it.
/// </summary>
public class PhysicsTests : IDisposable
{
    /// <summary>
    /// Serves both as the host's frame length and in the expected value of the drag test, so the
    /// two cannot drift apart.
    /// </summary>
    const float Step = 0.02f;
    readonly TestHost t = new();
    readonly ITestOutputHelper _out;

    public PhysicsTests(ITestOutputHelper output)
    {
        _out = output;
        t.Host.FrameSeconds = Step; // one physics step per frame
        // The scene starts empty; the tests add their objects after it has loaded.
        t.Scene("physics", _ => { });
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Has no Rigidbody, so the box stands as static geometry. The position is the box's centre and
    /// size its full extent: centre -0.5 with height 1 puts the top at 0.
    /// </summary>
    static GameObject Solid(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The top face lies at y = 0, so a unit box at rest has its centre at 0.5; the resting heights
    /// expected below count on this.
    /// </summary>
    static GameObject Ground(int layer = 0) => Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer);

    /// <summary>
    /// The collider keeps its default size, a unit cube for the box, which the worked inertia,
    /// contact and explosion numbers below rely on. The collider is added before the Rigidbody.
    /// </summary>
    static Rigidbody Body(string name, Vector3 position, float mass = 1f, bool gravity = true, int layer = 0, bool sphere = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        if (sphere) go.AddComponent<SphereCollider>();
        else go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }

    static PhysicsRecorder Listen(GameObject go) => go.AddComponent<PhysicsRecorder>();

    /// <summary>
    /// While the frame length and time scale stand as the constructor leaves them, n frames are n
    /// physics steps: Steps(50) is one second.
    /// </summary>
    void Steps(int n) => t.Frames(n);

    // ---------- falling and resting ----------

    [Fact]
    public void A_body_sleeps_by_the_energy_of_its_spin_not_its_rate_alone()
    {
        // A hand-sized box turning at 0.6 rad/s holds almost no energy; a 10 m box at 0.2 rad/s holds a lot.
        var small = PhysicsFixture.Body("small", new Vector3(0, 2, 0), gravity: false, size: new Vector3(0.1f));
        // A cube's spin energy per unit of mass is size² · rate² / 12: 0.01 · 0.36 / 12 = 0.0003
        // for the small one and 100 · 0.04 / 12 = 0.33 for the big one, which turns three times
        // slower. A threshold on the rate alone would get both the wrong way round.
        var big = PhysicsFixture.Body("big", new Vector3(30, 10, 0), gravity: false, size: new Vector3(10f));
        // Without drag the spin is not worn down, so the small box cannot fall asleep merely from
        // having been slowed, and the big one must still show its full 0.2 at the end.
        foreach (var rb in new[] { small, big }) rb.angularDrag = 0f;
        small.angularVelocity = new Vector3(0, 0.6f, 0);
        big.angularVelocity = new Vector3(0, 0.2f, 0);
        Steps(100);
        Assert.True(small.IsSleeping());
        Assert.False(big.IsSleeping());
        Assert.Equal(0.2f, big.angularVelocity.Y, 3);
    }

    [Fact]
    public void A_dropped_box_falls_under_gravity_and_comes_to_rest_on_the_ground()
    {
        Ground();
        var box = Body("box", new Vector3(0, 3, 0));

        // After 0.2 s of free fall the box has dropped about 0.2 and moves at about 2 per second,
        // well short of the 2.5 it has to fall.
        Steps(10);
        Assert.InRange(box.transform.position.Y, 2.5f, 2.97f);
        Assert.True(box.velocity.Y < -1f);

        // Landing comes after about 0.7 s; the rest of the 3 s in total lets it settle, and bodies
        // must lie still for a while before they sleep.
        Steps(140);
        Assert.InRange(box.transform.position.Y, 0.47f, 0.52f);
        Assert.True(box.velocity.Length() < 0.05f);
        Assert.True(Vec3.Angle(box.transform.up, Vector3.UnitY) < 1f);
        Assert.True(box.IsSleeping());
    }

    /// <summary>
    /// Directions 0, 1 and 2 lay the long axis along X, Y and Z. The capsule is 1 long from centre
    /// to tip and 0.5 wide, so it rests at height 1 when upright and reaches 1 along X when lying
    /// that way.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 1f)]
    [InlineData(1, 1f, 0.5f)]
    [InlineData(2, 0.5f, 0.5f)]
    public void A_capsule_lies_along_its_direction(int direction, float restHeight, float halfWidthX)
    {
        Ground();
        var go = new GameObject("capsule");
        go.transform.position = new Vector3(0, 3, 0);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.direction = direction;
        var rb = go.AddComponent<Rigidbody>();
        rb.freezeRotation = true; // lying capsules would roll away

        Steps(120);

        Assert.InRange(go.transform.position.Y, restHeight - 0.03f, restHeight + 0.02f);
        Assert.Equal(halfWidthX, capsule.bounds.extents.X, 3);
        // The ray comes down 0.05 inside the expected edge. For direction 0 that is x = 0.95,
        // where a capsule lying along another axis would be missed and the ground hit instead,
        // hence the check on which collider was found.
        Assert.True(Physics.Raycast(new Vector3(halfWidthX - 0.05f, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(capsule, hit.collider);
    }

    [Fact]
    public void Time_scale_zero_holds_bodies_where_they_are()
    {
        var box = Body("box", new Vector3(0, 5, 0));
        Steps(5);
        var held = box.transform.position;
        var before = Time.fixedTime;

        Time.timeScale = 0f;
        Steps(30);
        // Compared exactly, without a tolerance: with the clock held no step may run, so not even
        // rounding may shift the body.
        Assert.Equal(held, box.transform.position);
        Assert.Equal(before, Time.fixedTime);

        // The body must pick up its fall again, which shows it was held and not stopped for good.
        Time.timeScale = 1f;
        Steps(5);
        Assert.True(box.transform.position.Y < held.Y);
    }

    [Fact]
    public void Setting_a_dynamic_bodys_position_teleports_it()
    {
        Ground();
        var box = Body("box", new Vector3(0, 0.5f, 0));
        Steps(60);

        // The move is written to the transform and taken in by the next step, which then adds one
        // step of fall: 9.81 · 0.02² is about 0.004, so the box stands near 9.996. It must also
        // wake, or it would hang in the air.
        box.transform.position = new Vector3(5, 10, 0);
        Steps(1);
        Assert.InRange(box.transform.position.Y, 9.9f, 10f);
        Assert.InRange(box.transform.position.X, 4.99f, 5.01f);
        Assert.False(box.IsSleeping());
    }

    [Fact]
    public void A_body_under_another_body_moves_only_by_its_own_simulation()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(0, 10, 0);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0, 5, 0);
        var childBody = child.AddComponent<Rigidbody>(); // joins first, so it is written first unless ordered
        parent.AddComponent<Rigidbody>();

        Steps(25);

        // The child starts at world height 10 + 5 = 15. If the parent's fall also carried it
        // through the hierarchy it would drop about 2.5 in this time.
        var childFall = child.transform.position.Y - 15f;
        Assert.InRange(childFall, -1.3f, -1f); // about g·t²/2 at t = 0.5 s, not twice that
        Assert.Equal(parent.transform.position.Y - 10f, childFall, 3);
        // The pose held by the body and the one written to the transform must agree, though the
        // parent's transform is written in the same step.
        Assert.Equal(childBody.position.Y, child.transform.position.Y, 4);
    }

    // ---------- queries ----------

    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, 100f, QueryTriggerInteraction.UseGlobal, "near")]
    [InlineData(~(1 << 26), 100f, QueryTriggerInteraction.UseGlobal, "far")]   // the near box sits on layer 26
    [InlineData(Physics.DefaultRaycastLayers, 4.9f, QueryTriggerInteraction.UseGlobal, null)] // near box's top is 5 away
    [InlineData(Physics.DefaultRaycastLayers, 5.1f, QueryTriggerInteraction.UseGlobal, "near")]
    [InlineData(Physics.DefaultRaycastLayers, 100f, QueryTriggerInteraction.Collide, "trigger")]
    [InlineData(1 << 3, 100f, QueryTriggerInteraction.Collide, null)]
    public void A_ray_reports_the_nearest_collider_its_mask_distance_and_trigger_setting_allow(int mask, float maxDistance, QueryTriggerInteraction triggers, string? expected)
    {
        // Seen from y = 10 the top faces lie at 8, 5 and 1, that is 2, 5 and 9 away. The trigger
        // is therefore the nearest, yet must be passed over unless the query asks for triggers.
        Solid("trigger", new Vector3(0, 7, 0), new Vector3(2, 2, 2), trigger: true);
        Solid("near", new Vector3(0, 4.5f, 0), new Vector3(2, 1, 2), layer: 26);
        Solid("far", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
        Steps(1);

        // The direction has length 3 on purpose: distances must come back in world units, so the
        // near box is 5 away and not 5/3, and maxDistance is measured in the same way.
        var hit = Physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitY * -3f, out var info, maxDistance, mask, triggers);

        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, info.collider!.name);
        var top = info.collider.transform.position.Y + info.collider.bounds.extents.Y;
        Assert.Equal(10f - top, info.distance, 3);
        Assert.Equal(top, info.point.Y, 3);
        Assert.Equal(1f, info.normal.Y, 3);
    }

    [Fact]
    public void Ray_hits_report_the_body_and_skip_the_collider_they_start_in()
    {
        // The body has no collider of its own; its shape comes wholly from the child, so hits must
        // lead from the child's collider back to this body and its transform.
        var rb = new GameObject("car").AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.transform.position = new Vector3(0, 2, 0);
        var child = new GameObject("shell");
        child.transform.SetParent(rb.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 1);
        child.AddComponent<BoxCollider>();
        Solid("wall", new Vector3(0, 2, 10), new Vector3(4, 4, 1));
        Steps(1);

        Assert.True(Physics.Raycast(new Vector3(0, 2, -5), Vector3.UnitZ, out var hit));
        Assert.Equal("shell", hit.collider!.name);
        Assert.Same(rb, hit.rigidbody);
        Assert.Same(rb.transform, hit.transform);
        Assert.Same(rb, child.GetComponent<Collider>()!.attachedRigidbody);
        // The shell's centre is at z = 1 and its near face at 0.5, so from z = -5 the ray travels
        // 5.5.
        Assert.Equal(5.5f, hit.distance, 3);
        // Until it is set by hand the centre of mass follows from the colliders: the one box sits
        // at local z = 1, and so does the centre.
        Assert.Equal(new Vector3(0, 0, 1), rb.centerOfMass);
        Assert.Equal(new Vector3(0, 2, 1), rb.worldCenterOfMass);
        // A value set by hand replaces the computed one: (0, 2, 0) + (0, -1, 0) gives the world
        // centre (0, 1, 0) expected below.
        rb.centerOfMass = new Vector3(0, -1, 0);
        Steps(3);
        Assert.Equal(new Vector3(0, 2, 0), rb.transform.position); // moving the centre of mass does not move the object
        Assert.Equal(new Vector3(0, 1, 0), rb.worldCenterOfMass);

        // From inside the shell the ray sees only the wall.
        Assert.True(Physics.Raycast(new Vector3(0, 2, 1), Vector3.UnitZ, out hit));
        Assert.Equal("wall", hit.collider!.name);

        // The hits must come sorted, nearest first: the shell at 5.5 and then the wall, whose near
        // face at z = 9.5 is 14.5 away.
        var all = Physics.RaycastAll(new Vector3(0, 2, -5), Vector3.UnitZ, 50f);
        Assert.Equal(new[] { "shell", "wall" }, all.Select(h => h.collider!.name));
        Assert.True(all[0].distance < all[1].distance);
    }

    [Fact]
    public void Switching_a_collider_off_takes_it_out_of_queries_at_once()
    {
        // No frame runs between the switches below and the queries after them, so each query has
        // to take in the change by itself.
        var box = Solid("box", new Vector3(0, 0, 5), Vector3.One);
        Steps(1);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray));

        var col = box.GetComponent<BoxCollider>()!;
        col.enabled = false;
        Assert.False(Physics.Raycast(ray));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, 5), 1f));

        col.enabled = true;
        Assert.True(Physics.Raycast(ray));

        box.SetActive(false);
        Assert.False(Physics.Raycast(ray));
        box.SetActive(true);
        Assert.True(Physics.Raycast(ray));

        // Unlike the switches above, destruction is given a frame to take effect before the query.
        EngineObject.Destroy(box);
        Steps(1);
        Assert.False(Physics.Raycast(ray));
    }

    [Fact]
    public void Static_colliders_moved_by_script_are_seen_by_later_frames()
    {
        var box = Solid("box", new Vector3(0, 0, 5), Vector3.One);
        Steps(1);
        box.transform.position = new Vector3(3, 0, 5);
        // Brings the move in within the same frame. The pair of rays then checks that the box is
        // found at its new place and no longer at the old one.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));

        box.transform.position = new Vector3(-3, 0, 5);
        // This time no sync is asked for: the frame itself has to pick up the move.
        Steps(1);
        Assert.True(Physics.Raycast(new Vector3(-3, 0, 0), Vector3.UnitZ));

        // A frame too short for a physics step still sees moves made in earlier frames.
        box.transform.position = new Vector3(6, 0, 5);
        t.Host.FrameSeconds = 0.001f;
        Steps(1);
        Assert.True(Physics.Raycast(new Vector3(6, 0, 0), Vector3.UnitZ));
    }

    [Fact]
    public void Overlap_sphere_finds_what_touches_it_on_the_masked_layers()
    {
        Solid("inside", new Vector3(0, 0, 0), Vector3.One);
        Solid("edge", new Vector3(2.4f, 0, 0), Vector3.One);          // face at 1.9
        Solid("outside", new Vector3(3.5f, 0, 0), Vector3.One);       // face at 3.0
        Solid("other layer", new Vector3(0, 1.5f, 0), Vector3.One, layer: 12);
        // Its top face at y = -1 lies inside the sphere of radius 2, so being a trigger is what
        // keeps it out of the first result; the second query asks for triggers and must find it.
        Solid("zone", new Vector3(0, -1.5f, 0), Vector3.One, trigger: true);
        Steps(1);

        // Sorted by name because the test asks nothing about the order in which overlaps are
        // returned.
        var names = Physics.OverlapSphere(Vector3.Zero, 2f, ~(1 << 12)).Select(c => c.name).OrderBy(n => n);
        Assert.Equal(new[] { "edge", "inside" }, names);
        Assert.Contains(Physics.OverlapSphere(Vector3.Zero, 2f, Physics.AllLayers, QueryTriggerInteraction.Collide), c => c.name == "zone");
        Assert.True(Physics.SphereCast(new Vector3(-5, 0, 0), 0.25f, Vector3.UnitX, out var hit, 10f));
        Assert.Equal("inside", hit.collider!.name);
        // The distance is what the sphere's centre travels: it touches the face at x = -0.5 with
        // its centre at -0.75, which is 4.25 from the start at -5.
        Assert.Equal(4.25f, hit.distance, 2);
    }

    // ---------- triggers ----------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_passing_through_a_trigger_enters_and_leaves_once_and_both_sides_hear_it(bool kinematic)
    {
        var zone = Solid("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = Listen(zone);
        var ball = Body("ball", new Vector3(-3, 0, 0), gravity: false, sphere: true);
        var ballLog = Listen(ball.gameObject);
        if (kinematic)
        {
            ball.isKinematic = true;
            ball.gameObject.AddComponent<KinematicMover>().Speed = 5f;
        }
        else ball.velocity = new Vector3(5, 0, 0);

        // 1.4 s at 5 per second is 7 units, from -3 to about 4, clear of the zone's far face at x
        // = 1, so the exit must have been heard by now.
        Steps(70);

        Assert.True(ball.transform.position.X > 3f); // a trigger does not stop it
        Assert.Equal(new[] { "enter ball", "exit ball" }, zoneLog.Log);
        Assert.Equal(new[] { "enter zone", "exit zone" }, ballLog.Log);
    }

    [Fact]
    public void A_child_collider_reports_its_triggers_to_the_body_object_too()
    {
        var zone = Solid("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = Listen(zone);
        var rb = new GameObject("rider").AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.transform.position = new Vector3(-3, 0, 0);
        var foot = new GameObject("foot");
        foot.transform.SetParent(rb.transform, false);
        foot.AddComponent<SphereCollider>().radius = 0.25f;
        var bodyLog = Listen(rb.gameObject);
        var footLog = Listen(foot);
        rb.velocity = new Vector3(5, 0, 0);

        // 0.4 s at 5 per second brings the body to about x = -1. The foot's front, 0.25 ahead, is
        // then inside the zone, whose face is at -1, and has not left it, so the logs hold an
        // enter and no exit.
        Steps(20);

        Assert.Equal(new[] { "enter zone" }, bodyLog.Log);
        Assert.Equal(new[] { "enter zone" }, footLog.Log);
        Assert.Equal(new[] { "enter foot" }, zoneLog.Log);
    }

    /// <summary>
    /// Ways for the ball to leave the zone without moving out of it. With ColliderOff its object
    /// stays active and can still receive callbacks; with the other two it cannot.
    /// </summary>
    public enum Ending { Removed, ColliderOff, ObjectOff }

    [Theory]
    [InlineData(Ending.Removed)]
    [InlineData(Ending.ColliderOff)]
    [InlineData(Ending.ObjectOff)]
    public void A_trigger_hears_the_exit_when_what_is_inside_goes_away(Ending ending)
    {
        var zone = Solid("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = Listen(zone);
        var ball = Body("ball", Vector3.Zero, gravity: false, sphere: true);
        var ballLog = Listen(ball.gameObject);
        Steps(100); // long enough for the ball to fall asleep inside
        // A sleeping body no longer moves or refreshes its overlaps by itself, so the exit must
        // follow from the change alone.
        Assert.True(ball.IsSleeping());
        Assert.Equal(new[] { "enter ball" }, zoneLog.Log);

        switch (ending)
        {
            case Ending.Removed: EngineObject.Destroy(ball.gameObject); break;
            case Ending.ColliderOff: ball.GetComponent<Collider>()!.enabled = false; break;
            case Ending.ObjectOff: ball.gameObject.SetActive(false); break;
        }
        Steps(5);

        Assert.Equal(new[] { "enter ball", "exit ball" }, zoneLog.Log);
        // Only a ball still active hears its own side; a removed or switched-off one hears nothing more.
        Assert.Equal(ending == Ending.ColliderOff ? new[] { "enter zone", "exit zone" } : new[] { "enter zone" }, ballLog.Log);
    }

    [Fact]
    public void A_trigger_moved_by_script_finds_a_body_resting_in_its_way()
    {
        Ground();
        var box = Body("box", new Vector3(0, 0.5f, 0));
        Steps(100);
        // With the box asleep, it has to be the trigger's own move that finds the overlap, not the
        // motion of the body.
        Assert.True(box.IsSleeping());
        var zone = Solid("zone", new Vector3(-5, 0.5f, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = Listen(zone);
        Steps(2);
        Assert.Empty(zoneLog.Log);

        // The zone jumps from x = -5 straight onto the box and later straight past it; each jump
        // must yield one event, with no gradual approach.
        zone.transform.position = new Vector3(0, 0.5f, 0);
        Steps(2);
        Assert.Equal(new[] { "enter box" }, zoneLog.Log);
        zone.transform.position = new Vector3(5, 0.5f, 0);
        Steps(2);
        Assert.Equal(new[] { "enter box", "exit box" }, zoneLog.Log);

        var late = Listen(Solid("late zone", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3), trigger: true));
        Steps(2);
        Assert.Equal(new[] { "enter box" }, late.Log); // made around the sleeper
    }

    [Fact]
    public void An_object_removed_in_the_frame_it_enters_hears_nothing_while_the_trigger_hears_both_ends()
    {
        var zone = Solid("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = Listen(zone);
        var ball = Body("ball", Vector3.Zero, gravity: false, sphere: true);
        var ballLog = Listen(ball.gameObject);
        // Destroyed before any step has run, while it already overlaps the zone. The zone must
        // still get a matched pair, and the name must still be readable when the exit is reported.
        EngineObject.Destroy(ball.gameObject);

        Steps(3);

        Assert.Empty(ballLog.Log);
        Assert.Equal(new[] { "enter ball", "exit ball" }, zoneLog.Log);
        // Counts bodies, not colliders: the zone is still there, but it has no Rigidbody.
        Assert.Equal(0, PhysicsWorld.For(t.Engine).BodyCount);
    }

    // ---------- contacts ----------

    [Fact]
    public void Landing_reports_one_contact_with_the_speed_of_the_impact()
    {
        var ground = Ground();
        var groundLog = Listen(ground);
        // The bottom face starts at y = 5, so the fall is 5 units, which gives the impact speed
        // worked out below.
        var box = Body("box", new Vector3(0, 5.5f, 0), mass: 2f);
        var boxLog = Listen(box.gameObject);

        // The fall takes about 1 s of these 3 s. The rest would bring out repeated reports from a
        // box that merely lies there.
        Steps(150);

        var hit = Assert.Single(boxLog.Hits);
        Assert.Same(ground.GetComponent<Collider>(), hit.collider);
        // The ground has a collider but no Rigidbody, so there is no body to report.
        Assert.Null(hit.rigidbody);
        var impactSpeed = MathF.Sqrt(2f * 9.81f * 5f); // about 9.9
        // The velocity is that of the other side relative to the receiver: for the box, 0 - (-9.9)
        // = +9.9. The ground sees the same contact with the sign turned round, and likewise the
        // normal.
        Assert.InRange(hit.relativeVelocity.Y, impactSpeed * 0.9f, impactSpeed * 1.05f);
        Assert.InRange(hit.normal.Y, 0.99f, 1f);
        Assert.InRange(hit.point.Y, -0.05f, 0.05f);
        Assert.True(hit.contactCount >= 1);
        // Impulse over mass is the change in speed, so stopping a box of mass 2 at 9.9 takes about
        // 19.8. The range also leaves room for a small bounce.
        Assert.InRange(hit.impulse.Y / box.mass, impactSpeed * 0.8f, impactSpeed * 1.2f);

        var seen = Assert.Single(groundLog.Hits);
        Assert.Same(box, seen.rigidbody);
        Assert.Same(box.gameObject, seen.gameObject);
        Assert.InRange(seen.relativeVelocity.Y, -impactSpeed * 1.05f, -impactSpeed * 0.9f);
        Assert.InRange(seen.normal.Y, -1f, -0.99f);
    }

    /// <summary>
    /// Says when and how the pair is ignored: by layer or by collider, before the box touches the
    /// ground or once it is resting on it.
    /// </summary>
    public enum Ignoring { LayersBeforeLanding, LayersAfterLanding, PairBeforeLanding }

    [Theory]
    [InlineData(Ignoring.LayersBeforeLanding)]
    [InlineData(Ignoring.LayersAfterLanding)]
    [InlineData(Ignoring.PairBeforeLanding)]
    public void Ignored_collisions_let_a_body_fall_through(Ignoring how)
    {
        var ground = Ground(layer: 9);
        var groundLog = Listen(ground);
        var box = Body("box", new Vector3(0, 1, 0), layer: 10);
        if (how == Ignoring.LayersBeforeLanding) Physics.IgnoreLayerCollision(9, 10);
        if (how == Ignoring.PairBeforeLanding) Physics.IgnoreCollision(ground.GetComponent<Collider>()!, box.GetComponent<Collider>()!);
        // From centre height 1 the box needs about 0.3 s to land, so after 1.2 s it is at rest
        // unless the pair was already ignored.
        Steps(60);
        if (how == Ignoring.LayersAfterLanding)
        {
            Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
            // The layers are given in the opposite order to the call above; the check for (9, 10)
            // below shows that order makes no difference.
            Physics.IgnoreLayerCollision(10, 9); // resting contacts go too
        }

        Steps(60);

        Assert.True(box.transform.position.Y < -2f);
        // Ignoring the pair after the landing must not take back the one hit already reported,
        // while in the other cases there was never a contact to report.
        Assert.Equal(how == Ignoring.LayersAfterLanding ? 1 : 0, groundLog.Hits.Count);
        // Ignoring two colliders must leave the layer table alone, so the answer is false in that
        // case.
        Assert.Equal(how != Ignoring.PairBeforeLanding, Physics.GetIgnoreLayerCollision(9, 10));
        Assert.False(Physics.GetIgnoreLayerCollision(9, 11));
    }

    [Fact]
    public void Ignored_layers_do_not_trigger_either()
    {
        var zone = Solid("zone", Vector3.Zero, new Vector3(2, 2, 2), layer: 9, trigger: true);
        var zoneLog = Listen(zone);
        Physics.IgnoreLayerCollision(9, 10);
        // Placed at the zone's centre, where it would enter on the first step if the layers were
        // allowed to meet.
        Body("ball", Vector3.Zero, gravity: false, layer: 10, sphere: true);
        Steps(5);
        Assert.Empty(zoneLog.Log);
    }

    // ---------- forces ----------

    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 0.1f)]          // 10 / 2 · 0.02
    [InlineData(ForceMode.Acceleration, 10f, 2f, 0.2f)]   // 10 · 0.02
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]          // 10 / 2
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]
    public void Force_modes_change_velocity_by_the_expected_amount_in_one_step(ForceMode mode, float force, float mass, float expected)
    {
        var rb = Body("body", new Vector3(0, 10, 0), mass: mass, gravity: false);

        rb.AddForce(new Vector3(force, 0, 0), mode); // before the body's first step: it waits for it
        Assert.Equal(0f, rb.velocity.X);
        Steps(1);
        Assert.Equal(expected, rb.velocity.X, 4);

        // No force is added for this step, so a force that stayed queued would show as a second
        // change in speed.
        Steps(1);
        Assert.Equal(expected, rb.velocity.X, 4); // applied once
    }

    [Theory]
    [InlineData(ForceMode.Force, 1f, 0.06f)]         // unit cube of mass 2: I = 1/3, so 1 · 3 · 0.02
    [InlineData(ForceMode.Acceleration, 1f, 0.02f)]
    [InlineData(ForceMode.Impulse, 1f, 3f)]
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]
    public void Torque_modes_change_spin_by_the_expected_amount_in_one_step(ForceMode mode, float torque, float expected)
    {
        var rb = Body("body", new Vector3(0, 10, 0), mass: 2f, gravity: false);
        rb.angularDrag = 0f;
        // The body takes a step first, so the torque reaches one that is already simulated, unlike
        // the force test above, which pushes before the first step.
        Steps(1);

        rb.AddTorque(new Vector3(0, torque, 0), mode);
        Steps(1);

        Assert.Equal(expected, rb.angularVelocity.Y, 3);
        Assert.Equal(0f, rb.angularVelocity.X, 4);
    }

    [Fact]
    public void A_force_off_the_centre_pushes_and_spins()
    {
        var rb = Body("body", new Vector3(0, 10, 0), mass: 1f, gravity: false);
        rb.angularDrag = 0f;
        Steps(1);

        // As a velocity change the push skips both mass and inertia: the body gains the full 2
        // along Z, and a spin of offset × push. Taken as an impulse on this cube, whose inertia is
        // 1/6, the spin would be -12 instead of -2.
        rb.AddForceAtPosition(new Vector3(0, 0, 2), rb.worldCenterOfMass + Vector3.UnitX, ForceMode.VelocityChange);
        Steps(1);

        Assert.Equal(2f, rb.velocity.Z, 3);
        Assert.Equal(-2f, rb.angularVelocity.Y, 3); // (1,0,0) × (0,0,2)
    }

    [Fact]
    public void Drag_slows_a_body_by_one_over_one_plus_drag_times_the_step()
    {
        var rb = Body("body", new Vector3(0, 10, 0), gravity: false);
        rb.drag = 5f;
        rb.velocity = new Vector3(10, 0, 0);
        Steps(1);
        // 10 / 1.1 is about 9.09, whereas the simpler 10 · (1 - 5 · 0.02) would give 9.0; three
        // decimals tell the two apart.
        Assert.Equal(10f / (1f + 5f * Step), rb.velocity.X, 3);
    }

    [Fact]
    public void An_explosion_pushes_away_from_its_centre_and_weakens_with_distance()
    {
        var near = Body("near", new Vector3(2.5f, 0, 0), gravity: false);
        var far = Body("far", new Vector3(0, 0, -4.5f), gravity: false);
        // Its nearest face is 7.5 from the centre, outside the radius of 6, so its velocity must
        // stay exactly zero.
        var beyond = Body("beyond", new Vector3(-8, 0, 0), gravity: false);
        Steps(1);

        foreach (var rb in new[] { near, far, beyond })
            rb.AddExplosionForce(10f, Vector3.Zero, 6f, 0f, ForceMode.Impulse);
        Steps(1);

        Assert.True(near.velocity.X > 0f && MathF.Abs(near.velocity.Z) < 1e-3f);
        Assert.True(far.velocity.Z < 0f && MathF.Abs(far.velocity.X) < 1e-3f);
        // Nearest points: 2 and 4 away, so 10 · (1 − 2/6) and 10 · (1 − 4/6).
        Assert.Equal(10f * (1f - 2f / 6f), near.velocity.Length(), 2);
        Assert.Equal(10f * (1f - 4f / 6f), far.velocity.Length(), 2);
        Assert.Equal(Vector3.Zero, beyond.velocity);

        var lifted = Body("lifted", new Vector3(20, 0, 0), gravity: false);
        Steps(1);
        // Centre and box are both at y = 0, so an upward speed can come only from the lift
        // argument, 1 here and 0 for the three bodies above.
        lifted.AddExplosionForce(10f, new Vector3(18, 0, 0), 6f, 1f, ForceMode.Impulse);
        Steps(1);
        Assert.True(lifted.velocity.Y > 0f && lifted.velocity.X > 0f);
    }

    // ---------- constraints and kinematic bodies ----------

    [Fact]
    public void Frozen_axes_stay_frozen_under_forces_and_contacts()
    {
        Ground();
        var frozen = Body("frozen", new Vector3(0, 2, 0));
        // All rotation is held but, of the position axes, X alone, so the same push must die along
        // X and act along Z.
        frozen.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX;
        var free = Body("free", new Vector3(5, 2, 0));
        Steps(1);

        foreach (var rb in new[] { frozen, free })
        {
            // Applied above and in front of the centre of mass, so that it turns a body as well as
            // pushing it.
            rb.AddForceAtPosition(new Vector3(3, 0, 3), rb.worldCenterOfMass + new Vector3(0, 0.5f, 0.5f), ForceMode.Impulse);
            rb.AddTorque(new Vector3(1, 2, 3), ForceMode.Impulse);
        }
        // 1.6 s is enough for both boxes to fall from y = 2 and meet the ground, so contacts test
        // the frozen axes as well.
        Steps(80);

        Assert.True(Quat.Angle(Quaternion.Identity, frozen.transform.rotation) < 0.01f);
        Assert.Equal(0f, frozen.transform.position.X, 4);
        Assert.True(frozen.transform.position.Z > 0.5f); // the other axes still move
        // The free box is the control: it shows that the same pushes do turn a body that is not
        // frozen.
        Assert.True(Quat.Angle(Quaternion.Identity, free.transform.rotation) > 5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_moved_by_script_pushes_a_dynamic_one(bool useMovePosition)
    {
        Ground();
        var pusher = Body("pusher", new Vector3(-2, 0.5f, 0));
        pusher.isKinematic = true;
        var mover = pusher.gameObject.AddComponent<KinematicMover>();
        mover.UseMovePosition = useMovePosition;
        var crate = Body("crate", new Vector3(0, 0.5f, 0));

        Steps(100); // 2 s at 2 per second

        // 2 s at 2 per second takes the pusher from -2 to 2. Its front face is then at 2.5, and a
        // crate pushed ahead of it has its centre near 3.
        Assert.Equal(2f, pusher.transform.position.X, 2);
        Assert.True(crate.transform.position.X > 2.9f, $"crate at {crate.transform.position.X}");
        // The crate must stay on the ground, neither lifted by the pusher nor pressed into the
        // floor.
        Assert.InRange(crate.transform.position.Y, 0.3f, 0.7f);
    }

    // ---------- cost ----------

    [Fact]
    public void A_city_block_of_500_static_boxes_and_50_bodies_steps_quickly()
    {
        // A grid of 25 by 20 blocks, each 4 wide and 5 apart, so there are gaps of 1 between them.
        for (var i = 0; i < 500; i++)
            Solid("block", new Vector3(i % 25 * 5f, 0, i / 25 * 5f), new Vector3(4, 1, 4));
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 50; i++)
        {
            // Ten by five bodies, spheres and boxes in turn, start 2 to 4 high. The offset of 1
            // keeps each above a block, which reaches 2 from its centre, and not over a gap.
            var rb = Body("crate", new Vector3(i % 10 * 10f + 1f, 2f + i % 3, i / 10 * 15f + 1f), sphere: i % 2 == 0);
            bodies.Add(rb);
        }
        var world = PhysicsWorld.For(t.Engine);
        var times = new List<double>();
        for (var i = 0; i < 120; i++)
        {
            foreach (var rb in bodies) rb.WakeUp(); // keep all 50 awake: the costly case
            Steps(1);
            // The first 20 steps are left out while the scene is new and the bodies are falling,
            // which leaves 100 samples.
            if (i >= 20) times.Add(world.LastStepMilliseconds);
        }
        times.Sort(); // the median leaves out one-off costs such as the first step over a new scene
        var median = times[times.Count / 2];
        _out.WriteLine($"step with 550 colliders, 50 awake: median {median:F3} ms, mean {times.Average():F3} ms, worst {times[^1]:F3} ms");
        // 500 blocks and 50 bodies: makes sure that the whole scene was in the world while it was
        // timed.
        Assert.Equal(550, world.ColliderCount);
        Assert.True(median < 10.0, $"median step {median:F3} ms"); // generous: a shared test machine
    }

    [Fact]
    public void Step_timings_split_each_step_into_its_phases_and_add_up_over_steps()
    {
        Ground();
        // The zone fills y = 0 to 2 above the ground and the crate's bottom starts at 2.5, so the
        // crate enters the zone before it lands; the log at the end relies on that order.
        Solid("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var crate = Body("crate", new Vector3(0, 3, 0));
        var heard = crate.gameObject.AddComponent<PhysicsRecorder>();
        var world = PhysicsWorld.For(t.Engine);
        const int callbacks = (int)PhysicsWorld.StepPhase.Callbacks;
        // Copied because the totals go on growing; the difference taken after the loop covers
        // these 60 steps alone.
        var totalsBefore = world.StepTimingTotals.ToArray();
        var stepsBefore = world.StepCount;
        // Last serves as the number of phases. Its value has to match the length of StepTimings,
        // which is checked in each step.
        var summed = new double[(int)PhysicsWorld.StepPhase.Last];
        for (var i = 0; i < 60; i++)
        {
            // Steps the world directly and not through the host, so each pass is exactly one step
            // and its timings can be read before another overwrites them.
            world.Step(0.02f);
            var phases = world.StepTimings;
            Assert.Equal(summed.Length, phases.Length);
            var inStep = 0.0;
            for (var k = 0; k < phases.Length; k++)
            {
                Assert.True(phases[k] >= 0.0, $"phase {(PhysicsWorld.StepPhase)k} {phases[k]} ms");
                summed[k] += phases[k];
                if (k != callbacks) inStep += phases[k];
            }
            // Each phase rounds down to the clock's 100 ns ticks; the callbacks come after the step's own time.
            Assert.InRange(world.LastStepMilliseconds - inStep, -1e-9, 0.001);
            Assert.Equal(world.LastLibraryMilliseconds, phases[(int)PhysicsWorld.StepPhase.Library]);
        }
        // 60 steps are 1.2 s, and the crate lands after about 0.7 s, so the timed run holds free
        // fall, the trigger and the landing.
        Assert.Equal(60, world.StepCount - stepsBefore);
        for (var k = 0; k < summed.Length; k++)
            Assert.Equal(summed[k], world.StepTimingTotals[k] - totalsBefore[k], 6);
        Assert.Equal(["enter zone", "hit ground"], heard.Log); // the steps timed had triggers and contacts
    }
}
