using System.Runtime.InteropServices;
using RushCity.Platform;

namespace RushCity.App;

/// <summary>
/// Which mouse buttons went down and up again since the last look, from the event stream (not the button state):
/// a click shorter than one poll of the window leaves no trace in the state the window library keeps.
/// </summary>
internal sealed class TapLog
{
    readonly bool[] _down = new bool[3], _tapped = new bool[3];

    /// <summary>Starts a new read of events: only a press and release read together make a tap; one half of a
    /// click read now and the other later is a click the window library's state does show.</summary>
    public void BeginBatch() => Array.Clear(_down);

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public void Add(int button, bool pressed)
    {
        if (button is < 0 or > 2) return;
        if (pressed) _down[button] = true;
        else if (_down[button]) { _down[button] = false; _tapped[button] = true; }
    }

    /// <summary>True once for each button pressed and released since the last call; a press still held waits.</summary>
    public bool TakeTap(int button)
    {
        if (button is < 0 or > 2 || !_tapped[button]) return false;
        _tapped[button] = false;
        return true;
    }
}

/// <summary>
/// Mouse button presses and releases read as raw input events from the X server on a connection of our own
/// (XInput 2), so a click shorter than a frame still counts. Off, with one log line, where there is no X display or
/// no XInput 2; the game then relies on the window library's button state alone.
/// </summary>
internal sealed class RawMouseButtons : IDisposable
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    readonly IntPtr _display;
    readonly int _opcode;
    readonly IntPtr _event = Marshal.AllocHGlobal(192 * 2); // an XEvent, with room to spare
    readonly TapLog _log = new();

    RawMouseButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static RawMouseButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = X.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return Off("no X display");
            if (!X.XQueryExtension(display, "XInputExtension", out var opcode, out _, out _))
            {
                X.XCloseDisplay(display);
                return Off("the X server has no XInput");
            }
            // 2.1 or later: raw events keep coming while the window holds the implicit grab of a pressed button.
            int major = 2, minor = 2;
            if (Xi.XIQueryVersion(display, ref major, ref minor) != 0 || (major == 2 && minor < 1))
            {
                X.XCloseDisplay(display);
                return Off("the X server has no XInput 2.1");
            }
            var mask = new byte[3];
            mask[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            mask[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = mask.Length, mask = handle.AddrOfPinnedObject() };
                Xi.XISelectEvents(display, X.XDefaultRootWindow(display), ref em, 1);
            }
            finally { handle.Free(); }
            X.XFlush(display);
            return new RawMouseButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Off(e.Message);
        }
    }

    static RawMouseButtons? Off(string why)
    {
        Log.Info($"Short clicks are read from the window's button state only ({why})");
        return null;
    }

    /// <summary>Reads every event that has come in since the last call.</summary>
    public void Poll()
    {
        _log.BeginBatch();
        while (X.XPending(_display) > 0)
        {
            X.XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (!X.XGetEventData(_display, _event)) continue;
            try
            {
                var type = Marshal.ReadInt32(_event, 36);
                if (type is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                var data = Marshal.ReadIntPtr(_event, 48);
                // X numbers the buttons 1 left, 2 middle, 3 right; the engine 0 left, 1 right, 2 middle.
                var button = Marshal.ReadInt32(data, 56) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                _log.Add(button, type == XI_RawButtonPress);
            }
            finally { X.XFreeEventData(_display, _event); }
        }
    }

    public bool TakeTap(int button) => _log.TakeTap(button);

    public void Dispose()
    {
        X.XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    static class X
    {
        const string Lib = "libX11.so.6";
        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] public static extern int XFlush(IntPtr display);
        [DllImport(Lib)] public static extern int XPending(IntPtr display);
        [DllImport(Lib)] public static extern int XNextEvent(IntPtr display, IntPtr ev);
        [DllImport(Lib)] [return: MarshalAs(UnmanagedType.Bool)] public static extern bool XGetEventData(IntPtr display, IntPtr cookie);
        [DllImport(Lib)] public static extern void XFreeEventData(IntPtr display, IntPtr cookie);
        [DllImport(Lib, CharSet = CharSet.Ansi)] [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    }

    static class Xi
    {
        const string Lib = "libXi.so.6";
        [DllImport(Lib)] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport(Lib)] public static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
    }
}
