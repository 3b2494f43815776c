namespace RushCity.Platform;

/// <summary>
/// The engine's lookups by component type, tag and name. Each list is kept in creation order (object, then
/// component) as things are added, renamed or retagged, and swept of removed entries after a frame's removals,
/// so a lookup walks only what can match instead of every object. A type's list is built on its first lookup.
/// </summary>
internal sealed class ObjectIndex
{
    readonly Dictionary<Type, List<Component>> _byType = new();
    readonly Dictionary<Type, List<Component>[]> _listsOf = new(); // a component's own type -> the lists it joins
    readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    bool _needsSweep;

    // ---------- components ----------

    public List<Component> OfType(Type type, List<GameObject> objects)
    {
        if (_byType.TryGetValue(type, out var list)) return list;
        list = new List<Component>();
        foreach (var go in objects)
        {
            if (go.destroyed) continue;
            foreach (var c in go.components)
                if (!c.destroyed && type.IsInstanceOfType(c)) list.Add(c);
        }
        _byType[type] = list;
        _listsOf.Clear(); // worked out again with the new list
        return list;
    }

    public void Added(Component c)
    {
        if (_byType.Count == 0) return;
        var lists = ListsOf(c.GetType());
        for (var i = 0; i < lists.Length; i++) InsertInOrder(lists[i], c);
    }

    List<Component>[] ListsOf(Type own)
    {
        if (_listsOf.TryGetValue(own, out var lists)) return lists;
        var found = new List<List<Component>>();
        foreach (var (type, list) in _byType)
            if (type.IsAssignableFrom(own)) found.Add(list);
        lists = found.ToArray();
        _listsOf[own] = lists;
        return lists;
    }

    static void InsertInOrder(List<Component> list, Component c)
    {
        // Usually the newest object: a walk back from the end is short.
        var serial = c.gameObject.serial;
        var at = list.Count;
        while (at > 0 && list[at - 1].gameObject.serial > serial) at--;
        list.Insert(at, c);
    }

    // ---------- tags and names ----------

    public List<GameObject>? WithTag(string tag) => _byTag.GetValueOrDefault(tag);
    public List<GameObject>? Named(string name) => _byName.GetValueOrDefault(name);

    public void Registered(GameObject go)
    {
        Insert(_byTag, go.tag, go);
        Insert(_byName, go.name, go);
    }

    public void Retagged(GameObject go, string old)
    {
        Remove(_byTag, old, go);
        Insert(_byTag, go.tag, go);
    }

    public void Renamed(GameObject go, string old)
    {
        Remove(_byName, old, go);
        Insert(_byName, go.name, go);
    }

    static void Insert(Dictionary<string, List<GameObject>> map, string key, GameObject go)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<GameObject>();
        var at = list.Count;
        while (at > 0 && list[at - 1].serial > go.serial) at--;
        list.Insert(at, go);
    }

    static void Remove(Dictionary<string, List<GameObject>> map, string key, GameObject go)
    {
        if (map.TryGetValue(key, out var list)) list.Remove(go);
    }

    // ---------- removal ----------

    /// <summary>Something was removed this frame: sweep the lists after the removals.</summary>
    public void MarkRemoval() => _needsSweep = true;

    public void Sweep()
    {
        if (!_needsSweep) return;
        _needsSweep = false;
        foreach (var list in _byType.Values) list.RemoveAll(static c => c.destroyed);
        foreach (var list in _byTag.Values) list.RemoveAll(static go => go.destroyed);
        foreach (var list in _byName.Values) list.RemoveAll(static go => go.destroyed);
    }

    public void Clear()
    {
        _byType.Clear();
        _listsOf.Clear();
        _byTag.Clear();
        _byName.Clear();
    }
}
