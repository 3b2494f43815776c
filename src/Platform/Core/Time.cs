namespace RushCity.Platform;

internal sealed class TimeState
{
    public double time;          // scaled game time since start
    public double unscaledTime;
    public double realtime;      // real seconds since start (the host's clock)
    public double fixedTime;
    public float deltaTime;
    public float unscaledDeltaTime;
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = 1f / 3f;
    public bool inFixedStep;
    public float fixedAccumulator;
}

/// <summary>Game time. Inside a physics step, time and deltaTime read the fixed clock.</summary>
public static class Time
{
    static TimeState S => GameEngine.Current.TimeState;

    public static float time => (float)(S.inFixedStep ? S.fixedTime : S.time);
    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float unscaledTime => (float)S.unscaledTime;
    public static float realtimeSinceStartup => (float)S.realtime;
    public static float fixedTime => (float)S.fixedTime;
    public static float fixedDeltaTime => S.fixedDeltaTime;
    public static bool inFixedTimeStep => S.inFixedStep;
    /// <summary>How far this frame is between the last physics step and the next (0..1): where interpolated bodies are drawn.</summary>
    public static float fixedStepFraction => S.fixedDeltaTime > 0f ? Math.Clamp(S.fixedAccumulator / S.fixedDeltaTime, 0f, 1f) : 1f;
    public static int frameCount => (int)GameEngine.Current.FrameCount;

    /// <summary>0 stops game time, physics, scaled waits and scaled delayed calls; real-time waits go on.</summary>
    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }
}
