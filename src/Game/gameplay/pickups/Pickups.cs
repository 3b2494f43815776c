using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>A pickup the player takes by touching it, whatever the player is in; its kind is <see cref="nameOfPickup"/>.</summary>
public sealed class Pickups : Behaviour
{
    public const string Cash = "Cash";
    public const int CashAmount = 50;

    public string nameOfPickup = "";
    bool _taken;

    // A kept coin put down again can be taken again.
    public override void OnEnable() => _taken = false;

    public override void OnTriggerEnter(Collider other)
    {
        if (_taken || !IsPlayer(other)) return;
        switch (nameOfPickup)
        {
            case Cash:
                // Two of the player's colliders can touch it in one step: paid once.
                _taken = true;
                var ui = UIManager.Instance;
                ui?.ShowCashPopUpRandom(CashAmount);
                if (GameManagerQF.Instance.Exists()) GameManagerQF.Instance!.AddCash(CashAmount);
                ui?.UpdateCashInGP();
                SoundManager.instance?.PlaySFX("CheckPoint");
                Destroy(gameObject);
                break;
        }
    }

    static bool IsPlayer(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag(GameTags.Player)) return true;
        var body = other.attachedRigidbody;
        return body is not null && body.gameObject.CompareTag(GameTags.Player);
    }
}

/// <summary>The look of a cash pickup: a gold coin turning over a soft glow.</summary>
public sealed class PickupSpin : Behaviour
{
    public float degreesPerSecond = 180f;
    public Transform? coin;
    float _angle;

    public override void Update()
    {
        if (coin is null) return;
        _angle = (_angle + degreesPerSecond * Time.deltaTime) % 360f;
        coin.localRotation = Quat.Euler(0f, _angle, 0f);
    }
}

public static class CashPickup
{
    static Mesh? s_coin, s_glow;
    static Material? s_coinMaterial, s_glowMaterial;

    public static Template Template() => new(Pickups.Cash, Build);

    public static GameObject Build()
    {
        var go = new GameObject(Pickups.Cash);
        go.AddComponent<Pickups>().nameOfPickup = Pickups.Cash;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1.6f;
        trigger.center = new Vector3(0f, 1f, 0f);

        var coin = new GameObject("Coin");
        coin.transform.SetParent(go.transform, false);
        coin.transform.localPosition = new Vector3(0f, 1.1f, 0f);
        var face = new GameObject("Face");
        face.transform.SetParent(coin.transform, false);
        var r = face.AddComponent<MeshRenderer>();
        r.mesh = s_coin ??= CoinMesh();
        r.sharedMaterial = s_coinMaterial ??= new Material("CashCoin") { vertexColors = true, lit = false };
        r.castShadow = false;
        go.AddComponent<PickupSpin>().coin = coin.transform;

        var glow = new GameObject("Glow");
        glow.transform.SetParent(go.transform, false);
        glow.transform.localPosition = new Vector3(0f, 1.1f, 0f);
        var g = glow.AddComponent<MeshRenderer>();
        g.mesh = s_glow ??= new MeshBuilder().AddSphere(Vector3.Zero, 0.75f, 12, 8, new Color(1f, 0.85f, 0.3f, 1f)).ToMesh("CashGlow");
        g.sharedMaterial = s_glowMaterial ??= new Material("CashGlow", new Color(1f, 1f, 1f, 0.28f)) { lit = false, surface = SurfaceMode.Transparent };
        g.castShadow = false;
        return go;
    }

    // Standing on its edge, the axle along X, with a raised rim and a darker bar across the face.
    static Mesh CoinMesh()
    {
        var gold = new Color(1f, 0.8f, 0.18f);
        var dark = new Color(0.8f, 0.55f, 0.08f);
        var b = new MeshBuilder();
        b.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f));
        b.AddCylinder(Vector3.Zero, 0.5f, 0.1f, 20, dark, gold);
        b.AddCylinder(Vector3.Zero, 0.36f, 0.13f, 20, gold, dark);
        b.Pop();
        b.AddBox(Vector3.Zero, new Vector3(0.14f, 0.42f, 0.1f), gold);
        return b.ToMesh("CashCoin");
    }
}
