namespace RushCity.Platform;

/// <summary>
/// Fixed places in the frame. <see cref="Input"/> runs first, once a frame; the next three run once per fixed
/// step (as many steps as the frame's time holds); the rest run once a frame, in this order. Within a stage,
/// lower order numbers go first, then the order of registration.
/// </summary>
public enum EngineStage
{
    /// <summary>Before the waiting Start calls and the fixed steps: the input edges, the UI's pointer and key
    /// events, then the virtual buttons' latch.</summary>
    Input,
    FixedUpdate,
    /// <summary>The physics step, with its trigger and contact callbacks.</summary>
    Physics,
    FixedRoutines,
    Update,
    DelayedCalls,
    Routines,
    Animation,
    Tweens,
    Particles,
    CameraRigs,
    LateUpdate,
    SceneLoad,
    RenderList,
    /// <summary>The host's drawing (<see cref="GameEngine.Drawing"/>).</summary>
    Drawing,
    EndOfFrame,
    Removals,
    Audio,
}

/// <summary>One system in the frame; <see cref="Remove"/> takes it off.</summary>
public sealed class EngineSystem
{
    internal readonly Action run;
    internal readonly long sequence;
    EngineSystems? _owner;

    internal EngineSystem(EngineSystems owner, EngineStage stage, int order, string name, Action run, long sequence)
    {
        _owner = owner;
        Stage = stage;
        Order = order;
        Name = name;
        this.run = run;
        this.sequence = sequence;
    }

    public EngineStage Stage { get; }
    public int Order { get; }
    public string Name { get; }
    public bool IsRegistered => _owner is not null;

    public void Remove()
    {
        var o = _owner;
        _owner = null;
        o?.Drop(this);
    }

    public override string ToString() => $"{Stage}/{Order} {Name}";
}

/// <summary>
/// The engine's ordered list of systems. The core loop only walks it, so a new system takes its place by
/// registering, not by editing the loop. Lists are swapped whole on a change: a system added or removed
/// mid-frame takes effect from the next walk, and walking allocates nothing.
/// </summary>
public sealed class EngineSystems
{
    readonly GameEngine _engine;
    EngineSystem[] _input = [], _fixed = [], _frame = [];
    long _sequence;

    internal EngineSystems(GameEngine engine) => _engine = engine;

    public static bool IsFixedStage(EngineStage stage) => stage is > EngineStage.Input and < EngineStage.Update;

    /// <summary>Adds <paramref name="run"/> at <paramref name="stage"/>; keep the returned handle to remove it.</summary>
    public EngineSystem Add(EngineStage stage, string name, Action run, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (!Enum.IsDefined(stage)) throw new ArgumentOutOfRangeException(nameof(stage), stage, "no such stage");
        var s = new EngineSystem(this, stage, order, name ?? run.Method.Name, run, ++_sequence);
        ref var list = ref ListOf(stage);
        list = Insert(list, s);
        return s;
    }

    /// <summary>Every registered system in running order: the frame's input, the per-step ones, then the rest.</summary>
    public IReadOnlyList<EngineSystem> All => [.. _input, .. _fixed, .. _frame];

    ref EngineSystem[] ListOf(EngineStage stage)
    {
        if (stage == EngineStage.Input) return ref _input;
        if (IsFixedStage(stage)) return ref _fixed;
        return ref _frame;
    }

    internal void Drop(EngineSystem s)
    {
        ref var list = ref ListOf(s.Stage);
        list = Without(list, s);
    }

    internal void RunInput() => Run(_input);
    internal void RunFixed() => Run(_fixed);
    internal void RunFrame() => Run(_frame);

    void Run(EngineSystem[] list)
    {
        for (var i = 0; i < list.Length; i++)
        {
            var s = list[i];
            if (!s.IsRegistered) continue; // removed earlier in this walk
            try { s.run(); }
            catch (Exception e) { _engine.ReportException(e, null); } // one failing system does not end the frame
        }
    }

    static EngineSystem[] Insert(EngineSystem[] list, EngineSystem s)
    {
        var at = list.Length;
        while (at > 0 && Before(s, list[at - 1])) at--;
        var next = new EngineSystem[list.Length + 1];
        Array.Copy(list, next, at);
        next[at] = s;
        Array.Copy(list, at, next, at + 1, list.Length - at);
        return next;
    }

    static bool Before(EngineSystem a, EngineSystem b)
        => a.Stage != b.Stage ? a.Stage < b.Stage : a.Order != b.Order ? a.Order < b.Order : a.sequence < b.sequence;

    static EngineSystem[] Without(EngineSystem[] list, EngineSystem s)
    {
        var i = Array.IndexOf(list, s);
        if (i < 0) return list;
        var next = new EngineSystem[list.Length - 1];
        Array.Copy(list, next, i);
        Array.Copy(list, i + 1, next, i, list.Length - i - 1);
        return next;
    }
}
