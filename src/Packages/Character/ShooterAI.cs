using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

public enum PoliceKind { None, Melee, Pistol, Rifle }

/// <summary>
/// Armed people: mission enemies, gangsters and police officers. With no target they look for the player within
/// <see cref="sightRange"/> (police always know where the player is); with one they chase it over the mesh and
/// attack within range and sight. A target they cannot reach is given up for a while instead of running into walls.
/// </summary>
public sealed class ShooterAI : AICharacter
{
    public const float GiveUpAfter = 2.5f, RetryAfter = 4f;
    Transform? _target;
    float _look, _retarget, _stuck, _giveUp, _bestDistance = float.MaxValue;

    /// <summary>A mission enemy: the game's run-over offence skips these.</summary>
    public bool isEnemy { get; set; }
    public PoliceKind policeKind { get; set; }
    public float sightRange { get; set; } = 30f;
    public bool isGivingUp => _giveUp > 0f;
    /// <summary>The police death handler (officers only; others use the death handler).</summary>
    public Action<ShooterAI>? onPoliceDeath;

    public float attackRange => shooter.weapon.isMelee ? WeaponShooter.FistReach : MathF.Min(shooter.weapon.range * 0.8f, 22f);

    /// <summary>Who this one attacks; reads as null once it is removed, hidden or dead.</summary>
    public Transform? currentTarget
    {
        get => _target.Exists() && _target!.gameObject.activeInHierarchy && _target.GetComponentInParentOrSelf<HealthController>() is not { isDead: true } ? _target : null;
        set
        {
            if (!ReferenceEquals(_target, value)) _bestDistance = float.MaxValue;
            _target = value;
        }
    }

    /// <summary>An officer of a kind: uniform, and the weapon of the kind.</summary>
    public static ShooterAI CreatePolice(string name, Vector3 position, PoliceKind kind, int seed)
    {
        var weapon = kind switch { PoliceKind.Melee => WeaponKind.Fists, PoliceKind.Rifle => WeaponKind.Rifle, _ => WeaponKind.Pistol };
        var ai = Create<ShooterAI>(name, position, CharacterLook.Police(seed), weapon);
        ai.policeKind = kind;
        ai.sightRange = 1000f;
        return ai;
    }

    protected override void OnRevive()
    {
        _target = null;
        _look = _retarget = _stuck = _giveUp = 0f;
        _bestDistance = float.MaxValue;
    }

    protected override bool ReportDeath()
    {
        if (policeKind == PoliceKind.None) return false;
        onPoliceDeath?.Invoke(this);
        return true;
    }

    protected override void Think(float dt)
    {
        var target = currentTarget;
        if (target is null)
        {
            animator.SetBool(HumanoidAnimation.AimParam, false);
            if ((_look -= dt) <= 0f)
            {
                _look = 0.5f;
                Look();
            }
            return;
        }
        if (_giveUp > 0f)
        {
            _giveUp -= dt;
            agent.ResetPath();
            animator.SetBool(HumanoidAnimation.AimParam, false);
            if (_giveUp <= 0f) _bestDistance = float.MaxValue;
            return;
        }
        var to = ChestOf(target) - Chest;
        var d = to.Length();
        if (d <= attackRange && Sees(target, d))
        {
            agent.ResetPath();
            _stuck = 0f;
            Face(target.position, dt);
            animator.SetBool(HumanoidAnimation.AimParam, true);
            if (Vector3.Dot(transform.forward, Vec3.SafeNormalize(new Vector3(to.X, 0f, to.Z))) > 0.9f)
                shooter.TryFire(Chest, to / MathF.Max(d, 1e-4f));
            return;
        }
        animator.SetBool(HumanoidAnimation.AimParam, false);
        agent.speed = runSpeed;
        if ((_retarget -= dt) <= 0f)
        {
            _retarget = 0.5f;
            agent.SetDestination(target.position);
        }
        // No way there, or no closer for a while: stop trying for now.
        var reachable = agent.pathStatus == NavMeshPathStatus.PathComplete;
        if (d < _bestDistance - 0.5f)
        {
            _bestDistance = d;
            _stuck = 0f;
        }
        else _stuck += dt;
        if (!reachable && !agent.hasPath) _stuck += dt;
        if (_stuck >= GiveUpAfter || (!reachable && agent.remainingDistance < 0.5f))
        {
            _stuck = 0f;
            _giveUp = RetryAfter;
            agent.ResetPath();
        }
    }

    void Look()
    {
        var player = world.player;
        if (player is null || player.health.isDead || !player.gameObject.activeInHierarchy) return;
        var d = Vector3.Distance(player.transform.position, transform.position);
        if (d > sightRange) return;
        if (policeKind == PoliceKind.None && !Sees(player.transform, d)) return;
        currentTarget = player.transform;
    }

    bool Sees(Transform target, float distance)
    {
        var from = Chest;
        var to = ChestOf(target);
        var mask = Physics.DefaultRaycastLayers & ~(1 << gameObject.layer);
        if (!Physics.Raycast(from, to - from, out var hit, distance, mask, QueryTriggerInteraction.Ignore)) return true;
        return hit.transform is { } t && (t == target || t.IsChildOf(target));
    }

    public override void Hear(Vector3 position, GameObject? source)
    {
        if (isDead || currentTarget is not null || source is null) return;
        if (source.GetComponent<ThirdPersonController>() is not null) currentTarget = source.transform;
    }

    protected override void Hurt(in DamageInfo damage)
    {
        base.Hurt(damage);
        if (currentTarget is null && damage.source.Exists() && damage.source!.GetComponent<ThirdPersonController>() is not null)
            currentTarget = damage.source.transform;
    }
}
