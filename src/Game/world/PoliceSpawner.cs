using RushCity.Platform;

namespace RushCity.Game;

/// <summary>Spawns police around <see cref="player"/>; the spawning itself builds on this.</summary>
public sealed class PoliceSpawner : Behaviour
{
    Transform? _player;

    /// <summary>The body the player controls now.</summary>
    public Transform? player
    {
        get => _player.Exists() ? _player : null;
        set => _player = value;
    }
}
