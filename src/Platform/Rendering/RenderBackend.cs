namespace RushCity.Platform;

/// <summary>
/// Submits a <see cref="RenderList"/> to something that draws: it keeps a copy of each mesh and texture and asks
/// for an upload only when one is new or its version moved, drops copies no list has used for a while, then
/// draws each view's batches in order. The window's renderer and the headless recorder both derive from it.
/// </summary>
public abstract class RenderBackend
{
    /// <summary>Frames a GPU copy may go unused before it is released.</summary>
    public const int EvictAfterFrames = 600;

    struct Copy
    {
        public int version;
        public long lastUsed;
        public bool broken; // failed its checks at this version: not drawn, not said again
    }

    readonly Dictionary<int, Copy> _meshes = new();
    readonly Dictionary<int, Copy> _textures = new();
    readonly List<int> _evict = new();
    long _frame;

    /// <summary>Uploads in the last submitted frame (new meshes and changed ones).</summary>
    public int meshUploads { get; private set; }
    public int textureUploads { get; private set; }
    public int drawCalls { get; private set; }
    public int instancesDrawn { get; private set; }
    /// <summary>Triangles the last frame asked for, instances counted: under software rendering the cost follows it.</summary>
    public long trianglesDrawn { get; private set; }
    public int meshesHeld => _meshes.Count;

    public void Submit(RenderList list)
    {
        _frame++;
        meshUploads = textureUploads = drawCalls = instancesDrawn = 0;
        trianglesDrawn = 0;
        BeginFrame(list);
        var preload = list.preload;
        for (var i = 0; i < preload.Count; i++) Ensure(preload[i]);
        for (var v = 0; v < list.viewCount; v++)
        {
            ref readonly var view = ref list.views[v];
            BeginView(list, view);
            for (var b = view.firstBatch; b < view.firstBatch + view.batchCount; b++)
            {
                ref readonly var batch = ref list.batches[b];
                if (!Ensure(batch.mesh)) continue;
                var tex = batch.material.mainTexture;
                if (tex is not null) Ensure(tex);
                DrawBatch(list, view, batch);
                drawCalls++;
                instancesDrawn += batch.instanceCount;
                trianglesDrawn += (long)batch.mesh.triangleCount * batch.instanceCount;
            }
            EndView(list, view);
        }
        EndFrame(list);
        if ((_frame & 63) == 0) Evict();
    }

    bool Ensure(Mesh mesh)
    {
        var known = _meshes.TryGetValue(mesh.id, out var c);
        if (known && c.version == mesh.version)
        {
            c.lastUsed = _frame;
            _meshes[mesh.id] = c;
            return !c.broken;
        }
        if (!mesh.Validate(out var problem))
        {
            Log.Warning($"{mesh} is not drawn: {problem}");
            if (known && !c.broken) ReleaseMesh(mesh.id);
            _meshes[mesh.id] = new Copy { version = mesh.version, lastUsed = _frame, broken = true };
            return false;
        }
        UploadMesh(mesh, !known || c.broken);
        meshUploads++;
        _meshes[mesh.id] = new Copy { version = mesh.version, lastUsed = _frame };
        return true;
    }

    void Ensure(Texture tex)
    {
        if (_textures.TryGetValue(tex.id, out var c) && c.version == tex.version)
        {
            c.lastUsed = _frame;
            _textures[tex.id] = c;
            return;
        }
        UploadTexture(tex, !_textures.ContainsKey(tex.id));
        textureUploads++;
        _textures[tex.id] = new Copy { version = tex.version, lastUsed = _frame };
    }

    void Evict()
    {
        _evict.Clear();
        foreach (var (id, c) in _meshes)
            if (_frame - c.lastUsed > EvictAfterFrames) _evict.Add(id);
        foreach (var id in _evict) { _meshes.Remove(id); ReleaseMesh(id); }
        _evict.Clear();
        foreach (var (id, c) in _textures)
            if (_frame - c.lastUsed > EvictAfterFrames) _evict.Add(id);
        foreach (var id in _evict) { _textures.Remove(id); ReleaseTexture(id); }
    }

    /// <summary>Releases every copy (the window closing).</summary>
    protected void ReleaseAll()
    {
        foreach (var id in _meshes.Keys) ReleaseMesh(id);
        foreach (var id in _textures.Keys) ReleaseTexture(id);
        _meshes.Clear();
        _textures.Clear();
    }

    protected virtual void BeginFrame(RenderList list) { }
    protected virtual void EndFrame(RenderList list) { }
    protected abstract void BeginView(RenderList list, in RenderView view);
    protected abstract void EndView(RenderList list, in RenderView view);
    /// <summary>Makes or refreshes the copy of <paramref name="mesh"/> (<paramref name="isNew"/>: none yet).</summary>
    protected abstract void UploadMesh(Mesh mesh, bool isNew);
    protected abstract void ReleaseMesh(int meshId);
    protected abstract void UploadTexture(Texture texture, bool isNew);
    protected abstract void ReleaseTexture(int textureId);
    protected abstract void DrawBatch(RenderList list, in RenderView view, in RenderBatch batch);
}

/// <summary>
/// The headless renderer: goes through the same submission as the window and writes down what it would have
/// done (uploads, draw calls, instances) so tests can check it. Loads nothing native.
/// </summary>
public sealed class RecordingRenderer : RenderBackend
{
    /// <summary>One draw call as the window would issue it.</summary>
    public readonly record struct DrawCall(int view, Mesh mesh, Material material, int instances);

    readonly List<DrawCall> _calls = new();
    readonly List<int> _uploaded = new();
    int _view;

    /// <summary>The draw calls of the last frame, in order.</summary>
    public IReadOnlyList<DrawCall> Calls => _calls;
    /// <summary>Ids of the meshes uploaded in the last frame.</summary>
    public IReadOnlyList<int> UploadedMeshIds => _uploaded;
    public long FramesSubmitted { get; private set; }

    protected override void BeginFrame(RenderList list)
    {
        _calls.Clear();
        _uploaded.Clear();
        _view = 0;
        FramesSubmitted++;
    }

    protected override void BeginView(RenderList list, in RenderView view) { }
    protected override void EndView(RenderList list, in RenderView view) => _view++;
    protected override void UploadMesh(Mesh mesh, bool isNew) => _uploaded.Add(mesh.id);
    protected override void ReleaseMesh(int meshId) { }
    protected override void UploadTexture(Texture texture, bool isNew) { }
    protected override void ReleaseTexture(int textureId) { }

    protected override void DrawBatch(RenderList list, in RenderView view, in RenderBatch batch) =>
        _calls.Add(new DrawCall(_view, batch.mesh, batch.material, batch.instanceCount));
}
