/*
 * Drives a gameplay scene and holds the text it logs to exact wording. Each test gets past loading
 * first, then switches a panel or calls the mission or garage code directly, and searches the
 * collected log texts by count, by order or by parsing numbers out of a line. The scene behind g
 * is built on first use and disposed after the test; the garage test never touches g and brings
 * its own scene with a known sum of cash.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>The log lines a scripted player follows: the panels as they come and go, the mission's set-up, the garage.</summary>
public class PanelLogTests : IDisposable
{
    GameplayGame? _g;
    GameplayGame g => _g ??= new GameplayGame();
    public void Dispose() => _g?.Dispose();

    /// <summary>
    /// Compares whole lines, so a longer line that merely contains the text adds nothing to the
    /// count.
    /// </summary>
    int Count(string text) => g.t.LogTexts.Count(l => l == text);

    public static TheoryData<string, string> Panels => new()
    {
        { "call", nameof(UIManager.missionCallPanel) },
        { "victory", nameof(UIManager.victoryPanel) },
        { "double reward offer", nameof(UIManager.victoryDoubleRewardPanel) },
        { "rate-us", nameof(UIManager.rateUsPanel) },
        { "offer", nameof(UIManager.carPopUpParent) },
        { "pause", nameof(UIManager.pausePanel) },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_panel_is_logged_once_as_it_comes_up_and_once_as_it_goes(string name, string field)
    {
        g.PastLoading();
        // The theory data carries the field as a string, so reflection fetches the panel; GetField
        // without flags finds public fields only.
        var panel = (GameObject)typeof(UIManager).GetField(field)!.GetValue(g.Ui)!;
        Assert.Equal(0, Count("Panel up: " + name));

        panel.SetActive(true);
        // Three frames pass with the panel unchanged, so a logger that wrote on each frame instead
        // of on the change would be caught by the count of 1.
        g.Frames(3);
        Assert.Equal(1, Count("Panel up: " + name));
        Assert.Equal(0, Count("Panel down: " + name));

        panel.SetActive(false);
        g.Frames(3);
        Assert.Equal(1, Count("Panel up: " + name));
        Assert.Equal(1, Count("Panel down: " + name));
    }

    [Fact]
    public void The_loading_panel_of_the_start_comes_and_goes_in_the_log()
    {
        g.PastLoading();
        var lines = g.t.LogTexts.Where(l => l == "Panel up: loading" || l == "Panel down: loading").ToList();
        Assert.Equal(new[] { "Panel up: loading", "Panel down: loading" }, lines);
    }

    [Fact]
    public void The_set_up_line_gives_where_the_player_stands_the_way_the_view_looks_and_where_the_gang_is()
    {
        g.PastLoading();
        var missions = MissionManager.Instance!;
        missions.ShowMissionPopup();
        missions.ContinueMissionPanel();
        // The set-up waits on game time, which stands still under the interstitial it may bring: closed once it may be.
        Assert.True(g.Ads.StepUntil(() =>
        {
            if (g.Ads.Net.FullScreen is { CanClose: true } ad) ad.Close();
            return g.t.LogTexts.Any(l => l.StartsWith("Mission 0 set up:", StringComparison.Ordinal));
        }, 30), "no set-up line");

        var line = g.t.LogTexts.Last(l => l.StartsWith("Mission 0 set up:", StringComparison.Ordinal));
        // Groups 1 and 2 are the player's X and Z, 3 and 4 the yaw and pitch, 5 and 6 the X and Z
        // of the mission's content.
        var m = Regex.Match(line, @"player at \((\S+), (\S+)\), view (\S+) pitch (\S+); content at \((\S+), (\S+)\)$");
        Assert.True(m.Success, line);
        float F(int i) => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        var body = g.Player.shootingPlayer_GO!.transform.position;
        var orbit = g.Player.shootingCameraObj!.GetComponent<ThirdPersonCamera>()!;
        var gang = missions.randomMissionCurrent.missionObj!.transform.position;
        Assert.Equal(body.X, F(1), 0.1f);
        Assert.Equal(body.Z, F(2), 0.1f);
        Assert.Equal(orbit.yaw, F(3), 1f);
        Assert.Equal(orbit.pitch, F(4), 1f);
        Assert.Equal(gang.X, F(5), 0.1f);
        Assert.Equal(gang.Z, F(6), 0.1f);
    }

    [Fact]
    public void The_garage_logs_each_entry_shown_and_each_purchase_with_the_cash_left()
    {
        using var rich = new GameplayGame(cash: 1500);
        rich.PastLoading();
        rich.Player.OnClickGarage();
        var garage = GarageManager.Instance!;
        var texts = () => rich.t.LogTexts.ToList();
        // Four steps reach entry 4, priced at 1200: the 1500 in hand covers it and leaves 300,
        // which is then too little for entry 5 at 2400.
        for (var i = 0; i < 4; i++) garage.NextVehicle();
        Assert.Contains("Garage shows entry 4: " + garage.vehicles[4].name + ", 1200, locked", texts());
        // A refresh with the same entry still on show must not log it again.
        garage.UpdateUI();
        Assert.Single(texts(), l => l.StartsWith("Garage shows entry 4:", StringComparison.Ordinal));

        garage.BuyCurrentVehicle();
        Assert.Contains("Garage: bought entry 4 (" + garage.vehicles[4].name + ") for 1200; cash left 300", texts());
        garage.NextVehicle();
        garage.BuyCurrentVehicle();
        Assert.Contains("Garage: entry 5 costs 2400, cash 300: not enough", texts());
    }
}

