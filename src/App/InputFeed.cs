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

/// <summary>Copies the window's keyboard and mouse into the engine once per frame.</summary>
internal static class InputFeed
{
    static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    public static void Poll(InputState input)
    {
        foreach (var (key, rk) in KeyMap.Pairs)
        {
            // A tap that went down and up since the last poll still reaches the game as a press.
            if (Raylib.IsKeyPressed(rk)) input.SetKey(key, true);
            input.SetKey(key, Raylib.IsKeyDown(rk));
        }
        for (var b = 0; b < Buttons.Length; b++)
        {
            if (Raylib.IsMouseButtonPressed(Buttons[b])) input.SetMouseButton(b, true);
            input.SetMouseButton(b, Raylib.IsMouseButtonDown(Buttons[b]));
        }
        input.MousePosition = Raylib.GetMousePosition();
        input.ScrollDelta += Raylib.GetMouseWheelMove();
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
