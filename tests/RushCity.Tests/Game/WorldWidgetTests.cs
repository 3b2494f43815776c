/*
 * Checks the timing of two scene components, LookAtObj and OutlineAnim, by stepping a TestHost and
 * reading back the transforms they change. xUnit builds the class anew for each test, so the
 * constructor gives each one an empty scene and Dispose ends its host. The sign tests must set
 * HudMarkers.Current.playerTransform, since that is where the player to face comes from.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Game;

public class WorldWidgetTests : IDisposable
{
    readonly TestHost t = new();

    public WorldWidgetTests() => t.Scene("s", _ => { });
    public void Dispose() => t.Dispose();

    [Fact]
    public void A_sign_waits_five_seconds_then_faces_the_player_about_the_vertical_axis_only()
    {
        var player = new GameObject("player");
        player.transform.position = new Vector3(10, 50, 0);
        HudMarkers.Current.playerTransform = player.transform;
        var sign = new GameObject("sign");
        sign.transform.position = new Vector3(0, 2, 0);
        sign.AddComponent<LookAtObj>();

        t.Seconds(4.9);
        Assert.Equal(Vector3.UnitZ, sign.transform.forward);
        // 4.9 and 0.2 add up to 5.1 seconds, just past the wait. The player is 48 m above the
        // sign, so a forward of exactly +X shows that height is ignored.
        t.Seconds(0.2);
        var f = sign.transform.forward;
        Assert.True(Vector3.Distance(Vector3.UnitX, f) < 1e-3f, $"{f}");

        player.transform.position = new Vector3(0, 0, -10);
        // At time scale 0 these ten seconds do not count towards the wait, so the sign still faces
        // +X although the player has moved.
        Time.timeScale = 0f;
        t.Seconds(10);
        Assert.True(Vector3.Distance(Vector3.UnitX, sign.transform.forward) < 1e-3f);
        Time.timeScale = 1f;
        t.Seconds(5);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, sign.transform.forward) < 1e-3f);
    }

    [Fact]
    public void Re_enabling_a_sign_restarts_its_five_second_wait()
    {
        HudMarkers.Current.playerTransform = new GameObject("player").transform;
        HudMarkers.Current.playerTransform.position = new Vector3(10, 0, 0);
        var sign = new GameObject("sign");
        sign.AddComponent<LookAtObj>();
        t.Seconds(3);
        sign.SetActive(false);
        sign.SetActive(true);
        // Six seconds since the sign was made but only three since it was re-enabled; 2.1 more
        // make 5.1.
        t.Seconds(3);
        Assert.Equal(Vector3.UnitZ, sign.transform.forward);
        t.Seconds(2.1);
        Assert.True(Vector3.Distance(Vector3.UnitX, sign.transform.forward) < 1e-3f);
    }

    [Fact]
    public void The_outline_flips_at_its_rate_and_stops_while_paused()
    {
        var outline = new GameObject("outline");
        var anim = new GameObject("anim").AddComponent<OutlineAnim>();
        anim.Outline = outline.transform;
        var flips = 0;
        var last = 1f;
        for (var i = 0; i < 60; i++) // one second
        {
            t.Frames(1);
            if (outline.transform.localScale.X != last) { flips++; last = outline.transform.localScale.X; }
        }
        // Four or five, as a flip may fall on either side of the second's end.
        Assert.InRange(flips, 4, 5);
        Time.timeScale = 0f;
        var frozen = outline.transform.localScale;
        t.Seconds(1);
        Assert.Equal(frozen, outline.transform.localScale);
    }
}
