namespace RushCity.Platform;

/// <summary>Seam for the physics world: stepped once per fixed step, after the FixedUpdate calls.</summary>
public interface IPhysicsStepper
{
    /// <summary>Advances the simulation and delivers its trigger and contact callbacks.</summary>
    void Step(float dt);
}

/// <summary>
/// The engine: owns every object, the scenes, the clock, routines and delayed calls, and runs one frame at a
/// time for whichever host drives it (the window or the headless host).
/// </summary>
public sealed class GameEngine
{
    // The running engine: the one made or last stepped in this flow of work, which tasks and awaits carry to
    // other threads; else the one made or last stepped on this thread (work started where the flow was cut).
    // The flow comes first, as a thread of the pool may still hold an engine some earlier work left there.
    static readonly AsyncLocal<GameEngine?> s_flowing = new();
    [ThreadStatic] static GameEngine? t_current;
    static int s_localSlots;

    public static GameEngine Current => CurrentOrNull ?? throw new InvalidOperationException("No engine is running.");

    public static GameEngine? CurrentOrNull
    {
        get
        {
            var e = s_flowing.Value;
            if (e is not null && !e._shutDown) return e;
            e = t_current;
            return e is not null && !e._shutDown ? e : null;
        }
    }

    /// <summary>Makes this engine the current one of the calling thread and of the work it starts.</summary>
    public void MakeCurrent()
    {
        if (_shutDown) throw new InvalidOperationException("This engine has shut down.");
        t_current = this;
        if (!ReferenceEquals(s_flowing.Value, this)) s_flowing.Value = this;
    }

    // The values of the EngineLocal statics, by slot; workers may ask too, so growing takes the lock.
    object?[] _locals = new object?[Math.Max(16, Volatile.Read(ref s_localSlots))];
    readonly object _localsGate = new();

    internal static int NewLocalSlot() => Interlocked.Increment(ref s_localSlots) - 1;

    internal T LocalBox<T>(int slot) where T : class, new()
    {
        var a = _locals;
        if (slot < a.Length && a[slot] is T box) return box;
        lock (_localsGate)
        {
            a = _locals;
            if (slot >= a.Length)
            {
                Array.Resize(ref a, Math.Max(slot + 1, a.Length * 2));
                _locals = a;
            }
            return (T)(a[slot] ??= new T());
        }
    }

    internal Action<Scene>? sceneLoaded;
    internal RenderSystem? renderSystem;
    internal UI.UiSystem? uiSystem;

    internal readonly TimeState TimeState = new();
    internal readonly RoutineScheduler Scheduler;
    internal readonly InvokeScheduler Invokes;

    readonly List<GameObject> _objects = new();
    internal readonly ObjectIndex index = new();
    readonly List<Behaviour> _fixed = new(), _update = new(), _late = new();
    readonly List<Behaviour> _startQueue = new(), _startBatch = new();
    readonly List<EngineObject> _pendingDestroy = new(), _removalBatch = new();
    readonly List<(EngineObject obj, double due)> _delayedDestroy = new();
    readonly Dictionary<string, Action<Scene>> _sceneBuilders = new();
    readonly List<GameObject> _pendingDelivery = new(); // objects made or changed while activation is suspended
    Scene _active;
    readonly Scene _survivors = new("DontDestroyOnLoad") { isLoaded = true };
    Scene? _building;
    SceneLoadOperation? _load;
    bool _loadImmediate;
    int _suspend;
    long _serial;
    bool _shutDown;
    bool _removedAny;

    public GameEngine(EngineOptions options)
    {
        Options = options;
        Scheduler = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        _active = new Scene("Untitled") { isLoaded = true };
        Input.Clock = TimeState;
        CurrentOrNull?.Shutdown();
        Services = new EngineServices(options); // before this engine becomes current, so a failure leaves none half made
        Systems = new EngineSystems(this);
        AddCoreSystems();
        MakeCurrent();
    }

    /// <summary>Where the virtual buttons latch within <see cref="EngineStage.Input"/>; input readers go before it.</summary>
    internal const int InputLatchOrder = 100;

