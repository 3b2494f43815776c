/*
 * Builds the corner minimap and the empty full-screen frame, which share one movable map. BuildHud
 * makes the corner, with the map itself in MinimapMoving and the ring, arrow and click area in a
 * separate layer that stays put. BuildPanels makes the frame and its close button. The player
 * controller p receives both parents and the movable object, and its OpenMiniMap and CloseMiniMap
 * handlers switch between the two views.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>The round minimap in the corner and the full map it opens.</summary>
public sealed class MinimapModule : GameplayModule
{
    static readonly Lazy<Sprite> Arrow = new(() => PaintArrow(64));

    public override void BuildHud() => Minimap(map);

    public override void BuildPanels() => FullMap();

    void Minimap(CityMap map)
    {
        const float size = 300f;
        var corner = UiKit.Box("MinimapCorner", root, new Vector2(0, 1), new Vector2(HudKit.Edge, -HudKit.TopInset), new Vector2(size, size));
        // The map's home: the parent it returns to when the full map closes.
        p.orgParentForMiniMap = corner.transform;
        var mini = UiKit.Fill("HUDNavigationMiniMap", corner.transform);
        p.hudNavigationMiniMap = mini.gameObject;

        // The map: its first child the backdrop, its second the round mask holding the picture.
        // The corner's first child, under the ring and the arrow, so it can leave for the full map and come back.
        var moving = UiKit.Fill("MinimapMoving", corner.transform);
        // The fixed layer is already a child of the corner, so without this the map would be added
        // after it and cover the ring and arrow.
        moving.transform.SetSiblingIndex(0);
        // On a stretched rect, sizeDelta is added to the parent's size, so the map is 300 plus
        // ClosedMapSize on each axis.
        moving.sizeDelta = PlayerController_JQ.ClosedMapSize;
        p.minimapMoving = moving.gameObject;
        var backdrop = UiKit.Fill("MinimapBackdrop", moving.transform);
        UiKit.Image(backdrop, look.map.ground, SpriteFactory.Circle(256, Color.white));
        // Inset by the closed map's growth, so the round view meets the ring.
        var inset = PlayerController_JQ.ClosedMapSize / 2f;
        // Half the growth comes off each side: with a growth of g, 300 + g - 2 * (g / 2) = 300,
        // the size of the picture and the ring.
        var mask = UiKit.Rect("MinimapMaskArea", moving.transform, Vector2.Zero, Vector2.One, inset, -inset);
        mask.gameObject.AddComponent<CircleMask>();
        var picture = UiKit.Box("MinimapPicture", mask.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        // Comes after the picture so that markers draw over it, and inside the mask so that they
        // are cut to the same circle.
        var markers = UiKit.Fill("MinimapMarkers", mask.transform);
        // Where the player stands on the full map (in the corner the arrow covers it).
        var here = UiKit.Box("PlayerHere", mask.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
        UiKit.Image(here, Color.FromBytes(80, 200, 255), SpriteFactory.Ring(64, 12, Color.white));

        // Lives on the fixed layer while its picture and marker layer sit in the movable part, so
        // the component itself stays in the corner when the map leaves.
        var view = mini.gameObject.AddComponent<HudMinimap>();
        view.mapImage = picture;
        view.markerLayer = markers.transform;

        var design = UiKit.Fill("MinimapDesign", mini.transform);
        UiKit.Image(design, look.accent, SpriteFactory.Ring(256, 9, Color.white));
        p.minimapDesign = design.gameObject;
        var maskImage = UiKit.Fill("MinimapMask", mini.transform);
        UiKit.Image(maskImage, Color.white, SpriteFactory.Glow(256, new Color(0, 0, 0, 0.0f)));
        p.minimapMask = maskImage.gameObject;

        var arrow = UiKit.Box("PlayerArrow", mini.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        UiKit.Image(arrow, Color.white, Arrow.Value);
        view.playerArrow = arrow;
        var north = UiKit.Box("North", mini.transform, new Vector2(0.5f, 1f), new Vector2(0, 6), new Vector2(44, 44));
        UiKit.Image(north, look.panel, SpriteFactory.Circle(64, Color.white));
        UiKit.Label(UiKit.Fill("N", north.transform), "N", 28, look.accent, TextAnchor.MiddleCenter, bold: true);

        // Clicking the map (or M) opens the full map.
        var open = mini.gameObject.AddComponent<Button>();
        open.onClick.AddListener(p.OpenMiniMap);
        // Invisible, but it takes pointer hits, which gives the button the whole square to click.
        // It is added last so that it lies over the ring and arrow.
        UiKit.Image(UiKit.Fill("MinimapHit", mini.transform), new Color(0, 0, 0, 0), raycast: true);
        // The close button is bound to this same action, so one key both opens and closes the map.
        open.action = InputActions.Get(GameActions.Minimap);
        open.targetGraphic = null;

        // Kept last because the view's picture, marker layer and arrow must be assigned before it
        // is shown.
        view.Show(map.minimap, look.map);
    }

    void FullMap()
    {
        var opened = UiKit.Fill("OpenedMinimap", panels);
        UiKit.Image(opened, new Color(0.03f, 0.04f, 0.06f, 0.94f), raycast: true);
        var frame = UiKit.Rect("NewParentForMiniMap", opened.transform, Vector2.Zero, Vector2.One, new Vector2(HudKit.Edge, HudKit.Edge), new Vector2(-HudKit.Edge, -HudKit.TopInset));
        // Clips the map to the frame once it is moved in here.
        frame.gameObject.AddComponent<RectMask>();
        p.newParentForMiniMap = frame.transform;
        p.openedMinimap = HudKit.Hidden(opened);
        // A sibling of the opened map rather than its child, so it has to be shown and hidden
        // separately. Key.None is passed because the input action set next supplies the key.
        var close = kit.HudButton("CloseMinimapButton", panels, new Vector2(1, 1), new Vector2(-HudKit.Edge - 10, -HudKit.TopInset - 10), new Vector2(200, 90), "CLOSE", Key.None, p.CloseMiniMap, fill: look.button);
        close.action = InputActions.Get(GameActions.Minimap);
        ui.closeMinimapButton = HudKit.Hidden(close);
    }

    /// <summary>
    /// Paints a notched arrowhead as two polygons, the dark one first and a smaller blue one over
    /// it, so the uncovered dark rim becomes the outline. At size 64 the outer tip is (32, 2), the
    /// lower corners are (56, 58) and (8, 58), and the notch is at (32, 43.52). The 8, 6, 9, 15 and
    /// 12 pixel margins are fixed, so other sizes change the proportions.
    /// </summary>
    static Sprite PaintArrow(int size)
    {
        var s = new Sprite("minimap_arrow", size, size);
        var p = new Painter(s);
        var c = size / 2f;
        ReadOnlySpan<Vector2> shape = stackalloc Vector2[] { new(c, 2), new(size - 8, size - 6), new(c, size * 0.68f), new(8, size - 6) };
        p.FillPolygon(shape, Color.FromBytes(20, 20, 28));
        ReadOnlySpan<Vector2> inner = stackalloc Vector2[] { new(c, 9), new(size - 15, size - 12), new(c, size * 0.64f), new(15, size - 12) };
        p.FillPolygon(inner, Color.FromBytes(80, 200, 255));
        s.MarkChanged();
        return s;
    }
}
