using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game.TorvikMoto_Pro;

/// <summary>The bike's sounds, made once by code: a looping engine, a looping tyre skid and a gear-shift clunk.</summary>
public static class BikeSounds
{
    const int Rate = AudioClip.DefaultSampleRate;

    static readonly Lazy<AudioClip> s_engine = new(MakeEngine), s_skid = new(MakeSkid), s_shift = new(MakeShift);

    public static AudioClip Engine => s_engine.Value;

    const float EngineGain = 0.27f;
    public static AudioClip Skid => s_skid.Value;
    public static AudioClip Shift => s_shift.Value;

    // A twin's uneven firing: a 45 Hz fundamental with strong low harmonics and a little roughness.
    // One second of whole cycles loops without a click; pitch scales it up the rev range.
    static AudioClip MakeEngine()
    {
        int tail = Rate / 50;
        var s = new float[Rate + tail];
        var rng = new Random(7);
        float rough = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double p = 2 * Math.PI * 45 * t;
            double v = 0.55 * Math.Sin(p) + 0.35 * Math.Sin(2 * p + 0.4) + 0.22 * Math.Sin(3 * p + 1.1)
                + 0.12 * Math.Sin(4 * p + 2.0) + 0.08 * Math.Sin(6 * p + 0.3);
            // Each firing pulse: a sharp bump twice per cycle, the second weaker.
            double ph = (45 * t) % 1.0;
            v += 0.5 * Math.Exp(-ph * 30) + 0.3 * Math.Exp(-Math.Abs(ph - 0.5) * 30);
            rough = rough * 0.97f + (float)(rng.NextDouble() * 2 - 1) * 0.03f;
            s[i] = (float)(v * 0.45) + rough * 0.4f;
        }
        // The roughness never repeats: its tail is blended into the start, so the loop joins without a tick.
        s = VehicleSounds.Looped(s, tail);
        RemoveOffset(s);
        // Kept under the gameplay music: about 9 dB under it at idle, 3 dB flat out.
        Synth.Gain(s, EngineGain);
        return new AudioClip("BikeEngine", s, Rate);
    }

    // Band-limited noise with a squeal on top.
    static AudioClip MakeSkid()
    {
        var s = new float[Rate];
        var rng = new Random(11);
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float n = (float)(rng.NextDouble() * 2 - 1);
            lp += (n - lp) * 0.35f;
            lp2 += (lp - lp2) * 0.2f;
            double t = (double)i / Rate;
            // Swelling and fading a few times a second, lowest at the clip's ends: a skid that starts from the
            // top of the clip comes in softly, and the loop still joins.
            s[i] = (float)VehicleSounds.Warble(t, 4) * ((lp - lp2) * 0.9f + 0.15f * (float)Math.Sin(2 * Math.PI * 900 * t + 0.8 * Math.Sin(2 * Math.PI * 7 * t)));
        }
        RemoveOffset(s);
        return new AudioClip("BikeSkid", s, Rate);
    }

    static AudioClip MakeShift()
    {
        var s = new float[Rate / 8];
        var rng = new Random(3);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Exp(-t * 40);
            s[i] = (float)(env * (0.6 * Math.Sin(2 * Math.PI * 120 * t) + 0.3 * (rng.NextDouble() * 2 - 1)));
        }
        return new AudioClip("BikeGearShift", s, Rate);
    }

    static void RemoveOffset(float[] s)
    {
        double mean = 0;
        foreach (var x in s) mean += x;
        mean /= s.Length;
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i] - (float)mean, -1f, 1f);
    }
}
