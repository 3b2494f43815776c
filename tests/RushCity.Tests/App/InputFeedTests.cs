using System.Numerics;
using Raylib_cs;
using RushCity.App;
using RushCity.Platform;

namespace RushCity.Tests;

public class InputFeedTests : IDisposable
{
    readonly TestHost t = new();

    public void Dispose() => t.Dispose();

    /// <summary>The window's report of one poll: what is down now, what went down, and the queue of pressed keys.</summary>
    sealed class Poll : IInputSource
    {
        public readonly HashSet<KeyboardKey> Down = new(), Pressed = new();
        public readonly Queue<KeyboardKey> Queue = new();
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        public bool IsKeyPressed(KeyboardKey key) => Pressed.Contains(key);
        public int NextKeyPressed() => Queue.Count > 0 ? (int)Queue.Dequeue() : 0;
        public bool IsMouseDown(MouseButton button) => false;
        public bool IsMousePressed(MouseButton button) => false;
        public Vector2 MousePosition => Vector2.Zero;
        public float WheelMove => 0;
    }

    sealed class KeyWatch : Behaviour
    {
        public int downs, ups;
        public override void Update()
        {
            if (Input.GetKeyDown(Key.Enter)) downs++;
            if (Input.GetKeyUp(Key.Enter)) ups++;
        }
    }

    [Theory]
    [InlineData("tap within one poll", true, false, false)]   // only the queue knows of it
    [InlineData("press seen by the poll", true, true, true)]
    [InlineData("held from before", false, false, true)]
    public void Every_key_that_went_down_reaches_the_game_once(string what, bool queued, bool pressed, bool heldAfter)
    {
        KeyWatch? w = null;
        t.Scene("s", _ => w = new GameObject("watch").AddComponent<KeyWatch>());
        t.Frames(1);
        if (!queued) { var hold = new Poll(); hold.Down.Add(KeyboardKey.Enter); InputFeed.Poll(t.Engine.Input, hold); t.Frames(1); w!.downs = 0; }
        var poll = new Poll();
        if (queued) poll.Queue.Enqueue(KeyboardKey.Enter);
        if (pressed) poll.Pressed.Add(KeyboardKey.Enter);
        if (heldAfter) poll.Down.Add(KeyboardKey.Enter);
        InputFeed.Poll(t.Engine.Input, poll);
        t.Frames(1);
        Assert.Equal(queued ? 1 : 0, w!.downs);
        Assert.Equal(queued && !heldAfter ? 1 : 0, w.ups); // a tap also goes up in the same frame
        InputFeed.Poll(t.Engine.Input, new Poll());
        t.Frames(1);
        Assert.Equal(queued ? 1 : 0, w.downs);
        Assert.Equal(1, w.ups);
        _ = what;
    }
}
