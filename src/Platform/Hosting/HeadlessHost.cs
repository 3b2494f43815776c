using System.Diagnostics;

namespace RushCity.Platform;

/// <summary>
/// Runs the engine with no window: a fixed clock stepped by frames or seconds, input injected by the caller.
/// Tests and benchmark runs use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly List<Exception> _errors = new();

    public HeadlessHost(EngineOptions options, float frameSeconds = 1f / 60f)
    {
        FrameSeconds = frameSeconds;
        Engine = new GameEngine(options);
        Engine.CallbackFailed += (e, _) => _errors.Add(e);
        Engine.Services.Device.UrlOpener = _ => { };
        Engine.Drawing += SubmitDrawing;
    }

    /// <summary>Takes each frame's 3D drawing as the window would, without drawing it.</summary>
    public RecordingRenderer Renderer { get; } = new();

    void SubmitDrawing()
    {
        if (RenderSystem.Existing(Engine) is { } r) Renderer.Submit(r.List);
    }

    public GameEngine Engine { get; }
    public float FrameSeconds { get; set; }
    public InputState Input => Engine.Input;
    public long FramesRun { get; private set; }
    public double SimulatedSeconds { get; private set; }

    /// <summary>When set, a frame whose callbacks threw rethrows the first error once the frame is over.</summary>
    public bool FailOnCallbackError { get; set; } = true;

    public IReadOnlyList<Exception> Errors => _errors;

    public void StepFrame()
    {
        if (Engine.IsShutDown) return;
        Engine.Frame(FrameSeconds);
        FramesRun++;
        SimulatedSeconds += FrameSeconds;
        if (Engine.QuitRequested) Engine.Quit();
        if (FailOnCallbackError && _errors.Count > 0)
        {
            var first = _errors[0];
            _errors.Clear();
            throw new InvalidOperationException($"A game callback failed: {first.Message}", first);
        }
    }

    public void StepFrames(int n)
    {
        for (var i = 0; i < n && !Engine.IsShutDown; i++) StepFrame();
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var target = SimulatedSeconds + seconds - 1e-9;
        while (SimulatedSeconds < target && !Engine.IsShutDown) StepFrame();
    }

    /// <summary>Steps until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var limit = SimulatedSeconds + maxSeconds;
        while (!condition())
        {
            if (SimulatedSeconds >= limit || Engine.IsShutDown) return false;
            StepFrame();
        }
        return true;
    }

    /// <summary>Holds a key for one frame, then releases it.</summary>
    public void TapKey(Key key)
    {
        Input.SetKey(key, true);
        StepFrame();
        Input.SetKey(key, false);
    }

    public void Pause() => Engine.SendPause(true);
    public void Resume() => Engine.SendPause(false);
    public void Quit() => Engine.Quit();

    /// <summary>Runs <paramref name="frames"/> frames then quits; returns a one-line summary with the time and
    /// the memory allocated a frame over the last frames (up to 300, after the start-up has settled).</summary>
    public string RunAndQuit(int frames)
    {
        var sw = Stopwatch.StartNew();
        var measured = Math.Min(300, frames / 2);
        StepFrames(frames - measured);
        var start = sw.Elapsed;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        StepFrames(measured);
        var perFrameMs = measured > 0 ? (sw.Elapsed - start).TotalMilliseconds / measured : 0;
        var perFrameBytes = measured > 0 ? (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)measured : 0;
        if (!Engine.IsShutDown) Engine.Quit();
        sw.Stop();
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"headless run: {FramesRun} frames, {SimulatedSeconds:0.00} s simulated, {sw.Elapsed.TotalSeconds:0.000} s wall; last {measured} frames: {perFrameMs:0.000} ms and {perFrameBytes:0} bytes allocated a frame");
    }

    public void Dispose()
    {
        if (!Engine.IsShutDown) Engine.Shutdown();
    }
}
