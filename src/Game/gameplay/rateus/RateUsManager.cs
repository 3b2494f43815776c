using System.Collections;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The rate-us panel's stars and its later button. Five stars mark the game rated and start the store review;
/// fewer, or "Maybe Later", close the panel and let play go on. Lives beside the panel, not on it, so a decision
/// already waiting still runs after the later button has hidden the panel.
/// </summary>
public sealed class RateUsManager : Behaviour
{
    public const int FifthStar = 4;
    public const float DecisionDelay = 1f;

    public GameObject? rateUsPanel;
    /// <summary>Child k is star k+1; each star's child 0 is its lit image.</summary>
    public GameObject? starsParent;
    /// <summary>Carries <see cref="Rmanager"/>; inactive until five stars are given.</summary>
    public GameObject? rateUsScript;

    public void OnClickStar(int index)
    {
        if (!starsParent.Exists()) return;
        var stars = starsParent!.transform;
        if (stars.childCount > FifthStar)
        {
            var fifth = stars.GetChild(FifthStar);
            if (fifth.GetComponent<StarPulse>() is { } pulse)
            {
                pulse.enabled = false;
                SetChild(fifth, 0, false);
                SetChild(fifth, 1, false);
            }
        }
        for (var k = 0; k < stars.childCount; k++) SetChild(stars.GetChild(k), 0, k <= index);
        StartCoroutine(Decide());
    }

    // Each tap decides on its own, from the stars lit when it runs.
    IEnumerator Decide()
    {
        yield return new WaitForSecondsRealtime(DecisionDelay);
        SoundManager.instance?.PlaySFX("Click");
        if (FifthStarLit)
        {
            rateUsScript?.SetActive(true);
            SaveData.Instance.isGameRated = true;
            yield break;
        }
        Time.timeScale = 1f;
        rateUsPanel?.SetActive(false);
        if (starsParent.Exists())
        {
            var stars = starsParent!.transform;
            for (var k = 0; k < stars.childCount; k++) SetChild(stars.GetChild(k), 0, false);
        }
        UIManager.Instance?.ShowInterstitialAdGameplay();
    }

    // Seen through the hierarchy: a hidden panel counts as no fifth star.
    bool FifthStarLit => starsParent.Exists() && starsParent!.transform.childCount > FifthStar
        && starsParent.transform.GetChild(FifthStar) is { childCount: > 0 } fifth && fifth.GetChild(0).gameObject.activeInHierarchy;

    public void MaybeLater()
    {
        Time.timeScale = 1f;
        SoundManager.instance?.PlaySFX("Click");
        rateUsPanel?.SetActive(false);
        UIManager.Instance?.ShowInterstitialAdGameplay();
    }

    static void SetChild(Transform t, int i, bool on)
    {
        if (t.childCount > i) t.GetChild(i).gameObject.SetActive(on);
    }
}
