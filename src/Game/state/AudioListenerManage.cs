using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Silences audio while its object is active: everything (OffEverything) or just the music and the
/// incoming-call ringtone.
/// </summary>
public sealed class AudioListenerManage : Behaviour
{
    public bool OffEverything;

    static readonly Func<AudioSource?> NoRingtone = static () => null;
    static readonly EngineLocal<Func<AudioSource?>?> s_ringtone = new();

    /// <summary>The incoming-call panel's ringtone; the gameplay HUD points this at its source.</summary>
    public static Func<AudioSource?> MissionCallRingtone
    {
        get => s_ringtone.Value ?? NoRingtone;
        set => s_ringtone.Value = value;
    }

    public override void OnEnable() => Silence(true);
    public override void OnDisable() => Silence(false);

    void Silence(bool on)
    {
        if (OffEverything)
        {
            AudioListener.pause = on;
            Log.Info((on ? "DisableAudioListener: " : "EnableAudioListener: ") + name);
            return;
        }
        SetRingtone(!on);
        var sm = SoundManager.instance;
        if (sm.Exists())
        {
            if (on) sm!.StopMusic();
            // Music the player switched off stays off when the panel closes.
            else if (SoundManager.MusicSettingOn) sm!.StartMusic();
        }
        Log.Info((on ? "TurnOffSomeAudios: " : "TurnOnSomeAudios: ") + name);
    }

    static void SetRingtone(bool on)
    {
        var ringtone = MissionCallRingtone();
        if (ringtone.Exists()) ringtone!.enabled = on;
    }
}
