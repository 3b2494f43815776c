using System.Globalization;
using System.Numerics;

namespace RushCity.Platform;

/// <summary>
/// A plain list of timed input events, played through the same input layer a window or a test feeds, so the
/// same script gives the same run. One event a line; "#" starts a comment:
/// <code>
/// 30 key down W          at frame 30 (the first frame is 1)
/// 1.5s key up W          at the first frame starting 1.5 s of real time or later
/// 2s tap Enter           down in that frame, up in the next
/// 2.5s mouse 640 360     the pointer to window pixel (640, 360), origin top-left
/// 2.5s button down left  left, right or middle
/// 2.6s button up left
/// 3s wheel -1            wheel notches, positive away from the player
/// </code>
/// </summary>
public sealed class InputScript
{
    enum Kind { KeyDown, KeyUp, Tap, Mouse, ButtonDown, ButtonUp, Wheel }

    readonly record struct Event(long Frame, double Seconds, Kind Kind, Key Key, int Button, Vector2 Value, int Line);

    readonly Event[] _events;
    readonly bool[] _played;
    readonly List<Key> _tapped = new();
    int _left;

    InputScript(Event[] events)
    {
        _events = events;
        _played = new bool[events.Length];
        _left = events.Length;
    }

    /// <summary>Events in the script (malformed lines left out).</summary>
    public int Count => _events.Length;

    /// <summary>True once every event has been played.</summary>
    public bool Finished => _left == 0 && _tapped.Count == 0;

    /// <summary>How many malformed lines are logged one by one; the rest are only counted.</summary>
    public const int BadLinesLogged = 5;

    /// <summary>Reads a script; malformed lines are left out, the first few logged with their numbers, the rest counted.</summary>
    public static InputScript Parse(string text, string source = "input script")
    {
        var events = new List<Event>();
        var lines = text.Split('\n');
        var bad = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (TryParse(parts, i + 1, out var e, out var why)) events.Add(e);
            else if (++bad <= BadLinesLogged) Log.Warning(Printable($"{source} line {i + 1}: {why}; line skipped: {lines[i].Trim()}"));
        }
        if (bad > BadLinesLogged)
            Log.Warning($"{source}: {bad - BadLinesLogged} more lines could not be read and were skipped ({bad} in all)");
        return new InputScript(events.ToArray());
    }

    /// <summary>The text with control characters written as escapes, so a log line never drives the terminal.</summary>
    static string Printable(string text)
    {
        const int MaxChars = 200; // a bad line may be any length
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, MaxChars) + 16);
        foreach (var c in text)
        {
            if (sb.Length >= MaxChars) { sb.Append('…'); break; }
            if (char.IsControl(c)) sb.Append(c switch { '\t' => "\\t", '\r' => "\\r", _ => $"\\u{(int)c:x4}" });
            else sb.Append(c);
        }
        return sb.ToString();
    }

    static bool TryParse(string[] p, int line, out Event e, out string why)
    {
        e = default;
        long frame = -1;
        double seconds = -1;
        var when = p[0];
        if (when.EndsWith('s'))
        {
            if (!double.TryParse(when[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !double.IsFinite(seconds) || seconds < 0)
            {
                why = $"'{when}' is not a time (seconds, e.g. 1.5s)";
                return false;
            }
        }
        else if (!long.TryParse(when, NumberStyles.None, CultureInfo.InvariantCulture, out frame) || frame < 1)
        {
            why = $"'{when}' is neither a frame number (1 or more) nor a time such as 1.5s";
            return false;
        }
        if (p.Length < 2) { why = "no event after the time"; return false; }
        var verb = p[1].ToLowerInvariant();
        Kind kind;
        Key key = Key.None;
        int button = 0;
        var value = Vector2.Zero;
        switch (verb)
        {
            case "key" when p.Length == 4 && p[2].ToLowerInvariant() is "down" or "up":
                if (!TryKey(p[3], out key, out why)) return false;
                kind = p[2].ToLowerInvariant() == "down" ? Kind.KeyDown : Kind.KeyUp;
                break;
            case "tap" when p.Length == 3:
                if (!TryKey(p[2], out key, out why)) return false;
                kind = Kind.Tap;
                break;
            case "mouse" when p.Length == 4:
                if (!TryFloat(p[2], out var x) || !TryFloat(p[3], out var y)) { why = "mouse needs two numbers, x and y"; return false; }
                kind = Kind.Mouse;
                value = new Vector2(x, y);
                break;
            case "button" when p.Length == 4 && p[2].ToLowerInvariant() is "down" or "up":
                button = p[3].ToLowerInvariant() switch { "left" => 0, "right" => 1, "middle" => 2, _ => -1 };
                if (button < 0) { why = $"'{p[3]}' is not a mouse button (left, right, middle)"; return false; }
                kind = p[2].ToLowerInvariant() == "down" ? Kind.ButtonDown : Kind.ButtonUp;
                break;
            case "wheel" when p.Length == 3:
                if (!TryFloat(p[2], out var notches)) { why = "wheel needs a number of notches"; return false; }
                kind = Kind.Wheel;
                value = new Vector2(0, notches);
                break;
            default:
                why = $"'{string.Join(' ', p[1..])}' is not an event (key down|up K, tap K, mouse X Y, button down|up B, wheel N)";
                return false;
        }
        e = new Event(frame, seconds, kind, key, button, value, line);
        why = "";
        return true;
    }

    static bool TryKey(string name, out Key key, out string why)
    {
        if (Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(name, out _))
        {
            why = "";
            return true;
        }
        why = $"'{name}' is not a key name (A-Z, Alpha0-Alpha9, Space, Enter, Escape, UpArrow, F1, ...)";
        return false;
    }

    static bool TryFloat(string s, out float v)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>Host: call just before each <see cref="GameEngine.Frame"/>; feeds what is due into the engine's input.</summary>
    public void BeforeFrame(GameEngine engine) => BeforeFrame(engine.Input, engine.FrameCount + 1, engine.TimeState.unscaledTime);

    /// <summary>Feeds every event due by the frame about to run (<paramref name="frame"/>, counted from 1)
    /// starting at <paramref name="seconds"/> of real time into <paramref name="input"/>.</summary>
    public void BeforeFrame(InputState input, long frame, double seconds)
    {
        // Taps of the last frame go up now, so they were held for exactly one frame.
        for (var i = 0; i < _tapped.Count; i++) input.SetKey(_tapped[i], false);
        _tapped.Clear();
        if (_left == 0) return;
        // Frame-timed and time-timed events may interleave in any order of lines: each plays once it is due,
        // and events due in the same frame play in the order of their lines.
        for (var i = 0; i < _events.Length; i++)
        {
            if (_played[i] || !Due(_events[i], frame, seconds)) continue;
            _played[i] = true;
            _left--;
            Play(_events[i], input);
        }
    }

    static bool Due(in Event e, long frame, double seconds) => e.Frame >= 0 ? frame >= e.Frame : seconds >= e.Seconds - 1e-9;

    void Play(in Event e, InputState input)
    {
        switch (e.Kind)
        {
            case Kind.KeyDown: input.SetKey(e.Key, true); break;
            case Kind.KeyUp: input.SetKey(e.Key, false); break;
            case Kind.Tap:
                input.SetKey(e.Key, true);
                _tapped.Add(e.Key);
                break;
            case Kind.Mouse: input.MousePosition = e.Value; break;
            case Kind.ButtonDown: input.SetMouseButton(e.Button, true); break;
            case Kind.ButtonUp: input.SetMouseButton(e.Button, false); break;
            case Kind.Wheel: input.ScrollDelta += e.Value.Y; break;
        }
    }
}
