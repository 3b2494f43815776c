using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The walkable ground of the city as navigation data: pavements all round each block, crossings at every
/// junction arm, the roads themselves (dearer, for police on foot and anyone caught in traffic), the park, the
/// plaza, the lot, the garage floor through its door and the pavement outside the ring road.
/// </summary>
public static class CityNav
{
    public static NavMeshData Build(CityLayout city)
    {
        var data = new NavMeshData();
        var kerb = CityPlan.KerbHeight;
        const float pw = CityPlan.PavementWidth;

        foreach (var b in city.blocks)
        {
            var s = b.slab;
            data.AddRectangle(s.minX, s.minZ, s.maxX, s.minZ + pw, kerb, NavAreas.Pavement);
            data.AddRectangle(s.minX, s.maxZ - pw, s.maxX, s.maxZ, kerb, NavAreas.Pavement);
            data.AddRectangle(s.minX, s.minZ + pw, s.minX + pw, s.maxZ - pw, kerb, NavAreas.Pavement);
            data.AddRectangle(s.maxX - pw, s.minZ + pw, s.maxX, s.maxZ - pw, kerb, NavAreas.Pavement);
            var inner = b.inner;
            switch (b.use)
            {
                case BlockUse.Park:
                    data.AddRectangle(inner.minX, inner.minZ, inner.maxX, inner.maxZ, kerb, NavAreas.Park);
                    var pond = city.pond;
                    data.AddBoxObstacle(pond.Center3(kerb), new Vector3(pond.width, 2f, pond.depth));
                    break;
                case BlockUse.Plaza:
                    var pa = CityPlan.PlazaArea(b);
                    // The plaza reaches the pavement on its open south and west sides.
                    data.AddRectangle(inner.minX, inner.minZ, pa.maxX, pa.maxZ, kerb, NavAreas.Plaza);
                    var f = city.fountainRadius * 2f + 0.6f;
                    data.AddBoxObstacle(new Vector3(pa.center.X, kerb, pa.center.Y), new Vector3(f, 2f, f));
                    break;
                case BlockUse.Lot:
                    data.AddRectangle(inner.minX, inner.minZ, inner.maxX, inner.maxZ, kerb, NavAreas.Lot);
                    break;
                case BlockUse.Garage:
                    var g = city.garage;
                    var fp = g.footprint;
                    var wall = CityGeometryConst.GarageWall;
                    data.AddRectangle(g.doorX - g.doorWidth * 0.5f, fp.minZ, g.doorX + g.doorWidth * 0.5f, fp.minZ + wall, kerb, NavAreas.Pavement);
                    data.AddRectangle(fp.minX + wall, fp.minZ + wall, fp.maxX - wall, fp.maxZ - wall, kerb, NavAreas.Pavement);
                    break;
            }
        }

        // Shelters, kiosks, planters and the park's tree trunks stand in the way; lamp posts and the like are too
        // slim to matter.
        foreach (var p in city.props)
        {
            var size = p.kind switch
            {
                PropKind.BusStop or PropKind.Kiosk or PropKind.Planter => CityColliders.SolidSize(p),
                PropKind.Tree when city.park.inner.Contains(p.position) => CityColliders.SolidSize(p) + new Vector3(0.2f, 0f, 0.2f),
                _ => Vector3.Zero,
            };
            if (size == Vector3.Zero) continue;
            data.AddBoxObstacle(p.position + new Vector3(0f, size.Y * 0.5f, 0f), size, p.yaw);
        }

        // Outside the ring: its pavement.
        var ringOuter = CityPlan.RingCoord + city.northSouthRoads[0].halfWidth;
        var o = ringOuter + pw;
        data.AddRectangle(-o, -o, -ringOuter, o, kerb, NavAreas.Pavement);
        data.AddRectangle(ringOuter, -o, o, o, kerb, NavAreas.Pavement);
        data.AddRectangle(-ringOuter, -o, ringOuter, -ringOuter, kerb, NavAreas.Pavement);
        data.AddRectangle(-ringOuter, ringOuter, ringOuter, o, kerb, NavAreas.Pavement);

        foreach (var j in city.junctions)
            data.AddRectangle(j.area.minX, j.area.minZ, j.area.maxX, j.area.maxZ, 0f, NavAreas.Road);
        foreach (var seg in city.segments)
        {
            var road = seg.road;
            var hw = road.halfWidth;
            float a = seg.start, c0 = seg.start + CityPlan.CrossingWidth, c1 = seg.end - CityPlan.CrossingWidth, e = seg.end;
            AddAlong(data, road, a, c0, hw, NavAreas.Crossing);
            AddAlong(data, road, c0, c1, hw, NavAreas.Road);
            AddAlong(data, road, c1, e, hw, NavAreas.Crossing);
        }
        return data;
    }

    static void AddAlong(NavMeshData data, CityRoad road, float from, float to, float hw, int area)
    {
        if (road.alongX) data.AddRectangle(from, road.coord - hw, to, road.coord + hw, 0f, area);
        else data.AddRectangle(road.coord - hw, from, road.coord + hw, to, 0f, area);
    }
}

/// <summary>Sizes the drawing, the colliders and the navigation share.</summary>
public static class CityGeometryConst
{
    public const float GarageWall = 0.6f;
    public const float BoundaryWallHeight = 1.4f;
    /// <summary>The invisible part of the boundary that keeps jumps and flying wrecks in town.</summary>
    public const float BoundaryColliderHeight = 8f;
}
