using RushCity.Platform;

namespace RushCity.Game;

/// <summary>Registers the game's scenes with an engine. Both the window and the headless host start here.</summary>
public static class GameSetup
{
    public const string FirstScene = "Splash";

    public static void Install(GameEngine engine)
    {
        engine.RegisterScene(FirstScene, _ => { new GameObject("Main Camera").AddComponent<Camera>(); });
    }
}
