using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// One kind of gameplay event: handlers run at once, in the order they were added, on the thread that raises it.
/// The payload is a struct, so raising one makes no garbage.
/// </summary>
public sealed class GameplayEvent<T> where T : struct
{
    Action<T>? _handlers;

    public void Add(Action<T> handler) => _handlers += handler;
    public void Remove(Action<T> handler) => _handlers -= handler;
    public bool HasHandlers => _handlers is not null;
    public void Raise(in T e) => _handlers?.Invoke(e);
}

/// <summary>A car or a traffic car touched a body: exactly one of <see cref="car"/> and <see cref="traffic"/> is set.</summary>
public readonly record struct VehicleHit(CvkCarController? car, TrafficVehicle? traffic, Collision collision);

/// <summary>A tank shell's blast reached a collider.</summary>
public readonly record struct ExplosionHit(TankShell shell, Collider collider);

/// <summary>A hit landed on the player on foot; <see cref="healthLeft"/> is after it (0: the player is dead).</summary>
public readonly record struct PlayerDamaged(DamageInfo damage, float healthLeft);

/// <summary>Something walkers within <see cref="radius"/> of <see cref="position"/> run from.</summary>
public readonly record struct DangerAt(Vector3 position, float radius);
