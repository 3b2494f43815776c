/*
 * Tests the engine's per-frame systems, the object lookups and the object pools by building a
 * small scene, stepping frames and comparing what was recorded with an exact expectation. The
 * three classes that own a TestHost load a scene in the constructor and dispose the host
 * afterwards, while the last one creates a UiFixture inside each test. Changes such as destroying
 * an object or loading a scene take effect as frames run, so tests step frames between a change
 * and its assertions. The allocation tests warm everything up first and then demand exactly zero
 * bytes.
 */
using System.Collections;
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Platform;

public class EngineSystemsTests : IDisposable
{
    readonly TestHost t = new();
    /// <summary>
    /// Static so that the static coroutines of the nested Stepper can write to it. The test
    /// framework builds a new class instance for each test, but this list outlives them, hence the
    /// Clear in the constructor.
    /// </summary>
    static readonly List<string> Journal = new();

    public EngineSystemsTests()
    {
        Journal.Clear();
        t.Scene("s", _ => { });
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Records each callback and each resumption of a coroutine. The coroutines write after their
    /// yield, so an entry marks the moment the engine resumes them, not the moment they start.
    /// </summary>
    sealed class Stepper : Behaviour
    {
        public override void Start()
        {
            StartCoroutine(Fixed());
            StartCoroutine(PerFrame());
            StartCoroutine(EndOfFrame());
        }

        public override void FixedUpdate() => Journal.Add("FixedUpdate()");
        public override void Update() => Journal.Add("Update()");
        public override void LateUpdate() => Journal.Add("LateUpdate()");

        static IEnumerator Fixed()
        {
            while (true) { yield return new WaitForFixedUpdate(); Journal.Add("routine after fixed step"); }
        }

        static IEnumerator PerFrame()
        {
            while (true) { yield return null; Journal.Add("routine"); }
        }

        static IEnumerator EndOfFrame()
        {
            while (true) { yield return new WaitForEndOfFrame(); Journal.Add("routine at end of frame"); }
        }
    }

    [Fact]
    public void Systems_run_at_their_stage_around_the_engine_own_steps()
    {
        var s = t.Engine.Systems;
        foreach (var stage in Enum.GetValues<EngineStage>())
        {
            var name = stage.ToString();
            s.Add(stage, name, () => Journal.Add(name));
        }
        // A negative order puts this ahead of the engine's own step in the same stage. Systems
        // added with the default order run after that step, in the order they were added.
        s.Add(EngineStage.Update, "before Update", () => Journal.Add("before Update"), order: -1);
        s.Add(EngineStage.Update, "second at Update", () => Journal.Add("second at Update"));
        t.Engine.Drawing += () => Journal.Add("Drawing event");
        new GameObject("stepper").AddComponent<Stepper>();
        var x = 0f;
        // At 0.02 s a frame, the three frames cover 0.06 s of this ten-second tween, so it is
        // still writing in the frame that is compared.
        Tweens.To(() => x, v => { x = v; Journal.Add("tween"); }, 1f, 10f);
        t.Host.FrameSeconds = 0.02f; // one fixed step a frame
        // These frames let Start run and bring the coroutines to their repeating yields. The
        // journal is then cleared so that one steady frame is compared.
        t.Frames(2);
        Journal.Clear();
        t.Frames(1);

        // Names with brackets come from Stepper, and plain stage names from the systems added
        // above. "Update()" before "Update" therefore shows the engine's step running ahead of an
        // added system, and "routine" before "Routines" shows the same for coroutines.
        Assert.Equal(new[]
        {
            "Input", "FixedUpdate()", "FixedUpdate", "Physics", "routine after fixed step", "FixedRoutines",
            "before Update", "Update()", "Update", "second at Update", "DelayedCalls", "routine", "Routines",
            "Animation", "tween", "Tweens", "Particles", "CameraRigs", "LateUpdate()", "LateUpdate", "SceneLoad",
            "RenderList", "Drawing event", "Drawing", "routine at end of frame", "EndOfFrame", "Removals", "Audio",
        }, Journal);
    }

    [Fact]
    public void Fixed_stages_run_once_per_step_and_not_in_a_frame_without_one()
    {
        var steps = 0;
        t.Engine.Systems.Add(EngineStage.Physics, "count", () => steps++);
        t.Host.FrameSeconds = 0.05f; // two and a half steps a frame
        // Two frames make 0.1 s, which is five steps of 0.02 s. The half step left over from the
        // first frame must carry into the second, or the count would be 4.
        t.Frames(2);
        Assert.Equal(5, steps);
        t.Host.FrameSeconds = 0.001f;
        // Three frames of 0.001 s add 0.003 s, less than one step, so the count has to stay at 5.
        t.Frames(3);
        Assert.Equal(5, steps);
    }

    [Fact]
    public void A_failing_system_is_reported_and_removed_systems_stop_at_once()
    {
        // Errors are collected in Host.Errors instead of being rethrown from the frame, so the
        // test can see that later systems still run after the failure.
        t.Host.FailOnCallbackError = false;
        var ran = new List<string>();
        EngineSystem? second = null;
        t.Engine.Systems.Add(EngineStage.Update, "throws", () => throw new InvalidOperationException("broken system"));
        // The lambda reads the variable when it runs, not when it is added, so the assignment on
        // the next line is in place before the first frame. The removal happens while the stage is
        // being walked, just before the removed system's turn.
        t.Engine.Systems.Add(EngineStage.Update, "removes the next", () => { ran.Add("first"); second!.Remove(); });
        second = t.Engine.Systems.Add(EngineStage.Update, "removed", () => ran.Add("second"));
        var late = t.Engine.Systems.Add(EngineStage.LateUpdate, "late", () => ran.Add("late"));
        t.Frames(1);
        Assert.Equal(new[] { "first", "late" }, ran);
        Assert.Contains(t.Host.Errors, e => e.Message == "broken system");
        Assert.False(second.IsRegistered);
        late.Remove();
        late.Remove(); // twice is harmless
        t.Frames(1);
        // The second frame adds just "first". That system also calls Remove on the already removed
        // one again, which must not disturb the walk.
        Assert.Equal(new[] { "first", "late", "first" }, ran);
        Assert.DoesNotContain(t.Engine.Systems.All, x => x.Name == "late");
    }

    [Fact]
    public void Walking_the_systems_allocates_nothing()
    {
        var n = 0;
        // Spreads twenty systems over stage values 0 to 16. Indexes 17, 18 and 19 wrap round to 0,
        // 1 and 2, so those stages hold two added systems each.
        for (var i = 0; i < 20; i++) t.Engine.Systems.Add((EngineStage)(i % 17), "s" + i, () => n++);
        // One-time costs such as compiling methods and growing lists fall into these frames,
        // before the counter is read.
        t.Frames(30);
        // The counter covers the current thread alone, so tests running in parallel on other
        // threads don't disturb the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: zero bytes would prove nothing if no system had run.
        Assert.True(n > 0);
    }
}

public class ObjectLookupTests : IDisposable
{
    readonly TestHost t = new();

