using System.Numerics;
using RushCity.Game.TorvikMoto_Pro;
using TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The benchmark's gameplay runs: the real gameplay scene with its traffic, the player taken into the start car
/// (<see cref="Drive"/>, with five police cars driven by the car package's AI round routes of their own) or onto a
/// bike at the kerb among twenty parked ones (<see cref="Ride"/>), and driven along the streets by an autopilot
/// through the same inputs the on-screen controls use.
/// </summary>
public static class DriveBench
{
    public const string Drive = "Bench.Drive";
    public const string Ride = "Bench.Ride";
    public const int ChaseCars = 5;
    /// <summary>Parked bikes in the ride bench, the scene's own included; the ridden one comes on top.</summary>
    public const int ParkedBikes = 20;

    public static void Register(GameEngine engine)
    {
        engine.RegisterScene(Drive, s => Build(s, ride: false));
        engine.RegisterScene(Ride, s => Build(s, ride: true));
        ChaseBench.Register(engine);
    }

    static void Build(Scene scene, bool ride)
    {
        GameplaySceneBuilder.BuildA(scene);
        new GameObject("BenchDirector").AddComponent<BenchDirector>().ride = ride;
    }
}

/// <summary>Follows the lane graph from a start: the point to steer for and the speed to keep, turning at random at junctions.</summary>
public sealed class LaneRoute
{
    readonly LaneGraph _graph;
    int _lane, _next;
    uint _seed;

    public LaneRoute(LaneGraph graph, Vector3 position, Vector3 forward, uint seed = 7)
    {
        _graph = graph;
        _seed = seed;
        // The nearest road lane running the way the vehicle faces.
        var best = float.MaxValue;
        foreach (var lane in graph.lanes)
        {
            if (lane.kind != LaneKind.Road) continue;
            var along = lane.Project(position, out var off);
            lane.PointAt(along, out var dir);
            if (Vector3.Dot(dir, forward) < 0.3f || off >= best) continue;
            best = off;
            _lane = lane.index;
        }
        _next = Pick(_lane);
    }

    public TrafficLane lane => _graph.lanes[_lane];

    /// <summary>Points every <paramref name="spacing"/> metres along the route from the start lane's beginning.</summary>
    public List<Vector3> Walk(Vector3 from, int count, float spacing)
    {
        var points = new List<Vector3>(count);
        int lane = _lane, next = _next;
        var at = _graph.lanes[lane].Project(from, out _) + spacing;
        while (points.Count < count)
        {
            var l = _graph.lanes[lane];
            if (at > l.length)
            {
                at -= l.length;
                lane = next;
                next = Pick(lane);
                continue;
            }
            points.Add(l.PointAt(at, out _));
            at += spacing;
        }
        return points;
    }

    int Pick(int from)
    {
        var next = _graph.lanes[from].next;
        if (next.Count == 0) return from;
        _seed = _seed * 1664525u + 1013904223u;
        return next[(int)((_seed >> 8) % (uint)next.Count)];
    }

    /// <summary>The point <paramref name="lookAhead"/> metres on from where <paramref name="position"/> is on the route, and the
    /// speed to keep there in km/h (slower through junctions and on the way into them).</summary>
    public Vector3 Target(Vector3 position, float lookAhead, float cruise, out float speed)
    {
        var current = _graph.lanes[_lane];
        var along = current.Project(position, out _);
        if (along >= current.length - 0.5f)
        {
            _lane = _next;
            _next = Pick(_lane);
            current = _graph.lanes[_lane];
            along = current.Project(position, out _);
        }
        var next = _graph.lanes[_next];
        var toEnd = current.length - along;
        speed = current.kind == LaneKind.Junction ? 28f : MathF.Min(cruise, current.speedLimit * 3.6f);
        if (current.kind == LaneKind.Road && next.kind == LaneKind.Junction && toEnd < 30f) speed = Mathx.Lerp(28f, speed, toEnd / 30f);
        var at = along + lookAhead;
        return at <= current.length ? current.PointAt(at, out _) : next.PointAt(at - current.length, out _);
    }
}

/// <summary>
/// Runs a bench: once the loading cover is down, takes the player into the start car or onto the start bike
/// through the player controller, then drives it along the lanes. The chase cars wait on their hand brakes until
/// the player drives.
/// </summary>
public sealed class BenchDirector : Behaviour
{
    const float Cruise = 60f, BikeCruise = 30f;
    const float EnterAt = 2.5f;

    public bool ride;
    /// <summary>The five police cars on their own routes (off when the real police chase instead).</summary>
    public bool placeChasers = true;

    const float ClearAfter = 4f;

    float _t, _blocked;
    bool _entered;
    LaneRoute? _route;
    CvkCarController? _car;
    TorvikBikeControllerPro? _bike;
    UiButton_TVQ_Pro? _throttle, _left, _right;
    readonly List<CvkAIController> _chasers = new();

