/*
 * Connects the game to the mediation SDK, from start-up to the ads themselves. Start calls
 * InitializeMax, and the SDK's started report then sets _initSucceded, attaches the ad handlers
 * and requests the first loads; until then show requests do nothing. KVR_AdsManager tests the
 * remote flags before it calls in here, while SDK events come back through the On... handlers.
 * AdShown links the ads to the resume logic, so returning from a full-screen ad does not ask for
 * an app-open ad. The network check runs as a coroutine that retries both the remote flags and
 * InitializeMax.
 */
using System.Collections;
using RushCity.Platform;
using RushCity.Platform.Ads;
using RushCity.Platform.UI;
using GameLog = RushCity.Platform.Log;

namespace RushCity.Game;

public enum AdsType { TestAds = 0, LiveAds = 1 }

public enum BannerPosition { TopLeft, TopCenter, TopRight, Centered, CenterLeft, CenterRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>
/// Drives the mediation network: the top banner, interstitials and rewarded videos the ad facade asks for.
/// Hands a rewarded video's reward over in the frame step, asks for an app-open ad when the app comes back,
/// reports every paid impression, and owns the no-internet panel with its network retry.
/// </summary>
public class MaxMediationManager : Behaviour
{
    static readonly EngineLocal<MaxMediationManager?> s_instanceSlot = new();
    public static ref MaxMediationManager? Instance => ref s_instanceSlot.Ref;

    /// <summary>
    /// TestAds makes OnSdkInitialized overwrite the three ad unit ids below with the test ids from
    /// the service settings; SdkKey is used as set in either mode.
    /// </summary>
    public AdsType adType;
    public string SdkKey = "";
    public string InterID = "";
    public string RewardedID = "";
    public string BannerID = "";
    public Text? _log;
    /// <summary>
    /// Holds one pending action: set just before a rewarded video is shown, taken and cleared by
    /// Update.
    /// </summary>
    public Action? RewardHandle;
    public bool isRewarded;
    bool _initSucceded;
    public bool InitSucceded => _initSucceded;
    /// <summary>
    /// Set when an interstitial or rewarded video is shown. The next resume consumes it, or the
    /// delay after an interstitial closes clears it.
    /// </summary>
    public bool AdShown;
    public bool useNoInternetPopup;
    /// <summary>When the last resume passed the 30-second test.</summary>
    static readonly EngineLocal<DateTime> s_time1ForAds = new();
    public static ref DateTime Time1ForAds => ref s_time1ForAds.Ref;
    public GameObject? BannerBar;
    public GameObject? NoInternetPanel;
    public GameObject? NoInternetPanelCloseButton;
    public GameObject? loadingIconForNoInternet;
    public bool BannerShown;

    // Shared by every check sequence; made once.
    readonly WaitForSecondsRealtime delay_0_2 = new(0.2f);
    readonly WaitForSecondsRealtime delay_0_6 = new(0.6f);

    const string AppLovin = "AppLovin";
    const string Usd = "USD";
    const double AppOpenGapSeconds = 30.0;

    /// <summary>
    /// The latest check sequence, null before the first; StartCheckSequence reads isDone to decide
    /// whether another may start.
    /// </summary>
    Routine? _check;

    static MediationSdk Sdk => AdNetwork.Current.Mediation;

    /// <summary>
    /// An instance that loses the claim returns before it can reset the shared resume time or ask
    /// for an ad. The reset has to precede the resume call, which reads Time1ForAds.
    /// </summary>
    public override void Awake()
    {
        if (!ClaimSingleInstance(ref Instance)) return;
        Time1ForAds = DateTime.MinValue; // a fresh run: the first resume test always passes
        // As on a phone, the app reports itself resumed once as it comes up.
        OnApplicationPause(false);
    }

    public override void Start() => InitializeMax();

    public void Log(string text)
    {
        GameLog.Info(text);
        if (_log.Exists()) _log!.text = text;
    }

    // ---------- start-up ----------

