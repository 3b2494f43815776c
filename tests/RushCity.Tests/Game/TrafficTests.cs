/*
 * Runs the traffic system without a window and checks how its cars behave: staying on the road,
 * keeping apart, stopping and starting, being removed, refilling and reporting collisions. Most
 * tests build a TrafficStreets scene, either on the whole city's lanes or on a small one-way loop
 * where positions are easy to work out, and then move a bare player object and step time. The last
 * two classes load the gameplay scene and the gallery scenes instead, to show that traffic is set
 * up there too. Vehicles belong to the traffic system, so tests read its list afresh after
 * stepping or take a copy.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>A headless scene with the city traffic on a lane graph, a player to drive around and no city around it.</summary>
sealed class TrafficStreets : IDisposable
{
    public readonly TestHost T = new();
    public TrafficSystem Traffic = null!;
    public GameObject Player = null!;

    /// <summary>
    /// The optional action runs inside the scene builder after the traffic is set up, so what it
    /// creates is there before the first frame.
    /// </summary>
    public TrafficStreets(LaneGraph lanes, Vector3 playerAt, int cars = 50, Action? more = null)
    {
        T.Host.FrameSeconds = 0.02f;
        GameLayers.Install();
        T.Scene("traffic", _ =>
        {
            Player = new GameObject("Player") { tag = GameTags.Player };
            Player.transform.position = playerAt;
            var root = new GameObject("Traffic");
            Traffic = root.AddComponent<TrafficSystem>();
            // The limit is set before Setup and before any frame runs, so the streets never fill
            // beyond what the test asked for.
            Traffic.maxVehicles = cars;
            Traffic.Setup(lanes, TrafficCars.Templates());
            Traffic.player = Player.transform;
            Traffic.SetCamera(Player.transform);
            more?.Invoke();
        });
        // Two frames let the first cars appear; several tests use vehicles[0] straight after
        // construction.
        T.Frames(2);
    }

    public void Dispose()
    {
        T.Dispose();
    }

    /// <summary>
    /// Planning the city is costly to repeat, so the layout and its lane graph are built on first
    /// use and then shared by the tests. Treat both as read-only: a change made by one test would
    /// show in the others.
    /// </summary>
    static LaneGraph? s_city;
    static CityLayout? s_layout;
    public static CityLayout CityLayout => s_layout ??= CityPlan.Plan();
    public static LaneGraph CityLanes => s_city ??= RushCity.Game.CityLanes.Build(CityLayout);

    /// <summary>A one-way loop round a square: four straight road lanes joined at the corners.</summary>
    public static LaneGraph Loop(float side = 120f, float speed = 12f)
    {
        var g = new LaneGraph();
        // Corners in driving order: along +X, then +Z, then -X, then -Z back to the first.
        Vector3[] c = [new(0, 0, 0), new(side, 0, 0), new(side, 0, side), new(0, 0, side)];
        var roads = new int[4];
        for (var i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            var dir = Vector3.Normalize(b - a);
            // Each road stops 10 m short of both corners to leave room for the bend. With a side
            // of 120 the first runs from x = 10 to x = 110 and is 100 m long.
            roads[i] = g.AddLane([a + dir * 10f, b - dir * 10f], speed, LaneKind.Road, 3.2f);
        }
        // A second pass is needed because the last corner joins road 3 to road 0, so all the roads
        // must exist before any are connected.
        for (var i = 0; i < 4; i++)
        {
            var from = g.lanes[roads[i]];
            var to = g.lanes[roads[(i + 1) % 4]];
            // The bend goes from the road's end through the corner point to the next road's start,
            // at 0.6 of the road speed: 7.2 for a speed of 12.
            var j = g.AddLane([from.end, c[(i + 1) % 4], to.start], speed * 0.6f, LaneKind.Junction, 3.2f);
            g.Connect(roads[i], j);
            g.Connect(j, roads[(i + 1) % 4]);
        }
        for (var i = 0; i < 4; i++) g.AddSpawnPoint(roads[i], 20f);
        return g;
    }
}

public class TrafficTests
{
    /// <summary>
    /// Measured from centre to centre; the free space between two bumpers is less by both half
    /// lengths.
    /// </summary>
    static float Gap(TrafficVehicle a, TrafficVehicle b) => Vector3.Distance(a.transform.position, b.transform.position);

    [Fact]
    public void Sixty_cars_drive_the_city_for_ten_minutes_on_the_road_without_touching_and_none_jams_for_good()
    {
        var layout = TrafficStreets.CityLayout;
        // The player stands in a courtyard, out of everybody's way.
        var centre = layout.blocks[layout.blocks.Count / 2].slab.Center3();
        using var s = new TrafficStreets(TrafficStreets.CityLanes, centre, cars: 60);
        var offRoad = 0;
        var touching = 0;
        var minCount = int.MaxValue;
        var lastMoved = new Dictionary<TrafficVehicle, (Vector3 at, float time)>();
        var longestStill = 0f;
        for (var second = 0; second < 600; second++)
        {
            s.T.Seconds(1);
            var cars = s.Traffic.vehicles;
            // Samples 0 to 5 are left out while the streets are still filling.
            if (second > 5) minCount = Math.Min(minCount, cars.Count);
            for (var i = 0; i < cars.Count; i++)
            {
                var v = cars[i];
                var p = v.transform.position;
                if (!OnRoad(layout, p)) offRoad++;
                // Starting at i + 1 looks at each pair once and never compares a car with itself.
                // Centres closer than 2.6 m count as touching.
                for (var k = i + 1; k < cars.Count; k++)
                    if (Gap(v, cars[k]) < 2.6f) touching++;
                // Keeps the place and second of a car's last real move and compares with that
                // place, not with the previous sample. Creeping therefore adds up: at 0.2 m a
                // second the third sample is 0.6 m away and counts as moved. Otherwise the time
                // since that move is how long the car has stood.
                if (!lastMoved.TryGetValue(v, out var seen) || Vector3.Distance(seen.at, p) > 0.5f) lastMoved[v] = (p, second);
                else longestStill = MathF.Max(longestStill, second - seen.time);
            }
        }
        Assert.Equal(0, offRoad);
        Assert.Equal(0, touching);
        Assert.True(longestStill < 60f, $"a car stood for {longestStill} s");
        Assert.True(minCount >= 55, $"as few as {minCount} cars");
        Assert.True(s.Traffic.stuckCount < 10, $"{s.Traffic.stuckCount} cars were taken away stuck");
    }

    /// <summary>
    /// True when the point lies in the area of some street segment or junction. The caller passes
    /// the car's own position, so it is that point that is judged, not the corners of the body.
    /// </summary>
    static bool OnRoad(CityLayout layout, Vector3 p)
    {
        foreach (var seg in layout.segments)
            if (seg.area.Contains(p, 0.5f)) return true;
        foreach (var j in layout.junctions)
            if (j.area.Contains(p, 0.5f)) return true;
        return false;
    }

    [Fact]
    public void The_count_stays_in_range_as_the_player_crosses_the_city_and_only_nearby_cars_are_kept()
    {
        var layout = TrafficStreets.CityLayout;
        // The bounds start inside out, so the first junction sets both of them.
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var j in layout.junctions)
        {
            lo = Vector3.Min(lo, j.area.Center3());
            hi = Vector3.Max(hi, j.area.Center3());
        }
        // Corner to corner of the inner city, where streets lie all round.
        var a = Vector3.Lerp(lo, hi, 0.2f);
        var b = Vector3.Lerp(lo, hi, 0.8f);
        using var s = new TrafficStreets(TrafficStreets.CityLanes, a);
        var t = s.Traffic;
        var created = 0;
        for (var step = 0; step <= 200; step++)
        {
            // Across the city at about 15 m/s and back: cars are left behind and new ones met.
            var f = step <= 100 ? step / 100f : (200 - step) / 100f;
            s.Player.transform.position = Vector3.Lerp(a, b, f);
            s.T.Seconds(1);
            if (step >= 3) Assert.InRange(t.vehicles.Count, 40, 50); // the streets fill in the first seconds
            // The player jumps about 15 m at each step, so a car may be a little beyond the
            // despawn radius when it is looked at; 25 m of slack covers that.
            foreach (var v in t.vehicles)
                Assert.True(Vector3.Distance(v.transform.position, s.Player.transform.position) <= t.despawnRadius + 25f);
            // The children include cars that are switched off and waiting, so this is the number
            // built, not the number driving. Staying at 80 or below over the whole trip shows that
            // cars are reused.
            created = Math.Max(created, t.transform.childCount);
        }
        Assert.True(created <= 80, $"{created} cars built for 50 on the streets");
    }

    [Fact]
    public void Steady_traffic_allocates_nothing_a_frame()
    {
        var layout = TrafficStreets.CityLayout;
        using var s = new TrafficStreets(TrafficStreets.CityLanes, layout.junctions[layout.junctions.Count / 2].area.Center3(), cars: 60);
        // A warm-up, so that filling the streets is not measured along with steady driving.
        s.T.Seconds(20);
        var perFrame = Garbage.PerFrame(s.T, 1500);
        // Guards the measurement: a low figure would mean little if the streets were half empty.
        Assert.Equal(60, s.Traffic.vehicles.Count);
        Assert.True(perFrame < 1, $"{perFrame:0.0} bytes a frame");
    }

    [Fact]
    public void Removing_a_vehicle_twice_or_one_gone_or_not_traffic_is_harmless()
    {
        using var s = new TrafficStreets(TrafficStreets.Loop(), new Vector3(60, 0, 60), cars: 3);
        var t = s.Traffic;
        // The player stands in the middle of a small loop, so the usual minimum distance could
        // keep replacements from appearing; zero lifts that limit.
        t.minSpawnDistance = 0f;
        Assert.Equal(3, t.vehicles.Count);
        var car = t.vehicles[0].gameObject;
        Assert.True(t.RemoveVehicle(car));
        Assert.False(car.activeSelf);
        Assert.Equal(2, t.vehicles.Count);
        // The car still exists but is switched off and out of the list, so a second removal must
        // answer false and change nothing.
        Assert.False(t.RemoveVehicle(car));
        Assert.False(t.RemoveVehicle(null));
        Assert.False(t.RemoveVehicle(new GameObject("Lamp post")));
        var other = t.vehicles[0].gameObject;
        // Destroyed without telling the traffic, which has to notice by itself within the next
        // frames: three cars, less the one removed and this one, leave one.
        EngineObject.Destroy(other);
        s.T.Frames(2);
        Assert.False(t.RemoveVehicle(other));
        Assert.Single(t.vehicles);
        Assert.DoesNotContain(s.T.Host.Errors, e => true);
        // The streets fill up again in time.
        s.T.Seconds(3);
        Assert.Equal(3, t.vehicles.Count);
    }

    [Fact]
    public void Cars_stop_for_the_player_standing_in_the_lane_and_drive_on_when_the_player_steps_aside()
    {
        using var s = new TrafficStreets(TrafficStreets.Loop(side: 300f), new Vector3(150, 0, 0), cars: 1);
        s.Traffic.minSpawnDistance = 0f;
        var v = s.Traffic.vehicles[0];
        // Ahead of the car on its lane.
        var lane = s.Traffic.lanes!.lanes[v.currentLane];
        // Sixty metres ahead gives the car room to reach speed and then brake. The roads of this
        // loop are 280 m long.
        s.Player.transform.position = lane.PointAt(v.s + 60f, out _);
        s.T.Seconds(15);
        Assert.True(v.currentSpeed < 0.05f);
        // Taking off half the car's length turns the centre distance into the space between its
        // nose and the player: it must stop neither against the player nor far short.
        var gap = Vector3.Distance(v.transform.position, s.Player.transform.position) - v.halfLength;
        Assert.InRange(gap, 0.5f, 6f);
        s.Player.transform.position += new Vector3(0, 0, -8f); // onto the pavement
        s.T.Seconds(4);
        Assert.True(v.currentSpeed > 3f);
    }

    [Fact]
    public void Cars_keep_their_distance_behind_a_slower_car_and_stop_for_an_obstacle_then_go_on()
    {
        Rigidbody? crate = null;
        using var s = new TrafficStreets(TrafficStreets.Loop(side: 300f), new Vector3(150, 0, 40), cars: 2, more: () =>
        {
            var box = new GameObject("Crate");
            // Halfway along the first road, which runs from x = 10 to x = 290 at z = 0, so the
            // loop is blocked there. Being kinematic, the crate cannot be pushed aside.
            box.transform.position = new Vector3(150f, 1f, 0f);
            box.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
            crate = box.AddComponent<Rigidbody>();
            crate.isKinematic = true;
        });
        s.Traffic.minSpawnDistance = 0f;
        s.T.Seconds(40);
        var cars = s.Traffic.vehicles;
        Assert.Equal(2, cars.Count);
        // Both held up on the south side behind the crate, one behind the other.
        foreach (var v in cars) Assert.True(v.currentSpeed < 0.05f, $"speed {v.currentSpeed}");
        // Taking off both half lengths, more than 1.5 m must remain between the two standing cars.
        Assert.True(Gap(cars[0], cars[1]) > cars[0].halfLength + cars[1].halfLength + 1.5f);
        EngineObject.Destroy(crate!.gameObject);
        s.T.Seconds(5);
        foreach (var v in cars) Assert.True(v.currentSpeed > 3f);
    }

    [Fact]
    public void Each_traffic_car_carries_its_descriptor_and_a_drivable_twin_of_the_same_model()
    {
        using var s = new TrafficStreets(TrafficStreets.Loop(), new Vector3(60, 0, 60), cars: 1);
        foreach (var template in TrafficCars.Templates())
        {
            // Fifty metres below the streets, and 20 m away from its twin, so neither gets in the
            // way of the running traffic.
            var car = template.Instantiate(new Vector3(0, -50, 0), Quaternion.Identity);
            var cs = car.GetComponent<CarScript>()!;
            Assert.True(cs.isTrafficVehicle);
            Assert.NotNull(cs.dummyTrafficDriver);
            Assert.Equal(GameTags.CarCollider, cs.carEnterTrigger!.tag);
            Assert.True(car.GetComponent<Rigidbody>()!.isKinematic);
            var twin = cs.trafficVehicleCVK!.Instantiate(new Vector3(20, -50, 0), Quaternion.Identity);
            Assert.NotNull(twin.GetComponent<CvkCarController>());
            Assert.NotNull(twin.GetComponent<CarScript>()!.bodyCollider);
            // The same mesh object, not just a similar one: the twin takes the car's place in view
            // of the player, and a different model would show.
            Assert.Same(car.transform.Find("Model")!.GetComponent<MeshRenderer>()!.mesh, twin.transform.Find("Model")!.GetComponent<MeshRenderer>()!.mesh);
            // Both are removed before the next template is placed at the same two spots.
            EngineObject.Destroy(car);
            EngineObject.Destroy(twin);
        }
    }

    [Fact]
    public void A_dynamic_body_hitting_a_traffic_car_reaches_the_game_hook()
    {
        var heard = new List<string>();
        using var s = new TrafficStreets(TrafficStreets.Loop(), new Vector3(60, 0, 60), cars: 1);
        // Notes the name of the other body in the contact, which is how the ball is recognised
        // below.
        TrafficPackage.Current.Hooks.collision = (v, c) => heard.Add(c.gameObject!.name);
        var car = s.Traffic.vehicles[0];
        // Held up by the player, then something lands on its roof.
        s.Player.transform.position = s.Traffic.lanes!.lanes[car.currentLane].PointAt(car.s + 12f, out _);
        s.T.Seconds(4);
        var ball = new GameObject("Ball");
        ball.transform.position = car.transform.position + new Vector3(0, 3f, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        // Enough for the drop: a fall of 3 m takes about 0.8 seconds under normal gravity.
        s.T.Seconds(1.5);
        Assert.Contains("Ball", heard);
    }
}

/// <summary>Play opens the city with both kinds of traffic, and a restart brings them back.</summary>
public class GameplayTrafficTests
{
    [Fact]
    public void The_gameplay_city_has_moving_traffic_and_own_traffic_again_after_a_restart()
    {
        using var t = new TestHost();
        GameSetup.Install(t.Engine);
        t.Engine.LoadFirstScene(MenuManager.GameplayScene);
        // The second round plays in the scene that the first one loaded at its end, so the same
        // checks cover the restart.
        for (var run = 0; run < 2; run++)
        {
            t.Seconds(3);
            // Read anew in each round, because the restart replaces the controller and its
            // traffic.
            var traffic = PlayerController_JQ.Instance!.trafficComponent!;
            Assert.InRange(traffic.vehicles.Count, 40, 60);
            Assert.All(traffic.vehicles, v => Assert.True(v.transform.IsChildOf(PlayerController_JQ.Instance.trafficParent!.transform)));
            Assert.NotNull(TrafficVehicleManager.Instance);
            var own = EngineObject.FindObjectsOfType<TrafficVehicleZQ>();
            Assert.Equal(5, own.Count);
            var at = own[0].transform.position;
            // A copy, so both odometer sums cover the same cars even if the traffic adds or drops
            // some in between.
            var cars = traffic.vehicles.ToArray();
            var driven = cars.Sum(v => v.odometer);
            t.Seconds(2);
            Assert.True(Vector3.Distance(at, own[0].transform.position) > 5f, $"own traffic moves (run {run})");
            // Junction waits and starting off included, they average over 5 m/s.
            Assert.True(cars.Sum(v => v.odometer) - driven > 10f * cars.Length, $"{(cars.Sum(v => v.odometer) - driven) / cars.Length} m each");
            SceneManager.LoadScene(MenuManager.GameplayScene);
            // Lets the scene change take effect before the next round looks for the new
            // controller.
            t.Frames(2);
        }
    }
}

public class TrafficGalleryTests
{
    /// <summary>
    /// The same expectations hold for the gallery's main scene and its two variants, so one body
    /// serves all three names.
    /// </summary>
    [Theory]
    [InlineData(GalleryTraffic.Name)]
    [InlineData(GalleryTraffic.Name + ".Avenue")]
    [InlineData(GalleryTraffic.Name + ".Lot")]
    public void The_traffic_gallery_fills_the_streets_and_the_lot_and_draws_them(string scene)
    {
        using var t = new TestHost();
        GameSetup.Install(t.Engine);
        t.Engine.LoadFirstScene(scene);
        t.Seconds(2);
        Assert.InRange(EngineObject.FindObjectOfType<TrafficSystem>()!.vehicles.Count, 40, 60);
        Assert.Equal(5, EngineObject.FindObjectsOfType<TrafficVehicleZQ>().Count);
        // One view in the render list shows that the scene is drawn as well as simulated.
        Assert.Equal(1, RenderSystem.For(t.Engine).List.viewCount);
    }
}

