namespace RushCity.Platform.UI;

public enum FontStyle { Normal, Bold }

/// <summary>
/// A TrueType face the UI lays text out with. The window draws the same file, so what tests measure is what the
/// player sees. The shipped faces live in the "fonts" folder next to the program.
/// </summary>
public sealed class Font
{
    static readonly Dictionary<string, Font> Loaded = new(StringComparer.Ordinal);
    static Font? s_default;

    Font(string name, string path, TrueTypeMetrics metrics)
    {
        this.name = name;
        Path = path;
        Metrics = metrics;
    }

    public string name { get; }
    /// <summary>The file the face was read from; the renderer loads its glyph pictures from it.</summary>
    public string Path { get; }
    public TrueTypeMetrics Metrics { get; }
    /// <summary>The face used for bold text; the face itself when it has none.</summary>
    public Font bold { get; private set; } = null!;

    public Font Face(bool isBold) => isBold ? bold : this;

    public static string FontFolder => System.IO.Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>DejaVu Sans with DejaVu Sans Bold as its bold face.</summary>
    public static Font Default
    {
        get
        {
            if (s_default is not null) return s_default;
            var regular = Load(System.IO.Path.Combine(FontFolder, "DejaVuSans.ttf"));
            regular.bold = Load(System.IO.Path.Combine(FontFolder, "DejaVuSans-Bold.ttf"));
            return s_default = regular;
        }
    }

    /// <summary>Loads a face once per path; later calls return the same object.</summary>
    public static Font Load(string path, Font? boldFace = null)
    {
        path = System.IO.Path.GetFullPath(path);
        lock (Loaded)
        {
            if (!Loaded.TryGetValue(path, out var f))
            {
                f = new Font(System.IO.Path.GetFileNameWithoutExtension(path), path, TrueTypeMetrics.Load(path));
                f.bold = f;
                Loaded[path] = f;
            }
            if (boldFace is not null) f.bold = boldFace;
            return f;
        }
    }

    /// <summary>Advance of one character at an em size, in the same units as the size.</summary>
    public float Advance(int codepoint, float size) => Metrics.Advance(codepoint) * size / Metrics.UnitsPerEm;

    public float Kerning(int left, int right, float size) => Metrics.Kerning(left, right) * size / Metrics.UnitsPerEm;

    public float Ascent(float size) => Metrics.Ascender * size / Metrics.UnitsPerEm;

    /// <summary>Positive: depth below the baseline.</summary>
    public float Descent(float size) => -Metrics.Descender * size / Metrics.UnitsPerEm;

    /// <summary>Baseline-to-baseline distance at line spacing 1.</summary>
    public float LineHeight(float size) => (Metrics.Ascender - Metrics.Descender + Metrics.LineGap) * size / Metrics.UnitsPerEm;

    public override string ToString() => name;
}
