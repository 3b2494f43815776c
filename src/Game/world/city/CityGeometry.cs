/*
 * Turns a city plan into static coloured meshes and places them in a scene. Make walks the plan,
 * and each drawing method asks the CityChunks for the builder of a layer at a position, then
 * appends quads, boxes and cylinders to it. The builders are the state these methods share, so
 * nothing becomes a mesh until the drawing calls are done and Make converts them. Place then makes
 * one object for each finished mesh and can run again without rebuilding geometry. Roads lie at
 * height 0, blocks at the kerb height, and overlays a few hundredths or less above what they
 * cover.
 */
using System.Numerics;
using RushCity.Platform;
using static RushCity.Game.CityMeshKit;

namespace RushCity.Game;

/// <summary>What the drawing made: the static chunk objects and their counts, for the log and the tests.</summary>
public sealed class CityDrawing
{
    public required GameObject root { get; init; }
    /// <summary>
    /// Filled in the order of Meshes.parts, so the renderer at an index draws the part at that
    /// index.
    /// </summary>
    public required IReadOnlyList<MeshRenderer> chunks { get; init; }
    public required IReadOnlyDictionary<CityLayer, Material> materials { get; init; }
    /// <summary>
    /// Sums the chunked meshes only: Make adds the far ground to the parts after the count is
    /// taken.
    /// </summary>
    public int triangleCount { get; init; }
}

/// <summary>Turns the plan into meshes: ground, roads and markings, pavements, buildings, the garage and the furniture.</summary>
public static class CityGeometry
{
    /// <summary>
    /// Squares of the map a mesh covers: small enough to cull what is behind the camera, big enough to keep a
    /// street view within a few hundred draws. The renderer files each mesh whole under its own squares.
    /// </summary>
    public const float CellSize = 64f;
    /// <summary>
    /// Fractions of it order surfaces that overlap: a median at half, paint at the whole, the pond
    /// at one and a half (0.015, 0.03 and 0.045). Two overlapping surfaces at one height would
    /// flicker, so a new overlay needs a height of its own.
    /// </summary>
    const float Mark = 0.03f; // paint and overlays sit this far above what they cover
    const float GroundFloor = 4.5f;
    /// <summary>
    /// Height of a storey above the ground floor. A stepped building's lower part is sized with it,
    /// and Facades divides by it to choose how many rows of windows a wall shows.
    /// </summary>
    const float Floor = 3.3f;

    /// <summary>The meshes and materials of a whole city, made once and placed into as many scenes as load it.</summary>
    public sealed class Meshes
    {
        /// <summary>
        /// The layer of a part is the key Place looks up in the materials, so a layer without a
        /// material makes the placing throw.
        /// </summary>
        public required IReadOnlyList<(string name, Mesh mesh, CityLayer layer)> parts { get; init; }
        public required IReadOnlyDictionary<CityLayer, Material> materials { get; init; }
        public required int triangleCount { get; init; }
    }

    /// <summary>
    /// Draws the whole plan into the chunks first and converts them last. Only the window and glass
    /// textures depend on variantB; the geometry is the same either way.
    /// </summary>
    public static Meshes Make(CityLayout city, CitySpots spots, CityPalette pal, bool variantB)
    {
        var chunks = new CityChunks(CellSize);
        Roads(city, spots, pal, chunks);
        foreach (var b in city.blocks) Block(city, b, pal, chunks);
        Border(city, pal, chunks);
        Garage(city.garage, pal, chunks);
        // A prop goes whole into the chunk under its position, even where its shape reaches over
        // the edge of that square.
        foreach (var p in city.props) Prop(p, pal, chunks.For(CityLayer.Plain, p.position));

        var materials = new Dictionary<CityLayer, Material>
        {
            [CityLayer.Plain] = new Material("City.Plain"),
            [CityLayer.Paving] = new Material("City.Paving") { mainTexture = CityTextures.Paving() },
            [CityLayer.Windows] = new Material("City.Windows") { mainTexture = CityTextures.Windows(variantB) },
            [CityLayer.Glass] = new Material("City.Glass") { mainTexture = CityTextures.Glass(variantB) },
        };
        var parts = new List<(string, Mesh, CityLayer)>();
        var tris = 0;
        // Several builders can share a square and layer, told apart by part. The first is named
        // like "Plain 2,3" and the next "Plain 2,3 1", which keeps the names distinct.
        foreach (var ((x, z, layer), part, mb) in chunks.All())
        {
            var name = $"{layer} {x},{z}" + (part > 0 ? $" {part}" : "");
            parts.Add((name, mb.ToMesh($"City.{name}"), layer));
            tris += mb.triangleCount;
        }
        // Kept out of the chunks because it reaches thousands of units past the city and belongs
        // to no one square.
        parts.Add(("Far ground", FarGround(city, pal), CityLayer.Plain));
        return new Meshes { parts = parts, materials = materials, triangleCount = tris };
    }

    /// <summary>One static object a mesh, under a new "Drawing" object of <paramref name="parent"/>.</summary>
    public static CityDrawing Place(Meshes meshes, Transform parent)
    {
        // Builds objects only: the meshes and materials are those Make produced, handed on to each
        // placement.
        var root = new GameObject("Drawing");
        root.transform.SetParent(parent, false);
        var renderers = new List<MeshRenderer>(meshes.parts.Count);
        foreach (var (name, mesh, layer) in meshes.parts)
        {
            var go = new GameObject(name) { isStatic = true };
            go.transform.SetParent(root.transform, false);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = meshes.materials[layer];
            r.castShadow = false;
            renderers.Add(r);
        }
        return new CityDrawing { root = root, chunks = renderers, materials = meshes.materials, triangleCount = meshes.triangleCount };
    }

    /// <summary>Land beyond the boundary wall out to where the fog swallows it.</summary>
    static Mesh FarGround(CityLayout city, CityPalette pal)
    {
        var mb = new MeshBuilder();
        var b = city.bounds;
        // The city's bounds must lie within this distance of the origin on all four sides, or a
        // strip's near edge would pass its far edge.
        const float far = 3000f;
        var y = -0.02f;
        // Four strips frame the bounds and leave the city itself open. South and north run the
        // full width, while west and east fill only the depth between them, so no two overlap.
        // They lie just under road level.
        Flat(mb, -far, -far, far, b.minZ, y, pal.farGround);
        Flat(mb, -far, b.maxZ, far, far, y, pal.farGround);
        Flat(mb, -far, b.minZ, b.minX, b.maxZ, y, pal.farGround);
        Flat(mb, b.maxX, b.minZ, far, b.maxZ, y, pal.farGround);
        return mb.ToMesh("City.FarGround");
    }

    // ---------- roads ----------

    static void Roads(CityLayout city, CitySpots spots, CityPalette pal, CityChunks chunks)
    {
        // Junctions get bare asphalt. Crossings and stop lines are painted by Segment at the ends
        // of its own stretch.
        foreach (var j in city.junctions) Flat(chunks.For(CityLayer.Plain, j.area.Center3()), j.area, 0f, pal.asphalt);
        foreach (var seg in city.segments) Segment(seg, pal, chunks.For(CityLayer.Plain, seg.area.Center3()));
        // Bay ends, so parked cars line up.
        foreach (var bay in spots.parkingBays)
        {
            var mb = chunks.For(CityLayer.Plain, bay.position);
            var f = bay.forward;
            var side = new Vector3(f.Z, 0f, -f.X) * (CityPlan.ParkingWidth * 0.5f - 0.1f);
            // Stepping by 2 gives just -1 and 1, the back end and the front end of the bay.
            for (var e = -1; e <= 1; e += 2)
            {
                var c = bay.position + f * (CitySpots.BayLength * 0.5f * e);
                Strip(mb, c - side, c + side, 0.12f, Mark, pal.marking);
            }
        }
    }