    public ObjectLookupTests() => t.Scene("s", _ => { });
    public void Dispose() => t.Dispose();

    interface IMarked { }
    class Base : Behaviour { }
    sealed class Derived : Base, IMarked { }

    /// <summary>Looked up once before the changes (index built early) or only after them (built late).</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lookups_follow_removal_deactivation_retagging_and_renaming(bool lookEarly)
    {
        // Three objects share one tag and one base type, and each then changes in a different way:
        // a is destroyed, b is deactivated, and c gets a new tag and name.
        var a = new GameObject("a") { tag = "Enemy" };
        var aBase = a.AddComponent<Base>();
        var b = new GameObject("b") { tag = "Enemy" };
        var bDerived = b.AddComponent<Derived>();
        var c = new GameObject("c") { tag = "Enemy" };
        var cBase = c.AddComponent<Base>();
        if (lookEarly)
        {
            Assert.Equal(new[] { a, b, c }, GameObject.FindGameObjectsWithTag("Enemy"));
            Assert.Equal(3, EngineObject.FindObjectsOfType<Base>().Count);
            // An interface works as a search type as well. Derived is the one type here that
            // carries IMarked, so the match is the component on b.
            Assert.Same(bDerived, EngineObject.FindObjectOfType<IMarked>());
            Assert.Same(b, GameObject.Find("b"));
        }

        EngineObject.Destroy(a);
        b.SetActive(false);
        c.tag = "Friend";
        c.name = "renamed";
        var d = new GameObject("d") { tag = "Enemy" };
        var dDerived = d.AddComponent<Derived>();
        var late = b.AddComponent<Derived>(); // on an object made earlier: still found in creation order
        // The frame carries out the pending removal of a before the lookups are checked.
        t.Frames(1);

        Assert.False(aBase.Exists());
        Assert.Equal(new[] { d }, GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.Same(d, GameObject.FindWithTag("Enemy"));
        Assert.Same(c, GameObject.FindWithTag("Friend"));
        Assert.Null(GameObject.Find("a"));
        Assert.Null(GameObject.Find("b"));
        Assert.Null(GameObject.Find("c"));
        Assert.Same(c, GameObject.Find("renamed"));
        Assert.Equal(new Base[] { cBase, dDerived }, EngineObject.FindObjectsOfType<Base>());
        // The order follows the creation of the objects, then the adding of components on each. So
        // late, added after dDerived, still comes before cBase because it sits on b.
        Assert.Equal(new Base[] { bDerived, late, cBase, dDerived }, EngineObject.FindObjectsOfType<Base>(includeInactive: true));
        Assert.Same(dDerived, EngineObject.FindObjectOfType<IMarked>());

        b.SetActive(true);
        // Disabling a component hides it from the type lookups below but leaves its object active,
        // which is why d is still found by its tag.
        dDerived.enabled = false;
        EngineObject.Destroy(late);
        t.Frames(1);
        Assert.Same(bDerived, EngineObject.FindObjectOfType<IMarked>());
        Assert.Equal(new[] { b, d }, GameObject.FindGameObjectsWithTag("Enemy"));
        var found = new List<Derived>();
        EngineObject.FindObjectsOfType(found);
        Assert.Equal(new[] { bDerived }, found);
    }

    [Fact]
    public void A_scene_change_leaves_no_stale_entries()
    {
        new GameObject("old") { tag = "Enemy" }.AddComponent<Base>();
        // Looks the component up before the change, so that an entry kept by mistake would show up
        // afterwards.
        Assert.NotNull(EngineObject.FindObjectOfType<Base>());
        t.Engine.RegisterScene("next", _ => new GameObject("new") { tag = "Enemy" });
        SceneManager.LoadScene("next");
        t.Frames(2);
        Assert.Null(EngineObject.FindObjectOfType<Base>());
        Assert.Null(GameObject.Find("old"));
        // Old and new object share the tag, so a leftover entry would return "old" here.
        Assert.Equal("new", GameObject.FindWithTag("Enemy")!.name);
    }
}

public class ObjectPoolTests : IDisposable
{
    readonly TestHost t = new();
    /// <summary>
    /// Numbers the built objects, which gives each one its own name.
    /// </summary>
    int _built;

