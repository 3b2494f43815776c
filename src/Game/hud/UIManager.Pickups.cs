using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

public sealed partial class UIManager
{
    /// <summary>The gun offers in page order (AK, shotgun, RPG): the inventory slot each gives.</summary>
    public static readonly int[] GunOfferSlots = [WeaponData.RifleSlot, WeaponData.ShotgunSlot, WeaponData.RocketSlot];

    /// <summary>The gun offer page <paramref name="n"/> (0 AK, 1 shotgun, 2 RPG); play goes on under it.</summary>
    public void ShowPickGunPanel(int n)
    {
        pickableGunPanelParent?.SetActive(true);
        for (var i = 0; i < pickableGunsPanel.Length; i++) pickableGunsPanel[i]?.SetActive(i == n);
    }

    public void PickGunAK() => ShowRewardedVideoAdGameplay(GunAKGiven);
    public void PickGunShotgun() => ShowRewardedVideoAdGameplay(GunShotGunGiven);
    public void PickGunRPG() => ShowRewardedVideoAdGameplay(GunRPGGiven);

    public void GunAKGiven() => GunGiven(0);
    public void GunShotGunGiven() => GunGiven(1);
    public void GunRPGGiven() => GunGiven(2);

    void GunGiven(int n)
    {
        var p = PlayerController_JQ.Instance;
        var items = p?.shootingPlayer_GO.Exists() == true ? p.shootingPlayer_GO!.GetComponent<ThirdPersonController>()?.itemManager : null;
        if (items is null) Log.Warning("Gun offer: no on-foot character to give the gun to");
        else items.PickGun(GunOfferSlots[n]);
        // The pickup stays and may pay again; its marker may be gone already.
        if (p is not null && n < p.pickAbleGunParticles.Length) Destroy(p.pickAbleGunParticles[n]);
        CloseGunPickPanel();
        ShowPickedGunPanel(n);
    }

    public void ShowPickedGunPanel(int n)
    {
        pickedGunPanelParent?.SetActive(true);
        for (var i = 0; i < pickedGunsPanel.Length; i++) pickedGunsPanel[i]?.SetActive(i == n);
    }

    public void CloseGunPickPanel()
    {
        Sound("Click");
        pickableGunPanelParent?.SetActive(false);
    }

    public void CloseGunPickPanelAD()
    {
        CloseGunPickPanel();
        ShowInterstitialAdGameplay();
    }

    public void CloseGunPickedPanel()
    {
        Sound("Click");
        pickedGunPanelParent?.SetActive(false);
    }

    /// <summary>The speed checkpoint's reward: the cash pop-up and 1500; no panel, play goes on.</summary>
    public void ShowSpeedMissionCompletePanel()
    {
        ShowCashPopUpRandom(PlayerController_JQ.SpeedReward);
        Game?.AddCash(PlayerController_JQ.SpeedReward);
        UpdateCashInGP();
    }

    /// <summary>
    /// Closes the speed reward panel without paying: the checkpoint has paid already, and the panel is never
    /// shown, so a stray press of its button must not pay the reward a second time.
    /// </summary>
    public void CloseSpeedMissionCompletePanel()
    {
        if (speedMissionCompletePanel is not { activeSelf: true } panel) return;
        panel.SetActive(false);
        Sound("Click");
        RunPlayUnlessStopped();
    }
}
