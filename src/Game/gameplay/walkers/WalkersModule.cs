using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The walkers: the manager with its walking areas, walker templates and wake trigger. What is costly in a walker
/// (its rig, meshes and AI) is built here, while the scene loads, for every walker the areas will hold.
/// </summary>
public sealed class WalkersModule : GameplayModule
{
    PedestrianManagerZQ? _manager;
    readonly Action<DangerAt> _danger;

    public WalkersModule() => _danger = e => _manager?.DangerAt(e.position, e.radius);

    public override void BuildWorld()
    {
        GameLayers.KeepWakeTriggersToPlayer();
        var m = _manager = new GameObject(nameof(PedestrianManagerZQ)).AddComponent<PedestrianManagerZQ>();
        var root = new GameObject("PedestrianWayPoints").transform;
        var total = 0;
        foreach (var a in WalkingAreas.For(map))
        {
            var area = new GameObject(a.name).AddComponent<WaypointArea>();
            area.transform.SetParent(root, false);
            foreach (var w in a.waypoints)
                // Only points a walker can stand on: a planter or a bench takes its place out of the mesh.
                if (NavMesh.SamplePosition(w, out var hit, 0.6f, NavMesh.AllAreas)) area.waypoints.Add(hit.position);
            total += PedestrianManagerZQ.WalkersFor(area.count);
            m.pedestrianWayPoints.Add(area.gameObject);
        }
        var stockRoot = new GameObject("WalkerStock").transform;
        var people = new Walkers.Stock("Walker", k => Walkers.Create(null, default, 5000 + k).gameObject, stockRoot);
        people.Prepare(total);
        for (var i = 0; i < Walkers.TemplateCount; i++) m.pedestrianPrefabs.Add(people.Template());
        var triggers = new Walkers.Stock(GameTags.TrafficOnOff, _ => Walkers.BuildTrigger(), stockRoot);
        triggers.Prepare(total);
        m.triggerOnOffForPedestrian = triggers.Template();
    }

    public override void Connect() => context.danger.Add(_danger);
}
