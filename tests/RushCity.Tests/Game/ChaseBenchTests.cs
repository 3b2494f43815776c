using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

public class ChaseBenchTests
{
    [Fact]
    public void The_chase_holds_five_stars_with_the_police_after_the_driving_player_and_blasts_make_no_steady_garbage()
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

        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(300);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300.0;
        Assert.True(director.blasts > blasts, "blasts go on");
        Assert.True(System.Numerics.Vector3.Distance(from, car.position) > 30f, "the player drives on");
        Assert.Equal(PlayerController_JQ.MaxPoliceStars, p.policeStarsActive);
        // The driven car's speed readout lays out a figure it has not shown lately now and then.
        Assert.True(perFrame < 512, $"{perFrame:0} bytes a frame");
    }
}
