/*
 * Drives AdmobAdsManager against a simulated ad network and follows its view states for the
 * adaptive banner, the app-open ad and the rewarded interstitial, then checks the revenue reports
 * of all three. Each test builds its own AdsGame, makes requests on g.Admob and steps time with
 * Frames, Seconds or StepUntil. Loads and ad events report back during those steps, so a check
 * made before stepping sees only what the request itself did. Results are read from the manager's
 * state, from g.Net and from the log. AdsGame waits for loaded ads unless waitForAds is false.
 */
using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.Ads;

namespace RushCity.Tests.Game;

public class AdmobTests
{
    const double Frame = 1.0 / 60;

    /// <summary>Last run cached the start flag, so the flag manager starts with it.</summary>
    static AdsGame WithStartFlag(bool appOpenOnStart) =>
        new(tune: _ => Prefs.SetInt(nameof(AD_Placeholders.CanShowAppOpenOnStart), appOpenOnStart ? 1 : 0), waitForAds: false);

    // ---------- adaptive banner ----------

    /// <summary>Gives the banner a frame object and shows it; returns the frame.</summary>
    static GameObject ShowFramedBanner(AdsGame g)
    {
        var frame = new GameObject("frame", active: false);
        g.Admob.adaptiveBannerScreen = frame;
        g.Admob.RequestAndShowAdaptiveBanner();
        g.Seconds(0.6);
        return frame;
    }

    [Fact]
    public void The_banner_loads_once_shows_on_load_and_hiding_keeps_the_view_for_the_next_request()
    {
        using var g = new AdsGame();
        var a = g.Admob;
        var frame = new GameObject("frame", active: false);
        a.adaptiveBannerScreen = frame;

        a.RequestAndShowAdaptiveBanner();
        Assert.Equal(AdViewState.IsLoading, a.admobAdaptiveViewState);
        a.RequestAndShowAdaptiveBanner();
        g.Seconds(0.6);
        Assert.Equal(AdViewState.IsShowing, a.admobAdaptiveViewState);
        Assert.True(frame.activeSelf);
        var slot = Assert.Single(g.Net.BannersOnScreen);
        Assert.Equal((AdKind.AdaptiveBanner, 300, 250, AdAnchor.BottomLeft), (slot.Kind, slot.Width, slot.Height, slot.Anchor));

        a.HideAdaptiveBanner();
        Assert.Equal(AdViewState.IsLoaded, a.admobAdaptiveViewState);
        Assert.False(frame.activeSelf);
        Assert.Empty(g.Net.BannersOnScreen);

        // No time is stepped before the checks that follow, so the kept view has to show within
        // the call itself, without a new load.
        a.RequestAndShowAdaptiveBanner();
        Assert.Equal(AdViewState.IsShowing, a.admobAdaptiveViewState);
        Assert.True(frame.activeSelf);
        Assert.Single(g.Net.BannersOnScreen);
        Assert.Equal(1, g.Net.RequestCount(AdKind.AdaptiveBanner));
    }

    /// <summary>
    /// Walks the states through a load that found no ad: Idle after the failure, IsLoading after
    /// the next request, IsLoaded after a hide, IsShowing after one more request. One network
    /// request is made in all; the later changes come from the manager alone, as the view of the
    /// first request still exists.
    /// </summary>
    [Fact]
    public void After_a_failed_load_a_request_loads_nothing_and_a_hide_then_request_shows_the_kept_view()
    {
        using var g = new AdsGame(tune: n => n.ForceLoads(AdKind.AdaptiveBanner, AdLoadOutcome.NoFill));
        var a = g.Admob;
        a.RequestAndShowAdaptiveBanner();
        g.Seconds(0.6);
        Assert.Equal(AdViewState.Idle, a.admobAdaptiveViewState);
        a.RequestAndShowAdaptiveBanner();
        Assert.Equal(AdViewState.IsLoading, a.admobAdaptiveViewState);
        g.Seconds(1);
        Assert.Equal(AdViewState.IsLoading, a.admobAdaptiveViewState);
        a.HideAdaptiveBanner();
        Assert.Equal(AdViewState.IsLoaded, a.admobAdaptiveViewState);
        a.RequestAndShowAdaptiveBanner();
        Assert.Equal(AdViewState.IsShowing, a.admobAdaptiveViewState);
        Assert.True(g.Net.Banners.Single().Visible);
        Assert.Equal(1, g.Net.RequestCount(AdKind.AdaptiveBanner));
    }

