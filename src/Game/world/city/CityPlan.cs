/*
 * Turns a seed into a full CityLayout: roads first, then the segments and junctions they form,
 * then the blocks between them with their buildings, and last the street furniture and the green
 * border. Plan runs these steps in order, because each reads what the earlier ones made.
 * Randomness comes from separate forks of one root generator, and within a fork the order and
 * number of draws decide the result, so an added or removed draw shifts what follows it in that
 * stream. Coordinates have x growing east and z growing north, and the Y of a Vector2 stands for
 * z. The public helpers at block level let other code find the same plaza and pavement positions.
 */
using System.Numerics;

namespace RushCity.Game;

/// <summary>Lays out the city from a seed: the same seed gives the same city on every run.</summary>
public static class CityPlan
{
    public const int DefaultSeed = 7331;

    /// <summary>
    /// Must exceed RingCoord by more than the ring road's half width and pavement, since the border
    /// strips fill the space from the ring's outer edge to this limit.
    /// </summary>
    public const float HalfExtent = 750f;
    public const float RingCoord = 700f;
    /// <summary>
    /// Eleven roads each way give 10 by 10 blocks and 121 junctions. AvenueIndex is the middle of 0
    /// to 10, which puts the avenue at coordinate 0, and the special block indices must stay within
    /// 0 to 9.
    /// </summary>
    public const int RoadsPerAxis = 11;
    public const float LaneWidth = 3.5f;
    public const float ParkingWidth = 2.5f;
    public const float PavementWidth = 5f;
    public const float KerbHeight = 0.14f;
    /// <summary>
    /// CityNav takes this length off both ends of a segment for its crossings, so a segment has to
    /// be longer than 8 for any plain road to remain between them.
    /// </summary>
    public const float CrossingWidth = 4f;
    public const float WallThickness = 2f;

    /// <summary>The north-south road that is the avenue.</summary>
    public const int AvenueIndex = 5;

    // Which block (i west to east, j south to north) holds what.
    public static readonly (int i, int j) GarageBlock = (4, 5);
    /// <summary>
    /// Block i lies between north-south roads i and i + 1, so this block touches the avenue on its
    /// east side while the garage block, (4, 5), touches it from the west.
    /// </summary>
    public static readonly (int i, int j) PlazaBlock = (5, 5);
    public static readonly (int i, int j) ParkBlock = (6, 3);
    public static readonly (int i, int j) LotBlock = (2, 2);

