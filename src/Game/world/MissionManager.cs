using System.Collections;
using System.Globalization;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

public enum MissionType { Killing = 0, Steal = 1, Tank = 2, Speed = 3 }

/// <summary>
/// The gameplay scene's missions: the incoming call every minute, which mission it brings, the mission's content,
/// the player's set-up with a fresh vehicle and weapon, the countdown, and closing the mission as won or lost.
/// The goal rules themselves sit with the mission kinds (<see cref="GangTask"/>, <see cref="StealVehicleTask"/>,
/// the counted step, the speed check on the car dashboard) and end in <see cref="UIManager.ShowVictory"/>.
/// </summary>
public sealed class MissionManager : Behaviour
{
    public const float CallCheckEvery = 5f, CallAfter = 55f, TypingSeconds = 4f, CompletionDelay = 0.5f;
    /// <summary>Missions played in order before the calls pick at random.</summary>
    public const int OrderedMissions = 10;
    /// <summary>Weapon slots the set-up hands out.</summary>
    public const int ShotgunSlot = 1, PistolSlot = 2, AkSlot = 3, RpgSlot = 5;

    [Serializable]
    public sealed class Mission
    {
        public MissionType type;
        public string title = "";
        public string description = "";
        public int time;
        public int killsToBeDone;
        public Template? missionPrefab;
        public GameObject? missionObj;
        public Transform? missionTransform;
        public Transform? startPosOfPlayer;
        public Transform? startPosOfVehicle;
    }

    static readonly EngineLocal<MissionManager?> s_instanceSlot = new();
    static ref MissionManager? s_instance => ref s_instanceSlot.Ref;

    /// <summary>The current scene's manager; absent once its object is gone.</summary>
    public static MissionManager? Instance
    {
        get => s_instance.Exists() ? s_instance : null;
        set => s_instance = value;
    }

    public List<Mission> missions = new();
    /// <summary>Describes the last answered call; empty until the first.</summary>
    public Mission randomMissionCurrent = new();
    public Text? missionTimeText;
    public int timeValue;
    public int missionIndex;
    public int killsDone;
    GameObject? recentVehicle;

    // The goal of the running mission was met: later counts and victories are ignored and the countdown stops.
    bool _goalMet;
    Routine? _countdown;
    Tween? _typing;

    /// <summary>True from the victory of the running mission until the next call is answered.</summary>
    public bool isGoalMet => _goalMet;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public override void Start()
    {
        UI?.missionPanel?.SetActive(false);
        StartCoroutine(ShowMissionPopupRoutine());
    }

    static UIManager? UI => UIManager.Instance;
    static PlayerController_JQ? Player => PlayerController_JQ.Instance;
    static GameManagerQF? Game => GameManagerQF.Instance.Exists() ? GameManagerQF.Instance : null;
    bool OnMission => Player is { isPlayerOnMission: true };

    /// <summary>The completed count as an index source: a negative count (a hand-edited run) reads as 0.</summary>
    static int CompletedCount()
    {
        var n = Game?.missionTaskNum ?? 0;
        if (n >= 0) return n;
        Log.Warning($"Completed mission count {n} is negative; reading it as 0");
        return 0;
    }

    /// <summary>Which mission the next call brings after <paramref name="completed"/> missions: in order for the first ten, then any.</summary>
    public static int ChooseIndex(int completed, int count, Func<int, int, int> random)
    {
        if (completed < 0) completed = 0;
        if (completed < OrderedMissions && completed < count) return completed;
        return random(0, count);
    }

    // ---------- the call ----------

    public IEnumerator ShowMissionPopupRoutine()
    {
        while (true)
        {
            yield return new WaitForSeconds(CallCheckEvery);
            if (!CallMayRing()) continue;
            yield return new WaitForSeconds(CallAfter);
            if (CallMayRing()) UI?.missionCallPanel?.SetActive(true);
        }
    }

    bool CallMayRing()
    {
        var garage = Player?.garageObject;
        return !randomMissionCurrent.missionObj.Exists() && !(garage.Exists() && garage!.activeInHierarchy);
    }

    public void ShowMissionPopup()
    {
        if (missions.Count == 0) return;
        Player?.PutAwayFullMap();
        var index = ChooseIndex(CompletedCount(), missions.Count, Rand.Range);
        missionIndex = index;
        randomMissionCurrent = missions[index];
        _goalMet = false;
        var ui = UI;
        if (ui?.missionDescriptionText is { } text)
        {
            _typing?.Kill();
            text.supportRichText = true;
            text.text = "";
            _typing = text.DoText(randomMissionCurrent.description, TypingSeconds);
        }
        var m = randomMissionCurrent;
        if (m.missionPrefab is not null) m.missionObj = m.missionPrefab.Instantiate(m.missionTransform);
        else Log.Warning($"Mission {index} has no content template");
        ui?.missionPanel?.SetActive(true);
        ui?.missionCallPanel?.SetActive(false);
        if (Player is { } p) p.isPlayerOnMission = true;
        HudMarkers.Current.minimapRadius = 0f;
        Log.Info($"Mission {index} answered: {m.title}");
    }

