namespace RushCity.Platform;

/// <summary>Which half of an axis a binding pushes: none for a plain button action.</summary>
public enum AxisSide { None, Negative, Positive }

enum BindingKind { Key, MouseButton, Wheel, OnScreen }

readonly record struct InputBinding(BindingKind kind, Key key, int mouseButton, string? onScreen, AxisSide side);

/// <summary>
/// A named thing the player does (throttle, jump, change the camera), worked by its bindings: keys, mouse
/// buttons, the wheel, and named on-screen buttons (virtual buttons a HUD button holds down). An axis action
/// adds its positive side and takes off its negative one, so A/D or the arrows make one steer value. Reads go
/// through the same gate as <see cref="Input"/>: nothing is heard while play is stopped or the app is away.
/// </summary>
public sealed class InputAction
{
    readonly InputState _input;
    readonly List<InputBinding> _bindings = new();

    internal InputAction(InputState input, string name, bool axis)
    {
        _input = input;
        this.name = name;
        isAxis = axis;
    }

    public string name { get; }
    public bool isAxis { get; }

    // ---- bindings ----

    public InputAction Key(Key key, AxisSide side = AxisSide.None) => Bind(new InputBinding(BindingKind.Key, key, -1, null, side));
    public InputAction MouseButton(int button) => Bind(new InputBinding(BindingKind.MouseButton, Platform.Key.None, button, null, AxisSide.None));
    /// <summary>The wheel's notches add to the value (towards the player is negative).</summary>
    public InputAction Wheel() => Bind(new InputBinding(BindingKind.Wheel, Platform.Key.None, -1, null, AxisSide.None));
    /// <summary>A named on-screen button (see <see cref="VirtualButtons"/>); the first one is what a bound HUD
    /// button holds down.</summary>
    public InputAction OnScreen(string virtualButton, AxisSide side = AxisSide.None) => Bind(new InputBinding(BindingKind.OnScreen, Platform.Key.None, -1, virtualButton, side));

    InputAction Bind(InputBinding b)
    {
        if (b.kind == BindingKind.Key && b.key == Platform.Key.None) return this;
        _bindings.Add(b);
        return this;
    }

    /// <summary>Puts <paramref name="to"/> in place of every binding of <paramref name="from"/>; false when the
    /// action had none.</summary>
    public bool Rebind(Key from, Key to)
    {
        var found = false;
        for (var i = 0; i < _bindings.Count; i++)
            if (_bindings[i].kind == BindingKind.Key && _bindings[i].key == from)
            {
                _bindings[i] = _bindings[i] with { key = to };
                found = true;
            }
        return found;
    }

    internal void ClearBindings() => _bindings.Clear();

    /// <summary>The first key bound, which a HUD button shows in its corner; None when only buttons work it.</summary>
    public Key firstKey
    {
        get
        {
            foreach (var b in _bindings) if (b.kind == BindingKind.Key) return b.key;
            return Platform.Key.None;
        }
    }

    /// <summary>The keys bound, in order (for an axis both sides).</summary>
    public IEnumerable<Key> keys
    {
        get
        {
            foreach (var b in _bindings) if (b.kind == BindingKind.Key) yield return b.key;
        }
    }

    /// <summary>The mouse buttons bound, in order.</summary>
    public IEnumerable<int> mouseButtons
    {
        get
        {
            foreach (var b in _bindings) if (b.kind == BindingKind.MouseButton) yield return b.mouseButton;
        }
    }

    /// <summary>The virtual button a HUD button bound to this action holds: the first on-screen binding, else the
    /// action's own name.</summary>
    public string onScreenButton
    {
        get
        {
            foreach (var b in _bindings) if (b.kind == BindingKind.OnScreen) return b.onScreen!;
            return name;
        }
    }

    // ---- reads ----

    bool HeldNow(in InputBinding b) => b.kind switch
    {
        BindingKind.Key => _input.GetKey(b.key),
        BindingKind.MouseButton => _input.GetMouseButton(b.mouseButton),
        BindingKind.OnScreen => _input.Virtual.Get(b.onScreen!),
        _ => false,
    };

    bool WentDown(in InputBinding b) => b.kind switch
    {
        BindingKind.Key => _input.GetKeyDown(b.key),
        BindingKind.MouseButton => _input.GetMouseButtonDown(b.mouseButton),
        BindingKind.OnScreen => _input.Virtual.GetDown(b.onScreen!),
        _ => false,
    };

    bool WentUp(in InputBinding b) => b.kind switch
    {
        BindingKind.Key => _input.GetKeyUp(b.key),
        BindingKind.MouseButton => _input.GetMouseButtonUp(b.mouseButton),
        BindingKind.OnScreen => _input.Virtual.GetUp(b.onScreen!),
        _ => false,
    };

