/*
 * Turns a finished city layout into the places play needs: parking bays, delivery spots, walking
 * loops, missions, pickups and speed checkpoints. Find is the entry point and runs the private
 * helpers in turn, reading the layout without changing it. Bays come first, because the delivery
 * spots are chosen from them and each mission borrows one for its vehicle. Missions and then
 * Pickups draw from one seeded random source, so the order of those two calls is part of the
 * result. The outcome is an object whose properties are set only while it is being built.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>A walking area for pedestrians: its waypoints in walking order, a closed loop.</summary>
public sealed record PedestrianArea(string name, Vector3[] waypoints);

/// <summary>Where a mission happens: its content, where the player is put and where the mission vehicle stands.</summary>
public sealed record MissionSpot(string name, Vector3 contentPosition, CityPose playerStart, CityPose vehicleStart);

/// <summary>A pickup's place; <see cref="kind"/> is the pickup's own kind name ("Cash", "Fuel", "NOS", "GunAK", ...).</summary>
public readonly record struct PickupSpot(string kind, Vector3 position);

/// <summary>A speed checkpoint across a road: its pose (facing the way it is meant to be driven) and the road's width.</summary>
public readonly record struct SpeedCheckpointSpot(CityPose pose, float width);

/// <summary>The places later systems need, all worked out from the layout.</summary>
public sealed class CitySpots
{
    public required IReadOnlyList<CityPose> parkingBays { get; init; }
    /// <summary>
    /// Up to DeliverySpotCount of the parking bays, nearest to the player's start first.
    /// </summary>
    public required IReadOnlyList<CityPose> deliverySpots { get; init; }
    public required IReadOnlyList<PedestrianArea> pedestrianAreas { get; init; }
    public required IReadOnlyList<MissionSpot> missionSpots { get; init; }
    public required IReadOnlyList<PickupSpot> pickupSpots { get; init; }
    public required IReadOnlyList<SpeedCheckpointSpot> speedCheckpoints { get; init; }
    /// <summary>Speed checkpoints halfway along each of the ring road's four straights.</summary>
    public required IReadOnlyList<SpeedCheckpointSpot> ringSpeedCheckpoints { get; init; }
    public required CityPose speedRunStart { get; init; }
    public required CityPose playerStart { get; init; }

    /// <summary>
    /// Length of road given to one bay, and so the distance between the centres of neighbouring
    /// bays.
    /// </summary>
    public const float BayLength = 6f;
    public const int DeliverySpotCount = 8;
    /// <summary>
    /// How far in from a slab's edge people walk. The block loops, mission places and cash all use
    /// it, so changing it moves them together.
    /// </summary>
    public const float WalkLine = 2.6f;

    static Quaternion Facing(Vector3 dir) => Quat.LookRotation(dir);

    public static CitySpots Find(CityLayout city)
    {
        // One source serves Missions and then Pickups, so adding or removing a draw in Missions
        // also moves the cash, fuel and nitro. The guns and everything else found here draw
        // nothing from it.
        var rnd = new CityRandom((ulong)city.seed ^ 0x5B075UL);
        var garage = city.garage;
        // Fourteen units to the -X side of the garage entrance and looking towards +X, back at it.
        var playerStart = new CityPose(garage.entrance.position + new Vector3(-14f, 0f, 0f), Facing(Vector3.UnitX));

        var bays = ParkingBays(city);
        // A copy, so that sorting and trimming leave the full bay list in road order for Missions
        // and the result.
        var delivery = new List<CityPose>(bays);
        delivery.Sort((a, b) => Vector3.DistanceSquared(a.position, playerStart.position).CompareTo(Vector3.DistanceSquared(b.position, playerStart.position)));
        if (delivery.Count > DeliverySpotCount) delivery.RemoveRange(DeliverySpotCount, delivery.Count - DeliverySpotCount);

        var areas = new List<PedestrianArea>();
        foreach (var b in city.blocks) areas.Add(new PedestrianArea($"Walk {b.i},{b.j}", Loop(b.slab, WalkLine, 10f)));
        var plaza = city.plaza;
        var pa = CityPlan.PlazaArea(plaza);
        areas.Add(new PedestrianArea("Walk plaza", Ring(pa.center, city.fountainRadius + 6f, 16, CityPlan.KerbHeight)));
        // The park's rectangle is already inset here, so Loop is given an inset of zero.
        var loop = city.park.inner.Inset(12f);
        areas.Add(new PedestrianArea("Walk park", Loop(loop, 0f, 8f)));

        var ave = city.northSouthRoads[CityPlan.AvenueIndex];
        var aveSegs = new List<CityRoadSegment>();
        foreach (var s in city.segments)
            if (ReferenceEquals(s.road, ave)) aveSegs.Add(s);
        var checkpoints = new List<SpeedCheckpointSpot>();
        // These are positions among the avenue's own segments, in the order the layout lists them.
        // The avenue needs at least nine segments, or the indexing throws.
        foreach (var k in new[] { 5, 6, 8 })
        {
            var s = aveSegs[k];
            var mid = (s.start + s.end) * 0.5f;
            checkpoints.Add(new SpeedCheckpointSpot(new CityPose(ave.Point(mid, 0f), Facing(Vector3.UnitZ)), ave.halfWidth * 2f));
        }
        var first = aveSegs[0];
        var speedRunStart = new CityPose(ave.Point(first.start + 15f, ave.LaneOffset(1, true)), Facing(Vector3.UnitZ));

        return new CitySpots
        {
            parkingBays = bays,
            deliverySpots = delivery,
            pedestrianAreas = areas,
            missionSpots = Missions(city, bays, rnd),
            pickupSpots = Pickups(city, rnd),
            speedCheckpoints = checkpoints,
            ringSpeedCheckpoints = RingCheckpoints(city),
            speedRunStart = speedRunStart,
            playerStart = playerStart,
        };
    }

    /// <summary>
    /// Lays bays along each side of a segment that allows parking, then drops those too close to a
    /// blocker. Results follow segment order, with the positive side before the negative.
    /// </summary>
    static List<CityPose> ParkingBays(CityLayout city)
    {
        // Bays leave room for buses at their stops, for fire hydrants and for the garage's door.
        var blockers = new List<(Vector3 p, float r)>();
        foreach (var p in city.props)
        {
            if (p.kind == PropKind.BusStop) blockers.Add((p.position, 10f));
            else if (p.kind == PropKind.Hydrant) blockers.Add((p.position, 4f));
        }
        blockers.Add((city.garage.entrance.position, 14f));
        var bays = new List<CityPose>();
        foreach (var seg in city.segments)
            for (var dir = 0; dir < 2; dir++)
            {
                var positive = dir == 0;
                if (!(positive ? seg.parkingPositive : seg.parkingNegative)) continue;
                var road = seg.road;
                var off = road.ParkingOffset(positive);
                var rot = Facing(road.Direction(positive));
                // Both ends lose the crossing's width plus 8. For example, with a segment from 0
                // to 100 and a crossing width of 4, bays run from 12 to 88: 76 / 6 gives 12 bays,
                // centred at 15, 21 and on to 81. A segment that is too short gives a count of
                // zero or less, and the loop is skipped.
                var from = seg.start + CityPlan.CrossingWidth + 8f;
                var n = (int)((seg.end - CityPlan.CrossingWidth - 8f - from) / BayLength);
                for (var k = 0; k < n; k++)
                {
                    var p = road.Point(from + (k + 0.5f) * BayLength, off);
                    var free = true;
                    // Distance is measured on the ground plane, ignoring height. The two axis
                    // checks rule out far blockers before the square root is taken, and a bay
                    // exactly at the radius stays free.
                    foreach (var (q, r) in blockers)
                        if (MathF.Abs(q.X - p.X) < r && MathF.Abs(q.Z - p.Z) < r && Vector2.Distance(new(q.X, q.Z), new(p.X, p.Z)) < r) { free = false; break; }
                    if (free) bays.Add(new CityPose(p, rot));
                }
            }
        return bays;
    }

    /// <summary>Points round a rectangle, <paramref name="inset"/> in from its edge, about <paramref name="spacing"/> apart, anticlockwise from the south-west.</summary>
    public static Vector3[] Loop(CityRect r, float inset, float spacing)
    {
        var a = r.Inset(inset);
        var corners = new[] { new Vector2(a.minX, a.minZ), new Vector2(a.maxX, a.minZ), new Vector2(a.maxX, a.maxZ), new Vector2(a.minX, a.maxZ) };
        var pts = new List<Vector3>();
        for (var c = 0; c < 4; c++)
        {
            Vector2 p = corners[c], q = corners[(c + 1) % 4];
            // Rounding fits whole steps to the side, so the real spacing varies: a side of 47 at
            // spacing 10 gets 5 steps of 9.4. At least one step per side means the loop has four
            // points or more, which NearestOnWalk relies on.
            var n = Math.Max(1, (int)MathF.Round(Vector2.Distance(p, q) / spacing));
            // Stops short of the far corner, which the next side adds as its own first point, so
            // no corner appears twice.
            for (var k = 0; k < n; k++)
            {
                var t = Vector2.Lerp(p, q, k / (float)n);
                pts.Add(new Vector3(t.X, CityPlan.KerbHeight, t.Y));
            }
        }
        return pts.ToArray();
    }

    static Vector3[] Ring(Vector2 c, float radius, int n, float y)
    {
        var pts = new Vector3[n];
        for (var k = 0; k < n; k++)
        {
            // The angle starts at +Z and turns towards +X, so with 16 points the fifth lies due
            // +X. This runs the opposite way round to Loop.
            var a = k * MathF.Tau / n;
            pts[k] = new Vector3(c.X + MathF.Sin(a) * radius, y, c.Y + MathF.Cos(a) * radius);
        }
        return pts;
    }

    static List<MissionSpot> Missions(CityLayout city, List<CityPose> bays, CityRandom rnd)
    {
        var y = CityPlan.KerbHeight;
        // The "is var" patterns always match and only give the value a name inside the expression,
        // so their default branches are never taken.
        var places = new List<(string name, Vector3 content, CityBlock block)>
        {
            ("Lot", city.lot.inner.Center3(y), city.lot),
            ("Park", city.park.inner.center is var pc ? new Vector3(pc.X + 20f, y, pc.Y - 20f) : default, city.park),
            ("Plaza", CityPlan.PlazaArea(city.plaza) is var pz ? new Vector3(pz.minX + 12f, y, pz.minZ + 12f) : default, city.plaza),
        };
        // The rest on the pavements of blocks spread over the town, one per quarter and more.
        var picks = new (int i, int j)[] { (1, 7), (8, 8), (8, 1), (1, 4), (6, 7), (3, 8), (7, 5) };
        foreach (var (i, j) in picks)
        {
            // Relies on blocks being stored row by row, with one column fewer than there are
            // north-south roads. With ten such roads, (8, 1) is index 1 * 9 + 8 = 17.
            var b = city.blocks[j * (city.northSouthRoads.Count - 1) + i];
            var side = (Side)rnd.Range(0, 4);
            var along = CityPlan.SideLength(b.slab, side) * rnd.Range(0.35f, 0.65f);
            places.Add(($"Block {i},{j}", CityPlan.PavementPoint(b.slab, side, along, WalkLine), b));
        }
        var spots = new List<MissionSpot>();
        foreach (var (name, content, block) in places)
        {
            // The player starts on the same block's pavement, facing the content, with the vehicle in the nearest bay.
            var start = NearestOnWalk(block, content, 35f);
            // Height is left out so the player turns towards the content without tilting up or
            // down.
            var facing = Vec3.SafeNormalize(new Vector3(content.X - start.X, 0f, content.Z - start.Z));
            // Needs at least one bay in the city, since an empty list throws here. A chosen bay is
            // not used up, so two missions may share one.
            var bay = bays[0];
            var best = float.MaxValue;
            foreach (var b in bays)
            {
                var d = Vector3.DistanceSquared(b.position, start);
                if (d < best) { best = d; bay = b; }
            }
            spots.Add(new MissionSpot(name, content, new CityPose(start, Facing(facing)), bay));
        }
        return spots;
    }

    static List<SpeedCheckpointSpot> RingCheckpoints(CityLayout city)
    {
        var list = new List<SpeedCheckpointSpot>();
        foreach (var road in city.roads)
        {
            if (road.kind != RoadKind.Ring) continue;
            // The extremes start reversed, so a ring road without segments still has from above to
            // and is skipped below. That is also why best cannot be null later.
            float from = float.MaxValue, to = float.MinValue;
            foreach (var s in city.segments)
                if (ReferenceEquals(s.road, road))
                {
                    from = MathF.Min(from, s.start);
                    to = MathF.Max(to, s.end);
                }
            if (from > to) continue;
            // Across the middle of the segment nearest the straight's midpoint, clear of the junctions.
            var mid = (from + to) * 0.5f;
            // With segments 0-100, 100-200, 200-300 and 300-400 the midpoint is 200, where two
            // segments meet. The centres 150 and 250 are equally near, and the strict comparison
            // keeps whichever is listed first.
            CityRoadSegment? best = null;
            foreach (var s in city.segments)
                if (ReferenceEquals(s.road, road) && (best is null || MathF.Abs((s.start + s.end) * 0.5f - mid) < MathF.Abs((best.start + best.end) * 0.5f - mid)))
                    best = s;
            var at = (best!.start + best.end) * 0.5f;
            list.Add(new SpeedCheckpointSpot(new CityPose(road.Point(at, 0f), Facing(road.Direction(true))), road.halfWidth * 2f));
        }
        return list;
    }

    /// <summary>A point on the block's walking loop about <paramref name="distance"/> from <paramref name="from"/>.</summary>
    static Vector3 NearestOnWalk(CityBlock block, Vector3 from, float distance)
    {
        var loop = Loop(block.slab, WalkLine, 5f);
        var best = loop[0];
        var err = float.MaxValue;
        foreach (var p in loop)
        {
            // Looks for the point whose distance is closest to the wanted one, not the nearest
            // point: for 35, a point 33 away beats one 38 away. On a small block the result may be
            // well off the wanted distance.
            var e = MathF.Abs(Vector3.Distance(p, from) - distance);
            if (e < err) { err = e; best = p; }
        }
        return best;
    }

    static List<PickupSpot> Pickups(CityLayout city, CityRandom rnd)
    {
        var spots = new List<PickupSpot>();
        var blocks = city.blocks;
        // Cash on pavements all over town; fuel and nitro out on the roads, where only vehicles come.
        for (var k = 0; k < 10; k++)
        {
            // Draws are independent, so several pickups can land on the same block. The order
            // block, side, fraction matters, as swapping draws would move this pickup and the
            // random ones after it.
            var b = blocks[rnd.Range(0, blocks.Count)];
            var side = (Side)rnd.Range(0, 4);
            spots.Add(new PickupSpot("Cash", CityPlan.PavementPoint(b.slab, side, CityPlan.SideLength(b.slab, side) * rnd.Range(0.2f, 0.8f), WalkLine)));
        }
        var segs = city.segments;
        foreach (var kind in new[] { "Fuel", "Fuel", "Fuel", "Fuel", "NOS", "NOS", "NOS", "NOS", "NOS" })
        {
            var s = segs[rnd.Range(0, segs.Count)];
            var positive = rnd.Chance(0.5f);
            var along = s.start + s.length * rnd.Range(0.3f, 0.7f);
            // The lane offset picks the side drawn above, and the pickup is raised half a unit
            // over the road point.
            spots.Add(new PickupSpot(kind, s.road.Point(along, s.road.LaneOffset(0, positive)) + new Vector3(0f, 0.5f, 0f)));
        }
        var y = CityPlan.KerbHeight;
        var plaza = CityPlan.PlazaArea(city.plaza);
        spots.Add(new PickupSpot("GunAK", new Vector3(plaza.maxX - 6f, y, plaza.minZ + 6f)));
        var park = city.park.inner;
        spots.Add(new PickupSpot("GunShotGun", new Vector3(park.center.X + 6f, y, park.center.Y + 6f)));
        // The guns keep to the park and the plaza, where people walk.
        spots.Add(new PickupSpot("GunRPG", new Vector3(plaza.minX + 6f, y, plaza.maxZ - 6f)));
        return spots;
    }
}
