namespace RushCity.Platform;

public sealed class EngineOptions
{
    /// <summary>The persistent-data folder; created when missing.</summary>
    public required string DataFolder { get; init; }
    public int? Seed { get; init; }
    /// <summary>Write log lines to the console too.</summary>
    public bool LogToConsole { get; init; } = true;
    /// <summary>How long an asynchronous scene load takes at least, in real seconds.</summary>
    public double MinimumSceneLoadSeconds { get; init; } = 0.5;
    public int SystemMemoryMB { get; init; } = 4096;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public NetworkReachability Reachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public string ApplicationIdentifier { get; init; } = "com.rushcity.game";
    /// <summary>Ads in their test mode for this run (test ad units, the mediation debugger), whatever the settings file says.</summary>
    public bool TestAds { get; init; }
    /// <summary>
    /// The physics solves its contacts in a fixed order, so the same scene and inputs give the same run (tests,
    /// scripted and seeded runs); the library's own order is about a sixth cheaper but differs from run to run.
    /// </summary>
    public bool RepeatablePhysics { get; init; } = true;

    public const string DataDirFlag = "--data-dir";
    public const string DataDirEnvironment = "RUSHCITY_DATA_DIR";

    /// <summary>Data folder: the command-line flag, then the environment variable, then the user's XDG data folder.</summary>
    public static string ResolveDataFolder(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count - 1; i++)
            if (args[i] == DataDirFlag) return Path.GetFullPath(args[i + 1]);
        var env = Environment.GetEnvironmentVariable(DataDirEnvironment);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "RushCity");
    }
}

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>The per-run services every component reaches through the static facades.</summary>
public sealed class EngineServices
{
    internal EngineServices(EngineOptions o)
    {
        DataFolder = o.DataFolder;
        Directory.CreateDirectory(DataFolder);
        LogSink = new LogSink(Path.Combine(DataFolder, "game.log"), o.LogToConsole);
        Log.Attach(LogSink);
        Random = o.Seed is int seed ? new Random(seed) : new Random();
        AtomicFile.Recover(DataFolder); // before anything reads the files a killed run was writing
        Prefs = new PrefsStore(Path.Combine(DataFolder, "prefs.json"));
        Device = new DeviceState
        {
            SystemMemoryMB = o.SystemMemoryMB,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
            Reachability = o.Reachability,
            ApplicationIdentifier = o.ApplicationIdentifier,
        };
    }

    public string DataFolder { get; }
    public LogSink LogSink { get; }
    public Random Random { get; internal set; }
    public PrefsStore Prefs { get; }
    public DeviceState Device { get; }
    public GraphicsSettings Graphics { get; } = new();

    /// <summary>The first write of this run that failed (the file and why), or null while every write has gone down.</summary>
    public string? FailedWrite { get; private set; }

    internal void NoteWriteFailure(string path, string why)
    {
        // The writer logs its own line; this only remembers that one failed, for the player's notice.
        FailedWrite ??= $"{path}: {why}";
    }

    internal void Close()
    {
        Log.Detach(LogSink);
        LogSink.Dispose();
    }
}
