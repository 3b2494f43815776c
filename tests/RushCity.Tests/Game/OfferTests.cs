/*
 * Checks the timed offers of the gameplay scene: when the loop shows its countdown badge and
 * pop-up, what holds them back, and what a card does when accepted or refused. A test first calls
 * Start, which stores the scene in the fixture; the helpers read from that scene, and Dispose
 * closes it. The timeline classes step game time to just before and just after an expected moment,
 * counted from the scene's opening. OfferTests opens the pop-up directly instead, and its ShowCard
 * helper replaces the drawn card with a chosen one.
 */
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>
/// A gameplay scene for the offer tests. The loop's timelines run minutes of game time each, so they sit in
/// classes of their own and run side by side.
/// </summary>
public abstract class OfferFixture : IDisposable
{
    GameplayGame? _g;

    public void Dispose() => _g?.Dispose();

    // The loop counts from the scene's opening, so the loading cover is not waited out here.
    private protected GameplayGame Start(bool online = false) => _g = PhoneTests.WithoutRateUs(online);

    /// <summary>
    /// Valid only after Start; the members below go through it and would throw on the null scene
    /// before that.
    /// </summary>
    private protected GameplayGame G => _g!;
    private protected PlayerController_JQ P => G.Player;
    private protected UIManager Ui => G.Ui;
    protected bool Badge => Ui.offerIsLoading!.activeSelf;
    protected bool PopUp => Ui.carPopUpParent!.activeSelf;

    /// <summary>A mission accepted <paramref name="accepted"/> s in and ended <paramref name="lasts"/> s after that, at 192 s at the earliest.</summary>
    protected void MissionHoldsTheOffersBack(double accepted, double lasts)
    {
        // By 192 s an undisturbed loop would have had its pop-up up for a second, so only the
        // mission set before then can have kept it away.
        Start();
        var start = Time.time;
        G.Seconds(accepted);
        P.isPlayerOnMission = true;
        // Waits until 192 s whatever the acceptance time: 92 s more for 100, 5 s more for 187.
        G.Seconds(192 - accepted);
        Assert.False(PopUp);
        Assert.False(Badge);
        Assert.Equal(1f, Time.timeScale);
        // Zero when the planned end has already passed, so that mission ends at 192 s; for 100 and
        // 150 it waits about 58 s more, to 250 s.
        G.Seconds(Math.Max(0, start + accepted + lasts - Time.time));
        Assert.False(PopUp);
        P.isPlayerOnMission = false;
        var ended = Time.time;
        G.Seconds(185.8);
        Assert.False(PopUp);
        G.Seconds(5.4);
        Assert.True(PopUp);
        // The pop-up stops game time, so Time.time still holds the moment it appeared, and the
        // difference is the real delay rather than the 191.2 s stepped.
        Assert.InRange(Time.time - ended, 186 - 0.1, 191 + 0.3);
    }
}

/// <summary>The offer loop's timing off missions and under the garage.</summary>
public class OfferTimelineTests : OfferFixture
{
    // Game seconds since the scene opened: the badge's text, or null while it is hidden, and whether the pop-up is up.
    public static TheoryData<double, string?, bool> Timeline => new()
    {
        { 184.9, null, false },
        { 185.1, "5", false }, { 186.1, "4", false }, { 187.1, "3", false },
        { 188.1, "2", false }, { 189.1, "1", false }, { 190.1, "0", false },
        { 191.1, null, true },
    };

    [Fact]
    public void Off_missions_the_badge_counts_five_to_zero_a_second_apart_and_the_offer_comes_at_191_seconds_stopping_play()
    {
        Start();
        var start = Time.time;
        foreach (var row in Timeline)
        {
            var (at, text, popUp) = ((double)row[0], (string?)row[1], (bool)row[2]);
            // Steps to an absolute time, so the rounding of one step is not added to the next.
            G.Seconds(start + at - Time.time);
            // The pattern binds tighter than ==, so this compares "a text is expected" with "the
            // badge is shown".
            Assert.True(text is not null == Badge, $"badge at {at}");
            if (text is not null) Assert.Equal(text, Ui.offerLoadingTimeText!.text);
            Assert.True(popUp == PopUp, $"pop-up at {at}");
        }
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("5", Ui.offerLoadingTimeText!.text);
        // Time stands still under the pop-up, and so does the loop.
        G.PausedSeconds(300);
        Assert.False(Badge);
        Ui.CloseCarPopUps();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(PopUp);
        // The next: 5 s after the pop-up, 180 s wait, 6 s count.
        var closed = Time.time;
        // The checks fall 184.8, 185.2 and 191.2 s after closing: either side of the badge's start
        // and just past the end of its count.
        G.Seconds(185 - 0.2);
        Assert.False(Badge);
        G.Seconds(0.4);
        Assert.True(Badge);
        G.Seconds(6);
        Assert.True(PopUp);
        Assert.True(Time.time - closed is > 186 and < 192, $"{Time.time - closed}");
    }

