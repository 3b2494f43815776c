/*
 * Checks which calls KVR_AdsManager passes on to the two ad managers, and what it answers or logs,
 * for each mix of flags, network state, remove-ads and missing managers. Arrange builds a scene
 * with fakes in place of the real managers; their overrides write to the shared Journal, which a
 * test then compares with the calls it expects. The main theory picks its call by name from the
 * Operations table and adds the answer and the new log lines to the comparison. Arrange has to run
 * before the first facade call, as it installs the game, fills in the flags and empties the
 * Journal.
 */
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Game;

public class AdFacadeTests : IDisposable
{
    readonly TestHost t = new();
    /// <summary>
    /// Static so that the nested fakes and the static Operations table can write to it without a
    /// test instance. It outlives a test, so Arrange empties it; cases of one xUnit class run one
    /// after another, which keeps their entries apart.
    /// </summary>
    static readonly List<string> Journal = new();

    public void Dispose() => t.Dispose();

    /// <summary>Notes every call the facade makes; runs reward actions at once.</summary>
    sealed class FakeMax : MaxMediationManager
    {
        public bool interstitialReady = true, rewardedReady = true, bannerShown;
        public override void Awake() => Instance = this;
        public override void Start() { }
        public override bool isInterStitialAvailable() => interstitialReady;
        public override void ShowInterstitial() => Journal.Add("max.ShowInterstitial");
        public override bool IsRewardedVideoAvailable() => rewardedReady;
        public override void ShowRewardedVideo(Action _Reward, string? placement = null)
        {
            Journal.Add($"max.ShowRewardedVideo({placement ?? "none"})");
            // Only a ready video pays out. The call is noted either way, so the "notReady" row
            // expects max.ShowRewardedVideo(none) with no reward after it.
            if (rewardedReady) _Reward();
        }
        public override void ShowBanner(BannerPosition pos) { Journal.Add($"max.ShowBanner({pos})"); bannerShown = true; }
        public override void HideBanner() { Journal.Add("max.HideBanner"); bannerShown = false; }
        public override void CheckNetworkConnection() => Journal.Add("max.CheckNetworkConnection");
    }

    sealed class FakeAdmob : AdmobAdsManager
    {
        public bool adaptiveShown;
        public override void Awake() => instance = this;
        public override void Start() { }
        public override void RequestAndShowAdaptiveBanner() { Journal.Add("admob.RequestAndShowAdaptiveBanner"); adaptiveShown = true; }
        public override void HideAdaptiveBanner() { Journal.Add("admob.HideAdaptiveBanner"); adaptiveShown = false; }
        public override void RequestAndShowOpenAppAd() => Journal.Add("admob.RequestAndShowOpenAppAd");
        /// <summary>
        /// Pays out whatever rewardedInterstitialViewState says and never calls skipFunction. That
        /// is why the "notReady" row for ShowRewardedInterstitial still expects a reward: it checks
        /// that the facade forwards the call, not that an ad was loaded.
        /// </summary>
        public override void ShowRewardedInterstitialAd(Action RewardFuction, Action skipFunction)
        {
            Journal.Add("admob.ShowRewardedInterstitialAd");
            RewardFuction();
        }
    }

