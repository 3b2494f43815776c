/*
 * Builds the refuelling panel during the panel stage and hands its moving parts to the HUD
 * manager, which holds the fill image, the panel object and the Continue handler; nothing here
 * runs after the build.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>The fuel refill panel a dry tank stops play for.</summary>
public sealed class FuelModule : GameplayModule
{
    public override void BuildPanels() => FuelRefill();

    void FuelRefill()
    {
        var panel = kit.Modal("FuelRefillPanel", new Vector2(900, 500), "REFUELLING");
        var track = UiKit.Box("Track", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(700, 44));
        UiKit.Image(track, new Color(1, 1, 1, 0.18f), SpriteFactory.Panel(18, Color.white));
        // Inset 4 units on each side, so the 700 by 44 track shows as a rim round a 692 by 36
        // fill.
        var fill = UiKit.Image(UiKit.Rect("FuelFillerInPanel", track.transform, Vector2.Zero, Vector2.One, new Vector2(4, 4), new Vector2(-4, -4)), Color.FromBytes(110, 220, 90));
        fill.fillMethod = FillMethod.Horizontal;
        ui.fuelFillerInPanel = fill;
        kit.PanelButton("Continue", panel.transform, new Vector2(0, 50), "CONTINUE", ui.ContinueAfterRefillFuel, Key.Enter, primary: true);
        // The panel's parent is handed over, so switching that object takes in everything under
        // it.
        ui.fuelRefillPanel = panel.transform.parent!.gameObject;
    }
}
