/*
 * Pins down when the engine calls Awake, OnEnable, Start, the update steps and OnDestroy, and how
 * activation, removal, lookups, templates and callback errors behave. Most tests load a scene,
 * build small trees of objects and step the host by frames or seconds. Probe components write
 * lines such as "a.Awake" to the shared Probe.Journal, and tests compare that order or the probes'
 * update counters. Small behaviours nested here act from inside callbacks, where the order of
 * steps matters most. Activation and enabling take effect within the call, whereas removal is
 * settled at the end of the frame.
 */
using System.Collections;
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Tests.Platform;

public class EngineLifecycleTests : IDisposable
{
    readonly TestHost t = new();

    /// <summary>
    /// The journal is static and outlives a test, so lines left by an earlier one have to go before
    /// this one compares it.
    /// </summary>
    public EngineLifecycleTests() => Probe.Journal.Clear();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// The parent is set before the component is added, so a probe under an inactive parent does
    /// not wake early. The label is set last, which means it is in place for Awake only where
    /// waking is held back, as in a scene build or under an inactive parent.
    /// </summary>
    static Probe MakeProbe(string label, bool active = true, Transform? parent = null)
    {
        var go = new GameObject(label, active);
        if (parent is not null) go.transform.SetParent(parent);
        var p = go.AddComponent<Probe>();
        p.Label = label;
        return p;
    }

