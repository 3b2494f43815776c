using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// Short-lived weapon effects, pooled per scene so firing makes no garbage: muzzle flashes, tracers, bullet
/// impacts (sparks and dust, or blood on people), sparks on their own (crashes) and the blast (fire, smoke,
/// debris and a camera shake near it). Everything is made when the effects first wake; later shots reuse it.
/// </summary>
public sealed class CharacterEffects : Behaviour
{
    enum Kind { Tracer, Flash, Tongue, Fireball, Debris }

    sealed class Fx
    {
        public required GameObject go;
        public required MeshRenderer renderer;
        public required Material material;
        public Kind kind;
        public float left, life, size;
        public Vector3 from, to, velocity, spin;
        public float ground;
    }

    /// <summary>Seconds each shape lasts: long enough that a picture taken a tenth of a second after a shot shows it.</summary>
    public const float TracerLife = 0.18f, FlashLife = 0.16f, FireballLife = 0.55f, DebrisLife = 1.8f;
    /// <summary>A blast of scale 1 has a fireball of about this radius (a rocket or a tank shell).</summary>
    public const float BlastUnitRadius = 5f;
    /// <summary>People run from a blast within this many of its radii.</summary>
    public const float BlastHeardRadii = 6f;
    const int Prewarm = 48;

    readonly List<Fx> _pool = new();
    ParticleSystem? _sparks, _dust, _blood, _fire, _smoke;
    uint _rng = 0x9E3779B9u;
    static readonly EngineLocal<CharacterEffects?> Instances = new();

    public int liveCount { get; private set; }
    /// <summary>Live shapes of each sort, for the HUD of a tester and for tests.</summary>
    public int liveTracers { get; private set; }
    public int liveFlashes { get; private set; }
    public int liveFireballs { get; private set; }
    public int liveDebris { get; private set; }
    public int sparkCount => _sparks?.particleCount ?? 0;
    public int dustCount => _dust?.particleCount ?? 0;
    public int bloodCount => _blood?.particleCount ?? 0;
    public int fireCount => _fire?.particleCount ?? 0;
    public int smokeCount => _smoke?.particleCount ?? 0;
    /// <summary>Shapes made so far; steady firing stops adding to it.</summary>
    public int shapesCreated => _pool.Count;

    public static CharacterEffects Current
    {
        get
        {
            ref var fx = ref Instances.For(GameEngine.Current);
            if (fx.Exists()) return fx!;
            var go = new GameObject("CharacterEffects");
            return fx = go.AddComponent<CharacterEffects>();
        }
    }

    public override void Awake()
    {
        _sparks = Emitter("Sparks", 512, new Color(1f, 0.92f, 0.55f), new Color(1f, 0.35f, 0.05f, 0f), gravity: 1f, drag: 0.5f);
        _dust = Emitter("Dust", 256, new Color(0.4f, 0.37f, 0.33f, 0.9f), new Color(0.55f, 0.53f, 0.5f, 0f), gravity: -0.05f, drag: 2.5f);
        _blood = Emitter("Blood", 128, new Color(0.55f, 0.02f, 0.02f, 0.95f), new Color(0.35f, 0.01f, 0.01f, 0f), gravity: 0.8f, drag: 1f);
        _fire = Emitter("Fire", 384, new Color(1f, 0.85f, 0.4f), new Color(0.75f, 0.12f, 0.03f, 0f), gravity: -0.15f, drag: 2.2f);
        _smoke = Emitter("Smoke", 384, new Color(0.16f, 0.15f, 0.14f, 0.9f), new Color(0.4f, 0.39f, 0.38f, 0f), gravity: -0.06f, drag: 1.1f);
        for (var i = 0; i < Prewarm; i++) Make();
        for (var i = 0; i < _sounds.Length; i++)
        {
            var go = new GameObject("Sound");
            go.transform.SetParent(transform, false);
            var s = _sounds[i] = go.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.spatialBlend = 1f;
        }
        CharacterSounds.Warm();
    }

