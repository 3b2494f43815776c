using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>The panel log a scripted player follows: one line as a panel comes up, one as it goes.</summary>
public class PanelLogTests : IDisposable
{
    readonly GameplayGame g = new();
    public void Dispose() => g.Dispose();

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
        var panel = (GameObject)typeof(UIManager).GetField(field)!.GetValue(g.Ui)!;
        Assert.Equal(0, Count("Panel up: " + name));

        panel.SetActive(true);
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
}
