/*
 * Checks how ImagePanning moves a 3000 by 3000 box under a held mouse button. The constructor
 * builds a canvas with that box and adds the component. The helpers then set the mouse state and
 * run one frame each, so a press, a move and a release are each seen in a frame of their own. The
 * tests read the result from the box's anchoredPosition.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

public class ImagePanningTests : IDisposable
{
    readonly TestHost t = new();
    readonly RectTransform map;

    public ImagePanningTests()
    {
        RectTransform? rt = null;
        t.Scene("map", _ =>
        {
            var canvas = UiKit.Canvas("c");
            rt = UiKit.Box("map", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(3000, 3000));
        });
        map = rt!;
        map.gameObject.AddComponent<ImagePanning>();
        t.Frames(1);
    }

    public void Dispose() => t.Dispose();

    // Window pixels from the top-left, as the mouse reports them.
    void Press(float x, float y) { t.Host.Input.MousePosition = new Vector2(x, y); t.Host.Input.SetMouseButton(0, true); t.Frames(1); }
    void MoveTo(float x, float y) { t.Host.Input.MousePosition = new Vector2(x, y); t.Frames(1); }
    void Release() { t.Host.Input.SetMouseButton(0, false); t.Frames(1); }

    [Fact]
    public void Dragging_moves_the_map_by_the_finger_and_stops_at_the_bounds()
    {
        Press(600, 300);
        MoveTo(620, 290);
        // Window y grows downwards and anchoredPosition.Y upwards: from (-200, 0), 20 right and
        // 300 to 290 in y give (-180, 10).
        Assert.Equal(new Vector2(-180, 10), map.anchoredPosition);
        MoveTo(5000, 300);
        Assert.Equal(-150, map.anchoredPosition.X);
        MoveTo(5000, 5000); // far down the screen
        Assert.Equal(-850, map.anchoredPosition.Y);
        Release();
    }

    [Fact]
    public void A_new_touch_starts_a_new_drag_without_a_jump_and_a_resting_finger_changes_nothing()
    {
        Press(600, 300);
        MoveTo(590, 300);
        Release();
        var after = map.anchoredPosition;
        // This press lands 490 left of the last drag point, so a drag still measured from there
        // would throw the map sideways.
        Press(100, 100);
        Assert.Equal(after, map.anchoredPosition);
        t.Frames(5);
        Assert.Equal(after, map.anchoredPosition);
        MoveTo(95, 100);
        Assert.Equal(after + new Vector2(-5, 0), map.anchoredPosition);
    }
}
