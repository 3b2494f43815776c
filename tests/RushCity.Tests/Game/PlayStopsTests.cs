/*
 * Runs the gameplay scene frame by frame and checks that keys, movement and game time halt while
 * an ad, a panel or a scene change has play stopped, and that they come back afterwards. The tests
 * take their game from G, get it past loading before using the HUD or the player, then send keys
 * with Tap or SetKey and step with Frames, Seconds or StepUntil. The ad tests go through
 * ShowInterstitial, which returns once the ad is up, so state read after it is state under the ad.
 * Many tests end by repeating the blocked key once play is free, which shows the key was held back
 * and not simply dead.
 */
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.Ads;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

/// <summary>What stops play in the gameplay scene (its panels, a full-screen ad, leaving the scene) and what
/// may still move while it is stopped.</summary>
public class PlayStopsTests : IDisposable
{
    GameplayGame? _g;
    /// <summary>
    /// Built on first read, so a test may assign _g beforehand, as the pause-panel test does with
    /// an offline game; Dispose then frees whichever was made, or nothing.
    /// </summary>
    GameplayGame G => _g ??= new GameplayGame();

    public void Dispose() => _g?.Dispose();

    Transform Body => G.Player.shootingPlayer_GO!.transform;

    /// <summary>
    /// Distance over the ground with height left out: (0, 0, 0) to (3, 5, 4) gives 5. A body
    /// settling vertically does not count as having moved.
    /// </summary>
    static float Flat(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => new System.Numerics.Vector2(a.X - b.X, a.Z - b.Z).Length();

    string SavePath => Path.Combine(G.t.DataFolder, "SavedGame.json");

    /// <summary>A gameplay interstitial from the HUD's prompt, on screen past its 1 s cover.</summary>
    AdScreen ShowInterstitial()
    {
        G.Ui.ShowInterstitialAdGameplay();
        Assert.True(G.Ads.StepUntil(() => G.Ads.Net.FullScreen is not null, 3), "no interstitial");
        // Callers go on to check what the ad's opening changes, such as IsAppPaused, so two more
        // frames run before the ad is handed back.
        G.Frames(2);
        return G.Ads.Net.FullScreen!;
    }

    // ---------- a full-screen ad ----------

    [Fact]
    public void Under_a_gameplay_interstitial_the_world_stands_still_and_hears_no_keys_and_comes_back_as_it_was()
    {
        var g = G;
        g.PastLoading();
        // Counts ticks on game time and on real time separately, so the test can tell a stopped
        // game clock from a stopped engine.
        var clocks = new GameObject("clocks").AddComponent<Clocks>();
        g.t.Host.Input.SetKey(Key.W, true);
        g.Seconds(1);
        var walked = Body.position;
        // Removed first, so a file found under the ad can only have been written since.
        File.Delete(SavePath);

        var ad = ShowInterstitial();
        // The app went to the background: its pause handlers ran, the save with them.
        Assert.True(g.t.Engine.IsAppPaused);
        Assert.True(File.Exists(SavePath));
        // Taken once the ad is up: what the player walked while waiting for it is already in the
        // position and does not blur the comparison below.
        var (gameTime, at, ticks, real) = (Time.time, Body.position, clocks.gameTicks, clocks.realTicks);
        g.Seconds(3.5);
        Assert.Equal(gameTime, Time.time);
        Assert.True(Flat(at, Body.position) < 0.01f, "the player walked on under the ad");
        Assert.Equal(ticks, clocks.gameTicks);
        Assert.True(clocks.realTicks >= real + 3, "real-time waits stopped too");
        // The HUD's own cover came off on real time while the ad was up.
        Assert.False(g.Ui.loadingAdsPanel!.activeSelf);
        // Time scale stays at 1 under the ad, so the frozen game clock comes from the app pause.
        // Code that looks only at timeScale would not notice this stop.
        Assert.Equal(1f, Time.timeScale);

        g.Ads.CloseAd();
        g.Frames(1);
        Assert.False(g.t.Engine.IsAppPaused);
        Assert.Equal(1f, Time.timeScale);
        g.Seconds(1.2);
        Assert.True(Time.time > gameTime + 1f);
        Assert.True(clocks.gameTicks > ticks);
        Assert.True(Flat(at, Body.position) > 0.5f, "W held through the ad walks on once it has closed");
        // Control for the test: W did move the player between the first second and the ad, so
        // standing still under it means something.
        Assert.True(Flat(walked, at) > 0.5f);
        g.t.Host.Input.SetKey(Key.W, false);
    }

    [Fact]
    public void The_key_that_closes_an_ad_is_not_taken_by_the_HUD_and_the_wasted_panel_keys_wait_for_the_close()
    {
        var g = G;
        g.PastLoading();
        g.Player.PlayerIsDead();
        g.Frames(1);
        Assert.True(g.Ui.wastedPanel!.activeSelf);
        var ad = ShowInterstitial();
        // An ad cannot be closed at once; Esc is sent only after CanClose turns true.
        Assert.True(g.Ads.StepUntil(() => ad.CanClose, 10));

        // R under the ad restarts nothing.
        g.Tap(Key.R);
        g.Frames(3);
        Assert.False(g.Ui.isLeavingScene);

        // One press reaches both the ad and the HUD. The ad must take it alone, or the same Esc
        // would also open the pause panel.
        g.Tap(Key.Escape);
        Assert.Null(g.Ads.Net.FullScreen);
        g.Frames(3);
        Assert.False(g.Ui.pausePanel!.activeSelf);
        Assert.True(g.Ui.wastedPanel.activeSelf);

        g.Tap(Key.R);
        Assert.True(g.Ui.isLeavingScene);
    }

    [Fact]
    public void Esc_closing_an_ad_in_play_does_not_pause_the_game()
    {
        var g = G;
        g.PastLoading();
        var ad = ShowInterstitial();
        Assert.True(g.Ads.StepUntil(() => ad.CanClose, 10));
        g.Tap(Key.Escape);
        Assert.Null(g.Ads.Net.FullScreen);
        g.Frames(3);
        Assert.False(g.Ui.pausePanel!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void In_a_car_the_throttle_and_F_are_both_held_back_under_an_ad()
    {
        var g = G;
        g.PastLoading();
        g.Ads.Host.TapKey(Key.F);
        // Getting in asks for an interstitial of its own: closed as soon as it may be.
        Assert.True(g.Ads.StepUntil(() =>
        {
            if (g.Ads.Net.FullScreen is { CanClose: true } shown) shown.Close();
            return g.Player.CvkControl!.activeInHierarchy && g.Ads.Net.FullScreen is null && !g.Ui.loadingAdsPanel!.activeSelf;
        }, 20), "the player did not get into the car");
        var car = g.Player.nearestCar!.GetComponent<CvkCarController>()!;
        g.t.Host.Input.SetKey(Key.W, true);
        // The car gathers speed first, so it would visibly roll on if the ad stopped only the
        // throttle.
        g.Seconds(1);
        ShowInterstitial();
        var at = car.transform.position;
        g.Seconds(2);
        Assert.True(Flat(at, car.transform.position) < 0.01f, "the car drove on under the ad");
        // F would normally take the player out of the car; the driving controls still being active
        // shows it was ignored.
        g.Tap(Key.F);
        g.Frames(3);
        Assert.True(g.Player.CvkControl!.activeInHierarchy);
        g.t.Host.Input.SetKey(Key.W, false);
    }

    [Fact]
    public void An_app_open_ad_may_follow_another_ad_as_the_resume_rule_has_it()
    {
        // The request is seen only through this log text, counted before and after, so rewording
        // the message breaks the test.
        const string ask = "............ShowAppOpen (canShowAppOpenOnResume) called";
        var g = G;
        g.PastLoading();
        var asks = g.Ads.LogCount(ask);
        // A mediation interstitial: its resume asks nothing.
        g.Ads.ClockForward(40);
        ShowInterstitial();
        g.Ads.CloseAd();
        g.Frames(2);
        Assert.Equal(asks, g.Ads.LogCount(ask));
        // An app-open ad (not the mediation manager's): its close is a plain resume, which asks again.
        g.Ads.ClockForward(40);
        g.Ads.Admob.RequestAndShowOpenAppAd();
        g.Frames(2);
        Assert.Equal(AdKind.AppOpen, g.Ads.Net.FullScreen!.Kind);
        Assert.True(g.t.Engine.IsAppPaused);
        g.Ads.ClockForward(40);
        g.Ads.CloseAd();
        g.Frames(2);
        Assert.Equal(asks + 1, g.Ads.LogCount(ask));
    }

    // ---------- panels that stop play ----------

    [Fact]
    public void Under_the_pause_panel_the_keys_of_the_car_and_the_player_do_nothing()
    {
        var g = _g = new GameplayGame(online: false); // no interstitial on getting in
        g.PastLoading();
        g.Tap(Key.F);
        Assert.True(g.Ads.StepUntil(() => g.Player.CvkControl!.activeInHierarchy, 6), "the player did not get into the car");
        g.Seconds(2);
        var camera = g.Player.CvkCamera!.GetComponent<CvkCarCamera>()!;
        var mode = camera.cameraMode;
        g.Tap(Key.P);
        Assert.True(g.Ui.pausePanel!.activeSelf);
        foreach (var key in new[] { Key.C, Key.N, Key.Alpha2, Key.Tab, Key.T })
            g.Tap(key);
        // A tap is over by the time of the check, so N is held down while usingNitro is read.
        g.t.Host.Input.SetKey(Key.N, true);
        g.Frames(2);
        Assert.Equal(mode, camera.cameraMode);
        Assert.False(NitroManager.Instance!.usingNitro, "nitro went on under the pause panel");
        Assert.True(g.Ui.pausePanel.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        g.t.Host.Input.SetKey(Key.N, false);

        g.Tap(Key.Escape);
        Assert.Equal(1f, Time.timeScale);
        g.Tap(Key.C);
        Assert.NotEqual(mode, camera.cameraMode);
    }

    public static TheoryData<string> Closers => new() { "resume", "refill" };

    [Theory]
    [MemberData(nameof(Closers))]
    public void Closing_one_panel_does_not_start_play_under_another_still_up(string closer)
    {
        var g = G;
        g.PastLoading();
        SaveData.Instance.isRemoveAds = true;
        var ui = g.Ui;
        if (closer == "resume") ui.PauseGame();
        else
        {
            // Sets by hand the state that ContinueAfterRefillFuel is to end: panel up, flag set,
            // time stopped.
            ui.fuelRefillPanel!.SetActive(true);
            ui.fuelIsRefilling = true;
            Time.timeScale = 0f;
        }
        // The wasted panel comes up while the first is still open. Closing the first must then
        // leave timeScale at 0, since a panel still stops play.
        g.Player.PlayerIsDead();
        g.Frames(1);
        if (closer == "resume") ui.ResumeGame();
        else ui.ContinueAfterRefillFuel();
        g.Frames(1);
        Assert.True(ui.wastedPanel!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ui.IsPlayStoppedByPanel);
    }

    [Fact]
    public void The_crosshair_is_drawn_under_the_panels()
    {
        var g = G;
        g.PastLoading();
        var cross = GameObject.Find("Crosshair")!;
        Assert.True(cross.activeInHierarchy);
        g.Tap(Key.P);
        var centre = new System.Numerics.Vector2(UiSystem.Current.ScreenWidth / 2f, UiSystem.Current.ScreenHeight / 2f);
        // The topmost hit at the screen's centre has to belong to the pause panel, so the
        // crosshair does not take the pointer there.
        var hit = UiSystem.Current.Raycast(centre)!;
        Assert.True(hit.transform.IsChildOf(g.Ui.pausePanel!.transform));
        var order = DrawOrder();
        Assert.True(order.IndexOf(cross) < order.IndexOf(g.Ui.pausePanel), "the crosshair draws over the pause panel");
    }

    /// <summary>
    /// The snapshot lists elements in drawing order, so a higher index is drawn later and lies on
    /// top.
    /// </summary>
    static List<GameObject> DrawOrder() => UiSystem.Current.Snapshot(out _).Select(n => n.go).ToList();

    // ---------- leaving the scene ----------

    [Fact]
    public void A_key_let_go_after_HOME_does_not_pause_the_scene_on_its_way_out()
    {
        var g = G;
        g.PastLoading();
        var input = g.t.Host.Input;
        // P and Esc both held on the pause button; P let go pauses.
        input.SetKey(Key.P, true);
        input.SetKey(Key.Escape, true);
        g.Frames(1);
        input.SetKey(Key.P, false);
        g.Frames(1);
        Assert.True(g.Ui.pausePanel!.activeSelf);
        g.Tap(Key.H);
        Assert.True(g.Ui.isLeavingScene);
        // These keys act on release, so this late Esc is a fresh command to a scene already
        // leaving. It must not touch the pause state.
        input.SetKey(Key.Escape, false);
        g.Frames(1);
        Assert.True(g.Ads.StepUntil(() => SceneManager.GetActiveScene().name == SplashScene.MenuScene, 5));
        g.Frames(2);
        // Pausing had set time to 0; the menu would stand still if leaving the scene did not
        // restore it.
        Assert.Equal(1f, Time.timeScale);
    }
}
