using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

public enum CvkAINavigationMode { FollowWaypoints, ChaseTarget }

/// <summary>An ordered route for AI drivers; it loops.</summary>
public sealed class CvkWaypointsContainer : Behaviour
{
    public List<Transform> waypoints = new();
}

/// <summary>
/// Drives the <see cref="CvkCarController"/> on its object: along a <see cref="CvkWaypointsContainer"/> or after
/// a chase target, slowing for what its obstacle rays meet. While <see cref="hold"/> is set it stands on the hand
/// brake. A game hears every obstacle ray through its engine's <see cref="CvkHooks.aiObstacleRay"/>.
/// </summary>
public sealed class CvkAIController : Behaviour
{
    public CvkAINavigationMode navigationMode = CvkAINavigationMode.FollowWaypoints;
    public CvkWaypointsContainer? waypointsContainer;
    public int currentWaypointIndex;
    public Transform? targetChase;
    /// <summary>A waypoint counts as reached within this distance.</summary>
    public float nextWaypointPassDistance = 7f;
    /// <summary>Cruising speed in km/h.</summary>
    public float maximumSpeed = 60f;
    public float chaseSpeed = 110f;
    public float obstacleRayLength = 16f;
    /// <summary>Angles of the obstacle rays off the nose, degrees.</summary>
    public float[] obstacleRayAngles = [-12f, 0f, 12f];
    /// <summary>Stand still on the hand brake, whatever the route says.</summary>
    public bool hold;

    public float throttleInput { get; private set; }
    public float brakeInput { get; private set; }
    public float steerInput { get; private set; }
    public float handbrakeInput { get; private set; }
    /// <summary>Nearest obstacle distance found this step, or infinity.</summary>
    public float obstacleDistance { get; private set; } = float.PositiveInfinity;

    CvkCarController? _car;

    public CvkCarController? car => _car is not null && _car.Exists() ? _car : _car = GetComponent<CvkCarController>();

    public override void OnEnable()
    {
        if (car is { } c) c.driver = this;
    }

    public override void OnDisable()
    {
        if (_car is not null && ReferenceEquals(_car.driver, this)) _car.driver = null;
    }

    public override void FixedUpdate()
    {
        var c = car;
        if (c is null) return;
        Rays(c);
        if (hold)
        {
            steerInput = throttleInput = brakeInput = 0f;
            handbrakeInput = 1f;
            return;
        }
        handbrakeInput = 0f;
        Vector3 target;
        float cruise;
        if (navigationMode == CvkAINavigationMode.ChaseTarget)
        {
            if (targetChase is null || !targetChase.Exists())
            {
                Stop();
                return;
            }
            target = targetChase.position;
            cruise = chaseSpeed;
            // Close in gently on a target that is right there.
            var d = Vector3.Distance(target, transform.position);
            // Arrive at a stop beside it: no faster than braking at 6 m/s² would allow.
            cruise = MathF.Min(cruise, MathF.Sqrt(12f * MathF.Max(0f, d - 7f)) * 3.6f);
        }
        else
        {
            var list = waypointsContainer?.waypoints;
            if (list is null || list.Count == 0)
            {
                Stop();
                return;
            }
            currentWaypointIndex = ((currentWaypointIndex % list.Count) + list.Count) % list.Count;
            var wp = list[currentWaypointIndex];
            if (wp is null || !wp.Exists())
            {
                currentWaypointIndex = (currentWaypointIndex + 1) % list.Count;
                Stop();
                return;
            }
            target = wp.position;
            var flat = target - transform.position;
            flat.Y = 0f;
            var ahead = Vector3.Dot(flat, transform.forward);
            // Reached, or passed close by: a car that overshoots a corner must not circle it.
            if (flat.Length() < nextWaypointPassDistance || (ahead < 0f && flat.Length() < nextWaypointPassDistance * 3f))
            {
                currentWaypointIndex = (currentWaypointIndex + 1) % list.Count;
                wp = list[currentWaypointIndex];
                if (wp is null || !wp.Exists()) return;
                target = wp.position;
                flat = target - transform.position;
                flat.Y = 0f;
            }
            cruise = maximumSpeed;
            // Slow before a corner: the sharper the turn at the coming waypoint, the slower.
            var after = list[(currentWaypointIndex + 1) % list.Count];
            if (after is not null && after.Exists() && flat.Length() < 35f)
            {
                var leg = after.position - target;
                leg.Y = 0f;
                var corner = Vec3.Angle(flat, leg);
                var slowTo = Mathx.Lerp(maximumSpeed, 22f, corner / 90f);
                cruise = Mathx.Lerp(slowTo, maximumSpeed, (flat.Length() - 8f) / 27f);
            }
        }

        var local = transform.InverseTransformPoint(target);
        var angle = MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
        steerInput = Mathx.Clamp(angle / MathF.Max(c.steerAngle, 1f), -1f, 1f);
        // Slow for sharp turns and for what lies ahead.
        cruise *= Mathx.Lerp(1f, 0.4f, MathF.Abs(angle) / 90f);
        if (obstacleDistance < obstacleRayLength) cruise *= Mathx.Clamp01((obstacleDistance - 4f) / obstacleRayLength);
        if (local.Z < 0f && MathF.Abs(angle) > 100f) cruise = MathF.Min(cruise, 25f); // behind: turn round slowly
        var v = c.forwardSpeed;
        throttleInput = v < cruise ? Mathx.Clamp01((cruise - v) / 10f + 0.2f) : 0f;
        brakeInput = v > cruise + 8f ? Mathx.Clamp01((v - cruise) / 20f) : 0f;
        if (cruise < 1f)
        {
            throttleInput = 0f;
            brakeInput = v > 0.5f ? 1f : 0f;
        }
    }

    void Stop()
    {
        steerInput = throttleInput = 0f;
        brakeInput = 1f;
        handbrakeInput = 0f;
    }

    void Rays(CvkCarController c)
    {
        obstacleDistance = float.PositiveInfinity;
        var nose = FrontOf(c);
        var root = transform.root;
        var rot = transform.rotation;
        foreach (var a in obstacleRayAngles)
        {
            var dir = Vector3.Transform(Quat.Forward(Quat.Euler(0f, a, 0f)), rot);
            var hitSomething = Physics.Raycast(nose, dir, out var hit, obstacleRayLength, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            if (hitSomething && hit.transform is { } t && ReferenceEquals(t.root, root)) hitSomething = false;
            // The road itself, seen as the nose dips under braking, is no obstacle.
            if (hitSomething && hit.normal.Y > 0.7f) hitSomething = false;
            if (hitSomething && hit.distance < obstacleDistance) obstacleDistance = hit.distance;
            CarPackage.Current.Hooks.aiObstacleRay?.Invoke(this, hitSomething, hit);
        }
    }

    /// <summary>A point just ahead of the car's nose at bumper height.</summary>
    Vector3 FrontOf(CvkCarController c)
    {
        var reach = 2.4f;
        var wheels = c.wheels;
        for (var i = 0; i < wheels.Count; i++) reach = MathF.Max(reach, wheels[i].transform.localPosition.Z + 1.2f);
        return transform.TransformPoint(new Vector3(0f, 0.9f, reach));
    }
}
