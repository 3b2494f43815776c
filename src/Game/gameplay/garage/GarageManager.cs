using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>
/// The garage screen: browses the entries (vehicle templates 0 on, in order), buys a locked one for cash, has an
/// unlocked one delivered into the city, or lends a locked one for a test drive after a video.
/// </summary>
public sealed class GarageManager : Behaviour
{
    public const string Successful = "Successful", NotEnoughCash = "Not Enough Cash";
    public const float PopUpSeconds = 2f, BarSeconds = 0.5f;

    /// <summary>One garage entry; entry i is vehicle template i and save lock i.</summary>
    [Serializable]
    public sealed class Vehicle
    {
        public string name = "";
        public bool isLocked = true;
        public int price;
        public float speed, acceleration, brake;
        public GameObject? vehicleObject;
    }

    static readonly EngineLocal<GarageManager?> s_instanceSlot = new();
    static ref GarageManager? s_instance => ref s_instanceSlot.Ref;

    public static GarageManager? Instance
    {
        get => s_instance.Exists() ? s_instance : null;
        set => s_instance = value;
    }

    public int currentVehicle;
    public Vehicle[] vehicles = Array.Empty<Vehicle>();
    public Button? nextButton, previousButton;
    public GameObject? lockedImage, buyButton, spawnButton, testDriveBtn;
    public Text? priceText, carNameText, popUpMsg, cashBarText;
    public Image? speedFillerImage, accelerationFillerImage, brakeFillerImage;
    /// <summary>The stand the preview models turn on, degrees a second.</summary>
    public Transform? turntable;
    public float turnSpeed = 24f;

    bool _opened;

    int _shown = -1;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public override void Update()
    {
        if (turntable is null || !turntable.gameObject.activeInHierarchy) return;
        turntable.localRotation = Quat.Euler(0f, turnSpeed * Time.deltaTime, 0f) * turntable.localRotation;
    }

    static GameManagerQF? Game => GameManagerQF.Instance.Exists() ? GameManagerQF.Instance : null;

    /// <summary>The garage was shown: the locks come from the save at the first opening; the cash at every one.</summary>
    public void Opened()
    {
        if (!_opened)
        {
            _opened = true;
            ReadLocks();
        }
        ShowCash();
        UpdateUI();
    }

    /// <summary>Each entry's lock from the save; one the save's list does not reach reads as locked.</summary>
    public void ReadLocks()
    {
        var locks = SaveData.Instance.vehiclesLocks;
        for (var i = 0; i < vehicles.Length; i++) vehicles[i].isLocked = locks is null || i >= locks.Length || locks[i];
    }

    void ShowCash()
    {
        if (cashBarText is not null) cashBarText.text = UIManager.FormatCash(Game?.cash ?? 0);
        UIManager.Instance?.UpdateCashInGP();
    }

    Vehicle? Current => vehicles.Length == 0 ? null : vehicles[currentVehicle];

    /// <summary>Shows the selected entry; the browse buttons follow the selection, kept in range.</summary>
    public void UpdateUI()
    {
        currentVehicle = vehicles.Length == 0 ? 0 : Math.Clamp(currentVehicle, 0, vehicles.Length - 1);
        if (nextButton is not null) nextButton.interactable = currentVehicle < vehicles.Length - 1;
        if (previousButton is not null) previousButton.interactable = currentVehicle > 0;
        if (Current is not { } v) return;
        lockedImage?.SetActive(v.isLocked);
        buyButton?.SetActive(v.isLocked);
        testDriveBtn?.SetActive(v.isLocked);
        spawnButton?.SetActive(!v.isLocked);
        if (_shown != currentVehicle) Log.Info($"Garage shows entry {currentVehicle}: {v.name}, {v.price}, {(v.isLocked ? "locked" : "unlocked")}");
        _shown = currentVehicle;
        if (carNameText is not null) carNameText.text = v.name;
        if (priceText is not null) priceText.text = UIManager.FormatCash(v.price);
        speedFillerImage?.DoFillAmount(v.speed, BarSeconds);
        accelerationFillerImage?.DoFillAmount(v.acceleration, BarSeconds);
        brakeFillerImage?.DoFillAmount(v.brake, BarSeconds);
        for (var i = 0; i < vehicles.Length; i++) vehicles[i].vehicleObject?.SetActive(i == currentVehicle);
    }

    public void NextVehicle()
    {
        if (currentVehicle >= vehicles.Length - 1) return;
        currentVehicle++;
        UpdateUI();
    }

    public void PrevVehicle()
    {
        if (currentVehicle <= 0) return;
        currentVehicle--;
        UpdateUI();
    }

