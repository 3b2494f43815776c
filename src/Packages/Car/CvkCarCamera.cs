using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

public enum CvkCameraMode { TPS, TOP, FPS }

/// <summary>
/// The car chase camera rig: it moves its own object behind <see cref="playerCar"/>; the camera proper sits on
/// the first child of its first child, whose field of view widens with speed unless a fixed one is set. C changes
/// the view while the car takes input.
/// </summary>
public sealed class CvkCarCamera : Behaviour
{
    public CvkCarController? playerCar;
    public CvkCameraMode cameraMode = CvkCameraMode.TPS;
    public float TPSDistance = 6.2f;
    public float TPSHeight = 2.1f;
    /// <summary>How quickly the rig catches up, per second.</summary>
    public float TPSDamping = 5f;
    public float TPSMinimumFOV = 55f;
    public float TPSMaximumFOV = 68f;
    public float TOPHeight = 22f;
    /// <summary>What pulls the camera in when it stands between the camera and the car (the car's own never does).</summary>
    public int obstacleLayers = Physics.DefaultRaycastLayers;
    public float obstacleRadius = 0.25f;

    /// <summary>A rig as the package expects it: the rig object, a pivot, and the camera on the pivot.</summary>
    public static CvkCarCamera CreateRig(string name = "CvkCamera", bool withCamera = true)
    {
        var rig = new GameObject(name);
        var chase = rig.AddComponent<CvkCarCamera>();
        var pivot = new GameObject("Pivot");
        pivot.transform.SetParent(rig.transform, false);
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        cam.transform.SetParent(pivot.transform, false);
        if (withCamera) cam.AddComponent<Camera>();
        return chase;
    }

    float? _fixedFov;
    float _yaw;
    bool _snapped;
    // The top view's eased position, before anything overhead pulls it in.
    Vector3 _top;
    CameraPullIn _pullIn;

    Camera? _camera;

    /// <summary>The camera on the first child of the first child, or the first camera below.</summary>
    public Camera? actualCamera
    {
        get
        {
            if (_camera is not null && _camera.Exists()) return _camera;
            if (transform.childCount > 0 && transform.GetChild(0).childCount > 0
                && transform.GetChild(0).GetChild(0).GetComponent<Camera>() is { } c) return _camera = c;
            return _camera = GetComponentInChildren<Camera>(true);
        }
    }

    public bool hasFixedFieldOfView => _fixedFov is not null;

    /// <summary>Holds the field of view at <paramref name="fov"/> until <see cref="ReleaseFixedFieldOfView"/>.</summary>
    public void SetFixedFieldOfView(float fov) => _fixedFov = Mathx.Clamp(float.IsFinite(fov) ? fov : TPSMinimumFOV, 10f, 120f);
    public void ReleaseFixedFieldOfView() => _fixedFov = null;

    /// <summary>Points the rig at a car and jumps behind it.</summary>
    public void SetTarget(CvkCarController? car)
    {
        playerCar = car;
        _snapped = false;
        _pullIn.Reset();
    }

    public void ChangeCamera()
    {
        cameraMode = cameraMode == CvkCameraMode.FPS ? CvkCameraMode.TPS : cameraMode + 1;
        _top = transform.position; // the top view eases up from where the camera is
        _pullIn.Reset();
    }

    public override void OnEnable()
    {
        _snapped = false;
        _pullIn.Reset();
    }

    public override void Update()
    {
        if (playerCar is { canControl: true } && playerCar.Exists() && InputActions.WasPressed(CvkActions.ChangeCamera))
            ChangeCamera();
    }

