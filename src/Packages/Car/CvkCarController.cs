using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

public enum CvkDriveType { FWD, RWD, AWD }

/// <summary>
/// A drivable car: one <see cref="Rigidbody"/> on four (or more) ray-cast <see cref="CvkWheel"/>s in its
/// children. Each physics step it springs the body on the wheels, works out tyre forces along and across each
/// wheel with a friction limit, drives through an engine with automatic gears, brakes, and steers less the
/// faster it goes. It reads the keyboard while it accepts input (<see cref="canControl"/>) and no AI drives it.
/// </summary>
public sealed class CvkCarController : Behaviour
{
    static readonly EngineLocal<List<CvkCarController>?> s_liveSlot = new();
    static List<CvkCarController> s_live => s_liveSlot.Ref ??= new();

    // ---- engine and gears ----
    public float maxEngineTorque = 420f;
    public float minEngineRPM = 900f;
    public float maxEngineRPM = 7000f;
    public float[] gearRatios = [3.3f, 2.2f, 1.6f, 1.25f, 1f, 0.82f];
    public float reverseGearRatio = 3.2f;
    public float finalDrive = 3.6f;
    public float gearShiftingDelay = 0.2f;
    public CvkDriveType wheelTypeChoise = CvkDriveType.RWD;
    /// <summary>Top speed in km/h; the engine gives out towards it.</summary>
    public float maxspeed = 200f;
    public float maxReverseSpeed = 35f;

    // ---- brakes and steering ----
    /// <summary>Brake force per wheel in newtons.</summary>
    public float brakeForce = 6500f;
    public float steerAngle = 36f;
    public float highspeedsteerAngle = 9f;
    /// <summary>Speed in km/h at which steering has narrowed to <see cref="highspeedsteerAngle"/>.</summary>
    public float highspeedsteerAngleAtspeed = 150f;
    /// <summary>How fast the wheels turn to the steering input, per second.</summary>
    public float steeringSpeed = 4f;
    /// <summary>0 (off) to 1: how much of each driven tyre's grip the engine may never take.</summary>
    public float tractionHelper = 0.7f;
    /// <summary>0 (off) to 1: how firmly a spin beyond what the steering asks is eased back.</summary>
    public float stabilityHelper = 1f;

    // ---- body ----
    public float antiRollFrontHorizontal = 9000f;
    public float antiRollRearHorizontal = 7000f;
    /// <summary>Air drag: force = this × speed², m/s.</summary>
    public float dragCoefficient = 0.42f;
    /// <summary>Down force = this × speed², m/s.</summary>
    public float downForce = 0.6f;
    /// <summary>Centre of mass in the car's frame.</summary>
    public Vector3 centerOfMass = new(0f, 0.35f, 0.05f);
    /// <summary>Layers the wheel rays stand on (26, "not ground for wheels", is off by default).</summary>
    public int groundLayers = ~((1 << 2) | (1 << 26));

    // ---- fuel ----
    public float fuelTank = 1f;
    public float fuelTankCapacity = 1f;
    public float fuelConsumptionRate = 0.005f;
    /// <summary>0 cuts the engine; 1 lets it run.</summary>
    public float fuelInput = 1f;

    /// <summary>Whether the car takes the driver's input.</summary>
    public bool canControl;

    // ---- inputs, 0..1 (steer -1..1) ----
    public float throttleInput { get; private set; }
    public float brakeInput { get; private set; }
    public float steerInput { get; private set; }
    public float handbrakeInput { get; private set; }

    // ---- state ----
    /// <summary>Body speed in km/h (velocity length × 3.6), worked out every physics step.</summary>
    public float speed { get; private set; }
    /// <summary>Speed along the car's nose in km/h: negative while rolling backwards.</summary>
    public float forwardSpeed { get; private set; }
    public float engineRPM { get; private set; }
    /// <summary>Current gear, 0 = first.</summary>
    public int currentGear { get; private set; }
    /// <summary>-1 in reverse, 1 otherwise.</summary>
    public int direction { get; private set; } = 1;
    public bool changingGear => _shiftTimer > 0f;
    public Rigidbody? rigid { get; private set; }
    public IReadOnlyList<CvkWheel> wheels => _wheels;

