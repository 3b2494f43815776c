using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Notes in the log when play stands stopped with nothing up to resume it (time scale 0, no panel that stops
/// play, no full-screen ad), which would leave the player stuck, and the managed memory once a minute.
/// </summary>
public sealed class PlayWatch : Behaviour
{
    public const float StuckAfter = 3f, MemoryEvery = 60f;

    float _check, _stoppedFor, _memory;
    bool _reported;

    public override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        if ((_memory -= dt) <= 0f)
        {
            _memory = MemoryEvery;
            Log.Info($"Memory: {GC.GetTotalMemory(false) / (1024.0 * 1024.0):0.0} MB managed");
        }
        if ((_check -= dt) > 0f) return;
        _check = 0.5f;
        if (!IsStuck())
        {
            _stoppedFor = 0f;
            _reported = false;
            return;
        }
        _stoppedFor += 0.5f;
        if (_stoppedFor < StuckAfter || _reported) return;
        _reported = true;
        Log.Warning("Play stuck: time stopped with no panel or ad up");
    }

    static bool IsStuck()
    {
        if (Time.timeScale > 0f || GameEngine.Current.IsAppPaused) return false;
        var ui = UIManager.Instance;
        if (ui is null || ui.isLeavingScene || ui.IsPlayStoppedByPanel) return false;
        return !Up(ui.carPopUpParent) && !Up(ui.speedMissionCompletePanel) && !Up(ui.loadingAdsPanel);
    }

    static bool Up(GameObject? go) => go.Exists() && go!.activeInHierarchy;
}
