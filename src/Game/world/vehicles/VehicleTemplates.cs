using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>One entry of the vehicle table: what it is and the template that makes it (none for a slot kept free).</summary>
public sealed record VehicleEntry(int index, string name, VehicleKind kind, Color paint)
{
    /// <summary>Motorbike slots wait for the motorbike to be built; they make nothing yet.</summary>
    public bool isPlaceholder => kind == VehicleKind.Motorbike;
}

/// <summary>
/// The one table of vehicle templates that the phone codes, the garage and the offers share: index i here is
/// code i, garage entry i and offer i. Entries 0-5 are the mission cars, 16 is the tank; the motorbike slots
/// stay empty until the motorbikes come.
/// </summary>
public static class VehicleTemplates
{
    public const int TankIndex = 16;
    public const int MissionCarCount = 6;

    public static readonly VehicleEntry[] Entries =
    [
        new(0, "Saloon", VehicleKind.Saloon, new Color(0.62f, 0.08f, 0.1f)),
        new(1, "Hatchback", VehicleKind.Hatchback, new Color(0.12f, 0.38f, 0.78f)),
        new(2, "Sports Car", VehicleKind.SportsCar, new Color(0.98f, 0.72f, 0.05f)),
        new(3, "Muscle Car", VehicleKind.MuscleCar, new Color(0.95f, 0.42f, 0.08f)),
        new(4, "Van", VehicleKind.Van, new Color(0.92f, 0.92f, 0.9f)),
        new(5, "Pick-up", VehicleKind.Pickup, new Color(0.2f, 0.45f, 0.25f)),
        new(6, "Sports Car Rosso", VehicleKind.SportsCar, new Color(0.8f, 0.05f, 0.06f)),
        new(7, "Muscle Car Noir", VehicleKind.MuscleCar, new Color(0.1f, 0.1f, 0.12f)),
        new(8, "Saloon Silver", VehicleKind.Saloon, new Color(0.7f, 0.72f, 0.75f)),
        new(9, "Hatchback Lime", VehicleKind.Hatchback, new Color(0.55f, 0.8f, 0.15f)),
        new(10, "Police Cruiser", VehicleKind.Police, new Color(0.95f, 0.95f, 0.97f)),
        new(11, "Motorbike 1", VehicleKind.Motorbike, Color.black),
        new(12, "Motorbike 2", VehicleKind.Motorbike, Color.black),
        new(13, "Motorbike 3", VehicleKind.Motorbike, Color.black),
        new(14, "Motorbike 4", VehicleKind.Motorbike, Color.black),
        new(15, "Motorbike 5", VehicleKind.Motorbike, Color.black),
        new(16, "Tank", VehicleKind.Tank, new Color(0.3f, 0.36f, 0.2f)),
        new(17, "Pick-up Desert", VehicleKind.Pickup, new Color(0.78f, 0.66f, 0.45f)),
    ];

    /// <summary>The police car the police spawn, the same look as entry 10.</summary>
    public static readonly VehicleEntry PoliceCar = Entries[10];

    /// <summary>Builds entry <paramref name="index"/> at the origin; null for a free slot or an index out of the table.</summary>
    public static GameObject? Build(int index, Transform? parent = null)
    {
        if (index < 0 || index >= Entries.Length)
        {
            Log.Warning($"No vehicle template {index}; the table has {Entries.Length}");
            return null;
        }
        var e = Entries[index];
        if (e.isPlaceholder) return null;
        return e.kind == VehicleKind.Tank
            ? VehicleFactory.BuildTank(e.name, parent).gameObject
            : VehicleFactory.BuildCar(e.name, VehicleDesigns.For(e.kind), e.paint, parent).gameObject;
    }

    /// <summary>The table as templates, in index order; a free slot's template makes an empty object with a warning.</summary>
    public static Template[] Templates()
    {
        var list = new Template[Entries.Length];
        for (var i = 0; i < Entries.Length; i++)
        {
            var index = i;
            var name = Entries[i].name;
            list[i] = new Template(name, () =>
            {
                var go = Build(index);
                if (go is not null) return go;
                Log.Warning($"Vehicle template {index} ({name}) is not built yet");
                return new GameObject(name);
            });
        }
        return list;
    }
}
