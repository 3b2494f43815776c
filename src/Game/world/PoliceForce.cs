using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The police's templates: the three officer kinds in uniform and the chasing police car.</summary>
public static class PoliceForce
{
    /// <summary>How long a dead officer lies before the body goes.</summary>
    public const float BodyLifetime = 5f;
    public const float CarSpawnRadius = 30f;
    /// <summary>A dropped coin is half a placed pickup's size.</summary>
    public const float DroppedCashScale = 0.5f;

    static readonly EngineLocal<int> s_looks = new();

    public static Template Officer(string name, PoliceKind kind) => new(name, () => BuildOfficer(name, kind).gameObject);

    public static ShooterAI BuildOfficer(string name, PoliceKind kind)
    {
        // Looks from a count of the engine's own: officers made ahead of play leave the game's random sequence as it was.
        var ai = ShooterAI.CreatePolice(name, Vector3.Zero, kind, (int)((uint)(++s_looks.Ref * 2654435761u) >> 12));
        ai.bodyLifetime = ai.hiddenBodyLifetime = BodyLifetime;
        ai.onPoliceDeath = OffenceSites.PoliceDeath;
        ai.gameObject.AddComponent<PoliceOfficer>();
        return ai;
    }

    public static Template Car() => new("PoliceCar", () => BuildCar().gameObject);

    /// <summary>The police cruiser with its light bar and siren, driven by the car package's AI in chase mode.</summary>
    public static CarScript BuildCar()
    {
        var e = VehicleTemplates.PoliceCar;
        var car = VehicleFactory.BuildCar("PoliceCar", VehicleDesigns.For(e.kind), e.paint);
        var script = DrivableVehicles.Equip(car.gameObject);
        // Chasing, it is nobody's to take.
        script.carEnterTrigger?.SetActive(false);
        var half = VehicleDesigns.For(e.kind).width / 2f + 1.1f;
        script.policeManPos1 = Spot("PoliceManPos1", car.transform, new Vector3(-half, 0.1f, 0.4f));
        script.policeManPos2 = Spot("PoliceManPos2", car.transform, new Vector3(half, 0.1f, 0.4f));
        var ai = car.gameObject.AddComponent<CvkAIController>();
        ai.navigationMode = CvkAINavigationMode.ChaseTarget;
        ai.chaseSpeed = 100f;
        // Wider than a traffic car's: it has to see the player beside its nose as it pulls up.
        ai.obstacleRayAngles = [-28f, -14f, 0f, 14f, 28f];
        var siren = AudioSource.CreatePlaced(car.transform, "Siren", loop: true, minDistance: 10f, maxDistance: 180f);
        siren.clip = VehicleSounds.Siren;
        siren.volume = 0.6f;
        siren.priority = 64;
        siren.playOnAwake = true;
        car.gameObject.AddComponent<PoliceCar>();
        return script;
    }

    static Transform Spot(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go.transform;
    }
}

/// <summary>An officer goes for whatever the player controls: on foot, or the vehicle the player is in.</summary>
public sealed class PoliceOfficer : Behaviour
{
    ShooterAI? _ai;

    public override void Awake() => _ai = GetComponent<ShooterAI>();

    public override void Update()
    {
        if (_ai is null || _ai.isDead) return;
        var body = PlayerController_JQ.Instance?.policeSpawner?.player;
        if (body is not null && !ReferenceEquals(_ai.currentTarget, body)) _ai.currentTarget = body;
    }
}

/// <summary>The AI death events that count as the player's offences, bound on the AI as they are made.</summary>
public static class OffenceSites
{
    /// <summary>An armed person (gangster, armed walker) died.</summary>
    public static void ArmedDeath(AICharacter ai) => PlayerController_JQ.Instance?.CountOffence();

    /// <summary>A walker or melee gangster died: an offence, or on a mission a count for the kill rule.</summary>
    public static void WalkerDeath(AICharacter ai)
    {
        if (PlayerController_JQ.Instance is not { } p) return;
        if (p.isPlayerOnMission) MissionManager.Instance?.MeleeKillRule();
        else p.CountOffence();
    }

    /// <summary>An officer died: an offence, and the cash the officer carried drops where the body lies.</summary>
    public static void PoliceDeath(ShooterAI officer)
    {
        var p = PlayerController_JQ.Instance;
        p?.CountOffence();
        if (p?.cashPickupPrefab is not { } cash) return;
        var go = PolicePools.Spawn(cash, officer.transform.position, Quaternion.Identity);
        go.transform.localScale = new Vector3(PoliceForce.DroppedCashScale);
    }
}
