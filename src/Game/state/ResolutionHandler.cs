using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Watches the frame rate and, when the game keeps running below <see cref="TargetFPS"/>, lowers the
/// internal render resolution by a factor of 1.2, at most twice. The window keeps its size.
/// </summary>
public sealed class ResolutionHandler : Behaviour
{
    const float Step = 1.2f;
    const int MaxSteps = 2;

    public int TargetFPS = 30;

    float height, width;
    float m_deltaTime;
    float fps;
    int m_frameCount;
    int atempts;
    float nextAtempt;

    /// <summary>Adds a watchdog to the scene being built; the scenes that want one call this.</summary>
    public static ResolutionHandler AddTo(int targetFps = 30)
    {
        var handler = new GameObject("ResolutionHandler").AddComponent<ResolutionHandler>();
        handler.TargetFPS = targetFps;
        return handler;
    }

    public override void Start()
    {
        // Starts from whatever an earlier watchdog left in force.
        (var w, var h) = Screen.renderResolution;
        width = w;
        height = h;
    }

    public override void Update()
    {
        m_deltaTime += Time.unscaledDeltaTime;
        m_frameCount++;
        if (m_deltaTime <= 1f) return;

        fps = m_frameCount / m_deltaTime;
        m_deltaTime = 0f;
        m_frameCount = 0;
        if (fps < TargetFPS)
        {
            // One frame's game time per slow window: a pause adds nothing, and a step needs a long slump.
            nextAtempt += Time.deltaTime;
            if (nextAtempt > 0.5f && atempts < MaxSteps) DowngradeResulation();
        }
        else nextAtempt = 0f;
    }

    public void DowngradeResulation()
    {
        atempts++;
        nextAtempt = 0f;
        width /= Step;
        height /= Step;
        // Only the render target shrinks: the window mode stays as the player set it.
        Screen.SetResolution((int)width, (int)height, GameEngine.Current.Services.Graphics.FullScreen);
    }
}
