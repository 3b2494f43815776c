/*
 * Checks ads, their start-up, rewards, banners and revenue reports by running the game against a
 * simulated ad network. Each test makes its own AdsGame, drives g.Max and g.Admob as the game
 * would, moves time by frames, seconds or clock jumps, and then reads logs, request counts and
 * event lines. Order matters: a show needs a finished start and a loaded ad, and analytics must be
 * up before its events are counted. Outcomes such as no fill or a failed display are forced on
 * g.Net before the call they should affect.
 */
using System.Text.Json;
using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.Ads;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

public class MediationTests
{
    /// <summary>
    /// Matched against the log to count how often an app-open ad was asked for, so it has to equal
    /// the logged text exactly.
    /// </summary>
    const string AppOpenAsk = "............ShowAppOpen (canShowAppOpenOnResume) called";

    // ---------- the 30-second app-open rule ----------

    [Theory]
    [InlineData(20, false)]
    [InlineData(29.9, false)]
    [InlineData(30.1, true)]
    [InlineData(90, true)]
    public void A_resume_asks_for_an_app_open_ad_only_more_than_30_seconds_after_the_last_one_that_asked(double gap, bool asks)
    {
        using var g = new AdsGame();
        // The report right after creation always asks and opens the first window.
        Assert.Equal(1, g.LogCount(AppOpenAsk));
        var opened = MaxMediationManager.Time1ForAds;
        Assert.NotEqual(DateTime.MinValue, opened);

        // Time has already run since the first ask, so only the rest is added: with a gap of 20
        // and 0.5 s gone, the clock moves by 19.5.
        g.ClockForward(gap - (g.Net.UtcNow - opened).TotalSeconds);
        g.Host.Pause();
        g.Host.Resume();
        Assert.Equal(asks ? 2 : 1, g.LogCount(AppOpenAsk));
        // The stored time moves only when the resume asks; a refused resume must leave it as it
        // was.
        Assert.Equal(asks, MaxMediationManager.Time1ForAds != opened);
    }

    [Fact]
    public void The_window_counts_from_the_last_resume_that_asked_not_from_the_last_resume()
    {
        using var g = new AdsGame();
        // At 20 s the resume is refused and must not restart the window. If it did, the next one,
        // 11 s later, would be refused too and the count would stay at 1.
        g.ClockForward(20);
        g.Host.Resume();
        g.ClockForward(11); // 31 s after the first ask, 11 s after the last resume
        g.Host.Resume();
        // Now 29 s after the second ask, so this resume is refused and the count stays at 2.
        g.ClockForward(29);
        g.Host.Resume();
        Assert.Equal(2, g.LogCount(AppOpenAsk));
    }

