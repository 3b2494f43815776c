/*
 * Moves the player between walking and driving a car or tank. SitInCar chooses an entry path from
 * the car's flags and ExitFromCar chooses the way out; a path that succeeds ends up in
 * ApplyModeSwitch, which points cameras, police and traffic at the body now controlled. Animated
 * paths are coroutines started through RunVehicleStep, whose counter makes the buttons ignore
 * presses until the sequence is over. All paths share nearestCar, which must name the car actually
 * driven, and mostRecentVehicle, which the follow-ups after an exit use. Objects can vanish during
 * a wait, so sequences check them again before going on.
 */
using System.Collections;
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>Getting into and out of cars and tanks.</summary>
public sealed partial class PlayerController_JQ
{
    /// <summary>
    /// Linear drag set on the vehicle's body: very low so a driven car rolls freely, higher for a
    /// tank, and high enough on a vehicle being left or jacked to bring it to rest.
    /// </summary>
    public const float DrivingDrag = 0.01f, TankDrag = 0.5f, LeftVehicleDrag = 10f;
    public const float EnemyAlertRadius = 50f;

    // Entry and exit sequences still running (a sequence and its camera flight count apart); a press meanwhile is ignored.
    int _vehicleSteps;
    /// <summary>
    /// Reused by each CheckNearestAI call and read straight after the query, so calls do not
    /// disturb each other. It also caps the result: colliders beyond 64 are not seen.
    /// </summary>
    readonly Collider[] _nearEnemies = new Collider[64];

    /// <summary>An entry or exit is under way; the enter and exit buttons wait for it.</summary>
    public bool isVehicleSequenceRunning => _vehicleSteps > 0;

    static void Sfx(string name) => SoundManager.instance?.PlaySFX(name);

    // ---------- entry ----------

    public void SitInCarOnBtnClick()
    {
        Sfx("Click");
        var car = nearestCar;
        if (!car.Exists() || isVehicleSequenceRunning) return;
        var ui = UIManager.Instance;
        // A locked car is handed over by passing SitInCar as the callback of the rewarded video.
        // SitInCar reads nearestCar afresh, so what counts is the car near the player when the
        // callback comes, not the one at the press.
        if (car!.isPickAbleOnRV)
        {
            if (ui is not null) ui.ShowRewardedVideoAdGameplay(SitInCar);
            else Log.Warning("PlayerController_JQ: no HUD for the rewarded video; the car stays locked");
            return;
        }
        ui?.ShowInterstitialAdGameplay();
        SitInCar();
    }

    /// <summary>
    /// Starts the entry into nearestCar. The car may be swapped for its twin first, so the body,
    /// controller and path below are read from whichever car is left in the variable.
    /// </summary>
    public void SitInCar()
    {
        var car = nearestCar;
        if (!car.Exists() || isVehicleSequenceRunning) return;
        var prefix = car!.isPickAbleOnRV ? "rewardedvideo_" : "interstitial_";
        var name = string.Concat(prefix, car.gameObject.name);
        // Sent before the health check, so a try by a dead player is reported too. The name joins
        // the prefix and the object's name: a car object "Van" gives "interstitial_Van".
        FirebaseAnalytics.Event(name, name, "vehiclepick");
        if (PlayerHealth <= 0f) return;

        // Applies just to a traffic car with a driver and no car controller. One that already has
        // a controller is jacked as it stands.
        if (car.isEnterExitAnimation && car.dummyTrafficDriver.Exists() && car.isTrafficVehicle && car.car is null)
        {
            // A city traffic car runs on the traffic's lanes, not on the car physics: its drivable twin, with a
            // driver at the wheel, takes its place and is the car jacked.
            car = TwinForJacking(car);
            if (car is null) return;
        }
        // The vehicle is woken before a path is chosen, because a parked one waits kinematic with
        // its controllers disabled and could not move once the player has control.
        if (car.body is { } rb) rb.isKinematic = false;
        if (car.car is { } controller) controller.enabled = true;
        if (car.GetComponent<TankDriveController>() is { } tank) tank.enabled = true; // parked tanks wait held like cars

        // With the animation flag, a driver at the wheel means jacking and an empty seat means
        // getting in. Without it, a traffic vehicle is replaced by its twin at once, and any other
        // car or tank takes the short path. SitInTrafficVehicle has no waits, so it is not counted
        // as a running step.
        if (car.isEnterExitAnimation && car.dummyTrafficDriver.Exists()) RunVehicleStep(DummyCharacterJackingCar(car));
        else if (car.isEnterExitAnimation) RunVehicleStep(DummyCharacterSittingInCar(car));
        else if (car.isTrafficVehicle) SitInTrafficVehicle();
        else RunVehicleStep(SitInCarNoEnterExitAnim(car));
    }