    public static CityLayout Plan(int seed = DefaultSeed)
    {
        // The small fork keys 1 to 3 serve the grid, the segments and the furniture. Block keys
        // start at 1000, so they do not collide with these.
        var root = new CityRandom((ulong)seed);
        var gridRnd = root.Fork(1);
        // Both calls draw from the same stream, so swapping them would move the roads of every
        // seed.
        var ns = MakeRoads(gridRnd, alongX: false);
        var ew = MakeRoads(gridRnd, alongX: true);

        var segRnd = root.Fork(2);
        var segments = new List<CityRoadSegment>();
        foreach (var r in ns) AddSegments(r, ew, segRnd, segments);
        foreach (var r in ew) AddSegments(r, ns, segRnd, segments);

        var junctions = new List<CityJunction>();
        // The nesting fixes the list order: junction (i, j) sits at i * ew.Count + j, and
        // AddPavementProps looks it up by that formula. The arms are listed south, east, north,
        // west, and an arm is missing where the grid ends, so a corner of the grid has two arms
        // and an edge has three.
        for (var i = 0; i < ns.Count; i++)
            for (var j = 0; j < ew.Count; j++)
                junctions.Add(new CityJunction
                {
                    ns = i,
                    ew = j,
                    area = new CityRect(ns[i].coord - ns[i].halfWidth, ew[j].coord - ew[j].halfWidth, ns[i].coord + ns[i].halfWidth, ew[j].coord + ew[j].halfWidth),
                    arms = new[] { j > 0, i < ns.Count - 1, j < ew.Count - 1, i > 0 },
                });

        var blocks = new List<CityBlock>();
        var props = new List<CityProp>();
        var parkPaths = new List<ParkPath>();
        // Stays null until the loop reaches GarageBlock. The later uses with the null-forgiving
        // operator rely on that index being inside the grid.
        CityGarage? garage = null;
        var pond = default(CityRect);
        var fountainRadius = 6f;
        for (var j = 0; j < ew.Count - 1; j++)
            for (var i = 0; i < ns.Count - 1; i++)
            {
                // The slab runs from road edge to road edge and so includes the pavement;
                // buildings are placed in the block's inner rectangle instead.
                var slab = new CityRect(ns[i].coord + ns[i].halfWidth, ew[j].coord + ew[j].halfWidth, ns[i + 1].coord - ns[i + 1].halfWidth, ew[j + 1].coord - ew[j + 1].halfWidth);
                var use = (i, j) == GarageBlock ? BlockUse.Garage
                    : (i, j) == PlazaBlock ? BlockUse.Plaza
                    : (i, j) == ParkBlock ? BlockUse.Park
                    : (i, j) == LotBlock ? BlockUse.Lot
                    : BlockUse.Buildings;
                var block = new CityBlock { i = i, j = j, slab = slab, use = use };
                // Each block gets its own stream, for example key 1504 for block (4, 5). The keys
                // stay distinct while i is below 100, and extra draws in one block do not disturb
                // its neighbours' buildings.
                var rnd = root.Fork(1000 + j * 100 + i);
                switch (use)
                {
                    case BlockUse.Buildings:
                        // Out of the centre now and then one big low hall fills a block: a market, a depot.
                        if (Downtown(slab.center) < 0.35f && rnd.Chance(0.1f))
                        {
                            // Downtown falls below 0.35 about 403 from the centre (0.65 * 620),
                            // and only there is the ten percent chance drawn. The hall replaces
                            // the usual rows and columns, and the break below leaves the switch
                            // before they are added.
                            BigHall(block, rnd);
                            break;
                        }
                        // Has to run before the trees are added, because it sets the courtyard and
                        // garden that AddCourtyardTrees reads.
                        FillBuildings(block, rnd, skip: null);
                        AddCourtyardTrees(block, rnd, props);
                        break;
                    case BlockUse.Garage:
                        garage = MakeGarage(block);
                        // The garage is made first so that its footprint can be kept free of
                        // ordinary buildings.
                        FillBuildings(block, rnd, skip: garage.footprint);
                        break;
                    case BlockUse.Plaza:
                        // South and west are left open. The buildings must exist before
                        // AddPlazaProps runs, since PlazaArea measures the paving from their
                        // footprints.
                        FillBuildings(block, rnd, skip: null, sides: new[] { Side.North, Side.East });
                        AddPlazaProps(block, rnd, props, fountainRadius);
                        break;
                    case BlockUse.Park:
                        pond = AddPark(block, rnd, props, parkPaths);
                        break;
                    case BlockUse.Lot:
                        AddLotProps(block, props);
                        break;
                }
                blocks.Add(block);
            }

        var bounds = new CityRect(-HalfExtent, -HalfExtent, HalfExtent, HalfExtent);
        var ringOuter = RingCoord + ns[0].halfWidth;
        // The west and east strips take the full height and the other two fit between them, so the
        // corners are not covered twice. AddBorderProps tells the strips apart by their shape and
        // the sign of their minimum, so a new strip must keep to that pattern.
        var border = new List<CityRect>
        {
            new(-HalfExtent, -HalfExtent, -ringOuter, HalfExtent),
            new(ringOuter, -HalfExtent, HalfExtent, HalfExtent),
            new(-ringOuter, -HalfExtent, ringOuter, -ringOuter),
            new(-ringOuter, ringOuter, ringOuter, HalfExtent),
        };

        // Furniture waits until all blocks are planned, because the area kept clear before the
        // garage door is needed for blocks that come earlier in the list than the garage. One
        // stream serves all blocks and then the border, so the order of these calls matters.
        var furnRnd = root.Fork(3);
        foreach (var b in blocks) AddPavementProps(b, junctions, ns, ew, garage!, furnRnd, props);
        AddBorderProps(border, furnRnd, props);

        return new CityLayout
        {
            seed = seed,
            bounds = bounds,
            northSouthRoads = ns,
            eastWestRoads = ew,
            segments = segments,
            junctions = junctions,
            blocks = blocks,
            border = border,
            props = props,
            parkPaths = parkPaths,
            garage = garage!,
            pond = pond,
            fountainRadius = fountainRadius,
        };
    }

