/*
 * Runs the main menu: it applies the stored settings, answers the buttons, pays cash rewards and
 * loads the gameplay scene. Start prepares ads and schedules the settings step one second later,
 * while Update watches for a failed write to the data folder. Cash, the music flag and the quality
 * index live on the game manager, which may be absent, so the handlers go through a lookup that
 * can give null. Which labels are active also counts as state, because the music toggle and the
 * quality arrows read the current choice from them. Loading and the menu interstitial run as
 * coroutines.
 */
using System.Collections;
using System.Globalization;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>The main menu: cash, settings, Play behind a loading screen, the store page, exit and a cash video.</summary>
public sealed class MenuManager : Behaviour
{
    public const int VideoReward = 200;
    public const string GameplayScene = "Gameplay";
    public const string GameplaySceneB = "Gameplay_B";
    public const string StoreDetailsAddress = "https://play.google.com/store/apps/details?id=";

    static readonly EngineLocal<MenuManager?> s_instanceSlot = new();
    /// <summary>
    /// Returns a reference to the slot, so assigning to Instance, as Awake does, writes the slot
    /// itself.
    /// </summary>
    public static ref MenuManager? Instance => ref s_instanceSlot.Ref;

    public GameObject? settingPanel;
    public Text? cashText;
    public GameObject? musicOnText, musicOffText;
    public GameObject? qualityLowText, qualityMedText, qualityHighText;
    public GameObject? loadingPanel;
    public Image? loadingFiller;
    public GameObject? loadingAdsPanel;
    public GameObject? tips;
    public Text? tipsText;
    public string[] tipsDescriptions = Array.Empty<string>();
    public GameObject? videoRewardGivenPanel;
    /// <summary>Shown once a run, as soon as a write into the data folder has failed.</summary>
    public GameObject? writeFailedNotice;

    /// <summary>Where the store's app-details page lives; the application identifier is appended.</summary>
    public string storeAddress = StoreDetailsAddress;

    /// <summary>
    /// Null until Play starts a load; this class never clears it, so one menu instance starts at
    /// most one.
    /// </summary>
    SceneLoadOperation? _load;

    public override void Awake() => Instance = this;

    public override void Start()
    {
        KVR_AdsManager.CheckNetworkConnection();
        // The delayed call is made by name; nameof keeps that string in step if the method is
        // renamed.
        Invoke(nameof(SetGameSettingsAtStart), 1f);
        KVR_AdsManager.HideAdaptiveBanner();
        KVR_AdsManager.ShowBanner();
        // A missing analytics object counts as false, so 0 is stored below.
        var beta = FirebaseAnalytics.Instance.Exists() && FirebaseAnalytics.Instance!.variableStatus;
        Prefs.SetInt("NewGameDesign", beta ? 1 : 0);
        Log.Info("Menu shown");
    }

    public override void Update()
    {
        // The unreadable-save notice already says that nothing is written in such a run.
        if (writeFailedNotice is null || writeFailedNotice.activeSelf || KVR_SaveLoad.ProgressNotSaved) return;
        // Stops when there is no game manager or the notice was already shown. The flag sits on
        // the manager, so another menu using the same manager does not repeat the notice.
        if (!Application.persistentDataWriteFailed || Game is not { isWriteFailureShown: false } g) return;
        g.isWriteFailureShown = true;
        writeFailedNotice.SetActive(true);
        Log.Warning("The data folder cannot be written; the player is told in the menu");
    }

    /// <summary>
    /// Looked up on each use instead of cached; callers must handle null.
    /// </summary>
    static GameManagerQF? Game => GameManagerQF.Instance.Exists() ? GameManagerQF.Instance : null;
    static void Sound(string name) => SoundManager.instance?.PlaySFX(name);

