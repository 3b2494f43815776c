using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The game's run-over and blast deaths of AI people, hung on every AI as it comes into the world: the ragdoll
/// copy in its place, the offence, the kill mission's count and the run-over's cash.
/// </summary>
public static class AiDeathHooks
{
    public const int RunOverCash = 50;
    public const float BlastForce = 50f, BlastRadius = 5f, RemoveAfter = 2f, DamageAfter = 1f;
    // Part of the vehicle's speed goes into the body it hits, and a little lift, so it is thrown, not pushed.
    const float CarryOver = 0.8f, Lift = 1.5f;

    /// <summary>The copy that takes <paramref name="ai"/>'s place, limp; a scene without templates builds one.</summary>
    public static DamageWithRagdoll LimpCopy(AICharacter ai, Vector3 velocity)
    {
        DamageWithRagdoll r;
        if (RagdollTemplates.Instance is { } templates) r = templates.Spawn(ai, velocity);
        else
        {
            Log.Warning("No ragdoll templates in the scene; a ragdoll is built in play");
            r = Ragdoll.Create(ai.rig, velocity).gameObject.AddComponent<DamageWithRagdoll>();
        }
        r.SetRagdollState(true);
        return r;
    }

    /// <summary>The package's own death path (shot, punched): the copy falls as the blow threw it.</summary>
    public static GameObject? RagdollCopy(AICharacter ai)
    {
        var r = LimpCopy(ai, ai.agent.velocity);
        if (ai.health.isDead) r.GetComponent<Ragdoll>()?.Hit(ai.health.lastDamage);
        return r.gameObject;
    }

    /// <summary>Touched by something tagged "Player": a run-over when a drivable car or a tank is among its parents.</summary>
    public static void OnPlayerContact(AICharacter ai, Collider other)
    {
        if (!ai.gameObject.activeSelf) return; // already run over this step
        if (other.gameObject.GetComponentInParent<CarScript>() is null) return;
        var vehicle = other.attachedRigidbody;
        var v = vehicle is null ? Vector3.Zero : vehicle.velocity * CarryOver;
        LimpCopy(ai, v + new Vector3(0f, Lift, 0f));
        ai.gameObject.SetActive(false);
        Log.Info(string.Concat("Run over: ", ai.name));
        var player = PlayerController_JQ.Instance;
        if (ai is ShooterAI shooter)
        {
            if (!shooter.isEnemy) player?.CountOffence();
            PayRunOver();
            // The package kills the hidden person a second later, so its own death handlers run.
            shooter.Invoke(nameof(AICharacter.MakeDamageWithDelay), DamageAfter);
        }
        else
        {
            player?.CountOffence();
            MissionManager.Instance?.MeleeKillRule();
            PayRunOver();
        }
        EngineObject.Destroy(ai.gameObject, RemoveAfter);
    }

    /// <summary>A walker killed by a blast: thrown from it; neither an offence nor cash.</summary>
    public static void OnExplosion(AICharacter ai, DamageInfo damage)
    {
        var r = LimpCopy(ai, ai.agent.velocity);
        r.ApplyExplosionForce(damage.position, BlastForce, BlastRadius);
        ai.gameObject.SetActive(false);
        MissionManager.Instance?.MeleeKillRule();
        EngineObject.Destroy(ai.gameObject, RemoveAfter);
    }

    static void PayRunOver()
    {
        var ui = UIManager.Instance;
        ui?.ShowCashPopUpRandom(RunOverCash);
        if (GameManagerQF.Instance is { } game && game.Exists()) game.AddCash(RunOverCash);
        ui?.UpdateCashInGP();
    }
}

/// <summary>Hangs the game's death hooks on the character package's AI people while the scene lives.</summary>
public sealed class AiDeathHooksAdapter : Behaviour
{
    CharacterWorld? _world;
    readonly Action<AICharacter, Collider> _contact = AiDeathHooks.OnPlayerContact;
    readonly Action<AICharacter, DamageInfo> _explosion = AiDeathHooks.OnExplosion;
    readonly Func<AICharacter, GameObject?> _copies = AiDeathHooks.RagdollCopy;

    public override void OnEnable()
    {
        var w = _world = CharacterWorld.Current;
        (w.playerContact, w.meleeExplosion, w.ragdollCopies) = (_contact, _explosion, _copies);
    }

    public override void OnDisable()
    {
        if (_world is not { } w) return;
        if (ReferenceEquals(w.playerContact, _contact)) w.playerContact = null;
        if (ReferenceEquals(w.meleeExplosion, _explosion)) w.meleeExplosion = null;
        if (ReferenceEquals(w.ragdollCopies, _copies)) w.ragdollCopies = null;
        _world = null;
    }
}
