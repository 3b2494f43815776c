using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The gameplay scene with one offer card up as soon as the cover is off, rather than three minutes in:
/// <c>Gallery.Offer0</c> to <c>Gallery.Offer4</c>.
/// </summary>
public static class GalleryOffers
{
    public const string Prefix = "Gallery.Offer";
    public const int Cards = 5;

    public static void Register(GameEngine engine)
    {
        for (var i = 0; i < Cards; i++)
        {
            var index = i;
            engine.RegisterScene(Prefix + i, s => Build(s, index));
        }
    }

    static void Build(Scene scene, int index)
    {
        if (!GameManagerQF.Instance.Exists()) new GameObject(nameof(GameManagerQF)).AddComponent<GameManagerQF>();
        GameplaySceneBuilder.BuildA(scene);
        new GameObject("GalleryOffer").AddComponent<GalleryOffer>().card = index;
    }
}

/// <summary>Shows its offer card once the cover is off.</summary>
public sealed class GalleryOffer : Behaviour
{
    public int card;

    public override void Start() => Invoke(nameof(Show), 2.5f);

    public void Show()
    {
        if (UIManager.Instance is not { } ui) return;
        ui.ShowCarPopUps();
        for (var i = 0; i < ui.carPopUps.Length; i++) ui.carPopUps[i]?.SetActive(i == card);
    }
}
