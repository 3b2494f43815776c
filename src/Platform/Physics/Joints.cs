using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RushCity.Platform;

/// <summary>
/// Ties this object's <see cref="Rigidbody"/> to <see cref="connectedBody"/> (or to the world when that is null)
/// at <see cref="anchor"/>. The joint is made when both bodies are in the simulation, and its limits count from
/// the bodies' poses at that moment; a body that leaves (its object switched off) takes the joint with it, and
/// the joint is made again when it comes back. Jointed bodies do not collide unless <see cref="enableCollision"/>.
/// </summary>
public abstract class Joint : Behaviour
{
    internal int worldIndex = -1;
    Rigidbody? _connected;
    Vector3 _anchor, _axis = Vector3.UnitX;
    bool _enableCollision;

    internal PhysicsWorld? world;
    internal Rigidbody? body;              // this object's body, found when the joint joins the world
    internal Rigidbody? builtWith;         // the connected body when built
    internal readonly List<Constraint> constraints = new();
    internal Jitter2.Dynamics.Constraints.Joint? libraryJoint;
    internal bool built, builtFailed, pairCounted;

    /// <summary>The other body; null ties this one to a fixed point in the world.</summary>
    public Rigidbody? connectedBody
    {
        get => _connected;
        set { _connected = value; Changed(); }
    }

    /// <summary>Where the bodies are tied, in this object's local space.</summary>
    public Vector3 anchor
    {
        get => _anchor;
        set { _anchor = value; Changed(); }
    }

    /// <summary>The main axis in this object's local space: the twist axis of a character joint, the hinge's axis.</summary>
    public Vector3 axis
    {
        get => _axis;
        set { _axis = value; Changed(); }
    }

    public bool enableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Changed(); }
    }

    /// <summary>Whether the joint holds in the simulation now.</summary>
    public bool isBuilt => built;

    public sealed override void OnEnable() => PhysicsWorld.For(engine!).Join(this);
    public sealed override void OnDisable() => world?.Leave(this);

    void Changed() => world?.JointChanged(this);

    internal bool Uses(Rigidbody rb) => built && (ReferenceEquals(body, rb) || ReferenceEquals(builtWith, rb));

    internal Vector3 WorldAnchor => transform.TransformPoint(_anchor);

    internal static Vector3 Direction(Vector3 v, Vector3 fallback)
    {
        var d = Vec3.SafeNormalize(v);
        return d == Vector3.Zero ? fallback : d;
    }

    /// <summary>Makes the library's constraints between the two bodies, both already in its world.</summary>
    internal abstract void Build(World w, JBody self, JBody other);

    internal static AngularLimit Degrees(float from, float to) => AngularLimit.FromDegree(from, to);
}

/// <summary>
/// A ball socket for limbs: the body turns about the anchor, twisting about <see cref="Joint.axis"/> between
/// <see cref="lowTwistLimit"/> and <see cref="highTwistLimit"/> and swinging that axis away from its rest
/// direction by at most <see cref="swing1Limit"/> (toward the side <see cref="swingAxis"/> turns it) and
/// <see cref="swing2Limit"/> (the other way), in degrees.
/// </summary>
public sealed class CharacterJoint : Joint
{
    Vector3 _swingAxis = Vector3.UnitY;
    float _low = -20f, _high = 70f, _swing1 = 40f, _swing2 = 40f;

    public Vector3 swingAxis
    {
        get => _swingAxis;
        set { _swingAxis = value; world?.JointChanged(this); }
    }

    public float lowTwistLimit
    {
        get => _low;
        set { _low = Angle(value, -20f, -177f, 177f); world?.JointChanged(this); }
    }

    public float highTwistLimit
    {
        get => _high;
        set { _high = Angle(value, 70f, -177f, 177f); world?.JointChanged(this); }
    }

    public float swing1Limit
    {
        get => _swing1;
        set { _swing1 = Angle(value, 40f, 0f, 177f); world?.JointChanged(this); }
    }

    public float swing2Limit
    {
        get => _swing2;
        set { _swing2 = Angle(value, 40f, 0f, 177f); world?.JointChanged(this); }
    }

    static float Angle(float v, float fallback, float lo, float hi)
    {
        if (float.IsFinite(v)) return Math.Clamp(v, lo, hi);
        Log.Warning($"CharacterJoint: limit {v} refused, using {fallback}");
        return fallback;
    }

    internal override void Build(World w, JBody self, JBody other)
    {
        var rot = transform.rotation;
        var twist = Vector3.Transform(Direction(axis, Vector3.UnitX), rot);
        var swing = Vector3.Transform(Direction(swingAxis, Vector3.UnitY), rot);
        // Turning about the swing axis tips the twist axis toward swing × twist.
        var tip = Vec3.SafeNormalize(Vector3.Cross(swing, twist));
        if (tip == Vector3.Zero) tip = Vec3.SafeNormalize(Vector3.Cross(twist, MathF.Abs(twist.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));

        var socket = w.CreateConstraint<BallSocket>(other, self);
        socket.Initialize(WorldAnchor.ToJ());
        constraints.Add(socket);

        var lo = MathF.Min(lowTwistLimit, highTwistLimit);
        var hi = MathF.Max(lowTwistLimit, highTwistLimit);
        var turn = w.CreateConstraint<TwistAngle>(other, self);
        turn.Initialize(twist.ToJ(), twist.ToJ(), Degrees(lo, hi));
        constraints.Add(turn);

        // The library's cone needs an opening above zero.
        var cone = w.CreateConstraint<EllipticalConeLimit>(other, self);
        cone.Initialize(twist.ToJ(), twist.ToJ(), tip.ToJ(), Degrees(0f, MathF.Max(swing1Limit, 0.5f)), Degrees(0f, MathF.Max(swing2Limit, 0.5f)));
        constraints.Add(cone);
    }
}

/// <summary>A hinge about <see cref="Joint.axis"/>; with <see cref="useLimits"/> it turns only between the limits, in degrees from the pose it was made in.</summary>
public sealed class HingeJoint : Joint
{
    float _min = -90f, _max = 90f;
    bool _useLimits;

    public bool useLimits
    {
        get => _useLimits;
        set { _useLimits = value; world?.JointChanged(this); }
    }

    public float minLimit
    {
        get => _min;
        set { _min = float.IsFinite(value) ? Math.Clamp(value, -179f, 179f) : -90f; world?.JointChanged(this); }
    }

    public float maxLimit
    {
        get => _max;
        set { _max = float.IsFinite(value) ? Math.Clamp(value, -179f, 179f) : 90f; world?.JointChanged(this); }
    }

    /// <summary>The angle about the axis from the pose the hinge was made in, in degrees; 0 while not built.</summary>
    public float angle => libraryJoint is Jitter2.Dynamics.Constraints.HingeJoint h && h.HingeAngle.IsValid ? h.HingeAngle.Angle.Degree : 0f;

    internal override void Build(World w, JBody self, JBody other)
    {
        var hingeAxis = Vector3.Transform(Direction(axis, Vector3.UnitX), transform.rotation);
        var limit = useLimits ? Degrees(MathF.Min(minLimit, maxLimit), MathF.Max(minLimit, maxLimit)) : AngularLimit.Full;
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(w, other, self, WorldAnchor.ToJ(), hingeAxis.ToJ(), limit, JointDrive.None);
        libraryJoint = hinge;
    }
}

/// <summary>Holds the two bodies together as one, as they stood when it was made.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(World w, JBody self, JBody other)
    {
        libraryJoint = new WeldJoint(w, other, self, WorldAnchor.ToJ());
    }
}