    public ObjectPoolTests() => t.Scene("s", _ => { });
    public void Dispose() => t.Dispose();

    ObjectPool Bullets(int maxResting = 256) => new("bullets", () => new GameObject("bullet" + ++_built), maxResting);

    [Fact]
    public void Released_objects_are_reused_and_counted()
    {
        var pool = Bullets();
        var a = pool.Get(new Vector3(1, 2, 3), Quaternion.Identity);
        var b = pool.Get();
        // These tuples read active, resting, created. The last figure is a running total that
        // never falls when objects are released or removed.
        Assert.Equal((2, 0, 2), (pool.CountActive, pool.CountInactive, pool.CountCreated));
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);

        Assert.True(pool.Release(a));
        Assert.False(a.activeSelf);
        Assert.Equal((1, 1, 2), (pool.CountActive, pool.CountInactive, pool.CountCreated));
        var parent = new GameObject("gun").transform;
        parent.position = new Vector3(10, 0, 0);
        var again = pool.Get(new Vector3(0, 5, 0), Quaternion.Identity, parent);
        Assert.Same(a, again);
        Assert.True(again.activeInHierarchy);
        Assert.Same(parent, again.transform.parent);
        // The position passed to Get is in world space. Under a parent at (10, 0, 0) the object
        // still ends at (0, 5, 0), so its local position must be (-10, 5, 0).
        Assert.Equal(new Vector3(0, 5, 0), again.transform.position);
        Assert.Equal((2, 0, 2), (pool.CountActive, pool.CountInactive, pool.CountCreated));

        Assert.True(b.GetComponent<PooledObject>()!.Release());
        // The target counts all objects, including those handed out. With one active and one
        // resting, Prewarm(4) builds two more, which gives three resting.
        pool.Prewarm(4);
        Assert.Equal((1, 3, 4), (pool.CountActive, pool.CountInactive, pool.CountCreated));
    }

