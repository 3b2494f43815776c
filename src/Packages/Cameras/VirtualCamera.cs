using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>How a virtual camera places itself.</summary>
public enum VirtualCameraBody
{
    /// <summary>Its own transform, as something else moves it (an orbit rig, an animation).</summary>
    None,
    /// <summary><see cref="VirtualCamera.followOffset"/> from the follow target, in world axes.</summary>
    WorldOffset,
    /// <summary>The offset turned with the target's heading (yaw only).</summary>
    LockToTargetYaw,
    /// <summary>Behind the way the target is moving, else behind its heading: a chase camera for vehicles.</summary>
    Chase,
}

/// <summary>
/// A camera pose a <see cref="CameraBrain"/> may show: it follows and looks at targets with offsets and damping,
/// has its own field of view and a hand-held noise. The live one is the active camera with the highest
/// <see cref="priority"/> (the most recently activated wins a tie).
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    static readonly EngineLocal<List<VirtualCamera>?> s_liveSlot = new();
    static readonly EngineLocal<long> s_activationSlot = new();
    static List<VirtualCamera> s_live => s_liveSlot.Ref ??= new();
    static ref long s_activation => ref s_activationSlot.Ref;

    public int priority = 10;
    public Transform? follow;
    public Transform? lookAt;
    public VirtualCameraBody body = VirtualCameraBody.LockToTargetYaw;
    public Vector3 followOffset = new(0f, 2.2f, -6f);
    /// <summary>Seconds to close most of the gap to the wanted position (0: at once).</summary>
    public float followDamping = 0.25f;
    public Vector3 lookAtOffset = new(0f, 1.2f, 0f);
    /// <summary>Seconds to turn most of the way to the look-at target (0: at once).</summary>
    public float lookAtDamping = 0.1f;
    public float fieldOfView = 60f;
    /// <summary>Noise: degrees of shake, and how fast it wanders (1 = about one wobble a second).</summary>
    public float amplitudeGain;
    public float frequencyGain = 1f;

    /// <summary>Pulls in before colliders between the look-at point and the camera (a vehicle's views).</summary>
    public bool avoidObstacles;
    /// <summary>Colliders under this root never pull the camera in, nor do the followed and looked-at bodies' own.</summary>
    public Transform? obstacleIgnoreRoot;
    public int obstacleLayers = Physics.DefaultRaycastLayers;
    public float obstacleRadius = 0.25f;
    public float obstacleMinDistance = 0.5f;
    /// <summary>Seconds to grow back out once the way is clear (pulling in is at once).</summary>
    public float obstacleReturnDamping = 0.3f;

    /// <summary>The pose the brain reads, worked out each frame.</summary>
    public Vector3 statePosition { get; private set; }
    public Quaternion stateRotation { get; private set; } = Quaternion.Identity;
    internal long activatedAt;
    bool _placed;
    float _noiseTime;
    ThirdPersonCamera? _rig;
    Transform? _followed;
    Rigidbody? _followBody;
    CameraPullIn _pullIn;
    Vector3 _chaseHeading = Vector3.UnitZ;

    public static IReadOnlyList<VirtualCamera> live => s_live;

    public override void Awake() => _rig = GetComponent<ThirdPersonCamera>();

    public override void OnEnable()
    {
        s_live.Add(this);
        activatedAt = ++s_activation;
        _placed = false;
        _pullIn.Reset();
    }

    public override void OnDisable() => s_live.Remove(this);

    /// <summary>Jumps to the wanted pose at the next update instead of easing there.</summary>
    public void Snap()
    {
        _placed = false;
        _pullIn.Reset();
    }

    internal void UpdateState(float dt)
    {
        if (_rig is not null && _rig.Exists()) _rig.UpdateRig(dt);
        var t = transform;
        var want = t.position;
        if (follow is not null && follow.Exists())
        {
            var fp = follow.position;
            switch (body)
            {
                case VirtualCameraBody.WorldOffset:
                    want = fp + followOffset;
                    break;
                case VirtualCameraBody.LockToTargetYaw:
                    want = fp + Vector3.Transform(followOffset, Quat.Euler(0f, follow.eulerAngles.Y, 0f));
                    break;
                case VirtualCameraBody.Chase:
                {
                    var heading = follow.forward with { Y = 0f };
                    if (!ReferenceEquals(_followed, follow))
                    {
                        _followed = follow;
                        _followBody = follow.GetComponentInParent<Rigidbody>();
                    }
                    if (_followBody is { } rb && rb.Exists())
                    {
                        var v = rb.velocity with { Y = 0f };
                        if (v.Length() > 3f && Vector3.Dot(v, heading) > 0f) heading = Vector3.Lerp(heading, Vec3.SafeNormalize(v), 0.35f);
                    }
                    // A body lying on its back or front (a thrown rider) has no heading worth following: keep the last.
                    heading = heading.LengthSquared() > 0.09f ? Vec3.SafeNormalize(heading) : _placed ? _chaseHeading : Vec3.SafeNormalize(heading);
                    if (heading == Vector3.Zero) heading = Vector3.UnitZ;
                    _chaseHeading = heading;
                    want = fp + Vector3.Transform(followOffset, Quat.LookRotation(heading));
                    break;
                }
            }
            if (body != VirtualCameraBody.None)
                t.position = _placed ? Vector3.Lerp(t.position, want, Ease(followDamping, dt)) : want;
        }
        // The transform keeps the eased pose it wants; what stands in the way only moves the pose shown.
        var shown = t.position;
        if (avoidObstacles && body != VirtualCameraBody.None && (lookAt ?? follow) is { } anchor && anchor.Exists())
        {
            var from = anchor.position + (lookAt is not null ? lookAtOffset : Vector3.Zero);
            shown = _pullIn.Place(from, shown, obstacleIgnoreRoot, anchor, obstacleRadius, obstacleLayers, obstacleMinDistance, obstacleReturnDamping, dt);
        }
        if (lookAt is not null && lookAt.Exists())
        {
            var d = lookAt.position + lookAtOffset - shown;
            if (d.LengthSquared() > 1e-6f)
            {
                var look = Quat.LookRotation(d, Vector3.UnitY);
                t.rotation = _placed ? Quaternion.Slerp(t.rotation, look, Ease(lookAtDamping, dt)) : look;
            }
        }
        _placed = true;
        statePosition = shown;
        var rot = t.rotation;
        if (amplitudeGain > 0f)
        {
            _noiseTime += dt * frequencyGain;
            // Sums of unrelated sines wander without repeating soon, like a hand holding the camera.
            var pitch = (MathF.Sin(_noiseTime * 5.1f) + 0.6f * MathF.Sin(_noiseTime * 11.7f + 1.3f)) * 0.6f * amplitudeGain;
            var yaw = (MathF.Sin(_noiseTime * 4.3f + 2.1f) + 0.5f * MathF.Sin(_noiseTime * 9.2f)) * 0.6f * amplitudeGain;
            rot = rot * Quat.Euler(pitch, yaw, 0f);
        }
        stateRotation = rot;
    }

    /// <summary>The share of a gap closed this frame by damping of <paramref name="seconds"/>, the same on any frame rate.</summary>
    internal static float Ease(float seconds, float dt) => seconds <= 0f || dt <= 0f ? 1f : 1f - MathF.Exp(-3f * dt / seconds);

    /// <summary>The live camera: highest priority among the active ones, the latest activated on a tie.</summary>
    public static VirtualCamera? Highest()
    {
        VirtualCamera? best = null;
        var live = s_live;
        for (var i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!c.isActiveAndEnabled) continue;
            if (best is null || c.priority > best.priority || (c.priority == best.priority && c.activatedAt > best.activatedAt)) best = c;
        }
        return best;
    }
}

