namespace RushCity.Platform.Ads;

public enum AdKind { Banner, AdaptiveBanner, Interstitial, RewardedVideo, AppOpen, RewardedInterstitial }

/// <summary>What a load request ends in. <see cref="Empty"/> answers with neither an ad nor an error.</summary>
public enum AdLoadOutcome { Fill, NoFill, Error, Empty }

public enum AdAnchor { TopCenter, TopLeft, TopRight, Center, BottomCenter, BottomLeft, BottomRight }

public sealed record AdError(int Code, string Message)
{
    public static readonly AdError NoFill = new(204, "No fill");
    public static readonly AdError NoConnection = new(-1009, "No internet connection");
    public static readonly AdError Internal = new(-1, "Internal error");
    public static readonly AdError InvalidUnit = new(-5, "Invalid ad unit");
    public static readonly AdError NotStarted = new(-2, "Ad service not started");
    public static readonly AdError NotReady = new(-24, "Ad not ready");
    public static readonly AdError DisplayFailed = new(-23, "Ad failed to display");
    public static readonly AdError AlreadyShowing = new(-25, "Another full-screen ad is on screen");
    public static readonly AdError AlreadyUsed = new(-26, "This ad was already shown or removed");

    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>How one kind of ad behaves: fill, failures, latency (real seconds), pay and timings on screen.</summary>
public sealed class AdKindProfile
{
    public double FillRate { get; set; } = 0.9;
    /// <summary>Share of requests that end in an error rather than a fill or a no-fill.</summary>
    public double ErrorRate { get; set; } = 0.02;
    public float MinLatency { get; set; } = 0.4f;
    public float MaxLatency { get; set; } = 1.5f;
    /// <summary>Pay per thousand impressions.</summary>
    public double MinEcpm { get; set; } = 1;
    public double MaxEcpm { get; set; } = 5;
    public string Currency { get; set; } = "USD";
    public double ShowFailRate { get; set; }
    /// <summary>Full-screen kinds: seconds before the close button works.</summary>
    public float CloseDelay { get; set; }
    /// <summary>Rewarded kinds: seconds the player watches for the reward.</summary>
    public float Duration { get; set; }
    /// <summary>Banners: a fresh ad (and impression) this often while on screen.</summary>
    public float RefreshSeconds { get; set; } = 30f;

    internal static AdKindProfile DefaultFor(AdKind kind) => kind switch
    {
        AdKind.Banner => new() { FillRate = 0.95, MinLatency = 0.3f, MaxLatency = 1.2f, MinEcpm = 0.08, MaxEcpm = 0.6 },
        AdKind.AdaptiveBanner => new() { FillRate = 0.9, MinLatency = 0.3f, MaxLatency = 1.2f, MinEcpm = 0.3, MaxEcpm = 1.5 },
        AdKind.Interstitial => new() { MinLatency = 0.5f, MaxLatency = 2f, MinEcpm = 2, MaxEcpm = 9, CloseDelay = 3f },
        AdKind.RewardedVideo => new() { MinLatency = 0.8f, MaxLatency = 2.5f, MinEcpm = 6, MaxEcpm = 18, Duration = 10f },
        AdKind.AppOpen => new() { FillRate = 0.85, MinLatency = 0.5f, MaxLatency = 1.5f, MinEcpm = 2, MaxEcpm = 7 },
        _ => new() { FillRate = 0.85, MinLatency = 0.8f, MaxLatency = 2.5f, MinEcpm = 5, MaxEcpm = 14, Duration = 8f },
    };
}

/// <summary>One ad the network filled a request with.</summary>
public sealed class AdCreative
{
    internal AdCreative(AdKind kind, string unitId, string source, double ecpm, string currency, string advertiser, string line)
    {
        Kind = kind;
        UnitId = unitId;
        Source = source;
        Ecpm = ecpm;
        Currency = currency;
        Advertiser = advertiser;
        Line = line;
    }

