using System.Numerics;

namespace RushCity.Platform;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    PathComplete,
    /// <summary>The target cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,
    /// <summary>No path: the start is not on the mesh.</summary>
    PathInvalid,
}

/// <summary>What a mesh query found. <see cref="mask"/> is the area bit of the polygon found.</summary>
public readonly struct NavMeshHit
{
    public Vector3 position { get; init; }
    public Vector3 normal { get; init; }
    public float distance { get; init; }
    public int mask { get; init; }
    public bool hit { get; init; }

    internal static NavMeshHit None => new() { position = new Vector3(float.PositiveInfinity), distance = float.PositiveInfinity };
}

/// <summary>A computed way over the mesh: its corners from start to end and whether it reaches the target.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> cornerList = new(16); // room for most paths, so an agent's first long way grows nothing

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners, start first.</summary>
    public Vector3[] corners => cornerList.ToArray();

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; returns how many it copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        var n = Math.Min(results.Length, cornerList.Count);
        cornerList.CopyTo(0, results, 0, n);
        return n;
    }

    public void ClearCorners()
    {
        cornerList.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Length along the corners.</summary>
    public float length => LengthFrom(0, cornerList.Count > 0 ? cornerList[0] : default);

    internal float LengthFrom(int corner, Vector3 from)
    {
        var sum = 0f;
        var at = from;
        for (var i = corner; i < cornerList.Count; i++)
        {
            sum += Vector3.Distance(at, cornerList[i]);
            at = cornerList[i];
        }
        return sum;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        cornerList.Clear();
        cornerList.AddRange(other.cornerList);
        status = other.status;
    }
}

/// <summary>A handle on data added to the mesh; <see cref="valid"/> until it is removed or its scene unloads.</summary>
public sealed class NavMeshDataInstance
{
    internal readonly NavPolygonSource[] polygons;
    internal readonly NavObstacleSource[] obstacles;
    internal NavWorld? world;
    internal Scene? scene; // null: kept across scene changes

    internal NavMeshDataInstance(NavMeshData data)
    {
        polygons = data.polygons.ToArray();
        obstacles = data.obstacles.ToArray();
    }

    public bool valid => world is not null && world.Holds(this);
    public bool survivesSceneChange => scene is null;

    public void Remove() => world?.Remove(this);
}

/// <summary>
/// Queries over the running engine's navigation mesh. Each engine has its own mesh, made of the data scene
/// code adds with <see cref="AddNavMeshData"/>. Data belongs to the scene active when it was added (during a
/// scene's build, that scene) and leaves the mesh when that scene is replaced, unless it was added to survive
/// scene changes; then it stays until removed or the engine shuts down. Area costs also live with the engine.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>Largest gap, across or along, between two edges that still join.</summary>
    public const float LinkTolerance = 0.05f;

    /// <summary>Largest height difference two joined edges may have.</summary>
    public const float MaxStep = 0.4f;

    /// <summary>How far over the ground a path's start or target may be from the mesh and still land on it.</summary>
    public const float EndpointReach = 0.5f;

    /// <summary>How far above or below the mesh a path's start or target may be and still land on it.</summary>
    public const float EndpointHeight = 2f;

    public static NavMeshDataInstance AddNavMeshData(NavMeshData data, bool survivesSceneChange = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        var inst = new NavMeshDataInstance(data);
        NavWorld.Current.Add(inst, survivesSceneChange);
        return inst;
    }

    public static void RemoveNavMeshData(NavMeshDataInstance instance) => instance.Remove();

    public static void RemoveAllNavMeshData() => NavWorld.Current.RemoveAll();

    /// <summary>Polygons in the mesh now, after obstacles cut them.</summary>
    public static int polygonCount => NavWorld.Current.Graph.PolygonCount;

    /// <summary>
    /// The mesh point nearest to <paramref name="sourcePosition"/> (straight-line distance) within
    /// <paramref name="maxDistance"/>, over polygons whose area is in <paramref name="areaMask"/>.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        var g = NavWorld.Current.Graph;
        var poly = g.Nearest(sourcePosition, maxDistance, maxDistance, maxDistance, areaMask, out var p);
        if (poly < 0)
        {
            hit = NavMeshHit.None;
            return false;
        }
        hit = new NavMeshHit { position = p, normal = g.Normal(poly), distance = Vector3.Distance(p, sourcePosition), mask = 1 << g.Area(poly), hit = true };
        return true;
    }

    /// <summary>
    /// Computes a path at once. Both ends land on the mesh within <see cref="EndpointReach"/> over the ground and
    /// <see cref="EndpointHeight"/> up or down. A start that does not land gives <see cref="NavMeshPathStatus.PathInvalid"/>
    /// and false; a target that does not land, or cannot be reached, a partial path to the reachable point
    /// nearest to it (true).
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.status = NavWorld.Current.FindPath(sourcePosition, targetPosition, areaMask, 0f, path.cornerList);
        return path.status != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>
    /// Traces the straight line over the mesh. True when an edge stops it first (the hit tells where, with the
    /// wall's normal), or when the start is off the mesh (the hit is at the start); false when it reaches the
    /// target's place over the mesh.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask) =>
        NavWorld.Current.Graph.Raycast(sourcePosition, targetPosition, areaMask, out hit);

    /// <summary>Multiplies the cost of walking over polygons of this area (1 by default; at least 1).</summary>
    public static void SetAreaCost(int areaIndex, float cost)
    {
        if (areaIndex is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(areaIndex), areaIndex, "navigation areas run 0..31");
        if (!(cost >= 1f) || float.IsInfinity(cost)) throw new ArgumentOutOfRangeException(nameof(cost), cost, "an area cost is a finite number of at least 1");
        NavWorld.Current.AreaCost[areaIndex] = cost;
    }

    public static float GetAreaCost(int areaIndex) =>
        areaIndex is >= 0 and <= 31 ? NavWorld.Current.AreaCost[areaIndex] : throw new ArgumentOutOfRangeException(nameof(areaIndex));
}

