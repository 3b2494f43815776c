using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// The tank's sounds, placed at the tank: its diesel while driven (revving with the throttle), the tracks
/// clanking with the speed, the turret's motor while it turns and the gun's report. Left alone it is silent.
/// </summary>
public sealed class TankSounds : Behaviour
{
    const int Rate = AudioClip.DefaultSampleRate;
    static readonly Lazy<AudioClip> s_tracks = new(MakeTracks), s_turret = new(MakeTurret), s_gun = new(MakeGun);

    public static AudioClip Tracks => s_tracks.Value;
    public static AudioClip Turret => s_turret.Value;
    public static AudioClip Gun => s_gun.Value;

    public AudioSource? engine { get; private set; }
    public AudioSource? tracks { get; private set; }
    public AudioSource? turret { get; private set; }
    public AudioSource? gun { get; private set; }

    TankDriveController? _drive;
    TankGunController? _gun;
    float _turretYaw;
    int _shells;
    bool _running;

    public bool engineRunning => _running;

    public override void Awake()
    {
        _drive = GetComponent<TankDriveController>();
        _gun = GetComponent<TankGunController>();
        engine = Placed("TankEngineSound", true, 8f, 200f);
        tracks = Placed("TankTracksSound", true, 6f, 120f);
        turret = Placed("TankTurretSound", true, 4f, 60f);
        gun = Placed("TankGunSound", false, 12f, 400f);
        engine.clip = VehicleSounds.Engine(VehicleSounds.TankDiesel);
        tracks.clip = Tracks;
        turret.clip = Turret;
        _shells = _gun?.shellsFired ?? 0;
    }

    AudioSource Placed(string name, bool loop, float minDistance, float maxDistance) =>
        AudioSource.CreatePlaced(transform, name, loop, minDistance, maxDistance);

    public override void OnDisable() => Silence();

    void Silence()
    {
        engine?.Stop();
        tracks?.Stop();
        turret?.Stop();
        _running = false;
    }

    public override void Update()
    {
        if (engine is null || tracks is null || turret is null || gun is null) return;
        var g = _gun;
        // The shot is heard even from a tank nobody drives (a gallery's, or the last shell as the player gets out).
        if (g is not null && g.shellsFired != _shells)
        {
            _shells = g.shellsFired;
            gun.PlayOneShot(Gun);
        }
        var d = _drive;
        if (d is null || !d.isActiveAndEnabled || !d.canControl)
        {
            if (_running) Silence();
            return;
        }
        if (!_running)
        {
            _running = true;
            engine.Play();
            tracks.Play();
            if (g?.turret is { } t) _turretYaw = t.localEulerAngles.Y;
        }
        var v = _drive!.rigid?.velocity.Length() ?? 0f;
        var pace = Mathx.Clamp01(v / MathF.Max(1f, d.maximumSpeed / 3.6f));
        var work = MathF.Max(MathF.Abs(d.throttleInput), MathF.Abs(d.steerInput) * 0.6f);
        engine.pitch = Mathx.Lerp(VehicleSounds.TankDiesel.MinPitch, VehicleSounds.TankDiesel.MaxPitch, MathF.Max(pace, work * 0.4f));
        engine.volume = Mathx.Lerp(0.35f, 0.9f, work);
        // The tracks clank faster with speed; turning on the spot runs them too.
        var run = MathF.Max(pace, MathF.Abs(d.steerInput) * 0.3f);
        tracks.volume = Mathx.Clamp01(run * 1.5f);
        tracks.pitch = 0.6f + 1.2f * run;

        if (g?.turret is { } turretNode)
        {
            var yaw = turretNode.localEulerAngles.Y;
            var rate = Time.deltaTime > 0f ? MathF.Abs(Mathx.DeltaAngle(_turretYaw, yaw)) / Time.deltaTime : 0f;
            _turretYaw = yaw;
            var turning = Mathx.Clamp01(rate / MathF.Max(1f, g.turretTurnSpeed));
            if (turning > 0.05f)
            {
                turret.volume = 0.3f + 0.5f * turning;
                turret.pitch = 0.8f + 0.4f * turning;
                if (!turret.isPlaying) turret.Play();
            }
            else if (turret.isPlaying) turret.Stop();
        }
    }

    // Track links hitting the sprockets: a knock of metal eight times a second at the loop's own pitch.
    static AudioClip MakeTracks()
    {
        var s = new float[Rate];
        for (int k = 0; k < 8; k++)
        {
            var link = Synth.Mix(
                Synth.Envelope(Synth.BandPass(Synth.Noise(0.06f, seed: 300 + k), 1800f, 1200f, 900f), Adsr.Pluck(0.05f, 0.001f)),
                Synth.Decay(Synth.Tone(Wave.Sine, 0.06f, 420f + 20f * k, 0.4f), 0.015f));
            Synth.MixInto(s, Synth.Fade(link, 0.001f, 0.005f), Synth.SampleCount(k / 8f));
        }
        var rumble = Synth.LowPass(Synth.Noise(1f, seed: 320, 0.5f), 200f);
        Synth.MixInto(s, Synth.Fade(rumble, 0.02f, 0.02f), 0);
        return new AudioClip("TankTracks", Synth.Normalize(s, 0.3f));
    }

    // The turret's electric traverse motor: a steady whine with a little gear buzz.
    static AudioClip MakeTurret()
    {
        const float seconds = 1.02f;
        var s = Synth.Mix(Synth.Tone(Wave.Sine, seconds, 220f, 0.6f), Synth.Tone(Wave.Saw, seconds, 110f, 0.2f), Synth.Tone(Wave.Sine, seconds, 660f, 0.15f));
        return new AudioClip("TankTurret", Synth.Normalize(VehicleSounds.Looped(Synth.LowPass(s, 2500f), Synth.SampleCount(0.02f)), 0.2f));
    }

    // The main gun: a crack, a deep boom falling away and the barrel's ring.
    static AudioClip MakeGun()
    {
        var crack = Synth.Envelope(Synth.HighPass(Synth.Noise(0.15f, seed: 340), 800f), Adsr.Pluck(0.12f, 0.001f));
        var boom = Synth.Envelope(Synth.Sweep(Wave.Sine, 1.2f, 70f, 28f), Adsr.Pluck(1.1f, 0.002f));
        var roar = Synth.Envelope(Synth.LowPass(Synth.Noise(1.2f, seed: 341), 600f), Adsr.Pluck(1f, 0.003f));
        var ring = Synth.Decay(Synth.Tone(Wave.Sine, 1f, 180f, 0.2f), 0.2f);
        var all = Synth.Mix(Synth.Gain(crack, 0.8f), boom, Synth.Gain(roar, 1.2f), ring);
        return new AudioClip("TankGun", Synth.Normalize(Synth.Fade(all, 0.001f, 0.05f), 0.8f));
    }
}