    public AdKind Kind { get; }
    public string UnitId { get; }
    /// <summary>The demand source that won the request.</summary>
    public string Source { get; }
    public double Ecpm { get; }
    public string Currency { get; }
    public string Advertiser { get; }
    public string Line { get; }
    /// <summary>What one impression of this ad pays.</summary>
    public double Revenue => Ecpm / 1000.0;
    public long ValueMicros => (long)Math.Round(Revenue * 1_000_000);
}

public sealed record AdRequestRecord(AdKind Kind, string UnitId, double At);

/// <summary>Callbacks of one full-screen showing, each delivered on the main thread.</summary>
internal sealed class FullScreenHooks
{
    public Action? Opened, Impression, Rewarded, Closed, Clicked;
    public Action<AdError>? Failed;
}

/// <summary>
/// A local stand-in for an ad network, one per engine: requests fill (or not) after a latency, ads go on screen
/// and come off it, rewards and impressions are reported. Every callback is queued and run once a frame on the
/// main thread, in the order it became due. Its clock is the engine's real time, so ads go on while the game's
/// time scale is 0. Tests steer it through the profiles and the forced outcomes.
/// </summary>
public sealed class AdNetwork
{
    static readonly PerEngine<AdNetwork> Networks = new(static e => new AdNetwork(e));

    public static AdNetwork For(GameEngine engine) => Networks.For(engine);
    public static AdNetwork Current => For(GameEngine.Current);

    readonly GameEngine _engine;
    readonly Random _rand;
    readonly object _gate = new();
    readonly List<(double due, long seq, Action action)> _queue = new();
    long _seq;
    readonly Dictionary<AdKind, AdKindProfile> _profiles = new();
    readonly Dictionary<AdKind, Queue<AdLoadOutcome>> _forcedLoads = new();
    readonly Dictionary<AdKind, int> _forcedShowFailures = new();
    readonly List<BannerSlot> _banners = new();
    readonly List<BannerSlot> _ticking = new();
    readonly List<AdRequestRecord> _requests = new();
    readonly DateTime _startUtc = DateTime.UtcNow;
    readonly AdOverlay _overlay;

    AdNetwork(GameEngine engine)
    {
        _engine = engine;
        _rand = new Random(engine.Services.Random.Next());
        foreach (var kind in Enum.GetValues<AdKind>()) _profiles[kind] = AdKindProfile.DefaultFor(kind);
        Mediation = new MediationSdk(this);
        Kit = new AdKit(this);
        _overlay = new AdOverlay(this);
        engine.Drawing += Pump;
    }

    /// <summary>The mediation front end.</summary>
    public MediationSdk Mediation { get; }
    /// <summary>The direct front end (banner box, app-open, rewarded interstitial).</summary>
    public AdKit Kit { get; }

    /// <summary>The network's clock: the engine's real seconds.</summary>
    public double Now => _engine.TimeState.realtime;
    /// <summary>The device's wall clock as the ad code sees it; moves with the engine's real time.</summary>
    public DateTime UtcNow => _startUtc + TimeSpan.FromSeconds(Now) + ClockOffset;
    /// <summary>Tests move the wall clock with this.</summary>
    public TimeSpan ClockOffset { get; set; }

    public bool Online => _engine.Services.Device.Reachability != NetworkReachability.NotReachable;

    public AdKindProfile Profile(AdKind kind) => _profiles[kind];

    /// <summary>The next requests of this kind end in these outcomes, in order, before the dice decide again.</summary>
    public void ForceLoads(AdKind kind, params AdLoadOutcome[] outcomes)
    {
        if (!_forcedLoads.TryGetValue(kind, out var q)) _forcedLoads[kind] = q = new Queue<AdLoadOutcome>();
        foreach (var o in outcomes) q.Enqueue(o);
    }

    /// <summary>The next <paramref name="count"/> shows of this kind fail to display.</summary>
    public void ForceShowFailures(AdKind kind, int count = 1) => _forcedShowFailures[kind] = _forcedShowFailures.GetValueOrDefault(kind) + count;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public AdScreen? FullScreen { get; private set; }

    public IReadOnlyList<BannerSlot> Banners => _banners;
    public IEnumerable<BannerSlot> BannersOnScreen => _banners.Where(b => b.OnScreen);

    public IReadOnlyList<AdRequestRecord> Requests => _requests;
    public int RequestCount(AdKind kind) => _requests.Count(r => r.Kind == kind);

    /// <summary>Raised on the main thread when a full-screen ad goes on or comes off the screen.</summary>
    public event Action? ScreenChanged;

