/*
 * Builds the pause button and the pause panel and hands them to ui. Esc has two roles: a hidden
 * button under the pause button calls ui.PauseGame, and RESUME on the panel calls ui.ResumeGame,
 * so the effect of the key depends on which of them is active.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>Pausing: the pause button (P, and Esc) and the pause panel.</summary>
public sealed class PauseModule : GameplayModule
{
    public override void BuildHud()
    {
        var pause = UiKit.Box("PauseButton", root, new Vector2(1, 1), new Vector2(-HudKit.Edge, -HudKit.TopInset), new Vector2(110, 110));
        var bg = UiKit.Image(pause, look.hudBack, SpriteFactory.Panel(look.buttonRadius, Color.white), raycast: true);
        var pb = pause.gameObject.AddComponent<Button>();
        pb.targetGraphic = bg;
        pb.action = InputActions.Get(GameActions.Pause);
        pb.onClick.AddListener(ui.PauseGame);
        UiKit.Image(UiKit.Box("Bar1", pause.transform, new Vector2(0.5f, 0.5f), new Vector2(-16, 0), new Vector2(18, 56)), Color.white);
        UiKit.Image(UiKit.Box("Bar2", pause.transform, new Vector2(0.5f, 0.5f), new Vector2(16, 0), new Vector2(18, 56)), Color.white);
        // Esc pauses too; a second key needs a second (invisible) button, so it shows no hint.
        var esc = UiKit.Fill("PauseEscKey", pause.transform).gameObject.AddComponent<Button>();
        // Being a child of the pause button, this one goes inactive with it, so Esc does not pause
        // while the button is hidden.
        esc.key = Key.Escape;
        esc.showKeyHint = false;
        esc.targetGraphic = null;
        esc.onClick.AddListener(ui.PauseGame);
        // Both fields hold the same object, so hiding it through one hides it for the other.
        ui.pauseButton = ui.pauseBtn = pause.gameObject;
    }

    public override void BuildPanels() => Pause();

    void Pause()
    {
        var panel = kit.Modal("PausePanel", new Vector2(900, 680), "PAUSED");
        kit.PanelButton("ResumeButton", panel.transform, new Vector2(0, 380), "RESUME", ui.ResumeGame, Key.Escape, primary: true, width: 500);
        kit.PanelButton("RestartButton", panel.transform, new Vector2(0, 230), "RESTART", ui.RestartGame, Key.R, primary: false, width: 500);
        kit.PanelButton("HomeButton", panel.transform, new Vector2(0, 80), "HOME", ui.Home, Key.H, primary: false, width: 500);
        // Modal returns the inner card; its parent is kept so that showing or hiding the panel
        // includes what surrounds the card.
        ui.pausePanel = panel.transform.parent!.gameObject;
    }
}
