/*
 * Plays missions in the gameplay scene from the phone call to victory or failure, and checks the
 * UI, cash, saved count, minimap and analytics that result. A fixture wraps the scene and steps
 * its clock; test classes that need it build it on first use and dispose it after the test. The
 * order of calls matters: `missionTaskNum` must be set before `ShowMissionPopup`, which picks the
 * mission from it, and a mission's `time` is shortened between that call and
 * `ContinueMissionPanel`, which starts the countdown. Goals are then met through kill rules, death
 * handlers, a speed readout or a delivered car, and `ContinueAfterVictory` followed by some game
 * time completes the count.
 */
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.Ads;

namespace RushCity.Tests.Game;

/// <summary>The gameplay scene set for missions: past its cover, with no interstitials between the steps.</summary>
internal sealed class MissionGame : IDisposable
{
    public readonly GameplayGame G;

    /// <summary>
    /// The ad setting and the completed count are written before `PastLoading` runs the scene past
    /// its cover, so both are in place when play begins. Pass `interstitials: true` for tests of
    /// the double offer, which the remove-ads setting would hide.
    /// </summary>
    public MissionGame(int completed = 0, bool interstitials = false)
    {
        G = new GameplayGame();
        if (!interstitials) SaveData.Instance.isRemoveAds = true;
        GameManagerQF.Instance!.missionTaskNum = completed;
        G.PastLoading();
    }

    public MissionManager M => MissionManager.Instance!;
    public UIManager Ui => G.Ui;
    public PlayerController_JQ Player => G.Player;
    public GameManagerQF Game => GameManagerQF.Instance!;
    public void Seconds(double s) => G.Seconds(s);
    public void Frames(int n = 1) => G.Frames(n);

    /// <summary>Answers the call and continues past the set-up's 3.2 s (closing the interstitial it may bring).</summary>
    public void Start()
    {
        M.ShowMissionPopup();
        M.ContinueMissionPanel();
        // The two waits add up to 3.5 s, which clears the 3.2 s set-up. The split leaves a point
        // at 1.5 s to close an interstitial that has opened by then; without one the check does
        // nothing.
        Seconds(1.5);
        if (G.Ads.Net.FullScreen is not null) G.Ads.CloseAd();
        Seconds(2);
    }

    /// <summary>No rewarded interstitial ready: the victory pays at once.</summary>
    public void NoDoubleOffer() => G.Ads.Admob.rewardedInterstitialViewState = AdViewState.Idle;

    public int Events(string name) => G.Ads.AnalyticsEventCount(name);

    /// <summary>A shot that kills outright, through the person's own death handler.</summary>
    public static void Kill(AICharacter ai) => ai.health.TakeDamage(new DamageInfo(ai.health.maxHealth * 10f, "Bullet", ai.transform.position));

    public void Dispose() => G.Dispose();
}

public class MissionRuleTests
{
    /// <summary>
    /// Stands in for the random draw with an exclusive upper bound: for a range of 0 to 10 it
    /// returns 9, which makes the random cases below repeatable.
    /// </summary>
    static int Dice(int min, int max) => max - 1;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(9, 9)]
    [InlineData(10, 9)] // from then on at random: the fake draws the last
    [InlineData(57, 9)]
    [InlineData(-4, 0)] // a damaged count reads as none done
    public void The_call_brings_the_missions_in_order_then_at_random(int completed, int index)
        => Assert.Equal(index, MissionManager.ChooseIndex(completed, 10, Dice));

    /// <summary>
    /// The 3600 case pins that minutes run on past 59: an hour reads as 60:00 and does not roll
    /// over into an hours field.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(5, "00:05")]
    [InlineData(75, "01:15")]
    [InlineData(150, "02:30")]
    [InlineData(3600, "60:00")]
    public void Time_shows_as_minutes_and_seconds_without_hours(int seconds, string text)
        => Assert.Equal(text, MissionManager.FormatTime(seconds));

    /// <summary>
    /// The rows tie mission index to weapon slot and counter, so reordering the missions means
    /// changing this table as well. Only indices 3, 4 and 5 show the kill counter.
    /// </summary>
    [Theory]
    [InlineData(0, 3, false)]
    [InlineData(1, 0, false)]
    [InlineData(2, 0, false)]
    [InlineData(3, 0, true)]
    [InlineData(4, 2, true)]
    [InlineData(5, 2, true)]
    [InlineData(6, 1, false)]
    [InlineData(7, 5, false)]
    [InlineData(8, 0, false)]
    [InlineData(9, 0, false)]
    public void Each_mission_hands_out_its_weapon_and_counter(int index, int slot, bool counter)
    {
        Assert.Equal(slot, MissionManager.WeaponSlotFor(index));
        Assert.Equal(counter, MissionManager.ShowsKillCounter(index));
    }
}

public class MissionCallTests : IDisposable
{
    MissionGame? _m;
    /// <summary>
    /// The scene is built on first use and then kept for the whole test, so reading `M` repeatedly
    /// returns the same game. `Dispose` does nothing when a test never touched it.
    /// </summary>
    MissionGame M => _m ??= new MissionGame();
    public void Dispose() => _m?.Dispose();

