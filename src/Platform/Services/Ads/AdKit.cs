namespace RushCity.Platform.Ads;

/// <summary>What one impression paid, in millionths of the currency unit.</summary>
public readonly record struct AdPayment(long ValueMicros, string CurrencyCode);

public sealed record AdReward(string Type, double Amount);

/// <summary>
/// The direct front end of the simulated network: a banner box placed on the screen, and full-screen ads
/// (app-open, rewarded interstitial) that are loaded as objects and then shown. Notifications come on the main thread.
/// </summary>
public sealed class AdKit
{
    readonly AdNetwork _net;

    internal AdKit(AdNetwork net) => _net = net;

    public float StartSeconds { get; set; } = 0.4f;
    public bool IsStarted { get; private set; }
    public int StartRequests { get; private set; }

    /// <summary>Starts the kit; <paramref name="ready"/> runs on the main thread once it has.</summary>
    public void Start(Action ready)
    {
        StartRequests++;
        _net.After(StartSeconds, () =>
        {
            IsStarted = true;
            ready();
        });
    }

    /// <summary>A banner box of a fixed size at an anchor of the screen. It shows its ad as soon as one loads, unless hidden.</summary>
    public BannerBox CreateBanner(string unit, int width, int height, AdAnchor anchor) => new(_net, unit, width, height, anchor);

    /// <summary>Loads one full-screen ad; <paramref name="done"/> gets the ad or the error (rarely neither).</summary>
    public void Load(AdKind kind, string unit, Action<FullScreenAd?, AdError?> done)
    {
        if (kind is AdKind.Banner or AdKind.AdaptiveBanner) throw new ArgumentException("banners load through a banner box", nameof(kind));
        _net.Request(kind, unit, (creative, error) => done(creative is null ? null : new FullScreenAd(_net, creative), error));
    }
}

public sealed class BannerBox
{
    readonly BannerSlot _slot;

    internal BannerBox(AdNetwork net, string unit, int width, int height, AdAnchor anchor)
    {
        UnitId = unit;
        _slot = net.AddBanner(AdKind.AdaptiveBanner, unit, anchor, width, height, visible: true, retryOnFailure: false, new BannerHooks
        {
            Loaded = () => Loaded?.Invoke(),
            LoadFailed = e => LoadFailed?.Invoke(e),
            Opened = () => Opened?.Invoke(),
            Closed = () => Closed?.Invoke(),
            Impression = c => Paid?.Invoke(new AdPayment(c.ValueMicros, c.Currency)),
        });
    }

    public string UnitId { get; }
    public BannerSlot Slot => _slot;
    public bool Visible => _slot.Visible;

    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;
    /// <summary>The player tapped the ad and its page covers the game.</summary>
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdPayment>? Paid;

    public void Load() => _slot.Load();
    public void Show() => _slot.Visible = true;
    public void Hide() => _slot.Visible = false;
    public void Destroy() => _slot.Remove();
}

/// <summary>A loaded full-screen ad; it can be shown once (a show that fails to display does not count).</summary>
public sealed class FullScreenAd
{
    readonly AdNetwork _net;
    readonly AdCreative _creative;
    bool _used;

    internal FullScreenAd(AdNetwork net, AdCreative creative)
    {
        _net = net;
        _creative = creative;
    }

    public AdKind Kind => _creative.Kind;
    public string UnitId => _creative.UnitId;
    public bool IsDestroyed { get; private set; }

    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdError>? ShowFailed;
    public event Action<AdPayment>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;

    public void Show() => Show(null);

    /// <summary>Shows the ad; <paramref name="earned"/> runs when the player has watched a rewarded one to the end.</summary>
    public void Show(Action<AdReward>? earned)
    {
        if (_used || IsDestroyed)
        {
            _net.Post(() => ShowFailed?.Invoke(AdError.AlreadyUsed));
            return;
        }
        var c = _creative;
        // An ad that could not go on screen is still unused and can be shown later.
        _used = _net.Present(c, new FullScreenHooks
        {
            Opened = () => Opened?.Invoke(),
            Impression = () =>
            {
                ImpressionRecorded?.Invoke();
                Paid?.Invoke(new AdPayment(c.ValueMicros, c.Currency));
            },
            Rewarded = earned is null ? null : () => earned(new AdReward("reward", 1)),
            Closed = () => Closed?.Invoke(),
            Clicked = () => Clicked?.Invoke(),
            Failed = e => ShowFailed?.Invoke(e),
        }) is not null;
    }

    /// <summary>Lets go of the ad; one on screen stays there until closed.</summary>
    public void Destroy() => IsDestroyed = true;
}
