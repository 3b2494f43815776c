using System.Globalization;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

public sealed partial class PlayerController_JQ
{
    /// <summary>The captured speed that pays, on the HUD's scale (inclusive).</summary>
    public const float SpeedGoal = 200f;
    public const int SpeedReward = 1500;
    public const string CapturedSpeedPrefix = "Captured Speed: ";
    /// <summary>Seconds the captured speed stays up after the latest capture.</summary>
    public const float SpeedPopUpSeconds = 2f;

    /// <summary>A car's speed on the HUD's scale: the car package's speed times 3.</summary>
    public static float CarCapturedSpeed(float carSpeed) => carSpeed * 3f;

    /// <summary>A bike's speed on the HUD's scale: its forward speed times 5 (negative backwards).</summary>
    public static float BikeCapturedSpeed(float forwardVelocity) => forwardVelocity * 5f;

    public void CheckSpeedMissionCVK(CvkCarController currentCar, GameObject speedCheckpoint) =>
        CaptureSpeed(CarCapturedSpeed(currentCar.speed), speedCheckpoint);

    public void CheckSpeedMissionBike(TorvikBikeControllerPro currentBike, GameObject speedCheckpoint) =>
        CaptureSpeed(BikeCapturedSpeed(currentBike.localBikeVelocity.Z), speedCheckpoint);

    /// <summary>Shows the captured speed for 2 s; at the goal or over it pays once and the checkpoint goes.</summary>
    public void CaptureSpeed(float captured, GameObject? speedCheckpoint)
    {
        var ui = UIManager.Instance;
        var shown = captured.ToString("00", CultureInfo.InvariantCulture);
        if (ui?.speedPopUpText is { } text)
        {
            // The texts sit on the pop-up's backdrop, which comes and goes with them.
            text.transform.parent?.gameObject.SetActive(true);
            text.gameObject.SetActive(true);
            text.text = string.Concat(CapturedSpeedPrefix, shown);
        }
        Invoke(nameof(ClosePopUp), SpeedPopUpSeconds);
        // A checkpoint pays once, even when two colliders cross it in the same step.
        var pays = captured >= SpeedGoal && speedCheckpoint.Exists() && speedCheckpoint!.activeSelf;
        Log.Info(string.Concat("Speed captured: ", shown, pays ? ", paid" : ""));
        if (!pays) return;
        ui?.speedPopUpRewardText?.gameObject.SetActive(true);
        if (ui?.capturedSpeedInPanel is { } inPanel) inPanel.text = shown;
        ui?.ShowSpeedMissionCompletePanel();
        Pickups.Remove(speedCheckpoint);
    }

    public void ClosePopUp()
    {
        var ui = UIManager.Instance;
        ui?.speedPopUpText?.gameObject.SetActive(false);
        ui?.speedPopUpRewardText?.gameObject.SetActive(false);
        ui?.speedPopUpText?.transform.parent?.gameObject.SetActive(false);
    }
}
