using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// A proximity trigger that wakes <see cref="triggerLinkedWith"/> while the player is inside it and puts it to sleep
/// where it stands when the player leaves. Awake, the trigger goes along with the linked object; asleep, it stays
/// where the object stopped.
/// </summary>
public sealed class TrafficOnOffTrigger : Behaviour
{
    /// <summary>How far the linked object may walk from its trigger before the trigger catches up.</summary>
    public const float FollowStep = 4f;

    public GameObject? triggerLinkedWith;

    // The trigger keeps to the object in steps instead of riding under it: a sphere as wide as the wake range
    // re-sorted in the broad phase every frame cost about 45 us a walker each time it moved, and under a walker it
    // would also have joined the walker's own body (and its contact callbacks).
    bool _following;

    public override void Awake() => enabled = false;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameTags.Player) || !triggerLinkedWith.Exists()) return;
        triggerLinkedWith!.SetActive(true);
        _following = enabled = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(GameTags.Player) || !triggerLinkedWith.Exists()) return;
        var linked = triggerLinkedWith!;
        transform.position = linked.transform.position;
        linked.SetActive(false);
        _following = enabled = false;
    }

    public override void Update()
    {
        if (!_following) return;
        if (!triggerLinkedWith.Exists())
        {
            // A walker that died while awake takes its trigger with it.
            Destroy(gameObject);
            return;
        }
        var at = triggerLinkedWith!.transform.position;
        if (System.Numerics.Vector3.DistanceSquared(at, transform.position) > FollowStep * FollowStep) transform.position = at;
    }
}