    [Fact]
    public void With_the_garage_open_the_count_ends_without_a_pop_up_and_play_runs_on()
    {
        Start();
        // One second into the count, so the garage opens with the badge up; at 191.5 s the count
        // has run out.
        G.Seconds(186);
        Assert.True(Badge);
        P.garageObject!.SetActive(true);
        G.Seconds(5.5);
        Assert.False(Badge);
        Assert.False(PopUp);
        Assert.Equal(1f, Time.timeScale);
        P.garageObject.SetActive(false);
    }
}

/// <summary>A mission holds the offers back, and the next comes 186 to 191 s after it ends.</summary>
public class OfferMissionTests : OfferFixture
{
    [Theory]
    [InlineData(100.0)] // accepted in the 180 s wait: no badge at all
    [InlineData(187.0)] // accepted in the count: the badge goes at its end, no pop-up
    public void A_mission_holds_the_offers_back_and_the_next_comes_186_to_191_seconds_after_it_ends(double accepted) =>
        MissionHoldsTheOffersBack(accepted, 0);
}

public class OfferLongMissionTests : OfferFixture
{
    /// <summary>
    /// The mission ends at 250 s, so the offer is due between 436 and 441 s: the delay counts from
    /// the mission's end, not from its acceptance.
    /// </summary>
    [Fact]
    public void A_mission_ending_150_seconds_after_it_was_accepted_holds_the_next_offer_186_to_191_seconds_after_it() =>
        MissionHoldsTheOffersBack(100, 150);
}

