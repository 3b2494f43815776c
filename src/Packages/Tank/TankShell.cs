using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// A tank shell: flies under gravity, sweeping ahead each step, and explodes where it first meets something
/// solid (or after its lifetime). The blast pushes every body within <see cref="radius"/> and hands every collider
/// in reach to <see cref="TankHooks.explosionHit"/>, which is where a game deals its damage.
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

    public static TankShell Launch(Vector3 at, Vector3 velocity, Transform? owner)
    {
        var go = new GameObject("TankShell");
        go.transform.position = at;
        if (velocity != Vector3.Zero) go.transform.rotation = Quat.LookRotation(velocity);
        var r = go.AddComponent<ShapeRenderer>();
        r.shape = ShapeKind.Capsule;
        r.size = new Vector3(0.14f, 0.22f, 0.14f);
        r.color = new Color(1f, 0.85f, 0.4f);
        var s = go.AddComponent<TankShell>();
        s.velocity = velocity;
        s.owner = owner;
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
        var found = Physics.OverlapSphere(at, radius, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        var pushed = new HashSet<Rigidbody>();
        foreach (var c in found)
        {
            if (c.attachedRigidbody is { } rb && pushed.Add(rb)) rb.AddExplosionForce(explosionForce, at, radius, 1f);
            TankHooks.explosionHit?.Invoke(this, c);
        }
        TankHooks.exploded?.Invoke(this);
        BlastFlash.Spawn(at, radius);
        Destroy(gameObject);
    }
}

/// <summary>A fireball that swells to the blast's size and fades out in half a second.</summary>
public sealed class BlastFlash : Behaviour
{
    const float Life = 0.6f;
    float _age, _radius;
    ShapeRenderer? _ball;

    public static void Spawn(Vector3 at, float radius)
    {
        var go = new GameObject("BlastFlash");
        go.transform.position = at;
        var f = go.AddComponent<BlastFlash>();
        f._radius = radius;
        f._ball = go.AddComponent<ShapeRenderer>();
        f._ball.shape = ShapeKind.Sphere;
        f._ball.castShadows = false;
        f.Update();
    }

    public override void Update()
    {
        _age += Time.deltaTime;
        var u = Mathx.Clamp01(_age / Life);
        if (_ball is not null)
        {
            _ball.size = Vector3.One * (_radius * 1.2f * MathF.Sqrt(MathF.Max(u, 0.15f)));
            _ball.color = Color.Lerp(new Color(1f, 0.7f, 0.18f), new Color(0.28f, 0.25f, 0.23f), u * u);
        }
        if (_age >= Life) Destroy(gameObject);
    }
}

/// <summary>Where a game hears the tank package: each collider a blast reaches, and each blast.</summary>
public static class TankHooks
{
    public static Action<TankShell, Collider>? explosionHit;
    public static Action<TankShell>? exploded;

    public static void Reset()
    {
        explosionHit = null;
        exploded = null;
    }
}
