/*
 * Holds the splash for delayTime seconds while the progress bar fills over the same time, then
 * opens the menu; the bar is a timer, not a measure of loading.
 */
using System.Collections;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>Keeps the screen awake, fills the progress bar, then loads the menu of the run's variant.</summary>
public sealed class SplashScene : Behaviour
{
    public const string MenuScene = "MenuScene";
    public const string MenuSceneB = "MenuScene_B";

    public float delayTime = 6f;
    public Image? loadingFiller;

    public override void Start()
    {
        Screen.sleepTimeout = Screen.NeverSleep;
        StartCoroutine(LoadNextScene(delayTime));
        loadingFiller?.DoFillAmount(1f, delayTime);
    }

    IEnumerator LoadNextScene(float delay)
    {
        yield return new WaitForSeconds(delay);
        // Read only after the delay, so a variant set during the splash still counts; with no
        // analytics object the plain menu opens.
        var beta = FirebaseAnalytics.Instance.Exists() && FirebaseAnalytics.Instance!.variableStatus;
        if (GameManagerQF.Instance.Exists()) GameManagerQF.Instance!.isBetaTest = beta;
        else Log.Warning("SplashScene: no game manager when the splash ended; the menu opens without the variant flag");
        SceneManager.LoadSceneAsync(beta ? MenuSceneB : MenuScene);
    }
}