    readonly List<CvkWheel> _wheels = new();
    CvkAIController? _ai;

    /// <summary>The AI driver on this car, set by the driver itself while it is live.</summary>
    internal CvkAIController? driver
    {
        get => _ai;
        set => _ai = value;
    }
    float _shiftTimer, _steer, _pathHeading;
    bool _hadPath;
    bool _externalInputs;
    float _extThrottle, _extBrake, _extSteer, _extHandbrake;

    public static IReadOnlyList<CvkCarController> All => s_live;

    public override void Awake() => Prepare();

    /// <summary>Finds or adds the body and the wheels; safe to call again (builders call it before the car wakes).</summary>
    public void Prepare()
    {
        rigid = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        if (rigid.mass <= 1f) rigid.mass = 1300f;
        rigid.centerOfMass = centerOfMass;
        rigid.angularDrag = 0.1f;
        FindWheels();
    }

    public override void OnEnable()
    {
        s_live.Add(this);
        _hold.Release(rigid);
    }

    public override void OnDisable()
    {
        s_live.Remove(this);
        _hold.Hold(this, rigid);
    }

    HeldWhileOff _hold;

    /// <summary>
    /// Parks the car as scenes leave cars waiting to be taken: controller off, body held where it stands on its
    /// wheels, costing nothing per step. Switching the controller on (<see cref="Behaviour.enabled"/>) lets it go.
    /// </summary>
    public void Park()
    {
        Prepare();
        foreach (var w in _wheels) w.suspensionLength = w.suspensionDistance * 0.7f;
        _hold.HoldNow(rigid);
        enabled = false;
    }

    /// <summary>Looks the wheels up again (after wheels were added by code).</summary>
    public void FindWheels()
    {
        _wheels.Clear();
        GetComponentsInChildren<CvkWheel>(true).ForEach(_wheels.Add);
        foreach (var w in _wheels)
        {
            w.localMount = transform.InverseTransformPoint(w.transform.position);
            w.isLeft = w.localMount.X < 0f;
            w.isFront = w.localMount.Z > 0f;
            w.suspensionLength = w.suspensionDistance;
        }
        if (_wheels.Count == 0) Log.Warning($"Car {name} has no wheels; it will not drive");
    }

    /// <summary>Drive from code (the on-screen controls, tests): these inputs replace the keyboard until <see cref="ClearInputs"/>.</summary>
    public void SetInputs(float throttle, float brake, float steer, float handbrake)
    {
        _externalInputs = true;
        _extThrottle = Mathx.Clamp01(float.IsFinite(throttle) ? throttle : 0f);
        _extBrake = Mathx.Clamp01(float.IsFinite(brake) ? brake : 0f);
        _extSteer = Mathx.Clamp(float.IsFinite(steer) ? steer : 0f, -1f, 1f);
        _extHandbrake = Mathx.Clamp01(float.IsFinite(handbrake) ? handbrake : 0f);
    }

    public void ClearInputs() => _externalInputs = false;

    /// <summary>Puts the car on its wheels at rest at <paramref name="position"/>, nose along <paramref name="rotation"/>.</summary>
    public void Place(Vector3 position, Quaternion rotation)
    {
        if (rigid is null) return;
        rigid.position = position;
        rigid.rotation = rotation;
        rigid.velocity = Vector3.Zero;
        rigid.angularVelocity = Vector3.Zero;
    }

    public override void Update()
    {
        foreach (var w in _wheels) w.PlaceModel(Time.deltaTime);
    }

