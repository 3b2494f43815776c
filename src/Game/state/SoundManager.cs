using RushCity.Platform;

namespace RushCity.Game;

/// <summary>One entry of a clip table: the name callers ask for and the clip it plays.</summary>
[Serializable]
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;

    public Sound() { }

    public Sound(string name, AudioClip? clip)
    {
        this.name = name;
        this.clip = clip;
    }
}

/// <summary>Plays the game's music and effects by name. One per run; survives scene changes.</summary>
public sealed class SoundManager : Behaviour
{
    static readonly EngineLocal<SoundManager?> s_instanceSlot = new();
    public static ref SoundManager? instance => ref s_instanceSlot.Ref;

    public Sound[] musicSounds = Array.Empty<Sound>();
    public Sound[] sfxSounds = Array.Empty<Sound>();
    public AudioSource musicSource = null!;
    public AudioSource sfxSource = null!;

    /// <summary>Set on the game's own manager: its tables are filled when it wakes, from clips made on worker
    /// threads meanwhile, so building the first scene waits for none of them.</summary>
    internal bool tablesFromStartupAssets;

    public override void Awake()
    {
        if (!ClaimSingleInstance(ref instance)) return;
        if (!tablesFromStartupAssets) return;
        tablesFromStartupAssets = false;
        musicSounds = Table(StartupAssets.Music());
        sfxSounds = Table(StartupAssets.Effects());
    }

    public override void Start() => PlayMusic("Background");

    public void PlayMusic(string name)
    {
        var s = Find(musicSounds, name);
        if (s is null) Log.Warning("Music not found");
        else
        {
            musicSource.clip = s.clip;
            musicSource.Play();
        }
        if (MusicSettingOn) musicSource.Play();
        else musicSource.Stop();
    }

    public void PlaySFX(string name) => PlayEffect(name, null);

    /// <summary>As PlaySFX, but sets the effects source's pitch first; the pitch stays for later effects.</summary>
    public void PlaySFX(string name, float pitch) => PlayEffect(name, pitch);

    void PlayEffect(string name, float? pitch)
    {
        var s = Find(sfxSounds, name);
        if (s is null)
        {
            Log.Warning("Sound not found");
            return;
        }
        if (pitch is float p) sfxSource.pitch = p;
        sfxSource.PlayOneShot(s.clip);
    }

    public void StartMusic() => musicSource.Play();
    public void StopMusic() => musicSource.Stop();

    public void ToggleSFX() => sfxSource.mute = !sfxSource.mute;
    public void ToggleMusic() => musicSource.mute = !musicSource.mute;

    public void SFXVolume(float volume) => SetVolume(sfxSource, volume);
    public void MusicVolume(float volume) => SetVolume(musicSource, volume);

    public bool sfxOn() => !sfxSource.mute;
    public bool musicOn() => !musicSource.mute;

    /// <summary>The player's music setting; the saved one if the game manager is not up.</summary>
    public static bool MusicSettingOn =>
        GameManagerQF.Instance.Exists() ? GameManagerQF.Instance!.isMusicOn : SaveData.instance?.isMusicOn ?? true;

    static void SetVolume(AudioSource source, float volume)
    {
        source.volume = volume;
        source.mute = volume == 0f;
    }

    /// <summary>First entry with exactly this name; later duplicates never play.</summary>
    static Sound? Find(Sound[] table, string name) => Array.Find(table, s => s is not null && s.name == name);

    // ---- scene data ----

    /// <summary>The manager object of the first scene, switched off, with its two sources and full tables. The
    /// clips are made once per process on worker threads (<see cref="StartupAssets"/>).</summary>
    public static GameObject CreateManagerObject()
    {
        StartupAssets.Begin();
        var go = CreateManagerObject(Array.Empty<Sound>(), Array.Empty<Sound>());
        go.GetComponent<SoundManager>()!.tablesFromStartupAssets = true;
        return go;
    }

    /// <summary>A manager object, switched off, with its music and effects sources and the given tables.</summary>
    public static GameObject CreateManagerObject(Sound[] music, Sound[] effects)
    {
        var go = new GameObject("SoundManager", active: false);
        var musicSource = Source(go, "Music");
        musicSource.loop = true;
        musicSource.volume = 0.6f;
        musicSource.priority = 0;
        var sm = go.AddComponent<SoundManager>();
        sm.musicSource = musicSource;
        sm.sfxSource = Source(go, "SFX");
        sm.musicSounds = music;
        sm.sfxSounds = effects;
        return go;

        static AudioSource Source(GameObject parent, string name)
        {
            var child = new GameObject(name);
            child.transform.SetParent(parent.transform);
            var s = child.AddComponent<AudioSource>();
            s.playOnAwake = false;
            return s;
        }
    }

    static Sound[] Table(IReadOnlyList<AudioClip> clips) => clips.Select(c => new Sound(c.Name, c)).ToArray();
}
