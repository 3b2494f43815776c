using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>Small helpers the scene builders lay their screens out with (reference resolution 1920×1080).</summary>
public static class UiKit
{
    public static readonly Color Ink = new(0.07f, 0.08f, 0.12f);
    public static readonly Color Accent = Color.FromBytes(255, 176, 32);
    public static readonly Color AccentDark = Color.FromBytes(214, 118, 18);

    public static Canvas Canvas(string name, int sortingOrder = 0) => Platform.UI.Canvas.Create(name, sortingOrder);

    /// <summary>A rectangle anchored between two normalised corners of its parent, with pixel insets.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2? offsetMin = null, Vector2? offsetMax = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        rt.offsetMin = offsetMin ?? Vector2.Zero;
        rt.offsetMax = offsetMax ?? Vector2.Zero;
        return rt;
    }

    public static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) => UiBuild.Box(name, parent, anchor, position, size);
    public static RectTransform Fill(string name, Transform parent) => UiBuild.Fill(name, parent);
    public static Image Image(RectTransform rt, Color color, Sprite? sprite = null, bool raycast = false) => UiBuild.Image(rt, color, sprite, raycast);
    public static Text Label(RectTransform rt, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
        => UiBuild.Label(rt, text, size, color, align, bold);

    /// <summary>A label with a soft drop shadow behind it, for text over pictures.</summary>
    public static Text ShadowLabel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize, Color color, bool bold = true)
    {
        var shadow = Box(name + " Shadow", parent, anchor, position + new Vector2(4, -4), size);
        Label(shadow, text, fontSize, new Color(0, 0, 0, 0.6f), TextAnchor.MiddleCenter, bold);
        return Label(Box(name, parent, anchor, position, size), text, fontSize, color, TextAnchor.MiddleCenter, bold);
    }

    /// <summary>Rounded button with a label; the key, when given, presses it too and is shown as a hint.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label, Action onClick, Key key = Key.None, Color? fill = null, int fontSize = 44)
    {
        var rt = Box(name, parent, anchor, position, size);
        var bg = Image(rt, fill ?? Accent, SpriteFactory.Panel(24, Color.white), raycast: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.key = key;
        button.onClick.AddListener(onClick);
        Label(Fill(name + " Label", rt.transform), label, fontSize, Ink, TextAnchor.MiddleCenter, bold: true);
        return button;
    }

    /// <summary>A hidden full-screen dimmer that takes all input while shown, with a titled card in the middle;
    /// returns the card (the dimmer is its parent).</summary>
    public static RectTransform ModalPanel(string name, Transform root, Color panel, Color accent, Vector2 size, string title)
    {
        var dim = Fill(name, root);
        Image(dim, new Color(0, 0, 0, 0.72f), raycast: true);
        dim.gameObject.AddComponent<ModalBlocker>();
        var card = Box(name + "Body", dim.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Image(card, panel, SpriteFactory.Panel(36, Color.white, new Color(1, 1, 1, 0.25f), 3), raycast: true);
        Label(Box("Title", card.transform, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(size.X - 80, 100)), title, 64, accent, TextAnchor.MiddleCenter, bold: true);
        dim.gameObject.SetActive(false);
        return card;
    }
}

/// <summary>Checks a scene builder's data as the scene is built, so a broken scene fails loudly at once
/// instead of part-way through a run.</summary>
public static class SceneData
{
    public static T Require<T>(string scene, T? value, string what) where T : class
        => value ?? throw new InvalidOperationException($"Scene '{scene}' is missing {what}");

    public static T[] RequireSome<T>(string scene, T[]? values, string what)
    {
        if (values is null || values.Length == 0) throw new InvalidOperationException($"Scene '{scene}' needs at least one {what}");
        for (var i = 0; i < values.Length; i++)
            if (values[i] is null) throw new InvalidOperationException($"Scene '{scene}': {what} number {i} is not set");
        return values;
    }
}
