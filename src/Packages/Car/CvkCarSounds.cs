using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// A car's sounds, placed at the car: the engine loop while someone drives it (its pitch with the revs, louder
/// under load), the tyres squealing as they slide, the gear changes, the hand brake, kerbs and what the car runs
/// into. A car nobody drives is silent, so a street of parked cars costs nothing.
/// </summary>
public sealed class CvkCarSounds : Behaviour
{
    public EngineVoice voice = VehicleSounds.Four;
    /// <summary>Engine volume at idle with no throttle, and the most under full load.</summary>
    public float idleVolume = 0.25f, fullVolume = 1f;
    /// <summary>Sideways slide (m/s) at which the tyres start to squeal, and at which they squeal fully.</summary>
    public float squealFrom = 1.6f, squealFull = 6f;
    /// <summary>Suspension travel in one step (share of its length) that knocks like a kerb.</summary>
    public float kerbJolt = 0.28f;

    public AudioSource? engine { get; private set; }
    public AudioSource? skid { get; private set; }
    public AudioSource? effects { get; private set; }

    CvkCarController? _car;
    int _gear = -1;
    bool _handbrake;
    float[] _compression = [];
    float _kerbQuiet;

    /// <summary>True while the engine is heard: someone drives the car and it has fuel.</summary>
    public bool engineRunning { get; private set; }

    public override void Awake()
    {
        _car = GetComponent<CvkCarController>();
        engine = Placed("EngineSound", loop: true, minDistance: 5f, maxDistance: 150f);
        skid = Placed("SkidSound", loop: true, minDistance: 6f, maxDistance: 120f);
        effects = Placed("CarEffects", loop: false, minDistance: 6f, maxDistance: 200f);
        skid.clip = VehicleSounds.Skid;
    }

    AudioSource Placed(string name, bool loop, float minDistance, float maxDistance) =>
        AudioSource.CreatePlaced(transform, name, loop, minDistance, maxDistance);

    public override void OnDisable() => Silence();

    void Silence()
    {
        engine?.Stop();
        skid?.Stop();
        engineRunning = false;
        _gear = -1;
        _handbrake = false;
    }

    bool Driven(CvkCarController car)
    {
        if (!car.isActiveAndEnabled || car.rigid is not { } rb || rb.isKinematic) return false;
        var ai = car.driver;
        return car.canControl || ai is not null && ai.isActiveAndEnabled;
    }

    public override void Update()
    {
        var car = _car;
        if (car is null || engine is null || skid is null || effects is null) return;
        var running = Driven(car) && car.fuelInput > 0f && car.fuelTank > 0f;
        if (!running)
        {
            if (engineRunning || skid.isPlaying) Silence();
            return;
        }
        if (!engineRunning)
        {
            engineRunning = true;
            engine.clip = VehicleSounds.Engine(voice);
            engine.Play();
            _gear = car.currentGear;
        }
        // The player's car is kept over the others when the mixer runs short of voices.
        engine.priority = skid.priority = effects.priority = car.canControl ? 32 : 128;

        var revs = Mathx.InverseLerp(car.minEngineRPM, car.maxEngineRPM, car.engineRPM);
        engine.pitch = Mathx.Lerp(voice.MinPitch, voice.MaxPitch, revs);
        var load = MathF.Max(car.throttleInput, revs * 0.35f);
        engine.volume = Mathx.Lerp(idleVolume, fullVolume, load);

        if (car.currentGear != _gear)
        {
            // Up a gear under throttle the box clunks; a quiet step down as the car slows.
            if (car.direction == 1) effects.PlayOneShot(VehicleSounds.GearShift, car.currentGear > _gear ? 0.8f : 0.4f);
            _gear = car.currentGear;
        }

        var pulled = car.handbrakeInput > 0f;
        if (pulled && !_handbrake && car.speed > 8f) effects.PlayOneShot(VehicleSounds.Handbrake, 0.8f);
        _handbrake = pulled;

        Squeal(car, skid);
        Kerbs(car, effects);
    }

    void Squeal(CvkCarController car, AudioSource source)
    {
        float slide = 0f;
        var wheels = car.wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.isGrounded) slide = MathF.Max(slide, MathF.Max(MathF.Abs(w.sidewaysSlip), MathF.Abs(w.forwardSlip) * 0.6f));
        }
        var m = Mathx.InverseLerp(squealFrom, squealFull, slide);
        if (m <= 0f)
        {
            if (source.isPlaying) source.Stop();
            return;
        }
        source.volume = m;
        source.pitch = 0.9f + 0.2f * m;
        // From the clip's start, which comes in softly.
        if (!source.isPlaying) source.Play();
    }

    void Kerbs(CvkCarController car, AudioSource source)
    {
        var wheels = car.wheels;
        if (_compression.Length != wheels.Count) _compression = new float[wheels.Count];
        _kerbQuiet -= Time.deltaTime;
        float jolt = 0f;
        for (int i = 0; i < wheels.Count; i++)
        {
            var c = wheels[i].isGrounded ? wheels[i].compression : 0f;
            jolt = MathF.Max(jolt, c - _compression[i]);
            _compression[i] = c;
        }
        if (jolt < kerbJolt || _kerbQuiet > 0f || car.speed < 5f) return;
        _kerbQuiet = 0.25f;
        source.PlayOneShot(VehicleSounds.Kerb, Mathx.Clamp01(0.4f + jolt));
    }

    /// <summary>An impact of <paramref name="strength"/> (0 the least heard, 1 the hardest) against <paramref name="material"/>.</summary>
    public void Impact(VehicleImpact material, float strength)
    {
        if (effects is null || !isActiveAndEnabled || !(strength > 0f)) return;
        effects.PlayOneShot(VehicleSounds.Impact(material), Mathx.Clamp(0.3f + 0.7f * strength, 0f, 1f));
    }

    public override void OnCollisionEnter(Collision collision)
    {
        // Someone run into: the crash test only hears what slows the car, and a person barely does.
        if (collision.gameObject is not { } other || other.GetComponentInParent<HealthController>() is null) return;
        // The car's own speed: the contact's relative speed is taken after the body has been pushed along.
        var speed = _car is null ? 0f : _car.speed / 3.6f;
        if (speed < 2f) return;
        Impact(VehicleImpact.Person, Mathx.Clamp01(speed / 15f));
    }
}
