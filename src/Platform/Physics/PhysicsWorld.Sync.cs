using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RushCity.Platform;

// Bringing the library's world in line with the scene (bodies and colliders that went live, left or changed,
// transforms that moved, kinematic targets, gathered forces) and writing dynamic poses back after a step.
public sealed partial class PhysicsWorld
{
    const float KinematicTeleportDistance = 10f; // a kinematic jump longer than this is a teleport, not a sweep

    readonly List<Collider> _touchedColliders = new();
    readonly List<Rigidbody> _touchedBodies = new();
    readonly List<Rigidbody> _dirtyBodies = new();
    readonly List<(int depth, Rigidbody rb, Vector3 position, Quaternion rotation)> _writes = new();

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
        if (_layerTriggersToClassify) ReclassifyLayerTriggers();
        if (_touchedBodies.Count == 0 && _touchedColliders.Count == 0 && _dirtyBodies.Count == 0) return;

        for (var i = 0; i < _touchedBodies.Count; i++)
        {
            var rb = _touchedBodies[i];
            if (rb.wantLive && rb.jb is null && !rb.destroyed)
            {
                CreateBody(rb);
                _childColliders.Clear();
                CollectColliders(rb.gameObject, _childColliders);
                foreach (var c in _childColliders)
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

    readonly List<Collider> _childColliders = new();

    // The live colliders on an object and under it, into a list kept for the purpose (bodies come and go often).
    static void CollectColliders(GameObject go, List<Collider> into)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { destroyed: false } c) into.Add(c);
        foreach (var child in go.transform.children) CollectColliders(child.gameObject, into);
    }

