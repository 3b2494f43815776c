namespace RushCity.Platform.Ads;

/// <summary>What the mediation front end tells about one ad: its unit, format, winning source and what it paid.</summary>
public sealed record MediationAdInfo(string AdUnitId, string AdFormat, string NetworkName, double Revenue, string? Placement);

public sealed record MediationReward(string Label, int Amount);

/// <summary>Handed to the started handler.</summary>
public sealed record MediationSetup(bool ConsentGiven, DateTime StartedAtUtc);

/// <summary>
/// The mediation front end of the simulated network: it starts with a key, then serves interstitials, rewarded
/// videos and top banners per ad unit. Every notification comes on the main thread.
/// </summary>
public sealed class MediationSdk
{
    readonly AdNetwork _net;

    internal MediationSdk(AdNetwork net)
    {
        _net = net;
        Interstitials = new MediationFullScreen(net, this, AdKind.Interstitial, "Interstitial");
        Rewarded = new MediationFullScreen(net, this, AdKind.RewardedVideo, "Rewarded");
        Banners = new MediationBanners(net, this);
    }

    /// <summary>Real seconds from a start request to its report.</summary>
    public float StartSeconds { get; set; } = 0.6f;
    public bool HasUserConsent { get; private set; }
    public bool HasKey { get; private set; }
    internal string Key { get; private set; } = "";
    public bool IsStarted { get; private set; }
    public int StartRequests { get; private set; }
    public bool DebuggerOpen { get; private set; }

    /// <summary>Reported once per start request that finds the network; a request made offline never reports.</summary>
    public event Action<MediationSetup>? Started;

    public MediationFullScreen Interstitials { get; }
    public MediationFullScreen Rewarded { get; }
    public MediationBanners Banners { get; }

    public void SetUserConsent(bool consent) => HasUserConsent = consent;

    public void SetKey(string key)
    {
        Key = key ?? "";
        HasKey = Key.Length > 0;
    }

    public void Start()
    {
        StartRequests++;
        _net.After(StartSeconds, () =>
        {
            if (!_net.Online)
            {
                Log.Warning("Mediation: start failed, no connection");
                return;
            }
            if (!HasKey)
            {
                Log.Warning("Mediation: start failed, no key set");
                return;
            }
            IsStarted = true;
            Started?.Invoke(new MediationSetup(HasUserConsent, _net.UtcNow));
        });
    }

    public void OpenDebugger() => DebuggerOpen = true;
    public void CloseDebugger() => DebuggerOpen = false;

    internal static MediationAdInfo Info(AdCreative c, string format, string? placement) => new(c.UnitId, format, c.Source, c.Revenue, placement);
}

/// <summary>One full-screen format of the mediation front end: one loaded ad at most per unit.</summary>
public sealed class MediationFullScreen
{
    readonly AdNetwork _net;
    readonly MediationSdk _sdk;
    readonly AdKind _kind;
    readonly Dictionary<string, AdCreative> _ready = new(StringComparer.Ordinal);
    readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    internal MediationFullScreen(AdNetwork net, MediationSdk sdk, AdKind kind, string format)
    {
        _net = net;
        _sdk = sdk;
        _kind = kind;
        Format = format;
    }

    public string Format { get; }

    public event Action<string, MediationAdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, MediationAdInfo>? Displayed;
    public event Action<string, AdError, MediationAdInfo>? DisplayFailed;
    public event Action<string, MediationAdInfo>? Hidden;
    public event Action<string, MediationAdInfo>? Clicked;
    public event Action<string, MediationAdInfo>? RevenuePaid;
    /// <summary>Rewarded videos only: the player watched to the end.</summary>
    public event Action<string, MediationReward, MediationAdInfo>? RewardReceived;

