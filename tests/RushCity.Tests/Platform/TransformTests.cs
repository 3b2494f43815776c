using System.Numerics;
using RushCity.Platform;

namespace RushCity.Tests.Platform;

public class TransformTests : IDisposable
{
    readonly TestHost t = new();

    public TransformTests() => t.Scene("s", _ => { });
    public void Dispose() => t.Dispose();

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
        Near(a.forward, a.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void Rotate_rotate_around_and_look_at()
    {
        var a = new GameObject("a").transform;
        a.Rotate(0, 90, 0);
        Near(Vector3.UnitX, a.forward);
        a.rotation = Quaternion.Identity;
        a.position = new Vector3(1, 0, 0);
        a.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), a.position);
        a.LookAt(new Vector3(0, 0, 5));
        Near(Vector3.UnitZ, a.forward);
        a.eulerAngles = new Vector3(0, 270, 0);
        Near(new Vector3(0, 270, 0), a.eulerAngles, 1e-2f);
    }

    [Fact]
    public void Children_and_sibling_order()
    {
        var root = new GameObject("root").transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n).transform.SetParent(root);
        Assert.Equal(3, root.childCount);
        root.GetChild(2).SetAsFirstSibling();
        Assert.Equal("c", root.GetChild(0).name);
        Assert.Equal(0, root.Find("c")!.GetSiblingIndex());
        Assert.Same(root, root.GetChild(1).root);
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root.GetChild(0)));
    }

    [Fact]
    public void Switching_off_a_parent_switches_off_the_subtree()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        root.SetActive(false);
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        child.transform.SetParent(null);
        Assert.True(child.activeInHierarchy);
    }
}
