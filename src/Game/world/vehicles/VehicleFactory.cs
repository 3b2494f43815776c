using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Builds the game's vehicles by code: the car package's rig from a <see cref="VehicleDesign"/>, with a low-poly
/// body, glass, bumpers, lamps and wheels that turn and steer; the police car's light bar; the tank. Meshes are
/// made once per design and paint and shared by every copy.
/// </summary>
public static class VehicleFactory
{
    static readonly Dictionary<(VehicleKind, Color), Mesh> s_bodies = new();
    static readonly Dictionary<float, Mesh> s_wheels = new();
    static Material? s_paint, s_lamp;
    static Mesh? s_barBase, s_barRed, s_barBlue; // one police design, so one light bar
    static Mesh? s_tankHull, s_tankTurret, s_tankBarrel, s_tankWheel;

    public static readonly Color Glass = new(0.16f, 0.22f, 0.3f);
    static readonly Color Trim = new(0.12f, 0.12f, 0.13f);
    static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
    static readonly Color Rim = new(0.72f, 0.73f, 0.76f);

    static Color Shade(Color c, float k) => new(MathF.Min(1f, c.r * k), MathF.Min(1f, c.g * k), MathF.Min(1f, c.b * k), c.a);

    /// <summary>The shared material of everything coloured by its vertices.</summary>
    public static Material Paint => s_paint ??= new Material("VehiclePaint") { vertexColors = true };
    static Material Lamp => s_lamp ??= new Material("VehicleLamp") { vertexColors = true, lit = false };

    /// <summary>Fuel the game's cars burn: a tank share per second at 10,000 rpm.</summary>
    public const float CarFuelConsumption = 0.0032f;

    /// <summary>A drivable car of <paramref name="design"/> in <paramref name="paint"/>, at the origin.</summary>
    public static CvkCarController BuildCar(string name, VehicleDesign design, Color paint, Transform? parent = null)
    {
        var car = CvkCarSetup.Create(name, VehicleDesigns.Shape(design), parent);
        car.gameObject.AddComponent<VehicleCrash>();
        car.maxEngineTorque = design.torque;
        car.maxspeed = design.topSpeed;
        car.wheelTypeChoise = design.drive;
        car.brakeForce = design.brakeForce;
        car.steerAngle = design.steerAngle;
        // The engine runs at 5,000-5,600 rpm in most driving, flat out or in town: a full tank lasts about ten minutes.
        car.fuelConsumptionRate = CarFuelConsumption;
        if (car.GetComponent<CvkCarSounds>() is { } sounds) sounds.voice = EngineVoiceOf(design.kind);
        foreach (var w in car.wheels) w.canPower = design.drive switch
        {
            CvkDriveType.FWD => w.canSteer,
            CvkDriveType.RWD => !w.canSteer,
            _ => true,
        };
        var rb = car.rigid!;
        rb.interpolation = RigidbodyInterpolation.Interpolate;

        var look = new GameObject("Model");
        look.transform.SetParent(car.transform, false);
        var r = look.AddComponent<MeshRenderer>();
        r.mesh = BodyMesh(design, paint);
        r.sharedMaterial = Paint;
        r.blobShadow = true;
        r.blobShadowRadius = design.length * 0.42f;
        AddLamps(look.transform, design);
        if (design.kind == VehicleKind.Police) AddLightBar(look.transform, design);
        if (car.transform.Find("Body") is { } body) VehicleWrecks.EquipCar(body.gameObject, design);

        var wheel = WheelMesh(design.wheelRadius);
        foreach (var w in car.wheels)
        {
            if (w.wheelModel is null) continue;
            var wr = w.wheelModel.gameObject.AddComponent<MeshRenderer>();
            DrawWheel(wr, wheel, design.wheelRadius, 0.24f);
            wr.sharedMaterial = Paint;
        }
        return car;
    }

    /// <summary>Each model's own engine note.</summary>
    public static EngineVoice EngineVoiceOf(VehicleKind kind) => kind switch
    {
        VehicleKind.Hatchback => VehicleSounds.SmallFour,
        VehicleKind.SportsCar => VehicleSounds.Sport,
        VehicleKind.MuscleCar => VehicleSounds.V8,
        VehicleKind.Van => VehicleSounds.Diesel,
        VehicleKind.Pickup => VehicleSounds.Six,
        VehicleKind.Police => VehicleSounds.Cruiser,
        _ => VehicleSounds.Four,
    };

