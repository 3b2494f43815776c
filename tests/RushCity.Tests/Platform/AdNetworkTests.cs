/*
 * Runs the simulated ad network inside a TestHost and checks the whole life of an ad: request,
 * answer after a latency, showing, payment, reward, closing and resuming the app. Tests reach it
 * through the mediation front end, through the Kit, or by direct requests, and all of these end in
 * the same AdNetwork, whose FullScreen is the ad now open. Time moves only when a test steps the
 * host, so latencies and close delays can be checked just before and just after they run out. The
 * seen list gathers pauses and ad callbacks in one order. Later tests click the drawn ad canvases.
 */
using System.Text.Json;
using RushCity.Platform;
using RushCity.Platform.Ads;
using RushCity.Platform.UI;

namespace RushCity.Tests.Platform;

public class AdNetworkTests : IDisposable
{
    readonly TestHost t;
    readonly AdNetwork net;
    /// <summary>
    /// Journal shared by PauseSpy and the callbacks a test hooks up, so one comparison checks both
    /// what happened and in which order.
    /// </summary>
    readonly List<string> seen = new();

    /// <summary>Writes the app pause events into the same journal as the ad callbacks.</summary>
    sealed class PauseSpy : Behaviour
    {
        /// <summary>
        /// Stays null until the constructor hands over the journal; a pause that came before that
        /// would be dropped by the null check.
        /// </summary>
        public List<string>? into;
        public override void OnApplicationPause(bool paused) => into?.Add(paused ? "pause" : "resume");
    }

    public AdNetworkTests()
    {
        t = new TestHost();
        t.Scene("ads", _ => new GameObject("spy").AddComponent<PauseSpy>().into = seen);
        net = AdNetwork.Current;
        // Makes loading predictable for each kind of ad: an answer after exactly 0.5 s, no errors,
        // always a fill. Tests that need something else change the profile again, and the change
        // holds because the network reads the same profile object.
        foreach (var kind in Enum.GetValues<AdKind>())
        {
            var p = net.Profile(kind);
            (p.MinLatency, p.MaxLatency, p.ErrorRate, p.FillRate) = (0.5f, 0.5f, 0, 1);
        }
    }

    public void Dispose() => t.Dispose();

    (AdCreative? ad, AdError? error, int thread)? LoadOne(AdKind kind, string unit = "unit-1")
    {
        (AdCreative?, AdError?, int)? answer = null;
        // A null answer means that no callback has come yet. That differs from an answer whose ad
        // and error are both null, which is what the Empty outcome gives. The thread id is taken
        // inside the callback, so it names the thread that ran it.
        net.Request(kind, unit, (c, e) => answer = (c, e, Environment.CurrentManagedThreadId));
        Assert.True(t.Host.StepUntil(() => answer is not null, 5));
        return answer;
    }

    [Theory]
    [InlineData(AdLoadOutcome.Fill, 0)]
    [InlineData(AdLoadOutcome.NoFill, 204)]
    [InlineData(AdLoadOutcome.Error, -1)]
    [InlineData(AdLoadOutcome.Empty, null)]
    public void A_forced_outcome_answers_the_next_request_after_the_latency_on_the_main_thread(AdLoadOutcome outcome, int? code)
    {
        net.ForceLoads(AdKind.Interstitial, outcome);
        var p = net.Profile(AdKind.Interstitial);
        (p.MinLatency, p.MaxLatency) = (1f, 1f);
        (AdCreative? ad, AdError? error)? answer = null;
        var mainThread = Environment.CurrentManagedThreadId;
        var thread = -1;
        net.Request(AdKind.Interstitial, "unit-1", (c, e) => { answer = (c, e); thread = Environment.CurrentManagedThreadId; });
        // With the latency fixed at 1 s, nothing may have arrived at 0.95 s, and the answer must
        // be there at 1.05 s.
        t.Seconds(0.95);
        Assert.Null(answer);
        t.Seconds(0.1);
        Assert.NotNull(answer);
        Assert.Equal(mainThread, thread);
        Assert.Equal(outcome == AdLoadOutcome.Fill, answer!.Value.ad is not null);
        // The 0 given for Fill becomes null here, since a fill carries no error. Empty expects
        // null as well, so that case has neither ad nor error, while 204 and -1 must match
        // exactly.
        Assert.Equal(code is > 0 or < 0 ? code : null, answer.Value.error?.Code);
        // Forced outcomes are used up: the dice decide the next one (fill rate 1 here).
        Assert.NotNull(LoadOne(AdKind.Interstitial)!.Value.ad);
    }

