/*
 * Builds the game's music and effects as sample buffers in code and wraps each in a named
 * AudioClip. A music maker fills a Score with notes bar by bar on a step grid, Score.Render hands
 * them to Synth.Sequence, and MusicClip finishes the buffer. Effect makers shape and mix Synth
 * buffers directly or sequence a few notes, then end in EffectClip. Clips take their maker's
 * method name and SoundManager looks them up by it, so renaming a maker also renames its sound.
 * Nothing is cached here: calling a maker again synthesises its clip again.
 */
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Every music piece and effect of the game, synthesised at start-up (no sound files ship with the game).
/// Clip names are the ones the sound manager's tables are looked up by.
/// </summary>
public static class SoundLibrary
{
    /// <summary>
    /// Effects are levelled above the music, and SoundManager's music source also starts at volume
    /// 0.6, so music peaks near 0.36 against 0.8 for an effect at full volume.
    /// </summary>
    const float EffectPeak = 0.8f;
    const float MusicPeak = 0.6f;

    public static IReadOnlyList<AudioClip> Music() => [Background(), MainMenu(), Gameplay()];

    public static IReadOnlyList<AudioClip> Effects() => Array.ConvertAll(EffectMakers, make => make());

    /// <summary>One maker per effect, so each can be made on its own thread.</summary>
    public static readonly Func<AudioClip>[] EffectMakers =
    [
        Click, BackButton, SettingOption, PlayNext, TaskComplete, MissionFail,
        LevelFail, Dial, Instruction, CheckPoint, ManShout, DogBark,
    ];

    public static IReadOnlyList<AudioClip> All() => [.. Music(), .. Effects()];

    // ---- shared voices ----

    static readonly Instrument Kick = new(Wave.Sine, Adsr.Pluck(0.28f, 0.001f)) { Gain = 0.75f, DropSemitones = 30f, DropSeconds = 0.03f };
    /// <summary>
    /// Noise has no pitch, so the scores pass 0 for it and the filters set its colour; MainMenu and
    /// Gameplay play SnareBody on the same pattern to add the drum's tone.
    /// </summary>
    static readonly Instrument SnareNoise = new(Wave.Noise, Adsr.Pluck(0.16f, 0.001f)) { Gain = 0.45f, HighPassHz = 1500f, LowPassHz = 9000f };
    static readonly Instrument SnareBody = new(Wave.Triangle, Adsr.Pluck(0.08f, 0.001f)) { Gain = 0.5f, DropSemitones = 7f };
    static readonly Instrument Hat = new(Wave.Noise, Adsr.Pluck(0.035f, 0.001f)) { Gain = 0.22f, HighPassHz = 7000f };
    static readonly Instrument Crash = new(Wave.Noise, Adsr.Pluck(1.1f, 0.002f)) { Gain = 0.18f, HighPassHz = 4000f };
    static readonly Instrument Shaker = new(Wave.Noise, new Adsr(0.012f, 0.06f, 0f, 0.01f)) { Gain = 0.12f, HighPassHz = 5000f, LowPassHz = 11000f };
    static readonly Instrument Pad = new(Wave.Saw, new Adsr(0.25f, 0.6f, 0.7f, 0.4f)) { Gain = 0.14f, LowPassHz = 1100f, DetuneCents = 14f };
    static readonly Instrument RoundBass = new(Wave.Triangle, new Adsr(0.005f, 0.3f, 0.7f, 0.06f)) { Gain = 0.75f, LowPassHz = 900f };

    /// <summary>
    /// Short names for the patterns below; both values must stay negative, because Score.Line takes
    /// any number from 0 up as a note to start.
    /// </summary>
    const int Hold = Score.Hold;
    const int Rest = Score.Rest;

    // ---- music ----

