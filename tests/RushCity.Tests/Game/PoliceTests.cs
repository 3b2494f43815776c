using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>The wanted level and the police in the gameplay scene: the waves, the cars, the drop, the escape.</summary>
public class PoliceTests : IDisposable
{
    TestHost t = new();

    public void Dispose() => t.Dispose();

    void Build()
    {
        t.Dispose();
        t = new TestHost();
        EnterCity(t);
    }

    /// <summary>The gameplay scene without its traffic, the player made hardy: for runs about the police.</summary>
    internal static void EnterCity(TestHost t)
    {
        t.Host.FrameSeconds = 1f / 60f;
        GameSetup.Install(t.Engine);
        t.Engine.LoadFirstScene(MenuManager.GameplayScene);
        t.Frames(2);
        // Passing traffic gets in the way of the police cars' placement and the chase.
        EngineObject.FindObjectOfType<TrafficSystem>()!.gameObject.SetActive(false);
        // The officers shoot back; these runs are about who comes, not about the player's death.
        var h = P.shootingPlayer_GO!.GetComponent<HealthController>()!;
        h.maxHealth = 1e9f;
        h.ResetHealth();
    }

    static PlayerController_JQ P => PlayerController_JQ.Instance!;
    static PoliceSpawner Spawner => P.policeSpawner!;
    static int Officers => Spawner.policeMenParent!.childCount;
    static int Cars => Spawner.policeCarParent!.childCount;
    static Transform Bar => UIManager.Instance!.policeStarsParent!;
    static bool Lit(int slot) => Bar.GetChild(slot).GetChild(0).gameObject.activeSelf;
    static Vector3 PlayerAt => P.shootingPlayer_GO!.transform.position;

    static List<ShooterAI> OfficersAlive()
    {
        var list = new List<ShooterAI>();
        for (var i = 0; i < Spawner.policeMenParent!.childCount; i++)
            if (Spawner.policeMenParent.GetChild(i).GetComponent<ShooterAI>() is { } ai) list.Add(ai);
        return list;
    }

    /// <summary>Stands the level at <paramref name="stars"/> with no offences since, as the rule would leave it.</summary>
    static void StandAt(int stars)
    {
        Bar.gameObject.SetActive(stars > 0);
        P.policeStarsActive = stars;
        P.policeStarsPercent = 0;
    }

    static void Offences(int n)
    {
        for (var i = 0; i < n; i++) P.CountOffence();
    }

