using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.Ads;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>
/// Keeps a screen's pieces clear of the ads' places at every window size: the banner strip across the top and the
/// adaptive banner's box in the bottom-left corner. The ads scale with the window differently from a screen laid
/// out for 1920x1080 (a wide, tall or small window makes them larger in its units), so their places are worked out
/// again whenever the window changes size, whether an ad is up or not: nothing jumps when one comes.
/// </summary>
public sealed class AdClearance : Behaviour
{
    /// <summary>Space left between an ad's place and what keeps clear of it, in the screen's units.</summary>
    public const float Gap = 20f;

    /// <summary>The screen's canvas (its scale decides how large the ads are in its units).</summary>
    public Canvas? canvas;

    /// <summary>How far under the window's top the pieces hung from it were placed: they move down only as far as the
    /// strip (and the key tabs on their top edges) needs.</summary>
    public float designedTop;

    readonly List<(RectTransform rt, Vector2 at)> _below = new();
    readonly List<(RectTransform rt, Vector2 offsetMax)> _belowEdges = new();
    readonly List<Group> _groups = new();
    int _width = -1, _height = -1;

    sealed class Group(RectTransform[] items, float rightReserve)
    {
        public readonly RectTransform[] items = items;
        public readonly Vector2[] at = Array.ConvertAll(items, i => i.anchoredPosition);
        public readonly float rightReserve = rightReserve;
    }

    /// <summary>Pieces hung from the window's top (or from its middle, under those): moved down with the strip.</summary>
    public void Below(params RectTransform?[] pieces)
    {
        foreach (var rt in pieces)
            if (rt is not null) _below.Add((rt, rt.anchoredPosition));
        _width = -1;
    }

    /// <summary>A rectangle stretched across the screen whose top edge is moved down with the strip.</summary>
    public void BelowTopEdge(RectTransform stretched)
    {
        _belowEdges.Add((stretched, stretched.offsetMax));
        _width = -1;
    }

    /// <summary>
    /// Pieces near the bottom that move together, each a fixed-size box in a parent that fills the screen. Where they
    /// meet the box they move right of it while they then stay <paramref name="rightReserve"/> units from the right
    /// edge (where the right-hand controls are), else up above it.
    /// </summary>
    public void ClearOfBox(float rightReserve, params RectTransform?[] pieces)
    {
        var list = new List<RectTransform>();
        foreach (var rt in pieces)
            if (rt is not null) list.Add(rt);
        if (list.Count > 0) _groups.Add(new Group(list.ToArray(), rightReserve));
        _width = -1;
    }

    public override void OnEnable() => Apply();
    public override void LateUpdate() => Apply();

    void Apply()
    {
        if (canvas is null) return;
        int w = Screen.width, h = Screen.height;
        if (w == _width && h == _height) return; // nothing to do until the window changes
        _width = w;
        _height = h;
        if (w <= 0 || h <= 0) return;
        var places = Places(w, h, canvas.scaleFactor);
        var down = MathF.Max(0f, places.strip - designedTop);
        foreach (var (rt, at) in _below) rt.anchoredPosition = at - new Vector2(0f, down);
        foreach (var (rt, offsetMax) in _belowEdges) rt.offsetMax = offsetMax - new Vector2(0f, down);
        var screen = new Vector2(w, h) / canvas.scaleFactor;
        foreach (var g in _groups) Place(g, screen, places.box);
    }

    /// <summary>In a screen's units at that scale: how far down from the top a piece's top edge must stay (the strip,
    /// a key tab's rise and the gap), and the size of the bottom-left box with the gap round it.</summary>
    public static (float strip, Vector2 box) Places(int screenWidth, int screenHeight, float pixelsPerUnit)
    {
        var unitsPerAdUnit = AdUnits.PixelsPerUnit(screenWidth, screenHeight) / MathF.Max(1e-3f, pixelsPerUnit);
        var strip = MediationBanners.StripHeight * unitsPerAdUnit + Button.KeyHintOverhang(pixelsPerUnit) + Gap;
        return (strip, AdManagerObjects.BannerFrameSize * unitsPerAdUnit + new Vector2(Gap));
    }

    static void Place(Group g, Vector2 screen, Vector2 box)
    {
        // Where the pieces would be as laid out, from the screen's bottom-left corner.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < g.items.Length; i++)
        {
            var rt = g.items[i];
            var scale = new Vector2(rt.transform.localScale.X, rt.transform.localScale.Y);
            var size = rt.sizeDelta * scale;
            var corner = rt.anchorMin * screen + g.at[i] - rt.pivot * size;
            min = Vector2.Min(min, corner);
            max = Vector2.Max(max, corner + size);
        }
        var shift = Vector2.Zero;
        if (min.X < box.X && min.Y < box.Y)
        {
            var right = box.X - min.X;
            shift = max.X + right <= screen.X - g.rightReserve ? new Vector2(right, 0f) : new Vector2(0f, box.Y - min.Y);
        }
        for (var i = 0; i < g.items.Length; i++) g.items[i].anchoredPosition = g.at[i] + shift;
    }
}