    bool Read(in InputBinding b, int edge) => edge switch { 0 => HeldNow(b), 1 => WentDown(b), _ => WentUp(b) };

    bool Any(AxisSide side, int edge)
    {
        if (!_input.GameHearsInput) return false;
        var named = false;
        for (var i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            named |= b.kind == BindingKind.OnScreen;
            if (side != AxisSide.None && b.side != side) continue;
            if (Read(b, edge)) return true;
        }
        // With no on-screen binding of its own the action's name is its on-screen button, so any HUD button bound
        // to an action works it.
        if (side != AxisSide.None || named) return false;
        var own = new InputBinding(BindingKind.OnScreen, Platform.Key.None, -1, name, AxisSide.None);
        return Read(own, edge);
    }

    /// <summary>Held this frame by any of its bindings.</summary>
    public bool isPressed => Any(AxisSide.None, 0);
    /// <summary>One of its bindings went down this frame.</summary>
    public bool wasPressedThisFrame => Any(AxisSide.None, 1);
    /// <summary>One of its bindings went up this frame.</summary>
    public bool wasReleasedThisFrame => Any(AxisSide.None, 2);
    /// <summary>An axis side held this frame (a bike steers left when both are held).</summary>
    public bool IsHeld(AxisSide side) => side == AxisSide.None ? isPressed : Any(side, 0);

    /// <summary>An axis: +1 for its positive side, -1 for its negative, both cancel, plus the wheel's notches; a
    /// button: 1 while held.</summary>
    public float ReadValue()
    {
        if (!isAxis) return isPressed ? 1f : 0f;
        if (!_input.GameHearsInput) return 0f;
        var v = 0f;
        if (Any(AxisSide.Positive, 0)) v += 1f;
        if (Any(AxisSide.Negative, 0)) v -= 1f;
        foreach (var b in _bindings) if (b.kind == BindingKind.Wheel) v += _input.FrameScroll;
        return v;
    }

    public override string ToString() => name;
}

/// <summary>
/// The actions of one engine's input by name. The game defines them and their bindings in one place; controllers
/// read them by name and HUD buttons bind to them. Defining an action again empties its bindings and keeps the
/// object, so a button bound before still follows it.
/// </summary>
public sealed class InputActionMap
{
    readonly InputState _input;
    readonly Dictionary<string, InputAction> _actions = new(StringComparer.Ordinal);
    readonly HashSet<string> _unknown = new(StringComparer.Ordinal);

    internal InputActionMap(InputState input) => _input = input;

    public InputAction Button(string name) => Define(name, axis: false);
    public InputAction Axis(string name) => Define(name, axis: true);

    InputAction Define(string name, bool axis)
    {
        if (_actions.TryGetValue(name, out var a) && a.isAxis == axis)
        {
            a.ClearBindings();
            return a;
        }
        a = new InputAction(_input, name, axis);
        _actions[name] = a;
        return a;
    }

    /// <summary>The action of that name, or null.</summary>
    public InputAction? Find(string? name) => name is not null && _actions.TryGetValue(name, out var a) ? a : null;

    /// <summary>As <see cref="Find"/>, logging a name that is not set up once; it reads as never pressed.</summary>
    internal InputAction? Read(string name)
    {
        if (_actions.TryGetValue(name, out var a)) return a;
        if (_unknown.Add(name)) Log.Warning($"Input action '{name}' is not set up; it reads as never pressed");
        return null;
    }

    public IEnumerable<InputAction> actions => _actions.Values;
}

/// <summary>The game side of the current engine's action map, read by name; a name that is not set up reads
/// as never pressed.</summary>
public static class InputActions
{
    static InputActionMap M => GameEngine.Current.Input.Actions;

    public static InputActionMap map => M;
    public static InputAction? Find(string? name) => M.Find(name);
    /// <summary>As <see cref="Find"/>, logging once a name that is not set up.</summary>
    public static InputAction? Get(string name) => M.Read(name);
    public static bool IsPressed(string? name) => name is not null && M.Read(name) is { isPressed: true };
    public static bool WasPressed(string? name) => name is not null && M.Read(name) is { wasPressedThisFrame: true };
    public static bool WasReleased(string? name) => name is not null && M.Read(name) is { wasReleasedThisFrame: true };
    public static bool IsHeld(string? name, AxisSide side) => name is not null && M.Read(name) is { } a && a.IsHeld(side);
    public static float Value(string? name) => name is null ? 0f : M.Read(name)?.ReadValue() ?? 0f;
}
