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

    readonly List<Canvas> _canvases = new(), _sorted = new();
    readonly List<UiNode> _nodes = new(), _nodePool = new();
    readonly List<GameObject> _chain = new();
    readonly Dictionary<Key, (Button button, UiNode node)> _topKeys = new();
    readonly List<(Key, GameObject)> _keyRelease = new();
    readonly Stack<(UiNode node, Button button)> _hints = new();
    readonly PointerEventData _pointer = new() { pointerId = 0 };
    readonly List<GameObject> _hovered = new();
    readonly Dictionary<Key, GameObject> _keyPresses = new();
    GameObject? _pressTarget, _dragTarget;

    UiSystem(GameEngine engine)
    {
        Engine = engine;
        engine.Systems.Add(EngineStage.Input, "UI dispatch", Dispatch, order: GameEngine.InputLatchOrder - 1);
    }

    public GameEngine Engine { get; }

    public static UiSystem For(GameEngine engine) => engine.uiSystem ??= new UiSystem(engine);

    public static UiSystem Current => For(GameEngine.Current);

    public int ScreenWidth => Engine.Services.Device.ScreenWidth;
    public int ScreenHeight => Engine.Services.Device.ScreenHeight;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Live root canvases in drawing order (a new list, yours to keep).</summary>
    public IReadOnlyList<Canvas> Canvases => SortedCanvases().ToArray();

    /// <summary>Live root canvases in drawing order, in a list reused every call.</summary>
    List<Canvas> SortedCanvases()
    {
        _canvases.RemoveAll(static c => !c.Exists());
        _sorted.Clear();
        foreach (var c in _canvases)
        {
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Insertion keeps it stable and allocation-free; there are only ever a few canvases.
            var at = _sorted.Count;
            while (at > 0 && DrawsAfter(_sorted[at - 1], c)) at--;
            _sorted.Insert(at, c);
        }
        return _sorted;
    }

    static bool DrawsAfter(Canvas a, Canvas b)
        => a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a.gameObject.serial > b.gameObject.serial;

    /// <summary>The object whose graphic the pointer would hit at a window position (top-left origin), modal panels honoured.</summary>
    public GameObject? Raycast(Vector2 windowPosition)
    {
        var nodes = Snapshot(out var barrier);
        return Hit(nodes, barrier, windowPosition)?.go;
    }

    /// <summary>What the window draws this frame, in a new list.</summary>
    public UiDrawList BuildDrawList()
    {
        var list = new UiDrawList();
        BuildDrawList(list);
        return list;
    }

    /// <summary>
    /// Fills <paramref name="list"/> (cleared first) with what the window draws this frame. Each graphic keeps
    /// its draw item from the frame before and builds it again only when something it is drawn from changed
    /// (its settings, colour, rectangle, place on screen or masks), so a still screen allocates nothing.
    /// </summary>
    public void BuildDrawList(UiDrawList list)
    {
        list.items.Clear();
        list.reused = list.rebuilt = 0;
        var nodes = Snapshot(out _);
        var hints = _hints;
        hints.Clear();
        for (var i = 0; i < nodes.Count; i++)
        {
            while (hints.Count > 0 && hints.Peek().node.end <= i) KeyHint(hints.Pop(), list);
            var node = nodes[i];
            var comps = node.go.components;
            for (var k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c is Graphic g && g.isActiveAndEnabled && g.DrawColor.a > 0f) g.Populate(node, list);
                else if (c is Button { key: not Key.None, showKeyHint: true } b && b.isActiveAndEnabled) hints.Push((node, b));
            }
        }
        while (hints.Count > 0) KeyHint(hints.Pop(), list);
    }

    // ---------- layout ----------

    /// <summary>Lays out every shown tree and flattens it in drawing order; <paramref name="barrier"/> is the index
    /// of the topmost modal panel (0 when none): nothing before it takes pointer input. The list and its nodes are
    /// reused by the next call.</summary>
    internal List<UiNode> Snapshot(out int barrier)
    {
        _nodes.Clear();
        barrier = 0;
        var flip = new Matrix3x2(1, 0, 0, -1, 0, ScreenHeight);
        foreach (var canvas in SortedCanvases())
        {
            var rect = canvas.PlaceRoot();
            Visit(canvas.transform, canvas.transform.localToWorldMatrix, rect, null, ref barrier, flip);
        }
        return _nodes;
    }

    UiNode NextNode()
    {
        var i = _nodes.Count;
        if (i == _nodePool.Count) _nodePool.Add(new UiNode());
        var node = _nodePool[i];
        _nodes.Add(node);
        return node;
    }

    void Visit(Transform t, Matrix4x4 world, Rect rect, Vector2[]? clip, ref int barrier, Matrix3x2 flip)
    {
        var go = t.gameObject;
        var node = NextNode();
        node.go = go;
        node.rt = go.GetComponent<RectTransform>();
        node.toScreen = new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42) * flip;
        node.rect = rect;
        node.clip = clip;
        node.index = _nodes.Count - 1;
        var childClip = clip;
        var comps = go.components;
        for (var k = 0; k < comps.Count; k++)
        {
            if (comps[k] is not Behaviour { isActiveAndEnabled: true } b) continue;
            if (b is ModalBlocker) barrier = node.index;
            else if (b is RectMask rm) childClip = rm.ClipFor(node, clip);
            else if (b is CircleMask cm) childClip = cm.ClipFor(node, clip);
        }
        var children = t.children;
        for (var k = 0; k < children.Count; k++)
        {
            var child = children[k];
            var cgo = child.gameObject;
            if (!cgo.activeInHierarchy) continue;
            if (cgo.GetComponent<Canvas>() is { enabled: false }) continue;
            var crect = cgo.GetComponent<RectTransform>()?.Resolve(rect) ?? rect;
            var local = Matrix4x4.CreateScale(child.localScale) * Matrix4x4.CreateFromQuaternion(child.localRotation) * Matrix4x4.CreateTranslation(child.localPosition);
            Visit(child, local * world, crect, childClip, ref barrier, flip);
        }
        node.end = _nodes.Count;
    }

    internal     static Vector2[] Intersect(Vector2[]? outer, Vector2[] inner) => outer is null ? inner : UiGeometry.IntersectConvex(inner, outer);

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
        var chain = _chain;
        chain.Clear();
        for (var t = hit?.transform; t is not null; t = t.parent) chain.Add(t.gameObject);
        if (SameObjects(chain, _hovered)) return; // resting over the same thing: nothing to tell anyone
        foreach (var old in _hovered.ToArray())
            if (!chain.Contains(old)) Send<IPointerExitHandler>(old, h => h.OnPointerExit(_pointer));
        foreach (var now in chain.ToArray())
            if (!_hovered.Contains(now)) Send<IPointerEnterHandler>(now, h => h.OnPointerEnter(_pointer));
        _hovered.Clear();
        _hovered.AddRange(chain);
    }

    static bool SameObjects(List<GameObject> a, List<GameObject> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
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
        var top = _topKeys;
        top.Clear();
        for (var i = barrier; i < nodes.Count; i++)
            foreach (var c in nodes[i].go.components)
                if (c is Button { key: not Key.None, interactable: true } b && b.isActiveAndEnabled)
                    top[b.key] = (b, nodes[i]); // later in drawing order wins
        if (input.AnyKeyDown)
            foreach (var (key, (button, node)) in top)
            {
                if (!input.GetKeyDown(key) || _keyPresses.ContainsKey(key)) continue;
                KeyPressed(key, button, node);
            }
        if (_keyPresses.Count == 0) return;
        _keyRelease.Clear();
        foreach (var (key, go) in _keyPresses) _keyRelease.Add((key, go));
        foreach (var (key, go) in _keyRelease)
        {
            if (!input.GetKeyUp(key) && input.GetKey(key) && go.Exists()) continue;
            KeyReleased(key, go, clicked: input.GetKeyUp(key));
        }
    }

    // Apart from the loops above: a lambda's captured event made inside a loop costs an object every pass,
    // every frame a key is held, even when the pass goes on to the next key.
    void KeyPressed(Key key, Button button, UiNode node)
    {
        _keyPresses[key] = button.gameObject;
        var e = KeyEvent(key, node);
        Send<IPointerDownHandler>(button.gameObject, h => h.OnPointerDown(e));
    }

    void KeyReleased(Key key, GameObject go, bool clicked)
    {
        _keyPresses.Remove(key);
        var e = KeyEvent(key, null);
        Send<IPointerUpHandler>(go, h => h.OnPointerUp(e));
        if (clicked) Send<IPointerClickHandler>(go, h => h.OnPointerClick(e));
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

    /// <summary>What a button's key hint is drawn from, and the hint last drawn from it.</summary>
    internal sealed class HintCache
    {
        public (Matrix3x2 toScreen, Rect rect, Vector2[]? clip, bool interactable, Key key, string? label) look;
        public UiMesh mesh = null!;
        public UiTextRun run = null!;
    }

    /// <summary>A small dark tab with the key's name on the button's top-right corner.</summary>
    static void KeyHint((UiNode node, Button button) h, UiDrawList list)
    {
        var (node, button) = h;
        var look = (node.toScreen, node.rect, node.clip, button.interactable, button.key, button.keyHint);
        var cache = button.hintCache;
        if (cache is null || cache.look != look)
        {
            cache = button.hintCache = new HintCache { look = look };
            BuildKeyHint(node, button, cache);
            list.rebuilt++;
        }
        else list.reused++;
        list.items.Add(cache.mesh);
        list.items.Add(cache.run);
    }

    static void BuildKeyHint(UiNode node, Button button, HintCache cache)
    {
        var r = node.rect;
        var pixelsPerUnit = MathF.Max(1e-3f, new Vector2(node.toScreen.M21, node.toScreen.M22).Length());
        // Never under 13 pixels on screen, even where that is more than the usual 24 units (small windows).
        var size = Button.KeyHintSize(r.height, pixelsPerUnit);
        var font = Font.Default.bold;
        var label = button.keyHintText;
        var settings = new TextSettings(font, size, FontStyle.Normal, 1f, TextAnchor.MiddleCenter,
            HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, false, new Rect(0, 0, 1e5f, 1e5f));
        var textWidth = TextLayout.Build(label, settings).width;
        var pad = size * 0.3f;
        // A tab straddling the top-right corner, so it stays clear of a centred label even on small buttons.
        var boxHeight = size * 1.3f;
        var box = new Rect(r.xMax + size * 0.25f - textWidth - 2 * pad, r.yMax + size * Button.KeyHintRise - boxHeight, textWidth + 2 * pad, boxHeight);
        var dim = button.interactable ? 1f : 0.45f;
        var mesh = new UiMesh { source = button };
        new UiMeshWriter(node, mesh).AddQuad(box, Vector2.Zero, Vector2.One, HintBack.WithAlpha(HintBack.a * dim));
        cache.mesh = mesh;
        var layout = TextLayout.Build(label, settings with { rect = box });
        var run = UiTextRun.In(node, button, size);
        foreach (var g in layout.glyphs)
            run.glyphs.Add(new UiGlyph(g.codepoint, g.font, node.ToScreen(new Vector2(g.x, g.y)), HintText.WithAlpha(dim)));
        cache.run = run;
    }
}
