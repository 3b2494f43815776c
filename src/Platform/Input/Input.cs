using System.Numerics;

namespace RushCity.Platform;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash,
}

/// <summary>
/// The input the host feeds in: what is held right now. The engine turns it into per-frame "went down" and
/// "went up" edges at the start of each frame, so a press and release between two frames still counts.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = new(), _prevHeld = new(), _down = new(), _up = new();
    readonly HashSet<Key> _pressedSinceFrame = new(), _releasedSinceFrame = new();
    readonly bool[] _mouse = new bool[3], _prevMouse = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    readonly bool[] _mousePressedSince = new bool[3], _mouseReleasedSince = new bool[3];

    public Vector2 MousePosition { get; set; }
    public float ScrollDelta { get; set; }
    float _frameScroll;

    // ---- host side ----

    public void SetKey(Key key, bool held)
    {
        if (held)
        {
            if (_held.Add(key)) _pressedSinceFrame.Add(key);
        }
        else if (_held.Remove(key)) _releasedSinceFrame.Add(key);
    }

    public void SetMouseButton(int button, bool held)
    {
        if (button is < 0 or > 2) return;
        if (held && !_mouse[button]) _mousePressedSince[button] = true;
        if (!held && _mouse[button]) _mouseReleasedSince[button] = true;
        _mouse[button] = held;
    }

    /// <summary>Called by the engine at the start of every frame.</summary>
    internal void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        foreach (var k in _pressedSinceFrame) if (!_prevHeld.Contains(k) || _releasedSinceFrame.Contains(k)) _down.Add(k);
        foreach (var k in _releasedSinceFrame) if (_prevHeld.Contains(k) || _pressedSinceFrame.Contains(k)) _up.Add(k);
        _pressedSinceFrame.Clear();
        _releasedSinceFrame.Clear();
        _prevHeld.Clear();
        foreach (var k in _held) _prevHeld.Add(k); // UnionWith would box the enumerator every frame
        for (var i = 0; i < 3; i++)
        {
            _mouseDown[i] = _mousePressedSince[i];
            _mouseUp[i] = _mouseReleasedSince[i];
            _mousePressedSince[i] = _mouseReleasedSince[i] = false;
            _prevMouse[i] = _mouse[i];
        }
        _frameScroll = ScrollDelta;
        ScrollDelta = 0f;
        var engine = GameEngine.CurrentOrNull;
        UpdatePointer(engine);
        UpdateAxes(engine?.TimeState.unscaledDeltaTime ?? 0f);
        UpdateTouch();
    }

    /// <summary>Called by the engine once a frame, after the UI's pointer dispatch has pressed its buttons.</summary>
    internal void LatchVirtualButtons() => Virtual.Latch();

    // ---- mouse movement and the held pointer ----

    Vector2 _lastMouse, _mouseDelta;
    bool _mouseSeen, _cursorHeld;
    int _skipDeltaFrames;

    /// <summary>Host: whether the window has the keyboard and mouse (false after alt-tab).</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Set by the engine while the app is in the background.</summary>
    internal bool AppPaused { get; set; }

    /// <summary>The clock of the engine this input belongs to.</summary>
    internal TimeState? Clock { get; set; }

    /// <summary>
    /// Whether the game's own reads (<see cref="Input"/>, <see cref="VirtualButtons"/>) see the keys, mouse and
    /// buttons: not while the app is in the background, nor while play is stopped (time scale 0), when only the
    /// UI's panels take them. The UI's dispatch reads this state directly and always sees them.
    /// </summary>
    public bool GameHearsInput => !AppPaused && (Clock is null || Clock.timeScale > 0f);

    /// <summary>What the game asks for; see <see cref="CursorHeld"/> for what it gets.</summary>
    public CursorLockMode CursorLock { get; set; }

    /// <summary>What the game asks for when the pointer is not held.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>
    /// The pointer is held (locked to the window and hidden, for a third-person camera) while the game asks for it,
    /// the window has focus and play is not paused (time scale 0, or the app in the background). Worked out at the
    /// start of each frame; hosts apply it after the frame.
    /// </summary>
    public bool CursorHeld => _cursorHeld;

    /// <summary>Window pixels the mouse moved since the last frame (right and down are positive).</summary>
    public Vector2 MouseDelta => _mouseDelta;

    void UpdatePointer(GameEngine? engine)
    {
        var playing = engine is null || engine.TimeState.timeScale > 0f;
        var held = CursorLock == CursorLockMode.Locked && HasFocus && !AppPaused && playing;
        // The host moves the pointer when it takes or frees it, after the frame that changed the hold: the jump
        // shows in the next frame's position and is not the player's, so that frame's movement goes too.
        if (held != _cursorHeld) _skipDeltaFrames = 2;
        _cursorHeld = held;
        var pos = MousePosition;
        if (!_mouseSeen || _skipDeltaFrames > 0 || !HasFocus) _lastMouse = pos;
        _mouseSeen = true;
        if (_skipDeltaFrames > 0) _skipDeltaFrames--;
        _mouseDelta = pos - _lastMouse;
        _lastMouse = pos;
    }

    // ---- axes ----

    /// <summary>Units an axis moves a second towards a held key's value, and back to rest once let go.</summary>
    const float AxisSensitivity = 3f, AxisGravity = 3f;

    /// <summary>Mouse axes: units per window pixel moved, and per wheel notch.</summary>
    const float MouseAxisScale = 0.1f;

    readonly record struct KeyAxis(string Name, Key Negative, Key AltNegative, Key Positive, Key AltPositive);

    static readonly KeyAxis[] KeyAxes =
    [
        new("Horizontal", Key.A, Key.LeftArrow, Key.D, Key.RightArrow),
        new("Vertical", Key.S, Key.DownArrow, Key.W, Key.UpArrow),
    ];

    readonly float[] _axis = new float[KeyAxes.Length];
    readonly HashSet<string> _unknownAxes = new();

    float RawKeyAxis(int i)
    {
        var a = KeyAxes[i];
        var v = 0f;
        if (GetKey(a.Positive) || GetKey(a.AltPositive)) v += 1f;
        if (GetKey(a.Negative) || GetKey(a.AltNegative)) v -= 1f;
        return v;
    }

    void UpdateAxes(float dt)
    {
        for (var i = 0; i < _axis.Length; i++)
        {
            var target = RawKeyAxis(i);
            var v = _axis[i];
            if (target != 0f && v != 0f && MathF.Sign(target) != MathF.Sign(v)) v = 0f; // reversing snaps through rest
            var rate = target == 0f ? AxisGravity : AxisSensitivity;
            v = v < target ? MathF.Min(target, v + rate * dt) : MathF.Max(target, v - rate * dt);
            _axis[i] = v;
        }
    }

    int KeyAxisIndex(string name)
    {
        for (var i = 0; i < KeyAxes.Length; i++)
            if (KeyAxes[i].Name == name) return i;
        return -1;
    }

    /// <summary>"Horizontal" (A/D, left/right arrows) and "Vertical" (S/W, down/up arrows) eased towards -1..1;
    /// "Mouse X", "Mouse Y" (up is positive) and "Mouse ScrollWheel" as they are.</summary>
    public float GetAxis(string name)
    {
        var i = KeyAxisIndex(name);
        return i >= 0 ? _axis[i] : MouseAxis(name);
    }

    /// <summary>As <see cref="GetAxis"/> with no easing: -1, 0 or 1 for the key axes.</summary>
    public float GetAxisRaw(string name)
    {
        var i = KeyAxisIndex(name);
        return i >= 0 ? RawKeyAxis(i) : MouseAxis(name);
    }

    float MouseAxis(string name)
    {
        switch (name)
        {
            case "Mouse X": return _mouseDelta.X * MouseAxisScale;
            case "Mouse Y": return -_mouseDelta.Y * MouseAxisScale;
            case "Mouse ScrollWheel": return _frameScroll * MouseAxisScale;
        }
        if (_unknownAxes.Add(name ?? "")) Log.Warning($"Input axis '{name}' is not set up; it reads 0");
        return 0f;
    }

    // ---- touch 0: the left mouse button ----

    Touch _touch;
    bool _touchLive, _touchEndPending;

    void UpdateTouch()
    {
        // Touches count from the bottom-left, as UI space does; the mouse counts from the top-left.
        var engine = GameEngine.CurrentOrNull;
        var h = engine?.Services.Device.ScreenHeight ?? 0;
        var pos = new Vector2(MousePosition.X, h - MousePosition.Y);
        var dt = engine?.TimeState.unscaledDeltaTime ?? 0f;
        if (_touchLive && _touch.phase == TouchPhase.Ended) _touchLive = false; // an ended touch shows for one frame
        if (_mouseDown[0])
        {
            _touch = new Touch(0, pos, Vector2.Zero, dt, TouchPhase.Began);
            _touchLive = true;
            // Pressed and released between two frames: it begins now and ends next frame.
            _touchEndPending = !_mouse[0];
            return;
        }
        if (!_touchLive) return;
        var phase = _touchEndPending || !_mouse[0] ? TouchPhase.Ended : pos != _touch.position ? TouchPhase.Moved : TouchPhase.Stationary;
        _touchEndPending = false;
        _touch = new Touch(0, pos, pos - _touch.position, dt, phase);
    }

    /// <summary>1 while the left button is held and in the frame it went up; 0 otherwise.</summary>
    public int TouchCount => _touchLive ? 1 : 0;

    public Touch GetTouch(int index) => index == 0 && TouchCount > 0
        ? _touch
        : throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch");

    // ---- named virtual buttons ----

    internal readonly VirtualButtonState Virtual = new();

    // ---- actions ----

    InputActionMap? _actions;

    /// <summary>The named actions read from these keys, mouse buttons and on-screen buttons.</summary>
    public InputActionMap Actions => _actions ??= new InputActionMap(this);

    // ---- game side ----

    public bool GetKey(Key k) => _held.Contains(k) || _down.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && (_mouse[b] || _mouseDown[b]);
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && _mouseUp[b];
    public float FrameScroll => _frameScroll;
    public bool AnyKeyDown => _down.Count > 0 || _mouseDown[0] || _mouseDown[1] || _mouseDown[2];
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are window pixels with the origin at the bottom-left, the same
/// space the UI lays itself out in.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, float deltaTime, TouchPhase phase);

