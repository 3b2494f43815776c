/*
 * Checks how coroutines and delayed calls keep time and when they end. A fresh test host holds one
 * Runner, whose routines write to a log; a test starts them, steps frames or seconds, and reads
 * the log to see how far they got. Entries are written before a wait, so a later entry proves that
 * the wait is over. Time scale, switching objects off and destroying them are changed between
 * steps to show which of these stop a routine or a delayed call.
 */
using System.Collections;
using RushCity.Platform;

namespace RushCity.Tests.Platform;

public class RoutineTests : IDisposable
{
    readonly TestHost t = new();
    readonly Runner r;

    public RoutineTests()
    {
        t.Scene("s", _ => { });
        r = new GameObject("runner").AddComponent<Runner>();
        // One frame runs first, so tests start with the runner already live.
        t.Frames(1);
    }

    public void Dispose() => t.Dispose();

    sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();
        public int calls;
        /// <summary>
        /// Reached through the string "Ping", so renaming the method means changing those strings
        /// too.
        /// </summary>
        public void Ping() { calls++; log.Add($"ping@{Time.time:0.00}"); }

        /// <summary>
        /// With count 1 the log reads name0, then one wait, then name-end. The same wait object is
        /// yielded on each pass.
        /// </summary>
        public IEnumerator Steps(YieldInstruction? wait, string name, int count = 3)
        {
            for (var i = 0; i < count; i++)
            {
                log.Add($"{name}{i}");
                yield return wait;
            }
            log.Add($"{name}-end");
        }

        public IEnumerator Named()
        {
            log.Add("named");
            yield return null;
            log.Add("named-2");
        }