    /// <summary>A painted strip of <paramref name="width"/> from <paramref name="a"/> to <paramref name="b"/>, lying flat.</summary>
    static void Strip(MeshBuilder mb, Vector3 a, Vector3 b, float width, float y, Color c)
    {
        var d = b - a;
        // Half the width, at right angles to the run. A strip going along +z with width 0.12 gets
        // (0.06, 0, 0), so its corners lie 0.06 to each side of the line.
        var across = Vec3.SafeNormalize(new Vector3(d.Z, 0f, -d.X)) * (width * 0.5f);
        Vector3 p0 = a - across, p1 = a + across, p2 = b + across, p3 = b - across;
        p0.Y = p1.Y = p2.Y = p3.Y = y;
        // Wound to face up whichever way the strip runs.
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        // The cross product points out of the face's front. When it points down, swapping the
        // second and fourth corners reverses the winding while the outline stays the same.
        if (n.Y >= 0f) mb.AddQuad(p0, p1, p2, p3, c);
        else mb.AddQuad(p0, p3, p2, p1, c);
    }

    /// <summary>
    /// Works in road terms: distances along the road's axis, and signed offsets across it from the
    /// centre line. Along turns both into map coordinates, so nothing here depends on which way the
    /// road runs.
    /// </summary>
    static void Segment(CityRoadSegment seg, CityPalette pal, MeshBuilder mb)
    {
        var road = seg.road;
        float s0 = seg.start, s1 = seg.end;
        var lanesHalf = road.medianWidth * 0.5f + road.lanesPerDirection * road.laneWidth;
        // Asphalt: the lanes, then the parking strips in their own shade.
        Along(mb, road, s0, s1, -lanesHalf, lanesHalf, 0f, pal.asphalt);
        // Parking fills what is left between the outer lane edge and the road's half width, on
        // both sides, at the asphalt's own height because the two only touch.
        if (road.parkingWidth > 0f)
        {
            var pLo = road.halfWidth;
            Along(mb, road, s0, s1, lanesHalf, pLo, 0f, pal.parking);
            Along(mb, road, s0, s1, -pLo, -lanesHalf, 0f, pal.parking);
        }

        var cw = CityPlan.CrossingWidth;
        // Lane paint stops 1.5 short of the crossing at each end. With a segment from 0 to 100 and
        // a crossing 4 wide, it runs from 5.5 to 94.5.
        float m0 = s0 + cw + 1.5f, m1 = s1 - cw - 1.5f;
        // Zebra crossings at both ends, stripes running along the road.
        for (var end = 0; end < 2; end++)
        {
            // Stripes keep 0.3 clear of both edges of the crossing: they start 0.3 in and are 0.6
            // shorter than the crossing is wide.
            var a = end == 0 ? s0 + 0.3f : s1 - cw + 0.3f;
            var b = a + cw - 0.6f;
            // Paint and gap are both 0.55. The first stripe starts 0.6 from one road edge and the
            // last must end at least 0.4 from the other. A half width of 5 gives eight stripes,
            // the last from 3.3 to 3.85.
            for (var x = -road.halfWidth + 0.6f; x + 0.55f <= road.halfWidth - 0.4f; x += 1.1f)
                Along(mb, road, a, b, x, x + 0.55f, Mark, pal.marking);
        }
        // Stop lines across the lanes arriving at each end.
        Along(mb, road, s1 - cw - 0.9f, s1 - cw - 0.5f, Lo(road, true), Hi(road, true), Mark, pal.marking);
        // Traffic driving towards lower coordinates arrives at the start, so this line spans only
        // those lanes. Both stop lines lie 0.5 to 0.9 beyond the crossing, inside the 1.5 that the
        // lane paint leaves free.
        Along(mb, road, s0 + cw + 0.5f, s0 + cw + 0.9f, Lo(road, false), Hi(road, false), Mark, pal.marking);

        // The kind decides only the markings along the middle and between lanes. Asphalt,
        // crossings, stop lines and edge lines are the same for each road.
        switch (road.kind)
        {
            case RoadKind.Street:
                Dashes(mb, road, m0, m1, 0f, 0.15f, 3f, 6f, pal.marking);
                break;
            case RoadKind.Avenue:
                var h = road.medianWidth * 0.5f;
                // The median runs the full segment at half the paint height, so the centre lines
                // drawn over its edges stay visible.
                Along(mb, road, s0, s1, -h + 0.02f, h - 0.02f, Mark * 0.5f, Tint(pal.asphalt, 1.12f));
                Along(mb, road, m0, m1, h - 0.2f, h, Mark, pal.centreLine);
                Along(mb, road, m0, m1, -h, -h + 0.2f, Mark, pal.centreLine);
                // One lane width out from the median, which is the border between the first and
                // second lanes of that direction.
                Dashes(mb, road, m0, m1, h + road.laneWidth, 0.15f, 3f, 6f, pal.marking);
                Dashes(mb, road, m0, m1, -h - road.laneWidth, 0.15f, 3f, 6f, pal.marking);
                break;
            case RoadKind.Ring:
                // A double line: two stripes 0.15 wide with 0.16 between them. The dashes below
                // are measured from the middle too, with no median added.
                Along(mb, road, m0, m1, 0.08f, 0.23f, Mark, pal.centreLine);
                Along(mb, road, m0, m1, -0.23f, -0.08f, Mark, pal.centreLine);
                Dashes(mb, road, m0, m1, road.laneWidth, 0.15f, 3f, 6f, pal.marking);
                Dashes(mb, road, m0, m1, -road.laneWidth, 0.15f, 3f, 6f, pal.marking);
                break;
        }
        // Edge lines where lanes meet parking or the kerb.
        Along(mb, road, m0, m1, lanesHalf - 0.12f, lanesHalf, Mark, pal.marking);
        Along(mb, road, m0, m1, -lanesHalf, -lanesHalf + 0.12f, Mark, pal.marking);
    }

    /// <summary>Lateral span of the lanes driven the +axis way (when <paramref name="positive"/>).</summary>
    static float Lo(CityRoad r, bool positive) => MathF.Min(r.LaneOffset(0, positive), r.LaneOffset(r.lanesPerDirection - 1, positive)) - r.laneWidth * 0.5f;
    /// <summary>
    /// Pairs with Lo to give the outer edges of one direction's lanes. Minimum and maximum are
    /// needed because the offsets may rise or fall from first lane to last: centres at -1.75 and
    /// -5.25 with lanes 3.5 wide give -7 to 0.
    /// </summary>
    static float Hi(CityRoad r, bool positive) => MathF.Max(r.LaneOffset(0, positive), r.LaneOffset(r.lanesPerDirection - 1, positive)) + r.laneWidth * 0.5f;

    /// <summary>A rectangle on the road from <paramref name="a"/> to <paramref name="b"/> along it and <paramref name="l0"/> to <paramref name="l1"/> across.</summary>
    static void Along(MeshBuilder mb, CityRoad road, float a, float b, float l0, float l1, float y, Color c)
    {
        // The offset across is z for a road along x and x for the others. A road along z at 100,
        // from 10 to 20 and -1 to 1 across, covers x 99 to 101 and z 10 to 20.
        if (road.alongX) Flat(mb, a, road.coord + l0, b, road.coord + l1, y, c);
        else Flat(mb, road.coord + l0, a, road.coord + l1, b, y, c);
    }

