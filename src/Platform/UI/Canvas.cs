using System.Numerics;

namespace RushCity.Platform.UI;

/// <summary>
/// Root of a UI tree drawn over the 3D view. Its rectangle is the window, measured in reference units: the
/// reference resolution is scaled to the window by the geometric blend of the width and height ratios
/// (<see cref="matchWidthOrHeight"/> 0 follows the width, 1 the height, 0.5 both equally). Canvases draw in
/// ascending <see cref="sortingOrder"/>, then in the order they were made; a canvas inside another is part of
/// its parent's tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution { get; set; } = new(1920, 1080);
    public float matchWidthOrHeight { get; set; } = 0.5f;
    public int sortingOrder { get; set; }

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        RectTransform.Of(go);
        go.layer = UiSystem.UiLayer;
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p is not null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Window pixels per reference unit.</summary>
    public float scaleFactor
    {
        get
        {
            var ui = UiSystem.For(engine!);
            return ScaleFor(ui.ScreenWidth, ui.ScreenHeight, referenceResolution, matchWidthOrHeight);
        }
    }

    public static float ScaleFor(int width, int height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var logW = MathF.Log2(width / reference.X);
        var logH = MathF.Log2(height / reference.Y);
        return MathF.Pow(2, logW + (logH - logW) * Math.Clamp(match, 0f, 1f));
    }

    public override void OnEnable() => UiSystem.For(engine!).Register(this);
    public override void OnDisable() => UiSystem.For(engine!).Unregister(this);

    /// <summary>Puts a root canvas over the window; returns its rectangle in reference units.</summary>
    internal Rect PlaceRoot()
    {
        var ui = UiSystem.For(engine!);
        var s = scaleFactor;
        var size = new Vector2(ui.ScreenWidth, ui.ScreenHeight) / s;
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        // The window is UI space: the canvas's pivot sits at the window's centre, one reference unit is s pixels.
        transform.position = new Vector3(ui.ScreenWidth / 2f, ui.ScreenHeight / 2f, 0);
        transform.rotation = Quaternion.Identity;
        var ps = transform.parent?.lossyScale ?? Vector3.One;
        transform.localScale = new Vector3(s / Nz(ps.X), s / Nz(ps.Y), 1f / Nz(ps.Z));
        var r = new Rect(-size.X / 2f, -size.Y / 2f, size.X, size.Y);
        rt.SetRootRect(r);
        return r;
    }

    static float Nz(float v) => MathF.Abs(v) < 1e-9f ? 1f : v;

    /// <summary>A new root canvas object.</summary>
    public static Canvas Create(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }
}

/// <summary>Marks a panel as modal: while it is shown, pointer input and key bindings reach only it, what lies
/// inside it and what is drawn after it; everything drawn before it gets nothing.</summary>
public sealed class ModalBlocker : Behaviour { }

/// <summary>Clips the drawing and the pointer hits of the children to this object's rectangle.</summary>
public sealed class RectMask : Behaviour
{
    MaskCache _cache;

    /// <summary>The clip of the children: the same array as last frame while nothing moved, so what is drawn
    /// under it can tell that it need not be built again.</summary>
    internal Vector2[] ClipFor(UiNode node, Vector2[]? outer)
    {
        if (_cache.Holds(node, outer, 0)) return _cache.clip!;
        var own = node.ScreenCorners(node.rect);
        return _cache.Keep(node, outer, 0, outer is null ? own : UiGeometry.IntersectConvex(own, outer));
    }
}

/// <summary>Clips the children to the ellipse (a circle when square) inscribed in this object's rectangle.</summary>
public sealed class CircleMask : Behaviour
{
    MaskCache _cache;

    /// <summary>Sides of the polygon that stands for the ellipse.</summary>
    public int segments { get; set; } = 64;

    internal Vector2[] ClipFor(UiNode node, Vector2[]? outer)
    {
        var n = Math.Max(8, segments);
        if (_cache.Holds(node, outer, n)) return _cache.clip!;
        var own = UiGeometry.Ellipse(node.rect.center, node.rect.size / 2f, node.toScreen, n);
        return _cache.Keep(node, outer, n, outer is null ? own : UiGeometry.IntersectConvex(own, outer));
    }
}

/// <summary>A mask's last clip and what it was worked out from.</summary>
internal struct MaskCache
{
    public Vector2[]? clip;
    Matrix3x2 _toScreen;
    Rect _rect;
    Vector2[]? _outer;
    int _segments;

    public readonly bool Holds(UiNode node, Vector2[]? outer, int segments)
        => clip is not null && ReferenceEquals(outer, _outer) && segments == _segments && node.toScreen == _toScreen && node.rect == _rect;

    public Vector2[] Keep(UiNode node, Vector2[]? outer, int segments, Vector2[] result)
    {
        _toScreen = node.toScreen;
        _rect = node.rect;
        _outer = outer;
        _segments = segments;
        return clip = result;
    }
}
