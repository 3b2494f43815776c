/*
 * Runs one long crowd simulation and watches for faults that only show over time. The setup builds
 * blocks, a nav mesh with matching holes and a grid of waypoints, and then spawns the walkers,
 * shooters and player. The main loop works in simulated seconds: it aims the camera, picks a
 * weapon, runs 60 frames of input, checks the positions of characters and ragdolls, and refills
 * the walkers. Second 20 ends the warm-up and sets the baseline for memory and frame time, which
 * the closing checks and the report use.
 */
using System.Diagnostics;
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using Xunit.Abstractions;

namespace RushCity.Tests.Packages;

/// <summary>
/// A hundred walkers and twenty shooters around a player who fights back, for a minute of game time
/// (ten minutes with RUSHCITY_SOAK=1): no error, no NaN, nobody under the ground, memory that stays put.
/// </summary>
[Collection(ProcessWide.Name)] // it weighs the whole process's memory
public class CharacterSoakTests(ITestOutputHelper output) : IDisposable
{
    readonly CharacterFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Walkers are replaced as they die, so their number holds; shooters are spawned once and not
    /// refilled.
    /// </summary>
    const int Walkers = 100, Shooters = 20;

    [Fact]
    public void A_crowd_and_shooters_live_for_minutes_without_faults_or_growing_memory()
    {
        var full = Environment.GetEnvironmentVariable("RUSHCITY_SOAK") == "1";
        var seconds = full ? 600 : 60;
        (Vector3, Vector3)[] blocks = [(new(-20f, 1.5f, 0f), new(6f, 3f, 6f)), (new(20f, 1.5f, 10f), new(4f, 3f, 12f)), (new(0f, 1.5f, -25f), new(20f, 3f, 1f))];
        // The same boxes become both colliders and holes in the nav mesh, so planned paths avoid
        // what bodies would bump into. Changing one without the other would send walkers into
        // walls.
        foreach (var (c, s) in blocks) CharacterFixture.Box("Block", c, s);
        f.BuildNav(55f, blocks);
        var area = new GameObject("Area").AddComponent<WaypointArea>();
        // X takes 17 values and Z takes 9, from -50 up to 46, which makes 153 waypoints.
        for (var x = -50f; x <= 50f; x += 6f)
            for (var z = -50f; z <= 50f; z += 12f) area.waypoints.Add(new Vector3(x, 0f, z));
        // The fixed seed makes the sequence of draws repeatable. Spawn points, replacement looks
        // and camera angles share this generator, so adding a draw anywhere shifts all later ones.
        var rand = new Random(4);
        var walkers = new List<MeleeAI>();
        // The first spawn and the later refill both use this function, so replacements get the
        // same setup. The seed chooses only the look; the place comes from the shared generator.
        MeleeAI Walker(int seed)
        {
            var w = AICharacter.Create<MeleeAI>("Walker", area.waypoints[rand.Next(area.count)] + new Vector3(0.3f, 0f, 0.3f), CharacterLook.FromSeed(seed));
            w.patrolArea = area;
            w.ragdollTemplate = Ragdoll.Copy;
            w.bodyLifetime = 5f;
            return w;
        }
        for (var i = 0; i < Walkers; i++) walkers.Add(Walker(i));
        var shooters = new List<ShooterAI>();
        for (var i = 0; i < Shooters; i++)
        {
            // The first six are police, 15 m apart from X -45 to 30, with kinds cycling 1, 2, 3;
            // the rest are gangsters along the opposite side.
            var s = i < 6 ? ShooterAI.CreatePolice("Officer", new Vector3(-45f + i * 15f, 0f, 45f), (PoliceKind)(1 + i % 3), i)
                : AICharacter.Create<ShooterAI>("Gangster", new Vector3(-45f + (i % 10) * 10f, 0f, -45f), CharacterLook.FromSeed(900 + i), WeaponKind.Pistol);
            s.ragdollTemplate = Ragdoll.Copy;
            s.bodyLifetime = 5f;
            shooters.Add(s);
        }
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        // The maximum is raised before the reset so that current health can rise to it, which lets
        // the player outlast the shooters for the whole run.
        p.health.maxHealth = 1e9f;
        p.health.ResetHealth();
        p.itemManager.ChangeEquipSlot(WeaponData.RifleSlot);
        var cam = new GameObject("Camera").AddComponent<Camera>();

        var frames = 0;
        var watch = new Stopwatch();
        long memoryAtWarm = 0;
        var ragdollsSeen = 0;
        for (var second = 0; second < seconds; second++)
        {
            // The player wanders and fires now and then; a rocket every ten seconds.
            var yaw = (float)(rand.NextDouble() * 360.0);
            var view = Quat.Euler(4f, yaw, 0f);
            // The camera sits 1.7 m above the player's position and 4 m back along the view
            // direction, which changes at random each second.
            cam.transform.SetPositionAndRotation(p.transform.position + new Vector3(0f, 1.7f, 0f) - Quat.Forward(view) * 4f, view);
            // The rocket is in hand for one second in ten: it is equipped at seconds 5, 15, 25 and
            // so on, and the rifle returns one second later.
            if (second % 10 == 5) p.itemManager.ChangeEquipSlot(WeaponData.RocketSlot);
            else if (second % 10 == 6) p.itemManager.ChangeEquipSlot(WeaponData.RifleSlot);
            // Only the frames are timed; checks, respawns and collections stay out of the average.
            watch.Start();
            for (var k = 0; k < 60; k++)
            {
                // Fire is held for the first 12 of 60 frames, or 0.2 s of each second.
                p.input = new CharacterInput { move = new Vector2(0.3f, 1f), fire = k < 12, run = second % 3 == 0 };
                f.Frames(1);
                frames++;
            }
            watch.Stop();
            // Bringing the player back from beyond 40 m keeps it well inside the walkable square,
            // which reaches 55 m from the origin.
            if (Vector3.Distance(p.transform.position, Vector3.Zero) > 40f) p.controller.Teleport(new Vector3(0f, 0.05f, 0f));

            foreach (var ai in CharacterWorld.Current.ais.ToArray())
            {
                var q = ai.transform.position;
                Assert.True(float.IsFinite(q.X + q.Y + q.Z), $"{ai.name} at {q}");
                Assert.True(q.Y > -0.05f, $"{ai.name} under the ground at {q}");
            }
            var ragdolls = EngineObject.FindObjectsOfType<Ragdoll>();
            ragdollsSeen = Math.Max(ragdollsSeen, ragdolls.Count);
            foreach (var r in ragdolls)
                foreach (var b in r.bodies)
                {
                    var q = b.position;
                    Assert.True(float.IsFinite(q.X + q.Y + q.Z) && q.Y > -0.3f, $"ragdoll body {b.name} at {q}");
                }
            var pq = p.transform.position;
            Assert.True(float.IsFinite(pq.X + pq.Y + pq.Z) && pq.Y > -0.05f, $"player at {pq}");
            // Keep the crowd at full size as people die.
            walkers.RemoveAll(w => !w.Exists() || w.isDead);
            while (walkers.Count < Walkers) walkers.Add(Walker(rand.Next()));
            // Taken after the refill, so the baseline includes a full crowd. Resetting the watch
            // and frame count together keeps the average right: a 60 s run then times seconds 21
            // to 59, or 2340 frames. The run must last beyond second 20, or growth would be
            // measured from 0.
            if (second == 20)
            {
                memoryAtWarm = GC.GetTotalMemory(true);
                watch.Reset();
                frames = 0;
            }
        }
        // Passing true waits for a collection first, as at the baseline, so the difference
        // reflects memory still held and not uncollected garbage.
        var memoryAtEnd = GC.GetTotalMemory(true);
        var grew = (memoryAtEnd - memoryAtWarm) / (1024.0 * 1024.0);
        output.WriteLine($"{seconds} s: {watch.Elapsed.TotalMilliseconds / frames:F3} ms a frame after warm-up, memory {memoryAtWarm / 1048576.0:F1} -> {memoryAtEnd / 1048576.0:F1} MB, most ragdolls at once {ragdollsSeen}, AIs now {CharacterWorld.Current.aiCount}");
        Assert.True(grew < 24, $"memory grew by {grew:F1} MB");
        Assert.Empty(f.t.Host.Errors);
    }
}
