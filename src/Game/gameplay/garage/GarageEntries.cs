namespace RushCity.Game;

/// <summary>How a car handles on a flat lot, measured headless: top speed, 0-100 km/h and 100-0 km/h.</summary>
public readonly record struct Handling(float topKmh, float zeroTo100Seconds, float stopFrom100Metres)
{
    /// <summary>The garage's three bars, 0 to 1, from the figures: faster, quicker off the line and shorter to stop fill more.</summary>
    public (float speed, float acceleration, float brake) Bars() =>
        (Math.Clamp((topKmh - 100f) / 120f, 0.05f, 1f),
         Math.Clamp(1f - (zeroTo100Seconds - 4.5f) / 4f, 0.05f, 1f),
         Math.Clamp(1f - (stopFrom100Metres - 28f) / 16f, 0.05f, 1f));
}

/// <summary>The garage's entries: vehicle templates 0-10 in order, with their prices and measured handling.</summary>
public static class GarageEntries
{
    public const int Count = SaveData.VehicleCount;

    /// <summary>Price of each entry: a mission pays 1,200, so the cheapest come with the first and the dearest within six.</summary>
    public static readonly int[] Prices = [1_000, 800, 4_800, 3_600, 1_200, 2_400, 6_000, 4_200, 1_800, 1_000, 7_200];

    /// <summary>Measured handling of each entry's design (entries of one design handle alike).</summary>
    public static readonly Handling[] Measured =
    [
        new(173f, 6.3f, 33.4f), // saloon
        new(166f, 6.3f, 33.3f), // hatchback
        new(203f, 5.1f, 33.6f), // sports car
        new(194f, 5.1f, 33.7f), // muscle car
        new(144f, 6.9f, 33.8f), // van
        new(159f, 5.7f, 33.7f), // pick-up
        new(203f, 5.1f, 33.6f), // sports car
        new(194f, 5.1f, 33.7f), // muscle car
        new(173f, 6.3f, 33.4f), // saloon
        new(166f, 6.3f, 33.3f), // hatchback
        new(188f, 5.6f, 33.5f), // police cruiser
    ];

    /// <summary>The entries as the garage holds them, all locked until the save says otherwise.</summary>
    public static GarageManager.Vehicle[] Build()
    {
        var list = new GarageManager.Vehicle[Count];
        for (var i = 0; i < Count; i++)
        {
            var (speed, acceleration, brake) = Measured[i].Bars();
            list[i] = new GarageManager.Vehicle
            {
                name = VehicleTemplates.Entries[i].name,
                price = Prices[i],
                speed = speed,
                acceleration = acceleration,
                brake = brake,
            };
        }
        return list;
    }
}
