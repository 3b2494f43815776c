/*
 * Checks how text becomes lines and positioned glyphs, then how those glyphs reach the draw list,
 * along with a few number formats. Most layout tests go through Lay, which builds a TextLayout
 * directly at a size where font units equal layout units, so expected positions are plain sums of
 * the advances below. The tests of drawing, best fit and text targets instead open a UiFixture,
 * put a label in it and read the layout that the label produces.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests;

public class UiTextTests
{
    // DejaVu Sans advances in font units (2048 per em), read from the shipped file by hand: at size 2048 a unit is
    // one layout unit.
    const float Zero = 1303, Space = 651, A = 1401, BoldA = 1585, Ascender = 1901, Descender = 483;
    /// <summary>
    /// Height of one line at spacing 1: 1901 + 483 = 2384.
    /// </summary>
    const float Line = Ascender + Descender;

    /// <summary>
    /// The rectangle is centred on the origin, so the left edge is at -width / 2 and the top at
    /// +height / 2, with y pointing up. The default height of 1e5 leaves room for about 41 lines,
    /// so Truncate drops nothing unless a test passes a smaller height. Rich text is on.
    /// </summary>
    static TextLayout Lay(string text, float width, float height = 1e5f, TextAnchor align = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Truncate, float spacing = 1f) =>
        TextLayout.Build(text, new TextSettings(Font.Default, 2048, FontStyle.Normal, spacing, align, wrap, vertical, true,
            new Rect(-width / 2, -height / 2, width, height)));

    static string[] Lines(TextLayout l) => l.lines.Select(x => x.text).ToArray();

    [Fact]
    public void FontMetrics_ComeFromTheShippedFile()
    {
        var m = Font.Default.Metrics;
        Assert.Equal(2048, m.UnitsPerEm);
        Assert.Equal((1901, -483), (m.Ascender, m.Descender));
        Assert.Equal([(int)Zero, (int)Space, (int)A], new[] { m.Advance('0'), m.Advance(' '), m.Advance('A') });
        Assert.Equal((int)BoldA, Font.Default.bold.Metrics.Advance('A'));
        Assert.True(m.HasGlyph('€') && m.HasGlyph('→'));
        Assert.True(m.Kerning('A', 'V') < 0, "A and V are kerned together");
        var av = Lay("AV", 1e5f, align: TextAnchor.UpperLeft, wrap: HorizontalWrapMode.Overflow).lines[0].glyphs;
        // The line starts at the left edge, -50000. The second glyph follows after A's advance,
        // pulled back by the negative kerning.
        Assert.Equal(-5e4f + A + m.Kerning('A', 'V'), av[1].x, 0.01f);
    }

    /// <summary>
    /// Widths follow from the advances: "00 00" is 4 * 1303 + 651 = 5863, which fits 6000 but not
    /// 5000. At 4000 a line holds three zeros (3909) and not four (5212), and the leftover "0 0"
    /// needs 3257. In the last case "00" takes 2606 of 3000, so the four spaces would overrun if
    /// they counted.
    /// </summary>
    [Theory]
    [InlineData("00 00 00 00", 6000, new[] { "00 00", "00 00" })]
    [InlineData("00 00 00 00", 5000, new[] { "00", "00", "00", "00" })]
    [InlineData("0000000", 4000, new[] { "000", "000", "0" })] // a word longer than the line breaks inside
    [InlineData("00 0000000 0", 4000, new[] { "00", "000", "000", "0 0" })]
    [InlineData("00\n\n00 00", 1e5f, new[] { "00", "", "00 00" })]
    [InlineData("00    00", 3000, new[] { "00", "00" })] // spaces at a break hang off the line
    public void Wrapping_BreaksAtSpacesWithTheFontsAdvances(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(Lay(text, width)));

    [Fact]
    public void Overflow_KeepsOneLine_AndTruncateDropsLinesThatDoNotFit()
    {
        Assert.Equal(["00 00 00 00"], Lines(Lay("00 00 00 00", 3000, wrap: HorizontalWrapMode.Overflow)));
        // Room for 4778 units, while three lines need 7152, so the third is dropped and the layout
        // reports itself truncated.
        var cut = Lay("00 00 00", 3000, height: Line * 2 + 10);
        Assert.Equal(["00", "00"], Lines(cut));
        Assert.True(cut.truncated);
        Assert.Equal(3, Lay("00 00 00", 3000, height: Line * 2 + 10, vertical: VerticalWrapMode.Overflow).lines.Count);
    }

    /// <summary>
    /// The rectangle spans -3000 to 3000 across and -2500 to 2500 up. Upper rows put the first
    /// baseline one ascender below the top, at 599. The middle rows centre a block 4768 tall, so
    /// its top is at 2384 and the baseline at 483. The lower row rests the last descender on the
    /// bottom edge, which puts the last baseline at -2017 and the first one line higher, at 367.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -3000, 2500 - Ascender)]
    [InlineData(TextAnchor.UpperCenter, -Zero, 2500 - Ascender)]
    [InlineData(TextAnchor.UpperRight, 3000 - 2 * Zero, 2500 - Ascender)]
    [InlineData(TextAnchor.MiddleLeft, -3000, Line - Ascender)] // two lines: the block is 2 line heights tall
    [InlineData(TextAnchor.MiddleCenter, -Zero, Line - Ascender)]
    [InlineData(TextAnchor.LowerRight, 3000 - 2 * Zero, -2500 + Descender + Line)]
    public void Alignment_PlacesTheBlockAndEachLine(TextAnchor align, float firstX, float firstBaseline)
    {
        var l = Lay("00\n0", 6000, 5000, align);
        Assert.Equal(firstX, l.lines[0].glyphs[0].x, 0.01f);
        Assert.Equal(firstBaseline, l.lines[0].baseline, 0.01f);
        Assert.Equal(firstBaseline - Line, l.lines[1].baseline, 0.01f);
        // The remainder by 3 gives the column: 0 left, 1 centre, 2 right, which relies on the
        // order of the enum's values. The second line holds a single zero, so each line must be
        // aligned by its own width and not by the block's.
        var secondX = ((int)align % 3) switch { 0 => -3000f, 1 => -Zero / 2, _ => 3000 - Zero };
        Assert.Equal(secondX, l.lines[1].glyphs[0].x, 0.01f);
    }

    [Fact]
    public void LineSpacing_ScalesTheDistanceBetweenBaselines()
    {
        var l = Lay("0\n0", 6000, spacing: 1.5f);
        // Y points up, so the first baseline is the larger; the gap is 2384 * 1.5 = 3576.
        Assert.Equal(Line * 1.5f, l.lines[0].baseline - l.lines[1].baseline, 0.01f);
    }

    [Fact]
    public void RichText_ColoursItsRunsAndSwitchesToBold()
    {
        var l = Lay("Killed  <color=#FFFF00>2</color> / 5", 1e5f, wrap: HorizontalWrapMode.Overflow);
        Assert.Equal("Killed  2 / 5", l.lines[0].text);
        // A glyph outside a colour tag carries a null colour, which leaves it to the text's own
        // colour when drawn.
        var coloured = l.glyphs.Where(g => g.color is not null).ToList();
        Assert.Equal('2', coloured.Single().codepoint);
        Assert.Equal(new Color(1, 1, 0), coloured[0].color);

        var bold = Lay("<b>A</b>A", 1e5f, wrap: HorizontalWrapMode.Overflow).lines[0].glyphs;
        Assert.Same(Font.Default.bold, bold[0].font);
        Assert.Same(Font.Default, bold[1].font);
        // The gap is the bold advance, 1585, and not the regular 1401, so each glyph is measured
        // with its own font.
        Assert.Equal(BoldA, bold[1].x - bold[0].x, 0.01f);

        // Nested colours, an unknown tag shown as text, and an unclosed tag running on (a typewriter mid-way).
        var mixed = Lay("<color=#FF0000>a<color=#00FF00>b</color>c</color><u>d", 1e5f, wrap: HorizontalWrapMode.Overflow);
        Assert.Equal("abc<u>d", mixed.lines[0].text);
        // Closing the inner tag returns to the enclosing red, so c is red again and not
        // uncoloured.
        Assert.Equal([Color.red, Color.green, Color.red], mixed.glyphs.Take(3).Select(g => g.color!.Value).ToArray());
        Assert.Equal(new Color(1, 1, 0), Lay("<color=#FFFF00>2", 1e5f).glyphs.Single().color);

        // With rich text off the tags are plain characters.
        var plain = TextLayout.Build("<b>2</b>", new TextSettings(Font.Default, 20, FontStyle.Normal, 1, TextAnchor.UpperLeft,
            HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, false, new Rect(0, 0, 1e5f, 100)));
        Assert.Equal("<b>2</b>", plain.lines[0].text);
    }

    [Fact]
    public void DrawData_PlacesGlyphsWhereTheLayoutSays_InWindowPixels()
    {
        using var f = new UiFixture(1280, 720);
        var t = f.Label("cash", "Cash <color=#FFFF00>1,234</color>", new Vector2(600, 100), 48);
        t.color = new Color(1, 1, 1, 0.5f);
        t.alignment = TextAnchor.MiddleCenter;
        var run = f.Ui.BuildDrawList().TextOf(t)!;
        // Pixels per layout unit in this window, so font size 48 is drawn at 32 pixels.
        var s = 2f / 3f;
        Assert.Equal(48 * s, run.pixelSize, 0.01f);
        var first = t.layout.lines[0].glyphs[0];
        // The layout's origin falls on the window's centre, (640, 360). Window y grows downwards,
        // so y is subtracted below while x is added here.
        Assert.Equal(640 + first.x * s, run.glyphs[0].origin.X, 0.01f);
        Assert.Equal(360 - first.y * s, run.glyphs[0].origin.Y, 0.01f);
        Assert.Equal(new Color(1, 1, 1, 0.5f), run.glyphs[0].color);
        Assert.Equal(new Color(1, 1, 0, 0.5f), run.glyphs[^1].color); // the tag sets the colour, the text's alpha still fades it
        // The space is laid out but gets no glyph in the draw list, so it is missing from the
        // joined text.
        Assert.Equal("Cash1,234", string.Concat(run.glyphs.Select(g => char.ConvertFromUtf32(g.codepoint))));
    }

    [Fact]
    public void BestFit_ShrinksUntilTheTextFits()
    {
        using var f = new UiFixture();
        var t = f.Label("tip", "Ride carefully and keep an eye on your fuel gauge", new Vector2(300, 80), 40);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 8;
        t.resizeTextMaxSize = 60;
        var used = t.usedFontSize;
        // The upper bound lies below the label's own size of 40, so the text must really have
        // shrunk although the limits allow up to 60.
        Assert.InRange(used, 8, 39);
        Assert.True(t.layout.height <= 80 && !t.layout.truncated);
        // One size larger would not fit.
        var bigger = TextLayout.Build(t.text, new TextSettings(Font.Default, used + 1, FontStyle.Normal, 1, TextAnchor.UpperLeft,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, true, t.rectTransform.rect));
        // Overflow keeps lines that pass the bottom edge, so the height shows the full need.
        // Either a block that is too tall or a line that is too wide counts as not fitting.
        Assert.True(bigger.height > 80 || bigger.lines.Any(l => l.width > 300));
    }

    [Fact]
    public void TextTarget_SetsTheShownText()
    {
        using var f = new UiFixture();
        var t = f.Label("caption", "", new Vector2(600, 100), 30);
        ITextTarget target = t;
        target.text = "Loading Assets...";
        Assert.Equal("Loading Assets...", t.layout.lines[0].text);
        // Null is stored as an empty string, so readers of text get "" and the layout has no
        // glyphs.
        t.text = null!;
        Assert.Equal("", t.text);
        Assert.Empty(t.layout.glyphs);
    }

    [Theory]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(-1234L, "-1,234")]
    public void N0_GroupsThousandsWithCommas(long value, string expected) => Assert.Equal(expected, NumberFormat.N0(value));

    /// <summary>
    /// Two digits are a minimum: 5 gains a zero, while 123 keeps all three digits.
    /// </summary>
    [Theory]
    [InlineData(5, "05")]
    [InlineData(0, "00")]
    [InlineData(59, "59")]
    [InlineData(123, "123")]
    public void Pad00_KeepsTwoDigits(int value, string expected) => Assert.Equal(expected, NumberFormat.Pad00(value));

    [Fact]
    public void N0_RoundsFractions() => Assert.Equal("1,235", NumberFormat.N0(1234.6));
}
