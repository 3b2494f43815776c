/*
 * Sets up the motorbike, checks that it can ride, and runs its frame and physics-step sequences.
 * Start measures the ray reaches and wheelbase once and leaves the bike stopped, so it takes no
 * throttle or steering until StartBike is called. Update finds the wheel contacts first and then
 * works through alignment, steering, animation and effects. FixedUpdate refreshes the local
 * velocity, lets a resting bike skip the rest, and otherwise applies the forces in a fixed order.
 * Stopping under way is done by a coroutine that brakes over several frames.
 */
using System.Collections;
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game.TorvikMoto_Pro;

/// <summary>
/// The ray-cast motorbike. The body only translates; the bike's heading and ground alignment live on the
/// Rotator, the wheelie pitch, lean and handlebar yaw on nodes below it. Motion from steering, animations and
/// the alignment run per frame; forces and velocity changes run per physics step.
/// </summary>
public sealed partial class TorvikBikeControllerPro : Behaviour
{
    /// <summary>Layer the wheel rays never see: the bikes' own colliders sit on it.</summary>
    public const int BikeLayer = 26;
    const int WheelRayMask = ~(1 << BikeLayer);

    public BikeInput bikeInput = new();
    public BikeReferences bikeReferences = new();
    public BikeGeometry bikeGeometry = new();
    public BikeSuspension bikeSuspension = new();
    public BikeSettings bikeSettings = new();
    public BikeCurves bikeCurves = new();
    public BikeAudio bikeAudio = new();
    /// <summary>
    /// Validate refuses to let the bike run with this null or empty.
    /// </summary>
    public int[] gearSpeeds = [40, 80, 120, 160, 220];
    public int currentGear = 1;
    public BikeEvents bikeEvents = new();

    /// <summary>
    /// The reaches and wheelbase are measured once in Start, so later changes to wheel radius or
    /// angle do not reach them; snapDistance is renewed with the compression values.
    /// </summary>
    public float maxFrontRaycastDistance, maxRearRaycastDistance, wheelbase, snapDistance;
    public Vector3 groundNormal, groundNormal_front, groundNormal_rear, projectedBikeForward, projectedBikeUp;
    public float projectedForwardOffsetAngle;
    public RaycastHit frontWheelHit, rearWheelHit;
    public bool bikeIsGrounded, frontWheelIsGrounded, rearWheelIsGrounded;
    public bool isDoingWheelie, isDoingBackWheelie, isBackWheelieButtonPressed, isDecelerating;
    /// <summary>
    /// Both begin true, but a Start that succeeds turns them off through StopBike.
    /// </summary>
    public bool canAccelerate = true, canTurn = true;
    public float compression_f, compression_r, compression_Total;
    /// <summary>
    /// Velocity in the rotator's frame: X is sideways and Z forward, negative when rolling back. It
    /// is renewed once per physics step, so frames in between read the same value.
    /// </summary>
    public Vector3 localBikeVelocity { get; private set; }
    public int CurrentSteerInput { get; private set; }
    public SkidmarkController? skidmarkController { get; private set; }
    public ParticleSystem? tireSmoke_ps;
    public float fuelTankCapacity = 1f, fuelTank = 1f, fuelConsumptionRate = 0.1f;
    public float minNeedleAngle = 0f, maxNeedleAngle = 27f, maxRPM = 5000f, previousRPM;
    public bool wasGrounded, bikeSnappedToGround;
    public float compressionForSnap;
    public bool isApplyingBrake, isApplyingHandBrake;
    public float currentSteerAngle, steerSmoother;
    public bool isDoingBurnout { get; private set; }
    public bool isBournoutRotating;
    public float burnoutLerp, rotationAmount, rotationDirection, leanSmoother;
    public float currentLeanAngle { get; private set; }
    public int currentGearTemp;
    public float forwardSlip_frontWheel, forwardSlip_rearWheel, sideSlip_frontWheel, sideSlip_rearWheel,
        TotalSlip_frontWheel, TotalSlip_rearWheel;
    public int skidmarkIndexFront = -1, skidmarkIndexRear = -1;

    /// <summary>Called when the tank runs dry on this bike while ridden; the gameplay scene binds its HUD's refill panel here.</summary>
    public Action<TorvikBikeControllerPro>? RefillFuel;

    Rigidbody? rb;
    string? lastSpeedText;