    [Fact]
    public void The_call_rings_a_minute_in_again_after_a_decline_and_not_while_the_garage_is_open()
    {
        var m = M;
        var call = m.Ui.missionCallPanel!;
        // 2.1 s of cover already ran: the first check is at 5 s, the call at 60 s.
        m.Seconds(57.5);
        Assert.False(call.activeSelf);
        m.Seconds(0.6);
        Assert.True(call.activeSelf);

        // Declining starts a new minute from this moment: nothing at 59.5 s, and the panel is back
        // by 60.1 s.
        m.Ui.DeclineMissionCall();
        Assert.False(call.activeSelf);
        m.Seconds(59.5);
        Assert.False(call.activeSelf);
        m.Seconds(0.6);
        Assert.True(call.activeSelf, "a declined call comes again");

        m.Ui.DeclineMissionCall();
        m.Player.garageObject!.SetActive(true);
        // 125 s is more than two full waits, so a call that was merely delayed by one round would
        // still be caught here.
        m.Seconds(125);
        Assert.False(call.activeSelf);
        m.Player.garageObject.SetActive(false);
    }

    [Fact]
    public void Answering_picks_the_mission_types_its_brief_makes_its_content_and_hides_the_minimap_clutter()
    {
        var m = M;
        // The count is changed after the scene has loaded, which works because the mission is
        // chosen only when `ShowMissionPopup` runs. A count of 3 gives index 3, the tank mission.
        m.Game.missionTaskNum = 3;
        m.Ui.missionCallPanel!.SetActive(true);
        m.M.ShowMissionPopup();
        Assert.Equal(3, m.M.missionIndex);
        Assert.Equal(MissionType.Tank, m.M.randomMissionCurrent.type);
        Assert.True(m.Player.isPlayerOnMission);
        Assert.True(m.Ui.missionPanel!.activeSelf);
        Assert.False(m.Ui.missionCallPanel.activeSelf);
        Assert.True(m.M.randomMissionCurrent.missionObj.Exists());
        // A radius of zero is how the ordinary markers are kept off the minimap during a mission.
        // The closed radius comes back when the mission ends, as the failure and victory tests
        // check.
        Assert.Equal(0f, HudMarkers.Current.minimapRadius);

        var text = m.Ui.missionDescriptionText!;
        // After 1 s the brief must be partly typed, neither empty nor complete. At 4.2 s in total
        // the whole description must be there.
        m.Seconds(1);
        Assert.True(text.text.Length > 0 && text.text.Length < m.M.randomMissionCurrent.description.Length, "typed over time");
        m.Seconds(3.2);
        Assert.Equal(m.M.randomMissionCurrent.description, text.text);
    }

    /// <summary>
    /// Unlike the pure index rule tested above, this goes through the popup, which must also log
    /// the bad count with its value so that a damaged save can be noticed.
    /// </summary>
    [Fact]
    public void A_negative_count_brings_the_first_mission_with_a_log_line()
    {
        var m = M;
        m.Game.missionTaskNum = -7;
        m.M.ShowMissionPopup();
        Assert.Equal(0, m.M.missionIndex);
        Assert.Contains(m.G.t.LogTexts, l => l.Contains("negative") && l.Contains("-7"));
    }

    [Fact]
    public void While_the_mission_runs_only_its_own_markers_stay_on_the_minimap()
    {
        var m = M;
        m.Start();
        var map = EngineObject.FindObjectOfType<HudMinimap>()!;
        // The extra frames let the minimap redraw with the mission's markers before its shown
        // count is compared.
        m.Frames(2);
        // The expected number is counted from the mission's own content, so the test holds if the
        // gang's size changes. The check for more than zero stops it from passing on an empty
        // gang.
        var gang = m.M.randomMissionCurrent.missionObj!.GetComponentsInChildren<HudMarker>().Count;
        Assert.True(gang > 0);
        // The gang stands farther than the closed range would show; the parked tank's dot is not a mission's.
        Assert.Equal(gang, map.shownMarkers);
    }
}

public class MissionRunTests : IDisposable
{
    MissionGame? _m;
    MissionGame M => _m ??= new MissionGame();
    public void Dispose() => _m?.Dispose();