    /// <summary>The lower body as a side profile pushed across the width, a glass cabin and a painted roof.</summary>
    internal static Mesh BodyMesh(VehicleDesign d, Color paint)
    {
        lock (s_bodies) // shared by every engine in the process; two that race both build, one is kept
            if (s_bodies.TryGetValue((d.kind, paint), out var cached)) return cached;
        var b = new MeshBuilder { color = paint };
        var half = d.length / 2f;
        var w = d.width / 2f;
        var darker = Shade(paint, 0.82f);
        // Side profile (z, y), convex: a sloped nose and tail over the sill.
        Span<Vector2> lower =
        [
            new(-half, d.sill), new(half, d.sill), new(half, d.beltLine - d.noseSlope * 0.55f),
            new(half - d.noseSlope, d.beltLine), new(-half + d.tailSlope, d.beltLine), new(-half, d.beltLine - d.tailSlope * 0.4f),
        ];
        if (d.loadBed)
        {
            // Cab and bonnet ahead of the cabin's rear, a low-sided bed behind it.
            var cut = d.cabinRear - 0.05f;
            Span<Vector2> front = [new(cut, d.sill), new(half, d.sill), new(half, d.beltLine - 0.15f), new(half - d.noseSlope, d.beltLine), new(cut, d.beltLine)];
            b.AddExtrusion(front, -w, w, ExtrudeAxis.X, paint, darker);
            b.AddBox(new Vector3(0f, d.sill + 0.12f, (cut - half) / 2f), new Vector3(d.width, 0.24f, cut + half), darker);
            b.AddBox(new Vector3(-w + 0.06f, d.beltLine - 0.25f, (cut - half) / 2f), new Vector3(0.12f, 0.5f, cut + half), paint);
            b.AddBox(new Vector3(w - 0.06f, d.beltLine - 0.25f, (cut - half) / 2f), new Vector3(0.12f, 0.5f, cut + half), paint);
            b.AddBox(new Vector3(0f, d.beltLine - 0.25f, -half + 0.06f), new Vector3(d.width, 0.5f, 0.12f), paint);
        }
        else b.AddExtrusion(lower, -w, w, ExtrudeAxis.X, paint, darker);

        // Cabin: glass all round (or only at the front for a van), the roof slab in paint on top.
        var inset = d.boxCabin ? 0f : 0.1f;
        Span<Vector2> cabin =
        [
            new(d.cabinRear, d.beltLine), new(d.cabinFront, d.beltLine), new(d.roofFront, d.roofHeight), new(d.roofRear, d.roofHeight),
        ];
        if (d.boxCabin)
        {
            b.AddExtrusion(cabin, -w, w, ExtrudeAxis.X, paint, paint);
            // Windscreen and the front side windows stand just proud of the box.
            var midY = (d.beltLine + d.roofHeight) / 2f + 0.05f;
            b.Push(Matrix4x4.CreateRotationX(-MathF.Atan2(d.cabinFront - d.roofFront, d.roofHeight - d.beltLine)) * Matrix4x4.CreateTranslation(0f, midY, (d.cabinFront + d.roofFront) / 2f + 0.02f));
            b.AddBox(Vector3.Zero, new Vector3(d.width * 0.86f, (d.roofHeight - d.beltLine) * 0.8f, 0.04f), Glass);
            b.Pop();
            b.AddBox(new Vector3(0f, midY, d.roofFront - 0.35f), new Vector3(d.width + 0.02f, (d.roofHeight - d.beltLine) * 0.55f, 0.8f), Glass);
        }
        else
        {
            b.AddExtrusion(cabin, -w + inset, w - inset, ExtrudeAxis.X, Glass, Glass);
            // Pillars between the windows keep the cabin from reading as one block of glass.
            var midZ = (d.roofFront + d.roofRear) / 2f;
            b.AddBox(new Vector3(-w + inset + 0.02f, (d.beltLine + d.roofHeight) / 2f, midZ), new Vector3(0.06f, d.roofHeight - d.beltLine, 0.1f), darker);
            b.AddBox(new Vector3(w - inset - 0.02f, (d.beltLine + d.roofHeight) / 2f, midZ), new Vector3(0.06f, d.roofHeight - d.beltLine, 0.1f), darker);
        }
        b.AddBox(new Vector3(0f, d.roofHeight + 0.03f, (d.roofFront + d.roofRear) / 2f), new Vector3(d.width - 2f * inset, 0.06f, d.roofFront - d.roofRear + 0.04f), paint);

        // Bumpers and the dark sill line.
        b.AddBox(new Vector3(0f, d.sill + 0.09f, half + 0.04f), new Vector3(d.width * 0.94f, 0.15f, 0.1f), Trim);
        b.AddBox(new Vector3(0f, d.sill + 0.09f, -half - 0.04f), new Vector3(d.width * 0.94f, 0.15f, 0.1f), Trim);
        // Number plates front and back.
        b.AddBox(new Vector3(0f, d.sill + 0.3f, half + 0.02f), new Vector3(0.5f, 0.12f, 0.04f), new Color(0.92f, 0.92f, 0.86f));
        b.AddBox(new Vector3(0f, d.sill + 0.3f, -half - 0.02f), new Vector3(0.5f, 0.12f, 0.04f), new Color(0.92f, 0.92f, 0.86f));
        b.AddBox(new Vector3(0f, d.sill + 0.03f, 0f), new Vector3(d.width + 0.02f, 0.08f, (d.frontAxle - d.rearAxle) - 2f * d.wheelRadius - 0.1f), Trim);
        var mesh = b.ToMesh($"{d.kind}Body");
        lock (s_bodies) s_bodies[(d.kind, paint)] = mesh;
        return mesh;
    }

