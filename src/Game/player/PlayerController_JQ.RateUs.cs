using System.Collections;
using RushCity.Platform;

namespace RushCity.Game;

public sealed partial class PlayerController_JQ
{
    /// <summary>Seconds of play before a player who has not rated is asked.</summary>
    public const float RateUsDelay = 120f;

    /// <summary>The rate-us timer: after two minutes of play, once per run, never once the game is rated.</summary>
    public IEnumerator ShowRateUsPanel()
    {
        yield return new WaitForSeconds(RateUsDelay);
        if (SaveData.Instance.isGameRated) yield break;
        var game = GameManagerQF.Instance;
        if (game.Exists() && game!.isRateUsShown) yield break;
        Log.Info("Rate-us panel shown");
        UIManager.Instance?.rateUsPanel?.SetActive(true);
        if (game.Exists()) game!.isRateUsShown = true;
        Time.timeScale = 0f;
    }
}
