/*
 * Answers rays, sweeps and overlap tests by asking the physics library's tree and turning what it
 * finds into colliders and hits. A query first checks its input, brings moved bodies and changed
 * structure into the library, then stores its mask, trigger choice, origin, direction and length
 * in fields. The filter callbacks read those fields, so a second query must not start while one is
 * running. Casts either let the library pick the nearest hit or gather hits into a shared list,
 * which is sorted and reduced to one per collider. The array-returning and array-filling methods
 * copy from the shared lists and empty them again.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RushCity.Platform;

// Rays, sweeps and overlaps against the world as it stands.
public sealed partial class PhysicsWorld
{
    readonly List<Collider> _overlapScratch = new();
    readonly List<RaycastHit> _hits = new();
    /// <summary>
    /// Reused shapes for overlap tests. The sizes given here do not matter, as Overlap sets the one
    /// it needs before testing with it.
    /// </summary>
    readonly SphereShape _querySphere = new(1f);
    readonly BoxShape _queryBox = new(1f);
    readonly CapsuleShape _queryCapsule = new(0.5f, 1f);
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    /// <summary>
    /// Settings of the query in progress. Rays and sweeps fill them through BeginQuery; Overlap
    /// sets just the mask and trigger choice, leaving the ray fields as the last cast left them.
    /// </summary>
    int _queryMask;
    bool _queryTriggers, _collectHits;
    Vector3 _queryOrigin, _queryDirection;
    float _queryMax;

    public bool queriesHitTriggers { get; set; }

    /// <summary>Rays, sweeps and overlaps asked of this world so far.</summary>
    public long QueryCount { get; private set; }

    /// <summary>
    /// Queries see bodies where their transforms are now (teleports and kinematic moves since the step count at
    /// once); static colliders moved by script are brought up to date at the first query of a frame.
    /// </summary>
    void PrepareQuery()
    {
        // Most queries of a frame follow another with nothing moved or changed between: nothing to bring in.
        if (_querySyncFrame == _engine.FrameCount && !bodyMoved && StructureInLine) return;
        // Structure comes first because SyncBodies expects a library body behind each entry of
        // _bodies.
        SyncStructure();
        // The collider walk has already run this frame, through an earlier query or a step, so
        // only bodies are read again. A static collider that a script moves after that is seen by
        // the next step or the next frame's first query.
        if (_querySyncFrame == _engine.FrameCount)
        {
            // With forStep false, gathered forces stay pending and kinematic bodies are placed
            // rather than given a velocity, so asking a query does not use up what the next step
            // needs.
            SyncBodies(0f, forStep: false);
            return;
        }
        _querySyncFrame = _engine.FrameCount;
        SyncPoses(0f, forStep: false);
    }

    /// <summary>Set when a body's transform moved since the world last read them all.</summary>
    internal bool bodyMoved;

    /// <summary>
    /// Anything marked here makes the next query run the structure sync, even in a frame that was
    /// already synced. SyncBodiesAndColliders empties the three lists.
    /// </summary>
    bool StructureInLine => _touchedBodies.Count == 0 && _touchedColliders.Count == 0 && _dirtyBodies.Count == 0 && !_jointsPending && !_filtersChanged;

    /// <summary>
    /// Runs the full sync whatever the frame, and leaves _querySyncFrame alone, so the first query
    /// of the frame still does its own pass.
    /// </summary>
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

    /// <summary>
    /// The mask holds one bit per layer: layer 3 tests bit value 8, and a mask of 0 accepts
    /// nothing.
    /// </summary>
    bool Accepts(Collider c) =>
        c.wantLive && (_queryMask & (1 << c.gameObject.layer)) != 0 && (_queryTriggers || !c.isTrigger);

    // A hit at exactly the longest distance counts, whatever the rounding.
    static float Reach(float maxDistance) => maxDistance * (1f + 1e-5f) + 1e-5f;

    /// <summary>
    /// Returning false makes the library drop the hit and carry on. When collecting, each hit is
    /// noted and then dropped, so no near hit ends the search before the farther ones are found.
    /// </summary>
    bool RayPost(DynamicTree.RayCastResult r)
    {
        // A ray that starts inside a collider does not see it.
        if (r.Normal.LengthSquared() == 0f) return false;
        if (!_collectHits) return true;
        // Lambda is a distance because the direction has unit length. With a maximum of 10, Reach
        // gives about 10.00011, so a hit at 10.0001 is kept and its distance reported as 10.
        if (r.Lambda <= Reach(_queryMax) && r.Entity is IColliderShape s)
            _hits.Add(new RaycastHit(_queryOrigin + _queryDirection * r.Lambda, r.Normal.ToV(), MathF.Min(r.Lambda, _queryMax), s.Owner, s.Owner.home));
        return false;
    }

    bool SweepPost(DynamicTree.SweepCastResult r)
    {
        // Written as a negated comparison so that NaN is dropped along with zero.
        if (!(r.Lambda > 0f)) return false; // what the sweep starts in is not reported
        if (!_collectHits) return true;
        if (r.Lambda <= Reach(_queryMax) && r.Entity is IColliderShape s)
            _hits.Add(SweepHit(s.Owner, r.PointB.ToV(), r.Normal.ToV(), r.Lambda));
        return false;
    }

    /// <summary>
    /// Reads _queryDirection and _queryMax, so it is only meaningful after BeginQuery has accepted
    /// the current sweep.
    /// </summary>
    RaycastHit SweepHit(Collider c, Vector3 point, Vector3 normal, float lambda)
    {
        var n = Vec3.SafeNormalize(normal);
        // For a sweep along (1, 0, 0), a normal of (0.6, 0.8, 0) has a dot product of 0.6 and
        // becomes (-0.6, -0.8, 0).
        if (Vector3.Dot(n, _queryDirection) > 0f) n = -n; // facing back along the sweep, like a ray's normal
        return new RaycastHit(point, n, MathF.Min(lambda, _queryMax), c, c.home);
    }

    bool BeginQuery(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out Vector3 dir)
    {
        dir = Vec3.SafeNormalize(direction);
        // The negated test refuses negative and NaN distances but lets zero and infinity through.
        // A refused query is not counted, syncs nothing and leaves the stored settings as they
        // were.
        if (_disposed || dir == Vector3.Zero || !(maxDistance >= 0f) || !IsFinite(origin)) return false;
        QueryCount++;
        PrepareQuery();
        _queryMask = mask;
        _queryTriggers = HitsTriggers(q);
        _queryOrigin = origin;
        _queryDirection = dir;
        _queryMax = maxDistance;
        // The cap keeps the drawn ray finite: infinity times a zero component of the direction
        // would give NaN.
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
        // An endless ray takes the overload without a limit. Reach of infinity is still infinity,
        // so the distance test below lets its hit pass.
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
        // Cleared before the checks, so a refused query leaves an empty list and not the previous
        // query's hits.
        _hits.Clear();
        if (!BeginQuery(origin, direction, maxDistance, mask, q, out var dir)) return 0;
        _collectHits = true;
        try
        {
            // The cast's own results are discarded because RayPost turns down each hit while
            // collecting; the answer is in _hits.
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
                // The strict comparison leaves hits at equal distances in the order they were
                // found.
                for (; k >= 0 && span[k].distance > h.distance; k--) span[k + 1] = span[k];
                span[k + 1] = h;
            }
            // Keep the nearest hit of each collider.
            var w = 0;
            // The list is sorted, so the first hit met for a collider is its nearest: A at 2, B at
            // 3, A at 5 becomes A at 2, B at 3. The write index w never passes i, so no unread hit
            // is overwritten.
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
        // With five hits and room for three, the nearest three are copied. Slots past the returned
        // count keep their old contents.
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
        // Must come before any early return, because SweepNonAlloc counts _hits without looking at
        // the result.
        _hits.Clear();
        // The negated comparisons also refuse NaN. A capsule may have no straight part, but its
        // radius, like a sphere's or a box's half extents, must be above zero.
        if (!IsFinite(size) || !(size.X > 0f) || kind == SweepKind.Box && !(size.Y > 0f && size.Z > 0f) || kind == SweepKind.Capsule && !(size.Y >= 0f))
            return false;
        if (!BeginQuery(origin, direction, maxDistance, mask, q, out var dir)) return false;
        _collectHits = collect;
        var o = origin.ToJ();
        var d = dir.ToJ();
        var rot = Quaternion.Normalize(orientation).ToJ();
        // Endless sweeps are given the largest finite float as their limit, as these calls always
        // take one.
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
        // While collecting, SweepPost rejects each hit, so ok and the out values say nothing and
        // the list decides.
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
        // Unlike a sweep, an overlap accepts zero sizes; they are raised to 1e-4 below so the
        // shape never becomes degenerate.
        if (_disposed || !IsFinite(center) || !IsFinite(size) || !(size.X >= 0f) || kind == SweepKind.Box && !(size.Y >= 0f && size.Z >= 0f)
            || kind == SweepKind.Capsule && !(size.Y >= 0f)) return 0;
        QueryCount++;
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
                // The library's box takes full edge lengths, so half extents of (1, 2, 3) become a
                // size of (2, 4, 6).
                _queryBox.Size = (Vector3.Max(size, new Vector3(1e-4f)) * 2f).ToJ();
                reach = Collider.RotatedExtents(rot, Vector3.Max(size, new Vector3(1e-4f)));
                break;
            default:
                _queryCapsule.Radius = MathF.Max(size.X, 1e-4f);
                // Length is the whole straight part, while size.Y is half of it; the capsule sweep
                // above passes the half unchanged.
                _queryCapsule.Length = MathF.Max(size.Y * 2f, 1e-4f);
                // Half the straight part projected on each world axis, plus the radius. Radius 0.5
                // and size.Y 1 give (0.5, 1.5, 0.5) upright and (1.5, 0.5, 0.5) lying along X.
                reach = JitterMath.Abs(Vector3.Transform(Vector3.UnitY, rot)) * size.Y + new Vector3(_queryCapsule.Radius);
                break;
        }
        var box = new JBoundingBox((center - reach).ToJ(), (center + reach).ToJ());
        _proxies.Clear();
        // This finds candidates by bounding box alone; the exact shape test follows in the loop.
        _j.DynamicTree.Query(_proxies, box);
        var found = 0;
        var ori = rot.ToJ();
        var at = center.ToJ();
        // Duplicates are looked for from here on, so what the caller already had in the list is
        // neither removed nor compared.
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
            // A mesh collider has one shape per triangle, all with the same owner, so several can
            // hit for one collider.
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
        // Overlaps are in the order the tree gave them, not by distance, so a short array gets the
        // first ones found rather than the nearest.
        var n = Math.Min(_overlapScratch.Count, results.Length);
        _overlapScratch.CopyTo(0, results, 0, n);
        _overlapScratch.Clear();
        return n;
    }
}
