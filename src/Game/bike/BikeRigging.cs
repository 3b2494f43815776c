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

        d.bikeEnterExitTrigger = MountTriggers(bike);

        var activator = root.AddComponent<RagdollActivator>();
        activator.bikeController = bike;
        activator.cameraController = refs.cameraController;
        refs.ragdollActivator = activator;
        activator.dummyBikePrefab = new Template("DummyBike_" + root.name, () => DummyBike(bike));
        var rider = refs.BikerAnimationTargets?.GetComponent<HumanoidRig>();
        if (rider is not null) activator.characterAnimator = BoneMap(rider.gameObject, rider);
        var lean = refs.LeanTransform ?? root.transform;
        activator.characterRagdollPrefab = new Template("RiderRagdoll", () => RiderRagdoll(rider, lean));
        activator.onRagdollActivated += player.PlayerFallFromBike;

        // The player's bike camera shows the ridden bike's rig; it is on only while riding.
        if (player.bikeCamera.Exists() && player.bikeCamera!.GetComponent<CameraBrain>() is null)
            player.bikeCamera.AddComponent<CameraBrain>().defaultBlend = 0.3f;
        return activator;
    }

    /// <summary>Half the gap between the two mount triggers: more than the player's radius, so nobody stands in both.</summary>
    public const float MountTriggerGap = 0.35f;
    /// <summary>How far out from the bike's middle a mount trigger reaches.</summary>
    public const float MountTriggerReach = 1.8f;

    /// <summary>
    /// The object that offers the bike: two tagged trigger boxes, one along each side, under the bike's turning
    /// node so they stay beside it wherever it was ridden to. The player's triggers pick the side.
    /// </summary>
    static GameObject MountTriggers(TorvikBikeControllerPro bike)
    {
        var refs = bike.bikeReferences;
        var parent = refs.Rotator ?? bike.transform;
        var trigger = new GameObject("EnterExitTrigger");
        trigger.transform.SetParent(parent, false);
        // The ground under the bike, in the turning node's space: where the mount spots stand.
        float ground = refs.posRotPlayerGetInLeft?.localPosition.Y ?? 0f;
        float wheelbase = refs.FrontWheel is { } f && refs.RearWheel is { } r ? Vector3.Distance(f.position, r.position) : 1.5f;
        float length = wheelbase + 2f * bike.bikeGeometry.RearWheelRadius + 0.4f;
        float width = MountTriggerReach - MountTriggerGap;
        foreach (var (tag, side) in MountSides)
        {
            var go = new GameObject(tag) { tag = tag, layer = GameLayers.NotGroundForWheels };
            go.transform.SetParent(trigger.transform, false);
            // Clear of the road and kerbs, which it would otherwise be tested against every step.
            go.transform.localPosition = new Vector3(side * (MountTriggerGap + width * 0.5f), ground + 1.1f, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(width, 1.7f, length);
        }
        return trigger;
    }

    static readonly (string tag, float side)[] MountSides = [(GameTags.EnterBikeLeft, -1f), (GameTags.EnterBikeRight, 1f)];

    /// <summary>
    /// The rider thrown off: a ragdoll of the rider's own build and look, its bodies where the rider's bones are
    /// (the crash then copies the pose of that moment bone by bone). A bike without a rider throws a standing figure.
    /// </summary>
    static GameObject RiderRagdoll(HumanoidRig? rider, Transform at)
    {
        GameObject? source = null;
        if (rider is null)
        {
            source = new GameObject("RiderPose", active: false);
            source.transform.SetPositionAndRotation(at.position, at.rotation);
            rider = HumanoidRig.Build(source, CharacterLook.Player);
        }
        var ragdoll = Ragdoll.Create(rider, Vector3.Zero);
        var bodies = ragdoll.bodies;
        var animator = ragdoll.gameObject.AddComponent<Animator>();
        for (int i = 0; i < bodies.Count; i++) animator.SetBoneTransform((HumanBodyBones)i, bodies[i].transform);
        if (source is not null) EngineObject.Destroy(source);
        return ragdoll.gameObject;
    }

    /// <summary>An animator naming the rig's bones, as the crash looks them up on the live rider.</summary>
    static Animator BoneMap(GameObject go, HumanoidRig rig)
    {
        var animator = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
        for (int i = 0; i < HumanoidRig.BoneCount; i++) animator.SetBoneTransform((HumanBodyBones)i, rig.Bone(i));
        return animator;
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
