/*
 * Plays one scripted demo on the yard's player, picked by an environment variable.
 * StartFromEnvironment adds the component to the camera's object, switches off live input and sets
 * up the view, weapon and extras for the mode. From then on Update writes a new input to the
 * player each frame and triggers the timed events. The mode strings link the two switches, so a
 * new demo usually needs a case in both.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Scripted play for screenshots of the yard, chosen by RUSHCITY_GALLERY_DEMO: walk, run, aim, shoot, punch,
/// fight, die, ragdoll or crowd. Without it the yard waits for the player.
/// </summary>
public sealed class GalleryDemo : Behaviour
{
    public const string Variable = "RUSHCITY_GALLERY_DEMO";
    string _mode = "";
    ThirdPersonController _player = null!;
    GalleryCamera _cam = null!;
    float _t;
    /// <summary>
    /// Latches the one-off event of "die" and "ragdoll", which would otherwise repeat each frame
    /// once its time has passed.
    /// </summary>
    bool _done;
    MeleeAI? _victim;

    public static void StartFromEnvironment(ThirdPersonController player, GalleryCamera cam, WaypointArea area)
    {
        var mode = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(mode)) return;
        var d = cam.gameObject.AddComponent<GalleryDemo>();
        // Trimmed and lowercased because the switches compare exactly: " Walk " still selects
        // "walk".
        d._mode = mode.Trim().ToLowerInvariant();
        d._player = player;
        d._cam = cam;
        player.readDesktopInput = false;
        // With this off the camera skips its own turning, so the yaw and pitch set below hold for
        // the whole demo.
        cam.readInput = false;
        // Everything is placed from where the player stands and faces, so the demos work in any scene.
        var at = player.transform.position;
        var face = Quat.ToEuler(player.transform.rotation).Y;
        var fwd = player.transform.forward;
        // The forward vector turned a quarter in the ground plane: facing (0, 0, 1) gives (1, 0,
        // 0).
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        cam.yaw = face;
        switch (d._mode)
        {
            case "walk" or "run" or "die":
                cam.pitch = 8f;
                break;
            case "aim" or "shoot":
                cam.yaw = face + 10f;
                cam.pitch = 2f;
                player.itemManager.ChangeEquipSlot(d._mode == "aim" ? WeaponData.PistolSlot : WeaponData.RifleSlot);
                break;
            case "punch":
                cam.yaw = face - 60f;
                player.itemManager.ChangeEquipSlot(WeaponData.FistsSlot);
                break;
            case "ragdoll":
                cam.pitch = 18f;
                d._victim = Walkers.Create(area, at + fwd * 8f + right, 321);
                // Without an area to patrol the victim stands where it was placed until the blast
                // in Update.
                d._victim.patrolArea = null;
                d._victim.patrolStyleWithoutArea = PatrolStyle.Stand;
                break;
            case "fight":
                cam.yaw = face + 35f;
                cam.pitch = 6f;
                for (var i = 0; i < 2; i++)
                {
                    // The two stand 9 ahead, at -1.5 and +1.5 to the side, the first with a pistol
                    // and the second with a rifle.
                    var g = AICharacter.Create<ShooterAI>("Gangster", at + fwd * 9f + right * (i * 3f - 1.5f), CharacterLook.FromSeed(40 + i), i == 0 ? WeaponKind.Pistol : WeaponKind.Rifle);
                    g.currentTarget = player.transform;
                    g.ragdollTemplate = Ragdoll.Copy;
                }
                break;
            case "crowd":
                cam.yaw = face + 15f;
                cam.pitch = 16f;
                // Thirty more along the walk nearest the player.
                var best = 0;
                for (var i = 0; i < area.count; i++)
                    if (Vector3.DistanceSquared(area.waypoints[i], at) < Vector3.DistanceSquared(area.waypoints[best], at)) best = i;
                for (var i = 0; i < 30; i++)
                {
                    // Three walkers share each stretch between waypoints, at 0, 1/3 and 2/3 of it.
                    // Walker 7 starts on the stretch two past the nearest, a third along and
                    // shifted 0.3 in X as its number is odd. The index wraps, so the area needs at
                    // least one waypoint.
                    var a = area.waypoints[(best + i / 3) % area.count];
                    var b = area.waypoints[(best + i / 3 + 1) % area.count];
                    Walkers.Create(area, Vector3.Lerp(a, b, (i % 3) / 3f) + new Vector3(0.3f * (i % 2), 0f, 0f), 500 + i);
                }
                break;
            default:
                Log.Warning($"Unknown gallery demo '{mode}'; walk, run, aim, shoot, punch, fight, die, ragdoll or crowd");
                break;
        }
    }

    public override void Update()
    {
        if (!_player.Exists()) return;
        _t += Time.deltaTime;
        // Starts blank each frame, so a button held in one frame is released unless the mode sets
        // it again.
        var input = new CharacterInput();
        switch (_mode)
        {
            case "walk": input.move = new Vector2(1f, 0.15f); break;
            case "run": input.move = new Vector2(1f, 0.15f); input.run = true; break;
            case "aim": input.aim = true; break;
            case "fight": input.aim = true; input.fire = _t > 2f; break;
            case "shoot": input.aim = true; input.fire = _t > 1f; break;
            case "punch": input.fire = _t > 1f; input.aim = true; break;
            case "die":
                if (!_done && _t > 1f)
                {
                    _done = true;
                    _player.health.ChangeHealth(0f);
                }
                break;
            case "ragdoll":
                if (!_done && _t > 1.2f && _victim.Exists())
                {
                    _done = true;
                    Explosion.Detonate(_victim!.transform.position + new Vector3(0.8f, 0.2f, 0.8f), Rocket.BlastRadius, 200f, Rocket.BlastImpulse, _player.gameObject, null);
                }
                break;
        }
        _player.input = input;
    }
}
