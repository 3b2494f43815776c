using System.Collections;
using System.Globalization;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>
/// The gameplay HUD: holds every HUD object of the scene, opens the scene, keeps the cash and kill counters,
/// and runs pause, resume, restart and the way home. Other components switch its objects directly.
/// </summary>
public sealed partial class UIManager : Behaviour
{
    public const string VideoAdNotAvailable = "Video Ad Not Available";
    const string KilledPrefix = "Killed  <color=#FFFF00>";
    const string DestroyedPrefix = "Destroyed  <color=#FFFF00>";

    static readonly EngineLocal<UIManager?> s_instanceSlot = new();
    static ref UIManager? s_instance => ref s_instanceSlot.Ref;

    /// <summary>The current gameplay scene's HUD; absent once its object is gone, so a reloaded scene's HUD takes over.</summary>
    public static UIManager? Instance
    {
        get => s_instance.Exists() ? s_instance : null;
        set => s_instance = value;
    }

    // Vehicle buttons
    public GameObject? getInBikeButton, exitBikeButton, pickBikeButton, ExitCarBtn, EnterCarBtn, ExitTankBtn;

    // Phone
    public GameObject? mobilePanel, mobileMenu, mobileDial, invalidCodePopup, successCodePopup;
    public InputField? mobileInputField;
    public GameObject? cheatsPanel;
    public bool isMobileActive;

    // Weapon wheel
    public Image? selectedWeaponImage;
    public Sprite? punchIcon;

    // Panels
    public GameObject? pausePanel, wastedPanel, victoryPanel, victoryDoubleRewardPanel, doubleRewardGivenPanel,
        doubleRewardGivenPanelRV, failedPanel, loadingPanel, damageImage, loadingAdsPanel, missionCallPanel, rateUsPanel;

    // Fuel
    public bool fuelIsRefilling;
    public GameObject? fuelObj;
    public Image? fuelFiller;
    public Text? fuelFillerVehicle;
    public GameObject? fuelRefillPanel;
    public Image? fuelFillerInPanel;

    // Mission
    public GameObject? missionPanel;
    public Text? missionDescriptionText;
    public GameObject? currentMission;
    public Text? currentMissionText;
    public GameObject? killsData;
    public Text? killsDataText;

    // Other HUD members
    public Text? totalNitroNumText;
    public GameObject? pauseButton, garageButton;
    public Text? cashInGP, speedPopUpText, speedPopUpRewardText;
    public GameObject? speedMissionCompletePanel;
    public Text? capturedSpeedInPanel;
    public GameObject? speedOfVehicle;
    public Text? speedOfVehicleText;
    public GameObject? speedoMeterNeedle, cashPopUpRandom;
    public Text? cashPopUpRandomText;
    public GameObject? offerIsLoading;
    public Text? offerLoadingTimeText;
    public Transform? policeStarsParent;
    public GameObject? closeMinimapButton, pauseBtn, cashBarInGP;
    public Image? damageImageInv;
    public Text? instructionPopUp;

    // Offer pop-ups
    public GameObject? carPopUpParent;
    public GameObject[] carPopUps = Array.Empty<GameObject>();

    // Victory
    public Text? countDownTextRI, rewardNumInVictory, rewardNum2InVictory;
    public bool isGangsterKilled;
    public GameObject? areaClearedTextObj, victoryTextObj;
    public bool showRI = true;

    // Gun offers
    public GameObject? pickableGunPanelParent;
    public GameObject[] pickableGunsPanel = Array.Empty<GameObject>();
    public GameObject? pickedGunPanelParent;
    public GameObject[] pickedGunsPanel = Array.Empty<GameObject>();

    SceneLoadOperation? _leaving;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public override void Start()
    {
        KVR_AdsManager.ShowBanner();
        SoundManager.instance?.PlayMusic("Gameplay");
        StartCoroutine(LoadingPanelCorot());
        FirebaseAnalytics.Event("gameplay_started", "gameplay_started", "_gameplay_started");
        UpdateNitroNum();
        UpdateCashInGP();
    }