    /// <summary>
    /// The three rows cover a gang mission with a weapon, the tank mission and a melee mission, so
    /// both vehicle branches and a set-up with slot 0 are run.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 0)]
    [InlineData(4, 2)]
    public void The_set_up_puts_the_player_at_the_start_with_a_fresh_vehicle_and_the_weapon(int index, int slot)
    {
        var m = M;
        m.Game.missionTaskNum = index;
        m.M.ShowMissionPopup();
        // Kept from before the set-up, as the start positions and the title are compared with what
        // the set-up has done 3.4 s later.
        var mission = m.M.randomMissionCurrent;
        m.M.ContinueMissionPanel();
        Assert.True(m.Ui.loadingPanel!.activeSelf);
        Assert.Equal(mission.title, m.Ui.currentMissionText!.text);
        Assert.True(m.Ui.currentMission!.activeSelf);
        m.Seconds(3.4);
        Assert.False(m.Ui.loadingPanel.activeSelf);

        var body = m.Player.shootingPlayer_GO!;
        Assert.True(body.activeSelf);
        Assert.True(System.Numerics.Vector3.Distance(body.transform.position, mission.startPosOfPlayer!.position) < 1.5f);
        var vehicle = m.Player.selectedVehicleWithCheat!;
        // The tank mission has a fixed vehicle. Other missions may get any of the first
        // `MissionCarCount` templates, so only membership of that group can be asserted.
        if (mission.type == MissionType.Tank) Assert.Equal("Tank", vehicle.name);
        else Assert.Contains(vehicle.name, VehicleTemplates.Entries.Take(VehicleTemplates.MissionCarCount).Select(e => e.name));
        // Traffic may hold cars with the same name, so the search also asks for one within 2 units
        // of the vehicle's start. `Single` then proves that exactly one fresh vehicle was placed
        // there.
        var cars = EngineObject.FindObjectsOfType<CarScript>().Where(c => c.name == vehicle.name
            && System.Numerics.Vector3.Distance(c.transform.position, mission.startPosOfVehicle!.position) < 2f).ToList();
        Assert.Single(cars);
        Assert.True(cars[0].particleForAvailableCar!.activeSelf);
        Assert.Equal(0, m.M.killsDone);
        // Slot 0 is skipped, so for the tank mission nothing is asserted about the equipped
        // weapon.
        if (slot > 0) Assert.Equal(slot, body.GetComponent<ThirdPersonController>()!.itemManager.equippedSlot);
        Assert.Equal(MissionManager.ShowsKillCounter(index), m.Ui.killsData!.activeSelf);
        // The event does not have to arrive in the same frame as the mission start, so the test
        // steps the game for up to 3 s until it has been counted.
        Assert.True(m.G.Ads.StepUntil(() => m.Events($"mission_started_{index}") == 1, 3));
    }

    [Fact]
    public void The_countdown_shows_each_second_and_fails_one_second_after_zero()
    {
        var m = M;
        m.M.ShowMissionPopup();
        // Five seconds keep the run short. The value has to be set after the popup has picked the
        // mission and before the countdown starts from it.
        m.M.randomMissionCurrent.time = 5;
        m.M.ContinueMissionPanel();
        var seen = new List<string>();
        double t = 0;
        // The loop steps single frames and records the text only when it changes, so a skipped or
        // repeated second would show in the list. The 10 s limit ends the loop if the failure
        // never comes.
        while (!m.Ui.failedPanel!.activeSelf && t < 10)
        {
            m.Frames(1);
            t += 1.0 / 60;
            var text = m.M.missionTimeText!.text;
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
        }
        // Whatever the text held before the countdown began is dropped, leaving the sequence from
        // the first 00:05.
        Assert.Equal(new[] { "00:05", "00:04", "00:03", "00:02", "00:01", "00:00" }, seen.SkipWhile(s => s != "00:05"));
        // Five seconds bring the clock to zero and one more passes before the failure, so it falls
        // at about 6 s. This also shows that the clock already runs during the 3.2 s set-up, since
        // `t` starts at `ContinueMissionPanel`.
        Assert.InRange(t, 6.0, 6.3);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(m.Player.isPlayerOnMission);
        Assert.False(m.M.randomMissionCurrent.missionObj.Exists());
        Assert.False(m.Ui.currentMission!.activeSelf);
        // A failure leaves the count alone, which is why the next popup below offers index 0
        // again.
        Assert.Equal(0, m.Game.missionTaskNum);
        Assert.Equal(HudMarkers.ClosedRadius, HudMarkers.Current.minimapRadius);
        Assert.True(m.G.Ads.StepUntil(() => m.Events("mission_failed_0") == 1, 3));

        m.M.ContinueAfterFailed();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(m.Ui.failedPanel.activeSelf);
        m.M.ShowMissionPopup();
        Assert.Equal(0, m.M.missionIndex); // the same mission again
    }

    [Fact]
    public void A_win_in_the_last_second_stays_a_win_and_is_counted_once()
    {
        var m = M;
        m.NoDoubleOffer();
        m.Game.missionTaskNum = 4;
        m.M.ShowMissionPopup();
        // Four seconds outlast the 3.2 s set-up, so the player is in the mission when the clock
        // shows zero at 4 s, and the failure would come at 5 s.
        m.M.randomMissionCurrent.time = 4;
        m.M.ContinueMissionPanel();
        m.Seconds(4.6); // 00:00 showing, half a second before the failure
        Assert.Equal("00:00", m.M.missionTimeText!.text);
        var cash = m.Game.cash;
        for (var i = 0; i < 5; i++) m.M.MeleeKillRule();
        Assert.True(m.Ui.victoryPanel!.activeSelf);
        m.Ui.ContinueAfterVictory();
        // Three more seconds run well past the moment at which the failure was due, so a countdown
        // still alive after the win would show the failed panel here.
        m.Seconds(3);
        Assert.False(m.Ui.failedPanel!.activeSelf);
        Assert.Equal(5, m.Game.missionTaskNum);
        Assert.Equal(cash + 1200, m.Game.cash);
        Assert.False(m.Player.isPlayerOnMission);
        Assert.True(m.G.Ads.StepUntil(() => m.Events("mission_completed_4") == 1, 3));
        Assert.Equal(0, m.Events("mission_failed_4"));
    }

