/*
 * Checks how scenes are loaded, replaced and torn down. Builders are registered by name with
 * RegisterScene, a first scene is entered through t.Scene, and frames are then stepped by hand
 * until the change has taken place. Probe objects leave "label.Method" entries in the static
 * Probe.Journal, which the assertions read afterwards.
 */
using RushCity.Platform;

namespace RushCity.Tests.Platform;

public class SceneTests : IDisposable
{
    readonly TestHost t = new();

    /// <summary>
    /// xUnit builds a new instance for each test, but the journal is static, so entries from an
    /// earlier test would otherwise still be there.
    /// </summary>
    public SceneTests() => Probe.Journal.Clear();
    public void Dispose() => t.Dispose();

    [Fact]
    public void Loading_replaces_the_scene_asynchronously_and_survivors_stay()
    {
        GameObject? keeper = null, local = null;
        t.Engine.RegisterScene("next", _ =>
        {
            var p = new GameObject("next-obj").AddComponent<Probe>();
            p.Label = "next";
        });
        t.Scene("first", _ =>
        {
            keeper = new GameObject("keeper");
            keeper.AddComponent<Probe>().Label = "keeper";
            EngineObject.DontDestroyOnLoad(keeper);
            local = new GameObject("local");
            local.AddComponent<Probe>().Label = "local";
        });
        t.Frames(1);
        // Shows that loading does not wait on scaled time: half a second is about 30 frames
        // unscaled, but would take 120 at this scale and trip the limit of 100 below.
        Time.timeScale = 0.25f;

        var op = SceneManager.LoadSceneAsync("next");
        var progress = new List<float>();
        while (!op.isDone)
        {
            progress.Add(op.progress);
            t.Frames(1);
            Assert.True(progress.Count < 100);
        }
        Assert.True(progress.Count >= 20); // half a second at 60 frames per second
        // The sorted copy equals the recorded list only if progress never went down.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, op.progress);
        Assert.Equal("next", SceneManager.GetActiveScene().name);
        Assert.True(keeper.Exists());
        Assert.False(local.Exists());
        Assert.Contains("local.OnDisable", Probe.Journal);
        Assert.Contains("local.OnDestroy", Probe.Journal);
        Assert.DoesNotContain("keeper.OnDisable", Probe.Journal);
        Assert.NotNull(GameObject.Find("next-obj"));
        Assert.Equal(0.25f, Time.timeScale);
    }

    [Fact]
    public void Only_root_objects_survive_and_unknown_scenes_are_refused()
    {
        t.Scene("first", _ => { });
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        EngineObject.DontDestroyOnLoad(child);
        Assert.Contains(t.LogTexts, l => l.Contains("root"));
        var op = SceneManager.LoadSceneAsync("missing");
        // An unknown name gives an operation that is already done, so a loop waiting on isDone
        // would end, and the active scene stays as it was.
        Assert.True(op.isDone);
        Assert.Contains(t.Engine.Services.LogSink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("missing"));
        Assert.Equal("first", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Creates objects from inside its own removal callbacks; the label makes a later Start on one
    /// of them visible in the journal.
    /// </summary>
    sealed class SpawnsOnRemoval : Behaviour
    {
        public override void OnDisable() => new GameObject("made-on-disable");
        public override void OnDestroy() => new GameObject("made-on-destroy").AddComponent<Probe>().Label = "late";
    }

    [Fact]
    public void Objects_made_while_the_old_scene_is_removed_go_with_it()
    {
        t.Engine.RegisterScene("b", _ => new GameObject("in-b"));
        t.Scene("a", _ => new GameObject("spawner").AddComponent<SpawnsOnRemoval>());
        SceneManager.LoadScene("b");
        // The load happens at the end of the first frame; the second would let a leftover object
        // reach its Start.
        t.Frames(2);
        Assert.Null(GameObject.Find("made-on-disable"));
        Assert.Null(GameObject.Find("made-on-destroy"));
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        Assert.Equal(new[] { "in-b" }, t.Engine.Objects.Select(o => o.name));
        Assert.DoesNotContain("late.Start", Probe.Journal);
    }

    [Fact]
    public void A_failing_scene_builder_is_reported_and_the_load_still_completes()
    {
        var loadedEvents = 0;
        t.Engine.RegisterScene("broken", _ =>
        {
            new GameObject("built-before-the-fault").AddComponent<Probe>().Label = "built";
            throw new InvalidOperationException("builder fault");
        });
        t.Scene("a", _ => new GameObject("in-a"));
        SceneManager.sceneLoaded += _ => loadedEvents++;
        // The builder's exception is expected here, so it must not fail the test at once; it is
        // looked up in Host.Errors at the end.
        t.Host.FailOnCallbackError = false;

        var op = SceneManager.LoadSceneAsync("broken");
        Assert.True(t.Host.StepUntil(() => op.isDone, 5));
        t.Frames(2);
        Assert.Equal("broken", SceneManager.GetActiveScene().name);
        Assert.Equal(1, loadedEvents);
        Assert.Null(GameObject.Find("in-a"));
        Assert.Contains("built.Start", Probe.Journal);
        Assert.Contains(t.Host.Errors, e => e.Message == "builder fault");
    }

    [Fact]
    public void A_plain_load_happens_at_the_end_of_the_frame()
    {
        t.Engine.RegisterScene("b", _ => new GameObject("in-b"));
        t.Scene("a", _ => new GameObject("in-a"));
        SceneManager.LoadScene("b");
        // The call only asks for the load, so the old scene is still whole until the frame has
        // run.
        Assert.NotNull(GameObject.Find("in-a"));
        t.Frames(1);
        Assert.Null(GameObject.Find("in-a"));
        Assert.NotNull(GameObject.Find("in-b"));
    }
}
