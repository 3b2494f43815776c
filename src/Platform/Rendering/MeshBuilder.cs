using System.Numerics;

namespace RushCity.Platform;

/// <summary>Which axis an extrusion runs along; the outline lies in the other two (in the order X, Y, Z left out).</summary>
public enum ExtrudeAxis
{
    /// <summary>Outline in (Z, Y), e.g. a car's side profile pushed out across its width.</summary>
    X,
    /// <summary>Outline in (X, Z), e.g. a building's footprint pushed up.</summary>
    Y,
    /// <summary>Outline in (X, Y).</summary>
    Z,
}

/// <summary>
/// Builds low-poly meshes in code: boxes, wedges, prisms and cylinders, spheres, capsules, extrusions of a 2D
/// outline, quads and merged meshes, each face in its own colour, under a transform stack applied while adding.
/// Faces are flat shaded (their own vertices) except on spheres and the round sides of cylinders.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _pos = new();
    readonly List<Vector3> _nrm = new();
    readonly List<Color> _col = new();
    readonly List<Vector2> _uv = new();
    readonly List<int> _idx = new();
    readonly List<Matrix4x4> _stack = new();
    Matrix4x4 _m = Matrix4x4.Identity;
    Matrix4x4 _normalM = Matrix4x4.Identity;
    bool _flips;

    /// <summary>The colour faces get when none is given.</summary>
    public Color color { get; set; } = Color.white;

    public int vertexCount => _pos.Count;
    public int triangleCount => _idx.Count / 3;

    /// <summary>The transform applied to everything added from now on.</summary>
    public Matrix4x4 transform
    {
        get => _m;
        set
        {
            _m = value;
            _flips = value.GetDeterminant() < 0f;
            // Normals go through the inverse transpose so non-uniform scales keep them square to the faces.
            _normalM = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        }
    }

    /// <summary>Applies <paramref name="local"/> inside the current transform until the matching <see cref="Pop"/>.</summary>
    public MeshBuilder Push(Matrix4x4 local)
    {
        _stack.Add(_m);
        transform = local * _m;
        return this;
    }

    public MeshBuilder Push(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public MeshBuilder Push(Vector3 position, Quaternion rotation) => Push(position, rotation, Vector3.One);

    public MeshBuilder Pop()
    {
        if (_stack.Count == 0) throw new InvalidOperationException("Pop without a matching Push");
        transform = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        return this;
    }

    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _col.Clear(); _uv.Clear(); _idx.Clear(); _stack.Clear();
        transform = Matrix4x4.Identity;
    }

    /// <summary>The box around everything added so far, in the builder's space.</summary>
    public Bounds bounds
    {
        get
        {
            if (_pos.Count == 0) return default;
            Vector3 lo = _pos[0], hi = _pos[0];
            foreach (var p in _pos) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
            var b = new Bounds();
            b.SetMinMax(lo, hi);
            return b;
        }
    }

    // ---------- raw ----------

    /// <summary>Adds a vertex given in the current space; returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color c, Vector2 uv = default)
    {
        _pos.Add(Vector3.Transform(position, _m));
        _nrm.Add(Vec3.SafeNormalize(Vector3.TransformNormal(normal, _normalM)));
        _col.Add(c);
        _uv.Add(uv);
        return _pos.Count - 1;
    }

    /// <summary>A triangle of vertices already added, clockwise seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if (_flips) (b, c) = (c, b);
        _idx.Add(a); _idx.Add(b); _idx.Add(c);
    }

    /// <summary>A flat triangle facing the side its points run clockwise from.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color? faceColor = null)
    {
        var n = Vec3.SafeNormalize(Vector3.Cross(b - a, c - a));
        var col = faceColor ?? color;
        var i = AddVertex(a, n, col, new Vector2(0, 0));
        AddVertex(b, n, col, new Vector2(0, 1));
        AddVertex(c, n, col, new Vector2(1, 1));
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A flat quad, corners in order around it, clockwise seen from its front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color? faceColor = null)
    {
        var n = Vec3.SafeNormalize(Vector3.Cross(b - a, c - a));
        if (n == Vector3.Zero) n = Vec3.SafeNormalize(Vector3.Cross(c - a, d - a));
        var col = faceColor ?? color;
        var i = AddVertex(a, n, col, new Vector2(0, 0));
        AddVertex(b, n, col, new Vector2(0, 1));
        AddVertex(c, n, col, new Vector2(1, 1));
        AddVertex(d, n, col, new Vector2(1, 0));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>A flat polygon (convex or not, no holes) facing <paramref name="outward"/>.</summary>
    public void AddPolygon(ReadOnlySpan<Vector3> points, Vector3 outward, Color? faceColor = null)
    {
        if (points.Length < 3) return;
        var n = Vec3.SafeNormalize(outward);
        var col = faceColor ?? color;
        // Project onto the face's plane to triangulate in 2D.
        var u = Vec3.SafeNormalize(Vector3.Cross(MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, n));
        var v = Vector3.Cross(n, u);
        Span<Vector2> flat = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        var first = _pos.Count;
        for (var i = 0; i < points.Length; i++)
        {
            flat[i] = new Vector2(Vector3.Dot(points[i], u), Vector3.Dot(points[i], v));
            AddVertex(points[i], n, col, flat[i]);
        }
        Span<int> tris = (points.Length - 2) * 3 <= 192 ? stackalloc int[(points.Length - 2) * 3] : new int[(points.Length - 2) * 3];
        var count = Triangulate(flat, tris);
        for (var t = 0; t < count; t += 3)
        {
            int a = first + tris[t], b = first + tris[t + 1], c = first + tris[t + 2];
            // Keep the winding that faces outward.
            var face = Vector3.Cross(points[tris[t + 1]] - points[tris[t]], points[tris[t + 2]] - points[tris[t]]);
            if (Vector3.Dot(face, n) < 0f) (b, c) = (c, b);
            AddTriangle(a, b, c);
        }
    }

    // ---------- solids ----------

    /// <summary>An axis-aligned box (in the current space) in one colour.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color? boxColor = null)
    {
        var c = boxColor ?? color;
        ReadOnlySpan<Color> faces = [c, c, c, c, c, c];
        return AddBox(center, size, faces);
    }

    /// <summary>A box whose faces are coloured in the order +X, -X, +Y, -Y, +Z, -Z (fewer: the last repeats).</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, ReadOnlySpan<Color> faceColors)
    {
        var h = size * 0.5f;
        for (var f = 0; f < 6; f++)
        {
            var col = faceColors.Length == 0 ? color : faceColors[Math.Min(f, faceColors.Length - 1)];
            var axis = f / 2;
            var sign = (f & 1) == 0 ? 1f : -1f;
            var n = Axis(axis) * sign;
            var u = Axis((axis + 1) % 3);
            var v = Axis((axis + 2) % 3);
            var o = center + n * Component(h, axis);
            var du = u * Component(h, (axis + 1) % 3);
            var dv = v * Component(h, (axis + 2) % 3);
            Face(o - du - dv, o - du + dv, o + du + dv, o + du - dv, n, col);
        }
        return this;
    }

    /// <summary>
    /// A wedge filling the box <paramref name="center"/>±<paramref name="size"/>/2: full height at the back (-Z),
    /// sloping down to nothing at the front (+Z). Turn it with <see cref="Push(Matrix4x4)"/> for other slopes.
    /// </summary>
    public MeshBuilder AddWedge(Vector3 center, Vector3 size, Color? wedgeColor = null)
    {
        var col = wedgeColor ?? color;
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Face(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ, col); // back
        Face(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY, col); // bottom
        var slope = Vec3.SafeNormalize(new Vector3(0f, size.Z, size.Y));
        Face(P(-1, 1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, 1, -1), slope, col);
        Tri(P(1, -1, -1), P(1, 1, -1), P(1, -1, 1), Vector3.UnitX, col);
        Tri(P(-1, -1, -1), P(-1, 1, -1), P(-1, -1, 1), -Vector3.UnitX, col);
        return this;
    }

    /// <summary>
    /// A cylinder standing on Y, centred on <paramref name="center"/>; few segments make prisms (3 = a triangular
    /// prism, 6 = hexagonal). Round sides are smooth above 8 segments.
    /// </summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments = 12, Color? sideColor = null, Color? capColor = null, bool caps = true)
    {
        segments = Math.Clamp(segments, 3, 128);
        var side = sideColor ?? color;
        var cap = capColor ?? side;
        var hy = height * 0.5f;
        var smooth = segments > 8;
        Span<Vector3> ring = segments <= 128 ? stackalloc Vector3[segments] : new Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            ring[i] = new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
        }
        var up = new Vector3(0f, hy, 0f);
        for (var i = 0; i < segments; i++)
        {
            var p0 = ring[i];
            var p1 = ring[(i + 1) % segments];
            var mid = Vec3.SafeNormalize(p0 + p1);
            if (smooth)
            {
                var n0 = Vec3.SafeNormalize(p0);
                var n1 = Vec3.SafeNormalize(p1);
                var b0 = AddVertex(center + p0 - up, n0, side, new Vector2((float)i / segments, 0));
                var t0 = AddVertex(center + p0 + up, n0, side, new Vector2((float)i / segments, 1));
                var t1 = AddVertex(center + p1 + up, n1, side, new Vector2((float)(i + 1) / segments, 1));
                var b1 = AddVertex(center + p1 - up, n1, side, new Vector2((float)(i + 1) / segments, 0));
                Wind(b0, t0, t1, mid);
                Wind(b0, t1, b1, mid);
            }
            else
            {
                Face(center + p0 - up, center + p0 + up, center + p1 + up, center + p1 - up, mid, side);
            }
        }
        if (caps)
        {
            Span<Vector3> disc = segments <= 128 ? stackalloc Vector3[segments] : new Vector3[segments];
            for (var i = 0; i < segments; i++) disc[i] = center + ring[i] + up;
            AddPolygon(disc, Vector3.UnitY, cap);
            for (var i = 0; i < segments; i++) disc[i] = center + ring[i] - up;
            AddPolygon(disc, -Vector3.UnitY, cap);
        }
        return this;
    }

    /// <summary>A low-poly sphere with smooth normals.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int segments = 10, int rings = 6, Color? sphereColor = null) =>
        AddRounded(center, radius, 0f, segments, rings, sphereColor ?? color);

    /// <summary>A capsule standing on Y: <paramref name="height"/> is the whole length, caps included.</summary>
    public MeshBuilder AddCapsule(Vector3 center, float radius, float height, int segments = 10, Color? capsuleColor = null) =>
        AddRounded(center, radius, Math.Max(0f, height - 2f * radius), segments, 6, capsuleColor ?? color);

    MeshBuilder AddRounded(Vector3 center, float radius, float straight, int segments, int rings, Color col)
    {
        segments = Math.Clamp(segments, 3, 64);
        rings = Math.Clamp(rings, 2, 64) & ~1; // even, so a capsule splits at the equator
        if (rings < 2) rings = 2;
        var half = straight * 0.5f;
        var first = _pos.Count;
        // Rows from the top pole down; a capsule doubles the equator row, one copy at each end of its straight part.
        var rowCount = 0;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            var y = MathF.Cos(phi);
            var s = MathF.Sin(phi);
            var equator = r == rings / 2;
            var copies = equator && straight > 0f ? 2 : 1;
            for (var copy = 0; copy < copies; copy++)
            {
                var offset = r < rings / 2 || (equator && copies == 2 && copy == 0) ? half : equator && copies == 1 ? 0f : -half;
                for (var i = 0; i <= segments; i++)
                {
                    var a = MathF.Tau * i / segments;
                    var n = new Vector3(MathF.Sin(a) * s, y, MathF.Cos(a) * s);
                    AddVertex(center + n * radius + new Vector3(0f, offset, 0f), n, col, new Vector2((float)i / segments, (float)r / rings));
                }
                rowCount++;
            }
        }
        var stride = segments + 1;
        for (var row = 0; row < rowCount - 1; row++)
        for (var i = 0; i < segments; i++)
        {
            var a = first + row * stride + i;
            var b = a + 1;
            var c = a + stride;
            var d = c + 1;
            var outward = _nrm[a] + _nrm[b] + _nrm[c] + _nrm[d];
            if (Vector3.Cross(_pos[c] - _pos[a], _pos[b] - _pos[a]).LengthSquared() > 1e-12f) WindBuilt(a, c, b, outward);
            if (Vector3.Cross(_pos[d] - _pos[b], _pos[c] - _pos[b]).LengthSquared() > 1e-12f) WindBuilt(b, c, d, outward);
        }
        return this;
    }

    /// <summary>
    /// An outline (a simple polygon, either winding) pushed out along <paramref name="axis"/> from
    /// <paramref name="from"/> to <paramref name="to"/>, with flat sides and capped ends.
    /// </summary>
    public MeshBuilder AddExtrusion(ReadOnlySpan<Vector2> outline, float from, float to, ExtrudeAxis axis = ExtrudeAxis.Y, Color? sideColor = null, Color? capColor = null)
    {
        var n = outline.Length;
        if (n < 3) return this;
        var side = sideColor ?? color;
        var cap = capColor ?? side;
        if (to < from) (from, to) = (to, from);
        var along = axis switch { ExtrudeAxis.X => Vector3.UnitX, ExtrudeAxis.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        Span<Vector3> lo = n <= 128 ? stackalloc Vector3[n] : new Vector3[n];
        Span<Vector3> hi = n <= 128 ? stackalloc Vector3[n] : new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            lo[i] = Place(outline[i], from, axis);
            hi[i] = Place(outline[i], to, axis);
        }
        var ccw = SignedArea(outline) > 0f;
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var e = outline[j] - outline[i];
            // Square to the edge in the outline's plane, on the side away from the inside.
            var out2 = ccw ? new Vector2(e.Y, -e.X) : new Vector2(-e.Y, e.X);
            Face(lo[i], hi[i], hi[j], lo[j], Place(out2, 0f, axis), side);
        }
        AddPolygon(hi, along, cap);
        AddPolygon(lo, -along, cap);
        return this;
    }

    static Vector3 Place(Vector2 p, float d, ExtrudeAxis axis) => axis switch
    {
        ExtrudeAxis.X => new Vector3(d, p.Y, p.X),
        ExtrudeAxis.Y => new Vector3(p.X, d, p.Y),
        _ => new Vector3(p.X, p.Y, d),
    };

    static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var j = (i + 1) % p.Length;
            a += p[i].X * p[j].Y - p[j].X * p[i].Y;
        }
        return a * 0.5f;
    }

    // ---------- merging ----------

    /// <summary>Adds a mesh's triangles under the current transform (and <paramref name="local"/> inside it).</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4? local = null, Color? tint = null)
    {
        if (local is { } l) Push(l);
        var v = mesh.vertices;
        var nr = mesh.normals;
        var cl = mesh.colors;
        var uv = mesh.uv;
        var first = _pos.Count;
        for (var i = 0; i < v.Length; i++)
        {
            var c = i < cl.Length ? cl[i] : Color.white;
            if (tint is { } t) c *= t;
            AddVertex(v[i], i < nr.Length ? nr[i] : Vector3.UnitY, c, i < uv.Length ? uv[i] : default);
        }
        var tr = mesh.triangles;
        for (var i = 0; i + 2 < tr.Length; i += 3)
            AddTriangle(first + tr[i], first + tr[i + 1], first + tr[i + 2]);
        if (local is not null) Pop();
        return this;
    }

    /// <summary>Adds everything another builder holds, under the current transform.</summary>
    public MeshBuilder Append(MeshBuilder other)
    {
        var first = _pos.Count;
        for (var i = 0; i < other._pos.Count; i++) AddVertex(other._pos[i], other._nrm[i], other._col[i], other._uv[i]);
        for (var i = 0; i + 2 < other._idx.Count; i += 3)
            AddTriangle(first + other._idx[i], first + other._idx[i + 1], first + other._idx[i + 2]);
        return this;
    }

    // ---------- output ----------

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name);
        Fill(m);
        return m;
    }

    /// <summary>Replaces <paramref name="mesh"/>'s data with what was built (one version step).</summary>
    public void Fill(Mesh mesh) => mesh.SetData(_pos.ToArray(), _nrm.ToArray(), _col.ToArray(), _uv.ToArray(), _idx.ToArray());

    // ---------- helpers ----------

    static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
    static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>A flat quad facing <paramref name="outward"/>, whatever order its corners come in around it.</summary>
    void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color col)
    {
        var n = Vec3.SafeNormalize(outward);
        var i = AddVertex(a, n, col, new Vector2(0, 0));
        AddVertex(b, n, col, new Vector2(0, 1));
        AddVertex(c, n, col, new Vector2(1, 1));
        AddVertex(d, n, col, new Vector2(1, 0));
        var face = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(face, n) >= 0f) { AddTriangle(i, i + 1, i + 2); AddTriangle(i, i + 2, i + 3); }
        else { AddTriangle(i, i + 2, i + 1); AddTriangle(i, i + 3, i + 2); }
    }

    void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color col)
    {
        var n = Vec3.SafeNormalize(outward);
        var i = AddVertex(a, n, col, new Vector2(0, 0));
        AddVertex(b, n, col, new Vector2(0, 1));
        AddVertex(c, n, col, new Vector2(1, 1));
        Wind(i, i + 1, i + 2, outward);
    }

    /// <summary>Adds a triangle of built vertices so it faces <paramref name="outward"/> (given in the current space).</summary>
    void Wind(int a, int b, int c, Vector3 outward) => WindBuilt(a, b, c, Vector3.TransformNormal(outward, _normalM));

    /// <summary>As <see cref="Wind"/>, with the direction already in the built (transformed) space.</summary>
    void WindBuilt(int a, int b, int c, Vector3 o)
    {
        var face = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        if (Vector3.Dot(face, o) < 0f) (b, c) = (c, b);
        _idx.Add(a); _idx.Add(b); _idx.Add(c);
    }

    /// <summary>Ear clipping of a simple polygon; writes index triples and returns how many indices it wrote.</summary>
    static int Triangulate(ReadOnlySpan<Vector2> p, Span<int> output)
    {
        var n = p.Length;
        Span<int> left = n <= 128 ? stackalloc int[n] : new int[n];
        for (var i = 0; i < n; i++) left[i] = i;
        var ccw = SignedArea(p) > 0f;
        var count = n;
        var written = 0;
        var guard = 0;
        var k = 0;
        while (count > 3 && guard++ < n * n)
        {
            int ia = left[(k + count - 1) % count], ib = left[k % count], ic = left[(k + 1) % count];
            var cross = Cross(p[ib] - p[ia], p[ic] - p[ib]);
            var convex = ccw ? cross > 0f : cross < 0f;
            var ear = convex;
            for (var j = 0; ear && j < count; j++)
            {
                var q = left[j];
                if (q == ia || q == ib || q == ic) continue;
                if (Inside(p[q], p[ia], p[ib], p[ic])) ear = false;
            }
            if (ear)
            {
                output[written++] = ia; output[written++] = ib; output[written++] = ic;
                for (var j = k % count; j < count - 1; j++) left[j] = left[j + 1];
                count--;
                k = Math.Max(0, (k % (count + 1)) - 1);
            }
            else k = (k + 1) % count;
        }
        if (count == 3) { output[written++] = left[0]; output[written++] = left[1]; output[written++] = left[2]; }
        else
        {
            // Not simple after all: fan what is left so the face is not lost.
            for (var j = 1; j + 1 < count; j++) { output[written++] = left[0]; output[written++] = left[j]; output[written++] = left[j + 1]; }
        }
        return written;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