    public void InitializeMax()
    {
        // Makes repeated calls harmless, since every completed network check ends by calling this
        // method.
        if (_initSucceded) return;
        var sdk = Sdk;
        sdk.SetUserConsent(true);
        Log("InitCalled");
        // One subscription however often this runs before the first report: a second start must not
        // register the ad handlers twice.
        sdk.Started -= OnSdkInitialized;
        sdk.Started += OnSdkInitialized;
        sdk.SetKey(SdkKey);
        sdk.Start();
    }

    void OnSdkInitialized(MediationSetup _)
    {
        // Later reports (one per start request) find the handlers in place.
        if (_initSucceded || !this.Exists()) return;
        // Must be set before the loads below, because LoadInterstitial returns while it is false.
        _initSucceded = true;
        Log("InitSuccess");
        var sdk = Sdk;
        if (adType == AdsType.TestAds)
        {
            // The ids are swapped before any load, so load, ready test and show all use the same
            // unit.
            var settings = ServiceSettings.Current;
            BannerID = settings.MediationTestBannerId;
            InterID = settings.MediationTestInterstitialId;
            RewardedID = settings.MediationTestRewardedId;
            sdk.OpenDebugger();
        }
        // Handlers are attached before the first loads, so no early result goes unheard.
        sdk.Interstitials.Hidden += OnInterstitialHidden;
        sdk.Interstitials.LoadFailed += OnInterstitialLoadFailed;
        sdk.Interstitials.Displayed += OnInterstitialDisplayed;
        sdk.Interstitials.DisplayFailed += OnInterstitialDisplayFailed;
        sdk.Rewarded.RevenuePaid += OnAdRevenuePaidEvent;
        sdk.Interstitials.RevenuePaid += OnAdRevenuePaidEvent;
        sdk.Banners.RevenuePaid += OnAdRevenuePaidEvent;
        sdk.Rewarded.Hidden += OnRewardedAdHidden;
        LoadInterstitial();
        LoadRewardedAd();
    }

    // ---------- interstitial ----------

    public virtual bool isInterStitialAvailable() => _initSucceded && Sdk.Interstitials.IsReady(InterID);

    public virtual void ShowInterstitial()
    {
        if (!_initSucceded || !Sdk.Interstitials.IsReady(InterID)) return;
        Sdk.Interstitials.Show(InterID);
        AdShown = true;
    }

    public void LoadInterstitial()
    {
        if (!_initSucceded) return;
        SendEvent("interstitial_rqt_to_load");
        Sdk.Interstitials.Load(InterID);
    }

    void OnInterstitialHidden(string adUnitId, MediationAdInfo info)
    {
        LoadInterstitial();
        // The reload above happens in any case; only the delayed clearing needs a living, active
        // object to run on.
        if (this.Exists() && gameObject.activeInHierarchy) StartCoroutine(ClearAdShownAfterHide());
    }

    IEnumerator ClearAdShownAfterHide()
    {
        // Real time, so a time scale of 0 does not hold it up. Until it ends, a resume report that
        // follows the closing ad still finds AdShown set.
        yield return new WaitForSecondsRealtime(2f);
        AdShown = false;
    }

    void OnInterstitialLoadFailed(string adUnitId, AdError error) => SendEvent("interstitial_failed_to_load");
    void OnInterstitialDisplayed(string adUnitId, MediationAdInfo info) => SendEvent("interstitial_shown");
    void OnInterstitialDisplayFailed(string adUnitId, AdError error, MediationAdInfo info) => SendEvent("interstitial_failed_to_show");

    static void SendEvent(string name) => FirebaseAnalytics.Event(name, name, name);

    // ---------- rewarded video ----------

    public virtual bool IsRewardedVideoAvailable() => _initSucceded && Sdk.Rewarded.IsReady(RewardedID);

    public virtual void ShowRewardedVideo(Action _Reward, string? placement = null)
    {
        if (!_initSucceded) return;
        // A repeated report only sets the same flag, so one subscription is enough.
        Sdk.Rewarded.RewardReceived -= OnRewardReceived;
        Sdk.Rewarded.RewardReceived += OnRewardReceived;
        // When no video is ready the request is dropped after asking for a load: the action is not
        // stored, so a video shown later cannot pay it.
        if (!IsRewardedVideoAvailable())
        {
            LoadRewardedAd();
            return;
        }
        RewardHandle = _Reward;
        Sdk.Rewarded.Show(RewardedID, placement);
        AdShown = true;
    }

