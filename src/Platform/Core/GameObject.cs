/*
 * Holds one scene object: its name, tag, layer, active flags and component list, with a transform
 * created alongside it that links it to parents and children. Construction registers the object
 * with the engine, and later renames, retags, activation changes and added components are passed
 * on to it so that its records follow the object. Component queries scan the local list, or walk
 * the transform tree and scan each object's list. Static lookups by name or tag go to the current
 * engine instead.
 */
using System.Numerics;

namespace RushCity.Platform;

public sealed class GameObject : EngineObject
{
    string _name;
    /// <summary>
    /// The constructor puts the transform in first and later components follow in the order they
    /// were added, so single-result queries return the earliest match.
    /// </summary>
    internal readonly List<Component> components = new();
    internal bool activeSelf_;
    internal bool activeInHierarchy_;
    internal Scene? scene_;
    internal readonly long serial;

    string _tag = "Untagged";

    public override string name
    {
        get => _name;
        set
        {
            // Null is stored as an empty string, and an unchanged name returns early without
            // touching the index.
            value ??= "";
            if (value == _name) return;
            var old = _name;
            _name = value;
            // The index is told after the field changes and is given the old name, which the
            // object itself no longer holds. A destroyed object still takes the new name but
            // leaves the index alone.
            if (!destroyed) engine?.index.Renamed(this, old);
        }
    }

    public string tag
    {
        get => _tag;
        set
        {
            value ??= "Untagged";
            if (value == _tag) return;
            var old = _tag;
            _tag = value;
            if (!destroyed) engine?.index.Retagged(this, old);
        }
    }
    int _layer;
    public int layer
    {
        get => _layer;
        // A value outside 0 to 31 throws before the assignment, so 32 leaves the previous layer in
        // place.
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(layer), value, "layers run 0..31");
    }
    public Transform transform { get; }

    /// <summary>
    /// Never moves once loaded: its mesh renderers are merged into the render system's chunk meshes.
    /// Set it before the object goes live; moving a static object later does not move its drawing.
    /// </summary>
    public bool isStatic { get; set; }
    public bool activeSelf => activeSelf_;
    public bool activeInHierarchy => activeInHierarchy_ && !IsDestroyed;
    /// <summary>
    /// Read from the root of the hierarchy, so a child reports its root's scene whatever its own
    /// field holds.
    /// </summary>
    public Scene? scene => transform.root.gameObject.scene_;

    /// <summary>Creates an object at the root of the active scene. Active by default.</summary>
    public GameObject(string name = "GameObject", bool active = true) : this(name, active, GameEngine.Current) { }

    internal GameObject(string name, bool active, GameEngine eng)
    {
        _name = name;
        engine = eng;
        serial = eng.NextSerial();
        // The transform is added directly because AddComponentInstance rejects transforms.
        // Registration comes last, so the engine receives an object that already has its serial,
        // transform and active flag.
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        activeSelf_ = active;
        eng.RegisterObject(this);
    }

    public GameObject(string name, params Type[] componentTypes) : this(name, true)
    {
        // The object is already registered and active here, so each component joins a live object
        // in argument order.
        foreach (var t in componentTypes) AddComponent(t);
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf_ == value) return;
        activeSelf_ = value;
        // Only this object's own flag is set here; the engine is then asked to refresh the
        // hierarchy state, which activeInHierarchy reads separately.
        engine!.RefreshHierarchy(this);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponentInstance(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        // Attaching and listing come before the engine call, so the engine sees a component that
        // has its owner and can be found by queries.
        c.Attach(this);
        components.Add(c);
        engine!.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating, for per-frame callers.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>Self first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var tr = transform; tr is not null; tr = tr.parent)
        {
            // An inactive object is skipped but the climb goes on, so an inactive child can still
            // find a component on an active parent.
            if (!includeInactive && !tr.gameObject.activeInHierarchy) continue;
            var c = tr.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Self first, then depth-first through the children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, unlike the parent search, which
        // moves past it.
        if (!includeInactive && !activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c is not null) return c;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.activeInHierarchy) return;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) into.Add(t);
            // Recursing after the object's own components puts parents before their children, and
            // each child's branch is finished before the next sibling.
            foreach (var child in go.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    internal void MarkSurvivor()
    {
        // A child is refused with a warning and stays where it is; only an object without a parent
        // is handed to the engine.
        if (transform.parent is not null)
        {
            Log.Warning($"Only root objects can survive a scene change: {name}");
            return;
        }
        engine!.MoveToSurvivors(this);
    }

    /// <summary>First active object with this name, in scene order.</summary>
    public static GameObject? Find(string name) => GameEngine.Current.FindByName(name);

    /// <summary>First active object with this tag, in creation order.</summary>
    public static GameObject? FindWithTag(string tag) => GameEngine.Current.FindByTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => GameEngine.Current.FindAllByTag(tag);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) => transform.SetPositionAndRotation(position, rotation);
}
