using System.Globalization;
using System.Text;

namespace RushCity.Platform.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>The settings text is laid out with; equal settings give an equal layout.</summary>
public readonly record struct TextSettings(
    Font font,
    float fontSize,
    FontStyle fontStyle,
    float lineSpacing,
    TextAnchor alignment,
    HorizontalWrapMode horizontalOverflow,
    VerticalWrapMode verticalOverflow,
    bool richText,
    Rect rect);

/// <summary>One laid-out character. x is its pen position and y its baseline, in the text's object space.</summary>
public readonly record struct LaidGlyph(int codepoint, Font font, float x, float y, Color? color);

public sealed class TextLine
{
    public string text { get; internal set; } = "";
    /// <summary>From the first pen position to the end of the last visible character.</summary>
    public float width { get; internal set; }
    public float x { get; internal set; }
    public float baseline { get; internal set; }
    public List<LaidGlyph> glyphs { get; } = new();
}

/// <summary>
/// Lays text out with the font's own advances and kerning: rich-text runs, wrapping at spaces (and inside a word
/// longer than the line), nine-way alignment and vertical truncation. It needs no window.
/// </summary>
public sealed class TextLayout
{
    public List<TextLine> lines { get; } = new();
    public float fontSize { get; private set; }
    /// <summary>Widest line; the width the text would take unwrapped when laid out with overflow.</summary>
    public float width { get; private set; }
    /// <summary>From the top of the first line to the bottom of the last.</summary>
    public float height { get; private set; }
    /// <summary>Lines dropped because they did not fit the rectangle.</summary>
    public bool truncated { get; private set; }

    public IEnumerable<LaidGlyph> glyphs => lines.SelectMany(l => l.glyphs);

    readonly record struct Ch(int cp, bool bold, Color? color);

    public static TextLayout Build(string text, in TextSettings s)
    {
        var chars = s.richText ? RichText.Parse(text, s.fontStyle == FontStyle.Bold) : Plain(text, s.fontStyle == FontStyle.Bold);
        var layout = new TextLayout { fontSize = s.fontSize };
        var rows = Wrap(chars, s);
        var font = s.font;
        var size = s.fontSize;
        var ascent = font.Ascent(size);
        var descent = font.Descent(size);
        var advance = font.LineHeight(size) * s.lineSpacing;
        var count = rows.Count;
        if (s.verticalOverflow == VerticalWrapMode.Truncate && count > 1)
        {
            var fit = s.rect.height + 1e-3f < ascent + descent ? 1 : 1 + (int)MathF.Floor((s.rect.height + 1e-3f - ascent - descent) / advance);
            if (fit < count)
            {
                count = Math.Max(1, fit);
                layout.truncated = true;
            }
        }
        var blockHeight = count == 0 ? 0 : ascent + descent + (count - 1) * advance;
        var v = (int)s.alignment / 3;
        var top = v switch
        {
            0 => s.rect.yMax,
            1 => s.rect.center.Y + blockHeight / 2f,
            _ => s.rect.yMin + blockHeight,
        };
        var h = (int)s.alignment % 3;
        for (var i = 0; i < count; i++)
        {
            var row = rows[i];
            var baseline = top - ascent - i * advance;
            var x0 = h switch
            {
                0 => s.rect.xMin,
                1 => s.rect.center.X - row.width / 2f,
                _ => s.rect.xMax - row.width,
            };
            var line = new TextLine { x = x0, baseline = baseline, width = row.width };
            line.glyphs.Capacity = row.chars.Count;
            var sb = t_text ??= new StringBuilder();
            sb.Clear();
            for (var k = 0; k < row.chars.Count; k++)
            {
                var c = row.chars[k];
                if (c.cp < 0x10000) sb.Append((char)c.cp); // no string a character
                else sb.Append(char.ConvertFromUtf32(c.cp));
                if (c.cp != ' ' && c.cp != '\t') line.glyphs.Add(new LaidGlyph(c.cp, font.Face(c.bold), x0 + row.pens[k], baseline, c.color));
            }
            line.text = sb.ToString().TrimEnd(' ', '\t');
            layout.lines.Add(line);
            layout.width = MathF.Max(layout.width, row.width);
        }
        layout.height = blockHeight;
        return layout;
    }

    // Scratch for one build at a time on a thread: the characters, the rows and a line's text are copied out into
    // the layout, so a readout laid out anew for each new figure makes only the layout itself.
    [ThreadStatic] static List<Ch>? t_chars;
    [ThreadStatic] static List<Row>? t_rows, t_spareRows;
    [ThreadStatic] static StringBuilder? t_text;

    static Row NewRow()
    {
        var spare = t_spareRows ??= new List<Row>();
        if (spare.Count == 0) return new Row();
        var row = spare[^1];
        spare.RemoveAt(spare.Count - 1);
        row.chars.Clear();
        row.pens.Clear();
        row.width = 0f;
        return row;
    }

    sealed class Row
    {
        public readonly List<Ch> chars = new();
        public readonly List<float> pens = new();
        public float width;
    }

