using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>What the player asks of the character this frame; the desktop controls fill it, tests may too.</summary>
public struct CharacterInput
{
    public Vector2 move;          // x right, y forward, each -1..1
    public bool run, jump, aim, fire;
}

/// <summary>
/// The on-foot player: moves the capsule relative to the camera's heading (walk, run, jump, gravity), turns to
/// the camera while aiming, fires the equipped weapon along the aim ray through the screen centre, and drives the
/// animator. Everything the game adds is a callback it registers.
/// </summary>
public sealed class ThirdPersonController : Behaviour
{
    public const float Gravity = 20f;
    /// <summary>Names for the on-screen buttons of the fire, jump and run actions (<see cref="CharacterActions"/>).</summary>
    public const string FireButton = "Fire", JumpButton = "Jump", RunButton = "Run";
    CharacterInput _input;
    float _vy;
    bool _deathReported;
    Vector3 _planar;

    public CharacterController controller { get; private set; } = null!;
    public HealthController health { get; private set; } = null!;
    public Animator animator { get; private set; } = null!;
    public HumanoidRig rig { get; private set; } = null!;
    public HumanoidPoser poser { get; private set; } = null!;
    public ItemManager itemManager { get; private set; } = null!;
    public WeaponShooter shooter { get; private set; } = null!;

    public float walkSpeed { get; set; } = 2.2f;
    public float runSpeed { get; set; } = 5.8f;
    public float acceleration { get; set; } = 45f;
    public float jumpHeight { get; set; } = 1.1f;
    public float turnSpeed { get; set; } = 900f;
    /// <summary>0 plays the death animation and reports it (<see cref="onDeathAnimation"/>); others are left to the game.</summary>
    public int deathMode { get; set; }
    /// <summary>Read the keyboard and mouse each frame (off in tests that drive <see cref="input"/> themselves).</summary>
    public bool readDesktopInput { get; set; } = true;
    /// <summary>The camera whose centre is the crosshair; the main camera when unset.</summary>
    public Transform? aimCamera { get; set; }
    /// <summary>The lock-on switch: while on with a target, the character faces the target.</summary>
    public bool lockOn { get; set; }
    public Transform? lockTarget { get; set; }
    /// <summary>Yaw of the camera heading when there is no camera (tests, cut-scenes), in degrees.</summary>
    public float headingYaw { get; set; }

    // ---- the game's hooks ----
    /// <summary>Every update, with the move input's size 0..1.</summary>
    public Action<float>? onMoveSpeed;
    public Action? onJump;
    /// <summary>The throw button; when unset the throw happens at once.</summary>
    public Action? onThrowButton;
    public Action? beforeThrow;
    /// <summary>The throw animation's event (the ball leaves the hand).</summary>
    public Action? onThrowEvent;
    public Action? afterThrow;
    /// <summary>Once per death, when the death animation has played out on the ground.</summary>
    public Action? onDeathAnimation;
    /// <summary>For each trigger the character enters or leaves, after the package's own handling.</summary>
    public Action<Collider>? onTriggerEntered, onTriggerExited;

    public CharacterInput input { get => _input; set => _input = value; }
    public bool acceptsInput => isActiveAndEnabled && !health.isDead;
    public bool isGrounded => controller.isGrounded;
    public float groundDistance => controller.GroundDistance();
    public Vector3 forward => transform.forward;
    public Vector3 planarVelocity => _planar;
    public bool isAiming => _input.aim || _input.fire;

    /// <summary>Builds the on-foot player: tag "Player", the given layer, capsule, health, rig, weapons.</summary>
    public static ThirdPersonController Create(string name, Vector3 position, CharacterLook look, int layer = 8)
    {
        var go = new GameObject(name) { tag = "Player", layer = layer };
        go.transform.position = position;
        var parts = HumanoidParts.Assemble(go, look, 0.32f);
        var cc = go.AddComponent<CharacterController>();
        cc.height = 1.8f * look.height;
        var c = go.AddComponent<ThirdPersonController>();
        c.controller = cc;
        (c.health, c.animator, c.rig, c.poser, c.shooter) = (parts.health, parts.animator, parts.rig, parts.poser, parts.shooter);
        c.itemManager = go.AddComponent<ItemManager>();
        c.itemManager.equipped = parts.Hold;
        c.itemManager.equipped(c.itemManager.equippedItem);
        return c;
    }

