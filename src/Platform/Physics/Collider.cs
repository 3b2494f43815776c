using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RushCity.Platform;

/// <summary>
/// Base of every collider. A collider is in the physics world while it is live (its object active in the
/// hierarchy and the collider enabled); it hangs on the nearest live <see cref="Rigidbody"/> on its object or
/// above it, and is a static collider otherwise. Static colliders follow their transforms at each physics step.
/// </summary>
public abstract class Collider : Behaviour, IWorldSlot
{
    static long s_ids;
    internal readonly long id = Interlocked.Increment(ref s_ids);

    bool _isTrigger;
    Vector3 _center;
    PhysicsMaterial? _material;

    // World bookkeeping, owned by PhysicsWorld.
    internal PhysicsWorld? world;
    int IWorldSlot.worldIndex { get; set; } = -1;
    internal bool wantLive;
    internal bool placed;            // the world has put it somewhere (a body or its own static body)
    internal Rigidbody? home;        // the body it hangs on, or null for a static collider
    internal JBody? staticBody;
    internal ColliderShape? shape;
    internal ColliderShape? spareShape; // its last shape on a body, taken again when it rejoins one unchanged
    internal bool shapeStale;           // size or centre changed since its shape was made
    internal MeshTriangleShape[] meshShapes = [];
    internal readonly PoseWatch watch = new();
    internal bool touched;
    internal bool movedThisStep;
    internal long testedStep = -1;
    internal int triggerIndex = -1;  // in the world's list of placed triggers
    internal bool layerTrigger;      // a still trigger kept out of the library (PhysicsWorld.LayerTriggers)
    internal int layerTriggerIndex = -1;
    internal JVector triggerPosition;
    internal JQuaternion triggerOrientation;
    internal JBoundingBox triggerBox;
    internal bool needsReplace;
    internal Vector3 shapeScale;

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            world?.ColliderKindChanged(this);
        }
    }

    /// <summary>Friction and bounce; null is the default material. Assign it again after changing its values.</summary>
    public PhysicsMaterial? material
    {
        get => _material;
        set
        {
            _material = value;
            world?.ColliderMaterialChanged(this);
        }
    }

    /// <summary>The same as <see cref="material"/>: one shared instance either way.</summary>
    public PhysicsMaterial? sharedMaterial
    {
        get => _material;
        set => material = value;
    }

    internal float friction => _material?.dynamicFriction ?? PhysicsMaterial.DefaultFriction;
    internal float bounciness => _material?.bounciness ?? 0f;

    /// <summary>Centre of the collider in its object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    Quaternion _shapeTurn = Quaternion.Identity;

    /// <summary>
    /// An extra turn of the shape about its centre, in its object's frame. Changing it re-aims the live shape in
    /// place, with no rebuild and no garbage, so a shape may follow a turning part every step (a body's mass and
    /// inertia keep the values they had).
    /// </summary>
    public Quaternion shapeTurn
    {
        get => _shapeTurn;
        set
        {
            value = Quaternion.Normalize(value);
            if (_shapeTurn == value) return;
            _shapeTurn = value;
            world?.ColliderTurned(this);
        }
    }

    internal Quaternion shapeAxis = Quaternion.Identity;

    /// <summary>The live body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => PhysicsWorld.FindOwner(this);

    /// <summary>World-space box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            if (this is MeshCollider mesh) return mesh.WorldBounds();
            var (c, r, s) = ShapeFrame();
            var ext = WorldExtents(r, s);
            return new Bounds(c, ext * 2f);
        }
    }

    /// <summary>The point on (or in) the collider nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var (c, r, s) = ShapeFrame();
        var local = Vector3.Transform(position - c, Quaternion.Conjugate(r));
        return c + Vector3.Transform(ClosestLocal(local, s), r);
    }

    public sealed override void OnEnable() => PhysicsWorld.For(engine!).Join(this);
    public sealed override void OnDisable() => world?.Leave(this);

    internal void GeometryChanged()
    {
        shapeStale = true;
        world?.ColliderGeometryChanged(this);
    }

    /// <summary>World centre, collider rotation and absolute world scale.</summary>
    internal (Vector3 center, Quaternion rotation, Vector3 scale) ShapeFrame()
    {
        var t = transform;
        return (t.TransformPoint(_center), t.rotation * _shapeTurn, JitterMath.Abs(t.lossyScale));
    }

    /// <summary>The library shape in the collider's axes, sized by the absolute world scale; <paramref name="axis"/>
    /// turns the library's own axes into the collider's.</summary>
    internal abstract RigidBodyShape MakeShape(Vector3 scale, out Quaternion axis);

    /// <summary>Half extents of the world box for a collider turned by <paramref name="rotation"/>.</summary>
    internal abstract Vector3 WorldExtents(Quaternion rotation, Vector3 scale);

    /// <summary>Closest point in the collider's scaled frame, centred on its centre.</summary>
    internal abstract Vector3 ClosestLocal(Vector3 p, Vector3 scale);

    internal const float MinSize = 1e-3f;

    /// <summary>|R|·h: half extents of a rotated box.</summary>
    internal static Vector3 RotatedExtents(Quaternion r, Vector3 h)
    {
        var m = Matrix4x4.CreateFromQuaternion(r);
        return new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    /// <summary>Full size along the object's local axes, before its scale.</summary>
    public Vector3 size
    {
        get => _size;
        set { _size = value; GeometryChanged(); }
    }

    Vector3 Half(Vector3 scale) => Vector3.Max(JitterMath.Abs(_size) * scale, new Vector3(MinSize)) * 0.5f;

    internal override RigidBodyShape MakeShape(Vector3 scale, out Quaternion axis)
    {
        axis = Quaternion.Identity;
        return new BoxShape((Half(scale) * 2f).ToJ());
    }

    internal override Vector3 WorldExtents(Quaternion rotation, Vector3 scale) => RotatedExtents(rotation, Half(scale));

    internal override Vector3 ClosestLocal(Vector3 p, Vector3 scale)
    {
        var h = Half(scale);
        return Vector3.Clamp(p, -h, h);
    }
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set { _radius = value; GeometryChanged(); }
    }

    // A sphere stays a sphere: the largest scale axis wins, as common engines do.
    float Radius(Vector3 scale) => MathF.Max(MathF.Abs(_radius) * JitterMath.MaxComponent(scale), MinSize);

    internal override RigidBodyShape MakeShape(Vector3 scale, out Quaternion axis)
    {
        axis = Quaternion.Identity;
        return new SphereShape(Radius(scale));
    }

    internal override Vector3 WorldExtents(Quaternion rotation, Vector3 scale) => new(Radius(scale));

    internal override Vector3 ClosestLocal(Vector3 p, Vector3 scale)
    {
        var r = Radius(scale);
        var len = p.Length();
        return len <= r ? p : p * (r / len);
    }
}

