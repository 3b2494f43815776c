using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// The city traffic package's scene component: traffic moves around <see cref="player"/> and culls against the
/// camera set with <see cref="SetCamera"/>. Vehicles themselves come with the traffic package.
/// </summary>
public sealed class TrafficSystem : Behaviour
{
    Transform? _player, _camera;

    public Transform? player
    {
        get => _player.Exists() ? _player : null;
        set => _player = value;
    }

    public Transform? cameraTarget => _camera.Exists() ? _camera : null;

    /// <summary>The body whose view the traffic spawns and culls around.</summary>
    public void SetCamera(Transform? target) => _camera = target;
}
