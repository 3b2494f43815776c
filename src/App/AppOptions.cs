/*
 * Turns the command line into a checked set of options and carries them into the engine. Parse
 * walks the arguments once, filling the properties through the ParseInt, ParseSize and
 * ParseSeconds helpers, and only afterwards checks how the flags combine, since they may come in
 * any order. The first fault throws a UsageException, so a caller gets either a complete object or
 * none. ToEngineOptions then builds what an engine starts with, while ApplyTo changes an engine
 * that already exists.
 */
using System.Globalization;
using RushCity.Platform;

namespace RushCity.App;

/// <summary>A command line the app cannot run with; the message says which flag and why.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>Save a PNG of the window once <see cref="AfterSeconds"/> of real time have passed.</summary>
/// <param name="OnGameClock">Timed by the game's clock (the clock an input script keeps) rather than the wall's.</param>
internal readonly record struct ScreenshotRequest(string Path, double AfterSeconds, bool OnGameClock = false);

/// <summary>The command line of the app. Parsing touches no window and no native library.</summary>
internal sealed class AppOptions
{
    /// <summary>
    /// The help text below spells this and the next two defaults out by hand, so a change here
    /// needs the same change there.
    /// </summary>
    public const int DefaultFrames = 600;
    public const float DefaultFrameSeconds = 1f / 60f;
    public const double DefaultScreenshotAfter = 3.0;

    /// <summary>
    /// A plain raw string with no interpolation, so the braces of "{t}" print as they stand. The
    /// indent of the closing quotes is cut from each line, and the blank line before them leaves
    /// the text ending in a newline.
    /// </summary>
    public const string Usage = """
        Usage: RushCity.App [flags]

          --headless               run without a window or native libraries
          --frames N               headless: frames to run (default 600)
          --frame-seconds S        headless: game time per frame in seconds (default 1/60, at most 1)
          --data-dir DIR           folder for the save, preferences and log
                                   (else $RUSHCITY_DATA_DIR, else $XDG_DATA_HOME/RushCity or ~/.local/share/RushCity)
          --seed S                 seed the random source (an integer)
          --offline                report the network as unreachable
          --test-ads               ads in test mode: test ad units and the ad debugger (F9)
          --screenshot PATH        window: save a PNG of the window; repeat for several shots
          --screenshot-after S     window: real seconds before the matching --screenshot (default 3);
                                   the n-th --screenshot-after goes with the n-th --screenshot
          --screenshot-at T1,T2    window: save PNGs at these seconds of the game's clock, named after
                                   the one --screenshot PATH ("{t}" in it becomes the time, else -1, -2...)
          --input FILE             play the timed input events in FILE (see the README) instead of the
                                   keyboard and mouse, in the window or headless
          --quit-after S           window: leave through the quit path after S real seconds
          --debug-overlay          window: show the frame rate
          --window-size WxH        window: open at this size (e.g. 1680x720; at least 320x240)
          --scene NAME             open the named scene directly (e.g. Gallery.Street, Bench.Street10k)
          --quality N              graphics quality for this run: 0 Low, 1 Medium (the default), 2 High
          --bench S                with --scene: measure S seconds after a warm-up and print the figures
                                   (window: median fps and p99 frame time; headless: ms and bytes per frame)
          --bench-warmup S         with --bench: the warm-up before measuring (default 6 s)
          -h, --help               show this text

        Flags also take the form --flag=value. Bad values end the program with exit code 2.

        """;