    [Fact]
    public void A_banner_that_loads_after_its_panel_closed_still_shows_and_offline_requests_do_nothing()
    {
        using var g = new AdsGame();
        var a = g.Admob;
        var frame = new GameObject("frame", active: false);
        a.adaptiveBannerScreen = frame;
        g.Online = false;
        a.RequestAndShowAdaptiveBanner();
        Assert.Equal(AdViewState.Idle, a.admobAdaptiveViewState);
        Assert.Empty(g.Net.Banners);

        g.Online = true;
        a.RequestAndShowAdaptiveBanner();
        // The hide comes while the load is still out and sets IsLoaded at once. When the load
        // arrives it shows the banner all the same and the state moves on to IsShowing; a refresh,
        // tested next, leaves a hidden banner hidden.
        a.HideAdaptiveBanner();
        Assert.Equal(AdViewState.IsLoaded, a.admobAdaptiveViewState);
        g.Seconds(0.6);
        Assert.Equal(AdViewState.IsShowing, a.admobAdaptiveViewState);
        Assert.True(frame.activeSelf);
        Assert.Single(g.Net.BannersOnScreen);
    }

    [Fact]
    public void A_refresh_that_comes_back_after_the_banner_was_hidden_leaves_it_hidden()
    {
        using var g = new AdsGame();
        var a = g.Admob;
        var frame = ShowFramedBanner(g);
        var slot = g.Net.BannersOnScreen.Single();
        Assert.True(g.StepUntil(() => slot.IsLoading, 40)); // the banner's refresh is on its way
        a.HideAdaptiveBanner();
        g.Seconds(1);
        Assert.Equal(AdViewState.IsLoaded, a.admobAdaptiveViewState);
        Assert.False(frame.activeSelf);
        Assert.Empty(g.Net.BannersOnScreen);

        // Shown again, it comes back with the ad it had.
        var ad = slot.Creative;
        // The ad was read after the refresh had time to come back. The same object must be on
        // screen again, so showing the banner does not swap it.
        a.RequestAndShowAdaptiveBanner();
        g.Frames(1);
        Assert.Same(ad, Assert.Single(g.Net.BannersOnScreen).Creative);
    }

    [Fact]
    public void A_tap_on_the_banner_opens_its_page_and_closing_it_leaves_the_banner_idle()
    {
        using var g = new AdsGame();
        var a = g.Admob;
        var frame = ShowFramedBanner(g);
        g.Net.BannersOnScreen.Single().Click();
        g.Frames(1);
        Assert.Equal(1, g.LogCount("Adaptive Banner view full screen content opened."));
        g.CloseAd();
        // Closing the opened page ends in Idle with the frame off, unlike HideAdaptiveBanner,
        // which ends in IsLoaded.
        Assert.Equal(AdViewState.Idle, a.admobAdaptiveViewState);
        Assert.False(frame.activeSelf);
    }

    // ---------- app-open ----------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_app_open_load_of_the_run_shows_at_once_only_when_the_flag_allows(bool flag)
    {
        // The flag has to be stored before the manager starts, since it decides what happens on
        // the first load. The game does not wait for ads here, so the test sees that load come in.
        using var g = WithStartFlag(flag);
        var a = g.Admob;
        Assert.True(g.StepUntil(() => a.admobOpenAppViewState is AdViewState.IsLoaded or AdViewState.IsShowing, 3));
        g.Frames(1);
        Assert.Equal(1, g.LogCount("Appopen Loaded"));
        Assert.Equal(flag, a.isAppOpenOnStartShowed);
        Assert.Equal(flag ? 1 : 0, g.LogCount("Show After loaded"));
        Assert.Equal(flag, g.Net.FullScreen?.Kind == AdKind.AppOpen);
        Assert.Equal(flag ? AdViewState.IsShowing : AdViewState.IsLoaded, a.admobOpenAppViewState);
        if (!flag) return;

        // The reload after the close never shows by itself.
        g.CloseAd();
        Assert.Equal(AdViewState.Idle, a.admobOpenAppViewState);
        // Two seconds of delay before the reload, plus 0.6 for the load itself.
        g.Seconds(2.6);
        Assert.Equal(AdViewState.IsLoaded, a.admobOpenAppViewState);
        Assert.Null(g.Net.FullScreen);
        Assert.Equal(1, g.LogCount("Appopen Loaded"));
    }

