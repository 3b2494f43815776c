using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>What a foot lands on.</summary>
public enum FootSurface { Pavement, Road, Grass }

/// <summary>What a bullet struck, for the sound of its impact.</summary>
public enum ImpactMaterial { Wall, Metal, Flesh }

/// <summary>
/// The sounds of people and their weapons, made once by code and shared by everyone: shots, the rocket's launch,
/// the blast, impacts, punches, footsteps and the cries of the hurt, the dying and the fleeing. Peaks stay low
/// enough that a shot next to the player over the music does not clip.
/// </summary>
public static class CharacterSounds
{
    const float Peak = 0.5f;

    static readonly Lazy<AudioClip> s_pistol = new(Pistol), s_shotgun = new(Shotgun), s_rifle = new(Rifle), s_launch = new(Launch),
        s_blast = new(Blast), s_wall = new(ImpactWall), s_metal = new(ImpactMetal), s_flesh = new(ImpactFlesh),
        s_swing = new(Swing), s_punch = new(PunchHit), s_hurt = new(Hurt), s_death = new(Death), s_flee = new(Flee);

    static readonly Lazy<AudioClip>[] s_steps =
    [
        new(() => Step(FootSurface.Pavement, false)), new(() => Step(FootSurface.Road, false)), new(() => Step(FootSurface.Grass, false)),
        new(() => Step(FootSurface.Pavement, true)), new(() => Step(FootSurface.Road, true)), new(() => Step(FootSurface.Grass, true)),
    ];

    /// <summary>The shot of a weapon; fists have none (see <see cref="PunchSwing"/>).</summary>
    public static AudioClip? Shot(WeaponKind kind) => kind switch
    {
        WeaponKind.Pistol => s_pistol.Value,
        WeaponKind.Shotgun => s_shotgun.Value,
        WeaponKind.Rifle => s_rifle.Value,
        WeaponKind.Rocket => s_launch.Value,
        _ => null,
    };

    public static AudioClip RocketLaunch => s_launch.Value;
    public static AudioClip Explosion => s_blast.Value;
    public static AudioClip PunchSwing => s_swing.Value;
    public static AudioClip PunchImpact => s_punch.Value;
    public static AudioClip HurtCry => s_hurt.Value;
    public static AudioClip DeathCry => s_death.Value;
    public static AudioClip FleeCry => s_flee.Value;

    public static AudioClip Impact(ImpactMaterial m) => m switch
    {
        ImpactMaterial.Metal => s_metal.Value,
        ImpactMaterial.Flesh => s_flesh.Value,
        _ => s_wall.Value,
    };

    public static AudioClip Footstep(FootSurface surface, bool running) => s_steps[(running ? 3 : 0) + (int)surface].Value;

    /// <summary>Every clip, made now if not yet.</summary>
    public static IReadOnlyList<AudioClip> All()
    {
        var list = new List<AudioClip>
        {
            s_pistol.Value, s_shotgun.Value, s_rifle.Value, s_launch.Value, s_blast.Value, s_wall.Value, s_metal.Value, s_flesh.Value,
            s_swing.Value, s_punch.Value, s_hurt.Value, s_death.Value, s_flee.Value,
        };
        foreach (var s in s_steps) list.Add(s.Value);
        return list;
    }

    static int s_warming;

    /// <summary>Makes the clips on a worker thread, so the first shot of a run doesn't wait for its sound.</summary>
    public static void Warm()
    {
        if (Interlocked.Exchange(ref s_warming, 1) == 0) Task.Run(All);
    }

    static AudioClip Clip(string name, float[] samples, float peak = Peak) =>
        new(name, Synth.Normalize(Synth.Fade(samples, 0.001f, 0.01f), peak));

    // A gunshot: a bright crack of noise over a low thump that falls in pitch, with a short tail of the street's echo.
    static float[] Gun(float seconds, float crackHz, float crackHalfLife, float boomFrom, float boomTo, float boomHalfLife, float tail, int seed)
    {
        var crack = Synth.Decay(Synth.HighPass(Synth.Noise(seconds, seed), crackHz), crackHalfLife);
        var body = Synth.Decay(Synth.LowPass(Synth.Noise(seconds, seed + 1), 2200f), crackHalfLife * 2.5f);
        var boom = Synth.Decay(Synth.Sweep(Wave.Sine, seconds, boomFrom, boomTo), boomHalfLife);
        var echo = Synth.Decay(Synth.LowPass(Synth.Noise(seconds, seed + 2, 0.12f), 900f), tail);
        return Synth.HighPass(Synth.Mix(crack, Synth.Gain(body, 0.7f), Synth.Gain(boom, 0.9f), echo), 30f);
    }

