using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// How one engine sounds: its firing note at the clip's base pitch, how bright and how rough it is. The clip is
/// made once per voice and shared by every car that has it.
/// </summary>
public sealed record EngineVoice(string Name, int FiringHz, float Brightness, float Roughness, float Pulse)
{
    /// <summary>Pitch of the loop at the engine's least and most revs.</summary>
    public float MinPitch { get; init; } = 0.7f;
    public float MaxPitch { get; init; } = 2.3f;
}

/// <summary>
/// The vehicles' sounds, made by code: engine loops per voice, tyre squeal, gear change, hand brake, kerb knocks,
/// impacts by what was hit, and nitro's jet. Every loop is whole cycles long, so it joins without a click.
/// </summary>
public static class VehicleSounds
{
    const int Rate = AudioClip.DefaultSampleRate;

    public static readonly EngineVoice Four = new("Four", 42, 0.5f, 0.25f, 0.35f);
    public static readonly EngineVoice SmallFour = new("SmallFour", 50, 0.65f, 0.3f, 0.3f) { MinPitch = 0.75f, MaxPitch = 2.5f };
    public static readonly EngineVoice Six = new("Six", 40, 0.55f, 0.35f, 0.45f);
    public static readonly EngineVoice Cruiser = new("Cruiser", 34, 0.5f, 0.35f, 0.6f) { MinPitch = 0.7f, MaxPitch = 2.2f };
    public static readonly EngineVoice Sport = new("Sport", 58, 0.85f, 0.15f, 0.5f) { MinPitch = 0.75f, MaxPitch = 2.6f };
    public static readonly EngineVoice V8 = new("V8", 36, 0.6f, 0.45f, 0.7f) { MinPitch = 0.7f, MaxPitch = 2.2f };
    public static readonly EngineVoice Diesel = new("Diesel", 30, 0.35f, 0.6f, 0.55f) { MinPitch = 0.75f, MaxPitch = 1.9f };
    public static readonly EngineVoice TankDiesel = new("Tank", 22, 0.3f, 0.8f, 0.6f) { MinPitch = 0.7f, MaxPitch = 1.6f };

    /// <summary>Loudest sample of an engine loop: a car idles well under the music and revs up to about its level.</summary>
    public const float EnginePeak = 0.14f;
    const float EffectPeak = 0.7f;

    static readonly Dictionary<string, AudioClip> s_engines = new();
    static readonly Lazy<AudioClip> s_skid = new(MakeSkid), s_shift = new(MakeShift), s_handbrake = new(MakeHandbrake),
        s_kerb = new(MakeKerb), s_metal = new(MakeMetal), s_post = new(MakePost), s_person = new(MakePerson), s_jet = new(MakeJet),
        s_wreck = new(MakeWreck), s_siren = new(MakeSiren);

    public static AudioClip Engine(EngineVoice voice)
    {
        lock (s_engines)
        {
            if (!s_engines.TryGetValue(voice.Name, out var clip)) s_engines[voice.Name] = clip = MakeEngine(voice);
            return clip;
        }
    }

    public static AudioClip Skid => s_skid.Value;
    public static AudioClip GearShift => s_shift.Value;
    public static AudioClip Handbrake => s_handbrake.Value;
    public static AudioClip Kerb => s_kerb.Value;
    public static AudioClip NitroJet => s_jet.Value;
    /// <summary>A vehicle blowing up: the body torn, its glass bursting and the fire taking hold, under the blast.</summary>
    public static AudioClip Wreck => s_wreck.Value;
    /// <summary>The police wail, a loop.</summary>
    public static AudioClip Siren => s_siren.Value;

    public static AudioClip Impact(VehicleImpact material) => material switch
    {
        VehicleImpact.Post => s_post.Value,
        VehicleImpact.Person => s_person.Value,
        VehicleImpact.Kerb => s_kerb.Value,
        _ => s_metal.Value,
    };