    /// <summary>
    /// This bike is the one the player rides: the player's bike controls are on and the nearest bike is this
    /// one. Only then does it write the HUD and run the crash test.
    /// </summary>
    public bool IsRidden
    {
        get
        {
            // Looked up afresh on each read, so nothing has to be reset when the player gets off
            // or another bike becomes the nearest.
            var player = PlayerController_JQ.Instance;
            if (player is null || !player.bikeControlls.Exists() || !player.bikeControlls!.activeInHierarchy) return false;
            return player.nearestBike.Exists() && ReferenceEquals(player.nearestBike!.gameObject, gameObject);
        }
    }

    // ---------- life cycle ----------

    public override void Awake()
    {
        var refs = bikeReferences;
        if (refs.skidmarksPrefab is not null)
        {
            var marks = refs.skidmarksPrefab.Instantiate();
            skidmarkController = marks.GetComponent<SkidmarkController>();
            if (skidmarkController is null) Log.Warning("No Skidmarks Controller found in the prefab");
        }
        else Log.Info("No Skidmarks Prefab has been assigned");

        // Skidmarks and smoke are both optional, and a missing one leaves its field null. This
        // early return ends Awake, so setup that does not concern smoke belongs above it.
        if (refs.tireSmokePrefab is null) { Log.Info("No Tire Smoke Prefab has been assigned"); return; }
        var smoke = refs.tireSmokePrefab.Instantiate(refs.RearWheel);
        smoke.transform.localPosition = new Vector3(0f, bikeGeometry.RearWheelRadius, 0f);
        tireSmoke_ps = smoke.GetComponent<ParticleSystem>();
        if (tireSmoke_ps is not null) tireSmoke_ps.Stop();
        else Log.Info("No ParticleSystem found in the Tire Smoke prefab");
    }

    public override void Start()
    {
        var refs = bikeReferences;
        rb = refs.BikeRb;
        // Has to come before the measurements below, which use the frame's nodes without null
        // checks and divide by the cosine of the wheel angles.
        if (Validate() is { } problem)
        {
            // A bike that cannot ride is switched off whole rather than flung about by bad numbers.
            Log.Error($"Bike '{gameObject.name}' cannot ride: {problem}");
            enabled = false;
            return;
        }
        // AddGravity supplies the bike's own pull each step; with the engine's gravity left on,
        // both would act.
        rb!.useGravity = false;
        wasGrounded = bikeIsGrounded;
        maxFrontRaycastDistance = RayLength(bikeGeometry.FrontWheelRadius, bikeGeometry.FrontWheelAngle);
        maxRearRaycastDistance = RayLength(bikeGeometry.RearWheelRadius, bikeGeometry.RearWheelAngle);
        wheelbase = Vector3.Distance(refs.FrontWheel!.position, refs.RearWheel!.position);
        projectedBikeForward = refs.Rotator!.forward;
        projectedBikeUp = refs.Rotator.up;
        projectedForwardOffsetAngle = Vec3.Angle(refs.Rotator.forward,
            Vec3.SafeNormalize(refs.FrontWheelParent!.position - refs.RearWheelParent!.position));
        if (skidmarkController is not null) skidmarkController.SkidmarkWidth = bikeGeometry.RearWheelWidth;
        StopBike();
    }

    /// <summary>
    /// One radius covers the start point above the mount, and r / cos(angle) is the way from the
    /// wheel's centre to level ground along a tilted mount. Radius 0.3 gives 0.6 at 0 degrees and
    /// 0.9 at 60.
    /// </summary>
    static float RayLength(float r, float angle) => r + r / MathF.Cos(angle * Mathx.Deg2Rad);

