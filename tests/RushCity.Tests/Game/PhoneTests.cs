/*
 * Follows a phone code from the key or button that enters it to the vehicle, video or pop-up that
 * answers it. Digits reach the input field through Dial, which taps keys, or through the UI
 * handlers called directly; the call then matches the field against the code table, and a vehicle
 * code puts its template at the first free delivery spot while the escape code goes by way of a
 * rewarded video. Start has to run first, because G, P, Ui and Field all read the scene it stores.
 * Pop-ups, ads and the closing slide run on game time, so the tests step the clock and look just
 * before and just after a change is due.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

/// <summary>The phone: its screens, its keys, the codes and what they bring.</summary>
public class PhoneTests : IDisposable
{
    GameplayGame? _g;

    public void Dispose() => _g?.Dispose();

    /// <summary>A gameplay scene whose rate-us panel, which would stop play two minutes in, has been shown already.</summary>
    internal static GameplayGame WithoutRateUs(bool online)
    {
        var g = new GameplayGame(online: online);
        GameManagerQF.Instance!.isRateUsShown = true;
        return g;
    }

    /// <summary>
    /// Call it once per test: a second call would replace the stored scene, and Dispose would then
    /// reach only the later one. Offline is the default, so a test that needs an ad must ask for
    /// online.
    /// </summary>
    GameplayGame Start(bool online = false)
    {
        _g = WithoutRateUs(online);
        _g.PastLoading();
        return _g;
    }

    GameplayGame G => _g!;
    PlayerController_JQ P => G.Player;
    UIManager Ui => G.Ui;
    string Field => Ui.mobileInputField!.text;

    /// <summary>
    /// Finds root objects by exact name, which leaves out same-named children inside another
    /// object. The query is lazy and searches again on each enumeration, so a caller that wants a
    /// "before" picture has to count it or copy it to a list at once.
    /// </summary>
    static IEnumerable<GameObject> Vehicles(string name) =>
        EngineObject.FindObjectsOfType<Transform>().Select(t => t.gameObject).Where(go => go.name == name && go.transform.parent is null);

    /// <summary>
    /// Takes digits only: the offset from '0' is added to Alpha0, so '7' becomes Alpha0 + 7, and
    /// any other character would tap some unrelated key.
    /// </summary>
    void Dial(string keys)
    {
        foreach (var c in keys) G.Tap(Key.Alpha0 + (c - '0'));
    }

    /// <summary>O, then Enter for the dial pad.</summary>
    void OpenDialPad()
    {
        // O toggles the phone, so this expects it closed; on an open phone the tap would shut it
        // and the next assertion would fail.
        G.Tap(Key.O);
        Assert.True(Ui.isMobileActive);
        G.Tap(Key.Enter);
        Assert.True(Ui.mobileDial!.activeSelf);
    }

    // ---------- the code table ----------

    public static TheoryData<string, int> Codes()
    {
        var d = new TheoryData<string, int>();
        // The row's number is the code's place in the table, which is also the place of its
        // template in vehiclePrefabs.
        for (var i = 0; i < PlayerController_JQ.VehicleCodes.Length; i++) d.Add(PlayerController_JQ.VehicleCodes[i], i);
        return d;
    }

    [Fact]
    public void The_table_has_eighteen_vehicle_codes_and_the_escape_code_all_four_digits_and_apart()
    {
        var all = PlayerController_JQ.VehicleCodes.Append(PlayerController_JQ.EscapeCode).ToArray();
        Assert.Equal(18, PlayerController_JQ.VehicleCodes.Length);
        Assert.Equal(all.Length, all.Distinct().Count());
        Assert.All(all, c => Assert.Matches("^[0-9]{4}$", c));
        // The order is pinned as well as the contents, since a code finds its vehicle by position:
        // swapping two entries would deliver the wrong vehicles with all the checks above still
        // passing.
        Assert.Equal(["7394", "7462", "7293", "6921", "1539", "8392", "5913", "5382", "6140", "9146", "9481", "9736", "4957", "4839", "5291", "5168", "8604", "4069"],
            PlayerController_JQ.VehicleCodes);
        Assert.Equal("6275", PlayerController_JQ.EscapeCode);
    }

    [Fact]
    public void Every_code_dialled_brings_its_template_at_the_first_free_spot_with_its_pop_up_and_event()
    {
        Start(online: true);
        // All the codes share one scene, so each round must end with the phone shut, the ad gone
        // and the vehicle removed before the next one starts.
        foreach (var row in Codes())
        {
            var (code, index) = ((string)row[0], (int)row[1]);
            var template = P.vehiclePrefabs[index];
            Ui.ActiveMobile();
            Ui.OnClickCall();
            Ui.OnClickCheatsNames(code);
            // Asked before the call, because the delivered vehicle takes the spot and a later
            // question could get the next one.
            var spot = P.FirstFreeDeliverySpot();
            Assert.NotNull(spot);
            var before = Vehicles(template.name).Count();
            Ui.OnClickCallCheat();
            var made = Vehicles(template.name).ToList();
            Assert.True(made.Count == before + 1, $"{code} brought no {template.name}");
            // Other vehicles of this name may stand in the scene already; taking the last relies
            // on the search listing the newest at the end.
            var vehicle = made.Last();
            Assert.Same(template, P.selectedVehicleWithCheat);
            var at = spot!.transform.position;
            // Only X and Z are compared, so the vehicle may stand higher or lower than its spot
            // marker.
            Assert.True(Vector2.Distance(new(at.X, at.Z), new(vehicle.transform.position.X, vehicle.transform.position.Z)) < 0.01f, $"{code} not at {spot.name}");
            Assert.True(Ui.successCodePopup!.activeSelf, code);
            Assert.Equal("", Field);
            var name = "rewardedvideo_" + vehicle.name;
            Assert.True(G.Ads.StepUntil(() => G.Ads.AnalyticsLines().Any(e => e.GetProperty("name").GetString() == name && e.ToString().Contains("mobilecheat")), 5), name);
            G.Seconds(2.1);
            // An ad may or may not have opened by now, so it is closed only if there is one; the
            // wait that follows needs it out of the way.
            if (G.Ads.Net.FullScreen is not null) G.Ads.CloseAd();
            Assert.True(G.Ads.StepUntil(() => !Ui.successCodePopup.activeSelf && !Ui.isMobileActive && !Ui.loadingAdsPanel!.activeSelf, 5), code);
            // Removing the vehicle keeps them from piling up on the delivery spots round after
            // round.
            EngineObject.Destroy(vehicle);
            G.Frames(2);
        }
    }

    /// <summary>
    /// The cases cover a space on either side (nothing is trimmed), a digit too many and one too
    /// few, four digits that are in no table, the escape code with a digit added, and letters.
    /// </summary>
    [Theory]
    [InlineData(" 7394")]
    [InlineData("7394 ")]
    [InlineData("73945")]
    [InlineData("739")]
    [InlineData("0000")]
    [InlineData("62750")]
    [InlineData("abcd")]
    public void Anything_but_an_exact_code_shows_the_invalid_pop_up_for_two_seconds_and_brings_nothing(string input)
    {
        Start();
        var vehicles = EngineObject.FindObjectsOfType<CarScript>().Count;
        Ui.ActiveMobile();
        Ui.OnClickCall();
        // Written straight into the field, as Dial can type neither spaces nor letters.
        Ui.mobileInputField!.text = input;
        var instruction = G.Sounds("Instruction");
        Ui.OnClickCallCheat();
        Assert.True(Ui.invalidCodePopup!.activeSelf);
        Assert.Equal(instruction + 1, G.Sounds("Instruction"));
        Assert.Null(P.selectedVehicleWithCheat);
        // 1.9 seconds and then 0.2 more bracket the two-second life of the pop-up. The wrong input
        // stays in the field until the pop-up goes, and both clear together.
        G.Seconds(1.9);
        Assert.True(Ui.invalidCodePopup.activeSelf);
        Assert.Equal(input, Field);
        G.Seconds(0.2);
        Assert.False(Ui.invalidCodePopup.activeSelf);
        Assert.Equal("", Field);
        Assert.Equal(vehicles, EngineObject.FindObjectsOfType<CarScript>().Count);
        Assert.True(Ui.isMobileActive, "a wrong code leaves the phone open");
    }

    [Fact]
    public void The_field_takes_at_most_eight_digits_so_a_fifth_digit_keeps_a_code_wrong()
    {
        Start();
        OpenDialPad();
        Dial("73945");
        Assert.Equal("73945", Field);
        G.Tap(Key.Enter);
        Assert.True(Ui.invalidCodePopup!.activeSelf);
        Assert.Null(P.selectedVehicleWithCheat);
        // The wait lets the pop-up end and empty the field; otherwise the next digits would follow
        // the wrong code still standing there.
        G.Seconds(2.1);
        // Ten digits go in and the last two are dropped, leaving 12345678. Backspace then empties
        // the whole field instead of taking one digit.
        Dial("1234567890");
        Assert.Equal("12345678", Field);
        G.Tap(Key.Backspace);
        Assert.Equal("", Field);
    }

    [Fact]
    public void An_empty_call_does_nothing_and_each_digit_plays_dial()
    {
        Start();
        OpenDialPad();
        var click = G.Sounds("Click");
        G.Tap(Key.Enter);
        // An unchanged click count shows that an empty call gives no sound, in addition to showing
        // no pop-up.
        Assert.Equal(click, G.Sounds("Click"));
        Assert.False(Ui.invalidCodePopup!.activeSelf);
        var dial = G.Sounds("Dial");
        Dial("123");
        Assert.Equal("123", Field);
        Assert.Equal(dial + 3, G.Sounds("Dial"));
    }

    [Fact]
    public void With_every_spot_taken_the_digits_clear_and_nothing_comes_nor_any_pop_up()
    {
        Start();
        Ui.ActiveMobile();
        G.Frames(2);
        // Marks the spots as occupied by hand, so that no free one is found without parking a
        // vehicle on each.
        foreach (var spot in P.cheatTriggers) spot.GetComponent<CheatTrigger>()!.isTriggered = true;
        var vehicles = EngineObject.FindObjectsOfType<CarScript>().Count;
        Ui.OnClickCall();
        Ui.OnClickCheatsNames("7394");
        Ui.OnClickCallCheat();
        Assert.Equal("", Field);
        Assert.False(Ui.successCodePopup!.activeSelf);
        Assert.False(Ui.invalidCodePopup!.activeSelf);
        // Long enough for a video to have announced itself: the escape code test has its ad on
        // screen after 1.1 seconds.
        G.Seconds(1.5);
        Assert.False(Ui.loadingAdsPanel!.activeSelf, "no video for a vehicle that does not come");
        Assert.Equal(vehicles, EngineObject.FindObjectsOfType<CarScript>().Count);
        Assert.True(Ui.isMobileActive);
    }

    [Theory]
    [InlineData("9736", true)]   // a motorbike
    [InlineData("7394", false)]  // a car
    public void A_delivered_bike_takes_a_drag_of_fifty_two_seconds_later_and_a_car_is_left_alone(string code, bool bike)
    {
        Start();
        Ui.ActiveMobile();
        Ui.OnClickCall();
        Ui.OnClickCheatsNames(code);
        Ui.OnClickCallCheat();
        var template = P.selectedVehicleWithCheat!;
        // selectedVehicleWithCheat holds the template, so the delivered copy is looked up by the
        // template's name.
        var vehicle = Vehicles(template.name).Last();
        Assert.Equal(bike, vehicle.GetComponent<RushCity.Game.TorvikMoto_Pro.TorvikBikeControllerPro>() is not null);
        var body = vehicle.GetComponent<Rigidbody>()!;
        // Read after delivery, so it is the vehicle's own drag. It must still hold at 1.9 seconds;
        // at 2.1 a bike has the delivery drag and a car is compared with this same value.
        var drag = body.drag;
        G.Seconds(1.9);
        Assert.Equal(drag, body.drag);
        G.Seconds(0.2);
        Assert.Equal(bike ? PlayerController_JQ.DeliveredBikeDrag : drag, body.drag);
    }

    // ---------- the escape code ----------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_escape_code_clears_the_police_only_after_a_watched_video(bool watched)
    {
        Start(online: true);
        // The video must be ready before the call, or the code would end in the "not available"
        // message that the offline test expects.
        Assert.True(G.Ads.StepUntil(KVR_AdsManager.IsRewardedVideoAvailable, 10));
        P.policeStarsPercent = 1;
        P.ActivatePoliceStars();
        Assert.Equal(1, P.policeStarsActive);
        OpenDialPad();
        Dial("6275");
        G.Tap(Key.Enter);
        // Neither pop-up may show yet: the outcome is open until the ad closes.
        Assert.False(Ui.successCodePopup!.activeSelf);
        Assert.False(Ui.invalidCodePopup!.activeSelf);
        Assert.Null(P.selectedVehicleWithCheat);
        G.Seconds(1.1);
        // Closing without watching to the end is the unrewarded case, so the same steps serve both
        // rows.
        if (watched) G.Ads.WatchToEnd();
        G.Ads.CloseAd();
        Assert.True(G.Ads.StepUntil(() => !Ui.loadingAdsPanel!.activeSelf, 5));
        Assert.Equal(watched ? 0 : 1, P.policeStarsActive);
        Assert.Equal(watched, Ui.successCodePopup.activeSelf);
        // The digits outlast the ad in both cases. Only after the success pop-up has run its two
        // seconds does the field empty and the phone shut; unwatched, the star, the digits and the
        // open phone all stay.
        Assert.Equal("6275", Field);
        G.Seconds(2.1);
        Assert.False(Ui.successCodePopup.activeSelf);
        Assert.Equal(watched ? "" : "6275", Field);
        Assert.Equal(!watched, Ui.isMobileActive);
    }

    [Fact]
    public void The_escape_code_offline_says_no_video_and_keeps_the_police_and_the_digits()
    {
        Start(online: false);
        P.policeStarsPercent = 1;
        P.ActivatePoliceStars();
        Ui.ActiveMobile();
        Ui.OnClickCall();
        Ui.OnClickCheatsNames(PlayerController_JQ.EscapeCode);
        Ui.OnClickCallCheat();
        Assert.Equal(UIManager.VideoAdNotAvailable, Ui.instructionPopUp!.text);
        // Waits beyond the two seconds after which the other pop-ups clear the field, so a late
        // clearing would show here too.
        G.Seconds(2.5);
        Assert.Equal(1, P.policeStarsActive);
        Assert.Equal("6275", Field);
        Assert.True(Ui.isMobileActive);
    }

    // ---------- the phone's screens and keys ----------

    [Fact]
    public void Opening_stops_the_character_and_shows_the_spots_and_closing_gives_input_back_at_once_and_slides_away()
    {
        Start();
        var character = P.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!;
        G.Tap(Key.O);
        Assert.True(Ui.mobilePanel!.activeSelf);
        Assert.True(Ui.mobileMenu!.activeSelf);
        Assert.False(Ui.mobileDial!.activeSelf);
        Assert.False(Ui.cheatsPanel!.activeSelf);
        Assert.True(P.cheatTriggersParent!.activeSelf);
        Assert.False(character.enabled);
        // The phone stops the character by disabling its controller, not by stopping time: the
        // scale stays 1 while it is open.
        Assert.Equal(1f, Time.timeScale);
        G.Seconds(1);
        Assert.Equal(1f, Time.timeScale);

        G.Tap(Key.O);
        Assert.False(Ui.isMobileActive);
        // Control returns in the same tap that closes the phone, while the panel is still sliding;
        // panel and spot markers switch off only once the slide is over, within 0.6 seconds.
        Assert.True(character.enabled);
        Assert.True(Ui.mobilePanel.activeSelf);
        G.Seconds(0.6);
        Assert.False(Ui.mobilePanel.activeSelf);
        Assert.False(P.cheatTriggersParent.activeSelf);

        // Opened again, the phone is back where it was, not left below the screen.
        var body = Ui.mobilePanel.transform.GetChild(0);
        G.Tap(Key.O);
        G.Frames(1);
        // A raycast at the button's own window point has to hit something, which it would not if
        // the slide had left the phone off screen.
        Assert.True(UiSystem.Current.Raycast(HeadlessPointer.WindowPointOf(RectTransform.Of(Ui.mobileMenu.transform.Find("CallButton")!.gameObject))) is not null);
        Assert.True(body.position.Y > -100f, $"{body.position.Y}");
    }

    [Fact]
    public void The_digit_keys_dial_only_on_the_dial_pad_and_pick_no_weapon_there()
    {
        Start();
        var items = P.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!.itemManager;
        var slot = items.equippedSlot;
        G.Tap(Key.O);
        // On the menu a digit must not reach the field; after Enter opens the dial pad, the same
        // keys do. The equipped slot is compared afterwards because digit keys also choose
        // weapons.
        Dial("3");
        Assert.Equal("", Field);
        G.Tap(Key.Enter);
        Dial("31");
        Assert.Equal("31", Field);
        Assert.Equal(slot, items.equippedSlot);
        G.Tap(Key.Escape);
        Assert.True(Ui.mobileMenu!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Ui.pausePanel!.activeSelf, "Esc backs out of the phone before it pauses");
    }

    [Fact]
    public void The_codes_list_shows_every_code_and_choosing_one_fills_the_dial_pad()
    {
        Start();
        var table = PhoneModule.CodeList();
        // Eighteen vehicle codes and the escape code make nineteen.
        Assert.Equal(19, table.Length);
        Assert.Equal(table.Length, Ui.cheatCodeButtons.Length);
        G.Tap(Key.O);
        G.Tap(Key.L);
        Assert.True(Ui.cheatsPanel!.activeSelf);
        for (var i = 0; i < table.Length; i++)
        {
            var label = Ui.cheatCodeButtons[i].GetComponentInChildren<Text>()!.text;
            Assert.StartsWith(table[i].code, label);
        }
        Assert.Contains(table, c => c.code == "6275");
        // By the list's keys: two down, then pick.
        G.Tap(Key.Period);
        // Period moves down and Comma up, so from the top entry the selection goes 1, 2, 1, 2 and
        // Enter picks index 2.
        G.Tap(Key.Period);
        G.Tap(Key.Comma);
        G.Tap(Key.Period);
        G.Tap(Key.Enter);
        Assert.False(Ui.cheatsPanel.activeSelf);
        Assert.True(Ui.mobileDial!.activeSelf);
        Assert.Equal(table[2].code, Field);
        // Every button binds its own code.
        foreach (var (b, i) in Ui.cheatCodeButtons.Select((b, i) => (b, i)))
        {
            // Each click replaces the field's text. Were the code appended instead, the second
            // button would leave eight digits and fail the comparison.
            b.onClick.Invoke();
            Assert.Equal(table[i].code, Field);
        }
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Backspace)]
    public void While_the_call_rings_over_the_dial_pad_enter_and_backspace_are_its_keys(Key key)
    {
        Start();
        OpenDialPad();
        Dial("7394");
        Ui.missionCallPanel!.SetActive(true);
        // One frame with the call panel up comes before the tap, so the key meets a panel that is
        // already showing.
        G.Frames(1);
        G.Tap(key);
        Assert.False(Ui.missionCallPanel.activeSelf);
        Assert.Equal(key == Key.Enter, Ui.missionPanel!.activeSelf);
        // The ringing call takes the key alone: Enter must not also dial the 7394 waiting in the
        // field, nor Backspace clear it.
        Assert.Null(P.selectedVehicleWithCheat);
        Assert.Equal("7394", Field);
        if (key == Key.Enter) return;
        // Once it has stopped ringing, the keys are the dial pad's again.
        G.Tap(Key.Backspace);
        Assert.Equal("", Field);
    }

    [Fact]
    public void Answering_a_call_with_the_full_map_open_puts_the_map_away_quietly_and_the_missions_radius_stays()
    {
        Start(online: true);
        P.OpenMiniMap();
        G.Frames(2);
        Assert.True(P.isMinimapOpened);
        Ui.missionCallPanel!.SetActive(true);
        G.Frames(1);
        G.Tap(Key.Enter);
        Assert.True(Ui.missionPanel!.activeSelf);
        Assert.False(P.isMinimapOpened);
        Assert.False(P.openedMinimap!.activeSelf);
        // A radius of 0 is what the mission sets here; putting the map away must not restore the
        // ordinary one over it.
        Assert.Equal(0f, HudMarkers.Current.minimapRadius);
        // The scene is online, so an interstitial for the closed map would have had time to show
        // its loading panel or log its event.
        G.Seconds(2.5);
        Assert.False(Ui.loadingAdsPanel!.activeSelf);
        Assert.Equal(0, G.Ads.AnalyticsEventCount("interstitial_minimappanel"));
        // Closing it again mid-mission keeps the mission's radius.
        G.Frames(2);
        P.CloseMiniMap();
        Assert.Equal(0f, HudMarkers.Current.minimapRadius);
    }

    // ---------- end to end ----------

    [Fact]
    public void Dialled_by_keys_a_car_stands_at_the_first_free_spot_and_dialled_again_at_the_next()
    {
        Start();
        GameObject Call()
        {
            OpenDialPad();
            Dial("7394");
            G.Frames(2);
            var spot = P.FirstFreeDeliverySpot()!;
            Assert.NotNull(spot);
            // Copied to a list before Enter, since the lazy query would otherwise include the new
            // car and Except would leave nothing.
            var before = Vehicles("Saloon").ToList();
            G.Tap(Key.Enter);
            var car = Vehicles("Saloon").Except(before).Single();
            var at = spot.transform.position;
            Assert.True(Vector2.Distance(new(at.X, at.Z), new(car.transform.position.X, car.transform.position.Z)) < 0.01f);
            // Covers the pop-up's two seconds and the 0.6 second slide, so the phone is fully shut
            // when OpenDialPad runs for the second call.
            G.Seconds(2.7);
            Assert.False(Ui.isMobileActive);
            Assert.False(Ui.mobilePanel!.activeSelf);
            return spot;
        }
        var first = Call();
        G.Seconds(1);
        var second = Call();
        Assert.NotSame(first, second);
        // The first car is left standing on its spot, so the search in array order passes over it
        // and settles on a later index.
        Assert.True(Array.IndexOf(P.cheatTriggers, second) > Array.IndexOf(P.cheatTriggers, first));
    }
}
