/*
 * Tests two kinds of traffic: the game's own vehicles, which a TrafficBlockManager places along a
 * list of waypoints, and the car package's AI car. In OwnTrafficTests, Build fills the block and,
 * if asked, adds the TrafficVehicleManager without which vehicles stand still; tests then step
 * time and read Vehicles. Frames last 0.02 s there, so 50 make a second. The AI test builds its
 * own route and player on a car lot instead, and follows a single car through stopping, waiting
 * and driving on.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Tests.Packages;

namespace RushCity.Tests.Game;

/// <summary>The game's own traffic on a route of waypoints, in a scene of its own.</summary>
public class OwnTrafficTests : IDisposable
{
    readonly TestHost t = new();
    /// <summary>
    /// Set by Build while the scene loads, and set again on a reload, so Vehicles reads the block
    /// of the latest scene.
    /// </summary>
    TrafficBlockManager block = null!;

    public OwnTrafficTests()
    {
        t.Host.FrameSeconds = 0.02f;
        GameLayers.Install();
    }

    public void Dispose() => t.Dispose();

    static readonly Template Van = new("OwnVan", () => TrafficCars.BuildOwn("OwnVan", VehicleKind.Van, Color.white));

    /// <summary>A scene with waypoints (a straight line along x, or given), optionally the manager, and the block.</summary>
    void Scene(int waypoints = 40, bool manager = true, Vector3[]? route = null, Action? more = null, Template? template = null)
    {
        t.Scene("own", _ => Build(waypoints, manager, route, more, template));
    }

    /// <summary>
    /// The waypoint count matters only when route is null: 40 gives points at x = 0, 5 and so on up
    /// to 195. The extra setup in more runs last, once the manager and the block exist.
    /// </summary>
    void Build(int waypoints, bool manager, Vector3[]? route, Action? more, Template? template)
    {
        if (manager) new GameObject(nameof(TrafficVehicleManager)).AddComponent<TrafficVehicleManager>();
        block = new GameObject("Block").AddComponent<TrafficBlockManager>();
        block.vehiclePrefabs = [template ?? Van];
        block.waypoints = new List<Transform>();
        route ??= Enumerable.Range(0, waypoints).Select(i => new Vector3(i * 5f, 0f, 0f)).ToArray();
        foreach (var p in route)
        {
            var wp = new GameObject("WP");
            wp.transform.position = p;
            block.waypoints.Add(wp.transform);
        }
        more?.Invoke();
    }

    List<TrafficVehicleZQ> Vehicles => block.GetComponentsInChildren<TrafficVehicleZQ>();

    /// <summary>
    /// A vehicle needs a following waypoint to face: with 5 points, index 4 is a fourth one but
    /// also the last, so only 0 gets a vehicle. With 30, the limit of five vehicles ends the row at
    /// 16 and leaves 20, 24 and 28 empty.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 0, 4, 8 })]
    [InlineData(30, new[] { 0, 4, 8, 12, 16 })]
    [InlineData(5, new[] { 0 })]
    [InlineData(1, new int[0])]
    [InlineData(0, new int[0])]
    public void Vehicles_stand_on_every_fourth_waypoint_facing_the_next_up_to_the_limit(int waypoints, int[] expected)
    {
        // Without the manager the vehicles stay where they were put, so their positions can be
        // compared exactly.
        Scene(waypoints, manager: false);
        t.Seconds(1.5);
        var placed = Vehicles;
        Assert.Equal(expected.Length, placed.Count);
        for (var k = 0; k < placed.Count; k++)
        {
            Assert.Equal(new Vector3(expected[k] * 5f, 0.2f, 0f), placed[k].transform.position);
            Assert.True(Vector3.Dot(placed[k].transform.forward, Vector3.UnitX) > 0.999f);
            Assert.Same(block.waypoints, placed[k].waypoints);
        }
        Assert.Equal(waypoints == 0, t.LogTexts.Contains("Missing waypoints or vehicle prefabs."));
    }

    [Fact]
    public void A_vehicle_loops_its_route_and_its_wheels_turn_with_the_distance()
    {
        // Four corners hold one vehicle only, as the next place in steps of four would be index 4.
        Scene(route: [new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)]);
        t.Seconds(0.3);
        var v = Assert.Single(Vehicles);
        var seen = new List<int> { v.CurrentWaypointIndex };
        var wheel = v.wheelMeshes[0];
        var start = wheel.localRotation;
        for (var i = 0; i < 1000; i++)
        {
            t.Frames(1);
            // Records an index only when it changes, so seen is the order of waypoints, not one
            // entry per frame.
            if (v.CurrentWaypointIndex != seen[^1]) seen.Add(v.CurrentWaypointIndex);
        }
        // 20 s at 5 m/s is 100 m: more than once round the 80 m square.
        // Placed on waypoint 0, it heads for 1 at once.
        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, seen.Take(5));
        Assert.NotEqual(start, wheel.localRotation);
        Assert.InRange(v.transform.position.X, -1f, 21f);
        Assert.InRange(v.transform.position.Z, -1f, 21f);
    }

    [Fact]
    public void Without_the_manager_no_vehicle_moves()
    {
        Scene(manager: false);
        t.Seconds(1.5);
        // ToArray takes the positions now; a lazy query would be evaluated after the 3 s and
        // compared with the same later positions.
        var at = Vehicles.Select(v => v.transform.position).ToArray();
        t.Seconds(3);
        Assert.Equal(at, Vehicles.Select(v => v.transform.position));
    }

    [Theory]
    [InlineData(GameTags.Player, true)]
    [InlineData(GameTags.TrafficCar, true)]
    [InlineData(GameTags.Untagged, false)]
    public void What_stands_in_front_stops_a_vehicle_which_drives_on_after_10_s_regardless(string tag, bool stops)
    {
        Scene(waypoints: 60, more: () =>
        {
            var thing = new GameObject("InFront") { tag = tag };
            thing.transform.position = new Vector3(9f, 1f, 0f);
            thing.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 1f);
        });
        t.Seconds(0.5);
        var v = Vehicles[0];
        t.Seconds(2);
        // After 2.5 s the vehicle already stands before a thing that stops it, so x is then its
        // resting place.
        var x = v.transform.position.X;
        t.Seconds(5);
        if (!stops)
        {
            Assert.True(v.transform.position.X > x + 20f);
            return;
        }
        Assert.Equal(x, v.transform.position.X, 3);
        Assert.False(v.CanMove);
        // This ends 11.5 s after the scene began. Going 5 m at 5 m/s takes 1 s, so the vehicle
        // must have started again by about 10.5 s.
        t.Seconds(4);
        Assert.True(v.transform.position.X > x + 5f, "drives on 10 s after it stopped, the thing still there");
    }

    [Fact]
    public void After_a_restart_the_new_manager_is_found_and_own_traffic_moves_again()
    {
        // Registered by name, so that LoadScene can build the same scene a second time.
        t.Engine.RegisterScene("own", _ => Build(40, true, null, null, null));
        t.Engine.LoadFirstScene("own");
        t.Seconds(1);
        var first = TrafficVehicleManager.Instance;
        Assert.NotNull(first);
        SceneManager.LoadScene("own");
        t.Frames(2);
        Assert.NotNull(TrafficVehicleManager.Instance);
        Assert.NotSame(first, TrafficVehicleManager.Instance);
        t.Seconds(0.5);
        var v = Vehicles[0];
        var x = v.transform.position.X;
        t.Seconds(2);
        Assert.True(v.transform.position.X > x + 8f);
    }

    [Fact]
    public void A_second_manager_in_the_scene_removes_itself()
    {
        // The extra setup runs after the first manager is added, so this is the late one, and its
        // whole GameObject must go with it.
        Scene(more: () => new GameObject("Second").AddComponent<TrafficVehicleManager>());
        t.Frames(2);
        Assert.Single(EngineObject.FindObjectsOfType<TrafficVehicleManager>());
        Assert.Null(GameObject.Find("Second"));
    }

    [Fact]
    public void A_vehicle_is_never_stopped_by_its_own_colliders()
    {
        // A bumper on a body of its own, sitting in the vehicle's trigger.
        var odd = new Template("Odd", () =>
        {
            var go = TrafficCars.BuildOwn("Odd", VehicleKind.Hatchback, Color.white);
            // The tag is one that stops a vehicle when a stranger in front carries it, so the
            // vehicle has to tell that this collider is its own child.
            var bumper = new GameObject("Bumper") { tag = GameTags.TrafficCar };
            bumper.transform.SetParent(go.transform, false);
            bumper.transform.localPosition = new Vector3(0f, 0.9f, 3.2f);
            bumper.AddComponent<BoxCollider>().size = new Vector3(1f, 0.5f, 0.5f);
            bumper.AddComponent<Rigidbody>().isKinematic = true;
            return go;
        });
        Scene(template: odd);
        t.Seconds(0.5);
        var v = Vehicles[0];
        var x = v.transform.position.X;
        t.Seconds(2);
        Assert.True(v.CanMove);
        Assert.True(v.transform.position.X > x + 8f);
    }

    [Fact]
    public void Moved_kinematically_it_still_reports_running_into_a_dynamic_body()
    {
        CVKDamageHandlerZQ? crateHealth = null;
        Scene(waypoints: 60, more: () =>
        {
            var ground = new GameObject("Ground");
            // The ground's top and the crate's underside both lie at y = 0, so the crate rests
            // from the start instead of dropping.
            ground.transform.position = new Vector3(100f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 40f);
            var crate = new GameObject("Crate");
            crate.transform.position = new Vector3(14f, 0.5f, 0f);
            crate.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
            crate.AddComponent<Rigidbody>().mass = 20f;
            crateHealth = crate.AddComponent<CVKDamageHandlerZQ>();
            // Vehicles take damage only while the player is in a car, on foot or in a tank: here, in a car.
            new GameObject("Player").AddComponent<PlayerController_JQ>().CvkCamera = new GameObject("CvkCamera");
        });
        t.Seconds(0.3);
        var v = Vehicles[0];
        // Driven by the player: its body carries the tag, so running into something damageable costs it 20.
        var body = v.GetComponent<CarScript>()!.bodyCollider!;
        body.tag = GameTags.Player;
        // At 5 m/s the crate at 14 m is reached in under 3 s, so 4 s cover the hit and some
        // pushing.
        t.Seconds(4);
        // One charge of 20 only, though the vehicle goes on pushing the crate; the crate itself
        // loses nothing.
        Assert.Equal(80f, body.GetComponent<CVKDamageHandlerZQ>()!.health);
        Assert.Equal(100f, crateHealth!.health);
        Assert.True(crateHealth.transform.position.X > 15f, "pushed along");
    }
}

/// <summary>The car package's waypoint AI cars hold still for the player and drive on 10 s after the way is clear.</summary>
public class AIWaypointHoldTests
{
    [Fact]
    public void An_AI_car_holds_for_the_player_with_drag_10_and_drives_on_10_s_after_the_way_is_clear()
    {
        using var lot = new CarLot();
        new GameObject("Rules").AddComponent<AIWaypointHoldRule>();
        var route = new GameObject("Route").AddComponent<CvkWaypointsContainer>();
        // The first point lies beyond the player at z = 60, so the way to it leads through the
        // player.
        foreach (var z in new[] { 150f, 300f, 450f, 600f })
        {
            var wp = new GameObject("WP");
            wp.transform.position = new Vector3(0, 0, z);
            route.waypoints.Add(wp.transform);
        }
        var ai = lot.Car.gameObject.AddComponent<CvkAIController>();
        ai.waypointsContainer = route;
        var player = new GameObject("Player") { tag = GameTags.Player };
        player.transform.position = new Vector3(0, 1f, 60f);
        player.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 1f);

        // Longer than the 10 s of a restart: it holds as long as the player is there.
        lot.T.Seconds(25);
        Assert.True(ai.hold, $"at z {lot.Car.transform.position.Z}, speed {lot.Car.speed}, obstacle {ai.obstacleDistance}");
        Assert.Equal(10f, lot.Body.drag);
        Assert.True(lot.Car.speed < 1f);
        Assert.True(lot.Car.transform.position.Z < 58f);

        EngineObject.Destroy(player);
        // The checks fall 9 and 11 s after the player is gone, either side of the 10 s wait.
        lot.T.Seconds(9);
        Assert.True(ai.hold, "still holding 9 s after the way cleared");
        lot.T.Seconds(2);
        Assert.False(ai.hold);
        // Letting go must also take back the raised drag, which would hold the car back in the
        // speed check below.
        Assert.Equal(0.01f, lot.Body.drag);
        lot.T.Seconds(3);
        Assert.True(lot.Car.speed > 10f);
    }
}