/// <summary>The offer pop-ups: which cards come, and what each pays.</summary>
public class OfferTests : OfferFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_foot_only_cards_0_to_2_come_and_in_a_car_only_3_and_4(bool onFoot)
    {
        Start();
        G.PastLoading();
        if (!onFoot)
        {
            G.Tap(Key.F);
            G.Seconds(3.6);
            Assert.True(P.CvkControl!.activeSelf);
        }
        var seen = new HashSet<int>();
        // Forty draws let the possible cards turn up, as the final comparison fails on a missing
        // card as well as on a foreign one.
        for (var n = 0; n < 40; n++)
        {
            Ui.ShowCarPopUps();
            var shown = Enumerable.Range(0, Ui.carPopUps.Length).Where(i => Ui.carPopUps[i].activeSelf).ToList();
            Assert.Single(shown);
            seen.Add(shown[0]);
            Ui.CloseCarPopUps();
        }
        Assert.Equal(onFoot ? [0, 1, 2] : new[] { 3, 4 }, seen.Order().ToArray());
    }

    /// <summary>
    /// Opens the pop-up the game's own way, then swaps the drawn card for card i, so a test does
    /// not depend on the draw. One frame runs before the test taps a key.
    /// </summary>
    void ShowCard(int i)
    {
        Ui.ShowCarPopUps();
        for (var k = 0; k < Ui.carPopUps.Length; k++) Ui.carPopUps[k].SetActive(k == i);
        G.Frames(1);
    }

    [Fact]
    public void The_vehicle_offer_runs_the_game_again_at_once_and_after_the_video_brings_its_car_to_the_first_free_spot()
    {
        Start(online: true);
        G.PastLoading();
        // A video must be ready first; without one, Enter leads to the not-available message
        // instead of a reward.
        Assert.True(G.Ads.StepUntil(KVR_AdsManager.IsRewardedVideoAvailable, 10));
        ShowCard(0);
        Assert.Equal(0f, Time.timeScale);
        var template = P.vehiclePrefabs[OffersModule.OfferedVehicle];
        var spot = P.FirstFreeDeliverySpot()!;
        var before = EngineObject.FindObjectsOfType<CarScript>().Count;
        G.Tap(Key.Enter);
        // Unlike the cash and nitro cards, which keep time stopped until the video is over, this
        // card restarts play on Enter while its pop-up stays.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(PopUp);
        G.Seconds(1.1);
        G.Ads.WatchToEnd();
        G.Ads.CloseAd();
        Assert.True(G.Ads.StepUntil(() => !PopUp, 5));
        Assert.Equal(before + 1, EngineObject.FindObjectsOfType<CarScript>().Count);
        Assert.Same(template, P.selectedVehicleWithCheat);
        // First throws when no car with the template's name stands at the spot's X, so a wrong
        // place fails the test here.
        var car = EngineObject.FindObjectsOfType<CarScript>().Select(c => c.transform.root).First(t => t.name == template.name && Math.Abs(t.position.X - spot.transform.position.X) < 0.01f);
        Assert.NotNull(car);
    }

    [Fact]
    public void With_every_spot_taken_the_rides_reward_is_lost_and_its_offer_stays_up()
    {
        Start();
        G.PastLoading();
        ShowCard(0);
        P.selectedVehicleWithCheat = P.vehiclePrefabs[OffersModule.OfferedVehicle];
        foreach (var spot in P.cheatTriggers) spot.GetComponent<CheatTrigger>()!.isTriggered = true;
        var before = EngineObject.FindObjectsOfType<CarScript>().Count;
        P.SpawnVehicleFromPopUpReward();
        Assert.True(PopUp);
        Assert.Equal(before, EngineObject.FindObjectsOfType<CarScript>().Count);
    }

    [Fact]
    public void Without_a_video_the_vehicle_offer_still_runs_the_game_with_its_pop_up_up()
    {
        Start(online: false);
        G.PastLoading();
        ShowCard(0);
        G.Tap(Key.Enter);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(PopUp);
        Assert.Equal(UIManager.VideoAdNotAvailable, Ui.instructionPopUp!.text);
        G.Tap(Key.Escape);
        Assert.False(PopUp);
    }

    /// <summary>
    /// Cards 1 and 3 pay 500 cash, 2 and 4 pay 5 nitro. Cards 3 and 4 come only in a car, but
    /// ShowCard forces them while the player is on foot.
    /// </summary>
    [Theory]
    [InlineData(1, 500, 0)]
    [InlineData(2, 0, 5)]
    [InlineData(3, 500, 0)]
    [InlineData(4, 0, 5)]
    public void The_cash_and_nitro_offers_pay_after_the_video_and_close(int card, int cash, int nitro)
    {
        Start(online: true);
        G.PastLoading();
        Assert.True(G.Ads.StepUntil(KVR_AdsManager.IsRewardedVideoAvailable, 10));
        var game = GameManagerQF.Instance!;
        var cash0 = game.cash;
        var nitro0 = NitroManager.Instance!.totalNitroNum;
        ShowCard(card);
        G.Tap(Key.Enter);
        Assert.Equal(0f, Time.timeScale);
        G.Ads.StepUntil(() => G.Ads.Net.FullScreen is not null, 5);
        G.Ads.WatchToEnd();
        G.Ads.CloseAd();
        Assert.True(G.Ads.StepUntil(() => !PopUp, 5));
        Assert.Equal(1f, Time.timeScale);
        // The reward a card does not pay is 0 in the table, so these lines also prove that a cash
        // card leaves the nitro alone and the reverse.
        Assert.Equal(cash0 + cash, game.cash);
        Assert.Equal(nitro0 + nitro, NitroManager.Instance.totalNitroNum);
        Assert.Equal(UIManager.FormatCash(game.cash), Ui.cashInGP!.text);
        Assert.Equal(NitroManager.Instance.totalNitroNum.ToString(), Ui.totalNitroNumText!.text);
    }

    [Fact]
    public void No_thanks_closes_the_offer_and_runs_the_game_again()
    {
        Start();
        G.PastLoading();
        ShowCard(1);
        var click = G.Sounds("Click");
        G.Tap(Key.Escape);
        Assert.False(PopUp);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(click + 1, G.Sounds("Click"));
        // The Escape that refused the offer must not open the pause panel as well.
        Assert.False(Ui.pausePanel!.activeSelf);
    }
}
