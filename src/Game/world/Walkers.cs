using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The city's walker template: a melee AI on a waypoint area that goes limp into a ragdoll when it dies.</summary>
public static class Walkers
{
    /// <summary>The wake range: a walker is awake while the player is this near its trigger.</summary>
    public const float WakeRange = 60f;
    /// <summary>Walker templates the manager picks from; each is one build of a person, the looks vary by walker.</summary>
    public const int TemplateCount = 4;

    internal static MeleeAI Create(WaypointArea? area, Vector3 at, int seed)
    {
        var w = AICharacter.Create<MeleeAI>("Walker", at, CharacterLook.FromSeed(seed));
        w.patrolArea = area;
        w.ragdollTemplate = Ragdoll.Copy;
        w.onDeath = OffenceSites.WalkerDeath;
        return w;
    }

    /// <summary>The proximity trigger: a sphere of <see cref="WakeRange"/> tagged "TrafficOnOff" that only the player's layer meets.</summary>
    internal static GameObject BuildTrigger()
    {
        var go = new GameObject(GameTags.TrafficOnOff) { tag = GameTags.TrafficOnOff, layer = GameLayers.WakeTrigger };
        var sphere = go.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = WakeRange;
        sphere.center = new Vector3(0f, 1f, 0f);
        go.AddComponent<TrafficOnOffTrigger>();
        return go;
    }

    /// <summary>
    /// Templates whose copies come from a stock built while the scene loads, so placing a walker in play makes
    /// neither garbage nor a hitch; past the stock a copy is built as it is asked for.
    /// </summary>
    public sealed class Stock(string name, Func<int, GameObject> build, Transform holder)
    {
        readonly Stack<GameObject> _ready = new();
        int _made;

        public int ready => _ready.Count;

        public void Prepare(int count)
        {
            for (var i = 0; i < count; i++)
            {
                var go = build(_made++);
                go.transform.SetParent(holder, false);
                _ready.Push(go);
            }
            foreach (var go in _ready) go.SetActive(false);
            holder.gameObject.AddComponent<Warmer>().stock = this;
        }

        /// <summary>
        /// Once the scene is up, behind the loading cover: every copy in the physics world for a moment, so each
        /// has its body and shapes kept for its first wake as for every later one.
        /// </summary>
        void Warm()
        {
            foreach (var go in _ready) go.SetActive(true);
            Physics.SyncTransforms();
            foreach (var go in _ready) go.SetActive(false);
            Physics.SyncTransforms();
        }

        sealed class Warmer : Behaviour
        {
            public Stock? stock;

            public override void Start()
            {
                stock?.Warm();
                Destroy(this);
            }
        }

        public GameObject Take()
        {
            while (_ready.Count > 0)
                if (_ready.Pop() is { } go && go.Exists()) return go;
            var fresh = build(_made++);
            fresh.SetActive(false);
            return fresh;
        }

        public Template Template() => new(name, Take);
    }
}

/// <summary>
/// The walking areas, as scene data: the city's pavements, with the streets round the player's start and the plaza
/// walked close enough for a busy street's crowd, nearest the start first so the crowd there stands first.
/// </summary>
public static class WalkingAreas
{
    /// <summary>Waypoints this far apart on the busy streets put a walker every 4 m of a line (one each ten waypoints).</summary>
    public const float BusySpacing = 0.4f;
    /// <summary>The plaza's rings round the fountain: this far apart, their waypoints this far apart.</summary>
    public const float PlazaRingGap = 12f, PlazaSpacing = 1f;
    /// <summary>The busy pavements' two walking lines, in from the kerb (the pavement is 5 m wide).</summary>
    static readonly float[] BusyLines = [1.4f, 3.6f];
    /// <summary>How near a busy centre (the start, the plaza) a pavement must come to be walked busily.</summary>
    public const float BusyRadius = 70f;

    public static Vector3 PlazaCentre(CityMap map)
    {
        var c = CityPlan.PlazaArea(map.layout.plaza).center;
        return new Vector3(c.X, CityPlan.KerbHeight, c.Y);
    }

    /// <summary>Waypoints in one busy stretch: a walker picks its next waypoint anywhere in its area, so short
    /// stretches keep a street's crowd on that street instead of wandering off and falling asleep elsewhere.</summary>
    public const int BusyStretch = 60;

