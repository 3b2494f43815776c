using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

public enum VehicleKind { Saloon, Hatchback, SportsCar, MuscleCar, Van, Pickup, Police, Tank, Motorbike }

/// <summary>
/// The look and handling of one kind of car: its side profile in (length, height), cabin and roof, wheels and
/// the engine figures the car package drives with. Lengths in metres from the car's centre, heights from the road.
/// </summary>
public sealed record VehicleDesign
{
    public required VehicleKind kind { get; init; }
    public float length { get; init; } = 4.5f;
    public float width { get; init; } = 1.8f;
    /// <summary>Bottom and top of the lower body, and how far the nose and tail slope back from the ends.</summary>
    public float sill { get; init; } = 0.35f;
    public float beltLine { get; init; } = 0.95f;
    public float noseSlope { get; init; } = 0.35f;
    public float tailSlope { get; init; } = 0.2f;
    /// <summary>Cabin from rear to front (z) at the belt line, narrowing to the roof's span.</summary>
    public float cabinRear { get; init; } = -1.1f;
    public float cabinFront { get; init; } = 0.85f;
    public float roofRear { get; init; } = -0.8f;
    public float roofFront { get; init; } = 0.25f;
    public float roofHeight { get; init; } = 1.45f;
    /// <summary>Only the windscreen and front side windows are glass (vans).</summary>
    public bool boxCabin { get; init; }
    /// <summary>An open load bed behind the cabin (pick-ups).</summary>
    public bool loadBed { get; init; }
    public float wheelRadius { get; init; } = 0.33f;
    public float frontAxle { get; init; } = 1.4f;
    public float rearAxle { get; init; } = -1.35f;

    public float mass { get; init; } = 1400f;
    public float torque { get; init; } = 300f;
    public float topSpeed { get; init; } = 175f;
    public CvkDriveType drive { get; init; } = CvkDriveType.FWD;
    public float brakeForce { get; init; } = 6500f;
    public float steerAngle { get; init; } = 36f;
}

/// <summary>Every car design of the game, by kind.</summary>
public static class VehicleDesigns
{
    public static readonly VehicleDesign Saloon = new() { kind = VehicleKind.Saloon };

    public static readonly VehicleDesign Hatchback = new()
    {
        kind = VehicleKind.Hatchback, length = 4.0f, width = 1.75f, tailSlope = 0.08f, cabinRear = -1.85f, cabinFront = 0.55f,
        roofRear = -1.75f, roofFront = -0.05f, roofHeight = 1.5f, frontAxle = 1.25f, rearAxle = -1.2f, wheelRadius = 0.31f,
        mass = 1150f, torque = 250f, topSpeed = 168f,
    };

    public static readonly VehicleDesign SportsCar = new()
    {
        kind = VehicleKind.SportsCar, length = 4.4f, width = 1.92f, sill = 0.28f, beltLine = 0.78f, noseSlope = 0.6f, tailSlope = 0.25f,
        cabinRear = -1.0f, cabinFront = 0.75f, roofRear = -0.65f, roofFront = 0.05f, roofHeight = 1.18f, wheelRadius = 0.34f,
        frontAxle = 1.38f, rearAxle = -1.3f, mass = 1300f, torque = 420f, topSpeed = 205f, drive = CvkDriveType.RWD,
        brakeForce = 7200f,
    };

    public static readonly VehicleDesign MuscleCar = new()
    {
        kind = VehicleKind.MuscleCar, length = 4.9f, width = 1.95f, beltLine = 0.98f, noseSlope = 0.15f, tailSlope = 0.12f,
        cabinRear = -1.15f, cabinFront = 0.35f, roofRear = -0.95f, roofFront = -0.2f, roofHeight = 1.36f, wheelRadius = 0.36f,
        frontAxle = 1.55f, rearAxle = -1.45f, mass = 1600f, torque = 540f, topSpeed = 195f, drive = CvkDriveType.RWD,
    };

    public static readonly VehicleDesign Van = new()
    {
        kind = VehicleKind.Van, length = 4.9f, width = 2.0f, sill = 0.42f, beltLine = 1.15f, noseSlope = 0.3f, tailSlope = 0.05f,
        cabinRear = -2.4f, cabinFront = 1.3f, roofRear = -2.4f, roofFront = 0.85f, roofHeight = 2.2f, boxCabin = true,
        wheelRadius = 0.35f, frontAxle = 1.6f, rearAxle = -1.5f, mass = 2100f, torque = 380f, topSpeed = 145f, drive = CvkDriveType.RWD,
        steerAngle = 34f,
    };

    public static readonly VehicleDesign Pickup = new()
    {
        kind = VehicleKind.Pickup, length = 5.2f, width = 2.0f, sill = 0.5f, beltLine = 1.2f, noseSlope = 0.2f, tailSlope = 0.05f,
        cabinRear = -0.3f, cabinFront = 1.05f, roofRear = -0.25f, roofFront = 0.7f, roofHeight = 1.95f, loadBed = true,
        wheelRadius = 0.4f, frontAxle = 1.75f, rearAxle = -1.6f, mass = 1900f, torque = 460f, topSpeed = 160f, drive = CvkDriveType.AWD,
    };

    public static readonly VehicleDesign Police = Saloon with { kind = VehicleKind.Police, mass = 1500f, torque = 390f, topSpeed = 190f, drive = CvkDriveType.RWD };

    public static VehicleDesign For(VehicleKind kind) => kind switch
    {
        VehicleKind.Hatchback => Hatchback,
        VehicleKind.SportsCar => SportsCar,
        VehicleKind.MuscleCar => MuscleCar,
        VehicleKind.Van => Van,
        VehicleKind.Pickup => Pickup,
        VehicleKind.Police => Police,
        _ => Saloon,
    };

    /// <summary>The rig measures the car package builds the physics from.</summary>
    public static CvkCarShape Shape(VehicleDesign d)
    {
        var lowerH = d.beltLine - d.sill;
        var cabinLen = d.cabinFront - d.cabinRear;
        return new CvkCarShape
        {
            mass = d.mass,
            bodySize = new Vector3(d.width, lowerH, d.length),
            bodyCenter = new Vector3(0f, d.sill + lowerH / 2f, 0f),
            cabinSize = new Vector3(d.width * 0.86f, d.roofHeight - d.beltLine, cabinLen * 0.85f),
            cabinCenter = new Vector3(0f, (d.roofHeight + d.beltLine) / 2f, (d.cabinFront + d.cabinRear) / 2f),
            wheelRadius = d.wheelRadius,
            track = d.width - 0.22f,
            frontAxle = d.frontAxle,
            rearAxle = d.rearAxle,
            mountHeight = d.sill + 0.2f,
            suspensionDistance = 0.3f,
        };
    }
}
