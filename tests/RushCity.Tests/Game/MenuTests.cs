/*
 * Tests the main menu, its settings, the daily prize and the tester key by running the game in a
 * TestHost. MenuBoot.Start prepares a data folder, plays a short splash and returns a host whose
 * menu is up; MenuTests.Boot swaps that host in for the current one. Tests then call the menu's
 * handlers through static instances and step frames or seconds for the effects to follow. Those
 * about saving shut the engine down and start a second run on the same data folder. The classes
 * for daily rewards and tester keys do without the menu and put one component into an otherwise
 * empty scene.
 */
using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

/// <summary>A fresh game run up to its main menu.</summary>
internal static class MenuBoot
{
    /// <summary>
    /// Returns a host that the caller must dispose. Passing the data folder of an earlier run with
    /// no save text leaves its files as they are, which is how tests look at what survived a
    /// restart.
    /// </summary>
    public static TestHost Start(int memoryMB = 4096, string? save = null, string? dataFolder = null)
    {
        var t = new TestHost(configure: o => o.SystemMemoryMB = memoryMB, dataFolder: dataFolder);
        // The save has to be on disk before the game is installed and its first scene loads, so
        // that this run starts from it.
        if (save is not null) File.WriteAllText(Path.Combine(t.DataFolder, "SavedGame.json"), save);
        GameSetup.Install(t.Engine);
        // A short splash with a tiny picture gets to the menu quickly.
        t.Engine.RegisterScene(GameSetup.FirstScene, s => SplashSceneBuilder.Build(s, new[] { new Sprite("p", 4, 4) }, 0.2f));
        t.Engine.LoadFirstScene(GameSetup.FirstScene);
        // Fails the calling test here if the menu isn't up within 10 seconds, rather than later on
        // a null instance.
        Assert.True(t.Host.StepUntil(() => MenuManager.Instance.Exists(), 10));
        t.Frames(1);
        return t;
    }
}

/// <summary>
/// The host made by the field initializer has no game installed, so a test must call Boot before it
/// uses M or G.
/// </summary>
public class MenuTests : IDisposable
{
    TestHost t = new();

    public void Dispose() => t.Dispose();

    void Boot(int memoryMB = 4096, string? save = null)
    {
        t.Dispose();
        t = MenuBoot.Start(memoryMB, save);
    }

    /// <summary>
    /// Looked up at each use, so after a scene load or a second boot these give the current
    /// instance and not a stale one.
    /// </summary>
    static MenuManager M => MenuManager.Instance!;
    static GameManagerQF G => GameManagerQF.Instance!;
    // Labels sit in the settings panel, so "shown" is their own switch; handlers run with the panel open.
    static bool Shown(GameObject? go) => go is not null && go.activeSelf;

    [Theory]
    [InlineData(1024, 0, 30)]
    [InlineData(2048, 0, 30)]
    [InlineData(2049, 1, 30)]
    [InlineData(4200, 1, 30)]
    [InlineData(4201, 2, 60)]
    public void Quality_and_frame_rate_follow_the_memory_one_second_after_the_menu_opens(int memory, int level, int fps)
    {
        // The rows sit on both sides of each limit: up to 2048 MB gives level 0, up to 4200 level
        // 1, and more gives level 2, the only one with 60 frames a second. The saved index 2
        // differs from the expected level in most rows, which shows that memory overrides it.
        Boot(memory, "{ \"qualityIndex\": 2 }");
        // Guards the timing: the rate must not be set yet just after boot, and the wait below
        // passes the one-second mark.
        Assert.NotEqual(fps, Application.targetFrameRate);
        t.Seconds(1.05);
        Assert.Equal((level, level, fps), (G.qualityIndex, QualitySettings.GetQualityLevel(), Application.targetFrameRate));
        Assert.True(Shown(M.qualityHighText)); // the labels show the saved value, not the new one
    }

