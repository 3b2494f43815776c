using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.UI;
using RushCity.Packages;
using System.Numerics;

namespace RushCity.Tests.Game;

// Runs alone: the frames it counts as allocating include code compiled on the way, which a loaded machine
// spreads over more frames.
[Collection(ProcessWide.Name)]
public class ChaseBenchTests
{
    /// <summary>The chase bench in the headless host, with the HUD's draw list built each frame as the window's is.</summary>
    static TestHost Chase()
    {
        var t = new TestHost();
        GameSetup.Install(t.Engine);
        var ui = UiSystem.For(t.Engine);
        var drawn = new UiDrawList();
        t.Engine.Drawing += () => ui.BuildDrawList(drawn);
        t.Engine.LoadFirstScene(ChaseBench.Chase);
        return t;
    }

    [Fact]
    public void The_chase_holds_five_stars_with_the_police_after_the_driving_player_who_drives_on()
    {
        using var t = Chase();
        t.Seconds(16);
        var p = PlayerController_JQ.Instance!;
        var director = EngineObject.FindObjectOfType<ChaseDirector>()!;
        Assert.True(director.wanted);
        Assert.Equal(PlayerController_JQ.MaxPoliceStars, p.policeStarsActive);
        Assert.True(p.policeSpawner!.policeMenParent!.childCount >= PoliceSpawner.MaxOfficers);
        // The bench takes away a car left behind or in the way and asks for another each second while short.
        Assert.True(t.Host.StepUntil(() => p.policeSpawner.policeCarParent!.childCount == PoliceSpawner.MaxCars, 10), "never two police cars");
        var blasts = director.blasts;
        var car = EngineObject.FindObjectOfType<BenchDirector>()!.car!.transform;
        var from = car.position;

        t.Frames(300);
        Assert.True(director.blasts > blasts, "blasts go on");
        Assert.True(System.Numerics.Vector3.Distance(from, car.position) > 10f, "the player drives on");
        Assert.Equal(PlayerController_JQ.MaxPoliceStars, p.policeStarsActive);

        // The chase itself, with no blasts and nobody new: the officers running, the cars steering along the mesh.
        director.enabled = false;
        t.Frames(60);
        // A police car's drop makes its two officers (not pooled): those frames are left out.
        var men = p.policeSpawner.policeMenParent;
        long bytes = 0, biggest = 0;
        var steady = 0;
        var allocating = 0;
        for (var i = 0; i < 300; i++)
        {
            var n = men.childCount;
            var before = GC.GetAllocatedBytesForCurrentThread();
            t.Frames(1);
            if (men.childCount > n) continue;
            var b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            steady++;
            if (b > 0) allocating++;
            biggest = Math.Max(biggest, b);
        }
        Assert.True(steady > 250);
        var perFrame = bytes / (double)steady;
        // Nearly every frame makes nothing: what does is an event (the speed readout's new figure, a traffic car
        // placed, a crash), not the police's running and steering.
        Assert.True(EngineObject.FindObjectsOfType<PoliceOfficer>().Count > 0 && EngineObject.FindObjectsOfType<PoliceCar>().Count > 0);
        Assert.True(allocating <= steady / 20, $"{perFrame:0} bytes a frame, {allocating} frames allocating, the most {biggest}");
    }

    [Fact]
    public void In_a_warm_chase_blasts_the_police_coming_and_their_drops_make_no_garbage_and_all_come_back_kept()
    {
        using var t = Chase();
        t.Seconds(20);
        var p = PlayerController_JQ.Instance!;
        var spawner = p.policeSpawner!;
        var pools = spawner.pools!;
        var car = EngineObject.FindObjectOfType<BenchDirector>()!.car!.transform;
        var fx = CharacterEffects.Current;
        var parents = new[] { spawner.policeMenParent!, spawner.policeCarParent! };
        var kept = new[] { pools.PoolOf(spawner.policeCarPrefab!), pools.PoolOf(spawner.aiPrefab!), pools.PoolOf(p.cashPickupPrefab!) };
        string Made() => string.Join(", ", kept.Select(k => $"{k.Name} {k.CountCreated}"));
        long bytes = 0;
        // Each event of the chase as the game's own path takes it, counted apart from the frames between
        // (the bodies' contacts there are the physics' own).
        void Act(Action a) => bytes += Garbage.Bytes(a);
        GameObject police = null!;
        ShooterAI officer = null!;
        void Round()
        {
            var at = car.position + car.right * 8f;
            Act(() => fx.Blast(at + car.forward * 14f));
            Act(() => police = PolicePools.Spawn(spawner.policeCarPrefab!, at + car.forward * 20f, car.rotation, spawner.policeCarParent));
            Act(() => officer = PolicePools.Spawn(spawner.aiPrefab!, at, Quaternion.Identity, spawner.policeMenParent).GetComponent<ShooterAI>()!);
            t.Frames(2);
            Act(() => police.GetComponent<PoliceCar>()!.Drop(police.GetComponent<CvkAIController>()!));
            // A death still makes about a kilobyte (its ragdoll, cash and offence): kept and counted below, not measured.
            officer.health.TakeDamage(new DamageInfo(1e4f, DamageInfo.Bullet, officer.transform.position));
            t.Seconds(1);
            // The cash taken, and the police left behind, as the chase takes them away.
            foreach (var c in EngineObject.FindObjectsOfType<Pickups>()) EngineObject.Destroy(c.gameObject);
            foreach (var parent in parents)
                for (var i = parent.childCount - 1; i >= 0; i--) EngineObject.Destroy(parent.GetChild(i).gameObject);
            t.Frames(1);
        }
        Round();
        Round();
        bytes = 0;
        var made = Made();
        Round();
        Assert.Equal(made, Made());
        Assert.Equal(0, bytes);
    }
}
