using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RushCity.Platform;

// Which pairs may touch or trigger: layers, ignored pairs, jointed bodies, and the side of a mesh triangle
// that a shape came from.
public sealed partial class PhysicsWorld
{
    readonly uint[] _layerCollides = new uint[32];
    readonly HashSet<(long, long)> _ignoredPairs = new();
    bool _wakeAllOnFilter;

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
        _layerTriggersToClassify = true; // which still triggers stay out of the library may change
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

    /// <summary>
    /// Pairs the library's broad phase keeps. A still trigger and a kinematic body on layers that never meet are
    /// dropped there: the kinematic side looks for its triggers itself each step, and many wide triggers (the
    /// walkers' wake ranges) over a crowd made the library add and remove thousands of such pairs a step. Vehicles
    /// change layer when driven, so dynamic bodies keep every pair.
    /// </summary>
    bool KeepsTreePair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!Jitter2.World.DefaultDynamicTreeFilter(a, b)) return false;
        if (a is not IColliderShape sa || b is not IColliderShape sb) return true;
        Collider ca = sa.Owner, cb = sb.Owner;
        if ((_layerCollides[ca.gameObject.layer] & (1u << cb.gameObject.layer)) != 0) return true;
        return !(StillTrigger(ca) && cb.home is { isKinematic: true } || StillTrigger(cb) && ca.home is { isKinematic: true });
    }

    static bool StillTrigger(Collider c) => c.isTrigger && c.home is null;

    sealed class PairFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not IColliderShape sa || b is not IColliderShape sb) return true;
            if (!w.ShouldInteract(sa.Owner, sb.Owner)) return false;
            if (!sa.Owner.isTrigger && !sb.Owner.isTrigger) return true;
            // A trigger needs only whether the two overlap: the library's contact search worked out how deep a body
            // sat inside a wide trigger (a walker's wake range) at great cost, only for the contact to be dropped.
            if (a is RigidBodyShape ra && b is RigidBodyShape rb && ra.RigidBody is { } ba && rb.RigidBody is { } bb
                && NarrowPhase.Overlap(ra, rb, ba.Orientation, bb.Orientation, ba.Position, bb.Position))
                w.SeeTrigger(sa.Owner, sb.Owner);
            return false;
        }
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
}
