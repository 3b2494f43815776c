using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The city's static colliders on the default layer: the ground, the raised slabs inside the kerbs, buildings
/// and the garage as boxes, the boundary, and the solid street furniture. Grouped in squares of the map so
/// that no single object carries thousands of them.
/// </summary>
public static class CityColliders
{
    public const float CellSize = 250f;
    /// <summary>How far under the road the catching box's top lies.</summary>
    public const float SafetyDepth = 0.5f;

    sealed class Cells(Transform parent)
    {
        readonly Dictionary<(int, int), GameObject> _cells = new();

        public GameObject At(Vector3 p)
        {
            var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!_cells.TryGetValue(key, out var go))
            {
                go = new GameObject($"Colliders {key.Item1},{key.Item2}");
                go.transform.SetParent(parent, false);
                _cells[key] = go;
            }
            return go;
        }

        public void Box(Vector3 center, Vector3 size)
        {
            var box = At(center).AddComponent<BoxCollider>();
            box.center = center;
            box.size = size;
        }
    }

    public static GameObject Build(CityLayout city, Transform parent)
    {
        var root = new GameObject("Colliders");
        root.transform.SetParent(parent, false);

        // The ground and the kerbs are triangles; a thick box under them catches anything that slips through.
        var net = new GameObject("Ground net");
        net.transform.SetParent(root.transform, false);
        var g = net.AddComponent<BoxCollider>();
        var reach = city.bounds.width + 200f;
        g.size = new Vector3(reach, 2f, reach);
        g.center = new Vector3(0f, -1f - SafetyDepth, 0f);
        BuildGround(city, root.transform);

        var cells = new Cells(root.transform);
        foreach (var b in city.blocks)
            foreach (var bd in b.buildings)
            {
                var fp = bd.footprint;
                cells.Box(fp.Center3(bd.height * 0.5f), new Vector3(fp.width, bd.height, fp.depth));
                // High over the pavement, out of every vehicle's reach; it keeps cameras from looking through it.
                if (bd.shopFront)
                {
                    var (center, size) = CityGeometry.Canopy(bd);
                    cells.Box(center, size);
                }
            }

        AddGarage(city.garage, cells);
        AddBoundary(city.bounds, cells);

        foreach (var p in city.props)
        {
            var size = SolidSize(p);
            if (size == Vector3.Zero) continue;
            // Most furniture stands square to the street; a quarter turn swaps its sides.
            var turned = MathF.Abs(MathF.Sin(p.yaw * MathF.PI / 180f)) > 0.7f;
            if (turned) size = new Vector3(size.Z, size.Y, size.X);
            cells.Box(p.position + new Vector3(0f, size.Y * 0.5f, 0f), size);
        }
        return root;
    }

    /// <summary>Triangle meshes, one per square of the map: the roads at 0, the slabs at kerb height and their kerb faces.</summary>
    static void BuildGround(CityLayout city, Transform parent)
    {
        var cells = new Dictionary<(int, int), (List<Vector3> v, List<int> i)>();
        (List<Vector3> v, List<int> i) At(CityRect r)
        {
            var c = r.center;
            var key = ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Y / CellSize));
            if (!cells.TryGetValue(key, out var m)) cells[key] = m = (new List<Vector3>(), new List<int>());
            return m;
        }
        void Quad(List<Vector3> v, List<int> idx, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var n = v.Count;
            v.Add(a); v.Add(b); v.Add(c); v.Add(d);
            idx.Add(n); idx.Add(n + 1); idx.Add(n + 2);
            idx.Add(n); idx.Add(n + 2); idx.Add(n + 3);
        }
        void Top(CityRect r, float y)
        {
            var (v, i) = At(r);
            Quad(v, i, new(r.minX, y, r.minZ), new(r.minX, y, r.maxZ), new(r.maxX, y, r.maxZ), new(r.maxX, y, r.minZ));
        }
        void Raised(CityRect r)
        {
            var k = CityPlan.KerbHeight;
            Top(r, k);
            var (v, i) = At(r);
            Quad(v, i, new(r.minX, 0, r.minZ), new(r.minX, k, r.minZ), new(r.maxX, k, r.minZ), new(r.maxX, 0, r.minZ));
            Quad(v, i, new(r.maxX, 0, r.minZ), new(r.maxX, k, r.minZ), new(r.maxX, k, r.maxZ), new(r.maxX, 0, r.maxZ));
            Quad(v, i, new(r.maxX, 0, r.maxZ), new(r.maxX, k, r.maxZ), new(r.minX, k, r.maxZ), new(r.minX, 0, r.maxZ));
            Quad(v, i, new(r.minX, 0, r.maxZ), new(r.minX, k, r.maxZ), new(r.minX, k, r.minZ), new(r.minX, 0, r.minZ));
        }
        foreach (var j in city.junctions) Top(j.area, 0f);
        foreach (var s in city.segments) Top(s.area, 0f);
        foreach (var b in city.blocks) Raised(b.slab);
        foreach (var r in city.border) Raised(r);
        foreach (var ((x, z), (v, i)) in cells)
        {
            var go = new GameObject($"Ground {x},{z}");
            go.transform.SetParent(parent, false);
            go.AddComponent<MeshCollider>().SetMesh(v.ToArray(), i.ToArray());
        }
    }

    /// <summary>The solid part of a prop, unturned; zero for the ones vehicles pass through (bushes).</summary>
    public static Vector3 SolidSize(CityProp p) => p.kind switch
    {
        PropKind.StreetLight => new Vector3(0.3f, 7f, 0.3f),
        PropKind.TrafficLight => new Vector3(0.3f, 4.5f, 0.3f),
        PropKind.ParkLight => new Vector3(0.25f, 4f * p.scale, 0.25f),
        PropKind.Tree => new Vector3(0.5f, 3f, 0.5f) * p.scale,
        PropKind.Bench => new Vector3(1.8f, 0.9f, 0.7f),
        PropKind.Bin => new Vector3(0.5f, 1f, 0.5f),
        PropKind.Hydrant => new Vector3(0.35f, 0.8f, 0.35f),
        PropKind.BusStop => new Vector3(4f, 2.6f, 1.5f),
        PropKind.Planter => new Vector3(2f, 0.6f, 2f),
        PropKind.Fountain => new Vector3(p.scale * 2f, 0.8f, p.scale * 2f),
        PropKind.Kiosk => new Vector3(3f, 3f, 3f),
        _ => Vector3.Zero,
    };

    static void AddGarage(CityGarage g, Cells cells)
    {
        var fp = g.footprint;
        var y = CityPlan.KerbHeight;
        var w = CityGeometryConst.GarageWall;
        var h = g.height;
        cells.Box(new Vector3(fp.center.X, y + h * 0.5f, fp.maxZ - w * 0.5f), new Vector3(fp.width, h, w));
        cells.Box(new Vector3(fp.minX + w * 0.5f, y + h * 0.5f, fp.center.Y), new Vector3(w, h, fp.depth));
        cells.Box(new Vector3(fp.maxX - w * 0.5f, y + h * 0.5f, fp.center.Y), new Vector3(w, h, fp.depth));
        // The front wall on both sides of the door, and over it.
        float doorMin = g.doorX - g.doorWidth * 0.5f, doorMax = g.doorX + g.doorWidth * 0.5f;
        var z = fp.minZ + w * 0.5f;
        cells.Box(new Vector3((fp.minX + doorMin) * 0.5f, y + h * 0.5f, z), new Vector3(doorMin - fp.minX, h, w));
        cells.Box(new Vector3((doorMax + fp.maxX) * 0.5f, y + h * 0.5f, z), new Vector3(fp.maxX - doorMax, h, w));
        cells.Box(new Vector3(g.doorX, y + (g.doorHeight + h) * 0.5f, z), new Vector3(g.doorWidth, h - g.doorHeight, w));
        cells.Box(new Vector3(fp.center.X, y + h + 0.25f, fp.center.Y), new Vector3(fp.width, 0.5f, fp.depth));
    }

    static void AddBoundary(CityRect b, Cells cells)
    {
        var t = CityPlan.WallThickness;
        var h = CityGeometryConst.BoundaryColliderHeight;
        cells.Box(new Vector3(0f, h * 0.5f, b.minZ + t * 0.5f), new Vector3(b.width, h, t));
        cells.Box(new Vector3(0f, h * 0.5f, b.maxZ - t * 0.5f), new Vector3(b.width, h, t));
        cells.Box(new Vector3(b.minX + t * 0.5f, h * 0.5f, 0f), new Vector3(t, h, b.depth));
        cells.Box(new Vector3(b.maxX - t * 0.5f, h * 0.5f, 0f), new Vector3(t, h, b.depth));
    }
}

/// <summary>The sun, sky and fog over the city.</summary>
public static class CityLighting
{
    public static GameObject Build(Transform parent, CityPalette pal, bool variantB)
    {
        var sun = new GameObject("Sun");
        sun.transform.SetParent(parent, false);
        // A high sun from the south-west; the B variant's sits lower, from the west.
        sun.transform.eulerAngles = variantB ? new Vector3(32f, 70f, 0f) : new Vector3(52f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = pal.sun;
        var rs = RenderSettings.current;
        rs.sunDirection = sun.transform.forward;
        rs.sunColor = pal.sun;
        rs.ambientSky = pal.ambientSky;
        rs.ambientGround = pal.ambientGround;
        rs.fog = true;
        rs.fogColor = pal.fog;
        rs.skyTop = pal.skyTop;
        rs.skyHorizon = pal.skyHorizon;
        return sun;
    }
}
