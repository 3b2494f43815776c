using System.Numerics;

namespace RushCity.Platform;

public sealed partial class RenderSystem
{
    static readonly Material DefaultMaterial = new("Default", Color.white);

    readonly RenderList _list = new();
    readonly Dictionary<long, int> _groupOf = new();
    readonly List<Camera> _viewCameras = new();
    Item[] _items = new Item[256];
    int _itemCount;
    Group[] _groups = new Group[64];
    int _groupCount;
    Vector4[] _planes = new Vector4[6];
    Vector3 _viewPos;
    float _viewDistSq, _smallDistSq, _farDistSq, _midDistSq;

    /// <summary>Objects whose box is smaller than this across (metres) are drawn only out to
    /// <see cref="SmallObjectDistance"/> of the draw distance: lamps, trees and parked cars vanish into the fog
    /// before buildings do, which saves most of the far triangles.</summary>
    public const float SmallObjectSize = 6f;
    public const float SmallObjectDistance = 0.55f;
    int _culled;
    long _builtFrame = -1;

    struct Item
    {
        public int group;
        public Matrix4x4 matrix;
        public Color tint;
    }

    struct Group
    {
        public Mesh mesh;
        public Material material;
        public int count, next;
        public float distance;
        public bool mirrored;
    }

    /// <summary>The list built this frame (built on first use if the frame has not built it yet).</summary>
    public RenderList List
    {
        get
        {
            if (_builtFrame != Engine.FrameCount) Build();
            return _list;
        }
    }

    /// <summary>The engine calls this once a frame, after the late steps and before drawing.</summary>
    internal static void FrameHook(GameEngine engine) => Existing(engine)?.Build();

    /// <summary>The engine's particle stage: particle systems and trails advance on game time.</summary>
    internal static void StepEffects(GameEngine engine) => Existing(engine)?.StepEffects(engine.TimeState.deltaTime);

    partial void StepEffects(float dt);
    partial void RebuildStatic();
    partial void AddStatic(int viewIndex);
    partial void AddEffects(in RenderView view);

    /// <summary>Builds this frame's render list now.</summary>
    public RenderList Build()
    {
        _builtFrame = Engine.FrameCount;
        var list = _list;
        list.Clear();
        list.frame = Engine.FrameCount;
        var t = Engine.TimeState;
        var alpha = t.fixedDeltaTime > 0f ? Math.Clamp(t.fixedAccumulator / t.fixedDeltaTime, 0f, 1f) : 1f;
        list.interpolation = alpha;
        FillEnvironment(list);
        RebuildStatic();

        var quality = QualityProfile.For(Engine.Services.Graphics.QualityLevel);
        list.multisample = quality.multisample;
        _blobs = quality.blobShadows && settings.blobShadowStrength > 0f;
        CollectCameras();
        for (var c = 0; c < _viewCameras.Count; c++)
        {
            var cam = _viewCameras[c];
            ref var v = ref list.AddView();
            v.camera = cam;
            v.target = cam.targetTexture;
            var rot = cam.transform.rotation;
            v.position = cam.transform.position + Vector3.Transform(cam.viewOffset, rot);
            v.rotation = rot * cam.viewTilt;
            v.fieldOfView = Math.Clamp(cam.fieldOfView, 1f, 179f);
            v.nearClip = Math.Max(0.01f, cam.nearClipPlane);
            v.drawDistance = Math.Max(v.nearClip * 2f, cam.farClipPlane * quality.drawDistance);
            v.width = cam.targetTexture?.width ?? Math.Max(1, Engine.Services.Device.ScreenWidth);
            v.height = cam.targetTexture?.height ?? Math.Max(1, Engine.Services.Device.ScreenHeight);
            v.drawSky = cam.drawSky;
            v.clearColor = cam.backgroundColor;
            BuildView(list, list.viewCount - 1, alpha);
        }
        return list;
    }

