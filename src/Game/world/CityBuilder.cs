using System.Diagnostics;
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>What the city builder hands to the rest of the gameplay scene.</summary>
public sealed class CityMap
{
    public MinimapLayout minimap { get; init; } = new();
    public Vector3 playerStartPosition { get; init; }
    public Quaternion playerStartRotation { get; init; } = Quaternion.Identity;

    /// <summary>The plan everything below was made from.</summary>
    public required CityLayout layout { get; init; }
    /// <summary>The city's root object; every object of the city hangs under it.</summary>
    public required GameObject root { get; init; }
    /// <summary>The walkable ground, as added to the scene's navigation mesh.</summary>
    public required NavMeshData navMeshData { get; init; }
    public NavMeshDataInstance? navMesh { get; init; }
    public required LaneGraph lanes { get; init; }
    /// <summary>Closed routes round blocks for the game's own simple traffic.</summary>
    public required IReadOnlyList<TrafficLoop> trafficLoops { get; init; }
    public required CitySpots spots { get; init; }
    /// <summary>The static meshes the city is drawn with.</summary>
    public required CityDrawing drawing { get; init; }

    public IReadOnlyList<PedestrianArea> pedestrianAreas => spots.pedestrianAreas;
    public IReadOnlyList<CityPose> parkingBays => spots.parkingBays;
    /// <summary>Where delivered vehicles appear, in the order they are tried.</summary>
    public IReadOnlyList<CityPose> deliverySpots => spots.deliverySpots;
    public IReadOnlyList<MissionSpot> missionSpots => spots.missionSpots;
    public IReadOnlyList<PickupSpot> pickupSpots => spots.pickupSpots;
    public IReadOnlyList<SpeedCheckpointSpot> speedCheckpoints => spots.speedCheckpoints;
    public CityPose garageEntrance => layout.garage.entrance;
    public CityPose garageInterior => layout.garage.interior;
    public CityPose playerStart => spots.playerStart;
    /// <summary>Milliseconds the build took.</summary>
    public double buildMilliseconds { get; init; }
}

/// <summary>Builds the city into the scene being loaded, the same city every run.</summary>
public static class CityBuilder
{
    public static CityMap Build(Scene scene, bool variantB) => Build(scene, variantB, CityPlan.DefaultSeed);

    /// <summary>Everything about a city that does not belong to one scene: kept for the next load of the same city.</summary>
    sealed record Planned(int seed, bool variantB, CityLayout layout, CitySpots spots, LaneGraph lanes, List<TrafficLoop> loops, NavMeshData nav, MinimapLayout minimap, CityGeometry.Meshes meshes);

    // The last city of each variant: a run plays one, and a restart or a return from the menu loads it again.
    // Engines side by side (tests) share them, so one loading the other variant keeps this one's, and two
    // asking for the same one at once wait for a single build.
    static readonly Planned?[] s_last = new Planned?[2];
    static readonly object[] s_building = [new(), new()];

    static Planned Plan(int seed, bool variantB, out bool reused)
    {
        var slot = variantB ? 1 : 0;
        lock (s_building[slot])
        {
            var last = s_last[slot];
            reused = last is not null && last.seed == seed;
            if (reused) return last!;
            var layout = CityPlan.Plan(seed);
            var spots = CitySpots.Find(layout);
            var meshes = CityGeometry.Make(layout, spots, CityPalette.For(variantB), variantB);
            var lanes = CityLanes.Build(layout);
            return s_last[slot] = new Planned(seed, variantB, layout, spots, lanes, CityLanes.Loops(layout, lanes), CityNav.Build(layout), CityMinimap.Build(layout), meshes);
        }
    }

    /// <summary>The city built last on this thread (for the benchmark scenes that add to the gameplay scene).</summary>
    public static CityMap? LastMap => t_lastMap;
    [ThreadStatic] static CityMap? t_lastMap;

