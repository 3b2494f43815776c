/*
 * Covers damage to the player on foot and the physical and visual results of vehicle crashes.
 * PlayerHurtTests runs a whole offline game, changes the player's health through hits or crash
 * costs, and reads the red edge from the UI. VehicleCrashTests uses the smaller CarLot, drives a
 * car or tank into a post, and reads VehicleCrash, the sparks and the shared CameraShake.trauma.
 * Effects come and go over frames, so these tests step the simulation and keep peaks or flags on
 * the way.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Tests.Packages;

namespace RushCity.Tests.Game;

/// <summary>How much the player can take, the red edge that shows it, and what a crash does to the view.</summary>
public class PlayerHurtTests : IDisposable
{
    readonly GameplayGame g;

    public PlayerHurtTests()
    {
        g = new GameplayGame(online: false);
        g.PastLoading();
    }

    public void Dispose() => g.Dispose();

    PlayerController_JQ P => g.Player;
    ThirdPersonController Me => P.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!;
    /// <summary>
    /// The opacity of the red screen edge, from 0 when clear; the hurt tests judge the edge by this
    /// alone.
    /// </summary>
    float EdgeAlpha => g.Ui.damageImageInv!.color.a;

    [Fact]
    public void A_rocket_at_ones_own_feet_kills_or_nearly_does()
    {
        Assert.Equal(OnFootSetup.PlayerHealth, Me.health.currentHealth);
        Me.itemManager.PickGun(WeaponData.RocketSlot);
        g.Frames(1);
        // The target lies 1.2 m ahead at foot height and the shot starts 1.4 m up, so the rocket
        // flies steeply down and bursts close to the shooter.
        var feet = Me.transform.position + Me.transform.forward * 1.2f;
        var chest = Me.transform.position + Vector3.UnitY * 1.4f;
        Assert.True(Me.shooter.TryFire(chest, Vector3.Normalize(feet - chest)));
        g.Seconds(0.5);
        Assert.True(Me.health.currentHealth < 0.15f * OnFootSetup.PlayerHealth, $"{Me.health.currentHealth} left");
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_few_bike_crashes_end_the_run(int crashes, bool dead)
    {
        // The cost is passed to AddHealth, so it has to be negative. Two crashes must leave the
        // player alive and a third must bring the health to zero or below.
        for (var i = 0; i < crashes; i++) Me.health.AddHealth(PlayerController_JQ.CrashHealthCost);
        Assert.Equal(dead, Me.health.currentHealth <= 0f);
    }

    [Theory]
    [InlineData(WeaponKind.Pistol, 12, 30)]
    [InlineData(WeaponKind.Rifle, 15, 40)]
    [InlineData(WeaponKind.Shotgun, 4, 10)]
    [InlineData(WeaponKind.Fists, 10, 25)]
    public void A_street_shooter_needs_a_score_of_hits_or_so(WeaponKind kind, int fewest, int most)
    {
        // Hits of average damage (every pellet of a shotgun blast landing) to take a full player down.
        var w = WeaponData.ForAi(kind);
        // Average damage times pellets gives the damage of one full hit. Full health divided by
        // it, rounded up, is the number of hits needed, so a change to health or weapon damage can
        // move a weapon out of its range.
        var hit = (w.minDamage + w.maxDamage) * 0.5f * w.pellets;
        Assert.InRange(MathF.Ceiling(OnFootSetup.PlayerHealth / hit), fewest, most);
    }

    [Fact]
    public void A_hit_flashes_the_red_edge_which_fades_at_good_health_and_stays_at_low_health()
    {
        g.Frames(2);
        Assert.Equal(0f, EdgeAlpha);
        Me.health.TakeDamage(new DamageInfo(30f, DamageInfo.Bullet, Me.transform.position));
        g.Frames(1);
        Assert.True(EdgeAlpha > 0.5f, $"flash {EdgeAlpha}");
        // After one second at good health the flash must be gone completely, not merely fainter.
        g.Seconds(1.0);
        Assert.Equal(0f, EdgeAlpha);

        // The damage is worked out from the current health so that exactly a fifth of full health
        // is left. The later hit takes another tenth, leaving a tenth, where the edge must be
        // deeper.
        Me.health.TakeDamage(new DamageInfo(Me.health.currentHealth - 0.2f * OnFootSetup.PlayerHealth, DamageInfo.Explosion, Me.transform.position));
        g.Seconds(2.0);
        var low = EdgeAlpha;
        Assert.True(low > 0.4f, $"low-health edge {low}");
        // A little less health, a little deeper red.
        Me.health.TakeDamage(new DamageInfo(0.1f * OnFootSetup.PlayerHealth, DamageInfo.Bullet, Me.transform.position));
        g.Seconds(2.0);
        Assert.True(EdgeAlpha > low);
    }

    [Fact]
    public void In_a_vehicle_the_edge_stays_cleared_and_on_foot_again_it_shows_the_health()
    {
        // Taking 80 percent leaves a fifth of full health, low enough for the edge to stay, so
        // there is something for the vehicle to clear.
        Me.health.TakeDamage(new DamageInfo(0.8f * OnFootSetup.PlayerHealth, DamageInfo.Bullet, Me.transform.position));
        g.Seconds(1.0);
        Assert.True(EdgeAlpha > 0.3f);
        var at = Me.transform.position + Me.transform.forward * 25f + Me.transform.right * 3.4f;
        P.nearestCar = DrivableVehicles.ParkTank(at, Me.transform.rotation);
        P.SitInCarOnBtnClick();
        g.Seconds(1.0);
        Assert.True(P.tankCamera!.activeSelf);
        Assert.Equal(new Color(0, 0, 0, 0), g.Ui.damageImageInv!.color);
        // The health is not changed in between, so the edge that returns must come from the stored
        // health and not from a new hit.
        P.ExitFromCar();
        g.Seconds(1.0);
        Assert.True(P.shootingCameraObj!.activeSelf);
        Assert.True(EdgeAlpha > 0.3f);
    }
}

/// <summary>
/// Crashes of a car or tank into a lamp post, seen from a fixed camera. Each test gets its own
/// CarLot, with a VehicleCrash added to the lot's car.
/// </summary>
public class VehicleCrashTests : IDisposable
{
    readonly CarLot lot = new();
    readonly Camera cam;
    readonly VehicleCrash crash;

    public VehicleCrashTests()
    {
        crash = lot.Car.gameObject.AddComponent<VehicleCrash>();
        // The MainCamera tag makes this the camera that Camera.main finds, so the shake has a view
        // to act on.
        cam = new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(-6f, 3f, 0f);
        lot.T.Frames(5);
    }

    public void Dispose() => lot.Dispose();

    /// <summary>A lamp post's solid part, as the city stands them on the kerb, <paramref name="gap"/> ahead of the car's nose.</summary>
    void PostAhead(float gap)
    {
        // The nose is the front face of the car's box. The post is 0.3 m thick, so adding half of
        // that, 0.15, makes gap the clear distance between the two surfaces.
        var nose = lot.Car.GetComponentInChildren<BoxCollider>()!.bounds.max.Z;
        var post = new GameObject("Post");
        post.transform.position = new Vector3(0.3f, 3.5f, nose + gap + 0.15f);
        post.AddComponent<BoxCollider>().size = new Vector3(0.3f, 7f, 0.3f);
    }

    [Theory]
    [InlineData(1.5f, true, false, false)]
    [InlineData(14f, true, true, true)]
    [InlineData(14f, false, true, false)]
    public void A_crash_into_a_post_bounces_throws_sparks_and_shakes_the_view_of_the_car_the_player_drives(float speed, bool driven, bool sparks, bool shakes)
    {
        // The slow car starts close enough to arrive before it rolls to a halt: 0.5 m at 1.5 m/s
        // takes about a third of a second. The fast one covers its 12 m in a little under a
        // second.
        PostAhead(speed > 5f ? 12f : 0.5f);
        lot.Car.canControl = driven;
        lot.Body.velocity = new Vector3(0f, 0f, speed);
        var fx = CharacterEffects.Current;
        var sawSparks = false;
        var backwards = false;
        for (var i = 0; i < 120; i++)
        {
            lot.Car.SetInputs(0f, 0f, 0f, 0f);
            lot.T.Frames(1);
            // Sparks and the backward movement may last a few frames only, so both are remembered
            // once seen instead of being read at the end.
            sawSparks |= fx.sparkCount > 0;
            backwards |= lot.Body.velocity.Z < -0.5f;
            // While the view shakes, the camera's transform must stay where it was put, because
            // the shake goes into a view offset.
            if (crash.crashes > 0 && CameraShake.trauma > 0f) Assert.Equal(new Vector3(-6f, 3f, 0f), cam.transform.position);
        }
        Assert.True(lot.Car.transform.position.Z < 16f, "the post stops the car");
        Assert.Equal(sparks, sawSparks);
        Assert.Equal(sparks, crash.crashes > 0);
        Assert.Equal(sparks && driven, backwards); // the player's bounces off, not stops dead
        Assert.Equal(shakes, crash.crashes > 0 && driven);
        // At 14 m/s the accepted change runs from 8.4 to 18.2. It may exceed the approach speed,
        // since a car that bounces back loses its speed and gains some the other way.
        if (sparks) Assert.InRange(crash.lastSpeedChange, speed * 0.6f, speed * 1.3f);
    }

    [Fact]
    public void A_driven_tank_crashing_into_a_post_sparks_and_shakes_too()
    {
        var tank = VehicleFactory.BuildTank("Tank");
        tank.transform.position = new Vector3(12f, 0.5f, 0f);
        tank.canControl = true;
        var post = new GameObject("Post");
        post.transform.position = new Vector3(12f, 3.5f, 22f);
        post.AddComponent<BoxCollider>().size = new Vector3(0.3f, 7f, 0.3f);
        lot.T.Frames(30);
        // The tank comes from the factory with its own VehicleCrash, whereas the lot's car is
        // given one in the constructor.
        var felt = tank.GetComponent<VehicleCrash>()!;
        var most = 0f;
        for (var i = 0; i < 300; i++)
        {
            tank.SetInputs(1f, 0f);
            lot.T.Frames(1);
            // Trauma dies away after the hit, so the highest value is kept while the tank goes on
            // pushing.
            most = MathF.Max(most, CameraShake.trauma);
        }
        Assert.True(tank.transform.position.Z < 22f, "the post stops the tank");
        // The throttle stays on for all 300 frames, so the tank keeps leaning on the post; that
        // pressing must not count as further crashes.
        Assert.True(felt.crashes == 1, $"crashes {felt.crashes} at {tank.transform.position} v {tank.rigid!.velocity} last {felt.lastSpeedChange}");
        Assert.True(most > 0.4f, $"trauma {most}");
    }

    [Fact]
    public void The_shake_of_a_crash_moves_the_drawn_view_and_dies_away()
    {
        PostAhead(8f);
        lot.Body.velocity = new Vector3(0f, 0f, 14f);
        var most = 0f;
        for (var i = 0; i < 60; i++)
        {
            lot.T.Frames(1);
            most = MathF.Max(most, CameraShake.trauma);
        }
        Assert.True(most > 0.6f, $"trauma {most}");
        lot.T.Seconds(2.0);
        Assert.Equal(0f, CameraShake.trauma);
        // With trauma back at zero, the offset must be exactly zero too, or the view would stay
        // slightly displaced.
        Assert.Equal(Vector3.Zero, cam.viewOffset);
    }
}