    // Placed one-shots for sounds that belong to a spot rather than to a body: impacts, blasts, a dying cry.
    readonly AudioSource[] _sounds = new AudioSource[12];
    int _nextSound;

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="at"/>, heard fully within <paramref name="near"/>
    /// metres and fading to <paramref name="far"/>. A free source of the pool is taken; with none free the oldest is cut.</summary>
    public void Sound(AudioClip clip, Vector3 at, float volume, float near, float far, float pitch = 1f)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z)) return;
        var pick = -1;
        for (var i = 0; i < _sounds.Length && pick < 0; i++)
        {
            var k = (_nextSound + i) % _sounds.Length;
            if (!_sounds[k].isPlaying) pick = k;
        }
        if (pick < 0) pick = _nextSound;
        _nextSound = (pick + 1) % _sounds.Length;
        var s = _sounds[pick];
        s.Stop();
        s.transform.position = at;
        s.minDistance = near;
        s.maxDistance = far;
        s.pitch = pitch;
        s.PlayOneShot(clip, volume);
    }

    /// <summary>The placed one-shots, for tests.</summary>
    public IReadOnlyList<AudioSource> soundSources => _sounds;

    // The sounds draw from a sequence of their own, so hearing a shot never changes how the next blast looks.
    uint _soundRng = 0x2545F491u;

    /// <summary>A number between the two, for varying sounds.</summary>
    public float Vary(float from, float to) => from + (to - from) * XorShift.Next01(ref _soundRng);

    public override void OnDestroy()
    {
        ref var fx = ref Instances.Ref;
        if (ReferenceEquals(fx, this)) fx = null;
    }

    ParticleSystem Emitter(string name, int max, Color start, Color end, float gravity, float drag)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.emissionRate = 0f;
        ps.maxParticles = max;
        ps.startColor = start;
        ps.endColor = end;
        ps.gravityModifier = gravity;
        ps.drag = drag;
        ps.Stop();
        return ps;
    }

    Fx Make()
    {
        var go = new GameObject("Fx");
        go.transform.SetParent(transform, false);
        var mat = new Material("Fx") { lit = false, surface = SurfaceMode.Transparent };
        var r = go.AddComponent<MeshRenderer>();
        r.castShadow = false;
        r.sharedMaterial = mat;
        var f = new Fx { go = go, renderer = r, material = mat };
        go.SetActive(false);
        _pool.Add(f);
        return f;
    }

    Fx Take(Kind kind, float life)
    {
        Fx? f = null;
        foreach (var p in _pool)
            if (p.left <= 0f) { f = p; break; }
        f ??= Make();
        f.kind = kind;
        f.left = f.life = life;
        f.renderer.mesh = kind is Kind.Tracer or Kind.Tongue or Kind.Debris ? BuiltinMeshes.Box : BuiltinMeshes.Sphere;
        f.renderer.castShadow = false;
        f.go.SetActive(true);
        return f;
    }

    // Its own sequence: effects must not move the game's seeded random numbers.
    float Random01() => XorShift.Next01(ref _rng);

    float Range(float a, float b) => a + (b - a) * Random01();

    static void Emit(ParticleSystem? ps, Vector3 at, Vector3 up, int count, float cone, float speedMin, float speedMax, float sizeMin, float sizeMax,
        float lifeMin, float lifeMax, float growTo = 1f, float radius = 0f)
    {
        if (ps is null || count <= 0) return;
        up = Vec3.SafeNormalize(up);
        if (up == Vector3.Zero) up = Vector3.UnitY;
        ps.transform.SetPositionAndRotation(at, Quat.FromToRotation(Vector3.UnitY, up));
        ps.coneAngle = cone;
        ps.speedMin = speedMin;
        ps.speedMax = speedMax;
        ps.sizeMin = sizeMin;
        ps.sizeMax = sizeMax;
        ps.lifetimeMin = lifeMin;
        ps.lifetimeMax = lifeMax;
        ps.sizeOverLifeStart = 1f;
        ps.sizeOverLifeEnd = growTo;
        ps.shapeRadius = radius;
        ps.Emit(count);
    }

    /// <summary>A streak of light from the muzzle to where the shot ended, running out towards the far end.</summary>
    public void Tracer(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 0.05f || !float.IsFinite(len)) return;
        var f = Take(Kind.Tracer, TracerLife);
        f.from = from;
        f.to = to;
        Place(f);
    }

    /// <summary>The flash at a muzzle: a bright ball, a tongue of flame along <paramref name="direction"/> when given, and a few sparks.</summary>
    public void MuzzleFlash(Vector3 at, float size = 0.18f, Vector3 direction = default)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z)) return;
        var f = Take(Kind.Flash, FlashLife);
        f.size = size * 1.2f;
        f.from = at;
        Place(f);
        // A soft glow round the hard core.
        Emit(_fire, at, Vector3.UnitY, 3, 180f, 0.2f, 0.8f, size * 2.2f, size * 2.8f, FlashLife * 0.9f, FlashLife * 1.2f, 0.6f);
        direction = Vec3.SafeNormalize(direction);
        if (direction == Vector3.Zero) return;
        var t = Take(Kind.Tongue, FlashLife);
        t.size = size;
        t.from = at + direction * (size * 1.1f);
        t.to = direction;
        Place(t);
        Emit(_sparks, at, direction, 4, 25f, 3f, 7f, 0.05f, 0.09f, 0.08f, 0.18f);
    }

    /// <summary>Where a bullet lands: sparks and a puff of dust off a hard surface, or a spray of blood off a person.</summary>
    public void Impact(Vector3 at, Vector3 normal, bool flesh = false) => Impact(at, normal, flesh ? ImpactMaterial.Flesh : ImpactMaterial.Wall);

    /// <summary>A bullet landing on <paramref name="material"/>: the look as above and the sound of what it struck.</summary>
    public void Impact(Vector3 at, Vector3 normal, ImpactMaterial material, bool sound = true)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z)) return;
        if (sound) Sound(CharacterSounds.Impact(material), at, 0.9f, 1.5f, 35f, Vary(0.9f, 1.1f));
        if (material == ImpactMaterial.Flesh)
        {
            Emit(_blood, at, normal, 7, 55f, 1f, 3f, 0.1f, 0.2f, 0.25f, 0.45f, 1.6f);
            return;
        }
        var f = Take(Kind.Flash, FlashLife * 0.8f);
        f.size = 0.35f;
        f.from = at + normal * 0.03f;
        Place(f);
        Emit(_sparks, at, normal, 10, 60f, 3f, 8f, 0.08f, 0.16f, 0.18f, 0.4f, 0.5f);
        Emit(_dust, at + normal * 0.05f, normal, 6, 40f, 0.4f, 1.6f, 0.25f, 0.4f, 0.5f, 0.9f, 3.5f);
    }

    /// <summary>Sparks thrown off a scrape or a crash, more and faster for a harder one (<paramref name="strength"/> 0 to 1).</summary>
    public void Sparks(Vector3 at, Vector3 normal, float strength)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z) || !float.IsFinite(strength) || strength <= 0f) return;
        strength = MathF.Min(1f, strength);
        Emit(_sparks, at, normal, 10 + (int)(60f * strength), 60f, 3f + 4f * strength, 6f + 9f * strength, 0.14f, 0.26f, 0.3f, 0.7f, 0.4f);
        Emit(_dust, at, normal, 3 + (int)(8f * strength), 70f, 0.5f, 2.5f, 0.5f, 0.9f, 0.6f, 1.2f, 2.5f);
    }

    /// <summary>A puff of grey smoke, as from a big gun's muzzle.</summary>
    public void Smoke(Vector3 at, Vector3 direction, float scale = 1f)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z) || !float.IsFinite(scale) || scale <= 0f) return;
        Emit(_dust, at, direction, (int)(10 * scale) + 2, 30f, 1f * scale, 5f * scale, 0.4f * scale, 0.7f * scale, 0.6f, 1.2f, 3f);
    }

    /// <summary>
    /// A blast at <paramref name="at"/>: a flash, a fireball, smoke that rises and lingers, sparks and debris thrown
    /// out, and a shake of the camera when it is near. <paramref name="scale"/> 1 is a rocket's or a tank shell's;
    /// a wreck may take more.
    /// </summary>
    public void Blast(Vector3 at, float scale = 1f)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z) || !float.IsFinite(scale) || scale <= 0f) return;
        // Heard by everyone near, whatever went up: a rocket, a shell, a wreck.
        CharacterWorld.Current.ReportNoise(at, BlastUnitRadius * BlastHeardRadii * scale, null);
        scale = MathF.Min(scale, 4f);
        var r = BlastUnitRadius * 0.5f * scale;
        var flash = Take(Kind.Flash, FlashLife * 1.4f);
        flash.size = r * 1.3f;
        flash.from = at;
        Place(flash);
        for (var i = 0; i < 4; i++)
        {
            var ball = Take(Kind.Fireball, FireballLife * Range(0.7f, 1.2f));
            ball.size = r * Range(0.6f, 0.95f);
            ball.from = at + new Vector3(Range(-0.4f, 0.4f) * r, Range(0f, 0.45f) * r, Range(-0.4f, 0.4f) * r);
            Place(ball);
        }
        Emit(_fire, at, Vector3.UnitY, (int)(44 * scale), 100f, 1.5f * scale, 7f * scale, 0.9f * scale, 1.8f * scale, 0.3f, 0.8f, 1.6f, 0.4f * r);
        Emit(_smoke, at + Vector3.UnitY * 0.5f, Vector3.UnitY, (int)(34 * scale), 70f, 0.8f * scale, 4f * scale, 1.1f * scale, 2f * scale, 1.8f, 3.4f, 2.6f, 0.5f * r);
        Emit(_sparks, at, Vector3.UnitY, (int)(40 * scale), 110f, 7f, 18f, 0.07f, 0.14f, 0.4f, 0.9f, 0.4f);

        // Debris lands on whatever lies under the blast.
        var ground = at.Y - 0.3f;
        if (Physics.Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var below, 12f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            ground = below.point.Y;
        for (var i = 0; i < 12; i++)
        {
            var d = Take(Kind.Debris, DebrisLife * Range(0.6f, 1f));
            var a = Range(0f, MathF.Tau);
            var out_ = Range(3f, 9f) * MathF.Sqrt(scale);
            d.velocity = new Vector3(MathF.Cos(a) * out_, Range(5f, 12f) * MathF.Sqrt(scale), MathF.Sin(a) * out_);
            d.spin = new Vector3(Range(-720f, 720f), Range(-720f, 720f), Range(-720f, 720f));
            d.size = Range(0.18f, 0.45f) * MathF.Sqrt(scale);
            d.from = at + Vector3.UnitY * 0.2f;
            d.ground = ground;
            d.go.transform.SetPositionAndRotation(d.from, Quat.Euler(Range(0f, 360f), Range(0f, 360f), 0f));
            Place(d);
        }
        Sound(CharacterSounds.Explosion, at, MathF.Min(1f, 0.7f + 0.3f * scale), 10f * MathF.Sqrt(scale), 400f, Vary(0.92f, 1.05f) / MathF.Pow(scale, 0.15f));
        CameraShake.Impulse(at, 0.75f * MathF.Min(1.4f, scale), BlastUnitRadius * 1.6f * scale, BlastUnitRadius * 8f * scale);
    }

    static readonly Color TracerHot = new(1f, 0.82f, 0.35f), FlashHot = new(1f, 0.93f, 0.5f), FlashCool = new(1f, 0.5f, 0.08f);
    static readonly Color FireHot = new(1f, 0.9f, 0.55f), FireMid = new(1f, 0.5f, 0.1f), FireSoot = new(0.22f, 0.18f, 0.15f);
    static readonly Color DebrisColor = new(0.16f, 0.14f, 0.12f);

    /// <summary>Poses and colours one shape for where it is in its life.</summary>
    void Place(Fx f)
    {
        var u = f.life > 0f ? 1f - f.left / f.life : 1f;
        var t = f.go.transform;
        switch (f.kind)
        {
            case Kind.Tracer:
            {
                // The tail runs after the head: a streak that flies out and is gone.
                var tail = Vector3.Lerp(f.from, f.to, u * 0.7f);
                var d = f.to - tail;
                var len = d.Length();
                if (len < 0.01f) break;
                t.SetPositionAndRotation((tail + f.to) * 0.5f, Quat.LookRotation(d / len));
                var w = 0.055f * (1f - 0.4f * u);
                t.localScale = new Vector3(w, w, len);
                f.material.color = TracerHot.WithAlpha(1f - u * 0.5f);
                break;
            }
            case Kind.Flash:
                t.SetPositionAndRotation(f.from, Quaternion.Identity);
                t.localScale = new Vector3(f.size * (1f - 0.4f * u));
                f.material.color = Color.Lerp(FlashHot, FlashCool, u * u).WithAlpha(1f - u * u * u * u);
                break;
            case Kind.Tongue:
                t.SetPositionAndRotation(f.from, Quat.LookRotation(f.to));
                t.localScale = new Vector3(f.size * 0.6f, f.size * 0.6f, f.size * 2.6f) * (1f - 0.4f * u);
                f.material.color = Color.Lerp(FlashHot, FlashCool, u).WithAlpha(0.95f * (1f - u * u * u));
                break;
            case Kind.Fireball:
            {
                t.SetPositionAndRotation(f.from + Vector3.UnitY * (u * f.size * 0.6f), Quaternion.Identity);
                t.localScale = new Vector3(f.size * 2f * (0.35f + 0.65f * MathF.Sqrt(u)));
                var c = u < 0.45f ? Color.Lerp(FireHot, FireMid, u / 0.45f) : Color.Lerp(FireMid, FireSoot, (u - 0.45f) / 0.55f);
                f.material.color = c.WithAlpha(u < 0.6f ? 0.95f : 0.95f * (1f - (u - 0.6f) / 0.4f));
                break;
            }
            case Kind.Debris:
                t.localScale = new Vector3(f.size, f.size * 0.6f, f.size * 1.3f);
                f.material.color = DebrisColor.WithAlpha(u < 0.8f ? 1f : (1f - u) / 0.2f);
                break;
        }
    }

    public override void Update()
    {
        var dt = Time.deltaTime;
        int live = 0, tracers = 0, flashes = 0, balls = 0, debris = 0;
        foreach (var f in _pool)
        {
            if (f.left <= 0f) continue;
            f.left -= dt;
            if (f.left <= 0f)
            {
                f.go.SetActive(false);
                continue;
            }
            live++;
            switch (f.kind)
            {
                case Kind.Tracer: tracers++; break;
                case Kind.Flash or Kind.Tongue: flashes++; break;
                case Kind.Fireball: balls++; break;
                case Kind.Debris:
                {
                    debris++;
                    var t = f.go.transform;
                    var p = t.position;
                    if (p.Y > f.ground + 0.05f || f.velocity.Y > 0f)
                    {
                        f.velocity += new Vector3(0f, -9.81f * dt, 0f);
                        p += f.velocity * dt;
                        if (p.Y < f.ground)
                        {
                            // A small bounce, then it lies where it fell.
                            p.Y = f.ground;
                            f.velocity = f.velocity.Y < -2f ? new Vector3(f.velocity.X * 0.4f, -f.velocity.Y * 0.3f, f.velocity.Z * 0.4f) : Vector3.Zero;
                            f.spin *= 0.3f;
                        }
                        t.SetPositionAndRotation(p, t.rotation * Quat.Euler(f.spin * dt));
                    }
                    break;
                }
            }
            Place(f);
        }
        liveCount = live;
        liveTracers = tracers;
        liveFlashes = flashes;
        liveFireballs = balls;
        liveDebris = debris;
    }
}
