using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// Shakes whichever camera is drawing the screen, on top of where its rig put it: blasts and crashes add
/// trauma, which fades; the shake (the square of the trauma) moves and tilts the drawn view only, so the rigs'
/// own poses, their pull-in before walls and the aim are left as they are.
/// </summary>
public static class CameraShake
{
    /// <summary>Trauma lost a second.</summary>
    public const float Decay = 1.6f;
    /// <summary>Metres and degrees at full trauma.</summary>
    public const float MaxOffset = 0.22f, MaxDegrees = 3.2f;

    sealed class State
    {
        public float trauma, time;
        public Camera? shaken;

        // After every rig and late step has placed its camera, before the frame's drawing list is built.
        public State(GameEngine engine) => engine.Systems.Add(EngineStage.LateUpdate, "CameraShake", () => Step(this), order: 1000);
    }

    static readonly PerEngine<State> States = new(static e => new State(e));

    /// <summary>The trauma now, 0 to 1.</summary>
    public static float trauma => GameEngine.CurrentOrNull is { } e ? States.Existing(e)?.trauma ?? 0f : 0f;

    /// <summary>Adds trauma (0 to 1) to the view wherever it is: a crash of the vehicle the player is in.</summary>
    public static void Kick(float amount)
    {
        if (GameEngine.CurrentOrNull is not { } e || !float.IsFinite(amount) || amount <= 0f) return;
        var s = States.For(e);
        s.trauma = MathF.Min(1f, s.trauma + amount);
    }

    /// <summary>Trauma from something at <paramref name="at"/>: <paramref name="amount"/> within
    /// <paramref name="nearRadius"/> of the camera, falling to none at <paramref name="farRadius"/>.</summary>
    public static void Impulse(Vector3 at, float amount, float nearRadius, float farRadius)
    {
        var cam = Camera.main;
        if (cam is null) return;
        var d = Vector3.Distance(cam.transform.position, at);
        var k = farRadius <= nearRadius ? (d <= nearRadius ? 1f : 0f) : 1f - Mathx.Clamp01((d - nearRadius) / (farRadius - nearRadius));
        Kick(amount * k);
    }

    static void Step(State s)
    {
        var cam = Camera.main;
        if (!ReferenceEquals(cam, s.shaken) && s.shaken is { } old && old.Exists())
        {
            old.viewOffset = Vector3.Zero;
            old.viewTilt = Quaternion.Identity;
        }
        s.shaken = cam;
        var dt = Time.deltaTime;
        s.trauma = MathF.Max(0f, s.trauma - Decay * dt);
        if (cam is null) return;
        if (s.trauma <= 0f)
        {
            if (cam.viewOffset != Vector3.Zero) cam.viewOffset = Vector3.Zero;
            if (cam.viewTilt != Quaternion.Identity) cam.viewTilt = Quaternion.Identity;
            return;
        }
        s.time += dt;
        var t = s.time;
        var k = s.trauma * s.trauma;
        // Unrelated sines at a quick rate: a jolt, not a sway.
        float N(float a, float b) => MathF.Sin(t * a) * 0.65f + MathF.Sin(t * b + 1.7f) * 0.35f;
        cam.viewOffset = new Vector3(N(37f, 61f), N(43f, 71f), 0f) * (MaxOffset * k);
        cam.viewTilt = Quat.Euler(N(29f, 53f) * MaxDegrees * k, N(31f, 47f) * MaxDegrees * k, N(23f, 59f) * MaxDegrees * 0.6f * k);
    }
}
