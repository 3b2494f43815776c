namespace RushCity.Platform.Review;

/// <summary>What a review operation ended with; <see cref="NoError"/> is success.</summary>
public enum ReviewErrorCode { NoError, ServiceUnavailable, InvalidRequest, LaunchFailed }

/// <summary>Which step of the review flow the stand-in makes fail (<c>reviewFailure</c> in services.json).</summary>
public enum ReviewFailure { None, Request, Launch }

/// <summary>One asynchronous step of the review flow: done once the stand-in has answered.</summary>
public sealed class ReviewOperation<T> where T : class
{
    T? _result;

    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }

    /// <summary>The answer; null until done or after an error.</summary>
    public T? GetResult() => _result;

    internal void Finish(ReviewErrorCode error, T? result)
    {
        if (IsDone) return;
        Error = error;
        _result = error == ReviewErrorCode.NoError ? result : null;
        IsDone = true;
    }
}

/// <summary>The ticket a successful request hands out; good for one launch.</summary>
public sealed class PlayReviewInfo
{
    internal PlayReviewInfo(int id) => this.id = id;
    internal readonly int id;
    internal bool used;
}

/// <summary>The result a launch hands out: nothing is told about what the player did on the card.</summary>
public sealed class ReviewLaunchResult
{
    internal static readonly ReviewLaunchResult Done = new();
}

/// <summary>The store's in-app review as the game sees it: request a ticket, then launch the card with it.</summary>
public sealed class ReviewManager
{
    readonly ReviewService _service = ReviewService.Current;

    public ReviewOperation<PlayReviewInfo> RequestReviewFlow() => _service.Request();
    public ReviewOperation<ReviewLaunchResult> LaunchReviewFlow(PlayReviewInfo? info) => _service.Launch(info);
}

/// <summary>
/// The local stand-in for the store's in-app review. A request answers after <see cref="RequestSeconds"/> of real
/// time; a launch puts a review card on screen (over the game, taking all input) and completes when the card is
/// closed. Either step can be made to fail (services.json, or <see cref="ForcedFailure"/> in tests); a failure
/// shows an error card. Every step is logged. Runs on real time, so it works while the game is paused.
/// </summary>
public sealed class ReviewService
{
    static readonly PerEngine<ReviewService> Services = new(static e => new ReviewService(e));

    public static ReviewService For(GameEngine engine) => Services.For(engine);
    public static ReviewService Current => For(GameEngine.Current);

    public const double RequestSeconds = 0.5;
    const string Tag = "Review stand-in: ";

    readonly GameEngine _engine;
    readonly ReviewCard _card;
    ReviewOperation<PlayReviewInfo>? _pendingRequest;
    double _requestDue;
    ReviewOperation<ReviewLaunchResult>? _launch;
    ReviewErrorCode _launchEnds;
    int _tickets;

    ReviewService(GameEngine engine)
    {
        _engine = engine;
        _card = new ReviewCard(this);
        engine.Drawing += Pump;
    }

    /// <summary>Overrides the services.json setting when set.</summary>
    public ReviewFailure? ForcedFailure { get; set; }

    public ReviewFailure Failure => ForcedFailure ?? _configured;

    ReviewFailure _configured;
    bool _configRead;

