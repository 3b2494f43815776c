namespace RushCity.Platform;

/// <summary>
/// Logs errors thrown by callbacks. The first of a kind is logged whole; the same error from the same place again
/// is only counted, and the count is logged at most every <see cref="SummarySeconds"/>, so a fault that repeats
/// every frame cannot flood the log.
/// </summary>
internal sealed class FaultLog
{
    public const double SummarySeconds = 10;

    sealed class Entry
    {
        public required string Title;
        public long Unreported;
        public double LastSummary;
    }

    readonly Dictionary<string, Entry> _seen = new();

    public void Report(Exception e, EngineObject? source, double now)
    {
        var where = source?.ToString() ?? "engine";
        var title = $"{e.GetType().Name} in {where}: {e.Message}";
        var key = title + "\n" + e.TargetSite;
        if (!_seen.TryGetValue(key, out var entry))
        {
            _seen[key] = new Entry { Title = title, LastSummary = now };
            Log.Error($"{title}\n{e.StackTrace}");
            return;
        }
        entry.Unreported++;
        if (now - entry.LastSummary >= SummarySeconds) Summarise(entry, now);
    }

    /// <summary>Logs the counts not yet logged (at shutdown).</summary>
    public void Flush()
    {
        foreach (var entry in _seen.Values)
            if (entry.Unreported > 0) Summarise(entry, entry.LastSummary);
    }

    static void Summarise(Entry entry, double now)
    {
        Log.Error($"{entry.Title} (repeated {entry.Unreported} more time{(entry.Unreported == 1 ? "" : "s")})");
        entry.Unreported = 0;
        entry.LastSummary = now;
    }
}
