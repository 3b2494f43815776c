namespace RushCity.Game;

/// <summary>
/// A small seeded random source of our own (SplitMix64) so the city comes out the same on every machine and
/// every runtime, whatever the game's own random source is seeded with.
/// </summary>
public sealed class CityRandom(ulong seed)
{
    ulong _state = seed;

    public ulong NextUlong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value() => (NextUlong() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextUlong() % (ulong)(max - min));

    public bool Chance(float p) => Value() < p;

    /// <summary>A new source for one part of the city, so changing one part leaves the others as they were.</summary>
    public CityRandom Fork(int salt) => new(NextUlong() ^ (ulong)salt * 0xD1B54A32D192ED03UL);
}
