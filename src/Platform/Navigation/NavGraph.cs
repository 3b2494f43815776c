using System.Numerics;

namespace RushCity.Platform;

/// <summary>One walkable convex face of the built mesh, wound counter-clockwise in XZ.</summary>
internal sealed class NavPoly
{
    public required Vector2[] Ring;
    public required NavPlane Plane;
    public required int Area;
    public Vector2 Min, Max;
    public NavLink[] Links = Array.Empty<NavLink>();

    /// <summary>The stretches of its edges with no link: where the walkable ground ends.</summary>
    public (Vector2 a, Vector2 b)[] Walls = Array.Empty<(Vector2, Vector2)>();

    public Vector3 Corner(int i) => Plane.PointAt(Ring[i]);
}

/// <summary>
/// A way from one polygon into another through part of its edge <see cref="Edge"/>. Left and right are as
/// seen by someone leaving through it (on this polygon's edge, at this polygon's height).
/// </summary>
internal readonly record struct NavLink(int To, int Edge, Vector3 Left, Vector3 Right);

/// <summary>
/// The built mesh: the polygons of every data in use, their links, and a uniform grid over XZ for finding
/// them. Immutable once built; the search scratch below makes it single-threaded (the main thread's).
/// </summary>
internal sealed class NavGraph
{
    readonly NavPoly[] _polys;

    // The grid: cell c holds _cellItems[_cellStart[c] .. _cellStart[c + 1]).
    readonly Vector2 _origin;
    readonly float _cell;
    readonly int _cols, _rows;
    readonly int[] _cellStart, _cellItems;

    // Search scratch, stamped per query so nothing needs clearing.
    readonly int[] _mark;
    int _markGen;
    readonly float[] _g;
    readonly int[] _parent, _parentLink, _seen, _closed;
    readonly Vector3[] _pos;
    int _searchGen;
    readonly PriorityQueue<int, float> _open = new();

    public NavGraph(IReadOnlyList<NavMeshDataInstance> instances)
    {
        var polys = new List<NavPoly>();
        foreach (var inst in instances) Carve(inst, polys);
        _polys = polys.ToArray();
        var n = _polys.Length;
        _mark = new int[n];
        _g = new float[n];
        _parent = new int[n];
        _parentLink = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _pos = new Vector3[n];

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var extent = 0f;
        foreach (var p in _polys)
        {
            ConvexRing.Bounds(p.Ring, out p.Min, out p.Max);
            min = Vector2.Min(min, p.Min);
            max = Vector2.Max(max, p.Max);
            extent += MathF.Max(p.Max.X - p.Min.X, p.Max.Y - p.Min.Y);
        }
        if (n == 0) { min = max = Vector2.Zero; }
        // About one polygon per cell; never so fine that the grid outgrows the mesh.
        _cell = MathF.Max(n == 0 ? 1f : extent / n, 0.25f);
        var span = max - min;
        while ((long)((span.X / _cell) + 1) * (long)((span.Y / _cell) + 1) > 4L * n + 64) _cell *= 2f;
        _origin = min;
        _cols = (int)(span.X / _cell) + 1;
        _rows = (int)(span.Y / _cell) + 1;
        _cellStart = new int[_cols * _rows + 1];
        for (var i = 0; i < n; i++)
            ForCells(_polys[i].Min, _polys[i].Max, c => _cellStart[c + 1]++);
        for (var c = 0; c < _cols * _rows; c++) _cellStart[c + 1] += _cellStart[c];
        _cellItems = new int[_cellStart[^1]];
        var fill = (int[])_cellStart.Clone();
        for (var i = 0; i < n; i++)
        {
            var id = i;
            ForCells(_polys[i].Min, _polys[i].Max, c => _cellItems[fill[c]++] = id);
        }
        for (var i = 0; i < n; i++) _polys[i].Links = FindLinks(i);
        foreach (var p in _polys) p.Walls = FindWalls(p);
    }

    public int PolygonCount => _polys.Length;

    // ---------- building ----------

