namespace RushCity.Platform;

// What a tween writes to, so that a new tween can replace the one already driving the same thing.
internal enum TweenChannel { None, Position, Rotation, Scale, Color, Fill, Text }

/// <summary>
/// Handle of a tween. The Do… extension methods and <see cref="Tweens"/> make them; the fluent calls in
/// <see cref="TweenExtensions"/> set them up and belong right after, before the tween's first frame.
/// </summary>
/// <remarks>
/// Timing: the engine steps every tween once a frame, after routines resume and before the late steps.
/// A tween counts time from the frame after the one it was made in (one made between frames, as tests do,
/// moves on the next frame). Its start value is read when it starts, after any delay, so a tween queued
/// behind another picks up where that one left off. Completion callbacks always fire from that step,
/// never inside the call that made the tween: a tween of duration 0 shows its end value inside the call
/// and fires <see cref="TweenExtensions.OnComplete{T}"/> on the next step. A tween whose target (or the
/// target's object) is removed dies silently: no completion, no error.
/// </remarks>
public abstract class Tween
{
    // Frame times are floats summed in doubles; this absorbs their rounding at loop and delay edges.
    internal const double Epsilon = 1e-6;

    internal readonly GameEngine engine;
    internal readonly object? driven;
    internal readonly TweenChannel channel;
    internal object? target;
    internal float duration, delay;
    internal Ease ease = Ease.OutQuad;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool unscaled, relative, paused;
    internal bool applyAtOnce;
    internal Action? onComplete, onUpdate;
    internal Sequence? owner;
    internal readonly long createdFrame;
    internal bool started, ticked, completed, killed;
    internal double seqPos = double.NaN; // where the owning sequence last rendered this tween
    double _position;

    private protected Tween(object? driven, TweenChannel channel, float duration)
    {
        engine = GameEngine.Current;
        createdFrame = engine.FrameCount;
        this.driven = driven;
        target = driven;
        this.channel = channel;
        this.duration = float.IsNaN(duration) ? 0f : Math.Max(0f, duration);
    }

    /// <summary>True until the tween completes, is killed or loses its target.</summary>
    public bool IsActive => !killed && !completed && !engine.IsShutDown && TargetAlive() && (owner?.IsActive ?? true);

    /// <summary>Active and not paused (a tween waiting out its delay is playing).</summary>
    public bool IsPlaying => IsActive && !paused && (owner?.IsPlaying ?? true);

    public float Duration => duration;