    /// <summary>The services.json setting: "request", "launch", or empty; anything else is logged and reads as none.</summary>
    public static ReviewFailure ParseFailure(string? text)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case null or "" or "none": return ReviewFailure.None;
            case "request": return ReviewFailure.Request;
            case "launch": return ReviewFailure.Launch;
            default:
                Log.Warning($"{Tag}unknown reviewFailure '{text}' in {ServiceSettings.FileName}; the review will not fail");
                return ReviewFailure.None;
        }
    }

    void ReadConfig()
    {
        if (_configRead) return;
        _configRead = true;
        _configured = ParseFailure(ServiceSettings.Current.ReviewFailure);
        if (_configured != ReviewFailure.None) Log.Info($"{Tag}set to fail at the {_configured.ToString().ToLowerInvariant()}");
    }

    public int RequestCount { get; private set; }
    public int LaunchCount { get; private set; }

    /// <summary>What the card on screen shows, if any.</summary>
    public ReviewCardState CardState { get; private set; }

    /// <summary>Stars picked on the rating card (0 for none yet), and the stars of the last review sent.</summary>
    public int PickedStars { get; private set; }
    public int SubmittedStars { get; private set; }

    double Now => _engine.TimeState.realtime;

    internal ReviewOperation<PlayReviewInfo> Request()
    {
        ReadConfig();
        RequestCount++;
        var op = new ReviewOperation<PlayReviewInfo>();
        Log.Info(Tag + "review flow requested");
        _pendingRequest = op;
        _requestDue = Now + RequestSeconds;
        return op;
    }

    internal ReviewOperation<ReviewLaunchResult> Launch(PlayReviewInfo? info)
    {
        ReadConfig();
        LaunchCount++;
        var op = new ReviewOperation<ReviewLaunchResult>();
        if (info is null || info.used || _launch is not null)
        {
            var why = info is null ? "no review ticket" : info.used ? "a used ticket" : "a review card already up";
            Log.Warning($"{Tag}launch refused ({why})");
            op.Finish(ReviewErrorCode.InvalidRequest, null);
            return op;
        }
        info.used = true;
        _launch = op;
        PickedStars = 0;
        if (Failure == ReviewFailure.Launch)
        {
            _launchEnds = ReviewErrorCode.LaunchFailed;
            Log.Info($"{Tag}review flow launched; the card could not be shown ({_launchEnds})");
            Show(ReviewCardState.LaunchError);
        }
        else
        {
            _launchEnds = ReviewErrorCode.NoError;
            Log.Info(Tag + "review flow launched; review card shown");
            Show(ReviewCardState.Rating);
        }
        return op;
    }

    // ---------- the card's buttons (and tests) ----------

    public void PickStars(int stars)
    {
        if (CardState != ReviewCardState.Rating) return;
        PickedStars = Math.Clamp(stars, 1, 5);
    }

    /// <summary>Sends the picked stars; false with none picked or no rating card up.</summary>
    public bool Submit()
    {
        if (CardState != ReviewCardState.Rating || PickedStars == 0) return false;
        SubmittedStars = PickedStars;
        Log.Info($"{Tag}review sent with {SubmittedStars} stars");
        Show(ReviewCardState.Thanks);
        return true;
    }

    /// <summary>Closes the card on screen: "Not now" on the rating card, "OK" on the others.</summary>
    public void Close()
    {
        var was = CardState;
        if (was == ReviewCardState.None) return;
        if (was == ReviewCardState.Rating) Log.Info(Tag + "review card closed without a review");
        Show(ReviewCardState.None);
        if (was == ReviewCardState.RequestError || _launch is null) return;
        var op = _launch;
        _launch = null;
        Log.Info(_launchEnds == ReviewErrorCode.NoError ? Tag + "review flow completed" : $"{Tag}review flow failed ({_launchEnds})");
        op.Finish(_launchEnds, ReviewLaunchResult.Done);
    }

    void Show(ReviewCardState state)
    {
        CardState = state;
        _card.Sync();
    }

    void Pump()
    {
        if (_engine.IsShutDown) return;
        if (_pendingRequest is { } op && Now >= _requestDue)
        {
            _pendingRequest = null;
            if (Failure == ReviewFailure.Request)
            {
                Log.Info($"{Tag}review request failed ({ReviewErrorCode.ServiceUnavailable})");
                op.Finish(ReviewErrorCode.ServiceUnavailable, null);
                if (CardState == ReviewCardState.None) Show(ReviewCardState.RequestError);
            }
            else
            {
                Log.Info(Tag + "review request answered");
                op.Finish(ReviewErrorCode.NoError, new PlayReviewInfo(++_tickets));
            }
        }
        _card.Update();
    }
}

public enum ReviewCardState { None, Rating, Thanks, RequestError, LaunchError }
