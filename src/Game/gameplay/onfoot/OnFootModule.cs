/*
 * Sets up the player on foot in three steps: BuildWorld makes the character, its health and the
 * camera rig, BuildHud makes the weapon button and the touch controls, and Connect passes player,
 * ui and map to OnFootSetup.Wire. The controls reach the player as an array whose order matters.
 * The fist icon is painted in code and shared by the places that show it.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>The player on foot: the character and its camera rig, the on-foot controls, the weapon button.</summary>
public sealed class OnFootModule : GameplayModule
{
    /// <summary>
    /// Painted on first use and then kept in a static field, so building the HUD again reuses the
    /// same sprite.
    /// </summary>
    static readonly Lazy<Sprite> Fist = new(() => PaintFist(96));

    public override void BuildWorld()
    {
        // The map's start rotation goes to both the character and the camera rig, so they begin
        // facing the same way.
        var start = map.playerStartPosition;
        var rot = map.playerStartRotation;

        var character = OnFootSetup.CreatePlayer(p, start, rot);
        // The maximum is set before the reset, so the reset works from PlayerHealth and not from
        // the maximum the component had before.
        character.health.maxHealth = OnFootSetup.PlayerHealth;
        character.health.ResetHealth();
        context.gameObject.AddComponent<PlayerHealthAdapter>().Bind(context, character.health);

        // The rig is built around the character, so the character has to exist first.
        OnFootSetup.CreateCameraRig(p, character, rot);
        // The shot and blast effects are made with the scene, not in the frame of the first shot.
        _ = CharacterEffects.Current;
    }

    public override void BuildHud()
    {
        WeaponButton();
        OnFootControls();
    }

    public override void Connect() => OnFootSetup.Wire(p, ui, root, map);

    /// <summary>The weapon wheel on the right edge, above the on-foot controls.</summary>
    void WeaponButton()
    {
        // The phone button has the same size and sits 150 higher, which leaves 20 between the two;
        // moving or enlarging one affects the other.
        var weapon = kit.RoundButton("WeaponWheelButton", root, new Vector2(1, 0.5f), new Vector2(-HudKit.Edge, 0), 130, "", Key.Q);
        ui.punchIcon = Fist.Value;
        // The image starts with the same fist as ui.punchIcon, so the button shows bare hands
        // until another weapon's picture is put in.
        ui.selectedWeaponImage = UiKit.Image(UiKit.Box("SelectedWeaponImage", weapon.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80)), Color.white, Fist.Value);
    }

    void OnFootControls()
    {
        // The disc, ring and knob are only images here, and the label names the keys; no input is
        // read in this method.
        var move = UiKit.Box("MoveControl", root, new Vector2(0, 0), new Vector2(HudKit.Edge + 40, HudKit.Edge + 90), new Vector2(260, 260));
        UiKit.Image(move, look.hudBack, SpriteFactory.Circle(128, Color.white));
        UiKit.Image(UiKit.Fill("Ring", move.transform), look.accent.WithAlpha(0.6f), SpriteFactory.Ring(128, 4, Color.white));
        UiKit.Image(UiKit.Box("Knob", move.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)), new Color(1, 1, 1, 0.5f), SpriteFactory.Circle(96, Color.white));
        UiKit.Label(UiKit.Box("Keys", move.transform, new Vector2(0.5f, 1f), new Vector2(0, 40), new Vector2(260, 40)), "W A S D", 28, Color.FromBytes(255, 236, 140), TextAnchor.MiddleCenter, bold: true);

        var fire = kit.MouseControl("FireButton", new Vector2(1, 0), new Vector2(-HudKit.Edge - 20, HudKit.Edge + 30), 220, "FIRE", "left mouse");
        var jump = kit.RoundButton("JumpButton", root, new Vector2(1, 0), new Vector2(-HudKit.Edge - 270, HudKit.Edge + 20), 150, "JUMP", Key.None);
        var sprint = kit.RoundButton("SprintButton", root, new Vector2(1, 0), new Vector2(-HudKit.Edge - 45, HudKit.Edge + 260), 150, "RUN", Key.None);
        // Made after sprint but placed before it in the array below; the array's order counts, not
        // the order of creation.
        var punch = kit.MouseControl("PunchButton", new Vector2(1, 0), new Vector2(-HudKit.Edge - 260, HudKit.Edge + 190), 170, "PUNCH", "right mouse");
        // Entry 3 is the one that only makes sense bare-handed.
        p.shootingControlls = new[] { move.gameObject, jump, fire, punch, sprint };
    }

    static Sprite PaintFist(int size)
    {
        var s = new Sprite("fist_icon", size, size);
        var p = new Painter(s);
        // The shapes are laid out on a grid of 24 units, so the icon scales with size; at 96 a
        // unit is 4 pixels.
        var u = size / 24f;
        p.FillRoundedRect(5 * u, 8 * u, 14 * u, 11 * u, 3 * u, Color.white);
        // Four fingers start at x 5, 8.5, 12 and 15.5 and end at 18.7, inside the palm's 5 to 19.
        // They reach down to y 11, past the palm's top at 8, so they join it and only the knuckles
        // show apart.
        for (var i = 0; i < 4; i++) p.FillRoundedRect((5 + i * 3.5f) * u, 5 * u, 3.2f * u, 6 * u, 1.5f * u, Color.white);
        // The thumb begins at x 3, two units outside the palm, so it breaks the outline on the
        // left.
        p.FillRoundedRect(3 * u, 10 * u, 5 * u, 4 * u, 2 * u, Color.white);
        s.MarkChanged();
        return s;
    }
}
