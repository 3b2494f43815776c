using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

public sealed partial class UIManager
{
    /// <summary>Seconds the refill bar takes to fill, in real time while the game stands still.</summary>
    public const float RefillBarSeconds = 4f;

    /// <summary>An empty tank on the vehicle the player drives: stop play, show the refill panel, fill the tank.</summary>
    public void RefillFuel()
    {
        if (fuelIsRefilling) return;
        var player = PlayerController_JQ.Instance;
        bool inCar = player?.CvkControl.Exists() == true && player.CvkControl!.activeInHierarchy;
        bool onBike = player?.bikeControlls.Exists() == true && player.bikeControlls!.activeInHierarchy;
        var car = inCar && player!.nearestCar.Exists() ? player.nearestCar!.GetComponent<CvkCarController>() : null;
        var bike = !inCar && onBike && player!.nearestBike.Exists() ? player.nearestBike!.GetComponent<TorvikBikeControllerPro>() : null;
        // Only the vehicle being driven is refilled; with none there is no tank to fill and no reason to stop play.
        if (car is null && bike is null)
        {
            Log.Warning("RefillFuel: the player drives no vehicle with a tank; no refill");
            return;
        }
        fuelIsRefilling = true;
        KVR_AdsManager.ShowAdaptiveBanner();
        Time.timeScale = 0f;
        fuelRefillPanel?.SetActive(true);
        if (fuelFillerInPanel is { } bar)
        {
            bar.fillAmount = 0f;
            bar.DoFillAmount(1f, RefillBarSeconds).SetUpdate(true);
        }
        if (car is not null)
        {
            car.fuelTank = 1f;
            car.fuelInput = 1f;
        }
        else
        {
            bike!.fuelTank = 1f;
            bike.canAccelerate = true;
        }
    }

    public void ContinueAfterRefillFuel()
    {
        fuelRefillPanel?.SetActive(false);
        RunPlayUnlessStopped();
        HideAdaptiveNowAndLater();
        ShowInterstitialAdGameplay();
        fuelIsRefilling = false;
        Sound("Click");
        FirebaseAnalytics.Event("interstitial_fuelrefillpanel", "interstitial_fuelrefillpanel", "panel");
    }
}

/// <summary>
/// The game's fuel step for cars, in place of the car package's own: only the driven car burns fuel, with the
/// engine's revs, while the fuel gauge is shown; it writes the gauge, and a dry tank cuts the engine and asks the
/// HUD for the refill.
/// </summary>
public static class CarFuelHook
{
    internal static void Step(CvkCarController car, PlayerController_JQ? player, UIManager? ui)
    {
        if (!player.Exists() || !player!.nearestCar.Exists()) return;
        if (!ui.Exists()) ui = null;
        var gauge = ui?.fuelFillerVehicle;
        bool driven = ReferenceEquals(player.nearestCar!.gameObject, car.gameObject)
            && player.CvkControl.Exists() && player.CvkControl!.activeInHierarchy;
        if (driven && gauge is not null && gauge.isActiveAndEnabled)
        {
            car.fuelTank = Mathx.Clamp(car.fuelTank - car.engineRPM / 10000f * car.fuelConsumptionRate * Time.fixedDeltaTime, 0f, car.fuelTankCapacity);
            var text = TorvikBikeControllerPro.FuelText(car.fuelTank);
            if (!ReferenceEquals(gauge.text, text)) gauge.text = text;
            if (ui!.fuelFiller is { } filler) filler.fillAmount = car.fuelTank;
        }
        if (car.fuelTank <= 0f)
        {
            car.fuelInput = 0f;
            // Only the driven car asks for a refill; a dry car standing by just stays dry.
            if (driven) ui?.RefillFuel();
        }
    }
}

