/*
 * Runs the timed offers and pays out what the player accepts. A coroutine alternates waits on game
 * time with a visible countdown, then asks UIManager to show the offer unless a mission is
 * running. Each accept method passes its reward method to the rewarded video call as a callback,
 * so the goods are handed over there and not on the click. The vehicle path keeps its choice in
 * selectedVehicleWithCheat, which the phone, garage and mission deliveries also write.
 */
using System.Collections;
using System.Globalization;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The offers that pop up every few minutes off missions: a vehicle, cash or nitro, each for a rewarded video.</summary>
public sealed partial class PlayerController_JQ
{
    public const float OfferFirstWait = 5f, OfferCheckEvery = 5f, OfferEvery = 180f, OfferAfter = 5f;
    public const int OfferCountdownFrom = 5, CashOffer = 500, NitroOffer = 5;

    static readonly string[] s_countdown = ["5", "4", "3", "2", "1", "0"];

    /// <summary>Runs for the whole scene on game time: 5 s, then every 180 s off missions a 6 s badge count and an offer.</summary>
    public IEnumerator CallCarPopUpLoop()
    {
        yield return new WaitForSeconds(OfferFirstWait);
        while (true)
        {
            while (isPlayerOnMission) yield return new WaitForSeconds(OfferCheckEvery);
            yield return new WaitForSeconds(OfferEvery);
            // A mission begun during the long wait drops this round: after 5 s the loop restarts,
            // and the full 180 s must pass again off missions.
            if (isPlayerOnMission)
            {
                yield return new WaitForSeconds(OfferCheckEvery);
                continue;
            }
            var ui = UIManager.Instance;
            ui?.offerIsLoading?.SetActive(true);
            // Six steps of one second each; with the 180 s before and the 5 s after, offers off
            // missions come about 191 s apart.
            foreach (var step in s_countdown)
            {
                if (ui?.offerLoadingTimeText is { } text) text.text = step;
                yield return new WaitForSeconds(1f);
            }
            // Checked again because a mission can start during the six-second count.
            if (isPlayerOnMission) ui?.offerIsLoading?.SetActive(false);
            else ui?.ShowCarPopUps();
            yield return new WaitForSeconds(OfferAfter);
        }
    }

    public void SpawnVehicleFromPopUp(int index)
    {
        // Play runs again at once, the offer still up, whether or not a video comes.
        Time.timeScale = 1f;
        selectedVehicleWithCheat = TemplateAt(index);
        UIManager.Instance?.ShowRewardedVideoAdGameplay(SpawnVehicleFromPopUpReward);
    }

    public void SpawnVehicleFromPopUpReward()
    {
        if (selectedVehicleWithCheat is null) return;
        // With no free spot the method returns before hiding the panel, so the offer stays up.
        if (DeliverAtFreeSpot(selectedVehicleWithCheat) is null) return;
        UIManager.Instance?.carPopUpParent?.SetActive(false);
    }

    public void GetCashFromPopUp()
    {
        SoundManager.instance?.PlaySFX("Click");
        UIManager.Instance?.ShowRewardedVideoAdGameplay(CashRewardFromPopUp);
    }

    public void CashRewardFromPopUp()
    {
        Time.timeScale = 1f;
        if (GameManagerQF.Instance is { } game && game.Exists()) game.AddCash(CashOffer);
        var ui = UIManager.Instance;
        ui?.UpdateCashInGP();
        ui?.carPopUpParent?.SetActive(false);
        Log.Info(string.Concat("Offer: +", CashOffer.ToString(CultureInfo.InvariantCulture), " cash"));
    }

    public void GetNitroFromPopUp()
    {
        SoundManager.instance?.PlaySFX("Click");
        UIManager.Instance?.ShowRewardedVideoAdGameplay(NitroRewardFromPopUp);
    }

    public void NitroRewardFromPopUp()
    {
        Time.timeScale = 1f;
        if (NitroManager.Instance is { } nitro) nitro.totalNitroNum += NitroOffer;
        var ui = UIManager.Instance;
        ui?.UpdateNitroNum();
        ui?.carPopUpParent?.SetActive(false);
        Log.Info(string.Concat("Offer: +", NitroOffer.ToString(CultureInfo.InvariantCulture), " nitro"));
    }
}
