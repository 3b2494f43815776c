using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>What hurt a character: the amount, a kind word ("Bullet", "Melee", "Explosion", "Fall"), where, and who.</summary>
public readonly record struct DamageInfo(float amount, string type, Vector3 position, GameObject? source = null)
{
    public const string Bullet = "Bullet";
    public const string Melee = "Melee";
    public const string Explosion = "Explosion";

    public bool isExplosion => type == Explosion;
}

/// <summary>
/// A character's health. Reaching 0 makes it dead once; a dead character takes no more damage until
/// <see cref="ChangeHealth"/> or <see cref="AddHealth"/> brings it back above 0.
/// </summary>
public sealed class HealthController : Behaviour
{
    float _current = 100f;
    CharacterAudio? _audio;

    public float maxHealth { get; set; } = 100f;
    public float currentHealth => _current;
    public bool isDead { get; private set; }

    /// <summary>Every hit that landed, after health was taken off (the character may now be dead).</summary>
    public Action<HealthController, DamageInfo>? onDamaged;
    /// <summary>Once per death.</summary>
    public Action<HealthController, DamageInfo>? onDeath;

    public DamageInfo lastDamage { get; private set; }

    /// <summary>Takes damage; returns whether it landed (not on the dead, not a bad amount).</summary>
    public bool TakeDamage(in DamageInfo damage)
    {
        if (isDead || !float.IsFinite(damage.amount) || damage.amount <= 0f) return false;
        lastDamage = damage;
        _current = MathF.Max(0f, _current - damage.amount);
        _audio ??= GetComponent<CharacterAudio>();
        _audio?.Damaged(damage, _current <= 0f);
        onDamaged?.Invoke(this, damage);
        if (_current <= 0f && !isDead)
        {
            isDead = true;
            onDeath?.Invoke(this, damage);
        }
        return true;
    }

    public void AddHealth(float amount)
    {
        if (!float.IsFinite(amount))
        {
            Log.Warning($"Health change of {amount} ignored on '{name}'");
            return;
        }
        ChangeHealth(_current + amount);
    }

    /// <summary>Sets the health, clamped to 0..max; 0 or less kills, above 0 revives.</summary>
    public void ChangeHealth(float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Health value {value} ignored on '{name}'");
            return;
        }
        _current = Math.Clamp(value, 0f, maxHealth);
        if (_current > 0f)
        {
            isDead = false;
            return;
        }
        if (isDead) return;
        isDead = true;
        lastDamage = new DamageInfo(0f, "Set", transform.position);
        onDeath?.Invoke(this, lastDamage);
    }

    /// <summary>Back to full health and alive.</summary>
    public void ResetHealth() => ChangeHealth(maxHealth);
}
