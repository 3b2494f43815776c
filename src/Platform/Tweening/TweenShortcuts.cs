using System.Numerics;

namespace RushCity.Platform;

/// <summary>
/// The tweens, started on what they drive: <c>bar.DoFillAmount(1f, 0.5f).SetEase(Ease.Linear).OnComplete(Done)</c>.
/// Each is filed under the object it was called on. A duration of 0 shows the end value inside the call.
/// </summary>
public static class TweenShortcuts
{
    // ---------- images and labels ----------

    public static Tween DoFillAmount(this IFillTarget fill, float to, float duration) =>
        Float(fill, TweenChannel.Fill, duration, () => fill.fillAmount, v => fill.fillAmount = v, to);

    public static Tween DoColor(this IColorTarget target, Color to, float duration) =>
        Value(target, TweenChannel.Color, duration, () => target.color, c => target.color = c, (_, _) => to, TweenMath.Lerp);

    /// <summary>Tweens alpha only; the colour's other channels stay whatever they are meanwhile.</summary>
    public static Tween DoFade(this IColorTarget target, float alpha, float duration) =>
        Float(target, TweenChannel.Color, duration, () => target.color.a, a => target.color = target.color with { a = a }, alpha);

    /// <summary>
    /// Typewriter: from empty (or, made relative, after the current text) the characters of
    /// <paramref name="to"/> appear one by one, evenly over the duration (linear unless eased); rich-text tags
    /// go in whole and do not count as characters.
    /// </summary>
    public static Tween DoText(this ITextTarget target, string to, float duration) =>
        Tweens.Launch(new TextTween(target, to ?? "", duration), applyAtOnce: true);

    // ---------- transforms ----------

    /// <summary>Moves to a world position.</summary>
    public static Tween DoMove(this Transform t, Vector3 to, float duration) =>
        Vector(t, TweenChannel.Position, duration, () => t.position, v => t.position = v, to);

    public static Tween DoLocalMove(this Transform t, Vector3 to, float duration) =>
        Vector(t, TweenChannel.Position, duration, () => t.localPosition, v => t.localPosition = v, to);

    public static Tween DoMoveX(this Transform t, float to, float duration) => MoveAxis(t, 0, to, duration, local: false);
    public static Tween DoMoveY(this Transform t, float to, float duration) => MoveAxis(t, 1, to, duration, local: false);
    public static Tween DoMoveZ(this Transform t, float to, float duration) => MoveAxis(t, 2, to, duration, local: false);
    public static Tween DoLocalMoveX(this Transform t, float to, float duration) => MoveAxis(t, 0, to, duration, local: true);
    public static Tween DoLocalMoveY(this Transform t, float to, float duration) => MoveAxis(t, 1, to, duration, local: true);
    public static Tween DoLocalMoveZ(this Transform t, float to, float duration) => MoveAxis(t, 2, to, duration, local: true);

    /// <summary>Tweens the local scale.</summary>
    public static Tween DoScale(this Transform t, Vector3 to, float duration) =>
        Vector(t, TweenChannel.Scale, duration, () => t.localScale, v => t.localScale = v, to);

    public static Tween DoScale(this Transform t, float to, float duration) => t.DoScale(new Vector3(to), duration);

    /// <summary>Turns the world rotation to (or, with the add modes, by) Euler angles in degrees.</summary>
    public static Tween DoRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, euler, duration, mode, () => t.rotation, q => t.rotation = q);

    public static Tween DoLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, euler, duration, mode, () => t.localRotation, q => t.localRotation = q);

    /// <summary>Turns to face a world point, the short way.</summary>
    public static Tween DoLookAt(this Transform t, Vector3 worldPosition, float duration, Vector3? up = null) =>
        Value(t, TweenChannel.Rotation, duration, () => t.rotation, q => t.rotation = q, (start, _) =>
        {
            var dir = worldPosition - t.position;
            return dir.LengthSquared() < 1e-12f ? start : Quat.LookRotation(dir, up ?? Vec3.up);
        }, Quat.SlerpUnclamped);

    /// <summary>Kicks the scale by <paramref name="punch"/> and lets it ring back to where it was.</summary>
    public static Tween DoPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tween = Value(t, TweenChannel.Scale, duration, () => t.localScale, v => t.localScale = v, (start, _) => start,
            (start, _, e) => start + punch * Punch(e, vibrato, elasticity));
        tween.ease = Ease.Linear;
        return tween;
    }

    /// <summary>Kills every tween on this component (see <see cref="Tweens.Kill"/>).</summary>
    public static int DoKill(this Component c, bool complete = false) => Tweens.Kill(c, complete);

    // ---------- helpers ----------

    static Tween Value<T>(object driven, TweenChannel channel, float duration, Func<T> get, Action<T> set,
        Func<T, bool, T> resolveEnd, Func<T, T, float, T> lerp) =>
        Tweens.Launch(new PropertyTween<T>(driven, channel, duration, get, set, resolveEnd, lerp), applyAtOnce: true);

    static Tween Float(object driven, TweenChannel channel, float duration, Func<float> get, Action<float> set, float to) =>
        Value(driven, channel, duration, get, set, (start, rel) => rel ? start + to : to, TweenMath.Lerp);

    static Tween Vector(object driven, TweenChannel channel, float duration, Func<Vector3> get, Action<Vector3> set, Vector3 to) =>
        Value(driven, channel, duration, get, set, (start, rel) => rel ? start + to : to, Vector3.Lerp);

    static Tween MoveAxis(Transform t, int axis, float to, float duration, bool local)
    {
        Func<Vector3> get = local ? () => t.localPosition : () => t.position;
        Action<Vector3> set = local ? v => t.localPosition = v : v => t.position = v;
        return Float(t, TweenChannel.Position, duration, () => get()[axis], v =>
        {
            var p = get();
            p[axis] = v;
            set(p);
        }, to);
    }

    static Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, Func<Quaternion> get, Action<Quaternion> set) => mode switch
    {
        // Euler angles as given: 350 → 10 goes back through 180.
        RotateMode.FastBeyond360 => Value(t, TweenChannel.Rotation, duration, () => Quat.ToEuler(get()), e => set(Quat.Euler(e)),
            (start, rel) => rel ? start + euler : euler, Vector3.Lerp),
        RotateMode.WorldAxisAdd => Value(t, TweenChannel.Rotation, duration, get, set, (start, _) => Quat.Euler(euler) * start,
            (start, _, e) => Quat.Euler(euler * e) * start),
        RotateMode.LocalAxisAdd => Value(t, TweenChannel.Rotation, duration, get, set, (start, _) => start * Quat.Euler(euler),
            (start, _, e) => start * Quat.Euler(euler * e)),
        // Slerp takes the shorter arc between the two orientations.
        _ => Value(t, TweenChannel.Rotation, duration, get, set,
            (start, rel) => Quat.Euler(rel ? Quat.ToEuler(start) + euler : euler), Quat.SlerpUnclamped),
    };

    // Damped sine: full kick early on, dying out by the end; elasticity scales the swings back past the start.
    static float Punch(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        var swing = MathF.Sin(t * MathF.PI * Math.Max(1, vibrato));
        if (swing < 0f) swing *= Mathx.Clamp01(elasticity);
        return swing * (1f - t);
    }
}
