using RushCity.Platform;
namespace RushCity.Game;

/// <summary>The whole persistent game state. One shared record per run, kept in "SavedGame.json".</summary>
[Serializable]
public sealed class SaveData
{
    public const int VehicleCount = 11;

    /// <summary>The shared record; stays null until the save file has been loaded.</summary>
    static readonly EngineLocal<SaveData?> s_instanceSlot = new();
    public static ref SaveData? instance => ref s_instanceSlot.Ref;

    /// <summary>The shared record, created with the defaults on first access.</summary>
    public static SaveData Instance => instance ??= new SaveData();

    public string? hashOfSaveData;
    public bool isRemoveAds;
    public bool isMusicOn = true;
    public int qualityIndex = 1;
    public int totalNitroLim = 5;
    public bool[] vehiclesLocks = NewLocks();
    public int cash;
    public int missionTaskNumSD;
    public bool isGameRated;

    public SaveData() { }

    public SaveData(string? hashofsavedata, bool _isRemoveAds, bool _isMusicOn, int _qualityIndex, int _totalNitroLim,
        bool[] _vehiclesLocks, int _cash, int _missionTaskNumSD, bool _isGameRated)
    {
        hashOfSaveData = hashofsavedata;
        isRemoveAds = _isRemoveAds;
        isMusicOn = _isMusicOn;
        qualityIndex = _qualityIndex;
        totalNitroLim = _totalNitroLim;
        vehiclesLocks = _vehiclesLocks;
        cash = _cash;
        missionTaskNumSD = _missionTaskNumSD;
        isGameRated = _isGameRated;
    }

    /// <summary>Every vehicle, the first included, starts locked.</summary>
    public static bool[] NewLocks() => Enumerable.Repeat(true, VehicleCount).ToArray();
}
