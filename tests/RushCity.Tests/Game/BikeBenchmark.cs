using System.Diagnostics;
using RushCity.Platform;
using Xunit.Abstractions;

namespace RushCity.Tests.Game;

/// <summary>
/// Bike frame timings, run by hand: RUSHCITY_BENCH=1 dotnet test --filter BikeBenchmark --logger "console;verbosity=detailed".
/// Without the variable it returns at once.
/// </summary>
[Collection(ProcessWide.Name)]
public class BikeBenchmark(ITestOutputHelper output)
{
    [Fact]
    public void Twenty_parked_bikes_and_one_ridden_through_turns_and_slides()
    {
        if (Environment.GetEnvironmentVariable("RUSHCITY_BENCH") != "1") return;
        using var lot = new BikeLot(hud: true, parked: 20);
        lot.Hold(Key.W);
        lot.H.Seconds(3);
        var times = new List<double>(1200);
        long bytes = 0;
        for (int i = 0; i < 1200; i++)
        {
            // Weave and slide: steering both ways, the hand brake now and then.
            lot.Hold(Key.D, i % 240 < 80);
            lot.Hold(Key.A, i % 240 >= 120 && i % 240 < 200);
            lot.Hold(Key.Space, i % 400 > 360);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            lot.H.Frames(1);
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        times.Sort();
        double mean = 0;
        foreach (var x in times) mean += x;
        mean /= times.Count;
        output.WriteLine($"21 bikes: frame median {times[times.Count / 2]:F3} ms, p99 {times[times.Count * 99 / 100]:F3} ms, mean {mean:F3} ms; {bytes / times.Count} bytes a frame (HUD text layout included)");
    }
}
