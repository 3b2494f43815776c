/*
 * Checks the garage's stat table against cars that are really driven. For an index from Entries,
 * the test builds that entry's car in a fresh host, drives it along a flat strip, and records its
 * top speed, its time to 100 km/h and its braking distance. The measurements and the table row
 * both go through Bars(), and the resulting bars must agree within 0.05. A change to a vehicle's
 * design can therefore fail here until its row in GarageEntries.Measured is updated.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using Xunit.Abstractions;

namespace RushCity.Tests.Game;

/// <summary>The garage's stat bars come from each entry's handling as measured on a flat lot.</summary>
public class GarageHandlingTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Entries() => Enumerable.Range(0, GarageEntries.Count).Select(i => new object[] { i });

    static Handling Measure(VehicleEntry entry)
    {
        // The three figures come from one run, in order: full throttle to 100, full brake to a
        // stop, then full throttle again for 40 seconds to read the top speed.
        float To100(out float top, out float stop)
        {
            using var t = new TestHost();
            // This step must equal the 0.02 that Until adds per frame, or the times drift from the
            // simulated ones.
            t.Host.FrameSeconds = 0.02f;
            CvkCarController car = null!;
            t.Scene("strip", _ =>
            {
                var ground = new GameObject("Ground");
                // The box is 1 m thick and 3000 m long, so its top lies at height 0 and it runs
                // from z = -100 to z = 2900.
                ground.transform.position = new Vector3(0, -0.5f, 1400);
                ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 3000);
                car = VehicleFactory.BuildCar(entry.name, VehicleDesigns.For(entry.kind), entry.paint);
                car.transform.position = new Vector3(0, 0.2f, 0);
                car.canControl = true;
            });
            t.Seconds(1);
            float Until(Func<bool> done, float max)
            {
                var s = 0f;
                // A condition that is not met ends the wait at about max, so a car that cannot
                // reach 100 reports roughly 30 seconds instead of hanging.
                while (s < max && !done()) { t.Frames(1); s += 0.02f; }
                return s;
            }
            car.SetInputs(1f, 0f, 0f, 0f);
            var to100 = Until(() => car.speed >= 100f, 30f);
            // From 100 to a stop.
            car.SetInputs(0f, 1f, 0f, 0f);
            var from = car.transform.position;
            Until(() => car.speed < 0.5f, 15f);
            stop = Vector3.Distance(from, car.transform.position);
            car.SetInputs(1f, 0f, 0f, 0f);
            t.Seconds(40);
            top = car.speed;
            return to100;
        }
        var to100 = To100(out var top, out var stop);
        return new Handling(top, to100, stop);
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_entrys_bars_match_its_measured_handling(int index)
    {
        var entry = VehicleTemplates.Entries[index];
        var m = Measure(entry);
        var table = GarageEntries.Measured[index];
        output.WriteLine($"{entry.name}: top {m.topKmh:F0} km/h, 0-100 {m.zeroTo100Seconds:F1} s, 100-0 {m.stopFrom100Metres:F1} m; table {table}");
        var (speed, acceleration, brake) = m.Bars();
        var bars = table.Bars();
        Assert.InRange(bars.speed, speed - 0.05f, speed + 0.05f);
        Assert.InRange(bars.acceleration, acceleration - 0.05f, acceleration + 0.05f);
        Assert.InRange(bars.brake, brake - 0.05f, brake + 0.05f);
    }
}
