/*
 * Runs three ad lifecycles side by side, pairing a view object with an AdViewState that decides
 * whether a request loads, shows or does nothing. Start picks the unit ids and then starts the ad
 * kit, whose callback loads the app-open ad and the rewarded interstitial; the banner waits for
 * its first request. From there the kit's callbacks move the states on. The outcome of a rewarded
 * show travels through two static pending actions, which coroutines run after a short delay so
 * that a reward can cancel the skip. Paid events of the three kinds meet in OnAdRevenuePaidEvent.
 */
using System.Collections;
using System.Globalization;
using RushCity.Platform;
using RushCity.Platform.Ads;

namespace RushCity.Game;

/// <summary>
/// Idle is the state from which a request may start a load, while IsLoading and IsShowing make a
/// repeated request do nothing. For the banner, IsLoaded means hidden but ready to show again,
/// since a finished load goes straight to IsShowing.
/// </summary>
public enum AdViewState { Idle = 0, IsLoading = 1, IsLoaded = 2, IsShowing = 3 }

public enum AdType { TestAds = 0, LiveAds = 1 }

/// <summary>
/// Drives the direct ad kinds: the 300×250 adaptive banner shown under pausing panels, the app-open ad (at start
/// when the remote flag allows, and on resume) and the rewarded interstitial, one load-and-show state each.
/// Only the ad facade calls it, after its own gate.
/// </summary>
public class AdmobAdsManager : Behaviour
{
    /// <summary>
    /// The two pending actions belong to the current rewarded show: ShowRewardedInterstitialAd
    /// fills them, and RunPending empties both before it runs one, so a show ends in a reward or a
    /// skip.
    /// </summary>
    static readonly EngineLocal<Action?> s_onRewardedInterstitialCompleteActionSlot = new();
    public static ref Action? onRewardedInterstitialCompleteAction => ref s_onRewardedInterstitialCompleteActionSlot.Ref;
    static readonly EngineLocal<Action?> s_onRewardedInterstitialSkipActionSlot = new();
    public static ref Action? onRewardedInterstitialSkipAction => ref s_onRewardedInterstitialSkipActionSlot.Ref;

    static readonly EngineLocal<AdmobAdsManager?> s_instanceSlot = new();
    public static ref AdmobAdsManager? instance => ref s_instanceSlot.Ref;

    public AdType adType = AdType.TestAds;
    /// <summary>
    /// These three ids are the ones passed to the kit; SetAdIds overwrites them at Start, so a
    /// value set earlier is lost.
    /// </summary>
    public string admobOpenAppAdsId = "";
    public string admobAdaptiveId = "";
    public string admobRewardedInterstitialId = "";
    BannerBox? adaptiveBannerView;
    FullScreenAd? rewardedInterstitialView;
    FullScreenAd? admobOpenAppView;
    public AdViewState admobAdaptiveViewState;
    public AdViewState rewardedInterstitialViewState;
    public AdViewState admobOpenAppViewState;
    public bool isAdmobInitialized;
    public GameObject? adaptiveBannerScreen;
    /// <summary>
    /// The three live unit ids, which AdManagerObjects.Admob fills while the object is still
    /// inactive; SetAdIds copies them only for LiveAds.
    /// </summary>
    public string appOpenId_id = "";
    public string admobAdaptiveBanner_id = "";
    public string admobRewardedInterstitialId_id = "";
    public AdAnchor adaptiveBannerPosition = AdAnchor.BottomLeft;
    /// <summary>
    /// Set just before the first automatic show, so that later loads under the start rule leave
    /// their ad waiting for a request.
    /// </summary>
    public bool isAppOpenOnStartShowed;

    /// <summary>
    /// AdManagerObjects adds its margins to these sizes, giving a 308 by 280 frame, so a change
    /// here moves the area the gameplay screens keep clear.
    /// </summary>
    public const int AdaptiveBannerWidth = 300;
    public const int AdaptiveBannerHeight = 250;

