using System.Numerics;

namespace RushCity.Platform;

/// <summary>Base of every collider; the physics layer fills in shapes and bodies.</summary>
public abstract class Collider : Component
{
    public bool enabled { get; set; } = true;
    public bool isTrigger { get; set; }
}

/// <summary>What a contact callback receives.</summary>
public sealed class Collision
{
    public Collider? collider { get; init; }
    public GameObject? gameObject => collider?.gameObject;
    public Transform? transform => collider?.transform;
    public Vector3 relativeVelocity { get; init; }
    public Vector3 point { get; init; }
    public Vector3 normal { get; init; }
}
