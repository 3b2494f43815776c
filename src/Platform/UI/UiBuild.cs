using System.Numerics;

namespace RushCity.Platform.UI;

/// <summary>Short ways to put rectangles, pictures and labels on a canvas from code.</summary>
public static class UiBuild
{
    /// <summary>A fixed-size box placed at an anchor of its parent (the anchor is also its pivot).</summary>
    public static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        => RectTransform.Create(name, parent).Place(anchor, position, size);

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Fill(string name, Transform parent) => RectTransform.Create(name, parent).Stretch();

    public static Image Image(RectTransform rt, Color color, Sprite? sprite = null, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.raycastTarget = raycast;
        return img;
    }

    public static Text Label(RectTransform rt, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }
}
