using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Platform;

/// <summary>Graphics that change every frame (a needle, a gauge, a map under a mask, a readout) in steady play.</summary>
public class UiChangingTests
{
    public static TheoryData<string> Changes => new() { "plain", "filled radially", "sliced" };

    /// <summary>Everything at once: a turn, a fill, a move inside the mask (the mask stays), a new size.</summary>
    static void Change(Image image, int step)
    {
        var k = step % 7;
        image.transform.localRotation = Quat.Euler(0, 0, 5 * k);
        image.fillAmount = 0.1f + 0.1f * k;
        image.rectTransform.anchoredPosition = new Vector2(60 + 3 * k, 0);
        image.rectTransform.sizeDelta = new Vector2(200 + k, 120);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void An_image_changing_every_frame_is_rebuilt_without_garbage_and_draws_as_one_built_afresh(string change)
    {
        using var f = new UiFixture();
        var frame = f.Box("Frame", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        frame.gameObject.AddComponent<RectMask>();
        var image = f.Panel("Gauge", new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(200, 120), Color.red, frame.transform);
        if (change == "filled radially") image.fillMethod = FillMethod.Radial360;
        if (change == "sliced") image.sprite = new Sprite("Sliced", 16, 16) { Border = new SliceBorder(4, 4, 4, 4) };
        var list = new UiDrawList();
        UiMesh? last = null;
        for (var i = 0; i < 20; i++) // past the first builds, which size the buffers
        {
            Change(image, i);
            f.Ui.BuildDrawList(list);
        }
        var at = list.IndexOf(image);
        var meshes = new UiDrawItem[60];
        Assert.Equal(0, Garbage.Bytes(() =>
        {
            for (var i = 0; i < meshes.Length; i++)
            {
                Change(image, 20 + i);
                f.Ui.BuildDrawList(list);
                meshes[i] = list.items[at];
            }
        }));
        foreach (var mesh in meshes)
        {
            Assert.NotSame(last, mesh); // a list handed out a frame ago still shows what it showed
            last = (UiMesh)mesh;
        }

        // The refilled mesh is the one a fresh build makes.
        var points = Points(list.MeshOf(image)!);
        using var g = new UiFixture();
        var frame2 = g.Box("Frame", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        frame2.gameObject.AddComponent<RectMask>();
        var fresh = g.Panel("Gauge", new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(200, 120), Color.red, frame2.transform);
        fresh.fillMethod = image.fillMethod;
        fresh.sprite = image.sprite;
        Change(fresh, 79);
        var freshList = new UiDrawList();
        g.Ui.BuildDrawList(freshList);
        Assert.Equal(Points(freshList.MeshOf(fresh)!), points);
    }

    static List<(float, float, float, float)> Points(UiMesh m)
    {
        var d = new List<(float, float, float, float)>();
        foreach (var i in m.indices)
            d.Add((MathF.Round(m.vertices[i].position.X, 3), MathF.Round(m.vertices[i].position.Y, 3), MathF.Round(m.vertices[i].uv.X, 3), MathF.Round(m.vertices[i].uv.Y, 3)));
        return d;
    }

    [Fact]
    public void A_readout_going_back_and_forth_or_written_afresh_with_the_same_figure_lays_out_once()
    {
        using var f = new UiFixture();
        var label = f.Label("Speed", "0", new Vector2(200, 60), 30);
        var list = new UiDrawList();
        string[] figures = ["57", "60", "63", "60"];
        foreach (var s in figures)
        {
            label.text = s;
            f.Ui.BuildDrawList(list);
        }
        Assert.Equal(0, Garbage.Bytes(() =>
        {
            for (var i = 0; i < 40; i++)
            {
                label.text = figures[i % figures.Length];
                f.Ui.BuildDrawList(list);
            }
        }));

        // A new string equal to the shown one is not laid out again, and what is drawn is the figure's.
        var shown = label.layout;
        label.text = new string("60".AsSpan());
        Assert.Same(shown, label.layout);
        f.Ui.BuildDrawList(list);
        Assert.Equal([(int)'6', (int)'0'], list.TextOf(label)!.glyphs.Select(g => g.codepoint));
    }

    [Fact]
    public void A_speedometer_sweeping_all_its_figures_lays_each_out_once()
    {
        using var f = new UiFixture();
        var label = f.Label("Speed", "0 Km/h", new Vector2(260, 60), 30);
        var list = new UiDrawList();
        // Up to a chase's speeds and back: far more figures than a handful of recent ones.
        var figures = Enumerable.Range(0, 400).Select(n => $"{n:00} Km/h").ToArray();
        foreach (var s in figures)
        {
            label.text = s;
            f.Ui.BuildDrawList(list);
        }
        var bytes = Garbage.Bytes(() =>
        {
            for (var i = figures.Length - 1; i >= 0; i--)
            {
                label.text = figures[i];
                f.Ui.BuildDrawList(list);
            }
        });
        Assert.Equal(0, bytes);
        Assert.Equal("00Km/h".Select(c => (int)c), list.TextOf(label)!.glyphs.Select(g => g.codepoint));
    }

    [Fact]
    public void Figures_prepared_ahead_show_later_without_laying_out_and_the_shown_text_stays()
    {
        using var f = new UiFixture();
        var figures = Enumerable.Range(0, 300).Select(n => $"{n:00} Km/h").ToArray();
        var list = new UiDrawList();
        // Once through on another label, so what is measured below is not code compiled on its first call.
        var other = f.Label("Warm", "0 Km/h", new Vector2(260, 60), 30);
        other.Prepare(figures);
        Sweep(other);
        other.gameObject.SetActive(false);
        var label = f.Label("Speed", "0 Km/h", new Vector2(260, 60), 30);
        f.Ui.BuildDrawList(list);
        label.Prepare(figures);
        Assert.Equal("0 Km/h", label.text);
        f.Ui.BuildDrawList(list);
        Assert.Equal("0Km/h".Select(c => (int)c), list.TextOf(label)!.glyphs.Select(g => g.codepoint));
        // The first sweep through them already lays nothing out: only the glyph runs are refilled (made long
        // enough here, by the longest figure shown twice, as the two runs take turns).
        for (var i = 0; i < 2; i++)
        {
            label.text = figures[^1];
            f.Ui.BuildDrawList(list);
            label.text = figures[0];
            f.Ui.BuildDrawList(list);
        }
        Assert.Equal(0, Garbage.Bytes(() => Sweep(label)));
        Assert.Equal("299Km/h".Select(c => (int)c), list.TextOf(label)!.glyphs.Select(g => g.codepoint));

        void Sweep(Text t)
        {
            foreach (var s in figures)
            {
                t.text = s;
                f.Ui.BuildDrawList(list);
            }
        }
    }

    [Fact]
    public void Holding_a_buttons_key_makes_no_garbage_and_the_release_still_clicks()
    {
        using var f = new UiFixture();
        var button = f.ButtonAt("Nitro", Vector2.Zero, new Vector2(120, 60));
        button.key = Key.N;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        f.Host.Input.SetKey(Key.N, true);
        f.Host.StepFrames(3); // the press, and the first frames held
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.StepFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        f.Host.Input.SetKey(Key.N, false);
        f.Host.StepFrames(1);
        Assert.Equal(1, clicks);
    }
}