    [Fact]
    public void A_pool_of_template_copies_switches_their_behaviours_off_and_on()
    {
        var pool = new ObjectPool(new Template("pickup", () =>
        {
            var go = new GameObject("pickup");
            go.AddComponent<Probe>().Label = "pickup";
            return go;
        }));
        Probe.Journal.Clear();
        var a = pool.Get(new Vector3(0, 1, 0), Quaternion.Identity);
        pool.Release(a);
        Assert.Same(a, pool.Get());
        // Awake appears once because the same copy is used twice. Release and the second Get bring
        // just OnDisable and OnEnable.
        Assert.Equal(new[] { "pickup.Awake", "pickup.OnEnable", "pickup.OnDisable", "pickup.OnEnable" }, Probe.Journal);
        Assert.Equal("pickup", pool.Name);
    }

    [Fact]
    public void Spawning_from_a_warm_pool_allocates_nothing()
    {
        // Each bullet has a child and a behaviour, so the measurement also covers switching a
        // small hierarchy and its callbacks on and off.
        var pool = new ObjectPool("bullets", () =>
        {
            var go = new GameObject("bullet");
            new GameObject("trail").transform.SetParent(go.transform, false);
            go.AddComponent<Counter>();
            return go;
        });
        pool.Prewarm(8);
        // The capacity matches the volley size, so the list never grows and adds no bytes of its
        // own.
        var live = new List<GameObject>(8);
        void Volley()
        {
            for (var i = 0; i < 8; i++) live.Add(pool.Get(new Vector3(i, 0, 0), Quaternion.Identity));
            t.Frames(1);
            for (var i = 0; i < live.Count; i++) pool.Release(live[i]);
            live.Clear();
            t.Frames(1);
        }
        // One unmeasured volley takes the first-use costs of Get, Release and the frames.
        Volley();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Volley();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(8, pool.CountCreated);
        // Switched on when built, then by each of the 21 volleys and by this last spawn.
        Assert.Equal(23, pool.Get().GetComponent<Counter>()!.enables);
    }

    sealed class Counter : Behaviour
    {
        public int enables;
        public override void OnEnable() => enables++;
    }

    [Fact]
    public void Foreign_and_twice_released_objects_are_refused()
    {
        var pool = Bullets();
        var other = Bullets();
        var a = pool.Get();
        Assert.False(other.Release(a));
        Assert.False(pool.Release(new GameObject("stranger")));
        Assert.True(pool.Release(a));
        Assert.False(pool.Release(a));
        // The refused second release must not store the object again, or two later calls to Get
        // would hand out the same one.
        Assert.Equal((0, 1), (pool.CountActive, pool.CountInactive));
        Assert.Contains(t.LogTexts, l => l.Contains("released twice"));
    }

    [Fact]
    public void Objects_removed_behind_the_pool_are_forgotten_and_extras_beyond_the_limit_removed()
    {
        var pool = Bullets(maxResting: 1);
        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        pool.Release(a);
        pool.Release(b); // over the limit: removed
        EngineObject.Destroy(c); // removed while handed out
        t.Frames(1);
        Assert.False(b.Exists());
        // Both a released extra and an object destroyed while handed out leave the counts, yet
        // three remain counted as created.
        Assert.Equal((0, 1, 3), (pool.CountActive, pool.CountInactive, pool.CountCreated));

        EngineObject.Destroy(a); // removed while resting
        t.Frames(1);
        Assert.Equal(0, pool.CountInactive);
        // Nothing is resting any more, so Get builds a fourth object instead of returning the
        // destroyed one.
        var d = pool.Get();
        Assert.True(d.Exists());
        Assert.Equal((1, 4), (pool.CountActive, pool.CountCreated));
    }

    sealed class Timed : Behaviour
    {
        public int rang;
        public void Ring() => rang++;
    }

