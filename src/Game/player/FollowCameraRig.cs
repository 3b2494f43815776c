using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Keeps its object behind and above the body the player controls, looking at it, until the camera rigs of
/// the character and vehicles take over.
/// </summary>
public sealed class FollowCameraRig : Behaviour
{
    // Low and close: under the crowns of the street trees.
    public Vector3 offset = new(0f, 2.6f, -6.5f);
    public float lookHeight = 1.4f;
    /// <summary>How quickly the rig catches up, per second.</summary>
    public float damping = 6f;

    public override void Start() => Follow(1f);

    public override void LateUpdate() => Follow(1f - MathF.Exp(-damping * Time.unscaledDeltaTime));

    void Follow(float t)
    {
        var target = HudMarkers.playerTransform;
        if (target is null || ReferenceEquals(target, transform)) return;
        // Behind the body by its heading, ignoring pitch and roll.
        var f = target.forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        var yaw = flat.LengthSquared() > 1e-6f ? MathF.Atan2(flat.X, flat.Z) : 0f;
        var wanted = target.position + Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        transform.position = Vector3.Lerp(transform.position, wanted, Math.Clamp(t, 0f, 1f));
        transform.LookAt(target.position + new Vector3(0f, lookHeight, 0f));
    }
}