    [Fact]
    public void Requests_made_or_answered_while_offline_fail_with_no_connection()
    {
        t.Engine.Services.Device.Reachability = NetworkReachability.NotReachable;
        Assert.Equal(AdError.NoConnection, LoadOne(AdKind.RewardedVideo)!.Value.error);

        t.Engine.Services.Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        AdError? late = null;
        // Asked while online and due after 0.5 s, but the connection is dropped at 0.2 s. The
        // connection therefore has to be checked when the answer falls due as well as when the
        // request is made.
        net.Request(AdKind.RewardedVideo, "unit-1", (_, e) => late = e);
        t.Seconds(0.2);
        t.Engine.Services.Device.Reachability = NetworkReachability.NotReachable;
        t.Seconds(0.5);
        Assert.Equal(AdError.NoConnection, late);
    }

    [Fact]
    public void Fill_rate_latency_and_pay_follow_the_profile_and_the_same_seed_gives_the_same_run()
    {
        List<(bool filled, double ecpm)> Run(TestHost host)
        {
            var n = AdNetwork.For(host.Engine);
            var p = n.Profile(AdKind.Interstitial);
            (p.FillRate, p.ErrorRate, p.MinLatency, p.MaxLatency, p.MinEcpm, p.MaxEcpm) = (0.3, 0, 0.2f, 0.8f, 2, 4);
            var results = new List<(bool, double)>();
            var asked = new List<double>();
            var answered = new List<double>();
            for (var i = 0; i < 200; i++)
            {
                // The host isn't stepped inside this loop, so all 200 requests share one moment
                // and asked[0] can stand for any of them below.
                asked.Add(n.Now);
                n.Request(AdKind.Interstitial, "u", (c, _) => { results.Add((c is not null, c?.Ecpm ?? 0)); answered.Add(n.Now); });
            }
            host.Seconds(1);
            Assert.Equal(200, results.Count);
            // Answers are handed out as frames are stepped, so one may come up to a frame, 1/60 s,
            // after its latency of at most 0.8 s. The 1e-6 absorbs rounding.
            Assert.All(answered, a => Assert.InRange(a - asked[0], 0.2 - 1e-6, 0.8 + 1.0 / 60 + 1e-6));
            return results;
        }

        var first = Run(t);
        // A fill rate of 0.3 over 200 requests gives 60 on average with a standard deviation of
        // about 6.5, so 40 to 80 leaves three deviations on either side.
        Assert.InRange(first.Count(r => r.filled), 40, 80);
        Assert.All(first.Where(r => r.filled), r => Assert.InRange(r.ecpm, 2, 4));
        t.Engine.Shutdown();
        // The seed must equal the one the plain TestHost in the constructor runs with, and neither
        // run may draw from the dice beforehand, or the two lists would differ.
        using var again = new TestHost(seed: 1);
        Assert.Equal(first, Run(again));
    }

    [Fact]
    public void An_interstitial_pauses_the_app_pays_once_closes_only_after_its_delay_and_then_resumes_the_app()
    {
        var sdk = StartedMediation();
        net.Profile(AdKind.Interstitial).CloseDelay = 3f;
        sdk.Interstitials.Displayed += (_, _) => seen.Add("displayed");
        sdk.Interstitials.RevenuePaid += (_, info) => seen.Add($"paid {info.Revenue > 0}");
        sdk.Interstitials.Hidden += (_, _) => seen.Add("hidden");
        LoadOne(sdk.Interstitials, "inter");

        sdk.Interstitials.Show("inter");
        t.Frames(1);
        // The app is paused before the displayed callback runs, and the payment follows it.
        Assert.Equal(new[] { "pause", "displayed", "paid True" }, seen);
        var screen = net.FullScreen!;
        // Showing uses up the loaded ad, so the unit needs a new load before it is ready again.
        Assert.False(sdk.Interstitials.IsReady("inter"));
        t.Seconds(2.5);
        // About 2.5 s into a 3 s delay, Close returns false and leaves the ad open. At about 3.1 s
        // the same call succeeds.
        Assert.False(screen.Close());
        t.Seconds(0.6);
        Assert.True(screen.Close());
        Assert.Null(net.FullScreen);
        t.Frames(1);
        // The app resumes before Hidden is raised, so a handler of Hidden already runs in a
        // resumed game.
        Assert.Equal(new[] { "pause", "displayed", "paid True", "resume", "hidden" }, seen);
    }

