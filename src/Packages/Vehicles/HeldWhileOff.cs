using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// A switched-off vehicle controller leaves its body where it stopped, on its wheels, instead of letting it drop
/// onto its belly: the body is held still until the controller is switched on again (how parked cars wait).
/// </summary>
internal struct HeldWhileOff
{
    bool _held;

    public void Hold(Behaviour controller, Rigidbody? body)
    {
        // Only when the controller alone goes off; an object switched off or removed takes its body with it.
        if (!controller.gameObject.activeInHierarchy || body is not { isKinematic: false }) return;
        body.isKinematic = true;
        _held = true;
    }

    /// <summary>Holds the body whether or not its controller was ever live (a car parked as it is built).</summary>
    public void HoldNow(Rigidbody? body)
    {
        if (body is null || body.isKinematic) return;
        body.isKinematic = true;
        _held = true;
    }

    public void Release(Rigidbody? body)
    {
        if (_held && body is not null) body.isKinematic = false;
        _held = false;
    }
}
