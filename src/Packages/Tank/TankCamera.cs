using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// The tank camera rig: it orbits <see cref="currentTank"/> as the mouse moves and is the gun's aim. The camera
/// proper is in its children.
/// </summary>
public sealed class TankCamera : Behaviour
{
    public TankDriveController? currentTank;
    public float distance = 11f;
    /// <summary>The wider view C (or the game's camera button) switches to and back.</summary>
    public float farDistance = 17f, farHeight = 5.5f;
    public bool isFar { get; private set; }
    public float height = 3.2f;
    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public float mouseSensitivity = 0.25f;
    public float minPitch = -10f;
    public float maxPitch = 35f;
    /// <summary>The mouse turns the rig while the tank takes input; off when code aims it.</summary>
    public bool useMouse = true;
    /// <summary>What pulls the camera in when it stands between the camera and the tank (the tank's own never does).</summary>
    public int obstacleLayers = Physics.DefaultRaycastLayers;
    public float obstacleRadius = 0.3f;
    /// <summary>Height above the tank's origin the pull-in measures from: just over the turret, so a camera pulled in close stays above it.</summary>
    public float obstacleAnchorHeight = 2.4f;

    CameraPullIn _pullIn;

    public float yaw { get; set; }
    public float pitch { get; set; } = 8f;

    /// <summary>Where the camera looks, the gun's aim.</summary>
    public Vector3 aimDirection => Quat.Forward(Quat.Euler(pitch - 6f, yaw, 0f));

    public Camera? actualCamera => GetComponentInChildren<Camera>(true);

    /// <summary>Starts behind the tank's heading.</summary>
    public void SetTank(TankDriveController? tank)
    {
        currentTank = tank;
        if (tank is not null) yaw = tank.transform.eulerAngles.Y;
        _pullIn.Reset();
    }

    public override void OnEnable() => _pullIn.Reset();

    public override void LateUpdate()
    {
        var tank = currentTank;
        if (tank is null || !tank.Exists()) return;
        if (tank.canControl && InputActions.WasPressed(TankActions.ChangeCamera)) ChangeCamera();
        if (tank.canControl && useMouse)
        {
            var d = Input.mouseDelta;
            yaw = Mathx.Repeat(yaw + d.X * mouseSensitivity, 360f);
            pitch = Mathx.Clamp(pitch + d.Y * mouseSensitivity, minPitch, maxPitch);
        }
        var rot = Quat.Euler(pitch, yaw, 0f);
        var at = tank.transform.position;
        if (tank.rigid is { } body && body.TryGetInterpolatedPose(Time.fixedStepFraction, out var drawn, out _)) at = drawn;
        var pivot = at + Vector3.UnitY * (isFar ? farHeight : height);
        var wanted = pivot - Quat.Forward(rot) * (isFar ? farDistance : distance);
        // The aim stays the mouse's; only the camera comes in before what stands between it and the tank.
        var placed = _pullIn.Place(at + Vector3.UnitY * obstacleAnchorHeight, wanted, tank.transform, null, obstacleRadius, obstacleLayers, 1f, 0.3f, Time.deltaTime);
        transform.SetPositionAndRotation(placed, rot);
    }

    public void ChangeCamera()
    {
        isFar = !isFar;
        _pullIn.Reset();
    }
}

/// <summary>The tank's dashboard: speed and the gun's reload.</summary>
public sealed class TankDashboard : Behaviour
{
    public TankDriveController? driveController;
    public TankGunController? gunController;

    public void SetControllers(TankDriveController? drive, TankGunController? gun)
    {
        driveController = drive;
        gunController = gun;
    }

    public float KMH => driveController.Exists() ? driveController!.speed : 0f;
    /// <summary>0 just fired, 1 loaded.</summary>
    public float reload => gunController is { } g && g.Exists() && g.reloadTime > 0f ? 1f - g.reloadLeft / g.reloadTime : 1f;
}
