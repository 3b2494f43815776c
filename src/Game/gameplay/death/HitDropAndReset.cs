using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>A loose prop: stands still until the player knocks it, then falls and rolls, and is put back later.</summary>
public sealed class HitDropAndReset : Behaviour
{
    // A walk-in tips the prop over away from the player; a car's own contact does the rest.
    const float Shove = 1.5f, Tip = 4f;

    public Vector3 originalPosition;
    public Quaternion originalRotation = Quaternion.Identity;
    public bool isHit;
    public float resetDelay = 10f;
    public Rigidbody? rb;

    public override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        originalPosition = transform.position;
        originalRotation = transform.rotation;
        if (rb is not null) rb.isKinematic = true;
    }

    public override void OnCollisionEnter(Collision collision) => Hit(collision.collider);

    /// <summary>A contact with <paramref name="other"/>; only what the player controls knocks the prop.</summary>
    public void Hit(Collider? other)
    {
        if (other is null || !other.gameObject.CompareTag("Player")) return;
        isHit = true;
        if (rb is null) return;
        var wasStanding = rb.isKinematic;
        rb.isKinematic = false;
        if (wasStanding)
        {
            Log.Info(string.Concat("Loose prop knocked: ", name));
            var away = transform.position - other.transform.position;
            away.Y = 0f;
            away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : transform.forward;
            rb.AddForce(away * Shove, ForceMode.VelocityChange);
            rb.AddTorque(Vector3.Cross(Vector3.UnitY, away) * Tip, ForceMode.VelocityChange);
        }
        // Every knock schedules its own reset; the first one due puts the prop back.
        Invoke(nameof(ResetPositionAndRotation), resetDelay);
    }

    public void ResetPositionAndRotation()
    {
        isHit = false;
        if (rb is not null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.isKinematic = true;
            rb.position = originalPosition;
            rb.rotation = originalRotation;
        }
        transform.SetPositionAndRotation(originalPosition, originalRotation);
    }
}

/// <summary>
/// A still trigger a little larger than its prop: the player on foot moves by sweeps and never pushes into the
/// prop's body, so this is where a walk knocks it.
/// </summary>
public sealed class HitDropTouch : Behaviour
{
    public HitDropAndReset? prop;

    public override void OnTriggerEnter(Collider other)
    {
        if (prop.Exists()) prop!.Hit(other);
    }
}
