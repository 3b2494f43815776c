using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The offer pop-ups: one random card, stopping play until it is taken or closed.</summary>
public sealed partial class UIManager
{
    /// <summary>The cards on foot are 0 to 2; in a car, a tank or on a bike 3 and 4.</summary>
    public const int OnFootOffers = 3, InVehicleOffers = 2;

    public void ShowCarPopUps()
    {
        offerIsLoading?.SetActive(false);
        if (offerLoadingTimeText is not null) offerLoadingTimeText.text = "5";
        var p = PlayerController_JQ.Instance;
        if (p?.garageObject is { } garage && garage.Exists() && garage.activeSelf) return;
        Time.timeScale = 0f;
        carPopUpParent?.SetActive(true);
        var onFoot = p?.shootingCameraObj is { } cam && cam.Exists() && cam.activeSelf;
        var r = onFoot ? Rand.Range(0, OnFootOffers) : Rand.Range(OnFootOffers, OnFootOffers + InVehicleOffers);
        for (var i = 0; i < carPopUps.Length; i++) carPopUps[i]?.SetActive(i == r);
        Log.Info($"Offer pop-up {r} shown");
    }

    public void CloseCarPopUps()
    {
        Time.timeScale = 1f;
        ShowInterstitialAdGameplay();
        carPopUpParent?.SetActive(false);
        Sound("Click");
    }
}
