/*
 * Checks the sound manager by what a recording audio backend reports. The first class builds a
 * small scene from silent, named clips through Build and MakeManager; the second runs the game's
 * own start-up with its synthesised clips. xUnit makes a new test object for each case, so each
 * has its own host, while the managers are reached through static instances. Tests issue calls,
 * step the engine with Frames or Seconds, and then read the recorded voices, events and log texts.
 */
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Game;

public class SoundManagerTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly TestHost t = new();

    public SoundManagerTests() => GameSetup.Install(t.Engine);

    public void Dispose() => t.Dispose();

    RecordingAudioBackend Rec => t.Host.AudioRecord;
    SoundManager Sm => SoundManager.instance!;

    /// <summary>
    /// At 1000 samples per second the default 4 seconds become 4000 zero samples. The contents are
    /// all alike, so tests tell clips apart by name or reference.
    /// </summary>
    static AudioClip Clip(string name, float seconds = 4f) => new(name, new float[(int)(seconds * 1000)], 1000);

    static readonly AudioClip Bg = Clip("bg"), Menu = Clip("menu"), Game1 = Clip("game-1"), Game2 = Clip("game-2");
    static readonly AudioClip Hit1 = Clip("hit-1", 1f), Hit2 = Clip("hit-2", 1f), Ding = Clip("ding", 1f);

    /// <summary>A scene with the game manager (holding the music setting) and a sound manager with small tables.</summary>
    void Build(bool musicOn = true)
    {
        // The saved setting is put in place before the scene is built, because whether the
        // background music starts is decided while the managers come up.
        SaveData.instance = new SaveData { isMusicOn = musicOn };
        t.Scene("test", _ =>
        {
            new GameObject("GameManager").AddComponent<GameManagerQF>();
            MakeManager("SoundManager");
        });
        t.Frames(1);
    }

    static void MakeManager(string name)
    {
        // Gameplay and Hit each appear twice with different clips, so that the lookup test can
        // tell which entry wins.
        var go = SoundManager.CreateManagerObject(
            [new("Background", Bg), new("MainMenu", Menu), new("Gameplay", Game1), new("Gameplay", Game2)],
            [new("Hit", Hit1), new("Hit", Hit2), new("Ding", Ding)]);
        go.name = name;
        go.SetActive(true);
    }

    /// <summary>
    /// Paused and zero-volume voices are left out and the rest are sorted, so expected arrays must
    /// be in name order. Duplicates stay: two overlapping hits give hit-1 twice.
    /// </summary>
    string[] Sounding() => Rec.Voices.Where(v => !v.Paused && v.Volume > 0f).Select(v => v.Clip.Name).Order().ToArray();

    [Theory]
    [InlineData(true, new[] { "bg" })]
    [InlineData(false, new string[0])]
    public void Background_starts_before_the_first_frame_only_when_music_is_on(bool musicOn, string[] expected)
    {
        Build(musicOn);
        Assert.Same(Bg, Sm.musicSource.clip);
        Assert.Equal(expected, Sounding());
        Assert.Equal(musicOn, Sm.musicSource.isPlaying);
    }

    [Fact]
    public void Lookup_takes_the_first_entry_of_a_name_and_compares_names_exactly()
    {
        Build();
        Sm.PlayMusic("Gameplay");
        Sm.PlaySFX("Hit");
        t.Frames(1);
        Assert.Same(Game1, Sm.musicSource.clip);
        Assert.Equal(new[] { "game-1", "hit-1" }, Sounding());

        Sm.PlaySFX("hit");
        Sm.PlaySFX("Hit ");
        t.Frames(1);
        // The wrong case and the trailing space each log one miss, making 2, and neither adds to
        // the single one-shot from the valid call.
        Assert.Equal(2, t.LogTexts.Count(l => l == "Sound not found"));
        Assert.Single(Rec.EventsFor("hit-1"), e => e.Kind == AudioEventKind.OneShot);
        Assert.Empty(Rec.EventsFor("hit-2"));
    }

    [Fact]
    public void Unknown_music_keeps_the_previous_clip_and_restarts_it_when_music_is_on()
    {
        Build();
        Sm.PlayMusic("MainMenu");
        t.Seconds(1);
        Sm.PlayMusic("Nope");
        Assert.Contains("Music not found", t.LogTexts);
        Assert.Same(Menu, Sm.musicSource.clip);
        // Read before another frame is stepped, so the 0 shows that the call itself rewinds the
        // clip from about 1 second.
        Assert.Equal(0f, Sm.musicSource.time);
        t.Frames(1);
        Assert.Equal(new[] { "menu" }, Sounding());
    }

    [Fact]
    public void Music_switched_off_sets_the_clip_but_stays_silent_until_started()
    {
        Build(musicOn: false);
        Sm.PlayMusic("Gameplay");
        Sm.PlayMusic("Nope"); // still stops rather than restarts
        t.Frames(1);
        Assert.Same(Game1, Sm.musicSource.clip);
        Assert.Empty(Sounding());
        // StartMusic plays although the setting is still off, so it is PlayMusic that heeds the
        // setting, and a caller of StartMusic has to check it first.
        Sm.StartMusic();
        t.Frames(1);
        Assert.Equal(new[] { "game-1" }, Sounding());
        Sm.StopMusic();
        t.Frames(1);
        Assert.Empty(Sounding());
    }

    [Fact]
    public void The_setting_is_read_from_the_game_manager_at_each_call()
    {
        Build(musicOn: true);
        // Only the live game manager is changed, after the sound manager has come up, so a value
        // cached at start would fail here.
        GameManagerQF.Instance!.isMusicOn = false;
        Sm.PlayMusic("MainMenu");
        t.Frames(1);
        Assert.Empty(Sounding());
        GameManagerQF.Instance.isMusicOn = true;
        Sm.PlayMusic("MainMenu");
        t.Frames(1);
        Assert.Equal(new[] { "menu" }, Sounding());
    }

    [Fact]
    public void Asking_for_the_same_music_again_starts_it_over()
    {
        Build();
        Sm.PlayMusic("Gameplay");
        t.Seconds(1.5);
        Assert.True(Sm.musicSource.time > 1f);
        Sm.PlayMusic("Gameplay");
        Assert.Equal(0f, Sm.musicSource.time);
        t.Frames(1);
        // A restart is recorded as a stop followed by a new play, not as a seek within the running
        // voice.
        Assert.Equal(new[] { "Play", "Stop", "Play" }, Rec.EventsFor("game-1").Select(e => e.Kind.ToString()));
    }

    [Fact]
    public void Effects_asked_for_in_one_frame_all_sound_over_the_music()
    {
        Build();
        Sm.PlaySFX("Hit");
        Sm.PlaySFX("Ding");
        Sm.PlaySFX("Hit");
        t.Frames(1);
        // Repeating Hit does not cut off its first voice: two one-shots of it overlap beside the
        // music.
        Assert.Equal(new[] { "bg", "ding", "hit-1", "hit-1" }, Sounding());
    }

    [Fact]
    public void A_pitch_given_with_an_effect_stays_for_later_effects_unless_the_name_is_unknown()
    {
        Build();
        Sm.PlaySFX("Ding", 1.5f);
        Sm.PlaySFX("Hit");
        // The unknown name has to leave the pitch alone: if 0.5 were stored before the lookup
        // failed, the shared effects source would no longer read 1.5.
        Sm.PlaySFX("Nope", 0.5f);
        t.Frames(1);
        Assert.Equal(1.5f, Sm.sfxSource.pitch);
        Assert.All(Rec.Voices.Where(v => v.OneShot), v => Assert.Equal(1.5f, v.Pitch));
        Assert.Equal(1f, Sm.musicSource.pitch);
    }

    public static TheoryData<string> Tables => new() { "sfx", "music" };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Toggles_flip_the_mute_and_a_volume_of_zero_mutes_exactly(string table)
    {
        Build();
        var sfx = table == "sfx";
        var source = sfx ? Sm.sfxSource : Sm.musicSource;
        Action toggle = sfx ? Sm.ToggleSFX : Sm.ToggleMusic;
        Action<float> setVolume = sfx ? Sm.SFXVolume : Sm.MusicVolume;
        Func<bool> on = sfx ? Sm.sfxOn : Sm.musicOn;

        Assert.True(on());
        toggle();
        Assert.True(source.mute);
        Assert.False(on());
        toggle();
        Assert.True(on());

        // Volume 0 counts as muted, and 0.3 both stores the level and lifts the mute without a
        // toggle.
        setVolume(0f);
        Assert.False(on());
        setVolume(0.3f);
        Assert.True(on());
        Assert.Equal(0.3f, source.volume);
        toggle();
        setVolume(0.7f); // a non-zero volume also unmutes
        Assert.True(on());
    }

    [Fact]
    public void A_second_sound_manager_removes_itself_and_the_first_music_plays_on_across_the_scene_change()
    {
        Build();
        var first = Sm;
        t.Seconds(1);
        t.Engine.RegisterScene("next", _ => MakeManager("SoundManager (2)"));
        SceneManager.LoadScene("next");
        t.Frames(3);
        Assert.Same(first, SoundManager.instance);
        Assert.True(first.Exists());
        Assert.Null(GameObject.Find("SoundManager (2)"));
        Assert.Single(EngineObject.FindObjectsOfType<SoundManager>());
        // One second plus three frames of 1/60 second is about 1.05, inside the range; a restart
        // at the scene change would leave the position near 0.
        Assert.InRange(first.musicSource.time, 1f, 1.2f);
        Assert.Equal(new[] { "Play" }, Rec.EventsFor("bg").Select(e => e.Kind.ToString()));
    }

    // ---- panels that silence audio ----

    GameObject Panel(string name, bool offEverything)
    {
        // Created inactive so that OffEverything is set before activation, which is when the
        // component acts on it.
        var go = new GameObject(name, active: false);
        go.AddComponent<AudioListenerManage>().OffEverything = offEverything;
        return go;
    }

    [Fact]
    public void A_panel_that_turns_everything_off_holds_music_and_effects_and_they_go_on_where_they_stood()
    {
        Build();
        Sm.PlaySFX("Ding");
        // Ding is 1 second long, so half of it is left when the panel opens. The 2 seconds that
        // follow would finish it if it were not held.
        t.Seconds(0.5);
        var at = Sm.musicSource.time;
        var panel = Panel("Pause Panel", offEverything: true);

        panel.SetActive(true);
        t.Seconds(2);
        Assert.True(AudioListener.pause);
        Assert.Empty(Sounding());
        // Both voices still exist while nothing sounds, which tells a pause from a stop.
        Assert.Equal(2, Rec.Voices.Count);
        Assert.Equal(at, Sm.musicSource.time);
        Assert.Contains("DisableAudioListener: Pause Panel", t.LogTexts);

        panel.SetActive(false);
        t.Frames(1);
        Assert.Equal(new[] { "bg", "ding" }, Sounding());
        // Resuming may add up to two frames, about 0.033 seconds, to the held position; the 2
        // paused seconds must not show up in it.
        Assert.InRange(Sm.musicSource.time, at, at + 2 * Frame);
        Assert.Contains("EnableAudioListener: Pause Panel", t.LogTexts);
    }

    [Fact]
    public void A_panel_that_turns_some_audio_off_stops_the_music_and_the_ringtone_and_brings_both_back()
    {
        Build();
        var ringtone = new GameObject("MissionCallPanel").AddComponent<AudioSource>();
        // The panel reaches the ringtone through this static delegate, so it has to be assigned
        // before the panel is activated.
        AudioListenerManage.MissionCallRingtone = () => ringtone;
        var panel = Panel("Phone", offEverything: false);

        panel.SetActive(true);
        Sm.PlaySFX("Ding");
        t.Frames(1);
        Assert.False(ringtone.enabled);
        Assert.Equal(new[] { "ding" }, Sounding()); // effects still play
        Assert.Contains("TurnOffSomeAudios: Phone", t.LogTexts);

        // Disabling the component alone, with its panel still active, must undo the silencing just
        // as closing the panel does.
        panel.GetComponent<AudioListenerManage>()!.enabled = false;
        t.Frames(1);
        Assert.True(ringtone.enabled);
        Assert.Equal(new[] { "bg", "ding" }, Sounding());
        Assert.Equal(0f, Sm.musicSource.time, 2 * Frame); // started over
        Assert.Contains("TurnOnSomeAudios: Phone", t.LogTexts);
    }

    [Fact]
    public void Closing_a_panel_does_not_bring_back_music_the_player_switched_off()
    {
        Build(musicOn: false);
        var panel = Panel("Phone", offEverything: false);
        panel.SetActive(true);
        t.Frames(1);
        panel.SetActive(false);
        t.Frames(1);
        Assert.False(Sm.musicSource.isPlaying);
        // An empty event list shows that bg was not even started briefly, although the panel's
        // turn-on step ran and logged.
        Assert.Empty(Rec.EventsFor("bg"));
        Assert.Contains("TurnOnSomeAudios: Phone", t.LogTexts);
    }
}

