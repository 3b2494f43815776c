using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>The phone and vehicle delivery: the delivery spots, the vehicle templates the codes index into, the phone button and its panel.</summary>
public sealed class PhoneModule : GameplayModule
{
    public override void BuildWorld()
    {
        // Delivery spots beside the player, in the order deliveries try them; they go with the controlled body.
        PlayerController_JQ.BuildDeliverySpots(p, map.playerStartPosition, map.playerStartRotation);

        p.vehiclePrefabs = VehicleTemplates();
    }

    public override void BuildHud()
    {
        // On the right edge, above the weapon button.
        var phone = kit.RoundButton("PhoneButton", root, new Vector2(1, 0.5f), new Vector2(-HudKit.Edge, 150), 130, "", Key.None);
        phone.GetComponent<Button>()!.action = InputActions.Get(GameActions.Phone);
        UiKit.Image(UiKit.Box("PhoneIcon", phone.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64)), Color.white, SpriteFactory.Icon(IconKind.Phone, 96));
    }

    public override void BuildPanels() => Phone();

    /// <summary>Stand-in vehicle templates, one per slot the garage, the phone codes and the offers index into.</summary>
    static Template[] VehicleTemplates()
    {
        var list = new Template[GameplaySceneBuilder.VehicleTemplateCount];
        for (var i = 0; i < list.Length; i++)
        {
            var name = $"Vehicle{i:00}";
            list[i] = MissionVehicles.Template(i) ?? new Template(name, () => new GameObject(name));
        }
        PlayerVehicles.Fill(list);
        return list;
    }

    void Phone()
    {
        var panel = UiKit.Fill("MobilePanel", panels);
        var body = UiKit.Box("PhoneBody", panel.transform, new Vector2(1, 0.5f), new Vector2(-260, 0), new Vector2(520, 860));
        UiKit.Image(body, Color.FromBytes(18, 18, 24), SpriteFactory.Panel(48, Color.white, new Color(1, 1, 1, 0.3f), 4), raycast: true);
        var screen = UiKit.Rect("Screen", body.transform, Vector2.Zero, Vector2.One, new Vector2(24, 24), new Vector2(-24, -24));
        UiKit.Image(screen, look.panel, SpriteFactory.Panel(30, Color.white));

        var menu = UiKit.Fill("MobileMenu", screen.transform);
        UiKit.Label(UiKit.Box("Title", menu.transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(440, 80)), "PHONE", 52, look.accent, TextAnchor.MiddleCenter, bold: true);
        kit.PanelButton("CallButton", menu.transform, new Vector2(0, 440), "DIAL", null, Key.Enter, primary: true, width: 360);
        kit.PanelButton("CheatsButton", menu.transform, new Vector2(0, 300), "CODES", null, Key.L, primary: false, width: 360);
        kit.PanelButton("ClosePhone", menu.transform, new Vector2(0, 60), "CLOSE", null, Key.Escape, primary: false, width: 360);
        ui.mobileMenu = menu.gameObject;

        var dial = UiKit.Fill("MobileDial", screen.transform);
        var field = UiKit.Box("MobileInputField", dial.transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(420, 90));
        UiKit.Image(field, new Color(0, 0, 0, 0.4f), SpriteFactory.Panel(16, Color.white));
        var input = field.gameObject.AddComponent<InputField>();
        input.characterLimit = 4;
        input.textComponent = UiKit.Label(UiKit.Fill("Text", field.transform), "", 56, Color.white, TextAnchor.MiddleCenter, bold: true);
        ui.mobileInputField = input;
        for (var d = 0; d < 10; d++)
        {
            var digit = d == 0 ? 10 : d - 1; // 1 2 3 / 4 5 6 / 7 8 9 / 0 in the middle of the last row
            var col = digit % 3;
            var row = digit / 3;
            var x = digit == 10 ? 0 : (col - 1) * 130;
            var y = -150 - (digit == 10 ? 3 : row) * 108;
            UiKit.Button($"Digit{d}", dial.transform, new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(110, 96), d.ToString(System.Globalization.CultureInfo.InvariantCulture), HudKit.Nothing, Key.Alpha0 + d, look.button, 48);
        }
        UiKit.Button("EraseButton", dial.transform, new Vector2(0.5f, 1), new Vector2(-130, -474), new Vector2(110, 96), "DEL", HudKit.Nothing, Key.Backspace, look.button, 32);
        kit.PanelButton("CallCheatButton", dial.transform, new Vector2(0, 124), "CALL", null, Key.Enter, primary: true, width: 360);
        kit.PanelButton("DialBack", dial.transform, new Vector2(0, 10), "BACK", null, Key.Escape, primary: false, width: 360);
        ui.mobileDial = HudKit.Hidden(dial);

        var cheats = UiKit.Fill("CheatsPanel", screen.transform);
        UiKit.Label(UiKit.Box("Title", cheats.transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(440, 80)), "CODES", 52, look.accent, TextAnchor.MiddleCenter, bold: true);
        kit.PanelButton("CheatsBack", cheats.transform, new Vector2(0, 20), "BACK", null, Key.Escape, primary: false, width: 360);
        ui.cheatsPanel = HudKit.Hidden(cheats);

        var invalid = kit.Back("InvalidCodePopup", screen.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 140));
        UiKit.Label(UiKit.Fill("Text", invalid.transform), "Invalid Code", 44, Color.FromBytes(255, 110, 100), TextAnchor.MiddleCenter, bold: true);
        ui.invalidCodePopup = HudKit.Hidden(invalid);
        var success = kit.Back("SuccessCodePopup", screen.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 140));
        UiKit.Label(UiKit.Fill("Text", success.transform), "Code Accepted", 44, Color.FromBytes(110, 230, 120), TextAnchor.MiddleCenter, bold: true);
        ui.successCodePopup = HudKit.Hidden(success);

        ui.mobilePanel = HudKit.Hidden(panel);
    }
}