    [Fact]
    public void Music_off_in_the_save_shows_off_and_plays_nothing_until_on_is_pressed()
    {
        Boot(save: "{ \"isMusicOn\": false }");
        t.Seconds(1.1);
        Assert.True(Shown(M.musicOffText));
        Assert.False(Shown(M.musicOnText));
        Assert.False(t.Host.AudioRecord.IsSounding("MainMenu"));
        // The On handler both stores the setting and starts the music, with no scene reload in
        // between.
        M.OnClickMusicBtnOn();
        t.Frames(2);
        Assert.True(t.Host.AudioRecord.IsSounding("MainMenu"));
        Assert.True(G.isMusicOn);
    }

    [Fact]
    public void The_music_toggle_flips_and_off_twice_stays_off()
    {
        Boot();
        t.Seconds(1.1);
        Assert.True(Shown(M.musicOnText));
        M.OnClickSettingsBtn();
        // This handler flips the setting, so two presses return to on. The Off handler used below
        // sets it instead, so its second press changes nothing.
        M.OnClickMusicBtn();
        Assert.False(G.isMusicOn);
        M.OnClickMusicBtn();
        Assert.True(G.isMusicOn);
        Assert.True(Shown(M.musicOnText));
        M.OnClickMusicBtnOff();
        M.OnClickMusicBtnOff();
        Assert.False(G.isMusicOn);
        Assert.True(Shown(M.musicOffText));
        t.Frames(2);
        Assert.False(t.Host.AudioRecord.IsSounding("MainMenu"));
    }

    [Fact]
    public void Quality_arrows_cycle_the_labels_and_only_the_left_arrow_applies()
    {
        // After a second, 4096 MB has applied level 1 while the label still shows the saved 0,
        // low. Label and applied level therefore start apart, which lets the two arrows be told
        // from each other.
        Boot(4096, "{ \"qualityIndex\": 0 }");
        t.Seconds(1.1);
        Assert.True(Shown(M.qualityLowText));
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        M.OnClickSettingsBtn();
        string Label() => Shown(M.qualityLowText) ? "low" : Shown(M.qualityMedText) ? "med" : Shown(M.qualityHighText) ? "high" : "none";

        var seen = new List<string>();
        // Three presses go once round the labels from low and back to it, while the applied level
        // and the stored index stay at 1.
        for (var i = 0; i < 3; i++) { M.OnClickQualityBtnRight(); seen.Add(Label()); }
        Assert.Equal(new[] { "med", "high", "low" }, seen);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(1, G.qualityIndex);

        seen.Clear();
        var levels = new List<int>();
        // The left arrow steps from the label shown, not from the applied level: from low it wraps
        // to high and applies 2, then 1, then 0.
        for (var i = 0; i < 3; i++) { M.OnClickQualityBtnLeft(); seen.Add(Label()); levels.Add(QualitySettings.GetQualityLevel()); }
        Assert.Equal(new[] { "high", "med", "low" }, seen);
        Assert.Equal(new[] { 2, 1, 0 }, levels);
        Assert.Equal(0, G.qualityIndex);
    }

    [Theory]
    [InlineData(false, "Gameplay")]
    [InlineData(true, "Gameplay_B")]
    public void Play_loads_the_variant_once_behind_a_modal_loading_panel(bool beta, string scene)
    {
        Boot();
        G.isBetaTest = beta;
        var settings = GameObject.Find("SettingsButton")!.GetComponent<Button>()!;
        M.OnClickPlay();
        // The second press must be ignored; the load count of 1 further down proves it.
        M.OnClickPlay();
        Assert.True(Shown(M.loadingPanel));
        Assert.NotNull(M.loadingPanel!.GetComponent<ModalBlocker>());
        Assert.Contains(M.tipsText!.text, MenuSceneBuilder.Tips);
        t.Host.Click(settings);  // beneath the loading panel: nothing happens
        Assert.False(Shown(M.settingPanel));
        var fills = new List<float>();
        var loads = 0;
        // Counting may start after the presses because the scene changes only while frames are
        // stepped below.
        SceneManager.sceneLoaded += _ => loads++;
        t.Host.StepUntil(() =>
        {
            // Sampled at each step while the menu still exists; once the gameplay scene replaces
            // it there is no filler left to read.
            if (M.Exists()) fills.Add(M.loadingFiller!.fillAmount);
            return SceneManager.GetActiveScene().name == scene;
        }, 5);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.Equal(1, loads);
        // Enough samples and a last value above half show that the bar really moved; being equal
        // to its own sorted copy shows that it never ran backwards.
        Assert.True(fills.Count > 10 && fills[^1] > 0.5f);
        Assert.Equal(fills.OrderBy(f => f), fills);
    }

