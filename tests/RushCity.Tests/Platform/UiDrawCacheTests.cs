/*
 * Checks that UiSystem.BuildDrawList keeps draw items between builds and remakes just those whose
 * look or place has changed. Screen builds a small tree of panels on a UiFixture and draws it into
 * one list, and the tests build that list again and compare items by reference. Change applies a
 * named alteration, and Drawing turns a list into plain values so that a partly reused list can be
 * compared with one built from nothing. The last test measures the bytes allocated per frame by
 * the real menu once it has settled.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Tests.Game;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Platform;

public class UiDrawCacheTests
{
    /// <summary>A panel with a masked frame holding a picture and a label, a button with a key hint beside it.</summary>
    sealed class Screen : IDisposable
    {
        public readonly UiFixture f = new();
        public readonly Image panel, frame, picture;
        public readonly Text label;
        public readonly Button button;
        public readonly UiDrawList list = new();

        /// <summary>
        /// With build false the list stays empty, so a change can be made before the first build
        /// and no item can be carried over from an earlier state.
        /// </summary>
        public Screen(bool build = true)
        {
            panel = f.Panel("panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600), Color.gray);
            frame = f.Panel("frame", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300), Color.white, panel.transform);
            frame.gameObject.AddComponent<RectMask>();
            picture = f.Panel("picture", new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(300, 300), Color.red, frame.transform);
            label = f.Label("label", "Hello", new Vector2(300, 60), 30, frame.transform);
            button = f.ButtonAt("button", new Vector2(300, 0), new Vector2(120, 60), panel.transform);
            button.key = Key.Enter;
            if (build) Build();
        }

        public void Build() => f.Ui.BuildDrawList(list);

        public Dictionary<Component, UiDrawItem> Items()
        {
            var d = new Dictionary<Component, UiDrawItem>();
            foreach (var i in list.items) d.TryAdd(i.source, i); // a button's hint tab stands for both its pieces
            return d;
        }

        public void Dispose() => f.Dispose();
    }

    /// <summary>
    /// The constructor has already built once, so the build here is the second and must find
    /// everything unchanged. The 50 measured builds come later still, when the list has reached its
    /// full size.
    /// </summary>
    [Fact]
    public void A_still_screen_reuses_every_item_and_allocates_nothing()
    {
        using var s = new Screen();
        var before = s.Items();
        s.Build();
        Assert.Equal(0, s.list.rebuilt);
        Assert.Equal(s.list.items.Count, s.list.reused + 1); // the hint's mesh and text come as one
        foreach (var (c, item) in s.Items()) Assert.Same(before[c], item);

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) s.Build();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>
    /// Each row gives a name that must match a case in Change, then the object names whose items
    /// must be new. The button's picture and its key hint come from two components on one game
    /// object, so both report the name "button".
    /// </summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        { "label text", ["label"] },
        { "label colour", ["label"] },
        { "picture colour", ["picture"] },
        { "picture fill", ["picture"] },
        { "picture moved by its transform", ["picture"] },
        { "frame moved", ["frame", "picture", "label"] },   // the mask moves: everything it clips
        { "frame resized", ["frame", "picture", "label"] },
        // "button" twice: its picture and its key hint
        { "panel turned", ["panel", "frame", "picture", "label", "button", "button"] },
        { "button pressed look", ["button"] },
        { "button not interactable", ["button", "button"] }, // greyed, and so is its hint
        { "window resized", ["panel", "frame", "picture", "label", "button", "button"] },
    };

    /// <summary>
    /// Two checks work together: references show that nothing extra was remade, and drawn values
    /// show that nothing stale was kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_rebuilds_what_it_touches_and_nothing_else(string change, string[] rebuilt)
    {
        List<object> kept;
        using (var s = new Screen())
        {
            var before = s.Items();
            Change(s, change);
            s.Build();
            var changed = new List<string>();
            // A source that had no item before yields null here and so counts as changed. Both
            // name lists are sorted before comparing, as draw order is covered by Drawing instead.
            foreach (var (c, item) in s.Items())
                if (!ReferenceEquals(before.GetValueOrDefault(c), item)) changed.Add(c.name);
            Assert.Equal(rebuilt.Order(), changed.Order());
            // The values are copied out here because this screen is disposed before the fresh one
            // is made.
            kept = Drawing(s.list);
        }
        // What was kept and rebuilt draws the same as a screen built after the change from nothing.
        using var fresh = new Screen(build: false);
        Change(fresh, change);
        fresh.Build();
        Assert.Equal(Drawing(fresh.list), kept);
    }

    static void Change(Screen s, string change)
    {
        switch (change)
        {
            case "label text": s.label.text = "Goodbye"; break;
            case "label colour": s.label.color = Color.blue; break;
            case "picture colour": s.picture.color = Color.green; break;
            case "picture fill":
                s.picture.fillMethod = FillMethod.Horizontal;
                s.picture.fillAmount = 0.5f;
                break;
            case "picture moved by its transform": s.picture.transform.localPosition += new Vector3(5, 0, 0); break;
            case "frame moved": s.frame.rectTransform.anchoredPosition += new Vector2(0, 10); break;
            // The picture spans -50 to 250 about the frame's centre. The mask edge goes from 150
            // to 160, so 210 units of it show instead of 200.
            case "frame resized": s.frame.rectTransform.sizeDelta = new Vector2(320, 300); break;
            case "panel turned": s.panel.transform.localRotation = Quat.Euler(0, 0, 10); break;
            // Sets the tint directly, with no pointer involved, so the hint has no reason to
            // change.
            case "button pressed look": s.button.GetComponent<Image>()!.tint = new Color(0.8f, 0.8f, 0.8f); break;
            case "button not interactable": s.button.interactable = false; break;
            case "window resized": s.f.Resize(1280, 720); break;
        }
    }

    /// <summary>What a list draws, as plain values: each item's source name, points, colours and glyphs.</summary>
    static List<object> Drawing(UiDrawList list)
    {
        // Boxed tuples compare by value, so two lists match when order, counts and contents match.
        // Positions are rounded to three decimals to keep tiny float differences from counting,
        // while colours must match exactly.
        var d = new List<object>();
        foreach (var item in list.items)
        {
            d.Add(item.source.name);
            if (item is UiMesh m)
                foreach (var v in m.vertices) d.Add((MathF.Round(v.position.X, 3), MathF.Round(v.position.Y, 3), v.color));
            if (item is UiTextRun r)
                foreach (var g in r.glyphs) d.Add((g.codepoint, MathF.Round(g.origin.X, 3), MathF.Round(g.origin.Y, 3), g.color));
        }
        return d;
    }

    [Fact]
    public void The_menu_draws_without_garbage_once_it_rests()
    {
        using var t = new TestHost();
        GameBoot.Start(t);
        var ui = UiSystem.For(t.Engine);
        var list = new UiDrawList();
        t.Engine.Drawing += () => ui.BuildDrawList(list);
        // Lets start-up work finish first, so its allocations fall outside the measured frames.
        t.Seconds(3);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(120);
        // Integer division spreads the total over the frames: a single 1,000-byte allocation gives
        // 8 and passes, while 24 bytes in every frame gives 24 and fails. The item count checked
        // next rules out a pass from an empty menu.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / 120;
        Assert.True(list.items.Count > 20);
        // Anything made every frame is at least 24 bytes; it was about 116 KB before the draw items were kept.
        Assert.True(perFrame < 16, $"{perFrame} bytes a frame");
    }
}
