/*
 * Drives an unarmed character through one decision per Think: flee first, then fight a living
 * target, then patrol. Hear starts a flight by giving the agent a path and setting _flee, and Hurt
 * feeds damage into Hear. All three behaviours steer the same agent, so each sets its own speed,
 * and Chase and Patrol both set the aim flag the poser reads.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

public enum PatrolStyle { Wander, Stand }

/// <summary>
/// Walkers and melee gangsters: patrol the waypoints of <see cref="patrolArea"/> (in random order when
/// <see cref="randomWaypoints"/>), or wander about where they stand; run from shots and blasts they hear;
/// with a <see cref="currentTarget"/> they chase it and punch.
/// </summary>
public sealed class MeleeAI : AICharacter
{
    public const float FleeTime = 6f, FleeDistance = 16f, WanderRadius = 8f;
    Transform? _target;
    /// <summary>
    /// Starts at -1 so that patrolling in order begins with waypoint 0.
    /// </summary>
    int _waypoint = -1;
    /// <summary>
    /// Countdowns in seconds: the pause between walks, the flight left, and the time to the next
    /// chase path.
    /// </summary>
    float _wait, _flee, _retarget;
    Vector3 _home;
    bool _homeSet;

    public WaypointArea? patrolArea { get; set; }
    public bool randomWaypoints { get; set; } = true;
    public PatrolStyle patrolStyleWithoutArea { get; set; } = PatrolStyle.Wander;
    public bool isFleeing => _flee > 0f;

    /// <summary>Who this one fights; reads as null once it is gone.</summary>
    public Transform? currentTarget
    {
        // A switched-off target reads as null but stays stored, so it counts again if it is
        // switched back on.
        get => _target.Exists() && _target!.gameObject.activeInHierarchy ? _target : null;
        set => _target = value;
    }

    protected override void Think(float dt)
    {
        // Home is taken at the first Think, so it is wherever the character has been placed by
        // then.
        if (!_homeSet)
        {
            _home = transform.position;
            _homeSet = true;
        }
        if (_flee > 0f)
        {
            _flee -= dt;
            agent.speed = runSpeed;
            // Flight ends when time runs out or the path is gone. Control then falls through to
            // fighting or patrolling in the same call; a leftover path is finished at walking
            // speed.
            if (_flee > 0f && agent.hasPath) return;
            _flee = 0f;
            _wait = 0.5f;
        }
        // A target that is dead or has no HealthController on itself or a parent is ignored.
        if (currentTarget is { } target && target.GetComponentInParentOrSelf<HealthController>() is { isDead: false })
        {
            Chase(target, dt);
            return;
        }
        Patrol(dt);
    }

    void Chase(Transform target, float dt)
    {
        var d = Vector3.Distance(transform.position, target.position);
        if (d <= WeaponShooter.FistReach)
        {
            agent.ResetPath();
            Face(target.position, dt);
            animator.SetBool(HumanoidAnimation.AimParam, true);
            shooter.TryFire(Chest, Vec3.SafeNormalize(ChestOf(target) - Chest));
            return;
        }
        animator.SetBool(HumanoidAnimation.AimParam, false);
        agent.speed = runSpeed;
        // Limits path requests to one every 0.4 seconds while the target is out of reach.
        if ((_retarget -= dt) <= 0f)
        {
            _retarget = 0.4f;
            agent.SetDestination(target.position);
        }
    }

    void Patrol(float dt)
    {
        animator.SetBool(HumanoidAnimation.AimParam, false);
        agent.speed = walkSpeed;
        if (agent.hasPath) return;
        // The pause counts down only after arrival, because an active path returns above. The next
        // pause is drawn before setting off.
        if ((_wait -= dt) > 0f) return;
        _wait = Rand.Range(0.5f, 3f);
        if (patrolArea.Exists() && patrolArea!.count > 0)
        {
            var n = patrolArea.count;
            _waypoint = randomWaypoints ? Rand.Range(0, n) : (_waypoint + 1) % n;
            agent.SetDestination(patrolArea.waypoints[_waypoint]);
        }
        else if (patrolStyleWithoutArea == PatrolStyle.Wander && RandomPoint(_home, WanderRadius, out var p))
            agent.SetDestination(p);
    }

    public override void Hear(Vector3 position, GameObject? source)
    {
        if (isDead || currentTarget is not null) return;
        var away = transform.position - position;
        away.Y = 0f;
        // A noise almost at the same spot gives no usable direction and could not be normalised,
        // so the character runs the way it faces.
        away = away.LengthSquared() < 1e-4f ? transform.forward : Vector3.Normalize(away);
        var goal = transform.position + away * FleeDistance;
        // Straight away may be into a wall: then anywhere on the mesh around will do.
        if (NavMesh.SamplePosition(goal, out var hit, 6f, NavMesh.AllAreas)) goal = hit.position;
        else if (!RandomPoint(transform.position, FleeDistance, out goal)) return;
        // The timer is set only once a path is accepted, since Think would end a flight without
        // one. A further noise restarts the six seconds, but the fleeing sound plays only at the
        // start.
        if (!agent.SetDestination(goal)) return;
        if (_flee <= 0f) GetComponent<CharacterAudio>()?.Fleeing();
        _flee = FleeTime;
    }

    protected override Action<AICharacter, DamageInfo>? ExplosionHook => world.meleeExplosion;

    protected override void Hurt(in DamageInfo damage)
    {
        base.Hurt(damage);
        // Being hurt without a target counts as hearing a noise at the damage position; with a
        // target the character fights on.
        if (!health.isDead && currentTarget is null) Hear(damage.position, damage.source);
    }
}

internal static class TransformLookups
{
    public static T? GetComponentInParentOrSelf<T>(this Transform t) where T : class => t.gameObject.GetComponentInParent<T>();
}
