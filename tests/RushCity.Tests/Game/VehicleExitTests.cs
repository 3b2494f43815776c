/*
 * Checks how leaving a vehicle ends, for a car with the animated walk, the same car with the
 * animation off, and a tank. GetIn puts the player into a vehicle through the keys, ExitSeconds
 * says how long the matching exit takes, and AssertOnFootAtTheEnd then checks HUD, controls,
 * footing and camera together. The later tests break an exit midway or empty the player's health,
 * and compare the logged cause and health with what was done. GetIn has to finish before F is
 * pressed again, because a press during a running sequence is ignored.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>Getting out of cars and tanks: what the player is left with, and the deaths an exit can bring.</summary>
public class VehicleExitTests : IDisposable
{
    readonly GameplayGame g;

    public VehicleExitTests()
    {
        g = new GameplayGame(online: false);
        g.PastLoading();
    }

    public void Dispose() => g.Dispose();

    PlayerController_JQ P => g.Player;
    UIManager Ui => g.Ui;
    Transform Body => P.shootingPlayer_GO!.transform;
    /// <summary>
    /// The search includes inactive children, because the on-foot camera object is switched off
    /// while the player is in a vehicle.
    /// </summary>
    Transform Cam => P.shootingCameraObj!.GetComponentInChildren<Camera>(true)!.transform;
    CarScript StartCar => P.nearestCar ?? throw new Xunit.Sdk.XunitException("the player is at no car");

    /// <summary>
    /// SeatWalk and Instant use the same start car and differ only in its isEnterExitAnimation
    /// flag; Tank uses a tank parked for the test.
    /// </summary>
    public enum Way { SeatWalk, Instant, Tank }

    /// <summary>Into a vehicle the way given, through the keys; returns it.</summary>
    CarScript GetIn(Way way)
    {
        CarScript car;
        if (way == Way.Tank)
        {
            var ahead = Body.position + Body.forward * 25f + Body.right * 3.4f;
            car = DrivableVehicles.ParkTank(ahead, Body.rotation);
            // The tank stands 25 m ahead, too far for the player to be offered it, so it is made
            // the nearest vehicle by hand.
            P.nearestCar = car;
        }
        else
        {
            car = StartCar;
            // Has to be set before F is pressed, since the flag decides whether the entry is
            // walked or immediate.
            car.isEnterExitAnimation = way == Way.SeatWalk;
        }
        g.Tap(Key.F);
        g.Seconds(way == Way.SeatWalk ? 3.6 : 0.5);
        Assert.True(car.isPlayerDriving, "in the vehicle");
        return car;
    }

    /// <summary>
    /// The walk out lasts 4.5 s, so 4.6 s lands just past its end; the other two exits need no more
    /// than a moment.
    /// </summary>
    static double ExitSeconds(Way way) => way == Way.SeatWalk ? 4.6 : 0.1;

    /// <summary>The ground under the player's feet (the player's own capsule and triggers not counted).</summary>
    float GroundY()
    {
        // Clears the bit of the player's own layer; otherwise the ray, which starts above the
        // feet, would meet the player's capsule first.
        var mask = Physics.DefaultRaycastLayers & ~(1 << P.shootingPlayer_GO!.layer);
        // The ray starts 2 m above the feet and is 6 m long, so it finds ground up to 4 m below
        // them and also ground that the feet have sunk a little into.
        Assert.True(Physics.Raycast(Body.position + new Vector3(0f, 2f, 0f), -Vector3.UnitY, out var hit, 6f, mask, QueryTriggerInteraction.Ignore), "ground under the player");
        return hit.point.Y;
    }

    bool ExitButtonUp => Ui.ExitCarBtn!.activeInHierarchy || Ui.ExitTankBtn!.activeInHierarchy;

    void AssertOnFootAtTheEnd(string when)
    {
        Assert.False(ExitButtonUp, $"{when}: no EXIT on foot");
        Assert.True(P.shootingPlayer_GO!.activeSelf && P.shootingCameraObj!.activeSelf, $"{when}: the character and its camera");
        // All the on-foot controls must be visible except the one at NoGunControlIndex, which is
        // left unchecked.
        for (var i = 0; i < P.shootingControlls.Length; i++)
            if (i != PlayerController_JQ.NoGunControlIndex)
                Assert.True(P.shootingControlls[i].activeInHierarchy, $"{when}: on-foot control {P.shootingControlls[i].name}");
        Assert.True(MathF.Abs(Body.position.Y - GroundY()) < 0.1f, $"{when}: feet at {Body.position.Y:0.00}, ground at {GroundY():0.00}");
        // Behind the player, a little above, looking the way the player faces and a little down.
        var look = Cam.forward;
        var facing = Vector3.Normalize(Body.forward with { Y = 0f });
        // Both directions are flattened first, so only the heading counts; 0.9 allows about 26
        // degrees between them.
        Assert.True(Vector3.Dot(Vector3.Normalize(look with { Y = 0f }), facing) > 0.9f, $"{when}: the camera looks {look}, the player faces {facing}");
        // For a unit vector, Y from -0.6 to 0.05 means from about 37 degrees down to 3 degrees up.
        Assert.True(look.Y is < 0.05f and > -0.6f, $"{when}: the camera looks {look}, not at the sky or the feet");
        // Projected on the player's facing, the camera's offset must be below -1, that is more
        // than one metre behind.
        Assert.True(Vector3.Dot(Cam.position - Body.position, facing) < -1f, $"{when}: the camera is behind the player");
    }

    [Theory]
    [InlineData(Way.SeatWalk)]
    [InlineData(Way.Instant)]
    [InlineData(Way.Tank)]
    public void Every_exit_ends_on_foot_on_the_ground_with_the_camera_behind_and_the_next_F_gets_back_in(Way way)
    {
        var car = GetIn(way);
        g.Tap(Key.F);
        g.Seconds(ExitSeconds(way));
        Assert.False(car.isPlayerDriving, "out of the vehicle");
        AssertOnFootAtTheEnd("at once");
        // The car's physics steps run on with the player out: the way out stays away, the feet stay up.
        for (var i = 0; i < 30; i++)
        {
            g.Seconds(0.1);
            Assert.False(ExitButtonUp, $"EXIT back up {0.1 * (i + 1):0.0} s after the exit");
        }
        AssertOnFootAtTheEnd("3 s later");

        // The player has not moved since getting out, so the vehicle just left must still be the
        // nearest for the next F to work.
        Assert.Same(car, P.nearestCar);
        g.Tap(Key.F);
        g.Seconds(way == Way.SeatWalk ? 3.6 : 0.5);
        Assert.True(car.isPlayerDriving, "the first F after the exit gets back in");
    }

    /// <summary>
    /// Samples the walk out on both sides of its two switches. The car camera is still on at 0.4 s;
    /// the loop then looks at 0.7, 2.2 and 4.4 s, when the vehicle HUD must still be up; the last
    /// look comes at 4.7 s, after the change to on foot at 4.5 s.
    /// </summary>
    [Fact]
    public void The_walk_out_keeps_the_vehicle_hud_to_its_end_and_looks_at_the_door_meanwhile()
    {
        var car = GetIn(Way.SeatWalk);
        g.Tap(Key.F);
        g.Seconds(0.4);
        Assert.True(P.CvkCamera!.activeSelf, "the car camera until 0.5 s");
        g.Seconds(0.2);
        var door = car.CarEnterPostion!.transform.position;
        foreach (var wait in new[] { 0.1, 1.5, 2.2 })
        {
            g.Seconds(wait);
            Assert.True(P.pickups!.activeSelf && Ui.speedOfVehicle!.activeSelf, "the vehicle HUD stays until 4.5 s");
            Assert.False(P.shootingPlayer_GO!.activeSelf, "the player shows only at 4.5 s");
            Assert.False(ExitButtonUp, "no EXIT while getting out");
            // The camera should aim about a metre above the door point; 0.85 allows some 32
            // degrees, as it follows a moving view.
            var toDoor = Vector3.Normalize(door + new Vector3(0f, 1f, 0f) - Cam.position);
            Assert.True(Vector3.Dot(Cam.forward, toDoor) > 0.85f, $"the camera looks {Cam.forward}, the door is {toDoor}");
        }
        g.Seconds(0.3);
        Assert.False(P.pickups!.activeSelf || Ui.speedOfVehicle!.activeSelf, "the vehicle HUD off on foot");
        AssertOnFootAtTheEnd("at 4.5 s");
    }

    // ---------- deaths ----------

    IEnumerable<string> Log => g.t.LogTexts;

    [Fact]
    public void F_beside_a_traffic_car_after_a_drive_walks_no_exit_and_kills_nobody()
    {
        var car = GetIn(Way.SeatWalk);
        g.Tap(Key.F);
        g.Seconds(4.6);
        // A city traffic car beside the player: its CarScript has no walk-out double.
        var traffic = TrafficCars.Build("Traffic", VehicleKind.Saloon, Color.white, null).GetComponent<CarScript>()!;
        traffic.transform.position = Body.position + Body.right * 3f;
        P.nearestCar = traffic;
        // Called directly while the player is on foot, with a car in nearestCar that nobody is
        // driving.
        P.ExitCarOnBtnClick();
        // Longer than a whole walk out, so a death at any stage of a wrongly started exit would
        // have shown by now.
        g.Seconds(5);
        Assert.False(Ui.wastedPanel!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.DoesNotContain(Log, l => l.Contains("cause="));
    }

    /// <summary>
    /// Each row pairs what the test destroys or empties with the cause that the log must then name.
    /// </summary>
    public static TheoryData<string, string> DeathCases => new()
    {
        { "dummy", DeathCause.ExitDummyGone },
        { "car", DeathCause.ExitCarGone },
        { "health", DeathCause.Health },
    };

    [Theory]
    [MemberData(nameof(DeathCases))]
    public void Every_death_and_every_wasted_panel_logs_its_cause_and_the_health(string what, string cause)
    {
        var car = GetIn(Way.SeatWalk);
        var health = P.shootingPlayer_GO!.GetComponent<HealthController>()!;
        switch (what)
        {
            case "dummy":
                g.Tap(Key.F);
                g.Seconds(1);
                EngineObject.Destroy(car.DummyCharacterForExitFromCar!);
                // With the second already passed this makes 5 s, beyond the 4.5 s at which the
                // exit would have ended.
                g.Seconds(4);
                break;
            case "car":
                g.Tap(Key.F);
                g.Seconds(0.2);
                // Here the car goes 0.2 s into the exit, while the car camera is still on.
                EngineObject.Destroy(car.gameObject);
                g.Seconds(0.5);
                break;
            default:
                g.Tap(Key.F);
                // The exit is completed first, so this death happens on foot and cannot be put
                // down to the exit.
                g.Seconds(4.6);
                health.ChangeHealth(0f);
                P.PlayerIsDead(); // as the death animation's end reports it
                break;
        }
        Assert.True(Ui.wastedPanel!.activeSelf);
        // For the health case the expected figure is written out as 0 and not read back, so the
        // test also shows that the health really was emptied. The invariant culture keeps the
        // digits independent of the machine's settings.
        var h = what == "health" ? "0" : health.currentHealth.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        var max = health.maxHealth.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"Player dead: cause={cause}, health={h}/{max}", Log);
        Assert.Contains($"Wasted panel shown: cause={cause}, health={h}/{max}", Log);
    }
}
