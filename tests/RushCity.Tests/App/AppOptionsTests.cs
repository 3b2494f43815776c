/*
 * Checks the path from command line to running program. AppOptions.Parse turns arguments into
 * options or throws UsageException, the options are then applied to an engine or turned into
 * engine options, and Program.Main turns the outcome into an exit code: 0 for a finished run, 2
 * for a bad command line or data folder, 1 for no display. The helpers around that start (memory
 * size, display check, window size, key map) are tested as plain functions on literal input, so
 * they need no real monitor or window. Tests that start the whole program use a data folder of
 * their own under the temp path and put back the process state they changed.
 */
using RushCity.App;
using RushCity.Platform;

namespace RushCity.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. This class needs that
/// because it swaps Console.Error, starts Program.Main and reads the static QualitySettings and
/// GameEngine.CurrentOrNull, which another test running at the same time could change.
/// </summary>
[Collection(ProcessWide.Name)]
public class AppOptionsTests
{
    /// <summary>
    /// The frame defaults are filled in even without --headless, although giving --frames without
    /// it is refused further down. 600 frames of 1/60 second make ten seconds of game time.
    /// </summary>
    [Fact]
    public void NoFlags_OpenTheWindowWithDefaults()
    {
        var o = AppOptions.Parse([]);
        Assert.False(o.Headless);
        Assert.Equal(600, o.Frames);
        Assert.Equal(1f / 60f, o.FrameSeconds);
        Assert.Null(o.DataDir);
        Assert.Null(o.Seed);
        Assert.Empty(o.Screenshots);
        Assert.Null(o.QuitAfterSeconds);
    }

