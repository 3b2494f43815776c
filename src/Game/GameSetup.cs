using RushCity.Platform;

namespace RushCity.Game;

/// <summary>Registers the game's scenes with an engine. Both the window and the headless host start here.</summary>
public static class GameSetup
{
    public const string FirstScene = SplashSceneBuilder.Name;

    /// <summary>Readies a fresh run: the game's static state starts empty, as in a new process.</summary>
    public static void Install(GameEngine engine)
    {
        SaveData.instance = null;
        GameManagerQF.Instance = null;
        GameLayers.Install();
        GameActions.Install(engine);
        engine.RegisterScene(FirstScene, SplashSceneBuilder.Build);
        engine.RegisterScene(SplashScene.MenuScene, MenuSceneBuilder.BuildA);
        engine.RegisterScene(SplashScene.MenuSceneB, MenuSceneBuilder.BuildB);
        engine.RegisterScene(MenuManager.GameplayScene, GameplaySceneBuilder.BuildA);
        engine.RegisterScene(MenuManager.GameplaySceneB, GameplaySceneBuilder.BuildB);
        Galleries.Register(engine);
    }

    /// <summary>Installs the game and builds the first scene.</summary>
    public static void Start(GameEngine engine)
    {
        Install(engine);
        engine.LoadFirstScene(FirstScene);
    }
}
