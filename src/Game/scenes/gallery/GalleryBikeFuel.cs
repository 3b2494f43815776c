using RushCity.Game.TorvikMoto_Pro;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The gameplay scene with its bikes' tanks nearly dry, to see the refill panel without riding a minute:
/// F mounts, W rides, Enter continues after the refill.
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
        }
    }
}