/// <summary>The real start-up: splash scene, activator, game manager, sound manager and the synthesised tables.</summary>
public class SoundStartupTests : IDisposable
{
    readonly TestHost t = new();
    string SavePath => Path.Combine(t.DataFolder, "SavedGame.json");

    public void Dispose() => t.Dispose();

    static readonly string[] MusicNames = ["Background", "MainMenu", "Gameplay"];
    static readonly string[] EffectNames =
        ["Click", "BackButton", "SettingOption", "PlayNext", "TaskComplete", "MissionFail", "LevelFail", "Dial", "Instruction", "CheckPoint", "ManShout", "DogBark"];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_start_up_the_background_music_follows_the_saved_setting(bool musicOn)
    {
        // The save file has to exist before start-up reads it. Doubled braces give literal ones,
        // so the text is a JSON object with isMusicOn set to true or false.
        File.WriteAllText(SavePath, $"{{ \"isMusicOn\": {(musicOn ? "true" : "false")} }}");
        GameSetup.Start(t.Engine);
        t.Frames(10);
        var sm = SoundManager.instance;
        Assert.True(sm.Exists());
        Assert.Equal(musicOn, t.Host.AudioRecord.IsSounding("Background"));
        Assert.Equal(musicOn, sm!.musicSource.isPlaying);
        Assert.Same(sm.musicSounds[0].clip, sm.musicSource.clip);

        // Still there after the splash scene has gone.
        t.Engine.RegisterScene("next", _ => { });
        SceneManager.LoadScene("next");
        t.Frames(2);
        Assert.Equal(musicOn, t.Host.AudioRecord.IsSounding("Background"));
    }