    [Theory]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.RewardedVideo)]
    public void The_resume_after_a_mediation_full_screen_ad_asks_nothing_and_leaves_the_window_alone(AdKind kind)
    {
        using var g = new AdsGame();
        // Past 30 s a plain resume would ask, so the silence after the close can only come from
        // the ad having been on screen.
        g.ClockForward(40);
        var window = MaxMediationManager.Time1ForAds;
        if (kind == AdKind.Interstitial) g.Max.ShowInterstitial();
        else g.Max.ShowRewardedVideo(() => { });
        Assert.True(g.Max.AdShown);
        g.Frames(1);
        g.CloseAd(); // the network resumes the app as the ad closes
        Assert.False(g.Max.AdShown);
        Assert.Equal(1, g.LogCount(AppOpenAsk));
        // An unchanged time matters as much as the missing log line: had the close moved it, the
        // plain resume below would be refused.
        Assert.Equal(window, MaxMediationManager.Time1ForAds);
        // The next plain resume asks: the window was still open.
        g.Host.Resume();
        Assert.Equal(2, g.LogCount(AppOpenAsk));
    }

    [Fact]
    public void The_resume_after_a_rewarded_interstitial_is_treated_like_any_other()
    {
        using var g = new AdsGame();
        // 31 s puts the close outside the window. Unlike the ads in the test above, this one goes
        // through g.Admob and does not hold back the ask, so the count goes from 1 to 2.
        g.ClockForward(31);
        g.Admob.ShowRewardedInterstitialAd(() => { }, () => { });
        g.Frames(1);
        g.CloseAd();
        Assert.Equal(2, g.LogCount(AppOpenAsk));
    }

    // ---------- rewarded video: reward versus close ----------

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_video_watched_to_the_end_hands_its_reward_over_once_in_the_frame_after_the_report(float timeScale)
    {
        using var g = new AdsGame();
        // A scale of 0 is a paused game. The reward must still arrive, so its hand-over may not
        // wait on scaled time.
        Time.timeScale = timeScale;
        var rewards = 0;
        g.Max.ShowRewardedVideo(() => rewards++);
        Assert.True(g.StepUntil(() => g.Max.isRewarded, 30));
        Assert.Equal(0, rewards); // the report only sets the flag
        g.Frames(1);
        Assert.Equal(1, rewards);
        // The handle is cleared with the hand-over, which is why closing the ad and running more
        // frames cannot pay a second time.
        Assert.Null(g.Max.RewardHandle);
        g.CloseAd();
        g.Frames(3);
        Assert.Equal(1, rewards);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_video_closed_early_gives_nothing_and_the_next_show_replaces_the_action(float timeScale)
    {
        using var g = new AdsGame();
        Time.timeScale = timeScale;
        var first = 0;
        var second = 0;
        g.Max.ShowRewardedVideo(() => first++);
        g.Seconds(2);
        // Closed after 2 s, before the reward is reported, so isRewarded stays false and the first
        // action is never run.
        g.CloseAd();
        g.Seconds(1);
        Assert.Equal(0, first);
        Assert.False(g.Max.isRewarded);

        Assert.True(g.StepUntil(g.Max.IsRewardedVideoAvailable, 5)); // the close loads the next video
        g.Max.ShowRewardedVideo(() => second++);
        g.WatchToEnd();
        g.CloseAd();
        g.Frames(2);
        // The second video's reward runs only the second action; the one left from the abandoned
        // video must not be paid along with it.
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void A_rewarded_show_with_nothing_loaded_asks_for_one_load_drops_the_action_and_shows_nothing()
    {
        using var g = new AdsGame();
        g.Max.ShowRewardedVideo(() => { });
        g.Frames(1);
        // Forced while the first video is still on screen, because closing it starts the reload at
        // once. That leaves the manager with no video.
        g.Net.ForceLoads(AdKind.RewardedVideo, AdLoadOutcome.NoFill);
        g.CloseAd(); // its reload finds no fill
        g.Seconds(1);
        Assert.False(g.Max.IsRewardedVideoAvailable());

        var before = g.Net.RequestCount(AdKind.RewardedVideo);
        var ran = false;
        g.Max.ShowRewardedVideo(() => ran = true);
        // The failed show sends exactly one request, and sends it within the call.
        Assert.Equal(before + 1, g.Net.RequestCount(AdKind.RewardedVideo));
        g.Seconds(1);
        Assert.Null(g.Net.FullScreen);
        // That load does fill, yet the video is not shown by itself and the action passed earlier
        // stays unrun. The player has to ask again.
        Assert.True(g.Max.IsRewardedVideoAvailable());
        g.Frames(2);
        Assert.False(ran);
    }

    [Fact]
    public void Before_the_network_has_started_every_show_does_nothing()
    {
        // Offline, the network start does not succeed, so every show must stop before it sends a
        // request. The empty request list proves that nothing was queued either.
        using var g = new AdsGame(online: false);
        Assert.False(g.Max.InitSucceded);
        var ran = false;
        g.Max.ShowRewardedVideo(() => ran = true);
        g.Max.ShowInterstitial();
        g.Max.ShowBanner(BannerPosition.TopCenter);
        g.Seconds(2);
        Assert.Null(g.Net.FullScreen);
        Assert.Empty(g.Net.Banners);
        Assert.False(ran);
        Assert.Empty(g.Net.Requests);
    }

    // ---------- start-up ----------

    [Fact]
    public void Starting_twice_before_the_network_reports_registers_the_ad_handlers_once()
    {
        // A start that takes 1 s, with no waiting for ads, leaves time to call InitializeMax again
        // before the first report arrives.
        using var g = new AdsGame(tune: n => n.Mediation.StartSeconds = 1f, waitForAds: false);
        g.WaitForAnalytics();
        Assert.True(g.StepUntil(() => g.Net.Mediation.StartRequests == 1, 2));
        Assert.False(g.Max.InitSucceded);
        g.Max.InitializeMax();
        Assert.Equal(2, g.Net.Mediation.StartRequests); // the network is started again all the same
        Assert.Equal(2, g.LogCount("InitCalled"));
        Assert.True(g.StepUntil(() => g.Max.isInterStitialAvailable(), 5));
        // Without this wait the test could end before the second report, which is the one that
        // might register the handlers twice.
        g.Seconds(1.5); // the second start reports too
        Assert.Equal(1, g.LogCount("InitSuccess"));

        g.Max.ShowInterstitial();
        g.Frames(1);
        g.CloseAd();
        g.Frames(2);
        // One interstitial is the probe: handlers registered twice would write each of these lines
        // twice.
        Assert.Single(g.AttributionLines());
        Assert.Single(g.AnalyticsLines(), e => e.GetProperty("name").GetString() == "ad_impression");
        Assert.Equal(1, g.AnalyticsEventCount("interstitial_shown"));
        Assert.Equal(2, g.AnalyticsEventCount("interstitial_rqt_to_load")); // the first load and the one after the close
    }

    /// <summary>
    /// The text is empty, the content of a settings file when it starts with a brace, or the
    /// command flag. The second value tells whether test mode is expected.
    /// </summary>
    public static TheoryData<string, bool> AdModes => new()
    {
        { "", false },                                   // what players get
        { """{ "testAds": true }""", true },             // a tester's settings file
        { """{ "testAds": false }""", false },
        { """{ "testAds": "yes" }""", false },           // a bad value: the defaults, with a log line
        { "--test-ads", true },                          // the flag, whatever the file says
    };

    [Theory]
    [MemberData(nameof(AdModes))]
    public void Ads_run_live_unless_a_tester_asks_for_test_mode(string how, bool test)
    {
        var flag = how == "--test-ads";
        using var g = new AdsGame(waitForAds: false, testAds: flag,
            prepareFolder: dir => { if (how.StartsWith('{')) File.WriteAllText(Path.Combine(dir, ServiceSettings.FileName), how); });
        // Both managers are awaited because each switches its own mode and unit ids.
        Assert.True(g.StepUntil(() => g.Max.InitSucceded && g.Admob.isAdmobInitialized, 3));
        g.Frames(2);
        var settings = ServiceSettings.Current;
        Assert.Equal(test ? AdsType.TestAds : AdsType.LiveAds, g.Max.adType);
        Assert.Equal(test ? AdType.TestAds : AdType.LiveAds, g.Admob.adType);
        Assert.Equal(test ? settings.MediationTestInterstitialId : settings.MediationInterstitialId, g.Max.InterID);
        Assert.Equal(test ? settings.AdmobTestAdaptiveBannerId : settings.AdmobAdaptiveBannerId, g.Admob.admobAdaptiveId);
        // The debugger follows test mode both in the network's state and as an object in the
        // scene.
        Assert.Equal(test, g.Net.Mediation.DebuggerOpen);
        Assert.Equal(test, GameObject.Find("Mediation debugger") is not null);
        // Live or test, the local network fills the requests.
        Assert.True(g.StepUntil(() => g.Max.isInterStitialAvailable(), 5));
        // Only the row with the bad value contains "yes"; it falls back to live ads and has to
        // leave a log line naming the file.
        if (how.Contains("yes")) Assert.Contains(g.t.LogTexts, l => l.Contains("services.json") && l.Contains("damaged"));
    }

    [Fact]
    public void In_test_mode_the_units_turn_to_the_test_units_once_started_and_the_debugger_opens()
    {
        using var g = new AdsGame(waitForAds: false, testAds: true);
        var settings = ServiceSettings.Current;
        // Until the start has finished the live id is still in place, so code that reads the id
        // earlier gets the live unit even in test mode.
        Assert.Equal(settings.MediationInterstitialId, g.Max.InterID);
        Assert.True(g.StepUntil(() => g.Max.InitSucceded, 3));
        Assert.Equal((settings.MediationTestBannerId, settings.MediationTestInterstitialId, settings.MediationTestRewardedId), (g.Max.BannerID, g.Max.InterID, g.Max.RewardedID));
        Assert.True(g.Net.Mediation.DebuggerOpen);
        // Neither the key nor the test unit may appear in the log, since logs get passed around.
        Assert.DoesNotContain(g.t.LogTexts, l => l.Contains(settings.MediationSdkKey) || l.Contains(settings.MediationTestInterstitialId));

        // The debugger opens into its details with F9 and shows the key masked.
        g.Host.TapKey(Key.F9);
        g.Frames(2);
        var texts = GameObject.Find("Mediation debugger")!.GetComponentsInChildren<Text>().Select(x => x.text).ToList();
        Assert.Contains(texts, x => x.Contains("SDK key: " + ServiceSettings.Mask(settings.MediationSdkKey)));
        Assert.DoesNotContain(texts, x => x.Contains(settings.MediationSdkKey));

        // "Close debugger" folds it back into its tab; F9 still opens it, again and again.
        var debugger = GameObject.Find("Mediation debugger")!;
        // Looked up through the parent because the folded panel is inactive, and GameObject.Find
        // returns only active objects.
        GameObject Details() => debugger.transform.Find("Details")!.gameObject;
        // Two rounds, because a close that destroyed or disabled the debugger itself would leave
        // nothing to hear the next F9.
        for (var round = 0; round < 2; round++)
        {
            g.Host.Click(debugger.GetComponentsInChildren<Button>().Single(b => b.name == "Close"));
            g.Frames(2);
            Assert.True(debugger.Exists() && debugger.activeInHierarchy);
            Assert.False(Details().activeSelf);
            g.Host.TapKey(Key.F9);
            g.Frames(1);
            Assert.True(Details().activeSelf, $"F9 did not open the debugger after close number {round + 1}");
        }
    }

    [Fact]
    public void A_later_mediation_manager_removes_itself()
    {
        using var g = new AdsGame();
        var first = g.Max;
        var copy = new GameObject("copy").AddComponent<MaxMediationManager>();
        // Destruction takes effect at the end of a frame, so the copy is checked only after frames
        // have run.
        g.Frames(2);
        Assert.False(copy.Exists());
        Assert.Same(first, MaxMediationManager.Instance);
    }

    // ---------- interstitial ----------

    [Fact]
    public void A_closed_interstitial_loads_the_next_and_a_failed_load_only_reports()
    {
        using var g = new AdsGame();
        g.WaitForAnalytics();
        g.Max.ShowInterstitial();
        g.Frames(1);
        Assert.Equal(1, g.AnalyticsEventCount("interstitial_shown"));
        // Set before the close, because CloseAd starts the next load at once and that is the load
        // meant to fail.
        g.Net.ForceLoads(AdKind.Interstitial, AdLoadOutcome.NoFill);
        var before = g.Net.RequestCount(AdKind.Interstitial);
        var asked = g.AnalyticsEventCount("interstitial_rqt_to_load"); // the first load may have come before analytics
        g.CloseAd();
        Assert.Equal(before + 1, g.Net.RequestCount(AdKind.Interstitial));
        Assert.Equal(asked + 1, g.AnalyticsEventCount("interstitial_rqt_to_load"));
        g.Seconds(5);
        Assert.Equal(1, g.AnalyticsEventCount("interstitial_failed_to_load"));
        // Still one request after 5 s: a failed load is not retried on a timer.
        Assert.Equal(before + 1, g.Net.RequestCount(AdKind.Interstitial));
        Assert.False(g.Max.isInterStitialAvailable());
        g.Max.ShowInterstitial();
        // With nothing loaded the show must not raise AdShown, or the next plain resume would be
        // taken for the end of an ad.
        Assert.False(g.Max.AdShown);
    }

    [Fact]
    public void A_display_failure_only_reports()
    {
        using var g = new AdsGame();
        g.WaitForAnalytics();
        // The failure hits one show only, as the second show below succeeds with the same ad.
        g.Net.ForceShowFailures(AdKind.Interstitial);
        g.Max.ShowInterstitial();
        g.Frames(1);
        Assert.Null(g.Net.FullScreen);
        Assert.Equal(1, g.AnalyticsEventCount("interstitial_failed_to_show"));
        // An ad that never appeared earns nothing, so no revenue line may be written.
        Assert.Empty(g.AttributionLines());

        // Nothing loads a new one after a display failure, so the ad that failed is still the one to show.
        Assert.True(g.Max.isInterStitialAvailable());
        g.Max.ShowInterstitial();
        g.Frames(1);
        Assert.Equal(AdKind.Interstitial, g.Net.FullScreen?.Kind);
    }

    // ---------- banner ----------

    [Fact]
    public void The_banner_shows_once_until_hidden_and_each_show_after_a_hide_creates_it_again()
    {
        using var g = new AdsGame();
        var bar = new GameObject("bar", active: false);
        g.Max.BannerBar = bar;
        g.Max.ShowBanner(BannerPosition.TopCenter);
        g.Max.ShowBanner(BannerPosition.TopCenter);
        // The second show finds the banner already up and creates nothing.
        Assert.Equal(1, g.Net.Mediation.Banners.Created);
        Assert.True(bar.activeSelf);
        // Gives the banner time to load; being created does not yet put it on screen.
        g.Seconds(1);
        var slot = Assert.Single(g.Net.BannersOnScreen);
        Assert.Equal("true", slot.Extras["adaptive_banner"]);
        Assert.Equal(1, g.LogCount("Banner Show"));

        g.Max.HideBanner();
        Assert.False(bar.activeSelf);
        Assert.Empty(g.Net.BannersOnScreen);
        g.Max.ShowBanner(BannerPosition.TopCenter);
        // Hiding gives the banner up instead of keeping it for later, so the count rises to 2.
        Assert.Equal(2, g.Net.Mediation.Banners.Created);
        Assert.True(g.Max.BannerShown);
    }

    // ---------- the no-internet panel ----------

    [Fact]
    public void The_no_internet_panel_shows_offline_over_the_game_and_its_keys_retry_and_close_it()
    {
        using var g = new AdsGame(online: false);
        var m = g.Max;
        var panel = m.NoInternetPanel!;
        Assert.False(panel.activeSelf);
        m.CheckNetworkConnection(); // the scene's flags: the check on, flexible mode
        // The panel opens some time after the check is called, not within it.
        g.Seconds(0.3);
        Assert.True(panel.activeInHierarchy);
        // Exactly one blocker keeps clicks from reaching the game under the panel.
        Assert.True(panel.GetComponentsInChildren<ModalBlocker>().Count == 1);
        Assert.Contains(panel.GetComponentsInChildren<Text>(), x => x.text == "No Internet Connection");

        g.Host.TapKey(Key.R);
        g.Frames(1); // the key's release clicks
        Assert.Equal((false, true), (m.NoInternetPanelCloseButton!.activeSelf, m.loadingIconForNoInternet!.activeSelf));
        // The retry lasts about 2 s, during which the close button is hidden and the icon shown;
        // afterwards the two swap back.
        g.Seconds(2.1);
        Assert.Equal((true, false), (m.NoInternetPanelCloseButton.activeSelf, m.loadingIconForNoInternet.activeSelf));
        g.Host.TapKey(Key.Escape);
        g.Frames(1);
        Assert.False(panel.activeSelf);
    }

    // ---------- revenue ----------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_paid_impression_goes_to_attribution_and_to_analytics_while_analytics_is_up(bool analyticsUp)
    {
        // A folder in the way of the events file keeps the analytics service down.
        using var g = new AdsGame(prepareFolder: analyticsUp ? null : dir => Directory.CreateDirectory(Path.Combine(dir, LocalAnalytics.EventsFileName)));
        if (analyticsUp) g.WaitForAnalytics();
        else
        {
            // Waiting for analytics to be up would fail in this case, so the test waits only until
            // the attempt to start it is over.
            g.WaitForAnalyticsBringUp();
            Assert.False(FirebaseAnalytics.isInitialized);
        }
        var paid = new List<MediationAdInfo>();
        // Records what the network itself reported as paid, in order, to be compared with what the
        // game wrote.
        g.Net.Mediation.Interstitials.RevenuePaid += (_, i) => paid.Add(i);
        g.Net.Mediation.Rewarded.RevenuePaid += (_, i) => paid.Add(i);
        g.Net.Mediation.Banners.RevenuePaid += (_, i) => paid.Add(i);

        g.Max.ShowInterstitial();
        g.Frames(1);
        g.CloseAd();
        g.Max.ShowRewardedVideo(() => { });
        g.Frames(1);
        g.CloseAd();
        g.Max.ShowBanner(BannerPosition.TopCenter);
        // The banner pays only once it has loaded, so the test steps until the third payment
        // instead of counting frames.
        Assert.True(g.StepUntil(() => paid.Count == 3, 3));
        g.Frames(1);

        var lines = g.AttributionLines();
        Assert.Equal(3, lines.Count);
        for (var i = 0; i < 3; i++)
        {
            var e = lines[i];
            Assert.Equal(("af_ad_revenue", 3, "USD"), (e.GetProperty("monetization_network").GetString(), e.GetProperty("mediation_network_id").GetInt32(), e.GetProperty("currency").GetString()));
            Assert.Equal(paid[i].Revenue, e.GetProperty("revenue").GetDouble());
            var extra = e.GetProperty("additional_parameters");
            // The order of the names is checked too, not only their presence.
            Assert.Equal(new[] { "ad_unit", "ad_type" }, extra.EnumerateObject().Select(p => p.Name));
            Assert.Equal((paid[i].AdUnitId, paid[i].AdFormat), (extra.GetProperty("ad_unit").GetString(), extra.GetProperty("ad_type").GetString()));
        }
        // The payments arrive in show order, which is what lets line i be compared with payment i.
        Assert.Equal(new[] { g.Max.InterID, g.Max.RewardedID, g.Max.BannerID }, paid.Select(p => p.AdUnitId));

        // With analytics down the attribution lines above must still be complete; only the
        // analytics part is skipped.
        if (!analyticsUp) return;
        var impressions = g.AnalyticsLines().Where(e => e.GetProperty("name").GetString() == "ad_impression").ToList();
        Assert.Equal(3, impressions.Count);
        var first = impressions[0].GetProperty("parameters");
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" }, first.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("AppLovin", paid[0].NetworkName, g.Max.InterID, "Interstitial", "USD"),
            (first.GetProperty("ad_platform").GetString(), first.GetProperty("ad_source").GetString(), first.GetProperty("ad_unit_name").GetString(),
             first.GetProperty("ad_format").GetString(), first.GetProperty("currency").GetString()));
        // The value has to be a JSON number; the same digits written as text would fail here.
        Assert.Equal(JsonValueKind.Number, first.GetProperty("value").ValueKind);
        Assert.Equal(paid[0].Revenue, first.GetProperty("value").GetDouble());
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-0.25)]
    public void A_bad_revenue_is_dropped_with_a_line_and_the_reports_after_it_still_go(double bad)
    {
        using var g = new AdsGame();
        g.WaitForAnalytics();
        // The handlers are called directly, so bad values can be passed in without showing an ad.
        g.Max.OnAdRevenuePaidEvent("unit-a", new MediationAdInfo("unit-a", "INTER", "Net", bad, null));
        g.Max.OnAdRevenuePaidEvent("unit-b", new MediationAdInfo("unit-b", "INTER", "Net", 0.004, null));
        g.Admob.OnAdRevenuePaidEvent("unit-c", new AdPayment(-5, "USD"));
        // A valid payment after a rejected one shows that the rejection does not block later
        // reports, and that a currency other than USD goes through.
        g.Admob.OnAdRevenuePaidEvent("unit-d", new AdPayment(2500, "EUR"));
        g.Frames(1);
        Assert.Equal(new[] { "unit-b", "unit-d" }, g.AttributionLines().Select(e => e.GetProperty("additional_parameters").GetProperty("ad_unit").GetString()));
        var impressions = g.AnalyticsLines().Where(e => e.GetProperty("name").GetString() == "ad_impression").ToList();
        // Of the two valid payments only unit-b gives an ad_impression. The one through g.Admob
        // reaches attribution alone.
        Assert.Equal(0.004, Assert.Single(impressions).GetProperty("parameters").GetProperty("value").GetDouble());
        Assert.Single(g.t.LogTexts, l => l.Contains("unit-a dropped"));
        Assert.Single(g.t.LogTexts, l => l.Contains("unit-c dropped"));
    }
}