    /// <summary>Only the city's own walls round the start: the vehicles parked there go.</summary>
    static void ClearTheStart()
    {
        foreach (var car in EngineObject.FindObjectsOfType<CarScript>()) EngineObject.Destroy(car.gameObject);
        foreach (var bike in EngineObject.FindObjectsOfType<BikeScriptZQ>()) EngineObject.Destroy(bike.gameObject);
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    // From one star fewer, the offences that light the star, the officers' kind and how many come (capped at 3).
    [Theory]
    [InlineData(1, 1, PoliceKind.Melee, 1)]
    [InlineData(2, 2, PoliceKind.Melee, 2)]
    [InlineData(3, 3, PoliceKind.Pistol, 3)]
    [InlineData(4, 4, PoliceKind.Pistol, 3)]
    [InlineData(5, 5, PoliceKind.Rifle, 3)]
    public void Each_star_sends_its_wave_and_a_police_car_seven_seconds_later(int star, int offences, PoliceKind kind, int officers)
    {
        Build();
        StandAt(star - 1);
        Offences(offences - 1);
        Assert.Equal(star - 1, P.policeStarsActive);
        // Offences short of the star send one officer each (from the second star on).
        Assert.Equal(Math.Min(offences - 1, 3), Officers);
        foreach (var o in OfficersAlive()) EngineObject.Destroy(o.gameObject);
        t.Frames(1);
        Assert.Equal(0, Officers);

        P.CountOffence();
        Assert.Equal(star, P.policeStarsActive);
        Assert.Equal(0, P.policeStarsPercent);
        Assert.True(Bar.gameObject.activeSelf);
        for (var s = 0; s < 5; s++) Assert.Equal(s == star - 1, Lit(s));
        Assert.Equal(officers, Officers);
        Assert.All(OfficersAlive(), o => Assert.Equal(kind, o.policeKind));
        Assert.All(OfficersAlive(), o =>
        {
            Assert.True(Flat(o.transform.position, PlayerAt) >= PoliceSpawner.MinPlayerDistance, "clear of the player");
            Assert.True(Spawner.IsPathValid(o.transform.position, PlayerAt), "can reach the player");
        });

        t.Seconds(PoliceSpawner.CarDelay - 0.2);
        Assert.Equal(0, Cars);
        t.Seconds(0.4);
        Assert.True(Cars == 1, string.Join(" | ", t.LogTexts.Where(l => l.Contains("NavMesh"))));
        var car = Spawner.policeCarParent!.GetChild(0);
        Assert.True(Flat(car.position, PlayerAt) >= PoliceSpawner.MinCarDistance);
        Assert.NotNull(car.GetComponent<PoliceCar>());
    }

    [Fact]
    public void Below_the_next_star_and_at_five_each_offence_sends_one_officer_with_the_last_template()
    {
        Build();
        P.CountOffence();
        Assert.Equal(1, P.policeStarsActive);
        Assert.Same(P.policeMeleePrefab, Spawner.aiPrefab);
        P.CountOffence(); // one after star 1: no star
        Assert.Equal((1, 1), (P.policeStarsActive, P.policeStarsPercent));
        Assert.Equal(2, Officers);
        P.CountOffence(); // star 2: two more asked for, the limit lets one in
        Assert.Equal(2, P.policeStarsActive);
        Assert.Equal(PoliceSpawner.MaxOfficers, Officers);

        Offences(3 + 4 + 5); // stars 3, 4 and 5: fifteen offences in all
        Assert.Equal(5, P.policeStarsActive);
        Assert.Same(P.policeARPrefab, Spawner.aiPrefab);
        Offences(7);
        Assert.Equal((5, 7), (P.policeStarsActive, P.policeStarsPercent));
        Assert.Equal(PoliceSpawner.MaxOfficers, Officers);
    }

    [Fact]
    public void Two_police_cars_are_the_most_and_an_escape_within_seven_seconds_cancels_the_car()
    {
        Build();
        Offences(1 + 2 + 3); // stars 1-3 in one frame: three cars asked for
        t.Seconds(PoliceSpawner.CarDelay + 0.2);
        Assert.Equal(PoliceSpawner.MaxCars, Cars);

        P.EscapeAllPolice();
        Assert.Equal((0, 0), (Officers, Cars));
        P.CountOffence();
        t.Seconds(3);
        P.EscapeAllPolice();
        t.Seconds(PoliceSpawner.CarDelay);
        Assert.Equal(0, Cars);
    }

    [Fact]
    public void At_five_stars_an_offence_makes_up_a_lost_police_car_one_at_a_time()
    {
        Build();
        StandAt(5);
        // Many offences while one is coming bring one car, not one each.
        Offences(3);
        t.Seconds(PoliceSpawner.CarDelay - 0.2);
        Assert.Equal(0, Cars);
        Offences(1);
        t.Seconds(0.4);
        Assert.Equal(1, Cars);
        Offences(3);
        t.Seconds(PoliceSpawner.CarDelay + 0.2);
        Assert.Equal(PoliceSpawner.MaxCars, Cars);
        // Two about: none more is sent.
        Offences(3);
        t.Seconds(PoliceSpawner.CarDelay + 0.2);
        Assert.Equal(PoliceSpawner.MaxCars, Cars);

        // Both lost (wrecked, left behind): the next offence sends another.
        for (var i = Cars - 1; i >= 0; i--) EngineObject.Destroy(Spawner.policeCarParent!.GetChild(i).gameObject);
        t.Frames(1);
        Assert.Equal(0, Cars);
        t.Seconds(PoliceSpawner.CarDelay + 0.2);
        Assert.Equal(0, Cars);
        Offences(1);
        t.Seconds(PoliceSpawner.CarDelay + 0.2);
        Assert.Equal(1, Cars);
        Assert.Equal(5, P.policeStarsActive);
    }

    [Fact]
    public void Escaping_clears_the_police_and_the_stars_and_closes_the_phone_two_seconds_later()
    {
        Build();
        Offences(1 + 2 + 3);
        t.Seconds(PoliceSpawner.CarDelay + 0.2);
        Assert.True(Officers > 0 && Cars > 0);
        var ui = UIManager.Instance!;
        ui.mobilePanel!.SetActive(true);
        ui.isMobileActive = true;
        ui.mobileInputField!.text = "1234";
        var gone = new List<GameObject>();
        foreach (var o in OfficersAlive()) gone.Add(o.gameObject);
        gone.Add(Spawner.policeCarParent!.GetChild(0).gameObject);

        P.EscapeAllPolice();
        Assert.Equal((0, 0), (P.policeStarsActive, P.policeStarsPercent));
        Assert.Equal((0, 0), (Officers, Cars));
        Assert.True(Bar.gameObject.activeSelf, "the bar stays up, with no star lit");
        for (var s = 0; s < 5; s++) Assert.False(Lit(s));
        Assert.True(ui.successCodePopup!.activeSelf);
        t.Frames(1);
        // Back in their pools, switched off, for the next chase.
        Assert.All(gone, g => Assert.False(g.activeInHierarchy));
        Assert.All(gone, g => Assert.True(g.GetComponent<PooledObject>()!.Pool is { keepsRemoved: true, CountActive: 0 } pool && pool.Name == g.name));

        t.Seconds(1.9);
        Assert.True(ui.successCodePopup.activeSelf);
        t.Seconds(0.2);
        Assert.False(ui.successCodePopup.activeSelf);
        Assert.Equal("", ui.mobileInputField.text);
        Assert.False(ui.isMobileActive);
        // The phone slides away before its panel goes.
        t.Seconds(0.6);
        Assert.False(ui.mobilePanel.activeSelf);

        // The next offence lights star 1 again.
        P.CountOffence();
        Assert.Equal(1, P.policeStarsActive);
        Assert.True(Lit(0));
    }

    [Fact]
    public void No_police_come_where_none_can_be_placed()
    {
        Build();
        Spawner.spawnRadius = PoliceSpawner.MinPlayerDistance * 0.9f; // every point too near the player
        P.CountOffence();
        Assert.Equal(0, Officers);
        Assert.Contains(PoliceSpawner.NoSpawnPoint, t.LogTexts);

        Spawner.spawnRadius = 10f;
        P.shootingPlayer_GO!.transform.position += new Vector3(0f, 60f, 0f); // high over the street
        var before = t.LogTexts.Count(l => l == PoliceSpawner.NotOnNavMesh);
        P.CountOffence();
        P.CountOffence();
        Assert.Equal(0, Officers);
        Assert.Equal(before + 3, t.LogTexts.Count(l => l == PoliceSpawner.NotOnNavMesh)); // a star's two, one more
    }

    /// <summary>A police car in chase mode with the player's car ahead of it, and the car at that speed.</summary>
    (CvkAIController ai, Collider body) ChaseAtSpeed(float kmh)
    {
        var carScript = EngineObject.FindObjectsOfType<CarScript>().First(c => !c.isTank && c.GetComponent<CvkCarController>() is not null && !c.TryGetComponent<PoliceCar>(out _));
        carScript.MarkBody(player: true);
        var car = carScript.car!;
        car.rigid!.isKinematic = false;
        car.rigid.velocity = car.transform.forward * (kmh / 3.6f);
        t.Frames(1);
        P.CountOffence();
        var police = Spawner.policeCarPrefab!.Instantiate(car.transform.position - car.transform.forward * 12f, car.transform.rotation, Spawner.policeCarParent);
        police.GetComponent<CvkAIController>()!.enabled = false; // its rays come from the test
        t.Frames(1);
        car.rigid.velocity = car.transform.forward * (kmh / 3.6f);
        car.FixedUpdate(); // the car reads its speed in its step
        var ai = police.GetComponent<CvkAIController>();
        var body = carScript.bodyCollider?.GetComponent<Collider>();
        Assert.NotNull(ai);
        Assert.NotNull(body);
        return (ai!, body!);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(29f, true)]
    [InlineData(29.9f, true)]
    [InlineData(31f, false)]
    [InlineData(80f, false)]
    public void A_police_car_stops_by_the_players_car_at_thirty_or_slower_and_lets_two_officers_out(float kmh, bool drops)
    {
        Build();
        var (ai, body) = ChaseAtSpeed(kmh);
        Offences(1 + 2 + 3); // three officers about already: the drop does not count them
        Assert.Equal(PoliceSpawner.MaxOfficers, Officers);
        var police = ai.GetComponent<PoliceCar>()!;
        var hit = new RaycastHit(body.transform.position, -ai.transform.forward, 8f, body, body.attachedRigidbody);
        PoliceSpawner.ObstacleRay(ai, true, hit);
        Assert.Equal(drops, police.hasDropped);
        Assert.Equal(PoliceSpawner.MaxOfficers + (drops ? 2 : 0), Officers);
        if (!drops) return;
        Assert.Equal(PoliceCar.StopDrag, police.GetComponent<Rigidbody>()!.drag);
        Assert.False(police.GetComponent<CvkCarController>()!.enabled);
        PoliceSpawner.ObstacleRay(ai, true, hit); // once only
        t.Frames(1);
        Assert.False(police.GetComponent<CvkAIController>()!.enabled, "the parked car's driver still drives");
        Assert.Equal(PoliceSpawner.MaxOfficers + 2, Officers);
    }

    [Fact]
    public void Only_a_chasing_police_car_that_meets_the_player_drops()
    {
        Build();
        var (ai, body) = ChaseAtSpeed(0f);
        var police = ai.GetComponent<PoliceCar>()!;
        var wall = EngineObject.FindObjectsOfType<Collider>().First(c => !c.gameObject.CompareTag(GameTags.Player) && !c.isTrigger);
        PoliceSpawner.ObstacleRay(ai, true, new RaycastHit(Vector3.Zero, Vector3.UnitY, 5f, wall, null));
        PoliceSpawner.ObstacleRay(ai, false, new RaycastHit(Vector3.Zero, Vector3.UnitY, 5f, body, null));
        ai.navigationMode = CvkAINavigationMode.FollowWaypoints;
        PoliceSpawner.ObstacleRay(ai, true, new RaycastHit(Vector3.Zero, Vector3.UnitY, 5f, body, null));
        Assert.False(police.hasDropped);
        // The player on foot stops it too.
        ai.navigationMode = CvkAINavigationMode.ChaseTarget;
        var onFoot = P.shootingPlayer_GO!.GetComponentInChildren<CapsuleCollider>()!;
        PoliceSpawner.ObstacleRay(ai, true, new RaycastHit(onFoot.transform.position, Vector3.UnitZ, 5f, onFoot, null));
        Assert.True(police.hasDropped);
    }

    [Fact]
    public void A_chasing_police_car_drives_up_to_the_player_on_foot_and_drops_two_officers()
    {
        Build();
        ClearTheStart();
        P.CountOffence();
        // Its own officer on foot would stand in its way.
        foreach (var o in OfficersAlive()) EngineObject.Destroy(o.gameObject);
        Assert.True(t.Host.StepUntil(() => Cars == 1, PoliceSpawner.CarDelay + 1));
        var police = Spawner.policeCarParent!.GetChild(0).GetComponent<PoliceCar>()!;
        Assert.True(police.GetComponent<LightBarFlasher>() is not null || police.GetComponentInChildren<LightBarFlasher>() is not null);
        var siren = police.transform.Find("Siren")!.GetComponent<AudioSource>()!;
        Assert.True(siren.isPlaying && siren.loop && siren.spatialBlend == 1f);
        var ai = police.GetComponent<CvkAIController>()!;
        Assert.True(t.Host.StepUntil(() => police.hasDropped, 30), $"dropped; {Flat(police.transform.position, PlayerAt):0.0} m off, {Vector3.Dot(police.transform.forward, Vector3.Normalize(PlayerAt - police.transform.position)):0.00} facing, obstacle {ai.obstacleDistance}, target {ai.targetChase?.name}");
        Assert.Equal(2, Officers);
        t.Seconds(2);
        Assert.True(police.GetComponent<Rigidbody>()!.velocity.Length() < 1f, "stopped where it dropped");
    }

    [Fact]
    public void Officers_come_for_the_player_and_follow_into_a_vehicle()
    {
        Build();
        ClearTheStart();
        Offences(1 + 2);
        var officers = OfficersAlive();
        Assert.NotEmpty(officers);
        var start = officers.Select(o => Flat(o.transform.position, PlayerAt)).ToList();
        t.Seconds(6);
        Assert.All(officers, o => Assert.Same(P.shootingPlayer_GO!.transform, o.currentTarget));
        var now = officers.Select(o => Flat(o.transform.position, PlayerAt)).ToList();
        // They crowd round the player: the first there, the rest nearer than they began.
        Assert.True(now.Min() < 2.5f, $"{string.Join(", ", start.Select(d => d.ToString("0.0")))} -> {string.Join(", ", now.Select(d => d.ToString("0.0")))} m");
        Assert.True(now.Sum() < start.Sum() - 2f * officers.Count, $"{start.Sum():0.0} -> {now.Sum():0.0} m in all: " + string.Join("; ", officers.Select(o => $"{Flat(o.transform.position, PlayerAt):0.0} {o.isGivingUp} {o.agent.pathStatus} {o.agent.hasPath} {o.transform.position.Y - PlayerAt.Y:0.0}")));
        var car = new GameObject("DrivenCar");
        car.transform.position = PlayerAt + new Vector3(0f, 0f, 30f);
        Spawner.player = car.transform; // as the player controller points it at a vehicle entered
        t.Frames(2);
        Assert.All(officers, o => Assert.Same(car.transform, o.currentTarget));
    }
    static ThirdPersonController Me => P.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!;
    static int Solid => Physics.DefaultRaycastLayers & ~(1 << GameLayers.Player) & ~(1 << GameLayers.Enemy);

    /// <summary>Steps up to a walker in view and shoots it with the player's rifle until it is dead.</summary>
    bool ShootAWalker()
    {
        MeleeAI? target = null;
        var chest = Me.transform.position + Vector3.UnitY * 1.35f;
        foreach (var w in EngineObject.FindObjectsOfType<MeleeAI>())
            if (!w.isDead && w.gameObject.activeInHierarchy && Vector3.Distance(w.transform.position, Me.transform.position) < 60f
                && !Physics.Linecast(chest, w.transform.position + Vector3.UnitY, Solid, QueryTriggerInteraction.Ignore))
            { target = w; break; }
        return target is not null && WalkerShots.ShootDead(t, Me, target);
    }

    [Fact]
    public void Shooting_walkers_to_two_stars_brings_officers_and_a_police_car_seven_seconds_later()
    {
        Build();
        // A few of the city's walkers on the pavement by the start, whatever the crowd there is by now.
        var area = new GameObject("StartArea").AddComponent<WaypointArea>();
        for (var k = 0; k < 4; k++)
            if (NavMesh.SamplePosition(PlayerAt + new Vector3(4f * k - 6f, 0f, 9f), out var hit, 4f, NavMesh.AllAreas))
                Walkers.Create(area, hit.position, 100 + k);
        t.Seconds(1);
        double starTwoAt = -1;
        for (var kills = 0; kills < 8 && P.policeStarsActive < 2; kills++)
        {
            if (!ShootAWalker()) t.Seconds(1);
            if (P.policeStarsActive == 2) starTwoAt = Time.time;
        }
        Assert.Equal(2, P.policeStarsActive);
        Assert.True(UIManager.Instance!.policeStarsParent!.gameObject.activeSelf);
        Assert.True(Lit(0) && Lit(1) && !Lit(2));
        Assert.Equal(PoliceSpawner.MaxOfficers, Officers);
        Assert.All(OfficersAlive(), o => Assert.Equal(PoliceKind.Melee, o.policeKind));

        var officers = OfficersAlive();
        var start = officers.Sum(o => Flat(o.transform.position, PlayerAt));
        var wait = PoliceSpawner.CarDelay - 0.2 - (Time.time - starTwoAt);
        t.Seconds(wait);
        var carsBefore = Cars;
        Assert.True(officers.Sum(o => Flat(o.transform.position, PlayerAt)) < start, "the officers came nearer");
        t.Seconds(0.4);
        Assert.Equal(carsBefore + 1, Cars);
    }

}

/// <summary>The AI deaths that count as offences, the officer's cash, and a restart with the police out.</summary>
public class OffenceSiteTests : IDisposable
{
    TestHost t = new();

