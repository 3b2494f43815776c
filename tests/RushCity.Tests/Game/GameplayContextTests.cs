/*
 * Checks who owns the hooks and settings of the car, tank and traffic packages, and how long a
 * subscription lives. Package state is reached either through For with a given engine or through
 * Current, and a new engine must start with none of the old one's. The gameplay scene's context
 * subscribes to the hooks, passes their calls on as its own events, and lets go when the scene
 * ends. Subscriptions counts the handlers, so leaks and double subscriptions show up as numbers.
 * The last test checks the drawing order of the HUD the scene builds.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>The packages' hooks and settings belong to one engine, and a scene's subscriptions end with it.</summary>
public class GameplayContextTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test disposes of the host and puts a new one in its place; Dispose
    /// then ends whichever is current.
    /// </summary>
    TestHost t = new();

    public void Dispose() => t.Dispose();

    void Gameplay()
    {
        GameSetup.Install(t.Engine);
        // Goes straight to the gameplay scene and skips the menu.
        t.Engine.LoadFirstScene(MenuManager.GameplayScene);
        t.Frames(2);
    }

    /// <summary>How many handlers each package hook of this engine holds.</summary>
    static int[] Subscriptions()
    {
        var car = CarPackage.Current.Hooks;
        // An unset hook is null and counts as 0; otherwise every handler combined into the
        // delegate counts, so a double subscription reads as 2.
        static int N(Delegate? d) => d?.GetInvocationList().Length ?? 0;
        return [N(car.afterSpeed), N(car.fuelStep), N(car.dashboardFrame), N(car.collision), N(car.aiObstacleRay),
            N(TankPackage.Current.Hooks.explosionHit), N(TrafficPackage.Current.Hooks.collision)];
    }

    [Fact]
    public void A_new_engine_starts_with_empty_hooks_and_fresh_settings_whatever_the_last_one_set()
    {
        // Kept so that the old engine's packages can still be looked up after its host is gone.
        var first = t.Engine;
        CarPackage.For(first).Settings.SelectBehavior(PlayerController_JQ.DriftBehaviorIndex);
        CarPackage.For(first).Hooks.afterSpeed = _ => { };
        TankPackage.For(first).Hooks.exploded = _ => { };
        TrafficPackage.For(first).Hooks.collision = (_, _) => { };
        HudMarkers.For(first).minimapRadius = HudMarkers.OpenRadius;
        // The old host ends before the new one starts, so Current below means the new engine.
        t.Dispose();
        t = new TestHost();

        Assert.NotSame(CarPackage.For(first), CarPackage.Current);
        Assert.Null(CarPackage.Current.Settings.SelectedBehavior);
        // Seven zeros, one for each hook that Subscriptions lists; adding a hook there means
        // changing this length and the other expected arrays.
        Assert.Equal(new int[7], Subscriptions());
        Assert.Null(TankPackage.Current.Hooks.exploded);
        Assert.Equal(HudMarkers.ClosedRadius, HudMarkers.Current.minimapRadius);
        Assert.Null(HudMarkers.Current.playerTransform);
        Assert.Null(CarPackage.Current.Scene.activePlayerVehicle);
    }

    [Fact]
    public void The_gameplay_scene_holds_each_hook_once_a_restart_still_once_and_the_menu_none()
    {
        Gameplay();
        var context = GameplayContext.Find();
        Assert.NotNull(context);
        Assert.Same(PlayerController_JQ.Instance, context!.player);
        Assert.Same(UIManager.Instance, context.ui);
        Assert.NotNull(context.map);
        // Two rules hear the AI cars' rays: the waypoint hold and the police car's drop.
        Assert.Equal([1, 1, 1, 1, 2, 1, 1], Subscriptions());

        UIManager.Instance!.RestartGame();
        t.Seconds(2);
        // A different context with the same counts proves that the restart replaced the
        // subscriptions instead of adding to them.
        Assert.NotSame(context, GameplayContext.Find());
        Assert.Equal([1, 1, 1, 1, 2, 1, 1], Subscriptions());

        UIManager.Instance!.Home();
        t.Seconds(2);
        Assert.Null(GameplayContext.Find());
        // Back in the menu the engine is still the same, so these zeros show that the scene's end
        // removed the handlers.
        Assert.Equal(new int[7], Subscriptions());
    }

    [Fact]
    public void Package_callbacks_arrive_as_the_context_events_in_the_order_they_happen()
    {
        Gameplay();
        var context = GameplayContext.Find()!;
        var heard = new List<string>();
        context.vehicleHit.Add(h => heard.Add($"hit {(h.car is { } c ? c.name : h.traffic!.name)}"));
        context.explosionHit.Add(h => heard.Add($"blast {h.collider.name}"));
        context.playerDamaged.Add(h => heard.Add($"hurt {h.damage.type} {h.healthLeft}"));

        var car = P.nearestCar!.GetComponent<CvkCarController>()!;
        // Calls the hook directly, as the package would on a crash, so no real collision is
        // needed.
        CarPackage.Current.Hooks.collision!(car, new Collision());
        // A shell bursting at the player's feet reaches the player's own collider.
        var shell = new GameObject("Shell").AddComponent<TankShell>();
        shell.transform.position = P.shootingPlayer_GO!.transform.position + new Vector3(0, 0.5f, 0);
        shell.Explode();
        var health = P.shootingPlayer_GO.GetComponent<HealthController>()!;
        // Comes between the shell and the second crash, so the order of the list can be checked.
        health.TakeDamage(new DamageInfo(30f, DamageInfo.Bullet, health.transform.position));
        CarPackage.Current.Hooks.collision!(car, new Collision());

        Assert.Equal($"hit {car.name}", heard[0]);
        Assert.Contains($"blast {P.shootingPlayer_GO.GetComponent<Collider>()!.name}", heard);
        // The last two entries, in order. The health left is the full amount less the bullet's 30,
        // so the shell must not have reduced it before.
        Assert.Equal([$"hurt Bullet {OnFootSetup.PlayerHealth - 30f}", $"hit {car.name}"], heard[^2..]);
        // Two hook calls, two entries: each must be passed on exactly once.
        Assert.Equal(2, heard.Count(h => h.StartsWith("hit ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_features_HUD_stands_in_its_layers_the_panels_over_every_control_and_the_covers_over_the_panels()
    {
        Gameplay();
        var canvas = GameObject.Find(GameplaySceneBuilder.HudCanvasName)!.transform;
        // Sibling order is drawing order in a canvas, later children on top, so positions in this
        // list stand for layers.
        var names = canvas.Children.Select(c => c.name).ToList();
        var panels = names.IndexOf("Panels");
        Assert.Equal(["DamageImageInv", "DamageImage"], names.Take(2));
        // Each control must lie after the two damage images (0 and 1) and before Panels. A missing
        // name gives -1 and fails the range as well.
        Assert.All(new[] { "MinimapCorner", "PauseButton", "CashBar", "GarageButton", "NitroCount", "PhoneButton", "WeaponWheelButton", "PoliceStars",
            "CurrentMission", "MoveControl", "CarControls", "TankControls", "BikeControls", "EnterCarBtn", "GetInBikeButton", "FuelObj", "SpeedOfVehicle",
            "CashPopUpRandom", "OfferIsLoading", "SpeedPopUp", "Crosshair" }, n => Assert.InRange(names.IndexOf(n), 2, panels - 1));
        Assert.Equal(["InstructionPopUp", "LoadingAdsPanel", "LoadingPanel"], names.Skip(panels + 1).Take(3));
        // A panel that stops play draws over the ones before it: the phone lowest, the wasted screen over the pause panel.
        Assert.Equal(["MobilePanel", "GarageScreen", "CarPopUpParent", "PickableGunPanelParent", "PickedGunPanelParent", "MissionCallPanel", "MissionPanel", "VictoryPanel",
            "VictoryDoubleRewardPanel", "DoubleRewardGivenPanel", "DoubleRewardGivenPanelRV", "FailedPanel", "SpeedMissionCompletePanel", "FuelRefillPanel",
            "PausePanel", "WastedPanel", "RateUsPanel", "OpenedMinimap", "CloseMinimapButton"], canvas.Find("Panels")!.Children.Select(c => c.name));
    }

    /// <summary>
    /// Looks up the instance on each use, so it never holds on to a player from an earlier scene.
    /// </summary>
    static PlayerController_JQ P => PlayerController_JQ.Instance!;
}
