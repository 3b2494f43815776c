using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The few pictures the city's surfaces repeat, painted in code: window rows, glass curtain walls and paving.
/// They are mostly light so the surfaces' own colours show through (the material multiplies the two).
/// </summary>
public static class CityTextures
{
    /// <summary>Window bays per texture across, and floors per texture up.</summary>
    public const int WindowTile = 4;

    static Color Shade(float v) => new(v, v, v);

    /// <summary>Four window bays by four floors: frames and sills in the wall's colour, panes that vary a little.</summary>
    public static Texture Windows(bool variantB)
    {
        const int cell = 32;
        var s = new Sprite("City.Windows", cell * WindowTile, cell * WindowTile);
        var rnd = new CityRandom(variantB ? 77UL : 41UL);
        s.Fill(Color.white);
        for (var by = 0; by < WindowTile; by++)
            for (var bx = 0; bx < WindowTile; bx++)
            {
                // Curtains and lit rooms make the panes differ from window to window.
                var pane = rnd.Chance(0.18f) ? new Color(0.52f, 0.47f, 0.36f) : rnd.Chance(0.2f) ? new Color(0.3f, 0.36f, 0.42f) : new Color(0.2f, 0.26f, 0.32f);
                int x0 = bx * cell, y0 = by * cell;
                for (var y = 0; y < cell; y++)
                    for (var x = 0; x < cell; x++)
                    {
                        var c = Shade(0.97f + 0.03f * ((x * 7 + y * 13) % 5) / 4f);
                        bool inPane = x >= 6 && x < 26 && y >= 7 && y < 26;
                        if (inPane)
                        {
                            // A lighter sky streak at the top of the pane, the glazing bar down the middle.
                            var t = (y - 7) / 19f;
                            c = Color.Lerp(pane * new Color(1.35f, 1.35f, 1.4f), pane, t);
                            if (x == 15 || x == 16) c = Shade(0.85f);
                        }
                        if (y is 26 or 27 && x >= 5 && x < 27) c = Shade(1f);
                        if (y is 28 && x >= 5 && x < 27) c = Shade(0.7f);
                        s.SetPixel(x0 + x, y0 + y, c);
                    }
            }
        s.MarkChanged();
        return new Texture(s) { filterMode = FilterMode.Bilinear, repeat = true };
    }

    /// <summary>Four glass panels by four floors with thin mullions and a spandrel band each floor.</summary>
    public static Texture Glass(bool variantB)
    {
        const int cell = 32;
        var s = new Sprite("City.Glass", cell * WindowTile, cell * WindowTile);
        var rnd = new CityRandom(variantB ? 78UL : 42UL);
        for (var by = 0; by < WindowTile; by++)
            for (var bx = 0; bx < WindowTile; bx++)
            {
                var tint = 0.8f + rnd.Range(0f, 0.25f);
                int x0 = bx * cell, y0 = by * cell;
                for (var y = 0; y < cell; y++)
                    for (var x = 0; x < cell; x++)
                    {
                        var t = y / (float)cell;
                        var c = new Color(0.42f * tint + 0.25f * t, 0.55f * tint + 0.2f * t, 0.68f * tint + 0.15f * t);
                        if (x < 2) c = Shade(0.92f);
                        if (y >= 27) c = Shade(0.62f);
                        if (y is 26) c = Shade(0.9f);
                        s.SetPixel(x0 + x, y0 + y, c);
                    }
            }
        s.MarkChanged();
        return new Texture(s) { filterMode = FilterMode.Bilinear, repeat = true };
    }

    /// <summary>A square of paving slabs (two metres to a slab at the UVs the city uses), grout between them.</summary>
    public static Texture Paving()
    {
        const int size = 64;
        var s = new Sprite("City.Paving", size, size);
        var rnd = new CityRandom(43UL);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var slab = (x / 32) + 2 * (y / 32);
                var v = 0.93f + 0.04f * ((slab * 5) % 3) / 2f + rnd.Range(-0.02f, 0.02f);
                if (x % 32 == 0 || y % 32 == 0) v = 0.74f;
                s.SetPixel(x, y, Shade(v));
            }
        s.MarkChanged();
        return new Texture(s) { filterMode = FilterMode.Bilinear, repeat = true };
    }
}