    /// <summary>Buys the selected entry: cash and lock change together and are written at once, in one write.</summary>
    public void BuyCurrentVehicle()
    {
        var game = Game;
        if (Current is not { isLocked: true } v) return;
        if (game is null || game.cash < v.price)
        {
            Log.Info($"Garage: entry {currentVehicle} costs {v.price}, cash {game?.cash ?? 0}: not enough");
            PopUp(NotEnoughCash);
            return;
        }
        game.AddCash(-v.price);
        v.isLocked = false;
        Unlock(currentVehicle);
        game.SaveGameStats();
        Log.Info($"Garage: bought entry {currentVehicle} ({v.name}) for {v.price}; cash left {game.cash}");
        ShowCash();
        PopUp(Successful);
        UpdateUI();
    }

    /// <summary>Clears save lock <paramref name="index"/>; a list shorter than the entries grows to them, the new ones locked as they read.</summary>
    static void Unlock(int index)
    {
        var data = SaveData.Instance;
        var locks = data.vehiclesLocks ?? SaveData.NewLocks();
        var least = Math.Max(index + 1, SaveData.VehicleCount);
        if (locks.Length < least)
        {
            var grown = Enumerable.Repeat(true, least).ToArray();
            Array.Copy(locks, grown, locks.Length);
            locks = grown;
        }
        locks[index] = false;
        data.vehiclesLocks = locks;
    }

    void PopUp(string text)
    {
        if (popUpMsg is null) return;
        popUpMsg.text = text;
        popUpMsg.gameObject.SetActive(true);
        Invoke(nameof(ClosePopUpMsg), PopUpSeconds);
    }

    public void ClosePopUpMsg() => popUpMsg?.gameObject.SetActive(false);

    /// <summary>Takes the selected (unlocked) vehicle out into the city.</summary>
    public void GetCar()
    {
        if (Current is not { isLocked: false }) return;
        PlayerController_JQ.Instance?.SpawnVehicleFromGarage(currentVehicle);
        BackFromGarage();
    }

    /// <summary>Test drive: a video, then the locked vehicle once.</summary>
    public void GetCarWithVideoOnce()
    {
        if (UIManager.Instance is { } ui) ui.ShowRewardedVideoAdGameplay(GetCarWithVideoOnceReward);
        else Log.Warning("GarageManager: no HUD for the test drive's video");
    }

    public void GetCarWithVideoOnceReward()
    {
        PlayerController_JQ.Instance?.SpawnVehicleFromGarageOnce(currentVehicle);
        BackFromGarage();
    }

    public void OnClickBacksFromGarage()
    {
        UIManager.Instance?.ShowInterstitialAdGameplay();
        BackFromGarage();
    }

    /// <summary>Closes the garage: the on-foot player, its controls and the HUD come back.</summary>
    public void BackFromGarage()
    {
        SoundManager.instance?.PlaySFX("BackButton");
        var p = PlayerController_JQ.Instance;
        if (p is not null)
        {
            p.garageObject?.SetActive(false);
            p.shootingCameraObj?.SetActive(true);
            p.EnableShootingControlls();
            p.shootingPlayer_GO?.SetActive(true);
            p.hudNavigationMiniMap?.SetActive(true);
            p.LeftGarage();
        }
        var ui = UIManager.Instance;
        ui?.pauseButton?.SetActive(true);
        ui?.garageButton?.SetActive(true);
        ui?.cashBarInGP?.SetActive(true);
        FirebaseAnalytics.Event("interstitial_garagepanel", "interstitial_garagepanel", "panel");
    }
}

/// <summary>
/// Shows and hides a screen of the HUD with the object it sits on (the garage's root); while shown, the rest of the
/// HUD's controls are out of sight and each comes back as it was.
/// </summary>
public sealed class ShowsWith : Behaviour
{
    public GameObject? screen;
    public GameObject[] hides = Array.Empty<GameObject>();
    bool[] _wasShown = Array.Empty<bool>();

    public override void OnEnable()
    {
        if (_wasShown.Length != hides.Length) _wasShown = new bool[hides.Length];
        for (var i = 0; i < hides.Length; i++)
        {
            _wasShown[i] = hides[i].Exists() && hides[i].activeSelf;
            if (_wasShown[i]) hides[i].SetActive(false);
        }
        screen?.SetActive(true);
    }

    public override void OnDisable()
    {
        screen?.SetActive(false);
        for (var i = 0; i < hides.Length && i < _wasShown.Length; i++)
            if (_wasShown[i] && hides[i].Exists()) hides[i].SetActive(true);
    }
}
