using RushCity.Platform;

namespace RushCity.App;

/// <summary>The 2D layer drawn over the 3D pass every frame. Nothing to draw yet.</summary>
internal static class UiRenderer
{
    public static void Draw(GameEngine engine, int width, int height) { }
}
