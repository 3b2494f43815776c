using System.Text.Json;

namespace RushCity.Platform;

public enum RemoteFetchStatus { NoFetchYet, Success, Failure, Pending }

/// <summary>Why a fetch failed: an error, throttling, or another reason (such as nothing to fetch), which callers
/// need not report.</summary>
public enum RemoteFetchFailure { None, Error, Throttled, Other }

public readonly record struct RemoteFetchInfo(RemoteFetchStatus Status, RemoteFetchFailure Failure, DateTime ThrottledEndTime);

/// <summary>
/// Remote flags of this build, served from "remote_ab.json" in the data folder: a JSON object of key to
/// true/false. A fetch reads the file on a worker thread; <see cref="Activate"/> makes the fetched values
/// the ones <see cref="GetBoolean"/> answers. A missing file fails the fetch for another reason than an error
/// (there is simply nothing to fetch); a missing key reads false.
/// Safe to call from any thread.
/// </summary>
public sealed class LocalRemoteFlag
{
    public const string FileName = "remote_ab.json";

    readonly object _gate = new();
    Dictionary<string, bool>? _fetched;
    Dictionary<string, bool> _active = new(StringComparer.Ordinal);
    DateTime _fetchedAt;
    RemoteFetchInfo _last = new(RemoteFetchStatus.NoFetchYet, RemoteFetchFailure.None, default);

    public LocalRemoteFlag(string dataFolder) => FilePath = Path.Combine(dataFolder, FileName);

    public string FilePath { get; }

    /// <summary>While in the future, fetches are refused as a throttled service would refuse them.</summary>
    public DateTime? ThrottledUntil { get; set; }

    public RemoteFetchInfo LastFetch
    {
        get { lock (_gate) return _last; }
    }

    /// <summary>
    /// Reads the file unless a fetch younger than <paramref name="cacheExpiration"/> is at hand. The task
    /// faults when the fetch fails; <see cref="LastFetch"/> says why.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate) _last = _last with { Status = RemoteFetchStatus.Pending };
        return Task.Run(() =>
        {
            var now = DateTime.UtcNow;
            lock (_gate)
            {
                if (_fetched is not null && now - _fetchedAt < cacheExpiration)
                {
                    _last = new(RemoteFetchStatus.Success, RemoteFetchFailure.None, default);
                    return;
                }
            }
            if (ThrottledUntil is DateTime until && until > now)
            {
                Fail(RemoteFetchFailure.Throttled, until);
                throw new InvalidOperationException("remote flags: fetch throttled");
            }
            Dictionary<string, bool> values;
            try
            {
                values = Parse(DataFile.ReadAllText(FilePath));
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                Log.Info($"no A/B file, keeping the default ({FilePath})");
                Fail(RemoteFetchFailure.Other, default);
                throw;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Log.Warning($"Remote flag file {FilePath} could not be read ({e.Message})");
                Fail(RemoteFetchFailure.Error, default);
                throw;
            }
            lock (_gate)
            {
                _fetched = values;
                _fetchedAt = now;
                _last = new(RemoteFetchStatus.Success, RemoteFetchFailure.None, default);
            }
        });
    }

    void Fail(RemoteFetchFailure why, DateTime throttledEnd)
    {
        lock (_gate) _last = new(RemoteFetchStatus.Failure, why, throttledEnd);
    }

    static Dictionary<string, bool> Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
        var values = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var m in doc.RootElement.EnumerateObject())
        {
            bool? v = m.Value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.String when bool.TryParse(m.Value.GetString(), out var b) => b,
                _ => null,
            };
            if (v is bool value) values[m.Name] = value;
            else Log.Warning($"Remote flag \"{m.Name}\" is not true or false; it reads as false");
        }
        return values;
    }

    /// <summary>Makes the last fetched values the active ones; true when there were any to activate.</summary>
    public bool Activate()
    {
        lock (_gate)
        {
            if (_fetched is null) return false;
            _active = new Dictionary<string, bool>(_fetched, StringComparer.Ordinal);
            return true;
        }
    }

    /// <summary>The active value of a key; false when the key is absent.</summary>
    public bool GetBoolean(string key)
    {
        lock (_gate) return _active.TryGetValue(key, out var v) && v;
    }
}
