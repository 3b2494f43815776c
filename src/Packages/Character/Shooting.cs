using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>What a shot, punch or blast did to one collider that has no health of its own (a vehicle, a prop).</summary>
public delegate void ColliderHit(Collider collider, in DamageInfo damage);

/// <summary>
/// Fires the equipped weapon: guns cast a ray per pellet (tracer and muzzle flash), the RPG launches a rocket, fists
/// strike what is within reach in front. People take damage through their health; colliders without health go to
/// <see cref="onHitCollider"/> (the game's vehicle damage) and loose bodies are knocked.
/// </summary>
public sealed class WeaponShooter : Behaviour
{
    public const float NoiseRadius = 30f;
    public const float FistReach = 1.3f;
    float _cooldown;
    Transform[] _muzzles = [];
    CharacterAudio? _audio;
    /// <summary>A shotgun's pellets make this many impact sounds at most; the rest only show.</summary>
    const int ImpactSoundsPerShot = 2;

    public WeaponData weapon { get; set; } = WeaponData.ForAi(WeaponKind.Pistol);
    public HumanoidPoser? poser { get; set; }
    public Animator? animator { get; set; }
    /// <summary>What the shots can hit; the shooter's own layer is always left out.</summary>
    public int hitMask { get; set; } = Physics.DefaultRaycastLayers;
    public ColliderHit? onHitCollider;
    /// <summary>After each shot or punch, with the collider hit last (null on a miss).</summary>
    public Action<WeaponShooter>? onShot;
    public Collider? lastHitCollider { get; private set; }
    public Vector3 lastHitPoint { get; private set; }
    public int shotsFired { get; private set; }
    public bool canFire => _cooldown <= 0f;

    int Mask => hitMask & ~(1 << gameObject.layer);

    public void SetMuzzles(Transform[] muzzles) => _muzzles = muzzles;

    public Vector3 MuzzlePosition
    {
        get
        {
            var i = (int)weapon.kind;
            return i < _muzzles.Length && _muzzles[i].Exists() ? _muzzles[i].position : transform.position + Vector3.UnitY * 1.4f + transform.forward * 0.5f;
        }
    }

    public override void Update()
    {
        if (_cooldown > 0f) _cooldown -= Time.deltaTime;
    }

