using System.Numerics;

namespace RushCity.Game;

/// <summary>An axis-aligned rectangle over the ground: x east, z north, in metres.</summary>
public readonly record struct CityRect(float minX, float minZ, float maxX, float maxZ)
{
    public float width => maxX - minX;
    public float depth => maxZ - minZ;
    public Vector2 center => new((minX + maxX) * 0.5f, (minZ + maxZ) * 0.5f);
    public Vector3 Center3(float y = 0f) => new((minX + maxX) * 0.5f, y, (minZ + maxZ) * 0.5f);

    public bool Contains(float x, float z, float margin = 0f) =>
        x > minX - margin && x < maxX + margin && z > minZ - margin && z < maxZ + margin;

    public bool Contains(Vector3 p, float margin = 0f) => Contains(p.X, p.Z, margin);

    public bool Overlaps(CityRect o) => minX < o.maxX && o.minX < maxX && minZ < o.maxZ && o.minZ < maxZ;

    public CityRect Inset(float d) => new(minX + d, minZ + d, maxX - d, maxZ - d);

    public static CityRect Around(float x, float z, float halfX, float halfZ) => new(x - halfX, z - halfZ, x + halfX, z + halfZ);
}

/// <summary>A place and a facing in the city.</summary>
public readonly record struct CityPose(Vector3 position, Quaternion rotation)
{
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
}

public enum RoadKind { Street, Avenue, Ring }

/// <summary>One straight road across the whole grid, from ring to ring (the ring roads are four of them).</summary>
public sealed class CityRoad
{
    public required int index { get; init; }
    /// <summary>True for a road running east-west (constant z); false for north-south (constant x).</summary>
    public required bool alongX { get; init; }
    /// <summary>The road's centre line: its z when it runs along x, else its x.</summary>
    public required float coord { get; init; }
    public required RoadKind kind { get; init; }
    public required int lanesPerDirection { get; init; }
    public float laneWidth { get; init; } = CityPlan.LaneWidth;
    public float medianWidth { get; init; }
    /// <summary>Width of the parking strip on each side (0 without one).</summary>
    public float parkingWidth { get; init; }

    public float halfWidth => medianWidth * 0.5f + lanesPerDirection * laneWidth + parkingWidth;

    /// <summary>Lateral offset from the centre line of lane <paramref name="k"/> (0 = inner), driven in the +axis direction when <paramref name="positive"/>.</summary>
    public float LaneOffset(int k, bool positive)
    {
        var o = medianWidth * 0.5f + laneWidth * (k + 0.5f);
        // Traffic keeps right: along +z that is +x; along +x it is -z.
        return alongX ? (positive ? -o : o) : (positive ? o : -o);
    }

    /// <summary>Lateral offset of the parking strip's middle on the side of traffic going the +axis way (when positive).</summary>
    public float ParkingOffset(bool positive)
    {
        var o = medianWidth * 0.5f + lanesPerDirection * laneWidth + parkingWidth * 0.5f;
        return alongX ? (positive ? -o : o) : (positive ? o : -o);
    }

    /// <summary>The world point at <paramref name="along"/> on the road's axis and <paramref name="lateral"/> across it.</summary>
    public Vector3 Point(float along, float lateral, float y = 0f) =>
        alongX ? new Vector3(along, y, coord + lateral) : new Vector3(coord + lateral, y, along);

    /// <summary>The unit direction of travel along the road's axis.</summary>
    public Vector3 Direction(bool positive) => alongX ? new Vector3(positive ? 1 : -1, 0, 0) : new Vector3(0, 0, positive ? 1 : -1);
}

/// <summary>A stretch of road between two neighbouring junctions.</summary>
public sealed class CityRoadSegment
{
    public required CityRoad road { get; init; }
    /// <summary>Indices along the road of the junctions it joins (the lower first).</summary>
    public required int fromJunction { get; init; }
    public required int toJunction { get; init; }
    /// <summary>Where the stretch starts and ends on the road's axis (the junctions' edges).</summary>
    public required float start { get; init; }
    public required float end { get; init; }
    /// <summary>Parking on the side of traffic going the +axis way, and the other.</summary>
    public bool parkingPositive { get; init; }
    public bool parkingNegative { get; init; }
    public float length => end - start;
    public CityRect area => road.alongX
        ? new CityRect(start, road.coord - road.halfWidth, end, road.coord + road.halfWidth)
        : new CityRect(road.coord - road.halfWidth, start, road.coord + road.halfWidth, end);
}

/// <summary>Where a north-south road <see cref="ns"/> crosses an east-west road <see cref="ew"/>.</summary>
public sealed class CityJunction
{
    public required int ns { get; init; }
    public required int ew { get; init; }
    public required CityRect area { get; init; }
    /// <summary>Which arms lead out: south, east, north, west.</summary>
    public required bool[] arms { get; init; }
    public int armCount => (arms[0] ? 1 : 0) + (arms[1] ? 1 : 0) + (arms[2] ? 1 : 0) + (arms[3] ? 1 : 0);
}

public enum BlockUse { Buildings, Park, Plaza, Lot, Garage }

public enum RoofKind { Flat, RoofBox, Pitched, Stepped }

/// <summary>Which street a building or a pavement side faces.</summary>
public enum Side { South, East, North, West }

