/*
 * Checks how vehicles lose health, smoke and turn into wrecks, on a flat square of ground instead
 * of in the city. DamageLot builds the scene, connects the player, missions, gun and damage
 * sources, and hands out vehicles. A test then hits a vehicle through a damage source, the gun or
 * TakeDamage, and reads the outcome from its handler (health, destroyed, goalSteps, lastWreck),
 * the player's stars and the pool of wrecks. A hit takes effect within the call, but a wrecked
 * car's object goes on the next frame, so the tests step a frame before they ask whether it still
 * exists.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>
/// A lot with the player's controller (its on-foot, car and tank cameras switched by hand), the missions, the
/// vehicles' damage sources over a scene context, a gun, and optionally the city traffic with one car on a loop.
/// </summary>
sealed class DamageLot : IDisposable
{
    public static readonly Vector3 Centre = new(60f, 0f, 60f);

    public readonly TestHost T = new();
    /// <summary>
    /// These hold null until the scene callback in the constructor has run; Traffic stays null
    /// unless the lot is made with traffic.
    /// </summary>
    public PlayerController_JQ Player = null!;
    public MissionManager Missions = null!;
    public GameplayContext Context = null!;
    public WeaponShooter Gun = null!;
    public TrafficSystem? Traffic;

    public DamageLot(bool traffic = false)
    {
        // One frame is 0.02 s, so 50 frames make a second; the test of the thrown wreck counts its
        // time in these frames.
        T.Host.FrameSeconds = 0.02f;
        GameLayers.Install();
        T.Scene("damage", _ =>
        {
            var ground = new GameObject("Ground");
            // The box is 1 m thick and centred half a metre down, which puts the ground's surface
            // at height 0.
            ground.transform.position = Centre - new Vector3(0f, 0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
            Player = new GameObject("PlayerController").AddComponent<PlayerController_JQ>();
            Player.transform.position = Centre;
            Player.shootingCameraObj = new GameObject("ShootingCamera");
            // The car and tank cameras start switched off, so a lot begins in the "foot" view
            // until Mode changes it.
            Player.CvkCamera = new GameObject("CvkCamera", active: false);
            Player.tankCamera = new GameObject("TankCamera", active: false);
            Missions = new GameObject(nameof(MissionManager)).AddComponent<MissionManager>();
            Context = new GameObject(GameplayContext.ObjectName).AddComponent<GameplayContext>();
            Context.player = Player;
            Context.gameObject.AddComponent<TankPackageAdapter>().context = Context;
            Gun = new GameObject("Gun") { layer = GameLayers.Player }.AddComponent<WeaponShooter>();
            Gun.weapon = WeaponData.ForAi(WeaponKind.Pistol);
            // Connected after the context has its player and the gun exists, as it is handed both.
            new VehicleDamageSources().Connect(Context, Gun);
            if (traffic)
            {
                Traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
                // With one car at most, vehicles[0] is the car under test, and an empty list means
                // that it has been taken back.
                Traffic.maxVehicles = 1;
                // One template, so the car taken back is the one handed out next.
                Traffic.Setup(TrafficStreets.Loop(), [TrafficCars.Templates()[0]]);
                Traffic.player = Player.transform;
                Traffic.SetCamera(Player.transform);
            }
        });
        T.Frames(2);
    }

    /// <summary>Which of the player's views is live: "foot", "car", "tank", or anything else for none (on a bike).</summary>
    public void Mode(string mode)
    {
        // All three are set on every call, so at most one view is live; a word that matches none,
        // such as "bike", switches all of them off.
        Player.shootingCameraObj!.SetActive(mode == "foot");
        Player.CvkCamera!.SetActive(mode == "car");
        Player.tankCamera!.SetActive(mode == "tank");
    }

    /// <summary>
    /// Writes the mission state straight into the player and the manager, without starting a
    /// mission. The index tells apart missions of one type: wrecking a traffic car counts in a
    /// Killing mission at index 5 but not at index 4.
    /// </summary>
    public void OnMission(MissionType type, int index = 0)
    {
        Player.isPlayerOnMission = true;
        Missions.randomMissionCurrent.type = type;
        Missions.missionIndex = index;
    }

    /// <summary>Offences counted so far, whatever stars they lit (star n takes n offences).</summary>
    public int Offences => Player.policeStarsActive * (Player.policeStarsActive + 1) / 2 + Player.policeStarsPercent;

    /// <summary>
    /// The car is set down 0.1 m above the ground, so that it does not start inside it, then
    /// equipped and parked. It is nobody's car until a test calls MarkBody(true), which makes it
    /// the player's.
    /// </summary>
    public CarScript Car(Vector3 offset, VehicleKind kind = VehicleKind.Saloon)
    {
        var car = VehicleFactory.BuildCar("Car" + kind, VehicleDesigns.For(kind), Color.white);
        car.transform.position = Centre + offset + new Vector3(0f, 0.1f, 0f);
        var script = DrivableVehicles.Equip(car.gameObject);
        car.Park();
        return script;
    }

    /// <summary>
    /// Whether the tank is driven is held in two places, the mark on its body and the drive
    /// controller's canControl; both are set from the one flag so that they agree.
    /// </summary>
    public CarScript Tank(Vector3 offset, bool driven)
    {
        var script = DrivableVehicles.ParkTank(Centre + offset, Quaternion.Identity);
        script.MarkBody(driven);
        script.GetComponent<TankDriveController>()!.canControl = driven;
        return script;
    }

    /// <summary>
    /// Looks through the children, inactive ones included, because the handler sits on the object
    /// of a collider and that need not be the vehicle's root.
    /// </summary>
    public static CVKDamageHandlerZQ Health(Component vehicle) => vehicle.GetComponentInChildren<CVKDamageHandlerZQ>(true)!;

    /// <summary>A tank shell blowing up at <paramref name="at"/>.</summary>
    public static void Shell(Vector3 at) => TankShell.Launch(at, Vector3.Zero, null).Explode();

    /// <summary>
    /// Needs a lot made with traffic: true. It steps the game for up to 5 seconds until the traffic
    /// has put its car out.
    /// </summary>
    public TrafficVehicle TrafficCar()
    {
        Assert.True(T.Host.StepUntil(() => Traffic!.vehicles.Count > 0, 5), "no traffic car came out");
        return Traffic!.vehicles[0];
    }

    public void Dispose() => T.Dispose();
}

/// <summary>Vehicle health: what each source deals, smoke, wrecks, offences and mission counts.</summary>
public class VehicleDamageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every case, so each one starts with a fresh lot,
    /// full health and no offences.
    /// </summary>
    readonly DamageLot lot = new();

    public void Dispose() => lot.Dispose();

    /// <summary>
    /// The numbers are the health left from 100 to the target and to the player's car. A driven
    /// tank costs the target 200, the player's car pays 20 itself for hitting another vehicle, and
    /// a shell takes 500 over the two body boxes, which gives -400: health is not held at 0.
    /// </summary>
    [Theory]
    [InlineData("tank ram", -100f, 100f)]
    [InlineData("tank left standing rams", 100f, 100f)]
    [InlineData("shell, both body boxes in reach", -400f, 100f)]
    [InlineData("the player's car hits it", 100f, 80f)]
    [InlineData("it hits the player's car", 100f, 100f)]
    [InlineData("a car nobody drives hits it", 100f, 100f)]
    [InlineData("the player's car hits a wall", 100f, 100f)]
    public void Each_source_deals_its_amount_to_the_vehicle_it_names(string source, float targetAfter, float playersCarAfter)
    {
        var target = lot.Car(new Vector3(0f, 0f, 10f));
        // The neighbours stand 6 m to either side of the target, far enough that the shell blowing
        // up at it leaves them at 100.
        var mine = lot.Car(new Vector3(6f, 0f, 10f));
        mine.MarkBody(true);
        var nobodys = lot.Car(new Vector3(-6f, 0f, 10f));
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        var targetBody = target.bodyCollider!.GetComponent<Collider>()!;
        // Contact is called directly instead of driving bodies together, so a case is exactly one
        // hit. Its first argument is the car that may lose health, its last the collider that car
        // ran into; swapping them changes who pays.
        switch (source)
        {
            case "tank ram":
                VehicleDamageSources.Contact(target.car, null, lot.Tank(new Vector3(0f, 0f, 30f), driven: true).bodyCollider!.GetComponent<Collider>()!);
                break;
            case "tank left standing rams":
                VehicleDamageSources.Contact(target.car, null, lot.Tank(new Vector3(0f, 0f, 30f), driven: false).bodyCollider!.GetComponent<Collider>()!);
                break;
            case "shell, both body boxes in reach":
                DamageLot.Shell(target.transform.position + new Vector3(0f, 1f, 0f));
                break;
            case "the player's car hits it":
                VehicleDamageSources.Contact(mine.car, null, targetBody);
                break;
            case "it hits the player's car":
                VehicleDamageSources.Contact(target.car, null, mine.bodyCollider!.GetComponent<Collider>()!);
                break;
            case "a car nobody drives hits it":
                VehicleDamageSources.Contact(nobodys.car, null, targetBody);
                break;
            case "the player's car hits a wall":
                VehicleDamageSources.Contact(mine.car, null, wall);
                break;
        }
        Assert.Equal(targetAfter, DamageLot.Health(target).health);
        Assert.Equal(playersCarAfter, DamageLot.Health(mine).health);
        // Holds in every case, also where this car is the one that does the hitting.
        Assert.Equal(100f, DamageLot.Health(nobodys).health);
    }

    [Theory]
    [InlineData(WeaponKind.Pistol)]
    [InlineData(WeaponKind.Shotgun)]
    [InlineData(WeaponKind.Rifle)]
    [InlineData(WeaponKind.Fists)]
    public void A_shot_of_the_players_gun_costs_the_weapons_least_damage_once_whatever_its_pellets(WeaponKind kind)
    {
        var target = lot.Car(new Vector3(0f, 0f, 10f));
        // The copy made by "with" leaves the inventory's weapon as it was. With no spread all
        // pellets fly along one line into the same body, so damage counted per pellet would show.
        lot.Gun.weapon = WeaponData.DefaultInventory().First(w => w.kind == kind) with { spread = 0f };
        // The gun stands close behind the car, and the shot goes forward into its tail 0.7 m up,
        // within reach of Fists too.
        lot.Gun.transform.SetPositionAndRotation(target.transform.position + new Vector3(0f, -0.4f, -2.7f), Quaternion.Identity);
        Assert.True(lot.Gun.TryFire(target.transform.position + new Vector3(0f, 0.7f, -3.2f), Vector3.UnitZ));
        Assert.Same(target.bodyCollider, lot.Gun.lastHitCollider!.gameObject);
        // One minDamage is taken for the whole shot, so a shotgun costs no more than its single
        // least damage.
        Assert.Equal(100f - lot.Gun.weapon.minDamage, DamageLot.Health(target).health);
        Assert.Contains("Damage? Body", lot.T.LogTexts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rpgs_rocket_striking_a_vehicle_counts_as_the_shot_on_it_and_its_blast_alone_harms_none(bool atTheCar)
    {
        var target = lot.Car(new Vector3(0f, 0f, 20f));
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        wall.size = new Vector3(1f, 4f, 4f);
        // The wall's near face is 3 m from the middle of the car, so a rocket that strikes the
        // wall blows up right beside the car, which must still keep its 100.
        wall.transform.position = target.transform.position + new Vector3(3.5f, 1f, 0f);
        lot.Gun.weapon = WeaponData.DefaultInventory().First(w => w.isRocket);
        lot.Gun.transform.SetPositionAndRotation(DamageLot.Centre + new Vector3(0f, 0f, 4f), Quaternion.Identity);
        // The collider and the handler are fetched before the shot, because the strike can wreck
        // the car and both are still needed afterwards.
        var body = target.bodyCollider!.GetComponent<Collider>();
        var health = DamageLot.Health(target);
        var aimAt = atTheCar ? target.transform.position + new Vector3(0f, 0.7f, 0f) : wall.transform.position;
        var from = lot.Gun.transform.position + new Vector3(0f, 1.4f, 0f);
        Assert.True(lot.Gun.TryFire(from, aimAt - from));
        // The rocket has to fly first: TryFire returns with no hit recorded, and lastHitCollider
        // is filled in when the rocket strikes, which the next step waits for.
        Assert.Null(lot.Gun.lastHitCollider);
        Assert.True(lot.T.Host.StepUntil(() => lot.Gun.lastHitCollider is not null, 2), "the rocket struck nothing");
        if (atTheCar)
        {
            Assert.Same(body, lot.Gun.lastHitCollider);
            Assert.True(health.destroyed, $"health {health.health}");
            Assert.Contains("Damage? Body", lot.T.LogTexts);
        }
        else
        {
            Assert.Equal("Wall", lot.Gun.lastHitCollider!.name);
            Assert.Equal(100f, health.health);
        }
    }

    [Fact]
    public void Five_hits_of_the_players_car_wreck_it_and_the_player_dies_a_second_later()
    {
        var mine = lot.Car(Vector3.Zero);
        mine.MarkBody(true);
        var parked = lot.Car(new Vector3(0f, 0f, 12f)).bodyCollider!.GetComponent<Collider>()!;
        lot.Mode("car");
        // Four hits of 20 bring 100 down to 20 and leave the car whole; the fifth brings it to 0,
        // which already counts as wrecked.
        for (var i = 0; i < 4; i++) VehicleDamageSources.Contact(mine.car, null, parked);
        Assert.Equal(20f, DamageLot.Health(mine).health);
        Assert.False(DamageLot.Health(mine).destroyed);
        VehicleDamageSources.Contact(mine.car, null, parked);
        Assert.True(DamageLot.Health(mine).destroyed);
        // The death is a delayed call on the player, not on the car, so it stays pending when the
        // car is removed on the next frame.
        Assert.True(lot.Player.IsInvoking("PlayerIsDeadInWreck"), "the player's death was not scheduled");
        lot.T.Frames(1);
        Assert.False(mine.Exists());
    }

    /// <summary>
    /// The limit of 100 is inclusive: 200 - 60 = 140 gives no smoke, and 40 more makes exactly 100
    /// and starts it. 200 - 99.5 - 0.4 = 100.1 stays clear, while 150 - 49 - 1 = 100 smokes.
    /// </summary>
    [Theory]
    [InlineData(100f, new[] { 1f, 30f }, new[] { true, true })]
    [InlineData(200f, new[] { 60f, 40f, 30f }, new[] { false, true, true })]
    [InlineData(200f, new[] { 99.5f, 0.4f }, new[] { false, false })]
    [InlineData(150f, new[] { 49f, 1f }, new[] { false, true })]
    public void It_smokes_from_100_down_and_the_smoke_is_started_once(float health, float[] hits, bool[] smoking)
    {
        var h = DamageLot.Health(lot.Car(Vector3.Zero));
        h.health = health;
        var smoke = h.explodeSmokeParticles!.GetComponent<ParticleSystem>()!;
        for (var i = 0; i < hits.Length; i++)
        {
            h.TakeDamage(hits[i]);
            Assert.Equal(smoking[i], h.smoking);
            Assert.Equal(smoking[i], h.explodeSmokeParticles.activeSelf);
            Assert.Equal(smoking[i], smoke.isPlaying);
            if (!smoking[i]) continue;
            lot.T.Seconds(0.5);
            // It shows: a column of puffs rises.
            Assert.True(smoke.particleCount > 3, $"{smoke.particleCount} puffs");
        }
    }

    /// <summary>
    /// Exactly 0 wrecks the car, while 0.1 left (100 - 99.9) does not. Damage that is not a number
    /// must leave the car standing.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, true)]
    [InlineData(100f, 99.9f, false)]
    [InlineData(200f, 150f, false)]
    [InlineData(1f, 1f, true)]
    [InlineData(100f, float.NaN, false)]
    public void It_is_wrecked_at_0_or_below(float health, float damage, bool wrecked)
    {
        var car = lot.Car(Vector3.Zero);
        var h = DamageLot.Health(car);
        h.health = health;
        h.TakeDamage(damage);
        Assert.Equal(wrecked, h.destroyed);
        // Wrecks come from a pool looked up by the handler's destructedVehicle; CountActive is the
        // number of them now standing in the scene.
        Assert.Equal(wrecked ? 1 : 0, VehicleWrecks.PoolOf(h.destructedVehicle!).CountActive);
        lot.T.Frames(1);
        Assert.Equal(!wrecked, car.Exists());
    }

    [Fact]
    public void A_wreck_stands_where_the_car_stood_burnt_and_glassless_is_thrown_up_and_cleared_after_ten_seconds()
    {
        var car = lot.Car(Vector3.Zero);
        // Turned by 35 degrees so that a wreck left in its default rotation would be noticed.
        car.transform.rotation = Quat.Euler(0f, 35f, 0f);
        lot.T.Frames(2);
        // Read before the hit, after two frames on the ground, since the car itself is gone later.
        var (at, turn) = (car.transform.position, car.transform.rotation);
        var h = DamageLot.Health(car);
        h.TakeDamage(100f);
        var wreck = h.lastWreck!;
        Assert.True(Vector3.Distance(at, wreck.transform.position) < 0.01f);
        // The dot product of two equal unit quaternions is 1; 0.9999 allows a difference of about
        // 1.6 degrees.
        Assert.True(Quaternion.Dot(turn, wreck.transform.rotation) > 0.9999f);
        var fx = CharacterEffects.Current;
        lot.T.Frames(1);
        Assert.True(fx.liveFireballs > 0 && fx.fireCount > 0 && fx.smokeCount > 0, "no blast");

        var colors = wreck.GetComponentInChildren<MeshRenderer>()!.mesh!.colors;
        Assert.DoesNotContain(VehicleFactory.Glass, colors);
        Assert.True(colors.Average(c => (c.r + c.g + c.b) / 3f) < 0.12f, "the wreck is not burnt dark");

        var top = at.Y;
        // These 39 frames and the one before make 40 x 0.02 = 0.8 s, and the highest point is
        // noted on the way. The 0.6 s that follow bring the time since the hit to 1.4 s.
        for (var i = 0; i < 39; i++)
        {
            lot.T.Frames(1);
            top = MathF.Max(top, wreck.transform.position.Y);
        }
        Assert.True(top > at.Y + 1f, $"thrown up only to {top - at.Y:0.00} m");
        lot.T.Seconds(0.6);
        // Down again, it weighs what a car does: what runs into it does not bat it away.
        Assert.Equal(VehicleWrecks.LandedMass, wreck.GetComponent<Rigidbody>()!.mass);
        Assert.True(lot.T.Host.AudioRecord.EventsFor("VehicleWreck").Any(), "the wreck made no sound");

        // Stops 0.2 s before the wreck's time is up, counting the 1.4 s already spent; the 0.4 s
        // after that end 0.2 s past it. Changing the waits above means changing the 1.4 here.
        lot.T.Seconds(VehicleWreck.Lifetime - 1.4 - 0.2);
        Assert.True(wreck.activeInHierarchy);
        lot.T.Seconds(0.4);
        // The wreck is switched off and given back to its pool, not destroyed, so its object can
        // still be read here.
        Assert.False(wreck.activeInHierarchy);
        Assert.Equal(0, VehicleWrecks.PoolOf(h.destructedVehicle!).CountActive);
    }

    [Theory]
    [InlineData("car")]
    [InlineData("police car")]
    [InlineData("motorbike")]
    [InlineData("own traffic")]
    public void A_wrecked_vehicle_is_removed_and_its_wreck_left(string kind)
    {
        Component vehicle = kind switch
        {
            "car" => lot.Car(Vector3.Zero),
            "police car" => lot.Car(Vector3.Zero, VehicleKind.Police),
            "motorbike" => BikeFactory.Build(BikeKind.Sports, DamageLot.Centre, 30f),
            _ => TrafficCars.BuildOwn("OwnTrafficVan", VehicleKind.Van, Color.white).transform,
        };
        lot.T.Frames(1);
        // The player stands at it: once it is gone it is no longer on offer.
        lot.Player.nearestCar = vehicle.GetComponent<CarScript>();
        lot.Player.nearestBike = vehicle.GetComponent<BikeScriptZQ>();
        var h = DamageLot.Health(vehicle);
        h.TakeDamage(250f);
        Assert.True(h.destroyed);
        Assert.NotNull(h.lastWreck);
        // Both references are cleared within the hit itself, before the frame that removes the
        // vehicle.
        Assert.Null(lot.Player.nearestCar);
        Assert.Null(lot.Player.nearestBike);
        lot.T.Frames(1);
        Assert.False(vehicle.Exists());
        Assert.Equal(1, lot.Offences);
    }

    [Fact]
    public void A_handler_on_no_known_vehicle_stays_at_0_and_each_hit_is_an_offence_but_one_mission_count()
    {
        var crate = new GameObject("Crate");
        crate.AddComponent<BoxCollider>();
        var h = crate.AddComponent<CVKDamageHandlerZQ>();
        // Health goes 100, 40, -20, -80. The two hits that leave it at 0 or below are the two
        // offences; the first is none.
        for (var i = 0; i < 3; i++) h.TakeDamage(60f);
        Assert.Equal(-80f, h.health);
        Assert.False(h.destroyed);
        Assert.Equal(2, lot.Offences);

        lot.Mode("tank");
        lot.OnMission(MissionType.Tank);
        // Three more hits below 0 add a single goal step, and on a mission they add no offence, so
        // the count stays at 2.
        for (var i = 0; i < 3; i++) h.TakeDamage(60f);
        Assert.Equal(1, h.goalSteps);
        Assert.Equal(2, lot.Offences);
        lot.T.Frames(1);
        Assert.True(crate.Exists());
    }

    /// <summary>
    /// In the "bike" case no view is live and the hit is dropped whole: health stays at 100 and no
    /// offence is counted. Otherwise 100 - 150 = -50.
    /// </summary>
    [Theory]
    [InlineData("foot", true)]
    [InlineData("car", true)]
    [InlineData("tank", true)]
    [InlineData("bike", false)]
    public void Vehicles_take_damage_unless_the_player_rides_a_bike_or_is_between_modes(string mode, bool hurt)
    {
        var h = DamageLot.Health(lot.Car(Vector3.Zero));
        lot.Mode(mode);
        h.TakeDamage(150f);
        Assert.Equal(hurt, h.destroyed);
        Assert.Equal(hurt ? -50f : 100f, h.health);
        Assert.Equal(hurt ? 1 : 0, lot.Offences);
    }

    /// <summary>
    /// Off a mission both hits of the shell are offences; on any of these missions none is. The
    /// Tank mission counts the car once. The Killing mission at index 5 does not count it, because
    /// this is a parked car and not one of the traffic's.
    /// </summary>
    [Theory]
    [InlineData(false, null, 0, 2, 0)]
    [InlineData(true, MissionType.Tank, 0, 0, 1)]
    [InlineData(true, MissionType.Killing, 5, 0, 0)]
    [InlineData(true, MissionType.Steal, 0, 0, 0)]
    public void One_shell_on_a_car_is_an_offence_a_box_off_a_mission_and_one_count_in_a_tank_mission(bool mission, MissionType? type, int index, int offences, int counts)
    {
        // A car's body has two boxes, so the shell is two hits, both leaving it at 0 or below.
        var h = DamageLot.Health(lot.Car(Vector3.Zero));
        lot.Mode("tank");
        if (mission) lot.OnMission(type!.Value, index);
        DamageLot.Shell(h.transform.position + new Vector3(0f, 1f, 0f));
        Assert.True(h.destroyed);
        Assert.Equal(-400f, h.health);
        Assert.Equal(offences, lot.Offences);
        Assert.Equal(counts, h.goalSteps);
        // Two hits at 0 or below still leave one wreck.
        Assert.Equal(1, VehicleWrecks.PoolOf(h.destructedVehicle!).CountActive);
    }
}

/// <summary>A person who only notes what it hears.</summary>
public sealed class Listener : AICharacter
{
    public int heard;
    /// <summary>
    /// Doing nothing here keeps the person where the test put it, so the distance to the car holds.
    /// </summary>
    protected override void Think(float dt) { }
    public override void Hear(Vector3 position, GameObject? source) => heard++;
}

public class VehicleBlastNoiseTests : IDisposable
{
    readonly DamageLot lot = new();

    public void Dispose() => lot.Dispose();

    /// <summary>
    /// The distances of 28 and 32 m lie on either side of the 30 m limit.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(28f, true)]
    [InlineData(32f, false)]
    public void People_within_30_m_hear_a_vehicle_blow_up(float distance, bool hears)
    {
        var car = lot.Car(Vector3.Zero);
        var person = AICharacter.Create<Listener>("Walker", car.transform.position + new Vector3(distance, 0f, 0f), CharacterLook.Player);
        lot.T.Frames(1);
        DamageLot.Health(car).TakeDamage(100f);
        // No frame is stepped after the hit: the noise reaches people within TakeDamage.
        Assert.Equal(hears, person.heard > 0);
    }
}

/// <summary>The city traffic's cars: wrecked once, taken back by their traffic and handed out again intact.</summary>
public class TrafficCarDamageTests : IDisposable
{
    readonly DamageLot lot = new(traffic: true);

    public void Dispose() => lot.Dispose();

    [Fact]
    public void Two_blasts_in_one_step_wreck_a_traffic_car_once_and_hand_it_back_once()
    {
        var v = lot.TrafficCar();
        var h = DamageLot.Health(v);
        // Fetched before the blasts, to count the wrecks they leave.
        var pool = VehicleWrecks.PoolOf(h.destructedVehicle!);
        DamageLot.Shell(v.transform.position + new Vector3(0f, 1f, 0f));
        // A second shell's blast that found the car in the same step, before it went back to its traffic.
        VehicleDamageSources.Blasted(h.GetComponent<Collider>());
        Assert.True(h.destroyed, "it reads intact again in the step it was wrecked");
        Assert.Equal(1, pool.CountActive);
        // A traffic car is not destroyed when wrecked. It goes back to its traffic: it stops
        // driving and leaves the list, but the object stays for reuse, and giving it back twice
        // would be logged.
        Assert.False(v.isDriving);
        Assert.True(v.Exists());
        Assert.Empty(lot.Traffic!.vehicles);
        Assert.Equal(2, lot.Offences);
        Assert.DoesNotContain(lot.T.LogTexts, l => l.Contains("released twice"));
    }

    [Fact]
    public void A_traffic_car_handed_out_again_is_intact_with_100_health_and_no_smoke()
    {
        var v = lot.TrafficCar();
        var h = DamageLot.Health(v);
        // Raised to 200 so that handing the car out must really set 100. The hit leaves -250, so
        // the car is both smoking and wrecked.
        h.health = 200f;
        h.TakeDamage(450f);
        Assert.True(h.destroyed && h.smoking);
        Assert.True(lot.T.Host.StepUntil(() => v.isDriving, 5), "the car was not handed out again");
        Assert.Equal(100f, h.health);
        Assert.False(h.smoking);
        Assert.False(h.destroyed);
        Assert.False(h.explodeSmokeParticles!.activeSelf);
        // And it can be wrecked again.
        h.TakeDamage(100f);
        Assert.True(h.destroyed);
        Assert.False(v.isDriving);
    }

    /// <summary>
    /// Just the Killing mission at index 5 counts traffic cars; the other rows change the index or
    /// the type alone.
    /// </summary>
    [Theory]
    [InlineData(MissionType.Killing, 5, 1)]
    [InlineData(MissionType.Killing, 4, 0)]
    [InlineData(MissionType.Steal, 5, 0)]
    public void A_traffic_car_wrecked_in_the_traffic_mission_counts_once(MissionType type, int index, int counts)
    {
        var h = DamageLot.Health(lot.TrafficCar());
        lot.OnMission(type, index);
        h.TakeDamage(150f);
        // The car is already wrecked by the first hit, so this one must add neither a goal step
        // nor a second wreck's worth of progress.
        h.TakeDamage(150f);
        Assert.Equal(counts, h.goalSteps);
        Assert.Equal(0, lot.Offences);
    }
}
