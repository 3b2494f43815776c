// Placeholder until the ad manager lands.
using RushCity.Platform;

namespace RushCity.Game;

public enum AdViewState { Idle, IsLoading, IsLoaded, IsShowing }

public class AdmobAdsManager : Behaviour
{
    public static AdmobAdsManager? instance;

    public AdViewState rewardedInterstitialViewState;

    /// <summary>The registered manager, or the first one found in the open scenes.</summary>
    public static AdmobAdsManager? Instance
    {
        get
        {
            if (!instance.Exists())
            {
                instance = FindObjectOfType<AdmobAdsManager>();
                if (instance.Exists()) DontDestroyOnLoad(instance!.gameObject);
            }
            return instance.Exists() ? instance : null;
        }
    }

    public virtual void RequestAndShowAdaptiveBanner() { }
    public virtual void HideAdaptiveBanner() { }
    public virtual void RequestAndShowOpenAppAd() { }
    public virtual void ShowRewardedInterstitialAd(Action RewardFuction, Action skipFunction) { }
}
