using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The first scene: the service activator and the run-long managers it brings up in order.</summary>
public static class SplashSceneBuilder
{
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = new Color(0.08f, 0.09f, 0.14f);
        cam.transform.position = new Vector3(0, 3, -10);
        cam.transform.LookAt(new Vector3(0, 1, 0));

        var light = new GameObject("Directional Light");
        light.AddComponent<Light>();
        light.transform.rotation = Quat.Euler(50, -30, 0);

        // Managers wait, switched off, until the activator has loaded the save file.
        var managers = new List<GameObject?>();
        foreach (var make in ManagerFactories)
        {
            var go = make();
            go.SetActive(false);
            managers.Add(go);
        }

        var activator = new GameObject("SDKsActivator");
        activator.AddComponent<SDKsActivator>().Objects = managers.ToArray();
        foreach (var m in managers) m!.transform.SetParent(activator.transform);
    }

    /// <summary>The long-lived managers in the order their services start.</summary>
    static readonly Func<GameObject>[] ManagerFactories =
    {
        () => Manager<GameManagerQF>("GameManager"),
        SoundManager.CreateManagerObject,
        () => Manager<FirebaseAnalytics>("FirebaseAnalytics"),
    };

    static GameObject Manager<T>(string name) where T : Behaviour, new()
    {
        var go = new GameObject(name, active: false);
        go.AddComponent<T>();
        return go;
    }
}
