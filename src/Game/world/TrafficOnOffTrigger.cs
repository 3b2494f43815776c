using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// A proximity trigger that wakes <see cref="triggerLinkedWith"/> while the player is inside it and puts it to sleep
/// when the player leaves. Awake, the trigger rides along under the linked object; asleep, it stays where the
/// object stopped.
/// </summary>
public sealed class TrafficOnOffTrigger : Behaviour
{
    public GameObject? triggerLinkedWith;

    // Its own body while it rides under a walker, so the walker's body neither takes the trigger's shape nor hears
    // its callbacks (a walker 60 m off must not read as touched by the player's car). Asleep it is a plain static
    // trigger (the template leaves the body switched off), looked at only when the player's side moves.
    Rigidbody? _ride;

    public override void Awake() => _ride = GetComponent<Rigidbody>();

    bool IsUnderLinked() => triggerLinkedWith.Exists() && ReferenceEquals(transform.parent, triggerLinkedWith!.transform);

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameTags.Player) || !triggerLinkedWith.Exists()) return;
        var linked = triggerLinkedWith!;
        linked.SetActive(true);
        if (IsUnderLinked()) return;
        if (_ride is not null) _ride.enabled = true;
        transform.SetParent(linked.transform, true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(GameTags.Player) || !triggerLinkedWith.Exists()) return;
        var linked = triggerLinkedWith!;
        if (IsUnderLinked())
        {
            transform.SetParent(linked.transform.parent, true);
            if (_ride is not null) _ride.enabled = false;
        }
        linked.SetActive(false);
    }
}
