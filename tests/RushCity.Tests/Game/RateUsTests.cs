/*
 * Plays the rate-us prompt end to end on a simulated game: tests tap keys, step game seconds, then
 * check the panel, the time scale, the stars, the saved rating and the review calls. Start comes
 * first in every test that needs a game, because the static shortcuts look up objects of the
 * running engine each time they are used. Most tests then call OpenPanel to skip the two minutes
 * of play. A star tap acts only about a second later, so many checks sit just before or just after
 * that second.
 */
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.Review;

namespace RushCity.Tests.Game;

/// <summary>The rate-us prompt after two minutes of play, its stars and "Maybe Later", and the store review stand-in.</summary>
public class RateUsTests : IDisposable
{
    GameplayGame? _g;

    public void Dispose() => _g?.Dispose();

    /// <summary>
    /// Disposes the game of an earlier call, so a test holds one game at a time. prepareFolder gets
    /// the data folder's path, which lets a test put a settings file there for the game to read.
    /// </summary>
    GameplayGame Start(bool online = false, Action<string>? prepareFolder = null)
    {
        _g?.Dispose();
        _g = prepareFolder is null ? new GameplayGame(online) : new GameplayGame(online, prepareFolder: prepareFolder);
        _g.PastLoading();
        return _g;
    }

    static RateUsManager Manager => EngineObject.FindObjectOfType<RateUsManager>()!;
    static Transform Stars => Manager.starsParent!.transform;
    static GameObject Panel => UIManager.Instance!.rateUsPanel!;
    static ReviewService Review => ReviewService.Current;
    /// <summary>
    /// Child 0 of each star is its lit picture. activeSelf ignores inactive parents, so the stars
    /// can still be read after the panel has closed.
    /// </summary>
    static bool[] Lit => Enumerable.Range(0, 5).Select(k => Stars.GetChild(k).GetChild(0).gameObject.activeSelf).ToArray();
    /// <summary>
    /// Counts up from the 1 key: 1 star gives Alpha1 and 4 stars give Alpha1 + 3, which is Alpha4.
    /// </summary>
    static Key StarKey(int stars) => Key.Alpha1 + (stars - 1);

    /// <summary>The panel up as the timer leaves it: shown, time stopped.</summary>
    static void OpenPanel()
    {
        Panel.SetActive(true);
        Time.timeScale = 0f;
    }

    public static TheoryData<bool, bool, bool> TimerCases => new()
    {
        // rated, already shown this run, shown at 120 s
        { false, false, true },
        { true, false, false },
        { false, true, false },
    };

    [Theory]
    [MemberData(nameof(TimerCases))]
    public void After_120_seconds_of_play_the_panel_asks_once_a_run_and_never_once_rated(bool rated, bool shownBefore, bool shows)
    {
        var g = Start();
        // Coarse frames of 1/20 s keep two minutes of play down to about 2400 steps.
        g.t.Host.FrameSeconds = 1f / 20f;
        SaveData.Instance.isGameRated = rated;
        GameManagerQF.Instance!.isRateUsShown = shownBefore;
        // Paused time does not count.
        g.PausedSeconds(30);
        Time.timeScale = 1f;
        // The two waits bracket the moment of the prompt: still hidden after RateUsDelay - 3.1 s
        // of running time, decided 1.2 s later. Had the 30 paused seconds counted, the panel would
        // already be up at the first check.
        g.Seconds(PlayerController_JQ.RateUsDelay - 2.1 - 1);
        Assert.False(Panel.activeSelf);
        g.Seconds(1.2);
        Assert.Equal(shows, Panel.activeSelf);
        Assert.Equal(shows ? 0f : 1f, Time.timeScale);
        // In the rated case the flag stays false, so it is the saved rating alone that holds the
        // panel back there.
        Assert.Equal(shows || shownBefore, GameManagerQF.Instance.isRateUsShown);
        if (!shows) return;

        // Not again after a restart in the same run.
        Manager.MaybeLater();
        g.Frames(1);
        g.Ui.RestartGame();
        // RestartGame only begins the change of scene; the play time below must be counted in the
        // new one.
        Assert.True(g.Ads.StepUntil(() => !g.Ui.isLeavingScene, 5));
        // Long enough for the prompt to come up again. The game is still unrated, so only the
        // shown-this-run flag can keep the panel hidden.
        g.Seconds(PlayerController_JQ.RateUsDelay + 2);
        Assert.False(Panel.activeSelf);
    }

