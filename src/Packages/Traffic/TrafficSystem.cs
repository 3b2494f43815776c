using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// The city traffic package's scene component: cars that drive the <see cref="LaneGraph"/> around
/// <see cref="player"/>, spawned within <see cref="spawnRadius"/> and taken away beyond <see cref="despawnRadius"/>.
/// They keep their lane, turn at junctions one at a time, keep their distance and stop for the player and for
/// obstacles ahead. Cars are moved kinematically along the lanes and kept in pools; the object this sits on is
/// their root, so hiding it hides them all.
/// </summary>
public sealed class TrafficSystem : Behaviour
{
    /// <summary>Cars kept moving around the player.</summary>
    public int maxVehicles = 50;
    public float spawnRadius = 150f;
    public float despawnRadius = 190f;
    /// <summary>New cars appear no nearer the camera than this, once the first cars are out.</summary>
    public float minSpawnDistance = 60f;
    /// <summary>A car held up this long by something that is not the player, out of the player's way, is taken away.</summary>
    public float stuckTimeout = 40f;

    // Car following: comfortable acceleration and braking, time gap, gap at a stop (bumper to bumper).
    const float Accel = 2f, Decel = 3f, Headway = 1.2f, MinGap = 2.5f;
    const float Lookahead = 40f;
    const float LaneHalfWidth = 1.5f;
    const float PriorityWait = 3f;
    const int RayEvery = 6;
    const float RayRange = 110f;

    Transform? _player, _camera;
    LaneGraph? _lanes;
    Template[] _templates = [];
    ObjectPool[] _pools = [];
    readonly List<TrafficVehicle> _vehicles = new();
    List<TrafficVehicle>[] _onLane = [];
    int[][] _conflicts = [];
    TrafficVehicle?[] _reserved = [], _waiter = [];
    int _step, _candidatesStep;
    readonly List<int> _candidates = new();
    Vector3 _candidatesAround;
    bool _filled;

    public Transform? player
    {
        get => _player.Exists() ? _player : null;
        set => _player = value;
    }

    public Transform? cameraTarget => _camera.Exists() ? _camera : null;

    /// <summary>The body whose view the traffic spawns and culls around.</summary>
    public void SetCamera(Transform? target) => _camera = target;

    /// <summary>The cars on the streets now.</summary>
    public IReadOnlyList<TrafficVehicle> vehicles => _vehicles;

    public LaneGraph? lanes => _lanes;

    /// <summary>Cars taken off the streets, or moved on, because they had been held up too long.</summary>
    public int stuckCount { get; private set; }

    /// <summary>The streets and the car templates (each a copy carrying a <see cref="TrafficVehicle"/>); set before the first frame.</summary>
    public void Setup(LaneGraph lanes, IReadOnlyList<Template> templates)
    {
        _lanes = lanes;
        _templates = new Template[templates.Count];
        _pools = new ObjectPool[templates.Count];
        for (var i = 0; i < _templates.Length; i++)
        {
            _templates[i] = templates[i];
            _pools[i] = new ObjectPool(templates[i]);
        }
        var n = lanes.lanes.Count;
        _onLane = new List<TrafficVehicle>[n];
        for (var i = 0; i < n; i++) _onLane[i] = new List<TrafficVehicle>(4);
        _reserved = new TrafficVehicle?[n];
        _waiter = new TrafficVehicle?[n];
        _conflicts = FindConflicts(lanes);
    }

    public override void Awake()
    {
        if (GetComponent<TrafficEngines>() is null) gameObject.AddComponent<TrafficEngines>();
    }

    public override void Start()
    {
        if (_lanes is null || _templates.Length == 0 || _lanes.lanes.Count == 0)
        {
            Log.Warning("Traffic has no lanes or no car templates; the streets stay empty");
            return;
        }
        // Enough cars for the streets and a few spare, built now rather than in play.
        var each = maxVehicles / _pools.Length + 2;
        foreach (var p in _pools) p.Prewarm(each);
    }

