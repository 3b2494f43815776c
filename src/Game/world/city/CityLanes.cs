using System.Numerics;
using RushCity.Packages;

namespace RushCity.Game;

/// <summary>A closed route for the game's own traffic: waypoints in driving order, the last leading back to the first.</summary>
public sealed record TrafficLoop(string name, Vector3[] waypoints);

/// <summary>Builds the traffic lanes from the city's roads: lanes along each stretch, turns through each junction.</summary>
public static class CityLanes
{
    public const float TurnSpeed = 7f;
    public const float SpawnSpacing = 45f;

    public static float SpeedOf(RoadKind kind) => kind switch
    {
        RoadKind.Ring => 22f,
        RoadKind.Avenue => 19f,
        _ => 13.5f,
    };

    /// <summary>Lane ends at one junction: lanes arriving on each arm, lanes leaving on each arm (arm order S, E, N, W).</summary>
    sealed class JunctionEnds
    {
        public readonly List<int>[] arriving = { new(), new(), new(), new() };
        public readonly List<int>[] leaving = { new(), new(), new(), new() };
    }

    public static LaneGraph Build(CityLayout city)
    {
        var graph = new LaneGraph();
        var ns = city.northSouthRoads;
        var ew = city.eastWestRoads;
        var ends = new JunctionEnds[ns.Count * ew.Count];
        for (var k = 0; k < ends.Length; k++) ends[k] = new JunctionEnds();
        JunctionEnds At(CityRoad road, int along) => road.alongX ? ends[along * ew.Count + road.index] : ends[road.index * ew.Count + along];

        foreach (var seg in city.segments)
        {
            var road = seg.road;
            var speed = SpeedOf(road.kind);
            // Arms as seen from the junctions: a stretch leaves its lower junction northwards (or eastwards).
            int armAtLow = road.alongX ? 1 : 2, armAtHigh = road.alongX ? 3 : 0;
            for (var dir = 0; dir < 2; dir++)
            {
                var positive = dir == 0;
                // Lanes are listed inner first; the list index is the lane number the turns use.
                for (var k = 0; k < road.lanesPerDirection; k++)
                {
                    var off = road.LaneOffset(k, positive);
                    Vector3 a = road.Point(positive ? seg.start : seg.end, off), b = road.Point(positive ? seg.end : seg.start, off);
                    var lane = graph.AddLane(new[] { a, b }, speed, LaneKind.Road, road.laneWidth);
                    var from = At(road, positive ? seg.fromJunction : seg.toJunction);
                    var to = At(road, positive ? seg.toJunction : seg.fromJunction);
                    from.leaving[positive ? armAtLow : armAtHigh].Add(lane);
                    to.arriving[positive ? armAtHigh : armAtLow].Add(lane);
                    for (var d = 20f; d < seg.length - 20f; d += SpawnSpacing) graph.AddSpawnPoint(lane, d);
                }
            }
        }

        var pts = new List<Vector3>(8);
        foreach (var e in ends)
            for (var inArm = 0; inArm < 4; inArm++)
            {
                var inLanes = e.arriving[inArm];
                if (inLanes.Count == 0) continue;
                var arms = 0;
                for (var a = 0; a < 4; a++) if (e.leaving[a].Count > 0) arms++;
                var corner = arms == 2;
                for (var turn = 1; turn <= 3; turn++)
                {
                    // Arms run S, E, N, W: coming in on arm a, arm a+1 is the right turn (from the south, east),
                    // a+2 straight on and a+3 the left turn.
                    var outArm = (inArm + turn) % 4;
                    var outLanes = e.leaving[outArm];
                    if (outLanes.Count == 0) continue;
                    var straight = turn == 2;
                    var right = turn == 1;
                    if (straight || corner)
                    {
                        // On a bend of the ring every lane follows the road round, keeping its place.
                        for (var k = 0; k < inLanes.Count; k++)
                        {
                            var keep = Math.Min(k, outLanes.Count - 1);
                            Join(graph, inLanes[k], outLanes[keep], pts, straight ? float.MaxValue : TurnSpeed * 2f, !straight);
                            // Changing lanes over a junction: without it the outer lane of the ring, whose turns all
                            // lead out of town, could never be left.
                            if (straight && outLanes.Count > 1)
                                Join(graph, inLanes[k], outLanes[keep == 0 ? 1 : keep - 1], pts, float.MaxValue, false);
                        }
                    }
                    else
                    {
                        // Right turns from the outer lane into the outer lane, left turns inner to inner.
                        var from = right ? inLanes[^1] : inLanes[0];
                        var to = right ? outLanes[^1] : outLanes[0];
                        Join(graph, from, to, pts, TurnSpeed, true);
                    }
                }
            }
        return graph;
    }

