/*
 * Checks the sound code at the level of samples. AudioClipTests turns clips into WAV bytes and
 * reads header and samples back at fixed offsets. SynthTests covers the building blocks, namely
 * pitch, oscillators, envelopes, filters and mixing, and then Sequence and Instrument, which
 * combine them. The expected values follow from 44100 samples a second, so a different
 * Synth.SampleRate would upset many of the numbers here.
 */
using System.Buffers.Binary;
using System.Text;
using RushCity.Platform;

namespace RushCity.Tests;

public class AudioClipTests
{
    [Theory]
    [InlineData(44100, 441)]
    [InlineData(8000, 1)]
    [InlineData(22050, 0)]
    public void WavHeaderDescribes16BitMonoPcm(int rate, int count)
    {
        var wav = new AudioClip("tone", new float[count], rate).ToWav();

        // The header takes 44 bytes and each sample 2, so 441 samples give 926 bytes and an empty
        // clip gives just the header.
        Assert.Equal(44 + 2 * count, wav.Length);
        Assert.Equal("RIFF", Ascii(wav, 0));
        Assert.Equal(wav.Length - 8, I32(wav, 4));
        Assert.Equal("WAVE", Ascii(wav, 8));
        Assert.Equal("fmt ", Ascii(wav, 12));
        Assert.Equal(16, I32(wav, 16));
        Assert.Equal(1, I16(wav, 20));        // PCM
        Assert.Equal(1, I16(wav, 22));        // channels
        Assert.Equal(rate, I32(wav, 24));
        Assert.Equal(rate * 2, I32(wav, 28)); // byte rate
        Assert.Equal(2, I16(wav, 32));        // block align
        Assert.Equal(16, I16(wav, 34));       // bits
        Assert.Equal("data", Ascii(wav, 36));
        Assert.Equal(2 * count, I32(wav, 40));
    }

    [Fact]
    public void WavSamplesAreScaledRoundedAndClipped()
    {
        float[] samples = [0f, 1f, -1f, 0.5f, -0.25f, 2f, -3f, float.NaN];
        // Samples are scaled by 32767 on both sides, so -1 gives -32767 and not -32768. 0.5 gives
        // 16383.5, rounded to 16384. Values beyond full scale are clipped, and NaN becomes
        // silence.
        short[] expected = [0, 32767, -32767, 16384, -8192, 32767, -32767, 0];

        var wav = new AudioClip("levels", samples).ToWav();

        var actual = Enumerable.Range(0, samples.Length).Select(i => I16(wav, 44 + 2 * i)).ToArray();
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(44100, 22050, 0.5f)]
    [InlineData(8000, 12000, 1.5f)]
    public void LengthIsSamplesOverRate(int rate, int count, float seconds)
    {
        var clip = new AudioClip("x", new float[count], rate);
        Assert.Equal(seconds, clip.Length, 5);
    }

    [Fact]
    public void RejectsMissingNameAndBadRate()
    {
        // ThrowsAny also accepts classes derived from ArgumentException, so the exact type thrown
        // is left open.
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("", []));
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("x", [], 0));
    }

    static string Ascii(byte[] b, int at) => Encoding.ASCII.GetString(b, at, 4);
    /// <summary>
    /// WAV numbers are little-endian whatever the machine, so the byte order is spelled out.
    /// </summary>
    static int I32(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
    static short I16(byte[] b, int at) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at));
}

public class SynthTests
{
    /// <summary>
    /// Note 69 is 440 Hz and 12 notes double the frequency: 60 gives 440 * 2^(-9/12), about 261.63.
    /// Fractions of a note are allowed, as 69.5 shows.
    /// </summary>
    [Theory]
    [InlineData(69f, 440f)]
    [InlineData(81f, 880f)]
    [InlineData(57f, 220f)]
    [InlineData(60f, 261.6256f)]
    [InlineData(69.5f, 452.893f)]
    public void MidiToHz(float note, float hz) => Assert.Equal(hz, Synth.MidiToHz(note), 2);

