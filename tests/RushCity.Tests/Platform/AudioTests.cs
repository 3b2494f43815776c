/*
 * Checks how AudioSource and AudioListener turn script calls into voices, by playing silent clips
 * on a test host and reading what a recording backend was given. A test builds sources with Source
 * and Clip, steps the host by frames or seconds, then compares the source's own state and the
 * recorder's voices and events. Source state such as isPlaying or time may be read straight after
 * a call, while the recorder is read after at least one step. Times get a frame or so of slack
 * because the clock moves in whole frames.
 */
using RushCity.Platform;

namespace RushCity.Tests.Platform;

public class AudioTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly TestHost t = new();

    /// <summary>
    /// An empty scene must be up before a test makes objects; xUnit builds a new instance per test,
    /// so each one gets its own host.
    /// </summary>
    public AudioTests() => t.Scene("s", _ => { });
    public void Dispose() => t.Dispose();

    RecordingAudioBackend Rec => t.Host.AudioRecord;

    /// <summary>A silent clip of the given length; 1000 samples a second keeps it small.</summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)MathF.Round(seconds * 1000)], 1000);

    /// <summary>
    /// The object is made inactive so that parent, clip and playOnAwake are in place before
    /// SetActive runs the wake steps. With playOnAwake set, the source is therefore already playing
    /// its clip when this returns.
    /// </summary>
    static AudioSource Source(string name = "src", AudioClip? clip = null, bool playOnAwake = false, Transform? parent = null)
    {
        var go = new GameObject(name, active: false);
        if (parent is not null) go.transform.SetParent(parent);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = playOnAwake;
        s.clip = clip;
        go.SetActive(true);
        return s;
    }

    /// <summary>
    /// Kinds are turned into text, in recorded order, so a whole voice history can be compared with
    /// a plain list of names.
    /// </summary>
    IEnumerable<string> EventsOf(string clip) => Rec.EventsFor(clip).Select(e => e.Kind.ToString());

    /// <summary>
    /// Clips a and b start at 0 s and c at 0.25 s, each 0.5 s long. At about 0.57 s the first two
    /// are over while c has run some 0.32 s; at about 0.87 s c is past its end at 0.75 s, and
    /// isPlaying drops with the last one-shot.
    /// </summary>
    [Fact]
    public void One_shots_on_one_source_overlap_and_each_ends_at_its_own_length()
    {
        var s = Source();
        s.PlayOneShot(Clip("a", 0.5f));
        s.PlayOneShot(Clip("b", 0.5f), 0.5f);
        t.Seconds(0.25);
        s.PlayOneShot(Clip("c", 0.5f));
        t.Frames(1);
        Assert.Equal(new[] { "a", "b", "c" }, Rec.Voices.Select(v => v.Clip.Name).Order());
        Assert.All(Rec.Voices, v => Assert.True(v.OneShot));
        Assert.Equal(0.5f, Rec.Voices.Single(v => v.Clip.Name == "b").Volume);
        Assert.True(s.isPlaying);

        t.Seconds(0.3); // a and b have run out, c has not
        Assert.Equal(new[] { "c" }, Rec.Voices.Select(v => v.Clip.Name));
        Assert.Equal(new[] { "OneShot", "Stop" }, EventsOf("a"));
        t.Seconds(0.3);
        Assert.Empty(Rec.Voices);
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// The clip lasts 5 ms against a frame of nearly 17 ms, so it has run out by the time its first
    /// frame ends. The voice must be handed over before its expiry is acted on, or the click would
    /// be lost.
    /// </summary>
    [Fact]
    public void A_click_shorter_than_a_frame_still_reaches_the_backend_once()
    {
        var s = Source();
        s.PlayOneShot(Clip("tick", 0.005f));
        t.Frames(1);
        Assert.True(Rec.IsSounding("tick"));
        t.Frames(1);
        Assert.Equal(new[] { "OneShot", "Stop" }, EventsOf("tick"));
    }

    [Fact]
    public void A_one_shot_leaves_the_main_voice_alone_and_Stop_ends_both()
    {
        var s = Source(clip: Clip("music", 10f));
        s.loop = true;
        s.Play();
        t.Seconds(1);
        s.PlayOneShot(Clip("fx", 1f));
        t.Seconds(0.5);
        Assert.InRange(s.time, 1.5f - 2 * Frame, 1.5f + 2 * Frame);
        Assert.Equal(2, Rec.Voices.Count);
        s.Stop();
        t.Frames(1);
        Assert.Empty(Rec.Voices);
        Assert.Equal(0f, s.time);
        Assert.Equal("Stop", EventsOf("fx").Last());
    }

    /// <summary>
    /// The one-shot has played 0.5 s of its 1 s when the pause begins, and the 3 s held must not
    /// count. After resuming, 0.25 s takes it to 0.75 s, still sounding, and another 0.35 s takes
    /// it past its end.
    /// </summary>
    [Fact]
    public void Listener_pause_holds_every_voice_where_it_stands_and_resumes_from_there()
    {
        var s = Source(clip: Clip("loop", 4f));
        s.loop = true;
        s.Play();
        t.Seconds(1);
        s.PlayOneShot(Clip("fx", 1f));
        t.Seconds(0.5);
        var at = s.time;

        AudioListener.pause = true;
        t.Seconds(3);
        Assert.Equal(at, s.time);
        Assert.True(s.isPlaying); // the listener holds it; the source itself still plays
        Assert.All(Rec.Voices, v => Assert.True(v.Paused));
        Assert.False(Rec.IsSounding("fx"));
        var late = Source("late", Clip("late", 1f));
        late.Play(); // starts held
        t.Frames(1);
        Assert.Equal(0f, late.time);

        AudioListener.pause = false;
        t.Seconds(0.25);
        Assert.InRange(s.time, at + 0.25f - Frame, at + 0.25f + Frame);
        Assert.True(Rec.IsSounding("fx"));
        t.Seconds(0.35); // the one-shot had half its length left when the listener paused
        Assert.False(Rec.IsSounding("fx"));
        Assert.Equal(new[] { "Play", "Pause", "Resume" }, EventsOf("loop"));
        Assert.Equal(new[] { "OneShot", "Pause", "Resume", "Stop" }, EventsOf("fx"));
    }

    /// <summary>
    /// UnPause carries on from the held time, but Play on a running source starts over: the backend
    /// sees the old voice stop and a new one begin, so one voice remains.
    /// </summary>
    [Fact]
    public void Source_pause_holds_it_and_Play_restarts_from_the_beginning()
    {
        var s = Source(clip: Clip("tune", 5f));
        s.Play();
        t.Seconds(1);
        s.Pause();
        t.Seconds(1);
        Assert.False(s.isPlaying);
        Assert.InRange(s.time, 1f - Frame, 1f + Frame);
        s.UnPause();
        t.Seconds(0.5);
        Assert.InRange(s.time, 1.5f - 2 * Frame, 1.5f + 2 * Frame);

        s.Play();
        Assert.Equal(0f, s.time);
        t.Frames(1);
        Assert.Equal(new[] { "Play", "Pause", "Resume", "Stop", "Play" }, EventsOf("tune"));
        Assert.Single(Rec.Voices);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    [InlineData(0.5f, 1f)]
    public void A_clip_that_does_not_loop_stops_at_its_end_in_real_time_scaled_by_pitch(float pitch, float endsAfter)
    {
        // The expected end is length divided by pitch: 0.5 s at pitch 2 ends after 0.25 s. The
        // checks fall three frames before that moment and one frame after it.
        Time.timeScale = 0f; // game time stopped: audio goes on
        var s = Source(clip: Clip("blip", 0.5f));
        s.pitch = pitch;
        s.Play();
        t.Seconds(endsAfter - 3 * Frame);
        Assert.True(s.isPlaying);
        t.Seconds(3 * Frame + Frame);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        Assert.Equal(new[] { "Play", "Stop" }, EventsOf("blip"));
    }

    /// <summary>
    /// After 1.2 s a 0.5 s clip has wrapped twice and stands at 0.2 s. Wrapping is not an event, so
    /// the backend hears of a single Play.
    /// </summary>
    [Fact]
    public void A_looping_clip_wraps_round_instead_of_stopping()
    {
        var s = Source(clip: Clip("loop", 0.5f));
        s.loop = true;
        s.Play();
        t.Seconds(1.2);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.2f - Frame, 0.2f + Frame);
        Assert.Equal(new[] { "Play" }, EventsOf("loop"));
    }

    [Theory]
    [InlineData("enabled")]
    [InlineData("object")]
    [InlineData("parent")]
    public void Switching_a_play_on_awake_source_off_silences_it_and_switching_it_back_on_starts_it_again(string how)
    {
        var parent = new GameObject("parent");
        var s = Source(clip: Clip("hum", 3f), playOnAwake: true, parent: parent.transform);
        Assert.True(s.isPlaying);
        t.Seconds(1);
        // This one-shot would still have a second left after the switch-off, so its absence
        // afterwards shows that one-shots are dropped for good, while the play-on-awake clip
        // restarts from zero.
        s.PlayOneShot(Clip("fx", 2f));

        Action<bool> set = how switch
        {
            "enabled" => on => s.enabled = on,
            "object" => on => s.gameObject.SetActive(on),
            _ => on => parent.SetActive(on),
        };
        set(false);
        t.Frames(1);
        Assert.False(s.isPlaying);
        Assert.Empty(Rec.Voices);
        set(true);
        Assert.Equal(0f, s.time);
        t.Frames(1);
        Assert.Equal(new[] { "hum" }, Rec.Voices.Select(v => v.Clip.Name));
        Assert.Equal(new[] { "Play", "Stop", "Play" }, EventsOf("hum"));
    }

    [Fact]
    public void A_source_that_is_off_does_not_play_and_says_why()
    {
        var s = Source(clip: Clip("hum", 1f));
        s.enabled = false;
        s.Play();
        s.PlayOneShot(Clip("fx", 1f));
        t.Frames(1);
        Assert.False(s.isPlaying);
        Assert.Empty(Rec.Events);
        Assert.Contains(t.LogTexts, l => l.StartsWith("Can not play a disabled audio source"));
    }

    /// <summary>
    /// Removing the car takes its child source along with both the main voice and the horn. The
    /// radio sits on an object of its own, so it plays on until the scene is left.
    /// </summary>
    [Fact]
    public void Sources_of_a_removed_object_and_of_a_left_scene_fall_silent()
    {
        var parent = new GameObject("car");
        var engine = Source("engine", Clip("engine", 5f), parent: parent.transform);
        engine.loop = true;
        engine.Play();
        engine.PlayOneShot(Clip("horn", 2f));
        var radio = Source("radio", Clip("radio", 5f));
        radio.Play();
        t.Frames(2);
        Assert.Equal(3, Rec.Voices.Count);

        EngineObject.Destroy(parent);
        t.Frames(1);
        Assert.Equal(new[] { "radio" }, Rec.Voices.Select(v => v.Clip.Name));
        Assert.Equal("Stop", EventsOf("horn").Last());

        t.Engine.RegisterScene("next", _ => { });
        SceneManager.LoadScene("next");
        t.Frames(2);
        Assert.Empty(Rec.Voices);
        Assert.Equal(new[] { "Play", "Stop" }, EventsOf("radio"));
    }

    [Fact]
    public void Muted_and_turned_down_voices_still_run_but_are_not_heard()
    {
        var s = Source(clip: Clip("tune", 5f));
        s.volume = 0.4f;
        s.Play();
        t.Frames(1);
        Assert.Equal(0.4f, Rec.Voices[0].Volume);
        s.mute = true;
        t.Seconds(1);
        Assert.False(Rec.IsSounding("tune"));
        // The voice's clock keeps running while muted. The upper bound is a frame wider because
        // one frame was stepped before the full second.
        Assert.InRange(s.time, 1f - Frame, 1f + 2 * Frame);
        s.mute = false;
        AudioListener.volume = 0f;
        t.Frames(1);
        Assert.False(Rec.IsSounding("tune"));
        AudioListener.volume = 1f;
        t.Frames(1);
        Assert.True(Rec.IsSounding("tune"));
    }

    /// <summary>
    /// Assigning a clip ends the current voice and does not start the new clip; that takes a
    /// separate Play.
    /// </summary>
    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var s = Source(clip: Clip("old", 5f));
        s.Play();
        t.Frames(1);
        s.clip = Clip("new", 5f);
        t.Frames(1);
        Assert.False(s.isPlaying);
        Assert.Empty(Rec.Voices);
    }
}
