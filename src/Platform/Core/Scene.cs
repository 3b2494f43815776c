namespace RushCity.Platform;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name) => this.name = name;

    public string name { get; }
    public bool isLoaded { get; internal set; }
    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.ToArray();
    public int rootCount => roots.Count;
    public override string ToString() => name;
}

/// <summary>An asynchronous scene load: progress rises to 1 and isDone turns true once the new scene is in place.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => this.sceneName = sceneName;

    public string sceneName { get; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    internal double startedAt;
    public event Action<SceneLoadOperation>? completed;
    internal void RaiseCompleted() => completed?.Invoke(this);
}

/// <summary>Loads scenes that are registered as builder functions.</summary>
public static class SceneManager
{
    public static Scene GetActiveScene() => GameEngine.Current.ActiveScene;

    /// <summary>Replaces the current scene with the named one; takes effect at the end of this frame.</summary>
    public static void LoadScene(string name) => GameEngine.Current.BeginLoad(name, immediate: true);

    public static SceneLoadOperation LoadSceneAsync(string name) => GameEngine.Current.BeginLoad(name, immediate: false);

    public static bool HasScene(string name) => GameEngine.Current.HasSceneBuilder(name);

    /// <summary>Heard by the running engine's scenes only; a new engine starts with no handlers.</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => GameEngine.Current.sceneLoaded += value;
        remove => GameEngine.Current.sceneLoaded -= value;
    }
}
