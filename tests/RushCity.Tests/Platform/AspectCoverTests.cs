/*
 * Checks that a picture with AspectCover keeps a 16:9 shape and covers windows of the same, a
 * narrower and a wider shape without growing more than needed.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Platform;

public class AspectCoverTests : IDisposable
{
    readonly TestHost t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(900, 700)]
    [InlineData(1800, 600)]
    public void A_covering_picture_fills_the_window_at_its_own_shape(int width, int height)
    {
        RectTransform? pic = null;
        t.Scene("s", _ =>
        {
            var canvas = Canvas.Create("c");
            pic = UiBuild.Box("pic", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
            pic.gameObject.AddComponent<AspectCover>();
        });
        // The window gets its size after the scene is set up, so the component has to adapt within
        // the next frame. At 900x700 the height decides, giving a width of about 1244; at 1800x600
        // the width decides, giving a height of 1012.5.
        t.Engine.Services.Device.ScreenWidth = width;
        t.Engine.Services.Device.ScreenHeight = height;
        t.Frames(1);
        var r = pic!.worldRect;
        Assert.InRange(r.width / r.height, 16f / 9f - 0.01f, 16f / 9f + 0.01f);
        Assert.True(r.xMin <= 0.5f && r.xMax >= width - 0.5f && r.yMin <= 0.5f && r.yMax >= height - 0.5f, $"{r} does not cover {width}x{height}");
        Assert.True(Math.Abs(r.width - width) < 1f || Math.Abs(r.height - height) < 1f); // no bigger than it must be
    }
}
