using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

public sealed partial class PlayerController_JQ
{
    public static readonly Vector2 OpenMapPosition = new(-423f, -113f), OpenMapSize = new(2000f, 2000f);
    public static readonly Vector2 ClosedMapPosition = Vector2.Zero, ClosedMapSize = new(40f, 40f);

    // The map button and the close button share a key: one press must not close and open again.
    int _minimapChangedFrame = -1;

    /// <summary>The full map: the minimap moves into the full-screen frame, unmasked and draggable; play goes on.</summary>
    public void OpenMiniMap()
    {
        if (isMinimapOpened || isPlayerOnMission || _minimapChangedFrame == Time.frameCount) return;
        _minimapChangedFrame = Time.frameCount;
        isMinimapOpened = true;
        if (minimapMoving.Exists())
        {
            var t = minimapMoving!.transform;
            if (newParentForMiniMap.Exists()) t.SetParent(newParentForMiniMap, false);
            SetMapMask(false);
            Place(OpenMapPosition, OpenMapSize);
            if (minimapMoving.GetComponent<ImagePanning>() is null) minimapMoving.AddComponent<ImagePanning>();
        }
        HudMarkers.Current.minimapRadius = HudMarkers.OpenRadius;
        SetMapFrame(false);
        openedMinimap?.SetActive(true);
        var ui = UIManager.Instance;
        ui?.closeMinimapButton?.SetActive(true);
        ui?.pauseBtn?.SetActive(false);
        ui?.cashBarInGP?.SetActive(false);
        MapTakesPointer(true);
    }

    /// <summary>Back to the corner; runs whole every time, with its ad prompt and event.</summary>
    public void CloseMiniMap()
    {
        if (!MapBackToCorner()) return;
        UIManager.Instance?.ShowInterstitialAdGameplay();
        FirebaseAnalytics.Event("interstitial_minimappanel", "interstitial_minimappanel", "panel");
    }

    /// <summary>An answered call puts the open full map away first, without the ad prompt and event of the player's own close.</summary>
    public void PutAwayFullMap()
    {
        if (isMinimapOpened) MapBackToCorner();
    }

    bool MapBackToCorner()
    {
        if (_minimapChangedFrame == Time.frameCount) return false;
        _minimapChangedFrame = Time.frameCount;
        isMinimapOpened = false;
        openedMinimap?.SetActive(false);
        if (minimapMoving.Exists())
        {
            var t = minimapMoving!.transform;
            if (orgParentForMiniMap.Exists())
            {
                t.SetParent(orgParentForMiniMap, false);
                t.SetSiblingIndex(0);
            }
            SetMapMask(true);
            Place(ClosedMapPosition, ClosedMapSize);
            if (minimapMoving.GetComponent<ImagePanning>() is { } pan) Destroy(pan);
        }
        // A running mission keeps its own radius (none shown) until it ends.
        if (!isPlayerOnMission) HudMarkers.Current.minimapRadius = HudMarkers.ClosedRadius;
        var ui = UIManager.Instance;
        ui?.closeMinimapButton?.SetActive(false);
        ui?.pauseBtn?.SetActive(true);
        ui?.cashBarInGP?.SetActive(true);
        SetMapFrame(true);
        MapTakesPointer(false);
        return true;
    }

    // On the desktop the mouse drags the open map: the pointer is let go, and on foot the left button stops firing
    // and the keys stop walking while it is open.
    void MapTakesPointer(bool map)
    {
        var character = shootingPlayer_GO.Exists() ? shootingPlayer_GO!.GetComponent<ThirdPersonController>() : null;
        if (character is not null) character.readDesktopInput = !map;
        if (map && character is not null) character.input = default;
        bool aims = shootingCameraObj.Exists() && shootingCameraObj!.activeInHierarchy || tankCamera.Exists() && tankCamera!.activeInHierarchy;
        Cursor.lockState = !map && aims ? CursorLockMode.Locked : CursorLockMode.None;
    }

    // The map stretches over its parent; these are its offset and its growth beyond the parent.
    void Place(Vector2 position, Vector2 size)
    {
        if (RectTransform.Of(minimapMoving!) is not { } rt) return;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }

    // The round mask sits on the map's second child.
    void SetMapMask(bool on)
    {
        var t = minimapMoving!.transform;
        if (t.childCount > 1 && t.GetChild(1).GetComponent<CircleMask>() is { } mask) mask.enabled = on;
        if (hudNavigationMiniMap.Exists() && hudNavigationMiniMap!.GetComponent<HudMinimap>() is { } view) view.fullView = !on;
    }

    void SetMapFrame(bool on)
    {
        if (minimapDesign.Exists() && minimapDesign!.GetComponent<Image>() is { } design) design.enabled = on;
        if (minimapMask.Exists() && minimapMask!.GetComponent<Image>() is { } mask) mask.enabled = on;
    }
}
