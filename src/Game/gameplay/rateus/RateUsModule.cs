/*
 * Builds the rate-us panel and wires it to two objects of its own: a RateUsManager, which takes
 * the star taps and the later button, and an inactive Rmanager object, which the manager switches
 * on to start the review. The manager is made first because the buttons' handlers need it, and
 * gets its references last, once the panel and stars exist.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>The rate-us panel: five stars (the fifth pulsing), "Maybe Later", and the store review behind them.</summary>
public sealed class RateUsModule : GameplayModule
{
    static readonly Color Gold = Color.FromBytes(255, 214, 64);

    public override void BuildPanels() => RateUs();

    void RateUs()
    {
        var panel = kit.Modal("RateUsPanel", new Vector2(1000, 560), "ENJOYING RUSH CITY?");
        kit.Line("Ask", panel.transform, new Vector2(0, 110), new Vector2(900, 50), "Tap the stars to rate us", 34, new Color(1, 1, 1, 0.85f));
        var lit = SpriteFactory.Icon(IconKind.Star, 96, Gold);
        var unlit = SpriteFactory.Icon(IconKind.Star, 96, new Color(1, 1, 1, 0.22f));
        var glow = SpriteFactory.Glow(128, Gold);

        var manager = new GameObject(nameof(RateUsManager)).AddComponent<RateUsManager>();
        var stars = UiKit.Box("Stars", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(700, 120));
        for (var i = 0; i < GameActions.RateStars.Length; i++)
        {
            // A copy for each pass: the handler below would otherwise capture i itself, and each
            // star would report the loop's final value.
            var index = i;
            // Steps of 130 from -260 put the third star in the centre and the fifth at 260.
            var star = UiKit.Box($"Star{i + 1}", stars.transform, new Vector2(0.5f, 0.5f), new Vector2(-260 + i * 130, 0), new Vector2(110, 110));
            var bg = UiKit.Image(star, Color.white, unlit, raycast: true);
            // Child 0 is the lit star; the fifth has a glow as child 1 and pulses until the first tap.
            UiKit.Image(UiKit.Fill("Lit", star.transform), Color.white, lit).gameObject.SetActive(i == RateUsManager.FifthStar);
            if (i == RateUsManager.FifthStar)
            {
                // Must come after the lit image, as the manager switches off child 1 as the glow.
                UiKit.Image(UiKit.Box("Glow", star.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 170)), Gold.WithAlpha(0.5f), glow);
                star.gameObject.AddComponent<StarPulse>();
            }
            var b = star.gameObject.AddComponent<Button>();
            b.targetGraphic = bg;
            b.action = InputActions.Get(GameActions.RateStars[i]);
            b.onClick.AddListener(() => manager.OnClickStar(index));
        }
        var later = kit.PanelButton("MaybeLaterButton", panel.transform, new Vector2(0, 50), "Maybe Later", manager.MaybeLater, Key.None, primary: false, width: 440);
        later.action = InputActions.Get(GameActions.RateLater);

        // Inactive before Rmanager is added, so its OnEnable does not start a review during the
        // build.
        var review = new GameObject(nameof(Rmanager), active: false);
        review.AddComponent<Rmanager>();
        // The panel's parent is what gets hidden, and both holders need the same object, as
        // Rmanager closes it through UIManager.
        ui.rateUsPanel = manager.rateUsPanel = panel.transform.parent!.gameObject;
        manager.starsParent = stars.gameObject;
        manager.rateUsScript = review;
    }
}
