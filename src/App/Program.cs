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

    static int RunHeadless(AppOptions options, EngineOptions engineOptions)
    {
        using var host = new HeadlessHost(engineOptions, options.FrameSeconds) { FailOnCallbackError = false };
        GameSetup.Install(host.Engine);
        host.Engine.LoadFirstScene(GameSetup.FirstScene);
        Console.Out.WriteLine(host.RunAndQuit(options.Frames));
        return 0;
    }
}
