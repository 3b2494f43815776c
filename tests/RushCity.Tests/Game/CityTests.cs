/*
 * Checks the generated city against its own plan: buildings, props, lanes, walkways, spots,
 * physics, minimap and meshes. CityFixture builds one scene through CityBuilder.Build, and
 * CityTests reads its map and layout, so a test that adds objects there must take them out again.
 * The data-driven tests get a name for a kind of place and turn it into positions through Spots or
 * a switch. CityVariantTests and CityReloadTests use hosts of their own, since they compare builds
 * or replace scenes, and GameLayerTests needs only the installed game.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>The city built once into a headless scene, shared by the checks below.</summary>
public sealed class CityFixture : IDisposable
{
    public readonly TestHost t = new();
    public readonly CityMap map;

    public CityFixture()
    {
        CityMap? built = null;
        // The builder runs inside the scene's setup callback, so its result is carried out through
        // a captured local before it goes into the readonly field.
        t.Scene("City", s => built = CityBuilder.Build(s, variantB: false));
        map = built!;
    }

    public void Dispose() => t.Dispose();
}

public class CityTests(CityFixture city) : IClassFixture<CityFixture>
{
    CityMap Map => city.map;
    CityLayout Layout => city.map.layout;

    /// <summary>
    /// Walk spots are tested against the walkway mesh, Drive spots against the nearest road lane
    /// and its direction.
    /// </summary>
    public enum Footing { Walk, Drive }

    /// <summary>Every kind of place the builder hands out, with what it must stand on.</summary>
    public static TheoryData<string, Footing> SpotKinds => new()
    {
        { "player start", Footing.Walk },
        { "garage entrance", Footing.Walk },
        { "garage interior", Footing.Walk },
        { "mission content", Footing.Walk },
        { "mission player start", Footing.Walk },
        { "pedestrian waypoints", Footing.Walk },
        { "walking pickups", Footing.Walk },
        { "parking bays", Footing.Drive },
        { "delivery spots", Footing.Drive },
        { "mission vehicle start", Footing.Drive },
        { "driving pickups", Footing.Drive },
        { "speed checkpoints", Footing.Drive },
        { "ring speed checkpoints", Footing.Drive },
        { "speed run start", Footing.Drive },
        { "traffic spawn points", Footing.Drive },
    };

    /// <summary>
    /// Turns a name from SpotKinds into the poses the map holds for it. A name added there needs a
    /// case here, or the lookup throws.
    /// </summary>
    List<CityPose> Spots(string kind)
    {
        var s = Map.spots;
        // Some places are known only by position; they get the identity rotation, which the facing
        // check below has to allow for.
        static CityPose P(Vector3 p) => new(p, Quaternion.Identity);
        var list = new List<CityPose>();
        switch (kind)
        {
            case "player start": list.Add(new CityPose(Map.playerStartPosition, Map.playerStartRotation)); break;
            case "garage entrance": list.Add(Map.garageEntrance); break;
            case "garage interior": list.Add(Map.garageInterior); break;
            case "mission content": foreach (var m in s.missionSpots) list.Add(P(m.contentPosition)); break;
            case "mission player start": foreach (var m in s.missionSpots) list.Add(m.playerStart); break;
            case "pedestrian waypoints": foreach (var a in s.pedestrianAreas) foreach (var w in a.waypoints) list.Add(P(w)); break;
            // The exact complement of the driving pickups below: Fuel and NOS are reached by
            // vehicle, and a pickup of any other kind is held to the walking rules.
            case "walking pickups": foreach (var p in s.pickupSpots) if (p.kind is not ("Fuel" or "NOS")) list.Add(P(p.position)); break;
            case "parking bays": list.AddRange(s.parkingBays); break;
            case "delivery spots": list.AddRange(s.deliverySpots); break;
            case "mission vehicle start": foreach (var m in s.missionSpots) list.Add(m.vehicleStart); break;
            case "driving pickups": foreach (var p in s.pickupSpots) if (p.kind is "Fuel" or "NOS") list.Add(P(p.position)); break;
            case "speed checkpoints": foreach (var c in s.speedCheckpoints) list.Add(c.pose); break;
            case "ring speed checkpoints": foreach (var c in s.ringSpeedCheckpoints) list.Add(c.pose); break;
            case "speed run start": list.Add(s.speedRunStart); break;
            case "traffic spawn points": foreach (var p in Map.lanes.spawnPoints) list.Add(new CityPose(p.position, p.rotation)); break;
            default: throw new ArgumentException(kind);
        }
        // The callers loop over the result, so an empty list would let them pass without checking
        // anything.
        Assert.NotEmpty(list);
        return list;
    }

    [Theory]
    [MemberData(nameof(SpotKinds))]
    public void No_spot_stands_inside_a_building(string kind, Footing _)
    {
        var inGarage = kind == "garage interior";
        foreach (var spot in Spots(kind))
        {
            var p = spot.position;
            Assert.False(Layout.InsideBuilding(p, margin: 0.3f), $"{kind} at {p} is inside a building");
            // Works both ways: the garage interior must lie within the garage footprint, and a
            // spot of any other kind must lie outside it.
            Assert.Equal(inGarage, Layout.garage.footprint.Contains(p));
            // Nothing solid stands there either: a short ray down from head height reaches the ground it stands on.
            Assert.True(Physics.Raycast(p + new Vector3(0, 1.8f, 0), -Vector3.UnitY, out var hit, 3f), $"{kind} at {p} has no ground");
            // The ray starts 1.8 m over the spot and can reach 1.2 m below it. A box 1 m high on
            // the ground there would be hit at about 1.0 and fail, while a kerb stays under the
            // limit.
            Assert.True(hit.point.Y < 0.6f, $"{kind} at {p} stands on something {hit.point.Y:0.00} m high");
        }
    }

    [Theory]
    [MemberData(nameof(SpotKinds))]
    public void Every_spot_stands_where_its_kind_needs(string kind, Footing footing)
    {
        foreach (var spot in Spots(kind))
        {
            var p = spot.position;
            if (footing == Footing.Walk)
            {
                Assert.True(NavMesh.SamplePosition(p, out var hit, 0.5f, NavAreas.WalkwayMask), $"{kind} at {p} is off the walkways");
                // The sample may land up to half a metre away, so the height is held to a tighter
                // limit of its own.
                Assert.True(MathF.Abs(hit.position.Y - p.Y) < 0.05f, $"{kind} at {p} floats over the walkway at {hit.position.Y}");
            }
            else
            {
                var lane = Map.lanes.NearestLane(p, out var along, out var offset, LaneKind.Road);
                // The lane index is used to read the lane list further down, so a negative one has
                // to fail here first.
                Assert.True(lane >= 0 && offset <= 3.2f, $"{kind} at {p} is {offset:0.0} m from the nearest lane");
                // Speed checkpoints are held only to lying near a lane, not to a heading. Driving
                // pickups carry the identity rotation given by Spots, which says nothing about
                // direction.
                if (kind is "speed checkpoints" or "ring speed checkpoints" || spot.rotation == Quaternion.Identity && kind == "driving pickups") continue;
                Map.lanes.lanes[lane].PointAt(along, out var dir);
                // Both directions have length one, so the dot product is the cosine of the angle
                // between them: 0.99 allows about 8 degrees, and a spot facing the opposite way
                // gives -1.
                Assert.True(Vector3.Dot(dir, spot.forward) > 0.99f, $"{kind} at {p} faces against the traffic beside it");
            }
        }
    }

    [Fact]
    public void The_same_seed_plans_the_same_city_and_another_seed_another()
    {
        // Planning needs no scene, so the second city is compared by digest without being built.
        var again = CityPlan.Plan();
        Assert.Equal(Digest(Layout), Digest(again));
        Assert.NotEqual(Digest(Layout), Digest(CityPlan.Plan(CityPlan.DefaultSeed + 1)));
    }

    [Fact]
    public void The_city_is_the_one_it_has_always_been()
    {
        // Changes when the plan is changed on purpose; anything else changing it is a fault.
        Assert.Equal("40bf3a7d4f8e4d7d01c338b672f4663a79f2ca28cf2380e8d7668aefbfac4c5a", CityDigest.Of(Layout, Map.spots, Map.lanes));
    }

    /// <summary>
    /// Derives spots and lanes afresh from the layout, so two plans can be compared on all three
    /// without a map.
    /// </summary>
    static string Digest(CityLayout layout) => CityDigest.Of(layout, CitySpots.Find(layout), CityLanes.Build(layout));

    [Fact]
    public void Buildings_keep_to_their_block_behind_the_pavement_and_off_each_other()
    {
        foreach (var b in Layout.blocks)
        {
            var inner = b.inner;
            for (var k = 0; k < b.buildings.Count; k++)
            {
                var fp = b.buildings[k].footprint;
                // The millimetre of slack absorbs float rounding: with an inner edge at 10, a
                // building starting at 9.9995 passes and one at 9.99 fails.
                Assert.True(fp.minX >= inner.minX - 1e-3f && fp.maxX <= inner.maxX + 1e-3f && fp.minZ >= inner.minZ - 1e-3f && fp.maxZ <= inner.maxZ + 1e-3f, $"building {fp} sticks out of block {b.i},{b.j}");
                Assert.True(fp.width >= 6f && fp.depth >= 6f, $"building {fp} is a sliver");
                // Starting at k + 1 compares each pair once and keeps a building from being tested
                // against itself.
                for (var m = k + 1; m < b.buildings.Count; m++)
                    Assert.False(fp.Overlaps(b.buildings[m].footprint), $"buildings {fp} and {b.buildings[m].footprint} overlap");
                Assert.False(fp.Overlaps(Layout.garage.footprint), $"building {fp} stands in the garage");
            }
        }
    }

    [Fact]
    public void Furniture_and_trees_keep_off_the_roads_and_out_of_the_buildings()
    {
        foreach (var p in Layout.props)
        {
            Assert.False(Layout.InsideBuilding(p.position, margin: 0.2f), $"{p.kind} at {p.position} stands in a building");
            Assert.False(Layout.garage.footprint.Contains(p.position), $"{p.kind} at {p.position} stands in the garage");
            foreach (var s in Layout.segments)
                Assert.False(s.area.Contains(p.position), $"{p.kind} at {p.position} stands in the road");
            foreach (var j in Layout.junctions)
                Assert.False(j.area.Contains(p.position), $"{p.kind} at {p.position} stands in a junction");
        }
    }

    [Fact]
    public void Buildings_vary_in_height_width_and_colour()
    {
        var heights = new HashSet<int>();
        var colours = new HashSet<int>();
        var roofs = new HashSet<RoofKind>();
        // The minimum starts at the largest float and the maxima at zero, so the first building
        // replaces them.
        float minW = float.MaxValue, maxW = 0f, maxH = 0f;
        foreach (var b in Layout.blocks)
            foreach (var bd in b.buildings)
            {
                heights.Add(bd.floors);
                colours.Add(bd.colour);
                roofs.Add(bd.roof);
                // Takes the side along the street: a building facing south or north shows its
                // width, one facing east or west its depth.
                var w = bd.front is Side.South or Side.North ? bd.footprint.width : bd.footprint.depth;
                minW = MathF.Min(minW, w);
                maxW = MathF.Max(maxW, w);
                maxH = MathF.Max(maxH, bd.height);
            }
        Assert.True(heights.Count >= 15, $"only {heights.Count} heights");
        Assert.True(colours.Count >= 10);
        Assert.Equal(4, roofs.Count);
        Assert.True(maxW > 2f * minW);
        Assert.True(maxH > 60f, $"the tallest building is {maxH} m");
    }

    [Fact]
    public void The_avenue_runs_straight_for_more_than_600_m_with_the_speed_checkpoints_on_it()
    {
        var ave = Layout.northSouthRoads[CityPlan.AvenueIndex];
        Assert.Equal(RoadKind.Avenue, ave.kind);
        // The avenue is stored in segments, so its length runs from the smallest start to the
        // largest end, with gaps between them counted in. Segments of 0 to 80 and 100 to 180 would
        // give 180 m.
        float from = float.MaxValue, to = float.MinValue;
        foreach (var s in Layout.segments)
            if (ReferenceEquals(s.road, ave))
            {
                from = MathF.Min(from, s.start);
                to = MathF.Max(to, s.end);
            }
        Assert.True(to - from >= 600f, $"the avenue is {to - from} m long");
        foreach (var c in Map.speedCheckpoints)
        {
            // A north-south road keeps one X along its whole length, so matching it to three
            // decimals puts the checkpoint on the centre line.
            Assert.Equal(ave.coord, c.pose.position.X, 3);
            // Enough run-up from the avenue's start to reach top speed.
            Assert.True(c.pose.position.Z - from >= 400f);
            // The gate must span both directions of travel: with 3 lanes each way of 3.5 m, it
            // would have to be at least 21 m wide.
            Assert.True(c.width >= 2f * ave.lanesPerDirection * ave.laneWidth);
        }
    }

    [Fact]
    public void Lanes_form_one_network_that_reaches_every_lane_from_every_other()
    {
        var g = Map.lanes;
        Assert.True(g.lanes.Count > 500);
        // Strong connection means a way exists from each lane to each other one, following the
        // driving direction; a single dead end would break it.
        Assert.True(g.IsStronglyConnected());
        foreach (var lane in g.lanes)
        {
            Assert.NotEmpty(lane.next);
            // The entries of next are indices into the lane list, and a following lane must start
            // within 1 cm of where this one ends, or a vehicle would jump at the join.
            foreach (var n in lane.next)
                Assert.True(Vector3.Distance(lane.end, g.lanes[n].start) < 0.01f, $"lane {lane.index} ends {Vector3.Distance(lane.end, g.lanes[n].start)} m from lane {n}");
            foreach (var p in lane.points)
                Assert.Equal(0f, p.Y);
        }
    }

    [Fact]
    public void Own_traffic_loops_close_round_their_blocks_along_the_lanes()
    {
        Assert.Equal(CityLanes.LoopBlocks.Length, Map.trafficLoops.Count);
        // Loops and LoopBlocks run in the same order, so loop k must circle the block named at k.
        for (var k = 0; k < Map.trafficLoops.Count; k++)
        {
            var w = Map.trafficLoops[k].waypoints;
            var (i, j) = CityLanes.LoopBlocks[k];
            // Blocks are stored row by row, with one block fewer in a row than there are
            // north-south roads. With 9 such roads, block i = 3, j = 2 is found at 2 * 8 + 3 = 19.
            var centre = Layout.blocks[j * (Layout.northSouthRoads.Count - 1) + i].slab.Center3();
            Assert.True(w.Length >= 40, $"loop {k} has only {w.Length} waypoints");
            for (var n = 0; n < w.Length; n++)
            {
                // The remainder leads from the last waypoint back to the first, so the closing
                // step is held to the same spacing as the others.
                var next = w[(n + 1) % w.Length];
                Assert.True(Vector3.Distance(w[n], next) <= CityLanes.LoopSpacing + 0.5f, $"loop {k} jumps {Vector3.Distance(w[n], next)} m after waypoint {n}");
                Map.lanes.NearestLane(w[n], out _, out var off);
                Assert.True(off < 0.01f);
                // Round the block with it on the driver's right.
                var d = next - w[n];
                // Turning (d.X, d.Z) into (d.Z, -d.X) gives the direction to the right of travel.
                // Heading along +Z, d = (0, 0, 1) gives (1, 0, 0), so the block's centre must lie
                // towards +X for the product to be positive.
                Assert.True(Vector3.Dot(centre - w[n], new Vector3(d.Z, 0f, -d.X)) > 0f, $"loop {k} leaves its block at waypoint {n}");
            }
        }
    }

    [Fact]
    public void Lanes_keep_to_the_right_of_their_road()
    {
        foreach (var lane in Map.lanes.lanes)
        {
            // The steps below take a lane to run straight along a road, so lanes of another kind
            // are left out.
            if (lane.kind != LaneKind.Road) continue;
            var dir = Vector3.Normalize(lane.end - lane.start);
            var mid = (lane.start + lane.end) * 0.5f;
            // A lane running mostly along X belongs to an east-west road, which is placed by its
            // Z; the others are matched by X.
            var road = Math.Abs(dir.X) > 0.5f ? NearestRoad(Layout.eastWestRoads, mid.Z) : NearestRoad(Layout.northSouthRoads, mid.X);
            // The point on the centre line level with the middle of the lane, so that the
            // difference between the two is purely sideways.
            var centre = road.Point(road.alongX ? mid.X : mid.Z, 0f);
            // The lane lies on the driver's right of the centre line.
            var right = Vector3.Transform(Vector3.UnitX, Quat.LookRotation(dir));
            Assert.True(Vector3.Dot(mid - centre, right) > 1f, $"lane {lane.index} drives on the left");
        }
    }

    static CityRoad NearestRoad(IReadOnlyList<CityRoad> roads, float coord)
    {
        // The list must not be empty. On a tie the earlier road stays, because only a strictly
        // smaller distance replaces it.
        var best = roads[0];
        foreach (var r in roads)
            if (MathF.Abs(r.coord - coord) < MathF.Abs(best.coord - coord)) best = r;
        return best;
    }

    public static TheoryData<string> FarPlaces => new() { "far corner", "park", "plaza", "lot", "mission spots", "pedestrian areas" };

    [Theory]
    [MemberData(nameof(FarPlaces))]
    public void Walkers_reach_far_places_from_the_garage_on_walkways_alone(string place)
    {
        var targets = new List<Vector3>();
        var k = CityPlan.KerbHeight;
        switch (place)
        {
            // Lies 9 m beyond the ring road's line on both axes, so a walker has to get across the
            // ring as well as the town.
            case "far corner": targets.Add(new Vector3(-CityPlan.RingCoord - 9f, k, CityPlan.RingCoord + 9f)); break;
            case "park": targets.Add(Layout.park.inner.Center3(k) + new Vector3(20f, 0f, -20f)); break;
            case "plaza": targets.Add(Layout.plaza.inner.Center3(k) + new Vector3(-30f, 0f, -30f)); break;
            case "lot": targets.Add(Layout.lot.inner.Center3(k)); break;
            case "mission spots": foreach (var m in Map.missionSpots) targets.Add(m.playerStart.position); break;
            // One waypoint stands for its whole area here.
            case "pedestrian areas": foreach (var a in Map.pedestrianAreas) targets.Add(a.waypoints[0]); break;
        }
        var path = new NavMeshPath();
        foreach (var target in targets)
        {
            Assert.True(NavMesh.CalculatePath(Map.garageInterior.position, target, NavAreas.WalkwayMask, path));
            // A successful call is not taken as enough; the status must also say that the path
            // goes all the way to the target.
            Assert.True(path.status == NavMeshPathStatus.PathComplete, $"no way from the garage to {target} ({place})");
        }
    }

    [Fact]
    public void Walkers_go_round_a_bus_shelter_rather_than_through_it()
    {
        var stop = Layout.props.First(p => p.kind == PropKind.BusStop);
        // The direction of the shelter's own X axis after its yaw, converted from degrees to
        // radians. A yaw of 90 turns (1, 0, 0) into (0, 0, -1).
        var along = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, stop.yaw * MathF.PI / 180f));
        Vector3 a = stop.position - along * 3.5f, b = stop.position + along * 3.5f;
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(a, b, NavAreas.WalkwayMask, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The ends are 7 m apart with the shelter midway between them, so a way round it has to
        // measure more than 7.3 m.
        Assert.True(path.length > Vector3.Distance(a, b) + 0.3f, $"the way is {path.length} m, straight through the shelter");
    }

    [Fact]
    public void Police_find_the_mesh_under_a_player_in_the_road()
    {
        // The police sample the mesh within 2 m of the player, who may be driving.
        foreach (var spawn in new[] { Map.lanes.spawnPoints[0], Map.lanes.spawnPoints[Map.lanes.spawnPoints.Count / 2] })
        {
            // All areas are allowed, so the sample is free to answer with a walkway nearby; the
            // next check makes sure it does not.
            Assert.True(NavMesh.SamplePosition(spawn.position + new Vector3(0, 0.5f, 0), out var hit, 2f, NavMesh.AllAreas));
            Assert.Equal(1 << NavAreas.Road, hit.mask);
        }
    }

    [Theory]
    [InlineData("pavement", 0f, true)]
    [InlineData("road", 0f, false)]
    public void The_ground_stands_at_road_and_kerb_height(string where, float _, bool raised)
    {
        var p = where == "pavement" ? Map.playerStartPosition : Map.lanes.spawnPoints[3].position;
        Assert.True(Physics.Raycast(new Vector3(p.X, 5f, p.Z), -Vector3.UnitY, out var hit, 10f));
        // Compared to two decimals, close enough to tell road from kerb.
        Assert.Equal(raised ? CityPlan.KerbHeight : 0f, hit.point.Y, 2);
    }

    [Fact]
    public void The_ground_stands_where_the_plan_says_at_road_and_kerb_height()
    {
        // A walk across town on a slant crosses roads, kerbs, blocks, the park and the border.
        var rnd = new Random(3);
        // The fixed seed picks the same 400 points on each run, so a failure can be repeated.
        for (var k = 0; k < 400; k++)
        {
            // NextSingle gives 0 up to but not including 1, so each axis runs from -745 to just
            // under 745; a draw of 0.5 lands on 0.
            var p = new Vector3(rnd.NextSingle() * 1490f - 745f, 0f, rnd.NextSingle() * 1490f - 745f);
            // Points in or within half a metre of a building or the garage are passed over, since
            // the ray is meant to meet open ground.
            if (Layout.InsideBuilding(p, 0.5f) || Layout.garage.footprint.Contains(p, 0.5f)) continue;
            // The ray covers heights from 0.5 down to -0.5, so the ground has to lie in that band
            // to count.
            if (!Physics.Raycast(new Vector3(p.X, 0.5f, p.Z), -Vector3.UnitY, out var hit, 1f)) Assert.Fail($"no ground under {p}");
            Assert.Equal(Layout.GroundHeightAt(p), hit.point.Y, 2);
        }
    }

    [Theory]
    [InlineData("road", false)]
    [InlineData("pavement", true)]
    [InlineData("park", true)]
    public void A_crate_dropped_in_town_comes_to_rest_on_the_ground_there(string where, bool raised)
    {
        var spot = where switch
        {
            "road" => Map.lanes.spawnPoints[7].position,
            "pavement" => Map.playerStartPosition,
            _ => Layout.park.inner.Center3() + new Vector3(20f, 0f, -20f),
        };
        var crate = new GameObject("Crate");
        // The position is the centre of a 1 m cube, so its underside starts 2.5 m above road
        // level.
        crate.transform.position = new Vector3(spot.X, 3f, spot.Z);
        crate.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        crate.AddComponent<Rigidbody>().mass = 20f;
        try
        {
            city.t.Seconds(2.5);
            // At rest the centre is half the cube's height above the ground: 0.5 on the road, and
            // 0.5 plus the kerb height on raised ground. One decimal leaves room for the solver's
            // settling.
            Assert.Equal((raised ? CityPlan.KerbHeight : 0f) + 0.5f, crate.transform.position.Y, 1);
        }
        finally
        {
            // Done even when the check fails, and followed by a frame so the removal takes effect
            // before another test uses the shared scene.
            EngineObject.Destroy(crate);
            city.t.Frames(1);
        }
    }

    [Fact]
    public void A_ray_along_the_street_stops_at_the_buildings_and_not_before_the_kerb()
    {
        // From the middle of a road, straight at the block beside it, chest high.
        var seg = Layout.segments[40];
        var road = seg.road;
        var mid = (seg.start + seg.end) * 0.5f;
        var from = road.Point(mid, 0f, 1.2f);
        // At right angles to the road: one running along X is crossed along Z, and the other way
        // round.
        var across = road.alongX ? Vector3.UnitZ : Vector3.UnitX;
        Assert.True(Physics.Raycast(from, across, out var hit, 100f));
        // The ray direction has length one, so this product is the distance travelled from the
        // centre line to the hit.
        var reach = Vector3.Dot(hit.point - from, across);
        // The edge of the road is one half width from the start, so a shorter reach means
        // something solid stands in the road.
        Assert.True(reach >= road.halfWidth + 0.5f, $"stopped after {reach} m, inside the road");
        Assert.True(reach <= road.halfWidth + CityPlan.PavementWidth + 40f);
    }

    [Fact]
    public void The_minimap_shows_the_whole_city_with_its_landmarks()
    {
        var m = Map.minimap;
        Assert.Equal(new Vector2(-CityPlan.HalfExtent), m.worldMin);
        Assert.Equal(new Vector2(CityPlan.HalfExtent), m.worldMax);
        var kinds = new HashSet<MinimapShapeKind>();
        foreach (var s in m.shapes)
        {
            kinds.Add(s.kind);
            Assert.True(s.min.X < s.max.X && s.min.Y < s.max.Y);
            Assert.True(s.min.X >= m.worldMin.X && s.max.Y <= m.worldMax.Y);
        }
        // The set drops repeats, so equal counts mean that each shape kind appears at least once.
        Assert.Equal(Enum.GetValues<MinimapShapeKind>().Length, kinds.Count);
        Assert.Equal(MinimapShapeKind.Ground, m.shapes[0].kind);
    }

    [Fact]
    public void Delivery_spots_are_the_bays_nearest_the_start_in_order()
    {
        var d = Map.deliverySpots;
        Assert.Equal(CitySpots.DeliverySpotCount, d.Count);
        // Distances may be equal but must not fall from one spot to the next; the first spot is
        // therefore the nearest.
        for (var k = 1; k < d.Count; k++)
            Assert.True(Vector3.Distance(d[k - 1].position, Map.playerStartPosition) <= Vector3.Distance(d[k].position, Map.playerStartPosition));
        Assert.True(Vector3.Distance(d[0].position, Map.playerStartPosition) < 60f);
        // Spots far enough apart that two delivered cars do not stand in each other.
        for (var a = 0; a < d.Count; a++)
            for (var b = a + 1; b < d.Count; b++)
                Assert.True(Vector3.Distance(d[a].position, d[b].position) >= CitySpots.BayLength - 0.01f);
    }

    [Fact]
    public void The_build_reports_its_time()
    {
        Assert.Contains(city.t.LogTexts, l => l.StartsWith("City built in "));
        Assert.True(Map.buildMilliseconds > 0);
    }

    [Fact]
    public void The_city_draws_from_few_valid_meshes_that_fit_a_16_bit_index()
    {
        var d = Map.drawing;
        Assert.InRange(d.chunks.Count, 50, 4000); // 32 m cells and a chunk set of their own for small things
        Assert.InRange(d.triangleCount, 100_000, 400_000);
        foreach (var r in d.chunks)
        {
            Assert.True(r.gameObject.isStatic);
            // Validate hands back the problem it found, which becomes the failure message.
            Assert.True(r.mesh!.Validate(out var problem), problem);
            Assert.True(r.mesh.vertexCount <= CityChunks.MaxVertices + 5000, $"{r.mesh} is too big for one draw");
        }
    }

    [Fact]
    public void At_street_level_a_few_hundred_draws_cover_what_the_camera_sees()
    {
        var cam = new GameObject("Street camera").AddComponent<Camera>();
        // Limits the view to 600 m, which bounds how much of the city can reach the counts below.
        cam.farClipPlane = 600f;
        // At eye height over the player's start and facing the same way, so the counts stand for
        // the view the game opens with.
        cam.transform.SetPositionAndRotation(Map.playerStartPosition + new Vector3(0, 1.7f, 0), Map.playerStartRotation);
        try
        {
            var list = RenderSystem.Current.Build();
            // A second view would mean another camera is still in the shared scene, adding its own
            // draws to the totals.
            Assert.Equal(1, list.viewCount);
            Assert.InRange(list.batchCount, 20, 400);
            var tris = 0L;
            // An instanced batch draws its mesh once per instance, so 1,200 triangles in 40
            // instances count as 48,000. Widening before the multiplication keeps a large product
            // from overflowing.
            foreach (var b in list.Batches) tris += (long)b.mesh.triangleCount * b.instanceCount;
            Assert.InRange(tris, 10_000, 300_000);
        }
        finally
        {
            EngineObject.Destroy(cam.gameObject);
        }
    }
}

/// <summary>The B variant: the same town in other colours.</summary>
public class CityVariantTests
{
    /// <summary>
    /// Builds one variant in a host that is disposed on return. The vertex colours are therefore
    /// copied into a list while the host still lives, and the map is handed back only for its plan
    /// and counts.
    /// </summary>
    static (CityMap map, List<Color> colours) BuildIn(bool variantB)
    {
        using var t = new TestHost();
        CityMap? map = null;
        t.Scene("City", s => map = CityBuilder.Build(s, variantB));
        var colours = new List<Color>();
        foreach (var r in map!.drawing.chunks) colours.AddRange(r.mesh!.colors);
        return (map, colours);
    }

    [Fact]
    public void The_B_city_has_the_same_streets_and_shapes_in_other_colours()
    {
        var (a, ca) = BuildIn(false);
        var (b, cb) = BuildIn(true);
        // The digest is made from layout, spots and lanes, so it has to match whatever the colours
        // are.
        Assert.Equal(CityDigest.Of(a.layout, a.spots, a.lanes), CityDigest.Of(b.layout, b.spots, b.lanes));
        Assert.Equal(a.drawing.triangleCount, b.drawing.triangleCount);
        // Equal counts are needed before the two lists can be compared index by index.
        Assert.Equal(ca.Count, cb.Count);
        var differ = 0;
        for (var i = 0; i < ca.Count; i++) if (ca[i] != cb[i]) differ++;
        // More than half must differ: out of 10,000 colours, 5,000 changed ones would still fail.
        Assert.True(differ > ca.Count / 2, $"only {differ} of {ca.Count} vertex colours differ");
    }
}


/// <summary>The city loaded again, as a restart or a return from the menu does.</summary>
public class CityReloadTests
{
    [Fact]
    public void Loading_the_city_again_reuses_its_meshes_in_a_whole_new_scene()
    {
        using var t = new TestHost();
        CityMap? first = null, second = null;
        t.Scene("City", s => first = CityBuilder.Build(s, variantB: false));
        // Registering only stores the callback; the second build happens when the scene is loaded
        // below.
        t.Engine.RegisterScene("City again", s => second = CityBuilder.Build(s, variantB: false));
        SceneManager.LoadScene("City again");
        t.Frames(3);
        Assert.NotNull(second);
        // The old map object is still held here, but its scene objects must be gone after the
        // load.
        Assert.False(first!.root.Exists());
        // Compares references, so a new mesh with equal contents would fail.
        Assert.Same(first.drawing.chunks[0].mesh, second!.drawing.chunks[0].mesh);
        Assert.Contains(t.LogTexts, l => l.Contains("kept from the last load"));
        // The new scene walks, drives and stands on its own ground, once.
        Assert.True(NavMesh.SamplePosition(second.playerStartPosition, out _, 0.5f, NavAreas.WalkwayMask));
        var p = second.playerStartPosition;
        // The ray runs from 5 m down to -0.2 m and collects each collider on the way. Ground left
        // over from the first scene would show up as a second hit.
        var hits = Physics.RaycastAll(new Vector3(p.X, 5f, p.Z), -Vector3.UnitY, 5.2f);
        Assert.Single(hits);
    }

    [Fact]
    public void The_other_variant_loaded_in_between_keeps_the_first_city_for_its_next_load()
    {
        using var t = new TestHost();
        CityMap? first = null, again = null;
        t.Scene("City", s => first = CityBuilder.Build(s, variantB: false));
        // This map is not kept, because the B city is loaded only to come between the two loads of
        // the other.
        t.Engine.RegisterScene("City B", s => CityBuilder.Build(s, variantB: true));
        t.Engine.RegisterScene("City again", s => again = CityBuilder.Build(s, variantB: false));
        SceneManager.LoadScene("City B");
        t.Frames(3);
        SceneManager.LoadScene("City again");
        t.Frames(3);
        // The same mesh object must come back, which shows that building B did not push the first
        // city's meshes out.
        Assert.Same(first!.drawing.chunks[0].mesh, again!.drawing.chunks[0].mesh);
    }
}

public class GameLayerTests
{
    /// <summary>
    /// Checks the name and number of a layer in both directions, since code may look it up by
    /// either.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.PlayerName, 8)]
    [InlineData(GameLayers.EnemyName, 9)]
    [InlineData(GameLayers.NotGroundForWheelsName, 26)]
    public void The_game_names_its_layers_when_it_is_installed(string name, int layer)
    {
        // A fresh host per case, so the names can only come from the install on the next line.
        using var t = new TestHost();
        GameSetup.Install(t.Engine);
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        Assert.Equal(name, LayerMask.LayerToName(layer));
    }
}
