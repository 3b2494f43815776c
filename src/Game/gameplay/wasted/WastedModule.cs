/*
 * Builds the full-screen wasted panel once, hidden, and leaves it in ui.wastedPanel; its buttons,
 * or R and H, call the UI's RestartGame and Home.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>The wasted screen the run ends on.</summary>
public sealed class WastedModule : GameplayModule
{
    public override void BuildPanels() => Wasted();

    void Wasted()
    {
        var dim = UiKit.Fill("WastedPanel", panels);
        // With raycast on, the dim picture catches taps that miss the buttons, so they don't reach
        // what lies behind.
        UiKit.Image(dim, new Color(0.25f, 0.02f, 0.02f, 0.78f), raycast: true);
        dim.gameObject.AddComponent<ModalBlocker>();
        UiKit.ShadowLabel("Wasted", dim.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1400, 220), "WASTED", 180, Color.FromBytes(236, 60, 50));
        kit.PanelButton("RestartButton", dim.transform, new Vector2(-230, 200), "RESTART", ui.RestartGame, Key.R, primary: true, width: 420);
        kit.PanelButton("HomeButton", dim.transform, new Vector2(230, 200), "HOME", ui.Home, Key.H, primary: false, width: 420);
        ui.wastedPanel = HudKit.Hidden(dim);
        ui.wastedPanel.AddComponent<WastedPanelLog>(); // added hidden, so it logs only real showings
    }
}
