using System.Numerics;
using RushCity.Platform;

namespace RushCity.Tests.Platform;

public class PlacedSoundTests : IDisposable
{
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

    AudioVoice Siren(Vector3 at, float blend = 1f, AudioRolloffMode mode = AudioRolloffMode.Logarithmic, float min = 2f, float max = 50f)
    {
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
        var ahead = t.Host.AudioRecord.Voices.Single();
        Assert.Equal(0f, ahead.Pan, 3);
        Assert.Equal(0.8f * 0.2f, ahead.Volume, 3);
    }

    [Fact]
    public void Without_a_listener_a_placed_sound_is_heard_flat_and_the_log_says_so()
    {
        EngineObject.Destroy(_ears.gameObject);
        t.Frames(1);
        var v = Siren(new Vector3(0, 0, 40));
        Assert.Equal(0.8f, v.Volume, 3);
        Assert.Contains(t.LogTexts, l => l.Contains("no audio listener"));
    }
}
