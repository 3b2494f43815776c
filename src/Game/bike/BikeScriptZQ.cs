using System.Collections;
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The descriptor on every motorbike: how the player mounts and leaves it.</summary>
public sealed class BikeScriptZQ : Behaviour
{
    public GameObject? bikePlayer, bikePlayerCharModel, bikeEnterExitTrigger, bikeBodyCollider;
    public bool isEnterExitAnimation = true;
    public GameObject? particleForAvailableBike;
    public bool isPickAbleOnRV;
    /// <summary>World position of the body collider at rest, taken 2 s after the bike starts.</summary>
    public Vector3 bikeBodyColliderPos;

    public override void Start()
    {
        if (bikeBodyCollider.Exists()) StartCoroutine(GetPosOfBodyCollider());
    }

    public IEnumerator GetPosOfBodyCollider()
    {
        yield return new WaitForSeconds(2f);
        if (bikeBodyCollider.Exists()) bikeBodyColliderPos = bikeBodyCollider!.transform.position;
    }
}
