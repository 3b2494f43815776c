using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The game's physics layers: one table that every scene and component reads.</summary>
public static class GameLayers
{
    public const int Default = 0;
    /// <summary>The body the player controls: the on-foot character, or the driven or ridden vehicle's body collider.</summary>
    public const int Player = 8;
    /// <summary>Enemies; the car exit turns armed ones on this layer against the player.</summary>
    public const int Enemy = 9;
    /// <summary>Colliders the motorbike's wheel rays look through.</summary>
    public const int NotGroundForWheels = 26;
    /// <summary>The walkers' wake triggers: they meet the player's layer and nothing else. A layer of their own:
    /// on "Ignore Raycast" they took its other users (the dog's ball, kill volumes) off the ground with them.</summary>
    public const int WakeTrigger = 27;

    public const string PlayerName = "Player";
    public const string EnemyName = "Enemy";
    // The name the layer has always had, so lookups by name keep working.
    public const string NotGroundForWheelsName = "BikeIgnore";
    public const string WakeTriggerName = "WakeTrigger";

    /// <summary>What a vehicle camera pulls in before: everything but people (the player's layer and the enemies').</summary>
    public const int VehicleCameraObstacles = Physics.DefaultRaycastLayers & ~(1 << Player) & ~(1 << Enemy);

    /// <summary>Every layer but <see cref="NotGroundForWheels"/>: what a wheel ray may stand on.</summary>
    public const int WheelGroundMask = ~(1 << NotGroundForWheels);

    public static void Install()
    {
        LayerMask.Define(Player, PlayerName);
        LayerMask.Define(Enemy, EnemyName);
        LayerMask.Define(NotGroundForWheels, NotGroundForWheelsName);
        LayerMask.Define(WakeTrigger, WakeTriggerName);
    }

    /// <summary>Keeps the wake triggers to the player's layer in the current physics world.</summary>
    public static void KeepWakeTriggersToPlayer()
    {
        for (var l = 0; l < 32; l++)
            if (l != Player) Physics.IgnoreLayerCollision(WakeTrigger, l);
    }
}

/// <summary>The object tags the game compares against.</summary>
public static class GameTags
{
    public const string Untagged = "Untagged";
    /// <summary>The on-foot player's collider and the body collider of the vehicle the player drives or rides.</summary>
    public const string Player = "Player";
    public const string MainCamera = "MainCamera";
    /// <summary>A car's or tank's enter trigger.</summary>
    public const string CarCollider = "CarCollider";
    /// <summary>Proximity triggers that wake walkers; delivery spots ignore them.</summary>
    public const string TrafficOnOff = "TrafficOnOff";
    /// <summary>The game's own traffic vehicles; one in front stops another.</summary>
    public const string TrafficCar = "TrafficCar";
    public const string EnterBikeLeft = "EnterBikeLeft";
    public const string EnterBikeRight = "EnterBikeRight";
    public const string PickBikeLeft = "PickBikeLeft";
    public const string PickBikeRight = "PickBikeRight";
    /// <summary>The marker particles over available vehicles, removed when the player touches them.</summary>
    public const string InteractionParticle = "InteractionParticle";
    /// <summary>The tag of the character's death state in its animator (not an object tag).</summary>
    public const string DeadState = "Dead";
}

/// <summary>The navigation mesh's areas under the city and what walking over them costs.</summary>
public static class NavAreas
{
    public const int Pavement = 0;
    public const int Road = 3;
    public const int Crossing = 4;
    public const int Park = 5;
    public const int Plaza = 6;
    public const int Lot = 7;

    /// <summary>Walkers keep to pavements and crossings unless a road is much shorter.</summary>
    public const float RoadCost = 4f;

    public const int WalkwayMask = (1 << Pavement) | (1 << Crossing) | (1 << Park) | (1 << Plaza) | (1 << Lot);
}