    /// <summary>
    /// Falls back to 1 when the player object or its health component is missing, so SitInCar
    /// refuses only a player whose health is known to be zero or less.
    /// </summary>
    float PlayerHealth
    {
        get
        {
            var h = shootingPlayer_GO.Exists() ? shootingPlayer_GO!.GetComponent<HealthController>() : null;
            return h is null ? 1f : h.currentHealth;
        }
    }

    void RunVehicleStep(IEnumerator sequence)
    {
        // Raised before the coroutine starts, so a second press in the same frame is already
        // turned away.
        _vehicleSteps++;
        StartCoroutine(Counted(sequence));
    }

    /// <summary>
    /// Drives the sequence by hand and passes its waits on. The finally block lowers the count on a
    /// normal end, an early yield break or an exception; a count left above zero would block the
    /// buttons for good.
    /// </summary>
    IEnumerator Counted(IEnumerator sequence)
    {
        try
        {
            while (sequence.MoveNext()) yield return sequence.Current;
        }
        finally
        {
            _vehicleSteps--;
        }
    }

    /// <summary>
    /// Timeline in seconds: 0.5 the double walks up and the door opens, 1 the driver reacts, 3 the
    /// camera flight starts, 4 the double is swapped for the seated driver, 4.5 the door shuts. The
    /// flight lasts until 5, so the counter goes 1, 2, 1 and reaches 0 only when car mode begins.
    /// </summary>
    public IEnumerator DummyCharacterJackingCar(CarScript car)
    {
        var dummy = car.DummyCharacterForSittingInCar;
        var driver = car.dummyTrafficDriver;
        car.MarkBody(true);
        // Holds the car in place while it is jacked; CarModeSwitch sets the driving drag again.
        if (car.body is { } rb) rb.drag = LeftVehicleDrag;
        yield return new WaitForSeconds(0.5f);

        // Leaving here is still harmless to the walking state: StartDummy, which hides the player,
        // has not run yet.
        if (!car.Exists() || !dummy.Exists()) yield break;
        Sfx("ManShout");
        if (car.GetComponent<CvkAIController>() is { } ai) ai.enabled = false;
        StartDummy(dummy!);
        if (car.carJackPosition.Exists())
        {
            dummy!.transform.DoMove(car.carJackPosition!.transform.position, 0.5f);
            dummy.transform.DoRotate(car.carJackPosition.transform.eulerAngles, 0.5f);
        }
        DoorAnimation(car.DrivingSideDoor, true, false);
        // The delay lets the 0.5 s move to the jack position finish first; without it two moves
        // would pull the double at the same time.
        if (car.DrivingSeat.Exists()) dummy!.transform.DoMove(car.DrivingSeat!.transform.position, 3f).SetDelay(1f);
        dummy!.transform.DoScale(0.8f, 3f).SetDelay(1.5f);
        SetBool(dummy, "isJackingCar", true);
        yield return new WaitForSeconds(0.5f);

        if (!car.Exists()) yield break;
        if (driver.Exists()) SetBool(driver!, "isJackCar", true);
        yield return new WaitForSeconds(2f);

        if (!car.Exists()) yield break;
        MoveCameraWhileSitting(car);
        if (driver.Exists())
        {
            // Relative tweens: the driver rises 0.1 and tilts 30 degrees from wherever he is, so
            // no absolute target is needed.
            driver!.transform.DoMove(new Vector3(0f, 0.1f, 0f), 0.5f).SetRelative();
            driver.transform.DoRotate(new Vector3(30f, 0f, 0f), 0.5f).SetRelative();
        }
        yield return new WaitForSeconds(1f);

        if (!car.Exists()) yield break;
        if (dummy.Exists()) dummy!.SetActive(false);
        car.DummyCharacterDriver?.SetActive(true);
        yield return new WaitForSeconds(0.5f);

        if (!car.Exists()) yield break;
        DoorAnimation(car.DrivingSideDoor, false, false);
        if (driver.Exists())
        {
            // The driver is taken off the car so that he stays in the street when it drives away,
            // and is destroyed 10 s later.
            Destroy(driver, 10f);
            driver!.transform.SetParent(null, true);
        }
        // Under a parent the car would be switched off together with it, as happens to
        // trafficParent when the player dies.
        car.transform.SetParent(null, true);
    }