    void FillEnvironment(RenderList list)
    {
        var s = settings;
        Light? sun = null;
        foreach (var l in _lights)
            if (l.kind == LightKind.Directional && l.isActiveAndEnabled) { sun = l; break; }
        var dir = sun is null ? s.sunDirection : sun.transform.forward;
        list.sunDirection = Vec3.SafeNormalize(dir) is var d && d != Vector3.Zero ? d : -Vector3.UnitY;
        var c = sun is null ? s.sunColor : sun.color;
        var k = sun is null ? s.sunIntensity : sun.intensity;
        list.sunColor = new Color(c.r * k, c.g * k, c.b * k);
        list.ambientSky = s.ambientSky;
        list.ambientGround = s.ambientGround;
        list.fog = s.fog;
        list.fogColor = s.fogColor;
        list.fogStart = Math.Clamp(s.fogStart, 0f, 0.99f);
        list.skyTop = s.skyTop;
        list.skyHorizon = s.skyHorizon;
    }

    void CollectCameras()
    {
        _viewCameras.Clear();
        // Cameras drawing into pictures first, so the screen's camera may show them.
        foreach (var cam in _cameras)
            if (cam.targetTexture is not null && cam.isActiveAndEnabled) _viewCameras.Add(cam);
        var main = Camera.main;
        if (main is not null && ReferenceEquals(main.engine, Engine)) _viewCameras.Add(main);
    }

