using System.Numerics;
using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

public class DriveBenchTests
{
    [Fact]
    public void Driving_through_the_city_with_traffic_and_police_cars_makes_no_garbage_but_the_speed_readout_text()
    {
        using var t = new TestHost();
        GameSetup.Install(t.Engine);
        // The HUD is drawn as the window would draw it: its map, gauges and buttons are most of what changes.
        var ui = UiSystem.For(t.Engine);
        var drawn = new UiDrawList();
        t.Engine.Drawing += () => ui.BuildDrawList(drawn);
        t.Engine.LoadFirstScene(DriveBench.Drive);
        t.Seconds(15); // the walkers are placed one a frame over the first seconds, and the car is under way
        var bench = EngineObject.FindObjectOfType<BenchDirector>()!;
        var car = bench.car ?? throw new Xunit.Sdk.XunitException("the player is in no car");
        Assert.Equal(DriveBench.ChaseCars, bench.chasers.Count);
        var from = car.transform.position;
        var chasersFrom = bench.chasers.Select(c => c.transform.position).ToArray();

        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(300);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300.0;

        Assert.True(Vector3.Distance(from, car.transform.position) > 10f, "the player's car drives on");
        // Round the streets on their routes; one may be waiting in a queue.
        var moving = 0;
        for (var i = 0; i < chasersFrom.Length; i++)
            if (Vector3.Distance(chasersFrom[i], bench.chasers[i].transform.position) > 20f) moving++;
        Assert.True(moving >= DriveBench.ChaseCars - 2, $"{moving} police cars drive on");
        // Only the speed readout laid out again when its figure changes is left (about 1.5 KB a new figure, and
        // the car speeds up through this stretch); the HUD's images alone made 13 KB a frame.
        Assert.True(perFrame < 1024, $"{perFrame:0} bytes a frame");
    }
}
