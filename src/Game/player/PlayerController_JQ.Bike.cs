using System.Collections;
using System.Numerics;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>Where the player is in the switch between walking and riding a motorbike.</summary>
public enum BikeRideState { OnFoot, Mounting, Riding, Dismounting, Fallen }

public sealed partial class PlayerController_JQ
{
    /// <summary>How far the body collider rises on the bike while ridden.</summary>
    public const float RiddenColliderRaise = 0.2f;
    /// <summary>Health the stand-up after a crash takes.</summary>
    public const float CrashHealthCost = -200f;
    /// <summary>Where the stand-up double appears from the ragdoll's hips.</summary>
    public static readonly Vector3 StandUpOffset = new(2f, 0f, 0f);

    /// <summary>
    /// Set before any coroutine starts, so a second press or a crash during a transition meets the
    /// new state and is turned away.
    /// </summary>
    BikeRideState _bikeState;
    /// <summary>
    /// The bike of the latest mount, kept apart from `nearestBike`, which a fall clears while the
    /// stand-up still has to park this one.
    /// </summary>
    BikeScriptZQ? _currentBike;

    public BikeRideState bikeRideState => _bikeState;

    /// <summary>The controller of the bike last mounted (still set after a crash).</summary>
    public TorvikBikeControllerPro? CurrentBikeController =>
        bikePlayer_GO.Exists() ? bikePlayer_GO!.GetComponent<TorvikBikeControllerPro>() : null;

    HealthController? PlayerHealthController => shootingPlayer_GO.Exists() ? shootingPlayer_GO!.GetComponent<HealthController>() : null;

    /// <summary>
    /// The walking figure's visible body. Mounting hides this child and not the root, whose
    /// transform and health the dismount and crash code still use.
    /// </summary>
    GameObject? FirstChildOfPlayer =>
        shootingPlayer_GO.Exists() && shootingPlayer_GO!.transform.childCount > 0 ? shootingPlayer_GO.transform.GetChild(0).gameObject : null;

    /// <summary>
    /// Sets one animator bool and evaluates the animator at once. A missing object or one without
    /// an Animator is skipped, so the callers' timing carries on without the clip.
    /// </summary>
    static void SetAnimatorBool(GameObject? go, string name, bool value)
    {
        if (!go.Exists() || go!.GetComponent<Animator>() is not { } animator) return;
        animator.SetBool(name, value);
        animator.Update(0f); // the clip starts this frame, not the next
    }

    static HumanoidPoser? PoserOf(GameObject? go) => go.Exists() ? go!.GetComponent<HumanoidPoser>() : null;

    /// <summary>Where a rider's hips sit on the bike, in world space.</summary>
    static Vector3 SeatOf(TorvikBikeControllerPro bike) =>
        bike.bikeReferences.BikerAnimationTargets?.hipIdleTarget?.position ?? bike.transform.position + new Vector3(0f, 0.9f, 0f);

    /// <summary>
    /// Keeps the heading and drops pitch and roll: angles of (30, 90, 20) become (0, 90, 0).
    /// </summary>
    static Quaternion Upright(Quaternion q) => Quat.Euler(0f, Quat.ToEuler(q).Y, 0f);

    Rigidbody? CurrentBikeBody => bikePlayer_GO.Exists() ? bikePlayer_GO!.GetComponent<Rigidbody>() : null;

    /// <summary>
    /// Mounting passes FreezeRotation with zero drag; going back on foot passes FreezeAll, which
    /// pins the bike where it was left. Drag is left alone unless `zeroDrag` is set.
    /// </summary>
    void SetBikeBody(RigidbodyConstraints constraints, bool zeroDrag = false)
    {
        if (CurrentBikeBody is not { } rb) return;
        rb.constraints = constraints;
        if (zeroDrag) rb.drag = 0f;
    }

    /// <summary>The bike's camera rig and the camera it drives, on or off together.</summary>
    void SetBikeCameras(bool on)
    {
        // The keys drive only the ridden bike; parked ones must not lean or pop wheelies as the player walks by.
        if (CurrentBikeController is { } bike)
        {
            if (on) bike.bikeInput.BindDesktopKeys();
            else bike.bikeInput.ClearKeys();
        }
        CurrentBikeController?.bikeReferences.cameraController?.gameObject.SetActive(on);
        bikeCamera?.SetActive(on);
    }

    // ---------- mount ----------

