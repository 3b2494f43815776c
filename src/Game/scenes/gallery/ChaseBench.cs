using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The heaviest scene of the game for the benchmark: the gameplay city with five stars held, the officers and
/// police cars the wanted level sends after the player, who drives on the bench's autopilot through traffic and
/// the crowd, and a blast beside the road every few seconds.
/// </summary>
public static class ChaseBench
{
    public const string Chase = "Bench.Chase";
    /// <summary>The gameplay scene on foot at three stars, the officers on their way: the star bar's picture.</summary>
    public const string Wanted = "Gallery.Wanted";
    public const float BlastEvery = 3f;

    public static void Register(GameEngine engine)
    {
        engine.RegisterScene(Chase, Build);
        engine.RegisterScene(Wanted, s =>
        {
            GameplaySceneBuilder.BuildA(s);
            new GameObject("WantedDirector").AddComponent<WantedDirector>();
        });
    }

    static void Build(Scene scene)
    {
        GameplaySceneBuilder.BuildA(scene);
        var go = new GameObject("BenchDirector");
        go.AddComponent<BenchDirector>().placeChasers = false;
        go.AddComponent<ChaseDirector>();
    }
}

/// <summary>Raises the wanted level to five once the player drives, keeps it there, and sets off the blasts.</summary>
public sealed class ChaseDirector : Behaviour
{
    BenchDirector? _bench;
    float _blast = ChaseBench.BlastEvery;
    int _side = 1;

    public const float WantedAtSpeed = 40f;
    const float HardyCar = 1e9f;
    CVKDamageHandlerZQ? _hardy;

    public bool wanted { get; private set; }
    public int blasts { get; private set; }

    public override void Awake() => _bench = GetComponent<BenchDirector>();

    const float LeftBehind = 140f, InTheWay = 12f, StalledFor = 3f, StalledBelow = 15f;
    float _check, _stalled;

    /// <summary>
    /// The police stay after the player as long as the bench runs: cars parked after their drop or left far behind
    /// go, and new ones come as they would for a player who kept up the crimes; what hems the car in for a while is
    /// taken away, as the bench does with traffic. Officers outrun keep running after the car.
    /// </summary>
    void KeepTheChase(PlayerController_JQ p, PoliceSpawner spawner, Transform men, Transform cars, CvkCarController car)
    {
        _stalled = car.speed < StalledBelow ? _stalled + Time.deltaTime : 0f;
        if ((_check -= Time.deltaTime) > 0f) return;
        _check = 1f;
        var at = car.transform.position;
        var stalled = _stalled > StalledFor;
        for (var i = men.childCount - 1; i >= 0; i--)
        {
            var d = Vector3.Distance(men.GetChild(i).position, at);
            if (stalled && d < InTheWay) Remove(men.GetChild(i));
        }
        for (var i = cars.childCount - 1; i >= 0; i--)
        {
            var police = cars.GetChild(i);
            var d = Vector3.Distance(police.position, at);
            // One that got ahead crawls round to turn back at the player, in the way of the autopilot, which brakes for it.
            var ahead = d < InTheWay * 1.5f && Vector3.Dot(police.position - at, car.transform.forward) > 0f;
            if ((police.GetComponent<PoliceCar>() is { hasDropped: true } && d > InTheWay * 2f) || d > LeftBehind || ahead || (stalled && d < InTheWay)) Remove(police);
        }
        if (stalled) _stalled = 0f;
        // A busted officer is made up by the next offence, as a player shooting on would.
        if (men.childCount < PoliceSpawner.MaxOfficers) p.CountOffence();
        // The game puts a car anywhere round the player, often just ahead, where it goes again at once: one asked
        // for each second while short keeps two about.
        if (cars.childCount < PoliceSpawner.MaxCars) spawner.SpawnPoliceCarAI();
    }

    static void Remove(Transform t)
    {
        t.SetParent(null, true);
        Destroy(t.gameObject);
    }

    public override void Update()
    {
        if (PlayerController_JQ.Instance is not { } p || _bench?.car is not { } car || !car.Exists()) return;
        // Rammed by traffic and officers for the whole run, the bench's car must outlast it: a wreck ends the chase.
        if (_hardy is null && car.GetComponentInChildren<CVKDamageHandlerZQ>() is { } handler) (_hardy = handler).health = HardyCar;
        if (!wanted)
        {
            // Under way first: officers put round a car that stands at the kerb would hem it in there.
            if (car.speed < WantedAtSpeed) return;
            wanted = true;
            // Fifteen offences light all five stars.
            while (p.policeStarsActive < PlayerController_JQ.MaxPoliceStars) p.CountOffence();
        }
        // Nor may it run dry: the refill panel would stop the clock.
        car.fuelTank = car.fuelTankCapacity;
        if (p.policeSpawner is { policeMenParent: { } men, policeCarParent: { } cars } spawner) KeepTheChase(p, spawner, men, cars, car);
        if ((_blast -= Time.deltaTime) > 0f) return;
        _blast = ChaseBench.BlastEvery;
        var t = car.transform;
        _side = -_side;
        CharacterEffects.Current.Blast(t.position + t.forward * 14f + t.right * (_side * 7f), 1f);
        blasts++;
    }
}

/// <summary>Three stars once the loading cover is down (six offences), and a player who outlasts the officers' fire.</summary>
public sealed class WantedDirector : Behaviour
{
    public const float At = 3f;
    public const int Stars = 3;
    float _t;

    public override void Update()
    {
        if ((_t += Time.deltaTime) < At || PlayerController_JQ.Instance is not { } p) return;
        if (p.policeStarsActive >= Stars)
        {
            LookAtPoliceCar(p);
            return;
        }
        // Standing the pistols' fire long enough for the police car to come into the picture.
        if (p.shootingPlayer_GO?.GetComponent<HealthController>() is { } h)
        {
            h.maxHealth = 100_000f;
            h.ResetHealth();
        }
        while (p.policeStarsActive < Stars) p.CountOffence();
    }

    /// <summary>Once a police car has come, the view turns to the nearest, light bar and all.</summary>
    static void LookAtPoliceCar(PlayerController_JQ p)
    {
        if (p.shootingCameraObj?.GetComponent<ThirdPersonCamera>() is not { lockOnTarget: null } orbit
            || p.policeSpawner?.policeCarParent is not { childCount: > 0 } cars || p.shootingPlayer_GO is not { } body) return;
        Transform? nearest = null;
        var best = float.MaxValue;
        for (var i = 0; i < cars.childCount; i++)
        {
            var car = cars.GetChild(i);
            var d = Vector3.DistanceSquared(car.position, body.transform.position);
            if (car.gameObject.activeInHierarchy && d < best) (best, nearest) = (d, car);
        }
        orbit.lockOnTarget = nearest;
    }
}
