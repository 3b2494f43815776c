/*
 * Rides bikes in a headless host and checks what the controller, engine sound, skid marks,
 * cameras, HUD and rider do in response. BikeLot is the shared rig: it builds a flat ground, one
 * bike to ride and, on request, parked bikes and a HUD, runs two frames and then starts the ridden
 * bike. Tests steer it through Hold and RideTo, which set keys in the host's input, and time
 * passes when they step frames, seconds or until a condition. Afterwards they read the
 * controller's public state. The skid-mark tests use a bare host instead, and the text and angle
 * tests call static methods directly. A lot owns its host, so it has to be disposed, which the
 * tests do with using declarations.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>A bike on a big flat lot in the headless host.</summary>
sealed class BikeLot : IDisposable
{
    public readonly TestHost H = new();
    /// <summary>
    /// Filled by the scene callback in the constructor, so it can be used once the constructor
    /// returns. A configure action must work on the bike it is handed, because this field is not
    /// assigned until Build has returned.
    /// </summary>
    public TorvikBikeControllerPro Bike = null!;
    public readonly List<TorvikBikeControllerPro> Parked = new();
    /// <summary>
    /// Stays null unless the lot was built with hud: true, so tests that read it must ask for the
    /// HUD.
    /// </summary>
    public UIManager? Ui;

    /// <summary>
    /// configure runs after the desktop keys are bound and before StartBike, so it can undo the
    /// binding or plant a setting before the bike is started. With start: false the bike is left as
    /// built, standing on its wheels and switched off.
    /// </summary>
    public BikeLot(BikeKind kind = BikeKind.Sports, Action<TorvikBikeControllerPro>? configure = null, bool start = true, bool hud = false, int parked = 0)
    {
        H.Scene("BikeLot", _ =>
        {
            var ground = new GameObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vector3(2000f, 1f, 2000f);
            // The box is 1 m thick, so a centre at -0.5 puts its top face at y = 0, the height at
            // which the bikes are built.
            box.center = new Vector3(0f, -0.5f, 0f);
            Bike = BikeFactory.Build(kind, Vector3.Zero, 0f, configure: b => { b.bikeInput.BindDesktopKeys(); configure?.Invoke(b); });
            // Rows of five to the left of the ridden bike, each one turned 10 degrees further than
            // the one before. For i = 9 that gives x = -6 - 4 × 3 = -18, z = 1 × 4 = 4 and 90
            // degrees; i / 5 is an integer division and picks the row. No configure action is
            // passed here, so this lot binds no keys for them.
            for (int i = 0; i < parked; i++)
                Parked.Add(BikeFactory.Build((BikeKind)(i % 3), new Vector3(-6f - i % 5 * 3f, 0f, i / 5 * 4f), 10f * i, "Parked" + i));
            if (hud) Ui = BikeRideHud.Build(Bike).ui;
        });
        // The frames come before StartBike, so the bike has been built and has lived through its
        // first updates by the time it is switched on.
        H.Frames(2);
        if (start) Bike.StartBike();
    }

    /// <summary>
    /// A key stays down until it is released by a second call with false. Several keys can be held
    /// together, which burnouts and hand-brake slides depend on.
    /// </summary>
    public void Hold(Key k, bool down = true) => H.Host.Input.SetKey(k, down);
    /// <summary>
    /// Speed along the bike's own forward axis: positive ahead, negative in reverse, whatever way
    /// the bike faces in the world.
    /// </summary>
    public float Vz => Bike.localBikeVelocity.Z;

    /// <summary>
    /// Holds the throttle until the speed is reached or the time runs out, and ignores which of the
    /// two happened. A test that depends on the speed must check it itself. W is released at the
    /// end, so a test that wants to keep driving has to press it again.
    /// </summary>
    public void RideTo(float vz, double maxSeconds = 20)
    {
        Hold(Key.W);
        H.Host.StepUntil(() => Vz >= vz, maxSeconds);
        Hold(Key.W, false);
    }

    public void Dispose() => H.Dispose();
}

public class BikeRideTests
{
    [Theory]
    [InlineData(BikeKind.Sports)]
    [InlineData(BikeKind.Cruiser)]
    [InlineData(BikeKind.Dirt)]
    public void A_parked_bike_settles_at_its_rest_compression_and_stays(BikeKind kind)
    {
        using var lot = new BikeLot(kind, start: false);
        lot.H.Seconds(4);
        var b = lot.Bike;
        // The expected compression is worked out from this bike's own suspension and gravity, so
        // the same check serves the three kinds without a number for each.
        float rest = b.bikeSuspension.RestCompression(b.bikeSettings.gravity);
        Assert.True(b.frontWheelIsGrounded && b.rearWheelIsGrounded);
        Assert.InRange(b.compression_Total, rest - 0.02f, rest + 0.02f);
        // The position is taken after four seconds of settling and compared three seconds later,
        // so a slow creep shows up even when the suspension reads correctly.
        var at = b.transform.position;
        lot.H.Seconds(3);
        Assert.True(Vector3.Distance(at, b.transform.position) < 0.01f, $"moved to {b.transform.position}");
        Assert.False(b.canAccelerate); // parked bikes stay switched off
        Assert.True(b.parkedAtRest && b.bikeReferences.BikeRb!.IsSleeping()); // settled, it sleeps
    }

    /// <summary>The body's rotation is locked, so its capsule has to be turned with the frame: ridden round a
    /// bend and parked across the street, the capsule lies along the bike, not along the world's z.</summary>
    [Fact]
    public void The_body_capsule_lies_along_the_bike_whichever_way_it_faces()
    {
        // Ten parked bikes are needed to have one at index 9, the first that stands at 90 degrees.
        using var lot = new BikeLot(parked: 10);
        static void AlongBike(TorvikBikeControllerPro b)
        {
            var capsule = (CapsuleCollider)b.bikeReferences.collider!;
            var size = capsule.bounds.size;
            var f = b.bikeReferences.Rotator!.forward;
            // Bounds are aligned to the world, so a capsule's extent on an axis is its shaft
            // projected on that axis plus one diameter. With height 2 and radius 0.3 the shaft is
            // 1.4 and d is 0.6: facing z the bounds are 0.6 by 2, facing x they are 2 by 0.6. A
            // capsule left along z fails in the second case.
            float shaft = capsule.height - 2f * capsule.radius, d = 2f * capsule.radius;
            Assert.True(MathF.Abs(size.X - (MathF.Abs(f.X) * shaft + d)) < 0.05f && MathF.Abs(size.Z - (MathF.Abs(f.Z) * shaft + d)) < 0.05f,
                $"{b.name}: forward {f}, bounds {size}");
        }
        lot.H.Frames(2);
        AlongBike(lot.Parked[9]); // parked at 90 degrees
        lot.RideTo(8f);
        lot.Hold(Key.D);
        // A forward X of 0.9 means the bike has turned about 64 degrees away from z, far enough
        // for a capsule that did not follow to miss the 5 cm tolerance.
        lot.H.Host.StepUntil(() => MathF.Abs(lot.Bike.bikeReferences.Rotator!.forward.X) > 0.9f, 15);
        AlongBike(lot.Bike);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(6f)]
    public void A_dropped_bike_lands_once_on_its_wheels_and_settles_level(float height)
    {
        using var lot = new BikeLot(start: false);
        var b = lot.Bike;
        int landed = 0, tookOff = 0;
        b.bikeEvents.OnGrounded += () => landed++;
        b.bikeEvents.OnTakeOff += () => tookOff++;
        lot.H.Seconds(2);
        // Settling from the build height can raise these events too, so the counts start again
        // from zero just before the drop.
        landed = tookOff = 0;
        // The rigid body is lifted while the nose-down tilt goes on the Rotator, because the
        // body's own rotation is locked. Levelling out is therefore checked on the Rotator as
        // well.
        b.bikeReferences.BikeRb!.position += new Vector3(0f, height, 0f);
        b.bikeReferences.Rotator!.rotation = Quat.Euler(25f, 0f, 0f); // nose down in the air
        lot.H.Seconds(4);
        Assert.Equal(1, tookOff);
        Assert.InRange(landed, 1, 2); // a hard landing may bounce once
        float rest = b.bikeSuspension.RestCompression(b.bikeSettings.gravity);
        Assert.InRange(b.compression_Total, rest - 0.02f, rest + 0.02f);
        // A dot product above 0.999 allows a tilt of less than about 2.6 degrees in any direction.
        Assert.True(Vector3.Dot(b.bikeReferences.Rotator.up, Vector3.UnitY) > 0.999f);
        Assert.InRange(b.transform.position.Y, 0.1f, 0.6f);
    }

    [Fact]
    public void Throttle_climbs_through_the_gears_in_order_and_announces_each_change()
    {
        // Close gear limits bring the changes within reach of a short ride: 22 is above the last
        // of them.
        using var lot = new BikeLot(configure: b => b.gearSpeeds = [5, 10, 15, 20]);
        var gears = new List<int>();
        // The handler reads currentGear at the moment of the event, so the expected list also
        // requires the new gear to be set before the event is raised.
        lot.Bike.bikeEvents.OnGearChange += () => gears.Add(lot.Bike.currentGear);
        lot.RideTo(22f);
        Assert.True(lot.Vz >= 22f, $"reached {lot.Vz}");
        Assert.Equal([2, 3, 4], gears);
        Assert.Equal(4, lot.Bike.currentGear);
    }

    [Fact]
    public void Brake_stops_the_bike_then_reverse_holds_the_reverse_top_speed()
    {
        using var lot = new BikeLot();
        lot.RideTo(15f);
        // One key does both jobs: held while rolling ahead it brakes, and held on past standstill
        // it reverses. The flag is therefore read after 0.2 seconds, while the bike is still
        // slowing from 15, and the reverse speed five seconds later.
        lot.Hold(Key.S);
        lot.H.Seconds(0.2);
        Assert.True(lot.Bike.isApplyingBrake);
        lot.H.Seconds(5);
        // The window is lopsided: the bike may exceed its reverse top speed by 0.05 but may fall
        // short of it by 0.2.
        Assert.InRange(lot.Vz, -lot.Bike.bikeSettings.reverseMaxSpeed - 0.05f, -lot.Bike.bikeSettings.reverseMaxSpeed + 0.2f);
    }

    [Fact]
    public void Gear_changes_while_coasting_stay_silent()
    {
        using var lot = new BikeLot(configure: b => b.gearSpeeds = [5, 10, 15, 20]);
        lot.RideTo(12f);
        int events = 0;
        // Subscribed after the ride up to 12, so the upshifts on the way are not counted. Slowing
        // from 12 to below 3 then crosses the limits at 10 and 5, which gives two chances for an
        // unwanted event.
        lot.Bike.bikeEvents.OnGearChange += () => events++;
        lot.Hold(Key.S);
        lot.H.Host.StepUntil(() => lot.Vz < 3f, 5);
        lot.Hold(Key.S, false);
        lot.H.Frames(5);
        Assert.Equal(0, events);
    }

    [Fact]
    public void Engine_pitch_and_volume_follow_throttle_and_speed()
    {
        using var lot = new BikeLot();
        var engine = lot.Bike.bikeAudio.engineSound!;
        Assert.False(engine.mute);
        Assert.Equal(lot.Bike.bikeAudio.minPitch, engine.pitch, 2);
        lot.RideTo(20f);
        // RideTo let go of the throttle, so it is pressed again to hear the engine under load. A
        // second later the volume should be close to 1, and a second after release it should have
        // fallen to its half-volume floor.
        lot.Hold(Key.W);
        lot.H.Seconds(1);
        Assert.True(engine.pitch > 0.8f, $"pitch {engine.pitch}");
        Assert.InRange(engine.volume, 0.99f, 1f);
        lot.Hold(Key.W, false);
        lot.H.Seconds(1);
        Assert.InRange(engine.volume, 0.5f, 0.51f);
        lot.Bike.StopBike();
        Assert.True(engine.mute);
    }

    [Fact]
    public void Burnout_revs_against_the_limiter()
    {
        using var lot = new BikeLot();
        var engine = lot.Bike.bikeAudio.engineSound!;
        lot.Hold(Key.W);
        lot.Hold(Key.S);
        // Two seconds let the revs climb to the limiter before sampling begins, otherwise the low
        // reading would come from the run-up.
        lot.H.Seconds(2);
        float lo = float.MaxValue, hi = 0f, max = lot.Bike.bikeAudio.maxPitch;
        // The pitch saws up and down, so a single reading proves little; the extremes over 60
        // frames show the band. With a maxPitch of 1.5 the top has to lie between 1.43 and 1.47
        // and the bottom between 1.25 and 1.35.
        for (int i = 0; i < 60; i++) { lot.H.Frames(1); lo = MathF.Min(lo, engine.pitch); hi = MathF.Max(hi, engine.pitch); }
        Assert.InRange(hi, max - 0.07f, max - 0.03f); // drops back just short of the limit
        Assert.InRange(lo, max - 0.25f, max - 0.15f);
    }

    [Fact]
    public void Rolling_out_slows_the_bike_without_ever_reversing_it()
    {
        using var lot = new BikeLot();
        lot.RideTo(10f);
        lot.H.Frames(5); // the step under way when the key came up still drove
        float min = float.MaxValue, last = lot.Vz;
        for (int i = 0; i < 60 * 8; i++)
        {
            lot.H.Frames(1);
            // Checked frame by frame, so a short surge cannot hide between two samples; 0.02 is
            // the slack for physics jitter.
            Assert.True(lot.Vz <= last + 0.02f, $"{lot.Vz} after {last}");
            last = lot.Vz;
            min = MathF.Min(min, lot.Vz);
        }
        // The lower bound rules out a roll backwards, the upper one a bike that keeps its speed.
        Assert.InRange(min, 0f, 9f);
    }

    [Fact]
    public void Hand_brake_drifts_to_a_stop_and_its_clamp_keeps_it_from_reversing()
    {
        using var lot = new BikeLot();
        lot.RideTo(12f);
        lot.Hold(Key.Space);
        // Steering together with the hand brake turns the braking into a slide, which is what the
        // rear slip and the skid marks below need.
        lot.Hold(Key.D);
        lot.H.Seconds(0.5);
        Assert.True(lot.Bike.isApplyingHandBrake);
        Assert.True(lot.Bike.TotalSlip_rearWheel > 0.4f);
        Assert.True(lot.Bike.skidmarkController!.MarkIndex > 0, "no skid marks under the slide");
        lot.Hold(Key.D, false);
        lot.H.Seconds(3);
        // At a crawl the clamp |vz / step × 5| lets the brake overshoot a little either way: it shudders, never reverses away.
        Assert.InRange(lot.Vz, -0.5f, 0.5f);
        // Held at a crawl the brake keeps overshooting standstill: the bike shudders a little to and fro.
        int flips = 0;
        float last = lot.Vz;
        for (int i = 0; i < 60; i++)
        {
            lot.H.Frames(1);
            Assert.InRange(lot.Vz, -0.25f, 0.25f);
            // Sign returns 0 at an exact standstill. The second condition leaves out a frame that
            // lands on zero, while the frame that moves off again is counted.
            if (MathF.Sign(lot.Vz) != MathF.Sign(last) && lot.Vz != 0f) flips++;
            last = lot.Vz;
        }
        Assert.True(flips > 10, $"{flips} flips");
    }

    [Fact]
    public void Smooth_stop_runs_once_for_two_calls_and_stops_a_backward_roll_at_once()
    {
        using var lot = new BikeLot();
        lot.RideTo(10f);
        lot.Bike.ApplyDecelerationToStop();
        lot.H.Frames(2);
        Assert.True(lot.Bike.isDecelerating);
        // Called again while the first stop is still running. The flag must be down 2.2 seconds
        // later and the speed near zero, so the repeat may neither prolong the stop nor leave the
        // flag set.
        lot.Bike.ApplyDecelerationToStop();
        lot.H.Seconds(2.2);
        Assert.False(lot.Bike.isDecelerating);
        Assert.InRange(lot.Vz, -0.01f, 0.3f);

        lot.Hold(Key.S);
        lot.H.Host.StepUntil(() => lot.Vz < -2f, 5);
        lot.Hold(Key.S, false);
        // The bike is rolling backwards here, where the stop has to take effect within three
        // frames instead of easing out. Only X and Z are summed below, because the suspension may
        // still move the body up and down.
        lot.Bike.StopBikeOnExit();
        lot.H.Frames(3);
        var v = lot.Bike.bikeReferences.BikeRb!.velocity;
        Assert.InRange(MathF.Abs(v.X) + MathF.Abs(v.Z), 0f, 0.05f);
        Assert.True(lot.Bike.canAccelerate && lot.Bike.canTurn); // the exit stop switches nothing off
    }

    [Theory]
    [InlineData(Key.D, 10f)]
    [InlineData(Key.A, 10f)]
    [InlineData(Key.D, 30f)]
    public void Lean_follows_the_steering_and_the_speed_up_to_the_maximum(Key steer, float speed)
    {
        using var lot = new BikeLot();
        lot.RideTo(speed);
        // The throttle is held so that the speed does not fall away while the lean builds up.
        lot.Hold(Key.W);
        lot.Hold(steer);
        lot.H.Seconds(0.5);
        var b = lot.Bike;
        float s = b.localBikeVelocity.Length();
        // Steering right gives a negative lean angle, left a positive one. The curve is read at
        // the present share of top speed: with a maximum lean of 40 and a curve value of 0.5, D
        // should give -20 and pass between -21.5 and -18.5.
        float expected = b.bikeSettings.maxLeanAngle * b.bikeCurves.LeanCurve.Evaluate(s / b.bikeSettings.maxSpeed) * (steer == Key.D ? -1f : 1f);
        Assert.InRange(b.currentLeanAngle, expected - 1.5f, expected + 1.5f);
        Assert.True(MathF.Abs(b.currentLeanAngle) <= b.bikeSettings.maxLeanAngle);
        Assert.Equal(steer == Key.D ? 1 : -1, b.CurrentSteerInput);
        lot.Hold(steer, false);
        lot.H.Seconds(1);
        Assert.InRange(b.currentLeanAngle, -0.5f, 0.5f);
    }

    static float Pitch(TorvikBikeControllerPro b)
    {
        // Euler angles come back between 0 and 360, so values above 180 are brought down to a
        // signed angle: 340 becomes -20, nose up, while 10 stays 10, nose down. Without this the
        // range checks on a wheelie would fail.
        float x = b.bikeReferences.WheelieTransform!.localEulerAngles.X;
        return x > 180f ? x - 360f : x;
    }

    [Fact]
    public void Wheelie_lifts_the_nose_while_held_and_comes_down_after()
    {
        using var lot = new BikeLot();
        lot.RideTo(12f);
        lot.Hold(Key.W);
        lot.Hold(Key.Q);
        lot.H.Seconds(2);
        Assert.True(lot.Bike.isDoingWheelie);
        Assert.InRange(Pitch(lot.Bike), -lot.Bike.bikeSettings.maxWheelieAngle - 1f, -20f);
        lot.Hold(Key.Q, false);
        lot.H.Seconds(3);
        Assert.False(lot.Bike.isDoingWheelie);
        Assert.InRange(Pitch(lot.Bike), -1f, 1f);
    }

    [Fact]
    public void Stoppie_tips_the_nose_down_then_stops_the_bike_once_per_press()
    {
        using var lot = new BikeLot();
        lot.RideTo(15f);
        lot.Hold(Key.E);
        lot.H.Frames(3);
        Assert.True(lot.Bike.isDoingBackWheelie && lot.Bike.isBackWheelieButtonPressed);
        float peak = 0f;
        // The tip rises and falls again within these two seconds, so the highest pitch is kept
        // from frame to frame instead of being read once at the end.
        for (int i = 0; i < 120; i++) { lot.H.Frames(1); peak = MathF.Max(peak, Pitch(lot.Bike)); }
        Assert.InRange(peak, 9.9f, 12f);
        Assert.False(lot.Bike.isDoingBackWheelie);
        lot.H.Seconds(2.5);
        Assert.InRange(lot.Vz, -0.01f, 1f);
        Assert.True(lot.Bike.isBackWheelieButtonPressed); // held through: no second stoppie
        lot.Hold(Key.E, false);
        lot.H.Frames(2);
        Assert.False(lot.Bike.isBackWheelieButtonPressed);
    }

    [Fact]
    public void A_stoppie_below_speed_10_does_not_start()
    {
        using var lot = new BikeLot();
        lot.RideTo(6f);
        lot.Hold(Key.E);
        lot.H.Frames(10);
        Assert.False(lot.Bike.isDoingBackWheelie);
    }

    [Theory]
    [InlineData(Key.None, 0f)]
    [InlineData(Key.A, -1f)]
    [InlineData(Key.D, 1f)]
    public void Burnout_smokes_the_rear_and_with_steering_spins_in_place(Key steer, float sense)
    {
        using var lot = new BikeLot();
        // The heading is kept before the keys go down, since the spin is judged by the change and
        // not by the final angle.
        float yaw0 = lot.Bike.bikeReferences.Rotator!.eulerAngles.Y;
        lot.Hold(Key.W);
        lot.Hold(Key.S);
        if (steer != Key.None) lot.Hold(steer);
        lot.H.Seconds(2);
        var b = lot.Bike;
        Assert.True(b.isDoingBurnout);
        // Forward slip 1 halves to 0.5; the signed side slip of a left spin pushes it over the smoke line.
        Assert.True(b.TotalSlip_rearWheel >= 0.45f, $"rear slip {b.TotalSlip_rearWheel}");
        // Smoke is expected in the left spin and not in the right spin or the straight burnout,
        // where the slip stays under the smoke line.
        Assert.Equal(sense < 0f, b.tireSmoke_ps!.isPlaying);
        Assert.True(b.localBikeVelocity.Length() < 1f, $"moving at {b.localBikeVelocity}");
        // DeltaAngle gives the signed short way round, so a turn from 0 to 350 counts as -10.
        // Multiplying by sense makes a turn to the wanted side positive: -10 × -1 = 10. The sign
        // holds as long as the bike turns less than half a circle in the two seconds.
        float turned = Mathx.DeltaAngle(yaw0, b.bikeReferences.Rotator.eulerAngles.Y);
        if (sense == 0f) Assert.InRange(turned, -0.5f, 0.5f);
        else Assert.True(turned * sense > 3f, $"turned {turned}");
    }

    [Theory]
    [InlineData(BikeKind.Sports)]
    [InlineData(BikeKind.Cruiser)]
    [InlineData(BikeKind.Dirt)]
    public void Each_bike_rides_200_m_pulls_a_wheelie_and_stops_upright(BikeKind kind)
    {
        using var lot = new BikeLot(kind);
        var b = lot.Bike;
        var start = b.transform.position;
        lot.Hold(Key.W);
        // Here the result of StepUntil is asserted: it is false if the 200 m are not covered
        // within 40 seconds.
        Assert.True(lot.H.Host.StepUntil(() => Vector3.Distance(start, b.transform.position) > 200f, 40));
        lot.Hold(Key.Q);
        lot.H.Seconds(1.5);
        Assert.True(b.isDoingWheelie && Pitch(b) < -10f);
        lot.Hold(Key.Q, false);
        lot.Hold(Key.W, false);
        // A second without keys separates the wheelie from the braking, so the nose has time to
        // come down first.
        lot.H.Seconds(1);
        lot.Hold(Key.S);
        Assert.True(lot.H.Host.StepUntil(() => lot.Vz <= 0.05f, 20));
        // S has to be let go as soon as the bike is at a standstill, because holding it longer
        // would start it in reverse and spoil the final speed check.
        lot.Hold(Key.S, false);
        lot.H.Seconds(1);
        Assert.True(b.frontWheelIsGrounded && b.rearWheelIsGrounded);
        Assert.True(Vector3.Dot(b.bikeReferences.Rotator!.up, Vector3.UnitY) > 0.999f);
        Assert.InRange(MathF.Abs(b.transform.position.X - start.X), 0f, 1f); // straight on: no drift sideways
        Assert.InRange(b.localBikeVelocity.Length(), 0f, 0.3f);
    }

    [Fact]
    public void Keys_move_only_a_bike_that_has_them()
    {
        // This runs after the constructor has bound the keys, so the bike ends up with none. It is
        // started like the others, which leaves the missing keys as the reason it stands still.
        using var lot = new BikeLot(configure: b => b.bikeInput.ClearKeys());
        lot.Hold(Key.W);
        lot.H.Seconds(1);
        Assert.InRange(lot.Vz, -0.05f, 0.05f);
    }
}

public class BikeSettingsTests
{
    [Theory]
    [InlineData("cameras", "it has no cameras")]
    [InlineData("wheelbase", "its wheelbase is 0")]
    [InlineData("lean", "its maximum lean angle is 0")]
    [InlineData("gears", "it has no gear speeds")]
    public void Invalid_settings_are_refused_with_a_clear_message(string fault, string message)
    {
        // The fault is planted from configure, before the lot runs its first frames, so the
        // controller meets it when it checks its settings. start: false keeps StartBike away from
        // a bike that is expected to refuse.
        using var lot = new BikeLot(configure: b =>
        {
            switch (fault)
            {
                case "cameras": b.bikeReferences.cameraController!.cameras.Clear(); break;
                // Putting both wheel parents at the same point makes the distance between the
                // axles zero.
                case "wheelbase": b.bikeReferences.FrontWheelParent!.localPosition = b.bikeReferences.RearWheelParent!.localPosition; break;
                case "lean": b.bikeSettings.maxLeanAngle = 0f; break;
                case "gears": b.gearSpeeds = []; break;
            }
        }, start: false);
        Assert.False(lot.Bike.enabled);
        // Both texts must be in the same log line, so the message has to name the bike it is
        // about.
        Assert.Contains(lot.H.LogTexts, l => l.Contains(message) && l.Contains(lot.Bike.gameObject.name));
    }

    /// <summary>
    /// The rows also fix the format: -1 gives 05, so the sign is dropped, and numbers below ten are
    /// padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(7.6f, "38 Km/h")]
    [InlineData(-1f, "05 Km/h")]
    [InlineData(0f, "00 Km/h")]
    [InlineData(40f, "200 Km/h")]
    public void Speed_text_is_the_forward_speed_times_five(float vz, string text) =>
        Assert.Equal(text, TorvikBikeControllerPro.SpeedText(vz));

    /// <summary>
    /// 0.853 gives 85 whether the percentage is rounded or cut off, so these rows do not settle
    /// which of the two applies.
    /// </summary>
    [Theory]
    [InlineData(0.853f, "85%")]
    [InlineData(0.04f, "04%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "00%")]
    public void Fuel_text_is_a_whole_percent(float tank, string text) =>
        Assert.Equal(text, TorvikBikeControllerPro.FuelText(tank));

    /// <summary>
    /// From 350 to 10 the short way is +20, and the result 370 is not wrapped back. From 10 to 350
    /// it is -20, and half of that lands on 0. In the last row t = 2 still stops at 30, so t is
    /// limited to 1.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 1f, 370f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 30f, 2f, 30f)]
    public void Angle_blend_takes_the_short_way_round(float current, float target, float t, float expected) =>
        Assert.Equal(expected, BikeMath.AngleBlend(current, target, t), 3);
}

public class SkidmarkTests
{
    static SkidmarkController Marks(TestHost h)
    {
        SkidmarkController? c = null;
        h.Scene("Marks", _ => c = new GameObject("Marks").AddComponent<SkidmarkController>());
        // One frame lets the component start up before marks are added.
        h.Frames(1);
        return c!;
    }

    [Fact]
    public void Marks_join_into_strips_skip_close_points_and_break_on_jumps()
    {
        using var h = new TestHost();
        var m = Marks(h);
        // The last argument is the index of the mark to join on to, and -1 begins a new strip. The
        // returned index is passed to the next call, which is how a strip is chained.
        int a = m.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);
        Assert.Equal(a, m.AddSkidMark(new Vector3(0f, 0f, 0.1f), Vector3.UnitY, 1f, a)); // too close: nothing stored
        int b = m.AddSkidMark(new Vector3(0f, 0f, 0.5f), Vector3.UnitY, 1f, a);
        Assert.Equal(a, m.Section(b).LastIndex);
        // The strip's first section takes the second's edges, so the first quad has zero length.
        Assert.Equal(m.Section(b).Posl, m.Section(a).Posl);
        // One metre on from b is too far to join, so the mark is stored but starts a strip of its
        // own, with -1 as its predecessor.
        int c = m.AddSkidMark(new Vector3(0f, 0f, 1.5f), Vector3.UnitY, 1f, b);
        Assert.Equal(-1, m.Section(c).LastIndex);
        Assert.InRange(m.Section(b).Pos.Y, 0.019f, 0.021f); // lifted off the ground
    }

    [Fact]
    public void Marks_are_drawn_only_once_there_are_some()
    {
        using var h = new TestHost();
        var m = Marks(h);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.SetPositionAndRotation(new Vector3(0f, 5f, -10f), Quat.Euler(25f, 0f, 0f));
        h.Frames(1);
        // Makes sure a view was rendered at all; without it the next check would also pass in a
        // frame that drew nothing.
        Assert.NotEqual(0, RenderSystem.Existing(h.Engine)!.List.viewCount);
        Assert.False(Drawn(h, m), "no marks, no triangles");
        int a = m.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);
        m.AddSkidMark(new Vector3(0f, 0f, 0.5f), Vector3.UnitY, 1f, a);
        h.Frames(1);
        Assert.True(Drawn(h, m));
    }

    static bool Drawn(TestHost h, SkidmarkController m)
    {
        // Batches are matched by mesh reference, so another object with similar geometry does not
        // count as the marks.
        foreach (var b in RenderSystem.Existing(h.Engine)!.List.Batches)
            if (ReferenceEquals(b.mesh, m.MarksMesh)) return true;
        return false;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.003f)]
    [InlineData(-0.5f)]
    public void Too_faint_a_mark_ends_the_strip(float opacity)
    {
        using var h = new TestHost();
        var m = Marks(h);
        // The -1 that comes back can be passed straight on as the last index, so the next strong
        // mark begins a fresh strip. MarkIndex staying at 0 shows that nothing was stored.
        Assert.Equal(-1, m.AddSkidMark(Vector3.Zero, Vector3.UnitY, opacity, -1));
        Assert.Equal(0, m.MarkIndex);
    }

    [Fact]
    public void The_ring_wraps_and_the_mesh_keeps_its_size()
    {
        using var h = new TestHost();
        var m = Marks(h);
        int last = -1;
        // Steps of 0.5 m are far enough apart to be stored and close enough to join, so each call
        // uses up one slot and the write index is back at 0 after the last.
        for (int i = 0; i < SkidmarkController.MaxSkidMarks; i++) last = m.AddSkidMark(new Vector3(0f, 0f, i * 0.5f), Vector3.UnitY, 1f, last);
        Assert.Equal(0, m.MarkIndex);
        Assert.Equal(0, m.AddSkidMark(new Vector3(0f, 0f, SkidmarkController.MaxSkidMarks * 0.5f), Vector3.UnitY, 1f, last));
        h.Frames(1);
        // Four vertices and two triangles are set aside for each slot, so the mesh has the same
        // size whether or not the ring has wrapped.
        Assert.Equal(SkidmarkController.MaxSkidMarks * 4, m.MarksMesh!.vertexCount);
        Assert.Equal(SkidmarkController.MaxSkidMarks * 2, m.MarksMesh.triangleCount);
    }
}

public class BikeCameraTests
{
    /// <summary>
    /// The expected angles follow 60 + speed / 4: 40 gives 70, 50 gives 72.5 and 80 gives 80. The
    /// row at exactly 50 shows that the shake has not begun there yet.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f, false)]
    [InlineData(40f, 70f, false)]
    [InlineData(50f, 72.5f, false)]
    [InlineData(80f, 80f, true)]
    public void Field_of_view_widens_with_speed_and_the_camera_shakes_above_50(float speed, float fov, bool shakes)
    {
        using var lot = new BikeLot(start: false);
        var rig = lot.Bike.bikeReferences.cameraController!;
        rig.gameObject.SetActive(true);
        lot.H.Frames(1);
        for (int i = 0; i < 180; i++)
        {
            var rb = lot.Bike.bikeReferences.BikeRb!;
            // Set anew before each frame, since the bike would otherwise slow down while the
            // smoothed field of view catches up over three seconds. The vertical speed is kept so
            // that the suspension goes on working.
            rb.velocity = new Vector3(0f, rb.velocity.Y, speed);
            lot.H.Frames(1);
        }
        Assert.InRange(rig.smoothFOV, fov - 0.6f, fov + 0.6f);
        Assert.Equal(shakes, rig.isShaking);
        var noise = rig.cameraNoise[rig.currentCameraIndex]!;
        if (shakes) Assert.InRange(noise.amplitudeGain, 1.1f, 1.2f);
        else Assert.Equal(0f, noise.amplitudeGain);
    }

    /// <summary>A wall 40 m wide and 6 m high standing across <paramref name="along"/> (bike frame: +z ahead, +x right) <paramref name="at"/> m out.</summary>
    static void WallAt(TorvikBikeControllerPro bike, Vector3 along, float at)
    {
        var wall = new GameObject("Wall");
        var rot = bike.bikeReferences.Rotator!.rotation;
        var dir = Vector3.Transform(along, rot);
        // The wall is 1 m thick along dir, so its centre goes half a metre beyond the wanted
        // distance: at = 2 puts the near face at 2 and the far face at 3. Raising it by 3 m makes
        // it stand from the bike's height up to 6 m above.
        wall.transform.SetPositionAndRotation(bike.transform.position + dir * (at + 0.5f) + new Vector3(0f, 3f, 0f), Quat.LookRotation(dir, Vector3.UnitY));
        wall.AddComponent<BoxCollider>().size = new Vector3(40f, 6f, 1f);
    }

    static void AssertInSight(Vector3 from, Vector3 camera, params Transform[] own)
    {
        var d = camera - from;
        // The ray ends exactly at the camera, so things behind it do not count. Hits are compared
        // by root, which lets any collider belonging to the given objects pass and reports the
        // rest by name.
        foreach (var hit in Physics.RaycastAll(from, d, d.Length()))
            Assert.True(own.Any(o => ReferenceEquals(hit.transform?.root, o.root)), $"{hit.collider?.gameObject.name} stands between the camera at {camera} and {from}");
    }

    [Theory]
    [InlineData(0, 0f, -1f, 2f)] // chase, a wall close behind
    [InlineData(1, 0f, -1f, 1.5f)] // close
    [InlineData(2, 0f, -1f, 3f)] // high
    [InlineData(3, 1f, 0f, 1.5f)] // the side view, a wall on the right
    public void Each_bike_camera_pulls_in_before_a_wall_between_it_and_the_bike(int camera, float x, float z, float at)
    {
        using var lot = new BikeLot(start: false);
        new GameObject("Main Camera").AddComponent<CameraBrain>().gameObject.AddComponent<Camera>();
        var rig = lot.Bike.bikeReferences.cameraController!;
        rig.gameObject.SetActive(true);
        lot.H.Frames(1);
        while (rig.currentCameraIndex != camera) rig.SwitchCamera();
        // The camera gets a second to settle in the open, so that the position kept below is a
        // fair one to compare with.
        lot.H.Seconds(1);
        var live = rig.LiveCamera!;
        var clear = live.statePosition;
        WallAt(lot.Bike, new Vector3(x, 0f, z), at);
        // Just two frames pass after the wall appears, so the camera has to jump in front of it; a
        // slow glide would leave the wall in between.
        lot.H.Frames(2);
        var seat = live.lookAt!.position + live.lookAtOffset;
        AssertInSight(seat, live.statePosition, lot.Bike.transform);
        // Sight alone would not show that the camera moved, so it must also be at least 0.3 m
        // nearer to the seat than it was in the open.
        Assert.True(Vector3.Distance(live.statePosition, seat) < Vector3.Distance(clear, seat) - 0.3f, "pulled in");
    }

    [Fact]
    public void After_a_crash_the_cameras_follow_the_rider_and_still_pull_in_before_a_wall()
    {
        using var lot = new BikeLot(start: false);
        new GameObject("Main Camera").AddComponent<CameraBrain>().gameObject.AddComponent<Camera>();
        var rig = lot.Bike.bikeReferences.cameraController!;
        rig.gameObject.SetActive(true);
        lot.H.Frames(1);
        // The thrown rider lies on the road ahead, a wall close behind it; its own body never pulls the camera in.
        var rider = new GameObject("Ragdoll");
        var hips = new GameObject("Hips");
        // The hips hang under a separate root, as AssertInSight compares roots and thereby treats
        // the whole rider as its own.
        hips.transform.SetParent(rider.transform, false);
        hips.transform.position = lot.Bike.transform.position + new Vector3(0f, 0.3f, 6f);
        hips.AddComponent<SphereCollider>().radius = 0.3f;
        rig.SetCameratarget(hips.transform, hips.transform);
        lot.H.Seconds(1);
        var live = rig.LiveCamera!;
        AssertInSight(hips.transform.position + live.lookAtOffset, live.statePosition, hips.transform);
        var wall = new GameObject("Wall");
        // The wall's centre is 2.5 m behind the hips and it is 1 m thick, so its near face is 2 m
        // from the rider. It stands between the rider and the bike, which is 6 m back.
        wall.transform.position = hips.transform.position + new Vector3(0f, 3f, -2.5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(40f, 6f, 1f);
        lot.H.Frames(2);
        AssertInSight(hips.transform.position + live.lookAtOffset, live.statePosition, hips.transform, lot.Bike.transform);
        Assert.True(live.statePosition.Z > wall.transform.position.Z, "the camera stays on the rider's side of the wall");
    }

    [Fact]
    public void Switching_wraps_round_and_zeroes_the_shake()
    {
        using var lot = new BikeLot(start: false);
        var rig = lot.Bike.bikeReferences.cameraController!;
        rig.gameObject.SetActive(true);
        lot.H.Frames(1);
        Assert.Equal("CameraController__Sports", rig.gameObject.name);
        // As many switches as there are cameras must lead back to the first one, with the others
        // passed on the way switched off again.
        for (int i = 0; i < rig.cameras.Count; i++) rig.SwitchCamera();
        Assert.Equal(0, rig.currentCameraIndex);
        Assert.True(rig.cameras[0].gameObject.activeSelf && !rig.cameras[1].gameObject.activeSelf);
        Assert.False(rig.isShaking);
    }
}

public class BikeHudTests
{
    [Fact]
    public void Fuel_drains_with_speed_on_the_ridden_bike_only_and_the_gauge_follows()
    {
        using var lot = new BikeLot(hud: true, parked: 1);
        var parked = lot.Parked[0];
        // The parked bike is started too, so its full tank at the end cannot be explained by a
        // switched-off engine.
        parked.StartBike();
        // 16 lies above the speed at which the drain is capped, so the rate is already constant
        // when the starting level is read.
        lot.RideTo(16f);
        float start = lot.Bike.fuelTank;
        lot.Hold(Key.W);
        lot.H.Seconds(10);
        // 0.0022 a tank and vz clamped to 15: 0.0033 of a tank a second at speed, a tank in about five minutes.
        Assert.InRange(start - lot.Bike.fuelTank, 0.031f, 0.035f);
        Assert.Equal(TorvikBikeControllerPro.FuelText(lot.Bike.fuelTank), lot.Ui!.fuelFillerVehicle!.text);
        Assert.Equal(lot.Bike.fuelTank, lot.Ui.fuelFiller!.fillAmount, 3);
        Assert.Equal(1f, parked.fuelTank);
    }

    [Fact]
    public void An_empty_tank_cuts_the_throttle_asks_once_for_a_refill_and_a_refill_rides_on()
    {
        using var lot = new BikeLot(hud: true, configure: b => b.fuelTank = 0.002f);
        var asked = new List<TorvikBikeControllerPro>();
        // The callback collects the bike that asks, which shows both how often a refill was
        // requested and for which bike.
        lot.Bike.RefillFuel = asked.Add;
        try
        {
            // The tank may run dry before 8 is reached, so the time limit is kept short and the
            // speed is not checked.
            lot.RideTo(8f, maxSeconds: 3);
            lot.Hold(Key.W);
            lot.H.Seconds(1);
            Assert.False(lot.Bike.canAccelerate);
            Assert.True(lot.Bike.canTurn);
            Assert.Equal([lot.Bike], asked);
            Assert.Equal("00%", lot.Ui!.fuelFillerVehicle!.text);
            float coasting = lot.Vz;
            lot.H.Seconds(1);
            Assert.True(lot.Vz <= coasting);

            // A refill takes two steps: fuel in the tank and the throttle allowed again. W is
            // still held from before, so the bike pulls away without another key press.
            lot.Bike.fuelTank = 1f;
            lot.Bike.canAccelerate = true;
            lot.H.Seconds(1);
            Assert.True(lot.Vz > coasting + 3f);
            Assert.Single(asked);
        }
        finally { lot.Bike.RefillFuel = null; }
    }

    [Fact]
    public void Only_the_ridden_bike_writes_the_speed_text_and_the_exit_button()
    {
        using var lot = new BikeLot(hud: true, parked: 1);
        var parked = lot.Parked[0];
        parked.StartBike();
        lot.RideTo(12f);
        lot.H.Frames(1);
        Assert.Equal(TorvikBikeControllerPro.SpeedText(lot.Vz), lot.Ui!.speedOfVehicleText!.text);
        Assert.False(lot.Ui.exitBikeButton!.activeSelf); // hidden from 5 up
        // A parked bike pushed along and ridden slowly by no one leaves both alone.
        lot.Hold(Key.S);
        lot.H.Seconds(0.4);
        lot.Hold(Key.S, false);
        // 2 is below the speed at which the exit button shows, so a parked bike that wrote to the
        // HUD would change the speed text here.
        parked.bikeReferences.BikeRb!.velocity = new Vector3(0f, 0f, 2f);
        lot.H.Frames(2);
        Assert.Equal(TorvikBikeControllerPro.SpeedText(lot.Vz), lot.Ui.speedOfVehicleText.text);
        // RideTo ends with the throttle released, and the bike then rolls until it is under 5,
        // where the button has to come back.
        lot.RideTo(0.5f);
        lot.H.Host.StepUntil(() => lot.Vz < 4.9f, 10);
        lot.H.Frames(2);
        Assert.True(lot.Ui.exitBikeButton.activeSelf);
    }

    [Fact]
    public void The_needle_climbs_through_each_gear_and_drops_back_at_every_shift()
    {
        using var lot = new BikeLot(hud: true);
        lot.Hold(Key.W);
        var shifts = new List<(float before, float after)>();
        int gear = lot.Bike.currentGear;
        // The inner loop advances step as well, so the 14 seconds cover the frames spent watching
        // a shift.
        for (int step = 0; step < 60 * 14 && shifts.Count < 3; step++)
        {
            lot.H.Frames(1);
            float rpm = lot.Bike.previousRPM;
            if (lot.Bike.currentGear != gear)
            {
                gear = lot.Bike.currentGear;
                // The frame in which the gear changes still carries the revs from before the
                // shift. The lowest value of the next 30 frames is taken as the drop, since the
                // needle needs some frames to fall and then climbs again.
                float before = rpm, low = rpm;
                for (int k = 0; k < 30; k++, step++)
                {
                    lot.H.Frames(1);
                    low = MathF.Min(low, lot.Bike.previousRPM);
                }
                shifts.Add((before, low));
            }
        }
        // Compared with the gear's lower bound, the needle would read full scale from the first shift on.
        Assert.True(shifts.Count >= 3, $"only {shifts.Count} shifts");
        foreach (var (before, after) in shifts)
        {
            Assert.InRange(before, 3500f, 5000f);
            Assert.True(after < before - 500f, $"{before:0} -> {after:0} at a shift");
        }
        // The needle sweeps 27 degrees over 5000 revs, so 2500 would give 13.5. It turns towards
        // negative z, which the Euler angle reports as 360 - 13.5 = 346.5.
        Assert.InRange(lot.Bike.NeedleAngle, 27f * lot.Bike.previousRPM / 5000f - 0.01f, 27f * lot.Bike.previousRPM / 5000f + 0.01f);
        var z = lot.Ui!.speedoMeterNeedle!.transform.localEulerAngles.Z;
        Assert.InRange(z, 360f - lot.Bike.NeedleAngle - 0.05f, 360f - lot.Bike.NeedleAngle + 0.05f);
    }

    [Fact]
    public void Steady_riding_among_parked_bikes_leaves_no_garbage()
    {
        // Without the HUD: a changed number is laid out again by the UI, which is the UI's own cost.
        using var lot = new BikeLot(parked: 3);
        lot.Hold(Key.W);
        lot.Hold(Key.D);
        lot.H.Seconds(3); // past first calls, the text caches and the skid-mark strips starting
        // The parked bikes are updated in these frames too, so an allocation in their idle path
        // fails the test as well.
        Assert.Equal(0, Garbage.Bytes(() => lot.H.Frames(60)));
    }
}

public class RiderTests
{
    [Fact]
    public void A_standing_bike_holds_the_idle_pose_with_no_lean_offsets()
    {
        using var lot = new BikeLot();
        lot.H.Seconds(2);
        // The fields ending in _rig are the targets that move; the others hold the poses they are
        // moved to. The tests compare the two to tell which pose is in use.
        var a = lot.Bike.bikeReferences.BikerAnimationTargets!.GetComponent<BikerAnimationController>()!;
        Assert.True(Vector3.Distance(a.hipTarget_rig!.position, a.hipIdleTarget!.position) < 0.01f);
        Assert.True(Vector3.Distance(a.leftLegTarget_rig!.position, a.leftlegIdleTarget!.position) < 0.01f);
        Assert.Equal(Vector3.Zero, a.leanRotOffsetForSpine);
    }

    [Fact]
    public void Riding_takes_the_peg_poses_and_reversing_the_reverse_grips_and_steps()
    {
        using var lot = new BikeLot();
        var a = lot.Bike.bikeReferences.BikerAnimationTargets!.GetComponent<BikerAnimationController>()!;
        lot.RideTo(12f);
        lot.Hold(Key.W);
        lot.H.Seconds(1);
        Assert.True(Vector3.Distance(a.rightLegTarget_rig!.position, a.rightlegInMotionTarget!.position) < 0.02f);
        Assert.Equal(a.rightHandTarget!.position, a.rightHandTarget_rig!.position);
        // The humanoid's chains reach their targets: feet on the pegs, hands on the grips.
        var body = a.GetComponent<HumanoidRiderRig>()!.rig!;
        // Checks the bones themselves, since a target can be in the right place while the limb
        // fails to reach it.
        Assert.True(Vector3.Distance(body.Bone(HumanBodyBones.RightFoot).position, a.rightLegTarget_rig!.position) < 0.03f);
        Assert.True(Vector3.Distance(body.Bone(HumanBodyBones.LeftHand).position, a.leftHandTarget_rig!.position) < 0.03f);
        lot.Hold(Key.W, false);
        lot.Hold(Key.S);
        lot.H.Host.StepUntil(() => lot.Vz < -1f, 10);
        lot.H.Frames(1);
        Assert.Equal(a.leftHandReverseTarget!.position, a.leftHandTarget_rig!.position);
        // Stepping moves the reverse target itself, so its local position is kept now and compared
        // 0.3 seconds later; the bike's own motion does not show in local coordinates.
        var foot = a.leftlegReverseTarget!.localPosition;
        lot.H.Seconds(0.3);
        Assert.NotEqual(foot, a.leftlegReverseTarget.localPosition); // stepping
    }

    [Fact]
    public void Leaning_spreads_both_knees()
    {
        using var lot = new BikeLot();
        var a = lot.Bike.bikeReferences.BikerAnimationTargets!.GetComponent<BikerAnimationController>()!;
        lot.RideTo(30f);
        lot.Hold(Key.W);
        lot.Hold(Key.A);
        lot.H.Seconds(0.6);
        // Left moves towards -X and right towards +X, so both knees go outwards from their
        // starting places although the bike leans to one side.
        Assert.True(a.leftLegHint_rig!.localPosition.X < a.leftLegHint_InitalPos.X - 0.02f);
        Assert.True(a.rightLegHint_rig!.localPosition.X > a.rightLegHint_InitalPos.X + 0.02f);
        Assert.True(a.leanLerp > 0.99f);
    }
}
