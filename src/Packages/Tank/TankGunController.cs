using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// The tank's gun: the turret turns and the barrel lifts towards where <see cref="mainCamera"/> aims, and the
/// left mouse button fires a <see cref="TankShell"/> once the gun has reloaded.
/// </summary>
public sealed class TankGunController : Behaviour
{
    public Transform? turret;
    public Transform? barrel;
    /// <summary>Where shells leave the barrel; its forward is the firing line.</summary>
    public Transform? barrelOut;
    public TankCamera? mainCamera;
    public float turretTurnSpeed = 70f;
    public float barrelTurnSpeed = 30f;
    public float maximumElevation = 18f;
    public float maximumDepression = 6f;
    public float reloadTime = 2f;
    public float shellSpeed = 120f;
    public bool canControl;

    /// <summary>Seconds until the gun may fire again.</summary>
    public float reloadLeft { get; private set; }
    public bool isLoaded => reloadLeft <= 0f;
    public int shellsFired { get; private set; }

    public override void Update()
    {
        var dt = Time.deltaTime;
        if (reloadLeft > 0f) reloadLeft = MathF.Max(0f, reloadLeft - dt);
        if (!canControl) return;
        Aim(dt);
        if (InputActions.WasPressed(TankActions.Fire)) Fire();
    }

    /// <summary>Turns the turret and barrel a step towards the camera's aim.</summary>
    void Aim(float dt)
    {
        if (mainCamera is null || !mainCamera.Exists()) return;
        var aim = mainCamera.aimDirection;
        if (turret is not null && turret.parent is { } hull)
        {
            var local = hull.InverseTransformDirection(aim);
            var wantYaw = MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
            var yaw = turret.localEulerAngles.Y;
            turret.localRotation = Quat.Euler(0f, Mathx.MoveTowardsAngle(yaw, wantYaw, turretTurnSpeed * dt), 0f);
        }
        if (barrel is not null && barrel.parent is { } mount)
        {
            var local = mount.InverseTransformDirection(aim);
            // Pitch down is positive about X in a left-handed frame.
            var wantPitch = Mathx.Clamp(-MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * (180f / MathF.PI),
                -maximumElevation, maximumDepression);
            var pitch = Mathx.DeltaAngle(0f, barrel.localEulerAngles.X);
            barrel.localRotation = Quat.Euler(Mathx.MoveTowards(pitch, wantPitch, barrelTurnSpeed * dt), 0f, 0f);
        }
    }

    /// <summary>Fires a shell if loaded; returns it, or null while reloading.</summary>
    public TankShell? Fire()
    {
        if (!isLoaded) return null;
        var from = barrelOut ?? barrel ?? turret ?? transform;
        reloadLeft = reloadTime;
        shellsFired++;
        var fx = CharacterEffects.Current;
        // Just out of the barrel, so the barrel does not hide the heart of it.
        fx.MuzzleFlash(from.position + from.forward * 0.6f, 1.1f, from.forward);
        fx.Smoke(from.position + from.forward * 0.6f, from.forward, 2f);
        return TankShell.Launch(from.position, from.forward * shellSpeed, transform.root);
    }
}