    static List<CityRoad> MakeRoads(CityRandom rnd, bool alongX)
    {
        var roads = new List<CityRoad>();
        // The spacing is 1400 / 10 = 140. Roads are added in rising coordinate order, which the
        // segment and block code depends on when it pairs road k with road k + 1.
        var step = 2f * RingCoord / (RoadsPerAxis - 1);
        for (var k = 0; k < RoadsPerAxis; k++)
        {
            var ring = k == 0 || k == RoadsPerAxis - 1;
            // Only a north-south road can be the avenue; the east-west road with the same index is
            // an ordinary street.
            var avenue = !alongX && k == AvenueIndex;
            var coord = -RingCoord + step * k;
            // Ring and avenue keep their exact places and make no draw. Other roads move by whole
            // units of at most 22, so road 3, at -280, lands between -302 and -258, and two
            // neighbouring centre lines stay at least 96 apart.
            if (!ring && !avenue) coord += MathF.Round(rnd.Range(-22f, 22f));
            roads.Add(new CityRoad
            {
                index = k,
                alongX = alongX,
                coord = coord,
                kind = ring ? RoadKind.Ring : avenue ? RoadKind.Avenue : RoadKind.Street,
                lanesPerDirection = ring || avenue ? 2 : 1,
                medianWidth = avenue ? 2f : 0f,
                parkingWidth = ring || avenue ? 0f : ParkingWidth,
            });
        }
        return roads;
    }

    static void AddSegments(CityRoad road, List<CityRoad> cross, CityRandom rnd, List<CityRoadSegment> segments)
    {
        // A segment spans the gap between two neighbouring crossing roads, measured edge to edge,
        // so the junction squares belong to no segment.
        for (var k = 0; k < cross.Count - 1; k++)
        {
            // Roads without parking skip the two draws below, since && stops at the first false.
            var parking = road.parkingWidth > 0f;
            segments.Add(new CityRoadSegment
            {
                road = road,
                fromJunction = k,
                toJunction = k + 1,
                start = cross[k].coord + cross[k].halfWidth,
                end = cross[k + 1].coord - cross[k + 1].halfWidth,
                parkingPositive = parking && rnd.Chance(0.7f),
                parkingNegative = parking && rnd.Chance(0.7f),
            });
        }
    }

    /// <summary>0 at the edge of town, 1 downtown: towers gather about the avenue's middle.</summary>
    static float Downtown(Vector2 p) => Math.Clamp(1f - p.Length() / 620f, 0f, 1f);

    /// <summary>Buildings along the chosen sides of a block's inner rectangle, fronts to the street.</summary>
    static void FillBuildings(CityBlock block, CityRandom rnd, CityRect? skip, Side[]? sides = null)
    {
        // A null list of sides means all four. The inner rectangle's edges are the building line,
        // and fronts stand on it.
        var inner = block.inner;
        sides ??= new[] { Side.South, Side.East, Side.North, Side.West };
        // All four depths are drawn even when a side is not built, so the number of draws here
        // does not depend on the sides.
        var dS = rnd.Range(22f, 40f);
        var dN = rnd.Range(22f, 40f);
        var dE = rnd.Range(22f, 40f);
        var dW = rnd.Range(22f, 40f);
        // The courtyard is what remains inside the deepest possible buildings of each built side.
        // A side left out takes nothing away, so there the courtyard reaches the inner edge.
        block.courtyard = new CityRect(inner.minX + (Array.IndexOf(sides, Side.West) >= 0 ? dW : 0f), inner.minZ + (Array.IndexOf(sides, Side.South) >= 0 ? dS : 0f),
            inner.maxX - (Array.IndexOf(sides, Side.East) >= 0 ? dE : 0f), inner.maxZ - (Array.IndexOf(sides, Side.North) >= 0 ? dN : 0f));
        block.garden = rnd.Chance(0.5f);
        var town = Downtown(block.slab.center);
        foreach (var side in sides)
        {
            bool row = side is Side.South or Side.North;
            // Rows run the full width; columns fit between the rows that are there.
            float a, b, depth;
            if (row)
            {
                a = inner.minX;
                b = inner.maxX;
                depth = side == Side.South ? dS : dN;
            }
            else
            {
                // Starting past the rows keeps corner buildings from overlapping. With only north
                // and east built, the east column starts right at inner.minZ and stops short by
                // dN.
                a = inner.minZ + (Array.IndexOf(sides, Side.South) >= 0 ? dS : 0f);
                b = inner.maxZ - (Array.IndexOf(sides, Side.North) >= 0 ? dN : 0f);
                depth = side == Side.West ? dW : dE;
            }
            var x = a;
            while (b - x > 8f)
            {
                var w = rnd.Range(14f, 32f);
                // The last building absorbs a remainder under 10, and the same test cuts a width
                // that would overrun. With 40 left and a draw of 32, only 8 would remain, so the
                // width becomes 40; with 13 left, any draw is cut to 13.
                if (b - x - w < 10f) w = b - x;
                var from = x;
                var to = x + w;
                // The cursor moves on before the width is reduced below, so an alley remains as a
                // real gap of 4 and the next building does not slide into it.
                x = to;
                // Now and then an alley or a small forecourt between buildings.
                if (rnd.Chance(0.12f) && to - from > 16f) to -= 4f;
                var d = depth * rnd.Range(0.7f, 1f);
                // The street edge stays on the building line and only the back varies with d,
                // between 70 and 100 percent of the side's depth.
                var fp = side switch
                {
                    Side.South => new CityRect(from, inner.minZ, to, inner.minZ + d),
                    Side.North => new CityRect(from, inner.maxZ - d, to, inner.maxZ),
                    Side.West => new CityRect(inner.minX, from, inner.minX + d, to),
                    _ => new CityRect(inner.maxX - d, from, inner.maxX, to),
                };
                // The garage keeps a margin of 3. Trimming works along x only: with a garage from
                // 100 to 132, a neighbour from 85 to 110 is cut to end at 97. The east column can
                // also reach the margin when the south row is shallow, and is then narrowed to a
                // strip of 11 east of it.
                if (skip is { } s && fp.Overlaps(new CityRect(s.minX - 3f, s.minZ - 3f, s.maxX + 3f, s.maxZ + 3f)))
                {
                    // Trim the neighbour back from the garage rather than drop it.
                    if (fp.minX < s.minX - 3f) fp = fp with { maxX = s.minX - 3f };
                    else if (fp.maxX > s.maxX + 3f) fp = fp with { minX = s.maxX + 3f };
                    else continue;
                    // Slivers are dropped before MakeBuilding, so they use none of its draws.
                    if (fp.width < 7f) continue;
                }
                block.buildings.Add(MakeBuilding(fp, side, town, rnd));
            }
        }
    }

