/*
 * Exercises the tween library through a headless host that advances time in whole frames, so a
 * tween's value can be checked on an exact frame. A typical test makes a host, creates objects,
 * starts a tween or a sequence, steps the host and compares what the objects then show. The host
 * comes first, because objects, tweens and scene loads reach the engine without being handed it.
 * Most frame counts derive from `Second`, and linear eases make mid-run values plain fractions.
 * The checks move from single tweens through targets, text, rotations and loops to sequences, with
 * the ease curves tested last, partly without a host.
 */
using System.Collections;
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Tests;

public class TweenTests
{
    // The host steps 60 frames a second, so 30 frames are half a second.
    const int Second = 60;
    /// <summary>
    /// Loose enough for the rounding of summed frame times, yet far below one frame of a one-second
    /// linear 0-to-1 tween (1/60, about 0.017), so being a single frame early or late still fails.
    /// </summary>
    const float Tol = 1e-3f;

    /// <summary>Stands in for the UI components: one object that can be tinted, filled and labelled.</summary>
    sealed class Swatch : Behaviour, IColorTarget, IFillTarget, ITextTarget
    {
        /// <summary>
        /// Starts white, so a tween towards red would leave the red channel at 1 throughout; tests
        /// that read that channel must set another colour first.
        /// </summary>
        public Color color { get; set; } = Color.white;
        public float fillAmount { get; set; }
        public string text { get; set; } = "";
    }

    /// <summary>
    /// Turns the end of a routine into a flag that a test can read between frames.
    /// </summary>
    sealed class Waiter : Behaviour
    {
        public bool Done;
        public IEnumerator WaitFor(Tween t)
        {
            // The routine is suspended here until the tween is over, so `Done` can only turn true
            // after that.
            yield return t.WaitForCompletion();
            Done = true;
        }
    }

