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
        return options.Headless
            ? RunHeadless(options, options.ToEngineOptions())
            : WindowHost.Run(options, options.ToEngineOptions(DesktopDevice.SystemMemoryMB()));
    }

    static int RunHeadless(AppOptions options, EngineOptions engineOptions)
    {
        using var host = new HeadlessHost(engineOptions, options.FrameSeconds) { FailOnCallbackError = false };
        GameSetup.Install(host.Engine);
        if (!KnowsScene(host.Engine, options.Scene)) return 2;
        host.Engine.LoadFirstScene(options.Scene ?? GameSetup.FirstScene);
        if (options.BenchSeconds is double bench)
        {
            Console.Out.WriteLine(Bench.Headless(host, options.Scene!, bench));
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
