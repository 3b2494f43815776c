using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>Police and the wanted level: the spawner with its two parents, the officers' and the police car's templates, and the stars.</summary>
public sealed class PoliceModule : GameplayModule
{
    public override void BuildWorld()
    {
        var go = new GameObject(nameof(PoliceSpawner));
        var spawner = p.policeSpawner = go.AddComponent<PoliceSpawner>();
        spawner.policeMenParent = new GameObject("PoliceMen").transform;
        spawner.policeCarParent = new GameObject("PoliceCars").transform;
        spawner.policeCarPrefab = PoliceForce.Car();
        // Far enough out to come round a corner at speed, so it arrives facing the player.
        spawner.spawnRadiusCar = PoliceForce.CarSpawnRadius;
        p.policeMeleePrefab = PoliceForce.Officer("PoliceMelee", PoliceKind.Melee);
        p.policePistolPrefab = PoliceForce.Officer("PolicePistol", PoliceKind.Pistol);
        p.policeARPrefab = PoliceForce.Officer("PoliceAR", PoliceKind.Rifle);
        spawner.aiPrefab = p.policeMeleePrefab;
        Pools(spawner);
        go.AddComponent<PoliceCarAdapter>();
    }

    // Made while the loading cover is up, so the wanted level's waves in play only take kept ones.
    void Pools(PoliceSpawner spawner)
    {
        var resting = new GameObject("PoliceKept");
        resting.transform.SetParent(spawner.transform, false);
        var pools = spawner.pools = new PolicePools(resting.transform);
        foreach (var officer in new[] { p.policeMeleePrefab!, p.policePistolPrefab!, p.policeARPrefab! }) pools.Prewarm(officer, PolicePools.OfficersEach);
        pools.Prewarm(spawner.policeCarPrefab!, PolicePools.Cars);
        // The engine's loop is made on its first start: now, not when the first car comes.
        foreach (var sounds in resting.GetComponentsInChildren<CvkCarSounds>(true)) _ = VehicleSounds.Engine(sounds.voice);
        // And the chase's crashes and kerbs: made on first use, each a long frame in play.
        foreach (var impact in Enum.GetValues<VehicleImpact>()) _ = VehicleSounds.Impact(impact);
    }

    public override void Connect()
    {
        // The cash template is the pickups' own, set in their world step.
        if (p.cashPickupPrefab is { } cash) p.policeSpawner?.pools?.Prewarm(cash, PolicePools.Cash);
    }

    public override void BuildHud() => Stars();

    void Stars()
    {
        var bar = kit.Back("PoliceStars", root, new Vector2(0, 1), new Vector2(HudKit.Edge, -HudKit.TopInset - 320), new Vector2(300, 64));
        ui.policeStarsParent = bar.transform;
        var dim = SpriteFactory.Icon(IconKind.Star, 64, new Color(1, 1, 1, 0.25f));
        var lit = SpriteFactory.Icon(IconKind.Star, 64, Color.FromBytes(255, 214, 64));
        for (var i = 0; i < 5; i++)
        {
            var slot = UiKit.Box($"Star{i + 1}", bar.transform, new Vector2(0, 0.5f), new Vector2(12 + i * 56, 0), new Vector2(50, 50));
            // The first child is the lit star; the dim one behind it is the slot's own picture.
            var on = UiKit.Fill("Lit", slot.transform);
            UiKit.Image(slot, Color.white, dim);
            UiKit.Image(on, Color.white, lit);
            on.gameObject.SetActive(false);
        }
        // Up from the first star on.
        bar.gameObject.SetActive(false);
    }
}

/// <summary>Hears the car package's AI obstacle rays while the scene lives: a chasing police car's drop.</summary>
public sealed class PoliceCarAdapter : Behaviour
{
    CvkHooks? _hooks;
    readonly Action<CvkAIController, bool, RaycastHit> _ray = static (ai, hit, h) => PoliceSpawner.ObstacleRay(ai, hit, h);

    public override void OnEnable() => (_hooks = CarPackage.Current.Hooks).aiObstacleRay += _ray;

    public override void OnDisable()
    {
        if (_hooks is { } h) h.aiObstacleRay -= _ray;
        _hooks = null;
    }
}
