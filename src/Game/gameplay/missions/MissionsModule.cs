/*
 * Creates the mission manager and the screens a mission passes through: the call, the briefing,
 * the running bar and counter, and the result panels. BuildWorld must run first, because the later
 * steps write to the manager and bind buttons to its methods. The panels hold no mission logic:
 * each is stored in a ui field for other code to show, and its buttons call either the manager or
 * ui. Result panels are stored as the modal's outer object, not the inner card.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>Missions: the manager with the city's missions, the running-mission bar and counter, the call, mission and result panels.</summary>
public sealed class MissionsModule : GameplayModule
{
    /// <summary>
    /// Null until BuildWorld has run; MissionBars and MissionPanels use it without a check.
    /// </summary>
    MissionManager _missions = null!;

    public override void BuildWorld()
    {
        var go = new GameObject(nameof(MissionManager));
        _missions = go.AddComponent<MissionManager>();
        go.AddComponent<PlayWatch>();
        // Start poses are created now, under the new Missions object, while each mission's content
        // is only a template whose objects are made when it is instantiated. The map needs at
        // least one mission spot, since the list picks spots by index modulo their count: with 8
        // spots, index 9 lands on spot 1, and with none the modulo throws.
        _missions.missions = MissionList.Build(map, new GameObject("Missions").transform);
    }

    public override void BuildHud() => MissionBars();

    public override void BuildPanels() => MissionPanels();

    void MissionBars()
    {
        // Beside the stars, under the minimap's right half: below the stars the left column would run into the
        // adaptive banner's box in wide and 4:3 windows.
        var bar = kit.Back("CurrentMission", root, new Vector2(0, 1), new Vector2(HudKit.Edge + 330, -HudKit.TopInset - 320), new Vector2(460, 70));
        // The bar is split at 150 from its right edge: the title gets 460 - 20 - 150 = 290 and the
        // clock 150 - 12 = 138, so neither runs into the other.
        ui.currentMissionText = UiKit.Label(UiKit.Rect("CurrentMissionText", bar.transform, Vector2.Zero, Vector2.One, new Vector2(20, 0), new Vector2(-150, 0)), "", 32, look.accent, TextAnchor.MiddleLeft, bold: true);
        // The clock belongs to the manager, while the title beside it belongs to ui; replacing the
        // bar means setting both references again.
        _missions.missionTimeText = UiKit.Label(UiKit.Rect("MissionTimeText", bar.transform, new Vector2(1, 0), Vector2.One, new Vector2(-150, 0), new Vector2(-12, 0)), "00:00", 34, Color.white, TextAnchor.MiddleRight, bold: true);
        ui.currentMission = HudKit.Hidden(bar);
        // Placed 80 below the mission bar, which is 70 tall, leaving a gap of 10. It is a separate
        // object so that it can stay hidden for missions without a count.
        var kills = kit.Back("KillsData", root, new Vector2(0, 1), new Vector2(HudKit.Edge + 330, -HudKit.TopInset - 400), new Vector2(460, 64));
        ui.killsDataText = UiKit.Label(UiKit.Rect("KillsDataText", kills.transform, Vector2.Zero, Vector2.One, new Vector2(20, 0), new Vector2(-20, 0)), "", 32, Color.white, TextAnchor.MiddleLeft, bold: true);
        ui.killsData = HudKit.Hidden(kills);
    }

    void MissionPanels()
    {
        var call = kit.Card("MissionCallPanel", panels, new Vector2(0.5f, 1), new Vector2(0, -HudKit.TopInset - 20), new Vector2(760, 380), "INCOMING CALL");
        UiKit.Image(UiKit.Box("PhoneIcon", call.transform, new Vector2(0, 1), new Vector2(40, -35), new Vector2(80, 80)), look.accent, SpriteFactory.Icon(IconKind.Phone, 96));
        kit.Line("Text", call.transform, new Vector2(0, 0), new Vector2(660, 70), "Someone has a job for you.", 36);
        // Answering goes to the manager, which owns the missions, while declining goes to ui.
        // Centred at -180 and 180 with a width of 320, the two buttons leave 40 between them.
        kit.PanelButton("Accept", call.transform, new Vector2(-180, 30), "ANSWER", _missions.ShowMissionPopup, Key.Enter, primary: true, width: 320);
        kit.PanelButton("Decline", call.transform, new Vector2(180, 30), "DECLINE", ui.DeclineMissionCall, Key.Backspace, primary: false, width: 320);
        // This is a plain card, so the card itself is hidden and stored; the modals below store
        // their parent instead.
        ui.missionCallPanel = HudKit.Hidden(call);

        var mission = kit.Modal("MissionPanel", new Vector2(1100, 640), "MISSION");
        ui.missionDescriptionText = UiKit.Label(UiKit.Box("MissionDescriptionText", mission.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(960, 280)), "", 40, Color.white, TextAnchor.UpperLeft);
        kit.PanelButton("Continue", mission.transform, new Vector2(0, 60), "CONTINUE", _missions.ContinueMissionPanel, Key.Enter, primary: true);
        // kit.Modal returns the inner card, so the parent is what must be switched on and off.
        // Storing the card would leave the modal's outer object behind when the panel is closed.
        ui.missionPanel = mission.transform.parent!.gameObject;

        // The built-in title is left blank because two alternative headlines take its place.
        var victory = kit.Modal("VictoryPanel", new Vector2(1000, 620), "");
        var cleared = kit.Line("AreaClearedText", victory.transform, new Vector2(0, 210), new Vector2(900, 100), "AREA CLEARED", 72, look.accent, bold: true);
        var won = kit.Line("VictoryText", victory.transform, new Vector2(0, 210), new Vector2(900, 100), "MISSION COMPLETE", 72, look.accent, bold: true);
        // Both headlines occupy the same position, so only one may be active at a time. The panel
        // starts with MISSION COMPLETE on; code that wants AREA CLEARED has to switch both.
        ui.areaClearedTextObj = HudKit.Hidden(cleared);
        ui.victoryTextObj = won.gameObject;
        UiKit.Image(UiKit.Box("Coin", victory.transform, new Vector2(0.5f, 0.5f), new Vector2(-150, 40), new Vector2(100, 100)), Color.white, SpriteFactory.Icon(IconKind.Coin, 128, Color.FromBytes(255, 206, 64)));
        // Centred at 90 and 340 wide, the amount starts at -80, just clear of the coin, which ends
        // at -100.
        ui.rewardNumInVictory = UiKit.Label(UiKit.Box("RewardNumInVictory", victory.transform, new Vector2(0.5f, 0.5f), new Vector2(90, 40), new Vector2(340, 100)), "1,200", 64, Color.white, TextAnchor.MiddleLeft, bold: true);
        kit.PanelButton("Double", victory.transform, new Vector2(-210, 60), "2X REWARD", ui.OnClickVictoryReward2X, Key.V, primary: true);
        kit.PanelButton("Continue", victory.transform, new Vector2(210, 60), "CONTINUE", ui.ContinueAfterVictory, Key.Enter, primary: false);
        ui.victoryPanel = victory.transform.parent!.gameObject;

        var twice = kit.Modal("VictoryDoubleRewardPanel", new Vector2(900, 560), "DOUBLE REWARD?");
        ui.rewardNum2InVictory = kit.Line("RewardNum2InVictory", twice.transform, new Vector2(0, 60), new Vector2(700, 90), "2,400", 64, Color.white, bold: true);
        var count = UiKit.Box("CountDown", twice.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(110, 110));
        UiKit.Image(count, look.accent, SpriteFactory.Circle(128, Color.white));
        // Kept in ui so that the countdown can be rewritten while the offer is up; the disc behind
        // it is a separate object and stays unchanged.
        ui.countDownTextRI = UiKit.Label(UiKit.Fill("CountDownTextRI", count.transform), "3", 64, UiKit.Ink, TextAnchor.MiddleCenter, bold: true);
        kit.PanelButton("NoThanks", twice.transform, new Vector2(0, 40), "NO THANKS", ui.NoThanksOnDoubleReward, Key.Escape, primary: false);
        ui.victoryDoubleRewardPanel = twice.transform.parent!.gameObject;

        // Two panels with the same look but different OK handlers, so each way of earning the
        // double reward continues along its own path. Show the one that matches the path taken, or
        // OK will run the wrong follow-up.
        ui.doubleRewardGivenPanel = RewardGiven("DoubleRewardGivenPanel", ui.DoubleRewardGivenOK);
        ui.doubleRewardGivenPanelRV = RewardGiven("DoubleRewardGivenPanelRV", ui.OnClickOKReward2xOfVictory);

        var failed = kit.Modal("FailedPanel", new Vector2(900, 500), "MISSION FAILED");
        kit.Line("Text", failed.transform, new Vector2(0, 30), new Vector2(800, 100), "The job is off. The next call brings another try.", 38);
        // Goes to the manager rather than ui, unlike the victory panel's buttons.
        kit.PanelButton("Continue", failed.transform, new Vector2(0, 50), "CONTINUE", _missions.ContinueAfterFailed, Key.Enter, primary: true);
        ui.failedPanel = failed.transform.parent!.gameObject;

        var speed = kit.Modal("SpeedMissionCompletePanel", new Vector2(900, 500), "SPEED REWARD");
        ui.capturedSpeedInPanel = kit.Line("CapturedSpeedInPanel", speed.transform, new Vector2(0, 30), new Vector2(800, 100), "200 Km/h", 56, Color.white, bold: true);
        kit.PanelButton("Close", speed.transform, new Vector2(0, 50), "COLLECT", null, Key.Enter, primary: true);
        ui.speedMissionCompletePanel = speed.transform.parent!.gameObject;
    }

    /// <summary>
    /// Builds one reward confirmation whose OK button runs the given action, and returns the
    /// modal's outer object, ready to store in a ui field. The name has to differ between calls, as
    /// it is the only thing besides the action that tells the panels apart.
    /// </summary>
    GameObject RewardGiven(string name, Action ok)
    {
        var panel = kit.Modal(name, new Vector2(900, 460), "DOUBLE REWARD!");
        kit.Line("Text", panel.transform, new Vector2(0, 30), new Vector2(800, 100), "The cash is in your pocket.", 40);
        kit.PanelButton("Ok", panel.transform, new Vector2(0, 50), "OK", ok, Key.Enter, primary: true);
        return panel.transform.parent!.gameObject;
    }
}