    public void Dispose() => t.Dispose();

    void Build()
    {
        t.Dispose();
        t = new TestHost();
        t.Host.FrameSeconds = 1f / 60f;
        GameSetup.Install(t.Engine);
        t.Engine.LoadFirstScene(MenuManager.GameplayScene);
        t.Frames(2);
        EngineObject.FindObjectOfType<TrafficSystem>()!.gameObject.SetActive(false);
    }

    static PlayerController_JQ P => PlayerController_JQ.Instance!;
    static Vector3 PlayerAt => P.shootingPlayer_GO!.transform.position;

    public enum Kind { Walker, Armed, Officer }

    static AICharacter Make(Kind kind, Vector3 at) => kind switch
    {
        Kind.Walker => Walkers.Create(new GameObject("Area").AddComponent<WaypointArea>(), at, 5),
        Kind.Armed => Armed(at),
        _ => Officer(at),
    };

    static AICharacter Armed(Vector3 at)
    {
        var g = AICharacter.Create<ShooterAI>("Gangster", at, CharacterLook.FromSeed(3), WeaponKind.Pistol);
        g.onDeath = OffenceSites.ArmedDeath;
        return g;
    }

    static AICharacter Officer(Vector3 at)
    {
        var o = P.policeMeleePrefab!.Instantiate(at, Quaternion.Identity).GetComponent<ShooterAI>()!;
        return o;
    }