    [Fact]
    public void A_daily_prize_adds_its_cash_and_updates_the_text_at_once()
    {
        Boot(save: "{ \"cash\": 1000 }");
        t.Seconds(1.1);
        // The search includes inactive objects, since the rewards component may sit in a panel
        // that is closed.
        var rewards = EngineObject.FindObjectOfType<DailyRewards>(includeInactive: true)!;
        // A table of one prize makes the sum certain whichever index is due: 1000 + 500 = 1500.
        rewards.prizes = new[] { new DailyPrize(500, "Cash") };
        var prize = rewards.Claim();
        Assert.Equal(1500, G.cash);
        Assert.Equal("1,500", M.cashText!.text);
        Assert.Equal("You got 500 Cash!", DailyRewards.Describe(prize!));
        Assert.Null(rewards.Claim()); // one claim a day

        // The claim is in the preferences at once; the cash must reach the save file as soon, or a game killed
        // now would lose the prize it says was taken.
        t.Frames(1);
        t.Engine.Shutdown();
        // From here G refers to the second run, so the cash checked below was read back from disk.
        using var next = MenuBoot.Start(save: null, dataFolder: t.DataFolder);
        Assert.Equal(1500, G.cash);
        Assert.Null(EngineObject.FindObjectOfType<DailyRewards>(includeInactive: true)!.Claim());
    }

    /// <summary>
    /// A type of its own, so the catch around the claim swallows the simulated kill and lets a real
    /// failure through.
    /// </summary>
    sealed class Killed : Exception { }

