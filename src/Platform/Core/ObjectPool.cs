using System.Numerics;

namespace RushCity.Platform;

/// <summary>
/// Keeps objects that are spawned often (bullets, pickups, traffic, people) for reuse: <see cref="Get"/> hands
/// out a resting one switched on again, or builds a new one; <see cref="Release"/> switches it off and keeps it.
/// Objects removed behind the pool's back (a scene change) are forgotten, not handed out.
/// </summary>
public sealed class ObjectPool
{
    readonly Func<GameObject> _build;
    readonly List<PooledObject> _resting = new(); // a stack: the last released is handed out first
    readonly int _maxResting;

    /// <param name="build">Makes one new object, as the template of every object of this pool.</param>
    /// <param name="maxResting">Released objects beyond this many are removed instead of kept.</param>
    public ObjectPool(string name, Func<GameObject> build, int maxResting = 256)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
        _maxResting = Math.Max(0, maxResting);
    }

    /// <summary>A pool of copies of <paramref name="template"/>.</summary>
    public ObjectPool(Template template, int maxResting = 256) : this(template.name, () => template.Instantiate(), maxResting) { }

    public string Name { get; }

    /// <summary>When set, an object of this pool removed by any path (<c>Destroy</c>, at once or later) comes back
    /// to the pool at the end of that frame instead of going; only a scene change removes it for good.</summary>
    public bool keepsRemoved { get; set; }

    /// <summary>Where released objects wait: off their users' parents, so those count only what is out.</summary>
    public Transform? restingParent { get; set; }

    /// <summary>Handed out and not yet released.</summary>
    public int CountActive { get; private set; }

    /// <summary>Resting in the pool, ready for reuse.</summary>
    public int CountInactive
    {
        get
        {
            DropRemoved();
            return _resting.Count;
        }
    }

    /// <summary>Built over the pool's life.</summary>
    public int CountCreated { get; private set; }

    /// <summary>Builds objects up front so the first spawns in play do not.</summary>
    public void Prewarm(int count)
    {
        for (var i = CountInactive + CountActive; i < count; i++)
        {
            var p = Create();
            p.gameObject.SetActive(false);
            if (restingParent is { } holder) p.transform.SetParent(holder, false);
            Rest(p);
        }
    }

    public GameObject Get(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var p = Take();
        var t = p.transform;
        if (!ReferenceEquals(t.parent, parent)) t.SetParent(parent, false);
        t.SetPositionAndRotation(position, rotation);
        p.gameObject.SetActive(true);
        return p.gameObject;
    }

    public GameObject Get()
    {
        var p = Take();
        p.gameObject.SetActive(true);
        return p.gameObject;
    }

    /// <summary>Switches <paramref name="go"/> off and keeps it. Objects of another pool, or released twice, are refused.</summary>
    public bool Release(GameObject go)
    {
        var p = go.Exists() ? go.GetComponent<PooledObject>() : null;
        if (p is null || !ReferenceEquals(p.pool, this))
        {
            Log.Warning($"Pool {Name}: {(go.Exists() ? go.name : "a removed object")} is not one of its objects; not kept");
            return false;
        }
        if (!p.handedOut)
        {
            Log.Warning($"Pool {Name}: {go.name} was released twice");
            return false;
        }
        p.handedOut = false;
        CountActive--;
        if (keepsRemoved) GameEngine.Current.ForgetWaiting(go);
        if (_resting.Count >= _maxResting)
        {
            p.pool = null;
            EngineObject.Destroy(go);
            return true;
        }
        go.SetActive(false);
        if (restingParent is { } holder && !ReferenceEquals(go.transform.parent, holder)) go.transform.SetParent(holder, false);
        Rest(p);
        return true;
    }

    /// <summary>Removes every resting object (those handed out stay, and are removed when released).</summary>
    public void Clear()
    {
        while (_resting.Count > 0)
        {
            var p = Pop();
            p.pool = null;
            if (p.Exists()) EngineObject.Destroy(p.gameObject);
        }
    }

    PooledObject Take()
    {
        PooledObject? p = null;
        while (_resting.Count > 0 && p is null)
        {
            var top = Pop();
            if (top.Exists()) p = top; // one removed behind the pool's back is forgotten
        }
        p ??= Create();
        p.handedOut = true;
        CountActive++;
        return p;
    }

    PooledObject Create()
    {
        var go = _build() ?? throw new InvalidOperationException($"Pool {Name}: the builder returned no object");
        var p = go.GetComponent<PooledObject>() ?? go.AddComponent<PooledObject>();
        p.pool = this;
        CountCreated++;
        return p;
    }

    void Rest(PooledObject p) => _resting.Add(p);

    void DropRemoved() => _resting.RemoveAll(static p => !p.Exists());

    PooledObject Pop()
    {
        var last = _resting.Count - 1;
        var p = _resting[last];
        _resting.RemoveAt(last);
        return p;
    }

    internal void Removed(PooledObject p)
    {
        if (!p.handedOut) return;
        p.handedOut = false;
        CountActive--;
    }
}

/// <summary>Marks an object as a pool's; releasing through it needs no pool at hand.</summary>
public sealed class PooledObject : Behaviour
{
    internal ObjectPool? pool;
    internal bool handedOut;

    public ObjectPool? Pool => pool;

    /// <summary>Gives the object back to its pool.</summary>
    public bool Release() => pool?.Release(gameObject) ?? false;

    public override void OnDestroy() => pool?.Removed(this);
}