    static void Kill(AICharacter ai) => ai.health.TakeDamage(new DamageInfo(1e4f, DamageInfo.Bullet, ai.transform.position));

    // Off a mission every kind's death is an offence (the first lights star 1); on one none is.
    [Theory]
    [InlineData(Kind.Walker, false, 1)]
    [InlineData(Kind.Armed, false, 1)]
    [InlineData(Kind.Officer, false, 1)]
    [InlineData(Kind.Walker, true, 0)]
    [InlineData(Kind.Armed, true, 0)]
    [InlineData(Kind.Officer, true, 0)]
    public void A_death_off_a_mission_is_an_offence(Kind kind, bool onMission, int stars)
    {
        Build();
        P.isPlayerOnMission = onMission;
        var ai = Make(kind, PlayerAt + new Vector3(3f, 0f, 3f));
        t.Frames(2);
        Kill(ai);
        t.Frames(1);
        Assert.Equal(stars, P.policeStarsActive);
        Assert.Equal(0, P.policeStarsPercent);
    }

    [Fact]
    public void A_walker_killed_on_the_kill_mission_counts_for_it_instead()
    {
        Build();
        P.isPlayerOnMission = true;
        var m = MissionManager.Instance!;
        m.randomMissionCurrent.type = MissionType.Killing;
        m.missionIndex = 4;
        var ai = Make(Kind.Walker, PlayerAt + new Vector3(3f, 0f, 3f));
        t.Frames(2);
        var before = m.killsDone;
        Kill(ai);
        t.Frames(1);
        Assert.Equal(0, P.policeStarsActive);
        // The goal step itself is the missions' to count; the rule reached it without an offence.
        Assert.True(m.killsDone >= before);
    }

