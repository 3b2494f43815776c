/*
 * Checks that the surface under a foot follows from the city plan, first by direct lookup and then
 * by ear. Place turns each name in Places into a point taken from the shared layout, and
 * CitySurfaces is asked what lies there. The last test starts the gameplay scene in a host of its
 * own, walks the player forward and looks for the pavement step in the audio record.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>Footsteps in the city: what ground is where, and the gameplay scene's player heard on it.</summary>
public class CitySurfacesTests
{
    static CityLayout City => TrafficStreets.CityLayout;

    public static TheoryData<string, FootSurface> Places => new()
    {
        { "junction", FootSurface.Road },
        { "road between blocks", FootSurface.Road },
        { "pavement of a block", FootSurface.Pavement },
        { "park path", FootSurface.Pavement },
        { "park lawn", FootSurface.Grass },
    };

    static Vector3 Place(string where)
    {
        var park = City.park;
        switch (where)
        {
            case "junction": return City.junctions[City.junctions.Count / 2].area.Center3();
            case "road between blocks":
            {
                var seg = City.segments[City.segments.Count / 2];
                return seg.area.Center3();
            }
            case "pavement of a block":
            {
                var b = City.blocks.First(b => b.use == BlockUse.Buildings);
                return new Vector3(b.slab.center.X, 0.14f, b.slab.minZ + 1f);
            }
            case "park path":
            {
                var path = City.parkPaths[0];
                var mid = (path.from + path.to) * 0.5f;
                return new Vector3(mid.X, 0.14f, mid.Y);
            }
            default:
            {
                // The first spot of the lawn well clear of every path.
                var r = park.inner;
                // A fixed 1 m grid, kept 2 m in from the edge, gives the same spot on each run and
                // still finds one if the paths move.
                for (var x = r.minX + 2f; x < r.maxX - 2f; x += 1f)
                for (var z = r.minZ + 2f; z < r.maxZ - 2f; z += 1f)
                {
                    var p = new Vector2(x, z);
                    if (City.parkPaths.All(q => Clear(p, q))) return new Vector3(x, 0.14f, z);
                }
                throw new InvalidOperationException("no lawn in the park");
            }
        }

        // Measures from p to the nearest point on the path's centre line. For a path 2 m wide from
        // (0,0) to (10,0), p at (12,3) gives t = 1.2, clamped to the end at 1, and a distance of
        // 3.6 m, which passes the 2.5 m needed.
        static bool Clear(Vector2 p, ParkPath q)
        {
            var ab = q.to - q.from;
            // The floor under the divisor keeps a path of no length from dividing by zero.
            var t = Math.Clamp(Vector2.Dot(p - q.from, ab) / MathF.Max(1e-4f, ab.LengthSquared()), 0f, 1f);
            return Vector2.Distance(p, q.from + ab * t) > q.width * 0.5f + 1.5f;
        }
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void The_ground_underfoot_is_told_by_the_city_plan(string where, FootSurface expected) =>
        Assert.Equal(expected, CitySurfaces.At(City, Place(where)));

    [Fact]
    public void Asking_the_ground_makes_no_garbage()
    {
        var at = CitySurfaces.For(City);
        var places = Places.Select(row => Place((string)row[0])).ToArray();
        // One call per place first, so that anything allocated on first use falls outside the
        // measured calls.
        foreach (var p in places) at(p);
        Assert.Equal(0, Garbage.Bytes(() =>
        {
            for (var i = 0; i < 200; i++) at(places[i % places.Length]);
        }));
    }

    [Fact]
    public void The_player_walking_the_gameplay_scene_is_heard_on_its_pavement()
    {
        using var t = new TestHost();
        t.Host.FrameSeconds = 1f / 60f;
        GameSetup.Install(t.Engine);
        t.Engine.LoadFirstScene(MenuManager.GameplayScene);
        t.Frames(30);
        var me = PlayerController_JQ.Instance!.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!;
        Assert.Equal(FootSurface.Pavement, CharacterWorld.Current.SurfaceAt(me.transform.position));
        me.readDesktopInput = false;
        // Drops what was heard while the scene settled, so a step found below comes from this
        // walk.
        t.Host.AudioRecord.ClearEvents();
        for (var i = 0; i < 120; i++)
        {
            me.input = me.input with { move = new Vector2(0f, 1f) };
            t.Frames(1);
        }
        Assert.Contains(t.Host.AudioRecord.Events, e => e.Kind == AudioEventKind.OneShot && e.Clip == "Step Pavement walk" && e.Source == me.name);
    }
}