    static AudioClip Pistol() => Clip("Pistol shot", Gun(0.4f, 1500f, 0.012f, 210f, 70f, 0.035f, 0.09f, 21));
    static AudioClip Shotgun() => Clip("Shotgun shot", Gun(0.8f, 900f, 0.03f, 140f, 42f, 0.08f, 0.18f, 31));
    static AudioClip Rifle() => Clip("AK shot", Gun(0.3f, 1800f, 0.01f, 170f, 60f, 0.03f, 0.06f, 41));

    // The rocket leaving the tube: a pop, then a rushing hiss that rises and fades as it flies off.
    static AudioClip Launch()
    {
        const float length = 1.1f;
        var pop = Synth.Decay(Synth.Sweep(Wave.Sine, 0.2f, 160f, 50f), 0.04f);
        var rush = Synth.BandPass(Synth.Noise(length, seed: 51), 400f, 2600f, 900f);
        Synth.Envelope(rush, new Adsr(0.04f, 0.3f, 0.5f, 0.6f));
        var out_ = Synth.Mix(Synth.Gain(rush, 2.2f), pop);
        return Clip("RPG launch", out_);
    }

    // A blast: a deep boom that sinks, a roar of noise that rolls off slowly, and crackle of falling debris.
    static AudioClip Blast()
    {
        const float length = 2.4f;
        var boom = Synth.Decay(Synth.Sweep(Wave.Sine, length, 85f, 24f), 0.3f);
        var roar = Synth.Decay(Synth.LowPass(Synth.LowPass(Synth.Noise(length, seed: 61), 1400f), 1400f), 0.35f);
        var crack = Synth.Decay(Synth.HighPass(Synth.Noise(length, seed: 62), 1200f), 0.04f);
        var debris = Synth.Silence(length);
        var rng = new Random(63);
        for (var i = 0; i < 18; i++)
        {
            var tick = Synth.Decay(Synth.BandPass(Synth.Noise(0.05f, 64 + i), 2500f + 1500f * (float)rng.NextDouble(), 3000f, 1500f), 0.008f);
            Synth.MixInto(debris, tick, Synth.SampleCount(0.35f + 1.4f * (float)rng.NextDouble()), 0.35f * (float)rng.NextDouble());
        }
        return Clip("Blast", Synth.HighPass(Synth.Mix(Synth.Gain(boom, 1.2f), Synth.Gain(roar, 3f), Synth.Gain(crack, 0.6f), debris), 20f));
    }

    // A bullet on stone: a dry chip and a little grit.
    static AudioClip ImpactWall()
    {
        var chip = Synth.Decay(Synth.BandPass(Synth.Noise(0.14f, seed: 71), 2600f, 1800f, 1800f), 0.01f);
        var grit = Synth.Decay(Synth.HighPass(Synth.Noise(0.14f, seed: 72, 0.3f), 4000f), 0.03f);
        return Clip("Impact wall", Synth.Mix(chip, grit), 0.4f);
    }

    // A bullet on a car body: a clank with the inharmonic ring of sheet metal.
    static AudioClip ImpactMetal()
    {
        const float length = 0.35f;
        var hit = Synth.Decay(Synth.HighPass(Synth.Noise(length, seed: 81), 2000f), 0.006f);
        var ring = Synth.Mix(
            Synth.Decay(Synth.Tone(Wave.Sine, length, 1450f, 0.6f), 0.05f),
            Synth.Decay(Synth.Tone(Wave.Sine, length, 1450f * 2.76f, 0.35f), 0.03f),
            Synth.Decay(Synth.Tone(Wave.Sine, length, 1450f * 4.1f, 0.2f), 0.02f));
        return Clip("Impact metal", Synth.Mix(hit, ring), 0.4f);
    }

    // A bullet into a person: a short, wet, low thud.
    static AudioClip ImpactFlesh()
    {
        var thud = Synth.Decay(Synth.Sweep(Wave.Sine, 0.16f, 130f, 60f), 0.03f);
        var slap = Synth.Decay(Synth.LowPass(Synth.Noise(0.16f, seed: 91), 700f), 0.02f);
        return Clip("Impact flesh", Synth.Mix(thud, Synth.Gain(slap, 2.5f)), 0.4f);
    }

