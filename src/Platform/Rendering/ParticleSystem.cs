using System.Numerics;

namespace RushCity.Platform;

public enum ParticleSpace { Local, World }

/// <summary>
/// Camera-facing particles from one emitter: a steady rate and timed bursts, lifetime, start speed and size (each
/// a random range), size and colour over life, gravity and drag, simulated in world or local space. Particles sit
/// in a pool of <see cref="maxParticles"/> made once, so running costs no garbage; all systems sharing a material
/// draw as one instanced batch.
/// </summary>
public sealed class ParticleSystem : Behaviour, IRenderEffect
{
    struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
    }

    readonly struct Burst(float time, int count)
    {
        public readonly float time = time;
        public readonly int count = count;
    }

    Particle[] _pool = new Particle[256];
    int _count;
    readonly List<Burst> _bursts = new();
    int _nextBurst;
    float _time, _emitDebt;
    uint _rng;
    bool _playing;
    Bounds _bounds;
    int _max = 256;

    static readonly EngineLocal<int> s_made = new();

    // Seeded by creation order in its engine, so a run repeats exactly whatever other engines make; SetSeed picks
    // another sequence.
    public ParticleSystem() => _rng = (uint)++s_made.Ref * 2654435761u | 1u;

    /// <summary>Pool size; particles past it are not emitted.</summary>
    public int maxParticles
    {
        get => _max;
        set
        {
            _max = Math.Clamp(value, 1, 100_000);
            if (_pool.Length < _max) Array.Resize(ref _pool, _max);
            if (_count > _max) _count = _max;
        }
    }

    /// <summary>Length of one cycle of bursts, in seconds.</summary>
    public float duration { get; set; } = 5f;
    public bool loop { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    /// <summary>Particles a second while playing.</summary>
    public float emissionRate { get; set; } = 10f;
    public float lifetimeMin { get; set; } = 1f;
    public float lifetimeMax { get; set; } = 1f;
    public float speedMin { get; set; } = 2f;
    public float speedMax { get; set; } = 2f;
    public float sizeMin { get; set; } = 0.3f;
    public float sizeMax { get; set; } = 0.3f;
    /// <summary>Size multiplier at the start and end of each particle's life (linear between).</summary>
    public float sizeOverLifeStart { get; set; } = 1f;
    public float sizeOverLifeEnd { get; set; } = 1f;
    /// <summary>Colour at birth and at death (linear between, alpha included).</summary>
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    /// <summary>Share of the world's gravity (9.81 m/s² down) particles feel.</summary>
    public float gravityModifier { get; set; }
    /// <summary>Fraction of velocity lost a second.</summary>
    public float drag { get; set; }
    /// <summary>Spread of directions around the emitter's up axis, in degrees (0 = straight up, 180 = every way).</summary>
    public float coneAngle { get; set; } = 25f;
    /// <summary>Radius of the sphere particles start in.</summary>
    public float shapeRadius { get; set; }
    public ParticleSpace simulationSpace { get; set; } = ParticleSpace.World;
    /// <summary>Null draws soft round white puffs (unlit, transparent).</summary>
    public Material? material { get; set; }

    public int particleCount => _count;
    public bool isPlaying => _playing;
    /// <summary>Seeds the random source, for runs that must repeat.</summary>
    public void SetSeed(uint seed) => _rng = seed | 1u;

    /// <summary>Emits <paramref name="count"/> particles at a time <paramref name="time"/> into each cycle.</summary>
    public void AddBurst(float time, int count)
    {
        var at = 0;
        while (at < _bursts.Count && _bursts[at].time <= time) at++;
        _bursts.Insert(at, new Burst(Math.Max(0f, time), Math.Max(0, count)));
    }

    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _time = 0f;
        _nextBurst = 0;
        _emitDebt = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    public void Emit(int count)
    {
        for (var i = 0; i < count && _count < _max; i++) Spawn();
    }

    public override void Awake()
    {
        if (playOnAwake) Play();
    }

    public override void OnEnable() => RenderSystem.For(engine!).AddEffect(this);
    public override void OnDisable() => RenderSystem.Existing(engine!)?.RemoveEffect(this);

    float Random01() => XorShift.Next01(ref _rng);

    float Range(float a, float b) => a + (b - a) * Random01();

    void Spawn()
    {
        ref var p = ref _pool[_count++];
        var cone = Math.Clamp(coneAngle, 0f, 180f) * MathF.PI / 180f;
        // Uniform over the cap of the cone around +Y.
        var cosT = 1f - Random01() * (1f - MathF.Cos(cone));
        var sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        var phi = Random01() * MathF.Tau;
        var dir = new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi));
        var start = shapeRadius > 0f ? dir * (shapeRadius * Random01()) : Vector3.Zero;
        var speed = Range(speedMin, speedMax);
        if (simulationSpace == ParticleSpace.World)
        {
            var t = transform;
            p.position = t.TransformPoint(start);
            p.velocity = Vector3.Transform(dir, t.rotation) * speed;
        }
        else
        {
            p.position = start;
            p.velocity = dir * speed;
        }
        p.age = 0f;
        p.lifetime = Math.Max(0.01f, Range(lifetimeMin, lifetimeMax));
        p.size = Math.Max(0f, Range(sizeMin, sizeMax));
    }

    void IRenderEffect.Step(float dt)
    {
        if (!isActiveAndEnabled) return;
        if (_playing)
        {
            _time += dt;
            while (_nextBurst < _bursts.Count && _bursts[_nextBurst].time <= _time)
                Emit(_bursts[_nextBurst++].count);
            _emitDebt += Math.Max(0f, emissionRate) * dt;
            var whole = (int)_emitDebt;
            _emitDebt -= whole;
            Emit(whole);
            if (_time >= duration && duration > 0f)
            {
                if (loop)
                {
                    _time -= duration;
                    _nextBurst = 0;
                    while (_nextBurst < _bursts.Count && _bursts[_nextBurst].time <= _time) Emit(_bursts[_nextBurst++].count);
                }
                else _playing = false;
            }
        }

        var g = new Vector3(0f, -9.81f * gravityModifier, 0f);
        if (simulationSpace == ParticleSpace.Local) g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        var keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var biggest = 0f;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Swap the last live particle in: order does not matter for additive or soft puffs.
                _pool[i] = _pool[--_count];
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            lo = Vector3.Min(lo, p.position);
            hi = Vector3.Max(hi, p.position);
            biggest = MathF.Max(biggest, p.size);
            i++;
        }
        var b = new Bounds();
        if (_count > 0) b.SetMinMax(lo - new Vector3(biggest), hi + new Vector3(biggest));
        _bounds = b;
    }

    void IRenderEffect.Contribute(RenderSystem system, in RenderView view)
    {
        if (_count == 0 || !isActiveAndEnabled) return;
        var local = simulationSpace == ParticleSpace.Local;
        var world = local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        var box = local ? RenderBounds.Transform(_bounds, world) : _bounds;
        if (!system.Visible(box, out var distSq)) { system.CountCulled(); return; }
        var mat = material ?? BuiltinMeshes.ParticleMaterial;
        var quad = BuiltinMeshes.Billboard;
        var facing = Matrix4x4.CreateFromQuaternion(view.rotation);
        var sizeScale = local ? transform.lossyScale.X : 1f;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            var life = p.age / p.lifetime;
            var size = p.size * (sizeOverLifeStart + (sizeOverLifeEnd - sizeOverLifeStart) * life) * sizeScale;
            var pos = local ? Vector3.Transform(p.position, world) : p.position;
            var m = facing;
            m.M11 *= size; m.M12 *= size; m.M13 *= size;
            m.M21 *= size; m.M22 *= size; m.M23 *= size;
            m.M31 *= size; m.M32 *= size; m.M33 *= size;
            m.M41 = pos.X; m.M42 = pos.Y; m.M43 = pos.Z;
            system.AddUnculled(quad, mat, m, Color.Lerp(startColor, endColor, life), distSq);
        }
    }
}

/// <summary>Something the render system steps each frame and asks for its share of each view.</summary>
internal interface IRenderEffect
{
    void Step(float dt);
    void Contribute(RenderSystem system, in RenderView view);
}
