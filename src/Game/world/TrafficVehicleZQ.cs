using System.Collections;
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The scene's single instance; while it is there the game's own traffic vehicles move.</summary>
public sealed class TrafficVehicleManager : Behaviour
{
    static readonly EngineLocal<TrafficVehicleManager?> s_instanceSlot = new();
    static ref TrafficVehicleManager? s_instance => ref s_instanceSlot.Ref;

    /// <summary>Reads as absent once its object is removed, so a restarted scene finds its own.</summary>
    public static TrafficVehicleManager? Instance
    {
        get => s_instance.Exists() ? s_instance : null;
        private set => s_instance = value;
    }

    public override void Awake()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}

/// <summary>Places a few of the game's own traffic vehicles along one looped route of waypoints.</summary>
public sealed class TrafficBlockManager : Behaviour
{
    public List<Template>? vehiclePrefabs = new();
    public int numberOfVehicles = 5;
    public List<Transform>? waypoints = new();
    public float heightOffset = 0.2f;

    public override void Start()
    {
        if (waypoints is { Count: > 0 } && vehiclePrefabs is { Count: > 0 }) StartCoroutine(SpawnVehicles());
        else Log.Warning("Missing waypoints or vehicle prefabs.");
    }

    IEnumerator SpawnVehicles()
    {
        yield return new WaitForSeconds(0.1f);
        var route = waypoints!;
        var templates = vehiclePrefabs!;
        var i = 0;
        var placed = 0;
        while (i < route.Count - 1 && placed < numberOfVehicles)
        {
            var at = route[i].position;
            var position = at + Vector3.UnitY * heightOffset;
            var dir = route[i + 1].position - at;
            var rotation = dir.Length() <= 1e-5f ? Quaternion.Identity : Quat.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
            var go = templates[Rand.Range(0, templates.Count)].Instantiate(position, rotation, transform);
            if (go.GetComponent<TrafficVehicleZQ>() is { } v) v.waypoints = route;
            placed++;
            yield return new WaitForSeconds(0.1f);
            i += 4;
        }
    }
}

/// <summary>
/// One of the game's own traffic vehicles: it follows its looped route at a constant speed, turning smoothly
/// towards the next waypoint, and stops while the player or another traffic car is in its trigger (for 10 s
/// at most). It is moved kinematically, so what it runs into still hears the contact.
/// </summary>
public sealed class TrafficVehicleZQ : Behaviour
{
    public List<Transform> waypoints = new();
    public List<Transform> wheelMeshes = new();
    public float wheelRadius = 0.3f;
    public float speed = 5f;

    int currentWaypointIndex;
    Transform? targetWaypoint;
    bool canMove = true;
    Vector3 lastPosition;
    float stuckTimer;
    readonly float stuckTimeout = 10f;
    Vector3 moveDir;

    public int CurrentWaypointIndex => currentWaypointIndex;
    public bool CanMove => canMove;

    public override void OnEnable() => PickNearest();
    public override void Start() => PickNearest();

    void PickNearest()
    {
        if (waypoints.Count == 0) return;
        currentWaypointIndex = GetClosestWaypointIndex();
        targetWaypoint = waypoints[currentWaypointIndex];
        lastPosition = transform.position;
    }

    /// <summary>The waypoint nearest the vehicle; on equal distances the lower index.</summary>
    public int GetClosestWaypointIndex()
    {
        var best = 0;
        var bestD = float.PositiveInfinity;
        var p = transform.position;
        for (var i = 0; i < waypoints.Count; i++)
        {
            if (!waypoints[i].Exists()) continue;
            var d = Vector3.DistanceSquared(p, waypoints[i].position);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    public override void Update()
    {
        if (canMove) stuckTimer = 0f;
        else
        {
            stuckTimer += Time.deltaTime;
            if (stuckTimer >= stuckTimeout)
            {
                canMove = true;
                stuckTimer = 0f;
            }
        }
        if (TrafficVehicleManager.Instance is not null && waypoints.Count > 0 && canMove)
        {
            MoveTowardsWaypoint();
            RotateWheels();
        }
    }

    public void MoveTowardsWaypoint()
    {
        if (!targetWaypoint.Exists())
        {
            // A waypoint removed from the route: head for the nearest one still there.
            PickNearest();
            if (!targetWaypoint.Exists()) return;
        }
        var t = transform;
        var target = targetWaypoint!.position;
        var to = target - t.position;
        var dist = to.Length();
        moveDir = dist <= 1e-5f ? Vector3.Zero : to / dist;
        var step = speed * Time.deltaTime;
        t.position = dist <= step ? target : t.position + moveDir * step;
        var fwd = t.forward;
        var f = fwd + (moveDir - fwd) * Mathx.Clamp01(Time.deltaTime * 5f);
        if (f.LengthSquared() > 1e-8f) t.rotation = Quat.LookRotation(Vector3.Normalize(f), Vector3.UnitY);
        if (Vector3.Distance(t.position, target) < 0.5f)
        {
            currentWaypointIndex = (currentWaypointIndex + 1) % waypoints.Count;
            targetWaypoint = waypoints[currentWaypointIndex];
        }
    }

    public void RotateWheels()
    {
        var p = transform.position;
        if (wheelMeshes.Count > 0)
        {
            var angle = Vector3.Distance(lastPosition, p) / (2f * MathF.PI * wheelRadius) * 360f;
            for (var i = 0; i < wheelMeshes.Count; i++)
                if (wheelMeshes[i] is { } w) w.Rotate(new Vector3(angle, 0f, 0f));
        }
        lastPosition = p;
    }

    // The trigger's callbacks also arrive for the vehicle's body entering someone else's trigger: only solid
    // colliders entering count, and never the vehicle's own.
    bool Stops(Collider other) =>
        !other.isTrigger && !other.transform.IsChildOf(transform) && (other.CompareTag(GameTags.Player) || other.CompareTag(GameTags.TrafficCar));

    public override void OnTriggerEnter(Collider other)
    {
        if (Stops(other)) canMove = false;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (Stops(other)) canMove = true;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider;
        if (other is null) return;
        if (other.CompareTag(GameTags.Player) && other.GetComponentInParent<TankDriveController>() is { canControl: true }
            && GetComponentInChildren<CVKDamageHandlerZQ>() is { } mine)
            mine.TakeDamage(200f);
        if (other.GetComponent<CVKDamageHandlerZQ>() is not null && GetComponent<CarScript>()?.bodyCollider is { } body
            && body.CompareTag(GameTags.Player) && body.GetComponent<CVKDamageHandlerZQ>() is { } own)
            own.TakeDamage(20f);
    }
}

/// <summary>A trigger that notes the player passing into it in the log.</summary>
public sealed class TrafficBlockTrigger : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(GameTags.Player)) Log.Info("Player Triggered: " + other.gameObject.name);
    }
}
