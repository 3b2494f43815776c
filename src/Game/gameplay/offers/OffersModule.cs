/*
 * Builds the count shown while an offer loads and the cards that make the offers, and hands both
 * to ui through its fields, hidden. The cards share one dimmed parent, and a card's place in
 * ui.carPopUps is the number it is known by. Control comes back through the buttons: the watch
 * button calls the player's method for that offer, the close button calls ui.CloseCarPopUps.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>Vehicle, cash and nitro offers: the offer's loading count and the offer cards.</summary>
public sealed class OffersModule : GameplayModule
{
    public override void BuildHud()
    {
        // Level with the phone button, which sits at the same height, and 150 further in from the
        // right edge.
        var offer = UiKit.Box("OfferIsLoading", root, new Vector2(1, 0.5f), new Vector2(-HudKit.Edge - 150, 150), new Vector2(100, 100));
        UiKit.Image(offer, look.accent, SpriteFactory.Circle(96, Color.white));
        ui.offerLoadingTimeText = UiKit.Label(UiKit.Fill("OfferLoadingTimeText", offer.transform), "5", 52, UiKit.Ink, TextAnchor.MiddleCenter, bold: true);
        ui.offerIsLoading = HudKit.Hidden(offer);
    }

    public override void BuildPanels() => Offers();

    /// <summary>The template the vehicle offer brings.</summary>
    public const int OfferedVehicle = 2;

    /// <summary>
    /// The delegates for cash, nitro and closing are bound to p and ui while the cards are built,
    /// so both must be set before this runs.
    /// </summary>
    void Offers()
    {
        var parent = UiKit.Fill("CarPopUpParent", panels);
        UiKit.Image(parent, new Color(0, 0, 0, 0.6f), raycast: true);
        parent.gameObject.AddComponent<ModalBlocker>();
        // The name, the picture and the spawn call all go by OfferedVehicle, so the card promises
        // the vehicle that is asked for.
        var car = VehicleTemplates.Entries[OfferedVehicle];
        // The amounts are read from the player class instead of being typed into the text, so the
        // cards follow a change there.
        var cash = PlayerController_JQ.CashOffer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var nitro = PlayerController_JQ.NitroOffer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // On foot a vehicle, cash or nitro; in a vehicle cash or nitro.
        var offers = new (string title, string line, Sprite picture, Action take)[]
        {
            ("FREE RIDE", $"Watch a video and the {car.name} is yours to drive.", OfferPictures.Vehicle(car), () => p.SpawnVehicleFromPopUp(OfferedVehicle)),
            ("FREE CASH", $"Watch a video for +{cash} cash.", OfferPictures.Cash(), p.GetCashFromPopUp),
            ("FREE NITRO", $"Watch a video for +{nitro} nitro.", OfferPictures.Nitro(), p.GetNitroFromPopUp),
            ("FREE CASH", $"Watch a video for +{cash} cash.", OfferPictures.Cash(), p.GetCashFromPopUp),
            ("FREE NITRO", $"Watch a video for +{nitro} nitro.", OfferPictures.Nitro(), p.GetNitroFromPopUp),
        };
        // Card numbers follow the order of the offers above: 0 vehicle, 1 and 3 cash, 2 and 4
        // nitro. An entry put in the middle renumbers those after it.
        ui.carPopUps = new GameObject[offers.Length];
        for (var i = 0; i < offers.Length; i++)
        {
            var (title, line, picture, take) = offers[i];
            var card = kit.Card($"CarPopUp{i}", parent.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 620), title);
            UiKit.Image(UiKit.Box("Picture", card.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(OfferPictures.Width, OfferPictures.Height)), Color.white, picture);
            kit.Line("Text", card.transform, new Vector2(0, -60), new Vector2(840, 80), line, 34);
            // The key comes from the shared action, hence Key.None. Every card binds the same two
            // actions, so they are told apart only by which card is up.
            kit.PanelButton("Watch", card.transform, new Vector2(-210, 40), "WATCH AD", take, Key.None, primary: true).action = InputActions.Get(GameActions.OfferWatch);
            kit.PanelButton("Close", card.transform, new Vector2(210, 40), "NO THANKS", ui.CloseCarPopUps, Key.None, primary: false).action = InputActions.Get(GameActions.OfferClose);
            ui.carPopUps[i] = HudKit.Hidden(card);
        }
        // A card shows only when both it and this parent are active. PlayWatch also looks at this
        // parent to tell an offer from play that is stuck.
        ui.carPopUpParent = HudKit.Hidden(parent);
    }
}