    /// <summary>
    /// A value may follow its flag as the next argument or after an equals sign. The seed row also
    /// shows that "-7" is taken as the value of --seed, although it starts with a dash like a flag.
    /// </summary>
    [Fact]
    public void HeadlessFlags_AreRead_InBothSpellings()
    {
        var o = AppOptions.Parse(["--headless", "--frames", "300", "--frame-seconds=0.05", "--data-dir=/tmp/rc", "--seed", "-7", "--offline", "--quality", "2"]);
        Assert.True(o.Headless);
        Assert.Equal(300, o.Frames);
        Assert.Equal(0.05f, o.FrameSeconds);
        Assert.Equal("/tmp/rc", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.True(o.Offline);
        Assert.Equal(2, o.Quality);
        Assert.Null(AppOptions.Parse([]).Quality); // the game's own choice
    }

    /// <summary>
    /// A --screenshot-after belongs to the --screenshot before it, so a.png gets 5 and b.png gets
    /// 1.5, while c.png has none and falls back to 3. The list keeps the order of the command line
    /// (5, 1.5, 3): Parse does not sort it by time.
    /// </summary>
    [Fact]
    public void Screenshots_PairByOrder_SortOutLaterAndDefaultToThreeSeconds()
    {
        var o = AppOptions.Parse(["--screenshot", "a.png", "--screenshot-after", "5", "--screenshot", "b.png", "--screenshot-after", "1.5",
            "--screenshot", "c.png", "--quit-after", "6", "--window-size", "1680x720"]);
        Assert.Equal((1680, 720), o.WindowSize);
        Assert.Equal([new ScreenshotRequest("a.png", 5), new ScreenshotRequest("b.png", 1.5), new ScreenshotRequest("c.png", 3)], o.Screenshots);
        Assert.Equal(6, o.QuitAfterSeconds);
    }

    /// <summary>
    /// The rows cover three kinds of refusal: a value that is missing, unreadable or out of range;
    /// a flag that is unknown or a switch given a value; and flags that do not go together.
    /// --frames needs --headless, --bench needs --scene and --bench-warmup needs --bench, while
    /// --screenshot, --quit-after and --window-size are refused with --headless. NaN has its own
    /// row because every ordering comparison with it is false, so a plain "too small or too large"
    /// test would let it through.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--headless --frames 0")]
    [InlineData("--frames", "--headless --frames ten")]
    [InlineData("--frames", "--headless --frames")]
    [InlineData("--frame-seconds", "--headless --frame-seconds 0")]
    [InlineData("--frame-seconds", "--headless --frame-seconds 2")]
    [InlineData("--frame-seconds", "--headless --frame-seconds NaN")]
    [InlineData("--seed", "--seed 1.5")]
    [InlineData("--quit-after", "--quit-after -1")]
    [InlineData("--screenshot-after", "--screenshot x.png --screenshot-after soon")]
    [InlineData("--screenshot-after", "--screenshot-after 2")]
    [InlineData("--screenshot", "--headless --screenshot x.png")]
    [InlineData("--quit-after", "--headless --quit-after 5")]
    [InlineData("--frames", "--frames 10")]
    [InlineData("--headless", "--headless=yes")]
    [InlineData("--fullscreen", "--fullscreen")]
    [InlineData("stray", "stray")]
    [InlineData("--window-size", "--window-size 1280")]
    [InlineData("--window-size", "--window-size 100x100")]
    [InlineData("--window-size", "--window-size -5x600")]
    [InlineData("--window-size", "--headless --window-size 800x600")]
    [InlineData("--bench", "--bench 5")]
    [InlineData("--bench", "--scene Gallery.Street --bench 0")]
    [InlineData("--bench-warmup", "--scene Gallery.Street --bench-warmup 12")]
    [InlineData("--bench-warmup", "--scene Gallery.Street --bench 5 --bench-warmup -1")]
    [InlineData("--scene", "--scene")]
    [InlineData("--quality", "--quality 3")]
    [InlineData("--quality", "--quality -1")]
    [InlineData("--quality", "--quality High")]
    public void BadCommandLines_NameTheFlagAtFault(string named, string commandLine)
    {
        // Splitting on single spaces means that no value in the rows may contain a space.
        // Assert.Throws wants exactly UsageException, so a FormatException leaking out of number
        // parsing fails the test.
        var e = Assert.Throws<UsageException>(() => AppOptions.Parse(commandLine.Split(' ')));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// Main has to catch the parse error itself and turn it into the exit code; an exception that
    /// escaped would fail this test.
    /// </summary>
    [Fact]
    public void BadCommandLine_ExitsWithCodeTwo() =>
        Assert.Equal(2, Program.Main(["--headless", "--frames", "many"]));

    /// <summary>
    /// Giving --bench alone leaves the warm-up at Bench.DefaultWarmUpSeconds, and --bench-warmup
    /// replaces it. The second half runs Main with a scene name that does not exist and reads what
    /// it writes to the error stream.
    /// </summary>
    [Fact]
    public void SceneAndBench_AreRead_AndAnUnknownSceneExitsWithCodeTwo()
    {
        var o = AppOptions.Parse(["--headless", "--scene", "Gallery.Vehicle", "--bench=2.5"]);
        Assert.Equal("Gallery.Vehicle", o.Scene);
        Assert.Equal((2.5, Bench.DefaultWarmUpSeconds), (o.BenchSeconds, o.BenchWarmUpSeconds));
        Assert.Equal(12, AppOptions.Parse(["--scene", "Bench.Drive", "--bench", "20", "--bench-warmup", "12"]).BenchWarmUpSeconds);
        // A fresh GUID in the path keeps repeated or simultaneous runs from finding each other's
        // files.
        var dir = Path.Combine(Path.GetTempPath(), "rushcity-tests", Guid.NewGuid().ToString("N"));
        var err = new StringWriter();
        var was = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(["--headless", "--scene", "Gallery.Nowhere", "--data-dir", dir]));
        }
        finally
        {
            // Console.Error belongs to the whole process, so it is put back even when the
            // assertion fails; otherwise later tests would write into this StringWriter.
            Console.SetError(was);
            // If Main stops before it makes the folder, Delete throws DirectoryNotFoundException,
            // which is an IOException. Swallowing it here keeps the cleanup from hiding the real
            // result of the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        Assert.Contains("unknown scene 'Gallery.Nowhere'", err.ToString());
        Assert.Contains("Gallery.Street", err.ToString()); // the known names are listed
    }

    [Theory]
    [InlineData(new string[0], 1, 0.65f)] // the engine's own default: Medium
    [InlineData(new[] { "--quality", "0" }, 0, 0.35f)]
    [InlineData(new[] { "--quality=2" }, 2, 1f)]
    public void QualityFlag_SetsTheEnginesLevel_AndSoTheDrawDistance(string[] flags, int level, float distanceShare)
    {
        // The level is read back from static settings, so the options are applied to a live engine
        // first and both assertions run before the host is disposed.
        using var t = new TestHost();
        AppOptions.Parse(flags).ApplyTo(t.Engine);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(distanceShare, QualitySettings.current.drawDistance);
    }

    /// <summary>
    /// A relative data folder becomes absolute against the current directory, and --offline turns
    /// into NotReachable. The second set leaves the memory argument out and so checks its default
    /// of 4096 MB.
    /// </summary>
    [Fact]
    public void EngineOptions_FollowTheFlags()
    {
        var o = AppOptions.Parse(["--data-dir", "rel/dir", "--seed", "42", "--offline"]).ToEngineOptions(systemMemoryMB: 16000);
        Assert.Equal(Path.GetFullPath("rel/dir"), o.DataFolder);
        Assert.Equal(42, o.Seed);
        Assert.Equal(NetworkReachability.NotReachable, o.Reachability);
        Assert.Equal(16000, o.SystemMemoryMB);

        var online = AppOptions.Parse(["--data-dir", "/tmp/x"]).ToEngineOptions();
        Assert.NotEqual(NetworkReachability.NotReachable, online.Reachability);
        Assert.Equal(4096, online.SystemMemoryMB);
    }

    /// <summary>Runs that must repeat keep the physics in its fixed order; only the window played by hand drops it.</summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--bench", "10", "--scene", "Gameplay" }, false)]
    [InlineData(new[] { "--headless" }, true)]
    [InlineData(new[] { "--seed", "7" }, true)]
    [InlineData(new[] { "--input", "SCRIPT" }, true)]
    public void EngineOptions_KeepThePhysicsRepeatable_ForHeadlessScriptedAndSeededRuns(string[] flags, bool repeatable)
    {
        // The file must really exist, because Parse refuses an --input path that does not. It is
        // made for every row, though just the last one puts it on the command line.
        var script = Path.GetTempFileName();
        try
        {
            // Attribute arguments must be constants, so the rows write SCRIPT and the real temp
            // path is swapped in here.
            var args = flags.Select(f => f == "SCRIPT" ? script : f).Concat(["--data-dir", "/tmp/x"]).ToArray();
            Assert.Equal(repeatable, AppOptions.Parse(args).ToEngineOptions().RepeatablePhysics);
        }
        finally { File.Delete(script); }
    }

    /// <summary>
    /// Five frames are enough to go through start, run and shutdown. Afterwards no current engine
    /// may be left behind, since it would leak into the next test, and the log must lie in the
    /// folder given with --data-dir.
    /// </summary>
    [Fact]
    public void HeadlessRun_QuitsThroughTheQuitPath_AndReturnsZero()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rushcity-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--frames", "5", "--data-dir", dir]));
            Assert.Null(GameEngine.CurrentOrNull);
            Assert.True(File.Exists(Path.Combine(dir, "game.log")));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

public class DesktopDeviceTests
{
    /// <summary>
    /// The kB figure is divided by 1024: 2048000 gives 2000, and 16315660 gives 15933 whole
    /// megabytes. The line is found wherever it stands in the text. A missing line, a value that is
    /// no number or a unit other than kB gives null rather than a guess.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16315660 kB\nMemFree:         1000 kB\n", 15933)]
    [InlineData("MemFree:         1000 kB\nMemTotal:        2048000 kB\n", 2000)]
    [InlineData("MemFree:         1000 kB\n", null)]
    [InlineData("MemTotal:       lots kB\n", null)]
    [InlineData("MemTotal:       2048 MB\n", null)]
    public void MemTotal_IsReadInMegabytes(string meminfo, int? expected) =>
        Assert.Equal(expected, DesktopDevice.ParseMemTotalMB(meminfo));

    /// <summary>
    /// Blank variables count as unset. A local DISPLAY is checked through its socket: ":99" looks
    /// for X99, and ":1.0" drops the screen number and looks for X1. With a host name in front
    /// there is no local socket to look for, so "otherhost:0" passes, and so does a set
    /// WAYLAND_DISPLAY. A null expectation means that no problem is reported.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("", "  ", false, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(":99", null, false, "/tmp/.X11-unix/X99")]
    [InlineData(":1.0", null, false, "/tmp/.X11-unix/X1")]
    [InlineData(":99", null, true, null)]
    [InlineData(null, "wayland-0", false, null)]
    [InlineData("otherhost:0", null, false, null)]
    public void A_missing_display_is_named_before_any_window_opens(string? display, string? wayland, bool socket, string? expected)
    {
        // The environment and the socket lookup are handed in as functions, so the rows do not
        // depend on the machine that runs them.
        string? Env(string name) => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null;
        var problem = DesktopDevice.MissingDisplay(Env, _ => socket);
        if (expected is null) Assert.Null(problem);
        else Assert.Contains(expected, problem);
    }
}

public class WindowSizeTests
{
    /// <summary>
    /// The size starts from 1280x720 and shrinks to 16:9 within nine tenths of the monitor. For
    /// 1366x700 the height is 0.9 * 700 = 630 and the width 630 * 16 / 9 = 1120. For 1024x768 the
    /// width is 921 and 16:9 would give a height of 518, which the lower limit lifts to 600.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1280, 720)]   // just fits
    [InlineData(1024, 768, 921, 600)]    // 16:9 inside nine tenths, the least height kept
    [InlineData(1366, 700, 1120, 630)]
    [InlineData(800, 600, 800, 600)]     // the least size when the monitor is that small
    [InlineData(640, 480, 640, 480)]     // never larger than the monitor
    [InlineData(0, 0, 1280, 720)]        // unknown monitor
    public void The_window_opens_at_a_size_the_monitor_holds(int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), WindowHost.FitWindow(mw, mh));

    /// <summary>
    /// LeastSize is 800x600, cut down to the monitor where that is smaller, and each side is raised
    /// to it separately. So 700x900 becomes 800x900: the shape may change, and the side that was
    /// large enough is left alone.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 640, 480, 800, 600)]   // dragged (or asked with --window-size) below the least size
    [InlineData(1920, 1080, 700, 900, 800, 900)]   // each side on its own
    [InlineData(1920, 1080, 1024, 500, 1024, 600)]
    [InlineData(1920, 1080, 800, 600, 800, 600)]   // the least size itself stays
    [InlineData(1920, 1080, 1680, 720, 1680, 720)]
    [InlineData(640, 480, 500, 400, 640, 480)]     // a smaller monitor: no larger than it
    [InlineData(0, 0, 500, 400, 800, 600)]         // unknown monitor
    public void The_window_is_kept_at_least_at_the_least_size(int mw, int mh, int w, int h, int keptW, int keptH) =>
        Assert.Equal((keptW, keptH), WindowHost.KeptAtLeast(w, h, WindowHost.LeastSize(mw, mh)));
}

/// <summary>The program's own start: bad surroundings end it with one clear line and an exit code.</summary>
[Collection(ProcessWide.Name)]
public class ProgramStartTests
{
    /// <summary>
    /// Runs the program in this process and returns its exit code with all it wrote to the error
    /// stream. Tuple parts are evaluated from left to right, so the text is read after Main has
    /// returned. The swap of Console.Error relies on the class's collection to keep other Main
    /// tests from running meanwhile.
    /// </summary>
    static (int code, string err) Run(params string[] args)
    {
        var old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try { return (Program.Main(args), err.ToString()); }
        finally { Console.SetError(old); }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_ends_with_one_line_and_exit_2()
    {
        // A plain file stands where the parent folder should be, so creating "data" beneath it
        // fails whatever rights the test runs with.
        var blocker = Path.Combine(Path.GetTempPath(), "rushcity-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the folder should go");
        try
        {
            var (code, err) = Run("--headless", "--frames", "1", "--data-dir", Path.Combine(blocker, "data"));
            Assert.Equal(2, code);
            // Empty entries are dropped because the message ends with a line break, which would
            // otherwise count as a second line.
            var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("data folder", lines[0]);
            Assert.Contains("--data-dir", lines[0]);
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public void No_display_ends_with_one_line_and_exit_1_without_loading_the_window_library()
    {
        // Elsewhere the test returns at once and passes without having checked anything, since
        // these variables matter on Linux.
        if (!OperatingSystem.IsLinux()) return;
        var (display, wayland) = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var folder = Path.Combine(Path.GetTempPath(), "rushcity-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Null removes the variable. Without --headless in the arguments Main takes the window
            // path and must stop at the missing display.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var (code, err) = Run("--data-dir", folder);
            Assert.Equal(1, code);
            Assert.Contains("--headless", err);
            Assert.Contains("xvfb-run", err);
            Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            // A variable that was unset before was saved as null, so writing it back leaves it
            // unset again.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

public class KeyMapTests
{
    /// <summary>
    /// Both key lists are sorted and compared whole, so an engine key that is missing from the
    /// pairs or listed twice fails. The distinct count then proves that no two engine keys share a
    /// window key. A new Key value therefore needs a pair as well.
    /// </summary>
    [Fact]
    public void EveryEngineKey_HasItsOwnWindowKey()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        Assert.Equal(keys.OrderBy(k => k), KeyMap.Pairs.Select(p => p.Key).OrderBy(k => k));
        Assert.Equal(KeyMap.Pairs.Count, KeyMap.Pairs.Select(p => p.Raylib).Distinct().Count());
    }

    /// <summary>
    /// These samples catch pairs that are complete but crossed, which the test above cannot see.
    /// Some names differ between the two enums, such as Alpha7 and Seven.
    /// </summary>
    [Theory]
    [InlineData(Key.Q, Raylib_cs.KeyboardKey.Q)]
    [InlineData(Key.Alpha7, Raylib_cs.KeyboardKey.Seven)]
    [InlineData(Key.F12, Raylib_cs.KeyboardKey.F12)]
    [InlineData(Key.UpArrow, Raylib_cs.KeyboardKey.Up)]
    [InlineData(Key.Equals, Raylib_cs.KeyboardKey.Equal)]
    [InlineData(Key.Escape, Raylib_cs.KeyboardKey.Escape)]
    public void Keys_MapByMeaning(Key key, Raylib_cs.KeyboardKey expected) =>
        Assert.Equal(expected, KeyMap.Pairs.Single(p => p.Key == key).Raylib);

    /// <summary>
    /// Pictures are numbered from 1 in the order the times are written, not by time: "1.5, 4,2"
    /// gives walk-3.png the time 2. The number goes before the extension, and spaces around a time
    /// are ignored. A pattern holding {t} gets the time in its place instead of a number. The third
    /// argument, true, marks these requests as different from those of --screenshot-after.
    /// </summary>
    [Fact]
    public void ScreenshotAt_NamesEachPictureAfterThePattern_OnTheGameClock()
    {
        var o = AppOptions.Parse(["--screenshot", "/tmp/walk.png", "--screenshot-at", "1.5, 4,2"]);
        Assert.Equal([new ScreenshotRequest("/tmp/walk-1.png", 1.5, true), new ScreenshotRequest("/tmp/walk-2.png", 4, true),
            new ScreenshotRequest("/tmp/walk-3.png", 2, true)], o.Screenshots);
        var timed = AppOptions.Parse(["--screenshot", "shot-{t}s.png", "--screenshot-at", "0.25"]);
        Assert.Equal("shot-0.25s.png", timed.Screenshots.Single().Path);
    }

    /// <summary>
    /// --screenshot-at needs exactly one --screenshot as its pattern, at least one time, and each
    /// time readable. It cannot be combined with --screenshot-after or --headless.
    /// </summary>
    [Theory]
    [InlineData("--screenshot-at", "2")]                                          // no pattern
    [InlineData("--screenshot-at", "2,x", "--screenshot", "a.png")]
    [InlineData("--screenshot-at", ",", "--screenshot", "a.png")]
    [InlineData("--screenshot-at", "2", "--screenshot", "a.png", "--screenshot", "b.png")]
    [InlineData("--screenshot-at", "2", "--screenshot", "a.png", "--screenshot-after", "1")]
    [InlineData("--headless", "--screenshot-at", "2", "--screenshot", "a.png")]
    [InlineData("--input", "/no/such/script.txt")]
    public void ScreenshotAtAndInput_RefuseWhatCannotWork(params string[] args)
    {
        Assert.Throws<UsageException>(() => AppOptions.Parse(args));
    }

    /// <summary>
    /// GetTempFileName creates an empty file, so existing is enough for Parse, and the path comes
    /// back unchanged.
    /// </summary>
    [Fact]
    public void Input_TakesAnExistingFile()
    {
        var file = Path.GetTempFileName();
        try { Assert.Equal(file, AppOptions.Parse(["--headless", "--input", file]).InputFile); }
        finally { File.Delete(file); }
    }
}