    /// <summary>
    /// With the default timeForSittingAnim of 3, car mode begins at about 2 s when the camera
    /// flight lands, the double is swapped for the seated driver at 3 s and the door shuts at 3.5
    /// s. The sequence outlasts the flight here, the reverse of jacking.
    /// </summary>
    public IEnumerator DummyCharacterSittingInCar(CarScript car)
    {
        var dummy = car.DummyCharacterForSittingInCar;
        car.MarkBody(true);
        yield return null;

        if (!car.Exists() || !dummy.Exists()) yield break;
        if (car.particleForAvailableCar.Exists()) Destroy(car.particleForAvailableCar);
        StartDummy(dummy!);
        if (car.CarEnterPostion.Exists())
        {
            dummy!.transform.DoMove(car.CarEnterPostion!.transform.position, 0.5f);
            // Faces the way the door point does (a zero rotation would be no orientation at all).
            dummy.transform.rotation = car.CarEnterPostion.transform.rotation;
        }
        DoorAnimation(car.DrivingSideDoor, true, false);
        SetBool(dummy!, "isSittingInCar", true);
        // Starts as the 0.5 s move to the door point ends, so the two moves run one after the
        // other and reach the seat after 2.5 s.
        if (car.DrivingSeat.Exists()) dummy!.transform.DoMove(car.DrivingSeat!.transform.position, 2f).SetDelay(0.5f);
        dummy!.transform.DoScale(0.8f, 2f).SetDelay(0.5f);
        MoveCameraWhileSitting(car);
        yield return new WaitForSeconds(timeForSittingAnim);

        if (!car.Exists()) yield break;
        if (dummy.Exists()) dummy.SetActive(false);
        car.DummyCharacterDriver?.SetActive(true);
        yield return new WaitForSeconds(0.5f);

        if (!car.Exists()) yield break;
        DoorAnimation(car.DrivingSideDoor, false, false);
    }

    /// <summary>The double takes the player's place; the player character goes out of sight.</summary>
    void StartDummy(GameObject dummy)
    {
        // The position is taken from the player before the swap. The scale goes back to 1 because
        // an earlier entry may have left this double shrunk to 0.8.
        if (shootingPlayer_GO.Exists()) dummy.transform.position = shootingPlayer_GO!.transform.position;
        dummy.transform.localScale = Vector3.One;
        shootingPlayer_GO?.SetActive(false);
        dummy.SetActive(true);
    }

    static void SetBool(GameObject go, string name, bool value)
    {
        if (go.GetComponentInChildren<Animator>(true) is { } a) a.SetBool(name, value);
    }

    /// <summary>
    /// The two flags pick the state: true and false opens for getting in, false and true opens for
    /// getting out, and both false shuts the door. Both are written each time, so a flag from an
    /// earlier use cannot linger.
    /// </summary>
    public void DoorAnimation(GameObject? door, bool openForSitting, bool openForExit)
    {
        if (!door.Exists()) return;
        SetBool(door!, "isDoorOpeningForSitting", openForSitting);
        SetBool(door!, "isDoorOpeningForExit", openForExit);
    }

    /// <summary>
    /// Hides the on-foot controls and flies the on-foot camera to the car in 2 s; CarModeSwitch
    /// follows on landing. Both animated entries depend on this call, as they do not switch to car
    /// mode themselves.
    /// </summary>
    public void MoveCameraWhileSitting(CarScript car)
    {
        var rig = shootingCameraObj;
        if (rig.Exists() && rig!.GetComponent<Rigidbody>() is { } rb)
        {
            rb.constraints = RigidbodyConstraints.FreezePosition;
            rb.constraints = RigidbodyConstraints.FreezeRotation;
        }
        DisableShootingControlls();
        UIManager.Instance?.EnterCarBtn?.SetActive(false);
        // With no camera to fly, nothing would ever complete, so the switch is made at once.
        if (!rig.Exists()) { CarModeSwitch(car); return; }
        var pose = car.CameraPositionForEntering.Exists() ? car.CameraPositionForEntering!.transform : car.transform;
        // The flight counts as part of the entry: the switch to car mode ends it.
        _vehicleSteps++;
        // The target is read once, as plain vectors: if the car moves during the flight, the
        // camera still heads for the old spot.
        rig!.transform.DoRotate(pose.eulerAngles, 2f);
        rig.transform.DoMove(pose.position, 2f).OnComplete(() =>
        {
            // Lowered before the switch, so the count is right even when the car has gone and
            // CarModeSwitch returns early.
            _vehicleSteps--;
            CarModeSwitch(car);
        });
    }

