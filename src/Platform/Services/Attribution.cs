using System.Text;
using System.Text.Json;

namespace RushCity.Platform;

/// <summary>The mediation layer an ad-revenue report came through.</summary>
public enum RevenueMediation { Custom = 0, GoogleAdMob = 1, ApplovinMax = 3 }

/// <summary>
/// Stand-in for the attribution service: each ad-revenue report becomes one JSON line of "attribution.jsonl" in
/// the data folder, written whole and flushed before the call returns. Safe to call from any thread.
/// </summary>
public static class Attribution
{
    public const string FileName = "attribution.jsonl";

    static readonly object Gate = new();
    static readonly UTF8Encoding Utf8NoBom = new(false);

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public static void LogAdRevenue(string monetizationNetwork, RevenueMediation mediation, double revenue, string currency,
        IEnumerable<KeyValuePair<string, string>>? additionalParameters = null)
    {
        if (!IsReportable(revenue, monetizationNetwork)) return;
        Append(FilePath, RevenueLine(DateTime.UtcNow, monetizationNetwork, mediation, revenue, currency, additionalParameters));
    }

    /// <summary>False, with a log line, for a revenue no report may carry (not a number, infinite or below
    /// zero); the caller drops that one report and the next ones go on as usual.</summary>
    public static bool IsReportable(double revenue, string source)
    {
        if (double.IsFinite(revenue) && revenue >= 0) return true;
        Log.Warning($"Ad revenue report from {source} dropped: {revenue.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a revenue");
        return false;
    }

    internal static string RevenueLine(DateTime at, string monetizationNetwork, RevenueMediation mediation, double revenue, string currency,
        IEnumerable<KeyValuePair<string, string>>? additionalParameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", at.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", "ad_revenue");
            w.WriteString("monetization_network", monetizationNetwork);
            w.WriteString("mediation_network", mediation.ToString());
            w.WriteNumber("mediation_network_id", (int)mediation);
            w.WriteNumber("revenue", double.IsFinite(revenue) ? revenue : 0);
            w.WriteString("currency", currency);
            w.WriteStartObject("additional_parameters");
            foreach (var (key, value) in additionalParameters ?? Array.Empty<KeyValuePair<string, string>>()) w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    internal static void Append(string path, string line)
    {
        var bytes = Utf8NoBom.GetBytes(line + "\n");
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                using var fs = DataFile.OpenAppend(path, FileShare.Read);
                fs.Write(bytes);
                fs.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Attribution report could not be written to {path}: {e.Message}");
            }
        }
    }
}
