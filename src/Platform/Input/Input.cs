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
        _prevHeld.UnionWith(_held);
        for (var i = 0; i < 3; i++)
        {
            _mouseDown[i] = _mousePressedSince[i];
            _mouseUp[i] = _mouseReleasedSince[i];
            _mousePressedSince[i] = _mouseReleasedSince[i] = false;
            _prevMouse[i] = _mouse[i];
        }
        _frameScroll = ScrollDelta;
        ScrollDelta = 0f;
    }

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

/// <summary>Keyboard and mouse of the running engine. The mouse position is in window pixels, origin top-left.</summary>
public static class Input
{
    static InputState S => GameEngine.Current.Input;

    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static Vector2 mousePosition => S.MousePosition;
    public static float mouseScrollDelta => S.FrameScroll;
    public static bool anyKeyDown => S.AnyKeyDown;
}
