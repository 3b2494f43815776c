using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game.TorvikMoto_Pro;

/// <summary>
/// Turns a bike that hits something hard into two loose copies, a dummy bike and the rider's ragdoll, hides the
/// bike and raises the crash event; <see cref="ReEnableBike"/> brings the bike back where it was hidden.
/// </summary>
public sealed class RagdollActivator : Behaviour
{
    public TorvikBikeControllerPro? bikeController;
    public CameraController? cameraController;
    public Template? dummyBikePrefab, characterRagdollPrefab;
    public Animator? characterAnimator;
    public float impactThreshold = 10f;
    public bool IgnoreBottomCollision = true;
    public Action? onRagdollActivated, onBikeReEnabled;
    public Rigidbody? bikeRigidbody;
    public bool isRagdollActivated;
    public GameObject? bikeRagdollInstance;
    public GameObject? characterRagdollInstance { get; private set; }
    public Transform? hipTransform;
    public Collider? bikeCollider;

    /// <summary>Impulse over mass of the last contact the crash test looked at (for the HUD and tests).</summary>
    public float lastImpactOverMass { get; private set; }

    public override void Start()
    {
        bikeRigidbody = GetComponent<Rigidbody>();
        if (bikeController is not null) bikeCollider = bikeController.bikeReferences.collider;
        onRagdollActivated += setCameraTargetToRagdoll;
        onBikeReEnabled += resetCameratoBike;
    }

    /// <summary>
    /// How far below the collider's centre a hit still counts as one from the side. The body capsule lies along
    /// the bike, so a head-on hit on a wall meets it right at its centre height, give or take the solver's noise.
    /// </summary>
    public const float SideHitBand = 0.1f;

    /// <summary>
    /// The crash rule: with bottom hits ignored, a hit counts only from the capsule's middle up (landing on the
    /// wheels never crashes), and only when its impulse over the bike's mass is above the threshold (equal is no crash).
    /// </summary>
    public static bool IsCrash(float contactHeight, float centreHeight, float impulseOverMass, float threshold, bool ignoreBottom) =>
        !(ignoreBottom && contactHeight < centreHeight - SideHitBand) && impulseOverMass > threshold;

    public override void OnCollisionEnter(Collision collision)
    {
        if (isRagdollActivated || bikeRigidbody is null || bikeController is null || collision.contactCount == 0) return;
        // A parked or abandoned bike knocked by traffic must not throw the player off the bike being ridden.
        if (!bikeController.IsRidden) return;
        var lean = bikeController.bikeReferences.LeanTransform;
        if (lean is null) return;
        float contactY = lean.InverseTransformPoint(collision.GetContact(0).point).Y;
        float centreY = bikeCollider is null ? 0f : lean.InverseTransformPoint(bikeCollider.bounds.center).Y;
        float mass = bikeRigidbody.mass;
        lastImpactOverMass = mass > 0f ? collision.impulse.Length() / mass : 0f;
        if (!IsCrash(contactY, centreY, lastImpactOverMass, impactThreshold, IgnoreBottomCollision)) return;
        bikeController.bikeEvents.Crash(lastImpactOverMass);
        ActivateRagdoll();
    }

    public void ActivateRagdoll()
    {
        isRagdollActivated = true;
        var lean = bikeController?.bikeReferences.LeanTransform ?? transform;
        var at = lean.position;
        var rot = lean.rotation;
        bikeRagdollInstance = dummyBikePrefab?.Instantiate(at, rot);
        characterRagdollInstance = characterRagdollPrefab?.Instantiate(at, rot);
        if (characterRagdollInstance is not null && characterAnimator is not null)
            PoseLike(characterRagdollInstance, characterAnimator);
        KeepApart(bikeRagdollInstance, characterRagdollInstance);
        var v = bikeRigidbody?.velocity ?? Vector3.Zero;
        var w = bikeRigidbody?.angularVelocity ?? Vector3.Zero;
        SetMotion(bikeRagdollInstance, v, w);
        SetMotion(characterRagdollInstance, v, w);
        gameObject.SetActive(false);
        onRagdollActivated?.Invoke();
    }

    /// <summary>
    /// Each ragdoll bone takes the live rider's bone pose. The ragdoll's bones are loose bodies, not a chain under
    /// the hips, so they take the world position as well as the rotation.
    /// </summary>
    static void PoseLike(GameObject ragdoll, Animator live)
    {
        var own = ragdoll.GetComponent<Animator>();
        if (own is null) return;
        for (int i = 0; i < (int)HumanBodyBones.LastBone; i++)
        {
            var from = live.GetBoneTransform((HumanBodyBones)i);
            var to = own.GetBoneTransform((HumanBodyBones)i);
            if (from is not null && to is not null) to.SetPositionAndRotation(from.position, from.rotation);
        }
    }

    /// <summary>The two copies start where bike and rider overlap: touching they would burst apart.</summary>
    static void KeepApart(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return;
        var first = a.GetComponentsInChildren<Collider>(true);
        var second = b.GetComponentsInChildren<Collider>(true);
        foreach (var x in first)
            foreach (var y in second) Physics.IgnoreCollision(x, y);
    }

    static void SetMotion(GameObject? root, Vector3 v, Vector3 w)
    {
        if (root is null) return;
        foreach (var body in root.GetComponentsInChildren<Rigidbody>(true))
        {
            if (body.isKinematic) continue;
            body.velocity = v;
            body.angularVelocity = w;
        }
    }