    public override void FixedUpdate()
    {
        var rb = rigid;
        if (rb is null || rb.isKinematic) return;
        var dt = Time.fixedDeltaTime;
        ReadInputs(dt);

        var v = rb.velocity;
        speed = v.Length() * 3.6f;
        var fwd = transform.forward;
        forwardSpeed = Vector3.Dot(v, fwd) * 3.6f;
        CarPackage.Current.Hooks.afterSpeed?.Invoke(this);

        var behavior = CarPackage.Current.Settings.SelectedBehavior;
        Steer(dt, behavior);
        Engine(dt);
        Wheels(rb, dt, behavior);
        AntiRoll(rb);
        YawAssist(rb, behavior, dt);

        // Air drag against the motion and a little down force to keep the car planted at speed.
        var vs = v.Length();
        if (vs > 0.5f)
        {
            rb.AddForce(-v * (vs * dragCoefficient));
            var grounded = 0;
            foreach (var w in _wheels) if (w.isGrounded) grounded++;
            if (grounded > 0) rb.AddForce(-transform.up * (downForce * vs * vs));
        }
        Fuel(dt);
    }

    void ReadInputs(float dt)
    {
        float throttle = 0f, brake = 0f, steer = 0f, handbrake = 0f;
        if (_ai is not null && _ai.isActiveAndEnabled)
        {
            throttle = _ai.throttleInput;
            brake = _ai.brakeInput;
            steer = _ai.steerInput;
            handbrake = _ai.handbrakeInput;
        }
        else if (canControl)
        {
            if (_externalInputs)
            {
                throttle = _extThrottle;
                brake = _extBrake;
                steer = _extSteer;
                handbrake = _extHandbrake;
            }
            else
            {
                // The game's actions: its keys and on-screen pedals alike.
                if (InputActions.IsPressed(CvkActions.Throttle)) throttle = 1f;
                if (InputActions.IsPressed(CvkActions.Brake)) brake = 1f;
                steer = InputActions.Value(CvkActions.Steer);
                if (InputActions.IsPressed(CvkActions.Handbrake)) handbrake = 1f;
            }
        }
        // One pedal for both ways for a driver: braking to a stop, then reversing, and the other way round.
        // An AI driver's brake only ever brakes.
        var along = forwardSpeed;
        if (_ai is not null && _ai.isActiveAndEnabled) direction = 1;
        else if (direction == 1 && brake > 0f && throttle <= 0f && along < 1.5f) direction = -1;
        else if (direction == -1 && throttle > 0f && along > -1.5f) direction = 1;
        if (direction == -1) (throttle, brake) = (brake, throttle);
        throttleInput = throttle * Mathx.Clamp01(fuelInput);
        brakeInput = brake;
        steerInput = Mathx.MoveTowards(steerInput, steer, dt * steeringSpeed);
        handbrakeInput = handbrake;
    }

    void Steer(float dt, CvkBehaviorType? behavior)
    {
        var narrow = Mathx.InverseLerp(0f, highspeedsteerAngleAtspeed, speed);
        var max = Mathx.Lerp(steerAngle, highspeedsteerAngle, narrow) * (behavior?.steerAngle ?? 1f);
        var target = steerInput * max;
        // Counter-steer: the front wheels lean into a slide by themselves.
        if (behavior is { counterSteer: > 0f } && speed > 15f && rigid is not null)
        {
            var local = transform.InverseTransformDirection(rigid.velocity);
            var slide = MathF.Atan2(local.X, MathF.Max(MathF.Abs(local.Z), 0.1f)) * (180f / MathF.PI);
            target = Mathx.Clamp(target + slide * behavior.counterSteer, -steerAngle, steerAngle);
        }
        _steer = target;
        foreach (var w in _wheels)
            if (w.canSteer) w.steerAngle = _steer;
    }

    bool Drives(CvkWheel w) => wheelTypeChoise switch
    {
        CvkDriveType.FWD => w.isFront,
        CvkDriveType.RWD => !w.isFront,
        _ => true,
    };

    float GearRatio => direction == -1 ? reverseGearRatio : gearRatios.Length > 0 ? gearRatios[Math.Clamp(currentGear, 0, gearRatios.Length - 1)] : 1f;

