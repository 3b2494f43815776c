/*
 * Loads gallery and bench scenes on a headless host and reads the engine's render list to see how
 * much was drawn. The first test sets a minimum of batches per scene, the second a maximum for a
 * very large one.
 */
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Game;

public class GallerySceneTests
{
    [Theory]
    [InlineData(GalleryScenes.Street, 8)]
    [InlineData(GalleryScenes.Vehicle, 3)]
    [InlineData(GalleryScenes.Effects, 6)]
    [InlineData(BenchScenes.Street2k, 5)]
    public void Gallery_scenes_build_and_draw_through_the_render_list(string scene, int atLeastBatches)
    {
        using var t = new TestHost();
        GameSetup.Install(t.Engine);
        t.Engine.LoadFirstScene(scene);
        t.Seconds(1.5);
        var list = RenderSystem.For(t.Engine).List;
        Assert.Equal(1, list.viewCount);
        Assert.True(list.batchCount >= atLeastBatches, $"{scene}: {list.batchCount} batches");
        // One renderer call for each batch: the list and what reached the renderer must agree.
        Assert.Equal(list.batchCount, t.Host.Renderer.Calls.Count);
        Assert.True(list.Views[0].drawSky);
    }

    [Fact]
    public void The_big_bench_street_keeps_ten_thousand_static_objects_to_a_few_hundred_draw_calls()
    {
        using var t = new TestHost();
        GameSetup.Install(t.Engine);
        t.Engine.LoadFirstScene(BenchScenes.Street10k);
        t.Frames(2);
        Assert.True(BenchScenes.LastStaticCount >= 10_000);
        var system = RenderSystem.For(t.Engine);
        var merged = 0;
        // Sums the members of the merged chunks, so objects left out of merging would lower the
        // total below 10,000.
        foreach (var c in system.Chunks) merged += c.memberCount;
        Assert.True(merged >= 10_000);
        Assert.InRange(system.List.batchCount, 1, 300);
        Assert.True(system.List.Views[0].culled > 0); // most of the city is out of sight
    }
}
