/*
 * Mirrors the ad network's state onto canvases by polling it. Each Sync call handles the
 * full-screen ad, then the banners, then the mediation debugger: it destroys a view whose source
 * or canvas is gone, builds a missing one, and calls its Update. View constructors lay out the
 * fixed parts, and Update rewrites only what can change. Input on an ad goes back the other way,
 * through button callbacks into the AdScreen or BannerSlot, and its effect shows when a later Sync
 * reads the new state. The debugger's buttons only fold and unfold its own panel.
 */
using System.Numerics;
using RushCity.Platform.UI;

namespace RushCity.Platform.Ads;

/// <summary>
/// Draws what the simulated network has on screen, each piece as its own canvas above everything else: the
/// banners, the full-screen ad (modal, so the game underneath gets no input) and the mediation debugger.
/// Every piece says "Test ad" plainly. Kept in step with the network once a frame.
/// </summary>
internal sealed class AdOverlay
{
    /// <summary>
    /// The base of the stacking order: banners use 30000, the debugger 30005 and the full-screen ad
    /// 30010, so a full-screen ad covers both of the others. Keep the gaps if a new layer is added.
    /// </summary>
    public const int SortingOrder = 30000;

    static readonly Color Backdrop = new(0.05f, 0.06f, 0.09f);
    static readonly Color Ink = new(0.08f, 0.09f, 0.13f);
    static readonly Color Paper = new(0.97f, 0.97f, 0.98f);
    static readonly Color Muted = new(0.62f, 0.65f, 0.72f);
    static readonly Color TagFill = Color.FromBytes(255, 196, 46);
    static readonly Color ButtonFill = new(0.93f, 0.94f, 0.96f);
    static readonly Color GoFill = Color.FromBytes(66, 190, 110);

    /// <summary>
    /// Picked by a hash of the advertiser's name modulo the array length, so adding or removing an
    /// entry changes the colours of existing advertisers.
    /// </summary>
    static readonly Color[] CardColours =
    {
        Color.FromBytes(214, 72, 60), Color.FromBytes(46, 118, 214), Color.FromBytes(34, 150, 112),
        Color.FromBytes(132, 82, 206), Color.FromBytes(226, 128, 34), Color.FromBytes(24, 142, 168),
    };

    readonly AdNetwork _net;
    FullScreenView? _full;
    readonly Dictionary<BannerSlot, BannerView> _banners = new();
    /// <summary>
    /// Slots found stale by the first loop in SyncBanners. The second loop removes them, so
    /// _banners is not changed while it is being enumerated.
    /// </summary>
    readonly List<BannerSlot> _gone = new();
    DebuggerView? _debugger;

    public AdOverlay(AdNetwork net) => _net = net;

    public void Sync()
    {
        SyncFullScreen();
        SyncBanners();
        SyncDebugger();
    }

    void SyncFullScreen()
    {
        var screen = _net.FullScreen;
        // Views are matched to screens by identity, because the layout is fixed when the view is
        // built. A different AdScreen object, or null, drops the old view, and so does a canvas
        // destroyed from elsewhere; in that last case a new view is built below in the same call.
        if (_full is not null && (!ReferenceEquals(_full.Screen, screen) || !_full.Canvas.Exists()))
        {
            EngineObject.Destroy(_full.Canvas.Exists() ? _full.Canvas.gameObject : null);
            _full = null;
        }
        // With no screen, the test above has already cleared any view, since a held screen is
        // never the same reference as null.
        if (screen is null) return;
        _full ??= new FullScreenView(screen);
        _full.Update();
    }