    /// <summary>Mellow, swung lo-fi loop over ii–V–I–vi.</summary>
    public static AudioClip Background()
    {
        // Two steps per beat make a bar of 8 steps, about 3.16 s at 76 bpm; the swing pushes odd
        // steps late by 0.16 of a step.
        var score = new Score(bpm: 76f, stepsPerBeat: 2, swing: 0.16f);
        var keys = new Instrument(Wave.Triangle, new Adsr(0.004f, 1.2f, 0.25f, 0.3f)) { Gain = 0.16f, LowPassHz = 2000f, DetuneCents = 6f };
        var flute = new Instrument(Wave.Sine, new Adsr(0.06f, 0.2f, 0.8f, 0.2f)) { Gain = 0.35f, VibratoSemitones = 0.2f, VibratoHz = 5f };
        // One row per bar: Dm7, G7, Cmaj7, Am7, inverted so that few notes move between bars; the
        // true roots are left to the bass table below.
        int[][] chords = [[62, 65, 69, 72], [62, 65, 67, 71], [60, 64, 67, 71], [60, 64, 67, 69]];
        int[] roots = [38, 43, 36, 45];
        for (int bar = 0; bar < 4; bar++)
        {
            int at = bar * score.StepsPerBar;
            score.Chord(keys, at, 3, 0.8f, 0.95f, chords[bar]);
            score.Chord(keys, at + 3, 5, 0.6f, 0.95f, chords[bar]);
            int r = roots[bar];
            // Eight slots of one step fill the bar: root for 3, fifth for 2, a rest, then root for
            // 2.
            score.Line(RoundBass, at, 1, 0.9f, 0.9f, r, Hold, Hold, r + 7, Hold, Rest, r, Hold);
            score.Hits(Kick, 31f, at, "x.....x.", 0.7f);
            score.Hits(SnareNoise, 0f, at, "....x...", 0.35f);
            score.Hits(Shaker, 0f, at, "xoxoxoxo");
        }
        score.Line(flute, 0, 1, 1f, 0.9f,
            Rest, Rest, 69, 72, 76, Hold, 74, Hold,
            71, Hold, Rest, 74, 77, Hold, 76, 74,
            76, Hold, Hold, Hold, 79, Hold, 76, Hold,
            72, Hold, 69, Hold, 67, Hold, Rest, Rest);
        return MusicClip(nameof(Background), score, bars: 4);
    }

    /// <summary>Bright, easy-going pop loop over I–V–vi–IV.</summary>
    public static AudioClip MainMenu()
    {
        var score = new Score(bpm: 108f, stepsPerBeat: 4);
        var pluck = new Instrument(Wave.Square, new Adsr(0.003f, 0.25f, 0.3f, 0.08f)) { Gain = 0.28f, LowPassHz = 2500f };
        // Bars 5 to 8 do not repeat the first four: they end on IV and V (F, G), which leads back
        // to the C at the loop's start.
        int[][] chords = [[60, 64, 67], [59, 62, 67], [60, 64, 69], [60, 65, 69], [60, 64, 67], [59, 62, 67], [60, 65, 69], [59, 62, 67]];
        int[] roots = [48, 43, 45, 41, 48, 43, 41, 43];
        for (int bar = 0; bar < 8; bar++)
        {
            int at = bar * score.StepsPerBar;
            score.Chord(Pad, at, score.StepsPerBar, 0.8f, 1f, chords[bar]);
            int r = roots[bar];
            // A stride of 2 makes every slot an eighth note, so 8 slots fill the 16-step bar; r +
            // 12 is the octave jump.
            score.Line(RoundBass, at, 2, 1f, 0.8f, r, Hold, r + 12, r, Hold, r, r + 12, r);
            score.Hits(Kick, 31f, at, "x.......x.x.....", 0.9f);
            score.Hits(SnareNoise, 0f, at, "....x.......x...", 0.8f);
            score.Hits(SnareBody, 55f, at, "....x.......x...", 0.8f);
            score.Hits(Hat, 0f, at, "x.o.x.o.x.o.x.o.");
        }
        score.Line(pluck, 0, 2, 1f, 0.85f,
            76, 79, 84, Hold, 83, 79, 76, Hold,
            74, 79, 83, Hold, 81, 79, 74, Hold,
            72, 76, 81, Hold, 79, 76, 72, Hold,
            69, 72, 77, Hold, 76, 77, 79, Hold,
            76, 79, 84, Hold, 86, 84, 79, Hold,
            83, Hold, 81, 79, 74, Hold, 79, Hold,
            81, Hold, 79, 77, 72, Hold, 77, 81,
            79, Hold, 77, 74, 71, Hold, Rest, Rest);
        return MusicClip(nameof(MainMenu), score, bars: 8);
    }

