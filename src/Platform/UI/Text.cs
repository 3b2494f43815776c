using System.Numerics;

namespace RushCity.Platform.UI;

/// <summary>A label. Layout is worked out here, without a window, and the window draws the glyphs where it says.</summary>
public sealed class Text : Graphic, ITextTarget
{
    string _text = "";
    TextSettings _cachedSettings;
    string? _cachedText;
    TextLayout? _cached;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Font font { get; set; } = Font.Default;
    public int fontSize { get; set; } = 14;
    public FontStyle fontStyle { get; set; } = FontStyle.Normal;
    public float lineSpacing { get; set; } = 1f;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public bool supportRichText { get; set; } = true;
    /// <summary>Shrinks the size, from <see cref="resizeTextMaxSize"/> down to <see cref="resizeTextMinSize"/>, until the text fits.</summary>
    public bool resizeTextForBestFit { get; set; }
    public int resizeTextMinSize { get; set; } = 10;
    public int resizeTextMaxSize { get; set; } = 40;

    public Text() => raycastTarget = false;

    /// <summary>The layout for the current rectangle (laid out again only when something changed).</summary>
    public TextLayout layout => LayoutIn(rectTransform.rect);

    /// <summary>The size actually used (differs from <see cref="fontSize"/> under best fit).</summary>
    public float usedFontSize => layout.fontSize;

    /// <summary>Width of the text on one line, unwrapped.</summary>
    public float preferredWidth => TextLayout.Build(_text, Settings(fontSize, new Rect(0, 0, 1e6f, 1e6f)) with { horizontalOverflow = HorizontalWrapMode.Overflow }).width;

    /// <summary>Height of the text wrapped to the current width.</summary>
    public float preferredHeight
    {
        get
        {
            var r = rectTransform.rect;
            return TextLayout.Build(_text, Settings(fontSize, new Rect(0, 0, r.width, 1e6f)) with { verticalOverflow = VerticalWrapMode.Overflow }).height;
        }
    }

    TextSettings Settings(float size, Rect r) =>
        new(font, size, fontStyle, lineSpacing, alignment, horizontalOverflow, verticalOverflow, supportRichText, r);

    /// <summary>
    /// Lays out each of <paramref name="texts"/> ahead (while a scene loads), so a readout that later shows one of
    /// them builds nothing then. The text shown stays as it was.
    /// </summary>
    public void Prepare(IEnumerable<string> texts)
    {
        var shown = _text;
        var r = rectTransform.rect;
        foreach (var t in texts)
        {
            _text = t ?? "";
            LayoutIn(r);
        }
        _text = shown;
        LayoutIn(r);
    }

    internal TextLayout LayoutIn(Rect r)
    {
        var s = Settings(fontSize, r);
        // Equal text, not the same string: a readout written afresh each frame with the same figure is not laid out again.
        if (_cached is not null && string.Equals(_cachedText, _text, StringComparison.Ordinal) && _cachedSettings == s) return _cached;
        _cached = Recent(_text, s) ?? Remember(_text, s, resizeTextForBestFit ? BestFit(s) : TextLayout.Build(_text, s));
        _cachedText = _text;
        _cachedSettings = s;
        return _cached;
    }

    // Every text laid out lately, by text and settings: a readout that goes back and forth between figures (a
    // speedometer's hundreds, a count) lays each out once. Cleared when full, as after a change of every figure.
    const int RecentLayouts = 1024;
    Dictionary<(string text, TextSettings settings), TextLayout>? _recent;

    TextLayout? Recent(string text, in TextSettings s) => _recent is not null && _recent.TryGetValue((text, s), out var l) ? l : null;

    TextLayout Remember(string text, in TextSettings s, TextLayout layout)
    {
        // Most labels are laid out once: the table comes with the first change, and keeps the first layout too.
        if (_recent is null)
        {
            if (_cached is null) return layout;
            _recent = new() { [(_cachedText!, _cachedSettings)] = _cached };
        }
        if (_recent.Count >= RecentLayouts) _recent.Clear();
        _recent[(text, s)] = layout;
        return layout;
    }

    TextLayout BestFit(TextSettings s)
    {
        int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize);
        TextLayout? best = null;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var l = TextLayout.Build(_text, s with { fontSize = mid, verticalOverflow = VerticalWrapMode.Overflow });
            var fits = l.height <= s.rect.height + 1e-3f && (s.horizontalOverflow == HorizontalWrapMode.Wrap || l.width <= s.rect.width + 1e-3f)
                && (s.horizontalOverflow == HorizontalWrapMode.Overflow || WordsFit(l, s.rect.width));
            if (fits)
            {
                best = l;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return best is not null ? TextLayout.Build(_text, s with { fontSize = best.fontSize }) : TextLayout.Build(_text, s with { fontSize = Math.Max(1, resizeTextMinSize) });
    }

    static bool WordsFit(TextLayout l, float width) => l.lines.All(line => line.width <= width + 1e-3f);

    /// <summary>Everything the glyph run is placed from; while it stays equal the last run is drawn again.</summary>
    readonly record struct Look(TextLayout layout, Matrix3x2 toScreen, Vector2[]? clip, Color color, Color tint);

    Look _look;
    UiTextRun? _run, _spare;

    internal override void Populate(UiNode node, UiDrawList list)
    {
        var l = LayoutIn(node.rect);
        if (l.lines.Count == 0) return;
        var look = new Look(l, node.toScreen, node.clip, DrawColor, tint);
        if (_run is null || look != _look)
        {
            _look = look;
            _run = Build(node, l);
            list.rebuilt++;
        }
        else list.reused++;
        if (_run.glyphs.Count > 0) list.items.Add(_run);
    }

    UiTextRun Build(UiNode node, TextLayout l)
    {
        // As images do: the run of the build before last refilled, so last frame's list stays as it was.
        var run = _spare?.Reset(node, l.fontSize) ?? UiTextRun.In(node, this, l.fontSize);
        _spare = _run;
        var baseColor = DrawColor;
        foreach (var line in l.lines)
            foreach (var g in line.glyphs)
            {
                var c = g.color is { } tag ? tag.WithAlpha(tag.a * baseColor.a) * tint.WithAlpha(1f) : baseColor;
                run.glyphs.Add(new UiGlyph(g.codepoint, g.font, node.ToScreen(new Vector2(g.x, g.y)), c));
            }
        return run;
    }
}
