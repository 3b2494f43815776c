using System.Numerics;

namespace RushCity.Platform.UI;

/// <summary>Something the UI draws and the pointer can hit. Its object gets a rectangle when it has none.</summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    public Color color { get; set; } = Color.white;
    /// <summary>Whether the pointer can hit it; an invisible panel that is a target still swallows clicks.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The button look multiplied into the colour when drawn; the colour itself stays as set.</summary>
    internal Color tint = Color.white;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>The root canvas this graphic is drawn on, if any.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        RectTransform.Of(go);
        go.layer = UiSystem.UiLayer;
    }

    internal Color DrawColor => color * tint;

    /// <summary>Adds this graphic's draw items.</summary>
    internal abstract void Populate(UiNode node, UiDrawList list);
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle or a picture; optionally 9-sliced, aspect-kept or partly filled.</summary>
public sealed class Image : Graphic, IFillTarget
{
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    float _fillAmount = 1f;

    /// <summary>Null draws a plain rectangle of the colour.</summary>
    public Sprite? sprite { get; set; }
    /// <summary>Fits the picture inside the rectangle at its own aspect ratio, centred.</summary>
    public bool preserveAspect { get; set; }
    public FillMethod fillMethod { get; set; } = FillMethod.None;
    /// <summary>An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    /// <summary>For a sliced picture: whether the middle is drawn.</summary>
    public bool fillCenter { get; set; } = true;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Everything the mesh is built from; while it stays equal the last mesh is drawn again.</summary>
    readonly record struct Look(
        Matrix3x2 toScreen, Rect rect, Vector2[]? clip, Sprite? sprite, SliceBorder border, bool preserveAspect,
        FillMethod fillMethod, int fillOrigin, bool fillClockwise, bool fillCenter, float fillAmount, Color color);

    Look _look;
    UiMesh? _mesh, _spare;
    UiMeshWriter? _writer;

    internal override void Populate(UiNode node, UiDrawList list)
    {
        var look = new Look(node.toScreen, node.rect, node.clip, sprite, sprite?.Border ?? default, preserveAspect,
            fillMethod, fillOrigin, fillClockwise, fillCenter, _fillAmount, DrawColor);
        if (_mesh is null || look != _look)
        {
            _look = look;
            _mesh = Build(node);
            list.rebuilt++;
        }
        else list.reused++;
        if (_mesh.indices.Count > 0) list.items.Add(_mesh);
    }

    UiMesh Build(UiNode node)
    {
        // The mesh of the build before last refilled, not last frame's: the list handed out last keeps showing
        // what it showed, and a graphic that changes every frame (a needle, a moving map) makes no garbage.
        var mesh = _spare ?? new UiMesh { source = this };
        _spare = _mesh;
        mesh.Reset(sprite);
        var w = _writer ??= new UiMeshWriter();
        w.Begin(node, mesh);
        var r = node.rect;
        if (preserveAspect && sprite is not null) r = Fit(r, sprite.Width / (float)sprite.Height);
        var c = DrawColor;
        if (fillMethod != FillMethod.None) Filled(w, r, c);
        else if (sprite is { HasBorder: true }) Sliced(w, r, sprite, c);
        else w.AddQuad(r, Vector2.Zero, Vector2.One, c);
        return mesh;
    }

    static Rect Fit(Rect r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.center.X - w / 2, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.center.Y - h / 2, r.width, h);
    }

    void Filled(UiMeshWriter w, Rect r, Color c)
    {
        var f = _fillAmount;
        if (f <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                var fw = r.width * f;
                if (fillOrigin == (int)OriginHorizontal.Right) w.AddQuad(new Rect(r.xMax - fw, r.y, fw, r.height), new(1 - f, 0), Vector2.One, c);
                else w.AddQuad(new Rect(r.x, r.y, fw, r.height), Vector2.Zero, new(f, 1), c);
                break;
            case FillMethod.Vertical:
                var fh = r.height * f;
                if (fillOrigin == (int)OriginVertical.Top) w.AddQuad(new Rect(r.x, r.yMax - fh, r.width, fh), Vector2.Zero, new(1, f), c);
                else w.AddQuad(new Rect(r.x, r.y, r.width, fh), new(0, 1 - f), Vector2.One, c);
                break;
            case FillMethod.Radial360:
                Radial(w, r, f, c);
                break;
        }
    }

    /// <summary>A pie swept from the origin side's middle, measured in the rectangle's normalised square.</summary>
    void Radial(UiMeshWriter w, Rect r, float f, Color c)
    {
        if (f >= 1f)
        {
            w.AddQuad(r, Vector2.Zero, Vector2.One, c);
            return;
        }
        var start = (fillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        var sweep = 360f * f * (fillClockwise ? -1f : 1f);
        // Break the sweep at the square's corners (45° + k·90°) so each piece is one triangle from the centre.
        // At most the start, four corners and the end.
        Span<float> cuts = stackalloc float[6];
        var count = 0;
        cuts[count++] = start;
        var end = start + sweep;
        var step = sweep > 0 ? 90f : -90f;
        var corner = sweep > 0 ? MathF.Floor((start - 45f) / 90f) * 90f + 45f + 90f : MathF.Ceiling((start - 45f) / 90f) * 90f + 45f - 90f;
        for (; (sweep > 0 ? corner < end : corner > end) && count < cuts.Length - 1; corner += step) cuts[count++] = corner;
        cuts[count++] = end;
        Span<Vector2> p = stackalloc Vector2[3];
        Span<Vector2> uv = stackalloc Vector2[3];
        for (var i = 0; i + 1 < count; i++)
        {
            var n0 = Vector2.Zero;
            var n1 = OnSquare(cuts[i]);
            var n2 = OnSquare(cuts[i + 1]);
            p[0] = FromSquare(r, n0); p[1] = FromSquare(r, n1); p[2] = FromSquare(r, n2);
            uv[0] = Uv(n0); uv[1] = Uv(n1); uv[2] = Uv(n2);
            w.AddConvex(p, uv, c);
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves the square [-1,1]².</summary>
    static Vector2 OnSquare(float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        return d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
    }

    static Vector2 FromSquare(Rect r, Vector2 n) => r.center + n * r.size / 2f;
    static Vector2 Uv(Vector2 n) => new((n.X + 1) / 2f, (1 - n.Y) / 2f);

    /// <summary>Nine pieces: corners keep their pixel size (shrunk together when the rectangle is too small).</summary>
    void Sliced(UiMeshWriter w, Rect r, Sprite s, Color c)
    {
        var b = s.Border;
        float left = b.Left, right = b.Right, top = b.Top, bottom = b.Bottom;
        var kx = left + right > r.width ? r.width / (left + right) : 1f;
        var ky = top + bottom > r.height ? r.height / (top + bottom) : 1f;
        left *= kx; right *= kx; top *= ky; bottom *= ky;
        ReadOnlySpan<float> xs = [r.xMin, r.xMin + left, r.xMax - right, r.xMax];
        ReadOnlySpan<float> ys = [r.yMax, r.yMax - top, r.yMin + bottom, r.yMin]; // top to bottom
        ReadOnlySpan<float> us = [0, b.Left / (float)s.Width, 1 - b.Right / (float)s.Width, 1];
        ReadOnlySpan<float> vs = [0, b.Top / (float)s.Height, 1 - b.Bottom / (float)s.Height, 1];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter) continue;
                var piece = Rect.MinMax(new Vector2(xs[col], ys[row + 1]), new Vector2(xs[col + 1], ys[row]));
                w.AddQuad(piece, new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]), c);
            }
    }
}
