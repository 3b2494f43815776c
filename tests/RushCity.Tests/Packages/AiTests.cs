/*
 * Plays out the behaviour of AICharacter walkers, shooters and police in a scene made by
 * CharacterFixture, which is built for each test and disposed after it. A test lays down a nav
 * mesh first, then creates its characters and perhaps a player, steps frames and checks positions,
 * targets, health and hooks. Wandering and pursuit are judged over seconds of play, while
 * reactions to a shot or to damage are checked straight after the call. Hook tests collect names
 * in a list, so that the order and number of calls can be compared as well.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Packages;

public class AiTests : IDisposable
{
    readonly CharacterFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Fills the rectangle with points 5 m apart, both edges included: -10 to 10 by -5 to 5 gives 5
    /// columns of 3, so 15 points.
    /// </summary>
    static WaypointArea Area(float minX, float minZ, float maxX, float maxZ)
    {
        var a = new GameObject("Area").AddComponent<WaypointArea>();
        for (var x = minX; x <= maxX; x += 5f)
            for (var z = minZ; z <= maxZ; z += 5f) a.waypoints.Add(new Vector3(x, 0f, z));
        return a;
    }

    [Fact]
    public void A_walker_wanders_inside_its_area_on_the_nav_mesh()
    {
        f.BuildNav();
        var area = Area(-10f, -5f, 10f, 5f);
        var w = AICharacter.Create<MeleeAI>("Walker", new Vector3(0f, 0f, 0f), CharacterLook.FromSeed(1));
        w.patrolArea = area;
        var travelled = 0f;
        var last = w.transform.position;
        for (var s = 0; s < 40; s++)
        {
            f.Seconds(1.0);
            var p = w.transform.position;
            // Adds up the distance from one second to the next, because a walker that turns back
            // would show little distance from its start. Bends within a second are cut short, so
            // the sum is a low estimate.
            travelled += Vector3.Distance(p, last);
            last = p;
            // One metre of slack round the area, and one centimetre up or down to show it stays on
            // the ground.
            Assert.InRange(p.X, -11f, 11f);
            Assert.InRange(p.Z, -6f, 6f);
            Assert.InRange(p.Y, -0.01f, 0.01f);
        }
        Assert.True(travelled > 15f, $"walked only {travelled} m");
    }

    [Fact]
    public void Walkers_flee_from_a_shot_and_keep_apart_while_they_run()
    {
        f.BuildNav();
        var walkers = new List<MeleeAI>();
        for (var i = 0; i < 8; i++)
        {
            // Two rows of four, 0.7 m apart: walker 5 has column 5 % 4 = 1 and row 5 / 4 = 1, so
            // it stands at x -1.3, z 5.7.
            var w = AICharacter.Create<MeleeAI>("Walker", new Vector3(-2f + (i % 4) * 0.7f, 0f, 5f + (i / 4) * 0.7f), CharacterLook.FromSeed(i));
            // Standing still without an area, they have no stroll of their own that could be taken
            // for flight.
            w.patrolStyleWithoutArea = PatrolStyle.Stand;
            walkers.Add(w);
        }
        var p = f.Player(Vector3.Zero);
        f.Frames(5);
        p.itemManager.ChangeEquipSlot(WeaponData.PistolSlot);
        // The shot goes towards -Z, away from the walkers, so it is the shot itself and not a hit
        // that alarms them. No frame runs before the check, so they must be fleeing by the time
        // TryFire returns.
        p.shooter.TryFire(new Vector3(0f, 1.4f, 0f), -Vector3.UnitZ);
        Assert.All(walkers, w => Assert.True(w.isFleeing));
        var closest = float.MaxValue;
        for (var i = 0; i < 180; i++)
        {
            f.Frames(1);
            // Takes each pair once. The first 31 frames are left out of the closest distance, so
            // it covers the run and not the start from their tight rows.
            for (var a = 0; a < walkers.Count; a++)
                for (var b = a + 1; b < walkers.Count; b++)
                    if (i > 30) closest = MathF.Min(closest, Vector3.Distance(walkers[a].transform.position, walkers[b].transform.position));
        }
        // They start at z 5 to 5.7, so passing 9 means at least 3.3 m further from the shot.
        Assert.All(walkers, w => Assert.True(w.transform.position.Z > 9f, $"still near the shot at {w.transform.position}"));
        Assert.True(closest > 0.4f, $"two walkers came within {closest} m");
    }

    [Fact]
    public void A_shooter_finds_chases_and_hurts_the_player()
    {
        f.BuildNav();
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        var s = AICharacter.Create<ShooterAI>("Gangster", new Vector3(0f, 0f, 36f), CharacterLook.FromSeed(5), WeaponKind.Pistol);
        // The player is 36 m off, inside this range, and the test sets no target, so the shooter
        // has to find it by itself.
        s.sightRange = 40f;
        f.Seconds(1.0);
        Assert.Same(p.transform, s.currentTarget);
        var start = Vector3.Distance(s.transform.position, p.transform.position);
        f.Seconds(10.0);
        Assert.True(Vector3.Distance(s.transform.position, p.transform.position) < start - 4f, "did not close in");
        Assert.True(p.health.currentHealth < 100f, "never hit the player");

        // Gone from the scene: reads as no target, and the shooter stops.
        EngineObject.Destroy(p.gameObject);
        f.Frames(2);
        Assert.Null(s.currentTarget);
        f.Seconds(1.0);
        Assert.False(s.agent.hasPath);
    }

    [Fact]
    public void A_melee_gangster_with_a_target_runs_up_and_punches_it()
    {
        f.BuildNav();
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        // A player as tough as the game's, so it is still standing to be punched at the end.
        p.health.maxHealth = 500f;
        // Without the reset, current health could stay at its old value under 500, and the check
        // at the end would pass with no punch landed.
        p.health.ResetHealth();
        var g = AICharacter.Create<MeleeAI>("Gangster", new Vector3(0f, 0f, 15f), CharacterLook.FromSeed(4));
        // The target is handed over here, so only the run-up and the punches are under test, not
        // the finding.
        g.currentTarget = p.transform;
        f.Seconds(8.0);
        Assert.True(Vector3.Distance(g.transform.position, p.transform.position) < 1.6f);
        Assert.True(p.health.currentHealth < 500f);
        Assert.False(g.isFleeing);
    }

    [Fact]
    public void An_officer_gives_up_a_target_it_cannot_reach_instead_of_running_into_a_wall()
    {
        // Two walkable islands with no way between them.
        NavMesh.AddNavMeshData(new NavMeshData().AddRectangle(-20f, -20f, 20f, 10f).AddRectangle(-20f, 16f, 20f, 40f));
        // The fence stands in the middle of the gap between z 10 and z 16, so the officer on the
        // near island has neither a path nor a straight way through.
        CharacterFixture.Box("Fence", new Vector3(0f, 1f, 13f), new Vector3(40f, 2f, 0.4f));
        var p = f.Player(new Vector3(0f, 0.05f, 25f));
        var cop = ShooterAI.CreatePolice("Officer", new Vector3(0f, 0f, -10f), PoliceKind.Melee, 1);
        var gaveUp = false;
        for (var i = 0; i < 12 * 60; i++)
        {
            f.Frames(1);
            // Keeps a true once seen, because the officer may give up, try again and not be giving
            // up on the last frame.
            gaveUp |= cop.isGivingUp;
        }
        Assert.True(gaveUp);
        // Giving up stops the running but does not drop the target.
        Assert.Same(p.transform, cop.currentTarget);
        // While it has given up it stands still, not pressing into the fence.
        while (!cop.isGivingUp) f.Frames(1);
        var at = cop.transform.position;
        f.Seconds(1.5);
        Assert.True(Vector3.Distance(at, cop.transform.position) < 0.2f);
        // The near island ends at z 10; half a metre over its edge is allowed.
        Assert.True(cop.transform.position.Z < 10.5f);
        Assert.Equal(100f, p.health.currentHealth);
    }

    [Theory]
    [InlineData(PoliceKind.Melee, WeaponKind.Fists)]
    [InlineData(PoliceKind.Pistol, WeaponKind.Pistol)]
    [InlineData(PoliceKind.Rifle, WeaponKind.Rifle)]
    public void Officers_look_like_police_carry_their_kind_s_weapon_and_report_through_the_police_handler(PoliceKind kind, WeaponKind weapon)
    {
        f.BuildNav();
        var cop = ShooterAI.CreatePolice("Officer", new Vector3(0f, 0f, 30f), kind, 3);
        Assert.Equal(weapon, cop.shooter.weapon.kind);
        Assert.True(cop.rig.look.cap && cop.rig.look.badge);
        // The same seed gives a civilian another shirt, so the uniform has replaced the seeded
        // colour.
        Assert.NotEqual(CharacterLook.FromSeed(3).shirt, cop.rig.look.shirt);
        var log = new List<string>();
        cop.onDeath = _ => log.Add("death");
        cop.onPoliceDeath = _ => log.Add("police");
        f.Frames(2);
        cop.health.TakeDamage(new DamageInfo(1000f, DamageInfo.Bullet, Vector3.Zero));
        // Both hooks are set, yet the list holds one entry: for an officer the police hook is
        // called and onDeath is not.
        Assert.Equal(["police"], log);
    }

    [Fact]
    public void Death_paths_call_the_right_hook_and_a_hook_replaces_the_default()
    {
        f.BuildNav();
        var log = new List<string>();
        // Makes a standing walker that can leave a ragdoll and logs its death. The three share one
        // list, so the check below covers the order of the calls too.
        MeleeAI Walker(Vector3 at)
        {
            var w = AICharacter.Create<MeleeAI>("Walker", at, CharacterLook.FromSeed(2));
            w.patrolStyleWithoutArea = PatrolStyle.Stand;
            w.ragdollTemplate = Ragdoll.Copy;
            w.onDeath = _ => log.Add("death");
            return w;
        }
        var shot = Walker(new Vector3(0f, 0f, 0f));
        var blasted = Walker(new Vector3(20f, 0f, 0f));
        blasted.onExplosion = (ai, d) => log.Add($"explosion {d.type} at {d.position.X:F0}");
        var plain = Walker(new Vector3(-20f, 0f, 0f));
        plain.onDeath = null;
        f.Frames(3);

        shot.health.TakeDamage(new DamageInfo(500f, DamageInfo.Bullet, new Vector3(0f, 1f, -3f)));
        // The blast is 1 m along X from the walker at 20, so the logged 21 shows that the hook is
        // given the blast's place and not the victim's.
        Explosion.Detonate(new Vector3(21f, 0.5f, 0f), 5f, 500f, 10f, null, null);
        plain.health.TakeDamage(new DamageInfo(500f, DamageInfo.Melee, Vector3.Zero));
        // Three walkers were struck but two entries are expected, since the last one has no
        // onDeath to call.
        Assert.Equal(["death", "explosion Explosion at 21"], log);
        f.Frames(12);
        // The defaults: a ragdoll takes the place of the dead; the hooked explosion left its walker to the game.
        Assert.False(shot.Exists() && shot.gameObject.activeSelf);
        Assert.False(plain.Exists() && plain.gameObject.activeSelf);
        Assert.True(blasted.Exists() && blasted.gameObject.activeSelf);
        // Setting onDeath did not keep the shot walker from becoming a ragdoll, while onExplosion
        // took over the blasted one's end entirely. That leaves two ragdolls.
        Assert.Equal(2, EngineObject.FindObjectsOfType<Ragdoll>().Count);
    }

    [Fact]
    public void A_player_tagged_vehicle_touching_a_walker_calls_the_contact_hook_but_the_player_on_foot_does_not()
    {
        f.BuildNav();
        var w = AICharacter.Create<MeleeAI>("Walker", new Vector3(0f, 0f, 6f), CharacterLook.FromSeed(2));
        w.patrolStyleWithoutArea = PatrolStyle.Stand;
        var touched = new List<string>();
        w.onPlayerContact = (_, c) => touched.Add(c.name);
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        // The player on foot walks towards the walker with the hook already set, so an empty list
        // means the hook was passed over.
        f.Walk(p, new Vector2(0f, 1f), 3.0);
        Assert.Empty(touched);

        var car = new GameObject("CarBody") { tag = "Player", layer = 8 };
        // Six metres to the side, with the underside of the 1.4 m high box 5 cm above the walker's
        // ground height. At 8 m/s the near face covers the 5 m to the walker in about 0.6 s, well
        // within the 1.5 s that follow.
        car.transform.position = w.transform.position + new Vector3(-6f, 0.75f, 0f);
        car.AddComponent<BoxCollider>().size = new Vector3(2f, 1.4f, 4f);
        var body = car.AddComponent<Rigidbody>();
        body.mass = 1200f;
        body.velocity = new Vector3(8f, 0f, 0f);
        f.Seconds(1.5);
        Assert.Contains("CarBody", touched);
    }
}