    internal static void AddLamps(Transform parent, VehicleDesign d)
    {
        var b = new MeshBuilder();
        var half = d.length / 2f;
        var y = d.beltLine - d.noseSlope * 0.45f - 0.06f;
        var ty = d.beltLine - 0.18f;
        foreach (var x in new[] { -d.width / 2f + 0.28f, d.width / 2f - 0.28f })
        {
            b.AddBox(new Vector3(x, MathF.Max(y, d.sill + 0.3f), half + 0.01f), new Vector3(0.32f, 0.12f, 0.04f), new Color(1f, 0.97f, 0.82f));
            b.AddBox(new Vector3(x, MathF.Max(ty, d.sill + 0.3f), -half - 0.01f), new Vector3(0.3f, 0.12f, 0.04f), new Color(0.85f, 0.06f, 0.05f));
        }
        var go = new GameObject("Lights");
        go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = b.ToMesh("Lamps");
        r.sharedMaterial = Lamp;
        r.castShadow = false;
        r.cullDistance = LampCullDistance;
    }

    internal static void AddLightBar(Transform parent, VehicleDesign d)
    {
        var z = (d.roofFront + d.roofRear) / 2f;
        var bar = new GameObject("LightBar");
        bar.transform.SetParent(parent, false);
        var baseMesh = s_barBase ??= new MeshBuilder().AddBox(new Vector3(0f, d.roofHeight + 0.09f, z), new Vector3(d.width * 0.7f, 0.06f, 0.28f), Trim).ToMesh("LightBarBase");
        var br = bar.AddComponent<MeshRenderer>();
        br.mesh = baseMesh;
        br.sharedMaterial = Paint;
        var flasher = bar.AddComponent<LightBarFlasher>();
        flasher.red = LampBox(bar.transform, "Red", ref s_barRed, new Vector3(-d.width * 0.18f, d.roofHeight + 0.16f, z), new Vector3(d.width * 0.32f, 0.1f, 0.24f), new Color(1f, 0.12f, 0.1f));
        flasher.blue = LampBox(bar.transform, "Blue", ref s_barBlue, new Vector3(d.width * 0.18f, d.roofHeight + 0.16f, z), new Vector3(d.width * 0.32f, 0.1f, 0.24f), new Color(0.15f, 0.35f, 1f));
    }

