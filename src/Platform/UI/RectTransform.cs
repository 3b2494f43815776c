using System.Numerics;

namespace RushCity.Platform.UI;

/// <summary>
/// The rectangle of a UI object, placed against its parent's rectangle by anchors, an anchored position, a size
/// delta and a pivot. UI space is the window in pixels with the origin at the bottom-left and y up; a canvas
/// maps its reference resolution onto it. The object's Transform carries the result: its local position is the
/// pivot relative to the parent's pivot, and moving the Transform (a tween, say) moves the anchored position with
/// it. Local rotation and scale come from the Transform and turn the rectangle about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    Vector3 _mirror;
    bool _mirrorValid;
    Rect _rect;

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 pivot { get => _pivot; set => _pivot = value; }
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    public Vector2 anchoredPosition
    {
        get
        {
            PickUpTransformMoves();
            return _anchoredPosition;
        }
        set
        {
            PickUpTransformMoves();
            var delta = value - _anchoredPosition;
            _anchoredPosition = value;
            // Keep the Transform in step at once, so a read of its position right after sees the move.
            if (_mirrorValid)
            {
                _mirror += new Vector3(delta, 0);
                transform.localPosition = new Vector3(_mirror.X, _mirror.Y, transform.localPosition.Z);
            }
            else Refresh();
        }
    }

    /// <summary>Bottom-left corner relative to the bottom-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - _pivot);
        }
    }

    /// <summary>Top-right corner relative to the top-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            anchoredPosition += d * _pivot;
        }
    }

    /// <summary>The rectangle in the object's own space, the pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            Refresh();
            return _rect;
        }
    }

    /// <summary>Anchors to the parent's corners with no offsets: fills the parent.</summary>
    public RectTransform Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Places a fixed-size box: both anchors and the pivot at <paramref name="anchor"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = _pivot = anchor;
        _sizeDelta = size;
        anchoredPosition = position;
        return this;
    }

    /// <summary>Sets the size along the anchors' span; with anchors together this is the size itself.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect();
        _sizeDelta = size - parent.size * (_anchorMax - _anchorMin);
    }

    /// <summary>World (UI-space) corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The bounding box of the world corners, in UI space (window pixels, origin bottom-left).</summary>
    public Rect worldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.MinMax(min, max);
        }
    }

    // ---- layout ----

    /// <summary>Lays this rectangle (and its parents) out against the current window.</summary>
    void Refresh()
    {
        var canvas = gameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.isRootCanvas)
        {
            _rect = canvas.PlaceRoot();
            return;
        }
        Resolve(ParentRect());
    }

    Rect ParentRect()
    {
        for (var p = transform.parent; p is not null; p = p.parent)
        {
            var prt = p.gameObject.GetComponent<RectTransform>();
            if (prt is not null) return prt.rect;
        }
        var ui = UiSystem.For(engine!);
        return new Rect(0, 0, ui.ScreenWidth, ui.ScreenHeight);
    }

    /// <summary>Notices moves made through the Transform since the last layout and folds them into the anchored position.</summary>
    void PickUpTransformMoves()
    {
        if (!_mirrorValid) return;
        var lp = transform.localPosition;
        if (lp.X != _mirror.X || lp.Y != _mirror.Y)
        {
            _anchoredPosition += new Vector2(lp.X - _mirror.X, lp.Y - _mirror.Y);
            _mirror = lp;
        }
    }

    /// <summary>Computes the rectangle against the parent's and writes the pivot's place into the Transform.</summary>
    internal Rect Resolve(Rect parent)
    {
        PickUpTransformMoves();
        if (gameObject.GetComponent<Canvas>() is { isRootCanvas: true } canvas) return _rect = canvas.PlaceRoot();
        var size = parent.size * (_anchorMax - _anchorMin) + _sizeDelta;
        var anchorRef = parent.min + parent.size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        var local = anchorRef + _anchoredPosition;
        var z = transform.localPosition.Z;
        _mirror = new Vector3(local, z);
        _mirrorValid = true;
        transform.localPosition = _mirror;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        return _rect;
    }

    internal void SetRootRect(Rect r)
    {
        _rect = r;
        _mirrorValid = false;
    }

    /// <summary>The rectangle of an object, adding one when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>A new UI object under <paramref name="parent"/> (its local pose untouched by the parenting).</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent is not null) go.transform.SetParent(parent, false);
        rt.Refresh();
        return rt;
    }
}
