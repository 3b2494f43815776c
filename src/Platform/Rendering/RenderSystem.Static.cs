using System.Numerics;

namespace RushCity.Platform;

public sealed partial class RenderSystem
{
    /// <summary>Side of the square cells static geometry is merged by, in metres.</summary>
    public const float ChunkSize = 32f;

    /// <summary>Past this share of the draw distance a chunk draws without its small faces (window panes, signs,
    /// trims): they are a few pixels there and most of the triangles.</summary>
    public const float FarChunkDistance = 0.4f;

    /// <summary>Faces smaller than this (m²) are left out of a chunk's far mesh.</summary>
    public const float FarDetailArea = 3f;

    /// <summary>Past this share of the draw distance a chunk leaves out its smallest faces (kerb ends, frames, trims
    /// under <see cref="MidDetailArea"/> m²), a few pixels there, before the far mesh takes over.</summary>
    public const float MidChunkDistance = 0.25f;

    public const float MidDetailArea = 0.25f;

    /// <summary>A GPU mesh's index is 16-bit; merged meshes split before they reach it.</summary>
    public const int MaxChunkVertices = 65000;

    readonly Dictionary<(int x, int z, int material, bool small), StaticChunk> _chunks = new();
    readonly List<StaticChunk> _chunkList = new();
    readonly List<StaticChunk> _dirty = new();

    /// <summary>Merged static geometry of one cell and material.</summary>
    public sealed class StaticChunk
    {
        internal readonly List<Renderer> members = new();
        internal readonly List<Mesh> parts = new();
        internal readonly List<Mesh> farParts = new();
        internal readonly List<Mesh> midParts = new();
        internal readonly List<Bounds> partBounds = new();
        internal bool dirty;

        public int cellX { get; init; }
        public int cellZ { get; init; }
        /// <summary>Holds only small objects, so it goes out of sight at the small-object distance.</summary>
        public bool small { get; init; }
        public required Material material { get; init; }
        public int memberCount => members.Count;
        /// <summary>The merged meshes (world space); more than one when the cell holds many vertices.</summary>
        public IReadOnlyList<Mesh> meshes => parts;
    }

    /// <summary>The static chunks as they stand (merged at the next build if anything changed).</summary>
    public IReadOnlyList<StaticChunk> Chunks => _chunkList;

