/*
 * Times physics steps over scenes built through PhysicsFixture and writes the figures to the test
 * output; nothing is asserted, so a slow step fails no test. A test fills its scene, then passes
 * Run a step count, a warm-up count and an action to call after each step. Run steps the fixture's
 * world, leaves the warm-up out and returns Figures for Report to print. The first test keeps
 * adding to one scene and changing settings on one world, so its reports build on those before
 * them and their order matters.
 */
using System.Diagnostics;
using System.Numerics;
using RushCity.Platform;
using Xunit.Abstractions;

namespace RushCity.Tests.Platform;

/// <summary>
/// Physics step timings, run by hand: RUSHCITY_BENCH=1 dotnet test --filter PhysicsBenchmark --logger "console;verbosity=detailed".
/// Without the variable they return at once.
/// </summary>
[Collection(ProcessWide.Name)] // timings taken alone
public class PhysicsBenchmark(ITestOutputHelper output) : IDisposable
{
    readonly PhysicsFixture f = new();
    public void Dispose() => f.Dispose();

    static bool On => Environment.GetEnvironmentVariable("RUSHCITY_BENCH") == "1";

    /// <summary>A city block grid of 10,000 static buildings on one ground, 200 bodies driving about among them.</summary>
    [Fact]
    public void Step_with_200_moving_bodies_over_10000_static_colliders()
    {
        if (!On) return;
        PhysicsFixture.Solid("ground", new Vector3(200, -0.5f, 200), new Vector3(420, 1, 420));
        // The fixed seed gives the same building heights on each run, so timings from two runs
        // compare like with like.
        var rand = new Random(7);
        // Centres run from 0 to 396 on both axes, 100 to a row, inside the ground's -10 to 410. At
        // 2.5 wide and 4 apart, buildings leave streets 1.5 wide centred on x 2, 6, 10 and so on,
        // which is where the 1.2 wide cars are put.
        for (var i = 0; i < 10_000; i++)
        {
            var h = 3f + (float)rand.NextDouble() * 12f;
            PhysicsFixture.Solid("building", new Vector3(i % 100 * 4f, h * 0.5f, i / 100 * 4f), new Vector3(2.5f, h, 2.5f));
        }
        var bodies = new Rigidbody[200];
        for (var i = 0; i < bodies.Length; i++)
        {
            // In the streets between the blocks, driving along them.
            var rb = PhysicsFixture.Body("car" + i, new Vector3(i % 20 * 20f + 2f, 0.6f, i / 20 * 40f + 2f), mass: 1000f, sphere: i % 4 == 0, size: new Vector3(1.2f, 1f, 1.2f));
            // A threshold of 0 keeps a car awake even if it stops, so the count of active bodies
            // holds through the runs.
            rb.sleepThreshold = 0f;
            rb.interpolation = RigidbodyInterpolation.Interpolate;
            rb.velocity = new Vector3(0, 0, i % 2 == 0 ? 8f : -8f);
            bodies[i] = rb;
        }
        Report("200 moving, 10,000 static", Run(600, 300, () => { }));
        f.World.Substeps = 2;
        Report("  the same, two substeps", Run(300, 50, () => { }));
        f.World.Substeps = 0;
        f.World.Repeatable = false;
        Report("  the same, solved in the library's own order", Run(300, 50, () => { }));
        f.World.Repeatable = true;

        // Traffic: 60 kinematic cars, each a solid box and a trigger round it, driven along the streets by script.
        var traffic = new Transform[60];
        for (var i = 0; i < traffic.Length; i++)
        {
            var car = PhysicsFixture.Body("traffic" + i, new Vector3(i % 30 * 13f + 2f, 0.8f, i / 30 * 200f + 60f), size: new Vector3(1.8f, 1.4f, 4.2f));
            car.isKinematic = true;
            var zone = PhysicsFixture.Solid("enter" + i, Vector3.Zero, new Vector3(4f, 2f, 5f), trigger: true);
            // The zone is made at the origin and parented with false, which keeps that zero as its
            // local offset and so centres it on the car.
            zone.transform.SetParent(car.transform, false);
            traffic[i] = car.transform;
        }
        Report("  the same plus 60 kinematic cars with triggers", Run(300, 50, () =>
        {
            for (var i = 0; i < traffic.Length; i++) traffic[i].position += new Vector3(0f, 0f, i % 2 == 0 ? 0.2f : -0.2f);
        }));

        // The bike's wheel rays on top: 42 rays a frame against the same city.
        var hits = new RaycastHit[4];
        Report("  the same plus 42 rays a frame", Run(300, 50, () =>
        {
            for (var i = 0; i < 42; i++)
                Physics.RaycastNonAlloc(bodies[i].position + Vector3.UnitY, -Vector3.UnitY, hits, 2f);
        }));
    }

