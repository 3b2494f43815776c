/*
 * Checks when the menu's network check shows or hides the no-internet panel and when it retries
 * the remote flags and the ad mediation. The constructor starts the game offline, `Mode` sets the
 * flags, `MenuStarts` notes the time and starts the check, and `At` steps to moments measured from
 * there. `Now` takes the panel and both retry counters together, so each assertion also catches a
 * change that came too early. Flexible mode runs its check once; strict mode adds a repeating one.
 */
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Game;

public class NetworkCheckTests : IDisposable
{
    readonly AdsGame g;
    readonly GameObject panel;
    double _start;

    public NetworkCheckTests()
    {
        // Offline from the start: the mediation start never reports, so its retries can be counted.
        g = new AdsGame(online: false);
        // Kept over the splash's change to the menu, as the manager's own panel is.
        panel = new GameObject("NoInternetPanel", active: false);
        EngineObject.DontDestroyOnLoad(panel);
        g.Max.NoInternetPanel = panel;
        g.Seconds(1); // the start made offline has failed by now
    }

    public void Dispose() => g.Dispose();

    static RemoteConfigManager Flags => RemoteConfigManager.Instance!;
    static int FlagRetries => Flags.retriesAsked;
    int MediationStarts => g.Net.Mediation.StartRequests;

    /// <summary>
    /// Must be called before the menu starts, since the check reads these settings as it runs.
    /// </summary>
    void Mode(bool check = true, bool flexible = true, bool popup = true)
    {
        Flags.SetCustomBoolPlaceholder(AD_Placeholders.useNoInternetPanel, check);
        Flags.SetCustomBoolPlaceholder(AD_Placeholders.FlexibleNetworkCheck, flexible);
        g.Max.useNoInternetPopup = popup;
    }

    /// <summary>The menu opens: the check starts now.</summary>
    void MenuStarts()
    {
        _start = Time.realtimeSinceStartup;
        g.Max.CheckNetworkConnection();
    }

    /// <summary>Steps until this many real seconds have passed since the menu opened.</summary>
    void At(double seconds) => Assert.True(g.StepUntil(() => Time.realtimeSinceStartup >= _start + seconds - 1e-6, 60));

    (bool panel, int retries, int starts) Now() => (panel.activeSelf, FlagRetries, MediationStarts);

    [Fact]
    public void With_the_check_flag_off_the_menu_starts_nothing()
    {
        Mode(check: false, flexible: false);
        var before = Now();
        MenuStarts();
        At(10);
        Assert.Equal(before, Now());
        Assert.False(g.Max.IsInvoking(nameof(MaxMediationManager.CheckNetwork)));
    }

    /// <summary>
    /// Each step is pinned from both sides: the panel between 0.15 and 0.25 s, the flags by 0.85 s
    /// and mediation by 1.45 s. Nothing further happens up to 10 s.
    /// </summary>
    [Fact]
    public void Flexible_and_offline_shows_the_panel_then_retries_flags_then_mediation_and_leaves_the_panel_up()
    {
        Mode(flexible: true);
        var (_, r, s) = Now();
        MenuStarts();
        At(0.15);
        Assert.Equal((false, r, s), Now());
        At(0.25);
        Assert.Equal((true, r, s), Now());
        At(0.85);
        Assert.Equal((true, r + 1, s), Now());
        At(1.45);
        Assert.Equal((true, r + 1, s + 1), Now());
        At(10);
        Assert.Equal((true, r + 1, s + 1), Now());
        Assert.False(g.Max.IsInvoking(nameof(MaxMediationManager.CheckNetwork)));
    }

    [Fact]
    public void Flexible_and_online_retries_without_touching_the_panel()
    {
        Mode(flexible: true);
        g.Online = true;
        var (_, r, s) = Now();
        MenuStarts();
        At(0.25);
        Assert.Equal((false, r + 1, s), Now());
        At(0.75);
        Assert.Equal((false, r + 1, s), Now());
        At(0.85);
        Assert.Equal((false, r + 1, s + 1), Now());
    }

