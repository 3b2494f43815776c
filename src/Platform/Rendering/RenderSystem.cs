namespace RushCity.Platform;

/// <summary>
/// The 3D drawing of one engine: renderers, cameras and lights register here while live (nothing walks every
/// object), and each frame it builds the <see cref="RenderList"/> the window draws and tests read.
/// </summary>
public sealed partial class RenderSystem
{
    readonly List<Renderer> _renderers = new();
    readonly List<Camera> _cameras = new();
    readonly List<Light> _lights = new();

    RenderSystem(GameEngine engine) => Engine = engine;

    public GameEngine Engine { get; }

    RenderSettings _settings = new();
    Scene? _settingsScene;

    /// <summary>Sun, ambient light, fog and sky of the active scene; each scene starts from the defaults.</summary>
    public RenderSettings settings
    {
        get
        {
            if (!ReferenceEquals(_settingsScene, Engine.ActiveScene))
            {
                _settings = new RenderSettings();
                _settingsScene = Engine.ActiveScene;
            }
            return _settings;
        }
    }

    public static RenderSystem For(GameEngine engine) => engine.renderSystem ??= new RenderSystem(engine);

    /// <summary>The system of <paramref name="engine"/> if anything 3D ever registered with it.</summary>
    public static RenderSystem? Existing(GameEngine engine) => engine.renderSystem;

    public static RenderSystem Current => For(GameEngine.Current);

    /// <summary>Every live mesh and shape renderer, in no particular order.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;
    internal List<Camera> cameraList => _cameras;
    public IReadOnlyList<Light> Lights => _lights;

    internal void Add(Renderer r)
    {
        if (r.system is not null) return;
        r.system = this;
        r.slot = _renderers.Count;
        _renderers.Add(r);
        OnAdded(r);
    }

    internal void Remove(Renderer r)
    {
        if (!ReferenceEquals(r.system, this)) return;
        OnRemoved(r);
        var last = _renderers.Count - 1;
        if (r.slot != last)
        {
            _renderers[r.slot] = _renderers[last];
            _renderers[r.slot].slot = r.slot;
        }
        _renderers.RemoveAt(last);
        r.slot = -1;
        r.system = null;
    }

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Light l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void Remove(Light l) => _lights.Remove(l);

    partial void OnAdded(Renderer r);
    partial void OnRemoved(Renderer r);

    /// <summary>A renderer's mesh or material changed.</summary>
    internal void Changed(Renderer r) => OnChanged(r);
    partial void OnChanged(Renderer r);
}