    /// <summary>What stops this bike from riding, or null when it can.</summary>
    public string? Validate()
    {
        // Returns the first problem found. The null tests must stay ahead of the distance test,
        // which reads the wheels' positions.
        var r = bikeReferences;
        if (r.BikeRb is null) return "it has no physics body (BikeRb)";
        if (r.Rotator is null || r.WheelieTransform is null || r.LeanTransform is null || r.BikeSteering is null
            || r.FrontWheelParent is null || r.RearWheelParent is null || r.FrontWheel is null || r.RearWheel is null)
            return "a node of its frame is missing (Rotator, WheelieTransform, LeanTransform, BikeSteering, wheels or their mounts)";
        if (r.cameraController is null || r.cameraController.cameras.Count == 0) return "it has no cameras";
        if (Vector3.Distance(r.FrontWheel.position, r.RearWheel.position) < 1e-3f) return "its wheelbase is 0";
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // values; the speed and radius tests do the same.
        if (!(bikeSettings.maxLeanAngle > 0f)) return "its maximum lean angle is 0";
        if (!(bikeSettings.maxSpeed > 0f)) return "its top speed is 0";
        if (gearSpeeds is null || gearSpeeds.Length == 0) return "it has no gear speeds";
        if (!(bikeGeometry.FrontWheelRadius > 0f) || !(bikeGeometry.RearWheelRadius > 0f)) return "a wheel radius is 0";
        // Near 90 degrees the cosine approaches 0 and the ray reach explodes: a radius of 0.3
        // already gives about 17.5 at 89 degrees.
        if (MathF.Abs(bikeGeometry.FrontWheelAngle) >= 89f || MathF.Abs(bikeGeometry.RearWheelAngle) >= 89f) return "a wheel angle is 90 degrees or more";
        return null;
    }

    public void StartBike()
    {
        canAccelerate = canTurn = true;
        if (bikeAudio.engineSound is { } engineSound) engineSound.mute = false;
    }

    /// <summary>
    /// Cuts drive, steering and engine sound but leaves the velocity alone. An unridden bike then
    /// slows by rolling resistance, and can come to rest, which requires canAccelerate to be off.
    /// </summary>
    public void StopBike()
    {
        canAccelerate = canTurn = false;
        if (bikeAudio.engineSound is { } engineSound) engineSound.mute = true;
    }

    public void StopBikeOnExit() => StartCoroutine(StopSequence(0.5f, smooth: false));

    public void ApplyDecelerationToStop()
    {
        // Allows one smooth stop at a time; StopBikeOnExit neither checks nor sets this flag.
        if (isDecelerating) return;
        StartCoroutine(StopSequence(2f, smooth: true));
    }

    /// <summary>
    /// Brakes once per frame, at twice the hand brake's deceleration, until forward motion ends,
    /// the time is up or the body is gone. The first yield puts the braking off to a later frame.
    /// </summary>
    IEnumerator StopSequence(float duration, bool smooth)
    {
        if (smooth) isDecelerating = true;
        yield return null;
        float elapsed = 0f;
        while (true)
        {
            if (rb is null) break;
            if (Vector3.Dot(rb.velocity, projectedBikeForward) <= 0f) break;
            float d = localBikeVelocity.Z >= 0f ? -bikeSettings.handBrakeDeceleration : bikeSettings.handBrakeDeceleration;
            rb.AddForce(Vec3.ProjectOnPlane(projectedBikeForward, groundNormal) * d * 2f, ForceMode.Acceleration);
            elapsed += Time.deltaTime;
            yield return null;
            if (elapsed >= duration) break;
        }
        // Whatever ended the loop, the remaining horizontal speed is dropped at once, so a fast
        // bike stops dead when its time runs out. Y is kept so that a fall goes on.
        if (rb is not null) rb.velocity = new Vector3(0f, rb.velocity.Y, 0f);
        if (smooth) isDecelerating = false;
    }

    // ---------- input ----------

    bool AccelerateHeld => BikeInput.Held(bikeInput.Accelerate, bikeInput.AccelerateButton, bikeInput.AccelerateAction);
    bool ReverseHeld => BikeInput.Held(bikeInput.Reverse, bikeInput.ReverseButton, bikeInput.ReverseAction);
    bool HandBrakeHeld => BikeInput.Held(bikeInput.HandBrake, bikeInput.HandBrakeButton, bikeInput.HandBrakeAction);
    bool LeftHeld => BikeInput.Held(bikeInput.SteeringLeft, bikeInput.SteeringLeftButton, bikeInput.SteerAction, AxisSide.Negative);
    bool RightHeld => BikeInput.Held(bikeInput.SteeringRight, bikeInput.SteeringRightButton, bikeInput.SteerAction, AxisSide.Positive);
    bool WheelieHeld => BikeInput.Held(bikeInput.Wheelie, bikeInput.WheelieButton, bikeInput.WheelieAction);
    bool BackWheelieHeld => BikeInput.Held(bikeInput.BackWheelie, bikeInput.BackWheelieButton, bikeInput.BackWheelieAction);

    // ---------- frame and step ----------