    [Fact]
    public void Strict_and_online_hides_the_panel_and_retries_after_0_4_s_then_starts_mediation_0_6_s_later()
    {
        // Set up with the panel already open, so that its closing at 0.4 s can be seen.
        Mode(flexible: false);
        panel.SetActive(true);
        g.Online = true;
        var (_, r, s) = Now();
        MenuStarts();
        At(0.35);
        Assert.Equal((true, r, s), Now());
        At(0.45);
        Assert.Equal((false, r + 1, s), Now());
        At(1.05);
        Assert.Equal((false, r + 1, s + 1), Now());
        Assert.True(g.Max.IsInvoking(nameof(MaxMediationManager.CheckNetwork)));
    }

    [Fact]
    public void Strict_and_offline_polls_with_one_check_at_a_time_and_retries_once_when_the_device_comes_back()
    {
        Mode(flexible: false);
        var (_, r, s) = Now();
        MenuStarts();
        At(0.25);
        Assert.True(panel.activeSelf);
        At(10);
        // Ticks at 2, 5 and 8 s found the first check still waiting and started no other.
        Assert.Equal((true, r, s), Now());
        g.Online = true;
        At(10.45);
        // Panel and retry must change together: either the waiting check has not noticed the
        // connection yet, or it has done both.
        Assert.True(panel.activeSelf || FlagRetries == r + 1);
        At(11.6);
        Assert.Equal((false, r + 1, s + 1), Now());
        // The tick at 11 s added no retry, because the first check was still at work. The one at
        // 14 s is the next to run, and its retry follows 0.4 s later.
        At(13.9);
        Assert.Equal((false, r + 1, s + 1), Now());
        // Online, each tick runs one short check: it hides the panel and retries what is still down.
        At(14.5);
        Assert.Equal(r + 2, FlagRetries);
    }

    [Fact]
    public void Strict_without_the_popup_skips_the_first_check_but_the_repeating_one_still_shows_the_panel()
    {
        Mode(flexible: false, popup: false);
        MenuStarts();
        // Just before the first repeating tick at 2 s, so nothing may have appeared. That tick
        // then shows the panel about 0.2 s later.
        At(1.9);
        Assert.False(panel.activeSelf);
        At(2.25);
        Assert.True(panel.activeSelf);
    }

    [Fact]
    public void A_second_menu_start_in_strict_mode_adds_no_second_repeating_check()
    {
        Mode(flexible: false);
        g.Online = true;
        var r = FlagRetries;
        MenuStarts();
        At(3.5);
        // A second repeating check would tick at 5.5 and 8.5 s and bring the total to 7 retries in
        // place of 5.
        g.Max.CheckNetworkConnection();
        At(9.5);
        // Two first checks (0 s and 3.5 s) and one tick each at 2, 5 and 8 s.
        Assert.Equal(r + 5, FlagRetries);
    }

    [Fact]
    public void The_retry_button_shows_its_loading_icon_for_2_seconds_of_game_time_per_press()
    {
        var close = new GameObject("close");
        var icon = new GameObject("icon", active: false);
        g.Max.NoInternetPanelCloseButton = close;
        g.Max.loadingIconForNoInternet = icon;
        g.Max.OnClickRetryBtn();
        Assert.Equal((false, true), (close.activeSelf, icon.activeSelf));
        g.Seconds(1);
        g.Max.OnClickRetryBtn();
        // This is 2.05 s after the first press but only 1.05 s after the second, so the swap seen
        // here belongs to the first. The second press's own swap, a second later, changes nothing.
        g.Seconds(1.05);
        Assert.Equal((true, false), (close.activeSelf, icon.activeSelf)); // the first press's swap
        g.Seconds(1);
        Assert.Equal((true, false), (close.activeSelf, icon.activeSelf));
    }

    [Fact]
    public void The_connectivity_check_hides_the_panel_only_when_online()
    {
        panel.SetActive(true);
        g.Max.CheckInternetConnectivity();
        Assert.True(panel.activeSelf);
        g.Online = true;
        g.Max.CheckInternetConnectivity();
        Assert.False(panel.activeSelf);
    }
}
