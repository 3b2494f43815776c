using System.Runtime.CompilerServices;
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
/// Plays the engine's mix through one Raylib stream that Raylib's audio thread fills itself, from an
/// <see cref="AudioRenderer"/>: the main thread only hands over what should sound, so a long frame does not
/// starve the music and loops wrap where the mixer says, not when a frame notices.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    const int Rate = 44100;
    // Frames per device request; small keeps a change of mix quick to be heard.
    const int BufferFrames = 1024;

    static AudioRenderer? s_renderer;
    static bool s_failedOnce;
    readonly AudioRenderer _renderer = new(Rate);
    AudioStream _stream;

    public RaylibAudio()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(Rate, 32, 2);
        s_renderer = _renderer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public void Update(in AudioMix mix) => _renderer.Update(mix);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (s_renderer is { } r) r.Render(out_);
            else out_.Clear();
        }
        catch (Exception e)
        {
            // On the device's thread nothing may escape; silence, and say so once.
            out_.Clear();
            if (!s_failedOnce)
            {
                s_failedOnce = true;
                Log.Error($"Audio: the mix failed on the audio thread: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        s_renderer = null;
        Raylib.UnloadAudioStream(_stream);
    }
}