    void BuildView(RenderList list, int viewIndex, float alpha)
    {
        ref var v = ref list.views[viewIndex];
        SetFrustum(v);
        _itemCount = 0;
        _groupCount = 0;
        _culled = 0;
        _groupOf.Clear();

        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.merged) continue;
            var mesh = r.drawMesh;
            if (mesh is null || mesh.vertexCount == 0) continue;
            var world = WorldMatrix(r, alpha);
            if (r.hasMeshOffset) world = r.meshOffset * world;
            var box = RenderBounds.Transform(mesh.bounds, world);
            if (Visible(box, out var distSq) && r.MeshAt(distSq) is { } drawn) AddUnculled(drawn, r.drawMaterial ?? DefaultMaterial, world, Color.white, distSq);
            else _culled++;
            if (_blobs && r.blobShadow) AddBlob(r, box);
        }
        AddStatic(viewIndex);
        AddEffects(v);

        // Instances of a group sit together; groups go opaque first, then transparent (see Before).
        v.firstBatch = list.batchCount;
        v.culled = _culled;
        var total = 0;
        for (var g = 0; g < _groupCount; g++) total += _groups[g].count;
        var first = list.instanceCount;
        list.Reserve(first + total);
        SortGroups();
        var at = first;
        for (var g = 0; g < _groupCount; g++)
        {
            ref var gr = ref _groups[_order[g]];
            ref var b = ref list.AddBatch();
            b.mesh = gr.mesh;
            b.material = gr.material;
            b.firstInstance = at;
            b.instanceCount = 0;
            b.distance = MathF.Sqrt(gr.distance);
            b.mirrored = gr.mirrored;
            gr.next = list.batchCount - 1;
            at += gr.count;
        }
        for (var i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            ref var b = ref list.batches[_groups[it.group].next];
            var slot = b.firstInstance + b.instanceCount++;
            list.matrices[slot] = it.matrix;
            list.tints[slot] = it.tint;
        }
        list.instanceCount = at;
        v.batchCount = list.batchCount - v.firstBatch;
    }

    int[] _order = new int[64];

    void SortGroups()
    {
        if (_order.Length < _groupCount) _order = new int[_groups.Length];
        for (var i = 0; i < _groupCount; i++) _order[i] = i;
        // Insertion sort: a few hundred groups at most, and no comparer object to allocate.
        for (var i = 1; i < _groupCount; i++)
        {
            var x = _order[i];
            var j = i - 1;
            while (j >= 0 && Before(x, _order[j])) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = x;
        }
    }

    bool Before(int a, int b)
    {
        ref var ga = ref _groups[a];
        ref var gb = ref _groups[b];
        var ta = ga.material.transparent;
        var tb = gb.material.transparent;
        if (ta != tb) return !ta;
        // Transparent far to near so they blend right; opaque near to far so hidden pixels fail the depth
        // test before they are shaded (software rendering pays per shaded pixel far more than per state change).
        return ta ? ga.distance > gb.distance : ga.distance < gb.distance;
    }

    /// <summary>The pose a renderer is drawn at: its transform, or its body's pose between physics steps.</summary>
    static Matrix4x4 WorldMatrix(Renderer r, float alpha)
    {
        var world = r.transform.localToWorldMatrix;
        var body = r.BodyFor();
        if (body is null || !body.TryGetInterpolatedPose(alpha, out var pos, out var rot)) return world;
        var bodyWorld = body.transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(bodyWorld, out var inv)) return world;
        var drawn = Matrix4x4.CreateScale(body.transform.lossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        return ReferenceEquals(body.transform, r.transform) ? drawn : world * inv * drawn;
    }

    /// <summary>Culls by the view's frustum and draw distance, then files the instance under its mesh and material.</summary>
    internal void Add(Mesh mesh, Material material, in Matrix4x4 matrix, Color tint, in Bounds worldBounds)
    {
        if (!Visible(worldBounds, out var distSq)) { _culled++; return; }
        AddUnculled(mesh, material, matrix, tint, distSq);
    }

    internal void AddUnculled(Mesh mesh, Material material, in Matrix4x4 matrix, Color tint, float distSq)
    {
        // A mirroring pose turns faces inside out: such instances go in a batch of their own, drawn the other way round.
        var mirrored = matrix.M11 * (matrix.M22 * matrix.M33 - matrix.M23 * matrix.M32)
            - matrix.M12 * (matrix.M21 * matrix.M33 - matrix.M23 * matrix.M31)
            + matrix.M13 * (matrix.M21 * matrix.M32 - matrix.M22 * matrix.M31) < 0f;
        var key = ((long)mesh.id << 33) | ((long)(uint)material.id << 1) | (mirrored ? 1L : 0L);
        if (!_groupOf.TryGetValue(key, out var g))
        {
            if (_groupCount == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
            g = _groupCount++;
            _groups[g] = new Group { mesh = mesh, material = material, distance = distSq, mirrored = mirrored };
            _groupOf[key] = g;
        }
        ref var gr = ref _groups[g];
        gr.count++;
        if (distSq < gr.distance) gr.distance = distSq;
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var it = ref _items[_itemCount++];
        it.group = g;
        it.matrix = matrix;
        it.tint = tint;
    }

    void SetFrustum(in RenderView v)
    {
        _viewPos = v.position;
        _viewDistSq = v.drawDistance * v.drawDistance;
        _smallDistSq = _viewDistSq * SmallObjectDistance * SmallObjectDistance;
        _farDistSq = _viewDistSq * FarChunkDistance * FarChunkDistance;
        _midDistSq = _viewDistSq * MidChunkDistance * MidChunkDistance;
        var camWorld = Matrix4x4.CreateFromQuaternion(v.rotation) * Matrix4x4.CreateTranslation(v.position);
        Matrix4x4.Invert(camWorld, out var view);
        var aspect = (float)v.width / v.height;
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(v.fieldOfView * MathF.PI / 180f, aspect, v.nearClip, v.drawDistance);
        var m = view * proj;
        // Planes from the columns of the row-vector view-projection (clip depth 0..w).
        _planes[0] = Normalise(new Vector4(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        _planes[1] = Normalise(new Vector4(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        _planes[2] = Normalise(new Vector4(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        _planes[3] = Normalise(new Vector4(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        _planes[4] = Normalise(new Vector4(m.M13, m.M23, m.M33, m.M43));
        _planes[5] = Normalise(new Vector4(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    static Vector4 Normalise(Vector4 p)
    {
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0f ? p / len : p;
    }

    internal static bool IsSmall(in Bounds b) => b.size.LengthSquared() < SmallObjectSize * SmallObjectSize;

    /// <summary>Inside the frustum and within the draw distance (shorter for small things); gives the squared
    /// distance to the nearest point.</summary>
    internal bool Visible(in Bounds b, out float distSq)
    {
        var c = b.center;
        var e = b.extents;
        distSq = Vector3.DistanceSquared(_viewPos, Vector3.Clamp(_viewPos, c - e, c + e));
        if (distSq > (IsSmall(b) ? _smallDistSq : _viewDistSq)) return false;
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }
}
