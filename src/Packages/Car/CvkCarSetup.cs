using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>The measures of a car's rig: body box, wheel places, mass.</summary>
public sealed record CvkCarShape
{
    public float mass { get; init; } = 1300f;
    /// <summary>Size of the body's collision box and its centre, in the car's frame (origin on the ground).</summary>
    public Vector3 bodySize { get; init; } = new(1.8f, 0.75f, 4.3f);
    public Vector3 bodyCenter { get; init; } = new(0f, 0.8f, 0f);
    /// <summary>Upper body (cabin) box; zero size for none.</summary>
    public Vector3 cabinSize { get; init; } = new(1.6f, 0.55f, 2.2f);
    public Vector3 cabinCenter { get; init; } = new(0f, 1.42f, -0.2f);
    public float wheelRadius { get; init; } = 0.34f;
    public float track { get; init; } = 1.56f;
    public float frontAxle { get; init; } = 1.35f;
    public float rearAxle { get; init; } = -1.3f;
    /// <summary>Height of the suspension tops above the ground.</summary>
    public float mountHeight { get; init; } = 0.6f;
    public float suspensionDistance { get; init; } = 0.3f;
}

/// <summary>Builds the physics rig of a car: body, colliders, wheels with empty model pivots ready for meshes.</summary>
public static class CvkCarSetup
{
    public static readonly string[] WheelNames = ["FL", "FR", "RL", "RR"];

    /// <summary>A car at the origin: <see cref="Rigidbody"/>, body colliders on a child "Body", four wheels and a controller.</summary>
    public static CvkCarController Create(string name, CvkCarShape shape, Transform? parent = null)
    {
        var root = new GameObject(name);
        if (parent is not null) root.transform.SetParent(parent, false);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = shape.mass;
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;

        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var box = body.AddComponent<BoxCollider>();
        box.size = shape.bodySize;
        box.center = shape.bodyCenter;
        if (shape.cabinSize != Vector3.Zero)
        {
            var cabin = body.AddComponent<BoxCollider>();
            cabin.size = shape.cabinSize;
            cabin.center = shape.cabinCenter;
        }

        // Load per corner at rest decides the spring: about 1.7 Hz bounce, damped to settle in a bounce or two.
        var corner = shape.mass / 4f;
        var omega = 2f * MathF.PI * 1.7f;
        var spring = corner * omega * omega;
        var damper = 2f * 0.45f * MathF.Sqrt(spring * corner);
        for (var i = 0; i < 4; i++)
        {
            var left = i % 2 == 0;
            var front = i < 2;
            var w = new GameObject("Wheel" + WheelNames[i]);
            w.transform.SetParent(root.transform, false);
            w.transform.localPosition = new Vector3((left ? -1f : 1f) * shape.track / 2f, shape.mountHeight, front ? shape.frontAxle : shape.rearAxle);
            var wheel = w.AddComponent<CvkWheel>();
            wheel.radius = shape.wheelRadius;
            wheel.suspensionDistance = shape.suspensionDistance;
            wheel.spring = spring;
            wheel.damper = damper;
            wheel.canSteer = front;
            wheel.canPower = !front;
            wheel.canHandbrake = !front;
            var model = new GameObject("Model");
            model.transform.SetParent(w.transform, false);
            model.transform.localPosition = new Vector3(0f, -shape.suspensionDistance, 0f);
            wheel.wheelModel = model.transform;
        }
        var car = root.AddComponent<CvkCarController>();
        car.centerOfMass = new Vector3(0f, shape.mountHeight * 0.55f, 0.05f);
        car.Prepare();
        root.AddComponent<CvkCarSounds>();
        return car;
    }
}