    /// <summary>
    /// Hands cameras, HUD and controls to the car. A car without a controller still gets the HUD
    /// and camera, with a null target.
    /// </summary>
    void CarModeSwitch(CarScript car)
    {
        if (!car.Exists()) return;
        var ui = UIManager.Instance;
        CvkControl?.SetActive(true);
        OnFootCameraOff();
        CvkCamera?.SetActive(true);
        var controller = car.car;
        if (CarCamera is { } cam) cam.SetTarget(controller);
        ui?.ExitCarBtn?.SetActive(true);
        ui?.fuelObj?.SetActive(true);
        car.isPlayerDriving = true;
        if (controller is not null) controller.canControl = true;
        if (car.body is { } rb) rb.drag = DrivingDrag;
        MissionCarRule(car);
        NitroManager.Instance?.FindPlayer();
        ApplyModeSwitch(ControlledMode.Car, car.transform);
        CarPackage.Current.Scene.RegisterPlayerVehicle(controller);
    }

    CvkCarCamera? CarCamera => CvkCamera.Exists() ? CvkCamera!.GetComponent<CvkCarCamera>() : null;

    /// <summary>
    /// Switches the on-foot camera off and lifts the constraints that the flight into the car put
    /// on its body.
    /// </summary>
    void OnFootCameraOff()
    {
        if (!shootingCameraObj.Exists()) return;
        shootingCameraObj!.SetActive(false);
        if (shootingCameraObj.GetComponent<Rigidbody>() is { } rb) rb.constraints = RigidbodyConstraints.None;
    }

    void MissionCarRule(CarScript car)
    {
        if (!isPlayerOnMission || !car.isMissionCar) return;
        MissionContent.MarkedCarTaken(car);
    }

    /// <summary>
    /// Takes a traffic car without animation, all in one call: the drivable twin appears at the old
    /// car's pose, the old car is removed, and the player is in car mode on return.
    /// </summary>
    public void SitInTrafficVehicle()
    {
        var old = nearestCar;
        if (!old.Exists()) return;
        if (old!.trafficVehicleCVK is null)
        {
            Log.Warning($"Traffic car {old.name} has no drivable twin; it cannot be taken");
            return;
        }
        // The twin is made while the old car still exists, since its position and rotation come
        // from there.
        var twinGo = Instantiate(old.trafficVehicleCVK, old.transform.position, old.transform.rotation);
        var twin = twinGo.GetComponent<CarScript>();
        RemoveTrafficVehicle(old.gameObject);
        VehicleSpot.MakeRoom(twinGo);
        if (twin is null)
        {
            Log.Warning($"The drivable twin of {old.name} has no CarScript; it cannot be driven");
            // The old car has already been removed, so nearestCar must not go on pointing at it.
            nearestCar = null;
            return;
        }
        nearestCar = twin;
        twin.MarkBody(true);
        twin.carEnterTrigger?.SetActive(false);
        if (twin.particleForAvailableCar.Exists()) Destroy(twin.particleForAvailableCar);
        if (twin.body is { } body) body.isKinematic = false;
        if (twin.car is { } c) c.enabled = true;

        DisableShootingControlls();
        twin.isPlayerDriving = true;
        var ui = UIManager.Instance;
        ui?.EnterCarBtn?.SetActive(false);
        ui?.ExitCarBtn?.SetActive(true);
        CvkCamera?.SetActive(true);
        CvkControl?.SetActive(true);
        OnFootCameraOff();
        if (CarCamera is { } cam) cam.SetTarget(twin.car);
        ui?.fuelObj?.SetActive(true);
        if (twin.car is { } controller) controller.canControl = true;
        if (twin.body is { } rb) rb.drag = DrivingDrag;
        MissionCarRule(twin);
        NitroManager.Instance?.FindPlayer();
        ApplyModeSwitch(ControlledMode.Car, twin.transform);
        CarPackage.Current.Scene.RegisterPlayerVehicle(twin.car);
        twin.GetComponent<CvkCameraConfig>()?.SetCameraSettings();
    }