    /// <summary>
    /// Mission 4 needs five kills. Four leave the panel closed and the text at 4 / 5, the fifth
    /// wins, and extra kills must change neither `killsDone` nor the cash.
    /// </summary>
    [Fact]
    public void The_counted_goal_shows_the_counter_and_wins_once_later_counts_pay_nothing()
    {
        var m = M;
        m.NoDoubleOffer();
        m.Game.missionTaskNum = 4;
        m.Start();
        Assert.Equal(5, m.M.randomMissionCurrent.killsToBeDone);
        var cash = m.Game.cash;
        for (var i = 0; i < 4; i++) m.M.MeleeKillRule();
        Assert.Equal(4, m.M.killsDone);
        Assert.Equal("Killed  <color=#FFFF00>4</color> / 5", m.Ui.killsDataText!.text);
        Assert.False(m.Ui.victoryPanel!.activeSelf);
        m.M.MeleeKillRule();
        Assert.True(m.Ui.victoryPanel.activeSelf);
        Assert.False(m.M.randomMissionCurrent.missionObj.Exists());
        // Late kills while the flag is still set: no second victory, no second reward.
        m.M.MeleeKillRule();
        m.M.CountedGoalStep();
        Assert.Equal(cash + 1200, m.Game.cash);
        Assert.Equal(5, m.M.killsDone);
        // The mission flag is cleared only after the victory is continued and some time has
        // passed. That gives two separate cases: kills after the win but still on the mission, and
        // kills off the mission.
        m.Ui.ContinueAfterVictory();
        m.Seconds(1);
        Assert.Equal(5, m.Game.missionTaskNum);
        // Off the mission the kill rule counts nothing.
        m.M.MeleeKillRule();
        Assert.Equal(5, m.M.killsDone);
    }

    /// <summary>
    /// The rows fix three rules: 200 itself is enough, the sign counts so that reversing at 210
    /// wins nothing, and the check answers only in the speed mission, so 250 in the steal mission
    /// is ignored.
    /// </summary>
    [Theory]
    [InlineData(MissionType.Speed, 210f, true)]
    [InlineData(MissionType.Speed, 200f, true)]
    [InlineData(MissionType.Speed, 199f, false)]
    [InlineData(MissionType.Speed, -210f, false)]
    [InlineData(MissionType.Steal, 250f, false)]
    public void The_speed_mission_is_won_at_200_forwards_only(MissionType type, float readout, bool won)
    {
        var m = M;
        m.NoDoubleOffer();
        m.Game.missionTaskNum = type == MissionType.Speed ? 2 : 1;
        m.Start();
        m.M.SpeedCheck(readout);
        Assert.Equal(won, m.Ui.victoryPanel!.activeSelf);
        Assert.Equal(won, !m.M.randomMissionCurrent.missionObj.Exists());
    }
}

public class MissionGoalTests : IDisposable
{
    MissionGame? _m;
    MissionGame M => _m ??= new MissionGame();
    public void Dispose() => _m?.Dispose();

    static void Kill(AICharacter ai) => MissionGame.Kill(ai);

    [Fact]
    public void Clearing_the_gang_shows_area_cleared_a_second_later_pays_and_saves_the_count()
    {
        var m = M;
        m.NoDoubleOffer();
        m.Start();
        var content = m.M.randomMissionCurrent.missionObj!;
        var gang = content.GetComponentsInChildren<ShooterAI>();
        // The task must count as many gangsters as there are shooters in the content. A higher
        // total could never be reached, and a lower one would win with people still standing.
        Assert.Equal(gang.Count, content.GetComponent<GangTask>()!.totalGangsters);
        Assert.All(gang, g => Assert.True(g.isEnemy));
        var cash = m.Game.cash;
        foreach (var g in gang) Kill(g);
        Assert.True(m.Ui.isGangsterKilled);
        // The flag is set at once but the panel waits a second: it is closed at 0.9 s and open at
        // 1.1 s.
        m.Seconds(0.9);
        Assert.False(m.Ui.victoryPanel!.activeSelf);
        m.Seconds(0.2);
        Assert.True(m.Ui.victoryPanel.activeSelf);
        Assert.True(m.Ui.areaClearedTextObj!.activeSelf);
        Assert.False(m.Ui.victoryTextObj!.activeSelf);
        Assert.True(m.M.timeValue > 0, "the gang was cleared with time left");
        m.Ui.ContinueAfterVictory();
        m.Seconds(1.5);
        Assert.Equal(cash + 1200, m.Game.cash);
        Assert.Equal(1, m.Game.missionTaskNum);
        // The file on disk is read as well as the field in memory, so a count that was raised but
        // not saved fails here.
        Assert.Contains("\"missionTaskNumSD\": 1", File.ReadAllText(Path.Combine(m.G.t.DataFolder, "SavedGame.json")));
        Assert.Equal(UIManager.FormatCash(cash + 1200), m.Ui.cashInGP!.text);
    }

