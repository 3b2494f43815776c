using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The gameplay scenes "Gameplay" and "Gameplay_B" (colours and details only): the city, the scene's context,
/// then every feature's world, HUD, panels and connections in the order of <see cref="Modules"/>.
/// </summary>
public static class GameplaySceneBuilder
{
    public const string HudCanvasName = "HUDCanvas";
    public const int VehicleTemplateCount = 18;

    /// <summary>
    /// The features, in the order their steps run. A new feature is a folder under <c>gameplay/</c> with a
    /// <see cref="GameplayModule"/>, and one line here.
    /// </summary>
    internal static GameplayModule[] Modules() =>
    [
        new DamageModule(),
        new OnFootModule(),
        new CarsModule(),
        new BikesModule(),
        new TrafficModule(),
        new WalkersModule(),
        new PoliceModule(),
        new PhoneModule(),
        new GarageModule(),
        new OffersModule(),
        new PickupsModule(),
        new DogModule(),
        new MissionsModule(),
        new FuelModule(),
        new PauseModule(),
        new WastedModule(),
        new RateUsModule(),
        new MinimapModule(),
        new HudModule(),
        new DeathModule(),
        new PanelLogModule(),
    ];

    static readonly HudLook LookA = new(UiKit.Accent, Color.FromBytes(28, 24, 48), Color.FromBytes(236, 236, 244),
        new Color(0.06f, 0.06f, 0.1f, 0.72f), MinimapPalette.Default, 24);

    static readonly HudLook LookB = new(Color.FromBytes(64, 214, 160), Color.FromBytes(16, 36, 44), Color.FromBytes(222, 244, 238),
        new Color(0.03f, 0.1f, 0.12f, 0.72f),
        MinimapPalette.Default with { road = Color.FromBytes(36, 48, 56), block = Color.FromBytes(160, 186, 196), park = Color.FromBytes(70, 170, 120), garage = Color.FromBytes(64, 214, 160) },
        12);

    public static void BuildA(Scene scene) => Build(scene, LookA, variantB: false);
    public static void BuildB(Scene scene) => Build(scene, LookB, variantB: true);

    static void Build(Scene scene, HudLook look, bool variantB)
    {
        var map = CityBuilder.Build(scene, variantB);

        // The HUD and the player controller wake after every feature has wired them.
        var uiGo = new GameObject(nameof(UIManager), active: false);
        var ui = uiGo.AddComponent<UIManager>();
        var playerGo = new GameObject(nameof(PlayerController_JQ), active: false);
        var player = playerGo.AddComponent<PlayerController_JQ>();
        ResolutionHandler.AddTo();
        var context = new GameObject(GameplayContext.ObjectName).AddComponent<GameplayContext>();
        (context.map, context.variantB, context.ui, context.player) = (map, variantB, ui, player);

        var modules = Modules();
        foreach (var m in modules) m.Attach(context);
        foreach (var m in modules) m.BuildWorld();

        var canvas = UiKit.Canvas(HudCanvasName);
        canvas.expandToFit = true; // wide and tall windows keep the corner clusters apart
        context.hudRoot = canvas.transform;
        context.hud = new HudKit(look, canvas.transform);
        foreach (var m in modules) m.BuildHud();
        context.hud.BeginPanels();
        foreach (var m in modules) m.BuildPanels();
        foreach (var m in modules) m.Connect();

        // Every view of the city (on foot, car, tank, bike) shows the sky over it.
        foreach (var cam in EngineObject.FindObjectsOfType<Camera>(includeInactive: true)) cam.drawSky = true;

        // The markers, police and traffic follow the player on foot from the start.
        player.FocusOnControlledBody(player.shootingPlayer_GO!.transform, player.shootingCameraObj!.GetComponentInChildren<Camera>(true));
        playerGo.SetActive(true);
        uiGo.SetActive(true);
    }
}
