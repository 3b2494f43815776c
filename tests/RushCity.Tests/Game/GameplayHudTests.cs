/*
 * Plays the gameplay scene on a simulated host and checks its HUD, pause panel, scene changes and
 * ad prompts through what a player would see or hear. GameplayGame brings up the run-long managers
 * with AdsGame, loads the scene and offers stepping helpers; both test classes hold one such game
 * and dispose it after the test. Tests act through UIManager or key taps, step frames or seconds,
 * then read panels, the audio record, analytics lines and the simulated ad network. Time.timeScale
 * and the Instance singletons are static, so a value set in one step stays for the next. Key
 * presses need PastLoading first, because the loading cover blocks input.
 */
using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.Ads;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

/// <summary>The gameplay scene entered as the game does: the run-long managers up, then the scene loaded.</summary>
internal sealed class GameplayGame : IDisposable
{
    public readonly AdsGame Ads;
    /// <summary>
    /// The constructor's own Enter brings this to 1, so a test that restarts once waits for 2.
    /// </summary>
    int _loads;

    public GameplayGame(bool online = true, bool beta = false, int cash = 0, Action<string>? prepareFolder = null)
    {
        Ads = new AdsGame(online: online, prepareFolder: prepareFolder);
        // Set before the scene loads, so the HUD opens with this cash and needs no separate update
        // call. Without a GameManagerQF the beta and cash arguments have no effect.
        if (GameManagerQF.Instance is { } g)
        {
            g.isBetaTest = beta;
            g.cash = cash;
        }
        // Subscribed before Enter so that the first gameplay load is counted, and after AdsGame is
        // built so that scenes loaded during its construction are not.
        SceneManager.sceneLoaded += _ => _loads++;
        // Events logged before the analytics service is up are dropped, as in the game: wait for it.
        if (online) Ads.WaitForAnalytics();
        Enter(beta ? MenuManager.GameplaySceneB : MenuManager.GameplayScene);
    }

    /// <summary>
    /// Loads a scene and steps two frames before checking that it became active, so a failed load
    /// stops the test here and not in some later HUD check.
    /// </summary>
    public void Enter(string scene)
    {
        SceneManager.LoadScene(scene);
        Frames(2);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
    }

    public TestHost t => Ads.t;
    /// <summary>
    /// Read afresh at each use, as a restart replaces both objects. A copy kept in a local is good
    /// only until the next scene load.
    /// </summary>
    public UIManager Ui => UIManager.Instance!;
    public PlayerController_JQ Player => PlayerController_JQ.Instance!;
    public int Loads => _loads;
    public void Frames(int n = 1) => Ads.Frames(n);
    public void Seconds(double s) => Ads.Seconds(s);

    /// <summary>Steps real time while game time stands still.</summary>
    public void PausedSeconds(double s)
    {
        // The scale stays at 0 after the method returns; a test that needs game time again must
        // set it back to 1 itself.
        Time.timeScale = 0f;
        Seconds(s);
    }

    /// <summary>Effects heard so far (the mix is handed over at the end of each frame).</summary>
    public int Sounds(string clip)
    {
        // This steps a frame of its own, so reading the count also moves time on. The record keeps
        // adding up, which is why tests compare with a count taken earlier.
        Frames(1);
        return t.Host.AudioRecord.EventsFor(clip).Count(e => e.Kind == AudioEventKind.OneShot);
    }

    /// <summary>Presses and releases a key; the button it works clicks on the release.</summary>
    public void Tap(Key key)
    {
        t.Host.TapKey(key);
        Frames(1);
    }

    /// <summary>Past the loading cover, so the HUD takes input.</summary>
    public void PastLoading()
    {
        // The cover goes after 2 real seconds; the extra 0.1 leaves room for frame rounding.
        Seconds(2.1);
        Assert.False(Ui.loadingPanel!.activeSelf);
    }

    public void Dispose() => Ads.Dispose();
}

public class GameplayHudTests : IDisposable
{
    GameplayGame? _g;
    /// <summary>
    /// Built on first use with the default arguments. A test that needs others calls Start instead.
    /// </summary>
    GameplayGame G => _g ??= new GameplayGame();

    public void Dispose() => _g?.Dispose();

