/*
 * Plays through vehicle destruction in the whole game, started offline and taken past its loading
 * screen for every test. Two tests put the player into a parked vehicle through the button's
 * handler, then fire the tank's gun or hold the drive key, and follow the result to the wreck, the
 * offence or the wasted panel. The other two check that the city's vehicles carry what damage
 * needs, and that wrecks do not outlive a restart.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>Wrecking vehicles in the city as a player does: with the tank's gun, and by ramming with one's own car.</summary>
public class VehicleDestructionPlayTests : IDisposable
{
    readonly GameplayGame g;

    public VehicleDestructionPlayTests()
    {
        g = new GameplayGame(online: false);
        g.PastLoading();
    }

    public void Dispose() => g.Dispose();

    PlayerController_JQ P => g.Player;
    Transform Me => P.shootingPlayer_GO!.transform;
    /// <summary>
    /// Two lit stars and one offence towards the third make 2 * 3 / 2 + 1 = 4.
    /// </summary>
    int Offences => P.policeStarsActive * (P.policeStarsActive + 1) / 2 + P.policeStarsPercent;

    /// <summary>
    /// The ray starts 5 m above the point and reaches 15 m below it, passing through triggers. It
    /// returns the first surface met, which may be something standing there, or 0 if there is none.
    /// </summary>
    static float GroundUnder(Vector3 p) =>
        Physics.Raycast(p + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 20f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore) ? hit.point.Y : 0f;

    /// <summary>A spot out on the street ahead of the start, where nothing stands.</summary>
    Vector3 Street => Me.position + Me.forward * 25f + Me.right * 3.4f;

    [Fact]
    public void The_tanks_shell_blows_a_parked_car_into_a_wreck_and_it_is_an_offence()
    {
        var tank = DrivableVehicles.ParkTank(Street, Me.rotation);
        // Set by hand in place of walking up to the tank; the button's handler then seats the
        // player in it.
        P.nearestCar = tank;
        P.SitInCarOnBtnClick();
        g.Seconds(1.0);
        Assert.True(P.tankCamera!.activeInHierarchy);

        // The gun held down at its lowest, the car parked broadside where the shell comes down to its doors.
        var gun = tank.GetComponent<TankGunController>()!;
        // Control is taken away first, so that aiming does not move the barrel from the angle set
        // next.
        gun.canControl = false;
        gun.barrel!.localRotation = Quat.Euler(gun.maximumDepression, 0f, 0f);
        g.Frames(1);
        var muzzle = gun.barrelOut ?? gun.barrel;
        var (from, dir) = (muzzle.position, muzzle.forward);
        // Distance along the barrel's line to a height of 0.7 m above the ground, measured 15 m
        // ahead. A muzzle 2 m up with a slope of -0.1 gives (2 - 0.7) / 0.1 = 13 m. The barrel
        // must point downwards.
        var reach = (from.Y - GroundUnder(from + dir * 15f) - 0.7f) / -dir.Y;
        var target = DrivableVehicles.ParkCar(0, from + dir * reach, Quat.LookRotation(Vector3.Cross(Vector3.UnitY, dir)));
        var health = DamageLot.Health(target);
        g.Seconds(0.5);
        // Taken just before the shot, so that offences from the setup do not count.
        var before = Offences;

        Assert.NotNull(gun.Fire());
        Assert.True(g.Ads.StepUntil(() => health.destroyed, 2), $"the shell left the car at {health.health}");
        var wreck = health.lastWreck!;
        Assert.True(wreck.activeInHierarchy);
        g.Frames(1);
        Assert.False(target.Exists());
        Assert.True(Offences > before, "no offence");
        // Just past the ten seconds that a wreck lies there.
        g.Seconds(10.2);
        Assert.False(wreck.activeInHierarchy);
    }

    [Fact]
    public void Ramming_a_parked_car_costs_the_players_car_20_a_hit_until_it_burns_and_the_wasted_panel_shows()
    {
        // Kept in variables before getting in, because Street and Me.rotation follow the player
        // and are worked out anew at each use.
        var start = Street;
        var rotation = Me.rotation;
        var mine = DrivableVehicles.ParkCar(2, start, rotation);
        mine.isEnterExitAnimation = false;
        P.nearestCar = mine;
        P.SitInCarOnBtnClick();
        g.Seconds(0.5);
        Assert.True(P.CvkCamera!.activeInHierarchy);
        var health = DamageLot.Health(mine);
        var ahead = start + Vector3.Transform(new Vector3(0f, 0f, 14f), rotation);
        CarScript? parked = null;
        var hits = new List<float>();
        // Five runs should do; the limit of twelve ends the test if the hits do too little.
        for (var run = 0; run < 12 && !health.destroyed; run++)
        {
            // Back to the start each run, a fresh parked car in the way.
            var rb = mine.GetComponent<Rigidbody>()!;
            // Without this the car would carry its speed and spin from the last crash into the
            // next run.
            rb.velocity = rb.angularVelocity = Vector3.Zero;
            mine.transform.SetPositionAndRotation(start with { Y = GroundUnder(start) + 0.1f }, rotation);
            if (parked.Exists())
            {
                // Destroy takes effect at the end of the frame, so the old car is switched off
                // first to keep it out of the new one's place.
                parked!.gameObject.SetActive(false);
                EngineObject.Destroy(parked.gameObject);
            }
            parked = DrivableVehicles.ParkCar(0, ahead, rotation);
            g.Frames(2);
            var was = health.health;
            g.t.Host.Input.SetKey(Key.W, true);
            // Stops at the first loss of health and lets go of the key, which keeps a run to one
            // contact. A run without a hit would add a 0 to the list and fail the comparison
            // below.
            g.Ads.StepUntil(() => health.health < was, 4);
            g.t.Host.Input.SetKey(Key.W, false);
            hits.Add(was - health.health);
            Assert.Equal(100f, DamageLot.Health(parked).health);
            g.Seconds(0.3);
        }
        Assert.True(health.destroyed, $"hits: {string.Join(", ", hits)}");
        // One contact a run, each the same 20.
        Assert.Equal([20f, 20f, 20f, 20f, 20f], hits);
        // The death follows a second after the wreck and only the 0.3 s above have passed, so the
        // panel is still hidden.
        Assert.False(g.Ui.wastedPanel!.activeSelf);
        Assert.True(g.Ads.StepUntil(() => g.Ui.wastedPanel.activeSelf, 1.5), "no wasted panel");
        Assert.Contains(g.t.LogTexts, l => l.Contains("cause=" + DeathCause.WreckedVehicle));
    }

    [Fact]
    public void Every_vehicle_in_the_city_carries_its_health_smoke_and_wreck()
    {
        g.Seconds(2); // the own traffic is placed a vehicle every 0.1 s
        var kinds = new (string what, List<GameObject> found)[]
        {
            ("parked car", EngineObject.FindObjectsOfType<CarScript>().Where(c => c.car is not null).Select(c => c.gameObject).ToList()),
            ("motorbike", EngineObject.FindObjectsOfType<RushCity.Game.TorvikMoto_Pro.TorvikBikeControllerPro>().Select(b => b.gameObject).ToList()),
            ("city traffic car", P.trafficComponent!.vehicles.Select(v => v.gameObject).ToList()),
            ("own traffic", EngineObject.FindObjectsOfType<TrafficVehicleZQ>().Select(v => v.gameObject).ToList()),
        };
        foreach (var (what, found) in kinds)
        {
            // An empty list would let the loop below pass without checking anything.
            Assert.True(found.Count > 0, $"no {what} in the city");
            foreach (var v in found)
            {
                var h = v.GetComponentInChildren<CVKDamageHandlerZQ>(true);
                Assert.True(h is not null, $"{what} {v.name} has no health");
                Assert.Equal(100f, h!.health);
                Assert.NotNull(h.destructedVehicle);
                Assert.False(h.explodeSmokeParticles!.activeSelf);
                // On the object of a collider, where shots and blasts find it.
                Assert.NotNull(h.GetComponent<Collider>());
            }
        }
    }

    [Fact]
    public void A_restart_with_a_wreck_burning_starts_with_none_and_wrecks_again()
    {
        var car = DrivableVehicles.ParkCar(0, Street, Me.rotation);
        g.Seconds(0.5);
        var h = DamageLot.Health(car);
        h.TakeDamage(100f);
        // The same pool object is read after the restart, so it shows whether the burning wreck
        // was cleared from it.
        var pool = VehicleWrecks.PoolOf(h.destructedVehicle!);
        Assert.Equal(1, pool.CountActive);
        g.Ui.RestartGame();
        // The first load was the one in the constructor.
        Assert.True(g.Ads.StepUntil(() => g.Loads == 2, 5), "no restart");
        g.Frames(2);
        Assert.Equal(0, pool.CountActive);
        Assert.True(pool.CountInactive >= VehicleWrecks.Prewarmed, "no wrecks made ready in the new scene");
        Assert.Empty(EngineObject.FindObjectsOfType<VehicleWreck>());

        g.PastLoading();
        // The same kind of car as before, so its wreck comes from the same pool and makes its
        // count 1 again.
        var again = DamageLot.Health(DrivableVehicles.ParkCar(0, Street, Me.rotation));
        g.Seconds(0.5);
        again.TakeDamage(100f);
        Assert.True(again.lastWreck!.activeInHierarchy);
        Assert.Equal(1, pool.CountActive);
    }
}
