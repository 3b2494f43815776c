/*
 * Runs the splash scene on a test host and checks its timing, pictures, captions and the step to
 * the menu. StartSplash installs the game, can swap in a splash with given pictures, and loads it;
 * the tests then step game time and find the components through Splash and Loading. The analytics
 * bring-up runs on a worker in real time instead, so the variant test has to wait for it
 * separately.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

[Collection(ProcessWide.Name)] // waits on real start-up workers within real-time limits
public class SplashTests : IDisposable
{
    readonly TestHost t = new();

    public void Dispose() => t.Dispose();

    static Sprite Pic(string name) => new(name, 4, 4);

    void StartSplash(Sprite[]? pictures = null, float delay = 6f)
    {
        GameSetup.Install(t.Engine);
        // Registered after Install so that it takes the place of the splash scene set up there.
        // Without pictures that scene stays, and delay has no effect.
        if (pictures is not null) t.Engine.RegisterScene(GameSetup.FirstScene, s => SplashSceneBuilder.Build(s, pictures, delay));
        t.Engine.LoadFirstScene(GameSetup.FirstScene);
    }

    static SplashScene Splash => EngineObject.FindObjectOfType<SplashScene>()!;
    static SplashLoadingScreen Loading => EngineObject.FindObjectOfType<SplashLoadingScreen>()!;

    [Fact]
    public void The_bar_fills_over_six_seconds_then_the_menu_loads()
    {
        StartSplash(new[] { Pic("a") });
        t.Frames(1);
        Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
        var bar = Splash.loadingFiller!;
        t.Seconds(3);
        Assert.InRange(bar.fillAmount, 0.3f, 0.99f);
        t.Seconds(2.9);
        Assert.Equal("Splash", SceneManager.GetActiveScene().name);
        // One frame plus 3 plus 2.9 seconds is about 5.92, so the splash was still up; 0.15 more
        // passes 6 and fills the bar.
        t.Seconds(0.15);
        Assert.Equal(1f, bar.fillAmount, 3);
        Assert.True(t.Host.StepUntil(() => SceneManager.GetActiveScene().name == "MenuScene", 2));
        Assert.False(GameManagerQF.Instance!.isBetaTest);
    }

    [Theory]
    [InlineData(true, "MenuScene_B")]
    [InlineData(false, "MenuScene")]
    public void The_variant_flag_picks_the_menu_and_stays_with_the_run(bool flag, string menu)
    {
        File.WriteAllText(Path.Combine(t.DataFolder, "remote_ab.json"), $"{{ \"{FirebaseAnalytics.DefaultKeyValue}\": {(flag ? "true" : "false")} }}");
        StartSplash(new[] { Pic("a") });
        t.Frames(3);
        Assert.True(t.Host.StepUntil(() => FirebaseAnalytics.Instance.Exists(), 5));
        // The flag comes from a worker: wait for it in real time, as a loaded machine may take a while.
        var bringUp = FirebaseAnalytics.Instance!.BringUp;
        // This wait steps no frames, so the splash cannot run on towards its menu before the flag
        // has arrived.
        Assert.True(SpinWait.SpinUntil(() => bringUp.IsCompleted, TimeSpan.FromSeconds(10)), "the analytics bring-up did not finish");
        Assert.True(t.Host.StepUntil(() => SceneManager.GetActiveScene().name == menu, 10));
        Assert.Equal(flag, GameManagerQF.Instance!.isBetaTest);
    }

    [Fact]
    public void The_splash_shows_before_its_pictures_are_painted_and_they_come_in_when_ready()
    {
        var painting = new[] { new TaskCompletionSource<Sprite>(), new TaskCompletionSource<Sprite>() };
        GameSetup.Install(t.Engine);
        // The pictures are unfinished tasks that the test completes by hand, and the 60 second
        // delay keeps the menu from replacing the splash meanwhile.
        t.Engine.RegisterScene(GameSetup.FirstScene, s => SplashSceneBuilder.Build(s, painting.Select(p => p.Task).ToArray(), 60f));
        t.Engine.LoadFirstScene(GameSetup.FirstScene); // builds at once, nothing waited for
        t.Seconds(1);
        var drawn = UiSystem.Current.BuildDrawList().items.OfType<UiTextRun>().Select(r => r.source).OfType<Text>().Select(x => x.text).ToList();
        Assert.Contains("RUSH CITY", drawn); // the title and the bar are up while the pictures are still coming
        Assert.Equal(Color.black, Loading.LoadingImage!.color);
        Assert.Empty(Loading.LoadingSprites);

        painting[1].SetResult(Pic("b"));
        t.Seconds(0.5);
        Assert.Empty(Loading.LoadingSprites); // shown in order: the first is not ready yet
        painting[0].SetException(new InvalidOperationException("out of memory"));
        // Once the first task has failed, b no longer waits for it; 2.1 seconds then cover its
        // whole fade-in.
        t.Seconds(2.1);
        Assert.Equal(new[] { "b" }, Loading.LoadingSprites.Select(p => p.Name)); // a failed one is left out
        Assert.Equal("b", Loading.LoadingImage.sprite!.Name);
        Assert.Equal(1f, Loading.LoadingImage.color.a, 3);
        Assert.Single(t.LogTexts, l => l.Contains("could not be painted") && l.Contains("out of memory"));
    }

    [Fact]
    public void Pictures_cycle_every_four_seconds_and_wrap_around()
    {
        var pics = new[] { Pic("a"), Pic("b"), Pic("c") };
        StartSplash(pics, delay: 60f);
        t.Frames(1);
        var image = Loading.LoadingImage!;
        Assert.Same(pics[0], image.sprite);
        Assert.Equal(new Vector3(1.2f), image.transform.localScale);
        Assert.Equal(Color.black, image.color);
        t.Seconds(2.1);
        Assert.Equal(Vector3.One, image.transform.localScale);
        Assert.Equal(Color.white, image.color);
        t.Seconds(1.95); // 4.05 s
        Assert.Same(pics[1], image.sprite);
        // The pictures start at 0, 4 and 8 seconds; the fourth pass starts at 12, where index 3 of
        // 3 pictures wraps to 0.
        t.Seconds(8);    // 12.05 s: the fourth pass
        Assert.Same(pics[0], image.sprite);
    }

    [Fact]
    public void One_picture_fades_out_and_back_in()
    {
        var pic = Pic("only");
        StartSplash(new[] { pic });
        t.Frames(1);
        var image = Loading.LoadingImage!;
        // This stops just short of 4 seconds, where the fade-out is almost complete; the next 0.05
        // crosses into a second pass with the same sprite.
        t.Seconds(3.98);
        Assert.True(image.color.r < 0.1f);
        t.Seconds(0.05);
        Assert.Same(pic, image.sprite);
        t.Seconds(2.1);
        Assert.Equal(Color.white, image.color);
    }

    [Fact]
    public void Captions_type_out_and_rotate_through_four_texts()
    {
        StartSplash(new[] { Pic("a") });
        t.Frames(1);
        var caption = Loading.LoadingText!;
        t.Seconds(0.75);
        // The full caption has 17 characters, so a length from 3 to 16 catches it half typed, and
        // the next check makes sure it is a prefix.
        Assert.True(caption.text.Length is > 2 and < 17, caption.text);
        Assert.StartsWith(caption.text, "Loading Assets...");
        t.Seconds(1);
        Assert.Equal("Loading Assets...", caption.text);
        t.Seconds(1.3); // 3.05 s: the second pass starts from an empty caption
        Assert.True(caption.text.Length < 3, caption.text);
        t.Seconds(1.6);
        Assert.Equal("Loading Textures...", caption.text);
    }

    [Fact]
    public void The_fifth_caption_pass_shows_the_first_caption_again()
    {
        t.Scene("captions", _ =>
        {
            // Only the loading component and its label are built, so no splash timer can load the
            // menu during the nearly 17 seconds this takes.
            var canvas = UiKit.Canvas("c");
            var text = UiKit.Label(UiKit.Fill("t", canvas.transform), "", 20, Color.white);
            new GameObject("loading").AddComponent<SplashLoadingScreen>().LoadingText = text;
        });
        t.Frames(1);
        var caption = Loading.LoadingText!;
        // Four captions of 3 seconds end at 12, so the fifth pass is back at the first; 1.7 more
        // seconds let it type out.
        t.Seconds(12 + 1.7);
        Assert.Equal("Loading Assets...", caption.text);
        t.Seconds(3);
        Assert.Equal("Loading Textures...", caption.text);
    }

    [Fact]
    public void A_splash_without_pictures_is_refused_when_the_scene_is_built()
    {
        GameSetup.Install(t.Engine);
        t.Engine.RegisterScene("broken", s => SplashSceneBuilder.Build(s, Array.Empty<Sprite>()));
        var e = Assert.Throws<InvalidOperationException>(() => t.Engine.LoadFirstScene("broken"));
        Assert.Contains("loading picture", e.Message);
        // A list holding only null counts as empty, so having a length of 1 is not enough to pass.
        Assert.Throws<InvalidOperationException>(() => SceneData.RequireSome("x", new Sprite?[] { null }, "picture"));
    }

    [Fact]
    public void The_real_splash_scene_shows_the_loading_screen_and_the_managers_come_up()
    {
        // No pictures are given, so the scene that GameSetup registers runs, with its own four
        // pictures.
        StartSplash();
        t.Frames(10);
        Assert.True(GameManagerQF.Instance.Exists());
        Assert.True(SoundManager.instance.Exists());
        Assert.True(FirebaseAnalytics.Instance.Exists());
        Assert.Equal(4, Loading.LoadingSprites.Length);
        Assert.NotNull(GameObject.Find("SplashCanvas"));
    }
}