    static List<Row> Wrap(List<Ch> chars, in TextSettings s)
    {
        var rows = t_rows ??= new List<Row>();
        (t_spareRows ??= new List<Row>()).AddRange(rows); // the last build's rows, done with
        rows.Clear();
        var wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap;
        var limit = s.rect.width + 1e-3f;
        var row = NewRow();
        var pen = 0f;
        var lastBreak = -1; // index in row.chars just after the last space
        for (var i = 0; i <= chars.Count; i++)
        {
            if (i == chars.Count || chars[i].cp == '\n')
            {
                Finish(row, s);
                rows.Add(row);
                row = NewRow();
                pen = 0f;
                lastBreak = -1;
                continue;
            }
            var c = chars[i];
            var face = s.font.Face(c.bold);
            if (row.chars.Count > 0)
            {
                var prev = row.chars[^1];
                if (prev.bold == c.bold) pen += face.Kerning(prev.cp, c.cp, s.fontSize);
            }
            var adv = face.Advance(c.cp == '\t' ? ' ' : c.cp, s.fontSize) * (c.cp == '\t' ? 4 : 1);
            var isSpace = c.cp is ' ' or '\t';
            if (wrap && !isSpace && row.chars.Count > 0 && pen + adv > limit)
            {
                // Break after the last space when there is one on the line, else inside the word.
                var cut = lastBreak > 0 ? lastBreak : row.chars.Count;
                var next = NewRow();
                for (var k = cut; k < row.chars.Count; k++) next.chars.Add(row.chars[k]);
                row.chars.RemoveRange(cut, row.chars.Count - cut);
                row.pens.RemoveRange(cut, row.pens.Count - cut);
                Finish(row, s);
                rows.Add(row);
                row = next;
                pen = Repen(row, s);
                lastBreak = -1;
                if (row.chars.Count > 0 && row.chars[^1].bold == c.bold) pen += face.Kerning(row.chars[^1].cp, c.cp, s.fontSize);
            }
            row.chars.Add(c);
            row.pens.Add(pen);
            pen += adv;
            if (isSpace) lastBreak = row.chars.Count;
        }
        t_spareRows.Add(row); // the empty row begun after the last line
        return rows;
    }

    /// <summary>Recomputes the pen positions of a row that starts afresh; returns the pen after it.</summary>
    static float Repen(Row row, in TextSettings s)
    {
        row.pens.Clear();
        var pen = 0f;
        for (var k = 0; k < row.chars.Count; k++)
        {
            var c = row.chars[k];
            var face = s.font.Face(c.bold);
            if (k > 0 && row.chars[k - 1].bold == c.bold) pen += face.Kerning(row.chars[k - 1].cp, c.cp, s.fontSize);
            row.pens.Add(pen);
            pen += face.Advance(c.cp == '\t' ? ' ' : c.cp, s.fontSize) * (c.cp == '\t' ? 4 : 1);
        }
        return pen;
    }

    /// <summary>Width up to the end of the last character that is not a space (trailing spaces hang).</summary>
    static void Finish(Row row, in TextSettings s)
    {
        row.width = 0f;
        for (var k = row.chars.Count - 1; k >= 0; k--)
        {
            var c = row.chars[k];
            if (c.cp is ' ' or '\t') continue;
            row.width = row.pens[k] + s.font.Face(c.bold).Advance(c.cp, s.fontSize);
            break;
        }
    }

    static List<Ch> Plain(string text, bool bold)
    {
        var list = t_chars ??= new List<Ch>();
        list.Clear();
        foreach (var r in text.EnumerateRunes()) if (r.Value != '\r') list.Add(new Ch(r.Value, bold, null));
        return list;
    }

    /// <summary>The tags the game's texts use: &lt;color=#RRGGBB&gt; (or #RRGGBBAA), &lt;b&gt;, &lt;i&gt; (shown upright).
    /// A tag that is not one of these, or is malformed, is shown as text; an unclosed tag runs to the end.</summary>
    static class RichText
    {
        public static List<Ch> Parse(string text, bool boldBase)
        {
            var list = new List<Ch>(text.Length);
            var colors = new Stack<Color>();
            var bold = 0;
            var i = 0;
            while (i < text.Length)
            {
                if (text[i] == '<' && TryTag(text, i, out var len, out var tag, out var value))
                {
                    var handled = true;
                    switch (tag)
                    {
                        case "color" when value is not null && TryColor(value, out var col): colors.Push(col); break;
                        case "/color" when colors.Count > 0: colors.Pop(); break;
                        case "b" when value is null: bold++; break;
                        case "/b" when bold > 0: bold--; break;
                        case "i" or "/i" when value is null: break;
                        default: handled = false; break;
                    }
                    if (handled)
                    {
                        i += len;
                        continue;
                    }
                }
                var cp = char.ConvertToUtf32(text, i);
                i += char.IsSurrogatePair(text, i) ? 2 : 1;
                if (cp == '\r') continue;
                list.Add(new Ch(cp, boldBase || bold > 0, colors.Count > 0 ? colors.Peek() : null));
            }
            return list;
        }

        static bool TryTag(string text, int start, out int length, out string tag, out string? value)
        {
            length = 0;
            tag = "";
            value = null;
            var close = text.IndexOf('>', start + 1);
            if (close < 0) return false;
            var body = text.Substring(start + 1, close - start - 1);
            if (body.Length == 0 || body.Contains('<')) return false;
            var eq = body.IndexOf('=');
            tag = (eq < 0 ? body : body[..eq]).Trim().ToLowerInvariant();
            if (eq >= 0) value = body[(eq + 1)..].Trim().Trim('"');
            length = close - start + 1;
            return true;
        }

        static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
        {
            ["white"] = Color.white, ["black"] = Color.black, ["red"] = Color.red, ["green"] = Color.green,
            ["blue"] = Color.blue, ["yellow"] = new Color(1, 1, 0), ["grey"] = Color.gray, ["gray"] = Color.gray,
        };

        static bool TryColor(string value, out Color c) =>
            value.StartsWith('#') ? Color.TryParseHtml(value, out c) : Named.TryGetValue(value, out c);
    }
}

/// <summary>The number formats the screens show.</summary>
public static class NumberFormat
{
    /// <summary>Thousands separated by commas, no decimals: 1234567 → "1,234,567".</summary>
    public static string N0(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    public static string N0(double value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>At least two digits: 5 → "05".</summary>
    public static string Pad00(int value) => value.ToString("00", CultureInfo.InvariantCulture);
}
