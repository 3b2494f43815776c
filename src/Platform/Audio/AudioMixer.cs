namespace RushCity.Platform;

/// <summary>One voice as the backend should sound it this frame.</summary>
/// <param name="Id">Unique per start: a restarted source shows up as a new id.</param>
/// <param name="Volume">The source's volume times the one-shot's scale; 0 when the source is muted.</param>
/// <param name="Paused">Paused by its source or by the listener.</param>
/// <param name="Pan">Left (-1) to right (1).</param>
public readonly record struct AudioVoice(
    long Id, AudioClip Clip, float Position, float Volume, float Pitch, bool Loop, bool Paused, bool OneShot, int Priority, string Source,
    float Pan = 0f);

/// <summary>What should be sounding, handed to the backend once per frame.</summary>
/// <param name="Voices">Valid for the call only; copy what you keep.</param>
/// <param name="Time">Real seconds since the engine started.</param>
public readonly record struct AudioMix(IReadOnlyList<AudioVoice> Voices, float MasterVolume, double Time);

/// <summary>Turns the engine's voices into sound (or a record of it). Called on the main thread.</summary>
public interface IAudioBackend
{
    void Update(in AudioMix mix);
}

/// <summary>
/// The engine's audio state: the sources with running voices, the listener's pause and volume, and the
/// backend the mix goes to. One per engine.
/// </summary>
public sealed class AudioMixer
{
    static readonly PerEngine<AudioMixer> Mixers = new(static e => new AudioMixer(e));

    readonly GameEngine _engine;
    readonly List<AudioSource> _sources = new();
    readonly List<AudioVoice> _mix = new();
    IAudioBackend _backend = new RecordingAudioBackend();
    float _volume = 1f;
    long _nextVoice;

    AudioMixer(GameEngine engine) => _engine = engine;

    public static AudioMixer For(GameEngine engine) => Mixers.For(engine);

    internal static AudioMixer? Current => GameEngine.CurrentOrNull is { } e ? For(e) : null;

    /// <summary>Where the mix goes; a recorder until a host installs a real device.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Holds every voice where it stands; new voices start held.</summary>
    public bool Paused { get; set; }

    public float MasterVolume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    readonly Stack<AudioVoiceState> _spareVoices = new();

    internal AudioVoiceState? TakeSpare() => _spareVoices.TryPop(out var v) ? v : null;
    internal void KeepSpare(AudioVoiceState v) => _spareVoices.Push(v);

    internal AudioVoiceState NewVoice(AudioVoiceState? spare, AudioClip clip, float scale, bool oneShot)
    {
        var id = ++_nextVoice;
        return spare?.Reuse(id, clip, scale, oneShot) ?? new(id, clip, scale, oneShot);
    }

    // ---------- placed sound ----------

    readonly List<AudioListener> _listeners = new();
    bool _warnedNoListener;

    internal void AddListener(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
        if (_listeners.Count > 1) Log.Warning($"There are {_listeners.Count} audio listeners in the scene; the last one switched on ({l.name}) is heard");
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>The ears: the last listener switched on, else the camera the screen shows.</summary>
    Transform? Ears()
    {
        for (var i = _listeners.Count - 1; i >= 0; i--)
            if (_listeners[i].isActiveAndEnabled) return _listeners[i].transform;
        return Camera.main?.transform;
    }

    /// <summary>At most this many voices reach the backend; past it the farthest (least important first) wait.</summary>
    public const int MaxVoices = 24;

    // Per-frame scratch for the cap, kept so the sort allocates nothing.
    struct Candidate
    {
        public int index;
        public bool silent;
        public int priority;
        public float distance;
    }

    static int ByImportance(Candidate a, Candidate b)
    {
        if (a.silent != b.silent) return a.silent ? 1 : -1;
        if (a.priority != b.priority) return a.priority.CompareTo(b.priority);
        var d = a.distance.CompareTo(b.distance);
        return d != 0 ? d : a.index.CompareTo(b.index);
    }

    // Made once: sorting with an IComparer would wrap it in a new delegate every frame.
    static readonly Comparison<Candidate> Importance = ByImportance;
    Candidate[] _candidates = new Candidate[64];
    bool[] _kept = new bool[64];

    /// <summary>Volume factor of a placed sound at <paramref name="distance"/>: 1 within the near distance, then
    /// falling as near/distance (logarithmic, held from the far distance on) or straight to 0 at the far one (linear).</summary>
    public static float Rolloff(float distance, float minDistance, float maxDistance, AudioRolloffMode mode)
    {
        if (!float.IsFinite(distance)) return 0f;
        minDistance = Math.Max(0.01f, minDistance);
        maxDistance = Math.Max(minDistance, maxDistance);
        if (distance <= minDistance) return 1f;
        if (mode == AudioRolloffMode.Linear)
            return maxDistance <= minDistance ? 0f : Math.Clamp(1f - (distance - minDistance) / (maxDistance - minDistance), 0f, 1f);
        return minDistance / Math.Min(distance, maxDistance);
    }

    (float gain, float pan, float distance) Place(AudioSource s, Transform? ears)
    {
        var blend = s.spatialBlend;
        if (blend <= 0f) return (1f, s.panStereo, 0f);
        if (ears is null)
        {
            if (!_warnedNoListener)
            {
                _warnedNoListener = true;
                Log.Warning("A placed sound plays with no audio listener or camera in the scene; it is heard flat at full volume");
            }
            return (1f, s.panStereo, 0f);
        }
        var lt = ears;
        var offset = s.transform.position - lt.position;
        var distance = offset.Length();
        var gain = Rolloff(distance, s.minDistance, s.maxDistance, s.rolloffMode);
        // Side to side in the listener's own frame; a sound at the listener's head is centred.
        var local = System.Numerics.Vector3.Transform(offset, System.Numerics.Quaternion.Inverse(lt.rotation));
        var flat = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        var side = flat > 1e-4f ? local.X / flat : 0f;
        side *= Math.Min(1f, distance / s.minDistance);
        return (1f + (gain - 1f) * blend, s.panStereo * (1f - blend) + side * blend, distance * blend);
    }

    static bool ObjectStarted(AudioSource s)
    {
        if (!s.lcStarted) return false;
        var comps = s.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { lcLive: true, lcStarted: false }) return false;
        return true;
    }