    /// <summary>
    /// Only recorded: parsing carries on, so a bad flag next to --help still throws.
    /// </summary>
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    public int Frames { get; private set; } = DefaultFrames;
    public float FrameSeconds { get; private set; } = DefaultFrameSeconds;
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null when no seed was given; any seed, zero included, also turns on repeatable physics in
    /// ToEngineOptions.
    /// </summary>
    public int? Seed { get; private set; }
    public bool Offline { get; private set; }
    public bool TestAds { get; private set; }
    public double? QuitAfterSeconds { get; private set; }
    public bool DebugOverlay { get; private set; }
    public (int Width, int Height)? WindowSize { get; private set; }
    public string? Scene { get; private set; }
    public double? BenchSeconds { get; private set; }
    /// <summary>Seconds a bench runs before it measures.</summary>
    public double BenchWarmUpSeconds { get; private set; } = Bench.DefaultWarmUpSeconds;
    /// <summary>
    /// The warm-up has a default, so its value alone cannot tell whether the flag was given; the
    /// check against --bench needs to know.
    /// </summary>
    bool _warmUpGiven;
    public int? Quality { get; private set; }
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; private set; } = [];
    public string? InputFile { get; private set; }

    /// <summary>
    /// A flag that holds one value may be repeated and the last one wins, while the screenshot
    /// flags add to their lists.
    /// </summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        var shotPaths = new List<string>();
        var shotTimes = new List<double>();
        // Null means --screenshot-at was never seen, which picks the way the shots are built after
        // the loop.
        List<double>? shotsAt = null;
        // An explicit --frames 600 equals the default, so these record that the flags were used
        // and let them be refused without --headless.
        bool framesGiven = false, frameSecondsGiven = false;

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Splits at the first "=" only, so --screenshot=a=b.png yields the path "a=b.png". At
            // least one character must stand between the dashes and the sign: "--=x" stays whole
            // and ends as an unknown flag, as does "-h=1".
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Moves the loop's index past the value it takes, so a case must call it just once.
            // The next argument is taken even when it starts with a dash, which is what lets
            // "--seed -5" work. An empty inline value, as in "--seed=", is returned as empty text
            // and does not swallow the next argument.
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count) throw new UsageException($"{arg} needs a value");
                return args[++i];
            }

            // Refuses forms such as --headless=false, which would otherwise switch the flag on.
            void NoValue()
            {
                if (inline is not null) throw new UsageException($"{arg} takes no value");
            }

            switch (arg)
            {
                case "-h" or "--help": NoValue(); o.Help = true; break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--offline": NoValue(); o.Offline = true; break;
                case "--test-ads": NoValue(); o.TestAds = true; break;
                case "--debug-overlay": NoValue(); o.DebugOverlay = true; break;
                case "--frames":
                    o.Frames = ParseInt(arg, Value(), min: 1);
                    framesGiven = true;
                    break;
                case "--frame-seconds":
                    var fs = ParseSeconds(arg, Value(), allowZero: false);
                    if (fs > 1.0) throw new UsageException($"{arg} must be at most 1 second, got {fs.ToString(CultureInfo.InvariantCulture)}");
                    o.FrameSeconds = (float)fs;
                    frameSecondsGiven = true;
                    break;
                case EngineOptions.DataDirFlag:
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) throw new UsageException($"{arg} needs a folder");
                    o.DataDir = dir;
                    break;
                // The lowest int as minimum lets negative seeds through.
                case "--seed": o.Seed = ParseInt(arg, Value(), min: int.MinValue); break;
                case "--screenshot":
                    var path = Value();
                    if (string.IsNullOrWhiteSpace(path)) throw new UsageException($"{arg} needs a file name");
                    shotPaths.Add(path);
                    break;
                case "--screenshot-after": shotTimes.Add(ParseSeconds(arg, Value(), allowZero: true)); break;
                case "--screenshot-at":
                    // Repeats add to one list, so "--screenshot-at 2 --screenshot-at 4.5" equals
                    // "--screenshot-at 2,4.5".
                    shotsAt ??= new List<double>();
                    foreach (var part in Value().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                        shotsAt.Add(ParseSeconds(arg, part, allowZero: true));
                    // Empty entries are dropped by the split, so "2,,4.5" gives two times, but a
                    // lone "," gives none and ends here.
                    if (shotsAt.Count == 0) throw new UsageException($"{arg} needs times, e.g. 2,4.5");
                    break;
                case "--input":
                    var file = Value();
                    // Checked while parsing so that a mistyped name stops the program at once; a
                    // folder fails too, as File.Exists is true only for files.
                    if (!File.Exists(file)) throw new UsageException($"{arg}: no file '{file}'");
                    o.InputFile = file;
                    break;
                case "--quit-after": o.QuitAfterSeconds = ParseSeconds(arg, Value(), allowZero: false); break;
                case "--window-size": o.WindowSize = ParseSize(arg, Value()); break;
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) throw new UsageException($"{arg} needs a scene name");
                    o.Scene = scene;
                    break;
                case "--quality":
                    var q = ParseInt(arg, Value(), min: 0);
                    // The limit follows the list of level names: with three names, 2 is the
                    // highest level and 3 is refused.
                    if (q >= QualitySettings.names.Length) throw new UsageException($"{arg} must be at most {QualitySettings.names.Length - 1}, got {q}");
                    o.Quality = q;
                    break;
                case "--bench": o.BenchSeconds = ParseSeconds(arg, Value(), allowZero: false); break;
                case "--bench-warmup":
                    o.BenchWarmUpSeconds = ParseSeconds(arg, Value(), allowZero: true);
                    o._warmUpGiven = true;
                    break;
                default:
                    throw new UsageException(arg.StartsWith('-') ? $"unknown flag {arg}" : $"unexpected argument '{arg}'");
            }
        }

        if (shotsAt is not null)
        {
            // All the timed shots take their names from one pattern and their times from this
            // flag, so a second path or a wall-clock time would have nothing to pair with.
            if (shotPaths.Count != 1 || shotTimes.Count > 0)
                throw new UsageException("--screenshot-at needs exactly one --screenshot PATH (the name pattern) and no --screenshot-after");
            o.Screenshots = shotsAt.Select((at, n) => new ScreenshotRequest(ShotName(shotPaths[0], at, n, shotsAt.Count), at, OnGameClock: true)).ToArray();
        }
        else
        {
            // Times pair with paths by position, not by nearness: two paths and a single time of 5
            // give the first shot 5 s and the second the default 3 s. Fewer times than paths is
            // fine; a surplus time has no shot.
            if (shotTimes.Count > shotPaths.Count)
                throw new UsageException("--screenshot-after given without a matching --screenshot PATH");
            o.Screenshots = shotPaths
                .Select((p, n) => new ScreenshotRequest(p, n < shotTimes.Count ? shotTimes[n] : DefaultScreenshotAfter))
                .ToArray();
        }

        if (o.BenchSeconds is not null && o.Scene is null) throw new UsageException("--bench needs --scene NAME");
        if (o._warmUpGiven && o.BenchSeconds is null) throw new UsageException("--bench-warmup needs --bench S");
        if (o.Headless)
        {
            if (o.Screenshots.Count > 0) throw new UsageException("--screenshot needs the window; drop --headless");
            if (o.QuitAfterSeconds is not null) throw new UsageException("--quit-after needs the window; headless runs end after --frames");
            if (o.WindowSize is not null) throw new UsageException("--window-size needs the window; drop --headless");
        }
        else if (framesGiven || frameSecondsGiven)
        {
            // When both flags were given, the message names only --frames.
            throw new UsageException($"{(framesGiven ? "--frames" : "--frame-seconds")} only applies with --headless");
        }
        return o;
    }

    /// <summary>The n-th picture's file: "{t}" in the pattern becomes the time; else a lone picture keeps the
    /// name and several are numbered before the extension (shot-1.png, shot-2.png).</summary>
    static string ShotName(string pattern, double at, int n, int count)
    {
        // Keeps at most three decimals and drops trailing zeros: "shot-{t}.png" at 4.5 becomes
        // "shot-4.5.png", and 2 becomes "shot-2.png".
        if (pattern.Contains("{t}", StringComparison.Ordinal)) return pattern.Replace("{t}", at.ToString("0.###", CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (count == 1) return pattern;
        // The extension includes its dot and is empty when there is none, so the cut works either
        // way: "out/shot.png" with n = 1 gives "out/shot-2.png", and "shot" gives "shot-2".
        var ext = Path.GetExtension(pattern);
        return string.Concat(pattern.AsSpan(0, pattern.Length - ext.Length), "-", (n + 1).ToString(CultureInfo.InvariantCulture), ext);
    }

    /// <summary>The engine's start-up options; the data folder falls back to the environment and the XDG folder.</summary>
    public EngineOptions ToEngineOptions(int? systemMemoryMB = null)
    {
        // A folder from the flag is made absolute against the current directory. Otherwise the
        // resolver gets an empty argument list, because the flag has already been ruled out here.
        var folder = DataDir is not null ? Path.GetFullPath(DataDir) : EngineOptions.ResolveDataFolder([]);
        // Built only to read the engine's own defaults, which stand in below when no memory size
        // is passed or --offline is absent.
        var defaults = new EngineOptions { DataFolder = folder };
        return new EngineOptions
        {
            DataFolder = folder,
            Seed = Seed,
            SystemMemoryMB = systemMemoryMB ?? defaults.SystemMemoryMB,
            Reachability = Offline ? NetworkReachability.NotReachable : defaults.Reachability,
            TestAds = TestAds,
            // Headless, scripted and seeded runs must repeat; a player at the keyboard never sees the difference.
            RepeatablePhysics = Headless || InputFile is not null || Seed is not null,
        };
    }

    /// <summary>Settings the flags make on a running engine, before its first scene: the quality level.</summary>
    public void ApplyTo(GameEngine engine)
    {
        // Without --quality the engine's level is left as it was.
        if (Quality is int q) engine.Services.Graphics.QualityLevel = q;
    }

    static int ParseInt(string flag, string text, int min)
    {
        // Only a leading sign is allowed, so "1.5", "1,000" and " 5" fail. A number too large for
        // an int fails here as well, with the same message.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new UsageException($"{flag} needs a whole number, got '{text}'");
        if (v < min) throw new UsageException($"{flag} must be at least {min}, got {v}");
        return v;
    }

    static (int, int) ParseSize(string flag, string text)
    {
        var parts = text.Split('x', 'X');
        // Digits only, so signs and spaces fail; "1280x" fails on its empty second part and
        // "1280x720x2" on having three.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            throw new UsageException($"{flag} needs a size like 1280x720, got '{text}'");
        if (w < 320 || h < 240 || w > 16384 || h > 16384)
            throw new UsageException($"{flag} must be from 320x240 to 16384x16384, got '{text}'");
        return (w, h);
    }

    static double ParseSeconds(string flag, string text, bool allowZero)
    {
        // Accepts exponents such as "1e-1". The finite test matters because "NaN" parses and would
        // pass both comparisons below, and a huge value can parse as infinity.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw new UsageException($"{flag} needs a number of seconds, got '{text}'");
        if (v < 0 || (!allowZero && v == 0))
            throw new UsageException($"{flag} must be {(allowZero ? "zero or more" : "more than zero")}, got '{text}'");
        return v;
    }
}
