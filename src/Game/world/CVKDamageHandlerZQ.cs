using RushCity.Platform;

namespace RushCity.Game;

/// <summary>A vehicle's health; every damage source calls <see cref="TakeDamage"/>. Smoke and wrecks are not in yet.</summary>
public sealed class CVKDamageHandlerZQ : Behaviour
{
    public float health = 100f;

    public void TakeDamage(float amount)
    {
        if (!float.IsFinite(amount)) return;
        health -= amount;
    }
}
