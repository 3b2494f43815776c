using System.Runtime.InteropServices;
using Raylib_cs;
using RushCity.Platform;

namespace RushCity.App;

/// <summary>Opens the sound device and plays the engine's mix through it; silent when there is no device.</summary>
internal static class AudioBackend
{
    static RaylibAudio? s_device;
    static bool s_silent; // tried once and found nothing: later engines stay silent without asking again

    public static void Init(GameEngine engine)
    {
        if (s_device is null && !s_silent)
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) s_device = new RaylibAudio();
            else
            {
                s_silent = true;
                Log.Warning("Audio: no audio device; running silent");
            }
        }
        engine.Audio.Backend = s_device is null ? new SilentAudio() : s_device;
    }

    public static void Shutdown()
    {
        s_silent = false;
        if (s_device is null) return;
        s_device.Dispose();
        s_device = null;
        Raylib.CloseAudioDevice();
    }

    sealed class SilentAudio : IAudioBackend
    {
        public void Update(in AudioMix mix) { }
    }
}

/// <summary>
/// Mirrors the engine's voices onto Raylib: short clips as aliases of one loaded sound per clip (so
/// one-shots of the same clip overlap), long loops as music streams.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    // Raylib advises streaming anything much longer than this instead of holding it as one sound.
    const float StreamLoopsLongerThan = 5f;

    readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<long, Playback> _playing = new();
    readonly HashSet<long> _seen = new();
    readonly List<long> _gone = new();
    float _master = -1f;

    public void Update(in AudioMix mix)
    {
        if (mix.MasterVolume != _master)
        {
            _master = mix.MasterVolume;
            Raylib.SetMasterVolume(_master);
        }
        _seen.Clear();
        foreach (var v in mix.Voices)
        {
            _seen.Add(v.Id);
            if (!_playing.TryGetValue(v.Id, out var p))
            {
                p = Start(v);
                if (p is null) continue;
                _playing[v.Id] = p;
            }
            p.Sync(v);
        }
        _gone.Clear();
        foreach (var id in _playing.Keys)
            if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            _playing[id].Dispose();
            _playing.Remove(id);
        }
    }

    Playback? Start(in AudioVoice v)
    {
        var data = Data(v.Clip);
        if (v.Loop && v.Clip.Length > StreamLoopsLongerThan)
        {
            var music = Raylib.LoadMusicStreamFromMemory((sbyte*)WavType, data.Wav, data.WavBytes);
            if (!Raylib.IsMusicValid(music)) return null;
            return new MusicPlayback(music, v.Position);
        }
        if (!data.SoundLoaded)
        {
            var wave = Raylib.LoadWaveFromMemory((sbyte*)WavType, data.Wav, data.WavBytes);
            data.Sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            data.SoundLoaded = true;
        }
        if (!Raylib.IsSoundValid(data.Sound)) return null;
        return new SoundPlayback(Raylib.LoadSoundAlias(data.Sound));
    }

    static readonly byte* WavType = (byte*)Marshal.StringToHGlobalAnsi(".wav");

    ClipData Data(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var d)) return d;
        var wav = clip.ToWav();
        // Streams read straight from this buffer, so it lives in native memory until the clip is dropped.
        var buffer = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(buffer, wav.Length));
        d = new ClipData { Wav = buffer, WavBytes = wav.Length };
        _clips[clip] = d;
        return d;
    }

    public void Dispose()
    {
        foreach (var p in _playing.Values) p.Dispose();
        _playing.Clear();
        foreach (var d in _clips.Values)
        {
            if (d.SoundLoaded) Raylib.UnloadSound(d.Sound);
            NativeMemory.Free(d.Wav);
        }
        _clips.Clear();
    }

    sealed class ClipData
    {
        public byte* Wav;
        public int WavBytes;
        public Sound Sound;
        public bool SoundLoaded;
    }

    abstract class Playback : IDisposable
    {
        float _volume = -1f, _pitch = -1f, _pan = float.NaN;
        bool _started, _held;

        public void Sync(in AudioVoice v)
        {
            if (v.Volume != _volume) SetVolume(_volume = v.Volume);
            // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
            if (v.Pan != _pan) SetPan(0.5f - 0.5f * Math.Clamp(_pan = v.Pan, -1f, 1f));
            // Raylib ignores a pitch of 0, so a stopped-still voice is held instead.
            if (v.Pitch > 0f && v.Pitch != _pitch) SetPitch(_pitch = v.Pitch);
            var held = v.Paused || v.Pitch <= 0f;
            if (!_started)
            {
                _started = true;
                Play(v.Loop);
                if (held) Pause();
            }
            else if (held != _held)
            {
                if (held) Pause();
                else Resume();
            }
            _held = held;
            Tick(v.Loop, held);
        }

        protected abstract void SetVolume(float volume);
        protected abstract void SetPitch(float pitch);
        protected abstract void SetPan(float pan);
        protected abstract void Play(bool loop);
        protected abstract void Pause();
        protected abstract void Resume();
        protected abstract void Tick(bool loop, bool held);
        public abstract void Dispose();
    }

    sealed class SoundPlayback(Sound alias) : Playback
    {
        protected override void SetVolume(float volume) => Raylib.SetSoundVolume(alias, volume);
        protected override void SetPitch(float pitch) => Raylib.SetSoundPitch(alias, pitch);
        protected override void SetPan(float pan) => Raylib.SetSoundPan(alias, pan);
        protected override void Play(bool loop) => Raylib.PlaySound(alias);
        protected override void Pause() => Raylib.PauseSound(alias);
        protected override void Resume() => Raylib.ResumeSound(alias);

        protected override void Tick(bool loop, bool held)
        {
            // A short loop is played again each time it runs out.
            if (loop && !held && !Raylib.IsSoundPlaying(alias)) Raylib.PlaySound(alias);
        }

        public override void Dispose()
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }

    sealed class MusicPlayback(Music music, float startAt) : Playback
    {
        Music _music = music;

        protected override void SetVolume(float volume) => Raylib.SetMusicVolume(_music, volume);
        protected override void SetPitch(float pitch) => Raylib.SetMusicPitch(_music, pitch);
        protected override void SetPan(float pan) => Raylib.SetMusicPan(_music, pan);

        protected override void Play(bool loop)
        {
            _music.Looping = loop;
            Raylib.PlayMusicStream(_music);
            if (startAt > 0.05f) Raylib.SeekMusicStream(_music, startAt);
        }

        protected override void Pause() => Raylib.PauseMusicStream(_music);
        protected override void Resume() => Raylib.ResumeMusicStream(_music);

        // Streams must be topped up every frame.
        protected override void Tick(bool loop, bool held) => Raylib.UpdateMusicStream(_music);

        public override void Dispose()
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
        }
    }
}