    public override void Update()
    {
        var refs = bikeReferences;
        var resting = WheelsStillHold;
        if (!resting)
        {
            PlaceWheelOnGround(refs.FrontWheelParent!, refs.FrontWheel!, bikeGeometry.FrontWheelRadius, bikeGeometry.FrontWheelAngle,
                maxFrontRaycastDistance, ref frontWheelHit, ref frontWheelIsGrounded, ref groundNormal_front);
            PlaceWheelOnGround(refs.RearWheelParent!, refs.RearWheel!, bikeGeometry.RearWheelRadius, bikeGeometry.RearWheelAngle,
                maxRearRaycastDistance, ref rearWheelHit, ref rearWheelIsGrounded, ref groundNormal_rear);
        }
        // Needs both wheels' contacts and gives the directions that alignment and turning use, so
        // it sits between them. At rest it works from the contacts kept from earlier frames.
        calculateSurfaceParams();
        // At rest it stays as it lies: the frame's own creep would move its triggers and keep it awake.
        if (!parkedAtRest) AlignRotator(refs.Rotator!, projectedBikeForward, projectedBikeUp);

        CurrentSteerInput = LeftHeld ? -1 : RightHeld ? 1 : 0;
        // Goes before AddTurning, which reads the steer angle set here. Left wins when both sides
        // are held.
        steeringAnimation(CurrentSteerInput);
        AddTurning(CurrentSteerInput);
        // Without steering input the bike returns upright even in the air. With input in the air
        // and canLeanInAir off, neither call is made and the lean stays as it was.
        if (CurrentSteerInput == 0) leaningAnimation(0f);
        else if (bikeIsGrounded || bikeSettings.canLeanInAir) leaningAnimation(CurrentSteerInput);

        ApplyBurnoutRotation();
        // Both wheelie methods write the same node. This one draws the pitch towards its own
        // target first, and the back wheelie then tips it from there.
        wheelieAnimation();
        backWheelieAnimation();
        tireAnimation();
        UpdateEngineSound();
        CalculateWheelSlips();
        UpdateSkidmarks();
        UpdateTireSmoke();
        UpdateSkidSound();
        UpdateSpeedText();
        // The body never turns (its rotation is locked); its shape follows the frame's heading instead (heading
        // only: pitching it with a wheelie would dig its tail into the road).
        if (refs.collider is { } body)
        {
            var f = Vector3.Transform(Vector3.UnitZ, refs.Rotator!.localRotation);
            // Atan2 of X and Z gives the heading about the vertical: a forward of (1, 0, 0) is 90
            // degrees. When forward is almost vertical there is no heading to read, so the shape
            // keeps its last turn.
            if (f.X * f.X + f.Z * f.Z > 1e-6f) body.shapeTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
        }
    }

    void UpdateSpeedText()
    {
        var ui = UIManager.Instance;
        if (ui is null || !ui.speedOfVehicle.Exists() || !ui.speedOfVehicle!.activeInHierarchy || ui.speedOfVehicleText is null) return;
        if (!IsRidden) return; // a parked or abandoned bike leaves the rider's readout alone
        var text = SpeedText(localBikeVelocity.Z);
        // Compares the string objects, not their letters, so the text is left alone only when the
        // very same object comes back.
        if (!ReferenceEquals(text, lastSpeedText)) ui.speedOfVehicleText.text = lastSpeedText = text;
    }


    /// <summary>Forward speed × 5 as the HUD writes it: "NN Km/h", whole numbers, at least two digits.</summary>
    public static string SpeedText(float forwardSpeed) => SpeedReadout.Format(forwardSpeed * 5f);

    public override void FixedUpdate()
    {
        // Comes first because the friction, drive and burnout code reads it, and it stays current
        // even when the step ends early at rest.
        localBikeVelocity = Vector3.Transform(rb!.velocity, Quaternion.Inverse(bikeReferences.Rotator!.rotation));
        if (RestsThisStep()) return;
        AddGravity();
        calculateSuspensionParams();
        AddSuspension();
        AddFriction();
        HandleAccelerationAndReverse();
        // Runs after the drive forces, so a burnout begun here holds the throttle code off from
        // the next step on. In a pivot it also overwrites the velocity.
        HandleBurnoutAndRotation();
        UpdateGearShift();
        if (canAccelerate) Fuel();
        // Comparing with true turns the null from a missing UIManager into false, so the needle is
        // skipped.
        if (canAccelerate && UIManager.Instance?.speedoMeterNeedle.Exists() == true)
        {
            SimulateRPM();
            UpdateNeedle();
        }
    }
}