    static void Dashes(MeshBuilder mb, CityRoad road, float from, float to, float lateral, float width, float dash, float gap, Color c)
    {
        // Draws whole dashes only, so a stretch shorter than one dash stays bare. From 5.5 to 94.5
        // with dashes of 3 and gaps of 6 there are ten, the last ending at 89.5. Dash and gap
        // together must be above zero or the loop would not end.
        for (var s = from; s + dash <= to; s += dash + gap)
            Along(mb, road, s, s + dash, lateral - width * 0.5f, lateral + width * 0.5f, Mark, c);
    }

    // ---------- blocks ----------

    static void Slab(CityRect s, CityPalette pal, CityChunks chunks, bool pavementAllRound = true)
    {
        var k = CityPlan.KerbHeight;
        const float pw = CityPlan.PavementWidth;
        const float kb = 0.3f;
        var plain = chunks.For(CityLayer.Plain, s.Center3());
        var paving = chunks.For(CityLayer.Paving, s.Center3());
        // Kerb stones along the edge, their faces down to the road, and the paving inside them.
        Ring(plain, s, 0f, k, Tint(pal.kerb, 0.92f));
        // Two full-width strips and two shorter ones between them, so the corners are covered
        // once. The paving below follows the same pattern.
        Flat(plain, s.minX, s.minZ, s.maxX, s.minZ + kb, k, pal.kerb);
        Flat(plain, s.minX, s.maxZ - kb, s.maxX, s.maxZ, k, pal.kerb);
        Flat(plain, s.minX, s.minZ + kb, s.minX + kb, s.maxZ - kb, k, pal.kerb);
        Flat(plain, s.maxX - kb, s.minZ + kb, s.maxX, s.maxZ - kb, k, pal.kerb);
        // Without pavement all round, the caller must cover everything inside the kerb itself, as
        // Border does.
        if (!pavementAllRound) return;
        const float uv = 0.25f;
        // Paving reaches from the inner edge of the kerb to the pavement width. The middle stays
        // open, and Block covers its inner rectangle according to its use.
        FlatUv(paving, s.minX + kb, s.minZ + kb, s.maxX - kb, s.minZ + pw, k, pal.pavement, uv);
        FlatUv(paving, s.minX + kb, s.maxZ - pw, s.maxX - kb, s.maxZ - kb, k, pal.pavement, uv);
        FlatUv(paving, s.minX + kb, s.minZ + pw, s.minX + pw, s.maxZ - pw, k, pal.pavement, uv);
        FlatUv(paving, s.maxX - pw, s.minZ + pw, s.maxX - kb, s.maxZ - pw, k, pal.pavement, uv);
    }

    /// <summary>
    /// Lays the kerb and pavement, then the surface that suits the block's use, then its buildings.
    /// Buildings are drawn whatever the use is, so the list alone decides whether there are any.
    /// </summary>
    static void Block(CityLayout city, CityBlock b, CityPalette pal, CityChunks chunks)
    {
        Slab(b.slab, pal, chunks);
        var k = CityPlan.KerbHeight;
        var inner = b.inner;
        var plain = chunks.For(CityLayer.Plain, inner.Center3());
        switch (b.use)
        {
            case BlockUse.Buildings:
            case BlockUse.Garage:
                Flat(plain, inner, k, pal.yard);
                if (b.garden) Flat(plain, b.courtyard.Inset(1.5f), k + Mark, Tint(pal.grass, 0.85f));
                break;
            case BlockUse.Park:
                Park(city, b, pal, chunks);
                break;
            case BlockUse.Plaza:
                // The plaza area supplies the paving's upper limits and its centre. Paving starts
                // at the inner rectangle's low corner, and whatever lies beyond the plaza area
                // keeps the yard colour.
                var pa = CityPlan.PlazaArea(b);
                var paving = chunks.For(CityLayer.Paving, inner.Center3());
                Flat(plain, inner, k, pal.yard);
                // Large slabs in two shades, a ring of the darker one round the fountain.
                FlatUv(paving, inner.minX, inner.minZ, pa.maxX, pa.maxZ, k + Mark * 0.5f, pal.plaza, 0.125f);
                var c = pa.center;
                // Half the side of a full square laid over the slabs and centred on the plaza. It
                // sits half a Mark higher than they do, so the darker shade wins where they
                // overlap.
                var r = city.fountainRadius + 4f;
                FlatUv(paving, c.X - r, c.Y - r, c.X + r, c.Y + r, k + Mark, pal.plazaAlt, 0.25f);
                break;
            case BlockUse.Lot:
                Lot(b, pal, plain);
                break;
        }
        foreach (var bd in b.buildings) Building(bd, pal, chunks);
    }

    static void Park(CityLayout city, CityBlock b, CityPalette pal, CityChunks chunks)
    {
        var k = CityPlan.KerbHeight;
        var mb = chunks.For(CityLayer.Plain, b.inner.Center3());
        Flat(mb, b.inner, k, pal.grass);
        // Paths and pond belong to the city and not to the block, so a plan with two park blocks
        // would draw them twice.
        foreach (var p in city.parkPaths)
        {
            var h = p.width * 0.5f;
            // The box round both ends, widened by half the path's width on all sides. From (0, 0)
            // to (10, 0) with width 2 it covers x -1 to 11 and z -1 to 1, and the extra length
            // fills the corner where two paths meet. A slanting path would become its whole
            // bounding rectangle.
            Flat(mb, MathF.Min(p.from.X, p.to.X) - h, MathF.Min(p.from.Y, p.to.Y) - h, MathF.Max(p.from.X, p.to.X) + h, MathF.Max(p.from.Y, p.to.Y) + h, k + Mark, pal.path);
        }
        var pond = city.pond;
        // Higher than the paths, so water covers any path that crosses it, and well below the
        // rim's top at 0.35.
        Flat(mb, pond, k + Mark * 1.5f, pal.water);
        // A stone rim round the water.
        var rim = new CityRect(pond.minX - 0.5f, pond.minZ - 0.5f, pond.maxX + 0.5f, pond.maxZ + 0.5f);
        Ring(mb, rim, k, k + 0.35f, pal.kerb);
        Flat(mb, rim.minX, rim.minZ, rim.maxX, pond.minZ, k + 0.35f, pal.kerb);
        Flat(mb, rim.minX, pond.maxZ, rim.maxX, rim.maxZ, k + 0.35f, pal.kerb);
        Flat(mb, rim.minX, pond.minZ, pond.minX, pond.maxZ, k + 0.35f, pal.kerb);
        Flat(mb, pond.maxX, pond.minZ, rim.maxX, pond.maxZ, k + 0.35f, pal.kerb);
        Ring(mb, pond, k, k + 0.35f, Tint(pal.kerb, 0.8f));
    }

    static void Lot(CityBlock b, CityPalette pal, MeshBuilder mb)
    {
        var k = CityPlan.KerbHeight;
        var a = b.inner;
        Flat(mb, a, k, Tint(pal.asphalt, 1.08f));
        // Two rows of bays along the south and north, facing a lane down the middle.
        for (var x = a.minX + 4f; x <= a.maxX - 4f; x += 2.7f)
        {
            Flat(mb, x - 0.06f, a.minZ + 2f, x + 0.06f, a.minZ + 7.5f, k + Mark, pal.marking);
            Flat(mb, x - 0.06f, a.maxZ - 7.5f, x + 0.06f, a.maxZ - 2f, k + Mark, pal.marking);
        }
    }

    // ---------- buildings ----------

