using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>Going into the garage screen and back.</summary>
public sealed partial class PlayerController_JQ
{
    /// <summary>The garage button: the garage screen over the city, the on-foot controls and the HUD's buttons away.</summary>
    public void OnClickGarage()
    {
        // The screen takes the on-foot player's place; from a vehicle or mid-sequence there is no such place.
        if (!shootingCameraObj.Exists() || !shootingCameraObj!.activeInHierarchy || isVehicleSequenceRunning || _bikeState != BikeRideState.OnFoot)
        {
            Log.Info("Garage: only on foot; not opened");
            return;
        }
        if (garageObject.Exists() && garageObject!.activeSelf) return;
        garageObject?.SetActive(true);
        shootingCameraObj.SetActive(false);
        DisableShootingControlls();
        shootingPlayer_GO?.SetActive(true);
        var ui = UIManager.Instance;
        ui?.pauseButton?.SetActive(false);
        ui?.cashBarInGP?.SetActive(false);
        hudNavigationMiniMap?.SetActive(false);
        ui?.garageButton?.SetActive(false);
        Invoke(nameof(HideEnterCarBtn), 0.1f);
        Invoke(nameof(HideEnterCarBtn), 0.5f);
        Invoke(nameof(HideEnterCarBtn), 1f);
        // The garage's keys are its own: the player stands still, and the pointer is free for its buttons.
        OnFootKeys(false);
        Cursor.lockState = CursorLockMode.None;
        Log.Info("Garage opened");
        GarageManager.Instance?.Opened();
    }

    public void HideEnterCarBtn() => UIManager.Instance?.EnterCarBtn?.SetActive(false);

    /// <summary>Back on foot from the garage: the player's keys and the held pointer again.</summary>
    public void LeftGarage()
    {
        OnFootKeys(true);
        Cursor.lockState = CursorLockMode.Locked;
        Log.Info("Garage closed");
    }

    void OnFootKeys(bool on)
    {
        if (shootingPlayer_GO.Exists() && shootingPlayer_GO!.GetComponent<ThirdPersonController>() is { } character) character.readDesktopInput = on;
    }
}