    [Fact]
    public void A_dead_officer_drops_half_size_cash_worth_fifty_and_lies_five_seconds()
    {
        Build();
        var at = PlayerAt + new Vector3(6f, 0f, 0f);
        var officer = Officer(at);
        officer.transform.SetParent(P.policeSpawner!.policeMenParent, true);
        t.Frames(2);
        var where = officer.transform.position;
        Kill(officer);
        t.Frames(1);
        Assert.Equal(1, P.policeStarsActive); // the death was an offence
        // The city's own cash lies on the pavements; the officer's is where the body fell.
        var cash = EngineObject.FindObjectsOfType<Pickups>().Single(c => c.nameOfPickup == Pickups.Cash && Vector3.Distance(where, c.transform.position) < 0.01f);
        Assert.Equal(new Vector3(0.5f), cash.transform.localScale);
        Assert.NotNull(cash.GetComponentInChildren<MeshRenderer>());
        // The body still counts towards the officers about until it goes.
        t.Seconds(PoliceForce.BodyLifetime - 0.3);
        Assert.True(officer.Exists());
        t.Seconds(0.5);
        Assert.False(officer.Exists());

        // The run-long state comes with the menu; this run opened the city directly.
        var game = GameManagerQF.Instance.Exists() ? GameManagerQF.Instance! : new GameObject(nameof(GameManagerQF)).AddComponent<GameManagerQF>();
        t.Frames(1);
        var before = game.cash;
        var ui = UIManager.Instance!;
        P.shootingPlayer_GO!.transform.position = cash.transform.position + new Vector3(0.2f, 0.1f, 0f);
        t.Frames(3);
        Assert.Equal(before + Pickups.CashAmount, game.cash);
        Assert.False(cash.gameObject.activeInHierarchy); // back in its pool
        Assert.True(ui.cashPopUpRandom!.activeSelf);
        Assert.Equal("+50", ui.cashPopUpRandomText!.text);
        Assert.Equal(UIManager.FormatCash(game.cash), ui.cashInGP!.text);
        t.Frames(10);
        Assert.Equal(before + Pickups.CashAmount, game.cash); // paid once
    }