    static void Building(CityBuilding bd, CityPalette pal, CityChunks chunks)
    {
        var k = CityPlan.KerbHeight;
        var fp = bd.footprint;
        var top = k + bd.height;
        // Only buildings of twelve floors or more can be glass, and of those a detail divisible by
        // 3 keeps ordinary windows.
        var glass = bd.floors >= 12 && bd.detail % 3 != 0;
        // Used directly as an index, so the colour must lie within the palette's walls. The roof
        // tiles further down wrap round instead.
        var wall = pal.walls[bd.colour];
        var layer = glass ? CityLayer.Glass : CityLayer.Windows;
        var facadeColour = glass ? Color.Lerp(wall, Color.white, 0.55f) : wall;
        var facade = chunks.For(layer, fp.Center3());
        var plain = chunks.For(CityLayer.Plain, fp.Center3());
        // The lowest two bits of detail shift the window pattern by 0 to 3 tiles across, and the
        // next two bits shift it up, so equal buildings need not show equal windows. Detail 13
        // gives 1 across and 3 up.
        var u0 = (bd.detail & 3) / (float)CityTextures.WindowTile;
        var v0 = ((bd.detail >> 2) & 3) / (float)CityTextures.WindowTile;

        var lowTop = top;
        CityRect? tier = null;
        if (bd.roof == RoofKind.Stepped)
        {
            // About six tenths of the floors, but at least two, stay at full width. Ten floors
            // give six: 4.5 for the ground floor and five of 3.3, so the step comes 21 above the
            // kerb height.
            var lowFloors = Math.Max(2, (int)MathF.Round(bd.floors * 0.6f));
            lowTop = k + GroundFloor + (lowFloors - 1) * Floor;
            // Taken from the shorter side and applied all round. A shorter side of 20 loses 3.6 at
            // each end and leaves the tier 12.8 wide.
            var inset = MathF.Min(fp.width, fp.depth) * 0.18f;
            tier = fp.Inset(inset);
        }

        // Ground floor: a darker base, shop windows or a door on the street side.
        var baseColour = Tint(wall, 0.82f);
        // The ground floor is a plain band without window texture, and the window walls begin
        // exactly where it ends.
        Ring(plain, fp, k, k + GroundFloor, baseColour);
        Facades(facade, fp, k + GroundFloor, lowTop, facadeColour, u0, v0);
        StreetFront(bd, pal, plain);

        if (tier is { } t)
        {
            Parapet(plain, fp, lowTop, pal.trim, pal.roof);
            // The tier starts from the lower part's roof. Half a texture's shift keeps its windows
            // from repeating the pattern directly below.
            Facades(facade, t, lowTop, top, facadeColour, u0 + 0.5f, v0);
            Parapet(plain, t, top, pal.trim, pal.roof);
            // Buildings taller than 60 carry a mast 8 high, centred 4 above the roof so that it
            // stands on it.
            if (bd.height > 60f)
                plain.AddCylinder(new Vector3(t.center.X, top + 4f, t.center.Y), 0.15f, 8f, 5, pal.metal, caps: false);
        }
        else if (bd.roof == RoofKind.Pitched)
        {
            Ring(plain, fp, top - 0.4f, top, pal.trim);
            Gable(plain, fp, top, pal.roofTiles[bd.detail % pal.roofTiles.Length]);
        }
        else
        {
            Parapet(plain, fp, top, pal.trim, pal.roof);
            if (bd.roof == RoofKind.RoofBox)
            {
                // Plant rooms and water tanks break up the skyline.
                var rnd = new CityRandom((ulong)bd.detail);
                // The draws come from a generator seeded with the building's detail, so the same
                // plan gives the same roof. Their order matters: adding or moving a draw changes
                // each one after it.
                var w = fp.width * rnd.Range(0.2f, 0.4f);
                var d = fp.depth * rnd.Range(0.2f, 0.4f);
                // Keeps the box at least 1 inside the footprint. On a roof 20 wide, a box 6 wide
                // has its centre between 4 and 16 as the draw goes from 0 to 1.
                var cx = fp.minX + w * 0.5f + 1f + (fp.width - w - 2f) * rnd.Value();
                var cz = fp.minZ + d * 0.5f + 1f + (fp.depth - d - 2f) * rnd.Value();
                var h = rnd.Range(2.2f, 3.8f);
                plain.AddBox(new Vector3(cx, top + h * 0.5f, cz), new Vector3(w, h, d), Tint(pal.roof, 1.25f));
                if (rnd.Chance(0.35f))
                {
                    var tx = fp.minX + 2.5f + (fp.width - 5f) * rnd.Value();
                    var tz = fp.minZ + 2.5f + (fp.depth - 5f) * rnd.Value();
                    // The tank reaches from 1.2 to 4 above the roof and rests on the metal base
                    // below, which is 1.2 high.
                    plain.AddCylinder(new Vector3(tx, top + 2.6f, tz), 1.5f, 2.8f, 8, pal.trunk, Tint(pal.roof, 0.8f));
                    plain.AddBox(new Vector3(tx, top + 0.6f, tz), new Vector3(2.2f, 1.2f, 2.2f), pal.metal);
                }
            }
        }
    }

    /// <summary>Window walls from <paramref name="y0"/> to <paramref name="y1"/>: whole window bays across, whole floors up.</summary>
    static void Facades(MeshBuilder mb, CityRect r, float y0, float y1, Color c, float u0, float v0)
    {
        // A strip of half a unit or less gets no wall, as it could not hold a floor of windows.
        if (y1 <= y0 + 0.5f) return;
        // Rounds to whole floors and lets the texture stretch to fit, so no window is cut at the
        // top. A wall 16.5 high shows five.
        var floors = MathF.Max(1f, MathF.Round((y1 - y0) / Floor));
        var tile = CityTextures.WindowTile;
        void Side(Vector2 p0, Vector2 p1, Vector2 outward)
        {
            // Bays are about 3 wide and also rounded: a side of 20 shows seven, each a little
            // narrower than 3. Every side starts from the same offset, so the pattern begins anew
            // at each corner.
            var bays = MathF.Max(1f, MathF.Round(Vector2.Distance(p0, p1) / 3f));
            WallUv(mb, p0, p1, y0, y1, outward, c, new Vector2(u0, v0), new Vector2(u0 + bays / tile, v0 + floors / tile));
        }
        Side(new(r.minX, r.minZ), new(r.maxX, r.minZ), new(0, -1));
        Side(new(r.maxX, r.minZ), new(r.maxX, r.maxZ), new(1, 0));
        Side(new(r.maxX, r.maxZ), new(r.minX, r.maxZ), new(0, 1));
        Side(new(r.minX, r.maxZ), new(r.minX, r.minZ), new(-1, 0));
    }

