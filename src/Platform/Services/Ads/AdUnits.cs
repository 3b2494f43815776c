using System.Numerics;
using RushCity.Platform.UI;

namespace RushCity.Platform.Ads;

/// <summary>
/// The units ads are sized in on screen: one unit is one pixel of a 1280x720 window, and the window scales them as
/// a canvas with an even blend of its width and height. Screens that keep clear of the ads work out their places
/// with this.
/// </summary>
public static class AdUnits
{
    public static readonly Vector2 Reference = new(1280, 720);
    public const float Match = 0.5f;

    /// <summary>Window pixels per ad unit in a window of that size.</summary>
    public static float PixelsPerUnit(int screenWidth, int screenHeight) => Canvas.ScaleFor(screenWidth, screenHeight, Reference, Match);
}
