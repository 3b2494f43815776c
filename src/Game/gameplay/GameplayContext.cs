using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// What the gameplay scene's features share, on the scene's "GameplayContext" object: the city, the player, the
/// HUD with its roots, and the events the packages' callbacks arrive as. It goes with the scene, and so do the
/// package subscriptions its adapters hold.
/// </summary>
public sealed class GameplayContext : Behaviour
{
    public const string ObjectName = nameof(GameplayContext);

    public CityMap map = null!;
    public PlayerController_JQ player = null!;
    public UIManager ui = null!;
    public bool variantB;

    /// <summary>The HUD canvas and the kit its features build with; set once the HUD is begun.</summary>
    public Transform hudRoot = null!;
    public HudKit hud = null!;

    /// <summary>Contacts of driven, parked and traffic cars (car package, traffic package).</summary>
    public readonly GameplayEvent<VehicleHit> vehicleHit = new();
    /// <summary>Every collider a tank shell's blast reaches (tank package).</summary>
    public readonly GameplayEvent<ExplosionHit> explosionHit = new();
    /// <summary>Every hit on the player's on-foot character (character package).</summary>
    public readonly GameplayEvent<PlayerDamaged> playerDamaged = new();
    /// <summary>Danger at a point that walkers run from (a police car coming, a wreck going up): raise it as often as it lasts.</summary>
    public readonly GameplayEvent<DangerAt> danger = new();

    /// <summary>The gameplay scene's context, or null in a scene without one.</summary>
    public static GameplayContext? Find() => FindObjectOfType<GameplayContext>();
}
