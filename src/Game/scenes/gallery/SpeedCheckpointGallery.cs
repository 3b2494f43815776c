using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The gameplay scene with the player put into the start car and set going up the avenue at 100 km/h, foot
/// down, a little before its first speed checkpoint: a look at the capture and its reward.
/// </summary>
public static class SpeedCheckpointGallery
{
    public const string Name = "Gallery.SpeedCheckpoint";
    public const float RunUp = 45f, StartSpeed = 28f;

    public static void Register(GameEngine engine) => engine.RegisterScene(Name, scene =>
    {
        GameplaySceneBuilder.BuildA(scene);
        new GameObject("SpeedRunDirector").AddComponent<SpeedRunDirector>();
    });
}

/// <summary>Takes the player into the start car after the loading cover and sends it through the checkpoint.</summary>
public sealed class SpeedRunDirector : Behaviour
{
    const float EnterAt = 2.5f;
    float _t;
    bool _entered;
    CvkCarController? _car;

    public override void Update()
    {
        var p = PlayerController_JQ.Instance;
        if (p is null || _car is not null) return;
        _t += Time.deltaTime;
        if (!_entered && _t >= EnterAt)
        {
            _entered = true;
            p.SitInCar();
        }
        if (!_entered || p.isVehicleSequenceRunning || CarPackage.Current.Scene.activePlayerVehicle is not { canControl: true } car) return;
        if (GameplayContext.Find()?.map is not { } map || map.speedCheckpoints.Count == 0) return;
        _car = car;
        var spot = map.speedCheckpoints[0];
        var ahead = Vector3.Transform(Vector3.UnitZ, spot.pose.rotation);
        var lane = map.layout.northSouthRoads[CityPlan.AvenueIndex].LaneOffset(0, true);
        // The run-up is kept clear: traffic in it would take the speed away before the gate.
        foreach (var other in FindObjectsOfType<TrafficVehicle>())
        {
            var d = other.transform.position - spot.pose.position;
            if (MathF.Abs(d.X) < spot.width && d.Z > -SpeedCheckpointGallery.RunUp - 20f && d.Z < 40f) Destroy(other.transform.root.gameObject);
        }
        var rb = car.rigid!;
        rb.position = spot.pose.position - ahead * SpeedCheckpointGallery.RunUp + new Vector3(lane, 0.6f, 0f);
        rb.rotation = spot.pose.rotation;
        rb.velocity = ahead * SpeedCheckpointGallery.StartSpeed;
        Log.Info("Speed run: the start car is on the avenue, heading for the checkpoint");
    }

    public override void FixedUpdate()
    {
        if (_car is not null && _car.Exists()) _car.SetInputs(1f, 0f, 0f, 0f);
    }
}
