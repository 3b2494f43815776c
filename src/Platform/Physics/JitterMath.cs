using System.Numerics;
using Jitter2.LinearMath;

namespace RushCity.Platform;

/// <summary>Conversions between our math types and the physics library's; nothing outside this folder sees the latter.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    /// <summary>Symmetric 3×3 tensor times a vector.</summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    /// <summary>A body-space tensor applied in world space: R · T · Rᵀ · v.</summary>
    public static Vector3 MulWorld(in JSymmetricMatrix bodyTensor, Quaternion rotation, Vector3 v)
    {
        var local = Vector3.Transform(v, Quaternion.Conjugate(rotation));
        return Vector3.Transform(Mul(bodyTensor, local), rotation);
    }
}
