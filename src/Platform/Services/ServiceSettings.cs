using System.Reflection;
using System.Text;
using System.Text.Json;

namespace RushCity.Platform;

/// <summary>
/// Keys, ad unit ids and addresses of the service stand-ins, kept out of the code in "services.json" in the
/// data folder. Loaded once a run; a missing file is written with the defaults, a damaged one is left alone
/// and the defaults are used. The defaults are made-up test values: nothing here reaches a real network.
/// Never log these values in the clear: use <see cref="Mask"/> (ToString already does).
/// </summary>
public sealed record ServiceSettings
{
    public const string FileName = "services.json";

    /// <summary>Where the remote flags come from: empty for "remote_config.json" in the data folder, or an
    /// http address on the loopback interface.</summary>
    public string RemoteConfigUrl { get; init; } = "";

    /// <summary>Ads in their test mode: test ad units, and the mediation debugger's tab on screen. Off for
    /// players; the local network serves ads either way.</summary>
    public bool TestAds { get; init; }

    /// <summary>Makes the review stand-in fail at a step: "request", "launch", or empty for never.</summary>
    public string ReviewFailure { get; init; } = "";

    public string MediationSdkKey { get; init; } = "rcLocalTestSdkKey7b1e0c9d4a2f6e8b3c5d7a9f1e2b4c6d8a0f3e5b7c9d1a2b4c6e8f0a1b3c5d7e9f";

    // Mediation ad units: 16 lowercase hexadecimal characters.
    public string MediationInterstitialId { get; init; } = "3f9a2c7e1b5d8a40";
    public string MediationRewardedId { get; init; } = "8c1e4b7a2d6f9e03";
    public string MediationBannerId { get; init; } = "5b7d0e3a9c2f6b18";
    public string MediationTestInterstitialId { get; init; } = "0a1b2c3d4e5f6071";
    public string MediationTestRewardedId { get; init; } = "1b2c3d4e5f607182";
    public string MediationTestBannerId { get; init; } = "2c3d4e5f60718293";

    // AdMob ad units: the vendor prefix, a 16-digit publisher number, a slash and a 10-digit unit number.
    public string AdmobAppOpenId { get; init; } = "ca-app-pub-4820193756102834/5930174628";
    public string AdmobAdaptiveBannerId { get; init; } = "ca-app-pub-4820193756102834/1847362950";
    public string AdmobRewardedInterstitialId { get; init; } = "ca-app-pub-4820193756102834/7302856194";
    public string AdmobTestAppOpenId { get; init; } = "ca-app-pub-1000000000000001/1000000001";
    public string AdmobTestAdaptiveBannerId { get; init; } = "ca-app-pub-1000000000000001/1000000002";
    public string AdmobTestRewardedInterstitialId { get; init; } = "ca-app-pub-1000000000000001/1000000003";

    public static readonly ServiceSettings Defaults = new();

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        WriteIndented = true,
    };

    static readonly PropertyInfo[] Texts = typeof(ServiceSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.PropertyType == typeof(string)).ToArray();

    static readonly EngineLocal<ServiceSettings?> s_loaded = new();

    /// <summary>The settings of the running engine, read from its data folder at the first call.</summary>
    public static ServiceSettings Current
    {
        get
        {
            var engine = GameEngine.Current;
            return s_loaded.Ref ??= Load(engine.Services.DataFolder);
        }
    }

    public static ServiceSettings Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!Path.Exists(path))
        {
            try
            {
                AtomicFile.WriteAllText(path, JsonSerializer.Serialize(Defaults, Json));
                Log.Info($"Service settings written with test defaults to {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Service settings could not be written to {path} ({e.Message}); using the defaults");
            }
            return Defaults;
        }
        try
        {
            var s = JsonSerializer.Deserialize<ServiceSettings>(DataFile.ReadAllText(path), Json)
                ?? throw new JsonException("the file holds null");
            // A member given as null keeps its default.
            foreach (var p in Texts)
                if (p.GetValue(s) is null) p.SetValue(s, p.GetValue(Defaults));
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Service settings file {path} is damaged ({e.Message}); using the defaults and leaving the file as it is");
            return Defaults;
        }
    }

    /// <summary>A key or id fit for a log line or the screen: its first four characters, then "…".
    /// Four characters or fewer show nothing.</summary>
    public static string Mask(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return "";
        return secret.Length <= 4 ? "…" : secret[..4] + "…";
    }

    public override string ToString()
    {
        var sb = new StringBuilder("ServiceSettings { ");
        sb.Append($"{nameof(RemoteConfigUrl)} = {RemoteConfigUrl}, {nameof(ReviewFailure)} = {ReviewFailure}");
        foreach (var p in Texts)
            if (p.Name is not nameof(RemoteConfigUrl) and not nameof(ReviewFailure)) sb.Append($", {p.Name} = {Mask((string?)p.GetValue(this))}");
        return sb.Append(" }").ToString();
    }
}
