/*
 * Runs a whole offline game and checks how the player gets into and out of cars and a tank, how
 * triggers decide which vehicle is in reach, and how a vehicle put down by code gets room. The
 * entry tests use Near to fill nearestCar, which SitInCar acts on and may replace with another
 * car. Tests then step game time and read the outcome from P, Ui and the vehicle. Waits within a
 * test add up, so changing one shifts every later check in a timed sequence.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Game.TorvikMoto_Pro;
using TorvikMoto_Pro;

namespace RushCity.Tests.Game;

/// <summary>Jacking, the traffic swap, the instant entry, the tank, the exit-button rule and the proximity rules.</summary>
public class VehicleKindsTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case gets its own game and
    /// Dispose ends it.
    /// </summary>
    readonly GameplayGame g;

    public VehicleKindsTests()
    {
        g = new GameplayGame(online: false);
        g.PastLoading();
    }

    public void Dispose() => g.Dispose();

    PlayerController_JQ P => g.Player;
    UIManager Ui => g.Ui;
    /// <summary>
    /// The mode is read from which objects are active. The camera of the other mode must be off
    /// too, so a half-finished switch counts as neither InCar nor OnFoot.
    /// </summary>
    bool InCar => P.CvkControl!.activeSelf && P.CvkCamera!.activeSelf && !P.shootingCameraObj!.activeSelf;
    bool OnFoot => P.shootingPlayer_GO!.activeSelf && P.shootingCameraObj!.activeSelf && !P.CvkControl!.activeSelf && !P.tankControlls!.activeSelf;

    /// <summary>A vehicle parked on open road ahead of the start, made the one in reach.</summary>
    CarScript Near(CarScript car)
    {
        // Written directly, with no trigger contact, so a test can board a car parked 20 m away
        // without walking to it.
        P.nearestCar = car;
        return car;
    }

    /// <summary>
    /// The 3.4 m to the right keeps the spot off the player's own line, whatever the distance
    /// ahead.
    /// </summary>
    Vector3 Ahead(float metres) => P.shootingPlayer_GO!.transform.position + P.shootingPlayer_GO.transform.forward * metres + P.shootingPlayer_GO.transform.right * 3.4f;

    CarScript Parked(int index, float ahead = 20f) => DrivableVehicles.ParkCar(index, Ahead(ahead), P.shootingPlayer_GO!.transform.rotation);

    [Fact]
    public void Jacking_pulls_the_driver_out_and_reaches_car_mode_at_five_seconds()
    {
        var car = Near(Parked(0));
        var driver = DrivableVehicles.AddTrafficDriver(car);
        // Gives the jacking an AI to switch off; the check at 0.6 s reads this same component.
        var ai = car.gameObject.AddComponent<CvkAIController>();
        g.Frames(1);
        var dummy = car.DummyCharacterForSittingInCar!;

        P.SitInCarOnBtnClick();
        Assert.Equal(GameTags.Player, car.bodyCollider!.tag);
        Assert.Equal(PlayerController_JQ.LeftVehicleDrag, car.body!.drag);
        // The waits run to 0.4, 0.6, 1.1, 2.0, 4.1, 4.6 and 5.1 s of game time. Each pair of
        // checks brackets a step: the sitting dummy is still hidden at 0.4 and shown at 0.6, when
        // the walking player is gone.
        g.Seconds(0.4);
        Assert.False(dummy.activeSelf);
        Assert.True(P.shootingPlayer_GO!.activeSelf);
        g.Seconds(0.2); // 0.6
        Assert.True(dummy.activeSelf);
        Assert.False(P.shootingPlayer_GO.activeSelf);
        Assert.False(ai.enabled);
        Assert.True(dummy.GetComponent<Animator>()!.GetBool("isJackingCar"));
        g.Seconds(0.5); // 1.1
        Assert.True(driver.GetComponent<Animator>()!.GetBool("isJackCar"));

        // Paused at 2 s: the pull-out waits for game time.
        g.Seconds(0.9); // 2.0
        g.PausedSeconds(4);
        Time.timeScale = 1f;
        // Brings game time to 4.1 s, because the four paused seconds do not count. If they did,
        // the sequence would stand at 8.1 s and the player would already be in car mode, failing
        // the check at 4.6 s.
        g.Seconds(2.1); // 4.1
        Assert.False(dummy.activeSelf);
        Assert.True(car.DummyCharacterDriver!.activeSelf);
        Assert.Same(car.transform, driver.transform.parent);
        g.Seconds(0.5); // 4.6
        // Between 4.1 and 4.6 s the driver is let go from the car. Until then he is its child and
        // would be carried along with it.
        Assert.Null(driver.transform.parent);
        Assert.Null(car.transform.parent);
        Assert.False(InCar);
        g.Seconds(0.5); // 5.1
        Assert.True(InCar);
        Assert.True(car.isPlayerDriving);
        Assert.False(P.isVehicleSequenceRunning);
        g.Seconds(10);
        // The pulled-out driver is cleaned up some time in the ten seconds after car mode begins,
        // so he must not be relied on after that.
        Assert.False(driver.Exists());
    }

    [Fact]
    public void A_traffic_car_is_swapped_for_its_drivable_twin_in_the_same_frame()
    {
        var traffic = Near(Parked(3));
        // With the animation flag off the entry skips the jacking sequence, which is what lets the
        // swap be checked with no frame stepped.
        traffic.isEnterExitAnimation = false;
        traffic.isTrafficVehicle = true;
        // The template builds its car at the world origin. The later distance check therefore
        // shows that the swap moved the twin to where the traffic car stood.
        traffic.trafficVehicleCVK = new Template("TwinMuscle", () => DrivableVehicles.ParkCar(3, Vector3.Zero, Quaternion.Identity).gameObject);
        var at = traffic.transform.position;

        P.SitInCar();
        // Must be read again after SitInCar: nearestCar now holds the twin, while the local
        // variable still points at the traffic car.
        var twin = P.nearestCar!;
        Assert.NotSame(traffic, twin);
        Assert.True(InCar);
        Assert.True(twin.isPlayerDriving);
        Assert.False(twin.carEnterTrigger!.activeSelf);
        Assert.Equal(GameTags.Player, twin.bodyCollider!.tag);
        Assert.True(Vector3.Distance(at, twin.transform.position) < 0.5f);
        Assert.Same(twin.car, CarPackage.Current.Scene.activePlayerVehicle);
        g.Frames(1);
        // The replaced car is checked a frame later than the twin, which leaves time for its
        // destruction to take effect.
        Assert.False(traffic.Exists());
    }

    [Fact]
    public void The_instant_entry_takes_one_frame_removes_the_ai_and_the_instant_exit_is_at_once()
    {
        var car = Near(Parked(4));
        car.isEnterExitAnimation = false;
        car.gameObject.AddComponent<CvkAIController>();
        g.Frames(1);
        P.SitInCar();
        Assert.Equal(GameTags.Player, car.bodyCollider!.tag);
        Assert.False(car.carEnterTrigger!.activeSelf);
        g.Frames(2);
        Assert.True(InCar);
        // Here the AI component is gone altogether, whereas the jacking test finds it still
        // present and only disabled.
        Assert.Null(car.GetComponent<CvkAIController>());
        Assert.True(P.pickups!.activeSelf, "vehicle HUD on");

        P.ExitFromCar();
        // No frame is stepped between the exit and these checks, so the whole return to walking
        // has to happen inside the call.
        Assert.True(OnFoot);
        Assert.False(car.isPlayerDriving);
        Assert.False(car.car!.canControl);
        Assert.True(car.carEnterTrigger.activeSelf);
        Assert.False(P.pickups.activeSelf);
    }

    [Fact]
    public void The_tank_is_entered_at_once_drives_turns_fires_and_is_left_a_frame_after_the_press()
    {
        var tank = Near(DrivableVehicles.ParkTank(Ahead(25f), P.shootingPlayer_GO!.transform.rotation));
        var drive = tank.GetComponent<TankDriveController>()!;
        var gun = tank.GetComponent<TankGunController>()!;
        Assert.True(tank.isTank);
        P.SitInCarOnBtnClick();
        g.Frames(2);
        Assert.True(P.tankCamera!.activeSelf && P.tankControlls!.activeSelf && Ui.ExitTankBtn!.activeSelf);
        // The tank has an exit button of its own, and the car's must stay hidden so that only one
        // way out is offered.
        Assert.False(Ui.ExitCarBtn!.activeSelf);
        Assert.False(P.pickups!.activeSelf, "a tank leaves the vehicle HUD as it was");
        Assert.True(drive.canControl && gun.canControl);
        Assert.Equal(PlayerController_JQ.TankDrag, tank.body!.drag);
        Assert.Same(drive, P.tankCamera.GetComponent<TankCamera>()!.currentTank);

        var from = tank.transform.position;
        g.t.Host.Input.SetKey(Key.W, true);
        g.Seconds(3);
        g.t.Host.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(from, tank.transform.position) > 3f, "the tank drives");
        // Held for one frame and released for one, which makes a single press; the count of
        // exactly one shell also catches a gun that fires again on release.
        g.t.Host.Input.SetMouseButton(0, true);
        g.Frames(1);
        g.t.Host.Input.SetMouseButton(0, false);
        g.Frames(1);
        Assert.Equal(1, gun.shellsFired);

        g.Seconds(2);
        Ui.ExitTankBtn.GetComponent<RushCity.Platform.UI.Button>()!.Click();
        // Still in tank mode right after the click. The exit takes effect on the next frame, so
        // code that runs after the click must not assume the player is on foot yet.
        Assert.True(P.tankControlls.activeSelf);
        g.Frames(1);
        Assert.True(OnFoot);
        Assert.False(drive.canControl || gun.canControl);
        Assert.Same(tank.gameObject, P.mostRecentVehicle);
    }

    /// <summary>
    /// Each row gives the speed in km/h, whether the player is driving, and whether the button
    /// should be visible. The rows at 19.5 and 21 close in on the limit from both sides.
    /// </summary>
    public static TheoryData<float, bool, bool> ExitButtonCases => new()
    {
        { 0f, true, true },
        { 19.5f, true, true },
        { 21f, true, false },
        { 60f, true, false },
        { 5f, false, false }, // a car nobody drives leaves the button as it was (hidden)
    };

    [Theory]
    [MemberData(nameof(ExitButtonCases))]
    public void The_exit_button_shows_only_at_twenty_kmh_or_less_in_the_driven_car(float kmh, bool driving, bool shown)
    {
        var car = Near(Parked(1));
        car.isEnterExitAnimation = false;
        if (driving)
        {
            P.SitInCar();
            g.Frames(2);
        }
        else
        {
            // Nobody boards this car, so its controller and body are switched on by hand. The row
            // then depends on the car having no driver, not on a controller that is not running.
            car.car!.enabled = true;
            car.body!.isKinematic = false;
        }
        // Start from the other state, or for a car nobody drives from the state it must keep.
        Ui.ExitCarBtn!.SetActive(driving ? !shown : shown);
        // Divided by 3.6 to get metres per second: 21 km/h becomes about 5.83.
        car.body!.velocity = car.transform.forward * (kmh / 3.6f);
        // One fixed step only, so that drag has hardly any time to slow the car; more steps could
        // carry the 21 km/h row below the limit.
        g.t.Host.StepSeconds(Time.fixedDeltaTime);
        Assert.Equal(shown, Ui.ExitCarBtn.activeSelf);
    }

    // ---------- proximity ----------

    static Collider Trigger(string tag, Transform parent)
    {
        var go = new GameObject(tag);
        // Passing false keeps the local position at zero, so the trigger sits at its parent's
        // origin instead of the world's.
        go.transform.SetParent(parent, false);
        go.tag = tag;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        return box;
    }

    /// <summary>
    /// Holds the descriptor component alone, without body, wheels or colliders, which is enough for
    /// the tests that only read what is stored on it.
    /// </summary>
    BikeScriptZQ Bike()
    {
        var go = new GameObject("Bike");
        return go.AddComponent<BikeScriptZQ>();
    }

    [Fact]
    public void The_last_trigger_entered_wins_between_a_bike_and_a_car()
    {
        var player = P.shootingPlayer_GO!;
        var bike = Bike();
        var bikeLeft = Trigger(GameTags.EnterBikeLeft, bike.transform);
        var car = Parked(0);
        var carTrigger = car.carEnterTrigger!.GetComponent<Collider>()!;

        // The handler is called directly, so the order of contacts is exact and does not hang on
        // physics. The second argument tells whether the player's controller is on.
        VehicleProximity.OnTriggerEntered(player, true, bikeLeft);
        Assert.Same(bike, P.nearestBike);
        Assert.Null(P.nearestCar);
        Assert.True(P.isLeftEnter && !P.isRightEnter);
        Assert.True(Ui.getInBikeButton!.activeSelf);
        Assert.False(Ui.EnterCarBtn!.activeSelf);

        // No exit from the bike's trigger is reported first. Entering the car's trigger must by
        // itself clear the bike, its side flags and its button.
        VehicleProximity.OnTriggerEntered(player, true, carTrigger);
        Assert.Null(P.nearestBike);
        Assert.Same(car, P.nearestCar);
        Assert.False(P.isLeftEnter || P.isRightEnter);
        Assert.False(Ui.getInBikeButton.activeSelf);
        Assert.True(Ui.EnterCarBtn.activeSelf);

        // Leaving another car's trigger keeps this one.
        var other = Parked(1, 35f);
        VehicleProximity.OnTriggerExited(player, other.carEnterTrigger!.GetComponent<Collider>()!);
        Assert.Same(car, P.nearestCar);
        Assert.True(Ui.EnterCarBtn.activeSelf);
        // With the controller off, entering changes nothing but leaving still runs.
        VehicleProximity.OnTriggerEntered(player, false, other.carEnterTrigger.GetComponent<Collider>()!);
        Assert.Same(car, P.nearestCar);
        VehicleProximity.OnTriggerExited(player, carTrigger);
        Assert.Null(P.nearestCar);
        Assert.False(Ui.EnterCarBtn.activeSelf);
    }

    [Fact]
    public void Only_the_player_counts_and_a_marker_touched_is_removed()
    {
        // Has no link to the player, so the handler must turn it away even though the car's
        // trigger is a real one.
        var stranger = new GameObject("Walker");
        var car = Parked(0);
        VehicleProximity.OnTriggerEntered(stranger, true, car.carEnterTrigger!.GetComponent<Collider>()!);
        Assert.NotSame(car, P.nearestCar);
        var marker = Trigger(GameTags.InteractionParticle, car.transform);
        VehicleProximity.OnTriggerEntered(P.shootingPlayer_GO!, true, marker);
        g.Frames(1);
        Assert.False(marker.gameObject.Exists());
    }

    [Fact]
    public void Walking_into_a_parked_cars_trigger_shows_the_enter_button()
    {
        var car = Parked(5, 30f);
        var player = P.shootingPlayer_GO!;
        // Moves the player straight onto the entry spot and lets the running game notice the
        // overlap. Unlike the tests above, this one covers the path from physics to the proximity
        // handler.
        player.transform.position = car.CarEnterPostion!.transform.position;
        g.Frames(3);
        Assert.Same(car, P.nearestCar);
        Assert.True(Ui.EnterCarBtn!.activeSelf);
        player.transform.position += player.transform.forward * 15f;
        g.Frames(3);
        Assert.Null(P.nearestCar);
        Assert.False(Ui.EnterCarBtn.activeSelf);
    }

    // ---------- bike descriptor and hold button ----------

    [Fact]
    public void A_bike_records_its_body_colliders_rest_position_two_seconds_after_it_starts()
    {
        // Has no body collider set, so the delayed recording must cope with null and leave the
        // position at zero.
        var plain = Bike();
        var with = Bike();
        with.bikeBodyCollider = new GameObject("BikeBody");
        with.bikeBodyCollider.transform.position = new Vector3(4, 1, 2);
        // 1.9 s and then 2.1 s bracket the recording. Until it has run the stored position reads
        // zero, so earlier code cannot use it as a rest position.
        g.Seconds(1.9);
        Assert.Equal(Vector3.Zero, with.bikeBodyColliderPos);
        g.Seconds(0.2);
        Assert.Equal(new Vector3(4, 1, 2), with.bikeBodyColliderPos);
        Assert.Equal(Vector3.Zero, plain.bikeBodyColliderPos);
    }

    [Fact]
    public void A_hidden_hold_button_reads_released_and_raises_its_up_event()
    {
        var go = new GameObject("Hold");
        var b = go.AddComponent<UiButton_TVQ_Pro>();
        var ups = 0;
        b.onButtonUp.AddListener(() => ups++);
        b.OnPointerDown(new RushCity.Platform.UI.PointerEventData());
        Assert.True(b.isPressed);
        // No pointer-up event is sent. Hiding the button has to do the release by itself, or the
        // control would stay pressed with no finger on it.
        go.SetActive(false);
        Assert.False(b.isPressed);
        Assert.Equal(1, ups);
    }

    [Fact]
    public void The_bike_reads_its_hold_buttons_and_one_hidden_under_the_finger_reads_released()
    {
        var go = new GameObject("Gas");
        var input = new BikeInput { AccelerateButton = go.AddComponent<UiButton_TVQ_Pro>() };
        input.AccelerateButton.OnPointerDown(new RushCity.Platform.UI.PointerEventData());
        // Held takes a key and a button together. No key is pressed here, so the true result comes
        // from the button.
        Assert.True(BikeInput.Held(input.Accelerate, input.AccelerateButton));
        go.SetActive(false);
        Assert.False(BikeInput.Held(input.Accelerate, input.AccelerateButton));
    }

    // ---------- room for a vehicle put down by code ----------

    /// <summary>The world box of a thing's solid colliders.</summary>
    static Bounds Solid(GameObject go)
    {
        // Triggers are left out because the entry trigger reaches beyond the bodywork and would
        // make the box overlap things the vehicle does not touch.
        var parts = go.GetComponentsInChildren<Collider>().Where(c => !c.isTrigger).Select(c => c.bounds).ToList();
        Assert.NotEmpty(parts);
        // Starts from a real part, since an empty box would stretch to take in the world origin.
        // The check above makes sure there is a first part.
        var box = parts[0];
        foreach (var b in parts) box.Encapsulate(b);
        return box;
    }

    [Theory]
    [InlineData("jacked twin")]
    [InlineData("swapped twin")]
    [InlineData("traffic car reset")]
    public void A_vehicle_put_down_by_code_moves_a_fallen_bike_out_of_its_way_and_stands_level(string how)
    {
        var at = Ahead(22f);
        var rot = P.shootingPlayer_GO!.transform.rotation;
        GameObject placed;
        CarScript? vehicle = null;
        if (how == "traffic car reset") vehicle = Parked(2, 22f);
        else
        {
            var traffic = EngineObject.Instantiate(TrafficCars.Templates()[0], at, rot).GetComponent<CarScript>()!;
            // Chooses between two ways in for the same traffic car: the timed jacking, or the
            // instant swap.
            traffic.isEnterExitAnimation = how == "jacked twin";
            vehicle = traffic;
        }
        g.Frames(2);
        // A bike lying on its side where the vehicle stands, as one thrown down in a crash.
        var bike = BikeFactory.Build(BikeKind.Sports, vehicle.transform.position, 0f, "FallenBike");
        // Rolled by 85 degrees, just short of flat, and given the same heading as the vehicle.
        bike.transform.rotation = rot * Quat.Euler(0f, 0f, 85f);
        g.Frames(2);

        if (how == "traffic car reset")
        {
            P.ResetTrafficCarr(vehicle.gameObject);
            g.Seconds(11.2);
            placed = vehicle.gameObject;
        }
        else
        {
            Near(vehicle);
            P.SitInCar();
            // Both ways replace nearestCar inside the call, so the twin can be picked up here,
            // before the jacking has run its five seconds.
            placed = P.nearestCar!.gameObject;
            Assert.NotSame(vehicle.gameObject, placed);
            // The jacking needs more than its five seconds, while the instant swap is done well
            // within one.
            g.Seconds(how == "jacked twin" ? 5.5 : 1);
            Assert.True(InCar, "the twin is driven");
        }
        var (car, fallen) = (Solid(placed), Solid(bike.gameObject));
        Assert.False(car.Intersects(fallen), $"the bike ({fallen}) still lies under the {how} ({car})");
        g.Seconds(1);
        // An up component of 0.98 allows a lean of about 11 degrees; a vehicle resting with one
        // side on the bike would lean more.
        Assert.True(placed.transform.up.Y > 0.98f, $"the {how} stands tilted: up {placed.transform.up}");
        // The log line shows that the room-making code moved something. Without this check,
        // physics pushing the two apart could pass the test as well. The text is therefore part of
        // what the game must keep.
        Assert.Contains(g.t.LogTexts, l => l.StartsWith($"Room for {placed.name}: moved", StringComparison.Ordinal));
    }
}