    /// <summary>
    /// Waking goes object by object, parent first, with Awake and OnEnable as a pair, and it is
    /// finished when the scene call returns. Start waits for the first frame, where both Starts
    /// come before either Update.
    /// </summary>
    [Fact]
    public void Scene_objects_awake_after_the_builder_and_start_before_their_first_update()
    {
        t.Scene("s", _ =>
        {
            var a = MakeProbe("a");
            a.Label = "a"; // fields set by the builder are in place before Awake
            Assert.Empty(Probe.Journal);
            MakeProbe("b", parent: a.transform);
        });
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Probe.Journal);
        t.Frames(1);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update" }, Probe.Journal);
    }

    /// <summary>
    /// The probe's own object is active, but the parent decides whether it is live. Awake happens
    /// once, at the first activation, while OnEnable and OnDisable answer each flip at once. Start
    /// stays pending over the frames spent switched off.
    /// </summary>
    [Fact]
    public void Inactive_objects_wake_on_activation_and_enable_steps_follow_every_flip()
    {
        t.Scene("s", _ => { });
        var parent = new GameObject("parent", active: false);
        var p = MakeProbe("p", active: true, parent: parent.transform);
        Assert.False(p.gameObject.activeInHierarchy);
        Assert.Empty(Probe.Journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
        p.enabled = false;
        p.enabled = true;
        parent.SetActive(false);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable", "p.OnDisable" }, Probe.Journal);

        t.Frames(3);
        Assert.DoesNotContain("p.Start", Probe.Journal); // only runs while live
        parent.SetActive(true);
        t.Frames(1);
        Assert.Contains("p.Start", Probe.Journal);
        Assert.Single(Probe.Journal, s => s == "p.Awake");
    }

    /// <summary>
    /// Sits on the parent and looks down at its child while the parent itself is waking, before the
    /// child has had its own Awake.
    /// </summary>
    sealed class ChildLooker : Behaviour
    {
        public bool childOnAtAwake, routineOnChild;
        public Probe? foundAtEnable;
        public override void Awake() => childOnAtAwake = transform.GetChild(0).gameObject.activeInHierarchy;
        public override void OnEnable()
        {
            foundAtEnable = GetComponentInChildren<Probe>();
            // A routine parked at its first yield is not done, so true means the child accepted
            // it. If no probe was found, the fallback counts as done and the field becomes false.
            routineOnChild = !(foundAtEnable?.StartCoroutine(Idle()).isDone ?? true);
        }
        static IEnumerator Idle() { yield return null; }
    }

    /// <summary>
    /// The whole tree has to be marked active before the first callback runs. If it were marked
    /// while walking down, the parent's Awake would find its child still off and could not look it
    /// up or start a routine on it.
    /// </summary>
    [Fact]
    public void Switching_a_tree_on_marks_it_all_active_before_the_parent_wakes()
    {
        t.Scene("s", _ => { });
        var parent = new GameObject("parent", active: false);
        var looker = parent.AddComponent<ChildLooker>();
        var child = MakeProbe("child", parent: parent.transform);

        parent.SetActive(true);
        Assert.True(looker.childOnAtAwake);
        Assert.Same(child, looker.foundAtEnable);
        Assert.True(looker.routineOnChild);
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, Probe.Journal);
    }

    /// <summary>
    /// Removes the parent in a physics step, adds a fresh child to it while it is going, then takes
    /// both children off in LateUpdate, before the frame ends. The count starts at -1, which marks
    /// that the rescue has not happened yet; the test steps until it changes.
    /// </summary>
    sealed class Rescuer : Behaviour
    {
        public GameObject? parent;
        public Probe? started, fresh;
        public int startedUpdatesWhilePending = -1;
        public override void FixedUpdate()
        {
            if (fresh is not null) return;
            Destroy(parent);
            fresh = MakeProbe("fresh", parent: parent!.transform); // its Start comes up while the parent is going
        }
        public override void LateUpdate()
        {
            if (fresh is null || startedUpdatesWhilePending >= 0) return;
            startedUpdatesWhilePending = started!.updates;
            started.transform.SetParent(null);
            fresh.transform.SetParent(null);
        }
    }

    /// <summary>
    /// Removal looks at the tree as it stands at the end of the frame, not as it stood when Destroy
    /// was called. A 1/60 s frame is shorter than the 1/50 s physics step, so the first frame
    /// passes without a FixedUpdate and the rescue comes in a later one.
    /// </summary>
    [Fact]
    public void A_child_taken_off_a_removed_parent_before_the_frame_ends_lives_on()
    {
        t.Scene("s", _ => { });
        var rescuer = new GameObject("rescuer").AddComponent<Rescuer>();
        var parent = new GameObject("parent");
        rescuer.parent = parent;
        var started = rescuer.started = MakeProbe("started", parent: parent.transform);
        t.Frames(1);
        Assert.Equal(1, started.updates);
        Assert.True(t.Host.StepUntil(() => rescuer.startedUpdatesWhilePending >= 0, 5));
        var before = started.updates;
        Assert.Equal(before, rescuer.startedUpdatesWhilePending); // no Update while its parent was going

        t.Frames(2);
        Assert.False(parent.Exists());
        Assert.True(started.Exists());
        Assert.True(rescuer.fresh.Exists());
        Assert.Equal(before + 2, started.updates);
        Assert.Equal(2, rescuer.fresh!.updates);
        Assert.Single(Probe.Journal, s => s == "fresh.Start");
    }

    /// <summary>
    /// Detaches the rider from within the removal itself, while the tree above is being taken down.
    /// </summary>
    sealed class Dropper : Behaviour
    {
        public Transform? rider;
        public override void OnDestroy() => rider!.SetParent(null);
    }

    /// <summary>
    /// Children are removed in sibling order. With the seat first, its OnDestroy frees the rider
    /// before its turn, so the rider survives as the one root. With the rider first, it is already
    /// gone when the seat lets go, and detaching it must not put a dead object back among the
    /// roots.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_moved_away_by_a_removal_step_is_not_taken_along(bool riderAfterDropper)
    {
        t.Scene("s", _ => { });
        var bike = new GameObject("bike");
        var seat = new GameObject("seat");
        var rider = new GameObject("rider");
        foreach (var part in riderAfterDropper ? new[] { seat, rider } : new[] { rider, seat }) part.transform.SetParent(bike.transform);
        seat.AddComponent<Dropper>().rider = rider.transform;

        EngineObject.Destroy(bike);
        t.Frames(1);
        Assert.Equal(riderAfterDropper, rider.Exists());
        Assert.All(t.Engine.ActiveScene.GetRootGameObjects(), r => Assert.True(r.Exists()));
        Assert.Equal(riderAfterDropper ? 1 : 0, t.Engine.ActiveScene.rootCount);
    }

    public enum LiveChange { SwitchOff, Disable, AddComponent }

    /// <summary>
    /// Wake steps are held back while a scene or a template copy is being built. These cases make
    /// sure that holding back does not swallow changes made, from inside the builder, to an object
    /// that was live beforehand.
    /// </summary>
    [Theory]
    [InlineData(LiveChange.SwitchOff, false)]
    [InlineData(LiveChange.Disable, false)]
    [InlineData(LiveChange.AddComponent, false)]
    [InlineData(LiveChange.SwitchOff, true)]
    [InlineData(LiveChange.Disable, true)]
    [InlineData(LiveChange.AddComponent, true)]
    public void Changes_to_live_objects_while_a_copy_or_a_scene_is_built_take_effect(LiveChange change, bool inSceneBuild)
    {
        t.Scene("s", _ => { });
        var live = MakeProbe("live");
        // Without this the live object would be removed along with the old scene when the next one
        // loads.
        EngineObject.DontDestroyOnLoad(live.gameObject);
        t.Frames(1);
        Probe.Journal.Clear();

        void Change()
        {
            switch (change)
            {
                case LiveChange.SwitchOff: live.gameObject.SetActive(false); break;
                case LiveChange.Disable: live.enabled = false; break;
                case LiveChange.AddComponent: live.gameObject.AddComponent<Probe>().Label = "added"; break;
            }
        }
        if (inSceneBuild)
        {
            t.Engine.RegisterScene("next", _ => Change());
            SceneManager.LoadScene("next");
            t.Frames(1);
        }
        else new Template("copy", () => { Change(); return new GameObject("copy"); }).Instantiate();

        t.Frames(2);
        if (change == LiveChange.AddComponent)
        {
            // Two frames pass, yet one added.Update line is expected and none for the live probe:
            // the journal carries a probe's first Update, and the updates counter does the
            // counting.
            Assert.Equal(new[] { "added.Awake", "added.OnEnable", "added.Start", "added.Update" }, Probe.Journal);
            // One update came before the change and two come after it, which makes three; the
            // scene case spends one more frame on the load.
            Assert.Equal(inSceneBuild ? 4 : 3, live.updates);
        }
        else
        {
            Assert.Equal(new[] { "live.OnDisable" }, Probe.Journal);
            Assert.Equal(inSceneBuild ? 2 : 1, live.updates); // a scene load lands after that frame's Update
        }
    }

    sealed class Plain : Behaviour { }

    [Fact]
    public void Building_a_large_tree_wakes_each_object_once_in_linear_time()
    {
        // Counted steps, not a stopwatch: four times the objects take about four times the steps, where
        // re-walking the tree per object takes sixteen.
        long Build(int count)
        {
            var engine = t.Engine;
            // The counter runs on over the engine's life, so each build is measured as a
            // difference.
            var before = engine.deliverySteps;
            t.Scene($"s{count}", _ =>
            {
                var root = new GameObject("root");
                for (var i = 0; i < count; i++)
                {
                    var g = new GameObject("c");
                    g.transform.SetParent(root.transform);
                    g.AddComponent<Plain>();
                }
            });
            // The second build finds exactly 8000, which also shows that the 2000 from the
            // previous scene are gone.
            Assert.Equal(count, EngineObject.FindObjectsOfType<Plain>().Count);
            return engine.deliverySteps - before;
        }
        var small = Build(2000);
        var large = Build(8000);
        // Guards the ratio below: a counter that stayed at zero would otherwise say nothing about
        // the cost.
        Assert.True(small > 0);
        Assert.True(large < small * 5, $"2000 objects: {small} steps, 8000 objects: {large} steps");
    }

    /// <summary>
    /// A duplicate asks for its own removal in Awake and leaves Instance pointing at the first one.
    /// </summary>
    sealed class Singleton : Behaviour
    {
        public static Singleton? Instance;
        public bool started;
        public override void Awake()
        {
            if (Instance.Exists() && Instance != this) { Destroy(gameObject); return; }
            Instance = this;
        }
        public override void Start() => started = true;
    }

    [Fact]
    public void An_object_removed_during_creation_never_starts_and_reads_absent_after_the_frame()
    {
        t.Scene("s", _ => { });
        // The static may still hold an object from an earlier run, so it is cleared before the
        // first one wakes.
        Singleton.Instance = null;
        var first = new GameObject("first").AddComponent<Singleton>();
        var second = new GameObject("second").AddComponent<Singleton>();
        Assert.True(second.Exists()); // removal takes effect at the end of the frame
        t.Frames(1);
        Assert.True(first.started);
        Assert.False(second.started);
        Assert.False(second.Exists());
        Assert.False(second.gameObject.Exists());
        Assert.Same(first, Singleton.Instance);
    }

    /// <summary>
    /// Between the Destroy call and the end of the frame the child still exists and can be found by
    /// name. Afterwards the lookups, the OnDestroy line and the scene's root list must agree that
    /// the tree is gone.
    /// </summary>
    [Fact]
    public void Removal_takes_children_along_at_the_end_of_the_frame()
    {
        t.Scene("s", _ => { });
        var parent = MakeProbe("parent");
        var child = MakeProbe("child", parent: parent.transform);
        t.Frames(1);
        EngineObject.Destroy(parent.gameObject);
        Assert.True(child.Exists());
        Assert.NotNull(GameObject.Find("child"));
        t.Frames(1);
        Assert.False(parent.Exists());
        Assert.False(child.Exists());
        Assert.Null(GameObject.Find("child"));
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        Assert.Contains("child.OnDestroy", Probe.Journal);
        Assert.Equal(0, t.Engine.ActiveScene.rootCount);
    }

    /// <summary>
    /// The two seconds at time scale zero add nothing to the delay. Then 0.45 s of game time falls
    /// short of 0.5 s, and a further 0.1 s passes it.
    /// </summary>
    [Fact]
    public void Delayed_removal_counts_game_time()
    {
        t.Scene("s", _ => { });
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.5f);
        Time.timeScale = 0f;
        t.Seconds(2);
        Assert.True(go.Exists());
        Time.timeScale = 1f;
        t.Seconds(0.45);
        Assert.True(go.Exists());
        t.Seconds(0.1);
        Assert.False(go.Exists());
    }

    [Fact]
    public void Removing_a_component_leaves_the_object()
    {
        t.Scene("s", _ => { });
        var p = MakeProbe("p");
        EngineObject.Destroy(p);
        t.Frames(1);
        Assert.False(p.Exists());
        Assert.True(p.gameObject.Exists());
        Assert.Null(p.gameObject.GetComponent<Probe>());
    }

    /// <summary>
    /// One second holds 60 frames and about 50 physics steps, with one step of slack for rounding.
    /// At time scale zero the frames go on, so updates double to 120 while the physics count stays
    /// put.
    /// </summary>
    [Fact]
    public void Physics_steps_run_at_a_fixed_fifty_per_second_and_stop_at_time_scale_zero()
    {
        t.Scene("s", _ => { });
        var p = MakeProbe("p");
        t.Seconds(1);
        Assert.InRange(p.fixedUpdates, 49, 51);
        Assert.Equal(60, p.updates);
        Assert.Equal(60, p.lateUpdates);
        Time.timeScale = 0f;
        t.Seconds(1);
        Assert.InRange(p.fixedUpdates, 49, 51);
        Assert.Equal(120, p.updates);
    }

    /// <summary>
    /// The tree is root, mid, leaf, with an inactive probe beside mid. That probe counts only when
    /// inactive ones are asked for, which gives two against one.
    /// </summary>
    [Fact]
    public void Lookups_follow_hierarchy_and_creation_order()
    {
        t.Scene("s", _ => { });
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.transform.SetParent(root.transform);
        var leaf = MakeProbe("leaf", parent: mid.transform);
        var off = MakeProbe("off", active: false, parent: root.transform);
        root.tag = "Player";
        var other = new GameObject("other") { tag = "Player" };

        Assert.Same(leaf, root.GetComponentInChildren<Probe>());
        Assert.Equal(2, root.GetComponentsInChildren<Probe>(includeInactive: true).Count);
        Assert.Single(root.GetComponentsInChildren<Probe>());
        // The upward search begins at the object itself, so it returns the leaf's own transform,
        // whose parent is mid.
        Assert.Same(mid.transform, leaf.GetComponentInParent<Transform>()!.parent);
        Assert.Same(root, GameObject.FindWithTag("Player"));
        Assert.Equal(new[] { root, other }, GameObject.FindGameObjectsWithTag("Player"));
        // Switching the root off takes it out of the tag lookup, so the later object is found
        // instead, and hides the leaf below it from a search for active components.
        root.SetActive(false);
        Assert.Same(other, GameObject.FindWithTag("Player"));
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        Assert.Same(leaf, EngineObject.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Same(mid.transform, root.transform.Find("mid"));
        Assert.Same(leaf.transform, root.transform.Find("mid/leaf"));
        _ = off;
    }

    /// <summary>
    /// The probe on an inactive object gets neither call, but a disabled component on an active
    /// object gets both. The quit lines come first in the journal, ahead of any OnDestroy, so
    /// components are told while everything still stands.
    /// </summary>
    [Fact]
    public void Pause_and_quit_reach_every_live_component_and_quit_removes_everything()
    {
        t.Scene("s", _ => { });
        var a = MakeProbe("a");
        MakeProbe("b", active: false);
        var c = MakeProbe("c");
        c.enabled = false;
        t.Frames(1);
        Probe.Journal.Clear();
        t.Host.Pause();
        t.Host.Resume();
        Assert.Equal(new[] { "a.Pause(True)", "c.Pause(True)", "a.Pause(False)", "c.Pause(False)" }, Probe.Journal);
        Probe.Journal.Clear();
        t.Host.Quit();
        Assert.Equal(new[] { "a.Quit", "c.Quit" }, Probe.Journal.Take(2));
        Assert.Contains("a.OnDestroy", Probe.Journal);
        Assert.False(a.Exists());
        Assert.True(t.Engine.IsShutDown);
    }

    /// <summary>
    /// Quit is a request that the running frame carries out, so a frame must be stepped before the
    /// engine reads as shut down.
    /// </summary>
    [Fact]
    public void Application_quit_runs_the_quit_path_at_the_end_of_the_frame()
    {
        t.Scene("s", _ => { });
        MakeProbe("a");
        Application.Quit();
        t.Frames(1);
        Assert.Contains("a.Quit", Probe.Journal);
        Assert.True(t.Engine.IsShutDown);
    }

    /// <summary>
    /// The builder runs again for each copy, which is why the two links point at different wheels.
    /// The position is a world position even under a parent: with the parent at 10 the copy still
    /// lands at 5, and its wheel at 5 + 1 = 6.
    /// </summary>
    [Fact]
    public void Templates_copy_fresh_trees_placed_before_they_wake()
    {
        t.Scene("s", _ => { });
        Vector3? seenAtAwake = null;
        var template = new Template("car", () =>
        {
            var go = new GameObject("car");
            var wheel = new GameObject("wheel");
            wheel.transform.SetParent(go.transform);
            wheel.transform.localPosition = new Vector3(1, 0, 0);
            go.AddComponent<AwakeSpy>().onAwake = s => seenAtAwake = s.transform.position;
            go.GetComponent<AwakeSpy>()!.link = wheel.transform;
            return go;
        });
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var a = template.Instantiate(new Vector3(5, 0, 0), Quaternion.Identity, parent.transform);
        var b = template.Instantiate(new Vector3(-5, 0, 0), Quaternion.Identity);
        // The second copy overwrote what the first one saw. Seeing -5 at all means placement came
        // before Awake.
        Assert.Equal(new Vector3(-5, 0, 0), seenAtAwake);
        Assert.Same(parent.transform, a.transform.parent);
        Assert.Equal(new Vector3(5, 0, 0), a.transform.position);
        Assert.Same(a.transform.Find("wheel"), a.GetComponent<AwakeSpy>()!.link);
        Assert.NotSame(a.GetComponent<AwakeSpy>()!.link, b.GetComponent<AwakeSpy>()!.link);
        Assert.Equal(new Vector3(6, 0, 0), a.transform.Find("wheel")!.position);
    }

    /// <summary>
    /// The hook is assigned after the component is added, so it fires only because a template holds
    /// Awake back until its builder has returned.
    /// </summary>
    sealed class AwakeSpy : Behaviour
    {
        public Action<AwakeSpy>? onAwake;
        public Transform? link;
        public override void Awake() => onAwake?.Invoke(this);
    }

    /// <summary>
    /// The throwing object was made first, yet the probe gets its Update in both frames. The host's
    /// own failing on callback errors has to be off for the frames to go on.
    /// </summary>
    [Fact]
    public void Callback_errors_are_logged_and_the_frame_goes_on()
    {
        t.Scene("s", _ => { });
        t.Host.FailOnCallbackError = false;
        new GameObject("bad").AddComponent<Thrower>();
        var p = MakeProbe("p");
        t.Frames(2);
        Assert.Equal(2, p.updates);
        Assert.Contains(t.Engine.Services.LogSink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Differs from Thrower in type, callback and message, so repeats of the two errors have to be
    /// counted apart.
    /// </summary>
    sealed class OtherThrower : Behaviour
    {
        public override void LateUpdate() => throw new ArgumentException("bang");
    }

    /// <summary>
    /// Both throwers fail in each of 1500 frames, so listeners hear 3000 failures. The log gets
    /// three lines per error: the full text, then counts at about 10 s and 20 s.
    /// </summary>
    [Fact]
    public void An_error_that_repeats_every_frame_is_logged_once_then_counted()
    {
        t.Scene("s", _ => { });
        t.Host.FailOnCallbackError = false;
        var heard = 0;
        t.Engine.CallbackFailed += (_, _) => heard++;
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("worse").AddComponent<OtherThrower>();
        t.Frames(25 * 60); // 25 s at 60 frames a second
        Assert.Equal(2 * 25 * 60, heard); // every failure still reaches the listeners
        // Reads the sink afresh on each call, so the call after the shutdown also sees the closing
        // line.
        string[] Lines(string word) => t.Engine.Services.LogSink.Lines.Where(l => l.Level == LogLevel.Error && l.Text.Contains(word)).Select(l => l.Text).ToArray();
        var boom = Lines("boom");
        Assert.Equal(3, boom.Length); // in full, then a count every 10 s
        Assert.Contains("at ", boom[0]); // the first carries its stack
        Assert.Matches(@"\(repeated (599|600) more times\)$", boom[1]); // 10 s of frames, give or take one
        Assert.Equal(3, Lines("bang").Length);
        // Of 1500 failures, one was logged in full and about 1200 were counted, which leaves some
        // 299 for shutdown to report.
        t.Engine.Shutdown();
        Assert.Matches(@"\(repeated 29\d more times\)$", Lines("boom")[^1]); // what was left is counted at the end
    }
}
