/*
 * Runs a headless scene and checks what the renderer is told to draw: culling, batching, order,
 * views and camera projection. RenderFixture starts the host, adds the main camera, then runs the
 * test's build callback to place objects; Frame steps the engine once and hands back the resulting
 * RenderList. Tests read batches, matrices and culled counts from that list, and draw calls from
 * the recording renderer. The build callback has run by the time the constructor returns, so tests
 * can use the objects it captured before the first frame. Cube and Grey are static and shared,
 * which lets tests find them by reference.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Tests.Platform.Rendering;

/// <summary>A headless scene with a camera at the origin looking along +Z, and helpers to place meshes.</summary>
public sealed class RenderFixture : IDisposable
{
    public readonly TestHost Test = new();
    public static readonly Material Grey = new("Grey", Color.gray);
    public static readonly Mesh Cube = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).ToMesh("Cube");

    /// <summary>
    /// The camera is made before build runs, so objects and extra cameras from the test join a
    /// scene that already has its main view. The 1280 × 720 screen gives the 16:9 shape on which
    /// the expected pixel positions and the side planes in the tests rest.
    /// </summary>
    public RenderFixture(float far = 100f, Action? build = null)
    {
        Test.Scene("Render", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.farClipPlane = far;
            cam.fieldOfView = 60f;
            build?.Invoke();
        });
        Test.Engine.Services.Device.ScreenWidth = 1280;
        Test.Engine.Services.Device.ScreenHeight = 720;
    }

    public RenderSystem System => RenderSystem.For(Test.Engine);
    public RecordingRenderer Recorder => Test.Host.Renderer;

    /// <summary>
    /// Steps the engine by one frame before reading the list, so changes a test has just made to
    /// objects or quality settings show up in what it returns.
    /// </summary>
    public RenderList Frame()
    {
        Test.Frames(1);
        return System.List;
    }

    public static MeshRenderer Place(Vector3 at, Mesh? mesh = null, Material? material = null, bool isStatic = false)
    {
        // The static flag is set before the renderer is added, so the component never exists on an
        // object that is still marked as movable.
        var go = new GameObject("Thing") { isStatic = isStatic };
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh ?? Cube;
        r.sharedMaterial = material ?? Grey;
        return r;
    }

    /// <summary>Instances drawn of <paramref name="mesh"/> across the last list's batches.</summary>
    public static int InstancesOf(RenderList list, Mesh mesh)
    {
        // Matches the mesh by reference, not by name. Static cubes are merged into chunk meshes
        // and are therefore not counted here, which the static merge tests rely on.
        var n = 0;
        foreach (var b in list.Batches)
            if (ReferenceEquals(b.mesh, mesh)) n += b.instanceCount;
        return n;
    }

    public void Dispose() => Test.Dispose();
}

public class RenderListTests
{
    // Default quality (Medium) draws 0.65 of the camera's far plane: 65 m of 100; things under 6 m across only
    // 0.55 of that (35.75 m).
    public static TheoryData<string, Vector3, float, bool> Placements => new()
    {
        { "ahead", new Vector3(0f, 0f, 10f), 1f, true },
        { "behind", new Vector3(0f, 0f, -10f), 1f, false },
        { "far left, out of the field of view", new Vector3(-40f, 0f, 10f), 1f, false },
        { "above the view", new Vector3(0f, 30f, 10f), 1f, false },
        { "large, just inside the draw distance", new Vector3(0f, 0f, 68f), 8f, true },
        { "large, past the draw distance", new Vector3(0f, 0f, 75f), 8f, false },
        { "small, inside the small-object distance", new Vector3(0f, 0f, 35f), 1f, true },
        { "small, past the small-object distance", new Vector3(0f, 0f, 37f), 1f, false },
        { "straddling the camera's side plane", new Vector3(-11f, 0f, 10f), 10f, true },
        { "nearer than the near plane but overlapping it", new Vector3(0f, 0f, 0.6f), 1f, true },
    };

    /// <summary>
    /// Worked cases: a cube of 8 m at z 68 starts at 64 m, inside the 65 m limit, while at z 75 it
    /// starts at 71 m. A 1 m cube at z 37 starts at 36.5 m, past 35.75 m. At z 10 the view reaches
    /// 10.26 m to each side, so the 10 m cube centred at x -11, spanning -16 to -6, crosses the
    /// edge and must be kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Culling_keeps_what_the_camera_can_see_within_the_draw_distance(string where, Vector3 at, float size, bool drawn)
    {
        // The scale is set on the placed object before the first frame, so culling already sees
        // the final size.
        using var f = new RenderFixture(build: () => RenderFixture.Place(at).transform.localScale = new Vector3(size));
        var list = f.Frame();
        Assert.True((drawn ? 1 : 0) == RenderFixture.InstancesOf(list, RenderFixture.Cube), where);
        // The scene holds a single renderer, so the view's culled count is 1 exactly when nothing
        // is drawn, whether the angle or the distance ruled it out.
        Assert.Equal(drawn ? 0 : 1, list.Views[0].culled);
    }

    [Fact]
    public void Lower_quality_draws_less_far_and_sets_the_views_far_plane()
    {
        using var f = new RenderFixture(build: () => RenderFixture.Place(new Vector3(0f, 0f, 50f)).transform.localScale = new Vector3(8f));
        // Level 2 uses the whole 100 m far plane and level 0 uses 35 m of it. The cube starts at
        // 46 m, so it lies between the two limits and only the quality level decides whether it is
        // drawn.
        QualitySettings.SetQualityLevel(2);
        var high = f.Frame();
        Assert.Equal(100f, high.Views[0].drawDistance, 3);
        Assert.Equal(1, RenderFixture.InstancesOf(high, RenderFixture.Cube));
        QualitySettings.SetQualityLevel(0);
        var low = f.Frame();
        Assert.Equal(35f, low.Views[0].drawDistance, 3);
        Assert.Equal(0, RenderFixture.InstancesOf(low, RenderFixture.Cube));
    }

    [Fact]
    public void Repeats_of_a_mesh_and_material_share_one_batch_and_one_draw_call()
    {
        var red = new Material("Red", Color.red);
        var other = new MeshBuilder().AddSphere(Vector3.Zero, 0.5f).ToMesh("Ball");
        using var f = new RenderFixture(build: () =>
        {
            for (var i = 0; i < 6; i++) RenderFixture.Place(new Vector3(i - 3f, 0f, 12f));
            for (var i = 0; i < 3; i++) RenderFixture.Place(new Vector3(i - 1f, 2f, 12f), material: red);
            RenderFixture.Place(new Vector3(0f, -2f, 12f), mesh: other);
            // Shapes of one colour share the built-in mesh and one material.
            for (var i = 0; i < 4; i++)
            {
                var s = new GameObject("Shape").AddComponent<ShapeRenderer>();
                s.transform.position = new Vector3(i - 2f, 4f, 12f);
                s.color = Color.blue;
            }
        });
        var list = f.Frame();
        var counts = new Dictionary<string, int>();
        // Keyed by mesh and material name. If one pair were split over two batches, the later
        // would overwrite the earlier and its count would fall short of the expected number.
        foreach (var b in list.Batches) counts[$"{b.mesh.name}/{b.material.name}"] = b.instanceCount;
        Assert.Equal(4, counts.Count);
        Assert.Equal(6, counts["Cube/Grey"]);
        Assert.Equal(3, counts["Cube/Red"]);
        Assert.Equal(1, counts["Ball/Grey"]);
        Assert.Equal(4, counts[$"Builtin.Box/Shape {Color.blue.ToHtml()}"]);
        Assert.Equal(4, f.Recorder.Calls.Count);
        // 6 grey cubes + 3 red cubes + 1 ball + 4 shapes.
        Assert.Equal(14, f.Recorder.instancesDrawn);
        // Triangles count every instance: a box is 12.
        Assert.Equal(9 * 12 + other.triangleCount + 4 * 12, f.Recorder.trianglesDrawn);
        // Each batch's instances carry their own poses.
        foreach (var b in list.Batches)
        {
            if (b.mesh.name != "Cube" || b.material != RenderFixture.Grey) continue;
            var xs = new List<float>();
            foreach (var m in list.MatricesOf(b)) xs.Add(m.Translation.X);
            // The order of instances inside a batch is not part of the rule, so the positions are
            // sorted before comparing.
            xs.Sort();
            Assert.Equal([-3f, -2f, -1f, 0f, 1f, 2f], xs);
        }
    }

    [Fact]
    public void Transparent_batches_come_after_opaque_ones_far_to_near()
    {
        // Each see-through object has its own material, so the batch order can be read from the
        // names.
        var glass = new Material("Glass", Color.white.WithAlpha(0.5f)) { surface = SurfaceMode.Transparent };
        var mist = new Material("Mist", Color.white.WithAlpha(0.5f)) { surface = SurfaceMode.Transparent };
        using var f = new RenderFixture(build: () =>
        {
            RenderFixture.Place(new Vector3(0f, 0f, 5f), material: glass);
            RenderFixture.Place(new Vector3(0f, 0f, 30f), material: mist);
            RenderFixture.Place(new Vector3(0f, 0f, 32f));
            RenderFixture.Place(new Vector3(0f, 2f, 8f), mesh: BuiltinMeshes.Sphere);
        });
        var order = new List<string>();
        foreach (var b in f.Frame().Batches) order.Add(b.material.name);
        // Blending needs what lies behind to be drawn already, so Mist at 30 m precedes Glass at 5
        // m although Glass was placed first. The grey cube at 32 m and the grey sphere at 8 m
        // differ in mesh, hence two opaque batches, and both come before Mist.
        Assert.Equal(["Grey", "Grey", "Mist", "Glass"], order);
    }

    [Fact]
    public void Interpolation_is_the_share_of_the_fixed_step_left_over()
    {
        using var f = new RenderFixture();
        // 60 Hz frames over 50 Hz steps: 1/60 left after one frame, then 2/60 - 1/50, ...
        var expected = new[] { (1f / 60f) / 0.02f, (2f / 60f - 0.02f) / 0.02f, (3f / 60f - 0.04f) / 0.02f };
        // In numbers: 0.833, then 0.667, then 0.5. Each pass of the loop steps one more frame, so
        // the order of the expected values matters.
        foreach (var e in expected)
            Assert.Equal(e, f.Frame().interpolation, 3);
    }

    [Fact]
    public void Renderers_without_an_interpolating_body_draw_at_their_transform()
    {
        MeshRenderer? child = null;
        using var f = new RenderFixture(build: () =>
        {
            var parent = new GameObject("Body");
            parent.transform.position = new Vector3(0f, 0f, 10f);
            // The body is left without any interpolation setting; the child below it must then be
            // drawn at exactly its own world matrix, with no blending between physics steps.
            parent.AddComponent<Rigidbody>().isKinematic = true;
            child = RenderFixture.Place(new Vector3(1f, 0f, 10f));
            child.transform.SetParent(parent.transform, true);
        });
        var list = f.Frame();
        foreach (var b in list.Batches)
            if (ReferenceEquals(b.mesh, RenderFixture.Cube))
                Assert.Equal(child!.transform.localToWorldMatrix, list.MatricesOf(b)[0]);
    }

    [Fact]
    public void Cameras_drawing_into_pictures_come_before_the_screen_and_disabled_ones_are_left_out()
    {
        var picture = new RenderTexture(256, 128);
        Camera? mapCam = null, spare = null;
        using var f = new RenderFixture(build: () =>
        {
            mapCam = new GameObject("Map camera").AddComponent<Camera>();
            mapCam.targetTexture = picture;
            spare = new GameObject("Spare").AddComponent<Camera>();
            spare.targetTexture = new RenderTexture(64, 64);
            RenderFixture.Place(new Vector3(0f, 0f, 10f));
        });
        // Switched off after the scene is built but before the first frame, so three cameras exist
        // and only two may produce a view.
        spare!.enabled = false;
        var views = f.Frame().Views;
        Assert.Equal(2, views.Length);
        Assert.Same(picture, views[0].target);
        // A view into a picture takes its size from the picture; the main view takes it from the
        // device.
        Assert.Equal((256, 128), (views[0].width, views[0].height));
        Assert.Null(views[1].target);
        Assert.Equal((1280, 720), (views[1].width, views[1].height));
        Assert.Equal(2, f.Recorder.Calls.Count); // the cube, once per view
    }

    [Fact]
    public void Building_the_list_allocates_nothing_once_warm()
    {
        // Mixes moving and static cubes, particles, a trail, a line and a blob shadow, so the
        // measurement covers the different sources that feed the list.
        using var f = new RenderFixture(build: () =>
        {
            for (var i = 0; i < 50; i++) RenderFixture.Place(new Vector3(i % 10 - 5f, i / 10, 20f));
            for (var i = 0; i < 50; i++) RenderFixture.Place(new Vector3(i % 10 - 5f, i / 10, 30f), isStatic: true);
            var fire = new GameObject("Fire").AddComponent<ParticleSystem>();
            fire.transform.position = new Vector3(0f, 0f, 15f);
            fire.emissionRate = 200f;
            var trail = new GameObject("Trail").AddComponent<TrailRenderer>();
            trail.transform.position = new Vector3(0f, 0f, 15f);
            var line = new GameObject("Line").AddComponent<LineRenderer>();
            line.SetPositions([new Vector3(-1f, 0f, 12f), new Vector3(1f, 0f, 12f), new Vector3(1f, 1f, 12f)]);
            RenderFixture.Place(new Vector3(3f, 0f, 14f)).blobShadow = true;
        });
        var system = f.System;
        var trailT = GameObject.Find("Trail")!.transform;
        void Step(int i)
        {
            trailT.position = new Vector3(MathF.Sin(i * 0.1f) * 3f, 0f, 15f); // keeps the trail dropping points
            // Calls the render hook and the recorder directly instead of stepping a frame, which
            // keeps the host's other per-frame work out of the measurement.
            RenderSystem.FrameHook(f.Test.Engine);
            f.Recorder.Submit(system.List);
        }
        for (var i = 0; i < 400; i++) Step(i); // pools, particles and buffers reach their size
        // The counter covers this thread only and rises with every managed allocation, so a single
        // small object in the 200 measured steps fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 400; i < 600; i++) Step(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// Covers poses with a negative scale on one axis. Such a pose reverses the winding of its
/// triangles on screen, so it cannot share a draw that culls back faces with unmirrored poses; two
/// plain cubes and one mirrored cube of the same mesh and material must give two batches.
/// </summary>
public class MirroredPoseTests
{
    [Fact]
    public void Mirrored_instances_get_a_batch_of_their_own()
    {
        using var f = new RenderFixture(build: () =>
        {
            RenderFixture.Place(new Vector3(0f, 0f, 10f));
            RenderFixture.Place(new Vector3(2f, 0f, 10f));
            RenderFixture.Place(new Vector3(-2f, 0f, 10f)).transform.localScale = new Vector3(-1f, 1f, 1f);
        });
        var batches = f.Frame().Batches.ToArray();
        Assert.Equal(2, batches.Length);
        // Single throws unless exactly one batch matches, so this also checks that neither kind is
        // split.
        Assert.Equal(2, batches.Single(b => !b.mirrored).instanceCount);
        Assert.Equal(1, batches.Single(b => b.mirrored).instanceCount);
    }
}

public class CameraProjectionTests
{
    /// <summary>
    /// Screen y counts up from the bottom: at z 10 the half height is 10 × tan 30° = 5.7735 m,
    /// which maps to 360 pixels above the centre, hence 720. The third value returned is the depth
    /// along the view, not a distance in pixels.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f, 10f)]
    [InlineData(0f, 5.7735f, 10f, 640f, 720f, 10f)]      // tan 30° up: the top edge at a 60° field of view
    [InlineData(-10.264f, 0f, 10f, 0f, 360f, 10f)]       // the left edge: tan 30° × 16/9
    [InlineData(0f, 0f, -10f, 640f, 360f, -10f)]         // behind: z says so
    public void World_points_land_where_the_view_shows_them(float x, float y, float z, float sx, float sy, float sz)
    {
        using var f = new RenderFixture();
        f.Frame();
        var p = Camera.main!.WorldToScreenPoint(new Vector3(x, y, z));
        // Compared to whole pixels, since the inputs for the edges are rounded.
        Assert.Equal(sx, p.X, 0);
        Assert.Equal(sy, p.Y, 0);
        Assert.Equal(sz, p.Z, 3);
    }

    [Fact]
    public void A_ray_through_a_screen_point_comes_back_to_it()
    {
        using var f = new RenderFixture();
        f.Frame();
        var cam = Camera.main!;
        // The camera is moved and turned away from the axes so that a swapped axis or a forgotten
        // translation cannot cancel out. No frame follows, so the conversions have to use the pose
        // as it stands now.
        cam.transform.position = new Vector3(3f, 2f, -4f);
        cam.transform.eulerAngles = new Vector3(20f, 35f, 0f);
        var ray = cam.ScreenPointToRay(new Vector2(900f, 200f));
        var back = cam.WorldToScreenPoint(ray.GetPoint(25f));
        Assert.Equal(900f, back.X, 1);
        Assert.Equal(200f, back.Y, 1);
        Assert.True(back.Z > 0f);
        // The middle of the 1280 × 720 screen looks straight along the camera's forward axis.
        Assert.Equal(cam.transform.forward, cam.ScreenPointToRay(new Vector2(640f, 360f)).direction, new ApproxVector3());
    }
}

/// <summary>Vectors equal to a ten-thousandth.</summary>
public sealed class ApproxVector3 : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
    /// <summary>
    /// Closeness is not transitive: 0 matches 0.00008 and that matches 0.00016, but the ends do not
    /// match. Only a constant hash keeps equal vectors on equal hashes, at the price of linear
    /// lookups in a hashed collection.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
