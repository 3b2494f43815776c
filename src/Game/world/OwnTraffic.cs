using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The gameplay scene's own traffic: a loop of waypoints round the open lot, its vehicles and its trigger.</summary>
public static class OwnTraffic
{
    const float Inset = 9f;
    const float Spacing = 5f;

    public static TrafficBlockManager Build(CityMap map)
    {
        var manager = new GameObject(nameof(TrafficBlockManager)).AddComponent<TrafficBlockManager>();
        var area = map.layout.lot.slab.Inset(Inset);
        var route = new GameObject("TrafficBlockRoute").transform;
        manager.waypoints = new List<Transform>();
        // Anticlockwise seen from above, as the streets drive: along the south edge eastwards first.
        Span<Vector3> corners = [new(area.minX, 0f, area.minZ), new(area.maxX, 0f, area.minZ), new(area.maxX, 0f, area.maxZ), new(area.minX, 0f, area.maxZ)];
        for (var c = 0; c < 4; c++)
        {
            Vector3 a = corners[c], b = corners[(c + 1) % 4];
            var n = Math.Max(1, (int)(Vector3.Distance(a, b) / Spacing));
            for (var k = 0; k < n; k++)
            {
                var wp = new GameObject($"Waypoint{manager.waypoints.Count:000}");
                wp.transform.SetParent(route, false);
                wp.transform.position = Vector3.Lerp(a, b, k / (float)n);
                manager.waypoints.Add(wp.transform);
            }
        }
        manager.vehiclePrefabs = new List<Template>
        {
            new("OwnTrafficVan", () => TrafficCars.BuildOwn("OwnTrafficVan", VehicleKind.Van, new Color(0.95f, 0.8f, 0.2f))),
            new("OwnTrafficPickup", () => TrafficCars.BuildOwn("OwnTrafficPickup", VehicleKind.Pickup, new Color(0.5f, 0.3f, 0.2f))),
            new("OwnTrafficHatchback", () => TrafficCars.BuildOwn("OwnTrafficHatchback", VehicleKind.Hatchback, new Color(0.3f, 0.7f, 0.8f))),
        };

        // A trigger at the loop's start that notes the player driving in.
        var gate = new GameObject(nameof(TrafficBlockTrigger));
        gate.transform.position = manager.waypoints[0].position + new Vector3(0f, 1f, 0f);
        var box = gate.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(6f, 2f, 6f);
        gate.AddComponent<TrafficBlockTrigger>();
        return manager;
    }
}
