using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>A delivery spot's occupancy as its trigger sees it (only while the spots are shown, with the phone).</summary>
public sealed class CheatTrigger : Behaviour
{
    public bool isTriggered;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameTags.TrafficOnOff)) isTriggered = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(GameTags.TrafficOnOff)) isTriggered = false;
    }

    public override void OnDisable() => isTriggered = false;
}

/// <summary>Vehicles delivered beside the player: the spots, the first free one, the garage's deliveries.</summary>
public sealed partial class PlayerController_JQ
{
    /// <summary>Where the spots stand from the controlled body, in the order they are tried: either side, then ahead and behind them.</summary>
    public static readonly Vector3[] DeliveryOffsets =
    [
        new(4.5f, 0f, 0f), new(-4.5f, 0f, 0f), new(4.5f, 0f, 6.5f), new(-4.5f, 0f, 6.5f), new(4.5f, 0f, -6.5f), new(-4.5f, 0f, -6.5f),
    ];

    /// <summary>What a spot must hold clear: a car's footprint, from over the kerbs to its roof.</summary>
    public static readonly Vector3 SpotHalfExtents = new(1.2f, 0.8f, 2.6f);
    /// <summary>Height of the clear box's middle over the spot's ground: its floor stays over kerbs and slopes.</summary>
    const float SpotBoxLift = 1.25f;

    readonly Collider[] _spotHits = new Collider[32];
    readonly RaycastHit[] _spotGround = new RaycastHit[8];

    /// <summary>The spots (hidden, as the phone shows them) under one parent, beside <paramref name="at"/> until the first mode switch moves them to the body.</summary>
    public static void BuildDeliverySpots(PlayerController_JQ p, Vector3 at, Quaternion rotation)
    {
        var spots = new GameObject("CheatTriggers", active: false);
        spots.transform.SetPositionAndRotation(at, rotation);
        p.cheatTriggersParent = spots;
        p.cheatTriggers = new GameObject[DeliveryOffsets.Length];
        for (var i = 0; i < DeliveryOffsets.Length; i++)
        {
            var spot = new GameObject($"CheatTrigger{i + 1}");
            spot.transform.SetParent(spots.transform, false);
            spot.transform.localPosition = DeliveryOffsets[i];
            var box = spot.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0f, SpotBoxLift, 0f);
            box.size = SpotHalfExtents * 2f;
            spot.AddComponent<CheatTrigger>();
            p.cheatTriggers[i] = spot;
        }
    }

    /// <summary>The spots go with the body the player controls, so the first free one is always near.</summary>
    void MoveDeliverySpotsTo(Transform? body)
    {
        if (!cheatTriggersParent.Exists()) return;
        var t = cheatTriggersParent!.transform;
        if (body is null || !body.Exists())
        {
            t.SetParent(null, true);
            return;
        }
        t.SetParent(body, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
    }

    Transform? ControlledBody => cheatTriggersParent.Exists() ? cheatTriggersParent!.transform.parent : null;

    /// <summary>
    /// The first spot in order that is free: its trigger saw nothing and nothing solid stands in it now (a vehicle,
    /// a building, a wall), walkers' proximity volumes, other triggers, the ground and the player's own body aside.
    /// Null when every spot is taken.
    /// </summary>
    public GameObject? FirstFreeDeliverySpot() => FirstFreeDeliverySpot(out _);

    GameObject? FirstFreeDeliverySpot(out Vector3 ground)
    {
        ground = default;
        foreach (var spot in cheatTriggers)
        {
            if (!spot.Exists()) continue;
            if (spot.GetComponent<CheatTrigger>() is { isTriggered: true }) continue;
            if (SpotIsClear(spot.transform, out ground)) return spot;
        }
        return null;
    }

    /// <summary>Whether nothing solid stands in the spot; <paramref name="ground"/> is where a vehicle put there stands.</summary>
    public bool SpotIsClear(Transform spot, out Vector3 ground)
    {
        ground = GroundAt(spot.position);
        var rotation = Upright(spot.rotation);
        var n = Physics.OverlapBoxNonAlloc(ground + new Vector3(0f, SpotBoxLift, 0f), SpotHalfExtents, _spotHits, rotation,
            Physics.AllLayers, QueryTriggerInteraction.Ignore);
        var body = ControlledBody;
        var clear = true;
        for (var i = 0; i < n; i++)
        {
            var c = _spotHits[i];
            _spotHits[i] = null!;
            if (!clear || c is null || c.isTrigger || c.CompareTag(GameTags.TrafficOnOff)) continue;
            if (body is not null && c.transform.IsChildOf(body)) continue;
            if (c.CompareTag(GameTags.Player)) continue;
            clear = false;
        }
        return clear;
    }

    /// <summary>The highest still ground under a spot (triggers aside); the point itself when there is none.</summary>
    Vector3 GroundAt(Vector3 at)
    {
        const float Above = 3f, Reach = 8f;
        var n = Physics.RaycastNonAlloc(at + new Vector3(0f, Above, 0f), -Vector3.UnitY, _spotGround, Reach,
            Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        var best = float.NegativeInfinity;
        for (var i = 0; i < n; i++)
        {
            var h = _spotGround[i];
            // What moves (a car standing there, the player) is no ground, nor a roof over the spot.
            if (h.collider is null || h.collider.attachedRigidbody is not null || h.point.Y > at.Y + 1f) continue;
            if (h.point.Y > best) best = h.point.Y;
        }
        return float.IsNegativeInfinity(best) ? at : at with { Y = best };
    }

    /// <summary>Makes <paramref name="template"/> at the first free spot, upright and facing the spot's way; null when none is free.</summary>
    public GameObject? DeliverAtFreeSpot(Template template)
    {
        if (FirstFreeDeliverySpot(out var ground) is { } spot)
        {
            var go = Instantiate(template, ground, Upright(spot.transform.rotation));
            go.SetActive(true);
            Log.Info($"Delivered {go.name} at {spot.name}");
            return go;
        }
        Log.Info($"No free delivery spot for {template.name}; nothing delivered");
        return null;
    }

    Template? TemplateAt(int index)
    {
        if (index >= 0 && index < vehiclePrefabs.Length) return vehiclePrefabs[index];
        Log.Warning($"No vehicle template {index}; the list has {vehiclePrefabs.Length}");
        return null;
    }

    /// <summary>The garage's delivery of a vehicle taken out: at the first free spot, then the gameplay interstitial.</summary>
    public void SpawnVehicleFromGarage(int index)
    {
        selectedVehicleWithCheat = TemplateAt(index);
        if (selectedVehicleWithCheat is null) return;
        if (DeliverAtFreeSpot(selectedVehicleWithCheat) is null) return;
        UIManager.Instance?.ShowInterstitialAdGameplay();
    }

    /// <summary>The test drive's delivery: the same, without the interstitial.</summary>
    public void SpawnVehicleFromGarageOnce(int index)
    {
        selectedVehicleWithCheat = TemplateAt(index);
        if (selectedVehicleWithCheat is null) return;
        DeliverAtFreeSpot(selectedVehicleWithCheat);
    }
}
