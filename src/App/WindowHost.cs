using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.App;

/// <summary>The desktop window: the shared frame step on the window's clock, with its input, drawing and screenshots,
/// ended through the quit path.</summary>
internal sealed class WindowHost : GameHost
{
    const int StartWidth = 1280, StartHeight = 720;
    const int DefaultFrameRate = 60;

    readonly AppOptions _options;
    readonly List<ScreenshotRequest> _shots;
    readonly Stopwatch _wall = new();
    readonly AllocationWindow _allocation = new();
    readonly PointerHold _pointer = new();
    volatile string? _stopReason;
    int _signals;
    WorldRenderer? _renderer;
    bool _benching, _minimised, _leftLogged;
    int _frameRate, _width, _height;

    WindowHost(AppOptions options, EngineOptions engineOptions) : base(engineOptions)
    {
        _options = options;
        _shots = options.Screenshots.OrderBy(s => s.AfterSeconds).ToList();
        FailOnCallbackError = false; // the engine logs each fault and the frame goes on
        BuildUiList = true;
        Engine.Services.Device.UrlOpener = DesktopDevice.OpenUrl;
    }

    public static int Run(AppOptions options, EngineOptions engineOptions)
    {
        using var host = new WindowHost(options, engineOptions);
        return host.Run();
    }

    void OnSignal(PosixSignalContext ctx)
    {
        // The first signal ends the loop so the quit path can save; a second one is left to kill the process.
        if (Interlocked.Increment(ref _signals) > 1) return;
        ctx.Cancel = true;
        _stopReason = ctx.Signal.ToString();
    }

