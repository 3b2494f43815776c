/*
 * Paints four cartoon scenes in code, each on a fixed canvas that Paint maps onto a new sprite
 * through the painter's transform. A scene method draws from back to front, so the order of its
 * calls decides what covers what. Positions, sizes and colours that vary come from Rng objects
 * with fixed seeds; adding, removing or reordering a draw changes everything later taken from the
 * same generator. The street scene works in metres and projects through Street3D, while the others
 * use canvas units directly. Reflect is the exception to the painter: it reads and writes the
 * sprite's pixels, so it depends on what was painted before it.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The splash screen's loading pictures, painted at start-up rather than shipped as files.
/// Every picture is laid out on a 1024x576 canvas and scaled to the size asked for; the same size
/// always gives the same pixels.
/// </summary>
public static class LoadingPictures
{
    /// <summary>
    /// The scene methods use these as canvas units whatever the sprite's size; Width also serves as
    /// the default pixel width.
    /// </summary>
    public const int Width = 1024;
    public const int Height = 576;

    /// <summary>Skyline, street, motorbike and car, in the order the splash screen shows them.</summary>
    public static Sprite[] Create(int width = Width) => [Skyline(width), Street(width), Motorbike(width), Car(width)];

    /// <summary>
    /// Paints afresh at each call and keeps no copy here, so a caller that needs the picture again
    /// should hold on to the sprite.
    /// </summary>
    public static Sprite Skyline(int width = Width) => Paint("loading_skyline", width, PaintSkyline);
    public static Sprite Street(int width = Width) => Paint("loading_street", width, PaintStreet);
    public static Sprite Motorbike(int width = Width) => Paint("loading_motorbike", width, PaintMotorbike);
    public static Sprite Car(int width = Width) => Paint("loading_car", width, PaintCar);

    static Sprite Paint(string name, int width, Action<Painter> paint)
    {
        // Height follows from the width by the canvas ratio: 512 gives 288, and 100 gives 56.25,
        // rounded to 56. The lower limit of 1 keeps a very narrow picture from ending up with no
        // rows.
        int height = Math.Max(1, (int)MathF.Round(width * (float)Height / Width));
        var sprite = new Sprite(name, width, height);
        // The two axes are scaled separately because the height was rounded. At 100x56 the factors
        // are 0.0977 and 0.0972, so the canvas still fills the sprite exactly to its last row.
        var p = new Painter(sprite) { Transform = Matrix3x2.CreateScale(width / (float)Width, height / (float)Height) };
        paint(p);
        return sprite;
    }

    /// <summary>
    /// Each cast keeps the low eight bits after the shift, so 0x1B1642 splits into 0x1B, 0x16 and
    /// 0x42. Alpha must lie in 0..1, as the cast to byte does not clamp it; 0.55 becomes 140.
    /// </summary>
    static Color Hex(int rgb, float alpha = 1) =>
        Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)MathF.Round(alpha * 255));

    /// <summary>
    /// Positions run from 0 to 1 along the brush, not in canvas units.
    /// </summary>
    static GradientStop Stop(float at, int rgb, float alpha = 1) => new(at, Hex(rgb, alpha));

    /// <summary>Small xorshift generator: the pictures must not change between runs or machines.</summary>
    sealed class Rng(uint seed)
    {
        /// <summary>
        /// A state of zero would stay zero through every shift and xor, so a zero seed is replaced
        /// by 1.
        /// </summary>
        uint _s = seed == 0 ? 1u : seed;

        /// <summary>
        /// Advances the state once and returns its top 24 bits divided by 2^24. A float holds such
        /// a value exactly, so the result is at least 0 and stays below 1.
        /// </summary>
        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s >> 8) / 16777216f;
        }

        public float Range(float min, float max) => min + (max - min) * Next();

        public bool Chance(float p) => Next() < p;

        /// <summary>
        /// Spends one draw whatever the number of items. With four colours a draw of 0.6 gives 2.4,
        /// cut to index 2, the third. The list must not be empty, or the index becomes -1.
        /// </summary>
        public T Pick<T>(params T[] items) => items[Math.Min(items.Length - 1, (int)(Next() * items.Length))];
    }

    // ---------------------------------------------------------------- shared pieces

    static void Sky(Painter p, float bottom, params GradientStop[] stops) =>
        p.FillRect(0, 0, Width, bottom, Brush.Vertical(0, bottom, stops));

    /// <summary>
    /// Fades from the full colour at the centre through 45% of its alpha at 35% of the radius to
    /// nothing at the rim, so the disc shows no edge. An alpha of 0.55 is down to about 0.25 at the
    /// middle stop.
    /// </summary>
    static void SunGlow(Painter p, float x, float y, float radius, Color color)
    {
        p.FillCircle(x, y, radius, Brush.Radial(new Vector2(x, y), radius, radius,
            new GradientStop(0, color), new GradientStop(0.35f, color.WithAlpha(color.a * 0.45f)),
            new GradientStop(1, color.WithAlpha(0))));
    }

    /// <summary>Flat cartoon cloud: a row of overlapping puffs on a rounded base.</summary>
    static void Cloud(Painter p, float x, float y, float size, Brush brush)
    {
        // All the puffs go into one path and are filled in one call, so a translucent brush is not
        // laid on again by a separate fill for each puff. The point (x, y) is the centre of the
        // base, which is 3.2 sizes wide: about 147 units for size 46.
        var path = new VectorPath()
            .AddRoundedRect(x - size * 1.6f, y - size * 0.35f, size * 3.2f, size * 0.7f, size * 0.35f)
            .AddCircle(x - size * 0.75f, y - size * 0.3f, size * 0.55f)
            .AddCircle(x + size * 0.05f, y - size * 0.55f, size * 0.75f)
            .AddCircle(x + size * 0.85f, y - size * 0.25f, size * 0.5f);
        p.FillPath(path, brush);
    }

    static void Stars(Painter p, Rng rng, int count, float top, float bottom, float avoidX, float avoidY, float avoidR)
    {
        for (int i = 0; i < count; i++)
        {
            // All four draws are made before the distance test below, so a star that is left out
            // does not shift the stars after it.
            float x = rng.Range(0, Width), y = rng.Range(top, bottom);
            // Stars dim towards the bottom of their band: the factor falls from 1 at the top to
            // 0.3 at the bottom, and is 0.65 halfway down.
            float r = rng.Range(0.8f, 2f), a = rng.Range(0.35f, 0.95f) * (1 - (y - top) / (bottom - top) * 0.7f);
            if (Vector2.Distance(new(x, y), new(avoidX, avoidY)) < avoidR) continue;
            p.FillCircle(x, y, r, Color.white.WithAlpha(a));
            // Radii run from 0.8 to 2, so about one star in six is large enough to get the
            // cross-shaped sparkle.
            if (r > 1.8f)
            {
                p.DrawLine(x - 5, y, x + 5, y, 0.8f, Color.white.WithAlpha(a * 0.6f));
                p.DrawLine(x, y - 5, x, y + 5, 0.8f, Color.white.WithAlpha(a * 0.6f));
            }
        }
    }

    // ---------------------------------------------------------------- city skyline at dusk

    const float SkylineGround = 468;
    /// <summary>
    /// Shared by PaintSkyline, which draws the sun, and SkylineLayer, which lowers the roofs in
    /// front of it, so the gap in the city follows when the sun is moved.
    /// </summary>
    const float SunX = 660, SunY = 340, SunR = 108;

    static void PaintSkyline(Painter p)
    {
        // One generator serves the stars and then the three building layers, in that order.
        // Changing the star count therefore rebuilds the whole city; the ripples further down have
        // a generator of their own and stay put.
        var rng = new Rng(1104);
        var sky = Brush.Vertical(0, SkylineGround,
            Stop(0, 0x1B1642), Stop(0.32f, 0x4B2A7B), Stop(0.58f, 0xB2437F), Stop(0.8f, 0xF27C5A), Stop(1, 0xFFC36A));
        // The gradient is fixed to the canvas rather than to the shape being filled. That lets the
        // same brush paint over parts of the moon and sun later and match the sky around them.
        p.FillRect(0, 0, Width, SkylineGround, sky);
        Stars(p, rng, 90, 0, 230, 190, 96, 70);

        // Crescent moon: a disc with a second, sky-painted disc over it.
        p.FillCircle(190, 96, 34, Hex(0xFFF2D0));
        // Set 17 right and 12 up, this disc leaves a crescent at the lower left. It reaches about
        // 52 units from the moon's centre, inside the 70 units that Stars keeps free, so it wipes
        // out no star.
        p.FillCircle(207, 84, 31, sky);

        // The glow goes down before the disc, so the disc keeps its own colours and only the halo
        // shows around it.
        SunGlow(p, SunX, SunY, 380, Hex(0xFFB45E, 0.55f));
        p.FillCircle(SunX, SunY, SunR, Brush.Vertical(SunY - SunR, SunY + SunR,
            Stop(0, 0xFFEE8F), Stop(0.55f, 0xFFA65C), Stop(1, 0xFF6F5E)));
        // Sunset bands through the lower half of the sun.
        for (int i = 0; i < 5; i++)
        {
            // The bands start at y 348, 364, 380, 396 and 412 and thicken from 3 to 10.2 units,
            // which makes the sun seem to dissolve downwards. They reach 2 units past the disc on
            // each side so that no sliver of its edge is left.
            float y = SunY + 8 + i * 16, h = 3 + i * 1.8f;
            p.FillRect(SunX - SunR - 2, y, SunR * 2 + 4, h, sky);
        }

        var cloud = Hex(0xFF9DA8, 0.55f);
        Cloud(p, 300, 262, 46, cloud);
        Cloud(p, 860, 205, 38, Hex(0xE989B7, 0.45f));
        Cloud(p, 560, 170, 30, Hex(0xC57BC0, 0.4f));
        Cloud(p, 980, 330, 34, cloud);

        // Layers run from far to near. The limits 190 and 320 are roof positions, where a smaller
        // number is higher; nearer layers have lower roofs, wider and darker buildings, and more
        // and brighter windows.
        SkylineLayer(p, rng, Hex(0x8A4889), Hex(0x7A3E80), 190, 320, 36, 74, 0.12f, 0.5f, 40);
        // Comes after the far layer and before the middle one, whose buildings then hide its foot.
        Tower(p, 404, 118, 64, Hex(0x5E3480), Hex(0x4E2B6C));
        SkylineLayer(p, rng, Hex(0x5E3480), Hex(0x4E2B6C), 250, 360, 46, 96, 0.28f, 0.8f, 80);
        SkylineLayer(p, rng, Hex(0x2E1E50), Hex(0x241842), 318, 410, 64, 130, 0.42f, 1f, 70);

        // Waterfront: quay, then the river mirroring the city.
        p.FillRect(0, SkylineGround - 6, Width, 10, Hex(0x1A1231));
        // Twenty-six lamps at x 20, 60 and so on up to 1020, each a small disc under its own glow.
        // They precede Reflect so that the water shows them too.
        for (int i = 0; i < 26; i++)
        {
            float x = 20 + i * 40;
            p.FillCircle(x, SkylineGround - 10, 2.2f, Hex(0xFFE3A0));
            SunGlow(p, x, SkylineGround - 10, 14, Hex(0xFFD58A, 0.5f));
        }
        // Must follow everything that should appear in the water and come before the ripples.
        // Whatever is drawn above the waterline after this call has no reflection, and whatever
        // was drawn below it is overwritten.
        Reflect(p, (int)SkylineGround + 4);
        var ripple = new Rng(77);
        for (int i = 0; i < 45; i++)
        {
            float y = ripple.Range(SkylineGround + 8, Height), w = ripple.Range(20, 90);
            float x = ripple.Range(0, Width);
            // Judges the middle of the ripple: within 120 units of the sun's centre line it turns
            // gold, a strip slightly wider than the sun's radius of 108.
            bool sunny = MathF.Abs(x + w / 2 - SunX) < 120;
            p.FillRoundedRect(x, y, w, 2.2f, 1.1f, sunny ? Hex(0xFFD27A, 0.7f) : Hex(0xFFFFFF, 0.1f));
        }
    }

    /// <summary>One row of buildings across the picture, with window grids.</summary>
    static void SkylineLayer(Painter p, Rng rng, Color face, Color side, float minTop, float maxTop,
        float minWidth, float maxWidth, float windowChance, float windowBright, float sunDip)
    {
        // Starts up to 40 units left of the picture, so the row seems to run on past the edge
        // instead of beginning with a whole building.
        float x = -rng.Range(0, 40);
        while (x < Width)
        {
            float w = rng.Range(minWidth, maxWidth);
            // Lower roofs around the sun so it shows between the towers.
            float dip = sunDip * MathF.Exp(-MathF.Pow((x + w / 2 - SunX) / 150, 2));
            // The dip is added because y grows downwards. With a sunDip of 80, a roof centred on
            // the sun drops by 80, one 150 units away by about 29, and one 300 away by under 2.
            // The cap at SkylineGround - 30 keeps each building at least 30 units tall.
            float top = MathF.Min(SkylineGround - 30, rng.Range(minTop, maxTop) + dip);
            float sideW = w * 0.22f;
            p.FillRect(x, top, w, SkylineGround - top, face);
            p.FillRect(x + w - sideW, top, sideW, SkylineGround - top, side);

            // Roof pieces: a setback, an antenna or a water tank.
            float roll = rng.Next();
            // One draw chooses the roof: below 0.3 a setback with a mast, below 0.5 an antenna
            // with a red light, below 0.65 a tank on legs, below 0.75 a pointed roof, and
            // otherwise, a quarter of the time, a flat one.
            if (roll < 0.3f)
            {
                float sw = w * rng.Range(0.4f, 0.65f), sh = rng.Range(18, 40);
                // One unit taller than the step itself, so it overlaps the building and leaves no
                // hairline of sky at the joint. The pointed roof below does the same with top + 1.
                p.FillRect(x + (w - sw) / 2, top - sh, sw, sh + 1, face);
                p.DrawLine(x + w / 2, top - sh, x + w / 2, top - sh - rng.Range(20, 45), 3, face, LineCap.Butt);
            }
            else if (roll < 0.5f)
            {
                float ah = rng.Range(25, 60);
                p.DrawLine(x + w * 0.3f, top, x + w * 0.3f, top - ah, 2.5f, face, LineCap.Butt);
                p.FillCircle(x + w * 0.3f, top - ah, 2.6f, Hex(0xFF5A5A));
            }
            else if (roll < 0.65f)
            {
                float tx = x + w * 0.55f;
                p.FillRect(tx, top - 12, 3, 12, face);
                p.FillRect(tx + 18, top - 12, 3, 12, face);
                p.FillRoundedRect(tx - 3, top - 34, 27, 23, 4, face);
                p.FillPolygon([new(tx - 5, top - 33), new(tx + 10.5f, top - 44), new(tx + 26, top - 33)], face);
            }
            else if (roll < 0.75f)
            {
                p.FillPolygon([new(x, top + 1), new(x + w / 2, top - w * 0.45f), new(x + w, top + 1)], face);
            }

            // The window area starts 6 units in and 10 below the roof, ends 4 short of the shaded
            // side strip and stops 12 above the ground line.
            Windows(p, rng, x + 6, top + 10, w - sideW - 10, SkylineGround - top - 22, windowChance, windowBright, face);
            // The next building may overlap this one by up to 10 units or leave a gap of up to 6.
            // The step stays positive because the narrowest building asked for is 36 wide.
            x += w + rng.Range(-10, 6);
        }
    }

    /// <summary>The landmark: a slim stepped tower with a spire.</summary>
    static void Tower(Painter p, float cx, float top, float w, Color face, Color side)
    {
        // Width factors from the lowest step to the highest. With top 118 and w 64, the steps are
        // 64, 49.9 and 35.8 wide and begin at y 238, 178 and 118. Each one runs down to the
        // ground, so the narrower ones are painted over the wider.
        float[] steps = [1f, 0.78f, 0.56f];
        for (int i = 0; i < steps.Length; i++)
        {
            float sw = w * steps[i], sy = top + (steps.Length - 1 - i) * 60;
            p.FillRect(cx - sw / 2, sy, sw, SkylineGround - sy, face);
            p.FillRect(cx + sw / 2 - sw * 0.25f, sy, sw * 0.25f, SkylineGround - sy, side);
        }
        p.FillPolygon([new(cx - 6, top + 1), new(cx, top - 70), new(cx + 6, top + 1)], face);
        p.FillCircle(cx, top - 70, 3, Hex(0xFF5A5A));
        // A single column of lights at a fixed spacing of 16, placed left of the shaded strip of
        // the top step. It uses no generator, so the tower can be changed without disturbing the
        // layer painted after it.
        for (float y = top + 14; y < SkylineGround - 20; y += 16)
            p.FillRect(cx - w * 0.2f, y, w * 0.22f, 5, Hex(0xFFE2A0, 0.85f));
    }

    static void Windows(Painter p, Rng rng, float x, float y, float w, float h, float chance, float bright, Color face)
    {
        const float CellW = 14, CellH = 18;
        // Only whole cells count. A width of 100 holds 7 columns of 14 units, and the 2 left over
        // are split evenly between the two sides by ox.
        int cols = (int)(w / CellW), rows = (int)(h / CellH);
        // Leaves before any draw is made, so a wall too small for windows takes nothing from the
        // generator.
        if (cols <= 0 || rows <= 0) return;
        float ox = x + (w - cols * CellW) / 2;
        // Unlit windows are the wall colour moved 8% towards white, just enough to show the grid.
        var off = Color.Lerp(face, Color.white, 0.08f);
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols; c++)
        {
            float wx = ox + c * CellW + 3, wy = y + r * CellH + 3;
            // An unlit window costs one draw and a lit one two, because the colour is picked only
            // when the chance succeeds. Changing the chance therefore also changes the buildings
            // that follow in the layer.
            Color col = rng.Chance(chance)
                ? rng.Pick(Hex(0xFFD66B), Hex(0xFFE9A6), Hex(0xFFC15A), Hex(0xA8E6FF)).WithAlpha(bright)
                : off;
            p.FillRect(wx, wy, CellW - 6, CellH - 7, col);
        }
    }

    /// <summary>Mirrors the rows above <paramref name="waterline"/> into the rows below it, darkened
    /// and tinted, with a slight sideways wobble.</summary>
    static void Reflect(Painter p, int waterline)
    {
        var s = p.Target;
        float scale = s.Height / (float)Height;
        int line = (int)(waterline * scale);
        var px = s.Pixels;
        int stride = s.Width * 4;
        for (int y = line; y < s.Height; y++)
        {
            // Row line reads row line - 1, the next one reads line - 2, and so on. Sources lie
            // above the waterline and targets on or below it, so working in place never reads a
            // row already changed.
            int src = line - 1 - (y - line);
            // Stops when the water is deeper than the picture above it; the rows that remain keep
            // what was painted there.
            if (src < 0) break;
            // Bands of a few rows, each pushed sideways a little, with a dark seam between them.
            int band = (int)((y - line) / (5 * scale));
            // The whole band moves by one amount of at most 2.5 canvas units. At full size band 1
            // gives sin(1.3) * 2.5 = 2.4, rounded to 2 pixels.
            int shift = (int)MathF.Round(MathF.Sin(band * 1.3f) * 2.5f * scale);
            // True when the next row would fall into another band, which marks the last row of
            // this one: at full size the rows 4, 9, 14 and so on below the waterline.
            bool seam = (int)((y - line + 1) / (5 * scale)) != band;
            // The share kept of the mirrored colour falls from 0.5 at the waterline towards 0.3 at
            // the bottom, and from 0.36 towards 0.16 on a seam.
            float fade = (seam ? 0.36f : 0.5f) - 0.2f * (y - line) / MathF.Max(1, s.Height - line);
            for (int x = 0; x < s.Width; x++)
            {
                // Clamping repeats the edge pixel where the shift would read outside the row.
                int sx = Math.Clamp(x + shift, 0, s.Width - 1);
                int i = src * stride + sx * 4, o = y * stride + x * 4;
                // The share that fade gives up goes to the dark tint 18, 16, 52, so the water
                // never turns black. A byte of 200 at fade 0.5 becomes 100 + 9 = 109.
                px[o] = (byte)(px[i] * fade + 18 * (1 - fade));
                px[o + 1] = (byte)(px[i + 1] * fade + 16 * (1 - fade));
                px[o + 2] = (byte)(px[i + 2] * fade + 52 * (1 - fade));
                px[o + 3] = 255;
            }
        }
        // The bytes were changed without the painter, so the sprite has to be told.
        s.MarkChanged();
    }

    // ---------------------------------------------------------------- street

    // A camera 2.6 m above the middle of the road looking down the street; x across, z ahead, h up (metres).
    const float StreetHorizon = 262, StreetFocal = 520, StreetEye = 2.6f;
    /// <summary>
    /// Distances from the middle of the road to its edge and to the house fronts, which leaves a
    /// pavement 3 m wide on either side.
    /// </summary>
    const float RoadHalf = 3.6f, FacadeX = 6.6f;

    /// <summary>
    /// Perspective by division: sideways and vertical offsets shrink with depth. The road edge at x
    /// 3.6, z 6.5, h 0 lands at (800, 470). Points at eye height fall on the horizon at any depth.
    /// z must be above zero, as it is the divisor.
    /// </summary>
    static Vector2 Street3D(float x, float z, float h) =>
        new(Width / 2f + x * StreetFocal / z, StreetHorizon + (StreetEye - h) * StreetFocal / z);

    /// <summary>Quad on the plane x = const between two depths and two heights.</summary>
    static void WallQuad(Painter p, float x, float z0, float z1, float h0, float h1, Brush brush) =>
        p.FillPolygon([Street3D(x, z0, h0), Street3D(x, z1, h0), Street3D(x, z1, h1), Street3D(x, z0, h1)], brush);

    /// <summary>Quad on the ground between two lateral positions and two depths.</summary>
    static void GroundQuad(Painter p, float x0, float x1, float z0, float z1, float h, Brush brush) =>
        p.FillPolygon([Street3D(x0, z0, h), Street3D(x1, z0, h), Street3D(x1, z1, h), Street3D(x0, z1, h)], brush);

    static void PaintStreet(Painter p)
    {
        var rng = new Rng(2026);
        // Reaches 12 units below the horizon, because the ground stops at a finite depth just
        // under it and would otherwise leave an unpainted strip.
        Sky(p, StreetHorizon + 12, Stop(0, 0x2F9BEA), Stop(0.7f, 0x8ED3FA), Stop(1, 0xCFEFFF));
        SunGlow(p, 760, 70, 200, Hex(0xFFF6C8, 0.7f));
        p.FillCircle(760, 70, 34, Hex(0xFFF4C2));
        Cloud(p, 250, 120, 44, Hex(0xFFFFFF, 0.95f));
        Cloud(p, 600, 60, 30, Hex(0xFFFFFF, 0.85f));
        Cloud(p, 900, 170, 36, Hex(0xFFFFFF, 0.9f));

        // Far end of the street: hazy blocks around the vanishing point.
        var far = new Rng(5);
        // The blocks have their own generator, so changing them leaves the houses alone. The range
        // 430 to 600 lies around the vanishing point at x 512.
        for (float x = 430; x < 600; x += far.Range(8, 16))
        {
            float top = StreetHorizon - far.Range(14, 60);
            p.FillRect(x, top, far.Range(10, 20), StreetHorizon - top + 1, Hex(0x9DB7D6));
        }

        // At 2 m the ground projects to y 938, well below the canvas, so the bottom edge is
        // covered; at 400 m it ends about 3 units under the horizon.
        const float Near = 2f, Far = 400f;
        // Ground: sidewalks, kerbs, road.
        GroundQuad(p, -40, 40, Near, Far, 0, Hex(0xCFC8BD));
        // The gradient runs down the canvas, not along the road, so the asphalt darkens towards
        // the viewer.
        GroundQuad(p, -RoadHalf, RoadHalf, Near, Far, 0, Brush.Vertical(StreetHorizon, Height,
            Stop(0, 0x9096A3), Stop(0.25f, 0x6B7180), Stop(1, 0x4F5462)));
        foreach (float side in (float[])[-1, 1])
        {
            // The kerb's upright face is 0.15 m high. Its top and the paving joints are then drawn
            // at that same height so that they meet its upper edge.
            WallQuad(p, side * RoadHalf, Near, Far, 0, 0.15f, Hex(0xE9E4DA));
            GroundQuad(p, side * RoadHalf, side * (RoadHalf + 0.25f), Near, Far, 0.15f, Hex(0xF2EEE6));
            // Paving joints.
            for (float z = Near; z < 90; z += 2)
                GroundQuad(p, side * (RoadHalf + 0.3f), side * FacadeX, z, z + 0.08f, 0.15f, Hex(0xB3AB9F));
            // Edge line.
            GroundQuad(p, side * (RoadHalf - 0.35f), side * (RoadHalf - 0.2f), Near, Far, 0, Hex(0xF4F4F4));
        }
        // Dashes 3 m long start at 2, 8, 14 m and so on. The test drops only the one from 8 to 11,
        // which would run into the zebra crossing between 7 and 9.2.
        for (float z = Near; z < Far; z += 6)
            if (z + 3 < 6.5f || z > 9.7f) GroundQuad(p, -0.09f, 0.09f, z, z + 3, 0, Hex(0xFFD54A));
        // Zebra crossing.
        for (float x = -RoadHalf + 0.5f; x < RoadHalf - 0.4f; x += 0.8f)
            GroundQuad(p, x, x + 0.45f, 7, 9.2f, 0, Hex(0xFAFAFA));

        // Each side is first laid out from near to far, then painted from the end of the list so
        // that nearer houses cover farther ones. Both sides share rng, the left going first, so a
        // change there reaches the right side too.
        foreach (float side in (float[])[-1, 1])
        {
            var buildings = new List<(float z0, float z1, float h, Color c)>();
            for (float z = Near; z < 190;)
            {
                float len = rng.Range(7, 15);
                buildings.Add((z, z + len, rng.Range(8, 21), rng.Pick(
                    Hex(0xF2A65A), Hex(0xE8685C), Hex(0x5DB8B2), Hex(0xF5CF6E), Hex(0x8EA8DC), Hex(0xD88FB8), Hex(0xB7CF6A))));
                // The next house starts where this one ends, so the row has no gaps.
                z += len;
            }
            for (int i = buildings.Count - 1; i >= 0; i--)
                StreetBuilding(p, rng, side, buildings[i].z0, buildings[i].z1, buildings[i].h, buildings[i].c);
        }

        // Lamps and trees, far to near so the near ones overlap.
        var props = new List<(float z, float side, bool lamp)>();
        // Every 12 m holds a lamp on the left, one on the right 3 m on, and trees at 7 and 10 m,
        // so the sides are staggered and no two props share a depth. They stand between road and
        // house fronts and so are painted after the houses.
        for (float z = 6; z < 150; z += 12)
        {
            props.Add((z, -1, true));
            props.Add((z + 3, 1, true));
            props.Add((z + 7, -1, false));
            props.Add((z + 10, 1, false));
        }
        foreach (var (z, side, lamp) in props.OrderByDescending(q => q.z))
        {
            if (lamp) StreetLamp(p, side, z);
            else StreetTree(p, side, z);
        }
    }

    static void StreetBuilding(Painter p, Rng rng, float side, float z0, float z1, float h, Color color)
    {
        // side is -1 or 1 and mirrors the whole building; depths and heights need no change.
        float x = side * FacadeX;
        var dark = Color.Lerp(color, Color.black, 0.28f);
        // Face towards the camera, visible past shorter nearer buildings.
        p.FillPolygon([Street3D(x, z0, 0), Street3D(x + side * 30, z0, 0), Street3D(x + side * 30, z0, h), Street3D(x, z0, h)], dark);
        // The wall goes over the end face just painted, and the lighter strip over its top half
        // metre forms the cornice.
        WallQuad(p, x, z0, z1, 0, h, color);
        WallQuad(p, x, z0, z1, h - 0.5f, h, Color.Lerp(color, Color.white, 0.25f));
        // Houses that begin beyond 120 m stay plain, as their details would be tiny. They also
        // take no draw for an awning colour.
        if (z0 > 120) return;

        var glass = Hex(0x9FDAF2);
        var glassDark = Hex(0x6FB4D6);
        // Windows are 1.3 m wide every 2.4 m, in rows from 4 m upwards every 3 m. A row is kept
        // only if its top stays 0.8 m under the roof: a house of 8 m gets one row, one of 21 m
        // gets five.
        for (float wz = z0 + 0.9f; wz + 1.3f < z1 - 0.5f; wz += 2.4f)
        for (float wh = 4; wh + 1.7f < h - 0.8f; wh += 3)
        {
            WallQuad(p, x, wz, wz + 1.3f, wh, wh + 1.7f, glass);
            WallQuad(p, x, wz, wz + 1.3f, wh, wh + 0.7f, glassDark);
            WallQuad(p, x, wz - 0.1f, wz + 1.4f, wh - 0.2f, wh, Hex(0xFFFFFF, 0.8f));
        }
        // Shop front: panes between piers, a door, and a striped awning over them.
        var pier = Color.Lerp(color, Color.black, 0.12f);
        // The whole front is filled first with dark glass; the lighter upper half, piers and door
        // are then laid over it.
        WallQuad(p, x, z0 + 0.5f, z1 - 0.5f, 0.15f, 2.6f, Hex(0x35586B));
        WallQuad(p, x, z0 + 0.5f, z1 - 0.5f, 1.4f, 2.6f, Hex(0x4A7990));
        for (float pz = z0 + 0.5f; pz < z1 - 0.6f; pz += 2.2f)
            WallQuad(p, x, pz, pz + 0.2f, 0.15f, 2.6f, pier);
        // Closes the front at its far end, where the regular spacing of 2.2 m need not place a
        // pier.
        WallQuad(p, x, z1 - 0.7f, z1 - 0.5f, 0.15f, 2.6f, pier);
        // Takes a whole number of 2.2 m panes, so the door sits between two piers near the middle.
        // For a house 10 m long, floor(9 / 4.4) = 2 gives z0 + 4.9, and the door spans z0 + 5.4 to
        // z0 + 6.6.
        float door = z0 + 0.5f + 2.2f * MathF.Floor((z1 - z0 - 1) / 4.4f);
        WallQuad(p, x, door + 0.5f, door + 1.7f, 0.15f, 2.3f, Hex(0x7A4E34));
        WallQuad(p, x, door + 0.7f, door + 1.5f, 1.2f, 2.1f, Hex(0x9FDAF2));
        var stripeA = rng.Pick(Hex(0xE8473F), Hex(0x2E8FD8), Hex(0x3BAA5C), Hex(0xF39C2D));
        float awningIn = side * (FacadeX - 1.1f);
        int n = 0;
        // n counts the strips so that odd and even ones alternate between the picked colour and
        // white.
        for (float az = z0 + 0.5f; az < z1 - 0.5f; az += 0.6f, n++)
        {
            // Cuts the last strip short so the awning ends with the shop front.
            float bz = MathF.Min(az + 0.6f, z1 - 0.5f);
            // Slopes from 3.3 m at the wall to 2.7 m at its outer edge, 1.1 m nearer the road.
            p.FillPolygon([Street3D(x, az, 3.3f), Street3D(x, bz, 3.3f), Street3D(awningIn, bz, 2.7f), Street3D(awningIn, az, 2.7f)],
                n % 2 == 0 ? stripeA : Hex(0xFFFFFF));
        }
    }

    static void StreetLamp(Painter p, float side, float z)
    {
        float x = side * (RoadHalf + 0.6f);
        var pole = Hex(0x34495E);
        // Street3D converts positions only, so line widths and radii are multiplied by this
        // factor. At 13 m it is 40, which makes the 0.16 m pole 6.4 canvas units thick.
        float px = StreetFocal / z; // pixels per metre at this depth
        var foot = Street3D(x, z, 0.15f);
        var top = Street3D(x, z, 6.2f);
        p.DrawLine(foot, top, 0.16f * px, pole, LineCap.Butt);
        p.FillRect(foot.X - 0.15f * px, foot.Y - 0.6f * px, 0.3f * px, 0.6f * px, pole);
        // Subtracting side * 1.5 points the arm at the road on both sides: from 4.2 m in to 2.7 m,
        // past the kerb at 3.6.
        var armEnd = Street3D(x - side * 1.5f, z, 6.2f);
        p.StrokePath(new VectorPath().MoveTo(top.X, top.Y + 0.3f * px)
            .QuadTo(top.X, top.Y - 0.3f * px, (top.X + armEnd.X) / 2, top.Y - 0.3f * px)
            .LineTo(armEnd.X, armEnd.Y - 0.3f * px), 0.1f * px, pole);
        p.FillEllipse(armEnd.X, armEnd.Y - 0.15f * px, 0.45f * px, 0.2f * px, pole);
        // Painted over the dark housing and slightly lower, so only the underside appears lit.
        p.FillEllipse(armEnd.X, armEnd.Y - 0.05f * px, 0.32f * px, 0.12f * px, Hex(0xFFF3B0));
    }

    static void StreetTree(Painter p, float side, float z)
    {
        // Puts the trunk 5.2 m from the middle, between the lamp poles at 4.2 and the house fronts
        // at 6.6.
        float x = side * (FacadeX - 1.4f);
        float px = StreetFocal / z;
        var foot = Street3D(x, z, 0.15f);
        var crown = Street3D(x, z, 3.6f);
        p.FillEllipse(foot.X, foot.Y, 0.7f * px, 0.12f * px, Hex(0x8C7D6B));
        p.DrawLine(foot, crown, 0.22f * px, Hex(0x7A5A3A), LineCap.Butt);
        // The crown follows the trunk and hides its upper end. The three discs get smaller and
        // lighter, which gives the tree some volume without a gradient.
        p.FillCircle(crown.X, crown.Y, 1.25f * px, Hex(0x3E9B4F));
        p.FillCircle(crown.X - 0.55f * px, crown.Y + 0.25f * px, 0.85f * px, Hex(0x4DB35E));
        p.FillCircle(crown.X + 0.5f * px, crown.Y - 0.35f * px, 0.75f * px, Hex(0x62C46F));
    }

    // ---------------------------------------------------------------- motorbike

    static void PaintMotorbike(Painter p)
    {
        const float Road = 446;
        Sky(p, Road, Stop(0, 0x35297E), Stop(0.45f, 0xB8468C), Stop(0.78f, 0xFF8A5B), Stop(1, 0xFFD27A));
        var glow = Hex(0xFFC070, 0.6f);
        SunGlow(p, 800, 330, 330, glow);
        // The gradient limits 210 and 450 are the top and bottom of this disc. Its lowest 4 units
        // fall below Road and are covered by Highway.
        p.FillCircle(800, 330, 120, Brush.Vertical(210, 450, Stop(0, 0xFFF09A), Stop(1, 0xFF7E5F)));
        Cloud(p, 240, 150, 40, Hex(0xFFB3B8, 0.45f));
        Cloud(p, 640, 96, 30, Hex(0xF4A0C8, 0.4f));
        CitySilhouette(p, new Rng(31), Road, Hex(0x6A2D72), Hex(0xFFC978, 0.8f));

        Highway(p, Road, 0x4A4560, 0x2C2840, 0xD9D3E6, 0x8E86A6);
        // Drawn before the motorbike so the thin lines pass behind it; the trail streaks come
        // after and may cross its rear wheel.
        SpeedLines(p, new Rng(9), 40, 60, Road - 10, 0.16f);

        DrawMotorbike(p);
        TrailStreaks(p, new Rng(12), 9, 230, 26, 30, 80, 70, 150);
    }

    /// <summary>Bold white dashes trailing behind a vehicle, one row each.</summary>
    static void TrailStreaks(Painter p, Rng rng, int rows, float top, float spacing, float minX, float maxX,
        float minLength, float maxLength)
    {
        for (int i = 0; i < rows; i++)
        {
            // Each row strays by at most a quarter of the spacing, so neighbours stay at least
            // half a spacing apart. At the spacings used, 26 and 20, bars 5 units high cannot
            // touch.
            float y = top + i * spacing + rng.Range(-spacing / 4, spacing / 4);
            float x = rng.Range(minX, maxX), len = rng.Range(minLength, maxLength);
            p.FillRoundedRect(x, y, len, 5, 2.5f, Hex(0xFFFFFF, rng.Range(0.35f, 0.75f)));
        }
    }

    /// <summary>Row of flat towers along the horizon with a sprinkle of lit windows.</summary>
    static void CitySilhouette(Painter p, Rng rng, float ground, Color color, Color light)
    {
        // The loop has no step of its own; x advances at the end of the body by at least 24, since
        // the narrowest tower is 30 wide and overlaps by at most 6.
        for (float x = -10; x < Width;)
        {
            float w = rng.Range(30, 80), top = ground - rng.Range(50, 170);
            p.FillRect(x, top, w, ground - top + 1, color);
            if (rng.Chance(0.3f)) p.FillRect(x + w * 0.45f, top - 24, 3, 24, color);
            // Each possible window costs one draw whether lit or not, so a taller or wider tower
            // changes all those after it.
            for (float wy = top + 10; wy < ground - 10; wy += 14)
            for (float wx = x + 6; wx < x + w - 8; wx += 11)
                if (rng.Chance(0.14f)) p.FillRect(wx, wy, 5, 6, light);
            x += w + rng.Range(-6, 2);
        }
    }

    /// <summary>Side view of a road running across the picture from <paramref name="top"/> down.</summary>
    static void Highway(Painter p, float top, int asphaltTop, int asphaltBottom, int kerb, int kerbShade)
    {
        // Fills from top to the bottom edge and so hides the lower ends of whatever stands behind
        // the road; scenery has to be drawn before it.
        p.FillRect(0, top, Width, Height - top, Brush.Vertical(top, Height, Stop(0, asphaltTop), Stop(1, asphaltBottom)));
        p.FillRect(0, top, Width, 8, Hex(kerb));
        p.FillRect(0, top + 8, Width, 5, Hex(kerbShade));
        // Lane dashes, stretched by speed.
        for (float x = -60; x < Width; x += 190)
            p.FillRoundedRect(x, top + 92, 120, 8, 4, Hex(0xF2EEF8, 0.9f));
        p.FillRect(0, Height - 16, Width, 5, Hex(0xF2C94C));
    }

    static void SpeedLines(Painter p, Rng rng, int count, float top, float bottom, float alpha)
    {
        for (int i = 0; i < count; i++)
        {
            // Starts may lie up to 100 units left of the canvas, so some lines come in across the
            // edge.
            float y = rng.Range(top, bottom), x = rng.Range(-100, Width), len = rng.Range(60, 240);
            // The factor spreads the opacity around the given value: 0.16 yields 0.08 to 0.24.
            p.FillRoundedRect(x, y, len, 2.5f, 1.25f, Hex(0xFFFFFF, alpha * rng.Range(0.5f, 1.5f)));
        }
    }

    /// <summary>Tyre, rim, spokes and hub.</summary>
    static void Wheel(Painter p, float cx, float cy, float radius, float rimRadius, int spokes, Color rim, Color spoke,
        Color? caliper = null)
    {
        p.FillCircle(cx, cy, radius, Hex(0x1E1C26));
        p.FillRing(cx, cy, radius - 5, radius - 8, Hex(0x34313F));
        p.FillRing(cx, cy, rimRadius, rimRadius - 6, rim);
        // Without a caliper colour the wheel has no brake disc either. Both are drawn before the
        // spokes, so the spokes pass in front of them.
        if (caliper is { } cal)
        {
            p.FillRing(cx, cy, rimRadius * 0.78f, rimRadius * 0.3f, Hex(0xA9AFBA));
            // The outer arc runs one way and the inner one back, which closes a curved block. The
            // negative angles put it above the hub and to the left, since y grows downwards.
            p.FillPath(new VectorPath().Arc(cx, cy, rimRadius * 0.86f, -2.4f, -1.5f).Arc(cx, cy, rimRadius * 0.56f, -1.5f, -2.4f).Close(), cal);
        }
        for (int i = 0; i < spokes; i++)
        {
            // The first spoke points straight up and the rest follow at equal angles, 72 degrees
            // apart for five.
            float a = -MathF.PI / 2 + i * MathF.Tau / spokes;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var hub = new Vector2(cx, cy);
            // All spoke widths derive from this. At the rim each arm covers 0.4 to 1.6 w from the
            // centre line, leaving an open slot of 0.8 w: 6.7 units for a rim of 70.
            float w = rimRadius * 0.12f;
            // Split spoke: two arms that meet at the hub.
            p.FillPolygon([hub + side * w * 0.6f, hub + dir * (rimRadius - 4) + side * w * 1.6f,
                hub + dir * (rimRadius - 4) + side * w * 0.4f, hub], spoke);
            p.FillPolygon([hub - side * w * 0.6f, hub + dir * (rimRadius - 4) - side * w * 1.6f,
                hub + dir * (rimRadius - 4) - side * w * 0.4f, hub], spoke);
        }
        // Comes after the spokes to cover the points where their arms meet.
        p.FillCircle(cx, cy, rimRadius * 0.24f, spoke);
        p.FillCircle(cx, cy, rimRadius * 0.12f, Hex(0x5B5F6B));
    }

    static void DrawMotorbike(Painter p)
    {
        // Most running gear is placed relative to these two centres, but bodywork, engine and
        // frame use fixed coordinates. Moving a wheel alone therefore pulls the machine apart.
        // With R 92 the tyres reach y 524, where the shadow lies.
        var rearC = new Vector2(300, 432);
        var frontC = new Vector2(724, 432);
        const float R = 92, Rim = 70;
        var red = Hex(0xE8333A);
        var redDark = Hex(0xA81E2C);
        var black = Hex(0x22212B);
        var steel = Hex(0xC3C9D3);
        var steelDark = Hex(0x7D8491);

        p.FillEllipse(512, 526, 330, 13, Hex(0x000000, 0.3f));

        // Rear: wheel, sprocket, chain, swingarm and shock.
        Wheel(p, rearC.X, rearC.Y, R, Rim, 5, Hex(0xF2A93B), Hex(0xF2A93B));
        p.FillPath(new VectorPath().AddStar(rearC.X, rearC.Y, 18, 34, 30), Hex(0x3B3A46));
        p.FillCircle(rearC.X, rearC.Y, 14, Hex(0x8A909C));
        // Chain, swingarm and the frame's pivot bolt all use this point, so they stay joined if it
        // moves.
        var pivot = new Vector2(478, 388);
        p.DrawLine(rearC + new Vector2(0, -33), pivot + new Vector2(0, -13), 4, Hex(0x3B3A46));
        p.DrawLine(rearC + new Vector2(0, 33), pivot + new Vector2(0, 13), 4, Hex(0x3B3A46));
        p.DrawPolyline(ZigZag(new Vector2(420, 390), new Vector2(410, 300), 9, 11), 5, Hex(0xF5C542));
        // Painted after the chain runs and the shock, so it lies in front of them.
        p.FillPolygon([rearC + new Vector2(-6, -14), pivot + new Vector2(0, -17), pivot + new Vector2(4, 15), rearC + new Vector2(-6, 14)], black);
        p.DrawLine(rearC + new Vector2(10, -7), pivot + new Vector2(-4, -10), 3, Hex(0x4A4957));
        p.FillCircle(rearC.X, rearC.Y, 10, steelDark);

        // Front wheel, brake disc and caliper, fork.
        Wheel(p, frontC.X, frontC.Y, R, Rim, 5, Hex(0xF2A93B), Hex(0xF2A93B));
        p.FillRing(frontC.X, frontC.Y, 50, 34, steel);
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10;
            // Radius 42 is halfway between the disc's edges at 34 and 50.
            p.FillCircle(frontC.X + MathF.Cos(a) * 42, frontC.Y + MathF.Sin(a) * 42, 2.6f, steelDark);
        }
        var forkTop = new Vector2(650, 232);
        p.DrawLine(forkTop, frontC, 20, Hex(0xD7DCE4), LineCap.Butt);
        // Starts 45% of the way down, at about (683, 322), and is 24 wide against 20, so the upper
        // tube seems to slide into it.
        p.DrawLine(Vector2.Lerp(forkTop, frontC, 0.45f), frontC, 24, Hex(0xE5A624), LineCap.Round);
        p.FillRoundedRect(frontC.X - 46, frontC.Y - 52, 22, 34, 6, Hex(0xD92E3A));
        p.FillCircle(frontC.X, frontC.Y, 11, steelDark);
        // Mudguard: a stroke 11 wide on radius 99 has its inner edge at 93.5, which leaves 1.5
        // units clear of the tyre.
        p.StrokePath(new VectorPath().Arc(frontC.X, frontC.Y, R + 7, -2.35f, -1.05f), 11, red, LineCap.Butt);

        // Exhaust headers under the engine into a side silencer.
        p.StrokePath(new VectorPath().MoveTo(600, 392).QuadTo(585, 470, 505, 462).LineTo(430, 420), 15, steelDark);
        // The same path as the line above in a narrower stroke, leaving 3.5 units of dark edge on
        // each side. The two paths must be kept equal.
        p.StrokePath(new VectorPath().MoveTo(600, 392).QuadTo(585, 470, 505, 462).LineTo(430, 420), 8, steel);
        // The silencer is drawn around its own centre, turned by about 24 degrees with its right
        // end up, then moved into place. The order matters: moving first would swing it around the
        // canvas corner. The change of axes holds only inside this block.
        using (p.Push(Matrix3x2.CreateRotation(-0.42f) * Matrix3x2.CreateTranslation(370, 390)))
        {
            p.FillRoundedRect(-78, -20, 150, 40, 18, Brush.Vertical(-20, 20,
                Stop(0, 0x9AA1AD), Stop(0.3f, 0xF4F6FA), Stop(0.6f, 0xC3C9D3), Stop(1, 0x6E7582)));
            p.FillRoundedRect(-86, -15, 18, 30, 7, black);
            p.FillRect(40, -20, 5, 40, Hex(0x6E7582));
        }

        // Engine block.
        p.FillPath(new VectorPath().AddPolygon(new(462, 318), new(606, 310), new(634, 352), new(612, 430),
            new(520, 446), new(470, 418)), Hex(0x3E414D));
        for (int i = 0; i < 5; i++)
            p.DrawLine(560 + i * 5, 324 + i * 2, 600 + i * 4, 332 + i * 4, 2.5f, Hex(0x5C6070), LineCap.Butt);
        p.FillCircle(528, 406, 28, Hex(0x6C7281));
        p.FillCircle(528, 406, 18, Hex(0x8B92A1));
        p.FillRoundedRect(580, 372, 34, 40, 8, Hex(0x575B69));

        // Twin-spar frame from the steering head to the swingarm pivot.
        p.FillPath(new VectorPath().AddPolygon(new(632, 228), new(662, 246), new(622, 296), new(512, 330),
            new(496, 392), new(462, 396), new(468, 312), new(502, 292)), steel);
        p.DrawPolyline([new(650, 246), new(612, 286), new(500, 318)], 4, steelDark);
        p.FillCircle(pivot.X, pivot.Y, 9, steelDark);

        // Tail, seat and tank.
        p.FillPath(new VectorPath().MoveTo(540, 288).LineTo(452, 270).LineTo(330, 226).QuadTo(312, 224, 316, 240)
            .LineTo(344, 268).QuadTo(420, 318, 520, 320).Close(), red);
        p.FillPath(new VectorPath().MoveTo(330, 232).LineTo(448, 276).LineTo(448, 286).LineTo(336, 246).Close(), Hex(0xFFFFFF));
        p.FillRoundedRect(310, 227, 20, 11, 4, Hex(0xFF8A3D));
        // Number plate hanger under the tail.
        p.DrawLine(356, 262, 332, 300, 5, black);
        p.FillRoundedRect(312, 296, 34, 24, 3, Hex(0xF4F1E6));
        p.FillRoundedRect(316, 300, 26, 5, 2, Hex(0x9A97A8));
        p.FillPath(new VectorPath().MoveTo(400, 252).QuadTo(470, 258, 530, 262).LineTo(526, 282).QuadTo(460, 280, 404, 268).Close(), black);
        // The tank follows the seat and covers its front end, and its gradient limits match the
        // tank's own height.
        p.FillPath(new VectorPath().MoveTo(520, 268).CubicTo(540, 230, 600, 212, 650, 234).LineTo(660, 264)
            .CubicTo(640, 292, 600, 306, 540, 304).Close(),
            Brush.Vertical(218, 306, Stop(0, 0xFF6257), Stop(0.55f, 0xE8333A), Stop(1, 0xB7222F)));
        p.StrokePath(new VectorPath().MoveTo(548, 244).QuadTo(590, 226, 628, 232), 5, Hex(0xFFFFFF, 0.55f));

        // Clip-on bar and grip.
        p.DrawLine(654, 220, 610, 214, 7, black);
        p.FillRoundedRect(600, 207, 22, 12, 5, Hex(0x3B3A46));

        // Front fairing with headlight and screen.
        p.FillPath(new VectorPath().MoveTo(672, 210).LineTo(700, 164).QuadTo(724, 150, 737, 170)
            .QuadTo(746, 192, 744, 214).Close(), Hex(0x8FD3FF, 0.7f));
        p.DrawLine(692, 198, 710, 166, 3, Hex(0xFFFFFF, 0.6f));
        // Drawn late because it has to cover the steering head, the top of the fork and the lower
        // edge of the screen.
        p.FillPath(new VectorPath().MoveTo(644, 214).LineTo(712, 196).QuadTo(760, 214, 770, 258).LineTo(764, 282)
            .QuadTo(730, 330, 676, 352).LineTo(628, 344).LineTo(640, 296).Close(), red);
        p.FillPath(new VectorPath().MoveTo(646, 300).LineTo(752, 280).LineTo(748, 296).QuadTo(720, 330, 674, 346)
            .LineTo(636, 340).Close(), Hex(0xFFFFFF));
        p.FillPath(new VectorPath().MoveTo(652, 316).LineTo(716, 306).QuadTo(702, 326, 674, 336).LineTo(646, 332).Close(), redDark);
        p.FillPath(new VectorPath().MoveTo(728, 232).LineTo(764, 244).QuadTo(770, 262, 762, 268).LineTo(722, 254).Close(), Hex(0xFFF6C9));
        // Laid over the headlight and centred at the nose, so the light spills beyond the fairing.
        SunGlow(p, 770, 258, 60, Hex(0xFFF4C0, 0.5f));
        for (int i = 0; i < 3; i++)
            p.DrawLine(668 + i * 12, 268, 684 + i * 12, 250, 4, redDark, LineCap.Round);
        p.DrawLine(700, 214, 712, 194, 4, black);
        p.FillEllipse(716, 190, 13, 6.5f, black);
        // Footpeg.
        p.FillCircle(480, 372, 7, black);
        p.DrawLine(480, 372, 506, 380, 5, black);
    }

    /// <summary>
    /// Returns the corners of a spring shape: nine turns give 19 points. The two ends stay exactly
    /// on from and to, while those between swing to alternate sides by amplitude. from and to must
    /// differ and turns must be at least 1, otherwise the divisions yield NaN.
    /// </summary>
    static Vector2[] ZigZag(Vector2 from, Vector2 to, int turns, float amplitude)
    {
        var pts = new Vector2[turns * 2 + 1];
        var d = to - from;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * amplitude;
        for (int i = 0; i < pts.Length; i++)
        {
            float t = i / (float)(pts.Length - 1);
            pts[i] = from + d * t + (i == 0 || i == pts.Length - 1 ? Vector2.Zero : i % 2 == 0 ? n : -n);
        }
        return pts;
    }

    // ---------------------------------------------------------------- car

    static void PaintCar(Painter p)
    {
        const float Road = 452;
        Sky(p, Road, Stop(0, 0x2C9DF2), Stop(0.75f, 0x9ADAFF), Stop(1, 0xD8F3FF));
        SunGlow(p, 170, 96, 190, Hex(0xFFF7C8, 0.8f));
        p.FillCircle(170, 96, 46, Hex(0xFFF3B4));
        Cloud(p, 470, 110, 42, Hex(0xFFFFFF));
        Cloud(p, 820, 70, 34, Hex(0xFFFFFF, 0.9f));
        Cloud(p, 980, 200, 28, Hex(0xFFFFFF, 0.8f));
        CitySilhouette(p, new Rng(44), Road - 40, Hex(0xA7C9EA), Hex(0xD7ECFF));
        // The paler, higher row goes first so that the nearer one overlaps it.
        Hills(p, Road, 380, 36, 0.006f, 1.3f, Hex(0x8DD47A));
        Hills(p, Road, 410, 24, 0.011f, 0.2f, Hex(0x5DBB5E));
        var trees = new Rng(8);
        for (float x = 20; x < Width; x += trees.Range(50, 120))
        {
            // The trunk ends between 6 units above Road and 8 below it; Highway, painted next,
            // hides whatever reaches past the edge.
            float y = Road - trees.Range(6, 20), r = trees.Range(12, 20);
            p.FillRect(x - 2, y, 4, 14, Hex(0x7A5A3A));
            p.FillCircle(x, y - r * 0.6f, r, Hex(0x3E9B4F));
            p.FillCircle(x - r * 0.35f, y - r * 0.4f, r * 0.6f, Hex(0x4DB35E));
        }

        Highway(p, Road, 0x6A7080, 0x474C5A, 0xF1F1F1, 0xB9BDC6);
        SpeedLines(p, new Rng(21), 26, 40, Road - 60, 0.22f);
        SportsCar(p);
        TrailStreaks(p, new Rng(15), 8, 340, 20, 10, 60, 60, 130);
    }

    static void Hills(Painter p, float ground, float top, float amplitude, float frequency, float phase, Color color)
    {
        // The outline starts and ends one unit below ground to avoid a seam. The loop extends this
        // same path object, and its step of 16 divides 1024 evenly, so the last sample falls
        // exactly on the right edge.
        var path = new VectorPath().MoveTo(0, ground + 1);
        // The second, weaker wave has 2.7 times the frequency, which keeps the ridge from looking
        // regular. Together they reach at most 1.4 amplitudes: 50.4 units either way for 36.
        for (float x = 0; x <= Width; x += 16)
            path.LineTo(x, top + amplitude * (MathF.Sin(x * frequency + phase) + 0.4f * MathF.Sin(x * frequency * 2.7f + phase * 3)));
        p.FillPath(path.LineTo(Width, ground + 1).Close(), color);
    }

    static void SportsCar(Painter p)
    {
        var rearC = new Vector2(300, 456);
        var frontC = new Vector2(738, 456);
        // Arch exceeds the tyre radius R by 11, which is the dark gap seen around each wheel. Sill
        // is the car's lower edge, 18 units below the axles.
        const float R = 62, Arch = 73, Sill = 474;
        var black = Hex(0x1F2029);

        p.FillEllipse(520, 522, 380, 13, Hex(0x000000, 0.3f));
        // Wheel wells, seen through the arches.
        foreach (var c in (Vector2[])[rearC, frontC])
            p.FillPath(new VectorPath().Arc(c.X, c.Y, Arch + 2, 0, -MathF.PI).LineTo(c.X - Arch - 2, Sill).LineTo(c.X + Arch + 2, Sill).Close(), black);

        // Runs from the tail over the roof to the nose, then back along the sill, where two half
        // circles cut out the arches; the rear one spans x 227 to 373. The path must be closed, as
        // it serves both as the fill and as the mask for the paintwork.
        var body = new VectorPath()
            .MoveTo(172, Sill)
            .QuadTo(160, 440, 166, 404)
            .LineTo(176, 384)
            .QuadTo(230, 372, 310, 368)
            .CubicTo(370, 340, 420, 316, 482, 310)
            .LineTo(556, 309)
            .CubicTo(590, 312, 626, 340, 664, 366)
            .CubicTo(740, 366, 820, 372, 858, 386)
            .QuadTo(886, 398, 888, 434)
            .QuadTo(890, 462, 874, Sill)
            .LineTo(frontC.X + Arch, Sill)
            .Arc(frontC.X, frontC.Y, Arch, 0, -MathF.PI)
            .LineTo(frontC.X - Arch, Sill)
            .LineTo(rearC.X + Arch, Sill)
            .Arc(rearC.X, rearC.Y, Arch, 0, -MathF.PI)
            .LineTo(rearC.X - Arch, Sill)
            .Close();
        p.FillPath(body, Brush.Vertical(310, Sill, Stop(0, 0xFFE25A), Stop(0.5f, 0xFFC41F), Stop(1, 0xF0A010)));

        // From here until ResetMask drawing is confined to the body. The flank polygon can
        // therefore be a plain shape from x 150 to 900 that sticks out at both ends.
        p.MaskTo(body);
        // Lower flank in shade under a light crease.
        p.FillPath(new VectorPath().AddPolygon(new(150, 430), new(900, 412), new(900, 500), new(150, 500)), Hex(0xEE9A12));
        p.DrawLine(150, 429, 900, 411, 3, Hex(0xFFF0A0));
        // Gloss along the roof and the hood.
        p.StrokePath(new VectorPath().MoveTo(330, 366).CubicTo(380, 340, 430, 318, 490, 314).LineTo(550, 313), 5, Hex(0xFFFFFF, 0.55f));
        p.StrokePath(new VectorPath().MoveTo(680, 368).CubicTo(740, 370, 800, 376, 848, 390), 4, Hex(0xFFFFFF, 0.5f));
        // Door seams, handle and a side intake.
        p.StrokePath(new VectorPath().MoveTo(486, 332).QuadTo(478, 400, 490, 470), 2.5f, Hex(0xC98410));
        p.StrokePath(new VectorPath().MoveTo(640, 362).QuadTo(652, 420, 646, 468), 2.5f, Hex(0xC98410));
        p.FillRoundedRect(584, 384, 30, 7, 3.5f, Hex(0xB87812));
        p.FillPath(new VectorPath().MoveTo(404, 406).LineTo(466, 398).QuadTo(462, 418, 454, 426).LineTo(398, 432).Close(), Hex(0x3A3B48));
        for (int i = 0; i < 3; i++) p.DrawLine(410 + i * 14, 424, 424 + i * 14, 405, 3, Hex(0xF0A010), LineCap.Butt);
        // Needed before the mirror, wing and wheels, which lie partly or wholly outside the body
        // and would be cut off.
        p.ResetMask();

        // Glasshouse: side windows with a B-pillar and a glare stripe.
        var glass = new VectorPath().MoveTo(336, 368).CubicTo(390, 340, 436, 324, 488, 321).LineTo(552, 321)
            .CubicTo(582, 326, 612, 346, 640, 368).Close();
        p.FillPath(glass, Brush.Vertical(320, 368, Stop(0, 0x3C5A86), Stop(1, 0x1E2A44)));
        p.MaskTo(glass);
        // The glare stripes run from y 310 to 380, past the glass at both ends, and rely on the
        // mask for their slanted ends to follow the window's outline.
        p.FillPolygon([new(420, 380), new(470, 310), new(500, 310), new(450, 380)], Hex(0xFFFFFF, 0.25f));
        p.FillPolygon([new(580, 380), new(616, 320), new(630, 320), new(594, 380)], Hex(0xFFFFFF, 0.2f));
        p.FillPolygon([new(496, 318), new(512, 318), new(508, 372), new(492, 372)], Hex(0x151620));
        p.ResetMask();
        // Mirror.
        p.FillPath(new VectorPath().MoveTo(636, 362).LineTo(658, 352).QuadTo(672, 356, 664, 370).LineTo(640, 372).Close(), Hex(0xF0A010));

        // Lights.
        p.FillPath(new VectorPath().MoveTo(824, 386).LineTo(866, 394).QuadTo(882, 404, 882, 416).LineTo(836, 404).Close(), Hex(0xFFF8DA));
        SunGlow(p, 872, 406, 48, Hex(0xFFF6C8, 0.55f));
        p.FillPath(new VectorPath().MoveTo(166, 396).LineTo(200, 390).LineTo(198, 404).LineTo(164, 414).Close(), Hex(0xE53935));

        // Rear wing, splitter and skirts.
        p.FillRect(196, 356, 6, 22, black);
        p.FillRect(240, 352, 6, 20, black);
        p.FillPath(new VectorPath().MoveTo(164, 352).LineTo(262, 345).QuadTo(270, 348, 264, 354).LineTo(168, 362).Close(), black);
        // Spans the gap between the arches with 2 units of overlap at each end: x 371 to 667.
        p.FillRoundedRect(rearC.X + Arch - 2, Sill - 10, frontC.X - rearC.X - 2 * Arch + 4, 12, 4, black);
        p.FillRoundedRect(frontC.X + Arch - 6, Sill - 6, 86, 10, 5, black);
        p.FillRoundedRect(160, Sill - 8, 64, 10, 5, black);

        var rim = Hex(0xD7DCE4);
        // The wheels come last, over the skirts and the black wells. Unlike the motorbike's they
        // pass a caliper colour, so Wheel adds the brake disc.
        Wheel(p, rearC.X, rearC.Y, R, R * 0.74f, 5, rim, rim, Hex(0xE53935));
        Wheel(p, frontC.X, frontC.Y, R, R * 0.74f, 5, rim, rim, Hex(0xE53935));
    }
}
