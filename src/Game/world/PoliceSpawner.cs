using System.Collections;
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Puts the police round <see cref="player"/>: officers on foot on the navigation mesh, a police car a few seconds
/// after each new star, and takes them all away when the player escapes. The officers and cars alive are the
/// children of the two parents; the wanted level lives in the player controller.
/// </summary>
public sealed class PoliceSpawner : Behaviour
{
    public const int MaxOfficers = 3, MaxCars = 2;
    public const float CarDelay = 7f;
    /// <summary>Nothing is put nearer the player than this (nor into the player's vehicle).</summary>
    public const float MinPlayerDistance = 2f;
    /// <summary>A car is put clear of the player's body by its own length.</summary>
    public const float MinCarDistance = 6f;
    /// <summary>A police car stops for a player's car at this speed or slower (km/h).</summary>
    public const float DropSpeedLimit = 30f;
    public const string NotOnNavMesh = "Player is not on the NavMesh!";
    public const string NoSpawnPoint = "Failed to find a valid and connected NavMesh position for AI spawn.";
    const float SampleReach = 2f;
    // Room a newcomer needs, as half extents over the ground (a kerb or the road itself is no obstacle): an
    // officer's body, a car's length.
    static readonly Vector3 OfficerRoom = new(0.35f, 0.5f, 0.35f), CarRoom = new(1.2f, 0.55f, 2.6f);
    const float RoomAbove = 1.05f, MaxDetour = 1.4f;

    Transform? _player;

    /// <summary>The body the player controls now.</summary>
    public Transform? player
    {
        get => _player.Exists() ? _player : null;
        set => _player = value;
    }

    public Template? aiPrefab, policeCarPrefab;
    public float spawnRadius = 10f, spawnRadiusCar = 10f;
    public int maxAttempts = 10;
    public Transform? policeMenParent, policeCarParent;
    /// <summary>The officers, cars and cash kept for reuse (set up by the scene).</summary>
    public PolicePools? pools;

    readonly NavMeshPath _path = new();

    /// <summary>At most one officer near the player, while fewer than three are about.</summary>
    public void SpawnAI()
    {
        if (policeMenParent is null || aiPrefab is null) return;
        if (policeMenParent.childCount > MaxOfficers - 1) return;
        if (FindSpawnPoint(spawnRadius, MinPlayerDistance, OfficerRoom, out var at))
            PolicePools.Spawn(aiPrefab, at, Quaternion.Identity, policeMenParent);
    }

    float _carDueAt = float.NegativeInfinity;

    /// <summary>One police car after <see cref="CarDelay"/> s, unless the player escaped or two are about.</summary>
    public IEnumerator SpawnPoliceCarWithDelay()
    {
        // A time, not a count: a sequence stopped with its object leaves nothing standing.
        _carDueAt = Math.Max(_carDueAt, Time.time + CarDelay);
        yield return new WaitForSeconds(CarDelay);
        if (PlayerController_JQ.Instance is not { policeStarsActive: >= 1 }) yield break;
        if (policeCarParent is null || policeCarPrefab is null || policeCarParent.childCount >= MaxCars) yield break;
        if (!FindSpawnPoint(spawnRadiusCar, MinCarDistance, CarRoom, out var at)) yield break;
        // Facing the player: a car put down at random heads into the nearest wall, and it cannot reverse.
        var to = player!.position - at;
        var facing = MathF.Abs(to.X) + MathF.Abs(to.Z) > 1e-3f ? Quat.LookRotation(Vector3.Normalize(new Vector3(to.X, 0f, to.Z))) : Quaternion.Identity;
        PolicePools.Spawn(policeCarPrefab, at + new Vector3(0f, 0.05f, 0f), facing, policeCarParent);
    }

    public void SpawnPoliceCarAI() => StartCoroutine(SpawnPoliceCarWithDelay());

