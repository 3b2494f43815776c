/*
 * Checks the Transform hierarchy: world and local poses, conversions, turning, sibling order,
 * active state, and the cached world pose with its version. The constructor enters an empty scene,
 * in which each test creates its own objects. The tests of the cache build a Chain, change one of
 * its transforms and let SamePose compare the cached results with values worked out anew from the
 * locals. Reading a pose also brings its cache up to date, so the order of reads and changes in
 * those tests is part of what they test.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Tests.Platform;

public class TransformTests : IDisposable
{
    readonly TestHost t = new();

    public TransformTests() => t.Scene("s", _ => { });
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Compares by distance, because rounding makes exact equality too strict. A NaN in either
    /// vector fails as well, since no comparison with NaN is true.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_the_parent_and_reparenting_keeps_it()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quat.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.transform.position); // +Z turned to +X, doubled
        Near(new Vector3(1, 0, 0), child.transform.forward);

        // Without a second argument the world pose is kept, so the locals take in what the parent
        // gave: position (12, 0, 0) and scale 2. Setting the parent again divides this back out to
        // (0, 0, 1) and 1.
        child.transform.SetParent(null);
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(new Vector3(2, 2, 2), child.transform.localScale);
        child.transform.SetParent(parent.transform);
        Near(new Vector3(0, 0, 1), child.transform.localPosition);
        Near(new Vector3(1, 1, 1), child.transform.localScale);
    }

    [Fact]
    public void Points_and_directions_convert_both_ways()
    {
        var a = new GameObject("a").transform;
        a.SetPositionAndRotation(new Vector3(1, 2, 3), Quat.Euler(10, 20, 30));
        var p = new Vector3(-4, 5, 6);
        Near(p, a.InverseTransformPoint(a.TransformPoint(p)));
        Near(p, a.TransformDirection(a.InverseTransformDirection(p)));
        // The round trips alone would also pass if both directions were wrong in the same way;
        // this ties the conversion to a known axis.
        Near(a.forward, a.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void Rotate_rotate_around_and_look_at()
    {
        var a = new GameObject("a").transform;
        a.Rotate(0, 90, 0);
        // A turn of 90 degrees about Y takes +Z to +X. By the same sense of rotation, RotateAround
        // below carries (1, 0, 0) to (0, 0, -1).
        Near(Vector3.UnitX, a.forward);
        a.rotation = Quaternion.Identity;
        a.position = new Vector3(1, 0, 0);
        a.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), a.position);
        // The target is a point, not a direction: from (0, 0, -1) to (0, 0, 5) the view runs along
        // +Z.
        a.LookAt(new Vector3(0, 0, 5));
        Near(Vector3.UnitZ, a.forward);
        a.eulerAngles = new Vector3(0, 270, 0);
        // The same turn could be read back as -90, but 270 is expected. The tolerance is wider
        // because the angles are in degrees and go through a quaternion.
        Near(new Vector3(0, 270, 0), a.eulerAngles, 1e-2f);
    }

    [Fact]
    public void Children_and_sibling_order()
    {
        var root = new GameObject("root").transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n).transform.SetParent(root);
        Assert.Equal(3, root.childCount);
        // The others move up by one, giving c, a, b.
        root.GetChild(2).SetAsFirstSibling();
        Assert.Equal("c", root.GetChild(0).name);
        Assert.Equal(0, root.Find("c")!.GetSiblingIndex());
        Assert.Same(root, root.GetChild(1).root);
        // A root placed under its own child would form a loop, and a walk up the parents would
        // never reach null.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root.GetChild(0)));
    }

    [Fact]
    public void Switching_off_a_parent_switches_off_the_subtree()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        root.SetActive(false);
        // activeSelf is the object's own flag and is not touched by the parent, so the child
        // becomes active again as soon as it is detached.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        child.transform.SetParent(null);
        Assert.True(child.activeInHierarchy);
    }

    // ---------- cached world pose and its version ----------

    /// <summary>The world matrix worked out from scratch, walking the locals up to the root.</summary>
    static Matrix4x4 FromScratch(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so scale comes first, then
        // rotation, then translation, and each parent's matrix is added on the right.
        var m = Matrix4x4.Identity;
        for (var x = t; x is not null; x = x.parent)
            m *= Matrix4x4.CreateScale(x.localScale) * Matrix4x4.CreateFromQuaternion(x.localRotation) * Matrix4x4.CreateTranslation(x.localPosition);
        return m;
    }

    /// <summary>
    /// Checks the matrix, position, forward and lossyScale of a transform against its locals.
    /// Reading them fills the cache, so a call before a change also sets up a clean starting state.
    /// </summary>
    static void SamePose(Transform t)
    {
        var m = FromScratch(t);
        var c = t.localToWorldMatrix;
        for (var r = 0; r < 4; r++)
            for (var k = 0; k < 4; k++)
                Assert.True(MathF.Abs(m[r, k] - c[r, k]) < 1e-3f, $"{t.name} [{r},{k}]: cached {c[r, k]}, fresh {m[r, k]}");
        Near(m.Translation, t.position);
        var q = Quaternion.Identity;
        var scale = Vector3.One;
        for (var x = t; x is not null; x = x.parent)
        {
            // For quaternions the right-hand factor is applied first, so the parent goes on the
            // left, the opposite of the matrix order above.
            q = x.localRotation * q;
            // lossyScale is expected to be the plain product per axis, so for child it is (2, 1,
            // 1) times 1 times 1.
            scale *= x.localScale;
        }
        Near(Vector3.Transform(Vector3.UnitZ, q), t.forward);
        Near(scale, t.lossyScale);
    }

    /// <summary>grand - parent - child, plus a loose object and a sibling of parent, each with a pose of its own.</summary>
    sealed class Chain
    {
        public readonly Transform grand, parent, child, loose, sibling;

        public Chain()
        {
            grand = new GameObject("grand").transform;
            parent = new GameObject("parent").transform;
            child = new GameObject("child").transform;
            loose = new GameObject("loose").transform;
            sibling = new GameObject("sibling").transform;
            // Links are made first and keep the local values; the poses set on parent and child
            // below are therefore relative to what they hang from.
            parent.SetParent(grand, false);
            child.SetParent(parent, false);
            sibling.SetParent(grand, false);
            grand.SetPositionAndRotation(new Vector3(1, 2, 3), Quat.Euler(0, 30, 0));
            // The uneven scale brings out a wrong order of scale and rotation, which an even one
            // would hide.
            grand.localScale = new Vector3(2, 1, 1);
            parent.localPosition = new Vector3(0, 1, 4);
            parent.localRotation = Quat.Euler(20, 0, 0);
            child.localPosition = new Vector3(1, 0, 0);
            loose.position = new Vector3(-5, 0, 0);
        }

        public Transform this[string name] => name switch
        {
            "grand" => grand, "parent" => parent, "child" => child, "loose" => loose, _ => sibling,
        };
    }

    /// <summary>
    /// Each row names a change, which must match a case in Apply, and the transform of the Chain to
    /// watch. Where the change is on grand or parent and child is watched, it has to reach down the
    /// tree.
    /// </summary>
    public static TheoryData<string, string> PoseChanges => new()
    {
        { "grand.position", "child" },
        { "grand.position", "parent" },
        { "parent.localPosition", "parent" },
        { "grand.rotation", "child" },
        { "grand.scale", "child" },
        { "parent.localPosition", "child" },
        { "parent.SetPositionAndRotation", "child" },
        { "child.SetPositionAndRotation", "child" },
        { "child.reparent keeping local", "child" },
        { "parent.reparent keeping local", "child" },
        { "child.detach keeping local", "child" },
        { "grand.position while child inactive", "child" },
    };

    /// <summary>
    /// Each change must lead to a pose that differs from the one set up in Chain, because writing
    /// an equal value does not move the version.
    /// </summary>
    static void Apply(Chain c, string change)
    {
        switch (change)
        {
            case "grand.position": c.grand.position += new Vector3(0, 0, 7); break;
            case "grand.rotation": c.grand.Rotate(0, 45, 0); break;
            case "grand.scale": c.grand.localScale = new Vector3(3, 3, 3); break;
            case "parent.localPosition": c.parent.localPosition += Vector3.UnitX; break;
            case "parent.SetPositionAndRotation": c.parent.SetPositionAndRotation(new Vector3(9, 9, 9), Quat.Euler(0, 0, 90)); break;
            case "child.SetPositionAndRotation": c.child.SetPositionAndRotation(new Vector3(4, 4, 4), Quat.Euler(0, 10, 0)); break;
            case "child.reparent keeping local": c.child.SetParent(c.sibling, false); break;
            case "parent.reparent keeping local": c.parent.SetParent(c.loose, false); break;
            case "child.detach keeping local": c.child.SetParent(null, false); break;
            case "grand.position while child inactive":
                // The change arrives while the child is switched off, and must still be noticed
                // once it is on again.
                c.child.gameObject.SetActive(false);
                c.grand.position += new Vector3(3, 0, 0);
                c.child.gameObject.SetActive(true);
                break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(PoseChanges))]
    public void Every_pose_change_bumps_the_version_and_the_cache_follows(string change, string watched)
    {
        var c = new Chain();
        var w = c[watched];
        // Fills the cache first; otherwise the change would meet a pose that had never been worked
        // out, and a stale one could not show.
        SamePose(w);
        var before = w.version;
        var looseBefore = c.loose.version;
        Apply(c, change);
        // Only a difference is required, not a step of a certain size.
        Assert.NotEqual(before, w.version);
        SamePose(w);
        SamePose(c.parent);
        // Moving parent under loose involves loose itself, so that row is left out of the check.
        if (!change.StartsWith("parent.reparent")) Assert.Equal(looseBefore, c.loose.version); // nothing touched it
    }

    [Fact]
    public void Version_stands_still_without_a_change_and_moves_on_every_later_one()
    {
        var c = new Chain();
        var v = c.child.version;
        // Reading a pose must not count as a change.
        _ = c.child.position;
        c.child.localPosition = c.child.localPosition; // same value: no change
        c.grand.SetParent(null); // already a root
        c.sibling.position += Vector3.UnitY; // a cousin moving is no business of the child
        Assert.Equal(v, c.child.version);

        // Changes in a row, read or not in between, each show up to a reader of the child.
        c.grand.position += Vector3.UnitX;
        var v1 = c.child.version;
        Assert.NotEqual(v, v1);
        c.grand.position += Vector3.UnitX;
        _ = c.parent.position; // parent clean again, child still stale
        // The child was already stale when this change came, and its version must still end up
        // different from v1.
        c.parent.localPosition += Vector3.UnitY;
        var v2 = c.child.version;
        Assert.NotEqual(v1, v2);
        SamePose(c.child);
        // SamePose has just refreshed the child, so this change meets a clean cache, unlike the
        // one before.
        c.parent.localRotation = Quat.Euler(0, 0, 33);
        Assert.NotEqual(v2, c.child.version);
        SamePose(c.child);
    }

    [Fact]
    public void Reparenting_keeping_the_world_pose_keeps_the_cached_pose()
    {
        var c = new Chain();
        var world = c.child.localToWorldMatrix;
        c.child.SetParent(c.loose, true);
        // Shows that the new locals under loose rebuild the cached matrix; the next line shows
        // that the child did not move.
        SamePose(c.child);
        Near(world.Translation, c.child.position);
        c.loose.position += Vector3.UnitZ; // the new parent now carries it
        Near(world.Translation + Vector3.UnitZ, c.child.position);
        SamePose(c.child);
        // Goes there and back after the move, so an inverse left over from the old parent would
        // give another point.
        Near(new Vector3(7, -1, 2), c.child.InverseTransformPoint(c.child.TransformPoint(new Vector3(7, -1, 2))));
    }
}
