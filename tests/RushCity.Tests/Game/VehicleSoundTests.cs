/*
 * Checks vehicle sound in two ways: by measuring the samples of the clips, and by driving vehicles
 * and reading what the recording audio backend noted. For the second, a lot builds the scene, the
 * test turns on canControl, gives inputs and steps time. It then reads voices, which show the
 * present moment, or events, which pile up until cleared. Loudness falls with distance from the
 * ears, so one test moves them after a drive and another reads the source's own volume.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Tests.Packages;
using Xunit.Abstractions;

namespace RushCity.Tests.Game;

/// <summary>The vehicles' clips: loops that join, attacks that come in softly, levels that sit under the music.</summary>
public class VehicleSoundClipTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each entry serves twice: Clip looks the sound up by it, and the loop test expects the clip
    /// to carry the same name.
    /// </summary>
    public static TheoryData<string> Loops => new()
    {
        "BikeEngine", "BikeSkid", "EngineFour", "EngineSmallFour", "EngineSix", "EngineSport", "EngineV8", "EngineDiesel",
        "EngineCruiser", "EngineTank", "CarSkid", "NitroJet", "TankTracks", "TankTurret",
    };

    /// <summary>
    /// Names without an arm of their own are matched as "Engine" plus a voice's name, so "EngineV8"
    /// finds the voice named "V8". Single throws on an unknown name, which makes a misspelt entry
    /// fail at once. The tank's diesel is not in that list and so needs its own arm.
    /// </summary>
    static AudioClip Clip(string name) => name switch
    {
        "BikeEngine" => BikeSounds.Engine,
        "BikeSkid" => BikeSounds.Skid,
        "CarSkid" => VehicleSounds.Skid,
        "NitroJet" => VehicleSounds.NitroJet,
        "TankTracks" => TankSounds.Tracks,
        "TankTurret" => TankSounds.Turret,
        "EngineTank" => VehicleSounds.Engine(VehicleSounds.TankDiesel),
        _ => VehicleSounds.Engine(new[] { VehicleSounds.Four, VehicleSounds.SmallFour, VehicleSounds.Six, VehicleSounds.Sport, VehicleSounds.V8, VehicleSounds.Diesel, VehicleSounds.Cruiser }
            .Single(v => "Engine" + v.Name == name)),
    };

    /// <summary>
    /// Root mean square, a measure of average loudness. The sum is kept in double so that long
    /// clips lose no precision, and an empty span gives 0 instead of dividing by zero.
    /// </summary>
    static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    /// <summary>
    /// Turns a ratio of amplitudes into decibels: 1 gives 0, and 0.5 gives about -6.
    /// </summary>
    static double Db(double ratio) => 20 * Math.Log10(ratio);

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_joins_its_end_to_its_start_without_a_jump(string name)
    {
        var s = Clip(name).Samples;
        Assert.Equal(name, Clip(name).Name);
        // The step across the seam is no bigger than the clip's own largest steps.
        float steepest = 0f;
        // The limit comes from the clip itself, because a harsh engine has larger steps than a
        // smooth hum. With a steepest step of 0.2 the seam may reach 0.2021.
        for (int i = 1; i < s.Length; i++) steepest = MathF.Max(steepest, MathF.Abs(s[i] - s[i - 1]));
        var seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= steepest * 1.01f + 1e-4f, $"{name}: seam {seam:F4}, steepest step {steepest:F4}");
        // Keeps headroom below full scale, so that a loop mixed with other sounds has some room
        // before it clips.
        Assert.True(Synth.Peak(s) < 0.9f, $"{name} peaks at {Synth.Peak(s)}");
    }

    [Theory]
    [InlineData("BikeSkid")]
    [InlineData("CarSkid")]
    public void A_skid_comes_in_softly_from_the_top_of_its_clip(string name)
    {
        var s = Clip(name).Samples;
        var start = Rms(s.AsSpan(0, Synth.SampleCount(0.01f)));
        var whole = Rms(s);
        output.WriteLine($"{name}: first 10 ms {Db(start / whole):F1} dB against the clip");
        // A ratio of 0.35 means the first 10 ms lie at least 9 dB under the clip as a whole; a
        // hard attack would be heard as a click.
        Assert.True(start < whole * 0.35, $"{name} starts at {start:F3} against {whole:F3} overall");
    }

    /// <summary>Engines against the gameplay music, as loud as their sources play them: idling well under it,
    /// flat out about at its level, never over it.</summary>
    [Theory]
    [InlineData("BikeEngine", 0.5f, -30, -8)]
    [InlineData("BikeEngine", 1f, -20, 0)]
    [InlineData("EngineFour", 0.3f, -30, -8)]
    [InlineData("EngineV8", 0.3f, -30, -8)]
    [InlineData("EngineSport", 0.9f, -20, 0)]
    [InlineData("EngineDiesel", 0.9f, -20, 0)]
    [InlineData("EngineTank", 0.9f, -20, 0)]
    public void Engines_sit_under_the_gameplay_music(string name, float volume, double leastDb, double mostDb)
    {
        var music = Rms(SoundLibrary.Gameplay().Samples);
        // Volume scales amplitude directly, so a source playing at 0.5 takes about 6 dB off the
        // engine's level before the comparison.
        var engine = Rms(Clip(name).Samples) * volume;
        var db = Db(engine / music);
        // Written out even when the test passes, so the levels can be read while a clip is being
        // tuned.
        output.WriteLine($"{name} at {volume}: {db:F1} dB against the music");
        Assert.InRange(db, leastDb, mostDb);
    }
}

/// <summary>A car on a flat lot with the ears beside it: what its engine, tyres and bodywork sound like.</summary>
public sealed class SoundCarLot : IDisposable
{
    public readonly TestHost T = new();
    /// <summary>
    /// Set inside the scene callback, as is Ears. The constructor runs that scene before it
    /// returns, so a test finds both filled.
    /// </summary>
    public CvkCarController Car = null!;
    public Transform Ears = null!;

    public SoundCarLot(VehicleKind kind = VehicleKind.SportsCar, Action? more = null)
    {
        // Fifty frames to the second; waits given in frames convert by this, so 100 frames are two
        // seconds.
        T.Host.FrameSeconds = 0.02f;
        T.Scene("lot", _ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 400f);
            // One metre thick and centred half a metre down, which puts the surface at height 0.
            // It runs from -200 to 1000 along Z, leaving the car a long straight ahead of its
            // start.
            ground.AddComponent<BoxCollider>().size = new Vector3(600f, 1f, 1200f);
            Car = VehicleFactory.BuildCar("Car", VehicleDesigns.For(kind), Color.white);
            Car.transform.position = new Vector3(0, 0.1f, 0);
            var ears = new GameObject("Ears");
            ears.AddComponent<AudioListener>();
            Ears = ears.transform;
            Ears.position = new Vector3(-4f, 1.5f, 0f);
            // Runs last, inside the same scene, so a test can add obstacles or a tank before the
            // first frame is stepped.
            more?.Invoke();
        });
        T.Frames(5);
    }

    public RecordingAudioBackend Record => T.Host.AudioRecord;

    /// <summary>
    /// Paused and zero-volume voices count as silence. The cast to a nullable matters: a voice is a
    /// struct, and without it FirstOrDefault would return a blank voice instead of null when
    /// nothing matches.
    /// </summary>
    public AudioVoice? Voice(string clip) => Record.Voices.Where(v => v.Clip.Name == clip && !v.Paused && v.Volume > 0f).Cast<AudioVoice?>().FirstOrDefault();

    /// <summary>
    /// Counts starts since the record was last cleared, so a short sound is still found after it
    /// has ended.
    /// </summary>
    public int OneShots(string clip) => Record.EventsFor(clip).Count(e => e.Kind == AudioEventKind.OneShot);

    public void Dispose() => T.Dispose();
}

public class CarSoundTests
{
    [Fact]
    public void A_parked_car_is_silent_a_driven_one_revs_up_and_it_falls_silent_when_left()
    {
        using var lot = new SoundCarLot(VehicleKind.MuscleCar);
        Assert.Empty(lot.Record.Voices);

        lot.Car.canControl = true;
        // Zero inputs with the controller on give the idling engine that the later pitch and
        // volume are measured against.
        lot.Car.SetInputs(0f, 0f, 0f, 0f);
        lot.T.Seconds(1);
        var idle = lot.Voice("EngineV8");
        Assert.NotNull(idle);
        Assert.True(idle.Value.Loop);
        var engine = lot.Car.GetComponent<CvkCarSounds>()!.engine!;
        var idleVolume = engine.volume;

        lot.Car.SetInputs(1f, 0f, 0f, 0f);
        // Waits for the engine to reach 70 percent of its top speed instead of a fixed time, so
        // the test does not depend on how fast the car gathers speed.
        lot.T.Host.StepUntil(() => lot.Car.engineRPM > lot.Car.maxEngineRPM * 0.7f, 10);
        var revving = lot.Voice("EngineV8")!.Value;
        Assert.True(revving.Pitch > idle.Value.Pitch + 0.5f, $"pitch {idle.Value.Pitch:F2} at idle, {revving.Pitch:F2} at {lot.Car.engineRPM:F0} rpm");
        // The source's own volume: the voice is also quieter for the car having driven off from the ears.
        Assert.True(engine.volume > idleVolume * 1.5f, $"volume {idleVolume:F2} at idle, {engine.volume:F2} under load");

        // Got out of: nothing of the car sounds any more.
        lot.Car.canControl = false;
        lot.T.Frames(2);
        // Matches by the name of the source, not the clip, so it covers whatever engine or skid
        // sound those sources might carry.
        Assert.DoesNotContain(lot.Record.Voices, v => v.Source is "EngineSound" or "SkidSound");
    }

    [Fact]
    public void The_gears_clunk_as_the_car_pulls_through_them()
    {
        using var lot = new SoundCarLot();
        lot.Car.canControl = true;
        lot.Car.SetInputs(1f, 0f, 0f, 0f);
        // Stops on reaching the gear, not after a set time, so the number of clunks can be
        // compared with a known gear.
        lot.T.Host.StepUntil(() => lot.Car.currentGear >= 3, 20);
        Assert.True(lot.OneShots("CarGearShift") >= 3, $"{lot.OneShots("CarGearShift")} shifts heard by gear {lot.Car.currentGear}");
    }

    [Fact]
    public void The_hand_brake_at_speed_ratchets_and_the_tyres_squeal()
    {
        using var lot = new SoundCarLot();
        lot.Car.canControl = true;
        lot.Car.SetInputs(1f, 0f, 0f, 0f);
        lot.T.Host.StepUntil(() => lot.Car.speed > 60f, 15);
        // Shows that hard acceleration in a straight line is silent on the tyres, so the squeal
        // found later comes from the hand brake.
        Assert.Null(lot.Voice("CarSkid"));
        // The car has left the ears far behind by now. Without the move its squeal could fade to
        // zero volume, and Voice would report silence.
        lot.Ears.position = lot.Car.transform.position + new Vector3(-4f, 1.5f, 0f);
        lot.Car.SetInputs(0f, 0f, 1f, 1f);
        var squealed = false;
        // Looks after each frame because a squeal may be short, and gives up after 100 frames,
        // which is two seconds here.
        for (int i = 0; i < 100 && !squealed; i++)
        {
            lot.T.Frames(1);
            squealed = lot.Voice("CarSkid") is not null;
        }
        // One ratchet for the whole time the brake is held; a sound started again on every frame
        // would give a count far above one.
        Assert.Equal(1, lot.OneShots("CarHandbrake"));
        Assert.True(squealed, "no squeal in a hand-brake turn from 60 km/h");
    }

    [Fact]
    public void A_removed_car_leaves_nothing_sounding()
    {
        using var lot = new SoundCarLot();
        lot.Car.canControl = true;
        lot.Car.SetInputs(1f, 0f, 0f, 0f);
        lot.T.Seconds(1);
        Assert.NotNull(lot.Voice("EngineSport"));
        // Destroyed at full throttle with its engine sounding, so the silence must come from the
        // removal and not from canControl being turned off.
        EngineObject.Destroy(lot.Car.gameObject);
        lot.T.Frames(2);
        Assert.Empty(lot.Record.Voices);
    }

    public static TheoryData<string, string> Obstacles => new() { { "wall", "ImpactMetal" }, { "post", "ImpactPost" }, { "car", "ImpactMetal" } };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_crash_sounds_by_what_was_hit(string obstacle, string clip)
    {
        using var lot = new SoundCarLot(more: () =>
        {
            var go = new GameObject(obstacle);
            go.transform.position = new Vector3(0f, 0f, 40f);
            if (obstacle == "car")
            {
                var other = VehicleFactory.BuildCar("Other", VehicleDesigns.Saloon, Color.white);
                // Turned by 90 degrees so that the driven car hits it broadside, 40 m ahead.
                other.transform.SetPositionAndRotation(new Vector3(0f, 0.1f, 40f), Quat.Euler(0f, 90f, 0f));
                return;
            }
            var box = go.AddComponent<BoxCollider>();
            // The wall is 20 m wide, so it cannot be missed; the post is 0.3 m thick and 7 m high.
            // Shape is the only difference between them, so the choice of clip has to come from
            // it.
            box.size = obstacle == "wall" ? new Vector3(20f, 4f, 1f) : new Vector3(0.3f, 7f, 0.3f);
            // Raises the box by half its height to stand it on the ground: the 4 m wall gets its
            // centre at 2 m.
            box.center = new Vector3(0f, box.size.Y / 2f, 0f);
        });
        lot.Car.canControl = true;
        lot.Car.SetInputs(1f, 0f, 0f, 0f);
        var crash = lot.Car.GetComponent<VehicleCrash>()!;
        // Waits for the crash to be counted, since the moment of impact depends on how the car
        // pulls away.
        lot.T.Host.StepUntil(() => crash.crashes > 0, 15);
        lot.T.Frames(2);
        Assert.True(lot.OneShots(clip) >= 1, $"no {clip} after hitting the {obstacle} ({string.Join(", ", lot.Record.Events.Select(e => e.Clip).Distinct())})");
        // One sound in total across both clips, so a hit may neither play twice nor sound as metal
        // and post together.
        Assert.Equal(1, lot.OneShots("ImpactMetal") + lot.OneShots("ImpactPost"));
    }

    /// <summary>What barely slows the car, and so is no crash, is still heard: a kerb by the jolt of a wheel, a
    /// person by the contact.</summary>
    [Theory]
    [InlineData("kerb", "ImpactKerb")]
    [InlineData("person", "ImpactPerson")]
    public void A_kerb_and_a_person_run_into_sound_as_what_they_are(string obstacle, string clip)
    {
        using var lot = new SoundCarLot(more: () =>
        {
            var go = new GameObject(obstacle);
            go.transform.position = new Vector3(0f, 0f, 30f);
            var box = go.AddComponent<BoxCollider>();
            // The kerb is 15 cm high and 3 m deep, low enough for the wheels to climb and wide
            // enough that all of them meet it.
            box.size = obstacle == "kerb" ? new Vector3(20f, 0.15f, 3f) : new Vector3(0.5f, 1.8f, 0.4f);
            box.center = new Vector3(0f, box.size.Y / 2f, 0f);
            if (obstacle == "person")
            {
                // A body that can be knocked aside, together with a health component, sets the
                // person apart from the plain static box of the kerb.
                go.AddComponent<Rigidbody>().mass = 80f;
                go.AddComponent<HealthController>();
            }
        });
        lot.Car.canControl = true;
        lot.Car.SetInputs(1f, 0f, 0f, 0f);
        // The obstacle stands at 30 m, so passing 34 m means the car has run over or through it.
        // There is no crash count to wait for here.
        lot.T.Host.StepUntil(() => lot.Car.transform.position.Z > 34f, 10);
        lot.T.Frames(3);
        Assert.True(lot.OneShots(clip) >= 1, $"no {clip} ({string.Join(", ", lot.Record.Events.Select(e => e.Clip).Distinct())})");
        Assert.Equal(0, lot.OneShots("ImpactPost"));
    }

    [Fact]
    public void Nitro_roars_while_it_boosts_loops_each_boost_and_stops_with_it()
    {
        using var lot = new SoundCarLot();
        // Comes before the lookup below, which relies on the nitro component being there once the
        // car is equipped.
        DrivableVehicles.Equip(lot.Car.gameObject);
        var nitro = lot.Car.GetComponent<VehicleNitro>()!;
        // A blend of 1 makes the source fully positional, so the jet fades with distance like the
        // car's other sounds.
        Assert.Equal(1f, nitro.nitroAudioSource!.spatialBlend);
        lot.Car.canControl = true;
        lot.Car.SetInputs(1f, 0f, 0f, 0f);
        lot.T.Seconds(2);
        // The second round shows that stopping the jet leaves its source able to start and loop
        // again.
        for (int boost = 0; boost < 2; boost++)
        {
            nitro.NOS = true;
            lot.T.Seconds(0.5);
            var jet = lot.Voice("NitroJet");
            Assert.NotNull(jet);
            Assert.True(jet.Value.Loop, "the jet plays once and stops instead of looping");
            nitro.NOS = false;
            lot.T.Frames(3);
            Assert.Null(lot.Voice("NitroJet"));
        }
    }
}

public class RepeatedSoundTests
{
    [Fact]
    public void A_source_played_again_and_again_makes_no_garbage()
    {
        using var t = new TestHost();
        t.Scene("s", _ => { });
        var source = new GameObject("Shots").AddComponent<AudioSource>();
        // Keeps the source from starting by itself, so the counted plays are those made in Round.
        source.playOnAwake = false;
        var clip = new AudioClip("blip", new float[441]);
        void Round()
        {
            source.PlayOneShot(clip);
            source.clip = clip;
            source.Play();
            t.Frames(2);
        }
        // Warms up with more rounds than are measured, so that buffers grown and code compiled on
        // first use are not counted as garbage.
        for (int i = 0; i < 60; i++) Round();
        Assert.Equal(0, Garbage.Bytes(() =>
        {
            // The record's list has grown to its size by now; each window measured counts from an empty one.
            t.Host.AudioRecord.ClearEvents();
            for (int i = 0; i < 50; i++) Round();
        }));
        // Each measured window empties the record and then plays 50 rounds, so 50 is right however
        // many windows were run. It also proves that the quiet rounds really played.
        Assert.Equal(50, t.Host.AudioRecord.EventsFor("blip").Count(e => e.Kind == AudioEventKind.OneShot));
    }
}

public class TankSoundTests
{
    [Fact]
    public void A_driven_tank_rumbles_and_clanks_fires_with_a_boom_and_falls_silent_when_left()
    {
        // Filled inside the scene callback, which has run by the time the lot is constructed; the
        // null is never read.
        TankDriveController tank = null!;
        using var lot = new SoundCarLot(more: () =>
        {
            tank = VehicleFactory.BuildTank("Tank");
            tank.transform.position = new Vector3(20f, 0.2f, 0f);
        });
        // Taken before canControl is turned on: a parked tank must be silent, or the sounds found
        // below would prove nothing.
        Assert.DoesNotContain(lot.Record.Voices, v => v.Clip.Name.StartsWith("Tank") || v.Clip.Name == "EngineTank");
        tank.canControl = true;
        tank.SetInputs(1f, 0f);
        lot.T.Seconds(2);
        Assert.NotNull(lot.Voice("EngineTank"));
        Assert.NotNull(lot.Voice("TankTracks"));

        tank.GetComponent<TankGunController>()!.Fire();
        lot.T.Frames(2);
        Assert.Equal(1, lot.OneShots("TankGun"));

        tank.canControl = false;
        lot.T.Frames(2);
        // The turret's loop is included although it was not checked while driving, so none of the
        // three may outlast the driver.
        Assert.DoesNotContain(lot.Record.Voices, v => v.Clip.Name is "EngineTank" or "TankTracks" or "TankTurret");
    }
}

public class TrafficSoundTests
{
    [Fact]
    public void Only_the_few_cars_nearest_the_ears_get_an_engine_and_each_follows_its_car()
    {
        // Twenty cars are asked for so that there are more than the engines can voice; a later
        // check confirms that this is so.
        using var streets = new TrafficStreets(TrafficStreets.Loop(160f), new Vector3(0f, 0f, 0f), cars: 20);
        var ears = new GameObject("Ears");
        ears.AddComponent<AudioListener>();
        streets.T.Seconds(3);
        var engines = streets.Traffic.GetComponent<TrafficEngines>()!;
        // A slot without a car is null, so the empty ones are dropped before counting.
        var heard = engines.heard.Where(c => c is not null).Select(c => c!).ToList();
        Assert.InRange(heard.Count, 1, engines.voices);
        var p = streets.Player.transform.position;
        // Works the choice out afresh from distances: cars in range, nearest first, cut to the
        // number of voices. Fewer may remain when the streets near the player are empty.
        var nearest = streets.Traffic.vehicles.Where(v => Vector3.Distance(v.transform.position, p) < engines.range)
            .OrderBy(v => Vector3.Distance(v.transform.position, p)).Take(engines.voices).ToList();
        // The choice is a few frames old at most: the cars heard are among the nearest few then, give or take one.
        Assert.True(heard.Count(nearest.Contains) >= Math.Min(nearest.Count, engines.voices) - 1);
        var playing = streets.T.Host.AudioRecord.Voices.Count(v => v.Source.StartsWith("TrafficEngine"));
        Assert.Equal(heard.Count, playing);
        Assert.True(streets.Traffic.vehicles.Count > engines.voices);

        // Every car gone: every engine falls silent.
        foreach (var v in streets.Traffic.vehicles.ToList()) streets.Traffic.RemoveVehicle(v.gameObject);
        // With the limit at zero, traffic should not put new cars on the street during the frames
        // that follow and give the engines something to follow again.
        streets.Traffic.maxVehicles = 0;
        streets.T.Frames(12);
        Assert.DoesNotContain(streets.T.Host.AudioRecord.Voices, v => v.Source.StartsWith("TrafficEngine"));
    }
}

public class BikeSoundTests(ITestOutputHelper output)
{
    /// <summary>Full throttle from a standstill: the bike shifts through its gears at speeds a rider expects, and
    /// each shift is heard.</summary>
    [Theory]
    [InlineData(BikeKind.Sports)]
    [InlineData(BikeKind.Cruiser)]
    [InlineData(BikeKind.Dirt)]
    public void A_bike_shifts_through_its_gears_by_ear(BikeKind kind)
    {
        using var lot = new BikeLot(kind);
        var shifts = new List<float>();
        // Notes the speed at each gear change, turned from metres per second into km/h. Subscribed
        // before the throttle is held, so the first shift is not missed.
        lot.Bike.bikeEvents.OnGearChange += () => shifts.Add(lot.Vz * 3.6f);
        lot.Hold(Key.W);
        lot.H.Seconds(25);
        output.WriteLine($"{kind}: shifts at {string.Join(", ", shifts.Select(s => s.ToString("F0")))} km/h, gear {lot.Bike.currentGear}");
        Assert.True(shifts.Count >= 3, $"{shifts.Count} shifts");
        // Bounds the first shift only; the later ones are printed above for reading but have no
        // range to meet.
        Assert.InRange(shifts[0], 15f, 50f);
        // The bike's gear sound is recorded as a Play, not as a OneShot like the car's, so
        // counting one-shots here would find none.
        var heard = lot.H.Host.AudioRecord.EventsFor("BikeGearShift").Count(e => e.Kind == AudioEventKind.Play);
        Assert.Equal(shifts.Count, heard);
    }

    [Fact]
    public void A_skid_starts_from_the_top_of_its_clip()
    {
        using var lot = new BikeLot();
        // This loop runs all the time and is only muted between skids, so mute is the sign of a
        // skid, not whether the source is playing.
        var skid = lot.Bike.bikeAudio.SkidSound!;
        lot.H.Seconds(0.7); // the muted loop runs on meanwhile
        lot.RideTo(12f);
        lot.Hold(Key.Space);
        // Steps until the very frame the sound opens, since its position moves on with every frame
        // after that.
        lot.H.Host.StepUntil(() => !skid.mute, 5);
        Assert.False(skid.mute);
        // A position within 50 ms of the start shows the clip was wound back on unmuting.
        // Otherwise it would be wherever the muted loop had got to, and the skid's soft start
        // would be lost.
        Assert.InRange(skid.time, 0f, 0.05f);
    }
}