    /// <summary>Blocks the game's own looping traffic drives round (one in each quarter of town).</summary>
    public static readonly (int i, int j)[] LoopBlocks = { (2, 7), (7, 7), (7, 1), (1, 4) };

    public const float LoopSpacing = 10f;

    /// <summary>
    /// Closed routes round single blocks, turning right at every corner, as waypoints about
    /// <see cref="LoopSpacing"/> apart along the lanes: the route the game's own simple traffic follows.
    /// </summary>
    public static List<TrafficLoop> Loops(CityLayout city, LaneGraph graph)
    {
        var loops = new List<TrafficLoop>();
        foreach (var (i, j) in LoopBlocks)
        {
            // Eastwards along the block's north side, the block on the right.
            var road = city.eastWestRoads[j + 1];
            var seg = city.segments.First(s => ReferenceEquals(s.road, road) && s.fromJunction == i);
            var mid = road.Point((seg.start + seg.end) * 0.5f, road.LaneOffset(road.lanesPerDirection - 1, true));
            var start = graph.NearestLane(mid, out _, out _, LaneKind.Road);
            var route = new List<int> { start };
            var lane = start;
            for (var step = 0; step < 8; step++)
            {
                var turn = RightTurn(graph, lane);
                if (turn < 0) break;
                var next = graph.lanes[turn].next[0];
                route.Add(turn);
                if (next == start) break;
                route.Add(next);
                lane = next;
            }
            var pts = new List<Vector3>();
            foreach (var l in route)
            {
                var ln = graph.lanes[l];
                for (var d = 0f; d < ln.length; d += LoopSpacing) pts.Add(ln.PointAt(d, out _));
            }
            loops.Add(new TrafficLoop($"Loop {i},{j}", pts.ToArray()));
        }
        return loops;
    }

    /// <summary>The junction lane that turns right off the end of <paramref name="lane"/>, or -1.</summary>
    static int RightTurn(LaneGraph graph, int lane)
    {
        var a = graph.lanes[lane];
        var din = Vector3.Normalize(a.end - a.points[^2]);
        foreach (var n in a.next)
        {
            var j = graph.lanes[n];
            var dout = Vector3.Normalize(j.end - j.points[^2]);
            // Left-handed, y up: turning from +z to +x crosses to +y.
            if (Vector3.Cross(din, dout).Y > 0.7f) return n;
        }
        return -1;
    }

    /// <summary>A junction lane from the end of <paramref name="from"/> to the start of <paramref name="to"/>, curved for a turn.</summary>
    static void Join(LaneGraph graph, int from, int to, List<Vector3> pts, float speed, bool curve)
    {
        var a = graph.lanes[from];
        var b = graph.lanes[to];
        pts.Clear();
        Vector3 p0 = a.end, p2 = b.start;
        if (curve)
        {
            // The corner where the two lane lines meet is the control point of the curve.
            var da = Vector3.Normalize(a.end - a.points[^2]);
            var db = Vector3.Normalize(b.points[1] - b.start);
            var corner = Intersect(p0, da, p2, db);
            const int steps = 6;
            for (var s = 0; s <= steps; s++)
            {
                var t = s / (float)steps;
                var u = 1f - t;
                pts.Add(u * u * p0 + 2f * u * t * corner + t * t * p2);
            }
        }
        else
        {
            pts.Add(p0);
            pts.Add(p2);
        }
        var width = MathF.Min(a.width, b.width);
        var j = graph.AddLane(pts, MathF.Min(speed, MathF.Min(a.speedLimit, b.speedLimit)), LaneKind.Junction, width);
        graph.Connect(from, j);
        graph.Connect(j, to);
    }

    static Vector3 Intersect(Vector3 p, Vector3 d, Vector3 q, Vector3 e)
    {
        // Two lines on the ground plane: p + d s = q + e t.
        var den = d.X * e.Z - d.Z * e.X;
        if (MathF.Abs(den) < 1e-6f) return (p + q) * 0.5f;
        var s = ((q.X - p.X) * e.Z - (q.Z - p.Z) * e.X) / den;
        return p + d * s;
    }
}
