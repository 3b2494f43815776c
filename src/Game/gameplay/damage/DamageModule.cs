using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>The player's damage overlay (the red edge under every control), and the vehicles' damage: its sources and wrecks.</summary>
public sealed class DamageModule : GameplayModule
{
    static readonly VehicleKind[] CarKinds =
        [VehicleKind.Saloon, VehicleKind.Hatchback, VehicleKind.SportsCar, VehicleKind.MuscleCar, VehicleKind.Van, VehicleKind.Pickup, VehicleKind.Police];

    // Wrecks, the blast's shapes and the wreck's sound made now, so the first blast in play makes nothing.
    public override void BuildWorld()
    {
        foreach (var kind in CarKinds) VehicleWrecks.Prewarm(VehicleWrecks.CarWreck(VehicleDesigns.For(kind)));
        VehicleWrecks.Prewarm(VehicleWrecks.BikeWreck);
        _ = CharacterEffects.Current;
        _ = VehicleSounds.Wreck;
    }

    public override void Connect() =>
        new VehicleDamageSources().Connect(context, p.shootingPlayer_GO?.GetComponent<ThirdPersonController>()?.shooter);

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
