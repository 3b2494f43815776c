using System.Numerics;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The player's vehicle list beyond the mission vehicles: the cars of entries 6-10 and 17 and the motorbikes of
/// 11-15, each takeable as it stands where it was put (a delivery spot, an offer).
/// </summary>
public static class PlayerVehicles
{
    public const int FirstBike = 11, LastBike = 15;

    /// <summary>The kind of bike each motorbike entry is, from 11 on.</summary>
    static readonly BikeKind[] Bikes = [BikeKind.Sports, BikeKind.Cruiser, BikeKind.Dirt, BikeKind.Sports, BikeKind.Cruiser];

    /// <summary>Whether entry <paramref name="index"/> is one of these.</summary>
    public static bool Has(int index) => index is >= VehicleTemplates.MissionCarCount and <= LastBike or 17;

    public static bool IsBike(int index) => index is >= FirstBike and <= LastBike;

    /// <summary>Puts these templates into their slots of <paramref name="list"/>; the other slots are left as they are.</summary>
    public static void Fill(Template[] list)
    {
        for (var i = 0; i < list.Length; i++)
            if (Template(i) is { } t) list[i] = t;
    }

    /// <summary>The template of entry <paramref name="index"/>; null when it is not one of these.</summary>
    public static Template? Template(int index)
    {
        if (!Has(index)) return null;
        var name = VehicleTemplates.Entries[index].name;
        return new Template(name, () => Make(index) ?? new GameObject(name));
    }

    /// <summary>A takeable vehicle of entry <paramref name="index"/> at the origin; null when it is not one of these.</summary>
    public static GameObject? Make(int index)
    {
        if (!Has(index)) return null;
        if (IsBike(index)) return MakeBike(index);
        var go = VehicleTemplates.Build(index);
        if (go is null) return null;
        DrivableVehicles.Equip(go);
        go.AddComponent<ParkedWherePut>();
        return go;
    }

    static GameObject MakeBike(int index)
    {
        var bike = BikeFactory.Build(Bikes[index - FirstBike], Vector3.Zero, 0f, VehicleTemplates.Entries[index].name);
        if (PlayerController_JQ.Instance is { } player) BikeRigging.MakeRidable(bike, player);
        else Log.Warning($"Motorbike {bike.name} made with no player in the scene; it cannot be ridden");
        // A dry tank on the ridden bike stops play for the HUD's refill panel.
        bike.RefillFuel = _ => UIManager.Instance?.RefillFuel();
        var put = bike.gameObject.AddComponent<ParkedWherePut>();
        put.bikeLift = bike.transform.position.Y;
        return bike.gameObject;
    }
}

/// <summary>
/// Settles a vehicle made from a template where it was put: a car waits held on its wheels until taken; a bike
/// turns its frame, not its root, to the way it was put, and stands on its springs.
/// </summary>
public sealed class ParkedWherePut : Behaviour
{
    /// <summary>The bike's root height over the ground where its springs hold it.</summary>
    public float bikeLift;

    public override void Awake()
    {
        if (GetComponent<TorvikBikeControllerPro>() is not { } bike) return;
        // The controller keeps its root level and turns the Rotator; a root turned by the placement would tilt it.
        var yaw = Quat.ToEuler(transform.rotation).Y;
        transform.SetPositionAndRotation(transform.position + new Vector3(0f, bikeLift, 0f), Quaternion.Identity);
        if (bike.bikeReferences.Rotator is { } rotator) rotator.localRotation = Quat.Euler(0f, yaw, 0f);
    }

    public override void Start()
    {
        GetComponent<CvkCarController>()?.Park();
        Destroy(this);
    }
}