    /// <summary>5,000 colliders on objects nested three deep, all at rest: the cost of looking at what did not move.</summary>
    [Fact]
    public void Step_with_5000_resting_nested_colliders()
    {
        if (!On) return;
        // A 40 by 25 grid of blocks with five parts in each makes the 5,000. The parts climb like
        // stairs, 1.5 across and 1 up at a time.
        for (var i = 0; i < 1000; i++)
        {
            var block = new GameObject("block");
            block.transform.position = new Vector3(i % 40 * 10f, 0, i / 40 * 10f);
            for (var k = 0; k < 5; k++)
            {
                var floor = new GameObject("floor");
                floor.transform.SetParent(block.transform, false);
                var part = PhysicsFixture.Solid("part", Vector3.Zero, new Vector3(2, 1, 2));
                part.transform.SetParent(floor.transform, false);
                part.transform.localPosition = new Vector3(k * 1.5f, k, 0);
            }
        }
        Report("5,000 resting nested", Run(300, 50, () => { }));
    }

    /// <summary>
    /// Times are in milliseconds. The median and p99 come from single steps, while library,
    /// queriesMs, bytes and phases are means over the measured steps.
    /// </summary>
    sealed record Figures(double median, double p99, double mean, double library, double queriesMs, long bytes, double[] phases);

    /// <summary>
    /// Runs warm frames unmeasured, then steps measured ones. At least one measured step is needed,
    /// because the median is read from the list of times by index.
    /// </summary>
    Figures Run(int steps, int warm, Action perFrame)
    {
        var world = f.World;
        var times = new List<double>(steps);
        double queries = 0, library = 0;
        long bytes = 0;
        var phasesFrom = Array.Empty<double>();
        long stepsFrom = 0;
        for (var i = 0; i < steps + warm; i++)
        {
            // The world's totals cover its whole life, so a copy is taken as measuring begins and
            // subtracted at the end.
            if (i == warm) (phasesFrom, stepsFrom) = (world.StepTimingTotals.ToArray(), world.StepCount);
            var before = GC.GetAllocatedBytesForCurrentThread();
            f.Steps(1);
            var started = Stopwatch.GetTimestamp();
            perFrame();
            var queryMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (i < warm) continue;
            // Covers the step and perFrame together, but just what this thread allocated.
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(world.LastStepMilliseconds);
            queries += queryMs;
            library += world.LastLibraryMilliseconds;
        }
        times.Sort();
        var phases = world.StepTimingTotals.ToArray();
        // Phase totals are divided by the steps the world itself counted, held to at least 1 so
        // the division cannot be by zero.
        var taken = Math.Max(1, world.StepCount - stepsFrom);
        for (var k = 0; k < phases.Length; k++) phases[k] = (phases[k] - phasesFrom[k]) / taken;
        // Picked by index from the sorted times: of 600 steps, entry 300 is the median and entry
        // 594 the p99.
        return new Figures(times[times.Count / 2], times[(int)(times.Count * 0.99)], times.Average(), library / steps, queries / steps, bytes / steps, phases);
    }

    void Report(string what, Figures r)
    {
        output.WriteLine($"{what}: step median {r.median:F3} ms, p99 {r.p99:F3} ms, mean {r.mean:F3} ms ({r.library:F3} in the library); queries {r.queriesMs:F3} ms a frame; {r.bytes} bytes a frame (whole engine frame)");
        // A phase's place in the array is its StepPhase value, so the totals and the enum must
        // keep the same order.
        var phases = string.Join(", ", r.phases.Select((ms, k) => $"{(PhysicsWorld.StepPhase)k} {ms:F3}"));
        output.WriteLine($"{what}: mean ms a step by phase: {phases}");
    }
}
