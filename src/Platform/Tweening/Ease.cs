/*
 * Names the easing curves, loop types and rotation modes of tweens, and computes the curves.
 * Evaluate picks a formula by ease and turns progress into an eased value, without any state. The
 * three bounce eases share OutBounce, mirrored or halved as needed.
 */
namespace RushCity.Platform;

/// <summary>How a tween's progress maps to its value. Every ease runs 0 → 0 and 1 → 1.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,
    /// <summary>Plays backwards on every other loop.</summary>
    Yoyo,
}

public enum RotateMode
{
    /// <summary>Shortest way to the target orientation; never more than half a turn.</summary>
    Fast,
    /// <summary>Euler angles are interpolated as given, so 0 → 720 spins twice.</summary>
    FastBeyond360,
    /// <summary>Adds the Euler turn about the world axes.</summary>
    WorldAxisAdd,
    /// <summary>Adds the Euler turn about the object's own axes.</summary>
    LocalAxisAdd,
}

public static class Easing
{
    /// <summary>
    /// Sets how far the Back eases overshoot: InBack dips to about -0.1 near t = 0.42, and OutBack
    /// rises to about 1.1. Callers must therefore accept values outside 0 to 1.
    /// </summary>
    const float Back = 1.70158f;
    const float BackInOut = Back * 1.525f;

    /// <summary>
    /// Expects t from 0 to 1 and does not clamp it in general: InQuad gives 4 for t = 2, while the
    /// Expo and Elastic eases hold their end values.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // Two half-size curves that meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives
            // 0.875. The other InOut power eases are built the same way.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            // The power alone gives 2^-10, about 0.001, at t = 0, so the ends are returned
            // exactly.
            case Ease.InExpo: return t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : t <= 0f ? 0f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f || t >= 1f) return t <= 0f ? 0f : 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: return 1f + (Back + 1f) * MathF.Pow(t - 1f, 3f) + Back * MathF.Pow(t - 1f, 2f);
            case Ease.InOutBack:
                // Both branches give 0.5 at the midpoint; a change to one must keep that, or the
                // value jumps.
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            case Ease.InElastic:
                if (t <= 0f || t >= 1f) return t <= 0f ? 0f : 1f;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic:
                // Without this the curve would end at about 1.0005 instead of 1.
                if (t <= 0f || t >= 1f) return t <= 0f ? 0f : 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            // The same bounce run backwards and upside down.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // An undefined enum value behaves as Linear.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal steepness, the later ones shifted in time and raised. They meet at
    /// 1, and the rebounds dip to 0.75, 0.9375 and 0.984375. At t = 1 the last gives 0.015625 +
    /// 0.984375 = 1, so the offsets must change together.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
