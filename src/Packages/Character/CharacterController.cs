using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// A capsule that moves by sweeps instead of by forces: it slides along walls and never passes through them,
/// climbs steps up to <see cref="stepOffset"/>, and stands on ground no steeper than <see cref="slopeLimit"/>.
/// Its object stands at the capsule's foot. The capsule is swept as three spheres along its axis; colliders on
/// the object's own layer are not in the way (the object's own collider lives there).
/// </summary>
public sealed class CharacterController : Behaviour
{
    const float Skin = 0.02f;
    const int MaxSlides = 4;
    [ThreadStatic] static Collider[]? t_overlaps; // scratch, one per thread
    static Collider[] s_overlaps => t_overlaps ??= new Collider[16];

    public float radius { get; set; } = 0.32f;
    public float height { get; set; } = 1.8f;
    public float stepOffset { get; set; } = 0.35f;
    public float slopeLimit { get; set; } = 50f;
    public int layerMask { get; set; } = Physics.DefaultRaycastLayers;

    public bool isGrounded { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }
    /// <summary>Speed of the last move (distance actually covered over the frame's time).</summary>
    public Vector3 velocity { get; private set; }
    public Vector3 groundNormal { get; private set; } = Vector3.UnitY;
    public Vector3 center => new(0f, height * 0.5f, 0f);

    int Mask => layerMask & ~(1 << gameObject.layer);
    float Cos => MathF.Cos(slopeLimit * MathF.PI / 180f);

