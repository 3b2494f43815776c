using System.Numerics;
using RushCity.Packages;

namespace RushCity.Game;

/// <summary>What the ground is where a person treads: the park's lawns are grass (its paths are paved), every
/// block's slab is pavement, and whatever lies between the blocks is road.</summary>
public static class CitySurfaces
{
    public static FootSurface At(CityLayout city, Vector3 p)
    {
        var park = city.park;
        if (park.inner.Contains(p))
        {
            var at = new Vector2(p.X, p.Z);
            foreach (var path in city.parkPaths)
                if (DistanceToSegment(at, path.from, path.to) <= path.width * 0.5f) return FootSurface.Pavement;
            return FootSurface.Grass;
        }
        foreach (var b in city.blocks)
            if (b.slab.Contains(p)) return FootSurface.Pavement;
        return FootSurface.Road;
    }

    /// <summary>The lookup for one city, made once when the city is built.</summary>
    public static Func<Vector3, FootSurface> For(CityLayout city) => p => At(city, p);

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
