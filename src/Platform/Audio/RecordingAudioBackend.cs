namespace RushCity.Platform;

public enum AudioEventKind { Play, OneShot, Stop, Pause, Resume }

/// <summary>A change in what sounds, at the real time of the frame it was seen in.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Clip, string Source, double Time);

/// <summary>
/// The headless backend: sounds nothing, keeps the last mix and a log of voices starting, stopping,
/// pausing and resuming, worked out by comparing each frame's mix with the one before.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>Older events are dropped past this many, so a long run does not grow without end.</summary>
    public const int MaxEvents = 10_000;

    readonly List<AudioEvent> _events = new();
    Dictionary<long, AudioVoice> _last = new(), _next = new();
    readonly List<AudioVoice> _voices = new();
    readonly Dictionary<string, float> _loudest = new();

    public IReadOnlyList<AudioEvent> Events => _events;
    /// <summary>The last mix's voices; refilled by the next update.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;
    public float MasterVolume { get; private set; } = 1f;
    public int Updates { get; private set; }

    public void Update(in AudioMix mix)
    {
        Updates++;
        MasterVolume = mix.MasterVolume;
        _next.Clear();
        var voices = mix.Voices;
        for (var i = 0; i < voices.Count; i++) _next[voices[i].Id] = voices[i];
        // Stops first, so a restart reads as the old voice ending and the new one beginning.
        foreach (var (id, v) in _last)
            if (!_next.ContainsKey(id)) Add(AudioEventKind.Stop, v, mix.Time);
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!_last.TryGetValue(v.Id, out var was))
            {
                Add(v.OneShot ? AudioEventKind.OneShot : AudioEventKind.Play, v, mix.Time);
                if (v.Paused) Add(AudioEventKind.Pause, v, mix.Time);
            }
            else if (was.Paused != v.Paused) Add(v.Paused ? AudioEventKind.Pause : AudioEventKind.Resume, v, mix.Time);
            var heard = v.Paused ? 0f : v.Volume * mix.MasterVolume;
            if (heard > 0f && (!_loudest.TryGetValue(v.Clip.Name, out var top) || heard > top)) _loudest[v.Clip.Name] = heard;
        }
        (_last, _next) = (_next, _last);
        // Refilled in place, index by index: a frame's mix leaves no garbage.
        _voices.Clear();
        for (var i = 0; i < voices.Count; i++) _voices.Add(voices[i]);
    }

    void Add(AudioEventKind kind, in AudioVoice v, double time)
    {
        if (_events.Count >= MaxEvents) _events.RemoveRange(0, MaxEvents / 10);
        _events.Add(new AudioEvent(kind, v.Clip.Name, v.Source, time));
    }

    /// <summary>True if a voice of that clip would be heard now: running, not paused, not silent.</summary>
    public bool IsSounding(string clipName)
        => MasterVolume > 0f && _voices.Any(v => v.Clip.Name == clipName && !v.Paused && v.Volume > 0f);

    /// <summary>The loudest any voice of that clip was heard in any frame so far (volume times master); 0 if never.</summary>
    public float Loudest(string clipName) => _loudest.GetValueOrDefault(clipName);

    public IEnumerable<AudioEvent> EventsFor(string clipName) => _events.Where(e => e.Clip == clipName);

    public void ClearEvents() => _events.Clear();
}
