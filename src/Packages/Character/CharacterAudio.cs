using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// A person's own sounds, placed at the person: the shots and punches of the held weapon, footsteps by surface and
/// pace, and the cries of the hurt and the fleeing. A death cry outlives the body (the ragdoll takes its place), so
/// it goes to the scene's placed one-shots.
/// </summary>
public sealed class CharacterAudio : Behaviour
{
    /// <summary>Slower than this is a walk, faster a run.</summary>
    public const float RunSpeed = 3.2f;
    /// <summary>Metres between footfalls walking and running.</summary>
    public const float WalkStride = 0.9f, RunStride = 1.6f;
    /// <summary>Nobody hears feet farther than this from the camera, so those are not even counted.</summary>
    public const float StepsHeardWithin = 30f;
    /// <summary>The least time between two hurt cries, so a burst of pellets is one "ugh".</summary>
    public const float HurtCryGap = 0.5f;

    public AudioSource shots { get; private set; } = null!;
    public AudioSource steps { get; private set; } = null!;
    public AudioSource voice { get; private set; } = null!;

    /// <summary>Footfalls so far, for tests and the tester's HUD.</summary>
    public int stepCount { get; private set; }

    Vector3 _last;
    bool _placed;
    float _toStep, _sinceHurt = HurtCryGap, _fleeCryIn = -1f;
    ThirdPersonController? _walker;

    public override void Awake()
    {
        CharacterSounds.Warm();
        shots = Source(3f, 120f, AudioRolloffMode.Logarithmic, 64);
        steps = Source(1.5f, 18f, AudioRolloffMode.Linear, 200);
        voice = Source(2f, 40f, AudioRolloffMode.Logarithmic, 100);
        // Each person's voice a little higher or lower than the next.
        var look = GetComponent<HumanoidRig>()?.look;
        voice.pitch = look is null ? 1f : Math.Clamp(1f + (1f - look.height) * 2.5f, 0.85f, 1.2f);
    }

    AudioSource Source(float min, float max, AudioRolloffMode mode, int priority)
    {
        var s = gameObject.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = 1f;
        s.minDistance = min;
        s.maxDistance = max;
        s.rolloffMode = mode;
        s.priority = priority;
        return s;
    }

    public override void Start() => _walker = GetComponent<ThirdPersonController>();

    public override void OnEnable()
    {
        _placed = false;
        // People who set off together must not tread in step: a crowd's first footfalls would land in one frame.
        _toStep = CharacterEffects.Current.Vary(0.1f, WalkStride);
    }

    public override void Update()
    {
        _sinceHurt += Time.deltaTime;
        if (_fleeCryIn >= 0f && (_fleeCryIn -= Time.deltaTime) < 0f && !voice.isPlaying && CharacterWorld.Current.TryCry(Time.time))
            voice.PlayOneShot(CharacterSounds.FleeCry, 0.8f);
        var p = transform.position;
        if (!_placed)
        {
            _placed = true;
            _last = p;
            return;
        }
        var moved = new Vector2(p.X - _last.X, p.Z - _last.Z).Length();
        _last = p;
        var dt = Time.deltaTime;
        if (dt <= 0f || moved <= 0f) return;
        if (_walker is not null && !_walker.isGrounded) return;
        // A warp (a respawn, a teleport) is no walk.
        var speed = moved / dt;
        if (speed < 0.5f || speed > 12f) return;
        var running = speed >= RunSpeed;
        _toStep -= moved;
        if (_toStep > 0f) return;
        _toStep = running ? RunStride : WalkStride;
        if (Camera.main is { } cam && Vector3.DistanceSquared(cam.transform.position, p) > StepsHeardWithin * StepsHeardWithin) return;
        stepCount++;
        var surface = CharacterWorld.Current.SurfaceAt(p);
        // No two footfalls quite alike.
        steps.pitch = CharacterEffects.Current.Vary(0.92f, 1.08f);
        steps.PlayOneShot(CharacterSounds.Footstep(surface, running), running ? 0.6f : 0.4f);
    }

    /// <summary>The held weapon going off (or a fist swinging) at this person.</summary>
    internal void Fired(WeaponKind kind)
    {
        if (!isActiveAndEnabled) return;
        if (kind == WeaponKind.Fists)
        {
            shots.PlayOneShot(CharacterSounds.PunchSwing, 0.8f);
            return;
        }
        // A gun never sounds twice the same.
        shots.pitch = CharacterEffects.Current.Vary(0.95f, 1.05f);
        shots.PlayOneShot(CharacterSounds.Shot(kind), ShotVolume(kind));
    }

    /// <summary>Next to the gameplay music a shot at the player's own hand peaks under -1 dBFS.</summary>
    static float ShotVolume(WeaponKind kind) => kind switch
    {
        WeaponKind.Shotgun => 1f,
        WeaponKind.Rocket => 0.9f,
        WeaponKind.Pistol => 0.85f,
        _ => 0.8f,
    };

    /// <summary>A blow landed on this person, who may now be dead.</summary>
    internal void Damaged(in DamageInfo damage, bool dead)
    {
        if (dead)
        {
            CharacterEffects.Current.Sound(CharacterSounds.DeathCry, transform.position + Vector3.UnitY * 1.5f, 1f, 2f, 45f, voice.pitch);
            voice.Stop();
            return;
        }
        if (_sinceHurt < HurtCryGap || !isActiveAndEnabled) return;
        _sinceHurt = 0f;
        voice.PlayOneShot(CharacterSounds.HurtCry, 0.9f);
    }

    /// <summary>This person has started to run away: a scream a moment later, unless the crowd is screaming
    /// enough already (a street that hears one shot must not shriek as one voice).</summary>
    public void Fleeing()
    {
        if (!isActiveAndEnabled || voice.isPlaying || _fleeCryIn >= 0f) return;
        _fleeCryIn = CharacterEffects.Current.Vary(0.05f, 0.5f);
    }
}