    /// <summary>Moves by <paramref name="motion"/> as far as the world allows; returns what it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Log.Warning($"Character '{name}' was asked to move by {motion}; ignored");
            return collisionFlags = CollisionFlags.None;
        }
        var start = transform.position;
        var pos = start;
        var flags = CollisionFlags.None;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var wasGrounded = isGrounded;

        // Up by a step's height first, so kerbs pass under the capsule; walls do not.
        var lift = 0f;
        if (wasGrounded && motion.Y <= 0f && horizontal.LengthSquared() > 1e-10f)
        {
            lift = stepOffset;
            if (Sweep(pos, Vector3.UnitY, stepOffset, out var up)) lift = MathF.Max(0f, up - Skin);
            pos.Y += lift;
        }
        pos = Slide(pos, horizontal, ref flags);

        isGrounded = false;
        if (motion.Y > 0f)
        {
            var climb = motion.Y;
            if (Sweep(pos, Vector3.UnitY, climb, out var hit))
            {
                climb = MathF.Max(0f, hit - Skin);
                flags |= CollisionFlags.Above;
            }
            pos.Y += climb;
        }
        else
        {
            // Down by the lift, the fall asked for, and (when it stood) a step's snap to follow kerbs and slopes down.
            var asked = lift - motion.Y;
            var probe = asked + (wasGrounded ? stepOffset : 0f);
            if (SweepDown(pos, probe + Skin, out var d, out var normal))
            {
                var drop = MathF.Max(0f, d - Skin);
                if (normal.Y >= Cos - 1e-3f)
                {
                    pos.Y -= drop;
                    isGrounded = true;
                    groundNormal = normal;
                    flags |= CollisionFlags.Below;
                }
                else pos.Y -= MathF.Min(drop, asked);
            }
            else pos.Y -= asked;
        }
        pos = Depenetrate(pos, ref flags);
        transform.position = pos;
        var dt = Time.deltaTime;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        return collisionFlags = flags;
    }

    /// <summary>Places the capsule without sweeping (spawns, mode switches).</summary>
    public void Teleport(Vector3 position)
    {
        transform.position = position;
        isGrounded = false;
        velocity = Vector3.Zero;
    }

    /// <summary>Distance from the foot down to the ground (a large number when there is none below).</summary>
    public float GroundDistance(float maxDistance = 50f)
    {
        var from = transform.position + Vector3.UnitY * 0.1f;
        return Physics.Raycast(from, -Vector3.UnitY, out var hit, maxDistance + 0.1f, Mask, QueryTriggerInteraction.Ignore)
            ? MathF.Max(0f, hit.distance - 0.1f)
            : maxDistance;
    }

    Vector3 Slide(Vector3 pos, Vector3 move, ref CollisionFlags flags)
    {
        for (var i = 0; i < MaxSlides; i++)
        {
            var len = move.Length();
            if (len < 1e-5f) break;
            var dir = move / len;
            if (!Sweep(pos, dir, len, out var dist, out var normal))
            {
                pos += move;
                break;
            }
            flags |= CollisionFlags.Sides;
            var go = MathF.Max(0f, dist - Skin);
            pos += dir * go;
            // Slide along the wall in the horizontal plane only, so walls are never climbed.
            var n = new Vector3(normal.X, 0f, normal.Z);
            if (n.LengthSquared() < 1e-8f) break;
            n = Vector3.Normalize(n);
            var rest = move - dir * go;
            move = rest - n * Vector3.Dot(rest, n);
            move.Y = 0f;
        }
        return pos;
    }

    bool Sweep(Vector3 pos, Vector3 dir, float distance, out float hitDistance) => Sweep(pos, dir, distance, out hitDistance, out _);

    /// <summary>Sweeps the capsule as three spheres; the nearest hit wins.</summary>
    bool Sweep(Vector3 pos, Vector3 dir, float distance, out float hitDistance, out Vector3 normal)
    {
        hitDistance = float.MaxValue;
        normal = Vector3.Zero;
        var r = radius - Skin * 0.5f;
        var any = false;
        for (var k = 0; k < 3; k++)
        {
            var y = k switch { 0 => radius, 1 => height * 0.5f, _ => height - radius };
            if (Physics.SphereCast(pos + new Vector3(0f, y, 0f), r, dir, out var hit, distance + Skin, Mask, QueryTriggerInteraction.Ignore)
                && hit.distance < hitDistance)
            {
                hitDistance = hit.distance;
                normal = hit.normal;
                any = true;
            }
        }
        return any;
    }

    bool SweepDown(Vector3 pos, float distance, out float hitDistance, out Vector3 normal)
    {
        hitDistance = 0f;
        normal = Vector3.UnitY;
        var r = radius - Skin * 0.5f;
        if (!Physics.SphereCast(pos + new Vector3(0f, radius, 0f), r, -Vector3.UnitY, out var hit, distance, Mask, QueryTriggerInteraction.Ignore))
            return false;
        hitDistance = hit.distance;
        normal = hit.normal;
        // A sphere resting on an edge reports a slanted normal; the ray straight down tells floor from edge.
        if (normal.Y < Cos && Physics.Raycast(pos + new Vector3(0f, radius, 0f), -Vector3.UnitY, out var ray, radius + distance + Skin, Mask, QueryTriggerInteraction.Ignore))
            normal = ray.normal;
        return true;
    }

    /// <summary>Pushes the capsule out of anything it ended up inside (a body that moved into it).</summary>
    Vector3 Depenetrate(Vector3 pos, ref CollisionFlags flags)
    {
        for (var k = 0; k < 3; k++)
        {
            var y = k switch { 0 => radius + stepOffset * 0.5f, 1 => height * 0.5f, _ => height - radius };
            var c = pos + new Vector3(0f, y, 0f);
            var n = Physics.OverlapSphereNonAlloc(c, radius - Skin, s_overlaps, Mask, QueryTriggerInteraction.Ignore);
            for (var i = 0; i < n; i++)
            {
                var col = s_overlaps[i];
                s_overlaps[i] = null!;
                if (col.gameObject == gameObject) continue;
                var p = col.ClosestPoint(c);
                var away = c - p;
                away.Y = 0f;
                var d = away.Length();
                if (d < 1e-4f || d >= radius) continue;
                pos += away / d * (radius - d);
                flags |= CollisionFlags.Sides;
            }
        }
        return pos;
    }
}