    public override void FixedUpdate()
    {
        if (_lanes is null || _templates.Length == 0) return;
        var dt = Time.deltaTime;
        if (dt <= 0f) return;
        var centre = player;
        _step++;
        if (centre is not null && (!_filled || _step % 5 == 0)) Spawn(centre.position, !_filled ? maxVehicles : 1);
        for (var i = _vehicles.Count - 1; i >= 0; i--)
        {
            var v = _vehicles[i];
            if (!v.Exists())
            {
                Forget(v, i);
                continue;
            }
            if (centre is not null && Vector3.DistanceSquared(v.transform.position, centre.position) > despawnRadius * despawnRadius)
            {
                if (_vehicles.Count > maxVehicles) Remove(v);
                else Relocate(v, centre.position);
                continue;
            }
            Drive(v, dt, centre);
            if (v.stillTime > stuckTimeout && !v.heldByPlayer && (centre is null || Vector3.Distance(v.transform.position, centre.position) > minSpawnDistance * 0.5f))
            {
                stuckCount++;
                if (centre is null) Remove(v);
                else Relocate(v, centre.position);
            }
        }
    }

    // ---------- spawning ----------

    void Spawn(Vector3 around, int most)
    {
        // A miss only means the random places were taken: the first fill tries on a while.
        var misses = _filled ? 1 : 4;
        for (var k = 0; k < most && _vehicles.Count < maxVehicles && misses > 0; k++)
        {
            if (FindSpawn(around, out var sp)) Place(sp);
            else
            {
                misses--;
                k--;
            }
        }
        _filled = true;
    }

    /// <summary>A free place on a road lane within reach of the player and out of the camera's near view.</summary>
    bool FindSpawn(Vector3 around, out TrafficSpawnPoint found)
    {
        var lanes = _lanes!.lanes;
        var near = _filled ? minSpawnDistance : 20f;
        var view = cameraTarget?.position ?? around;
        // The road lanes within reach, listed again once the player has gone some way.
        if (_candidatesStep == 0 || Vector3.DistanceSquared(around, _candidatesAround) > 15f * 15f)
        {
            _candidates.Clear();
            var reach = spawnRadius + 60f;
            for (var i = 0; i < lanes.Count; i++)
            {
                var l = lanes[i];
                if (l.kind != LaneKind.Road || l.length < 20f) continue;
                if (Vector3.DistanceSquared((l.start + l.end) * 0.5f, around) < reach * reach) _candidates.Add(i);
            }
            _candidatesAround = around;
            _candidatesStep = _step;
        }
        // Every candidate once, from a random one on: a crowded part of town does not starve the spawn.
        var n = _candidates.Count;
        var first = Rand.Range(0, Math.Max(n, 1));
        for (var k = 0; k < n; k++)
        {
            var lane = lanes[_candidates[(first + k) % n]];
            var s = Rand.Range(8f, lane.length - 8f);
            var p = lane.PointAt(s, out var dir);
            if (Vector3.DistanceSquared(p, around) > spawnRadius * spawnRadius || Vector3.DistanceSquared(p, view) < near * near) continue;
            if (!LaneClear(lane.index, s, 14f)) continue;
            found = new TrafficSpawnPoint(lane.index, s, p, Quat.LookRotation(dir));
            return true;
        }
        found = default;
        return false;
    }

    bool LaneClear(int lane, float s, float room)
    {
        var list = _onLane[lane];
        for (var i = 0; i < list.Count; i++)
            if (MathF.Abs(list[i].s - s) < room) return false;
        return true;
    }

    void Place(TrafficSpawnPoint sp)
    {
        var pool = _pools[Rand.Range(0, _pools.Length)];
        var go = pool.Get(sp.position, sp.rotation, transform);
        var v = go.GetComponent<TrafficVehicle>();
        if (v is null)
        {
            Log.Warning($"Traffic template {pool.Name} has no TrafficVehicle; not used");
            pool.Release(go);
            return;
        }
        v.system = this;
        v.pool = pool;
        v.slot = _vehicles.Count;
        _vehicles.Add(v);
        PutOn(v, sp);
    }

    /// <summary>A car far behind the player is driven on from a new place: no pool round trip, nothing built.</summary>
    void Relocate(TrafficVehicle v, Vector3 around)
    {
        if (!FindSpawn(around, out var sp))
        {
            Remove(v);
            return;
        }
        LeaveLanes(v);
        PutOn(v, sp);
    }

    void PutOn(TrafficVehicle v, TrafficSpawnPoint sp)
    {
        v.s = sp.distance;
        v.speed = _lanes!.lanes[sp.lane].speedLimit * 0.6f;
        v.cruise = Rand.Range(0.82f, 1f);
        v.stillTime = v.waitTime = 0f;
        v.prevLane = -1;
        v.reservedLane = -1;
        v.obstacle = float.PositiveInfinity;
        SetLane(v, sp.lane);
        Pose(v, teleport: true);
        v.TurnWheels(0f, 0f);
    }

