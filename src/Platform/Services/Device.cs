namespace RushCity.Platform;

/// <summary>What the game may ask of the device. Hosts and tests set these.</summary>
public sealed class DeviceState
{
    public int SystemMemoryMB { get; set; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public NetworkReachability Reachability { get; set; }
    public string ApplicationIdentifier { get; set; } = "";
    public int SleepTimeout { get; set; } = -2;
    /// <summary>Opens an address outside the game; the window host opens a browser, the headless host records it.</summary>
    public Action<string>? UrlOpener { get; set; }
    public List<string> OpenedUrls { get; } = new();
}

/// <summary>Graphics settings the renderer follows.</summary>
public sealed class GraphicsSettings
{
    public int QualityLevel { get; set; } = 1;
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>The internal render resolution; 0 means the window's own size.</summary>
    public int RenderWidth { get; set; }
    public int RenderHeight { get; set; }
    public bool FullScreen { get; set; }
}

public static class Application
{
    static EngineServices S => GameEngine.Current.Services;

    public static string persistentDataPath => S.DataFolder;
    public static string identifier => S.Device.ApplicationIdentifier;
    public static NetworkReachability internetReachability => S.Device.Reachability;
    /// <summary>True once a write into the data folder has failed in this run.</summary>
    public static bool persistentDataWriteFailed => S.FailedWrite is not null;

    public static int targetFrameRate
    {
        get => S.Graphics.TargetFrameRate;
        set => S.Graphics.TargetFrameRate = value;
    }

    /// <summary>Ends the run through the quit path at the end of this frame.</summary>
    public static void Quit() => GameEngine.Current.RequestQuit();

    /// <summary>Opens http and https addresses only.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened");
            return;
        }
        S.Device.OpenedUrls.Add(uri.AbsoluteUri);
        S.Device.UrlOpener?.Invoke(uri.AbsoluteUri);
    }
}

public static class SystemInfo
{
    public static int systemMemorySize => GameEngine.Current.Services.Device.SystemMemoryMB;
}

public static class Screen
{
    static EngineServices S => GameEngine.Current.Services;
    public static int width => S.Device.ScreenWidth;
    public static int height => S.Device.ScreenHeight;

    public static int sleepTimeout
    {
        get => S.Device.SleepTimeout;
        set => S.Device.SleepTimeout = value;
    }

    /// <summary>Sets the internal render resolution (the window itself keeps its size).</summary>
    public static void SetResolution(int w, int h, bool fullScreen)
    {
        S.Graphics.RenderWidth = Math.Max(0, w);
        S.Graphics.RenderHeight = Math.Max(0, h);
        S.Graphics.FullScreen = fullScreen;
    }

    public static (int width, int height) renderResolution =>
        S.Graphics.RenderWidth > 0 ? (S.Graphics.RenderWidth, S.Graphics.RenderHeight) : (width, height);

    public const int NeverSleep = -1;
}

/// <summary>What a quality level changes in the drawing: the 3D pass's resolution, how far it draws, multisampling
/// (samples; 0 = off, costly under software rendering) and blob shadows. The default level draws at full size:
/// under software rendering an off-screen pass scaled up costs more than the pixels it saves at 1280×720.</summary>
public readonly record struct QualityProfile(float renderScale, float drawDistance, int multisample = 0, bool blobShadows = true)
{
    static readonly QualityProfile[] Levels = { new(0.7f, 0.35f, 0, false), new(1f, 0.65f), new(1f, 1f, 4) };

    public static QualityProfile For(int level) => Levels[Math.Clamp(level, 0, Levels.Length - 1)];
}

public static class QualitySettings
{
    public static readonly string[] names = { "Low", "Medium", "High" };

    public static QualityProfile current => QualityProfile.For(GetQualityLevel());

    public static int GetQualityLevel() => GameEngine.Current.Services.Graphics.QualityLevel;

    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
        => GameEngine.Current.Services.Graphics.QualityLevel = Math.Clamp(level, 0, names.Length - 1);
}
