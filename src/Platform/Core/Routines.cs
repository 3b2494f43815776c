/*
 * Runs iterator bodies as routines and delayed method calls against the engine's clocks and frame
 * counter. Starting a routine runs it at once to its first wait; the step notes on the routine
 * what it waits for, and the frame, fixed and end-of-frame passes later test that note and step it
 * again. Stopping, finishing or failing only sets a flag, and a pass drops flagged routines once
 * its loop is over. Delayed calls work the same way in a list of their own, with due times in
 * scaled time.
 */
using System.Collections;

namespace RushCity.Platform;

/// <summary>Base of the objects a routine can wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits this many seconds of game (scaled) time. One instance can serve many routines.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time; goes on while the time scale is 0.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}

public sealed class WaitForFixedUpdate : YieldInstruction { }

public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A wait whose end the routine's engine checks once a frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>
    /// First asked in the frame after the yield, so a condition that already holds still costs one
    /// frame.
    /// </summary>
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    /// <summary>
    /// Shared handle for a start that was refused; a routine waiting on it goes on at its next
    /// frame check.
    /// </summary>
    internal static readonly Routine Finished = new(null, null, null) { done = true };

    internal Routine(Behaviour? owner, IEnumerator? body, string? name)
    {
        this.owner = owner;
        this.name = name;
        if (body is not null) stack.Push(body);
    }

    internal readonly Behaviour? owner;
    internal readonly string? name;
    /// <summary>
    /// The innermost nested iterator is on top, and only the top one runs; the routine ends when
    /// the last one is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind kind;
    internal double deadline;
    internal long readyFrame;
    internal object? waitOn;
    /// <summary>
    /// Set alike by finishing, stopping, failing or losing the owner, so a waiter can't tell which
    /// happened.
    /// </summary>
    internal bool done;

    public bool isDone => done;
}

internal enum WaitKind { NextFrame, Scaled, Realtime, Fixed, EndOfFrame, Custom, Routine, SceneLoad }

internal sealed class RoutineScheduler
{
    readonly GameEngine engine;
    readonly List<Routine> _routines = new();
    readonly Func<Routine, bool> _frameReady, _fixedReady, _endReady; // made once: no closure a frame