    [Fact]
    public void An_app_open_ad_closed_while_the_game_is_paused_reloads_after_2_seconds_of_game_time()
    {
        using var g = new AdsGame();
        var a = g.Admob;
        a.RequestAndShowOpenAppAd();
        Assert.Equal(AdViewState.IsShowing, a.admobOpenAppViewState);
        g.Frames(1);
        // Game time stops here while the test clock runs on. Five seconds then pass with no new
        // request, which shows that the reload delay counts scaled time.
        Time.timeScale = 0f;
        g.CloseAd();
        var requests = g.Net.RequestCount(AdKind.AppOpen);
        g.Seconds(5);
        Assert.Equal(requests, g.Net.RequestCount(AdKind.AppOpen));
        Time.timeScale = 1f;
        // Checks both sides of the 2 seconds: 1.9 is too early, and 1.9 + 0.2 = 2.1 is past it.
        g.Seconds(1.9);
        Assert.Equal(requests, g.Net.RequestCount(AdKind.AppOpen));
        g.Seconds(0.2);
        Assert.Equal(requests + 1, g.Net.RequestCount(AdKind.AppOpen));
    }

    [Fact]
    public void App_open_requests_follow_the_state_and_a_failed_show_goes_back_to_idle()
    {
        using var g = new AdsGame();
        var a = g.Admob;
        g.Net.ForceShowFailures(AdKind.AppOpen);
        a.RequestAndShowOpenAppAd();
        g.Frames(1);
        Assert.Equal(AdViewState.Idle, a.admobOpenAppViewState);
        Assert.Equal(1, g.LogCount("Appopen Load to fail : " + AdError.DisplayFailed.Message));

        var requests = g.Net.RequestCount(AdKind.AppOpen);
        a.RequestAndShowOpenAppAd(); // idle: a load, not shown on load (the start rule is spent or off)
        Assert.Equal(AdViewState.IsLoading, a.admobOpenAppViewState);
        a.RequestAndShowOpenAppAd(); // loading: nothing
        Assert.Equal(requests + 1, g.Net.RequestCount(AdKind.AppOpen));
        g.Seconds(0.6);
        Assert.Equal(AdViewState.IsLoaded, a.admobOpenAppViewState);
        Assert.Null(g.Net.FullScreen);
        a.RequestAndShowOpenAppAd();
        Assert.Equal(AdViewState.IsShowing, a.admobOpenAppViewState);
        // A request while the ad is showing adds no load: the total stays one above the count
        // taken after the failed show.
        a.RequestAndShowOpenAppAd();
        g.Frames(1);
        Assert.Equal(requests + 1, g.Net.RequestCount(AdKind.AppOpen));
    }

    [Fact]
    public void Offline_from_the_start_the_kit_is_not_started_and_app_open_and_rewarded_requests_do_nothing()
    {
        using var g = new AdsGame(online: false);
        var a = g.Admob;
        g.Seconds(2);
        Assert.False(a.isAdmobInitialized);
        Assert.Equal(0, g.Net.Kit.StartRequests);
        a.RequestAndShowOpenAppAd();
        var ran = false;
        // Both actions set the same variable, so either a reward or a skip would be noticed.
        a.ShowRewardedInterstitialAd(() => ran = true, () => ran = true);
        g.Seconds(1);
        Assert.Empty(g.Net.Requests);
        Assert.False(ran);
        Assert.Equal(AdViewState.Idle, a.admobOpenAppViewState);
    }

