using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game.TorvikMoto_Pro;

/// <summary>
/// Makes a built bike ridable by the player: its descriptor, mount zones, crash ragdoll with its loose copies,
/// and its camera rig driving the player's bike camera. Parked bikes start without their rider.
/// </summary>
public static class BikeRigging
{
    public static RagdollActivator MakeRidable(TorvikBikeControllerPro bike, PlayerController_JQ player)
    {
        var root = bike.gameObject;
        var refs = bike.bikeReferences;
        var d = root.GetComponent<BikeScriptZQ>() ?? root.AddComponent<BikeScriptZQ>();
        d.bikePlayer = root;
        d.bikeBodyCollider = refs.collider?.gameObject;
        d.bikePlayerCharModel = refs.BikerAnimationTargets?.gameObject;
        d.bikePlayerCharModel?.SetActive(false);

        var trigger = new GameObject("EnterExitTrigger");
        trigger.transform.SetParent(refs.Rotator ?? root.transform, false);
        var zones = trigger.AddComponent<BikeMountZones>();
        zones.bike = d;
        zones.left = refs.posRotPlayerGetInLeft;
        zones.right = refs.posRotPlayerGetInRight;
        d.bikeEnterExitTrigger = trigger;

        var activator = root.AddComponent<RagdollActivator>();
        activator.bikeController = bike;
        activator.cameraController = refs.cameraController;
        refs.ragdollActivator = activator;
        activator.dummyBikePrefab = new Template("DummyBike_" + root.name, () => DummyBike(bike));
        activator.characterRagdollPrefab = new Template("RiderRagdoll", () => RiderRagdoll(refs.LeanTransform ?? root.transform));
        activator.onRagdollActivated += player.PlayerFallFromBike;

        // The player's bike camera shows the ridden bike's rig; it is on only while riding.
        if (player.bikeCamera.Exists() && player.bikeCamera!.GetComponent<CameraBrain>() is null)
            player.bikeCamera.AddComponent<CameraBrain>().defaultBlend = 0.3f;
        return activator;
    }

    /// <summary>The rider thrown off: a ragdoll of the player's build where the bike's frame stood.</summary>
    static GameObject RiderRagdoll(Transform at)
    {
        var source = new GameObject("RiderPose", active: false);
        source.transform.SetPositionAndRotation(at.position, at.rotation);
        var rig = HumanoidRig.Build(source, CharacterLook.Player);
        var ragdoll = Ragdoll.Create(rig, Vector3.Zero).gameObject;
        EngineObject.Destroy(source);
        return ragdoll;
    }

    /// <summary>A loose copy of the bike's frame and wheels (not the rider) in one tumbling body.</summary>
    static GameObject DummyBike(TorvikBikeControllerPro bike)
    {
        var lean = bike.bikeReferences.LeanTransform ?? bike.transform;
        var go = new GameObject("DummyBike") { layer = 0 };
        go.transform.SetPositionAndRotation(lean.position, lean.rotation);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = bike.bikeReferences.BikeRb?.mass ?? 180f;
        var box = go.AddComponent<BoxCollider>();
        float wb = MathF.Max(0.5f, bike.wheelbase);
        float r = bike.bikeGeometry.RearWheelRadius;
        box.size = new Vector3(0.4f, 2f * r + 0.3f, wb + 2f * r);
        box.center = new Vector3(0f, r + 0.15f, 0f);
        var rider = bike.bikeReferences.BikerAnimationTargets?.transform;
        var toLocal = lean.worldToLocalMatrix;
        foreach (var mr in lean.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (rider is not null && mr.transform.IsChildOf(rider)) continue;
            var part = new GameObject(mr.gameObject.name);
            part.transform.SetParent(go.transform, false);
            part.transform.localPosition = Vector3.Transform(mr.transform.position, toLocal);
            part.transform.localRotation = Quaternion.Inverse(lean.rotation) * mr.transform.rotation;
            var copy = part.AddComponent<MeshRenderer>();
            copy.mesh = mr.mesh;
            copy.sharedMaterial = mr.sharedMaterial;
        }
        return go;
    }
}

/// <summary>
/// The two mount spots beside a bike: standing by one on foot makes this bike the player's nearest, picks the
/// side and shows the ride button; walking off clears them again.
/// </summary>
public sealed class BikeMountZones : Behaviour
{
    public BikeScriptZQ? bike;
    public Transform? left, right;
    public float reach = 1.6f;

    public override void Update()
    {
        var player = PlayerController_JQ.Instance;
        if (player is null || bike is null || left is null || right is null) return;
        if (player.bikeRideState != BikeRideState.OnFoot || !player.shootingPlayer_GO.Exists() || !player.shootingPlayer_GO!.activeInHierarchy) return;
        // Nothing to offer while the scene is still behind its loading panel.
        if (UIManager.Instance?.loadingPanel is { } loading && loading.activeInHierarchy) return;
        var at = player.shootingPlayer_GO.transform.position;
        float dl = Vector3.Distance(at, left.position), dr = Vector3.Distance(at, right.position);
        bool mine = ReferenceEquals(player.nearestBike, bike);
        if (MathF.Min(dl, dr) <= reach)
        {
            bool leftSide = dl <= dr;
            if (mine && player.isLeftEnter == leftSide && player.isRightEnter == !leftSide) return;
            player.nearestBike = bike;
            player.isLeftEnter = leftSide;
            player.isRightEnter = !leftSide;
            UIManager.Instance?.getInBikeButton?.SetActive(true);
        }
        else if (mine)
        {
            player.nearestBike = null;
            player.isLeftEnter = player.isRightEnter = false;
            UIManager.Instance?.getInBikeButton?.SetActive(false);
        }
    }
}
