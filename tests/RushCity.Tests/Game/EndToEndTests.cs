/*
 * Plays the game from its first start on a TestHost, through real scene loads, button clicks and
 * key presses. StartToMenu comes first in each test: it makes the ad network predictable, starts
 * the game and waits for the menu and a loaded video. From there the long test earns cash from a
 * video, carries it into the city and home again, and reads it back from the save file. The others
 * cover a video closed early and the cover shown before the menu's interstitial.
 */
using System.Text.Json;
using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.Ads;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

/// <summary>The game as a player meets it: first start, splash, menu, a cash video, Play, the city's pause and home, then pause and quit.</summary>
public class EndToEndTests : IDisposable
{
    readonly TestHost t = new();

    public void Dispose() => t.Dispose();

    AdNetwork Net => AdNetwork.Current;

    /// <summary>
    /// The ad network is set up before the game starts, so that the first ads it loads already
    /// follow the predictable behaviour.
    /// </summary>
    void StartToMenu()
    {
        AdsGame.MakePredictable(Net);
        GameSetup.Start(t.Engine);
        Assert.True(t.Host.StepUntil(() => MenuManager.Instance.Exists(), 10), "the menu did not open");
        Assert.True(t.Host.StepUntil(KVR_AdsManager.IsRewardedVideoAvailable, 5), "no rewarded video loaded");
    }

    void Tap(Key key)
    {
        t.Host.TapKey(key);
        t.Frames(1);
    }

    static Button ButtonNamed(string name) => GameObject.Find(name)!.GetComponent<Button>()!;

    [Fact]
    public void First_start_to_a_cash_video_then_play_and_the_save_keeps_the_cash()
    {
        // No save exists yet, so the 200 found in the file at the end can only come from this run.
        Assert.False(File.Exists(Path.Combine(t.DataFolder, "SavedGame.json")));
        StartToMenu();
        var menu = MenuManager.Instance!;
        t.Seconds(1.1); // the settings are applied a second after the menu opens
        Assert.Equal("0", menu.cashText!.text);

        t.Host.Click(ButtonNamed("VideoButton"));
        // The reward is earned while the video is still on screen, but the cash is looked for only
        // after it can be closed and has been.
        Assert.True(t.Host.StepUntil(() => Net.FullScreen is { RewardEarned: true }, 60), "the video did not play to the end");
        var screen = Net.FullScreen!;
        Assert.True(t.Host.StepUntil(() => screen.CanClose, 10));
        Assert.True(screen.Close());
        Assert.True(t.Host.StepUntil(() => GameManagerQF.Instance!.cash == 200, 2), "the reward was not paid");
        t.Frames(2);
        // Looked at again two frames later, so a reward paid twice would show as 400.
        Assert.Equal(200, GameManagerQF.Instance!.cash);
        Assert.Equal("200", menu.cashText.text);
        Assert.True(menu.videoRewardGivenPanel!.activeInHierarchy);

        t.Host.Click(ButtonNamed("VideoRewardOk"));
        Assert.False(menu.videoRewardGivenPanel.activeInHierarchy);
        t.Host.Click(ButtonNamed("PlayButton"));
        Assert.True(t.Host.StepUntil(() => SceneManager.GetActiveScene().name == "Gameplay", 5), "the gameplay scene did not load");

        // The city's HUD opens behind its cover, shows the cash, and pauses and leads home from the keyboard.
        var hud = UIManager.Instance!;
        Assert.True(t.Host.StepUntil(() => !hud.loadingPanel!.activeSelf, 2.5), "the loading cover stayed up");
        Assert.Equal("200", hud.cashInGP!.text);
        Tap(Key.P);
        Assert.True(hud.pausePanel!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Tap(Key.H);
        Assert.True(t.Host.StepUntil(() => MenuManager.Instance.Exists(), 5), "home did not lead to the menu");
        // Pausing set the time scale to 0; the way home has to put it back, or the menu would open
        // with time stopped.
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(UIManager.Instance);

        // Takes the host through pause, resume and quit before the file is read, so the save is
        // complete by then.
        t.Host.Pause();
        t.Host.Resume();
        t.Host.Quit();
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(t.DataFolder, "SavedGame.json"))).RootElement;
        Assert.Equal(200, saved.GetProperty("cash").GetInt32());
    }

    [Fact]
    public void Closing_the_cash_video_early_pays_nothing()
    {
        StartToMenu();
        MenuManager.Instance!.OnClickWatchVideoGetCash();
        var screen = Net.FullScreen;
        Assert.NotNull(screen);
        Assert.True(t.Host.StepUntil(() => screen!.CanClose, 10));
        // The video can be closed before its reward is earned, and this test closes it in that
        // gap.
        Assert.False(screen!.RewardEarned);
        screen.Close();
        t.Seconds(1);
        Assert.Equal(0, GameManagerQF.Instance!.cash);
        Assert.False(MenuManager.Instance.videoRewardGivenPanel!.activeInHierarchy);
    }

    [Fact]
    public void The_menu_interstitial_cover_runs_on_real_time_while_the_game_is_paused()
    {
        StartToMenu();
        Assert.True(t.Host.StepUntil(KVR_AdsManager.IsInterstitialLoaded, 5));
        var menu = MenuManager.Instance!;
        // With scaled time stopped, a cover that counted game time would never end. The ad is
        // absent at 0.9 s and there at 1.1 s.
        Time.timeScale = 0f;
        menu.OnClickSettingsBtn();
        menu.OnClickSettingsBackBtn();
        Assert.True(menu.loadingAdsPanel!.activeInHierarchy);
        t.Seconds(0.9);
        Assert.Null(Net.FullScreen);
        t.Seconds(0.2);
        Assert.NotNull(Net.FullScreen); // the interstitial, after one real second
        t.Seconds(1.0);
        Assert.False(menu.loadingAdsPanel.activeInHierarchy);
    }

    [Fact]
    public void Offline_the_menu_shows_no_interstitial_cover()
    {
        StartToMenu();
        // Cut off only now, because StartToMenu needs the network to load its video.
        t.Engine.Services.Device.Reachability = NetworkReachability.NotReachable;
        var menu = MenuManager.Instance!;
        menu.OnClickSettingsBtn();
        menu.OnClickSettingsBackBtn();
        Assert.False(menu.loadingAdsPanel!.activeInHierarchy);
    }
}