    public void ContinueMissionPanel()
    {
        StartCoroutine(SetUpMission());
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = StartCoroutine(StartTimeMission());
        var ui = UI;
        ui?.missionPanel?.SetActive(false);
        ui?.currentMission?.SetActive(true);
        if (ui?.currentMissionText is { } title) title.text = randomMissionCurrent.title;
        ui?.ShowInterstitialAdGameplay();
        var name = "mission_started_" + (Game?.missionTaskNum ?? 0).ToString(CultureInfo.InvariantCulture);
        FirebaseAnalytics.Event(name, name, "started");
    }

    // ---------- set-up ----------

    public IEnumerator SetUpMission()
    {
        var ui = UI;
        var p = Player;
        ui?.loadingPanel?.SetActive(true);
        recentVehicle = p?.LeaveVehicleForMission();
        p?.shootingPlayer_GO?.SetActive(false);
        yield return new WaitForSeconds(0.1f);

        var m = randomMissionCurrent;
        if (p?.shootingPlayer_GO is { } body && body.Exists() && m.startPosOfPlayer.Exists())
        {
            var pose = m.startPosOfPlayer!;
            if (body.GetComponent<ThirdPersonController>() is { } character)
            {
                character.controller.Teleport(pose.position);
                character.headingYaw = Quat.ToEuler(pose.rotation).Y;
            }
            else body.transform.position = pose.position;
            body.transform.rotation = pose.rotation;
            if (p.shootingCameraObj?.GetComponent<ThirdPersonCamera>() is { } orbit) orbit.yaw = Quat.ToEuler(pose.rotation).Y;
        }
        yield return new WaitForSeconds(0.1f);

        p?.shootingPlayer_GO?.SetActive(true);
        if (m.startPosOfVehicle.Exists()) p?.SpawnVehicleWithNoAd(m.startPosOfVehicle!);
        yield return new WaitForSeconds(3f);

        var slot = WeaponSlotFor(missionIndex);
        if (slot > 0) p?.PickMissionGun(slot);
        if (ShowsKillCounter(missionIndex)) ui?.killsData?.SetActive(true);
        ui?.loadingPanel?.SetActive(false);
        LogSetUp(m, p);
        if (recentVehicle.Exists()) PlayerController_JQ.RemoveTrafficVehicle(recentVehicle);
        recentVehicle = null;
    }

    /// <summary>Where the set-up left the player, the way the view looks (the camera's yaw and pitch) and the mission's content.</summary>
    void LogSetUp(Mission m, PlayerController_JQ? p)
    {
        if (p?.shootingPlayer_GO is not { } body || !body.Exists() || !m.missionObj.Exists()) return;
        var at = body.transform.position;
        var content = m.missionObj!.transform.position;
        var orbit = p.shootingCameraObj?.GetComponent<ThirdPersonCamera>();
        var view = orbit?.yaw ?? Quat.ToEuler(body.transform.rotation).Y;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Mission {missionIndex} set up: player at ({at.X:0.0}, {at.Z:0.0}), view {view:0} pitch {orbit?.pitch ?? 0f:0}; content at ({content.X:0.0}, {content.Z:0.0})"));
    }

    /// <summary>The weapon slot the set-up hands out for a mission index; 0 for none.</summary>
    public static int WeaponSlotFor(int index) => index switch
    {
        0 => AkSlot,
        4 or 5 => PistolSlot,
        6 => ShotgunSlot,
        7 => RpgSlot,
        _ => 0,
    };

    public static bool ShowsKillCounter(int index) => index is 3 or 4 or 5;

    // ---------- countdown ----------

    public IEnumerator StartTimeMission()
    {
        timeValue = randomMissionCurrent.time;
        yield return new WaitForSeconds(0.1f);
        while (true)
        {
            // A met goal ends the count: the victory must not turn into a loss in its last second.
            if (_goalMet) yield break;
            if (timeValue < 0 || !OnMission)
            {
                if (OnMission) MissionFailed();
                yield break;
            }
            if (missionTimeText is not null) missionTimeText.text = FormatTime(timeValue);
            yield return new WaitForSeconds(1f);
            timeValue -= 1;
        }
    }