    [Theory]
    [InlineData("at once")]
    [InlineData("later")]
    [InlineData("hidden, then later")]
    public void A_pool_that_keeps_removed_objects_takes_them_back_by_every_removal_and_starts_them_clean(string how)
    {
        var holder = new GameObject("resting").transform;
        var pool = new ObjectPool("men", () =>
        {
            var go = new GameObject("man");
            new GameObject("arm").transform.SetParent(go.transform, false);
            go.AddComponent<Timed>();
            return go;
        }) { keepsRemoved = true, restingParent = holder };
        var parent = new GameObject("men").transform;
        var man = pool.Get(Vector3.Zero, Quaternion.Identity, parent);
        // Set for 5 s, well after the removal, so the call is still waiting when the pool takes
        // the object back.
        man.GetComponent<Timed>()!.Invoke(nameof(Timed.Ring), 5f);
        switch (how)
        {
            case "at once": EngineObject.Destroy(man); break;
            case "later": EngineObject.Destroy(man, 0.5f); break;
            default:
                man.SetActive(false);
                EngineObject.Destroy(man, 0.5f);
                break;
        }
        // One second outlasts the 0.5 s delay, so all three ways of removal are complete by now.
        t.Seconds(1);
        // The child count shows that the arm survived too, so the whole hierarchy was kept.
        Assert.True(man.Exists() && man.transform.childCount == 1, "the object was removed for good");
        Assert.False(man.activeSelf);
        Assert.Same(holder, man.transform.parent);
        Assert.Equal(0, parent.childCount);
        Assert.Equal((0, 1, 1), (pool.CountActive, pool.CountInactive, pool.CountCreated));

        // Handed out again, nothing it had waiting reaches it: neither the timed call nor a second removal.
        Assert.Same(man, pool.Get(Vector3.Zero, Quaternion.Identity, parent));
        EngineObject.Destroy(man, 2f);
        pool.Release(man);
        Assert.Same(man, pool.Get(Vector3.Zero, Quaternion.Identity, parent));
        // Runs past both the 2 s removal and the 5 s call. Either one surviving the release would
        // switch the man off or raise rang.
        t.Seconds(6);
        Assert.True(man.activeSelf);
        Assert.Equal(0, man.GetComponent<Timed>()!.rang);
        Assert.Equal(1, pool.CountActive);
    }

    [Fact]
    public void A_scene_change_removes_a_keeping_pools_objects_for_good()
    {
        var pool = new ObjectPool("men", () => new GameObject("man")) { keepsRemoved = true };
        var man = pool.Get();
        // Changing scene overrides keepsRemoved: the object handed out is destroyed and leaves the
        // active count.
        t.Scene("next", _ => { });
        t.Frames(1);
        Assert.False(man.Exists());
        Assert.Equal(0, pool.CountActive);
    }
}

public class FrameSystemsTests
{
    [Fact]
    public void The_input_the_UI_and_the_particles_take_their_places_in_the_frame()
    {
        using var f = new UiFixture(); // its canvas brings the UI's dispatch in
        // The listing is in running order, stage by stage and then by order within a stage. The UI
        // draw list comes before Drawing, so it is ready when the frame is drawn.
        Assert.Equal(new[]
        {
            "Input/Input", "Input/UI dispatch", "Input/Virtual buttons",
            "FixedUpdate/FixedUpdate", "Physics/Physics", "FixedRoutines/Routines (fixed)",
            "Update/Update", "DelayedCalls/Invoke", "Routines/Routines", "Tweens/Tweens", "Particles/Particles",
            "LateUpdate/LateUpdate", "SceneLoad/Scene load", "RenderList/Render list", "Drawing/UI draw list",
            "Drawing/Drawing", "EndOfFrame/Routines (end of frame)", "Removals/Removals", "Audio/Audio",
        }, f.Host.Engine.Systems.All.Select(s => $"{s.Stage}/{s.Name}"));
    }

    /// <summary>Each step is its system: taken off the list, what it does stops, and nothing else does it.</summary>
    [Theory]
    [InlineData("Particles")]
    [InlineData("UI dispatch")]
    [InlineData("UI draw list")]
    public void Taking_a_system_off_stops_its_step(string name)
    {
        // The first call proves that the setup makes the step happen, so that the false result
        // after removal means something.
        Assert.True(StepRuns(name, removed: false));
        Assert.False(StepRuns(name, removed: true));
    }

    /// <summary>
    /// Sets up smoke, a button and the UI list on every call, so the one difference between two
    /// calls is the removed system. The result is the visible effect of the named step.
    /// </summary>
    static bool StepRuns(string name, bool removed)
    {
        using var f = new UiFixture();
        f.Host.BuildUiList = true;
        var smoke = new GameObject("smoke").AddComponent<ParticleSystem>();
        smoke.emissionRate = 60f;
        var clicks = 0;
        var button = f.ButtonAt("button", Vector2.Zero, new Vector2(200, 100));
        button.onClick.AddListener(() => clicks++);
        // Single throws if the name is missing or appears twice, so renaming a system fails the
        // test instead of quietly removing nothing.
        if (removed) f.Host.Engine.Systems.All.Single(s => s.Name == name).Remove();
        f.Host.Click(button);
        f.Host.StepFrames(10);
        return name switch
        {
            "Particles" => smoke.particleCount > 0,
            "UI dispatch" => clicks > 0,
            _ => f.Host.UiList.items.Count > 0,
        };
    }
}
