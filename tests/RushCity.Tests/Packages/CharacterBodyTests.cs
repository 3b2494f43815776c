/*
 * Exercises the player's body: death and throw hooks, health, triggers, foot planting and the
 * animator, plus ragdolls dropped from several poses. Most tests spawn a player through the
 * fixture, set its input, health or hooks, advance simulated frames and then assert on positions,
 * animator states or counted callbacks. The fixture's frame is 1/60 s, so frame counts convert
 * directly to time. Time.timeScale is static state shared by the test and the code it drives, and
 * several tests switch it between 0 and 1 to see what still runs. The animator test needs no
 * player and steps its animator by hand.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Packages;

public class CharacterBodyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own fixture and Dispose tears it down afterwards.
    /// </summary>
    readonly CharacterFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void The_death_hook_fires_once_per_death_also_when_it_stops_time()
    {
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        var calls = 0;
        // The hook stops time itself, so the frames that follow its first call run at scale 0 and
        // show that it isn't called again there.
        p.onDeathAnimation = () =>
        {
            calls++;
            Time.timeScale = 0f; // as the game's wasted screen does
        };
        f.Frames(5);
        // Health drops to 0 at once and isDead is true before another frame runs, but the hook
        // comes later: no call after 0.5 s, one call by 2.5 s.
        p.health.ChangeHealth(0f);
        Assert.True(p.health.isDead);
        f.Seconds(0.5);
        Assert.Equal(0, calls); // still falling
        f.Seconds(2.0);
        Assert.Equal(1, calls);
        Assert.True(p.animator.GetCurrentAnimatorStateInfo(0).IsTag("Dead"));
        f.Frames(120);
        p.health.TakeDamage(new DamageInfo(50f, DamageInfo.Bullet, Vector3.Zero)); // the same death reported again
        f.Frames(30);
        Assert.Equal(1, calls);

        // Time has to run again before the animator can leave the Dead state. Restoring health
        // also re-arms the hook, which the second death shows by raising the count from 1 to 2.
        Time.timeScale = 1f;
        p.health.ChangeHealth(100f);
        f.Seconds(1.0);
        Assert.False(p.animator.GetCurrentAnimatorStateInfo(0).IsTag("Dead"));
        Assert.Equal(1, calls);
        p.health.TakeDamage(new DamageInfo(500f, DamageInfo.Bullet, Vector3.Zero));
        f.Seconds(2.5);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void The_death_hook_waits_while_time_stands_still()
    {
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        var calls = 0;
        p.onDeathAnimation = () => calls++;
        f.Frames(5);
        // Lying dead with the animation played out, but in a mode that reports nothing, until time stops.
        p.deathMode = 1;
        p.health.ChangeHealth(0f);
        f.Seconds(3);
        Assert.Equal(0, calls);
        // Both switches happen between frames, so no frame sees mode 0 while time is moving. The
        // 30 frames at scale 0 must leave the count at 0, and two frames at scale 1 then deliver
        // the pending call.
        Time.timeScale = 0f;
        p.deathMode = 0;
        f.Frames(30);
        Assert.Equal(0, calls);
        Time.timeScale = 1f;
        f.Frames(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_player_is_built_as_the_game_reads_it()
    {
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        Assert.Equal("Player", p.gameObject.tag);
        Assert.Equal(8, p.gameObject.layer);
        Assert.Same(p.rig.model.transform, p.transform.GetChild(0));
        Assert.True(p.controller.enabled);
        // The search starts at a transform two levels below the player and must climb to the same
        // controller, so the model has to stay parented under it.
        Assert.Same(p, p.rig.model.transform.GetChild(0).gameObject.GetComponentInParent<ThirdPersonController>());
        Assert.Equal(100f, p.health.currentHealth);
        Assert.Equal(0, p.deathMode);
        var states = HumanoidAnimation.Controller;
        Assert.Equal("Dead", states.FindState("Dead")!.tag);
        Assert.NotNull(states.FindState("Throw"));
        // LastBone is the end marker and not a bone: the loop stops before it, and asking the
        // animator for it gives null.
        for (var b = HumanBodyBones.Hips; b < HumanBodyBones.LastBone; b++) Assert.Same(p.rig.Bone(b), p.animator.GetBoneTransform(b));
        Assert.Null(p.animator.GetBoneTransform(HumanBodyBones.LastBone));
        f.Frames(5);
        Assert.Same(p, CharacterWorld.Current.player);
        Assert.True(p.isGrounded && p.groundDistance < 0.1f);
        // Deactivating the object is enough to clear the world's current player; nothing has to be
        // destroyed.
        p.gameObject.SetActive(false);
        Assert.Null(CharacterWorld.Current.player);
    }

    [Fact]
    public void While_time_stands_still_the_player_neither_moves_nor_jumps_nor_fires()
    {
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        f.Frames(5);
        Time.timeScale = 0f;
        // Move, jump and fire are all held while time is stopped. They are cleared before the next
        // running frame, so any movement or height seen afterwards could only come from input that
        // was stored up during the stop.
        p.input = new CharacterInput { move = new Vector2(0f, 1f), jump = true, fire = true };
        f.Frames(30);
        Assert.Equal(0, p.shooter.shotsFired);
        Time.timeScale = 1f;
        p.input = default;
        f.Frames(20);
        Assert.InRange(p.transform.position.Y, -0.05f, 0.05f);
        Assert.InRange(p.transform.position.Z, -0.01f, 0.01f);
    }

    [Fact]
    public void The_throw_button_asks_the_game_first_and_the_throw_runs_its_hooks_in_order()
    {
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        f.Frames(3);
        var log = new List<string>();
        p.beforeThrow = () => log.Add("before");
        // The hook fires while the fade into Throw is still under way, so Throw has to be read as
        // the next state, not the current one.
        p.onThrowEvent = () => log.Add($"event in {(p.animator.GetNextAnimatorStateInfo(0).IsName("Throw") ? "Throw" : "?")}");
        p.afterThrow = () => log.Add("after");
        p.onThrowButton = () => log.Add("asked");
        p.ThrowBall();
        Assert.Equal(["asked"], log);
        // While onThrowButton is set, ThrowBall only calls it and throws nothing. With it null,
        // the three throw hooks run inside the call itself, since no frame passes before the log
        // is checked.
        p.onThrowButton = null;
        p.ThrowBall();
        Assert.Equal(["asked", "before", "event in Throw", "after"], log);
        // A dead player's ThrowBall adds nothing, so the log keeps its four entries.
        p.health.ChangeHealth(0f);
        p.ThrowBall();
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Health_adds_clamps_and_refuses_bad_values()
    {
        var p = f.Player(Vector3.Zero);
        var h = p.health;
        var deaths = 0;
        h.onDeath = (_, _) => deaths++;
        // AddHealth is relative and clamped to the maximum: 100 - 30 gives 70, and 70 + 500 stops
        // at 100. ChangeHealth sets an absolute value and ignores NaN.
        h.AddHealth(-30f);
        Assert.Equal(70f, h.currentHealth);
        h.AddHealth(500f);
        Assert.Equal(100f, h.currentHealth);
        h.ChangeHealth(float.NaN);
        Assert.Equal(100f, h.currentHealth);
        Assert.False(h.TakeDamage(new DamageInfo(float.PositiveInfinity, DamageInfo.Bullet, Vector3.Zero)));
        Assert.False(h.TakeDamage(new DamageInfo(-5f, DamageInfo.Bullet, Vector3.Zero)));
        // The first hit takes all 100 points and kills. The second hit and the explicit 0 reach
        // someone already dead and must not report another death.
        h.TakeDamage(new DamageInfo(100f, DamageInfo.Bullet, Vector3.Zero));
        h.TakeDamage(new DamageInfo(100f, DamageInfo.Bullet, Vector3.Zero));
        h.ChangeHealth(0f);
        Assert.Equal(1, deaths);
        Assert.True(h.isDead);
    }

    [Fact]
    public void Triggers_the_character_enters_and_leaves_reach_the_game_with_the_other_collider()
    {
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        // The zone spans Z 3 to 5. The first two seconds of walking must end inside it, and the
        // next two must carry the player out past the far face.
        var zone = CharacterFixture.Box("CarCollider", new Vector3(0f, 1f, 4f), new Vector3(2f, 2f, 2f));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var log = new List<string>();
        p.onTriggerEntered = c => log.Add("in " + c.name);
        p.onTriggerExited = c => log.Add("out " + c.name);
        f.Walk(p, new Vector2(0f, 1f), 2.0);
        Assert.Equal(["in CarCollider"], log);
        f.Walk(p, new Vector2(0f, 1f), 2.0);
        Assert.Equal(["in CarCollider", "out CarCollider"], log);
    }

    [Fact]
    public void At_walking_speed_the_planted_foot_keeps_still_under_the_body()
    {
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        f.Walk(p, new Vector2(0f, 1f), 1.0);
        var left = p.rig.Bone(HumanBodyBones.LeftFoot);
        var right = p.rig.Bone(HumanBodyBones.RightFoot);
        var checkedFrames = 0;
        Vector3 lastL = left.position, lastR = right.position, lastBody = p.transform.position;
        for (var i = 0; i < 180; i++)
        {
            // Walk clears the input when it returns, so the loop sets it again before each frame
            // to keep the player moving.
            p.input = p.input with { move = new Vector2(0f, 1f) };
            f.Frames(1);
            // A cosine beyond 0.97 in size keeps only frames within about 14 degrees of phase
            // around mid-stance. The body must also have moved over 0.02 m in the frame, or 1.2
            // m/s, so the ratio below is never taken against a near standstill.
            var c = MathF.Cos(p.poser.phase);
            var body = (p.transform.position - lastBody).Length();
            // Mid-stance: the left foot is planted near cos = -1, the right near cos = +1.
            if (MathF.Abs(c) > 0.97f && body > 0.02f)
            {
                var foot = c < 0f ? left.position : right.position;
                var last = c < 0f ? lastL : lastR;
                // Only horizontal slip counts. If the body moves 0.025 m in a frame, the planted
                // foot may slide less than 0.005 m.
                var slide = new Vector2(foot.X - last.X, foot.Z - last.Z).Length();
                Assert.True(slide < 0.2f * body, $"foot slid {slide:F3} m while the body moved {body:F3} m");
                Assert.InRange(foot.Y, -0.02f, 0.16f);
                checkedFrames++;
            }
            // These are updated on skipped frames too, so each difference covers exactly one
            // frame.
            lastL = left.position;
            lastR = right.position;
            lastBody = p.transform.position;
        }
        // Without a minimum count the test would pass even if the stance filter never matched.
        Assert.True(checkedFrames >= 6, $"only {checkedFrames} mid-stance frames seen");
    }

    [Fact]
    public void The_animator_runs_states_by_its_parameters_and_cross_fades_in_fixed_time()
    {
        var go = new GameObject("Anim");
        var a = HumanoidAnimation.AddTo(go);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));
        a.SetTrigger("Punch");
        // A zero-length update lets the trigger start its transition without advancing the fade,
        // so both the transition and its target can be checked.
        a.Update(0f);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Punch"));
        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Punch"));
        a.Update(0.5f);
        a.Update(0.2f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));

        a.CrossFadeInFixedTime("Throw", 0.1f);
        // The 0.1 s fade is half done at 0.05 s and complete at 0.11 s.
        a.Update(0.05f);
        Assert.True(a.IsInTransition(0));
        a.Update(0.06f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Throw"));

        a.SetBool("Dead", true);
        a.Update(0.2f);
        a.Update(2f);
        var s = a.GetCurrentAnimatorStateInfo(0);
        // normalizedTime is a fraction of the state's length, so 0.99 means the death animation
        // has practically played out.
        Assert.True(s.IsTag("Dead") && !a.IsInTransition(0) && s.normalizedTime >= 0.99f);

        // An unknown parameter is logged by name and doesn't throw; a NaN write leaves Speed at 0.
        a.SetFloat("Nope", 1f);
        a.SetFloat("Speed", float.NaN);
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.Contains(f.t.LogTexts, l => l.Contains("'Nope'"));

        // Rebind must clear the parameters as well as the state, since a Dead flag left true would
        // call for the Dead state again.
        a.Rebind();
        a.Update(0f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));
        Assert.False(a.GetBool("Dead"));
    }

    public static TheoryData<string, float, float, float, float> Falls => new()
    {
        // pose (pitch of the body in degrees), start height, forward speed, upward speed
        { "standing", 0f, 0f, 0f, 0f },
        { "standing, walking", 0f, 0f, 1.5f, 0f },
        { "standing, running", 0f, 0f, 6f, 0f },
        { "thrown", 0f, 0.5f, 8f, 4f },
        { "lying", -90f, 0.4f, 0f, 0f },
        { "dropped head first", 180f, 2.5f, 0f, 0f },
        { "tipped", 45f, 0.2f, 3f, 1f },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void A_ragdoll_settles_on_the_ground_without_exploding_or_sinking(string pose, float pitch, float height, float forward, float up)
    {
        _ = pose;
        var source = new GameObject("Source");
        source.transform.position = new Vector3(0f, height, 0f);
        source.transform.rotation = Quat.Euler(pitch, 0f, 0f);
        var rig = HumanoidRig.Build(source, CharacterLook.FromSeed(9));
        // The start velocity is up on Y and forward on Z: the "thrown" row gives (0, 4, 8), about
        // 8.9 m/s, far below the 40 m/s limit checked on each frame.
        var rag = Ragdoll.Create(rig, new Vector3(0f, up, forward));
        source.SetActive(false);
        Assert.Equal(15, rag.bodies.Count);
        var lowest = float.MaxValue;
        // 300 frames are 5 s of falling and settling.
        for (var i = 0; i < 300; i++)
        {
            f.Frames(1);
            foreach (var b in rag.bodies)
            {
                var q = b.position;
                // One NaN or infinite coordinate makes the whole sum non-finite, so a single check
                // covers all three.
                Assert.True(float.IsFinite(q.X + q.Y + q.Z), "a body went to NaN");
                Assert.True(b.velocity.Length() < 40f, $"a body flew off at {b.velocity.Length()} m/s");
                foreach (var c in b.gameObject.GetComponents<Collider>()) lowest = MathF.Min(lowest, c.bounds.min.Y);
            }
        }
        // Resting depth is measured afresh from the final pose. It gets a tighter limit (0.06 m)
        // than the lowest point of the whole fall (0.25 m), because an impact may press a collider
        // into the ground briefly.
        var resting = float.MaxValue;
        foreach (var b in rag.bodies)
            foreach (var c in b.gameObject.GetComponents<Collider>()) resting = MathF.Min(resting, c.bounds.min.Y);
        Assert.True(lowest > -0.25f && resting > -0.06f, $"sank to {lowest} in the fall, {resting} at rest");
        Assert.True(rag.isSettled, "still moving after 5 s: " + string.Join(", ", rag.bodies.Select(b => $"{b.name} {b.velocity.Length():F2} {b.angularVelocity.Length():F2} {b.IsSleeping()}")));
        foreach (var b in rag.bodies) Assert.True(b.position.Y < 1.2f, $"{b.name} not on the ground at {b.position}");
    }
}
