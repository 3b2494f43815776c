using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace RushCity.Platform;

public enum ConfigRequestStatus { None, Failed, Success, Pending }

public enum ConfigOrigin { Default, Cached, Remote }

/// <summary>What a fetch-completed notification carries.</summary>
public readonly record struct ConfigResponse(ConfigOrigin requestOrigin, ConfigRequestStatus status);

/// <summary>
/// Stand-in for the cloud remote-configuration service, its core and its anonymous sign-in. The
/// configuration is a JSON object of keys to values, read from "remote_config.json" in the data folder, or,
/// when the service settings name an address, fetched over http from the loopback interface (nothing else is
/// ever contacted). Every operation completes on the main thread after <see cref="LatencySeconds"/> of real
/// time, through the <see cref="MainThreadDispatcher"/>. A failed fetch leaves the current configuration as
/// it was and reports <see cref="ConfigRequestStatus.Failed"/>.
/// </summary>
public sealed class LocalRemoteConfig
{
    public const string ConfigFileName = "remote_config.json";
    const int MaxConfigBytes = 64 * 1024;

    /// <summary>The latency new instances start with; the game's own value, tests may lower it.</summary>
    public static double DefaultLatencySeconds { get; set; } = 0.25;

    static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        // A loopback server must not be able to send the request anywhere else.
        AllowAutoRedirect = false,
        UseProxy = false,
        ConnectTimeout = TimeSpan.FromSeconds(1),
    })
    {
        Timeout = TimeSpan.FromSeconds(2),
        MaxResponseContentBufferSize = MaxConfigBytes,
    };

    static readonly EngineLocal<LocalRemoteConfig?> s_instanceSlot = new();
    static ref LocalRemoteConfig? s_instance => ref s_instanceSlot.Ref;

    readonly GameEngine _engine;
    JsonObject _config = new();

    LocalRemoteConfig(GameEngine engine)
    {
        _engine = engine;
        LatencySeconds = DefaultLatencySeconds;
    }

    /// <summary>The service of the running engine (main thread only).</summary>
    public static LocalRemoteConfig Instance
    {
        get
        {
            var engine = GameEngine.Current;
            if (s_instance is null || !ReferenceEquals(s_instance._engine, engine)) s_instance = new LocalRemoteConfig(engine);
            return s_instance;
        }
    }

    /// <summary>Real seconds each operation takes before it completes.</summary>
    public double LatencySeconds { get; set; }

    public bool IsCoreInitialized { get; private set; }
    public bool IsSignedIn { get; private set; }
    public string PlayerId { get; private set; } = "";

    /// <summary>How many fetches were asked for, and how many of them succeeded.</summary>
    public int FetchesRequested { get; private set; }
    public int FetchesSucceeded { get; private set; }

    /// <summary>Raised on the main thread after every fetch, good or failed, before the fetch's task completes.</summary>
    public event Action<ConfigResponse>? FetchCompleted;

    /// <summary>The service's own connectivity test; follows the device's reachability setting.</summary>
    public static bool CheckForInternetConnection() => Application.internetReachability != NetworkReachability.NotReachable;

    public ServiceTask InitializeAsync() => After(() =>
    {
        if (!CheckForInternetConnection()) throw new RemoteServiceException("Remote config: the services core could not start: no connection");
        IsCoreInitialized = true;
    });

    public ServiceTask SignInAnonymouslyAsync() => After(() =>
    {
        if (!IsCoreInitialized) throw new RemoteServiceException("Remote config: sign-in needs the services core to be started first");
        if (!CheckForInternetConnection()) throw new RemoteServiceException("Remote config: sign-in failed: no connection");
        IsSignedIn = true;
        PlayerId = Guid.NewGuid().ToString("N");
    });

    /// <summary>Fetches the configuration. The attribute records are accepted as the service takes them and are not sent anywhere.</summary>
    public ServiceTask FetchConfigsAsync<TUser, TApp>(TUser userAttributes, TApp appAttributes) where TUser : struct where TApp : struct
    {
        FetchesRequested++;
        var op = new ServiceTask();
        var dispatcher = MainThreadDispatcher.Instance;
        var due = MainThreadDispatcher.Now + LatencySeconds;
        var refusal = !CheckForInternetConnection() ? "no connection"
            : !IsCoreInitialized ? "the services core is not started"
            : !IsSignedIn ? "no player is signed in"
            : null;
        if (refusal is not null)
        {
            dispatcher.Post(() => FinishFetch(op, null, refusal), due);
            return op;
        }
        var url = ServiceSettings.Current.RemoteConfigUrl;
        if (!HasSource)
        {
            // The desktop default: nothing to fetch from. Said once; every such fetch is a quiet failure.
            if (!_noSourceSaid)
            {
                _noSourceSaid = true;
                Log.Info($"Remote config: no source configured (no {ConfigFileName} in the data folder, no RemoteConfigUrl); the cached flags stay");
            }
            dispatcher.Post(() => FinishFetch(op, null, null), due);
            return op;
        }
        if (string.IsNullOrWhiteSpace(url))
        {
            var path = Path.Combine(_engine.Services.DataFolder, ConfigFileName);
            dispatcher.Post(() =>
            {
                var (config, error) = ReadFile(path);
                FinishFetch(op, config, error);
            }, due);
            return op;
        }
        if (!TryLoopback(url, out var uri, out var why))
        {
            Log.Warning($"Remote config: refused to fetch from '{url}': {why}");
            dispatcher.Post(() => FinishFetch(op, null, "the address was refused"), due);
            return op;
        }
        _ = Task.Run(async () =>
        {
            var (config, error) = await Download(uri);
            dispatcher.Post(() => FinishFetch(op, config, error), due);
        });
        return op;
    }

    bool _noSourceSaid;

    /// <summary>True when there is somewhere to fetch from: an address in the service settings or a
    /// "remote_config.json" in the data folder.</summary>
    public bool HasSource => !string.IsNullOrWhiteSpace(ServiceSettings.Current.RemoteConfigUrl)
        || File.Exists(Path.Combine(_engine.Services.DataFolder, ConfigFileName));

    public bool GetBool(string key, bool defaultValue = false) => _config[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : WrongKind(key, "true or false", defaultValue);
    public int GetInt(string key, int defaultValue = 0) => _config[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : WrongKind(key, "a whole number", defaultValue);
    // A number beyond float's range reads as infinity, which no cache can store: it takes the default.
    public float GetFloat(string key, float defaultValue = 0f) => _config[key] is JsonValue v && v.TryGetValue<float>(out var f) && float.IsFinite(f) ? f : WrongKind(key, "a number", defaultValue);
    public string GetString(string key, string defaultValue = "") => _config[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : WrongKind(key, "a text", defaultValue);

    readonly HashSet<string> _wrongKindSaid = new(StringComparer.Ordinal);

    // A key the configuration holds with a value of another kind reads as the default; said once a run per key,
    // however often the configuration is fetched and read.
    T WrongKind<T>(string key, string wanted, T defaultValue)
    {
        if (_config.ContainsKey(key) && _wrongKindSaid.Add(key))
            Log.Warning($"Remote config: \"{key}\" holds {_config[key]?.ToJsonString() ?? "null"}, not {wanted}; it reads as {defaultValue}");
        return defaultValue;
    }
    public bool HasKey(string key) => _config.ContainsKey(key);

    /// <summary>Accepts http addresses whose host is a loopback address (127.0.0.0/8, ::1) or "localhost", which is
    /// pinned to 127.0.0.1 rather than looked up.</summary>
    public static bool TryLoopback(string url, out Uri uri, out string why)
    {
        uri = null!;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) { why = "not an absolute address"; return false; }
        if (u.Scheme != Uri.UriSchemeHttp) { why = "only http addresses are fetched"; return false; }
        if (string.Equals(u.Host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            uri = new UriBuilder(u) { Host = "127.0.0.1" }.Uri;
            why = "";
            return true;
        }
        if (!IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip)) { why = "only loopback addresses are fetched"; return false; }
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        var loopback = ip.AddressFamily == AddressFamily.InterNetwork ? ip.GetAddressBytes()[0] == 127 : ip.Equals(IPAddress.IPv6Loopback);
        if (!loopback) { why = "only loopback addresses are fetched"; return false; }
        uri = u;
        why = "";
        return true;
    }

    ServiceTask After(Action work)
    {
        var op = new ServiceTask();
        MainThreadDispatcher.Instance.Post(() =>
        {
            try
            {
                work();
                op.Complete();
            }
            catch (RemoteServiceException e)
            {
                Log.Warning(e.Message);
                op.Complete(e);
            }
        }, MainThreadDispatcher.Now + LatencySeconds);
        return op;
    }

    void FinishFetch(ServiceTask op, JsonObject? config, string? error)
    {
        var ok = config is not null;
        if (ok)
        {
            _config = config!;
            FetchesSucceeded++;
        }
        else if (error is not null) Log.Warning($"Remote config: fetch failed: {error}; the configuration is unchanged");
        FetchCompleted?.Invoke(new ConfigResponse(ok ? ConfigOrigin.Remote : ConfigOrigin.Cached, ok ? ConfigRequestStatus.Success : ConfigRequestStatus.Failed));
        op.Complete();
    }

    static (JsonObject?, string?) ReadFile(string path)
    {
        if (!Path.Exists(path)) return (null, $"no {ConfigFileName} in the data folder");
        // Capped as the loopback fetch is.
        try { return Parse(DataFile.ReadAllText(path, MaxConfigBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, $"{ConfigFileName} could not be read ({e.Message})"); }
    }

    static async Task<(JsonObject?, string?)> Download(Uri uri)
    {
        try
        {
            using var response = await Http.GetAsync(uri).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"the server answered {(int)response.StatusCode}");
            return Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return (null, $"the server could not be reached ({e.Message})");
        }
    }

    static (JsonObject?, string?) Parse(string text)
    {
        try
        {
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (node is not JsonObject o) return (null, "the configuration is not a JSON object");
            _ = o.Count; // reads every member now, so a repeated key fails here and not in a later lookup
            return (o, null);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return (null, $"the configuration is not valid JSON ({e.Message})");
        }
    }
}
