using System.Collections;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The game's rule for the car package's waypoint-following AI cars: one whose obstacle ray meets the player
/// holds still on the hand brake, and drives on 10 s after the way is clear or something else is in front.
/// </summary>
public sealed class AIWaypointHold : Behaviour
{
    public const float RestartDelay = 10f;
    const float HoldDrag = 10f, DriveDrag = 0.01f;

    bool _playerNear, _restartPending, _restartCalled, _seenThisStep, _seenLastStep;
    float _stepTime = -1f;
    CvkAIController? _ai;

    public bool playerNear => _playerNear;

    internal static void OnObstacleRay(CvkAIController ai, bool hitSomething, RaycastHit hit)
    {
        if (ai.navigationMode != CvkAINavigationMode.FollowWaypoints) return;
        var state = ai.GetComponent<AIWaypointHold>();
        if (state is null)
        {
            // Most cars never meet the player: the state comes with the first ray that matters.
            if (!hitSomething || hit.collider is not { } c || !c.CompareTag(GameTags.Player)) return;
            state = ai.gameObject.AddComponent<AIWaypointHold>();
        }
        state._ai = ai;
        state.Ray(hitSomething, hit);
    }

    void Ray(bool hitSomething, RaycastHit hit)
    {
        // The rays of one physics step are taken together: a step in which any ray saw the player is no clear way,
        // whatever the other rays found. Otherwise each step would start a restart beside the ray that holds.
        var now = Time.fixedTime;
        if (now != _stepTime)
        {
            _stepTime = now;
            _seenLastStep = _seenThisStep;
            _seenThisStep = false;
        }
        var c = hitSomething ? hit.collider : null;
        var solidOther = c is not null && !c.isTrigger && _ai is { } ai && !ReferenceEquals(c.transform.root, ai.transform.root);
        if (solidOther && c!.CompareTag(GameTags.Player))
        {
            _seenThisStep = true;
            _playerNear = true;
            _restartPending = _restartCalled = false;
            StopAllCoroutines(); // a restart under way would let go while the player is still there
            SetDrag(HoldDrag);
            _ai!.hold = true; // steer, throttle and brake 0, hand brake 1
            return;
        }
        if (_seenThisStep || _seenLastStep) return;
        if (solidOther)
        {
            if (_restartPending) return;
            _restartPending = true;
            StopAllCoroutines();
            StartCoroutine(Restart());
        }
        else if (_playerNear && !_restartPending && !_restartCalled)
        {
            _restartPending = true;
            StartCoroutine(Restart());
            _restartCalled = true;
        }
    }

    IEnumerator Restart()
    {
        yield return new WaitForSeconds(RestartDelay);
        _playerNear = _restartPending = false;
        SetDrag(DriveDrag);
        if (_ai.Exists()) _ai!.hold = false;
    }

    void SetDrag(float drag)
    {
        if (_ai.Exists() && _ai!.car?.rigid is { } rb) rb.drag = drag;
    }
}

/// <summary>Puts <see cref="AIWaypointHold"/> on the car package's AI obstacle rays while its scene lives.</summary>
public sealed class AIWaypointHoldRule : Behaviour
{
    static readonly Action<CvkAIController, bool, RaycastHit> Rule = AIWaypointHold.OnObstacleRay;
    CvkHooks? _hooks;

    public override void OnEnable() => (_hooks = CarPackage.Current.Hooks).aiObstacleRay += Rule;

    public override void OnDisable()
    {
        if (_hooks is { } h) h.aiObstacleRay -= Rule;
        _hooks = null;
    }
}
