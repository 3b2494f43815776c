using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests;

/// <summary>Builds the library once for all clip checks: it is the slow part.</summary>
public sealed class SoundLibraryFixture
{
    public IReadOnlyList<AudioClip> Music { get; } = SoundLibrary.Music();
    public IReadOnlyList<AudioClip> Effects { get; } = SoundLibrary.Effects();

    public AudioClip Get(string name) => Music.Concat(Effects).Single(c => c.Name == name);
}

public class SoundLibraryTests(SoundLibraryFixture library) : IClassFixture<SoundLibraryFixture>
{
    // The names the sound manager's music and effects tables are looked up by.
    static readonly string[] MusicNames = ["Background", "MainMenu", "Gameplay"];
    static readonly string[] EffectNames =
    [
        "Click", "BackButton", "SettingOption", "PlayNext", "TaskComplete", "MissionFail",
        "LevelFail", "Dial", "Instruction", "CheckPoint", "ManShout", "DogBark",
    ];

    public static TheoryData<string> AllNames => [.. MusicNames, .. EffectNames];
    public static TheoryData<string> MusicData => [.. MusicNames];

    [Fact]
    public void TablesHoldEveryNameExactlyOnce()
    {
        Assert.Equal(MusicNames.Order(StringComparer.Ordinal), library.Music.Select(c => c.Name).Order(StringComparer.Ordinal));
        Assert.Equal(EffectNames.Order(StringComparer.Ordinal), library.Effects.Select(c => c.Name).Order(StringComparer.Ordinal));
        Assert.Equal(MusicNames.Concat(EffectNames).Order(StringComparer.Ordinal), SoundLibrary.All().Select(c => c.Name).Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void ClipIsAudibleCleanAndClickFree(string name)
    {
        var clip = library.Get(name);
        var s = clip.Samples;
        float peak = MusicNames.Contains(name) ? 0.6f : 0.8f;

        Assert.Equal(AudioClip.DefaultSampleRate, clip.SampleRate);
        Assert.All(s, v => Assert.True(float.IsFinite(v) && v is >= -1f and <= 1f));
        Assert.Equal(peak, Synth.Peak(s), 3);
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 0.03, $"{name} is nearly silent (RMS {rms:F4})");
        double mean = s.Average(v => (double)v);
        Assert.True(Math.Abs(mean) < 0.005, $"{name} has a DC offset of {mean:F4}");
        Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"{name} starts at {s[0]} and ends at {s[^1]}");
    }

    [Theory]
    [MemberData(nameof(MusicData))]
    public void MusicLoopsSeamlessly(string name)
    {
        var s = library.Get(name).Samples;
        Assert.InRange(library.Get(name).Length, 8f, 20f);
        // The join is the step from the last sample back to the first, and the tail just before it stays quiet.
        Assert.True(Math.Abs(s[^1] - s[0]) < 0.01f, $"{name} jumps by {s[^1] - s[0]} at the loop point");
        // Longer than any anti-click fade, so notes ringing past the loop point can't hide behind it.
        Assert.True(Synth.Peak(s.AsSpan(s.Length - 441)) < 0.02f, $"{name} is still sounding 10 ms before the loop point");
        // Sounding all the way through: no bar drops to silence.
        int second = AudioClip.DefaultSampleRate;
        for (int at = 0; at + second <= s.Length; at += second)
            Assert.True(Synth.Peak(s.AsSpan(at, second)) > 0.1f, $"{name} goes quiet near {at / second} s");
    }

    [Theory]
    [InlineData("Click", 0.2f)]
    [InlineData("BackButton", 0.2f)]
    [InlineData("SettingOption", 0.2f)]
    [InlineData("Dial", 0.2f)]
    [InlineData("PlayNext", 1f)]
    [InlineData("Instruction", 1f)]
    [InlineData("CheckPoint", 1f)]
    [InlineData("ManShout", 1f)]
    [InlineData("DogBark", 1f)]
    [InlineData("TaskComplete", 2.5f)]
    [InlineData("MissionFail", 2.5f)]
    [InlineData("LevelFail", 2.5f)]
    public void EffectsAreShort(string name, float maxSeconds)
    {
        // Button sounds must be done before the next tap; stings must not outstay the screen they go with.
        Assert.InRange(library.Get(name).Length, 0.03f, maxSeconds);
    }

    [Fact]
    public void EveryClipSoundsDifferent()
    {
        var clips = library.Music.Concat(library.Effects).ToList();
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
                Assert.False(clips[i].Samples.AsSpan().SequenceEqual(clips[j].Samples), $"{clips[i].Name} equals {clips[j].Name}");
    }

    [Fact]
    public void GenerationIsDeterministic()
    {
        var again = SoundLibrary.All();

        foreach (var clip in again)
            Assert.True(clip.Samples.AsSpan().SequenceEqual(library.Get(clip.Name).Samples), $"{clip.Name} differs between runs");
    }
}
