using System.Globalization;
using System.Text.Json;

namespace RushCity.Platform;

/// <summary>What the analytics dependency check found.</summary>
public enum AnalyticsDependencyStatus
{
    Available,
    /// <summary>The events file of the data folder cannot be written.</summary>
    StorageUnavailable,
}

/// <summary>
/// The analytics service of this build: there is no remote collector, so events and user properties are
/// appended as JSON lines to "analytics.jsonl" in the data folder. One instance per engine; safe to call
/// from any thread.
/// </summary>
public sealed class LocalAnalytics
{
    public const string EventsFileName = "analytics.jsonl";

    static readonly PerEngine<LocalAnalytics> PerEngine = new(static e => new LocalAnalytics(e.Services.DataFolder));

    readonly object _gate = new();
    readonly Dictionary<string, string> _userProperties = new(StringComparer.Ordinal);
    volatile bool _collectionEnabled;

    public LocalAnalytics(string dataFolder)
    {
        EventsPath = Path.Combine(dataFolder, EventsFileName);
        Remote = new LocalRemoteFlag(dataFolder);
    }

    /// <summary>The service of the running engine.</summary>
    public static LocalAnalytics Current => For(GameEngine.Current);

    public static LocalAnalytics For(GameEngine engine) => PerEngine.For(engine);

    public string EventsPath { get; }

    /// <summary>The remote-flag source that goes with this service.</summary>
    public LocalRemoteFlag Remote { get; }

    public bool CollectionEnabled => _collectionEnabled;

    /// <summary>Raised when a push token arrives; this build has no push service, so it never is.</summary>
    public event Action<string>? TokenReceived;

    /// <summary>Raised when a push message arrives; never, in this build.</summary>
    public event Action<string>? MessageReceived;

    /// <summary>Delivers a push token and message as a push service would.</summary>
    internal void RaisePush(string token, string message)
    {
        TokenReceived?.Invoke(token);
        MessageReceived?.Invoke(message);
    }

    /// <summary>Checks, on a worker thread, that the events file can be appended to.</summary>
    public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            lock (_gate)
            {
                using var _ = DataFile.OpenAppend(EventsPath, FileShare.ReadWrite);
            }
            return AnalyticsDependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return AnalyticsDependencyStatus.StorageUnavailable;
        }
    });

    public void SetAnalyticsCollectionEnabled(bool enabled) => _collectionEnabled = enabled;

    /// <summary>Appends one event line; dropped while collection is off. Throws when the file cannot be written.</summary>
    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        if (!_collectionEnabled) return;
        Append(w =>
        {
            w.WriteString("name", name);
            w.WriteString("parameter", parameterName);
            w.WriteString("value", parameterValue);
        });
    }

    /// <summary>
    /// Appends one event with several parameters (texts and numbers) under "parameters"; dropped while
    /// collection is off. Throws when the file cannot be written.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (!_collectionEnabled) return;
        Append(w =>
        {
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                switch (value)
                {
                    case double d: w.WriteNumber(key, d); break;
                    case float f: w.WriteNumber(key, f); break;
                    case long l: w.WriteNumber(key, l); break;
                    case int i: w.WriteNumber(key, i); break;
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        });
    }

    /// <summary>Records a user property and appends a line for it. Throws when the file cannot be written.</summary>
    public void SetUserProperty(string name, string value)
    {
        lock (_gate) _userProperties[name] = value;
        Append(w =>
        {
            w.WriteString("userProperty", name);
            w.WriteString("value", value);
        });
    }

    public string? GetUserProperty(string name)
    {
        lock (_gate) return _userProperties.TryGetValue(name, out var v) ? v : null;
    }

    void Append(Action<Utf8JsonWriter> members)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            members(w);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        var line = ms.ToArray();
        // One writer at a time, and the line has left the process before the call returns.
        lock (_gate)
        {
            using var fs = DataFile.OpenAppend(EventsPath, FileShare.ReadWrite);
            fs.Write(line);
            fs.Flush();
        }
    }
}
