using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The city with its traffic and the own traffic round the lot, seen from the city gallery's camera (its keys
/// move it); the traffic gathers round the camera. ".Avenue" looks down the avenue, ".Lot" over the lot, ".Turn"
/// follows a car turning at a junction from beside its front wheels.
/// </summary>
public static class GalleryTraffic
{
    public const string Name = "Gallery.Traffic";

    public static void Register(GameEngine engine)
    {
        engine.RegisterScene(Name, s => Build(0));
        engine.RegisterScene(Name + ".Avenue", s => Build(1));
        engine.RegisterScene(Name + ".Lot", s => Build(-1));
        engine.RegisterScene(Name + ".Turn", s => Build(-2));
    }

    static void Build(int view)
    {
        var map = CityBuilder.Build(SceneManager.GetActiveScene(), false);
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.farClipPlane = 600f;
        camera.drawSky = true;
        var turn = view == -2;
        if (turn) view = 0;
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
        if (turn)
        {
            cam.GetComponent<CityViewer>()!.enabled = false;
            cam.AddComponent<TurnWatcher>().traffic = traffic;
        }
    }
}

/// <summary>Keeps the camera beside the front of the traffic car turning hardest at a junction.</summary>
public sealed class TurnWatcher : Behaviour
{
    public TrafficSystem? traffic;
    TrafficVehicle? _car;
    float _straightFor;

    public override void LateUpdate()
    {
        if (traffic is null) return;
        if (_car is null || !_car.Exists() || !_car.isDriving || _straightFor > 1.5f) Pick();
        if (_car is null) return;
        _straightFor = MathF.Abs(_car.steerAngle) < 3f ? _straightFor + Time.deltaTime : 0f;
        var t = _car.transform;
        var wheel = _car.wheels.Length > 1 ? _car.wheels[1].position : t.position + t.forward * (_car.halfLength * 0.6f);
        transform.position = wheel + t.forward * 2.6f + t.right * 1.6f + Vector3.UnitY * 0.5f;
        transform.LookAt(wheel - t.right * 0.9f);
    }

    void Pick()
    {
        var lanes = traffic!.lanes;
        if (lanes is null) return;
        var best = 8f;
        var cars = traffic.vehicles;
        for (var i = 0; i < cars.Count; i++)
        {
            var v = cars[i];
            if (lanes.lanes[v.currentLane].kind != LaneKind.Junction || v.currentSpeed < 2f) continue;
            var a = MathF.Abs(v.steerAngle);
            if (a > best) { best = a; _car = v; _straightFor = 0f; }
        }
    }
}