    IEnumerator LoadingPanelCorot()
    {
        Time.timeScale = 1f; // a restart from the wasted panel arrives with time stopped
        yield return new WaitForSecondsRealtime(2f);
        loadingPanel?.SetActive(false);
        HideAdaptiveNowAndLater();
    }

    /// <summary>Hides the adaptive banner now and again 2 s of game time later.</summary>
    void HideAdaptiveNowAndLater()
    {
        KVR_AdsManager.HideAdaptiveBanner();
        StartCoroutine(HideAdaptiveWithDelayCorot());
    }

    public IEnumerator HideAdaptiveWithDelayCorot()
    {
        yield return new WaitForSeconds(2f);
        KVR_AdsManager.HideAdaptiveBanner();
    }

    static void Sound(string name) => SoundManager.instance?.PlaySFX(name);

    static GameManagerQF? Game => GameManagerQF.Instance.Exists() ? GameManagerQF.Instance : null;

    // ---------- counters ----------

    public void UpdateCashInGP()
    {
        if (cashInGP is null) return;
        var game = Game;
        if (game is null) Log.Warning("UIManager: no game manager; the cash shows 0");
        cashInGP.text = FormatCash(game?.cash ?? 0);
    }

    /// <summary>"+cash" over the HUD for 2 s; display only, the caller pays.</summary>
    public void ShowCashPopUpRandom(int cash)
    {
        cashPopUpRandom?.SetActive(true);
        if (cashPopUpRandomText is not null) cashPopUpRandomText.text = "+" + cash.ToString(CultureInfo.InvariantCulture);
        Invoke(nameof(HideCashPopUpRandom), 2f);
    }

    public void HideCashPopUpRandom() => cashPopUpRandom?.SetActive(false);

    /// <summary>Money as the HUD shows it: thousands separators, no decimals.</summary>
    public static string FormatCash(int cash) => cash.ToString("N0", CultureInfo.InvariantCulture);

    public void UpdateKillData()
    {
        if (killsDataText is null) return;
        var missions = MissionManager.Instance;
        if (missions is null)
        {
            Log.Warning("UIManager: no mission manager; the kill counter was not written");
            return;
        }
        killsDataText.text = KillText(missions.missionIndex, missions.killsDone, missions.randomMissionCurrent?.killsToBeDone ?? 0);
    }

    /// <summary>The kill counter's rich text; missions 3 and 5 count vehicles destroyed.</summary>
    public static string KillText(int missionIndex, int done, int toBeDone)
    {
        var prefix = missionIndex is 3 or 5 ? DestroyedPrefix : KilledPrefix;
        return string.Concat(prefix, done.ToString(CultureInfo.InvariantCulture), "</color> / ", toBeDone.ToString(CultureInfo.InvariantCulture));
    }

    public void UpdateNitroNum()
    {
        var nitro = NitroManager.Instance;
        if (nitro is null)
        {
            Log.Warning("UIManager: no nitro manager; the nitro count was not shown");
            return;
        }
        var count = nitro.totalNitroNum;
        if (totalNitroNumText is not null) totalNitroNumText.text = count.ToString(CultureInfo.InvariantCulture);
        SaveData.Instance.totalNitroLim = count;
        if (count == 0) ShowAdTextOnNitro();
    }

    public void ShowAdTextOnNitro()
    {
        if (totalNitroNumText is not null) totalNitroNumText.text = "AD";
    }

    public void GiveNitroWithAd() => KVR_AdsManager.ShowRewardedVideo(NitroGivenWithAd);

    public void NitroGivenWithAd()
    {
        if (NitroManager.Instance is not { } nitro) return;
        nitro.totalNitroNum++;
        UpdateNitroNum();
    }

    // ---------- pause, resume, restart, home ----------

    public void PauseGame()
    {
        // A scene on its way out takes no more pause: a key let go after HOME would stop the next scene's time.
        if (isLeavingScene) return;
        KVR_AdsManager.ShowAdaptiveBanner();
        Sound("Click");
        pausePanel?.SetActive(true);
        Time.timeScale = 0f;
    }

