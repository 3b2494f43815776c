/*
 * Turns the world's colliders, recent rays and current contacts into coloured line segments for a
 * debug view. BuildDebugLines does nothing unless DebugDrawing is on; it then appends outlines,
 * rays and contact normals to the caller's list, in that order. Outline picks the lines for each
 * collider type and leaves boxes and rings to Box and Circle. Rays are used up by the call, while
 * contacts stay in _contactPairs and are drawn again next time.
 */
using System.Numerics;

namespace RushCity.Platform;

/// <summary>One line of the physics debug drawing, in world space.</summary>
public readonly record struct DebugLine(Vector3 from, Vector3 to, Color color);

public sealed partial class PhysicsWorld
{
    static readonly Color StaticColor = new(0.3f, 0.8f, 0.3f);
    static readonly Color BodyColor = new(0.3f, 0.6f, 1f);
    static readonly Color SleepingColor = new(0.4f, 0.4f, 0.5f);
    static readonly Color TriggerColor = new(1f, 0.8f, 0.2f);
    static readonly Color RayColor = new(1f, 0.3f, 0.3f);
    static readonly Color ContactColor = new(1f, 0.2f, 1f);

    /// <summary>Colliders drawn at most: a cap keeps the drawing of a whole city affordable.</summary>
    public int DebugColliderLimit { get; set; } = 3000;

    /// <summary>
    /// The delta is the whole path, not a unit direction, so a segment ends at origin + delta.
    /// </summary>
    readonly List<(Vector3 origin, Vector3 delta)> _debugRays = new();
    bool _debugDrawing;

    public bool DebugDrawing
    {
        get => _debugDrawing;
        set
        {
            _debugDrawing = value;
            // Drops what was gathered, so switching the drawing on again does not show old rays.
            if (!value) _debugRays.Clear();
        }
    }

    /// <summary>Collider outlines, the rays and sweeps asked since the last call, and each contact's point and normal.</summary>
    public void BuildDebugLines(List<DebugLine> into)
    {
        if (!_debugDrawing || _disposed) return;
        var drawn = 0;
        // The limit counts colliders, not lines, so a big mesh costs as much of it as a box. Past
        // it, colliders later in the list go without an outline; rays and contacts are not
        // limited.
        for (var i = 0; i < _colliders.Count && drawn < DebugColliderLimit; i++)
        {
            var c = _colliders[i];
            // Skipped before counting, so colliders that are not placed use up none of the limit.
            if (!c.placed) continue;
            drawn++;
            // The order matters: a trigger on a sleeping body still gets TriggerColor. The null
            // test on home must come before IsSleeping.
            var color = c.isTrigger ? TriggerColor : c.home is null ? StaticColor : c.home.IsSleeping() ? SleepingColor : BodyColor;
            Outline(c, color, into);
        }
        foreach (var (origin, delta) in _debugRays) into.Add(new DebugLine(origin, origin + delta, RayColor));
        // A second call before new rays arrive draws none, so only one consumer should ask per
        // frame.
        _debugRays.Clear();
        foreach (var (_, pair) in _contactPairs)
        {
            // Both sides hold the same points with opposite normals, so drawing one is enough.
            // With bodies on both, b's side is used.
            var side = pair.b.home is null ? pair.forA : pair.forB; // normals pushing the moving side, so up off the ground
            for (var k = 0; k < side.contactCount; k++)
            {
                var p = side.GetContact(k);
                into.Add(new DebugLine(p.point, p.point + p.normal * 0.3f, ContactColor));
            }
        }
    }

