using System.Diagnostics;

namespace RushCity.Platform;

// The fixed step and its settings, timed phase by phase.
public sealed partial class PhysicsWorld
{
    /// <summary>The phases of a step, in the order they run; <see cref="Last"/> counts them.</summary>
    public enum StepPhase
    {
        /// <summary>Bodies and colliders that went live, left or moved, kinematic targets and gathered forces into the library.</summary>
        SyncIn,
        /// <summary>The library's own step.</summary>
        Library,
        /// <summary>Dynamic poses written back to their transforms, and mesh triangles' sides no longer touched forgotten.</summary>
        SyncOut,
        /// <summary>Trigger overlaps: kinematic bodies and moved static triggers tested, enters and exits found.</summary>
        Triggers,
        /// <summary>Contact pairs gathered, with their points and impulses.</summary>
        Contacts,
        /// <summary>The trigger and contact callbacks; not part of <see cref="LastStepMilliseconds"/>.</summary>
        Callbacks,
        Last,
    }

    readonly double[] _phaseMs = new double[(int)StepPhase.Last];
    readonly double[] _phaseTotalMs = new double[(int)StepPhase.Last];

    /// <summary>Milliseconds each phase of the last step took, indexed by <see cref="StepPhase"/>.</summary>
    public ReadOnlySpan<double> StepTimings => _phaseMs;

    /// <summary>Milliseconds each phase took over every step so far: a span of steps is the difference of two readings.</summary>
    public ReadOnlySpan<double> StepTimingTotals => _phaseTotalMs;

    /// <summary>Steps taken so far.</summary>
    public long StepCount => _stepCount;

    /// <summary>Milliseconds the last step took, library and bookkeeping together, callbacks left out.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Of <see cref="LastStepMilliseconds"/>, the time inside the library's own step.</summary>
    public double LastLibraryMilliseconds => _phaseMs[(int)StepPhase.Library];

    /// <summary>Books the time since <paramref name="since"/> to <paramref name="phase"/>; returns now, where the next phase starts.</summary>
    long EndPhase(StepPhase phase, long since)
    {
        var now = Stopwatch.GetTimestamp();
        var ms = Stopwatch.GetElapsedTime(since, now).TotalMilliseconds;
        _phaseMs[(int)phase] = ms;
        _phaseTotalMs[(int)phase] += ms;
        return now;
    }

    /// <summary>
    /// Solver passes a step. 0 (the default) takes two while jointed bodies are awake (a ragdoll's light feet under
    /// its heavy body sink on one) and one otherwise, which halves the solver's cost; 1 to 8 fixes the count.
    /// </summary>
    public int Substeps
    {
        get => _substeps;
        set => _substeps = Math.Clamp(value, 0, 8);
    }

    int _substeps;

    int SubstepsNow()
    {
        if (_substeps > 0) return _substeps;
        for (var i = 0; i < _joints.Count; i++)
            if (_joints[i] is { built: true, body.jb.IsActive: true }) return 2;
        return 1;
    }

    /// <summary>Solver iterations a pass, and relaxation ones after them.</summary>
    public (int solver, int relaxation) SolverIterations
    {
        get => _j.SolverIterations;
        set => _j.SolverIterations = (Math.Clamp(value.solver, 1, 32), Math.Clamp(value.relaxation, 0, 32));
    }

    public void Step(float dt)
    {
        if (_disposed || dt <= 0f) return;
        var started = Stopwatch.GetTimestamp();
        if (dt != _dampingDt)
        {
            _dampingDt = dt;
            foreach (var rb in _bodies) UpdateDamping(rb);
        }
        SyncStructure();
        SyncPoses(dt, forStep: true);
        _querySyncFrame = _engine.FrameCount;
        _seenTriggers.Clear();
        _seenTriggerPairs.Clear();
        _stepCount++;

        _stepImpulses.Clear();
        _j.SubstepCount = SubstepsNow();
        var at = EndPhase(StepPhase.SyncIn, started);
        _j.Step(dt, false);
        at = EndPhase(StepPhase.Library, at);

        AfterStep();
        ForgetTriangleSides();
        at = EndPhase(StepPhase.SyncOut, at);
        FindTriggers();
        at = EndPhase(StepPhase.Triggers, at);
        FindContacts();
        at = EndPhase(StepPhase.Contacts, at);
        LastStepMilliseconds = Stopwatch.GetElapsedTime(started, at).TotalMilliseconds;
        Deliver();
        EndPhase(StepPhase.Callbacks, at);
    }
}
