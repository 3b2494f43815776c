using System.Diagnostics;

namespace RushCity.Platform;

// The fixed step and its settings, timed phase by phase.
public sealed partial class PhysicsWorld
{
    /// <summary>Milliseconds the last step took, library and bookkeeping together.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Of <see cref="LastStepMilliseconds"/>, the time inside the library's own step.</summary>
    public double LastLibraryMilliseconds { get; private set; }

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
        var library = Stopwatch.GetTimestamp();
        _j.Step(dt, false);
        LastLibraryMilliseconds = Stopwatch.GetElapsedTime(library).TotalMilliseconds;

        AfterStep();
        ForgetTriangleSides();
        FindTriggers();
        FindContacts();
        LastStepMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Deliver();
    }
}
