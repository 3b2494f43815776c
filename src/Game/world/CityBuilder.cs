using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>What the city builder hands to the rest of the gameplay scene.</summary>
public sealed class CityMap
{
    public MinimapLayout minimap { get; init; } = new();
    public Vector3 playerStartPosition { get; init; }
    public Quaternion playerStartRotation { get; init; } = Quaternion.Identity;
}

/// <summary>Builds the city into the scene being loaded, the same city every run.</summary>
public static class CityBuilder
{
    public static CityMap Build(Scene scene, bool variantB)
    {
        var ground = new GameObject("Ground");
        ground.transform.localScale = new Vector3(400f, 1f, 400f);
        ground.AddComponent<ShapeRenderer>().shape = ShapeKind.Plane;
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 0.1f, 1f);
        box.center = new Vector3(0f, -0.05f, 0f);
        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>();
        return new CityMap
        {
            minimap = new MinimapLayout { worldMin = new Vector2(-200f), worldMax = new Vector2(200f) },
            playerStartPosition = new Vector3(0f, 0.1f, 0f),
        };
    }
}