    [Fact]
    public void The_tables_hold_every_name_the_game_asks_for_and_each_one_plays()
    {
        GameSetup.Start(t.Engine);
        t.Frames(10);
        var sm = SoundManager.instance!;
        // These comparisons are ordered, so the tables must keep this sequence; other tests here
        // take entry 0 for the background music.
        Assert.Equal(MusicNames, sm.musicSounds.Select(s => s.name));
        Assert.Equal(EffectNames, sm.sfxSounds.Select(s => s.name));
        foreach (var name in EffectNames) sm.PlaySFX(name);
        t.Frames(1);
        Assert.All(EffectNames, n => Assert.True(t.Host.AudioRecord.IsSounding(n), n));
        Assert.DoesNotContain("Sound not found", t.LogTexts);
    }

    [Fact]
    public void Each_named_effect_and_music_has_a_clip_of_its_own()
    {
        GameSetup.Start(t.Engine);
        t.Frames(10);
        var sm = SoundManager.instance!;
        var entries = sm.musicSounds.Concat(sm.sfxSounds).ToList();
        Assert.All(entries, e => Assert.Equal(e.name, e.clip!.Name));
        Assert.Equal(entries.Count, entries.Select(e => e.clip).Distinct().Count());
        // Not the same sound under two names either.
        var bodies = entries.Select(e => Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(e.clip!.ToWav()))).ToList();
        // The hashes were turned into text because Distinct would compare byte arrays by reference
        // and find them all different, even for equal sounds.
        Assert.Equal(entries.Count, bodies.Distinct().Count());
    }

    [Fact]
    public void The_sound_manager_comes_up_right_after_the_game_manager_and_a_new_run_reuses_the_clips()
    {
        GameSetup.Start(t.Engine);
        var activator = EngineObject.FindObjectOfType<SDKsActivator>()!;
        // Only the first two places are fixed: the sound manager depends on the music setting that
        // the game manager holds, so the game manager must come first.
        Assert.Equal(new[] { "GameManager", "SoundManager" }, activator.Objects.Take(2).Select(o => o!.name));
        t.Frames(10);
        var clip = SoundManager.instance!.musicSounds[0].clip;
        // The manager instance is static, so the first engine is shut down before a second host
        // starts. The clip seen there must be the same object, which means that clips outlive the
        // engine that first used them.
        t.Engine.Shutdown();

        using var next = new TestHost(dataFolder: t.DataFolder);
        GameSetup.Start(next.Engine);
        next.Frames(10);
        Assert.Same(clip, SoundManager.instance!.musicSounds[0].clip);
    }
}