    [Fact]
    public void The_fifth_star_pulses_until_the_first_tap_which_stops_it_and_hides_its_glow()
    {
        Start();
        OpenPanel();
        var fifth = Stars.GetChild(RateUsManager.FifthStar);
        var pulse = fifth.GetComponent<StarPulse>()!;
        // Before any tap the fifth star alone is lit, as an invitation rather than a count.
        Assert.Equal([false, false, false, false, true], Lit);
        Assert.True(fifth.GetChild(1).gameObject.activeSelf);
        // Collects the distinct sizes over 20 frames, rounded to three decimals. A star standing
        // still would leave one entry, so more than five show movement at time scale 0.
        var sizes = new HashSet<float>();
        for (var i = 0; i < 20; i++)
        {
            _g!.Frames(1);
            sizes.Add(MathF.Round(fifth.localScale.X, 3));
        }
        Assert.True(sizes.Count > 5, "it pulses while the game is paused");
        _g!.Tap(Key.Alpha2);
        Assert.False(pulse.enabled);
        // Stopping has to put the size back to exactly 1, not leave the star at whatever size the
        // pulse had reached.
        Assert.Equal(1f, fifth.localScale.X);
        Assert.False(fifth.GetChild(1).gameObject.activeSelf);
        Assert.Equal([true, true, false, false, false], Lit);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Fewer_than_five_stars_close_the_panel_a_second_later_clear_the_stars_and_play_on(int stars)
    {
        var g = Start();
        OpenPanel();
        // Counted before the tap, because the star tap itself is silent and the one click comes
        // with the closing.
        var clicks = g.Sounds("Click");
        g.Tap(StarKey(stars));
        Assert.Equal(Enumerable.Range(0, 5).Select(k => k < stars).ToArray(), Lit);
        // 0.9 s and then 0.2 s more put the checks on either side of the one-second wait. The wait
        // runs although the time scale is 0.
        g.Seconds(0.9);
        Assert.True(Panel.activeSelf, "a second to see the stars");
        Assert.Equal(clicks, g.Sounds("Click"));
        g.Seconds(0.2);
        Assert.False(Panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(clicks + 1, g.Sounds("Click"));
        Assert.All(Lit, Assert.False);
        Assert.False(SaveData.Instance.isGameRated);
        // An inactive rateUsScript and no request together show that the review was never begun.
        Assert.False(Manager.rateUsScript!.activeSelf);
        Assert.Equal(0, Review.RequestCount);
    }

    [Fact]
    public void Five_stars_mark_the_game_rated_and_start_the_review_with_the_game_still_paused()
    {
        var g = Start();
        OpenPanel();
        g.Tap(Key.Alpha5);
        Assert.All(Lit, Assert.True);
        // Just past the one-second wait. The rating is set by now, while the panel stays up for
        // the review to close later.
        g.Seconds(1.1);
        Assert.True(SaveData.Instance.isGameRated);
        Assert.True(Manager.rateUsScript!.activeSelf);
        Assert.Equal(1, Review.RequestCount);
        Assert.True(Panel.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // The rating reaches the save file soon after, as other progress does.
        g.Frames(2);
        Assert.Contains("\"isGameRated\": true", File.ReadAllText(Path.Combine(g.t.DataFolder, "SavedGame.json")));
    }

    [Fact]
    public void Maybe_later_closes_at_once_and_keeps_the_stars()
    {
        var g = Start();
        OpenPanel();
        g.Tap(Key.Alpha3);
        // Well inside the second that the star tap waits, so the closing below can only come from
        // Maybe Later.
        g.Seconds(0.3);
        var clicks = g.Sounds("Click");
        g.Tap(Key.L);
        Assert.False(Panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(clicks + 1, g.Sounds("Click"));
        // Checked right after the tap, while the three stars' own wait is still running.
        Assert.Equal([true, true, true, false, false], Lit);
    }

    public static TheoryData<string> QuickSecondTaps => new() { "later", "two stars" };

    [Theory]
    [MemberData(nameof(QuickSecondTaps))]
    public void Five_stars_then_a_second_tap_within_the_second_takes_the_fewer_stars_path(string second)
    {
        var g = Start();
        OpenPanel();
        g.Tap(Key.Alpha5);
        g.Seconds(0.4);
        // The second tap lands 0.4 s into the five stars' wait. The 1.2 s that follow take both
        // taps past their second, at 1.6 s and 1.2 s, so a review still pending from the first
        // would have shown up in the checks.
        g.Tap(second == "later" ? Key.L : Key.Alpha2);
        g.Seconds(1.2);
        Assert.False(Panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(SaveData.Instance.isGameRated);
        Assert.False(Manager.rateUsScript!.activeSelf);
        Assert.All(Lit, Assert.False);
        Assert.Equal(0, Review.RequestCount);
    }

    [Fact]
    public void Online_closing_the_panel_asks_for_a_gameplay_interstitial()
    {
        var g = Start(online: true);
        // The interstitial has to be loaded before the panel closes; the ad loading panel is then
        // the sign that one was asked for.
        Assert.True(g.Ads.StepUntil(KVR_AdsManager.IsInterstitialLoaded, 5));
        OpenPanel();
        g.Tap(Key.Alpha2);
        g.Seconds(1.1);
        Assert.False(Panel.activeSelf);
        Assert.True(g.Ui.loadingAdsPanel!.activeSelf);
    }

    [Fact]
    public void While_the_panel_is_up_its_keys_work_only_the_panel()
    {
        var g = Start();
        var items = P.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!.itemManager;
        // Number keys also pick item slots in play, so an unchanged slot shows that the panel
        // alone took the key.
        var slot = items.equippedSlot;
        OpenPanel();
        foreach (var key in new[] { Key.Alpha1, Key.Alpha3, Key.Alpha5, Key.Escape, Key.T })
        {
            g.Tap(key);
            Assert.Equal(slot, items.equippedSlot);
        }
        Assert.False(g.Ui.pausePanel!.activeSelf, "Esc does not pause behind the panel");
        Assert.True(P.isDogIdle, "T throws nothing");
        Assert.True(Panel.activeSelf);
        Assert.Contains("[L]", EngineObject.FindObjectsOfType<RushCity.Platform.UI.Button>().Select(b => b.keyHintText));
        g.Tap(Key.L);
        Assert.False(Panel.activeSelf);
    }

    static PlayerController_JQ P => PlayerController_JQ.Instance!;

    [Fact]
    public void A_successful_review_shows_the_card_and_closing_it_resumes_play_with_each_step_logged()
    {
        var g = Start();
        OpenPanel();
        g.Tap(Key.Alpha5);
        g.Seconds(1.1);
        // The star wait is over, but the request and the launch still have to be answered before
        // the card opens.
        Assert.True(g.Ads.StepUntil(() => Review.CardState == ReviewCardState.Rating, 2));
        Assert.Equal(1, Review.LaunchCount);
        Assert.True(Panel.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // Enter with no star picked is ignored. The next Enter sends the four stars and the last
        // one closes the thanks.
        g.Tap(Key.Enter);
        Assert.Equal(ReviewCardState.Rating, Review.CardState);
        g.Tap(Key.Alpha4); // the card's own stars, over the panel's
        Assert.Equal(4, Review.PickedStars);
        Assert.True(Panel.activeSelf);
        g.Tap(Key.Enter);
        Assert.Equal(ReviewCardState.Thanks, Review.CardState);
        Assert.Equal(4, Review.SubmittedStars);
        g.Tap(Key.Enter);
        g.Frames(2);
        Assert.Equal(ReviewCardState.None, Review.CardState);
        Assert.False(Panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        string[] steps = ["review flow requested", "review request answered", "review flow launched; review card shown", "review sent with 4 stars", "review flow completed"];
        // Strips the common prefix and compares the whole list, so a missing, extra or reordered
        // step fails.
        var lines = g.t.LogTexts.Where(l => l.StartsWith("Review stand-in: ")).Select(l => l["Review stand-in: ".Length..]).ToList();
        Assert.Equal(steps, lines);

        // Rated: a later five stars in the run start no second review.
        OpenPanel();
        g.Tap(Key.Alpha5);
        g.Seconds(1.1);
        Assert.Equal(1, Review.RequestCount);
    }

    [Fact]
    public void Closing_the_review_card_without_a_review_still_ends_the_flow_well()
    {
        var g = Start();
        OpenPanel();
        g.Tap(Key.Alpha5);
        Assert.True(g.Ads.StepUntil(() => Review.CardState == ReviewCardState.Rating, 3));
        // Leaving the card counts as a finished flow, so the panel closes and time runs again just
        // as after a sent review.
        g.Tap(Key.Escape);
        g.Frames(2);
        Assert.False(Panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains("Review stand-in: review card closed without a review", g.t.LogTexts);
    }

    /// <summary>
    /// Each row holds the setting's value, the error card it leads to and the line logged for it.
    /// </summary>
    public static TheoryData<string, ReviewCardState, string> Failures => new()
    {
        { "request", ReviewCardState.RequestError, "Review stand-in: review request failed (ServiceUnavailable)" },
        { "launch", ReviewCardState.LaunchError, "Review stand-in: review flow failed (LaunchFailed)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_review_shows_the_error_leaves_the_panel_up_and_paused_and_later_closes_it(string failAt, ReviewCardState card, string logged)
    {
        // The doubled braces come out as single ones, so the file reads { "reviewFailure":
        // "request" } in the first case.
        var g = Start(prepareFolder: dir => File.WriteAllText(Path.Combine(dir, ServiceSettings.FileName), $"{{ \"reviewFailure\": \"{failAt}\" }}"));
        OpenPanel();
        g.Tap(Key.Alpha5);
        Assert.True(g.Ads.StepUntil(() => Review.CardState == card, 3));
        g.Tap(Key.Enter);
        g.Frames(2);
        Assert.Equal(ReviewCardState.None, Review.CardState);
        Assert.Contains(logged, g.t.LogTexts);
        Assert.True(Panel.activeSelf, "the panel stays up");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(SaveData.Instance.isGameRated, "rated before the review ran");
        // After a failure nothing closes the panel by itself; Maybe Later is the player's way back
        // to running time.
        g.Tap(Key.L);
        Assert.False(Panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData("", ReviewFailure.None)]
    [InlineData("Launch", ReviewFailure.Launch)]
    [InlineData(" request ", ReviewFailure.Request)]
    [InlineData("sometimes", ReviewFailure.None)]
    public void The_failure_setting_reads_its_step_and_an_unknown_value_as_none(string text, ReviewFailure expected)
    {
        using var t = new TestHost();
        // Case and surrounding spaces do not matter: "Launch" and " request " both find their
        // step.
        Assert.Equal(expected, ReviewService.ParseFailure(text));
        // Compares both ways: the unknown word must be logged, and the other values must not be.
        Assert.Equal(text == "sometimes", t.LogTexts.Any(l => l.Contains("unknown reviewFailure 'sometimes'")));
    }
}
