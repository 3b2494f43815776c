using System.Numerics;
using RushCity.Packages;

namespace RushCity.Game;

/// <summary>What the ground is where a person treads: the park's lawns are grass (its paths are paved), every
/// block's slab is pavement, and whatever lies between the blocks is road.</summary>
public static class CitySurfaces
{
    public static FootSurface At(CityLayout city, Vector3 p) => At(city, city.park.inner, p);

    static FootSurface At(CityLayout city, CityRect lawn, Vector3 p)
    {
        if (lawn.Contains(p))
        {
            var at = new Vector2(p.X, p.Z);
            // By index: a foreach over the lists would make garbage at every step.
            var paths = city.parkPaths;
            for (var i = 0; i < paths.Count; i++)
                if (DistanceToSegment(at, paths[i].from, paths[i].to) <= paths[i].width * 0.5f) return FootSurface.Pavement;
            return FootSurface.Grass;
        }
        var blocks = city.blocks;
        for (var i = 0; i < blocks.Count; i++)
            if (blocks[i].slab.Contains(p)) return FootSurface.Pavement;
        return FootSurface.Road;
    }

    /// <summary>The lookup for one city, made once when the city is built.</summary>
    public static Func<Vector3, FootSurface> For(CityLayout city)
    {
        var lawn = city.park.inner;
        return p => At(city, lawn, p);
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
