using RushCity.Game;
using RushCity.Platform;

namespace RushCity.App;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"RushCity.App: {e.Message}");
            Console.Error.WriteLine("Run with --help to see the flags.");
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(AppOptions.Usage);
            return 0;
        }

        // Headless runs keep the default memory size so that benchmarks match from machine to machine.
        // Nothing on the headless path may touch Raylib: its native library must stay unloaded.
        var engineOptions = options.Headless ? options.ToEngineOptions() : options.ToEngineOptions(DesktopDevice.SystemMemoryMB());
        if (PrepareDataFolder(engineOptions.DataFolder) is string problem)
        {
            Console.Error.WriteLine($"RushCity.App: {problem}");
            return 2;
        }
        if (!options.Headless && DesktopDevice.MissingDisplay() is string noDisplay)
        {
            Console.Error.WriteLine($"RushCity.App: {noDisplay}; run with --headless, or under xvfb-run for a virtual display");
            return 1;
        }
        StartupAssets.Begin(); // pictures and sounds are made on worker threads while the window opens
        return options.Headless ? RunHeadless(options, engineOptions) : WindowHost.Run(options, engineOptions);
    }

    /// <summary>Creates the data folder; a reason in plain words when that cannot be done.</summary>
    internal static string? PrepareDataFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder {folder} cannot be created ({e.Message}); pick another with --data-dir";
        }
    }

    /// <summary>The --input script, read once the engine's log is running so its line errors are logged.</summary>
    internal static InputScript? LoadScript(AppOptions options)
    {
        if (options.InputFile is not { } file) return null;
        try
        {
            var script = InputScript.Parse(File.ReadAllText(file), Path.GetFileName(file));
            Log.Info($"Playing {script.Count} input events from {file}");
            return script;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The input script {file} could not be read ({e.Message}); running without it");
            return null;
        }
    }

    static int RunHeadless(AppOptions options, EngineOptions engineOptions)
    {
        // Build what the window would draw, so a headless run costs and allocates what a window frame does.
        using var host = new HeadlessHost(engineOptions, options.FrameSeconds) { FailOnCallbackError = false, BuildUiList = true };
        host.Script = LoadScript(options);
        GameSetup.Install(host.Engine);
        options.ApplyTo(host.Engine);
        if (!KnowsScene(host.Engine, options.Scene)) return 2;
        host.Engine.LoadFirstScene(options.Scene ?? GameSetup.FirstScene);
        if (options.BenchSeconds is double bench)
        {
            Console.Out.WriteLine(Bench.Headless(host, options.Scene!, bench, options.BenchWarmUpSeconds));
            return 0;
        }
        Console.Out.WriteLine(host.RunAndQuit(options.Frames));
        return 0;
    }

    /// <summary>Whether the scene asked for on the command line exists; says so and shuts the engine down if not.</summary>
    internal static bool KnowsScene(GameEngine engine, string? scene)
    {
        if (scene is null || engine.HasSceneBuilder(scene)) return true;
        Console.Error.WriteLine($"RushCity.App: unknown scene '{scene}' (known: {string.Join(", ", engine.SceneNames)})");
        engine.Shutdown();
        return false;
    }
}