    /// <summary>One wide, low building along the block's south side with a service yard behind it.</summary>
    static void BigHall(CityBlock block, CityRandom rnd)
    {
        var inner = block.inner;
        var yardDepth = rnd.Range(14f, 26f);
        // The hall stands on the street line to the south, 4 in from each end, and the depth drawn
        // for the yard is left free to the north.
        var fp = new CityRect(inner.minX + 4f, inner.minZ, inner.maxX - 4f, inner.maxZ - yardDepth);
        block.courtyard = new CityRect(inner.minX, fp.maxZ, inner.maxX, inner.maxZ);
        block.garden = false;
        var floors = rnd.Range(2, 4);
        // Uses the same storey heights as MakeBuilding plus 1.5, so two floors give 4.5 + 3.3 +
        // 1.5 = 9.3.
        block.buildings.Add(new CityBuilding
        {
            footprint = fp,
            floors = floors,
            height = 4.5f + (floors - 1) * 3.3f + 1.5f,
            roof = RoofKind.RoofBox,
            front = Side.South,
            colour = rnd.Range(0, 12),
            shopFront = true,
            awning = rnd.Range(0, 6),
            detail = rnd.Range(0, 1 << 20),
        });
    }

    /// <summary>A few trees in the gardens behind the buildings, so the blocks do not read as empty from above.</summary>
    static void AddCourtyardTrees(CityBlock block, CityRandom rnd, List<CityProp> props)
    {
        if (!block.garden) return;
        var yard = block.courtyard.Inset(4f);
        // Checked after the inset, so the trees keep their distance from the walls and a narrow
        // yard gets none.
        if (yard.width < 6f || yard.depth < 6f) return;
        var n = rnd.Range(3, 7);
        for (var k = 0; k < n; k++)
        {
            var p = new Vector3(rnd.Range(yard.minX, yard.maxX), KerbHeight, rnd.Range(yard.minZ, yard.maxZ));
            props.Add(new CityProp(PropKind.Tree, p, rnd.Range(0f, 360f), rnd.Range(0.9f, 1.4f), rnd.Range(0, 4)));
        }
    }

    static CityBuilding MakeBuilding(CityRect fp, Side front, float town, CityRandom rnd)
    {
        // Squaring town keeps height close to the centre: at 0.5 the bonus is at most 5 floors, at
        // 1 it can reach 20.
        var floors = rnd.Range(2, 7) + (int)MathF.Round(town * town * rnd.Range(0f, 20f));
        // A second, rarer jump makes the towers: 30 percent of buildings at the very centre, none
        // where town is 0.
        if (rnd.Chance(town * 0.3f)) floors += rnd.Range(8, 18);
        // The tests run in order and each failed chance falls through to the next. Up to 4 floors
        // that gives 45 percent pitched, 22 percent with a roof box and 33 percent flat; from 5 to
        // 11 floors only the last two kinds are possible.
        var roof = floors <= 4 && rnd.Chance(0.45f) ? RoofKind.Pitched
            : floors >= 12 && rnd.Chance(0.45f) ? RoofKind.Stepped
            : rnd.Chance(0.4f) ? RoofKind.RoofBox
            : RoofKind.Flat;
        return new CityBuilding
        {
            footprint = fp,
            floors = floors,
            height = 4.5f + (floors - 1) * 3.3f,
            roof = roof,
            front = front,
            colour = rnd.Range(0, 12),
            shopFront = floors >= 2 && rnd.Chance(0.5f + 0.35f * town),
            awning = rnd.Range(0, 6),
            detail = rnd.Range(0, 1 << 20),
        };
    }

