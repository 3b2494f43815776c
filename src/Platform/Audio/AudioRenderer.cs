namespace RushCity.Platform;

/// <summary>
/// Turns the engine's mix into stereo samples on the audio device's own thread. The main thread only hands
/// over what should sound (<see cref="Update"/>); the device pulls samples whenever it needs them
/// (<see cref="Render"/>), so a long frame never starves it: voices play on, loops wrap sample-exact and
/// one-shots run to their end. Voices that go away fade out (music slowly, effects in a few milliseconds), new
/// ones fade in, and a peak limiter keeps the sum under <see cref="Ceiling"/>.
/// </summary>
public sealed class AudioRenderer : IAudioBackend
{
    /// <summary>-1.5 dBFS: the summed mix never peaks above this.</summary>
    public const float Ceiling = 0.84f;

    /// <summary>Loops at least this long are music: they fade in and out slowly where the music changes.</summary>
    public const float MusicLength = 5f;
    public const float MusicFadeIn = 0.3f, MusicFadeOut = 0.8f, EdgeFade = 0.006f;

    const int Slots = 96;
    const float LimiterRelease = 0.25f;

    public int SampleRate { get; }

    // Handed over by the main thread, taken by the audio thread; guarded by _gate.
    readonly object _gate = new();
    readonly AudioVoice[] _pending = new AudioVoice[Slots];
    int _pendingCount;
    float _pendingMaster = 1f;
    long _serial, _applied;

    // Owned by the audio thread.
    readonly Voice[] _voices = new Voice[Slots];
    float _master = 1f, _envelope, _release;
    readonly float _edgeStep;

    struct Voice
    {
        public bool used, seen, fadingOut;
        public long id;
        public float[] samples;
        public double position, step;
        public float volume, pan, pitch, fade, fadeIn, fadeOut, left, right;
        public bool loop, paused, ended;
        public int rate;
    }

    public AudioRenderer(int sampleRate = AudioClip.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        _release = MathF.Exp(-1f / (LimiterRelease * sampleRate));
        _edgeStep = 1f / (EdgeFade * sampleRate);
    }

    /// <summary>Main thread: what should sound from now on. Copies the voices; allocates nothing.</summary>
    public void Update(in AudioMix mix)
    {
        lock (_gate)
        {
            var n = Math.Min(mix.Voices.Count, Slots);
            for (var i = 0; i < n; i++) _pending[i] = mix.Voices[i];
            _pendingCount = n;
            _pendingMaster = mix.MasterVolume;
            _serial++;
        }
    }