    /// <summary>
    /// Replaces a traffic car by its twin with a driver in it, or returns null, which makes
    /// SitInCar give up. Unlike SitInTrafficVehicle, it checks the twin before removing the old
    /// car, so after a failure the street is as it was and nearestCar is unchanged.
    /// </summary>
    CarScript? TwinForJacking(CarScript traffic)
    {
        if (traffic.trafficVehicleCVK is null)
        {
            Log.Warning($"Traffic car {traffic.name} has no drivable twin; it cannot be taken");
            return null;
        }
        var twinGo = Instantiate(traffic.trafficVehicleCVK, traffic.transform.position, traffic.transform.rotation);
        var twin = twinGo.GetComponent<CarScript>();
        if (twin is null || !twin.DrivingSeat.Exists())
        {
            Log.Warning($"The drivable twin of {traffic.name} has no seat; it cannot be jacked");
            Destroy(twinGo);
            return null;
        }
        // Needed before SitInCar goes on: it looks for dummyTrafficDriver on the twin, and without
        // one would play the getting-in sequence instead of the jacking.
        DrivableVehicles.AddTrafficDriver(twin, CharacterLook.FromSeed(Rand.Range(0, 1000)));
        RemoveTrafficVehicle(traffic.gameObject);
        VehicleSpot.MakeRoom(twinGo);
        // The exit works on nearestCar, so it has to name the twin from now on.
        nearestCar = twin;
        return twin;
    }

    /// <summary>Takes a traffic car out of the street (back into the traffic's pool when it is one of its cars); a car already gone is left alone.</summary>
    public static void RemoveTrafficVehicle(GameObject? vehicle)
    {
        if (!vehicle.Exists()) return;
        var traffic = Instance?.trafficComponent;
        if (traffic.Exists() && traffic!.RemoveVehicle(vehicle)) return;
        Destroy(vehicle);
    }

    /// <summary>
    /// The short entry, for tanks and for cars with no animation: one frame after the press, the
    /// cameras, controls and HUD switch together with no camera flight.
    /// </summary>
    public IEnumerator SitInCarNoEnterExitAnim(CarScript car)
    {
        car.MarkBody(true);
        car.carEnterTrigger?.SetActive(false);
        yield return null;

        if (!car.Exists()) yield break;
        var ui = UIManager.Instance;
        if (car.particleForAvailableCar.Exists()) Destroy(car.particleForAvailableCar);
        DisableShootingControlls();
        car.isPlayerDriving = true;
        OnFootCameraOff();
        PlayerController_JQ.ClearDamageOverlay();
        ui?.EnterCarBtn?.SetActive(false);

        if (car.isTank)
        {
            ui?.ExitTankBtn?.SetActive(true);
            tankCamera?.SetActive(true);
            tankControlls?.SetActive(true);
            var drive = car.GetComponent<TankDriveController>();
            var gun = car.GetComponent<TankGunController>();
            var tankCam = tankCamera.Exists() ? tankCamera!.GetComponent<TankCamera>() : null;
            // Drive and gun are unlocked separately, and either may be missing; the camera and
            // dashboard are then given null for it.
            if (drive is not null) drive.canControl = true;
            if (gun is not null)
            {
                gun.canControl = true;
                gun.mainCamera = tankCam;
            }
            tankCam?.SetTank(drive);
            if (tankControlls.Exists() && tankControlls!.GetComponent<TankDashboard>() is { } dash) dash.SetControllers(drive, gun);
            if (car.body is { } rb) rb.drag = TankDrag;
            ApplyModeSwitch(ControlledMode.Tank, car.transform);
        }
        else
        {
            ui?.ExitCarBtn?.SetActive(true);
            CvkCamera?.SetActive(true);
            CvkControl?.SetActive(true);
            var controller = car.car;
            if (CarCamera is { } cam) cam.SetTarget(controller);
            ui?.fuelObj?.SetActive(true);
            if (controller is not null) controller.canControl = true;
            if (car.body is { } rb) rb.drag = DrivingDrag;
            // Removed for good, where jacking merely disables it: the traffic AI must not steer
            // against the player.
            if (car.GetComponent<CvkAIController>() is { } ai) Destroy(ai);
            MissionCarRule(car);
            NitroManager.Instance?.FindPlayer();
            ApplyModeSwitch(ControlledMode.Car, car.transform);
            CarPackage.Current.Scene.RegisterPlayerVehicle(controller);
        }
        car.GetComponent<CvkCameraConfig>()?.SetCameraSettings();
    }

