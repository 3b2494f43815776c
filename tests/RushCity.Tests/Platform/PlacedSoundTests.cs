/*
 * Checks how placed sounds are mixed: loudness by distance, pan by side, which sources get a voice
 * when there are too many, and what stands in for a missing listener. The constructor starts a
 * host with an empty scene and a listener at the origin, whose transform is kept in _ears. Tests
 * make sources through Siren or Street, which both run a frame before returning, then read the
 * mixed voices from t.Host.AudioRecord. A later change to a source or to the ears needs another
 * frame before the record shows it.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Tests.Platform;

public class PlacedSoundTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so sources and voices from one
    /// case can't be counted in another.
    /// </summary>
    readonly TestHost t = new();
    readonly Transform _ears;

    public PlacedSoundTests()
    {
        t.Scene("s", _ => { });
        var cam = new GameObject("camera");
        cam.AddComponent<AudioListener>();
        _ears = cam.transform;
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Makes a looping two-second source (2000 samples at 1000 a second) and returns its voice
    /// after one mixed frame. Single throws unless exactly one siren voice is playing, so a test
    /// that calls this twice must switch the first one off and run a frame in between.
    /// </summary>
    AudioVoice Siren(Vector3 at, float blend = 1f, AudioRolloffMode mode = AudioRolloffMode.Logarithmic, float min = 2f, float max = 50f)
    {
        // Made inactive so that clip, blend and distances are all set before the source first
        // becomes active.
        var go = new GameObject("siren", active: false);
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        s.clip = new AudioClip("siren", new float[2000], 1000);
        s.loop = true;
        s.spatialBlend = blend;
        s.rolloffMode = mode;
        s.minDistance = min;
        s.maxDistance = max;
        s.volume = 0.8f;
        go.SetActive(true);
        t.Frames(1);
        return t.Host.AudioRecord.Voices.Single(v => v.Clip.Name == "siren");
    }

    /// <summary>
    /// Expected values are factors on the source's volume, with near distance 2 and far distance
    /// 50. Logarithmic at 500 is held at 2 / 50 = 0.04; linear at 26 is (50 - 26) / (50 - 2) = 0.5.
    /// </summary>
    public static TheoryData<float, AudioRolloffMode, float> Distances => new()
    {
        { 1f, AudioRolloffMode.Logarithmic, 1f },      // inside the near distance
        { 2f, AudioRolloffMode.Logarithmic, 1f },
        { 4f, AudioRolloffMode.Logarithmic, 0.5f },    // near / distance
        { 20f, AudioRolloffMode.Logarithmic, 0.1f },
        { 500f, AudioRolloffMode.Logarithmic, 0.04f }, // held at its value at the far distance
        { 2f, AudioRolloffMode.Linear, 1f },
        { 26f, AudioRolloffMode.Linear, 0.5f },
        { 50f, AudioRolloffMode.Linear, 0f },
        { 80f, AudioRolloffMode.Linear, 0f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Volume_falls_with_distance_by_the_roll_off(float distance, AudioRolloffMode mode, float expected)
    {
        // The ears are moved off the origin, so a mixer that measured from the world's origin
        // instead of from the listener would fail.
        _ears.position = new Vector3(3, 1, 3);
        var v = Siren(new Vector3(3, 1, 3 + distance), mode: mode);
        Assert.Equal(0.8f * expected, v.Volume, 3);
    }

    [Fact]
    public void Spatial_blend_mixes_flat_and_placed_and_a_flat_source_ignores_distance()
    {
        Assert.Equal(0.8f, Siren(new Vector3(0, 0, 40), blend: 0f).Volume, 3);
        t.Engine.Objects.Single(o => o.name == "siren").SetActive(false);
        t.Frames(1);
        // Half placed at a distance heard at 0.1: halfway between 1 and 0.1.
        Assert.Equal(0.8f * 0.55f, Siren(new Vector3(0, 0, 20), blend: 0.5f).Volume, 3);
    }

    [Fact]
    public void Pan_follows_the_side_the_sound_is_on_as_the_listener_turns()
    {
        var right = Siren(new Vector3(10, 0, 0));
        Assert.Equal(1f, right.Pan, 3);
        _ears.rotation = Quat.Euler(0, 180, 0); // turned round: the sound is now on the left
        t.Frames(1);
        Assert.Equal(-1f, t.Host.AudioRecord.Voices.Single().Pan, 3);
        _ears.rotation = Quat.Euler(0, 90, 0); // facing it
        t.Frames(1);
        // Ten units away with a near distance of 2 gives 2 / 10 = 0.2. Turning the listener
        // changes the pan but leaves this factor alone.
        var ahead = t.Host.AudioRecord.Voices.Single();
        Assert.Equal(0f, ahead.Pan, 3);
        Assert.Equal(0.8f * 0.2f, ahead.Volume, 3);
    }

    [Fact]
    public void Without_a_listener_a_placed_sound_is_heard_flat_and_the_log_says_so()
    {
        // This object carries a listener but no Camera, so once it is gone nothing is left to hear
        // from. At 40 units the roll-off would give 0.05; the full 0.8 shows that distance was
        // ignored.
        EngineObject.Destroy(_ears.gameObject);
        t.Frames(1);
        var v = Siren(new Vector3(0, 0, 40));
        Assert.Equal(0.8f, v.Volume, 3);
        Assert.Contains(t.LogTexts, l => l.Contains("no audio listener"));
    }

    /// <summary>Engines at the given distances along the x axis, all switched on in one frame.</summary>
    List<AudioSource> Street(params float[] distances)
    {
        var all = new List<AudioSource>();
        var clip = new AudioClip("engine", new float[2000], 1000);
        for (var i = 0; i < distances.Length; i++)
        {
            var go = new GameObject("car" + i, active: false);
            go.transform.position = new Vector3(distances[i], 0, 0);
            var s = go.AddComponent<AudioSource>();
            s.clip = clip;
            s.loop = true;
            s.spatialBlend = 1f;
            s.minDistance = 3f;
            all.Add(s);
            go.SetActive(true);
        }
        // One frame after the whole loop, so that the cars compete for voices together.
        t.Frames(1);
        return all;
    }

    [Fact]
    public void Past_the_voice_cap_the_nearest_are_heard_and_a_far_one_comes_back_as_it_nears()
    {
        // Sixty cars, listed far to near, so the order they were made in is not what picks them.
        var sixty = Enumerable.Range(0, 60).Select(i => 300f - i * 5f).ToArray();
        var cars = Street(sixty);
        // Voices name their source by its object's name. The names car0, car1 and so on are
        // unique, so the set's size equals the number of voices, and a source holding two would
        // make the count fall short.
        var heard = t.Host.AudioRecord.Voices.Select(v => v.Source).ToHashSet();
        Assert.Equal(AudioMixer.MaxVoices, heard.Count);
        var nearest = cars.OrderBy(c => c.transform.position.X).Take(AudioMixer.MaxVoices).Select(c => c.gameObject.name);
        Assert.Equal(nearest.OrderBy(n => n), heard.OrderBy(n => n));

        // The first car starts at 300, the farthest of all; at 1 it is nearer than the car at 5
        // and must push another out, since the count stays at the cap.
        var far = cars[0];
        far.transform.position = new Vector3(1, 0, 0);
        t.Frames(1);
        Assert.Contains(t.Host.AudioRecord.Voices, v => v.Source == far.gameObject.name);
        Assert.Equal(AudioMixer.MaxVoices, t.Host.AudioRecord.Voices.Count);
    }

    [Fact]
    public void Mixing_sixty_moving_cars_under_the_cap_makes_no_garbage()
    {
        var cars = Street(Enumerable.Range(0, 60).Select(i => 4f + i * 3f).ToArray());
        // Warm-up frames, run before measuring so that first-use allocations aren't counted.
        t.Frames(10);
        var k = 0;
        // Measured again when the run compiled code on its way (the first run of a test in a fresh process).
        var bytes = Garbage.Bytes(() =>
        {
            // k lives outside the lambda, so a repeated measurement carries on from the last
            // value. Each run is 100 frames and starts on an even k, so the +40 and -40 steps
            // cancel and the street ends where it began.
            for (var end = k + 100; k < end; k++)
            {
                foreach (var c in cars) c.transform.position += new Vector3(k % 2 == 0 ? 40f : -40f, 0, 0); // order changes
                t.Frames(1);
            }
        }, allowed: 999);
        Assert.Equal(AudioMixer.MaxVoices, t.Host.AudioRecord.Voices.Count);
        Assert.True(bytes < 1000, $"{bytes} bytes over 100 frames");
    }

    [Fact]
    public void Under_the_cap_important_sounds_win_and_silent_ones_take_no_place()
    {
        var cars = Street(Enumerable.Range(0, 40).Select(i => 10f + i).ToArray());
        var music = cars[^1];
        music.priority = 0; // the farthest, but it matters most
        for (var i = 0; i < 20; i++) cars[i].mute = true; // the nearest twenty are muted
        t.Frames(1);
        var heard = t.Host.AudioRecord.Voices.Where(v => v.Volume > 0f).Select(v => v.Source).ToList();
        Assert.Contains(music.gameObject.name, heard);
        // Forty cars less twenty muted. The count also relies on the cap being at least twenty.
        Assert.Equal(20, heard.Count); // the twenty unmuted, music among them
    }

    [Fact]
    public void A_far_one_shot_past_the_cap_still_ends_on_time()
    {
        // Thirty looping cars at 5 to 34; the horn is played from the farthest one and gets no
        // voice.
        var cars = Street(Enumerable.Range(0, 30).Select(i => 5f + i).ToArray());
        var far = cars[^1];
        far.PlayOneShot(new AudioClip("horn", new float[500], 1000)); // half a second
        t.Frames(1);
        Assert.DoesNotContain(t.Host.AudioRecord.Voices, v => v.Clip.Name == "horn");
        // 500 samples at 1000 a second last 0.5 s, so 0.6 s is enough for the one-shot to run out.
        // Its time must advance even though it is never mixed, or it would stay in oneShots.
        t.Seconds(0.6);
        Assert.Empty(far.oneShots);
    }

    [Fact]
    public void With_no_listener_the_camera_the_screen_shows_is_the_ears()
    {
        EngineObject.Destroy(_ears.gameObject);
        var cam = new GameObject("view");
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, 0);
        t.Frames(1);
        // Twenty units to the left of the view camera: 2 / 20 = 0.1 and a full left pan, which a
        // flat fallback would not give.
        var v = Siren(new Vector3(-20, 0, 0));
        Assert.Equal(0.8f * 0.1f, v.Volume, 3);
        Assert.Equal(-1f, v.Pan, 3);
        Assert.DoesNotContain(t.LogTexts, l => l.Contains("no audio listener"));
    }

    /// <summary>Mutes its object's source in Start, as a parked engine is.</summary>
    sealed class MuteOnStart : Behaviour
    {
        public override void Start() => gameObject.GetComponent<AudioSource>()!.mute = true;
    }

    /// <summary>Builds a muted-at-start engine in its Update, as a scene load does mid-frame.</summary>
    sealed class Builder : Behaviour
    {
        public bool done;
        public override void Update()
        {
            // Update runs each frame, so without this guard a second "parked" object would appear
            // and the Single lookup by name would throw.
            if (done) return;
            done = true;
            var go = new GameObject("parked", active: false);
            var s = go.AddComponent<AudioSource>();
            s.clip = new AudioClip("idle", new float[2000], 1000);
            s.loop = true;
            go.AddComponent<MuteOnStart>();
            go.SetActive(true);
        }
    }

    [Fact]
    public void A_source_its_object_mutes_at_start_is_never_heard_even_when_made_mid_frame()
    {
        new GameObject("builder").AddComponent<Builder>();
        t.Frames(3);
        // Three frames cover the one in which the source is made and those after it, so a single
        // audible frame before Start mutes it would fail here.
        Assert.Equal(0f, t.Host.AudioRecord.Loudest("idle"));
        // It runs on, muted, and is heard the moment it is unmuted.
        var s = t.Engine.Objects.Single(o => o.name == "parked").GetComponent<AudioSource>()!;
        Assert.True(s.isPlaying);
        s.mute = false;
        t.Frames(1);
        Assert.Equal(1f, t.Host.AudioRecord.Loudest("idle"), 3);
    }
}