    public void SetGameSettingsAtStart()
    {
        // Runs before the null check because it does its own and leaves the text alone without a
        // manager.
        UpdateCash();
        var game = Game;
        if (game is null)
        {
            Log.Warning("MenuManager: no game manager; the settings were not applied");
            return;
        }
        if (game.isMusicOn) MusicOn(play: true);
        else MusicOff();

        // An index outside 0 to 2 leaves the labels as they are.
        switch (game.qualityIndex)
        {
            case 0: ShowQualityLabel(qualityLowText); break;
            case 1: ShowQualityLabel(qualityMedText); break;
            case 2: ShowQualityLabel(qualityHighText); break;
        }

        // The level comes from memory alone and replaces the stored index: 2048 MB gives level 0
        // at 30 fps, 3000 MB level 1 at 30, and 4201 MB level 2 at 60.
        var (level, fps) = QualityForMemory(SystemInfo.systemMemorySize);
        game.qualityIndex = level;
        QualitySettings.SetQualityLevel(level, true);
        Application.targetFrameRate = fps;

        SoundManager.instance?.PlayMusic("MainMenu");
    }

    /// <summary>The quality level and frame rate a device of this much memory (MB) runs at.</summary>
    public static (int level, int frameRate) QualityForMemory(int memoryMB) => memoryMB switch
    {
        <= 2048 => (0, 30),
        <= 4200 => (1, 30),
        _ => (2, 60),
    };

    // ---- buttons ----

    public void OnClickPlay()
    {
        Sound("PlayNext");
        KVR_AdsManager.ShowAdaptiveBanner();
        // Set by the coroutine before its first yield. Later presses still play the sound and
        // request the banner, as both come before this check.
        if (_load is not null) return; // one load per press of Play, however often it is pressed
        StartCoroutine(LoadingCorot());
    }

    public void OnClickSettingsBtn()
    {
        settingPanel?.SetActive(true);
        Sound("Click");
    }

    public void OnClickSettingsBackBtn()
    {
        settingPanel?.SetActive(false);
        Sound("BackButton");
        ShowInterstitialAdMenu();
    }

    public void OnClickMusicBtn()
    {
        // Decides by the visible label, not the stored flag; a missing or hidden "on" label
        // therefore turns music on.
        if (musicOnText.Exists() && musicOnText!.activeInHierarchy) MusicOff();
        else MusicOn(play: true);
        Sound("SettingOption");
    }

    public void OnClickMusicBtnOn()
    {
        MusicOn(play: true);
        Sound("SettingOption");
    }

    public void OnClickMusicBtnOff()
    {
        MusicOff();
        Sound("SettingOption");
    }

    void MusicOn(bool play)
    {
        musicOnText?.SetActive(true);
        musicOffText?.SetActive(false);
        // Without a game manager the labels and the sound still change, but the choice is not
        // stored.
        if (Game is { } g) g.isMusicOn = true;
        if (play) SoundManager.instance?.StartMusic();
    }

    void MusicOff()
    {
        musicOffText?.SetActive(true);
        musicOnText?.SetActive(false);
        if (Game is { } g) g.isMusicOn = false;
        SoundManager.instance?.StopMusic();
    }

    public void OnClickQualityBtnLow() { ShowQualityLabel(qualityLowText); Sound("SettingOption"); }
    public void OnClickQualityBtnMed() { ShowQualityLabel(qualityMedText); Sound("SettingOption"); }
    public void OnClickQualityBtnHigh() { ShowQualityLabel(qualityHighText); Sound("SettingOption"); }

    void ShowQualityLabel(GameObject? label)
    {
        // Matches by reference, so the other labels are hidden in the same pass; a null argument
        // hides all that are set.
        foreach (var l in new[] { qualityLowText, qualityMedText, qualityHighText })
            l?.SetActive(ReferenceEquals(l, label));
    }

    /// <summary>Index of the first shown quality label (Low, Medium, High), or -1.</summary>
    int ShownQuality()
    {
        // Uses activeInHierarchy, so a label under a hidden parent does not count and the result
        // can be -1.
        if (qualityLowText.Exists() && qualityLowText!.activeInHierarchy) return 0;
        if (qualityMedText.Exists() && qualityMedText!.activeInHierarchy) return 1;
        if (qualityHighText.Exists() && qualityHighText!.activeInHierarchy) return 2;
        return -1;
    }

    GameObject? QualityLabel(int level) => level switch { 0 => qualityLowText, 1 => qualityMedText, _ => qualityHighText };

