/*
 * Drives cars through CarLot and checks the physics by its outcome: times, distances, angles and
 * wheel contact, in ranges wide enough for tuning but too narrow for a broken car. A test usually
 * calls Drive for a set time or DriveUntil for a condition; both set the pedals, which stay as set
 * until the next call. Hooks, settings and the active scene camera are reached through
 * CarPackage.Current, after the lot has been made. CarCameraTests uses the same lot to check the
 * chase camera, the on-screen pedal and the view key.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using Xunit.Abstractions;

namespace RushCity.Tests.Packages;

public class CarTests(ITestOutputHelper output)
{
    [Fact]
    public void A_parked_car_settles_on_its_springs_and_stays_put()
    {
        // Dropped from higher than the lot's usual 0.1 m, so the springs have a real fall to
        // absorb before the car is measured.
        using var lot = new CarLot(at: new Vector3(0, 0.4f, 0));
        lot.Drive(3f);
        var settled = lot.Car.transform.position;
        lot.Drive(5f);
        var moved = Vector3.Distance(settled, lot.Car.transform.position);
        output.WriteLine($"settled at {settled}, moved {moved:F4} m, v {lot.Body.velocity.Length():F4}");
        Assert.True(moved < 0.01f, $"crept {moved} m");
        Assert.True(lot.Body.velocity.Length() < 0.02f);
        Assert.True(lot.Body.angularVelocity.Length() < 0.02f);
        Assert.All(lot.Car.wheels, w => Assert.True(w.isGrounded));
        Assert.All(lot.Car.wheels, w => Assert.InRange(w.compression, 0.1f, 0.7f));
    }

    [Fact]
    public void Full_throttle_reaches_100_in_a_few_seconds_and_tops_out_near_200()
    {
        using var lot = new CarLot();
        lot.Drive(1f);
        // Counted in steps of 0.02 s. If 100 is never reached the result is about 15, which fails
        // the range below.
        var to100 = lot.DriveUntil(() => lot.Car.speed >= 100f, 15f, throttle: 1f);
        output.WriteLine($"0-100 km/h in {to100:F2} s");
        Assert.InRange(to100, 3f, 8f);
        lot.Drive(25f, throttle: 1f);
        output.WriteLine($"top speed {lot.Car.speed:F1} km/h in gear {lot.Car.currentGear + 1}, {lot.Car.engineRPM:F0} rpm");
        Assert.InRange(lot.Car.speed, 185f, 205f);
        // Gears count from 0, so 3 is the fourth.
        Assert.True(lot.Car.currentGear >= 3, "the gearbox should have shifted up");
        Assert.InRange(MathF.Abs(lot.Car.transform.position.X), 0f, 2f); // straight on a straight road
    }

    [Fact]
    public void Braking_from_100_stops_within_a_plausible_distance()
    {
        using var lot = new CarLot();
        lot.DriveUntil(() => lot.Car.speed >= 100f, 15f, throttle: 1f);
        var from = lot.Car.transform.position;
        var took = lot.DriveUntil(() => lot.Car.speed < 0.5f, 10f, brake: 1f);
        var distance = Vector3.Distance(from, lot.Car.transform.position);
        output.WriteLine($"stopped in {distance:F1} m, {took:F2} s");
        // 100 km/h is 27.8 m/s, so 25 m means slowing at about 15 m/s² and 55 m at about 7.
        Assert.InRange(distance, 25f, 55f);
        // Held on the brake it stays stopped rather than reversing at once.
        Assert.True(lot.Car.forwardSpeed > -3f);
    }

    [Fact]
    public void A_turn_at_speed_holds_the_road()
    {
        using var lot = new CarLot();
        lot.DriveUntil(() => lot.Car.speed >= 80f, 15f, throttle: 1f);
        var heading0 = lot.Car.transform.eulerAngles.Y;
        // Half throttle and full lock, held for the 150 frames below, which are 3 seconds.
        lot.Car.SetInputs(0.5f, 0f, 1f, 0f);
        var maxRoll = 0f;
        var maxSlide = 0f;
        for (var i = 0; i < 150; i++)
        {
            lot.T.Frames(1);
            var e = lot.Car.transform.eulerAngles;
            // DeltaAngle brings the roll to the short way round, so an angle read as 358 counts as
            // 2 degrees and not as a car turned over.
            maxRoll = MathF.Max(maxRoll, MathF.Abs(Mathx.DeltaAngle(0f, e.Z)));
            var local = lot.Car.transform.InverseTransformDirection(lot.Body.velocity);
            // The angle between the nose and the way the car moves: 1 m/s sideways with 10 m/s
            // forwards is about 5.7 degrees.
            maxSlide = MathF.Max(maxSlide, MathF.Abs(MathF.Atan2(local.X, local.Z)) * 180f / MathF.PI);
        }
        // Also the short way round: a turn of 200 degrees would read as 160.
        var turned = MathF.Abs(Mathx.DeltaAngle(heading0, lot.Car.transform.eulerAngles.Y));
        output.WriteLine($"turned {turned:F0} deg, max roll {maxRoll:F1}, max slide {maxSlide:F1}, speed {lot.Car.speed:F0}");
        Assert.True(turned > 45f, "the car should turn");
        Assert.True(maxRoll < 12f, $"rolled {maxRoll}");
        Assert.True(maxSlide < 12f, $"slid {maxSlide}");
        Assert.All(lot.Car.wheels, w => Assert.True(w.isGrounded));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(true, 2f)] // the drift preset
    public void The_hand_brake_lets_the_rear_slide(bool handbrake, float preset)
    {
        using var lot = new CarLot();
        // A preset of 0 selects nothing and leaves the behaviour as it is. Other values are cast
        // to the whole number SelectBehavior takes.
        if (preset > 0f) CarPackage.Current.Settings.SelectBehavior((int)preset);
        lot.DriveUntil(() => lot.Car.speed >= 70f, 15f, throttle: 1f);
        // Every case first turns in for 0.4 s off the throttle, so the runs differ only in the
        // hand brake, and in the preset if there is one.
        lot.Drive(0.4f, steer: 1f);
        var maxSlide = 0f;
        lot.Car.SetInputs(0f, 0f, 1f, handbrake ? 1f : 0f);
        for (var i = 0; i < 60; i++)
        {
            lot.T.Frames(1);
            // Wheel 2 is on the rear axle. The largest sideways speed over 60 frames, 1.2 s, is
            // kept, since a slide may catch again before the end.
            maxSlide = MathF.Max(maxSlide, MathF.Abs(lot.Car.wheels[2].sidewaysSlip));
        }
        output.WriteLine($"hand brake {handbrake}, preset {preset}: rear slide up to {maxSlide:F2} m/s");
        // The same 2.5 m/s divides the cases: with the hand brake the rear must go beyond it,
        // without it must stay below.
        if (handbrake)
        {
            Assert.True(maxSlide > 2.5f, $"rear slid only {maxSlide} m/s");
            // A drift, not a pirouette: the nose stays within a drift's angle of the way the car goes.
            var local = lot.Car.transform.InverseTransformDirection(lot.Body.velocity);
            Assert.True(local.Z > 0f, "the car should still be going forwards");
            Assert.InRange(MathF.Abs(MathF.Atan2(local.X, local.Z)) * 180f / MathF.PI, 0f, 50f);
        }
        else Assert.True(maxSlide < 2.5f, $"rear slid {maxSlide} m/s without the hand brake");
        Assert.All(lot.Car.wheels, w => Assert.True(w.isGrounded));
    }

    [Fact]
    public void Drives_over_triangle_mesh_ground_and_up_a_kerb()
    {
        using var lot = new CarLot();
        // A road of triangles with a 12 cm kerb across it, as the city lays its streets.
        var road = new GameObject("Road") { layer = 0 };
        // The lot's ground has its top at height 0, so 1 cm of lift puts the triangles above it
        // and the wheels meet the mesh first. The road covers world z 40 to 100.
        road.transform.position = new Vector3(0, 0.01f, 60);
        var mesh = road.AddComponent<MeshCollider>();
        // Corners first, then indexes in threes: two triangles each for the flat road, the slope
        // and the raised part. The kerb is a slope 0.3 m long and 0.12 m high, at world z 80 to
        // 80.3.
        mesh.SetMesh(
            [new(-6, 0, -20), new(6, 0, -20), new(6, 0, 20), new(-6, 0, 20), new(-6, 0.12f, 20.3f), new(6, 0.12f, 20.3f), new(6, 0.12f, 40), new(-6, 0.12f, 40)],
            [0, 3, 2, 0, 2, 1, 3, 4, 5, 3, 5, 2, 4, 7, 6, 4, 6, 5]);
        lot.Drive(1f);
        // z 90 is about 10 m past the kerb and still 10 m short of the end of the mesh.
        lot.DriveUntil(() => lot.Car.transform.position.Z > 90f, 15f, throttle: 0.6f);
        var p = lot.Car.transform.position;
        Assert.True(p.Z > 90f, $"stopped at {p}");
        Assert.InRange(p.X, -2f, 2f);
        // 0.98 allows a tilt of about 11 degrees.
        Assert.True(Vector3.Dot(lot.Car.transform.up, Vector3.UnitY) > 0.98f, "it should stay level over the kerb");
    }

    [Fact]
    public void A_car_on_its_roof_rests_without_upsetting_the_solver()
    {
        // Rolled over and dropped from 2 m, then given full throttle and lock, so the drive code
        // runs while no wheel has anything to push against.
        using var lot = new CarLot(at: new Vector3(0, 2f, 0), rotation: Quat.Euler(0, 0, 180));
        lot.Drive(5f, throttle: 1f, steer: 1f);
        var p = lot.Car.transform.position;
        output.WriteLine($"on its roof at {p}, v {lot.Body.velocity.Length():F3}");
        // A solver that blows up gives NaN or infinity, so this is checked before the position is
        // compared with a range.
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.InRange(p.Y, -0.5f, 3f);
        Assert.True(lot.Body.velocity.Length() < 0.5f);
        Assert.All(lot.Car.wheels, w => Assert.False(w.isGrounded));
    }

    [Fact]
    public void A_switched_off_car_stays_on_its_wheels_where_it_stopped_and_drives_again_when_switched_on()
    {
        using var lot = new CarLot();
        lot.Drive(2f, throttle: 1f);
        // Neither pedal is pressed here, so the car coasts for 4 s before it is braked to a stop.
        lot.Drive(4f, brake: 0f);
        lot.DriveUntil(() => lot.Car.speed < 0.3f, 6f, brake: 1f);
        var stopped = lot.Car.transform.position;
        lot.Car.enabled = false;
        lot.T.Seconds(2);
        Assert.True(Vector3.Distance(stopped, lot.Car.transform.position) < 0.3f);
        // Within 2 cm of its height, so it has not sunk onto its body while the component is off.
        Assert.InRange(lot.Car.transform.position.Y, stopped.Y - 0.02f, stopped.Y + 0.02f);
        lot.Car.enabled = true;
        // Checked before any frame runs: switching the component on must free the body at once.
        Assert.False(lot.Body.isKinematic);
        lot.Drive(2f, throttle: 1f);
        Assert.True(lot.Car.speed > 20f);

        // Parked as it is built: held from the start, and taken by switching it on.
        var parked = CvkCarSetup.Create("Parked", new CvkCarShape());
        parked.transform.position = new Vector3(8, 0, 0);
        // Parked before the first physics step and 8 m to the side of the other car. Its height
        // must therefore still be 0 to three places a second later, with no settling on its
        // springs.
        parked.Park();
        lot.T.Seconds(1);
        Assert.True(parked.rigid!.isKinematic);
        Assert.Equal(0f, parked.transform.position.Y, 3);
        parked.enabled = true;
        // CarLot does this for its own car only. Drive works on that car too, so this one gets its
        // inputs directly.
        parked.canControl = true;
        parked.SetInputs(1f, 0f, 0f, 0f);
        lot.T.Seconds(2);
        Assert.True(parked.speed > 20f);
    }

    [Fact]
    public void Reverse_comes_after_stopping_and_is_capped()
    {
        using var lot = new CarLot();
        lot.Drive(1f);
        // From a standstill, a brake held down becomes the pedal for reversing.
        lot.Drive(8f, brake: 1f);
        output.WriteLine($"reversing at {lot.Car.forwardSpeed:F1} km/h");
        Assert.Equal(-1, lot.Car.direction);
        // forwardSpeed is negative going backwards. It may overshoot the limit by 2 km/h, but must
        // reach at least 15.
        Assert.InRange(lot.Car.forwardSpeed, -lot.Car.maxReverseSpeed - 2f, -15f);
        // The throttle has to stop the backward roll before the direction can change, hence up to
        // 6 s.
        lot.DriveUntil(() => lot.Car.direction == 1, 6f, throttle: 1f);
        Assert.Equal(1, lot.Car.direction);
    }

    [Fact]
    public void A_crash_reaches_the_collision_hook_and_the_car_survives_it()
    {
        using var lot = new CarLot();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0, 1, 60);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 2, 1);
        var hits = new List<string>();
        CarPackage.Current.Hooks.collision = (car, c) => hits.Add(c.collider?.name ?? "?");
        // Ends at the first collision with anything. If there is none in 12 s the list is empty
        // and the next check fails.
        lot.DriveUntil(() => hits.Count > 0, 12f, throttle: 1f);
        Assert.Contains("Wall", hits);
        // Called without pedals, so the car is left to come to rest by itself.
        lot.Drive(3f);
        var p = lot.Car.transform.position;
        Assert.True(p.Z < 60f, "the wall stops the car");
        Assert.True(float.IsFinite(p.Y) && lot.Body.velocity.Length() < 5f);
    }

    [Fact]
    public void No_fuel_cuts_the_engine_and_the_hooks_are_called()
    {
        using var lot = new CarLot();
        var steps = 0;
        var fuelSteps = 0;
        CarPackage.Current.Hooks.afterSpeed = c => steps++;
        lot.Drive(1f, throttle: 1f);
        // One second is 50 physics steps of 0.02 s; 45 leaves a little slack for a hook called
        // once a step.
        Assert.True(steps >= 45, $"after-speed hook ran {steps} times");
        Assert.True(lot.Car.fuelTank < 1f, "the driven car burns fuel");

        // Sets the fuel input to 0 again at each fuel step, in place of whatever the car would
        // have set.
        CarPackage.Current.Hooks.fuelStep = c => { fuelSteps++; c.fuelInput = 0f; };
        lot.Drive(0.5f, throttle: 1f);
        Assert.True(fuelSteps > 0);
        // Read half a second after the hook went in, so the speed gained before the cut is already
        // behind it.
        var speed = lot.Car.speed;
        lot.Drive(3f, throttle: 1f);
        Assert.True(lot.Car.speed < speed, "with the fuel input at 0 the car only coasts");
        // SetInputs still asks for full throttle, so the 0 comes from the missing fuel.
        Assert.Equal(0f, lot.Car.throttleInput);
    }
}

public class CarCameraTests
{
    /// <summary>
    /// Makes a chase rig and registers it as the scene's active camera, which is where
    /// RegisterPlayerVehicle and a car's CvkCameraConfig find it. Neither is handed the rig
    /// directly.
    /// </summary>
    static CvkCarCamera Rig(CarLot lot, out Camera cam)
    {
        var chase = CvkCarCamera.CreateRig();
        cam = chase.actualCamera!;
        CarPackage.Current.Scene.activePlayerCamera = chase;
        return chase;
    }

    [Fact]
    public void Registering_the_player_car_points_a_live_camera_at_it_and_the_keys_drive_it()
    {
        using var lot = new CarLot();
        var chase = Rig(lot, out _);
        chase.gameObject.SetActive(false);
        CarPackage.Current.Scene.RegisterPlayerVehicle(lot.Car);
        Assert.Same(lot.Car, CarPackage.Current.Scene.activePlayerVehicle);
        Assert.Null(chase.playerCar); // a camera that is off is left alone
        chase.gameObject.SetActive(true);
        // Registered a second time, now with the camera on, since the first call passed it by.
        CarPackage.Current.Scene.RegisterPlayerVehicle(lot.Car);
        Assert.Same(lot.Car, chase.playerCar);

        // The on-screen pedal drives like W; C changes the view while the car takes input.
        lot.Car.ClearInputs();
        InputActions.Find(CvkActions.Throttle)!.OnScreen("Pedal"); // the game names its buttons
        VirtualButtons.SetButtonDown("Pedal");
        // Steps the host directly, because Drive would call SetInputs and hide whether the pedal
        // works. The button stays down until it is released.
        lot.T.Seconds(2);
        VirtualButtons.SetButtonUp("Pedal");
        Assert.True(lot.Car.speed > 20f);
        // Held over exactly one frame, so the view moves on by one mode and no more.
        lot.T.Host.Engine.Input.SetKey(Key.C, true);
        lot.T.Frames(1);
        lot.T.Host.Engine.Input.SetKey(Key.C, false);
        Assert.Equal(CvkCameraMode.TOP, chase.cameraMode);

        // A car's own camera settings reach the scene's car camera.
        var config = lot.Car.gameObject.AddComponent<CvkCameraConfig>();
        config.distance = 9f;
        // Pushes the car's distance to the camera through the scene; the test passes no camera to
        // it.
        config.SetCameraSettings();
        Assert.Equal(9f, chase.TPSDistance);
    }

    [Fact]
    public void A_fixed_field_of_view_holds_until_released_then_follows_the_speed_again()
    {
        using var lot = new CarLot();
        var chase = Rig(lot, out var cam);
        chase.SetTarget(lot.Car);
        lot.Drive(4f, throttle: 1f);
        var bySpeed = cam.fieldOfView;
        Assert.InRange(bySpeed, chase.TPSMinimumFOV, chase.TPSMaximumFOV);
        chase.SetFixedFieldOfView(70f);
        // One frame is enough for the fixed value to show. The next second at full throttle proves
        // that speed no longer moves it.
        lot.T.Frames(1);
        Assert.Equal(70f, cam.fieldOfView);
        lot.Drive(1f, throttle: 1f);
        Assert.Equal(70f, cam.fieldOfView);
        chase.ReleaseFixedFieldOfView();
        // The throttle is still down from the last Drive, so the car is at speed while the view
        // eases back.
        lot.T.Seconds(2);
        Assert.InRange(cam.fieldOfView, chase.TPSMinimumFOV, chase.TPSMaximumFOV);
        // 70 could itself lie between the two limits, so the range alone would not prove the
        // release.
        Assert.NotEqual(70f, cam.fieldOfView);
        // The rig keeps the car in view from behind at speed.
        var toCar = lot.Car.transform.position - chase.transform.position;
        // More slack on the far side than on the near one, for a camera that trails at speed.
        Assert.InRange(toCar.Length(), chase.TPSDistance - 1f, chase.TPSDistance + 1.5f);
        // 0.8 keeps the line to the car within about 37 degrees of its heading, so the camera is
        // behind it.
        Assert.True(Vector3.Dot(Vec3.SafeNormalize(toCar), lot.Car.transform.forward) > 0.8f);
    }
}