    float _driveForce;
    internal float driveForce => _driveForce;

    void Engine(float dt)
    {
        // Engine speed follows the driven wheels through the gearbox.
        float wheelSpeed = 0f, radius = 0.34f;
        var n = 0;
        foreach (var w in _wheels)
        {
            if (!Drives(w)) continue;
            wheelSpeed += MathF.Abs(w.rpm);
            radius = w.radius;
            n++;
        }
        if (n > 0) wheelSpeed /= n;
        var targetRpm = Mathx.Clamp(wheelSpeed * GearRatio * finalDrive, minEngineRPM, maxEngineRPM * 1.05f);
        if (throttleInput > 0f && !AnyDrivenGrounded()) targetRpm = Mathx.Lerp(minEngineRPM, maxEngineRPM, throttleInput);
        engineRPM = Mathx.Lerp(engineRPM < minEngineRPM ? minEngineRPM : engineRPM, targetRpm, dt * 12f);

        if (_shiftTimer > 0f) _shiftTimer -= dt;
        if (direction == 1 && gearRatios.Length > 0 && _shiftTimer <= 0f)
        {
            if (engineRPM > maxEngineRPM * 0.88f && currentGear < gearRatios.Length - 1 && throttleInput > 0f) Shift(currentGear + 1);
            else if (engineRPM < maxEngineRPM * 0.42f && currentGear > 0) Shift(currentGear - 1);
        }
        if (direction == -1) currentGear = 0;

        var running = fuelInput > 0f && fuelTank > 0f;
        var t = engineRPM / maxEngineRPM;
        var curve = Mathx.Clamp(1f - (t - 0.6f) * (t - 0.6f) * 1.4f, 0.55f, 1f);
        var torque = running && _shiftTimer <= 0f ? maxEngineTorque * curve * throttleInput : 0f;
        if (engineRPM >= maxEngineRPM) torque = 0f;
        // The engine gives out towards the top speed.
        var limit = direction == -1 ? maxReverseSpeed : maxspeed;
        var room = Mathx.Clamp01((limit - MathF.Abs(forwardSpeed)) / (limit * 0.025f));
        _driveForce = torque * GearRatio * finalDrive / MathF.Max(radius, 0.05f) * 0.92f * room * direction;
    }

    void Shift(int gear)
    {
        currentGear = gear;
        _shiftTimer = gearShiftingDelay;
    }

    bool AnyDrivenGrounded()
    {
        foreach (var w in _wheels) if (Drives(w) && w.isGrounded) return true;
        return false;
    }

