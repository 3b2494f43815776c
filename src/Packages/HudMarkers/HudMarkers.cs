using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// The HUD-marker and minimap system: which body is "the player" for markers, which camera the minimap
/// follows, and how far the minimap shows.
/// </summary>
public static class HudMarkers
{
    static Transform? s_player, s_camera;

    public static Transform? playerTransform
    {
        get => s_player.Exists() ? s_player : null;
        set => s_player = value;
    }

    public static Transform? cameraTransform
    {
        get => s_camera.Exists() ? s_camera : null;
        set => s_camera = value;
    }

    public static float minimapRadius { get; set; } = 100f;
}
