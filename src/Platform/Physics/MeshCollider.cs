using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RushCity.Platform;

/// <summary>
/// A static collider made of triangles (ground, kerbs, ramps). It always stays static, even on an object under a
/// body: the library's triangles carry no mass. Both faces collide, so winding does not matter; a body pressed into a
/// triangle is pushed back out on the side it came from.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] _vertices = [];
    int[] _indices = [];
    Vector3 _min, _max;
    int _version;

    /// <summary>The triangles: <paramref name="vertices"/> in the object's local space, three indices a triangle.
    /// Bad input (a count not a multiple of three, an index out of range, a vertex that is not finite) is refused
    /// with a log line and leaves the collider empty.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (!Valid(vertices, indices, out var why))
        {
            Log.Warning($"MeshCollider '{name}': mesh refused ({why}); the collider is empty");
            vertices = [];
            indices = [];
        }
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        _min = _max = Vector3.Zero;
        if (_vertices.Length > 0)
        {
            _min = _max = _vertices[_indices.Length > 0 ? _indices[0] : 0];
            foreach (var i in _indices)
            {
                _min = Vector3.Min(_min, _vertices[i]);
                _max = Vector3.Max(_max, _vertices[i]);
            }
        }
        _version++;
        world?.ColliderKindChanged(this);
    }

    public int triangleCount => _indices.Length / 3;
    public ReadOnlySpan<Vector3> vertices => _vertices;
    public ReadOnlySpan<int> indices => _indices;
    internal int meshVersion => _version;

    static bool Valid(Vector3[] v, int[] idx, out string why)
    {
        why = "";
        if (idx.Length % 3 != 0) { why = $"{idx.Length} indices is not a multiple of three"; return false; }
        foreach (var p in v)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) { why = "a vertex is not finite"; return false; }
        foreach (var i in idx)
            if ((uint)i >= (uint)v.Length) { why = $"index {i} outside {v.Length} vertices"; return false; }
        return true;
    }

    /// <summary>The library's triangles, scaled; degenerate ones are dropped. Empty when nothing is left.</summary>
    internal MeshTriangleShape[] MakeTriangles(Vector3 scale)
    {
        if (_indices.Length == 0) return [];
        var v = new JVector[_vertices.Length];
        var offset = center;
        for (var i = 0; i < v.Length; i++) v[i] = ((_vertices[i] + offset) * scale).ToJ();
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(v, _indices, true);
        }
        catch (ArgumentException ex)
        {
            Log.Warning($"MeshCollider '{name}': {ex.Message}; the collider is empty");
            return [];
        }
        var n = mesh.Indices.Length;
        var shapes = new MeshTriangleShape[n];
        for (var i = 0; i < n; i++) shapes[i] = new MeshTriangleShape(mesh, i, this);
        return shapes;
    }

    internal override RigidBodyShape MakeShape(Vector3 scale, out Quaternion axis) =>
        throw new InvalidOperationException("a mesh collider is placed as triangles");

    internal override Vector3 WorldExtents(Quaternion rotation, Vector3 scale) =>
        RotatedExtents(rotation, (_max - _min) * 0.5f * scale);

    internal Bounds WorldBounds()
    {
        var t = transform;
        var s = JitterMath.Abs(t.lossyScale);
        var r = t.rotation;
        var mid = t.position + Vector3.Transform(((_min + _max) * 0.5f + center) * s, r);
        return new Bounds(mid, WorldExtents(r, s) * 2f);
    }

    // p is relative to the world centre of the collider, in its scaled frame (see ShapeFrame).
    internal override Vector3 ClosestLocal(Vector3 p, Vector3 scale)
    {
        if (_indices.Length == 0) return p;
        var best = p;
        var bestD = float.PositiveInfinity;
        for (var i = 0; i < _indices.Length; i += 3)
        {
            var q = ClosestOnTriangle(p, _vertices[_indices[i]] * scale, _vertices[_indices[i + 1]] * scale, _vertices[_indices[i + 2]] * scale);
            var d = Vector3.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Regions of the triangle by barycentric tests.
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
