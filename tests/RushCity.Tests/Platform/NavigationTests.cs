/*
 * Tests the navigation mesh and the agents that walk on it. A test typically builds a mesh from a
 * fixture such as Square, Corridor or StripAgent, then either queries NavMesh through Path,
 * SamplePosition and Raycast, or gives a NavMeshAgent a destination and steps the host until it
 * rests. The TestHost t carries the scene, the simulated clock and the log texts. The mesh must be
 * in place before an agent is created, as an agent looks for it when enabled. Y is up, and
 * expected points follow from the rectangles' edges.
 */
using System.Diagnostics;
using System.Numerics;
using RushCity.Platform;
using Xunit.Abstractions;

namespace RushCity.Tests.Platform;

public class NavigationTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test case and disposes it afterwards, so
    /// each case gets its own host.
    /// </summary>
    readonly TestHost t = new();
    readonly ITestOutputHelper _out;

    public NavigationTests(ITestOutputHelper output) => _out = output;
    public void Dispose() => t.Dispose();

    // ---------- fixtures ----------

    void Mesh(Action<NavMeshData> build) => t.Scene("nav", _ =>
    {
        // Adding the data inside the scene's builder ties it to that scene. Callers query the mesh
        // or place agents right after Mesh returns, so the builder has to have run by then.
        var d = new NavMeshData();
        build(d);
        NavMesh.AddNavMeshData(d);
    });

    static void Square(NavMeshData d) => d.AddRectangle(0, 0, 10, 10);

    /// <summary>An L: along X over z 0..2, then up Z over x 8..10; each leg five 2 m pieces.</summary>
    static void Corridor(NavMeshData d)
    {
        // The last piece here, x 8..10, is the corner; the second loop stacks the other leg on its
        // far edge at z = 2.
        for (var i = 0; i < 5; i++) d.AddRectangle(2 * i, 0, 2 * i + 2, 2);
        for (var i = 0; i < 5; i++) d.AddRectangle(8, 2 + 2 * i, 10, 4 + 2 * i);
    }

    /// <summary>Two ways from (1, 1) to (9, 1): straight over the area-3 bridge, or round a ring of area 0.</summary>
    static void Bridge(NavMeshData d)
    {
        // The ring leaves x 2..8, z 2..8 empty, so the long way round from (1, 1) to (9, 1) is
        // about 20.1 m against 8 over the bridge.
        d.AddRectangle(0, 0, 2, 2);
        d.AddRectangle(2, 0, 8, 2, area: 3);
        d.AddRectangle(8, 0, 10, 2);
        d.AddRectangle(0, 2, 2, 10);
        d.AddRectangle(2, 8, 8, 10);
        d.AddRectangle(8, 2, 10, 10);
    }

    static readonly Vector3 CorridorStart = new(1, 0, 1), CorridorEnd = new(9, 0, 11);
    /// <summary>
    /// Has to follow the two points, because static initialisers run in textual order. The way
    /// bends at the inside corner (8, 0, 2): 7.07 + 9.06 = 16.13 m.
    /// </summary>
    static readonly float CorridorLength = Vector3.Distance(CorridorStart, new(8, 0, 2)) + Vector3.Distance(new(8, 0, 2), CorridorEnd);

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    static void Near(float expected, float actual, float tol) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Hands back the path whatever the outcome; a failed search shows in its status and its empty
    /// corners.
    /// </summary>
    static NavMeshPath Path(Vector3 from, Vector3 to, int mask = NavMesh.AllAreas)
    {
        var p = new NavMeshPath();
        NavMesh.CalculatePath(from, to, mask, p);
        return p;
    }

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ---------- building ----------

    [Theory]
    [InlineData("three points in a line")]
    [InlineData("not convex")]
    [InlineData("standing on edge")]
    [InlineData("two points")]
    public void Bad_polygons_are_refused(string kind)
    {
        var d = new NavMeshData();
        // In the second shape (1, 0, 1) lies inside the line from (4, 0, 0) to (0, 0, 4) and makes
        // a dent. The third is 5 m tall but covers 1 cm of ground in depth. The last has three
        // entries with two distinct points, so counting entries alone would not catch it.
        Vector3[] v = kind switch
        {
            "three points in a line" => [V(0, 0, 0), V(1, 0, 0), V(2, 0, 0)],
            "not convex" => [V(0, 0, 0), V(4, 0, 0), V(1, 0, 1), V(0, 0, 4)],
            "standing on edge" => [V(0, 0, 0), V(1, 0, 0), V(1, 5, 0.01f), V(0, 5, 0.01f)],
            _ => [V(0, 0, 0), V(1, 0, 0), V(1, 0, 0)],
        };
        Assert.Throws<ArgumentException>(() => d.AddPolygon(v));
        // Areas double as bit positions in a 32-bit mask, so 31 is the highest.
        Assert.Throws<ArgumentOutOfRangeException>(() => d.AddRectangle(0, 0, 1, 1, area: 32));
    }

    [Fact]
    public void Winding_repeats_and_straight_corners_do_not_matter()
    {
        // Clockwise, with a repeated corner and a point halfway along an edge.
        Mesh(d => d.AddPolygon([V(0, 0, 0), V(0, 0, 4), V(0, 0, 4), V(4, 0, 4), V(4, 0, 2), V(4, 0, 0)]));
        Assert.True(NavMesh.SamplePosition(V(2, 0.5f, 2), out var hit, 1f, NavMesh.AllAreas));
        Near(V(2, 0, 2), hit.position);
        Near(Vector3.UnitY, hit.normal);
        Assert.Equal(1, NavMesh.polygonCount);
    }

    // ---------- sampling ----------

    [Theory]
    [InlineData(5f, 0.5f, 5f, 1f, true, 5f, 0f, 5f)]    // above the middle
    [InlineData(5f, 0f, 5f, 0.01f, true, 5f, 0f, 5f)]   // on it
    [InlineData(11f, 0f, 5f, 2f, true, 10f, 0f, 5f)]    // a metre beside the edge
    [InlineData(11f, 0f, 11f, 2f, true, 10f, 0f, 10f)]  // off a corner
    [InlineData(11f, 0f, 5f, 0.9f, false, 0f, 0f, 0f)]  // just out of reach
    [InlineData(30f, 0f, 5f, 2f, false, 0f, 0f, 0f)]    // far away
    [InlineData(5f, 3f, 5f, 2f, false, 0f, 0f, 0f)]     // too high above it
    public void Sampling_finds_the_nearest_point_within_reach(float x, float y, float z, float reach, bool found, float ex, float ey, float ez)
    {
        Mesh(Square);
        var source = V(x, y, z);
        Assert.Equal(found, NavMesh.SamplePosition(source, out var hit, reach, NavMesh.AllAreas));
        // hit.hit repeats the return value, on failure too. The expected position in rows that
        // find nothing is filler and goes unread.
        Assert.Equal(found, hit.hit);
        if (!found) return;
        Near(V(ex, ey, ez), hit.position);
        Near(Vector3.Distance(source, hit.position), hit.distance, 1e-4f);
        // The mask holds the bit of the polygon's area: area 0 gives 1 << 0 = 1.
        Assert.Equal(1, hit.mask);
    }

    [Fact]
    public void Sampling_keeps_stacked_levels_and_slopes_apart()
    {
        Mesh(d =>
        {
            d.AddRectangle(0, 0, 4, 4);
            d.AddPolygon([V(4, 0, 0), V(8, 2, 0), V(8, 2, 4), V(4, 0, 4)]); // ramp up to 2
            d.AddRectangle(0, 0, 4, 4, height: 3f);                          // a deck over the first floor
        });
        // A reach of 1 from a height of 0.4 covers the floor and not the deck at 3; from 2.7 it is
        // the other way round.
        Assert.True(NavMesh.SamplePosition(V(2, 0.4f, 2), out var low, 1f, NavMesh.AllAreas));
        Near(V(2, 0, 2), low.position);
        Assert.True(NavMesh.SamplePosition(V(2, 2.7f, 2), out var high, 1f, NavMesh.AllAreas));
        Near(V(2, 3, 2), high.position);
        Assert.True(NavMesh.SamplePosition(V(6, 1.5f, 2), out var ramp, 1f, NavMesh.AllAreas));
        // The ramp climbs 2 over 4 m and is 1 high at x = 6. The hit is straight below the source,
        // not at the foot of the perpendicular, which would be (6.2, 1.1, 2).
        Near(V(6, 1, 2), ramp.position, 0.01f);
        Assert.True(ramp.normal.X < -0.4f, "the ramp's normal leans back down the slope");
    }

    [Fact]
    public void Obstacles_cut_holes()
    {
        Mesh(d =>
        {
            Square(d);
            // Centre and size: the hole runs from 3 to 7 in both x and z.
            d.AddBoxObstacle(V(5, 0, 5), V(4, 2, 4));
            d.AddBoxObstacle(V(5, 20, 5), V(1, 1, 1)); // far overhead: cuts nothing
        });
        Assert.True(NavMesh.polygonCount > 1);
        Assert.True(NavMesh.SamplePosition(V(5, 0, 5.5f), out var hit, 3f, NavMesh.AllAreas));
        // From (5, 0, 5.5) the hole's edge at z = 7 is 1.5 m away, nearer than the other three.
        Near(V(5, 0, 7), hit.position);
        Assert.True(NavMesh.SamplePosition(V(2, 0, 2), out var beside, 0.1f, NavMesh.AllAreas));
        Near(V(2, 0, 2), beside.position);

        var path = Path(V(1, 0, 5), V(9, 0, 5));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(4, path.corners.Length);
        // From (1, 5) to (3, 3), along to (7, 3), then to (9, 5): two diagonals of sqrt(8) with 4
        // between them. The way round by z = 7 is just as long, hence the either-or check at the
        // end.
        Near(2 * MathF.Sqrt(8) + 4, path.length, 1e-3f);
        var c = path.corners;
        Near(3, c[1].X, 1e-3f);
        Near(7, c[2].X, 1e-3f);
        Assert.True(MathF.Abs(c[1].Z - 3) < 1e-3f || MathF.Abs(c[1].Z - 7) < 1e-3f, $"corner {c[1]} is at the hole's corner");
    }

    // ---------- paths ----------

    [Fact]
    public void A_path_round_a_corner_is_complete_and_pulled_tight()
    {
        Mesh(Corridor);
        var path = Path(CorridorStart, CorridorEnd);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Runs the query again into the used path. The corners below come from this second call,
        // so leftovers from the first would show in their count.
        Assert.True(NavMesh.CalculatePath(CorridorStart, CorridorEnd, NavMesh.AllAreas, path));
        var c = path.corners;
        Assert.Equal(3, c.Length);
        Near(CorridorStart, c[0]);
        Near(V(8, 0, 2), c[1]);
        Near(CorridorEnd, c[2]);
        Near(CorridorLength, path.length, 1e-3f);

        // Straight down one leg there is nothing to bend round.
        Assert.Equal(2, Path(V(0.5f, 0, 1), V(9.5f, 0, 1)).corners.Length);
    }

    [Fact]
    public void Path_ends_land_on_the_mesh()
    {
        Mesh(Corridor);
        // A target a little beside the mesh, and a start standing a metre above it.
        var path = Path(V(1, 1, 1), V(9, 0, 12.3f));
        // The target lies 0.3 m past the edge at z = 12 and still counts as reached; both ends are
        // moved onto the mesh.
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Near(V(1, 0, 1), path.corners[0]);
        Near(V(9, 0, 12), path.corners[^1]);
    }

    [Fact]
    public void An_unreachable_target_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        Mesh(d =>
        {
            Square(d);
            d.AddRectangle(20, 0, 24, 4); // an island
        });
        var path = Path(V(1, 0, 1), V(22, 0, 2));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // A partial path still returns true, so a caller has to read the status to know whether
        // the target can be reached.
        Assert.True(NavMesh.CalculatePath(V(1, 0, 1), V(22, 0, 2), NavMesh.AllAreas, path));
        Near(V(10, 0, 2), path.corners[^1]);

        // A target off the mesh altogether is as unreachable.
        var off = Path(V(1, 0, 1), V(5, 0, 40));
        Assert.Equal(NavMeshPathStatus.PathPartial, off.status);
        Near(V(5, 0, 10), off.corners[^1]);
    }

    [Fact]
    public void A_start_off_the_mesh_gives_an_invalid_path()
    {
        Mesh(Square);
        // A good path goes in first, so that the failed query below has corners to clear.
        var path = Path(V(1, 0, 1), V(9, 0, 9));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.False(NavMesh.CalculatePath(V(30, 0, 1), V(9, 0, 9), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Empty(path.corners);
        // Too high above the mesh is off it too.
        Assert.Equal(NavMeshPathStatus.PathInvalid, Path(V(1, 3, 1), V(9, 0, 9)).status);
    }

    [Theory]
    [InlineData(0.02f, 0f, true)]   // a hairline gap
    [InlineData(0.3f, 0f, false)]   // a real gap
    [InlineData(0f, 0.3f, true)]    // a low step
    [InlineData(0f, 1f, false)]     // a ledge
    public void Pieces_join_across_small_gaps_and_steps(float gap, float step, bool joined)
    {
        Mesh(d =>
        {
            d.AddRectangle(0, 0, 5, 2);
            d.AddRectangle(5 + gap, 0, 10, 2, height: step);
        });
        var path = Path(V(1, 0, 1), V(9, step, 1));
        // When the pieces don't join, the goal stands on a piece of its own, and the path can come
        // no nearer than the first one's edge.
        Assert.Equal(joined ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, path.status);
    }

    [Fact]
    public void A_narrow_street_joins_a_wide_square_over_the_stretch_they_share()
    {
        Mesh(d =>
        {
            d.AddRectangle(0, 0, 10, 10);
            d.AddRectangle(4, 10, 6, 20);
        });
        // The straight line would cross z = 10 at x = 3, left of the opening at 4..6, so the path
        // has to bend at (4, 0, 10).
        var path = Path(V(1, 0, 1), V(5, 0, 19));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(3, path.corners.Length);
        Near(V(4, 0, 10), path.corners[1]);
    }

    [Fact]
    public void Paths_follow_ramps_and_miss_levels_they_cannot_reach()
    {
        Mesh(d =>
        {
            d.AddRectangle(0, 0, 4, 4);
            d.AddPolygon([V(4, 0, 0), V(8, 2, 0), V(8, 2, 4), V(4, 0, 4)]);
            d.AddRectangle(8, 0, 12, 4, height: 2f);
            d.AddRectangle(0, 0, 4, 4, height: 3f); // a deck with no way up
        });
        var up = Path(V(1, 0, 2), V(11, 2, 2));
        Assert.Equal(NavMeshPathStatus.PathComplete, up.status);
        Near(V(11, 2, 2), up.corners[^1]);
        // The goal is on the deck right above the start's floor. Matching by x and z alone would
        // take the floor for the goal and call the path complete.
        Assert.Equal(NavMeshPathStatus.PathPartial, Path(V(1, 0, 2), V(2, 3, 2)).status);
    }

    [Theory]
    [InlineData(NavMesh.AllAreas, 1f, false)]
    [InlineData(~(1 << 3), 1f, true)]   // the bridge's area left out
    [InlineData(NavMesh.AllAreas, 10f, true)]  // the bridge costs more than the long way
    [InlineData(NavMesh.AllAreas, 2f, false)]  // but not at twice the price
    public void Area_masks_and_costs_choose_the_way(int mask, float bridgeCost, bool longWay)
    {
        Mesh(Bridge);
        // Straight over costs 2 + 6 * bridgeCost against about 20.1 for the ring: 14 at a cost of
        // 2, 62 at 10, so the choice flips in between. The path's length stays in metres and
        // leaves the cost out.
        NavMesh.SetAreaCost(3, bridgeCost);
        var path = Path(V(1, 0, 1), V(9, 0, 1), mask);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        if (longWay)
        {
            Assert.Equal(4, path.corners.Length);
            // From (1, 1) to (2, 8) and from (8, 8) to (9, 1) is sqrt(50) each, with 6 along the
            // ring's inner edge.
            Near(2 * MathF.Sqrt(50) + 6, path.length, 1e-3f);
        }
        else Near(8, path.length, 1e-3f);
    }

    [Fact]
    public void Area_masks_limit_sampling_and_path_starts()
    {
        Mesh(Bridge);
        Assert.True(NavMesh.SamplePosition(V(5, 0, 1), out var onBridge, 1f, NavMesh.AllAreas));
        Assert.Equal(1 << 3, onBridge.mask);
        Assert.True(NavMesh.SamplePosition(V(5, 0, 1), out var besideIt, 4f, ~(1 << 3)));
        // With area 3 masked out the nearest ground is at x = 2 or x = 8, 3 m off; a reach of 4
        // finds it, one of 2 does not.
        Near(3f, besideIt.distance, 1e-3f);
        Assert.False(NavMesh.SamplePosition(V(5, 0, 1), out _, 2f, ~(1 << 3)));
        Assert.Equal(NavMeshPathStatus.PathInvalid, Path(V(5, 0, 1), V(9, 0, 1), ~(1 << 3)).status);
        // Costs below 1 are refused. With costs of at least 1, the straight-line distance never
        // overstates the price of a way.
        Assert.Throws<ArgumentOutOfRangeException>(() => NavMesh.SetAreaCost(3, 0.5f));
    }

    [Fact]
    public void Raycasts_stop_at_the_mesh_edge()
    {
        Mesh(Corridor);
        // Raycast returns true when something blocks the way. False means the end was reached, and
        // position then holds the end point.
        Assert.False(NavMesh.Raycast(V(1, 0, 1), V(9, 0, 1.5f), out var clear, NavMesh.AllAreas));
        Assert.False(clear.hit);
        Near(V(9, 0, 1.5f), clear.position);

        Assert.True(NavMesh.Raycast(V(1, 0, 1), V(9, 0, 11), out var wall, NavMesh.AllAreas));
        // The ray climbs 10 in z over 8 in x, so it meets the edge z = 2 at x = 1 + 0.8; the
        // normal points back into the corridor.
        Near(V(1.8f, 0, 2), wall.position);
        Near(V(0, 0, -1), wall.normal);
        Near(Vector3.Distance(V(1, 0, 1), V(1.8f, 0, 2)), wall.distance, 1e-3f);

        // Round the corner through the pieces of the second leg.
        Assert.False(NavMesh.Raycast(V(9, 0, 1), V(9, 0, 11), out _, NavMesh.AllAreas));
        Assert.True(NavMesh.Raycast(V(30, 0, 1), V(9, 0, 11), out _, NavMesh.AllAreas));
    }

    // ---------- scenes ----------

    [Fact]
    public void Scene_data_goes_with_its_scene_unless_it_survives()
    {
        NavMeshDataInstance? local = null, kept = null;
        NavMeshAgent? wanderer = null, walker = null;
        t.Engine.RegisterScene("next", _ => { });
        t.Scene("first", _ =>
        {
            local = NavMesh.AddNavMeshData(new NavMeshData().AddRectangle(0, 0, 10, 10));
            kept = NavMesh.AddNavMeshData(new NavMeshData().AddRectangle(20, 0, 30, 10), survivesSceneChange: true);
            // Both agents outlive the scene, but wanderer stands on the mesh that goes and walker
            // on the one that stays.
            wanderer = Agent(V(5, 0, 5), survives: true);
            walker = Agent(V(21, 0, 5), survives: true);
        });
        t.Frames(1);
        Assert.True(local!.valid && kept!.valid && !local.survivesSceneChange && kept.survivesSceneChange);
        Assert.True(walker!.SetDestination(V(29, 0, 5)));

        SceneManager.LoadScene("next");
        t.Frames(1);
        Assert.False(local.valid);
        Assert.True(kept.valid);
        Assert.False(NavMesh.SamplePosition(V(5, 0, 5), out _, 1f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(V(25, 0, 5), out _, 1f, NavMesh.AllAreas));
        Assert.False(wanderer!.isOnNavMesh);
        // Agent names its objects after their x, so agent-5 is wanderer, which has lost the ground
        // under it.
        Assert.Contains(t.LogTexts, l => l.Contains("not close enough") && l.Contains("agent-5"));
        // walker needs 2 s for its 8 m at 4 m/s. Its destination isn't set again, so the path has
        // to survive the scene change as well.
        t.Seconds(4);
        Near(V(29, 0, 5), walker.transform.position, 0.01f);

        kept.Remove();
        Assert.False(kept.valid);
        Assert.Equal(0, NavMesh.polygonCount);
    }

    // ---------- agents ----------

    static NavMeshAgent Agent(Vector3 at, float speed = 4f, float acceleration = 1000f, bool survives = false)
    {
        var go = new GameObject($"agent-{at.X}");
        // The position has to be set before the component is added, because the agent attaches to
        // the mesh near its object when it is enabled.
        go.transform.position = at;
        if (survives) EngineObject.DontDestroyOnLoad(go);
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        // The default of 1000 reaches 4 m/s in 0.004 s, within a single frame, so walking times
        // come out as distance over speed.
        a.acceleration = acceleration;
        return a;
    }

    NavMeshAgent StripAgent(float speed = 4f, float acceleration = 1000f)
    {
        NavMeshAgent? a = null;
        // The strip is x 0..20, z 0..4 in four pieces that share edges; the island starts 20 m
        // further on, too far to join.
        Mesh(d =>
        {
            for (var i = 0; i < 4; i++) d.AddRectangle(5 * i, 0, 5 * i + 5, 4);
            d.AddRectangle(40, 0, 44, 4); // an island
        });
        a = Agent(V(1, 0, 2), speed, acceleration);
        t.Frames(1);
        return a;
    }

    static readonly Vector3 StripGoal = new(17, 0, 2);

    /// <summary>A strip agent that has been walking towards <see cref="StripGoal"/> for some frames.</summary>
    NavMeshAgent WalkingAgent(int frames)
    {
        var a = StripAgent();
        Assert.True(a.SetDestination(StripGoal));
        t.Frames(frames);
        return a;
    }

    void AssertStandsStill(NavMeshAgent a, int frames = 20)
    {
        // Compared without tolerance below, so even a tiny drift fails.
        var held = a.transform.position;
        t.Frames(frames);
        Assert.Equal(held, a.transform.position);
    }

    /// <summary>
    /// Simulated time, which advances with the frames and not with the wall clock.
    /// </summary>
    double Now => t.Host.SimulatedSeconds;

    double WalkUntilStill(NavMeshAgent a, double limit = 20)
    {
        var start = Now;
        // An agent that has not moved yet still has zero velocity, so without this first frame the
        // wait would end at once. The frame is included in the returned time.
        t.Frames(1);
        Assert.True(t.Host.StepUntil(() => a.velocity == Vector3.Zero, limit), "the agent never came to rest");
        return Now - start;
    }

    [Fact]
    public void An_agent_walks_there_in_distance_over_speed()
    {
        var a = StripAgent();
        Assert.True(a.isOnNavMesh);
        Assert.True(a.SetDestination(StripGoal));
        Assert.True(a.hasPath);
        Assert.False(a.pathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);
        Near(16, a.remainingDistance, 1e-3f);
        t.Frames(30);
        Near(4, a.velocity.Length(), 1e-3f);
        Near(V(1, 0, 0), Vector3.Normalize(a.velocity));
        // The 0.5 is the 30 frames already walked, so the sum is the whole walk: 16 m at 4 m/s.
        Near(16 / 4f, (float)(WalkUntilStill(a) + 0.5), 0.1f);
        Near(StripGoal, a.transform.position, 1e-3f);
        Assert.Equal(0f, a.remainingDistance, 3);
        Assert.True(a.hasPath, "the path stays after arrival");
    }

    [Fact]
    public void Acceleration_ramps_the_speed_up_and_braking_stops_on_the_spot()
    {
        var a = StripAgent(speed: 4f, acceleration: 8f);
        a.SetDestination(StripGoal);
        t.Seconds(0.25);
        // 8 m/s² for 0.25 s gives 2 m/s, half the top speed.
        Near(2f, a.velocity.Length(), 0.15f);
        var took = WalkUntilStill(a);
        // 0.5 s each to get up to speed and to brake, at half speed on average, costs half a second in all.
        Near(16 / 4f + 0.5f, (float)(took + 0.25), 0.15f);
        Near(StripGoal, a.transform.position, 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void An_agent_stops_within_its_stopping_distance(float stop)
    {
        var a = StripAgent();
        a.stoppingDistance = stop;
        a.SetDestination(StripGoal);
        WalkUntilStill(a);
        Near(17 - stop, a.transform.position.X, 0.01f);
        // remainingDistance counts to the goal itself, not to where the agent halts, so it stays
        // at the stopping distance.
        Near(stop, a.remainingDistance, 0.01f);
        // Half a second more shows that the agent doesn't creep on after it has stopped.
        t.Frames(30);
        Near(17 - stop, a.transform.position.X, 0.01f);
    }

    [Fact]
    public void An_agent_goes_round_the_corner_and_its_remaining_distance_falls()
    {
        NavMeshAgent? a = null;
        Mesh(Corridor);
        a = Agent(CorridorStart, speed: 5f);
        // With a radius the path would swing wide of the corner, and its length would no longer
        // match CorridorLength.
        a.radius = 0f;
        t.Frames(1);
        a.SetDestination(CorridorEnd);
        Near(CorridorLength, a.remainingDistance, 1e-3f);
        var last = a.remainingDistance;
        var maxOff = 0f;
        while (a.remainingDistance > 0f)
        {
            t.Frames(1);
            Assert.True(a.remainingDistance < last, $"remaining distance went from {last} to {a.remainingDistance}");
            last = a.remainingDistance;
            var p = a.transform.position;
            // Before x = 8 the corridor ends at z = 2, so a positive value is the depth by which
            // the agent left it.
            maxOff = MathF.Max(maxOff, p.X < 8 ? p.Z - 2 : 0f); // never cuts across the inside corner
            Assert.True(Now < 10);
        }
        Assert.True(maxOff <= 1e-3f, $"left the corridor by {maxOff}");
        Near(CorridorEnd, a.transform.position, 1e-3f);
        // Turning is limited by the angular speed, so the agent gets another second to finish
        // facing its last direction.
        t.Frames(60);
        // Facing up the second leg at the end.
        Assert.True(Vector3.Dot(a.transform.forward, Vector3.Normalize(CorridorEnd - V(8, 0, 2))) > 0.999f);
    }

    [Fact]
    public void An_agent_keeps_its_radius_off_inside_corners()
    {
        Mesh(Corridor);
        var a = Agent(CorridorStart);
        a.radius = 0.5f;
        t.Frames(1);
        a.SetDestination(CorridorEnd);
        var corners = a.path.corners[1..^1];
        Assert.NotEmpty(corners);
        var inner = V(8, 0, 2);
        foreach (var c in corners) Assert.True(Vector3.Distance(c, inner) >= 0.5f - 1e-3f, $"corner {c} is within the radius of the wall's corner");
        // The lower bound alone would also pass a path that swings far too wide; the nearest bend
        // has to sit right at the radius.
        Near(0.5f, corners.Min(c => Vector3.Distance(c, inner)), 1e-3f);
        // A plain query has no body to keep clear.
        Near(inner, Path(CorridorStart, CorridorEnd).corners[1]);
    }

    [Fact]
    public void An_agent_turns_at_its_angular_speed()
    {
        var a = StripAgent();
        a.angularSpeed = 90f;
        // Faces away from the goal, 180 degrees off, so after a second at 90 degrees a second half
        // the turn remains.
        a.transform.rotation = Quat.LookRotation(-Vector3.UnitX);
        a.SetDestination(StripGoal);
        t.Seconds(1);
        Near(90f, Vec3.Angle(a.transform.forward, Vector3.UnitX), 3f);
        Assert.True(a.transform.position.X > 4, "it walks while it turns");
    }

    [Fact]
    public void Time_scale_zero_freezes_an_agent()
    {
        var a = WalkingAgent(30);
        var held = a.transform.position;
        // Frames go on while scaled time stands still. The agent must hold its place and then pick
        // up the same walk once the scale is back at 1.
        Time.timeScale = 0f;
        AssertStandsStill(a, 60);
        Time.timeScale = 1f;
        t.Frames(10);
        Assert.True(a.transform.position.X > held.X);
    }

    [Fact]
    public void Warp_moves_at_once_and_drops_the_path()
    {
        var a = WalkingAgent(10);
        // The agent lands on the mesh below the given point, and with the path gone nothing draws
        // it on towards StripGoal.
        Assert.True(a.Warp(V(10, 0.5f, 3)));
        Near(V(10, 0, 3), a.transform.position);
        Assert.False(a.hasPath);
        AssertStandsStill(a);

        // x = 30 lies between the strip's end at 20 and the island at 40; a refused warp leaves
        // the agent in place.
        Assert.False(a.Warp(V(30, 0, 3)));
        Near(V(10, 0, 3), a.transform.position);

        // From the island the strip can only be come near.
        Assert.True(a.Warp(V(42, 0, 2)));
        Assert.True(a.SetDestination(V(10, 0, 2)));
        Assert.Equal(NavMeshPathStatus.PathPartial, a.pathStatus);
        WalkUntilStill(a);
        Near(V(40, 0, 2), a.transform.position, 1e-3f);
    }

    [Fact]
    public void ResetPath_and_isStopped_halt_an_agent()
    {
        var a = WalkingAgent(20);
        a.isStopped = true;
        // The agent gets one frame to come to a halt before its position is noted.
        t.Frames(1);
        var held = a.transform.position;
        AssertStandsStill(a);
        Assert.True(a.hasPath);
        a.isStopped = false;
        t.Frames(20);
        Assert.True(a.transform.position.X > held.X);

        a.ResetPath();
        // No frame is run after ResetPath: path, distance and velocity have to be cleared by the
        // call itself.
        Assert.False(a.hasPath);
        Assert.Equal(0f, a.remainingDistance);
        Assert.Equal(Vector3.Zero, a.velocity);
        AssertStandsStill(a);
    }

    [Fact]
    public void A_disabled_agent_does_nothing_and_snaps_to_the_mesh_when_enabled()
    {
        var a = WalkingAgent(20);
        a.enabled = false;
        AssertStandsStill(a);
        Assert.False(a.hasPath);
        Assert.False(a.isOnNavMesh);
        Assert.False(a.SetDestination(V(2, 0, 2)));
        Assert.False(a.SetDestination(V(3, 0, 2)));
        // Two refused calls, one log entry: the message isn't repeated, or a script calling this
        // each frame would flood the log.
        Assert.Single(t.LogTexts, l => l.Contains("SetDestination") && l.Contains("navigation agent"));

        a.transform.position = V(12, 1.2f, 3);
        a.enabled = true;
        Assert.True(a.isOnNavMesh);
        Near(V(12, 0, 3), a.transform.position);

        a.enabled = false;
        a.transform.position = V(12, 0, 30);
        a.enabled = true;
        Assert.False(a.isOnNavMesh);
        Assert.Contains(t.LogTexts, l => l.Contains("not close enough"));
        // z = 30 is 26 m off the strip, so the object is left where it is, and the agent refuses
        // destinations until it has a mesh.
        Near(V(12, 0, 30), a.transform.position);
        Assert.False(a.SetDestination(StripGoal));
    }

    [Fact]
    public void Moving_the_transform_takes_the_agent_along()
    {
        var a = WalkingAgent(10);
        // Jumps ahead and off the old straight line. The agent has to go on to the same goal from
        // there without a new SetDestination.
        a.transform.position = V(12, 0, 3);
        t.Frames(1);
        Assert.True(a.transform.position.X > 12, "it walks on from where it was put");
        WalkUntilStill(a);
        Near(StripGoal, a.transform.position, 1e-3f);
    }

    [Fact]
    public void Without_updatePosition_only_the_agent_moves()
    {
        var a = StripAgent();
        a.updatePosition = false;
        a.SetDestination(StripGoal);
        t.Seconds(1);
        Near(V(1, 0, 2), a.transform.position);
        // nextPosition is the agent's own simulated place, about 4 m on after a second, while the
        // transform stays at the start.
        Assert.True(a.nextPosition.X > 4);
    }

    [Fact]
    public void Agents_of_removed_objects_stop_with_them()
    {
        var a = StripAgent();
        var b = Agent(V(1, 0, 1));
        var c = Agent(V(1, 0, 3));
        t.Frames(1);
        // Each agent keeps to its own z, so the three walk in parallel lanes.
        foreach (var x in new[] { a, b, c }) x.SetDestination(V(17, 0, x.transform.position.Z));
        t.Frames(20);
        EngineObject.Destroy(b.gameObject);
        EngineObject.Destroy(c); // just the agent: its object stays where it was
        t.Frames(1);
        // Noted a frame after the destruction and compared once a has finished its walk, in which
        // time a live b or c would have moved on. The transforms can still be read.
        var bAt = b.transform.position;
        var cAt = c.transform.position;
        WalkUntilStill(a);
        Assert.False(b.Exists());
        Assert.False(c.Exists());
        Assert.True(c.gameObject.Exists());
        Assert.Equal(bAt, b.transform.position);
        Assert.Equal(cAt, c.transform.position);
        Near(StripGoal, a.transform.position, 1e-3f);
    }

    // ---------- cost ----------

    /// <summary>A 50 × 44 grid of 1 m squares with three walls across it, each open at alternate ends.</summary>
    static int Maze(NavMeshData d)
    {
        var n = 0;
        for (var z = 0; z < 44; z++)
            for (var x = 0; x < 50; x++)
            {
                // Openings are four squares wide, x 46..50 in the first and third wall and x 0..4
                // in the second, which forces a winding way. Each wall takes 46 squares, so 2200 -
                // 138 = 2062 remain.
                var wall = (z == 10 && x < 46) || (z == 21 && x > 3) || (z == 32 && x < 46);
                if (wall) continue;
                d.AddRectangle(x, z, x + 1, z + 1);
                n++;
            }
        return n;
    }

    [Fact]
    public void A_cross_map_path_over_two_thousand_polygons_is_quick()
    {
        var count = 0;
        var build = Stopwatch.StartNew();
        Mesh(d => count = Maze(d));
        Assert.True(count >= 2000);
        // The squares are kept as added and not merged, so the search has to work over the full
        // number.
        Assert.Equal(count, NavMesh.polygonCount);
        build.Stop();

        var path = new NavMeshPath();
        // The first call also pays for just-in-time compilation, so it is kept out of the timing.
        NavMesh.CalculatePath(V(0.5f, 0, 0.5f), V(49.5f, 0, 43.5f), NavMesh.AllAreas, path); // warm up
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        const int runs = 200;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < runs; i++) NavMesh.CalculatePath(V(0.5f, 0, 0.5f), V(49.5f, 0, 43.5f), NavMesh.AllAreas, path);
        sw.Stop();
        var perPath = sw.Elapsed.TotalMilliseconds / runs;

        sw.Restart();
        // The source points wander over the grid, 1 m above it, and some fall on walls, so the
        // average covers hits both below and beside the source.
        for (var i = 0; i < runs; i++) NavMesh.SamplePosition(V(i % 50 + 0.3f, 1f, i % 44 + 0.3f), out _, 2f, NavMesh.AllAreas);
        sw.Stop();
        var perSample = sw.Elapsed.TotalMilliseconds / runs;
        _out.WriteLine($"{count} polygons: build {build.Elapsed.TotalMilliseconds:0.0} ms, path {perPath:0.000} ms ({path.corners.Length} corners), sample {perSample * 1000:0.0} µs");

        // Tight round the open end of each wall: twice where the way doubles back, once at the last wall.
        Vector3[] bends = [V(46, 0, 10), V(46, 0, 11), V(4, 0, 21), V(4, 0, 22), V(46, 0, 32)];
        Assert.Equal(bends.Length + 2, path.corners.Length);
        for (var i = 0; i < bends.Length; i++) Near(bends[i], path.corners[i + 1]);
        // The figures above go to the test output and can't fail the test; this block is what
        // holds the search to a limit.
        Speed.AtMost(3500, $"{runs} paths", () =>
        {
            for (var i = 0; i < runs; i++) NavMesh.CalculatePath(V(0.5f, 0, 0.5f), V(49.5f, 0, 43.5f), NavMesh.AllAreas, path);
        });
    }
}
