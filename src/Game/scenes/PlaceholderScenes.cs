using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>Screens that stand in for scenes still being built, so every scene name the game loads exists.</summary>
public static class PlaceholderScenes
{
    public static Action<Scene> Screen(string title, string message) => _ =>
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = new Color(0.08f, 0.09f, 0.14f);
        var canvas = UiKit.Canvas(title + "Canvas");
        UiKit.Image(UiKit.Fill("Backdrop", canvas.transform), Color.white, SpriteFactory.VerticalGradient(4, 256, Color.FromBytes(38, 24, 72), Color.FromBytes(12, 12, 24)));
        UiKit.ShadowLabel("Title", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1600, 200), "RUSH CITY", 140, UiKit.Accent);
        UiKit.Label(UiKit.Box("Message", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1600, 120)),
            message, 56, Color.white);
    };
}

/// <summary>Stands in for the gameplay city until it is built: says so, and goes back to the menu.</summary>
public static class GameplayPlaceholder
{
    public static Action<Scene> Build(string sceneName) => scene =>
    {
        PlaceholderScenes.Screen(sceneName, "The city is being built. Come back soon!")(scene);
        var canvas = GameObject.Find(sceneName + "Canvas")!;
        UiKit.Button("BackToMenu", canvas.transform, new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(560, 130), "BACK TO MENU", () =>
        {
            SoundManager.instance?.PlaySFX("BackButton");
            var beta = GameManagerQF.Instance.Exists() && GameManagerQF.Instance!.isBetaTest;
            SceneManager.LoadSceneAsync(beta ? SplashScene.MenuSceneB : SplashScene.MenuScene);
        }, Key.Escape);
    };
}
