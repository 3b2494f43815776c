using RushCity.Platform;

namespace RushCity.Game;

/// <summary>Builds the two ad managers' objects with their scene data: ad units and keys from the service settings.</summary>
public static class AdManagerObjects
{
    public static GameObject Mediation()
    {
        var settings = ServiceSettings.Current;
        var go = new GameObject(nameof(MaxMediationManager), active: false);
        var m = go.AddComponent<MaxMediationManager>();
        m.adType = AdsType.TestAds;
        m.SdkKey = settings.MediationSdkKey;
        m.InterID = settings.MediationInterstitialId;
        m.RewardedID = settings.MediationRewardedId;
        m.BannerID = settings.MediationBannerId;
        m.useNoInternetPopup = true;
        return go;
    }

    public static GameObject Admob()
    {
        var settings = ServiceSettings.Current;
        var go = new GameObject(nameof(AdmobAdsManager), active: false);
        var m = go.AddComponent<AdmobAdsManager>();
        m.adType = AdType.TestAds;
        m.appOpenId_id = settings.AdmobAppOpenId;
        m.admobAdaptiveBanner_id = settings.AdmobAdaptiveBannerId;
        m.admobRewardedInterstitialId_id = settings.AdmobRewardedInterstitialId;
        return go;
    }
}
