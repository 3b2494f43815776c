/*
 * Turns the two wheel rays into ground contacts, and derives from them the bike's suspension,
 * drive, friction, turning and visible pose. Contacts found in a frame give the ground normal and
 * the projected forward and up, which the rotator's alignment and the physics-step forces both
 * use. In return the step sets the brake, hand brake and burnout flags, which the frame reads to
 * spin the tyres and work out slip. Compression must be computed before the spring uses it, and
 * the steer angle before the turn.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game.TorvikMoto_Pro;

public sealed partial class TorvikBikeControllerPro
{
    // ---------- wheel contact and suspension ----------

    void PlaceWheelOnGround(Transform wheelParent, Transform wheel, float radius, float wheelAngle, float maxRaycastDistance,
        ref RaycastHit hit, ref bool isGrounded, ref Vector3 normal)
    {
        var origin = wheelParent.position + wheelParent.up * radius;
        if (WheelRay(origin, -wheelParent.up, maxRaycastDistance, out var h))
        {
            // The ray starts one radius above the mount, so its full reach minus the measured
            // distance is how far the wheel must rise. With radius 0.3 and angle 0 the reach is
            // 0.6: a hit at 0.5 lifts the wheel by 0.1.
            wheel.localPosition = new Vector3(0f, radius + radius / MathF.Cos(wheelAngle * Mathx.Deg2Rad) - h.distance, 0f);
            isGrounded = true;
            normal = h.normal;
            hit = h;
        }
        else
        {
            // Without contact the wheel eases back to its rest position. The hit keeps its old
            // contents, so readers must test the grounded flag before using it.
            wheel.localPosition = Vec3.Lerp(wheel.localPosition, Vector3.Zero, Time.deltaTime * 20f);
            isGrounded = false;
            normal = Vector3.UnitY;
        }
    }

    readonly RaycastHit[] _wheelHits = new RaycastHit[4];

    // The nearest hit that is not this bike's own body: with the front up in a wheelie the front ray starts
    // above the body's capsule and would stand the wheel on it.
    bool WheelRay(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        int n = Physics.RaycastNonAlloc(origin, direction, _wheelHits, maxDistance, WheelRayMask);
        for (int i = 0; i < n; i++)
        {
            if (_wheelHits[i].rigidbody is { } owner && ReferenceEquals(owner, rb)) continue;
            hit = _wheelHits[i];
            return true;
        }
        hit = default;
        return false;
    }

    void calculateSurfaceParams()
    {
        var refs = bikeReferences;
        var rot = refs.Rotator!;
        bikeIsGrounded = frontWheelIsGrounded || rearWheelIsGrounded;
        groundNormal = Vector3.UnitY;
        // The sum of two unit normals points halfway between them: level ground under one wheel
        // and a 20 degree ramp under the other act as a 10 degree slope.
        if (frontWheelIsGrounded && rearWheelIsGrounded) groundNormal = Vec3.SafeNormalize(groundNormal_front + groundNormal_rear);
        else if (frontWheelIsGrounded) groundNormal = groundNormal_front;
        else if (rearWheelIsGrounded) groundNormal = groundNormal_rear;

        if (bikeIsGrounded)
        {
            var line = Vec3.SafeNormalize(refs.FrontWheel!.position - refs.RearWheel!.position);
            projectedBikeForward = Vec3.SafeNormalize(Vec3.ProjectOnPlane(line, rot.right));
            var r = Vec3.SafeNormalize(Vec3.ProjectOnPlane(rot.right, Vector3.UnitY));
            // The inner projection drops the normal's tilt along the level right axis, so a road
            // banked sideways does not roll the frame; the outer one keeps up at right angles to
            // forward.
            projectedBikeUp = Vec3.SafeNormalize(Vec3.ProjectOnPlane(Vec3.SafeNormalize(Vec3.ProjectOnPlane(groundNormal, r)), projectedBikeForward));
            // In a wheelie the wheel line climbs with the raised front. Following it would pitch
            // the rotator on top of the pitch already on WheelieTransform, so the frame is kept
            // level.
            if (rearWheelIsGrounded && isDoingWheelie)
            {
                projectedBikeForward = Vec3.SafeNormalize(Vec3.ProjectOnPlane(rot.forward, Vector3.UnitY));
                projectedBikeUp = Vector3.UnitY;
            }
        }
        else
        {
            projectedBikeForward = Vec3.SafeNormalize(Vec3.ProjectOnPlane(rot.forward, groundNormal));
            projectedBikeUp = groundNormal;
        }

        if (bikeIsGrounded != wasGrounded)
        {
            if (bikeIsGrounded) bikeEvents.Grounded(); else bikeEvents.TakeOff();
        }
        wasGrounded = bikeIsGrounded;
    }

    void AlignRotator(Transform rotator, Vector3 projectedForward, Vector3 projectedUp)
    {
        // Turns the direction by the angle measured in Start between the rotator's forward and the
        // line of the wheel mounts, since the projected forward follows the wheels.
        var forward = RotateVector(projectedForward, -rotator.right, projectedForwardOffsetAngle);
        // A zero forward (a bike standing on its nose) keeps the current heading rather than snapping to north.
        if (forward.LengthSquared() < 1e-10f) return;
        var target = Quat.LookRotation(forward, projectedUp);
        float rate = compression_Total > bikeSuspension.MaxCompression ? 50f
            : bikeIsGrounded ? bikeSettings.alignRotatorSpeed_Ground : bikeSettings.alignRotatorSpeed_Air;
        rotator.rotation = Quat.Slerp(rotator.rotation, target, rate * Time.deltaTime);
    }

    public Vector3 RotateVector(Vector3 originalVector, Vector3 axis, float degree) =>
        Vector3.Transform(originalVector, Quat.AngleAxis(degree, axis));

    void AddGravity() => rb!.AddForce(Vector3.UnitY * -bikeSettings.gravity, ForceMode.Acceleration);

    void calculateSuspensionParams()
    {
        // Compression is the unused share of the ray's reach: a reach of 0.6 with a hit at 0.45
        // gives 0.25. A wheel in the air counts as 0, so one wheel at 0.5 alone makes a total of
        // 0.25.
        compression_f = frontWheelIsGrounded ? Mathx.Clamp01((maxFrontRaycastDistance - frontWheelHit.distance) / maxFrontRaycastDistance) : 0f;
        compression_r = rearWheelIsGrounded ? Mathx.Clamp01((maxRearRaycastDistance - rearWheelHit.distance) / maxRearRaycastDistance) : 0f;
        compression_Total = Mathx.Clamp01((compression_f + compression_r) * 0.5f);
        float cf = MathF.Cos(bikeGeometry.FrontWheelAngle * Mathx.Deg2Rad), cr = MathF.Cos(bikeGeometry.RearWheelAngle * Mathx.Deg2Rad);
        compressionForSnap = (compression_f * cf + compression_r * cr) * 0.5f;
        // Turns compression beyond the limit into a length: with both reaches 0.6, both angles 0,
        // compression 0.5 and a limit of 0.4 it is 0.06.
        snapDistance = (cf * maxFrontRaycastDistance + cr * maxRearRaycastDistance) * 0.5f * (compressionForSnap - bikeSuspension.MaxCompression);
    }

    void AddSuspension()
    {
        var refs = bikeReferences;
        var s = bikeSuspension;
        Vector3 n = frontWheelIsGrounded && rearWheelIsGrounded ? groundNormal
            : rearWheelIsGrounded ? rearWheelHit.normal : Vector3.UnitY;
        // Finds the bike's sideways axis from the mount line and the vertical, then removes that
        // part of the normal. Otherwise a cambered road would make the spring push the bike
        // sideways.
        var w = Vec3.SafeNormalize(refs.FrontWheelParent!.position - refs.RearWheelParent!.position);
        float b = Vector3.Dot(refs.Rotator!.up, transform.up);
        var v = Vec3.SafeNormalize(Vector3.UnitY * b);
        var c = Vec3.SafeNormalize(Vector3.Cross(w, v));
        n = Vec3.SafeNormalize(Vec3.ProjectOnPlane(n, c));

        float step = Time.fixedDeltaTime;
        float m = Vector3.Dot(n, rb!.velocity);
        // The clamp keeps the damper from removing more than the whole speed along the normal in
        // one step, which would reverse it. At 2 m/s, a damper of 60 and a 0.02 s step, 120 is cut
        // to 100, which takes off exactly 2 m/s.
        float damping = compression_Total < 0.05f ? 0f : Mathx.Clamp(m * s.DamperForce, -MathF.Abs(m) / step, MathF.Abs(m) / step);
        float spring = s.SpringForce * (compression_Total - compression_Total * s.groundStickFactor) - damping;
        var force = n * spring;
        if (!bikeIsGrounded) return;

        if (compressionForSnap > s.MaxCompression)
        {
            // The lift happens once per deep compression: the flag stays set until compression is
            // back within the limit, or the bike would be shifted up on each step.
            if (!bikeSnappedToGround)
            {
                rb.position += projectedBikeUp * snapDistance;
                reduceSurfaceNormalDownVelocity(0.8f);
                bikeSnappedToGround = true;
            }
        }
        else bikeSnappedToGround = false;

        // Leaning weakens the spring by its cosine, to half at 60 degrees. An angle read as 350
        // instead of -10 gives the same result.
        float lean = refs.LeanTransform!.localEulerAngles.Z * Mathx.Deg2Rad;
        rb.AddForce(force * MathF.Cos(MathF.Abs(lean)), ForceMode.Acceleration);
    }

    /// <summary>
    /// Takes away the given share of the velocity along projectedBikeUp, whether it points up or
    /// down: with 0.8, 5 m/s becomes 1. Does nothing before Start has set the body.
    /// </summary>
    public void reduceSurfaceNormalDownVelocity(float factor)
    {
        if (rb is null) return;
        var along = Vec3.Project(rb.velocity, projectedBikeUp);
        rb.velocity -= along * factor;
    }

    // ---------- drive forces ----------

    Vector3 DriveDirection => Vec3.ProjectOnPlane(projectedBikeForward, groundNormal);

    /// <summary>
    /// Picks one acceleration for this step: hand brake first, then throttle, then reverse. The
    /// burnout flag tested here is from the previous step, since HandleBurnoutAndRotation runs
    /// later.
    /// </summary>
    void HandleAccelerationAndReverse()
    {
        if (!bikeIsGrounded || isDoingBurnout) return;
        if (!canAccelerate)
        {
            // Switched off it still rolls to a stop: a parked bike a walker bumped along its length rolled on for ever.
            if (!IsRidden) AddRollingResistance();
            return;
        }
        var st = bikeSettings;
        float vz = localBikeVelocity.Z, speed = localBikeVelocity.Length(), step = Time.fixedDeltaTime;
        if (IsRidden) UIManager.Instance?.exitBikeButton?.SetActive(vz < 5f);

        float a;
        if (HandBrakeHeld)
        {
            isApplyingHandBrake = true;
            a = vz < 0f ? st.handBrakeDeceleration : -st.handBrakeDeceleration;
            // Never past a standstill within one step: at a crawl this is what makes the hand brake shudder.
            float clamp = MathF.Abs(vz / step * 5f);
            a = Mathx.Clamp(a, -clamp, clamp);
        }
        else
        {
            isApplyingHandBrake = false;
            if (AccelerateHeld && !isBackWheelieButtonPressed)
            {
                if (vz >= 0f)
                {
                    // The second term is the acceleration that would reach top speed in exactly
                    // one step: at 29.9 of 30 with a 0.02 s step it is 5. Above top speed it turns
                    // negative and slows the bike.
                    a = MathF.Min(st.acceleration * bikeCurves.AccelerationCurve.Evaluate(speed / st.maxSpeed), (st.maxSpeed - vz) / step);
                    isApplyingBrake = false;
                }
                else { a = st.deceleration; isApplyingBrake = true; }
            }
            else if (ReverseHeld)
            {
                // Reverse acts as the brake until vz drops below 0, and from then on drives the
                // bike backwards.
                if (vz >= 0f) { a = -st.deceleration; isApplyingBrake = true; }
                else
                {
                    a = MathF.Max(-st.reverseAcceleration * bikeCurves.ReverseAccelerationCurve.Evaluate(speed / st.reverseMaxSpeed),
                        -(vz + st.reverseMaxSpeed) / step);
                    isApplyingBrake = false;
                }
            }
            else
            {
                AddRollingResistance();
                a = 0f;
                isApplyingBrake = false;
            }
        }
        if (a != 0f) rb!.AddForce(DriveDirection * a, ForceMode.Acceleration);
    }

    void ApplyBrake() => FadingBrake(bikeSettings.deceleration);

    void AddRollingResistance() => FadingBrake(bikeSettings.rollingResistance);

    // A deceleration capped at rate × |vz|, so it fades out near standstill and never reverses the bike.
    void FadingBrake(float rate)
    {
        float vz = localBikeVelocity.Z;
        var d = DriveDirection * (vz >= 0f ? -rate : rate);
        rb!.AddForce(Vec3.ClampMagnitude(d, rate * MathF.Abs(vz)), ForceMode.Acceleration);
    }

    void AddFriction()
    {
        if (!bikeIsGrounded || isBournoutRotating) return;
        var st = bikeSettings;
        float f = HandBrakeHeld ? st.driftFrictionFactor : 1f;
        float vx = localBikeVelocity.X;
        // -vx over the step is the acceleration that would end a sideways slide in one step; the
        // coefficient and curve scale it. At vx 1, coefficient 0.5, curve value 1 and a 0.02 s
        // step it is -25, removing 0.5 m/s.
        float a = st.frictionCoefficient * -vx / Time.fixedDeltaTime * bikeCurves.FrictionCurve.Evaluate(MathF.Abs(vx / st.maxSpeed));
        // Through the body's own origin: a translation-only body takes no turn from it.
        rb!.AddForce(bikeReferences.Rotator!.right * a * f, ForceMode.Acceleration);
    }

    /// <summary>
    /// Throttle and reverse together make a burnout when both wheels touch; a steering key below 1
    /// m/s adds a pivot. The turn worked out here per step is applied per frame by
    /// ApplyBurnoutRotation.
    /// </summary>
    void HandleBurnoutAndRotation()
    {
        bool acc = AccelerateHeld, rev = ReverseHeld, left = LeftHeld, right = RightHeld;
        float dir = left ? -1f : 1f;
        isDoingBurnout = acc && rev && frontWheelIsGrounded && rearWheelIsGrounded;
        isBournoutRotating = acc && rev && (left || right) && localBikeVelocity.Length() < 1f;
        if (!isDoingBurnout) return;
        ApplyBrake();
        isApplyingBrake = true;
        if (isBournoutRotating)
        {
            var refs = bikeReferences;
            float step = Time.fixedDeltaTime;
            rotationDirection = dir;
            burnoutLerp = BikeMath.StepToward(burnoutLerp, 1f, step * bikeSettings.burnoutSmoothness);
            rotationAmount = bikeSettings.burnoutRotationSpeed * step;
            float arm = Vector3.Distance(refs.Rotator!.position, refs.FrontWheel!.position);
            // Moves the body sideways against the turn, in proportion to its distance from the
            // front wheel, so the bike swings about that wheel. The whole velocity is replaced,
            // not added to.
            rb!.velocity = refs.Rotator.right * -rotationDirection * arm * rotationAmount * burnoutLerp;
        }
        else
        {
            burnoutLerp = 0f;
            rotationAmount = 0f;
        }
    }

    void ApplyBurnoutRotation()
    {
        if (!isBournoutRotating) return;
        // Scales the per-step angle to the frame: a 0.01 s frame with a 0.02 s step makes half of
        // it.
        float turn = Time.deltaTime / Time.fixedDeltaTime * burnoutLerp * rotationDirection * rotationAmount;
        bikeReferences.Rotator!.Rotate(Vector3.UnitY, turn, Space.World);
    }

    void CalculateWheelSlips()
    {
        if (isApplyingBrake) { forwardSlip_frontWheel = 1f; forwardSlip_rearWheel = 1f; }
        else if (isApplyingHandBrake) { forwardSlip_frontWheel = 0f; forwardSlip_rearWheel = 1f; }
        else { forwardSlip_frontWheel = 0f; forwardSlip_rearWheel = isDoingBurnout ? 1f : 0f; }

        var refs = bikeReferences;
        sideSlip_frontWheel = SideSlip(refs.FrontWheelParent!);
        sideSlip_rearWheel = SideSlip(refs.RearWheelParent!);

        bool moving = localBikeVelocity.Length() >= 1f;
        // Averages forward and side slip, so 1 and 0.2 give 0.6. Below 1 m/s slip counts as none,
        // except for the rear wheel in a burnout, which spins on the spot.
        TotalSlip_frontWheel = moving ? MathF.Abs((forwardSlip_frontWheel + sideSlip_frontWheel) * 0.5f) : 0f;
        TotalSlip_rearWheel = moving || isDoingBurnout ? MathF.Abs((forwardSlip_rearWheel + sideSlip_rearWheel) * 0.5f) : 0f;
        if (!bikeIsGrounded) TotalSlip_frontWheel = TotalSlip_rearWheel = 0f;
    }

    /// <summary>
    /// Gives the mount's sideways speed as a signed share of top speed: 3 m/s at a top speed of 30
    /// is 0.1. Speeds under 0.01 count as 0.
    /// </summary>
    float SideSlip(Transform mount)
    {
        var side = Vec3.SafeNormalize(Vec3.ProjectOnPlane(mount.right, projectedBikeUp));
        float s = Vector3.Dot(side, rb!.GetPointVelocity(mount.position));
        return MathF.Abs(s) < 0.01f ? 0f : s / bikeSettings.maxSpeed;
    }

    // ---------- steering, lean, wheelie and wheels ----------

    void steeringAnimation(float direction)
    {
        if (!canTurn) return;
        var st = bikeSettings;
        currentSteerAngle = st.maxTurnAngle * bikeCurves.SteeringCurve.Evaluate(MathF.Abs(localBikeVelocity.Z) / st.maxSpeed);
        // With the hand brake held the visible bars go to full lock against the turn, while
        // currentSteerAngle, which AddTurning uses, keeps its value from the curve.
        float bars = HandBrakeHeld ? -st.maxTurnAngle : currentSteerAngle;
        var steering = bikeReferences.BikeSteering!;
        steering.localRotation = Quat.Slerp(steering.localRotation, Quat.Euler(0f, bars * direction, 0f), Time.deltaTime * st.steeringAnimationSpeed);
    }

    void AddTurning(float direction)
    {
        if (!canTurn) return;
        var st = bikeSettings;
        float dt = Time.deltaTime;
        steerSmoother = st.useLerpTurning ? BikeMath.StepToward(steerSmoother, direction, dt * st.turnLerpSpeed) : direction;
        var rotator = bikeReferences.Rotator!;
        if (bikeIsGrounded)
        {
            float f = HandBrakeHeld ? st.driftTurnFactor : 1f;
            float s = steerSmoother * currentSteerAngle * Mathx.Deg2Rad;
            if (MathF.Abs(s) < 0.01f) return;
            // Treats the bike as running on a circle of radius wheelbase / tan(angle): a wheelbase
            // of 1.5 at 45 degrees gives radius 1.5, so 3 m/s turns it at 2 rad/s. Rolling
            // backwards reverses the turn.
            float yawRate = localBikeVelocity.Z / (wheelbase / MathF.Tan(s));
            rotator.Rotate(projectedBikeUp, f * yawRate * dt * Mathx.Rad2Deg, Space.World);
        }
        else if (st.canSteerInAir)
            rotator.Rotate(Vector3.UnitY, steerSmoother * dt * st.turnSpeedInAir, Space.World);
    }

    void leaningAnimation(float direction)
    {
        if (!canTurn) return;
        var st = bikeSettings;
        float dt = Time.deltaTime;
        leanSmoother = BikeMath.StepToward(leanSmoother, direction, dt * 10f);
        currentLeanAngle = -st.maxLeanAngle * bikeCurves.LeanCurve.Evaluate(localBikeVelocity.Length() / st.maxSpeed) * leanSmoother;
        var lean = bikeReferences.LeanTransform!;
        lean.localRotation = Quat.Slerp(lean.localRotation, Quat.Euler(0f, 0f, currentLeanAngle), dt * st.leaningAnimationSpeed);
    }

    void wheelieAnimation()
    {
        if (!canAccelerate) return;
        bool held = WheelieHeld;
        // A wheelie starts only with the rear wheel down and ends only after release with the
        // front wheel down. In between the flag stays set with a target of 0, so the frame is held
        // level until the front lands.
        if (held && rearWheelIsGrounded) isDoingWheelie = true;
        if (!held && frontWheelIsGrounded) isDoingWheelie = false;
        float target = isDoingWheelie && held ? -bikeSettings.maxWheelieAngle : 0f;
        var node = bikeReferences.WheelieTransform!;
        float current = node.localEulerAngles.X;
        node.localRotation = Quat.Euler(BikeMath.AngleBlend(current, target, Time.deltaTime * bikeSettings.wheelieAnimationSpeed), 0f, 0f);
    }

    void backWheelieAnimation()
    {
        if (!canAccelerate) return;
        bool held = BackWheelieHeld;
        // The button flag outlasts the move: it holds the throttle off in
        // HandleAccelerationAndReverse and allows no second start until the button is let go with
        // the rear wheel down.
        if (held && frontWheelIsGrounded && rearWheelIsGrounded && !isBackWheelieButtonPressed && localBikeVelocity.Z > 10f)
            isDoingBackWheelie = isBackWheelieButtonPressed = true;
        if (!held && rearWheelIsGrounded) isDoingBackWheelie = isBackWheelieButtonPressed = false;
        if (!isDoingBackWheelie) return;
        var node = bikeReferences.WheelieTransform!;
        float current = node.localEulerAngles.X;
        if (current < 9.9f)
            node.localRotation = Quat.Euler(BikeMath.AngleBlend(current, 30f, Time.deltaTime * bikeSettings.wheelieAnimationSpeed / 1.8f), 0f, 0f);
        else
        {
            ApplyDecelerationToStop();
            isDoingBackWheelie = false;
        }
    }

    void tireAnimation()
    {
        var refs = bikeReferences;
        float dt = Time.deltaTime, vz = localBikeVelocity.Z;
        float front = isApplyingBrake ? 0f : vz / bikeGeometry.FrontWheelRadius * dt * Mathx.Rad2Deg;
        float rear = isApplyingHandBrake || isApplyingBrake ? 0f : vz / bikeGeometry.RearWheelRadius * dt * Mathx.Rad2Deg;
        // Has to follow the brake test, because a burnout also sets isApplyingBrake and would
        // leave the rear wheel locked.
        if (isDoingBurnout && MathF.Abs(vz) < 1f) rear = bikeSettings.maxSpeed / bikeGeometry.RearWheelRadius * dt * Mathx.Rad2Deg;
        Spin(refs.FrontWheel!, refs.FrontWheelParent!, front);
        Spin(refs.RearWheel!, refs.RearWheelParent!, rear);
    }

    static void Spin(Transform wheel, Transform mount, float degrees)
    {
        if (degrees != 0f) wheel.RotateAround(wheel.position, mount.right, degrees);
        // Keeping only X and W leaves a pure turn about the local X axis, so small errors from
        // repeated turns cannot build up into a wobble.
        var q = wheel.localRotation;
        wheel.localRotation = Quaternion.Normalize(new Quaternion(q.X, 0f, 0f, q.W));
    }
}
