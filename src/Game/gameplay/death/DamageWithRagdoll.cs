using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// On an AI's ragdoll copy: switches it between held still (every limb kinematic, its colliders off) and limp.
/// A limp copy goes 10 s later: back to its pool when it has one, else out of the scene.
/// </summary>
public sealed class DamageWithRagdoll : Behaviour
{
    public const float Lifetime = 10f;

    public Rigidbody? mainRigidBody;
    public Collider? mainCollider;
    public List<Rigidbody> ragdollRigidbodies = new();
    public List<Collider> ragdollColliders = new();

    /// <summary>Takes a limp copy back in place of removing it; null removes it.</summary>
    internal Action<DamageWithRagdoll>? release;
    internal int poolKind;
    float _left = -1f;

    /// <summary>Seconds until the limp copy goes; below 0 while it is held still.</summary>
    public float timeLeft => _left;

    public override void Awake()
    {
        mainRigidBody = GetComponent<Rigidbody>();
        mainCollider = GetComponent<Collider>();
        ragdollRigidbodies = gameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        ragdollColliders = gameObject.GetComponentsInChildren<Collider>(includeInactive: true);
        if (mainRigidBody is not null) ragdollRigidbodies.Remove(mainRigidBody);
        if (mainCollider is not null) ragdollColliders.Remove(mainCollider);
        SetRagdollState(false);
    }

    public void SetRagdollState(bool isRagdoll)
    {
        if (isRagdoll)
        {
            if (mainRigidBody is not null) mainRigidBody.isKinematic = true;
            if (mainCollider is not null) mainCollider.enabled = false;
            _left = Lifetime;
        }
        foreach (var body in ragdollRigidbodies) body.isKinematic = !isRagdoll;
        foreach (var c in ragdollColliders) c.enabled = isRagdoll;
    }

    /// <summary>A blast at <paramref name="explosionPosition"/>: each limb thrown a little differently.</summary>
    public void ApplyExplosionForce(Vector3 explosionPosition, float explosionForce, float explosionRadius)
    {
        if (GetComponent<Animator>() is { } animator) animator.enabled = false;
        mainRigidBody?.AddExplosionForce(explosionForce, explosionPosition, explosionRadius, 3f, ForceMode.Impulse);
        foreach (var body in ragdollRigidbodies)
        {
            if (body is null) continue;
            var dx = Rand.Range(-0.5f, 0.5f);
            var dy = Rand.Range(0f, 0.5f);
            var dz = Rand.Range(-0.5f, 0.5f);
            var k = Rand.Range(0.8f, 1.2f);
            body.AddExplosionForce(explosionForce * k, explosionPosition + new Vector3(dx, dy, dz), explosionRadius, 3f, ForceMode.Impulse);
        }
    }

    public void DisableRagdollState()
    {
        foreach (var body in ragdollRigidbodies) body.isKinematic = true;
    }

    public override void Update()
    {
        if (_left < 0f) return;
        _left -= Time.deltaTime;
        if (_left > 0f) return;
        _left = -1f;
        if (release is { } r) r(this);
        else Destroy(gameObject);
    }
}
