using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RushCity.Platform;

// Trigger overlaps and contact pairs after a step, and their callbacks.
public sealed partial class PhysicsWorld
{
    readonly Dictionary<(long, long), (Collider a, Collider b)> _triggerPairs = new();
    readonly List<ContactPair> _stepContacts = new();
    readonly List<Arbiter> _stepArbiters = new();
    readonly List<(long, long)> _triggerOrder = new();
    readonly Stack<ContactPair> _freePairs = new();
    readonly List<(long, long)> _scratchKeys = new();
    readonly List<PhysicsEvent> _events = new();
    readonly List<PhysicsEvent> _pendingExits = new();
    readonly List<PhysicsEvent> _batch = new();
    readonly List<Component> _receivers = new();
    readonly List<Collider> _movedStatics = new();
    bool _delivering;

    void SeeTrigger(Collider a, Collider b)
    {
        var key = Key(a, b);
        if (_seenTriggers.Add(key)) _seenTriggerPairs[key] = (a, b);
    }

    /// <summary>
    /// Trigger overlaps: the library reports the pairs it tests (a dynamic body awake on one side); kinematic
    /// bodies and static triggers that moved are tested here. Pairs it could not have tested (both sides
    /// asleep or still) are kept as they were.
    /// </summary>
    void FindTriggers()
    {
        FindLayerTriggers(); // before the moved triggers below are marked done
        var triggersReady = false;
        foreach (var rb in _bodies)
        {
            if (!rb.isKinematic) continue;
            foreach (var c in rb.colliders)
            {
                if (c.isTrigger)
                {
                    TestOverlaps(c);
                    continue;
                }
                // A solid one can only ever report a trigger, and the city holds few of them.
                if (!triggersReady)
                {
                    SortTriggerBoxes();
                    triggersReady = true;
                }
                TestAgainstTriggers(c);
            }
        }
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

    /// <summary>A placed trigger's box this step, by its low x, for the solid kinematic colliders' tests.</summary>
    readonly record struct TriggerBox(float minX, JBoundingBox box, ColliderShape shape);

    static readonly Comparison<TriggerBox> s_byMinX = (x, y) => x.minX.CompareTo(y.minX);

    readonly List<Collider> _triggers = new();
    readonly List<TriggerBox> _triggerBoxes = new();
    float _widestTrigger;

    void AddTrigger(Collider c)
    {
        c.triggerIndex = _triggers.Count;
        _triggers.Add(c);
    }

    void RemoveTrigger(Collider c)
    {
        if (c.triggerIndex < 0) return;
        var last = _triggers[^1];
        _triggers[c.triggerIndex] = last;
        last.triggerIndex = c.triggerIndex;
        _triggers.RemoveAt(_triggers.Count - 1);
        c.triggerIndex = -1;
    }

    void SortTriggerBoxes()
    {
        _triggerBoxes.Clear();
        _widestTrigger = 0f;
        foreach (var t in _triggers)
        {
            if (t.shape is not { RigidBody: not null } shape) continue; // mesh triggers are not tested against bodies
            var box = shape.WorldBoundingBox;
            _triggerBoxes.Add(new TriggerBox(box.Min.X, box, shape));
            _widestTrigger = MathF.Max(_widestTrigger, box.Max.X - box.Min.X);
        }
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_triggerBoxes).Sort(s_byMinX);
    }

    /// <summary>What <see cref="TestOverlaps"/> finds for a solid collider, looking only at the triggers.</summary>
    void TestAgainstTriggers(Collider c)
    {
        if (c.shape is not { } shape || shape.RigidBody is not { } body || _triggerBoxes.Count == 0) return;
        const float Slack = 1e-3f;
        var box = shape.WorldBoundingBox;
        var boxes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_triggerBoxes);
        // The first trigger starting past this box's far x; those before it that reach back to it may overlap.
        int lo = 0, hi = boxes.Length;
        var maxX = box.Max.X + Slack;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (boxes[mid].minX <= maxX) lo = mid + 1;
            else hi = mid;
        }
        var reach = box.Min.X - Slack - _widestTrigger;
        var posA = body.Position;
        var oriA = body.Orientation;
        for (var k = lo - 1; k >= 0 && boxes[k].minX >= reach; k--)
        {
            ref readonly var t = ref boxes[k];
            var b = t.box;
            if (b.Max.X < box.Min.X - Slack || b.Max.Y < box.Min.Y - Slack || b.Min.Y > box.Max.Y + Slack
                || b.Max.Z < box.Min.Z - Slack || b.Min.Z > box.Max.Z + Slack) continue;
            var other = t.shape;
            if (ReferenceEquals(other, shape) || !ShouldInteract(c, other.Owner) || other.RigidBody is not { } ob) continue;
            if (NarrowPhase.Overlap(shape, other, oriA, ob.Orientation, posA, ob.Position)) SeeTrigger(c, other.Owner);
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

    Collision Copy(Collision c)
    {
        var copy = Lend();
        copy.CopyFrom(c);
        return copy;
    }

    // What enter and exit callbacks receive is lent for the delivery and taken back once every callback has run,
    // so contacts beginning and ending all the time (a crowd, a chase) make no garbage.
    readonly Stack<Collision> _freeCollisions = new();
    readonly List<Collision> _lentCollisions = new();

    Collision Lend()
    {
        var c = _freeCollisions.Count > 0 ? _freeCollisions.Pop() : new Collision();
        _lentCollisions.Add(c);
        return c;
    }

    /// <summary>A pair that stopped touching, or lost a side: both sides hear the exit.</summary>
    void EndContact((long, long) key) => EndContact(key, _pendingExits);

    void EndContact((long, long) key, List<PhysicsEvent> into)
    {
        if (!_contactPairs.Remove(key, out var pair)) return;
        if (!pair.isNew)
        {
            var forA = Lend();
            forA.Reset(pair.b, pair.b.home, pair.forA.relativeVelocity);
            var forB = Lend();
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
            foreach (var c in _lentCollisions) _freeCollisions.Push(c);
            _lentCollisions.Clear();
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
}
