/*
 * Checks how the game comes up: an activator switches on a list of inactive managers one after
 * another, and the game manager ends up holding the saved state. The activator tests build a small
 * boot scene, step frames by hand and, where order matters, read a static log that a spy behaviour
 * fills from its Awake and Start. The last two tests run the real start-up through GameSetup and
 * look at its splash scene. Each test has its own TestHost, whose data folder holds the save file.
 */
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Game;

public class StartupTests : IDisposable
{
    readonly TestHost t = new();
    string SavePath => Path.Combine(t.DataFolder, "SavedGame.json");

    public void Dispose() => t.Dispose();

    /// <summary>Notes when it is activated and when it starts, and whether the save was loaded by then.</summary>
    sealed class StartSpy : Behaviour
    {
        /// <summary>
        /// Static because the spies are made inside the scene builder and the tests keep no
        /// reference to them. The list outlives a test, so it must be cleared before a new scene is
        /// built.
        /// </summary>
        public static readonly List<(string what, string who, int frame, float time, bool saveLoaded)> Seen = new();
        public string who = "";
        public override void Awake() => Seen.Add(("awake", who, Time.frameCount, Time.time, SaveData.instance is not null));
        public override void Start() => Seen.Add(("start", who, Time.frameCount, Time.time, SaveData.instance is not null));
    }

    void BuildActivatorScene(int count, Action<GameObject>? extra = null)
    {
        StartSpy.Seen.Clear();
        GameSetup.Install(t.Engine);
        t.Scene("boot", _ =>
        {
            var list = new List<GameObject?>();
            var activator = new GameObject("SDKsActivator");
            for (var i = 0; i < count; i++)
            {
                var go = new GameObject($"m{i}", active: false);
                go.transform.SetParent(activator.transform);
                // The name is set after AddComponent returns. That is early enough because the
                // object is inactive: Awake waits for the activation, and on an active object it
                // would log an empty name.
                go.AddComponent<StartSpy>().who = $"m{i}";
                list.Add(go);
            }
            activator.AddComponent<SDKsActivator>().Objects = list.ToArray();
            extra?.Invoke(activator);
        });
    }

    [Fact]
    public void Three_managers_come_up_in_list_order_one_frame_apart_after_the_save_loads()
    {
        BuildActivatorScene(3);
        // Building the scene switches nothing on; the first manager comes up in frame 1.
        Assert.Empty(StartSpy.Seen);
        t.Frames(1);
        // The test writes no save itself, so the file's presence shows that the loading step has
        // run and written one.
        Assert.True(File.Exists(SavePath));
        Assert.Equal(("awake", "m0", 1), (StartSpy.Seen[0].what, StartSpy.Seen[0].who, StartSpy.Seen[0].frame));
        t.Frames(10);
        var awakes = StartSpy.Seen.Where(s => s.what == "awake").ToArray();
        Assert.Equal(new[] { "m0", "m1", "m2" }, awakes.Select(a => a.who));
        Assert.All(StartSpy.Seen, s => Assert.True(s.saveLoaded));
        // Each starts before the next is switched on.
        Assert.Equal(new[] { "awake m0", "start m0", "awake m1", "start m1", "awake m2", "start m2" }, StartSpy.Seen.Select(s => $"{s.what} {s.who}"));
        // Neighbours must be at least 5 ms of game time apart; the 1e-6 absorbs float rounding in
        // the subtraction.
        for (var i = 1; i < awakes.Length; i++)
            Assert.True(awakes[i].time - awakes[i - 1].time >= 0.005f - 1e-6f);
        Assert.Null(GameObject.Find("SDKsActivator"));
        // Destroying a parent takes its children along, so the managers outlive the activator only
        // if they were detached first.
        Assert.All(new[] { "m0", "m1", "m2" }, n => Assert.Null(GameObject.Find(n)!.transform.parent));
    }

    [Fact]
    public void The_activator_removes_itself_after_one_more_wait()
    {
        // With two entries, m0 comes up in frame 1 and m1 in frame 2, when the activator is still
        // there. Frame 3 covers the closing wait, and by frame 4 the object is gone.
        BuildActivatorScene(2);
        t.Frames(1); // m0
        t.Frames(1); // m1
        Assert.NotNull(GameObject.Find("SDKsActivator"));
        t.Frames(1); // the closing wait
        t.Frames(1);
        Assert.Null(GameObject.Find("SDKsActivator"));
    }

    [Fact]
    public void An_empty_list_loads_the_save_waits_once_and_removes_itself()
    {
        BuildActivatorScene(0);
        t.Frames(1);
        Assert.True(File.Exists(SavePath));
        // Even with nothing to switch on there is one wait, so the activator is still found after
        // frame 1 and gone by frame 3.
        Assert.NotNull(GameObject.Find("SDKsActivator"));
        t.Frames(2);
        Assert.Null(GameObject.Find("SDKsActivator"));
    }

    [Fact]
    public void An_already_active_entry_is_still_detached_and_a_missing_entry_is_skipped()
    {
        StartSpy.Seen.Clear();
        GameSetup.Install(t.Engine);
        t.Scene("boot", _ =>
        {
            var activator = new GameObject("SDKsActivator");
            var on = new GameObject("on");
            on.transform.SetParent(activator.transform);
            // Entry 0 is active from the start, so only its detaching is left to do; entry 1 is
            // null, and the log must name it by its index.
            activator.AddComponent<SDKsActivator>().Objects = new GameObject?[] { on, null };
        });
        t.Frames(6);
        Assert.NotNull(GameObject.Find("on"));
        Assert.Null(GameObject.Find("on")!.transform.parent);
        Assert.Contains(t.LogTexts, l => l.Contains("entry 1"));
    }

    [Fact]
    public void The_splash_scene_lists_the_run_long_managers_switched_off_in_their_start_order()
    {
        GameSetup.Start(t.Engine);
        var activator = EngineObject.FindObjectOfType<SDKsActivator>()!;
        // No frame has been stepped yet, so the list is seen as the scene built it, before the
        // activator has touched it.
        Assert.All(activator.Objects, o => Assert.False(o!.activeSelf, o.name));
        var types = new[] { typeof(GameManagerQF), typeof(SoundManager), typeof(RemoteConfigManager), typeof(FirebaseAnalytics), typeof(MaxMediationManager), typeof(AdmobAdsManager) };
        Assert.Equal(types.Length, activator.Objects.Length);
        // Position i must carry type i, which pins the order. Contains leaves room for other
        // behaviours on the same object.
        for (var i = 0; i < types.Length; i++)
            Assert.Contains(types[i], activator.Objects[i]!.GetComponents<Behaviour>().Select(c => c.GetType()));
    }

    [Fact]
    public void The_game_starts_on_its_splash_scene_with_the_game_manager_holding_the_saved_state()
    {
        // The save has to be in place before the game starts, because it is read in the first
        // frames. The two flags checked last are not in this text, so they must come out false.
        File.WriteAllText(SavePath, "{ \"cash\": 777, \"missionTaskNumSD\": 4, \"isMusicOn\": false, \"qualityIndex\": 2 }");
        GameSetup.Start(t.Engine);
        // Twenty frames are ample for six managers at about one a frame, plus the closing wait.
        t.Frames(20);
        var gm = GameManagerQF.Instance;
        Assert.True(gm.Exists());
        Assert.Equal((777, 4, false, 2), (gm!.cash, gm.missionTaskNum, gm.isMusicOn, gm.qualityIndex));
        Assert.False(gm.isRateUsShown);
        Assert.False(gm.isBetaTest);
        Assert.Null(GameObject.Find("SDKsActivator"));
    }
}
