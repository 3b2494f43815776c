using System.Numerics;

namespace RushCity.Platform;

/// <summary>
/// Walkable ground as scene code describes it: convex polygons lying over the XZ plane, each with an area index
/// 0..31, plus obstacles that cut holes in them. A vertex's Y is the ground height there; a polygon is one flat
/// or sloped face (a ramp is one polygon whose vertices sit at different heights).
/// <para>
/// Two polygons are joined where an edge of one runs along an edge of the other: collinear within
/// <see cref="NavMesh.LinkTolerance"/>, overlapping by more than that, and no more than <see cref="NavMesh.MaxStep"/>
/// apart in height. Partial overlaps (a narrow street meeting a wide square) join over the shared stretch.
/// Polygons must not overlap each other on the same level; ones stacked on different levels are fine.
/// </para>
/// Obstacles cut holes in the polygons of the same data only. The mesh copies the data when it is added, so
/// later changes to this object do not reach a mesh already in use.
/// </summary>
public sealed class NavMeshData
{
    internal readonly List<NavPolygonSource> polygons = new();
    internal readonly List<NavObstacleSource> obstacles = new();

    public int polygonCount => polygons.Count;
    public int obstacleCount => obstacles.Count;

    /// <summary>Adds a convex polygon; any winding, repeated and collinear vertices are dropped.</summary>
    /// <exception cref="ArgumentException">fewer than three distinct corners, not convex, or standing on edge</exception>
    public NavMeshData AddPolygon(IReadOnlyList<Vector3> vertices, int area = 0)
    {
        CheckArea(area);
        var ring = ConvexRing.FromPoints(vertices, "navigation polygon");
        polygons.Add(new NavPolygonSource(ring, PlaneOf(vertices), area));
        return this;
    }

    /// <summary>Adds a flat axis-aligned rectangle: <paramref name="size"/>.X along X, .Y along Z, at the centre's height.</summary>
    public NavMeshData AddRectangle(Vector3 center, Vector2 size, int area = 0)
    {
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        return AddPolygon(new[]
        {
            center + new Vector3(-hx, 0, -hz), center + new Vector3(hx, 0, -hz),
            center + new Vector3(hx, 0, hz), center + new Vector3(-hx, 0, hz),
        }, area);
    }

    /// <summary>Adds a flat rectangle spanning [minX, maxX] × [minZ, maxZ] at <paramref name="height"/>.</summary>
    public NavMeshData AddRectangle(float minX, float minZ, float maxX, float maxZ, float height = 0f, int area = 0) =>
        AddRectangle(new Vector3((minX + maxX) * 0.5f, height, (minZ + maxZ) * 0.5f), new Vector2(maxX - minX, maxZ - minZ), area);

    /// <summary>
    /// Adds an obstacle: a convex footprint (Y ignored) standing from <paramref name="bottom"/> to
    /// <paramref name="top"/>. It cuts its footprint out of every polygon of this data whose height range meets it.
    /// </summary>
    public NavMeshData AddObstacle(IReadOnlyList<Vector3> footprint, float bottom, float top)
    {
        if (!(top >= bottom)) throw new ArgumentException("an obstacle's top must not lie below its bottom");
        obstacles.Add(new NavObstacleSource(ConvexRing.FromPoints(footprint, "obstacle footprint"), bottom, top));
        return this;
    }

    /// <summary>Adds a box obstacle centred at <paramref name="center"/>, turned <paramref name="yawDegrees"/> about +Y.</summary>
    public NavMeshData AddBoxObstacle(Vector3 center, Vector3 size, float yawDegrees = 0f)
    {
        var turn = Quat.AngleAxis(yawDegrees, Vector3.UnitY);
        float hx = size.X * 0.5f, hz = size.Z * 0.5f;
        var corners = new[] { new Vector3(-hx, 0, -hz), new Vector3(hx, 0, -hz), new Vector3(hx, 0, hz), new Vector3(-hx, 0, hz) };
        for (var i = 0; i < corners.Length; i++) corners[i] = center + Vector3.Transform(corners[i], turn);
        return AddObstacle(corners, center.Y - size.Y * 0.5f, center.Y + size.Y * 0.5f);
    }

    static void CheckArea(int area)
    {
        if (area is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(area), area, "navigation areas run 0..31");
    }

    static NavPlane PlaneOf(IReadOnlyList<Vector3> v)
    {
        // Newell's normal copes with any winding and with vertices that are not quite coplanar.
        var n = Vector3.Zero;
        var c = Vector3.Zero;
        for (var i = 0; i < v.Count; i++)
        {
            Vector3 a = v[i], b = v[(i + 1) % v.Count];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
            c += a;
        }
        c /= v.Count;
        n = Vec3.SafeNormalize(n);
        if (n.Y < 0) n = -n;
        // Steeper than this is a wall, not ground.
        if (n.Y < 0.1f) throw new ArgumentException("a navigation polygon must not stand on edge");
        return new NavPlane(n, Vector3.Dot(n, c));
    }
}

/// <summary>Ground height over a polygon: the plane n·p = d with n pointing up.</summary>
internal readonly record struct NavPlane(Vector3 Normal, float D)
{
    public static NavPlane Flat(float height) => new(Vector3.UnitY, height);

    public float HeightAt(Vector2 xz) => (D - Normal.X * xz.X - Normal.Z * xz.Y) / Normal.Y;

    public Vector3 PointAt(Vector2 xz) => new(xz.X, HeightAt(xz), xz.Y);
}