    static readonly string?[] s_times = new string?[3601];

    /// <summary>"mm:ss", minutes not wrapped into hours.</summary>
    public static string FormatTime(int seconds)
    {
        if (seconds >= 0 && seconds < s_times.Length) return s_times[seconds] ??= Format(seconds);
        return Format(seconds);

        static string Format(int t) => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", t / 60, t % 60);
    }

    // ---------- goals ----------

    /// <summary>
    /// The running mission's goal is met, once: true for the first victory of a mission, false for any after it
    /// (counts arriving late, a second delivery), which must not pay again.
    /// </summary>
    public bool TryMeetGoal()
    {
        if (_goalMet) return false;
        _goalMet = true;
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = null;
        return true;
    }

    /// <summary>One step towards a counted goal (kills, vehicles destroyed).</summary>
    public void CountedGoalStep()
    {
        if (_goalMet) return;
        killsDone += 1;
        UI?.UpdateKillData();
        if (killsDone < randomMissionCurrent.killsToBeDone) return;
        UI?.ShowVictory();
        RemoveContent();
    }

    /// <summary>A walker or melee gangster died: it counts only in the kill mission.</summary>
    public void MeleeKillRule()
    {
        var p = PlayerController_JQ.Instance;
        if (p is { isPlayerOnMission: true } && randomMissionCurrent.type == MissionType.Killing && missionIndex == 4)
            CountedGoalStep();
    }

    /// <summary>The car dashboard's speed check: 200 on the readout's scale (forwards only) wins a speed mission.</summary>
    public void SpeedCheck(float readoutSpeed)
    {
        if (!OnMission || _goalMet || randomMissionCurrent.type != MissionType.Speed || !randomMissionCurrent.missionObj.Exists()) return;
        if (readoutSpeed < 200f) return;
        UI?.ShowVictory();
        RemoveContent();
    }

    void RemoveContent()
    {
        if (randomMissionCurrent.missionObj.Exists()) Destroy(randomMissionCurrent.missionObj);
        randomMissionCurrent.missionObj = null;
    }

    // ---------- the end ----------

    public void IsMissionCompleted() => StartCoroutine(CheckMissionProgress());

    public IEnumerator CheckMissionProgress()
    {
        yield return new WaitForSeconds(CompletionDelay);
        if (randomMissionCurrent.missionObj.Exists()) yield break;
        var ui = UI;
        ui?.currentMission?.SetActive(false);
        if (!OnMission) yield break;
        var game = Game;
        var name = "mission_completed_" + (game?.missionTaskNum ?? 0).ToString(CultureInfo.InvariantCulture);
        FirebaseAnalytics.Event(name, name, "completed");
        if (game is not null) game.missionTaskNum = Math.Max(0, game.missionTaskNum) + 1;
        Player!.isPlayerOnMission = false;
        ui?.killsData?.SetActive(false);
        HudMarkers.Current.minimapRadius = HudMarkers.ClosedRadius;
        Log.Info($"Mission {missionIndex} completed; missions done: {game?.missionTaskNum ?? 0}");
    }

    /// <summary>The running mission is lost.</summary>
    public void MissionFailed()
    {
        if (!OnMission) return;
        var ui = UI;
        SoundManager.instance?.PlaySFX("MissionFail");
        ui?.failedPanel?.SetActive(true);
        Player!.isPlayerOnMission = false;
        KVR_AdsManager.ShowAdaptiveBanner();
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = null;
        RemoveContent();
        // The marked car was taken out of the content: it must not count for a later mission.
        foreach (var car in FindObjectsOfType<CarScript>())
            if (car.isMissionCar) MissionContent.UnmarkCar(car);
        ui?.currentMission?.SetActive(false);
        ui?.killsData?.SetActive(false);
        // A gang cleared in the last second before its victory must not give the next victory its heading.
        if (ui is not null) ui.isGangsterKilled = false;
        Time.timeScale = 0f;
        var name = "mission_failed_" + (Game?.missionTaskNum ?? 0).ToString(CultureInfo.InvariantCulture);
        FirebaseAnalytics.Event(name, name, "failed");
        HudMarkers.Current.minimapRadius = HudMarkers.ClosedRadius;
        Log.Info($"Mission {missionIndex} failed");
    }

    public void ContinueAfterFailed()
    {
        var ui = UI;
        ui?.failedPanel?.SetActive(false);
        ui?.RunPlayUnlessStopped();
        ui?.ShowInterstitialAdGameplay();
        KVR_AdsManager.HideAdaptiveBanner();
    }
}
