using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// One ray-cast wheel of a <see cref="CvkCarController"/>. Its object marks the top of the suspension; the ray
/// runs down the car's up axis for the suspension travel plus the radius. The controller does the physics in
/// its own step; this component holds the settings, the contact state and turns the wheel model.
/// </summary>
public sealed class CvkWheel : Behaviour
{
    public float radius = 0.34f;
    public float suspensionDistance = 0.3f;
    public float spring = 38000f;
    public float damper = 3200f;
    /// <summary>Tyre friction over the load (1 = grip equal to the load).</summary>
    public float grip = 1.15f;
    public bool canSteer;
    public bool canPower;
    public bool canHandbrake;
    /// <summary>The model that turns and steers; a child of this object, centred on the wheel.</summary>
    public Transform? wheelModel;

    // ---- contact state, written each physics step ----
    public bool isGrounded { get; internal set; }
    public RaycastHit groundHit { get; internal set; }
    /// <summary>Suspension length in use, from the top of the travel down to the wheel centre.</summary>
    public float suspensionLength { get; internal set; }
    public float compression => suspensionDistance > 0f ? Mathx.Clamp01(1f - suspensionLength / suspensionDistance) : 0f;
    /// <summary>Load on the tyre in newtons.</summary>
    public float load { get; internal set; }
    /// <summary>Sideways slip speed in metres per second (positive: sliding right).</summary>
    public float sidewaysSlip { get; internal set; }
    public float forwardSlip { get; internal set; }
    public float steerAngle { get; internal set; }
    /// <summary>Turns per minute, forward positive.</summary>
    public float rpm { get; internal set; }

    internal float spinDegrees;
    internal bool isLeft, isFront;
    internal Vector3 localMount;

    /// <summary>Turns and steers the model to match the contact state.</summary>
    internal void PlaceModel(float deltaTime)
    {
        spinDegrees = Mathx.Repeat(spinDegrees + rpm * 6f * deltaTime, 360f);
        if (wheelModel is null || !wheelModel.Exists()) return;
        wheelModel.localPosition = new Vector3(0f, -suspensionLength, 0f);
        wheelModel.localRotation = Quat.Euler(0f, steerAngle, 0f) * Quat.Euler(spinDegrees, 0f, 0f);
    }
}