    // ---------- exit ----------

    public void ExitFromCar()
    {
        // Tank and animated exits are counted sequences. ExitCarNoAnimation finishes within the
        // call and needs no count. The animation flag is tested first, so it wins even for a tank.
        var car = nearestCar;
        if (!car.Exists() || isVehicleSequenceRunning) return;
        if (car!.isEnterExitAnimation) RunVehicleStep(ExitCar(car));
        else if (car.isTank) RunVehicleStep(ExitCarNoAnimationTank(car));
        else ExitCarNoAnimation(car);
    }

    /// <summary>The exit button is pressed: out at 20 km/h or less only, as the button itself shows.</summary>
    public void ExitCarOnBtnClick()
    {
        Sfx("Click");
        var car = nearestCar;
        // Only the car the player is in: a press meant for a car standing by must not walk a car's exit for it
        // (a traffic car has no walk-out double, and its exit would end the run).
        if (!car.Exists() || !car!.isPlayerDriving) return;
        // A car at exactly the limit may be left. Tanks, and cars with no controller to read a
        // speed from, skip the check.
        if (!car.isTank && car.car is { } c && c.speed > VehicleProximity.ExitSpeedLimit) return;
        ExitFromCar();
    }

    /// <summary>
    /// The part shared by all exits. It records the vehicle for the follow-up coroutines, turns its
    /// entry trigger back on and raises the drag so it does not roll away.
    /// </summary>
    void LeaveVehicle(CarScript car)
    {
        mostRecentVehicle = car.gameObject;
        car.MarkBody(false);
        car.carEnterTrigger?.SetActive(true);
        if (car.body is { } rb) rb.drag = LeftVehicleDrag;
    }

    /// <summary>
    /// Timeline in seconds: at 0 the car brakes, at 0.5 the camera and mode change and the double
    /// steps out, and at 4.5 the player replaces the double. The double's walk takes
    /// timeForSittingAnim, so a value above 4 would be cut off by the swap.
    /// </summary>
    public IEnumerator ExitCar(CarScript car)
    {
        var dummy = car.DummyCharacterForExitFromCar;
        LeaveVehicle(car);
        UIManager.Instance?.ExitCarBtn?.SetActive(false);
        yield return new WaitForSeconds(0.5f);

        // False means the car has gone and the death has already been declared, so nothing more
        // may be switched.
        if (!MoveCameraWhileExitFromCar(car)) yield break;
        CvkControl?.SetActive(false);
        UIManager.Instance?.fuelObj?.SetActive(false);
        if (dummy.Exists())
        {
            // Starts at the 0.8 size the entry shrinks its double to, then grows to full size over
            // 0.5 s. By default that begins 1.5 s into the 3 s walk.
            dummy!.transform.localScale = new Vector3(0.8f);
            if (car.DummyCharacterDriver.Exists()) dummy.transform.position = car.DummyCharacterDriver!.transform.position;
            car.DummyCharacterDriver?.SetActive(false);
            dummy.SetActive(true);
            SetBool(dummy, "isExitFromCar", true);
            dummy.transform.DoScale(1f, 0.5f).SetDelay(timeForSittingAnim * 0.5f);
            if (car.CarEnterPostion.Exists()) dummy.transform.DoMove(car.CarEnterPostion!.transform.position, timeForSittingAnim);
        }
        DoorAnimation(car.DrivingSideDoor, false, true);
        PutPlayerAtDoor(car);
        yield return new WaitForSeconds(4f);

        // A missing double ends the run, whether it was destroyed during the 4 s or the car never
        // had one.
        if (!dummy.Exists())
        {
            PlayerIsDeadBecause(DeathCause.ExitDummyGone);
            yield break;
        }
        dummy!.SetActive(false);
        EnableShootingControlls();
        // The car may be lost during the walk-out. The player still gets the controls back, and
        // just the car's own state is skipped.
        if (car.Exists())
        {
            DoorAnimation(car.DrivingSideDoor, false, false);
            car.isPlayerDriving = false;
            if (car.car is { } c) c.canControl = false;
        }
        // ApplyModeSwitch was told to keep the vehicle HUD for the walk-out, so it has to be put
        // away here.
        SetVehicleHud(false);
        StartCoroutine(CheckNearestAI(mostRecentVehicle));
    }

