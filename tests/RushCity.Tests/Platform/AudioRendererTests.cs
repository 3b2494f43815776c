using RushCity.Platform;

namespace RushCity.Tests.Platform;

/// <summary>The device side of the mix: samples pulled by the sound card from what the engine last handed over.</summary>
public class AudioRendererTests
{
    const int Rate = 1000;
    readonly AudioRenderer r = new(Rate);
    readonly List<AudioVoice> _voices = new();

    static AudioClip Sine(string name, int samples, int period, float amp = 0.5f)
        => new(name, Enumerable.Range(0, samples).Select(i => amp * MathF.Sin(2 * MathF.PI * i / period)).ToArray(), Rate);

    static AudioVoice Voice(long id, AudioClip clip, bool loop = true, float volume = 1f, float pan = 0f, float pitch = 1f, bool paused = false)
        => new(id, clip, 0f, volume, pitch, loop, paused, !loop, 128, "src", pan);

    void Send(params AudioVoice[] voices)
    {
        _voices.Clear();
        _voices.AddRange(voices);
        r.Update(new AudioMix(_voices, 1f, 0));
    }

    /// <summary>Pulls <paramref name="frames"/> stereo frames in uneven device-sized pieces.</summary>
    float[] Pull(int frames)
    {
        var all = new float[frames * 2];
        var at = 0;
        var piece = 37;
        while (at < frames)
        {
            var n = Math.Min(piece, frames - at);
            r.Render(all.AsSpan(at * 2, n * 2));
            at += n;
            piece = piece == 37 ? 113 : 37;
        }
        return all;
    }

    static float[] Left(float[] stereo) => Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i]).ToArray();
    static float[] Right(float[] stereo) => Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i + 1]).ToArray();

    /// <summary>Longest run of samples (in ms) whose level stays under <paramref name="floor"/>.</summary>
    static double LongestQuiet(float[] mono, float floor)
    {
        int run = 0, longest = 0;
        foreach (var s in mono)
        {
            run = MathF.Abs(s) < floor ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest * 1000.0 / Rate;
    }

    [Fact]
    public void A_loop_wraps_sample_exact_however_the_device_asks_for_it()
    {
        // 20 periods of 10 samples: a seamless loop is one unbroken sine.
        var clip = Sine("idle", 200, 10);
        Send(Voice(1, clip));
        var left = Left(Pull(2000)); // ten wraps
        for (var i = 20; i < left.Length; i++) // past the few-millisecond fade-in
            Assert.Equal(clip.Samples[i % 200], left[i], 4);
    }

    [Fact]
    public void Voices_play_on_while_the_main_thread_is_away()
    {
        // One update, then a quarter-second frame and more: nothing waits on the frame.
        Send(Voice(1, Sine("music", 8000, 20)), Voice(2, Sine("engine", 100, 10)));
        var left = Left(Pull(1500));
        Assert.True(LongestQuiet(left[20..], 0.05f) < 20);
    }

    public static TheoryData<float, float, float> Pans => new()
    {
        { 0f, 1f, 1f },
        { 1f, 0f, 1f },
        { -1f, 1f, 0f },
        { 0.5f, 0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(Pans))]
    public void Pan_weights_the_two_sides(float pan, float left, float right)
    {
        Send(Voice(1, new AudioClip("dc", Enumerable.Repeat(0.5f, 400).ToArray(), Rate), volume: 0.8f, pan: pan));
        var out_ = Pull(300);
        Assert.Equal(0.4f * left, out_[2 * 200], 3);
        Assert.Equal(0.4f * right, out_[2 * 200 + 1], 3);
    }

    [Fact]
    public void Changing_the_music_fades_across_with_no_gap()
    {
        var menu = Sine("menu", 6000, 25);
        var city = Sine("city", 6000, 40);
        Send(Voice(1, menu));
        Pull(1000);
        Send(Voice(2, city)); // the old voice gone, a new one in the same frame
        var across = Left(Pull(1500));
        Assert.True(LongestQuiet(across, 0.02f) < 20, $"a gap of {LongestQuiet(across, 0.02f)} ms");
        // Faded, not cut: the first few milliseconds still carry the old music near its level.
        Assert.True(across.Take(15).Max(MathF.Abs) > 0.3f);
        // ...and the old one is gone once the fade is over.
        Assert.Equal(1, r.ActiveVoices);
    }

    [Fact]
    public void A_voice_dropped_from_the_mix_falls_silent_without_a_click()
    {
        Send(Voice(1, new AudioClip("dc", Enumerable.Repeat(0.6f, 400).ToArray(), Rate)));
        Pull(100);
        Send();
        var left = Left(Pull(50));
        Assert.All(left.Zip(left.Skip(1)), p => Assert.True(MathF.Abs(p.First - p.Second) < 0.25f));
        Assert.Equal(0f, left[^1]);
        Assert.Equal(0, r.ActiveVoices);
    }

    [Fact]
    public void A_one_shot_plays_once_and_is_not_started_again_while_the_engine_still_lists_it()
    {
        var shot = new AudioClip("shot", Enumerable.Repeat(0.5f, 100).ToArray(), Rate);
        Send(Voice(1, shot, loop: false));
        var first = Left(Pull(300));
        Send(Voice(1, shot, loop: false)); // the engine's clock is a little behind the device's
        var after = Left(Pull(200));
        Assert.InRange(first.Count(s => s > 0.25f), 95, 105);
        Assert.All(after, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Many_loud_voices_together_never_peak_over_the_ceiling()
    {
        var loud = Enumerable.Range(0, 12).Select(i => Voice(i + 1, Sine("v" + i, 1000, 7 + i, amp: 1f))).ToArray();
        Send(loud);
        var out_ = Pull(3000);
        Assert.True(out_.Max(MathF.Abs) <= AudioRenderer.Ceiling + 1e-4f);
        // A quiet mix passes untouched.
        var q = new AudioRenderer(Rate);
        var quiet = new List<AudioVoice> { Voice(1, new AudioClip("dc", Enumerable.Repeat(0.3f, 400).ToArray(), Rate)) };
        q.Update(new AudioMix(quiet, 1f, 0));
        var buf = new float[600];
        q.Render(buf);
        Assert.Equal(0.3f, buf[500], 4);
    }

    [Fact]
    public void Pausing_the_music_silences_it_at_once_rather_than_over_its_long_fade()
    {
        var music = Sine("music", 8000, 20);
        Send(Voice(1, music));
        Pull(1000);
        Send(Voice(1, music, paused: true));
        var left = Left(Pull(100));
        Assert.All(left[10..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_paused_voice_holds_its_place_and_resumes_from_there()
    {
        var ramp = new AudioClip("ramp", Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray(), Rate);
        Send(Voice(1, ramp, loop: false));
        Pull(300);
        Send(Voice(1, ramp, loop: false, paused: true));
        var held = Left(Pull(200));
        Assert.Equal(0f, held[^1]);
        Send(Voice(1, ramp, loop: false));
        var resumed = Left(Pull(50));
        Assert.InRange(resumed[^1], 0.3f, 0.37f);
    }
}
