using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.Ads;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>
/// Builds the two ad managers' objects with their scene data: ad units and keys from the service settings, the
/// no-internet panel and the adaptive banner's frame. The panels are children of their manager, so they last the run.
/// </summary>
public static class AdManagerObjects
{
    public const int NoInternetSortingOrder = 25000;
    const int BannerFrameSortingOrder = 29990; // just under the ads themselves

    /// <summary>Players get live ads; a tester asks for the test mode in the settings file or with the flag.</summary>
    public static bool TestMode => ServiceSettings.Current.TestAds || GameEngine.Current.Options.TestAds;

    public static GameObject Mediation()
    {
        var settings = ServiceSettings.Current;
        var go = new GameObject(nameof(MaxMediationManager), active: false);
        var m = go.AddComponent<MaxMediationManager>();
        m.adType = TestMode ? AdsType.TestAds : AdsType.LiveAds;
        m.SdkKey = settings.MediationSdkKey;
        m.InterID = settings.MediationInterstitialId;
        m.RewardedID = settings.MediationRewardedId;
        m.BannerID = settings.MediationBannerId;
        m.useNoInternetPopup = true;
        BuildNoInternetPanel(m);
        return go;
    }

    public static GameObject Admob()
    {
        var settings = ServiceSettings.Current;
        var go = new GameObject(nameof(AdmobAdsManager), active: false);
        var m = go.AddComponent<AdmobAdsManager>();
        m.adType = TestMode ? AdType.TestAds : AdType.LiveAds;
        m.appOpenId_id = settings.AdmobAppOpenId;
        m.admobAdaptiveBanner_id = settings.AdmobAdaptiveBannerId;
        m.admobRewardedInterstitialId_id = settings.AdmobRewardedInterstitialId;
        m.adaptiveBannerScreen = BuildBannerFrame(go.transform);
        return go;
    }

    static void BuildNoInternetPanel(MaxMediationManager m)
    {
        var canvas = UiKit.Canvas("NoInternetPanel", NoInternetSortingOrder);
        canvas.transform.SetParent(m.transform, false);
        var root = canvas.transform;
        var dim = UiKit.Fill("Dim", root);
        UiKit.Image(dim, new Color(0.02f, 0.03f, 0.06f, 0.78f), raycast: true);
        dim.gameObject.AddComponent<ModalBlocker>();

        var card = UiKit.Box("Card", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 640));
        UiKit.Image(card, Color.white, SpriteFactory.Panel(36, new Color(0.11f, 0.12f, 0.18f), UiKit.Accent, 4));
        var icon = UiKit.Box("Icon", card.transform, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(96, 96));
        UiKit.Image(icon, UiKit.Accent, SpriteFactory.Icon(IconKind.Phone, 96));
        UiKit.Label(UiKit.Box("Title", card.transform, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(900, 80)), "No Internet Connection", 64, Color.white, bold: true);
        UiKit.Label(UiKit.Box("Message", card.transform, new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(860, 110)),
            "Rush City needs the network for this. Check your connection, then press Retry.", 36, new Color(0.8f, 0.83f, 0.9f));

        UiKit.Button("Retry", card.transform, new Vector2(0.5f, 0), new Vector2(-190, 60), new Vector2(320, 110), "Retry", m.OnClickRetryBtn, Key.R);
        var close = UiKit.Button("Close", card.transform, new Vector2(0.5f, 0), new Vector2(190, 60), new Vector2(320, 110), "Close",
            () => m.HidePanel(m.NoInternetPanel), Key.Escape, fill: new Color(0.86f, 0.88f, 0.93f));

        var loading = UiKit.Box("Checking", card.transform, new Vector2(0.5f, 0), new Vector2(190, 60), new Vector2(320, 110));
        UiKit.Image(loading, Color.white, SpriteFactory.Panel(24, new Color(0.2f, 0.22f, 0.3f)));
        var ring = UiKit.Box("Ring", loading.transform, new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(56, 56));
        UiKit.Image(ring, UiKit.Accent, SpriteFactory.Ring(56, 8, Color.white));
        UiKit.Label(UiKit.Box("Checking Label", loading.transform, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(220, 80)), "Checking…", 34, Color.white, TextAnchor.MiddleRight, bold: true);
        loading.gameObject.SetActive(false);

        m.NoInternetPanel = canvas.gameObject;
        m.NoInternetPanelCloseButton = close.gameObject;
        m.loadingIconForNoInternet = loading.gameObject;
        canvas.gameObject.SetActive(false);
    }

    /// <summary>The frame round the adaptive banner with its caption, from the bottom-left corner, in ad units: the
    /// place the gameplay screens keep clear.</summary>
    public static readonly Vector2 BannerFrameSize = new(AdmobAdsManager.AdaptiveBannerWidth + 8, AdmobAdsManager.AdaptiveBannerHeight + 30);

    /// <summary>The frame around the 300×250 banner box at the bottom-left corner, in the same units as the ad.</summary>
    static GameObject BuildBannerFrame(Transform parent)
    {
        var canvas = UiKit.Canvas("AdaptiveBannerFrame", BannerFrameSortingOrder);
        canvas.referenceResolution = AdUnits.Reference;
        canvas.matchWidthOrHeight = AdUnits.Match;
        canvas.transform.SetParent(parent, false);
        var frame = UiKit.Box("Frame", canvas.transform, Vector2.Zero, Vector2.Zero, BannerFrameSize);
        UiKit.Image(frame, new Color(0.08f, 0.09f, 0.13f, 0.92f), SpriteFactory.Panel(12, Color.white));
        UiKit.Label(UiKit.Box("Caption", frame.transform, new Vector2(0, 1), new Vector2(10, -2), new Vector2(200, 24)), "Advertisement", 16,
            new Color(0.75f, 0.78f, 0.85f), TextAnchor.MiddleLeft);
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }
}