    /// <summary>Fires along the aim ray when the weapon is ready; returns whether it fired.</summary>
    public bool TryFire(Vector3 origin, Vector3 direction)
    {
        if (_cooldown > 0f || !isActiveAndEnabled) return false;
        direction = Vec3.SafeNormalize(direction);
        if (direction == Vector3.Zero || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        _cooldown = 1f / MathF.Max(0.05f, weapon.fireRate);
        shotsFired++;
        lastHitCollider = null;
        if (weapon.isMelee) Punch();
        else if (weapon.isRocket) Launch(origin, direction);
        else Shoot(origin, direction);
        _audio ??= GetComponent<CharacterAudio>();
        _audio?.Fired(weapon.kind);
        CharacterWorld.Current.ReportNoise(transform.position, weapon.isMelee ? 4f : NoiseRadius, gameObject);
        onShot?.Invoke(this);
        return true;
    }

    void Shoot(Vector3 origin, Vector3 direction)
    {
        var muzzle = MuzzlePosition;
        var fx = CharacterEffects.Current;
        fx.MuzzleFlash(muzzle, weapon.kind == WeaponKind.Shotgun ? 0.26f : 0.18f, direction);
        poser?.Recoil();
        var sounded = 0;
        for (var p = 0; p < Math.Max(1, weapon.pellets); p++)
        {
            var dir = Spread(direction, weapon.spread);
            Vector3 end;
            if (Physics.Raycast(origin, dir, out var hit, weapon.range, Mask, QueryTriggerInteraction.Ignore) && hit.collider is { } col)
            {
                end = hit.point;
                lastHitCollider = col;
                lastHitPoint = hit.point;
                var dmg = new DamageInfo(Rand.Range(weapon.minDamage, weapon.maxDamage + 1), DamageInfo.Bullet, hit.point, gameObject);
                var person = Apply(col, dmg, dir * 4f, hit.point, onHitCollider);
                fx.Impact(hit.point, hit.normal, MaterialOf(col, person), sounded++ < ImpactSoundsPerShot);
            }
            else end = origin + dir * weapon.range;
            fx.Tracer(muzzle, end);
        }
    }

    /// <summary>Damage to whatever owns <paramref name="col"/>: a person's health, else the game's hook; loose bodies get a push.</summary>
    internal static bool Apply(Collider col, in DamageInfo dmg, Vector3 push, Vector3 at, ColliderHit? hook)
    {
        var health = col.gameObject.GetComponentInParent<HealthController>();
        var hurt = false;
        if (health is not null) hurt = health.TakeDamage(dmg);
        else hook?.Invoke(col, dmg);
        var body = col.attachedRigidbody;
        if (body is not null && !body.isKinematic && push != Vector3.Zero) body.AddForceAtPosition(push, at, ForceMode.Impulse);
        return hurt;
    }

    /// <summary>What a bullet struck sounds like: a person, a body that moves (a vehicle, a bin: metal), or the city.</summary>
    static ImpactMaterial MaterialOf(Collider col, bool person)
    {
        if (person || col.gameObject.GetComponentInParent<HealthController>() is not null) return ImpactMaterial.Flesh;
        return col.attachedRigidbody is not null ? ImpactMaterial.Metal : ImpactMaterial.Wall;
    }

    static Vector3 Spread(Vector3 dir, float degrees)
    {
        if (degrees <= 0f) return dir;
        var r = Rand.insideUnitCircle * MathF.Tan(degrees * MathF.PI / 180f);
        var right = Vec3.SafeNormalize(Vector3.Cross(Vector3.UnitY, dir));
        if (right == Vector3.Zero) right = Vector3.UnitX;
        var up = Vector3.Cross(dir, right);
        return Vector3.Normalize(dir + right * r.X + up * r.Y);
    }

    void Launch(Vector3 origin, Vector3 direction)
    {
        // The rocket flies from the muzzle towards what the aim ray points at.
        var target = Physics.Raycast(origin, direction, out var hit, weapon.range, Mask, QueryTriggerInteraction.Ignore) ? hit.point : origin + direction * weapon.range;
        var muzzle = MuzzlePosition;
        var dir = Vec3.SafeNormalize(target - muzzle);
        if (dir == Vector3.Zero) dir = direction;
        CharacterEffects.Current.MuzzleFlash(muzzle, 0.35f, dir);
        CharacterEffects.Current.Smoke(muzzle - dir * 0.9f, -dir, 0.5f);
        poser?.Recoil(1.5f);
        Rocket.Launch(muzzle, dir, this);
    }

    /// <summary>The rocket this shooter fired struck <paramref name="col"/>: reported as the shot's hit, as a bullet's is.</summary>
    internal void RocketStruck(Collider col, Vector3 point)
    {
        lastHitCollider = col;
        lastHitPoint = point;
        onShot?.Invoke(this);
    }

    [ThreadStatic] static Collider[]? t_reach; // scratch, one per thread
    static Collider[] s_reach => t_reach ??= new Collider[32];
    [ThreadStatic] static List<HealthController>? t_struck; // scratch, one per thread
    static List<HealthController> s_struck => t_struck ??= new();

    void Punch()
    {
        animator?.SetTrigger(HumanoidAnimation.PunchParam);
        var center = transform.position + Vector3.UnitY * 1.1f + transform.forward * (FistReach * 0.55f);
        var n = Physics.OverlapSphereNonAlloc(center, FistReach * 0.5f, s_reach, Mask, QueryTriggerInteraction.Ignore);
        s_struck.Clear();
        var own = GetComponent<HealthController>();
        var landed = false;
        for (var i = 0; i < n; i++)
        {
            var col = s_reach[i];
            s_reach[i] = null!;
            var h = col.gameObject.GetComponentInParent<HealthController>();
            if (h is not null && (ReferenceEquals(h, own) || s_struck.Contains(h))) continue;
            if (h is not null) s_struck.Add(h);
            lastHitCollider = col;
            lastHitPoint = col.ClosestPoint(center);
            var dmg = new DamageInfo(Rand.Range(weapon.minDamage, weapon.maxDamage + 1), DamageInfo.Melee, lastHitPoint, gameObject);
            Apply(col, dmg, transform.forward * 2f, lastHitPoint, onHitCollider);
            landed = true;
        }
        s_struck.Clear();
        if (landed) CharacterEffects.Current.Sound(CharacterSounds.PunchImpact, lastHitPoint, 1f, 1.5f, 25f, CharacterEffects.Current.Vary(0.9f, 1.1f));
    }
}

/// <summary>A blast: people inside the radius take damage falling off towards the edge, loose bodies are thrown,
/// everything else inside is reported to the hook (the game's vehicle damage).</summary>
public static class Explosion
{
    [ThreadStatic] static Collider[]? t_found; // scratch, one per thread
    static Collider[] s_found => t_found ??= new Collider[128];
    [ThreadStatic] static List<HealthController>? t_hurt; // scratch, one per thread
    static List<HealthController> s_hurt => t_hurt ??= new();
    [ThreadStatic] static List<Rigidbody>? t_thrown; // scratch, one per thread
    static List<Rigidbody> s_thrown => t_thrown ??= new();

