using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

public class ChaseBenchTests
{
    [Fact]
    public void The_chase_holds_five_stars_with_the_police_after_the_driving_player_who_drives_on()
    {
        using var t = new TestHost();
        GameSetup.Install(t.Engine);
        var ui = UiSystem.For(t.Engine);
        var drawn = new UiDrawList();
        t.Engine.Drawing += () => ui.BuildDrawList(drawn);
        t.Engine.LoadFirstScene(ChaseBench.Chase);
        t.Seconds(16);
        var p = PlayerController_JQ.Instance!;
        var director = EngineObject.FindObjectOfType<ChaseDirector>()!;
        Assert.True(director.wanted);
        Assert.Equal(PlayerController_JQ.MaxPoliceStars, p.policeStarsActive);
        Assert.True(p.policeSpawner!.policeMenParent!.childCount >= PoliceSpawner.MaxOfficers);
        Assert.Equal(PoliceSpawner.MaxCars, p.policeSpawner.policeCarParent!.childCount);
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
}
