using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Game.TorvikMoto_Pro;

namespace RushCity.Game;

/// <summary>
/// Room for a vehicle put down by code at a fixed pose (a traffic car's drivable twin, a traffic car sent back to
/// its route): whatever loose lies there (a fallen bike, a rider's ragdoll, a left car, a prop knocked over) is
/// moved out sideways, so the vehicle does not land on it and stick tilted.
/// </summary>
public static class VehicleSpot
{
    /// <summary>Clearance left between the vehicle's side and what was moved.</summary>
    public const float Margin = 0.5f;
    const int MaxHits = 64;
    [ThreadStatic] static Collider[]? t_hits; // scratch, one per thread
    static Collider[] s_hits => t_hits ??= new Collider[MaxHits];
    [ThreadStatic] static List<Transform>? t_moved; // scratch, one per thread
    static List<Transform> s_moved => t_moved ??= new();

    /// <summary>Moves what is loose out of <paramref name="vehicle"/>'s footprint; returns how many things were moved.</summary>
    public static int MakeRoom(GameObject vehicle)
    {
        if (!vehicle.Exists() || !Footprint(vehicle, out var box)) return 0;
        var t = vehicle.transform;
        var side = Vec3.SafeNormalize(t.right with { Y = 0f });
        if (side == Vector3.Zero) side = Vector3.UnitX;
        var halfWidth = Across(box.extents, side);
        var n = Physics.OverlapBoxNonAlloc(box.center, box.extents, s_hits, Quaternion.Identity, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        if (n == MaxHits) Log.Warning($"Room for {vehicle.name}: more than {MaxHits} things where it stands; some stay");
        s_moved.Clear();
        for (var i = 0; i < n; i++)
        {
            var c = s_hits[i];
            s_hits[i] = null!;
            if (c is null || c.transform.IsChildOf(t) || !IsLoose(c, out var root) || s_moved.Contains(root)) continue;
            s_moved.Add(root);
            MoveAside(root, box.center, side, halfWidth);
        }
        var moved = s_moved.Count;
        if (moved > 0) Log.Info($"Room for {vehicle.name}: moved {moved} loose thing(s) aside");
        s_moved.Clear();
        return moved;
    }

    /// <summary>The world box of the vehicle's solid colliders.</summary>
    static bool Footprint(GameObject vehicle, out Bounds box)
    {
        box = default;
        var any = false;
        foreach (var c in vehicle.GetComponentsInChildren<Collider>())
        {
            if (c.isTrigger || !c.enabled) continue;
            if (!any) box = c.bounds;
            else box.Encapsulate(c.bounds);
            any = true;
        }
        return any;
    }

    /// <summary>Moving bodies and bikes count, with the root that moves them all; the city, parked and traffic cars do not.</summary>
    static bool IsLoose(Collider c, out Transform root)
    {
        root = c.transform.root;
        var rb = c.GetComponentInParent<Rigidbody>();
        if (root.GetComponentInChildren<BikeScriptZQ>(true) is not null || root.GetComponent<TorvikBikeControllerPro>() is not null) return true;
        if (rb is null || rb.isKinematic) return false;
        return root.GetComponent<TrafficVehicle>() is null;
    }

    static float Across(Vector3 extents, Vector3 side) =>
        MathF.Abs(extents.X * side.X) + MathF.Abs(extents.Y * side.Y) + MathF.Abs(extents.Z * side.Z);

    static void MoveAside(Transform root, Vector3 centre, Vector3 side, float halfWidth)
    {
        var own = Footprint(root.gameObject, out var b) ? b : new Bounds(root.position, Vector3.One);
        var offset = Vector3.Dot(own.center - centre, side);
        var dir = offset < 0f ? -side : side;
        var need = halfWidth + Across(own.extents, side) + Margin - MathF.Abs(offset);
        if (need <= 0f) return;
        var to = root.position + dir * need;
        // On the ground there, as high above it as it stood above its own lowest point.
        var lift = root.position.Y - own.min.Y;
        if (Physics.Raycast(to + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit, 8f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && !hit.collider!.transform.IsChildOf(root))
            to.Y = hit.point.Y + lift + 0.02f;
        root.position = to;
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>())
        {
            if (rb.isKinematic) continue;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
    }
}