    public CvkCarController? car => _car;
    public TorvikBikeControllerPro? bike => _bike;
    public IReadOnlyList<CvkAIController> chasers => _chasers;

    public override void Start()
    {
        var p = PlayerController_JQ.Instance;
        var lanes = p?.trafficComponent?.lanes;
        if (p is null || lanes is null)
        {
            Log.Warning("Bench: no player or no lanes; nothing will drive");
            enabled = false;
            return;
        }
        if (ride) ParkBikes(p);
        else if (placeChasers) PlaceChasers(p, lanes);
    }

    /// <summary>More bikes on free bays, up to the bench's count, and the one to ride with the player at its left side.</summary>
    void ParkBikes(PlayerController_JQ p)
    {
        var have = FindObjectsOfType<TorvikBikeControllerPro>().Count;
        var bays = CityBays();
        for (var i = 0; have < DriveBench.ParkedBikes && i < bays.Count; i += 3)
        {
            if (!ClearOfCars(bays[i].position, 4f) || !ClearOfBikes(bays[i].position)) continue;
            have++;
            var bike = BikeFactory.Build((BikeKind)(i % 3), bays[i].position, Quat.ToEuler(bays[i].rotation).Y, "BenchBike" + i);
            BikeRigging.MakeRidable(bike, p);
        }
        // The one to ride stands at the kerb of the nearest street, facing the way its lane runs.
        var start = p.shootingPlayer_GO!.transform.position;
        TrafficSpawnPoint? at = null;
        foreach (var s in p.trafficComponent!.lanes!.spawnPoints)
            if (p.trafficComponent.lanes.lanes[s.lane].kind == LaneKind.Road && Vector3.Distance(s.position, start) > 25f && ClearOfCars(s.position, 30f)
                && (at is null || Vector3.Distance(s.position, start) < Vector3.Distance(at.Value.position, start)))
                at = s;
        if (at is not { } kerb) return;
        var lane = p.trafficComponent.lanes.lanes[kerb.lane];
        var side = Vector3.Transform(Vector3.UnitX, kerb.rotation) * (lane.width * 0.3f);
        var ridden = BikeFactory.Build(BikeKind.Sports, kerb.position + side, Quat.ToEuler(kerb.rotation).Y, "BenchRiddenBike");
        BikeRigging.MakeRidable(ridden, p);
        if (ridden.bikeReferences.posRotPlayerGetInLeft is { } spot)
            p.shootingPlayer_GO.transform.position = spot.position - ridden.bikeReferences.Rotator!.right * 0.3f;
    }

    static bool ClearOfCars(Vector3 at, float distance)
    {
        foreach (var c in FindObjectsOfType<CvkCarController>(includeInactive: true))
            if (Vector3.Distance(c.transform.position, at) < distance) return false;
        return true;
    }

    static bool ClearOfBikes(Vector3 at)
    {
        foreach (var b in FindObjectsOfType<TorvikBikeControllerPro>(includeInactive: true))
            if (Vector3.Distance((b.bikeReferences.Rotator ?? b.transform).position, at) < 3f) return false;
        return true;
    }

    static IReadOnlyList<CityPose> CityBays() => CityBuilder.LastMap?.parkingBays ?? [];

    /// <summary>Police cars on the lanes some way round the start, held until the player drives.</summary>
    void PlaceChasers(PlayerController_JQ p, LaneGraph lanes)
    {
        var start = p.shootingPlayer_GO!.transform.position;
        var placed = 0;
        foreach (var s in lanes.spawnPoints)
        {
            if (placed == DriveBench.ChaseCars) break;
            var d = Vector3.Distance(s.position, start);
            if (d < 35f || d > 90f) continue;
            var clear = true;
            foreach (var c in _chasers) clear &= Vector3.Distance(c.transform.position, s.position) > 15f;
            if (!clear) continue;
            var police = VehicleFactory.BuildCar("BenchPolice" + placed, VehicleDesigns.Police, new Color(0.1f, 0.12f, 0.3f));
            police.transform.SetPositionAndRotation(s.position + new Vector3(0f, 0.05f, 0f), s.rotation);
            // Round the streets on a long route of their own: a straight chase runs them into the blocks.
            var route = new GameObject("BenchPoliceRoute" + placed).AddComponent<CvkWaypointsContainer>();
            foreach (var point in new LaneRoute(lanes, s.position, Quat.Forward(s.rotation), (uint)(11 + placed)).Walk(s.position, 300, 12f))
            {
                var wp = new GameObject("WP");
                wp.transform.SetParent(route.transform, false);
                wp.transform.position = point;
                route.waypoints.Add(wp.transform);
            }
            var ai = police.gameObject.AddComponent<CvkAIController>();
            ai.waypointsContainer = route;
            ai.maximumSpeed = 60f;
            ai.hold = true;
            _chasers.Add(ai);
            placed++;
        }
        if (placed < DriveBench.ChaseCars) Log.Warning($"Bench: only {placed} chase cars found room");
    }

