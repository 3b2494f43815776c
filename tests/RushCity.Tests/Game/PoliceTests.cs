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
        Assert.All(gone, g => Assert.False(g.Exists()));

        t.Seconds(1.9);
        Assert.True(ui.successCodePopup.activeSelf);
        t.Seconds(0.2);
        Assert.False(ui.successCodePopup.activeSelf);
        Assert.Equal("", ui.mobileInputField.text);
        Assert.False(ui.isMobileActive);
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
        Assert.Null(police.GetComponent<CvkAIController>());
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
}
