using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// A tank shell: flies under gravity, sweeping ahead each step, and explodes where it first meets something
/// solid (or after its lifetime). The blast pushes every body within <see cref="radius"/> and hands every collider
/// in reach to its engine's <see cref="TankHooks.explosionHit"/>, which is where a game deals its damage.
/// </summary>
public sealed class TankShell : Behaviour
{
    public float radius = 5f;
    public float explosionForce = 400000f;
    public float lifetime = 6f;
    public Vector3 velocity;
    /// <summary>The firing tank, which its own shell does not hit.</summary>
    public Transform? owner;
    public bool exploded { get; private set; }

    float _age;
    [ThreadStatic] static Collider[]? t_found; // scratch, one per thread
    static Collider[] s_found => t_found ??= new Collider[128];
    [ThreadStatic] static List<Rigidbody>? t_pushed; // scratch, one per thread
    static List<Rigidbody> s_pushed => t_pushed ??= new();

    static readonly PerEngine<ObjectPool> Pools = new(static _ => new ObjectPool("TankShell", Build, maxResting: 8));

    // Shells are kept per engine and reused, so firing makes no garbage.
    static ObjectPool Pool => Pools.Current;

    static GameObject Build()
    {
        var go = new GameObject("TankShell");
        var r = go.AddComponent<ShapeRenderer>();
        r.shape = ShapeKind.Capsule;
        r.size = new Vector3(0.14f, 0.22f, 0.14f);
        r.color = new Color(1f, 0.85f, 0.4f);
        go.AddComponent<TankShell>();
        return go;
    }

    public static TankShell Launch(Vector3 at, Vector3 velocity, Transform? owner)
    {
        var s = Pool.Get(at, velocity != Vector3.Zero ? Quat.LookRotation(velocity) : Quaternion.Identity).GetComponent<TankShell>()!;
        s.velocity = velocity;
        s.owner = owner;
        s.exploded = false;
        s._age = 0f;
        return s;
    }

    public override void FixedUpdate()
    {
        if (exploded) return;
        var dt = Time.fixedDeltaTime;
        _age += dt;
        velocity += Physics.gravity * dt;
        var step = velocity * dt;
        var from = transform.position;
        var len = step.Length();
        if (len > 0f && Physics.Raycast(from, step, out var hit, len, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && !(owner is not null && hit.transform is { } t && ReferenceEquals(t.root, owner)))
        {
            transform.position = hit.point;
            Explode();
            return;
        }
        transform.position = from + step;
        if (velocity != Vector3.Zero) transform.rotation = Quat.LookRotation(velocity);
        if (_age >= lifetime) Explode();
    }

    /// <summary>Blasts everything within <see cref="radius"/> and removes the shell.</summary>
    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        var at = transform.position;
        var n = Physics.OverlapSphereNonAlloc(at, radius, s_found, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        s_pushed.Clear();
        var hooks = TankPackage.Current.Hooks;
        for (var i = 0; i < n; i++)
        {
            var c = s_found[i];
            s_found[i] = null!;
            if (c.attachedRigidbody is { } rb && !s_pushed.Contains(rb))
            {
                s_pushed.Add(rb);
                rb.AddExplosionForce(explosionForce, at, radius, 1f);
            }
            hooks.explosionHit?.Invoke(this, c);
        }
        s_pushed.Clear();
        hooks.exploded?.Invoke(this);
        CharacterEffects.Current.Blast(at, radius / CharacterEffects.BlastUnitRadius);
        owner = null;
        if (!Pool.Release(gameObject)) Destroy(gameObject);
    }
}

/// <summary>Where a game hears the tank package in one engine: each collider a blast reaches, and each blast.</summary>
public sealed class TankHooks
{
    public Action<TankShell, Collider>? explosionHit;
    public Action<TankShell>? exploded;
}

/// <summary>The tank package's state in one engine; a new engine starts with no hooks.</summary>
public sealed class TankPackage
{
    static readonly PerEngine<TankPackage> Packages = new(static _ => new TankPackage());

    public static TankPackage For(GameEngine engine) => Packages.For(engine);
    public static TankPackage Current => For(GameEngine.Current);

    public TankHooks Hooks { get; } = new();
}
