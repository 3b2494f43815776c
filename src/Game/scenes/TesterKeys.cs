using RushCity.Platform;

namespace RushCity.Game;

/// <summary>Keys for testers on the desktop: F8 switches the device between online and offline.</summary>
public sealed class TesterKeys : Behaviour
{
    public const Key ToggleNetworkKey = Key.F8;

    public override void Update()
    {
        if (!Input.GetKeyDown(ToggleNetworkKey)) return;
        var device = GameEngine.Current.Services.Device;
        device.Reachability = device.Reachability == NetworkReachability.NotReachable
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
        Log.Info(device.Reachability == NetworkReachability.NotReachable ? "Tester: network off" : "Tester: network on");
    }
}
