namespace RushCity.Platform;

/// <summary>
/// Attack-decay-sustain-release envelope; times in seconds, sustain as a level 0..1. Attack and release are
/// never shorter than a millisecond so a note can't start or stop with a click. Decay and release bow
/// downwards (quadratic), which sounds closer to a natural fade than a straight ramp.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    const float MinRamp = 0.001f;

    /// <summary>A percussive envelope: quick attack, then a fall to silence over <paramref name="decay"/>.</summary>
    public static Adsr Pluck(float decay, float attack = 0.002f) => new(attack, decay, 0f, 0.01f);

    /// <summary>Total sounding time for a note held for <paramref name="gate"/> seconds.</summary>
    public float Length(float gate) => Math.Max(0f, gate) + Math.Max(Release, MinRamp);

    public float Level(float t, float gate)
    {
        if (t < 0f) return 0f;
        gate = Math.Max(0f, gate);
        if (t < gate) return Held(t);
        float release = Math.Max(Release, MinRamp);
        float r = (t - gate) / release;
        if (r >= 1f) return 0f;
        float k = 1f - r;
        return Held(gate) * k * k;
    }

    float Held(float t)
    {
        float attack = Math.Max(Attack, MinRamp);
        if (t < attack) return t / attack;
        t -= attack;
        if (t >= Decay) return Sustain;
        float k = 1f - t / Decay;
        return Sustain + (1f - Sustain) * k * k;
    }
}