    /// <summary>Asks for an ad; a unit that already holds one or is loading one is left alone.</summary>
    public void Load(string unit)
    {
        if (!_sdk.IsStarted)
        {
            _net.Post(() => LoadFailed?.Invoke(unit, AdError.NotStarted));
            return;
        }
        if (_ready.ContainsKey(unit) || !_loading.Add(unit)) return;
        _net.Request(_kind, unit, (creative, error) =>
        {
            _loading.Remove(unit);
            if (creative is null)
            {
                LoadFailed?.Invoke(unit, error ?? AdError.Internal);
                return;
            }
            _ready[unit] = creative;
            Loaded?.Invoke(unit, MediationSdk.Info(creative, Format, null));
        });
    }

    public bool IsReady(string unit) => _ready.ContainsKey(unit);
    public bool IsLoading(string unit) => _loading.Contains(unit);
    public int ReadyCount => _ready.Count;

    public void Show(string unit, string? placement = null, string? customData = null)
    {
        if (!_ready.Remove(unit, out var creative))
        {
            var none = new MediationAdInfo(unit, Format, "", 0, placement);
            _net.Post(() => DisplayFailed?.Invoke(unit, AdError.NotReady, none));
            return;
        }
        var info = MediationSdk.Info(creative, Format, placement);
        var screen = _net.Present(creative, new FullScreenHooks
        {
            Opened = () => Displayed?.Invoke(unit, info),
            Impression = () => RevenuePaid?.Invoke(unit, info),
            Rewarded = _kind == AdKind.RewardedVideo ? () => RewardReceived?.Invoke(unit, new MediationReward("coins", 1), info) : null,
            Closed = () => Hidden?.Invoke(unit, info),
            Clicked = () => Clicked?.Invoke(unit, info),
            Failed = e => DisplayFailed?.Invoke(unit, e, info),
        });
        // An ad that could not go on screen stays ready: nothing else would load the next one.
        if (screen is null) _ready[unit] = creative;
    }
}

/// <summary>Banners of the mediation front end, one per unit; a banner that fails to load tries again by itself.</summary>
public sealed class MediationBanners
{
    public const string Format = "Banner";
    public const int StripHeight = 56;

    readonly AdNetwork _net;
    readonly MediationSdk _sdk;
    readonly Dictionary<string, BannerSlot> _slots = new(StringComparer.Ordinal);

    internal MediationBanners(AdNetwork net, MediationSdk sdk)
    {
        _net = net;
        _sdk = sdk;
    }

    public event Action<string, MediationAdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, MediationAdInfo>? RevenuePaid;

    public int Created { get; private set; }

    /// <summary>Creates the unit's banner, hidden, and starts loading it; an earlier banner of the unit is replaced.</summary>
    public void Create(string unit, AdAnchor anchor)
    {
        if (_slots.Remove(unit, out var old)) old.Remove();
        if (!_sdk.IsStarted)
        {
            _net.Post(() => LoadFailed?.Invoke(unit, AdError.NotStarted));
            return;
        }
        Created++;
        BannerSlot? slot = null;
        slot = _net.AddBanner(AdKind.Banner, unit, anchor, 0, StripHeight, visible: false, retryOnFailure: true, new BannerHooks
        {
            Loaded = () => Loaded?.Invoke(unit, MediationSdk.Info(slot!.Creative!, Format, null)),
            LoadFailed = e => LoadFailed?.Invoke(unit, e),
            Impression = c => RevenuePaid?.Invoke(unit, MediationSdk.Info(c, Format, null)),
        });
        _slots[unit] = slot;
        slot.Load();
    }

    public void SetExtraParameter(string unit, string key, string value)
    {
        if (_slots.TryGetValue(unit, out var slot)) slot.Extras[key] = value;
    }

    public void Show(string unit)
    {
        if (_slots.TryGetValue(unit, out var slot)) slot.Visible = true;
    }

    public void Hide(string unit)
    {
        if (_slots.TryGetValue(unit, out var slot)) slot.Visible = false;
    }

    public void Destroy(string unit)
    {
        if (_slots.Remove(unit, out var slot)) slot.Remove();
    }

    public BannerSlot? Slot(string unit) => _slots.GetValueOrDefault(unit);
}
