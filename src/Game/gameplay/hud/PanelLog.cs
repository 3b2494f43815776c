using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Logs each panel of the gameplay scene as it comes up and goes down ("Panel up: victory"), whoever shows it,
/// so a log says what the player was looking at and a scripted player knows what to answer.
/// </summary>
public sealed class PanelLog : Behaviour
{
    static readonly (string name, Func<UIManager, GameObject?> panel)[] Watched =
    [
        ("call", u => u.missionCallPanel), ("mission", u => u.missionPanel), ("loading", u => u.loadingPanel),
        ("double reward offer", u => u.victoryDoubleRewardPanel), ("double reward given", u => u.doubleRewardGivenPanel),
        ("double reward given video", u => u.doubleRewardGivenPanelRV), ("victory", u => u.victoryPanel),
        ("failed", u => u.failedPanel), ("wasted", u => u.wastedPanel), ("pause", u => u.pausePanel),
        ("rate-us", u => u.rateUsPanel), ("offer", u => u.carPopUpParent), ("fuel refill", u => u.fuelRefillPanel),
        ("ad loading", u => u.loadingAdsPanel), ("phone", u => u.mobilePanel), ("dial pad", u => u.mobileDial),
    ];

    static readonly string[] UpLines = Watched.Select(w => "Panel up: " + w.name).ToArray();
    static readonly string[] DownLines = Watched.Select(w => "Panel down: " + w.name).ToArray();

    readonly bool[] _up = new bool[Watched.Length];

    public override void Update()
    {
        var ui = UIManager.Instance;
        if (ui is null) return;
        for (var i = 0; i < Watched.Length; i++)
        {
            var go = Watched[i].panel(ui);
            var up = go.Exists() && go!.activeInHierarchy;
            if (up == _up[i]) continue;
            _up[i] = up;
            Log.Info(up ? UpLines[i] : DownLines[i]);
        }
    }
}

/// <summary>The panel log, on its own object.</summary>
public sealed class PanelLogModule : GameplayModule
{
    public override void BuildWorld() => new GameObject(nameof(PanelLog)).AddComponent<PanelLog>();
}
