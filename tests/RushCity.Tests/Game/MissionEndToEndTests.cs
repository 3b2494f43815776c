/*
 * Plays missions in the gameplay scene with scripted keys and mouse, ads included, and checks the
 * panels, cash, mission number and save file that result. Play turns lines with relative times
 * into an input script and steps the game until it has run; Tap, AnswerAndContinue and AimAndFire
 * are built on it. Waiting goes through Until, which also clears away the rate-us panel so that it
 * can't stall a mission. A test first takes G and gets past loading, then answers a call, plays
 * the mission, and deals with the end panels and ads in the order they appear.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.Ads;

namespace RushCity.Tests.Game;

/// <summary>Missions played as a player: every press goes in as an input script, ads and all.</summary>
public class MissionEndToEndTests : IDisposable
{
    GameplayGame? _g;
    /// <summary>
    /// Created at first use. Missions and Game read static instances, so a test must touch G before
    /// either of them; Dispose creates nothing if G was never used.
    /// </summary>
    GameplayGame G => _g ??= new GameplayGame();
    public void Dispose() => _g?.Dispose();

    UIManager Ui => G.Ui;
    MissionManager Missions => MissionManager.Instance!;
    GameManagerQF Game => GameManagerQF.Instance!;
    /// <summary>
    /// LaterOnRateUs always returns true, so the &amp;&amp; merely runs it before the condition at
    /// each step. The result is false when the condition isn't met within the given seconds.
    /// </summary>
    bool Until(Func<bool> c, double s) => G.Ads.StepUntil(() => LaterOnRateUs() && c(), s);

    /// <summary>
    /// Set only after "Maybe Later", so the automatic close takes the ad that follows it and leaves
    /// other ads to the test that expects them.
    /// </summary>
    bool _adAfterLater;

    /// <summary>The rate-us panel comes two minutes in and stops play: "Maybe Later", as a player would, and the
    /// interstitial that follows closed once it may be.</summary>
    bool LaterOnRateUs()
    {
        if (Ui.rateUsPanel is { activeInHierarchy: true })
        {
            EngineObject.FindObjectOfType<RateUsManager>()?.MaybeLater();
            _adAfterLater = true;
        }
        else if (_adAfterLater && G.Ads.Net.FullScreen is { CanClose: true } ad)
        {
            ad.Close();
            _adAfterLater = false;
        }
        return true;
    }

    /// <summary>Plays script lines whose times are offsets from now ("+0.5s tap Enter").</summary>
    void Play(params string[] lines)
    {
        // Unscaled time goes on while a panel holds timeScale at 0, so keys still arrive there.
        var now = Time.unscaledTime;
        var sb = new StringBuilder();
        foreach (var line in lines)
        {
            var parts = line.Split(' ', 2);
            // The extra 0.02 puts even a "+0s" line slightly ahead of the present. At time 12.5,
            // "+0.5s tap Enter" becomes "13.020s tap Enter".
            var at = now + 0.02 + double.Parse(parts[0].TrimStart('+').TrimEnd('s'), CultureInfo.InvariantCulture);
            sb.Append(at.ToString("0.000", CultureInfo.InvariantCulture)).Append("s ").AppendLine(parts[1]);
        }
        G.t.Host.Script = InputScript.Parse(sb.ToString());
        Until(() => G.t.Host.Script!.Finished, 60);
    }

    void Tap(string key) => Play($"+0s tap {key}");

    /// <summary>Waits for a full-screen ad and closes it once it may be closed: Escape, or Enter for "Continue to app".</summary>
    void CloseAdIfShown(double wait = 2.5)
    {
        // No ad within the wait is a normal outcome, so the method returns without failing.
        if (!Until(() => G.Ads.Net.FullScreen is not null, wait)) return;
        var screen = G.Ads.Net.FullScreen!;
        Assert.True(Until(() => screen.CanClose, 40));
        Tap(screen.Creative.Kind == AdKind.AppOpen ? "Enter" : "Escape");
        Assert.True(Until(() => G.Ads.Net.FullScreen is null, 3), "the ad did not close");
        G.Frames(3);
    }

    void AnswerAndContinue(int expected)
    {
        // The pointer rests mid-screen, where the crosshair is, away from the banner's clicks.
        Play("+0s mouse 640 360");
        Assert.True(Until(() => Ui.missionCallPanel!.activeSelf, 62), "no call");
        Tap("Enter");
        Assert.True(Ui.missionPanel!.activeSelf);
        Assert.Equal(expected, Missions.missionIndex);
        G.Seconds(4.1);
        Assert.Equal(Missions.randomMissionCurrent.description, Ui.missionDescriptionText!.text);
        Tap("Enter");
        Assert.False(Ui.missionPanel.activeSelf);
        // An ad may cover the set-up once the mission is accepted, so it is closed before waiting
        // for the loading panel to go.
        CloseAdIfShown();
        Assert.True(Until(() => !Ui.loadingPanel!.activeSelf, 5), "the set-up did not end");
    }

    ThirdPersonCamera Orbit => G.Player.shootingCameraObj!.GetComponent<ThirdPersonCamera>()!;

    /// <summary>Turns the camera with the arrow keys to look at <paramref name="target"/>, walks up to it and fires.</summary>
    void AimAndFire(Transform target)
    {
        var cam = Orbit.transform.position;
        var to = target.position + new Vector3(0f, 1.2f, 0f) - cam;
        var flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        // Measured from +Z towards +X: a target straight along +X gives 90 degrees.
        var yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        // Wraps the difference into -180 up to 180, so the camera takes the shorter way. For a
        // target at 170 and a camera at -170, 340 becomes -20, which is 20 degrees to the left.
        var turn = ((yaw - Orbit.yaw) % 360f + 540f) % 360f - 180f;
        // Height is negated because a positive pitch looks down; a negative difference therefore
        // needs the up arrow.
        var pitch = MathF.Atan2(-to.Y, flat) * 180f / MathF.PI - Orbit.pitch;
        var lines = new List<string>();
        var speed = Orbit.keyTurnSpeed;
        if (MathF.Abs(turn) > 1f)
        {
            var key = turn > 0 ? "RightArrow" : "LeftArrow";
            lines.Add($"+0s key down {key}");
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"+{MathF.Abs(turn) / speed:0.000}s key up {key}"));
        }
        if (MathF.Abs(pitch) > 1f)
        {
            var key = pitch < 0 ? "UpArrow" : "DownArrow";
            lines.Add($"+0s key down {key}");
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"+{MathF.Abs(pitch) / speed:0.000}s key up {key}"));
        }
        // Both arrows are held at once, so the longer turn decides when aiming ends. At 90 degrees
        // a second, turns of 45 and 9 take 0.5 and 0.1 seconds, and the next action starts at
        // 0.55.
        var aimed = MathF.Max(MathF.Abs(turn), MathF.Abs(pitch)) / speed + 0.05f;
        string At(float t) => string.Create(CultureInfo.InvariantCulture, $"+{t:0.000}s");
        // Beyond 16 units it only sprints forward for 1.5 seconds without firing; the caller aims
        // afresh in its next round. Nearer than that it holds both mouse buttons for 2 seconds.
        if (flat > 16f)
        {
            lines.Add($"{At(aimed)} key down LeftShift");
            lines.Add($"{At(aimed)} key down W");
            lines.Add($"{At(aimed + 1.5f)} key up W");
            lines.Add($"{At(aimed + 1.5f)} key up LeftShift");
        }
        else
        {
            lines.Add($"{At(aimed)} button down right");
            lines.Add($"{At(aimed)} button down left");
            lines.Add($"{At(aimed + 2f)} button up left");
            lines.Add($"{At(aimed + 2f)} button up right");
        }
        Play(lines.ToArray());
    }

    void ClearTheGang()
    {
        var content = Missions.randomMissionCurrent.missionObj!;
        var task = content.GetComponent<GangTask>()!;
        // Each round picks the nearest living gangster anew, as everyone may have moved. The limit
        // of 40 ends a fight that isn't being won, and Exists covers a task destroyed when the
        // mission ends.
        for (var round = 0; round < 40 && task.Exists() && task.totalGangsters > 0; round++)
        {
            var body = G.Player.shootingPlayer_GO!.transform.position;
            var alive = content.GetComponentsInChildren<ShooterAI>().Where(a => !a.isDead).OrderBy(a => Vector3.Distance(a.transform.position, body)).FirstOrDefault();
            if (alive is null) break;
            AimAndFire(alive.transform);
        }
        Assert.True(Until(() => Ui.victoryDoubleRewardPanel!.activeSelf || Ui.victoryPanel!.activeSelf, 3), "the gang was not cleared");
        Assert.True(Missions.timeValue > 0, "cleared with no time left");
    }

    /// <summary>
    /// Reads the file afresh at each call, so it shows what was on disk at that moment.
    /// </summary>
    JsonElement Saved() => JsonDocument.Parse(File.ReadAllText(Path.Combine(G.t.DataFolder, "SavedGame.json"))).RootElement;

    [Fact]
    public void The_first_mission_cleared_and_the_double_reward_declined_pays_1200_saves_it_and_the_next_call_brings_the_second()
    {
        var g = G;
        g.PastLoading();
        AnswerAndContinue(0);
        Assert.Equal(MissionManager.AkSlot, g.Player.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!.itemManager.equippedSlot);
        ClearTheGang();
        Assert.True(Ui.victoryDoubleRewardPanel!.activeSelf);
        Tap("Escape"); // no thanks
        CloseAdIfShown();
        Assert.True(Ui.victoryPanel!.activeSelf);
        Assert.True(Ui.areaClearedTextObj!.activeSelf);
        Assert.Equal(1200, Game.cash);
        Assert.Equal("1,200", Ui.cashInGP!.text);
        Tap("Enter"); // continue
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Until(() => Game.missionTaskNum == 1, 1));
        // Gives the save time to reach the disk before the file is read.
        g.Seconds(1.5);
        Assert.Equal(1, Saved().GetProperty("missionTaskNumSD").GetInt32());
        Assert.Equal(1200, Saved().GetProperty("cash").GetInt32());

        Tap("Backspace"); // a call before the next is declined, if one rang
        AnswerAndContinue(1);
        Assert.Equal(MissionType.Steal, Missions.randomMissionCurrent.type);
    }

    [Fact]
    public void Watching_the_double_reward_pays_2400()
    {
        var g = G;
        g.PastLoading();
        AnswerAndContinue(0);
        ClearTheGang();
        // The offer counts 3-2-1-0, then the rewarded interstitial plays.
        Assert.True(Until(() => g.Ads.Net.FullScreen is { Creative.Kind: AdKind.RewardedInterstitial }, 6), "no rewarded interstitial");
        // The ad has to be watched to its end before closing, since the doubled sum, 2 x 1200, is
        // the reward for it.
        g.Ads.WatchToEnd();
        g.Ads.CloseAd();
        CloseAdIfShown(1); // coming back from the ad may bring the app-open ad
        Assert.True(Until(() => Ui.doubleRewardGivenPanel!.activeSelf, 3));
        Tap("Enter"); // OK
        Assert.Equal(2400, Game.cash);
        Assert.Equal("2,400", Ui.cashInGP!.text);
        Tap("Enter"); // continue
        Assert.True(Until(() => Game.missionTaskNum == 1, 1));
    }

    [Fact]
    public void A_mission_left_alone_fails_by_time_and_continuing_plays_on()
    {
        var g = G;
        g.PastLoading();
        AnswerAndContinue(0);
        var left = Missions.timeValue;
        // The rate-us panel and its ad come in the meantime, with the clock stopped.
        Assert.True(Until(() => Ui.failedPanel!.activeSelf, left + 40), "no failure");
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0, Game.missionTaskNum);
        Tap("Enter");
        CloseAdIfShown();
        Assert.False(Ui.failedPanel!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Game.cash);
    }

    [Fact]
    public void The_speed_run_is_won_on_the_avenue()
    {
        var g = G;
        // Set before the first call is answered, so that this call brings the mission with index
        // 2.
        Game.missionTaskNum = 2;
        g.PastLoading();
        AnswerAndContinue(2);
        Play("+0s tap F");
        CloseAdIfShown(); // the car's entry brings the gameplay interstitial
        // Waits for the entry sequence to finish as well, so that W drives the car for its full 14
        // seconds.
        Assert.True(Until(() => g.Player.nearestCar is { isPlayerDriving: true } && !g.Player.isVehicleSequenceRunning, 10), "did not get in");
        Play("+0s key down W", "+14s key up W");
        Assert.True(Missions.isGoalMet, "no victory on the straight");
        Assert.True(Missions.timeValue > 0);
    }
}