    /// <summary>A low wall round the roof, its coping on top and the roof inside it.</summary>
    static void Parapet(MeshBuilder mb, CityRect r, float top, Color trim, Color roof)
    {
        const float h = 0.8f, t = 0.35f;
        // The coping overhangs the wall by 0.15. Being 0.35 thick, it ends 0.2 inside the wall
        // line, where the roof surface begins.
        var o = new CityRect(r.minX - 0.15f, r.minZ - 0.15f, r.maxX + 0.15f, r.maxZ + 0.15f);
        var i = o.Inset(t);
        // Starts 0.3 below the roof, so the trim covers the top edge of the window wall.
        Ring(mb, o, top - 0.3f, top + h, trim);
        Flat(mb, o.minX, o.minZ, o.maxX, i.minZ, top + h, trim);
        Flat(mb, o.minX, i.maxZ, o.maxX, o.maxZ, top + h, trim);
        Flat(mb, o.minX, i.minZ, i.minX, i.maxZ, top + h, trim);
        Flat(mb, i.maxX, i.minZ, o.maxX, i.maxZ, top + h, trim);
        // The inner faces look inward, towards the roof.
        Wall(mb, new(i.minX, i.minZ), new(i.maxX, i.minZ), top, top + h, new(0, 1), Tint(trim, 0.85f));
        Wall(mb, new(i.maxX, i.minZ), new(i.maxX, i.maxZ), top, top + h, new(-1, 0), Tint(trim, 0.85f));
        Wall(mb, new(i.maxX, i.maxZ), new(i.minX, i.maxZ), top, top + h, new(0, -1), Tint(trim, 0.85f));
        Wall(mb, new(i.minX, i.maxZ), new(i.minX, i.minZ), top, top + h, new(1, 0), Tint(trim, 0.85f));
        Flat(mb, i, top, roof);
    }

    /// <summary>A pitched roof over the rectangle, its ridge along the longer side, with a little overhang.</summary>
    static void Gable(MeshBuilder mb, CityRect r, float eaves, Color tiles)
    {
        var o = new CityRect(r.minX - 0.5f, r.minZ - 0.5f, r.maxX + 0.5f, r.maxZ + 0.5f);
        // On a square footprint the ridge runs along x.
        var alongX = o.width >= o.depth;
        var span = alongX ? o.depth : o.width;
        // The rise follows the shorter side with its overhang: a house 10 deep spans 11 and rises
        // 3.52.
        var ridge = eaves + span * 0.32f;
        var c = o.center;
        if (alongX)
        {
            Vector3 a = new(o.minX, eaves, o.minZ), b = new(o.maxX, eaves, o.minZ), rb = new(o.maxX, ridge, c.Y), ra = new(o.minX, ridge, c.Y);
            Vector3 d = new(o.minX, eaves, o.maxZ), e = new(o.maxX, eaves, o.maxZ);
            // The outward vector need not be exact or of unit length, since Slope reads only the
            // sign of its dot product with the face. The second slope and the gable ends are
            // darker so the shape reads.
            Slope(mb, a, b, rb, ra, tiles, new Vector3(0, 1, -1));
            Slope(mb, e, d, ra, rb, Tint(tiles, 0.9f), new Vector3(0, 1, 1));
            Triangle(mb, a, ra, d, Tint(tiles, 0.75f), -Vector3.UnitX);
            Triangle(mb, b, e, rb, Tint(tiles, 0.75f), Vector3.UnitX);
        }
        else
        {
            // The same roof with x and z exchanged; c.X now holds the ridge line.
            Vector3 a = new(o.minX, eaves, o.minZ), d = new(o.minX, eaves, o.maxZ), rd = new(c.X, ridge, o.maxZ), ra = new(c.X, ridge, o.minZ);
            Vector3 b = new(o.maxX, eaves, o.minZ), e = new(o.maxX, eaves, o.maxZ);
            Slope(mb, a, d, rd, ra, tiles, new Vector3(-1, 1, 0));
            Slope(mb, e, b, ra, rd, Tint(tiles, 0.9f), new Vector3(1, 1, 0));
            Triangle(mb, a, b, ra, Tint(tiles, 0.75f), -Vector3.UnitZ);
            Triangle(mb, e, d, rd, Tint(tiles, 0.75f), Vector3.UnitZ);
        }
    }

    static void Slope(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col, Vector3 outward)
    {
        // Tests which way the given corner order faces and reverses it if that is inwards, so
        // callers can list corners round the outline in either direction.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0f) mb.AddQuad(a, b, c, d, col);
        else mb.AddQuad(a, d, c, b, col);
    }