    /// <summary>The engine's own steps, each at its place in the frame; other systems register around them.</summary>
    void AddCoreSystems()
    {
        var s = Systems;
        s.Add(EngineStage.Input, "Input", Input.BeginFrame);
        // The UI's dispatch (UiSystem) goes between the two, so a hold button pressed this frame reads as "went
        // down" to every Update of the same frame.
        s.Add(EngineStage.Input, "Virtual buttons", Input.LatchVirtualButtons, order: InputLatchOrder);
        s.Add(EngineStage.FixedUpdate, "FixedUpdate", () => RunList(_fixed, static b => b.FixedUpdate()));
        s.Add(EngineStage.Physics, "Physics", () => Physics?.Step(TimeState.fixedDeltaTime));
        s.Add(EngineStage.FixedRoutines, "Routines (fixed)", Scheduler.ResumeFixed);
        s.Add(EngineStage.Update, "Update", () => RunList(_update, static b => b.Update()));
        s.Add(EngineStage.DelayedCalls, "Invoke", Invokes.Run);
        s.Add(EngineStage.Routines, "Routines", Scheduler.ResumeFrame);
        s.Add(EngineStage.Tweens, "Tweens", () => TweenRunner.Tick(this));
        s.Add(EngineStage.Particles, "Particles", () => RenderSystem.StepEffects(this));
        s.Add(EngineStage.LateUpdate, "LateUpdate", () => RunList(_late, static b => b.LateUpdate()));
        s.Add(EngineStage.SceneLoad, "Scene load", TickLoad);
        s.Add(EngineStage.RenderList, "Render list", () => RenderSystem.FrameHook(this));
        s.Add(EngineStage.Drawing, "Drawing", () => Drawing?.Invoke());
        s.Add(EngineStage.EndOfFrame, "Routines (end of frame)", Scheduler.ResumeEndOfFrame);
        s.Add(EngineStage.Removals, "Removals", RunRemovals);
        // Voices advance in real time, so a paused game's menus still sound.
        s.Add(EngineStage.Audio, "Audio", () => AudioMixer.For(this).Frame(TimeState.unscaledDeltaTime));
    }

    public EngineOptions Options { get; }
    public EngineServices Services { get; }
    public long FrameCount { get; private set; }
    public Scene ActiveScene => _active;
    public IPhysicsStepper? Physics { get; set; }

    /// <summary>The ordered systems of the frame.</summary>
    public EngineSystems Systems { get; }
    public InputState Input { get; } = new();
    public bool QuitRequested { get; private set; }
    public bool IsShutDown => _shutDown;

    /// <summary>Called after the late steps and the scene load, before removals take effect (stage Drawing).</summary>
    public event Action? Drawing;

    /// <summary>Errors thrown by game callbacks; the frame goes on after each.</summary>
    public event Action<Exception, EngineObject?>? CallbackFailed;

    internal long NextSerial() => ++_serial;

    // ---------- scenes ----------

    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;
    public bool HasSceneBuilder(string name) => _sceneBuilders.ContainsKey(name);
    public IEnumerable<string> SceneNames => _sceneBuilders.Keys.Order(StringComparer.Ordinal);

