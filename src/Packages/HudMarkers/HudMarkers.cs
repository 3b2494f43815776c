using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// The HUD-marker and minimap system: which body is "the player" for markers, which camera the minimap
/// follows, and how far the minimap shows markers.
/// </summary>
public static class HudMarkers
{
    /// <summary>Marker range of the small corner map.</summary>
    public const float ClosedRadius = 115f;
    /// <summary>Marker range of the full-screen map.</summary>
    public const float OpenRadius = 5000f;

    static Transform? s_player, s_camera;
    static Camera? s_playerCamera;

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

    /// <summary>The camera the player sees through; setting it also sets <see cref="cameraTransform"/>.</summary>
    public static Camera? playerCamera
    {
        get => s_playerCamera.Exists() ? s_playerCamera : null;
        set
        {
            s_playerCamera = value;
            s_camera = value.Exists() ? value!.transform : null;
        }
    }

    /// <summary>Markers farther than this from the player (world metres) are not shown; 0 shows none.</summary>
    public static float minimapRadius
    {
        get => s_radius;
        set => s_radius = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    static float s_radius = ClosedRadius;

    /// <summary>Back to a fresh run's values (a new engine, a reloaded game).</summary>
    public static void Reset()
    {
        s_player = s_camera = null;
        s_playerCamera = null;
        s_radius = ClosedRadius;
    }

    static readonly List<HudMarker> s_markers = new();

    /// <summary>The markers that are switched on now, in the order they came on. Do not change the list.</summary>
    public static IReadOnlyList<HudMarker> activeMarkers => s_markers;

    internal static void Add(HudMarker m)
    {
        if (!s_markers.Contains(m)) s_markers.Add(m);
    }

    internal static void Remove(HudMarker m) => s_markers.Remove(m);

    /// <summary>True when a marker this far from the player (world metres, on the ground plane) shows on the map.</summary>
    public static bool InRange(float distance) => s_radius > 0f && distance <= s_radius;
}

/// <summary>Puts its object on the minimap as a coloured dot while it is switched on.</summary>
public sealed class HudMarker : Behaviour
{
    public Color color { get; set; } = new(1f, 0.85f, 0.2f);
    /// <summary>Size of the dot in HUD units.</summary>
    public float size { get; set; } = 22f;
    /// <summary>Kept at the map's rim when out of view, instead of hidden (mission targets).</summary>
    public bool clampToRim { get; set; }

    public override void OnEnable() => HudMarkers.Add(this);
    public override void OnDisable() => HudMarkers.Remove(this);
}
