using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// A tank on tracks: one <see cref="Rigidbody"/> sprung on rows of ray-cast road wheels (the
/// <see cref="CvkWheel"/>s in its children, used for their suspension only). Each side's track pulls the hull
/// towards the speed and turn the driver asks for, within the tracks' grip, so it turns on the spot as well as
/// on the move. W/S drive, A/D turn while it accepts input.
/// </summary>
public sealed class TankDriveController : Behaviour
{
    /// <summary>Top speed in km/h.</summary>
    public float maximumSpeed = 45f;
    public float maximumReverseSpeed = 18f;
    /// <summary>Turn rate at full turn input, degrees per second.</summary>
    public float turnSpeed = 42f;
    public float acceleration = 6f;
    /// <summary>Track friction over the load.</summary>
    public float trackGrip = 1.3f;
    public int groundLayers = ~((1 << 2) | (1 << 26));
    public bool canControl;

    public float throttleInput { get; private set; }
    public float steerInput { get; private set; }
    public float speed { get; private set; }
    public Rigidbody? rigid { get; private set; }
    public IReadOnlyList<CvkWheel> roadWheels => _wheels;

    readonly List<CvkWheel> _wheels = new();
    bool _external;
    float _extThrottle, _extSteer;

    public override void Awake() => Prepare();

    /// <summary>Finds or adds the body and the road wheels; safe to call again.</summary>
    public void Prepare()
    {
        rigid = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        if (rigid.mass <= 1f) rigid.mass = 30000f;
        rigid.angularDrag = 0.5f;
        FindWheels();
    }

    public void FindWheels()
    {
        _wheels.Clear();
        GetComponentsInChildren<CvkWheel>(true).ForEach(_wheels.Add);
        foreach (var w in _wheels)
        {
            w.localMount = transform.InverseTransformPoint(w.transform.position);
            w.isLeft = w.localMount.X < 0f;
            w.suspensionLength = w.suspensionDistance;
        }
    }

    HeldWhileOff _hold;

    public override void OnEnable() => _hold.Release(rigid);
    public override void OnDisable() => _hold.Hold(this, rigid);

    public void SetInputs(float throttle, float steer)
    {
        _external = true;
        _extThrottle = Mathx.Clamp(float.IsFinite(throttle) ? throttle : 0f, -1f, 1f);
        _extSteer = Mathx.Clamp(float.IsFinite(steer) ? steer : 0f, -1f, 1f);
    }

    public void ClearInputs() => _external = false;

    public override void Update()
    {
        foreach (var w in _wheels) w.PlaceModel(Time.deltaTime);
    }

    public override void FixedUpdate()
    {
        var rb = rigid;
        if (rb is null || rb.isKinematic) return;
        var dt = Time.fixedDeltaTime;
        float throttle = 0f, steer = 0f;
        if (canControl)
        {
            if (_external)
            {
                throttle = _extThrottle;
                steer = _extSteer;
            }
            else
            {
                if (InputActions.IsPressed(TankActions.Forward)) throttle += 1f;
                if (InputActions.IsPressed(TankActions.Back)) throttle -= 1f;
                steer = InputActions.Value(TankActions.Turn);
            }
        }
        throttleInput = throttle;
        steerInput = steer;
        speed = rb.velocity.Length() * 3.6f;

        var up = transform.up;
        var grounded = 0;
        var load = 0f;
        foreach (var w in _wheels)
        {
            if (!w.Suspend(rb, up, groundLayers, dt, extendSpeed: 1f, bumpStop: false, cast: true, out var mount)) continue;
            rb.AddForceAtPosition(up * w.load, mount);
            grounded++;
            load += w.load;
        }
        if (grounded == 0) return;

        // The tracks pull the hull towards the asked-for speed and turn rate, as far as their grip allows.
        var fwd = Vec3.SafeNormalize(Vec3.ProjectOnPlane(transform.forward, Vector3.UnitY));
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        var v = rb.velocity;
        var along = Vector3.Dot(v, fwd);
        var across = Vector3.Dot(v, right);
        var wantAlong = throttle >= 0f ? throttle * maximumSpeed / 3.6f : throttle * maximumReverseSpeed / 3.6f;
        var change = Mathx.Clamp(wantAlong - along, -acceleration * dt, acceleration * dt);
        if (throttle == 0f) change = Mathx.Clamp(-along, -acceleration * 1.5f * dt, acceleration * 1.5f * dt);
        var grip = trackGrip * load / rb.mass * dt; // the most the tracks can change the speed this step
        var dvAlong = Mathx.Clamp(change, -grip, grip);
        var dvAcross = Mathx.Clamp(-across, -grip, grip);
        rb.AddForce(fwd * dvAlong + right * dvAcross, ForceMode.VelocityChange);

        // Reversing turns the other way, as a driver expects.
        var turnSign = along < -0.5f ? -1f : 1f;
        var wantYaw = steer * turnSpeed * (MathF.PI / 180f) * turnSign;
        var yaw = Vector3.Dot(rb.angularVelocity, Vector3.UnitY);
        var dyaw = Mathx.Clamp(wantYaw - yaw, -3f * dt, 3f * dt);
        rb.AddTorque(Vector3.UnitY * dyaw, ForceMode.VelocityChange);
    }
}

/// <summary>The actions the driven tank, its gun and its camera read from the engine's action map; the game
/// binds keys and on-screen buttons to them. <see cref="Turn"/> is an axis, left negative.</summary>
public static class TankActions
{
    public const string Forward = "Tank.Forward", Back = "Tank.Back", Turn = "Tank.Turn", Fire = "Tank.Fire", ChangeCamera = "Tank.Camera";
}
