using RushCity.Platform;

namespace RushCity.Tests;

/// <summary>A headless engine over a fresh temporary data folder, removed afterwards.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(int? seed = 1, Action<EngineOptionsBuilder>? configure = null, string? dataFolder = null)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "rushcity-tests", Guid.NewGuid().ToString("N"));
        OwnsFolder = dataFolder is null;
        var b = new EngineOptionsBuilder { DataFolder = DataFolder, Seed = seed };
        configure?.Invoke(b);
        Host = new HeadlessHost(b.Build());
        // The game's hosts define its actions at start; the packages' tests drive them too.
        RushCity.Game.GameActions.Install(Host.Engine);
    }

    public string DataFolder { get; }
    bool OwnsFolder { get; }
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;

    public IEnumerable<string> LogTexts => Engine.Services.LogSink.Lines.Select(l => l.Text);

    public void Frames(int n = 1) => Host.StepFrames(n);
    public void Seconds(double s) => Host.StepSeconds(s);

    /// <summary>Builds a scene from the given code and makes it the current one.</summary>
    public void Scene(string name, Action<Scene> build)
    {
        Engine.RegisterScene(name, build);
        Engine.LoadFirstScene(name);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (OwnsFolder)
        {
            try { Directory.Delete(DataFolder, true); } catch (IOException) { }
        }
    }
}

public sealed class EngineOptionsBuilder
{
    public required string DataFolder { get; set; }
    public int? Seed { get; set; }
    public int SystemMemoryMB { get; set; } = 4096;
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public double MinimumSceneLoadSeconds { get; set; } = 0.5;
    public bool TestAds { get; set; }

    public EngineOptions Build() => new()
    {
        DataFolder = DataFolder,
        Seed = Seed,
        LogToConsole = false,
        SystemMemoryMB = SystemMemoryMB,
        Reachability = Reachability,
        MinimumSceneLoadSeconds = MinimumSceneLoadSeconds,
        TestAds = TestAds,
    };
}

/// <summary>Records every life-cycle step it receives, with the frame it came in.</summary>
public class Probe : Behaviour
{
    [ThreadStatic] static List<string>? t_journal;
    public static List<string> Journal => t_journal ??= new(); // one per thread: test classes run side by side
    public string Label = "probe";
    public int updates, fixedUpdates, lateUpdates;

    void Note(string step) => Journal.Add($"{Label}.{step}");

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update() { updates++; if (updates == 1) Note("Update"); }
    public override void FixedUpdate() => fixedUpdates++;
    public override void LateUpdate() => lateUpdates++;
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    public override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    public override void OnApplicationQuit() => Note("Quit");
}

/// <summary>Counts its fixed steps, and the seconds a routine on game time and one on real time have waited.</summary>
public sealed class Clocks : Behaviour
{
    public int fixedSteps, gameTicks, realTicks;

    public override void Start()
    {
        StartCoroutine(Game());
        StartCoroutine(Real());
    }

    public override void FixedUpdate() => fixedSteps++;

    System.Collections.IEnumerator Game()
    {
        while (true) { yield return new WaitForSeconds(1f); gameTicks++; }
    }

    System.Collections.IEnumerator Real()
    {
        while (true) { yield return new WaitForSecondsRealtime(1f); realTicks++; }
    }
}
