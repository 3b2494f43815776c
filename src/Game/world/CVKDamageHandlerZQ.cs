using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Game.TorvikMoto_Pro;

namespace RushCity.Game;

/// <summary>
/// A vehicle's health, on the object of its body collider: every damage source calls <see cref="TakeDamage"/>.
/// At 100 or less it smokes, at 0 it blows up into a wreck that is thrown up and cleared 10 s later, and the
/// vehicle goes (a city traffic car goes back to its traffic, to be reused intact).
/// </summary>
public sealed class CVKDamageHandlerZQ : Behaviour
{
    public const float SmokeHealth = 100f;
    /// <summary>The push each body of a wreck gets, up in its own frame.</summary>
    public static readonly Vector3 WreckImpulse = new(0f, 200f, 0f);

    public float health = 100f;
    bool isSmoked;
    public GameObject? explodeSmokeParticles;
    bool isCarDestroyed;
    public Template? destructedVehicle;
    /// <summary>Size of the blast the wreck goes up in (1: a tank shell's).</summary>
    public float blastScale = 1f;

    public bool smoking => isSmoked;
    public bool destroyed => isCarDestroyed;
    /// <summary>Steps this vehicle gave a mission's count since it was last intact: one a wreck, however many hits it takes at 0.</summary>
    public int goalSteps { get; private set; }

    /// <summary>The wreck made by the last destruction, while it stands.</summary>
    public GameObject? lastWreck { get; private set; }

    // A traffic car keeps its wrecked state until its traffic hands it out again, so hits that arrive in the
    // same step as the wreck cannot wreck it twice.
    public override void OnEnable()
    {
        if (isCarDestroyed) ResetForNextUse();
    }

    public void TakeDamage(float amount)
    {
        if (!float.IsFinite(amount)) return;
        var player = PlayerController_JQ.Instance;
        // On a motorbike, or between modes, nothing takes damage.
        if (player is null || !(Live(player.CvkCamera) || Live(player.shootingCameraObj) || Live(player.tankCamera))) return;
        health -= amount;
        if (health <= SmokeHealth && !isSmoked) ActivateExplodeSmoke();
        if (health > 0f) return;
        DestroyCar();
        // Every call at 0 or below, a wreck not yet cleared too.
        player.CountOffence();
    }

    public void ActivateExplodeSmoke()
    {
        isSmoked = true;
        if (!explodeSmokeParticles.Exists()) return;
        explodeSmokeParticles!.SetActive(true);
        explodeSmokeParticles.GetComponent<ParticleSystem>()?.Play();
    }

    public void DestroyCar()
    {
        var player = PlayerController_JQ.Instance;
        var missions = MissionManager.Instance;
        var onMission = player is { isPlayerOnMission: true };
        if (goalSteps == 0 && onMission && Live(player!.tankCamera) && missions?.randomMissionCurrent.type == MissionType.Tank) GoalStep(missions);
        if (isCarDestroyed) return;

        // Motorbike, then a car (the car package's, or one of the game's own traffic), then the city traffic.
        var bike = GetComponentInParent<TorvikBikeControllerPro>();
        Component? car = bike is null ? (Component?)GetComponentInParent<CvkCarController>() ?? GetComponentInParent<TrafficVehicleZQ>() : null;
        var traffic = bike is null && car is null ? GetComponentInParent<TrafficVehicle>() : null;
        var vehicle = (Component?)bike ?? car ?? traffic;
        if (vehicle is null) return;

        isCarDestroyed = true;
        var t = vehicle.transform;
        WithdrawOffer(player, vehicle.gameObject);
        // A bike turns on its rotator; its root keeps the way it was built.
        var rotation = bike?.bikeReferences.Rotator is { } turn && turn.Exists() ? turn.rotation : t.rotation;
        Wreck(t.position, rotation);
        if (gameObject.CompareTag(GameTags.Player)) player?.PlayerDeadInVehicleDestruction();

        if (bike is not null)
        {
            Remove(bike.gameObject);
            return;
        }
        if (onMission && GetComponentInParent<CarScript>() is { isMissionCar: true }) missions?.MissionFailed();
        if (car is not null)
        {
            Remove(car.gameObject);
            return;
        }
        RemoveFromTraffic(traffic!);
        if (onMission && missions is { randomMissionCurrent.type: MissionType.Killing, missionIndex: 5 }) GoalStep(missions);
    }

    void Wreck(Vector3 at, Quaternion rotation)
    {
        lastWreck = destructedVehicle is null ? null : VehicleWrecks.Spawn(destructedVehicle, at, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        VehicleWrecks.Blast(at + up, blastScale);
    }

    void GoalStep(MissionManager missions)
    {
        goalSteps++;
        missions.CountedGoalStep();
    }

    // A vehicle that goes while the player stands at it is no longer on offer: its trigger tells nobody it went.
    static void WithdrawOffer(PlayerController_JQ? p, GameObject vehicle)
    {
        if (p is null) return;
        var ui = UIManager.Instance;
        if (p.nearestCar is { } car && ReferenceEquals(car.gameObject, vehicle))
        {
            p.nearestCar = null;
            ui?.EnterCarBtn?.SetActive(false);
        }
        if (p.nearestBike is { } bike && ReferenceEquals(bike.gameObject, vehicle))
        {
            p.nearestBike = null;
            p.isLeftEnter = p.isRightEnter = false;
            ui?.getInBikeButton?.SetActive(false);
            ui?.pickBikeButton?.SetActive(false);
        }
    }

    // Out of the world at once, so the wreck in its place is not held down by it until the end of the frame.
    static void Remove(GameObject vehicle)
    {
        vehicle.SetActive(false);
        Destroy(vehicle);
    }

    static void RemoveFromTraffic(TrafficVehicle v)
    {
        var system = v.GetComponentInParent<TrafficSystem>() ?? FindObjectOfType<TrafficSystem>();
        system?.RemoveVehicle(v.gameObject);
    }

    /// <summary>Intact again, as a traffic car handed out anew.</summary>
    public void ResetForNextUse()
    {
        isSmoked = false;
        health = 100f;
        isCarDestroyed = false;
        goalSteps = 0;
        lastWreck = null;
        if (!explodeSmokeParticles.Exists()) return;
        explodeSmokeParticles!.GetComponent<ParticleSystem>()?.Stop(clear: true);
        explodeSmokeParticles.SetActive(false);
    }

    static bool Live(GameObject? go) => go.Exists() && go!.activeInHierarchy;
}
