/*
 * Prepares vehicle delivery and builds the phone. BuildWorld makes the delivery spots and the
 * template array; BuildHud adds the button that opens the phone; BuildPanels makes its screen,
 * with a menu, a keypad, a list of codes and two messages over them. The pages only call methods
 * on ui, which gets references to them through its fields. Vehicle number, code and template are
 * tied together by index alone, so their orders must stay in step.
 */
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

        // The position in this array is the vehicle number, so entries must not be moved or
        // dropped.
        p.vehiclePrefabs = VehicleTemplates();
    }

    public override void BuildHud()
    {
        // On the right edge, above the weapon button.
        var phone = kit.RoundButton("PhoneButton", root, new Vector2(1, 0.5f), new Vector2(-HudKit.Edge, 150), 130, "", Key.None);
        var button = phone.GetComponent<Button>()!;
        // RoundButton was given Key.None because the key comes from this action. CLOSE on the menu
        // uses the same handler, ui.ActiveMobile, so a change to it affects both opening and
        // closing.
        button.action = InputActions.Get(GameActions.Phone);
        button.onClick.AddListener(ui.ActiveMobile);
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
            // A number without a mission vehicle gets a template that builds an empty, named
            // object, so no slot is left null here. The name is declared inside the loop, so each
            // callback keeps its own, such as Vehicle07.
            list[i] = MissionVehicles.Template(i) ?? new Template(name, () => new GameObject(name));
        }
        // Runs after the loop, so what it puts into the array is not overwritten by the defaults.
        PlayerVehicles.Fill(list);
        return list;
    }

    /// <summary>
    /// Sets the action and returns the same button, so it can be wrapped round the call that
    /// creates it.
    /// </summary>
    static Button Bind(Button b, string action)
    {
        b.action = InputActions.Get(action);
        return b;
    }

    void Phone()
    {
        var panel = UiKit.Fill("MobilePanel", panels);
        var body = UiKit.Box("PhoneBody", panel.transform, new Vector2(1, 0.5f), new Vector2(-260, 0), new Vector2(520, 860));
        UiKit.Image(body, Color.FromBytes(18, 18, 24), SpriteFactory.Panel(48, Color.white, new Color(1, 1, 1, 0.3f), 4), raycast: true);
        // The earpiece over the screen and the home bar under it.
        UiKit.Image(UiKit.Box("Earpiece", body.transform, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(90, 8)), new Color(1, 1, 1, 0.25f), SpriteFactory.Panel(4, Color.white));
        UiKit.Image(UiKit.Box("HomeBar", body.transform, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(140, 8)), new Color(1, 1, 1, 0.25f), SpriteFactory.Panel(4, Color.white));
        // Stretched over the body with margins of 24 at the sides and 28 above and below, which
        // leaves 472 by 804 of the 520 by 860 body for the pages.
        var screen = UiKit.Rect("Screen", body.transform, Vector2.Zero, Vector2.One, new Vector2(24, 28), new Vector2(-24, -28));
        UiKit.Image(screen, look.panel, SpriteFactory.Panel(30, Color.white));

        var menu = UiKit.Fill("MobileMenu", screen.transform);
        UiKit.Label(UiKit.Box("Title", menu.transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(440, 80)), "PHONE", 52, look.accent, TextAnchor.MiddleCenter, bold: true);
        UiKit.Image(UiKit.Box("Icon", menu.transform, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(150, 150)), look.accent, SpriteFactory.Icon(IconKind.Phone, 160));
        Bind(kit.PanelButton("CallButton", menu.transform, new Vector2(0, 400), "DIAL", ui.OnClickCall, Key.None, primary: true, width: 360), GameActions.PhoneDial);
        Bind(kit.PanelButton("CheatsButton", menu.transform, new Vector2(0, 260), "CODES", ui.OnClickCheatsMenu, Key.None, primary: false, width: 360), GameActions.PhoneCodes);
        Bind(kit.PanelButton("ClosePhone", menu.transform, new Vector2(0, 40), "CLOSE", ui.ActiveMobile, Key.None, primary: false, width: 360), GameActions.PhoneClose);
        // The one page that is not hidden after it is built, so the phone first opens on the menu.
        ui.mobileMenu = menu.gameObject;

        var dial = UiKit.Fill("MobileDial", screen.transform);
        var field = UiKit.Box("MobileInputField", dial.transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(420, 90));
        UiKit.Image(field, new Color(0, 0, 0, 0.4f), SpriteFactory.Panel(16, Color.white));
        var input = field.gameObject.AddComponent<InputField>();
        // The field's limit comes from UIManager, so typing and the keypad handler can go by the
        // same number.
        input.characterLimit = UIManager.MaxDialledDigits;
        input.textComponent = UiKit.Label(UiKit.Fill("Text", field.transform), "", 56, Color.white, TextAnchor.MiddleCenter, bold: true);
        var hint = UiKit.Label(UiKit.Fill("Placeholder", field.transform), "Enter a code", 34, new Color(1, 1, 1, 0.35f), TextAnchor.MiddleCenter);
        input.placeholder = hint;
        ui.mobileInputField = input;
        for (var d = 0; d < 10; d++)
        {
            // The value is a cell number, counted from 0 along the rows. Key 7 has cell 6, so
            // column 0, row 2, x -130 and y -150 - 216 = -366. Key 0 has cell 10, at x 0 and y
            // -474; cell 9, to its left, stays free for CLR.
            var digit = d == 0 ? 10 : d - 1; // 1 2 3 / 4 5 6 / 7 8 9 / 0 in the middle of the last row
            var col = digit % 3;
            var row = digit / 3;
            var x = digit == 10 ? 0 : (col - 1) * 130;
            var y = -150 - (digit == 10 ? 3 : row) * 108;
            // Declared inside the loop so each button's handler keeps its own digit; a handler
            // using d itself would see 10 once the loop has ended.
            var text = d.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The action is looked up by the digit and not by the cell, so PhoneDigits must hold
            // the action for 0 first and have ten entries.
            Bind(UiKit.Button($"Digit{d}", dial.transform, new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(110, 96), text, () => ui.OnClickDialDigit(text), Key.None, look.button, 48), GameActions.PhoneDigits[d]);
        }
        // Fills the free cell 9 of the keypad: column 0, row 3.
        Bind(UiKit.Button("EraseButton", dial.transform, new Vector2(0.5f, 1), new Vector2(-130, -474), new Vector2(110, 96), "CLR", ui.EraseAllDigits, Key.None, look.button, 32), GameActions.PhoneClear);
        Bind(kit.PanelButton("CallCheatButton", dial.transform, new Vector2(0, 124), "CALL", ui.OnClickCallCheat, Key.None, primary: true, width: 360), GameActions.PhoneCall);
        // The codes page uses the same handler and action for its BACK button, so ui.OnClickBack
        // has to serve both pages.
        Bind(kit.PanelButton("DialBack", dial.transform, new Vector2(0, 10), "BACK", ui.OnClickBack, Key.None, primary: false, width: 360), GameActions.PhoneBack);
        ui.mobileDial = HudKit.Hidden(dial);

        CodesList(screen.transform);

        // The two messages are made after the pages because later siblings are drawn on top; made
        // earlier, they would lie under the keypad.
        var invalid = CodePopup("InvalidCodePopup", screen.transform);
        UiKit.Label(UiKit.Fill("Text", invalid.transform), "Invalid Code", 44, Color.FromBytes(255, 110, 100), TextAnchor.MiddleCenter, bold: true);
        ui.invalidCodePopup = HudKit.Hidden(invalid);
        var success = CodePopup("SuccessCodePopup", screen.transform);
        UiKit.Label(UiKit.Fill("Text", success.transform), "Code Accepted", 44, Color.FromBytes(110, 230, 120), TextAnchor.MiddleCenter, bold: true);
        ui.successCodePopup = HudKit.Hidden(success);

        // Hidden last, with its children complete. The pages keep their own active state, so
        // showing the panel brings back whichever page was left active.
        ui.mobilePanel = HudKit.Hidden(panel);
    }

    // Solid, so the keypad under it does not show through the message.
    static RectTransform CodePopup(string name, Transform screen)
    {
        var rt = UiKit.Box(name, screen, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 140));
        UiKit.Image(rt, Color.FromBytes(12, 12, 18), SpriteFactory.Panel(24, Color.white, new Color(1, 1, 1, 0.3f), 3));
        return rt;
    }

    /// <summary>What each code does, as the codes list shows it.</summary>
    public static (string code, string what)[] CodeList()
    {
        // Vehicle codes come first, each paired with the vehicle of the same index, so there must
        // be at least as many entries as codes. The extra last row is the code that loses the
        // police.
        var codes = PlayerController_JQ.VehicleCodes;
        var list = new (string, string)[codes.Length + 1];
        // The full name is needed because the method VehicleTemplates in this class hides the
        // class of that name.
        for (var i = 0; i < codes.Length; i++) list[i] = (codes[i], RushCity.Game.VehicleTemplates.Entries[i].name);
        list[codes.Length] = (PlayerController_JQ.EscapeCode, "Lose police");
        return list;
    }

    void CodesList(Transform screen)
    {
        var cheats = UiKit.Fill("CheatsPanel", screen);
        UiKit.Label(UiKit.Box("Title", cheats.transform, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(440, 60)), "CODES", 44, look.accent, TextAnchor.MiddleCenter, bold: true);
        var codes = CodeList();
        // Rounded up, so an odd count puts the extra code in the left column: 11 codes give 6
        // rows, 6 on the left and 5 on the right. The list holds at least the police code, so rows
        // is never 0 when i % rows is taken.
        var rows = (codes.Length + 1) / 2;
        ui.cheatCodeButtons = new Button[codes.Length];
        for (var i = 0; i < codes.Length; i++)
        {
            var (code, what) = codes[i];
            // With 6 rows, code 6 is the first on the right, at x 118 and y -92. Columns are 236
            // apart for buttons 232 wide and rows 44 apart for a height of 40, so 4 remains
            // between neighbours.
            var x = i < rows ? -118 : 118;
            var y = -92 - (i % rows) * 44;
            var b = UiKit.Button($"Code{code}", cheats.transform, new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(232, 40), $"{code} {what}", () => ui.OnClickCheatsNames(code), Key.None, look.button, 18);
            // Under the label: the marked code's button turns the accent colour.
            var mark = UiKit.Image(UiKit.Fill("Mark", b.transform), look.accent, SpriteFactory.Panel(24, Color.white));
            mark.transform.SetSiblingIndex(0);
            // Each button has its own mark, but only the first starts visible, so one code is
            // marked from the outset.
            mark.gameObject.SetActive(i == 0);
            // Stored under the code's index in CodeList, so a button's position also tells which
            // code it stands for.
            ui.cheatCodeButtons[i] = b;
        }
        // These three buttons let the list be used by keys alone: two move the mark and the middle
        // one takes the marked code, while a click on a code goes straight to
        // ui.OnClickCheatsNames.
        Bind(UiKit.Button("PreviousCode", cheats.transform, new Vector2(0.5f, 0), new Vector2(-150, 180), new Vector2(110, 80), "UP", ui.PreviousCode, Key.None, look.button, 28), GameActions.PhonePreviousCode);
        Bind(UiKit.Button("ChooseCode", cheats.transform, new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(150, 80), "PICK", ui.ChooseHighlightedCode, Key.None, look.accent, 28), GameActions.PhoneChooseCode);
        Bind(UiKit.Button("NextCode", cheats.transform, new Vector2(0.5f, 0), new Vector2(150, 180), new Vector2(110, 80), "DOWN", ui.NextCode, Key.None, look.button, 28), GameActions.PhoneNextCode);
        Bind(kit.PanelButton("CheatsBack", cheats.transform, new Vector2(0, 20), "BACK", ui.OnClickBack, Key.None, primary: false, width: 360), GameActions.PhoneBack);
        ui.cheatsPanel = HudKit.Hidden(cheats);
    }
}
