/*
 * Runs CvkAIController on the car of a CarLot and judges it by where the car goes, how fast, and
 * what pedals it reports. Each test makes its own lot, adds the driver to the car's object, gives
 * it a route or a target, then steps the engine. Where the AI alone should drive, canControl is
 * switched off first; the last test leaves it on, because there the player's inputs must work
 * again once the driver is destroyed.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using Xunit.Abstractions;

namespace RushCity.Tests.Packages;

public class AIDriverTests(ITestOutputHelper output)
{
    /// <summary>
    /// Builds a container whose waypoints are child objects in the order given; that order is the
    /// order of the indexes the driver steps through.
    /// </summary>
    static CvkWaypointsContainer Route(params Vector3[] points)
    {
        var go = new GameObject("Route");
        var c = go.AddComponent<CvkWaypointsContainer>();
        for (var i = 0; i < points.Length; i++)
        {
            var wp = new GameObject("WP" + i);
            wp.transform.position = points[i];
            wp.transform.SetParent(go.transform);
            c.waypoints.Add(wp.transform);
        }
        return c;
    }

    [Fact]
    public void Follows_a_looped_route_round_every_waypoint()
    {
        using var lot = new CarLot();
        lot.Car.canControl = false;
        var route = Route(new(0, 0, 60), new(60, 0, 60), new(60, 0, 0), new(0, 0, 0));
        var ai = lot.Car.gameObject.AddComponent<CvkAIController>();
        ai.waypointsContainer = route;
        var visited = new HashSet<int>();
        var laps = 0;
        var last = ai.currentWaypointIndex;
        var farthest = 0f;
        // The lot steps 0.02 s a frame, so 60 * 50 frames are one minute.
        for (var i = 0; i < 60 * 50; i++)
        {
            lot.T.Frames(1);
            if (ai.currentWaypointIndex != last)
            {
                // Records the waypoint being left, not the one coming up, so a count of 4 means
                // each corner was aimed at and then passed. The change from 3 back to 0 closes a
                // lap.
                visited.Add(last);
                if (ai.currentWaypointIndex == 0) laps++;
                last = ai.currentWaypointIndex;
            }
            var p = lot.Car.transform.position;
            // Distance outside the square the route draws.
            var outX = MathF.Max(0f, MathF.Max(-p.X, p.X - 60f));
            var outZ = MathF.Max(0f, MathF.Max(-p.Z, p.Z - 60f));
            // The larger axis counts, not the diagonal: at x -3, z 62 the car is 3 m out one way
            // and 2 m the other, which gives 3. Inside the square both are 0, so cutting a corner
            // costs nothing.
            farthest = MathF.Max(farthest, MathF.Max(outX, outZ));
        }
        output.WriteLine($"laps {laps}, visited {visited.Count}, farthest off {farthest:F1} m, speed {lot.Car.speed:F0}");
        Assert.Equal(4, visited.Count);
        Assert.True(laps >= 2, $"only {laps} laps in a minute");
        Assert.True(farthest < 15f, $"ran {farthest} m wide");
        Assert.All(lot.Car.wheels, w => Assert.True(w.isGrounded));
    }

    [Fact]
    public void Chases_a_target_and_closes_in()
    {
        using var lot = new CarLot();
        lot.Car.canControl = false;
        var target = new GameObject("Target");
        target.transform.position = new Vector3(70, 0, 120);
        var ai = lot.Car.gameObject.AddComponent<CvkAIController>();
        ai.navigationMode = CvkAINavigationMode.ChaseTarget;
        ai.targetChase = target.transform;
        // DriveUntil sets all four of the car's inputs to 0, so the driving has to come from the
        // AI. A run that never gets there returns about 30 and fails the next check.
        var took = lot.DriveUntil(() => Vector3.Distance(lot.Car.transform.position, target.transform.position) < 14f, 30f);
        output.WriteLine($"reached the target in {took:F1} s");
        Assert.True(took < 30f);
        // Six seconds more show that it neither drives on past the target nor circles it at speed.
        lot.T.Seconds(6);
        Assert.True(Vector3.Distance(lot.Car.transform.position, target.transform.position) < 14f, "it should stay by the target");
        Assert.True(lot.Car.speed < 15f);
    }

    [Fact]
    public void Hold_stands_on_the_hand_brake_and_obstacle_rays_reach_the_hook()
    {
        using var lot = new CarLot();
        lot.Car.canControl = false;
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0, 1, 120);
        wall.AddComponent<BoxCollider>().size = new Vector3(20, 2, 1);
        var ai = lot.Car.gameObject.AddComponent<CvkAIController>();
        // Both waypoints lie beyond the wall at z 120, so the straight way to them runs into it.
        ai.waypointsContainer = Route(new(0, 0, 200), new(0, 0, 300));
        var hits = 0;
        var rays = 0;
        // The hook hears of misses as well as hits, so the collider is read only when hit is true.
        CarPackage.Current.Hooks.aiObstacleRay = (a, hit, info) =>
        {
            rays++;
            if (hit && info.collider!.name == "Wall") hits++;
        };
        lot.T.Seconds(25);
        var z = lot.Car.transform.position.Z;
        output.WriteLine($"stopped at z {z:F1}, {hits} wall hits of {rays} rays");
        Assert.True(rays > 0 && hits > 0);
        Assert.InRange(z, 100f, 116f); // slowed to a stop short of the wall
        ai.hold = true;
        lot.T.Seconds(2);
        Assert.Equal(1f, ai.handbrakeInput);
        Assert.Equal(0f, ai.throttleInput);
        Assert.True(lot.Car.speed < 1f);
    }

    [Fact]
    public void A_driver_with_nowhere_to_go_stands_still_rather_than_reversing()
    {
        using var lot = new CarLot();
        lot.Car.canControl = false;
        var ai = lot.Car.gameObject.AddComponent<CvkAIController>();
        ai.navigationMode = CvkAINavigationMode.ChaseTarget; // and no target
        lot.T.Seconds(4);
        // Direction is -1 in reverse, so 1 here shows that standing on the brake did not turn into
        // backing up.
        Assert.Equal(1, lot.Car.direction);
        Assert.True(lot.Car.speed < 0.5f);
        ai.navigationMode = CvkAINavigationMode.FollowWaypoints; // and no route
        lot.T.Seconds(2);
        Assert.True(lot.Car.speed < 0.5f);
    }

    [Fact]
    public void Removing_the_driver_hands_the_car_back_to_its_controls()
    {
        using var lot = new CarLot();
        var ai = lot.Car.gameObject.AddComponent<CvkAIController>();
        // canControl stays true from the lot's set-up, so the brake given after the driver is
        // destroyed can reach the car.
        ai.waypointsContainer = Route(new Vector3(0, 0, 300));
        lot.T.Seconds(3);
        Assert.True(lot.Car.speed > 20f, "the AI drives it");
        EngineObject.Destroy(ai);
        var took = lot.DriveUntil(() => lot.Car.speed < 2f, 4f, brake: 1f);
        Assert.True(took < 4f, "the player's brake takes over");
    }
}
