using System.Numerics;

namespace RushCity.Platform.UI;

/// <summary>
/// The UI of one engine: lays the canvases out against the window, delivers pointer and key-binding events at the
/// start of every frame (before any Update, so a hold button pressed this frame is seen this frame), and builds the
/// draw data the window renders. The window size is the device's screen size.
/// </summary>
public sealed class UiSystem
{
    public const int UiLayer = 5;

    static UiSystem? s_current;

    readonly List<Canvas> _canvases = new();
    readonly PointerEventData _pointer = new() { pointerId = 0 };
    readonly List<GameObject> _hovered = new();
    readonly Dictionary<Key, GameObject> _keyPresses = new();
    GameObject? _pressTarget, _dragTarget;

    UiSystem(GameEngine engine)
    {
        Engine = engine;
        engine.Input.FrameStarted += Dispatch;
    }

    public GameEngine Engine { get; }

    public static UiSystem For(GameEngine engine)
    {
        var s = s_current;
        if (s is null || !ReferenceEquals(s.Engine, engine)) s_current = s = new UiSystem(engine);
        return s;
    }

    public static UiSystem Current => For(GameEngine.Current);

    public int ScreenWidth => Engine.Services.Device.ScreenWidth;
    public int ScreenHeight => Engine.Services.Device.ScreenHeight;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Live root canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            _canvases.RemoveAll(c => !c.Exists());
            return _canvases.Where(c => c.isActiveAndEnabled && c.isRootCanvas)
                .OrderBy(c => c.sortingOrder).ThenBy(c => c.gameObject.serial).ToList();
        }
    }

    /// <summary>The object whose graphic the pointer would hit at a window position (top-left origin), modal panels honoured.</summary>
    public GameObject? Raycast(Vector2 windowPosition)
    {
        var nodes = Snapshot(out var barrier);
        return Hit(nodes, barrier, windowPosition)?.go;
    }

    /// <summary>What the window draws this frame.</summary>
    public UiDrawList BuildDrawList()
    {
        var nodes = Snapshot(out _);
        var list = new UiDrawList();
        var hints = new Stack<(UiNode node, Button button)>();
        for (var i = 0; i < nodes.Count; i++)
        {
            while (hints.Count > 0 && hints.Peek().node.end <= i) KeyHint(hints.Pop(), list);
            var node = nodes[i];
            foreach (var c in node.go.components)
            {
                if (c is Graphic g && g.isActiveAndEnabled && g.DrawColor.a > 0f) g.Populate(node, list);
                else if (c is Button { key: not Key.None, showKeyHint: true } b && b.isActiveAndEnabled) hints.Push((node, b));
            }
        }
        while (hints.Count > 0) KeyHint(hints.Pop(), list);
        return list;
    }

    // ---------- layout ----------

    /// <summary>Lays out every shown tree and flattens it in drawing order; <paramref name="barrier"/> is the index
    /// of the topmost modal panel (0 when none): nothing before it takes pointer input.</summary>
    internal List<UiNode> Snapshot(out int barrier)
    {
        var nodes = new List<UiNode>();
        barrier = 0;
        var flip = new Matrix3x2(1, 0, 0, -1, 0, ScreenHeight);
        foreach (var canvas in Canvases)
        {
            var rect = canvas.PlaceRoot();
            Visit(canvas.transform, canvas.transform.localToWorldMatrix, rect, null, nodes, ref barrier, flip);
        }
        return nodes;
    }

    static void Visit(Transform t, Matrix4x4 world, Rect rect, Vector2[]? clip, List<UiNode> nodes, ref int barrier, Matrix3x2 flip)
    {
        var go = t.gameObject;
        var node = new UiNode
        {
            go = go,
            rt = go.GetComponent<RectTransform>(),
            toScreen = new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42) * flip,
            rect = rect,
            clip = clip,
            index = nodes.Count,
        };
        nodes.Add(node);
        var childClip = clip;
        foreach (var c in go.components)
        {
            if (c is not Behaviour { isActiveAndEnabled: true } b) continue;
            if (b is ModalBlocker) barrier = node.index;
            else if (b is RectMask) childClip = Intersect(clip, node.ScreenCorners(rect));
            else if (b is CircleMask cm)
                childClip = Intersect(clip, UiGeometry.Ellipse(rect.center, rect.size / 2f, node.toScreen, Math.Max(8, cm.segments)));
        }
        foreach (var child in t.children)
        {
            var cgo = child.gameObject;
            if (!cgo.activeInHierarchy) continue;
            if (cgo.GetComponent<Canvas>() is { enabled: false }) continue;
            var crect = cgo.GetComponent<RectTransform>()?.Resolve(rect) ?? rect;
            var local = Matrix4x4.CreateScale(child.localScale) * Matrix4x4.CreateFromQuaternion(child.localRotation) * Matrix4x4.CreateTranslation(child.localPosition);
            Visit(child, local * world, crect, childClip, nodes, ref barrier, flip);
        }
        node.end = nodes.Count;
    }

    static Vector2[] Intersect(Vector2[]? outer, Vector2[] inner) => outer is null ? inner : UiGeometry.IntersectConvex(inner, outer);

    static UiNode? Hit(List<UiNode> nodes, int barrier, Vector2 windowPos)
    {
        for (var i = nodes.Count - 1; i >= barrier; i--)
        {
            var node = nodes[i];
            foreach (var c in node.go.components)
                if (c is Graphic { raycastTarget: true, isActiveAndEnabled: true } && node.Contains(windowPos)) return node;
        }
        return null;
    }

    // ---------- pointer and keys ----------

    void Dispatch()
    {
        if (Engine.IsShutDown) return;
        if (_canvases.Count == 0 && _pressTarget is null && _hovered.Count == 0 && _keyPresses.Count == 0) return;
        try
        {
            var nodes = Snapshot(out var barrier);
            var input = Engine.Input;
            var mouse = input.MousePosition;
            var hit = Hit(nodes, barrier, mouse)?.go;
            _pointer.position = new Vector2(mouse.X, ScreenHeight - mouse.Y);
            _pointer.pointerCurrentRaycast = hit;
            Hover(hit);
            if (input.TouchCount > 0)
            {
                var touch = input.GetTouch(0);
                _pointer.position = touch.position;
                _pointer.delta = touch.deltaPosition;
                if (touch.phase == TouchPhase.Began) Press(hit);
                else if (touch.phase == TouchPhase.Moved && _dragTarget is not null) Send<IDragHandler>(_dragTarget, h => h.OnDrag(_pointer));
                if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled) Release(hit);
            }
            Keys(nodes, barrier, input);
        }
        catch (Exception e)
        {
            Engine.ReportException(e, null);
        }
    }

    void Hover(GameObject? hit)
    {
        var chain = new List<GameObject>();
        for (var t = hit?.transform; t is not null; t = t.parent) chain.Add(t.gameObject);
        foreach (var old in _hovered.ToArray())
            if (!chain.Contains(old)) Send<IPointerExitHandler>(old, h => h.OnPointerExit(_pointer));
        foreach (var now in chain)
            if (!_hovered.Contains(now)) Send<IPointerEnterHandler>(now, h => h.OnPointerEnter(_pointer));
        _hovered.Clear();
        _hovered.AddRange(chain);
    }

    void Press(GameObject? hit)
    {
        _pointer.pressPosition = _pointer.position;
        var down = HandlerOf<IPointerDownHandler>(hit);
        if (down is not null) Send<IPointerDownHandler>(down, h => h.OnPointerDown(_pointer));
        _pressTarget = down ?? HandlerOf<IPointerClickHandler>(hit);
        _dragTarget = HandlerOf<IDragHandler>(hit);
        _pointer.pointerPress = _pressTarget;
    }

    void Release(GameObject? hit)
    {
        var pressed = _pressTarget;
        _pressTarget = _dragTarget = null;
        _pointer.pointerPress = null;
        if (pressed is null) return;
        Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(_pointer));
        // A click needs the release over the object that took the press.
        if (ReferenceEquals(HandlerOf<IPointerClickHandler>(hit), pressed)) Send<IPointerClickHandler>(pressed, h => h.OnPointerClick(_pointer));
    }

    void Keys(List<UiNode> nodes, int barrier, InputState input)
    {
        Dictionary<Key, (Button button, UiNode node)>? top = null;
        for (var i = barrier; i < nodes.Count; i++)
            foreach (var c in nodes[i].go.components)
                if (c is Button { key: not Key.None, interactable: true } b && b.isActiveAndEnabled)
                    (top ??= new())[b.key] = (b, nodes[i]); // later in drawing order wins
        if (top is not null)
            foreach (var (key, (button, node)) in top)
            {
                if (!input.GetKeyDown(key) || _keyPresses.ContainsKey(key)) continue;
                _keyPresses[key] = button.gameObject;
                var e = KeyEvent(key, node);
                Send<IPointerDownHandler>(button.gameObject, h => h.OnPointerDown(e));
            }
        if (_keyPresses.Count == 0) return;
        foreach (var (key, go) in _keyPresses.ToArray())
        {
            if (!input.GetKeyUp(key) && input.GetKey(key) && go.Exists()) continue;
            _keyPresses.Remove(key);
            var e = KeyEvent(key, null);
            Send<IPointerUpHandler>(go, h => h.OnPointerUp(e));
            if (input.GetKeyUp(key)) Send<IPointerClickHandler>(go, h => h.OnPointerClick(e));
        }
    }

    PointerEventData KeyEvent(Key key, UiNode? node)
    {
        var e = new PointerEventData { pointerId = PointerEventData.KeyboardPointer, key = key };
        if (node is not null)
        {
            var c = node.ToScreen(node.rect.center);
            e.position = e.pressPosition = new Vector2(c.X, ScreenHeight - c.Y);
            e.pointerPress = e.pointerCurrentRaycast = node.go;
        }
        return e;
    }

    /// <summary>The first object from <paramref name="go"/> upwards with a live component of type T.</summary>
    static GameObject? HandlerOf<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is T && Live(c)) return t.gameObject;
        return null;
    }

    void Send<T>(GameObject go, Action<T> call) where T : class
    {
        if (!go.Exists()) return;
        foreach (var c in go.components.ToArray())
        {
            if (c is not T h || !Live(c)) continue;
            try { call(h); }
            catch (Exception e) { Engine.ReportException(e, c); }
        }
    }

    static bool Live(Component c) => c is Behaviour b ? b.isActiveAndEnabled : c.Exists() && c.gameObject.activeInHierarchy;

    // ---------- key hints ----------

    static readonly Color HintBack = new(0.05f, 0.06f, 0.09f, 0.78f);
    static readonly Color HintText = new(1f, 0.93f, 0.55f);

    /// <summary>A small dark tab with the key's name on the button's top-right corner.</summary>
    static void KeyHint((UiNode node, Button button) h, UiDrawList list)
    {
        var (node, button) = h;
        var r = node.rect;
        var pixelsPerUnit = MathF.Max(1e-3f, new Vector2(node.toScreen.M21, node.toScreen.M22).Length());
        // Never under 13 pixels on screen, even where that is more than the usual 24 units (small windows).
        var size = MathF.Max(MathF.Min(r.height * 0.22f, 24f), 13f / pixelsPerUnit);
        var font = Font.Default.bold;
        var label = button.keyHintText;
        var settings = new TextSettings(font, size, FontStyle.Normal, 1f, TextAnchor.MiddleCenter,
            HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, false, new Rect(0, 0, 1e5f, 1e5f));
        var textWidth = TextLayout.Build(label, settings).width;
        var pad = size * 0.3f;
        // A tab straddling the top-right corner, so it stays clear of a centred label even on small buttons.
        var boxHeight = size * 1.3f;
        var box = new Rect(r.xMax + size * 0.25f - textWidth - 2 * pad, r.yMax + size * 0.45f - boxHeight, textWidth + 2 * pad, boxHeight);
        var dim = button.interactable ? 1f : 0.45f;
        var mesh = new UiMesh { source = button };
        new UiMeshWriter(node, mesh).AddQuad(box, Vector2.Zero, Vector2.One, HintBack.WithAlpha(HintBack.a * dim));
        list.items.Add(mesh);
        var layout = TextLayout.Build(label, settings with { rect = box });
        var run = UiTextRun.In(node, button, size);
        foreach (var g in layout.glyphs)
            run.glyphs.Add(new UiGlyph(g.codepoint, g.font, node.ToScreen(new Vector2(g.x, g.y)), HintText.WithAlpha(dim)));
        list.items.Add(run);
    }
}