/// <summary>
/// Named buttons that on-screen controls press and release. Edges latch at the start of each frame: a press made
/// by the UI reads as "went down" in that same frame; one made by game code during a frame reads so in the next.
/// </summary>
internal sealed class VirtualButtonState
{
    readonly HashSet<string> _held = new(), _pressedSince = new(), _releasedSince = new(), _down = new(), _up = new();

    public void SetDown(string name)
    {
        if (_held.Add(name)) _pressedSince.Add(name);
    }

    public void SetUp(string name)
    {
        if (_held.Remove(name)) _releasedSince.Add(name);
    }

    public void ReleaseAll()
    {
        foreach (var n in _held) _releasedSince.Add(n);
        _held.Clear();
    }

    public void Latch()
    {
        _down.Clear();
        _up.Clear();
        foreach (var n in _pressedSince) _down.Add(n);
        foreach (var n in _releasedSince) _up.Add(n);
        _pressedSince.Clear();
        _releasedSince.Clear();
    }

    public bool Get(string name) => _held.Contains(name) || _down.Contains(name);
    public bool GetDown(string name) => _down.Contains(name);
    public bool GetUp(string name) => _up.Contains(name);
}

/// <summary>The game side of the virtual buttons ("NOS" and the other hold buttons).</summary>
public static class VirtualButtons
{
    static VirtualButtonState S => GameEngine.Current.Input.Virtual;
    static bool Heard => GameEngine.Current.Input.GameHearsInput;