    public void ResumeGame()
    {
        if (isLeavingScene) return;
        Sound("Click");
        pausePanel?.SetActive(false);
        RunPlayUnlessStopped();
        HideAdaptiveNowAndLater();
        ShowInterstitialAdGameplay();
        FirebaseAnalytics.Event("interstitial_pausepanel", "interstitial_pausepanel", "panel");
    }

    /// <summary>A panel that stops play is up (pause, wasted, victory and its reward panels, failed, refill, rate-us).</summary>
    public bool IsPlayStoppedByPanel =>
        Up(pausePanel) || Up(wastedPanel) || Up(victoryPanel) || Up(victoryDoubleRewardPanel) || Up(doubleRewardGivenPanel)
        || Up(doubleRewardGivenPanelRV) || Up(failedPanel) || Up(fuelRefillPanel) || Up(rateUsPanel);

    static bool Up(GameObject? panel) => panel.Exists() && panel!.activeSelf;

    /// <summary>Time runs again as a panel closes, unless another that stops play is still up.</summary>
    public void RunPlayUnlessStopped()
    {
        if (!IsPlayStoppedByPanel) Time.timeScale = 1f;
    }

    /// <summary>True once restart or home has started the scene change; later presses are ignored.</summary>
    public bool isLeavingScene => _leaving is not null;

    public void RestartGame()
    {
        if (isLeavingScene) return;
        HideAdaptiveNowAndLater();
        Sound("Click");
        // Time stays as it is (stopped after the wasted panel): the new scene's opening starts it again.
        _leaving = SceneManager.LoadSceneAsync(Game?.isBetaTest == true ? MenuManager.GameplaySceneB : MenuManager.GameplayScene);
    }

    public void Home()
    {
        if (isLeavingScene) return;
        Sound("Click");
        Time.timeScale = 1f;
        _leaving = SceneManager.LoadSceneAsync(Game?.isBetaTest == true ? SplashScene.MenuSceneB : SplashScene.MenuScene);
    }

    public void DeclineMissionCall()
    {
        ShowInterstitialAdGameplay();
        missionCallPanel?.SetActive(false);
        Sound("Click");
    }

    // ---------- ad prompts ----------

    public void ShowInterstitialAdGameplay()
    {
        if (KVR_AdsManager.IsInternetAvailable() && KVR_AdsManager.IsInterstitialLoaded() && !KVR_AdsManager.IsRemoveAds())
            StartCoroutine(ShowInterstitialAdCorot());
    }

    public void ShowRewardedVideoAdGameplay(Action? rwFunction)
    {
        if (KVR_AdsManager.IsInternetAvailable() && KVR_AdsManager.IsRewardedVideoAvailable())
            StartCoroutine(ShowRewardedVideoAdCorot(rwFunction));
        else ShowInstructionPopUp(VideoAdNotAvailable);
    }

    public IEnumerator ShowInterstitialAdCorot()
    {
        loadingAdsPanel?.SetActive(true);
        yield return new WaitForSecondsRealtime(1f);
        KVR_AdsManager.ShowInterstitial((int)AD_Placeholders.useGameplayInterstitial, false);
        yield return new WaitForSecondsRealtime(1f);
        loadingAdsPanel?.SetActive(false);
    }

    public IEnumerator ShowRewardedVideoAdCorot(Action? reF)
    {
        loadingAdsPanel?.SetActive(true);
        yield return new WaitForSecondsRealtime(1f);
        // A null action only shows the video.
        KVR_AdsManager.ShowRewardedVideo(reF ?? NoReward);
        yield return new WaitForSecondsRealtime(1f);
        loadingAdsPanel?.SetActive(false);
    }

    static void NoReward() { }

    public void ShowInstructionPopUp(string msg)
    {
        if (instructionPopUp is null) return;
        instructionPopUp.text = msg ?? "";
        instructionPopUp.gameObject.SetActive(true);
        Invoke(nameof(HideInstructionPopUp), 2f);
    }

    public void HideInstructionPopUp() => instructionPopUp?.gameObject.SetActive(false);
}
