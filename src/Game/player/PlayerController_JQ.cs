using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>What the player controls after a switch; the first three say where the player came from.</summary>
public enum ControlledMode { OnFootFromCar, OnFootFromTank, OnFootFromBike, Car, Tank, Motorbike }

/// <summary>
/// The player side of the gameplay scene: every object the game switches to move the player between walking,
/// a car, a tank and a motorbike, and the shared player state. The mode is which of these objects are active.
/// </summary>
public sealed partial class PlayerController_JQ : Behaviour
{
    /// <summary>Index of the on-foot control that only makes sense with an empty gun holder.</summary>
    public const int NoGunControlIndex = 3;
    public const int MinVehicleTemplates = 18;

    static readonly EngineLocal<PlayerController_JQ?> s_instanceSlot = new();
    static ref PlayerController_JQ? s_instance => ref s_instanceSlot.Ref;

    /// <summary>The current scene's player; absent once its object is gone.</summary>
    public static PlayerController_JQ? Instance
    {
        get => s_instance.Exists() ? s_instance : null;
        set => s_instance = value;
    }

    public bool isRightEnter, isLeftEnter, isPlayerOnMission;
    public GameObject? bikeControlls;
    public GameObject[] shootingControlls = Array.Empty<GameObject>();
    public GameObject? shootingPlayer_GO, newGangsterModelEnterBike, newGangsterModelExitBike, newGangsterModelStandUp;
    public GameObject? shootingCameraObj, defaultGunHandler;
    public GameObject? bikePlayer_GO, bikePlayerModel, bikeEnterTrigger;
    public GameObject? bikeCamera;
    public BikeScriptZQ? nearestBike;
    public GameObject? getInBikeCameraMovement, standUpBikeCameraMovement;
    public Transform? getInBikeCamTrans;
    public GameObject? trafficParent;
    public CarScript? nearestCar;
    public GameObject? CvkCamera, CvkControl;
    public float timeForSittingAnim = 3f;
    public GameObject? tankControlls, tankCamera;
    public GameObject? cheatTriggersParent;
    public GameObject[] cheatTriggers = Array.Empty<GameObject>();
    public Template[] vehiclePrefabs = Array.Empty<Template>();
    public Template? selectedVehicleWithCheat;
    public bool isDogIdle = true;
    public GameObject? dogModel;
    NavMeshAgent? dogNavMeshAgent;
    Animator? dogAnimator;
    public Transform? dogParent, dummyPosForDog;
    public GameObject? ball;
    public Transform? handTransform;
    public float throwForce = 10f;
    public GameObject? hudNavigationMiniMap, garageObject, pickups, mostRecentVehicle;
    public Template? cashPickupPrefab;
    public PoliceSpawner? policeSpawner;
    public int policeStarsPercent, policeStarsActive;
    public Template? policeMeleePrefab, policePistolPrefab, policeARPrefab;
    public bool isMinimapOpened;
    public GameObject? openedMinimap;
    public Transform? newParentForMiniMap, orgParentForMiniMap;
    public GameObject? minimapMoving, minimapDesign, minimapMask;
    public TrafficSystem? trafficComponent;
    public GameObject[] pickAbleGunParticles = Array.Empty<GameObject>();

    /// <summary>The dog's agent, taken from <see cref="dogModel"/> before the first frame.</summary>
    internal NavMeshAgent? DogAgent => dogNavMeshAgent;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public override void Start()
    {
        // Drift starts off in every run of the scene.
        CarPackage.Current.Settings.overrideBehavior = false;
        // The dog's animator comes with the character package.
        if (dogModel.Exists()) dogNavMeshAgent = dogModel!.GetComponentInChildren<NavMeshAgent>(true);
        if (dogModel.Exists()) dogAnimator = dogModel!.GetComponentInChildren<Animator>(true);
        StartCoroutine(ShowRateUsPanel());
        StartCoroutine(CallCarPopUpLoop());
    }

    // ---------- on-foot controls ----------

    public void DisableShootingControlls()
    {
        foreach (var control in shootingControlls) control?.SetActive(false);
        shootingPlayer_GO?.SetActive(false);
    }

    public void EnableShootingControlls()
    {
        for (var i = 0; i < shootingControlls.Length; i++)
        {
            var control = shootingControlls[i];
            if (control is null) continue;
            control.SetActive(i != NoGunControlIndex || !HoldsGun);
        }
        shootingPlayer_GO?.SetActive(true);
    }

    bool HoldsGun => defaultGunHandler.Exists() && defaultGunHandler!.transform.childCount > 0;

    /// <summary>The end of the run: time stops and the wasted panel shows; the restart and home buttons lead on.</summary>
    public void PlayerIsDead() => PlayerIsDeadBecause(PlayerHealthController is { currentHealth: <= 0f } ? DeathCause.Health : DeathCause.None);

    /// <summary>Why the last death came, for the wasted panel's log line; null once the panel has logged it.</summary>
    public string? lastDeathCause { get; internal set; }

    /// <summary>Logs what killed the player, with the health the player had then.</summary>
    internal void NoteDeath(string cause)
    {
        lastDeathCause = cause;
        var h = PlayerHealthController;
        Log.Info($"Player dead: cause={cause}, health={DeathCause.Health01(h)}");
    }

