using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.Ads;

namespace RushCity.Tests.Game;

/// <summary>The box banner the stopping panels show is off the screen once play runs again, a scene load between.</summary>
public class BannerAfterRestartTests
{
    static List<BannerSlot> BoxesOnScreen(GameplayGame g) => g.Ads.Net.BannersOnScreen.Where(b => b.Kind == AdKind.AdaptiveBanner).ToList();

    [Theory]
    [InlineData(0.05, 0.5)]  // restarted while the banner still loads
    [InlineData(0.05, 1.2)]
    [InlineData(2.5, 0.5)]   // restarted with the banner up
    public void Restarting_from_the_wasted_panel_takes_the_banner_away(double restartAfter, double latency)
    {
        using var g = new GameplayGame();
        var p = g.Ads.Net.Profile(AdKind.AdaptiveBanner);
        (p.MinLatency, p.MaxLatency) = ((float)latency, (float)latency);
        g.PastLoading();
        g.Player.PlayerIsDead();
        g.Seconds(restartAfter);
        g.Ui.RestartGame();
        Assert.True(g.Ads.StepUntil(() => g.Loads == 2, 5));
        g.Seconds(5);
        Assert.Empty(BoxesOnScreen(g));
    }

    public static TheoryData<string> WaysOut => new() { "refresh failed", "clicked through" };

    /// <summary>The banner kept its last ad on screen after a refresh that failed, or after its advertiser's page
    /// closed; every hide from then on only logged, and it stayed over the joystick after the restart.</summary>
    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_banner_left_idle_on_screen_still_goes_at_the_next_hide(string way)
    {
        using var g = new GameplayGame();
        g.PastLoading();
        g.Player.PlayerIsDead();
        Assert.True(g.Ads.StepUntil(() => BoxesOnScreen(g).Count == 1, 3), "the wasted panel shows no banner");
        var box = BoxesOnScreen(g)[0];
        if (way == "refresh failed")
        {
            g.Ads.Net.ForceLoads(AdKind.AdaptiveBanner, AdLoadOutcome.NoFill);
            g.Seconds(g.Ads.Net.Profile(AdKind.AdaptiveBanner).RefreshSeconds + 1);
        }
        else
        {
            box.Click();
            g.Frames(1);
            g.Ads.CloseAd();
        }
        Assert.Equal(AdViewState.Idle, g.Ads.Admob.admobAdaptiveViewState);

        g.Ui.RestartGame();
        Assert.True(g.Ads.StepUntil(() => g.Loads == 2, 5));
        g.Seconds(5);
        Assert.True(g.Ads.LogCount("Adaptive Hidden...") >= 2);
        Assert.Empty(BoxesOnScreen(g));
    }
}