    static CityGarage MakeGarage(CityBlock block)
    {
        var inner = block.inner;
        // No randomness here: 32 wide and 24 deep on the south building line, ending 14 short of
        // the inner east edge. The door lies at the middle of the width.
        var fp = new CityRect(inner.maxX - 46f, inner.minZ, inner.maxX - 14f, inner.minZ + 24f);
        var doorX = fp.center.X;
        var y = KerbHeight;
        var toDoor = Quaternion.Identity; // facing north, into the door
        var outward = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The entrance lies halfway across the pavement, and AddPavementProps centres its clear
        // area on it. The interior pose is 2 north of the middle and faces south, back out of the
        // door.
        return new CityGarage
        {
            footprint = fp,
            height = 9f,
            doorX = doorX,
            doorWidth = 10f,
            doorHeight = 5.5f,
            entrance = new CityPose(new Vector3(doorX, y, block.slab.minZ + PavementWidth * 0.5f), toDoor),
            interior = new CityPose(new Vector3(doorX, y, fp.center.Y + 2f), outward),
        };
    }

    static void AddPlazaProps(CityBlock block, CityRandom rnd, List<CityProp> props, float fountainRadius)
    {
        var area = PlazaArea(block);
        var c = area.center;
        var y = KerbHeight;
        props.Add(new CityProp(PropKind.Fountain, new Vector3(c.X, y, c.Y), 0f, fountainRadius, 0));
        // Planters with trees in a ring, benches between them facing the fountain.
        const int n = 12;
        // Taking the shorter side keeps the ring within the paving whatever its proportions, as
        // 0.36 is under half.
        var r = MathF.Min(area.width, area.depth) * 0.36f;
        for (var k = 0; k < n; k++)
        {
            // Sine goes to x and cosine to z, so angle 0 points north and angles grow towards the
            // east, the same sense as the yaws from YawToward.
            var a = k * MathF.Tau / n;
            var p = new Vector3(c.X + MathF.Sin(a) * r, y, c.Y + MathF.Cos(a) * r);
            props.Add(new CityProp(PropKind.Planter, p, 0f, 1f, 0));
            props.Add(new CityProp(PropKind.Tree, p + new Vector3(0, 0.6f, 0), rnd.Range(0f, 360f), rnd.Range(0.8f, 1.1f), rnd.Range(0, 4)));
            // Benches sit half a step, 15 degrees, past each planter. The half turn added to the
            // yaw makes them look inward: the first stands at 15 degrees and faces 195.
            var b = (k + 0.5f) * MathF.Tau / n;
            var yaw = b * 180f / MathF.PI + 180f;
            props.Add(new CityProp(PropKind.Bench, new Vector3(c.X + MathF.Sin(b) * r, y, c.Y + MathF.Cos(b) * r), yaw, 1f, 0));
            if (k % 3 == 0)
                props.Add(new CityProp(PropKind.ParkLight, new Vector3(c.X + MathF.Sin(b) * (r + 4f), y, c.Y + MathF.Cos(b) * (r + 4f)), 0f, 1f, 0));
        }
        // Both kiosks stand at the open west side and are turned diagonally towards the middle of
        // the plaza.
        props.Add(new CityProp(PropKind.Kiosk, new Vector3(area.minX + 8f, y, area.maxZ - 8f), 135f, 1f, 0));
        props.Add(new CityProp(PropKind.Kiosk, new Vector3(area.minX + 8f, y, area.minZ + 8f), 45f, 1f, 1));
    }

    /// <summary>The open paving of the plaza: its inner rectangle less the buildings on its north and east sides.</summary>
    public static CityRect PlazaArea(CityBlock block)
    {
        var inner = block.inner;
        var maxX = inner.maxX;
        var maxZ = inner.maxZ;
        // The deepest building on each side sets the limit, and a side without buildings keeps the
        // inner edge. The result therefore depends on FillBuildings having run for this block.
        foreach (var b in block.buildings)
        {
            if (b.front == Side.East) maxX = MathF.Min(maxX, b.footprint.minX);
            if (b.front == Side.North) maxZ = MathF.Min(maxZ, b.footprint.minZ);
        }
        return new CityRect(inner.minX, inner.minZ, maxX - 2f, maxZ - 2f);
    }