    /// <summary><see cref="PlayerIsDead()"/> with the cause known to the caller.</summary>
    public void PlayerIsDeadBecause(string cause)
    {
        NoteDeath(cause);
        SoundManager.instance?.PlaySFX("LevelFail");
        Time.timeScale = 0f;
        UIManager.Instance?.wastedPanel?.SetActive(true);
        trafficParent?.SetActive(false);
        KVR_AdsManager.ShowAdaptiveBanner();
    }

    // ---------- re-targeting ----------

    /// <summary>Points the world's player tracking at the body the player controls now.</summary>
    public void FocusOnControlledBody(Transform? body, Camera? camera)
    {
        HudMarkers.Current.playerTransform = body;
        HudMarkers.Current.playerCamera = camera;
        if (policeSpawner.Exists()) policeSpawner!.player = body;
        MoveDeliverySpotsTo(body);
        if (trafficComponent.Exists())
        {
            trafficComponent!.player = body;
            trafficComponent.SetCamera(body);
        }
    }

    /// <summary>
    /// The re-targeting, vehicle HUD and damage overlay of one mode switch; <paramref name="vehicle"/> is the car
    /// or tank entered (unused for the other modes). The switching of controls and cameras is the caller's.
    /// </summary>
    public void ApplyModeSwitch(ControlledMode mode, Transform? vehicle = null, bool keepVehicleHud = false)
    {
        Transform? body;
        Camera? camera;
        switch (mode)
        {
            case ControlledMode.Car:
                body = vehicle;
                camera = CameraIn(CvkCamera);
                break;
            case ControlledMode.Tank:
                body = vehicle;
                camera = CameraIn(tankCamera);
                break;
            case ControlledMode.Motorbike:
                body = bikePlayer_GO.Exists() ? bikePlayer_GO!.transform : null;
                camera = bikeCamera.Exists() ? bikeCamera!.GetComponent<Camera>() : null;
                break;
            default:
                body = shootingPlayer_GO.Exists() ? shootingPlayer_GO!.transform : null;
                camera = CameraIn(shootingCameraObj);
                break;
        }
        FocusOnControlledBody(body, camera);
        Log.Info(string.Concat("Player mode: ", ModeNames[(int)mode]));
        // The car and bike cameras take no mouse: the pointer is let go for their on-screen buttons. On foot and
        // in the tank the mouse aims, so it is held again.
        Cursor.lockState = mode is ControlledMode.Car or ControlledMode.Motorbike ? CursorLockMode.None : CursorLockMode.Locked;

        switch (mode)
        {
            case ControlledMode.OnFootFromCar or ControlledMode.OnFootFromBike when !keepVehicleHud: SetVehicleHud(false); break;
            case ControlledMode.Car or ControlledMode.Motorbike: SetVehicleHud(true); break;
        }
        if (mode != ControlledMode.OnFootFromBike) ClearDamageOverlay();
    }

    static readonly string[] ModeNames = Enum.GetNames<ControlledMode>();

    static Camera? CameraIn(GameObject? rig) => rig.Exists() ? rig!.GetComponentInChildren<Camera>(true) : null;

    /// <summary>The vehicle HUD: the pickups group and the speed readout, on together and off together.</summary>
    public void SetVehicleHud(bool on)
    {
        pickups?.SetActive(on);
        UIManager.Instance?.speedOfVehicle?.SetActive(on);
    }

    public static void ClearDamageOverlay()
    {
        if (UIManager.Instance?.damageImageInv is { } overlay) overlay.color = new Color(0, 0, 0, 0);
    }

    /// <summary>Stretches a rectangle over its parent.</summary>
    public void MatchParentRect(RectTransform? rect)
    {
        if (rect is null || !rect.Exists() || rect.transform.parent is null) return;
        rect.anchorMin = System.Numerics.Vector2.Zero;
        rect.anchorMax = System.Numerics.Vector2.One;
        rect.anchoredPosition = System.Numerics.Vector2.Zero;
        rect.sizeDelta = System.Numerics.Vector2.Zero;
    }
}

/// <summary>The causes a death is logged with (grep the log for "cause=").</summary>
public static class DeathCause
{
    public const string Health = "health", WreckedVehicle = "wrecked vehicle", KillVolume = "kill volume",
        ExitCarGone = "exit car gone", ExitDummyGone = "exit dummy gone", BikeCrash = "bike crash", None = "none";

    /// <summary>"current/max", or "unknown" without a health.</summary>
    public static string Health01(HealthController? h) =>
        h is null ? "unknown" : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{h.currentHealth:0}/{h.maxHealth:0}");
}

/// <summary>On the wasted panel: every showing of it logs the cause of the death and the player's health.</summary>
public sealed class WastedPanelLog : Behaviour
{
    public override void OnEnable()
    {
        var p = PlayerController_JQ.Instance;
        var cause = p?.lastDeathCause ?? DeathCause.None;
        var h = p?.shootingPlayer_GO.Exists() == true ? p.shootingPlayer_GO!.GetComponent<HealthController>() : null;
        Log.Info($"Wasted panel shown: cause={cause}, health={DeathCause.Health01(h)}");
        if (p is not null) p.lastDeathCause = null;
    }
}