    public override void Update()
    {
        var p = PlayerController_JQ.Instance;
        if (p is null) return;
        _t += Time.deltaTime;
        if (!_entered && _t >= EnterAt)
        {
            _entered = true;
            if (ride) p.GetInBike();
            else p.SitInCar();
        }
        if (_route is not null || !_entered || p.isVehicleSequenceRunning) return;
        var lanes = p.trafficComponent?.lanes;
        if (lanes is null) return;
        if (ride)
        {
            if (p.CurrentBikeController is not { } bike) return;
            _bike = bike;
            _throttle = gameObject.AddComponent<UiButton_TVQ_Pro>();
            _left = gameObject.AddComponent<UiButton_TVQ_Pro>();
            _right = gameObject.AddComponent<UiButton_TVQ_Pro>();
            bike.bikeInput.AccelerateButton = _throttle;
            bike.bikeInput.SteeringLeftButton = _left;
            bike.bikeInput.SteeringRightButton = _right;
            var heading = bike.bikeReferences.Rotator ?? bike.transform;
            _route = new LaneRoute(lanes, heading.position, Heading(heading));
        }
        else
        {
            if (CarPackage.Current.Scene.activePlayerVehicle is not { } car || !car.canControl) return;
            _car = car;
            _route = new LaneRoute(lanes, car.transform.position, Heading(car.transform));
            foreach (var ai in _chasers) ai.hold = false;
        }
    }

    static Vector3 Heading(Transform t)
    {
        var f = t.forward;
        f.Y = 0f;
        return Vec3.SafeNormalize(f);
    }

    public override void FixedUpdate()
    {
        if (_route is null) return;
        if (_car is not null && _car.Exists()) DriveCar(_car, _route);
        else if (_bike is not null && _bike.Exists()) RideBike(_bike, _route);
    }

    /// <summary>Steer for a point ahead on the lane, hold the route's speed, brake for what is close in front.</summary>
    (float steer, float throttle, float brake) Follow(Transform t, float kmh, float steerRange, LaneRoute route, float reach, float top)
    {
        var target = route.Target(t.position, MathF.Max(8f, kmh / 3.6f * 0.9f), top, out var cruise);
        var local = t.InverseTransformPoint(target);
        var angle = MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
        var steer = Mathx.Clamp(angle / MathF.Max(steerRange, 1f), -1f, 1f);
        var nose = t.TransformPoint(new Vector3(0f, 0.8f, reach));
        if (Physics.Raycast(nose, t.forward, out var hit, 14f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && hit.rigidbody is { } other && !ReferenceEquals(other.transform.root, t.root))
            cruise = MathF.Min(cruise, MathF.Max(0f, (hit.distance - 5f) * 4f)); // only what moves: the route keeps off the walls
        // Traffic can wait on the player behind it at a junction: held up a while, the bench takes the cars ahead away.
        _blocked = kmh < 2f ? _blocked + Time.fixedDeltaTime : 0f;
        if (_blocked > ClearAfter)
        {
            _blocked = 0f;
            ClearAhead(t);
        }
        var throttle = kmh < cruise ? Mathx.Clamp01((cruise - kmh) / 10f + 0.2f) : 0f;
        var brake = kmh > cruise + 6f ? Mathx.Clamp01((kmh - cruise) / 15f) : 0f;
        return (steer, throttle, brake);
    }

    readonly Collider[] _near = new Collider[32];

    void ClearAhead(Transform t)
    {
        if (PlayerController_JQ.Instance?.trafficComponent is not { } traffic) return;
        var n = Physics.OverlapSphereNonAlloc(t.TransformPoint(new Vector3(0f, 0.6f, 5f)), 4f, _near);
        for (var i = 0; i < n; i++)
            if (_near[i].GetComponentInParent<TrafficVehicle>() is { } car) traffic.RemoveVehicle(car.gameObject);
    }

    void DriveCar(CvkCarController car, LaneRoute route)
    {
        var (steer, throttle, brake) = Follow(car.transform, car.forwardSpeed, car.steerAngle, route, 2.6f, Cruise);
        car.SetInputs(throttle, brake, steer, 0f);
    }

    void RideBike(TorvikBikeControllerPro bike, LaneRoute route)
    {
        // The bike's rotator carries its heading; its body only rolls along.
        var t = bike.bikeReferences.Rotator ?? bike.transform;
        var kmh = Vector3.Dot(t.forward, bike.bikeReferences.BikeRb?.velocity ?? Vector3.Zero) * 3.6f;
        var (steer, throttle, _) = Follow(t, kmh, 25f, route, 1.3f, BikeCruise);
        _throttle!.isPressed = throttle > 0.3f;
        _left!.isPressed = steer < -0.05f;
        _right!.isPressed = steer > 0.05f;
    }
}
