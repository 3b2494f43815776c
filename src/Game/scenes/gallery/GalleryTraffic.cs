using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The city with its traffic and the own traffic round the lot, seen from the city gallery's camera (its keys
/// move it); the traffic gathers round the camera. ".Avenue" looks down the avenue, ".Lot" over the lot.
/// </summary>
public static class GalleryTraffic
{
    public const string Name = "Gallery.Traffic";

    public static void Register(GameEngine engine)
    {
        engine.RegisterScene(Name, s => Build(0));
        engine.RegisterScene(Name + ".Avenue", s => Build(1));
        engine.RegisterScene(Name + ".Lot", s => Build(-1));
    }

    static void Build(int view)
    {
        var map = CityBuilder.Build(SceneManager.GetActiveScene(), false);
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.farClipPlane = 600f;
        camera.drawSky = true;
        if (view >= 0)
        {
            var viewer = cam.AddComponent<CityViewer>();
            viewer.map = map;
            viewer.Go(view);
        }
        else
        {
            var lot = map.layout.lot.slab;
            cam.transform.position = new Vector3(lot.minX - 6f, 12f, lot.minZ - 6f);
            cam.transform.LookAt(lot.Center3());
        }
        var traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
        TrafficCars.Setup(traffic, map);
        traffic.maxVehicles = 60;
        traffic.player = cam.transform;
        traffic.SetCamera(cam.transform);
        new GameObject(nameof(TrafficVehicleManager)).AddComponent<TrafficVehicleManager>();
        OwnTraffic.Build(map);
    }
}
