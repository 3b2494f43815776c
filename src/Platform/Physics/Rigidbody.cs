using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RushCity.Platform;

public enum ForceMode
{
    /// <summary>A force over the step: Δv = F / m · dt.</summary>
    Force,
    /// <summary>An acceleration over the step, whatever the mass: Δv = a · dt.</summary>
    Acceleration,
    /// <summary>Instant momentum: Δv = J / m.</summary>
    Impulse,
    /// <summary>Instant velocity change, whatever the mass.</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How drawing smooths a body between physics steps; Extrapolate is drawn as Interpolate.</summary>
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>Discrete, or continuous (swept) detection for fast bodies.</summary>
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>
/// A simulated body. Its object's pose is written from the simulation after each physics step; setting the
/// object's transform (or <see cref="position"/>) teleports it. Kinematic bodies follow their transforms (or
/// <see cref="MovePosition"/>) and push dynamic bodies on the way. Forces are gathered and added to the velocity
/// just before the next step, so those given in FixedUpdate act in that same step, on top of any velocity set
/// directly before them. Drag works as v ← v / (1 + dt · drag) each step; constraints freeze world axes. Each
/// step's pose is kept with the one before for <see cref="TryGetInterpolatedPose"/>.
/// </summary>
public sealed class Rigidbody : Behaviour, IWorldSlot
{
    static long s_ids;
    internal readonly long id = Interlocked.Increment(ref s_ids);

    float _mass = 1f, _drag, _angularDrag = 0.05f;
    bool _useGravity = true, _isKinematic, _detectCollisions = true;
    RigidbodyConstraints _constraints;
    CollisionDetectionMode _detection;
    Vector3 _velocity, _angularVelocity;
    Vector3 _centerOfMass;
    bool _customCenterOfMass;

    // World bookkeeping, owned by PhysicsWorld.
    internal PhysicsWorld? world;
    int IWorldSlot.worldIndex { get; set; } = -1;
    internal bool wantLive;
    internal JBody? jb;
    internal JBody? spareJb; // the library's body kept while this one is out, so coming back builds nothing
    internal readonly List<Collider> colliders = new();
    internal bool shapesDirty;
    internal bool touched;
    internal uint seenVersion;
    internal Vector3 autoCenterOfMass;
    internal JSymmetricMatrix inverseInertia = JSymmetricMatrix.Identity;
    internal Vector3 pendingImpulse, pendingDv, pendingAngularImpulse, pendingDw; // gathered until the next step
    internal Vector3 preStepVelocity;
    internal Vector3? moveTarget;
    internal Quaternion? rotateTarget;
    internal (Vector3 position, Quaternion rotation)? kinematicGoal;
    internal bool wasActive = true;
    internal bool moved; // moved for a query since the last step
    internal (Vector3 position, Quaternion rotation)? queryMovedFrom; // a kinematic body moved for a query, from here
    internal Vector3 prevPosition, currPosition;
    internal Quaternion prevRotation = Quaternion.Identity, currRotation = Quaternion.Identity;
    internal bool hasPose;
    float _sleepThreshold = DefaultSleepThreshold;
    internal const float DefaultSleepThreshold = 0.05f; // about 0.3 m/s, the library's own, and spin as much energy
    internal JSymmetricMatrix unitInertia;
    internal float unitMass;

    public RigidbodyInterpolation interpolation { get; set; }