    public static CityMap Build(Scene scene, bool variantB, int seed)
    {
        var clock = Stopwatch.StartNew();
        var (_, _, layout, spots, lanes, loops, nav, minimap, meshes) = Plan(seed, variantB, out var reused);

        var root = new GameObject("City");
        var drawing = CityGeometry.Place(meshes, root.transform);
        CityColliders.Build(layout, root.transform);
        CharacterWorld.Current.surfaceAt = CitySurfaces.For(layout);
        CityLighting.Build(root.transform, CityPalette.For(variantB), variantB);
        var navInstance = NavMesh.AddNavMeshData(nav);
        // The walkable graph is built at its first query: take that here, at load, not when the first walker or
        // officer asks mid-game (about 150 ms).
        NavMesh.SamplePosition(spots.playerStart.position, out _, 1f, NavMesh.AllAreas);

        var map = new CityMap
        {
            layout = layout,
            root = root,
            navMeshData = nav,
            navMesh = navInstance,
            lanes = lanes,
            trafficLoops = loops,
            spots = spots,
            drawing = drawing,
            minimap = minimap,
            playerStartPosition = spots.playerStart.position,
            playerStartRotation = spots.playerStart.rotation,
            buildMilliseconds = clock.Elapsed.TotalMilliseconds,
        };
        t_lastMap = map;
        Log.Info($"City built in {map.buildMilliseconds:0} ms{(reused ? " (plan and meshes kept from the last load)" : "")}: {layout.blocks.Count} blocks, {CountBuildings(layout)} buildings, {layout.props.Count} props, {lanes.lanes.Count} lanes, {nav.polygonCount} walkable pieces, {drawing.chunks.Count} meshes of {drawing.triangleCount} triangles");
        return map;
    }

    static int CountBuildings(CityLayout layout)
    {
        var n = 0;
        foreach (var b in layout.blocks) n += b.buildings.Count;
        return n;
    }
}

/// <summary>The minimap's pieces from the layout: roads, pavements, blocks, park, plaza, lot, garage.</summary>
public static class CityMinimap
{
    public static MinimapLayout Build(CityLayout city)
    {
        var shapes = new List<MinimapShape>();
        static Vector2 Min(CityRect r) => new(r.minX, r.minZ);
        static Vector2 Max(CityRect r) => new(r.maxX, r.maxZ);
        void Add(MinimapShapeKind kind, CityRect r) => shapes.Add(new MinimapShape(kind, Min(r), Max(r)));

        Add(MinimapShapeKind.Ground, city.bounds);
        foreach (var r in city.border) Add(MinimapShapeKind.Pavement, r);
        foreach (var road in city.roads)
        {
            var ends = CityPlan.RingCoord + road.halfWidth;
            var hw = road.halfWidth;
            Add(MinimapShapeKind.Road, road.alongX ? new CityRect(-ends, road.coord - hw, ends, road.coord + hw) : new CityRect(road.coord - hw, -ends, road.coord + hw, ends));
        }
        foreach (var b in city.blocks) Add(MinimapShapeKind.Pavement, b.slab);
        foreach (var b in city.blocks)
        {
            switch (b.use)
            {
                case BlockUse.Park: Add(MinimapShapeKind.Park, b.inner); break;
                case BlockUse.Lot: Add(MinimapShapeKind.Lot, b.inner); break;
                case BlockUse.Plaza:
                    Add(MinimapShapeKind.Plaza, CityPlan.PlazaArea(b));
                    foreach (var bd in b.buildings) Add(MinimapShapeKind.Block, bd.footprint);
                    break;
                default:
                    foreach (var bd in b.buildings) Add(MinimapShapeKind.Block, bd.footprint);
                    break;
            }
        }
        Add(MinimapShapeKind.Garage, city.garage.footprint);
        return new MinimapLayout { worldMin = Min(city.bounds), worldMax = Max(city.bounds), shapes = shapes };
    }
}
