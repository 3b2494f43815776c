using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The gameplay scene with the player standing at the plaza, south of the fountain and looking across it, to measure
/// and look at the crowd there once it stands (the plaza's walkers are placed by about 35 s).
/// </summary>
public static class CrowdBench
{
    public const string Name = "Bench.Crowd";

    public static void Register(GameEngine engine) => engine.RegisterScene(Name, s =>
    {
        GameplaySceneBuilder.BuildA(s);
        new GameObject("CrowdDirector").AddComponent<CrowdDirector>();
    });
}

public sealed class CrowdDirector : Behaviour
{
    public override void Start()
    {
        var p = PlayerController_JQ.Instance;
        var map = GameplayContext.Find()?.map;
        if (p?.shootingPlayer_GO is not { } body || map is null)
        {
            Log.Warning("Bench: no player or no city; the player stays at the start");
            return;
        }
        var at = WalkingAreas.PlazaCentre(map) - new Vector3(0f, 0f, map.layout.fountainRadius + 9f);
        if (NavMesh.SamplePosition(at, out var hit, 3f, NavMesh.AllAreas)) at = hit.position;
        body.transform.SetPositionAndRotation(at, Quaternion.Identity);
        if (p.shootingCameraObj?.GetComponent<ThirdPersonCamera>() is { } orbit) orbit.yaw = 0f;
    }
}
