using System.Numerics;

namespace RushCity.Platform;

/// <summary>One camera's share of a frame's drawing: its pose, its target and its range of batches.</summary>
public struct RenderView
{
    public Camera camera;
    /// <summary>Null draws to the screen.</summary>
    public RenderTexture? target;
    /// <summary>Pose in world (engine) space.</summary>
    public Vector3 position;
    public Quaternion rotation;
    public float fieldOfView;
    public float nearClip;
    /// <summary>The far clip: the camera's far plane shortened by the quality's draw distance.</summary>
    public float drawDistance;
    /// <summary>Size of what it draws into, in pixels, for the aspect ratio.</summary>
    public int width, height;
    public bool drawSky;
    public Color clearColor;
    public int firstBatch, batchCount;
    /// <summary>Items this camera left out: outside its frustum or past its draw distance.</summary>
    public int culled;
}

/// <summary>A mesh drawn with one material at one or more poses (instanced when more than one).</summary>
public struct RenderBatch
{
    public Mesh mesh;
    public Material material;
    public int firstInstance, instanceCount;
    /// <summary>Distance from the camera to the nearest instance (transparent batches draw far to near).</summary>
    public float distance;
    /// <summary>Its poses mirror (negative scale), so its faces wind the other way round.</summary>
    public bool mirrored;
}

/// <summary>
/// What the 3D pass draws this frame, built by Platform: the views (cameras), their batches and the poses and
/// tints of every instance (world space, row-vector matrices), plus the light, fog and sky. The window submits it;
/// the headless host records it; tests read it.
/// </summary>
public sealed class RenderList
{
    internal RenderView[] views = new RenderView[2];
    internal RenderBatch[] batches = new RenderBatch[64];
    internal Matrix4x4[] matrices = new Matrix4x4[256];
    internal Color[] tints = new Color[256];

    public int viewCount { get; internal set; }
    public int batchCount { get; internal set; }
    public int instanceCount { get; internal set; }

    public ReadOnlySpan<RenderView> Views => views.AsSpan(0, viewCount);
    public ReadOnlySpan<RenderBatch> Batches => batches.AsSpan(0, batchCount);
    public ReadOnlySpan<RenderBatch> BatchesOf(in RenderView v) => batches.AsSpan(v.firstBatch, v.batchCount);
    public ReadOnlySpan<Matrix4x4> MatricesOf(in RenderBatch b) => matrices.AsSpan(b.firstInstance, b.instanceCount);
    public ReadOnlySpan<Color> TintsOf(in RenderBatch b) => tints.AsSpan(b.firstInstance, b.instanceCount);

    /// <summary>The frame it was built in.</summary>
    public long frame { get; internal set; }
    /// <summary>How far between the last two physics steps the drawn poses are (0..1).</summary>
    public float interpolation { get; internal set; }

    // The light, fog and sky for every view.
    public Vector3 sunDirection { get; internal set; }
    public Color sunColor { get; internal set; }
    public Color ambientSky { get; internal set; }
    public Color ambientGround { get; internal set; }
    public bool fog { get; internal set; }
    public Color fogColor { get; internal set; }
    /// <summary>Where fog starts as a share of each view's draw distance; full at the draw distance.</summary>
    public float fogStart { get; internal set; }
    public Color skyTop { get; internal set; }
    public Color skyHorizon { get; internal set; }
    /// <summary>Multisampling the quality asks for (0 = off).</summary>
    public int multisample { get; internal set; }

    /// <summary>How many draw calls it takes: one per batch.</summary>
    public int drawCalls => batchCount;

    internal readonly List<Mesh> preload = new();

    /// <summary>Meshes made or changed this frame that may not be seen yet (merged chunks): uploading them now
    /// keeps the upload out of the frame they first come into view.</summary>
    public IReadOnlyList<Mesh> Preload => preload;

    internal void Clear()
    {
        preload.Clear();
        viewCount = 0;
        batchCount = 0;
        instanceCount = 0;
    }

    internal ref RenderView AddView()
    {
        if (viewCount == views.Length) Array.Resize(ref views, views.Length * 2);
        views[viewCount] = default;
        return ref views[viewCount++];
    }

    internal ref RenderBatch AddBatch()
    {
        if (batchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
        return ref batches[batchCount++];
    }

    internal void Reserve(int instances)
    {
        if (instances <= matrices.Length) return;
        var n = matrices.Length;
        while (n < instances) n *= 2;
        Array.Resize(ref matrices, n);
        Array.Resize(ref tints, n);
    }
}