    /// <summary>
    /// Takes a car off the streets and back into its pool. True when it was one of the cars driving; a second
    /// call, a car already gone or another object changes nothing.
    /// </summary>
    public bool RemoveVehicle(GameObject? vehicle)
    {
        if (!vehicle.Exists()) return false;
        var v = vehicle!.GetComponent<TrafficVehicle>();
        if (v is null || !ReferenceEquals(v.system, this) || v.slot < 0) return false;
        Remove(v);
        return true;
    }

    void Remove(TrafficVehicle v)
    {
        var pool = v.pool;
        Forget(v, v.slot);
        // Back to the pool as the traffic drives it, whatever a game did to the body meanwhile.
        if (v.body is { } b && b.Exists()) b.isKinematic = true;
        if (pool is not null) pool.Release(v.gameObject);
    }

    void Forget(TrafficVehicle v, int slot)
    {
        if (slot < 0 || slot >= _vehicles.Count || !ReferenceEquals(_vehicles[slot], v)) return;
        var last = _vehicles.Count - 1;
        _vehicles[slot] = _vehicles[last];
        _vehicles[slot].slot = slot;
        _vehicles.RemoveAt(last);
        v.slot = -1;
        LeaveLanes(v);
        v.system = null;
    }

    void LeaveLanes(TrafficVehicle v)
    {
        if (v.lane >= 0) _onLane[v.lane].Remove(v);
        Unreserve(v);
        if (v.waitingFor >= 0 && ReferenceEquals(_waiter[v.waitingFor], v)) _waiter[v.waitingFor] = null;
        v.waitingFor = -1;
        v.lane = -1;
    }

    /// <summary>Called by a car being removed from the scene behind the system's back.</summary>
    internal void Destroyed(TrafficVehicle v) => Forget(v, v.slot);

    // ---------- driving ----------

    void SetLane(TrafficVehicle v, int lane)
    {
        if (v.lane >= 0) _onLane[v.lane].Remove(v);
        v.prevLane = v.lane;
        v.lane = lane;
        _onLane[lane].Add(v);
        var next = _lanes!.lanes[lane].next;
        v.nextLane = next.Count == 0 ? -1 : next[Rand.Range(0, next.Count)];
        if (v.reservedLane == lane) Unreserve(v);
    }

    void Unreserve(TrafficVehicle v)
    {
        if (v.reservedLane >= 0 && ReferenceEquals(_reserved[v.reservedLane], v)) _reserved[v.reservedLane] = null;
        v.reservedLane = -1;
    }

