/*
 * Runs the store review as a coroutine started by each enabling: request, wait, launch, wait, then
 * close the panel and restart time.
 */
using System.Collections;
using RushCity.Platform;
using RushCity.Platform.Review;

namespace RushCity.Game;

/// <summary>The store's in-app review, run each time its object is switched on.</summary>
public sealed class Rmanager : Behaviour
{
    ReviewManager? _reviewManager;
    PlayReviewInfo? _playReviewInfo;

    public override void OnEnable()
    {
        _reviewManager = new ReviewManager();
        StartCoroutine(Requestreview());
    }

    public IEnumerator Requestreview()
    {
        var request = _reviewManager!.RequestReviewFlow();
        yield return new WaitUntil(() => request.IsDone);
        // On an error here or after the launch the coroutine just ends, leaving the panel and the
        // time scale as they are.
        if (request.Error != ReviewErrorCode.NoError) yield break;
        _playReviewInfo = request.GetResult();
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        yield return new WaitUntil(() => launch.IsDone);
        _playReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError) yield break;
        UIManager.Instance?.rateUsPanel?.SetActive(false);
        Time.timeScale = 1f;
    }
}
