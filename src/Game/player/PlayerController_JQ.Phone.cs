using System.Collections;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The phone's codes: eighteen bring a vehicle to the first free spot beside the player, one clears the police.</summary>
public sealed partial class PlayerController_JQ
{
    /// <summary>The vehicle codes; the code at index i brings <see cref="vehiclePrefabs"/>[i].</summary>
    public static readonly string[] VehicleCodes =
    [
        "7394", "7462", "7293", "6921", "1539", "8392", "5913", "5382", "6140",
        "9146", "9481", "9736", "4957", "4839", "5291", "5168", "8604", "4069",
    ];

    /// <summary>Clears the wanted level after a rewarded video.</summary>
    public const string EscapeCode = "6275";

    public const float CodePopupSeconds = 2f, BikeDragAfter = 2f, DeliveredBikeDrag = 50f;

    /// <summary>The template index a code brings; -1 for the escape code and anything that is no code.</summary>
    public static int VehicleIndexOf(string code) => Array.IndexOf(VehicleCodes, code);

    /// <summary>The phone's call: a vehicle code delivers at once (the video it asks for runs beside it), the escape code waits for its video's reward.</summary>
    public void SpawnVehicle(string code)
    {
        selectedVehicleWithCheat = null;
        var ui = UIManager.Instance;
        var index = VehicleIndexOf(code);
        if (index >= 0) selectedVehicleWithCheat = index < vehiclePrefabs.Length ? vehiclePrefabs[index] : null;
        else if (code == EscapeCode)
        {
            Log.Info("Phone: escape code dialled");
            ui?.ShowRewardedVideoAdGameplay(EscapeAllPolice);
        }
        else
        {
            Log.Info($"Phone: invalid code '{code}'");
            ui?.invalidCodePopup?.SetActive(true);
            SoundManager.instance?.PlaySFX("Instruction");
            Invoke(nameof(CloseInvalidCodePopup), CodePopupSeconds);
        }
        if (selectedVehicleWithCheat is null) return;

        ui?.EraseAllDigits();
        if (FirstFreeDeliverySpot() is null)
        {
            Log.Info($"Phone: no free spot for {selectedVehicleWithCheat.name}; nothing delivered");
            return;
        }
        ui?.ShowRewardedVideoAdGameplay(null);
        if (DeliverAtFreeSpot(selectedVehicleWithCheat) is not { } vehicle) return;
        if (vehicle.GetComponent<TorvikBikeControllerPro>() is not null) StartCoroutine(IncreaseBikeDrag(vehicle));
        ui?.successCodePopup?.SetActive(true);
        Invoke(nameof(CloseSuccessCodePopup), CodePopupSeconds);
        var name = "rewardedvideo_" + vehicle.name;
        FirebaseAnalytics.Event(name, name, "mobilecheat");
    }

    /// <summary>A delivered bike settles on its stand before it is held still by a heavy drag.</summary>
    public IEnumerator IncreaseBikeDrag(GameObject bike)
    {
        yield return new WaitForSeconds(BikeDragAfter);
        if (bike.Exists() && bike.GetComponent<Rigidbody>() is { } body) body.drag = DeliveredBikeDrag;
    }

    public void CloseInvalidCodePopup()
    {
        if (UIManager.Instance is not { } ui) return;
        ui.invalidCodePopup?.SetActive(false);
        ui.EraseAllDigits();
    }
}
