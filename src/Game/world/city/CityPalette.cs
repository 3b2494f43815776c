/*
 * Holds two complete colour sets for the town and hands one out through For. Hex and Hexes turn
 * HTML colour strings into Color values while the static fields A and B are being built, so the
 * parsing happens once and callers share the resulting objects. Single colours cover one surface
 * each, while the arrays offer several choices for things that vary from one instance to the next.
 * Each property is required and init-only, so a new colour has to be given in both A and B before
 * the code compiles.
 */
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The city's colours. The B variant is the same town in a warmer late-afternoon dress.</summary>
public sealed class CityPalette
{
    /// <summary>
    /// Keep the array lengths equal in A and B: 12 walls, 6 awnings, 4 foliage and 3 roof tiles.
    /// CityPlan draws a building's colour from Range(0, 12), its awning from Range(0, 6) and a
    /// tree's variant from Range(0, 4), knowing nothing of the palette, so a shorter array here
    /// would no longer match those numbers.
    /// </summary>
    public required Color[] walls { get; init; }
    public required Color[] awnings { get; init; }
    public required Color[] foliage { get; init; }
    public required Color[] roofTiles { get; init; }
    public required Color asphalt { get; init; }
    public required Color parking { get; init; }
    public required Color marking { get; init; }
    public required Color centreLine { get; init; }
    public required Color pavement { get; init; }
    public required Color pavementAlt { get; init; }
    public required Color kerb { get; init; }
    public required Color yard { get; init; }
    public required Color grass { get; init; }
    public required Color path { get; init; }
    public required Color water { get; init; }
    public required Color plaza { get; init; }
    public required Color plazaAlt { get; init; }
    public required Color roof { get; init; }
    public required Color trim { get; init; }
    public required Color glass { get; init; }
    public required Color metal { get; init; }
    public required Color lampHead { get; init; }
    public required Color trunk { get; init; }
    public required Color garageWall { get; init; }
    public required Color garageStripe { get; init; }
    public required Color hazard { get; init; }
    public required Color farGround { get; init; }

    // Sky and light for the scene's render settings.
    public required Color skyTop { get; init; }
    public required Color skyHorizon { get; init; }
    public required Color fog { get; init; }
    public required Color sun { get; init; }
    public required Color ambientSky { get; init; }
    public required Color ambientGround { get; init; }

    /// <summary>
    /// A string that does not parse becomes white and raises no error, so a mistyped colour shows
    /// up only as a white surface in the scene.
    /// </summary>
    static Color Hex(string html) => Color.TryParseHtml(html, out var c) ? c : Color.white;
    static Color[] Hexes(params string[] html) => Array.ConvertAll(html, Hex);

    /// <summary>
    /// Returns the shared instance, not a fresh one. The properties cannot be reassigned, but the
    /// array elements can, and writing to one would change that palette for all its users.
    /// </summary>
    public static CityPalette For(bool variantB) => variantB ? B : A;

    static readonly CityPalette A = new()
    {
        walls = Hexes("#d9cbb2", "#c98e6b", "#a9b8c4", "#e8e2d4", "#b5685a", "#8f9ca3", "#d6b77c", "#9c7b66", "#c4c9bd", "#e0a988", "#7d8b99", "#b9a38c"),
        awnings = Hexes("#c0392b", "#2e7d4f", "#1f5f8b", "#d68a1c", "#6c3483", "#2c3e50"),
        foliage = Hexes("#4f8a3a", "#3f7a36", "#5f9a40", "#3a6b33"),
        roofTiles = Hexes("#8e4b3a", "#5a5f66", "#7a4a3a"),
        asphalt = Hex("#4a4d52"),
        parking = Hex("#55585c"),
        marking = Hex("#e8e8e2"),
        centreLine = Hex("#e6c13a"),
        pavement = Hex("#97948d"),
        pavementAlt = Hex("#8c8980"),
        kerb = Hex("#b0ada5"),
        yard = Hex("#8a8478"),
        grass = Hex("#6b9a4a"),
        path = Hex("#b5a37e"),
        water = Hex("#4f86a8"),
        plaza = Hex("#ad9a80"),
        plazaAlt = Hex("#94806a"),
        roof = Hex("#6d6a66"),
        trim = Hex("#d9d3c6"),
        glass = Hex("#39505e"),
        metal = Hex("#3b3f44"),
        lampHead = Hex("#fff1c4"),
        trunk = Hex("#5b4332"),
        garageWall = Hex("#c4c9cc"),
        garageStripe = Hex("#1f6fb2"),
        hazard = Hex("#f2c12e"),
        farGround = Hex("#7d9a5c"),
        skyTop = Hex("#4a7fc9"),
        skyHorizon = Hex("#bcd3e8"),
        fog = Hex("#bfd0e0"),
        sun = Hex("#fff6e4"),
        ambientSky = Hex("#7f8fa6"),
        ambientGround = Hex("#5a5248"),
    };

    /// <summary>
    /// Differs from A only in values, so switching variant leaves the layout alone. The hazard
    /// colour is the same in both sets.
    /// </summary>
    static readonly CityPalette B = new()
    {
        walls = Hexes("#e6c9a8", "#b86b52", "#c7b3d1", "#f0dcc0", "#a5524a", "#9fb4b0", "#e3b35f", "#8c6a58", "#d4d1b8", "#ee9f7c", "#6f8aa0", "#cfae8a"),
        awnings = Hexes("#e0563b", "#3f9b6b", "#2b78b3", "#f0a030", "#8e44ad", "#34495e"),
        foliage = Hexes("#7e9a38", "#b0862e", "#5f8a38", "#c26a2a"),
        roofTiles = Hexes("#a0503a", "#4f555e", "#8a5a3a"),
        asphalt = Hex("#45474d"),
        parking = Hex("#505257"),
        marking = Hex("#f0ece0"),
        centreLine = Hex("#f0b83a"),
        pavement = Hex("#a0978a"),
        pavementAlt = Hex("#948a7c"),
        kerb = Hex("#bbb1a2"),
        yard = Hex("#8f7f6c"),
        grass = Hex("#86a24c"),
        path = Hex("#bea57a"),
        water = Hex("#5a8ea0"),
        plaza = Hex("#b8987a"),
        plazaAlt = Hex("#a07c5e"),
        roof = Hex("#6e625a"),
        trim = Hex("#ddd0ba"),
        glass = Hex("#4a4f66"),
        metal = Hex("#2f3338"),
        lampHead = Hex("#ffe0a0"),
        trunk = Hex("#5e4230"),
        garageWall = Hex("#d2c6b5"),
        garageStripe = Hex("#c0392b"),
        hazard = Hex("#f2c12e"),
        farGround = Hex("#9a9a5c"),
        skyTop = Hex("#5a78b8"),
        skyHorizon = Hex("#f0c9a0"),
        fog = Hex("#e6c8aa"),
        sun = Hex("#ffd9a8"),
        ambientSky = Hex("#8c8aa0"),
        ambientGround = Hex("#6a5646"),
    };
}
