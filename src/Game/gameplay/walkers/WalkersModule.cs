using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The walkers' manager object; the walkers themselves are placed by <see cref="PedestrianManagerZQ"/>.</summary>
public sealed class WalkersModule : GameplayModule
{
    public override void BuildWorld() => new GameObject("PedestrianManagerZQ");
}