    void Wheels(Rigidbody rb, float dt, CvkBehaviorType? behavior)
    {
        var up = transform.up;
        var rot = rb.rotation;
        var grounded = 0;
        var driven = 0;
        // Contacts and springs first, so every wheel's share of the load is known before the tyre forces.
        foreach (var w in _wheels)
        {
            if (!w.Suspend(rb, up, groundLayers, dt, extendSpeed: 2f, bumpStop: true, cast: w.isActiveAndEnabled, out _)) continue;
            grounded++;
            if (Drives(w)) driven++;
        }
        var share = grounded > 0 ? rb.mass / grounded : rb.mass;
        var com = rb.worldCenterOfMass;
        var gripAll = behavior?.tyreGrip ?? 1f;
        var stability = behavior?.stability ?? 1f;

        foreach (var w in _wheels)
        {
            if (!w.isGrounded)
            {
                w.rpm = Mathx.MoveTowards(w.rpm, Drives(w) && throttleInput > 0f ? w.rpm : 0f, dt * 200f);
                w.sidewaysSlip = w.forwardSlip = 0f;
                continue;
            }
            var hit = w.groundHit;
            // The spring goes in just before this wheel's tyre forces: summed in another order, the car drives a hair differently.
            rb.AddForceAtPosition(up * w.load, transform.TransformPoint(w.localMount));

            // Tyre frame on the ground.
            var normal = hit.normal;
            var wheelFwd = Vector3.Transform(Quat.Forward(Quat.Euler(0f, w.steerAngle, 0f)), rot);
            var fwd = Vec3.SafeNormalize(Vec3.ProjectOnPlane(wheelFwd, normal));
            if (fwd == Vector3.Zero) continue;
            var side = Vector3.Cross(normal, fwd);
            var pv = rb.GetPointVelocity(hit.point);
            var vLong = Vector3.Dot(pv, fwd);
            var vLat = Vector3.Dot(pv, side);
            w.rpm = vLong / w.radius * (60f / (2f * MathF.PI));
            w.sidewaysSlip = vLat;

            var grip = w.grip * gripAll * (!w.isFront ? behavior?.rearGrip ?? 1f : 1f);
            var handbraked = w.canHandbrake && handbrakeInput > 0f;
            if (handbraked) grip *= Mathx.Lerp(1f, behavior?.handbrakeGrip ?? 0.3f, handbrakeInput);
            var maxForce = grip * MathF.Max(w.load, 0f);

            // Along the wheel: drive, brakes, hand brake, rolling resistance.
            var cancelLong = -vLong * share / dt;
            float fLong = 0f;
            if (Drives(w) && driven > 0)
            {
                // Traction control keeps part of the tyre for cornering, so full throttle in a bend does not spin the car.
                var cornering = MathF.Max(MathF.Abs(steerInput), Mathx.Clamp01(MathF.Abs(vLat) / 2f));
                var cap = maxForce * Mathx.Lerp(1f, 0.6f, tractionHelper * cornering);
                fLong += Mathx.Clamp(_driveForce / driven, -cap, cap);
            }
            var braking = brakeInput * brakeForce;
            if (handbraked) braking = MathF.Max(braking, brakeForce * 0.5f * handbrakeInput);
            var parked = throttleInput <= 0f && MathF.Abs(vLong) < 0.6f;
            if (parked) braking = MathF.Max(braking, maxForce);
            else braking += share * 0.15f; // rolling resistance and engine braking
            if (braking > 0f)
                fLong += MathF.Sign(cancelLong) * MathF.Min(braking, MathF.Abs(cancelLong));
            w.forwardSlip = handbraked ? vLong : 0f;

            // Across the wheel: cancel the slide, up to the tyre's limit, with less grip as the slip angle grows.
            var slipAngle = MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 1f));
            var falloff = slipAngle < 0.15f ? 1f : Mathx.Lerp(1f, 0.75f, (slipAngle - 0.15f) / 0.6f);
            var cancelLat = -vLat * share / dt * Mathx.Lerp(0.2f, 0.5f, stability);
            var fLat = Mathx.Clamp(cancelLat, -maxForce * falloff, maxForce * falloff);