    /// <summary>Number of voices the renderer is still sounding (fades included).</summary>
    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (var v in _voices)
                if (v.used) n++;
            return n;
        }
    }

    /// <summary>Audio thread: fills <paramref name="stereo"/> (left, right interleaved) with the next samples.</summary>
    public void Render(Span<float> stereo)
    {
        Take();
        stereo.Clear();
        var frames = stereo.Length / 2;
        if (frames == 0) return;
        for (var i = 0; i < _voices.Length; i++)
            if (_voices[i].used) Mix(ref _voices[i], stereo, frames);
        Limit(stereo);
    }

    void Take()
    {
        lock (_gate)
        {
            if (_applied == _serial) return;
            _applied = _serial;
            _master = _pendingMaster;
            for (var i = 0; i < _voices.Length; i++) _voices[i].seen = false;
            for (var i = 0; i < _pendingCount; i++) Apply(in _pending[i]);
        }
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.used && !v.seen && !v.fadingOut) v.fadingOut = true;
        }
    }

    void Apply(in AudioVoice a)
    {
        var slot = -1;
        for (var i = 0; i < _voices.Length; i++)
            if (_voices[i].used && _voices[i].id == a.Id) { slot = i; break; }
        if (slot < 0)
        {
            slot = FreeSlot();
            if (slot < 0) return;
            var music = a.Loop && a.Clip.Length >= MusicLength;
            var clip = a.Clip;
            _voices[slot] = new Voice
            {
                used = true, id = a.Id, samples = clip.Samples, rate = clip.SampleRate,
                position = Math.Max(0f, a.Position) * clip.SampleRate,
                fadeIn = 1f / (Math.Max(music ? MusicFadeIn : EdgeFade, 1e-4f) * SampleRate),
                fadeOut = 1f / (Math.Max(music ? MusicFadeOut : EdgeFade, 1e-4f) * SampleRate),
                left = float.NaN,
            };
            if (_voices[slot].samples.Length > 0 && a.Loop) _voices[slot].position %= _voices[slot].samples.Length;
        }
        ref var v = ref _voices[slot];
        v.seen = true;
        v.fadingOut = false;
        v.volume = float.IsFinite(a.Volume) ? Math.Max(0f, a.Volume) : 0f;
        v.pan = float.IsFinite(a.Pan) ? Math.Clamp(a.Pan, -1f, 1f) : 0f;
        v.pitch = float.IsFinite(a.Pitch) ? Math.Max(0f, a.Pitch) : 1f;
        v.loop = a.Loop;
        v.paused = a.Paused;
        v.step = v.pitch * v.rate / SampleRate;
    }

    int FreeSlot()
    {
        var fading = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            if (!_voices[i].used) return i;
            if ((_voices[i].fadingOut || _voices[i].ended) && fading < 0) fading = i;
        }
        return fading;
    }

    void Mix(ref Voice v, Span<float> stereo, int frames)
    {
        var data = v.samples;
        var length = data.Length;
        // Balance rather than constant power, so a centred sound keeps its level on both sides.
        var targetL = v.volume * _master * Math.Min(1f, 1f - v.pan);
        var targetR = v.volume * _master * Math.Min(1f, 1f + v.pan);
        if (float.IsNaN(v.left)) { v.left = targetL; v.right = targetR; }
        // Level changes glide across the block, so a volume or pan step per frame does not click.
        var dl = (targetL - v.left) / frames;
        var dr = (targetR - v.right) / frames;
        var l = v.left;
        var r = v.right;
        var held = v.paused || v.pitch <= 0f || v.ended;
        for (var f = 0; f < frames; f++)
        {
            l += dl;
            r += dr;
            if (held || v.fadingOut)
            {
                // Leaving the mix takes the voice's own fade; a pause is quick, whatever the voice.
                v.fade -= v.fadingOut ? v.fadeOut : _edgeStep;
                if (v.fade <= 0f)
                {
                    v.fade = 0f;
                    // Gone from the mix: free. Paused, or run out while the engine still lists it: held
                    // silent, so it is not started again.
                    if (v.fadingOut) { v.used = false; break; }
                    continue;
                }
            }
            else if (v.fade < 1f) v.fade = Math.Min(1f, v.fade + v.fadeIn);
            if (length == 0) { v.ended = true; continue; }
            var p = v.position;
            var i0 = (int)p;
            var frac = (float)(p - i0);
            var i1 = i0 + 1;
            if (i1 >= length) i1 = v.loop ? i1 - length : length - 1;
            var s = (data[i0] + (data[i1] - data[i0]) * frac) * v.fade;
            stereo[2 * f] += s * l;
            stereo[2 * f + 1] += s * r;
            if (held) continue;
            p += v.step;
            if (p >= length)
            {
                if (v.loop) p %= length;
                else { p = length - 1; v.ended = true; held = true; }
            }
            v.position = p;
        }
        v.left = targetL;
        v.right = targetR;
    }

    void Limit(Span<float> stereo)
    {
        var env = _envelope;
        for (var f = 0; f + 1 < stereo.Length; f += 2)
        {
            var peak = Math.Max(MathF.Abs(stereo[f]), MathF.Abs(stereo[f + 1]));
            if (!float.IsFinite(peak)) { stereo[f] = stereo[f + 1] = 0f; continue; }
            env = peak > env ? peak : env * _release + peak * (1f - _release);
            if (env < peak) env = peak;
            if (env > Ceiling)
            {
                var g = Ceiling / env;
                stereo[f] *= g;
                stereo[f + 1] *= g;
            }
        }
        _envelope = env;
    }
}
