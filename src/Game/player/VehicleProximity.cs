using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Which vehicle the player may take: the character package calls these for each trigger its character enters or
/// leaves, and the car package calls <see cref="ExitButtonRule"/> each physics step of each car (through the
/// gameplay scene's <see cref="CarPackageAdapter"/>).
/// </summary>
public static class VehicleProximity
{
    /// <summary>The exit-car button shows at this speed (km/h) or less.</summary>
    public const float ExitSpeedLimit = 20f;

    public static void OnTriggerEntered(GameObject character, bool controllerEnabled, Collider other)
    {
        var p = PlayerController_JQ.Instance;
        if (p is null || !character.CompareTag(GameTags.Player) || !controllerEnabled || other is null) return;
        var ui = UIManager.Instance;
        var go = other.gameObject;
        if (go.CompareTag(GameTags.EnterBikeLeft) || go.CompareTag(GameTags.EnterBikeRight))
        {
            var left = go.CompareTag(GameTags.EnterBikeLeft);
            p.isLeftEnter = left;
            p.isRightEnter = !left;
            ui?.getInBikeButton?.SetActive(true);
            p.nearestBike = go.GetComponentInParent<BikeScriptZQ>(true);
            p.nearestCar = null;
            ui?.EnterCarBtn?.SetActive(false);
        }
        if (go.CompareTag(GameTags.CarCollider))
        {
            p.nearestBike = null;
            p.isRightEnter = p.isLeftEnter = false;
            ui?.getInBikeButton?.SetActive(false);
            p.nearestCar = go.GetComponentInParent<CarScript>(true);
            ui?.EnterCarBtn?.SetActive(true);
        }
        if (go.CompareTag(GameTags.InteractionParticle)) EngineObject.Destroy(go);
    }

    public static void OnTriggerExited(GameObject character, Collider other)
    {
        var p = PlayerController_JQ.Instance;
        if (p is null || !character.CompareTag(GameTags.Player) || other is null) return;
        var ui = UIManager.Instance;
        var go = other.gameObject;
        if (go.CompareTag(GameTags.EnterBikeLeft) || go.CompareTag(GameTags.EnterBikeRight))
        {
            p.isRightEnter = p.isLeftEnter = false;
            ui?.getInBikeButton?.SetActive(false);
            p.nearestBike = null;
        }
        if (go.CompareTag(GameTags.PickBikeLeft) || go.CompareTag(GameTags.PickBikeRight))
        {
            ui?.pickBikeButton?.SetActive(false);
            p.nearestBike = null;
        }
        // A car's trigger switched off as the player gets in is no walking away from it: the car stays the nearest.
        if (go.CompareTag(GameTags.CarCollider) && go.activeInHierarchy)
        {
            var v = go.GetComponentInParent<CarScript>(true);
            if (p.nearestCar is not null && ReferenceEquals(p.nearestCar, v))
            {
                ui?.EnterCarBtn?.SetActive(false);
                p.nearestCar = null;
            }
        }
    }

    /// <summary>Shows the exit-car button while the driven car goes 20 km/h or less, hides it above.</summary>
    public static void ExitButtonRule(CvkCarController car, PlayerController_JQ? p, UIManager? ui)
    {
        var script = car.GetComponent<CarScript>();
        if (script is null || !script.isPlayerDriving) return;
        // A car being left (its body no longer the player's) offers no way out: the exit is under way.
        if (script.bodyCollider.Exists() && !script.bodyCollider!.CompareTag(GameTags.Player)) return;
        // Once the car controls are off the player is on the way out: the button stays away.
        if (p.Exists() && p!.CvkControl.Exists() && !p.CvkControl!.activeSelf) return;
        if (ui.Exists()) ui!.ExitCarBtn?.SetActive(car.speed <= ExitSpeedLimit);
    }
}

/// <summary>Hands the trigger callbacks of a stand-in player body to the proximity rules.</summary>
public sealed class PlayerTriggerRelay : Behaviour
{
    public override void OnTriggerEnter(Collider other) => VehicleProximity.OnTriggerEntered(gameObject, enabled, other);
    public override void OnTriggerExit(Collider other)
    {
        // Hiding the player (in a car) is no walking away: the driven car stays the nearest.
        if (gameObject.activeInHierarchy) VehicleProximity.OnTriggerExited(gameObject, other);
    }
}