    static CityRect AddPark(CityBlock block, CityRandom rnd, List<CityProp> props, List<ParkPath> paths)
    {
        var inner = block.inner;
        var c = inner.center;
        var y = KerbHeight;
        const float w = 4f;
        // A loop inset from the pavement and two paths across, each reaching the pavement.
        var loop = inner.Inset(12f);
        // The paths go in before any planting, because OnPath reads this list to keep plants off
        // them.
        paths.Add(new ParkPath(new Vector2(inner.minX, c.Y), new Vector2(inner.maxX, c.Y), w));
        paths.Add(new ParkPath(new Vector2(c.X, inner.minZ), new Vector2(c.X, inner.maxZ), w));
        paths.Add(new ParkPath(new Vector2(loop.minX, loop.minZ), new Vector2(loop.maxX, loop.minZ), w));
        paths.Add(new ParkPath(new Vector2(loop.minX, loop.maxZ), new Vector2(loop.maxX, loop.maxZ), w));
        paths.Add(new ParkPath(new Vector2(loop.minX, loop.minZ), new Vector2(loop.minX, loop.maxZ), w));
        paths.Add(new ParkPath(new Vector2(loop.maxX, loop.minZ), new Vector2(loop.maxX, loop.maxZ), w));
        // Fills the north-west quarter between the loop and the two crossing paths. The gaps of 10
        // and 9 are measured from path centre lines, so with paths 4 wide at least 7 of ground
        // remains at each edge.
        var pond = new CityRect(loop.minX + 10f, c.Y + 9f, c.X - 9f, loop.maxZ - 10f);

        bool OnPath(Vector2 p, float margin)
        {
            foreach (var path in paths)
            {
                var half = path.width * 0.5f + margin;
                // The path is tested as a box around its two ends, which fits only paths that run
                // along x or z; a diagonal one would block its whole bounding rectangle.
                var r = new CityRect(MathF.Min(path.from.X, path.to.X) - half, MathF.Min(path.from.Y, path.to.Y) - half,
                    MathF.Max(path.from.X, path.to.X) + half, MathF.Max(path.from.Y, path.to.Y) + half);
                if (r.Contains(p.X, p.Y)) return true;
            }
            return false;
        }

        var placed = new List<Vector2>();
        // Random points are tried until 80 plants stand or 900 tries are spent, so a crowded or
        // small park ends up with fewer plants and the loop still ends.
        for (var tries = 0; tries < 900 && placed.Count < 80; tries++)
        {
            var p = new Vector2(rnd.Range(inner.minX + 3f, inner.maxX - 3f), rnd.Range(inner.minZ + 3f, inner.maxZ - 3f));
            if (OnPath(p, 2.5f) || pond.Contains(p.X, p.Y, 3f)) continue;
            var clear = true;
            // Compares squared distances, which gives the same answer as a spacing of 7 without a
            // square root.
            foreach (var q in placed)
                if (Vector2.DistanceSquared(p, q) < 7f * 7f) { clear = false; break; }
            if (!clear) continue;
            placed.Add(p);
            var kind = rnd.Chance(0.18f) ? PropKind.Bush : PropKind.Tree;
            props.Add(new CityProp(kind, new Vector3(p.X, y, p.Y), rnd.Range(0f, 360f), rnd.Range(0.75f, 1.35f), rnd.Range(0, 4)));
        }
        // Benches and lamps beside the loop, facing it.
        for (var k = 0; k < 4; k++)
        {
            var t = 0.3f + 0.4f * (k % 2);
            var x = loop.minX + loop.width * t;
            props.Add(new CityProp(PropKind.Bench, new Vector3(x, y, loop.minZ - 3.2f), 0f, 1f, 0));
            props.Add(new CityProp(PropKind.Bench, new Vector3(x, y, loop.maxZ + 3.2f), 180f, 1f, 0));
            var z = loop.minZ + loop.depth * t;
            props.Add(new CityProp(PropKind.Bench, new Vector3(loop.minX - 3.2f, y, z), 90f, 1f, 0));
            props.Add(new CityProp(PropKind.Bench, new Vector3(loop.maxX + 3.2f, y, z), 270f, 1f, 0));
        }
        // The inclusive bound gives five lamps a side, at 0, 1/4, 1/2, 3/4 and the full width of
        // the loop.
        for (var k = 0; k <= 4; k++)
        {
            var t = k / 4f;
            props.Add(new CityProp(PropKind.ParkLight, new Vector3(loop.minX + loop.width * t, y, loop.minZ + 3f), 0f, 1f, 0));
            props.Add(new CityProp(PropKind.ParkLight, new Vector3(loop.minX + loop.width * t, y, loop.maxZ - 3f), 0f, 1f, 0));
        }
        return pond;
    }

