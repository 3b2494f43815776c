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
/// Queries see the world of the last step, plus colliders that went live or left since, bodies teleported or
/// kinematic bodies moved by script up to the query, and static colliders moved before the first query of the
/// frame. <see cref="Physics.SyncTransforms"/> brings static colliders up to date at once.
/// Joints are made once both their bodies are in; a step takes two solver passes while jointed bodies are awake.
/// The same scene and inputs give the same run every time: the solver goes in a fixed order, and contacts and
/// triggers are reported in the order of their colliders' ids.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsStepper
{
    const float KinematicTeleportDistance = 10f; // a kinematic jump longer than this is a teleport, not a sweep

    static readonly List<PhysicsWorld> s_worlds = new();
    static bool s_warmed;

    readonly GameEngine _engine;
    readonly World _j;
    readonly List<Collider> _colliders = new();
    readonly List<Transform> _colliderTransforms = new();
    readonly List<uint> _colliderVersions = new();
    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _touchedColliders = new();
    readonly List<Rigidbody> _touchedBodies = new();
    readonly List<Rigidbody> _dirtyBodies = new();
    readonly Dictionary<ulong, RigidBodyShape> _shapes = new();
    readonly uint[] _layerCollides = new uint[32];
    readonly HashSet<(long, long)> _ignoredPairs = new();
    readonly Dictionary<(long, long), (Collider a, Collider b)> _triggerPairs = new();
    readonly Dictionary<(long, long), ContactPair> _contactPairs = new();
    readonly HashSet<(long, long)> _seenTriggers = new();
    readonly Dictionary<(long, long), (Collider a, Collider b)> _seenTriggerPairs = new();
    readonly List<ContactPair> _stepContacts = new();
    readonly List<Arbiter> _stepArbiters = new();
    readonly List<(long, long)> _triggerOrder = new();
    readonly Stack<ContactPair> _freePairs = new();
    readonly List<(long, long)> _scratchKeys = new();
    readonly List<PhysicsEvent> _events = new();
    readonly List<PhysicsEvent> _pendingExits = new();
    readonly List<PhysicsEvent> _batch = new();
    readonly List<Component> _receivers = new();
    readonly List<Collider> _overlapScratch = new();
    readonly List<Joint> _joints = new();
    readonly List<Collider> _movedStatics = new();
    readonly Dictionary<Arbiter, Vector4> _stepImpulses = new(); // per contact slot, summed over the step's substeps
    readonly Dictionary<(long, long), int> _jointPairs = new();
    readonly List<IDynamicTreeProxy> _proxies = new();
    readonly List<RaycastHit> _hits = new();
    readonly List<(int depth, Rigidbody rb, Vector3 position, Quaternion rotation)> _writes = new();
    readonly SphereShape _querySphere = new(1f);
    readonly BoxShape _queryBox = new(1f);
    readonly CapsuleShape _queryCapsule = new(0.5f, 1f);

    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    int _queryMask;
    bool _queryTriggers, _collectHits;
    Vector3 _queryOrigin, _queryDirection;
    float _queryMax;

    long _querySyncFrame = -1;
    long _stepCount;
    bool _filtersChanged;
    bool _jointsPending;
    bool _wakeAllOnFilter;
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
            // The broad phase hands pairs over in hash order, and its hash is seeded per process: the regular
            // solver follows that order, so the same scene ran differently from one run to the next.
            SolveMode = SolveMode.Deterministic,
        };
        Array.Fill(_layerCollides, uint.MaxValue);
        _j.PostSubStep += _ =>
        {
            if (_j.SubstepCount > 1) SumSubstepImpulses();
        };
        _rayPre = p => p is IColliderShape s && Accepts(s.Owner);
        _rayPost = RayPost;
        _sweepPre = p => p is IColliderShape s && Accepts(s.Owner);
        _sweepPost = SweepPost;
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
        var floor = w.CreateRigidBody();
        var mesh = new TriangleMesh([new JVector(-10f, 0f, -10f), new JVector(10f, 0f, -10f), new JVector(10f, 0f, 10f), new JVector(-10f, 0f, 10f)], [0, 2, 1, 0, 3, 2], true);
        foreach (var t in TriangleShape.CreateAllShapes(mesh)) floor.AddShape(t, MassInertiaUpdateMode.Preserve);
        floor.Position = new JVector(40f, 0f, 0f);
        floor.MotionType = MotionType.Static;
        for (var i = 0; i < kinds.Length; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new ColliderShape(kinds[i] switch { BoxShape => new BoxShape(1f), SphereShape => new SphereShape(0.5f), _ => new CapsuleShape(0.5f, 1f) },
                JVector.Zero, JMatrix.Identity, null!));
            b.Position = new JVector(40f + i * 0.8f, 1f + i * 1.2f, 0f);
        }
        for (var i = 0; i < 60; i++) w.Step(0.02f, false);
        w.DynamicTree.RayCast(new JVector(0f, 10f, 0f), -JVector.UnitY, null, null, out _, out _, out _);
    }

    internal static PhysicsWorld? Existing(GameEngine? engine) => engine?.Physics as PhysicsWorld is { _disposed: false } w ? w : null;

    /// <summary>Milliseconds the last step took, library and bookkeeping together.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Of <see cref="LastStepMilliseconds"/>, the time inside the library's own step.</summary>
    public double LastLibraryMilliseconds { get; private set; }

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    public Vector3 gravity
    {
        get => _j.Gravity.ToV();
        set => _j.Gravity = value.ToJ();
    }

    public bool queriesHitTriggers { get; set; }

    /// <summary>
    /// Solver passes a step. 0 (the default) takes two while jointed bodies are awake (a ragdoll's light feet under
    /// its heavy body sink on one) and one otherwise, which halves the solver's cost; 1 to 8 fixes the count.
    /// </summary>
    public int Substeps
    {
        get => _substeps;
        set => _substeps = Math.Clamp(value, 0, 8);
    }

    int _substeps;

    int SubstepsNow()
    {
        if (_substeps > 0) return _substeps;
        for (var i = 0; i < _joints.Count; i++)
            if (_joints[i] is { built: true, body.jb.IsActive: true }) return 2;
        return 1;
    }

    /// <summary>Solver iterations a pass, and relaxation ones after them.</summary>
    public (int solver, int relaxation) SolverIterations
    {
        get => _j.SolverIterations;
        set => _j.SolverIterations = (Math.Clamp(value.solver, 1, 32), Math.Clamp(value.relaxation, 0, 32));
    }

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
        _colliderTransforms.Add(c.transform);
        _colliderVersions.Add(0u); // looked at in the first pose sync
        Touch(c);
    }

    internal void Leave(Collider c)
    {
        if (!c.wantLive) return;
        c.wantLive = false;
        var at = ((IWorldSlot)c).worldIndex;
        SwapRemove(_colliders, c);
        var last = _colliderTransforms.Count - 1;
        _colliderTransforms[at] = _colliderTransforms[last];
        _colliderVersions[at] = _colliderVersions[last];
        _colliderTransforms.RemoveAt(last);
        _colliderVersions.RemoveAt(last);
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

    internal void Join(Joint j)
    {
        j.world = this;
        if (j.worldIndex >= 0) return;
        j.worldIndex = _joints.Count;
        _joints.Add(j);
        j.builtFailed = false;
        _jointsPending = true;
    }

    internal void Leave(Joint j)
    {
        if (j.worldIndex < 0) return;
        Unbuild(j);
        var last = _joints[^1];
        _joints[j.worldIndex] = last;
        last.worldIndex = j.worldIndex;
        _joints.RemoveAt(_joints.Count - 1);
        j.worldIndex = -1;
    }

    internal void JointChanged(Joint j)
    {
        if (j.worldIndex < 0) return;
        Unbuild(j);
        j.builtFailed = false;
        _jointsPending = true;
    }

    /// <summary>Joints whose bodies are both in the simulation now; the rest wait.</summary>
    void BuildJoints()
    {
        _jointsPending = false;
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.built || j.builtFailed) continue;
            var self = FindBodyOn(j.gameObject);
            var other = j.connectedBody;
            if (self?.jb is null || other is not null && (other.jb is null || !other.wantLive)) continue;
            if (ReferenceEquals(self, other))
            {
                j.builtFailed = true;
                Log.Warning($"{j.GetType().Name} on '{j.name}' is connected to its own body; it does nothing");
                continue;
            }
            try
            {
                j.Build(_j, self.jb, other?.jb ?? _j.NullBody);
            }
            catch (ArgumentException ex)
            {
                RemoveConstraints(j);
                j.builtFailed = true;
                Log.Warning($"{j.GetType().Name} on '{j.name}' could not be made: {ex.Message}");
                continue;
            }
            j.body = self;
            j.builtWith = other;
            j.built = true;
            if (other is not null && !j.enableCollision)
            {
                var key = Key(self, other);
                _jointPairs[key] = _jointPairs.GetValueOrDefault(key) + 1;
                j.pairCounted = true;
                _filtersChanged = true; // contacts already between them go
            }
            if (!self.isKinematic) self.jb.SetActivationState(true);
            if (other is { isKinematic: false, jb: { } ob }) ob.SetActivationState(true);
        }
    }

    static Rigidbody? FindBodyOn(GameObject go)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody { wantLive: true, destroyed: false } rb) return rb;
        return null;
    }

    void Unbuild(Joint j)
    {
        if (!j.built) return;
        RemoveConstraints(j);
        if (j.pairCounted && j.body is { } a && j.builtWith is { } b)
        {
            var key = Key(a, b);
            var n = _jointPairs.GetValueOrDefault(key) - 1;
            if (n <= 0) _jointPairs.Remove(key);
            else _jointPairs[key] = n;
        }
        if (j.body?.jb is { } sb && !j.body.isKinematic) sb.SetActivationState(true);
        if (j.builtWith?.jb is { } ob && !j.builtWith.isKinematic) ob.SetActivationState(true);
        j.pairCounted = false;
        j.built = false;
        j.body = null;
        j.builtWith = null;
        _jointsPending = true;
    }

    void RemoveConstraints(Joint j)
    {
        if (j.libraryJoint is { } lj) lj.Remove();
        foreach (var c in j.constraints)
            if (c.IsValid) _j.Remove(c);
        j.libraryJoint = null;
        j.constraints.Clear();
    }

    internal void ColliderKindChanged(Collider c)
    {
        if (!c.placed) return;
        DropPairs(c);
        c.needsReplace = true;
        Touch(c);
    }

    /// <summary>Re-aims a placed shape after its <see cref="Collider.shapeTurn"/> changed, keeping everything else.</summary>
    internal void ColliderTurned(Collider c)
    {
        if (!c.placed || c is MeshCollider || c.shape is not { } shape) return;
        var (_, rotation, _) = c.ShapeFrame();
        if (c.staticBody is { } sb)
        {
            sb.Orientation = rotation.ToJ();
            MarkMoved(c);
        }
        else if (c.home is { } rb && rb.jb is not null)
        {
            var inverse = Quaternion.Conjugate(rb.transform.rotation);
            shape.Transformation = Quaternion.Normalize(inverse * rotation * c.shapeAxis).ToJMatrix();
        }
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
        if (c.IsDestroyed || c is MeshCollider) return null;
        return FindBodyAbove(c);
    }

    static Rigidbody? FindBodyAbove(Collider c)
    {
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
        SyncBodiesAndColliders();
        if (_jointsPending) BuildJoints();
        if (_filtersChanged) DropFilteredContacts();
    }

    void SyncBodiesAndColliders()
    {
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
        jb.Friction = PhysicsMaterial.DefaultFriction;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.useGravity;
        jb.AllowedMotion = Rigidbody.AllowedMotion(rb.constraints);
        jb.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        rb.jb = jb;
        Append(_bodies, rb);
        UpdateDamping(rb);
        UpdateSleep(rb);
        var t = rb.transform;
        jb.Orientation = t.rotation.ToJ();
        jb.Position = t.position.ToJ();
        if (!rb.isKinematic)
        {
            jb.Velocity = rb.storedVelocity.ToJ();
            jb.AngularVelocity = rb.storedAngularVelocity.ToJ();
        }
        rb.seenVersion = t.version;
        rb.ResetPose(t.position, t.rotation);
        rb.shapesDirty = false;
        MarkShapesDirty(rb); // sets mass and inertia even with no collider
        if (_joints.Count > 0) _jointsPending = true; // a joint waiting for this body may build now
    }

    void RemoveBody(Rigidbody rb)
    {
        rb.KeepVelocities();
        for (var i = 0; i < _joints.Count; i++)
            if (_joints[i].Uses(rb)) Unbuild(_joints[i]);
        for (var i = rb.colliders.Count - 1; i >= 0; i--) Unplace(rb.colliders[i]);
        _j.Remove(rb.jb!);
        rb.jb = null;
        SwapRemove(_bodies, rb);
        rb.ClearPendingForces();
        rb.moveTarget = null;
        rb.rotateTarget = null;
        rb.queryMovedFrom = null;
        foreach (var key in PairsOf(_contactPairs, rb)) EndContact(key);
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
        var jb = _j.CreateRigidBody();
        jb.Tag = c;
        jb.Friction = c.friction;
        jb.Restitution = c.bounciness;
        if (c is MeshCollider mesh)
        {
            if (FindBodyAbove(c) is { } body)
                Log.Warning($"MeshCollider '{c.name}' is under the body '{body.name}'; mesh colliders stay static and do not move with it");
            var triangles = mesh.MakeTriangles(scale);
            foreach (var tri in triangles)
            {
                jb.AddShape(tri, MassInertiaUpdateMode.Preserve);
                _shapes[tri.ShapeId] = tri;
            }
            c.meshShapes = triangles;
            center = c.transform.position; // the collider's centre is in the triangles
        }
        else
        {
            var inner = c.MakeShape(scale, out var axis);
            c.shapeAxis = axis;
            var shape = new ColliderShape(inner, JVector.Zero, axis.ToJMatrix(), c);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.shape = shape;
            _shapes[shape.ShapeId] = shape;
        }
        jb.Orientation = rotation.ToJ();
        jb.Position = center.ToJ();
        jb.MotionType = MotionType.Static;
        c.staticBody = jb;
        c.shapeScale = scale;
        MarkMoved(c); // a new trigger looks for sleepers already inside it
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
        foreach (var tri in c.meshShapes) _shapes.Remove(tri.ShapeId);
        c.meshShapes = [];
        foreach (var key in PairsOf(_contactPairs, c)) EndContact(key);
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
            c.shapeAxis = axis;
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
        UpdateSleep(rb);
        UpdateBodyMaterial(rb);
        jb.Orientation = bodyRot.ToJ();
        jb.Position = (bodyPos + Vector3.Transform(com, bodyRot)).ToJ();
        rb.seenVersion = bt.version;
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
        rb.seenVersion = rb.transform.version;
        rb.queryMovedFrom = null;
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
        rb.seenVersion = t.version;
        rb.ResetPose(t.position, rot);
        if (!rb.isKinematic) jb.SetActivationState(true);
    }

    /// <summary>
    /// Sleep thresholds from the body's energy threshold per unit mass: E = v²/2 for speed, E = k²ω²/2 for spin,
    /// with k² the body's largest moment of inertia per unit mass (at most half its trace).
    /// </summary>
    internal void UpdateSleep(Rigidbody rb)
    {
        if (rb.jb is not { } jb) return;
        var v = MathF.Sqrt(2f * rb.sleepThreshold);
        // Taking spin as speed (k = 1 m) held a hand or a foot to a third of a turn a second, so a ragdoll
        // with a limb rocking slowly on the ground never slept, while a big car could sleep spinning.
        var i = rb.unitInertia;
        var k2 = rb.unitMass > 0f ? (i.M11 + i.M22 + i.M33) * 0.5f / rb.unitMass : 0.1f;
        jb.DeactivationThreshold = (v / MathF.Sqrt(Math.Clamp(k2, MinSleepRadius * MinSleepRadius, 1e4f)), v);
    }

    const float MinSleepRadius = 0.05f; // smaller bodies sleep as if this big, not at any spin

    internal void ColliderMaterialChanged(Collider c)
    {
        if (!c.placed) return;
        if (c.staticBody is { } sb)
        {
            sb.Friction = c.friction;
            sb.Restitution = c.bounciness;
        }
        else if (c.home is { } rb) UpdateBodyMaterial(rb);
    }

    // The library keeps one friction and bounce a body: the largest of its solid colliders'.
    void UpdateBodyMaterial(Rigidbody rb)
    {
        if (rb.jb is not { } jb) return;
        float friction = -1f, bounce = 0f;
        foreach (var c in rb.colliders)
        {
            if (c.isTrigger) continue;
            friction = MathF.Max(friction, c.friction);
            bounce = MathF.Max(bounce, c.bounciness);
        }
        jb.Friction = friction < 0f ? PhysicsMaterial.DefaultFriction : friction;
        jb.Restitution = bounce;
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
        _wakeAllOnFilter = true; // any sleeping pair may now meet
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
        else if (_ignoredPairs.Remove(Key(a, b)))
        {
            // Two sleepers let through each other must wake to be pushed apart; nobody else need.
            Wake(a.home);
            Wake(b.home);
        }
        _filtersChanged = true;
    }

    static void Wake(Rigidbody? rb)
    {
        if (rb is { isKinematic: false, jb: { } jb }) jb.SetActivationState(true);
    }

    internal bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(Key(a, b));

    static (long, long) Key(Collider a, Collider b) => a.id < b.id ? (a.id, b.id) : (b.id, a.id);
    static (long, long) Key(Rigidbody a, Rigidbody b) => a.id < b.id ? (a.id, b.id) : (b.id, a.id);

    /// <summary>Whether two placed colliders may touch or trigger at all.</summary>
    bool ShouldInteract(Collider a, Collider b)
    {
        if (!a.wantLive || !b.wantLive) return false;
        var ra = a.home;
        var rb = b.home;
        if (ra is null && rb is null) return false;
        if (ReferenceEquals(ra, rb)) return false;
        if (ra is { detectCollisions: false } || rb is { detectCollisions: false }) return false;
        if (_jointPairs.Count != 0 && ra is not null && rb is not null && _jointPairs.ContainsKey(Key(ra, rb))) return false;
        if ((_layerCollides[a.gameObject.layer] & (1u << b.gameObject.layer)) == 0) return false;
        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(Key(a, b));
    }

    sealed class PairFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not IColliderShape sa || b is not IColliderShape sb || w.ShouldInteract(sa.Owner, sb.Owner);
    }

    sealed class ContactFilter(PhysicsWorld w) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (a is not IColliderShape sa || b is not IColliderShape sb) return true;
            if (!w.ShouldInteract(sa.Owner, sb.Owner)) return false;
            if (!sa.Owner.isTrigger && !sb.Owner.isTrigger)
                return a is MeshTriangleShape ta ? w.KeepsSide(ta, b, normal, 1f) : b is not MeshTriangleShape tb || w.KeepsSide(tb, a, normal, -1f);
            w.SeeTrigger(sa.Owner, sb.Owner);
            return false;
        }
    }

    // Which side of each touching mesh triangle a shape came from, and the step it was last seen there.
    readonly Dictionary<(ulong, ulong), (bool above, long step)> _triangleSides = new();

    /// <summary>
    /// Mesh triangles collide on both faces, so a shape pressed more than halfway through one (a ragdoll's light
    /// foot under its leg) was pushed on out the far side, and held there against the joints pulling it back:
    /// the figure thrashed for ever. A contact only ever pushes a shape back to the side it came from.
    /// <paramref name="sign"/> is +1 when the triangle is the library's first shape (the normal pushes the other along it).
    /// </summary>
    bool KeepsSide(MeshTriangleShape triangle, RigidBodyShape other, JVector normal, float sign)
    {
        var n = JVector.Transform(triangle.Mesh.Indices[triangle.Index].Normal, triangle.RigidBody.Data.Orientation);
        triangle.GetWorldVertices(out var v0, out _, out _);
        var key = (other.ShapeId, triangle.ShapeId);
        // Touching since the last step: the side it had; new to the triangle: where its centre is now.
        var above = _triangleSides.TryGetValue(key, out var seen) ? seen.above : JVector.Dot(other.WorldBoundingBox.Center - v0, n) >= 0f;
        _triangleSides[key] = (above, _stepCount);
        var push = JVector.Dot(normal, n) * sign;
        return above ? push >= 0f : push <= 0f;
    }

    /// <summary>Forgets the sides of pairs that did not touch this step.</summary>
    void ForgetTriangleSides()
    {
        if (_triangleSides.Count == 0) return;
        _sideScratch.Clear();
        foreach (var (key, seen) in _triangleSides)
            if (seen.step < _stepCount) _sideScratch.Add(key);
        foreach (var key in _sideScratch) _triangleSides.Remove(key);
    }

    readonly List<(ulong, ulong)> _sideScratch = new();

    void SeeTrigger(Collider a, Collider b)
    {
        var key = Key(a, b);
        if (_seenTriggers.Add(key)) _seenTriggerPairs[key] = (a, b);
    }

    /// <summary>Contacts made before a filter change would otherwise hold on until the bodies part.</summary>
    void DropFilteredContacts()
    {
        _filtersChanged = false;
        var doomed = new HashSet<Arbiter>();
        foreach (var rb in _bodies)
        {
            foreach (var arb in rb.jb!.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if (_shapes.TryGetValue(cd.Key.Key1, out var s1) && _shapes.TryGetValue(cd.Key.Key2, out var s2)
                    && !ShouldInteract(((IColliderShape)s1).Owner, ((IColliderShape)s2).Owner))
                    doomed.Add(arb);
            }
        }
        foreach (var arb in doomed)
        {
            Wake(arb.Body1.Tag as Rigidbody);
            Wake(arb.Body2.Tag as Rigidbody);
            _j.Remove(arb);
        }
        if (!_wakeAllOnFilter) return;
        _wakeAllOnFilter = false;
        foreach (var rb in _bodies) Wake(rb);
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

        _stepImpulses.Clear();
        _j.SubstepCount = SubstepsNow();
        var library = Stopwatch.GetTimestamp();
        _j.Step(dt, false);
        LastLibraryMilliseconds = Stopwatch.GetElapsedTime(library).TotalMilliseconds;

        AfterStep();
        ForgetTriangleSides();
        FindTriggers();
        FindContacts();
        LastStepMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Deliver();
    }

    /// <summary>
    /// Moved static colliders, re-parented colliders, teleports; on a step also kinematic targets and gathered
    /// forces. Only transforms whose version moved since the world last looked cost more than a compare.
    /// </summary>
    void SyncPoses(float dt, bool forStep)
    {
        // Transforms and their last seen versions side by side: a city of resting colliders costs one read each.
        var transforms = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colliderTransforms);
        var seen = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colliderVersions);
        for (var i = 0; i < transforms.Length; i++)
        {
            var t = transforms[i];
            var version = t.version;
            if (version == seen[i]) continue;
            var c = _colliders[i];
            if (!c.placed) continue; // placed at the next structure sync, looked at after
            seen[i] = version;
            var owner = FindOwner(c);
            if (!ReferenceEquals(owner, c.home))
            {
                Touch(c);
                continue;
            }
            if (c.staticBody is { } sb)
            {
                var (center, rotation, scale) = c.ShapeFrame();
                if (scale != c.shapeScale)
                {
                    c.needsReplace = true;
                    Touch(c);
                    continue;
                }
                sb.Orientation = rotation.ToJ();
                sb.Position = (c is MeshCollider ? t.position : center).ToJ();
                MarkMoved(c);
            }
            else if (owner is not null && !ReferenceEquals(t, owner.transform) && c.watch.Changed(t, owner.transform))
            {
                MarkShapesDirty(owner);
            }
        }
        SyncStructure(); // re-homed and re-shaped colliders
        SyncBodies(dt, forStep);
    }

    void SyncBodies(float dt, bool forStep)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var jb = rb.jb!;
            if (rb.isKinematic)
            {
                if (forStep) DriveKinematic(rb, jb, dt);
                else MoveKinematicForQuery(rb, jb);
                continue;
            }
            if (rb.transform.version != rb.seenVersion) Teleport(rb);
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

    /// <summary>Puts a kinematic body moved by script where queries see it; the next step still sweeps it from where it was.</summary>
    void MoveKinematicForQuery(Rigidbody rb, JBody jb)
    {
        var t = rb.transform;
        if (t.version == rb.seenVersion) return;
        rb.queryMovedFrom ??= (jb.Position.ToV(), jb.Orientation.ToQ());
        var rot = t.rotation;
        jb.Orientation = rot.ToJ();
        jb.Position = (t.position + Vector3.Transform(rb.centerOfMass, rot)).ToJ();
        rb.seenVersion = t.version;
        rb.moved = true;
    }

    /// <summary>Gives a kinematic body the velocity that carries it to its target over the step, so it pushes what it meets.</summary>
    void DriveKinematic(Rigidbody rb, JBody jb, float dt)
    {
        var t = rb.transform;
        rb.preStepVelocity = Vector3.Zero;
        var moved = t.version != rb.seenVersion || rb.moved;
        rb.moved = false;
        if (rb.queryMovedFrom is { } from)
        {
            // Queries saw it at its new place; the step sweeps it there from the old one.
            jb.Position = from.position.ToJ();
            jb.Orientation = from.rotation.ToJ();
            rb.queryMovedFrom = null;
        }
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
        if (rb.moveTarget is null && rb.rotateTarget is null) rb.seenVersion = t.version;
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
                }
                rb.seenVersion = t.version;
                rb.PushPose(t.position, t.rotation);
                continue;
            }
            if (!jb.IsActive && !rb.wasActive)
            {
                rb.PushPose(rb.currPosition, rb.currRotation);
                continue;
            }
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
        // version is taken, as a parent's move shows in its children's.
        var writes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_writes);
        for (var i = 1; i < writes.Length; i++) // insertion sort: nearly all bodies are at the top, so nearly in order already
        {
            var w = writes[i];
            var k = i - 1;
            for (; k >= 0 && writes[k].depth > w.depth; k--) writes[k + 1] = writes[k];
            writes[k + 1] = w;
        }
        foreach (var (_, rb, pos, rot) in _writes) rb.transform.SetPositionAndRotation(pos, rot);
        foreach (var (_, rb, _, _) in _writes)
        {
            var t = rb.transform;
            rb.seenVersion = t.version;
            rb.PushPose(t.position, t.rotation);
        }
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
        foreach (var c in _movedStatics)
        {
            c.movedThisStep = false;
            if (!c.placed) continue;
            if (!c.isTrigger) continue;
            c.testedStep = _stepCount;
            TestOverlaps(c);
        }
        _movedStatics.Clear();

        _scratchKeys.Clear();
        foreach (var (key, pair) in _triggerPairs)
        {
            if (_seenTriggers.Contains(key)) continue;
            if (!Tested(pair.a) && !Tested(pair.b)) continue; // nobody looked: both still, as they were
            _scratchKeys.Add(key);
        }
        // Overlaps are seen in the broad phase's order, which differs from run to run: report them by ids.
        _scratchKeys.Sort();
        foreach (var key in _scratchKeys)
        {
            var (a, b) = _triggerPairs[key];
            _triggerPairs.Remove(key);
            AddTriggerEvents(EventKind.TriggerExit, a, b);
        }
        _triggerOrder.Clear();
        foreach (var (key, _) in _seenTriggerPairs) _triggerOrder.Add(key);
        _triggerOrder.Sort();
        foreach (var key in _triggerOrder)
        {
            var pair = _seenTriggerPairs[key];
            if (_triggerPairs.ContainsKey(key))
            {
                if (WantsStay(pair.a, BehaviourHooks.TriggerStay)) _events.Add(new PhysicsEvent(EventKind.TriggerStay, pair.a, pair.b, null));
                if (WantsStay(pair.b, BehaviourHooks.TriggerStay)) _events.Add(new PhysicsEvent(EventKind.TriggerStay, pair.b, pair.a, null));
                continue;
            }
            _triggerPairs[key] = pair;
            AddTriggerEvents(EventKind.TriggerEnter, pair.a, pair.b);
        }
    }

    /// <summary>Whether anything on the collider's object or its body's object listens for this stay callback.</summary>
    static bool WantsStay(Collider c, BehaviourHooks hook)
    {
        if (Listens(c.gameObject, hook)) return true;
        var bodyObject = c.home?.gameObject;
        return bodyObject is not null && !ReferenceEquals(bodyObject, c.gameObject) && Listens(bodyObject, hook);
    }

    static bool Listens(GameObject go, BehaviourHooks hook)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.lcHooks & hook) != 0) return true;
        return false;
    }

    void MarkMoved(Collider c)
    {
        if (c.movedThisStep) return;
        c.movedThisStep = true;
        _movedStatics.Add(c);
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
            if (p is not ColliderShape other || ReferenceEquals(other, shape)) continue; // trigger tests skip mesh triangles
            if (!c.isTrigger && !other.Owner.isTrigger) continue;
            if (!ShouldInteract(c, other.Owner) || other.RigidBody is not { } ob) continue;
            var posB = ob.Position;
            var oriB = ob.Orientation;
            if (NarrowPhase.Overlap(shape, other, oriA, oriB, posA, posB)) SeeTrigger(c, other.Owner);
        }
    }

    /// <summary>
    /// Contact pairs after the step, one per pair of colliders however many library contacts they hold (a body on
    /// a mesh touches several triangles): new pairs hear enter, lasting ones stay (when someone listens), pairs
    /// no longer touching exit. Each side's contacts and total impulse are summed over the step.
    /// </summary>
    void FindContacts()
    {
        _stepContacts.Clear();
        _stepArbiters.Clear();
        foreach (var rb in _bodies)
        {
            var own = rb.jb!;
            foreach (var arb in own.Contacts)
            {
                // An arbiter between two of our bodies is listed on both: take it once.
                if (!ReferenceEquals(arb.Body1, own) && arb.Body1.Tag is Rigidbody) continue;
                if ((arb.Handle.Data.UsageMask & 0xFu) == 0) continue;
                _stepArbiters.Add(arb);
            }
        }
        // A body lists its contacts in the order the broad phase found them, which differs from run to run;
        // by their shapes' ids pairs, points and callbacks come the same way every time.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_stepArbiters).Sort(s_byShapes);
        foreach (var arb in _stepArbiters)
        {
            ref var cd = ref arb.Handle.Data;
            if (!_shapes.TryGetValue(cd.Key.Key1, out var s1) || !_shapes.TryGetValue(cd.Key.Key2, out var s2)) continue;
            if (!ReferenceEquals(s1.RigidBody, arb.Body1)) (s1, s2) = (s2, s1);
            var a = ((IColliderShape)s1).Owner;
            var b = ((IColliderShape)s2).Owner;
            var key = Key(a, b);
            if (!_contactPairs.TryGetValue(key, out var pair))
            {
                pair = _freePairs.Count > 0 ? _freePairs.Pop() : new ContactPair();
                pair.Begin(a, b);
                _contactPairs[key] = pair;
            }
            if (pair.seenStep != _stepCount)
            {
                pair.seenStep = _stepCount;
                var va = pair.a.home?.preStepVelocity ?? Vector3.Zero;
                var vb = pair.b.home?.preStepVelocity ?? Vector3.Zero;
                pair.forA.Reset(pair.b, pair.b.home, vb - va);
                pair.forB.Reset(pair.a, pair.a.home, va - vb);
                _stepContacts.Add(pair);
            }
            AddPoints(pair, arb, ref cd, flipped: !ReferenceEquals(a, pair.a));
        }

        foreach (var pair in _stepContacts)
        {
            if (pair.isNew)
            {
                pair.isNew = false;
                _events.Add(new PhysicsEvent(EventKind.CollisionEnter, pair.b, pair.a, Copy(pair.forB)));
                _events.Add(new PhysicsEvent(EventKind.CollisionEnter, pair.a, pair.b, Copy(pair.forA)));
                continue;
            }
            if (WantsStay(pair.b, BehaviourHooks.CollisionStay)) _events.Add(new PhysicsEvent(EventKind.CollisionStay, pair.b, pair.a, pair.forB));
            if (WantsStay(pair.a, BehaviourHooks.CollisionStay)) _events.Add(new PhysicsEvent(EventKind.CollisionStay, pair.a, pair.b, pair.forA));
        }

        if (_contactPairs.Count == _stepContacts.Count) return;
        _scratchKeys.Clear();
        foreach (var (key, pair) in _contactPairs)
            if (pair.seenStep != _stepCount) _scratchKeys.Add(key);
        foreach (var key in _scratchKeys) EndContact(key, _events);
    }

    static readonly Comparison<Arbiter> s_byShapes = (x, y) =>
    {
        var a = x.Handle.Data.Key;
        var b = y.Handle.Data.Key;
        return a.Key1 != b.Key1 ? a.Key1.CompareTo(b.Key1) : a.Key2.CompareTo(b.Key2);
    };

    static Collision Copy(Collision c)
    {
        var copy = new Collision();
        copy.CopyFrom(c);
        return copy;
    }

    /// <summary>A pair that stopped touching, or lost a side: both sides hear the exit.</summary>
    void EndContact((long, long) key) => EndContact(key, _pendingExits);

    void EndContact((long, long) key, List<PhysicsEvent> into)
    {
        if (!_contactPairs.Remove(key, out var pair)) return;
        if (!pair.isNew)
        {
            var forA = new Collision();
            forA.Reset(pair.b, pair.b.home, pair.forA.relativeVelocity);
            var forB = new Collision();
            forB.Reset(pair.a, pair.a.home, pair.forB.relativeVelocity);
            into.Add(new PhysicsEvent(EventKind.CollisionExit, pair.b, pair.a, forB));
            into.Add(new PhysicsEvent(EventKind.CollisionExit, pair.a, pair.b, forA));
        }
        pair.a = pair.b = null!;
        _freePairs.Push(pair);
    }

    /// <summary>The library keeps each contact's impulse of the last substep only; the step's is their sum.</summary>
    void SumSubstepImpulses()
    {
        foreach (var rb in _bodies)
        {
            var own = rb.jb!;
            foreach (var arb in own.Contacts)
            {
                if (!ReferenceEquals(arb.Body1, own) && arb.Body1.Tag is Rigidbody) continue;
                ref var cd = ref arb.Handle.Data;
                var mask = cd.UsageMask;
                if ((mask & 0xFu) == 0) continue;
                _stepImpulses.TryGetValue(arb, out var sum);
                if ((mask & 1u) != 0) sum.X += cd.Contact0.Impulse;
                if ((mask & 2u) != 0) sum.Y += cd.Contact1.Impulse;
                if ((mask & 4u) != 0) sum.Z += cd.Contact2.Impulse;
                if ((mask & 8u) != 0) sum.W += cd.Contact3.Impulse;
                _stepImpulses[arb] = sum;
            }
        }
    }

    /// <summary>One library contact's points, seen from each side of the pair.</summary>
    void AddPoints(ContactPair pair, Arbiter arb, ref ContactData cd, bool flipped)
    {
        var p1 = arb.Body1.Position.ToV();
        var p2 = arb.Body2.Position.ToV();
        var mask = cd.UsageMask;
        _stepImpulses.TryGetValue(arb, out var summed);
        for (var i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            ref var ct = ref ContactAt(ref cd, i);
            var w1 = p1 + ct.RelativePosition1.ToV();
            var w2 = p2 + ct.RelativePosition2.ToV();
            var n = ct.Normal.ToV(); // pushes body 2 along it
            // On still ground the point is on its surface, however deep a fast body pressed in.
            var point = arb.Body1.MotionType == MotionType.Static ? w1 : arb.Body2.MotionType == MotionType.Static ? w2 : (w1 + w2) * 0.5f;
            var separation = Vector3.Dot(w2 - w1, n);
            var impulse = n * (_j.SubstepCount == 1 ? ct.Impulse : i switch { 0 => summed.X, 1 => summed.Y, 2 => summed.Z, _ => summed.W });
            if (flipped)
            {
                n = -n;
                impulse = -impulse;
            }
            // Body 2's side (pair.b unless flipped) is pushed along n.
            pair.forB.Add(new ContactPoint(point, n, separation, impulse, pair.b, pair.a));
            pair.forA.Add(new ContactPoint(point, -n, separation, -impulse, pair.a, pair.b));
        }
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
        foreach (var key in PairsOf(_contactPairs, c)) EndContact(key);
    }

    // One list reused: each caller is done with it before the next asks (objects switched on and off often, as
    // pooled traffic is, make no garbage here).
    readonly List<(long, long)> _pairKeys = new();

    List<(long, long)> PairsOf<T>(Dictionary<(long, long), T> pairs, Collider c)
    {
        _pairKeys.Clear();
        foreach (var (key, _) in pairs)
            if (key.Item1 == c.id || key.Item2 == c.id) _pairKeys.Add(key);
        return _pairKeys;
    }

    List<(long, long)> PairsOf(Dictionary<(long, long), ContactPair> pairs, Rigidbody rb)
    {
        _pairKeys.Clear();
        foreach (var (key, pair) in pairs)
            if (ReferenceEquals(pair.a.home, rb) || ReferenceEquals(pair.b.home, rb)) _pairKeys.Add(key);
        return _pairKeys;
    }

    /// <summary>Two colliders in touch, with what each side hears, kept and reused for as long as they touch.</summary>
    sealed class ContactPair
    {
        public Collider a = null!, b = null!;
        public long seenStep = -1;
        public bool isNew;
        public readonly Collision forA = new(), forB = new();

        public void Begin(Collider first, Collider second)
        {
            a = first;
            b = second;
            isNew = true;
            seenStep = -1;
        }
    }

    // ---------- callbacks ----------

    enum EventKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    readonly record struct PhysicsEvent(EventKind kind, Collider self, Collider other, Collision? collision);

    void Deliver()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            while (_pendingExits.Count > 0 || _events.Count > 0)
            {
                _batch.Clear();
                _batch.AddRange(_pendingExits);
                _batch.AddRange(_events);
                _pendingExits.Clear();
                _events.Clear();
                for (var i = 0; i < _batch.Count; i++) Deliver(_batch[i]);
            }
            _batch.Clear();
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
        _receivers.Clear();
        _receivers.AddRange(go.components); // callbacks may add or remove components
        for (var i = 0; i < _receivers.Count; i++)
        {
            var comp = _receivers[i];
            // Behaviours switched off still hear physics callbacks, as in common engines; removed ones do not.
            if (comp is not Behaviour b || b is Collider or Rigidbody) continue;
            if (!b.lcAwoken || b.destroyed || b.pendingDestroy || !CanReceive(go)) continue;
            try
            {
                switch (e.kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(e.other); break;
                    case EventKind.TriggerStay: b.OnTriggerStay(e.other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(e.other); break;
                    case EventKind.CollisionEnter: b.OnCollisionEnter(e.collision!); break;
                    case EventKind.CollisionStay: b.OnCollisionStay(e.collision!); break;
                    default: b.OnCollisionExit(e.collision!); break;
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

    /// <summary>
    /// Queries see bodies where their transforms are now (teleports and kinematic moves since the step count at
    /// once); static colliders moved by script are brought up to date at the first query of a frame.
    /// </summary>
    void PrepareQuery()
    {
        SyncStructure();
        if (_querySyncFrame == _engine.FrameCount)
        {
            SyncBodies(0f, forStep: false);
            return;
        }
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

    // A hit at exactly the longest distance counts, whatever the rounding.
    static float Reach(float maxDistance) => maxDistance * (1f + 1e-5f) + 1e-5f;

    bool RayPost(DynamicTree.RayCastResult r)
    {
        // A ray that starts inside a collider does not see it.
        if (r.Normal.LengthSquared() == 0f) return false;
        if (!_collectHits) return true;
        if (r.Lambda <= Reach(_queryMax) && r.Entity is IColliderShape s)
            _hits.Add(new RaycastHit(_queryOrigin + _queryDirection * r.Lambda, r.Normal.ToV(), MathF.Min(r.Lambda, _queryMax), s.Owner, s.Owner.home));
        return false;
    }

    bool SweepPost(DynamicTree.SweepCastResult r)
    {
        if (!(r.Lambda > 0f)) return false; // what the sweep starts in is not reported
        if (!_collectHits) return true;
        if (r.Lambda <= Reach(_queryMax) && r.Entity is IColliderShape s)
            _hits.Add(SweepHit(s.Owner, r.PointB.ToV(), r.Normal.ToV(), r.Lambda));
        return false;
    }

    RaycastHit SweepHit(Collider c, Vector3 point, Vector3 normal, float lambda)
    {
        var n = Vec3.SafeNormalize(normal);
        if (Vector3.Dot(n, _queryDirection) > 0f) n = -n; // facing back along the sweep, like a ray's normal
        return new RaycastHit(point, n, MathF.Min(lambda, _queryMax), c, c.home);
    }

    bool BeginQuery(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out Vector3 dir)
    {
        dir = Vec3.SafeNormalize(direction);
        if (_disposed || dir == Vector3.Zero || !(maxDistance >= 0f) || !IsFinite(origin)) return false;
        PrepareQuery();
        _queryMask = mask;
        _queryTriggers = HitsTriggers(q);
        _queryOrigin = origin;
        _queryDirection = dir;
        _queryMax = maxDistance;
        if (DebugDrawing) _debugRays.Add((origin, dir * MathF.Min(maxDistance, 1000f)));
        return true;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!BeginQuery(origin, direction, maxDistance, mask, q, out var dir)) return false;
        _collectHits = false;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var ok = float.IsPositiveInfinity(maxDistance)
            ? _j.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out proxy, out normal, out lambda)
            : _j.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), Reach(maxDistance), _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!ok || proxy is not IColliderShape s || lambda > Reach(maxDistance)) return false;
        hit = new RaycastHit(origin + dir * lambda, normal.ToV(), MathF.Min(lambda, maxDistance), s.Owner, s.Owner.home);
        return true;
    }

    /// <summary>Every hit along the ray into <see cref="_hits"/>, nearest first; one per collider (a mesh's nearest triangle).</summary>
    int RaycastInto(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        _hits.Clear();
        if (!BeginQuery(origin, direction, maxDistance, mask, q, out var dir)) return 0;
        _collectHits = true;
        try
        {
            if (float.IsPositiveInfinity(maxDistance))
                _j.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out _, out _, out _);
            else
                _j.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), Reach(maxDistance), _rayPre, _rayPost, out _, out _, out _);
        }
        finally { _collectHits = false; }
        return SortHits();
    }

    int SortHits()
    {
        if (_hits.Count > 1)
        {
            // Insertion sort: few hits, and the library's sort would make a delegate each call.
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_hits);
            for (var i = 1; i < span.Length; i++)
            {
                var h = span[i];
                var k = i - 1;
                for (; k >= 0 && span[k].distance > h.distance; k--) span[k + 1] = span[k];
                span[k + 1] = h;
            }
            // Keep the nearest hit of each collider.
            var w = 0;
            for (var i = 0; i < _hits.Count; i++)
            {
                var seen = false;
                for (var k = 0; k < w && !seen; k++) seen = ReferenceEquals(_hits[k].collider, _hits[i].collider);
                if (!seen) _hits[w++] = _hits[i];
            }
            _hits.RemoveRange(w, _hits.Count - w);
        }
        return _hits.Count;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        var n = RaycastInto(origin, direction, maxDistance, mask, q);
        var result = n == 0 ? [] : _hits.ToArray();
        _hits.Clear();
        return result;
    }

    internal int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        var n = Math.Min(RaycastInto(origin, direction, maxDistance, mask, q), results.Length);
        _hits.CopyTo(0, results, 0, n);
        _hits.Clear();
        return n;
    }

    internal enum SweepKind { Sphere, Box, Capsule }

    /// <summary>
    /// One sweep query: a sphere (<paramref name="size"/>.X the radius), a box (half extents) or a capsule (X the
    /// radius, Y half its straight part, along <paramref name="orientation"/>'s Y axis). All hits into
    /// <see cref="_hits"/> when collecting, else the nearest in <paramref name="hit"/>.
    /// </summary>
    internal bool Sweep(SweepKind kind, Vector3 origin, Vector3 size, Quaternion orientation, Vector3 direction, out RaycastHit hit,
        float maxDistance, int mask, QueryTriggerInteraction q, bool collect)
    {
        hit = default;
        _hits.Clear();
        if (!IsFinite(size) || !(size.X > 0f) || kind == SweepKind.Box && !(size.Y > 0f && size.Z > 0f) || kind == SweepKind.Capsule && !(size.Y >= 0f))
            return false;
        if (!BeginQuery(origin, direction, maxDistance, mask, q, out var dir)) return false;
        _collectHits = collect;
        var o = origin.ToJ();
        var d = dir.ToJ();
        var rot = Quaternion.Normalize(orientation).ToJ();
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : Reach(maxDistance);
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        bool ok;
        try
        {
            switch (kind)
            {
                case SweepKind.Sphere:
                    ok = _j.DynamicTree.SweepCastSphere(size.X, o, d, max, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
                    break;
                case SweepKind.Box:
                    ok = _j.DynamicTree.SweepCastBox(size.ToJ(), rot, o, d, max, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
                    break;
                default:
                    ok = _j.DynamicTree.SweepCastCapsule(size.X, size.Y, rot, o, d, max, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
                    break;
            }
        }
        finally { _collectHits = false; }
        if (collect) return SortHits() > 0;
        if (!ok || proxy is not IColliderShape s || lambda > Reach(maxDistance)) return false;
        hit = SweepHit(s.Owner, pointB.ToV(), normal.ToV(), lambda);
        return true;
    }

    internal RaycastHit[] SweepAll(SweepKind kind, Vector3 origin, Vector3 size, Quaternion orientation, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        var result = Sweep(kind, origin, size, orientation, direction, out _, maxDistance, mask, q, collect: true) ? _hits.ToArray() : [];
        _hits.Clear();
        return result;
    }

    internal int SweepNonAlloc(SweepKind kind, Vector3 origin, Vector3 size, Quaternion orientation, Vector3 direction, RaycastHit[] results,
        float maxDistance, int mask, QueryTriggerInteraction q)
    {
        Sweep(kind, origin, size, orientation, direction, out _, maxDistance, mask, q, collect: true);
        var n = Math.Min(_hits.Count, results.Length);
        _hits.CopyTo(0, results, 0, n);
        _hits.Clear();
        return n;
    }

    /// <summary>Colliders touching or inside a sphere, box or capsule (as <see cref="Sweep"/> takes them), each once.</summary>
    internal int Overlap(SweepKind kind, Vector3 center, Vector3 size, Quaternion orientation, int mask, QueryTriggerInteraction q, List<Collider> into)
    {
        if (_disposed || !IsFinite(center) || !IsFinite(size) || !(size.X >= 0f) || kind == SweepKind.Box && !(size.Y >= 0f && size.Z >= 0f)
            || kind == SweepKind.Capsule && !(size.Y >= 0f)) return 0;
        PrepareQuery();
        _queryMask = mask;
        _queryTriggers = HitsTriggers(q);
        var rot = Quaternion.Normalize(orientation);
        Vector3 reach;
        switch (kind)
        {
            case SweepKind.Sphere:
                _querySphere.Radius = MathF.Max(size.X, 1e-4f);
                reach = new Vector3(_querySphere.Radius);
                break;
            case SweepKind.Box:
                _queryBox.Size = (Vector3.Max(size, new Vector3(1e-4f)) * 2f).ToJ();
                reach = Collider.RotatedExtents(rot, Vector3.Max(size, new Vector3(1e-4f)));
                break;
            default:
                _queryCapsule.Radius = MathF.Max(size.X, 1e-4f);
                _queryCapsule.Length = MathF.Max(size.Y * 2f, 1e-4f);
                reach = JitterMath.Abs(Vector3.Transform(Vector3.UnitY, rot)) * size.Y + new Vector3(_queryCapsule.Radius);
                break;
        }
        var box = new JBoundingBox((center - reach).ToJ(), (center + reach).ToJ());
        _proxies.Clear();
        _j.DynamicTree.Query(_proxies, box);
        var found = 0;
        var ori = rot.ToJ();
        var at = center.ToJ();
        var first = into.Count;
        foreach (var p in _proxies)
        {
            if (p is not RigidBodyShape shape || p is not IColliderShape owned || shape.RigidBody is not { } body || !Accepts(owned.Owner)) continue;
            var pos = body.Position;
            var bodyOri = body.Orientation;
            var hit = kind switch
            {
                SweepKind.Sphere => NarrowPhase.Overlap(_querySphere, shape, ori, bodyOri, at, pos),
                SweepKind.Box => NarrowPhase.Overlap(_queryBox, shape, ori, bodyOri, at, pos),
                _ => NarrowPhase.Overlap(_queryCapsule, shape, ori, bodyOri, at, pos),
            };
            if (!hit) continue;
            var seen = false;
            for (var k = first; k < into.Count && !seen; k++) seen = ReferenceEquals(into[k], owned.Owner);
            if (seen) continue;
            into.Add(owned.Owner);
            found++;
        }
        _proxies.Clear();
        return found;
    }

    internal Collider[] OverlapAll(SweepKind kind, Vector3 center, Vector3 size, Quaternion orientation, int mask, QueryTriggerInteraction q)
    {
        _overlapScratch.Clear();
        var result = Overlap(kind, center, size, orientation, mask, q, _overlapScratch) == 0 ? [] : _overlapScratch.ToArray();
        _overlapScratch.Clear();
        return result;
    }

    internal int OverlapNonAlloc(SweepKind kind, Vector3 center, Vector3 size, Quaternion orientation, Collider[] results, int mask, QueryTriggerInteraction q)
    {
        _overlapScratch.Clear();
        Overlap(kind, center, size, orientation, mask, q, _overlapScratch);
        var n = Math.Min(_overlapScratch.Count, results.Length);
        _overlapScratch.CopyTo(0, results, 0, n);
        _overlapScratch.Clear();
        return n;
    }
}

/// <summary>A member of one of the world's lists, which knows its own place for quick removal.</summary>
internal interface IWorldSlot
{
    int worldIndex { get; set; }
}
