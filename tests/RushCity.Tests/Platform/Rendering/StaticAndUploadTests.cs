/*
 * Checks three things the renderer keeps from frame to frame: merged chunks of static objects,
 * uploaded copies of meshes, and live particles. Tests place objects through RenderFixture, step
 * frames, change something, and then compare the list, the system's chunks and the recorder's
 * counts. Chunks are grouped by cell, material and size, and their meshes are refilled when
 * members change; uploads follow a mesh's id and version. Particle tests create emitters through
 * Make, which switches steady emission off so that a test controls what is born.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Tests.Platform.Rendering;

public class StaticMergeTests
{
    /// <summary>
    /// Recognises merged geometry by its name, so it depends on chunk meshes being named with this
    /// prefix.
    /// </summary>
    static int ChunkBatches(RenderList list)
    {
        var n = 0;
        foreach (var b in list.Batches)
            if (b.mesh.name.StartsWith("Chunk")) n++;
        return n;
    }

    [Fact]
    public void Static_objects_merge_into_one_mesh_per_cell_and_material()
    {
        var red = new Material("Red", Color.red);
        // With the default 100 m far plane, small objects end at 35.75 m and the group at z 80
        // would not be drawn; 1000 m puts that limit at 357.5 m.
        using var f = new RenderFixture(far: 1000f, build: () =>
        {
            for (var i = 0; i < 20; i++) RenderFixture.Place(new Vector3(i, 0f, 10f), isStatic: true);
            for (var i = 0; i < 5; i++) RenderFixture.Place(new Vector3(i, 2f, 10f), material: red, isStatic: true);
            // The next cell along (64 m).
            for (var i = 0; i < 3; i++) RenderFixture.Place(new Vector3(i, 0f, 80f), isStatic: true);
            RenderFixture.Place(new Vector3(0f, -2f, 10f)); // not static: drawn by itself
        });
        var list = f.Frame();
        // Grey and red in the first cell, and grey in the cell that starts at z 64.
        Assert.Equal(3, f.System.Chunks.Count);
        Assert.Equal(3, ChunkBatches(list));
        Assert.Equal(1, RenderFixture.InstancesOf(list, RenderFixture.Cube));
        var big = f.System.Chunks.Single(c => c.memberCount == 20);
        Assert.Same(RenderFixture.Grey, big.material);
        Assert.Equal(20 * RenderFixture.Cube.triangleCount, big.meshes[0].triangleCount);
        // Merged in world space, drawn where the objects stand.
        Assert.Equal(new Vector3(-0.5f, -0.5f, 9.5f), big.meshes[0].bounds.min);
        Assert.Equal(new Vector3(19.5f, 0.5f, 10.5f), big.meshes[0].bounds.max);
        // The vertices already hold world positions, so any other matrix would move them a second
        // time.
        foreach (var b in list.Batches)
            if (b.mesh == big.meshes[0]) Assert.Equal(Matrix4x4.Identity, list.MatricesOf(b)[0]);
    }

    [Fact]
    public void Chunks_follow_objects_switched_off_removed_or_added_later()
    {
        var all = new List<MeshRenderer>();
        using var f = new RenderFixture(build: () =>
        {
            for (var i = 0; i < 4; i++) all.Add(RenderFixture.Place(new Vector3(i * 2f, 0f, 10f), isStatic: true));
        });
        f.Frame();
        var chunk = f.System.Chunks.Single();
        // The same mesh object is checked to the end of the test, so the chunk has to refill it in
        // place and not replace it. Its triangle count stands for 4, 3, 2, 3 and then 4 cubes.
        var mesh = chunk.meshes[0];
        var v = mesh.version;
        var per = RenderFixture.Cube.triangleCount;

        all[0].gameObject.SetActive(false);
        f.Frame();
        Assert.Equal(3 * per, mesh.triangleCount);
        Assert.True(mesh.version > v);

        EngineObject.Destroy(all[1].gameObject);
        f.Frame(); // removal takes effect at the end of this frame
        f.Frame();
        Assert.Equal(2 * per, mesh.triangleCount);

        // Made mid-run, static, its mesh given after it went live.
        var late = new GameObject("Late") { isStatic = true };
        late.transform.position = new Vector3(1f, 1f, 10f);
        var r = late.AddComponent<MeshRenderer>();
        r.sharedMaterial = RenderFixture.Grey;
        // The mesh is assigned last, after the renderer already exists, so a chunk has to notice a
        // renderer that had nothing to draw when it was added.
        r.mesh = RenderFixture.Cube;
        var list = f.Frame();
        Assert.Equal(3 * per, mesh.triangleCount);
        Assert.Equal(0, RenderFixture.InstancesOf(list, RenderFixture.Cube)); // not also drawn on its own

        all[0].gameObject.SetActive(true);
        f.Frame();
        // The two untouched cubes, the late one and the one switched on again; the destroyed cube
        // stays out.
        Assert.Equal(4 * per, mesh.triangleCount);
    }

    [Fact]
    public void Small_static_objects_merge_apart_from_large_ones_and_go_sooner()
    {
        using var f = new RenderFixture(build: () =>
        {
            // Both objects share a material and a cell, so size alone separates them: 8 m is over
            // the 6 m limit and 1 m is under it.
            RenderFixture.Place(new Vector3(0f, 0f, 50f), isStatic: true).transform.localScale = new Vector3(8f);
            RenderFixture.Place(new Vector3(3f, 0f, 50f), isStatic: true);
        });
        var list = f.Frame();
        Assert.Equal(2, f.System.Chunks.Count);
        Assert.Single(f.System.Chunks, c => c.small);
        Assert.Equal(1, ChunkBatches(list)); // at 50 m the small one is past its distance
        // Culling counts the small chunk as one item.
        Assert.Equal(1, list.Views[0].culled);
    }

    [Fact]
    public void Far_chunks_leave_out_their_small_faces()
    {
        // A 10 m block with a 1 m² plate on its front: near, both are drawn; far, the block alone.
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(10f));
        b.AddBox(new Vector3(0f, 0f, -5.1f), new Vector3(1f, 1f, 0.2f));
        var mesh = b.ToMesh("Block");
        MeshRenderer? block = null;
        using var f = new RenderFixture(build: () => block = RenderFixture.Place(new Vector3(0f, 0f, 15f), mesh: mesh, isStatic: true));
        // Adds up triangles over whatever meshes are drawn, because the test does not know which
        // mesh the chunk picks for near and far. The block is the only object in the scene, so the
        // sum is its own.
        int DrawnTriangles(RenderList list)
        {
            var n = 0;
            foreach (var batch in list.Batches) n += batch.mesh.triangleCount * batch.instanceCount;
            return n;
        }
        // 65 m draw distance; past 40% of it (26 m) the far mesh is used.
        Assert.Equal(24, DrawnTriangles(f.Frame()));
        // Merged vertices are in world space, so moving the block takes a new merge; switching it
        // off and on around the move brings that about.
        block!.gameObject.SetActive(false);
        block.transform.position = new Vector3(0f, 0f, 50f);
        block.gameObject.SetActive(true);
        // At 50 m the 12 triangles of the plate are gone and the 12 of the block remain.
        Assert.Equal(12, DrawnTriangles(f.Frame()));
    }

    [Fact]
    public void A_crowded_cell_splits_before_the_16_bit_index_limit()
    {
        // Whole cubes that fit into one mesh, plus ten, so that one mesh is too few and two are
        // enough.
        var count = RenderSystem.MaxChunkVertices / RenderFixture.Cube.vertexCount + 10;
        using var f = new RenderFixture(build: () =>
        {
            // Rows of 120 cubes, 0.15 m apart, keep the crowd inside one cell; spread wider, it
            // would fall into several chunks and never reach the limit.
            for (var i = 0; i < count; i++) RenderFixture.Place(new Vector3(1f + i % 120 * 0.15f, i / 120 * 0.4f, 20f), isStatic: true);
        });
        var list = f.Frame();
        var chunk = f.System.Chunks.Single();
        Assert.Equal(2, chunk.meshes.Count);
        Assert.All(chunk.meshes, m => Assert.True(m.vertexCount <= RenderSystem.MaxChunkVertices));
        // The total shows that no cube is lost or doubled where the chunk splits.
        Assert.Equal(count * RenderFixture.Cube.triangleCount, chunk.meshes.Sum(m => m.triangleCount));
        Assert.Equal(2, ChunkBatches(list));
    }
}

public class MeshUploadTests
{
    [Fact]
    public void Meshes_upload_once_and_again_only_when_their_version_moves()
    {
        var mesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).ToMesh("Changing");
        using var f = new RenderFixture(build: () =>
        {
            RenderFixture.Place(new Vector3(0f, 0f, 10f), mesh: mesh);
            RenderFixture.Place(new Vector3(2f, 0f, 10f), mesh: mesh);
        });
        f.Frame();
        Assert.Contains(mesh.id, f.Recorder.UploadedMeshIds);
        Assert.Equal(1, f.Recorder.UploadedMeshIds.Count(id => id == mesh.id)); // two instances, one upload
        f.Frame();
        // The recorder's list covers the latest frame only, so an empty list means this frame
        // uploaded nothing.
        Assert.Empty(f.Recorder.UploadedMeshIds);

        new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2f, 1f, 1f)).Fill(mesh);
        f.Frame();
        Assert.Equal([mesh.id], f.Recorder.UploadedMeshIds);
        // The mesh data is unchanged here, yet it uploads again: the version decides, not the
        // contents.
        mesh.MarkChanged();
        f.Frame();
        Assert.Equal([mesh.id], f.Recorder.UploadedMeshIds);
        f.Frame();
        Assert.Empty(f.Recorder.UploadedMeshIds);
    }

    [Fact]
    public void Merged_chunks_upload_when_built_even_out_of_sight()
    {
        using var f = new RenderFixture(build: () => RenderFixture.Place(new Vector3(0f, 0f, -20f), isStatic: true));
        var list = f.Frame();
        // Nothing is drawn, but the chunk's mesh is still sent in the frame that builds it, so
        // uploading does not depend on a batch using the mesh.
        Assert.Equal(0, list.batchCount); // behind the camera
        var chunk = f.System.Chunks.Single();
        Assert.Contains(chunk.meshes[0].id, f.Recorder.UploadedMeshIds);
        f.Frame();
        Assert.Empty(f.Recorder.UploadedMeshIds);
    }

    [Fact]
    public void A_mesh_whose_arrays_disagree_is_skipped_with_one_log_line()
    {
        // Three vertices allow indices 0 to 2, so index 5 points past the end.
        var broken = new Mesh("Broken") { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 5] };
        using var f = new RenderFixture(build: () =>
        {
            RenderFixture.Place(new Vector3(0f, 0f, 10f), mesh: broken);
            RenderFixture.Place(new Vector3(0f, 2f, 10f));
        });
        f.Frame();
        // A second frame with the same broken mesh must not add a second log line.
        f.Frame();
        Assert.Single(f.Recorder.Calls); // the good cube only
        Assert.Single(f.Test.LogTexts, t => t.Contains("Broken") && t.Contains("index 5"));
        // Assigning the array is enough to have the mesh checked again; no call to MarkChanged is
        // needed.
        broken.triangles = [0, 1, 2];
        f.Frame();
        Assert.Equal(2, f.Recorder.Calls.Count);
    }

    [Fact]
    public void Copies_no_list_uses_for_a_while_are_released()
    {
        MeshRenderer? r = null;
        using var f = new RenderFixture(build: () => r = RenderFixture.Place(new Vector3(0f, 0f, 10f)));
        f.Frame();
        Assert.Equal(1, f.Recorder.meshesHeld);
        r!.enabled = false;
        // The extra 70 frames keep the test from depending on the exact frame in which the copy is
        // let go.
        f.Test.Frames(RenderBackend.EvictAfterFrames + 70);
        Assert.Equal(0, f.Recorder.meshesHeld);
    }
}

public class ParticleTests
{
    /// <summary>
    /// Places the emitter 10 m ahead of the camera and fixes the seed so that runs repeat. setup
    /// comes last, so a test can override these defaults, and particles it emits start at the final
    /// position.
    /// </summary>
    static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var p = new GameObject("Particles").AddComponent<ParticleSystem>();
        p.transform.position = new Vector3(0f, 0f, 10f);
        p.emissionRate = 0f;
        p.SetSeed(7);
        setup(p);
        return p;
    }

    [Fact]
    public void Bursts_live_their_lifetime_then_return_to_the_pool()
    {
        ParticleSystem? p = null;
        using var f = new RenderFixture(build: () => p = Make(s =>
        {
            s.lifetimeMin = s.lifetimeMax = 1f;
            // Longer than the 1.1 s the test runs, so it stays within one cycle and the burst at
            // time 0 happens once.
            s.duration = 10f;
            s.AddBurst(0f, 50);
        }));
        f.Frame();
        Assert.Equal(50, p!.particleCount);
        // Particles are drawn as instances of one shared mesh, so the instance count must match
        // the live count.
        Assert.Equal(50, RenderFixture.InstancesOf(f.System.List, BuiltinMeshes.Billboard));
        f.Test.Seconds(0.9);
        Assert.Equal(50, p.particleCount);
        f.Test.Seconds(0.2);
        Assert.Equal(0, p.particleCount);
        Assert.Equal(0, RenderFixture.InstancesOf(f.System.List, BuiltinMeshes.Billboard));
    }

    [Theory]
    [InlineData(10f, 0.5f, 1000, 5)]    // rate × lifetime live at once
    [InlineData(100f, 2f, 1000, 200)]
    [InlineData(100f, 2f, 40, 40)]      // held to the pool's size
    public void A_steady_rate_keeps_rate_times_lifetime_alive_within_the_pool(float rate, float life, int max, int expected)
    {
        ParticleSystem? p = null;
        using var f = new RenderFixture(build: () => p = Make(s =>
        {
            s.maxParticles = max;
            s.emissionRate = rate;
            s.lifetimeMin = s.lifetimeMax = life;
        }));
        // Three lifetimes are enough for the first particles to have died and for births and
        // deaths to balance.
        f.Test.Seconds(life * 3);
        // Births and deaths fall on frame boundaries, so the count wavers; an expected 5 may read
        // 3 to 6.
        Assert.InRange(p!.particleCount, expected - 2, expected + 1);
    }

    [Fact]
    public void Colour_and_size_follow_life_and_gravity_pulls_particles_down()
    {
        ParticleSystem? p = null;
        using var f = new RenderFixture(build: () => p = Make(s =>
        {
            s.lifetimeMin = s.lifetimeMax = 1f;
            s.speedMin = s.speedMax = 0f;
            s.sizeMin = s.sizeMax = 1f;
            s.sizeOverLifeStart = 1f;
            s.sizeOverLifeEnd = 3f;
            s.startColor = Color.white;
            s.endColor = Color.black.WithAlpha(0f);
            s.gravityModifier = 1f;
            s.Emit(1);
        }));
        f.Test.Seconds(0.5);
        var list = f.System.List;
        foreach (var b in list.Batches)
        {
            if (b.mesh != BuiltinMeshes.Billboard) continue;
            var m = list.MatricesOf(b)[0];
            var tint = list.TintsOf(b)[0];
            // The first row is the particle's scaled x axis, so its length is the size however the
            // billboard is turned. Halfway through life, 1 to 3 gives 2 and the alpha, falling
            // from 1 to 0, gives 0.5.
            Assert.InRange(new Vector3(m.M11, m.M12, m.M13).Length(), 1.9f, 2.1f);
            Assert.InRange(tint.a, 0.45f, 0.55f);
            Assert.True(m.M42 < -1f, $"fell to {m.M42}"); // about g t² / 2 = 1.2 m
        }
    }

    [Fact]
    public void Local_space_particles_move_with_their_emitter_and_world_space_ones_stay()
    {
        ParticleSystem? local = null, world = null;
        using var f = new RenderFixture(build: () =>
        {
            // The two emitters get different materials so that their particles land in separate
            // batches and can be told apart by name. Zero speed leaves the emitter's move as the
            // only cause of motion.
            local = Make(s => { s.simulationSpace = ParticleSpace.Local; s.speedMin = s.speedMax = 0f; s.lifetimeMin = s.lifetimeMax = 5f; s.material = new Material("L"); s.Emit(1); });
            world = Make(s => { s.speedMin = s.speedMax = 0f; s.lifetimeMin = s.lifetimeMax = 5f; s.material = new Material("W"); s.Emit(1); });
        });
        // Runs before the move, so both particles are already alive at x 0 when their emitters
        // jump to x 3.
        f.Frame();
        local!.transform.position = new Vector3(3f, 0f, 10f);
        world!.transform.position = new Vector3(3f, 0f, 10f);
        var list = f.Frame();
        foreach (var b in list.Batches)
        {
            if (b.mesh != BuiltinMeshes.Billboard) continue;
            var x = list.MatricesOf(b)[0].M41;
            Assert.Equal(b.material.name == "L" ? 3f : 0f, x, 3);
        }
    }
}
