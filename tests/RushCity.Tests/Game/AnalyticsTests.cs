/*
 * Checks the analytics wrapper, the local service under it and the flag read from a remote file,
 * judging them by the events file, the log and the stored preferences. StartAnalytics adds the
 * wrapper to a scene, steps one frame so that its start runs, then blocks until the worker-thread
 * part has ended. Whatever the start should see, such as preferences, the remote file or
 * reachability, has to be in place before that call. The ready flags are static and go down when a
 * new TestHost is made, so a test with two hosts reads the flags of the latest one.
 */
using System.Text.Json;
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>
/// xUnit makes a new instance for each test case, so each case gets its own host and Dispose ends
/// it.
/// </summary>
public class AnalyticsTests : IDisposable
{
    readonly TestHost t = new();
    /// <summary>
    /// Bounds the waits on worker threads, so a bring-up that hangs fails the test and doesn't
    /// stall the run.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Two tests put a directory at this path to make the storage unusable: before the start the
    /// bring-up fails, after it only the single write does.
    /// </summary>
    string EventsPath => Path.Combine(t.DataFolder, LocalAnalytics.EventsFileName);
    string RemotePath => Path.Combine(t.DataFolder, LocalRemoteFlag.FileName);

    /// <summary>A scene with one analytics object; runs its start and waits for the worker-thread part.</summary>
    FirebaseAnalytics StartAnalytics(bool sceneFlag = false)
    {
        FirebaseAnalytics? fa = null;
        t.Scene("s", _ => fa = new GameObject("FirebaseAnalytics").AddComponent<FirebaseAnalytics>());
        // The scene's value is set before the first frame, because the start may keep it or
        // replace it, and tests compare the outcome with it.
        fa!.variableStatus = sceneFlag;
        t.Frames(1);
        WaitBringUp(fa);
        return fa;
    }

    static void WaitBringUp(FirebaseAnalytics fa) => Assert.True(fa.BringUp.Wait(Limit), "the analytics bring-up did not finish");

