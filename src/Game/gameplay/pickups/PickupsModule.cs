using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>Pickups, guns to pick and speed checkpoints: their roots and markers, the speed pop-up and the gun offers.</summary>
public sealed class PickupsModule : GameplayModule
{
    public override void BuildWorld()
    {
        var start = map.playerStartPosition;
        var rot = map.playerStartRotation;
        p.pickups = new GameObject("Pickups", active: false);
        p.cashPickupPrefab = CashPickup.Template();

        var guns = new GameObject("PickableGuns");
        p.pickAbleGunParticles = new[]
        {
            GunMarker("AKMarker", guns.transform, start + Vector3.Transform(new Vector3(-14f, 0f, 18f), rot)),
            GunMarker("ShotgunMarker", guns.transform, start + Vector3.Transform(new Vector3(20f, 0f, 30f), rot)),
            GunMarker("RPGMarker", guns.transform, start + Vector3.Transform(new Vector3(-30f, 0f, -24f), rot)),
        };
    }

    public override void BuildHud()
    {
        var speedPop = kit.Back("SpeedPopUp", root, new Vector2(0.5f, 1), new Vector2(0, -HudKit.TopInset - 40), new Vector2(640, 150));
        ui.speedPopUpText = UiKit.Label(UiKit.Rect("SpeedPopUpText", speedPop.transform, new Vector2(0, 0.5f), Vector2.One), "Captured Speed: 0", 44, Color.white, TextAnchor.MiddleCenter, bold: true);
        ui.speedPopUpRewardText = UiKit.Label(UiKit.Rect("SpeedPopUpRewardText", speedPop.transform, Vector2.Zero, new Vector2(1, 0.5f)), "", 36, look.accent, TextAnchor.MiddleCenter, bold: true);
        HudKit.Hidden(speedPop);
    }

    public override void BuildPanels() => GunOffers();

    static GameObject GunMarker(string name, Transform parent, Vector3 at)
    {
        var go = Child(name, parent, at, world: true);
        var glow = go.AddComponent<ShapeRenderer>();
        glow.shape = ShapeKind.Cylinder;
        glow.color = new Color(1f, 0.8f, 0.2f, 0.8f);
        glow.size = new Vector3(1.2f, 0.05f, 1.2f);
        glow.castShadows = false;
        go.AddComponent<HudMarker>().color = new Color(1f, 0.8f, 0.2f);
        return go;
    }

    void GunOffers()
    {
        var names = new[] { "AK", "SHOTGUN", "RPG" };
        var pick = UiKit.Fill("PickableGunPanelParent", panels);
        var got = UiKit.Fill("PickedGunPanelParent", panels);
        ui.pickableGunsPanel = new GameObject[3];
        ui.pickedGunsPanel = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            var card = kit.Card($"PickableGun{names[i]}", pick.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 480), names[i]);
            kit.Line("Text", card.transform, new Vector2(0, 40), new Vector2(800, 100), $"Watch a video to take the {names[i]}.", 40);
            kit.PanelButton("Get", card.transform, new Vector2(-210, 50), "WATCH AD", null, Key.Enter, primary: true);
            kit.PanelButton("Close", card.transform, new Vector2(210, 50), "LATER", null, Key.Escape, primary: false);
            UiKit.Button("CloseAD", card.transform, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(80, 80), "X", HudKit.Nothing, Key.X, look.button, 40);
            ui.pickableGunsPanel[i] = HudKit.Hidden(card);

            var done = kit.Card($"PickedGun{names[i]}", got.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 420), names[i]);
            kit.Line("Text", done.transform, new Vector2(0, 30), new Vector2(700, 100), "Yours now. Good hunting.", 40);
            kit.PanelButton("Ok", done.transform, new Vector2(0, 50), "OK", null, Key.Enter, primary: true);
            ui.pickedGunsPanel[i] = HudKit.Hidden(done);
        }
        ui.pickableGunPanelParent = HudKit.Hidden(pick);
        ui.pickedGunPanelParent = HudKit.Hidden(got);
    }
}