            // Friction circle: along and across share one limit.
            var total = MathF.Sqrt(fLong * fLong + fLat * fLat);
            if (total > maxForce && total > 0f)
            {
                var s = maxForce / total;
                fLong *= s;
                fLat *= s;
            }
            // Tyre forces act at the height of the centre of mass in part, so hard cornering does not roll the car over.
            var at = hit.point + up * (Vector3.Dot(com - hit.point, up) * 0.6f);
            rb.AddForceAtPosition(fwd * fLong + side * fLat, at);
        }
    }

    /// <summary>
    /// Stability help: the slide (the angle between the nose and the way the car goes) may grow to a few degrees,
    /// to a drift's worth with the hand brake pulled; beyond that the nose is eased back towards the path, so a
    /// slide holds and can be caught instead of ending in a pirouette.
    /// </summary>
    void YawAssist(Rigidbody rb, CvkBehaviorType? behavior, float dt)
    {
        var v = rb.velocity;
        var pathHeading = MathF.Atan2(v.X, v.Z);
        var pathRate = _hadPath ? Mathx.DeltaAngle(_pathHeading * (180f / MathF.PI), pathHeading * (180f / MathF.PI)) * (MathF.PI / 180f) / dt : 0f;
        _pathHeading = pathHeading;
        var flat = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        _hadPath = flat > 3f;
        if (!_hadPath || stabilityHelper <= 0f) return;
        var grounded = 0;
        foreach (var w in _wheels) if (w.isGrounded) grounded++;
        if (grounded < 3) return;
        var local = transform.InverseTransformDirection(v);
        if (local.Z <= 0.5f) return; // reversing, or already turned round: no help
        var slide = MathF.Atan2(local.X, local.Z);
        var loose = behavior is { counterSteer: > 0f } ? 24f : 9f;
        var allowed = Mathx.Lerp(loose, 38f, handbrakeInput) * (MathF.PI / 180f);
        if (MathF.Abs(slide) <= allowed) return;
        var excess = slide - MathF.Sign(slide) * allowed;
        var up = transform.up;
        var yaw = Vector3.Dot(rb.angularVelocity, up);
        var want = pathRate + excess * 6f;
        var help = stabilityHelper * Mathx.Lerp(0.5f, 1f, behavior?.stability ?? 1f);
        rb.AddTorque(up * ((want - yaw) * 0.5f * help), ForceMode.VelocityChange);
    }

    void AntiRoll(Rigidbody rb)
    {
        for (var front = 0; front < 2; front++)
        {
            CvkWheel? left = null, right = null;
            foreach (var w in _wheels)
            {
                if (w.isFront != (front == 0)) continue;
                if (w.isLeft) left ??= w;
                else right ??= w;
            }
            if (left is null || right is null) continue;
            var travelL = left.isGrounded ? left.compression : 0f;
            var travelR = right.isGrounded ? right.compression : 0f;
            var force = (travelL - travelR) * (front == 0 ? antiRollFrontHorizontal : antiRollRearHorizontal);
            var up = transform.up;
            // The bar lifts the side that is pressed in and pulls down the side that hangs out.
            if (left.isGrounded) rb.AddForceAtPosition(up * force, left.transform.position);
            if (right.isGrounded) rb.AddForceAtPosition(up * -force, right.transform.position);
        }
    }

    void Fuel(float dt)
    {
        if (CarPackage.Current.Hooks.fuelStep is { } hook)
        {
            hook(this);
            return;
        }
        if (!canControl) return;
        fuelTank = Mathx.Clamp(fuelTank - engineRPM / 10000f * fuelConsumptionRate * dt, 0f, fuelTankCapacity);
        if (fuelTank <= 0f) fuelInput = 0f;
    }

    public override void OnCollisionEnter(Collision collision) => CarPackage.Current.Hooks.collision?.Invoke(this, collision);
}

/// <summary>
/// The actions the driven car and its camera read from the engine's action map (<see cref="InputActions"/>);
/// the game binds keys and on-screen buttons to them. <see cref="Steer"/> is an axis, left negative.
/// </summary>
public static class CvkActions
{
    public const string Throttle = "Car.Throttle", Brake = "Car.Brake", Steer = "Car.Steer", Handbrake = "Car.Handbrake",
        ChangeCamera = "Car.Camera";
}

/// <summary>
/// The places where a game extends the car package. Each is called on the main thread: <see cref="afterSpeed"/>
/// every physics step of every car once its speed is worked out, <see cref="fuelStep"/> in place of the package's
/// own fuel step, <see cref="dashboardFrame"/> every frame of a dashboard, <see cref="collision"/> on each contact
/// of a car before the package's own handling, <see cref="aiObstacleRay"/> for each obstacle ray of an AI driver.
/// </summary>
public sealed class CvkHooks
{
    public Action<CvkCarController>? afterSpeed;
    public Action<CvkCarController>? fuelStep;
    public Action<CvkDashboard>? dashboardFrame;
    public Action<CvkCarController, Collision>? collision;
    /// <summary>The AI, whether the ray hit something, and the hit.</summary>
    public Action<CvkAIController, bool, RaycastHit>? aiObstacleRay;
}
