using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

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
/// The same scene and inputs give the same run every time while <see cref="Repeatable"/> holds (the solver goes in
/// a fixed order); contacts and triggers are reported in the order of their colliders' ids either way.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsStepper
{
    static readonly List<PhysicsWorld> s_worlds = new();
    static bool s_warmed;

    // What several parts of the world use; each part keeps its own fields beside its code.
    readonly GameEngine _engine;
    readonly World _j;
    readonly List<Collider> _colliders = new();
    readonly List<Transform> _colliderTransforms = new();
    readonly List<uint> _colliderVersions = new();
    readonly List<Rigidbody> _bodies = new();
    readonly Dictionary<ulong, RigidBodyShape> _shapes = new();
    readonly Dictionary<(long, long), ContactPair> _contactPairs = new();
    readonly HashSet<(long, long)> _seenTriggers = new();
    readonly Dictionary<(long, long), (Collider a, Collider b)> _seenTriggerPairs = new();
    readonly List<Joint> _joints = new();
    readonly Dictionary<Arbiter, Vector4> _stepImpulses = new(); // per contact slot, summed over the step's substeps
    readonly Dictionary<(long, long), int> _jointPairs = new();
    readonly List<IDynamicTreeProxy> _proxies = new();
    long _querySyncFrame = -1;
    long _stepCount;
    bool _filtersChanged;
    bool _jointsPending;
    bool _disposed;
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
            SolveMode = engine.Options.RepeatablePhysics ? SolveMode.Deterministic : SolveMode.Regular,
        };
        Array.Fill(_layerCollides, uint.MaxValue);
        _j.DynamicTree.Filter = KeepsTreePair;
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

    /// <summary>Contacts solved in a fixed order, so runs repeat; off, the library's own order is cheaper. From <see cref="EngineOptions.RepeatablePhysics"/>.</summary>
    public bool Repeatable
    {
        get => _j.SolveMode == SolveMode.Deterministic;
        set => _j.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    public Vector3 gravity
    {
        get => _j.Gravity.ToV();
        set => _j.Gravity = value.ToJ();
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
        else if (c.layerTrigger) MoveLayerTrigger(c, c.ShapeFrame().center, rotation);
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
}

/// <summary>A member of one of the world's lists, which knows its own place for quick removal.</summary>
internal interface IWorldSlot
{
    int worldIndex { get; set; }
}
