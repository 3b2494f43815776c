/*
 * Lays tyre marks as strips of quads joined from wheel contact points. A caller passes AddSkidMark
 * the index its last call returned, which continues that strip, or -1 to begin a new one. The
 * public overload taking an opacity turns it into a colour and hands over to the other, which
 * fills a ring slot and, when the point joins an earlier one, has WriteQuad write the geometry and
 * set meshUpdated. LateUpdate acts on that flag, so Awake must have built the arrays and mesh
 * first.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game.TorvikMoto_Pro;

/// <summary>One ring slot of the skid marks: a point of a strip and its two edge points.</summary>
public struct SkidMarkSection
{
    public Vector3 Pos, Normal;
    public Vector4 Tangent;
    public Vector3 Posl, Posr;
    public Color Colour;
    /// <summary>
    /// Slot of the previous point in the strip, or -1 at its start. The two wheels share one ring
    /// and their slots interleave, so the previous point is not simply the slot before.
    /// </summary>
    public int LastIndex;
}

/// <summary>
/// The skid marks of one bike's wheels: a ring of sections drawn as one world-space mesh, rewritten in place
/// and uploaded at most once a frame in the late step. Marks do not fade; the oldest are overwritten.
/// </summary>
public sealed class SkidmarkController : Behaviour
{
    public const int MaxSkidMarks = 2048;
    const float contact_Offset = 0.02f, MinDistance = 0.25f, MinDistanceSquare = MinDistance * MinDistance, MaxOpacity = 1f;
    // Farther than this from the last point a strip breaks (about 0.79 m).
    const float MaxJoinSquare = 0.625f;

    public Material? SkidmarkMaterial;
    public float SkidmarkWidth = 0.5f;

    int markIndex;
    SkidMarkSection[] skidmarks = [];
    Mesh? marksMesh;
    Vector3[] vertices = [], normals = [];
    Vector4[] tangents = [];
    Color[] colors = [];
    Vector2[] uvs = [];
    int[] triangles = [];
    bool meshUpdated, haveSetBounds;
    MeshRenderer? _renderer;
    Color black = new(0f, 0f, 0f, 1f);

    public int MarkIndex => markIndex;
    public Mesh? MarksMesh => marksMesh;
    public ref readonly SkidMarkSection Section(int slot) => ref skidmarks[slot];

    public override void Awake()
    {
        // The mesh is built in world coordinates.
        if (transform.position != Vector3.Zero) { transform.position = Vector3.Zero; transform.rotation = Quaternion.Identity; }
        // Slot m owns four vertices from m * 4 and six indices from m * 6, so slot 2 has vertices
        // 8 to 11 and indices 12 to 17.
        skidmarks = new SkidMarkSection[MaxSkidMarks];
        vertices = new Vector3[MaxSkidMarks * 4];
        normals = new Vector3[MaxSkidMarks * 4];
        tangents = new Vector4[MaxSkidMarks * 4];
        colors = new Color[MaxSkidMarks * 4];
        uvs = new Vector2[MaxSkidMarks * 4];
        triangles = new int[MaxSkidMarks * 6];
        marksMesh = new Mesh("Skidmarks");
        marksMesh.SetData(vertices, normals, colors, uvs, triangles);
        var mr = gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        mr.castShadow = false;
        mr.sharedMaterial = SkidmarkMaterial ??= DefaultMaterial();
        mr.mesh = marksMesh;
        // Off until the first mark: a bike that never slid draws none of its 4,096 empty triangles.
        mr.enabled = false;
        _renderer = mr;
    }

    static Material DefaultMaterial() => new("Skidmarks", Color.white)
    {
        surface = SurfaceMode.Transparent, lit = false, vertexColors = true, doubleSided = true,
    };

    public int AddSkidMark(Vector3 pos, Vector3 normal, float opacity, int lastIndex)
    {
        if (opacity > MaxOpacity) opacity = MaxOpacity;
        else if (opacity < 0f) return -1;
        // Alpha is cut down to whole 255ths: an opacity of 0.5 gives 127/255.
        black = black.WithAlpha((int)(opacity * 255f) / 255f);
        return AddSkidMark(pos, normal, black, lastIndex);
    }

    public int AddSkidMark(Vector3 pos, Vector3 normal, Color colour, int lastIndex)
    {
        // The small addition keeps an alpha of 1/255 from truncating to 0 through float error. The
        // length test covers calls made before Awake.
        if ((int)(colour.a * 255f + 0.001f) <= 0 || skidmarks.Length == 0) return -1;
        pos += normal * contact_Offset;
        int prev = -1;
        Vector3 d = default;
        if (lastIndex >= 0 && lastIndex < MaxSkidMarks)
        {
            // A step of 0.1 m (0.01 squared) writes nothing and returns the same index, so
            // distance keeps adding up from the stored point. A step of 0.5 m (0.25) joins, and 1
            // m starts a new strip.
            d = pos - skidmarks[lastIndex].Pos;
            float sq = d.LengthSquared();
            if (sq < MinDistanceSquare) return lastIndex;
            if (sq <= MaxJoinSquare) prev = lastIndex;
        }

        ref var s = ref skidmarks[markIndex];
        s.Pos = pos;
        s.Normal = normal;
        s.Colour = colour;
        s.LastIndex = prev;
        if (prev >= 0)
        {
            // Moving along +Z on flat ground gives a side of -X, so at width 0.5 Posl lies 0.25
            // towards -X. Movement along the normal has no side, and both edges fall on the point.
            var side = Vector3.Cross(d, normal);
            float len = side.Length();
            side = len > 1e-5f ? side / len : Vector3.Zero;
            float half = SkidmarkWidth * 0.5f;
            s.Posl = pos + side * half;
            s.Posr = pos - side * half;
            s.Tangent = new Vector4(side, 1f);
            ref var p = ref skidmarks[prev];
            // A strip's first point had no direction when written, and its slot may hold edges
            // from an earlier lap of the ring, so it borrows this section's. The strip's first
            // quad therefore has no area.
            if (p.LastIndex == -1) { p.Tangent = s.Tangent; p.Posl = s.Posl; p.Posr = s.Posr; }
            WriteQuad(markIndex, ref p, ref s);
        }
        int written = markIndex;
        markIndex = (markIndex + 1) % MaxSkidMarks;
        return written;
    }

    /// <summary>
    /// Copies both ends into slot m's own vertices, so reusing the previous slot later leaves this
    /// quad intact.
    /// </summary>
    void WriteQuad(int m, ref SkidMarkSection p, ref SkidMarkSection s)
    {
        int v = m * 4;
        vertices[v] = p.Posl; vertices[v + 1] = p.Posr; vertices[v + 2] = s.Posl; vertices[v + 3] = s.Posr;
        normals[v] = normals[v + 1] = p.Normal; normals[v + 2] = normals[v + 3] = s.Normal;
        tangents[v] = tangents[v + 1] = p.Tangent; tangents[v + 2] = tangents[v + 3] = s.Tangent;
        colors[v] = colors[v + 1] = p.Colour; colors[v + 2] = colors[v + 3] = s.Colour;
        uvs[v] = new Vector2(0f, 0f); uvs[v + 1] = new Vector2(1f, 0f); uvs[v + 2] = new Vector2(0f, 1f); uvs[v + 3] = new Vector2(1f, 1f);
        int t = m * 6;
        triangles[t] = v; triangles[t + 1] = v + 2; triangles[t + 2] = v + 1;
        triangles[t + 3] = v + 2; triangles[t + 4] = v + 3; triangles[t + 5] = v + 1;
        meshUpdated = true;
    }

    public override void LateUpdate()
    {
        if (!meshUpdated || marksMesh is null) return;
        meshUpdated = false;
        if (_renderer is { enabled: false }) _renderer.enabled = true;
        // The arrays are the mesh's own; a version step uploads them.
        marksMesh.MarkChanged();
        if (!haveSetBounds)
        {
            marksMesh.bounds = new Bounds(Vector3.Zero, new Vector3(10000f));
            haveSetBounds = true;
        }
    }
}