    // Firing pulses over a few harmonics of the firing note, a little uneven from stroke to stroke (the pattern
    // repeats every eight strokes and the second holds whole patterns), through a low-pass set by the brightness.
    static AudioClip MakeEngine(EngineVoice v)
    {
        int tail = Synth.SampleCount(0.03f);
        var s = new float[Rate + tail];
        var rng = new Random(v.FiringHz * 31 + v.Name.Length);
        var uneven = new float[8];
        for (int i = 0; i < uneven.Length; i++) uneven[i] = 1f - v.Roughness * 0.5f * (float)rng.NextDouble();
        int f = v.FiringHz - v.FiringHz % 8; // whole patterns of eight strokes in the second
        float rough = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double cycles = f * t;
            int stroke = (int)cycles;
            double ph = cycles - stroke;
            double p = 2 * Math.PI * cycles;
            double tone = 0.6 * Math.Sin(p) + 0.3 * Math.Sin(2 * p + 0.5) + 0.18 * v.Brightness * Math.Sin(3 * p + 1.2)
                + 0.1 * v.Brightness * Math.Sin(5 * p + 0.7) + 0.22 * Math.Sin(0.5 * p);
            double pulse = v.Pulse * Math.Exp(-ph * (12 + 18 * v.Brightness));
            rough = rough * 0.95f + (float)(rng.NextDouble() * 2 - 1) * 0.05f;
            s[i] = (float)((tone + pulse) * uneven[stroke % 8]) + rough * v.Roughness;
        }
        Synth.LowPass(s, 500f + 2500f * v.Brightness);
        s = Looped(s, tail);
        RemoveOffset(s);
        return new AudioClip("Engine" + v.Name, Synth.Normalize(s, EnginePeak));
    }

    // Rubber squeal: a warbling tone over band-limited hiss. The warble's low point falls at the clip's start and
    // end, so a squeal that starts from the top of the clip comes in softly, and the loop still joins.
    static AudioClip MakeSkid()
    {
        var s = new float[Rate];
        var rng = new Random(23);
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            float n = (float)(rng.NextDouble() * 2 - 1);
            lp += (n - lp) * 0.3f;
            lp2 += (lp - lp2) * 0.15f;
            double squeal = Math.Sin(2 * Math.PI * 1100 * t + 1.5 * Math.Sin(2 * Math.PI * 9 * t))
                + 0.4 * Math.Sin(2 * Math.PI * 2200 * t + 3.0 * Math.Sin(2 * Math.PI * 9 * t));
            s[i] = (float)(Warble(t, 5) * (0.35 * squeal + 0.9 * (lp - lp2)));
        }
        RemoveOffset(s);
        return new AudioClip("CarSkid", Synth.Normalize(s, 0.35f));
    }

    /// <summary><paramref name="perSecond"/> swells a second, each rising from 0.15 to 1 and back; at 0.15 on every
    /// whole second, so a clip of whole seconds starts and ends low.</summary>
    public static double Warble(double t, int perSecond) => 0.15 + 0.85 * Math.Pow(Math.Sin(Math.PI * perSecond * t), 2);

    static AudioClip MakeShift()
    {
        var clunk = Synth.Envelope(Synth.Sweep(Wave.Sine, 0.12f, 140f, 70f), Adsr.Pluck(0.1f, 0.002f));
        var click = Synth.Envelope(Synth.HighPass(Synth.Noise(0.05f, seed: 41, 0.5f), 1500f), Adsr.Pluck(0.03f, 0.001f));
        return Effect("CarGearShift", Synth.Mix(clunk, click), 0.35f);
    }

    // The lever's ratchet, then the rear tyres biting.
    static AudioClip MakeHandbrake()
    {
        var ratchet = Synth.Silence(0.25f);
        for (int k = 0; k < 5; k++)
            Synth.MixInto(ratchet, Synth.Envelope(Synth.HighPass(Synth.Noise(0.02f, seed: 50 + k, 0.7f), 2500f), Adsr.Pluck(0.015f, 0.001f)), Synth.SampleCount(0.03f * k));
        var bite = Synth.Envelope(Synth.BandPass(Synth.Noise(0.35f, seed: 57), 900f, 600f, 500f), new Adsr(0.03f, 0.2f, 0.2f, 0.1f));
        var all = Synth.Silence(0.5f);
        Synth.MixInto(all, ratchet, 0);
        Synth.MixInto(all, bite, Synth.SampleCount(0.12f), 0.8f);
        return Effect("CarHandbrake", all, 0.45f);
    }

    // A tyre hitting a kerb: a dull knock with a rattle of the suspension.
    static AudioClip MakeKerb()
    {
        var knock = Synth.Envelope(Synth.Sweep(Wave.Sine, 0.2f, 110f, 50f), Adsr.Pluck(0.18f, 0.002f));
        var rattle = Synth.Envelope(Synth.LowPass(Synth.Noise(0.15f, seed: 61), 1200f), Adsr.Pluck(0.12f, 0.002f));
        return Effect("ImpactKerb", Synth.Mix(knock, Synth.Gain(rattle, 0.5f)), 0.5f);
    }

    // Bodywork: a crunch of noise, a low thump and panels ringing at odd ratios.
    static AudioClip MakeMetal()
    {
        var thump = Synth.Envelope(Synth.Sweep(Wave.Sine, 0.35f, 90f, 40f), Adsr.Pluck(0.3f, 0.002f));
        var crunch = Synth.Envelope(Synth.BandPass(Synth.Noise(0.5f, seed: 71), 2500f, 700f, 1800f), Adsr.Pluck(0.45f, 0.002f));
        var ring = Synth.Mix(
            Synth.Decay(Synth.Tone(Wave.Sine, 0.9f, 310f, 0.3f), 0.12f),
            Synth.Decay(Synth.Tone(Wave.Sine, 0.9f, 737f, 0.2f), 0.08f),
            Synth.Decay(Synth.Tone(Wave.Sine, 0.9f, 1290f, 0.12f), 0.05f));
        return Effect("ImpactMetal", Synth.Mix(thump, Synth.Gain(crunch, 1.2f), Synth.Envelope(ring, new Adsr(0.002f, 0f, 1f, 0.05f))), EffectPeak);
    }

    // A lamp post or a tree: a hard knock and the pole's long ring.
    static AudioClip MakePost()
    {
        var knock = Synth.Envelope(Synth.LowPass(Synth.Noise(0.12f, seed: 81), 3000f), Adsr.Pluck(0.1f, 0.001f));
        var pole = Synth.Mix(
            Synth.Decay(Synth.Tone(Wave.Sine, 1.2f, 196f, 0.5f), 0.25f),
            Synth.Decay(Synth.Tone(Wave.Sine, 1.2f, 541f, 0.3f), 0.15f),
            Synth.Decay(Synth.Tone(Wave.Sine, 1.2f, 1061f, 0.15f), 0.08f));
        return Effect("ImpactPost", Synth.Mix(knock, Synth.Envelope(pole, new Adsr(0.002f, 0f, 1f, 0.1f))), EffectPeak);
    }

    // A body against the bonnet: soft and low, no ring.
    static AudioClip MakePerson()
    {
        var thud = Synth.Envelope(Synth.Sweep(Wave.Sine, 0.25f, 80f, 45f), Adsr.Pluck(0.2f, 0.004f));
        var slap = Synth.Envelope(Synth.LowPass(Synth.Noise(0.12f, seed: 91), 900f), Adsr.Pluck(0.09f, 0.003f));
        return Effect("ImpactPerson", Synth.Mix(thud, slap), 0.6f);
    }

    // Panels tearing and a dull thump, the windows bursting into a shower of tinkles, then the crackle of the fire.
    static AudioClip MakeWreck()
    {
        const float length = 2.2f;
        var all = Synth.Silence(length);
        var thump = Synth.Envelope(Synth.Sweep(Wave.Sine, 0.6f, 70f, 28f), Adsr.Pluck(0.55f, 0.003f));
        var tear = Synth.Envelope(Synth.BandPass(Synth.Noise(0.7f, seed: 131), 600f, 2600f, 1400f), Adsr.Pluck(0.6f, 0.004f));
        Synth.MixInto(all, thump, 0);
        Synth.MixInto(all, tear, 0, 0.9f);
        var rng = new Random(137);
        for (var i = 0; i < 26; i++)
        {
            var ping = Synth.Decay(Synth.Tone(Wave.Sine, 0.12f, 2800f + 4200f * (float)rng.NextDouble(), 1f), 0.02f);
            var at = Synth.SampleCount(0.03f + 0.5f * (float)(rng.NextDouble() * rng.NextDouble()));
            Synth.MixInto(all, ping, at, 0.15f + 0.25f * (float)rng.NextDouble());
        }
        var crackle = Synth.Silence(length);
        for (var i = 0; i < 40; i++)
        {
            var pop = Synth.Decay(Synth.HighPass(Synth.Noise(0.03f, seed: 140 + i), 1800f), 0.004f);
            Synth.MixInto(crackle, pop, Synth.SampleCount(0.4f + 1.7f * (float)rng.NextDouble()), 0.2f * (float)rng.NextDouble());
        }
        Synth.MixInto(all, Synth.LowPass(Synth.Decay(Synth.Noise(length, seed: 139), 0.6f), 500f), 0, 0.5f);
        Synth.MixInto(all, crackle, 0);
        return Effect("VehicleWreck", Synth.Fade(all, 0.001f, 0.3f), EffectPeak);
    }

    // Nitro: a roar of low noise under a hissing jet, both steady, so the loop is seamless.
    static AudioClip MakeJet()
    {
        int tail = Synth.SampleCount(0.05f);
        var s = new float[Rate + tail];
        var rng = new Random(97);
        float a = 0f, b = 0f, c = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float n = (float)(rng.NextDouble() * 2 - 1);
            a += (n - a) * 0.03f;   // roar
            b += (n - b) * 0.5f;    // hiss
            c += (b - c) * 0.2f;
            s[i] = 2.5f * a + 0.6f * (b - c);
        }
        s = Looped(s, tail);
        RemoveOffset(s);
        return new AudioClip("NitroJet", Synth.Normalize(s, 0.4f));
    }

    /// <summary>A loop from a buffer <paramref name="n"/> samples longer than it: the extra tail is blended into the
    /// start, so the loop's end runs on into its start and noise that never repeats still joins smoothly.</summary>
    public static float[] Looped(float[] s, int n)
    {
        var loop = new float[s.Length - n];
        Array.Copy(s, loop, loop.Length);
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            loop[i] = s[i] * k + s[loop.Length + i] * (1f - k);
        }
        return loop;
    }

    // A wail rising and falling over 4 s between about 650 and 1,350 Hz. The sweep's phase adds up to whole cycles
    // over the loop, so it joins without a click; a little of the octave above gives it the horn's edge.
    static AudioClip MakeSiren()
    {
        const float period = 4f, mid = 1000f, swing = 350f;
        var s = new float[Synth.SampleCount(period)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double hz = mid - swing * Math.Cos(2 * Math.PI * t / period);
            phase += hz / Rate;
            double a = 2 * Math.PI * phase;
            s[i] = (float)(Math.Sin(a) + 0.35 * Math.Sin(2 * a) + 0.15 * Math.Sin(3 * a));
        }
        return new AudioClip("PoliceSiren", Synth.Normalize(s, 0.3f));
    }

    static AudioClip Effect(string name, float[] s, float peak) => new(name, Synth.Normalize(Synth.Fade(s, 0.001f, 0.005f), peak));

    internal static void RemoveOffset(float[] s)
    {
        double mean = 0;
        foreach (var x in s) mean += x;
        mean /= s.Length;
        for (int i = 0; i < s.Length; i++) s[i] -= (float)mean;
    }
}

/// <summary>What a vehicle hit, for the sound of the impact.</summary>
public enum VehicleImpact { Metal, Kerb, Post, Person }
