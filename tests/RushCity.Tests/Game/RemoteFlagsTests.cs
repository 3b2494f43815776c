/*
 * Checks how flag values travel from a config file or a loopback http address, through
 * LocalRemoteConfig's fetch, into RemoteConfigManager's entries and its cache in the preferences.
 * Tests usually write the source, call NewRun for an engine, then start the game or a lone manager
 * and step frames until FetchCompleted has answered. Runs within one test share a data folder, so
 * what one run caches is what the next starts from. When a fetch fails, the cached value of a flag
 * wins over its scene value. The last class covers the settings file that supplies the http
 * address and the ad ids: its defaults, its damaged forms and the masking of its secrets.
 */
using System.Net;
using System.Runtime.CompilerServices;
using System.Text.Json;
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>
/// The runtime calls the module initializer once, before other code of this assembly is used, so
/// the zero latency holds without any test asking for it. Tests that need overlapping or timed
/// answers set LatencySeconds on their own service.
/// </summary>
static class ServiceTestDefaults
{
    // Service stand-ins answer at the next frame in tests unless a test asks for latency.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void NoLatency() => LocalRemoteConfig.DefaultLatencySeconds = 0;
#pragma warning restore CA2255
}

[Collection(ProcessWide.Name)] // waits on a real loopback server and worker within real-time limits
public class RemoteFlagsTests : IDisposable
{
    readonly List<TestHost> _hosts = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the fresh Guid gives every test a
    /// folder of its own.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "rushcity-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The newest host. NewRun replaces it, and until then it is null.
    /// </summary>
    TestHost t = null!;