    [Theory]
    [InlineData(Wave.Sine)]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Saw)]
    [InlineData(Wave.Triangle)]
    [InlineData(Wave.Noise)]
    public void OscillatorsSwingFullRangeWithoutOffset(Wave wave)
    {
        // Exactly 100 cycles at 441 Hz, so periodic waves average to zero.
        var tone = Synth.Tone(wave, 1f, 441f);

        Assert.InRange(tone.Min(), -1.1f, -0.9f);
        Assert.InRange(tone.Max(), 0.9f, 1.1f);
        // At 441 Hz a cycle is 100 samples long, so the tone holds whole cycles and any average
        // left over would be a real offset.
        Assert.InRange(tone.Average(), -0.01, 0.01);
        // Periodic waves, the square included, must begin near zero; noise may begin anywhere in
        // its range.
        Assert.InRange(Math.Abs(tone[0]), 0f, wave == Wave.Noise ? 1.1f : 0.01f);
    }

    [Theory]
    [InlineData(Wave.Sine, 441f)]
    [InlineData(Wave.Square, 441f)]
    [InlineData(Wave.Saw, 1000f)]
    [InlineData(Wave.Triangle, 220f)]
    public void PeriodicWavesRepeatAtTheirFrequency(Wave wave, float hz)
    {
        var tone = Synth.Tone(wave, 0.1f, hz);
        // The period is cut to whole samples: 1000 Hz gives 44 instead of 44.1. The tolerance of
        // one crossing takes up this error and the cycles cut off at the ends.
        int period = (int)(Synth.SampleRate / hz);
        // Count upward zero crossings: one per cycle.
        int crossings = Enumerable.Range(1, tone.Length - 1).Count(i => tone[i - 1] < 0f && tone[i] >= 0f);
        Assert.InRange(crossings, tone.Length / period - 1, tone.Length / period + 1);
    }

    [Fact]
    public void NoiseIsSeeded()
    {
        Assert.Equal(Synth.Noise(0.05f, seed: 4), Synth.Noise(0.05f, seed: 4));
        Assert.NotEqual(Synth.Noise(0.05f, seed: 4), Synth.Noise(0.05f, seed: 5));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]   // half-way up the attack
    [InlineData(0.1f, 1f)]      // top of the attack
    [InlineData(0.3f, 0.5f)]    // decayed to sustain
    [InlineData(0.9f, 0.5f)]    // still held
    [InlineData(1.1f, 0.125f)]  // half-way through the release: quadratic
    [InlineData(1.2f, 0f)]
    [InlineData(5f, 0f)]
    public void AdsrLevels(float t, float level)
    {
        var env = new Adsr(Attack: 0.1f, Decay: 0.2f, Sustain: 0.5f, Release: 0.2f);
        // The gate closes at 1 s. At 1.1 s half of the 0.2 s release is left, so the level is 0.5
        // * 0.5^2 = 0.125.
        Assert.Equal(level, env.Level(t, gate: 1f), 3);
    }

    [Fact]
    public void AdsrReleasedDuringAttackFallsFromWhereItWas()
    {
        var env = new Adsr(0.2f, 0.1f, 1f, 0.1f);
        // Released halfway up a 0.2 s attack, the note falls from 0.5 and not from full level.
        // Halfway through the release it is 0.5 * 0.25 = 0.125, and the whole lasts gate plus
        // release, 0.2 s.
        Assert.Equal(0.5f, env.Level(0.1f, gate: 0.1f), 3);
        Assert.Equal(0.125f, env.Level(0.15f, gate: 0.1f), 3);
        Assert.Equal(0.2f, env.Length(0.1f), 5);
    }

    [Theory]
    [InlineData(100f, 8000f)]
    [InlineData(200f, 5000f)]
    public void FiltersSeparateLowFromHigh(float low, float high)
    {
        // The geometric mean puts the cutoff equally many octaves from both tones, at about 894 Hz
        // for 100 and 8000.
        float cutoff = MathF.Sqrt(low * high);
        // The first 2000 samples, about 45 ms, are skipped so that the filter's settling doesn't
        // count.
        float Rms(float[] x) => MathF.Sqrt(x.Skip(2000).Average(v => v * v));

        Assert.True(Rms(Synth.LowPass(Synth.Tone(Wave.Sine, 0.2f, low), cutoff)) > 3f * Rms(Synth.LowPass(Synth.Tone(Wave.Sine, 0.2f, high), cutoff)));
        Assert.True(Rms(Synth.HighPass(Synth.Tone(Wave.Sine, 0.2f, high), cutoff)) > 3f * Rms(Synth.HighPass(Synth.Tone(Wave.Sine, 0.2f, low), cutoff)));
    }

    [Fact]
    public void BandPassKeepsItsCentreAndRejectsDc()
    {
        float Rms(float[] x) => MathF.Sqrt(x.Skip(2000).Average(v => v * v));
        float centre = Rms(Synth.BandPass(Synth.Tone(Wave.Sine, 0.2f, 1000f), 1000f, 1000f, 100f));
        float off = Rms(Synth.BandPass(Synth.Tone(Wave.Sine, 0.2f, 3000f), 1000f, 1000f, 100f));
        var dc = Synth.BandPass(Enumerable.Repeat(1f, 8820).ToArray(), 1000f, 1000f, 100f);

        Assert.InRange(centre, 0.65f, 0.75f); // unity gain: a sine's RMS is 0.707
        Assert.True(off < centre / 10f);
        // Only the last sample is checked, since the filter answers the sudden start of the
        // constant signal before it settles to zero.
        Assert.InRange(dc[^1], -0.001f, 0.001f);
    }

    [Fact]
    public void NormalizeSetsPeakAndLeavesSilenceAlone()
    {
        var x = Synth.Normalize([0.1f, -0.4f, 0.2f], 0.8f);
        Assert.Equal([0.2f, -0.8f, 0.4f], x);
        // Silence has a peak of 0, so there is no factor that could raise it to 0.8; it must come
        // back as zeros and not as NaN.
        Assert.Equal([0f, 0f], Synth.Normalize([0f, 0f], 0.8f));
    }

    [Fact]
    public void FadeStartsAndEndsAtZero()
    {
        var x = Synth.Fade(Enumerable.Repeat(1f, 1000).ToArray(), 0.001f, 0.002f);
        Assert.Equal(0f, x[0]);
        Assert.Equal(0f, x[^1]);
        Assert.Equal(0.5f, x[22], 2);          // half-way into the 44-sample fade-in
        Assert.Equal(1f, x[500]);
        Assert.Equal(0.5f, x[^45], 2);         // half-way out of the 88-sample fade-out
    }

    [Fact]
    public void MixAndConcatLengths()
    {
        float[] a = [1f, 1f, 1f], b = [0.5f];
        Assert.Equal([1.5f, 1f, 1f], Synth.Mix(a, b));
        Assert.Equal([1f, 1f, 1f, 0.5f], Synth.Concat(a, b));

        var target = new float[3];
        // Samples that fall outside the target are dropped. At offset 2 only a[0] fits and adds 2;
        // at offset -2 only a[2] lands, on target[0].
        Synth.MixInto(target, a, 2, 2f);
        Synth.MixInto(target, a, -2, 1f);
        Assert.Equal([1f, 0f, 2f], target);
    }

    [Fact]
    public void SequenceFitsNotesIntoItsLength()
    {
        var pad = new Instrument(Wave.Saw, new Adsr(0.01f, 0.1f, 0.8f, 0.3f));
        Note[] notes = [new(0f, 0.5f, 60f, pad), new(0.5f, 0.5f, 64f, pad), new(2f, 1f, 67f, pad)];

        // With a length of 1 s, the note at 2 s falls outside, and the second note, which would
        // ring until 1.3 s, has to finish its release by the end.
        var loop = Synth.Sequence(notes, 1f);
        var free = Synth.Sequence(notes);

        Assert.Equal(Synth.SampleRate, loop.Length);
        Assert.True(Synth.Peak(loop.AsSpan(loop.Length - 200)) < 0.001f, "the last note must have released by the end");
        Assert.True(Synth.Peak(loop.AsSpan(Synth.SampleCount(0.6f), 100)) > 0.1f);
        // Without a length, the sequence runs until the last note has died away: start 2, gate 1
        // and release 0.3 make 3.3 s.
        Assert.Equal(Synth.SampleCount(3.3f), free.Length);
        Assert.Equal(free, Synth.Sequence(notes));
    }

    [Fact]
    public void InstrumentPitchDropStartsHighAndSettles()
    {
        var kick = new Instrument(Wave.Sine, Adsr.Pluck(0.5f)) { DropSemitones = 24f, DropSeconds = 0.02f };
        // Note 45 is 110 Hz, and 24 semitones above it are two octaves, hence the 440 Hz start.
        var x = kick.Render(45f, gate: 0.5f); // 110 Hz, from 440 Hz
        int Crossings(int from, int count) => Enumerable.Range(from + 1, count - 1).Count(i => x[i - 1] < 0f && x[i] >= 0f);

        Assert.True(Crossings(0, 882) >= 4);                                 // first 20 ms: far above 110 Hz (2 cycles)
        // 4410 samples are 0.1 s, which holds 11 cycles of 110 Hz; one more or less depends on
        // where the window cuts.
        Assert.InRange(Crossings(Synth.SampleCount(0.2f), 4410), 10, 12);   // later: 110 Hz
    }
}