    static void AddLotProps(CityBlock block, List<CityProp> props)
    {
        var a = block.inner.Inset(1f);
        var y = KerbHeight;
        // The four yaws turn each corner lamp diagonally inward: 45 in the south-west corner
        // points north-east.
        props.Add(new CityProp(PropKind.ParkLight, new Vector3(a.minX, y, a.minZ), 45f, 1.6f, 0));
        props.Add(new CityProp(PropKind.ParkLight, new Vector3(a.maxX, y, a.minZ), 315f, 1.6f, 0));
        props.Add(new CityProp(PropKind.ParkLight, new Vector3(a.minX, y, a.maxZ), 135f, 1.6f, 0));
        props.Add(new CityProp(PropKind.ParkLight, new Vector3(a.maxX, y, a.maxZ), 225f, 1.6f, 0));
    }

    /// <summary>Yaw that turns a prop's front (+z) towards the street on <paramref name="side"/>.</summary>
    public static float YawToward(Side side) => side switch { Side.South => 180f, Side.East => 90f, Side.North => 0f, _ => 270f };

    /// <summary>A point on a block's pavement: <paramref name="along"/> from the side's west or south end, <paramref name="fromKerb"/> in from the kerb.</summary>
    public static Vector3 PavementPoint(CityRect slab, Side side, float along, float fromKerb) => side switch
    {
        Side.South => new Vector3(slab.minX + along, KerbHeight, slab.minZ + fromKerb),
        Side.North => new Vector3(slab.minX + along, KerbHeight, slab.maxZ - fromKerb),
        Side.West => new Vector3(slab.minX + fromKerb, KerbHeight, slab.minZ + along),
        _ => new Vector3(slab.maxX - fromKerb, KerbHeight, slab.minZ + along),
    };

    /// <summary>
    /// Gives the upper end of the range for the along argument of PavementPoint.
    /// </summary>
    public static float SideLength(CityRect slab, Side side) => side is Side.South or Side.North ? slab.width : slab.depth;

