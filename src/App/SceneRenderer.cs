/*
 * Renders the main camera's view with one small shader and a few unit meshes, either straight to
 * the window or into an offscreen texture that is then stretched over it. The constructor loads
 * shader, material and meshes, so the window must already be open. Each Draw picks the target, and
 * DrawScene then clears it, sets the camera, uploads the light and draws the shapes one by one.
 * The shapes share one material, whose colour is rewritten before each of them.
 */
using System.Numerics;
using Raylib_cs;
using RushCity.Platform;
using EngineColor = RushCity.Platform.Color;
using RlColor = Raylib_cs.Color;
using Mesh = Raylib_cs.Mesh;
using Material = Raylib_cs.Material;

namespace RushCity.App;

/// <summary>
/// Draws the 3D scene through the main camera: every live <see cref="ShapeRenderer"/>, lit by the first enabled
/// <see cref="Light"/>. Engine-to-render space conversion goes through <see cref="RenderMath"/> only.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    static readonly RlColor NoCameraColor = new(40, 40, 40, 255);
    /// <summary>
    /// Rotation used when no light is active; the ambient colour below applies with or without a
    /// light.
    /// </summary>
    static readonly Vector3 DefaultLightEuler = new(50f, -30f, 0f);
    static readonly EngineColor DefaultAmbient = new(0.35f, 0.35f, 0.4f);

    /// <summary>
    /// Raylib finds these attributes and matrices by name, so renaming one here breaks the link.
    /// The 0.0 keeps translation out of the normal.
    /// </summary>
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir is the way the light travels, hence the minus sign. Faces turned away get ambient
    /// only; with a dot of 0.5, a white light of intensity 1 and red ambient 0.35, red is scaled by
    /// 0.35 + 0.5 = 0.85.
    /// </summary>
    const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            float lambert = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambient + lightColor * lambert), colDiffuse.a);
        }
        """;

    readonly Shader _shader;
    readonly int _lightDirLoc, _lightColorLoc, _ambientLoc;
    readonly Material _material;
    readonly Dictionary<ShapeKind, MeshPart[]> _shapes;
    /// <summary>
    /// Holds each loaded mesh once, although the box-to-capsule table uses some of them several
    /// times, so Dispose frees none twice.
    /// </summary>
    readonly List<Mesh> _meshes = new();
    /// <summary>
    /// Holds a loaded texture only once _hasTarget is true.
    /// </summary>
    RenderTexture2D _target;
    bool _hasTarget;

    /// <summary>A mesh and the matrix that turns it into the unit primitive the engine describes.</summary>
    readonly record struct MeshPart(Mesh Mesh, Matrix4x4 ToUnit);

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The scene shader did not compile");
        _lightDirLoc = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(_shader, "ambient");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        var box = Keep(Raylib.GenMeshCube(1f, 1f, 1f));
        var sphere = Keep(Raylib.GenMeshSphere(0.5f, 16, 24));
        var cylinder = Keep(Raylib.GenMeshCylinder(0.5f, 1f, 24));
        var plane = Keep(Raylib.GenMeshPlane(1f, 1f, 1, 1));
        // Raylib's cylinder stands on y = 0; the engine's is centred.
        var centredCylinder = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        // The shift takes the cylinder from y 0..1 to -0.5..0.5. In the capsule, spheres of radius
        // 0.5 centred at y 0.5 and -0.5 extend that to -1..1, which gives the height of 2.
        _shapes = new Dictionary<ShapeKind, MeshPart[]>
        {
            [ShapeKind.Box] = [new(box, Matrix4x4.Identity)],
            [ShapeKind.Sphere] = [new(sphere, Matrix4x4.Identity)],
            [ShapeKind.Cylinder] = [new(cylinder, centredCylinder)],
            [ShapeKind.Plane] = [new(plane, Matrix4x4.Identity)],
            // Diameter 1, height 2: a unit cylinder between two half-overlapping spheres.
            [ShapeKind.Capsule] =
            [
                new(cylinder, centredCylinder),
                new(sphere, Matrix4x4.CreateTranslation(0f, 0.5f, 0f)),
                new(sphere, Matrix4x4.CreateTranslation(0f, -0.5f, 0f)),
            ],
        };
    }

    Mesh Keep(Mesh m)
    {
        _meshes.Add(m);
        return m;
    }

    public void Draw(GameEngine engine, int windowWidth, int windowHeight)
    {
        var g = engine.Services.Graphics;
        var size = RenderMath.RenderTarget(g.RenderWidth, g.RenderHeight, windowWidth, windowHeight, QualitySettings.current.renderScale);
        if (!size.Offscreen)
        {
            DrawScene(engine);
            return;
        }
        EnsureTarget(size.Width, size.Height);
        Raylib.BeginTextureMode(_target);
        DrawScene(engine);
        Raylib.EndTextureMode();
        Raylib.ClearBackground(RlColor.Black);
        // Render textures are stored bottom-up, hence the negative source height.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, size.Width, -size.Height),
            new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, RlColor.White);
    }

    /// <summary>
    /// Keeps the texture while the size stays the same, and otherwise frees the old one before
    /// loading its replacement. Bilinear filtering smooths the stretch to the window.
    /// </summary>
    void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    void DrawScene(GameEngine engine)
    {
        var cam = Camera.main;
        if (cam is null)
        {
            Raylib.ClearBackground(NoCameraColor);
            return;
        }
        Raylib.ClearBackground(ToRaylib(cam.backgroundColor));
        var pose = RenderMath.CameraPose(cam.transform.position, cam.transform.rotation);
        // Lower quality draws less of the distance.
        var far = Math.Max(cam.nearClipPlane * 2f, cam.farClipPlane * QualitySettings.current.drawDistance);
        // BeginMode3D builds its projection from these planes, so they must be set first.
        Rlgl.SetClipPlanes(cam.nearClipPlane, far);
        Raylib.BeginMode3D(new Camera3D(pose.Position, pose.Target, pose.Up, cam.fieldOfView, CameraProjection.Perspective));
        SetLight(engine);
        // Without a render system the frame shows just the background colour.
        if (RenderSystem.Existing(engine) is { } sys)
            foreach (var r in sys.Renderers)
                if (r is ShapeRenderer shape && shape.isActiveAndEnabled) DrawShape(shape, shape.transform.localToWorldMatrix);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Takes the first active light in list order, else the default rotation with white at
    /// intensity 1. The uniforms stay in the shader, so one upload serves all shapes of the pass.
    /// </summary>
    void SetLight(GameEngine engine)
    {
        Light? light = null;
        if (RenderSystem.Existing(engine) is { } sys)
            foreach (var l in sys.Lights)
                if (l.isActiveAndEnabled) { light = l; break; }
        var dir = RenderMath.LightDirection(light?.transform.rotation ?? Quat.Euler(DefaultLightEuler));
        var c = light is null ? EngineColor.white : light.color;
        var intensity = light?.intensity ?? 1f;
        var ambient = DefaultAmbient;
        Raylib.SetShaderValue(_shader, _lightDirLoc, Vector3.Normalize(dir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColorLoc, new Vector3(c.r, c.g, c.b) * intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientLoc, new Vector3(ambient.r, ambient.g, ambient.b), ShaderUniformDataType.Vec3);
    }

    void DrawShape(ShapeRenderer shape, Matrix4x4 world)
    {
        var placed = RenderMath.ShapeMatrix(shape.center, shape.size, world);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(shape.color);
        // The lookup throws for a kind missing from _shapes, so a new ShapeKind needs an entry
        // there.
        foreach (var part in _shapes[shape.shape])
        {
            // With row vectors the left matrix acts first: the part is fitted to the unit
            // primitive, then sized and placed in the world, then converted to render space.
            var model = RenderMath.ToRenderSpace(part.ToUnit * placed);
            var inside = RenderMath.FlipsWinding(model);
            // A model mirrored on one axis reverses its triangles' winding, and culling would then
            // remove the faces that should show. DrawMesh draws at once rather than batching, so
            // the switch needs no flush.
            if (inside) Rlgl.DisableBackfaceCulling();
            // Raylib's matrices are the transpose of System.Numerics' row-vector layout.
            Raylib.DrawMesh(part.Mesh, _material, Matrix4x4.Transpose(model));
            if (inside) Rlgl.EnableBackfaceCulling();
        }
    }

    static RlColor ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Call once, while the window's graphics context still exists.
    /// </summary>
    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
        Raylib.UnloadMaterial(_material); // also unloads the shader
    }
}
