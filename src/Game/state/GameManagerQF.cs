using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The game state of the current run; copied from the save record and written back on pause and quit.</summary>
public sealed class GameManagerQF : Behaviour
{
    public static GameManagerQF? Instance;

    public int cash;
    public bool isMusicOn;
    public int qualityIndex;
    public int missionTaskNum;
    public bool isRateUsShown;
    public bool isBetaTest;

    public override void Awake() => ClaimSingleInstance(ref Instance);

    public override void Start()
    {
        var data = SaveData.instance;
        if (data is null)
        {
            Log.Warning("GameManagerQF started before the save file was loaded; using the defaults");
            data = SaveData.Instance;
        }
        isMusicOn = data.isMusicOn;
        qualityIndex = data.qualityIndex;
        cash = data.cash;
        missionTaskNum = data.missionTaskNumSD;
    }

    public void SaveGameStats()
    {
        var data = SaveData.Instance;
        data.isMusicOn = isMusicOn;
        data.qualityIndex = qualityIndex;
        data.cash = cash;
        data.missionTaskNumSD = missionTaskNum;
        KVR_SaveLoad.SaveProgress();
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused) SaveGameStats();
    }

    public override void OnApplicationQuit() => SaveGameStats();
}
