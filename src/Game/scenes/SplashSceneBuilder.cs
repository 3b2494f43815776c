/*
 * Builds the splash scene in code: a camera and light, the long-lived managers, and the loading
 * screen. The Build overloads all lead to the one that takes picture tasks, which creates the
 * managers switched off, hands them to the SDKsActivator as an ordered array, and then calls
 * BuildScreen. BuildScreen lays out the canvas and gives the progress bar to SplashScene, and the
 * picture and caption to SplashLoadingScreen. Pictures may still be unfinished at that point, so
 * nothing here waits for them.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>The first scene: the splash screen, and the service activator with the run-long managers it brings
/// up in order.</summary>
public static class SplashSceneBuilder
{
    public const string Name = "Splash";

    /// <summary>The game's splash: its pictures are still being painted on worker threads, so the first frame
    /// shows at once and each picture comes in when it is ready.</summary>
    public static void Build(Scene scene) => Build(scene, StartupAssets.Pictures, 6f);

    /// <summary>
    /// Wraps finished sprites in completed tasks, so this overload shares the path below and its
    /// loading screen receives plain sprites at once. The array is checked first, so a bad one is
    /// reported under the scene's name.
    /// </summary>
    public static void Build(Scene scene, Sprite[] pictures, float delayTime = 6f)
    {
        SceneData.RequireSome(Name, pictures, "loading picture");
        Build(scene, Array.ConvertAll(pictures, Task.FromResult), delayTime);
    }

    internal static void Build(Scene scene, IReadOnlyList<Task<Sprite>> pictures, float delayTime)
    {
        // Checked before any object is made, because BuildScreen reads the first picture without
        // testing the count.
        if (pictures.Count == 0) throw new InvalidOperationException($"Scene '{Name}' needs at least one loading picture");
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = new Color(0.08f, 0.09f, 0.14f);
        cam.transform.position = new Vector3(0, 3, -10);
        cam.transform.LookAt(new Vector3(0, 1, 0));

        var light = new GameObject("Directional Light");
        light.AddComponent<Light>();
        light.transform.rotation = Quat.Euler(50, -30, 0);

        // Managers wait, switched off, until the activator has loaded the save file.
        var managers = new List<GameObject?>();
        // The order of the factories becomes the order of the activator's array, so moving an
        // entry there changes which service starts first.
        foreach (var make in ManagerFactories)
        {
            var go = make();
            // Some factories are defined elsewhere, so each result is switched off here whatever
            // state it arrives in.
            go.SetActive(false);
            managers.Add(go);
        }

        var activator = new GameObject("SDKsActivator");
        activator.AddComponent<SDKsActivator>().Objects = managers.ToArray();
        foreach (var m in managers) m!.transform.SetParent(activator.transform);

        BuildScreen(pictures, delayTime);
    }

    static void BuildScreen(IReadOnlyList<Task<Sprite>> pictures, float delayTime)
    {
        var canvas = UiKit.Canvas("SplashCanvas");
        var root = canvas.transform;
        UiKit.Image(UiKit.Fill("Backdrop", root), Color.black);

        // The picture keeps its 16:9 shape and covers the screen; the zoom starts from 1.2.
        var pictureRect = UiKit.Box("LoadingImage", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
        // Result is read only from a task that succeeded: on an unfinished one it would block this
        // thread, and on a failed one it would throw. Until then the image is plain black with no
        // sprite.
        var picture = UiKit.Image(pictureRect, Color.black, pictures[0].IsCompletedSuccessfully ? pictures[0].Result : null);
        pictureRect.gameObject.AddComponent<AspectCover>();

        var shade = UiKit.Rect("BottomShade", root, new Vector2(0, 0), new Vector2(1, 0.34f));
        UiKit.Image(shade, Color.white, SpriteFactory.VerticalGradient(4, 128, new Color(0, 0, 0, 0), new Color(0, 0, 0, 0.85f)));

        var topShade = UiKit.Rect("TopShade", root, new Vector2(0, 0.6f), new Vector2(1, 1));
        UiKit.Image(topShade, Color.white, SpriteFactory.VerticalGradient(4, 128, new Color(0, 0, 0, 0.7f), new Color(0, 0, 0, 0)));

        UiKit.ShadowLabel("Title", root, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1400, 200), "RUSH CITY", 150, UiKit.Accent);

        var caption = UiKit.Label(UiKit.Box("LoadingText", root, new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(1200, 70)),
            "", 44, Color.white, TextAnchor.MiddleLeft);

        var barBack = UiKit.Box("LoadingBar", root, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(1200, 36));
        UiKit.Image(barBack, new Color(1, 1, 1, 0.18f), SpriteFactory.Panel(18, Color.white));
        // Inset by 4 units on each side, so the 1200 by 36 bar leaves a filler of 1192 by 28 and
        // its back shows as a rim.
        var fillerRect = UiKit.Rect("LoadingFiller", barBack.transform, Vector2.Zero, Vector2.One, new Vector2(4, 4), new Vector2(-4, -4));
        var filler = UiKit.Image(fillerRect, UiKit.Accent);
        // Progress is shown by the filled fraction, starting at 0, and the rectangle itself keeps
        // its size.
        filler.fillMethod = FillMethod.Horizontal;
        filler.fillAmount = 0f;

        var splash = new GameObject("SplashScene").AddComponent<SplashScene>();
        splash.delayTime = delayTime;
        splash.loadingFiller = SceneData.Require(Name, filler, "the progress bar");

        var loading = new GameObject("SplashLoadingScreen").AddComponent<SplashLoadingScreen>();
        loading.LoadingImage = SceneData.Require(Name, picture, "the loading picture");
        loading.LoadingText = SceneData.Require(Name, caption, "the loading caption");
        // The choice is made for the whole set: with two pictures ready and a third still being
        // painted, all three go over as pending tasks, in the same order.
        if (AllDone(pictures)) loading.LoadingSprites = SceneData.RequireSome(Name, Results(pictures), "loading picture");
        else loading.PendingSprites = pictures;
    }

    /// <summary>
    /// A failed or cancelled task counts as not done, so it takes the pending route and does not
    /// throw while the scene is being built.
    /// </summary>
    static bool AllDone(IReadOnlyList<Task<Sprite>> tasks)
    {
        foreach (var t in tasks)
            if (!t.IsCompletedSuccessfully) return false;
        return true;
    }

    /// <summary>
    /// Call only after AllDone has returned true; otherwise Result could block or throw. Sprites
    /// keep the order of their tasks.
    /// </summary>
    static Sprite[] Results(IReadOnlyList<Task<Sprite>> tasks)
    {
        var sprites = new Sprite[tasks.Count];
        for (var i = 0; i < sprites.Length; i++) sprites[i] = tasks[i].Result;
        return sprites;
    }

    /// <summary>The long-lived managers in the order their services start.</summary>
    static readonly Func<GameObject>[] ManagerFactories =
    {
        () => Manager<GameManagerQF>("GameManager"),
        SoundManager.CreateManagerObject,
        RemoteFlags,
        () => Manager<FirebaseAnalytics>("FirebaseAnalytics"),
        AdManagerObjects.Mediation,
        AdManagerObjects.Admob,
    };

    /// <summary>The remote-flag manager with the values the game runs on until a cache or a fetch says otherwise.</summary>
    static GameObject RemoteFlags()
    {
        // The flags are set while the object is still inactive, so they are in place before the
        // activator's turn comes.
        var go = Manager<RemoteConfigManager>("RemoteConfigManager");
        go.GetComponent<RemoteConfigManager>()!.remoteConfigVariables = SceneFlags();
        return go;
    }

    /// <summary>
    /// Makes a new list on each call, so changing one manager's flags leaves later calls
    /// unaffected. The two-argument entries hold booleans; the interstitial cap time is an integer,
    /// so it names its type and value explicitly.
    /// </summary>
    internal static List<RemoteConfigVariable> SceneFlags() => new()
    {
        new(AD_Placeholders.canShowBanner, true),
        new(AD_Placeholders.useAdomobBanner, false),
        new(AD_Placeholders.canShowAppOpen, true),
        new(AD_Placeholders.useAdmobAppOpen, true),
        new(AD_Placeholders.canShowInterstitial, true),
        new(AD_Placeholders.useMenuInterstitial, true),
        new(AD_Placeholders.useGameplayInterstitial, true),
        new(AD_Placeholders.canShowRewarded, true),
        new(AD_Placeholders.canShowRewardedInterstitial, true),
        new(AD_Placeholders.canShowAdoptiveBanner, true),
        new(AD_Placeholders.useAdmobAdaptive, true),
        new(AD_Placeholders.hideAllAds, false),
        new() { placeholderName = AD_Placeholders.interstitialCapTime, variableType = RemoteConfigVariableType.IntegerType, integerValue = 30 },
        new(AD_Placeholders.canShowAppOpenOnResume, true),
        new(AD_Placeholders.useNoInternetPanel, true),
        new(AD_Placeholders.FlexibleNetworkCheck, true),
        new(AD_Placeholders.CanShowAppOpenOnStart, false),
    };

    /// <summary>
    /// The object is created inactive before the component is added, so the manager is never
    /// attached to an active object.
    /// </summary>
    static GameObject Manager<T>(string name) where T : Behaviour, new()
    {
        var go = new GameObject(name, active: false);
        go.AddComponent<T>();
        return go;
    }
}
