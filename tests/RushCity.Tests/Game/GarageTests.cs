/*
 * Plays the garage, its delivery spots and the vehicle list through a running GameplayGame, mostly
 * by tapping keys and stepping frames, then reads the resulting UI, save and scene. GarageTests
 * starts a game per case with chosen cash, locks and ad connection, since the locks must be in the
 * save before loading finishes. DeliverySpotTests and PlayerVehicleTests need no such choice and
 * start an offline game in their constructors. Garage, save and ads are reached through static
 * members, so each test disposes its game.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

/// <summary>The garage played as a player: G opens it, its keys browse, buy, take out, test-drive and go back.</summary>
public class GarageTests : IDisposable
{
    /// <summary>
    /// Stays null until Start runs, so the helpers that use it with a null-forgiving mark need
    /// Start to be called first.
    /// </summary>
    GameplayGame? _g;

    public void Dispose() => _g?.Dispose();

    /// <summary>
    /// Unless keepLocks is set, the save's lock list is replaced by the argument, and the default
    /// replaces it with null. This happens after the game is constructed but before PastLoading, so
    /// the garage finds the list in place when it is first opened.
    /// </summary>
    GameplayGame Start(int cash = 0, bool online = false, bool[]? locks = null, bool keepLocks = false)
    {
        _g = new GameplayGame(online, cash: cash);
        if (!keepLocks) SaveData.Instance.vehiclesLocks = locks!;
        _g.PastLoading();
        return _g;
    }

    static GarageManager G => GarageManager.Instance!;
    PlayerController_JQ P => _g!.Player;
    UIManager Ui => _g!.Ui;

    void Open()
    {
        _g!.Tap(Key.G);
        Assert.True(P.garageObject!.activeSelf, "G opens the garage");
    }

    /// <summary>
    /// The sign picks the key and the size gives the number of taps: -3 taps the left arrow three
    /// times. Taps beyond either end are still sent, which is how the tests reach the limits.
    /// </summary>
    void Browse(int steps)
    {
        for (var i = 0; i < Math.Abs(steps); i++) _g!.Tap(steps > 0 ? Key.RightArrow : Key.LeftArrow);
    }

    /// <summary>
    /// Reads the file from disk, not the live SaveData, so a test can tell whether a write has
    /// really happened.
    /// </summary>
    static string SavedFile() => File.ReadAllText(KVR_SaveLoad.FilePath);

    // ---------- browsing ----------

    [Theory]
    [InlineData(0, -3, 0)]   // already first: previous does nothing
    [InlineData(0, 4, 4)]
    [InlineData(0, 15, 10)]  // past the last: stays on it
    [InlineData(10, -12, 0)]
    public void Browsing_stays_within_the_entries_and_the_buttons_follow(int from, int steps, int expected)
    {
        Start();
        Open();
        // Browsing starts at entry 0, so the first call walks to the starting entry and the second
        // makes the move under test. For 10 and -12, ten taps reach the last entry and twelve back
        // stop at 0.
        Browse(from);
        Browse(steps);
        Assert.Equal(expected, G.currentVehicle);
        Assert.Equal(expected > 0, G.previousButton!.interactable);
        Assert.Equal(expected < GarageEntries.Count - 1, G.nextButton!.interactable);
        Assert.Equal(G.vehicles[expected].name, G.carNameText!.text);
        Assert.Equal(UIManager.FormatCash(G.vehicles[expected].price), G.priceText!.text);
        // One model is shown at a time: the active one must be the expected entry and the other
        // models must be hidden.
        Assert.All(G.vehicles, (v, i) => Assert.Equal(i == expected, v.vehicleObject!.activeSelf));
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(42, 10)]
    public void An_index_out_of_range_is_brought_back_and_the_buttons_derive_from_it(int index, int expected)
    {
        Start();
        Open();
        // Sets the index directly, past the limits the keys keep to, so that UpdateUI itself has
        // to bring it back: -3 becomes 0 and 42 becomes 10.
        G.currentVehicle = index;
        G.UpdateUI();
        Assert.Equal(expected, G.currentVehicle);
        Assert.Equal(expected > 0, G.previousButton!.interactable);
        Assert.Equal(expected < GarageEntries.Count - 1, G.nextButton!.interactable);
        // After the correction, stepping on and back must stay in range too, even where one of the
        // two steps meets an end.
        G.NextVehicle();
        G.PrevVehicle();
        Assert.InRange(G.currentVehicle, 0, GarageEntries.Count - 1);
    }

    [Fact]
    public void A_reopened_garage_shows_the_last_entry_chosen()
    {
        Start();
        Open();
        // Twelve taps from entry 0 stop at the last entry, which is why the reopened garage is
        // expected at 10 and not at 12.
        Browse(12);
        _g!.Tap(Key.Escape);
        Assert.False(P.garageObject!.activeSelf);
        Open();
        Assert.Equal(10, G.currentVehicle);
        Assert.False(G.nextButton!.interactable);
        Assert.True(G.vehicles[10].vehicleObject!.activeSelf);
    }

    // ---------- locks from the save ----------

    public static TheoryData<bool[]?, bool[]> Locks => new()
    {
        { null, Enumerable.Repeat(true, 11).ToArray() },
        { [false, true, false], [false, true, false, true, true, true, true, true, true, true, true] },
        { [true, false, true, true, true, true, true, true, true, true, false, false, false, true], [true, false, true, true, true, true, true, true, true, true, false] },
    };

    /// <summary>
    /// The rows are a missing list, one of three flags and one of fourteen, against eleven entries.
    /// Missing flags read as locked, and flags past the eleventh are not shown but must survive a
    /// purchase.
    /// </summary>
    [Theory]
    [MemberData(nameof(Locks))]
    public void The_locks_come_from_the_save_and_a_short_or_missing_list_reads_locked(bool[]? saved, bool[] shown)
    {
        var length = saved?.Length;
        Start(cash: 10_000, locks: saved);
        Open();
        Assert.Equal(shown, G.vehicles.Select(v => v.isLocked).ToArray());
        // A purchase keeps a longer list as it is and fills a shorter one out to every entry, locked.
        var buy = Array.IndexOf(shown, true);
        // The first locked entry is bought: entry 0 for the missing and the long list, entry 1 for
        // the short one. The 10,000 cash has to cover either price, or the purchase and the checks
        // after it fail.
        Browse(buy);
        _g!.Tap(Key.B);
        var after = SaveData.Instance.vehiclesLocks;
        // The saved list never ends up shorter than the garage: null and three flags both become
        // eleven, while fourteen stay fourteen.
        Assert.Equal(Math.Max(length ?? 0, GarageEntries.Count), after.Length);
        Assert.False(after[buy]);
        // Flags other than the bought one keep their value. Up to the eleventh they are compared
        // with what the garage showed; beyond that there is nothing shown, so the saved flags
        // serve. That branch is reached for the fourteen-flag row alone, so the null row never
        // touches saved.
        for (var i = 0; i < after.Length; i++)
            if (i != buy) Assert.Equal(i < shown.Length ? shown[i] : saved![i], after[i]);
    }

    [Fact]
    public void A_new_game_shows_every_entry_locked_with_buy_and_test_drive()
    {
        // Keeps the locks the new save came with, so this checks the defaults of SaveData and not
        // a list made by the test.
        Start(keepLocks: true);
        Open();
        Assert.All(G.vehicles, v => Assert.True(v.isLocked));
        Assert.True(G.buyButton!.activeSelf && G.testDriveBtn!.activeSelf && G.lockedImage!.activeSelf);
        Assert.False(G.spawnButton!.activeSelf);
    }

    // ---------- buying ----------

    [Theory]
    [InlineData(0, 0)]      // exactly the price
    [InlineData(0, 250)]
    [InlineData(0, -1)]     // one short
    [InlineData(10, -1)]
    public void Buying_with_enough_cash_unlocks_and_writes_at_once_and_with_too_little_changes_nothing(int entry, int overPrice)
    {
        var price = GarageEntries.Prices[entry];
        // Cash is set relative to the entry's own price, so the cases hold when prices change: -1
        // is one short, 0 leaves nothing, and 250 leaves 250.
        var cash = price + overPrice;
        Start(cash: cash, keepLocks: true);
        _g!.Seconds(1.5); // the start's own progress write is behind us
        Open();
        Browse(entry);
        // Taken just before the tap, so that a refused purchase can be shown to leave the file
        // identical, character for character.
        var before = SavedFile();
        _g.Tap(Key.B);
        var game = GameManagerQF.Instance!;
        var bought = overPrice >= 0;
        // The same pop-up reports both outcomes, so its text is what tells them apart.
        Assert.Equal(bought ? GarageManager.Successful : GarageManager.NotEnoughCash, G.popUpMsg!.text);
        Assert.True(G.popUpMsg.gameObject.activeSelf);
        Assert.Equal(bought ? overPrice : cash, game.cash);
        Assert.Equal(!bought, G.vehicles[entry].isLocked);
        Assert.Equal(!bought, SaveData.Instance.vehiclesLocks[entry]);
        // The garage's and the HUD's cash agree with what is left.
        Assert.Equal(UIManager.FormatCash(game.cash), G.cashBarText!.text);
        Assert.Equal(UIManager.FormatCash(game.cash), Ui.cashInGP!.text);
        Assert.Equal(bought, G.spawnButton!.activeSelf);
        Assert.Equal(!bought, G.buyButton!.activeSelf);
        if (bought)
        {
            // Cash and lock are down together in the file already, before any later frame: a kill now keeps both.
            var file = new SaveData();
            // The file is loaded into a fresh SaveData, so the checks below read what was written
            // and not the live instance, which already holds the new values.
            KVR_SaveLoad.ApplyJson(SavedFile(), file);
            Assert.Equal(overPrice, file.cash);
            Assert.False(file.vehiclesLocks[entry]);
        }
        else Assert.Equal(before, SavedFile());
        // The message has to hide itself again; by 2.1 seconds after the purchase it must be gone.
        _g.Seconds(2.1);
        Assert.False(G.popUpMsg.gameObject.activeSelf);
    }

    [Fact]
    public void The_cash_shown_is_refreshed_each_time_the_garage_opens()
    {
        Start(cash: 100);
        Open();
        Assert.Equal("100", G.cashBarText!.text);
        _g!.Tap(Key.Escape);
        // The balance becomes 100 + 4900 = 5000 while the texts are left alone, so they can show
        // 5,000 only if opening the garage refreshes them.
        GameManagerQF.Instance!.AddCash(4900); // paid without a HUD refresh
        Open();
        Assert.Equal("5,000", G.cashBarText.text);
        Assert.Equal("5,000", Ui.cashInGP!.text);
    }

    // ---------- leaving ----------

    [Fact]
    public void Going_back_restores_the_hud_and_the_on_foot_player_without_pausing()
    {
        Start();
        var character = P.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!;
        Open();
        Assert.False(P.shootingCameraObj!.activeSelf);
        Assert.All(new[] { Ui.pauseButton, Ui.garageButton, Ui.cashBarInGP, P.hudNavigationMiniMap }, go => Assert.False(go!.activeInHierarchy, go.name));
        // The garage's keys are its own: the player does not walk off with W, nor turn the camera with the arrows.
        var at = P.shootingPlayer_GO.transform.position;
        // The key is held down for half a second instead of tapped, because walking needs input
        // over many frames. It is released afterwards so it does not carry into the next step.
        _g!.t.Host.Input.SetKey(Key.W, true);
        _g.Seconds(0.5);
        _g.t.Host.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(at, P.shootingPlayer_GO.transform.position) < 0.05f, "the player walked in the garage");

        _g.Tap(Key.Escape);
        _g.Frames(2);
        Assert.False(P.garageObject!.activeSelf);
        Assert.False(Ui.pausePanel!.activeSelf);
        // Esc also opens the pause menu, so both the hidden panel and the running time scale show
        // that this press was spent on the garage alone.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(P.shootingCameraObj.activeSelf);
        // The main camera must be the on-foot one again, not one left over from the garage.
        Assert.Same(Camera.main, P.shootingCameraObj.GetComponentInChildren<Camera>());
        Assert.All(new[] { Ui.pauseButton, Ui.garageButton, Ui.cashBarInGP, P.hudNavigationMiniMap, P.shootingControlls[0] },
            go => Assert.True(go!.activeInHierarchy, go.name));
        Assert.True(character.readDesktopInput);
        // The same half second of W that moved nobody in the garage must now move the player more
        // than 0.3 m. The distance is taken from the same starting point, which the garage left
        // within 0.05 m.
        _g.t.Host.Input.SetKey(Key.W, true);
        _g.Seconds(0.5);
        _g.t.Host.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(at, P.shootingPlayer_GO.transform.position) > 0.3f, "the player does not walk after the garage");
        // Esc is the pause key again.
        _g.Tap(Key.Escape);
        Assert.True(Ui.pausePanel.activeSelf);
    }

    [Fact]
    public void Taking_an_unlocked_vehicle_out_delivers_it_beside_the_player_and_closes_the_garage()
    {
        // Starts from a new game's locks and opens entry 7, so the spawn button can appear without
        // a purchase.
        var locks = SaveData.NewLocks();
        locks[7] = false;
        Start(locks: locks);
        Open();
        Browse(7);
        Assert.True(G.spawnButton!.activeSelf);
        _g!.Tap(Key.Enter);
        Assert.False(P.garageObject!.activeSelf);
        // SingleOrDefault gives null for no car of that name and throws for two, so a double
        // delivery fails here as well.
        var car = EngineObject.FindObjectsOfType<CarScript>().SingleOrDefault(c => c.name == VehicleTemplates.Entries[7].name);
        Assert.NotNull(car);
        // The lower bound keeps the car from landing on the player, and the upper one keeps it
        // within reach.
        Assert.InRange(Vector3.Distance(car!.transform.position, P.shootingPlayer_GO!.transform.position), 3f, 9f);
        // The player's selection must be the very prefab at the entry's index, so garage entries
        // and vehicle prefabs have to keep the same order.
        Assert.Same(P.vehiclePrefabs[7], P.selectedVehicleWithCheat);
    }

    [Fact]
    public void Leaving_by_the_back_button_or_by_taking_a_vehicle_out_logs_the_garage_panel_once_each()
    {
        var locks = SaveData.NewLocks();
        locks[9] = false;
        Start(online: true, locks: locks);
        const string Event = "interstitial_garagepanel";
        Open();
        // A trigger showing the enter button again meanwhile is overruled at 0.1, 0.5 and 1 s.
        _g!.Seconds(0.3);
        // By now 0.3 seconds have passed since opening, so the 0.1 second correction is over. The
        // next 0.3 seconds cross the 0.5 second one, which has to hide the button again.
        Ui.EnterCarBtn!.SetActive(true);
        _g.Seconds(0.3);
        Assert.False(Ui.EnterCarBtn.activeSelf);
        _g.Tap(Key.Escape);
        Assert.True(_g.Ads.StepUntil(() => _g.Ads.AnalyticsEventCount(Event) == 1, 5));
        // The back button's interstitial prompt: its cover, and the ad when one came.
        _g.Seconds(1.2);
        // The prompt may end with or without an ad. One that is showing is closed, and either way
        // the cover must be gone before the garage is opened again.
        if (_g.Ads.Net.FullScreen is not null) _g.Ads.CloseAd();
        Assert.True(_g.Ads.StepUntil(() => !Ui.loadingAdsPanel!.activeSelf, 5));
        Open();
        Browse(9);
        _g.Tap(Key.Enter);
        Assert.True(_g.Ads.StepUntil(() => _g.Ads.AnalyticsEventCount(Event) == 2, 5));
        // One more second is let pass before the final count, so an event logged late a second
        // time would show up as three.
        _g.Seconds(1);
        Assert.Equal(2, _g.Ads.AnalyticsEventCount(Event));
    }

    // ---------- test drive ----------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_test_drive_delivers_after_a_watched_video_only_and_the_entry_stays_locked(bool watched)
    {
        Start(online: true, keepLocks: true);
        // The video must be ready first; otherwise the T key would lead to the refusal that the
        // test without a video covers.
        Assert.True(_g!.Ads.StepUntil(KVR_AdsManager.IsRewardedVideoAvailable, 10));
        Open();
        Browse(6);
        var name = VehicleTemplates.Entries[6].name;
        _g.Tap(Key.T);
        _g.Seconds(1.1);
        // Both cases close the ad and differ only in whether it was watched to the end, so the
        // delivery must depend on the watching and not on the closing.
        if (watched) _g.Ads.WatchToEnd();
        _g.Ads.CloseAd();
        _g.Seconds(1.5);
        var delivered = EngineObject.FindObjectsOfType<CarScript>().Count(c => c.name == name);
        Assert.Equal(watched ? 1 : 0, delivered);
        // A delivery closes the garage, while an abandoned video leaves it open.
        Assert.Equal(!watched, P.garageObject!.activeSelf);
        // The lock is checked in the garage and in the save, since a test drive must not count as
        // a purchase in either.
        Assert.True(G.vehicles[6].isLocked);
        Assert.True(SaveData.Instance.vehiclesLocks[6]);
    }

    [Fact]
    public void A_test_drive_without_a_video_says_so_and_delivers_nothing()
    {
        // Without a connection there is no rewarded video to offer, so T has to answer with the
        // message, and the garage stays open.
        Start(online: false);
        Open();
        Browse(8);
        _g!.Tap(Key.T);
        Assert.Equal(UIManager.VideoAdNotAvailable, Ui.instructionPopUp!.text);
        Assert.True(Ui.instructionPopUp.gameObject.activeInHierarchy);
        Assert.True(P.garageObject!.activeSelf);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<CarScript>(), c => c.name == VehicleTemplates.Entries[8].name);
    }
}

/// <summary>Delivery spots: they go with the body the player controls and a taken one is passed over.</summary>
public class DeliverySpotTests : IDisposable
{
    /// <summary>
    /// Made in the constructor, which xUnit runs for each test case, so blockers and cars from one
    /// case do not reach the next.
    /// </summary>
    readonly GameplayGame g;

    public DeliverySpotTests()
    {
        g = new GameplayGame(online: false);
        g.PastLoading();
    }

    public void Dispose() => g.Dispose();

    PlayerController_JQ P => g.Player;

    /// <summary>
    /// Puts a 1.5 m cube over a spot, its centre raised by 1 m. It spans 0.25 to 1.75 m above the
    /// spot and so stands clear of ground at the spot's height. A moving blocker gets a kinematic
    /// body, which counts as a rigid body but does not fall out of place.
    /// </summary>
    static GameObject Block(Vector3 at, string tag = GameTags.Untagged, bool trigger = false, bool moving = false)
    {
        var go = new GameObject("Blocker") { tag = tag };
        go.transform.position = at + new Vector3(0f, 1f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(1.5f, 1.5f, 1.5f);
        box.isTrigger = trigger;
        if (moving) go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    public static TheoryData<string, bool, bool, bool> Blockers => new()
    {
        // tag, trigger, a moving body, takes the spot
        { GameTags.Untagged, false, false, true },           // a wall or a building
        { GameTags.Untagged, false, true, true },            // a vehicle
        { GameTags.TrafficOnOff, false, false, false },      // a walkers' proximity volume
        { GameTags.Untagged, true, false, false },           // any other trigger
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void What_stands_in_a_spot_takes_it_by_what_it_is(string tag, bool trigger, bool moving, bool takes)
    {
        // The spot is looked up first instead of assumed, because the city around the start may
        // already occupy some of them.
        var free = P.FirstFreeDeliverySpot();
        Assert.NotNull(free);
        Block(free!.transform.position, tag, trigger, moving);
        // The frames let the physics take in the new collider before the spots are asked again.
        g.Frames(2);
        var now = P.FirstFreeDeliverySpot();
        Assert.Equal(takes, now != free);
        // A search that found no spot would give index -1 and fail here too, so the blocked spot
        // must have a later free one to pass to.
        if (takes) Assert.True(Array.IndexOf(P.cheatTriggers, now) > Array.IndexOf(P.cheatTriggers, free), "the next spot in order");
    }

    [Fact]
    public void The_players_own_body_and_the_ground_leave_a_spot_free()
    {
        var first = P.cheatTriggers.First(s => P.SpotIsClear(s.transform, out _));
        // The player stepping into the spot does not take it.
        P.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!.controller.Teleport(first.transform.position);
        g.Frames(2);
        Assert.True(P.SpotIsClear(first.transform, out var ground));
        // SpotIsClear also hands back the ground point it found, which must lie from 1.5 m below
        // to 1 m above the spot.
        Assert.InRange(ground.Y, first.transform.position.Y - 1.5f, first.transform.position.Y + 1f);
    }

    [Fact]
    public void With_every_spot_taken_the_garage_delivers_nothing_and_shows_no_ad()
    {
        foreach (var spot in P.cheatTriggers) Block(spot.transform.position);
        g.Frames(2);
        Assert.Null(P.FirstFreeDeliverySpot());
        // Counts the cars before the attempts, so those already in the city do not matter. Both
        // ways out of the garage, the normal one and the single test drive, must leave the count
        // alone.
        var cars = EngineObject.FindObjectsOfType<CarScript>().Count;
        P.SpawnVehicleFromGarage(8);
        P.SpawnVehicleFromGarageOnce(8);
        g.Frames(2);
        Assert.Equal(cars, EngineObject.FindObjectsOfType<CarScript>().Count);
        Assert.False(g.Ui.loadingAdsPanel!.activeSelf);
        Assert.Contains(g.t.LogTexts, l => l.StartsWith("No free delivery spot", StringComparison.Ordinal));
    }

    [Fact]
    public void The_spots_go_with_the_body_the_player_controls()
    {
        // The spots hang under the controlled body's transform, so they move with it; entering a
        // car has to move them to the car.
        Assert.Same(P.shootingPlayer_GO!.transform, P.cheatTriggersParent!.transform.parent);
        g.Tap(Key.F); // into the car beside the start
        // Getting in takes time, so the test steps until the car controls show, for at most 6
        // seconds, before looking at the new parent.
        Assert.True(g.Ads.StepUntil(() => P.CvkControl!.activeSelf, 6));
        var car = P.nearestCar!.transform;
        Assert.Same(car, P.cheatTriggersParent.transform.parent);
        var spot = P.FirstFreeDeliverySpot()!;
        Assert.InRange(Vector3.Distance(spot.transform.position, car.position), 3f, 9f);
        // A delivery while driving stands beside the car, not where the walk began.
        P.SpawnVehicleFromGarageOnce(9);
        // Single throws unless exactly one car carries the entry's name, so a missing and a
        // doubled delivery both fail.
        var delivered = EngineObject.FindObjectsOfType<CarScript>().Single(c => c.name == VehicleTemplates.Entries[9].name);
        Assert.InRange(Vector3.Distance(delivered.transform.position, car.position), 3f, 9f);
    }

    [Fact]
    public void The_spots_trigger_flag_follows_what_enters_and_leaves_it_while_shown()
    {
        // The flag is kept up to date while the spots are shown, so their parent is switched on
        // first.
        P.cheatTriggersParent!.SetActive(true);
        var spot = P.cheatTriggers[0];
        var flag = spot.GetComponent<CheatTrigger>()!;
        // The blocker has a body, as a vehicle would, and its entering has to set the flag.
        var box = Block(spot.transform.position, moving: true);
        g.Frames(3);
        Assert.True(flag.isTriggered);
        Assert.NotSame(spot, P.FirstFreeDeliverySpot());
        // Lifting the block 30 m takes it out of the trigger volume, which has to clear the flag
        // again.
        box.transform.position += new Vector3(0f, 30f, 0f);
        g.Frames(3);
        Assert.False(flag.isTriggered);
        // A walkers' proximity volume is told apart by its tag and must not set the flag even
        // though it has a body.
        Block(spot.transform.position, GameTags.TrafficOnOff, moving: true);
        g.Frames(3);
        Assert.False(flag.isTriggered);
        Block(spot.transform.position, moving: true);
        g.Frames(3);
        // Hiding the spots has to clear the flag while the block still stands there, so no stale
        // value is left for the next showing.
        P.cheatTriggersParent.SetActive(false);
        Assert.False(flag.isTriggered);
    }
}

/// <summary>The vehicle list's cars and motorbikes beyond the mission ones, and the garage's entries in it.</summary>
public class PlayerVehicleTests : IDisposable
{
    readonly GameplayGame g;

    public PlayerVehicleTests()
    {
        g = new GameplayGame(online: false);
        g.PastLoading();
    }

    public void Dispose() => g.Dispose();

    PlayerController_JQ P => g.Player;

    /// <summary>
    /// Places a list vehicle as a delivery would leave it, turned 90 degrees about the vertical.
    /// The motorbike test relies on that heading. Indices go past the garage's own entries, since
    /// the garage covers just the first part of the list.
    /// </summary>
    GameObject Put(int index, Vector3 offset)
    {
        var at = P.shootingPlayer_GO!.transform.position + offset;
        var go = P.vehiclePrefabs[index].Instantiate(at, Quat.Euler(0f, 90f, 0f));
        go.SetActive(true);
        return go;
    }

    [Fact]
    public void Every_garage_entry_takes_out_a_drivable_car()
    {
        // Collects the failing indices and reports them together, so one run names all the broken
        // entries.
        var missing = new List<int>();
        for (var i = 0; i < GarageEntries.Count; i++)
        {
            // Instances go far below the city, 10 m apart: entry 0 at -1000 and entry 10 at -1100.
            // Each is destroyed after its check.
            var go = P.vehiclePrefabs[i].Instantiate(new Vector3(0f, -1000f - 10f * i, 0f), Quaternion.Identity);
            var script = go.GetComponent<CarScript>();
            // A drivable car needs its script, its controller, a trigger to enter by and a seat;
            // lacking one of them makes the entry count as missing.
            if (script is null || go.GetComponent<CvkCarController>() is null || !script.carEnterTrigger.Exists() || !script.DrivingSeat.Exists()) missing.Add(i);
            EngineObject.Destroy(go);
        }
        Assert.True(missing.Count == 0, $"garage entries {string.Join(", ", missing)} take out no drivable car");
    }

    [Theory]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(17)]
    public void A_delivered_car_waits_on_its_wheels_and_can_be_driven_away(int index)
    {
        var go = Put(index, new Vector3(0f, 0f, 8f));
        g.Seconds(2);
        // Two seconds let the car drop and settle. Its position is then compared over one further
        // second, so sliding or creeping shows up.
        var car = go.GetComponent<CvkCarController>()!;
        var rests = go.transform.position;
        g.Seconds(1);
        Assert.True(Vector3.Distance(rests, go.transform.position) < 0.02f, "a car put down waits where it stands");
        Assert.InRange(rests.Y - P.shootingPlayer_GO!.transform.position.Y, -0.5f, 0.8f);
        Assert.False(car.enabled, "a car put down waits parked");
        Assert.True(go.transform.up.Y > 0.99f);
        // Taken by the player, it drives.
        P.nearestCar = go.GetComponent<CarScript>();
        // SitInCar acts on nearestCar, which is why that is set by hand first, without walking up
        // to the car.
        P.SitInCar();
        Assert.True(g.Ads.StepUntil(() => P.CvkControl!.activeSelf, 8));
        // The controller was disabled while parked, so taking the car has to switch it on as well
        // as hand over control.
        Assert.True(car.enabled && car.canControl);
        Assert.Equal(VehicleTemplates.Entries[index].name, go.name);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    public void A_delivered_motorbike_stands_facing_the_way_it_was_put_and_can_be_ridden(int index)
    {
        var go = Put(index, new Vector3(0f, 0f, 8f));
        g.Seconds(2);
        var bike = go.GetComponent<TorvikBikeControllerPro>()!;
        // Validate returns null when it has nothing to report, so a message here would name the
        // faulty part of the bike.
        Assert.Null(bike.Validate());
        var d = go.GetComponent<BikeScriptZQ>()!;
        Assert.True(d.bikeEnterExitTrigger.Exists());
        Assert.True(bike.bikeIsGrounded, "on its wheels");
        // The root stays level; the frame turns to the spot's heading.
        Assert.InRange(Quat.ToEuler(bike.bikeReferences.Rotator!.rotation).Y, 85f, 95f);
        // The heading is read from the Rotator and the upright check from the root, because the
        // turn is applied to the frame and not to the root.
        Assert.True(go.transform.up.Y > 0.999f);
        Assert.Equal(VehicleTemplates.Entries[index].name, go.name);
    }
}
