using System.Numerics;

namespace RushCity.Platform.UI;

/// <summary>One thing to draw, from back to front. Coordinates are window pixels, origin top-left, y down.</summary>
public abstract class UiDrawItem
{
    /// <summary>The component that asked for it (an image, a text, a button's key hint).</summary>
    public required Component source { get; init; }
}

/// <summary>Coloured, optionally textured triangles, already clipped to the masks above them.</summary>
public sealed class UiMesh : UiDrawItem
{
    public Sprite? sprite { get; internal set; }
    public List<UiVertex> vertices { get; } = new();
    /// <summary>Three per triangle.</summary>
    public List<int> indices { get; } = new();

    /// <summary>Covered area in square pixels.</summary>
    public float Area()
    {
        var a = 0f;
        Span<Vector2> tri = stackalloc Vector2[3];
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            tri[0] = vertices[indices[i]].position;
            tri[1] = vertices[indices[i + 1]].position;
            tri[2] = vertices[indices[i + 2]].position;
            a += UiGeometry.Area(tri);
        }
        return a;
    }

    /// <summary>Empties the mesh for a refill, keeping its buffers.</summary>
    internal void Reset(Sprite? picture)
    {
        sprite = picture;
        vertices.Clear();
        indices.Clear();
    }

    internal void AddConvex(List<UiVertex> poly)
    {
        if (poly.Count < 3) return;
        var first = vertices.Count;
        for (var i = 0; i < poly.Count; i++) vertices.Add(poly[i]); // AddRange of a list copies through a new array
        for (var i = 1; i + 1 < poly.Count; i++)
        {
            indices.Add(first);
            indices.Add(first + i);
            indices.Add(first + i + 1);
        }
    }
}

/// <summary>A glyph's pen position on the baseline, in window pixels.</summary>
public readonly record struct UiGlyph(int codepoint, Font font, Vector2 origin, Color color);

/// <summary>
/// Glyphs placed by the headless text layout. The window draws each glyph picture from the same font file,
/// offset from its origin along <see cref="axisX"/> and <see cref="axisDown"/> (window pixels per text unit), and
/// clips it to <see cref="clip"/> when set.
/// </summary>
public sealed class UiTextRun : UiDrawItem
{
    /// <summary>Em size in text units; times the length of <see cref="axisDown"/> gives pixels.</summary>
    public float fontSize { get; internal set; }
    public Vector2 axisX { get; internal set; }
    public Vector2 axisDown { get; internal set; }
    public List<UiGlyph> glyphs { get; } = new();
    public Vector2[]? clip { get; internal set; }
    public float pixelSize => fontSize * axisDown.Length();

    /// <summary>A run in a node's space; glyph positions given in that space are turned into window pixels.</summary>
    internal static UiTextRun In(UiNode node, Component source, float fontSize) => new UiTextRun { source = source }.Reset(node, fontSize);

    /// <summary>Empties the run and places it in <paramref name="node"/>'s space again, keeping its glyph buffer.</summary>
    internal UiTextRun Reset(UiNode node, float size)
    {
        fontSize = size;
        axisX = new Vector2(node.toScreen.M11, node.toScreen.M12);
        axisDown = -new Vector2(node.toScreen.M21, node.toScreen.M22);
        clip = node.clip;
        glyphs.Clear();
        return this;
    }
}

/// <summary>Everything the UI shows this frame, in drawing order.</summary>
public sealed class UiDrawList
{
    public List<UiDrawItem> items { get; } = new();

    /// <summary>Counts what the last build reused from the frame before and what it made anew.</summary>
    public int reused { get; internal set; }
    public int rebuilt { get; internal set; }

    public IEnumerable<UiMesh> meshes => items.OfType<UiMesh>();
    public IEnumerable<UiTextRun> texts => items.OfType<UiTextRun>();

    public UiMesh? MeshOf(Component c) => items.OfType<UiMesh>().FirstOrDefault(m => ReferenceEquals(m.source, c));
    public UiTextRun? TextOf(Component c) => items.OfType<UiTextRun>().FirstOrDefault(t => ReferenceEquals(t.source, c));
    public int IndexOf(Component c) => items.FindIndex(i => ReferenceEquals(i.source, c));
}

/// <summary>One laid-out UI object in drawing order, as the dispatcher and the draw data see it.</summary>
internal sealed class UiNode
{
    public GameObject go = null!;
    public RectTransform? rt;
    /// <summary>Object space to window pixels (y down).</summary>
    public Matrix3x2 toScreen;
    public Rect rect;
    /// <summary>Masks above this object, intersected, in window pixels; null when nothing clips it.</summary>
    public Vector2[]? clip;
    public int index, end;

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, toScreen);

    public bool Contains(Vector2 screen)
    {
        if (clip is not null && (clip.Length < 3 || !UiGeometry.ContainsConvex(clip, screen))) return false;
        if (!Matrix3x2.Invert(toScreen, out var inv)) return false;
        return rect.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>The rectangle's corners in window pixels, in order around it.</summary>
    public Vector2[] ScreenCorners(Rect r) =>
        [ToScreen(new(r.xMin, r.yMin)), ToScreen(new(r.xMin, r.yMax)), ToScreen(new(r.xMax, r.yMax)), ToScreen(new(r.xMax, r.yMin))];
}

/// <summary>Collects the triangles of one graphic in its object space and clips them on the way out.</summary>
internal sealed class UiMeshWriter
{
    UiNode _node = null!;
    readonly List<UiVertex> _poly = new(8);
    readonly List<UiVertex> _clipped = new(12), _clipScratch = new(12);

    internal UiMeshWriter() { }

    internal UiMeshWriter(UiNode node, UiMesh mesh) => Begin(node, mesh);

    /// <summary>Points the writer at another graphic's node and mesh, so one writer serves every rebuild.</summary>
    internal void Begin(UiNode node, UiMesh mesh)
    {
        _node = node;
        Mesh = mesh;
    }

    public UiMesh Mesh { get; private set; } = null!;

    /// <summary>A convex polygon: object-space points, texture coordinates, one colour.</summary>
    public void AddConvex(ReadOnlySpan<Vector2> local, ReadOnlySpan<Vector2> uv, Color color)
    {
        _poly.Clear();
        for (var i = 0; i < local.Length; i++) _poly.Add(new UiVertex(_node.ToScreen(local[i]), uv[i], color));
        if (_node.clip is null) Mesh.AddConvex(_poly);
        else Mesh.AddConvex(UiGeometry.ClipConvex(_poly, _node.clip, _clipped, _clipScratch));
    }

    /// <summary>An axis-aligned rectangle in object space with its texture rectangle (u,v of its top-left and bottom-right).</summary>
    public void AddQuad(Rect r, Vector2 uvTopLeft, Vector2 uvBottomRight, Color color)
    {
        if (r.width <= 0 || r.height <= 0) return;
        ReadOnlySpan<Vector2> p = [new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin), new(r.xMin, r.yMin)];
        ReadOnlySpan<Vector2> uv = [uvTopLeft, new(uvBottomRight.X, uvTopLeft.Y), uvBottomRight, new(uvTopLeft.X, uvBottomRight.Y)];
        AddConvex(p, uv, color);
    }
}