    [Fact]
    public void A_gang_counted_at_zero_wins_on_its_first_death_and_later_deaths_win_nothing_more()
    {
        var m = M;
        m.NoDoubleOffer();
        m.Start();
        var content = m.M.randomMissionCurrent.missionObj!;
        // Overrides the gang's count to an edge value that the first death already passes. An
        // exact comparison with zero after counting would miss it, while a second death must not
        // start another victory.
        content.GetComponent<GangTask>()!.totalGangsters = 0;
        var gang = content.GetComponentsInChildren<ShooterAI>();
        var cash = m.Game.cash;
        Kill(gang[0]);
        Kill(gang[1]);
        m.Seconds(1.1);
        Assert.True(m.Ui.victoryPanel!.activeSelf);
        Assert.True(m.Ui.areaClearedTextObj!.activeSelf);
        m.Ui.ContinueAfterVictory();
        m.Seconds(2);
        Assert.Equal(cash + 1200, m.Game.cash);
        Assert.Equal(1, m.Game.missionTaskNum);
    }

    [Fact]
    public void A_gang_failed_in_the_second_before_its_victory_leaves_no_area_cleared_heading_behind()
    {
        var m = M;
        m.NoDoubleOffer();
        m.M.ShowMissionPopup();
        // The failure is due at 4 s. Killing the gang at 3.5 s puts its delayed victory at 4.5 s,
        // so the failure at 4 s falls between the two.
        m.M.randomMissionCurrent.time = 3;
        m.M.ContinueMissionPanel();
        m.Seconds(3.5);
        foreach (var g in m.M.randomMissionCurrent.missionObj!.GetComponentsInChildren<ShooterAI>()) Kill(g);
        m.Seconds(0.7); // the failure comes first
        Assert.True(m.Ui.failedPanel!.activeSelf);
        // The failure must clear this flag, because the next victory would otherwise carry the
        // area-cleared heading.
        Assert.False(m.Ui.isGangsterKilled);
        m.M.ContinueAfterFailed();
        // Runs past the moment of the pending victory, now that game time is moving again, to show
        // that it was dropped.
        m.Seconds(2);
        Assert.False(m.Ui.victoryPanel!.activeSelf);

        // The next victory shows the plain heading.
        m.Game.missionTaskNum = 4;
        m.Start();
        for (var i = 0; i < 5; i++) m.M.MeleeKillRule();
        Assert.True(m.Ui.victoryTextObj!.activeSelf);
        Assert.False(m.Ui.areaClearedTextObj!.activeSelf);
    }

    /// <summary>
    /// Works only until the car is taken, because entering it detaches it from the mission's
    /// content and the search no longer finds it. `Single` also requires that just one car is
    /// marked.
    /// </summary>
    CarScript MarkedCar() => M.M.randomMissionCurrent.missionObj!.GetComponentsInChildren<CarScript>().Single(c => c.isMissionCar);

    /// <summary>Takes the marked car as the player does, through the enter button, and waits until driving.</summary>
    void Drive(CarScript car)
    {
        var m = M;
        // The car is handed over directly as the nearest one, which spares the test the walk. The
        // wait needs both conditions, since the enter sequence has to finish before the car can be
        // moved about.
        m.Player.nearestCar = car;
        m.Player.SitInCar();
        Assert.True(m.G.Ads.StepUntil(() => car.isPlayerDriving && !m.Player.isVehicleSequenceRunning, 10), "never got in");
    }

    [Fact]
    public void Delivering_the_marked_car_wins_once_and_the_walk_out_does_not_kill_the_player()
    {
        var m = M;
        m.NoDoubleOffer();
        m.Game.missionTaskNum = 1;
        m.Start();
        var content = m.M.randomMissionCurrent.missionObj!;
        var car = MarkedCar();
        Assert.True(car.isEnterExitAnimation);
        // The drop-off is the last child of the content, and it stays last when the car leaves.
        // Code that appends another child there would break this lookup.
        var drop = content.transform.GetChild(content.transform.childCount - 1).gameObject;
        Assert.False(drop.activeSelf);
        Drive(car);
        Assert.Null(car.transform.parent);
        Assert.True(drop.activeSelf, "the drop-off shows once the car is taken");

        // Made kinematic so that physics does not throw or roll the car after it is placed. The
        // few frames afterwards let the drop-off notice it.
        car.body!.isKinematic = true;
        car.transform.position = drop.transform.position + new System.Numerics.Vector3(0f, 0.5f, 0f);
        m.Frames(3);
        Assert.True(m.Ui.victoryPanel!.activeSelf);
        Assert.False(car.isMissionCar);
        // Read after the victory has already paid, so the later equality means that continuing and
        // walking out add no second reward.
        var cash = m.Game.cash;
        m.Ui.ContinueAfterVictory();
        // Long enough for the driver to get out and the car to be removed; the player must come
        // through it on foot and alive.
        m.Seconds(6);
        Assert.False(m.Ui.wastedPanel!.activeSelf);
        Assert.False(car.Exists());
        Assert.True(m.Player.shootingPlayer_GO!.activeSelf);
        Assert.Equal(2, m.Game.missionTaskNum);
        Assert.Equal(cash, m.Game.cash);
    }

