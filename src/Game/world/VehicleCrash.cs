using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// What a crash of a car or a tank feels like: sparks fly where it hit, more for a harder hit, and, when it is the
/// vehicle the player drives, it bounces back a little off what it hit and the camera shakes with the speed the
/// hit took off it (on top of whichever camera is live). A crash is told by the speed the body loses in one physics
/// step, which engine, brakes and kerbs never take: fast bodies are stopped short of what they meet by the
/// physics' look-ahead, before any contact is reported, so the contacts cannot tell it.
/// </summary>
public sealed class VehicleCrash : Behaviour
{
    /// <summary>Speed (m/s) lost in one step that counts as a crash; scrapes and kerbs stay below it.</summary>
    public const float MinSpeedChange = 2.5f;
    /// <summary>Speed change that gives the full shake and the most sparks.</summary>
    public const float FullSpeedChange = 14f;
    /// <summary>Share of the lost speed the vehicle bounces back with.</summary>
    public const float Rebound = 0.22f, MaxRebound = 5f;
    const float Cooldown = 0.3f;

    Rigidbody? _body;
    CvkCarController? _car;
    CvkCarSounds? _carSounds;
    AudioSource? _tankEffects;
    [ThreadStatic] static Collider[]? t_near; // scratch, one per thread
    static Collider[] s_near => t_near ??= new Collider[8];
    TankDriveController? _tank;
    Collider? _hull;
    Vector3 _lastVelocity, _lastPosition;
    bool _tracking, _rebounded;
    float _quiet, _crashSpeed;
    Vector3 _crashDir;

    /// <summary>Crashes felt so far, and the last one's speed change.</summary>
    public int crashes { get; private set; }
    public float lastSpeedChange { get; private set; }

    bool driven => _car is { } c ? c.canControl : _tank is { } t && t.canControl;

    public override void Awake()
    {
        _car = GetComponent<CvkCarController>();
        _tank = GetComponent<TankDriveController>();
        _body = _car?.rigid ?? _tank?.rigid ?? GetComponent<Rigidbody>();
        _carSounds = GetComponent<CvkCarSounds>();
        _tankEffects = GetComponent<TankSounds>()?.gun;
        foreach (var c in GetComponentsInChildren<BoxCollider>())
            if (!c.isTrigger) { _hull = c; break; }
    }

    public override void OnEnable() => _tracking = false;

    /// <summary>0 for the least crash, 1 for one of <see cref="FullSpeedChange"/> or more; negative below a crash.</summary>
    public static float Strength(float speedChange) =>
        speedChange < MinSpeedChange ? -1f : Mathx.Clamp01((speedChange - MinSpeedChange) / (FullSpeedChange - MinSpeedChange));

    public override void FixedUpdate()
    {
        var rb = _body;
        if (rb is null || !rb.Exists() || rb.isKinematic)
        {
            _tracking = false;
            return;
        }
        var v = rb.velocity;
        var p = rb.position;
        var dt = Time.fixedDeltaTime;
        if (_quiet > 0f)
        {
            // A crash takes the physics a few steps: the speed lost so far is the crash's, and once it stops
            // growing the vehicle bounces back.
            _quiet -= dt;
            var total = _crashSpeed - Vector3.Dot(v with { Y = 0f }, _crashDir);
            if (total > lastSpeedChange + 0.3f) Crash(rb, total);
            else if (!_rebounded)
            {
                // Only the player's: the AI drivers keep their own way out of a tangle.
                _rebounded = true;
                if (driven) rb.AddForce(-_crashDir * MathF.Min(MaxRebound, lastSpeedChange * Rebound), ForceMode.VelocityChange);
            }
        }
        else if (_tracking)
        {
            // Level speed lost along the way it was going; a jump of the body (a reset, a teleport) is no crash.
            var was = _lastVelocity with { Y = 0f };
            var speed = was.Length();
            var moved = Vector3.Distance(p, _lastPosition);
            if (speed > MinSpeedChange && moved < speed * dt * 3f + 0.5f)
            {
                var dir = was / speed;
                var lost = speed - Vector3.Dot(v with { Y = 0f }, dir);
                if (lost >= MinSpeedChange)
                {
                    crashes++;
                    _crashSpeed = speed;
                    _crashDir = dir;
                    _quiet = Cooldown;
                    _rebounded = false;
                    lastSpeedChange = 0f;
                    Crash(rb, lost);
                }
            }
        }
        _lastVelocity = rb.velocity;
        _lastPosition = p;
        _tracking = true;
    }

    /// <summary>The crash has taken <paramref name="lost"/> so far: sparks and shake for what it adds.</summary>
    void Crash(Rigidbody rb, float lost)
    {
        var before = lastSpeedChange < MinSpeedChange ? 0f : 0.3f + 0.6f * Strength(lastSpeedChange);
        var k = Strength(lost);
        var now = 0.3f + 0.6f * k;
        lastSpeedChange = lost;
        var dir = _crashDir;
        var point = rb.position;
        if (_hull is not null && _hull.Exists())
        {
            var b = _hull.bounds;
            var e = b.extents;
            point = b.center + dir * (MathF.Abs(dir.X) * e.X + MathF.Abs(dir.Z) * e.Z);
        }
        // Up and back over the vehicle, where a camera behind it sees them.
        CharacterEffects.Current.Sparks(point, Vector3.UnitY - dir * 0.5f, now - before);
        if (driven) CameraShake.Kick(now - before);
        // Heard once, at the first step of a crash: the later steps only add to what was felt.
        if (before == 0f) Sound(MaterialAt(point + dir * 0.5f), k);
    }

    void Sound(VehicleImpact material, float strength)
    {
        if (_carSounds is not null) _carSounds.Impact(material, strength);
        else _tankEffects?.PlayOneShot(VehicleSounds.Impact(material), 0.3f + 0.7f * strength);
    }

    /// <summary>What the vehicle ran into at <paramref name="point"/>: another body or a wall is bodywork, a thin
    /// standing thing (a lamp post, a tree, a sign) a post.</summary>
    VehicleImpact MaterialAt(System.Numerics.Vector3 point)
    {
        var n = Physics.OverlapSphereNonAlloc(point, 0.9f, s_near, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        var material = VehicleImpact.Metal;
        for (var i = 0; i < n; i++)
        {
            var c = s_near[i];
            s_near[i] = null!;
            if (c.transform.IsChildOf(transform)) continue;
            if (c.GetComponentInParent<HealthController>() is not null) { material = VehicleImpact.Person; continue; }
            if (c.attachedRigidbody is not null) return VehicleImpact.Metal;
            var e = c.bounds.extents;
            if (MathF.Max(e.X, e.Z) < 0.7f && e.Y > 1f) material = VehicleImpact.Post;
        }
        return material;
    }
}
