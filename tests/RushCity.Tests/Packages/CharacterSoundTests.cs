/*
 * Stages weapons, blasts, people and footsteps against a recording audio backend and checks which
 * clips start, whose they are and where they pan. The constructor puts the listener at the origin,
 * so the sign of x decides the expected side. A test builds its scene, runs some frames, clears
 * the event log, acts, runs more frames and then reads the record. That record has two views: the
 * voices still sounding, through Heard, and the log of starts since the last clear, through
 * Starts. Mixing them up changes what is tested, because a finished clip leaves the voices but
 * stays in the log.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Packages;

/// <summary>What a player hears of people: shots and blasts where they go off, impacts by what is struck,
/// punches, footsteps by surface and pace, and the cries of the hurt, the dying and the fleeing.</summary>
public class CharacterSoundTests : IDisposable
{
    /// <summary>
    /// Made by a field initialiser, which runs before the constructor body, so the fixture already
    /// exists when the ears' game object is created.
    /// </summary>
    readonly CharacterFixture f = new();
    readonly Transform _ears;

    public CharacterSoundTests()
    {
        // The ears at the origin looking down +z: +x is to the right.
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        _ears = cam.transform;
        _ears.SetPositionAndRotation(new Vector3(0f, 1.6f, 0f), Quaternion.Identity);
    }

    public void Dispose() => f.Dispose();

    RecordingAudioBackend Rec => f.t.Host.AudioRecord;

    /// <summary>
    /// Single throws when no voice carries the clip and also when two do, so an earlier voice of
    /// the same clip must have ended before this is called.
    /// </summary>
    AudioVoice Heard(string clip) => Rec.Voices.Single(v => v.Clip.Name == clip);

    /// <summary>
    /// Counts one-shot starts in the log, so a sound that has already finished by the time of the
    /// assertion is still counted.
    /// </summary>
    int Starts(string clip) => Rec.EventsFor(clip).Count(e => e.Kind == AudioEventKind.OneShot);

    [Theory]
    [InlineData(WeaponData.PistolSlot, "Pistol shot")]
    [InlineData(WeaponData.ShotgunSlot, "Shotgun shot")]
    [InlineData(WeaponData.RifleSlot, "AK shot")]
    [InlineData(WeaponData.RocketSlot, "RPG launch")]
    [InlineData(WeaponData.FistsSlot, "Punch swing")]
    public void Each_weapon_sounds_its_own_shot_at_the_shooter_and_louder_near(int slot, string clip)
    {
        Volume(slot, clip, new Vector3(8f, 0f, 0f), out var near);
        Assert.True(near.Pan > 0.5f, $"a shot on the right panned {near.Pan}");
        Assert.Equal("Player", near.Source);

        // The same gun from 60 m on the other side: the pan must change sign, and a near volume of
        // 0.5 would demand a far one under 0.15.
        Volume(slot, clip, new Vector3(-60f, 0f, 0f), out var far);
        Assert.True(far.Pan < -0.5f, $"a shot on the left panned {far.Pan}");
        Assert.True(far.Volume < near.Volume * 0.3f, $"far {far.Volume} against near {near.Volume}");
    }

    /// <summary>
    /// Fires one shot from a fresh player and returns its voice. The player is then switched off,
    /// destroyed and given a frame to go, since the caller comes back with a second one. Heard
    /// takes a single voice, so a shot still sounding from the first call would make the second
    /// throw.
    /// </summary>
    void Volume(int slot, string clip, Vector3 at, out AudioVoice heard)
    {
        var p = f.Player(at);
        f.Frames(2);
        p.itemManager.PickGun(slot);
        Assert.True(p.shooter.TryFire(at + new Vector3(0f, 1.4f, 0f), Vector3.UnitZ));
        f.Frames(1);
        heard = Heard(clip);
        p.gameObject.SetActive(false);
        EngineObject.Destroy(p.gameObject);
        f.Frames(1);
    }

    [Fact]
    public void A_blast_sounds_where_it_goes_off_and_a_rocket_ends_in_one()
    {
        // Called directly, without a weapon, so this part checks the placing of the sound alone.
        CharacterEffects.Current.Blast(new Vector3(-20f, 0.5f, 5f));
        f.Frames(1);
        var blast = Heard("Blast");
        Assert.True(blast.Pan < -0.5f, $"a blast on the left panned {blast.Pan}");

        f.Seconds(3.0);
        Assert.DoesNotContain(Rec.Voices, v => v.Clip.Name == "Blast");
        // The near face stands at z = 14.8; the rocket must get there and go off within the one
        // second run below.
        CharacterFixture.Box("Wall", new Vector3(0f, 1.5f, 15f), new Vector3(30f, 3f, 0.4f));
        var p = f.Player(Vector3.Zero);
        f.Frames(2);
        p.itemManager.PickGun(WeaponData.RocketSlot);
        Rec.ClearEvents();
        Assert.True(p.shooter.TryFire(new Vector3(0f, 1.4f, 0f), Vector3.UnitZ));
        f.Seconds(1.0);
        Assert.Equal(1, Starts("RPG launch"));
        Assert.Equal(1, Starts("Blast"));

        // A tank's shell ends in the same blast, on the right this time.
        f.Seconds(3.0);
        // The wait before this lets the rocket's voice end, which Heard needs; the clear takes its
        // start out of the count.
        Rec.ClearEvents();
        // At 60 m/s the shell meets the wall at z = 14.8 after about 0.25 s, inside the half
        // second run. The blast is then at x = 6, not far off straight ahead, so the pan limit is
        // 0.2 and not the 0.5 used further to the side.
        TankShell.Launch(new Vector3(6f, 1.5f, 0f), new Vector3(0f, 0f, 60f), null);
        f.Seconds(0.5);
        Assert.Equal(1, Starts("Blast"));
        Assert.True(Heard("Blast").Pan > 0.2f, $"a shell's blast on the right panned {Heard("Blast").Pan}");
    }

    [Theory]
    [InlineData("wall", "Impact wall")]
    [InlineData("car", "Impact metal")]
    [InlineData("person", "Impact flesh")]
    public void A_bullet_sounds_by_what_it_strikes(string target, string clip)
    {
        var at = new Vector3(0f, 0f, 10f);
        switch (target)
        {
            case "wall": CharacterFixture.Box("Wall", at + new Vector3(0f, 1.5f, 0f), new Vector3(6f, 3f, 0.4f)); break;
            // A box like the wall, but with a Rigidbody; kinematic, so it stays in place when
            // struck.
            case "car": CharacterFixture.Box("Car", at + new Vector3(0f, 1f, 0f), new Vector3(2f, 1.5f, 4f)).AddComponent<Rigidbody>().isKinematic = true; break;
            default: AICharacter.Create<MeleeAI>("Walker", at, CharacterLook.FromSeed(3)).patrolStyleWithoutArea = PatrolStyle.Stand; break;
        }
        var p = f.Player(new Vector3(0f, 0f, 0f));
        f.Frames(2);
        p.itemManager.PickGun(WeaponData.PistolSlot);
        // Cleared after the gun is picked, so the counts below cover the shot and nothing from the
        // setup.
        Rec.ClearEvents();
        Assert.True(p.shooter.TryFire(new Vector3(0f, 1.3f, 0f), Vector3.UnitZ));
        f.Frames(1);
        Assert.Equal(1, Starts(clip));
        // The other two impact clips must stay silent, so one bullet cannot sound as two
        // materials.
        Assert.All(new[] { "Impact wall", "Impact metal", "Impact flesh" }.Where(c => c != clip), c => Assert.Equal(0, Starts(c)));
    }

    [Fact]
    public void A_shotgun_blast_into_a_wall_sounds_only_a_couple_of_its_pellets()
    {
        CharacterFixture.Box("Wall", new Vector3(0f, 1.5f, 6f), new Vector3(10f, 3f, 0.4f));
        var p = f.Player(Vector3.Zero);
        f.Frames(2);
        p.itemManager.PickGun(WeaponData.ShotgunSlot);
        Rec.ClearEvents();
        p.shooter.TryFire(new Vector3(0f, 1.4f, 0f), Vector3.UnitZ);
        f.Frames(1);
        // Exactly two: a start for each pellet fails, and so does a single one. It also proves
        // that the gun fired, as the result of TryFire is not checked here.
        Assert.Equal(2, Starts("Impact wall"));
    }

    [Fact]
    public void A_punch_that_lands_thumps_and_the_person_struck_cries_out()
    {
        var w = AICharacter.Create<MeleeAI>("Walker", new Vector3(0f, 0f, 0.9f), CharacterLook.FromSeed(3));
        w.patrolStyleWithoutArea = PatrolStyle.Stand;
        var p = f.Player(Vector3.Zero);
        f.Frames(2);
        p.itemManager.PickGun(WeaponData.FistsSlot);
        Rec.ClearEvents();
        Assert.True(p.shooter.TryFire(new Vector3(0f, 1.4f, 0f), Vector3.UnitZ));
        f.Frames(1);
        // Checked before the sounds, so a punch out of reach is reported as a miss and not as a
        // missing clip.
        Assert.True(w.health.currentHealth < w.health.maxHealth, "the punch missed");
        Assert.Equal(1, Starts("Punch swing"));
        Assert.Equal(1, Starts("Punch hit"));
        Assert.Contains(Rec.EventsFor("Hurt cry"), e => e.Source == "Walker");
    }

    [Fact]
    public void A_hit_makes_a_cry_once_however_many_pellets_and_a_death_cries_on_after_the_body_is_gone()
    {
        f.BuildNav();
        var w = AICharacter.Create<MeleeAI>("Walker", new Vector3(0f, 0f, 5f), CharacterLook.FromSeed(3));
        w.patrolStyleWithoutArea = PatrolStyle.Stand;
        w.ragdollTemplate = Ragdoll.Copy;
        f.Frames(2);
        Rec.ClearEvents();
        // Four hits of 5 with no frame between them, as pellets of one shot would land. They take
        // 20 health in all, so the walker lives and must give one hurt cry and no death cry.
        for (var i = 0; i < 4; i++) w.health.TakeDamage(new DamageInfo(5f, DamageInfo.Bullet, w.transform.position));
        f.Frames(1);
        Assert.Equal(1, Starts("Hurt cry"));
        Assert.Equal(0, Starts("Death cry"));

        w.health.TakeDamage(new DamageInfo(500f, DamageInfo.Bullet, w.transform.position));
        f.Seconds(0.3);
        // The body counts as gone whether it was destroyed or just switched off; Exists comes
        // first so that a destroyed one is not asked for its game object.
        Assert.False(w.Exists() && w.gameObject.activeInHierarchy, "the body should have been swapped for its ragdoll");
        Assert.True(Rec.IsSounding("Death cry"), "the death cry stopped with the body");
    }

    /// <summary>
    /// Three people all cry; of twelve, just CriesASecond do, so the second case tests the limit on
    /// a crowd.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(12, CharacterWorld.CriesASecond)]
    public void People_who_hear_gunfire_cry_out_as_they_run_once_each_and_a_crowd_not_as_one(int people, int cries)
    {
        f.BuildNav();
        var walkers = Enumerable.Range(0, people).Select(i =>
        {
            // Spread over three rows: walker 4, for example, stands at x = -2, z = 8 + 4 % 3 = 9.
            var w = AICharacter.Create<MeleeAI>($"Walker {i}", new Vector3(-6f + i, 0f, 8f + i % 3), CharacterLook.FromSeed(i));
            w.patrolStyleWithoutArea = PatrolStyle.Stand;
            return w;
        }).ToList();
        var p = f.Player(Vector3.Zero);
        f.Frames(3);
        p.itemManager.PickGun(WeaponData.PistolSlot);
        Rec.ClearEvents();
        // Fired away from the walkers, so it is the noise and not a hit that sets them running.
        p.shooter.TryFire(new Vector3(0f, 1.4f, 0f), -Vector3.UnitZ);
        var most = 0;
        for (var i = 0; i < 60; i++)
        {
            f.Frames(1);
            // A position under 0.02 picks out voices that have just begun, which gives the cries
            // started about this frame; the largest such count is kept.
            most = Math.Max(most, Rec.Voices.Count(v => v.Clip.Name == "Flee cry" && v.Position < 0.02f));
        }
        // All of them flee, including those the limit kept silent: it holds back the cry, not the
        // running.
        Assert.All(walkers, w => Assert.True(w.isFleeing));
        Assert.Equal(cries, Starts("Flee cry"));
        Assert.True(most <= 2, $"{most} screams started in one frame");
        // Still running from the first shot: no new scream for the second.
        p.shooter.TryFire(new Vector3(0f, 1.4f, 0f), -Vector3.UnitZ);
        f.Seconds(1.0);
        Assert.Equal(cries, Starts("Flee cry"));
    }

    [Theory]
    [InlineData(false, FootSurface.Pavement)]
    [InlineData(true, FootSurface.Pavement)]
    [InlineData(false, FootSurface.Road)]
    [InlineData(true, FootSurface.Grass)]
    public void Footsteps_follow_the_pace_and_the_ground(bool run, FootSurface surface)
    {
        // Ignores the position, so the ground is the same surface wherever the player walks.
        CharacterWorld.Current.surfaceAt = _ => surface;
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        var audio = p.GetComponent<CharacterAudio>()!;
        // Time to settle from the 0.05 m drop before the log is cleared and the standing second is
        // measured.
        f.Seconds(0.5);
        Rec.ClearEvents();
        f.Seconds(1.0);
        Assert.Equal(0, audio.stepCount); // standing still

        // Back and forth so the walker stays near the ears.
        f.Walk(p, new Vector2(0f, 1f), 2.0, run);
        f.Walk(p, new Vector2(0f, -1f), 2.0, run);
        var name = $"Step {surface} {(run ? "run" : "walk")}";
        var steps = Starts(name);
        // Two walks of 2 s make 4 s: 10 steps give 2.5 a second, which passes for a walk and fails
        // for a run.
        var perSecond = steps / 4.0;
        // Walking a little over two steps a second, running over three.
        Assert.InRange(perSecond, run ? 3.0 : 1.8, run ? 4.2 : 2.8);
        // Setting off from standing may take a step or two at a walk; never on another ground.
        var all = Rec.Events.Where(e => e.Kind == AudioEventKind.OneShot && e.Clip.StartsWith("Step ")).ToList();
        // The difference is the footsteps at the other pace, since the name holds both surface and
        // pace.
        Assert.InRange(all.Count - steps, 0, 2);
        Assert.All(all, e => Assert.StartsWith($"Step {surface} ", e.Clip));
        Assert.All(Rec.EventsFor(name), e => Assert.Equal("Player", e.Source));
    }

    [Fact]
    public void A_crowd_that_sets_off_together_does_not_tread_in_step()
    {
        f.BuildNav();
        var area = new GameObject("Area").AddComponent<WaypointArea>();
        area.waypoints.AddRange([new Vector3(-8f, 0f, 12f), new Vector3(8f, 0f, 12f), new Vector3(8f, 0f, 20f), new Vector3(-8f, 0f, 20f)]);
        for (var i = 0; i < 10; i++)
        {
            var w = AICharacter.Create<MeleeAI>($"Walker {i}", new Vector3(-4f + i, 0f, 15f), CharacterLook.FromSeed(i));
            w.patrolArea = area;
        }
        Rec.ClearEvents();
        var most = 0;
        for (var frame = 0; frame < 180; frame++)
        {
            f.Frames(1);
            // Counts the footfalls that share the time of the latest event. A frame without a new
            // event counts the previous ones again, which cannot raise the maximum. On an empty
            // log the predicate is not run, so the index from the end is not reached.
            var now = Rec.Events.Count(e => e.Kind == AudioEventKind.OneShot && e.Clip.StartsWith("Step ") && e.Time == Rec.Events[^1].Time);
            most = Math.Max(most, now);
        }
        // Without this, a crowd that stood still would pass the limit below.
        Assert.True(Rec.Events.Count(e => e.Clip.StartsWith("Step ")) > 20, "the crowd never walked");
        Assert.True(most <= 3, $"{most} footfalls in one frame");
    }

    [Fact]
    public void Nobody_far_from_the_camera_makes_footsteps()
    {
        var p = f.Player(new Vector3(0f, 0.05f, 80f));
        f.Seconds(0.5);
        f.Walk(p, new Vector2(0f, 1f), 2.0, run: true);
        // Reads the component's own count, so steps must not be taken at all, rather than be too
        // faint to hear.
        Assert.Equal(0, p.GetComponent<CharacterAudio>()!.stepCount);
    }

    [Fact]
    public void Every_sound_of_people_is_its_own_clip_with_room_under_full_scale()
    {
        var clips = CharacterSounds.All();
        // Names must differ because the record is searched by clip name; two clips sharing one
        // would be counted together.
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        Assert.All(clips, c =>
        {
            var peak = Synth.Peak(c.Samples);
            // The lower bound catches a clip that is nearly silent; the upper one keeps peaks near
            // half scale, leaving room for sounds that overlap.
            Assert.InRange(peak, 0.1f, 0.51f);
            // Ends at silence, so a cut-off one-shot does not click.
            Assert.True(MathF.Abs(c.Samples[^1]) < 0.01f, c.Name);
        });
    }
}