    /// <summary>The type named in revenue reports as "ad_type".</summary>
    static readonly string PaidValueTypeName = typeof(AdPayment).FullName!;

    static AdKit Kit => AdNetwork.Current.Kit;
    static bool Online => Application.internetReachability is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The single manager; when none is registered, the first one in the loaded scenes takes the place.</summary>
    public static AdmobAdsManager? Instance
    {
        get
        {
            // A reference that no longer passes Exists is dropped before the search, so the getter
            // gives null, not a stale object, when nothing is found. Without a running engine the
            // search is skipped.
            if (!instance.Exists())
            {
                instance = null;
                var found = GameEngine.CurrentOrNull is null ? null : FindObjectOfType<AdmobAdsManager>();
                if (found is not null)
                {
                    instance = found;
                    DontDestroyOnLoad(found.gameObject);
                }
            }
            return instance;
        }
    }

    public override void Awake()
    {
        // A copy that loses the claim leaves before the resets below, so it cannot wipe the
        // actions pending for the manager already in place.
        if (!ClaimSingleInstance(ref instance)) return;
        // A fresh run starts with nothing pending.
        onRewardedInterstitialCompleteAction = null;
        onRewardedInterstitialSkipAction = null;
    }

    public override void Start()
    {
        // The ids have to be set first, because the kit's start callback begins loading with them.
        SetAdIds();
        InitializeAds();
    }

    void SetAdIds()
    {
        if (adType == AdType.LiveAds)
        {
            admobAdaptiveId = admobAdaptiveBanner_id;
            admobRewardedInterstitialId = admobRewardedInterstitialId_id;
            admobOpenAppAdsId = appOpenId_id;
        }
        else
        {
            // The network's sample units, one per kind.
            var settings = ServiceSettings.Current;
            admobAdaptiveId = settings.AdmobTestAdaptiveBannerId;
            admobRewardedInterstitialId = settings.AdmobTestRewardedInterstitialId;
            admobOpenAppAdsId = settings.AdmobTestAppOpenId;
        }
    }

    void InitializeAds()
    {
        if (!Online || isAdmobInitialized) return;
        Kit.Start(() =>
        {
            // The kit may answer after this manager is gone, so the callback checks for that
            // before it touches state or starts loads.
            if (!this.Exists()) return;
            isAdmobInitialized = true;
            LoadAppOpenAd();
            RequestAdmobRewardedInterstitial();
        });
    }

    // ---------- adaptive banner ----------

    public virtual void RequestAndShowAdaptiveBanner()
    {
        if (!Online) return;
        switch (admobAdaptiveViewState)
        {
            case AdViewState.Idle:
                admobAdaptiveViewState = AdViewState.IsLoading;
                if (adaptiveBannerView is null)
                {
                    var view = Kit.CreateBanner(admobAdaptiveId, AdaptiveBannerWidth, AdaptiveBannerHeight, adaptiveBannerPosition);
                    // The handlers go on before Load, so that no result of the first load can
                    // arrive unheard.
                    view.Loaded += OnAdaptiveLoaded;
                    view.LoadFailed += OnAdaptiveLoadFailed;
                    view.Opened += OnAdaptiveOpened;
                    view.Closed += OnAdaptiveClosed;
                    view.Paid += v => OnAdRevenuePaidEvent(admobAdaptiveBanner_id, v);
                    adaptiveBannerView = view;
                    view.Load();
                }
                break;
            // A banner put away by HideAdaptiveBanner comes back here without a new load.
            case AdViewState.IsLoaded:
                admobAdaptiveViewState = AdViewState.IsShowing;
                adaptiveBannerView?.Show();
                Frame(true);
                break;
        }
    }

