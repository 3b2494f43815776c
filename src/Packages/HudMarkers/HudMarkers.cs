using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// The HUD-marker and minimap system of one engine: which body is "the player" for markers, which camera the
/// minimap follows, and how far the minimap shows markers. A new engine starts with none and the closed radius.
/// </summary>
public sealed class HudMarkers
{
    /// <summary>Marker range of the small corner map.</summary>
    public const float ClosedRadius = 115f;
    /// <summary>Marker range of the full-screen map.</summary>
    public const float OpenRadius = 5000f;

    static readonly PerEngine<HudMarkers> Systems = new(static _ => new HudMarkers());

    public static HudMarkers For(GameEngine engine) => Systems.For(engine);
    public static HudMarkers Current => For(GameEngine.Current);

    Transform? _player, _camera;
    Camera? _playerCamera;

    public Transform? playerTransform
    {
        get => _player.Exists() ? _player : null;
        set => _player = value;
    }

    public Transform? cameraTransform
    {
        get => _camera.Exists() ? _camera : null;
        set => _camera = value;
    }

    /// <summary>The camera the player sees through; setting it also sets <see cref="cameraTransform"/>.</summary>
    public Camera? playerCamera
    {
        get => _playerCamera.Exists() ? _playerCamera : null;
        set
        {
            _playerCamera = value;
            _camera = value.Exists() ? value!.transform : null;
        }
    }

    /// <summary>
    /// Markers farther than this from the player (world metres) are not shown. 0 is the mission view: only the
    /// markers kept at the rim (the mission's targets) show, at any distance, so nothing else distracts from them.
    /// </summary>
    public float minimapRadius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    float _radius = ClosedRadius;

    readonly List<HudMarker> _markers = new();

    /// <summary>The markers that are switched on now, in the order they came on. Do not change the list.</summary>
    public IReadOnlyList<HudMarker> activeMarkers => _markers;

    internal void Add(HudMarker m)
    {
        if (!_markers.Contains(m)) _markers.Add(m);
    }

    internal void Remove(HudMarker m) => _markers.Remove(m);

    /// <summary>True when a marker this far from the player (world metres, on the ground plane) shows on the map.</summary>
    public bool InRange(float distance) => _radius > 0f && distance <= _radius;

    /// <summary>True when <paramref name="marker"/>, this far from the player, shows on the map (see <see cref="minimapRadius"/>).</summary>
    public bool Shows(HudMarker marker, float distance) => _radius > 0f ? distance <= _radius : marker.clampToRim;
}

/// <summary>Puts its object on the minimap as a coloured dot while it is switched on.</summary>
public sealed class HudMarker : Behaviour
{
    public Color color { get; set; } = new(1f, 0.85f, 0.2f);
    /// <summary>Size of the dot in HUD units.</summary>
    public float size { get; set; } = 22f;
    /// <summary>Kept at the map's rim when out of view, instead of hidden (mission targets).</summary>
    public bool clampToRim { get; set; }

    HudMarkers? _shownOn;

    public override void OnEnable() => (_shownOn = HudMarkers.Current).Add(this);
    public override void OnDisable() => _shownOn?.Remove(this);
}