public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;

    public float radius
    {
        get => _radius;
        set { _radius = value; GeometryChanged(); }
    }

    /// <summary>Full height including both caps.</summary>
    public float height
    {
        get => _height;
        set { _height = value; GeometryChanged(); }
    }

    /// <summary>The capsule's axis: 0 = X, 1 = Y, 2 = Z of the object.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            _direction = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(direction), value, "0, 1 or 2");
            GeometryChanged();
        }
    }

    Vector3 Axis => _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    (float radius, float halfSegment) Dims(Vector3 scale)
    {
        float along, across;
        switch (_direction)
        {
            case 0: along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case 2: along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        var r = MathF.Max(MathF.Abs(_radius) * across, MinSize);
        var half = MathF.Max(0f, MathF.Abs(_height) * along * 0.5f - r);
        return (r, half);
    }

    internal override RigidBodyShape MakeShape(Vector3 scale, out Quaternion axis)
    {
        // The library's capsule lies along its Y axis.
        axis = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        var (r, half) = Dims(scale);
        return new CapsuleShape(r, half * 2f);
    }

    internal override Vector3 WorldExtents(Quaternion rotation, Vector3 scale)
    {
        var (r, half) = Dims(scale);
        var a = Vector3.Transform(Axis, rotation);
        return JitterMath.Abs(a) * half + new Vector3(r);
    }

    internal override Vector3 ClosestLocal(Vector3 p, Vector3 scale)
    {
        var (r, half) = Dims(scale);
        var onAxis = Axis * Math.Clamp(Vector3.Dot(p, Axis), -half, half);
        var d = p - onAxis;
        var len = d.Length();
        return len <= r ? p : onAxis + d * (r / len);
    }
}

