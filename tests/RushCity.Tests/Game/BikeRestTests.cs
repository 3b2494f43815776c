using System.Numerics;
using RushCity.Game;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>A parked bike that has settled sleeps and casts no wheel rays; anything that moves it wakes it.</summary>
public class BikeRestTests
{
    static long RaysOver(BikeLot lot, int frames)
    {
        var world = PhysicsWorld.For(lot.H.Engine);
        var before = world.QueryCount;
        lot.H.Frames(frames);
        return world.QueryCount - before;
    }

    [Fact]
    public void A_settled_parked_bike_sleeps_and_casts_no_rays_while_a_ridden_one_casts_its_two_a_frame()
    {
        using var parked = new BikeLot(start: false);
        parked.H.Seconds(3);
        Assert.True(parked.Bike.parkedAtRest);
        Assert.True(parked.Bike.bikeReferences.BikeRb!.IsSleeping());
        Assert.Equal(0, RaysOver(parked, 60));
        Assert.True(parked.Bike.frontWheelIsGrounded && parked.Bike.rearWheelIsGrounded); // its last hits still stand

        using var ridden = new BikeLot(); // switched on, standing still under its rider
        ridden.H.Seconds(3);
        Assert.False(ridden.Bike.parkedAtRest);
        Assert.False(ridden.Bike.bikeReferences.BikeRb!.IsSleeping());
        Assert.Equal(120, RaysOver(ridden, 60));
    }

    public enum Disturbance { HitByABox, LiftedIntoTheAir, Pushed, PushedAlongItsLength, SwitchedOn }

    [Theory]
    [InlineData(Disturbance.HitByABox)]
    [InlineData(Disturbance.LiftedIntoTheAir)]
    [InlineData(Disturbance.Pushed)]
    [InlineData(Disturbance.PushedAlongItsLength)] // as a walker bumps it: switched off, it still rolls to a stop
    [InlineData(Disturbance.SwitchedOn)]
    public void A_sleeping_parked_bike_wakes_when_disturbed_then_falls_and_settles_again(Disturbance how)
    {
        using var lot = new BikeLot(start: false);
        var b = lot.Bike;
        var body = b.bikeReferences.BikeRb!;
        lot.H.Seconds(3);
        Assert.True(body.IsSleeping());
        var at = b.transform.position;
        float rest = b.bikeSuspension.RestCompression(b.bikeSettings.gravity);

        switch (how)
        {
            case Disturbance.HitByABox:
                var box = new GameObject("crate");
                box.transform.position = at + new Vector3(3f, 0.6f, 0f);
                box.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
                var crate = box.AddComponent<Rigidbody>();
                crate.mass = 400f;
                crate.useGravity = false;
                crate.velocity = new Vector3(-8f, 0f, 0f);
                break;
            case Disturbance.LiftedIntoTheAir:
                body.position += new Vector3(0f, 2f, 0f);
                break;
            case Disturbance.Pushed:
                body.AddForce(new Vector3(900f, 0f, 0f), ForceMode.Impulse); // sideways: its tyres grip and stop it
                break;
            case Disturbance.PushedAlongItsLength:
                body.AddForce(b.transform.forward * 1f, ForceMode.VelocityChange);
                break;
            case Disturbance.SwitchedOn:
                b.StartBike();
                break;
        }
        lot.H.Frames(20);

        Assert.False(b.parkedAtRest);
        if (how == Disturbance.SwitchedOn)
        {
            Assert.False(body.IsSleeping());
            Assert.True(RaysOver(lot, 10) >= 20); // rays again for the rider
            return;
        }
        Assert.True(Vector3.Distance(at, b.transform.position) > 0.2f, $"still at {b.transform.position}");
        lot.H.Seconds(5);
        Assert.True(b.frontWheelIsGrounded && b.rearWheelIsGrounded);
        Assert.InRange(b.compression_Total, rest - 0.02f, rest + 0.02f);
        Assert.InRange(b.transform.position.Y - at.Y, -0.02f, 0.02f); // back down on its wheels, not hanging where it was lifted
        Assert.True(b.parkedAtRest && body.IsSleeping());
    }

    /// <summary>
    /// With the window's uneven frames the parked bikes in the city's bays crept a hair every frame, and their
    /// mount triggers with them: each moved trigger made its body's shapes anew, 5 KB a frame for twenty bikes.
    /// </summary>
    [Fact]
    public void Riding_past_the_parked_bikes_of_the_city_on_uneven_frames_makes_no_garbage()
    {
        using var t = new TestHost();
        GameSetup.Install(t.Engine);
        t.Engine.LoadFirstScene(DriveBench.Ride);
        var frames = 0;
        void Uneven(int n)
        {
            for (var i = 0; i < n; i++, frames++)
            {
                t.Host.FrameSeconds = 1f / (40f + frames % 7 * 5f);
                t.Frames(1);
            }
        }
        Uneven(800); // the walkers placed and the bike under way
        // The test host keeps every sound played, and a crowd's footsteps grow that log: the game keeps none.
        t.Host.AudioRecord.ClearEvents();
        var bytes = Garbage.Bytes(() => Uneven(200), allowed: 199);
        Assert.True(bytes < 200 * 64, $"{bytes / 200} bytes a frame");
        var parked = EngineObject.FindObjectsOfType<TorvikBikeControllerPro>().Where(b => !b.canAccelerate).ToArray();
        Assert.True(parked.Length >= 10);
        var asleep = parked.Count(b => b.parkedAtRest && b.bikeReferences.BikeRb!.IsSleeping());
        Assert.True(asleep == parked.Length, $"{asleep} of {parked.Length} parked bikes asleep");
    }
}
