/*
 * Keeps a list of joints and builds each into library constraints once the bodies it needs are
 * live. Join and JointChanged only queue work by raising _jointsPending; BuildJoints does it
 * later, passing over joints already built or given up on. Leave and JointChanged both tear down
 * through Unbuild. A built joint that bars collision counts its body pair in _jointPairs, which
 * ShouldInteract reads.
 */
namespace RushCity.Platform;

// Joints, made in the library once both their bodies are in.
public sealed partial class PhysicsWorld
{
    internal void Join(Joint j)
    {
        j.world = this;
        if (j.worldIndex >= 0) return;
        j.worldIndex = _joints.Count;
        _joints.Add(j);
        j.builtFailed = false;
        _jointsPending = true;
    }

    internal void Leave(Joint j)
    {
        if (j.worldIndex < 0) return;
        Unbuild(j);
        // The last joint fills the gap: with A, B, C listed, removing A leaves C, B. The index of
        // j is reset only at the end, since j may itself be the last.
        var last = _joints[^1];
        _joints[j.worldIndex] = last;
        last.worldIndex = j.worldIndex;
        _joints.RemoveAt(_joints.Count - 1);
        j.worldIndex = -1;
    }

    internal void JointChanged(Joint j)
    {
        if (j.worldIndex < 0) return;
        Unbuild(j);
        // A joint given up on gets another try with its new settings.
        j.builtFailed = false;
        _jointsPending = true;
    }

    /// <summary>Joints whose bodies are both in the simulation now; the rest wait.</summary>
    void BuildJoints()
    {
        _jointsPending = false;
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.built || j.builtFailed) continue;
            var self = FindBodyOn(j.gameObject);
            var other = j.connectedBody;
            if (self?.jb is null || other is not null && (other.jb is null || !other.wantLive)) continue;
            if (ReferenceEquals(self, other))
            {
                j.builtFailed = true;
                Log.Warning($"{j.GetType().Name} on '{j.name}' is connected to its own body; it does nothing");
                continue;
            }
            try
            {
                // With no connected body, the joint holds to the library's null body.
                j.Build(_j, self.jb, other?.jb ?? _j.NullBody);
            }
            catch (ArgumentException ex)
            {
                // Build may have added constraints before it threw, and Unbuild skips a joint that
                // was never marked built.
                RemoveConstraints(j);
                j.builtFailed = true;
                Log.Warning($"{j.GetType().Name} on '{j.name}' could not be made: {ex.Message}");
                continue;
            }
            j.body = self;
            j.builtWith = other;
            j.built = true;
            if (other is not null && !j.enableCollision)
            {
                var key = Key(self, other);
                // Counted, because several joints may link the same two bodies: with two, removing
                // one leaves 1 and the pair still ignored.
                _jointPairs[key] = _jointPairs.GetValueOrDefault(key) + 1;
                j.pairCounted = true;
                _filtersChanged = true; // contacts already between them go
            }
            if (!self.isKinematic) self.jb.SetActivationState(true);
            if (other is { isKinematic: false, jb: { } ob }) ob.SetActivationState(true);
        }
    }

    static Rigidbody? FindBodyOn(GameObject go)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody { wantLive: true, destroyed: false } rb) return rb;
        return null;
    }

    void Unbuild(Joint j)
    {
        if (!j.built) return;
        RemoveConstraints(j);
        // Uses the bodies recorded at build time, as connectedBody may have changed since.
        if (j.pairCounted && j.body is { } a && j.builtWith is { } b)
        {
            var key = Key(a, b);
            var n = _jointPairs.GetValueOrDefault(key) - 1;
            if (n <= 0) _jointPairs.Remove(key);
            else _jointPairs[key] = n;
        }
        // A sleeping body the joint held up would otherwise stay hanging.
        if (j.body?.jb is { } sb && !j.body.isKinematic) sb.SetActivationState(true);
        if (j.builtWith?.jb is { } ob && !j.builtWith.isKinematic) ob.SetActivationState(true);
        j.pairCounted = false;
        j.built = false;
        j.body = null;
        j.builtWith = null;
        _jointsPending = true;
    }

    void RemoveConstraints(Joint j)
    {
        if (j.libraryJoint is { } lj) lj.Remove();
        foreach (var c in j.constraints)
            if (c.IsValid) _j.Remove(c);
        j.libraryJoint = null;
        j.constraints.Clear();
    }
}
