/*
 * Checks physics queries against small scenes whose answers can be worked out by hand: rays, shape
 * sweeps, overlaps, buffer-filling variants, debug lines and a collider shape turned on its own.
 * The tests build colliders through the static helpers of PhysicsFixture, step the headless world
 * so the scene is taken in, then query through the static Physics class and compare hits with the
 * geometry. MoveThenCast covers the one case that must run inside a frame, moving an object and
 * casting in the same Update. xUnit makes a new instance of the test class for every case, so each
 * has its own fixture, disposed afterwards.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Tests.Platform;

/// <summary>Moves its object (kinematic body or plain transform) in Update and casts a ray straight after.</summary>
public sealed class MoveThenCast : Behaviour
{
    /// <summary>
    /// Has to be set before the first step after the component is added, because Update
    /// dereferences it unchecked.
    /// </summary>
    public Transform? Target;
    public Vector3 MoveTo;
    public bool Hit;
    public RaycastHit Info;

    /// <summary>
    /// The ray starts at y = 10 above MoveTo's x and z and runs 20 down, to y = -10. It can only
    /// find the target if the query sees the position written one line earlier, with no physics
    /// step in between.
    /// </summary>
    public override void Update()
    {
        Target!.position = MoveTo;
        Hit = Physics.Raycast(new Vector3(MoveTo.X, 10, MoveTo.Z), -Vector3.UnitY, out Info, 20f);
    }
}

public class PhysicsQueryTests : IDisposable
{
    readonly PhysicsFixture f = new();
    public void Dispose() => f.Dispose();

    public enum Shape { Ray, Sphere, Box, TurnedBox, Capsule }

    /// <summary>A wall whose near face is at z = 10; each shape is swept from z = 0 along +Z.</summary>
    [Theory]
    [InlineData(Shape.Ray, 10f)]
    [InlineData(Shape.Sphere, 9.5f)]       // radius 0.5
    [InlineData(Shape.Box, 9.5f)]          // half depth 0.5
    [InlineData(Shape.TurnedBox, 9.293f)]  // the same box turned 45° about Y: its corner leads by √2/2
    [InlineData(Shape.Capsule, 9.7f)]      // upright, radius 0.3
    public void Sweeps_stop_at_the_first_wall_they_meet(Shape shape, float distance)
    {
        // The wall is 1 deep around z = 10.5, which puts its near face at 10. The second one's
        // face, at 19.5, is also within the 50 reach, so a sweep reporting just any hit would fail
        // the name check.
        PhysicsFixture.Solid("wall", new Vector3(0, 1, 10.5f), new Vector3(10, 4, 1));
        PhysicsFixture.Solid("behind", new Vector3(0, 1, 20f), new Vector3(10, 4, 1));
        f.Steps(1);
        var o = new Vector3(0, 1, 0);
        RaycastHit hit;
        var ok = shape switch
        {
            Shape.Ray => Physics.Raycast(o, Vector3.UnitZ, out hit, 50f),
            Shape.Sphere => Physics.SphereCast(o, 0.5f, Vector3.UnitZ, out hit, 50f),
            Shape.Box => Physics.BoxCast(o, new Vector3(0.5f), Vector3.UnitZ, out hit, Quaternion.Identity, 50f),
            Shape.TurnedBox => Physics.BoxCast(o, new Vector3(0.5f), Vector3.UnitZ, out hit, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f), 50f),
            _ => Physics.CapsuleCast(o - Vector3.UnitY * 0.5f, o + Vector3.UnitY * 0.5f, 0.3f, Vector3.UnitZ, out hit, 50f),
        };
        Assert.True(ok);
        Assert.Equal("wall", hit.collider!.name);
        // The distance is how far the shape's centre travels, not how far away the contact is: 10
        // - 0.5 = 9.5 for the sphere, 10 - 0.707 = 9.293 for the turned box, 10 - 0.3 = 9.7 for
        // the capsule. The hit point still lies on the face at z = 10.
        Assert.Equal(distance, hit.distance, 2);
        Assert.Equal(10f, hit.point.Z, 2);
        Assert.Equal(-1f, hit.normal.Z, 2);
        // Too short to reach it, nothing.
        var shortReach = distance - 0.05f;
        Assert.False(shape switch
        {
            Shape.Ray => Physics.Raycast(o, Vector3.UnitZ, out _, shortReach),
            Shape.Sphere => Physics.SphereCast(o, 0.5f, Vector3.UnitZ, out _, shortReach),
            Shape.Box => Physics.BoxCast(o, new Vector3(0.5f), Vector3.UnitZ, out _, Quaternion.Identity, shortReach),
            Shape.TurnedBox => Physics.BoxCast(o, new Vector3(0.5f), Vector3.UnitZ, out _, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f), shortReach),
            _ => Physics.CapsuleCast(o - Vector3.UnitY * 0.5f, o + Vector3.UnitY * 0.5f, 0.3f, Vector3.UnitZ, out _, shortReach),
        });
    }

    [Fact]
    public void Sweeps_skip_what_they_start_in_and_list_every_hit_nearest_first()
    {
        // Spans z -1 to 1 and y 0 to 2, so all three sweeps below begin wholly inside it and must
        // not report it.
        PhysicsFixture.Solid("start", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        PhysicsFixture.Solid("near", new Vector3(0, 1, 6), new Vector3(4, 4, 1));
        PhysicsFixture.Solid("far", new Vector3(0, 1, 12), new Vector3(4, 4, 1));
        f.Steps(1);

        Assert.True(Physics.BoxCast(new Vector3(0, 1, 0), new Vector3(0.4f), Vector3.UnitZ, out var hit, Quaternion.Identity, 50f));
        Assert.Equal("near", hit.collider!.name);

        var hits = new RaycastHit[8];
        var n = Physics.SphereCastNonAlloc(new Vector3(0, 1, 0), 0.4f, Vector3.UnitZ, hits, 50f);
        // Only the first n entries were filled by this call; the rest of the buffer still holds
        // default hits with no collider, hence the Take.
        Assert.Equal(["near", "far"], hits.Take(n).Select(h => h.collider!.name));
        Assert.True(hits[0].distance < hits[1].distance);
        // A buffer too small keeps the nearest.
        var one = new RaycastHit[1];
        // Two boxes lie on the path but there is room for one, so the count is what was stored,
        // not what was met.
        Assert.Equal(1, Physics.CapsuleCastNonAlloc(new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), 0.3f, Vector3.UnitZ, one, 50f));
        Assert.Equal("near", one[0].collider!.name);
    }

    [Theory]
    [InlineData(0f, 0.95f, true)]   // its side reaches 1 out
    [InlineData(0f, 1.05f, false)]
    [InlineData(45f, 1.3f, true)]   // turned 45°: its corner reaches √2 out
    public void Overlap_box_finds_what_its_turned_box_touches(float turnDegrees, float x, bool expected)
    {
        // A unit cube centred half a unit past x has its near face exactly at x. The query box has
        // half extents of 1, so unturned it overlaps a face at 0.95 and misses one at 1.05, while
        // at 45° its corner reaches 1.414 and passes 1.3.
        PhysicsFixture.Solid("target", new Vector3(x + 0.5f, 0, 0), Vector3.One);
        f.Steps(1);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f);
        var found = Physics.OverlapBox(Vector3.Zero, new Vector3(1f), turn);
        Assert.Equal(expected, found.Any(c => c.name == "target"));
        Assert.Equal(expected, Physics.CheckBox(Vector3.Zero, new Vector3(1f), turn));
    }

    [Theory]
    [InlineData(5f, true)]      // the ground's top is exactly 5 below: a wheel ray of exactly that length counts
    [InlineData(4.999f, false)]
    public void A_ray_of_exactly_the_distance_to_a_surface_hits_it(float maxDistance, bool expected)
    {
        // The top of this box is at y = 0 and the ray starts at y = 5, so the two cases differ by
        // a thousandth of a unit around the exact distance.
        PhysicsFixture.Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        f.Steps(1);
        Assert.Equal(expected, Physics.Raycast(new Vector3(0.3f, 5f, 0.2f), -Vector3.UnitY, out var hit, maxDistance));
        if (expected) Assert.Equal(5f, hit.distance, 4);
    }

    [Fact]
    public void Rays_see_kinematic_moves_and_teleports_made_this_frame()
    {
        var lift = PhysicsFixture.Body("lift", new Vector3(0, 0, 0), gravity: false);
        lift.isKinematic = true;
        var crate = PhysicsFixture.Body("crate", new Vector3(20, 0, 0), gravity: false);
        var caster = new GameObject("caster").AddComponent<MoveThenCast>();
        caster.Target = lift.transform;
        caster.MoveTo = new Vector3(5, 0, 0);
        f.Steps(1);
        Assert.True(caster.Hit);
        Assert.Equal("lift", caster.Info.collider!.name);

        // The same check for a body that is not kinematic: writing its transform is a teleport,
        // and the ray at x = -5 is well clear of the lift.
        caster.Target = crate.transform;
        caster.MoveTo = new Vector3(-5, 0, 0);
        f.Steps(1);
        Assert.True(caster.Hit);
        Assert.Equal("crate", caster.Info.collider!.name);

        // The kinematic body still sweeps from where it was at the next step, pushing what is on its way.
        caster.enabled = false;
        var pushed = PhysicsFixture.Body("pushed", new Vector3(5.6f, 0, 0), gravity: false);
        f.Steps(1);
        lift.transform.position = new Vector3(5.3f, 0, 0);
        // The lift now covers x 4.8 to 5.8. A ray at 4.9 stays left of the pushed box, whose near
        // side began at 5.1, so only the lift can answer.
        Assert.True(Physics.Raycast(new Vector3(4.9f, 10, 0), -Vector3.UnitY, out var h, 20f));
        Assert.Equal("lift", h.collider!.name);
        f.Steps(1);
        // Moving 0.3 within one 0.02 s step amounts to 15 units a second, far above the threshold.
        Assert.True(pushed.velocity.X > 1f, $"pushed at {pushed.velocity.X}");
    }

    [Fact]
    public void NonAlloc_queries_allocate_nothing_once_warm()
    {
        // Lays out eight columns by five rows, 3 apart: i = 10 lands at x = 6, z = 3. The block
        // tops are at y = 1.
        for (var i = 0; i < 40; i++) PhysicsFixture.Solid("block", new Vector3(i % 8 * 3f, 0, i / 8 * 3f), new Vector3(2, 2, 2));
        PhysicsFixture.MeshFloor(30f, -1f);
        PhysicsFixture.Body("ball", new Vector3(3, 4, 3), sphere: true);
        f.Steps(5);
        // Both buffers are made outside Run, since an allocation inside it would count against the
        // queries.
        var hits = new RaycastHit[16];
        var cols = new Collider[16];

        void Run()
        {
            for (var i = 0; i < 20; i++)
            {
                var o = new Vector3(i, 5, 2);
                Physics.RaycastNonAlloc(o, -Vector3.UnitY, hits, 20f);
                Physics.Raycast(o, -Vector3.UnitY, out _, 20f);
                Physics.SphereCastNonAlloc(o, 0.3f, -Vector3.UnitY, hits, 20f);
                Physics.BoxCastNonAlloc(o, new Vector3(0.3f), -Vector3.UnitY, hits, Quaternion.Identity, 20f);
                Physics.CapsuleCastNonAlloc(o, o + Vector3.UnitX, 0.3f, -Vector3.UnitY, hits, 20f);
                // The sweeps start at y = 5 above the blocks; the overlaps are lowered to y = 0 so
                // that they sit among them.
                Physics.OverlapSphereNonAlloc(o with { Y = 0 }, 2f, cols);
                Physics.OverlapBoxNonAlloc(o with { Y = 0 }, new Vector3(2f), cols, Quaternion.Identity);
                Physics.OverlapCapsuleNonAlloc(o with { Y = 0 }, o with { Y = 1 }, 1f, cols);
                Physics.CheckSphere(o with { Y = 0 }, 1f);
            }
        }

        for (var i = 0; i < 10; i++) Run(); // past the runtime's own first-call and tier-up costs
        // One Run makes 20 rounds of nine queries, so a single allocation in any of those 180
        // calls fails the test.
        Assert.Equal(0, Garbage.Bytes(Run));
    }

    [Fact]
    public void Debug_lines_outline_colliders_and_show_rays_and_contacts_only_when_on()
    {
        PhysicsFixture.Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        PhysicsFixture.Body("box", new Vector3(0, 0.5f, 0));
        f.Steps(5);
        var lines = new List<DebugLine>();
        Physics.GetDebugLines(lines);
        Assert.Empty(lines);

        Physics.debugDraw = true;
        // At x = 3 this ray passes beside the box, which ends at 0.5, and meets the ground. It is
        // made after drawing is switched on so that it gets recorded.
        Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 20f);
        Physics.GetDebugLines(lines);
        Assert.Equal(12 + 12 + 1 + 4, lines.Count); // two boxes, one ray, the box's four corners on the ground
        Assert.All(lines, l => Assert.True(PhysicsFixture.Finite(l.from) && PhysicsFixture.Finite(l.to)));
        // Relies on the contacts being the last four entries in the list.
        Assert.All(lines.TakeLast(4), l => Assert.True(l.to.Y > l.from.Y + 0.2f)); // contact normals push the box up
        lines.Clear();
        Physics.GetDebugLines(lines);
        // No step runs between the two reads, so the ray has to go with the first one, while the
        // 24 box edges and four contacts are reported again.
        Assert.Equal(12 + 12 + 4, lines.Count); // the ray was that frame's
    }
}

/// <summary>
/// Covers turning a collider's shape relative to its object, which must move what queries find
/// without replacing the shape or touching the transform.
/// </summary>
public class ShapeTurnTests : IDisposable
{
    readonly PhysicsFixture f = new();
    public void Dispose() => f.Dispose();

    static CapsuleCollider LongCapsule(GameObject go)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.direction = 2; // along z
        c.radius = 0.25f;
        c.height = 2f;
        return c;
    }

    /// <summary>
    /// Casts from y = 5 down to y = -5, through the capsule's height of y = 1. With a radius of
    /// 0.25, a point 0.8 out is hit only along the capsule's length.
    /// </summary>
    static bool HitFromAbove(float x, float z) => Physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out _, 10f);

    /// <summary>A long capsule along z, turned a quarter about y: rays find it along x and no longer along z, on a
    /// body whose rotation is locked and on a static collider, with the same library shape kept and no garbage.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_turned_shape_is_found_where_it_now_points_without_being_rebuilt(bool onBody)
    {
        var go = new GameObject("long");
        go.transform.position = new Vector3(0f, 1f, 0f);
        var capsule = LongCapsule(go);
        if (onBody)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            // With rotation locked and gravity off, the body stays where the rays expect it, and
            // only shapeTurn can change the result.
            rb.freezeRotation = true;
        }
        f.Steps(2);
        Assert.True(HitFromAbove(0f, 0.8f));
        Assert.False(HitFromAbove(0.8f, 0f));
        var shape = capsule.shape;

        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The two readings enclose just the assignments, on this thread; the steps that follow are
        // not measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        capsule.shapeTurn = quarter;
        capsule.shapeTurn = quarter; // the same again is nothing
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        f.Steps(2);

        Assert.Equal(0, allocated);
        Assert.Same(shape, capsule.shape);
        Assert.True(HitFromAbove(0.8f, 0f));
        Assert.False(HitFromAbove(0f, 0.8f));
        // After the quarter turn the length of 2 lies along x and the width of 0.5 along z, so the
        // bounds must have followed the turn as well.
        Assert.True(capsule.bounds.size.X > 1.9f && capsule.bounds.size.Z < 0.6f, $"bounds {capsule.bounds.size}");
        Assert.Equal(Quaternion.Identity, go.transform.rotation);
    }
}