    public void GetInBikeBtnClick()
    {
        Sfx("Click");
        if (!nearestBike.Exists()) return;
        var ui = UIManager.Instance;
        if (nearestBike!.isPickAbleOnRV)
        {
            // The mount is handed over as the reward callback, so without a HUD to show the video
            // it does not happen at all.
            if (ui is null) Log.Warning("PlayerController_JQ: no HUD to show the bike's video; no mount");
            ui?.ShowRewardedVideoAdGameplay(GetInBike);
            return;
        }
        // Here the ad is no condition: the mount follows at once, with or without a HUD.
        ui?.ShowInterstitialAdGameplay();
        GetInBike();
    }

    /// <summary>
    /// The common entry for a direct press and for a video's reward. It checks everything again
    /// because the reward may come late, then picks the animated or the immediate path by
    /// `isEnterExitAnimation`.
    /// </summary>
    public void GetInBike()
    {
        // A video's reward can arrive after the player walked away from the bike.
        if (!nearestBike.Exists())
        {
            Log.Info("GetInBike: no bike near any more; nothing to mount");
            return;
        }
        var bike = nearestBike!;
        var prefix = bike.isPickAbleOnRV ? "rewardedvideo_" : "interstitial_";
        var eventName = prefix + bike.gameObject.name;
        // Sent before the health and state checks, so a mount they refuse is still logged. A video
        // bike named "BikeA" gives "rewardedvideo_BikeA".
        FirebaseAnalytics.Event(eventName, eventName, "bikepick");
        if (PlayerHealth <= 0f) return;
        if (_bikeState != BikeRideState.OnFoot)
        {
            Log.Info($"GetInBike: the player is {_bikeState}; no second mount");
            return;
        }
        if (bike.particleForAvailableBike.Exists()) Destroy(bike.particleForAvailableBike);
        bike.particleForAvailableBike = null;

        _currentBike = bike;
        var ui = UIManager.Instance;
        // A car door the player also stood at is no longer on offer once on the bike.
        ui?.EnterCarBtn?.SetActive(false);
        nearestCar = null;
        if (bike.isEnterExitAnimation)
        {
            // Must come before the coroutine starts, since its first steps already read the
            // camera, body and mount spots of this bike.
            CopyBikeReferences(bike);
            if (newGangsterModelEnterBike.Exists() && shootingPlayer_GO.Exists())
                newGangsterModelEnterBike!.transform.SetPositionAndRotation(shootingPlayer_GO!.transform.position, shootingPlayer_GO.transform.rotation);
            bike.MarkBodyRidden(RiddenColliderRaise);
            newGangsterModelEnterBike?.SetActive(true);
            FirstChildOfPlayer?.SetActive(false);
            ui?.getInBikeButton?.SetActive(false);
            // From here until `SeatRider` runs, further mounts, exits and falls are all refused.
            _bikeState = BikeRideState.Mounting;
            StartCoroutine(nameof(GetInBikeCorot));
            return;
        }
        // A kinematic body does not respond to forces, so the body is released and the controller
        // enabled before `EnterBikeNoAnim` leads on to `StartBike`.
        if (bike.GetComponent<Rigidbody>() is { } rb) rb.isKinematic = false;
        if (bike.GetComponent<TorvikBikeControllerPro>() is { } controller) controller.enabled = true;
        CopyBikeReferences(bike);
        bike.MarkBodyRidden(RiddenColliderRaise);
        FirstChildOfPlayer?.SetActive(false);
        ui?.getInBikeButton?.SetActive(false);
        EnterBikeNoAnim();
    }

    /// <summary>
    /// These references are not cleared on dismount or crash, so the bike can still be stopped and
    /// frozen after the rider has left it.
    /// </summary>
    void CopyBikeReferences(BikeScriptZQ bike)
    {
        bikePlayer_GO = bike.bikePlayer;
        bikePlayerModel = bike.bikePlayerCharModel;
        bikeEnterTrigger = bike.bikeEnterExitTrigger;
    }

    /// <summary>
    /// First half of both mounts. It needs the references already copied, because `SetBikeBody`
    /// acts on `bikePlayer_GO`.
    /// </summary>
    void LeaveFootForBike()
    {
        DisableShootingControlls();
        shootingCameraObj?.SetActive(false);
        SetBikeBody(RigidbodyConstraints.FreezeRotation, zeroDrag: true);
    }

