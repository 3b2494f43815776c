using System.Text;

namespace RushCity.Platform;

/// <summary>
/// Partial texts of a rich-text string for a typewriter: tags such as <c>&lt;color=#FF0000&gt;</c> go in whole
/// with the character after them and do not count as characters, and any tag opened in the part shown is
/// closed at its end, so each partial text is valid rich text.
/// </summary>
internal sealed class Typewriter
{
    enum Kind { Char, Open, Close }

    struct Token
    {
        public int Start, Length;
        public Kind Kind;
        public string? Name;
        public bool Paired; // an opening tag the text closes later
    }

    readonly string _text;
    readonly List<Token> _tokens = new();

    public Typewriter(string text)
    {
        _text = text;
        var open = new List<int>();
        for (var i = 0; i < text.Length;)
        {
            if (text[i] == '<' && TryTag(text, i, out var length, out var closing, out var name))
            {
                _tokens.Add(new Token { Start = i, Length = length, Kind = closing ? Kind.Close : Kind.Open, Name = name });
                if (!closing) open.Add(_tokens.Count - 1);
                else
                {
                    var at = open.FindLastIndex(k => _tokens[k].Name == name);
                    if (at >= 0)
                    {
                        var opener = _tokens[open[at]];
                        opener.Paired = true;
                        _tokens[open[at]] = opener;
                        open.RemoveRange(at, open.Count - at);
                    }
                }
                i += length;
                continue;
            }
            var size = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            _tokens.Add(new Token { Start = i, Length = size, Kind = Kind.Char });
            Visible++;
            i += size;
        }
    }

    /// <summary>Characters a reader sees once every tag is taken out.</summary>
    public int Visible { get; }

    /// <summary>How many characters show at eased progress <paramref name="t"/> (0..1).</summary>
    public int CountAt(float t)
    {
        if (t >= 1f) return Visible;
        // A hair of slack so a character due on a frame boundary is not held back by float rounding.
        var n = (int)Math.Floor(t * Visible + 1e-4);
        return Math.Clamp(n, 0, Visible);
    }

    /// <summary>The text up to its <paramref name="count"/>-th visible character, with open tags closed.</summary>
    public string Partial(int count)
    {
        if (count >= Visible) return _text;
        if (count <= 0) return "";
        var sb = new StringBuilder();
        var open = new List<string>();
        var seen = 0;
        foreach (var tok in _tokens)
        {
            if (seen == count) break;
            sb.Append(_text, tok.Start, tok.Length);
            switch (tok.Kind)
            {
                case Kind.Char:
                    seen++;
                    break;
                case Kind.Open when tok.Paired:
                    open.Add(tok.Name!);
                    break;
                case Kind.Close:
                    var at = open.LastIndexOf(tok.Name!);
                    if (at >= 0) open.RemoveRange(at, open.Count - at);
                    break;
            }
        }
        for (var k = open.Count - 1; k >= 0; k--) sb.Append("</").Append(open[k]).Append('>');
        return sb.ToString();
    }

    // "<name>", "<name=value>", "<name attr=…>" or "</name>"; anything else is plain text.
    static bool TryTag(string s, int at, out int length, out bool closing, out string name)
    {
        length = 0;
        name = "";
        closing = false;
        var end = s.IndexOf('>', at + 1);
        if (end < 0) return false;
        var inner = s.AsSpan(at + 1, end - at - 1);
        if (inner.Contains('<')) return false;
        closing = inner.StartsWith("/");
        var body = closing ? inner[1..] : inner;
        var stop = body.IndexOfAny('=', ' ');
        var head = stop < 0 ? body : body[..stop];
        if (head.Length == 0 || !char.IsLetter(head[0])) return false;
        foreach (var c in head)
            if (!char.IsLetterOrDigit(c) && c != '-' && c != '_') return false;
        if (closing && stop >= 0) return false;
        name = head.ToString();
        length = end - at + 1;
        return true;
    }
}
