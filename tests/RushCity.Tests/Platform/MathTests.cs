/*
 * Pins down the conventions of the engine's maths helpers: Quat for rotations, Vec3 for vectors,
 * Mathx for scalars and angles, and Curve for keyframes. Angles are in degrees, positive yaw turns
 * forward (+Z) towards right (+X), and Euler angles apply roll, then pitch, then yaw. The tests
 * share no state. They compare through Near, SameRotation and NearAngle where rounding or
 * equivalent values would defeat plain equality, and exactly where a helper has to land on its
 * target or hand back its input.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Tests;

public class MathTests
{
    const float Tol = 1e-4f;

    static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q are the same rotation, hence the absolute value. The dot product is the cosine of
    /// half the angle between the two, so a tolerance of 1e-4 lets through about 1.6 degrees and
    /// 1e-6 about 0.16; both inputs have to be of unit length.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual, float tol = Tol) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares round the circle: 359.995 and 0 count as 0.005 apart, and -30 equals 330.
    /// </summary>
    static void NearAngle(float expected, float actual, float tol = 1e-2f) =>
        Assert.True(MathF.Abs(Mathx.DeltaAngle(expected, actual)) < tol, $"expected {expected}, got {actual}");

    // --- Rotation conventions ---

    [Fact]
    public void AxisAngle_UsesStandardFormula_AndTurnsForwardTowardRight()
    {
        Quaternion q = Quat.AngleAxis(90, Vector3.UnitY);
        float h = MathF.Sqrt(0.5f);
        Assert.Equal(new Quaternion(0, h, 0, h), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        SameRotation(new Quaternion(0, h, 0, h), q, 1e-6f);
        Near(Vec3.right, Vector3.Transform(Vec3.forward, q));
    }

    [Theory] // Positive turns go X -> Y -> Z -> X about the remaining axis.
    [InlineData(0, 1, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(1, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 0, 1, 1, 0, 0, 0, 1, 0)]
    public void PositiveQuarterTurn_FollowsAxisCycle(float ax, float ay, float az, float vx, float vy, float vz, float ex, float ey, float ez) =>
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Quat.AngleAxis(90, new Vector3(ax, ay, az))));

    [Fact]
    public void Product_AppliesRightOperandFirst()
    {
        Quaternion a = Quat.AngleAxis(90, Vector3.UnitY), b = Quat.AngleAxis(90, Vector3.UnitX);
        // Z -(b)-> -Y -(a)-> -Y; the other order would land on +X.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, a * b));
    }

    /// <summary>
    /// First row, yaw 90 and roll 90 on +X: roll takes it to +Y, which yaw leaves alone; yaw first
    /// would give -Z. The last row shows that positive pitch tips forward down, to y = -sin 30.
    /// </summary>
    [Theory] // Z applies first, then X, then Y.
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(30, 0, 0, 0, 0, 1, 0, -0.5f, 0.8660254f)]
    public void Euler_AppliesZThenXThenY(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez) =>
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Quat.Euler(x, y, z)));

    // --- Euler round trips ---

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-30, -45, -60)]
    [InlineData(45, 370, -10)]
    [InlineData(-89.5f, 180, 179)]
    [InlineData(89.9f, 270, 5)]
    [InlineData(60, -179, 359)]
    public void ToEuler_ReturnsTheSameAngles_Wrapped(float x, float y, float z)
    {
        // The pitches in the rows lie between -90 and 90, where the three angles can be recovered
        // one by one. A pitch of -30 comes back as 330.
        Vector3 e = Quat.ToEuler(Quat.Euler(x, y, z));
        foreach (float c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
        NearAngle(x, e.X);
        NearAngle(y, e.Y);
        NearAngle(z, e.Z);
    }

    /// <summary>
    /// With pitch at 90 the result depends on yaw minus roll alone, 30 - 20 = 10; at -90 it depends
    /// on their sum, 30 + 20 = 50. ToEuler reports it all as yaw and sets roll to 0.
    /// </summary>
    [Theory] // Straight up or down, roll folds into yaw.
    [InlineData(90, 30, 0, 90, 30, 0)]
    [InlineData(90, 30, 20, 90, 10, 0)]
    [InlineData(-90, 30, 20, 270, 50, 0)]
    [InlineData(-90, -45, 0, 270, 315, 0)]
    [InlineData(270, 0, 0, 270, 0, 0)]
    public void ToEuler_AtGimbalLock_FoldsRollIntoYaw(float x, float y, float z, float ex, float ey, float ez)
    {
        Quaternion q = Quat.Euler(x, y, z);
        Vector3 e = Quat.ToEuler(q);
        NearAngle(ex, e.X);
        NearAngle(ey, e.Y);
        NearAngle(ez, e.Z);
        SameRotation(q, Quat.Euler(e));
    }

    [Fact]
    public void ToEuler_RoundTripsArbitraryRotations()
    {
        // The fixed seed gives the same 500 rotations on each run, so a failure can be repeated.
        var rng = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(
                rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));
            SameRotation(q, Quat.Euler(Quat.ToEuler(q)), 1e-5f);
        }
        // Near the pole, where a naive decomposition falls apart.
        for (float pitch = 89.99f; pitch < 90.01f; pitch += 0.0025f)
            SameRotation(Quat.Euler(pitch, 40, 25), Quat.Euler(Quat.ToEuler(Quat.Euler(pitch, 40, 25))), 1e-6f);
    }

    // --- LookRotation / FromToRotation ---

    [Theory]
    [InlineData(0, 0, 1, 0, 1, 0)]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, -3, 0, 1, 0)]
    [InlineData(1, 2, 3, 0, 1, 0)]
    [InlineData(-2, -1, 0.5f, 0, 1, 0)]
    [InlineData(0, 0, 1, 1, 1, 0)]
    public void LookRotation_MapsForward_AndKeepsUpClose(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        Vector3 f = new(fx, fy, fz), up = new(ux, uy, uz);
        Quaternion q = Quat.LookRotation(f, up);
        Near(Vector3.Normalize(f), Quat.Forward(q));
        // The new up lies in the plane of forward and the wanted up, on its side.
        Assert.Equal(0f, Vector3.Dot(Quat.Right(q), up), 4);
        // A zero dot product with right also holds for an upside-down result; this sign check
        // rules that out.
        Assert.True(Vector3.Dot(Quat.Up(q), up) > 0);
    }

    [Fact]
    public void LookRotation_DegenerateInputs()
    {
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero));
        SameRotation(Quaternion.Identity, Quat.LookRotation(Vec3.forward));
        SameRotation(Quat.AngleAxis(90, Vector3.UnitY), Quat.LookRotation(Vec3.right));
        // Forward parallel to up makes the cross product of the two zero, so right can't come from
        // it. The result must still be finite, of unit length and point along f.
        foreach (Vector3 f in new[] { Vec3.up, Vec3.down * 2 })
        {
            Quaternion q = Quat.LookRotation(f, Vec3.up);
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
            Assert.Equal(1f, q.Length(), 5);
            Near(Vector3.Normalize(f), Quat.Forward(q));
        }
        // Looking straight up is a plain pitch, no yaw or roll.
        SameRotation(Quat.Euler(-90, 0, 0), Quat.LookRotation(Vec3.up));
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0)]
    [InlineData(1, 2, 3, -3, 1, 0.5f)]
    [InlineData(0, 0, 1, 0, 0, -1)]
    [InlineData(1, 0, 0, -2, 0, 0)]
    [InlineData(0, 1, 0, 0, 1, 0)]
    public void FromToRotation_TakesFromOntoTo(float ax, float ay, float az, float bx, float by, float bz)
    {
        // Rows three and four are opposite vectors, where any perpendicular axis gives a valid
        // half turn. The checks therefore look at where a lands and at the size of the turn, not
        // at the axis.
        Vector3 a = new(ax, ay, az), b = new(bx, by, bz);
        Quaternion q = Quat.FromToRotation(a, b);
        Near(Vector3.Normalize(b), Vector3.Normalize(Vector3.Transform(a, q)));
        Assert.Equal(Vec3.Angle(a, b), Quat.Angle(Quaternion.Identity, q), 2);
    }

    // --- Quaternion interpolation ---

    [Fact]
    public void QuaternionInterpolation_IsClampedAndTakesShortestPath()
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = -Quat.AngleAxis(90, Vector3.UnitY); // same rotation, opposite hemisphere
        // Taking the negated b as it stands would go the long way, 270 degrees, and give 135 at
        // the middle instead of 45.
        Assert.Equal(45f, Quat.Angle(a, Quat.Slerp(a, b, 0.5f)), 2);
        Assert.Equal(45f, Quat.Angle(a, Quat.Lerp(a, b, 0.5f)), 1);
        // Weights outside 0 to 1 are held at the ends, while SlerpUnclamped at 2 runs on to twice
        // 90 degrees.
        SameRotation(b, Quat.Slerp(a, b, 3f));
        SameRotation(a, Quat.Lerp(a, b, -1f));
        Assert.Equal(180f, Quat.Angle(a, Quat.SlerpUnclamped(a, b, 2f)), 2);
    }

    [Fact]
    public void RotateTowards_StepsByMaxDegrees_AndLandsExactly()
    {
        // These are 90 degrees apart, so a step of 30 leaves 60, and one of 500 has to return the
        // target itself, compared without tolerance.
        Quaternion from = Quat.Euler(0, 10, 0), to = Quat.Euler(0, 100, 0);
        Quaternion step = Quat.RotateTowards(from, to, 30);
        Assert.Equal(30f, Quat.Angle(from, step), 2);
        Assert.Equal(60f, Quat.Angle(step, to), 2);
        Assert.Equal(to, Quat.RotateTowards(from, to, 500));
        Assert.Equal(0f, Quat.Angle(to, to));
        Assert.Equal(0.5f, Quat.Angle(Quaternion.Identity, Quat.AngleAxis(0.5f, Vector3.UnitX)), 3);
    }

    // --- Scalar helpers ---

    [Theory]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 540, 180)]
    [InlineData(-720, 90, 90)]
    [InlineData(720, 719, -1)]
    public void DeltaAngle_IsShortestSignedDifference(float a, float b, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(a, b), 3);

    [Fact]
    public void AngleLerps_GoTheShortWayAcross360()
    {
        // From 350 to 10 is 20 degrees up through 0, so a quarter of the way is 355. A weight of 2
        // is held at 1 and gives 10, not 30.
        NearAngle(0, Mathx.LerpAngle(350, 10, 0.5f));
        NearAngle(355, Mathx.LerpAngle(350, 10, 0.25f));
        NearAngle(0, Mathx.LerpAngle(10, 350, 0.5f));
        NearAngle(10, Mathx.LerpAngle(350, 10, 2f));
        NearAngle(355, Mathx.MoveTowardsAngle(350, 10, 5));
        NearAngle(10, Mathx.MoveTowardsAngle(350, 10, 100));
    }

    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 1, 5, 1)]
    [InlineData(5, -5, 3, 2)]
    [InlineData(5, 5, 1, 5)]
    public void MoveTowards_StepsWithoutOvershoot(float from, float to, float step, float expected)
    {
        Assert.Equal(expected, Mathx.MoveTowards(from, to, step));
        Vector3 a = new(from, 1, 0), b = new(to, 1, 0);
        Near(new Vector3(expected, 1, 0), Vec3.MoveTowards(a, b, step));
    }

    [Fact]
    public void Vec3MoveTowards_LandsExactlyOnTarget()
    {
        Vector3 from = new(1, 2, 3), to = new(4, -2, 3); // 5 apart
        Near(new Vector3(2.8f, -0.4f, 3), Vec3.MoveTowards(from, to, 3));
        // After 3 of the 5 units 2 remain, less than the step, so the second call returns the
        // target without rounding error.
        Assert.Equal(to, Vec3.MoveTowards(Vec3.MoveTowards(from, to, 3), to, 3));
    }

    [Fact]
    public void SmoothDamp_ConvergesWithoutOvershoot_AndHonoursMaxSpeed()
    {
        float x = 0, v = 0;
        // 200 frames are 3.3 s, about eleven smoothing times. The caller owns the velocity and
        // passes it back in by reference, so x and v have to carry over from call to call.
        for (int i = 0; i < 200; i++)
        {
            x = Mathx.SmoothDamp(x, 10, ref v, 0.3f, 1 / 60f);
            Assert.InRange(x, 0f, 10f);
        }
        Assert.Equal(10f, x, 2);

        // Arriving fast would carry past the target; it stops there instead.
        float fast = 100;
        // A speed of 100 over 0.1 s would carry far past the 1 unit left. The velocity is cleared
        // along with the stop, or the next call would shoot past.
        Assert.Equal(1f, Mathx.SmoothDamp(0, 1, ref fast, 0.3f, 0.1f));
        Assert.Equal(0f, fast);

        float y = 0, w = 0, prev = 0;
        for (int i = 0; i < 60; i++)
        {
            y = Mathx.SmoothDamp(y, 100, ref w, 0.5f, 1 / 60f, maxSpeed: 2);
            Assert.True(y - prev <= 2f / 60f + 1e-4f, $"step {y - prev}");
            prev = y;
        }

        Vector3 p = Vector3.Zero, pv = Vector3.Zero;
        for (int i = 0; i < 300; i++) p = Vec3.SmoothDamp(p, new Vector3(3, -4, 0), ref pv, 0.2f, 1 / 60f);
        Near(new Vector3(3, -4, 0), p, 1e-3f);
        Assert.Equal(0f, Mathx.SmoothDamp(0, 10, ref v, 0.3f, 0f));
    }

    /// <summary>
    /// For t = -1 Repeat wraps up to 4 rather than giving the remainder -1. PingPong with length 4
    /// has a period of 8: 7 is one short of it and reads 1, 12 is 4 into the second period and
    /// reads 4.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 2, 4, 1)]
    [InlineData(-1, 5, 4, 4, 1)]
    [InlineData(12, 5, 2, 4, 4)]
    [InlineData(360, 360, 0, 180, 0)]
    public void RepeatAndPingPong(float t, float length, float repeat, float pingLength, float ping)
    {
        Assert.Equal(repeat, Mathx.Repeat(t, length), 4);
        Assert.Equal(ping, Mathx.PingPong(t, pingLength), 4);
    }

    [Fact]
    public void ScalarBasics()
    {
        // Sign of zero is 1, unlike MathF.Sign, which returns 0.
        Assert.Equal(1f, Mathx.Sign(0));
        Assert.Equal(-1f, Mathx.Sign(-0.001f));
        Assert.Equal(2f, Mathx.Clamp(5, 0, 2));
        Assert.Equal(3f, Mathx.Lerp(1, 3, 4));
        Assert.Equal(7f, Mathx.LerpUnclamped(1, 3, 3));
        Assert.Equal(0.25f, Mathx.InverseLerp(2, 6, 3));
        // An empty range would divide by zero; 0 comes back instead.
        Assert.Equal(0f, Mathx.InverseLerp(2, 2, 3));
        Assert.True(Mathx.Approximately(1000f, 1000.0001f));
        Assert.False(Mathx.Approximately(1f, 1.001f));
        Assert.True(Mathx.Approximately(0f, 0f));
    }

    // --- Vector helpers ---

    [Fact]
    public void Projections()
    {
        Vector3 v = new(1, 2, 3);
        // The normal's length and sign have no effect: (0, 2, 0) and (0, -5, 0) both stand for the
        // Y axis.
        Near(new Vector3(1, 0, 3), Vec3.ProjectOnPlane(v, new Vector3(0, 2, 0)));
        Near(new Vector3(0, 2, 0), Vec3.Project(v, new Vector3(0, -5, 0)));
        Vector3 n = Vector3.Normalize(new Vector3(1, 1, 0));
        Vector3 onPlane = Vec3.ProjectOnPlane(v, n);
        Assert.Equal(0f, Vector3.Dot(onPlane, n), 5);
        Near(v, onPlane + Vec3.Project(v, n));
        // A zero normal defines no plane, so v stays whole and its projection is zero; the two
        // parts still add up to v.
        Assert.Equal(v, Vec3.ProjectOnPlane(v, Vector3.Zero));
        Assert.Equal(Vector3.Zero, Vec3.Project(v, Vector3.Zero));
    }

    [Fact]
    public void ClampMagnitude_ShortensOnlyLongVectors()
    {
        Near(new Vector3(3, 0, 4) * 0.4f, Vec3.ClampMagnitude(new Vector3(3, 0, 4), 2));
        Assert.Equal(new Vector3(1, 1, 0), Vec3.ClampMagnitude(new Vector3(1, 1, 0), 2));
        Assert.Equal(Vector3.Zero, Vec3.ClampMagnitude(Vector3.Zero, 2));
    }

    [Fact]
    public void Angles_AgreeWithRotationDirection()
    {
        Assert.Equal(0f, Vec3.Angle(Vector3.Zero, Vec3.right));
        Assert.Equal(180f, Vec3.Angle(Vec3.right, Vec3.left * 3), 3);
        Assert.Equal(90f, Vec3.SignedAngle(Vec3.forward, Vec3.right, Vec3.up), 3);
        Assert.Equal(-90f, Vec3.SignedAngle(Vec3.forward, Vec3.left, Vec3.up), 3);
        // The two are at right angles and the turn runs from right towards left, so the signed
        // angle is -90. Feeding it to AngleAxis shows that both helpers share one sign.
        Vector3 from = new(1, 0, 2), to = new(-2, 0.0f, 1);
        float signed = Vec3.SignedAngle(from, to, Vec3.up);
        Near(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, Quat.AngleAxis(signed, Vec3.up))));
    }

    [Fact]
    public void SafeNormalizeAndSlerp()
    {
        Assert.Equal(Vector3.Zero, Vec3.SafeNormalize(Vector3.Zero));
        Near(Vec3.up, Vec3.SafeNormalize(new Vector3(0, 7, 0)));
        // Direction and length blend separately: halfway between forward and right, and (1 + 3) /
        // 2 = 2 long.
        Vector3 mid = Vec3.Slerp(Vec3.forward, Vec3.right * 3, 0.5f);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)) * 2, mid);
        Assert.Equal(2f, Vec3.Slerp(Vec3.forward, Vec3.back * 3, 0.5f).Length(), 4);
    }

    // --- Curve ---

    static Curve Sample() => new(
        new Keyframe(2, 1, inTangent: -1, outTangent: 0),
        new Keyframe(0, 0, inTangent: 0, outTangent: 2),
        new Keyframe(3, 5));

    /// <summary>
    /// At t = 1, the middle of the first segment, the Hermite weights are 0.125, 0.5 and -0.125:
    /// 0.125 * 2 * 2 + 0.5 * 1 - 0.125 * -1 * 2 = 1.25. Times outside the keys hold the end values,
    /// 0 and 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 5)]
    // Hermite by hand on [0,2]: out 2 leaving the first key, in -1 entering the second, times segment length 2.
    [InlineData(0.5f, 0.8125f)]
    [InlineData(1, 1.25f)]
    [InlineData(1.5f, 1.3125f)]
    [InlineData(2.5f, 3)] // flat tangents on [2,3]: the left key's out, not its in
    [InlineData(-10, 0)]
    [InlineData(99, 5)]
    public void Curve_EvaluatesHermiteSegmentsAndClamps(float t, float expected) =>
        Assert.Equal(expected, Sample().Evaluate(t), 5);

    [Fact]
    public void Curve_KeysStaySorted_AndEdgeCases()
    {
        // Sample passes its keys as 2, 0, 3, so sorted times prove that the constructor orders
        // them.
        Curve c = Sample();
        Assert.Equal(new float[] { 0, 2, 3 }, c.Keys.Select(k => k.time));
        Assert.Equal(1, c.AddKey(1, 7));
        Assert.Equal(new float[] { 0, 1, 2, 3 }, c.Keys.Select(k => k.time));
        Assert.Equal(7f, c.Evaluate(1));

        Assert.Equal(0f, new Curve().Evaluate(3));
        Assert.Equal(4f, new Curve(new Keyframe(1, 4)).Evaluate(-5));
        // Two keys at time 1 make a jump and a segment of length zero. At the jump itself the test
        // asks for a finite number, not for either side's value.
        Curve step = new(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(1, 5), new Keyframe(2, 5));
        Assert.Equal(5f, step.Evaluate(1.5f));
        Assert.True(float.IsFinite(step.Evaluate(1f)));
    }

    [Fact]
    public void CurveFactories()
    {
        Curve lin = Curve.Linear(0, 0, 4, 8);
        Assert.Equal(2f, lin.Evaluate(1), 5);
        Assert.Equal(6f, lin.Evaluate(3), 5);
        Curve ease = Curve.EaseInOut(0, 10, 1, 20);
        Assert.Equal(15f, ease.Evaluate(0.5f), 5);
        // A quarter along, the eased weight is 3 * 0.0625 - 2 * 0.015625 = 0.15625, and ten times
        // that on top of 10 is 11.5625.
        Assert.Equal(11.5625f, ease.Evaluate(0.25f), 5);
        Assert.Equal(3f, Curve.Constant(0, 1, 3).Evaluate(0.7f), 5);
    }
}