    /// <summary>A police car on its way, unless two are about or one is already coming.</summary>
    public void SpawnPoliceCarIfShort()
    {
        if (policeCarParent is null || policeCarParent.childCount >= MaxCars || Time.time < _carDueAt) return;
        SpawnPoliceCarAI();
    }

    /// <summary>Removes every police car and officer, puts the stars out (the bar stays) and clears the wanted level.</summary>
    public void EscapeAllPolice()
    {
        RemoveChildren(policeCarParent);
        RemoveChildren(policeMenParent);
        if (UIManager.Instance?.policeStarsParent is { } bar)
            for (var i = 0; i < bar.childCount; i++)
                if (bar.GetChild(i).childCount > 0) bar.GetChild(i).GetChild(0).gameObject.SetActive(false);
        if (PlayerController_JQ.Instance is { } p) p.policeStarsPercent = p.policeStarsActive = 0;
    }

    static void RemoveChildren(Transform? parent)
    {
        if (parent is null) return;
        // Taken off the parent at once, so a spawn later in this frame counts none of them.
        for (var i = parent.childCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).gameObject;
            child.transform.SetParent(null, true);
            Destroy(child);
        }
    }

    /// <summary>True when a whole path over the mesh joins the two points.</summary>
    public bool IsPathValid(Vector3 start, Vector3 end) =>
        NavMesh.CalculatePath(start, end, NavMesh.AllAreas, _path) && _path.status == NavMeshPathStatus.PathComplete;

    /// <summary>
    /// A mesh point within <paramref name="radius"/> of the player, at least <paramref name="clearance"/> from it
    /// across the ground, from which the player can be reached, with <paramref name="room"/> free over it; logs why
    /// when there is none.
    /// </summary>
    bool FindSpawnPoint(float radius, float clearance, Vector3 room, out Vector3 point)
    {
        point = default;
        var body = player;
        if (body is null || !NavMesh.SamplePosition(body.position, out var onMesh, SampleReach, NavMesh.AllAreas))
        {
            Log.Warning(NotOnNavMesh);
            return false;
        }
        var centre = body.position;
        for (var i = 0; i < maxAttempts; i++)
        {
            var r = Rand.insideUnitSphere;
            var candidate = new Vector3(centre.X + r.X * radius, centre.Y, centre.Z + r.Z * radius);
            if (!NavMesh.SamplePosition(candidate, out var hit, SampleReach, NavMesh.AllAreas)) continue;
            var dx = hit.position.X - centre.X;
            var dz = hit.position.Z - centre.Z;
            if (dx * dx + dz * dz < clearance * clearance) continue;
            // To the player's own point on the mesh: a car's body stands above it. Not from behind a block either:
            // the way round would lead them off before it led them in.
            if (!IsPathValid(hit.position, onMesh.position) || _path.length > MathF.Sqrt(dx * dx + dz * dz) * MaxDetour + 3f) continue;
            // Parked cars and walls stand on the mesh's edges: nobody is put into them.
            if (Physics.CheckBox(hit.position + new Vector3(0f, RoomAbove, 0f), room, Quaternion.Identity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) continue;
            point = hit.position;
            return true;
        }
        Log.Warning(NoSpawnPoint);
        return false;
    }

    // ---------- the police car's drop ----------

    /// <summary>
    /// One obstacle ray of an AI car. A police car chasing that meets the player on foot, on a bike, in a tank or
    /// in a car at <see cref="DropSpeedLimit"/> or slower stops there, once, and lets two officers out.
    /// </summary>
    public static void ObstacleRay(CvkAIController ai, bool hitSomething, in RaycastHit hit)
    {
        if (!hitSomething || ai.navigationMode != CvkAINavigationMode.ChaseTarget) return;
        if (hit.collider is not { } c || !c.gameObject.CompareTag(GameTags.Player)) return;
        if (ai.GetComponent<PoliceCar>() is not { hasDropped: false } police) return;
        if (c.gameObject.GetComponentInParent<CvkCarController>() is { } car && car.speed > DropSpeedLimit) return;
        police.Drop(ai);
    }
}

