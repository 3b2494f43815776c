using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// A pickup in the city: reacts when whatever the player controls touches its trigger. What it does depends on
/// <see cref="nameOfPickup"/> and on how the player came (car, bike or on foot); a driven tank takes nothing.
/// </summary>
public sealed partial class Pickups : Behaviour
{
    public const string Speed = "Speed", Cash = "Cash", GunAK = "GunAK", GunShotGun = "GunShotGun", GunRPG = "GunRPG", Fuel = "Fuel", NOS = "NOS";
    public const float FuelGain = 0.2f;
    public const int NitroGain = 1;

    /// <summary>The kind: one of the names above; anything else leaves the pickup inert.</summary>
    public string nameOfPickup = "";

    public override void OnTriggerEnter(Collider other)
    {
        // Gone already: a second collider of the same vehicle may enter in the same step, before the removal.
        if (other is null || !gameObject.activeSelf || !other.CompareTag(GameTags.Player)) return;
        var car = other.GetComponentInParent<CvkCarController>();
        var bike = car is null ? other.GetComponentInParent<TorvikBikeControllerPro>() : null;
        var onFoot = car is null && bike is null && other.GetComponentInParent<ThirdPersonController>() is not null;
        switch (nameOfPickup)
        {
            case Speed: TakeSpeed(car, bike); break;
            case GunAK: TakeGun(onFoot, 0); break;
            case GunShotGun: TakeGun(onFoot, 1); break;
            case GunRPG: TakeGun(onFoot, 2); break;
            case Fuel: TakeFuel(car, bike); break;
            case NOS: TakeNitro(car is not null || bike is not null); break;
        }
    }

    void TakeSpeed(CvkCarController? car, TorvikBikeControllerPro? bike)
    {
        var p = PlayerController_JQ.Instance;
        if (p is null || (car is null && bike is null)) return;
        Collected(remove: false);
        // The check removes the checkpoint itself when it pays.
        if (car is not null) p.CheckSpeedMissionCVK(car, gameObject);
        else p.CheckSpeedMissionBike(bike!, gameObject);
    }

    void TakeGun(bool onFoot, int offer)
    {
        if (!onFoot) return;
        UIManager.Instance?.ShowPickGunPanel(offer);
        Collected(remove: false);
    }

    void TakeFuel(CvkCarController? car, TorvikBikeControllerPro? bike)
    {
        // No clamp: the vehicle's own fuel step brings an overfull tank back.
        if (car is not null) car.fuelTank += FuelGain;
        else if (bike is not null) bike.fuelTank += FuelGain;
        else return;
        Collected(remove: true);
    }

    void TakeNitro(bool inVehicle)
    {
        if (!inVehicle || NitroManager.Instance is not { } nitro) return;
        nitro.totalNitroNum += NitroGain;
        UIManager.Instance?.UpdateNitroNum();
        Collected(remove: true);
    }

    void Collected(bool remove)
    {
        SoundManager.instance?.PlaySFX("CheckPoint");
        if (remove) Remove(gameObject);
    }

    /// <summary>Takes a pickup out at once (the removal itself waits for the end of the frame).</summary>
    public static void Remove(GameObject? pickup)
    {
        if (!pickup.Exists()) return;
        pickup!.SetActive(false);
        Destroy(pickup);
    }
}