    // A claim writes the preferences and the save; a kill before any write, between them or after both must
    // leave the prize either paid and claimed or unpaid and claimable, never lost nor doubled.
    [Theory]
    [InlineData(0)] // the first write (the journal)
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)] // all written, the journal not yet removed
    [InlineData(99)] // no kill
    public void A_kill_anywhere_in_a_daily_claim_neither_loses_nor_doubles_the_prize(int killAt)
    {
        Boot(save: "{ \"cash\": 1000 }");
        t.Seconds(1.1);
        var rewards = EngineObject.FindObjectOfType<DailyRewards>(includeInactive: true)!;
        rewards.prizes = new[] { new DailyPrize(500, "Cash") };
        var steps = 0;
        // The hook runs before each file step and throws at the one numbered killAt, counting from
        // 0. With 2, two steps complete and the third never happens; 99 is beyond the steps of a
        // claim, so nothing is thrown.
        AtomicFile.BeforeStep = _ => { if (steps++ == killAt) throw new Killed(); };
        try
        {
            try { rewards.Claim(); }
            catch (Killed) { }
        }
        finally { AtomicFile.BeforeStep = null; }
        // The hook is static and has been cleared by now; left in place it would also run during
        // the writes of the next game.
        t.Engine.Shutdown(); // killed: no quit, no more saves

        using var next = MenuBoot.Start(save: null, dataFolder: t.DataFolder);
        var again = EngineObject.FindObjectOfType<DailyRewards>(includeInactive: true)!;
        // The new run builds its own table, so the test's prize is put in again to compare like
        // with like.
        again.prizes = rewards.prizes;
        // A kill before step 0 leaves no journal, so the prize is unpaid and claimable at 1000.
        // From step 1 on the journal exists and the next start completes the claim: 1500 and not
        // claimable.
        Assert.Equal(killAt > 0 ? (1500, false) : (1000, true), (G.cash, again.CanClaim));
        Assert.False(File.Exists(Path.Combine(t.DataFolder, AtomicFile.JournalName)));
        // Only an interrupted claim leaves work for the next start. With 0 nothing was begun, and
        // with 99 everything was finished.
        if (killAt is > 0 and < 99) Assert.Contains(next.LogTexts, l => l.StartsWith("Finished writing"));
    }

    [Fact]
    public void A_claim_in_a_run_that_cannot_save_is_not_recorded_so_it_can_be_made_again()
    {
        Boot();
        t.Engine.Shutdown();
        var save = Path.Combine(t.DataFolder, "SavedGame.json");
        // The first run is shut down before its save is replaced, so that it can't write the file
        // again.
        File.Delete(save);
        Directory.CreateDirectory(save); // cannot be read or copied: this run's progress is not saved
        using (var run = MenuBoot.Start(dataFolder: t.DataFolder))
        {
            Assert.True(KVR_SaveLoad.ProgressNotSaved);
            var rewards = EngineObject.FindObjectOfType<DailyRewards>(includeInactive: true)!;
            rewards.prizes = new[] { new DailyPrize(500, "Cash") };
            // The prize is still paid within this run, though neither the cash nor the claim will
            // outlast it.
            Assert.NotNull(rewards.Claim());
            Assert.Equal(500, G.cash);
        }
        Directory.Delete(save);
        using var next = MenuBoot.Start(dataFolder: t.DataFolder);
        var later = EngineObject.FindObjectOfType<DailyRewards>(includeInactive: true)!;
        later.prizes = new[] { new DailyPrize(500, "Cash") };
        // Had the claim date been stored while the cash was not, the player would have lost the
        // 500 and been refused here for the rest of the day.
        Assert.True(later.CanClaim);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_said_on_screen_once()
    {
        Boot();
        t.Seconds(1.1);
        static bool NoticeShown() => EngineObject.FindObjectsOfType<Text>().Any(x => x.isActiveAndEnabled && x.text == KVR_SaveLoad.WriteFailedNotice);
        Assert.False(NoticeShown());
        // A folder where the save's temporary file goes makes every save fail, for any user.
        Directory.CreateDirectory(Path.Combine(t.DataFolder, ".SavedGame.json.tmp"));
        // Changing the cash leads to a save within the next frames, and that save is the one that
        // fails.
        G.cash += 50;
        t.Frames(2);
        Assert.Contains(t.LogTexts, l => l.StartsWith("Game Save Failed"));
        Assert.True(NoticeShown());
        Assert.Single(t.LogTexts, l => l.Contains("the player is told"));

        SceneManager.LoadScene(SceneManager.GetActiveScene().name); // back to the menu: said once is enough
        t.Frames(3);
        Assert.NotNull(MenuManager.Instance);
        Assert.False(NoticeShown());
        Assert.Single(t.LogTexts, l => l.Contains("the player is told"));
    }

    [Fact]
    public void Rate_opens_the_store_page_of_this_app_and_the_variant_is_stored()
    {
        Boot();
        M.RateUs();
        // Assert.Single returns the only entry, so this checks the count and the address together.
        Assert.Equal(MenuManager.StoreDetailsAddress + Application.identifier, Assert.Single(t.Engine.Services.Device.OpenedUrls));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt("NewGameDesign", -1));
        // An ftp address must open nothing, so the list keeps its single entry.
        M.OpenURLHere("ftp://example.org/");
        Assert.Single(t.Engine.Services.Device.OpenedUrls);
    }

    [Fact]
    public void Exit_runs_the_quit_path_and_the_save_holds_the_settings()
    {
        Boot();
        t.Seconds(1.1);
        // Music is on in a fresh game, so finding it off in the file proves that the save was
        // written after this change.
        M.OnClickMusicBtnOff();
        M.OnClickExit();
        t.Frames(1);
        Assert.True(t.Engine.IsShutDown);
        Assert.Contains("\"isMusicOn\": false", File.ReadAllText(Path.Combine(t.DataFolder, "SavedGame.json")));
    }

    [Fact]
    public void Both_menu_looks_have_the_same_parts()
    {
        foreach (var name in new[] { "MenuScene", "MenuScene_B" })
        {
            Boot();
            SceneManager.LoadScene(name);
            t.Frames(2);
            Assert.Equal(name, SceneManager.GetActiveScene().name);
            // A scene builder that leaves one of these fields unassigned fails here, before a
            // handler meets the null.
            Assert.All(new object?[] { M.settingPanel, M.cashText, M.musicOnText, M.musicOffText, M.qualityLowText, M.qualityMedText,
                M.qualityHighText, M.loadingPanel, M.loadingFiller, M.loadingAdsPanel, M.tips, M.tipsText, M.videoRewardGivenPanel }, Assert.NotNull);
        }
    }

    /// <summary>Lines cut off at the bottom, or a word broken over two lines, are what a player would see as clipped.</summary>
    internal static void AssertReadsWhole(Text label)
    {
        var l = label.layout;
        var what = $"{label.gameObject.name}: \"{label.text}\"";
        Assert.False(l.truncated, what + " is cut off");
        // Half a unit is allowed for rounding in the measured widths.
        Assert.All(l.lines, line => Assert.True(line.width <= label.rectTransform.rect.width + 0.5f, what + " is too wide"));
        // A text with spaces may wrap, but one without them has to stay on one line; an empty
        // label may have no line at all.
        if (!label.text.Contains(' ')) Assert.True(l.lines.Count <= 1, what + " is broken inside the word");
    }

    [Fact]
    public void Every_text_the_running_game_holds_fits_its_box()
    {
        // The managers' own panels (no-internet, ads) live beside the menu for the whole run.
        Boot();
        t.Seconds(2);
        var texts = EngineObject.FindObjectsOfType<Text>(includeInactive: true);
        // Keeps the check below from passing on a search that found next to nothing.
        Assert.True(texts.Count > 20);
        Assert.All(texts.Where(x => x.text.Length > 0), AssertReadsWhole);
    }

    [Theory]
    [InlineData("MenuScene")]
    [InlineData("MenuScene_B")]
    public void Every_menu_label_and_every_tip_fits_its_box(string name)
    {
        Boot();
        SceneManager.LoadScene(name);
        t.Frames(2);
        var canvas = GameObject.Find("MenuCanvas")!;
        Assert.All(canvas.GetComponentsInChildren<Text>(includeInactive: true), AssertReadsWhole);
        // The panel shows one tip at a time, so each is put into the same box in turn.
        foreach (var tip in M.tipsDescriptions)
        {
            M.tipsText!.text = tip;
            AssertReadsWhole(M.tipsText);
        }
    }
}