    /// <summary>
    /// Builds the managers as the conditions say: "offline", "removeAds", "noFlags" (no flag manager),
    /// "noMax", "noAdmob", "notReady" (no ad of any kind loaded), "off:FLAG" and "on:FLAG". Otherwise every
    /// bool flag is on but hideAllAds, the device is online and every ad is loaded.
    /// </summary>
    void Arrange(string conditions)
    {
        // An empty string gives an empty array, the all-on default. Parts are not trimmed and must
        // match exactly, so a condition with a space after the comma would go unnoticed.
        var c = conditions.Split(',', StringSplitOptions.RemoveEmptyEntries);
        Journal.Clear();
        GameSetup.Install(t.Engine);
        t.Scene("ads", _ =>
        {
            if (!c.Contains("noFlags"))
            {
                var flags = Enum.GetValues<AD_Placeholders>().Select(p => new RemoteConfigVariable(p, p != AD_Placeholders.hideAllAds)).ToList();
                // For "off:canShowBanner" the part after the colon picks the flag and the prefix
                // gives its value, here false. Names are compared with case, and First throws on
                // an unknown one, so a misspelt flag fails the row instead of testing nothing.
                foreach (var x in c.Where(x => x.StartsWith("off:") || x.StartsWith("on:")))
                    flags.First(v => v.placeholderName.ToString() == x.Split(':')[1]).boolValue = x.StartsWith("on:");
                new GameObject("RemoteConfigManager").AddComponent<RemoteConfigManager>().remoteConfigVariables = flags;
            }
            var ready = !c.Contains("notReady");
            if (!c.Contains("noMax"))
            {
                var max = new GameObject("MaxMediationManager").AddComponent<FakeMax>();
                max.interstitialReady = max.rewardedReady = ready;
            }
            // This fake has no ready switch; the view state stands for it. IsLoaded makes
            // IsRewardedInterstitialAvailable answer true, while Idle makes it false although the
            // manager exists.
            if (!c.Contains("noAdmob"))
                new GameObject("AdmobAdsManager").AddComponent<FakeAdmob>().rewardedInterstitialViewState = ready ? AdViewState.IsLoaded : AdViewState.Idle;
        });
        if (c.Contains("offline")) t.Engine.Services.Device.Reachability = NetworkReachability.NotReachable;
        SaveData.Instance.isRemoveAds = c.Contains("removeAds");
    }

    /// <summary>
    /// Keys match the first argument of the theory rows. An entry returns the facade's answer, or
    /// null for a call that has none, and the theory uses that to decide whether to add "=True" or
    /// "=False". The facade is reached only when an entry runs, so the table can be static while
    /// the managers change from case to case.
    /// </summary>
    static readonly Dictionary<string, Func<bool?>> Operations = new()
    {
        ["ShowBanner"] = () => { KVR_AdsManager.ShowBanner(); return null; },
        ["HideBanner"] = () => { KVR_AdsManager.HideBanner(); return null; },
        ["ShowInterstitial"] = () => { KVR_AdsManager.ShowInterstitial((int)AD_Placeholders.useMenuInterstitial, false); return null; },
        ["ShowInterstitialOrAdaptive"] = () => { KVR_AdsManager.ShowInterstitial((int)AD_Placeholders.useGameplayInterstitial, true); return null; },
        ["IsInterstitialLoaded"] = () => KVR_AdsManager.IsInterstitialLoaded(),
        ["ShowAdaptiveBanner"] = () => { KVR_AdsManager.ShowAdaptiveBanner(); return null; },
        ["HideAdaptiveBanner"] = () => { KVR_AdsManager.HideAdaptiveBanner(); return null; },
        ["IsRewardedVideoAvailable"] = () => KVR_AdsManager.IsRewardedVideoAvailable(),
        ["ShowRewardedVideo"] = () => { KVR_AdsManager.ShowRewardedVideo(() => Journal.Add("reward")); return null; },
        ["IsRewardedInterstitialAvailable"] = () => KVR_AdsManager.IsRewardedInterstitialAvailable(),
        ["ShowRewardedInterstitial"] = () => { KVR_AdsManager.ShowRewardedInterstitial(() => Journal.Add("reward"), () => Journal.Add("skip")); return null; },
        ["ShowAppOpen"] = () => { KVR_AdsManager.ShowAppOpen((int)AD_Placeholders.canShowAppOpenOnResume); return null; },
        ["CheckNetworkConnection"] = () => { KVR_AdsManager.CheckNetworkConnection(); return null; },
    };

    const string NoInterstitial = "log:Ads Instance Not Found! Interstitial Not Available";
    const string Adaptive = "admob.RequestAndShowAdaptiveBanner;log:Adaptive Shown...";
    const string AdaptiveHidden = "admob.HideAdaptiveBanner;log:Adaptive Hidden...";

