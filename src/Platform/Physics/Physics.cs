/*
 * Forwards physics settings and queries to the PhysicsWorld of the current engine, looked up again
 * on each call, so no setting is stored here. Settings are written through World, while queries go
 * through Existing, where an absent world reads as a miss, an empty array or zero. The shorter
 * overloads fill in defaults or unpack a Ray, then call a fuller one. Sphere, box and capsule
 * queries reach the world in one common form: a kind, a centre, a size vector whose meaning
 * depends on the kind, and a rotation. The Check methods share a one-element result array per
 * thread.
 */
using System.Numerics;

namespace RushCity.Platform;

/// <summary>Whether a query sees trigger colliders; UseGlobal follows <see cref="Physics.queriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>What a ray or sweep hit. <see cref="transform"/> is the hit body's, or the collider's when it has none.</summary>
public readonly record struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider? collider, Rigidbody? rigidbody)
{
    /// <summary>
    /// Null on a default hit, which is what a query leaves behind when there is no world to ask, so
    /// test the query's result before using it.
    /// </summary>
    public Transform? transform => rigidbody?.transform ?? collider?.transform;
}

/// <summary>
/// The physics settings and queries of the running engine. Queries skip triggers unless asked
/// (<see cref="queriesHitTriggers"/> is false by default) and never report a collider the ray starts inside.
/// </summary>
public static class Physics
{
    /// <summary>
    /// A mask with one bit per layer: 1 &lt;&lt; 2 is 4, which selects layer 2 alone.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Each bit set except bit 2, so rays, sweeps and the Check methods pass over layer 2 unless
    /// the caller gives a mask.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>
    /// All 32 bits set. The Overlap methods default to this, so unlike CheckSphere and CheckBox
    /// they also see layer 2.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// For calls that must have a world to read from or write to. It needs a current engine, where
    /// Existing accepts a null one.
    /// </summary>
    static PhysicsWorld World => PhysicsWorld.For(GameEngine.Current);
    /// <summary>
    /// May be null, so callers use ?. and supply their own answer for "no world". New queries
    /// should do the same rather than go through World.
    /// </summary>
    static PhysicsWorld? Existing => PhysicsWorld.Existing(GameEngine.CurrentOrNull);

    /// <summary>
    /// Belongs to the world, not to this class, so a value set under one engine is not carried here
    /// to the next.
    /// </summary>
    public static Vector3 gravity
    {
        get => World.gravity;
        set => World.gravity = value;
    }

    /// <summary>
    /// Consulted for queries passed UseGlobal, the default argument throughout, so changing it
    /// affects each call that does not name Ignore or Collide.
    /// </summary>
    public static bool queriesHitTriggers
    {
        get => World.queriesHitTriggers;
        set => World.queriesHitTriggers = value;
    }

    /// <summary>
    /// Takes two layers, not masks like the queries' layerMask: pass 2 for layer 2, not 4.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => World.IgnoreCollision(collider1, collider2, ignore);
    /// <summary>
    /// Reads through Existing although the setter uses World: with no world no pair can have been
    /// ignored, so the answer is false.
    /// </summary>
    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => Existing?.GetIgnoreCollision(collider1, collider2) ?? false;

    /// <summary>Moves static colliders and teleported bodies to their transforms now rather than at the next step.</summary>
    public static void SyncTransforms() => Existing?.SyncTransforms();

