using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>
/// The player's rifle on one walker in the city's crowd: as a player would, it keeps close behind the walker as it
/// runs and fires only with nobody else in the line, so the people round it do not take the shots.
/// </summary>
internal static class WalkerShots
{
    const float Close = 3f;
    static readonly Vector3 Chest = Vector3.UnitY * 1.35f, Aim = Vector3.UnitY * 1.1f;

    /// <summary>Shoots <paramref name="target"/> until it is dead or the shots run out; true if it died.</summary>
    public static bool ShootDead(TestHost t, ThirdPersonController me, MeleeAI target, int shots = 120)
    {
        me.itemManager.PickGun(WeaponData.RifleSlot);
        for (var i = 0; i < shots && !target.isDead; i++)
        {
            StepUpTo(t, me, target);
            var chest = me.transform.position + Chest;
            me.shooter.TryFire(chest, Vector3.Normalize(target.transform.position + Aim - chest));
            t.Frames(3);
        }
        return target.isDead;
    }

    /// <summary>Close behind the walker on a side where the line to it is clear of everyone else.</summary>
    static void StepUpTo(TestHost t, ThirdPersonController me, MeleeAI target)
    {
        var at = target.transform.position;
        var from = me.transform.position - at;
        from.Y = 0f;
        var start = MathF.Atan2(from.X, from.Z);
        for (var k = 0; k < 8; k++)
        {
            var a = start + k * MathF.PI / 4f;
            var spot = at + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * Close + Vector3.UnitY * 0.15f;
            if (!ClearLine(spot + Chest, target)) continue;
            if (Vector3.DistanceSquared(spot, me.transform.position) > 0.01f)
            {
                me.transform.position = spot;
                t.Frames(1);
            }
            return;
        }
    }

    static bool ClearLine(Vector3 chest, MeleeAI target)
    {
        var to = target.transform.position + Aim - chest;
        if (!Physics.Raycast(chest, Vector3.Normalize(to), out var hit, to.Length() + 0.5f, ~(1 << GameLayers.Player), QueryTriggerInteraction.Ignore))
            return false;
        return hit.collider!.transform.IsChildOf(target.transform);
    }
}
