using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>The player's damage overlay: the red edge under every control.</summary>
public sealed class DamageModule : GameplayModule
{
    public override void BuildHud()
    {
        ui.damageImageInv = UiKit.Image(UiKit.Fill("DamageImageInv", root), new Color(0, 0, 0, 0), DamageOverlay.EdgeSprite());
        var overlay = ui.gameObject.AddComponent<DamageOverlay>();
        (overlay.player, overlay.ui) = (p, ui);
        var damage = UiKit.Fill("DamageImage", root);
        UiKit.Image(damage, Color.white, SpriteFactory.Glow(256, new Color(0.9f, 0.05f, 0.05f, 0.0f)));
        UiKit.Image(UiKit.Fill("Flash", damage.transform), new Color(0.85f, 0.05f, 0.05f, 0.35f));
        ui.damageImage = HudKit.Hidden(damage);
    }
}
