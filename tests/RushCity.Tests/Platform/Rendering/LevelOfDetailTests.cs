using System.Numerics;
using RushCity.Game;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Platform;

namespace RushCity.Tests.Platform.Rendering;

/// <summary>What is drawn of a thing by its distance from the camera: its mesh, a plainer one, or nothing.</summary>
public class LevelOfDetailTests
{
    static readonly Mesh Plain = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One * 0.9f).ToMesh("Plain");

    static int DrawnTriangles(RenderList list)
    {
        var n = 0;
        foreach (var batch in list.Batches) n += batch.mesh.triangleCount * batch.instanceCount;
        return n;
    }

    [Theory]
    // plainer past 20 m, gone past 50 m (the camera at the origin looking along +z)
    [InlineData(10f, true, 50f, "Cube")]
    [InlineData(30f, true, 50f, "Plain")]
    [InlineData(60f, true, 50f, null)]
    [InlineData(30f, false, 50f, "Cube")]   // no plainer mesh: the mesh all the way
    [InlineData(60f, true, 0f, "Plain")]    // no cull distance: as far as the view goes
    [InlineData(19.4f, true, 50f, "Cube")]  // the nearest point counts, not the centre: 18.9 m
    [InlineData(20.6f, true, 50f, "Plain")]
    public void A_renderer_draws_its_mesh_near_its_plainer_one_farther_and_nothing_past_its_cull_distance(float z, bool withLod, float cull, string? drawn)
    {
        MeshRenderer? r = null;
        using var f = new RenderFixture(far: 1000f, build: () =>
        {
            r = RenderFixture.Place(new Vector3(0f, 0f, z));
            if (withLod) r.lodMesh = Plain;
            r.lodDistance = 20f;
            r.cullDistance = cull;
        });
        var list = f.Frame();
        Assert.Equal(drawn == "Cube" ? 1 : 0, RenderFixture.InstancesOf(list, RenderFixture.Cube));
        Assert.Equal(drawn == "Plain" ? 1 : 0, RenderFixture.InstancesOf(list, Plain));
        if (drawn is null) Assert.Equal(1, list.Views[^1].culled);
    }

    [Theory]
    // 65 m draw distance: the smallest faces go past 25% of it (16 m), the small ones past 40% (26 m)
    [InlineData(15f, 36)]
    [InlineData(26f, 24)]
    [InlineData(50f, 12)]
    public void A_chunk_leaves_out_its_smallest_faces_first_then_its_small_ones(float z, int triangles)
    {
        // A 10 m block, a 1 m cube and a 0.04 m² badge on its front.
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(10f));
        b.AddBox(new Vector3(2f, 0f, -5.5f), new Vector3(1f, 1f, 1f));
        b.AddBox(new Vector3(-2f, 0f, -5.1f), new Vector3(0.2f, 0.2f, 0.05f));
        var mesh = b.ToMesh("Block");
        using var f = new RenderFixture(build: () => RenderFixture.Place(new Vector3(0f, 0f, z), mesh: mesh, isStatic: true));
        Assert.Equal(triangles, DrawnTriangles(f.Frame()));
    }

    [Fact]
    public void Every_vehicle_wheel_has_a_plainer_far_tyre_and_its_lamps_go_in_the_distance()
    {
        using var f = new RenderFixture(build: () =>
        {
            VehicleFactory.BuildCar("Car", VehicleDesigns.For(VehicleKind.Saloon), Color.blue);
            TrafficCars.Build("Traffic", VehicleKind.Van, Color.red, null);
            BikeFactory.Build(BikeKind.Sports, new Vector3(6f, 0f, 0f), 0f);
            VehicleFactory.BuildTank("Tank");
        });
        var wheels = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.mesh?.name == "Wheel").ToArray();
        Assert.True(wheels.Length >= 4 + 4 + 2 + 8, $"{wheels.Length} wheels");
        Assert.All(wheels, w =>
        {
            Assert.NotNull(w.lodMesh);
            Assert.True(w.lodMesh!.triangleCount * 2 < w.mesh!.triangleCount, $"{w.name}: {w.lodMesh.triangleCount} of {w.mesh.triangleCount}");
            Assert.True(w.lodDistance >= 30f && w.cullDistance > w.lodDistance);
        });
        var lamps = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.mesh?.name == "Lamps").ToArray();
        Assert.Equal(2, lamps.Length);
        Assert.All(lamps, l => Assert.True(l.cullDistance >= 60f));
    }
}
