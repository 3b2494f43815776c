/*
 * Tests the handler that lowers the render resolution when the frame rate stays below a target.
 * Each test adds it to a scene with Watch, feeds it a frame rate by setting the host's frame
 * length, and reads Render. The handler counts slow windows in a row and takes at most two steps
 * per scene, while the screen size itself stays as it was.
 */
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Game;

public class WatchdogTests : IDisposable
{
    readonly TestHost t = new();

    public WatchdogTests()
    {
        // Set before a scene is loaded, as the expected sizes below all derive from 1920 by 1080.
        t.Engine.Services.Device.ScreenWidth = 1920;
        t.Engine.Services.Device.ScreenHeight = 1080;
    }

    public void Dispose() => t.Dispose();

    static (int, int) Render => Screen.renderResolution;

    void Watch(string scene = "game", int targetFps = 30) => t.Scene(scene, _ => ResolutionHandler.AddTo(targetFps));

    void RunAt(double framesPerSecond, double seconds)
    {
        t.Host.FrameSeconds = (float)(1 / framesPerSecond);
        t.Seconds(seconds);
    }

    /// <summary>Runs at the given rate until the render resolution changes; the seconds it took.</summary>
    double SecondsToNextStep(double framesPerSecond, double limit = 40)
    {
        t.Host.FrameSeconds = (float)(1 / framesPerSecond);
        var before = Render;
        var start = t.Host.SimulatedSeconds;
        // The assert makes a step that never comes a failure, so callers may ignore the returned
        // time.
        Assert.True(t.Host.StepUntil(() => Render != before, limit), $"no step within {limit} s");
        return t.Host.SimulatedSeconds - start;
    }

    [Theory]
    [InlineData(60, 30, 60, false)]
    [InlineData(40, 30, 60, false)]
    [InlineData(60, 61, 40, true)]   // the scene's own target decides what is slow
    public void A_steady_rate_steps_only_when_below_the_target(double fps, int target, double seconds, bool steps)
    {
        Watch(targetFps: target);
        RunAt(fps, seconds);
        // One step divides by about 1.2 and cuts off the fraction, which gives 1599 by 899.
        Assert.Equal(steps ? (1599, 899) : (1920, 1080), Render);
        Assert.Equal((1920, 1080), (Screen.width, Screen.height));
    }

    [Fact]
    public void At_twenty_frames_a_second_it_steps_twice_about_ten_seconds_apart_then_stays()
    {
        Watch();
        RunAt(20, 9);
        Assert.Equal((1920, 1080), Render); // many slow windows are needed before the first step

        Assert.InRange(SecondsToNextStep(20), 0.5, 3.5);
        Assert.Equal((1599, 899), Render);
        Assert.InRange(SecondsToNextStep(20), 9, 12.5);
        // Fits two steps taken from the starting size: 1920 / 1.44 is 1333, whereas 1599 / 1.2
        // would give 1332.
        Assert.Equal((1333, 749), Render);

        // Far slower and far longer than a step needs, to show that no third one follows.
        RunAt(5, 120);
        Assert.Equal((1333, 749), Render);
        Assert.Equal((1920, 1080), (Screen.width, Screen.height)); // only the render target shrank
        Assert.False(t.Engine.Services.Graphics.FullScreen);
    }

    [Fact]
    public void Slow_windows_while_paused_add_nothing()
    {
        Watch();
        Time.timeScale = 0f;
        RunAt(20, 60);
        Assert.Equal((1920, 1080), Render);
        Time.timeScale = 1f;
        // The full wait is still needed, so the paused minute left no slow windows in the count.
        Assert.InRange(SecondsToNextStep(20), 9, 12.5);
    }

    [Fact]
    public void One_window_at_the_target_restarts_the_count_towards_a_step()
    {
        Watch();
        RunAt(20, 7);
        RunAt(60, 1.5);
        RunAt(20, 7); // fourteen slow windows in all would have stepped without the fast one
        Assert.Equal((1920, 1080), Render);
        // The 7 s since the fast stretch count, so 2 to 5.5 s more make the usual 9 to 12.5.
        Assert.InRange(SecondsToNextStep(20), 2, 5.5);
    }

    [Fact]
    public void A_watchdog_in_a_later_scene_starts_from_the_lowered_resolution_with_a_count_of_its_own()
    {
        Watch("first");
        SecondsToNextStep(20);
        SecondsToNextStep(20);
        Assert.Equal((1333, 749), Render);

        Watch("second");
        t.Frames(1);
        Assert.Equal((1333, 749), Render);
        SecondsToNextStep(20);
        // Counted from the size this scene began with: 1333 / 1.2 is 1110 and 1333 / 1.44 is 925.
        Assert.Equal((1110, 624), Render);
        SecondsToNextStep(20);
        Assert.Equal((925, 520), Render);
        RunAt(20, 60);
        Assert.Equal((925, 520), Render);
    }
}
