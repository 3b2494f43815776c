using System.Numerics;

namespace RushCity.Packages;

public enum MinimapShapeKind { Ground, Road, Pavement, Block, Park, Plaza, Lot, Garage }

/// <summary>One axis-aligned piece of the map, in world metres on the XZ plane (x east, y = world z north).</summary>
public readonly record struct MinimapShape(MinimapShapeKind kind, Vector2 min, Vector2 max);

/// <summary>What the minimap draws: the world's extent and its pieces, bottom layer first.</summary>
public sealed class MinimapLayout
{
    public Vector2 worldMin { get; init; }
    public Vector2 worldMax { get; init; }
    public IReadOnlyList<MinimapShape> shapes { get; init; } = Array.Empty<MinimapShape>();
}
