using RushCity.Platform;

namespace RushCity.Game;

public sealed partial class PlayerController_JQ
{
    /// <summary>The suicide button: behind a rewarded video when one is ready, else at once.</summary>
    public void OnClickSuicide()
    {
        SoundManager.instance?.PlaySFX("Click");
        if (KVR_AdsManager.IsInternetAvailable() && KVR_AdsManager.IsRewardedVideoAvailable() && UIManager.Instance is { } ui)
            ui.ShowRewardedVideoAdGameplay(SuicideFunctionality);
        else SuicideFunctionality();
    }

    /// <summary>Health to 0: the death animation then ends the run as any other death does.</summary>
    public void SuicideFunctionality()
    {
        if (PlayerHealthController is { } health) health.ChangeHealth(0f);
        else Log.Warning("Suicide without an on-foot character; nothing to kill");
        FirebaseAnalytics.Event("rewardedvideo_suicide", "rewardedvideo_suicide", "suicide");
    }

    /// <summary>For scene events: removes <paramref name="dObj"/> 5 s later.</summary>
    public void DestroyGameObjWithDelay(GameObject? dObj)
    {
        if (dObj.Exists()) Destroy(dObj!, 5f);
    }
}
