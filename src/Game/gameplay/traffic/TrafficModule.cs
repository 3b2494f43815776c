using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The city's traffic on its lanes, the game's own traffic round the lot, and the rule that the car package's
/// waypoint AI cars hold for the player.
/// </summary>
public sealed class TrafficModule : GameplayModule
{
    public override void BuildWorld()
    {
        new GameObject(nameof(TrafficVehicleManager)).AddComponent<TrafficVehicleManager>();
        context.gameObject.AddComponent<TrafficPackageAdapter>().context = context;
        context.gameObject.AddComponent<AIWaypointHoldRule>();

        var traffic = new GameObject("Traffic");
        p.trafficParent = traffic;
        p.trafficComponent = traffic.AddComponent<TrafficSystem>();
        TrafficCars.Setup(p.trafficComponent, map);
        p.trafficComponent.maxVehicles = 60;
        OwnTraffic.Build(map);
    }
}
