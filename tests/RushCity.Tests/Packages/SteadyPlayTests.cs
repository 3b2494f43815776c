using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Packages;

/// <summary>Steady play makes no garbage: the car, its AI driver and its camera run on what they already hold.</summary>
public class SteadyPlayTests
{
    static double BytesPerFrame(TestHost t, int frames)
    {
        t.Frames(10); // anything first-time happens before counting
        return Garbage.PerFrame(t, frames);
    }

    [Fact]
    public void Driving_an_AI_car_with_a_chase_camera_allocates_nothing_a_frame()
    {
        using var lot = new CarLot();
        // No camera component: drawing is the render list's business, measured on its own.
        var chase = CvkCarCamera.CreateRig(withCamera: false);
        chase.SetTarget(lot.Car);
        var route = new GameObject("Route").AddComponent<CvkWaypointsContainer>();
        foreach (var p in new Vector3[] { new(0, 0, 80), new(60, 0, 80), new(60, 0, 0), new(0, 0, 0) })
        {
            var wp = new GameObject("WP");
            wp.transform.position = p;
            route.waypoints.Add(wp.transform);
        }
        lot.Car.gameObject.AddComponent<CvkAIController>().waypointsContainer = route;
        lot.T.Seconds(4);
        Assert.True(lot.Car.speed > 20f);
        var bytes = BytesPerFrame(lot.T, 300);
        Assert.True(bytes < 1, $"{bytes:0.0} bytes a frame");
    }
}
