using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Places the city's walkers along the pedestrian waypoint areas shortly after the scene starts, asleep, and
/// wakes those near the player: only they run their AI, animation and physics.
/// </summary>
public sealed class PedestrianManagerZQ : Behaviour
{
    public const float StartDelay = 2f, WakeRange = 55f, SleepRange = 65f;
    /// <summary>Walkers looked at a frame for waking or sleeping, so the frame stays cheap with hundreds placed.</summary>
    public const int ChecksPerFrame = 24;
    /// <summary>Most walkers awake at once.</summary>
    public const int MaxAwake = 40;

    static readonly EngineLocal<PedestrianManagerZQ?> s_instanceSlot = new();
    static ref PedestrianManagerZQ? s_instance => ref s_instanceSlot.Ref;
    public static PedestrianManagerZQ? Instance => s_instance.Exists() ? s_instance : null;

    public readonly List<WaypointArea?> pedestrianWayPoints = new();
    readonly Vector3 offSet = new(0.2f, 0.2f, 0.2f);
    readonly List<MeleeAI> _walkers = new();
    readonly List<bool> _woken = new();
    float _wait = StartDelay;
    int _area, _inArea, _check, _awake, _seed = 5000;
    Transform? _parent;

    public IReadOnlyList<MeleeAI> walkers => _walkers;
    public int awakeCount => _awake;
    public bool placed => _area >= pedestrianWayPoints.Count;

    public override void Awake() => s_instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>One waypoint area per walking area of the city.</summary>
    public void SetAreas(CityMap map)
    {
        var root = new GameObject("PedestrianWayPoints");
        _parent = new GameObject("Pedestrians").transform;
        // Nearest the start first, so the streets round the player fill before the far ones.
        var start = map.playerStartPosition;
        var areas = new List<(float d, PedestrianArea a)>();
        foreach (var a in map.pedestrianAreas)
        {
            var d = float.MaxValue;
            foreach (var w in a.waypoints) d = MathF.Min(d, Vector3.DistanceSquared(w, start));
            areas.Add((d, a));
        }
        areas.Sort((x, y) => x.d.CompareTo(y.d));
        foreach (var (_, a) in areas)
        {
            var area = new GameObject(a.name).AddComponent<WaypointArea>();
            area.transform.SetParent(root.transform, false);
            area.waypoints.AddRange(a.waypoints);
            pedestrianWayPoints.Add(area);
        }
    }

    /// <summary>How many walkers an area of <paramref name="waypoints"/> points holds.</summary>
    public static int WalkersFor(int waypoints) => waypoints <= 0 ? 0 : waypoints < 10 ? 1 : waypoints / 10;

    public override void Update()
    {
        if (!placed)
        {
            _wait -= Time.deltaTime;
            // One walker a frame once the wait is over, so a few hundred are out within seconds without a hitch.
            if (_wait <= 0f) PlaceNext();
        }
        Cull();
    }

    void PlaceNext()
    {
        while (_area < pedestrianWayPoints.Count)
        {
            var area = pedestrianWayPoints[_area];
            var n = area.Exists() ? area!.count : 0;
            if (_inArea >= WalkersFor(n))
            {
                _area++;
                _inArea = 0;
                continue;
            }
            var at = area!.waypoints[Math.Min(_inArea * 10, n - 1)] + offSet;
            var w = Walkers.Create(area, at, _seed++);
            w.transform.SetParent(_parent, true);
            w.randomWaypoints = true;
            w.patrolStyleWithoutArea = PatrolStyle.Wander;
            area.totalPedestriansAttached++;
            w.gameObject.SetActive(false);
            _walkers.Add(w);
            _woken.Add(false);
            _inArea++;
            return;
        }
        Log.Info($"Walkers placed: {_walkers.Count} along {pedestrianWayPoints.Count} areas");
    }

    void Cull()
    {
        var player = HudMarkers.Current.playerTransform;
        if (player is null || !player.Exists() || _walkers.Count == 0) return;
        var p = player.position;
        for (var k = 0; k < ChecksPerFrame && _walkers.Count > 0; k++)
        {
            if (_check >= _walkers.Count) _check = 0;
            var w = _walkers[_check];
            if (!w.Exists())
            {
                // Gone (killed and cleared): forget it without shifting the list.
                if (_woken[_check]) _awake--;
                _walkers[_check] = _walkers[^1];
                _woken[_check] = _woken[^1];
                _walkers.RemoveAt(_walkers.Count - 1);
                _woken.RemoveAt(_woken.Count - 1);
                continue;
            }
            var go = w.gameObject;
            var d = Vector3.DistanceSquared(w.transform.position, p);
            if (!go.activeSelf && d < WakeRange * WakeRange && _awake < MaxAwake && !w.isDead)
            {
                go.SetActive(true);
                _woken[_check] = true;
                _awake++;
            }
            else if (go.activeSelf && d > SleepRange * SleepRange && !w.isDead)
            {
                go.SetActive(false);
                _woken[_check] = false;
                _awake--;
            }
            _check++;
        }
    }
}
