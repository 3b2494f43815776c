/*
 * Boots the real menu in its two looks at each window shape, opens the panels one at a time, and
 * fails when an item leaves the screen or two items overlap. Boot replaces the running host, the
 * test sets the device size and steps a frame so the layout follows, and Check then measures the
 * UI snapshot. Checks read the UI through the static UiSystem.Current, so they concern the host
 * started last.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

/// <summary>The menu at every window shape a player may give it: every panel keeps its buttons and texts on
/// screen and apart.</summary>
public class MenuLayoutTests : IDisposable
{
    TestHost t = new();

    public void Dispose() => t.Dispose();

    void Boot(bool variantB)
    {
        t.Dispose();
        t = MenuBoot.Start();
        if (variantB) SceneManager.LoadScene(SplashScene.MenuSceneB);
        t.Frames(3);
    }

    public static TheoryData<int, int> Shapes => new()
    {
        { 800, 600 }, { 1024, 768 },               // 4:3
        { 960, 540 }, { 1024, 576 }, { 1280, 720 }, { 1920, 1080 }, // 16:9
        { 1680, 720 }, { 2560, 1080 },             // 21:9
        { 800, 800 }, { 1200, 1200 },              // square
        { 600, 800 }, { 720, 1280 }, { 1080, 1920 }, // portrait
    };

    /// <summary>
    /// The zero-length entry means the bare main menu with nothing opened. The others must match
    /// child names under MenuCanvas, since a name that isn't found ends in a null reference.
    /// </summary>
    static readonly string[] Panels = ["", "SettingsPanel", "DailyPanel", "VideoRewardPanel", "LoadingPanel", "LoadingAdsPanel"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_panel_keeps_its_items_on_screen_and_apart(int width, int height)
    {
        foreach (var variantB in new[] { false, true })
        {
            Boot(variantB);
            var device = t.Engine.Services.Device;
            device.ScreenWidth = width;
            device.ScreenHeight = height;
            foreach (var panel in Panels)
            {
                var go = panel.Length == 0 ? null : GameObject.Find("MenuCanvas")!.transform.Find(panel)!.gameObject;
                go?.SetActive(true);
                t.Frames(1);
                var where = $"{(variantB ? "B" : "A")} {width}x{height} {(panel.Length == 0 ? "main" : panel)}";
                Check(where, width, height);
                _ = UiSystem.Current.BuildDrawList(); // drawing must not fail at this size either
                // Closed again before the next one opens, so a panel is measured without the
                // previous one still active.
                go?.SetActive(false);
            }
            Assert.DoesNotContain(t.Engine.Services.LogSink.Lines, l => l.Level == LogLevel.Error);
        }
    }

    static void Check(string where, int width, int height)
    {
        // Nodes before the barrier index are left out of both checks.
        var nodes = UiSystem.Current.Snapshot(out var barrier);
        var items = new List<(string name, Vector2 min, Vector2 max)>();
        for (var i = barrier; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (!n.go.activeInHierarchy || n.rt is null) continue;
            var button = n.go.GetComponent<Button>();
            var text = n.go.GetComponent<Text>();
            // A label inside a button is skipped, because it lies on its own button and would
            // count as an overlap.
            var isItem = button is { isActiveAndEnabled: true }
                || (text is { isActiveAndEnabled: true } && text.text.Length > 0 && n.go.GetComponentInParent<Button>() is null && !n.go.name.EndsWith(" Shadow"));
            if (!isItem) continue;
            var c = n.ScreenCorners(n.rect);
            // Taking the extremes of the four corners gives an upright bounding box whatever the
            // corner order or rotation.
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            items.Add((n.go.name, min, max));
        }
        // Without items the loops below would pass having checked nothing.
        Assert.NotEmpty(items);
        foreach (var (name, min, max) in items)
            Assert.True(min.X >= -0.5f && min.Y >= -0.5f && max.X <= width + 0.5f && max.Y <= height + 0.5f,
                $"{where}: {name} leaves the screen ({min} to {max})");
        for (var a = 0; a < items.Count; a++)
            for (var b = a + 1; b < items.Count; b++)
            {
                var (na, mina, maxa) = items[a];
                var (nb, minb, maxb) = items[b];
                // Boxes overlap only if they share over half a pixel on both axes. Spans 0 to 100
                // and 99.6 to 200 share 0.4, so they count as apart; a gap gives a negative
                // number.
                var overlap = MathF.Min(maxa.X, maxb.X) - MathF.Max(mina.X, minb.X) > 0.5f
                    && MathF.Min(maxa.Y, maxb.Y) - MathF.Max(mina.Y, minb.Y) > 0.5f;
                Assert.False(overlap, $"{where}: {na} ({mina}-{maxa}) and {nb} ({minb}-{maxb}) overlap");
            }
    }
}
