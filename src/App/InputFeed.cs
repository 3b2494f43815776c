using Raylib_cs;
using RushCity.Platform;

namespace RushCity.App;

/// <summary>Which Raylib key stands for each of the engine's keys.</summary>
internal static class KeyMap
{
    public static readonly IReadOnlyList<(Key Key, KeyboardKey Raylib)> Pairs = Build();

    static (Key, KeyboardKey)[] Build()
    {
        var pairs = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++) pairs.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) pairs.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) pairs.Add((Key.F1 + i, KeyboardKey.F1 + i));
        pairs.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        ]);
        return pairs.ToArray();
    }
}

/// <summary>What the window reports about keys and buttons since its last poll; the window's library in the game,
/// a stand-in in tests.</summary>
internal interface IInputSource
{
    bool IsKeyDown(KeyboardKey key);
    bool IsKeyPressed(KeyboardKey key);
    /// <summary>The next key that went down since the last poll (0 when none is left), even one already let go.</summary>
    int NextKeyPressed();
    bool IsMouseDown(MouseButton button);
    bool IsMousePressed(MouseButton button);
    /// <summary>The button went down and up again within the last poll, over the window; asked once a poll.</summary>
    bool TappedWithinPoll(int button);
    System.Numerics.Vector2 MousePosition { get; }
    float WheelMove { get; }
}

internal sealed class RaylibInputSource : IInputSource
{
    public static readonly RaylibInputSource Instance = new();

    /// <summary>The X server's own record of button events, where there is one; set once the window is open.</summary>
    public RawMouseButtons? Raw { get; set; }

    public void BeginPoll() => Raw?.Poll();
    public bool TappedWithinPoll(int button) => Raw is { } raw && raw.TakeTap(button) && Raylib.IsCursorOnScreen();
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsKeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);
    public int NextKeyPressed() => Raylib.GetKeyPressed();
    public bool IsMouseDown(MouseButton button) => Raylib.IsMouseButtonDown(button);
    public bool IsMousePressed(MouseButton button) => Raylib.IsMouseButtonPressed(button);
    public System.Numerics.Vector2 MousePosition => Raylib.GetMousePosition();
    public float WheelMove => Raylib.GetMouseWheelMove();
}

/// <summary>Copies the window's keyboard and mouse into the engine once per frame.</summary>
internal static class InputFeed
{
    static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    static readonly Dictionary<int, Key> ByRaylib = Reverse();

    static Dictionary<int, Key> Reverse()
    {
        var d = new Dictionary<int, Key>();
        foreach (var (key, rk) in KeyMap.Pairs) d[(int)rk] = key;
        return d;
    }

    public static void Poll(InputState input)
    {
        RaylibInputSource.Instance.BeginPoll();
        Poll(input, RaylibInputSource.Instance);
    }

    internal static void Poll(InputState input, IInputSource source)
    {
        // Taps that went down and up within one poll are only in the queue of pressed keys: each reaches the
        // game as a press here and as a release just below, so the frame sees both.
        for (var k = source.NextKeyPressed(); k != 0; k = source.NextKeyPressed())
            if (ByRaylib.TryGetValue(k, out var tapped)) input.SetKey(tapped, true);
        var pairs = KeyMap.Pairs;
        for (var i = 0; i < pairs.Count; i++) // by index: a foreach over the interface boxes its enumerator
        {
            var (key, rk) = pairs[i];
            if (source.IsKeyPressed(rk)) input.SetKey(key, true);
            input.SetKey(key, source.IsKeyDown(rk));
        }
        for (var b = 0; b < Buttons.Length; b++)
        {
            // A click within one poll shows only in the event record: a press here, the release just below.
            var tapped = source.TappedWithinPoll(b);
            if (source.IsMousePressed(Buttons[b]) || tapped) input.SetMouseButton(b, true);
            input.SetMouseButton(b, source.IsMouseDown(Buttons[b]));
        }
        input.MousePosition = source.MousePosition;
        input.ScrollDelta += source.WheelMove;
    }
}

/// <summary>Takes or frees the window's pointer as the engine decides (held for a camera, free when paused).</summary>
internal sealed class PointerHold
{
    bool _held, _hidden;

    public void Apply(InputState input)
    {
        var held = input.CursorHeld;
        if (held != _held)
        {
            _held = held;
            if (held) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            _hidden = held;
        }
        if (held) return;
        var hidden = !input.CursorVisible && input.HasFocus;
        if (hidden == _hidden) return;
        _hidden = hidden;
        if (hidden) Raylib.HideCursor();
        else Raylib.ShowCursor();
    }
}
