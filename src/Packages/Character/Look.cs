/*
 * Describes a person's colours and build as an immutable record, whose height and width also scale
 * the ragdoll's colliders and masses. FromSeed and Police each start their own Random from the
 * seed and take draws in a fixed order, picking colours from the shared tables and sizes from
 * ranges. Player takes no draws and builds an equal record at every read.
 */
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>How a person looks: clothes, skin, hair and build, drawn from a seed so the same seed looks the same.</summary>
public sealed record CharacterLook
{
    public Color skin { get; init; } = new(0.87f, 0.69f, 0.55f);
    public Color hair { get; init; } = new(0.2f, 0.13f, 0.08f);
    public Color shirt { get; init; } = new(0.85f, 0.2f, 0.2f);
    public Color trousers { get; init; } = new(0.2f, 0.25f, 0.4f);
    public Color shoes { get; init; } = new(0.12f, 0.1f, 0.1f);
    /// <summary>Overall size; 1 is about 1.8 m tall.</summary>
    public float height { get; init; } = 1f;
    /// <summary>Shoulder and hip width factor.</summary>
    public float width { get; init; } = 1f;
    public bool cap { get; init; }
    /// <summary>
    /// None of the factories sets this, so police caps get this default.
    /// </summary>
    public Color capColor { get; init; } = new(0.1f, 0.12f, 0.25f);
    public bool badge { get; init; }

    /// <summary>
    /// Table order and length both decide what a seed yields, so adding or moving an entry changes
    /// existing people. Player also relies on index 2.
    /// </summary>
    static readonly Color[] Skins =
    [
        new(0.96f, 0.80f, 0.69f), new(0.90f, 0.72f, 0.58f), new(0.80f, 0.60f, 0.45f),
        new(0.66f, 0.46f, 0.32f), new(0.50f, 0.33f, 0.22f), new(0.36f, 0.23f, 0.15f),
    ];
    /// <summary>
    /// The first two entries must stay dark: Police picks only between them, and Player takes the
    /// first.
    /// </summary>
    static readonly Color[] Hairs =
    [
        new(0.08f, 0.06f, 0.05f), new(0.25f, 0.15f, 0.08f), new(0.55f, 0.38f, 0.2f),
        new(0.8f, 0.68f, 0.4f), new(0.6f, 0.6f, 0.6f), new(0.45f, 0.12f, 0.06f),
    ];
    static readonly Color[] Shirts =
    [
        new(0.85f, 0.2f, 0.2f), new(0.2f, 0.5f, 0.85f), new(0.95f, 0.8f, 0.2f), new(0.25f, 0.7f, 0.35f),
        new(0.95f, 0.95f, 0.95f), new(0.15f, 0.15f, 0.17f), new(0.6f, 0.3f, 0.7f), new(0.95f, 0.55f, 0.2f),
        new(0.3f, 0.75f, 0.75f), new(0.7f, 0.45f, 0.3f),
    ];
    static readonly Color[] Trousers =
    [
        new(0.2f, 0.25f, 0.4f), new(0.15f, 0.15f, 0.15f), new(0.45f, 0.38f, 0.28f),
        new(0.3f, 0.35f, 0.3f), new(0.55f, 0.55f, 0.6f), new(0.25f, 0.35f, 0.6f),
    ];

    /// <summary>A passer-by: any skin, hair and clothes, a build between slight and broad.</summary>
    public static CharacterLook FromSeed(int seed)
    {
        // Initialisers run in written order and each one uses up a draw, so reordering or
        // inserting one changes the properties after it. One pair of shoes in three is light;
        // height runs from 0.92 to 1.06, roughly 1.66 to 1.91 m.
        var r = new Random(seed);
        return new CharacterLook
        {
            skin = Skins[r.Next(Skins.Length)],
            hair = Hairs[r.Next(Hairs.Length)],
            shirt = Shirts[r.Next(Shirts.Length)],
            trousers = Trousers[r.Next(Trousers.Length)],
            shoes = r.Next(3) == 0 ? new Color(0.85f, 0.85f, 0.85f) : new Color(0.12f, 0.1f, 0.1f),
            height = 0.92f + (float)r.NextDouble() * 0.14f,
            width = 0.85f + (float)r.NextDouble() * 0.35f,
        };
    }

    /// <summary>An officer: dark blue uniform and cap with a badge; only skin and build vary.</summary>
    public static CharacterLook Police(int seed)
    {
        // Skin is the first draw here as in FromSeed, so a seed gives the same skin in both. The
        // build range is narrower and never slighter than width 1.
        var r = new Random(seed);
        return new CharacterLook
        {
            skin = Skins[r.Next(Skins.Length)],
            hair = Hairs[r.Next(2)],
            shirt = new Color(0.12f, 0.2f, 0.42f),
            trousers = new Color(0.08f, 0.1f, 0.2f),
            shoes = new Color(0.05f, 0.05f, 0.05f),
            height = 0.97f + (float)r.NextDouble() * 0.08f,
            width = 1f + (float)r.NextDouble() * 0.15f,
            cap = true,
            badge = true,
        };
    }

    /// <summary>The player's own look.</summary>
    public static CharacterLook Player => new()
    {
        skin = Skins[2],
        hair = Hairs[0],
        shirt = new Color(0.92f, 0.92f, 0.9f),
        trousers = new Color(0.18f, 0.22f, 0.35f),
        shoes = new Color(0.7f, 0.15f, 0.1f),
        width = 1.08f,
    };
}
