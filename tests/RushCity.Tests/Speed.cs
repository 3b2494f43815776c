using System.Diagnostics;

namespace RushCity.Tests;

/// <summary>
/// "Quick" measured against a fixed piece of reference work timed on the same thread around it, not against the
/// wall clock, so a slow or loaded machine (tests side by side) slows both alike.
/// </summary>
public static class Speed
{
    static readonly float[] Data = MakeData();

    static float[] MakeData()
    {
        var d = new float[4096];
        for (var i = 0; i < d.Length; i++) d[i] = i * 0.37f % 1f;
        return d;
    }

    /// <summary>Plain arithmetic over a small array (no allocation): about 1.1 ms on the development machine, so a
    /// limit of 880 there is the old second.</summary>
    public static double ReferenceMilliseconds()
    {
        var best = double.MaxValue;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var start = Stopwatch.GetTimestamp();
            var acc = 0f;
            for (var round = 0; round < 50; round++)
                for (var i = 0; i < Data.Length; i++) acc = acc * 0.999f + MathF.Sqrt(Data[i] + round);
            GC.KeepAlive(acc);
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return best;
    }

    /// <summary>The best of <paramref name="runs"/> timings of <paramref name="work"/>, in reference units.</summary>
    public static double Ratio(Action work, int runs = 1)
    {
        var before = ReferenceMilliseconds();
        var best = double.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            work();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        // The slower reference: a machine that sped up or slowed down meanwhile errs towards passing.
        return best / Math.Max(before, ReferenceMilliseconds());
    }

    /// <summary>Fails when <paramref name="work"/> takes more than <paramref name="limit"/> times the reference work.</summary>
    public static void AtMost(double limit, string what, Action work, int runs = 1)
    {
        var ratio = Ratio(work, runs);
        Assert.True(ratio <= limit, $"{what} took {ratio:0.0} times the reference work (at most {limit})");
    }
}