    /// <summary>Each row: an operation, the conditions it meets, and what reaches the managers and the log
    /// (a test's answer as "=True"/"=False"), in order; empty means nothing at all.</summary>
    [Theory]
    // Top banner: the full gate, silent when the manager is missing.
    [InlineData("ShowBanner", "", "max.ShowBanner(TopCenter)")]
    [InlineData("ShowBanner", "offline", "")]
    [InlineData("ShowBanner", "removeAds", "")]
    [InlineData("ShowBanner", "noFlags", "")]
    [InlineData("ShowBanner", "on:hideAllAds", "")]
    [InlineData("ShowBanner", "off:canShowBanner", "")]
    [InlineData("ShowBanner", "noMax", "")]
    // Hiding always hides, whatever the flags say.
    [InlineData("HideBanner", "", "max.HideBanner")]
    [InlineData("HideBanner", "offline,removeAds,on:hideAllAds", "max.HideBanner")]
    [InlineData("HideBanner", "off:canShowBanner", "max.HideBanner")]
    [InlineData("HideBanner", "noFlags", "max.HideBanner")]
    [InlineData("HideBanner", "noMax", "log:NO Banner Ads to Hide Or Instance Found")]
    // Interstitial: gate, then the caller's placement flag; the top banner stands in when the placement is off.
    [InlineData("ShowInterstitial", "", "max.ShowInterstitial")]
    [InlineData("ShowInterstitial", "offline", "")]
    [InlineData("ShowInterstitial", "removeAds", "")]
    [InlineData("ShowInterstitial", "noFlags", "")]
    [InlineData("ShowInterstitial", "on:hideAllAds", "")]
    [InlineData("ShowInterstitial", "off:canShowInterstitial", "")]
    [InlineData("ShowInterstitial", "off:useMenuInterstitial", "max.ShowBanner(TopCenter)")]
    [InlineData("ShowInterstitial", "off:useMenuInterstitial,off:canShowBanner", "")]
    [InlineData("ShowInterstitial", "off:useGameplayInterstitial", "max.ShowInterstitial")]
    [InlineData("ShowInterstitial", "notReady", NoInterstitial)]
    [InlineData("ShowInterstitial", "noMax", NoInterstitial)]
    [InlineData("ShowInterstitialOrAdaptive", "notReady", Adaptive + ";" + NoInterstitial)]
    [InlineData("ShowInterstitialOrAdaptive", "notReady,off:canShowAdoptiveBanner", NoInterstitial)]
    [InlineData("ShowInterstitialOrAdaptive", "", "max.ShowInterstitial")]
    // The ready test has no gate.
    [InlineData("IsInterstitialLoaded", "", "=True")]
    [InlineData("IsInterstitialLoaded", "offline,removeAds,noFlags", "=True")]
    [InlineData("IsInterstitialLoaded", "notReady", "=False")]
    [InlineData("IsInterstitialLoaded", "noMax", "=False")]
    // Adaptive banner.
    [InlineData("ShowAdaptiveBanner", "", Adaptive)]
    [InlineData("ShowAdaptiveBanner", "offline", "")]
    [InlineData("ShowAdaptiveBanner", "removeAds", "")]
    [InlineData("ShowAdaptiveBanner", "noFlags", "")]
    [InlineData("ShowAdaptiveBanner", "on:hideAllAds", "")]
    [InlineData("ShowAdaptiveBanner", "off:canShowAdoptiveBanner", "")]
    [InlineData("ShowAdaptiveBanner", "noAdmob", "log:NO Banner Ads Or Instance Found")]
    [InlineData("HideAdaptiveBanner", "", AdaptiveHidden)]
    [InlineData("HideAdaptiveBanner", "off:canShowAdoptiveBanner", AdaptiveHidden)]
    [InlineData("HideAdaptiveBanner", "offline,removeAds,on:hideAllAds", AdaptiveHidden)]
    [InlineData("HideAdaptiveBanner", "noFlags", AdaptiveHidden)]
    [InlineData("HideAdaptiveBanner", "noAdmob", "log:NO Banner Ads to Hide Or Instance Found")]
    // Rewarded video: the one kind that ignores remove-ads.
    [InlineData("IsRewardedVideoAvailable", "", "=True")]
    [InlineData("IsRewardedVideoAvailable", "removeAds", "=True")]
    [InlineData("IsRewardedVideoAvailable", "offline", "=False")]
    [InlineData("IsRewardedVideoAvailable", "noFlags", "=False")]
    [InlineData("IsRewardedVideoAvailable", "on:hideAllAds", "=False")]
    [InlineData("IsRewardedVideoAvailable", "off:canShowRewarded", "=False")]
    [InlineData("IsRewardedVideoAvailable", "notReady", "=False")]
    [InlineData("IsRewardedVideoAvailable", "noMax", "=False")]
    [InlineData("ShowRewardedVideo", "", "max.ShowRewardedVideo(none);reward")]
    [InlineData("ShowRewardedVideo", "removeAds", "max.ShowRewardedVideo(none);reward")]
    [InlineData("ShowRewardedVideo", "notReady", "max.ShowRewardedVideo(none)")]
    [InlineData("ShowRewardedVideo", "offline", "")]
    [InlineData("ShowRewardedVideo", "noFlags", "")]
    [InlineData("ShowRewardedVideo", "on:hideAllAds", "")]
    [InlineData("ShowRewardedVideo", "off:canShowRewarded", "")]
    [InlineData("ShowRewardedVideo", "noMax", "log:Ads Instance Not Found!")]
    // Rewarded interstitial.
    [InlineData("IsRewardedInterstitialAvailable", "", "=True")]
    [InlineData("IsRewardedInterstitialAvailable", "removeAds", "=False")]
    [InlineData("IsRewardedInterstitialAvailable", "offline", "=False")]
    [InlineData("IsRewardedInterstitialAvailable", "on:hideAllAds", "=False")]
    [InlineData("IsRewardedInterstitialAvailable", "off:canShowRewardedInterstitial", "=False")]
    [InlineData("IsRewardedInterstitialAvailable", "notReady", "=False")]
    [InlineData("IsRewardedInterstitialAvailable", "noAdmob", "=False")]
    [InlineData("ShowRewardedInterstitial", "", "admob.ShowRewardedInterstitialAd;reward")]
    [InlineData("ShowRewardedInterstitial", "notReady", "admob.ShowRewardedInterstitialAd;reward")]
    [InlineData("ShowRewardedInterstitial", "removeAds", "")]
    [InlineData("ShowRewardedInterstitial", "offline", "")]
    [InlineData("ShowRewardedInterstitial", "noFlags", "")]
    [InlineData("ShowRewardedInterstitial", "off:canShowRewardedInterstitial", "")]
    [InlineData("ShowRewardedInterstitial", "noAdmob", "log:Ads Instance Not Found!")]
    // App-open: the gate, the caller's placement flag, then a silent manager test.
    [InlineData("ShowAppOpen", "", "admob.RequestAndShowOpenAppAd")]
    [InlineData("ShowAppOpen", "off:canShowAppOpenOnResume", "")]
    [InlineData("ShowAppOpen", "off:canShowAppOpen", "")]
    [InlineData("ShowAppOpen", "off:CanShowAppOpenOnStart", "admob.RequestAndShowOpenAppAd")]
    [InlineData("ShowAppOpen", "removeAds", "")]
    [InlineData("ShowAppOpen", "offline", "")]
    [InlineData("ShowAppOpen", "on:hideAllAds", "")]
    [InlineData("ShowAppOpen", "noAdmob", "")]
    // The network check needs only the mediation manager.
    [InlineData("CheckNetworkConnection", "", "max.CheckNetworkConnection")]
    [InlineData("CheckNetworkConnection", "offline,noFlags,removeAds", "max.CheckNetworkConnection")]
    [InlineData("CheckNetworkConnection", "noMax", "")]
    public void The_gate_forwards_or_falls_back_as_each_condition_says(string operation, string conditions, string expected)
    {
        Arrange(conditions);
        // Taken after Arrange, so lines logged while the scene was built are skipped below and
        // only those of the operation count.
        var logged = t.Engine.Services.LogSink.Lines.Count;
        var answer = Operations[operation]();
        // The text is put together from the Journal, then the answer, then the log lines. A log
        // line written between two manager calls would still come last, so expected strings must
        // follow this order and not the order in time.
        var seen = new List<string>(Journal);
        if (answer is bool b) seen.Add($"={b}");
        seen.AddRange(t.Engine.Services.LogSink.Lines.Skip(logged).Select(l => "log:" + l.Text));
        Assert.Equal(expected, string.Join(";", seen));
    }

