namespace RushCity.Platform;

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>
/// Plays clips on its object: one main voice (Play/Stop/Pause, optionally looping) plus any number of
/// one-shots that overlap it. Playback follows real time scaled by pitch; the game's time scale does not
/// touch it. A source that is disabled, switched off or removed falls silent.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? _clip;
    float _volume = 1f;
    float _pitch = 1f;
    int _priority = 128;
    internal AudioVoiceState? main;
    internal readonly List<AudioVoiceState> oneShots = new(4); // room made here, so a source's first sounds grow nothing
    internal bool paused;
    internal bool inMixer;
    // The mixer's working values for this frame.
    internal float mixGain, mixPan;
    internal bool mixWaiting;

    public const float MaxPitch = 3f;

    /// <summary>The clip Play uses. Changing it stops the main voice; one-shots go on.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Retire(ref main);
        }
    }

    public bool loop { get; set; }
    public bool mute { get; set; }

    /// <summary>Plays the clip each time the source goes live (enabled on an active object).</summary>
    public bool playOnAwake { get; set; } = true;

    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed; 0 holds the voice where it is.</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch);
    }

    /// <summary>0 is the most important, 256 the least; a mixer short of voices drops the least important first.</summary>
    public int priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>0 plays flat (2D, as music and UI sounds do); 1 places the sound at this object, heard louder
    /// and to one side by the distance and direction from the listener; between, a blend of the two.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Within this distance the sound is at full volume.</summary>
    public float minDistance
    {
        get => _minDistance;
        set
        {
            _minDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f;
            if (_maxDistance < _minDistance) _maxDistance = _minDistance;
        }
    }

    /// <summary>Logarithmic roll-off stops falling here; linear roll-off reaches silence here.</summary>
    public float maxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? Math.Max(_minDistance, value) : 500f;
    }

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Left (-1) to right (1) for the flat part of the sound.</summary>
    public float panStereo
    {
        get => _panStereo;
        set => _panStereo = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    float _spatialBlend, _minDistance = 1f, _maxDistance = 500f, _panStereo;

    /// <summary>True while any voice of this source runs and the source is not paused.</summary>
    public bool isPlaying => !paused && (main is not null || oneShots.Count > 0);

    /// <summary>Seconds into the main voice; 0 when it is stopped.</summary>
    public float time
    {
        get => main is null ? 0f : (float)main.position;
        set
        {
            if (main is null || float.IsNaN(value)) return;
            main.position = Math.Clamp(value, 0f, main.clip.Length);
        }
    }

    public override void OnEnable()
    {
        if (playOnAwake && _clip is not null) Play();
    }

    public override void OnDisable() => Stop();

    /// <summary>Starts the clip from its beginning, replacing the main voice if it was sounding.</summary>
    public void Play()
    {
        if (!CanPlay() || _clip is null) return;
        paused = false;
        Retire(ref main);
        main = Mixer.NewVoice(Spare(), _clip, 1f, oneShot: false);
        Mixer.Track(this);
    }

    /// <summary>Plays a clip once alongside whatever this source is already playing.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is null)
        {
            Log.Warning("PlayOneShot was called with a null AudioClip.");
            return;
        }
        if (!CanPlay()) return;
        oneShots.Add(Mixer.NewVoice(Spare(), oneShotClip, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale), oneShot: true));
        Mixer.Track(this);
    }

    /// <summary>A source in the world on a new child of <paramref name="parent"/>, waiting to be played.</summary>
    public static AudioSource CreatePlaced(Transform parent, string name, bool loop, float minDistance, float maxDistance,
        AudioRolloffMode rolloff = AudioRolloffMode.Logarithmic)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.loop = loop;
        s.spatialBlend = 1f;
        s.minDistance = minDistance;
        s.maxDistance = maxDistance;
        s.rolloffMode = rolloff;
        return s;
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        Retire(ref main);
        foreach (var v in oneShots) Keep(v);
        oneShots.Clear();
        paused = false;
    }

    /// <summary>Holds every voice where it stands.</summary>
    public void Pause()
    {
        if (main is not null || oneShots.Count > 0) paused = true;
    }

    public void UnPause() => paused = false;

    bool CanPlay()
    {
        if (IsDestroyed) return false;
        if (isActiveAndEnabled) return true;
        Log.Warning($"Can not play a disabled audio source ({name})");
        return false;
    }

    AudioMixer Mixer => AudioMixer.For(engine!);

    /// <summary>Moves the voices on by <paramref name="dt"/> real seconds.</summary>
    internal void Advance(float dt)
    {
        if (paused) return;
        var step = dt * _pitch;
        if (main is not null && !main.Advance(step, loop)) Retire(ref main);
        // By hand rather than RemoveAll with a lambda, which would capture the step every frame.
        for (var i = oneShots.Count - 1; i >= 0; i--)
            if (!oneShots[i].Advance(step, false))
            {
                Keep(oneShots[i]);
                oneShots.RemoveAt(i);
            }
    }

    internal bool HasVoices => main is not null || oneShots.Count > 0;

    // Finished voices go back to the mixer for the next start of any source, so a sound played again and again
    // (a gear change, an impact, a squeal) and a crowd's first footsteps make no garbage. The backend only ever
    // sees copies of them.
    AudioVoiceState? Spare() => engine is { } e ? AudioMixer.For(e).TakeSpare() : null;

    void Keep(AudioVoiceState voice)
    {
        if (engine is { } e) AudioMixer.For(e).KeepSpare(voice);
    }

    void Retire(ref AudioVoiceState? voice)
    {
        if (voice is not null) Keep(voice);
        voice = null;
    }
}

/// <summary>One running voice of a source: a clip and where it has got to.</summary>
internal sealed class AudioVoiceState(long id, AudioClip clip, float scale, bool oneShot)
{
    public long id = id;
    public AudioClip clip = clip;
    public float scale = scale;
    public bool oneShot = oneShot;
    public double position;
    /// <summary>Set once the backend has been given the voice; until then it holds at its start.</summary>
    public bool mixed;

    /// <summary>Starts a kept voice over as a new one.</summary>
    public AudioVoiceState Reuse(long newId, AudioClip newClip, float newScale, bool isOneShot)
    {
        id = newId;
        clip = newClip;
        scale = newScale;
        oneShot = isOneShot;
        position = 0;
        mixed = false;
        return this;
    }

    /// <summary>False once a clip that does not loop has run out.</summary>
    public bool Advance(float step, bool loop)
    {
        // Even a clip shorter than a frame reaches the backend once.
        if (!mixed) return true;
        position += step;
        var length = clip.Length;
        if (position < length) return true;
        if (!loop || length <= 0f) return false;
        position %= length;
        return true;
    }
}
