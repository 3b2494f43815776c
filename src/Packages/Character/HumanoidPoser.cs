/*
 * Turns animator state into bone rotations, in every frame near the camera and every fourth frame
 * beyond that. LateUpdate saves up elapsed time and hands it to Step, which advances the gait and
 * has PoseOf fill _a, and _b during a transition, with local Euler angles in degrees. Step then
 * blends the two, lets UpperBody edit _a, and only after that writes the rig. Pose methods set
 * just the bones they need, so each layer builds on what earlier ones left in the array. The rig
 * and animator must be assigned first; LateUpdate does nothing while either is null.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// Poses the rig's bones every frame from its animator: the current state, blended into the next one during a
/// cross-fade, with the aim, recoil and hit layered on the upper body. Walking advances the step by the ground
/// covered, so the planted foot keeps still under the body.
/// </summary>
public sealed partial class HumanoidPoser : Behaviour
{
    const int N = HumanoidRig.BoneCount;
    const int Hips = (int)HumanBodyBones.Hips, Chest = (int)HumanBodyBones.Chest, Head = (int)HumanBodyBones.Head;
    const int LUA = (int)HumanBodyBones.LeftUpperArm, LLA = (int)HumanBodyBones.LeftLowerArm, LH = (int)HumanBodyBones.LeftHand;
    const int RUA = (int)HumanBodyBones.RightUpperArm, RLA = (int)HumanBodyBones.RightLowerArm, RH = (int)HumanBodyBones.RightHand;
    const int LUL = (int)HumanBodyBones.LeftUpperLeg, LLL = (int)HumanBodyBones.LeftLowerLeg, LF = (int)HumanBodyBones.LeftFoot;
    const int RUL = (int)HumanBodyBones.RightUpperLeg, RLL = (int)HumanBodyBones.RightLowerLeg, RF = (int)HumanBodyBones.RightFoot;
    const float Deg = 180f / MathF.PI;

    readonly Vector3[] _a = new Vector3[N], _b = new Vector3[N];
    Vector3 _hipA, _hipB;
    float _phase, _aimWeight, _recoil, _clock;

    public HumanoidRig rig { get; set; } = null!;
    public Animator animator { get; set; } = null!;

    /// <summary>Step phase in radians; one full turn is two steps.</summary>
    public float phase => _phase;

    /// <summary>Ground covered by one full gait cycle (two steps) at a speed.</summary>
    public static float StrideLength(float speed) => Math.Clamp(0.9f + 0.3f * speed, 1.2f, 2.8f);

    /// <summary>Leg swing half-angle (radians) for which the planted foot keeps still at mid-stance.</summary>
    public float SwingAmplitude(float speed) => StrideLength(speed) / (2f * MathF.PI * rig.legLength);

    /// <summary>Kicks the arms back for a shot.</summary>
    public void Recoil(float strength = 1f) => _recoil = MathF.Max(_recoil, Math.Clamp(strength, 0f, 2f));

    const float NearDistance = 35f;
    static readonly EngineLocal<int> s_stagger = new(); // in turn within the engine, whatever other engines make
    /// <summary>
    /// Low two bits of the shared counter: successive posers get 1, 2, 3, 0, 1 and so on, which
    /// spreads distant people over the four frames.
    /// </summary>
    readonly int _slot = ++s_stagger.Ref & 3;
    float _pending;

    public override void LateUpdate()
    {
        if (rig is null || animator is null || !animator.isActiveAndEnabled) return;
        // Far from the camera people are posed every fourth frame, in turn.
        _pending += Time.deltaTime;
        var cam = Camera.main;
        var d2 = cam is null ? 0f : Vector3.DistanceSquared(cam.transform.position, transform.position);
        rig.ShowDetail(d2 < HumanoidRig.DetailDistance * HumanoidRig.DetailDistance);
        var near = d2 < NearDistance * NearDistance;
        // The skipped time stays in _pending, so the next Step covers it whole and a distant
        // walker's gait keeps pace with its movement.
        if (!near && ((int)(GameEngine.Current.FrameCount & 3) != _slot)) return;
        Step(_pending);
        _pending = 0f;
    }

    /// <summary>Advances the gait by <paramref name="dt"/> seconds and writes the bones.</summary>
    public void Step(float dt)
    {
        var speed = MathF.Max(0f, animator.GetFloat(HumanoidAnimation.SpeedParam));
        _clock += dt;
        // Distance over stride length is the share of a cycle covered. At speed 2 the stride is
        // 1.5, so 0.75 seconds make one full turn.
        _phase += 2f * MathF.PI * speed * dt / StrideLength(speed);
        if (_phase > 2f * MathF.PI) _phase -= 2f * MathF.PI;
        var aim = animator.GetBool(HumanoidAnimation.AimParam);
        // At 8 per second, raising or lowering the aim takes an eighth of a second; recoil below
        // fades at 9 per second.
        _aimWeight = Mathx.MoveTowards(_aimWeight, aim ? 1f : 0f, dt * 8f);
        _recoil = MathF.Max(0f, _recoil - dt * 9f);

        var cur = animator.GetCurrentAnimatorStateInfo(0);
        PoseOf(cur, speed, _a, out _hipA);
        if (animator.IsInTransition(0))
        {
            PoseOf(animator.GetNextAnimatorStateInfo(0), speed, _b, out _hipB);
            var w = animator.transitionWeight;
            for (var i = 0; i < N; i++) _a[i] = Vector3.Lerp(_a[i], _b[i], w);
            _hipA = Vector3.Lerp(_hipA, _hipB, w);
        }
        // A death that is playing or being blended in keeps UpperBody out, otherwise aiming arms
        // would override the fall.
        var dead = cur.IsTag(HumanoidAnimation.DeadTag) || animator.GetNextAnimatorStateInfo(0).IsTag(HumanoidAnimation.DeadTag);
        if (!dead) UpperBody(speed);
        for (var i = 0; i < N; i++)
        {
            var bone = rig.Bone(i);
            bone.localRotation = Quat.Euler(_a[i]);
        }
        // The pose's hip value is an offset from the rest position, not a position of its own.
        rig.Bone(Hips).localPosition = rig.RestPosition(Hips) + _hipA;
    }

    void PoseOf(in AnimatorStateInfo s, float speed, Vector3[] p, out Vector3 hip)
    {
        // The arrays are reused between calls and most poses leave some bones unset, so stale
        // angles must be cleared here.
        Array.Clear(p);
        hip = Vector3.Zero;
        // Looping states wrap to the fraction of the current pass; the others stop at 1 and hold
        // their last pose, which keeps a dead body lying down.
        var t = s.loop ? s.normalizedTime % 1f : Mathx.Clamp01(s.normalizedTime);
        // RidePose is asked first, and when it returns true its pose is final. Jump and Fall below
        // do not set hip, so they keep what this call left in it.
        if (RidePose(s.state?.name, t, p, out hip)) return;
        switch (s.state?.name)
        {
            case HumanoidAnimation.Jump: Airborne(p, 1f - t * 0.6f); break;
            case HumanoidAnimation.Fall: Airborne(p, 0.3f); break;
            // Locomotion has to run before the action: Punch and Throw overwrite its arms and
            // chest, while Hit subtracts from them.
            case HumanoidAnimation.Punch: Locomotion(p, speed, out hip); Punch(p, t); break;
            case HumanoidAnimation.Throw: Locomotion(p, speed, out hip); Throw(p, t); break;
            case HumanoidAnimation.Hit: Locomotion(p, speed, out hip); Hit(p, t); break;
            case HumanoidAnimation.Dead: DeadPose(p, t, out hip); break;
            default: Locomotion(p, speed, out hip); break;
        }
    }

    void Locomotion(Vector3[] p, float speed, out Vector3 hip)
    {
        // Run is 0 up to speed 2.2 and 1 from 4.7; moving reaches 1 at 0.4, so slow starts fade in
        // from standing.
        var run = Mathx.Clamp01((speed - 2.2f) / 2.5f);
        var moving = Mathx.Clamp01(speed / 0.4f);
        // At mid-stance the foot sweeps back at leg length times amplitude times phase rate, which
        // works out to the walking speed. Scaling by moving closes the legs at a standstill, where
        // the minimum stride would otherwise hold them apart.
        var a = SwingAmplitude(speed) * moving;
        var s = MathF.Sin(_phase);
        var c = MathF.Cos(_phase);
        var swing = a * Deg;
        // Forward is a negative turn about X for a bone that hangs down.
        p[LUL].X = -swing * s;
        p[RUL].X = swing * s;
        var knee = (20f + 55f * run) * moving;
        // A knee bends only while its own thigh swings forward. At phase 0 the left knee is fully
        // bent and the right one, on the planted leg, is straight.
        p[LLL].X = knee * MathF.Max(0f, c);
        p[RLL].X = knee * MathF.Max(0f, -c);
        p[LF].X = -p[LLL].X * 0.3f;
        p[RF].X = -p[RLL].X * 0.3f;
        var arm = swing * (0.7f + 0.5f * run);
        // The arm's sign is opposite to that of the leg on the same side, so left arm and right
        // leg go forward together.
        p[LUA] = new Vector3(arm * s, 0f, -4f);
        p[RUA] = new Vector3(-arm * s, 0f, 4f);
        p[LLA].X = -(8f + 70f * run) * moving - 4f;
        p[RLA].X = -(8f + 70f * run) * moving - 4f;
        // The _clock term is slow breathing, which gives way to the forward lean and twist as
        // moving rises.
        p[Chest] = new Vector3((3f + 9f * run) * moving + 1.2f * MathF.Sin(_clock * 1.7f) * (1f - moving), -6f * s * moving, 0f);
        p[Head].X = -p[Chest].X * 0.6f;
        // The hip drops as the legs spread, so the planted foot stays on the ground.
        var drop = rig.legLength * (1f - MathF.Cos(a * s));
        // The absolute sine peaks twice per cycle, giving one bounce for each step.
        var bounce = run * 0.04f * MathF.Abs(MathF.Sin(_phase));
        hip = new Vector3(0f, -drop + bounce, 0f);
    }

    static void Airborne(Vector3[] p, float tuck)
    {
        p[LUL].X = -20f - 25f * tuck;
        p[RUL].X = 5f - 20f * tuck;
        p[LLL].X = 30f + 50f * tuck;
        p[RLL].X = 25f + 40f * tuck;
        p[LUA] = new Vector3(-30f, 0f, -35f);
        p[RUA] = new Vector3(-30f, 0f, 35f);
        p[LLA].X = -30f;
        p[RLA].X = -30f;
        p[Chest].X = 6f;
    }

    /// <summary>
    /// Here k climbs from 0 to 1 by t = 0.3, falls to -1 at 0.5 and returns to 0 at the end. Its
    /// positive part is the wind-up and its negative part the strike: at 0.5 the elbow is straight
    /// and the upper arm at -95 degrees, about level in front.
    /// </summary>
    static void Punch(Vector3[] p, float t)
    {
        // Wind up, strike, recover.
        float k = t < 0.3f ? t / 0.3f : t < 0.5f ? 1f - (t - 0.3f) / 0.2f * 2f : -1f + (t - 0.5f) / 0.5f;
        var strike = k < 0f ? -k : 0f;
        var wind = k > 0f ? k : 0f;
        p[RUA] = new Vector3(-40f - 55f * strike + 20f * wind, 0f, 10f);
        p[RLA].X = -100f * (1f - strike) + 0f;
        p[LUA] = new Vector3(-50f, 0f, -10f);
        p[LLA].X = -110f;
        p[Chest] = new Vector3(6f, -25f * wind + 20f * strike, 0f);
    }

    static void Throw(Vector3[] p, float t)
    {
        // The arm is fully raised at 0.45 and up is back to 0 at 0.7, just as release reaches 1.
        // Release holds until 0.8, then fades by 1. At t = 0.575 both are 0.5, so the upper arm is
        // at -110 degrees.
        var up = t < 0.45f ? t / 0.45f : MathF.Max(0f, 1f - (t - 0.45f) / 0.25f);
        var release = t < 0.45f ? 0f : Mathx.Clamp01((t - 0.45f) / 0.25f) * (1f - Mathx.Clamp01((t - 0.8f) / 0.2f));
        p[RUA] = new Vector3(-160f * up - 60f * release, 0f, 10f);
        p[RLA].X = -60f * up;
        p[Chest] = new Vector3(-8f * up + 14f * release, 20f * up - 15f * release, 0f);
        p[LUA] = new Vector3(-40f * up, 0f, -15f);
    }

    static void Hit(Vector3[] p, float t)
    {
        // Strongest at the first moment and zero at the end, so the flinch runs out into plain
        // locomotion without a jump.
        var k = 1f - t;
        p[Chest].X -= 18f * k;
        p[Head].X -= 20f * k;
        p[LUA].Z -= 25f * k;
        p[RUA].Z += 25f * k;
    }

    void DeadPose(Vector3[] p, float t, out Vector3 hip)
    {
        // Topples backwards under gravity: slow at first, then fast, then down.
        var k = t * t;
        p[Hips].X = -86f * k;
        p[LUL].X = -15f * k;
        p[RUL].X = -35f * k;
        p[LLL].X = 20f * k;
        p[RLL].X = 45f * k;
        p[LUA] = new Vector3(-20f * k, 0f, -70f * k);
        p[RUA] = new Vector3(-40f * k, 0f, 80f * k);
        p[LLA].X = -20f * k;
        p[Head].X = -15f * k;
        // Lowers the hips by all of hipHeight except 0.14 of the person's height, which leaves
        // room for the body's thickness on the ground.
        hip = new Vector3(0f, -(rig.hipHeight - 0.14f * rig.look.height) * k, -0.25f * k);
    }

    void UpperBody(float speed)
    {
        var w = _aimWeight;
        // A negative X turn lifts a hanging arm forward, so positive pitch lowers the aim: 30
        // brings the pistol arm from -88 to -58.
        var pitch = Math.Clamp(animator.GetFloat(HumanoidAnimation.AimPitchParam), -60f, 60f);
        var kind = (WeaponKind)(int)animator.GetFloat(HumanoidAnimation.WeaponParam);
        if (w > 0f)
        {
            Vector3 ra, rl, la, ll, chest;
            switch (kind)
            {
                case WeaponKind.Pistol:
                    ra = new(-88f + pitch, 0f, 0f); rl = new(0f, 0f, 0f); la = new(-80f + pitch, 28f, 0f); ll = new(-15f, 0f, 0f); chest = new(0f, 8f, 0f); break;
                case WeaponKind.Rocket:
                    ra = new(-55f + pitch * 0.5f, 0f, 25f); rl = new(-75f, 0f, 0f); la = new(-75f + pitch, 20f, 0f); ll = new(-30f, 0f, 0f); chest = new(0f, 15f, 0f); break;
                case WeaponKind.Fists:
                    ra = new(-45f, 0f, 10f); rl = new(-105f, 0f, 0f); la = new(-50f, 0f, -10f); ll = new(-110f, 0f, 0f); chest = new(4f, 0f, 0f); break;
                default:
                    ra = new(-78f + pitch, 0f, 10f); rl = new(-20f, 0f, 0f); la = new(-72f + pitch, 38f, 0f); ll = new(-25f, 0f, 0f); chest = new(0f, 20f, 0f); break;
            }
            // Degrees of kick. Recoil caps the strength at 2, so a shotgun or rocket launcher
            // lifts the right arm by at most 32 degrees.
            var kick = _recoil * (kind == WeaponKind.Shotgun || kind == WeaponKind.Rocket ? 16f : 9f);
            ra.X -= kick;
            la.X -= kick * 0.7f;
            chest.X += pitch * 0.25f - kick * 0.2f;
            _a[RUA] = Vector3.Lerp(_a[RUA], ra, w);
            _a[RLA] = Vector3.Lerp(_a[RLA], rl, w);
            _a[LUA] = Vector3.Lerp(_a[LUA], la, w);
            _a[LLA] = Vector3.Lerp(_a[LLA], ll, w);
            // The chest offset is added to the pose, keeping gait twist and flinch, whereas the
            // arms and head are replaced. The head turns back 80% of the chest's yaw so that it
            // keeps facing the target.
            _a[Chest] = Vector3.Lerp(_a[Chest], _a[Chest] + chest, w);
            _a[Head] = Vector3.Lerp(_a[Head], new Vector3(pitch * 0.4f, -chest.Y * 0.8f, 0f), w);
        }
        else if (kind != WeaponKind.Fists)
        {
            // Carrying a gun low at the hip while not aiming.
            _a[RUA] = new Vector3(-25f, 0f, 8f);
            _a[RLA] = new Vector3(-50f, 0f, 0f);
        }
    }
}