    public void LoadRewardedAd() => Sdk.Rewarded.Load(RewardedID);

    /// <summary>
    /// Only raises a flag; Update runs the action, which keeps game code out of the SDK's callback.
    /// </summary>
    void OnRewardReceived(string adUnitId, MediationReward reward, MediationAdInfo info) => isRewarded = true;

    void OnRewardedAdHidden(string adUnitId, MediationAdInfo info) => LoadRewardedAd();

    // Runs every frame, also while the time scale is 0, so a reward earned in a paused game is handed over.
    public override void Update()
    {
        if (!isRewarded) return;
        isRewarded = false;
        // Flag and handle are both cleared before the call, so an action that throws is not run
        // again next frame, and one that shows another video keeps the new handle it stores.
        var reward = RewardHandle;
        if (reward is null) return;
        RewardHandle = null;
        reward();
    }

    // ---------- banner ----------

    public virtual void ShowBanner(BannerPosition pos)
    {
        if (!_initSucceded || BannerShown) return;
        var banners = Sdk.Banners;
        banners.Create(BannerID, Anchor(pos));
        banners.SetExtraParameter(BannerID, "adaptive_banner", "true");
        banners.Show(BannerID);
        GameLog.Info("Banner Show");
        if (BannerBar.Exists()) BannerBar!.SetActive(true);
        BannerShown = true;
    }

    /// <summary>
    /// The three centre positions share one anchor, so CenterLeft gives Center. TopCenter and
    /// undefined values take the last arm.
    /// </summary>
    static AdAnchor Anchor(BannerPosition pos) => pos switch
    {
        BannerPosition.TopLeft => AdAnchor.TopLeft,
        BannerPosition.TopRight => AdAnchor.TopRight,
        BannerPosition.Centered or BannerPosition.CenterLeft or BannerPosition.CenterRight => AdAnchor.Center,
        BannerPosition.BottomLeft => AdAnchor.BottomLeft,
        BannerPosition.BottomCenter => AdAnchor.BottomCenter,
        BannerPosition.BottomRight => AdAnchor.BottomRight,
        _ => AdAnchor.TopCenter,
    };

    public virtual void HideBanner()
    {
        if (!_initSucceded || !BannerShown) return;
        Sdk.Banners.Hide(BannerID);
        if (BannerBar.Exists()) BannerBar!.SetActive(false);
        BannerShown = false;
    }

    // ---------- app-open on resume ----------

    public override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        // An ad covering the game can itself cause a pause and resume. That one resume is
        // swallowed without moving Time1ForAds.
        if (AdShown)
        {
            AdShown = false;
            return;
        }
        var now = AdNetwork.Current.UtcNow;
        // Exactly 30 seconds is still too soon. After a pass at 0 s, a resume at 20 s is refused
        // and leaves the time alone, so one at 35 s passes.
        if ((now - Time1ForAds).TotalSeconds <= AppOpenGapSeconds) return;
        // Stamped before the request, so the gap counts even if the flags then refuse the ad.
        Time1ForAds = now;
        GameLog.Info("............ShowAppOpen (canShowAppOpenOnResume) called");
        KVR_AdsManager.ShowAppOpen((int)AD_Placeholders.canShowAppOpenOnResume);
    }

    // ---------- revenue ----------