    [Fact]
    public void A_full_screen_ad_logs_once_when_shown_when_it_may_close_and_when_closed()
    {
        var sdk = StartedMediation();
        net.Profile(AdKind.Interstitial).CloseDelay = 3f;
        LoadOne(sdk.Interstitials, "inter");
        // Compares whole lines, so a message with other wording or another ad kind isn't counted.
        int Count(string text) => t.LogTexts.Count(l => l == text);

        sdk.Interstitials.Show("inter");
        t.Frames(1);
        Assert.Equal(1, Count("Full-screen ad shown: Interstitial"));
        t.Seconds(2.5);
        Assert.Equal(0, Count("Full-screen ad can close: Interstitial"));
        // At about 4.5 s the 3 s delay has long passed. A count of 1 shows that the line is
        // written at the moment of change and not on each later frame.
        t.Seconds(2);
        Assert.Equal(1, Count("Full-screen ad can close: Interstitial"));
        Assert.Equal(0, Count("Full-screen ad closed: Interstitial"));
        Assert.True(net.FullScreen!.Close());
        t.Frames(2);
        Assert.Equal(1, Count("Full-screen ad closed: Interstitial"));
        Assert.Equal(1, Count("Full-screen ad can close: Interstitial"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_rewards_only_when_watched_to_the_end_and_runs_while_the_time_scale_is_0(bool watchToEnd)
    {
        var sdk = StartedMediation();
        net.Profile(AdKind.RewardedVideo).Duration = 5f;
        sdk.Rewarded.RewardReceived += (_, _, _) => seen.Add("reward");
        sdk.Rewarded.Hidden += (_, _) => seen.Add("hidden");
        LoadOne(sdk.Rewarded, "rv");
        // With game time frozen the video must still run down, so its clock can't depend on the
        // time scale.
        Time.timeScale = 0f;
        sdk.Rewarded.Show("rv");
        var screen = net.FullScreen!;
        t.Seconds(watchToEnd ? 5.1 : 2);
        // After 5.1 s of a 5 s video the remaining time stops at 0 and doesn't go negative; after
        // 2 s, 3 s are left.
        Assert.Equal(watchToEnd ? 0f : 3f, screen.SecondsLeft, 1);
        // A rewarded video may be closed early, unlike an interstitial inside its delay. The price
        // is the missing reward, which the next check shows.
        Assert.True(screen.Close());
        t.Frames(2);
        Assert.Equal(watchToEnd ? new[] { "pause", "reward", "resume", "hidden" } : new[] { "pause", "resume", "hidden" }, seen);
        Assert.Equal(watchToEnd, screen.RewardEarned);
    }

    [Fact]
    public void Only_one_full_screen_ad_at_a_time_and_forced_show_failures_report_without_pausing()
    {
        var kitAds = new List<FullScreenAd>();
        for (var i = 0; i < 3; i++) net.Kit.Load(AdKind.AppOpen, "open", (ad, _) => kitAds.Add(ad!));
        t.Seconds(0.6);
        Assert.Equal(3, kitAds.Count);
        var errors = new List<AdError>();
        foreach (var ad in kitAds) ad.ShowFailed += errors.Add;

        // One forced failure is queued, and the first Show uses it up. The second ad then opens
        // normally, and the third is refused because the second is still on screen.
        net.ForceShowFailures(AdKind.AppOpen);
        kitAds[0].Show();
        kitAds[1].Show();
        kitAds[2].Show();
        t.Frames(1);
        Assert.Equal(new[] { AdError.DisplayFailed, AdError.AlreadyShowing }, errors);
        // A single pause for three attempts: neither the forced failure nor the refused ad touched
        // the app.
        Assert.Equal(new[] { "pause" }, seen);
        Assert.True(net.FullScreen!.Close());
        // This ad has been shown and closed, and an ad object can be shown just once, so it
        // reports AlreadyUsed even though the screen is free.
        kitAds[1].Show();
        t.Frames(1);
        Assert.Equal(AdError.AlreadyUsed, errors[^1]);
    }

    [Fact]
    public void A_rewarded_interstitial_pays_in_its_currency_in_micros_and_calls_the_earned_callback()
    {
        var p = net.Profile(AdKind.RewardedInterstitial);
        (p.MinEcpm, p.MaxEcpm, p.Currency, p.Duration) = (1500, 1500, "EUR", 2f);
        FullScreenAd? ad = null;
        net.Kit.Load(AdKind.RewardedInterstitial, "ri", (a, _) => ad = a);
        t.Seconds(0.6);
        var paid = new List<AdPayment>();
        var rewards = 0;
        ad!.Paid += paid.Add;
        ad.Show(_ => rewards++);
        t.Seconds(2.1);
        // An eCPM is the price of a thousand impressions: 1500 / 1000 is 1.5 EUR for this one, or
        // 1,500,000 micros.
        Assert.Equal(new[] { new AdPayment(1_500_000, "EUR") }, paid);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void A_banner_pays_when_it_first_shows_and_again_at_each_refresh_and_a_mediation_banner_retries_a_failed_load()
    {
        var sdk = StartedMediation();
        net.Profile(AdKind.Banner).RefreshSeconds = 20f;
        var paid = 0;
        var failed = 0;
        sdk.Banners.RevenuePaid += (_, _) => paid++;
        sdk.Banners.LoadFailed += (_, _) => failed++;
        net.ForceLoads(AdKind.Banner, AdLoadOutcome.NoFill);
        sdk.Banners.Create("top", AdAnchor.TopCenter);
        sdk.Banners.Show("top");
        t.Seconds(1);
        // The forced NoFill was answered at 0.5 s. A failed load is reported but pays nothing and
        // leaves no banner on screen.
        Assert.Equal((1, 0), (failed, paid));
        Assert.Empty(net.BannersOnScreen);
        // The extra second covers the 0.5 s latency of the retry, whose load fills because the
        // forced outcome is spent.
        t.Seconds(BannerSlot.RetrySeconds + 1);
        Assert.Equal(1, paid);
        Assert.Single(net.BannersOnScreen);
        // A refresh starts 20 s after the banner appeared and its ad takes another 0.5 s, so 20.6
        // s is enough for the second payment but far too short for a third.
        t.Seconds(20.6);
        Assert.Equal(2, paid);

        sdk.Banners.Hide("top");
        // Longer than a whole refresh period, to show that a hidden banner stops earning.
        t.Seconds(25);
        Assert.Equal(2, paid);
        Assert.Empty(net.BannersOnScreen);
    }

    [Fact]
    public void A_banner_box_shows_its_ad_on_load_unless_hidden_and_a_tap_opens_its_page_without_pausing()
    {
        var box = net.Kit.CreateBanner("box", 300, 250, AdAnchor.BottomLeft);
        box.Opened += () => seen.Add("opened");
        box.Closed += () => seen.Add("closed");
        box.Load();
        t.Seconds(0.6);
        // Show was never called: loading alone puts the box on screen.
        Assert.True(box.Slot.OnScreen);
        box.Slot.Click();
        t.Frames(1);
        Assert.True(net.FullScreen!.IsLandingPage);
        Assert.True(net.FullScreen.Close());
        t.Frames(1);
        // The landing page counts as a full-screen ad, yet the journal holds no pause or resume
        // from the spy, so the app kept running behind it.
        Assert.Equal(new[] { "opened", "closed" }, seen);
        box.Hide();
        Assert.False(box.Slot.OnScreen);
    }

    [Fact]
    public void The_mediation_front_end_reports_a_start_only_when_online_and_once_per_request()
    {
        var sdk = net.Mediation;
        var reports = 0;
        sdk.Started += _ => reports++;
        sdk.SetKey("key");
        t.Engine.Services.Device.Reachability = NetworkReachability.NotReachable;
        sdk.Start();
        t.Seconds(1);
        Assert.Equal(0, reports);
        t.Engine.Services.Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Two starts while online give two reports. The earlier offline start isn't made up for
        // when the connection returns, or the count would be 3.
        sdk.Start();
        sdk.Start();
        t.Seconds(1);
        Assert.Equal(2, reports);
        Assert.True(sdk.IsStarted);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_at_the_next_frame()
    {
        var threads = new List<int>();
        var posting = net;
        // Joined on this thread: an await could go on on another, which is then not the one that built the engine.
        var posters = Enumerable.Range(0, 8).Select(_ => new Thread(() => posting.Post(() => threads.Add(Environment.CurrentManagedThreadId)))).ToList();
        posters.ForEach(p => p.Start());
        posters.ForEach(p => p.Join());
        // All posters have finished, yet nothing has run: Post only queues the work until a frame
        // is stepped.
        Assert.Empty(threads);
        var main = Environment.CurrentManagedThreadId; // the thread that steps the frames
        t.Frames(1);
        // The list has no lock. Adding to it is sound because all eight callbacks run one after
        // another on the stepping thread.
        Assert.Equal(Enumerable.Repeat(main, 8), threads);
    }

    [Fact]
    public void Attribution_lines_from_many_threads_arrive_whole_and_parse()
    {
        var path = Attribution.FilePath;
        // Parallel.For returns after all 64 calls are done, so the file can be read straight
        // afterwards. Lines mixed by simultaneous writes would break the count or the parsing
        // below.
        Parallel.For(0, 64, i => Attribution.LogAdRevenue("af_ad_revenue", RevenueMediation.ApplovinMax, i / 1000.0, "USD",
            new[] { KeyValuePair.Create("ad_unit", $"u{i}"), KeyValuePair.Create("ad_type", "Banner") }));
        var lines = File.ReadAllLines(path);
        Assert.Equal(64, lines.Length);
        var units = lines.Select(l => JsonDocument.Parse(l).RootElement).Select(e =>
        {
            Assert.Equal(3, e.GetProperty("mediation_network_id").GetInt32());
            return e.GetProperty("additional_parameters").GetProperty("ad_unit").GetString();
        });
        // The threads write in no fixed order, so both sides are sorted before they are compared.
        Assert.Equal(Enumerable.Range(0, 64).Select(i => $"u{i}").OrderBy(s => s), units.OrderBy(s => s));
    }

    // ---------- what the player sees ----------

    static (Button button, Text label) CloseButton(string canvas)
    {
        // Single throws when the canvas has no button named Close or more than one, so a changed
        // layout fails here and not in a later check.
        var button = GameObject.Find(canvas)!.GetComponentsInChildren<Button>().Single(b => b.name == "Close");
        return (button, button.GetComponentInChildren<Text>()!);
    }

    [Fact]
    public void The_drawn_interstitial_covers_the_game_and_its_close_button_works_once_the_delay_is_over()
    {
        var underneath = 0;
        var game = Canvas.Create("Game UI");
        var gameButton = RectTransform.Create("Big button", game.transform).Stretch();
        gameButton.gameObject.AddComponent<Image>();
        gameButton.gameObject.AddComponent<Button>().onClick.AddListener(() => underneath++);

        var sdk = StartedMediation();
        net.Profile(AdKind.Interstitial).CloseDelay = 3f;
        LoadOne(sdk.Interstitials, "inter");
        sdk.Interstitials.Show("inter");
        t.Frames(1);
        var (close, label) = CloseButton("Test ad: Interstitial");
        Assert.Equal("Close in 3 s", label.text);
        // The first click falls inside the delay and must not close the ad. The second aims at the
        // game's button, which the ad covers, so its counter stays at 0.
        t.Host.Click(close);
        t.Host.Click(gameButton);
        Assert.NotNull(net.FullScreen);
        Assert.Equal(0, underneath);

        t.Seconds(3.1);
        Assert.Equal(("Close", true), (label.text, close.interactable));
        // Escape does the work of the close button once the delay is over.
        t.Host.TapKey(Key.Escape);
        t.Frames(2);
        Assert.Null(net.FullScreen);
        Assert.Null(GameObject.Find("Test ad: Interstitial"));
        // The same click now gets through, which proves that the ad had blocked it and that the
        // button itself was working.
        t.Host.Click(gameButton);
        Assert.Equal(1, underneath);
    }

    [Fact]
    public void The_drawn_rewarded_video_counts_down_and_offers_a_skip_until_the_reward_is_earned()
    {
        var sdk = StartedMediation();
        net.Profile(AdKind.RewardedVideo).Duration = 4f;
        LoadOne(sdk.Rewarded, "rv");
        sdk.Rewarded.Show("rv");
        t.Seconds(1.5);
        var canvas = GameObject.Find("Test ad: Rewarded video")!;
        var status = canvas.GetComponentsInChildren<Text>().Single(x => x.name == "Status");
        var (_, label) = CloseButton("Test ad: Rewarded video");
        // At 1.5 s of 4 s, 2.5 s remain and the text rounds up to 3. The bar below stands near 1.5
        // / 4 = 0.375.
        Assert.Equal(("Reward in 3 s", "Skip (no reward)"), (status.text, label.text));
        Assert.InRange(canvas.GetComponentsInChildren<Image>().Single(i => i.name == "Progress Fill").fillAmount, 0.3f, 0.45f);
        t.Seconds(3);
        Assert.Equal("Close", label.text);
        Assert.StartsWith("Reward earned", status.text);
    }

    [Fact]
    public void A_tap_on_the_drawn_banner_opens_its_page_and_the_box_sits_at_its_corner_at_its_size()
    {
        var box = net.Kit.CreateBanner("box", 300, 250, AdAnchor.BottomLeft);
        box.Load();
        t.Seconds(0.6);
        var frame = GameObject.Find("Test ad: box banner")!.GetComponentsInChildren<Button>().Single();
        var r = RectTransform.Of(frame.gameObject).worldRect;
        var scale = GameObject.Find("Test ad: box banner")!.GetComponent<Canvas>()!.scaleFactor;
        // The rectangle is in window pixels, so it is divided by the canvas scale to get back the
        // 300 by 250 asked for. The corner at 0, 0 is the bottom left of the window.
        Assert.Equal((0f, 0f, 300f, 250f), (r.x, r.y, MathF.Round(r.width / scale), MathF.Round(r.height / scale)));
        t.Host.Click(frame);
        t.Frames(1);
        Assert.True(net.FullScreen!.IsLandingPage);
        var (_, label) = CloseButton("Test ad: Advertiser page");
        Assert.Equal("Back to game", label.text);
    }

    [Fact]
    public void Under_a_full_screen_ad_game_time_and_the_games_input_stand_still_and_come_back_as_they_were_when_it_closes()
    {
        var clocks = new GameObject("clocks").AddComponent<Clocks>();
        FullScreenAd? ad = null;
        net.Kit.Load(AdKind.AppOpen, "open", (a, _) => ad = a);
        t.Seconds(0.6);
        t.Host.Input.SetKey(Key.W, true);
        t.Frames(1);
        Assert.True(Input.GetKey(Key.W));
        // Set to something other than 1, so that the check after closing can tell a restored scale
        // from a default one.
        Time.timeScale = 0.5f;

        ad!.Show();
        t.Frames(1);
        Assert.True(t.Engine.IsAppPaused);
        // Taken once the ad has paused the app; the game clocks must still show exactly these
        // values when the ad has run for 3.1 s.
        var (time, steps, ticks, real) = (Time.time, clocks.fixedSteps, clocks.gameTicks, clocks.realTicks);
        // The window minimised and restored under the ad: the app stays in the background.
        t.Host.Pause();
        t.Host.Resume();
        t.Seconds(3.1);
        Assert.Equal(time, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal((steps, ticks), (clocks.fixedSteps, clocks.gameTicks));
        // Real-time ticks go on at one a second under the ad, so three are added while the scaled
        // ones stand still.
        Assert.Equal(real + 3, clocks.realTicks);
        Assert.False(Input.GetKey(Key.W));
        Assert.False(VirtualButtons.GetButton("any"));
        Assert.True(t.Host.Input.GetKey(Key.W), "the ad's own buttons still hear the keys");
        // The host's own pause and resume add no entries, because the ad already holds the app
        // paused.
        Assert.Equal(new[] { "pause" }, seen);

        Assert.True(net.FullScreen!.Close());
        t.Frames(1);
        Assert.Equal(new[] { "pause", "resume" }, seen);
        Assert.False(t.Engine.IsAppPaused);
        Assert.Equal(0.5f, Time.timeScale);
        t.Seconds(2.1);
        // 2.1 s at half speed is 1.05 s of game time, just over the 1 s asked for.
        Assert.True(Time.time > time + 1f);
        Assert.True(clocks.fixedSteps > steps && clocks.gameTicks > ticks);
        // W was held down throughout, so the game sees it again without a new press.
        Assert.True(Input.GetKey(Key.W));
    }

    /// <summary>
    /// Mediation formats tell of a load through IsReady and not by a callback, so this overload
    /// steps the host until the unit is ready and fails after the limit of 2.
    /// </summary>
    void LoadOne(MediationFullScreen format, string unit)
    {
        format.Load(unit);
        Assert.True(t.Host.StepUntil(() => format.IsReady(unit), 2));
    }

    /// <summary>
    /// The start is reported only after some stepping, so this waits for IsStarted. Callers that
    /// need exact timings should count from its return.
    /// </summary>
    MediationSdk StartedMediation()
    {
        var sdk = net.Mediation;
        sdk.SetKey("key");
        sdk.Start();
        Assert.True(t.Host.StepUntil(() => sdk.IsStarted, 2));
        return sdk;
    }
}
