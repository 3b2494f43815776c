/*
 * Lets a tester flip the device's reachability with a key and shows a short notice of the new
 * state. Awake builds the notice once and hides it; Update then polls the key, changes the shared
 * device service, and shows the notice until a stored time has passed.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>Keys for testers on the desktop: F8 switches the device between online and offline and says which
/// it now is on screen for a moment.</summary>
public sealed class TesterKeys : Behaviour
{
    public const Key ToggleNetworkKey = Key.F8;
    public const float NoticeSeconds = 2.5f;
    public const string OnlineNotice = "Tester: network ON", OfflineNotice = "Tester: network OFF";

    Text? _notice;
    /// <summary>
    /// Measured on the realtimeSinceStartup clock, so a changed time scale does not stretch the
    /// notice.
    /// </summary>
    float _hideAt;

    /// <summary>The notice's label; hidden unless a switch was just made.</summary>
    public Text? notice => _notice;

    public override void Awake()
    {
        var canvas = UiKit.Canvas("TesterNotice", sortingOrder: 900);
        canvas.expandToFit = true;
        canvas.transform.SetParent(transform, false);
        var box = UiKit.Box("Notice", canvas.transform, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(640, 70));
        UiKit.Image(box, new Color(0.05f, 0.06f, 0.09f, 0.85f), SpriteFactory.Panel(20, Color.white));
        _notice = UiKit.Label(UiKit.Fill("Text", box.transform), "", 36, Color.white, TextAnchor.MiddleCenter, bold: true);
        // The box is hidden rather than the label, so panel and text go together; Update reaches
        // it as the label's parent.
        box.gameObject.SetActive(false);
    }

    public override void Update()
    {
        // Expiry comes before the key check, so a press in the same frame shows the notice again.
        // A press at 10 s hides it at 12.5 s, and another at 11 s moves that to 13.5 s.
        if (_notice is not null && _notice.transform.parent!.gameObject.activeSelf && Time.realtimeSinceStartup >= _hideAt)
            _notice.transform.parent.gameObject.SetActive(false);
        if (!Input.GetKeyDown(ToggleNetworkKey)) return;
        var device = GameEngine.Current.Services.Device;
        // Any reachable state switches to offline, but the way back is always local area network,
        // whatever the state was before.
        device.Reachability = device.Reachability == NetworkReachability.NotReachable
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
        var offline = device.Reachability == NetworkReachability.NotReachable;
        Log.Info(offline ? "Tester: network off" : "Tester: network on");
        if (_notice is null) return;
        _notice.text = offline ? OfflineNotice : OnlineNotice;
        _notice.color = offline ? Color.FromBytes(255, 120, 110) : Color.FromBytes(120, 230, 130);
        _notice.transform.parent!.gameObject.SetActive(true);
        _hideAt = Time.realtimeSinceStartup + NoticeSeconds;
    }
}
