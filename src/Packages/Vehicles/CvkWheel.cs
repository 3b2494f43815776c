using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// One ray-cast wheel of a <see cref="CvkCarController"/> (and a tank's road wheel). Its object marks the top of
/// the suspension; the ray runs down the body's up axis for the suspension travel plus the radius. The wheel
/// casts its ray and works out its spring in <see cref="Suspend"/>; the vehicle applies the force and adds its
/// tyres or tracks. This component also holds the settings, the contact state and turns the wheel model.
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

    /// <summary>
    /// Casts the wheel's ray from its mount on <paramref name="body"/> down <paramref name="up"/>. On the ground the
    /// suspension takes the length the ray found and <see cref="load"/> becomes its spring and damper force along
    /// <paramref name="up"/> (it pushes, never pulls), for the caller to apply at <paramref name="mount"/>; off it
    /// the wheel carries nothing and the suspension eases out at <paramref name="extendSpeed"/> metres a second.
    /// </summary>
    /// <param name="cast">false keeps the wheel off the ground without casting (a wheel switched off)</param>
    /// <param name="bumpStop">a stiff stop over the last 2 cm of travel, so a hard landing does not drop the body on its belly</param>
    /// <returns>whether the wheel is on the ground</returns>
    internal bool Suspend(Rigidbody body, Vector3 up, int groundLayers, float dt, float extendSpeed, bool bumpStop, bool cast, out Vector3 mount)
    {
        mount = body.transform.TransformPoint(localMount);
        if (!cast || !Physics.Raycast(mount, -up, out var hit, suspensionDistance + radius, groundLayers, QueryTriggerInteraction.Ignore)
            || ReferenceEquals(hit.rigidbody, body))
        {
            isGrounded = false;
            load = 0f;
            suspensionLength = Mathx.MoveTowards(suspensionLength, suspensionDistance, dt * extendSpeed);
            return false;
        }
        isGrounded = true;
        groundHit = hit;
        var length = MathF.Max(0f, hit.distance - radius);
        var compression = suspensionDistance - length;
        var compressionSpeed = (suspensionLength - length) / dt;
        suspensionLength = length;
        var force = spring * compression + damper * compressionSpeed;
        if (bumpStop && length <= 0.02f) force += spring * 4f * (0.02f - length) / 0.02f * suspensionDistance;
        load = MathF.Max(0f, force);
        return true;
    }

    /// <summary>Turns and steers the model to match the contact state.</summary>
    internal void PlaceModel(float deltaTime)
    {
        spinDegrees = Mathx.Repeat(spinDegrees + rpm * 6f * deltaTime, 360f);
        if (wheelModel is null || !wheelModel.Exists()) return;
        wheelModel.localPosition = new Vector3(0f, -suspensionLength, 0f);
        wheelModel.localRotation = Quat.Euler(0f, steerAngle, 0f) * Quat.Euler(spinDegrees, 0f, 0f);
    }
}