    /// <summary>
    /// Parses line by line, so a torn or interleaved line throws and fails the test. The root is
    /// cloned to outlive its JsonDocument, and a missing file counts as no events.
    /// </summary>
    List<JsonElement> EventLines() =>
        File.Exists(EventsPath)
            ? File.ReadAllLines(EventsPath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : new List<JsonElement>();

    [Fact]
    public void Events_before_start_are_dropped_and_once_ready_each_lands_once_with_its_three_texts()
    {
        // No component exists yet. The event must be dropped, not queued: the later count of two
        // lines would be three if it were kept and written once ready.
        FirebaseAnalytics.Event("early", "early", "x");
        Assert.False(FirebaseAnalytics.isReady);

        StartAnalytics();
        Assert.True(FirebaseAnalytics.isReady);
        Assert.True(FirebaseAnalytics.isInitialized);
        Assert.Contains("Firebase Initialized", t.LogTexts);

        FirebaseAnalytics.Event("gameplay_started", "gameplay_started", "_gameplay_started");
        FirebaseAnalytics.Event("mission_started_3", "mission_started_3", "started");
        var lines = EventLines();
        Assert.Equal(2, lines.Count);
        Assert.Equal(("gameplay_started", "gameplay_started", "_gameplay_started"),
            (lines[0].GetProperty("name").GetString(), lines[0].GetProperty("parameter").GetString(), lines[0].GetProperty("value").GetString()));
        Assert.Equal("mission_started_3", lines[1].GetProperty("name").GetString());
        // RoundtripKind keeps the UTC mark of the written time, without which the subtraction from
        // UtcNow could be off by the local offset.
        var when = DateTime.Parse(lines[0].GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.InRange(DateTime.UtcNow - when, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        Assert.DoesNotContain(lines, l => l.GetProperty("name").GetString() == "early");

        // The flags belong to the run: a new engine starts with the service down.
        using var next = new TestHost(dataFolder: t.DataFolder);
        Assert.False(FirebaseAnalytics.isReady);
        Assert.False(FirebaseAnalytics.isInitialized);
    }

    [Fact]
    public async Task Events_from_many_threads_at_once_each_land_exactly_once_as_whole_lines()
    {
        StartAnalytics();
        const int threads = 8, each = 150;
        using var go = new ManualResetEventSlim();
        // The workers wait at the gate so that their writes overlap. 8 threads with 150 events
        // give 1200 lines, and the names differ, so the distinct count shows a duplicate that
        // would otherwise make up for a lost line.
        var workers = Enumerable.Range(0, threads).Select(th => Task.Run(() =>
        {
            go.Wait();
            for (var i = 0; i < each; i++) FirebaseAnalytics.Event($"e_{th}_{i}", $"e_{th}_{i}", "panel");
        })).ToArray();
        go.Set();
        await Task.WhenAll(workers).WaitAsync(Limit);

        var names = EventLines().Select(l => l.GetProperty("name").GetString()).ToList();
        Assert.Equal(threads * each, names.Count);
        Assert.Equal(threads * each, names.Distinct().Count());
    }

    [Fact]
    public void The_service_keeps_events_back_until_collection_is_on_and_writes_numbers_as_numbers()
    {
        // Talks to the service directly, past the wrapper's own readiness check, to show that the
        // service has a gate of its own.
        var sdk = LocalAnalytics.For(t.Engine);
        sdk.LogEvent("ad_impression", "ad_impression", "x");
        Assert.False(File.Exists(EventsPath));

        sdk.SetAnalyticsCollectionEnabled(true);
        sdk.LogEvent("ad_impression", new KeyValuePair<string, object>[] { new("value", 1.5), new("currency", "USD"), new("ecpm_payload", 1500000L) });
        sdk.SetUserProperty("tier", "gold");
        // Two lines, not three: the event sent before collection was on isn't written afterwards
        // either. The user property is a line in the same file.
        var lines = EventLines();
        Assert.Equal(2, lines.Count);
        var p = lines[0].GetProperty("parameters");
        // GetDouble and GetInt64 throw on a JSON string, so reading the values this way also
        // proves they were written as numbers.
        Assert.Equal((1.5, "USD", 1500000L), (p.GetProperty("value").GetDouble(), p.GetProperty("currency").GetString(), p.GetProperty("ecpm_payload").GetInt64()));
        Assert.Equal("tier", lines[1].GetProperty("userProperty").GetString());
        Assert.Equal("gold", sdk.GetUserProperty("tier"));
    }

    [Fact]
    public void An_event_that_cannot_be_written_logs_the_failure_and_the_caller_goes_on()
    {
        StartAnalytics();
        // The swap comes after the bring-up, so the wrapper is ready and only the write itself
        // fails.
        File.Delete(EventsPath);
        Directory.CreateDirectory(EventsPath); // the events file can no longer be opened
        FirebaseAnalytics.Event("interstitial_shown", "interstitial_shown", "interstitial_shown");
        Assert.Contains("Failed to log event", t.LogTexts);
    }

    [Fact]
    public void Unresolved_dependencies_are_logged_and_every_event_of_the_run_is_dropped_quietly()
    {
        Directory.CreateDirectory(EventsPath);
        var fa = StartAnalytics();
        Assert.Same(fa, FirebaseAnalytics.Instance);
        Assert.False(FirebaseAnalytics.isReady);
        Assert.False(FirebaseAnalytics.isInitialized);
        Assert.Contains("Could not resolve all Firebase dependencies: StorageUnavailable", t.LogTexts);

        // Even with collection switched on in the service, the wrapper holds events back until it is ready.
        LocalAnalytics.For(t.Engine).SetAnalyticsCollectionEnabled(true);
        // Counted after the start, whose own messages are in the log already. An equal count
        // afterwards means the dropped calls logged neither success nor failure.
        var logged = t.LogTexts.Count();
        FirebaseAnalytics.Event("interstitial_shown", "interstitial_shown", "interstitial_shown");
        FirebaseAnalytics.SetUserProperty("tier", "gold");
        Assert.Equal(logged, t.LogTexts.Count());
    }

    /// <summary>
    /// Where the file decides, the scene flag starts as the opposite of the expected value, so an
    /// untouched flag can't pass. Where the fetch fails or there is no file, the two are equal
    /// because the scene's value must stay.
    /// </summary>
    [Theory]
    [InlineData("{ \"new_game_design\": true }", false, true, null)]
    [InlineData("{ \"new_game_design\": false }", true, false, null)]
    [InlineData("{ \"new_game_design\": \"true\" }", false, true, null)]
    [InlineData("{ \"other_key\": true }", true, false, null)]            // an absent key reads false
    [InlineData(null, true, true, "no A/B file, keeping the default")]     // no file: nothing to fetch, no failure to report
    [InlineData("{ \"new_game_design\": tru", true, true, "Fetch failed for unknown reason")]
    [InlineData("[true]", false, false, "Fetch failed for unknown reason")]
    public void The_first_run_marks_the_install_and_takes_the_flag_from_the_remote_file(string? remote, bool sceneFlag, bool expected, string? expectedLog)
    {
        if (remote is not null) File.WriteAllText(RemotePath, remote);
        var fa = StartAnalytics(sceneFlag);
        // The install is marked in the failing rows too, so a broken or absent file uses up the
        // first run just as a good one does.
        Assert.Equal(1, Prefs.GetInt("NewUser"));
        Assert.True(fa.isGetDataFromFirebase);
        Assert.Equal(expected, fa.variableStatus);
        if (expectedLog is not null) Assert.Contains(t.LogTexts, l => l.StartsWith(expectedLog, StringComparison.Ordinal));
        if (expectedLog is null || remote is null) Assert.DoesNotContain(t.LogTexts, l => l.StartsWith("Fetch", StringComparison.Ordinal));
        // A missing file is an ordinary case and may log at Info level only, while an unreadable
        // one also names the file in a second message.
        if (remote is null) Assert.DoesNotContain(t.Engine.Services.LogSink.Lines, l => l.Level != LogLevel.Info);
        if (remote is not null && expectedLog is not null)
            Assert.Contains(t.LogTexts, l => l.Contains("could not be read") && l.Contains(LocalRemoteFlag.FileName));
        Assert.False(Prefs.HasKey("NewGameDesign")); // the menu writes that one, not the wrapper
    }

    [Fact]
    public void A_throttled_fetch_is_logged_with_its_end_time_and_the_flag_keeps_its_value()
    {
        File.WriteAllText(RemotePath, "{ \"new_game_design\": false }");
        // The throttle is set on this engine's service before the start. The file says false and
        // the scene true, so a flag that stays true shows the file was not applied.
        LocalAnalytics.For(t.Engine).Remote.ThrottledUntil = DateTime.UtcNow.AddHours(1);
        var fa = StartAnalytics(sceneFlag: true);
        Assert.True(fa.variableStatus);
        Assert.Contains(t.LogTexts, l => l.StartsWith("Fetch throttled until ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(null, false)]
    public void Later_runs_take_the_flag_from_the_stored_variant_and_never_fetch(int? stored, bool expected)
    {
        // This mark makes the run a later one. Only a stored 1 reads as true; 0, 2, -1 and an
        // absent key all read as false.
        Prefs.SetInt("NewUser", 1);
        if (stored is int v) Prefs.SetInt("NewGameDesign", v);
        // File and scene flag both hold the opposite of the expected value, so neither can be its
        // source. The text is lower-cased because C# prints True, which is not valid JSON.
        File.WriteAllText(RemotePath, $"{{ \"new_game_design\": {(!expected).ToString().ToLowerInvariant()} }}");
        var fa = StartAnalytics(sceneFlag: !expected);
        Assert.True(FirebaseAnalytics.isReady);
        Assert.False(fa.isGetDataFromFirebase);
        Assert.Equal(expected, fa.variableStatus);
        Assert.Equal(RemoteFetchStatus.NoFetchYet, LocalAnalytics.For(t.Engine).Remote.LastFetch.Status);
    }

    [Fact]
    public void An_offline_first_run_marks_the_install_so_the_flag_is_never_fetched_for_it()
    {
        File.WriteAllText(RemotePath, "{ \"new_game_design\": true }");
        t.Engine.Services.Device.Reachability = NetworkReachability.NotReachable;
        var fa = StartAnalytics(sceneFlag: false);
        Assert.Equal(1, Prefs.GetInt("NewUser"));
        Assert.False(fa.variableStatus);
        Assert.False(FirebaseAnalytics.isReady);

        // Coming online later in the run changes nothing: there is no retry.
        t.Engine.Services.Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Thirty frames give a retry the chance to show itself before the flags, the log and the
        // file are checked.
        t.Frames(30);
        var logged = t.LogTexts.Count();
        FirebaseAnalytics.Event("gameplay_started", "gameplay_started", "_gameplay_started");
        Assert.False(FirebaseAnalytics.isReady);
        Assert.Equal(logged, t.LogTexts.Count());
        Assert.False(File.Exists(EventsPath));
        // The first run is ended before a second host opens the same folder and finds the stored
        // mark there.
        t.Host.Quit();

        using var next = new TestHost(dataFolder: t.DataFolder);
        FirebaseAnalytics? again = null;
        next.Scene("s", _ => again = new GameObject("FirebaseAnalytics").AddComponent<FirebaseAnalytics>());
        Assert.False(FirebaseAnalytics.isReady); // a new run starts with the service down
        next.Frames(1);
        WaitBringUp(again!);
        Assert.True(FirebaseAnalytics.isReady);
        // The file still says true, but the install is marked, so the flag comes from the stored
        // variant, which is absent and reads false.
        Assert.False(again!.variableStatus);
        Assert.Equal(RemoteFetchStatus.NoFetchYet, LocalAnalytics.For(next.Engine).Remote.LastFetch.Status);
    }

    [Fact]
    public void A_second_copy_while_ready_logs_already_and_leaves_the_first_in_place()
    {
        var first = StartAnalytics();
        // Stored after the first copy has started, so only the second copy can pick it up.
        Prefs.SetInt("NewGameDesign", 1);
        var second = new GameObject("FirebaseAnalytics (copy)").AddComponent<FirebaseAnalytics>();
        t.Frames(2);
        Assert.Same(first, FirebaseAnalytics.Instance);
        Assert.True(second.Exists());
        Assert.Contains("Firebase Initialized alreadey", t.LogTexts);
        // Compares whole texts, so the second copy's longer message isn't counted here.
        Assert.Single(t.LogTexts, l => l == "Firebase Initialized");
        Assert.True(second.variableStatus); // it still reads the stored variant
        Assert.False(second.isGetDataFromFirebase);
    }

    [Fact]
    public void The_splash_brings_analytics_up_after_the_game_manager_and_it_outlives_the_scene()
    {
        File.WriteAllText(RemotePath, "{ \"new_game_design\": true }");
        GameSetup.Start(t.Engine);
        t.Frames(1);
        Assert.True(GameManagerQF.Instance.Exists());
        // After one frame the game manager is up and analytics is not, which pins the order;
        // analytics must follow within a second.
        Assert.False(FirebaseAnalytics.Instance.Exists());
        Assert.True(t.Host.StepUntil(() => FirebaseAnalytics.Instance.Exists(), 1));
        var fa = FirebaseAnalytics.Instance!;
        WaitBringUp(fa);
        Assert.True(fa.variableStatus);

        t.Engine.RegisterScene("other", _ => { });
        SceneManager.LoadScene("other");
        t.Frames(2);
        Assert.True(fa.Exists());
        FirebaseAnalytics.Event("interstitial_pausepanel", "interstitial_pausepanel", "panel");
        // A single line also shows that neither the bring-up nor the scene change writes an event
        // of its own.
        Assert.Single(EventLines());
    }
}