    GameplayGame Start(bool online = true, bool beta = false, int cash = 0)
    {
        // The old game goes before the new one is built, because both would be reached through the
        // same static instances.
        _g?.Dispose();
        return _g = new GameplayGame(online, beta, cash);
    }

    [Fact]
    public void Opening_starts_time_shows_the_banner_and_music_and_drops_the_cover_after_two_real_seconds()
    {
        var g = Start(cash: 1234567);
        var ui = g.Ui;
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("1,234,567", ui.cashInGP!.text);
        Assert.Equal("5", ui.totalNitroNumText!.text);
        Assert.True(g.t.Host.AudioRecord.IsSounding("Gameplay"));

        // The wait runs on real time: stopping game time does not hold the cover up.
        Assert.True(ui.loadingPanel!.activeSelf);
        // Leaves game time stopped for the rest of the test, so the last 0.1 s that lifts the
        // cover, and the wait for the analytics event, also run at scale 0.
        g.PausedSeconds(1.9);
        Assert.True(ui.loadingPanel.activeSelf);
        g.Seconds(0.1);
        Assert.False(ui.loadingPanel.activeSelf);
        Assert.True(g.Ads.Net.Banners.Any(b => b.OnScreen), "no top banner");
        Assert.True(g.Ads.StepUntil(() => g.Ads.AnalyticsEventCount("gameplay_started") == 1, 2));
        var e = g.Ads.AnalyticsLines().Single(x => x.GetProperty("name").GetString() == "gameplay_started");
        Assert.Contains("_gameplay_started", e.ToString());
    }