    void Drive(TrafficVehicle v, float dt, Transform? centre)
    {
        var lanes = _lanes!.lanes;
        var lane = lanes[v.lane];
        var toEnd = lane.length - v.s;
        var limit = lane.speedLimit * v.cruise;

        // Slow for the next lane's limit (a turn) in good time.
        if (v.nextLane >= 0)
        {
            var nextLimit = lanes[v.nextLane].speedLimit * v.cruise;
            if (nextLimit < limit) limit = MathF.Min(limit, MathF.Sqrt(nextLimit * nextLimit + 2f * Decel * MathF.Max(0f, toEnd - v.halfLength)));
        }

        // The nearest thing ahead: a car on this lane or the next, a junction not free, the player, an obstacle.
        var gap = float.PositiveInfinity;
        var leadSpeed = 0f;
        var first = FindLeader(v, ref gap, ref leadSpeed);

        if (v.nextLane < 0)
            gap = MathF.Min(gap, toEnd - v.halfLength); // a dead end: stop at it
        else if (first && lanes[v.nextLane].kind == LaneKind.Junction && lane.kind != LaneKind.Junction && toEnd < Lookahead && v.reservedLane != v.nextLane)
        {
            // Only the first car of a queue claims the way across: one behind it would shut it out.
            if (CanEnter(v, v.nextLane))
            {
                _reserved[v.nextLane] = v;
                v.reservedLane = v.nextLane;
                if (v.waitingFor >= 0 && ReferenceEquals(_waiter[v.waitingFor], v)) _waiter[v.waitingFor] = null;
                v.waitingFor = -1;
                v.waitTime = 0f;
            }
            else
            {
                var line = toEnd - v.halfLength - 0.5f;
                if (line < gap)
                {
                    gap = line;
                    leadSpeed = 0f;
                }
                if (v.speed < 0.5f && line < 3f)
                {
                    v.waitTime += dt;
                    v.waitingFor = v.nextLane;
                    if (v.waitTime > PriorityWait && _waiter[v.nextLane] is null) _waiter[v.nextLane] = v;
                }
            }
        }

        v.heldByPlayer = false;
        if (centre is not null)
        {
            var d = AheadOnPath(v, centre.position);
            if (d < gap)
            {
                gap = d;
                leadSpeed = 0f;
                v.heldByPlayer = true;
            }
        }
        // Obstacles are looked for near the player only, every sixth step: the first query of a frame brings the
        // physics world up to date, so the rays go together.
        if (_step % RayEvery == 0)
            v.obstacle = centre is null || Vector3.DistanceSquared(v.transform.position, centre.position) < RayRange * RayRange ? CastAhead(v, lane) : float.PositiveInfinity;
        if (v.obstacle < gap)
        {
            gap = v.obstacle;
            leadSpeed = 0f;
        }

        // Intelligent-driver acceleration towards the limit, easing off for what is ahead.
        var speed = v.speed;
        var free = 1f - MathF.Pow(speed / MathF.Max(limit, 0.5f), 4f);
        var acc = Accel * free;
        if (float.IsFinite(gap))
        {
            var wanted = MinGap + speed * Headway + speed * (speed - leadSpeed) / (2f * MathF.Sqrt(Accel * Decel));
            var g = MathF.Max(gap, 0.1f);
            acc -= Accel * (wanted / g) * (wanted / g);
        }
        acc = MathF.Max(acc, -9f);
        speed = MathF.Max(0f, speed + acc * dt);
        if (gap < 0.3f) speed = 0f;
        var ds = speed * dt;
        if (float.IsFinite(gap)) ds = MathF.Min(ds, MathF.Max(0f, gap - 0.2f));
        v.speed = speed;
        v.stillTime = ds < 0.002f ? v.stillTime + dt : 0f;
        v.odometer += ds;

        v.s += ds;
        while (v.s > lanes[v.lane].length)
        {
            var over = v.s - lanes[v.lane].length;
            if (v.nextLane < 0)
            {
                v.s = lanes[v.lane].length;
                break;
            }
            SetLane(v, v.nextLane);
            v.s = over;
        }
        Pose(v, teleport: false);
        v.TurnWheels(ds, dt);
    }

    /// <summary>Bumper-to-bumper gap to the car ahead on this lane or the next (and its speed); true when none is ahead on this lane.</summary>
    bool FindLeader(TrafficVehicle v, ref float gap, ref float leadSpeed)
    {
        var list = _onLane[v.lane];
        TrafficVehicle? best = null;
        var bestS = float.PositiveInfinity;
        for (var i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (ReferenceEquals(o, v) || o.s < v.s || (o.s == v.s && o.slot < v.slot)) continue;
            if (o.s < bestS)
            {
                bestS = o.s;
                best = o;
            }
        }
        if (best is not null)
        {
            gap = bestS - v.s - best.halfLength - v.halfLength;
            leadSpeed = best.speed;
            return false;
        }
        if (v.nextLane < 0) return true;
        var rest = _lanes!.lanes[v.lane].length - v.s;
        if (rest > Lookahead + 10f) return true;
        var next = _onLane[v.nextLane];
        for (var i = 0; i < next.Count; i++)
            if (next[i].s < bestS)
            {
                bestS = next[i].s;
                best = next[i];
            }
        if (best is not null)
        {
            gap = rest + bestS - best.halfLength - v.halfLength;
            leadSpeed = best.speed;
        }
        return true;
    }

    /// <summary>A junction lane may be taken when no car is on, or bound for, a lane crossing it, and none has waited longer for one.</summary>
    bool CanEnter(TrafficVehicle v, int lane)
    {
        if (_reserved[lane] is { } r && !ReferenceEquals(r, v)) return false;
        var conflicts = _conflicts[lane];
        for (var i = 0; i < conflicts.Length; i++)
        {
            var k = conflicts[i];
            if (_onLane[k].Count > 0) return false;
            if (_reserved[k] is { } o && !ReferenceEquals(o, v)) return false;
            if (_waiter[k] is { } w && !ReferenceEquals(w, v))
            {
                if (!w.Exists() || w.waitingFor != k) _waiter[k] = null;
                else if (w.waitTime > v.waitTime) return false;
            }
        }
        return true;
    }

