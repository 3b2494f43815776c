using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// The on-foot orbit rig on a <see cref="VirtualCamera"/> (body None): the mouse turns it round the target while
/// the pointer is held; it pulls in along a sphere cast so no wall stands between the camera and the target; with
/// a lock-on target it turns towards that at <see cref="lockSpeed"/>. The look actions (<see cref="LookX"/>,
/// <see cref="LookY"/>: axes the game binds, the arrow keys) turn it at <see cref="keyTurnSpeed"/>.
/// </summary>
public sealed class ThirdPersonCamera : Behaviour
{
    public const string LookX = "Camera.LookX", LookY = "Camera.LookY";

    public Transform? target;
    /// <summary>The point orbited, above the target's feet.</summary>
    public float pivotHeight = 1.6f;
    public float distance = 4.5f;
    /// <summary>Metres the pivot sits to the right of the target, so the screen centre looks past its shoulder.</summary>
    public float shoulderOffset;
    public float minDistance = 0.6f;
    /// <summary>Radius of the sphere swept from the pivot to the camera.</summary>
    public float collisionRadius = 0.25f;
    public int collisionLayers = Physics.DefaultRaycastLayers;
    public float mouseSensitivity = 0.2f;
    /// <summary>Degrees a second the look actions turn the rig.</summary>
    public float keyTurnSpeed = 120f;
    public float minPitch = -30f;
    public float maxPitch = 65f;
    /// <summary>Seconds to grow back out once the way is clear (pulling in is at once).</summary>
    public float returnDamping = 0.3f;

    public Transform? lockOnTarget;
    public float lockOnHeightOffset = 1.2f;
    /// <summary>Degrees a second the rig turns towards the lock-on target.</summary>
    public float lockSpeed = 180f;
    /// <summary>Pointer moves of more pixels than this in one frame are ignored.</summary>
    public const float MaxMouseStep = 400f;

    public float yaw { get; set; }
    public float pitch { get; set; } = 12f;
    /// <summary>The distance in use after the pull-in.</summary>
    public float currentDistance { get; private set; }

    public override void Awake() => currentDistance = distance;

    internal void UpdateRig(float dt)
    {
        if (target is null || !target.Exists()) return;
        var pivot = target.position + Vector3.UnitY * pivotHeight;
        if (lockOnTarget is not null && lockOnTarget.Exists())
        {
            var to = lockOnTarget.position + Vector3.UnitY * lockOnHeightOffset - pivot;
            if (to.LengthSquared() > 0.01f)
            {
                var wantYaw = MathF.Atan2(to.X, to.Z) * (180f / MathF.PI);
                var wantPitch = -MathF.Atan2(to.Y, MathF.Sqrt(to.X * to.X + to.Z * to.Z)) * (180f / MathF.PI) + 10f;
                yaw = Mathx.MoveTowardsAngle(yaw, wantYaw, lockSpeed * dt);
                pitch = Mathx.MoveTowards(pitch, Mathx.Clamp(wantPitch, minPitch, maxPitch), lockSpeed * dt);
            }
        }
        else if (Cursor.lockState == CursorLockMode.Locked)
        {
            var d = Input.mouseDelta;
            // The jump the pointer makes when it is first held is no turn of the player's.
            if (MathF.Abs(d.X) < MaxMouseStep && MathF.Abs(d.Y) < MaxMouseStep)
            {
                yaw = Mathx.Repeat(yaw + d.X * mouseSensitivity, 360f);
                pitch = Mathx.Clamp(pitch + d.Y * mouseSensitivity, minPitch, maxPitch);
            }
        }
        if (lockOnTarget is null || !lockOnTarget.Exists())
        {
            // Up looks up, as the mouse moved up does.
            yaw = Mathx.Repeat(yaw + InputActions.Value(LookX) * keyTurnSpeed * dt, 360f);
            pitch = Mathx.Clamp(pitch - InputActions.Value(LookY) * keyTurnSpeed * dt, minPitch, maxPitch);
        }
        var rot = Quat.Euler(pitch, yaw, 0f);
        var back = -Quat.Forward(rot);
        if (shoulderOffset != 0f) pivot += Quat.Right(Quat.Euler(0f, yaw, 0f)) * shoulderOffset;
        var want = distance;
        // Sweep from the pivot outwards: the first wall met sets how far the camera may be.
        if (Physics.SphereCast(pivot, collisionRadius, back, out var hit, distance, collisionLayers, QueryTriggerInteraction.Ignore)
            && !(hit.transform is { } t && ReferenceEquals(t.root, target.root)))
            want = MathF.Max(minDistance, hit.distance);
        currentDistance = want < currentDistance ? want : Mathx.Lerp(currentDistance, want, VirtualCamera.Ease(returnDamping, dt));
        transform.SetPositionAndRotation(pivot + back * currentDistance, rot);
    }
}
