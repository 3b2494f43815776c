using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The city traffic's cars: the vehicle models on a kinematic body with one box collider, moved along the lanes
/// by the traffic package. Each carries a <see cref="CarScript"/> whose drivable twin (the same model on the car
/// package's physics) takes its place when the player takes it.
/// </summary>
public static class TrafficCars
{
    static readonly VehicleKind[] Kinds = [VehicleKind.Saloon, VehicleKind.Hatchback, VehicleKind.SportsCar, VehicleKind.MuscleCar, VehicleKind.Van, VehicleKind.Pickup];

    static readonly Color[] Paints =
    [
        new(0.62f, 0.08f, 0.1f), new(0.12f, 0.38f, 0.78f), new(0.7f, 0.72f, 0.75f), new(0.92f, 0.92f, 0.9f),
        new(0.1f, 0.1f, 0.12f), new(0.2f, 0.45f, 0.25f), new(0.95f, 0.42f, 0.08f), new(0.55f, 0.8f, 0.15f),
    ];

    /// <summary>Points the scene's traffic at the city's lanes with the traffic car templates.</summary>
    public static void Setup(TrafficSystem traffic, CityMap map) => traffic.Setup(map.lanes, Templates());

    /// <summary>Each design in two paints.</summary>
    public static Template[] Templates()
    {
        var list = new Template[Kinds.Length * 2];
        for (var i = 0; i < list.Length; i++)
        {
            var kind = Kinds[i / 2];
            var paint = Paints[(i * 3 + i / 2) % Paints.Length];
            var name = $"Traffic{kind}";
            var twinName = $"{kind}";
            var twin = new Template(twinName, () => BuildTwin(twinName, kind, paint));
            list[i] = new Template(name, () => Build(name, kind, paint, twin));
        }
        return list;
    }

    /// <summary>A traffic car of <paramref name="kind"/>: looks, body box, enter trigger, the driver's place.</summary>
    public static GameObject Build(string name, VehicleKind kind, Color paint, Template? twin)
    {
        var d = VehicleDesigns.For(kind);
        var root = new GameObject(name);
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        rb.interpolation = RigidbodyInterpolation.Interpolate;

        var wheels = AddLooks(root.transform, d, paint);
        var body = AddBody(root.transform, d);
        VehicleWrecks.EquipCar(body, d);

        var enter = new GameObject("EnterTrigger") { tag = GameTags.CarCollider };
        enter.transform.SetParent(root.transform, false);
        var trigger = enter.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(d.width + 2.4f, 2f, d.length + 1f);
        trigger.center = new Vector3(0f, 1f, 0f);

        var driver = new GameObject("DummyTrafficDriver");
        driver.transform.SetParent(root.transform, false);
        driver.transform.localPosition = new Vector3(-0.4f, d.sill + 0.2f, (d.cabinFront + d.cabinRear) / 2f);

        var v = root.AddComponent<TrafficVehicle>();
        v.halfLength = d.length / 2f;
        v.wheelRadius = d.wheelRadius;
        v.wheels = wheels;
        v.body = rb;

        var cs = root.AddComponent<CarScript>();
        cs.isTrafficVehicle = true;
        // Its driver is pulled out: the jacking, played on the drivable twin.
        cs.isEnterExitAnimation = true;
        cs.trafficVehicleCVK = twin;
        cs.dummyTrafficDriver = driver;
        cs.bodyCollider = body;
        cs.carEnterTrigger = enter;
        return root;
    }

    /// <summary>
    /// One of the game's own traffic vehicles (the loops of <see cref="TrafficBlockManager"/>): the model on a
    /// kinematic body tagged as traffic, with its health and the trigger in front that stops it.
    /// </summary>
    public static GameObject BuildOwn(string name, VehicleKind kind, Color paint)
    {
        var d = VehicleDesigns.For(kind);
        var root = new GameObject(name);
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var wheels = AddLooks(root.transform, d, paint);
        var body = AddBody(root.transform, d);
        VehicleWrecks.EquipCar(body, d);
        var front = new GameObject("FrontTrigger");
        front.transform.SetParent(root.transform, false);
        var trigger = front.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(d.width * 0.9f, 1.6f, 4f);
        trigger.center = new Vector3(0f, 0.9f, d.length / 2f + 2.2f);
        var v = root.AddComponent<TrafficVehicleZQ>();
        v.wheelRadius = d.wheelRadius;
        v.wheelMeshes.AddRange(wheels);
        var cs = root.AddComponent<CarScript>();
        cs.isEnterExitAnimation = false;
        cs.bodyCollider = body;
        return root;
    }

    static Transform[] AddLooks(Transform root, VehicleDesign d, Color paint)
    {
        var look = new GameObject("Model");
        look.transform.SetParent(root, false);
        var r = look.AddComponent<MeshRenderer>();
        r.mesh = VehicleFactory.BodyMesh(d, paint);
        r.sharedMaterial = VehicleFactory.Paint;
        r.blobShadow = false;
        r.blobShadowRadius = d.length * 0.42f;
        VehicleFactory.AddLamps(look.transform, d);

        var wheelMesh = VehicleFactory.WheelMesh(d.wheelRadius);
        var wheels = new Transform[4];
        var track = d.width - 0.3f;
        for (var i = 0; i < 4; i++)
        {
            var w = new GameObject("Wheel" + CvkCarSetup.WheelNames[i]);
            w.transform.SetParent(root, false);
            w.transform.localPosition = new Vector3((i % 2 == 0 ? -1f : 1f) * track / 2f, d.wheelRadius, i < 2 ? d.frontAxle : d.rearAxle);
            var wr = w.AddComponent<MeshRenderer>();
            VehicleFactory.DrawWheel(wr, wheelMesh, d.wheelRadius, 0.24f);
            wr.sharedMaterial = VehicleFactory.Paint;
            wheels[i] = w.transform;
        }
        return wheels;
    }

    /// <summary>One box from the sill to the roof, tagged as traffic.</summary>
    static GameObject AddBody(Transform root, VehicleDesign d)
    {
        var body = new GameObject("Body") { tag = GameTags.TrafficCar };
        body.transform.SetParent(root, false);
        var box = body.AddComponent<BoxCollider>();
        box.size = new Vector3(d.width, d.roofHeight - d.sill, d.length);
        box.center = new Vector3(0f, (d.roofHeight + d.sill) / 2f, 0f);
        return body;
    }

    /// <summary>The drivable twin: the same model on the car package's physics, with its descriptor.</summary>
    static GameObject BuildTwin(string name, VehicleKind kind, Color paint)
    {
        var car = VehicleFactory.BuildCar(name, VehicleDesigns.For(kind), paint);
        // Taken by the jacking, left and taken again by the seat walk, like any parked car.
        DrivableVehicles.Equip(car.gameObject);
        return car.gameObject;
    }
}
