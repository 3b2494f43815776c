using RushCity.Game.TorvikMoto_Pro;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The gameplay scene with its bikes' tanks nearly dry, to see the refill panel without riding five minutes:
/// the player starts at a bike: F mounts, W rides, Enter continues after the refill.
/// </summary>
public static class GalleryBikeFuel
{
    public const string Name = "Gallery.BikeFuel";

    public static void Build(Scene scene)
    {
        GameplaySceneBuilder.BuildA(scene);
        new GameObject("LowTanks").AddComponent<LowTanks>();
    }

    sealed class LowTanks : Behaviour
    {
        public override void Start()
        {
            foreach (var bike in FindObjectsOfType<TorvikBikeControllerPro>()) bike.fuelTank = 0.004f;
            // The player starts at the first bike's left side, so F mounts it.
            var first = GameObject.Find("TVQ_Pro_Bike1")?.GetComponent<TorvikBikeControllerPro>();
            var player = PlayerController_JQ.Instance?.shootingPlayer_GO;
            if (first?.bikeReferences.posRotPlayerGetInLeft is { } spot && player is not null)
                player.transform.position = spot.position - first.bikeReferences.Rotator!.right * 0.3f;
        }
    }
}