    /// <summary>Driving minor loop (i–VI–III–VII): pumping eighth bass, sixteenth arpeggio, lead in the second half.</summary>
    public static AudioClip Gameplay()
    {
        var score = new Score(bpm: 140f, stepsPerBeat: 4);
        var bass = new Instrument(Wave.Saw, new Adsr(0.003f, 0.12f, 0.6f, 0.04f)) { Gain = 0.55f, LowPassHz = 700f, DetuneCents = 8f };
        var arp = new Instrument(Wave.Square, new Adsr(0.002f, 0.08f, 0.4f, 0.03f)) { Gain = 0.16f, LowPassHz = 3000f };
        var lead = new Instrument(Wave.Saw, new Adsr(0.01f, 0.2f, 0.7f, 0.06f)) { Gain = 0.26f, LowPassHz = 3500f, DetuneCents = 10f, VibratoSemitones = 0.25f };
        int[][] chords = [[57, 60, 64], [57, 60, 65], [55, 60, 64], [55, 59, 62]];
        // Same chord order as chords and roots, since c indexes all three; four tones each, so
        // arpOrder may hold only 0 to 3.
        int[][] arpTones = [[69, 72, 76, 81], [69, 72, 77, 81], [67, 72, 76, 79], [67, 71, 74, 79]];
        int[] roots = [45, 41, 48, 43];
        int[] arpOrder = [0, 1, 2, 3, 2, 1, 0, 1, 0, 1, 2, 3, 2, 1, 2, 3];
        for (int bar = 0; bar < 8; bar++)
        {
            int at = bar * score.StepsPerBar;
            int c = bar % 4;
            score.Chord(Pad, at, score.StepsPerBar, 0.7f, 1f, chords[c]);
            int r = roots[c];
            score.Line(bass, at, 2, 1f, 0.8f, r, r, r + 12, r, r, r, r + 12, r);
            // Drops to 0.55 velocity from bar 4 on, making room for the lead that enters there. In
            // row 0 the first steps play 69, 72, 76, 81, 76.
            score.Line(arp, at, 1, bar < 4 ? 1f : 0.55f, 0.7f, [.. arpOrder.Select(i => arpTones[c][i])]);
            score.Hits(Kick, 28f, at, "x...x...x...x...");
            // The last bar gets a snare fill that runs into the loop's restart; both patterns are
            // 16 characters, one bar.
            string snare = bar == 7 ? "....x...x.x.xxxx" : "....x.......x...";
            score.Hits(SnareNoise, 0f, at, snare);
            score.Hits(SnareBody, 55f, at, snare);
            score.Hits(Hat, 0f, at, "xoxoxoxoxoxoxoxo");
            if (bar % 4 == 0) score.Hits(Crash, 0f, at, "x", 1f);
        }
        // Starts at step 64, the fifth bar; 32 slots of 2 steps take it to step 128, the end of
        // the loop.
        score.Line(lead, 4 * score.StepsPerBar, 2, 1f, 0.9f,
            81, Hold, 84, Hold, 88, 86, 84, 83,
            84, Hold, 81, Hold, 77, Hold, 81, 84,
            79, Hold, 84, Hold, 88, Hold, 91, 88,
            86, Hold, 83, Hold, 79, Hold, Rest, Rest);
        return MusicClip(nameof(Gameplay), score, bars: 8);
    }

