using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>A walking area: the waypoints people patrol, and how many walkers were placed on it.</summary>
public sealed class WaypointArea : Behaviour
{
    public readonly List<Vector3> waypoints = new();
    public int totalPedestriansAttached;
    public int count => waypoints.Count;
}

/// <summary>
/// What every AI person shares: a capsule on the "Enemy" layer, health, the rig and its animator, an agent on the
/// navigation mesh, and the game's hooks (death handler, the player's-vehicle contact, the explosion report).
/// A registered hook replaces the package's own handling of that path; with none, the dead drop as ragdolls
/// (or play "Dead" without a ragdoll) and are removed after <see cref="bodyLifetime"/>.
/// </summary>
public abstract class AICharacter : Behaviour
{
    public HealthController health { get; private set; } = null!;
    public Animator animator { get; private set; } = null!;
    public HumanoidRig rig { get; private set; } = null!;
    public HumanoidPoser poser { get; private set; } = null!;
    public CharacterAgent agent { get; private set; } = null!;
    public WeaponShooter shooter { get; private set; } = null!;

    public float walkSpeed { get; set; } = 1.3f;
    public float runSpeed { get; set; } = 4.6f;
    public float bodyLifetime { get; set; } = 8f;
    /// <summary>How long the hidden body stays once a ragdoll has taken its place: some callers count it until
    /// it goes (the police's officers alive).</summary>
    public float hiddenBodyLifetime { get; set; } = 0.1f;
    public bool isDead { get; private set; }
    /// <summary>Builds the ragdoll that takes this person's place; none means the death animation plays instead.</summary>
    public Func<AICharacter, GameObject?>? ragdollTemplate;

    /// <summary>The death handler (bound by the scene): a death by shot, punch or a later damage call.</summary>
    public Action<AICharacter>? onDeath;
    /// <summary>Touched by a collider tagged "Player" that is not the on-foot player (the game tests for its vehicles).</summary>
    public Action<AICharacter, Collider>? onPlayerContact;
    /// <summary>Killed by damage of type "Explosion"; replaces the death handler for that death.</summary>
    public Action<AICharacter, DamageInfo>? onExplosion;

    protected CharacterWorld world => CharacterWorld.For(GameEngine.Current);

    /// <summary>Builds a person on the "Enemy" layer (9) with the AI component <typeparamref name="T"/>.</summary>
    public static T Create<T>(string name, Vector3 position, CharacterLook look, WeaponKind weapon = WeaponKind.Fists, int layer = 9) where T : AICharacter, new()
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var parts = HumanoidParts.Assemble(go, look, 0.3f);
        var ai = go.AddComponent<T>();
        (ai.health, ai.animator, ai.rig, ai.poser, ai.shooter) = (parts.health, parts.animator, parts.rig, parts.poser, parts.shooter);
        ai.agent = go.AddComponent<CharacterAgent>();
        parts.Hold(WeaponData.ForAi(weapon));
        ai.health.onDeath = (_, d) => ai.Die(d);
        ai.health.onDamaged = (_, d) => ai.Hurt(d);
        return ai;
    }

    public override void OnEnable() => world.ais.Add(this);
    public override void OnDisable() => world.ais.Remove(this);

    public override void Update()
    {
        if (isDead) return;
        var dt = Time.deltaTime;
        if (dt > 0f) Think(dt);
        var v = agent.velocity;
        animator.SetFloat(HumanoidAnimation.SpeedParam, MathF.Sqrt(v.X * v.X + v.Z * v.Z));
    }

    protected abstract void Think(float dt);

    /// <summary>A shot or blast nearby.</summary>
    public virtual void Hear(Vector3 position, GameObject? source) { }

    protected virtual void Hurt(in DamageInfo damage)
    {
        if (!health.isDead) animator.SetTrigger(HumanoidAnimation.HitParam);
    }

    void Die(in DamageInfo damage)
    {
        isDead = true;
        agent.ResetPath();
        agent.enabled = false;
        animator.SetBool(HumanoidAnimation.AimParam, false);
        if (damage.isExplosion && (onExplosion ?? ExplosionHook) is { } blast)
        {
            blast(this, damage);
            return;
        }
        if (!ReportDeath()) onDeath?.Invoke(this);
        if (IsDestroyed || !gameObject.activeSelf) return; // the game's handler took it away
        var ragdoll = SpawnRagdoll(damage);
        if (ragdoll is not null)
        {
            gameObject.SetActive(false);
            Destroy(gameObject, hiddenBodyLifetime);
        }
        else
        {
            animator.SetBool(HumanoidAnimation.DeadParam, true);
            Destroy(gameObject, bodyLifetime);
        }
    }

    /// <summary>Alive again at full health, as just built: for a person kept and put back into the world.</summary>
    public void Revive()
    {
        isDead = false;
        health.ResetHealth();
        agent.enabled = true;
        agent.ResetPath();
        animator.Rebind();
        OnRevive();
    }

    /// <summary>What a kind of AI clears of its last life.</summary>
    protected virtual void OnRevive() { }

    /// <summary>The world's explosion handling for this kind of AI, when it carries none of its own.</summary>
    protected virtual Action<AICharacter, DamageInfo>? ExplosionHook => null;

    /// <summary>Lets a kind of AI report its death through its own handler; true when it did.</summary>
    protected virtual bool ReportDeath() => false;

    /// <summary>The ragdoll copy at this person's pose, moving as it moved (null without a template).</summary>
    public GameObject? SpawnRagdoll(in DamageInfo damage = default)
    {
        if (world.ragdollCopies is { } copies) return copies(this);
        var r = ragdollTemplate?.Invoke(this);
        if (r is null) return null;
        Destroy(r, bodyLifetime);
        return r;
    }

    /// <summary>The package's delayed kill of a person the game hid after a run-over.</summary>
    public void MakeDamageWithDelay() => health.TakeDamage(new DamageInfo(health.maxHealth * 10f, "RunOver", transform.position));

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.collider is { } c) Contact(c);
    }

    public override void OnTriggerEnter(Collider other) => Contact(other);

    void Contact(Collider other)
    {
        if (isDead || !other.gameObject.CompareTag("Player")) return;
        if (other.gameObject.GetComponentInParent<ThirdPersonController>() is not null) return;
        (onPlayerContact ?? world.playerContact)?.Invoke(this, other);
    }

    // ---- helpers for the kinds ----

    protected Vector3 Chest => transform.position + Vector3.UnitY * 1.35f * rig.look.height;

    protected static Vector3 ChestOf(Transform t) => t.position + Vector3.UnitY * 1.3f;

    protected void Face(Vector3 point, float dt)
    {
        var d = point - transform.position;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-4f) transform.rotation = Quat.RotateTowards(transform.rotation, Quat.LookRotation(Vector3.Normalize(d)), 600f * dt);
    }

    /// <summary>A random mesh point within <paramref name="radius"/> of <paramref name="around"/>.</summary>
    protected static bool RandomPoint(Vector3 around, float radius, out Vector3 point)
    {
        for (var i = 0; i < 4; i++)
        {
            var r = Rand.insideUnitCircle * radius;
            if (NavMesh.SamplePosition(around + new Vector3(r.X, 0f, r.Y), out var hit, 2f, NavMesh.AllAreas))
            {
                point = hit.position;
                return true;
            }
        }
        point = around;
        return false;
    }
}
