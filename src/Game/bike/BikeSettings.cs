using RushCity.Platform;
using TorvikMoto_Pro;

namespace RushCity.Game.TorvikMoto_Pro;

/// <summary>The bike's inputs; keys stay None (never held), and the ridden bike reads the game's actions besides.</summary>
public sealed class BikeInput
{
    public Key Accelerate, Reverse, HandBrake, SteeringLeft, SteeringRight, Wheelie, BackWheelie;
    public UiButton_TVQ_Pro? AccelerateButton, ReverseButton, HandBrakeButton, SteeringLeftButton, SteeringRightButton,
        WheelieButton, BackWheelieButton;
    /// <summary>The game's actions (<see cref="GameActions"/>) read beside the keys and buttons; null reads nothing.
    /// <see cref="SteerAction"/> is an axis: its negative side steers left.</summary>
    public string? AccelerateAction, ReverseAction, HandBrakeAction, SteerAction, WheelieAction, BackWheelieAction;

    /// <summary>Each bike input as a key or a held button; a missing button counts as not pressed.</summary>
    public static bool Held(Key key, UiButton_TVQ_Pro? button) =>
        (key != Key.None && Input.GetKey(key)) || (button.Exists() && button!.isPressed);

    public static bool Held(Key key, UiButton_TVQ_Pro? button, string? action, AxisSide side = AxisSide.None) =>
        Held(key, button) || InputActions.IsHeld(action, side);

    /// <summary>The ridden bike's controls: the game's bike actions (W or the up arrow throttle, S or down brake and
    /// reverse, A D or the arrows steer, Space hand brake, Q wheelie, E stoppie, and the HUD's buttons).</summary>
    public void BindDesktopKeys()
    {
        AccelerateAction = GameActions.BikeThrottle; ReverseAction = GameActions.BikeBrake; HandBrakeAction = GameActions.BikeHandBrake;
        SteerAction = GameActions.BikeSteer; WheelieAction = GameActions.BikeWheelie; BackWheelieAction = GameActions.BikeStoppie;
    }

    public void ClearKeys()
    {
        Accelerate = Reverse = HandBrake = SteeringLeft = SteeringRight = Wheelie = BackWheelie = Key.None;
        AccelerateAction = ReverseAction = HandBrakeAction = SteerAction = WheelieAction = BackWheelieAction = null;
    }
}

/// <summary>The scene nodes and objects of one bike.</summary>
public sealed class BikeReferences
{
    public Transform? Rotator, WheelieTransform, LeanTransform, FrontWheelParent, RearWheelParent, FrontWheel, RearWheel, BikeSteering;
    public Rigidbody? BikeRb;
    public CapsuleCollider? collider;
    public Template? skidmarksPrefab, tireSmokePrefab;
    public CameraController? cameraController;
    public Behaviour? ragdollActivator;
    public Transform? posRotPlayerGetInLeft, posRotPlayerGetInRight, posRotPlayerExit;
    public BikerAnimationTargets? BikerAnimationTargets;
}

public sealed class BikeGeometry
{
    public float FrontWheelRadius = 0.5f, RearWheelRadius = 0.5f, FrontWheelWidth = 0.5f, RearWheelWidth = 0.5f;
    public float FrontWheelAngle = 15f, RearWheelAngle = 0f;
}

public sealed class BikeSuspension
{
    public float SpringForce = 100f, DamperForce = 10f, groundStickFactor = 0.2f, MaxCompression = 0.5f;

    /// <summary>The compression at which the spring holds the bike's own gravity on level ground.</summary>
    public float RestCompression(float gravity) => gravity / (SpringForce * (1f - groundStickFactor));
}

public sealed class BikeSettings
{
    public float maxSpeed = 80f, reverseMaxSpeed = 3f, acceleration = 10f, reverseAcceleration = 5f, deceleration = 40f,
        handBrakeDeceleration = 10f, maxTurnAngle = 20f;
    public bool useLerpTurning;
    public float turnLerpSpeed = 5f, steeringAnimationSpeed = 5f;
    public bool canSteerInAir, canLeanInAir;
    public float turnSpeedInAir = 50f, maxLeanAngle = 40f, leaningAnimationSpeed = 5f, frictionCoefficient = 0.5f,
        driftFrictionFactor = 0.5f, driftTurnFactor = 2f, rollingResistance = 1f, gravity = 9.81f,
        burnoutRotationSpeed = 10f, burnoutSmoothness = 1f, maxWheelieAngle = 30f, wheelieAnimationSpeed = 3f,
        alignRotatorSpeed_Ground = 10f, alignRotatorSpeed_Air = 5f;
}

public sealed class BikeCurves
{
    public Curve AccelerationCurve = new(new Keyframe(0f, 1f), new Keyframe(0.5f, 0.8f), new Keyframe(1f, 0.5f));
    public Curve ReverseAccelerationCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 0.2f));
    public Curve SteeringCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 0.3f));
    public Curve FrictionCurve = new(new Keyframe(0f, 1f), new Keyframe(0.1f, 0.5f), new Keyframe(1f, 0.1f));
    public Curve LeanCurve = new(new Keyframe(0f, 0.2f), new Keyframe(1f, 1f));
}

public sealed class BikeAudio
{
    public AudioSource? engineSound, gearShiftSound, SkidSound;
    public float minPitch = 0.5f, maxPitch = 2f;
}

/// <summary>Scene-bound callbacks; the bike's code binds nothing to them.</summary>
public sealed class BikeEvents
{
    public event Action? OnTakeOff, OnGrounded, OnGearChange;
    /// <summary>Raised by the crash component of the ridden bike with the hit's impulse over the bike's mass.</summary>
    public event Action<float>? OnCrash;

    internal void TakeOff() => OnTakeOff?.Invoke();
    internal void Grounded() => OnGrounded?.Invoke();
    internal void GearChange() => OnGearChange?.Invoke();
    public void Crash(float impulseOverMass) => OnCrash?.Invoke(impulseOverMass);
}

/// <summary>The scalar rules the bike code shares.</summary>
public static class BikeMath
{
    /// <summary>Target when within d, else one step of d toward it.</summary>
    public static float StepToward(float x, float target, float d) =>
        MathF.Abs(target - x) <= d ? target : x + d * MathF.Sign(target - x);

    /// <summary>Turns current toward target the short way round by the share t (clamped).</summary>
    public static float AngleBlend(float current, float target, float t)
    {
        float delta = Mathx.Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return current + delta * Mathx.Clamp01(t);
    }

    /// <summary>The "00" pattern in the invariant culture, for a value already rounded to a whole number.</summary>
    public static string TwoDigits(int n) => n.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
