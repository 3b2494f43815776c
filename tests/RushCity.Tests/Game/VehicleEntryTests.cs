/*
 * Plays the gameplay scene headless: keys are pressed through the host, simulated time is stepped
 * forward, and the scene objects are read back. Nearly all the timing rests on two sequences, a
 * seat walk that reaches car mode at 2 s and ends at 3.5 s, and a walk out that takes 4.5 s; the
 * waits of 3.6 s and 4.6 s step just past their ends. StartCar gives the car to enter, InCar and
 * OnFoot read the mode from the active cameras and controls, and DriveUpTo brings the car to speed
 * for the readout, nitro and fuel tests.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>Getting into and out of cars and tanks in the gameplay scene.</summary>
public class VehicleEntryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own game,
    /// which Dispose takes down again.
    /// </summary>
    readonly GameplayGame g;

    public VehicleEntryTests()
    {
        // Offline, so no interstitial covers the HUD after each press.
        g = new GameplayGame(online: false);
        // The tests read the nearest car and the HUD straight away, so the loading stage has to be
        // over before the constructor returns.
        g.PastLoading();
    }

    public void Dispose() => g.Dispose();

    PlayerController_JQ P => g.Player;
    UIManager Ui => g.Ui;

    /// <summary>The parked car by the start, the one the player stands at.</summary>
    CarScript StartCar => P.nearestCar ?? throw new Xunit.Sdk.XunitException("the player is at no car");

    /// <summary>
    /// Car mode needs the on-foot camera off as well as the car's controls and camera on. It says
    /// nothing of the sequence: between 2 s and 3.5 s this is true while isVehicleSequenceRunning
    /// is still set.
    /// </summary>
    bool InCar => P.CvkControl!.activeSelf && P.CvkCamera!.activeSelf && !P.shootingCameraObj!.activeSelf;
    bool OnFoot => P.shootingPlayer_GO!.activeSelf && P.shootingCameraObj!.activeSelf && !P.CvkControl!.activeSelf;

    [Fact]
    public void The_player_starts_beside_a_parked_car_with_the_enter_button_up()
    {
        var car = StartCar;
        Assert.True(Ui.EnterCarBtn!.activeSelf);
        Assert.False(car.isPlayerDriving);
        Assert.True(car.isEnterExitAnimation);
        Assert.True(car.GetComponent<Rigidbody>()!.isKinematic, "a parked car waits held");
    }

    [Fact]
    public void The_tank_waits_in_the_open_near_the_start_and_is_offered_from_every_side()
    {
        EngineObject.FindObjectOfType<TrafficSystem>()!.gameObject.SetActive(false); // passing cars would cut the view
        var me = P.shootingPlayer_GO!.transform;
        var start = me.position;
        // Assert.Single returns the one match and fails on none or on several, so this also checks
        // that the scene holds exactly one tank.
        var tank = Assert.Single(EngineObject.FindObjectsOfType<CarScript>(), c => c.isTank).transform;
        Assert.True(Vector3.Distance(start, tank.position) < 30f, $"the tank is {Vector3.Distance(start, tank.position):0} m from the start");

        // Seen from the start with nothing in between, and under the open sky.
        static string FirstHit(Vector3 from, Vector3 to) =>
            Physics.Raycast(from, Vector3.Normalize(to - from), out var hit, Vector3.Distance(from, to) + 3f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                ? hit.collider!.GetComponentInParent<CarScript>(true)?.name ?? hit.collider.name : "nothing";
        // The sight line runs from 1.7 m above the player's position to 1 m above the tank's.
        var turret = tank.position + Vector3.UnitY * 1f;
        var eye = start + Vector3.UnitY * 1.7f;
        Assert.Equal(tank.name, FirstHit(eye + Vector3.Normalize(turret - eye), turret)); // from just outside the player's own body
        // The ray starts 2.5 m above the tank's position (1 m for the turret point and 1.5 m more)
        // and looks 60 m straight up.
        Assert.False(Physics.Raycast(turret + Vector3.UnitY * 1.5f, Vector3.UnitY, 60f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore), "a roof over the tank");

        // ENTER comes up a step from either side or either end, and goes when the player walks off.
        var away = start + me.forward * 25f;
        foreach (var side in new[] { -tank.right * 3.6f, tank.right * 3.6f, tank.forward * 4f, -tank.forward * 4f })
        {
            // Walking off first clears nearestCar, so each side has to bring the tank up anew.
            // Without this, the result of the previous side would satisfy the checks of the next.
            me.position = away;
            g.Seconds(0.3);
            Assert.Null(P.nearestCar);
            me.position = tank.position + side + Vector3.UnitY * 0.1f;
            g.Seconds(0.3);
            Assert.Same(tank.GetComponent<CarScript>(), P.nearestCar);
            Assert.True(Ui.EnterCarBtn!.activeSelf, $"no ENTER at {side}");
        }
    }

    /// <summary>
    /// The checks bracket each change: not in car mode at about 1.8 s, in it at 2.2 s; the sequence
    /// still runs at 3.2 s and is over at 3.7 s. Moving a stage of the walk by more than a few
    /// tenths of a second therefore fails here.
    /// </summary>
    [Fact]
    public void The_seat_walk_reaches_car_mode_at_two_seconds_and_ends_at_three_and_a_half()
    {
        var car = StartCar;
        var door = car.CarEnterPostion!.transform.rotation;
        g.Tap(Key.F);
        Assert.Equal(GameTags.Player, car.bodyCollider!.tag);
        Assert.Equal(GameLayers.Player, car.bodyCollider.layer);
        g.Frames(1);
        var dummy = car.DummyCharacterForSittingInCar!;
        Assert.True(dummy.activeSelf);
        Assert.False(P.shootingPlayer_GO!.activeSelf);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.999 allows about 5 degrees.
        Assert.True(Quaternion.Dot(door, dummy.transform.rotation) > 0.999f, "the double faces the way the door point does");
        Assert.True(P.isVehicleSequenceRunning);

        g.Seconds(1.8);
        Assert.False(InCar);
        g.Seconds(0.4);
        Assert.True(InCar);
        Assert.True(car.isPlayerDriving);
        Assert.True(car.car!.canControl);
        Assert.Same(car.car, CarPackage.Current.Scene.activePlayerVehicle);
        // Car mode comes before the double is put away: at 2.2 s both are on, and by 3.2 s the
        // seated driver has replaced it.
        Assert.True(dummy.activeSelf);
        g.Seconds(1.0);
        Assert.False(dummy.activeSelf);
        Assert.True(car.DummyCharacterDriver!.activeSelf);
        Assert.True(P.isVehicleSequenceRunning);
        g.Seconds(0.5);
        Assert.False(P.isVehicleSequenceRunning);
    }

    /// <summary>
    /// Only scaled time may move the walk on. One second runs, five pass while paused, then 1.2
    /// more run: 2.2 s in all, just past the switch at 2 s. Had the pause counted, the player would
    /// already be in the car at the first check.
    /// </summary>
    [Fact]
    public void Time_scale_zero_holds_the_seat_walk_where_it_is()
    {
        g.Tap(Key.F);
        g.Seconds(1.0);
        g.PausedSeconds(5);
        Time.timeScale = 1f;
        Assert.False(InCar);
        g.Seconds(1.2);
        Assert.True(InCar);
    }

    [Fact]
    public void A_second_press_while_a_sequence_runs_is_ignored()
    {
        var car = StartCar;
        g.Tap(Key.F);
        g.Seconds(2.2);
        Assert.True(InCar);
        Assert.True(Ui.ExitCarBtn!.activeSelf);
        // The exit button is up, but the seat walk has not ended: F does nothing yet.
        g.Tap(Key.F);
        // This is 2.8 s after the first press. Had the second F been taken, an exit would be under
        // way by now and could have left car mode.
        g.Seconds(0.6);
        Assert.True(InCar);
        Assert.True(car.isPlayerDriving);
        // At 3.8 s the seat walk is over, and only from here does F count as a request to leave.
        g.Seconds(1.0);
        Assert.False(P.isVehicleSequenceRunning);

        Assert.True(Ui.ExitCarBtn.activeInHierarchy, "exit button shown");
        Assert.Same(car, P.nearestCar);
        Assert.False(Ui.EnterCarBtn!.activeInHierarchy, "enter button hidden");
        g.Tap(Key.F); // now it leaves
        g.Seconds(0.2);
        Assert.True(P.isVehicleSequenceRunning, $"exit started");
        // Both requests come while the walk out runs, and neither may turn it round or break it:
        // about 4.7 s after the F press the player is on foot as usual.
        P.SitInCarOnBtnClick();
        P.ExitFromCar();
        g.Seconds(4.5);
        Assert.True(P.shootingPlayer_GO!.activeSelf, "character shown");
        Assert.True(P.shootingCameraObj!.activeSelf, "on-foot camera");
        Assert.False(P.CvkControl!.activeSelf, "car controls off");
        Assert.False(car.isPlayerDriving);
        Assert.False(P.isVehicleSequenceRunning);
    }

    /// <summary>
    /// The key keeps the state given until another call changes it, unlike a tap, so a test that is
    /// to brake lets go of W itself.
    /// </summary>
    void Hold(Key key, bool down) => g.t.Host.Input.SetKey(key, down);

    [Fact]
    public void End_to_end_walk_up_enter_by_the_seat_walk_drive_a_hundred_metres_stop_and_get_out()
    {
        var car = StartCar;
        g.Tap(Key.F);
        g.Seconds(3.6);
        Assert.True(InCar);
        var from = car.transform.position;
        Hold(Key.W, true);
        var driven = 0.0;
        // The limit of 20 simulated seconds turns a car that doesn't move into a failed assertion
        // with the distance in its message, rather than an endless loop.
        while (Vector3.Distance(from, car.transform.position) < 100f && driven < 20)
        {
            g.Seconds(0.25);
            driven += 0.25;
        }
        Hold(Key.W, false);
        Assert.True(Vector3.Distance(from, car.transform.position) >= 100f, $"drove {Vector3.Distance(from, car.transform.position):0.0} m in {driven} s");
        // This is the precondition for the refusal below: unless the car is above the limit, a
        // missing exit button would prove nothing about speed.
        Assert.True(car.car!.speed > VehicleProximity.ExitSpeedLimit);
        Assert.False(Ui.ExitCarBtn!.activeSelf, "no way out at speed");
        P.ExitCarOnBtnClick();
        Assert.False(P.isVehicleSequenceRunning, "the exit waits for 20 km/h");

        Hold(Key.S, true);
        // Brakes for at most 40 steps of 0.25 s, that is 10 s, and leaves off once the speed is
        // under 1 km/h, far below the exit limit.
        for (var i = 0; i < 40 && car.car.speed > 1f; i++) g.Seconds(0.25);
        Hold(Key.S, false);
        g.Frames(2);
        Assert.True(Ui.ExitCarBtn.activeSelf);
        g.Tap(Key.F);
        g.Seconds(4.6);
        Assert.True(OnFoot);
        Assert.False(car.isPlayerDriving);
        Assert.Equal(GameTags.Untagged, car.bodyCollider!.tag);
        Assert.True(Vector3.Distance(P.shootingPlayer_GO!.transform.position, car.CarEnterPostion!.transform.position) < 1.5f);
        // The map marker follows whatever playerTransform points at, so leaving the car has to
        // hand it back to the character.
        Assert.Same(P.shootingPlayer_GO.transform, HudMarkers.Current.playerTransform);
        Assert.Same(car.gameObject, P.mostRecentVehicle);
    }

    [Fact]
    public void Driving_shows_the_car_speed_times_three_on_the_readout_turns_the_rev_needle_and_a_parked_car_writes_nothing()
    {
        // The formatter would write a standstill as "00 Km/h", with two digits. The single 0 still
        // here shows that the parked car has not written to the readout.
        Assert.Equal("0 Km/h", Ui.speedOfVehicleText!.text);
        var dashboard = P.CvkControl!.GetComponent<CvkDashboard>()!;
        Assert.Same(Ui.speedoMeterNeedle!.transform, dashboard.rpmNeedle);
        var car = DriveUpTo(15f);
        g.Frames(1);
        Assert.True(Ui.speedOfVehicle!.activeInHierarchy);
        Assert.Equal(SpeedReadout.Format(car.car!.speed * 3f), Ui.speedOfVehicleText.text);
        // The car's speed is in km/h, so the 15 m/s asked for is 54 km/h and reads about 162 after
        // the factor of three. An unscaled value would stay under 100.
        Assert.True(car.car.speed * 3f > 100f, $"the readout says {Ui.speedOfVehicleText.text}");
        // The needle has left idle and points near where the revs put it (it eases towards them).
        var up = Vector3.Transform(Vector3.UnitY, dashboard.rpmNeedle!.localRotation);
        // Turns the needle's own up direction into degrees clockwise from the top: pointing up (0,
        // 1) gives 0, pointing right (1, 0) gives 90.
        float angle = MathF.Atan2(up.X, up.Y) * 180f / MathF.PI;
        Assert.True(angle > dashboard.needleIdleAngle + 20f, $"needle at {angle} deg, revs {car.car.engineRPM}");
        Assert.InRange(angle, dashboard.needleIdleAngle, dashboard.needleRedLineAngle);
        Hold(Key.W, false);
    }

    /// <summary>
    /// The cases pin down the format: a single digit is padded (7.4 gives 07), the sign is dropped
    /// and the value rounded (-42.6 gives 43), and a longer number is not cut.
    /// </summary>
    [Theory]
    [InlineData(0f, "00 Km/h")]
    [InlineData(7.4f, "07 Km/h")]
    [InlineData(-42.6f, "43 Km/h")]
    [InlineData(1234f, "1234 Km/h")]
    public void The_readout_is_whole_numbers_with_at_least_two_digits(float value, string text)
        => Assert.Equal(text, SpeedReadout.Format(value));

    /// <summary>In the start car, driven up to about <paramref name="metresPerSecond"/>.</summary>
    CarScript DriveUpTo(float metresPerSecond)
    {
        var car = StartCar;
        g.Tap(Key.F);
        g.Seconds(3.6);
        // W is still down when the method returns, so a caller that wants to coast or brake must
        // release it first.
        Hold(Key.W, true);
        // Gives up after 200 frames without checking that the speed was reached; callers that
        // depend on it find out through their own assertions.
        for (var i = 0; i < 200 && car.body!.velocity.Length() < metresPerSecond; i++) g.Frames(1);
        return car;
    }

    [Fact]
    public void Nitro_spends_a_charge_after_two_seconds_of_boost_holds_the_wide_view_and_lights_the_burners()
    {
        var nitro = NitroManager.Instance!;
        var car = DriveUpTo(14f);
        Assert.Same(car.body, nitro.playerRb);
        Assert.Equal(5, nitro.totalNitroNum);
        Hold(Key.N, true);
        g.Frames(2);
        Assert.True(nitro.usingNitro);
        Assert.True(car.GetComponent<VehicleNitro>()!.NOS);
        Assert.True(nitro.cvk_camera!.hasFixedFieldOfView);
        Assert.True(nitro.nitroFillBarFlare!.gameObject.activeSelf);
        // Kept to show further down that the flare only slides sideways along the bar while the
        // nitro drains.
        var flareY = nitro.nitroFillBarFlare.anchoredPosition.Y;
        g.Seconds(1.8);
        // A charge is paid for after two seconds of boost, not at the press: at about 1.8 s all
        // five remain, and 0.3 s later there are four on the manager, the HUD and the save data
        // alike.
        Assert.Equal(5, nitro.totalNitroNum);
        Assert.Contains(car.GetComponent<VehicleNitro>()!.AfterBurnerEffects, e => e.gameObject.activeSelf && e.isPlaying);
        g.Seconds(0.3);
        Assert.Equal(4, nitro.totalNitroNum);
        Assert.Equal("4", Ui.totalNitroNumText!.text);
        Assert.Equal(4, SaveData.Instance.totalNitroLim);
        Assert.Equal(flareY, nitro.nitroFillBarFlare.anchoredPosition.Y);
        // The flare's X is the remaining amount as a share of its travel, so an amount of 50 would
        // put it halfway; the last argument allows a difference of 1.
        Assert.Equal(nitro.currentNitroAmount / 100f * NitroManager.FlareTravel, nitro.nitroFillBarFlare.anchoredPosition.X, 1f);

        Hold(Key.N, false);
        g.Frames(2);
        Assert.False(nitro.usingNitro);
        Assert.False(nitro.cvk_camera.hasFixedFieldOfView);
        Assert.False(nitro.nitroFillBarFlare.gameObject.activeSelf);
    }

    [Fact]
    public void Nitro_stops_once_the_car_is_down_to_ten_metres_a_second()
    {
        var nitro = NitroManager.Instance!;
        var car = DriveUpTo(14f);
        Hold(Key.W, false);
        Hold(Key.N, true);
        g.Frames(2);
        Assert.True(nitro.usingNitro);
        // Hard braking: the boost gives out at 10 m/s even with the key held.
        Hold(Key.S, true);
        // Runs down to 9 m/s, one below the limit, so that the outcome does not hang on the exact
        // frame in which the car crosses 10.
        for (var i = 0; i < 600 && car.body!.velocity.Length() > 9f; i++) g.Frames(1);
        g.Frames(1);
        Assert.False(nitro.usingNitro);
        Assert.False(car.GetComponent<VehicleNitro>()!.NOS);
    }

    [Fact]
    public void Key_N_does_nothing_on_foot_even_after_a_car_was_driven()
    {
        var nitro = NitroManager.Instance!;
        var car = DriveUpTo(5f);
        Hold(Key.W, false);
        Hold(Key.S, true);
        // The car has to be slow before F, since an exit is refused above the speed limit.
        for (var i = 0; i < 200 && car.car!.speed > 1f; i++) g.Frames(1);
        Hold(Key.S, false);
        g.Frames(2);
        g.Tap(Key.F);
        g.Seconds(4.6);
        Assert.True(OnFoot);
        Assert.Same(car.body, nitro.playerRb); // still the last car, as the manager keeps it
        // Even with that car rolling fast, N on foot starts no boost.
        Hold(Key.N, true);
        for (var i = 0; i < 5; i++)
        {
            // The speed is set again before each frame so that nothing can slow the car in
            // between. At 20 m/s it is well above the 10 m/s a boost needs, which leaves being on
            // foot as the reason that none starts.
            car.body!.velocity = car.transform.forward * 20f;
            g.Frames(1);
            Assert.False(nitro.usingNitro);
        }
        Hold(Key.N, false);
        Assert.Equal(5, nitro.totalNitroNum);
    }

    [Fact]
    public void Nitro_with_no_charge_boosts_nothing_and_a_granted_video_gives_exactly_one()
    {
        var nitro = NitroManager.Instance!;
        var car = DriveUpTo(14f);
        // The field is set directly, so the HUD has to be told to redraw on the next line. At 14
        // m/s the car is fast enough to boost, as in the tests above, and only the missing charge
        // holds it back.
        nitro.totalNitroNum = 0;
        Ui.UpdateNitroNum();
        Assert.Equal("AD", Ui.totalNitroNumText!.text);
        Hold(Key.N, true);
        g.Frames(2);
        Assert.False(nitro.usingNitro);
        Assert.False(car.GetComponent<VehicleNitro>()!.NOS);
        Hold(Key.N, false);
        Ui.NitroGivenWithAd(); // the video's reward
        Assert.Equal(1, nitro.totalNitroNum);
        Assert.Equal("1", Ui.totalNitroNumText.text);
        Assert.Equal(1, SaveData.Instance.totalNitroLim);
    }

    [Fact]
    public void Driving_burns_fuel_on_the_gauge_and_a_dry_tank_stops_play_for_a_refill_after_which_the_car_drives_on()
    {
        // A second car with a controller, used as the control: it must still be full after the
        // first has been driven.
        var parked = EngineObject.FindObjectsOfType<CarScript>().First(c => c != StartCar && c.car is not null).car!;
        var car = DriveUpTo(12f);
        var engine = car.car!;
        g.Seconds(3);
        Assert.True(engine.fuelTank < 1f, "the driven car burns fuel");
        Assert.Equal(RushCity.Game.TorvikMoto_Pro.TorvikBikeControllerPro.FuelText(engine.fuelTank), Ui.fuelFillerVehicle!.text);
        Assert.Equal(engine.fuelTank, Ui.fuelFiller!.fillAmount, 3);
        Assert.Equal(1f, parked.fuelTank);

        // The tank is a fraction with 1 as full, so this remainder is gone within the two seconds
        // allowed below.
        engine.fuelTank = 0.0005f;
        Assert.True(g.t.Host.StepUntil(() => Ui.fuelRefillPanel!.activeSelf, 2), "no refill panel");
        Hold(Key.W, false);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Ui.fuelIsRefilling);
        // The fuel is back while the panel is still up and time stands still; Enter below only
        // closes the panel and restarts the clock.
        Assert.Equal(1f, engine.fuelTank);
        Assert.Equal(1f, engine.fuelInput);

        g.Tap(Key.Enter);
        Assert.False(Ui.fuelRefillPanel!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // Brings the car almost to rest first, so the 10 m checked at the end must come from the
        // engine and not from speed left over from before the refill.
        Hold(Key.S, true);
        for (var i = 0; i < 40 && engine.speed > 1f; i++) g.Seconds(0.25);
        Hold(Key.S, false);
        var from = car.transform.position;
        Hold(Key.W, true);
        g.Seconds(3);
        Hold(Key.W, false);
        Assert.True(Vector3.Distance(from, car.transform.position) > 10f, "the car drives on after the refill");
    }

    /// <summary>
    /// The car vanishes 0.2 s into the walk out. The death has to stop the clock and also clear the
    /// sequence flag.
    /// </summary>
    [Fact]
    public void A_car_destroyed_early_in_the_walk_out_kills_the_player()
    {
        var car = StartCar;
        g.Tap(Key.F);
        g.Seconds(3.6);
        g.Tap(Key.F);
        g.Seconds(0.2);
        EngineObject.Destroy(car.gameObject);
        g.Seconds(0.5);
        Assert.True(Ui.wastedPanel!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(P.isVehicleSequenceRunning);
    }
}