    // ---------- queue ----------

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="seconds"/> of real time have passed. Any thread may call it.</summary>
    public void After(double seconds, Action action)
    {
        lock (_gate) _queue.Add((Now + Math.Max(0, seconds), ++_seq, action));
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the next drain. Any thread may call it.</summary>
    public void Post(Action action) => After(0, action);

    void Pump()
    {
        FullScreen?.Tick();
        // A copy, as a tick may add or drop banners; kept between frames so the pump leaves no garbage.
        _ticking.Clear();
        _ticking.AddRange(_banners);
        for (var i = 0; i < _ticking.Count; i++) _ticking[i].Tick();
        RunDue();
        try { _overlay.Sync(); }
        catch (Exception e) { _engine.ReportException(e, null); }
    }

    // Apart from RunDue: a lambda capturing the time makes its closure as soon as the method starts.
    (double due, long seq, Action action)[] TakeDue(double now)
    {
        var due = _queue.Where(q => q.due <= now).OrderBy(q => q.due).ThenBy(q => q.seq).ToArray();
        _queue.RemoveAll(q => q.due <= now);
        return due;
    }

    bool AnyDue(double now)
    {
        for (var i = 0; i < _queue.Count; i++)
            if (_queue[i].due <= now) return true;
        return false;
    }

    void RunDue()
    {
        var now = Now + 1e-9;
        (double due, long seq, Action action)[] due;
        lock (_gate)
        {
            if (!AnyDue(now)) return;
            due = TakeDue(now);
        }
        foreach (var (_, _, action) in due)
        {
            try { action(); }
            catch (Exception e) { _engine.ReportException(e, null); }
        }
    }

    // ---------- requests ----------

    static readonly string[] Sources = { "Harbor Exchange", "Pinecone Bidding", "Lantern Media", "Northgate Ads" };

    static readonly (string advertiser, string line)[] Advertisers =
    {
        ("Rocket Pizza", "Hot slices in 20 minutes or less"),
        ("Skyline Tyres", "Grip that holds on every corner"),
        ("Lumen Energy", "Power your home with sunshine"),
        ("Bolt Bikes", "Ride further for less"),
        ("Cloudnine Hotels", "Your weekend starts here"),
        ("Puzzle Harbor", "A thousand levels, free to play"),
    };

    double Between(double a, double b) => a + (b - a) * _rand.NextDouble();

    AdLoadOutcome NextOutcome(AdKind kind, AdKindProfile p)
    {
        if (_forcedLoads.TryGetValue(kind, out var q) && q.Count > 0) return q.Dequeue();
        if (_rand.NextDouble() < p.ErrorRate) return AdLoadOutcome.Error;
        return _rand.NextDouble() < p.FillRate ? AdLoadOutcome.Fill : AdLoadOutcome.NoFill;
    }

    /// <summary>Asks for one ad; the answer (an ad, an error, or, rarely, neither) comes on the main thread after the kind's latency.</summary>
    internal void Request(AdKind kind, string unitId, Action<AdCreative?, AdError?> done)
    {
        _requests.Add(new AdRequestRecord(kind, unitId, Now));
        var p = Profile(kind);
        if (!Online)
        {
            After(Math.Min(p.MinLatency, 0.1), () => done(null, AdError.NoConnection));
            return;
        }
        if (string.IsNullOrWhiteSpace(unitId))
        {
            After(p.MinLatency, () => done(null, AdError.InvalidUnit));
            return;
        }
        var latency = Between(p.MinLatency, Math.Max(p.MinLatency, p.MaxLatency));
        var outcome = NextOutcome(kind, p);
        var ecpm = Between(p.MinEcpm, Math.Max(p.MinEcpm, p.MaxEcpm));
        var source = Sources[_rand.Next(Sources.Length)];
        var (advertiser, line) = Advertisers[_rand.Next(Advertisers.Length)];
        After(latency, () =>
        {
            if (!Online) { done(null, AdError.NoConnection); return; }
            switch (outcome)
            {
                case AdLoadOutcome.Fill: done(new AdCreative(kind, unitId, source, ecpm, p.Currency, advertiser, line), null); break;
                case AdLoadOutcome.NoFill: done(null, AdError.NoFill); break;
                case AdLoadOutcome.Error: done(null, AdError.Internal); break;
                default: done(null, null); break;
            }
        });
    }

    // ---------- full-screen ads ----------

    bool TakeForcedShowFailure(AdKind kind)
    {
        var n = _forcedShowFailures.GetValueOrDefault(kind);
        if (n <= 0) return false;
        _forcedShowFailures[kind] = n - 1;
        return true;
    }

    /// <summary>Puts a full-screen ad on screen. The app hears a pause as it opens and a resume as it closes.</summary>
    internal AdScreen? Present(AdCreative creative, FullScreenHooks hooks, bool landingPage = false)
    {
        AdError? failure = null;
        if (FullScreen is not null) failure = AdError.AlreadyShowing;
        else if (!landingPage && (TakeForcedShowFailure(creative.Kind) || _rand.NextDouble() < Profile(creative.Kind).ShowFailRate)) failure = AdError.DisplayFailed;
        if (failure is not null)
        {
            Post(() => hooks.Failed?.Invoke(failure));
            return null;
        }
        var p = Profile(creative.Kind);
        var screen = landingPage
            ? new AdScreen(this, creative, hooks, Now, closeDelay: 0f, duration: 0f, landingPage: true)
            : new AdScreen(this, creative, hooks, Now, p.CloseDelay, p.Duration, landingPage: false);
        FullScreen = screen;
        // Plain lines for a scripted player (and a maintainer) to know what covers the game.
        Log.Info($"Full-screen ad shown: {creative.Kind}{(landingPage ? " landing page" : "")}");
        if (!landingPage) Post(() => _engine.HoldCover(true));
        Post(() => hooks.Opened?.Invoke());
        if (!landingPage) Post(() => hooks.Impression?.Invoke());
        Post(() => ScreenChanged?.Invoke());
        return screen;
    }

    internal void Dismiss(AdScreen screen)
    {
        if (!ReferenceEquals(FullScreen, screen)) return;
        FullScreen = null;
        Log.Info($"Full-screen ad closed: {screen.Kind}");
        if (!screen.IsLandingPage) Post(() => _engine.HoldCover(false));
        Post(() => screen.Hooks.Closed?.Invoke());
        Post(() => ScreenChanged?.Invoke());
    }

    // ---------- banners ----------

    internal BannerSlot AddBanner(AdKind kind, string unitId, AdAnchor anchor, int width, int height, bool visible, bool retryOnFailure, BannerHooks hooks)
    {
        var slot = new BannerSlot(this, kind, unitId, anchor, width, height, visible, retryOnFailure, hooks);
        _banners.Add(slot);
        return slot;
    }

    internal void RemoveBanner(BannerSlot slot) => _banners.Remove(slot);
}

/// <summary>A full-screen ad on screen: the player watches it and closes it.</summary>
public sealed class AdScreen
{
    readonly AdNetwork _net;
    readonly double _shownAt;

