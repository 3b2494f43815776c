using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>Vehicle, cash and nitro offers: the offer's loading count and the offer cards.</summary>
public sealed class OffersModule : GameplayModule
{
    public override void BuildHud()
    {
        var offer = UiKit.Box("OfferIsLoading", root, new Vector2(1, 0.5f), new Vector2(-HudKit.Edge - 150, 150), new Vector2(100, 100));
        UiKit.Image(offer, look.accent, SpriteFactory.Circle(96, Color.white));
        ui.offerLoadingTimeText = UiKit.Label(UiKit.Fill("OfferLoadingTimeText", offer.transform), "5", 52, UiKit.Ink, TextAnchor.MiddleCenter, bold: true);
        ui.offerIsLoading = HudKit.Hidden(offer);
    }

    public override void BuildPanels() => Offers();

    void Offers()
    {
        var parent = UiKit.Fill("CarPopUpParent", panels);
        UiKit.Image(parent, new Color(0, 0, 0, 0.6f), raycast: true);
        parent.gameObject.AddComponent<ModalBlocker>();
        var offers = new (string title, string line)[]
        {
            ("FREE RIDE", "Watch a video and a car is yours to drive."),
            ("FREE CASH", "Watch a video for +500 cash."),
            ("FREE NITRO", "Watch a video for +5 nitro."),
            ("FREE CASH", "Watch a video for +500 cash."),
            ("FREE NITRO", "Watch a video for +5 nitro."),
        };
        ui.carPopUps = new GameObject[offers.Length];
        for (var i = 0; i < offers.Length; i++)
        {
            var card = kit.Card($"CarPopUp{i}", parent.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 520), offers[i].title);
            kit.Line("Text", card.transform, new Vector2(0, 30), new Vector2(800, 120), offers[i].line, 40);
            kit.PanelButton("Watch", card.transform, new Vector2(-210, 50), "WATCH AD", null, Key.Enter, primary: true);
            kit.PanelButton("Close", card.transform, new Vector2(210, 50), "NO THANKS", null, Key.Escape, primary: false);
            ui.carPopUps[i] = HudKit.Hidden(card);
        }
        ui.carPopUpParent = HudKit.Hidden(parent);
    }
}
