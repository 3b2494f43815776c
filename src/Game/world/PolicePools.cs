using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The officers, police cars and dropped cash of one scene, made behind the loading cover and reused: whatever
/// removes one (a death, a wreck, an escape) brings it back here, so a chase builds nothing in play. A scene of
/// its own each, so a restart starts with none of the last run's.
/// </summary>
public sealed class PolicePools
{
    /// <summary>Made ahead of play: three about, two more from each of two cars' drops, and one kind's lying dead.</summary>
    public const int OfficersEach = 7, Cars = 3, Cash = 6;

    readonly Dictionary<Template, ObjectPool> _pools = new();
    readonly Transform _resting;

    public PolicePools(Transform resting) => _resting = resting;

    /// <summary>The pool of <paramref name="template"/>'s copies, made on first ask.</summary>
    public ObjectPool PoolOf(Template template)
    {
        if (_pools.TryGetValue(template, out var pool)) return pool;
        return _pools[template] = new ObjectPool(template, maxResting: 32) { keepsRemoved = true, restingParent = _resting };
    }

    public void Prewarm(Template template, int count) => PoolOf(template).Prewarm(count);

    /// <summary>A copy of <paramref name="template"/> at the spot, as fresh as one just built.</summary>
    public GameObject Take(Template template, Vector3 at, Quaternion rotation, Transform? parent)
    {
        var go = PoolOf(template).Get(at, rotation, parent);
        if (go.GetComponent<ShooterAI>() is { } officer) officer.Revive();
        if (go.GetComponent<PoliceCar>() is { } car) car.Revive();
        return go;
    }

    /// <summary>The scene's pools, or none when the spawner is gone (a copy is then built).</summary>
    public static GameObject Spawn(Template template, Vector3 at, Quaternion rotation, Transform? parent = null) =>
        PlayerController_JQ.Instance?.policeSpawner is { } s && s.Exists() && s.pools is { } pools
            ? pools.Take(template, at, rotation, parent)
            : template.Instantiate(at, rotation, parent);
}
