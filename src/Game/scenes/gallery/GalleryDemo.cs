using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Scripted play for screenshots of the yard, chosen by RUSHCITY_GALLERY_DEMO: walk, run, aim, shoot, punch,
/// ragdoll or crowd. Without it the yard waits for the player.
/// </summary>
public sealed class GalleryDemo : Behaviour
{
    public const string Variable = "RUSHCITY_GALLERY_DEMO";
    string _mode = "";
    ThirdPersonController _player = null!;
    GalleryCamera _cam = null!;
    float _t;
    bool _done;
    MeleeAI? _victim;

    public static void StartFromEnvironment(ThirdPersonController player, GalleryCamera cam, WaypointArea area)
    {
        var mode = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(mode)) return;
        var d = cam.gameObject.AddComponent<GalleryDemo>();
        d._mode = mode.Trim().ToLowerInvariant();
        d._player = player;
        d._cam = cam;
        player.readDesktopInput = false;
        cam.readInput = false;
        switch (d._mode)
        {
            case "walk" or "run":
                cam.yaw = 0f;
                cam.pitch = 8f;
                break;
            case "aim" or "shoot":
                cam.yaw = 10f;
                cam.pitch = 2f;
                player.itemManager.ChangeEquipSlot(d._mode == "aim" ? WeaponData.PistolSlot : WeaponData.RifleSlot);
                break;
            case "punch":
                cam.yaw = -60f;
                player.itemManager.ChangeEquipSlot(WeaponData.FistsSlot);
                break;
            case "ragdoll":
                cam.yaw = 0f;
                cam.pitch = 18f;
                d._victim = OnFootGallery.Walker(area, new Vector3(1f, 0f, 8f), 321);
                d._victim.patrolArea = null;
                d._victim.patrolStyleWithoutArea = PatrolStyle.Stand;
                break;
            case "crowd":
                cam.yaw = 15f;
                cam.pitch = 16f;
                player.transform.position = new Vector3(-4f, 0.05f, 4f);
                for (var i = 0; i < 30; i++) OnFootGallery.Walker(area, new Vector3(-24f + i * 1.6f, 0.15f, 11f + (i % 3)), 500 + i);
                break;
            default:
                Log.Warning($"Unknown gallery demo '{mode}'; walk, run, aim, shoot, punch, ragdoll or crowd");
                break;
        }
    }

    public override void Update()
    {
        if (!_player.Exists()) return;
        _t += Time.deltaTime;
        var input = new CharacterInput();
        switch (_mode)
        {
            case "walk": input.move = new Vector2(1f, 0.15f); break;
            case "run": input.move = new Vector2(1f, 0.15f); input.run = true; break;
            case "aim": input.aim = true; break;
            case "shoot": input.aim = true; input.fire = _t > 1f; break;
            case "punch": input.fire = _t > 1f; input.aim = true; break;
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