    void CreateBody(Rigidbody rb)
    {
        // A body that left and comes back (a walker woken again) takes up the library's body it had.
        var jb = rb.spareJb ?? _j.CreateRigidBody();
        rb.spareJb = null;
        jb.Tag = rb;
        jb.Friction = PhysicsMaterial.DefaultFriction;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.useGravity;
        jb.AllowedMotion = Rigidbody.AllowedMotion(rb.constraints);
        jb.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        rb.jb = jb;
        rb.transform.bodyWorld = this;
        bodyMoved = true;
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
        var jb = rb.jb!;
        rb.jb = null;
        if (rb.destroyed) _j.Remove(jb);
        else
        {
            // Kept aside, shapeless and still, so it touches nothing and the library's step passes it by.
            RemoveShapes(jb);
            if (jb.MotionType != MotionType.Static)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                jb.MotionType = MotionType.Static;
            }
            rb.spareJb = jb;
        }
        if (ReferenceEquals(rb.transform.bodyWorld, this)) rb.transform.bodyWorld = null;
        SwapRemove(_bodies, rb);
        rb.ClearPendingForces();
        rb.moveTarget = null;
        rb.rotateTarget = null;
        rb.queryMovedFrom = null;
        foreach (var key in PairsOf(_contactPairs, rb)) EndContact(key);
    }

    /// <summary>A body destroyed gives back the library's body it kept aside.</summary>
    internal void Forget(Rigidbody rb)
    {
        if (_disposed || rb.spareJb is not { } jb) return;
        rb.spareJb = null;
        _j.Remove(jb);
    }

    void Place(Collider c, Rigidbody? owner)
    {
        c.placed = true;
        c.home = owner;
        if (c.isTrigger) AddTrigger(c);
        if (owner is not null)
        {
            owner.colliders.Add(c);
            MarkShapesDirty(owner);
            return;
        }
        var (center, rotation, scale) = c.ShapeFrame();
        if (IsLayerTrigger(c))
        {
            PlaceLayerTrigger(c, center, rotation, scale);
            return;
        }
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
        RemoveTrigger(c);
        var keepShape = c.home is not null || c.layerTrigger;
        if (c.layerTrigger) UnplaceLayerTrigger(c);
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
        if (c.meshShapes.Length > 0) c.meshShapes = [];
        if (keepShape) c.spareShape = c.shape;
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
        RemoveShapes(jb);

        var bt = rb.transform;
        var bodyPos = bt.position;
        var bodyRot = bt.rotation;
        var inverse = Quaternion.Conjugate(bodyRot);
        var n = rb.colliders.Count;
        _inners.Clear();
        _offsets.Clear();
        _turns.Clear();
        _reused.Clear();
        var solidMass = 0f;
        var weighted = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            var c = rb.colliders[i];
            var (center, rotation, scale) = c.ShapeFrame();
            // Its shape as it was, when nothing about its size changed: no new shapes for a body coming back.
            var old = c.shape ?? c.spareShape;
            c.spareShape = null;
            var reuse = old is { RigidBody: null } && !c.shapeStale && scale == c.shapeScale ? old : null;
            var inner = reuse?.Inner ?? c.MakeShape(scale, out c.shapeAxis);
            c.shapeStale = false;
            c.shapeScale = scale;
            var offset = Vector3.Transform(center - bodyPos, inverse);
            _inners.Add(inner);
            _reused.Add(reuse);
            _offsets.Add(offset);
            _turns.Add(Quaternion.Normalize(inverse * rotation * c.shapeAxis));
            c.watch.Snapshot(c.transform, bt);
            if (c.isTrigger) continue;
            inner.CalculateMassInertia(out _, out _, out var m);
            solidMass += m;
            weighted += offset * m;
        }
        rb.autoCenterOfMass = solidMass > 0f ? weighted / solidMass : Vector3.Zero;
        var com = rb.centerOfMass;

        var unitInertia = JSymmetricMatrix.Zero;
        for (var i = 0; i < n; i++)
        {
            var c = rb.colliders[i];
            var t = (_offsets[i] - com).ToJ();
            var m = _turns[i].ToJMatrix();
            var shape = _reused[i];
            if (shape is null) shape = new ColliderShape(_inners[i], t, m, c);
            else
            {
                shape.Translation = t;
                shape.Transformation = m;
            }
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

    // One at a time: the library's clear-all makes a set of their ids each time.
    static void RemoveShapes(JBody jb)
    {
        for (var i = jb.Shapes.Count - 1; i >= 0; i--) jb.RemoveShape(jb.Shapes[i], MassInertiaUpdateMode.Preserve);
    }

    // RebuildShapes' working lists, kept between calls.
    readonly List<RigidBodyShape> _inners = new();
    readonly List<ColliderShape?> _reused = new();
    readonly List<Vector3> _offsets = new();
    readonly List<Quaternion> _turns = new();

    /// <summary>
    /// A trigger on a child that moved within its body (a bike's mount zones turn with its frame every frame) adds
    /// no mass, so its shape is moved where it is rather than the body's shapes made anew.
    /// </summary>
    bool MoveTriggerShape(Collider c, Rigidbody owner)
    {
        if (!c.isTrigger || c is MeshCollider || owner.shapesDirty || owner.jb is not { } jb || c.shape is not { } shape) return false;
        var (center, rotation, scale) = c.ShapeFrame();
        if (scale != c.shapeScale) return false;
        var bt = owner.transform;
        var inverse = Quaternion.Conjugate(bt.rotation);
        shape.Translation = (Vector3.Transform(center - bt.position, inverse) - owner.centerOfMass).ToJ();
        shape.Transformation = Quaternion.Normalize(inverse * rotation * c.shapeAxis).ToJMatrix();
        jb.Position = jb.Position; // the shapes' world boxes, which overlap tests start from, follow at once
        c.watch.Snapshot(c.transform, bt);
        if (!owner.isKinematic) jb.SetActivationState(true);
        return true;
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
            else if (c.layerTrigger)
            {
                var (center, rotation, scale) = c.ShapeFrame();
                if (scale != c.shapeScale)
                {
                    c.needsReplace = true;
                    Touch(c);
                    continue;
                }
                MoveLayerTrigger(c, center, rotation);
            }
            else if (owner is not null && !ReferenceEquals(t, owner.transform) && c.watch.Changed(t, owner.transform))
            {
                if (!MoveTriggerShape(c, owner)) MarkShapesDirty(owner);
            }
        }
        SyncStructure(); // re-homed and re-shaped colliders
        SyncBodies(dt, forStep);
    }

    void SyncBodies(float dt, bool forStep)
    {
        bodyMoved = false; // every body's transform is read below, so the next move sets it again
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
        bodyMoved = false; // only the step's own writes moved them, and those are seen
    }
}
