using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// A stand-alone car proximity check for whatever body carries it: it keeps its own <see cref="NearestCar"/> and
/// works the enter-car button, and leaves the player controller's nearest car alone.
/// </summary>
public sealed class PlayerScript : Behaviour
{
    public CarScript? NearestCar;

    public override void OnTriggerEnter(Collider other)
    {
        if (other is null || !other.gameObject.CompareTag(GameTags.CarCollider) || NearestCar.Exists()) return;
        NearestCar = other.gameObject.GetComponentInParent<CarScript>(true);
        UIManager.Instance?.EnterCarBtn?.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other is null || !other.gameObject.CompareTag(GameTags.CarCollider) || !NearestCar.Exists()) return;
        if (!ReferenceEquals(NearestCar, other.gameObject.GetComponentInParent<CarScript>(true))) return;
        UIManager.Instance?.EnterCarBtn?.SetActive(false);
        NearestCar = null;
    }
}
