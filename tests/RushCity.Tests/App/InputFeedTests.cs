/*
 * Checks that keys and clicks reported by the window reach the game exactly once, even when press
 * and release both fall between two polls. A scripted Poll stands in for the window;
 * InputFeed.Poll copies it into the engine's input, and stepping a frame lets a behaviour or a
 * button react. The order is always poll, then frame, and a later empty poll acts as the release.
 * TapLog, the record of press and release events, is tested by itself without an engine.
 */
using System.Numerics;
using Raylib_cs;
using RushCity.App;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests;

public class InputFeedTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test row, so every row has its own engine
    /// and disposes it afterwards.
    /// </summary>
    readonly TestHost t = new();

    public void Dispose() => t.Dispose();

    /// <summary>The window's report of one poll: what is down now, what went down, and the queue of pressed keys.</summary>
    sealed class Poll : IInputSource
    {
        /// <summary>
        /// Down, Pressed and Queue are filled separately so that a row can make them disagree, as
        /// they do for a quick tap that appears in the queue alone.
        /// </summary>
        public readonly HashSet<KeyboardKey> Down = new(), Pressed = new();
        public readonly Queue<KeyboardKey> Queue = new();
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        public bool IsKeyPressed(KeyboardKey key) => Pressed.Contains(key);
        /// <summary>
        /// Zero says that the queue is empty. Each call removes one key, so a Poll object reports
        /// its queued keys a single time.
        /// </summary>
        public int NextKeyPressed() => Queue.Count > 0 ? (int)Queue.Dequeue() : 0;
        public bool MouseDown, MousePressed, MouseTapped;
        public bool IsMouseDown(MouseButton button) => button == MouseButton.Left && MouseDown;
        public bool IsMousePressed(MouseButton button) => button == MouseButton.Left && MousePressed;
        public bool TappedWithinPoll(int button) => button == 0 && MouseTapped;
        public Vector2 Position;
        public Vector2 MousePosition => Position;
        public float WheelMove => 0;
    }

    /// <summary>
    /// Counts instead of setting flags, so that a press delivered twice shows up as 2.
    /// </summary>
    sealed class KeyWatch : Behaviour
    {
        public int downs, ups;
        public override void Update()
        {
            if (Input.GetKeyDown(Key.Enter)) downs++;
            if (Input.GetKeyUp(Key.Enter)) ups++;
        }
    }

    /// <summary>
    /// A tap must give one down and one up in the first frame, a seen press a down first and the up
    /// after the empty poll, and a key held from before no new down at all.
    /// </summary>
    [Theory]
    [InlineData("tap within one poll", true, false, false)]   // only the queue knows of it
    [InlineData("press seen by the poll", true, true, true)]
    [InlineData("held from before", false, false, true)]
    public void Every_key_that_went_down_reaches_the_game_once(string what, bool queued, bool pressed, bool heldAfter)
    {
        KeyWatch? w = null;
        t.Scene("s", _ => w = new GameObject("watch").AddComponent<KeyWatch>());
        t.Frames(1);
        // Brings the key into the held state one poll earlier, then clears the count so that this
        // preparation is not taken for a press of the row under test.
        if (!queued) { var hold = new Poll(); hold.Down.Add(KeyboardKey.Enter); InputFeed.Poll(t.Engine.Input, hold); t.Frames(1); w!.downs = 0; }
        var poll = new Poll();
        if (queued) poll.Queue.Enqueue(KeyboardKey.Enter);
        if (pressed) poll.Pressed.Add(KeyboardKey.Enter);
        if (heldAfter) poll.Down.Add(KeyboardKey.Enter);
        InputFeed.Poll(t.Engine.Input, poll);
        t.Frames(1);
        Assert.Equal(queued ? 1 : 0, w!.downs);
        Assert.Equal(queued && !heldAfter ? 1 : 0, w.ups); // a tap also goes up in the same frame
        // An empty poll means that nothing is down any more. A held key goes up now, while a tap
        // has already done so, which makes ups 1 in every row.
        InputFeed.Poll(t.Engine.Input, new Poll());
        t.Frames(1);
        Assert.Equal(queued ? 1 : 0, w.downs);
        Assert.Equal(1, w.ups);
        _ = what;
    }

    /// <summary>
    /// The third row shows state and event record reporting the same click, which must not press
    /// the button twice.
    /// </summary>
    [Theory]
    [InlineData("tap within one poll, seen only in the event record", false, false, true, 1)]
    [InlineData("press the window's state shows, released later", true, true, false, 1)]
    [InlineData("press shown in the state and the record both", true, true, true, 1)]
    [InlineData("nothing", false, false, false, 0)]
    public void Every_click_on_a_button_presses_it_once(string what, bool pressed, bool down, bool tapped, int clicks)
    {
        Button? button = null;
        t.Scene("s", _ =>
        {
            var canvas = Canvas.Create("c");
            var rt = UiBuild.Box("b", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            // The image must accept raycasts, or the pointer would find nothing to press.
            UiBuild.Image(rt, RushCity.Platform.Color.white, null, raycast: true);
            button = rt.gameObject.AddComponent<Button>();
        });
        var count = 0;
        button!.onClick.AddListener(() => count++);
        t.Frames(1);
        // The screen centre lies inside the 400x200 box and is the same point whether y is counted
        // from the top or from the bottom.
        var centre = new Vector2(t.Engine.Services.Device.ScreenWidth / 2f, t.Engine.Services.Device.ScreenHeight / 2f);
        var poll = new Poll { MousePressed = pressed, MouseDown = down, MouseTapped = tapped, Position = centre };
        InputFeed.Poll(t.Engine.Input, poll);
        t.Frames(1);
        InputFeed.Poll(t.Engine.Input, new Poll { Position = centre }); // let go, if still held
        t.Frames(2);
        Assert.Equal(clicks, count);
        _ = what;
    }

    /// <summary>
    /// P is a press, R a release and a bar the border between two reads. A press whose release
    /// comes in the next read is no tap, because the polled state has had a chance to show it.
    /// TakeTap answers yes or no, so two clicks in one read count as one.
    /// </summary>
    [Theory]
    [InlineData("press and release in one read", "P R", 1)]
    [InlineData("two clicks in one read count as one", "P R P R", 1)]
    [InlineData("press in one read, release in the next", "P | R", 0)]
    [InlineData("release then a click", "R P R", 1)]
    [InlineData("a press still held", "P", 0)]
    public void The_event_record_counts_a_tap_only_when_both_halves_come_in_one_read(string what, string events, int taps)
    {
        var log = new TapLog();
        var found = 0;
        log.BeginBatch();
        foreach (var e in events.Split(' '))
        {
            // The tap is collected before BeginBatch starts the next read; the last read has no
            // bar after it and is collected behind the loop.
            if (e == "|") { found += log.TakeTap(0) ? 1 : 0; log.BeginBatch(); continue; }
            log.Add(0, e == "P");
        }
        found += log.TakeTap(0) ? 1 : 0;
        Assert.Equal(taps, found);
        Assert.False(log.TakeTap(0)); // taken once
        Assert.False(log.TakeTap(1));
        _ = what;
    }
}
