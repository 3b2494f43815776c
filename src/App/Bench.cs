using System.Diagnostics;
using System.Globalization;
using RushCity.Platform;

namespace RushCity.App;

/// <summary>The hand-run benchmark: frame figures for a scene after a warm-up, in the window or headless.</summary>
internal static class Bench
{
    // Long enough for a scene's own opening (the gameplay HUD waits behind a 2 s cover) and for the runtime to
    // finish recompiling the hot code: measured from 2 s the figures held one-off growth and compiler stalls.
    public const double DefaultWarmUpSeconds = 6.0;

    /// <summary>Steps the scene headless: logic, physics and the render list, timed and weighed per frame.</summary>
    public static string Headless(HeadlessHost host, string scene, double seconds, double warmUp = DefaultWarmUpSeconds)
    {
        host.StepSeconds(warmUp);
        var frames = Math.Max(1, (int)Math.Round(seconds / host.FrameSeconds));
        var ms = new double[frames];
        var sw = new Stopwatch();
        long bytes = 0;
        var renderer = host.Renderer;
        long calls = 0, instances = 0, triangles = 0;
        var physics = host.Engine.Physics as PhysicsWorld;
        var phasesBefore = physics?.StepTimingTotals.ToArray() ?? [];
        var stepsBefore = physics?.StepCount ?? 0;
        var audio = host.Engine.Audio;
        var (audioBefore, audioFramesBefore) = (audio.WorkTime, audio.WorkFrames);
        var voices = 0L;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.StepFrame();
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            ms[i] = sw.Elapsed.TotalMilliseconds;
            calls += renderer.drawCalls;
            instances += renderer.instancesDrawn;
            triangles += renderer.trianglesDrawn;
            voices += audio.MixedVoices;
        }
        var audioLine = string.Create(CultureInfo.InvariantCulture,
            $"\n  audio: {(double)voices / frames:0.0} voices mixed, {(audio.WorkTime - audioBefore).TotalMilliseconds / Math.Max(1, audio.WorkFrames - audioFramesBefore):0.0000} ms a frame on the main thread");
        var list = RenderSystem.Existing(host.Engine)?.List;
        var physicsLine = physics is null ? "" : PhysicsPhases(physics, phasesBefore, stepsBefore, frames);
        if (!host.Engine.IsShutDown) host.Engine.Quit();
        Array.Sort(ms);
        return string.Create(CultureInfo.InvariantCulture,
            $"bench {scene} headless: {frames} frames, median {ms[frames / 2]:0.000} ms, p99 {ms[Math.Min(frames - 1, frames * 99 / 100)]:0.000} ms a frame (logic+physics+render list), {(double)bytes / frames:0} bytes allocated a frame, {(double)calls / frames:0} draw calls and {(double)instances / frames:0} instances and {(double)triangles / frames:0} triangles a frame, {list?.Views[^1].culled ?? 0} culled in the last frame{physicsLine}{audioLine}");
    }

    static readonly string[] s_phaseNames = ["sync in", "library", "sync out", "triggers", "contacts", "callbacks"];

    /// <summary>The physics step's phases over the measured frames, in ms a frame; the callbacks come after the step.</summary>
    static string PhysicsPhases(PhysicsWorld physics, double[] before, long stepsBefore, int frames)
    {
        var totals = physics.StepTimingTotals;
        var callbacks = (int)PhysicsWorld.StepPhase.Callbacks;
        var step = 0.0;
        for (var i = 0; i < callbacks; i++) step += totals[i] - before[i];
        var sb = new System.Text.StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"\n  physics: {(double)(physics.StepCount - stepsBefore) / frames:0.00} steps and {step / frames:0.000} ms a frame (");
        for (var i = 0; i < totals.Length; i++)
        {
            var name = i < s_phaseNames.Length ? s_phaseNames[i] : ((PhysicsWorld.StepPhase)i).ToString();
            sb.Append(CultureInfo.InvariantCulture, $"{(i == callbacks ? "), then " : i > 0 ? ", " : "")}{name} {(totals[i] - before[i]) / frames:0.000}");
        }
        sb.Append(" ms");
        return sb.ToString();
    }

    /// <summary>Collects frame times in the window once the warm-up is over.</summary>
    public sealed class WindowMeter(double seconds, double warmUp = DefaultWarmUpSeconds)
    {
        readonly List<double> _frames = new(4096);
        double _last = -1, _start = -1;
        TimeSpan _cpuStart;
        long _bytesStart;
        int _gcStart;

        /// <summary>Called after each frame with the wall clock; true when the measurement is done.</summary>
        public bool Tick(double now)
        {
            if (now < warmUp) { _last = now; return false; }
            if (_start < 0)
            {
                _start = now;
                _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                _bytesStart = GC.GetAllocatedBytesForCurrentThread();
                _gcStart = GC.CollectionCount(0);
            }
            if (_last >= 0) _frames.Add(now - _last);
            _last = now;
            return now - _start >= seconds;
        }

        public string Report(string scene, int width, int height)
        {
            if (_frames.Count == 0) return $"bench {scene} window: no frames measured";
            var sorted = _frames.ToArray();
            Array.Sort(sorted);
            var median = sorted[sorted.Length / 2];
            var p99 = sorted[Math.Min(sorted.Length - 1, sorted.Length * 99 / 100)];
            // Processor time over all threads (the software rasteriser's too): steadier than wall time on a busy machine.
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalMilliseconds / sorted.Length;
            var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - _bytesStart) / sorted.Length;
            var collections = GC.CollectionCount(0) - _gcStart;
            return string.Create(CultureInfo.InvariantCulture,
                $"bench {scene} window {width}x{height}: {sorted.Length} frames, median {1.0 / median:0.0} fps ({median * 1000:0.0} ms), p99 {p99 * 1000:0.0} ms, {cpu:0.0} ms of processor time a frame, {bytes:0} bytes allocated a frame, {collections} collections");
        }
    }
}
