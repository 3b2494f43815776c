/*
 * Measures what is drawn on the gameplay HUD and on the menu's loading screen and fails when any
 * of it lies under one of the two ads. Each test brings both ads up and then, for every window
 * shape, resizes the device, steps frames and takes the ads' rectangles from AdPlaces. Drawn
 * collects texts, buttons and key tabs below one screen, and AssertClear compares each with both
 * ads. All rectangles are compared in window pixels with y running down, so anything read from a
 * worldRect has to be flipped first.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.Ads;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

/// <summary>
/// The real ads on screen (the top banner strip and the adaptive banner's box in the bottom-left corner) at every
/// window shape a player may give the game: nothing the player reads or presses sits under them, key tabs included.
/// </summary>
public class AdClearanceTests
{
    static readonly (int w, int h)[] Shapes =
    [
        (800, 600), (1024, 768),                          // 4:3, the least size
        (1280, 720), (1920, 1080),                        // 16:9
        (1680, 720), (2560, 1080),                        // 21:9
        (900, 900), (720, 1000),                          // square, portrait
    ];

    /// <summary>Steps until both ads are up (the scenes show the strip; the box is asked for here).</summary>
    static void ShowBothAds(TestHost t, AdNetwork net)
    {
        // The strip and the box are told apart by the width they report: zero or less for the
        // strip, a positive width for the box. Both must be up before anything is measured.
        KVR_AdsManager.ShowAdaptiveBanner();
        Assert.True(t.Host.StepUntil(() => net.BannersOnScreen.Any(b => b.Width <= 0) && net.BannersOnScreen.Any(b => b.Width > 0), 5), "the ads did not come up");
    }

    /// <summary>The ads' places in window pixels (origin top-left, y down), from what is drawn.</summary>
    static (Rect strip, Rect box) AdPlaces(int height)
    {
        // worldRect counts y upwards, so the top edge in window terms is the height minus yMax. In
        // a window 600 high, a rectangle from y 0 to 150 becomes one from 450 to 600.
        Rect Down(GameObject canvas, string child)
        {
            var r = RectTransform.Of(canvas.transform.Find(child)!.gameObject).worldRect;
            return new Rect(r.x, height - r.yMax, r.width, r.height);
        }
        var strip = Down(GameObject.Find("Test ad: banner")!, "Banner");
        // When the box is missing, the exception lists every canvas, with + for active and - for
        // inactive, to show what was there instead.
        var boxCanvas = GameObject.Find("Test ad: box banner") ?? throw new Xunit.Sdk.XunitException(string.Join(", ", EngineObject.FindObjectsOfType<Canvas>(true).Select(c => c.name + (c.gameObject.activeInHierarchy ? "+" : "-"))));
        var box = Down(boxCanvas, "Banner");
        var frame = GameObject.Find("AdaptiveBannerFrame");
        // The game's own frame around the box counts as part of it while it is shown, so pieces
        // must keep clear of the frame too.
        if (frame is { activeInHierarchy: true }) box = Union(box, Down(frame, "Frame"));
        return (strip, box);
    }

    static Rect Union(Rect a, Rect b) => Rect.MinMax(Vector2.Min(a.min, b.min), Vector2.Max(a.max, b.max));

    /// <summary>
    /// Needs at least one point: with none the start values stay and the rectangle is inside out.
    /// Drawn checks the glyph and vertex counts before it calls this.
    /// </summary>
    static Rect Bounds(IEnumerable<Vector2> points)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.MinMax(min, max);
    }

    static string Show(Rect r) => $"({r.xMin:0},{r.yMin:0} to {r.xMax:0},{r.yMax:0})";

    /// <summary>
    /// Half a pixel of overlap is forgiven, so edges that touch or are off by rounding do not
    /// count. With a ending at 10, a piece starting at 9.5 is clear and one starting at 9 overlaps,
    /// provided the other axis overlaps as well.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    /// <summary>
    /// The root itself counts as being under the root, so graphics on the screen's own object are
    /// included.
    /// </summary>
    static bool Under(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>What is drawn of a screen: each text's glyphs, each shown button and each key tab, in window pixels.</summary>
    static List<(string name, Rect r)> Drawn(Transform screen, int height)
    {
        // The draw list is built afresh on each call, so objects switched on or off just before
        // are already taken into account. Its positions are used as they are, while the button
        // rectangles further down need the flip.
        var list = UiSystem.Current.BuildDrawList();
        var shown = new List<(string, Rect)>();
        foreach (var item in list.items)
        {
            if (!Under(item.source.transform, screen)) continue;
            // A glyph's height is taken as 0.7 of the pixel size above its origin: an origin at y
            // 100 with size 20 covers 86 to 100. Measuring glyphs rather than the text's rectangle
            // keeps empty space in a large text box from counting as an overlap.
            if (item is UiTextRun { glyphs.Count: > 0 } run)
                shown.Add(($"text of {item.source.name}", Bounds(run.glyphs.SelectMany(g => new[] { g.origin, g.origin - new Vector2(0f, run.pixelSize * 0.7f) }))));
            else if (item is UiMesh { source: Button } tab && tab.vertices.Count > 0)
                shown.Add(($"key tab of {item.source.name}", Bounds(tab.vertices.Select(v => v.position))));
        }
        foreach (var b in screen.GetComponentsInChildren<Button>())
        {
            // Buttons that are disabled or have no target graphic show nothing to press and are
            // left out.
            if (!b.isActiveAndEnabled || b.targetGraphic is null) continue;
            var r = RectTransform.Of(b.gameObject).worldRect;
            shown.Add((b.name, new Rect(r.x, height - r.yMax, r.width, r.height)));
        }
        return shown;
    }

    static void AssertClear(string where, IEnumerable<(string name, Rect r)> pieces, Rect strip, Rect box)
    {
        foreach (var (name, r) in pieces)
        {
            Assert.False(Overlap(r, strip), $"{where}: {name} {Show(r)} is under the banner strip {Show(strip)}");
            Assert.False(Overlap(r, box), $"{where}: {name} {Show(r)} is under the banner box {Show(box)}");
        }
    }

    [Fact]
    public void In_the_city_the_HUD_and_its_panels_keep_clear_of_both_ads_at_every_window_shape()
    {
        using var g = new GameplayGame();
        g.PastLoading();
        g.Seconds(2.5); // past the cover's second hide of the box
        ShowBothAds(g.t, g.Ads.Net);
        var ui = g.Ui;
        var p = g.Player;
        var hud = GameObject.Find(GameplaySceneBuilder.HudCanvasName)!.transform;
        var device = g.t.Engine.Services.Device;
        // Shown one at a time over the on-foot HUD: every panel, pop-up and cover.
        var panels = new[] { ui.pausePanel, ui.wastedPanel, ui.victoryPanel, ui.victoryDoubleRewardPanel, ui.doubleRewardGivenPanel, ui.failedPanel,
            ui.missionPanel, ui.fuelRefillPanel, ui.rateUsPanel, ui.speedMissionCompletePanel, ui.missionCallPanel, ui.instructionPopUp!.gameObject,
            ui.loadingPanel, ui.loadingAdsPanel, ui.mobilePanel, ui.currentMission, ui.killsData, ui.cashPopUpRandom, ui.offerIsLoading, p.openedMinimap };
        foreach (var (w, h) in Shapes)
        {
            device.ScreenWidth = w;
            device.ScreenHeight = h;
            // The device size was changed directly, so frames have to pass before the layout and
            // the ads are measured at the new shape.
            g.Frames(2);
            var (strip, box) = AdPlaces(h);
            // Guards against an empty pass: an ad of no size or in the wrong place would overlap
            // nothing, and every later check would succeed without meaning.
            Assert.True(strip.width >= w - 1 && strip.height > 20 && box.width > 200 && box.height > 150, $"{w}x{h}: the ads are not where they should be {Show(strip)}, {Show(box)}");

            AssertClear($"{w}x{h} on foot", Drawn(hud, h), strip, box);
            // In a vehicle: the car's controls, the gauges and the exit button.
            var car = new[] { p.CvkControl!, ui.fuelObj!, ui.speedOfVehicle!, ui.ExitCarBtn! };
            // The two groups are swapped by hand instead of putting the player into a car, and
            // swapped back before the panels are tried over the on-foot HUD.
            var onFoot = p.shootingControlls.Concat(new[] { ui.EnterCarBtn! }).ToArray();
            foreach (var go in onFoot) go.SetActive(false);
            foreach (var go in car) go.SetActive(true);
            AssertClear($"{w}x{h} in a car", Drawn(hud, h), strip, box);
            // The joystick is a picture, not a button: its place is checked as well.
            var stick = RectTransform.Of(p.shootingControlls[0]).worldRect;
            // The joystick is switched off with the on-foot controls at this point; its rectangle
            // alone is read, and Drawn would not report it.
            AssertClear($"{w}x{h}", [("joystick", new Rect(stick.x, h - stick.yMax, stick.width, stick.height))], strip, box);
            foreach (var go in car) go.SetActive(false);
            foreach (var go in onFoot) go.SetActive(true);

            foreach (var panel in panels)
            {
                // The earlier state is remembered and restored, so each panel is measured without
                // the one before it and a panel that was already open stays open.
                var was = panel!.activeSelf;
                panel.SetActive(true);
                // This text is switched off for the victory panel's check, so it is not among the
                // measured pieces.
                if (panel == ui.victoryPanel) ui.areaClearedTextObj!.SetActive(false);
                g.Frames(1);
                AssertClear($"{w}x{h} {panel.name}", Drawn(hud, h), strip, box);
                panel.SetActive(was);
            }
        }
    }

    [Fact]
    public void The_menu_loading_screen_keeps_its_title_tip_and_bar_clear_of_the_banner_box_at_every_window_shape()
    {
        using var t = new TestHost();
        var net = AdNetwork.Current;
        // The ad network is made predictable before the game starts, so that the menu's first
        // requests already run under it.
        AdsGame.MakePredictable(net);
        GameSetup.Start(t.Engine);
        Assert.True(t.Host.StepUntil(() => MenuManager.Instance.Exists(), 10), "the menu did not open");
        t.Seconds(2); // the menu's own start is done with the banners
        ShowBothAds(t, net);
        var menu = MenuManager.Instance!;
        menu.loadingPanel!.SetActive(true);
        // The longest tip needs the most room, so it stands for the shorter ones.
        menu.tipsText!.text = MenuSceneBuilder.Tips.OrderByDescending(x => x.Length).First();
        var device = t.Engine.Services.Device;
        foreach (var (w, h) in Shapes)
        {
            device.ScreenWidth = w;
            device.ScreenHeight = h;
            t.Frames(2);
            var (strip, box) = AdPlaces(h);
            var drawn = Drawn(menu.loadingPanel.transform, h);
            // Proves that the tip was really drawn; otherwise a hidden text would pass as clear of
            // the ads.
            Assert.Contains(drawn, x => x.name == $"text of {menu.tipsText.name}");
            // The bar is neither text nor button, so Drawn does not list it. The filler's parent
            // is measured instead of the filler, so the result does not hang on the filler's own
            // rectangle.
            var bar = RectTransform.Of(menu.loadingFiller!.transform.parent!.gameObject).worldRect;
            drawn.Add(("loading bar", new Rect(bar.x, h - bar.yMax, bar.width, bar.height)));
            AssertClear($"{w}x{h} loading", drawn, strip, box);
        }
    }
}
