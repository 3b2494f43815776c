using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// A plain over-the-shoulder follow camera for trying the character out: the mouse (or the arrow keys) turns it,
/// the right button pulls it in for aiming, and it never ends up inside a wall.
/// </summary>
public sealed class GalleryCamera : Behaviour
{
    const float Distance = 4.2f, AimDistance = 2.3f, Shoulder = 0.55f, AimShoulder = 0.95f, PivotHeight = 1.7f;
    float _distance = Distance, _shoulder = Shoulder;

    public ThirdPersonController? target;
    public float yaw, pitch = 12f;
    public bool readInput = true;
    public float mouseSensitivity = 0.25f;

    public override void LateUpdate()
    {
        if (!target.Exists()) return;
        var dt = Time.unscaledDeltaTime;
        if (readInput) Turn(dt);
        pitch = Math.Clamp(pitch, -35f, 60f);
        var aiming = target!.isAiming;
        _distance = Mathx.MoveTowards(_distance, aiming ? AimDistance : Distance, dt * 12f);
        _shoulder = Mathx.MoveTowards(_shoulder, aiming ? AimShoulder : Shoulder, dt * 4f);
        var rot = Quat.Euler(pitch, yaw, 0f);
        var pivot = target.transform.position + new Vector3(0f, PivotHeight * target.rig.look.height, 0f) + Quat.Right(Quat.Euler(0f, yaw, 0f)) * _shoulder;
        var back = -Quat.Forward(rot);
        var want = _distance;
        var mask = Physics.DefaultRaycastLayers & ~(1 << target.gameObject.layer) & ~(1 << 9);
        // Pulled in front of anything between the shoulder and the camera.
        if (Physics.SphereCast(pivot, 0.25f, back, out var hit, _distance, mask, QueryTriggerInteraction.Ignore))
            want = MathF.Max(0.3f, hit.distance - 0.05f);
        transform.SetPositionAndRotation(pivot + back * want, rot);
    }

    void Turn(float dt)
    {
        // The pointer is held for looking; Escape lets it go, a click takes it again.
        if (Input.GetKeyDown(Key.Escape)) Cursor.lockState = CursorLockMode.None;
        else if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)) Cursor.lockState = CursorLockMode.Locked;
        if (Cursor.lockState == CursorLockMode.Locked)
        {
            var d = Input.mouseDelta;
            if (MathF.Abs(d.X) < 400f && MathF.Abs(d.Y) < 400f)
            {
                yaw += d.X * mouseSensitivity;
                pitch += d.Y * mouseSensitivity;
            }
        }
        if (Input.GetKey(Key.LeftArrow) || Input.GetKey(Key.Q)) yaw -= 110f * dt;
        if (Input.GetKey(Key.RightArrow) || Input.GetKey(Key.E)) yaw += 110f * dt;
        if (Input.GetKey(Key.UpArrow)) pitch -= 60f * dt;
        if (Input.GetKey(Key.DownArrow)) pitch += 60f * dt;
    }
}