    /// <summary>
    /// Gives each host a randomly named data folder, so tests share no saved state. The caller owns
    /// the host and disposes it, which the tests do with `using var`.
    /// </summary>
    static HeadlessHost NewHost() => new(new EngineOptions
    {
        DataFolder = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString()),
        LogToConsole = false,
    });

    static Swatch NewSwatch(string name = "swatch") => new GameObject(name).AddComponent<Swatch>();

    /// <summary>
    /// The bound is absolute and inclusive. A NaN fails too, since comparing it with `&lt;=` yields
    /// false.
    /// </summary>
    static void Near(float expected, float actual, float tol = Tol) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by straight-line distance, so errors on the three axes add up against one bound,
    /// which is tighter than `Tol`.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Takes the signed shortest difference in degrees, so 359.99 and 0.01 count as 0.02 apart. A
    /// plain subtraction would fail for turns that pass through zero.
    /// </summary>
    static void NearAngle(float expected, float actual, float tol = 0.05f) =>
        Assert.True(MathF.Abs(Mathx.DeltaAngle(expected, actual)) <= tol, $"expected {expected}°, got {actual}°");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute dot product. For
    /// unit quaternions the bound lets through a difference of about half a degree.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    // ---------- every kind, start to end ----------

    // Starts one kind of tween that drives some value from 0 to 1 with a linear ease; returns how to read it.
    static (Tween tween, Func<float> read) StartKind(string kind, float duration)
    {
        // Every kind works on a fresh object, so each case must itself make sure that the value
        // read starts at 0 and ends at 1.
        var s = NewSwatch();
        var t = s.transform;
        switch (kind)
        {
            case "fill":
                return (s.DoFillAmount(1f, duration).SetEase(Ease.Linear), () => s.fillAmount);
            case "color":
                // Black to red moves the red channel from 0 to 1; from the default white it would
                // not move.
                s.color = Color.black;
                return (s.DoColor(Color.red, duration).SetEase(Ease.Linear), () => s.color.r);
            case "fade":
                // Only alpha starts at 0, as that is the channel this case reads.
                s.color = new Color(0.2f, 0.4f, 0.6f, 0f);
                return (s.DoFade(1f, duration).SetEase(Ease.Linear), () => s.color.a);
            case "scale":
                t.localScale = Vector3.Zero;
                return (t.DoScale(1f, duration).SetEase(Ease.Linear), () => t.localScale.Y);
            case "move":
                // Under a scaled, shifted parent so that world and local positions differ.
                var parent = new GameObject("parent").transform;
                // With the parent at x = 5 and scale 2, world height 1 is local height 0.5. A
                // tween that wrote the world target as a local position would end at world height
                // 2 and fail.
                parent.position = new Vector3(5, 0, 0);
                parent.localScale = new Vector3(2);
                t.SetParent(parent, false);
                t.localPosition = Vector3.Zero;
                return (t.DoMove(new Vector3(5, 1, 0), duration).SetEase(Ease.Linear), () => t.position.Y);
            case "localMove":
                return (t.DoLocalMove(new Vector3(0, 1, 0), duration).SetEase(Ease.Linear), () => t.localPosition.Y);
            case "moveY":
                return (t.DoMoveY(1f, duration).SetEase(Ease.Linear), () => t.position.Y);
            case "to":
                // Both lambdas and the returned reader capture this one local, so it outlives the
                // call and serves as the tweened property.
                var x = 0f;
                return (Tweens.To(() => x, v => x = v, 1f, duration).SetEase(Ease.Linear), () => x);
            default:
                // Makes a name listed in `Kinds` but lacking a case here fail its test instead of
                // passing unnoticed.
                throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Each name needs a matching case in `StartKind`; adding one here runs it through both the
    /// timed and the zero-duration test.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "fill", "color", "fade", "scale", "move", "localMove", "moveY", "to" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void LinearTween_IsUntouchedBeforeItsFirstFrame_ThenPassesThroughItsMiddle_AndEndsExactly(string kind)
    {
        using var host = NewHost();
        var (tween, read) = StartKind(kind, 1f);
        // Read before any frame has run: starting a tween that has a duration must not move its
        // value.
        Near(0f, read());
        host.StepFrames(Second / 4);
        Near(0.25f, read());
        host.StepFrames(Second / 4);
        Near(0.5f, read());
        host.StepFrames(Second / 2);
        // The tighter bound checks that the last frame lands on the end value itself and not on a
        // sum of sixty small steps.
        Near(1f, read(), 1e-5f);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ZeroDuration_ShowsTheEndInsideTheCall(string kind)
    {
        using var host = NewHost();
        var (tween, read) = StartKind(kind, 0f);
        // No frame has run yet, so the value must have been written while the tween was being
        // created. The tween then needs one frame to finish, after which the value must still
        // hold.
        Near(1f, read(), 1e-5f);
        host.StepFrame();
        Near(1f, read(), 1e-5f);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void WorldMove_EndsAtTheWorldPoint_LocalMove_AtTheLocalOne()
    {
        using var host = NewHost();
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2);
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.SetParent(parent, false);
        b.SetParent(parent, false);
        // The two targets are one point: under a parent at x = 10 with scale 2, world (12, 4, 0)
        // is local ((12 - 10) / 2, 4 / 2, 0) = (1, 2, 0).
        a.DoMove(new Vector3(12, 4, 0), 0.5f);
        b.DoLocalMove(new Vector3(1, 2, 0), 0.5f);
        host.StepSeconds(0.5);
        Near(new Vector3(12, 4, 0), a.position);
        Near(new Vector3(1, 2, 0), a.localPosition);
        Near(new Vector3(1, 2, 0), b.localPosition);
    }

    // ---------- completion, kill, delay ----------

    [Fact]
    public void Completion_FiresOnce_AtTheEnd()
    {
        using var host = NewHost();
        var s = NewSwatch();
        var calls = 0;
        var updates = 0;
        var tween = s.DoFillAmount(1f, 0.5f).OnUpdate(() => updates++).OnComplete(() => calls++);
        // Stops one frame short, at 29 of 30, to pin completion to the exact last frame.
        host.StepFrames(Second / 2 - 1);
        Assert.Equal(0, calls);
        Assert.True(tween.IsActive);
        host.StepFrame();
        Assert.Equal(1, calls);
        // The finishing frame counts as an update as well, so 30 frames give 30 updates.
        Assert.Equal(Second / 2, updates);
        host.StepSeconds(2);
        // Completing a tween that is already over must do nothing, so both counters stay as they
        // were.
        tween.Kill(complete: true);
        Assert.Equal(1, calls);
        Assert.Equal(Second / 2, updates);
    }

    [Fact]
    public void ZeroDuration_FiresCompletionOnTheNextFrame_NotInsideTheCall()
    {
        using var host = NewHost();
        var t = new GameObject("t").transform;
        var calls = 0;
        // `OnComplete` is attached only after `DoMove` has returned with the object already moved.
        // Completion therefore has to wait for the next frame, or this handler would miss it.
        t.DoMove(new Vector3(3, 0, 0), 0f).OnComplete(() => calls++);
        Assert.Equal(new Vector3(3, 0, 0), t.position);
        Assert.Equal(0, calls);
        host.StepFrame();
        Assert.Equal(1, calls);
        host.StepFrames(5);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Both rows kill at frame 30 of 60. Without completing, the value stays at 0.5 and no callback
    /// runs; with completing, it jumps to 1 and the callback runs once.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0)]
    [InlineData(true, 1f, 1)]
    public void Kill_FreezesSilently_OrCompletesOnce(bool complete, float expected, int expectedCalls)
    {
        using var host = NewHost();
        var s = NewSwatch();
        var calls = 0;
        var tween = s.DoFillAmount(1f, 1f).SetEase(Ease.Linear).OnComplete(() => calls++);
        host.StepFrames(Second / 2);
        tween.Kill(complete);
        Assert.False(tween.IsActive);
        // Runs well past the natural end, so a killed tween that still moved or called back would
        // be caught.
        host.StepSeconds(2);
        Near(expected, s.fillAmount);
        Assert.Equal(expectedCalls, calls);
    }

    [Fact]
    public void Delay_HoldsTheTween_AndItsStartValueIsReadWhenItStarts()
    {
        using var host = NewHost();
        var s = NewSwatch();
        s.DoFillAmount(1f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        // Halfway through the 30-frame wait, so nothing may have been written yet.
        host.StepFrames(Second / 4);
        Assert.Equal(0f, s.fillAmount);
        s.fillAmount = 0.2f; // changed while the tween waits: it starts from here
        // The wait ends on this frame with no tween time elapsed, so the value is still the
        // changed start, 0.2.
        host.StepFrames(Second / 4);
        Near(0.2f, s.fillAmount);
        // Half of the way from 0.2 to 1 is 0.2 + 0.8 * 0.5 = 0.6. A start value read at creation
        // would give 0.5.
        host.StepFrames(Second / 2);
        Near(0.6f, s.fillAmount);
        host.StepFrames(Second / 2);
        Assert.Equal(1f, s.fillAmount);
    }

    [Fact]
    public void DelayOrRelative_SetAfterAZeroDurationCall_RedoTheEndValue()
    {
        using var host = NewHost();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.position = new Vector3(1, 0, 0);

        // The zero-duration move is shown at once, at x = 5, and adding the delay must take it
        // back to the origin until the delay has passed.
        a.DoMove(new Vector3(5, 0, 0), 0f).SetDelay(0.5f);
        // First shown as the absolute point (0, 2, 0), then redone from the position before the
        // call: (1, 0, 0) + (0, 2, 0) = (1, 2, 0).
        b.DoMove(new Vector3(0, 2, 0), 0f).SetRelative();
        Assert.Equal(Vector3.Zero, a.position);
        Assert.Equal(new Vector3(1, 2, 0), b.position);

        host.StepFrames(Second / 2 - 1);
        Assert.Equal(Vector3.Zero, a.position);
        // The thirtieth frame ends the delay, and a tween without duration shows its end in that
        // same frame.
        host.StepFrame();
        Assert.Equal(new Vector3(5, 0, 0), a.position);
    }

    [Fact]
    public void RelativeMove_AddsToWhereTheObjectIsWhenItStarts()
    {
        using var host = NewHost();
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 1, 1);
        t.DoLocalMove(new Vector3(0, 0, 4), 1f).SetRelative().SetDelay(0.5f);
        // Moved during the delay, so the offset must be added to this position, giving (2, 2, 6).
        // Adding it at creation would give (1, 1, 5). With no parent, local and world positions
        // agree.
        t.position = new Vector3(2, 2, 2);
        host.StepSeconds(1.5);
        Assert.Equal(new Vector3(2, 2, 6), t.position);
    }

    [Fact]
    public void DelayedCall_FiresOnceAfterItsTime_AndZeroMeansTheNextFrame()
    {
        using var host = NewHost();
        var later = 0;
        var soon = 0;
        Tweens.Delay(0.5f, () => later++);
        Tweens.Delay(0f, () => soon++);
        Assert.Equal(0, soon);
        host.StepFrame();
        Assert.Equal(1, soon);
        // With the one frame already stepped this makes 29, one short of the half second, so the
        // next frame must be the one that fires.
        host.StepFrames(Second / 2 - 2);
        Assert.Equal(0, later);
        host.StepFrame();
        Assert.Equal(1, later);
        host.StepSeconds(1);
        Assert.Equal((1, 1), (later, soon));
    }

    // ---------- time ----------

    [Fact]
    public void AtTimeScaleZero_ScaledTweensStandStill_UnscaledOnesFinish()
    {
        using var host = NewHost();
        var scaled = NewSwatch("scaled");
        var real = NewSwatch("real");
        var scaledCalls = 0;
        var realCalls = 0;
        Time.timeScale = 0f;
        var frozen = scaled.DoFillAmount(1f, 0.5f).SetEase(Ease.Linear);
        real.DoFillAmount(1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        Tweens.Delay(0.25f, () => scaledCalls++);
        // `unscaled` does for a delayed call what `SetUpdate(true)` does for the tween above: it
        // runs on real time and ignores the time scale.
        Tweens.Delay(0.25f, () => realCalls++, unscaled: true);

        host.StepSeconds(1);
        Assert.Equal(0f, scaled.fillAmount);
        // A tween held by the time scale still counts as playing, unlike one stopped by `Pause`.
        Assert.True(frozen.IsPlaying);
        Assert.Equal(1f, real.fillAmount);
        Assert.Equal((0, 1), (scaledCalls, realCalls));

        Time.timeScale = 1f;
        // Only time after the scale is restored counts: 0.25 s of a 0.5 s tween gives 0.5, and the
        // scaled delay of 0.25 s fires on the last of these frames.
        host.StepFrames(Second / 4);
        Near(0.5f, scaled.fillAmount);
        Assert.Equal(1, scaledCalls);
    }

    [Fact]
    public void Paused_HoldsWhereItIs_AndPlayGoesOn()
    {
        using var host = NewHost();
        var s = NewSwatch();
        var tween = s.DoFillAmount(1f, 1f).SetEase(Ease.Linear);
        host.StepFrames(Second / 4);
        tween.Pause();
        // Time spent paused must not count: the tween resumes at 0.25, and 30 more frames bring it
        // to 0.75, not to its end.
        host.StepSeconds(2);
        Near(0.25f, s.fillAmount);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);
        tween.Play();
        host.StepFrames(Second / 2);
        Near(0.75f, s.fillAmount);
    }

    // ---------- targets ----------

    [Theory]
    [InlineData("object")]
    [InlineData("component")]
    [InlineData("parent")]
    [InlineData("setTarget")]
    [InlineData("sceneLoad")]
    public void Tween_DiesWithItsTarget_WithoutCallbackOrError(string how)
    {
        using var host = NewHost();
        // An empty scene is enough, since the "sceneLoad" case only needs the current one to go
        // away.
        host.Engine.RegisterScene("next", _ => { });
        var s = NewSwatch();
        var owner = new GameObject("owner");
        var parent = new GameObject("parent");
        // Puts the swatch under `parent`, so destroying the parent takes the tweens' target with
        // it.
        s.transform.SetParent(parent.transform);
        var calls = 0;
        var fill = s.DoFillAmount(1f, 1f).SetEase(Ease.Linear).OnComplete(() => calls++);
        // Removing the component leaves its transform, and the transform's tween, in place.
        var move = how == "component" ? null : s.transform.DoMoveX(1f, 1f).OnComplete(() => calls++);
        // Ties both tweens to `owner` in place of the swatch. The swatch then stays alive in this
        // case, so the tweens can only end because their new target went.
        if (how == "setTarget")
        {
            fill.SetTarget(owner);
            move!.SetTarget(owner);
        }
        host.StepFrames(Second / 2);

        switch (how)
        {
            case "object": EngineObject.Destroy(s.gameObject); break;
            case "component": EngineObject.Destroy(s); break;
            case "parent": EngineObject.Destroy(parent); break;
            case "setTarget": EngineObject.Destroy(owner); break;
            case "sceneLoad": SceneManager.LoadScene("next"); break;
        }
        host.StepSeconds(2); // the host rethrows any error a callback raised

        Assert.Equal(0, calls);
        Assert.False(fill.IsActive);
        Assert.False(move?.IsActive ?? false);
        // `fillAmount` is a plain property of the C# object and can still be read after the engine
        // object is destroyed. The wider bound leaves room for one more frame of progress, about
        // 0.017, before the destruction takes effect.
        Near(0.5f, s.fillAmount, 0.02f);
    }

    [Fact]
    public void TweensOnSurvivors_GoOnThroughASceneLoad()
    {
        using var host = NewHost();
        host.Engine.RegisterScene("next", _ => { });
        var s = NewSwatch();
        // Without this the swatch would go with the old scene and its tween would end uncompleted,
        // as the "sceneLoad" case above checks.
        EngineObject.DontDestroyOnLoad(s.gameObject);
        var calls = 0;
        s.DoFillAmount(1f, 1f).SetEase(Ease.Linear).OnComplete(() => calls++);
        host.StepFrames(Second / 2);
        SceneManager.LoadScene("next");
        // 30 frames before the load and 30 after make up the full second, so the load must neither
        // restart the tween nor cost it a frame.
        host.StepFrames(Second / 2);
        Assert.Equal(1f, s.fillAmount);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Replace_KillsTheRunningTweenOnThatProperty_AndTakesOverFromItsValue()
    {
        using var host = NewHost();
        var s = NewSwatch();
        var oldCalls = 0;
        var old = s.DoFillAmount(1f, 1f).SetEase(Ease.Linear).OnComplete(() => oldCalls++);
        var tint = s.DoColor(Color.red, 1f);
        host.StepFrames(Second / 2);

        // The old tween has reached 0.5 here, so the new one runs from 0.5 to 0 and shows 0.25
        // after half its second. The old one is dropped without completing, so its callback stays
        // silent.
        var fresh = s.DoFillAmount(0f, 1f).SetEase(Ease.Linear).Replace();
        Assert.False(old.IsActive);
        Assert.True(tint.IsActive); // another property of the same object
        host.StepFrames(Second / 2);
        Near(0.25f, s.fillAmount);
        host.StepFrames(Second / 2);
        Assert.Equal(0f, s.fillAmount);
        Assert.Equal(0, oldCalls);
        Assert.False(fresh.IsActive);
    }

    [Fact]
    public void KillByTarget_TakesEveryTweenOnIt_AndAGameObjectTakesThoseOnItsComponents()
    {
        using var host = NewHost();
        var a = NewSwatch("a");
        var b = NewSwatch("b");
        var aFill = a.DoFillAmount(1f, 1f);
        var aFade = a.DoFade(0f, 1f);
        var aMove = a.transform.DoMoveX(3f, 1f);
        var bFill = b.DoFillAmount(1f, 1f);
        var delayed = Tweens.Delay(1f, () => { }).SetTarget(a.gameObject);

        // Killing by component matches only that component: the fill and the fade make two, while
        // the move belongs to the transform.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(aFill.IsActive || aFade.IsActive);
        Assert.True(aMove.IsActive && bFill.IsActive);
        Assert.True(Tweens.IsTweening(a.gameObject));

        // Killing by game object finds the transform's move and the delayed call tied to the
        // object itself, again two. The return value is the number of tweens killed.
        Assert.Equal(2, Tweens.Kill(a.gameObject));
        Assert.False(aMove.IsActive || delayed.IsActive);
        Assert.False(Tweens.IsTweening(a.gameObject));
        Assert.True(bFill.IsActive);
        // Completes within the call: the fill reads 1 although no frame has been stepped in this
        // test.
        Assert.Equal(1, b.DoKill(complete: true));
        Assert.Equal(1f, b.fillAmount);
    }

    [Fact]
    public void AFailingCallback_IsReported_AndTheOtherTweensGoOn()
    {
        using var host = NewHost();
        // By default the host rethrows a callback's error and would end the test; switched off, it
        // collects the errors in `Errors`.
        host.FailOnCallbackError = false;
        var a = NewSwatch("a");
        var b = NewSwatch("b");
        var reached = false;
        a.DoFillAmount(1f, 0.5f).OnComplete(() => throw new InvalidOperationException("boom"));
        // Ends on the same frame as the failing tween, which was started first, so it shows that
        // the error does not cut short the rest of that frame's work.
        b.DoFillAmount(1f, 0.5f).OnComplete(() => reached = true);
        host.StepSeconds(1);
        Assert.Single(host.Errors);
        Assert.True(reached);
    }

    [Fact]
    public void Routine_CanWaitForATween()
    {
        using var host = NewHost();
        var w = new GameObject("w").AddComponent<Waiter>();
        var tween = w.transform.DoScale(2f, 0.5f);
        w.StartCoroutine(w.WaitFor(tween));
        host.StepFrames(Second / 2 - 1);
        Assert.False(w.Done);
        // The tween ends on the first of these frames; the second leaves room for the routine to
        // resume one frame later.
        host.StepFrames(2);
        Assert.True(w.Done);
    }

    // ---------- typewriter ----------

    // Ten visible characters over one second: one every six frames.
    const string Rich = "Hi <color=#FF0000>red</color> end";

    /// <summary>
    /// The count rounds down: frame 17 is 17 / 6 = 2.8, so two characters show. Multiples of six
    /// land exactly on a boundary, where accumulated time must not fall just short. At frame 18 the
    /// colour tag is still left out because none of its characters shows yet.
    /// </summary>
    [Theory]
    [InlineData(3, "")]
    [InlineData(6, "H")]
    [InlineData(17, "Hi")]
    [InlineData(18, "Hi ")]
    [InlineData(24, "Hi <color=#FF0000>r</color>")]
    [InlineData(30, "Hi <color=#FF0000>re</color>")]
    [InlineData(36, "Hi <color=#FF0000>red</color>")]
    [InlineData(42, "Hi <color=#FF0000>red</color> ")]
    [InlineData(59, "Hi <color=#FF0000>red</color> en")]
    [InlineData(60, Rich)]
    public void Typewriter_ShowsWholeTagsAndCountsOnlyVisibleCharacters(int frames, string expected)
    {
        using var host = NewHost();
        var s = NewSwatch();
        s.text = "old text";
        s.DoText(Rich, 1f);
        // Starting the tween leaves the old text alone. The first frames then replace it, which is
        // why the row for frame 3 expects an empty string.
        Assert.Equal("old text", s.text);
        host.StepFrames(frames);
        Assert.Equal(expected, s.text);
    }

    [Fact]
    public void Typewriter_EveryFrameShowsBalancedTagsAndAGrowingPrefix()
    {
        using var host = NewHost();
        var s = NewSwatch();
        // Nests two tags of the same name, so closing them correctly takes a record of how many
        // are open, not just of which names.
        const string text = "<b>Go</b> to <color=#00FF00>the <color=#FFFF00>garage</color></color>!";
        const string plain = "Go to the garage!";
        // This ease does not run backwards, which the growing-prefix check relies on; an
        // overshooting one could make the text shrink.
        s.DoText(text, 2f).SetEase(Ease.InOutQuad);
        var last = -1;
        for (var f = 0; f < 2 * Second; f++)
        {
            host.StepFrame();
            var stripped = System.Text.RegularExpressions.Regex.Replace(s.text, "<[^>]+>", "");
            // The first argument is the expected start, so this asks whether the visible
            // characters so far are a prefix of the plain text.
            Assert.StartsWith(stripped, plain);
            Assert.True(stripped.Length >= last, $"went back at frame {f}: {s.text}");
            last = stripped.Length;
            // Counts `<b>` and `<color=...>` but no closing tags, as those have a slash after the
            // bracket. Equal counts show that each opened tag is closed, though not in which
            // order.
            var opens = System.Text.RegularExpressions.Regex.Matches(s.text, "<(b|color)[=>]").Count;
            var closes = System.Text.RegularExpressions.Regex.Matches(s.text, "</(b|color)>").Count;
            Assert.Equal(opens, closes);
        }
        Assert.Equal(text, s.text);
    }

    /// <summary>
    /// Calls the text cutter directly, without host or timing. In the second row the count ends
    /// inside two tags, and the inner one must be closed before the outer. The emoji row counts a
    /// surrogate pair as one character; cutting by UTF-16 units would split it.
    /// </summary>
    [Theory]
    [InlineData("a<b>c</b>d", 2, "a<b>c</b>")]
    [InlineData("<b><color=#FF0000>ab</color></b>c", 1, "<b><color=#FF0000>a</color></b>")]
    [InlineData("<color=#FF0000>x</color>", 0, "")]
    [InlineData("a < b", 3, "a <")]      // a lone '<' is a character
    [InlineData("x<br>yz", 2, "x<br>y")] // a tag never closed is not closed for it
    [InlineData("😀😀", 1, "😀")]
    public void Typewriter_PartialTexts(string text, int count, string expected) =>
        Assert.Equal(expected, new Typewriter(text).Partial(count));

    [Fact]
    public void RelativeText_TypesAfterTheCurrentText()
    {
        using var host = NewHost();
        var s = NewSwatch();
        s.text = "Score: ";
        s.DoText("42", 0.5f).SetRelative();
        // The prefix shows whole from the start and only "42" is typed: half of the 0.5 s gives
        // one of its two characters.
        host.StepFrames(Second / 4);
        Assert.Equal("Score: 4", s.text);
        host.StepFrames(Second / 4);
        Assert.Equal("Score: 42", s.text);
    }

    // ---------- rotations ----------

    [Theory]
    [InlineData(RotateMode.Fast, 355f, 0f)]
    [InlineData(RotateMode.FastBeyond360, 265f, 180f)]
    public void Rotate_From350To10_FastGoesThroughZero_Beyond360GoesTheWayGiven(RotateMode mode, float quarter, float half)
    {
        using var host = NewHost();
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 350, 0);
        // `Fast` takes the short way, 20 degrees forward: 355 after a quarter, 360 (that is 0) at
        // half. `FastBeyond360` follows the numbers from 350 down to 10, so a quarter of -340
        // gives 265 and a half gives 180.
        t.DoRotate(new Vector3(0, 10, 0), 1f, mode).SetEase(Ease.Linear);
        host.StepFrames(Second / 4);
        NearAngle(quarter, t.eulerAngles.Y);
        host.StepFrames(Second / 4);
        NearAngle(half, t.eulerAngles.Y);
        host.StepFrames(Second / 2);
        NearAngle(10f, t.eulerAngles.Y);
    }

    [Fact]
    public void Rotate_AddModes_TurnAboutLocalOrWorldAxes()
    {
        using var host = NewHost();
        // Tilted a quarter turn about Z so that the object's own Y axis differs from the world's;
        // from an untilted start both add modes would end alike.
        var start = Quat.Euler(0, 0, 90);
        var local = new GameObject("local").transform;
        var world = new GameObject("world").transform;
        var spin = new GameObject("spin").transform;
        local.rotation = start;
        world.rotation = start;
        local.DoRotate(new Vector3(0, 90, 0), 1f, RotateMode.LocalAxisAdd);
        world.DoRotate(new Vector3(0, 90, 0), 1f, RotateMode.WorldAxisAdd);
        spin.DoLocalRotate(new Vector3(0, 720, 0), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        host.StepFrames(Second / 6);
        NearAngle(120f, spin.localEulerAngles.Y); // a sixth of two turns
        host.StepSeconds(1);
        // In a quaternion product the right factor acts first. The added turn on the right is
        // about the object's own axis; on the left, as in the next check, it is about the world's.
        SameRotation(start * Quat.Euler(0, 90, 0), local.rotation);
        SameRotation(Quat.Euler(0, 90, 0) * start, world.rotation);
        // Two whole turns end where they began, so only the reading of 120 degrees above shows
        // that the spin took place.
        SameRotation(Quaternion.Identity, spin.localRotation);
    }

    [Fact]
    public void LookAt_TurnsToFaceThePoint()
    {
        using var host = NewHost();
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 0, 1);
        t.DoLookAt(new Vector3(5, 0, 1), 0.5f).SetEase(Ease.Linear);
        host.StepFrames(Second / 4);
        // The point lies along +X from the object, a quarter turn from its initial forward, so
        // half the time gives 45 degrees.
        NearAngle(45f, t.eulerAngles.Y);
        host.StepFrames(Second / 4);
        Assert.True(Vector3.Distance(Vec3.right, t.forward) < 1e-4f, $"forward {t.forward}");
    }

    [Fact]
    public void PunchScale_KicksOutAndSettlesBack()
    {
        using var host = NewHost();
        var t = new GameObject("t").transform;
        var peak = 0f;
        // The peak has to be gathered frame by frame, because the scale is back at exactly one
        // when the tween ends. A kick of 0.5 on a scale of 1 must get past 1.3.
        t.DoPunchScale(new Vector3(0.5f), 1f, vibrato: 4).OnUpdate(() => peak = MathF.Max(peak, t.localScale.X));
        host.StepSeconds(1);
        Assert.True(peak > 1.3f, $"peak {peak}");
        Assert.Equal(Vector3.One, t.localScale);
    }

    // ---------- loops ----------

    [Theory]
    [InlineData(3, LoopType.Yoyo, 30, 0.5f, true)]
    [InlineData(3, LoopType.Yoyo, 75, 0.75f, true)]  // second loop runs back
    [InlineData(3, LoopType.Yoyo, 150, 0.5f, true)]
    [InlineData(3, LoopType.Yoyo, 180, 1f, false)]
    [InlineData(2, LoopType.Yoyo, 120, 0f, false)]   // an even count of yoyo loops ends at the start
    [InlineData(2, LoopType.Restart, 75, 0.25f, true)]
    [InlineData(2, LoopType.Restart, 120, 1f, false)]
    [InlineData(-1, LoopType.Restart, 615, 0.25f, true)]
    [InlineData(-1, LoopType.Yoyo, 675, 0.75f, true)]
    public void Loops(int loops, LoopType type, int frames, float expected, bool active)
    {
        using var host = NewHost();
        var s = NewSwatch();
        var calls = 0;
        // Whole loops passed decide the direction and the remainder the position: 675 frames are
        // 11.25 loops, so a yoyo is in its twelfth, running back, at 1 - 0.25 = 0.75. Completion
        // comes once, after the last loop, and a count of -1 does not end.
        var tween = s.DoFillAmount(1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => calls++);
        host.StepFrames(frames);
        Near(expected, s.fillAmount);
        Assert.Equal(active, tween.IsActive);
        Assert.Equal(active ? 0 : 1, calls);
    }

    // ---------- sequences ----------

    [Fact]
    public void Sequence_LaysOutAppendJoinIntervalCallbackAndInsert()
    {
        using var host = NewHost();
        var s = NewSwatch();
        var t = s.transform;
        var log = new List<string>();
        // `Append` starts where the sequence currently ends, `Join` where the last appended tween
        // starts, and `Insert` at a given time. Callbacks take up no time.
        var seq = Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(s.DoFillAmount(1f, 1f).SetEase(Ease.Linear))            // 0 .. 1
            .Join(t.DoMoveX(2f, 0.5f).SetEase(Ease.Linear))                 // 0 .. 0.5
            .AppendInterval(0.5f)                                           // 1 .. 1.5
            .AppendCallback(() => log.Add("mid"))                           // 1.5
            .Append(s.DoFade(0f, 0.5f).SetEase(Ease.Linear))                // 1.5 .. 2
            .Insert(0.25f, t.DoScale(2f, 0.5f).SetEase(Ease.Linear))        // 0.25 .. 0.75
            .OnComplete(() => log.Add("done"));
        // 1 + 0.5 + 0.5 seconds; the joined and inserted tweens end inside that span and add
        // nothing.
        Assert.Equal(2f, seq.Duration);

        // At 0.5 s the fill is halfway, the joined move is over, and the scale, begun at 0.25 s,
        // is halfway from 1 to 2.
        host.StepFrames(Second / 2);
        Near(0.5f, s.fillAmount);
        Near(2f, t.position.X);
        Near(1.5f, t.localScale.X);
        Assert.Equal(new[] { "start" }, log);

        // Now at 1.25 s, inside the interval: the fill is done, while the fade and the "mid"
        // callback must not have begun.
        host.StepFrames(Second * 3 / 4);
        Assert.Equal(1f, s.fillAmount);
        Assert.Equal(1f, s.color.a);
        Assert.Equal(new[] { "start" }, log);

        host.StepFrames(Second / 2);
        Near(0.5f, s.color.a);
        Assert.Equal(new[] { "start", "mid" }, log);

        host.StepFrames(Second / 4);
        Assert.Equal(0f, s.color.a);
        Assert.Equal(new[] { "start", "mid", "done" }, log);
        host.StepSeconds(1);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Sequence_ChildrenStartFromWhereTheOnesBeforeLeftOff_AndZeroDurationChildrenWaitTheirTurn()
    {
        using var host = NewHost();
        var s = NewSwatch();
        var t = s.transform;
        var snap = s.DoFillAmount(1f, 0f); // shown at once when made, taken back when added
        Tweens.Sequence()
            .Append(t.DoMoveX(5f, 1f).SetEase(Ease.Linear))
            .Append(t.DoMoveX(10f, 1f).SetEase(Ease.Linear))
            .Append(snap);
        Assert.Equal(0f, s.fillAmount);
        // At 1.5 s the second move is halfway from 5 to 10. Had it read its start when it was
        // created, it would be halfway from 0 to 10, at 5.
        host.StepFrames(Second * 3 / 2);
        Near(7.5f, t.position.X);
        Assert.Equal(0f, s.fillAmount);
        host.StepFrames(Second / 2);
        Assert.Equal(10f, t.position.X);
        Assert.Equal(1f, s.fillAmount);
    }

    [Fact]
    public void Sequence_PlaysANestedSequenceInItsSlot()
    {
        using var host = NewHost();
        var s = NewSwatch();
        var t = s.transform;
        var log = new List<string>();
        var inner = Tweens.Sequence()
            .Append(s.DoFillAmount(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("inner"));
        // The inner sequence fills the slot from 0.25 to 0.75 s and the move follows until 1.25 s.
        // Once appended, the inner one runs on the outer one's time, so its fill is only half done
        // at 0.5 s.
        Tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(inner)
            .Append(t.DoMoveX(4f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("outer"));
        host.StepFrames(Second / 2);
        Near(0.5f, s.fillAmount);
        host.StepFrames(Second / 2);
        Assert.Equal(1f, s.fillAmount);
        Near(2f, t.position.X);
        Assert.Equal(new[] { "inner" }, log);
        host.StepFrames(Second / 4);
        Assert.Equal(4f, t.position.X);
        Assert.Equal(new[] { "inner", "outer" }, log);
    }

    [Fact]
    public void ATweenStartedFromACompletion_RunsItsFullLength()
    {
        using var host = NewHost();
        var t = new GameObject("t").transform;
        var back = false;
        // The second tween is created inside the frame that ends the first. It must neither lose
        // that frame nor gain one: 15 frames later it is halfway back, and after 30 it is done.
        t.DoScale(2f, 0.5f).SetEase(Ease.Linear)
            .OnComplete(() => t.DoScale(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => back = true));
        host.StepFrames(Second / 2);
        Assert.Equal(2f, t.localScale.X);
        host.StepFrames(Second / 4);
        Near(1.5f, t.localScale.X);
        host.StepFrames(Second / 4);
        Assert.True(back);
        Assert.Equal(1f, t.localScale.X);
    }

    [Fact]
    public void Sequence_LoopsRestartTheirChildrenAndCallbacks()
    {
        using var host = NewHost();
        var s = NewSwatch();
        var starts = 0;
        var done = 0;
        Tweens.Sequence()
            .AppendCallback(() => starts++)
            .Append(s.DoFillAmount(1f, 1f).SetEase(Ease.Linear))
            .SetLoops(2)
            .OnComplete(() => done++);
        // At 1.5 s the second loop is halfway: the fill has gone back to 0 and reached 0.5 again,
        // and the opening callback has run a second time.
        host.StepFrames(Second * 3 / 2);
        Assert.Equal(2, starts);
        Near(0.5f, s.fillAmount);
        host.StepFrames(Second / 2);
        Assert.Equal((2, 1), (starts, done));
        Assert.Equal(1f, s.fillAmount);
    }

    [Fact]
    public void Sequence_DiesWithItsTarget_AndSkipsChildrenWhoseTargetsWent()
    {
        using var host = NewHost();
        var a = NewSwatch("a");
        var b = NewSwatch("b");
        var owner = new GameObject("owner");
        var calls = 0;
        var seq = Tweens.Sequence()
            .Append(a.DoFillAmount(1f, 1f).SetEase(Ease.Linear))
            .Join(b.DoFillAmount(1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++);
        // Adding 10 rather than 1 tells the two callbacks apart in one counter: the final value of
        // 1 means that only the first sequence reached its callback.
        var doomed = Tweens.Sequence().Append(b.transform.DoScale(3f, 1f)).AppendCallback(() => calls += 10).SetTarget(owner);
        host.StepFrames(Second / 2);
        // Losing `b` removes just one child of `seq`, which plays on to its end. Losing `owner`,
        // the target of the whole `doomed` sequence, ends that one without its callback.
        EngineObject.Destroy(b.gameObject);
        EngineObject.Destroy(owner);
        host.StepFrames(Second / 2);
        Assert.Equal(1f, a.fillAmount);
        Assert.Equal(1, calls);
        Assert.False(seq.IsActive || doomed.IsActive);
    }

    // ---------- eases ----------

    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    /// <summary>
    /// The cases come from the enum itself, so a newly added ease is checked here without touching
    /// the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEase_RunsFromZeroToOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-5f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-5f);
    }

    /// <summary>
    /// Points worked out from each curve: `InOutQuad` at 0.25 is 2 * 0.25 * 0.25 = 0.125, and its
    /// mirror point at 0.75 is 1 - 0.125 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)] // first bounce touches down
    public void Ease_KnownValues(Ease ease, float t, float expected) => Near(expected, Easing.Evaluate(ease, t), 1e-4f);

    [Fact]
    public void OutBack_Overshoots_AndTheValueFollowsPastTheEnd()
    {
        // Samples the curve at 101 evenly spaced points, both ends included, and keeps the
        // highest.
        var peak = Enumerable.Range(0, 101).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(peak, 1.05f, 1.15f);

        using var host = NewHost();
        var s = NewSwatch();
        var seen = 0f;
        // The swatch stores whatever it is given, so a value above 1 shows that the tween does not
        // clamp the eased progress. The end must still be exactly 1.
        s.DoFillAmount(1f, 1f).SetEase(Ease.OutBack).OnUpdate(() => seen = MathF.Max(seen, s.fillAmount));
        host.StepSeconds(1);
        Assert.True(seen > 1.05f, $"max {seen}");
        Assert.Equal(1f, s.fillAmount);
    }
}