    /// <summary>
    /// Fading before normalising lets the peak be measured on the final samples. The 2 ms fades
    /// bring both ends to silence, so the looped clip wraps without a click.
    /// </summary>
    static AudioClip MusicClip(string name, Score score, int bars) =>
        new(name, Synth.Normalize(Synth.Fade(score.Render(bars), 0.002f, 0.002f), MusicPeak));

    // ---- effects ----

    /// <summary>Short bright tick for ordinary buttons.</summary>
    public static AudioClip Click()
    {
        var tick = Synth.Envelope(Synth.Sweep(Wave.Sine, 0.045f, 2400f, 1300f), Adsr.Pluck(0.035f, 0.001f));
        var body = Synth.Envelope(Synth.Tone(Wave.Triangle, 0.03f, 900f, 0.4f), Adsr.Pluck(0.02f, 0.001f));
        var snap = Synth.Envelope(Synth.HighPass(Synth.Noise(0.012f, seed: 3, 0.35f), 3000f), Adsr.Pluck(0.008f, 0.001f));
        return EffectClip(nameof(Click), Synth.Mix(tick, body, snap));
    }

    /// <summary>Two falling blips: "bip-bop", going back.</summary>
    public static AudioClip BackButton()
    {
        var blip = new Instrument(Wave.Square, new Adsr(0.002f, 0.04f, 0.35f, 0.025f)) { LowPassHz = 3500f };
        return EffectClip(nameof(BackButton), Synth.Sequence([new(0f, 0.05f, 81f, blip), new(0.065f, 0.07f, 74f, blip)]));
    }

    /// <summary>A rising "bloop", like a switch flipping.</summary>
    public static AudioClip SettingOption()
    {
        var pop = Synth.Mix(Synth.Sweep(Wave.Sine, 0.08f, 500f, 1100f), Synth.Sweep(Wave.Triangle, 0.08f, 1000f, 2200f, 0.25f));
        return EffectClip(nameof(SettingOption), Synth.Envelope(pop, new Adsr(0.002f, 0.05f, 0.2f, 0.015f)));
    }

    /// <summary>Eager rising arpeggio over a whoosh: starting the game.</summary>
    public static AudioClip PlayNext()
    {
        var bright = new Instrument(Wave.Saw, new Adsr(0.003f, 0.12f, 0.5f, 0.12f)) { LowPassHz = 4000f, DetuneCents = 12f };
        int[] rise = [72, 76, 79, 84];
        // Starts are 55 ms apart and short notes last 50 ms, so they stay separate; the fourth, at
        // 0.165 s, rings for 0.25 s.
        var notes = rise.Select((p, i) => new Note(i * 0.055f, i == 3 ? 0.25f : 0.05f, p, bright)).ToList();
        notes.Add(new Note(0.165f, 0.25f, 72f, bright, 0.6f));
        var whoosh = Synth.BandPass(Synth.Noise(0.4f, seed: 5), 500f, 4000f, 900f);
        // Envelope works on the buffer in place, so its result can be ignored. The slow attack
        // peaks at 0.22 s, just after the top note enters.
        Synth.Envelope(whoosh, new Adsr(0.22f, 0.1f, 0.4f, 0.08f));
        return EffectClip(nameof(PlayNext), Synth.Mix(Synth.Sequence(notes), Synth.Gain(whoosh, 0.8f)));
    }

    /// <summary>Brass fanfare resolving to a held major chord with a sparkle on top: mission won.</summary>
    public static AudioClip TaskComplete()
    {
        var brass = new Instrument(Wave.Saw, new Adsr(0.02f, 0.15f, 0.75f, 0.25f)) { LowPassHz = 2800f, DetuneCents = 10f, VibratoSemitones = 0.15f };
        var bell = new Instrument(Wave.Triangle, Adsr.Pluck(0.3f)) { Gain = 0.35f };
        var notes = new List<Note> { new(0f, 0.09f, 72f, brass), new(0.11f, 0.09f, 76f, brass), new(0.22f, 0.1f, 79f, brass) };
        foreach (var p in (int[])[72, 76, 79, 84]) notes.Add(new Note(0.36f, 0.7f, p, brass, 0.8f));
        notes.Add(new Note(0.36f, 0.7f, 48f, brass, 0.7f));
        int[] sparkle = [96, 100, 103, 108];
        for (int i = 0; i < sparkle.Length; i++) notes.Add(new Note(0.36f + i * 0.06f, 0.3f, sparkle[i], bell));
        return EffectClip(nameof(TaskComplete), Synth.Sequence(notes));
    }