    partial void OnAdded(Renderer r)
    {
        if (!r.gameObject.isStatic || r.drawMesh is null) return;
        var box = r.bounds;
        var c = box.center;
        var key = ((int)MathF.Floor(c.X / ChunkSize), (int)MathF.Floor(c.Z / ChunkSize), (r.drawMaterial ?? DefaultMaterial).id, IsSmall(box));
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            chunk = new StaticChunk { cellX = key.Item1, cellZ = key.Item2, material = r.drawMaterial ?? DefaultMaterial, small = key.Item4 };
            _chunks[key] = chunk;
            _chunkList.Add(chunk);
        }
        chunk.members.Add(r);
        r.chunk = chunk;
        r.merged = true;
        MarkDirty(chunk);
    }

    partial void OnRemoved(Renderer r)
    {
        var chunk = r.chunk;
        if (chunk is null) return;
        chunk.members.Remove(r);
        r.chunk = null;
        r.merged = false;
        MarkDirty(chunk);
    }

    partial void OnChanged(Renderer r)
    {
        // A new mesh or material may belong in another chunk: file it again. A static renderer that went live
        // before it had a mesh joins its chunk now.
        if (r.chunk is null)
        {
            if (r.gameObject.isStatic && ReferenceEquals(r.system, this)) OnAdded(r);
            return;
        }
        OnRemoved(r);
        OnAdded(r);
    }

    void MarkDirty(StaticChunk c)
    {
        if (c.dirty) return;
        c.dirty = true;
        _dirty.Add(c);
    }

    partial void RebuildStatic()
    {
        if (_dirty.Count == 0) return;
        var b = new MeshBuilder();
        foreach (var chunk in _dirty)
        {
            chunk.dirty = false;
            var part = 0;
            b.Clear();
            foreach (var r in chunk.members)
            {
                var mesh = r.drawMesh;
                if (mesh is null) continue;
                if (b.vertexCount > 0 && b.vertexCount + mesh.vertexCount > MaxChunkVertices)
                    Flush(chunk, b, part++, _list);
                var world = r.transform.localToWorldMatrix;
                if (r.hasMeshOffset) world = r.meshOffset * world;
                b.AddMesh(mesh, world);
            }
            if (b.vertexCount > 0) Flush(chunk, b, part++, _list);
            // Parts no longer needed keep their GPU copy small rather than going away mid-frame.
            for (var i = part; i < chunk.parts.Count; i++)
            {
                chunk.parts[i].Clear();
                chunk.farParts[i].Clear();
                chunk.midParts[i].Clear();
                chunk.partBounds[i] = default;
            }
            if (chunk.members.Count == 0)
            {
                _chunks.Remove((chunk.cellX, chunk.cellZ, chunk.material.id, chunk.small));
                _chunkList.Remove(chunk);
            }
        }
        _dirty.Clear();
    }

    /// <summary>The same vertices with only the faces of at least <paramref name="minArea"/> m².</summary>
    static void FillFar(Mesh near, Mesh far, float minArea)
    {
        var v = near.vertices;
        var t = near.triangles;
        var keep = new List<int>(t.Length);
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var area = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5f;
            if (area < minArea * 0.5f) continue; // a quad is two triangles: half its area each
            keep.Add(t[i]); keep.Add(t[i + 1]); keep.Add(t[i + 2]);
        }
        // Shares the near mesh's vertex arrays; only the indices differ.
        far.SetData(v, near.normals, near.colors, near.uv, keep.ToArray());
        far.bounds = near.bounds;
    }

    /// <summary>A merged mesh of small objects: its box is big, but it goes at the small-object distance.</summary>
    void AddSmall(Mesh mesh, Material material, in Bounds box)
    {
        if (!Visible(box, out var distSq) || distSq > _smallDistSq) { _culled++; return; }
        AddUnculled(mesh, material, Matrix4x4.Identity, Color.white, distSq);
    }

    static void Flush(StaticChunk chunk, MeshBuilder b, int part, RenderList list)
    {
        if (part == chunk.parts.Count)
        {
            chunk.parts.Add(new Mesh($"Chunk {chunk.cellX},{chunk.cellZ} {chunk.material.name} #{part}"));
            chunk.farParts.Add(new Mesh($"Chunk {chunk.cellX},{chunk.cellZ} {chunk.material.name} #{part} far"));
            chunk.midParts.Add(new Mesh($"Chunk {chunk.cellX},{chunk.cellZ} {chunk.material.name} #{part} mid"));
            chunk.partBounds.Add(default);
        }
        var near = chunk.parts[part];
        b.Fill(near);
        chunk.partBounds[part] = near.bounds;
        FillFar(near, chunk.farParts[part], FarDetailArea);
        FillFar(near, chunk.midParts[part], MidDetailArea);
        list.preload.Add(near);
        list.preload.Add(chunk.farParts[part]);
        list.preload.Add(chunk.midParts[part]);
        b.Clear();
    }

    partial void AddStatic(int viewIndex)
    {
        for (var c = 0; c < _chunkList.Count; c++)
        {
            var chunk = _chunkList[c];
            for (var p = 0; p < chunk.parts.Count; p++)
            {
                var mesh = chunk.parts[p];
                if (mesh.vertexCount == 0) continue;
                if (chunk.small) { AddSmall(mesh, chunk.material, chunk.partBounds[p]); continue; }
                if (!Visible(chunk.partBounds[p], out var distSq)) { _culled++; continue; }
                var drawn = distSq > _farDistSq && chunk.farParts[p].triangleCount > 0 ? chunk.farParts[p]
                    : distSq > _midDistSq && chunk.midParts[p].triangleCount > 0 ? chunk.midParts[p] : mesh;
                AddUnculled(drawn, chunk.material, Matrix4x4.Identity, Color.white, distSq);
            }
        }
    }
}
