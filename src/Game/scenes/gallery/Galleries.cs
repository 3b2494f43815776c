/*
 * Fills the engine's scene table by handing it a name and a build method for each gallery scene.
 * Classes with a single scene are registered here directly, while those with several or computed
 * names do it in their own Register. OnFootGallery appears twice, once per builder.
 */
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The sample and benchmark scenes, opened with <c>--scene</c>; kept apart from the game's own scenes.</summary>
public static class Galleries
{
    public static void Register(GameEngine engine)
    {
        GalleryCity.Register(engine);
        GalleryTraffic.Register(engine);
        engine.RegisterScene(GalleryRagdoll.Name, GalleryRagdoll.Build);
        engine.RegisterScene(GalleryRide.Name, GalleryRide.Build);
        engine.RegisterScene(GalleryBikeFuel.Name, GalleryBikeFuel.Build);
        engine.RegisterScene(GalleryBikeMount.Name, GalleryBikeMount.Build);
        GalleryScenes.Register(engine);
        engine.RegisterScene(OnFootGallery.Name, OnFootGallery.Build);
        engine.RegisterScene(OnFootGallery.CityName, OnFootGallery.BuildCity);
        DriveGallery.Register(engine);
        GalleryMissions.Register(engine);
        CrowdBench.Register(engine);
        GalleryOffers.Register(engine);
    }
}