    static MeshRenderer LampBox(Transform parent, string name, ref Mesh? cached, Vector3 at, Vector3 size, Color c)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = cached ??= new MeshBuilder().AddBox(at, size, c).ToMesh(name);
        r.sharedMaterial = Lamp;
        r.castShadow = false;
        return r;
    }

    /// <summary>Past this many metres a wheel is drawn as a plain tyre, past the next not at all, and the lamps go
    /// at the third: a few pixels across there, and a fair share of a street's triangles.</summary>
    public const float WheelLodDistance = 35f, WheelCullDistance = 120f, LampCullDistance = 80f;

    /// <summary>A wheel's renderer with its far tyre and its distances.</summary>
    internal static void DrawWheel(MeshRenderer r, Mesh near, float radius, float width)
    {
        r.mesh = near;
        r.lodMesh = FarWheelMesh(radius, width);
        r.lodDistance = WheelLodDistance;
        r.cullDistance = WheelCullDistance;
    }

    /// <summary>The far wheel: an eight-sided tyre, no rim or spoke.</summary>
    internal static Mesh FarWheelMesh(float radius, float width)
    {
        var key = (radius, width);
        lock (s_farWheels)
            if (s_farWheels.TryGetValue(key, out var m)) return m;
        var b = new MeshBuilder();
        b.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f));
        b.AddCylinder(Vector3.Zero, radius, width, 8, Tyre, Tyre);
        b.Pop();
        var made = b.ToMesh("Wheel far");
        lock (s_farWheels) s_farWheels[key] = made;
        return made;
    }

    static readonly Dictionary<(float, float), Mesh> s_farWheels = new();

    /// <summary>Tyre and rim, the axle along X, centred on the wheel.</summary>
    internal static Mesh WheelMesh(float radius)
    {
        lock (s_wheels)
            if (s_wheels.TryGetValue(radius, out var m)) return m;
        var b = new MeshBuilder();
        b.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f));
        b.AddCylinder(Vector3.Zero, radius, 0.24f, 14, Tyre, Tyre);
        b.AddCylinder(Vector3.Zero, radius * 0.62f, 0.26f, 8, Rim, Rim);
        b.Pop();
        // A spoke so the spin shows.
        b.AddBox(Vector3.Zero, new Vector3(0.27f, radius * 1.1f, 0.07f), Shade(Rim, 0.8f));
        var made = b.ToMesh("Wheel");
        lock (s_wheels) s_wheels[radius] = made;
        return made;
    }

    /// <summary>A tank in army green: hull on tracks, turret and barrel that the gun controller turns.</summary>
    public static TankDriveController BuildTank(string name, Transform? parent = null)
    {
        var tank = TankSetup.Create(name, parent: parent);
        tank.gameObject.AddComponent<VehicleCrash>();
        tank.rigid!.interpolation = RigidbodyInterpolation.Interpolate;
        var green = new Color(0.3f, 0.36f, 0.2f);
        s_tankHull ??= TankHullMesh(green);
        s_tankTurret ??= new MeshBuilder { color = Shade(green, 1.05f) }
            .AddBox(new Vector3(0f, 0.3f, 0f), new Vector3(2.3f, 0.6f, 2.6f))
            .AddWedge(new Vector3(0f, 0.3f, 1.55f), new Vector3(2.3f, 0.6f, 0.5f))
            .AddCylinder(new Vector3(0.6f, 0.68f, -0.5f), 0.35f, 0.18f, 10, Shade(green, 0.8f))
            .ToMesh("TankTurret");
        s_tankBarrel ??= BarrelMesh(green);
        s_tankWheel ??= WheelMesh(0.42f);
        Look(tank.transform, "Model", s_tankHull, true);
        var gun = tank.GetComponent<TankGunController>()!;
        Look(gun.turret!, "TurretModel", s_tankTurret, false);
        Look(gun.barrel!, "BarrelModel", s_tankBarrel, false);
        foreach (var w in tank.roadWheels)
            if (w.wheelModel is not null)
            {
                var r = w.wheelModel.gameObject.AddComponent<MeshRenderer>();
                DrawWheel(r, s_tankWheel, 0.42f, 0.24f);
                r.sharedMaterial = Paint;
            }
        return tank;
    }

    static void Look(Transform parent, string name, Mesh mesh, bool shadow)
    {
        // Only the hull throws the blob shadow, about the size of its tracks.
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = Paint;
        r.blobShadow = shadow;
        if (shadow) r.blobShadowRadius = 3.4f;
    }

    static Mesh TankHullMesh(Color green)
    {
        var b = new MeshBuilder { color = green };
        Span<Vector2> side = [new(-3.2f, 0.75f), new(3.0f, 0.75f), new(3.35f, 1.2f), new(2.6f, 1.7f), new(-3.1f, 1.7f), new(-3.3f, 1.2f)];
        b.AddExtrusion(side, -1.45f, 1.45f, ExtrudeAxis.X, green, Shade(green, 0.85f));
        // Tracks with their guards over them.
        foreach (var x in new[] { -1.3f, 1.3f })
        {
            b.AddBox(new Vector3(x, 0.5f, 0f), new Vector3(0.62f, 0.95f, 6.3f), Shade(Tyre, 1.6f));
            b.AddBox(new Vector3(x * 1.05f, 1.02f, 0f), new Vector3(0.72f, 0.06f, 6.6f), Shade(green, 0.9f));
        }
        b.AddBox(new Vector3(0f, 1.75f, -2.6f), new Vector3(2.4f, 0.12f, 0.9f), Shade(green, 0.75f)); // engine deck
        return b.ToMesh("TankHull");
    }

    static Mesh BarrelMesh(Color green)
    {
        var b = new MeshBuilder();
        b.Push(Matrix4x4.CreateRotationX(MathF.PI / 2f));
        b.AddCylinder(new Vector3(0f, 2f, 0f), 0.13f, 4f, 10, Shade(green, 0.9f));
        b.AddCylinder(new Vector3(0f, 3.85f, 0f), 0.18f, 0.35f, 10, Shade(green, 0.7f));
        b.AddCylinder(new Vector3(0f, 0.1f, 0f), 0.28f, 0.4f, 10, Shade(green, 0.8f));
        b.Pop();
        return b.ToMesh("TankBarrel");
    }
}

/// <summary>The police light bar: red and blue take turns, a few times a second.</summary>
public sealed class LightBarFlasher : Behaviour
{
    public MeshRenderer? red, blue;
    public float period = 0.5f;
    float _t;

    public override void Update()
    {
        _t = (_t + Time.deltaTime) % period;
        var first = _t < period / 2f;
        if (red is not null) red.enabled = first;
        if (blue is not null) blue.enabled = !first;
    }
}
