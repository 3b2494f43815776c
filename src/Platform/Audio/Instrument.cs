namespace RushCity.Platform;

/// <summary>One note for <see cref="Synth.Sequence(IEnumerable{Note}, float)"/>: times in seconds, pitch as a MIDI note
/// number (fractions allowed; ignored by noise instruments).</summary>
public readonly record struct Note(float Start, float Duration, float Pitch, Instrument Instrument, float Velocity = 1f);

/// <summary>A simple voice: an oscillator (optionally doubled and detuned) through an envelope and fixed filters,
/// with an optional pitch drop at the start (drums, plucks) and a vibrato that fades in on held notes.</summary>
public sealed record Instrument(Wave Wave, Adsr Envelope)
{
    public float Gain { get; init; } = 1f;
    public float LowPassHz { get; init; }
    public float HighPassHz { get; init; }
    /// <summary>Adds a second oscillator this far out of tune (cents, split either side) for a fuller sound.</summary>
    public float DetuneCents { get; init; }
    /// <summary>The note starts this many semitones high and falls to pitch with time constant <see cref="DropSeconds"/>.</summary>
    public float DropSemitones { get; init; }
    public float DropSeconds { get; init; } = 0.04f;
    public float VibratoSemitones { get; init; }
    public float VibratoHz { get; init; } = 5.5f;
    const float VibratoFadeIn = 0.25f;

    public float[] Render(float pitch, float gate, float velocity = 1f, int seed = 1)
    {
        var output = new float[Synth.SampleCount(Envelope.Length(gate))];
        float baseHz = Synth.MidiToHz(pitch);
        bool bends = DropSemitones != 0f || VibratoSemitones != 0f;
        bool doubled = DetuneCents != 0f;
        float spread = MathF.Pow(2f, DetuneCents / 2400f);
        var a = new Oscillator(Wave, seed);
        var b = new Oscillator(Wave, seed + 1);
        float gain = Gain * velocity;
        for (int i = 0; i < output.Length; i++)
        {
            float t = (float)i / Synth.SampleRate;
            float hz = baseHz;
            if (bends)
            {
                float semis = DropSemitones * MathF.Exp(-t / DropSeconds)
                    + VibratoSemitones * Math.Min(1f, t / VibratoFadeIn) * MathF.Sin(2f * MathF.PI * VibratoHz * t);
                hz *= MathF.Pow(2f, semis / 12f);
            }
            float v = doubled ? 0.5f * (a.Next(hz * spread) + b.Next(hz / spread)) : a.Next(hz);
            output[i] = v * gain * Envelope.Level(t, gate);
        }
        if (LowPassHz > 0f) Synth.LowPass(output, LowPassHz);
        if (HighPassHz > 0f) Synth.HighPass(output, HighPassHz);
        return output;
    }
}