    /// <summary>
    /// Covers a change of flags in the middle of a run: the banners go up while the flags allow
    /// them, the fetch then forbids them, and the hide calls still have to get through. If hiding
    /// passed the same gate as showing, both banners would stay up.
    /// </summary>
    [Fact]
    public void Banners_shown_under_the_first_flags_are_hidden_after_a_fetch_has_turned_them_off()
    {
        // Written before Arrange so that the file is in place when the flag manager fetches. Its
        // values take effect only once the fetch is done; until then the flags set by Arrange
        // hold.
        File.WriteAllText(Path.Combine(t.DataFolder, LocalRemoteConfig.ConfigFileName),
            "{ \"hideAllAds\": true, \"canShowBanner\": false, \"canShowAdoptiveBanner\": false }");
        Arrange("");
        var panel = new GameObject("PausePanel", active: false);
        panel.AddComponent<AdaptiveAdManagerZQ>();
        var max = (FakeMax)MaxMediationManager.Instance!;
        var admob = (FakeAdmob)AdmobAdsManager.Instance!;

        KVR_AdsManager.ShowBanner();
        panel.SetActive(true);
        Assert.True(max.bannerShown);
        Assert.True(admob.adaptiveShown);

        // Steps the game until the fetch has finished, with 5 as the limit. The check after it
        // proves that the file's value arrived, as otherwise the hiding would be tested under the
        // old flags.
        Assert.True(t.Host.StepUntil(() => RemoteConfigManager.Instance!.isInitialized, 5));
        Assert.True(RemoteConfigManager.Instance!.GetRemoteConfigBoolValue(AD_Placeholders.hideAllAds));
        KVR_AdsManager.HideBanner();
        panel.SetActive(false);
        Assert.False(max.bannerShown);
        Assert.False(admob.adaptiveShown);

        // And nothing new is shown under the new flags.
        Journal.Clear();
        KVR_AdsManager.ShowBanner();
        panel.SetActive(true);
        Assert.Empty(Journal);
    }

