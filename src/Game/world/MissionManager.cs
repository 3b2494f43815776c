using RushCity.Platform;

namespace RushCity.Game;

public enum MissionType { Killing = 0, Steal = 1, Tank = 2, Speed = 3 }

/// <summary>
/// The gameplay scene's missions. For now it carries the state the HUD and the player read; the incoming-call
/// loop and the mission kinds build on it.
/// </summary>
public sealed class MissionManager : Behaviour
{
    [Serializable]
    public sealed class Mission
    {
        public MissionType type;
        public string title = "";
        public string description = "";
        public int time;
        public int killsToBeDone;
    }

    static readonly EngineLocal<MissionManager?> s_instanceSlot = new();
    static ref MissionManager? s_instance => ref s_instanceSlot.Ref;

    /// <summary>The current scene's manager; absent once its object is gone.</summary>
    public static MissionManager? Instance
    {
        get => s_instance.Exists() ? s_instance : null;
        set => s_instance = value;
    }

    /// <summary>Describes the last answered call; empty until the first.</summary>
    public Mission randomMissionCurrent = new();
    public int missionIndex;
    public int killsDone;

    public override void Awake() => Instance = this;

    /// <summary>One step towards a counted goal (kills, vehicles destroyed).</summary>
    public void CountedGoalStep()
    {
    }

    /// <summary>A walker or melee gangster died: it counts only in the kill mission.</summary>
    public void MeleeKillRule()
    {
        var p = PlayerController_JQ.Instance;
        if (p is { isPlayerOnMission: true } && randomMissionCurrent.type == MissionType.Killing && missionIndex == 4)
            CountedGoalStep();
    }

    /// <summary>The running mission is lost.</summary>
    public void MissionFailed()
    {
    }
}
