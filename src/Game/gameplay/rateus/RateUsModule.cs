using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>The rate-us panel (built; nothing shows it yet).</summary>
public sealed class RateUsModule : GameplayModule
{
    public override void BuildPanels() => RateUs();

    void RateUs()
    {
        var panel = kit.Modal("RateUsPanel", new Vector2(1000, 560), "ENJOYING RUSH CITY?");
        var lit = SpriteFactory.Icon(IconKind.Star, 96, Color.FromBytes(255, 214, 64));
        for (var i = 0; i < 5; i++)
            UiKit.Image(UiKit.Box($"Star{i + 1}", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(-240 + i * 120, 30), new Vector2(96, 96)), Color.white, lit);
        kit.PanelButton("Rate", panel.transform, new Vector2(-210, 50), "RATE", null, Key.Enter, primary: true);
        kit.PanelButton("Later", panel.transform, new Vector2(210, 50), "LATER", null, Key.Escape, primary: false);
        ui.rateUsPanel = panel.transform.parent!.gameObject;
    }
}