/// <summary>A library shape that belongs to one of our colliders.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>The library shape of one collider, placed in its body's frame.</summary>
internal sealed class ColliderShape(RigidBodyShape inner, in JVector translation, in JMatrix rotation, Collider owner)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
    public readonly RigidBodyShape Inner = inner;
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangleShape(TriangleMesh mesh, int index, Collider owner) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>Remembers the local poses along a transform chain, so a move anywhere in it is seen without world maths.</summary>
internal sealed class PoseWatch
{
    Transform[] _chain = [];
    Vector3[] _pos = [], _scale = [];
    Quaternion[] _rot = [];
    int _count = -1;

    /// <summary>True when any transform from <paramref name="from"/> up to (not including) <paramref name="stop"/>
    /// changed or was re-parented since the last snapshot.</summary>
    public bool Changed(Transform from, Transform? stop)
    {
        var i = 0;
        for (var t = from; t is not null && !ReferenceEquals(t, stop); t = t.parent, i++)
        {
            if (i >= _count || !ReferenceEquals(_chain[i], t)) return true;
            if (t.localPosition != _pos[i] || t.localRotation != _rot[i] || t.localScale != _scale[i]) return true;
        }
        return i != _count;
    }

    public void Snapshot(Transform from, Transform? stop)
    {
        var n = 0;
        for (var t = from; t is not null && !ReferenceEquals(t, stop); t = t.parent) n++;
        if (_chain.Length < n)
        {
            _chain = new Transform[n];
            _pos = new Vector3[n];
            _scale = new Vector3[n];
            _rot = new Quaternion[n];
        }
        var i = 0;
        for (var t = from; t is not null && !ReferenceEquals(t, stop); t = t.parent, i++)
        {
            _chain[i] = t;
            _pos[i] = t.localPosition;
            _rot[i] = t.localRotation;
            _scale[i] = t.localScale;
        }
        _count = n;
    }

    public void Forget() => _count = -1;
}

/// <summary>One point of a contact, as seen from the collider that receives it.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation, Vector3 impulse, Collider? thisCollider, Collider? otherCollider);