    /// <summary>
    /// Plays the climb and then seats the rider. With a side chosen the waits add up to 0.5 + 0.5 +
    /// 1.5 = 2.5 s; with neither side flag set, only the last 1.5 s remain.
    /// </summary>
    public IEnumerator GetInBikeCorot()
    {
        // The climbing-on view starts where the walking camera was, so the picture does not jump.
        if (getInBikeCameraMovement.Exists() && CameraIn(shootingCameraObj) is { } walkCam)
            getInBikeCameraMovement!.transform.SetPositionAndRotation(walkCam.transform.position, walkCam.transform.rotation);
        LeaveFootForBike();
        getInBikeCameraMovement?.SetActive(true);
        var refs = CurrentBikeController?.bikeReferences;
        // Left wins if both flags are set. The spot can be null, in which case the figure is not
        // moved but the clip's bool is still pulsed.
        var side = isLeftEnter ? refs?.posRotPlayerGetInLeft : isRightEnter ? refs?.posRotPlayerGetInRight : null;
        if (isLeftEnter || isRightEnter)
        {
            var sideBool = isLeftEnter ? "GetInBikeLeft" : "GetInBikeRight";
            if (side is not null && newGangsterModelEnterBike.Exists())
            {
                // The clip carries the hips from the mount spot onto this bike's seat.
                if (PoserOf(newGangsterModelEnterBike) is { } poser && CurrentBikeController is { } mounted)
                {
                    // The figure is tweened onto `side`, so that spot's local space becomes its
                    // own: standing is the origin, and the seat is expressed relative to the spot.
                    poser.rideStand = Vector3.Zero;
                    poser.rideSeat = side.InverseTransformPoint(SeatOf(mounted));
                }
                var t = newGangsterModelEnterBike!.transform;
                t.DoMove(side.position, 0.5f);
                t.DoRotate(Quat.ToEuler(side.rotation), 0.5f);
            }
            yield return new WaitForSeconds(0.5f);
            SetAnimatorBool(newGangsterModelEnterBike, sideBool, true);
            yield return new WaitForSeconds(0.5f);
            // The bool is held for half a second and then lowered, so the next mount can raise it
            // again.
            SetAnimatorBool(newGangsterModelEnterBike, sideBool, false);
        }
        // Placed while the climbing-on view is in use, so the bike camera starts from the mount
        // spot when `SeatRider` switches it on.
        JumpBikeCameraToMountSpot();
        yield return new WaitForSeconds(1.5f);
        newGangsterModelEnterBike?.SetActive(false);
        SeatRider();
    }

    void JumpBikeCameraToMountSpot()
    {
        if (bikeCamera.Exists() && getInBikeCamTrans is not null) bikeCamera!.transform.DoMove(getInBikeCamTrans.position, 0f);
    }

    public void EnterBikeNoAnim()
    {
        LeaveFootForBike();
        SeatRider();
    }

    /// <summary>
    /// Shared end of both mounts and the one place that sets Riding, so exits and falls are
    /// accepted only once this has run.
    /// </summary>
    void SeatRider()
    {
        bikePlayerModel?.SetActive(true);
        bikeEnterTrigger?.SetActive(false);
        getInBikeCameraMovement?.SetActive(false);
        SetBikeCameras(true);
        CurrentBikeController?.StartBike();
        bikeControlls?.SetActive(true);
        var ui = UIManager.Instance;
        ui?.fuelObj?.SetActive(true);
        ui?.exitBikeButton?.SetActive(true);
        _bikeState = BikeRideState.Riding;
        ApplyModeSwitch(ControlledMode.Motorbike);
    }

    // ---------- dismount ----------

