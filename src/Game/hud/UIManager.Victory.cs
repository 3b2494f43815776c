/*
 * Runs the end of a won mission, from stopping time to paying the cash and letting play go on.
 * ShowVictory either pays the plain reward at once or starts a countdown that leads to an ad; the
 * ad's outcome, or a decline, then ends in PayVictory through one of two paths. Both paths check
 * _victoryPaid, which PayVictory sets, so one victory pays its mission reward once. The victory
 * panel then leads on to play, directly or through the bonus video.
 */
using System.Collections;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The mission's victory: the reward, the double-reward offer behind its countdown, the 2X video.</summary>
public sealed partial class UIManager
{
    public const int VictoryReward = 1200, DoubleVictoryReward = 2400, Victory2xBonus = 2400;
    /// <summary>
    /// Shown as written, apart from the amounts paid, so each text must change together with its
    /// number above.
    /// </summary>
    const string VictoryRewardText = "1200", DoubleVictoryRewardText = "2400";

    /// <summary>
    /// Non-null only while the countdown runs, so that a decline can stop it.
    /// </summary>
    Routine? _rewardCountdown;
    // The reward of this victory was paid: the decline button and the ad's skip both lead to the plain reward.
    bool _victoryPaid;

    /// <summary>A mission's goal is met: time stops and the reward is offered. A second victory of the same mission does nothing.</summary>
    public void ShowVictory()
    {
        // Without a mission manager the check is passed over and the victory still pays.
        if (MissionManager.Instance is { } missions && !missions.TryMeetGoal())
        {
            Log.Info("Victory of a mission already won ignored");
            return;
        }
        showRI = true;
        _victoryPaid = false;
        Time.timeScale = 0f;
        Sound("TaskComplete");
        KVR_AdsManager.ShowAdaptiveBanner();
        if (!KVR_AdsManager.IsRewardedInterstitialAvailable())
        {
            NoThanksOnDoubleReward();
            return;
        }
        victoryDoubleRewardPanel?.SetActive(true);
        _rewardCountdown = StartCoroutine(CountDownForRewardedInterstitial());
    }

    public IEnumerator CountDownForRewardedInterstitial()
    {
        foreach (var digit in CountDigits)
        {
            if (countDownTextRI is not null) countDownTextRI.text = digit;
            // Real time is needed: time scale is 0 here, so a scaled wait would never end. Four
            // digits make four seconds before the ad.
            yield return new WaitForSecondsRealtime(1f);
        }
        // Cleared before the ad, so a skip that calls NoThanksOnDoubleReward finds no finished
        // countdown to stop.
        _rewardCountdown = null;
        if (showRI) KVR_AdsManager.ShowRewardedInterstitial(DoubleRewardGiven, NoThanksOnDoubleReward);
    }

    static readonly string[] CountDigits = ["3", "2", "1", "0"];

    /// <summary>The plain reward: declined, skipped, or no double offer to make.</summary>
    public void NoThanksOnDoubleReward()
    {
        if (_victoryPaid) return;
        showRI = false;
        if (_rewardCountdown is not null) StopCoroutine(_rewardCountdown);
        _rewardCountdown = null;
        ShowInterstitialAdGameplay();
        doubleRewardGivenPanel?.SetActive(false);
        victoryDoubleRewardPanel?.SetActive(false);
        PayVictory(VictoryReward, VictoryRewardText);
    }

    /// <summary>
    /// Only swaps the panels; the 2400 is paid when DoubleRewardGivenOK runs.
    /// </summary>
    public void DoubleRewardGiven()
    {
        victoryDoubleRewardPanel?.SetActive(false);
        doubleRewardGivenPanel?.SetActive(true);
    }

    public void DoubleRewardGivenOK()
    {
        if (_victoryPaid) return;
        doubleRewardGivenPanel?.SetActive(false);
        victoryDoubleRewardPanel?.SetActive(false);
        PayVictory(DoubleVictoryReward, DoubleVictoryRewardText);
    }

    void PayVictory(int amount, string label)
    {
        _victoryPaid = true;
        if (rewardNumInVictory is not null) rewardNumInVictory.text = label;
        if (rewardNum2InVictory is not null) rewardNum2InVictory.text = label;
        Game?.AddCash(amount);
        UpdateCashInGP();
        victoryPanel?.SetActive(true);
        // Read before the flag is reset below, so the next victory starts with the ordinary title.
        var cleared = isGangsterKilled;
        areaClearedTextObj?.SetActive(cleared);
        victoryTextObj?.SetActive(!cleared);
        isGangsterKilled = false;
        Log.Info($"Mission reward {amount} paid");
        MissionManager.Instance?.IsMissionCompleted();
    }

    public void OnClickVictoryReward2X() => KVR_AdsManager.ShowRewardedVideo(Reward2xOfVictoryGiven);

    public void Reward2xOfVictoryGiven()
    {
        victoryDoubleRewardPanel?.SetActive(false);
        doubleRewardGivenPanelRV?.SetActive(true);
        if (rewardNumInVictory is not null) rewardNumInVictory.text = DoubleVictoryRewardText;
        if (rewardNum2InVictory is not null) rewardNum2InVictory.text = DoubleVictoryRewardText;
        // Comes on top of what PayVictory added: after the plain reward, 1200 + 2400 = 3600 in
        // all.
        Game?.AddCash(Victory2xBonus);
        UpdateCashInGP();
        victoryPanel?.SetActive(false);
        HideAdaptiveNowAndLater();
        Sound("Click");
        Log.Info($"Mission bonus {Victory2xBonus} paid");
    }

    public void OnClickOKReward2xOfVictory()
    {
        victoryPanel?.SetActive(false);
        doubleRewardGivenPanelRV?.SetActive(false);
        // Must follow the hiding of both panels, since either one still active would keep time
        // stopped.
        RunPlayUnlessStopped();
        HideAdaptiveNowAndLater();
        Sound("Click");
    }

    public void ContinueAfterVictory()
    {
        victoryPanel?.SetActive(false);
        RunPlayUnlessStopped();
        HideAdaptiveNowAndLater();
        Sound("Click");
    }
}
