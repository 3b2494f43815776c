using System.Collections;
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Places the city's walkers along the pedestrian waypoint areas shortly after the scene starts, each asleep with
/// its own <see cref="TrafficOnOffTrigger"/> beside it: only the walkers whose trigger holds the player run their
/// AI, animation and physics.
/// </summary>
public sealed class PedestrianManagerZQ : Behaviour
{
    public const float StartDelay = 2f, PlaceInterval = 0.1f;

    static readonly EngineLocal<PedestrianManagerZQ?> s_instanceSlot = new();
    static ref PedestrianManagerZQ? s_instance => ref s_instanceSlot.Ref;
    public static PedestrianManagerZQ? Instance => s_instance.Exists() ? s_instance : null;

    // Immutable, so one of each serves every engine.
    static readonly WaitForSeconds s_startWait = new(StartDelay), s_paceWait = new(PlaceInterval);

    /// <summary>One object per walking area, each with its <see cref="WaypointArea"/>; entries may be empty.</summary>
    public readonly List<GameObject?> pedestrianWayPoints = new();
    /// <summary>Walker templates, each with a <see cref="MeleeAI"/>.</summary>
    public readonly List<Template> pedestrianPrefabs = new();
    /// <summary>The proximity trigger every walker gets; its collider's size is the wake range.</summary>
    public Template? triggerOnOffForPedestrian;
    readonly Vector3 offSet = new(0.2f, 0.2f, 0.2f);

    readonly List<MeleeAI> _walkers = new();
    bool _placed;

    public IReadOnlyList<MeleeAI> walkers => _walkers;
    /// <summary>True once the placing sequence has gone through every area.</summary>
    public bool placed => _placed;

    /// <summary>Walkers awake now (alive, in play).</summary>
    public int awakeCount
    {
        get
        {
            var n = 0;
            foreach (var w in _walkers)
                if (w.Exists() && w.gameObject.activeSelf && !w.isDead) n++;
            return n;
        }
    }

    public override void Awake() => s_instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public override void Start() => StartCoroutine(InstantiateAllPedestrians());

    /// <summary>How many walkers an area of <paramref name="waypoints"/> points holds.</summary>
    public static int WalkersFor(int waypoints) => waypoints <= 0 ? 0 : waypoints < 10 ? 1 : waypoints / 10;

    IEnumerator InstantiateAllPedestrians()
    {
        yield return s_startWait;
        var noTemplates = pedestrianPrefabs.Count == 0;
        if (noTemplates) Log.Warning("No walker templates: no walkers are placed");
        for (var e = 0; e < pedestrianWayPoints.Count; e++)
        {
            var entry = pedestrianWayPoints[e];
            if (!entry.Exists() || entry!.GetComponent<WaypointArea>() is not { } area) continue;
            var n = area.count;
            if (n == 0 || noTemplates) continue;
            var count = WalkersFor(n);
            for (var i = 0; i < count; i++)
            {
                if (!area.Exists()) break; // the scene went on without it
                Place(area, area.waypoints[Math.Clamp(i * 10, 0, n - 1)]);
                yield return s_paceWait;
            }
        }
        _placed = true;
        Log.Info($"Walkers placed: {_walkers.Count} along {pedestrianWayPoints.Count} areas");
    }

    void Place(WaypointArea area, Vector3 at)
    {
        var template = pedestrianPrefabs[Rand.Range(0, pedestrianPrefabs.Count)];
        var go = template.Instantiate(at + offSet, Quaternion.Identity, area.transform.parent);
        go.SetActive(true);
        var w = go.GetComponent<MeleeAI>();
        if (w is not null)
        {
            w.patrolArea = area;
            w.randomWaypoints = true;
            w.patrolStyleWithoutArea = PatrolStyle.Wander;
            _walkers.Add(w);
        }
        area.totalPedestriansAttached++;
        go.SetActive(false);
        if (triggerOnOffForPedestrian is null) return;
        var trigger = triggerOnOffForPedestrian.Instantiate(go.transform);
        trigger.SetActive(true);
        trigger.transform.SetParent(go.transform.parent, true);
        if (trigger.GetComponent<TrafficOnOffTrigger>() is { } t) t.triggerLinkedWith = go;
    }

    /// <summary>
    /// Danger at a point (gunfire, a blast, a police car coming): every awake walker within
    /// <paramref name="radius"/> runs from it.
    /// </summary>
    public void DangerAt(Vector3 point, float radius)
    {
        if (!float.IsFinite(point.X + point.Y + point.Z) || !(radius > 0f)) return;
        var r2 = radius * radius;
        for (var i = 0; i < _walkers.Count; i++)
        {
            var w = _walkers[i];
            if (!w.Exists() || !w.gameObject.activeSelf || w.isDead) continue;
            if (Vector3.DistanceSquared(w.transform.position, point) <= r2) w.Hear(point, null);
        }
    }
}
