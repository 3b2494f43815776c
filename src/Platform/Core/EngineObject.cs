namespace RushCity.Platform;

/// <summary>Base of everything the engine owns: game objects and their components.</summary>
public abstract class EngineObject
{
    internal GameEngine? engine;
    internal bool destroyed;
    internal bool pendingDestroy;

    public abstract string name { get; set; }

    /// <summary>True once the object has been removed (or its engine shut down).</summary>
    public bool IsDestroyed => destroyed || engine is null || !ReferenceEquals(engine, GameEngine.CurrentOrNull);

    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.engine!.ScheduleDestroy(obj, delay);
    }

    public static void DontDestroyOnLoad(GameObject go) => go.MarkSurvivor();

    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => template.Instantiate(position, rotation, parent);

    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    public static T? FindObjectOfType<T>() where T : class => GameEngine.Current.FindObjectOfType<T>(false);
    public static T? FindObjectOfType<T>(bool includeInactive) where T : class => GameEngine.Current.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameEngine.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating, for per-frame callers.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
        => GameEngine.Current.FindObjectsOfType(results, includeInactive);

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The one test for "is this set": false for null and for anything removed.</summary>
    public static bool Exists(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