    [Fact]
    public void A_panel_shown_and_hidden_three_times_asks_three_times_each()
    {
        Arrange("");
        var panel = new GameObject("VictoryPanel", active: false);
        panel.AddComponent<AdaptiveAdManagerZQ>();
        for (var i = 0; i < 3; i++)
        {
            panel.SetActive(true);
            t.Frames(1);
            panel.SetActive(false);
        }
        // The pair repeated three times gives six entries in strict turn, so a missing, doubled or
        // swapped call fails.
        Assert.Equal(Enumerable.Repeat(new[] { "admob.RequestAndShowAdaptiveBanner", "admob.HideAdaptiveBanner" }, 3).SelectMany(x => x), Journal);
    }

    /// <summary>
    /// Three show calls, two of them expected to arrive: the first under the default flags, none
    /// while hideAllAds is on, and the last once it is off again. A facade that kept its first
    /// answer would give three entries, and one that kept the refusal only one.
    /// </summary>
    [Fact]
    public void The_facade_reads_the_flags_afresh_on_every_call()
    {
        Arrange("");
        KVR_AdsManager.ShowBanner();
        RemoteConfigManager.Instance!.SetCustomBoolPlaceholder(AD_Placeholders.hideAllAds, true);
        KVR_AdsManager.ShowBanner();
        // The stored value changes first and UpdateRemoteConfigVariableValues then brings it into
        // the flag variables, so these two steps cannot be swapped.
        t.Engine.Services.Prefs.SetInt("hideAllAds", 0);
        RemoteConfigManager.Instance.UpdateRemoteConfigVariableValues();
        t.Engine.Services.Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        KVR_AdsManager.ShowBanner();
        Assert.Equal(new[] { "max.ShowBanner(TopCenter)", "max.ShowBanner(TopCenter)" }, Journal);
    }

    [Fact]
    public void Managers_left_over_from_an_earlier_run_count_as_missing()
    {
        Arrange("");
        // Starting a second host turns the managers from Arrange into leftovers, whose static
        // instances were set in the run before. This host is disposed at the end of the method,
        // before the class disposes its own.
        using var next = new TestHost();
        Journal.Clear();
        KVR_AdsManager.ShowBanner();
        // Hiding has no flag or network gate, so this call gets as far as the test for the
        // manager. Its log line in the new host shows that the old manager was taken as missing;
        // ShowBanner could not show that, as it is silent both when gated and when the manager is
        // missing.
        KVR_AdsManager.HideAdaptiveBanner();
        Assert.False(KVR_AdsManager.IsRewardedVideoAvailable());
        Assert.Empty(Journal);
        Assert.Contains("NO Banner Ads to Hide Or Instance Found", next.LogTexts);
    }
}