    public void ExitBike()
    {
        Sfx("Click");
        // Only a seated rider gets off: a second press during the dismount, or one after a crash, does nothing.
        if (_bikeState != BikeRideState.Riding || !bikePlayer_GO.Exists())
        {
            Log.Info($"ExitBike: the player is {_bikeState}; nothing to get off");
            return;
        }
        // The mounted bike comes first, as `nearestBike` may be another one or none. With neither,
        // the exit is not animated.
        var bike = _currentBike ?? nearestBike;
        bool animated = bike?.isEnterExitAnimation ?? false;
        _bikeState = BikeRideState.Dismounting;
        var controller = CurrentBikeController;
        controller?.StopBikeOnExit();
        if (animated)
        {
            // No more throttle from the moment the dismount starts.
            controller?.StopBike();
            if (newGangsterModelExitBike.Exists() && bikePlayerModel.Exists())
            {
                // Upright: a bike stopping on a lean or a wheelie must not tip the figure getting off.
                var t = newGangsterModelExitBike!.transform;
                t.SetPositionAndRotation(bikePlayerModel!.transform.position, Upright(bikePlayerModel.transform.rotation));
                if (PoserOf(newGangsterModelExitBike) is { } poser && controller is not null)
                {
                    // Starts the clip at the rider's actual hips, or at the seat if the model has
                    // no rig. The pose is read before the seated model is hidden below.
                    var hips = bikePlayerModel.GetComponent<HumanoidRig>()?.Bone(HumanBodyBones.Hips).position ?? SeatOf(controller);
                    poser.rideSeat = t.InverseTransformPoint(hips);
                    var exit = controller.bikeReferences.posRotPlayerExit;
                    // Without an exit spot the figure steps 0.9 units towards its own negative X.
                    var stand = exit is null ? new Vector3(-0.9f, 0f, 0f) : t.InverseTransformPoint(exit.position);
                    // The height is dropped so the figure ends level with its own origin: a local
                    // exit of (-1.1, 0.4, 0.2) becomes (-1.1, 0, 0.2).
                    poser.rideStand = new Vector3(stand.X, 0f, stand.Z);
                }
            }
            bikePlayerModel?.SetActive(false);
            newGangsterModelExitBike?.SetActive(true);
        }
        else bikePlayerModel?.SetActive(false);
        UIManager.Instance?.exitBikeButton?.SetActive(false);
        bike?.MarkBodyParked();
        if (animated) StartCoroutine(nameof(ExitBikeCorot));
        else ExitBikeNoAnim();
    }

    public IEnumerator ExitBikeCorot()
    {
        SetAnimatorBool(newGangsterModelExitBike, "ExitBike", true);
        yield return new WaitForSeconds(2.25f);
        var at = newGangsterModelExitBike.Exists() ? newGangsterModelExitBike!.transform : null;
        // The character takes over where the figure's clip left it standing, beside the bike.
        var standing = at is null ? (Vector3?)null : PoserOf(newGangsterModelExitBike) is { } poser ? at.TransformPoint(poser.rideStand) : at.position;
        // If the figure is gone, both values are null and the character stays at the position it
        // already had.
        LeaveBikeForFoot(standing, at?.rotation, hideDouble: newGangsterModelExitBike);
    }

    public void ExitBikeNoAnim()
    {
        var exit = CurrentBikeController?.bikeReferences.posRotPlayerExit;
        LeaveBikeForFoot(exit?.position, exit?.rotation, hideDouble: null);
    }

    /// <summary>
    /// Shared end of both dismounts. The bike's cameras and keys go off before the walking ones
    /// return. A null position leaves the character in place; a position without a rotation faces
    /// it along the identity heading.
    /// </summary>
    void LeaveBikeForFoot(Vector3? position, Quaternion? rotation, GameObject? hideDouble)
    {
        SetBikeCameras(false);
        CurrentBikeController?.StopBike();
        bikeControlls?.SetActive(false);
        UIManager.Instance?.fuelObj?.SetActive(false);
        hideDouble?.SetActive(false);
        if (shootingPlayer_GO.Exists() && position is { } p)
            shootingPlayer_GO!.transform.SetPositionAndRotation(p, Upright(rotation ?? Quaternion.Identity));
        BackOnFoot();
        ApplyModeSwitch(ControlledMode.OnFootFromBike);
    }

    /// <summary>
    /// Reverses `LeaveFootForBike` for dismounts and crashes alike. Callers place the character
    /// first and call `ApplyModeSwitch` afterwards.
    /// </summary>
    void BackOnFoot()
    {
        FirstChildOfPlayer?.SetActive(true);
        EnableShootingControlls();
        shootingCameraObj?.SetActive(true);
        bikeEnterTrigger?.SetActive(true);
        SetBikeBody(RigidbodyConstraints.FreezeAll);
        _bikeState = BikeRideState.OnFoot;
    }

    // ---------- crash ----------

