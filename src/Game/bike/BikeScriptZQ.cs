using System.Collections;
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The descriptor on every motorbike: how the player mounts and leaves it.</summary>
public sealed class BikeScriptZQ : Behaviour
{
    public GameObject? bikeModel, enterTrigger, bodyCollider;

    public GameObject? bikePlayer, bikePlayerCharModel, bikeEnterExitTrigger, bikeBodyCollider;
    public bool isEnterExitAnimation = true;
    public GameObject? particleForAvailableBike;
    public bool isPickAbleOnRV;
    /// <summary>World position of the body collider at rest, taken 2 s after the bike starts.</summary>
    public Vector3 bikeBodyColliderPos;

    /// <summary>
    /// Where the body collider's capsule sits on the bike at rest, in the bike's own space. Kept relative to the
    /// bike rather than as a world spot, so a dismount after a ride puts it back on the bike and not where it was parked.
    /// </summary>
    public Vector3 bikeBodyColliderRest { get; private set; }
    bool _restTaken;

    public override void Awake() => TakeRest();

    public override void Start()
    {
        if (bikeBodyCollider.Exists()) StartCoroutine(GetPosOfBodyCollider());
    }

    public IEnumerator GetPosOfBodyCollider()
    {
        yield return new WaitForSeconds(2f);
        if (bikeBodyCollider.Exists()) bikeBodyColliderPos = bikeBodyCollider!.transform.position;
    }

    void TakeRest()
    {
        if (_restTaken || BodyCapsule is not { } capsule) return;
        bikeBodyColliderRest = capsule.center;
        _restTaken = true;
    }

    CapsuleCollider? BodyCapsule => bikeBodyCollider.Exists() ? bikeBodyCollider!.GetComponent<CapsuleCollider>() : null;

    /// <summary>Ridden: tag "Player", layer 8 and the capsule raised by <paramref name="raise"/> on the bike.</summary>
    public void MarkBodyRidden(float raise)
    {
        if (!bikeBodyCollider.Exists()) return;
        TakeRest();
        bikeBodyCollider!.tag = "Player";
        bikeBodyCollider.layer = 8;
        if (BodyCapsule is { } capsule) capsule.center = bikeBodyColliderRest + new Vector3(0f, raise, 0f);
    }

    /// <summary>Back at rest: "Untagged", layer 0 and the capsule where it sits on the parked bike.</summary>
    public void MarkBodyParked(bool restoreCapsule = true)
    {
        if (!bikeBodyCollider.Exists()) return;
        bikeBodyCollider!.tag = "Untagged";
        bikeBodyCollider.layer = 0;
        if (restoreCapsule && _restTaken && BodyCapsule is { } capsule) capsule.center = bikeBodyColliderRest;
    }
}