        public IEnumerator Outer()
        {
            log.Add("outer");
            // Yields the bare enumerator without starting it as a routine; the runner has to step
            // it and come back here once it ends.
            yield return Inner();
            log.Add("outer-after");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner-end");
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        r.StartCoroutine(r.Steps(null, "a"));
        Assert.Equal(new[] { "a0" }, r.log);
        t.Frames(1);
        Assert.Equal(new[] { "a0", "a1" }, r.log);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_and_real_time_waits_go_on()
    {
        r.StartCoroutine(r.Steps(new WaitForSeconds(0.5f), "scaled", 1));
        r.StartCoroutine(r.Steps(new WaitForSecondsRealtime(0.5f), "real", 1));
        Time.timeScale = 0f;
        t.Seconds(1);
        Assert.Contains("real-end", r.log);
        Assert.DoesNotContain("scaled-end", r.log);
        Time.timeScale = 1f;
        // Game time stood still, so the scaled wait still has its full 0.5 s to go and 0.55 s is
        // just enough.
        t.Seconds(0.55);
        Assert.Contains("scaled-end", r.log);
    }

    [Fact]
    public void One_wait_object_serves_several_routines_without_disturbing_them()
    {
        var shared = new WaitForSeconds(1f);
        r.StartCoroutine(r.Steps(shared, "a", 1));
        t.Seconds(0.5);
        r.StartCoroutine(r.Steps(shared, "b", 1));
        // The clock is now at 1.05 s: a was due at 1.0 and b is due at 1.5. The end time must
        // therefore belong to the routine and not to the shared wait object.
        t.Seconds(0.55);
        Assert.Contains("a-end", r.log);
        Assert.DoesNotContain("b-end", r.log);
        t.Seconds(0.5);
        Assert.Contains("b-end", r.log);
    }

    [Fact]
    public void A_tiny_wait_lasts_at_least_one_frame()
    {
        var go = new GameObject("frame probe");
        var x = go.AddComponent<Runner>();
        x.StartCoroutine(x.Steps(new WaitForSeconds(0.005f), "w", 2));
        // The wait is shorter than a 60 Hz frame, but it may not finish inside the start call.
        Assert.Equal(new[] { "w0" }, x.log);
        t.Frames(1);
        Assert.Equal(new[] { "w0", "w1" }, x.log);
    }

    [Fact]
    public void Routines_end_when_the_object_is_switched_off_or_removed_but_not_when_the_component_is_disabled()
    {
        r.StartCoroutine(r.Steps(null, "a", 10));
        r.enabled = false;
        t.Frames(1);
        Assert.Contains("a1", r.log);
        r.enabled = true;
        r.gameObject.SetActive(false);
        t.Frames(2);
        Assert.DoesNotContain("a2", r.log);
        // Switching the object on again does not bring the routine back.
        r.gameObject.SetActive(true);
        t.Frames(2);
        Assert.DoesNotContain("a2", r.log);

        r.StartCoroutine(r.Steps(null, "b", 10));
        EngineObject.Destroy(r.gameObject);
        t.Frames(3);
        Assert.DoesNotContain("b2", r.log);
    }

    [Fact]
    public void Routines_stop_by_handle_by_name_and_all_at_once()
    {
        var h = r.StartCoroutine(r.Steps(null, "a", 10));
        r.StartCoroutine("Named");
        r.StartCoroutine(r.Steps(null, "c", 10));
        r.StopCoroutine(h);
        r.StopCoroutine("Named");
        t.Frames(1);
        Assert.DoesNotContain("a1", r.log);
        Assert.DoesNotContain("named-2", r.log);
        Assert.Contains("c1", r.log);
        r.StopAllCoroutines();
        t.Frames(1);
        Assert.DoesNotContain("c2", r.log);
        // A routine that was stopped early also counts as done.
        Assert.True(h.isDone);
    }

    [Fact]
    public void Nested_routines_and_conditions()
    {
        var flag = false;
        r.StartCoroutine(r.Outer());
        r.StartCoroutine(Until());
        Assert.Equal(new[] { "outer", "inner" }, r.log);
        t.Frames(1);
        // The outer routine goes on in the same frame in which the inner one ends.
        Assert.Equal(new[] { "outer", "inner", "inner-end", "outer-after" }, r.log);
        t.Frames(3);
        Assert.DoesNotContain("until", r.log);
        flag = true;
        t.Frames(1);
        Assert.Contains("until", r.log);

        IEnumerator Until()
        {
            yield return new WaitUntil(() => flag);
            r.log.Add("until");
        }
    }

    [Fact]
    public void A_routine_can_wait_for_the_next_physics_step()
    {
        r.StartCoroutine(Fixed());
        t.Frames(3);
        Assert.Contains("fixed", r.log);

        IEnumerator Fixed()
        {
            yield return new WaitForFixedUpdate();
            // The log entry follows this check, so finding "fixed" in the log proves that the
            // routine resumed within a physics step.
            Assert.True(Time.inFixedTimeStep);
            r.log.Add("fixed");
        }
    }

    [Fact]
    public void Delayed_calls_schedule_independently_fire_while_switched_off_and_die_with_the_object()
    {
        r.Invoke("Ping", 0.5f);
        r.Invoke("Ping", 1.0f);
        Assert.True(r.IsInvoking("Ping"));
        r.gameObject.SetActive(false);
        t.Seconds(1.1);
        // Two calls by the same name each keep their own time, and unlike coroutines they still
        // fire on an inactive object.
        Assert.Equal(2, r.calls);
        Assert.False(r.IsInvoking("Ping"));
        Assert.False(r.IsInvoking());

        r.Invoke("Ping", 0.5f);
        EngineObject.Destroy(r.gameObject);
        t.Seconds(1);
        Assert.Equal(2, r.calls);
    }

    [Fact]
    public void Delayed_calls_use_game_time_and_can_repeat_and_be_cancelled()
    {
        r.InvokeRepeating("Ping", 0.5f, 1f);
        Time.timeScale = 0f;
        t.Seconds(2);
        Assert.Equal(0, r.calls);
        Time.timeScale = 1f;
        t.Seconds(2.6);
        // Calls fall at 0.5, 1.5 and 2.5 s of game time; the 2 s at time scale zero used up none
        // of the first delay.
        Assert.Equal(3, r.calls);
        r.CancelInvoke("Ping");
        t.Seconds(2);
        Assert.Equal(3, r.calls);
    }

    [Fact]
    public void Unknown_method_names_log_a_line_instead_of_failing()
    {
        r.Invoke("NoSuchMethod", 0.1f);
        r.StartCoroutine("NoSuchRoutine");
        // Ten frames are about 0.17 s, enough for the 0.1 s delay to run out, so the log line may
        // come at scheduling or at firing.
        t.Frames(10);
        Assert.Contains(t.LogTexts, l => l.Contains("NoSuchMethod"));
        Assert.Contains(t.LogTexts, l => l.Contains("NoSuchRoutine"));
    }
}