    static void OntoGround(Transform t)
    {
        // The ray starts 1 above the point and is 2.5 long, so it finds ground down to 1.5 below.
        // From height 3 it covers 4 to 1.5; with no hit the height is unchanged.
        var at = t.position;
        if (Physics.Raycast(at + new Vector3(0f, 1f, 0f), -Vector3.UnitY, out var hit, 2.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            t.position = new Vector3(at.X, hit.point.Y, at.Z);
    }

    /// <summary>
    /// Accepts a fall only while riding, so repeated crash reports start a single stand-up.
    /// </summary>
    public void PlayerFallFromBike()
    {
        if (_bikeState != BikeRideState.Riding)
        {
            Log.Info($"PlayerFallFromBike: the player is {_bikeState}; no fall");
            return;
        }
        var ui = UIManager.Instance;
        ui?.exitBikeButton?.SetActive(false);
        ui?.getInBikeButton?.SetActive(false);
        // With the side flags and nearby vehicles forgotten, a mount needs `nearestBike` to be set
        // again; the stand-up works from `_currentBike` and the copied references.
        isRightEnter = isLeftEnter = false;
        nearestBike = null;
        nearestCar = null;
        _bikeState = BikeRideState.Fallen;
        StartCoroutine(nameof(PlayerStandUp));
        SetVehicleHud(false);
    }

    /// <summary>
    /// Runs the crash from the fall to walking again, in waits of 1.5, 1.5 and 2.5 s. The health
    /// cost falls after the first two, when the damage image goes off.
    /// </summary>
    public IEnumerator PlayerStandUp()
    {
        yield return new WaitForSeconds(1.5f);
        var ui = UIManager.Instance;
        ui?.damageImage?.SetActive(true);
        yield return new WaitForSeconds(1.5f);
        ui?.damageImage?.SetActive(false);
        var controller = CurrentBikeController;
        var health = PlayerHealthController;
        if (health is null) Log.Warning("PlayerStandUp: the on-foot player has no health; the crash costs nothing");
        health?.AddHealth(CrashHealthCost);
        // From 500 health, two crashes leave 300 and then 100, and the third ends the run. This
        // branch does not return, so the steps below still run up to the next wait.
        if (health is not null && health.currentHealth <= 0f)
        {
            NoteDeath(DeathCause.BikeCrash);
            controller?.bikeAudio.engineSound?.Stop();
            Sfx("LevelFail");
            Time.timeScale = 0f;
            ui?.wastedPanel?.SetActive(true);
            KVR_AdsManager.ShowAdaptiveBanner();
        }
        var activator = controller?.bikeReferences.ragdollActivator as RagdollActivator;
        var ragdoll = activator?.characterRagdollInstance;
        if (newGangsterModelStandUp.Exists())
        {
            // Prefers the ragdoll's first child, then the bike, then the world origin. The offset
            // is along world axes: hips at (10, 0.6, 5) put the figure at (12, 0.6, 5) before it
            // is lowered to the ground.
            var from = ragdoll is not null && ragdoll.transform.childCount > 0 ? ragdoll.transform.GetChild(0).position
                : bikePlayer_GO.Exists() ? bikePlayer_GO!.transform.position : Vector3.Zero;
            newGangsterModelStandUp!.transform.SetPositionAndRotation(from + StandUpOffset, Quaternion.Identity);
            // The view stays where the bike cameras last looked while the double gets up.
            if (standUpBikeCameraMovement.Exists() && bikeCamera.Exists())
                standUpBikeCameraMovement!.transform.SetPositionAndRotation(bikeCamera!.transform.position, bikeCamera.transform.rotation);
        }
        newGangsterModelStandUp?.SetActive(true);
        // Hidden only after its position was read, and before the ground ray, so the ray does not
        // meet the ragdoll's colliders.
        ragdoll?.SetActive(false);
        // The figure lies on the ground, not at the height of the ragdoll's hips.
        if (newGangsterModelStandUp.Exists()) OntoGround(newGangsterModelStandUp!.transform);
        standUpBikeCameraMovement?.SetActive(true);
        // Comes after the stand-up view has copied the bike camera's pose.
        SetBikeCameras(false);
        bikeControlls?.SetActive(false);
        ui?.fuelObj?.SetActive(false);
        activator?.ReEnableBike();
        // After the bike is back: re-enabling starts its throttle, and an abandoned bike must stay switched off.
        controller?.StopBike();
        bikePlayerModel?.SetActive(false);
        _currentBike?.MarkBodyParked();
        yield return new WaitForSeconds(2.5f);
        if (shootingPlayer_GO.Exists() && newGangsterModelStandUp.Exists())
            shootingPlayer_GO!.transform.SetPositionAndRotation(newGangsterModelStandUp!.transform.position, newGangsterModelStandUp.transform.rotation);
        newGangsterModelStandUp?.SetActive(false);
        standUpBikeCameraMovement?.SetActive(false);
        BackOnFoot();
        ApplyModeSwitch(ControlledMode.OnFootFromBike);
    }
}
