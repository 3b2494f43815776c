/*
 * Builds the HUD controller's own pieces in two passes and hands them to the rest of the game
 * through fields on ui. BuildHud makes the cash bar, nitro plate and cash pop-up under root.
 * BuildPanels then adds the covers and registers the top, corner and panel pieces with
 * AdClearance, many of them made by other modules. That registration reads references as they
 * stand at that moment, so it has to run once the other modules have filled theirs.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>
/// The HUD controller's own pieces: the cash bar, the nitro count and the cash pop-up, and, over everything, the
/// instruction pop-up, the ad prompts' loading cover and the HUD's opening cover.
/// </summary>
public sealed class HudModule : GameplayModule
{
    /// <summary>
    /// Painted on the first read of Value in Covers and kept in a static, so building the HUD again
    /// reuses the same sprite.
    /// </summary>
    static readonly Lazy<Sprite> Street = new(() => LoadingPictures.Street(1024));

    public override void BuildHud()
    {
        var cash = kit.Back("CashBar", root, new Vector2(1, 1), new Vector2(-HudKit.Edge - 130, -HudKit.TopInset), new Vector2(380, 110));
        UiKit.Image(UiKit.Box("CashIcon", cash.transform, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(70, 70)), Color.white, SpriteFactory.Icon(IconKind.Coin, 96, Color.FromBytes(255, 206, 64)));
        // The number's area starts 100 in from the left because the coin ends at 18 + 70 = 88,
        // which leaves 12 between them.
        ui.cashInGP = UiKit.Label(UiKit.Rect("CashInGP", cash.transform, Vector2.Zero, Vector2.One, new Vector2(100, 0), new Vector2(-24, 0)), "0", 52, Color.white, TextAnchor.MiddleRight, bold: true);
        ui.cashBarInGP = cash.gameObject;

        // Sits 130 lower than the cash bar, which is 110 tall, so the two do not overlap.
        var nitro = kit.Back("NitroCount", root, new Vector2(1, 1), new Vector2(-HudKit.Edge, -HudKit.TopInset - 130), new Vector2(110, 86));
        UiKit.Label(UiKit.Rect("NOS", nitro.transform, new Vector2(0, 0.55f), Vector2.One), "NOS", 26, Color.FromBytes(120, 200, 255), TextAnchor.MiddleCenter, bold: true);
        // Keep this label a direct child of the plate: ClearOfAds finds the plate as the label's
        // parent.
        ui.totalNitroNumText = UiKit.Label(UiKit.Rect("TotalNitroNum", nitro.transform, Vector2.Zero, new Vector2(1, 0.6f)), "0", 36, Color.white, TextAnchor.MiddleCenter, bold: true);

        CashPopup();
    }

    void CashPopup()
    {
        var cash = UiKit.Box("CashPopUpRandom", root, new Vector2(0.5f, 1), new Vector2(0, -HudKit.TopInset - 210), new Vector2(250, 70));
        UiKit.Image(cash, Color.FromBytes(40, 150, 70, 220), SpriteFactory.Panel(20, Color.white));
        ui.cashPopUpRandomText = UiKit.Label(UiKit.Fill("CashPopUpRandomText", cash.transform), "+50", 40, Color.white, TextAnchor.MiddleCenter, bold: true);
        ui.cashPopUpRandom = HudKit.Hidden(cash);
    }

    // Last of all the panels: the covers go over them; then every piece keeps clear of the ads.
    public override void BuildPanels()
    {
        // Must come before ClearOfAds, which dereferences ui.loadingPanel, and that field is set
        // here.
        Covers();
        ClearOfAds();
    }

    /// <summary>The pieces hung from the top go under the banner strip; those in the bottom-left corner and the
    /// panels' cards keep off the adaptive banner's box.</summary>
    void ClearOfAds()
    {
        var clear = root.gameObject.AddComponent<AdClearance>();
        clear.canvas = root.gameObject.GetComponent<Canvas>();
        clear.designedTop = HudKit.TopInset;
        // Turns a piece that was not built into null instead of throwing, so the lists below can
        // name optional pieces.
        RectTransform? Of(GameObject? go) => go is null ? null : RectTransform.Of(go);
        // Where ui holds only a text, its parent is passed so that the whole plate moves and not
        // just the words. The phone and weapon wheel buttons are looked up by object name, so
        // renaming them would drop them from this list without an error.
        clear.Below(Of(p.orgParentForMiniMap?.gameObject), Of(ui.pauseButton), Of(ui.cashBarInGP), Of(ui.garageButton),
            Of(ui.totalNitroNumText?.transform.parent?.gameObject), Of(ui.policeStarsParent?.gameObject), Of(ui.currentMission), Of(ui.killsData),
            Of(ui.cashPopUpRandom), Of(ui.speedPopUpText?.transform.parent?.gameObject), Of(ui.missionCallPanel), Of(ui.closeMinimapButton),
            Of(GameObject.Find("PhoneButton")), Of(GameObject.Find("WeaponWheelButton")), Of(ui.offerIsLoading));
        // The full map's frame is stretched between the screen edges rather than hung from the
        // top, so it is registered through its top edge alone.
        if (Of(p.newParentForMiniMap?.gameObject) is { } fullMap) clear.BelowTopEdge(fullMap);
        // The joystick keeps left of the vehicle buttons (PICK UP reaches furthest in).
        clear.ClearOfBox(740f, Of(p.shootingControlls[0]));
        // The gauges' row keeps left of the NOS button.
        clear.ClearOfBox(650f, Of(ui.fuelObj), Of(p.CvkControl?.transform.Find("NitroBar")?.gameObject), Of(ui.speedOfVehicle));
        var loading = ui.loadingPanel!.transform;
        clear.ClearOfBox(HudKit.Edge, Of(loading.Find("Loading")?.gameObject), Of(loading.Find("Loading Shadow")?.gameObject));
        // Unlike the optional pieces above, the wasted panel is required: a null here throws.
        var wasted = ui.wastedPanel!.transform;
        clear.ClearOfBox(HudKit.Edge, Of(wasted.Find("RestartButton")?.gameObject), Of(wasted.Find("HomeButton")?.gameObject));
        // Covers the cards in the list now; one added after this loop would not be registered.
        foreach (var card in kit.cards) clear.ClearOfBox(HudKit.Edge, card);
    }

    void Covers()
    {
        var popup = UiKit.Box("InstructionPopUp", root, new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(900, 100));
        UiKit.Image(popup, new Color(0, 0, 0, 0.7f), SpriteFactory.Panel(24, Color.white));
        ui.instructionPopUp = UiKit.Label(popup, "", 44, Color.white, TextAnchor.MiddleCenter, bold: true);
        // The returned object is dropped because ui.instructionPopUp holds the label on this same
        // box, and the box is reached through it.
        HudKit.Hidden(popup);

        var ads = UiKit.Fill("LoadingAdsPanel", root);
        UiKit.Image(ads, new Color(0, 0, 0, 0.85f), raycast: true);
        ads.gameObject.AddComponent<ModalBlocker>();
        UiKit.Label(UiKit.Fill("Text", ads.transform), "Loading ad...", 64, Color.white);
        ui.loadingAdsPanel = HudKit.Hidden(ads);

        var loading = UiKit.Fill("LoadingPanel", root);
        // Opaque black stays behind the picture, so the scene cannot show wherever the picture
        // does not reach.
        UiKit.Image(loading, Color.black, raycast: true);
        loading.gameObject.AddComponent<ModalBlocker>();
        var picture = UiKit.Box("Picture", loading.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
        picture.gameObject.AddComponent<AspectCover>();
        UiKit.Image(picture, Color.white, Street.Value);
        // Made after the picture and before the text, so it darkens the lower 60% of the picture
        // but not the words.
        UiKit.Image(UiKit.Rect("Shade", loading.transform, Vector2.Zero, new Vector2(1, 0.6f)), Color.white,
            SpriteFactory.VerticalGradient(4, 128, new Color(0, 0, 0, 0), new Color(0, 0, 0, 0.9f)));
        UiKit.ShadowLabel("Loading", loading.transform, new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(900, 110), "ENTERING THE CITY", 72, look.accent);
        // Stored without HudKit.Hidden, unlike the other covers, so the HUD starts with this one
        // up.
        ui.loadingPanel = loading.gameObject;
    }
}