    static void Outline(Collider c, Color color, List<DebugLine> into)
    {
        var (center, rotation, scale) = c.ShapeFrame();
        switch (c)
        {
            case BoxCollider box:
                // Abs comes before the minimum, or a negative size would collapse to MinSize. A
                // flat box still gets MinSize of thickness, and the final half turns full sizes
                // into the half extents Box expects.
                Box(center, rotation, Vector3.Max(JitterMath.Abs(box.size) * scale, new Vector3(Collider.MinSize)) * 0.5f, color, into);
                break;
            case SphereCollider:
            {
                var r = c.WorldExtents(Quaternion.Identity, scale).X;
                Circle(center, rotation, Vector3.UnitX, Vector3.UnitY, r, color, into);
                Circle(center, rotation, Vector3.UnitY, Vector3.UnitZ, r, color, into);
                Circle(center, rotation, Vector3.UnitZ, Vector3.UnitX, r, color, into);
                break;
            }
            case CapsuleCollider capsule:
            {
                // Any direction other than 0 or 2 means the Y axis.
                var axis = capsule.direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                // Must not be parallel to the axis, or the cross product below would be zero.
                var side = capsule.direction == 0 ? Vector3.UnitY : Vector3.UnitX;
                var other = Vector3.Cross(axis, side);
                var ext = c.WorldExtents(Quaternion.Identity, scale);
                var r = MathF.Min(Vector3.Dot(ext, side), Vector3.Dot(ext, other));
                var half = Vector3.Dot(ext, axis) - r;
                var top = center + Vector3.Transform(axis * half, rotation);
                var bottom = center - Vector3.Transform(axis * half, rotation);
                Circle(top, rotation, side, other, r, color, into);
                Circle(bottom, rotation, side, other, r, color, into);
                Circle(top, rotation, side, axis, r, color, into);
                Circle(bottom, rotation, side, axis, r, color, into);
                // These offsets match Circle's points at 0, 8, 4 and 12 of 16 segments, so the
                // lines meet the rings at their corners.
                foreach (var d in (ReadOnlySpan<Vector3>)[side, -side, other, -other])
                {
                    var o = Vector3.Transform(d * r, rotation);
                    into.Add(new DebugLine(bottom + o, top + o, color));
                }
                break;
            }
            case MeshCollider mesh:
            {
                var t = c.transform;
                var v = mesh.vertices;
                var idx = mesh.indices;
                var at = t.position;
                // Three indices make a triangle; one or two left over at the end are ignored.
                for (var i = 0; i + 2 < idx.Length; i += 3)
                {
                    // The mesh centre is added before scaling, then come the turn and the move:
                    // vertex (1,0,0), centre (0,1,0), scale 2, no turn and position (5,0,0) give
                    // (7,2,0).
                    var a = at + Vector3.Transform((v[idx[i]] + mesh.center) * scale, rotation);
                    var b = at + Vector3.Transform((v[idx[i + 1]] + mesh.center) * scale, rotation);
                    var d = at + Vector3.Transform((v[idx[i + 2]] + mesh.center) * scale, rotation);
                    into.Add(new DebugLine(a, b, color));
                    into.Add(new DebugLine(b, d, color));
                    into.Add(new DebugLine(d, a, color));
                }
                break;
            }
        }
    }

    static void Box(Vector3 c, Quaternion r, Vector3 h, Color color, List<DebugLine> into)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        // Each bit of the index picks a side: 1 for +X, 2 for +Y, 4 for +Z. Corner 5 is +X, -Y,
        // +Z.
        for (var i = 0; i < 8; i++)
            p[i] = c + Vector3.Transform(new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), r);
        // Corners joined by an edge differ in one bit. Starting only where that bit is clear draws
        // each of the 12 edges once.
        for (var i = 0; i < 8; i++)
            for (var bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) into.Add(new DebugLine(p[i], p[i | bit], color));
    }

    /// <summary>
    /// The vectors u and v must be perpendicular unit vectors, or the ring comes out as an ellipse.
    /// </summary>
    static void Circle(Vector3 c, Quaternion r, Vector3 u, Vector3 v, float radius, Color color, List<DebugLine> into)
    {
        const int Segments = 16;
        var prev = c + Vector3.Transform(u * radius, r);
        for (var i = 1; i <= Segments; i++)
        {
            // Steps of 22.5 degrees; the last one, i = 16, is a full turn and closes the ring.
            var a = i * MathF.Tau / Segments;
            var next = c + Vector3.Transform((u * MathF.Cos(a) + v * MathF.Sin(a)) * radius, r);
            into.Add(new DebugLine(prev, next, color));
            prev = next;
        }
    }
}