    public static void SetButtonDown(string name) => S.SetDown(name);
    public static void SetButtonUp(string name) => S.SetUp(name);
    /// <summary>Lets go of every held button, each reading "went up" at the next latch.</summary>
    public static void ReleaseAll() => S.ReleaseAll();
    // A button with no name (a control the game left unbound) is never pressed.
    public static bool GetButton(string? name) => name is not null && Heard && S.Get(name);
    public static bool GetButtonDown(string? name) => name is not null && Heard && S.GetDown(name);
    public static bool GetButtonUp(string? name) => name is not null && Heard && S.GetUp(name);
}

/// <summary>Keyboard and mouse as the game hears them: silent while play is stopped or the app is in the
/// background (see <see cref="InputState.GameHearsInput"/>), so nothing under a panel or an ad reacts. The mouse
/// position is in window pixels, origin top-left.</summary>
public static class Input
{
    static InputState S => GameEngine.Current.Input;
    static bool Heard => S.GameHearsInput;

    public static bool GetKey(Key k) => Heard && S.GetKey(k);
    public static bool GetKeyDown(Key k) => Heard && S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => Heard && S.GetKeyUp(k);
    public static bool GetMouseButton(int button) => Heard && S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Heard && S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Heard && S.GetMouseButtonUp(button);
    public static Vector2 mousePosition => S.MousePosition;
    public static float mouseScrollDelta => Heard ? S.FrameScroll : 0f;
    public static bool anyKeyDown => Heard && S.AnyKeyDown;
    public static int touchCount => Heard ? S.TouchCount : 0;
    public static Touch GetTouch(int index) => Heard ? S.GetTouch(index) : throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch");
    public static float GetAxis(string axisName) => Heard ? S.GetAxis(axisName) : 0f;
    public static float GetAxisRaw(string axisName) => Heard ? S.GetAxisRaw(axisName) : 0f;
    /// <summary>Window pixels the mouse moved since the last frame.</summary>
    public static Vector2 mouseDelta => Heard ? S.MouseDelta : Vector2.Zero;
}

public enum CursorLockMode { None, Locked }

/// <summary>The pointer as the game wants it: held for a camera, or free for menus.</summary>
public static class Cursor
{
    static InputState S => GameEngine.Current.Input;

    /// <summary>Locked asks for the pointer to be held; it is let go while paused or out of focus (see <see cref="InputState.CursorHeld"/>).</summary>
    public static CursorLockMode lockState
    {
        get => S.CursorLock;
        set => S.CursorLock = value;
    }

    public static bool visible
    {
        get => S.CursorVisible;
        set => S.CursorVisible = value;
    }
}
