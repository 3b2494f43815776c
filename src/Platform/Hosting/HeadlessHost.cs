using System.Diagnostics;

namespace RushCity.Platform;

/// <summary>
/// Runs the engine with no window: a fixed clock stepped by frames or seconds, input injected by the caller.
/// Tests and benchmark runs use it.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(EngineOptions options, float frameSeconds = 1f / 60f) : base(options)
    {
        FrameSeconds = frameSeconds;
        Engine.Services.Device.UrlOpener = _ => { };
    }

    /// <summary>Takes each frame's 3D drawing as the window would, without drawing it.</summary>
    public RecordingRenderer Renderer { get; } = new();

    public float FrameSeconds { get; set; }

    protected override float NextFrameSeconds() => FrameSeconds;

    protected override void Draw()
    {
        if (RenderSystem.Existing(Engine) is { } r) Renderer.Submit(r.List);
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
}
