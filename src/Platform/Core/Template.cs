using System.Numerics;

namespace RushCity.Platform;

/// <summary>
/// A template object: a builder that makes a fresh inactive-until-placed tree each time it is copied, so
/// every reference inside the copy points inside the copy.
/// </summary>
public sealed class Template
{
    readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    public string name { get; }

    /// <summary>A copy is named exactly as its template: names feed event names and lookups, so no suffix.</summary>
    GameObject Build()
    {
        var root = _build();
        root.name = name;
        return root;
    }

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var engine = GameEngine.Current;
        GameObject root;
        using (engine.SuspendActivation())
        {
            root = Build();
            if (parent is not null) root.transform.SetParent(parent, false);
            root.transform.SetPositionAndRotation(position, rotation);
        }
        return root;
    }

    public GameObject Instantiate(Transform? parent = null)
    {
        var engine = GameEngine.Current;
        GameObject root;
        using (engine.SuspendActivation())
        {
            root = Build();
            if (parent is not null) root.transform.SetParent(parent, false);
        }
        return root;
    }

    public T Instantiate<T>(Vector3 position, Quaternion rotation, Transform? parent = null) where T : class
        => Instantiate(position, rotation, parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template {name} has no {typeof(T).Name}");
}
