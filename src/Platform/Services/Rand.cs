/*
 * Draws random numbers and vectors from the one generator held by the current engine's services.
 * The float Range feeds value and the vector properties, so every draw advances the same sequence,
 * and an added call shifts the results after it.
 */
using System.Numerics;

namespace RushCity.Platform;

/// <summary>The seedable random source of the running engine.</summary>
public static class Rand
{
    static Random R => GameEngine.Current.Services.Random;

    /// <summary>
    /// Replaces the shared generator, so the same seed followed by the same calls repeats the same
    /// results.
    /// </summary>
    public static void InitState(int seed) => GameEngine.Current.Services.Random = new Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : R.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        // The upper bound of Next is exclusive, hence the + 1: the draw runs from 0 to 2^24,
        // giving t both 0 and 1.
        var t = (float)(R.Next(0, (1 << 24) + 1) / (double)(1 << 24));
        return min + (max - min) * t;
    }

    public static float value => Range(0f, 1f);

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                // Points in the cube but outside the sphere are drawn again, which keeps the
                // spread even but makes the number of draws vary.
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = insideUnitSphere;
                var l = v.Length();
                // A vector too close to zero has no reliable direction to scale up, so another is
                // drawn.
                if (l > 1e-4f) return v / l;
            }
        }
    }
}