/// <summary>
/// What a contact callback receives: the other side and how they met. Every instance is the physics world's own
/// and is reused once the step's callbacks have run (the one given to OnCollisionStay every step), so copy what
/// you keep (<see cref="Clone"/>).
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 16;
    readonly ContactPoint[] _points = new ContactPoint[MaxContacts];
    int _count;

    public Collider? collider { get; internal set; }
    public Rigidbody? rigidbody { get; internal set; }

    /// <summary>The other side's body object when it has one, else its collider's object.</summary>
    public GameObject? gameObject => rigidbody?.gameObject ?? collider?.gameObject;
    public Transform? transform => gameObject?.transform;

    /// <summary>Other side's velocity minus this side's, just before the step.</summary>
    public Vector3 relativeVelocity { get; internal set; }

    /// <summary>Total impulse the contact applied to this side during the step.</summary>
    public Vector3 impulse { get; internal set; }

    /// <summary>A copy of the contact points (allocates; <see cref="GetContact"/> does not).</summary>
    public ContactPoint[] contacts => _points.AsSpan(0, _count).ToArray();
    public int contactCount => _count;

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)_count ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index), index, "no such contact");

    /// <summary>Copies up to the length of <paramref name="into"/>; returns how many it wrote.</summary>
    public int GetContacts(ContactPoint[] into)
    {
        var n = Math.Min(_count, into.Length);
        Array.Copy(_points, into, n);
        return n;
    }

    /// <summary>The first contact's point and normal (the normal points toward this side).</summary>
    public Vector3 point => _count > 0 ? _points[0].point : default;
    public Vector3 normal => _count > 0 ? _points[0].normal : default;

    internal void Reset(Collider other, Rigidbody? otherBody, Vector3 relative)
    {
        collider = other;
        rigidbody = otherBody;
        relativeVelocity = relative;
        impulse = Vector3.Zero;
        _count = 0;
    }

    internal void Add(in ContactPoint p)
    {
        impulse += p.impulse;
        if (_count < MaxContacts) _points[_count++] = p;
    }

    /// <summary>A copy of its own, to keep past the callback.</summary>
    public Collision Clone()
    {
        var c = new Collision();
        c.CopyFrom(this);
        return c;
    }

    internal void CopyFrom(Collision c)
    {
        collider = c.collider;
        rigidbody = c.rigidbody;
        relativeVelocity = c.relativeVelocity;
        impulse = c.impulse;
        _count = c._count;
        Array.Copy(c._points, _points, _count);
    }
}

/// <summary>
/// Friction and bounce of a surface. Where two meet, the larger friction and the larger bounce apply; a body of
/// several colliders takes the largest of its solid ones.
/// </summary>
public sealed class PhysicsMaterial
{
    internal const float DefaultFriction = 0.6f;
    float _dynamic = DefaultFriction, _static = DefaultFriction, _bounce;

    public PhysicsMaterial() { }

    public PhysicsMaterial(string name) => this.name = name;

    public string name { get; set; } = "";

    /// <summary>Friction while sliding, 0 or more (the one the solver uses).</summary>
    public float dynamicFriction
    {
        get => _dynamic;
        set => _dynamic = Sanitize(value, DefaultFriction, 0f, float.MaxValue, nameof(dynamicFriction));
    }

    /// <summary>Kept for scene data; the solver has one friction, <see cref="dynamicFriction"/>.</summary>
    public float staticFriction
    {
        get => _static;
        set => _static = Sanitize(value, DefaultFriction, 0f, float.MaxValue, nameof(staticFriction));
    }

    /// <summary>0 (no bounce) to 1 (no energy lost).</summary>
    public float bounciness
    {
        get => _bounce;
        set => _bounce = Sanitize(value, 0f, 0f, 1f, nameof(bounciness));
    }

    static float Sanitize(float v, float fallback, float lo, float hi, string what)
    {
        if (float.IsNaN(v))
        {
            Log.Warning($"PhysicsMaterial.{what}: NaN refused, using {fallback}");
            return fallback;
        }
        return Math.Clamp(v, lo, hi);
    }
}

/// <summary>An axis-aligned box.</summary>
public struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 center = center;
    public Vector3 size = size;

    public Vector3 extents
    {
        readonly get => size * 0.5f;
        set => size = value * 2f;
    }

    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p) => p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public readonly bool Intersects(Bounds b) =>
        min.X <= b.max.X && max.X >= b.min.X && min.Y <= b.max.Y && max.Y >= b.min.Y && min.Z <= b.max.Z && max.Z >= b.min.Z;

    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public void Encapsulate(Bounds b)
    {
        var lo = Vector3.Min(min, b.min);
        var hi = Vector3.Max(max, b.max);
        SetMinMax(lo, hi);
    }

    public void SetMinMax(Vector3 lo, Vector3 hi)
    {
        center = (lo + hi) * 0.5f;
        size = hi - lo;
    }

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>A half-line from an origin.</summary>
public readonly struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 origin { get; } = origin;
    public Vector3 direction { get; } = Vec3.SafeNormalize(direction);
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