    [Fact]
    public void A_failed_steal_leaves_the_taken_car_unmarked()
    {
        var m = M;
        m.Game.missionTaskNum = 1;
        m.M.ShowMissionPopup();
        // Leaves time to get into the car after the set-up at 3.4 s, and still runs out at about
        // 13 s, inside the 15 s wait below.
        m.M.randomMissionCurrent.time = 12;
        m.M.ContinueMissionPanel();
        m.Seconds(3.4);
        var car = MarkedCar();
        Drive(car);
        Assert.True(m.G.Ads.StepUntil(() => m.Ui.failedPanel!.activeSelf, 15));
        // The taken car no longer belongs to the mission's content, so it outlives the failure.
        // Losing its mark is what keeps it from winning the next attempt.
        Assert.True(car.Exists());
        Assert.False(car.isMissionCar);
        m.M.ContinueAfterFailed();

        // The same mission again: the old car in its drop-off does nothing.
        m.Seconds(1);
        m.M.ShowMissionPopup();
        var drop = m.M.randomMissionCurrent.missionObj!.transform;
        // The drop-off normally appears once the marked car is taken. Here it is switched on by
        // hand, so that the old car's missing mark is the only thing that prevents a victory.
        drop.GetChild(drop.childCount - 1).gameObject.SetActive(true);
        car.body!.isKinematic = true;
        car.transform.position = drop.GetChild(drop.childCount - 1).position;
        m.Frames(3);
        Assert.False(m.Ui.victoryPanel!.activeSelf);
    }
}

public class MissionSetUpTests : IDisposable
{
    MissionGame? _m;
    MissionGame M => _m ??= new MissionGame();
    public void Dispose() => _m?.Dispose();

    [Fact]
    public void A_bike_stood_beside_is_not_dismounted_but_taken_away_with_the_set_up()
    {
        var m = M;
        var bike = EngineObject.FindObjectsOfType<BikeScriptZQ>().First();
        // With no car near, the bike is the only vehicle the set-up has to deal with. The player
        // is beside it and not on it, so the dismount must not run.
        m.Player.nearestCar = null;
        m.Player.nearestBike = bike;
        m.Start();
        Assert.DoesNotContain(m.G.t.LogTexts, l => l.StartsWith("ExitBike:"));
        Assert.False(bike.Exists());
        Assert.Equal(BikeRideState.OnFoot, m.Player.bikeRideState);
    }

    [Fact]
    public void A_bike_ridden_is_got_off_at_once_and_taken_away()
    {
        // This test uses the bike fixture's own scene and leaves `M` alone, so
        // `MissionManager.Instance` belongs to that scene. Touching `M` here would build a second
        // one.
        using var s = new BikeStart();
        s.Mount();
        var bike = s.Descriptor;
        var missions = MissionManager.Instance!;
        missions.ShowMissionPopup();
        missions.ContinueMissionPanel();
        s.G.Seconds(3.4);
        Assert.Equal(BikeRideState.OnFoot, s.P.bikeRideState);
        Assert.False(bike.Exists());
        Assert.True(s.P.shootingPlayer_GO!.activeSelf);
        Assert.True(System.Numerics.Vector3.Distance(s.Foot.position, missions.randomMissionCurrent.startPosOfPlayer!.position) < 1.5f);
        Assert.False(s.Ui.wastedPanel!.activeSelf);
    }

    [Fact]
    public void A_traffic_car_stood_beside_goes_back_to_the_traffic()
    {
        var m = M;
        // Gives the traffic time to put cars on the road, as the search below needs one that is
        // active.
        m.Seconds(3);
        var traffic = m.Player.trafficComponent!;
        var car = EngineObject.FindObjectsOfType<CarScript>().First(c => c.isTrafficVehicle && c.gameObject.activeInHierarchy);
        m.Player.nearestCar = car;
        m.Start();
        // Handed back to its pool, not destroyed: the traffic keeps its cars.
        Assert.True(car.Exists());
        Assert.False(car.gameObject.activeSelf);
        // A false result means the traffic no longer counts this car among those it has out, so
        // the set-up has already handed it back.
        Assert.False(traffic.RemoveVehicle(car.gameObject));
    }
}

public class VictoryRewardTests : IDisposable
{
    MissionGame? _m;
    // The double offer is an ad: remove-ads would hide it.
    MissionGame M => _m ??= new MissionGame(interstitials: true);
    public void Dispose() => _m?.Dispose();

    /// <summary>
    /// Wins mission 4 by five melee kills. It leaves the double offer as it stands, so a test that
    /// wants none must switch it off first.
    /// </summary>
    void Win()
    {
        var m = M;
        m.Game.missionTaskNum = 4;
        m.Start();
        for (var i = 0; i < 5; i++) m.M.MeleeKillRule();
    }

    [Fact]
    public void With_no_double_offer_the_victory_pays_1200_at_once()
    {
        var m = M;
        m.NoDoubleOffer();
        var cash = m.Game.cash;
        Win();
        Assert.Equal(0f, Time.timeScale);
        Assert.False(m.Ui.victoryDoubleRewardPanel!.activeSelf);
        Assert.True(m.Ui.victoryPanel!.activeSelf);
        Assert.Equal("1200", m.Ui.rewardNumInVictory!.text);
        Assert.Equal(cash + 1200, m.Game.cash);
        // One sound only: a victory run twice would play it again.
        Assert.Equal(1, m.G.Sounds("TaskComplete"));
    }

