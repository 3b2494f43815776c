using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The descriptor on every motorbike; mounting and riding build on it.</summary>
public sealed class BikeScriptZQ : Behaviour
{
    public GameObject? bikeModel, enterTrigger, bodyCollider;
}