    public virtual void HideAdaptiveBanner()
    {
        Frame(false);
        // The view goes in any state: after a failed refresh or a closed click-through it is idle yet still
        // shows its last ad, and only a hide takes that off the screen.
        adaptiveBannerView?.Hide();
        // Idle is kept, since IsLoaded would claim an ad that is ready. A showing banner goes to
        // IsLoaded, which lets the next request show it again at once.
        if (admobAdaptiveViewState == AdViewState.Idle) return;
        admobAdaptiveViewState = AdViewState.IsLoaded;
    }

    void Frame(bool on)
    {
        if (adaptiveBannerScreen.Exists()) adaptiveBannerScreen!.SetActive(on);
    }

    void OnAdaptiveLoaded()
    {
        admobAdaptiveViewState = AdViewState.IsShowing;
        adaptiveBannerView?.Show(); // the view displays its ad
        Frame(true);
    }

    void OnAdaptiveLoadFailed(AdError error)
    {
        Frame(false);
        admobAdaptiveViewState = AdViewState.Idle;
    }

    void OnAdaptiveOpened()
    {
        admobAdaptiveViewState = AdViewState.IsShowing;
        Log.Info("Adaptive Banner view full screen content opened.");
    }

    void OnAdaptiveClosed()
    {
        admobAdaptiveViewState = AdViewState.Idle;
        Frame(false);
    }

    // ---------- app-open ----------

    void DropAppOpen()
    {
        // The old ad is destroyed before a new load starts, so at most one app-open ad is held,
        // and starting a load gives up one that is already waiting.
        admobOpenAppView?.Destroy();
        admobOpenAppView = null;
    }

    /// <summary>
    /// With the start rule the ad may show itself as soon as it has loaded, if the remote flag is
    /// on and no automatic show has happened yet.
    /// </summary>
    public void LoadAppOpenAd() => LoadAppOpen(startRule: true);

    /// <summary>
    /// Loads an ad and leaves it waiting. It takes no arguments so that OnAppOpenClosed can
    /// schedule it by name.
    /// </summary>
    public void LoadAppOpenOnly() => LoadAppOpen(startRule: false);

    void LoadAppOpen(bool startRule)
    {
        DropAppOpen();
        admobOpenAppViewState = AdViewState.IsLoading;
        Kit.Load(AdKind.AppOpen, admobOpenAppAdsId, (ad, error) =>
        {
            if (!this.Exists()) return;
            // A missing ad counts as a failure even without an error. Going back to Idle lets the
            // next RequestAndShowOpenAppAd try again.
            if (ad is null || error is not null)
            {
                admobOpenAppViewState = AdViewState.Idle;
                return;
            }
            if (startRule) Log.Info("Appopen Loaded");
            admobOpenAppViewState = AdViewState.IsLoaded;
            admobOpenAppView = ad;
            ad.Opened += () => admobOpenAppViewState = AdViewState.IsShowing;
            ad.Closed += OnAppOpenClosed;
            ad.ShowFailed += e =>
            {
                admobOpenAppViewState = AdViewState.Idle;
                Log.Info("Appopen Load to fail : " + e.Message);
            };
            ad.Paid += v => OnAdRevenuePaidEvent(appOpenId_id, v);
            ad.ImpressionRecorded += () => { };
            ad.Clicked += () => { };
            // The state, the view and the handlers are in place by now, and
            // ShowOpenAppAdIfAvailable needs the first two. For example, with the remote flag on,
            // the first load shows at once; two seconds after it closes, LoadAppOpenOnly fetches
            // another, which stays at IsLoaded until RequestAndShowOpenAppAd is called.
            if (startRule && CanShowAppOpenOnStart() && !isAppOpenOnStartShowed)
            {
                isAppOpenOnStartShowed = true;
                Log.Info("Show After loaded");
                ShowOpenAppAdIfAvailable();
            }
        });
    }

