using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

public enum WeaponKind { Fists, Pistol, Shotgun, Rifle, Rocket }

/// <summary>One weapon's handling. Damage per hit is drawn from min to max; <see cref="minDamage"/> is what
/// the game's vehicle damage takes per shot.</summary>
public sealed record WeaponData
{
    public required int slot { get; init; }
    public required string name { get; init; }
    public required WeaponKind kind { get; init; }
    public int minDamage { get; init; } = 10;
    public int maxDamage { get; init; } = 15;
    /// <summary>Shots a second.</summary>
    public float fireRate { get; init; } = 4f;
    /// <summary>Cone half-angle in degrees.</summary>
    public float spread { get; init; } = 1f;
    public float range { get; init; } = 80f;
    public int pellets { get; init; } = 1;
    /// <summary>The icon the HUD shows for the equipped weapon (a sprite name the game resolves).</summary>
    public string icon { get; init; } = "";
    public bool isMelee => kind == WeaponKind.Fists;
    public bool isRocket => kind == WeaponKind.Rocket;

    public const int ShotgunSlot = 1, PistolSlot = 2, RifleSlot = 3, RocketSlot = 5, FistsSlot = 6;

    /// <summary>The player's five slots: 1 shotgun, 2 pistol, 3 AK, 5 RPG, 6 fists.</summary>
    public static WeaponData[] DefaultInventory() =>
    [
        new() { slot = ShotgunSlot, name = "Shotgun", kind = WeaponKind.Shotgun, minDamage = 8, maxDamage = 12, fireRate = 1.2f, spread = 5f, range = 30f, pellets = 8, icon = "icon_shotgun" },
        new() { slot = PistolSlot, name = "Pistol", kind = WeaponKind.Pistol, minDamage = 20, maxDamage = 28, fireRate = 3f, spread = 1f, range = 60f, icon = "icon_pistol" },
        new() { slot = RifleSlot, name = "AK", kind = WeaponKind.Rifle, minDamage = 15, maxDamage = 22, fireRate = 9f, spread = 2.2f, range = 90f, icon = "icon_ak" },
        new() { slot = RocketSlot, name = "RPG", kind = WeaponKind.Rocket, minDamage = 440, maxDamage = 480, fireRate = 0.6f, spread = 0f, range = 150f, icon = "icon_rpg" },
        new() { slot = FistsSlot, name = "Fists", kind = WeaponKind.Fists, minDamage = 12, maxDamage = 18, fireRate = 2.2f, spread = 0f, range = 1.3f, icon = "icon_fists" },
    ];

    /// <summary>Handling for AI shooters: the same guns, less accurate and slower, hitting hard enough that a player of
    /// a few hundred health stands one of them for about half a minute and a couple for a while.</summary>
    public static WeaponData ForAi(WeaponKind kind) => kind switch
    {
        WeaponKind.Rifle => new() { slot = RifleSlot, name = "AK", kind = kind, minDamage = 15, maxDamage = 25, fireRate = 3f, spread = 6f, range = 40f },
        WeaponKind.Shotgun => new() { slot = ShotgunSlot, name = "Shotgun", kind = kind, minDamage = 10, maxDamage = 15, fireRate = 0.7f, spread = 7f, range = 18f, pellets = 6 },
        WeaponKind.Fists => new() { slot = FistsSlot, name = "Fists", kind = kind, minDamage = 25, maxDamage = 40, fireRate = 1f, range = 1.3f },
        _ => new() { slot = PistolSlot, name = "Pistol", kind = WeaponKind.Pistol, minDamage = 20, maxDamage = 35, fireRate = 1.2f, spread = 4.5f, range = 35f },
    };
}

/// <summary>Gun shapes held in the right hand, one per kind; only the held one shows.</summary>
public static class WeaponModels
{
    /// <summary>Builds the models under the rig's gun holder and returns the muzzle of each kind (fists: the hand).</summary>
    public static Transform[] Build(HumanoidRig rig)
    {
        var muzzles = new Transform[5];
        muzzles[(int)WeaponKind.Fists] = rig.gunHolder;
        var metal = new Color(0.15f, 0.15f, 0.17f);
        var wood = new Color(0.45f, 0.27f, 0.12f);
        muzzles[(int)WeaponKind.Pistol] = Model(rig, WeaponKind.Pistol, 0.2f, [(new(0f, 0.03f, 0.07f), new(0.04f, 0.05f, 0.2f), metal), (new(0f, -0.03f, 0f), new(0.035f, 0.09f, 0.05f), metal)]);
        muzzles[(int)WeaponKind.Shotgun] = Model(rig, WeaponKind.Shotgun, 0.62f, [(new(0f, 0.03f, 0.28f), new(0.05f, 0.05f, 0.7f), metal), (new(0f, 0f, -0.12f), new(0.05f, 0.1f, 0.25f), wood)]);
        muzzles[(int)WeaponKind.Rifle] = Model(rig, WeaponKind.Rifle, 0.58f, [(new(0f, 0.03f, 0.22f), new(0.05f, 0.07f, 0.72f), metal), (new(0f, -0.07f, 0.12f), new(0.04f, 0.13f, 0.06f), wood), (new(0f, 0f, -0.17f), new(0.05f, 0.09f, 0.22f), wood)]);
        muzzles[(int)WeaponKind.Rocket] = Model(rig, WeaponKind.Rocket, 0.7f, [(new(0f, 0.06f, 0.15f), new(0.11f, 0.11f, 1.1f), new Color(0.3f, 0.36f, 0.22f)), (new(0f, 0.06f, 0.72f), new(0.16f, 0.16f, 0.16f), new Color(0.35f, 0.4f, 0.25f))]);
        return muzzles;
    }

    static Transform Model(HumanoidRig rig, WeaponKind kind, float muzzleZ, (Vector3 c, Vector3 s, Color col)[] parts)
    {
        var go = new GameObject(kind.ToString());
        go.transform.SetParent(rig.gunHolder, false);
        foreach (var (c, s, col) in parts)
        {
            var r = go.AddComponent<ShapeRenderer>();
            r.center = c;
            r.size = s;
            r.color = col;
        }
        var muzzle = new GameObject("Muzzle").transform;
        muzzle.SetParent(go.transform, false);
        muzzle.localPosition = new Vector3(0f, 0.04f, muzzleZ);
        go.SetActive(false);
        return muzzle;
    }

    /// <summary>Shows the model of <paramref name="kind"/> and hides the others.</summary>
    public static void Show(Transform[] muzzles, WeaponKind kind)
    {
        for (var i = 0; i < muzzles.Length; i++)
            if (i != (int)WeaponKind.Fists) muzzles[i].parent!.gameObject.SetActive(i == (int)kind);
    }
}
