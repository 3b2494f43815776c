using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>Police and the wanted level: the spawner (it knows the player's body but spawns nobody yet), the officers' templates and the stars.</summary>
public sealed class PoliceModule : GameplayModule
{
    public override void BuildWorld()
    {
        p.policeSpawner = new GameObject(nameof(PoliceSpawner)).AddComponent<PoliceSpawner>();
        p.policeMeleePrefab = new Template("PoliceMelee", () => new GameObject("PoliceMelee"));
        p.policePistolPrefab = new Template("PolicePistol", () => new GameObject("PolicePistol"));
        p.policeARPrefab = new Template("PoliceAR", () => new GameObject("PoliceAR"));
    }

    public override void BuildHud() => Stars();

    void Stars()
    {
        var bar = kit.Back("PoliceStars", root, new Vector2(0, 1), new Vector2(HudKit.Edge, -HudKit.TopInset - 320), new Vector2(300, 64));
        ui.policeStarsParent = bar.transform;
        var dim = SpriteFactory.Icon(IconKind.Star, 64, new Color(1, 1, 1, 0.25f));
        var lit = SpriteFactory.Icon(IconKind.Star, 64, Color.FromBytes(255, 214, 64));
        for (var i = 0; i < 5; i++)
        {
            var slot = UiKit.Box($"Star{i + 1}", bar.transform, new Vector2(0, 0.5f), new Vector2(12 + i * 56, 0), new Vector2(50, 50));
            // The first child is the lit star; the dim one behind it is the slot's own picture.
            var on = UiKit.Fill("Lit", slot.transform);
            UiKit.Image(slot, Color.white, dim);
            UiKit.Image(on, Color.white, lit);
            on.gameObject.SetActive(false);
        }
    }
}