/// <summary>An engine's navigation: the data in use, the mesh built from it (rebuilt lazily after changes) and the area costs.</summary>
internal sealed class NavWorld
{
    static readonly PerEngine<NavWorld> Worlds = new(static e => new NavWorld(e));

    readonly GameEngine _engine;
    readonly List<NavMeshDataInstance> _instances = new();
    NavGraph _graph = new(Array.Empty<NavMeshDataInstance>());
    bool _dirty;
    int _version;

    NavWorld(GameEngine engine) => _engine = engine;

    public static NavWorld For(GameEngine engine) => Worlds.For(engine);
    public static NavWorld Current => For(GameEngine.Current);

    public readonly float[] AreaCost = Enumerable.Repeat(1f, 32).ToArray();

    public NavGraph Graph
    {
        get
        {
            Prune();
            if (_dirty)
            {
                _graph = new NavGraph(_instances);
                _dirty = false;
            }
            return _graph;
        }
    }

    /// <summary>Changes whenever the mesh does; agents use it to find their footing again.</summary>
    public int Version
    {
        get
        {
            Prune();
            return _version;
        }
    }

    public NavMeshPathStatus FindPath(Vector3 from, Vector3 to, int mask, float radius, List<Vector3> corners) =>
        Graph.FindPath(from, to, mask, AreaCost, radius, corners);

    public void Add(NavMeshDataInstance inst, bool survives)
    {
        if (inst.world is not null) return;
        inst.world = this;
        inst.scene = survives ? null : _engine.ActiveScene;
        _instances.Add(inst);
        Changed();
    }

    public bool Holds(NavMeshDataInstance inst)
    {
        Prune();
        return _instances.Contains(inst);
    }

    public void Remove(NavMeshDataInstance inst)
    {
        if (_instances.Remove(inst)) Changed();
    }

    public void RemoveAll()
    {
        if (_instances.Count == 0) return;
        _instances.Clear();
        Changed();
    }

    // Scene data goes once its scene is no longer the active one; the engine has one scene at a time.
    void Prune()
    {
        var active = _engine.ActiveScene;
        var removed = false;
        for (var i = _instances.Count - 1; i >= 0; i--)
        {
            var s = _instances[i].scene;
            if (s is null || ReferenceEquals(s, active)) continue;
            _instances.RemoveAt(i);
            removed = true;
        }
        if (removed) Changed();
    }

    void Changed()
    {
        _dirty = true;
        _version++;
    }
}