    /// <summary>How far ahead along its way a point lies in front of the car's nose (infinity when not in its lane).</summary>
    static float AheadOnPath(TrafficVehicle v, Vector3 p)
    {
        var t = v.transform;
        var rel = p - t.position;
        var fwd = t.forward;
        rel.Y = 0f;
        fwd.Y = 0f;
        var ahead = Vector3.Dot(rel, fwd);
        if (ahead < 0f || ahead > Lookahead) return float.PositiveInfinity;
        var side = rel - fwd * ahead;
        if (side.LengthSquared() > LaneHalfWidth * LaneHalfWidth) return float.PositiveInfinity;
        return ahead - v.halfLength - 0.5f;
    }

    /// <summary>Rays along the lane ahead of the nose; other traffic cars are left to the car following.</summary>
    float CastAhead(TrafficVehicle v, TrafficLane lane)
    {
        var reach = 6f + v.speed * v.speed / (2f * Decel) + v.speed * Headway;
        var from = PointAt(v, v.s + v.halfLength + 0.3f) + RayHeight;
        if (lane.kind == LaneKind.Road && v.s + v.halfLength + reach < lane.length)
            return Cast(v, from, PointAt(v, v.s + v.halfLength + 0.3f + reach) + RayHeight); // a straight stretch: one ray
        var mid = PointAt(v, v.s + v.halfLength + 0.3f + reach * 0.5f) + RayHeight;
        var to = PointAt(v, v.s + v.halfLength + 0.3f + reach) + RayHeight;
        var d = Cast(v, from, mid);
        if (float.IsFinite(d)) return d;
        d = Cast(v, mid, to);
        return float.IsFinite(d) ? d + Vector3.Distance(from, mid) : float.PositiveInfinity;
    }

    static readonly Vector3 RayHeight = new(0f, 0.8f, 0f);

    static float Cast(TrafficVehicle v, Vector3 a, Vector3 b)
    {
        var dir = b - a;
        var len = dir.Length();
        if (len < 1e-3f) return float.PositiveInfinity;
        dir /= len;
        if (!Physics.Raycast(a, dir, out var hit, len, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return float.PositiveInfinity;
        if (hit.normal.Y > 0.7f) return float.PositiveInfinity; // the road itself
        // Traffic cars hang under the traffic's root, so their bodies say whose they are.
        if (hit.rigidbody is { } rb && rb.GetComponent<TrafficVehicle>() is not null) return float.PositiveInfinity;
        return hit.distance;
    }

    /// <summary>The point <paramref name="s"/> metres along the car's way, over into the lane before or after.</summary>
    Vector3 PointAt(TrafficVehicle v, float s) => PointAt(v, s, out _);

    Vector3 PointAt(TrafficVehicle v, float s, out Vector3 dir)
    {
        var lanes = _lanes!.lanes;
        var lane = lanes[v.lane];
        if (s > lane.length && v.nextLane >= 0) return lanes[v.nextLane].PointAt(s - lane.length, out dir);
        if (s < 0f && v.prevLane >= 0) return lanes[v.prevLane].PointAt(lanes[v.prevLane].length + s, out dir);
        return lane.PointAt(s, out dir);
    }

    /// <summary>The body sits between its axles, each on the lane: turns are smooth where the lane bends.</summary>
    void Pose(TrafficVehicle v, bool teleport)
    {
        var axle = v.halfLength * 0.6f;
        var rear = PointAt(v, v.s - axle, out var dirRear);
        var front = PointAt(v, v.s + axle, out var dirFront);
        var fwd = front - rear;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) fwd = dirRear;
        fwd = Vec3.SafeNormalize(fwd);
        var position = (rear + front) * 0.5f;
        var rotation = Quat.LookRotation(fwd);
        // The front wheels point along the lane under them: twice the angle between the body's chord and the
        // lane there is the steering angle of a car on that bend.
        dirFront.Y = 0f;
        var cross = fwd.Z * dirFront.X - fwd.X * dirFront.Z;
        v.steerTarget = 2f * MathF.Atan2(cross, Vector3.Dot(fwd, dirFront)) * (180f / MathF.PI);
        if (teleport) v.steerAngle = Mathx.Clamp(v.steerTarget, -v.maxSteerAngle, v.maxSteerAngle);
        var body = v.body;
        if (teleport || body is null || !body.isKinematic)
        {
            v.transform.SetPositionAndRotation(position, rotation);
            if (body is not null)
            {
                body.position = position;
                body.rotation = rotation;
            }
        }
        else
        {
            body.MovePosition(position);
            body.MoveRotation(rotation);
        }
    }

    // ---------- junction lanes that cross ----------

    static int[][] FindConflicts(LaneGraph graph)
    {
        var lanes = graph.lanes;
        var result = new int[lanes.Count][];
        var found = new List<int>();
        for (var i = 0; i < lanes.Count; i++)
        {
            found.Clear();
            var a = lanes[i];
            if (a.kind == LaneKind.Junction)
                for (var j = 0; j < lanes.Count; j++)
                {
                    var b = lanes[j];
                    if (i == j || b.kind != LaneKind.Junction) continue;
                    if (Vector3.DistanceSquared(a.start, b.start) > 60f * 60f) continue;
                    if (Cross(a, b)) found.Add(j);
                }
            result[i] = found.ToArray();
        }
        return result;
    }

    /// <summary>Two lanes whose lines come within a car's width of each other, anywhere along them.</summary>
    static bool Cross(TrafficLane a, TrafficLane b)
    {
        const float near = 2.4f;
        var steps = (int)MathF.Ceiling(a.length / 1f);
        for (var k = 0; k <= steps; k++)
        {
            var p = a.PointAt(a.length * k / steps, out _);
            b.Project(p, out var off);
            if (off < near) return true;
        }
        return false;
    }
}

/// <summary>One car of the city traffic: driven by its <see cref="TrafficSystem"/> along the lanes.</summary>
public sealed class TrafficVehicle : Behaviour
{
    /// <summary>Half the car's length, nose to centre.</summary>
    public float halfLength = 2.3f;
    public float wheelRadius = 0.33f;
    /// <summary>Wheel models, turned about their x axis as the car rolls; the first <see cref="frontWheels"/> steer.</summary>
    public Transform[] wheels = [];
    public int frontWheels = 2;
    /// <summary>The front wheels' lock, degrees either way, and how fast they turn towards the lane's angle (degrees a second).</summary>
    public float maxSteerAngle = 30f, steerSpeed = 90f;
    public Rigidbody? body;

