using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.App;

/// <summary>The desktop window: feeds input to the engine, runs its frames, draws, and ends through the quit path.</summary>
internal sealed class WindowHost
{
    const int StartWidth = 1280, StartHeight = 720;
    const int DefaultFrameRate = 60;

    readonly AppOptions _options;
    readonly Queue<ScreenshotRequest> _shots;
    volatile string? _stopReason;
    int _signals;

    WindowHost(AppOptions options)
    {
        _options = options;
        _shots = new Queue<ScreenshotRequest>(options.Screenshots.OrderBy(s => s.AfterSeconds));
    }

    public static int Run(AppOptions options, EngineOptions engineOptions) => new WindowHost(options).Run(engineOptions);

    void OnSignal(PosixSignalContext ctx)
    {
        // The first signal ends the loop so the quit path can save; a second one is left to kill the process.
        if (Interlocked.Increment(ref _signals) > 1) return;
        ctx.Cancel = true;
        _stopReason = ctx.Signal.ToString();
    }

    int Run(EngineOptions engineOptions)
    {
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        var engine = new GameEngine(engineOptions);
        engine.Services.Device.UrlOpener = DesktopDevice.OpenUrl;
        GameSetup.Install(engine);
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
        Log.Info($"Window opened {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");

        var wall = Stopwatch.StartNew();
        long frames = 0;
        double simulated = 0;
        WorldRenderer? renderer = null;
        try
        {
            renderer = new WorldRenderer();
            AudioBackend.Init(engine);
            var device = engine.Services.Device;
            var (width, height) = UpdateScreenSize(device);
            engine.Drawing += () =>
            {
                renderer.Draw(engine, width, height);
                PhysicsDebugOverlay.Draw(engine);
                UiRenderer.Draw(engine, width, height);
                if (_options.DebugOverlay) Raylib.DrawFPS(10, 10);
            };

            engine.LoadFirstScene(_options.Scene ?? GameSetup.FirstScene);
            var bench = _options.BenchSeconds is double bs ? new Bench.WindowMeter(bs) : null;
            if (bench is not null) Raylib.SetTargetFPS(0); // measure the headroom, not the cap

            var minimised = false;
            var frameRate = 0;
            while (true)
            {
                if (_stopReason is not null) break;
                if (Raylib.WindowShouldClose()) { _stopReason = "window closed"; break; }
                if (engine.QuitRequested || engine.IsShutDown) { _stopReason = "quit requested"; break; }
                if (_options.QuitAfterSeconds is double qa && wall.Elapsed.TotalSeconds >= qa) { _stopReason = "--quit-after"; break; }

                var wanted = engine.Services.Graphics.TargetFrameRate;
                wanted = wanted > 0 ? wanted : DefaultFrameRate;
                if (wanted != frameRate && bench is null) Raylib.SetTargetFPS(frameRate = wanted);

                // Minimising pauses; losing focus (alt-tab) does not.
                var nowMinimised = Raylib.IsWindowMinimized();
                if (nowMinimised != minimised) engine.SendPause(minimised = nowMinimised);

                InputFeed.Poll(engine.Input);
                (width, height) = UpdateScreenSize(device);
                var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 1f);

                Raylib.BeginDrawing();
                engine.Frame(dt);
                frames++;
                simulated += dt;
                TakeDueScreenshots(wall.Elapsed.TotalSeconds);
                Raylib.EndDrawing();
                if (bench is not null && bench.Tick(wall.Elapsed.TotalSeconds)) { _stopReason = "--bench"; break; }
            }
            if (bench is not null) Console.Out.WriteLine(bench.Report(_options.Scene!, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }
        finally
        {
            Log.Info($"Leaving ({_stopReason ?? "error"})");
            if (!engine.IsShutDown) engine.Quit();
            renderer?.Dispose();
            AudioBackend.Shutdown();
            Raylib.CloseWindow();
        }

        foreach (var missed in _shots)
            Console.Error.WriteLine($"[warning] screenshot {missed.Path} was not taken: the run ended before {missed.AfterSeconds.ToString(CultureInfo.InvariantCulture)} s");
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window run: {frames} frames drawn, {simulated:0.00} s simulated, {wall.Elapsed.TotalSeconds:0.000} s wall"));
        return 0;
    }

    static (int, int) UpdateScreenSize(DeviceState device)
    {
        device.ScreenWidth = Raylib.GetScreenWidth();
        device.ScreenHeight = Raylib.GetScreenHeight();
        return (device.ScreenWidth, device.ScreenHeight);
    }

    void TakeDueScreenshots(double elapsed)
    {
        if (_shots.Count == 0 || _shots.Peek().AfterSeconds > elapsed) return;
        // Flush batched 2D drawing so the grab holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            while (_shots.Count > 0 && _shots.Peek().AfterSeconds <= elapsed)
            {
                var path = Path.GetFullPath(_shots.Dequeue().Path);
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
