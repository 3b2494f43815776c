using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

public enum LaneKind
{
    /// <summary>A lane along a stretch of road between two junctions.</summary>
    Road,
    /// <summary>A way through a junction from one road lane into another.</summary>
    Junction,
}

/// <summary>One directed lane: a polyline over the ground, driven from its first point to its last.</summary>
public sealed class TrafficLane
{
    internal readonly List<int> nextList = new();
    internal readonly List<int> previousList = new();
    readonly float[] _cumulative;

    internal TrafficLane(int index, Vector3[] points, float speedLimit, LaneKind kind, float width)
    {
        this.index = index;
        this.points = points;
        this.speedLimit = speedLimit;
        this.kind = kind;
        this.width = width;
        _cumulative = new float[points.Length];
        for (var i = 1; i < points.Length; i++) _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        length = _cumulative[^1];
    }

    public int index { get; }
    public IReadOnlyList<Vector3> points { get; }
    /// <summary>Metres per second.</summary>
    public float speedLimit { get; }
    public LaneKind kind { get; }
    public float width { get; }
    public float length { get; }
    public Vector3 start => points[0];
    public Vector3 end => points[^1];

    /// <summary>Lanes a vehicle may take when it reaches the end of this one.</summary>
    public IReadOnlyList<int> next => nextList;
    /// <summary>Lanes that lead into this one.</summary>
    public IReadOnlyList<int> previous => previousList;

    /// <summary>The point <paramref name="distance"/> metres along the lane (clamped to its ends) and the way it runs there.</summary>
    public Vector3 PointAt(float distance, out Vector3 direction)
    {
        var d = Math.Clamp(distance, 0f, length);
        var i = 1;
        while (i < points.Count - 1 && _cumulative[i] < d) i++;
        Vector3 a = points[i - 1], b = points[i];
        var seg = _cumulative[i] - _cumulative[i - 1];
        direction = Vec3.SafeNormalize(b - a);
        return seg <= 0f ? a : Vector3.Lerp(a, b, (d - _cumulative[i - 1]) / seg);
    }

    /// <summary>Distance along the lane of the lane point nearest to <paramref name="p"/>, and how far off it lies.</summary>
    public float Project(Vector3 p, out float offset)
    {
        var best = float.MaxValue;
        var along = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            Vector3 a = points[i - 1], b = points[i];
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var t = len2 <= 0f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
            var dist = Vector3.Distance(p, a + ab * t);
            if (dist < best)
            {
                best = dist;
                along = _cumulative[i - 1] + (_cumulative[i] - _cumulative[i - 1]) * t;
            }
        }
        offset = best;
        return along;
    }
}

/// <summary>Where a traffic vehicle may appear: on a road lane, some way along it, facing the way it runs.</summary>
public readonly record struct TrafficSpawnPoint(int lane, float distance, Vector3 position, Quaternion rotation);

/// <summary>
/// The street network as traffic drives it: directed lanes joined end to start, with the places vehicles may
/// be put down. Built once by the city and read by traffic.
/// </summary>
public sealed class LaneGraph
{
    readonly List<TrafficLane> _lanes = new();
    readonly List<TrafficSpawnPoint> _spawns = new();

    public IReadOnlyList<TrafficLane> lanes => _lanes;
    public IReadOnlyList<TrafficSpawnPoint> spawnPoints => _spawns;

    /// <summary>Adds a lane through <paramref name="points"/> (at least two, not all the same point); returns its index.</summary>
    public int AddLane(IReadOnlyList<Vector3> points, float speedLimit, LaneKind kind, float width)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2) throw new ArgumentException("a lane needs at least two points", nameof(points));
        if (!(speedLimit > 0f) || !float.IsFinite(speedLimit)) throw new ArgumentOutOfRangeException(nameof(speedLimit), speedLimit, "a lane's speed limit is a positive number");
        var copy = new Vector3[points.Count];
        for (var i = 0; i < copy.Length; i++) copy[i] = points[i];
        var lane = new TrafficLane(_lanes.Count, copy, speedLimit, kind, width);
        if (!(lane.length > 0f)) throw new ArgumentException("a lane must have a length", nameof(points));
        _lanes.Add(lane);
        return lane.index;
    }

    /// <summary>Lets vehicles go on from the end of <paramref name="from"/> into <paramref name="to"/>; a repeat is ignored.</summary>
    public void Connect(int from, int to)
    {
        var a = _lanes[from];
        if (a.nextList.Contains(to)) return;
        a.nextList.Add(to);
        _lanes[to].previousList.Add(from);
    }

    /// <summary>Adds a spawn point <paramref name="distance"/> metres along a lane.</summary>
    public void AddSpawnPoint(int lane, float distance)
    {
        var p = _lanes[lane].PointAt(distance, out var dir);
        _spawns.Add(new TrafficSpawnPoint(lane, distance, p, Quat.LookRotation(dir)));
    }

    /// <summary>The lane nearest to <paramref name="position"/>, with the distance along it; -1 when there are no lanes.</summary>
    public int NearestLane(Vector3 position, out float distanceAlong, out float offset, LaneKind? kind = null)
    {
        var best = -1;
        distanceAlong = 0f;
        offset = float.MaxValue;
        foreach (var lane in _lanes)
        {
            if (kind is { } k && lane.kind != k) continue;
            var along = lane.Project(position, out var off);
            if (off < offset)
            {
                offset = off;
                distanceAlong = along;
                best = lane.index;
            }
        }
        return best;
    }

    /// <summary>How many lanes can be reached from <paramref name="start"/> by following lane ends (itself included).</summary>
    public int CountReachable(int start, bool backwards = false)
    {
        if (_lanes.Count == 0) return 0;
        var seen = new bool[_lanes.Count];
        var stack = new Stack<int>();
        stack.Push(start);
        seen[start] = true;
        var count = 0;
        while (stack.Count > 0)
        {
            var i = stack.Pop();
            count++;
            foreach (var n in backwards ? _lanes[i].previousList : _lanes[i].nextList)
                if (!seen[n])
                {
                    seen[n] = true;
                    stack.Push(n);
                }
        }
        return count;
    }

    /// <summary>True when every lane can be reached from every other.</summary>
    public bool IsStronglyConnected() =>
        _lanes.Count == 0 || (CountReachable(0) == _lanes.Count && CountReachable(0, backwards: true) == _lanes.Count);
}
