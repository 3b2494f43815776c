using RushCity.Platform.UI;

namespace RushCity.Platform;

/// <summary>
/// Drives an engine one frame at a time. The step is the same for every host, so what the tests drive is what
/// the window runs: the input script (or the host's live input), the frame on the host's clock, the UI's draw
/// list, the quit a frame asked for, and the callback errors. A host adds only its window, its clock and its
/// drawing through the overrides.
/// </summary>
public abstract class GameHost : IDisposable
{
    // A fault that repeats every frame must not grow the list for ever; the engine's log has them all.
    const int KeptErrors = 256;

    readonly List<Exception> _errors = new();

    protected GameHost(EngineOptions options)
    {
        Engine = new GameEngine(options);
        Engine.CallbackFailed += (e, _) =>
        {
            if (_errors.Count < KeptErrors) _errors.Add(e);
        };
        // The UI's list is made just before the host draws, within the drawing stage.
        Engine.Systems.Add(EngineStage.Drawing, "UI draw list", BuildUi, order: -1);
        Engine.Drawing += Draw;
    }

    public GameEngine Engine { get; }
    public InputState Input => Engine.Input;
    public long FramesRun { get; private set; }
    public double SimulatedSeconds { get; private set; }

    /// <summary>When set, a frame whose callbacks threw rethrows the first error once the frame is over.</summary>
    public bool FailOnCallbackError { get; set; } = true;

    public IReadOnlyList<Exception> Errors => _errors;

    /// <summary>Timed input played into the engine before each frame, in place of the host's live input.</summary>
    public InputScript? Script { get; set; }

    /// <summary>When set, each frame builds the UI's draw list into <see cref="UiList"/> before the host draws.</summary>
    public bool BuildUiList { get; set; }

    /// <summary>The UI's draw data of the last frame; refilled each frame, most of its items are last frame's.</summary>
    public UiDrawList UiList { get; } = new();

    /// <summary>Runs one frame; nothing once the engine has shut down.</summary>
    public void StepFrame()
    {
        if (Engine.IsShutDown) return;
        Engine.MakeCurrent(); // a test resumed on another thread steps the same engine
        BeginFrame();
        if (Script is not null) Script.BeforeFrame(Engine);
        else ReadInput();
        var dt = NextFrameSeconds();
        Engine.Frame(dt);
        FramesRun++;
        SimulatedSeconds += dt;
        EndFrame();
        if (Engine.QuitRequested) Quit();
        if (FailOnCallbackError && _errors.Count > 0)
        {
            var first = _errors[0];
            _errors.Clear();
            throw new InvalidOperationException($"A game callback failed: {first.Message}", first);
        }
    }

    /// <summary>The quit path: the host hears it first, then every live component, then everything is removed.</summary>
    public void Quit()
    {
        if (Engine.IsShutDown) return;
        OnQuitting();
        Engine.Quit();
    }

    public void Pause() => Engine.SendPause(true);
    public void Resume() => Engine.SendPause(false);

    void BuildUi()
    {
        if (BuildUiList) UiSystem.For(Engine).BuildDrawList(UiList);
    }

    /// <summary>The real seconds the frame about to run stands for.</summary>
    protected abstract float NextFrameSeconds();

    /// <summary>Before the input of a frame is read.</summary>
    protected virtual void BeginFrame() { }

    /// <summary>The host's live input, read when no script plays.</summary>
    protected virtual void ReadInput() { }

    /// <summary>Within the frame, once the render list and the UI's draw list are built.</summary>
    protected virtual void Draw() { }

    /// <summary>After the frame has run, before a quit it asked for.</summary>
    protected virtual void EndFrame() { }

    /// <summary>Just before the engine's quit path runs.</summary>
    protected virtual void OnQuitting() { }

    public void Dispose()
    {
        if (!Engine.IsShutDown) Engine.Shutdown();
    }
}
