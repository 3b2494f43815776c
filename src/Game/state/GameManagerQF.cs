using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The game state of the current run; copied from the save record and written back on pause and quit,
/// and soon after any change of progress (cash, missions done, unlocks) so a killed game loses nothing earned.</summary>
public sealed class GameManagerQF : Behaviour
{
    /// <summary>Least real time between two progress writes; the last change is always written.</summary>
    public const float MinSecondsBetweenWrites = 1f;

    static readonly EngineLocal<GameManagerQF?> s_instanceSlot = new();
    public static ref GameManagerQF? Instance => ref s_instanceSlot.Ref;

    public int cash;
    public bool isMusicOn;
    public int qualityIndex;
    public int missionTaskNum;
    public bool isRateUsShown;
    public bool isBetaTest;
    /// <summary>The menu has told the player that the data folder cannot be written; told once a run.</summary>
    public bool isWriteFailureShown;

    readonly ProgressSnapshot _written = new();
    float _lastWrite = float.NegativeInfinity;
    bool _started;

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
        _written.Take(this, data);
        _started = true;
    }

    // Late, so every change made during the frame's updates goes out in one write. Progress is compared with what
    // was last written instead of flagged by each writer, so no reward, purchase or prize can forget to save.
    public override void LateUpdate()
    {
        if (!_started || Time.realtimeSinceStartup - _lastWrite < MinSecondsBetweenWrites) return;
        if (_written.Matches(this, SaveData.Instance)) return;
        SaveGameStats();
    }

    /// <summary>
    /// Adds to the cash (a negative amount takes away), held between 0 and the most a save file loads back, so an
    /// edited save near the top never wraps negative. Every reward, pickup and purchase changes cash through here.
    /// </summary>
    public void AddCash(int amount) => cash = AddCash(cash, amount);

    public static int AddCash(int cash, int amount) => (int)Math.Clamp((long)cash + amount, 0L, KVR_SaveLoad.MaxCash);

    /// <summary>Pays a cash reward and writes it at once rather than at the next check, so it lands in the
    /// same write batch as whatever the reward was for (a daily claim).</summary>
    public void PayReward(int amount)
    {
        AddCash(amount);
        SaveGameStats();
    }

    public void SaveGameStats()
    {
        var data = SaveData.Instance;
        data.isMusicOn = isMusicOn;
        data.qualityIndex = qualityIndex;
        data.cash = cash;
        data.missionTaskNumSD = missionTaskNum;
        KVR_SaveLoad.SaveProgress();
        _written.Take(this, data);
        _lastWrite = GameEngine.CurrentOrNull is null ? 0f : Time.realtimeSinceStartup;
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused) SaveGameStats();
    }

    public override void OnApplicationQuit() => SaveGameStats();

    /// <summary>The progress fields as last written, compared each frame without allocating.</summary>
    sealed class ProgressSnapshot
    {
        int _cash, _missions, _nitro;
        bool _removeAds, _rated;
        bool[] _locks = Array.Empty<bool>();

        public void Take(GameManagerQF g, SaveData d)
        {
            _cash = g.cash;
            _missions = g.missionTaskNum;
            _nitro = d.totalNitroLim;
            _removeAds = d.isRemoveAds;
            _rated = d.isGameRated;
            var locks = d.vehiclesLocks ?? Array.Empty<bool>();
            if (_locks.Length != locks.Length) _locks = new bool[locks.Length];
            Array.Copy(locks, _locks, locks.Length);
        }

        public bool Matches(GameManagerQF g, SaveData d)
        {
            if (_cash != g.cash || _missions != g.missionTaskNum || _nitro != d.totalNitroLim
                || _removeAds != d.isRemoveAds || _rated != d.isGameRated) return false;
            var locks = d.vehiclesLocks ?? Array.Empty<bool>();
            if (locks.Length != _locks.Length) return false;
            for (var i = 0; i < locks.Length; i++)
                if (locks[i] != _locks[i]) return false;
            return true;
        }
    }
}
