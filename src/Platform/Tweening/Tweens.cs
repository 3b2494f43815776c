namespace RushCity.Platform;

/// <summary>
/// Starting, finding and killing tweens. See <see cref="Tween"/> for when they run. To swap a running tween
/// for a new one, kill the target's tweens first, or chain <see cref="TweenExtensions.Replace{T}"/> on the new
/// tween to kill just those driving the same property of the same object.
/// </summary>
public static class Tweens
{
    /// <summary>Kills every tween filed under <paramref name="target"/>; for a game object, also those on its components.</summary>
    public static int Kill(object target, bool complete = false) => TweenRunner.For(GameEngine.Current).Kill(target, complete);

    public static int KillAll(bool complete = false) => TweenRunner.For(GameEngine.Current).Kill(null, complete);

    public static bool IsTweening(object target) => TweenRunner.For(GameEngine.Current).Matching(target).Any();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> (0: on the next tween step).</summary>
    public static Tween Delay(float seconds, Action callback, bool unscaled = false) =>
        Launch(new CallbackTween(callback, seconds) { unscaled = unscaled }, applyAtOnce: false);

    public static Sequence Sequence() => Launch(new Sequence(), applyAtOnce: false);

    /// <summary>A tween of any float reached through a getter and setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Launch(new PropertyTween<float>(null, TweenChannel.None, duration, getter, setter,
            (start, rel) => rel ? start + endValue : endValue, TweenMath.Lerp), applyAtOnce: true);

    internal static T Launch<T>(T tween, bool applyAtOnce) where T : Tween
    {
        TweenRunner.For(tween.engine).Add(tween);
        tween.applyAtOnce = applyAtOnce;
        tween.Reprime();
        return tween;
    }
}

/// <summary>Steps an engine's tweens once a frame. Lives beside the engine, so scene loads leave it alone.</summary>
internal sealed class TweenRunner
{
    static readonly PerEngine<TweenRunner> s_runners = new(static e => new TweenRunner(e));

    readonly GameEngine _engine;
    readonly List<Tween> _tweens = new();

    TweenRunner(GameEngine engine) => _engine = engine;

    public static TweenRunner For(GameEngine engine) => s_runners.For(engine);

    /// <summary>The engine's hook: called once a frame after routines resume.</summary>
    public static void Tick(GameEngine engine)
    {
        s_runners.Existing(engine)?.Step();
    }

    public void Add(Tween tween) => _tweens.Add(tween);

    void Step()
    {
        var time = _engine.TimeState;
        var n = _tweens.Count; // tweens made during the step wait for the next one
        for (var i = 0; i < n; i++)
        {
            var tween = _tweens[i];
            if (tween.killed || tween.completed || tween.owner is not null) continue;
            var dt = _engine.FrameCount > tween.createdFrame ? (tween.unscaled ? time.unscaledDeltaTime : time.deltaTime) : 0f;
            try { tween.Tick(dt); }
            catch (Exception e)
            {
                tween.killed = true;
                _engine.ReportException(e, tween.target as EngineObject);
            }
        }
        _tweens.RemoveAll(static t => t.killed || t.completed || t.owner is not null);
    }

    /// <summary>Every live tween, those inside sequences included.</summary>
    IEnumerable<Tween> All(bool nested = true)
    {
        foreach (var tween in _tweens.ToArray())
        {
            if (!tween.IsActive || tween.owner is not null) continue;
            yield return tween;
            if (nested && tween is Sequence s)
                foreach (var child in s.Descendants()) yield return child;
        }
    }

    /// <summary>Tweens filed under the target (or on its object); with no target, every top-level tween.</summary>
    public IEnumerable<Tween> Matching(object? target)
    {
        var go = target as GameObject;
        return All(nested: target is not null).Where(t => target is null || ReferenceEquals(t.target, target) || (go is not null && ReferenceEquals(Tween.ObjectOf(t.target), go)));
    }

    public int Kill(object? target, bool complete)
    {
        var hits = Matching(target).ToList();
        foreach (var t in hits) t.Kill(complete);
        return hits.Count;
    }

    public void KillSameChannel(Tween keep)
    {
        if (keep.channel == TweenChannel.None || keep.driven is null) return;
        foreach (var t in All().ToList())
            if (!ReferenceEquals(t, keep) && t.channel == keep.channel && ReferenceEquals(t.driven, keep.driven)) t.Kill();
    }
}

internal static class TweenMath
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static Color Lerp(Color a, Color b, float t) =>
        new(Lerp(a.r, b.r, t), Lerp(a.g, b.g, t), Lerp(a.b, b.b, t), Lerp(a.a, b.a, t));
}