    /// <summary>Builds the first scene at once (no frame passes).</summary>
    public void LoadFirstScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name)) throw new InvalidOperationException($"Scene '{name}' is not registered");
        ReplaceScene(name, reportErrors: false); // a first scene that cannot be built stops the start
    }

    internal SceneLoadOperation BeginLoad(string name, bool immediate)
    {
        var op = new SceneLoadOperation(name) { startedAt = TimeState.unscaledTime };
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            op.isDone = true;
            op.progress = 1f;
            return op;
        }
        _load = op; // a later request replaces an earlier one that has not finished
        _loadImmediate = immediate;
        return op;
    }

    void TickLoad()
    {
        var op = _load;
        if (op is null) return;
        var elapsed = TimeState.unscaledTime - op.startedAt;
        var min = Math.Max(Options.MinimumSceneLoadSeconds, 1e-6);
        if (!_loadImmediate && elapsed < min)
        {
            op.progress = (float)Math.Min(0.9, 0.9 * elapsed / min);
            return;
        }
        _load = null;
        ReplaceScene(op.sceneName, reportErrors: true);
        op.progress = 1f;
        op.isDone = true;
        op.RaiseCompleted();
    }

    void ReplaceScene(string name, bool reportErrors)
    {
        // Everything that does not survive goes, with its disable and removal steps; objects made by those steps
        // land in the old scene and go with it too.
        var old = _active;
        for (var pass = 0; old.roots.Count > 0; pass++)
        {
            if (pass == 8)
            {
                Log.Warning($"Objects kept being created while the scene '{old.name}' was unloaded; {old.roots.Count} left behind");
                break;
            }
            foreach (var root in old.roots.ToArray()) DestroyNow(root);
        }
        old.isLoaded = false;
        var scene = new Scene(name);
        _active = scene;
        _building = scene;
        try
        {
            using (SuspendActivation()) _sceneBuilders[name](scene);
        }
        catch (Exception e) when (reportErrors)
        {
            ReportException(e, null); // mid-run the frame goes on with what was built
        }
        finally
        {
            _building = null;
        }
        scene.isLoaded = true;
        try { sceneLoaded?.Invoke(scene); }
        catch (Exception e) when (reportErrors) { ReportException(e, null); }
    }

    internal void MoveToSurvivors(GameObject go)
    {
        var s = go.scene_;
        if (ReferenceEquals(s, _survivors)) return;
        s?.roots.Remove(go);
        go.scene_ = _survivors;
        _survivors.roots.Add(go);
    }

    internal void RegisterObject(GameObject go)
    {
        _objects.Add(go);
        index.Registered(go);
        index.Added(go.transform);
        var scene = _building ?? _active;
        go.scene_ = scene;
        scene.roots.Add(go);
        if (_suspend > 0) _pendingDelivery.Add(go);
        RefreshHierarchy(go); // while suspended this only works out the flags; the steps come on resume
    }

    internal int RootIndex(GameObject go) => go.scene_?.roots.IndexOf(go) ?? -1;

    internal void SetRootIndex(GameObject go, int index)
    {
        var roots = go.scene_?.roots;
        if (roots is null) return;
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal void BeforeReparent(GameObject go, Transform? newParent)
    {
        if (go.transform.parent is null && newParent is not null)
        {
            go.scene_?.roots.Remove(go);
            go.scene_ = null;
        }
        else if (go.transform.parent is not null && newParent is null)
        {
            var scene = go.transform.root.gameObject.scene_ ?? _active;
            go.scene_ = scene;
            scene.roots.Add(go);
        }
    }

    // ---------- activation ----------

    internal Resumer SuspendActivation()
    {
        _suspend++;
        return new Resumer(this);
    }

    // A struct: templates copied in play (the city's walkers placed) suspend activation each time.
    internal struct Resumer(GameEngine e) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--e._suspend > 0) return;
            e.DeliverPending();
        }
    }

    /// <summary>Delivers the steps owed to everything made or changed while suspended, each tree parent first.</summary>
    /// <summary>Steps taken delivering suspended changes (parents looked at, objects visited): the tests check it grows
    /// with the objects, not their square.</summary>
    internal long deliverySteps;

    void DeliverPending()
    {
        if (_pendingDelivery.Count == 0) return;
        // Objects placed in play (the city's walkers, a pooled car) come through here: the working sets are kept,
        // and made anew only for a delivery started from inside another one's callbacks.
        var outer = !_delivering;
        _delivering = true;
        var pending = outer ? _deliveryPending : new List<GameObject>();
        var marked = outer ? _deliveryMarked : new HashSet<GameObject>();
        var visited = outer ? _deliveryVisited : new HashSet<GameObject>();
        try
        {
            pending.AddRange(_pendingDelivery);
            _pendingDelivery.Clear();
            foreach (var go in pending) marked.Add(go);
            foreach (var go in pending)
            {
                if (go.destroyed) continue;
                var top = go;
                for (var p = go.transform.parent; p is not null; p = p.parent)
                {
                    deliverySteps++;
                    if (marked.Contains(p.gameObject)) top = p.gameObject;
                }
                DeliverTree(top, visited);
            }
        }
        finally
        {
            if (outer)
            {
                pending.Clear();
                marked.Clear();
                visited.Clear();
                _delivering = false;
            }
        }
    }

    bool _delivering;
    readonly List<GameObject> _deliveryPending = new();
    readonly HashSet<GameObject> _deliveryMarked = new(), _deliveryVisited = new();
    readonly Stack<List<Transform>> _childLists = new();

    internal void OnComponentAdded(Component c)
    {
        index.Added(c);
        if (c is not Behaviour b) return;
        b.lcHooks = HookScanner.For(b.GetType());
        RefreshBehaviour(b);
    }

    internal void RefreshBehaviour(Behaviour b)
    {
        if (_suspend == 0) DeliverBehaviour(b);
        else _pendingDelivery.Add(b.gameObject);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and delivers the steps that follow.</summary>
    internal void RefreshHierarchy(GameObject go)
    {
        // The whole subtree's flags change first, so a parent's Awake and OnEnable already see its children
        // switched on; the steps then follow parent first.
        var parentActive = go.transform.parent?.gameObject.activeInHierarchy_ ?? true;
        // One list per nesting depth (a step may switch other objects on or off), kept so that pooled objects
        // going on and off leave no garbage.
        var depth = _refreshDepth++;
        if (depth == _flipLists.Count) _flipLists.Add(new List<GameObject>());
        var flipped = _flipLists[depth];
        flipped.Clear();
        try
        {
            Apply(go, parentActive, flipped);
            if (_suspend > 0) { _pendingDelivery.AddRange(flipped); return; }
            for (var i = 0; i < flipped.Count; i++)
                if (!flipped[i].destroyed) DeliverObject(flipped[i]);
        }
        finally
        {
            flipped.Clear();
            _refreshDepth--;
        }
    }

    readonly List<List<GameObject>> _flipLists = new();
    int _refreshDepth;

    void Apply(GameObject go, bool parentActive, List<GameObject> flipped)
    {
        var now = go.activeSelf_ && parentActive && !go.destroyed;
        var was = go.activeInHierarchy_;
        if (was == now) return; // the subtree below follows this flag alone
        go.activeInHierarchy_ = now;
        if (!now) Scheduler.StopAllOn(go);
        flipped.Add(go);
        foreach (var child in go.transform.children) Apply(child.gameObject, now, flipped);
    }

    /// <summary>The steps for <paramref name="go"/> and its subtree, whose flags Apply has kept up to date.</summary>
    void DeliverTree(GameObject go, HashSet<GameObject> visited)
    {
        deliverySteps++;
        if (go.destroyed || !visited.Add(go)) return;
        DeliverObject(go);
        // The children as they were: a callback may add or move some.
        var children = _childLists.Count > 0 ? _childLists.Pop() : new List<Transform>();
        children.AddRange(go.transform.children);
        try
        {
            foreach (var child in children)
                if (ReferenceEquals(child.parent, go.transform)) DeliverTree(child.gameObject, visited);
        }
        finally
        {
            children.Clear();
            _childLists.Push(children);
        }
    }

    void DeliverObject(GameObject go)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) DeliverBehaviour(b);
    }

    void DeliverBehaviour(Behaviour b)
    {
        if (b.destroyed) return;
        var go = b.gameObject;
        if (go.activeInHierarchy_ && !go.destroyed && !b.lcAwoken)
        {
            b.lcAwoken = true;
            if ((b.lcHooks & BehaviourHooks.FixedUpdate) != 0) _fixed.Add(b);
            if ((b.lcHooks & BehaviourHooks.Update) != 0) _update.Add(b);
            if ((b.lcHooks & BehaviourHooks.LateUpdate) != 0) _late.Add(b);
            Call(b, static x => x.Awake());
        }
        var shouldLive = b.lcAwoken && !b.destroyed && b.enabled && go.activeInHierarchy_ && !go.destroyed;
        if (shouldLive && !b.lcLive)
        {
            b.lcLive = true;
            if (!b.lcStarted && !b.lcStartQueued)
            {
                b.lcStartQueued = true;
                _startQueue.Add(b);
            }
            Call(b, static x => x.OnEnable());
        }
        else if (!shouldLive && b.lcLive)
        {
            b.lcLive = false;
            Call(b, static x => x.OnDisable());
        }
    }

    void Call(Behaviour b, Action<Behaviour> step)
    {
        try { step(b); }
        catch (Exception e) { ReportException(e, b); }
    }

    internal void ReportException(Exception e, EngineObject? source)
    {
        _faults.Report(e, source, TimeState.realtime);
        CallbackFailed?.Invoke(e, source);
    }

    readonly FaultLog _faults = new();

    static bool Runnable(Behaviour b) => b.lcLive && !b.destroyed && !PendingRemoval(b);

    /// <summary>Removal asked for the component, its object or an ancestor, and not yet taken effect.</summary>
    static bool PendingRemoval(Behaviour b)
    {
        if (b.pendingDestroy) return true;
        for (var t = b.gameObject.transform; t is not null; t = t.parent)
            if (t.gameObject.pendingDestroy) return true;
        return false;
    }

    void RunStarts()
    {
        List<Behaviour>? held = null;
        while (_startQueue.Count > 0)
        {
            // Starts may queue more: they wait for the next round. Two lists taken in turn, as objects woken in
            // play (the city's walkers) start every few frames.
            var batch = _startBatch;
            batch.AddRange(_startQueue);
            _startQueue.Clear();
            for (var i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                b.lcStartQueued = false;
                if (b.lcStarted || b.destroyed) continue;
                if (!b.lcLive) continue; // starts later, when it next goes live
                if (PendingRemoval(b))
                {
                    // Held, not dropped: it may be taken off a parent that goes before the frame ends.
                    (held ??= new()).Add(b);
                    continue;
                }
                b.lcStarted = true;
                Call(b, static x => x.Start());
            }
            batch.Clear();
        }
        if (held is null) return;
        foreach (var b in held)
        {
            if (b.lcStartQueued) continue;
            b.lcStartQueued = true;
            _startQueue.Add(b);
        }
    }

    // ---------- the frame ----------

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Frame(float realDelta)
    {
        if (_shutDown) return;
        var t = TimeState;
        realDelta = Math.Clamp(realDelta, 0f, 1f);
        FrameCount++;
        t.unscaledDeltaTime = realDelta;
        t.unscaledTime += realDelta;
        t.realtime += realDelta;
        // In the background the game's clock stands still; the time scale the game set is left alone.
        var scaled = IsAppPaused ? 0f : Math.Min(realDelta, t.maximumDeltaTime) * t.timeScale;
        t.deltaTime = scaled;
        t.time += scaled;

        Systems.RunInput();
        RunDelayedDestroys();
        RunStarts();

        t.fixedAccumulator += scaled;
        var steps = 0;
        while (t.fixedAccumulator >= t.fixedDeltaTime - 1e-6f && steps < 10)
        {
            t.fixedAccumulator -= t.fixedDeltaTime;
            t.fixedTime += t.fixedDeltaTime;
            steps++;
            t.inFixedStep = true;
            try { Systems.RunFixed(); }
            finally { t.inFixedStep = false; }
            RunStarts();
        }
        if (steps == 10) t.fixedAccumulator = 0f;

        RunStarts();
        Systems.RunFrame();
    }

    void RunList(List<Behaviour> list, Action<Behaviour> step)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.lcStarted || !Runnable(b)) continue;
            Call(b, step);
        }
    }

    // ---------- removal ----------

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroy.Add((obj, TimeState.time + delay));
            return;
        }
        MarkPending(obj);
    }

    void MarkPending(EngineObject obj)
    {
        if (obj.pendingDestroy || obj.destroyed) return;
        obj.pendingDestroy = true; // children count as pending through their parent (see PendingRemoval)
        _pendingDestroy.Add(obj);
    }

    void RunDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        var now = TimeState.time;
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroy[i];
            if (obj.destroyed) { _delayedDestroy.RemoveAt(i); continue; }
            if (now >= due - 1e-9)
            {
                _delayedDestroy.RemoveAt(i);
                MarkPending(obj);
            }
        }
    }

    void RunRemovals()
    {
        while (_pendingDestroy.Count > 0)
        {
            // A kept list: removals happen most frames in play and must not make garbage of their own.
            var batch = _removalBatch;
            batch.Clear();
            batch.AddRange(_pendingDestroy);
            _pendingDestroy.Clear();
            for (var i = 0; i < batch.Count; i++)
            {
                var obj = batch[i];
                if (obj.destroyed) continue;
                if (obj is GameObject go) { if (!TakenBackByPool(go)) DestroyNow(go); }
                else if (obj is Component c) DestroyComponentNow(c);
            }
            batch.Clear();
        }
        Compact();
    }

    /// <summary>
    /// A removed object of a pool that keeps what is removed goes back to it switched off, whichever path removed
    /// it; what it had waiting (its own delayed removal, timed calls) is dropped so its next use starts clean.
    /// </summary>
    bool TakenBackByPool(GameObject go)
    {
        return go.GetComponent<PooledObject>() is { handedOut: true, pool.keepsRemoved: true } p && p.Release();
    }

    /// <summary>Drops what waits on <paramref name="go"/>: its removal, now or later, and its timed calls and routines.</summary>
    internal void ForgetWaiting(GameObject go)
    {
        if (go.pendingDestroy) _pendingDestroy.Remove(go);
        go.pendingDestroy = false;
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_delayedDestroy[i].obj, go)) _delayedDestroy.RemoveAt(i);
        CancelTimed(go.transform);
    }

    void CancelTimed(Transform t)
    {
        var components = t.gameObject.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) Invokes.Cancel(b, null);
        Scheduler.StopAllOn(t.gameObject);
        for (var i = 0; i < t.childCount; i++) CancelTimed(t.GetChild(i));
    }

    void Compact()
    {
        if (!_removedAny) return;
        _removedAny = false;
        index.Sweep();
        _objects.RemoveAll(o => o.destroyed);
        _fixed.RemoveAll(b => b.destroyed);
        _update.RemoveAll(b => b.destroyed);
        _late.RemoveAll(b => b.destroyed);
    }

    void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        // Detach first so the tree's disable steps see it leaving.
        if (go.transform.parent is not null) go.transform.DetachRaw();
        else go.scene_?.roots.Remove(go);
        TearDown(go);
    }

    void TearDown(GameObject go)
    {
        // A child moved away by an earlier sibling's removal steps stays.
        foreach (var child in go.transform.children.ToArray())
            if (ReferenceEquals(child.parent, go.transform)) TearDown(child.gameObject);
        go.activeInHierarchy_ = false;
        _removedAny = true;
        index.MarkRemoval();
        Scheduler.StopAllOn(go);
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b) Retire(b);
            c.destroyed = true;
        }
        go.destroyed = true;
    }

    /// <summary>A behaviour's last steps: disable when live, removal when it ever woke, and no more timed calls.</summary>
    void Retire(Behaviour b)
    {
        if (b.lcLive) { b.lcLive = false; Call(b, static x => x.OnDisable()); }
        if (b.lcAwoken) Call(b, static x => x.OnDestroy());
        Invokes.Cancel(b, null);
        Scheduler.StopAll(b);
    }

    void DestroyComponentNow(Component c)
    {
        if (c is Transform) { Log.Warning("A transform cannot be removed from its object"); return; }
        if (c is Behaviour b) Retire(b);
        c.destroyed = true;
        _removedAny = true;
        index.MarkRemoval();
        c.gameObject.components.Remove(c);
    }

    // ---------- lookups ----------

    static bool Findable(Component c, bool includeInactive)
    {
        if (c.destroyed) return false;
        var go = c.gameObject;
        if (go.destroyed) return false;
        if (includeInactive) return true;
        return go.activeInHierarchy_ && (c is not Behaviour b || b.enabled);
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        var list = index.OfType(typeof(T), _objects);
        for (var i = 0; i < list.Count; i++)
            if (Findable(list[i], includeInactive)) return list[i] as T;
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var results = new List<T>();
        FindObjectsOfType(results, includeInactive);
        return results;
    }

    internal void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : class
    {
        results.Clear();
        var list = index.OfType(typeof(T), _objects);
        for (var i = 0; i < list.Count; i++)
            if (Findable(list[i], includeInactive)) results.Add((T)(object)list[i]);
    }

    static GameObject? FirstActive(List<GameObject>? list)
    {
        if (list is null) return null;
        for (var i = 0; i < list.Count; i++)
            if (!list[i].destroyed && list[i].activeInHierarchy_) return list[i];
        return null;
    }

    internal GameObject? FindByName(string name) => FirstActive(index.Named(name));

    internal GameObject? FindByTag(string tag) => FirstActive(index.WithTag(tag));

    internal GameObject[] FindAllByTag(string tag)
    {
        var list = index.WithTag(tag);
        if (list is null) return [];
        var n = 0;
        for (var i = 0; i < list.Count; i++)
            if (!list[i].destroyed && list[i].activeInHierarchy_) n++;
        var found = new GameObject[n];
        n = 0;
        for (var i = 0; i < list.Count; i++)
            if (!list[i].destroyed && list[i].activeInHierarchy_) found[n++] = list[i];
        return found;
    }

    /// <summary>Every live object, in creation order (for renderers and inspectors).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    public IEnumerable<GameObject> RootObjects => _survivors.roots.Concat(_active.roots);

    // ---------- app events ----------

    IEnumerable<Behaviour> LiveBehaviours()
    {
        foreach (var go in _objects.ToArray())
        {
            if (go.destroyed) continue;
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && b.lcAwoken && !b.destroyed) yield return b;
        }
    }

    bool _hostPaused;
    int _coverHolds;

    /// <summary>
    /// The app is in the background: sent there by the host, or covered by a full-screen ad, as a phone's OS
    /// pauses an app under one. Game time stands still and the game hears no input; real time runs on.
    /// </summary>
    public bool IsAppPaused => _hostPaused || _coverHolds > 0;

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public void SendPause(bool paused)
    {
        if (_shutDown) return;
        _hostPaused = paused;
        // Under a full-screen ad the app is in the background already; it comes back when the ad closes.
        if (_coverHolds > 0) return;
        DeliverPause(paused);
    }

    /// <summary>Something outside the game covers the whole screen (true) or has gone (false); the app hears
    /// a pause when the first cover comes and a resume when the last one goes.</summary>
    internal void HoldCover(bool covered)
    {
        if (_shutDown) return;
        var was = IsAppPaused;
        _coverHolds = Math.Max(0, _coverHolds + (covered ? 1 : -1));
        if (IsAppPaused != was) DeliverPause(IsAppPaused);
    }

    void DeliverPause(bool paused)
    {
        Input.AppPaused = IsAppPaused;
        foreach (var b in LiveBehaviours()) Call(b, x => x.OnApplicationPause(paused));
    }

    /// <summary>Asks the host to end the run through the quit path at the end of this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The quit path: every live component hears it, then everything is removed.</summary>
    public void Quit()
    {
        if (_shutDown) return;
        foreach (var b in LiveBehaviours()) Call(b, static x => x.OnApplicationQuit());
        Shutdown();
    }

    /// <summary>Removes everything without the quit event.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _faults.Flush();
        foreach (var root in _survivors.roots.ToArray()) DestroyNow(root);
        foreach (var root in _active.roots.ToArray()) DestroyNow(root);
        foreach (var go in _objects) go.destroyed = true;
        _objects.Clear();
        index.Clear();
        _shutDown = true;
        Services.Close();
        if (ReferenceEquals(t_current, this)) t_current = null;
        if (ReferenceEquals(s_flowing.Value, this)) s_flowing.Value = null;
    }
}