/// <summary>
/// Sits on the real camera and shows the live <see cref="VirtualCamera"/>, blending position, rotation and field
/// of view over <see cref="defaultBlend"/> seconds when the live one changes. It runs at the camera-rig place of
/// the frame, after the per-frame steps and animation and before the late steps.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public float defaultBlend = 1f;

    public VirtualCamera? activeVirtualCamera { get; private set; }
    public bool isBlending => _blendLeft > 0f;

    EngineSystem? _system;
    Vector3 _fromPos;
    Quaternion _fromRot = Quaternion.Identity;
    float _fromFov, _blendLeft, _blendTime;
    Action? _run;
    Camera? _camera;

    public override void OnEnable()
    {
        _run ??= Run;
        _system = GameEngine.Current.Systems.Add(EngineStage.CameraRigs, "CameraBrain", _run);
    }

    public override void OnDisable()
    {
        _system?.Remove();
        _system = null;
    }

    void Run()
    {
        if (!isActiveAndEnabled) return;
        var dt = Time.deltaTime;
        var list = VirtualCamera.live;
        for (var i = 0; i < list.Count; i++)
            if (list[i].isActiveAndEnabled) list[i].UpdateState(dt);
        var cam = _camera is not null && _camera.Exists() ? _camera : _camera = GetComponent<Camera>();
        var live = VirtualCamera.Highest();
        if (!ReferenceEquals(live, activeVirtualCamera))
        {
            // Blend from wherever the camera is now, so a change mid-blend does not jump.
            if (activeVirtualCamera is not null && live is not null && defaultBlend > 0f)
            {
                _fromPos = transform.position;
                _fromRot = transform.rotation;
                _fromFov = cam?.fieldOfView ?? live.fieldOfView;
                _blendTime = _blendLeft = defaultBlend;
            }
            else _blendLeft = 0f;
            activeVirtualCamera = live;
        }
        if (live is null) return;
        var pos = live.statePosition;
        var rot = live.stateRotation;
        var fov = live.fieldOfView;
        if (_blendLeft > 0f)
        {
            _blendLeft = MathF.Max(0f, _blendLeft - dt);
            var u = 1f - _blendLeft / _blendTime;
            u = u * u * (3f - 2f * u); // ease in and out
            pos = Vector3.Lerp(_fromPos, pos, u);
            rot = Quaternion.Slerp(_fromRot, rot, u);
            fov = Mathx.Lerp(_fromFov, fov, u);
        }
        transform.SetPositionAndRotation(pos, rot);
        if (cam is not null) cam.fieldOfView = fov;
    }
}
