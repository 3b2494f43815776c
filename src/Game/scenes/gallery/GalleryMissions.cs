using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The gameplay scene with the call of one mission ringing as soon as the cover is off, for looking at each
/// mission's start without playing the ones before it: <c>Gallery.Mission0</c> to <c>Gallery.Mission9</c>, and
/// <c>Gallery.MissionFail</c>, the first mission with 8 s on the clock.
/// </summary>
public static class GalleryMissions
{
    public const string Prefix = "Gallery.Mission", Fail = "Gallery.MissionFail";

    public static void Register(GameEngine engine)
    {
        for (var i = 0; i < MissionList.Count; i++)
        {
            var index = i;
            engine.RegisterScene(Prefix + i, s => Build(s, index, null));
        }
        engine.RegisterScene(Fail, s => Build(s, 0, 8));
    }

    static void Build(Scene scene, int index, int? time)
    {
        // The run-long state the menu would have brought, with this many missions done.
        SaveData.Instance.missionTaskNumSD = index;
        if (!GameManagerQF.Instance.Exists()) new GameObject(nameof(GameManagerQF)).AddComponent<GameManagerQF>();
        GameplaySceneBuilder.BuildA(scene);
        var ring = new GameObject("GalleryMissionCall").AddComponent<GalleryMissionCall>();
        ring.time = time;
    }
}

/// <summary>Rings the call once the cover is off; optionally shortens the mission's clock.</summary>
public sealed class GalleryMissionCall : Behaviour
{
    public int? time;

    public override void Start() => Invoke(nameof(Ring), 2.5f);

    public void Ring()
    {
        if (MissionManager.Instance is not { } missions) return;
        if (time is { } t) foreach (var m in missions.missions) m.time = t;
        UIManager.Instance?.missionCallPanel?.SetActive(true);
    }
}
