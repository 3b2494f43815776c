using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// One feature of the gameplay scene, in its own folder. The scene runs every feature's steps in the order of
/// <see cref="GameplaySceneBuilder.Modules"/>: all <see cref="BuildWorld"/>, then all <see cref="BuildHud"/>
/// (controls and readouts), all <see cref="BuildPanels"/> (over them), and all <see cref="Connect"/> once the whole
/// scene stands. A feature overrides only the steps it has.
/// </summary>
public abstract class GameplayModule
{
    // As far as the on-foot view: the default 1,000 m drew two thirds more of the city from a car for nothing the
    // fog lets through.
    protected const float VehicleViewDistance = 600f;

    GameplayContext? _context;

    protected GameplayContext context => _context ?? throw new InvalidOperationException($"{GetType().Name} runs outside a gameplay scene");
    protected UIManager ui => context.ui;
    protected PlayerController_JQ p => context.player;
    protected CityMap map => context.map;
    protected HudKit kit => context.hud;
    protected HudLook look => context.hud.look;
    protected Transform root => context.hud.root;
    protected Transform panels => context.hud.panels;

    internal void Attach(GameplayContext c) => _context = c;

    /// <summary>Scene objects, before the HUD: managers, cameras, props, stand-ins.</summary>
    public virtual void BuildWorld() { }
    /// <summary>Controls and readouts on the HUD canvas.</summary>
    public virtual void BuildHud() { }
    /// <summary>Panels, drawn over every control.</summary>
    public virtual void BuildPanels() { }
    /// <summary>What needs both the world and the HUD: vehicles placed with their buttons, listeners.</summary>
    public virtual void Connect() { }

    // ---------- the world side's small pieces ----------

    protected static GameObject Child(string name, Transform parent, Vector3 position, bool world = false)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        if (world) go.transform.position = position;
        else go.transform.localPosition = position;
        return go;
    }

    /// <summary>An inactive rig with its camera in a child (nested: in the first child of the first child).</summary>
    protected static GameObject CameraRig(string name, bool nested)
    {
        var rig = new GameObject(name, active: false);
        var parent = rig.transform;
        if (nested) parent = Child(name + "Pivot", parent, Vector3.Zero).transform;
        Child(name + "View", parent, Vector3.Zero).AddComponent<Camera>().farClipPlane = VehicleViewDistance;
        return rig;
    }

    protected static GameObject CameraOnObject(string name)
    {
        var go = new GameObject(name, active: false);
        go.AddComponent<Camera>().farClipPlane = VehicleViewDistance;
        return go;
    }
}
