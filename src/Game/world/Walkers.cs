using System.Numerics;
using RushCity.Packages;

namespace RushCity.Game;

/// <summary>The city's walker template: a melee AI on a waypoint area that goes limp into a ragdoll when it dies.</summary>
public static class Walkers
{
    internal static MeleeAI Create(WaypointArea area, Vector3 at, int seed)
    {
        var w = AICharacter.Create<MeleeAI>("Walker", at, CharacterLook.FromSeed(seed));
        w.patrolArea = area;
        w.ragdollTemplate = Ragdoll.Copy;
        w.onDeath = OffenceSites.WalkerDeath;
        return w;
    }
}