    internal void OnAdRevenuePaidEvent(string adUnitId, MediationAdInfo impressionData)
    {
        var revenue = impressionData.Revenue;
        if (!Attribution.IsReportable(revenue, adUnitId)) return; // neither report may carry it, the next ones still go
        if (FirebaseAnalytics.isInitialized)
        {
            var parameters = new List<KeyValuePair<string, object>>
            {
                new("ad_platform", AppLovin),
                new("ad_source", impressionData.NetworkName),
                new("ad_unit_name", adUnitId),
                new("ad_format", impressionData.AdFormat),
                new("value", revenue),
                new("currency", Usd),
            };
            // A failed write is only logged, so the attribution report below still goes out.
            try { LocalAnalytics.Current.LogEvent("ad_impression", parameters); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameLog.Warning("ad_impression not logged: " + e.Message); }
        }
        Attribution.LogAdRevenue("af_ad_revenue", RevenueMediation.ApplovinMax, revenue, Usd, new[]
        {
            KeyValuePair.Create("ad_unit", adUnitId),
            KeyValuePair.Create("ad_type", impressionData.AdFormat),
        });
    }

    // ---------- no-internet panel and network retry ----------

    static bool Online => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// Without a config manager every flag reads as off, so CheckNetworkConnection then does
    /// nothing.
    /// </summary>
    static bool Flag(AD_Placeholders flag)
    {
        var rc = RemoteConfigManager.Instance;
        return rc.Exists() && rc!.GetRemoteConfigBoolValue(flag);
    }

    public virtual void CheckNetworkConnection()
    {
        if (!Flag(AD_Placeholders.useNoInternetPanel)) return;
        if (useNoInternetPopup) StartCheckSequence();
        // Strict mode repeats the check, first after 2 s and then every 3 s; IsInvoking keeps a
        // second call from adding another timer. Flexible mode sets no timer.
        if (!Flag(AD_Placeholders.FlexibleNetworkCheck) && !IsInvoking(nameof(CheckNetwork)))
            InvokeRepeating(nameof(CheckNetwork), 2f, 3f);
    }

    public void CheckNetwork() => StartCheckSequence();

    // One check at a time: while offline in the strict mode a check polls until the device is back, so
    // starting one per tick would pile them up.
    void StartCheckSequence()
    {
        if (_check is { isDone: false }) return;
        _check = StartCoroutine(CheckSequence());
    }

    /// <summary>
    /// Flexible mode shows the panel once when offline and goes on regardless; strict mode polls
    /// every 0.6 s and continues only when online. An online strict check reaches InitializeMax
    /// after 0.2 + 0.2 + 0.6 = 1 s, inside the 3 s timer period.
    /// </summary>
    IEnumerator CheckSequence()
    {
        yield return delay_0_2;
        if (Flag(AD_Placeholders.FlexibleNetworkCheck))
        {
            if (!Online)
            {
                ShowPanel(NoInternetPanel);
                yield return delay_0_6;
            }
            RetryRemoteConfig();
            yield return delay_0_6;
            InitializeMax();
            yield break;
        }
        while (!Online)
        {
            ShowPanel(NoInternetPanel);
            yield return delay_0_6;
        }
        yield return delay_0_2;
        HidePanel(NoInternetPanel);
        RetryRemoteConfig();
        yield return delay_0_6;
        InitializeMax();
    }

    static void RetryRemoteConfig()
    {
        var rc = RemoteConfigManager.Instance;
        // Asks only while no fetch has been applied; InitializeAfterInternet enforces its own
        // growing wait, so frequent checks do not flood the source.
        if (rc.Exists() && !rc!.isInitialized) rc.InitializeAfterInternet();
    }

    public void OnClickRetryBtn()
    {
        HidePanel(NoInternetPanelCloseButton);
        ShowPanel(loadingIconForNoInternet);
        StartCoroutine(RetryButtonSwapBack());
    }

    IEnumerator RetryButtonSwapBack()
    {
        yield return new WaitForSeconds(2f);
        ShowPanel(NoInternetPanelCloseButton);
        HidePanel(loadingIconForNoInternet);
    }

    public void ShowPanel(GameObject? Panel)
    {
        if (Panel.Exists()) Panel!.SetActive(true);
    }

    public void HidePanel(GameObject? Panel)
    {
        if (Panel.Exists()) Panel!.SetActive(false);
    }

    /// <summary>
    /// Only ever hides the panel; while offline it leaves the panel as it is.
    /// </summary>
    public void CheckInternetConnectivity()
    {
        if (Online) HidePanel(NoInternetPanel);
    }
}