    /// <summary>
    /// Kinetic energy per unit mass below which the body may fall asleep (0.05 by default); 0 keeps it awake,
    /// as a ridden vehicle must be.
    /// </summary>
    public float sleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            _sleepThreshold = float.IsFinite(value) ? MathF.Max(0f, value) : DefaultSleepThreshold;
            world?.UpdateSleep(this);
            if (_sleepThreshold == 0f) WakeUp();
        }
    }

    /// <summary>Spin is held below this many radians per second, as common engines do (7 by default).</summary>
    public float maxAngularVelocity { get; set; } = 7f;

    public float mass
    {
        get => _mass;
        set
        {
            _mass = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(mass), value, "mass must be positive");
            if (jb is not null) world!.UpdateMass(this);
        }
    }

    public float drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); world?.UpdateDamping(this); }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); world?.UpdateDamping(this); }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (jb is not null) jb.AffectedByGravity = value;
        }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            world?.UpdateMotionType(this);
        }
    }

    /// <summary>When false the body's colliders neither collide nor trigger.</summary>
    public bool detectCollisions
    {
        get => _detectCollisions;
        set => _detectCollisions = value;
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (jb is not null) jb.AllowedMotion = AllowedMotion(value);
        }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => _detection;
        set
        {
            _detection = value;
            if (jb is not null) jb.EnableCcd = value != CollisionDetectionMode.Discrete;
        }
    }

    /// <summary>Velocity of the centre of mass, world space.</summary>
    public Vector3 velocity
    {
        get => jb is null ? _velocity : jb.Velocity.ToV();
        set
        {
            _velocity = Filter(value, linear: true);
            if (jb is null || _isKinematic) return; // kinematic bodies move by their transforms
            jb.Velocity = value.ToJ();
            if (value != Vector3.Zero) jb.SetActivationState(true);
        }
    }

    /// <summary>Spin in radians per second, world space.</summary>
    public Vector3 angularVelocity
    {
        get => jb is null ? _angularVelocity : jb.AngularVelocity.ToV();
        set
        {
            _angularVelocity = Filter(value, linear: false);
            if (jb is null || _isKinematic) return;
            jb.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) jb.SetActivationState(true);
        }
    }

    /// <summary>Centre of mass in the object's local (unscaled) frame; worked out from the colliders unless set.</summary>
    public Vector3 centerOfMass
    {
        get => _customCenterOfMass ? _centerOfMass : autoCenterOfMass;
        set
        {
            _centerOfMass = value;
            _customCenterOfMass = true;
            world?.MarkShapesDirty(this);
        }
    }

    internal bool hasCustomCenterOfMass => _customCenterOfMass;

    public void ResetCenterOfMass()
    {
        _customCenterOfMass = false;
        world?.MarkShapesDirty(this);
    }

    public Vector3 worldCenterOfMass => jb?.Position.ToV() ?? transform.TransformPoint(centerOfMass);

    /// <summary>The body's object position as the simulation has it.</summary>
    public Vector3 position
    {
        get => jb is null ? transform.position : jb.Position.ToV() - Vector3.Transform(centerOfMass, jb.Orientation.ToQ());
        set
        {
            transform.position = value;
            world?.Teleport(this);
        }
    }

    public Quaternion rotation
    {
        get => jb?.Orientation.ToQ() ?? transform.rotation;
        set
        {
            transform.rotation = value;
            world?.Teleport(this);
        }
    }

    /// <summary>Moves a kinematic body to this position during the next step (pushing what it meets); a dynamic body is teleported.</summary>
    public void MovePosition(Vector3 target)
    {
        if (_isKinematic) moveTarget = target;
        else position = target;
    }

    public void MoveRotation(Quaternion target)
    {
        if (_isKinematic) rotateTarget = Quaternion.Normalize(target);
        else rotation = target;
    }

    /// <summary>
    /// The body's pose for drawing, blended between the last two physics steps by <paramref name="alpha"/>
    /// (0 = the step before, 1 = the latest). False when the body is not interpolated; draw its transform then.
    /// </summary>
    public bool TryGetInterpolatedPose(float alpha, out Vector3 position, out Quaternion rotation)
    {
        if (interpolation == RigidbodyInterpolation.None || !hasPose || IsDestroyed)
        {
            position = default;
            rotation = Quaternion.Identity;
            return false;
        }
        var t = transform;
        if (t.version != seenVersion)
        {
            // Moved by script since the step: draw it where it was put, not where it was.
            position = t.position;
            rotation = t.rotation;
            return true;
        }
        var a = float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 1f;
        position = Vector3.Lerp(prevPosition, currPosition, a);
        rotation = Quaternion.Slerp(prevRotation, currRotation, a);
        return true;
    }

    /// <summary>Both remembered poses become this one, so nothing is blended across a jump.</summary>
    internal void ResetPose(Vector3 p, Quaternion r)
    {
        prevPosition = currPosition = p;
        prevRotation = currRotation = r;
        hasPose = true;
    }

    internal void PushPose(Vector3 p, Quaternion r)
    {
        prevPosition = currPosition;
        prevRotation = currRotation;
        currPosition = p;
        currRotation = r;
    }

    public bool IsSleeping() => jb is not null && !jb.IsActive;
    public void Sleep() => jb?.SetActivationState(false);
    public void WakeUp() => jb?.SetActivationState(true);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    // ---------- forces ----------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!TakesForces() || !IsFinite(force)) return;
        AddLinear(force, mode);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!TakesForces() || !IsFinite(torque)) return;
        AddAngular(torque, mode);
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force through a world point: the linear part as <see cref="AddForce(Vector3, ForceMode)"/> plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!TakesForces() || !IsFinite(force) || !IsFinite(worldPoint)) return;
        AddLinear(force, mode);
        AddAngular(Vector3.Cross(worldPoint - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: applied at the point of the body's colliders nearest the
    /// blast, away from a centre lowered by <paramref name="upwardsModifier"/> (which lifts what it throws), with
    /// a strength falling linearly to zero at <paramref name="explosionRadius"/> (0: no fall-off). Nothing beyond it.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!TakesForces()) return;
        var point = NearestPoint(explosionPosition);
        var distance = Vector3.Distance(point, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        var falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var dir = Vec3.SafeNormalize(point - from);
        if (dir == Vector3.Zero) dir = Vec3.SafeNormalize(worldCenterOfMass - from);
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        AddForceAtPosition(dir * (explosionForce * falloff), point, mode);
    }

    Vector3 NearestPoint(Vector3 p)
    {
        var best = worldCenterOfMass;
        var bestD = float.PositiveInfinity;
        foreach (var c in colliders)
        {
            if (c.isTrigger) continue;
            var q = c.ClosestPoint(p);
            var d = Vector3.DistanceSquared(q, p);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    // A body that went live this frame takes forces too: they wait for its first step.
    bool TakesForces() => wantLive && !_isKinematic;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // Mass and inertia are applied at the step, so a force given before a body's first step still counts right.
    // Acceleration and velocity-change modes skip them, angular as linear.
    void AddLinear(Vector3 force, ForceMode mode) => Gather(force, mode, ref pendingImpulse, ref pendingDv);
    void AddAngular(Vector3 torque, ForceMode mode) => Gather(torque, mode, ref pendingAngularImpulse, ref pendingDw);

    static void Gather(Vector3 v, ForceMode mode, ref Vector3 impulse, ref Vector3 change)
    {
        switch (mode)
        {
            case ForceMode.Force: impulse += v * Time.fixedDeltaTime; break;
            case ForceMode.Acceleration: change += v * Time.fixedDeltaTime; break;
            case ForceMode.Impulse: impulse += v; break;
            default: change += v; break;
        }
    }

    internal bool HasPendingForces => pendingImpulse != Vector3.Zero || pendingDv != Vector3.Zero || pendingAngularImpulse != Vector3.Zero || pendingDw != Vector3.Zero;

    internal (Vector3 dv, Vector3 dw) TakePendingForces()
    {
        var dv = pendingImpulse / _mass + pendingDv;
        var dw = JitterMath.MulWorld(inverseInertia, rotation, pendingAngularImpulse) + pendingDw;
        ClearPendingForces();
        return (dv, dw);
    }

    internal void ClearPendingForces() => pendingImpulse = pendingDv = pendingAngularImpulse = pendingDw = Vector3.Zero;

    internal Vector3 Filter(Vector3 v, bool linear)
    {
        var c = (int)_constraints >> (linear ? 1 : 4);
        if ((c & 1) != 0) v.X = 0;
        if ((c & 2) != 0) v.Y = 0;
        if ((c & 4) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 storedVelocity => _velocity;
    internal Vector3 storedAngularVelocity => _angularVelocity;

    internal void KeepVelocities()
    {
        if (jb is null) return;
        _velocity = jb.Velocity.ToV();
        _angularVelocity = jb.AngularVelocity.ToV();
    }

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    public sealed override void OnEnable() => PhysicsWorld.For(engine!).Join(this);
    public sealed override void OnDisable() => world?.Leave(this);
    public sealed override void OnDestroy() => world?.Forget(this);
}
