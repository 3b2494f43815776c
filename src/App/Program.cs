using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.UI;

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
        // Build what the window would draw, so a headless run costs and allocates what a window frame does.
        var ui = UiSystem.For(host.Engine);
        host.Engine.Drawing += () => ui.BuildDrawList();
        host.Engine.LoadFirstScene(GameSetup.FirstSceneOf(host.Engine, options.Scene));
        Console.Out.WriteLine(host.RunAndQuit(options.Frames));
        return 0;
    }
}
