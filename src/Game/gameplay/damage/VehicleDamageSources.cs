using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Where vehicles take their damage in the gameplay scene: a tank ramming a car or a traffic car, the player's
/// car hitting anything damageable (its own health pays), a tank shell's blast and the player's shots.
/// </summary>
public sealed class VehicleDamageSources
{
    public const float TankRam = 200f, PlayersCarHit = 20f, ShellBlast = 250f;

    readonly Action<VehicleHit> _vehicleHit;
    readonly Action<ExplosionHit> _explosionHit;
    readonly Action<WeaponShooter> _shot;

    public VehicleDamageSources()
    {
        _vehicleHit = OnVehicleHit;
        _explosionHit = OnExplosionHit;
        _shot = OnShot;
    }

    /// <summary>Hears the scene's contacts and blasts, and the player's gun when there is one.</summary>
    public void Connect(GameplayContext context, WeaponShooter? playersGun)
    {
        context.vehicleHit.Add(_vehicleHit);
        context.explosionHit.Add(_explosionHit);
        if (playersGun is not null) playersGun.onShot += _shot;
    }

    static void OnVehicleHit(VehicleHit e)
    {
        if (e.collision.collider is { } other) Contact(e.car, e.traffic, other);
    }

    /// <summary>A car's (or a traffic car's) contact with <paramref name="other"/>.</summary>
    public static void Contact(CvkCarController? car, TrafficVehicle? traffic, Collider other)
    {
        if (traffic is not null)
        {
            if (IsPlayersTank(other)) traffic.GetComponentInChildren<CVKDamageHandlerZQ>()?.TakeDamage(TankRam);
            return;
        }
        if (car is null) return;
        if (IsPlayersTank(other)) car.GetComponentInChildren<CVKDamageHandlerZQ>()?.TakeDamage(TankRam);
        // The player's car pays for what it hits; the other vehicle loses nothing.
        if (other.GetComponent<CVKDamageHandlerZQ>() is not null && car.GetComponent<CarScript>()?.bodyCollider is { } body
            && body.CompareTag(GameTags.Player) && body.GetComponent<CVKDamageHandlerZQ>() is { } own)
            own.TakeDamage(PlayersCarHit);
    }

    static bool IsPlayersTank(Collider c) => c.CompareTag(GameTags.Player) && c.GetComponentInParent<TankDriveController>() is { canControl: true };

    // People are hurt by the shell itself; only vehicles' own colliders take the blast here.
    static void OnExplosionHit(ExplosionHit e) => Blasted(e.collider);

    public static void Blasted(Collider? c)
    {
        if (c is not null && c.GetComponent<CVKDamageHandlerZQ>() is { } h) h.TakeDamage(ShellBlast);
    }

    public static void OnShot(WeaponShooter shooter)
    {
        if (shooter.lastHitCollider is not { } c) return;
        Log.Info("Damage? " + c.name);
        c.GetComponent<CVKDamageHandlerZQ>()?.TakeDamage(shooter.weapon.minDamage);
    }
}
