/*
 * Ties a component to the game object that holds it: Attach records the object and its engine, and
 * the remaining members forward to that object, throwing until then.
 */
namespace RushCity.Platform;

public abstract class Component : EngineObject
{
    /// <summary>
    /// Not cleared on removal, as DestroyComponentNow still reads gameObject after setting
    /// destroyed.
    /// </summary>
    GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    /// <summary>
    /// Held by the object, so renaming through one component renames it for its siblings too.
    /// </summary>
    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>
    /// Until this sets engine, IsDestroyed reads true and Destroy ignores the component, so an
    /// override must call the base.
    /// </summary>
    internal virtual void Attach(GameObject go)
    {
        _gameObject = go;
        engine = go.engine;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
}