    [Fact]
    public void The_double_offer_counts_down_and_declining_pays_1200_with_no_ad_after()
    {
        var m = M;
        var cash = m.Game.cash;
        Win();
        Assert.True(m.Ui.victoryDoubleRewardPanel!.activeSelf);
        var seen = new List<string>();
        // At 60 frames a second this is 2.5 s, so the loop stops while the 1 is showing and the
        // offer can still be declined.
        for (var i = 0; i < 150; i++)
        {
            m.Frames(1);
            if (seen.Count == 0 || seen[^1] != m.Ui.countDownTextRI!.text) seen.Add(m.Ui.countDownTextRI!.text);
        }
        Assert.Equal(new[] { "3", "2", "1" }, seen);
        m.Ui.NoThanksOnDoubleReward();
        Assert.Equal(cash + 1200, m.Game.cash);
        Assert.True(m.Ui.victoryPanel!.activeSelf);
        // Only the gameplay interstitial follows; the double offer is not made when the count would have ended.
        for (var i = 0; i < 240; i++)
        {
            m.Frames(1);
            Assert.NotEqual(AdKind.RewardedInterstitial, m.G.Ads.Net.FullScreen?.Creative.Kind);
        }
        // A second press on the same button must pay nothing more.
        m.Ui.NoThanksOnDoubleReward();
        Assert.Equal(cash + 1200, m.Game.cash);
    }

    [Fact]
    public void Watching_the_double_offer_pays_2400_and_the_2x_video_adds_2400_more()
    {
        var m = M;
        var cash = m.Game.cash;
        Win();
        // Nothing is pressed here: when the count runs out, the ad opens by itself.
        Assert.True(m.G.Ads.StepUntil(() => m.G.Ads.Net.FullScreen is not null, 6), "no rewarded interstitial");
        m.G.Ads.WatchToEnd();
        m.G.Ads.CloseAd();
        Assert.True(m.G.Ads.StepUntil(() => m.Ui.doubleRewardGivenPanel!.activeSelf, 3));
        // The doubled reward is 2 × 1200 = 2400. The second confirmation below checks that the
        // same ad cannot be cashed twice.
        m.Ui.DoubleRewardGivenOK();
        Assert.Equal(cash + 2400, m.Game.cash);
        Assert.Equal("2400", m.Ui.rewardNumInVictory!.text);
        Assert.True(m.Ui.victoryPanel!.activeSelf);
        m.Ui.DoubleRewardGivenOK();
        Assert.Equal(cash + 2400, m.Game.cash);

        m.Ui.OnClickVictoryReward2X();
        Assert.True(m.G.Ads.StepUntil(() => m.G.Ads.Net.FullScreen is not null, 6), "no rewarded video");
        m.G.Ads.WatchToEnd();
        m.G.Ads.CloseAd();
        Assert.True(m.G.Ads.StepUntil(() => m.Ui.doubleRewardGivenPanelRV!.activeSelf, 3));
        // The video pays the 2400 again, which makes 4800 in all. It is in the player's cash
        // before the OK button is pressed; that button only lets the game go on and the mission
        // count.
        Assert.Equal(cash + 4800, m.Game.cash);
        Assert.False(m.Ui.victoryPanel.activeSelf);
        m.Ui.OnClickOKReward2xOfVictory();
        Assert.Equal(1f, Time.timeScale);
        m.Seconds(1);
        Assert.Equal(5, m.Game.missionTaskNum);
    }
}

public class MissionClearTests : IDisposable
{
    MissionGame? _m;
    MissionGame M => _m ??= new MissionGame();
    public void Dispose() => _m?.Dispose();

    static void Kill(AICharacter ai) => MissionGame.Kill(ai);

    /// <summary>Meets the mission's goal the way its rule hears it: deaths through the people's own handlers,
    /// the marked car into the drop-off, the readout past 200, or the destruction counts.</summary>
    void Clear(int index)
    {
        var m = M;
        // The content is fetched before the goal is met, because a win removes it. The mission
        // must therefore have been started before this is called.
        var mission = m.M.randomMissionCurrent;
        var content = mission.missionObj!;
        switch (index)
        {
            case 0 or 6 or 7 or 9:
                foreach (var g in content.GetComponentsInChildren<ShooterAI>()) Kill(g);
                // The gang's victory comes a second after the last death, so callers can check the
                // panel as soon as this returns.
                m.Seconds(1.1);
                break;
            case 4:
                foreach (var g in content.GetComponentsInChildren<MeleeAI>()) Kill(g);
                break;
            case 1 or 8:
            {
                var car = content.GetComponentsInChildren<CarScript>().Single(c => c.isMissionCar);
                m.Player.nearestCar = car;
                m.Player.SitInCar();
                Assert.True(m.G.Ads.StepUntil(() => car.isPlayerDriving && !m.Player.isVehicleSequenceRunning, 10));
                var drop = content.transform.GetChild(content.transform.childCount - 1);
                car.body!.isKinematic = true;
                car.transform.position = drop.position + new System.Numerics.Vector3(0f, 0.5f, 0f);
                m.Frames(3);
                break;
            }
            case 2:
                m.M.SpeedCheck(205f);
                break;
            default:
                // Missions 3 and 5 are counted goals. Taking the number from the mission keeps the
                // loop right if its target changes.
                for (var k = 0; k < mission.killsToBeDone; k++) m.M.CountedGoalStep();
                break;
        }
    }

