/*
 * Runs engines on separate threads and checks that static accessors such as GameEngine.Current,
 * Time.time or SaveData.instance resolve to the engine of the calling side. A Barrier keeps the
 * two sides in step, so each looks at its state while the other engine is known to be up or to
 * have made its changes. What a side saw is carried out in a record or tuple and asserted on the
 * test thread after both threads are joined. The last test covers PerEngine, which holds one
 * lazily made value per engine.
 */
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Platform;

/// <summary>Engines side by side in one process, each on its own thread, see only their own state.</summary>
public class EngineIsolationTests
{
    /// <summary>
    /// Each side puts one in its scene, so a count of two would mean one engine can find the
    /// other's objects.
    /// </summary>
    sealed class Marker : Behaviour { }

    // What one engine saw of itself after the other one came up on its own thread.
    sealed record Seen(bool sameEngine, string scene, float time, bool ownSave, bool ownSettings, bool ownRender, bool ownUi, int markers, bool logOwn, bool heardOwnLoad, bool workerOwn);

    /// <summary>
    /// Both sides run this at once and meet at the barrier twice, so the number of SignalAndWait
    /// calls must stay the same on every path. The result is built while the host is still alive,
    /// since it is disposed on return.
    /// </summary>
    static Seen RunSide(string name, float seconds, Barrier both)
    {
        using var t = new TestHost(seed: name.Length);
        var loads = new List<string>();
        // Subscribed before the scene is loaded, so the list must end up holding exactly this
        // side's own scene name.
        SceneManager.sceneLoaded += s => loads.Add(s.name);
        t.Scene(name, _ => new GameObject(name).AddComponent<Marker>());
        var save = SaveData.instance = new SaveData();
        var settings = ServiceSettings.Current;
        var render = RenderSystem.Current;
        var ui = UiSystem.Current;
        both.SignalAndWait(); // both engines are up before either looks
        t.Seconds(seconds);
        Log.Info("line of " + name);
        // Work passed to the thread pool has to resolve to the engine that started it, for Current
        // and for the log alike. Blocking on the task makes sure both have happened before the
        // barrier.
        GameEngine? onWorker = null;
        Task.Run(() =>
        {
            onWorker = GameEngine.CurrentOrNull;
            Log.Info("worker line of " + name);
        }).GetAwaiter().GetResult();
        both.SignalAndWait(); // both have stepped and logged before either reads
        return new Seen(
            ReferenceEquals(GameEngine.Current, t.Engine),
            SceneManager.GetActiveScene().name,
            Time.time,
            ReferenceEquals(SaveData.instance, save),
            ReferenceEquals(ServiceSettings.Current, settings),
            ReferenceEquals(RenderSystem.Current, render),
            ReferenceEquals(UiSystem.Current, ui),
            EngineObject.FindObjectsOfType<Marker>().Count,
            t.LogTexts.Contains("line of " + name) && t.LogTexts.Contains("worker line of " + name) && !t.LogTexts.Any(l => l.Contains(name == "a" ? "of bb" : "of a")),
            loads.SequenceEqual([name]),
            ReferenceEquals(onWorker, t.Engine));
    }

    [Fact]
    public void Two_engines_on_two_threads_keep_their_clock_scene_statics_log_and_systems_apart()
    {
        using var both = new Barrier(2);
        Seen? a = null, b = null;
        Exception? failure = null;
        // An exception that escapes a raw thread would end the test process, so it is kept here
        // and asserted after the joins.
        void Side(string name, float seconds, Action<Seen> keep)
        {
            try { keep(RunSide(name, seconds, both)); }
            catch (Exception e)
            {
                failure ??= e;
                both.RemoveParticipant(); // the other side goes on alone instead of waiting for this one
            }
        }
        var ta = new Thread(() => Side("a", 1f, s => a = s));
        var tb = new Thread(() => Side("bb", 2f, s => b = s));
        ta.Start(); tb.Start();
        ta.Join(); tb.Join();
        Assert.Null(failure);
        // Record equality checks all flags in one go. The time is copied from the result because
        // it is not exact, and gets its own range check below; the differing run lengths would
        // expose a shared clock.
        Assert.Equal(new Seen(true, "a", a!.time, true, true, true, true, 1, true, true, true), a);
        Assert.Equal(new Seen(true, "bb", b!.time, true, true, true, true, 1, true, true, true), b);
        Assert.InRange(a.time, 0.99f, 1.02f);
        Assert.InRange(b.time, 1.99f, 2.02f);
    }

    /// <summary>
    /// Unlike the test above, the second engine starts after the first has changed its statics. The
    /// second must then see defaults, and the first must find its values untouched by that start.
    /// </summary>
    [Fact]
    public void What_one_engine_keeps_in_a_static_another_beside_it_does_not_see()
    {
        using var both = new Barrier(2);
        (bool ringtone, float trauma, CharacterEffects? effects) first = default, second = default, firstAfter = default;
        Exception? failure = null;
        void Side(Action work)
        {
            try { work(); }
            catch (Exception e)
            {
                failure ??= e;
                both.RemoveParticipant();
            }
        }
        static (bool, float, CharacterEffects?) Look() =>
            (AudioListenerManage.MissionCallRingtone() is not null, CameraShake.trauma, CharacterEffects.Current);
        var ta = new Thread(() => Side(() =>
        {
            using var t = new TestHost();
            var ringtone = new GameObject("Ringtone").AddComponent<AudioSource>();
            AudioListenerManage.MissionCallRingtone = () => ringtone;
            CameraShake.Kick(0.5f);
            first = Look();
            both.SignalAndWait(); // set before the other engine starts
            both.SignalAndWait(); // the other has looked
            firstAfter = Look();
        }));
        var tb = new Thread(() => Side(() =>
        {
            both.SignalAndWait();
            using var t = new TestHost();
            second = Look();
            both.SignalAndWait();
        }));
        ta.Start(); tb.Start();
        ta.Join(); tb.Join();
        Assert.Null(failure);
        Assert.Equal((true, 0.5f), (first.ringtone, first.trauma));
        Assert.Equal((false, 0f), (second.ringtone, second.trauma));
        Assert.NotSame(first.effects, second.effects);
        Assert.Equal(first, firstAfter);
    }

    [Fact]
    public void A_per_engine_value_is_made_once_when_threads_ask_at_once_and_not_by_a_look()
    {
        using var t = new TestHost();
        var made = 0;
        // The sleep keeps the factory busy long enough for other askers to arrive while the value
        // is still being made.
        var values = new PerEngine<object>(_ => { Interlocked.Increment(ref made); Thread.Sleep(5); return new object(); });
        Assert.Null(values.Existing(t.Engine));
        Assert.Equal(0, made);
        const int askers = 8;
        // Releases the eight threads together; each then writes to its own slot of the array, so
        // the results need no lock.
        using var start = new Barrier(askers);
        var got = new object[askers];
        var threads = Enumerable.Range(0, askers).Select(i => new Thread(() => { start.SignalAndWait(); got[i] = values.For(t.Engine); })).ToList();
        threads.ForEach(th => th.Start());
        threads.ForEach(th => th.Join());
        Assert.Equal(1, made);
        Assert.All(got, g => Assert.Same(values.Current, g));
        Assert.Same(got[0], values.Existing(t.Engine));
    }
}