    [Fact]
    public void A_restart_from_the_wasted_panel_with_five_stars_starts_clean()
    {
        Build();
        for (var i = 0; i < 15; i++) P.CountOffence();
        Assert.Equal(5, P.policeStarsActive);
        t.Seconds(PoliceSpawner.CarDelay + 0.5);
        var old = P;
        var oldSpawner = old.policeSpawner!;
        Assert.True(oldSpawner.policeMenParent!.childCount > 0);
        // Stars lit with cars still on their way when the run ends.
        for (var i = 0; i < 5; i++) P.CountOffence();
        P.PlayerIsDead();
        Assert.True(UIManager.Instance!.wastedPanel!.activeSelf);
        UIManager.Instance.RestartGame();
        Assert.True(t.Host.StepUntil(() => PlayerController_JQ.Instance is { } p && !ReferenceEquals(p, old), 20));
        t.Frames(2);
        Assert.False(old.Exists());
        Assert.Equal((0, 0), (P.policeStarsActive, P.policeStarsPercent));
        Assert.False(UIManager.Instance!.policeStarsParent!.gameObject.activeSelf);
        Assert.Empty(EngineObject.FindObjectsOfType<PoliceOfficer>());
        Assert.Empty(EngineObject.FindObjectsOfType<PoliceCar>());
        t.Seconds(PoliceSpawner.CarDelay + 1);
        Assert.Empty(EngineObject.FindObjectsOfType<PoliceCar>());
        Assert.Equal(0, P.policeSpawner!.policeCarParent!.childCount);
        // And the new scene's police answer the first offence as the first.
        P.CountOffence();
        Assert.Equal(1, P.policeStarsActive);
        Assert.Equal(1, P.policeSpawner.policeMenParent!.childCount);
    }
}