    public override void OnEnable() => CharacterWorld.For(GameEngine.Current).player = this;

    public override void OnDisable()
    {
        _input = default;
        var w = CharacterWorld.For(GameEngine.Current);
        if (ReferenceEquals(w.player, this)) w.player = null;
    }

    public override void Update()
    {
        var dt = Time.deltaTime;
        if (health.isDead)
        {
            _input = default;
            animator.SetBool(HumanoidAnimation.DeadParam, true);
            Fall(dt, Vector3.Zero);
            CheckDeathAnimation();
            return;
        }
        if (_deathReported)
        {
            _deathReported = false;
            animator.SetBool(HumanoidAnimation.DeadParam, false);
        }
        // Stopped time (pause, wasted panel) takes no moves, jumps or shots.
        if (dt <= 0f)
        {
            _input.jump = false;
            return;
        }
        if (readDesktopInput) ReadDesktop();
        Simulate(dt);
    }

    void CheckDeathAnimation()
    {
        // The animator stands still with time, so a death is never reported while the game is stopped.
        if (_deathReported || deathMode != 0 || Time.deltaTime <= 0f) return;
        var s = animator.GetCurrentAnimatorStateInfo(0);
        if (!s.IsTag(HumanoidAnimation.DeadTag) || animator.IsInTransition(0) || s.normalizedTime < 0.99f) return;
        if (controller.GroundDistance() > 0.15f) return;
        _deathReported = true;
        onDeathAnimation?.Invoke();
    }

    Vector3 CameraForward(out Transform? cam)
    {
        cam = aimCamera.Exists() ? aimCamera : Camera.main?.transform;
        return cam is not null ? cam.forward : Quat.Forward(Quat.Euler(0f, headingYaw, 0f));
    }

    void Simulate(float dt)
    {
        var look = CameraForward(out var cam);
        var flatFwd = Vec3.SafeNormalize(new Vector3(look.X, 0f, look.Z));
        if (flatFwd == Vector3.Zero) flatFwd = transform.forward;
        var flatRight = new Vector3(flatFwd.Z, 0f, -flatFwd.X);
        var m = _input.move;
        if (!float.IsFinite(m.X) || !float.IsFinite(m.Y)) m = Vector2.Zero;
        if (m.LengthSquared() > 1f) m = Vector2.Normalize(m);
        var wish = flatRight * m.X + flatFwd * m.Y;
        var aiming = isAiming;
        var top = _input.run && !aiming ? runSpeed : walkSpeed;
        var target = wish * top;
        var rate = acceleration * dt;
        var diff = target - _planar;
        _planar = diff.Length() <= rate ? target : _planar + Vector3.Normalize(diff) * rate;

        if (_input.jump && controller.isGrounded)
        {
            _vy = MathF.Sqrt(2f * Gravity * jumpHeight);
            animator.SetTrigger(HumanoidAnimation.JumpParam);
            onJump?.Invoke();
        }
        _input.jump = false;

        // Face the camera's heading while aiming, the target while locked on, else the way we go.
        Vector3 face = Vector3.Zero;
        if (lockOn && lockTarget.Exists()) face = lockTarget!.position - transform.position;
        else if (aiming) face = flatFwd;
        else if (wish.LengthSquared() > 0.01f) face = wish;
        face.Y = 0f;
        if (face.LengthSquared() > 1e-6f)
            transform.rotation = Quat.RotateTowards(transform.rotation, Quat.LookRotation(Vector3.Normalize(face)), turnSpeed * dt);

        Fall(dt, _planar);
        if (!controller.isGrounded && _vy > 0f && (controller.collisionFlags & CollisionFlags.Above) != 0) _vy = 0f;

        var speed = new Vector3(controller.velocity.X, 0f, controller.velocity.Z).Length();
        animator.SetFloat(HumanoidAnimation.SpeedParam, dt > 0f ? speed : 0f);
        animator.SetBool(HumanoidAnimation.GroundedParam, controller.isGrounded);
        animator.SetBool(HumanoidAnimation.AimParam, aiming);
        animator.SetFloat(HumanoidAnimation.AimPitchParam, -MathF.Asin(Math.Clamp(look.Y, -1f, 1f)) * 180f / MathF.PI);
        onMoveSpeed?.Invoke(m.Length());

        if (_input.fire)
        {
            var (origin, dir) = AimRay(cam, look);
            shooter.TryFire(origin, dir);
        }
    }

