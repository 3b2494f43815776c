/*
 * Fires weapons, sets off blasts and launches tank shells in a small headless scene, then reads
 * what CharacterEffects counts as still alive: flashes, tracers, sparks, dust, blood, fire, smoke
 * and debris. A test sets up its scene, triggers the effect, steps the fixture by frames or
 * seconds, and compares the counters with what should remain at that moment. xUnit builds a new
 * instance for each test case, so the fixture is fresh and Dispose ends it. Camera shake is read
 * from the drawn view in the render list, and the last test measures memory allocated while
 * effects repeat.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Packages;

/// <summary>What a player sees of a shot and a blast: the flash, the tracer, the impact, the fire and smoke, the shake.</summary>
public class WeaponEffectsTests : IDisposable
{
    readonly CharacterFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looked up again at each use, so a test gets the effects object current at that moment and
    /// not one kept from an earlier fixture.
    /// </summary>
    static CharacterEffects Fx => CharacterEffects.Current;

    Camera ViewFrom(Vector3 at)
    {
        var cam = new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.SetPositionAndRotation(at, Quaternion.Identity);
        return cam;
    }

    [Theory]
    [InlineData(WeaponData.PistolSlot)]
    [InlineData(WeaponData.ShotgunSlot)]
    [InlineData(WeaponData.RifleSlot)]
    [InlineData(WeaponData.RocketSlot)]
    public void A_tenth_of_a_second_after_a_shot_the_flash_the_tracer_and_the_impact_still_show(int slot)
    {
        var p = f.Player(Vector3.Zero);
        CharacterFixture.Box("Wall", new Vector3(0f, 1.5f, 12f), new Vector3(8f, 3f, 0.4f));
        f.Frames(3);
        p.itemManager.PickGun(slot);
        var (o, d) = p.AimRay();
        Assert.True(p.shooter.TryFire(o, d));
        f.Seconds(0.1);
        Assert.True(Fx.liveFlashes > 0, "muzzle flash gone");
        if (slot == WeaponData.RocketSlot) return; // the rocket is its own streak; its blast is below
        Assert.True(Fx.liveTracers > 0, "tracer gone");
        Assert.Equal("Wall", p.shooter.lastHitCollider!.name);
        Assert.True(Fx.sparkCount > 0 && Fx.dustCount > 0, $"no impact at the wall: {Fx.sparkCount} sparks, {Fx.dustCount} dust");
    }

    [Fact]
    public void A_shot_that_lands_on_a_person_sprays_blood_not_sparks_and_dust()
    {
        var p = f.Player(Vector3.Zero);
        var w = AICharacter.Create<MeleeAI>("Walker", new Vector3(0f, 0f, 6f), CharacterLook.FromSeed(3));
        w.patrolStyleWithoutArea = PatrolStyle.Stand;
        f.Frames(3);
        // Spread 0 takes chance out of the shot, and the range of 60 leaves ample room for the
        // walker standing 6 units ahead.
        p.itemManager.SetItems([new WeaponData { slot = 3, name = "Rifle", kind = WeaponKind.Rifle, spread = 0f, range = 60f }]);
        var (o, d) = p.AimRay();
        Assert.True(p.shooter.TryFire(o, d));
        f.Frames(1);
        // Lost health proves that the bullet struck the walker; without this, a miss could also
        // explain the absence of dust.
        Assert.True(w.health.currentHealth < 100f);
        Assert.True(Fx.bloodCount > 0);
        Assert.Equal(0, Fx.dustCount);
    }

    [Fact]
    public void A_blast_has_fire_smoke_and_debris_and_the_smoke_outlasts_the_fire()
    {
        f.Frames(2);
        Fx.Blast(new Vector3(0f, 0.3f, 20f));
        f.Seconds(0.3);
        Assert.True(Fx.fireCount > 20 && Fx.liveFireballs > 0, $"fire {Fx.fireCount}, balls {Fx.liveFireballs}");
        Assert.True(Fx.smokeCount > 10, $"smoke {Fx.smokeCount}");
        Assert.True(Fx.liveDebris >= 8, $"debris {Fx.liveDebris}");
        // Now 1.7 s after the blast, the fire must be at zero while smoke remains. The next step,
        // to 4.7 s, must clear the smoke and whatever else liveCount covers.
        f.Seconds(1.4);
        Assert.Equal(0, Fx.fireCount);
        Assert.True(Fx.smokeCount > 0, "the smoke should hang on after the fire");
        f.Seconds(3.0);
        Assert.Equal((0, 0, 0), (Fx.liveCount, Fx.smokeCount, Fx.sparkCount));
    }

    [Theory]
    [InlineData(6f, true)]
    [InlineData(20f, true)]
    [InlineData(60f, false)]
    public void A_blast_shakes_the_drawn_view_near_it_and_leaves_the_camera_where_its_rig_put_it(float distance, bool shakes)
    {
        var cam = ViewFrom(new Vector3(0f, 1.7f, 0f));
        f.Frames(2);
        // Trauma is static, so the blast is judged by its rise over this starting value: more than
        // 0.2 at 6 and 20 units, not at 60.
        var start = CameraShake.trauma;
        Fx.Blast(new Vector3(0f, 0.3f, distance));
        f.Frames(3);
        var list = RenderSystem.For(f.t.Engine).List;
        var view = list.Views[^1];
        // Shake may alter only the drawn view. If it were written into the transform, this exact
        // comparison would fail.
        Assert.Equal(new Vector3(0f, 1.7f, 0f), cam.transform.position);
        Assert.Equal(shakes, CameraShake.trauma > start + 0.2f);
        // A shift of over 0.005 units or a turn counts as shaking. The dot product of unit
        // quaternions is the cosine of half the angle, so 0.99999 stands for about half a degree.
        Assert.Equal(shakes, Vector3.Distance(view.position, cam.transform.position) > 0.005f || Quaternion.Dot(view.rotation, cam.transform.rotation) < 0.99999f);
        // It dies away and the view is the camera's own again.
        f.Seconds(1.5);
        Assert.Equal(0f, CameraShake.trauma);
        view = RenderSystem.For(f.t.Engine).List.Views[^1];
        Assert.Equal(cam.transform.position, view.position);
        Assert.Equal(cam.transform.rotation, view.rotation);
    }

    [Fact]
    public void A_tank_shell_blows_up_with_the_same_blast()
    {
        f.Frames(2);
        var shell = TankShell.Launch(new Vector3(0f, 2f, 0f), new Vector3(0f, -5f, 30f), null);
        f.Seconds(1.0);
        Assert.True(shell.exploded);
        Assert.True(Fx.smokeCount > 0 && Fx.liveDebris > 0, $"smoke {Fx.smokeCount}, debris {Fx.liveDebris}");
        // The shell's object must be gone from the scene, although the local reference can still
        // be asked for its exploded flag.
        Assert.Empty(EngineObject.FindObjectsOfType<TankShell>());
    }

    [Fact]
    public void Firing_rockets_shells_and_blasts_reuse_the_pools_and_make_no_garbage_once_warm()
    {
        var p = f.Player(Vector3.Zero);
        CharacterFixture.Box("Wall", new Vector3(0f, 1.5f, 15f), new Vector3(30f, 3f, 0.4f));
        _ = ViewFrom(new Vector3(0f, 1.7f, -3f));
        f.Frames(3);
        p.itemManager.PickGun(WeaponData.RifleSlot);
        // Ends on the rifle again, because the loop in Round goes on firing whatever gun is in
        // hand.
        void FireWith(int slot)
        {
            p.itemManager.PickGun(slot);
            var (o, d) = p.AimRay();
            p.shooter.TryFire(o, d);
            p.itemManager.PickGun(WeaponData.RifleSlot);
        }
        void Round()
        {
            // One round mixes everything: blasts at frames 0, 60 and 120, rockets at 0 and 90,
            // shotgun shots at 45 and 135, tank shells at 30 and 120, and a rifle attempt each
            // frame.
            for (var i = 0; i < 180; i++)
            {
                var (o, d) = p.AimRay();
                p.shooter.TryFire(o, d);
                if (i % 60 == 0) Fx.Blast(new Vector3(4f, 0.2f, 14f));
                if (i % 45 == 0) FireWith(i % 90 == 0 ? WeaponData.RocketSlot : WeaponData.ShotgunSlot);
                if (i % 90 == 30) TankShell.Launch(new Vector3(-4f, 2f, 0f), new Vector3(0f, 0f, 40f), null);
                f.Frames(1);
            }
        }
        // Fills the pools with an identical round first, so the measured one should find all its
        // shapes ready.
        Round();
        var made = 0;
        // The headless record's own log of what sounded grows with every shot; the mix itself must not.
        var perFrame = Garbage.Bytes(() =>
        {
            made = Fx.shapesCreated;
            f.t.Host.AudioRecord.ClearEvents();
            Round();
        }, allowed: 5 * 180 - 1) / 180;
        Assert.Equal(made, Fx.shapesCreated);
        // The allowance of 899 bytes is the largest whole total that stays below 5 bytes a frame
        // over 180 frames.
        Assert.True(perFrame < 5, $"{perFrame} bytes a frame");
    }
}