/// <summary>
/// The police car's own state: its drop, done once, and its way to the player. The package's chase drives
/// straight at its target, so the car is given a point some way along the mesh's path to the player instead,
/// which takes it round the blocks; near the player it goes for the player itself.
/// </summary>
public sealed class PoliceCar : Behaviour
{
    public const float StopDrag = 10f;
    /// <summary>How far along the path the car steers for; the package's chase slows to a stop 7 m short of it.</summary>
    public const float LeadDistance = 22f;
    const float RepathEvery = 0.5f;

    public bool isPlayerNear { get; private set; }
    public bool hasDropped { get; private set; }
    CvkAIController? _ai;
    Transform? _lead;
    float _repath;
    readonly NavMeshPath _path = new();
    readonly Vector3[] _corners = new Vector3[64];

    float _drag;

    public override void Awake()
    {
        _ai = GetComponent<CvkAIController>();
        _drag = _ai?.car?.rigid?.drag ?? 0f;
    }

    public override void OnDestroy()
    {
        if (_lead.Exists()) Destroy(_lead!.gameObject);
    }

    /// <summary>Chases whatever the player controls now, along the mesh.</summary>
    public override void Update()
    {
        if (hasDropped || _ai is null) return;
        var body = PlayerController_JQ.Instance?.policeSpawner?.player;
        if (body is null)
        {
            _ai.targetChase = null;
            return;
        }
        if ((_repath -= Time.deltaTime) > 0f) return;
        _repath = RepathEvery;
        _ai.targetChase = Lead(transform.position, body);
    }

    Transform Lead(Vector3 from, Transform body)
    {
        if (!NavMesh.CalculatePath(from, body.position, NavMesh.AllAreas, _path)) return body;
        var n = _path.GetCornersNonAlloc(_corners);
        var left = LeadDistance;
        for (var i = 1; i < n; i++)
        {
            var leg = Vector3.Distance(_corners[i - 1], _corners[i]);
            if (leg < left)
            {
                left -= leg;
                continue;
            }
            // The player is nearer than that along the path: no lead needed.
            if (i == n - 1 && leg - left < 1f) return body;
            _lead ??= new GameObject("PoliceCarLead").transform;
            _lead.position = Vector3.Lerp(_corners[i - 1], _corners[i], left / MathF.Max(leg, 1e-3f));
            return _lead;
        }
        return body;
    }

    internal void Drop(CvkAIController ai)
    {
        isPlayerNear = hasDropped = true;
        var car = ai.car;
        if (car?.rigid is { } body) body.drag = StopDrag;
        var spawner = PlayerController_JQ.Instance?.policeSpawner;
        var script = GetComponent<CarScript>();
        // Past the officer limit: these two come with the car.
        if (spawner.Exists() && spawner!.aiPrefab is { } officer)
        {
            if (script?.policeManPos1 is { } first) PolicePools.Spawn(officer, first.position, Quaternion.Identity, spawner.policeMenParent);
            if (script?.policeManPos2 is { } second) PolicePools.Spawn(officer, second.position, Quaternion.Identity, spawner.policeMenParent);
        }
        if (car is not null) car.enabled = false;
        // Switched off, not removed: the car is kept for the next chase.
        ai.enabled = false;
    }

    /// <summary>As built: chasing again, nothing dropped, at rest where it was put.</summary>
    internal void Revive()
    {
        isPlayerNear = hasDropped = false;
        _repath = 0f;
        var ai = _ai ??= GetComponent<CvkAIController>();
        if (ai is null) return;
        ai.enabled = true;
        ai.targetChase = null;
        if (ai.car is not { } car) return;
        car.enabled = true;
        if (car.rigid is { } body)
        {
            body.drag = _drag;
            body.velocity = body.angularVelocity = Vector3.Zero;
        }
        GetComponentInChildren<CVKDamageHandlerZQ>(true)?.ResetForNextUse();
    }
}