    [Fact]
    public void A_scene_entered_with_time_stopped_runs_again_once_opened()
    {
        var g = G;
        Time.timeScale = 0f;
        g.Ui.RestartGame(); // as from the wasted panel
        // Restarting does not touch the time scale. It is the newly opened scene that sets it to
        // 1, which the last assertion sees after the second load.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(g.Ads.StepUntil(() => g.Loads == 2, 5));
        g.Frames(1);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-2500, "-2,500")]
    public void Cash_shows_with_thousands_separators_and_no_decimals(int cash, string shown)
    {
        var g = G;
        // Setting the cash does not redraw the bar; the text changes through UpdateCashInGP. The
        // minus sign stays in front of the grouped digits, as in -2500 giving "-2,500".
        GameManagerQF.Instance!.cash = cash;
        g.Ui.UpdateCashInGP();
        Assert.Equal(shown, g.Ui.cashInGP!.text);
    }

    /// <summary>
    /// Only mission indexes 3 and 5 among these count wrecks. The others, 9 included, use the word
    /// for kills. Two spaces follow the word before the coloured count.
    /// </summary>
    [Theory]
    [InlineData(0, "Killed  ")]
    [InlineData(1, "Killed  ")]
    [InlineData(2, "Killed  ")]
    [InlineData(3, "Destroyed  ")]
    [InlineData(4, "Killed  ")]
    [InlineData(5, "Destroyed  ")]
    [InlineData(9, "Killed  ")]
    public void The_kill_counter_counts_kills_or_wrecks_by_mission(int index, string word)
    {
        var g = G;
        var m = MissionManager.Instance!;
        (m.missionIndex, m.killsDone, m.randomMissionCurrent.killsToBeDone) = (index, 2, 5);
        g.Ui.UpdateKillData();
        Assert.Equal(word + "<color=#FFFF00>2</color> / 5", g.Ui.killsDataText!.text);
    }

    [Fact]
    public void No_nitro_left_shows_AD_and_the_count_goes_into_the_save()
    {
        var g = G;
        // One call to UpdateNitroNum writes both places: 0 shows as "AD" but is saved as the
        // number 0, while 3 shows as "3" and is saved as 3.
        NitroManager.Instance!.totalNitroNum = 0;
        g.Ui.UpdateNitroNum();
        Assert.Equal("AD", g.Ui.totalNitroNumText!.text);
        Assert.Equal(0, SaveData.Instance.totalNitroLim);
        NitroManager.Instance.totalNitroNum = 3;
        g.Ui.UpdateNitroNum();
        Assert.Equal(("3", 3), (g.Ui.totalNitroNumText.text, SaveData.Instance.totalNitroLim));
    }

    [Fact]
    public void Pause_stops_time_behind_a_modal_panel_and_Esc_resumes()
    {
        var g = G;
        g.PastLoading();
        var ui = g.Ui;
        var clicks = g.Sounds("Click");
        g.Tap(Key.Escape);
        Assert.True(ui.pausePanel!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(clicks + 1, g.Sounds("Click"));

        // Nothing under the panel takes the pointer or its keys.
        Assert.NotNull(UiSystem.Current.Raycast(ScreenPoint(ui.garageButton!)));
        // The point is the centre of the garage button, yet the hit belongs to the pause panel,
        // which shows that the panel lies over the HUD and catches the pointer.
        Assert.True(UiSystem.Current.Raycast(ScreenPoint(ui.garageButton!))!.transform.IsChildOf(ui.pausePanel.transform));
        // Neither the pointer on the pause button nor its P key may act now. The click count stays
        // at the one sound made when the panel opened.
        g.t.Host.Click(ui.pauseButton!.GetComponent<Button>()!);
        g.Tap(Key.P);
        Assert.Equal(clicks + 1, g.Sounds("Click"));

        SaveData.Instance.isRemoveAds = true; // no interstitial cover after resuming
        g.Tap(Key.Escape);
        Assert.False(ui.pausePanel.activeSelf);
        Assert.Equal(1f, Time.timeScale);

        g.Tap(Key.P);
        Assert.True(ui.pausePanel.activeSelf);
    }

    /// <summary>
    /// Rect positions count upwards from the bottom and the raycast counts downwards from the top,
    /// so Y is flipped: on a 720 high screen a centre at 700 becomes 20.
    /// </summary>
    static System.Numerics.Vector2 ScreenPoint(GameObject go)
    {
        var r = RectTransform.Of(go).worldRect;
        return new System.Numerics.Vector2(r.center.X, UiSystem.Current.ScreenHeight - r.center.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Resume_logs_the_pause_panel_event_and_covers_for_an_interstitial_only_when_one_is_ready(bool removeAds)
    {
        var g = G;
        var covers = !removeAds;
        g.PastLoading();
        SaveData.Instance.isRemoveAds = removeAds;
        g.Ui.PauseGame();
        g.Ui.ResumeGame();
        Assert.Equal(covers, g.Ui.loadingAdsPanel!.activeSelf);
        // The cover stands for a second before the ad opens, so 1.1 s is enough to see whether one
        // came. With ads removed neither cover nor ad appears, but the analytics event below is
        // still expected.
        g.Seconds(1.1);
        Assert.Equal(covers, g.Ads.Net.FullScreen is not null);
        Assert.True(g.Ads.StepUntil(() => g.Ads.AnalyticsEventCount("interstitial_pausepanel") == 1, 2));
    }

    [Fact]
    public void Closing_the_pause_panel_hides_the_adaptive_banner_now_and_again_after_two_seconds_of_game_time()
    {
        var g = G;
        g.PastLoading();
        g.Seconds(2.1); // the opening's own second hide
        SaveData.Instance.isRemoveAds = true;
        int Hides() => g.Ads.LogCount("Adaptive Hidden...");
        g.Ui.PauseGame();
        // Counted after pausing, so that only the hides caused by resuming are measured.
        var before = Hides();
        g.Ui.ResumeGame();
        // No frame has been stepped since ResumeGame, so the first hide happens inside that call.
        // The second needs 2 s of game time: 3 s at scale 0 add nothing, then 2.1 s at scale 1
        // bring it.
        Assert.Equal(before + 1, Hides());
        Time.timeScale = 0f; // something stops play again: the second hide waits
        g.Seconds(3);
        Assert.Equal(before + 1, Hides());
        Time.timeScale = 1f;
        g.Seconds(2.1);
        Assert.Equal(before + 2, Hides());
    }

    [Theory]
    [InlineData(false, "restart", "Gameplay")]
    [InlineData(true, "restart", "Gameplay_B")]
    [InlineData(false, "home", "MenuScene")]
    [InlineData(true, "home", "MenuScene_B")]
    public void Restart_and_home_pressed_twice_load_their_scene_once(bool beta, string button, string scene)
    {
        var g = Start(beta: beta);
        g.PastLoading();
        var ui = g.Ui;
        ui.PauseGame();
        // Taken once the panel is open, so a sound made by pausing is not mistaken for the
        // button's click.
        var clicks = g.Sounds("Click");
        var press = button == "restart" ? (Action)ui.RestartGame : ui.Home;
        // Both presses come before any frame is stepped, while the first load is still pending.
        // The second must neither click nor queue another load.
        press();
        press();
        // Home starts time again at once, whereas a restart leaves it stopped until the new scene
        // opens.
        if (button == "home") Assert.Equal(1f, Time.timeScale);
        else Assert.Equal(0f, Time.timeScale);
        Assert.Equal(clicks + 1, g.Sounds("Click"));
        Assert.True(g.Ads.StepUntil(() => SceneManager.GetActiveScene().name == scene && g.Loads == 2, 5), "the scene did not load");
        // Two more seconds give a second load time to show up; the count must still be 2, the
        // first entry plus this one.
        g.Seconds(2);
        Assert.Equal(2, g.Loads);
    }

    [Fact]
    public void Declining_a_call_hides_it_clicks_and_prompts_an_interstitial()
    {
        var g = G;
        g.PastLoading();
        g.Ui.missionCallPanel!.SetActive(true);
        var clicks = g.Sounds("Click");
        g.Tap(Key.Backspace);
        Assert.False(g.Ui.missionCallPanel.activeSelf);
        Assert.Equal(clicks + 1, g.Sounds("Click"));
        Assert.True(g.Ui.loadingAdsPanel!.activeSelf);
    }

    [Fact]
    public void The_scene_restarted_twice_in_a_row_works_like_the_first()
    {
        var g = G;
        // The last two parts have no names here and are read below as Item3 and Item4.
        var first = (g.Ui, g.Player, MissionManager.Instance, NitroManager.Instance);
        for (var i = 0; i < 2; i++)
        {
            g.Ui.RestartGame();
            // Loads is 1 on entry, so the first pass waits for 2 and the second for 3.
            Assert.True(g.Ads.StepUntil(() => g.Loads == 2 + i, 5));
            g.Frames(1);
        }
        Assert.NotSame(first.Ui, UIManager.Instance);
        Assert.NotSame(first.Player, PlayerController_JQ.Instance);
        Assert.NotSame(first.Item3, MissionManager.Instance);
        Assert.NotSame(first.Item4, NitroManager.Instance);
        // The markers must follow the new scene's player, not the destroyed one from before the
        // restart.
        Assert.Same(g.Player.shootingPlayer_GO!.transform, HudMarkers.Current.playerTransform);
        g.PastLoading();
        g.Tap(Key.P);
        Assert.True(g.Ui.pausePanel!.activeSelf);
        Assert.Single(EngineObject.FindObjectsOfType<UIManager>(includeInactive: true));
    }

    /// <summary>
    /// Each name serves twice, as the type whose Instance is read and as the name of the scene
    /// object to destroy, so a manager must sit on an object named after its type.
    /// </summary>
    public static TheoryData<string> Singletons => new() { nameof(UIManager), nameof(PlayerController_JQ), nameof(MissionManager), nameof(NitroManager) };

    [Theory]
    [MemberData(nameof(Singletons))]
    public void A_removed_manager_reads_as_absent(string name)
    {
        var g = G;
        // A delegate and not a value, so that Instance is read again after the object is
        // destroyed.
        Func<object?> instance = name switch
        {
            nameof(UIManager) => () => UIManager.Instance,
            nameof(PlayerController_JQ) => () => PlayerController_JQ.Instance,
            nameof(MissionManager) => () => MissionManager.Instance,
            _ => () => NitroManager.Instance,
        };
        Assert.NotNull(instance());
        EngineObject.Destroy(GameObject.Find(name));
        g.Frames(1);
        Assert.Null(instance());
    }
}

public class GameplayAdPromptTests : IDisposable
{
    GameplayGame? _g;

    public void Dispose() => _g?.Dispose();

    GameplayGame Start(bool online = true)
    {
        _g = new GameplayGame(online);
        _g.PastLoading();
        // Online, the tests need an interstitial already loaded and wait up to 5 s for it. Offline
        // none is required, so the condition holds from the start.
        Assert.True(_g.Ads.StepUntil(() => KVR_AdsManager.IsInterstitialLoaded() || !online, 5));
        return _g;
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_interstitial_prompt_covers_only_when_online_loaded_and_ads_are_not_removed(bool online, bool removeAds, bool covers)
    {
        var g = Start(online);
        SaveData.Instance.isRemoveAds = removeAds;
        g.Ui.ShowInterstitialAdGameplay();
        Assert.Equal(covers, g.Ui.loadingAdsPanel!.activeSelf);
        g.Seconds(1.1);
        Assert.Equal(covers, g.Ads.Net.FullScreen is not null);
    }

    [Fact]
    public void The_interstitial_cover_runs_a_second_before_and_after_the_ad_while_paused()
    {
        var g = Start();
        g.Ui.PauseGame();
        g.Ui.ShowInterstitialAdGameplay();
        // Steps along one sequence with game time stopped throughout: at 0.9 s only the cover, at
        // 1.1 s the ad, at 1.8 s the cover still up, at 2.1 s gone. The sequence therefore runs on
        // real time.
        g.PausedSeconds(0.9);
        Assert.Null(g.Ads.Net.FullScreen);
        g.Seconds(0.2);
        Assert.NotNull(g.Ads.Net.FullScreen);
        g.Seconds(0.7);
        Assert.True(g.Ui.loadingAdsPanel!.activeSelf);
        g.Seconds(0.3);
        Assert.False(g.Ui.loadingAdsPanel.activeSelf);
    }

    [Fact]
    public void Two_prompts_share_the_cover_and_the_first_to_end_hides_it()
    {
        var g = Start();
        g.Ui.ShowInterstitialAdGameplay();
        // The interstitial sequence lasts about 2 s. The video prompt joins at 1.5 s, and at 2.1 s
        // the panel is hidden though the second prompt is only 0.6 s old.
        g.Seconds(1.5);
        g.Ui.ShowRewardedVideoAdGameplay(null);
        Assert.True(g.Ui.loadingAdsPanel!.activeSelf);
        g.Seconds(0.6); // the first sequence ends
        Assert.False(g.Ui.loadingAdsPanel.activeSelf);
    }

    [Fact]
    public void A_watched_video_runs_the_reward_once_and_a_null_reward_only_shows_the_video()
    {
        var g = Start();
        var paid = 0;
        g.Ui.ShowRewardedVideoAdGameplay(() => paid++);
        Assert.True(g.Ui.loadingAdsPanel!.activeSelf);
        g.Seconds(1.1);
        g.Ads.WatchToEnd();
        g.Ads.CloseAd();
        Assert.True(g.Ads.StepUntil(() => paid == 1, 3));
        // Waits on after the first payment, so that a second run of the reward would be caught.
        g.Seconds(2);
        Assert.Equal(1, paid);
        Assert.False(g.Ui.loadingAdsPanel.activeSelf);

        // The first video has been used up, so the next one has to load before the null case can
        // be tried.
        Assert.True(g.Ads.StepUntil(KVR_AdsManager.IsRewardedVideoAvailable, 5));
        g.Ui.ShowRewardedVideoAdGameplay(null);
        g.Seconds(1.1);
        g.Ads.WatchToEnd();
        g.Ads.CloseAd();
        g.Seconds(1);
        Assert.Equal(1, paid);
        Assert.False(g.Ui.instructionPopUp!.gameObject.activeSelf);
    }

    [Fact]
    public void Offline_a_rewarded_prompt_says_so_for_two_seconds_of_game_time_and_pays_nothing()
    {
        var g = Start(online: false);
        var paid = 0;
        g.Ui.ShowRewardedVideoAdGameplay(() => paid++);
        var popup = g.Ui.instructionPopUp!;
        Assert.Equal(UIManager.VideoAdNotAvailable, popup.text);
        Assert.True(popup.gameObject.activeSelf);
        Assert.False(g.Ui.loadingAdsPanel!.activeSelf);
        // The popup counts game time: 3 s at scale 0 do not shorten it, then it is still up after
        // 1.9 s and gone after 2.1 s at scale 1.
        g.PausedSeconds(3); // stopped time holds it up
        Assert.True(popup.gameObject.activeSelf);
        Time.timeScale = 1f;
        g.Seconds(1.9);
        Assert.True(popup.gameObject.activeSelf);
        g.Seconds(0.2);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Equal(0, paid);
    }
}
