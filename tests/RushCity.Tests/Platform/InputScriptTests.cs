/*
 * Drives the input script player from end to end: text goes through InputScript.Parse, the host
 * plays the result frame by frame, and the game reads it back through Input. Watcher is the probe:
 * it turns what Input reports in Update into strings, and the playback tests compare that list
 * with the expected one. Frames count from 1 and last 1/60 s, so 0.5 s falls on frame 31. The
 * script has to be assigned to the host before the frames run. The last test does without the
 * probe and steers the real menu.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Tests.Game;
using RushCity.Platform;

namespace RushCity.Tests.Platform;

public class InputScriptTests
{
    /// <summary>Writes down, frame by frame, what the game sees of the input.</summary>
    sealed class Watcher : Behaviour
    {
        public readonly List<string> seen = new();

        public override void Update()
        {
            // Keys are checked before the mouse and presses before releases, so events of one
            // frame land in the list in this order whatever their order in the script.
            var f = Time.frameCount;
            foreach (var k in new[] { Key.W, Key.Enter, Key.Space })
            {
                if (Input.GetKeyDown(k)) seen.Add($"{f} {k} down");
                if (Input.GetKeyUp(k)) seen.Add($"{f} {k} up");
            }
            if (Input.GetMouseButtonDown(0)) seen.Add($"{f} click at {Input.mousePosition}");
            if (Input.GetMouseButtonUp(0)) seen.Add($"{f} release");
            if (Input.mouseScrollDelta != 0) seen.Add($"{f} wheel {Input.mouseScrollDelta}");
            if (Input.mouseDelta != Vector2.Zero) seen.Add($"{f} moved {Input.mouseDelta}");
        }
    }

    const string Script = """
        # frames and times mixed, not in order of lines
        0.5s tap Enter
        3 key down W
        6 key up W
        1s mouse 100 200      # from where the pointer started, (0, 0)
        1.1s mouse 110 190
        1.2s button down left
        1.2s button up left   # down and up in one frame still clicks
        2s wheel -1
        """;

    static List<string> Play(string script)
    {
        using var t = new TestHost();
        t.Scene("s", _ => { });
        var w = new GameObject("watcher").AddComponent<Watcher>();
        t.Host.Script = InputScript.Parse(script);
        // The last event of Script, at 2 s, falls on frame 121; fewer frames than that would leave
        // the script unfinished and fail the check below.
        t.Frames(150);
        Assert.True(t.Host.Script.Finished);
        return w.seen;
    }

    [Fact]
    public void A_script_plays_through_the_input_layer_and_the_same_script_gives_the_same_run()
    {
        var run = Play(Script);
        Assert.Equal(new[]
        {
            "3 W down", "6 W up",
            "31 Enter down", "32 Enter up", // 0.5 s: the frame that starts at 30/60 s
            "61 moved <100, 200>", "67 moved <10, -10>",
            "73 click at <110, 190>", "73 release",
            "121 wheel -1",
        }, run);
        Assert.Equal(run, Play(Script));
    }

    [Theory]
    [InlineData("-3 key down W", "frame number")]
    [InlineData("abc key down W", "frame number")]
    [InlineData("1.5x key down W", "frame number")]
    [InlineData("-1s key down W", "not a time")]
    [InlineData("2", "no event")]
    [InlineData("2 key down", "not an event")]
    [InlineData("2 key sideways W", "not an event")]
    [InlineData("2 key down Banana", "not a key name")]
    [InlineData("2 key down 5", "not a key name")]
    [InlineData("2 mouse 1", "not an event")]
    [InlineData("2 mouse 1 x", "two numbers")]
    [InlineData("2 button down thumb", "not a mouse button")]
    [InlineData("2 wheel lots", "number of notches")]
    [InlineData("2 jump", "not an event")]
    public void A_bad_line_is_logged_with_its_number_and_skipped(string bad, string why)
    {
        using var t = new TestHost();
        t.Scene("s", _ => { });
        var w = new GameObject("watcher").AddComponent<Watcher>();
        // The bad line sits between good ones, so the test sees its number in the log and also
        // that parsing went on after it. A tap is one entry in Count but two events: Space goes
        // down on frame 1 and up on frame 2.
        t.Host.Script = InputScript.Parse($"1 tap Space\n{bad}\n4 tap Enter", "walk.txt");
        t.Frames(6);
        Assert.Equal(2, t.Host.Script.Count);
        Assert.Contains(t.LogTexts, l => l.Contains("walk.txt line 2") && l.Contains(why));
        Assert.Equal(new[] { "1 Space down", "2 Space up", "4 Enter down", "5 Enter up" }, w.seen);
    }

    [Fact]
    public void Many_bad_lines_log_the_first_few_then_a_count_and_control_characters_are_escaped()
    {
        using var t = new TestHost();
        var bad = string.Concat(Enumerable.Range(0, 1000).Select(i => $"2 key down \u001b[31mRed{i}\u0007\n"));
        // The 1000 generated lines and the long final one make 1001 bad lines around two good
        // taps.
        var script = InputScript.Parse("1 tap Space\n" + bad + "4 tap Enter\n" + new string('x', 100_000), "walk.txt");
        Assert.Equal(2, script.Count);
        var lines = t.LogTexts.Where(l => l.StartsWith("walk.txt")).ToArray();
        // One log line for each of the first BadLinesLogged errors, then a summary that also
        // starts with the script's name and counts the rest.
        Assert.Equal(InputScript.BadLinesLogged + 1, lines.Length);
        Assert.StartsWith("walk.txt line 2:", lines[0]);
        Assert.Contains("\\u001b[31mRed0\\u0007", lines[0]);
        Assert.All(lines, l => Assert.DoesNotContain(l, char.IsControl));
        Assert.All(lines, l => Assert.InRange(l.Length, 1, 300));
        Assert.Contains($"{1001 - InputScript.BadLinesLogged} more lines", lines[^1]);
        Assert.Contains("1001 in all", lines[^1]);
    }

    [Fact]
    public void A_script_walks_the_menu_as_a_player_would()
    {
        using var t = new TestHost();
        GameBoot.Start(t, waitForMenu: false);
        t.Host.Script = InputScript.Parse("""
            3s tap S        # settings
            4s tap Escape   # and back
            """);
        // Stops half a second after the tap, which leaves the menu time to react, and before the
        // Escape at 4 s closes the panel again.
        t.Host.StepUntil(() => Time.unscaledTime >= 3.5f);
        Assert.True(MenuManager.Instance!.settingPanel!.activeSelf);
        t.Host.StepUntil(() => Time.unscaledTime >= 4.5f);
        Assert.False(MenuManager.Instance!.settingPanel!.activeSelf);
    }
}
