/*
 * Checks the player controller's delayed jobs on a traffic car: sending it back to its waypoint,
 * putting its driver back and blinking a vehicle. It also covers what happens two seconds after a
 * car starts, when the driver's pose is recorded and the body layer settled, and the drift toggle.
 * Each test builds a ResetLot, calls one of these jobs and steps game time to just before and just
 * after each deadline. Frames last 0.02 s, so a tenth of a second is five frames and the checks
 * can sit close to the deadlines.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>A lot with a player controller and one AI-driven car on a two-waypoint route, its driver at the wheel.</summary>
sealed class ResetLot : IDisposable
{
    public readonly TestHost T = new();
    public PlayerController_JQ Player = null!;
    public CarScript Car = null!;
    public CvkAIController Ai = null!;
    public CVKDamageHandlerZQ Damage = null!;
    public GameObject Driver = null!;
    public Transform[] Waypoints = null!;

    public ResetLot()
    {
        T.Host.FrameSeconds = 0.02f;
        T.Scene("resetlot", _ =>
        {
            var ground = new GameObject("Ground");
            // The box is 1 m high and centred at -0.5, so its top lies at y = 0.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
            Player = new GameObject("Player").AddComponent<PlayerController_JQ>();
            var route = new GameObject("Route").AddComponent<CvkWaypointsContainer>();
            Waypoints = new Transform[2];
            for (var i = 0; i < 2; i++)
            {
                Waypoints[i] = new GameObject("Waypoint" + i).transform;
                // The waypoints land at (10, 0.3, 40) and (40, 0.3, 40), both well away from the
                // car's start.
                Waypoints[i].position = new Vector3(30f * i + 10f, 0.3f, 40f);
                route.waypoints.Add(Waypoints[i]);
            }
            var car = CvkCarSetup.Create("TrafficCar", new CvkCarShape());
            // Starts away from the route and turned by 70 degrees, so a reset shows in both
            // position and rotation.
            car.transform.SetPositionAndRotation(new Vector3(-20, 0.3f, 0), Quat.Euler(0, 70, 0));
            var body = new GameObject("Body");
            body.transform.SetParent(car.transform, false);
            Damage = body.AddComponent<CVKDamageHandlerZQ>();
            Driver = new GameObject("Driver");
            Driver.transform.SetParent(car.transform, false);
            // The seat has an offset and a turn of its own, so a recorded pose cannot be confused
            // with the zero position or the identity rotation.
            Driver.transform.localPosition = new Vector3(-0.4f, 0.5f, 0.1f);
            Driver.transform.localRotation = Quat.Euler(0, 10, 0);
            Driver.AddComponent<Animator>().runtimeAnimatorController = DrivableVehicles.DoubleAnimations;
            Ai = car.gameObject.AddComponent<CvkAIController>();
            Ai.waypointsContainer = route;
            // Index 1 picks the second waypoint, so a reset that simply took the first one would
            // be noticed.
            Ai.currentWaypointIndex = 1;
            Car = car.gameObject.AddComponent<CarScript>();
            Car.isTrafficVehicle = true;
            Car.dummyTrafficDriver = Driver;
            Car.bodyCollider = body;
        });
        // This frame already counts towards the car's own timers: a test that then steps 1.9 s is
        // at about 1.92 s, still short of two.
        T.Frames(1);
    }

    public void Dispose()
    {
        T.Dispose();
    }
}

/// <summary>A traffic car sent back onto its route, its driver put back, the blink and the recorded driver pose.</summary>
public class TrafficResetTests
{
    /// <summary>
    /// The values lie below zero, at zero, between whole numbers and above 200, to show that health
    /// is set to 200 and not added to or capped.
    /// </summary>
    [Theory]
    [InlineData(-80f)]
    [InlineData(0f)]
    [InlineData(37.5f)]
    [InlineData(900f)]
    public void A_reset_traffic_car_is_off_at_its_waypoint_at_ten_seconds_and_back_healed_to_200_at_eleven(float health)
    {
        using var lot = new ResetLot();
        lot.Damage.health = health;
        // Leaves the car as a jacking or wreck might: AI off, controls off, driver hidden and the
        // jack flag set. The reset has to undo all four.
        lot.Ai.enabled = false;
        lot.Car.car!.canControl = false;
        lot.Driver.SetActive(false);
        lot.Driver.GetComponent<Animator>()!.SetBool("isJackCar", true);
        lot.Player.ResetTrafficCarr(lot.Car.gameObject);

        lot.T.Seconds(9.9);
        Assert.True(lot.Car.gameObject.activeSelf);
        Assert.Equal(health, lot.Damage.health);
        lot.T.Seconds(0.2); // 10.1
        Assert.False(lot.Car.gameObject.activeSelf);
        Assert.True(lot.Ai.enabled);
        Assert.True(lot.Car.car.canControl);
        // An exact comparison works because the car is inactive: it is not driven and does not
        // fall between being placed and being checked.
        Assert.Equal(lot.Waypoints[1].position, lot.Car.transform.position);
        Assert.Equal(Quaternion.Identity, lot.Car.transform.rotation);
        // Healing belongs to the second stage, at eleven seconds; at ten the old health must still
        // be there.
        Assert.Equal(health, lot.Damage.health);

        lot.T.Seconds(1.0); // 11.1
        Assert.True(lot.Car.gameObject.activeSelf);
        Assert.Equal(PlayerController_JQ.TrafficCarHealth, lot.Damage.health);
        Assert.True(lot.Driver.activeSelf);
        Assert.False(lot.Driver.GetComponent<Animator>()!.GetBool("isJackCar"), "the driver is back in its default state");
    }

    [Fact]
    public void Time_scale_zero_holds_the_reset_and_a_car_removed_before_it_fires_is_harmless()
    {
        using var lot = new ResetLot();
        var other = CvkCarSetup.Create("Other", new CvkCarShape());
        other.transform.position = new Vector3(20, 0.3f, -20);
        // Three requests are made: one for a car that stays, one for a car destroyed halfway
        // through the wait, and one for null, which is only logged.
        lot.Player.ResetTrafficCarr(lot.Car.gameObject);
        lot.Player.ResetTrafficCarr(other.gameObject);
        lot.Player.ResetTrafficCarr(null);
        lot.T.Seconds(5);
        EngineObject.Destroy(other.gameObject);
        Time.timeScale = 0f;
        // These 20 seconds pass with the game clock stopped and must not count. The reset falls
        // due at 5 + 5.2 = 10.2 seconds of game time, just over its ten.
        lot.T.Seconds(20);
        Assert.True(lot.Car.gameObject.activeSelf);
        Time.timeScale = 1f;
        lot.T.Seconds(5.2);
        Assert.False(lot.Car.gameObject.activeSelf);
        lot.T.Seconds(1);
        Assert.True(lot.Car.gameObject.activeSelf);
        Assert.Empty(lot.T.Host.Errors);
        Assert.Contains(lot.T.LogTexts, l => l.Contains("no traffic car to reset"));
    }

    [Fact]
    public void The_driver_pose_is_recorded_at_two_seconds_and_a_pulled_out_driver_goes_back_to_it_hidden()
    {
        using var lot = new ResetLot();
        var seat = lot.Driver.transform.localPosition;
        var turn = lot.Driver.transform.localRotation;
        lot.T.Seconds(1.9);
        // The recorded position is still zero just before the two-second mark, so the next check
        // shows when it was taken.
        Assert.Equal(Vector3.Zero, lot.Car.trafficCarDummyDriverPos);
        lot.T.Seconds(0.2);
        Assert.Equal(seat, lot.Car.trafficCarDummyDriverPos);
        Assert.Equal(turn, lot.Car.trafficCarDummyDriverRot);

        // Pulled out and left in the street.
        lot.Driver.transform.SetParent(null, true);
        lot.Driver.transform.position += new Vector3(-3f, 0f, 1f);
        lot.Player.ResetTrafficDummyDriver(lot.Driver, lot.Car.transform);
        lot.T.Seconds(4.9);
        Assert.True(lot.Driver.activeSelf);
        Assert.Null(lot.Driver.transform.parent);
        lot.T.Seconds(0.2); // 5.1
        Assert.False(lot.Driver.activeSelf);
        Assert.Same(lot.Car.transform, lot.Driver.transform.parent);
        // Putting the driver back has two stages: at five seconds it is hidden and given its
        // parent again, and only about half a second later does it get the recorded seat. Here, at
        // 5.1, it must still be off the seat.
        Assert.NotEqual(seat, lot.Driver.transform.localPosition);
        lot.T.Seconds(0.5); // 5.6
        Assert.Equal(seat, lot.Driver.transform.localPosition);
        Assert.Equal(turn, lot.Driver.transform.localRotation);
        Assert.False(lot.Driver.activeSelf);
    }

    [Theory]
    [InlineData(true, GameLayers.Player)]
    [InlineData(false, GameLayers.Default)]
    public void At_two_seconds_only_the_nearest_car_keeps_its_body_layer(bool nearest, int layer)
    {
        using var lot = new ResetLot();
        // Both cases start on the Player layer. At two seconds a car that is not the player's
        // nearest drops to Default, while the nearest one keeps its layer.
        lot.Car.bodyCollider!.layer = GameLayers.Player;
        if (nearest) lot.Player.nearestCar = lot.Car;
        lot.T.Seconds(1.9);
        Assert.Equal(GameLayers.Player, lot.Car.bodyCollider.layer);
        lot.T.Seconds(0.2);
        Assert.Equal(layer, lot.Car.bodyCollider.layer);
    }

    [Fact]
    public void The_drift_toggle_without_its_indicator_goes_by_the_driving_settings_and_says_so()
    {
        using var lot = new ResetLot();
        // With no indicator to read, the current behaviour in the settings decides: nothing is
        // selected at first, so the first call picks drift and the second clears it again.
        lot.Player.ChangeCVKToDrift(null);
        Assert.Same(CvkSettings.behaviorTypes[PlayerController_JQ.DriftBehaviorIndex], CarPackage.Current.Settings.SelectedBehavior);
        lot.Player.ChangeCVKToDrift(null);
        Assert.Null(CarPackage.Current.Settings.SelectedBehavior);
        Assert.Contains(lot.T.LogTexts, l => l.Contains("drift toggle has no indicator"));
    }

    [Fact]
    public void A_vehicle_blinks_off_at_one_second_and_on_a_tenth_later_in_game_time()
    {
        using var lot = new ResetLot();
        var go = lot.Car.gameObject;
        lot.Player.DisableEnableVehicle(go);
        lot.T.Seconds(0.5);
        Time.timeScale = 0f;
        // Three seconds on a stopped clock must not move the blink forward. Game time goes 0.5,
        // then 1.04 with the car off, then 1.14 with it on again.
        lot.T.Seconds(3);
        Time.timeScale = 1f;
        Assert.True(go.activeSelf);
        lot.T.Seconds(0.54); // 1.04
        Assert.False(go.activeSelf);
        lot.T.Seconds(0.1); // 1.14
        Assert.True(go.activeSelf);
    }
}