    /// <summary>Descending "wah-wah-wah-waaah" on a muted trombone: mission failed.</summary>
    public static AudioClip MissionFail()
    {
        var trombone = new Instrument(Wave.Saw, new Adsr(0.03f, 0.1f, 0.8f, 0.12f)) { LowPassHz = 1100f, DetuneCents = 6f, DropSemitones = -1f, DropSeconds = 0.05f };
        // A copy, so the first three notes keep the steady voice and only the long last one
        // wobbles.
        var wobbly = trombone with { VibratoSemitones = 0.35f, VibratoHz = 5f };
        Note[] notes = [new(0f, 0.28f, 55f, trombone), new(0.33f, 0.28f, 54f, trombone), new(0.66f, 0.28f, 53f, trombone), new(1f, 0.75f, 52f, wobbly)];
        return EffectClip(nameof(MissionFail), Synth.Sequence(notes));
    }

    /// <summary>Heavy hit, a falling tone and a dark diminished chord: the player died.</summary>
    public static AudioClip LevelFail()
    {
        var boom = Synth.Envelope(Synth.Sweep(Wave.Sine, 0.5f, 120f, 40f), Adsr.Pluck(0.48f, 0.001f));
        var crack = Synth.Envelope(Synth.LowPass(Synth.Noise(0.3f, seed: 7, 0.5f), 2500f), Adsr.Pluck(0.28f, 0.001f));
        var fall = Synth.LowPass(Synth.Sweep(Wave.Square, 1.2f, 440f, 70f, 0.45f), 1800f);
        Synth.Envelope(fall, new Adsr(0.01f, 0.3f, 0.6f, 0.5f));
        var dark = new Instrument(Wave.Saw, new Adsr(0.02f, 0.3f, 0.6f, 0.4f)) { Gain = 0.3f, LowPassHz = 900f, DetuneCents = 10f };
        // Notes stacked 3 semitones apart make the diminished chord; it enters 50 ms late so the
        // hit comes through first.
        var chord = Synth.Sequence([new(0.05f, 0.8f, 45f, dark), new(0.05f, 0.8f, 48f, dark), new(0.05f, 0.8f, 51f, dark)]);
        // Cuts the rumble below 25 Hz before EffectClip normalises, or it would use up part of the
        // peak level.
        return EffectClip(nameof(LevelFail), Synth.HighPass(Synth.Mix(boom, crack, fall, chord), 25f));
    }

    /// <summary>Phone key beep: the two-tone pair of a keypad digit.</summary>
    public static AudioClip Dial()
    {
        // 770 and 1336 Hz are the standard pair for the digit 5; at half level each, their sum
        // stays within 1.
        var beep = Synth.Mix(Synth.Tone(Wave.Sine, 0.14f, 770f, 0.5f), Synth.Tone(Wave.Sine, 0.14f, 1336f, 0.5f));
        return EffectClip(nameof(Dial), Synth.Envelope(beep, new Adsr(0.004f, 0f, 1f, 0.01f)));
    }

    /// <summary>Three rising tones, the phone network's "that number is not valid".</summary>
    public static AudioClip Instruction()
    {
        var tone = new Adsr(0.005f, 0f, 1f, 0.015f);
        float[] Part(float hz, float seconds) => Synth.Envelope(Synth.Tone(Wave.Sine, seconds, hz), tone);
        var gap = Synth.Silence(0.02f);
        return EffectClip(nameof(Instruction), Synth.Concat(Part(913.8f, 0.17f), gap, Part(1370.6f, 0.17f), gap, Part(1776.7f, 0.26f)));
    }