    public void OnClickQualityBtnRight()
    {
        var shown = ShownQuality();
        // Steps up and wraps: High (2) gives (2 + 1) % 3 = 0, Low. Nothing changes when no label
        // is shown.
        if (shown >= 0) ShowQualityLabel(QualityLabel((shown + 1) % 3));
        Sound("SettingOption");
    }

    public void OnClickQualityBtnLeft()
    {
        var shown = ShownQuality();
        if (shown >= 0)
        {
            // Adding 2 steps down by one without going negative: 0 gives 2, 1 gives 0, 2 gives 1.
            var level = (shown + 2) % 3;
            ShowQualityLabel(QualityLabel(level));
            QualitySettings.SetQualityLevel(level, true);
            if (Game is { } g) g.qualityIndex = level;
        }
        Sound("SettingOption");
    }

    public void OnClickExit()
    {
        Sound("BackButton");
        Application.Quit();
    }

    public void RateUs()
    {
        Sound("Click");
        // The identifier is appended directly, so storeAddress must already end in its query key
        // and equals sign.
        Application.OpenURL(storeAddress + Uri.EscapeDataString(Application.identifier));
    }

    public void OpenURLHere(string address)
    {
        Sound("Click");
        Application.OpenURL(address);
    }

    /// <summary>
    /// Nothing is paid here; the reward waits until the ads manager invokes the callback.
    /// </summary>
    public void OnClickWatchVideoGetCash() => KVR_AdsManager.ShowRewardedVideo(CashGivenOnVideo);

    void CashGivenOnVideo()
    {
        videoRewardGivenPanel?.SetActive(true);
        // Pay first, since UpdateCash reads the balance from the game manager.
        Game?.PayReward(VideoReward);
        UpdateCash();
    }

    public void CloseVideoRewardGivenPanel()
    {
        Sound("Click");
        videoRewardGivenPanel?.SetActive(false);
    }

    public void ShowRI() => KVR_AdsManager.ShowRewardedInterstitial(() => { }, () => { });

    public void UpdateCash()
    {
        // The invariant culture keeps the grouping the same on every device: 12500 shows as
        // 12,500.
        if (cashText is not null && Game is { } g) cashText.text = g.cash.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>The daily-rewards package pays its prizes through here.</summary>
    public void AddDailyPrize(DailyPrize prize)
    {
        Game?.PayReward(prize.amount);
        UpdateCash();
    }

    // ---- sequences ----

    IEnumerator LoadingCorot()
    {
        loadingPanel?.SetActive(true);
        if (loadingFiller is not null) loadingFiller.fillAmount = 0f;
        tips?.SetActive(true);
        // The length check avoids indexing an empty array; the text then stays as it was.
        if (tipsText is not null && tipsDescriptions.Length > 0)
            tipsText.text = tipsDescriptions[Rand.Range(0, tipsDescriptions.Length)];
        // With no game manager this is false and the standard gameplay scene loads.
        var beta = Game?.isBetaTest ?? false;
        _load = SceneManager.LoadSceneAsync(beta ? GameplaySceneB : GameplayScene);
        // Yields once per pass so the filler can follow the progress until the load is done.
        while (!_load.isDone)
        {
            if (loadingFiller is not null) loadingFiller.fillAmount = _load.progress;
            yield return null;
        }
    }

    public void ShowInterstitialAdMenu()
    {
        // All three conditions are checked first, so the panel does not appear when no ad could
        // follow.
        if (KVR_AdsManager.IsInternetAvailable() && KVR_AdsManager.IsInterstitialLoaded() && !KVR_AdsManager.IsRemoveAds())
            StartCoroutine(MenuInterstitialCorot());
    }

    IEnumerator MenuInterstitialCorot()
    {
        loadingAdsPanel?.SetActive(true);
        // Real-time waits do not depend on the time scale, so the panel still closes if game time
        // is stopped.
        yield return new WaitForSecondsRealtime(1f);
        KVR_AdsManager.ShowInterstitial((int)AD_Placeholders.useMenuInterstitial, false);
        yield return new WaitForSecondsRealtime(1f);
        loadingAdsPanel?.SetActive(false);
    }
}