    int Run()
    {
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        var engine = Engine;
        GameSetup.Install(engine);
        _options.ApplyTo(engine);
        if (!Program.KnowsScene(engine, _options.Scene)) return 2;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is fixed when the window opens and costs dearly under software rendering: only the
        // quality levels that ask for it get it.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (QualityProfile.For(engine.Services.Graphics.QualityLevel).multisample > 0) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(StartWidth, StartHeight, "Rush City");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (is a display available?); use --headless to run without one");
            engine.Shutdown();
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        using var rawButtons = RawMouseButtons.TryOpen();
        RaylibInputSource.Instance.Raw = rawButtons;
        if (_options.WindowSize is var (ww, wh)) OpenAt(ww, wh);
        else FitToMonitor();
        Log.Info($"Window opened {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");

        _wall.Start();
        try
        {
            _renderer = new WorldRenderer();
            AudioBackend.Init(engine);
            UpdateScreenSize();

            Script = Program.LoadScript(_options);
            engine.LoadFirstScene(_options.Scene ?? GameSetup.FirstScene);
            var bench = _options.BenchSeconds is double bs ? new Bench.WindowMeter(bs, _options.BenchWarmUpSeconds) : null;
            _benching = bench is not null;
            if (_benching) Raylib.SetTargetFPS(0); // measure the headroom, not the cap

            while (true)
            {
                if (_stopReason is not null) break;
                if (Raylib.WindowShouldClose()) { _stopReason = "window closed"; break; }
                if (engine.QuitRequested || engine.IsShutDown) { _stopReason = "quit requested"; break; }
                if (_options.QuitAfterSeconds is double qa && _wall.Elapsed.TotalSeconds >= qa && !WaitingForGameClockShots(qa))
                {
                    _stopReason = "--quit-after";
                    break;
                }

                StepFrame();
                if (bench is not null && bench.Tick(_wall.Elapsed.TotalSeconds)) { _stopReason = "--bench"; break; }
            }
            if (bench is not null) Console.Out.WriteLine(bench.Report(_options.Scene!, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }
        finally
        {
            _stopReason ??= "error";
            if (!engine.IsShutDown) Quit();
            else if (!_leftLogged) Log.Info($"Leaving ({_stopReason})");
            _renderer?.Dispose();
            AudioBackend.Shutdown();
            Raylib.CloseWindow();
        }

        foreach (var missed in _shots)
            Console.Error.WriteLine($"[warning] screenshot {missed.Path} was not taken: the run ended before {missed.AfterSeconds.ToString(CultureInfo.InvariantCulture)} s");
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window run: {FramesRun} frames drawn, {SimulatedSeconds:0.00} s simulated, {_wall.Elapsed.TotalSeconds:0.000} s wall{_allocation.Summary()}"));
        return 0;
    }

    protected override void BeginFrame()
    {
        var wanted = Engine.Services.Graphics.TargetFrameRate;
        wanted = wanted > 0 ? wanted : DefaultFrameRate;
        if (wanted != _frameRate && !_benching) Raylib.SetTargetFPS(_frameRate = wanted);

        // Minimising pauses; losing focus (alt-tab) does not.
        var nowMinimised = Raylib.IsWindowMinimized();
        if (nowMinimised != _minimised) Engine.SendPause(_minimised = nowMinimised);
        if (!_minimised) KeepLeastSize();

        UpdateScreenSize();
        Raylib.BeginDrawing();
    }

    // A script stands in for the keyboard and mouse, focus included, so this is read only without one.
    protected override void ReadInput()
    {
        Engine.Input.HasFocus = Raylib.IsWindowFocused();
        InputFeed.Poll(Engine.Input);
    }

    // The last frame's time, as measured when it was shown.
    protected override float NextFrameSeconds() => Math.Clamp(Raylib.GetFrameTime(), 0f, 1f);

    protected override void Draw()
    {
        _renderer?.Draw(Engine, _width, _height);
        PhysicsDebugOverlay.Draw(Engine);
        UiRenderer.Draw(UiList);
        if (_options.DebugOverlay) Raylib.DrawFPS(10, 10);
    }

    protected override void EndFrame()
    {
        if (FramesRun % 300 == 0) _allocation.Mark();
        TakeDueScreenshots(_wall.Elapsed.TotalSeconds, Time.unscaledTime);
        Raylib.EndDrawing();
        _pointer.Apply(Engine.Input);
        if (FramesRun == 1) Log.Info(string.Create(CultureInfo.InvariantCulture, $"First frame shown {SecondsSinceStart():0.00} s after start"));
    }

    protected override void OnQuitting()
    {
        _leftLogged = true;
        Log.Info($"Leaving ({_stopReason ?? "quit requested"})");
    }

    /// <summary>A loaded machine runs the game's clock behind the wall's: shots asked for on the game's clock are
    /// still taken after the quit time, for as long again at most.</summary>
    bool WaitingForGameClockShots(double quitAfter)
    {
        if (_wall.Elapsed.TotalSeconds >= quitAfter * 2) return false;
        foreach (var shot in _shots)
            if (shot.OnGameClock) return true;
        return false;
    }

    static bool Due(in ScreenshotRequest shot, double wallSeconds, double gameSeconds)
        => (shot.OnGameClock ? gameSeconds : wallSeconds) >= shot.AfterSeconds;

    /// <summary>Least window size the screens are laid out for.</summary>
    public const int MinWidth = 800, MinHeight = 600;

    static (int width, int height) s_least = (MinWidth, MinHeight);

    static void FitToMonitor()
    {
        var (mw, mh) = MonitorSize();
        var (w, h) = FitWindow(mw, mh);
        SetLeastSize(mw, mh);
        if (w == StartWidth && h == StartHeight) return;
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        Log.Info($"The screen is {mw}x{mh}; the window opens at {w}x{h}");
    }

    static (int, int) MonitorSize()
    {
        var monitor = Raylib.GetCurrentMonitor();
        return (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    static void SetLeastSize(int monitorWidth, int monitorHeight)
    {
        s_least = LeastSize(monitorWidth, monitorHeight);
        Raylib.SetWindowMinSize(s_least.width, s_least.height);
    }

    /// <summary>A size asked for with --window-size, never below the least size.</summary>
    static void OpenAt(int width, int height)
    {
        var (mw, mh) = MonitorSize();
        SetLeastSize(mw, mh);
        var (w, h) = KeptAtLeast(width, height, s_least);
        if ((w, h) != (width, height)) Log.Warning($"The window cannot be smaller than {s_least.width}x{s_least.height}: it opens at {w}x{h}");
        Raylib.SetWindowSize(w, h);
    }

    /// <summary>The window manager may ignore the least size (or there may be none): a window made smaller is
    /// grown back at once.</summary>
    static void KeepLeastSize()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0 || Raylib.IsWindowFullscreen()) return;
        var kept = KeptAtLeast(w, h, s_least);
        if (kept == (w, h)) return;
        Raylib.SetWindowSize(kept.width, kept.height);
        if (s_toldLeast) return; // a drag below it would say so every frame
        s_toldLeast = true;
        Log.Info($"The window cannot be smaller than {s_least.width}x{s_least.height}: {w}x{h} grown back to {kept.width}x{kept.height}");
    }

    static bool s_toldLeast;

    /// <summary>The least window size on a monitor of that size: 800x600, or the monitor where it is smaller.</summary>
    internal static (int width, int height) LeastSize(int monitorWidth, int monitorHeight)
        => (monitorWidth > 0 ? Math.Min(MinWidth, monitorWidth) : MinWidth, monitorHeight > 0 ? Math.Min(MinHeight, monitorHeight) : MinHeight);

    /// <summary>A window size with each side raised to at least the least size.</summary>
    internal static (int width, int height) KeptAtLeast(int width, int height, (int width, int height) least)
        => (Math.Max(width, least.width), Math.Max(height, least.height));

    /// <summary>The opening size: 1280x720 when the monitor holds it, else the largest 16:9 size within nine
    /// tenths of it (room for the title bar and panels), never below the least size unless the monitor is smaller.</summary>
    internal static (int width, int height) FitWindow(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (StartWidth, StartHeight); // unknown: keep the default
        if (monitorWidth >= StartWidth && monitorHeight >= StartHeight) return (StartWidth, StartHeight);
        var scale = Math.Min(monitorWidth * 0.9 / StartWidth, monitorHeight * 0.9 / StartHeight);
        int w = (int)(StartWidth * scale), h = (int)(StartHeight * scale);
        w = Math.Min(Math.Max(w, MinWidth), monitorWidth);
        h = Math.Min(Math.Max(h, MinHeight), monitorHeight);
        return (w, h);
    }

    static double SecondsSinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    void UpdateScreenSize()
    {
        var device = Engine.Services.Device;
        device.ScreenWidth = _width = Raylib.GetScreenWidth();
        device.ScreenHeight = _height = Raylib.GetScreenHeight();
    }

    void TakeDueScreenshots(double wallSeconds, double gameSeconds)
    {
        var due = false;
        foreach (var shot in _shots) due |= Due(shot, wallSeconds, gameSeconds);
        if (!due) return;
        // Flush batched 2D drawing so the grab holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            for (var i = 0; i < _shots.Count; i++)
            {
                if (!Due(_shots[i], wallSeconds, gameSeconds)) continue;
                var path = Path.GetFullPath(_shots[i].Path);
                _shots.RemoveAt(i--);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (Raylib.ExportImage(image, path)) Log.Info($"Screenshot saved to {path}");
                else Log.Warning($"Screenshot could not be written to {path}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>Memory the main thread allocated a frame over the last whole 300 frames of a run.</summary>
internal sealed class AllocationWindow
{
    long _before = -1, _after = -1;

    public void Mark()
    {
        _before = _after;
        _after = GC.GetAllocatedBytesForCurrentThread();
    }

    public string Summary() => _before < 0
        ? ""
        : string.Create(CultureInfo.InvariantCulture, $"; {(_after - _before) / 300.0:0} bytes allocated a frame over 300 frames");
}
