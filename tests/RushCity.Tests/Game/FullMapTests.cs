/*
 * Runs an offline game and checks that every part of the minimap's open and closed states changes
 * together. Each test first runs the game past loading, then switches the map with the M key or by
 * calling OpenMiniMap and CloseMiniMap, and runs at least one frame before looking. AssertOpen is
 * the shared check for both states when play is free. The mission test checks single values
 * instead, because there the map has to stay shut.
 */
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

/// <summary>The minimap opened as the full map and closed again.</summary>
public class FullMapTests : IDisposable
{
    readonly GameplayGame g = new(online: false);

    public void Dispose() => g.Dispose();

    PlayerController_JQ P => g.Player;
    UIManager Ui => g.Ui;

    RectTransform Map => RectTransform.Of(P.minimapMoving!);
    /// <summary>
    /// The mask is found by position, as the second child of the moving map, so reordering those
    /// children breaks this check.
    /// </summary>
    bool Masked => P.minimapMoving!.transform.GetChild(1).GetComponent<CircleMask>()!.enabled;
    /// <summary>
    /// True only while both images are enabled, so a closed map needs both, while one disabled
    /// image is enough to read as unframed.
    /// </summary>
    bool Framed => P.minimapDesign!.GetComponent<Image>()!.enabled && P.minimapMask!.GetComponent<Image>()!.enabled;

    void AssertOpen(bool open)
    {
        Assert.Equal(open, P.isMinimapOpened);
        Assert.Same(open ? P.newParentForMiniMap : P.orgParentForMiniMap, P.minimapMoving!.transform.parent);
        Assert.Equal(open ? PlayerController_JQ.OpenMapPosition : PlayerController_JQ.ClosedMapPosition, Map.anchoredPosition);
        Assert.Equal(open ? PlayerController_JQ.OpenMapSize : PlayerController_JQ.ClosedMapSize, Map.sizeDelta);
        Assert.Equal(open ? HudMarkers.OpenRadius : HudMarkers.ClosedRadius, HudMarkers.Current.minimapRadius);
        Assert.Equal(!open, Masked);
        Assert.Equal(!open, Framed);
        // The panning component must exist only while the map is open: closing has to remove it,
        // not just leave it idle.
        Assert.Equal(open, P.minimapMoving.GetComponent<ImagePanning>() is not null);
        Assert.Equal(open, P.openedMinimap!.activeSelf);
        Assert.Equal(open, Ui.closeMinimapButton!.activeSelf);
        Assert.Equal(!open, Ui.pauseBtn!.activeSelf);
        Assert.Equal(!open, Ui.cashBarInGP!.activeSelf);
        // The same in both states, as opening the map does not stop the game.
        Assert.Equal(1f, Time.timeScale);
        // On foot the mouse drags the open map instead of looking and firing.
        Assert.Equal(open ? CursorLockMode.None : CursorLockMode.Locked, Cursor.lockState);
        Assert.Equal(!open, P.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!.readDesktopInput);
    }

    [Fact]
    public void M_opens_the_full_map_and_M_again_closes_it_back_into_the_corner()
    {
        g.PastLoading();
        AssertOpen(false);
        g.Tap(Key.M);
        g.Frames(1);
        AssertOpen(true);
        Assert.Equal(HudMarkers.ClosedRadius, 115f);
        Assert.Equal(HudMarkers.OpenRadius, 5000f);
        g.Tap(Key.M);
        g.Frames(1);
        AssertOpen(false);
        // The map must return as the first child of its corner parent, not after its siblings.
        Assert.Same(P.minimapMoving!.transform, P.orgParentForMiniMap!.GetChild(0));
        // Open and closed again with the buttons' handlers.
        P.OpenMiniMap();
        g.Frames(1);
        AssertOpen(true);
        P.CloseMiniMap();
        g.Frames(1);
        AssertOpen(false);
    }

    [Fact]
    public void The_open_map_shows_markers_beyond_the_corner_view()
    {
        g.PastLoading();
        var view = P.hudNavigationMiniMap!.GetComponent<HudMinimap>()!;
        g.Frames(1);
        // Taken before opening, because shownMarkers is read again from the same view afterwards.
        var small = view.shownMarkers;
        P.OpenMiniMap();
        g.Frames(2);
        Assert.True(view.shownMarkers > small, $"{view.shownMarkers} markers open, {small} in the corner");
    }

    [Fact]
    public void During_a_mission_the_map_does_not_open_and_a_close_keeps_the_missions_radius()
    {
        g.PastLoading();
        P.isPlayerOnMission = true;
        // Zero differs from both the closed radius (115) and the open one (5000), so a close that
        // wrote either would show.
        HudMarkers.Current.minimapRadius = 0f;
        P.OpenMiniMap();
        g.Frames(1);
        Assert.False(P.isMinimapOpened);
        Assert.False(P.openedMinimap!.activeSelf);
        P.CloseMiniMap();
        g.Frames(1);
        Assert.Equal(0f, HudMarkers.Current.minimapRadius);
        Assert.Same(P.orgParentForMiniMap, P.minimapMoving!.transform.parent);
    }
}