public class DailyRewardsTests : IDisposable
{
    readonly TestHost t = new();
    /// <summary>
    /// The component reads the time through a delegate over this field, so assigning it moves the
    /// day at once. The 10:00 start matters to the 20-hour step in the first test.
    /// </summary>
    DateTime now = new(2027, 3, 1, 10, 0, 0);

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Adds the component to the scene that is current, so a scene must exist first. The last prize
    /// has amount 0, for which the description leaves the number out.
    /// </summary>
    DailyRewards Make()
    {
        var r = new GameObject("daily").AddComponent<DailyRewards>();
        r.prizes = new[] { new DailyPrize(100, "Cash"), new DailyPrize(200, "Cash"), new DailyPrize(0, "a Surprise") };
        r.clock = () => now;
        return r;
    }

    [Fact]
    public void One_claim_a_day_walks_the_table_and_a_missed_day_starts_again()
    {
        t.Scene("s", _ => { });
        var r = Make();
        var got = new List<int>();
        // Only successful claims raise the event, so the refused second claim of the first day
        // adds nothing to the list.
        r.onClaimPrize += p => got.Add(p.amount);
        r.Claim();
        Assert.Null(r.Claim());
        now = now.AddDays(1);
        r.Claim();
        // From 10:00 on day two this reaches 06:00 on day three, so a claim is due by calendar day
        // although 24 hours haven't passed.
        now = now.AddHours(20); // the next calendar day
        r.Claim();
        now = now.AddDays(1);
        r.Claim();     // wraps to the first prize
        now = now.AddDays(3);
        // The last claim took index 0, so a claim on the following day would give 1; three days
        // later the streak is broken and the table restarts at 0.
        Assert.Equal(0, r.NextIndex);
        Assert.Equal(new[] { 100, 200, 0, 100 }, got);
        Assert.Equal("You got a Surprise!", DailyRewards.Describe(r.prizes[2]));
        // The amount is the plain number, never grouped with separators.
        Assert.Equal("You got 1000 Cash!", DailyRewards.Describe(new DailyPrize(1000, "Cash")));
        Assert.Equal("You got 25000 Cash!", DailyRewards.Describe(new DailyPrize(25000, "Cash")));
    }