    /// <summary>The on-foot camera takes over from the car camera; false when the car is gone (the player dies).</summary>
    public bool MoveCameraWhileExitFromCar(CarScript car)
    {
        if (shootingCameraObj.Exists() && shootingCameraObj!.GetComponent<Rigidbody>() is { } rb)
        {
            rb.constraints = RigidbodyConstraints.FreezePosition;
            rb.constraints = RigidbodyConstraints.FreezeRotation;
        }
        // Checks nearestCar as well as the car passed in: losing either one during the 0.5 s wait
        // counts as the death.
        if (!nearestCar.Exists() || !car.Exists())
        {
            PlayerIsDeadBecause(DeathCause.ExitCarGone);
            return false;
        }
        // The on-foot camera starts from where the car camera is, so the picture does not jump
        // when one replaces the other.
        if (shootingCameraObj.Exists() && CvkCamera.Exists()) shootingCameraObj!.transform.position = CvkCamera!.transform.position;
        PutPlayerAtDoor(car);
        CvkCamera?.SetActive(false);
        ClearDamageOverlay();
        shootingCameraObj?.SetActive(true);
        // The walk-out keeps the vehicle HUD up until the player is on foot at its end.
        ApplyModeSwitch(ControlledMode.OnFootFromCar, keepVehicleHud: true);
        return true;
    }

    /// <summary>Pitch of the on-foot camera when it comes back from a vehicle: a little down, over the player's shoulder.</summary>
    public const float ExitCameraPitch = 12f;
    /// <summary>
    /// Filled by GroundUnder; at most 8 surfaces along the ray are considered.
    /// </summary>
    readonly RaycastHit[] _groundHits = new RaycastHit[8];

    /// <summary>
    /// The player stands on the ground at the car's door point, facing the car, with the on-foot camera behind:
    /// it looks past the player at the door. The door point sits at the car's own height, which on a road or
    /// with the springs sunk can be under the surface, where the character would fall through.
    /// </summary>
    void PutPlayerAtDoor(CarScript car)
    {
        // Without a door point the player is not moved and appears wherever the character was
        // last.
        if (!shootingPlayer_GO.Exists() || !car.CarEnterPostion.Exists()) return;
        var door = car.CarEnterPostion!.transform;
        var body = shootingPlayer_GO!.transform;
        var at = GroundUnder(door.position, car, shootingPlayer_GO.layer);
        // Takes the heading alone, so a car on a slope or on its side does not leave the player
        // tilted.
        var yaw = Quat.ToEuler(door.rotation).Y;
        body.rotation = Quat.Euler(0f, yaw, 0f);
        if (shootingPlayer_GO.GetComponent<ThirdPersonController>() is { } character)
        {
            // A character with a controller is moved through Teleport, and its own heading is set
            // to match the body. The plain position write is for a body without that component.
            character.controller.Teleport(at);
            character.headingYaw = yaw;
        }
        else body.position = at;
        if (shootingCameraObj.Exists() && shootingCameraObj!.GetComponent<ThirdPersonCamera>() is { } orbit)
        {
            // The same yaw as the player puts the camera behind; dropping the lock target keeps it
            // from turning back to something picked before the drive.
            orbit.yaw = yaw;
            orbit.pitch = ExitCameraPitch;
            orbit.lockOnTarget = null;
        }
    }

