namespace RushCity.Platform;

/// <summary>A band-pass resonance whose centre glides from <paramref name="FromHz"/> to <paramref name="ToHz"/>
/// across the sound: the vowel colour of a voice-like sound.</summary>
public readonly record struct Formant(float FromHz, float ToHz, float BandwidthHz, float Gain = 1f);

/// <summary>
/// Small synthesis toolkit for mono sample buffers at <see cref="SampleRate"/>. Generators return new buffers;
/// processors change the buffer they are given and return it, so calls can be chained. Nothing here is random
/// unless seeded, so a sound comes out identical on every run.
/// </summary>
public static class Synth
{
    public const int SampleRate = AudioClip.DefaultSampleRate;

    public static int SampleCount(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    /// <summary>MIDI note number to frequency; 69 is A4 = 440 Hz.</summary>
    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static float[] Silence(float seconds) => new float[SampleCount(seconds)];

    public static float[] Tone(Wave wave, float seconds, float hz, float amplitude = 1f, int seed = 1) =>
        Glide(wave, seconds, _ => hz, amplitude, seed);

    public static float[] Noise(float seconds, int seed, float amplitude = 1f) => Tone(Wave.Noise, seconds, 0f, amplitude, seed);

    /// <summary>A tone gliding exponentially (evenly in pitch) from one frequency to another.</summary>
    public static float[] Sweep(Wave wave, float seconds, float fromHz, float toHz, float amplitude = 1f, int seed = 1)
    {
        float ratio = toHz / fromHz;
        return Glide(wave, seconds, t => fromHz * MathF.Pow(ratio, t / seconds), amplitude, seed);
    }

    /// <summary>A tone whose frequency follows <paramref name="hzAt"/> (time in seconds to Hz).</summary>
    public static float[] Glide(Wave wave, float seconds, Func<float, float> hzAt, float amplitude = 1f, int seed = 1)
    {
        var output = new float[SampleCount(seconds)];
        var osc = new Oscillator(wave, seed);
        for (int i = 0; i < output.Length; i++) output[i] = amplitude * osc.Next(hzAt((float)i / SampleRate));
        return output;
    }

    /// <summary>Shapes the buffer with an envelope whose key is held for <paramref name="gate"/> seconds.</summary>
    public static float[] Envelope(float[] buffer, Adsr envelope, float gate)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= envelope.Level((float)i / SampleRate, gate);
        return buffer;
    }

    /// <summary>Shapes the buffer with an envelope released just in time to reach silence at its last sample.</summary>
    public static float[] Envelope(float[] buffer, Adsr envelope) =>
        Envelope(buffer, envelope, (float)buffer.Length / SampleRate - envelope.Length(0f));