    public void Dispose()
    {
        // Hosts go first because they work inside the folder deleted next. A folder that is
        // missing or still in use raises an IOException, which must not fail a test that has
        // passed.
        foreach (var h in _hosts) h.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The bool values a game falls back on with no cache and no fetch. ToDictionary throws on a
    /// repeated key, so this also requires one bool entry per flag in the scene.
    /// </summary>
    static readonly Dictionary<AD_Placeholders, bool> Scene = SplashSceneBuilder.SceneFlags()
        .Where(v => v.variableType == RemoteConfigVariableType.BoolType).ToDictionary(v => v.placeholderName, v => v.boolValue);

    static RemoteConfigManager M => RemoteConfigManager.Instance!;
    static LocalRemoteConfig Service => LocalRemoteConfig.Instance;
    string PrefsPath => Path.Combine(_folder, "prefs.json");

    /// <summary>A fresh engine over the shared data folder, with the remote-config files the test asks for.</summary>
    TestHost NewRun(NetworkReachability reach = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        // The same folder every time: preferences, config and settings left by an earlier run in
        // the test are found again.
        t = new TestHost(dataFolder: _folder, configure: b => b.Reachability = reach);
        _hosts.Add(t);
        return t;
    }

    /// <summary>
    /// WriteAllText does not create folders, which is why tests create _folder before they write a
    /// source.
    /// </summary>
    void WriteConfig(string text) => File.WriteAllText(Path.Combine(_folder, LocalRemoteConfig.ConfigFileName), text);
    void DeleteConfig() => File.Delete(Path.Combine(_folder, LocalRemoteConfig.ConfigFileName));
    /// <summary>
    /// Serialized rather than pasted together, so characters special to JSON are escaped in the
    /// address.
    /// </summary>
    void WriteUrl(string url) => File.WriteAllText(Path.Combine(_folder, ServiceSettings.FileName), JsonSerializer.Serialize(new { remoteConfigUrl = url }));

    /// <summary>Starts the game and runs until the first fetch has been answered.</summary>
    List<ConfigResponse> StartGame()
    {
        var answers = new List<ConfigResponse>();
        // Subscribed before the start so that the first answer cannot be missed. It stays
        // subscribed, so the returned list goes on growing with later retries.
        Service.FetchCompleted += answers.Add;
        GameSetup.Start(t.Engine);
        Assert.True(t.Host.StepUntil(() => answers.Count > 0, 5));
        t.Frames(2);
        return answers;
    }

    /// <summary>A scene holding only the flag manager with these entries; the list fills with the fetch answers.</summary>
    List<ConfigResponse> StartManager(List<RemoteConfigVariable> flags)
    {
        var answers = new List<ConfigResponse>();
        Service.FetchCompleted += answers.Add;
        // Returns without waiting for an answer, unlike StartGame, so a caller can act while the
        // first fetch is still under way.
        t.Scene("flags", _ => new GameObject("RemoteConfigManager").AddComponent<RemoteConfigManager>().remoteConfigVariables = flags);
        return answers;
    }

    /// <summary>
    /// Makes a key of every flag name: AllTrueExcept("canShowBanner") gives false for that one and
    /// true for the rest. That includes hideAllAds, which the scene has off, so reading it as true
    /// shows that a config was applied.
    /// </summary>
    static string AllTrueExcept(params string[] off)
        => JsonSerializer.Serialize(Enum.GetNames<AD_Placeholders>().ToDictionary(n => n, n => !off.Contains(n)));

    // Only the flag entries: other managers keep their own preferences in the same store.
    Dictionary<string, int> FlagCache() => CachedInts().Where(kv => Enum.GetNames<AD_Placeholders>().Contains(kv.Key))
        .ToDictionary(kv => kv.Key, kv => kv.Value);

    /// <summary>
    /// Reads the file on disk rather than the live store, so it shows what a next run would find.
    /// Each preference is an object with a member named after its type, and only the "int" ones are
    /// kept. No file counts as an empty cache.
    /// </summary>
    Dictionary<string, int> CachedInts()
    {
        if (!File.Exists(PrefsPath)) return new();
        var root = JsonDocument.Parse(File.ReadAllText(PrefsPath)).RootElement;
        return root.EnumerateObject().Where(p => p.Value.TryGetProperty("int", out _))
            .ToDictionary(p => p.Name, p => p.Value.GetProperty("int").GetInt32());
    }

    [Fact]
    public void A_first_run_with_no_cache_and_no_config_runs_on_the_scene_values_and_caches_nothing()
    {
        Directory.CreateDirectory(_folder);
        NewRun();
        var answers = StartGame();

        Assert.Equal(ConfigRequestStatus.Failed, Assert.Single(answers).status);
        Assert.Equal(1, Service.FetchesRequested);
        Assert.True(Service.IsSignedIn);
        // Only an applied fetch sets isInitialized; running on scene values does not.
        Assert.False(M.isInitialized);
        Assert.All(Scene, kv => Assert.Equal(kv.Value, M.GetRemoteConfigBoolValue(kv.Key)));
        // Scene holds the bool flags only, so the integer flag's scene value is checked here by
        // itself.
        Assert.Equal(30, M.GetRemoteConfigIntegerValue(AD_Placeholders.interstitialCapTime));
        Assert.Empty(CachedInts().Keys.Intersect(Enum.GetNames<AD_Placeholders>()));
        Assert.DoesNotContain("RemoteConfigInIt", t.LogTexts);
        Assert.True(File.Exists(Path.Combine(_folder, ServiceSettings.FileName)));
    }

    [Fact]
    public void A_good_fetch_is_applied_and_cached_and_the_next_run_starts_from_that_cache()
    {
        Directory.CreateDirectory(_folder);
        // useMenuInterstitial is missing from the config, so it turns off; hideAllAds is on in the config.
        var config = Enum.GetNames<AD_Placeholders>().Where(n => n != "useMenuInterstitial").ToDictionary(n => n, n => (object)(n != "canShowBanner"));
        // The values are typed as object so that an integer can stand beside the bools.
        config["interstitialCapTime"] = 45;
        WriteConfig(JsonSerializer.Serialize(config));
        NewRun();
        var answers = StartGame();

        Assert.Equal(ConfigRequestStatus.Success, Assert.Single(answers).status);
        Assert.True(M.isInitialized);
        Assert.False(M.GetRemoteConfigBoolValue(AD_Placeholders.canShowBanner));
        Assert.False(M.GetRemoteConfigBoolValue(AD_Placeholders.useMenuInterstitial));
        Assert.True(M.GetRemoteConfigBoolValue(AD_Placeholders.hideAllAds));
        Assert.True(M.GetRemoteConfigBoolValue(AD_Placeholders.CanShowAppOpenOnStart));
        Assert.Equal(45, M.GetRemoteConfigIntegerValue(AD_Placeholders.interstitialCapTime));
        Assert.Single(t.LogTexts, l => l == "RemoteConfigInIt");
        var cache = CachedInts();
        // Bools are cached as 1 and 0, and the flag missing from the config is cached as 0 too, so
        // it stays off in the next run.
        Assert.Equal((0, 0, 1, 45), (cache["canShowBanner"], cache["useMenuInterstitial"], cache["hideAllAds"], cache["interstitialCapTime"]));
        t.Host.Quit();

        // The next run's fetch fails (no config any more): it keeps what the last run cached.
        DeleteConfig();
        NewRun();
        answers = StartGame();
        Assert.Equal(ConfigRequestStatus.Failed, Assert.Single(answers).status);
        // The flag belongs to one run: values loaded from the cache do not count as initialized.
        Assert.False(M.isInitialized);
        Assert.False(M.GetRemoteConfigBoolValue(AD_Placeholders.canShowBanner));
        Assert.False(M.GetRemoteConfigBoolValue(AD_Placeholders.useMenuInterstitial));
        Assert.True(M.GetRemoteConfigBoolValue(AD_Placeholders.hideAllAds));
        Assert.Equal(45, M.GetRemoteConfigIntegerValue(AD_Placeholders.interstitialCapTime));
        // Compares every cached integer, so a failed fetch that rewrote or dropped one would show.
        Assert.Equal(cache, CachedInts());
    }

    /// <summary>
    /// A null file means that none is written, and "ALL" stands for a complete, valid config. The
    /// address cases use "ALL" so that quietly falling back to the file would show up as a success.
    /// </summary>
    [Theory]
    [InlineData("missing file", null, null)]
    [InlineData("broken file", "{ \"canShowBanner\": tru", null)]
    [InlineData("not an object", "[true, false]", null)]
    [InlineData("repeated key", "{ \"hideAllAds\": true, \"hideAllAds\": false }", null)]
    [InlineData("outside host", "ALL", "http://203.0.113.7/flags.json")]
    [InlineData("host name", "ALL", "http://flags.example.com/flags.json")]
    [InlineData("https", "ALL", "https://127.0.0.1/flags.json")]
    public void A_failed_fetch_keeps_the_cached_and_scene_values_and_writes_no_cache(string why, string? file, string? url)
    {
        // The text only names the case in the test output.
        _ = why;
        Directory.CreateDirectory(_folder);
        // Last run cached two flags the other way round from the scene; 5 is a cached "true" as any non-zero is.
        var store = new PrefsStore(PrefsPath);
        store.SetInt("canShowBanner", 0);
        store.SetInt("useAdomobBanner", 5);
        var before = FlagCache();
        if (file is not null) WriteConfig(file == "ALL" ? AllTrueExcept() : file);
        if (url is not null) WriteUrl(url);
        NewRun();
        var answers = StartGame();

        Assert.Equal(ConfigRequestStatus.Failed, Assert.Single(answers).status);
        Assert.False(M.isInitialized);
        Assert.False(M.GetRemoteConfigBoolValue(AD_Placeholders.canShowBanner));
        Assert.True(M.GetRemoteConfigBoolValue(AD_Placeholders.useAdomobBanner));
        // The remaining flags have no cached value, so they must still read as the scene set them.
        Assert.All(Scene.Where(kv => kv.Key is not (AD_Placeholders.canShowBanner or AD_Placeholders.useAdomobBanner)),
            kv => Assert.Equal(kv.Value, M.GetRemoteConfigBoolValue(kv.Key)));
        Assert.Equal(before, FlagCache());
        Assert.DoesNotContain("RemoteConfigInIt", t.LogTexts);
        if (url is not null) Assert.Contains(t.LogTexts, l => l.StartsWith($"Remote config: refused to fetch from '{url}'"));
    }

    [Fact]
    public void Offline_the_start_skips_sign_in_and_its_fetch_fails_then_the_retry_online_applies()
    {
        Directory.CreateDirectory(_folder);
        WriteConfig(AllTrueExcept("canShowRewarded"));
        NewRun(NetworkReachability.NotReachable);
        var answers = StartGame();

        Assert.False(Service.IsCoreInitialized);
        Assert.False(Service.IsSignedIn);
        Assert.Equal(ConfigRequestStatus.Failed, Assert.Single(answers).status);
        Assert.False(M.isInitialized);
        // The config would turn this flag off and hideAllAds on, so these two values show that
        // nothing of it was applied offline.
        Assert.True(M.GetRemoteConfigBoolValue(AD_Placeholders.canShowRewarded));
        Assert.False(M.GetRemoteConfigBoolValue(AD_Placeholders.hideAllAds));

        t.Engine.Services.Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Runs the whole sequence again, including the core start and the sign-in that were
        // skipped offline.
        M.InitializeAfterInternet();
        Assert.True(t.Host.StepUntil(() => answers.Count == 2, 5));
        Assert.True(Service.IsSignedIn);
        Assert.True(M.isInitialized);
        Assert.False(M.GetRemoteConfigBoolValue(AD_Placeholders.canShowRewarded));
        Assert.True(M.GetRemoteConfigBoolValue(AD_Placeholders.hideAllAds));
        // The offline run's failed fetch took its handler with it, so the good fetch is applied once.
        Assert.Single(t.LogTexts, l => l == "RemoteConfigInIt");

        // Once flags have been applied, a further call asks for nothing: the count stays at the
        // offline fetch plus the good one.
        M.InitializeAfterInternet();
        t.Frames(5);
        Assert.Equal(2, Service.FetchesRequested);
    }

    [Fact]
    public void Retries_after_failed_fetches_do_not_pile_up_subscriptions()
    {
        Directory.CreateDirectory(_folder);
        WriteConfig("{ not json"); // a source that answers, badly, every time
        NewRun();
        var answers = StartGame();
        // The network retry runs the sequence again while nothing has been applied, each time its wait is over.
        for (var i = 0; i < 5; i++)
        {
            // A call before nextRetryAt would fetch nothing. The limit of 400 s leaves room for
            // the longest wait, 300 s.
            Assert.True(t.Host.StepUntil(() => Time.realtimeSinceStartup >= M.nextRetryAt, 400));
            M.InitializeAfterInternet();
            // The start gave the first answer, so round 0 waits for the second and round 4 for the
            // sixth.
            Assert.True(t.Host.StepUntil(() => answers.Count == i + 2, 5));
        }
        // One line for each of the six failures. If every failed fetch left its handler behind,
        // the lines would add up to 1 + 2 + 3 + 4 + 5 + 6 = 21.
        Assert.Equal(6, t.LogTexts.Count(l => l.StartsWith("RemoteConfigManager: the fetch failed; keeping the current flags")));

        WriteConfig(AllTrueExcept("canShowBanner"));
        Assert.True(t.Host.StepUntil(() => Time.realtimeSinceStartup >= M.nextRetryAt, 400));
        M.InitializeAfterInternet();
        Assert.True(t.Host.StepUntil(() => answers.Count == 7, 5));
        Assert.True(M.isInitialized);
        // A handler left over from the six failures would apply the good fetch again and log a
        // second line.
        Assert.Single(t.LogTexts, l => l == "RemoteConfigInIt");
    }

    [Fact]
    public void A_failing_source_is_asked_again_only_after_a_wait_that_doubles_up_to_five_minutes()
    {
        Directory.CreateDirectory(_folder);
        // Valid JSON but not an object, so there is a source and each fetch from it fails.
        WriteConfig("[1, 2]");
        NewRun();
        var answers = StartGame();
        t.Host.FrameSeconds = 0.1f; // half an hour of play, in fewer frames
        var waits = new List<double>();
        for (var i = 0; i < 9; i++)
        {
            var failedAt = Time.realtimeSinceStartup;
            var due = M.nextRetryAt;
            // Rounding to whole seconds absorbs the few frames between the failure and this
            // reading.
            waits.Add(Math.Round(due - failedAt));
            // Asked every 3 s, as the strict network check does: nothing is fetched before the wait is over.
            while (Time.realtimeSinceStartup + 3 < due)
            {
                t.Seconds(3);
                M.InitializeAfterInternet();
            }
            // The start plus one fetch per finished round; an early call that got through would
            // make it higher.
            Assert.Equal(i + 1, Service.FetchesRequested);
            Assert.True(t.Host.StepUntil(() => Time.realtimeSinceStartup >= due, 400));
            M.InitializeAfterInternet();
            Assert.True(t.Host.StepUntil(() => answers.Count == i + 2, 5));
        }
        // Doubles from 5 to 160; the next doubling would be 320, which the cap holds at 300.
        Assert.Equal(new double[] { 5, 10, 20, 40, 80, 160, 300, 300, 300 }, waits);
        Assert.Equal(10, t.LogTexts.Count(l => l.StartsWith("Remote config: fetch failed"))); // one line per failure
    }

    [Fact]
    public void With_no_source_there_is_nothing_to_fetch_said_once_and_the_cached_flags_stay()
    {
        Directory.CreateDirectory(_folder);
        NewRun();
        // Set before the game starts, so that the manager finds it when it loads its cache.
        Prefs.SetInt(nameof(AD_Placeholders.hideAllAds), 1);
        var answers = StartGame();
        for (var i = 0; i < 200; i++) // ten minutes of the strict network check's calls
        {
            t.Seconds(3);
            M.InitializeAfterInternet();
        }
        Assert.Equal(1, Service.FetchesRequested);
        Assert.Single(t.LogTexts, l => l.Contains("no source configured"));
        // "emote" matches both "Remote" and "remote". Having no source is a normal state, so
        // nothing about it may be logged above Info.
        Assert.DoesNotContain(t.Engine.Services.LogSink.Lines, l => l.Level != LogLevel.Info && l.Text.Contains("emote"));
        Assert.True(M.GetRemoteConfigBoolValue(AD_Placeholders.hideAllAds));
        Assert.False(M.isInitialized);

        // A source that turns up later is used at the next call.
        WriteConfig(AllTrueExcept("canShowBanner"));
        // No time is stepped before this call: a missing source, unlike a failing one, leaves no
        // wait to sit out.
        M.InitializeAfterInternet();
        Assert.True(t.Host.StepUntil(() => M.isInitialized, 5));
        Assert.Equal(2, answers.Count);
    }

    [Fact]
    public void Two_runs_of_the_sequence_in_flight_apply_each_good_fetch_once_per_run()
    {
        Directory.CreateDirectory(_folder);
        WriteConfig(AllTrueExcept("canShowRewarded"));
        NewRun();
        // The latency keeps the first sequence unanswered while the second one starts and
        // subscribes as well.
        Service.LatencySeconds = 0.2;
        var answers = StartManager(SplashSceneBuilder.SceneFlags());
        t.Frames(1);
        M.InitializeAfterInternet();
        // Two fetches, each heard by two subscribed sequences, make 2 x 2 = 4 applications.
        Assert.True(t.Host.StepUntil(() => answers.Count == 2, 5));
        // Each good fetch is applied once per run that subscribed.
        Assert.Equal(4, t.LogTexts.Count(l => l == "RemoteConfigInIt"));
        Assert.False(M.GetRemoteConfigBoolValue(AD_Placeholders.canShowRewarded));
        // The fallback of 1 tells a cached 0 from a missing entry.
        Assert.Equal(0, t.Engine.Services.Prefs.GetInt("canShowRewarded", 1));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_is_logged_once_with_its_key_however_often_it_is_applied()
    {
        Directory.CreateDirectory(_folder);
        // Depends on the serializer writing no space after the colon; otherwise nothing would be
        // replaced and the flag would stay true.
        WriteConfig(AllTrueExcept().Replace("\"hideAllAds\":true", "\"hideAllAds\":\"yes\""));
        NewRun();
        Service.LatencySeconds = 0.2;
        var answers = StartManager(SplashSceneBuilder.SceneFlags());
        t.Frames(1);
        M.InitializeAfterInternet(); // a second subscription: each fetch is applied twice
        Assert.True(t.Host.StepUntil(() => answers.Count == 2, 5));
        Assert.Equal(4, t.LogTexts.Count(l => l == "RemoteConfigInIt"));
        // A value of the wrong kind reads as off; it does not keep what the flag had before.
        Assert.False(M.GetRemoteConfigBoolValue(AD_Placeholders.hideAllAds));
        var said = Assert.Single(t.LogTexts, l => l.Contains("\"yes\""));
        Assert.Contains("\"hideAllAds\"", said);
    }

    [Fact]
    public void A_configuration_file_over_the_fetch_cap_is_a_failed_fetch()
    {
        Directory.CreateDirectory(_folder);
        // Reopens the object, adds a 70,000-character member and closes it again. The text stays
        // valid JSON, so its size is the only thing that can make the fetch fail.
        WriteConfig(AllTrueExcept("canShowBanner").TrimEnd('}') + ", \"pad\": \"" + new string('x', 70_000) + "\" }");
        NewRun();
        var answers = StartManager(SplashSceneBuilder.SceneFlags());
        Assert.True(t.Host.StepUntil(() => answers.Count > 0, 5));
        Assert.Equal(ConfigRequestStatus.Failed, answers[0].status);
        Assert.Contains(t.LogTexts, l => l.Contains("remote_config.json could not be read") && l.Contains("limit"));
    }

    [Fact]
    public void Typed_and_repeated_entries_fetch_and_cache_by_their_own_type_and_lookups_take_the_first()
    {
        Directory.CreateDirectory(_folder);
        WriteConfig("{ \"canShowBanner\": 7, \"interstitialCapTime\": 2.5, \"useAdmobAdaptive\": \"yes\" }");
        // Builds new entries for each run, because fetched values are written into the entries
        // themselves. Reusing them would carry the first run's values over and hide whether the
        // second run read its cache.
        List<RemoteConfigVariable> Flags() => new()
        {
            new(AD_Placeholders.canShowBanner, true),
            new() { placeholderName = AD_Placeholders.canShowBanner, variableType = RemoteConfigVariableType.IntegerType, integerValue = 1, boolValue = false },
            new() { placeholderName = AD_Placeholders.interstitialCapTime, variableType = RemoteConfigVariableType.FloatType, floatValue = 1f },
            new() { placeholderName = AD_Placeholders.useAdmobAdaptive, variableType = RemoteConfigVariableType.StringType, stringValue = "no", boolValue = false },
        };
        void Run()
        {
            NewRun();
            var answers = new List<ConfigResponse>();
            Service.FetchCompleted += answers.Add;
            t.Scene("flags", _ => new GameObject("RemoteConfigManager").AddComponent<RemoteConfigManager>().remoteConfigVariables = Flags());
            Assert.True(t.Host.StepUntil(() => answers.Count > 0, 5));
        }

        Run();
        Assert.True(M.isInitialized);
        // 7 is not a bool, so the bool entry reads false; the integer entry takes 7 and, written last, owns the cache key.
        Assert.False(M.GetRemoteConfigBoolValue(AD_Placeholders.canShowBanner));
        // The lookup stops at the first canShowBanner entry, the bool one, whose integerValue was
        // never set. The fetched 7 is in the second entry, checked through the list below.
        Assert.Equal(0, M.GetRemoteConfigIntegerValue(AD_Placeholders.canShowBanner));
        Assert.Equal(7, M.remoteConfigVariables[1].integerValue);
        Assert.Equal(2.5f, M.GetRemoteConfigFloatValue(AD_Placeholders.interstitialCapTime));
        Assert.Equal("yes", M.GetRemoteConfigStringValue(AD_Placeholders.useAdmobAdaptive));
        // The bool lookup reads the string entry's own boolValue, which "yes" does not change.
        Assert.False(M.GetRemoteConfigBoolValue(AD_Placeholders.useAdmobAdaptive));
        Assert.Equal(7, t.Engine.Services.Prefs.GetInt("canShowBanner"));
        Assert.Equal(2.5f, t.Engine.Services.Prefs.GetFloat("interstitialCapTime"));
        Assert.Equal("yes", t.Engine.Services.Prefs.GetString("useAdmobAdaptive"));
        t.Host.Quit();

        // With the source gone, every value in the second run has to come from the cache.
        DeleteConfig();
        Run();
        Assert.True(M.GetRemoteConfigBoolValue(AD_Placeholders.canShowBanner)); // the cached 7 reads as true
        Assert.Equal(7, M.remoteConfigVariables[1].integerValue);
        Assert.Equal(2.5f, M.GetRemoteConfigFloatValue(AD_Placeholders.interstitialCapTime));
        Assert.Equal("yes", M.GetRemoteConfigStringValue(AD_Placeholders.useAdmobAdaptive));
        Assert.False(M.GetRemoteConfigBoolValue(AD_Placeholders.useAdmobAdaptive));
        // A flag without an entry reads as off.
        Assert.False(M.GetRemoteConfigBoolValue(AD_Placeholders.hideAllAds));
    }

    [Theory]
    [InlineData("1e39")]
    [InlineData("-1e39")]
    public void A_float_too_large_for_the_flag_reads_as_the_default_and_the_rest_still_applies(string number)
    {
        Directory.CreateDirectory(_folder);
        // The largest float is about 3.4e38, so 1e39 is a valid JSON number that a float cannot
        // hold.
        WriteConfig($"{{ \"interstitialCapTime\": {number}, \"hideAllAds\": true }}");
        NewRun();
        var answers = StartManager(new()
        {
            new() { placeholderName = AD_Placeholders.interstitialCapTime, variableType = RemoteConfigVariableType.FloatType, floatValue = 30f },
            new(AD_Placeholders.hideAllAds, false),
        });
        Assert.True(t.Host.StepUntil(() => answers.Count > 0, 5));
        Assert.Single(t.LogTexts, l => l == "RemoteConfigInIt");
        // The entry started at 30, so 0 shows that it was set to the default and not left alone.
        Assert.Equal(0f, M.GetRemoteConfigFloatValue(AD_Placeholders.interstitialCapTime));
        Assert.True(M.GetRemoteConfigBoolValue(AD_Placeholders.hideAllAds));
        // With -1 as the fallback, a result of 0 means that the default was really written to the
        // cache.
        Assert.Equal((0f, 1), (t.Engine.Services.Prefs.GetFloat("interstitialCapTime", -1f), CachedInts()["hideAllAds"]));
    }

    [Fact]
    public void A_custom_bool_flag_writes_its_cache_and_reloads_every_entry()
    {
        Directory.CreateDirectory(_folder);
        NewRun();
        StartGame();
        // Changes only the cache. The entry keeps its scene value, as the next line shows, until
        // something reloads the entries.
        t.Engine.Services.Prefs.SetInt("canShowRewarded", 0);
        Assert.True(M.GetRemoteConfigBoolValue(AD_Placeholders.canShowRewarded));
        M.SetCustomBoolPlaceholder(AD_Placeholders.hideAllAds, true);
        Assert.True(M.GetRemoteConfigBoolValue(AD_Placeholders.hideAllAds));
        // Setting one flag reloaded them all, so the 0 put in the cache above has now reached this
        // entry.
        Assert.False(M.GetRemoteConfigBoolValue(AD_Placeholders.canShowRewarded));
        Assert.Equal(1, CachedInts()["hideAllAds"]);
    }

    [Fact]
    public void Service_answers_wait_their_latency_in_real_time_even_at_time_scale_zero()
    {
        Directory.CreateDirectory(_folder);
        WriteConfig(AllTrueExcept("canShowBanner"));
        NewRun();
        // Set before the start, because the core start, the sign-in and the fetch each wait this
        // long, one after another.
        Service.LatencySeconds = 0.5;
        var answers = new List<(ConfigResponse r, float at)>();
        Service.FetchCompleted += r => answers.Add((r, Time.realtimeSinceStartup));
        GameSetup.Start(t.Engine);
        t.Frames(3);
        Time.timeScale = 0f;
        // Started at 0.05 s: the core answers at 0.55 s, the sign-in at 1.05 s, the fetch at 1.55 s.
        t.Seconds(0.4);
        Assert.False(Service.IsCoreInitialized);
        t.Seconds(1.0);
        Assert.Empty(answers);
        Assert.True(Service.IsSignedIn);
        t.Seconds(0.2);
        var (response, at) = Assert.Single(answers);
        Assert.Equal(ConfigRequestStatus.Success, response.status);
        // The lower bound rules out an early answer, and the upper one leaves room for a few
        // frames of rounding.
        Assert.InRange(at, 1.54f, 1.6f);
        Assert.False(M.GetRemoteConfigBoolValue(AD_Placeholders.canShowBanner));
    }

    /// <summary>
    /// Port 0 lets the system choose an unused port. The probe is stopped before returning, so the
    /// caller can listen there or leave the port unanswered.
    /// </summary>
    static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>An http answer comes on a worker thread in wall-clock time, so frames are stepped until it is in.</summary>
    void StepUntilAnsweredOverHttp(Func<bool> answered)
    {
        // Gives up silently after 10 s of wall-clock time; the caller's own check on the answers
        // then fails.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!answered() && DateTime.UtcNow < deadline)
        {
            t.Frames(1);
            // Simulated frames take almost no real time, so the worker thread needs this pause to
            // get on with its request.
            Thread.Sleep(2);
        }
    }

    /// <summary>Serves one answer on the loopback interface.</summary>
    sealed class LoopbackServer : IDisposable
    {
        readonly HttpListener _listener = new();
        public readonly int Port;
        public string? ServedOnPath;

        /// <summary>
        /// Listening begins before the constructor returns, so the address can be fetched at once.
        /// The task takes a single request and then ends.
        /// </summary>
        public LoopbackServer(int status, string body)
        {
            Port = FreePort();
            // HttpListener accepts only prefixes that end in a slash.
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            _listener.Start();
            _ = Task.Run(async () =>
            {
                // Closing the listener while it still waits for a request makes the wait throw.
                // That is the normal end of an unused server, so these two kinds of exception are
                // swallowed.
                try
                {
                    var ctx = await _listener.GetContextAsync();
                    // Stored before the response is closed, so the path is there once the client
                    // has its answer.
                    ServedOnPath = ctx.Request.Url?.AbsolutePath;
                    ctx.Response.StatusCode = status;
                    var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { }
            });
        }

        public void Dispose() => _listener.Close();
    }

    /// <summary>
    /// "good" is replaced by a full config. The 404 case sends that same good body, so only the
    /// status can make it fail.
    /// </summary>
    [Theory]
    [InlineData(200, "good", true)]
    [InlineData(404, "good", false)]
    [InlineData(200, "not json", false)]
    public void A_loopback_address_is_fetched_over_http_and_answers_on_the_main_thread(int status, string body, bool applied)
    {
        Directory.CreateDirectory(_folder);
        using var server = new LoopbackServer(status, body == "good" ? AllTrueExcept("canShowInterstitial") : body);
        WriteUrl($"http://localhost:{server.Port}/flags.json");
        NewRun();
        // This thread steps the frames. The handler notes its own thread, so an answer raised
        // straight from the http worker would differ.
        var mainThread = Environment.CurrentManagedThreadId;
        var answers = new List<(ConfigResponse r, int thread)>();
        Service.FetchCompleted += r => answers.Add((r, Environment.CurrentManagedThreadId));
        GameSetup.Start(t.Engine);
        StepUntilAnsweredOverHttp(() => answers.Count > 0);
        t.Frames(2);

        var (response, thread) = Assert.Single(answers);
        Assert.Equal(mainThread, thread);
        Assert.Equal("/flags.json", server.ServedOnPath);
        Assert.Equal(applied, response.status == ConfigRequestStatus.Success);
        Assert.Equal(applied, M.isInitialized);
        // The config turns this flag off while the scene has it on, so it reads true exactly when
        // nothing was applied.
        Assert.Equal(!applied, M.GetRemoteConfigBoolValue(AD_Placeholders.canShowInterstitial));
    }

    [Fact]
    public void A_loopback_address_with_nothing_listening_is_a_failed_fetch()
    {
        Directory.CreateDirectory(_folder);
        // FreePort has already let go of the port, so a connection to it finds no listener.
        var port = FreePort();
        WriteUrl($"http://127.0.0.1:{port}/flags.json");
        NewRun();
        var answers = new List<ConfigResponse>();
        Service.FetchCompleted += answers.Add;
        GameSetup.Start(t.Engine);
        StepUntilAnsweredOverHttp(() => answers.Count > 0);
        Assert.Equal(ConfigRequestStatus.Failed, Assert.Single(answers).status);
        Assert.Contains(t.LogTexts, l => l.StartsWith("Remote config: fetch failed: the server could not be reached"));
        Assert.True(M.GetRemoteConfigBoolValue(AD_Placeholders.canShowInterstitial));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/flags.json", true)]
    [InlineData("http://127.45.6.7/flags", true)]
    [InlineData("http://[::1]:9000/", true)]
    [InlineData("http://[::ffff:127.0.0.1]/", true)]
    [InlineData("http://LOCALHOST:9/", true)]
    [InlineData("http://10.0.0.1/", false)]
    [InlineData("http://[::2]/", false)]
    [InlineData("http://[::ffff:10.0.0.1]/", false)]
    [InlineData("http://127.0.0.1.example.com/", false)]
    [InlineData("http://localhost.example.com/", false)]
    [InlineData("https://127.0.0.1/", false)]
    [InlineData("file:///tmp/remote_config.json", false)]
    [InlineData("127.0.0.1/flags", false)]
    public void Only_http_addresses_on_the_loopback_interface_are_fetched(string url, bool accepted)
    {
        // The host counts as a whole: anything in 127.x.x.x, ::1, its IPv4-mapped form or
        // localhost passes, while a longer name that merely begins like one does not. The scheme
        // must be http, and an address without a scheme is refused.
        Assert.Equal(accepted, LocalRemoteConfig.TryLoopback(url, out var uri, out _));
        // Parse throws on a name, so an accepted "localhost" must come back as a numeric address.
        // IPv6 hosts carry brackets, which are trimmed first.
        if (accepted) Assert.True(IPAddress.IsLoopback(IPAddress.Parse(uri.Host.Trim('[', ']'))));
    }
}

public class ServiceSettingsTests : IDisposable
{
    readonly TestHost t = new();
    string FilePath => Path.Combine(t.DataFolder, ServiceSettings.FileName);

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Found by reflection, so a string setting added later is checked as a secret unless it is
    /// excluded here by name.
    /// </summary>
    static IEnumerable<string> Secrets(ServiceSettings s) => typeof(ServiceSettings).GetProperties()
        .Where(p => p.PropertyType == typeof(string) && p.Name is not nameof(ServiceSettings.RemoteConfigUrl) and not nameof(ServiceSettings.ReviewFailure))
        .Select(p => (string)p.GetValue(s)!);

    [Fact]
    public void A_missing_file_is_written_with_test_ids_of_the_ad_networks_forms_and_read_back_the_same()
    {
        // The first read of Current is what creates the file, so it has to come before the file
        // check.
        var s = ServiceSettings.Current;
        Assert.True(File.Exists(FilePath));
        Assert.Equal(ServiceSettings.Defaults, s);
        Assert.Equal("", s.RemoteConfigUrl);
        var mediation = new[] { s.MediationInterstitialId, s.MediationRewardedId, s.MediationBannerId, s.MediationTestInterstitialId, s.MediationTestRewardedId, s.MediationTestBannerId };
        Assert.All(mediation, id => Assert.Matches("^[0-9a-f]{16}$", id));
        var admob = new[] { s.AdmobAppOpenId, s.AdmobAdaptiveBannerId, s.AdmobRewardedInterstitialId, s.AdmobTestAppOpenId, s.AdmobTestAdaptiveBannerId, s.AdmobTestRewardedInterstitialId };
        Assert.All(admob, id => Assert.Matches(@"^ca-app-pub-\d{16}/\d{10}$", id));
        // Six ids of each network make twelve, and none may repeat, so mixing up two settings
        // cannot go unnoticed.
        Assert.Equal(12, mediation.Concat(admob).Distinct().Count());
        // Load parses the file just written, so equality shows that every setting survives the
        // round trip.
        Assert.Equal(s, ServiceSettings.Load(t.DataFolder));
    }

    [Fact]
    public void Given_members_are_kept_and_missing_or_null_ones_take_the_default_and_the_file_is_read_once()
    {
        // One text covers several liberties: a name in different case, a null, an unknown member
        // and a trailing comma. None of them makes the file count as damaged.
        File.WriteAllText(FilePath, "{ \"remoteConfigUrl\": \"http://127.0.0.1:7000/f\", \"MediationSdkKey\": \"my-own-key-123\", \"admobAppOpenId\": null, \"unknown\": 1, }");
        var s = ServiceSettings.Current;
        Assert.Equal("http://127.0.0.1:7000/f", s.RemoteConfigUrl);
        Assert.Equal("my-own-key-123", s.MediationSdkKey);
        Assert.Equal(ServiceSettings.Defaults.AdmobAppOpenId, s.AdmobAppOpenId);
        Assert.Equal(ServiceSettings.Defaults.MediationBannerId, s.MediationBannerId);
        File.WriteAllText(FilePath, "{ \"remoteConfigUrl\": \"\" }");
        // The file now says something else, yet the very same object comes back, so an edit during
        // a run has no effect on it.
        Assert.Same(s, ServiceSettings.Current);
    }

    /// <summary>
    /// Text that breaks off, an array, a bare null and a member of the wrong type all count as
    /// damage.
    /// </summary>
    [Theory]
    [InlineData("{ \"mediationSdkKey\": ")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{ \"mediationSdkKey\": 12 }")]
    public void A_damaged_file_logs_a_line_uses_the_defaults_and_is_left_alone(string text)
    {
        File.WriteAllText(FilePath, text);
        Assert.Equal(ServiceSettings.Defaults, ServiceSettings.Current);
        Assert.Contains(t.LogTexts, l => l.StartsWith($"Service settings file {FilePath} is damaged"));
        // Only a missing file is written with the defaults; a damaged one keeps its text.
        Assert.Equal(text, File.ReadAllText(FilePath));
    }

    /// <summary>
    /// Four characters show only when more follow: "abcde" gives "abcd…", but "abcd" would be shown
    /// whole and so gives just the ellipsis. Null gives an empty text and does not throw.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", "abcd…")]
    [InlineData("abcde", "abcd…")]
    [InlineData("abcd", "…")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Mask_shows_at_most_the_first_four_characters(string? secret, string masked)
        => Assert.Equal(masked, ServiceSettings.Mask(secret));

    [Fact]
    public void Neither_the_settings_text_nor_the_log_holds_a_key_or_id_in_the_clear()
    {
        // The copy has a known key, so its masked form "secr…" can be looked for in the text.
        // Current itself was loaded first, so the log already holds whatever loading writes.
        var s = ServiceSettings.Current with { MediationSdkKey = "secret-key-that-must-not-show" };
        var text = s.ToString();
        Assert.All(Secrets(s), secret => Assert.DoesNotContain(secret, text));
        Assert.Contains("secr…", text);
        Assert.All(Secrets(s), secret => Assert.DoesNotContain(t.LogTexts, l => l.Contains(secret)));
    }
}
