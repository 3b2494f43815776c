/*
 * Follows the dog through a whole fetch in the gameplay scene. At rest it is parented to the
 * player, with its DogCompanion and agent off; a throw detaches it, switches both on and makes the
 * ball its target. Once it has the ball its target becomes the place beside the player, and
 * reaching that, or running out of time, puts it back at rest. Tests begin with Start, throw with
 * the T key and step the game between these states. Online, a rewarded video stands between the
 * key and the throw.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.Ads;

namespace RushCity.Tests.Game;

/// <summary>The dog at the player's heel, the throw (with and without a video), the fetch and its time limit.</summary>
public class DogTests : IDisposable
{
    /// <summary>
    /// Made by Start and not in the constructor, because each test chooses whether it is online. It
    /// stays null if a test never starts a game.
    /// </summary>
    GameplayGame? _g;

    public void Dispose() => _g?.Dispose();

    GameplayGame Start(bool online = false)
    {
        // The helpers below read the static PlayerController_JQ.Instance, so an earlier game is
        // shut down before another takes its place.
        _g?.Dispose();
        _g = new GameplayGame(online);
        _g.PastLoading();
        return _g;
    }

    static PlayerController_JQ P => PlayerController_JQ.Instance!;
    static ThirdPersonController Me => P.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!;
    static DogCompanion Dog => P.dogModel!.GetComponent<DogCompanion>()!;
    static Animator DogAnimator => P.dogModel!.GetComponent<Animator>()!;
    static float DogSpeed => DogAnimator.GetFloat(PlayerController_JQ.DogSpeedParam);
    /// <summary>
    /// Distance on the ground plane; height is left out, so the dog and the point compared may
    /// differ in Y.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// Offline the ball is out after this. Online the same key only asks for the video, and the
    /// extra frame gives the request time to act.
    /// </summary>
    void Throw(GameplayGame g)
    {
        g.Tap(Key.T);
        g.Frames(1);
    }

    /// <summary>Throws and steps until the dog is idle again; false if it is not within the limit.</summary>
    bool FetchToTheEnd(GameplayGame g, double limit = 30) => g.Ads.StepUntil(() => P.isDogIdle && !Dog.enabled, limit);

    [Fact]
    public void The_idle_dog_walks_at_the_heel_in_step_with_the_player_and_runs_flat_out_while_fetching()
    {
        var g = Start();
        var dog = P.dogModel!;
        Assert.Same(P.dogParent, dog.transform.parent);
        Assert.True(P.isDogIdle);
        Assert.False(Dog.enabled);
        Assert.NotNull(dog.GetComponentInChildren<Renderer>());
        Assert.True(Vector3.Dot(dog.transform.forward, P.shootingPlayer_GO!.transform.forward) > 0.99f, "it faces the player's way");

        var before = dog.transform.position;
        // Stops the controller reading the keyboard, which would otherwise overwrite the stick
        // value set by hand in the loop.
        Me.readDesktopInput = false;
        for (var i = 0; i < 90; i++)
        {
            Me.input = Me.input with { move = new Vector2(0f, 0.5f) };
            g.Frames(1);
        }
        // The dog's animation speed follows how far the stick is pushed: half forward gives 0.5.
        Assert.Equal(0.5f, DogSpeed, 2);
        Assert.True(Flat(before, dog.transform.position) > 1f, "the dog goes along with the player");
        // At the heel the dog is carried along as a child of dogParent, so it keeps to that point
        // within a centimetre instead of trailing after it.
        Assert.True(Flat(P.dogParent!.position, dog.transform.position) < 0.01f);
        Me.input = default;
        g.Frames(2);
        Assert.Equal(0f, DogSpeed);
        g.Seconds(1.5);
        Assert.True(dog.GetComponent<DogPoser>()!.sit > 0.9f, "a dog left standing sits down");

        // The throw is a key press, so the keyboard has to be read again for it, then shut off
        // once more before the stick is set.
        Me.readDesktopInput = true;
        Throw(g);
        Assert.True(Dog.enabled);
        Me.readDesktopInput = false;
        Me.input = Me.input with { move = new Vector2(0f, 0.2f) };
        g.Frames(3);
        // The stick is at 0.2, yet the dog shows 1: during a fetch the player's pace no longer
        // counts.
        Assert.Equal(1f, DogSpeed);
        Assert.Equal(2, dog.GetComponent<DogPoser>()!.gait);
        Me.input = default;
    }

    [Fact]
    public void Offline_the_throw_goes_at_once_the_ball_flies_ahead_and_the_dog_barks_and_runs_after_it()
    {
        var g = Start(online: false);
        var barks = g.Sounds("DogBark");
        var from = P.shootingPlayer_GO!.transform.position;
        var forward = P.shootingPlayer_GO.transform.forward;
        Throw(g);
        Assert.False(P.isDogIdle);
        Assert.True(P.ball!.activeSelf);
        // Off the player's hierarchy, or it would be dragged along by his movements while the
        // agent steers it.
        Assert.Null(P.dogModel!.transform.parent);
        Assert.True(P.DogAgent!.enabled);
        Assert.Same(P.ball.transform, Dog.currentTarget);
        Assert.Equal(barks + 1, g.Sounds("DogBark"));
        g.Seconds(0.6);
        var thrown = P.ball.transform.position - from;
        // The dot product with the forward direction gives the distance ahead alone, so drift
        // sideways or a rise does not count towards the 3.
        Assert.True(Vector3.Dot(thrown, forward) > 3f, $"the ball flies ahead of the player ({thrown})");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Online_the_throw_waits_for_the_video_and_only_a_watched_one_throws(bool watched, bool thrown)
    {
        var g = Start(online: true);
        Assert.True(g.Ads.StepUntil(KVR_AdsManager.IsRewardedVideoAvailable, 5));
        Throw(g);
        Assert.True(P.isDogIdle, "nothing is thrown before the video");
        Assert.False(P.ball!.activeSelf);
        Assert.True(g.Ads.StepUntil(() => g.Ads.Net.FullScreen is { Kind: AdKind.RewardedVideo }, 3));
        if (watched) g.Ads.WatchToEnd();
        g.Ads.CloseAd();
        g.Seconds(0.2);
        // An early close leaves everything as before the key press: dog idle, ball hidden, no
        // event counted.
        Assert.Equal(thrown, !P.isDogIdle);
        Assert.Equal(thrown, P.ball.activeSelf);
        Assert.True(g.Ads.StepUntil(() => g.Ads.AnalyticsEventCount("rewardedvideo_throwball") == (thrown ? 1 : 0), 2));
    }

    [Fact]
    public void A_throw_while_the_dog_is_out_does_nothing_no_video_no_event()
    {
        var g = Start(online: true);
        Assert.True(g.Ads.StepUntil(KVR_AdsManager.IsRewardedVideoAvailable, 5));
        Throw(g);
        g.Ads.StepUntil(() => g.Ads.Net.FullScreen is not null, 3);
        g.Ads.WatchToEnd();
        g.Ads.CloseAd();
        Assert.True(g.Ads.StepUntil(() => g.Ads.AnalyticsEventCount("rewardedvideo_throwball") == 1, 2));
        Assert.False(P.isDogIdle);
        // Taken after the first video is over, so that only requests made from the second key
        // press on are counted.
        var shows = g.Ads.Net.Requests.Count;
        g.Seconds(0.3);
        Throw(g);
        g.Seconds(1.5);
        Assert.Null(g.Ads.Net.FullScreen);
        Assert.False(g.Ui.loadingAdsPanel!.activeSelf);
        Assert.Equal(1, g.Ads.AnalyticsEventCount("rewardedvideo_throwball"));
        Assert.True(g.Ads.Net.Requests.Count <= shows + 1, "at most the next video's load");
    }

    [Fact]
    public void The_dog_fetches_the_ball_brings_it_back_in_its_mouth_and_settles_at_the_heel()
    {
        var g = Start();
        Throw(g);
        Assert.True(g.Ads.StepUntil(() => Dog.carryingBall, 15), "the dog picks the ball up");
        // The ball object is switched off while carried, so it cannot be used to tell where the
        // dog is.
        Assert.False(P.ball!.activeSelf);
        Assert.Same(P.dummyPosForDog, Dog.currentTarget);
        Assert.False(P.isDogIdle, "still out while carrying the ball back");
        Assert.True(FetchToTheEnd(g, 15), "the dog comes back");
        Assert.False(Dog.carryingBall);
        Assert.Same(P.dogParent, P.dogModel!.transform.parent);
        Assert.False(P.DogAgent!.enabled);
        // The dog counts as idle before it stands exactly in place; this lets it finish moving and
        // turning.
        g.Seconds(0.6);
        Assert.True(Flat(P.dummyPosForDog!.position, P.dogModel.transform.position) < 0.05f, "settled at its place beside the player");
        Assert.True(Vector3.Dot(P.dogModel.transform.forward, P.dummyPosForDog.forward) > 0.99f, "facing the player's way");

        Throw(g);
        Assert.False(P.isDogIdle, "and can be sent again");
    }

    [Fact]
    public void A_ball_landing_beside_the_dog_is_not_picked_up_before_two_seconds()
    {
        var g = Start();
        P.throwForce = 0f; // drops at the hand, within a metre of the dog
        Throw(g);
        // Checks at about 1.8 s and 2.3 s, on either side of the two seconds the dog must wait
        // even with the ball at its feet.
        g.Seconds(1.8);
        Assert.False(Dog.carryingBall);
        Assert.True(P.ball!.activeSelf);
        g.Seconds(0.5);
        Assert.True(Dog.carryingBall);
    }

    public static TheoryData<string> Strandings => new() { "ball out of reach", "stuck on the way back" };

    [Theory]
    [MemberData(nameof(Strandings))]
    public void A_fetch_that_cannot_end_gives_up_in_time_and_the_dog_comes_home_ready_for_the_next_throw(string how)
    {
        var g = Start();
        Throw(g);
        var rb = P.ball!.GetComponent<Rigidbody>()!;
        if (how == "ball out of reach")
        {
            // Up on a ledge no path leads to.
            rb.isKinematic = true;
            P.ball.transform.position = P.shootingPlayer_GO!.transform.position + new Vector3(0f, 25f, 0f);
        }
        else
        {
            Assert.True(g.Ads.StepUntil(() => Dog.carryingBall, 15));
            // Halts the agent after the pick-up, so the way back can never be completed by
            // walking.
            P.DogAgent!.isStopped = true;
        }
        var leg = Dog.legTime;
        // Time already spent on this leg is taken off. With 4 s gone the wait is the limit less 5,
        // which stops 1 s short of it; the 1.5 s below then goes half a second past.
        g.Seconds(DogCompanion.FetchTimeLimit - leg - 1);
        Assert.True(Dog.enabled, "still trying");
        Assert.False(P.isDogIdle);
        g.Seconds(1.5);
        if (how == "ball out of reach")
        {
            Assert.False(P.ball.activeSelf, "the ball is given up");
            Assert.False(Dog.carryingBall);
            Assert.Same(P.dummyPosForDog, Dog.currentTarget);
            Assert.Contains(g.t.LogTexts, l => l.StartsWith("Dog gave up on the ball"));
            // Giving up on the ball ends only the first leg. The way home is a leg with a limit of
            // its own, hence the second allowance, whereas a dog stuck on the way back is home as
            // soon as its time is up.
            Assert.True(FetchToTheEnd(g, DogCompanion.FetchTimeLimit + 1));
        }
        else Assert.Contains(g.t.LogTexts, l => l.StartsWith("Dog could not get back"));
        Assert.True(P.isDogIdle);
        Assert.False(Dog.carryingBall);
        Assert.Same(P.dogParent, P.dogModel!.transform.parent);

        Throw(g);
        Assert.True(Dog.enabled, "throwing works again");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jump_hides_the_dog_for_1_3_seconds_and_a_fetch_goes_on_after(bool fetching)
    {
        var g = Start();
        if (fetching) Throw(g);
        g.Frames(5);
        VirtualButtons.SetButtonDown(CharacterButtons.Jump);
        g.Frames(1);
        VirtualButtons.SetButtonUp(CharacterButtons.Jump);
        Assert.False(P.dogModel!.activeSelf);
        // Checks at about 1.2 s and 1.4 s, on either side of the 1.3 s for which the dog is
        // hidden.
        g.Seconds(1.2);
        Assert.False(P.dogModel.activeSelf);
        g.Seconds(0.2);
        Assert.True(P.dogModel.activeSelf);
        if (fetching) Assert.True(FetchToTheEnd(g, 20), "the fetch ends after the jump");
        Assert.Same(P.dogParent, P.dogModel.transform.parent);
    }
}