    void Fall(float dt, Vector3 planar)
    {
        if (dt <= 0f) return;
        _vy -= Gravity * dt;
        var flags = controller.Move(new Vector3(planar.X * dt, _vy * dt, planar.Z * dt));
        if (controller.isGrounded && _vy < 0f) _vy = 0f;
        if ((flags & CollisionFlags.Above) != 0 && _vy > 0f) _vy = 0f;
    }

    /// <summary>The ray through the crosshair, started level with the character so nothing behind it is hit.</summary>
    public (Vector3 origin, Vector3 direction) AimRay()
    {
        var look = CameraForward(out var cam);
        return AimRay(cam, look);
    }

    (Vector3, Vector3) AimRay(Transform? cam, Vector3 look)
    {
        var chest = transform.position + Vector3.UnitY * 1.35f * rig.look.height;
        if (cam is null) return (chest, Vec3.SafeNormalize(look));
        var origin = cam.position;
        var along = MathF.Max(0f, Vector3.Dot(chest - origin, look));
        return (origin + look * along, look);
    }

    /// <summary>The throw button.</summary>
    public void ThrowBall()
    {
        if (!acceptsInput) return;
        if (onThrowButton is not null) onThrowButton();
        else ThrowFunctionality();
    }

    /// <summary>The throw itself: the animation, with the throw event.</summary>
    public void ThrowFunctionality()
    {
        beforeThrow?.Invoke();
        animator.CrossFadeInFixedTime(HumanoidAnimation.Throw, 0.1f);
        onThrowEvent?.Invoke();
        afterThrow?.Invoke();
    }

    public override void OnTriggerEnter(Collider other) => onTriggerEntered?.Invoke(other);
    public override void OnTriggerExit(Collider other) => onTriggerExited?.Invoke(other);

    void ReadDesktop()
    {
        _input.move = new Vector2(InputActions.Value(CharacterActions.MoveX), InputActions.Value(CharacterActions.MoveY));
        _input.run = InputActions.IsPressed(CharacterActions.Run);
        _input.jump |= InputActions.WasPressed(CharacterActions.Jump);
        _input.aim = InputActions.IsPressed(CharacterActions.Aim);
        _input.fire = InputActions.IsPressed(CharacterActions.Fire);
        if (InputActions.WasPressed(CharacterActions.Shotgun)) itemManager.ChangeEquipSlot(WeaponData.ShotgunSlot);
        if (InputActions.WasPressed(CharacterActions.Pistol)) itemManager.ChangeEquipSlot(WeaponData.PistolSlot);
        if (InputActions.WasPressed(CharacterActions.Rifle)) itemManager.ChangeEquipSlot(WeaponData.RifleSlot);
        if (InputActions.WasPressed(CharacterActions.Rocket)) itemManager.ChangeEquipSlot(WeaponData.RocketSlot);
        if (InputActions.WasPressed(CharacterActions.Fists)) itemManager.ChangeEquipSlot(WeaponData.FistsSlot);
        if (InputActions.WasPressed(CharacterActions.WeaponPanel)) itemManager.OpenWeaponPanel();
        if (InputActions.WasPressed(CharacterActions.Throw)) ThrowBall();
        var wheel = InputActions.Value(CharacterActions.CycleWeapon);
        if (wheel != 0f) itemManager.CycleWeapon(wheel > 0f ? 1 : -1);
    }
}

/// <summary>
/// The actions the on-foot player reads from the engine's action map (<see cref="InputActions"/>); the game binds
/// keys, mouse buttons and on-screen buttons to them. <see cref="MoveX"/> (right positive), <see cref="MoveY"/>
/// (forward positive) and <see cref="CycleWeapon"/> (the wheel) are axes.
/// </summary>
public static class CharacterActions
{
    public const string MoveX = "OnFoot.MoveX", MoveY = "OnFoot.MoveY", Run = "OnFoot.Run", Jump = "OnFoot.Jump",
        Aim = "OnFoot.Aim", Fire = "OnFoot.Fire", Throw = "OnFoot.Throw", WeaponPanel = "OnFoot.WeaponPanel",
        CycleWeapon = "OnFoot.CycleWeapon", Shotgun = "OnFoot.Shotgun", Pistol = "OnFoot.Pistol", Rifle = "OnFoot.Rifle",
        Rocket = "OnFoot.Rocket", Fists = "OnFoot.Fists";
}
