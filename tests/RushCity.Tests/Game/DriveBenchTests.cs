using System.Numerics;
using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

public class DriveBenchTests
{
    // The car speeds up through the stretch measured, so its readout shows a new figure most frames (a few hundred
    // bytes each to lay out); the bike holds its speed. The HUD's images, made anew when they changed, were 20 KB a frame.
    [Theory]
    [InlineData(DriveBench.Drive, 512)]
    [InlineData(DriveBench.Ride, 64)]
    public void Driving_and_riding_through_the_city_with_its_traffic_make_no_garbage_but_a_readout_text(string scene, int bytesAFrame)
    {
        using var t = new TestHost();
        GameSetup.Install(t.Engine);
        // The HUD is drawn as the window would draw it: its map, gauges and buttons are most of what changes.
        var ui = UiSystem.For(t.Engine);
        var drawn = new UiDrawList();
        t.Engine.Drawing += () => ui.BuildDrawList(drawn);
        t.Engine.LoadFirstScene(scene);
        // The walkers are placed one every tenth of a second until about 80 s, and each one waking costs the physics
        // library a new body (their own test holds that): left out, this measures driving and the HUD.
        if (PedestrianManagerZQ.Instance is { } walkers) EngineObject.Destroy(walkers.gameObject);
        t.Seconds(20); // the vehicle is under way
        var bench = EngineObject.FindObjectOfType<BenchDirector>()!;
        var vehicle = bench.car?.transform ?? bench.bike?.bikeReferences.Rotator ?? throw new Xunit.Sdk.XunitException("the player drives nothing");
        var from = vehicle.position;
        var chasersFrom = bench.chasers.Select(c => c.transform.position).ToArray();

        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(300);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300.0;

        Assert.True(Vector3.Distance(from, vehicle.position) > 10f, "the player drives on");
        PlayerController_JQ.Instance!.trafficComponent!.lanes!.NearestLane(vehicle.position, out _, out var offLane);
        Assert.True(offLane < 3f, $"{offLane:0.0} m off the lanes");
        if (scene == DriveBench.Drive)
        {
            // Round the streets on their routes; one may be waiting in a queue.
            Assert.Equal(DriveBench.ChaseCars, chasersFrom.Length);
            var moving = 0;
            for (var i = 0; i < chasersFrom.Length; i++)
                if (Vector3.Distance(chasersFrom[i], bench.chasers[i].transform.position) > 20f) moving++;
            Assert.True(moving >= DriveBench.ChaseCars - 2, $"{moving} police cars drive on");
        }
        Assert.True(perFrame < bytesAFrame, $"{perFrame:0} bytes a frame");
    }
}