    /// <summary>Exponential fade: the level halves every <paramref name="halfLife"/> seconds.</summary>
    public static float[] Decay(float[] buffer, float halfLife)
    {
        float k = MathF.Pow(0.5f, 1f / (halfLife * SampleRate));
        float level = 1f;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= level;
            level *= k;
        }
        return buffer;
    }

    /// <summary>One-pole low-pass (6 dB per octave).</summary>
    public static float[] LowPass(float[] buffer, float cutoffHz) => OnePole(buffer, cutoffHz, keepHigh: false);

    /// <summary>One-pole high-pass: the input minus its low-passed self.</summary>
    public static float[] HighPass(float[] buffer, float cutoffHz) => OnePole(buffer, cutoffHz, keepHigh: true);

    static float[] OnePole(float[] buffer, float cutoffHz, bool keepHigh)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        float y = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = keepHigh ? buffer[i] - y : y;
        }
        return buffer;
    }

    /// <summary>Two-pole band-pass (unity gain at the centre, none at DC) whose centre glides linearly.</summary>
    public static float[] BandPass(float[] buffer, float fromHz, float toHz, float bandwidthHz)
    {
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        int n = buffer.Length;
        for (int i = 0; i < n; i++)
        {
            float centre = n > 1 ? fromHz + (toHz - fromHz) * i / (n - 1) : fromHz;
            float w = 2f * MathF.PI * centre / SampleRate;
            float alpha = MathF.Sin(w) * bandwidthHz / (2f * centre);
            float a0 = 1f + alpha;
            float x = buffer[i];
            float y = (alpha * (x - x2) + 2f * MathF.Cos(w) * y1 - (1f - alpha) * y2) / a0;
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            buffer[i] = y;
        }
        return buffer;
    }

    /// <summary>The source through a parallel bank of resonances, summed: a crude vocal tract.</summary>
    public static float[] Formants(float[] source, params ReadOnlySpan<Formant> formants)
    {
        var output = new float[source.Length];
        foreach (var f in formants)
            MixInto(output, BandPass((float[])source.Clone(), f.FromHz, f.ToHz, f.BandwidthHz), 0, f.Gain);
        return output;
    }

    public static float[] Gain(float[] buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
        return buffer;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> from sample <paramref name="offset"/>; what
    /// falls outside the target is dropped.</summary>
    public static void MixInto(float[] target, float[] source, int offset, float gain = 1f)
    {
        int from = Math.Max(0, -offset);
        int to = Math.Min(source.Length, target.Length - offset);
        for (int i = from; i < to; i++) target[offset + i] += gain * source[i];
    }

    /// <summary>Sums buffers that all start together; the result is as long as the longest.</summary>
    public static float[] Mix(params ReadOnlySpan<float[]> parts)
    {
        int length = 0;
        foreach (var p in parts) length = Math.Max(length, p.Length);
        var output = new float[length];
        foreach (var p in parts) MixInto(output, p, 0);
        return output;
    }

    public static float[] Concat(params ReadOnlySpan<float[]> parts)
    {
        int length = 0;
        foreach (var p in parts) length += p.Length;
        var output = new float[length];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(output, at);
            at += p.Length;
        }
        return output;
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float peak = 0f;
        foreach (var v in buffer) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    /// <summary>Scales the buffer so its loudest sample is exactly <paramref name="peak"/>; silence stays silent.</summary>
    public static float[] Normalize(float[] buffer, float peak)
    {
        float current = Peak(buffer);
        return current > 0f ? Gain(buffer, peak / current) : buffer;
    }

    /// <summary>Linear fade from silence at the first sample and to silence at the last, so the ends don't click.</summary>
    public static float[] Fade(float[] buffer, float inSeconds, float outSeconds)
    {
        int fadeIn = Math.Min(buffer.Length, SampleCount(inSeconds));
        int fadeOut = Math.Min(buffer.Length, SampleCount(outSeconds));
        for (int i = 0; i < fadeIn; i++) buffer[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut; i++) buffer[buffer.Length - 1 - i] *= (float)i / fadeOut;
        return buffer;
    }

    /// <summary>Renders the notes into a buffer just long enough for the last one to ring out.</summary>
    public static float[] Sequence(IEnumerable<Note> notes)
    {
        var list = notes as IReadOnlyCollection<Note> ?? notes.ToList();
        float end = 0f;
        foreach (var n in list) end = Math.Max(end, n.Start + n.Instrument.Envelope.Length(n.Duration));
        return Sequence(list, end);
    }

    /// <summary>
    /// Renders the notes into a buffer of exactly <paramref name="seconds"/>. A note that would still ring at the
    /// end is cut short so it has released by then: a loop built this way ends in silence and joins without a jump.
    /// Each note gets its own noise seed, derived from its position in the list.
    /// </summary>
    public static float[] Sequence(IEnumerable<Note> notes, float seconds)
    {
        var output = new float[SampleCount(seconds)];
        int index = 0;
        foreach (var n in notes)
        {
            index++;
            if (n.Start >= seconds) continue;
            var env = n.Instrument.Envelope;
            float gate = Math.Min(n.Duration, seconds - n.Start - env.Length(0f));
            var sound = n.Instrument.Render(n.Pitch, Math.Max(0f, gate), n.Velocity, index * 7919);
            MixInto(output, sound, SampleCount(n.Start));
        }
        return output;
    }
}
