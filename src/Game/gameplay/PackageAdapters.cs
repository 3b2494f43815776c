using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Hears the car package of this engine while the scene lives: the exit-button rule after each car's speed, the
/// game's fuel step, the dashboard's frame, and each car's contacts as <see cref="GameplayContext.vehicleHit"/>.
/// </summary>
public sealed class CarPackageAdapter : Behaviour
{
    public GameplayContext context = null!;
    CvkHooks? _hooks;
    readonly Action<CvkCarController> _afterSpeed, _fuelStep;
    readonly Action<CvkDashboard> _dashboard;
    readonly Action<CvkCarController, Collision> _collision;

    public CarPackageAdapter()
    {
        _afterSpeed = car => VehicleProximity.ExitButtonRule(car, context.player, context.ui);
        _fuelStep = car => CarFuelHook.Step(car, context.player, context.ui);
        _dashboard = d => CarDashboardHook.OnFrame(d, context.ui);
        _collision = (car, c) => context.vehicleHit.Raise(new VehicleHit(car, null, c));
    }

    public override void OnEnable()
    {
        var h = _hooks = CarPackage.Current.Hooks;
        h.afterSpeed += _afterSpeed;
        h.fuelStep += _fuelStep;
        h.dashboardFrame += _dashboard;
        h.collision += _collision;
    }

    public override void OnDisable()
    {
        if (_hooks is not { } h) return;
        h.afterSpeed -= _afterSpeed;
        h.fuelStep -= _fuelStep;
        h.dashboardFrame -= _dashboard;
        h.collision -= _collision;
        _hooks = null;
    }
}

/// <summary>Hears the tank package while the scene lives: each collider a blast reaches, as <see cref="GameplayContext.explosionHit"/>.</summary>
public sealed class TankPackageAdapter : Behaviour
{
    public GameplayContext context = null!;
    TankHooks? _hooks;
    readonly Action<TankShell, Collider> _explosionHit;

    public TankPackageAdapter() => _explosionHit = (shell, c) => context.explosionHit.Raise(new ExplosionHit(shell, c));

    public override void OnEnable() => (_hooks = TankPackage.Current.Hooks).explosionHit += _explosionHit;

    public override void OnDisable()
    {
        if (_hooks is { } h) h.explosionHit -= _explosionHit;
        _hooks = null;
    }
}

/// <summary>Hears the traffic package while the scene lives: each traffic car's contacts, as <see cref="GameplayContext.vehicleHit"/>.</summary>
public sealed class TrafficPackageAdapter : Behaviour
{
    public GameplayContext context = null!;
    TrafficHooks? _hooks;
    readonly Action<TrafficVehicle, Collision> _collision;

    public TrafficPackageAdapter() => _collision = (v, c) => context.vehicleHit.Raise(new VehicleHit(null, v, c));

    public override void OnEnable() => (_hooks = TrafficPackage.Current.Hooks).collision += _collision;

    public override void OnDisable()
    {
        if (_hooks is { } h) h.collision -= _collision;
        _hooks = null;
    }
}

/// <summary>Hears the player character's health while the scene lives: each hit, as <see cref="GameplayContext.playerDamaged"/>.</summary>
public sealed class PlayerHealthAdapter : Behaviour
{
    GameplayContext? _context;
    HealthController? _health, _heard;
    readonly Action<HealthController, DamageInfo> _damaged;

    public PlayerHealthAdapter() => _damaged = (h, d) => _context?.playerDamaged.Raise(new PlayerDamaged(d, h.currentHealth));

    public void Bind(GameplayContext context, HealthController health)
    {
        Unhear();
        (_context, _health) = (context, health);
        if (isActiveAndEnabled) Hear();
    }

    public override void OnEnable() => Hear();
    public override void OnDisable() => Unhear();

    void Hear()
    {
        if (_health is null || _heard is not null) return;
        (_heard = _health).onDamaged += _damaged;
    }

    void Unhear()
    {
        if (_heard is { } h) h.onDamaged -= _damaged;
        _heard = null;
    }
}