    [Fact]
    public void Claims_are_kept_across_runs()
    {
        t.Scene("s", _ => { });
        Make().Claim();
        t.Engine.Shutdown();
        // A new host on the same folder: the new component knows of the earlier claim only through
        // what was stored there.
        using var next = new TestHost(dataFolder: t.DataFolder);
        next.Scene("s", _ => { });
        var r = Make();
        Assert.False(r.CanClaim);
        now = now.AddDays(1);
        // The place in the table is kept as well as the day, or this would be 0.
        Assert.Equal(1, r.NextIndex);
    }
}

public class TesterKeysTests : IDisposable
{
    readonly TestHost t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void F8_switches_the_network_off_and_on()
    {
        t.Scene("s", _ => new GameObject("keys").AddComponent<TesterKeys>());
        t.Frames(1);
        t.Host.TapKey(Key.F8);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        t.Host.TapKey(Key.F8);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
    }

    [Fact]
    public void F8_shows_the_state_it_switched_to_for_a_moment()
    {
        TesterKeys? keys = null;
        t.Scene("s", _ => keys = new GameObject("keys").AddComponent<TesterKeys>());
        t.Frames(1);
        // The notice is created along with the component but stays hidden until a switch is made.
        Assert.False(keys!.notice!.isActiveAndEnabled);
        t.Host.TapKey(Key.F8);
        Assert.True(keys.notice.isActiveAndEnabled);
        Assert.Equal(TesterKeys.OfflineNotice, keys.notice.text);
        // Being active isn't enough: the notice must also reach the draw list, found by the text
        // object it came from.
        Assert.Contains(UiSystem.Current.BuildDrawList().items, i => i is UiTextRun r && ReferenceEquals(r.source, keys.notice));
        t.Seconds(1);
        t.Host.TapKey(Key.F8);
        Assert.Equal(TesterKeys.OnlineNotice, keys.notice.text);
        // This is NoticeSeconds + 0.5 after the first press, when a wait that hadn't restarted
        // would be over, but only NoticeSeconds - 0.5 after the second. One more second passes the
        // end of the second wait.
        t.Seconds(TesterKeys.NoticeSeconds - 0.5);
        Assert.True(keys.notice.isActiveAndEnabled); // the second switch restarted the wait
        t.Seconds(1);
        Assert.False(keys.notice.isActiveAndEnabled);
    }
}
