using System.Collections;
using System.Reflection;

namespace RushCity.Platform;

/// <summary>
/// A scripted component. The engine calls its life-cycle steps: Awake on the activation that first makes
/// the object active, OnEnable/OnDisable whenever it goes live or stops being live, Start once before its
/// first frame, then FixedUpdate, Update and LateUpdate, physics callbacks, app pause/quit and OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool lcAwoken;
    internal bool lcLive;          // OnEnable delivered and not yet matched by OnDisable
    internal bool lcStarted;
    internal bool lcStartQueued;
    internal BehaviourHooks lcHooks = BehaviourHooks.None;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) engine!.RefreshBehaviour(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnTriggerStay(Collider other) { }
    /// <summary>Each step while touching; the Collision is reused from step to step.</summary>
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>
    /// The run-long single-instance rule: the first live copy becomes <paramref name="instance"/> and survives
    /// scene changes; a later copy removes its own object. Returns whether this copy is the one.
    /// </summary>
    protected bool ClaimSingleInstance<T>(ref T? instance) where T : Behaviour
    {
        if (instance.Exists() && !ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
            return false;
        }
        instance = (T)this;
        DontDestroyOnLoad(gameObject);
        return true;
    }

    // ---- timed routines ----

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Routine StartCoroutine(IEnumerator routine) => engine!.Scheduler.Start(this, routine);

    /// <summary>Starts a routine by the name of a method that returns IEnumerator and takes no argument.</summary>
    public Routine StartCoroutine(string methodName)
    {
        var m = FindMethod(methodName);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Warning($"Coroutine '{methodName}' couldn't be started: no such method on {GetType().Name}");
            return Routine.Finished;
        }
        return StartCoroutine((IEnumerator)m.Invoke(this, null)!);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null) engine?.Scheduler.Stop(routine);
    }

    public void StopCoroutine(string methodName) => engine?.Scheduler.StopByName(this, methodName);

    public void StopAllCoroutines() => engine?.Scheduler.StopAll(this);

    // ---- delayed calls ----

    /// <summary>Calls a method by name after a delay in game (scaled) time.</summary>
    public void Invoke(string methodName, float time) => ScheduleInvoke(methodName, time, -1f);

    public void InvokeRepeating(string methodName, float time, float repeatRate) => ScheduleInvoke(methodName, time, repeatRate);

    void ScheduleInvoke(string methodName, float time, float repeat)
    {
        var m = FindMethod(methodName);
        if (m is null)
        {
            Log.Warning($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        engine!.Invokes.Schedule(this, methodName, m, time, repeat);
    }

    public void CancelInvoke() => engine?.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => engine?.Invokes.Cancel(this, methodName);
    public bool IsInvoking() => engine?.Invokes.IsPending(this, null) ?? false;
    public bool IsInvoking(string methodName) => engine?.Invokes.IsPending(this, methodName) ?? false;

    static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    MethodInfo? FindMethod(string methodName)
    {
        var key = (GetType(), methodName);
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue(key, out var m)) return m;
            for (var t = GetType(); t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            MethodCache[key] = m;
            return m;
        }
    }
}

[Flags]
internal enum BehaviourHooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    CollisionStay = 8,
    TriggerStay = 16,
}

internal static class HookScanner
{
    static readonly Dictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            h = BehaviourHooks.None;
            if (Overrides(t, nameof(Behaviour.FixedUpdate))) h |= BehaviourHooks.FixedUpdate;
            if (Overrides(t, nameof(Behaviour.Update))) h |= BehaviourHooks.Update;
            if (Overrides(t, nameof(Behaviour.LateUpdate))) h |= BehaviourHooks.LateUpdate;
            if (Overrides(t, nameof(Behaviour.OnCollisionStay))) h |= BehaviourHooks.CollisionStay;
            if (Overrides(t, nameof(Behaviour.OnTriggerStay))) h |= BehaviourHooks.TriggerStay;
            Cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
