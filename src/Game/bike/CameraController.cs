using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game.TorvikMoto_Pro;

/// <summary>A camera's shake: amplitude and frequency gains on a smooth wobble of its aim.</summary>
public sealed class BikeCameraNoise
{
    public float amplitudeGain, frequencyGain;
}

/// <summary>
/// One camera position of a bike's rig: it sits behind its follow target at the target's heading, eases after
/// it and aims at its look-at target. The rig's live camera drives the real camera.
/// </summary>
public sealed class BikeVirtualCamera : Behaviour
{
    public Transform? follow, lookAt;
    public float fieldOfView = 60f;
    public BikeCameraNoise? noise;
    /// <summary>Where the camera sits in the follow target's level frame (x right, y up, z forward).</summary>
    public Vector3 offset = new(0f, 1.8f, -4.5f);
    public Vector3 lookOffset = new(0f, 0.9f, 0f);
    /// <summary>How fast the camera swings round after the target's heading, per second; 0 locks it.</summary>
    public float damping = 8f;

    Vector3 _pos;
    float _yaw;
    bool _placed;
    float _noiseTime;

    public Vector3 position => _pos;
    public Quaternion rotation { get; private set; } = Quaternion.Identity;

    public override void OnEnable() => _placed = false;

    /// <summary>Works out this frame's pose from the targets.</summary>
    public void Track(float dt)
    {
        if (follow is null) return;
        // The heading eases after the target, the distance does not: at any speed the bike keeps its place on screen.
        var f = follow.forward;
        float yaw = f.X * f.X + f.Z * f.Z > 1e-6f ? MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg : _yaw;
        _yaw = !_placed || damping <= 0f ? yaw : Mathx.LerpAngle(_yaw, yaw, 1f - MathF.Exp(-damping * dt));
        _placed = true;
        _pos = follow.position + Vector3.Transform(offset, Quat.Euler(0f, _yaw, 0f));
        var aim = (lookAt ?? follow).position + lookOffset;
        var rot = Quat.LookRotation(aim - _pos);
        if (noise is { } n && n.amplitudeGain > 0f)
        {
            _noiseTime += dt * n.frequencyGain;
            float t = _noiseTime * 6f;
            var wobble = Quat.Euler(
                (MathF.Sin(t * 1.3f) + 0.5f * MathF.Sin(t * 3.1f + 1f)) * n.amplitudeGain,
                (MathF.Sin(t * 1.7f + 2f) + 0.5f * MathF.Sin(t * 2.9f)) * n.amplitudeGain, 0f);
            rot *= wobble;
        }
        rotation = rot;
    }
}

/// <summary>
/// A bike's camera rig: one live camera out of several, cycled with a key; the live one shakes above a speed
/// and widens its field of view with speed. It drives <see cref="output"/> (the main camera when unset).
/// </summary>
public sealed class CameraController : Behaviour
{
    public const string NamePrefix = "TVQ_Pro";

    public List<BikeVirtualCamera> cameras = new();
    public TorvikBikeControllerPro? bikeController;
    public float speedThresholdForShake = 50f, shakeAmplitude = 1.2f, shakeFrequency = 2f;
    public Key switchCameraKey = Key.C;
    public float minFOV = 60f, maxFOV = 80f, FOV_smoother = 5f;
    public List<BikeCameraNoise?> cameraNoise = new();
    public int currentCameraIndex;
    public bool isShaking;
    public List<Transform?> initialCameraFollowTargets = new(), initialCameraLookAtTargets = new();
    public float smoothFOV = 60f;
    public Camera? output;

    public BikeVirtualCamera? LiveCamera => (uint)currentCameraIndex < (uint)cameras.Count ? cameras[currentCameraIndex] : null;

    public static string RemovePrefix(string name) => name.StartsWith(NamePrefix, StringComparison.Ordinal) ? name[NamePrefix.Length..] : name;

    public override void Awake()
    {
        transform.SetParent(null);
        smoothFOV = 60f;
        if (bikeController is not null) gameObject.name = "CameraController_" + RemovePrefix(bikeController.gameObject.name);
    }

    public override void Start()
    {
        cameraNoise.Clear(); initialCameraFollowTargets.Clear(); initialCameraLookAtTargets.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            cam.gameObject.SetActive(i == currentCameraIndex);
            cameraNoise.Add(cam.noise);
            initialCameraFollowTargets.Add(cam.follow);
            initialCameraLookAtTargets.Add(cam.lookAt);
        }
    }

    public void SwitchCamera()
    {
        if (cameras.Count == 0) return;
        cameras[currentCameraIndex].gameObject.SetActive(false);
        currentCameraIndex = (currentCameraIndex + 1) % cameras.Count;
        cameras[currentCameraIndex].gameObject.SetActive(true);
        StopShake();
    }

    public void SetCameratarget(Transform followTarget, Transform lookAtTarget)
    {
        for (int i = 0; i < cameras.Count; i++) { cameras[i].lookAt = lookAtTarget; cameras[i].follow = followTarget; }
        StopShake();
    }

    public void resetCameratarget()
    {
        for (int i = 0; i < cameras.Count && i < initialCameraFollowTargets.Count; i++)
        {
            cameras[i].follow = initialCameraFollowTargets[i];
            cameras[i].lookAt = initialCameraLookAtTargets[i];
        }
        StopShake();
    }

    public void StopShake()
    {
        isShaking = false;
        for (int i = 0; i < cameraNoise.Count; i++)
            if (cameraNoise[i] is { } n) { n.amplitudeGain = 0f; n.frequencyGain = 0f; }
    }

    public override void Update()
    {
        if (Input.GetKeyDown(switchCameraKey)) SwitchCamera();
        var bike = bikeController;
        if (bike is null) return;
        float speed = bike.localBikeVelocity.Length();
        if (speed > speedThresholdForShake && bike.isActiveAndEnabled) UpdateShake(speed);
        else if (isShaking) StopShake();
        UpdateFOV(speed);
    }

    void UpdateShake(float speed)
    {
        isShaking = true;
        var noise = currentCameraIndex < cameraNoise.Count ? cameraNoise[currentCameraIndex] : null;
        if (noise is null) return;
        float max = bikeController!.bikeSettings.maxSpeed;
        float t = max == speedThresholdForShake ? 0f : Mathx.Clamp01((speed - speedThresholdForShake) / (max - speedThresholdForShake));
        noise.amplitudeGain = shakeAmplitude * t;
        noise.frequencyGain = shakeFrequency * t;
    }

    void UpdateFOV(float speed)
    {
        float max = bikeController!.bikeSettings.maxSpeed;
        float t = max == 0f ? 0f : Mathx.Clamp01(speed / max);
        float goal = minFOV + t * (maxFOV - minFOV);
        smoothFOV += (goal - smoothFOV) * Mathx.Clamp01(Time.deltaTime * FOV_smoother);
        if (LiveCamera is { } live) live.fieldOfView = smoothFOV;
    }

    public override void LateUpdate()
    {
        var live = LiveCamera;
        var cam = output.Exists() ? output : Camera.main;
        if (live is null || cam is null) return;
        live.Track(Time.deltaTime);
        cam.transform.position = live.position;
        cam.transform.rotation = live.rotation;
        cam.fieldOfView = live.fieldOfView;
    }
}