    internal void Track(AudioSource source)
    {
        if (source.inMixer) return;
        source.inMixer = true;
        _sources.Add(source);
    }

    /// <summary>Main-thread time spent on audio (the mix and the hand-over to the backend), for the benches.</summary>
    public TimeSpan WorkTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, _workTicks);
    public long WorkFrames { get; private set; }
    /// <summary>Voices handed to the backend in the last frame.</summary>
    public int MixedVoices => _mix.Count;
    long _workTicks;

    /// <summary>Advances the running voices by one frame of real time and hands the mix to the backend.</summary>
    internal void Frame(float realDelta)
    {
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        try { Mix(realDelta); }
        finally
        {
            _workTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
            WorkFrames++;
        }
    }

    void Mix(float realDelta)
    {
        _mix.Clear();
        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            // A source whose object went away without its disable step still falls silent.
            if (!s.isActiveAndEnabled) s.Stop();
            else if (!Paused) s.Advance(realDelta);
            if (s.HasVoices) continue;
            s.inMixer = false;
            _sources.RemoveAt(i);
        }
        var ears = Ears();
        var count = _sources.Count;
        if (_candidates.Length < count)
        {
            _candidates = new Candidate[count * 2];
            _kept = new bool[count * 2];
        }
        var voices = 0;
        for (var i = 0; i < count; i++)
        {
            var s = _sources[i];
            // A source waits for the first frame in which its object has started, so whatever its own
            // Start sets (a parked engine muted, say) holds from the first sound on.
            var waiting = !ObjectStarted(s);
            var (spatialGain, pan, distance) = Place(s, ears);
            s.mixGain = s.mute ? 0f : s.volume * spatialGain;
            s.mixPan = pan;
            s.mixWaiting = waiting;
            _candidates[i] = new Candidate { index = i, silent = waiting || s.mixGain <= 0f, priority = s.priority, distance = distance };
            if (!waiting) voices += s.oneShots.Count + (s.main is null ? 0 : 1);
            _kept[i] = !waiting;
        }
        if (voices > MaxVoices)
        {
            // Over the cap: the most important and nearest sources keep their voices, the rest hold where they
            // stand until they come near again.
            _candidates.AsSpan(0, count).Sort(Importance);
            var left = MaxVoices;
            for (var k = 0; k < count; k++)
            {
                var c = _candidates[k];
                var s = _sources[c.index];
                var n = s.oneShots.Count + (s.main is null ? 0 : 1);
                _kept[c.index] = !s.mixWaiting && n <= left;
                if (_kept[c.index]) left -= n;
            }
        }
        for (var i = 0; i < count; i++)
        {
            var s = _sources[i];
            if (!_kept[i])
            {
                // Past the cap a voice still runs on unheard, so a far one-shot ends on time.
                if (s.mixWaiting) continue;
                if (s.main is { } far) far.mixed = true;
                foreach (var v in s.oneShots) v.mixed = true;
                continue;
            }
            var gain = s.mixGain;
            var pan = s.mixPan;
            var held = Paused || s.paused;
            var name = s.gameObject.name;
            if (s.main is { } m)
            {
                m.mixed = true;
                _mix.Add(new AudioVoice(m.id, m.clip, (float)m.position, gain, s.pitch, s.loop, held, false, s.priority, name, pan));
            }
            foreach (var v in s.oneShots)
            {
                v.mixed = true;
                _mix.Add(new AudioVoice(v.id, v.clip, (float)v.position, gain * v.scale, s.pitch, false, held, true, s.priority, name, pan));
            }
        }
        try
        {
            _backend.Update(new AudioMix(_mix, _volume, _engine.TimeState.realtime));
        }
        catch (Exception e)
        {
            _engine.ReportException(e, null);
        }
    }
}

/// <summary>
/// The ears of the scene, usually on the camera: placed sounds are heard by their distance and direction from
/// the last listener switched on. Its static members pause or turn down every source of the running engine.
/// </summary>
public sealed class AudioListener : Behaviour
{
    public override void OnEnable() => AudioMixer.For(engine!).AddListener(this);
    public override void OnDisable() => AudioMixer.For(engine!).RemoveListener(this);

    /// <summary>Holds every source, one-shots included, where it stands; clearing it resumes them from there.</summary>
    public static bool pause
    {
        get => AudioMixer.Current?.Paused ?? false;
        set
        {
            if (AudioMixer.Current is { } m) m.Paused = value;
        }
    }

    /// <summary>Master volume, 0..1.</summary>
    public static float volume
    {
        get => AudioMixer.Current?.MasterVolume ?? 1f;
        set
        {
            if (AudioMixer.Current is { } m) m.MasterVolume = value;
        }
    }
}

public static class AudioHostExtensions
{
    extension(GameEngine engine)
    {
        /// <summary>The engine's audio mixer.</summary>
        public AudioMixer Audio => AudioMixer.For(engine);
    }

    extension(HeadlessHost host)
    {
        /// <summary>What the run would have sounded; the headless host never installs another backend.</summary>
        public RecordingAudioBackend AudioRecord => host.Engine.Audio.Backend as RecordingAudioBackend
            ?? throw new InvalidOperationException("The engine's audio goes to another backend");
    }
}