    // ---------- rewarded interstitial ----------

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_reward_earned_runs_a_tenth_of_a_second_later_and_wins_over_a_close_that_follows(float timeScale)
    {
        using var g = new AdsGame();
        // Set after the game has loaded its ads. The row with 0 proves that the delay before the
        // reward runs on real time, unlike the app-open reload.
        Time.timeScale = timeScale;
        var log = new List<(string what, double at)>();
        g.Admob.ShowRewardedInterstitialAd(() => log.Add(("reward", Time.realtimeSinceStartup)), () => log.Add(("skip", Time.realtimeSinceStartup)));
        g.WatchToEnd();
        g.Frames(1); // the earned report arrives with this frame's drain
        // The clock already stands at the end of the frame that delivered the report, so one frame
        // is taken off to get the moment of delivery.
        var earned = Time.realtimeSinceStartup - Frame;
        // Half of the 0.1 delay, so the close comes while the reward is still pending and would
        // lead to a skip if it could win.
        g.Seconds(0.05);
        Assert.True(g.Net.FullScreen!.Close());
        g.Seconds(1);
        var (what, at) = Assert.Single(log);
        Assert.Equal("reward", what);
        // The lower bound allows for rounding, the upper one for two frames of lateness, as
        // actions run on frame steps: 0.1 + 2/60 is about 0.133.
        Assert.InRange(at - earned, 0.1 - 1e-4, 0.1 + 2 * Frame);
        // The actions are held in static fields, so without this clean-up they would still be
        // there when the next ad reports.
        Assert.Null(AdmobAdsManager.onRewardedInterstitialCompleteAction);
        Assert.Null(AdmobAdsManager.onRewardedInterstitialSkipAction);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_rewarded_interstitial_closed_early_runs_the_skip_action_once_a_fifth_of_a_second_after_the_close(float timeScale)
    {
        using var g = new AdsGame();
        Time.timeScale = timeScale;
        var log = new List<(string what, double at)>();
        g.Admob.ShowRewardedInterstitialAd(() => log.Add(("reward", Time.realtimeSinceStartup)), () => log.Add(("skip", Time.realtimeSinceStartup)));
        g.Seconds(1);
        Assert.True(g.Net.FullScreen!.Close());
        g.Frames(1);
        var closed = Time.realtimeSinceStartup - Frame;
        g.Seconds(2);
        var (what, at) = Assert.Single(log);
        Assert.Equal("skip", what);
        // Measured from the close and not from the show: the skip has to fall between 0.2 and
        // about 0.233 seconds after it.
        Assert.InRange(at - closed, 0.2 - 1e-4, 0.2 + 2 * Frame);
        // Nothing reloads it: the next request finds it idle.
        Assert.Equal(AdViewState.Idle, g.Admob.rewardedInterstitialViewState);
        Assert.Equal(1, g.Net.RequestCount(AdKind.RewardedInterstitial));
    }

    [Fact]
    public void A_show_with_nothing_loaded_only_starts_a_load_and_drops_both_actions()
    {
        using var g = new AdsGame();
        var ran = 0;
        // Uses up the ad that was loaded at the start. Closing does not reload this kind, so the
        // second show finds nothing loaded.
        g.Admob.ShowRewardedInterstitialAd(() => { }, () => { });
        g.Frames(1);
        g.CloseAd();
        g.Seconds(1);
        g.Admob.ShowRewardedInterstitialAd(() => ran++, () => ran++);
        Assert.Equal(AdViewState.IsLoading, g.Admob.rewardedInterstitialViewState);
        Assert.Equal(2, g.Net.RequestCount(AdKind.RewardedInterstitial));
        // Gives the load time to finish. The ad then waits in IsLoaded: the show that caused the
        // load is not made up for, and neither action runs.
        g.Seconds(2);
        Assert.Equal(AdViewState.IsLoaded, g.Admob.rewardedInterstitialViewState);
        Assert.Null(g.Net.FullScreen);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void A_rewarded_interstitial_that_fails_to_show_stays_loaded_and_skips()
    {
        using var g = new AdsGame();
        var skipped = 0;
        g.Net.ForceShowFailures(AdKind.RewardedInterstitial);
        g.Admob.ShowRewardedInterstitialAd(() => { }, () => skipped++);
        g.Frames(1);
        // The failed show goes back to IsLoaded, not to Idle as the app-open ad does, so the same
        // ad can be tried again.
        Assert.Equal(AdViewState.IsLoaded, g.Admob.rewardedInterstitialViewState);
        g.Seconds(0.5);
        Assert.Equal(1, skipped);

        // Still loaded for real: the next show puts it on screen.
        g.Admob.ShowRewardedInterstitialAd(() => { }, () => skipped++);
        g.Frames(1);
        Assert.Equal(AdKind.RewardedInterstitial, g.Net.FullScreen?.Kind);
        Assert.Equal(1, skipped);
    }

    /// <summary>
    /// Covers two ways a load can come back without an ad: with an error, and with neither ad nor
    /// error. The game must not wait for ads, as this load is forced to fail; the log line marks
    /// the moment to check the state.
    /// </summary>
    [Theory]
    [InlineData(AdLoadOutcome.NoFill, "Rewarded interstitial ad failed to load an ad with error : No fill")]
    [InlineData(AdLoadOutcome.Empty, "Unexpected error: Rewarded interstitial load event fired with null ad and null error.")]
    public void A_failed_rewarded_interstitial_load_logs_and_goes_back_to_idle(AdLoadOutcome outcome, string line)
    {
        using var g = new AdsGame(tune: n => n.ForceLoads(AdKind.RewardedInterstitial, outcome), waitForAds: false);
        Assert.True(g.StepUntil(() => g.LogCount(line) == 1, 3));
        Assert.Equal(AdViewState.Idle, g.Admob.rewardedInterstitialViewState);
    }

    [Fact]
    public void Opening_a_rewarded_interstitial_hides_the_adaptive_banner()
    {
        using var g = new AdsGame();
        g.Admob.RequestAndShowAdaptiveBanner();
        g.Seconds(0.6);
        g.Admob.ShowRewardedInterstitialAd(() => { }, () => { });
        g.Frames(1);
        // IsLoaded means that the banner was hidden with its view kept, so a later request can
        // bring it back.
        Assert.Equal(AdViewState.IsLoaded, g.Admob.admobAdaptiveViewState);
        Assert.Empty(g.Net.BannersOnScreen);
        Assert.Equal(1, g.LogCount("Rewarded interstitial ad full screen content opened."));
    }

    // ---------- revenue ----------

    [Theory]
    [InlineData("USD")]
    [InlineData("EUR")]
    [InlineData("")]
    public void A_paid_impression_is_reported_in_the_currency_it_was_paid_in_with_its_micros(string currency)
    {
        // In test mode: the banner and the app-open ad still report their live units.
        using var g = new AdsGame(testAds: true, tune: n =>
        {
            // Equal limits fix the price. An eCPM is the price of a thousand impressions, so 1500
            // gives 1500 / 1000 = 1.5 for one, which is 1,500,000 micros.
            foreach (var kind in new[] { AdKind.AppOpen, AdKind.RewardedInterstitial, AdKind.AdaptiveBanner })
                (n.Profile(kind).MinEcpm, n.Profile(kind).MaxEcpm, n.Profile(kind).Currency) = (1500, 1500, currency);
        });
        var a = g.Admob;
        // The order of the three shows matters, because the report lines are compared by position
        // with the units array below. Each full-screen ad is closed before the next ad is
        // requested.
        a.ShowRewardedInterstitialAd(() => { }, () => { });
        g.Frames(1);
        g.CloseAd();
        a.RequestAndShowOpenAppAd();
        g.Frames(1);
        g.CloseAd();
        a.RequestAndShowAdaptiveBanner();
        g.Seconds(0.6);
        g.Frames(1);

        var lines = g.AttributionLines();
        Assert.Equal(3, lines.Count);
        var settings = ServiceSettings.Current;
        var units = new[] { a.admobRewardedInterstitialId, settings.AdmobAppOpenId, settings.AdmobAdaptiveBannerId };
        // Makes sure that test mode is really on: the manager took the test unit for this kind,
        // while units expects the live settings for the other two.
        Assert.Equal(settings.AdmobTestRewardedInterstitialId, a.admobRewardedInterstitialId);
        for (var i = 0; i < 3; i++)
        {
            var e = lines[i];
            // An empty currency is reported as USD, while USD and EUR pass through unchanged. The
            // amount is not converted, so revenue is 1.5 in each row.
            Assert.Equal(("af_ad_revenue", 1, 1.5, currency == "" ? "USD" : currency),
                (e.GetProperty("monetization_network").GetString(), e.GetProperty("mediation_network_id").GetInt32(), e.GetProperty("revenue").GetDouble(), e.GetProperty("currency").GetString()));
            var extra = e.GetProperty("additional_parameters");
            Assert.Equal(new[] { "ad_unit", "ad_type", "ecpm_payload" }, extra.EnumerateObject().Select(p => p.Name));
            // The payload holds the micros as text. The ad type is the full name of the AdPayment
            // class, so renaming or moving that class changes what is reported.
            Assert.Equal((units[i], typeof(AdPayment).FullName, "1500000"),
                (extra.GetProperty("ad_unit").GetString(), extra.GetProperty("ad_type").GetString(), extra.GetProperty("ecpm_payload").GetString()));
        }
    }
}
