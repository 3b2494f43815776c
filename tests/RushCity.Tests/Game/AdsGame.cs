using System.Text.Json;
using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.Ads;

namespace RushCity.Tests.Game;

/// <summary>
/// The game started from its splash scene with the ad managers up, over a simulated network made predictable:
/// every request fills after 0.5 s, nothing fails unless a test says so. The splash stays up for the whole test.
/// </summary>
internal sealed class AdsGame : IDisposable
{
    public readonly TestHost t;

    public AdsGame(bool online = true, Action<AdNetwork>? tune = null, Action<string>? prepareFolder = null, bool waitForAds = true, bool testAds = false)
    {
        t = new TestHost(configure: b =>
        {
            b.Reachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            b.TestAds = testAds;
        });
        Net = AdNetwork.Current;
        MakePredictable(Net);
        tune?.Invoke(Net);
        prepareFolder?.Invoke(t.DataFolder);
        GameSetup.Start(t.Engine);
        // Stay on the splash: the menu asks for ads and network checks of its own.
        EngineObject.FindObjectOfType<SplashScene>()!.delayTime = 3600f;
        Assert.True(t.Host.StepUntil(() => AdmobAdsManager.Instance is not null && GameObject.Find("SDKsActivator") is null, 5), "the managers did not come up");
        if (!waitForAds || !online) return;
        Assert.True(t.Host.StepUntil(() => Max.isInterStitialAvailable() && Max.IsRewardedVideoAvailable()
            && Admob.rewardedInterstitialViewState == AdViewState.IsLoaded && Admob.admobOpenAppViewState == AdViewState.IsLoaded, 5), "the first ads did not load");
    }

    /// <summary>Every request fills after 0.5 s and nothing fails unless a test says so.</summary>
    public static void MakePredictable(AdNetwork net)
    {
        foreach (var kind in Enum.GetValues<AdKind>())
        {
            var p = net.Profile(kind);
            (p.MinLatency, p.MaxLatency, p.ErrorRate, p.FillRate, p.ShowFailRate) = (0.5f, 0.5f, 0, 1, 0);
        }
    }

    public AdNetwork Net { get; }
    public MaxMediationManager Max => MaxMediationManager.Instance!;
    public AdmobAdsManager Admob => AdmobAdsManager.Instance!;
    public HeadlessHost Host => t.Host;

    public void Dispose() => t.Dispose();

    public void Frames(int n = 1) => t.Frames(n);
    public void Seconds(double s) => t.Seconds(s);
    public bool StepUntil(Func<bool> condition, double maxSeconds = 30) => t.Host.StepUntil(condition, maxSeconds);

    public bool Online
    {
        set => t.Engine.Services.Device.Reachability = value ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    public int LogCount(string text) => t.LogTexts.Count(l => l == text);

    /// <summary>Moves the device's wall clock on, as time spent in the background would.</summary>
    public void ClockForward(double seconds) => Net.ClockOffset += TimeSpan.FromSeconds(seconds);

    /// <summary>Waits until the analytics service is up (it comes up on a worker thread).</summary>
    public void WaitForAnalytics()
    {
        WaitForAnalyticsBringUp();
        Assert.True(FirebaseAnalytics.isInitialized);
    }

    public void WaitForAnalyticsBringUp() => Assert.True(FirebaseAnalytics.Instance!.BringUp.Wait(TimeSpan.FromSeconds(10)), "the analytics bring-up did not finish");

    public List<JsonElement> AttributionLines() => JsonLines(Attribution.FileName);
    public List<JsonElement> AnalyticsLines() => JsonLines(LocalAnalytics.EventsFileName);

    public int AnalyticsEventCount(string name) => AnalyticsLines().Count(e => e.TryGetProperty("name", out var n) && n.GetString() == name);

    List<JsonElement> JsonLines(string file)
    {
        var path = Path.Combine(t.DataFolder, file);
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : new List<JsonElement>();
    }

    /// <summary>Steps until the full-screen ad on screen has given its reward.</summary>
    public void WatchToEnd() => Assert.True(StepUntil(() => Net.FullScreen is { RewardEarned: true }, 60));

    public void CloseAd()
    {
        var screen = Net.FullScreen;
        Assert.NotNull(screen);
        Assert.True(StepUntil(() => screen!.CanClose, 10));
        Assert.True(screen!.Close());
        Frames(1);
    }
}
