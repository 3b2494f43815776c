using System.Numerics;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// A pickup in the city: reacts when whatever the player controls touches its trigger. What it does depends on
/// <see cref="nameOfPickup"/> and on how the player came (car, bike or on foot); a driven tank takes nothing.
/// </summary>
public sealed partial class Pickups : Behaviour
{
    public const string Speed = "Speed", Cash = "Cash", GunAK = "GunAK", GunShotGun = "GunShotGun", GunRPG = "GunRPG", Fuel = "Fuel", NOS = "NOS";
    public const float FuelGain = 0.2f;
    public const int NitroGain = 1, CashAmount = 50;

    /// <summary>The kind: one of the names above; anything else leaves the pickup inert.</summary>
    public string nameOfPickup = "";

    public override void OnTriggerEnter(Collider other)
    {
        // Gone already: a second collider of the same vehicle may enter in the same step, before the removal.
        if (other is null || !gameObject.activeSelf || !IsPlayer(other)) return;
        var car = other.GetComponentInParent<CvkCarController>();
        var bike = car is null ? other.GetComponentInParent<TorvikBikeControllerPro>() : null;
        var onFoot = car is null && bike is null && other.GetComponentInParent<ThirdPersonController>() is not null;
        switch (nameOfPickup)
        {
            case Speed: TakeSpeed(car, bike); break;
            case GunAK: TakeGun(onFoot, 0); break;
            case GunShotGun: TakeGun(onFoot, 1); break;
            case GunRPG: TakeGun(onFoot, 2); break;
            case Fuel: TakeFuel(car, bike); break;
            case NOS: TakeNitro(car is not null || bike is not null); break;
            case Cash: TakeCash(car is not null || bike is not null || onFoot); break;
        }
    }

    static bool IsPlayer(Collider other)
    {
        if (other.CompareTag(GameTags.Player)) return true;
        var body = other.attachedRigidbody;
        return body is not null && body.gameObject.CompareTag(GameTags.Player);
    }

    void TakeCash(bool taker)
    {
        if (!taker) return;
        var ui = UIManager.Instance;
        ui?.ShowCashPopUpRandom(CashAmount);
        if (GameManagerQF.Instance.Exists()) GameManagerQF.Instance!.AddCash(CashAmount);
        ui?.UpdateCashInGP();
        Collected(remove: true);
    }

    void TakeSpeed(CvkCarController? car, TorvikBikeControllerPro? bike)
    {
        var p = PlayerController_JQ.Instance;
        if (p is null || (car is null && bike is null)) return;
        Collected(remove: false);
        // The check removes the checkpoint itself when it pays.
        if (car is not null) p.CheckSpeedMissionCVK(car, gameObject);
        else p.CheckSpeedMissionBike(bike!, gameObject);
    }

    void TakeGun(bool onFoot, int offer)
    {
        if (!onFoot) return;
        UIManager.Instance?.ShowPickGunPanel(offer);
        Collected(remove: false);
    }

    void TakeFuel(CvkCarController? car, TorvikBikeControllerPro? bike)
    {
        // No clamp: the vehicle's own fuel step brings an overfull tank back.
        if (car is not null) car.fuelTank += FuelGain;
        else if (bike is not null) bike.fuelTank += FuelGain;
        else return;
        Collected(remove: true);
    }

    void TakeNitro(bool inVehicle)
    {
        if (!inVehicle || NitroManager.Instance is not { } nitro) return;
        nitro.totalNitroNum += NitroGain;
        UIManager.Instance?.UpdateNitroNum();
        Collected(remove: true);
    }

    void Collected(bool remove)
    {
        SoundManager.instance?.PlaySFX("CheckPoint");
        if (remove) Remove(gameObject);
    }

    /// <summary>Takes a pickup out at once (the removal itself waits for the end of the frame).</summary>
    public static void Remove(GameObject? pickup)
    {
        if (!pickup.Exists()) return;
        pickup!.SetActive(false);
        Destroy(pickup);
    }
}

/// <summary>The look of a cash pickup: a gold coin turning over a soft glow.</summary>
public sealed class CoinSpin : Behaviour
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
        go.AddComponent<CoinSpin>().coin = coin.transform;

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