    static void Carve(NavMeshDataInstance inst, List<NavPoly> into)
    {
        foreach (var src in inst.polygons)
        {
            var pieces = new List<Vector2[]> { src.Ring };
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var v in src.Ring)
            {
                var h = src.Plane.HeightAt(v);
                lo = MathF.Min(lo, h);
                hi = MathF.Max(hi, h);
            }
            foreach (var ob in inst.obstacles)
            {
                if (ob.Top < lo - NavMesh.MaxStep || ob.Bottom > hi + NavMesh.MaxStep) continue;
                var next = new List<Vector2[]>();
                foreach (var piece in pieces)
                    next.AddRange(ConvexRing.BoundsOverlap(piece, ob.Ring) ? ConvexRing.Subtract(piece, ob.Ring) : new List<Vector2[]> { piece });
                pieces = next;
            }
            foreach (var piece in pieces) into.Add(new NavPoly { Ring = piece, Plane = src.Plane, Area = src.Area });
        }
    }

    void ForCells(Vector2 min, Vector2 max, Action<int> visit)
    {
        CellRange(min, max, out var x0, out var z0, out var x1, out var z1);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++) visit(z * _cols + x);
    }

    void CellRange(Vector2 min, Vector2 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((min.X - _origin.X) / _cell), 0, _cols - 1);
        z0 = Math.Clamp((int)MathF.Floor((min.Y - _origin.Y) / _cell), 0, _rows - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X - _origin.X) / _cell), 0, _cols - 1);
        z1 = Math.Clamp((int)MathF.Floor((max.Y - _origin.Y) / _cell), 0, _rows - 1);
    }

    /// <summary>Every polygon whose bounds may meet the box, each once; all of them when the box is huge.</summary>
    List<int> Candidates(Vector2 min, Vector2 max, List<int> into)
    {
        into.Clear();
        if (_polys.Length == 0 || max.X < _origin.X - _cell || max.Y < _origin.Y - _cell) return into;
        CellRange(min, max, out var x0, out var z0, out var x1, out var z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) >= _polys.Length)
        {
            for (var i = 0; i < _polys.Length; i++) into.Add(i);
            return into;
        }
        if (++_markGen == int.MaxValue) { Array.Clear(_mark); _markGen = 1; }
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var c = z * _cols + x;
                for (var k = _cellStart[c]; k < _cellStart[c + 1]; k++)
                {
                    var id = _cellItems[k];
                    if (_mark[id] == _markGen) continue;
                    _mark[id] = _markGen;
                    into.Add(id);
                }
            }
        return into;
    }

    readonly List<int> _scratch = new();

    NavLink[] FindLinks(int pi)
    {
        var p = _polys[pi];
        var tol = new Vector2(NavMesh.LinkTolerance);
        List<NavLink>? links = null;
        foreach (var qi in Candidates(p.Min - tol, p.Max + tol, new List<int>()))
        {
            if (qi == pi) continue;
            var q = _polys[qi];
            if (q.Min.X > p.Max.X + tol.X || q.Max.X < p.Min.X - tol.X || q.Min.Y > p.Max.Y + tol.Y || q.Max.Y < p.Min.Y - tol.Y) continue;
            for (var e = 0; e < p.Ring.Length; e++)
                for (var f = 0; f < q.Ring.Length; f++)
                    if (Joins(p, e, q, f, out var link))
                        (links ??= new()).Add(link with { To = qi });
        }
        return links?.ToArray() ?? Array.Empty<NavLink>();
    }

    /// <summary>Whether edge e of p runs along edge f of q closely enough to walk across; the link is on p's side.</summary>
    static bool Joins(NavPoly p, int e, NavPoly q, int f, out NavLink link)
    {
        link = default;
        Vector2 a = p.Ring[e], b = p.Ring[(e + 1) % p.Ring.Length];
        Vector2 c = q.Ring[f], d = q.Ring[(f + 1) % q.Ring.Length];
        var len = Vector2.Distance(a, b);
        if (len <= NavMesh.LinkTolerance) return false;
        var dir = (b - a) / len;
        // Neighbours wind the other way along a shared edge.
        if (Vector2.Dot(dir, Vector2.Normalize(d - c)) > -0.999f) return false;
        float sc = ConvexRing.Cross(dir, c - a), sd = ConvexRing.Cross(dir, d - a);
        if (MathF.Abs(sc) > NavMesh.LinkTolerance || MathF.Abs(sd) > NavMesh.LinkTolerance) return false;
        float tc = Vector2.Dot(c - a, dir), td = Vector2.Dot(d - a, dir);
        float t0 = MathF.Max(0f, MathF.Min(tc, td)), t1 = MathF.Min(len, MathF.Max(tc, td));
        if (t1 - t0 <= NavMesh.LinkTolerance) return false;
        Vector2 r = a + dir * t0, l = a + dir * t1;
        if (MathF.Abs(p.Plane.HeightAt(r) - q.Plane.HeightAt(r)) > NavMesh.MaxStep) return false;
        if (MathF.Abs(p.Plane.HeightAt(l) - q.Plane.HeightAt(l)) > NavMesh.MaxStep) return false;
        link = new NavLink(-1, e, p.Plane.PointAt(l), p.Plane.PointAt(r));
        return true;
    }

    /// <summary>Each edge minus the stretches its links cover.</summary>
    static (Vector2, Vector2)[] FindWalls(NavPoly p)
    {
        var walls = new List<(Vector2, Vector2)>();
        var covered = new List<(float t0, float t1)>();
        for (var e = 0; e < p.Ring.Length; e++)
        {
            Vector2 a = p.Ring[e], b = p.Ring[(e + 1) % p.Ring.Length];
            var len = Vector2.Distance(a, b);
            var dir = (b - a) / len;
            covered.Clear();
            foreach (var link in p.Links)
            {
                if (link.Edge != e) continue;
                float tl = Vector2.Dot(XZ(link.Left) - a, dir), tr = Vector2.Dot(XZ(link.Right) - a, dir);
                covered.Add((MathF.Min(tl, tr), MathF.Max(tl, tr)));
            }
            covered.Sort();
            var at = 0f;
            foreach (var (t0, t1) in covered)
            {
                if (t0 - at > NavMesh.LinkTolerance) walls.Add((a + dir * at, a + dir * t0));
                at = MathF.Max(at, t1);
            }
            if (len - at > NavMesh.LinkTolerance) walls.Add((a + dir * at, b));
        }
        return walls.ToArray();
    }

    // ---------- finding points ----------

    static bool InMask(int area, int mask) => (mask & (1 << area)) != 0;

    /// <summary>The point of polygon p nearest to q over XZ (q itself when inside).</summary>
    static Vector2 ClosestXZ(NavPoly p, Vector2 q)
    {
        var ring = p.Ring;
        var inside = true;
        for (var i = 0; i < ring.Length && inside; i++)
            if (ConvexRing.Side(ring[i], ring[(i + 1) % ring.Length], q) < 0) inside = false;
        if (inside) return q;
        var best = q;
        var bestD = float.MaxValue;
        for (var i = 0; i < ring.Length; i++)
        {
            Vector2 a = ring[i], ab = ring[(i + 1) % ring.Length] - a;
            var t = Mathx.Clamp01(Vector2.Dot(q - a, ab) / ab.LengthSquared());
            var c = a + ab * t;
            var d = Vector2.DistanceSquared(c, q);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    static Vector3 ClosestPoint(NavPoly p, Vector3 q) => p.Plane.PointAt(ClosestXZ(p, new Vector2(q.X, q.Z)));

    /// <summary>
    /// The mesh point nearest to <paramref name="q"/> in 3D, at most <paramref name="maxHorizontal"/> away over XZ,
    /// <paramref name="maxVertical"/> up or down and <paramref name="maxDistance"/> in all; -1 when there is none.
    /// </summary>
    public int Nearest(Vector3 q, float maxHorizontal, float maxVertical, float maxDistance, int mask, out Vector3 point)
    {
        point = default;
        var best = -1;
        var bestD = maxDistance;
        maxHorizontal = MathF.Min(maxHorizontal, maxDistance);
        if (!(maxHorizontal >= 0f) || _polys.Length == 0) return -1;
        var xz = new Vector2(q.X, q.Z);
        var reach = new Vector2(maxHorizontal);
        foreach (var i in Candidates(xz - reach, xz + reach, _scratch))
        {
            var p = _polys[i];
            if (!InMask(p.Area, mask)) continue;
            var c2 = ClosestXZ(p, xz);
            if (Vector2.Distance(c2, xz) > maxHorizontal) continue;
            var c = p.Plane.PointAt(c2);
            if (MathF.Abs(c.Y - q.Y) > maxVertical) continue;
            var d = Vector3.Distance(c, q);
            if (d > bestD || (d == bestD && best >= 0)) continue;
            best = i;
            bestD = d;
            point = c;
        }
        return best;
    }

    /// <summary>Where a path end lands on the mesh: close over the ground, within a body's height up or down.</summary>
    public int MapEndpoint(Vector3 q, int mask, out Vector3 point) =>
        Nearest(q, NavMesh.EndpointReach, NavMesh.EndpointHeight, float.PositiveInfinity, mask, out point);

    public Vector3 Normal(int poly) => _polys[poly].Plane.Normal;
    public int Area(int poly) => _polys[poly].Area;

    // ---------- paths ----------

    /// <summary>
    /// Fills <paramref name="corners"/> with the shortest-looking way from <paramref name="from"/> to
    /// <paramref name="to"/>; when <paramref name="to"/> cannot be reached, the way to the reachable point nearest
    /// to it. Portals are narrowed by <paramref name="radius"/> at both ends so corners keep clear of walls.
    /// </summary>
    public NavMeshPathStatus FindPath(Vector3 from, Vector3 to, int mask, float[] areaCost, float radius, List<Vector3> corners)
    {
        corners.Clear();
        var start = MapEndpoint(from, mask, out var startPoint);
        if (start < 0) return NavMeshPathStatus.PathInvalid;
        var goal = MapEndpoint(to, mask, out var goalPoint);
        var aim = goal >= 0 ? goalPoint : to;

        var minCost = float.MaxValue;
        for (var a = 0; a < 32; a++) if (InMask(a, mask)) minCost = MathF.Min(minCost, areaCost[a]);

        if (++_searchGen == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _searchGen = 1; }
        var gen = _searchGen;
        _open.Clear();
        _seen[start] = gen;
        _g[start] = 0f;
        _parent[start] = -1;
        _pos[start] = startPoint;
        _open.Enqueue(start, 0f);
        var reached = false;
        var nearest = start;
        var nearestD = float.MaxValue;
        while (_open.TryDequeue(out var n, out _))
        {
            if (_closed[n] == gen) continue;
            _closed[n] = gen;
            if (n == goal) { reached = true; break; }
            var d = Vector3.Distance(ClosestPoint(_polys[n], to), to);
            if (d < nearestD) { nearestD = d; nearest = n; }
            var poly = _polys[n];
            var step = areaCost[poly.Area];
            for (var li = 0; li < poly.Links.Length; li++)
            {
                var link = poly.Links[li];
                var m = link.To;
                if (_closed[m] == gen || !InMask(_polys[m].Area, mask)) continue;
                var mid = (link.Left + link.Right) * 0.5f;
                var g = _g[n] + Vector3.Distance(_pos[n], mid) * step;
                if (m == goal) g += Vector3.Distance(mid, goalPoint) * areaCost[_polys[m].Area];
                if (_seen[m] == gen && g >= _g[m]) continue;
                _seen[m] = gen;
                _g[m] = g;
                _parent[m] = n;
                _parentLink[m] = li;
                _pos[m] = mid;
                _open.Enqueue(m, m == goal ? g : g + Vector3.Distance(mid, aim) * minCost);
            }
        }

        var last = reached ? goal : nearest;
        var endPoint = reached ? goalPoint : ClosestPoint(_polys[nearest], to);

        // Portals from the end back to the start, then through the funnel.
        var portals = _portals;
        portals.Clear();
        portals.Add((endPoint, endPoint));
        for (var n = last; n != start; n = _parent[n])
        {
            var link = _polys[_parent[n]].Links[_parentLink[n]];
            portals.Add(Narrow(link.Left, link.Right, radius));
        }
        portals.Add((startPoint, startPoint));
        portals.Reverse();
        Funnel(portals, corners);
        Shortcut(corners, mask, radius);
        return reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    readonly List<(Vector3 left, Vector3 right)> _portals = new();

    static (Vector3, Vector3) Narrow(Vector3 left, Vector3 right, float radius)
    {
        if (radius <= 0f) return (left, right);
        var w = Vector3.Distance(left, right);
        if (w <= 2f * radius) { var mid = (left + right) * 0.5f; return (mid, mid); }
        var t = radius / w;
        return (Vector3.Lerp(left, right, t), Vector3.Lerp(right, left, t));
    }

    static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    static float Side(Vector3 o, Vector3 a, Vector3 p) => ConvexRing.Side(XZ(o), XZ(a), XZ(p));

    static bool Same(Vector3 a, Vector3 b) => Vector2.DistanceSquared(XZ(a), XZ(b)) < 1e-10f;

    /// <summary>String pulling: the taut line through the portals, keeping only the corners it bends at.</summary>
    static void Funnel(List<(Vector3 left, Vector3 right)> portals, List<Vector3> corners)
    {
        Vector3 apex = portals[0].left, left = apex, right = apex;
        int apexIdx = 0, leftIdx = 0, rightIdx = 0;
        corners.Add(apex);
        for (var i = 1; i < portals.Count; i++)
        {
            var (l, r) = portals[i];
            (Vector3 at, int index)? bend = null;
            // The right side moves in when the new right point lies left of (or on) it; crossing the left side
            // instead makes the left point a corner and the new apex. The left side likewise.
            if (Side(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Side(apex, left, r) < 0f) (right, rightIdx) = (r, i);
                else bend = (left, leftIdx);
            }
            if (bend is null && Side(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Side(apex, right, l) > 0f) (left, leftIdx) = (l, i);
                else bend = (right, rightIdx);
            }
            if (bend is not { } b) continue;
            (apex, apexIdx) = b;
            AddCorner(corners, apex);
            left = right = apex;
            leftIdx = rightIdx = apexIdx;
            i = apexIdx;
        }
        AddCorner(corners, portals[^1].left);
    }

    static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], p) < 1e-10f) return;
        corners.Add(p);
    }

    // ---------- straight lines ----------

    /// <summary>
    /// The funnel pulls the line tight inside the chain of polygons the search went through, and on a fine grid
    /// that chain can zigzag. Corners the line can go straight past (with room for the radius) are dropped.
    /// </summary>
    void Shortcut(List<Vector3> corners, int mask, float radius)
    {
        if (corners.Count <= 2) return;
        var kept = 0;
        var i = 0;
        while (i < corners.Count - 1)
        {
            var j = i + 1;
            while (j + 1 < corners.Count && Clear(corners[i], corners[j + 1], mask, radius)) j++;
            corners[++kept] = corners[j];
            i = j;
        }
        corners.RemoveRange(kept + 1, corners.Count - kept - 1);
    }

    readonly List<int> _crossed = new();

    bool Clear(Vector3 from, Vector3 to, int mask, float radius)
    {
        if (Trace(from, to, mask, out _, _crossed)) return false;
        if (radius <= 0f) return true;
        Vector2 a = XZ(from), b = XZ(to);
        foreach (var pi in _crossed)
        {
            if (!Roomy(_polys[pi], a, b, radius)) return false;
            foreach (var link in _polys[pi].Links)
                if (!Roomy(_polys[link.To], a, b, radius)) return false;
        }
        return true;
    }

    static bool Roomy(NavPoly p, Vector2 a, Vector2 b, float radius)
    {
        foreach (var (c, d) in p.Walls)
            if (SegmentDistance(a, b, c, d) < radius - 1e-3f) return false;
        return true;
    }

    static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0f ? Mathx.Clamp01(Vector2.Dot(p - a, ab) / len2) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    static float SegmentDistance(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float s1 = ConvexRing.Side(a, b, c), s2 = ConvexRing.Side(a, b, d);
        float s3 = ConvexRing.Side(c, d, a), s4 = ConvexRing.Side(c, d, b);
        if (((s1 > 0 && s2 < 0) || (s1 < 0 && s2 > 0)) && ((s3 > 0 && s4 < 0) || (s3 < 0 && s4 > 0))) return 0f;
        return MathF.Min(MathF.Min(PointSegment(a, c, d), PointSegment(b, c, d)), MathF.Min(PointSegment(c, a, b), PointSegment(d, a, b)));
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> towards <paramref name="to"/> over the mesh. Returns
    /// true when an edge with nothing (walkable in the mask) behind it stops it first, with the stopping point,
    /// distance and the wall's normal (facing back along the line).
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, int mask, out NavMeshHit hit) => Trace(from, to, mask, out hit, null);

    bool Trace(Vector3 from, Vector3 to, int mask, out NavMeshHit hit, List<int>? crossed)
    {
        crossed?.Clear();
        var cur = MapEndpoint(from, mask, out var start);
        if (cur < 0)
        {
            hit = new NavMeshHit { position = from, normal = Vector3.Zero, distance = 0f, mask = 0, hit = true };
            return true;
        }
        Vector2 p0 = XZ(start), delta = XZ(to) - p0;
        var span = delta.Length();
        // A start on a shared edge or corner belongs to whichever polygon the line goes into.
        if (span > 1e-4f)
        {
            var nudged = p0 + delta * (1e-3f / span);
            var inward = Nearest(new Vector3(nudged.X, start.Y, nudged.Y), 1e-4f, NavMesh.MaxStep, float.PositiveInfinity, mask, out _);
            if (inward >= 0) cur = inward;
        }
        var arrive = span > 0f ? 1f - 1e-4f / span : 0f;
        var tAt = 0f;
        var prev = -1;
        for (var guard = 0; guard <= _polys.Length; guard++)
        {
            crossed?.Add(cur);
            var poly = _polys[cur];
            var ring = poly.Ring;
            // The line leaves a convex polygon through the first edge it crosses outwards.
            var tExit = float.PositiveInfinity;
            var exitEdge = -1;
            for (var e = 0; e < ring.Length; e++)
            {
                Vector2 a = ring[e], ab = ring[(e + 1) % ring.Length] - a;
                var outward = new Vector2(ab.Y, -ab.X);
                var rate = Vector2.Dot(outward, delta);
                if (rate <= 0f) continue;
                var t = -Vector2.Dot(outward, p0 - a) / rate;
                if (t < tExit) { tExit = t; exitEdge = e; }
            }
            if (exitEdge < 0 || tExit >= arrive)
            {
                var end = poly.Plane.PointAt(XZ(to));
                hit = new NavMeshHit { position = end, normal = Vector3.Zero, distance = Vector3.Distance(start, end), mask = 1 << poly.Area, hit = false };
                return false;
            }
            tExit = MathF.Max(tExit, tAt);
            var x = p0 + delta * tExit;
            var next = -1;
            foreach (var link in poly.Links)
            {
                if (link.To == prev || !InMask(_polys[link.To].Area, mask)) continue;
                if (!OnSegment(x, XZ(link.Right), XZ(link.Left))) continue;
                next = link.To;
                if (link.Edge == exitEdge) break;
            }
            if (next < 0)
            {
                Vector2 a = ring[exitEdge], ab = ring[(exitEdge + 1) % ring.Length] - a;
                var inward = Vector2.Normalize(new Vector2(-ab.Y, ab.X));
                var at = poly.Plane.PointAt(x);
                hit = new NavMeshHit { position = at, normal = new Vector3(inward.X, 0f, inward.Y), distance = Vector3.Distance(start, at), mask = 1 << poly.Area, hit = true };
                return true;
            }
            prev = cur;
            cur = next;
            tAt = tExit;
        }
        hit = new NavMeshHit { position = start, distance = 0f, hit = true };
        return true;
    }

    static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Vector2.Dot(p - a, ab) / ab.LengthSquared();
        if (t < -1e-3f || t > 1f + 1e-3f) return false;
        return Vector2.Distance(a + ab * Mathx.Clamp01(t), p) <= NavMesh.LinkTolerance + 1e-3f;
    }
}
