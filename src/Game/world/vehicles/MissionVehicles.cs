using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The drivable templates of the player's vehicle list that missions hand out: the six cars (entries 0-5) and the
/// tank (16), each takeable with its descriptor and a marker ring that shows where it waits.
/// </summary>
public static class MissionVehicles
{
    public const string AvailableMarkerName = "AvailableMarker";

    /// <summary>Whether entry <paramref name="index"/> is one of the mission vehicles.</summary>
    public static bool Has(int index) => index is >= 0 and < VehicleTemplates.MissionCarCount or VehicleTemplates.TankIndex;

    /// <summary>The template of entry <paramref name="index"/>; null when it is not a mission vehicle.</summary>
    public static Template? Template(int index)
    {
        if (!Has(index)) return null;
        var name = VehicleTemplates.Entries[index].name;
        return new Template(name, () => Make(index)!);
    }

    /// <summary>A takeable vehicle of entry <paramref name="index"/> at the origin, parked once it is placed.</summary>
    public static GameObject? Make(int index)
    {
        var go = VehicleTemplates.Build(index);
        if (go is null) return null;
        var script = DrivableVehicles.Equip(go, animated: index != VehicleTemplates.TankIndex);
        var marker = MissionContent.Ring(go.transform, Vector3.Zero, script.isTank ? 3.5f : 2.6f, new Color(0.3f, 0.9f, 1f, 0.4f), onMinimap: false);
        marker.name = AvailableMarkerName;
        marker.SetActive(false);
        script.particleForAvailableCar = marker;
        go.AddComponent<ParkWhenPlaced>();
        return go;
    }
}

/// <summary>Parks a vehicle made from a template where it was put: it waits held on its wheels until taken.</summary>
public sealed class ParkWhenPlaced : Behaviour
{
    public override void Start()
    {
        GetComponent<CvkCarController>()?.Park();
        if (GetComponent<TankDriveController>() is { } tank)
        {
            tank.enabled = false;
            if (GetComponent<Rigidbody>() is { } rb) rb.isKinematic = true;
        }
        Destroy(this);
    }
}