    public static TheoryData<int> Indices => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Indices))]
    public void Each_mission_cleared_as_its_rule_counts_wins_with_time_left_and_counts_once(int index)
    {
        var m = M;
        // Without the offer the reward is paid within `Clear`, so the cash can be checked before
        // the victory is continued.
        m.NoDoubleOffer();
        m.Game.missionTaskNum = index;
        m.Start();
        Assert.Equal(index, m.M.missionIndex);
        var cash = m.Game.cash;
        Clear(index);
        Assert.True(m.Ui.victoryPanel!.activeSelf, "no victory");
        Assert.True(m.M.timeValue > 0);
        Assert.Equal(cash + 1200, m.Game.cash);
        m.Ui.ContinueAfterVictory();
        m.Seconds(1);
        Assert.Equal(index + 1, m.Game.missionTaskNum);
        Assert.False(m.Player.isPlayerOnMission);
        Assert.False(m.Ui.currentMission!.activeSelf);
        Assert.False(m.Ui.killsData!.activeSelf);
        Assert.Equal(HudMarkers.ClosedRadius, HudMarkers.Current.minimapRadius);
        Assert.False(m.Ui.wastedPanel!.activeSelf);
    }

    [Fact]
    public void The_analytics_events_carry_the_count_before_the_change_and_their_category_word()
    {
        var m = M;
        m.NoDoubleOffer();
        m.Game.missionTaskNum = 4;
        m.Start();
        for (var k = 0; k < 5; k++) m.M.MeleeKillRule();
        m.Ui.ContinueAfterVictory();
        m.Seconds(1);
        m.M.ShowMissionPopup();
        // The countdown fails this mission after about 2 s, before its set-up has finished. Both
        // its started and failed events must be sent even so.
        m.M.randomMissionCurrent.time = 1;
        m.M.ContinueMissionPanel();
        m.Seconds(2.5);
        // The count is 4 through the first mission and becomes 5 when it is won. The completed
        // event therefore still carries 4, and the next mission's two events carry 5.
        var want = new[] { ("mission_started_4", "started"), ("mission_completed_4", "completed"), ("mission_started_5", "started"), ("mission_failed_5", "failed") };
        Assert.True(m.G.Ads.StepUntil(() => want.All(w => m.Events(w.Item1) == 1), 3));
        foreach (var (name, value) in want)
        {
            // `Single` throws on a duplicate, so each event must have been sent exactly once. Its
            // name is repeated in the parameter field and the category word is the value.
            var e = m.G.Ads.AnalyticsLines().Single(x => x.GetProperty("name").GetString() == name);
            Assert.Equal(name, e.GetProperty("parameter").GetString());
            Assert.Equal(value, e.GetProperty("value").GetString());
        }
    }
}

public class MissionVehicleTests : IDisposable
{
    MissionGame? _m;
    MissionGame M => _m ??= new MissionGame();
    public void Dispose() => _m?.Dispose();

    public static TheoryData<int> Cars => new() { 0, 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Cars))]
    public void Each_mission_car_reaches_200_on_the_readout_down_the_avenue(int index)
    {
        var m = M;
        // The map exists only once the scene has been built, so `M` must be read first, as the
        // line above does.
        var start = CityBuilder.LastMap!.spots.speedRunStart;
        var go = m.Player.vehiclePrefabs[index].Instantiate(start.position, start.rotation);
        go.SetActive(true);
        var car = go.GetComponent<CarScript>()!;
        Assert.NotNull(car.particleForAvailableCar);
        Assert.False(car.isTank);
        m.Frames(2);
        m.Player.nearestCar = car;
        m.Player.SitInCar();
        Assert.True(m.G.Ads.StepUntil(() => car.isPlayerDriving && !m.Player.isVehicleSequenceRunning, 10));
        m.G.t.Host.Input.SetKey(Key.W, true);
        // The readout is three times the forward speed, so 200 needs about 66.7. The car has 15 s
        // with the throttle key held to reach it, which shows that the speed mission can be won in
        // every car it may hand out.
        var reached = m.G.Ads.StepUntil(() => car.car!.forwardSpeed * 3f >= 200f, 15);
        // The key is released before the assertion, so a car that is too slow does not leave it
        // held down.
        m.G.t.Host.Input.SetKey(Key.W, false);
        Assert.True(reached, $"{go.name} topped at {car.car!.forwardSpeed * 3f:0} on the readout");
    }

    [Fact]
    public void The_tank_template_is_a_takeable_tank()
    {
        var m = M;
        // The copy is inspected without driving it. A tank is entered without the enter and exit
        // animation that the marked car of the steal mission uses.
        var go = m.Player.vehiclePrefabs[VehicleTemplates.TankIndex].Instantiate(new System.Numerics.Vector3(0, 0, 0), System.Numerics.Quaternion.Identity);
        var tank = go.GetComponent<CarScript>()!;
        Assert.True(tank.isTank);
        Assert.False(tank.isEnterExitAnimation);
        Assert.NotNull(go.GetComponent<TankDriveController>());
        Assert.NotNull(tank.particleForAvailableCar);
    }
}