    public override void LateUpdate()
    {
        var car = playerCar;
        if (car is null || !car.Exists()) return;
        var dt = Time.deltaTime;
        var ct = car.transform;
        var pos = ct.position;
        // Follow the pose the car is drawn at, between physics steps, or it shivers against the camera.
        if (car.rigid is { } body && body.TryGetInterpolatedPose(Time.fixedStepFraction, out var drawn, out _)) pos = drawn;
        var vel = car.rigid?.velocity ?? Vector3.Zero;
        Vector3 want;
        Vector3 look;
        switch (cameraMode)
        {
            case CvkCameraMode.TOP:
                want = pos + new Vector3(0f, TOPHeight, -0.01f);
                look = pos;
                break;
            case CvkCameraMode.FPS:
                want = ct.TransformPoint(new Vector3(0f, 1.25f, 0.3f));
                look = want + ct.forward * 10f;
                transform.position = want;
                _snapped = true;
                break;
            default:
            {
                // Behind the heading, swung a little towards where the car is going. The heading is smoothed,
                // not the position, so the car stays the same size on screen however fast it goes.
                var heading = ct.forward;
                heading.Y = 0f;
                var flatVel = vel with { Y = 0f };
                if (flatVel.Length() > 3f && Vector3.Dot(flatVel, heading) > 0f)
                    heading = Vector3.Lerp(Vec3.SafeNormalize(heading), Vec3.SafeNormalize(flatVel), 0.35f);
                var yaw = heading.LengthSquared() > 1e-6f ? MathF.Atan2(heading.X, heading.Z) * (180f / MathF.PI) : _yaw;
                _yaw = _snapped && dt > 0f ? Mathx.LerpAngle(_yaw, yaw, 1f - MathF.Exp(-TPSDamping * dt)) : yaw;
                var ahead = Quat.Forward(Quat.Euler(0f, _yaw, 0f));
                want = pos - ahead * TPSDistance + Vector3.UnitY * TPSHeight;
                look = pos + Vector3.UnitY * 1.1f + ahead * 2f;
                transform.position = want;
                _snapped = true;
                break;
            }
        }
        if (cameraMode == CvkCameraMode.TOP)
        {
            if (!_snapped || dt <= 0f)
            {
                _top = want;
                _snapped = true;
            }
            else
            {
                // Exponential catch-up, the same on any frame rate.
                var k = 1f - MathF.Exp(-TPSDamping * dt);
                _top = Vector3.Lerp(_top, want, k);
            }
            transform.position = _top;
        }
        // Nothing between the car and the camera: pulled in before walls, awnings and the like. The bonnet view
        // is kept inside the car's roof line from its middle, so a wall at the nose is seen, not stood in.
        var anchor = cameraMode == CvkCameraMode.FPS ? ct.TransformPoint(new Vector3(0f, 1.25f, -0.6f)) : pos + Vector3.UnitY * 1.1f;
        transform.position = _pullIn.Place(anchor, transform.position, ct, null, obstacleRadius, obstacleLayers,
            cameraMode == CvkCameraMode.FPS ? 0f : 0.6f, 0.3f, dt);
        var d = look - transform.position;
        if (d.LengthSquared() > 1e-6f) transform.rotation = Quat.LookRotation(d, Vector3.UnitY);

        if (actualCamera is { } cam)
        {
            var fov = _fixedFov ?? Mathx.Lerp(TPSMinimumFOV, TPSMaximumFOV, car.speed / 180f);
            cam.fieldOfView = _fixedFov is not null ? fov : Mathx.Lerp(cam.fieldOfView, fov, 1f - MathF.Exp(-4f * dt));
        }
    }
}

/// <summary>A car's own chase-camera settings, applied to the scene's car camera.</summary>
public sealed class CvkCameraConfig : Behaviour
{
    public float distance = 6.2f;
    public float height = 2.1f;

    public void SetCameraSettings()
    {
        var cam = CarPackage.Current.Scene.activePlayerCamera;
        if (cam is null) return;
        cam.TPSDistance = distance;
        cam.TPSHeight = height;
    }
}

/// <summary>The car package's scene-wide state in one engine: the player's vehicle and the camera that follows it.</summary>
public sealed class CvkSceneManager
{
    CvkCarController? _vehicle;
    CvkCarCamera? _camera;

    public CvkCarController? activePlayerVehicle => _vehicle.Exists() ? _vehicle : null;

    /// <summary>The car camera of the scene; set by the scene, or the first live one found.</summary>
    public CvkCarCamera? activePlayerCamera
    {
        get => _camera.Exists() ? _camera : null;
        set => _camera = value;
    }

    /// <summary>Makes <paramref name="car"/> the player's vehicle; a live car camera turns to it.</summary>
    public void RegisterPlayerVehicle(CvkCarController? car)
    {
        _vehicle = car;
        if (activePlayerCamera is { } cam && cam.isActiveAndEnabled) cam.SetTarget(car);
    }
}

/// <summary>The car's dashboard: shows the player's car; a game hears each frame through <see cref="CvkHooks.dashboardFrame"/> of its engine's <see cref="CarPackage.Hooks"/>.</summary>
public sealed class CvkDashboard : Behaviour
{
    CvkCarController? _car;

    /// <summary>The car shown: set by code, else the player's registered vehicle.</summary>
    public CvkCarController? car
    {
        get => _car.Exists() ? _car : CarPackage.Current.Scene.activePlayerVehicle;
        set => _car = value;
    }

    public float RPM => car?.engineRPM ?? 0f;
    public float KMH => car?.speed ?? 0f;
    public int Gear => car is { } c ? (c.direction == -1 ? -1 : c.currentGear + 1) : 0;

    /// <summary>Optional rev-counter needle, turned clockwise about its z axis from idle to the red line.</summary>
    public Transform? rpmNeedle;
    public float needleIdleAngle = -60f, needleRedLineAngle = 120f, needleResponse = 10f;
    float _needleAngle = float.NaN;

    /// <summary>Where the needle points for the engine's revs, between the idle and red-line angles.</summary>
    public float NeedleTarget(CvkCarController c)
    {
        float span = MathF.Max(1f, c.maxEngineRPM - c.minEngineRPM);
        float t = Math.Clamp((c.engineRPM - c.minEngineRPM) / span, 0f, 1f);
        return needleIdleAngle + (needleRedLineAngle - needleIdleAngle) * t;
    }

    public override void Update()
    {
        if (car is not { } c) return;
        if (rpmNeedle is { } needle)
        {
            float target = NeedleTarget(c);
            // Eased, so gear changes swing the needle instead of snapping it.
            _needleAngle = float.IsNaN(_needleAngle) ? target : _needleAngle + (target - _needleAngle) * (1f - MathF.Exp(-needleResponse * Time.deltaTime));
            needle.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -_needleAngle * (MathF.PI / 180f));
        }
        CarPackage.Current.Hooks.dashboardFrame?.Invoke(this);
    }
}
