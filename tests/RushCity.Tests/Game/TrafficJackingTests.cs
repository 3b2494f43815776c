/*
 * Plays one car jacking from start to end in the gameplay city, through the keys and movement
 * input a player would use. The test stops a live traffic car by standing in its lane, walks to it
 * and presses F, after which a drivable twin replaces the traffic car. It then follows the timed
 * sequence by stepping seconds and checking what holds at each moment, drives off, brakes and gets
 * out. The steps depend on each other, so a failure early on makes the later checks meaningless.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>In the gameplay city: stop a live traffic car, walk up to it, pull its driver out, drive off and get out.</summary>
public class TrafficJackingTests : IDisposable
{
    readonly GameplayGame g;

    public TrafficJackingTests()
    {
        g = new GameplayGame(online: false);
        // The city can be used only once loading is over, so each test begins past it.
        g.PastLoading();
    }

    public void Dispose() => g.Dispose();

    PlayerController_JQ P => g.Player;
    ThirdPersonController Me => P.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!;
    ThirdPersonCamera Orbit => P.shootingCameraObj!.GetComponent<ThirdPersonCamera>()!;
    /// <summary>
    /// Being in the car or on foot is judged by which control and camera objects are active. While
    /// a sequence runs both can be false, so neither is simply the opposite of the other.
    /// </summary>
    bool InCar => P.CvkControl!.activeSelf && P.CvkCamera!.activeSelf && !P.shootingCameraObj!.activeSelf;
    bool OnFoot => P.shootingPlayer_GO!.activeSelf && P.shootingCameraObj!.activeSelf && !P.CvkControl!.activeSelf;

    /// <summary>A traffic car driving a long road lane near the player, with room ahead of it.</summary>
    TrafficVehicle PickCar(TrafficSystem traffic)
    {
        var lanes = traffic.lanes!.lanes;
        TrafficVehicle? best = null;
        var bestD = float.MaxValue;
        foreach (var v in traffic.vehicles)
        {
            var lane = lanes[v.currentLane];
            // The nose, at s plus halfLength, needs 25 m of lane ahead. The test stands 10 m in
            // front of it, which leaves at least 15 m of the same lane behind the player. Cars
            // slower than 2 m/s are passed over, since the test has to see the car brake.
            if (lane.kind != LaneKind.Road || v.s + v.halfLength + 25f > lane.length || v.currentSpeed < 2f) continue;
            var d = Vector3.Distance(v.transform.position, P.shootingPlayer_GO!.transform.position);
            if (d < bestD)
            {
                bestD = d;
                best = v;
            }
        }
        return best ?? throw new Xunit.Sdk.XunitException("no traffic car on a long lane");
    }

    /// <summary>
    /// Pushes the player forward until the condition holds or the time is up; 6 seconds make 360
    /// single frames. Running out of time raises nothing here, so the caller has to check the
    /// outcome.
    /// </summary>
    void WalkTowards(Vector3 target, double maxSeconds, Func<bool> until)
    {
        Me.readDesktopInput = false;
        for (var i = 0; i < (int)(maxSeconds * 60) && !until(); i++)
        {
            var to = target - Me.transform.position;
            // Forward follows the camera, so the camera is aimed at the target anew each frame.
            // Yaw is 0 along +Z and 90 along +X: a target 3 m away in +X gives Atan2(3, 0), which
            // is 90 degrees.
            Orbit.yaw = MathF.Atan2(to.X, to.Z) * (180f / MathF.PI);
            Me.input = Me.input with { move = new Vector2(0f, 1f) };
            g.Frames(1);
        }
        Me.input = default;
        // Desktop reading was off so that it could not replace the hand-set move; it must be on
        // again for the F key that follows.
        Me.readDesktopInput = true;
    }

    [Fact]
    public void The_player_stops_a_traffic_car_walks_up_jacks_it_drives_the_twin_and_gets_out()
    {
        var traffic = P.trafficComponent!;
        // Gives the traffic time to get under way, as PickCar takes only cars that are already
        // rolling.
        g.Seconds(2);
        var car = PickCar(traffic);
        var lane = traffic.lanes!.lanes[car.currentLane];
        // Stand in its lane ten metres ahead of its nose: it stops for the player.
        var stand = lane.PointAt(car.s + car.halfLength + 10f, out _);
        Me.transform.position = stand + Vector3.UnitY * 0.1f;
        Assert.True(g.t.Host.StepUntil(() => car.currentSpeed < 0.05f, 8), $"the car still goes {car.currentSpeed:0.0} m/s");
        var script = car.GetComponent<CarScript>()!;
        Assert.True(script.isEnterExitAnimation && script.isTrafficVehicle && script.dummyTrafficDriver is not null);

        WalkTowards(car.transform.position, 6, () => ReferenceEquals(P.nearestCar, script));
        Assert.Same(script, P.nearestCar);
        Assert.True(g.Ui.EnterCarBtn!.activeSelf);
        Assert.True(car.currentSpeed < 0.05f, "the car waits while the player walks up");
        // Noted before the key press, because the twin is compared with the place where the
        // traffic car stood.
        var at = car.transform.position;

        g.Tap(Key.F);
        // The twin takes the traffic car's place, its driver at the wheel.
        var twin = P.nearestCar!;
        Assert.NotSame(script, twin);
        Assert.NotNull(twin.car);
        Assert.True(Vector3.Distance(at, twin.transform.position) < 0.5f);
        Assert.DoesNotContain(car, traffic.vehicles);
        var driver = twin.dummyTrafficDriver!;
        Assert.True(driver.activeSelf);
        Assert.Same(twin.transform, driver.transform.parent);
        Assert.True(P.isVehicleSequenceRunning);

        // From here the running totals in the comments count seconds since F was pressed.
        g.Seconds(0.6);
        Assert.False(P.shootingPlayer_GO!.activeSelf);
        Assert.True(twin.DummyCharacterForSittingInCar!.activeSelf);
        g.Seconds(0.6); // 1.2
        Assert.True(driver.GetComponent<Animator>()!.GetBool("isJackCar"));
        g.Seconds(3.5); // 4.7: pulled out, standing in the street
        Assert.Null(driver.transform.parent);
        Assert.True(driver.Exists());
        g.Seconds(0.5); // 5.2
        Assert.True(InCar);
        Assert.True(twin.isPlayerDriving);
        // The car package and the traffic must both have switched to the twin; otherwise the
        // controls would act on another vehicle and the traffic would go on treating the walking
        // figure as the player.
        Assert.Same(twin.car, CarPackage.Current.Scene.activePlayerVehicle);
        Assert.Same(twin.transform, traffic.player);

        // Off down the street, then a stop and out.
        var from = twin.transform.position;
        g.t.Host.Input.SetKey(Key.W, true);
        g.Seconds(2.5);
        g.t.Host.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(from, twin.transform.position) > 5f, $"drove {Vector3.Distance(from, twin.transform.position):0.0} m");
        g.t.Host.Input.SetKey(Key.S, true);
        g.t.Host.StepUntil(() => twin.car!.speed < 1f, 6);
        g.t.Host.Input.SetKey(Key.S, false);
        g.Frames(2);
        // The exit button is the proof that the car has slowed down enough to be left.
        Assert.True(g.Ui.ExitCarBtn!.activeSelf);
        g.Tap(Key.F);
        g.Seconds(4.6);
        Assert.True(OnFoot);
        Assert.False(twin.isPlayerDriving);
        Assert.True(Vector3.Distance(P.shootingPlayer_GO.transform.position, twin.CarEnterPostion!.transform.position) < 1.5f);
        Assert.Same(P.shootingPlayer_GO.transform, traffic.player);
        // At least 5.2 + 2.5 + 4.6 + 3 = 15.3 seconds have passed since the jacking, braking not
        // counted, so the ten-second removal is well past.
        g.Seconds(3);
        Assert.False(driver.Exists(), "the jacked driver is gone ten seconds after the jacking");
    }
}