    internal AdScreen(AdNetwork net, AdCreative creative, FullScreenHooks hooks, double shownAt, float closeDelay, float duration, bool landingPage)
    {
        _net = net;
        Creative = creative;
        Hooks = hooks;
        _shownAt = shownAt;
        CloseDelay = closeDelay;
        Duration = duration;
        IsLandingPage = landingPage;
    }

    internal FullScreenHooks Hooks { get; }
    public AdCreative Creative { get; }
    public AdKind Kind => Creative.Kind;
    /// <summary>The page a banner opens when clicked, rather than an ad of its own.</summary>
    public bool IsLandingPage { get; }
    public float CloseDelay { get; }
    public float Duration { get; }
    public bool IsRewarding => !IsLandingPage && Kind is AdKind.RewardedVideo or AdKind.RewardedInterstitial;
    public double Elapsed => _net.Now - _shownAt;
    public float SecondsLeft => IsRewarding ? (float)Math.Max(0, Duration - Elapsed) : 0f;
    /// <summary>Seconds until the close button works; 0 once it does.</summary>
    public float SecondsUntilClosable => (float)Math.Max(0, CloseDelay - Elapsed);
    public bool RewardEarned { get; private set; }
    public bool IsClosed { get; private set; }
    public bool CanClose => !IsClosed && Elapsed >= CloseDelay - 1e-9;

