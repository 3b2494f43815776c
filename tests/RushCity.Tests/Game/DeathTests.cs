using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.Ads;

namespace RushCity.Tests.Game;

/// <summary>Every way the player dies ends in one wasted panel, with what each way does beside it.</summary>
public class PlayerDeathTests
{
    static List<BannerSlot> BoxesOnScreen(GameplayGame g) => g.Ads.Net.BannersOnScreen.Where(b => b.Kind == AdKind.AdaptiveBanner).ToList();

    static ThirdPersonController Me(GameplayGame g) => g.Player.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!;

    static int Logged(GameplayGame g, string start) => g.t.LogTexts.Count(l => l.StartsWith(start, StringComparison.Ordinal));

    public static TheoryData<string, bool, string, bool> Ways => new()
    {
        // way, online, the cause logged, whether the traffic is hidden and the box banner asked for
        { "death animation", true, DeathCause.Health, true },
        { "wrecked vehicle", true, DeathCause.WreckedVehicle, true },
        { "kill volume: the pond", true, DeathCause.KillVolume, false },
        { "kill volume: past the wall", true, DeathCause.KillVolume, false },
        { "suicide offline", false, DeathCause.Health, true },
        { "suicide after its video", true, DeathCause.Health, true },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Each_way_of_dying_shows_the_wasted_panel_once(string way, bool online, string cause, bool hidesTraffic)
    {
        using var g = new GameplayGame(online: online);
        g.PastLoading();
        g.Seconds(2.5); // past the loading cover's second hide of the box banner
        var p = g.Player;
        var ui = g.Ui;
        var map = GameplayContext.Find()!.map;
        var levelFail = g.Sounds("LevelFail");
        switch (way)
        {
            case "death animation":
                Me(g).health.ChangeHealth(0f);
                break;
            case "wrecked vehicle":
                p.PlayerDeadInVehicleDestruction();
                g.Seconds(0.9);
                Assert.False(ui.wastedPanel!.activeSelf, "the wreck's blast plays first");
                break;
            case "kill volume: the pond":
                Me(g).transform.position = map.layout.pond.Center3(CityPlan.KerbHeight + 0.05f);
                break;
            case "kill volume: past the wall":
                Me(g).transform.position = new Vector3(map.layout.bounds.maxX + 10f, 1f, 0f);
                break;
            case "suicide offline":
                p.OnClickSuicide();
                Assert.Equal(0f, Me(g).health.currentHealth);
                break;
            case "suicide after its video":
                Assert.True(g.Ads.StepUntil(KVR_AdsManager.IsRewardedVideoAvailable, 10), "no video loaded");
                p.OnClickSuicide();
                Assert.True(g.Ads.StepUntil(() => g.Ads.Net.FullScreen is not null, 3), "no video shown");
                Assert.Equal(Me(g).health.maxHealth, Me(g).health.currentHealth);
                Assert.Equal(0, g.Ads.AnalyticsEventCount("rewardedvideo_suicide"));
                g.Ads.WatchToEnd();
                g.Ads.CloseAd();
                break;
        }
        Assert.True(g.Ads.StepUntil(() => ui.wastedPanel!.activeSelf, 5), "no wasted panel");
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(hidesTraffic, !p.trafficParent!.activeSelf);
        Assert.Contains(g.t.LogTexts, l => l.StartsWith($"Wasted panel shown: cause={cause},", StringComparison.Ordinal));
        if (way.StartsWith("suicide", StringComparison.Ordinal) && online)
            Assert.True(g.Ads.StepUntil(() => g.Ads.AnalyticsEventCount("rewardedvideo_suicide") == 1, 5));

        // Lying dead with time stopped, then with time going again, the same death is not told twice.
        g.Seconds(3);
        Time.timeScale = 1f;
        g.Seconds(2);
        Assert.Equal(1, Logged(g, "Player dead: cause="));
        Assert.Equal(1, Logged(g, "Wasted panel shown: cause="));
        Assert.Equal(levelFail + 1, g.Sounds("LevelFail"));
        if (online) Assert.Equal(hidesTraffic, BoxesOnScreen(g).Count == 1);
    }

    [Fact]
    public void The_suicide_key_and_button_are_there_only_on_foot()
    {
        using var g = new GameplayGame(online: false);
        g.PastLoading();
        var button = EngineObject.FindObjectsOfType<RushCity.Platform.UI.Button>(includeInactive: true).Single(b => b.name == "SuicideButton");
        Assert.True(button.gameObject.activeInHierarchy);
        Assert.Equal("[K]", button.keyHintText);
        g.Tap(Key.F); // into the start car
        g.Seconds(3.6);
        Assert.True(g.Player.CvkControl!.activeSelf);
        Assert.False(button.gameObject.activeInHierarchy);
        g.Tap(Key.K);
        g.Seconds(1);
        Assert.True(Me(g).health.currentHealth > 0f);

        g.Tap(Key.F);
        g.Seconds(5);
        Assert.True(button.gameObject.activeInHierarchy);
        g.Tap(Key.K);
        Assert.Equal(0f, Me(g).health.currentHealth);
        Assert.True(g.Ads.StepUntil(() => g.Ui.wastedPanel!.activeSelf, 5));
    }
}
