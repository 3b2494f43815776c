/*
 * Checks what a pickup gives, to whom, and whether it stays, across walking, car, bike and tank.
 * Most tests fetch a body through Toucher and hand its collider straight to OnTriggerEnter, or
 * call CaptureSpeed or a gun reward directly, then compare fuel, nitro, cash, panels and sounds
 * with values read beforehand. Two tests go through the physics instead, by standing the player on
 * a gun pickup and by driving the car through a checkpoint. A frame is run before most checks that
 * an object is gone, because removal takes effect with the frame.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>Pickups in the gameplay scene: what each kind does for each way the player comes, guns and speed checkpoints.</summary>
public class PickupsTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so every test starts
    /// with its own scene and cash. Offline keeps ads out of the results.
    /// </summary>
    readonly GameplayGame g = new(online: false);

    public void Dispose() => g.Dispose();

    UIManager Ui => g.Ui;
    PlayerController_JQ P => g.Player;
    static int Cash => GameManagerQF.Instance!.cash;
    static int Nitro => NitroManager.Instance!.totalNitroNum;

    /// <summary>The collider that touches a pickup in each mode: the body of what the player controls, tagged as the game tags it.</summary>
    Collider Toucher(string mode)
    {
        GameObject body;
        switch (mode)
        {
            case "foot":
                body = P.shootingPlayer_GO!;
                break;
            case "car" or "tank":
                // Takes the first vehicle of the right sort that is not traffic and still has its
                // body collider; First throws if the scene holds none.
                var script = EngineObject.FindObjectsOfType<CarScript>().First(c => c.isTank == (mode == "tank") && !c.isTrafficVehicle && c.bodyCollider.Exists());
                body = script.bodyCollider!;
                break;
            default:
                body = EngineObject.FindObjectsOfType<BikeScriptZQ>().First(b => b.bikeBodyCollider.Exists()).bikeBodyCollider!;
                break;
        }
        // The tag is part of the set-up, as a pickup ignores a body without it. The change stays
        // on the body after the call.
        body.tag = GameTags.Player;
        return body.GetComponent<Collider>()!;
    }

    /// <summary>
    /// Inactive pickups are searched too: the ones meant for vehicles sit under a parent that is
    /// hidden while the player is on foot.
    /// </summary>
    static Pickups APickup(string kind) => EngineObject.FindObjectsOfType<Pickups>(includeInactive: true).First(p => p.nameOfPickup == kind);

    /// <summary>
    /// On foot and in a tank there is no fuel to read, so both give 0 and the comparison for those
    /// rows passes on 0 = 0; the sound and removal columns do the real checking.
    /// </summary>
    float Fuel(string mode, Collider c) => mode switch
    {
        "car" => c.GetComponentInParent<CvkCarController>()!.fuelTank,
        "bike" => c.GetComponentInParent<TorvikBikeControllerPro>()!.fuelTank,
        _ => 0f,
    };

    [Theory]
    // kind, mode, fuel gained, nitro gained, gun offer page shown (-1 none), sound, removed
    [InlineData(Pickups.Fuel, "car", 0.2f, 0, -1, true, true)]
    [InlineData(Pickups.Fuel, "bike", 0.2f, 0, -1, true, true)]
    [InlineData(Pickups.Fuel, "foot", 0f, 0, -1, false, false)]
    [InlineData(Pickups.Fuel, "tank", 0f, 0, -1, false, false)]
    [InlineData(Pickups.NOS, "car", 0f, 1, -1, true, true)]
    [InlineData(Pickups.NOS, "bike", 0f, 1, -1, true, true)]
    [InlineData(Pickups.NOS, "foot", 0f, 0, -1, false, false)]
    [InlineData(Pickups.NOS, "tank", 0f, 0, -1, false, false)]
    [InlineData(Pickups.GunAK, "foot", 0f, 0, 0, true, false)]
    [InlineData(Pickups.GunShotGun, "foot", 0f, 0, 1, true, false)]
    [InlineData(Pickups.GunRPG, "foot", 0f, 0, 2, true, false)]
    [InlineData(Pickups.GunAK, "car", 0f, 0, -1, false, false)]
    [InlineData(Pickups.GunRPG, "bike", 0f, 0, -1, false, false)]
    [InlineData(Pickups.GunShotGun, "tank", 0f, 0, -1, false, false)]
    [InlineData(Pickups.Speed, "foot", 0f, 0, -1, false, false)]
    [InlineData(Pickups.Speed, "tank", 0f, 0, -1, false, false)]
    [InlineData("Nothing", "car", 0f, 0, -1, false, false)]
    public void Each_kind_acts_only_for_its_modes(string kind, string mode, float fuelGain, int nitroGain, int gunPage, bool sound, bool removed)
    {
        g.PastLoading();
        var who = Toucher(mode);
        var pickup = kind == "Nothing" ? APickup(Pickups.Fuel) : APickup(kind);
        // An unknown kind is made by renaming a fuel pickup, which shows that the name alone
        // decides what a pickup does.
        if (kind == "Nothing") pickup.nameOfPickup = "Nothing";
        // A known level below full, so that a gain shows as 0.5 to 0.7.
        if (who.GetComponentInParent<CvkCarController>() is { } car) car.fuelTank = 0.5f;
        if (who.GetComponentInParent<TorvikBikeControllerPro>() is { } bike) bike.fuelTank = 0.5f;
        // Taken before the touch, so the checks measure only what this one pickup changed.
        var (fuel, nitro, cash, clicks) = (Fuel(mode, who), Nitro, Cash, g.Sounds("CheckPoint"));

        pickup.OnTriggerEnter(who);
        g.Frames(1);

        Assert.Equal(fuel + fuelGain, Fuel(mode, who), 4);
        Assert.Equal(nitro + nitroGain, Nitro);
        // The saved count has to follow the live one at once, without a separate save step.
        Assert.Equal(nitro + nitroGain, SaveData.Instance.totalNitroLim);
        Assert.Equal(cash, Cash);
        // With page -1 the parent must be closed and no index in the loop matches, so all three
        // pages must be off.
        Assert.Equal(gunPage >= 0, Ui.pickableGunPanelParent!.activeSelf);
        for (var i = 0; i < 3; i++) Assert.Equal(i == gunPage, Ui.pickableGunsPanel[i].activeSelf);
        Assert.Equal(clicks + (sound ? 1 : 0), g.Sounds("CheckPoint"));
        // Guns are the kind that sounds but stays: the touch only opens an offer, whereas fuel and
        // nitro are used up.
        Assert.Equal(removed, !pickup.Exists());
    }

    [Fact]
    public void Only_the_player_counts_and_a_bike_tank_takes_fuel_over_full()
    {
        g.PastLoading();
        var bike = Toucher("bike");
        var tank = bike.GetComponentInParent<TorvikBikeControllerPro>()!;
        var fuel = APickup(Pickups.Fuel);
        // The same pickup serves both halves: the untagged touch must leave it in place for the
        // tagged one.
        bike.tag = GameTags.Untagged;
        fuel.OnTriggerEnter(bike);
        Assert.True(fuel.Exists(), "an untagged body takes nothing");
        bike.tag = GameTags.Player;
        // 0.9 and the gain of 0.2 make 1.1, above a full tank.
        tank.fuelTank = 0.9f;
        fuel.OnTriggerEnter(bike);
        // Not clamped here: the bike's own fuel step brings it back.
        Assert.Equal(1.1f, tank.fuelTank, 4);
    }

    [Fact]
    public void Two_colliders_of_one_vehicle_entering_in_the_same_step_take_a_pickup_once()
    {
        g.PastLoading();
        var car = Toucher("car");
        var tank = car.GetComponentInParent<CvkCarController>()!;
        tank.fuelTank = 0.5f;
        var fuel = APickup(Pickups.Fuel);
        var nitro = APickup(Pickups.NOS);
        var (n, cash) = (Nitro, Cash);
        fuel.OnTriggerEnter(car);
        // No frame runs between the two touches, so the removal of the object cannot be what stops
        // the second; the pickup itself has to remember that it was taken.
        fuel.OnTriggerEnter(car);
        nitro.OnTriggerEnter(car);
        nitro.OnTriggerEnter(car);
        var checkpoint = APickup(Pickups.Speed).gameObject;
        // 250 is well over the paying speed of 200, so a second payment would show in the cash.
        P.CaptureSpeed(250f, checkpoint);
        P.CaptureSpeed(250f, checkpoint);
        g.Frames(1);
        Assert.Equal(0.5f + Pickups.FuelGain, tank.fuelTank, 4);
        Assert.Equal(n + 1, Nitro);
        Assert.Equal(cash + PlayerController_JQ.SpeedReward, Cash);
        Assert.False(checkpoint.Exists());
    }

    [Theory]
    [InlineData(0, WeaponData.RifleSlot)]
    [InlineData(1, WeaponData.ShotgunSlot)]
    [InlineData(2, WeaponData.RocketSlot)]
    public void A_gun_reward_gives_its_gun_once_per_marker_and_the_pickup_keeps_offering(int page, int slot)
    {
        g.PastLoading();
        var kinds = new[] { Pickups.GunAK, Pickups.GunShotGun, Pickups.GunRPG };
        var given = new Action[] { Ui.GunAKGiven, Ui.GunShotGunGiven, Ui.GunRPGGiven };
        var me = P.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!;
        var pickup = APickup(kinds[page]);
        var others = P.pickAbleGunParticles.Where((_, i) => i != page).ToArray();

        // The second round proves that the offer can be repeated: the pickup is still there, but
        // the marker it removes went in round one.
        for (var round = 0; round < 2; round++)
        {
            pickup.OnTriggerEnter(Toucher("foot"));
            Assert.True(Ui.pickableGunsPanel[page].activeSelf, $"round {round}: the offer opens");
            // Back to fists first, or the gun still equipped from round one would satisfy the slot
            // check without the reward doing anything.
            me.itemManager.ChangeEquipSlot(WeaponData.FistsSlot);
            // The reward runs again on the second offer, with its marker gone already.
            given[page]();
            g.Frames(1);
            Assert.Equal(slot, me.itemManager.equippedSlot);
            Assert.False(P.pickAbleGunParticles[page].Exists(), "the marker goes");
            Assert.All(others, m => Assert.True(m.Exists(), "other markers stay"));
            Assert.True(pickup.Exists(), "the pickup stays");
            Assert.False(Ui.pickableGunPanelParent!.activeSelf);
            Assert.True(Ui.pickedGunPanelParent!.activeSelf);
            for (var i = 0; i < 3; i++) Assert.Equal(i == page, Ui.pickedGunsPanel[i].activeSelf);
            // Closes the result panel so the next round begins from the same state.
            Ui.CloseGunPickedPanel();
            Assert.False(Ui.pickedGunPanelParent.activeSelf);
        }
    }

    [Fact]
    public void Stepping_onto_a_gun_pickup_on_foot_opens_its_offer()
    {
        g.PastLoading();
        var pickup = APickup(Pickups.GunShotGun);
        var me = P.shootingPlayer_GO!.transform;
        // Placed just above the pickup, and ten frames are run, so that the physics step raises
        // the trigger instead of a direct call.
        me.position = pickup.transform.position + new Vector3(0f, 0.2f, 0f);
        g.Frames(10);
        Assert.True(Ui.pickableGunsPanel[1].activeSelf, "the shotgun's offer");
        Assert.True(pickup.Exists());
    }

    [Fact]
    public void A_gun_reward_with_no_marker_left_in_the_scene_still_gives_the_gun()
    {
        g.PastLoading();
        // The rocket reward belongs to marker 2, an index this empty array does not have; the
        // reward must cope with that and still equip the gun and open its page.
        P.pickAbleGunParticles = [];
        Ui.GunRPGGiven();
        Assert.Equal(WeaponData.RocketSlot, P.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!.itemManager.equippedSlot);
        Assert.True(Ui.pickedGunsPanel[2].activeSelf);
    }

    [Fact]
    public void The_gun_offer_buttons_show_their_keys_and_the_offer_leaves_play_running()
    {
        g.PastLoading();
        APickup(Pickups.GunAK).OnTriggerEnter(Toucher("foot"));
        // The time scale is checked with the offer open and again after it closes: neither step
        // may pause the game.
        Assert.Equal(1f, Time.timeScale);
        var card = Ui.pickableGunsPanel[0].transform;
        Assert.Equal(Key.Enter, card.Find("Get")!.GetComponent<RushCity.Platform.UI.Button>()!.key);
        Assert.Equal(Key.X, card.Find("CloseAD")!.GetComponent<RushCity.Platform.UI.Button>()!.key);
        g.Tap(Key.Backspace);
        Assert.False(Ui.pickableGunPanelParent!.activeSelf, "Backspace is LATER");
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// The car rows fit a factor of 3 and the bike rows one of 5. 66.5 gives 199.5, shown as 200
    /// but not paid, so the limit is tested on the unrounded speed; 40 on a bike gives exactly 200
    /// and is paid. A negative speed keeps its sign, and 5 is padded to two digits.
    /// </summary>
    public static TheoryData<float, string, bool> Captures => new()
    {
        // captured speed, the number shown, paid
        { PlayerController_JQ.CarCapturedSpeed(66.5f), "200", false },
        { PlayerController_JQ.CarCapturedSpeed(70f), "210", true },
        { PlayerController_JQ.BikeCapturedSpeed(40f), "200", true },
        { PlayerController_JQ.BikeCapturedSpeed(-12f), "-60", false },
        { 5f, "05", false },
    };

    [Theory]
    [MemberData(nameof(Captures))]
    public void A_capture_shows_the_speed_for_two_seconds_and_pays_1500_once_at_200(float captured, string shown, bool paid)
    {
        g.PastLoading();
        var checkpoint = APickup(Pickups.Speed).gameObject;
        var cash = Cash;
        P.CaptureSpeed(captured, checkpoint);
        g.Frames(1);
        Assert.Equal(PlayerController_JQ.CapturedSpeedPrefix + shown, Ui.speedPopUpText!.text);
        Assert.True(Ui.speedPopUpText.gameObject.activeInHierarchy);
        Assert.Equal(paid, Ui.speedPopUpRewardText!.gameObject.activeInHierarchy);
        Assert.Equal(cash + (paid ? PlayerController_JQ.SpeedReward : 0), Cash);
        Assert.Equal(paid, Ui.cashPopUpRandom!.activeSelf);
        // Only a paid capture uses the checkpoint up; after a slow pass it stays and can be tried
        // again.
        Assert.Equal(!paid, checkpoint.Exists());
        if (paid) Assert.Equal(shown, Ui.capturedSpeedInPanel!.text);
        Assert.False(Ui.speedMissionCompletePanel!.activeSelf, "the speed reward shows no panel");
        Assert.Equal(1f, Time.timeScale);

        // Its close handler, reached anyhow, pays nothing more.
        Ui.CloseSpeedMissionCompletePanel();
        Assert.Equal(cash + (paid ? PlayerController_JQ.SpeedReward : 0), Cash);

        // Just past the two seconds for which the speed and the reward line are shown.
        g.Seconds(2.1);
        Assert.False(Ui.speedPopUpText.gameObject.activeInHierarchy);
        Assert.False(Ui.speedPopUpRewardText.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Checkpoints_cross_the_avenue_and_each_ring_straight_and_the_guns_keep_to_park_and_plaza()
    {
        var map = GameplayContext.Find()!.map;
        var checkpoints = EngineObject.FindObjectsOfType<Pickups>(includeInactive: true).Where(p => p.nameOfPickup == Pickups.Speed).ToList();
        // One checkpoint for each the map lists on the avenue, and four more for the rings.
        Assert.Equal(map.speedCheckpoints.Count + 4, checkpoints.Count);
        Assert.Equal(4, map.spots.ringSpeedCheckpoints.Count);
        var rings = map.spots.ringSpeedCheckpoints;
        // Each ring checkpoint has to span at least two lanes, so it cannot be passed by in the
        // other lane of a two-lane road.
        Assert.All(rings, r => Assert.True(r.width >= 2 * CityPlan.LaneWidth));
        // Positions are rounded to whole units before comparing, so two checkpoints on practically
        // the same place would count as one and fail.
        Assert.Equal(4, rings.Select(r => (MathF.Round(r.pose.position.X), MathF.Round(r.pose.position.Z))).Distinct().Count());
        // The vehicle-only ones show only from a vehicle.
        Assert.All(checkpoints, c => Assert.True(c.transform.IsChildOf(P.pickups!.transform)));
        Assert.All(EngineObject.FindObjectsOfType<Pickups>(includeInactive: true).Where(p => p.nameOfPickup is Pickups.Fuel or Pickups.NOS),
            p => Assert.True(p.transform.IsChildOf(P.pickups!.transform)));
        // Searched without the inactive ones, so at least one cash pickup must be visible from the
        // start, unlike fuel and nitro.
        Assert.Contains(EngineObject.FindObjectsOfType<Pickups>(), p => p.nameOfPickup == Pickups.Cash);

        var city = map.layout;
        var plaza = CityPlan.PlazaArea(city.plaza);
        var park = city.park.inner;
        for (var i = 0; i < 3; i++)
        {
            var at = P.pickAbleGunParticles[i].transform.position;
            // Plaza or park will do for each gun; the height is left out, since both areas are
            // tested on X and Z alone.
            Assert.True(plaza.Contains(at.X, at.Z) || park.Contains(at.X, at.Z), $"gun {i} at {at}");
            Assert.NotNull(P.pickAbleGunParticles[i].GetComponent<HudMarker>());
            Assert.NotNull(P.pickAbleGunParticles[i].GetComponentInChildren<PickupSpin>());
        }
    }

    [Fact]
    public void Driving_through_a_checkpoint_at_speed_pays_and_the_checkpoint_goes()
    {
        g.PastLoading();
        g.Tap(Key.F);
        // Getting into the car takes time; the controls are checked only once that is over.
        g.Seconds(3.6);
        Assert.True(P.CvkControl!.activeSelf, "in the start car");
        var car = P.nearestCar!.GetComponent<CvkCarController>()!;
        var spot = GameplayContext.Find()!.map.speedCheckpoints[0];
        // The map gives a pose and not the scene object, so the pickup nearest to that pose is
        // taken as its checkpoint.
        var checkpoint = EngineObject.FindObjectsOfType<Pickups>().Where(p => p.nameOfPickup == Pickups.Speed)
            .OrderBy(p => Vector3.Distance(p.transform.position, spot.pose.position)).First();
        // The pose's rotation applied to the Z axis gives the direction of travel through the
        // checkpoint, used for both the run-up and the velocity.
        var ahead = Vector3.Transform(Vector3.UnitZ, spot.pose.rotation);
        // The avenue runs north to south, so the offset to a lane is added on X; without it the
        // car would start on the road's centre line.
        var lane = GameplayContext.Find()!.map.layout.northSouthRoads[CityPlan.AvenueIndex].LaneOffset(0, true);
        // A run-up on the avenue, already going at 100 km/h, foot down.
        car.rigid!.position = spot.pose.position - ahead * 40f + new Vector3(lane, 0.6f, 0f);
        car.rigid.rotation = spot.pose.rotation;
        // 28 metres a second is 100.8 km/h, and at that pace the 40 metre run-up takes about 1.4
        // seconds.
        car.rigid.velocity = ahead * 28f;
        var cash = Cash;
        g.t.Host.Input.SetKey(Key.W, true);
        // Stops as soon as the checkpoint has gone; the limit of 240 frames ends the loop if the
        // car misses it, and the assertion below then fails.
        for (var i = 0; i < 240 && checkpoint.Exists(); i++) g.Frames(1);
        g.t.Host.Input.SetKey(Key.W, false);

        Assert.False(checkpoint.Exists(), "the checkpoint pays and goes");
        Assert.Equal(cash + PlayerController_JQ.SpeedReward, Cash);
        Assert.StartsWith(PlayerController_JQ.CapturedSpeedPrefix, Ui.speedPopUpText!.text);
        Assert.True(Ui.speedPopUpRewardText!.gameObject.activeInHierarchy);
        Assert.Equal("+1500", Ui.cashPopUpRandomText!.text);
    }
}
