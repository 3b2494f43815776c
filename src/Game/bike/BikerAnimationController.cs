/*
 * Poses a motorbike rider in two steps each frame. In Update the controller reads speed, lean,
 * steering, grounding and burnout from the bike, picks a pose per body part and moves a set of rig
 * targets toward it. In LateUpdate HumanoidRiderRig reads those targets and turns the character's
 * bones, solving legs and arms as two-bone chains. The rig target transforms are the only link
 * between the two, so the bones must be solved after the targets have moved. The two remaining
 * components only hold references for the scene.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game.TorvikMoto_Pro;

/// <summary>
/// Moves the rider's rig targets from the bike's state every frame: a hip, spine and leg pose per speed band,
/// hips and spine shifted and rolled with the lean, knees spread, hands on the bars, feet stepping backwards
/// while reversing. Everything is smoothed except the hands.
/// </summary>
public sealed class BikerAnimationController : Behaviour
{
    public TorvikBikeControllerPro? bikeController;
    /// <summary>
    /// The hip, spine and knee limits are reached at full lean. spineTipOffset is a constant
    /// forward or backward pitch in degrees, added to the spine tip whatever the lean.
    /// </summary>
    public float maxHipPosOffset = 0.2f, maxHipRotOffset = 20f, maxSpineRotOffset = 10f, maxKneeOffset = 0.2f, spineTipOffset = 10f;
    /// <summary>
    /// leanSpeed and transitionSpeed are rates: each frame closes dt times the rate of the
    /// remaining gap. At 20 a frame of 0.05 s or longer closes it completely.
    /// </summary>
    public float normalSpeedThreshold = 1f, highSpeedThreshold = 10f, leanSpeed = 20f, transitionSpeed = 5f;
    public bool useReverseLegAnimation = true;
    /// <summary>
    /// The step speed is in radians per second, so 5 gives one full step cycle in about 1.26 s (2π
    /// / 5).
    /// </summary>
    public float reverseStepHeight = 0.25f, reverseStepDistance = 0.5f, reverseStepSpeed = 5f;

    /// <summary>
    /// The nodes this class moves and the rig solver reads. headLookAtTarget_rig is neither moved
    /// nor required by Start.
    /// </summary>
    public Transform? hipTarget_rig, spineRootTarget_rig, spineTipTarget_rig, rightLegTarget_rig, rightLegHint_rig,
        leftLegTarget_rig, leftLegHint_rig, rightHandTarget_rig, leftHandTarget_rig, headLookAtTarget_rig;
    public Transform? hipIdleTarget, hipNormalSpeedTarget, hipHighSpeedTarget, hipInAirTarget, hipReverseTarget;
    public Transform? spineIdleTarget, spineNormalSpeedTarget, spineHighSpeedTarget, spineReverseTarget;
    public Transform? leftlegIdleTarget, leftlegInMotionTarget, leftlegReverseTarget, rightlegIdleTarget, rightlegInMotionTarget, rightlegReverseTarget;
    public Transform? leftHandTarget, rightHandTarget, leftHandReverseTarget, rightHandReverseTarget;

    /// <summary>
    /// Recomputed in each posed Update, so a value written from outside lasts only until the next
    /// one. currentSpeed is negative while the bike rolls backwards.
    /// </summary>
    public float currentSpeed, currentLeanAngle;
    public Vector3 leanPosOffsetForHip, leanRotOffsetForHip, leanRotOffsetForSpine;
    /// <summary>
    /// Local rest positions taken in Start. Knee spread and reverse steps are added to these and
    /// not to the current position, so the offsets cannot build up from frame to frame.
    /// </summary>
    public Vector3 leftLegHint_InitalPos, rightLegHint_InitalPos, leftlegReverseTargetInitialPos, rightlegReverseTargetInitialPos;
    /// <summary>
    /// Runs from 0 to 1 while there is steering input and back to 0 without it; it scales the hip
    /// roll only.
    /// </summary>
    public float leanLerp;

    /// <summary>
    /// Decided once in Start; a reference assigned after that does not turn the posing on. The
    /// methods called from Update rely on it when they use the targets without null checks.
    /// </summary>
    bool ready;

    public override void Start()
    {
        ready = bikeController is not null && hipTarget_rig is not null && spineRootTarget_rig is not null && spineTipTarget_rig is not null
            && rightLegTarget_rig is not null && leftLegTarget_rig is not null && rightLegHint_rig is not null && leftLegHint_rig is not null
            && rightHandTarget_rig is not null && leftHandTarget_rig is not null && hipIdleTarget is not null && hipNormalSpeedTarget is not null
            && hipHighSpeedTarget is not null && hipInAirTarget is not null && hipReverseTarget is not null && spineIdleTarget is not null
            && spineNormalSpeedTarget is not null && spineHighSpeedTarget is not null && spineReverseTarget is not null
            && leftlegIdleTarget is not null && leftlegInMotionTarget is not null && leftlegReverseTarget is not null
            && rightlegIdleTarget is not null && rightlegInMotionTarget is not null && rightlegReverseTarget is not null
            && leftHandTarget is not null && rightHandTarget is not null && leftHandReverseTarget is not null && rightHandReverseTarget is not null;
        if (!ready) { Log.Warning($"Rider of '{gameObject.name}' is missing rig or pose targets; it is not posed"); return; }
        leftLegHint_InitalPos = leftLegHint_rig!.localPosition;
        rightLegHint_InitalPos = rightLegHint_rig!.localPosition;
        InitializeRigTargets();
        // Must be taken before the first Update, because ReverseLegAnimation then moves these two
        // nodes and their rest position could no longer be read from them.
        leftlegReverseTargetInitialPos = leftlegReverseTarget!.localPosition;
        rightlegReverseTargetInitialPos = rightlegReverseTarget!.localPosition;
    }

    /// <summary>
    /// Puts the rig targets at the idle pose at once, so the rider does not visibly glide into it
    /// over the first frames.
    /// </summary>
    void InitializeRigTargets()
    {
        hipTarget_rig!.localPosition = hipIdleTarget!.localPosition;
        hipTarget_rig.localRotation = hipIdleTarget.localRotation;
        spineRootTarget_rig!.localRotation = spineIdleTarget!.localRotation;
        spineTipTarget_rig!.localRotation = spineIdleTarget.localRotation;
        rightLegTarget_rig!.localPosition = rightlegIdleTarget!.localPosition;
        leftLegTarget_rig!.localPosition = leftlegIdleTarget!.localPosition;
    }

    /// <summary>
    /// The dead band down to -0.5 keeps a bike that barely rolls back in the idle pose. A burnout
    /// is excluded, whatever the sign of the speed.
    /// </summary>
    bool Reversing => currentSpeed < -0.5f && !bikeController!.isDoingBurnout;
    bool ReversePose => Reversing && useReverseLegAnimation;
    /// <summary>
    /// Signed share of full lean: 20 degrees with a limit of 40 gives 0.5. maxLeanAngle must not be
    /// zero.
    /// </summary>
    float LeanRatio => currentLeanAngle / bikeController!.bikeSettings.maxLeanAngle;

    public override void Update()
    {
        if (!ready) return;
        var v = bikeController!.localBikeVelocity;
        // The whole velocity's length, signed by the forward axis: (0, 0, -4) gives -4, and (3, 0,
        // -4) gives -5 because sideways slip counts too.
        currentSpeed = v.Z < 0f ? -v.Length() : v.Length();
        currentLeanAngle = bikeController.currentLeanAngle;
        float dt = Time.deltaTime;
        // Must run before the hip and spine steps, which use the offsets it fills in.
        HandleLeaning(dt);
        HandleHipTargets(dt);
        HandleSpineTargets(dt);
        HandleLegTargets(dt);
        KeepHandsOnHandlebars();
        HandleKneesOffset(dt);
        ReverseLegAnimation();
    }

    void HandleLeaning(float dt)
    {
        float r = LeanRatio;
        float goal = bikeController!.CurrentSteerInput != 0 ? 1f : 0f;
        leanLerp += (goal - leanLerp) * Mathx.Clamp01(dt * leanSpeed);
        // The hips shift sideways against the sign of the lean and sink for either side. At ratio
        // 0.5 and a limit of 0.2 that is -0.1 sideways and -0.05 down.
        leanPosOffsetForHip = new Vector3(-r * maxHipPosOffset, -MathF.Abs(0.5f * r * maxHipPosOffset), 0f);
        leanRotOffsetForHip = new Vector3(0f, 0f, r * maxHipRotOffset * leanLerp);
        leanRotOffsetForSpine = new Vector3(0f, 0f, r * maxSpineRotOffset);
    }

    void HandleHipTargets(float dt)
    {
        // The first match wins, and being airborne beats any speed. With thresholds 1 and 10, on
        // the ground: 12 takes the high speed pose, 5 the normal one, 0.3 idle, and -2 reverse if
        // that animation is on.
        var pose = !bikeController!.bikeIsGrounded ? hipInAirTarget! : currentSpeed >= highSpeedThreshold ? hipHighSpeedTarget!
            : currentSpeed >= normalSpeedThreshold ? hipNormalSpeedTarget! : ReversePose ? hipReverseTarget! : hipIdleTarget!;
        TransitionToTarget(hipTarget_rig!, pose, leanPosOffsetForHip, leanRotOffsetForHip, dt);
    }

    void HandleSpineTargets(float dt)
    {
        // There is no airborne spine pose, so in the air the back keeps following the speed bands.
        // Root and tip share one pose and differ only by the tip's extra pitch.
        var pose = currentSpeed >= highSpeedThreshold ? spineHighSpeedTarget! : currentSpeed >= normalSpeedThreshold ? spineNormalSpeedTarget!
            : ReversePose ? spineReverseTarget! : spineIdleTarget!;
        TransitionToTarget(spineRootTarget_rig!, pose, Vector3.Zero, leanRotOffsetForSpine, dt);
        TransitionToTarget(spineTipTarget_rig!, pose, Vector3.Zero, leanRotOffsetForSpine + new Vector3(spineTipOffset, 0f, 0f), dt);
    }

    void HandleLegTargets(float dt)
    {
        // Airborne counts as moving, so the feet take the in-motion pose after a slow take-off and
        // even when the bike flies backwards.
        bool moving = currentSpeed >= normalSpeedThreshold || !bikeController!.bikeIsGrounded;
        bool reverse = ReversePose;
        TransitionToTarget(rightLegTarget_rig!, moving ? rightlegInMotionTarget! : reverse ? rightlegReverseTarget! : rightlegIdleTarget!, Vector3.Zero, Vector3.Zero, dt);
        TransitionToTarget(leftLegTarget_rig!, moving ? leftlegInMotionTarget! : reverse ? leftlegReverseTarget! : leftlegIdleTarget!, Vector3.Zero, Vector3.Zero, dt);
    }

    // The hands follow the grips at once; the reverse grips ignore useReverseLegAnimation.
    void KeepHandsOnHandlebars()
    {
        bool back = Reversing;
        var rh = back ? rightHandReverseTarget! : rightHandTarget!;
        var lh = back ? leftHandReverseTarget! : leftHandTarget!;
        rightHandTarget_rig!.position = rh.position;
        leftHandTarget_rig!.position = lh.position;
        rightHandTarget_rig.rotation = rh.rotation;
        leftHandTarget_rig.rotation = lh.rotation;
    }

    // Knees spread outward whichever way the bike leans.
    void HandleKneesOffset(float dt)
    {
        // The spread grows with the square of the lean up to full lean: with a limit of 0.2, half
        // lean gives 0.2 × 0.5 × 0.5 = 0.05 and full lean 0.2.
        float a = MathF.Abs(LeanRatio), k = maxKneeOffset * a, t = MathF.Min(a, 1f), share = Mathx.Clamp01(dt * leanSpeed);
        leftLegHint_rig!.localPosition = Vector3.Lerp(leftLegHint_rig.localPosition, leftLegHint_InitalPos + new Vector3(-k * t, 0f, 0f), share);
        rightLegHint_rig!.localPosition = Vector3.Lerp(rightLegHint_rig.localPosition, rightLegHint_InitalPos + new Vector3(k * t, 0f, 0f), share);
    }

    // Runs always; the feet only use it while reversing.
    void ReverseLegAnimation()
    {
        float phi = Time.time * reverseStepSpeed;
        // The foot is lifted only while the sine is positive, as the cosine carries it from front
        // to back; in the other half it stays low and slides forward relative to the bike. The
        // right foot runs half a cycle later, so one is down while the other swings.
        leftlegReverseTarget!.localPosition = leftlegReverseTargetInitialPos
            + new Vector3(0f, reverseStepHeight * Mathx.Clamp01(MathF.Sin(phi)), reverseStepDistance * MathF.Cos(phi));
        rightlegReverseTarget!.localPosition = rightlegReverseTargetInitialPos
            + new Vector3(0f, reverseStepHeight * Mathx.Clamp01(MathF.Sin(phi + MathF.PI)), reverseStepDistance * MathF.Cos(phi + MathF.PI));
    }

    // The head keeps the rider's frame (HumanoidRiderRig); kept as the hook a look-at would use.
    void HandleHeadLookAt() { }

    /// <summary>
    /// Both offsets are in the pose node's own space, so they turn with the bike. The blend is in
    /// world space: at dt 0.02 and speed 5 a tenth of the gap closes per frame, and the clamp
    /// prevents overshoot after a long frame.
    /// </summary>
    void TransitionToTarget(Transform target, Transform pose, Vector3 posOffset, Vector3 rotOffset, float dt)
    {
        float share = Mathx.Clamp01(dt * transitionSpeed);
        target.position = Vector3.Lerp(target.position, pose.TransformPoint(posOffset), share);
        target.rotation = Quat.Slerp(target.rotation, pose.rotation * Quat.Euler(rotOffset), share);
    }
}

/// <summary>The rider's pose targets of one bike, listed in one place for the scene; nothing reads them.</summary>
public sealed class BikerAnimationTargets : Behaviour
{
    public Transform? hipIdleTarget, hipNormalSpeedTarget, hipHighSpeedTarget, hipInAirTarget, hipReverseTarget;
    public Transform? spineIdleTarget, spineNormalSpeedTarget, spineHighSpeedTarget, spineReverseTarget;
    public Transform? leftlegIdleTarget, leftlegInMotionTarget, leftlegReverseTarget, rightlegIdleTarget, rightlegInMotionTarget, rightlegReverseTarget;
    public Transform? leftHandTarget, rightHandTarget, leftHandReverseTarget, rightHandReverseTarget;

    /// <summary>
    /// Copies references, so both components point at the same nodes. A field reassigned on the
    /// controller later needs another call.
    /// </summary>
    public void CopyFrom(BikerAnimationController a)
    {
        (hipIdleTarget, hipNormalSpeedTarget, hipHighSpeedTarget, hipInAirTarget, hipReverseTarget) =
            (a.hipIdleTarget, a.hipNormalSpeedTarget, a.hipHighSpeedTarget, a.hipInAirTarget, a.hipReverseTarget);
        (spineIdleTarget, spineNormalSpeedTarget, spineHighSpeedTarget, spineReverseTarget) =
            (a.spineIdleTarget, a.spineNormalSpeedTarget, a.spineHighSpeedTarget, a.spineReverseTarget);
        (leftlegIdleTarget, leftlegInMotionTarget, leftlegReverseTarget, rightlegIdleTarget, rightlegInMotionTarget, rightlegReverseTarget) =
            (a.leftlegIdleTarget, a.leftlegInMotionTarget, a.leftlegReverseTarget, a.rightlegIdleTarget, a.rightlegInMotionTarget, a.rightlegReverseTarget);
        (leftHandTarget, rightHandTarget, leftHandReverseTarget, rightHandReverseTarget) =
            (a.leftHandTarget, a.rightHandTarget, a.leftHandReverseTarget, a.rightHandReverseTarget);
    }
}

/// <summary>
/// The rider's seven rig constraints and their twelve targets, listed for the scene; nothing reads them. One
/// <see cref="HumanoidRiderRig"/> solves all seven, so each constraint entry names it.
/// </summary>
public sealed class BikerRigReferences : Behaviour
{
    public HumanoidRiderRig? hipRig, spineRig, RightLegRig, LeftLegRig, RightHandRig, LeftHandRig, headRig;
    public Transform? hipTarget, spineRootTarget, spineTipTarget, rightLegTarget, rightLegHint, leftLegTarget, leftLegHint,
        rightHandTarget, rightHandHint, leftHandTarget, leftHandHint, headLookAtTarget;
}

/// <summary>
/// Bends the character package's humanoid rig to the rider's rig targets after they moved: hips and chest take
/// their targets' poses, legs and arms reach their feet and hand targets as two-bone chains bent toward the
/// knee hints (and back and out for the elbows).
/// </summary>
public sealed class HumanoidRiderRig : Behaviour
{
    public BikerAnimationController? targets;
    public HumanoidRig? rig;

    public override void LateUpdate()
    {
        var t = targets;
        var r = rig;
        if (t?.hipTarget_rig is null || t.spineTipTarget_rig is null || r is null) return;
        var frame = transform.rotation; // the rider node: upright on the bike, leaning with it
        var hips = r.Bone(HumanBodyBones.Hips);
        // Parents go before children: hips first, then chest, then head and limbs, because turning
        // a bone carries everything below it.
        hips.SetPositionAndRotation(t.hipTarget_rig.position, t.hipTarget_rig.rotation);
        r.Bone(HumanBodyBones.Chest).rotation = t.spineTipTarget_rig.rotation;
        r.Bone(HumanBodyBones.Head).rotation = frame;
        var up = Quat.Up(frame);
        var right = Quat.Right(frame);
        var back = -Quat.Forward(frame);
        Limb(r, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, t.leftLegTarget_rig, t.leftLegHint_rig?.position, frame);
        Limb(r, HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, t.rightLegTarget_rig, t.rightLegHint_rig?.position, frame);
        // Read only now, since turning the chest has moved the shoulders.
        var ls = r.Bone(HumanBodyBones.LeftUpperArm).position;
        var rs = r.Bone(HumanBodyBones.RightUpperArm).position;
        // There is no elbow hint node, so a point behind, below and outside the shoulder stands
        // in. Only its direction counts, as TwoBone normalizes it; the 0.3 does not set how far
        // the elbow bends.
        Limb(r, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand, t.leftHandTarget_rig, ls + (back - up - right) * 0.3f, frame);
        Limb(r, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand, t.rightHandTarget_rig, rs + (back - up + right) * 0.3f, frame);
        // Set after the legs are solved, since turning the lower legs carries the feet along. This
        // keeps the soles level with the rider's frame.
        r.Bone(HumanBodyBones.LeftFoot).rotation = frame;
        r.Bone(HumanBodyBones.RightFoot).rotation = frame;
    }

    static void Limb(HumanoidRig r, HumanBodyBones upperBone, HumanBodyBones lowerBone, HumanBodyBones endBone, Transform? end, Vector3? hint, Quaternion frame)
    {
        // A limb without a target or hint is left as it is, while the others are still solved.
        if (end is null || hint is null) return;
        var upper = r.Bone(upperBone);
        var lower = r.Bone(lowerBone);
        // Each bone's rest offset from its parent is the length of the segment above it: the lower
        // bone gives the upper segment, the end bone the lower one.
        float l1 = r.RestPosition((int)lowerBone).Length(), l2 = r.RestPosition((int)endBone).Length();
        var root = upper.position;
        var joint = TwoBone(root, end.position, hint.Value, l1, l2);
        upper.rotation = Hanging(joint - root, frame);
        // Aims at the real target even when it is out of reach; the limb then points at it nearly
        // straight and ends short of it.
        lower.rotation = Hanging(end.position - joint, frame);
    }

    // The bone hangs along -Y at rest: turn the rider's frame the least way that points -Y along dir.
    static Quaternion Hanging(Vector3 dir, Quaternion frame)
    {
        var d = Vec3.SafeNormalize(dir);
        // A zero direction has nothing to aim at, so the bone simply hangs in the rider's frame.
        return d == Vector3.Zero ? frame : Quat.FromToRotation(-Quat.Up(frame), d) * frame;
    }

    /// <summary>The middle joint of a two-bone limb reaching from root toward end, bent toward hint.</summary>
    public static Vector3 TwoBone(Vector3 root, Vector3 end, Vector3 hint, float l1, float l2)
    {
        var toEnd = end - root;
        // Stopping just short of full stretch keeps a slight bend, and the lower bound avoids
        // dividing by zero. The two lengths must add up to more than about 0.0001, or Math.Clamp
        // throws.
        float d = Math.Clamp(toEnd.Length(), 1e-4f, (l1 + l2) * 0.999f);
        var dir = Vec3.SafeNormalize(toEnd);
        if (dir == Vector3.Zero) dir = Vector3.UnitZ;
        // The law of cosines: a is the joint's distance along the line to the target and h its
        // distance off it. With both lengths 0.5 and d 0.8, a is 0.4 and h is 0.3.
        float a = (l1 * l1 - l2 * l2 + d * d) / (2f * d);
        // A target nearer than the difference of the two lengths makes the term negative; the Max
        // keeps the root from giving NaN.
        float h = MathF.Sqrt(MathF.Max(l1 * l1 - a * a, 0f));
        var bend = Vec3.SafeNormalize(Vec3.ProjectOnPlane(hint - root, dir));
        // A hint on the line from root to end gives no side to bend to, so world Z is used
        // instead.
        if (bend == Vector3.Zero) bend = Vec3.SafeNormalize(Vec3.ProjectOnPlane(Vector3.UnitZ, dir));
        return root + dir * a + bend * h;
    }
}