internal sealed record NavPolygonSource(Vector2[] Ring, NavPlane Plane, int Area);

internal sealed record NavObstacleSource(Vector2[] Ring, float Bottom, float Top);

/// <summary>Convex rings in the XZ plane (X, Z as Vector2 X, Y), wound counter-clockwise.</summary>
internal static class ConvexRing
{
    // Points closer than this are one point; turns smaller than this (as a cross product over unit edges) are straight.
    const float Weld = 1e-4f;
    const float Straight = 1e-5f;

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Positive when <paramref name="p"/> lies left of the line o→a.</summary>
    public static float Side(Vector2 o, Vector2 a, Vector2 p) => Cross(a - o, p - o);

    public static float SignedArea(IReadOnlyList<Vector2> r)
    {
        var s = 0f;
        for (var i = 0; i < r.Count; i++) s += Cross(r[i], r[(i + 1) % r.Count]);
        return s * 0.5f;
    }

    public static Vector2[] FromPoints(IReadOnlyList<Vector3> vertices, string what)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var pts = new List<Vector2>(vertices.Count);
        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException($"{what}: vertex {v} is not finite");
            pts.Add(new Vector2(v.X, v.Z));
        }
        var ring = Clean(pts);
        if (ring is null) throw new ArgumentException($"{what} needs at least three distinct corners that enclose an area");
        for (var i = 0; i < ring.Length; i++)
        {
            Vector2 a = ring[i], b = ring[(i + 1) % ring.Length], c = ring[(i + 2) % ring.Length];
            if (Cross(Vector2.Normalize(b - a), Vector2.Normalize(c - b)) < 0) throw new ArgumentException($"{what} is not convex");
        }
        return ring;
    }

    /// <summary>Welds repeated points, drops straight corners and winds the ring counter-clockwise; null when nothing is left.</summary>
    public static Vector2[]? Clean(List<Vector2> pts)
    {
        for (var i = pts.Count - 1; i >= 0 && pts.Count > 0; i--)
            if (Vector2.Distance(pts[i], pts[(i + 1) % pts.Count]) < Weld) pts.RemoveAt(i);
        var changed = true;
        while (changed && pts.Count >= 3)
        {
            changed = false;
            for (var i = 0; i < pts.Count && pts.Count >= 3; i++)
            {
                Vector2 a = pts[(i + pts.Count - 1) % pts.Count], b = pts[i], c = pts[(i + 1) % pts.Count];
                // Straight on, or a spike that doubles back on itself.
                if (MathF.Abs(Cross(Vector2.Normalize(b - a), Vector2.Normalize(c - b))) < Straight)
                {
                    pts.RemoveAt(i);
                    changed = true;
                }
            }
        }
        if (pts.Count < 3) return null;
        var area = SignedArea(pts);
        if (MathF.Abs(area) < Weld * Weld) return null;
        if (area < 0) pts.Reverse();
        return pts.ToArray();
    }

    /// <summary>The part of <paramref name="ring"/> left of the directed line a→b (inclusive), or null when empty.</summary>
    public static List<Vector2>? ClipLeftOf(List<Vector2> ring, Vector2 a, Vector2 b, bool keepLeft)
    {
        var dir = Vector2.Normalize(b - a);
        var outp = new List<Vector2>(ring.Count + 2);
        for (var i = 0; i < ring.Count; i++)
        {
            Vector2 p = ring[i], q = ring[(i + 1) % ring.Count];
            float sp = Cross(dir, p - a), sq = Cross(dir, q - a);
            if (!keepLeft) { sp = -sp; sq = -sq; }
            var pin = sp >= 0;
            if (pin) outp.Add(p);
            if (pin != (sq >= 0)) outp.Add(p + (q - p) * (sp / (sp - sq)));
        }
        return outp.Count >= 3 ? outp : null;
    }

    /// <summary>
    /// <paramref name="ring"/> minus the convex <paramref name="hole"/>, as convex pieces: the piece outside hole
    /// edge i and inside edges 0..i-1, for each i. Returns the ring itself when they do not overlap.
    /// </summary>
    public static List<Vector2[]> Subtract(Vector2[] ring, Vector2[] hole)
    {
        var pieces = new List<Vector2[]>();
        var rest = new List<Vector2>(ring);
        for (var i = 0; i < hole.Length && rest is not null; i++)
        {
            Vector2 a = hole[i], b = hole[(i + 1) % hole.Length];
            var outside = ClipLeftOf(rest, a, b, keepLeft: false);
            if (outside is not null && Clean(outside) is { } piece) pieces.Add(piece);
            rest = ClipLeftOf(rest, a, b, keepLeft: true);
        }
        // Nothing of the ring inside the hole: keep it whole rather than in pieces.
        if (rest is null || Clean(rest) is null) return new List<Vector2[]> { ring };
        return pieces;
    }

    public static bool BoundsOverlap(Vector2[] a, Vector2[] b)
    {
        Bounds(a, out var amin, out var amax);
        Bounds(b, out var bmin, out var bmax);
        return amin.X < bmax.X && bmin.X < amax.X && amin.Y < bmax.Y && bmin.Y < amax.Y;
    }

    public static void Bounds(Vector2[] r, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var p in r)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
    }
}
