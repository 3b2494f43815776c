using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace RushCity.Platform;

// Still triggers on a layer that meets one layer alone (the walkers' wake ranges meet only the player's) are kept
// out of the library's world: hundreds of wide spheres over a crowd made every walker's move visit them in its
// broad phase. Each step the bodies on the layer they meet are tested against them here, in a list sorted by their
// boxes' low x.
public sealed partial class PhysicsWorld
{
    readonly List<Collider> _layerTriggers = new();
    uint _layerTriggerMeets; // the layers some such trigger meets
    float _widestLayerTrigger;
    bool _layerTriggersToClassify, _layerTriggersToSort;

    bool IsLayerTrigger(Collider c) =>
        c.isTrigger && c is not MeshCollider && System.Numerics.BitOperations.PopCount(_layerCollides[c.gameObject.layer]) == 1;

    void PlaceLayerTrigger(Collider c, Vector3 center, Quaternion rotation, Vector3 scale)
    {
        var shape = c.spareShape is { } spare && !c.shapeStale && scale == c.shapeScale ? spare : null;
        if (shape is null)
        {
            var inner = c.MakeShape(scale, out var axis);
            c.shapeAxis = axis;
            shape = new ColliderShape(inner, JVector.Zero, axis.ToJMatrix(), c);
        }
        c.spareShape = null;
        c.shapeStale = false;
        c.shape = shape;
        c.shapeScale = scale;
        c.layerTrigger = true;
        c.layerTriggerIndex = _layerTriggers.Count;
        _layerTriggers.Add(c);
        _layerTriggerMeets |= _layerCollides[c.gameObject.layer];
        _layerTriggersToSort = true;
        MoveLayerTrigger(c, center, rotation);
    }

    void UnplaceLayerTrigger(Collider c)
    {
        var at = c.layerTriggerIndex;
        var last = _layerTriggers[^1];
        _layerTriggers[at] = last;
        last.layerTriggerIndex = at;
        _layerTriggers.RemoveAt(_layerTriggers.Count - 1);
        c.layerTriggerIndex = -1;
        c.layerTrigger = false;
        _layerTriggersToSort = true;
    }

    void MoveLayerTrigger(Collider c, Vector3 center, Quaternion rotation)
    {
        c.triggerPosition = center.ToJ();
        c.triggerOrientation = rotation.ToJ();
        c.shape!.CalculateBoundingBox(c.triggerOrientation, c.triggerPosition, out c.triggerBox);
        _layerTriggersToSort = true;
        MarkMoved(c); // a trigger moved looks for sleepers already inside it
    }

    /// <summary>After a layer filter changed: triggers that now meet one layer alone, or no longer do, are placed anew.</summary>
    void ReclassifyLayerTriggers()
    {
        _layerTriggersToClassify = false;
        _layerTriggerMeets = 0;
        foreach (var c in _layerTriggers) _layerTriggerMeets |= _layerCollides[c.gameObject.layer];
        foreach (var c in _triggers)
        {
            if (c.home is not null || c is MeshCollider || IsLayerTrigger(c) == c.layerTrigger) continue;
            c.needsReplace = true;
            Touch(c);
        }
    }

    void SortLayerTriggers()
    {
        _layerTriggersToSort = false;
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_layerTriggers);
        // Insertion sort: from one step to the next only the few that moved are out of place.
        for (var i = 1; i < list.Length; i++)
        {
            var c = list[i];
            var x = c.triggerBox.Min.X;
            var k = i - 1;
            for (; k >= 0 && list[k].triggerBox.Min.X > x; k--) list[k + 1] = list[k];
            list[k + 1] = c;
        }
        _widestLayerTrigger = 0f;
        for (var i = 0; i < list.Length; i++)
        {
            list[i].layerTriggerIndex = i;
            _widestLayerTrigger = MathF.Max(_widestLayerTrigger, list[i].triggerBox.Max.X - list[i].triggerBox.Min.X);
        }
    }

    /// <summary>
    /// What the library's broad phase would have found between bodies and these triggers: a kinematic or awake body
    /// against every one, a sleeping body only against those that moved this step.
    /// </summary>
    void FindLayerTriggers()
    {
        if (_layerTriggers.Count == 0) return;
        if (_layerTriggersToSort) SortLayerTriggers();
        var meets = _layerTriggerMeets;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var awake = rb.isKinematic || rb.jb!.IsActive;
            var colliders = rb.colliders;
            for (var k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                if ((meets & (1u << c.gameObject.layer)) == 0 || c.shape is not { RigidBody: { } body } shape) continue;
                TestAgainstLayerTriggers(c, shape, body, awake);
            }
        }
    }

    void TestAgainstLayerTriggers(Collider c, ColliderShape shape, Jitter2.Dynamics.RigidBody body, bool awake)
    {
        const float Slack = 1e-3f;
        var box = shape.WorldBoundingBox;
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_layerTriggers);
        int lo = 0, hi = list.Length;
        var maxX = box.Max.X + Slack;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (list[mid].triggerBox.Min.X <= maxX) lo = mid + 1;
            else hi = mid;
        }
        var reach = box.Min.X - Slack - _widestLayerTrigger;
        var posA = body.Position;
        var oriA = body.Orientation;
        for (var k = lo - 1; k >= 0 && list[k].triggerBox.Min.X >= reach; k--)
        {
            var t = list[k];
            ref readonly var b = ref t.triggerBox;
            if (b.Max.X < box.Min.X - Slack || b.Max.Y < box.Min.Y - Slack || b.Min.Y > box.Max.Y + Slack
                || b.Max.Z < box.Min.Z - Slack || b.Min.Z > box.Max.Z + Slack) continue;
            if (!awake && !t.movedThisStep) continue;
            if (!ShouldInteract(c, t)) continue;
            if (NarrowPhase.Overlap(shape, t.shape!, oriA, t.triggerOrientation, posA, t.triggerPosition)) SeeTrigger(c, t);
        }
    }
}