    /// <summary>The highest ground under <paramref name="at"/> within reach (not the car, the player or a trigger); the point itself when there is none.</summary>
    Vector3 GroundUnder(Vector3 at, CarScript car, int playerLayer)
    {
        // The ray starts 1.5 above the point and is 4 long, so it covers from 1.5 above to 2.5
        // below. For a door at height 0.2 that is 1.7 down to -2.3; ground lower than that is not
        // found.
        const float Above = 1.5f, Reach = 4f;
        // The mask clears the player's own layer: for layer 8, bit 8 is taken out of the default
        // layers.
        var n = Physics.RaycastNonAlloc(at + new Vector3(0f, Above, 0f), -Vector3.UnitY, _groundHits, Reach,
            Physics.DefaultRaycastLayers & ~(1 << playerLayer), QueryTriggerInteraction.Ignore);
        // Stands for no ground found. Hits come in no set order, so all are compared: surfaces at
        // 0 and 0.5 give 0.5, whichever comes first.
        var best = float.NegativeInfinity;
        for (var i = 0; i < n; i++)
        {
            var h = _groundHits[i];
            if (h.collider is null || h.collider.transform.IsChildOf(car.transform)) continue;
            if (h.point.Y > best) best = h.point.Y;
        }
        return float.IsNegativeInfinity(best) ? at : at with { Y = best };
    }

    /// <summary>
    /// The whole exit happens in one call, with no walk-out double, so the player stands at the
    /// door at once.
    /// </summary>
    public void ExitCarNoAnimation(CarScript car)
    {
        LeaveVehicle(car);
        var ui = UIManager.Instance;
        CvkControl?.SetActive(false);
        ui?.fuelObj?.SetActive(false);
        ui?.ExitCarBtn?.SetActive(false);
        PutPlayerAtDoor(car);
        EnableShootingControlls();
        car.isPlayerDriving = false;
        // Must come before DestroyThisVehicle is due: that coroutine spares a car whose canControl
        // is still true.
        if (car.car is { } c) c.canControl = false;
        SetVehicleHud(false);
        StartCoroutine(CheckNearestAI(mostRecentVehicle));
        CvkCamera?.SetActive(false);
        shootingCameraObj?.SetActive(true);
        ApplyModeSwitch(ControlledMode.OnFootFromCar);
        if (car.shouldDestroyAfterExit) StartCoroutine(DestroyThisVehicle(mostRecentVehicle));
    }

    /// <summary>
    /// Waits one frame, then leaves the tank in a single step. Drive and gun are locked separately,
    /// as they were unlocked on entry.
    /// </summary>
    public IEnumerator ExitCarNoAnimationTank(CarScript car)
    {
        yield return null;
        if (!car.Exists()) yield break;
        LeaveVehicle(car);
        tankControlls?.SetActive(false);
        UIManager.Instance?.ExitTankBtn?.SetActive(false);
        PutPlayerAtDoor(car);
        EnableShootingControlls();
        car.isPlayerDriving = false;
        if (car.GetComponent<TankDriveController>() is { } drive) drive.canControl = false;
        if (car.GetComponent<TankGunController>() is { } gun) gun.canControl = false;
        StartCoroutine(CheckNearestAI(mostRecentVehicle));
        if (shootingCameraObj.Exists() && tankCamera.Exists()) shootingCameraObj!.transform.position = tankCamera!.transform.position;
        PutPlayerAtDoor(car);
        tankCamera?.SetActive(false);
        shootingCameraObj?.SetActive(true);
        // This mode leaves the vehicle HUD alone in ApplyModeSwitch, just as the tank entry does.
        ApplyModeSwitch(ControlledMode.OnFootFromTank);
    }

    /// <summary>
    /// One second after an exit, shooters within 50 units of the vehicle left behind take the
    /// player as their target. The search centres on the vehicle, not the player, and looks at the
    /// enemy layer alone. A shooter with several colliders is simply given the same target again.
    /// </summary>
    public IEnumerator CheckNearestAI(GameObject? vehicle)
    {
        yield return new WaitForSeconds(1f);
        if (!vehicle.Exists() || !shootingPlayer_GO.Exists()) yield break;
        var n = Physics.OverlapSphereNonAlloc(vehicle!.transform.position, EnemyAlertRadius, _nearEnemies, 1 << GameLayers.Enemy);
        for (var i = 0; i < n; i++)
            if (_nearEnemies[i].GetComponentInParent<ShooterAI>() is { } armed) armed.currentTarget = shootingPlayer_GO!.transform;
    }

    public IEnumerator DestroyThisVehicle(GameObject? vehicle)
    {
        yield return new WaitForSeconds(10f);
        if (!vehicle.Exists()) yield break;
        // Control is true again if the player got back in during the 10 s, and the car is kept. A
        // vehicle without this controller does not match and is destroyed.
        if (vehicle!.GetComponent<CvkCarController>() is { canControl: true }) yield break;
        Destroy(vehicle);
    }

}