    // A fist through the air.
    static AudioClip Swing()
    {
        var air = Synth.BandPass(Synth.Noise(0.2f, seed: 101), 500f, 1700f, 600f);
        return Clip("Punch swing", Synth.Envelope(air, new Adsr(0.08f, 0.06f, 0.2f, 0.05f)), 0.25f);
    }

    // A fist landing: a dull body blow with a slap on top.
    static AudioClip PunchHit()
    {
        var blow = Synth.Decay(Synth.Sweep(Wave.Sine, 0.22f, 120f, 55f), 0.045f);
        var slap = Synth.Decay(Synth.BandPass(Synth.Noise(0.22f, seed: 111), 1600f, 1200f, 1400f), 0.012f);
        return Clip("Punch hit", Synth.Mix(blow, Synth.Gain(slap, 1.4f)), 0.45f);
    }

    // A footfall: a heel and a toe, hard and bright on stone, darker and grittier on asphalt, a soft brush on grass.
    // A running step lands harder and shorter.
    static AudioClip Step(FootSurface surface, bool running)
    {
        var (hz, width, half, grit, seed) = surface switch
        {
            FootSurface.Road => (1100f, 1400f, 0.014f, 0.5f, 131),
            FootSurface.Grass => (3200f, 3000f, 0.035f, 0f, 141),
            _ => (1900f, 1500f, 0.01f, 0.15f, 121),
        };
        if (running) half *= 0.8f;
        const float length = 0.2f;
        float[] Fall(int s, float gain)
        {
            var f = Synth.Decay(Synth.BandPass(Synth.Noise(length, s), hz, hz * 0.8f, width), half);
            if (surface == FootSurface.Grass) Synth.Envelope(f, new Adsr(0.012f, 0.05f, 0.3f, 0.05f));
            var scuff = Synth.Decay(Synth.HighPass(Synth.Noise(length, s + 5, grit), 3500f), half * 2f);
            var knock = surface == FootSurface.Grass ? Synth.Silence(length) : Synth.Decay(Synth.Sweep(Wave.Sine, length, 140f, 80f, 0.6f), 0.015f);
            return Synth.Gain(Synth.Mix(f, scuff, knock), gain);
        }
        var step = Synth.Silence(length + 0.06f);
        Synth.MixInto(step, Fall(seed, 1f), 0);
        Synth.MixInto(step, Fall(seed + 1, running ? 0.3f : 0.5f), Synth.SampleCount(running ? 0.035f : 0.06f));
        var name = $"Step {surface} {(running ? "run" : "walk")}";
        return Clip(name, step, running ? 0.35f : 0.25f);
    }

    // A voice: a buzz gliding along a pitch curve through a few vowel resonances, with breath mixed in.
    static float[] Voice(float seconds, Func<float, float> hzAt, int seed, float breath, params ReadOnlySpan<Formant> vowel)
    {
        var buzz = Synth.LowPass(Synth.Glide(Wave.Saw, seconds, hzAt), 1000f);
        var air = Synth.Noise(seconds, seed, breath);
        var v = Synth.Formants(Synth.Mix(buzz, air), vowel);
        return Synth.Envelope(v, new Adsr(0.03f, 0.1f, 0.8f, seconds * 0.35f));
    }

    // "Ugh!": short, pushed out, falling.
    static AudioClip Hurt() => Clip("Hurt cry",
        Voice(0.3f, t => 190f * MathF.Pow(0.6f, t / 0.3f), 151, 0.4f,
            new Formant(650f, 550f, 100f), new Formant(1200f, 1100f, 130f, 0.9f), new Formant(2500f, 2500f, 200f, 0.4f)), 0.45f);

    // "Aaargh…": a long cry sinking as it dies away.
    static AudioClip Death() => Clip("Death cry",
        Voice(0.95f, t => 230f * MathF.Pow(0.42f, t / 0.95f) * (1f + 0.03f * MathF.Sin(2f * MathF.PI * 7f * t)), 161, 0.5f,
            new Formant(800f, 600f, 110f), new Formant(1250f, 1000f, 140f, 0.9f), new Formant(2600f, 2400f, 220f, 0.45f)), 0.45f);

    // "Aaah!": a high scream with a frightened wobble, running off.
    static AudioClip Flee() => Clip("Flee cry",
        Voice(0.75f, t => (360f + 60f * MathF.Min(1f, t / 0.15f)) * (1f + 0.04f * MathF.Sin(2f * MathF.PI * 6f * t)), 171, 0.35f,
            new Formant(900f, 850f, 120f), new Formant(1400f, 1350f, 150f, 0.9f), new Formant(2900f, 2900f, 250f, 0.5f)), 0.45f);
}
