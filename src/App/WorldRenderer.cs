/*
 * Draws a render list through raylib and rlgl into the window, into an offscreen picture stretched
 * over the window, or into a camera's own texture. Draw fixes the sizes for the frame and submits
 * the list to the base class, whose view and batch steps are overridden here. BeginView picks the
 * target, paints the background and sets the per-view uniforms; DrawBatch builds on that state and
 * changes it per material; EndView restores what raylib's 2D drawing expects. Meshes and textures
 * are looked up by id, so they must be uploaded before a batch uses them. Raylib's GL context must
 * be live throughout.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RushCity.Platform;
using EngineColor = RushCity.Platform.Color;
using EngineMesh = RushCity.Platform.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RenderBatch = RushCity.Platform.RenderBatch;

namespace RushCity.App;

/// <summary>
/// Draws the render list Platform built: keeps a GPU copy of each mesh and texture (uploaded again only when its
/// version moves), draws each batch in one instanced call with a per-instance colour, in one light pass (sun and
/// hemisphere ambient) with distance fog over a sky gradient.
/// </summary>
internal sealed unsafe class WorldRenderer : RenderBackend, IDisposable
{
    // Light is worked out per vertex: meshes are low-poly and flat shaded (a normal per face), so it matches
    // per-pixel lighting at a fraction of the cost under software rendering. Fog stays per pixel: the ground's
    // triangles are far larger than the fog's range.
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        in vec4 instanceColor;
        uniform mat4 viewProj;
        uniform vec2 uvScale;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform int useVertexColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragUv = vertexTexCoord * uvScale;
            vec4 tint = useVertexColor == 1 ? vertexColor * instanceColor : vec4(instanceColor.rgb, instanceColor.a * vertexColor.a);
            vec4 c = colDiffuse * tint;
            if (lit == 1)
            {
                vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                c.rgb *= ambient + sunColor * max(dot(n, -sunDir), 0.0);
            }
            fragColor = c;
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// Fog grows linearly from fogRange.x to fogRange.y: with a range of 60 to 100, a fragment 80
    /// from the eye gets f = 0.5. The 0.001 floor avoids dividing by zero when both ends are equal.
    /// Alpha is left out of the fog mix, so a transparent surface keeps its opacity.
    /// </summary>
    const string FragmentShader = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform int useTexture;
        uniform vec3 eye;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 c = useTexture == 1 ? texture(texture0, fragUv) * fragColor : fragColor;
            float f = clamp((length(fragPos - eye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(c.rgb, fogColor, f), c.a);
        }
        """;

    /// <summary>One instance as the shader reads it: the row-vector world matrix (already GL's column layout) and a colour.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Instance
    {
        /// <summary>
        /// Must stay first: DrawBatch reads it as four vec4 attributes at byte offsets 0, 16, 32
        /// and 48.
        /// </summary>
        public Matrix4x4 matrix;
        /// <summary>
        /// Sits at byte 64, right after the matrix, which DrawBatch writes as a literal offset; one
        /// instance is 80 bytes.
        /// </summary>
        public Vector4 color;
    }

    /// <summary>
    /// A class rather than a struct, so UploadMesh can refill the stored entry in place. The raylib
    /// mesh keeps its CPU arrays after upload, and later updates reuse them.
    /// </summary>
    sealed class GpuMesh
    {
        public RlMesh mesh;
        /// <summary>
        /// When the mesh is unindexed, vertexCount is the number of triangle corners; indexCount is
        /// the engine mesh's triangle array length in both cases.
        /// </summary>
        public int vertexCount, indexCount;
        public bool indexed;
    }

    readonly Shader _shader;
    readonly int _locViewProj, _locUvScale, _locColor, _locLit, _locUseVertexColor, _locSunDir, _locSunColor,
        _locAmbientSky, _locAmbientGround, _locEye, _locFogColor, _locFogRange, _locTexture, _locUseTexture;
    /// <summary>
    /// A mat4 attribute takes four locations in a row, and _locInstance is the first of them.
    /// </summary>
    readonly uint _locInstance, _locInstanceColor;
    /// <summary>
    /// Keyed by engine mesh id. An empty mesh has an entry too, with vertexCount 0 and no GPU
    /// buffers behind it.
    /// </summary>
    readonly Dictionary<int, GpuMesh> _gpuMeshes = new();
    readonly Dictionary<int, uint> _gpuTextures = new();
    /// <summary>
    /// Keyed by the engine texture's id, filled on first use by TargetFor and held until Dispose.
    /// </summary>
    readonly Dictionary<int, RenderTexture2D> _targets = new();
    /// <summary>
    /// CPU staging copy of the batch being drawn; its length is at least _instanceCapacity.
    /// </summary>
    Instance[] _instances = new Instance[1024];
    uint _instanceVbo;
    /// <summary>
    /// Size of the instance buffer counted in instances, not bytes.
    /// </summary>
    int _instanceCapacity;
    RenderTexture2D _scaled;
    bool _hasScaled;
    int _windowW, _windowH;
    /// <summary>
    /// Set once per Draw, so BeginView and EndView agree on the offscreen size.
    /// </summary>
    RenderTargetSize _size;
    Matrix4x4 _viewProj;
    /// <summary>
    /// Kept from BeginView so that DrawBatch can rebuild the fog range after a material that
    /// ignores fog.
    /// </summary>
    float _drawDistance;
    /// <summary>
    /// True between BeginTextureMode and EndTextureMode; tells EndView whether there is a texture
    /// mode to close.
    /// </summary>
    bool _inTarget;

    public WorldRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The world shader did not compile");
        _locViewProj = Raylib.GetShaderLocation(_shader, "viewProj");
        _locUvScale = Raylib.GetShaderLocation(_shader, "uvScale");
        _locColor = Raylib.GetShaderLocation(_shader, "colDiffuse");
        _locLit = Raylib.GetShaderLocation(_shader, "lit");
        _locUseVertexColor = Raylib.GetShaderLocation(_shader, "useVertexColor");
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbientSky = Raylib.GetShaderLocation(_shader, "ambientSky");
        _locAmbientGround = Raylib.GetShaderLocation(_shader, "ambientGround");
        _locEye = Raylib.GetShaderLocation(_shader, "eye");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locTexture = Raylib.GetShaderLocation(_shader, "texture0");
        _locUseTexture = Raylib.GetShaderLocation(_shader, "useTexture");
        _locInstance = (uint)Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _locInstanceColor = (uint)Raylib.GetShaderLocationAttrib(_shader, "instanceColor");
        // The capacity is still 0 here, so this creates the GPU buffer and DrawBatch can count on
        // one being there.
        EnsureInstanceBuffer(1024);
    }

    /// <summary>Draws this frame's list into the window of the given size (a smaller 3D pass is scaled up).</summary>
    public void Draw(GameEngine engine, int windowWidth, int windowHeight)
    {
        _windowW = windowWidth;
        _windowH = windowHeight;
        var g = engine.Services.Graphics;
        _size = RenderMath.RenderTarget(g.RenderWidth, g.RenderHeight, windowWidth, windowHeight, QualitySettings.current.renderScale);
        var system = RenderSystem.Existing(engine);
        if (system is null || Camera.main is null)
        {
            // With no render system or no main camera the window is left plain grey.
            Raylib.ClearBackground(new RlColor(40, 40, 40, 255));
            if (system is not null) Submit(system.List); // texture cameras still draw
            return;
        }
        Submit(system.List);
    }

    protected override void BeginView(RenderList list, in RenderView view)
    {
        // Raylib queues its 2D shapes. Flushing here sends what was queued earlier to the old
        // target, before the target and GL state change.
        Rlgl.DrawRenderBatchActive();
        int w, h;
        if (view.target is { } rt)
        {
            // A view with its own target takes that texture's size, so its aspect ratio is
            // independent of the window's.
            var target = TargetFor(rt);
            Raylib.BeginTextureMode(target);
            _inTarget = true;
            w = rt.width;
            h = rt.height;
        }
        else if (_size.Offscreen)
        {
            EnsureScaled(_size.Width, _size.Height);
            Raylib.BeginTextureMode(_scaled);
            _inTarget = true;
            w = _size.Width;
            h = _size.Height;
        }
        else
        {
            _inTarget = false;
            w = _windowW;
            h = _windowH;
        }
        DrawBackground(list, view, w, h);
        // The sky gradient is only queued so far. It must reach the target before depth testing
        // and the world shader are switched on, or it would be drawn later, over the meshes.
        Rlgl.DrawRenderBatchActive();

        var pose = RenderMath.CameraPose(view.position, view.rotation);
        // The floors of 1 keep a zero-sized window from causing a division by zero; 1280 by 720
        // gives 1.778.
        var aspect = (float)Math.Max(1, w) / Math.Max(1, h);
        _drawDistance = view.drawDistance;
        // The field of view is vertical and in degrees. CreatePerspectiveFieldOfView throws unless
        // the angle lies between 0 and 180 degrees, the near distance is positive and the far
        // distance is greater than it.
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(view.fieldOfView * MathF.PI / 180f, aspect, view.nearClip, view.drawDistance);
        // System.Numerics gives clip depth 0..w; OpenGL wants -w..w.
        var toGl = Matrix4x4.Identity;
        // With row vectors these two entries give z' = 2z - w. For w = 10, depth 0 becomes -10 and
        // depth 10 stays 10.
        toGl.M33 = 2f;
        toGl.M43 = -1f;
        // Row vectors apply the leftmost matrix first: mirror, view, projection, then the depth
        // change. Reordering the factors changes the picture.
        _viewProj = RenderMath.Mirror * RenderMath.ViewMatrix(pose) * proj * toGl;

        Rlgl.EnableShader(_shader.Id);
        // Rlgl expects a column-vector matrix, so the row-vector product is transposed. Instance
        // matrices are sent as raw memory, whose layout already matches, and need no transpose.
        Rlgl.SetUniformMatrix(_locViewProj, Matrix4x4.Transpose(_viewProj));
        SetVec3(_locSunDir, list.sunDirection);
        SetVec3(_locSunColor, Rgb(list.sunColor));
        SetVec3(_locAmbientSky, Rgb(list.ambientSky));
        SetVec3(_locAmbientGround, Rgb(list.ambientGround));
        SetVec3(_locEye, view.position);
        SetVec3(_locFogColor, Rgb(list.fogColor));
        // Fog is complete at the draw distance, so geometry fades out before the far plane cuts
        // it. A draw distance of 200 with fogStart 0.6 gives 120 to 200. With fog off, the huge
        // range keeps the shader's factor at 0 for ordinary distances.
        var fogRange = list.fog ? new Vector2(view.drawDistance * list.fogStart, view.drawDistance) : new Vector2(1e9f, 2e9f);
        Raylib.SetShaderValue(_shader, _locFogRange, fogRange, ShaderUniformDataType.Vec2);
        var unit = 0;
        // Points the sampler at texture unit 0, the slot DrawBatch binds to.
        Raylib.SetShaderValue(_shader, _locTexture, unit, ShaderUniformDataType.Int);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Our meshes wind clockwise seen from outside, and still do on screen: GL's back faces are our fronts.
        Rlgl.SetCullFace(CullFront);
    }

    /// <summary>
    /// Rlgl's own numbering for SetCullFace, not the GL constants.
    /// </summary>
    const int CullFront = 0, CullBack = 1;

    void DrawBackground(RenderList list, in RenderView view, int w, int h)
    {
        if (!view.drawSky)
        {
            Raylib.ClearBackground(ToRl(view.clearColor));
            return;
        }
        // This colour remains visible below the horizon. Using the fog colour there lets fogged
        // ground blend into the background.
        Raylib.ClearBackground(ToRl(list.fog ? list.fogColor : list.skyHorizon));
        // The horizon sits where the camera's pitch puts it; the sky fades from the top colour down to it.
        var forward = Quat.Forward(view.rotation);
        // Positive when looking up. The clamp stops a rounding error just past 1 from making Asin
        // return NaN.
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        // Distance to the image plane in pixels; dividing by 360 converts degrees to radians and
        // halves the angle at once. For h = 720 and 60 degrees it is about 623.5. Looking up 10
        // degrees then adds about 110 to the middle, 360, so the horizon lands at row 469: it
        // moves down the screen as the camera tilts up.
        var focal = h * 0.5f / MathF.Tan(view.fieldOfView * MathF.PI / 360f);
        var horizon = (int)(h * 0.5f + MathF.Tan(pitch) * focal);
        // A horizon at or above the top edge leaves no sky to paint. One below the bottom edge is
        // cut to h, so the gradient fills the view.
        if (horizon > 0)
            Raylib.DrawRectangleGradientV(0, 0, w, Math.Min(horizon, h), ToRl(list.skyTop), ToRl(list.skyHorizon));
    }

    protected override void EndView(RenderList list, in RenderView view)
    {
        // The last batch may have left blending or depth writes off, or culling changed. This is
        // undone before the offscreen picture is drawn below, since that is ordinary raylib 2D
        // drawing and needs the same state.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        if (!_inTarget) return;
        Raylib.EndTextureMode();
        _inTarget = false;
        // A camera texture keeps its picture for TextureOf; the shared offscreen picture is
        // stretched over the window now.
        if (view.target is null)
        {
            Raylib.ClearBackground(RlColor.Black);
            // Render textures are stored bottom-up, hence the negative source height.
            Raylib.DrawTexturePro(_scaled.Texture, new Rectangle(0, 0, _size.Width, -_size.Height),
                new Rectangle(0, 0, _windowW, _windowH), Vector2.Zero, 0f, RlColor.White);
        }
    }

    protected override void DrawBatch(RenderList list, in RenderView view, in RenderBatch batch)
    {
        // Skips meshes that were not uploaded or are empty, before any GL state is touched; an
        // empty mesh has no vertex array to bind.
        if (!_gpuMeshes.TryGetValue(batch.mesh.id, out var gpu) || gpu.vertexCount == 0) return;
        var mat = batch.material;
        var color = new Vector4(mat.color.r, mat.color.g, mat.color.b, mat.color.a);
        Raylib.SetShaderValue(_shader, _locColor, color, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locUvScale, mat.textureScale, ShaderUniformDataType.Vec2);
        var lit = mat.lit ? 1 : 0;
        Raylib.SetShaderValue(_shader, _locLit, lit, ShaderUniformDataType.Int);
        // At 0 the shader ignores the vertex colour's red, green and blue but still multiplies in
        // its alpha.
        var vc = mat.vertexColors ? 1 : 0;
        Raylib.SetShaderValue(_shader, _locUseVertexColor, vc, ShaderUniformDataType.Int);
        // Moves the fog out of reach for this batch; the end of the method puts the view's range
        // back for the next one.
        if (mat.ignoreFog)
            Raylib.SetShaderValue(_shader, _locFogRange, new Vector2(1e9f, 2e9f), ShaderUniformDataType.Vec2);

        // A texture that has not been uploaded counts as none: the batch is drawn in plain colour
        // with raylib's default texture bound.
        var hasTexture = mat.mainTexture is { } t && _gpuTextures.TryGetValue(t.id, out var id);
        var useTexture = hasTexture ? 1 : 0;
        Raylib.SetShaderValue(_shader, _locUseTexture, useTexture, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(hasTexture ? _gpuTextures[mat.mainTexture!.id] : Rlgl.GetTextureIdDefault());

        // Transparent surfaces blend and leave depth unwritten, so they don't hide what is drawn
        // after them. Depth testing stays on, so opaque geometry already drawn in front still
        // covers them.
        if (mat.transparent)
        {
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthMask();
        }
        if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
        // Mirroring reverses the triangles' winding on screen, so the other side has to be culled
        // to keep the outside visible.
        Rlgl.SetCullFace(batch.mirrored ? CullBack : CullFront);

        var n = batch.instanceCount;
        // Must come before the copy loop, which writes n entries into _instances.
        EnsureInstanceBuffer(n);
        var mats = list.MatricesOf(batch);
        var tints = list.TintsOf(batch);
        for (var i = 0; i < n; i++)
        {
            _instances[i].matrix = mats[i];
            var c = tints[i];
            _instances[i].color = new Vector4(c.r, c.g, c.b, c.a);
        }
        // Sends just the used part: 100 instances are 8,000 bytes. The same buffer is overwritten
        // from the start for the next batch.
        fixed (Instance* p = _instances)
            Rlgl.UpdateVertexBuffer(_instanceVbo, p, n * sizeof(Instance), 0);

        // Attribute settings are recorded in the bound vertex array and refer to the bound buffer,
        // so both are bound first. They are set again for every draw because EnsureInstanceBuffer
        // may have replaced the buffer since this mesh was last drawn.
        Rlgl.EnableVertexArray(gpu.mesh.VaoId);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        for (uint k = 0; k < 4; k++)
        {
            Rlgl.EnableVertexAttribute(_locInstance + k);
            Rlgl.SetVertexAttribute(_locInstance + k, 4, 0x1406 /* GL_FLOAT */, false, sizeof(Instance), (int)(k * 16));
            // A divisor of 1 moves the attribute on once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(_locInstance + k, 1);
        }
        Rlgl.EnableVertexAttribute(_locInstanceColor);
        Rlgl.SetVertexAttribute(_locInstanceColor, 4, 0x1406, false, sizeof(Instance), 64);
        Rlgl.SetVertexAttributeDivisor(_locInstanceColor, 1);
        if (gpu.indexed)
        {
            // Slot 6 is where raylib keeps a mesh's index buffer. The draw call reads 16-bit
            // indices, and the null pointer means from the buffer's start.
            Rlgl.EnableVertexBufferElement(gpu.mesh.VboId[6]);
            Rlgl.DrawVertexArrayElementsInstanced(0, gpu.indexCount, null, n);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, gpu.vertexCount, n);
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        if (mat.ignoreFog)
        {
            // Must give the same range as BeginView, or batches after this one would be fogged
            // differently.
            var fogRange = list.fog ? new Vector2(_drawDistance * list.fogStart, _drawDistance) : new Vector2(1e9f, 2e9f);
            Raylib.SetShaderValue(_shader, _locFogRange, fogRange, ShaderUniformDataType.Vec2);
        }
    }

    /// <summary>
    /// Makes room for n instances in both the staging array and the GPU buffer. Old contents are
    /// not carried over, so callers fill the array afterwards.
    /// </summary>
    void EnsureInstanceBuffer(int n)
    {
        if (n <= _instanceCapacity) return;
        // Doubles until n fits, so growth is rare: for n = 3000, 1024 becomes 2048, then 4096.
        var cap = Math.Max(1024, _instanceCapacity);
        while (cap < n) cap *= 2;
        if (_instances.Length < cap) _instances = new Instance[cap];
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        fixed (Instance* p = _instances)
            _instanceVbo = Rlgl.LoadVertexBuffer(p, cap * sizeof(Instance), true);
        _instanceCapacity = cap;
    }

    /// <summary>
    /// Creates or refreshes the GPU copy. Buffers are refilled in place while the counts and the
    /// indexed mode stay the same, and rebuilt otherwise. The lookup in _gpuMeshes decides which
    /// path is taken.
    /// </summary>
    protected override void UploadMesh(EngineMesh mesh, bool isNew)
    {
        var v = mesh.vertices;
        var tris = mesh.triangles;
        // 16-bit indices: a bigger mesh is drawn unindexed.
        var indexed = v.Length <= ushort.MaxValue;
        // Unindexed meshes get one vertex per triangle corner: 70,000 vertices used by 300,000
        // indices become 300,000 vertices.
        var vertexCount = indexed ? v.Length : tris.Length;
        // The buffers were allocated for the old counts, so a change in size or mode needs new
        // ones.
        if (_gpuMeshes.TryGetValue(mesh.id, out var gpu) && (gpu.vertexCount != vertexCount || gpu.indexCount != tris.Length || gpu.indexed != indexed))
        {
            Raylib.UnloadMesh(gpu.mesh);
            _gpuMeshes.Remove(mesh.id);
            gpu = null;
        }
        var fresh = gpu is null;
        if (gpu is null)
        {
            gpu = new GpuMesh { vertexCount = vertexCount, indexCount = tris.Length, indexed = indexed };
            // Recording the empty mesh lets DrawBatch and ReleaseMesh find it and do nothing.
            if (vertexCount == 0) { _gpuMeshes[mesh.id] = gpu; return; }
            var m = new RlMesh { VertexCount = vertexCount, TriangleCount = tris.Length / 3 };
            // The arrays come from raylib's allocator because UnloadMesh frees them with the
            // matching call.
            m.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
            m.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
            m.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
            m.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
            // At least one index is allocated, so the pointer is set even when there are no
            // triangles.
            if (indexed) m.Indices = (ushort*)Raylib.MemAlloc((uint)Math.Max(1, tris.Length) * sizeof(ushort));
            gpu.mesh = m;
        }
        if (vertexCount == 0) return;
        Fill(mesh, ref gpu.mesh, indexed);
        if (fresh)
        {
            // Writes the new vertex array and buffer ids into gpu.mesh. The buffers are marked
            // dynamic because later versions of the mesh overwrite them.
            Raylib.UploadMesh(ref gpu.mesh, true);
            _gpuMeshes[mesh.id] = gpu;
            return;
        }
        var mm = gpu.mesh;
        // Raylib's buffer slots are 0 positions, 1 texture coordinates, 2 normals and 3 colours.
        // The sizes are bytes per vertex: three floats are 12, two are 8, and four colour bytes
        // are 4.
        Raylib.UpdateMeshBuffer(mm, 0, mm.Vertices, vertexCount * 12, 0);
        Raylib.UpdateMeshBuffer(mm, 1, mm.TexCoords, vertexCount * 8, 0);
        Raylib.UpdateMeshBuffer(mm, 2, mm.Normals, vertexCount * 12, 0);
        Raylib.UpdateMeshBuffer(mm, 3, mm.Colors, vertexCount * 4, 0);
        if (indexed)
        {
            // The index buffer binding belongs to the vertex array, so the mesh's own is bound for
            // the update and another's is not altered.
            Rlgl.EnableVertexArray(mm.VaoId);
            Rlgl.UpdateVertexBufferElements(mm.VboId[6], mm.Indices, tris.Length * sizeof(ushort), 0);
            Rlgl.DisableVertexArray();
        }
    }

    /// <summary>
    /// Writes the engine mesh into raylib's flat arrays, which must already be sized for the same
    /// count and mode.
    /// </summary>
    static void Fill(EngineMesh mesh, ref RlMesh m, bool indexed)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var c = mesh.colors;
        var uv = mesh.uv;
        var tris = mesh.triangles;
        var count = indexed ? v.Length : tris.Length;
        for (var k = 0; k < count; k++)
        {
            // Unindexed output repeats shared vertices: if tris[4] is 9, output vertex 4 is a copy
            // of vertex 9.
            var i = indexed ? k : tris[k];
            var p = v[i];
            m.Vertices[k * 3] = p.X; m.Vertices[k * 3 + 1] = p.Y; m.Vertices[k * 3 + 2] = p.Z;
            // Normals, texture coordinates and colours may be shorter than the vertex array.
            // Missing ones become straight up, zero and white; white leaves the tint unchanged
            // when multiplied.
            var nn = i < n.Length ? n[i] : Vector3.UnitY;
            m.Normals[k * 3] = nn.X; m.Normals[k * 3 + 1] = nn.Y; m.Normals[k * 3 + 2] = nn.Z;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            m.TexCoords[k * 2] = t.X; m.TexCoords[k * 2 + 1] = t.Y;
            var col = i < c.Length ? c[i] : EngineColor.white;
            m.Colors[k * 4] = col.R8; m.Colors[k * 4 + 1] = col.G8; m.Colors[k * 4 + 2] = col.B8; m.Colors[k * 4 + 3] = col.A8;
        }
        if (!indexed) return;
        // The cast loses nothing for valid indices, since indexed meshes have at most 65,535
        // vertices.
        for (var k = 0; k < tris.Length; k++) m.Indices[k] = (ushort)tris[k];
    }

    protected override void ReleaseMesh(int meshId)
    {
        // An unknown id is ignored. UnloadMesh frees both the GPU buffers and the CPU arrays.
        if (!_gpuMeshes.Remove(meshId, out var gpu) || gpu.vertexCount == 0) return;
        Raylib.UnloadMesh(gpu.mesh);
    }

    protected override void UploadTexture(Texture texture, bool isNew)
    {
        fixed (byte* px = texture.pixels.Pixels)
        {
            if (_gpuTextures.TryGetValue(texture.id, out var id))
            {
                // Overwrites the existing storage, so a texture must keep the size it had when
                // first uploaded under this id.
                Rlgl.UpdateTexture(id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, px);
            }
            else
            {
                // One mipmap level is created, which is why the minifying filter below is a plain
                // one without mipmaps.
                id = Rlgl.LoadTexture(px, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
                _gpuTextures[texture.id] = id;
            }
            const int GL_TEXTURE_MIN_FILTER = 0x2801, GL_TEXTURE_MAG_FILTER = 0x2800, GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803;
            const int GL_NEAREST = 0x2600, GL_LINEAR = 0x2601, GL_REPEAT = 0x2901, GL_CLAMP_TO_EDGE = 0x812F;
            var filter = texture.filterMode == FilterMode.Point ? GL_NEAREST : GL_LINEAR;
            var wrap = texture.repeat ? GL_REPEAT : GL_CLAMP_TO_EDGE;
            // Set after updates as well as first uploads, so a changed filter or repeat setting
            // takes effect with the next upload.
            Rlgl.TextureParameters(id, GL_TEXTURE_MIN_FILTER, filter);
            Rlgl.TextureParameters(id, GL_TEXTURE_MAG_FILTER, filter);
            Rlgl.TextureParameters(id, GL_TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(id, GL_TEXTURE_WRAP_T, wrap);
        }
    }

    protected override void ReleaseTexture(int textureId)
    {
        if (_gpuTextures.Remove(textureId, out var id)) Rlgl.UnloadTexture(id);
    }

    RenderTexture2D TargetFor(RenderTexture rt)
    {
        // The size is read when the target is first created; later calls with the same id return
        // that target.
        if (_targets.TryGetValue(rt.id, out var t)) return t;
        t = Raylib.LoadRenderTexture(rt.width, rt.height);
        _targets[rt.id] = t;
        return t;
    }

    /// <summary>The GPU texture a camera's picture was drawn into (for showing it in the UI).</summary>
    public Texture2D? TextureOf(RenderTexture rt) => _targets.TryGetValue(rt.id, out var t) ? t.Texture : null;

    void EnsureScaled(int w, int h)
    {
        // Reallocates only when the size changes, as creating a render texture for each view would
        // be costly. A new texture needs its bilinear filter set again.
        if (_hasScaled && _scaled.Texture.Width == w && _scaled.Texture.Height == h) return;
        if (_hasScaled) Raylib.UnloadRenderTexture(_scaled);
        _scaled = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
        _hasScaled = true;
    }

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
    static Vector3 Rgb(EngineColor c) => new(c.r, c.g, c.b);
    static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Call while raylib's window is still open, because the unload calls need its GL context.
    /// </summary>
    public void Dispose()
    {
        ReleaseAll();
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        if (_hasScaled) Raylib.UnloadRenderTexture(_scaled);
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        Raylib.UnloadShader(_shader);
    }
}