    static bool CanShowAppOpenOnStart()
    {
        var rc = RemoteConfigManager.Instance;
        // Without a config manager the answer is no, so the ad loads but does not show itself.
        return rc.Exists() && rc!.GetRemoteConfigBoolValue(AD_Placeholders.CanShowAppOpenOnStart);
    }

    void OnAppOpenClosed()
    {
        admobOpenAppViewState = AdViewState.Idle;
        // The next ad is fetched two seconds after the close, so that one is ready for a later
        // request.
        if (this.Exists()) Invoke(nameof(LoadAppOpenOnly), 2f);
    }

    void ShowOpenAppAdIfAvailable()
    {
        if (admobOpenAppViewState != AdViewState.IsLoaded)
        {
            Log.Info("App open not loaded (in show open if available)");
            return;
        }
        if (admobOpenAppView is null) return;
        // The state changes before Show, so a second request made before the Opened callback is
        // ignored.
        admobOpenAppViewState = AdViewState.IsShowing;
        admobOpenAppView.Show();
    }

    public virtual void RequestAndShowOpenAppAd()
    {
        if (!Online && !isAdmobInitialized) return;
        // An idle request only loads. Unless the start rule shows that ad, it takes another call,
        // made once the state is IsLoaded, to put it on screen.
        switch (admobOpenAppViewState)
        {
            case AdViewState.Idle: LoadAppOpenAd(); break;
            case AdViewState.IsLoaded: ShowOpenAppAdIfAvailable(); break;
        }
    }

    // ---------- rewarded interstitial ----------

    public void RequestAdmobRewardedInterstitial()
    {
        // Requiring Idle keeps a second load from starting beside one under way and protects an ad
        // that is loaded or showing from the Destroy below.
        if (!Online || rewardedInterstitialViewState != AdViewState.Idle) return;
        rewardedInterstitialView?.Destroy();
        rewardedInterstitialView = null;
        LoadRewardedInterstitialAd();
    }

    void LoadRewardedInterstitialAd()
    {
        rewardedInterstitialViewState = AdViewState.IsLoading;
        Kit.Load(AdKind.RewardedInterstitial, admobRewardedInterstitialId, (ad, error) =>
        {
            if (!this.Exists()) return;
            if (error is not null)
            {
                rewardedInterstitialViewState = AdViewState.Idle;
                // A failed load takes the skip path too; RunPending does nothing when no action is
                // pending.
                StartCoroutine(OnRewardedInterstitialSkippedEventDelayed(0.2f));
                Log.Info("Rewarded interstitial ad failed to load an ad with error : " + error.Message);
                return;
            }
            if (ad is null)
            {
                rewardedInterstitialViewState = AdViewState.Idle;
                StartCoroutine(OnRewardedInterstitialSkippedEventDelayed(0.2f));
                Log.Info("Unexpected error: Rewarded interstitial load event fired with null ad and null error.");
                return;
            }
            rewardedInterstitialView = ad;
            ad.Opened += OnRewardedInterstitialOpened;
            ad.Closed += OnRewardedInterstitialClosed;
            ad.ShowFailed += _ =>
            {
                rewardedInterstitialViewState = AdViewState.IsLoaded;
                StartCoroutine(OnRewardedInterstitialSkippedEventDelayed(0.2f));
            };
            ad.Paid += v => OnAdRevenuePaidEvent(admobRewardedInterstitialId, v);
            rewardedInterstitialViewState = AdViewState.IsLoaded;
        });
    }

    public virtual void ShowRewardedInterstitialAd(Action RewardFuction, Action skipFunction)
    {
        if (!Online) return;
        // With no ad ready, the call at most starts a load and returns. The two actions are not
        // stored, so neither will run for this call.
        if (rewardedInterstitialViewState != AdViewState.IsLoaded || rewardedInterstitialView is null)
        {
            RequestAdmobRewardedInterstitial();
            return;
        }
        onRewardedInterstitialCompleteAction = null;
        onRewardedInterstitialSkipAction = null;
        // Both actions are stored before Show, because the reward and close callbacks read them
        // from the static slots.
        onRewardedInterstitialCompleteAction = RewardFuction;
        onRewardedInterstitialSkipAction = skipFunction;
        rewardedInterstitialViewState = AdViewState.IsShowing;
        rewardedInterstitialView.Show(_ => OnRewardEarned());
    }