    /// <summary>What the tween is filed under for <see cref="Tweens.Kill"/>; what it drives unless set.</summary>
    public object? Target => target;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and fires its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        killed = true;
        if (!complete || !TargetAlive()) return;
        if (loops < 0) loops = 1; // an endless tween completes at the end of one loop
        try { Render(Full); }
        catch (Exception e) { Report(e); return; }
        ReachEnd();
    }

    /// <summary>For routines: <c>yield return tween.WaitForCompletion();</c> waits until it is no longer active.</summary>
    public YieldInstruction WaitForCompletion() => new WaitWhile(() => IsActive);

    // ---------- timeline ----------

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    internal double Full => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    /// <summary>One frame for a tween the runner owns.</summary>
    internal void Tick(double dt)
    {
        if (!TargetAlive()) { killed = true; return; }
        if (paused || (ticked && dt <= 0)) return;
        ticked = true;
        var full = Full;
        _position = Math.Min(_position + dt, full);
        var done = _position >= full - Epsilon;
        if (done) _position = full;
        Render(_position);
        if (started) Invoke(onUpdate);
        if (done && !killed)
        {
            completed = true;
            ReachEnd();
        }
    }

    /// <summary>Shows the tween as it stands <paramref name="pos"/> seconds after it was made (delay included).</summary>
    internal void Render(double pos)
    {
        if (pos + Epsilon < delay)
        {
            if (started) Show(0, Easing.Evaluate(ease, 0f));
            return;
        }
        if (!started)
        {
            started = true;
            Startup();
        }
        int loop;
        double frac;
        if (duration <= 0f)
        {
            loop = loops < 0 ? 0 : loops - 1;
            frac = 1;
        }
        else
        {
            var n = Math.Max(0, pos - delay) / duration;
            loop = (int)Math.Min(Math.Floor(n), int.MaxValue - 1);
            frac = n - loop;
            if (loops >= 0 && loop >= loops)
            {
                loop = loops - 1;
                frac = 1;
            }
        }
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) frac = 1 - frac;
        Show(loop, Easing.Evaluate(ease, (float)frac));
    }

    /// <summary>
    /// Settings changed before the first frame: an end value already shown inside the making call is taken
    /// back, and shown again when the tween still has nothing to wait for.
    /// </summary>
    internal void Reprime()
    {
        if (ticked) return;
        if (started)
        {
            Restore();
            started = false;
        }
        if (applyAtOnce && owner is null && !killed && delay <= 0f && duration <= 0f) Render(0);
    }

    internal void ReachEnd()
    {
        OnEnd();
        Invoke(onComplete);
    }

    /// <summary>Reads the start value (and works out the end) when the tween starts.</summary>
    private protected virtual void Startup() { }

    /// <summary>Shows loop <paramref name="loop"/> at eased progress <paramref name="eased"/>.</summary>
    private protected abstract void Show(int loop, float eased);

    /// <summary>Puts back the value read at start-up.</summary>
    private protected virtual void Restore() { }

    private protected virtual void OnEnd() { }

    internal void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Report(e); }
    }

    void Report(Exception e) => engine.ReportException(e, target as EngineObject ?? driven as EngineObject);

    // ---------- targets ----------

    internal bool TargetAlive() => Alive(driven) && Alive(target);

    static bool Alive(object? o) => o is null || ((o is not EngineObject e || e.Exists()) && (ObjectOf(o)?.Exists() ?? true));

    /// <summary>The game object a target lives on, if it is one or sits on one.</summary>
    internal static GameObject? ObjectOf(object? o) => o switch
    {
        GameObject g => g,
        Component c => c.engine is null ? null : c.gameObject, // never attached: no object
        IColorTarget t => t.gameObject,
        IFillTarget t => t.gameObject,
        ITextTarget t => t.gameObject,
        _ => null,
    };
}

/// <summary>The fluent set-up calls. They return the tween they were called on, so chains keep its type.</summary>
public static class TweenExtensions
{
    /// <summary>Waits this long before starting. Set before the first frame.</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (t.ticked) return t;
        t.delay = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds);
        t.Reprime();
        t.owner?.Remeasure();
        return t;
    }

    /// <summary>The default is <see cref="Ease.OutQuad"/> (linear for typewriter text, punches and sequences).</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        return t;
    }

    /// <summary>Unscaled tweens run on real time and go on while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween
    {
        t.unscaled = unscaled;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times; -1 loops for ever (and never completes).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        t.Reprime();
        t.owner?.Remeasure();
        return t;
    }

    /// <summary>Runs once when the tween ends of itself or is killed with completion. Replaces an earlier one.</summary>
    public static T OnComplete<T>(this T t, Action callback) where T : Tween
    {
        t.onComplete = callback;
        return t;
    }

    /// <summary>Runs on every frame the tween changes its value. Replaces an earlier one.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween
    {
        t.onUpdate = callback;
        return t;
    }

    /// <summary>Files the tween under <paramref name="target"/> for <see cref="Tweens.Kill"/>; it also dies with it.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween
    {
        t.target = target;
        return t;
    }

    /// <summary>The end value is added to the start value (moves, scales, rotations, fades; text is appended).</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        t.relative = relative;
        t.Reprime();
        return t;
    }

    public static T Pause<T>(this T t) where T : Tween
    {
        t.paused = true;
        return t;
    }

    public static T Play<T>(this T t) where T : Tween
    {
        t.paused = false;
        return t;
    }

    /// <summary>
    /// Kills the other tweens driving the same property of the same object (left where they stand, no
    /// completion), so this one takes over from the current value.
    /// </summary>
    public static T Replace<T>(this T t) where T : Tween
    {
        TweenRunner.For(t.engine).KillSameChannel(t);
        return t;
    }
}