    void SyncBanners()
    {
        // Reused lists and loops by index: this runs every frame and should leave no garbage.
        _gone.Clear();
        // A view is dropped because its slot says IsRemoved or its canvas is gone, not because the
        // slot is missing from _net.Banners. If only the canvas is gone, the loop below can build
        // a new one in the same frame.
        foreach (var (slot, view) in _banners)
            if (slot.IsRemoved || !view.Canvas.Exists()) _gone.Add(slot);
        foreach (var slot in _gone)
        {
            var view = _banners[slot];
            EngineObject.Destroy(view.Canvas.Exists() ? view.Canvas.gameObject : null);
            _banners.Remove(slot);
        }
        var slots = _net.Banners;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (!_banners.TryGetValue(slot, out var view))
            {
                // The canvas is built the first time the slot is on screen, so a banner created
                // hidden costs nothing until then. Once built, it is kept while hidden.
                if (!slot.OnScreen) continue;
                _banners[slot] = view = new BannerView(slot);
            }
            // Also runs for slots that are off screen: this call is what switches their canvas
            // off.
            view.Update();
        }
    }

    void SyncDebugger()
    {
        var sdk = _net.Mediation;
        if (!sdk.DebuggerOpen)
        {
            // Closing throws the whole canvas away, so the debugger comes back folded the next
            // time it opens.
            if (_debugger is not null) EngineObject.Destroy(_debugger.Canvas.Exists() ? _debugger.Canvas.gameObject : null);
            _debugger = null;
            return;
        }
        if (_debugger is null || !_debugger.Canvas.Exists()) _debugger = new DebuggerView(sdk);
        _debugger.Update();
    }

    // ---------- building blocks ----------

    static Canvas NewCanvas(string name, int order)
    {
        var canvas = Canvas.Create(name, order);
        // Banner sizes are in ad units.
        canvas.referenceResolution = AdUnits.Reference;
        // The reference size and blend are the ones AdUnits.PixelsPerUnit uses, so screens that
        // compute the space an ad takes agree with what is drawn. Change them in AdUnits, not
        // here.
        canvas.matchWidthOrHeight = AdUnits.Match;
        // The canvas outlives scene loads, so the Sync methods have to destroy it themselves.
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        return canvas;
    }

    static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) => UiBuild.Box(name, parent, anchor, position, size);
    static RectTransform Fill(string name, Transform parent) => UiBuild.Fill(name, parent);
    /// <summary>
    /// Raycast is off unless asked for, so decoration does not catch clicks. The backdrop, button
    /// backgrounds, banner frames and debugger panel turn it on.
    /// </summary>
    static Image Paint(RectTransform rt, Color color, Sprite? sprite = null, bool raycast = false) => UiBuild.Image(rt, color, sprite, raycast);
    static Text Write(RectTransform rt, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
        => UiBuild.Label(rt, text, size, color, align, bold);

    /// <summary>
    /// Returns the label along with the button because some callers, such as the close button and
    /// the debugger tab, change the text later.
    /// </summary>
    static (Button button, Text label) MakeButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize, Color fill, Action onClick, Key key = Key.None)
    {
        var rt = Box(name, parent, anchor, position, size);
        var bg = Paint(rt, fill, SpriteFactory.Panel(12, Color.white), raycast: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.key = key;
        button.onClick.AddListener(onClick);
        var label = Write(Fill(name + " Label", rt.transform), text, fontSize, Ink, TextAnchor.MiddleCenter, bold: true);
        return (button, label);
    }

    /// <summary>The yellow "Test ad" tag every ad carries.</summary>
    static void TestTag(Transform parent, Vector2 anchor, Vector2 position, int fontSize = 18)
    {
        // The tag grows with its font: size 18 gives 93.6 by 30.6 units. Text beside it sits at
        // fixed offsets, so a larger font may need those moved too.
        var tag = Box("Test ad tag", parent, anchor, position, new Vector2(fontSize * 5.2f, fontSize * 1.7f));
        Paint(tag, TagFill, SpriteFactory.Panel(8, Color.white));
        Write(Fill("Test ad", tag.transform), "Test ad", fontSize, Ink, TextAnchor.MiddleCenter, bold: true);
    }

    /// <summary>
    /// The cast to uint keeps the index from going negative: a hash of -1 becomes 4294967295, and
    /// modulo 6 that gives index 3.
    /// </summary>
    static Color CardColour(AdCreative c) => CardColours[(int)((uint)StableHash(c.Advertiser) % CardColours.Length)];

    /// <summary>
    /// string.GetHashCode can differ from one run to the next, so this own hash keeps an
    /// advertiser's colour the same across runs. For "A" it is 17 * 31 + 65 = 592, which picks
    /// index 4.
    /// </summary>
    static int StableHash(string s)
    {
        var h = 17;
        // Long names overflow an int; unchecked lets the value wrap instead of throwing.
        foreach (var ch in s) h = unchecked(h * 31 + ch);
        return h;
    }

    /// <summary>
    /// The landing page is tested first because such a screen still has the kind of an ad.
    /// </summary>
    static string Title(AdScreen s) => s.IsLandingPage ? "Advertiser page" : s.Kind switch
    {
        AdKind.Interstitial => "Interstitial",
        AdKind.RewardedVideo => "Rewarded video",
        AdKind.AppOpen => "App-open ad",
        AdKind.RewardedInterstitial => "Rewarded interstitial",
        _ => "Ad",
    };

    /// <summary>
    /// Rounds up and stops at 1, so a countdown never reads "0 s" while the player is still
    /// waiting: 4.2 gives "5 s" and 0.3 gives "1 s".
    /// </summary>
    static string Seconds(float s) => $"{Math.Max(1, (int)MathF.Ceiling(s))} s";

    // ---------- full-screen ---------

    sealed class FullScreenView
    {
        public readonly AdScreen Screen;
        public readonly Canvas Canvas;
        /// <summary>
        /// Null for an app-open ad, which has a Continue button instead. The progress fields are
        /// null unless the screen is rewarding. Update relies on these nulls to know which parts
        /// exist.
        /// </summary>
        readonly Button? _close;
        readonly Text? _closeLabel;
        readonly Image? _progress;
        readonly Text? _status;

        public FullScreenView(AdScreen s)
        {
            Screen = s;
            Canvas = NewCanvas($"Test ad: {Title(s)}", SortingOrder + 10);
            var root = Canvas.transform;
            // Built before the other pieces so that they lie over it. It fills the canvas and
            // takes raycasts.
            var backdrop = Fill("Backdrop", root);
            Paint(backdrop, Backdrop, raycast: true);
            backdrop.gameObject.AddComponent<ModalBlocker>();

            TestTag(root, new Vector2(0, 1), new Vector2(28, -24), 22);
            Write(Box("Kind", root, new Vector2(0, 1), new Vector2(160, -22), new Vector2(600, 44)), Title(s), 26, Paper, TextAnchor.MiddleLeft, bold: true);

            var c = s.Creative;
            var card = Box("Creative", root, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(760, 360));
            Paint(card, CardColour(c), SpriteFactory.Panel(24, Color.white));
            Write(Box("Advertiser", card.transform, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(680, 80)), c.Advertiser, 60, Color.white, bold: true);
            Write(Box("Line", card.transform, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(680, 50)), c.Line, 30, Color.white);
            Write(Box("Note", card.transform, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(680, 32)),
                s.IsLandingPage ? "You left the game to look at this advertiser." : "A made-up advertiser: nothing here is real.", 20, new Color(1, 1, 1, 0.8f));
            // A landing page is where this button leads, so it does not offer it again.
            if (!s.IsLandingPage)
                MakeButton("Learn more", card.transform, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(260, 64), "Learn more", 28, Color.white, s.Click);

            if (s.IsRewarding)
            {
                var track = Box("Progress", root, new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(760, 14));
                Paint(track, new Color(1, 1, 1, 0.18f));
                _progress = Paint(Fill("Progress Fill", track.transform), TagFill);
                _progress.fillMethod = FillMethod.Horizontal;
                _progress.fillAmount = 0f;
                _status = Write(Box("Status", root, new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(900, 44)), "", 28, Paper, bold: true);
            }

            // The early return leaves _close and _closeLabel null, so this button has no countdown
            // and Update never disables it. A landing page of the app-open kind skips this branch
            // and gets the ordinary close button.
            if (s.Kind == AdKind.AppOpen && !s.IsLandingPage)
            {
                MakeButton("Continue", root, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(420, 76), "Continue to app", 34, GoFill, () => s.Close(), Key.Enter);
                return;
            }
            (_close, _closeLabel) = MakeButton("Close", root, new Vector2(1, 1), new Vector2(-28, -22), new Vector2(260, 52), "Close", 24, ButtonFill, () => s.Close(), Key.Escape);
        }

        public void Update()
        {
            var s = Screen;
            if (_progress is not null && _status is not null)
            {
                // A zero duration shows a full bar instead of dividing by zero, and the clamp
                // holds the bar at full once Elapsed passes Duration. 6 of 15 seconds gives 0.4.
                _progress.fillAmount = s.Duration > 0 ? (float)Math.Clamp(s.Elapsed / s.Duration, 0, 1) : 1f;
                _status.text = s.RewardEarned ? "Reward earned! You can close the ad now" : $"Reward in {Seconds(s.SecondsLeft)}";
            }
            if (_close is null || _closeLabel is null) return;
            // The order matters: a landing page gets its own label whatever the kind of ad, and a
            // rewarding ad never shows the "Close in" countdown.
            if (s.IsLandingPage) _closeLabel.text = "Back to game";
            else if (s.IsRewarding) _closeLabel.text = s.RewardEarned ? "Close" : "Skip (no reward)";
            else _closeLabel.text = s.CanClose ? "Close" : $"Close in {Seconds(s.SecondsUntilClosable)}";
            // Set for every label alike. The text of a rewarding ad does not depend on CanClose,
            // so "Skip (no reward)" can be showing while the button is still disabled.
            _close.interactable = s.CanClose;
        }
    }

    // ---------- banners ----------

    sealed class BannerView
    {
        readonly BannerSlot _slot;
        public readonly Canvas Canvas;
        readonly Text _advertiser, _line;
        readonly Image _accent;
        /// <summary>
        /// The creative whose text and colour are on the canvas now; null until the first one
        /// arrives.
        /// </summary>
        AdCreative? _shown;

        public BannerView(BannerSlot slot)
        {
            _slot = slot;
            // A width of zero or less means a strip across the whole window.
            // MediationBanners.Create asks for one by passing width 0 with its StripHeight of 56.
            var strip = slot.Width <= 0;
            Canvas = NewCanvas(strip ? "Test ad: banner" : "Test ad: box banner", SortingOrder);
            var root = Canvas.transform;
            RectTransform frame;
            if (strip)
            {
                frame = RectTransform.Create("Banner", root);
                // A strip can only sit at the top or bottom edge, so Center counts as top and the
                // bottom anchors go to the bottom.
                var top = slot.Anchor is AdAnchor.TopCenter or AdAnchor.TopLeft or AdAnchor.TopRight or AdAnchor.Center;
                // The anchors span x from 0 to 1, so the strip follows the canvas width and the 0
                // in sizeDelta adds nothing to it. With the pivot on the same edge and a zero
                // position, it sits flush against that edge.
                frame.anchorMin = new Vector2(0, top ? 1 : 0);
                frame.anchorMax = new Vector2(1, top ? 1 : 0);
                frame.pivot = new Vector2(0.5f, top ? 1 : 0);
                frame.sizeDelta = new Vector2(0, slot.Height);
                frame.anchoredPosition = Vector2.Zero;
            }
            else
            {
                var a = AnchorPoint(slot.Anchor);
                frame = Box("Banner", root, a, Vector2.Zero, new Vector2(slot.Width, slot.Height));
            }
            Paint(frame, Paper, strip ? null : SpriteFactory.Panel(10, Color.white), raycast: true);
            var click = frame.gameObject.AddComponent<Button>();
            click.onClick.AddListener(slot.Click);
            click.colors = new ColorBlock(Color.white, new Color(0.96f, 0.96f, 0.98f), new Color(0.88f, 0.88f, 0.9f), Color.white);

            if (strip)
            {
                _accent = Paint(Box("Accent", frame.transform, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(8, slot.Height)), Muted);
                TestTag(frame.transform, new Vector2(0, 0.5f), new Vector2(22, 0));
                _advertiser = Write(Box("Advertiser", frame.transform, new Vector2(0, 0.5f), new Vector2(130, 0), new Vector2(260, 40)), "", 24, Ink, TextAnchor.MiddleLeft, bold: true);
                _line = Write(Box("Line", frame.transform, new Vector2(0, 0.5f), new Vector2(400, 0), new Vector2(560, 40)), "", 20, Ink, TextAnchor.MiddleLeft);
                // Only painted to look like a button. The Button on the frame takes the click, so
                // the whole banner is clickable.
                var cta = Box("Open", frame.transform, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(120, 38));
                Paint(cta, Ink, SpriteFactory.Panel(10, Color.white));
                Write(Fill("Open Label", cta.transform), "Open", 20, Paper, bold: true);
            }
            else
            {
                // Widths here follow the slot, so a 300-unit box gets a 276-unit picture, but
                // heights and vertical offsets are fixed. The advertiser text is a child of this
                // picture, so the picture has to be made first.
                _accent = Paint(Box("Picture", frame.transform, new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(slot.Width - 24, 110)), Muted, SpriteFactory.Panel(10, Color.white));
                TestTag(frame.transform, new Vector2(0, 1), new Vector2(12, -10), 16);
                _advertiser = Write(Box("Advertiser", _accent.rectTransform.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(slot.Width - 40, 90)), "", 32, Color.white, bold: true);
                _line = Write(Box("Line", frame.transform, new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(slot.Width - 28, 44)), "", 18, Ink);
                var cta = Box("Learn more", frame.transform, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(180, 40));
                Paint(cta, Ink, SpriteFactory.Panel(10, Color.white));
                Write(Fill("Learn more Label", cta.transform), "Learn more", 20, Paper, bold: true);
            }
        }

        /// <summary>
        /// BottomLeft has no case of its own and lands in the default, (0, 0).
        /// </summary>
        static Vector2 AnchorPoint(AdAnchor a) => a switch
        {
            AdAnchor.TopLeft => new(0, 1),
            AdAnchor.TopCenter => new(0.5f, 1),
            AdAnchor.TopRight => new(1, 1),
            AdAnchor.Center => new(0.5f, 0.5f),
            AdAnchor.BottomCenter => new(0.5f, 0),
            AdAnchor.BottomRight => new(1, 0),
            _ => new(0, 0),
        };

        public void Update()
        {
            Canvas.gameObject.SetActive(_slot.OnScreen);
            var c = _slot.Creative;
            // Before the first load there is no creative and the texts stay empty. Comparing
            // references avoids rewriting the same text every frame, yet a newly loaded creative
            // is still picked up.
            if (c is null || ReferenceEquals(c, _shown)) return;
            _shown = c;
            _advertiser.text = c.Advertiser;
            _line.text = c.Line;
            _accent.color = CardColour(c);
        }
    }

    // ---------- mediation debugger ----------

    /// <summary>A small tab in the bottom-left corner that opens into the debugger's details, so it never covers the game.</summary>
    sealed class DebuggerView
    {
        readonly MediationSdk _sdk;
        public readonly Canvas Canvas;
        /// <summary>
        /// Whether this object is active is the only record of the panel being open; the tab label
        /// and the body text both go by it.
        /// </summary>
        readonly GameObject _details;
        readonly Text _body, _tabLabel;

        public DebuggerView(MediationSdk sdk)
        {
            _sdk = sdk;
            Canvas = NewCanvas("Mediation debugger", SortingOrder + 5);
            Canvas.expandToFit = true; // a tall window must not blow the tab up over the screen's own buttons
            var (_, tabLabel) = MakeButton("Tab", Canvas.transform, new Vector2(0, 0), new Vector2(12, 12), new Vector2(250, 34), "", 16,
                new Color(0.1f, 0.11f, 0.16f, 0.9f), Toggle, Key.F9);
            _tabLabel = tabLabel;
            _tabLabel.rectTransform.offsetMax = new Vector2(-40, 0); // the key hint sits on the right end
            _tabLabel.color = Paper;

            var panel = Box("Details", Canvas.transform, new Vector2(0, 0), new Vector2(12, 56), new Vector2(340, 250));
            Paint(panel, new Color(0.1f, 0.11f, 0.16f, 0.94f), SpriteFactory.Panel(14, Color.white), raycast: true);
            Write(Box("Title", panel.transform, new Vector2(0, 1), new Vector2(18, -12), new Vector2(300, 34)), "Mediation debugger", 22, Paper, TextAnchor.MiddleLeft, bold: true);
            _body = Write(Box("Body", panel.transform, new Vector2(0, 1), new Vector2(18, -50), new Vector2(304, 150)), "", 17, Muted, TextAnchor.UpperLeft);
            _body.lineSpacing = 1.15f;
            MakeButton("Close", panel.transform, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(200, 36), "Close debugger", 18, ButtonFill, Collapse); // folds back into the tab: F9 keeps working
            _details = panel.gameObject;
            _details.SetActive(false);
        }

        void Toggle() => _details.SetActive(!_details.activeSelf);
        /// <summary>
        /// Only folds the panel. MediationSdk.DebuggerOpen stays true, so the tab remains on
        /// screen.
        /// </summary>
        void Collapse() => _details.SetActive(false);

        public void Update()
        {
            _tabLabel.text = _details.activeSelf ? "Hide ad debugger" : "Ad debugger (test)";
            // Skips building the text while nobody can see it.
            if (!_details.activeSelf) return;
            var s = _sdk;
            // Ready counts are ads loaded and not yet shown, since Show takes an ad out of the
            // ready set. "Banners created" is a running total that does not go down when a banner
            // is destroyed or replaced. The key is passed through ServiceSettings.Mask before it
            // is displayed.
            _body.text =
                $"Test mode, simulated network\n" +
                $"SDK key: {ServiceSettings.Mask(s.Key)}\n" +
                $"Consent: {(s.HasUserConsent ? "given" : "not given")}   Started: {(s.IsStarted ? "yes" : "no")}\n" +
                $"Interstitials ready: {s.Interstitials.ReadyCount}\n" +
                $"Rewarded videos ready: {s.Rewarded.ReadyCount}\n" +
                $"Banners created: {s.Banners.Created}";
        }
    }
}
