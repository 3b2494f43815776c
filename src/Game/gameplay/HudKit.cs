using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>The gameplay HUD's colours: one look per scene variant.</summary>
public sealed record HudLook(Color accent, Color panel, Color button, Color hudBack, MinimapPalette map, int buttonRadius);

/// <summary>
/// The pieces every feature's HUD is built from, in the scene's look: backs, buttons, cards and modal panels,
/// on the HUD canvas (<see cref="root"/>) or over it (<see cref="panels"/>).
/// </summary>
public sealed class HudKit(HudLook look, Transform root)
{
    // Under the top banner strip at 1280x720 (56 of 720 window pixels, 84 reference units) with a margin; pieces hung
    // from the top move further down where the strip is taller in these units (AdClearance).
    public const float TopInset = 95f;
    public const float Edge = 30f;

    public HudLook look { get; } = look;
    public Transform root { get; } = root;

    /// <summary>The parent of every panel; made after the controls, so the panels draw over them.</summary>
    public Transform panels => _panels ?? throw new InvalidOperationException("The HUD's panels are made after its controls");
    Transform? _panels;

    internal void BeginPanels() => _panels = UiKit.Fill("Panels", root).transform;

    /// <summary>The panels' cards, kept clear of the adaptive banner that shows while a panel stops play.</summary>
    public IReadOnlyList<RectTransform> cards => _cards;
    readonly List<RectTransform> _cards = new();

    /// <summary>A group of vehicle controls in two columns in the corner the on-foot controls leave free, hidden.</summary>
    public GameObject ControlGroup(string name, params (string label, string action)[] buttons)
    {
        var g = UiKit.Fill(name, root);
        for (var i = 0; i < buttons.Length; i++)
        {
            var (label, action) = buttons[i];
            var at = new Vector2(-Edge - (i % 2) * 210, Edge + 30 + (i / 2) * 150);
            // Held by the mouse as by a finger: the vehicle reads the button's action as it reads the key.
            HudButton(name + label, g.transform, new Vector2(1, 0), at, new Vector2(190, 130), label, Key.None, fontSize: 30).action = InputActions.Get(action);
        }
        g.gameObject.SetActive(false);
        return g.gameObject;
    }

    /// <summary>Where the enter, ride and exit buttons stand.</summary>
    public static readonly Vector2 VehicleButtonSpot = new(-Edge - 270, Edge + 380);

    /// <summary>A vehicle's enter or exit button, hidden until its rule shows it.</summary>
    public GameObject VehicleButton(string name, string label, string action, Vector2 position)
    {
        var b = HudButton(name, root, new Vector2(1, 0), position, new Vector2(200, 100), label, Key.None, fill: look.accent);
        b.action = InputActions.Get(action);
        return Hidden(b);
    }

    public RectTransform Back(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UiKit.Box(name, parent, anchor, position, size);
        UiKit.Image(rt, look.hudBack, SpriteFactory.Panel(look.buttonRadius, Color.white));
        return rt;
    }

    public Button HudButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label, Key key, Action? onClick = null, int fontSize = 34, Color? fill = null)
    {
        var rt = UiKit.Box(name, parent, anchor, position, size);
        var bg = UiKit.Image(rt, fill ?? look.hudBack, SpriteFactory.Panel(look.buttonRadius, Color.white), raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        b.key = key;
        if (onClick is not null) b.onClick.AddListener(onClick);
        var ink = fill is null ? Color.white : UiKit.Ink;
        UiKit.Label(UiKit.Fill(name + " Label", rt.transform), label, fontSize, ink, TextAnchor.MiddleCenter, bold: true);
        return b;
    }

    public Button PanelButton(string name, Transform parent, Vector2 position, string label, Action? onClick, Key key, bool primary, float width = 380)
        => UiKit.Button(name, parent, new Vector2(0.5f, 0f), position, new Vector2(width, 110), label, onClick ?? Nothing, key, primary ? look.accent : look.button, 40);

    public static void Nothing() { }

    /// <summary>A mouse-worked control: its button caption says which button.</summary>
    public GameObject MouseControl(string name, Vector2 anchor, Vector2 position, float size, string label, string mouse)
    {
        var rt = UiKit.Box(name, root, anchor, position, new Vector2(size, size));
        UiKit.Image(rt, look.hudBack, SpriteFactory.Circle(128, Color.white), raycast: true);
        UiKit.Image(UiKit.Fill("Ring", rt.transform), look.accent.WithAlpha(0.8f), SpriteFactory.Ring(128, 6, Color.white));
        var fontSize = size >= 200 ? 40 : 32;
        UiKit.Label(UiKit.Rect("Label", rt.transform, new Vector2(0.08f, 0.4f), new Vector2(0.92f, 0.72f)), label, fontSize, Color.white, TextAnchor.MiddleCenter, bold: true);
        UiKit.Label(UiKit.Rect("Mouse", rt.transform, new Vector2(0.1f, 0.16f), new Vector2(0.9f, 0.4f)), mouse, fontSize * 3 / 5, Color.FromBytes(255, 236, 140));
        return rt.gameObject;
    }

    public GameObject RoundButton(string name, Transform parent, Vector2 anchor, Vector2 position, float size, string label, Key key, int fontSize = 34)
    {
        var rt = UiKit.Box(name, parent, anchor, position, new Vector2(size, size));
        var bg = UiKit.Image(rt, look.hudBack, SpriteFactory.Circle(128, Color.white), raycast: true);
        UiKit.Image(UiKit.Fill("Ring", rt.transform), look.accent.WithAlpha(0.8f), SpriteFactory.Ring(128, 6, Color.white));
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        b.key = key;
        UiKit.Label(UiKit.Fill("Label", rt.transform), label, fontSize, Color.white, TextAnchor.MiddleCenter, bold: true);
        return rt.gameObject;
    }

    public static GameObject Hidden(Component c)
    {
        c.gameObject.SetActive(false);
        return c.gameObject;
    }

    public RectTransform Card(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string title)
    {
        var card = UiKit.Box(name, parent, anchor, position, size);
        UiKit.Image(card, look.panel, SpriteFactory.Panel(36, Color.white, new Color(1, 1, 1, 0.25f), 3), raycast: true);
        UiKit.Label(UiKit.Box("Title", card.transform, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(size.X - 240, 90)), title, 56, look.accent, TextAnchor.MiddleCenter, bold: true);
        if (anchor.Y < 1f) _cards.Add(card);
        return card;
    }

    public RectTransform Modal(string name, Vector2 size, string title)
    {
        var card = UiKit.ModalPanel(name, panels, look.panel, look.accent, size, title);
        _cards.Add(card);
        return card;
    }

    public Text Line(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color? color = null, bool bold = false)
        => UiKit.Label(UiKit.Box(name, parent, new Vector2(0.5f, 0.5f), position, size), text, fontSize, color ?? Color.white, TextAnchor.MiddleCenter, bold);
}
