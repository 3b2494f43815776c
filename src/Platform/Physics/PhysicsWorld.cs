using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RushCity.Platform;

/// <summary>
/// The engine's rigid-body world, installed as its physics stepper on first use. Each fixed step it brings the
/// library's world up to date with the scene (colliders and bodies that went live or left, static colliders
/// and kinematic bodies that moved, teleports, gathered forces), steps it, writes dynamic poses back to their
/// transforms and delivers trigger and contact callbacks.
/// Trigger pairs: a trigger reports any collider it overlaps, another trigger included, as long as one of
/// the two belongs to a body (static against static never reports). Contacts report solid pairs with at least
/// one dynamic body.
/// Queries see the world of the last step, plus colliders that went live or left since, plus static colliders
/// and teleported bodies moved before the first query of the frame; kinematic bodies are where the last step
/// left them. <see cref="Physics.SyncTransforms"/> brings static colliders up to date at once.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStepper
{
    const float DefaultFriction = 0.6f;
    const float KinematicTeleportDistance = 10f; // a kinematic jump longer than this is a teleport, not a sweep

    static readonly List<PhysicsWorld> s_worlds = new();
    static bool s_warmed;

    readonly GameEngine _engine;
    readonly World _j;
    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _touchedColliders = new();
    readonly List<Rigidbody> _touchedBodies = new();
    readonly List<Rigidbody> _dirtyBodies = new();
    readonly Dictionary<ulong, ColliderShape> _shapes = new();
    readonly uint[] _layerCollides = new uint[32];
    readonly HashSet<(long, long)> _ignoredPairs = new();
    readonly Dictionary<(long, long), (Collider a, Collider b)> _triggerPairs = new();
    readonly Dictionary<(long, long), (Collider a, Collider b)> _contactPairs = new();
    readonly HashSet<(long, long)> _seenTriggers = new();
    readonly Dictionary<(long, long), (Collider a, Collider b)> _seenTriggerPairs = new();
    readonly HashSet<(long, long)> _seenContacts = new();
    readonly List<(long, long)> _scratchKeys = new();
    readonly List<PhysicsEvent> _events = new();
    readonly List<PhysicsEvent> _pendingExits = new();
    readonly List<IDynamicTreeProxy> _proxies = new();
    readonly List<RaycastHit> _hits = new();
    readonly List<(int depth, Rigidbody rb, Vector3 position, Quaternion rotation)> _writes = new();
    readonly SphereShape _querySphere = new(1f);

    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    int _queryMask;
    bool _queryTriggers, _collectHits;
    Vector3 _queryOrigin;
    float _queryMax;

    long _querySyncFrame = -1;
    long _stepCount;
    bool _filtersChanged;
    bool _disposed;
    bool _delivering;
    float _dampingDt;

    PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        _j = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = new PairFilter(this),
            NarrowPhaseFilter = new ContactFilter(this),
        };
        Array.Fill(_layerCollides, uint.MaxValue);
        _rayPre = p => p is ColliderShape s && Accepts(s.Owner);
        _rayPost = RayPost;
        _sweepPre = p => p is ColliderShape s && Accepts(s.Owner);
        _sweepPost = r => r.Lambda > 0f;
        _dampingDt = engine.TimeState.fixedDeltaTime;
    }

    /// <summary>The world of <paramref name="engine"/>, made and installed as its stepper on first use.</summary>
    public static PhysicsWorld For(GameEngine engine)
    {
        if (engine.Physics is PhysicsWorld existing) return existing;
        if (engine.Physics is not null) throw new InvalidOperationException("Another physics stepper is installed on this engine.");
        lock (s_worlds)
        {
            // The library keeps its data outside the managed heap: worlds of engines that have shut down give it back here.
            for (var i = s_worlds.Count - 1; i >= 0; i--)
            {
                if (!s_worlds[i]._engine.IsShutDown) continue;
                s_worlds[i].Dispose();
                s_worlds.RemoveAt(i);
            }
            if (!s_warmed)
            {
                s_warmed = true;
                WarmUp();
            }
            var w = new PhysicsWorld(engine);
            engine.Physics = w;
            s_worlds.Add(w);
            return w;
        }
    }

    /// <summary>
    /// The library compiles its collision code for each pair of shape kinds the first time they meet, a hitch
    /// of tens of milliseconds mid-game; a throwaway world where every kind lands on a box takes it at load time.
    /// </summary>
    static void WarmUp()
    {
        using var w = new World(); // no filters here, so shapes need no owner
        var ground = w.CreateRigidBody();
        ground.AddShape(new ColliderShape(new BoxShape(20f, 1f, 20f), JVector.Zero, JMatrix.Identity, null!), MassInertiaUpdateMode.Preserve);
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        RigidBodyShape[] kinds = [new BoxShape(1f), new SphereShape(0.5f), new CapsuleShape(0.5f, 1f)];
        for (var i = 0; i < kinds.Length; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new ColliderShape(kinds[i], JVector.Zero, JMatrix.Identity, null!));
            b.Position = new JVector(i * 0.8f, 1f + i * 1.2f, 0f);
        }
        for (var i = 0; i < 60; i++) w.Step(0.02f, false);
        w.DynamicTree.RayCast(new JVector(0f, 10f, 0f), -JVector.UnitY, null, null, out _, out _, out _);
    }

    internal static PhysicsWorld? Existing(GameEngine? engine) => engine?.Physics as PhysicsWorld is { _disposed: false } w ? w : null;

    /// <summary>Milliseconds the last step took, library and bookkeeping together.</summary>
    public double LastStepMilliseconds { get; private set; }

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    public Vector3 gravity
    {
        get => _j.Gravity.ToV();
        set => _j.Gravity = value.ToJ();
    }

    public bool queriesHitTriggers { get; set; }

    internal void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _j.Dispose();
    }

    // ---------- life cycle ----------

    internal void Join(Collider c)
    {
        c.world = this;
        if (c.wantLive) return;
        c.wantLive = true;
        Append(_colliders, c);
        Touch(c);
    }

    internal void Leave(Collider c)
    {
        if (!c.wantLive) return;
        c.wantLive = false;
        SwapRemove(_colliders, c);
        DropPairs(c);
        Touch(c);
    }

    internal void Join(Rigidbody rb)
    {
        rb.world = this;
        if (rb.wantLive) return;
        rb.wantLive = true;
        Touch(rb);
    }

    internal void Leave(Rigidbody rb)
    {
        if (!rb.wantLive) return;
        rb.wantLive = false;
        Touch(rb);
    }

    internal void ColliderKindChanged(Collider c)
    {
        if (!c.placed) return;
        DropPairs(c);
        c.needsReplace = true;
        Touch(c);
    }

    internal void ColliderGeometryChanged(Collider c)
    {
        if (!c.placed) return;
        if (c.home is { } rb) MarkShapesDirty(rb);
        else
        {
            c.needsReplace = true;
            Touch(c);
        }
    }

    static void Append<T>(List<T> list, T item) where T : IWorldSlot
    {
        item.worldIndex = list.Count;
        list.Add(item);
    }

    static void SwapRemove<T>(List<T> list, T item) where T : IWorldSlot
    {
        var last = list[^1];
        list[item.worldIndex] = last;
        last.worldIndex = item.worldIndex;
        list.RemoveAt(list.Count - 1);
        item.worldIndex = -1;
    }

    void Touch(Collider c)
    {
        if (c.touched) return;
        c.touched = true;
        _touchedColliders.Add(c);
    }

    void Touch(Rigidbody rb)
    {
        if (rb.touched) return;
        rb.touched = true;
        _touchedBodies.Add(rb);
    }

    internal void MarkShapesDirty(Rigidbody rb)
    {
        if (rb.shapesDirty || rb.jb is null) return;
        rb.shapesDirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>The nearest live body on the collider's object or above it.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        if (c.IsDestroyed) return null;
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { wantLive: true, destroyed: false } rb) return rb;
        }
        return null;
    }

    /// <summary>Brings the library's world in line with what went live, left or changed shape.</summary>
    void SyncStructure()
    {
        if (_filtersChanged) DropFilteredContacts();
        if (_touchedBodies.Count == 0 && _touchedColliders.Count == 0 && _dirtyBodies.Count == 0) return;

        for (var i = 0; i < _touchedBodies.Count; i++)
        {
            var rb = _touchedBodies[i];
            if (rb.wantLive && rb.jb is null && !rb.destroyed)
            {
                CreateBody(rb);
                foreach (var c in rb.GetComponentsInChildren<Collider>())
                    if (c.wantLive) Touch(c);
            }
            else if (!rb.wantLive && rb.jb is not null)
            {
                foreach (var c in rb.colliders) Touch(c);
            }
        }

        for (var i = 0; i < _touchedColliders.Count; i++)
        {
            var c = _touchedColliders[i];
            c.touched = false;
            var owner = c.wantLive ? FindOwner(c) : null;
            if (c.placed && (!c.wantLive || c.needsReplace || !ReferenceEquals(owner, c.home))) Unplace(c);
            c.needsReplace = false;
            if (c.wantLive && !c.placed) Place(c, owner);
        }
        _touchedColliders.Clear();

        foreach (var rb in _touchedBodies)
        {
            rb.touched = false;
            if (!rb.wantLive && rb.jb is not null) RemoveBody(rb);
        }
        _touchedBodies.Clear();

        foreach (var rb in _dirtyBodies)
        {
            rb.shapesDirty = false;
            if (rb.jb is not null) RebuildShapes(rb);
        }
        _dirtyBodies.Clear();
    }

    void CreateBody(Rigidbody rb)
    {
        var jb = _j.CreateRigidBody();
        jb.Tag = rb;
        jb.Friction = DefaultFriction;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.useGravity;
        jb.AllowedMotion = Rigidbody.AllowedMotion(rb.constraints);
        jb.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        rb.jb = jb;
        Append(_bodies, rb);
        UpdateDamping(rb);
        var t = rb.transform;
        jb.Orientation = t.rotation.ToJ();
        jb.Position = t.position.ToJ();
        if (!rb.isKinematic)
        {
            jb.Velocity = rb.storedVelocity.ToJ();
            jb.AngularVelocity = rb.storedAngularVelocity.ToJ();
        }
        rb.watch.Snapshot(t, null);
        rb.shapesDirty = false;
        MarkShapesDirty(rb); // sets mass and inertia even with no collider
    }

    void RemoveBody(Rigidbody rb)
    {
        rb.KeepVelocities();
        foreach (var c in rb.colliders.ToArray()) Unplace(c);
        _j.Remove(rb.jb!);
        rb.jb = null;
        SwapRemove(_bodies, rb);
        rb.ClearPendingForces();
        rb.moveTarget = null;
        rb.rotateTarget = null;
        foreach (var key in PairsOf(_contactPairs, rb)) _contactPairs.Remove(key);
    }

    void Place(Collider c, Rigidbody? owner)
    {
        c.placed = true;
        c.home = owner;
        if (owner is not null)
        {
            owner.colliders.Add(c);
            MarkShapesDirty(owner);
            return;
        }
        var (center, rotation, scale) = c.ShapeFrame();
        var inner = c.MakeShape(scale, out var axis);
        var zero = JVector.Zero;
        var m = axis.ToJMatrix();
        var shape = new ColliderShape(inner, zero, m, c);
        var jb = _j.CreateRigidBody();
        jb.Tag = c;
        jb.Friction = DefaultFriction;
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        jb.Orientation = rotation.ToJ();
        jb.Position = center.ToJ();
        jb.MotionType = MotionType.Static;
        c.staticBody = jb;
        c.shape = shape;
        c.shapeScale = scale;
        _shapes[shape.ShapeId] = shape;
        c.watch.Snapshot(c.transform, null);
        c.movedThisStep = true; // a new trigger looks for sleepers already inside it
    }

    void Unplace(Collider c)
    {
        if (c.staticBody is { } sb)
        {
            _j.Remove(sb);
            c.staticBody = null;
        }
        else if (c.home is { } rb)
        {
            rb.colliders.Remove(c);
            if (rb.jb is not null && c.shape is not null)
            {
                rb.jb.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                MarkShapesDirty(rb);
            }
        }
        if (c.shape is not null) _shapes.Remove(c.shape.ShapeId);
        foreach (var key in PairsOf(_contactPairs, c)) _contactPairs.Remove(key);
        c.shape = null;
        c.home = null;
        c.placed = false;
    }

    /// <summary>Lays out a body's shapes about its centre of mass and sets its mass and inertia from the solid ones.</summary>
    void RebuildShapes(Rigidbody rb)
    {
        var jb = rb.jb!;
        foreach (var s in jb.Shapes) _shapes.Remove(s.ShapeId);
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);

        var bt = rb.transform;
        var bodyPos = bt.position;
        var bodyRot = bt.rotation;
        var inverse = Quaternion.Conjugate(bodyRot);
        var n = rb.colliders.Count;
        var inners = new RigidBodyShape[n];
        var offsets = new Vector3[n];
        var turns = new Quaternion[n];
        var solidMass = 0f;
        var weighted = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            var c = rb.colliders[i];
            var (center, rotation, scale) = c.ShapeFrame();
            inners[i] = c.MakeShape(scale, out var axis);
            offsets[i] = Vector3.Transform(center - bodyPos, inverse);
            turns[i] = Quaternion.Normalize(inverse * rotation * axis);
            c.watch.Snapshot(c.transform, bt);
            if (c.isTrigger) continue;
            inners[i].CalculateMassInertia(out _, out _, out var m);
            solidMass += m;
            weighted += offsets[i] * m;
        }
        rb.autoCenterOfMass = solidMass > 0f ? weighted / solidMass : Vector3.Zero;
        var com = rb.centerOfMass;

        var unitInertia = JSymmetricMatrix.Zero;
        for (var i = 0; i < n; i++)
        {
            var c = rb.colliders[i];
            var t = (offsets[i] - com).ToJ();
            var m = turns[i].ToJMatrix();
            var shape = new ColliderShape(inners[i], t, m, c);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapes[shape.ShapeId] = shape;
            c.shape = shape;
            if (c.isTrigger) continue;
            shape.CalculateMassInertia(out var inertia, out _, out _);
            unitInertia = JSymmetricMatrix.Add(unitInertia, inertia);
        }
        rb.unitInertia = unitInertia;
        rb.unitMass = solidMass;
        UpdateMass(rb);
        jb.Orientation = bodyRot.ToJ();
        jb.Position = (bodyPos + Vector3.Transform(com, bodyRot)).ToJ();
        rb.watch.Snapshot(bt, null);
        if (!rb.isKinematic) jb.SetActivationState(true);
    }

    internal void UpdateMass(Rigidbody rb)
    {
        if (rb.jb is null) return;
        // Bodies with no solid collider spin like a ball half a unit across.
        var inertia = rb.unitMass > 0f
            ? JSymmetricMatrix.Multiply(rb.unitInertia, rb.mass / rb.unitMass)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.mass * 0.1f);
        if (!JSymmetricMatrix.Inverse(inertia, out var inv) || !float.IsFinite(inv.M11))
        {
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.mass * 0.1f);
            JSymmetricMatrix.Inverse(inertia, out inv);
        }
        rb.inverseInertia = inv;
        rb.jb.SetMassInertia(inertia, rb.mass, false);
    }

    internal void UpdateDamping(Rigidbody rb)
    {
        if (rb.jb is null) return;
        var dt = _dampingDt;
        rb.jb.Damping = (DragFactor(rb.drag, dt), DragFactor(rb.angularDrag, dt));
    }

    // v ← v / (1 + dt·drag), as the library's per-step "lose this fraction".
    static float DragFactor(float drag, float dt) => Math.Clamp(1f - 1f / (1f + dt * drag), 0f, 1f);

    internal void UpdateMotionType(Rigidbody rb)
    {
        if (rb.jb is not { } jb) return;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.ClearPendingForces();
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        rb.watch.Snapshot(rb.transform, null);
        if (!rb.isKinematic) UpdateMass(rb);
        jb.SetActivationState(true);
    }

    /// <summary>Puts the body where its transform is now.</summary>
    internal void Teleport(Rigidbody rb)
    {
        if (rb.jb is not { } jb) return;
        var t = rb.transform;
        var rot = t.rotation;
        jb.Orientation = rot.ToJ();
        jb.Position = (t.position + Vector3.Transform(rb.centerOfMass, rot)).ToJ();
        rb.watch.Snapshot(t, null);
        if (!rb.isKinematic) jb.SetActivationState(true);
    }

    // ---------- filters ----------

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _layerCollides[a] &= ~(1u << b);
            _layerCollides[b] &= ~(1u << a);
        }
        else
        {
            _layerCollides[a] |= 1u << b;
            _layerCollides[b] |= 1u << a;
        }
        _filtersChanged = true;
    }

    internal bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerCollides[a] & (1u << b)) == 0;
    }

    static void CheckLayer(int l)
    {
        if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(l), l, "layers run 0..31");
    }

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (ignore) _ignoredPairs.Add(Key(a, b));
        else _ignoredPairs.Remove(Key(a, b));
        _filtersChanged = true;
    }

    internal bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(Key(a, b));

    static (long, long) Key(Collider a, Collider b) => a.id < b.id ? (a.id, b.id) : (b.id, a.id);

    /// <summary>Whether two placed colliders may touch or trigger at all.</summary>
    bool ShouldInteract(Collider a, Collider b)
    {
        if (!a.wantLive || !b.wantLive) return false;
        var ra = a.home;
        var rb = b.home;
        if (ra is null && rb is null) return false;
        if (ReferenceEquals(ra, rb)) return false;
        if (ra is { detectCollisions: false } || rb is { detectCollisions: false }) return false;
        if ((_layerCollides[a.gameObject.layer] & (1u << b.gameObject.layer)) == 0) return false;
        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(Key(a, b));
    }

    sealed class PairFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not ColliderShape sa || b is not ColliderShape sb || w.ShouldInteract(sa.Owner, sb.Owner);
    }

    sealed class ContactFilter(PhysicsWorld w) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (a is not ColliderShape sa || b is not ColliderShape sb) return true;
            if (!w.ShouldInteract(sa.Owner, sb.Owner)) return false;
            if (!sa.Owner.isTrigger && !sb.Owner.isTrigger) return true;
            w.SeeTrigger(sa.Owner, sb.Owner);
            return false;
        }
    }

    void SeeTrigger(Collider a, Collider b)
    {
        var key = Key(a, b);
        if (_seenTriggers.Add(key)) _seenTriggerPairs[key] = (a, b);
    }

    /// <summary>Contacts made before a filter change would otherwise hold on until the bodies part.</summary>
    void DropFilteredContacts()
    {
        _filtersChanged = false;
        var doomed = new List<Arbiter>();
        foreach (var rb in _bodies)
        {
            foreach (var arb in rb.jb!.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if (_shapes.TryGetValue(cd.Key.Key1, out var s1) && _shapes.TryGetValue(cd.Key.Key2, out var s2) && !ShouldInteract(s1.Owner, s2.Owner))
                    doomed.Add(arb);
            }
        }
        foreach (var arb in doomed.Distinct()) _j.Remove(arb);
        foreach (var rb in _bodies) if (!rb.isKinematic) rb.jb!.SetActivationState(true);
    }

    // ---------- the step ----------

    public void Step(float dt)
    {
        if (_disposed || dt <= 0f) return;
        var started = Stopwatch.GetTimestamp();
        if (dt != _dampingDt)
        {
            _dampingDt = dt;
            foreach (var rb in _bodies) UpdateDamping(rb);
        }
        SyncStructure();
        SyncPoses(dt, forStep: true);
        _querySyncFrame = _engine.FrameCount;
        _seenTriggers.Clear();
        _seenTriggerPairs.Clear();
        _stepCount++;

        _j.Step(dt, false);

        AfterStep();
        FindTriggers();
        FindContacts();
        LastStepMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Deliver();
    }

    /// <summary>Moved static colliders, re-parented colliders, teleports; on a step also kinematic targets and gathered forces.</summary>
    void SyncPoses(float dt, bool forStep)
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.placed) continue;
            var owner = FindOwner(c);
            if (!ReferenceEquals(owner, c.home))
            {
                Touch(c);
                continue;
            }
            if (c.staticBody is { } sb)
            {
                var t = c.transform;
                if (!c.watch.Changed(t, null)) continue;
                var (center, rotation, scale) = c.ShapeFrame();
                if (scale != c.shapeScale)
                {
                    c.needsReplace = true;
                    Touch(c);
                    continue;
                }
                sb.Orientation = rotation.ToJ();
                sb.Position = center.ToJ();
                c.watch.Snapshot(t, null);
                c.movedThisStep = true;
            }
            else if (owner is not null && !ReferenceEquals(c.transform, owner.transform) && c.watch.Changed(c.transform, owner.transform))
            {
                MarkShapesDirty(owner);
            }
        }
        SyncStructure(); // re-homed and re-shaped colliders

        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var jb = rb.jb!;
            if (rb.isKinematic)
            {
                if (forStep) DriveKinematic(rb, jb, dt);
                continue;
            }
            if (rb.watch.Changed(rb.transform, null)) Teleport(rb);
            if (!forStep) continue;
            if (rb.HasPendingForces)
            {
                var (dv, dw) = rb.TakePendingForces();
                jb.Velocity = (jb.Velocity.ToV() + dv).ToJ();
                jb.AngularVelocity = (jb.AngularVelocity.ToV() + dw).ToJ();
                jb.SetActivationState(true);
            }
            rb.preStepVelocity = jb.Velocity.ToV();
        }
    }

    /// <summary>Gives a kinematic body the velocity that carries it to its target over the step, so it pushes what it meets.</summary>
    void DriveKinematic(Rigidbody rb, JBody jb, float dt)
    {
        var t = rb.transform;
        rb.preStepVelocity = Vector3.Zero;
        var moved = rb.watch.Changed(t, null);
        if (!moved && rb.moveTarget is null && rb.rotateTarget is null)
        {
            rb.kinematicGoal = null;
            return;
        }
        var pos = rb.moveTarget ?? t.position;
        var rot = rb.rotateTarget ?? t.rotation;
        var goal = pos + Vector3.Transform(rb.centerOfMass, rot);
        var current = jb.Position.ToV();
        var currentRot = jb.Orientation.ToQ();
        var d = goal - current;
        var turn = Quaternion.Normalize(rot * Quaternion.Conjugate(currentRot));
        if (turn.W < 0f) turn = new Quaternion(-turn.X, -turn.Y, -turn.Z, -turn.W);
        var angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        if (d.Length() > KinematicTeleportDistance || angle > MathF.PI / 2f)
        {
            jb.Orientation = rot.ToJ();
            jb.Position = goal.ToJ();
            rb.kinematicGoal = null;
        }
        else
        {
            var axis = Vec3.SafeNormalize(new Vector3(turn.X, turn.Y, turn.Z));
            jb.Velocity = (d / dt).ToJ();
            jb.AngularVelocity = (axis * (angle / dt)).ToJ();
            rb.preStepVelocity = d / dt;
            rb.kinematicGoal = (goal, rot);
            jb.SetActivationState(true);
        }
        if (rb.moveTarget is null && rb.rotateTarget is null) rb.watch.Snapshot(t, null);
    }

    void AfterStep()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var jb = rb.jb!;
            var t = rb.transform;
            if (rb.isKinematic)
            {
                if (rb.kinematicGoal is { } g)
                {
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                    // The library integrates to within rounding; snap only when it drifted enough to matter.
                    if (Vector3.DistanceSquared(jb.Position.ToV(), g.position) > 1e-6f) jb.Position = g.position.ToJ();
                    if (MathF.Abs(Quaternion.Dot(jb.Orientation.ToQ(), g.rotation)) < 0.999999f) jb.Orientation = g.rotation.ToJ();
                    rb.kinematicGoal = null;
                }
                if (rb.moveTarget is not null || rb.rotateTarget is not null)
                {
                    t.SetPositionAndRotation(rb.moveTarget ?? t.position, rb.rotateTarget ?? t.rotation);
                    rb.moveTarget = null;
                    rb.rotateTarget = null;
                    rb.watch.Snapshot(t, null);
                }
                continue;
            }
            if (!jb.IsActive && !rb.wasActive) continue;
            rb.wasActive = jb.IsActive;
            var w = jb.AngularVelocity.ToV();
            var max = rb.maxAngularVelocity;
            if (w.LengthSquared() > max * max) jb.AngularVelocity = (w * (max / w.Length())).ToJ();
            var rot = jb.Orientation.ToQ();
            var depth = 0;
            for (var p = t.parent; p is not null; p = p.parent) depth++;
            _writes.Add((depth, rb, jb.Position.ToV() - Vector3.Transform(rb.centerOfMass, rot), rot));
        }
        if (_writes.Count == 0) return;
        // Outer bodies first, so a body under another is placed after its parent has moved; then every
        // watch is refreshed, as a parent's move shows in its children's chains.
        _writes.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        foreach (var (_, rb, pos, rot) in _writes) rb.transform.SetPositionAndRotation(pos, rot);
        foreach (var (_, rb, _, _) in _writes) rb.watch.Snapshot(rb.transform, null);
        _writes.Clear();
    }

    /// <summary>
    /// Trigger overlaps: the library reports the pairs it tests (a dynamic body awake on one side); kinematic
    /// bodies and static triggers that moved are tested here. Pairs it could not have tested (both sides
    /// asleep or still) are kept as they were.
    /// </summary>
    void FindTriggers()
    {
        foreach (var rb in _bodies)
            if (rb.isKinematic)
                foreach (var c in rb.colliders) TestOverlaps(c);
        foreach (var c in _colliders)
        {
            if (!c.movedThisStep) continue;
            c.movedThisStep = false;
            if (!c.isTrigger) continue;
            c.testedStep = _stepCount;
            TestOverlaps(c);
        }

        _scratchKeys.Clear();
        foreach (var (key, pair) in _triggerPairs)
        {
            if (_seenTriggers.Contains(key)) continue;
            if (!Tested(pair.a) && !Tested(pair.b)) continue; // nobody looked: both still, as they were
            _scratchKeys.Add(key);
        }
        foreach (var key in _scratchKeys)
        {
            var (a, b) = _triggerPairs[key];
            _triggerPairs.Remove(key);
            AddTriggerEvents(EventKind.TriggerExit, a, b);
        }
        foreach (var (key, pair) in _seenTriggerPairs)
        {
            if (_triggerPairs.ContainsKey(key)) continue;
            _triggerPairs[key] = pair;
            AddTriggerEvents(EventKind.TriggerEnter, pair.a, pair.b);
        }
    }

    bool Tested(Collider c) => c.home is { } rb ? rb.isKinematic || (rb.jb?.IsActive ?? false) : c.testedStep == _stepCount;

    void TestOverlaps(Collider c)
    {
        if (c.shape is not { } shape || shape.RigidBody is not { } body) return;
        var box = shape.WorldBoundingBox;
        _proxies.Clear();
        _j.DynamicTree.Query(_proxies, box);
        var posA = body.Position;
        var oriA = body.Orientation;
        foreach (var p in _proxies)
        {
            if (p is not ColliderShape other || ReferenceEquals(other, shape)) continue;
            if (!c.isTrigger && !other.Owner.isTrigger) continue;
            if (!ShouldInteract(c, other.Owner) || other.RigidBody is not { } ob) continue;
            var posB = ob.Position;
            var oriB = ob.Orientation;
            if (NarrowPhase.Overlap(shape, other, oriA, oriB, posA, posB)) SeeTrigger(c, other.Owner);
        }
    }

    void FindContacts()
    {
        _seenContacts.Clear();
        foreach (var rb in _bodies)
        {
            foreach (var arb in rb.jb!.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if ((cd.UsageMask & 0xFu) == 0) continue;
                if (!_shapes.TryGetValue(cd.Key.Key1, out var s1) || !_shapes.TryGetValue(cd.Key.Key2, out var s2)) continue;
                if (!ReferenceEquals(s1.RigidBody, arb.Body1)) (s1, s2) = (s2, s1);
                var key = Key(s1.Owner, s2.Owner);
                if (!_seenContacts.Add(key) || _contactPairs.ContainsKey(key)) continue;
                _contactPairs[key] = (s1.Owner, s2.Owner);
                AddContactEvents(arb, ref cd, s1.Owner, s2.Owner);
            }
        }
        if (_contactPairs.Count == _seenContacts.Count) return;
        _scratchKeys.Clear();
        foreach (var key in _contactPairs.Keys)
            if (!_seenContacts.Contains(key)) _scratchKeys.Add(key);
        foreach (var key in _scratchKeys) _contactPairs.Remove(key);
    }

    void AddContactEvents(Arbiter arb, ref ContactData cd, Collider a, Collider b)
    {
        var p1 = arb.Body1.Position.ToV();
        var p2 = arb.Body2.Position.ToV();
        var mask = cd.UsageMask;
        var count = 0;
        for (var i = 0; i < 4; i++) if ((mask & (1u << i)) != 0) count++;
        var forB = new ContactPoint[count];
        var forA = new ContactPoint[count];
        var total = Vector3.Zero;
        var k = 0;
        for (var i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            ref var ct = ref ContactAt(ref cd, i);
            var w1 = p1 + ct.RelativePosition1.ToV();
            var w2 = p2 + ct.RelativePosition2.ToV();
            var n = ct.Normal.ToV(); // pushes body 2 along it
            var point = (w1 + w2) * 0.5f;
            var separation = Vector3.Dot(w2 - w1, n);
            var impulse = n * ct.Impulse;
            total += impulse;
            forB[k] = new ContactPoint(point, n, separation, impulse, b, a);
            forA[k] = new ContactPoint(point, -n, separation, -impulse, a, b);
            k++;
        }
        var va = a.home?.preStepVelocity ?? Vector3.Zero;
        var vb = b.home?.preStepVelocity ?? Vector3.Zero;
        _events.Add(new PhysicsEvent(EventKind.CollisionEnter, b, a, new Collision
        {
            collider = a, rigidbody = a.home, relativeVelocity = va - vb, impulse = total, contacts = forB,
            point = count > 0 ? forB[0].point : default, normal = count > 0 ? forB[0].normal : default,
        }));
        _events.Add(new PhysicsEvent(EventKind.CollisionEnter, a, b, new Collision
        {
            collider = b, rigidbody = b.home, relativeVelocity = vb - va, impulse = -total, contacts = forA,
            point = count > 0 ? forA[0].point : default, normal = count > 0 ? forA[0].normal : default,
        }));
    }

    static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    void AddTriggerEvents(EventKind kind, Collider a, Collider b)
    {
        _events.Add(new PhysicsEvent(kind, a, b, null));
        _events.Add(new PhysicsEvent(kind, b, a, null));
    }

    /// <summary>A collider that leaves ends its trigger pairs (both sides hear the exit at the next step) and its contacts.</summary>
    void DropPairs(Collider c)
    {
        foreach (var key in PairsOf(_triggerPairs, c))
        {
            var (a, b) = _triggerPairs[key];
            _triggerPairs.Remove(key);
            _pendingExits.Add(new PhysicsEvent(EventKind.TriggerExit, a, b, null));
            _pendingExits.Add(new PhysicsEvent(EventKind.TriggerExit, b, a, null));
        }
        foreach (var key in PairsOf(_contactPairs, c)) _contactPairs.Remove(key);
    }

    static List<(long, long)> PairsOf(Dictionary<(long, long), (Collider a, Collider b)> pairs, Collider c)
    {
        var keys = new List<(long, long)>();
        foreach (var (key, _) in pairs)
            if (key.Item1 == c.id || key.Item2 == c.id) keys.Add(key);
        return keys;
    }

    static List<(long, long)> PairsOf(Dictionary<(long, long), (Collider a, Collider b)> pairs, Rigidbody rb)
    {
        var keys = new List<(long, long)>();
        foreach (var (key, pair) in pairs)
            if (ReferenceEquals(pair.a.home, rb) || ReferenceEquals(pair.b.home, rb)) keys.Add(key);
        return keys;
    }

    // ---------- callbacks ----------

    enum EventKind { TriggerEnter, TriggerExit, CollisionEnter }

    readonly record struct PhysicsEvent(EventKind kind, Collider self, Collider other, Collision? collision);

    void Deliver()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            while (_pendingExits.Count > 0 || _events.Count > 0)
            {
                var batch = _pendingExits.Concat(_events).ToArray();
                _pendingExits.Clear();
                _events.Clear();
                foreach (var e in batch) Deliver(e);
            }
        }
        finally { _delivering = false; }
    }

    /// <summary>To the collider's object and, for a collider on a child, to its body's object too.</summary>
    void Deliver(in PhysicsEvent e)
    {
        var self = e.self;
        var go = self.gameObject;
        Deliver(go, e);
        var bodyObject = self.home?.gameObject ?? FindOwner(self)?.gameObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, go)) Deliver(bodyObject, e);
    }

    void Deliver(GameObject go, in PhysicsEvent e)
    {
        if (!CanReceive(go)) return;
        foreach (var comp in go.components.ToArray()) // callbacks may add or remove components
        {
            // Behaviours switched off still hear physics callbacks, as in common engines; removed ones do not.
            if (comp is not Behaviour b || b is Collider or Rigidbody) continue;
            if (!b.lcAwoken || b.destroyed || b.pendingDestroy || !CanReceive(go)) continue;
            try
            {
                switch (e.kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(e.other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(e.other); break;
                    default: b.OnCollisionEnter(e.collision!); break;
                }
            }
            catch (Exception ex)
            {
                _engine.ReportException(ex, b);
            }
        }
    }

    static bool CanReceive(GameObject go)
    {
        if (go.IsDestroyed || !go.activeInHierarchy_) return false;
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.pendingDestroy) return false;
        return true;
    }

    // ---------- queries ----------

    void PrepareQuery()
    {
        SyncStructure();
        if (_querySyncFrame == _engine.FrameCount) return;
        _querySyncFrame = _engine.FrameCount;
        SyncPoses(0f, forStep: false);
    }

    internal void SyncTransforms()
    {
        SyncStructure();
        SyncPoses(0f, forStep: false);
    }

    bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => queriesHitTriggers,
    };

    bool Accepts(Collider c) =>
        c.wantLive && (_queryMask & (1 << c.gameObject.layer)) != 0 && (_queryTriggers || !c.isTrigger);

    bool RayPost(DynamicTree.RayCastResult r)
    {
        // A ray that starts inside a collider does not see it.
        if (r.Normal.LengthSquared() == 0f) return false;
        if (!_collectHits) return true;
        if (r.Lambda <= _queryMax && r.Entity is ColliderShape s)
            _hits.Add(MakeHit(s.Owner, _queryOrigin, r.Lambda, r.Normal.ToV(), Vector3.Zero));
        return false;
    }

    RaycastHit MakeHit(Collider c, Vector3 origin, float distance, Vector3 normal, Vector3 direction) =>
        new(direction == Vector3.Zero ? origin : origin + direction * distance, normal, distance, c, c.home);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        hit = default;
        var dir = Vec3.SafeNormalize(direction);
        if (_disposed || dir == Vector3.Zero || !(maxDistance > 0f)) return false;
        PrepareQuery();
        _queryMask = mask;
        _queryTriggers = HitsTriggers(q);
        _collectHits = false;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var ok = float.IsPositiveInfinity(maxDistance)
            ? _j.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out proxy, out normal, out lambda)
            : _j.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance * (1f + 1e-6f) + 1e-6f, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!ok || proxy is not ColliderShape s || lambda > maxDistance) return false;
        hit = MakeHit(s.Owner, origin, lambda, normal.ToV(), dir);
        return true;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        var dir = Vec3.SafeNormalize(direction);
        if (_disposed || dir == Vector3.Zero || !(maxDistance > 0f)) return [];
        PrepareQuery();
        _queryMask = mask;
        _queryTriggers = HitsTriggers(q);
        _collectHits = true;
        _queryOrigin = origin;
        _queryMax = maxDistance;
        _hits.Clear();
        try
        {
            if (float.IsPositiveInfinity(maxDistance))
                _j.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out _, out _, out _);
            else
                _j.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance * (1f + 1e-6f) + 1e-6f, _rayPre, _rayPost, out _, out _, out _);
        }
        finally { _collectHits = false; }
        var result = new RaycastHit[_hits.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var h = _hits[i];
            result[i] = h with { point = origin + dir * h.distance };
        }
        Array.Sort(result, static (x, y) => x.distance.CompareTo(y.distance));
        _hits.Clear();
        return result;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        hit = default;
        var dir = Vec3.SafeNormalize(direction);
        if (_disposed || dir == Vector3.Zero || !(maxDistance > 0f) || !(radius > 0f)) return false;
        PrepareQuery();
        _queryMask = mask;
        _queryTriggers = HitsTriggers(q);
        var o = origin.ToJ();
        var d = dir.ToJ();
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        var ok = float.IsPositiveInfinity(maxDistance)
            ? _j.DynamicTree.SweepCastSphere(radius, o, d, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda)
            : _j.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!ok || proxy is not ColliderShape s || lambda > maxDistance) return false;
        var n = Vec3.SafeNormalize(normal.ToV());
        if (Vector3.Dot(n, dir) > 0f) n = -n; // facing back along the sweep, like a ray's normal
        hit = new RaycastHit(pointB.ToV(), n, lambda, s.Owner, s.Owner.home);
        return true;
    }

    internal int OverlapSphere(Vector3 center, float radius, int mask, QueryTriggerInteraction q, List<Collider> into)
    {
        if (_disposed || !(radius >= 0f)) return 0;
        PrepareQuery();
        _queryMask = mask;
        _queryTriggers = HitsTriggers(q);
        _querySphere.Radius = MathF.Max(radius, 1e-4f);
        var r = new Vector3(_querySphere.Radius);
        var box = new JBoundingBox((center - r).ToJ(), (center + r).ToJ());
        _proxies.Clear();
        _j.DynamicTree.Query(_proxies, box);
        var found = 0;
        var identity = JQuaternion.Identity;
        var at = center.ToJ();
        foreach (var p in _proxies)
        {
            if (p is not ColliderShape s || s.RigidBody is not { } body || !Accepts(s.Owner)) continue;
            var pos = body.Position;
            var ori = body.Orientation;
            if (!NarrowPhase.Overlap(_querySphere, s, identity, ori, at, pos)) continue;
            into.Add(s.Owner);
            found++;
        }
        _proxies.Clear();
        return found;
    }
}

/// <summary>A member of one of the world's lists, which knows its own place for quick removal.</summary>
internal interface IWorldSlot
{
    int worldIndex { get; set; }
}