    static void AddPavementProps(CityBlock block, List<CityJunction> junctions, List<CityRoad> ns, List<CityRoad> ew, CityGarage garage, CityRandom rnd, List<CityProp> props)
    {
        var slab = block.slab;
        // An area of 18 by 8 around the entrance, which spans the full depth of the pavement
        // there. It is tested for the props placed through Add.
        var keepClear = new CityRect(garage.doorX - 9f, garage.entrance.position.Z - 4f, garage.doorX + 9f, garage.entrance.position.Z + 4f);
        for (var s = 0; s < 4; s++)
        {
            var side = (Side)s;
            var len = SideLength(slab, side);
            var yaw = YawToward(side);
            // The road this side faces decides the furniture: no bus stops on the ring.
            var road = side switch { Side.South => ew[block.j], Side.North => ew[block.j + 1], Side.West => ns[block.i], _ => ns[block.i + 1] };
            // The avenue always has trees and makes no draw for them, because || stops early.
            var trees = road.kind == RoadKind.Avenue || rnd.Chance(0.55f);
            var treeVariant = rnd.Range(0, 4);
            void Add(PropKind kind, float along, float fromKerb, float propYaw, float scale = 1f, int variant = 0)
            {
                var p = PavementPoint(slab, side, along, fromKerb);
                // A prop in front of the garage door is left out, but its random arguments were
                // already drawn by the caller, so the rest of the stream is not shifted.
                if (keepClear.Contains(p)) return;
                props.Add(new CityProp(kind, p, propYaw, scale, variant));
            }
            // Fits a whole number of gaps of about 36 between points 8 from each end. A side of
            // 120 gives 104 / 36, rounded to 3 gaps of 34.7, with lamps at 8, 42.7, 77.3 and 112.
            // The minimum of 1 prevents a division by zero on a short side.
            var count = Math.Max(1, (int)MathF.Round((len - 16f) / 36f));
            var spacing = (len - 16f) / count;
            for (var k = 0; k <= count; k++)
            {
                var along = 8f + k * spacing;
                Add(PropKind.StreetLight, along, 0.7f, yaw);
                // Trees stand midway between two lamps, and the last lamp has no gap after it,
                // hence k < count.
                if (trees && k < count) Add(PropKind.Tree, along + spacing * 0.5f, 1.8f, rnd.Range(0f, 360f), rnd.Range(0.85f, 1.15f), treeVariant);
            }
            if (rnd.Chance(0.7f)) Add(PropKind.Hydrant, 8f + spacing * rnd.Range(1, count + 1) - 4f, 0.6f, yaw);
            if (rnd.Chance(0.5f)) Add(PropKind.Bin, 11f, 0.9f, yaw);
            if (rnd.Chance(0.5f)) Add(PropKind.Bin, len - 11f, 0.9f, yaw);
            // The bench branch is reached both when a stop is not allowed and when its chance
            // fails, so a side gets a stop or possibly a bench, but not both.
            if (road.kind != RoadKind.Ring && len > 60f && (road.kind == RoadKind.Avenue ? rnd.Chance(0.6f) : rnd.Chance(0.25f)))
            {
                var at = len * 0.5f + spacing * 0.5f;
                Add(PropKind.BusStop, at, 3.6f, yaw);
            }
            else if (block.use is BlockUse.Buildings or BlockUse.Garage && rnd.Chance(0.35f))
            {
                // Benches back onto the buildings, facing the street.
                Add(PropKind.Bench, len * rnd.Range(0.3f, 0.7f), 4.3f, yaw);
            }
        }
        // Traffic lights on the corners of busy junctions, facing the traffic that arrives there.
        var corners = new (float x, float z, int ji, int jj, float yaw)[]
        {
            (slab.minX + 0.8f, slab.minZ + 0.8f, block.i, block.j, 225f),
            (slab.maxX - 0.8f, slab.minZ + 0.8f, block.i + 1, block.j, 135f),
            (slab.maxX - 0.8f, slab.maxZ - 0.8f, block.i + 1, block.j + 1, 45f),
            (slab.minX + 0.8f, slab.maxZ - 0.8f, block.i, block.j + 1, 315f),
        };
        foreach (var (x, z, ji, jj, cyaw) in corners)
        {
            // Relies on the order in which Plan adds junctions, north-south index first.
            var jn = junctions[ji * ew.Count + jj];
            // Skips the four corners of the grid, where the ring only bends. Each block lights its
            // own corners, so an inner junction collects four lights and one on the edge two.
            if (jn.armCount < 3) continue;
            props.Add(new CityProp(PropKind.TrafficLight, new Vector3(x, KerbHeight, z), cyaw, 1f, 0));
        }
    }

    static void AddBorderProps(List<CityRect> border, CityRandom rnd, List<CityProp> props)
    {
        // A line of trees inside the boundary wall, so the edge of town reads as a green belt.
        foreach (var strip in border)
        {
            // The longer dimension is the direction of travel; below, a negative minimum marks the
            // south or west strip, whose road side is its maximum edge.
            var alongX = strip.width > strip.depth;
            var len = alongX ? strip.width : strip.depth;
            // Street lights along the ring's outer pavement, facing the road.
            for (var d = 45f; d < len - 45f; d += 36f)
            {
                Vector3 lamp;
                float yaw;
                if (alongX) (lamp, yaw) = strip.minZ < 0 ? (new Vector3(strip.minX + d, KerbHeight, strip.maxZ - 0.7f), 0f) : (new Vector3(strip.minX + d, KerbHeight, strip.minZ + 0.7f), 180f);
                else (lamp, yaw) = strip.minX < 0 ? (new Vector3(strip.maxX - 0.7f, KerbHeight, strip.minZ + d), 90f) : (new Vector3(strip.minX + 0.7f, KerbHeight, strip.minZ + d), 270f);
                props.Add(new CityProp(PropKind.StreetLight, lamp, yaw, 1f, 0));
            }
            // The step is drawn anew after each plant, so the spacing is uneven, between 9 and 15.
            for (var d = 12f; d < len - 12f; d += rnd.Range(9f, 15f))
            {
                // Measured from the ring side of the strip; at least 14 keeps plants well behind
                // the pavement, which is 5 wide.
                var across = rnd.Range(14f, 34f);
                Vector3 p;
                if (alongX) p = new Vector3(strip.minX + d, KerbHeight, strip.minZ < 0 ? strip.maxZ - across : strip.minZ + across);
                else p = new Vector3(strip.minX < 0 ? strip.maxX - across : strip.minX + across, KerbHeight, strip.minZ + d);
                props.Add(new CityProp(rnd.Chance(0.2f) ? PropKind.Bush : PropKind.Tree, p, rnd.Range(0f, 360f), rnd.Range(0.9f, 1.5f), rnd.Range(0, 4)));
            }
        }
    }
}
