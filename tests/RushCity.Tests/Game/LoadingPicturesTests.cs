/*
 * Checks the painted loading pictures by reading their raw pixels: size, opacity, detail,
 * contrast, difference from one another, repeatability, scaling, painting time and PNG encoding.
 * Most checks walk the byte array four bytes to a pixel, with red, green, blue and alpha in that
 * order. The thresholds are loose measures of a picture that is neither blank nor flat, not a
 * comparison with stored images.
 */
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests;

public class LoadingPicturesTests
{
    /// <summary>
    /// Painted once and shared, because xUnit makes a new instance of the class for each test.
    /// Tests must only read these pixels.
    /// </summary>
    static readonly Sprite[] Pictures = LoadingPictures.Create();

    [Fact]
    public void FourOpaqueSixteenByNinePicturesWithTheirOwnNames()
    {
        Assert.Equal(4, Pictures.Length);
        Assert.Equal(4, Pictures.Select(p => p.Name).Distinct().Count());
        foreach (var p in Pictures)
        {
            Assert.Equal((1024, 576), (p.Width, p.Height));
            // Alpha is the fourth byte of each pixel, so the walk starts at 3 and steps by 4.
            for (int i = 3; i < p.Pixels.Length; i += 4) Assert.Equal(255, p.Pixels[i]);
        }
    }

    [Fact]
    public void PicturesAreDetailedNotBlank()
    {
        foreach (var p in Pictures)
        {
            var colours = new HashSet<int>();
            for (int i = 0; i < p.Pixels.Length; i += 4) colours.Add(p.Pixels[i] << 16 | p.Pixels[i + 1] << 8 | p.Pixels[i + 2]);
            Assert.True(colours.Count > 2000, $"{p.Name} has only {colours.Count} colours");
            // Brightness spread: something light and something dark in each.
            var luma = Enumerable.Range(0, p.Width * p.Height)
                .Select(k => (p.Pixels[k * 4] * 3 + p.Pixels[k * 4 + 1] * 6 + p.Pixels[k * 4 + 2]) / 10).ToArray();
            // The weights 3, 6 and 1 add up to the divisor 10, so luma stays within 0 to 255 and
            // 150 is over half of that range.
            Assert.True(luma.Max() - luma.Min() > 150, $"{p.Name} is flat");
        }
    }

    [Fact]
    public void PicturesDifferFromEachOther()
    {
        for (int a = 0; a < Pictures.Length; a++)
        for (int b = a + 1; b < Pictures.Length; b++)
        {
            double diff = 0;
            var pa = Pictures[a].Pixels;
            var pb = Pictures[b].Pixels;
            for (int i = 0; i < pa.Length; i++) diff += Math.Abs(pa[i] - pb[i]);
            diff /= pa.Length;
            // The mean also covers the alpha bytes, which are 255 in both and add nothing. A mean
            // of 25 therefore needs about 33 per colour byte.
            Assert.True(diff > 25, $"{Pictures[a].Name} and {Pictures[b].Name} differ by only {diff:F1}");
        }
    }

    [Fact]
    public void PaintingIsDeterministicAndScales()
    {
        var again = LoadingPictures.Create();
        for (int i = 0; i < Pictures.Length; i++) Assert.Equal(Pictures[i].Pixels, again[i].Pixels);

        var small = LoadingPictures.Create(512);
        Assert.All(small, s => Assert.Equal((512, 288), (s.Width, s.Height)));
        // Same layout at half size: a 2x2 average of the large picture is close to the small one.
        for (int i = 0; i < small.Length; i++)
        {
            double diff = 0;
            for (int y = 0; y < 288; y++)
            for (int x = 0; x < 512; x++)
            {
                var c = small[i].GetPixel(x, y);
                float avg = 0;
                // k runs over the 2x2 block: k % 2 is the column and k / 2 the row, so k = 3 reads
                // (2x + 1, 2y + 1). Only green is compared.
                for (int k = 0; k < 4; k++) avg += Pictures[i].GetPixel(2 * x + k % 2, 2 * y + k / 2).g / 4;
                diff += Math.Abs(avg - c.g);
            }
            Assert.True(diff / (512 * 288) < 0.06, $"{small[i].Name} at half size looks different ({diff / (512 * 288):F3})");
        }
    }

    [Fact]
    public void EachPicturePaintsInWellUnderTwoSeconds()
    {
        foreach (var paint in new Func<int, Sprite>[] { LoadingPictures.Skyline, LoadingPictures.Street, LoadingPictures.Motorbike, LoadingPictures.Car })
        {
            // Painted at full width, one picture per measurement, so a failure names the slow
            // painter.
            Speed.AtMost(1300, $"painting {paint.Method.Name}", () => paint(LoadingPictures.Width));
        }
    }

    [Fact]
    public void PicturesSurviveAPngRoundTrip()
    {
        var (w, h, pixels) = PngReader.Decode(Pictures[0].ToPng());
        Assert.Equal((1024, 576), (w, h));
        Assert.Equal(Pictures[0].Pixels, pixels);
    }
}