    public RoutineScheduler(GameEngine engine)
    {
        this.engine = engine;
        _frameReady = r => r.kind is not (WaitKind.Fixed or WaitKind.EndOfFrame) && Ready(r);
        // Leaves out the frame check, so a routine can move on in each of several fixed passes
        // within one frame.
        _fixedReady = static r => r.kind == WaitKind.Fixed;
        // readyFrame is the yield frame plus one; taking one off lets a wait begun in frame 10 end
        // at the close of frame 10.
        _endReady = r => r.kind == WaitKind.EndOfFrame && engine.FrameCount >= r.readyFrame - 1;
    }

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because the game object '{(owner.IsDestroyed ? "<removed>" : owner.name)}' is inactive!");
            return Routine.Finished;
        }
        var r = new Routine(owner, body, body.GetType().Name);
        // Listed before its first step, so a body that stops its owner's routines during that step
        // is found too.
        _routines.Add(r);
        Step(r);
        return r;
    }

    /// <summary>
    /// Only flags: the call may come from a body running inside a pass, and taking the entry out
    /// there would shift the indexes still to visit.
    /// </summary>
    public void Stop(Routine r) => r.done = true;

    public void StopByName(Behaviour owner, string methodName)
    {
        // An iterator method Blink has a body type whose name contains <Blink>. Only the outermost
        // body's name is kept, so a nested iterator can't be stopped by its own name.
        foreach (var r in _routines)
            if (ReferenceEquals(r.owner, owner) && r.name is not null && r.name.Contains($"<{methodName}>", StringComparison.Ordinal)) r.done = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.owner, owner)) r.done = true;
    }

    public void StopAllOn(GameObject go)
    {
        foreach (var r in _routines)
            if (r.owner is not null && !r.done && ReferenceEquals(r.owner.gameObject, go)) r.done = true;
    }

    void Step(Routine r)
    {
        while (!r.done)
        {
            // Checked on every turn, because the code just run may have destroyed the owner.
            if (r.owner is null || r.owner.IsDestroyed) { r.done = true; return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole routine; the outer iterators
                // are not resumed and can't catch it.
                r.done = true;
                engine.ReportException(e, r.owner);
                return;
            }
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { r.done = true; return; }
                // The outer iterator goes on in the same frame its nested one ended, with no extra
                // wait.
                continue;
            }
            var cur = top.Current;
            r.readyFrame = engine.FrameCount + 1;
            r.waitOn = null;
            switch (cur)
            {
                case null:
                    r.kind = WaitKind.NextFrame;
                    return;
                case WaitForSeconds ws:
                    r.kind = WaitKind.Scaled;
                    // Counted from the moment of the yield: at time 2.0 a 0.5 s wait ends in the
                    // first frame at 2.5 or later. If that frame is at 2.52, the next 0.5 s wait
                    // runs to 3.02, so overshoot adds up.
                    r.deadline = engine.TimeState.time + ws.seconds;
                    return;
                case WaitForSecondsRealtime wr:
                    r.kind = WaitKind.Realtime;
                    r.deadline = engine.TimeState.realtime + wr.seconds;
                    return;
                case WaitForFixedUpdate:
                    r.kind = WaitKind.Fixed;
                    return;
                case WaitForEndOfFrame:
                    r.kind = WaitKind.EndOfFrame;
                    return;
                case CustomYieldInstruction cy:
                    r.kind = WaitKind.Custom;
                    r.waitOn = cy;
                    return;
                case Routine other:
                    r.kind = WaitKind.Routine;
                    r.waitOn = other;
                    return;
                case SceneLoadOperation op:
                    r.kind = WaitKind.SceneLoad;
                    r.waitOn = op;
                    return;
                case IEnumerator nested:
                    // The nested body starts right away, in this same step.
                    r.stack.Push(nested);
                    continue;
                default:
                    // Anything else waits one frame, as a plain yield would.
                    r.kind = WaitKind.NextFrame;
                    return;
            }
        }
    }

    bool Ready(Routine r)
    {
        if (engine.FrameCount < r.readyFrame && r.kind != WaitKind.Fixed) return false;
        // The 1e-9 slack absorbs rounding in the summed clocks. A wait on another routine can end
        // in the very pass that finishes it, if that one is earlier in the list; otherwise it ends
        // a frame later.
        return r.kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Scaled => engine.TimeState.time >= r.deadline - 1e-9,
            WaitKind.Realtime => engine.TimeState.realtime >= r.deadline - 1e-9,
            WaitKind.Custom => !((CustomYieldInstruction)r.waitOn!).keepWaiting,
            WaitKind.Routine => ((Routine)r.waitOn!).done,
            WaitKind.SceneLoad => ((SceneLoadOperation)r.waitOn!).isDone,
            _ => false,
        };
    }

    /// <summary>Resumes routines whose waits have ended; called once a frame after the per-frame steps.</summary>
    public void ResumeFrame() => Resume(_frameReady);

    public void ResumeFixed() => Resume(_fixedReady);

    public void ResumeEndOfFrame() => Resume(_endReady);

    void Resume(Func<Routine, bool> ready)
    {
        // Routines started during the pass land beyond n and are not visited until a later pass.
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.done) continue;
            if (r.owner is null || r.owner.IsDestroyed) { r.done = true; continue; }
            // Custom waits run caller code in the test, so one that throws ends its own routine
            // and the others still get their turn.
            try
            {
                if (!ready(r)) continue;
            }
            catch (Exception e)
            {
                r.done = true;
                engine.ReportException(e, r.owner);
                continue;
            }
            Step(r);
        }
        _routines.RemoveAll(r => r.done);
    }
}

internal sealed class InvokeScheduler(GameEngine engine)
{
    sealed class Entry
    {
        public required Behaviour target;
        public required string name;
        public required System.Reflection.MethodInfo method;
        public double due;
        public float repeat;
        public bool cancelled;
    }

    readonly List<Entry> _entries = new();

    public void Schedule(Behaviour target, string name, System.Reflection.MethodInfo method, float time, float repeat)
    {
        _entries.Add(new Entry { target = target, name = name, method = method, due = engine.TimeState.time + Math.Max(0f, time), repeat = repeat });
    }

    public void Cancel(Behaviour target, string? name)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.target, target) && (name is null || e.name == name)) e.cancelled = true;
    }

    public bool IsPending(Behaviour target, string? name)
    {
        foreach (var e in _entries)
            if (!e.cancelled && ReferenceEquals(e.target, target) && (name is null || e.name == name)) return true;
        return false;
    }

    /// <summary>
    /// Each entry fires at most once per run, and calls scheduled by a fired method wait for the
    /// next run.
    /// </summary>
    public void Run()
    {
        var now = engine.TimeState.time;
        var n = _entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.cancelled) continue;
            if (e.target.IsDestroyed) { e.cancelled = true; continue; }
            if (now < e.due - 1e-9) continue;
            // Moved on from the due time, not from now, so repeats keep their beat: due 1.0,
            // repeat 0.5, run at 1.7 fires once and leaves 1.5, which fires on the next run. Done
            // before the call, so the method can cancel its own repeat.
            if (e.repeat > 0f) e.due += e.repeat;
            else e.cancelled = true;
            // Reflection wraps what the method throws; the inner exception is the one reported,
            // and the remaining entries still run.
            try { e.method.Invoke(e.target, null); }
            catch (System.Reflection.TargetInvocationException ex) { engine.ReportException(ex.InnerException ?? ex, e.target); }
        }
        _entries.RemoveAll(e => e.cancelled);
    }
}
