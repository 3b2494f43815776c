/*
 * Runs the game for a second and checks that the parked bikes' engine sources are playing yet
 * leave no audible level, while the gameplay sound is heard.
 */
using RushCity.Game;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>What the city sounds like as it opens.</summary>
public class CitySoundTests : IDisposable
{
    readonly GameplayGame g = new();

    public void Dispose() => g.Dispose();

    [Fact]
    public void The_parked_bikes_engines_are_silent_from_the_load_frame_on()
    {
        g.Seconds(1);
        var bikes = EngineObject.FindObjectsOfType<TorvikBikeControllerPro>();
        Assert.True(bikes.Count() >= 2, "the city has parked bikes");
        // Without this, the silence below could just mean engines that never started.
        Assert.All(bikes, b => Assert.True(b.bikeAudio.engineSound!.isPlaying));
        Assert.Equal(0f, g.t.Host.AudioRecord.Loudest("BikeEngine"));
        Assert.True(g.t.Host.AudioRecord.IsSounding("Gameplay"));
    }
}