    static void Triangle(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Color col, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0f) mb.AddTriangle(a, b, c, col);
        else mb.AddTriangle(a, c, b, col);
    }

    /// <summary>The flat canopy over a shop front: its centre and size, square to the map (the colliders use it too).</summary>
    public static (Vector3 center, Vector3 size) Canopy(CityBuilding bd)
    {
        var (p0, p1, outward) = FrontEdge(bd);
        var len = Vector2.Distance(p0, p1);
        // Half of the canopy's depth of 1.4, so its back edge touches the wall. The same numbers
        // place the colliders, so a change here moves both.
        var mid = (p0 + p1) * 0.5f + outward * 0.7f;
        var size = MathF.Abs(outward.X) > 0.5f ? new Vector3(1.4f, 0.1f, len - 1f) : new Vector3(len - 1f, 0.1f, 1.4f);
        return (new Vector3(mid.X, CityPlan.KerbHeight + 3.15f, mid.Y), size);
    }

    /// <summary>The ends of a building's street side, left to right seen from the street, and the way out.</summary>
    static (Vector2 p0, Vector2 p1, Vector2 outward) FrontEdge(CityBuilding bd)
    {
        var fp = bd.footprint;
        // Points are map positions, so the second component holds z. Any side other than south,
        // north or east is treated as west.
        return bd.front switch
        {
            Side.South => (new Vector2(fp.minX, fp.minZ), new Vector2(fp.maxX, fp.minZ), new Vector2(0, -1)),
            Side.North => (new Vector2(fp.maxX, fp.maxZ), new Vector2(fp.minX, fp.maxZ), new Vector2(0, 1)),
            Side.East => (new Vector2(fp.maxX, fp.minZ), new Vector2(fp.maxX, fp.maxZ), new Vector2(1, 0)),
            _ => (new Vector2(fp.minX, fp.maxZ), new Vector2(fp.minX, fp.minZ), new Vector2(-1, 0)),
        };
    }

    /// <summary>The street side of a building: shop windows with a sign band and an awning, or a front door.</summary>
    static void StreetFront(CityBuilding bd, CityPalette pal, MeshBuilder mb)
    {
        var k = CityPlan.KerbHeight;
        var (p0, p1, outward) = FrontEdge(bd);
        var len = Vector2.Distance(p0, p1);
        // Divides by the length of the front, so the footprint must not have a zero side there.
        var dir = (p1 - p0) / len;
        // Panes, sign and door stand 0.04 before the wall so that they do not share its plane.
        var off = outward * 0.04f;
        if (bd.shopFront)
        {
            var awning = pal.awnings[bd.awning];
            // Shops are about 8 wide, with at least one. A front of 20 is 2.5 units, which rounds
            // to the even 2, so each is 10 wide. The glass stops 0.5 short at both ends, leaving a
            // pier of 1 between neighbours.
            var units = Math.Max(1, (int)MathF.Round(len / 8f));
            var unit = len / units;
            for (var u = 0; u < units; u++)
            {
                var a = p0 + dir * (u * unit + 0.5f) + off;
                var b = p0 + dir * ((u + 1) * unit - 0.5f) + off;
                Wall(mb, a, b, k + 0.35f, k + 3.1f, outward, pal.glass);
                // A door in each unit, a little darker than the glass.
                var door = a + dir * (unit - 1f) * 0.3f;
                Wall(mb, door, door + dir * 1.4f, k, k + 2.5f, outward, Tint(pal.glass, 0.7f));
            }
            // The sign ends at 4.2, below the 4.5 where the window wall begins, and starts just
            // above the canopy's top at 3.2.
            Wall(mb, p0 + off, p1 + off, k + 3.3f, k + 4.2f, outward, awning);
            // A flat canopy over the shop windows, solid so it reads from below and above.
            var (center, size) = Canopy(bd);
            mb.AddBox(center, size, Tint(awning, 0.85f));
        }
        else
        {
            var mid = (p0 + p1) * 0.5f;
            Wall(mb, mid - dir * 0.9f + off, mid + dir * 0.9f + off, k, k + 2.6f, outward, Tint(pal.glass, 0.8f));
            var c = mid + outward * 0.6f;
            // The porch roof is 1.2 deep and 2.6 wide, with the axes exchanged for fronts facing
            // east or west. Its centre is 0.6 out, so it meets the wall.
            var size = MathF.Abs(outward.X) > 0.5f ? new Vector3(1.2f, 0.12f, 2.6f) : new Vector3(2.6f, 0.12f, 1.2f);
            mb.AddBox(new Vector3(c.X, k + 2.9f, c.Y), size, pal.trim);
        }
    }

    // ---------- the edge of town ----------

    static void Border(CityLayout city, CityPalette pal, CityChunks chunks)
    {
        var k = CityPlan.KerbHeight;
        // Takes the ring's width from the first north-south road, so the plan must hold at least
        // one.
        var ringOuter = CityPlan.RingCoord + city.northSouthRoads[0].halfWidth;
        const float pw = CityPlan.PavementWidth;
        foreach (var s in city.border)
        {
            Slab(s, pal, chunks, pavementAllRound: false);
            var mb = chunks.For(CityLayer.Plain, s.Center3());
            var paving = chunks.For(CityLayer.Paving, s.Center3());
            // Pavement along the ring's kerb, grass behind it.
            var pave = s;
            // Finds which side of the ring the slab lies on and keeps the strip along the edge
            // nearest it. With the ring's edge at 200, a slab from -230 to -200 is paved back from
            // -200. The 0.01 absorbs rounding. A slab beyond the ring in both x and z counts as
            // west or east, since x is tested first.
            if (s.maxX <= -ringOuter + 0.01f) pave = s with { minX = s.maxX - pw };
            else if (s.minX >= ringOuter - 0.01f) pave = s with { maxX = s.minX + pw };
            else if (s.maxZ <= -ringOuter + 0.01f) pave = s with { minZ = s.maxZ - pw };
            else pave = s with { maxZ = s.minZ + pw };
            FlatUv(paving, pave.minX, pave.minZ, pave.maxX, pave.maxZ, k + 0.002f, pal.pavement, 0.25f);
            // Grass covers the whole slab, a hair lower than the kerb tops, while the paving lies
            // a hair higher. That tiny order decides what shows where they overlap.
            Flat(mb, s, k - 0.002f, pal.grass);
        }
        // The boundary: a low wall with a cap; its collider reaches higher.
        var b = city.bounds;
        var t = CityPlan.WallThickness;
        var h = CityGeometryConst.BoundaryWallHeight;
        var wallColour = Tint(pal.kerb, 0.85f);
        // The wall is cut into pieces no longer than a square, so it can be culled piece by piece.
        // A side of 200 gives three of 64 and one of 8.
        for (var x = b.minX; x < b.maxX; x += CellSize)
        {
            var len = MathF.Min(CellSize, b.maxX - x);
            // The lookup point is moved 1 inwards, so a piece that starts on the border between
            // squares is filed on the city's side of it. The box's outer face lies on the bounds.
            chunks.For(CityLayer.Plain, x + 1f, b.minZ + 1f).AddBox(new Vector3(x + len * 0.5f, k + h * 0.5f, b.minZ + t * 0.5f), new Vector3(len, h, t), wallColour);
            chunks.For(CityLayer.Plain, x + 1f, b.maxZ - 1f).AddBox(new Vector3(x + len * 0.5f, k + h * 0.5f, b.maxZ - t * 0.5f), new Vector3(len, h, t), wallColour);
        }
        // Begins and ends one wall thickness in, because the south and north walls already fill
        // the corners.
        for (var z = b.minZ + t; z < b.maxZ - t; z += CellSize)
        {
            var len = MathF.Min(CellSize, b.maxZ - t - z);
            chunks.For(CityLayer.Plain, b.minX + 1f, z + 1f).AddBox(new Vector3(b.minX + t * 0.5f, k + h * 0.5f, z + len * 0.5f), new Vector3(t, h, len), wallColour);
            chunks.For(CityLayer.Plain, b.maxX - 1f, z + 1f).AddBox(new Vector3(b.maxX - t * 0.5f, k + h * 0.5f, z + len * 0.5f), new Vector3(t, h, len), wallColour);
        }
    }

    // ---------- the garage ----------

    static void Garage(CityGarage g, CityPalette pal, CityChunks chunks)
    {
        var mb = chunks.For(CityLayer.Plain, g.footprint.Center3());
        var fp = g.footprint;
        var y = CityPlan.KerbHeight;
        var w = CityGeometryConst.GarageWall;
        var h = g.height;
        var wall = pal.garageWall;
        mb.AddBox(new Vector3(fp.center.X, y + h * 0.5f, fp.maxZ - w * 0.5f), new Vector3(fp.width, h, w), wall);
        // Shortened by two wall thicknesses, so the side walls fit between the back and front
        // walls without overlapping them.
        mb.AddBox(new Vector3(fp.minX + w * 0.5f, y + h * 0.5f, fp.center.Y), new Vector3(w, h, fp.depth - 2f * w), wall);
        mb.AddBox(new Vector3(fp.maxX - w * 0.5f, y + h * 0.5f, fp.center.Y), new Vector3(w, h, fp.depth - 2f * w), wall);
        float doorMin = g.doorX - g.doorWidth * 0.5f, doorMax = g.doorX + g.doorWidth * 0.5f;
        var z = fp.minZ + w * 0.5f;
        // The front is three boxes round the doorway: one to each side and a lintel. The door must
        // lie within the footprint, or a side piece would get a negative width. A door 5 high in a
        // wall of 8 gets a lintel 3 high, centred at 6.5.
        mb.AddBox(new Vector3((fp.minX + doorMin) * 0.5f, y + h * 0.5f, z), new Vector3(doorMin - fp.minX, h, w), wall);
        mb.AddBox(new Vector3((doorMax + fp.maxX) * 0.5f, y + h * 0.5f, z), new Vector3(fp.maxX - doorMax, h, w), wall);
        mb.AddBox(new Vector3(g.doorX, y + (g.doorHeight + h) * 0.5f, z), new Vector3(g.doorWidth, h - g.doorHeight, w), wall);
        mb.AddBox(new Vector3(fp.center.X, y + h + 0.25f, fp.center.Y), new Vector3(fp.width + 0.6f, 0.5f, fp.depth + 0.6f), Tint(wall, 0.8f));
        // The company's stripe along the front and sides.
        var front = fp.minZ - 0.02f;
        // Split at the door and set 0.02 out from the wall.
        Wall(mb, new(fp.minX, front), new(doorMin, front), y + 6.2f, y + 6.9f, new(0, -1), pal.garageStripe);
        Wall(mb, new(doorMax, front), new(fp.maxX, front), y + 6.2f, y + 6.9f, new(0, -1), pal.garageStripe);
        Wall(mb, new(fp.minX - 0.02f, fp.minZ), new(fp.minX - 0.02f, fp.maxZ), y + 6.2f, y + 6.9f, new(-1, 0), pal.garageStripe);
        Wall(mb, new(fp.maxX + 0.02f, fp.minZ), new(fp.maxX + 0.02f, fp.maxZ), y + 6.2f, y + 6.9f, new(1, 0), pal.garageStripe);
        // Hazard stripes up the door's sides and along the floor before it, so the way in is plain to see.
        for (var s = 0; s < 8; s++)
        {
            var col = s % 2 == 0 ? pal.hazard : pal.metal;
            var y0 = y + s * g.doorHeight / 8f;
            var y1 = y0 + g.doorHeight / 8f;
            // The posts stand wholly outside the doorway, from 0.3 beside it up to its edge, so
            // they do not narrow it. Their eight pieces share the door's height equally.
            mb.AddBox(new Vector3(doorMin - 0.15f, (y0 + y1) * 0.5f, fp.minZ - 0.05f), new Vector3(0.3f, y1 - y0, 0.12f), col);
            mb.AddBox(new Vector3(doorMax + 0.15f, (y0 + y1) * 0.5f, fp.minZ - 0.05f), new Vector3(0.3f, y1 - y0, 0.12f), col);
        }
        var stripes = 10;
        for (var s = 0; s < stripes; s++)
        {
            var x0 = doorMin + s * g.doorWidth / stripes;
            var x1 = x0 + g.doorWidth / stripes;
            var col = s % 2 == 0 ? pal.hazard : pal.metal;
            var a = new Vector3(x0, y + Mark, fp.minZ - 2.2f);
            var b = new Vector3(x0 + 0.8f, y + Mark, fp.minZ);
            var c = new Vector3(x1 + 0.8f, y + Mark, fp.minZ);
            var d = new Vector3(x1, y + Mark, fp.minZ - 2.2f);
            // Added directly because the stripes slant: the edge at the wall is shifted 0.8 along
            // x. In this corner order the cross product points up, so the stripes face upwards.
            mb.AddQuad(a, b, c, d, col);
        }
        // Inside: a dark floor with a painted turntable ring where the vehicles on offer stand.
        var floor = fp.Inset(w);
        // Slightly above the yard surface that Block lays over the same ground.
        Flat(mb, floor.minX, floor.minZ, floor.maxX, floor.maxZ, y + 0.01f, Tint(pal.metal, 1.3f));
        // A solid disc from 0.01 to 0.09 above the kerb height, so it rests on the floor. It
        // follows the interior position and not the centre of the building.
        mb.AddCylinder(new Vector3(g.interior.position.X, y + 0.05f, g.interior.position.Z), 4.5f, 0.08f, 24, Tint(pal.garageStripe, 0.8f));
        // The sign over the door.
        var signZ = fp.minZ - 0.25f;
        var signY = y + g.doorHeight + 1.6f;
        mb.AddBox(new Vector3(g.doorX, signY, signZ), new Vector3(9.4f, 2f, 0.2f), pal.garageStripe);
        // Set 0.01 before the sign's face. Six letters at 0.22 a pixel are 7.7 wide and 1.54 high,
        // which fits the board of 9.4 by 2.
        Letters(mb, "GARAGE", new Vector3(g.doorX, signY, signZ - 0.11f), 0.22f, Color.white);
    }

    /// <summary>
    /// Rows run from top to bottom, seven to a letter and five columns each; Letters relies on
    /// those sizes for its spacing and centring. A sign with other characters needs their shapes
    /// added here.
    /// </summary>
    static readonly Dictionary<char, string[]> Font = new()
    {
        ['G'] = new[] { ".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".###." },
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
    };

    /// <summary>Block letters facing south (-z), centred on <paramref name="center"/>, one square a pixel.</summary>
    static void Letters(MeshBuilder mb, string text, Vector3 center, float px, Color c)
    {
        // A letter takes five columns and one blank, and the last blank is dropped so that the
        // text stays centred.
        var width = (text.Length * 6 - 1) * px;
        var left = center.X - width * 0.5f;
        var topY = center.Y + 3.5f * px;
        for (var i = 0; i < text.Length; i++)
        {
            // A character without a shape draws nothing but still takes up its place, as a space
            // would.
            if (!Font.TryGetValue(text[i], out var rows)) continue;
            for (var r = 0; r < rows.Length; r++)
                for (var col = 0; col < rows[r].Length; col++)
                {
                    if (rows[r][col] != '#') continue;
                    var x = left + (i * 6 + col) * px;
                    // The lower edge of the pixel, hence the extra row: row 0 fills the first
                    // pixel height below the top.
                    var y = topY - (r + 1) * px;
                    Wall(mb, new Vector2(x, center.Z), new Vector2(x + px, center.Z), y, y + px, new Vector2(0, -1), c);
                }
        }
    }

    // ---------- furniture and trees ----------

    static void Prop(CityProp p, CityPalette pal, MeshBuilder mb)
    {
        // Shapes below are given relative to the prop's foot, and the builder moves and turns them
        // by the yaw, in degrees. The builder is shared with the rest of the chunk, so each path
        // must reach the matching Pop at the end, or whatever is drawn next would be displaced.
        mb.Push(p.position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.yaw * MathF.PI / 180f));
        // Applied only where a kind multiplies by it; street lights, benches and several others
        // keep a fixed size.
        var s = p.scale;
        switch (p.kind)
        {
            case PropKind.StreetLight:
                // The arm and the lamp are one box: lit underneath, where it is seen from.
                mb.AddCylinder(new Vector3(0, 3.5f, 0), 0.09f, 7f, 4, pal.metal, caps: false);
                // Reaches from just behind the pole to 1.65 along the prop's +z, so the yaw
                // decides which way the lamp hangs.
                mb.AddBox(new Vector3(0, 6.9f, 0.8f), new Vector3(0.32f, 0.14f, 1.7f), pal.lampHead);
                break;
            case PropKind.TrafficLight:
                mb.AddCylinder(new Vector3(0, 2.1f, 0), 0.08f, 4.2f, 4, pal.metal, caps: false);
                mb.AddBox(new Vector3(0, 3.75f, 0), new Vector3(0.38f, 1.05f, 0.3f), Tint(pal.metal, 0.6f));
                // The colours are fixed in the mesh: a bright red above a dim amber and a dim
                // green. The lamps sit 0.005 before the head's front face.
                Lamp(mb, 4.08f, new Color(0.95f, 0.15f, 0.1f));
                Lamp(mb, 3.75f, new Color(0.45f, 0.35f, 0.08f));
                Lamp(mb, 3.42f, new Color(0.1f, 0.35f, 0.15f));
                break;
            case PropKind.Tree:
                Tree(mb, p, pal);
                break;
            case PropKind.Bush:
                // A second transform flattens the sphere, with a Pop of its own. At scale 1 the
                // bush is 0.64 from centre to top, and with its centre at 0.55 it sinks slightly
                // into the ground, leaving no gap.
                mb.Push(new Vector3(0, 0.55f * s, 0), Quaternion.Identity, new Vector3(1.3f, 0.8f, 1.1f) * s);
                mb.AddSphere(Vector3.Zero, 0.8f, 5, 4, Tint(pal.foliage[p.variant % pal.foliage.Length], 0.85f + 0.1f * Jitter(p.position)));
                mb.Pop();
                break;
            case PropKind.Bench:
                var wood = new Color(0.55f, 0.36f, 0.2f);
                mb.AddBox(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.07f, 0.5f), wood);
                mb.AddBox(new Vector3(0, 0.78f, -0.23f), new Vector3(1.8f, 0.4f, 0.06f), wood);
                mb.AddBox(new Vector3(-0.78f, 0.22f, -0.05f), new Vector3(0.07f, 0.44f, 0.5f), pal.metal);
                mb.AddBox(new Vector3(0.78f, 0.22f, -0.05f), new Vector3(0.07f, 0.44f, 0.5f), pal.metal);
                break;
            case PropKind.Bin:
                mb.AddCylinder(new Vector3(0, 0.47f, 0), 0.27f, 0.94f, 6, new Color(0.18f, 0.35f, 0.24f));
                break;
            case PropKind.Hydrant:
                var red = new Color(0.78f, 0.12f, 0.1f);
                mb.AddCylinder(new Vector3(0, 0.33f, 0), 0.13f, 0.66f, 5, red);
                mb.AddBox(new Vector3(0, 0.42f, 0), new Vector3(0.42f, 0.1f, 0.1f), red);
                break;
            case PropKind.BusStop:
                var glass = Color.Lerp(pal.glass, Color.white, 0.55f);
                mb.AddBox(new Vector3(0, 2.6f, 0), new Vector3(4f, 0.12f, 1.6f), pal.metal);
                mb.AddBox(new Vector3(0, 1.4f, -0.7f), new Vector3(3.9f, 2.2f, 0.05f), glass);
                mb.AddBox(new Vector3(-1.95f, 1.4f, -0.05f), new Vector3(0.05f, 2.2f, 1.3f), glass);
                mb.AddBox(new Vector3(1.95f, 1.3f, 0.7f), new Vector3(0.08f, 2.6f, 0.08f), pal.metal);
                mb.AddBox(new Vector3(-1.95f, 1.3f, 0.7f), new Vector3(0.08f, 2.6f, 0.08f), pal.metal);
                mb.AddBox(new Vector3(0, 0.45f, -0.45f), new Vector3(2.4f, 0.08f, 0.4f), pal.metal);
                mb.AddCylinder(new Vector3(2.5f, 1.5f, 0.5f), 0.05f, 3f, 5, pal.metal, caps: false);
                mb.AddBox(new Vector3(2.5f, 2.8f, 0.5f), new Vector3(0.6f, 0.6f, 0.06f), pal.garageStripe);
                break;
            case PropKind.Planter:
                mb.AddBox(new Vector3(0, 0.3f, 0), new Vector3(2f, 0.6f, 2f), pal.kerb);
                // Drawn in the prop's own space, so the soil turns with the planter; it lies 0.01
                // above the box's top.
                Flat(mb, -0.85f, -0.85f, 0.85f, 0.85f, 0.61f, new Color(0.3f, 0.22f, 0.15f));
                break;
            case PropKind.Fountain:
                var stone = pal.trim;
                // Here the scale is the basin's radius itself, not a factor, and must be more than
                // 0.35 to leave room for the water inside the rim.
                mb.AddCylinder(new Vector3(0, 0.35f, 0), s, 0.7f, 18, stone);
                mb.AddCylinder(new Vector3(0, 0.7f, 0), s - 0.35f, 0.04f, 18, pal.water);
                mb.AddCylinder(new Vector3(0, 1.4f, 0), 0.45f, 2f, 8, stone);
                mb.AddCylinder(new Vector3(0, 2.45f, 0), 1.5f, 0.3f, 12, stone);
                mb.AddCylinder(new Vector3(0, 2.62f, 0), 1.25f, 0.04f, 12, pal.water);
                mb.AddCylinder(new Vector3(0, 3.2f, 0), 0.12f, 1.2f, 6, Color.Lerp(pal.water, Color.white, 0.5f));
                break;
            case PropKind.Kiosk:
                var kc = pal.awnings[(p.variant + 2) % pal.awnings.Length];
                mb.AddBox(new Vector3(0, 1.3f, 0), new Vector3(3f, 2.6f, 3f), kc);
                mb.AddBox(new Vector3(0, 2.75f, 0), new Vector3(3.6f, 0.3f, 3.6f), pal.trim);
                Wall(mb, new Vector2(-1.1f, 1.52f), new Vector2(1.1f, 1.52f), 1.1f, 2.1f, new Vector2(0, 1), pal.glass);
                break;
            case PropKind.ParkLight:
                mb.AddCylinder(new Vector3(0, 1.8f * s, 0), 0.06f, 3.6f * s, 5, pal.metal, caps: false);
                // Pole height and globe position follow the scale, but the globe's own radius does
                // not.
                mb.AddSphere(new Vector3(0, 3.7f * s, 0), 0.22f, 6, 4, pal.lampHead);
                break;
        }
        mb.Pop();
    }

    /// <summary>A lit lamp on the front (+z) of a traffic light's head.</summary>
    static void Lamp(MeshBuilder mb, float y, Color c) =>
        Wall(mb, new Vector2(-0.11f, 0.155f), new Vector2(0.11f, 0.155f), y - 0.11f, y + 0.11f, new Vector2(0, 1), c);

    static void Tree(MeshBuilder mb, CityProp p, CityPalette pal)
    {
        var s = p.scale;
        // Colour index wraps, so any variant that is not negative finds a leaf shade. The number
        // given to Jitter keeps this draw apart from the lean below, though both come from the
        // position.
        var leaf = Tint(pal.foliage[p.variant % pal.foliage.Length], 0.9f + 0.15f * Jitter(p.position, 1));
        var dark = Tint(leaf, 0.82f);
        var lean = Jitter(p.position, 2) * 0.4f;
        // The variant picks the shape as well as the leaf colour, and any value other than 1, 2 or
        // 3 gets the plain round tree.
        switch (p.variant)
        {
            case 2:
                // A conifer: tiers that narrow upwards.
                mb.AddCylinder(new Vector3(0, 1f * s, 0), 0.16f * s, 2f * s, 4, pal.trunk, caps: false);
                // The lower tier starts at 1.8 and the trunk ends at 2, times the scale, so they
                // overlap; the upper tier starts where the lower one ends, at 3.6.
                mb.AddCylinder(new Vector3(0, 2.7f * s, 0), 1.9f * s, 1.8f * s, 5, dark);
                mb.AddCylinder(new Vector3(0, 4.5f * s, 0), 1.1f * s, 1.8f * s, 5, leaf);
                break;
            case 3:
                // Tall and narrow, like a poplar.
                mb.AddCylinder(new Vector3(0, 1.2f * s, 0), 0.15f * s, 2.4f * s, 4, pal.trunk, caps: false);
                // Stretches the sphere to 2.1 times its height. At scale 1 the crown runs from
                // about 1.98 to 7.23, covering the trunk's top at 2.4.
                mb.Push(new Vector3(lean * 0.3f, 4.6f * s, 0), Quaternion.Identity, new Vector3(1f, 2.1f, 1f) * s);
                mb.AddSphere(Vector3.Zero, 1.25f, 5, 4, leaf);
                mb.Pop();
                break;
            case 1:
                // A spreading crown of a few clumps.
                mb.AddCylinder(new Vector3(0, 1.5f * s, 0), 0.2f * s, 3f * s, 4, pal.trunk, caps: false);
                mb.AddSphere(new Vector3(0.8f * s, 4f * s, 0.3f * s), 1.8f * s, 5, 4, leaf);
                mb.AddSphere(new Vector3(-0.7f * s, 4.6f * s, -0.3f * s), 1.6f * s, 5, 4, dark);
                break;
            default:
                mb.AddCylinder(new Vector3(0, 1.4f * s, 0), 0.18f * s, 2.8f * s, 4, pal.trunk, caps: false);
                // At scale 1 the crown's underside is near 2.2 and the trunk reaches 2.8, so the
                // two stay joined while the lean moves the crown sideways.
                mb.Push(new Vector3(lean * s, 4.1f * s, 0), Quaternion.Identity, new Vector3(1f, 0.9f, 1f) * s);
                mb.AddSphere(Vector3.Zero, 2.1f, 6, 4, leaf);
                mb.Pop();
                break;
        }
    }
}