    /// <summary>Bright two-note chime: pickup collected.</summary>
    public static AudioClip CheckPoint()
    {
        // Must hold the later bell to its end: 0.08 s offset plus 0.55 s is 0.63 s, inside 0.65 s.
        var chime = Synth.Silence(0.65f);
        Synth.MixInto(chime, Bell(Synth.MidiToHz(88f), 0.55f), 0);
        Synth.MixInto(chime, Bell(Synth.MidiToHz(95f), 0.55f), Synth.SampleCount(0.08f));
        return EffectClip(nameof(CheckPoint), chime);
    }

    // Struck metal bar: inharmonic partials, the higher ones dying faster.
    static float[] Bell(float hz, float seconds)
    {
        var bell = Synth.Mix(
            Synth.Decay(Synth.Tone(Wave.Sine, seconds, hz), 0.12f),
            Synth.Decay(Synth.Tone(Wave.Sine, seconds, hz * 2.76f, 0.35f), 0.05f),
            Synth.Decay(Synth.Tone(Wave.Sine, seconds, hz * 5.4f, 0.15f), 0.025f));
        // Full sustain leaves the fading to the Decay calls above; this only softens the start and
        // brings the tail to zero over 50 ms.
        return Synth.Envelope(bell, new Adsr(0.002f, 0f, 1f, 0.05f));
    }

    /// <summary>A man's "Hey!": breathy onset, pitch rising then falling, vowel gliding from "eh" to "ee".</summary>
    public static AudioClip ManShout()
    {
        const float length = 0.42f;
        var voice = Synth.Glide(Wave.Saw, length, t =>
        {
            // Power curves make the pitch move evenly to the ear: 150 to 205 Hz in 0.08 s, then
            // down to 130 Hz at the end. Both halves give 205 at t = 0.08, so the pitch does not
            // jump; at 0.25 s it is about 163 Hz.
            float hz = t < 0.08f ? 150f * MathF.Pow(205f / 150f, t / 0.08f) : 205f * MathF.Pow(130f / 205f, (t - 0.08f) / (length - 0.08f));
            return hz * (1f + 0.015f * MathF.Sin(2f * MathF.PI * 29f * t)); // a strained voice wobbles
        });
        // Tilt the buzz down like a real glottis, or the formants ride on a harsh, bright edge.
        Synth.LowPass(Synth.Envelope(voice, new Adsr(0.04f, 0.1f, 0.85f, 0.12f)), 900f);
        var breath = Synth.Envelope(Synth.Noise(length, seed: 11, 0.35f), new Adsr(0.01f, 0.08f, 0.25f, 0.1f));
        // The voice was already shaped and filtered in place above. A Formant's first two numbers
        // are its start and end frequency: 600 to 420 Hz and 1750 to 2050 Hz together turn the
        // vowel.
        var shout = Synth.Formants(Synth.Mix(voice, breath),
            new Formant(600f, 420f, 90f), new Formant(1750f, 2050f, 120f, 1.2f),
            new Formant(2550f, 2750f, 160f, 0.8f), new Formant(3400f, 3400f, 250f, 0.4f));
        return EffectClip(nameof(ManShout), shout);
    }

    /// <summary>"Woof woof": two rough, falling barks.</summary>
    public static AudioClip DogBark()
    {
        // The second bark is lower and uses another noise seed, so the two do not sound identical.
        return EffectClip(nameof(DogBark), Synth.Concat(Bark(520f, 290f, 13), Synth.Silence(0.1f), Bark(480f, 270f, 17)));

        static float[] Bark(float fromHz, float toHz, int seed)
        {
            const float length = 0.16f;
            var source = Synth.Mix(Synth.Sweep(Wave.Saw, length, fromHz, toHz), Synth.Noise(length, seed, 0.6f));
            Synth.Envelope(source, new Adsr(0.006f, 0.05f, 0.55f, 0.07f));
            return Synth.Formants(source,
                new Formant(1100f, 700f, 300f), new Formant(1900f, 1400f, 400f, 0.6f), new Formant(3000f, 3000f, 600f, 0.25f));
        }
    }

