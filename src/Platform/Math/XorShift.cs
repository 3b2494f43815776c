namespace RushCity.Platform;

/// <summary>xorshift32: a cheap random sequence kept in one number, with no allocation, repeatable per seed.</summary>
public static class XorShift
{
    /// <summary>The next value in [0, 1); <paramref name="state"/> must not be 0.</summary>
    public static float Next01(ref uint state)
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x & 0xFFFFFF) / 16777216f;
    }
}
