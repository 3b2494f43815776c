using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// Walks a person over the navigation mesh towards <see cref="destination"/>, keeping clear of the other people
/// (and the player) around it: each step it steers for the next path corner, is pushed apart from anyone closer
/// than two radii, and is put back on the mesh. It moves in game time, so it stands still while paused.
/// </summary>
public sealed class CharacterAgent : Behaviour
{
    const int MaxCorners = 64;
    readonly NavMeshPath _path = new();
    readonly Vector3[] _corners = new Vector3[MaxCorners];
    int _cornerCount, _corner;
    Vector3 _velocity, _destination;
    bool _hasPath;
    float _repathTimer;
    int _sampleTick;

    public float speed { get; set; } = 1.4f;
    public float acceleration { get; set; } = 10f;
    public float angularSpeed { get; set; } = 540f;
    public float stoppingDistance { get; set; } = 0.3f;
    public float radius { get; set; } = 0.35f;
    public int areaMask { get; set; } = NavMesh.AllAreas;
    public bool isStopped { get; set; }
    /// <summary>Whether this agent pushes and is pushed by the others.</summary>
    public bool avoidance { get; set; } = true;

    public Vector3 destination => _destination;
    public bool hasPath => _hasPath;
    public NavMeshPathStatus pathStatus { get; private set; } = NavMeshPathStatus.PathInvalid;
    public Vector3 velocity => _velocity;
    public bool isOnNavMesh => NavMesh.SamplePosition(transform.position, out _, 1f, areaMask);

    public float remainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var d = 0f;
            var p = transform.position;
            for (var i = _corner; i < _cornerCount; i++)
            {
                d += Vector3.Distance(p, _corners[i]);
                p = _corners[i];
            }
            return d;
        }
    }

    public override void OnEnable() => CharacterWorld.For(GameEngine.Current).agents.Add(this);

    public override void OnDisable()
    {
        CharacterWorld.For(GameEngine.Current).agents.Remove(this);
        _velocity = Vector3.Zero;
    }

    /// <summary>Finds a path; false when the agent or the target is off the mesh (the agent then stands).</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _repathTimer = 1f;
        if (!float.IsFinite(target.X + target.Y + target.Z) || !NavMesh.CalculatePath(transform.position, target, areaMask, _path))
        {
            ResetPath();
            pathStatus = NavMeshPathStatus.PathInvalid;
            return false;
        }
        pathStatus = _path.status;
        _cornerCount = _path.GetCornersNonAlloc(_corners);
        _corner = _cornerCount > 1 ? 1 : 0;
        _hasPath = _cornerCount > 0;
        return _hasPath;
    }

    public void ResetPath()
    {
        _hasPath = false;
        _cornerCount = _corner = 0;
    }

    public void Warp(Vector3 position)
    {
        transform.position = NavMesh.SamplePosition(position, out var hit, 2f, areaMask) ? hit.position : position;
        ResetPath();
        _velocity = Vector3.Zero;
    }

    public override void Update() => Step(Time.deltaTime);

    void Step(float dt)
    {
        if (dt <= 0f) return;
        var pos = transform.position;
        var want = Vector3.Zero;
        if (_hasPath && !isStopped)
        {
            while (_corner < _cornerCount - 1 && FlatDistance(pos, _corners[_corner]) < 0.25f) _corner++;
            var left = remainingDistance;
            if (left <= stoppingDistance) ResetPath();
            else
            {
                var to = _corners[_corner] - pos;
                to.Y = 0f;
                var len = to.Length();
                var s = MathF.Min(speed, MathF.Sqrt(2f * acceleration * MathF.Max(0f, left - stoppingDistance)) + 0.2f);
                if (len > 1e-4f) want = to / len * s;
            }
        }
        var push = avoidance ? Separation(pos) : Vector3.Zero;
        _velocity = Vec3.MoveTowards(_velocity, want, acceleration * dt);
        var next = pos + (_velocity + push) * dt;
        // Along the path the way is on the mesh already; only a push (or now and then, for the height) needs a look.
        if (push != Vector3.Zero || ((++_sampleTick) & 7) == 0 || !_hasPath)
        {
            if (NavMesh.SamplePosition(next, out var hit, 0.5f, areaMask)) next = hit.position;
            else if (NavMesh.SamplePosition(pos + _velocity * dt, out hit, 0.5f, areaMask)) next = hit.position;
            else next = pos;
        }
        else if (_corner > 0 && _corner < _cornerCount)
        {
            var a = _corners[_corner - 1];
            var b = _corners[_corner];
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var t = ab.LengthSquared() < 1e-6f ? 1f : Mathx.Clamp01(Vector2.Dot(new Vector2(next.X - a.X, next.Z - a.Z), ab) / ab.LengthSquared());
            next.Y = a.Y + (b.Y - a.Y) * t;
        }
        transform.position = next;
        var flat = new Vector3(_velocity.X, 0f, _velocity.Z);
        if (flat.LengthSquared() > 0.01f)
            transform.rotation = Quat.RotateTowards(transform.rotation, Quat.LookRotation(flat), angularSpeed * dt);

        // Pushed far off the path (a crowd, a blast): look for a fresh one now and then.
        if (_hasPath && (_repathTimer -= dt) <= 0f && _corner > 0 && _corner < _cornerCount
            && SegmentDistance(pos, _corners[_corner - 1], _corners[_corner]) > 1.5f)
            SetDestination(_destination);
    }

    Vector3 Separation(Vector3 pos)
    {
        var world = CharacterWorld.For(GameEngine.Current);
        world.RefreshAgentPositions(GameEngine.Current.FrameCount);
        var push = Vector3.Zero;
        var agents = world.agents;
        var at = world.agentPositions;
        var next = world.nextInCell;
        var cx = (int)MathF.Floor(pos.X / CharacterWorld.CellSize);
        var cz = (int)MathF.Floor(pos.Z / CharacterWorld.CellSize);
        for (var dx = -1; dx <= 1; dx++)
            for (var dz = -1; dz <= 1; dz++)
                for (var i = world.FirstInCell(((long)(cx + dx) << 32) ^ (uint)(cz + dz)); i >= 0; i = next[i])
                {
                    var o = at[i];
                    var min = radius + agents[i].radius;
                    if (MathF.Abs(o.X - pos.X) >= min || MathF.Abs(o.Z - pos.Z) >= min || ReferenceEquals(agents[i], this)) continue;
                    push += Away(pos, o, min);
                }
        if (world.player is { } pl && pl.isActiveAndEnabled) push += Away(pos, pl.transform.position, radius + pl.controller.radius) * 2f;
        var l = push.Length();
        return l > 3f ? push / l * 3f : push;
    }

    static Vector3 Away(Vector3 me, Vector3 other, float min)
    {
        var d = me - other;
        d.Y = 0f;
        if (MathF.Abs(me.Y - other.Y) > 1.5f) return Vector3.Zero;
        var l2 = d.LengthSquared();
        if (l2 >= min * min) return Vector3.Zero;
        var l = MathF.Sqrt(l2);
        // Exactly on top of each other: part along a fixed side.
        var dir = l > 1e-4f ? d / l : Vector3.UnitX;
        return dir * (min - l) * 6f;
    }

    static float FlatDistance(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-8f ? 0f : Mathx.Clamp01(Vector3.Dot(p - a, ab) / ab.LengthSquared());
        return FlatDistance(p, a + ab * t);
    }
}
