using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The only way the game asks for ads. Each call reads the network, the remove-ads flag, the remote flags and
/// the ad managers afresh, so a flag fetched later takes effect at the next call. Main thread only.
/// </summary>
public static class KVR_AdsManager
{
    static MaxMediationManager? Max => MaxMediationManager.Instance.Exists() ? MaxMediationManager.Instance : null;
    static AdmobAdsManager? Admob => AdmobAdsManager.Instance;

    public static bool IsInternetAvailable() => Application.internetReachability
        is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool IsRemoveAds() => SaveData.Instance.isRemoveAds;

    static bool Flag(AD_Placeholders flag) => RemoteConfigManager.Instance!.GetRemoteConfigBoolValue(flag);

    /// <summary>The common gate, tested in this order: online, remove-ads (where tested), the flag manager,
    /// hideAllAds, then the ad kind's flag.</summary>
    static bool Gate(AD_Placeholders kind, bool testRemoveAds = true)
    {
        if (!IsInternetAvailable()) return false;
        if (testRemoveAds && IsRemoveAds()) return false;
        if (!RemoteConfigManager.Instance.Exists()) return false;
        if (Flag(AD_Placeholders.hideAllAds)) return false;
        return Flag(kind);
    }

    public static bool IsInterstitialLoaded() => Max is { } max && max.isInterStitialAvailable();

    public static void ShowInterstitial(int sequenceID, bool showAdaptive)
    {
        if (!Gate(AD_Placeholders.canShowInterstitial)) return;
        if (!Flag((AD_Placeholders)sequenceID))
        {
            // The top banner takes the interstitial's place, under its own gate.
            ShowBanner();
            return;
        }
        if (IsInterstitialLoaded())
        {
            Max!.ShowInterstitial();
            return;
        }
        if (showAdaptive) ShowAdaptiveBanner();
        Log.Info("Ads Instance Not Found! Interstitial Not Available");
    }

    public static void ShowBanner()
    {
        if (!Gate(AD_Placeholders.canShowBanner)) return;
        Max?.ShowBanner(BannerPosition.TopCenter);
    }

    /// <summary>Hides whatever the flags say by now: a banner shown under earlier flags must still go away.</summary>
    public static void HideBanner()
    {
        if (Max is not { } max)
        {
            Log.Info("NO Banner Ads to Hide Or Instance Found");
            return;
        }
        max.HideBanner();
    }

    public static void ShowAdaptiveBanner()
    {
        if (!Gate(AD_Placeholders.canShowAdoptiveBanner)) return;
        if (Admob is not { } admob)
        {
            Log.Info("NO Banner Ads Or Instance Found");
            return;
        }
        admob.RequestAndShowAdaptiveBanner();
        Log.Info("Adaptive Shown...");
    }

    /// <summary>Hides whatever the flags say by now, as <see cref="HideBanner"/>.</summary>
    public static void HideAdaptiveBanner()
    {
        if (Admob is not { } admob)
        {
            Log.Info("NO Banner Ads to Hide Or Instance Found");
            return;
        }
        admob.HideAdaptiveBanner();
        Log.Info("Adaptive Hidden...");
    }

    /// <summary>Rewarded videos are the one kind that plays while remove-ads is set.</summary>
    public static bool IsRewardedVideoAvailable()
        => Gate(AD_Placeholders.canShowRewarded, testRemoveAds: false) && Max is { } max && max.IsRewardedVideoAvailable();

    /// <summary>The action runs later, once, and only if the player earns the reward.</summary>
    public static void ShowRewardedVideo(Action rewardedFuction)
    {
        if (!Gate(AD_Placeholders.canShowRewarded, testRemoveAds: false)) return;
        if (Max is not { } max)
        {
            Log.Info("Ads Instance Not Found!");
            return;
        }
        max.ShowRewardedVideo(rewardedFuction, null);
    }

    public static bool IsRewardedInterstitialAvailable()
        => Gate(AD_Placeholders.canShowRewardedInterstitial) && Admob is { } admob && admob.rewardedInterstitialViewState == AdViewState.IsLoaded;

    /// <summary>The AdMob manager decides which of the two actions runs.</summary>
    public static void ShowRewardedInterstitial(Action rewardedFuction, Action SkipFunction)
    {
        if (!Gate(AD_Placeholders.canShowRewardedInterstitial)) return;
        if (Admob is not { } admob)
        {
            Log.Info("Ads Instance Not Found!");
            return;
        }
        admob.ShowRewardedInterstitialAd(rewardedFuction, SkipFunction);
    }

    public static void ShowAppOpen(int sequenceID)
    {
        if (!Gate(AD_Placeholders.canShowAppOpen)) return;
        if (!Flag((AD_Placeholders)sequenceID)) return;
        Admob?.RequestAndShowOpenAppAd();
    }

    public static void CheckNetworkConnection() => Max?.CheckNetworkConnection();
}

/// <summary>Shows the adaptive banner while its panel is enabled and hides it when the panel goes.</summary>
public sealed class AdaptiveAdManagerZQ : Behaviour
{
    public override void OnEnable() => KVR_AdsManager.ShowAdaptiveBanner();
    public override void OnDisable() => KVR_AdsManager.HideAdaptiveBanner();
}