    void OnRewardEarned()
    {
        if (onRewardedInterstitialCompleteAction is not null && this.Exists())
            StartCoroutine(OnRewardedInterstitialCompleteEventDelayed(0.1f));
    }

    void OnRewardedInterstitialOpened()
    {
        rewardedInterstitialViewState = AdViewState.IsShowing;
        // Takes the banner off the screen under the full-screen ad. It is left at IsLoaded, so it
        // returns only when requested again.
        if (admobAdaptiveViewState == AdViewState.IsShowing) HideAdaptiveBanner();
        Log.Info("Rewarded interstitial ad full screen content opened.");
    }

    void OnRewardedInterstitialClosed()
    {
        rewardedInterstitialViewState = AdViewState.Idle;
        // Closing always heads for the skip, and an earned reward wins by being faster. If reward
        // and close both come at 10.0 s, the reward runs at 10.1 s and clears both actions, so the
        // skip at 10.2 s finds null. If the reward ran well before the close, the skip action is
        // already null here and no coroutine starts. Keep the reward delay shorter than the skip
        // delay.
        if (onRewardedInterstitialSkipAction is not null && this.Exists())
            StartCoroutine(OnRewardedInterstitialSkippedEventDelayed(0.2f));
        Log.Info("Rewarded interstitial ad full screen content closed.");
    }

    // The waits are real time so they run while the game is paused.
    IEnumerator OnRewardedInterstitialCompleteEventDelayed(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        RunPending(onRewardedInterstitialCompleteAction);
        StartCoroutine(UnloadRewardedInterstitialAction(0.2f));
    }

    IEnumerator OnRewardedInterstitialSkippedEventDelayed(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        // The action is read after the wait, not before it, which is how a reward paid out in the
        // meantime cancels the skip.
        RunPending(onRewardedInterstitialSkipAction);
        StartCoroutine(UnloadRewardedInterstitialAction(0.2f));
    }

    IEnumerator UnloadRewardedInterstitialAction(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        onRewardedInterstitialCompleteAction = null;
        onRewardedInterstitialSkipAction = null;
    }

    /// <summary>Clears both pending actions, then runs the one given (so an action that starts a new show keeps its own).</summary>
    static void RunPending(Action? action)
    {
        if (action is null) return;
        onRewardedInterstitialCompleteAction = null;
        onRewardedInterstitialSkipAction = null;
        action();
    }

    // ---------- revenue ----------

    internal void OnAdRevenuePaidEvent(string adUnit, AdPayment value)
    {
        // Micros are millionths of the currency unit, so 2,500,000 becomes 2.5. The division is
        // done in single precision, which keeps about seven significant digits; the "ecpm_payload"
        // entry below carries the undivided figure.
        var revenue = (double)((float)value.ValueMicros / 1_000_000f);
        if (!Attribution.IsReportable(revenue, adUnit)) return;
        // The report carries the currency the network paid in.
        var currency = string.IsNullOrWhiteSpace(value.CurrencyCode) ? "USD" : value.CurrencyCode;
        // A blank currency code has become "USD" by this point, so the report always names a
        // currency.
        Attribution.LogAdRevenue("af_ad_revenue", RevenueMediation.GoogleAdMob, revenue, currency, new[]
        {
            KeyValuePair.Create("ad_unit", adUnit),
            KeyValuePair.Create("ad_type", PaidValueTypeName),
            KeyValuePair.Create("ecpm_payload", value.ValueMicros.ToString(CultureInfo.InvariantCulture)),
        });
    }
}