    // ---------- rays ----------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the layers in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Needed because ?. skips the whole call when there is no world, and the out parameter
        // must still have a value on that path.
        hitInfo = default;
        return Existing?.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction) ?? false;
    }

    /// <summary>
    /// Discards the hit but runs the same full cast as the overload that returns it, so it is no
    /// cheaper.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray, nearest first, one per collider.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Existing?.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction) ?? [];

    /// <summary>
    /// Keeps RaycastAll's order and its empty array, never null, when there is no world.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Fills <paramref name="results"/> with the nearest hits, nearest first; returns how many it wrote. Allocates nothing.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Existing?.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction) ?? 0;

    /// <summary>
    /// With no world this returns 0 and leaves results untouched, so read only as many entries as
    /// the returned count.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The direction is the unnormalized difference and the segment's length goes separately as the
    /// limit: from (1,0,0) to (4,4,0) the direction is (3,4,0) and the limit 5. Equal points give a
    /// zero direction and a zero limit.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(start, end - start, out hitInfo, Vector3.Distance(start, end), layerMask, queryTriggerInteraction);

    // ---------- sweeps: what the shape starts in is not reported ----------

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Sweep(PhysicsWorld.SweepKind.Sphere, origin, new Vector3(radius, 0f, 0f), Quaternion.Identity, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// A sphere needs one number, so the radius travels in the size vector's X with Y and Z zero,
    /// and the rotation is identity because turning a sphere changes nothing.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Existing?.SweepAll(PhysicsWorld.SweepKind.Sphere, origin, new Vector3(radius, 0f, 0f), Quaternion.Identity, direction, maxDistance, layerMask, queryTriggerInteraction) ?? [];

    /// <summary>
    /// Same shape encoding as SphereCastAll, but hits go into the caller's array and the count
    /// comes back, 0 when there is no world.
    /// </summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Existing?.SweepNonAlloc(PhysicsWorld.SweepKind.Sphere, origin, new Vector3(radius, 0f, 0f), Quaternion.Identity, direction, results, maxDistance, layerMask, queryTriggerInteraction) ?? 0;

    /// <summary>Sweeps a box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/> along the direction.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Sweep(PhysicsWorld.SweepKind.Box, center, halfExtents, orientation, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The full overload requires an orientation, so this one serves unturned boxes. It also fixes
    /// the distance to unlimited and the layers to DefaultRaycastLayers; use the full overload to
    /// change either.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo)
        => BoxCast(center, halfExtents, direction, out hitInfo, Quaternion.Identity);

    /// <summary>
    /// The size vector here is the half extents: a box 2 wide, 4 high and 6 deep is passed as
    /// (1,2,3).
    /// </summary>
    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Existing?.SweepNonAlloc(PhysicsWorld.SweepKind.Box, center, halfExtents, orientation, direction, results, maxDistance, layerMask, queryTriggerInteraction) ?? 0;

    /// <summary>Sweeps the capsule between the centres of its two end spheres, <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The world takes a centre, size and turn rather than two end points, so the capsule is
        // converted first. Swapping the points gives the same centre and size, with the axis
        // reversed.
        var (center, size, rotation) = Capsule(point1, point2, radius);
        return Sweep(PhysicsWorld.SweepKind.Capsule, center, size, rotation, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Same conversion as CapsuleCast, so both sweep an identical shape for the same points and
        // radius.
        var (center, size, rotation) = Capsule(point1, point2, radius);
        return Existing?.SweepNonAlloc(PhysicsWorld.SweepKind.Capsule, center, size, rotation, direction, results, maxDistance, layerMask, queryTriggerInteraction) ?? 0;
    }

    /// <summary>
    /// The single-hit path shared by SphereCast, BoxCast and CapsuleCast. The size must match the
    /// kind: (radius, 0, 0) for a sphere, half extents for a box, (radius, half the straight part,
    /// 0) for a capsule.
    /// </summary>
    static bool Sweep(PhysicsWorld.SweepKind kind, Vector3 origin, Vector3 size, Quaternion orientation, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        // As in Raycast, this gives callers a default hit when there is no world and the call
        // below is skipped.
        hitInfo = default;
        return Existing?.Sweep(kind, origin, size, orientation, direction, out hitInfo, maxDistance, layerMask, q, collect: false) ?? false;
    }

    /// <summary>The library's capsule: centre, (radius, half its straight part) and a turn taking Y onto its axis.</summary>
    static (Vector3 center, Vector3 size, Quaternion rotation) Capsule(Vector3 p1, Vector3 p2, float radius)
    {
        // Worked example: p1 (0,0,0), p2 (0,0,4) and radius 0.5 give axis (0,0,4) and length 4,
        // hence centre (0,0,2), size (0.5, 2, 0) and a turn taking Y onto Z. The radius is not
        // part of the length, so the whole capsule is 5 long.
        var axis = p2 - p1;
        var length = axis.Length();
        // Coinciding points have no axis, and dividing by a zero length would put NaN into the
        // rotation. Identity serves instead: with no straight part the capsule is just a sphere,
        // which looks the same however it is turned.
        var rotation = length > 1e-6f ? Quat.FromToRotation(Vector3.UnitY, axis / length) : Quaternion.Identity;
        return ((p1 + p2) * 0.5f, new Vector3(radius, length * 0.5f, 0f), rotation);
    }

    // ---------- overlaps ----------

    /// <summary>Every collider touching or inside the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Existing?.OverlapAll(PhysicsWorld.SweepKind.Sphere, position, new Vector3(radius, 0f, 0f), Quaternion.Identity, layerMask, queryTriggerInteraction) ?? [];

    /// <summary>As <see cref="OverlapSphere"/>, into <paramref name="results"/>; returns how many it wrote. Allocates nothing.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Existing?.OverlapNonAlloc(PhysicsWorld.SweepKind.Sphere, position, new Vector3(radius, 0f, 0f), Quaternion.Identity, results, layerMask, queryTriggerInteraction) ?? 0;

    /// <summary>
    /// Room for one collider is enough to answer yes or no, so the shared array avoids an
    /// allocation. Only the count is used, and the default mask leaves out layer 2, unlike
    /// OverlapSphere's.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapSphereNonAlloc(position, radius, s_one, layerMask, queryTriggerInteraction) > 0;

    /// <summary>Every collider touching or inside the box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Existing?.OverlapAll(PhysicsWorld.SweepKind.Box, center, halfExtents, orientation, layerMask, queryTriggerInteraction) ?? [];

    /// <summary>
    /// Unturned box on AllLayers, with triggers following queriesHitTriggers.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Existing?.OverlapNonAlloc(PhysicsWorld.SweepKind.Box, center, halfExtents, orientation, results, layerMask, queryTriggerInteraction) ?? 0;

    /// <summary>
    /// Works like CheckSphere, through the same one-element array; which collider was found is not
    /// reported.
    /// </summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapBoxNonAlloc(center, halfExtents, s_one, orientation, layerMask, queryTriggerInteraction) > 0;

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The points are the centres of the end spheres, as in CapsuleCast, so the shape reaches a
        // radius beyond each of them.
        var (center, size, rotation) = Capsule(point0, point1, radius);
        return Existing?.OverlapAll(PhysicsWorld.SweepKind.Capsule, center, size, rotation, layerMask, queryTriggerInteraction) ?? [];
    }

    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Must use the same conversion as OverlapCapsule, or the two would disagree about which
        // colliders they touch.
        var (center, size, rotation) = Capsule(point0, point1, radius);
        return Existing?.OverlapNonAlloc(PhysicsWorld.SweepKind.Capsule, center, size, rotation, results, layerMask, queryTriggerInteraction) ?? 0;
    }

    /// <summary>
    /// One array per thread, so checks on different threads do not write into the same slot. An
    /// initializer on a ThreadStatic field runs for one thread only and the others would see null,
    /// so s_one creates the array on first use.
    /// </summary>
    [ThreadStatic] static Collider[]? t_one;
    static Collider[] s_one => t_one ??= new Collider[1];

    // ---------- debug drawing ----------

    /// <summary>When on, the world keeps the rays and sweeps of each frame and <see cref="GetDebugLines"/> draws them with the colliders and contacts.</summary>
    public static bool debugDraw
    {
        // Reading goes through Existing, so it answers false when there is no world; setting goes
        // through World because the flag needs one to live in.
        get => Existing?.DebugDrawing ?? false;
        set => World.DebugDrawing = value;
    }

    /// <summary>Adds the debug drawing's lines to <paramref name="into"/> (nothing when it is off) and forgets the frame's rays.</summary>
    public static void GetDebugLines(List<DebugLine> into) => Existing?.BuildDebugLines(into);
}
