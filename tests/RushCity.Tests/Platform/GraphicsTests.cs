/*
 * Checks sprite painting and PNG encoding by reading pixel bytes back. SpritePngTests turns a
 * patterned sprite into a PNG, and PngReader splits the bytes into chunks, inflates them and hands
 * back the pixels for comparison. PainterTests draws on a new sprite through Paint, then compares
 * one pixel's alpha or the summed alpha of the picture with geometry worked out by hand.
 * SpriteFactoryTests looks at finished shapes and at which calls share a sprite. The helpers index
 * Pixels directly as four RGBA bytes per pixel, top row first, so a change of that layout breaks
 * them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using RushCity.Platform;

namespace RushCity.Tests;

/// <summary>Reads back what <see cref="Sprite.ToPng"/> writes: chunks, header and inflated rows.</summary>
static class PngReader
{
    /// <summary>
    /// Crc is the value stored in the PNG; the reader does not check it, so a test that cares must
    /// compute its own and compare.
    /// </summary>
    public record Chunk(string Type, byte[] Data, uint Crc);

    public static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Walks the chunks in stored order, starting after the 8 signature bytes. A chunk cut short
    /// makes a slice or read throw, which fails the test as an assertion would.
    /// </summary>
    public static List<Chunk> Chunks(byte[] png)
    {
        Assert.Equal(Signature, png[..8]);
        var chunks = new List<Chunk>();
        int at = 8;
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            chunks.Add(new Chunk(type, data, crc));
            // A chunk is 4 bytes of length, 4 of type, the data and 4 of CRC. IHDR with its 13
            // data bytes therefore moves the position from 8 to 33.
            at += 12 + length;
        }
        Assert.Equal(png.Length, at);
        return chunks;
    }

    /// <summary>RGBA pixels of an 8-bit, unfiltered, non-interlaced PNG.</summary>
    public static (int Width, int Height, byte[] Pixels) Decode(byte[] png)
    {
        var chunks = Chunks(png);
        var header = chunks[0];
        Assert.Equal("IHDR", header.Type);
        int width = BinaryPrimitives.ReadInt32BigEndian(header.Data);
        int height = BinaryPrimitives.ReadInt32BigEndian(header.Data.AsSpan(4));
        // The image may be split over several IDAT chunks that form one zlib stream, so their data
        // is joined before inflating.
        var idat = chunks.Where(c => c.Type == "IDAT").SelectMany(c => c.Data).ToArray();
        using var z = new ZLibStream(new MemoryStream(idat), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        int stride = width * 4;
        // Each row carries one filter byte before its pixels. A 5 by 3 picture inflates to 3 * (20
        // + 1) = 63 bytes, of which 60 are pixels.
        Assert.Equal(height * (stride + 1), rows.Length);
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            // Filter 0 means the row is stored as it is. With another filter the plain copy below
            // would give wrong pixels, so the reader fails here instead.
            Assert.Equal(0, rows[y * (stride + 1)]);
            Array.Copy(rows, y * (stride + 1) + 1, pixels, y * stride, stride);
        }
        return (width, height, pixels);
    }
}

public class SpritePngTests
{
    static Sprite Pattern(int w, int h)
    {
        var s = new Sprite("pattern", w, h);
        // The cast keeps the low 8 bits: i = 7 gives 259 + 1 = 260, stored as 4. Multiples of 37
        // alone would repeat every 256 bytes; the i / 7 term shifts each repeat, so misplaced rows
        // show up.
        for (int i = 0; i < s.Pixels.Length; i++) s.Pixels[i] = (byte)(i * 37 + i / 7);
        // The loop writes into the array directly and not through SetPixel, so the change is
        // reported by hand.
        s.MarkChanged();
        return s;
    }

    /// <summary>
    /// The PNG test computes its expected CRCs with this same Crc32 class. This fixed value is what
    /// ties that class to the standard.
    /// </summary>
    [Fact]
    public void Crc32MatchesTheStandardCheckValue() =>
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));

    /// <summary>
    /// The sizes cover a single pixel, a tall picture and a width of 300, which needs two bytes in
    /// the header (0x012C) and so shows up a wrong byte order.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(3, 17)]
    [InlineData(300, 2)]
    public void PngHasHeaderChunksAndCrcsAndDecodesToTheSamePixels(int w, int h)
    {
        var sprite = Pattern(w, h);
        var png = sprite.ToPng();

        var chunks = PngReader.Chunks(png);
        Assert.Equal("IHDR", chunks[0].Type);
        Assert.Equal("IEND", chunks[^1].Type);
        Assert.Empty(chunks[^1].Data);
        foreach (var c in chunks)
        {
            // A PNG CRC covers the type and the data but not the length, so the two are joined in
            // that order.
            var typed = Encoding.ASCII.GetBytes(c.Type).Concat(c.Data).ToArray();
            Assert.Equal(Crc32.Compute(typed), c.Crc);
        }
        var ihdr = chunks[0].Data;
        Assert.Equal(13, ihdr.Length);
        Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        // Bit depth 8, colour type 6 (RGBA), then compression, filter method and interlace all 0.
        // Decode relies on these settings without checking them itself.
        Assert.Equal([8, 6, 0, 0, 0], ihdr[8..]);

        var (dw, dh, pixels) = PngReader.Decode(png);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(sprite.Pixels, pixels);
    }

    [Fact]
    public void PixelAccessIsRowMajorTopRowFirstAndBumpsVersion()
    {
        var s = new Sprite("s", 3, 2);
        int v = s.Version;
        s.SetPixel(2, 1, Color.FromBytes(10, 20, 30, 40));
        Assert.True(s.Version > v);
        // Pixel (2, 1) in a sprite 3 wide is pixel number 5, so its bytes start at 20 and are the
        // last four of 24.
        Assert.Equal([10, 20, 30, 40], s.Pixels.AsSpan((1 * 3 + 2) * 4, 4).ToArray());
        Assert.Equal(Color.FromBytes(10, 20, 30, 40), s.GetPixel(2, 1));
        // x = 3 in row 0 would fall on the first pixel of row 1, so a check of the flat index
        // alone would let it pass. Each coordinate has to be checked against its own range.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.GetPixel(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.GetPixel(0, -1));
    }
}

public class PainterTests
{
    static float Alpha(Sprite s, int x, int y) => s.Pixels[(y * s.Width + x) * 4 + 3] / 255f;

    /// <summary>
    /// Adds up alpha as a fraction of a pixel, which gives the painted area in pixels. That holds
    /// only for opaque paint on a transparent sprite: half-opaque paint would count as half the
    /// area.
    /// </summary>
    static float Area(Sprite s)
    {
        float sum = 0;
        for (int i = 3; i < s.Pixels.Length; i += 4) sum += s.Pixels[i] / 255f;
        return sum;
    }

    /// <summary>
    /// Gives each picture its own new sprite, which the area checks need to be transparent at the
    /// start. The painter is reachable only inside the callback, so checks on its state belong
    /// there.
    /// </summary>
    static Sprite Paint(int w, int h, Action<Painter> paint)
    {
        var s = new Sprite("t", w, h);
        paint(new Painter(s));
        return s;
    }

    [Fact]
    public void WholePixelRectFillsExactlyItsPixels()
    {
        var s = Paint(8, 8, p => p.FillRect(2, 3, 4, 4, Color.FromBytes(200, 100, 50)));
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 8; x++)
        {
            // The rectangle runs from 2 to 6 and from 3 to 7 with the far edges left out, which is
            // 16 pixels. All edges lie on pixel borders, so alpha may only be 0 or 255.
            bool inside = x is >= 2 and < 6 && y is >= 3 and < 7;
            Assert.Equal(inside ? 255 : 0, s.Pixels[(y * 8 + x) * 4 + 3]);
            if (inside) Assert.Equal(Color.FromBytes(200, 100, 50), s.GetPixel(x, y));
        }
    }

    [Fact]
    public void HalfPixelEdgesGetPartialCoverage()
    {
        // The square spans 1.5 to 4.5. Four full pixels, eight edge pixels at 0.5 and four corners
        // at 0.5 * 0.5 = 0.25 add up to 4 + 4 + 1 = 9, its true area.
        var s = Paint(8, 8, p => p.FillRect(1.5f, 1.5f, 3, 3, Color.white));
        Assert.Equal(0.25f, Alpha(s, 1, 1), 0.01f); // corner
        Assert.Equal(0.5f, Alpha(s, 2, 1), 0.01f);  // top edge
        Assert.Equal(0.5f, Alpha(s, 1, 3), 0.01f);  // left edge
        Assert.Equal(1f, Alpha(s, 3, 3), 0.001f);
        Assert.Equal(0f, Alpha(s, 5, 5));
        Assert.Equal(9f, Area(s), 0.05f);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(12.5f)]
    [InlineData(40f)]
    public void CircleAreaIsPiRSquared(float r)
    {
        int size = (int)(2 * r) + 6;
        // The centre is moved off the pixel grid so that errors on opposite sides don't cancel by
        // symmetry. For r = 12.5 the sprite is 31 wide and the circle spans 3.3 to 28.3, clear of
        // the edges.
        var s = Paint(size, size, p => p.FillCircle(size / 2f + 0.3f, size / 2f - 0.2f, r, Color.white));
        // The tolerance is one percent plus half a pixel: for r = 3 the area of 28.27 may be off
        // by about 0.78.
        Assert.Equal(MathF.PI * r * r, Area(s), MathF.PI * r * r * 0.01f + 0.5f);
    }

    [Fact]
    public void EllipseRingAndRoundedRectAreas()
    {
        var ellipse = Paint(64, 64, p => p.FillEllipse(32, 32, 25, 10, Color.white));
        Assert.Equal(MathF.PI * 25 * 10, Area(ellipse), 8f);

        var ring = Paint(64, 64, p => p.FillRing(32, 32, 25, 15, Color.white));
        Assert.Equal(MathF.PI * (25 * 25 - 15 * 15), Area(ring), 12f);
        Assert.Equal(0f, Alpha(ring, 32, 32));

        var rounded = Paint(64, 64, p => p.FillRoundedRect(2, 2, 40, 30, 8, Color.white));
        // Each rounded corner loses a square of side 8 less a quarter circle, together (4 - pi) *
        // 64 = 54.9 of the 1200 pixels.
        Assert.Equal(40 * 30 - (4 - MathF.PI) * 64, Area(rounded), 6f);
        Assert.Equal(0f, Alpha(rounded, 2, 2));
    }

    [Fact]
    public void FillRulesDifferOnOverlapsAndSelfIntersections()
    {
        var twoSquares = new VectorPath().AddRect(2, 2, 10, 10).AddRect(6, 6, 10, 10);
        var nonZero = Paint(20, 20, p => p.FillPath(twoSquares, Color.white));
        var evenOdd = Paint(20, 20, p => p.FillPath(twoSquares, Color.white, FillRule.EvenOdd));
        Assert.Equal(1f, Alpha(nonZero, 8, 8));
        Assert.Equal(0f, Alpha(evenOdd, 8, 8));
        Assert.Equal(1f, Alpha(evenOdd, 3, 3));
        // The squares overlap from 6 to 12 each way, which is 36 pixels. Non-zero counts the
        // overlap once, giving 164; even-odd leaves it out of both squares, giving 128.
        Assert.Equal(200 - 36, Area(nonZero), 0.1f);
        Assert.Equal(200 - 72, Area(evenOdd), 0.1f);

        // Pentagram drawn as one self-crossing loop: the middle winds twice.
        var star = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            // Steps of two fifths of a turn visit the points at -90, 54, 198, 342 and 126 degrees,
            // so the sides cross. Steps of one fifth would draw a plain pentagon, with no middle
            // that winds twice.
            float a = -MathF.PI / 2 + i * 2 * MathF.Tau / 5;
            star[i] = new Vector2(20 + 18 * MathF.Cos(a), 20 + 18 * MathF.Sin(a));
        }
        var starNonZero = Paint(40, 40, p => p.FillPolygon(star, Color.white));
        var starEvenOdd = Paint(40, 40, p => p.FillPolygon(star, Color.white, FillRule.EvenOdd));
        Assert.Equal(1f, Alpha(starNonZero, 20, 20));
        Assert.Equal(0f, Alpha(starEvenOdd, 20, 20));
        Assert.Equal(1f, Alpha(starEvenOdd, 20, 5));
    }

    [Theory]
    [InlineData(LineCap.Butt, 64f)]
    [InlineData(LineCap.Square, 64f + 16f)]
    [InlineData(LineCap.Round, 64f + 4 * MathF.PI)]
    public void ThickLineCoversLengthTimesWidthPlusCaps(LineCap cap, float area)
    {
        // The line is 16 long and 4 wide, so 64 pixels without caps. Square caps add 2 at each
        // end, 16 pixels in all; round caps add two half circles of radius 2, or 4 * pi.
        var s = Paint(32, 16, p => p.DrawLine(8, 8, 24, 8, 4, Color.white, cap));
        Assert.Equal(area, Area(s), area * 0.015f);
    }

    [Fact]
    public void PolylineJoinsDoNotDoubleCover()
    {
        // A doubled-back stroke covers its area once, not twice, and stays opaque inside.
        var s = Paint(40, 20, p => p.DrawPolyline([new(5, 10), new(30, 10), new(10, 10)], 6, Color.white, cap: LineCap.Butt));
        // The way back from 30 to 10 lies wholly on the way out, so the body stays 25 * 6 = 150.
        // The join adds half a circle of radius 3, about 14.1 pixels.
        Assert.Equal(25 * 6 + 4.5f * MathF.PI, Area(s), 2f); // a round join at the turn
        Assert.Equal(1f, Alpha(s, 20, 10));
    }

    /// <summary>
    /// Expected alpha is as + ad * (1 - as), and each colour is weighted by its alpha and divided
    /// by that result. For half red over half green, alpha is 0.5 + 0.25 = 0.75, red 0.5 / 0.75 =
    /// 2/3 and green 0.25 / 0.75 = 1/3. The last case has a source alpha of 0 and must leave the
    /// destination colour alone.
    /// </summary>
    public static TheoryData<Color, Color, Color> OverCases => new()
    {
        // destination, source, expected (straight alpha)
        { Color.red, Color.blue.WithAlpha(0.5f), new Color(0.5f, 0, 0.5f, 1) },
        { Color.clear, Color.blue.WithAlpha(0.5f), Color.blue.WithAlpha(0.5f) },
        { Color.green.WithAlpha(0.5f), Color.red.WithAlpha(0.5f), new Color(2 / 3f, 1 / 3f, 0, 0.75f) },
        { Color.white, Color.black, Color.black },
        { Color.white.WithAlpha(0.2f), Color.black.WithAlpha(0), Color.white.WithAlpha(0.2f) },
    };

    [Theory]
    [MemberData(nameof(OverCases))]
    public void OverBlendsStraightAlpha(Color destination, Color source, Color expected)
    {
        var s = new Sprite("t", 4, 4);
        s.Fill(destination);
        new Painter(s).FillRect(0, 0, 4, 4, source);
        var got = s.GetPixel(1, 1);
        // Channels are stored in 8 bits, where one step is about 0.0039, so the tolerance allows
        // for a rounding step.
        Assert.Equal(expected.r, got.r, 0.006f);
        Assert.Equal(expected.g, got.g, 0.006f);
        Assert.Equal(expected.b, got.b, 0.006f);
        Assert.Equal(expected.a, got.a, 0.006f);
    }

    [Fact]
    public void OpacityAndEraseScaleAlpha()
    {
        var s = new Sprite("t", 4, 4);
        var p = new Painter(s) { Opacity = 0.5f };
        p.FillRect(0, 0, 4, 4, Color.white);
        Assert.Equal(0.5f, Alpha(s, 0, 0), 0.005f);

        s.Fill(Color.red);
        // The same painter is used again, so its opacity must go back to 1. Left at 0.5 it would
        // halve the erase, and 0.875 would remain instead of 0.75.
        p.Opacity = 1;
        p.Blend = BlendMode.Erase;
        // Erase takes the source's alpha out of what is there, 1 - 0.25 = 0.75, and leaves the
        // colour as it was. Only columns 0 and 1 are covered, so column 3 stays opaque.
        p.FillRect(0, 0, 2, 4, Color.white.WithAlpha(0.25f));
        Assert.Equal(0.75f, Alpha(s, 0, 0), 0.005f);
        Assert.Equal(1f, Alpha(s, 3, 0));
        Assert.Equal(Color.red.r, s.GetPixel(0, 0).r);
    }

    [Fact]
    public void LinearGradientRunsBetweenItsEndsAndPadsBeyond()
    {
        // The ends sit on pixel centres. Pixel 50 has its centre at 50.5, and (50.5 - 10.5) / 80
        // is exactly one half; pixels 3 and 97 lie beyond the ends and must hold the end colours.
        var s = Paint(101, 2, p => p.FillRect(0, 0, 101, 2,
            Brush.Linear(new Vector2(10.5f, 0), new Vector2(90.5f, 0), Color.black, Color.white)));
        float prev = -1;
        for (int x = 0; x < 101; x++)
        {
            float v = s.GetPixel(x, 0).r;
            Assert.True(v >= prev - 1e-4f, $"gradient goes back at x={x}");
            prev = v;
        }
        Assert.Equal(0f, s.GetPixel(3, 0).r);
        Assert.Equal(0.5f, s.GetPixel(50, 0).r, 0.01f);
        Assert.Equal(1f, s.GetPixel(97, 1).r);
    }

    [Fact]
    public void RadialGradientIsInnerAtTheCentreAndOuterAtTheRadius()
    {
        // The centre is the middle of pixel (20, 20). Pixel 30 is 10 away, half the radius, and
        // pixel 0 is 20 away, where the outer colour is reached.
        var s = Paint(41, 41, p => p.FillRect(0, 0, 41, 41,
            Brush.Radial(new Vector2(20.5f, 20.5f), 20, Color.white, Color.black)));
        Assert.Equal(1f, s.GetPixel(20, 20).r, 0.01f);
        Assert.Equal(0.5f, s.GetPixel(30, 20).r, 0.02f);
        Assert.Equal(0.5f, s.GetPixel(20, 10).r, 0.02f);
        Assert.Equal(0f, s.GetPixel(0, 20).r, 0.01f);
    }

    [Fact]
    public void TransformMovesShapesAndBrushesTogetherAndScopesRestoreIt()
    {
        var brush = Brush.Linear(new Vector2(0, 0), new Vector2(4, 0), Color.black, Color.white);
        var direct = Paint(16, 16, p => p.FillRect(6, 5, 4, 4, Brush.Linear(new Vector2(6, 0), new Vector2(10, 0), Color.black, Color.white)));
        var moved = Paint(16, 16, p =>
        {
            // The brush is given in the shape's own coordinates: its 0 to 4 must land on 6 to 10,
            // as in the direct picture. Leaving the using block puts the old transform back, which
            // the next line checks.
            using (p.Translate(6, 5)) p.FillRect(0, 0, 4, 4, brush);
            Assert.Equal(Matrix3x2.Identity, p.Transform);
        });
        Assert.Equal(direct.Pixels, moved.Pixels);

        var scaled = Paint(16, 16, p =>
        {
            // Scaling by 2 turns the radius of 3 into 6, so the area is 36 * pi, about 113.
            p.Transform = Matrix3x2.CreateScale(2);
            p.FillCircle(4, 4, 3, Color.white);
        });
        Assert.Equal(MathF.PI * 36, Area(scaled), 1.5f);
    }

    [Fact]
    public void ClipRectAndMaskKeepPaintInside()
    {
        var clipped = Paint(10, 10, p =>
        {
            // The clip keeps columns and rows 2 to 4, nine whole pixels, so (4, 4) is the last one
            // in and (5, 4) the first one out.
            p.SetClip(2, 2, 3, 3);
            p.FillRect(0, 0, 10, 10, Color.white);
        });
        Assert.Equal(9f, Area(clipped));
        Assert.Equal(1f, Alpha(clipped, 4, 4));
        Assert.Equal(0f, Alpha(clipped, 5, 4));

        var masked = Paint(40, 40, p =>
        {
            p.MaskTo(new VectorPath().AddCircle(20, 20, 10));
            p.FillRect(0, 0, 40, 20, Color.white);
            p.ResetMask();
            // This small square lies outside the circle, so its 4 pixels appear only if the mask
            // is really gone. The rest is the upper half of the circle, 50 * pi.
            p.FillRect(0, 38, 2, 2, Color.white);
        });
        Assert.Equal(MathF.PI * 50 + 4, Area(masked), 2f);
        Assert.Equal(0f, Alpha(masked, 20, 25));
        Assert.Equal(1f, Alpha(masked, 20, 15));
    }

    [Fact]
    public void CurvesFlattenCloseToTheirShape()
    {
        // A quarter circle from cubic Béziers (standard 0.5523 handles) against the arc version.
        const float K = 0.5523f * 20;
        var cubic = new VectorPath().MoveTo(0, 0).LineTo(20, 0).CubicTo(20, K, K, 20, 0, 20).Close();
        // Arc has to join the current point to its start with a line, so that the shape is a full
        // quarter. Without the centre point only the piece beyond the chord would remain, 100 * pi
        // - 200 or about 114.
        var arc = new VectorPath().MoveTo(0, 0).Arc(0, 0, 20, 0, MathF.PI / 2).Close();
        var a = Paint(24, 24, p => p.FillPath(cubic, Color.white));
        var b = Paint(24, 24, p => p.FillPath(arc, Color.white));
        // The arc is first checked against the exact area, so that it can then serve as the
        // measure for the cubic.
        Assert.Equal(MathF.PI * 100, Area(b), 2f);
        Assert.Equal(Area(b), Area(a), 1f);
    }

    [Fact]
    public void PaintingBumpsVersionAndDrawSpriteComposites()
    {
        var icon = Paint(4, 4, p => p.FillRect(0, 0, 4, 4, Color.blue.WithAlpha(0.5f)));
        var s = new Sprite("t", 8, 8);
        s.Fill(Color.red);
        var p = new Painter(s);
        // Taken after Fill, so that the rise in version can only come from DrawSprite.
        int v = s.Version;
        // The icon would reach to 10 in a sprite of 8, so only its first 2 by 2 pixels land. The
        // rest must be dropped without an exception or a wrap to another row.
        p.DrawSprite(icon, 6, 6); // partly outside
        Assert.True(s.Version > v);
        Assert.Equal(0.5f, s.GetPixel(7, 7).b, 0.01f);
        Assert.Equal(0.5f, s.GetPixel(7, 7).r, 0.01f);
        Assert.Equal(Color.red, s.GetPixel(5, 5));
    }

    [Fact]
    public void BusyPictureAt512x288PaintsQuickly()
    {
        var s = new Sprite("busy", 512, 288);
        void PaintBusy()
        {
            var p = new Painter(s);
            // The opaque background covers what the last run left, so each run does the same work
            // on the same sprite.
            p.FillRect(0, 0, 512, 288, Brush.Vertical(0, 288, Color.blue, Color.white));
            for (int i = 0; i < 300; i++)
            {
                // The remainders spread the shapes over the picture but repeat exactly from run to
                // run, which keeps timings comparable. For i = 10 the circle is at (370, 242).
                float x = i * 37 % 512, y = i * 53 % 288;
                p.FillCircle(x, y, 6 + i % 20, Color.red.WithAlpha(0.5f));
                p.FillRoundedRect(y, x / 2, 40, 20, 6, Color.green.WithAlpha(0.7f));
                p.DrawLine(x, y, y, x / 2, 3, Color.black);
            }
            p.FillCircle(256, 144, 140, Brush.Radial(new Vector2(256, 144), 140, Color.white, Color.clear));
        }
        PaintBusy(); // warm-up
        Speed.AtMost(880, "the busy picture", PaintBusy);
    }
}

public class SpriteFactoryTests
{
    [Fact]
    public void SameParametersShareOneSprite()
    {
        // Same and NotSame compare references, not pixels. Since equal parameters give one shared
        // object, painting on a returned sprite changes it for everyone who asked for it.
        Assert.Same(SpriteFactory.Circle(32, Color.white), SpriteFactory.Circle(32, Color.white));
        Assert.NotSame(SpriteFactory.Circle(32, Color.white), SpriteFactory.Circle(32, Color.red));
        Assert.NotSame(SpriteFactory.Circle(32, Color.white), SpriteFactory.Circle(33, Color.white));
        // Leaving out the colour must mean white, and must reach the same shared sprite as naming
        // it.
        Assert.Same(SpriteFactory.Icon(IconKind.Gear, 48), SpriteFactory.Icon(IconKind.Gear, 48, Color.white));
        Assert.NotSame(SpriteFactory.Ring(32, 3, Color.white), SpriteFactory.Ring(32, 4, Color.white));
    }

    [Fact]
    public void PanelHasRoundTransparentCornersAndASliceBorderCoveringThem()
    {
        var panel = SpriteFactory.Panel(10, Color.white, Color.black, 2);
        Assert.True(panel.HasBorder);
        var b = panel.Border;
        // Slices outside the border get stretched, so each side of the border must be at least the
        // corner radius of 10 or the curve would be distorted.
        Assert.True(b.Left >= 10 && b.Top >= 10 && b.Right >= 10 && b.Bottom >= 10);
        Assert.True(panel.Width > b.Left + b.Right && panel.Height > b.Top + b.Bottom, "no stretchable middle");
        Assert.Equal(0, panel.GetPixel(1, 1).A8);
        Assert.Equal(Color.white, panel.GetPixel(panel.Width / 2, panel.Height / 2));
        Assert.Equal(Color.black, panel.GetPixel(panel.Width / 2, 2));
        // The middle row and column are uniform, so stretching them changes nothing.
        for (int x = b.Left; x < panel.Width - b.Right; x++)
            Assert.Equal(panel.GetPixel(b.Left, panel.Height / 2), panel.GetPixel(x, panel.Height / 2));
    }

    [Fact]
    public void ShapesHaveTheirExpectedSilhouettes()
    {
        var circle = SpriteFactory.Circle(20, Color.white);
        Assert.Equal(255, circle.GetPixel(10, 10).A8);
        Assert.Equal(0, circle.GetPixel(0, 0).A8);

        var ring = SpriteFactory.Ring(40, 4, Color.white);
        Assert.Equal(0, ring.GetPixel(20, 20).A8);
        Assert.Equal(255, ring.GetPixel(20, 1).A8);

        var glow = SpriteFactory.Glow(64, Color.yellow);
        // The points lie about 0, 12 and 28 pixels from the centre and must fade in that order.
        // The edge may keep a trace of alpha, but the corner must be fully clear.
        Assert.True(glow.GetPixel(32, 32).A8 > 200);
        Assert.True(glow.GetPixel(32, 32).A8 > glow.GetPixel(44, 32).A8);
        Assert.True(glow.GetPixel(44, 32).A8 > glow.GetPixel(60, 32).A8);
        Assert.True(glow.GetPixel(32, 0).A8 < 8);
        Assert.Equal(0, glow.GetPixel(0, 0).A8);

        var grad = SpriteFactory.VerticalGradient(2, 64, Color.black, Color.white);
        // Colours are taken at row centres: the top row is at 0.5 / 64, about 0.008, and the
        // bottom at 0.992, so neither is exactly the end colour.
        Assert.True(grad.GetPixel(0, 0).r < 0.02f && grad.GetPixel(1, 63).r > 0.98f);
        Assert.Equal(grad.GetPixel(0, 30), grad.GetPixel(1, 30));

        Assert.All(SpriteFactory.WhiteSquare().Pixels, v => Assert.Equal(255, v));
    }

    [Fact]
    public void IconsAreDistinctTintedAndInsideTheirSquare()
    {
        // The list comes from the enum itself, so a new icon kind is tested here without being
        // added by hand.
        var icons = Enum.GetValues<IconKind>().Select(k => SpriteFactory.Icon(k, 48, Color.yellow)).ToList();
        foreach (var icon in icons)
        {
            int opaque = 0, rim = 0;
            for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                var c = icon.GetPixel(x, y);
                if (c.A8 > 128)
                {
                    opaque++;
                    Assert.Equal(Color.yellow.R8, c.R8);
                    Assert.Equal(Color.yellow.B8, c.B8);
                }
                if ((x == 0 || y == 0 || x == 47 || y == 47) && c.A8 > 128) rim++;
            }
            // Of 2304 pixels, more than 230 and fewer than 1728 must be mostly opaque. An icon
            // outside that range would be hard to tell from nothing or from a block.
            Assert.True(opaque > 48 * 48 / 10, $"{icon.Name} is nearly empty");
            Assert.True(opaque < 48 * 48 * 3 / 4, $"{icon.Name} is nearly a square");
            Assert.Equal(0, rim);
        }
        // Starting j after i compares each pair once and never an icon with itself.
        for (int i = 0; i < icons.Count; i++)
        for (int j = i + 1; j < icons.Count; j++)
            Assert.NotEqual(icons[i].Pixels, icons[j].Pixels);
    }
}
