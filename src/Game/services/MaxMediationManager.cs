// Placeholder until the ad manager lands.
using RushCity.Platform;

namespace RushCity.Game;

public enum BannerPosition { TopLeft, TopCenter, TopRight, Centered, CenterLeft, CenterRight, BottomLeft, BottomCenter, BottomRight }

public class MaxMediationManager : Behaviour
{
    public static MaxMediationManager? Instance;

    public virtual bool isInterStitialAvailable() => false;
    public virtual void ShowInterstitial() { }
    public virtual bool IsRewardedVideoAvailable() => false;
    public virtual void ShowRewardedVideo(Action _Reward, string? placement = null) { }
    public virtual void ShowBanner(BannerPosition pos) { }
    public virtual void HideBanner() { }
    public virtual void CheckNetworkConnection() { }
}
