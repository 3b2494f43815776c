using System.Numerics;

namespace RushCity.Platform;

/// <summary>
/// Walks its object over the navigation mesh. While enabled on an active object it moves the transform along
/// its path every frame in game (scaled) time, so it stands still at time scale 0; it speeds up and slows down
/// with <see cref="acceleration"/>, turns towards where it is going at <see cref="angularSpeed"/> and stops
/// <see cref="stoppingDistance"/> short of the path's end. Paths are computed at once, so
/// <see cref="pathPending"/> is always false. Going live puts the agent on the mesh point nearest to its object
/// (within its height), or leaves it off the mesh with a warning. Disabling it drops its path. Moving the
/// transform from outside takes the agent along, onto the mesh point nearest to where it was put.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    readonly NavMeshPath _path = new();
    int _corner;          // the next corner to walk to
    Vector3 _pos;         // where the agent stands on the mesh
    Vector3 _written;     // the transform position last written, to notice moves from outside
    float _currentSpeed;
    Vector3 _velocity;
    Vector3 _destination;
    bool _onMesh, _hasPath, _warned;
    int _version = -1;
    float _speed = 3.5f, _angularSpeed = 120f, _acceleration = 8f, _stoppingDistance, _radius = 0.5f, _height = 2f;

    public float speed { get => _speed; set => _speed = NonNegative(value); }

    /// <summary>Degrees a second.</summary>
    public float angularSpeed { get => _angularSpeed; set => _angularSpeed = NonNegative(value); }

    public float acceleration { get => _acceleration; set => _acceleration = NonNegative(value); }
    public float stoppingDistance { get => _stoppingDistance; set => _stoppingDistance = NonNegative(value); }

    /// <summary>Keeps path corners this far from the ends of each gap the path goes through.</summary>
    public float radius { get => _radius; set => _radius = NonNegative(value); }

    /// <summary>How far the agent may be above or below the mesh when it is placed.</summary>
    public float height { get => _height; set => _height = NonNegative(value); }

    /// <summary>The object stands this far above the mesh point the agent is at.</summary>
    public float baseOffset { get; set; }

    /// <summary>Slows down towards the end of the path so as to stop there rather than overshoot.</summary>
    public bool autoBraking { get; set; } = true;

    public int areaMask { get; set; } = NavMesh.AllAreas;
    public bool updatePosition { get; set; } = true;
    public bool updateRotation { get; set; } = true;

    /// <summary>Holds the agent where it is, keeping its path.</summary>
    public bool isStopped { get; set; }

    /// <summary>The target last asked for; setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool hasPath => _hasPath;
    public bool pathPending => false;
    public NavMeshPathStatus pathStatus => _hasPath ? _path.status : NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the current path; setting it is <see cref="SetPath"/>.</summary>
    public NavMeshPath path
    {
        get
        {
            var copy = new NavMeshPath();
            copy.CopyFrom(_path);
            return copy;
        }
        set => SetPath(value);
    }

    /// <summary>Distance left along the path (to its end, also for a partial path); 0 without a path.</summary>
    public float remainingDistance => _hasPath ? _path.LengthFrom(_corner, _pos) : 0f;

    public Vector3 velocity => _velocity;

    /// <summary>Where the agent stands on the mesh (without <see cref="baseOffset"/>), also when it does not move the transform.</summary>
    public Vector3 nextPosition => _pos;

    /// <summary>The corner the agent walks to now; its own place without a path.</summary>
    public Vector3 steeringTarget => _hasPath && _corner < _path.cornerList.Count ? _path.cornerList[_corner] : _pos;

    public bool isOnNavMesh
    {
        get
        {
            if (!isActiveAndEnabled) return false;
            Sync();
            return _onMesh;
        }
    }

    static float NonNegative(float v) => float.IsNaN(v) ? 0f : MathF.Max(0f, v);

    NavWorld World => NavWorld.For(engine!);

    public override void OnEnable()
    {
        _warned = false;
        Place(transform.position - Vector3.UnitY * baseOffset, warn: true);
    }

    public override void OnDisable()
    {
        ClearPath();
        _onMesh = false;
    }

    public override void Update() => Step(Time.deltaTime);

    /// <summary>Computes a path from where the agent stands and starts along it; false when none can be had.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        if (!CanNavigate("SetDestination")) return false;
        return Follow(target);
    }

    /// <summary>Follows a path computed elsewhere; false when the agent is not on the mesh or the path is invalid.</summary>
    public bool SetPath(NavMeshPath newPath)
    {
        ArgumentNullException.ThrowIfNull(newPath);
        if (!CanNavigate("SetPath")) return false;
        if (newPath.status == NavMeshPathStatus.PathInvalid || newPath.cornerList.Count == 0)
        {
            ClearPath();
            return false;
        }
        _path.CopyFrom(newPath);
        _destination = _path.cornerList[^1];
        _corner = 1;
        _hasPath = true;
        return true;
    }

    /// <summary>A path from where the agent stands, with its mask and radius, without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!CanNavigate("CalculatePath"))
        {
            into.ClearCorners();
            return false;
        }
        into.status = World.FindPath(_pos, target, areaMask, _radius, into.cornerList);
        return into.status != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Puts the agent at the mesh point nearest to <paramref name="position"/> and drops its path; false (and no move) when there is none.</summary>
    public bool Warp(Vector3 position)
    {
        if (!isActiveAndEnabled) return false;
        if (World.Graph.Nearest(position, _height, _height, _height, areaMask, out var p) < 0) return false;
        ClearPath();
        _version = World.Version;
        _onMesh = true;
        _warned = false;
        _pos = p;
        if (updatePosition) Write(p);
        return true;
    }

    /// <summary>Drops the path; the agent stops where it is.</summary>
    public void ResetPath() => ClearPath();

    bool CanNavigate(string what)
    {
        if (isActiveAndEnabled)
        {
            Sync();
            if (_onMesh) return true;
        }
        if (!_warned)
        {
            _warned = true;
            Log.Warning($"{what} on the navigation agent of '{name}' needs an enabled agent on the navigation mesh");
        }
        return false;
    }

    bool Follow(Vector3 target)
    {
        _path.status = World.FindPath(_pos, target, areaMask, _radius, _path.cornerList);
        if (_path.status == NavMeshPathStatus.PathInvalid)
        {
            ClearPath();
            return false;
        }
        _corner = 1;
        _hasPath = true;
        return true;
    }

    void ClearPath()
    {
        _path.ClearCorners();
        _hasPath = false;
        _corner = 0;
        _currentSpeed = 0f;
        _velocity = Vector3.Zero;
    }

    void Place(Vector3 at, bool warn)
    {
        var world = World;
        _version = world.Version;
        var found = world.Graph.Nearest(at, _height, _height, _height, areaMask, out var p) >= 0;
        if (!found)
        {
            if (warn || _onMesh) Log.Warning($"The navigation agent of '{name}' is not close enough to the navigation mesh");
            _onMesh = false;
            _written = transform.position; // no new search until it is moved again or the mesh changes
            ClearPath();
            return;
        }
        _onMesh = true;
        _pos = p;
        if (updatePosition) Write(p);
    }

    /// <summary>Finds its footing again after the mesh changed or the transform was moved from outside.</summary>
    void Sync()
    {
        var moved = updatePosition && Vector3.DistanceSquared(transform.position, _written) > 1e-6f;
        if (_version == World.Version && !moved) return;
        var had = _hasPath;
        Place(moved ? transform.position - Vector3.UnitY * baseOffset : _pos, warn: false);
        if (had && _onMesh) Follow(_destination);
    }

    void Write(Vector3 p)
    {
        transform.position = p + Vector3.UnitY * baseOffset;
        _written = transform.position;
    }

    void Step(float dt)
    {
        Sync();
        if (!_onMesh || dt <= 0f) return;
        var toGo = _hasPath && !isStopped ? remainingDistance - _stoppingDistance : 0f;
        if (toGo <= 1e-4f)
        {
            _currentSpeed = 0f;
            _velocity = Vector3.Zero;
            return;
        }
        // Braking follows v² = 2·a·d so the agent comes to rest where it should stop.
        var wanted = autoBraking ? MathF.Min(_speed, MathF.Sqrt(2f * _acceleration * toGo)) : _speed;
        _currentSpeed = Mathx.MoveTowards(_currentSpeed, wanted, _acceleration * dt);
        var left = MathF.Min(_currentSpeed * dt, toGo);
        var p = _pos;
        var corners = _path.cornerList;
        while (left > 0f && _corner < corners.Count)
        {
            var c = corners[_corner];
            var d = Vector3.Distance(p, c);
            if (d <= left)
            {
                p = c;
                left -= d;
                _corner++;
            }
            else
            {
                p += (c - p) * (left / d);
                left = 0f;
            }
        }
        // Keep to the ground between corners (ramps are not straight lines between them).
        if (World.Graph.Nearest(p, NavMesh.EndpointReach, NavMesh.EndpointHeight, float.PositiveInfinity, areaMask, out var ground) >= 0)
            p.Y = ground.Y;
        _velocity = (p - _pos) / dt;
        _pos = p;
        if (updatePosition) Write(p);
        var flat = new Vector3(_velocity.X, 0f, _velocity.Z);
        if (updateRotation && flat.LengthSquared() > 1e-8f)
            transform.rotation = Quat.RotateTowards(transform.rotation, Quat.LookRotation(flat), _angularSpeed * dt);
    }
}