    internal TrafficSystem? system;
    internal ObjectPool? pool;
    internal int slot = -1, lane = -1, nextLane = -1, prevLane = -1, reservedLane = -1, waitingFor = -1;
    internal float s, speed, cruise = 1f, stillTime, waitTime, obstacle = float.PositiveInfinity;
    internal bool heldByPlayer;
    internal float steerTarget;
    float _wheelAngle;

    /// <summary>Degrees the front wheels are turned now; positive to the right.</summary>
    public float steerAngle { get; internal set; }

    /// <summary>Metres per second along the lane.</summary>
    public float currentSpeed => speed;
    /// <summary>The lane driven now; -1 when off the streets.</summary>
    public int currentLane => lane;
    /// <summary>Seconds since the car last moved.</summary>
    public float secondsStill => stillTime;
    /// <summary>Metres driven since the car was built.</summary>
    public float odometer { get; internal set; }
    public bool isDriving => slot >= 0;

    internal void TurnWheels(float distance, float dt)
    {
        steerAngle = Mathx.MoveTowards(steerAngle, Mathx.Clamp(steerTarget, -maxSteerAngle, maxSteerAngle), steerSpeed * dt);
        if (wheels.Length == 0) return;
        if (distance > 0f) _wheelAngle = (_wheelAngle + distance / MathF.Max(wheelRadius, 0.05f)) % (MathF.PI * 2f);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _wheelAngle);
        // Rolled about the axle first, then turned about the upright.
        var steered = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * (MathF.PI / 180f)) * roll;
        for (var i = 0; i < wheels.Length; i++)
            if (wheels[i] is { } w) w.localRotation = i < frontWheels ? steered : roll;
    }

    /// <summary>Every contact with a dynamic body goes to the game's hook.</summary>
    public override void OnCollisionEnter(Collision collision) => TrafficPackage.Current.Hooks.collision?.Invoke(this, collision);

    public override void OnDestroy() => system?.Destroyed(this);
}

/// <summary>Where a game extends the traffic package in one engine.</summary>
public sealed class TrafficHooks
{
    /// <summary>A traffic car touched a dynamic body (after the package's own handling, of which there is none).</summary>
    public Action<TrafficVehicle, Collision>? collision;
}

/// <summary>The traffic package's state in one engine; a new engine starts with no hooks.</summary>
public sealed class TrafficPackage
{
    static readonly PerEngine<TrafficPackage> Packages = new(static _ => new TrafficPackage());

    public static TrafficPackage For(GameEngine engine) => Packages.For(engine);
    public static TrafficPackage Current => For(GameEngine.Current);

    public TrafficHooks Hooks { get; } = new();
}
