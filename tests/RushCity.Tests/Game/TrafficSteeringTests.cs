using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>The traffic cars' front wheels follow the lane's bends; the rear wheels only roll.</summary>
public class TrafficSteeringTests
{
    /// <summary>Degrees a wheel's axle is turned about the upright, positive to the right.</summary>
    static float Yaw(Transform wheel)
    {
        var axle = Vector3.Transform(Vector3.UnitX, wheel.localRotation);
        return -MathF.Atan2(axle.Z, axle.X) * (180f / MathF.PI);
    }

    [Fact]
    public void Front_wheels_turn_into_the_corner_within_their_lock_and_come_straight_after_it()
    {
        // A tight loop: the corners are turned hard, so the lock is reached.
        using var s = new TrafficStreets(TrafficStreets.Loop(side: 60f), new Vector3(30, 0, 30), cars: 1);
        var car = s.Traffic.vehicles[0];
        var lanes = s.Traffic.lanes!.lanes;
        float most = 0f, straightest = 90f;
        var sawCorner = false;
        for (var i = 0; i < 1500; i++)
        {
            s.T.Frames(1);
            var lane = lanes[car.currentLane];
            var front = Yaw(car.wheels[0]);
            Assert.InRange(MathF.Abs(front), 0f, car.maxSteerAngle + 0.01f);
            Assert.Equal(front, Yaw(car.wheels[1]), 2);
            Assert.Equal(car.steerAngle, front, 1);
            Assert.Equal(0f, Yaw(car.wheels[2]), 2);
            Assert.Equal(0f, Yaw(car.wheels[3]), 2);
            if (lane.kind == LaneKind.Junction && car.currentSpeed > 1f)
            {
                sawCorner = true;
                most = MathF.Min(most, front);
            }
            // Well along a straight, the wheels are straight again.
            if (lane.kind == LaneKind.Road && car.s > 15f && car.s < lane.length - 15f) straightest = MathF.Min(straightest, MathF.Abs(front));
        }
        Assert.True(sawCorner);
        // The loop turns left at each corner.
        Assert.True(most < -15f, $"the wheels turned {most:0.0} degrees at most");
        Assert.True(straightest < 0.5f, $"the wheels stayed {straightest:0.0} degrees off on the straight");
    }
}
