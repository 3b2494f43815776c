/*
 * Takes officers, police cars and dropped cash out of their pools, sends them back by the ways the
 * game has, and checks that the same object comes out again, reset. The constructor loads the city
 * through PoliceTests.EnterCity, so the player singleton exists before a test body runs. The
 * static shortcuts read that singleton at each use and so follow it into the new scene after a
 * restart. The round-trip tests compare CountCreated before and after, since an unchanged count
 * proves reuse, and AssertKept checks the state in between.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>The officers, police cars and dropped cash are kept: every way one leaves brings it back to its pool, whole.</summary>
public class PolicePoolTests : IDisposable
{
    readonly TestHost t = new();

    public PolicePoolTests() => PoliceTests.EnterCity(t);

    public void Dispose() => t.Dispose();

    static PlayerController_JQ P => PlayerController_JQ.Instance!;
    static PoliceSpawner Spawner => P.policeSpawner!;
    static PolicePools Pools => Spawner.pools!;
    static Vector3 PlayerAt => P.shootingPlayer_GO!.transform.position;

    /// <summary>
    /// Gets an officer the way play does, through an offence, and finds it as the last child added.
    /// The offence must bring exactly one: with the officer limit reached none comes, and the count
    /// check fails.
    /// </summary>
    static ShooterAI NewOfficer()
    {
        var n = Spawner.policeMenParent!.childCount;
        P.CountOffence();
        Assert.Equal(n + 1, Spawner.policeMenParent.childCount);
        return Spawner.policeMenParent.GetChild(n).GetComponent<ShooterAI>()!;
    }

    /// <summary>
    /// Spawns straight from the pool, 14 m from the player along Z, without waiting for a star or
    /// the car delay.
    /// </summary>
    static GameObject NewCar() =>
        PolicePools.Spawn(Spawner.policeCarPrefab!, PlayerAt + new Vector3(0f, 0.05f, 14f), Quaternion.Identity, Spawner.policeCarParent);

    /// <summary>
    /// 10,000 damage kills in one hit. Only "blast" picks the explosion; any other word means a
    /// bullet.
    /// </summary>
    static void Kill(AICharacter ai, string how) => ai.health.TakeDamage(how == "blast"
        ? new DamageInfo(1e4f, DamageInfo.Explosion, ai.transform.position)
        : new DamageInfo(1e4f, DamageInfo.Bullet, ai.transform.position));

    /// <summary>
    /// Existence is checked first, as a destroyed object has no state to ask for. It must also have
    /// left the parent, because the children there are counted as those still out.
    /// </summary>
    void AssertKept(GameObject go, ObjectPool pool, Transform usersParent)
    {
        Assert.True(go.Exists(), $"{go.name} was removed for good");
        Assert.False(go.activeSelf);
        Assert.False(go.transform.IsChildOf(usersParent), "still counted among those out");
        Assert.Same(pool, go.GetComponent<PooledObject>()!.Pool);
    }

    [Theory]
    [InlineData("shot")]
    [InlineData("blast")]
    [InlineData("run over")]
    [InlineData("escape")]
    public void An_officer_comes_back_to_its_pool_by_every_way_out_and_next_time_is_as_new(string how)
    {
        var officer = NewOfficer();
        var pool = Pools.PoolOf(P.policeMeleePrefab!);
        var made = pool.CountCreated;
        t.Frames(30);
        // No offence for this death: the officers it would send would take the kept one first.
        P.isPlayerOnMission = true;
        switch (how)
        {
            case "run over":
                var car = EngineObject.FindObjectsOfType<CarScript>().First(c => !c.isTank && c.bodyCollider.Exists());
                // The contact hook is called directly with a car's body collider, so no car has to
                // be driven into the officer.
                AiDeathHooks.OnPlayerContact(officer, car.bodyCollider!.GetComponent<Collider>()!);
                break;
            case "escape":
                P.EscapeAllPolice();
                break;
            default:
                Kill(officer, how);
                break;
        }
        // Past the hidden body's five seconds, short of the police car's coming, whose drop would take it.
        t.Seconds(Math.Max(AiDeathHooks.RemoveAfter, PoliceForce.BodyLifetime) + 0.5);
        AssertKept(officer.gameObject, pool, Spawner.policeMenParent!);
        P.isPlayerOnMission = false;

        foreach (var c in EngineObject.FindObjectsOfType<Pickups>()) EngineObject.Destroy(c.gameObject);
        // Puts the stars back to 0 and cancels a police car still due, so the next offence lights
        // star 1 and sends one melee officer from this same pool.
        P.EscapeAllPolice();
        t.Frames(1);
        // The pool holds other officers too; getting this one back relies on the last returned
        // being the first handed out.
        Assert.Same(officer, NewOfficer());
        Assert.Equal(made, pool.CountCreated);
        Assert.True(officer.gameObject.activeInHierarchy);
        Assert.False(officer.isDead || officer.health.isDead);
        Assert.Equal(officer.health.maxHealth, officer.health.currentHealth);
        Assert.True(officer.agent.enabled);
        // It runs after the player again and nothing it had waiting reaches it.
        t.Seconds(3);
        Assert.True(officer.gameObject.activeInHierarchy && !officer.isDead);
        Assert.Same(P.shootingPlayer_GO!.transform, officer.currentTarget);
    }

    [Theory]
    [InlineData("wrecked")]
    [InlineData("escape")]
    [InlineData("dropped, then escape")]
    public void A_police_car_comes_back_to_its_pool_by_every_way_out_and_chases_again(string how)
    {
        var go = NewCar();
        var pool = Pools.PoolOf(Spawner.policeCarPrefab!);
        var made = pool.CountCreated;
        t.Frames(10);
        var police = go.GetComponent<PoliceCar>()!;
        var handler = go.GetComponentInChildren<CVKDamageHandlerZQ>()!;
        handler.TakeDamage(30f); // smoke-free but hurt: the next chase starts whole
        if (how == "wrecked") handler.TakeDamage(1000f);
        else
        {
            if (how.StartsWith("dropped"))
            {
                var body = P.shootingPlayer_GO!.GetComponentInChildren<Collider>()!;
                // A made-up front ray that meets the player 5 m ahead, which makes a chasing car
                // stop and let its officers out.
                PoliceSpawner.ObstacleRay(go.GetComponent<CvkAIController>()!, true, new RaycastHit(body.transform.position, Vector3.UnitY, 5f, body, null));
                Assert.True(police.hasDropped);
            }
            P.EscapeAllPolice();
        }
        t.Seconds(1);
        AssertKept(go, pool, Spawner.policeCarParent!);

        P.EscapeAllPolice();
        t.Frames(1);
        Assert.Same(go, NewCar());
        Assert.Equal(made, pool.CountCreated);
        // From here on, each thing a way out may leave behind is checked: the drop's flag,
        // switched-off driving and stopping drag, then the damage, where 30 taken from 100 must be
        // whole again.
        Assert.False(police.hasDropped);
        var ai = go.GetComponent<CvkAIController>()!;
        Assert.True(ai.enabled && ai.car!.enabled, "the kept car does not drive");
        Assert.NotEqual(PoliceCar.StopDrag, ai.car.rigid!.drag);
        Assert.Equal(100f, handler.health);
        Assert.False(handler.destroyed || handler.smoking);
    }

    [Fact]
    public void A_dead_officers_cash_taken_comes_back_and_the_next_coin_pays_again()
    {
        // The game manager normally comes with the menu, which this run skipped, so one is made if
        // missing.
        var game = GameManagerQF.Instance.Exists() ? GameManagerQF.Instance! : new GameObject(nameof(GameManagerQF)).AddComponent<GameManagerQF>();
        var pool = Pools.PoolOf(P.cashPickupPrefab!);
        var made = pool.CountCreated;
        Pickups? first = null;
        var paid = game.cash;
        for (var round = 0; round < 2; round++)
        {
            // In round two the first body and the officer its death sent are still out. The
            // offence lights star 2 and asks for two, but the limit of three leaves room for one,
            // as NewOfficer needs.
            var officer = NewOfficer();
            t.Frames(2);
            var where = officer.transform.position;
            Kill(officer, "shot");
            t.Frames(1);
            // The city's own cash lies on the pavements; the officer's is where the body fell.
            var coin = EngineObject.FindObjectsOfType<Pickups>().Single(c => c.nameOfPickup == Pickups.Cash && Vector3.Distance(where, c.transform.position) < 0.01f);
            Assert.Equal(new Vector3(PoliceForce.DroppedCashScale), coin.transform.localScale);
            if (first is null) first = coin;
            else Assert.Same(first, coin);
            P.shootingPlayer_GO!.transform.position = coin.transform.position + new Vector3(0.2f, 0.1f, 0f);
            t.Frames(3);
            // The expected sum grows inside the check: one CashAmount above the start after round
            // one, two after round two. A coin still marked as taken would fail the second.
            Assert.Equal(paid += Pickups.CashAmount, game.cash);
            AssertKept(coin.gameObject, pool, P.shootingPlayer_GO.transform);
        }
        Assert.Equal(made, pool.CountCreated);
    }

    [Fact]
    public void The_pools_are_ready_before_play_and_a_restart_at_five_stars_gets_fresh_ones()
    {
        foreach (var template in new[] { P.policeMeleePrefab!, P.policePistolPrefab!, P.policeARPrefab! })
            Assert.Equal(PolicePools.OfficersEach, Pools.PoolOf(template).CountInactive);
        Assert.Equal(PolicePools.Cars, Pools.PoolOf(Spawner.policeCarPrefab!).CountInactive);
        Assert.Equal(PolicePools.Cash, Pools.PoolOf(P.cashPickupPrefab!).CountInactive);

        // Stars cost 1, 2, 3, 4 and 5 offences, 15 in all, so this reaches exactly five.
        for (var i = 0; i < 15; i++) P.CountOffence();
        t.Seconds(PoliceSpawner.CarDelay + 0.5);
        // The old pools, one officer still out and the rifle officers' pool are held here, because
        // after the restart the shortcuts lead to the new scene's objects.
        var oldPools = Pools;
        var out_ = Spawner.policeMenParent!.GetChild(0).gameObject;
        var kept = Pools.PoolOf(P.policeARPrefab!);
        P.PlayerIsDead();
        UIManager.Instance!.RestartGame();
        var old = P;
        // The restart takes a while; it is done when Instance is a different object, not merely
        // present.
        Assert.True(t.Host.StepUntil(() => PlayerController_JQ.Instance is { } p && !ReferenceEquals(p, old), 20));
        t.Frames(2);
        Assert.NotSame(oldPools, Pools);
        Assert.False(out_.Exists());
        // Both those out and those kept must be gone from the old pool, so nothing from the ended
        // run can be handed out again.
        Assert.Equal(0, kept.CountActive + kept.CountInactive);
        Assert.Equal(PolicePools.OfficersEach, Pools.PoolOf(P.policeMeleePrefab!).CountInactive);
        Assert.Empty(EngineObject.FindObjectsOfType<PoliceOfficer>());
        Assert.Equal((0, 0), (P.policeStarsActive, P.policeSpawner!.policeCarParent!.childCount));
    }
}