    /// <summary>
    /// Gains inside an effect only set the balance of its layers; its final level is fixed here.
    /// </summary>
    static AudioClip EffectClip(string name, float[] samples) =>
        new(name, Synth.Normalize(Synth.Fade(samples, 0.002f, 0.005f), EffectPeak));

    /// <summary>Step-grid score: turns patterns of pitches and drum hits into timed notes.</summary>
    sealed class Score(float bpm, int stepsPerBeat, float swing = 0f)
    {
        /// <summary>In a line: lengthen the previous note by one more slot.</summary>
        public const int Hold = -1;
        /// <summary>
        /// Negative like Hold so it starts no note, but different so it ends the note before it.
        /// </summary>
        public const int Rest = -2;

        readonly List<Note> notes = [];

        /// <summary>
        /// Four beats to a bar; the product is always even, so swing never shifts a bar line.
        /// </summary>
        public int StepsPerBar => stepsPerBeat * 4;

        float StepSeconds => 60f / bpm / stepsPerBeat;

        // Swing delays every off-beat step by a fraction of a step.
        float Time(int step) => (step + (step % 2 == 1 ? swing : 0f)) * StepSeconds;

        /// <summary>A melody: one entry per slot of <paramref name="stride"/> steps; a note number starts a note,
        /// <see cref="Hold"/> extends it, <see cref="Rest"/> is silence. <paramref name="legato"/> is the part
        /// of its slots a note is held for.</summary>
        public void Line(Instrument instrument, int startStep, int stride, float velocity, float legato, params int[] slots)
        {
            for (int i = 0; i < slots.Length; i++)
            {
                // Rests are skipped, and so are holds, already counted by the note before them; a
                // hold with no note before it is silence.
                if (slots[i] < 0) continue;
                // Counts the note's own slot plus the holds right after it, stopping at the
                // array's end: 81, Hold at stride 2 gives 2 slots, 4 steps.
                int length = 1;
                while (i + length < slots.Length && slots[i + length] == Hold) length++;
                Add(instrument, startStep + i * stride, length * stride, slots[i], velocity, legato);
            }
        }

        public void Chord(Instrument instrument, int startStep, int lengthSteps, float velocity, float legato, params int[] pitches)
        {
            foreach (var p in pitches) Add(instrument, startStep, lengthSteps, p, velocity, legato);
        }

        /// <summary>Drum hits, one character per step: 'x' a hit, 'o' a soft one, anything else nothing. Each hit
        /// is held long enough to ring through its decay.</summary>
        public void Hits(Instrument instrument, float pitch, int startStep, string pattern, float velocity = 1f)
        {
            // Held by envelope time, not step length, so tempo does not cut a drum short: the
            // Shaker gets 0.012 + 0.06 = 0.072 s.
            float ring = instrument.Envelope.Attack + instrument.Envelope.Decay;
            for (int i = 0; i < pattern.Length; i++)
            {
                float v = pattern[i] switch { 'x' => velocity, 'o' => velocity * 0.5f, _ => 0f };
                if (v > 0f) notes.Add(new Note(Time(startStep + i), ring, pitch, instrument, v));
            }
        }

        void Add(Instrument instrument, int step, int length, float pitch, float velocity, float legato)
        {
            // Length is the gap between two swung times, so a note ends where the next step
            // begins: with swing 0.16, a step from 2 lasts 1.16 steps and one from 3 lasts 0.84,
            // before legato.
            float start = Time(step);
            notes.Add(new Note(start, (Time(step + length) - start) * legato, pitch, instrument, velocity));
        }

        /// <summary>
        /// The total length is the closing bar line, not the last note's end, which keeps a loop in
        /// time.
        /// </summary>
        public float[] Render(int bars) => Synth.Sequence(notes, Time(bars * StepsPerBar));
    }
}
