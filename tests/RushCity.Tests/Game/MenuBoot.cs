using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>Starts the real game with a short splash, for tests that need the menu up.</summary>
static class MenuBoot
{
    public static void Start(TestHost t, bool waitForMenu = true)
    {
        GameSetup.Install(t.Engine);
        t.Engine.RegisterScene(GameSetup.FirstScene, s => SplashSceneBuilder.Build(s, new[] { new Sprite("p", 4, 4) }, 0.2f));
        t.Engine.LoadFirstScene(GameSetup.FirstScene);
        if (waitForMenu) Assert.True(t.Host.StepUntil(() => MenuManager.Instance.Exists(), 10));
    }
}