    public void ForceActivateRagdoll()
    {
        if (!isRagdollActivated) ActivateRagdoll();
    }

    public void ReEnableBike()
    {
        if (!isRagdollActivated) return;
        if (bikeRagdollInstance is not null) Destroy(bikeRagdollInstance);
        if (characterRagdollInstance is not null) Destroy(characterRagdollInstance);
        bikeRagdollInstance = null;
        characterRagdollInstance = null;
        hipTransform = null;
        gameObject.SetActive(true);
        if (bikeController is not null)
        {
            bikeController.canAccelerate = true;
            // A crash can cut the stop sequence short; a returned bike must not think it is still stopping.
            bikeController.isDecelerating = false;
            if (bikeController.bikeAudio.engineSound is { } engine) engine.pitch = bikeController.bikeAudio.minPitch;
            if (bikeController.bikeReferences.LeanTransform is { } lean) lean.localRotation = Quaternion.Identity;
        }
        if (bikeRigidbody is not null)
        {
            bikeRigidbody.velocity = Vector3.Zero;
            bikeRigidbody.angularVelocity = Vector3.Zero;
        }
        isRagdollActivated = false;
        onBikeReEnabled?.Invoke();
    }

    public void ResetBike()
    {
        if (isRagdollActivated) ReEnableBike();
    }

    public void setCameraTargetToRagdoll()
    {
        hipTransform = characterRagdollInstance is null ? null : FindHips(characterRagdollInstance.transform);
        if (hipTransform is not null) cameraController?.SetCameratarget(hipTransform, hipTransform);
    }

    public void resetCameratoBike() => cameraController?.resetCameratarget();

    static Transform? FindHips(Transform root)
    {
        var name = nameof(HumanBodyBones.Hips);
        if (root.name == name) return root;
        for (int i = 0; i < root.childCount; i++)
            if (FindHips(root.GetChild(i)) is { } t) return t;
        return null;
    }
}

/// <summary>The bodies of a humanoid ragdoll in their usual order; data only.</summary>
public sealed class RagdollReference : Behaviour
{
    public Rigidbody? hips, leftUpperLeg, leftLowerLeg, leftFoot, rightUpperLeg, rightLowerLeg, rightFoot, chest,
        leftUpperArm, leftLowerArm, leftHand, rightUpperArm, rightLowerArm, rightHand, head;
}

/// <summary>A list of bikes, one shown at a time.</summary>
public sealed class BikeSwitcher : Behaviour
{
    public List<TorvikBikeControllerPro> bikes = new();
    public Button? nextBikeButton, previousBikeButton;
    public int currentBikeIndex;

    public void SwitchToNextBike()
    {
        if (bikes.Count == 0) return;
        Hide(currentBikeIndex);
        currentBikeIndex = (currentBikeIndex + 1) % bikes.Count;
        Show(currentBikeIndex);
    }

    public void SwitchToPreviousBike()
    {
        if (bikes.Count == 0) return;
        Hide(currentBikeIndex);
        currentBikeIndex = (currentBikeIndex + bikes.Count - 1) % bikes.Count;
        Show(currentBikeIndex);
    }

    public TorvikBikeControllerPro? GetCurrentBike() =>
        (uint)currentBikeIndex < (uint)bikes.Count ? bikes[currentBikeIndex] : null;

    void Hide(int i)
    {
        if ((uint)i >= (uint)bikes.Count || bikes[i] is not { } bike) return;
        bike.gameObject.SetActive(false);
        bike.bikeReferences.cameraController?.gameObject.SetActive(false);
    }

    void Show(int i)
    {
        if ((uint)i >= (uint)bikes.Count || bikes[i] is not { } bike) return;
        bike.gameObject.SetActive(true);
        (bike.bikeReferences.ragdollActivator as RagdollActivator)?.ReEnableBike();
        if (bike.bikeReferences.cameraController is { } rig)
        {
            rig.gameObject.SetActive(true);
            rig.gameObject.name = "CameraController_" + RemovePrefix(bike.gameObject.name, CameraController.NamePrefix);
        }
    }

    public static string RemovePrefix(string name, string prefix) =>
        name.StartsWith(prefix, StringComparison.Ordinal) ? name[prefix.Length..] : name;
}

/// <summary>Two buttons for the current bike of a switcher: undo its crash, or put it back at a fixed spot.</summary>
public sealed class ResetBike : Behaviour
{
    public static readonly Vector3 ResetPosition = new(-53f, -7f, -734f);

    public BikeSwitcher? bikeSwitcher;
    public Button? UnRagdollBikeButton, resetBikeButton;

    public override void Start()
    {
        UnRagdollBikeButton?.onClick.AddListener(UnRagdollBike);
        resetBikeButton?.onClick.AddListener(ResetCurrentBike);
    }

    public void UnRagdollBike() =>
        (bikeSwitcher?.GetCurrentBike()?.bikeReferences.ragdollActivator as RagdollActivator)?.ReEnableBike();

    public void ResetCurrentBike()
    {
        var bike = bikeSwitcher?.GetCurrentBike();
        if (bike is null) return;
        if (bike.bikeReferences.BikeRb is { } rb)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        if (bike.bikeReferences.Rotator is { } rotator) rotator.localRotation = Quaternion.Identity;
        bike.transform.localPosition = ResetPosition;
        (bike.bikeReferences.ragdollActivator as RagdollActivator)?.ReEnableBike();
    }
}
