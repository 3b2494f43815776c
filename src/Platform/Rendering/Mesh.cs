using System.Numerics;

namespace RushCity.Platform;

/// <summary>
/// Triangle geometry kept on the CPU: positions, normals, vertex colours, UVs and indices (three per triangle,
/// clockwise seen from outside in engine space). Renderers keep a GPU copy and upload it again when
/// <see cref="version"/> moves; assign the arrays or call <see cref="MarkChanged"/> after editing them in place.
/// </summary>
public sealed class Mesh
{
    static int s_ids;

    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Color[] _colors = [];
    Vector2[] _uv = [];
    int[] _triangles = [];
    Bounds _bounds;

    public Mesh(string name = "Mesh")
    {
        this.name = name;
        id = Interlocked.Increment(ref s_ids);
    }

    public string name { get; set; }

    /// <summary>Unique per mesh for the run; renderers key their GPU copies by it.</summary>
    public int id { get; }

    /// <summary>Bumped whenever the data changes.</summary>
    public int version { get; private set; }

    public int vertexCount => _vertices.Length;
    public int triangleCount => _triangles.Length / 3;

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? []; RecalculateBounds(); MarkChanged(); } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? []; MarkChanged(); } }
    /// <summary>Per-vertex colours, multiplied with the material's colour when it uses them; empty = white.</summary>
    public Color[] colors { get => _colors; set { _colors = value ?? []; MarkChanged(); } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? []; MarkChanged(); } }
    public int[] triangles { get => _triangles; set { _triangles = value ?? []; MarkChanged(); } }

    /// <summary>The box around the vertices in the mesh's own space.</summary>
    public Bounds bounds { get => _bounds; set => _bounds = value; }

    /// <summary>Sets everything at once (one version step). Arrays are kept, not copied.</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Color[] colors, Vector2[] uv, int[] triangles)
    {
        _vertices = vertices ?? [];
        _normals = normals ?? [];
        _colors = colors ?? [];
        _uv = uv ?? [];
        _triangles = triangles ?? [];
        RecalculateBounds();
        MarkChanged();
    }

    public void Clear() => SetData([], [], [], [], []);

    /// <summary>Call after writing into the arrays directly.</summary>
    public void MarkChanged() => version++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var lo = _vertices[0];
        var hi = lo;
        for (var i = 1; i < _vertices.Length; i++)
        {
            lo = Vector3.Min(lo, _vertices[i]);
            hi = Vector3.Max(hi, _vertices[i]);
        }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        _bounds = b;
    }

    /// <summary>Smooth normals from the triangles (area weighted); flat-shaded meshes come from <see cref="MeshBuilder"/>.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) continue;
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = Vec3.SafeNormalize(n[i]);
        _normals = n;
        MarkChanged();
    }

    /// <summary>
    /// Whether the arrays agree (normals, colours and UVs empty or one per vertex, indices in range).
    /// Renderers skip a mesh that does not and say why once.
    /// </summary>
    public bool Validate(out string problem)
    {
        var v = _vertices.Length;
        if (_normals.Length != 0 && _normals.Length != v) { problem = $"{_normals.Length} normals for {v} vertices"; return false; }
        if (_colors.Length != 0 && _colors.Length != v) { problem = $"{_colors.Length} colours for {v} vertices"; return false; }
        if (_uv.Length != 0 && _uv.Length != v) { problem = $"{_uv.Length} UVs for {v} vertices"; return false; }
        if (_triangles.Length % 3 != 0) { problem = $"{_triangles.Length} indices is not whole triangles"; return false; }
        foreach (var i in _triangles)
            if ((uint)i >= (uint)v) { problem = $"index {i} outside {v} vertices"; return false; }
        problem = "";
        return true;
    }

    public override string ToString() => $"Mesh '{name}' ({vertexCount} vertices, {triangleCount} triangles)";
}
