/*
 * Builds the ragdoll gallery scene, lets it run for five seconds, and then checks that each body
 * part is drawn, lies above the street and has all but stopped.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Game;

public class GalleryRagdollTests : IDisposable
{
    readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void The_ragdoll_gallery_drops_its_figure_onto_the_street_where_it_comes_to_rest()
    {
        t.Host.FrameSeconds = 1f / 60f;
        t.Scene(GalleryRagdoll.Name, GalleryRagdoll.Build);
        t.Seconds(5);

        // Read only after the five seconds, so the checks see the settled figure and not the fall.
        var parts = GameObject.Find("Ragdoll")!.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(HumanoidRagdoll.BoneCount, parts.Count);
        foreach (var rb in parts)
        {
            Assert.True(rb.GetComponent<ShapeRenderer>() is not null, $"{rb.name} is not drawn");
            Assert.True(rb.GetComponent<Collider>()!.bounds.min.Y > -0.03f, $"{rb.name} is under the street");
            Assert.True(rb.velocity.Length() < 0.2f, $"{rb.name} still moves at {rb.velocity.Length():F2}");
            // Halfway between two physics steps the pose must stay within 0.05 of the body's
            // position, so a resting part does not jitter on screen.
            Assert.True(rb.TryGetInterpolatedPose(0.5f, out var p, out _) && Vector3.Distance(p, rb.position) < 0.05f);
        }
        Assert.Contains(t.Engine.Objects, go => go.GetComponent<MeshCollider>() is { triangleCount: 6 });
    }
}