    public static void Detonate(Vector3 at, float radius, float damage, float impulse, GameObject? source, ColliderHit? hook, int mask = Physics.DefaultRaycastLayers)
    {
        CharacterEffects.Current.Blast(at, radius / CharacterEffects.BlastUnitRadius);
        var n = Physics.OverlapSphereNonAlloc(at, radius, s_found, mask, QueryTriggerInteraction.Ignore);
        s_hurt.Clear();
        s_thrown.Clear();
        for (var i = 0; i < n; i++)
        {
            var col = s_found[i];
            s_found[i] = null!;
            var closest = col.ClosestPoint(at);
            var d = Vector3.Distance(closest, at);
            var share = 1f - 0.7f * Mathx.Clamp01(d / radius);
            var h = col.gameObject.GetComponentInParent<HealthController>();
            if (h is not null)
            {
                if (s_hurt.Contains(h)) continue;
                s_hurt.Add(h);
                h.TakeDamage(new DamageInfo(damage * share, DamageInfo.Explosion, at, source));
            }
            else hook?.Invoke(col, new DamageInfo(damage * share, DamageInfo.Explosion, at, source));
            var body = col.attachedRigidbody;
            if (body is not null && !body.isKinematic && !s_thrown.Contains(body))
            {
                s_thrown.Add(body);
                body.AddExplosionForce(impulse, at, radius, 1f, ForceMode.Impulse);
            }
        }
        s_hurt.Clear();
        s_thrown.Clear();
    }
}

/// <summary>The RPG's rocket: flies straight, and blows up on the first thing it touches or at the end of its range.</summary>
public sealed class Rocket : Behaviour
{
    public const float Speed = 45f, BlastRadius = 6f, BlastImpulse = 18f;
    Vector3 _dir;
    float _left, _damage;
    int _mask;
    GameObject? _source;
    WeaponShooter? _shooter;
    ColliderHit? _hook;

    static readonly PerEngine<ObjectPool> Pools = new(static _ => new ObjectPool("Rocket", Build, maxResting: 16));

    // Rockets are kept per engine and reused, so firing makes no garbage.
    static ObjectPool Pool => Pools.Current;

    static GameObject Build()
    {
        var go = new GameObject("Rocket");
        var body = go.AddComponent<ShapeRenderer>();
        body.size = new Vector3(0.09f, 0.09f, 0.45f);
        body.color = new Color(0.35f, 0.38f, 0.3f);
        var flame = go.AddComponent<ShapeRenderer>();
        flame.shape = ShapeKind.Sphere;
        flame.center = new Vector3(0f, 0f, -0.3f);
        flame.size = new Vector3(0.14f, 0.14f, 0.25f);
        flame.color = new Color(1f, 0.7f, 0.2f);
        go.AddComponent<Rocket>();
        return go;
    }

    public static Rocket Launch(Vector3 from, Vector3 direction, WeaponShooter shooter)
    {
        var r = Pool.Get(from, Quat.LookRotation(direction)).GetComponent<Rocket>()!;
        r._dir = direction;
        r._left = shooter.weapon.range;
        r._damage = shooter.weapon.maxDamage;
        r._mask = shooter.hitMask & ~(1 << shooter.gameObject.layer);
        r._source = shooter.gameObject;
        r._shooter = shooter;
        r._hook = shooter.onHitCollider;
        return r;
    }

    public override void Update()
    {
        var step = MathF.Min(Speed * Time.deltaTime, _left);
        if (step <= 0f && _left > 0f) return;
        var p = transform.position;
        if (Physics.Raycast(p, _dir, out var hit, step + 0.1f, _mask, QueryTriggerInteraction.Ignore))
        {
            // Its strike is the shot's hit: a vehicle it flies into takes the weapon's damage as from a bullet.
            if (_shooter.Exists() && hit.collider is { } struck) _shooter!.RocketStruck(struck, hit.point);
            Blow(hit.point - _dir * 0.1f);
            return;
        }
        transform.position = p + _dir * step;
        _left -= step;
        if (_left <= 0f) Blow(transform.position);
    }

    void Blow(Vector3 at)
    {
        Explosion.Detonate(at, BlastRadius, _damage, BlastImpulse, _source.Exists() ? _source : null, _hook);
        _source = null;
        _shooter = null;
        _hook = null;
        if (!Pool.Release(gameObject)) Destroy(gameObject);
    }
}