public sealed class CityBuilding
{
    public required CityRect footprint { get; init; }
    public required float height { get; init; }
    public required int floors { get; init; }
    public required RoofKind roof { get; init; }
    public required Side front { get; init; }
    /// <summary>Index into the palette of wall colours.</summary>
    public required int colour { get; init; }
    public bool shopFront { get; init; }
    /// <summary>Index into the awning colours.</summary>
    public int awning { get; init; }
    /// <summary>Another random number for details the drawing picks (roof units, window style).</summary>
    public int detail { get; init; }
}

/// <summary>A city block: the raised slab inside its kerbs (pavement all round) and what stands on it.</summary>
public sealed class CityBlock
{
    public required int i { get; init; }
    public required int j { get; init; }
    /// <summary>The slab, out to the kerbs.</summary>
    public required CityRect slab { get; init; }
    public required BlockUse use { get; init; }
    public List<CityBuilding> buildings { get; } = new();
    /// <summary>The open ground behind the buildings (where a block has buildings all round).</summary>
    public CityRect courtyard { get; set; }
    /// <summary>The courtyard is a garden (else paved).</summary>
    public bool garden { get; set; }
    /// <summary>Inside the pavement.</summary>
    public CityRect inner => slab.Inset(CityPlan.PavementWidth);
}

public enum PropKind { StreetLight, Tree, Bench, Bin, Hydrant, BusStop, TrafficLight, Planter, Fountain, Kiosk, ParkLight, Bush }

/// <summary>A piece of street furniture or a tree. Yaw turns it about +y; its front faces +z before turning.</summary>
public readonly record struct CityProp(PropKind kind, Vector3 position, float yaw, float scale, int variant);

/// <summary>A path through the park: a straight strip of a given width between two points.</summary>
public readonly record struct ParkPath(Vector2 from, Vector2 to, float width);

/// <summary>The garage: its building and the places the game needs at it.</summary>
public sealed class CityGarage
{
    public required CityRect footprint { get; init; }
    public required float height { get; init; }
    /// <summary>The door's centre along the front wall, and its width and height.</summary>
    public required float doorX { get; init; }
    public required float doorWidth { get; init; }
    public required float doorHeight { get; init; }
    public required CityPose entrance { get; init; }
    public required CityPose interior { get; init; }
}

/// <summary>
/// The whole city as data: roads, junctions, blocks with their buildings, the park, the plaza, the lot, the
/// garage and the furniture. The drawing, the colliders, the navigation mesh, the traffic lanes and the
/// minimap all come from this one plan.
/// </summary>
public sealed class CityLayout
{
    public required int seed { get; init; }
    /// <summary>The ground the city stands on, out to its boundary wall.</summary>
    public required CityRect bounds { get; init; }
    public required IReadOnlyList<CityRoad> northSouthRoads { get; init; }
    public required IReadOnlyList<CityRoad> eastWestRoads { get; init; }
    public required IReadOnlyList<CityRoadSegment> segments { get; init; }
    public required IReadOnlyList<CityJunction> junctions { get; init; }
    public required IReadOnlyList<CityBlock> blocks { get; init; }
    /// <summary>The raised border outside the ring road, inside the boundary wall (four strips).</summary>
    public required IReadOnlyList<CityRect> border { get; init; }
    public required IReadOnlyList<CityProp> props { get; init; }
    public required IReadOnlyList<ParkPath> parkPaths { get; init; }
    public required CityGarage garage { get; init; }
    public required CityRect pond { get; init; }
    public required float fountainRadius { get; init; }

    public CityBlock park => FindBlock(BlockUse.Park);
    public CityBlock plaza => FindBlock(BlockUse.Plaza);
    public CityBlock lot => FindBlock(BlockUse.Lot);
    public CityBlock garageBlock => FindBlock(BlockUse.Garage);

    public CityBlock FindBlock(BlockUse use)
    {
        foreach (var b in blocks)
            if (b.use == use) return b;
        throw new InvalidOperationException($"the city has no {use} block");
    }

    public IEnumerable<CityRoad> roads => northSouthRoads.Concat(eastWestRoads);

    /// <summary>True when <paramref name="p"/> lies inside a building (the garage's hollow inside excepted) or the boundary wall.</summary>
    public bool InsideBuilding(Vector3 p, float margin = 0f)
    {
        if (!bounds.Contains(p, -margin)) return true;
        foreach (var b in blocks)
        {
            if (!b.slab.Contains(p, margin)) continue;
            foreach (var bd in b.buildings)
                if (bd.footprint.Contains(p, margin)) return true;
        }
        return false;
    }

    /// <summary>The height of the ground under <paramref name="p"/>: kerb height on pavements, blocks and the border, 0 on the roads.</summary>
    public float GroundHeightAt(Vector3 p)
    {
        if (BlockAt(p) is not null) return CityPlan.KerbHeight;
        foreach (var r in border)
            if (r.Contains(p)) return CityPlan.KerbHeight;
        return 0f;
    }

    /// <summary>The block whose slab holds <paramref name="p"/>, or null on a road or the border.</summary>
    public CityBlock? BlockAt(Vector3 p)
    {
        foreach (var b in blocks)
            if (b.slab.Contains(p)) return b;
        return null;
    }
}
