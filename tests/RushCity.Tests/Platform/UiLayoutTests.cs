/*
 * Checks UI geometry with exact numbers: canvas scale, anchors and pivots, draw order, fills,
 * masks and sliced sprites. Layout tests read worldRect, where y runs up from the window's bottom
 * edge, while drawing tests read mesh vertices, where y runs down from the top. Most expected
 * values are worked out from the 1920x1080 fixture, whose centre is (960, 540) and whose scale is
 * 1. The Near helpers allow for float error, and areas of clipped meshes get a wider tolerance.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests;

public class UiLayoutTests
{
    static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    static void Near(Rect expected, Rect actual, float tol = 0.01f)
    {
        Near(expected.x, actual.x, tol);
        Near(expected.y, actual.y, tol);
        Near(expected.width, actual.width, tol);
        Near(expected.height, actual.height, tol);
    }

    /// <summary>
    /// The scale is the square root of (w/1920)·(h/1080): at 1280x720 both ratios are 2/3, so the
    /// scale is 2/3 as well. Whatever the scale, the canvas rectangle must still cover the whole
    /// window.
    /// </summary>
    [Theory] // reference 1920x1080 matched halfway between width and height
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(1080, 1080, 0.75f)] // sqrt(1080/1920 * 1)
    [InlineData(2560, 1080, 1.1547005f)] // sqrt(4/3)
    public void CanvasScale_IsGeometricMeanOfWidthAndHeightRatios(int w, int h, float expected)
    {
        using var f = new UiFixture(w, h);
        Near(expected, f.Canvas.scaleFactor, 1e-4f);
        Near(new Rect(0, 0, w, h), f.Canvas.rectTransform.worldRect, 0.05f);
    }

    /// <summary>
    /// Offsets and sizes are in canvas units and grow with the scale s, while anchors are fractions
    /// of the window and don't, so each expected edge is a window edge plus or minus units times s.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void AnchorsAndPivot_PlaceBoxesAgainstTheWindow(int w, int h)
    {
        using var f = new UiFixture(w, h);
        var s = f.Canvas.scaleFactor;
        // Top-right corner, 20 units in from both edges, pivot at its own top-right.
        var corner = f.Box("corner", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));
        // The right edge is 20 units in and the width is 200, so the left edge is 220 units in;
        // the bottom is 20 + 100 = 120 units down. At 1280x720 that gives x = 1133.33 and y = 640.
        Near(new Rect(w - 220 * s, h - 120 * s, 200 * s, 100 * s), corner.worldRect);
        // Bottom-left anchor with a centred pivot.
        var bl = RectTransform.Create("bl", f.Canvas.transform);
        bl.anchorMin = bl.anchorMax = Vector2.Zero;
        bl.sizeDelta = new Vector2(100, 50);
        bl.anchoredPosition = new Vector2(100, 50);
        // The pivot was never set and acts as the centre: a 100x50 box at (100, 50) starts at (50,
        // 25).
        Near(new Rect(50 * s, 25 * s, 100 * s, 50 * s), bl.worldRect);
        // Stretched along the bottom edge with 10-unit margins, 80 tall.
        var bar = RectTransform.Create("bar", f.Canvas.transform);
        bar.anchorMin = new Vector2(0, 0);
        bar.anchorMax = new Vector2(1, 0);
        bar.pivot = new Vector2(0.5f, 0);
        // Between separate anchors sizeDelta is added to the span, so -20 leaves 10 units free on
        // either side; in y the anchors coincide and 80 is the full height.
        bar.sizeDelta = new Vector2(-20, 80);
        bar.anchoredPosition = new Vector2(0, 10);
        Near(new Rect(10 * s, 10 * s, w - 20 * s, 80 * s), bar.worldRect);
        // A child anchored at its parent's centre follows the parent.
        var child = f.Box("child", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(40, 20), corner.transform);
        // The parent's centre is 120 units from the right and 70 from the top. The child sits 10
        // units lower, then half its own size, 20 and 10, leads to its lower left corner.
        Near(new Rect(w - 120 * s - 20 * s, h - 70 * s - 10 * s - 10 * s, 40 * s, 20 * s), child.worldRect);
    }

    [Fact]
    public void Resize_RelaysOutAnchoredBoxes()
    {
        using var f = new UiFixture(1920, 1080);
        var full = RectTransform.Create("full", f.Canvas.transform).Stretch();
        // Offsets run from the matching corner, so insets at the upper right are negative: 1920 -
        // 10 - 30 = 1880 wide and 1080 - 20 - 40 = 1020 high.
        full.offsetMin = new Vector2(10, 20);
        full.offsetMax = new Vector2(-30, -40);
        Near(new Rect(10, 20, 1880, 1020), full.worldRect);
        f.Resize(1280, 720);
        var s = 2f / 3f;
        // The margins shrink with the scale but the window edges don't: the width is 1280 - 40 ·
        // 2/3 = 1253.33 and the height is 720 - 60 · 2/3 = 680. No frame is stepped in between.
        Near(new Rect(10 * s, 20 * s, 1280 - 40 * s, 720 - 60 * s), full.worldRect);
    }

    [Fact]
    public void TransformMoves_AndScale_FollowTheRectangle()
    {
        using var f = new UiFixture(1920, 1080);
        var box = f.Box("box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        // A move through the Transform (as a tween does) shows up in the anchored position.
        box.transform.position = new Vector3(box.transform.position.X, -1000, 0);
        // The anchor is at y = 540, so a world y of -1000 is an anchored y of -1540; the box's
        // lower edge is half its height further down.
        Near(-1000 - 540, box.anchoredPosition.Y);
        Near(-1000 - 50, box.worldRect.y);
        box.anchoredPosition = Vector2.Zero;
        Near(540, box.transform.position.Y);
        // Scale turns about the pivot; a negative x scale mirrors without moving.
        box.transform.localScale = new Vector3(-2, 1, 1);
        // The pivot is at (960, 540). Doubling the width gives 860 to 1060, and the rectangle
        // keeps a positive width although the scale is negative.
        Near(new Rect(860, 490, 200, 100), box.worldRect);
    }

    /// <summary>
    /// Canvases are ordered by sortingOrder; within one, a parent comes before its children and a
    /// whole branch before the next sibling.
    /// </summary>
    [Fact]
    public void DrawOrder_FollowsSortOrderThenHierarchyAndSiblings()
    {
        using var f = new UiFixture();
        var a = f.Panel("a", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), Color.red);
        var b = f.Panel("b", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), Color.green);
        var aChild = f.Panel("aChild", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), Color.blue, a.transform);
        var top = Canvas.Create("Top", sortingOrder: 5);
        var onTop = RectTransform.Create("onTop", top.transform).gameObject.AddComponent<Image>();
        var back = Canvas.Create("Back", sortingOrder: -1);
        var behind = RectTransform.Create("behind", back.transform).gameObject.AddComponent<Image>();
        Component[] Order()
        {
            var list = f.Ui.BuildDrawList();
            return list.meshes.Select(m => m.source).ToArray();
        }
        Assert.Equal([behind, a, aChild, b, onTop], Order());
        b.transform.SetAsFirstSibling();
        Assert.Equal([behind, b, a, aChild, onTop], Order());
        // Deactivating a removes its child too, while disabling b's image leaves out that image
        // alone. With -2, the top canvas now sorts before the one at -1.
        a.gameObject.SetActive(false);
        b.enabled = false;
        top.sortingOrder = -2;
        Assert.Equal([onTop, behind], Order());
    }

    /// <summary>
    /// An image that draws nothing may have no mesh, which counts as zero area; the row with a fill
    /// amount of 0 relies on this.
    /// </summary>
    static float CoveredArea(UiFixture f, Image img) => f.Ui.BuildDrawList().MeshOf(img)?.Area() ?? 0f;

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0.3f)]
    [InlineData(FillMethod.Horizontal, 1, 0.75f, 0.75f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 0.2f, 0.2f)]
    [InlineData(FillMethod.Radial360, 2, 0.125f, 0.125f)] // 45° of a square is an eighth of it
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 1, 0.625f, 0.625f)]
    [InlineData(FillMethod.Radial360, 3, 1f, 1f)]
    [InlineData(FillMethod.Radial360, 0, 0f, 0f)]
    [InlineData(FillMethod.None, 0, 0.1f, 1f)] // no fill method: the whole rectangle whatever the amount
    public void FillAmount_CoversTheMatchingShareOfTheRectangle(FillMethod method, int origin, float amount, float share)
    {
        using var f = new UiFixture();
        var img = f.Panel("fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), Color.white);
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        // The image covers 40,000 square pixels, so a share of 0.125 must give 5,000. The origin
        // moves the filled part but doesn't alter its area.
        Near(200 * 200 * share, CoveredArea(f, img), 0.5f);
    }

    [Fact]
    public void Fills_GrowFromTheirOrigin()
    {
        using var f = new UiFixture();
        var img = f.Panel("fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), Color.white);
        img.fillMethod = FillMethod.Horizontal;
        img.fillOrigin = (int)Image.OriginHorizontal.Right;
        img.fillAmount = 0.25f;
        var xs = f.Ui.BuildDrawList().MeshOf(img)!.vertices.Select(v => v.position.X).ToArray();
        // The image spans x from 860 to 1060; a quarter of 200 is 50, measured back from the right
        // edge.
        Near(1060 - 50, xs.Min());
        Near(1060, xs.Max());
        // Radial from the top, clockwise: a quarter lies right of the centre and above it.
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = (int)Image.Origin360.Top;
        img.fillClockwise = true;
        img.fillAmount = 0.25f;
        var pts = f.Ui.BuildDrawList().MeshOf(img)!.vertices.Select(v => v.position).ToArray();
        // Above the centre means a smaller y here. Turning the direction round below mirrors the
        // quarter to the left of x = 960.
        Assert.All(pts, p => Assert.True(p.X >= 960 - 0.01f && p.Y <= 540 + 0.01f, $"{p} is outside the top-right quarter"));
        img.fillClockwise = false;
        pts = f.Ui.BuildDrawList().MeshOf(img)!.vertices.Select(v => v.position).ToArray();
        Assert.All(pts, p => Assert.True(p.X <= 960 + 0.01f && p.Y <= 540 + 0.01f, $"{p} is outside the top-left quarter"));
    }

    /// <summary>
    /// Values outside 0 to 1 are brought to the nearer end, also when set through IFillTarget, and
    /// reading them back from the image shows the clamped result.
    /// </summary>
    [Fact]
    public void FillAmount_IsClampedAndTweensThroughTheInterface()
    {
        using var f = new UiFixture();
        var img = f.Panel("fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.white);
        IFillTarget target = img;
        target.fillAmount = 1.5f;
        Assert.Equal(1f, img.fillAmount);
        target.fillAmount = -2f;
        Assert.Equal(0f, img.fillAmount);
    }

    [Fact]
    public void Masks_ClipChildrenButNotThemselves()
    {
        using var f = new UiFixture();
        var frame = f.Panel("frame", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.gray);
        frame.gameObject.AddComponent<RectMask>();
        var wide = f.Panel("wide", new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(100, 100), Color.red, frame.transform);
        var list = f.Ui.BuildDrawList();
        Near(100 * 100, list.MeshOf(frame)!.Area(), 0.5f);
        // The frame ends at x = 1010 and the child spans 960 to 1060, so its left half remains.
        Near(50 * 100, list.MeshOf(wide)!.Area(), 0.5f);

        // A circle mask keeps the inscribed disc; nested inside the rect mask it keeps their overlap.
        var disc = f.Panel("disc", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.white);
        disc.gameObject.AddComponent<CircleMask>();
        var photo = f.Panel("photo", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300), Color.white, disc.transform);
        // The disc of radius 50 covers about 7,854. A mesh has straight edges and can only come
        // near a circle, hence the tolerance of 40.
        Near(MathF.PI * 50 * 50, f.Ui.BuildDrawList().MeshOf(photo)!.Area(), 40f);
        // Passing false keeps the local placement, so the disc moves along to its new parent's
        // centre. The frame's mask then cuts it in half, to about 3,927.
        disc.transform.SetParent(wide.transform, false); // disc centred on the frame's right edge
        Near(MathF.PI * 50 * 50 / 2, f.Ui.BuildDrawList().MeshOf(photo)!.Area(), 40f);

        // The pointer misses what a mask hides.
        Assert.Equal(photo.gameObject, f.Ui.Raycast(new Vector2(1010 - 20, 540)));
        // This point is inside both the photo and the disc but 20 pixels past the frame's edge, so
        // the outer mask alone hides it.
        Assert.NotEqual(photo.gameObject, f.Ui.Raycast(new Vector2(1010 + 20, 540)));
    }

    [Fact]
    public void SlicedSprite_KeepsCornersAtPixelSize()
    {
        using var f = new UiFixture();
        // A border of 10 on a 30-pixel sprite puts the cuts at thirds of the picture, which is why
        // corner vertices are found by uv up to 1/3.
        var sprite = new Sprite("panel", 30, 30) { Border = SliceBorder.Uniform(10) };
        var img = f.Panel("panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), Color.white);
        img.sprite = sprite;
        var mesh = f.Ui.BuildDrawList().MeshOf(img)!;
        Assert.Same(sprite, mesh.sprite);
        Near(300 * 100, mesh.Area(), 0.5f);
        // The top-left corner piece spans 10 pixels and the first third of the picture.
        var cornerVerts = mesh.vertices.Where(v => v.uv.X <= 1 / 3f + 1e-4f && v.uv.Y <= 1 / 3f + 1e-4f).ToArray();
        // The panel's top left is (810, 490). Plain stretching would make this third 100 pixels
        // wide; slicing keeps it at 10.
        Near(810, cornerVerts.Min(v => v.position.X));
        Near(820, cornerVerts.Max(v => v.position.X));
        Near(490, cornerVerts.Min(v => v.position.Y));
        Near(500, cornerVerts.Max(v => v.position.Y));
        img.preserveAspect = true;
        img.sprite = new Sprite("photo", 40, 20);
        var xs = f.Ui.BuildDrawList().MeshOf(img)!.vertices.Select(v => v.position.X).ToArray();
        Near(200, xs.Max() - xs.Min()); // fitted into 100 tall at 2:1
    }
}
