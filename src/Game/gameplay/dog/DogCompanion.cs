using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The fetching dog: runs to the ball on the navigation mesh, picks it up, brings it back to its place beside
/// the player. Enabled only while it fetches. Each leg has a time limit: a ball the dog cannot reach is given up
/// and the dog comes home, and a dog that cannot get back is brought home, so a throw never strands the dog.
/// </summary>
public sealed class DogCompanion : Behaviour
{
    /// <summary>Game seconds a leg (to the ball, or back) may take before the dog gives up on it.</summary>
    public const float FetchTimeLimit = 12f;
    /// <summary>Within this path distance the target counts as reached.</summary>
    public const float ArrivalDistance = 1f;
    /// <summary>And within this straight distance: the end of a partial path short of the ball is not the ball.</summary>
    public const float ArrivalReach = 1.5f;
    // A new path only once the target has moved this far: the city's mesh is large to search every step.
    const float RepathDistance = 0.3f;

    public NavMeshAgent? agent;
    public Transform? currentTarget;
    public bool checkDistance;
    public GameObject? dummyBallInMouth;
    public PlayerController_JQ? player;

    float _legTime;
    Vector3 _pathTarget;

    /// <summary>Game seconds spent on the current leg.</summary>
    public float legTime => _legTime;
    public bool carryingBall => dummyBallInMouth.Exists() && dummyBallInMouth!.activeSelf;

    public override void Awake() => agent ??= GetComponent<NavMeshAgent>();

    /// <summary>Starts the run to the ball.</summary>
    internal void Fetch(Transform ball)
    {
        NewTarget(ball);
        enabled = true;
    }

    void NewTarget(Transform target)
    {
        currentTarget = target;
        checkDistance = false;
        _legTime = 0f;
        _pathTarget = new Vector3(float.NaN);
    }

    public override void FixedUpdate()
    {
        var p = player.Exists() ? player : PlayerController_JQ.Instance;
        if (p is null || !currentTarget.Exists() || !agent.Exists())
        {
            p?.ResetDog();
            return;
        }
        var target = currentTarget!.position;
        if (!(Vector3.DistanceSquared(target, _pathTarget) <= RepathDistance * RepathDistance))
        {
            _pathTarget = target;
            agent!.SetDestination(target);
        }
        _legTime += Time.fixedDeltaTime;
        var toBall = ReferenceEquals(currentTarget, p.ball?.transform);
        if (checkDistance && Reached(target))
        {
            checkDistance = false;
            if (toBall) PickUp(p);
            else p.ResetDog();
            return;
        }
        if (_legTime < FetchTimeLimit) return;
        if (toBall)
        {
            Log.Info($"Dog gave up on the ball after {FetchTimeLimit:0} s; coming back");
            p.ball?.SetActive(false);
            GoBack(p);
        }
        else
        {
            Log.Info($"Dog could not get back in {FetchTimeLimit:0} s; brought home");
            checkDistance = false;
            p.ResetDog();
        }
    }

    bool Reached(Vector3 target)
    {
        // Without a path the distance left is unknown, not nothing.
        if (!agent!.hasPath || agent.remainingDistance > ArrivalDistance) return false;
        var d = target - transform.position;
        d.Y = MathF.Max(0f, MathF.Abs(d.Y) - 0.5f);
        return d.Length() <= ArrivalReach;
    }

    void PickUp(PlayerController_JQ p)
    {
        p.ball?.SetActive(false);
        dummyBallInMouth?.SetActive(true);
        GoBack(p);
    }

    void GoBack(PlayerController_JQ p)
    {
        if (!p.dummyPosForDog.Exists())
        {
            p.ResetDog();
            return;
        }
        NewTarget(p.dummyPosForDog!);
        p.StartCoroutine(p.CheckDistance());
    }
}
