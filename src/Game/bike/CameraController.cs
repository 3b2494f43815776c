using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game.TorvikMoto_Pro;

/// <summary>
/// A bike's camera rig: virtual cameras of which one is live, cycled with a key; the live one shakes above a
/// speed and widens its field of view with speed. The scene's camera brain shows it. The cameras follow a
/// target that this rig keeps on the bike as drawn between physics steps.
/// </summary>
public sealed class CameraController : Behaviour
{
    public const string NamePrefix = "TVQ_Pro";
    /// <summary>Above the player's own cameras, so a ridden bike's rig is what the brain shows.</summary>
    public const int Priority = 20;

    public List<VirtualCamera> cameras = new();
    public TorvikBikeControllerPro? bikeController;
    public float speedThresholdForShake = 50f, shakeAmplitude = 1.2f, shakeFrequency = 2f;
    /// <summary>The first key of the bike's camera action (<see cref="GameActions.BikeCamera"/>, which the HUD's
    /// camera button works too); setting it rebinds that action.</summary>
    public Key switchCameraKey
    {
        get => GameActions.KeyOf(GameActions.BikeCamera);
        set => GameActions.SetKey(GameActions.BikeCamera, value);
    }
    public float minFOV = 60f, maxFOV = 80f, FOV_smoother = 5f;
    /// <summary>Each camera's noise stage: its own amplitude and frequency gains.</summary>
    public List<VirtualCamera?> cameraNoise = new();
    public int currentCameraIndex;
    public bool isShaking;
    public List<Transform?> initialCameraFollowTargets = new(), initialCameraLookAtTargets = new();
    public float smoothFOV = 60f;

    /// <summary>The node the cameras follow: the bike's heading node where it is drawn.</summary>
    public Transform? drawnBike;
    Transform? _bikeNode;
    EngineSystem? _placing;
    Action? _place;

    public VirtualCamera? LiveCamera => (uint)currentCameraIndex < (uint)cameras.Count ? cameras[currentCameraIndex] : null;

    public static string RemovePrefix(string name) => name.StartsWith(NamePrefix, StringComparison.Ordinal) ? name[NamePrefix.Length..] : name;

    public override void Awake()
    {
        transform.SetParent(null);
        smoothFOV = 60f;
        if (bikeController is not null) gameObject.name = "CameraController_" + RemovePrefix(bikeController.gameObject.name);
    }

    /// <summary>Makes the rig's cameras follow and look at <paramref name="bikeNode"/> as it is drawn.</summary>
    public void FollowDrawn(Transform bikeNode)
    {
        _bikeNode = bikeNode;
        drawnBike ??= new GameObject("DrawnBike").transform;
        drawnBike.SetParent(transform, false);
        for (int i = 0; i < cameras.Count; i++) cameras[i].follow = cameras[i].lookAt = drawnBike;
    }

    public override void Start()
    {
        cameraNoise.Clear(); initialCameraFollowTargets.Clear(); initialCameraLookAtTargets.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            cam.gameObject.SetActive(i == currentCameraIndex);
            cameraNoise.Add(cam);
            initialCameraFollowTargets.Add(cam.follow);
            initialCameraLookAtTargets.Add(cam.lookAt);
        }
        StopShake();
    }

    public override void OnEnable()
    {
        _place ??= PlaceDrawnBike;
        // Before the brain works out the cameras' poses, after every bike has turned this frame.
        _placing = GameEngine.Current.Systems.Add(EngineStage.CameraRigs, "BikeCameraTarget", _place, order: -10);
        PlaceDrawnBike();
        for (int i = 0; i < cameras.Count; i++) cameras[i].Snap();
    }

    public override void OnDisable()
    {
        _placing?.Remove();
        _placing = null;
    }

    void PlaceDrawnBike()
    {
        if (drawnBike is null || _bikeNode is null || !isActiveAndEnabled) return;
        var at = _bikeNode.position;
        var rb = bikeController?.bikeReferences.BikeRb;
        if (rb is not null && rb.TryGetInterpolatedPose(Time.fixedStepFraction, out var drawn, out _)) at += drawn - rb.transform.position;
        drawnBike.SetPositionAndRotation(at, _bikeNode.rotation);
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
        if (InputActions.WasPressed(GameActions.BikeCamera)) SwitchCamera();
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
}
