/*
 * Tests the frame step of GameHost through ProbeHost, which overrides the overridable parts and
 * notes each call in a shared journal. Player adds notes from inside the engine's update, so one
 * list shows how host and engine steps interleave. Each test loads a scene with the Scene helper,
 * calls StepFrame and compares the journal, the counters or the recorded errors. The cases cover
 * quitting, scripted input and callbacks that throw.
 */
using System.Globalization;
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Platform;

/// <summary>The frame step every host shares, seen through a host that writes down each of its parts.</summary>
public class GameHostTests : IDisposable
{
    /// <summary>
    /// Static because the nested host and behaviour write to it without a reference to the test.
    /// The constructor clears it before each test.
    /// </summary>
    static readonly List<string> Journal = new();
    /// <summary>
    /// The random part gives each test its own data folder, so runs side by side don't share files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rushcity-host-" + Guid.NewGuid().ToString("N"));
    readonly ProbeHost host;

    public GameHostTests()
    {
        Journal.Clear();
        host = new ProbeHost(new EngineOptions { DataFolder = _dir, LogToConsole = false });
    }

    public void Dispose()
    {
        host.Dispose();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so this catch covers that case as well.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A window stand-in: its own clock and live input, and a note for each part of the frame it adds.</summary>
    sealed class ProbeHost(EngineOptions options) : GameHost(options)
    {
        public float frameSeconds = 0.02f;
        public Key liveKey = Key.None;

        protected override void BeginFrame() => Journal.Add("begin");

        protected override void ReadInput()
        {
            Journal.Add("live input");
            // Pressed again on every live read while liveKey is set. With None the journal still
            // gets its note, but no key changes.
            if (liveKey != Key.None) Input.SetKey(liveKey, true);
        }

        protected override float NextFrameSeconds()
        {
            Journal.Add("clock");
            return frameSeconds;
        }

        protected override void Draw() => Journal.Add($"draw with {UiList.items.Count} UI items");
        protected override void EndFrame() => Journal.Add("end");
        protected override void OnQuitting() => Journal.Add("quitting");
    }

    sealed class Player : Behaviour
    {
        public bool quitNext, throwEveryFrame;

        public override void Update()
        {
            var held = Input.GetKey(Key.W) ? ", W held" : "";
            // The invariant culture keeps the decimal point, so "0.02" compares equal on machines
            // that write a comma.
            Journal.Add(string.Create(CultureInfo.InvariantCulture, $"update {Time.unscaledDeltaTime:0.00} s{held}"));
            // Thrown after the journal entry, so a failing update still leaves its trace.
            if (throwEveryFrame) throw new InvalidOperationException("broken update");
            if (quitNext) GameEngine.Current.RequestQuit();
        }

        public override void OnApplicationQuit() => Journal.Add("quit heard");
    }

    Player Scene(bool withUi)
    {
        Player? player = null;
        // The callback fills in player, and LoadFirstScene has to run it before returning for the
        // result to be non-null.
        host.Engine.RegisterScene("s", _ =>
        {
            player = new GameObject("player").AddComponent<Player>();
            if (!withUi) return;
            var canvas = Canvas.Create("Canvas");
            var box = RectTransform.Create("panel", canvas.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50));
            // The one image is the "1 UI item" in the expected draw note; the canvas adds none.
            box.gameObject.AddComponent<Image>().color = Color.white;
        });
        host.Engine.LoadFirstScene("s");
        return player!;
    }

    [Theory]
    [InlineData(true, "draw with 1 UI items")]
    [InlineData(false, "draw with 0 UI items")]
    public void A_frame_runs_the_hosts_parts_in_order_and_a_quit_it_asks_for_ends_it_through_the_quit_path(bool buildUi, string drawn)
    {
        host.BuildUiList = buildUi;
        var player = Scene(withUi: true);
        host.StepFrame();
        player.quitNext = true;
        host.StepFrame();
        host.StepFrame(); // the engine is gone: nothing more runs
        var frame = new[] { "begin", "live input", "clock", "update 0.02 s", drawn, "end" };
        // The quit is asked for during the second update, yet that frame still draws and ends. The
        // host's own quitting note then comes before the behaviours hear of it.
        Assert.Equal([.. frame, .. frame, "quitting", "quit heard"], Journal);
        Assert.True(host.Engine.IsShutDown);
        Assert.Equal(2, host.FramesRun);
        // Two frames of 0.02 s; the third call adds neither a frame nor time.
        Assert.Equal(0.04, host.SimulatedSeconds, 6);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_script_stands_in_for_the_live_input(bool scripted)
    {
        Scene(withUi: false);
        if (scripted) host.Script = InputScript.Parse("1 key down W");
        else host.liveKey = Key.W;
        host.frameSeconds = 0.05f;
        host.StepFrame();
        // With a script set, ReadInput is not called at all, while the key reaches the update in
        // the same way in both cases.
        Assert.Equal(scripted ? 0 : 1, Journal.Count(j => j == "live input"));
        Assert.Contains("update 0.05 s, W held", Journal);
    }

    [Fact]
    public void A_failed_callback_is_rethrown_after_its_frame_and_the_next_frame_goes_on()
    {
        var player = Scene(withUi: false);
        player.throwEveryFrame = true;
        var e = Assert.Throws<InvalidOperationException>(host.StepFrame);
        // The rethrown exception wraps the callback's own, which is found as the inner one.
        Assert.Equal("broken update", e.InnerException?.Message);
        Assert.Equal("end", Journal[^1]); // the host's own end of the frame still ran
        player.throwEveryFrame = false;
        host.StepFrame();
        // Once rethrown, an error is not kept, so it can't fail the next frame. The frame that
        // failed still counts, which makes two.
        Assert.Empty(host.Errors);
        Assert.Equal(2, host.FramesRun);
    }

    [Fact]
    public void A_fault_every_frame_keeps_a_bounded_record_when_the_frames_go_on()
    {
        host.FailOnCallbackError = false;
        var player = Scene(withUi: false);
        player.throwEveryFrame = true;
        // One error a frame would make 400 records, well past the limit of 256 checked below.
        for (var i = 0; i < 400; i++) host.StepFrame();
        Assert.Equal(400, host.FramesRun);
        Assert.InRange(host.Errors.Count, 1, 256);
        Assert.All(host.Errors, x => Assert.Equal("broken update", x.Message));
    }
}
