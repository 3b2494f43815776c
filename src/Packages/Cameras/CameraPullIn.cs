using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// Keeps a vehicle camera on the vehicle's side of whatever stands between them: a sphere swept from a point on
/// the vehicle out to where the camera wants to be stops at the first collider that is not the vehicle's own (nor
/// the followed body's), and the camera stands there. It pulls in at once and eases back out once the way is
/// clear, as the on-foot orbit rig does. One per rig; it keeps the distance in use between frames.
/// </summary>
public struct CameraPullIn
{
    // Main thread only: every rig shares the one buffer.
    [ThreadStatic] static RaycastHit[]? t_hits; // scratch, one per thread
    static RaycastHit[] s_hits => t_hits ??= new RaycastHit[32];

    float _distance;
    bool _placed;

    /// <summary>How far out from the anchor the camera stood last frame.</summary>
    public readonly float distance => _distance;

    /// <summary>Jumps to the clear distance at the next call instead of easing out to it.</summary>
    public void Reset() => _placed = false;

    /// <summary>
    /// Where the camera may stand on the line from <paramref name="anchor"/> (a point on the vehicle) to
    /// <paramref name="wanted"/>: colliders under <paramref name="own"/> or <paramref name="alsoOwn"/> (by their
    /// root) never pull it in; it stays at least <paramref name="minDistance"/> from the anchor.
    /// </summary>
    public Vector3 Place(Vector3 anchor, Vector3 wanted, Transform? own, Transform? alsoOwn, float radius, int layers,
        float minDistance, float returnDamping, float dt)
    {
        var to = wanted - anchor;
        float full = to.Length();
        if (!(full > 1e-3f) || !float.IsFinite(full))
        {
            _placed = false;
            return wanted;
        }
        var dir = to / full;
        float clear = full;
        int n = Physics.SphereCastNonAlloc(anchor, radius, dir, s_hits, full, layers, QueryTriggerInteraction.Ignore);
        var ownRoot = own is not null && own.Exists() ? own.root : null;
        var alsoRoot = alsoOwn is not null && alsoOwn.Exists() ? alsoOwn.root : null;
        for (int i = 0; i < n; i++)
        {
            var hit = s_hits[i];
            var root = hit.transform?.root;
            if (root is null || ReferenceEquals(root, ownRoot) || ReferenceEquals(root, alsoRoot)) continue;
            if (hit.distance < clear) clear = hit.distance;
        }
        Array.Clear(s_hits, 0, n);
        clear = MathF.Max(clear, MathF.Min(minDistance, full));
        _distance = !_placed || clear < _distance ? clear : MathF.Min(full, Mathx.Lerp(_distance, clear, VirtualCamera.Ease(returnDamping, dt)));
        _placed = true;
        return anchor + dir * _distance;
    }
}
