using System.Globalization;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The game's only door to analytics, and the holder of the A/B flag that picks the menu and gameplay
/// scene variants. Brings the analytics service up at start when online, and on the first run of the
/// install fetches the flag once.
/// </summary>
public sealed class FirebaseAnalytics : Behaviour
{
    /// <summary>The remote key of the A/B flag this game ships with.</summary>
    public const string DefaultKeyValue = "new_game_design";

    static readonly EngineLocal<FirebaseAnalytics?> s_instanceSlot = new();
    public static ref FirebaseAnalytics? Instance => ref s_instanceSlot.Ref;

    /// <summary>First run of the install: fetch the A/B flag once the service is ready.</summary>
    public bool isGetDataFromFirebase;

    /// <summary>The remote key of the A/B flag.</summary>
    public string keyValue = DefaultKeyValue;

    volatile bool _variableStatus;

    /// <summary>The A/B flag: true selects "MenuScene_B" and "Gameplay_B". Set from a worker thread on a first run.</summary>
    public bool variableStatus
    {
        get => _variableStatus;
        set => _variableStatus = value;
    }

    /// <summary>The dependency check and, on a first run, the flag fetch after it; complete when both are done.</summary>
    internal Task BringUp { get; private set; } = Task.CompletedTask;

    // The two flags belong to one engine run: they are set at most once in it and never cleared, and a
    // fresh engine starts with both off. Continuations hold on to the run they started in.
    sealed class Run(GameEngine? engine)
    {
        public readonly GameEngine? engine = engine;
        public volatile bool ready;
        public volatile bool initialized;
    }

    static readonly PerEngine<Run> s_runs = new(static e => new Run(e));
    static readonly Run s_noEngine = new(null);

    static Run CurrentRun => GameEngine.CurrentOrNull is { } engine ? s_runs.For(engine) : s_noEngine;

    /// <summary>The service's dependencies are resolved and collection is on; events are sent only then.</summary>
    public static bool isReady => CurrentRun.ready;

    /// <summary>Set together with <see cref="isReady"/>.</summary>
    public static bool isInitialized => CurrentRun.initialized;

    public override void Start()
    {
        if (Prefs.GetInt("NewUser", 0) == 0)
        {
            Prefs.SetInt("NewUser", 1);
            isGetDataFromFirebase = true;
        }
        else variableStatus = Prefs.GetInt("NewGameDesign", 0) == 1;

        // A later copy leaves the first in place but still brings the service up.
        if (!Instance.Exists())
        {
            Instance = this;
            DontDestroyOnLoad(gameObject);
        }

        InitializeFirebase();
    }

    void InitializeFirebase()
    {
        var reach = Application.internetReachability;
        if (reach is not (NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork)) return;
        var run = CurrentRun;
        if (run.ready)
        {
            Log.Info("Firebase Initialized alreadey");
            return;
        }
        var sdk = LocalAnalytics.Current;
        var fetch = isGetDataFromFirebase;
        var key = keyValue;
        try
        {
            BringUp = sdk.CheckAndFixDependenciesAsync()
                .ContinueWith(t => t.IsCompletedSuccessfully ? OnDependencies(t.Result, run, sdk, fetch, key) : Task.CompletedTask, TaskScheduler.Default)
                .Unwrap();
        }
        catch (Exception)
        {
            // The service is optional; the run goes on without it.
        }
    }

    // Worker thread: only flags, log lines and service calls here, no scene objects.
    Task OnDependencies(AnalyticsDependencyStatus status, Run run, LocalAnalytics sdk, bool fetch, string key)
    {
        if (status != AnalyticsDependencyStatus.Available)
        {
            Log.Warning($"Could not resolve all Firebase dependencies: {status}");
            return Task.CompletedTask;
        }
        sdk.SetAnalyticsCollectionEnabled(true);
        run.ready = true;
        run.initialized = true;
        Log.Info("Firebase Initialized");
        sdk.TokenReceived += _ => { };
        sdk.MessageReceived += _ => { };
        return fetch ? FetchDataAsync(sdk.Remote, key) : Task.CompletedTask;
    }

    Task FetchDataAsync(LocalRemoteFlag remote, string key) =>
        remote.FetchAsync(TimeSpan.Zero).ContinueWith(t =>
        {
            _ = t.Exception; // a failed fetch is read from the fetch status below
            var info = remote.LastFetch;
            switch (info.Status)
            {
                case RemoteFetchStatus.Success:
                    remote.Activate();
                    variableStatus = remote.GetBoolean(key);
                    break;
                case RemoteFetchStatus.Failure when info.Failure == RemoteFetchFailure.Throttled:
                    Log.Warning("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                    break;
                case RemoteFetchStatus.Failure when info.Failure == RemoteFetchFailure.Error:
                    Log.Warning("Fetch failed for unknown reason");
                    break;
                case RemoteFetchStatus.Pending:
                    Log.Info("Latest Fetch call still pending.");
                    break;
            }
        }, TaskScheduler.Default);

    /// <summary>Logs one event with one text parameter; dropped silently until the service is ready.</summary>
    public static void Event(string name, string parameterName, string parameterValue)
    {
        if (!Instance.Exists() || !isReady) return;
        try
        {
            LocalAnalytics.Current.LogEvent(name, parameterName, parameterValue);
        }
        catch (Exception)
        {
            Log.Warning("Failed to log event");
        }
    }

    public static void SetUserProperty(string name, string property)
    {
        if (!isReady) return;
        try
        {
            LocalAnalytics.Current.SetUserProperty(name, property);
        }
        catch (Exception)
        {
            Log.Warning("Failed to set user property");
        }
    }
}