    public static List<PedestrianArea> For(CityMap map)
    {
        var start = map.playerStartPosition;
        var plaza = PlazaCentre(map);
        var list = new List<PedestrianArea>();
        bool Busy(Vector3 w) => Flat(w, start) < BusyRadius || Flat(w, plaza) < BusyRadius;
        var blocks = new Dictionary<string, CityBlock>();
        foreach (var b in map.layout.blocks) blocks[$"Walk {b.i},{b.j}"] = b;
        foreach (var a in map.pedestrianAreas)
        {
            var near = false;
            foreach (var w in a.waypoints)
                if (Busy(w)) { near = true; break; }
            if (!near)
            {
                list.Add(a);
                continue;
            }
            // A busy block's pavement is walked on two lines, near the kerb and near the shop fronts, in short
            // stretches; the rest of its loop keeps the city's own spacing.
            var quiet = new List<Vector3>();
            var step = Math.Max(1, (int)MathF.Round(10f / BusySpacing));
            var lines = blocks.TryGetValue(a.name, out var block)
                ? new[] { CitySpots.Loop(block.slab, BusyLines[0], BusySpacing), CitySpots.Loop(block.slab, BusyLines[1], BusySpacing) }
                : new[] { Resample(a.waypoints, BusySpacing) };
            foreach (var dense in lines)
            {
                var stretch = new List<Vector3>();
                void Close()
                {
                    if (stretch.Count > 0) list.Add(new PedestrianArea($"{a.name} busy {list.Count}", stretch.ToArray()));
                    stretch.Clear();
                }
                for (var k = 0; k < dense.Length; k++)
                {
                    if (Busy(dense[k]))
                    {
                        // The plaza has its own crowd on the paving, so the streets round it are walked half as closely.
                        if (k % 2 == 1 && Flat(dense[k], start) >= BusyRadius) continue;
                        stretch.Add(dense[k]);
                        if (stretch.Count == BusyStretch) Close();
                    }
                    else
                    {
                        Close();
                        if (ReferenceEquals(dense, lines[0]) && k % step == 0) quiet.Add(dense[k]);
                    }
                }
                Close();
            }
            if (quiet.Count > 0) list.Add(new PedestrianArea(a.name, quiet.ToArray()));
        }
        // The plaza's open paving, in arcs round the fountain.
        var pa = CityPlan.PlazaArea(map.layout.plaza);
        var fountain = map.layout.fountainRadius;
        for (var r = fountain + 3f; r < MathF.Max(pa.width, pa.depth); r += PlazaRingGap)
        {
            var n = (int)(MathF.Tau * r / PlazaSpacing);
            var arc = new List<Vector3>();
            for (var k = 0; k <= n; k++)
            {
                var a = k * MathF.Tau / n;
                var p = new Vector3(plaza.X + MathF.Sin(a) * r, plaza.Y, plaza.Z + MathF.Cos(a) * r);
                var inside = k < n && pa.Contains(p, -1.5f);
                if (inside) arc.Add(p);
                if ((!inside || arc.Count == BusyStretch) && arc.Count > 0)
                {
                    list.Add(new PedestrianArea($"Walk plaza {r:0} {k}", arc.ToArray()));
                    arc.Clear();
                }
            }
        }
        list.Sort((x, y) => Nearest(x, start).CompareTo(Nearest(y, start)));
        return list;
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    static float Nearest(PedestrianArea a, Vector3 p)
    {
        var d = float.MaxValue;
        foreach (var w in a.waypoints) d = MathF.Min(d, Vector3.DistanceSquared(w, p));
        return d;
    }

    /// <summary>The closed loop through <paramref name="points"/> walked again with a point every <paramref name="spacing"/>.</summary>
    public static Vector3[] Resample(IReadOnlyList<Vector3> points, float spacing)
    {
        var n = points.Count;
        if (n < 2) return [.. points];
        var list = new List<Vector3>();
        for (var i = 0; i < n; i++)
        {
            Vector3 a = points[i], b = points[(i + 1) % n];
            var steps = Math.Max(1, (int)MathF.Round(Vector3.Distance(a, b) / spacing));
            for (var k = 0; k < steps; k++) list.Add(Vector3.Lerp(a, b, k / (float)steps));
        }
        return list.ToArray();
    }
}
