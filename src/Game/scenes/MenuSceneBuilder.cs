/*
 * Builds the main menu scene from code: a camera, one canvas with backdrop, title, cash and button
 * column, and overlays for settings, daily reward, video reward and loading. BuildA and BuildB run
 * the same Build with a different Look, so a change there reaches both menus. The MenuManager is
 * created on an inactive object, the builders store their labels and panels in its fields, and the
 * object is activated last, so it wakes fully wired. Buttons call the menu's methods directly,
 * except the daily reward ones, whose handlers are attached in BuildDaily once the things they
 * touch exist.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>The main menu, in its two looks: "MenuScene" and the variant "MenuScene_B" (layout and colours only).</summary>
public static class MenuSceneBuilder
{
    public static readonly string[] Tips =
    {
        "Missions arrive as phone calls. Answer them to earn cash.",
        "Dial a four-digit code on the phone to get a vehicle delivered.",
        "The police come after you when you cause trouble. Five stars is as bad as it gets.",
        "Nitro gives cars a burst of speed. Keep an eye on your charges.",
        "Watch your fuel: an empty tank stops your ride.",
        "Buy new cars and bikes in the garage with the cash you earn.",
    };

    /// <summary>
    /// The index is the day: entry 0 is "Day 1". BuildDaily makes one tile per entry and gives the
    /// same array to DailyRewards, so tiles and payouts cannot drift apart.
    /// </summary>
    public static readonly DailyPrize[] Prizes =
    {
        new(100, "Cash"), new(200, "Cash"), new(300, "Cash"), new(500, "Cash"),
        new(750, "Cash"), new(1000, "Cash"), new(2000, "Cash"),
    };

    // Painted once per process; every menu load shares them.
    static readonly Lazy<Sprite> Skyline = new(() => LoadingPictures.Skyline(1024));
    static readonly Lazy<Sprite> Street = new(() => LoadingPictures.Street(1024));

    /// <summary>
    /// The bottom colour ends the backdrop gradient and is also the camera's clear colour. With
    /// buttonsLeft set, the buttons and cash go left and the title right; otherwise the sides are
    /// swapped.
    /// </summary>
    sealed record Look(Color top, Color bottom, Color accent, Color panel, bool buttonsLeft);

    static readonly Look LookA = new(Color.FromBytes(46, 26, 84), Color.FromBytes(12, 10, 26), UiKit.Accent, Color.FromBytes(28, 24, 48), false);
    static readonly Look LookB = new(Color.FromBytes(10, 58, 74), Color.FromBytes(6, 14, 22), Color.FromBytes(64, 214, 160), Color.FromBytes(16, 36, 44), true);

    public static void BuildA(Scene scene) => Build(scene, LookA, SplashScene.MenuScene);
    public static void BuildB(Scene scene) => Build(scene, LookB, SplashScene.MenuSceneB);

    static void Build(Scene scene, Look look, string name)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = look.bottom;

        var menuGo = new GameObject("MenuManager", active: false);
        var menu = menuGo.AddComponent<MenuManager>();
        menuGo.AddComponent<TesterKeys>();
        menu.tipsDescriptions = SceneData.RequireSome(name, Tips, "loading tip");

        var canvas = UiKit.Canvas("MenuCanvas");
        canvas.expandToFit = true; // every panel is laid out inside 1920x1080, so no window shape cuts one off
        var root = canvas.transform;
        UiKit.Image(UiKit.Fill("Backdrop", root), Color.white, SpriteFactory.VerticalGradient(4, 256, look.top, look.bottom));
        // At 40% opacity the gradient behind still tints the picture, which is how one shared
        // skyline serves both looks.
        UiKit.Image(Covering("Skyline", root), new Color(1, 1, 1, 0.4f), Skyline.Value);
        UiKit.Image(UiKit.Fill("SkylineShade", root), Color.white,
            SpriteFactory.VerticalGradient(4, 128, look.top.WithAlpha(0.75f), look.bottom.WithAlpha(0.9f)));

        // The title and the buttons hold to opposite sides, so windows of any shape keep both on screen.
        var titleAnchor = look.buttonsLeft ? new Vector2(1, 1) : new Vector2(0, 1);
        // The sign follows the anchor: from the right edge the offset must be negative to point
        // into the screen, from the left edge positive. The cash box and button column flip theirs
        // the same way.
        var titleX = look.buttonsLeft ? -60f : 60f;
        UiKit.ShadowLabel("Title", root, titleAnchor, new Vector2(titleX, -115), new Vector2(1000, 200), "RUSH CITY", 150, look.accent);
        UiKit.Label(UiKit.Box("Tagline", root, titleAnchor, new Vector2(titleX, -325), new Vector2(1000, 60)),
            "Run it. Drive it. Own the city.", 40, new Color(1, 1, 1, 0.85f));

        // Cash in the top corner the title leaves free.
        var cashBox = UiKit.Box("Cash", root, look.buttonsLeft ? new Vector2(0, 1) : new Vector2(1, 1),
            new Vector2(look.buttonsLeft ? 40 : -40, -115), new Vector2(420, 100)); // below the top banner strip
        UiKit.Image(cashBox, look.panel.WithAlpha(0.9f), SpriteFactory.Panel(30, Color.white));
        UiKit.Image(UiKit.Box("CashIcon", cashBox.transform, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(70, 70)), Color.white, SpriteFactory.Icon(IconKind.Coin, 96, Color.FromBytes(255, 206, 64)));
        menu.cashText = UiKit.Label(UiKit.Rect("CashText", cashBox.transform, Vector2.Zero, Vector2.One, new Vector2(110, 0), new Vector2(-24, 0)),
            "0", 52, Color.white, TextAnchor.MiddleRight, bold: true);

        // The button column.
        var colAnchor = look.buttonsLeft ? new Vector2(0, 0.5f) : new Vector2(1, 0.5f);
        // On a 1080-high canvas the column spans from 232 to 988 units below the top: its centre
        // is 70 under the middle and half its height is 378. The cash box above it ends at 215, so
        // a taller column would run into it.
        var col = UiKit.Box("Buttons", root, colAnchor, new Vector2(look.buttonsLeft ? 80f : -80f, -70), new Vector2(560, 756));
        var play = UiKit.Button("PlayButton", col.transform, new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(560, 150), "PLAY", menu.OnClickPlay, Key.Enter, look.accent, 72);
        // PLAY takes the first 150 units and a gap of 30 follows. Rows are 104 high with 14
        // between them, hence the step of 118: five rows start at -180, -298, -416, -534 and -652,
        // and the last ends at -756, exactly the column's height. Another row needs a taller
        // column or smaller steps.
        var y = -180f;
        // Places a row at the current y and then lowers y for the next, so the order of the calls
        // is the order on screen.
        Button Row(string id, string label, Action click, Key key)
        {
            var b = UiKit.Button(id, col.transform, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(560, 104), label, click, key, Color.FromBytes(236, 236, 244), 40);
            y -= 118f;
            return b;
        }
        Row("SettingsButton", "SETTINGS", menu.OnClickSettingsBtn, Key.S);
        // The click does nothing yet because the panel it opens does not exist; BuildDaily
        // receives this button and adds the real listener.
        var dailyButton = Row("DailyButton", "DAILY REWARD", () => { }, Key.D);
        // The amount in this label is fixed text, while the reward panel prints
        // MenuManager.VideoReward, so a change of reward touches both places.
        Row("VideoButton", "FREE CASH  +200", menu.OnClickWatchVideoGetCash, Key.V);
        Row("RateButton", "RATE US", menu.RateUs, Key.R);
        Row("ExitButton", "EXIT", menu.OnClickExit, Key.Q);
        _ = play;

        GameObject Notice(string id, string text)
        {
            // The lowest button ends 92 units above the bottom of a 1080-high canvas and this
            // strip reaches up to 84, which leaves 8 between them.
            var notice = UiKit.Box(id, root, new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(1200, 50)); // under the lowest button
            UiKit.Image(notice, new Color(0.45f, 0.08f, 0.08f, 0.85f), SpriteFactory.Panel(20, Color.white));
            UiKit.Label(notice, text, 30, Color.white);
            return notice.gameObject;
        }
        // Decided once per menu build: the object is created only if progress is not being saved
        // at this moment. The write-failure notice below is created in either case but hidden,
        // because the menu keeps a reference through which it can be shown later.
        if (KVR_SaveLoad.ProgressNotSaved) Notice("SaveNotice", KVR_SaveLoad.NotSavedNotice);
        menu.writeFailedNotice = Notice("WriteNotice", KVR_SaveLoad.WriteFailedNotice);
        menu.writeFailedNotice.SetActive(false);

        BuildSettings(menu, root, look);
        BuildDaily(menu, root, look, dailyButton);
        BuildVideoReward(menu, root, look);
        BuildLoading(menu, root, look);

        // Waking the menu is the final step. A field it reads on waking has to be assigned above
        // this line.
        menuGo.SetActive(true);
    }

    /// <summary>A 16:9 picture's rectangle that covers its parent whatever the window's shape.</summary>
    static RectTransform Covering(string name, Transform parent)
    {
        var rt = UiKit.Box(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
        rt.gameObject.AddComponent<AspectCover>();
        return rt;
    }

    /// <summary>
    /// Returns the inner framed panel. Its parent is the full overlay, and that parent is what the
    /// callers keep for opening and closing, so the dimming goes away together with the frame.
    /// </summary>
    static RectTransform ModalPanel(string name, Transform root, Look look, Vector2 size, string title)
        => UiKit.ModalPanel(name, root, look.panel, look.accent, size, title);

    static void BuildSettings(MenuManager menu, Transform root, Look look)
    {
        var panel = ModalPanel("SettingsPanel", root, look, new Vector2(1100, 700), "SETTINGS");
        menu.settingPanel = panel.transform.parent!.gameObject;
        var white = Color.white;

        UiKit.Label(UiKit.Box("MusicLabel", panel.transform, new Vector2(0.5f, 1f), new Vector2(-260, -220), new Vector2(400, 90)), "Music", 48, white, TextAnchor.MiddleLeft);
        // The button's own caption is empty because two labels, ON and OFF, lie over each other on
        // it and the state is shown by which one is active.
        var musicButton = UiKit.Button("MusicToggle", panel.transform, new Vector2(0.5f, 1f), new Vector2(200, -220), new Vector2(360, 100), "", menu.OnClickMusicBtn, Key.M, Color.FromBytes(60, 60, 84));
        var on = UiKit.Label(UiKit.Fill("MusicOn", musicButton.transform), "ON", 48, Color.FromBytes(110, 230, 120), TextAnchor.MiddleCenter, bold: true);
        var off = UiKit.Label(UiKit.Fill("MusicOff", musicButton.transform), "OFF", 48, Color.FromBytes(240, 110, 100), TextAnchor.MiddleCenter, bold: true);
        menu.musicOnText = on.gameObject;
        menu.musicOffText = off.gameObject;
        // Starts as ON. The two labels fill the same rectangle, so they must be switched as a pair
        // or their words overlap.
        off.gameObject.SetActive(false);

        UiKit.Label(UiKit.Box("QualityLabel", panel.transform, new Vector2(0.5f, 1f), new Vector2(-260, -360), new Vector2(400, 90)), "Graphics", 48, white, TextAnchor.MiddleLeft);
        // The arrows flank the value box, which spans 80 to 320: this one ends at 70 and the right
        // one begins at 330, leaving 10 units on either side.
        UiKit.Button("QualityLeft", panel.transform, new Vector2(0.5f, 1f), new Vector2(25, -360), new Vector2(90, 90), "<", menu.OnClickQualityBtnLeft, Key.LeftArrow, Color.FromBytes(60, 60, 84), 52);
        UiKit.Button("QualityRight", panel.transform, new Vector2(0.5f, 1f), new Vector2(375, -360), new Vector2(90, 90), ">", menu.OnClickQualityBtnRight, Key.RightArrow, Color.FromBytes(60, 60, 84), 52);
        var qBox = UiKit.Box("QualityValue", panel.transform, new Vector2(0.5f, 1f), new Vector2(200, -360), new Vector2(240, 90)); // room for "MEDIUM"
        // The three quality words share one box and start hidden; only one may be active at a
        // time, with MEDIUM switched on below as the initial one.
        GameObject Q(string id, string text)
        {
            var l = UiKit.Label(UiKit.Fill(id, qBox.transform), text, 44, white, TextAnchor.MiddleCenter, bold: true);
            l.gameObject.SetActive(false);
            return l.gameObject;
        }
        menu.qualityLowText = Q("QualityLow", "LOW");
        menu.qualityMedText = Q("QualityMed", "MEDIUM");
        menu.qualityHighText = Q("QualityHigh", "HIGH");
        menu.qualityMedText.SetActive(true);

        UiKit.Button("SettingsBack", panel.transform, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(420, 110), "BACK", menu.OnClickSettingsBackBtn, Key.Escape, look.accent);
    }

    static void BuildDaily(MenuManager menu, Transform root, Look look, Button open)
    {
        var panel = ModalPanel("DailyPanel", root, look, new Vector2(1500, 760), "DAILY REWARD");
        var dim = panel.transform.parent!.gameObject;
        var rewards = dim.AddComponent<DailyRewards>();
        rewards.prizes = Prizes;
        // The menu receives the prize through this event, so the claim handler further down uses
        // Claim's result for the message alone and must not add cash itself.
        rewards.onClaimPrize += menu.AddDailyPrize;

        var tiles = new List<Image>();
        for (var i = 0; i < Prizes.Length; i++)
        {
            // Tiles are 170 wide with 20 between them, so seven have centres from -570 to 570 and
            // outer edges at 655, inside the panel's half width of 750. An eighth would be centred
            // at 760, past the edge.
            var tile = UiKit.Box($"Day{i + 1}", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(-570 + i * 190, 40), new Vector2(170, 230));
            tiles.Add(UiKit.Image(tile, Color.FromBytes(60, 60, 84), SpriteFactory.Panel(20, Color.white)));
            UiKit.Label(UiKit.Box("Day", tile.transform, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(160, 50)), $"Day {i + 1}", 34, Color.white);
            UiKit.Image(UiKit.Box("Coin", tile.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(70, 70)), Color.white, SpriteFactory.Icon(IconKind.Coin, 96, Color.FromBytes(255, 206, 64)));
            // The invariant culture gives "1,000" whatever the system's language settings are.
            UiKit.Label(UiKit.Box("Amount", tile.transform, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(160, 50)), Prizes[i].amount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), 36, Color.white, TextAnchor.MiddleCenter, bold: true);
        }
        var message = UiKit.Label(UiKit.Box("Message", panel.transform, new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(1300, 70)), "", 44, look.accent, TextAnchor.MiddleCenter, bold: true);
        // The handler is added after Refresh is defined, since it calls Refresh and Refresh in
        // turn uses this button.
        var claim = UiKit.Button("ClaimButton", panel.transform, new Vector2(0.5f, 0f), new Vector2(-230, 60), new Vector2(420, 110), "CLAIM", () => { }, Key.C, look.accent);
        UiKit.Button("DailyClose", panel.transform, new Vector2(0.5f, 0f), new Vector2(230, 60), new Vector2(420, 110), "CLOSE", () =>
        {
            SoundManager.instance?.PlaySFX("BackButton");
            dim.SetActive(false);
        }, Key.Escape, Color.FromBytes(236, 236, 244));

        // Brings tiles, button and message in line with DailyRewards; it runs after opening and
        // after a claim. With NextIndex 2 and a claim open, days 1 and 2 are green, day 3 has the
        // accent colour and the rest are grey. Once nothing can be claimed, the next day's tile is
        // grey too.
        void Refresh()
        {
            var next = rewards.NextIndex;
            for (var i = 0; i < tiles.Count; i++)
                tiles[i].color = i < next ? Color.FromBytes(48, 120, 72) : i == next && rewards.CanClaim ? look.accent : Color.FromBytes(60, 60, 84);
            claim.interactable = rewards.CanClaim;
            // Fills in only an empty message, so the prize text set just before by a claim
            // survives this call.
            if (!rewards.CanClaim && message.text.Length == 0) message.text = "Come back tomorrow for your next reward.";
        }
        claim.onClick.AddListener(() =>
        {
            SoundManager.instance?.PlaySFX("Click");
            // A null result leaves the message as it was; Refresh still runs and updates the
            // button.
            if (rewards.Claim() is { } prize) message.text = DailyRewards.Describe(prize);
            Refresh();
        });
        open.onClick.AddListener(() =>
        {
            SoundManager.instance?.PlaySFX("Click");
            // Clearing comes first, as Refresh would otherwise keep the text of an earlier claim.
            // The overlay is activated before Refresh because DailyRewards sits on it, and
            // callbacks that run on activation should precede the reading of its state.
            message.text = "";
            dim.SetActive(true);
            Refresh();
        });
    }

    static void BuildVideoReward(MenuManager menu, Transform root, Look look)
    {
        var panel = ModalPanel("VideoRewardPanel", root, look, new Vector2(900, 520), "REWARD");
        menu.videoRewardGivenPanel = panel.transform.parent!.gameObject;
        UiKit.Image(UiKit.Box("Coin", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(-220, 10), new Vector2(110, 110)), Color.white, SpriteFactory.Icon(IconKind.Coin, 128, Color.FromBytes(255, 206, 64)));
        UiKit.Label(UiKit.Box("Text", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(100, 10), new Vector2(460, 110)), $"+{MenuManager.VideoReward} cash", 60, Color.white, TextAnchor.MiddleLeft, bold: true);
        UiKit.Button("VideoRewardOk", panel.transform, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(380, 110), "OK", menu.CloseVideoRewardGivenPanel, Key.Enter, look.accent);
    }

    static void BuildLoading(MenuManager menu, Transform root, Look look)
    {
        var panel = UiKit.Fill("LoadingPanel", root);
        // Opaque and a raycast target, so the menu behind is hidden and pointer clicks do not
        // reach its buttons.
        UiKit.Image(panel, Color.black, raycast: true);
        panel.gameObject.AddComponent<ModalBlocker>();
        UiKit.Image(Covering("Picture", panel.transform), Color.white, Street.Value);
        // Covers the lower 60% of the screen, from clear at its top to 90% black at the bottom, to
        // keep the title, tip and bar readable over the picture.
        UiKit.Image(UiKit.Rect("Shade", panel.transform, Vector2.Zero, new Vector2(1, 0.6f)), Color.white,
            SpriteFactory.VerticalGradient(4, 128, new Color(0, 0, 0, 0), new Color(0, 0, 0, 0.9f)));
        // Makes two objects, "Loading" and "Loading Shadow", which are looked up by name below;
        // renaming one without changing the lookup fails with a null reference.
        UiKit.ShadowLabel("Loading", panel.transform, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(700, 110), "LOADING", 80, look.accent);

        var bar = UiKit.Box("Bar", panel.transform, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(1200, 36));
        UiKit.Image(bar, new Color(1, 1, 1, 0.18f), SpriteFactory.Panel(18, Color.white));
        // The inset of 4 units leaves a rim of the track visible round the fill.
        var fill = UiKit.Image(UiKit.Rect("Filler", bar.transform, Vector2.Zero, Vector2.One, new Vector2(4, 4), new Vector2(-4, -4)), look.accent);
        fill.fillMethod = FillMethod.Horizontal;
        menu.loadingFiller = fill;

        // Two lines for a long tip, narrow enough that the block fits beside the adaptive banner's box in most windows.
        var tips = UiKit.Box("Tips", panel.transform, new Vector2(0.5f, 0f), new Vector2(0, 210), new Vector2(1300, 110));
        menu.tips = tips.gameObject;
        menu.tipsText = UiKit.Label(tips, "", 42, Color.white);
        menu.loadingPanel = panel.gameObject;
        // Play shows the adaptive banner over this screen: the title, the tip and the bar keep off its box.
        var clear = root.gameObject.AddComponent<AdClearance>();
        // The component sits on the canvas root instead of the loading panel, so it keeps up with
        // window changes while the panel is hidden. Until this field is set its Apply returns
        // early.
        clear.canvas = root.gameObject.GetComponent<Canvas>();
        // Called after the pieces are placed, because their current positions are recorded as the
        // layout to shift from. The tip is the widest: on a 1920-wide canvas it spans 310 to 1610.
        // If the ad box reaches 400 across and higher than the bar's lower edge, all four move
        // right by 90, as 1700 is within 1920 - 40. A box wider than 580 would push the tip past
        // 1880, so the group moves up instead.
        clear.ClearOfBox(40f, bar, tips, RectTransform.Of(panel.transform.Find("Loading")!.gameObject), RectTransform.Of(panel.transform.Find("Loading Shadow")!.gameObject));
        panel.gameObject.SetActive(false);

        var adsPanel = UiKit.Fill("LoadingAdsPanel", root);
        // At 85% black the menu stays faintly visible, unlike under the opaque loading panel,
        // while clicks are still caught.
        UiKit.Image(adsPanel, new Color(0, 0, 0, 0.85f), raycast: true);
        adsPanel.gameObject.AddComponent<ModalBlocker>();
        UiKit.Label(UiKit.Box("Text", adsPanel.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 120)), "Loading ad...", 64, Color.white);
        menu.loadingAdsPanel = adsPanel.gameObject;
        adsPanel.gameObject.SetActive(false);
    }
}
