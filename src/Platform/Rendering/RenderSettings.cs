using System.Numerics;

namespace RushCity.Platform;

/// <summary>
/// The look of a scene's 3D world: the sun (used when no directional <see cref="Light"/> is live), hemisphere
/// ambient light, fog and the sky's gradient. One per engine; scene builders set what they need.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The settings of the running engine.</summary>
    public static RenderSettings current => RenderSystem.Current.settings;

    /// <summary>The way sunlight travels, in world space (pointing down from the sky).</summary>
    public Vector3 sunDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
    public Color sunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public float sunIntensity { get; set; } = 1f;

    /// <summary>Ambient light from above and from below; faces blend between them by how much they look up.</summary>
    public Color ambientSky { get; set; } = new(0.42f, 0.47f, 0.56f);
    public Color ambientGround { get; set; } = new(0.26f, 0.24f, 0.22f);

    public bool fog { get; set; } = true;
    public Color fogColor { get; set; } = new(0.72f, 0.8f, 0.88f);
    /// <summary>Where fog starts, as a share of the draw distance; it is full at the draw distance.</summary>
    public float fogStart { get; set; } = 0.45f;

    /// <summary>The sky behind everything: straight up and at the horizon.</summary>
    public Color skyTop { get; set; } = new(0.36f, 0.56f, 0.86f);
    public Color skyHorizon { get; set; } = new(0.74f, 0.83f, 0.92f);

    /// <summary>Darkness of blob shadows (0 = invisible, 1 = black).</summary>
    public float blobShadowStrength { get; set; } = 0.45f;
}