    /// <summary>The player's close press; ignored until the close button works. Closing a rewarded ad early gives no reward.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        IsClosed = true;
        _net.Dismiss(this);
        return true;
    }

    public void Click()
    {
        if (IsClosed) return;
        var clicked = Hooks.Clicked;
        if (clicked is not null) _net.Post(clicked);
    }

    bool _closableLogged;

    internal void Tick()
    {
        if (!_closableLogged && CanClose)
        {
            _closableLogged = true;
            Log.Info($"Full-screen ad can close: {Kind}");
        }
        if (IsClosed || !IsRewarding || RewardEarned || Elapsed < Duration - 1e-9) return;
        RewardEarned = true;
        var rewarded = Hooks.Rewarded;
        if (rewarded is not null) _net.Post(rewarded);
    }
}

internal sealed class BannerHooks
{
    public Action? Loaded, Opened, Closed;
    public Action<AdError>? LoadFailed;
    public Action<AdCreative>? Impression;
}

/// <summary>A banner placed on the screen: it loads, shows its ad while visible, refreshes, and counts impressions.</summary>
public sealed class BannerSlot
{
    readonly AdNetwork _net;
    readonly BannerHooks _hooks;
    readonly bool _retryOnFailure;
    bool _impressed;
    double _onScreenSince;
    int _loadSerial;

    internal BannerSlot(AdNetwork net, AdKind kind, string unitId, AdAnchor anchor, int width, int height, bool visible, bool retryOnFailure, BannerHooks hooks)
    {
        _net = net;
        Kind = kind;
        UnitId = unitId;
        Anchor = anchor;
        Width = width;
        Height = height;
        Visible = visible;
        _retryOnFailure = retryOnFailure;
        _hooks = hooks;
    }

    public const float RetrySeconds = 10f;

    public AdKind Kind { get; }
    public string UnitId { get; }
    public AdAnchor Anchor { get; }
    /// <summary>Size in screen pixels; a width of 0 spans the screen.</summary>
    public int Width { get; }
    public int Height { get; }
    public bool Visible { get; internal set; }
    public bool IsLoading { get; private set; }
    public bool IsRemoved { get; private set; }
    public AdCreative? Creative { get; private set; }
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
    public bool OnScreen => Visible && Creative is not null && !IsRemoved;
    public int Impressions { get; private set; }

    internal void Load()
    {
        if (IsRemoved || IsLoading) return;
        IsLoading = true;
        var serial = ++_loadSerial;
        var refresh = Creative is not null;
        _net.Request(Kind, UnitId, (creative, error) =>
        {
            if (IsRemoved || serial != _loadSerial) return;
            IsLoading = false;
            // A refresh that comes back after the banner was hidden is dropped: reporting it as a load would
            // bring the banner back on screen. The next refresh happens once it is shown again.
            if (refresh && !Visible) return;
            if (creative is not null)
            {
                Creative = creative;
                _impressed = false;
                _hooks.Loaded?.Invoke();
                return;
            }
            _hooks.LoadFailed?.Invoke(error ?? AdError.Internal);
            if (_retryOnFailure) _net.After(RetrySeconds, Load);
        });
    }

    internal void Remove()
    {
        IsRemoved = true;
        Visible = false;
        _net.RemoveBanner(this);
    }

    /// <summary>The player taps the banner: the advertiser's page opens over the game until closed.</summary>
    public void Click()
    {
        if (!OnScreen) return;
        _net.Present(Creative!, new FullScreenHooks { Opened = _hooks.Opened, Closed = _hooks.Closed }, landingPage: true);
    }

    internal void Tick()
    {
        if (!OnScreen) return;
        if (!_impressed)
        {
            _impressed = true;
            Impressions++;
            _onScreenSince = _net.Now;
            var c = Creative!;
            var impression = _hooks.Impression;
            if (impression is not null) _net.Post(() => impression(c));
            return;
        }
        var refresh = _net.Profile(Kind).RefreshSeconds;
        if (refresh > 0 && !IsLoading && _net.Now - _onScreenSince >= refresh - 1e-9)
        {
            _onScreenSince = _net.Now;
            Load();
        }
    }
}
