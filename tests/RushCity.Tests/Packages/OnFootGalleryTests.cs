/*
 * Loads each on-foot gallery scene, with and without a demo, runs it for four seconds and checks
 * that no errors were logged, the player is grounded and at least three people stand on the
 * navigation mesh.
 */
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Packages;

[Collection(ProcessWide.Name)]
public class OnFootGalleryTests
{
    [Theory]
    [InlineData(OnFootGallery.Name, null)]
    [InlineData(OnFootGallery.CityName, null)]
    [InlineData(OnFootGallery.Name, "shoot")]
    [InlineData(OnFootGallery.CityName, "ragdoll")]
    public void The_galleries_build_and_their_people_live_on_the_mesh(string scene, string? demo)
    {
        // Set before the scene loads. An environment variable belongs to the whole process, so the
        // finally block clears it even when an assertion throws, or later tests would inherit the
        // demo.
        Environment.SetEnvironmentVariable(GalleryDemo.Variable, demo);
        try
        {
            using var t = new TestHost();
            GameSetup.Install(t.Engine);
            t.Engine.LoadFirstScene(scene);
            t.Seconds(4);
            Assert.Empty(t.Host.Errors);
            var world = CharacterWorld.Current;
            Assert.NotNull(world.player);
            Assert.True(world.aiCount >= 3, $"{world.aiCount} people");
            foreach (var ai in world.ais)
                Assert.True(NavMesh.SamplePosition(ai.transform.position, out _, 0.3f, NavMesh.AllAreas), $"{ai.name} off the mesh at {ai.transform.position}");
            Assert.True(world.player!.isGrounded);
        }
        finally
        {
            Environment.SetEnvironmentVariable(GalleryDemo.Variable, null);
        }
    }
}
