using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The benchmark's scenes: a city of merged static streets (2,000 or 10,000 objects) and the large one with 200
/// moving bodies over it. A camera drives slowly down the middle so culling and chunks get exercised.
/// </summary>
public static class BenchScenes
{
    public const string Street2k = "Bench.Street2k";
    public const string Street10k = "Bench.Street10k";
    public const string Bodies = "Bench.Bodies";

    public static void Register(GameEngine engine)
    {
        engine.RegisterScene(Street2k, _ => BuildCity(2_000, 0));
        engine.RegisterScene(Street10k, _ => BuildCity(10_000, 0));
        engine.RegisterScene(Bodies, _ => BuildCity(10_000, 200));
    }

    /// <summary>Static objects built by the last city build (for checks).</summary>
    public static int LastStaticCount { get => s_lastStaticCount.Value; private set => s_lastStaticCount.Value = value; }
    static readonly EngineLocal<int> s_lastStaticCount = new();

    static void BuildCity(int staticObjects, int bodies)
    {
        RenderSettings.current.fogStart = 0.4f;
        GalleryScenes.MakeSun();
        var cam = GalleryScenes.MakeCamera(new Vector3(-2f, 8f, 0f), new Vector3(0f, 5f, 60f), 400f);
        cam.gameObject.AddComponent<BenchFlyover>();
        GalleryScenes.Ground(4000f, new Color(0.34f, 0.42f, 0.28f));
        var ground = GameObject.Find("Ground")!;
        var gc = ground.AddComponent<BoxCollider>();
        gc.size = new Vector3(1f, 0.1f, 1f);
        gc.center = new Vector3(0f, -0.05f, 0f);

        // Parallel streets 60 m apart, each 20 pieces (200 m) long, laid out until the count is reached.
        var made = 0;
        var street = 0;
        while (made < staticObjects)
        {
            var column = street % 9 - 4;
            var row = street / 9;
            made += GalleryScenes.StreetBlock(new Vector3(column * 60f, 0f, row * 210f), 20, isStatic: true, seed: street);
            street++;
        }
        LastStaticCount = made;

        Color[] paints = [new(0.75f, 0.12f, 0.1f), new(0.15f, 0.3f, 0.65f), new(0.95f, 0.7f, 0.1f), new(0.2f, 0.55f, 0.3f)];
        for (var i = 0; i < bodies; i++)
        {
            var lane = i % 10;
            var go = CityKit.Place("Moving car", CityKit.Car(paints[i % paints.Length]),
                new Vector3((lane % 2 == 0 ? -2f : 2f) + (lane / 2 - 2) * 60f, 0.6f + (i / 10) * 0.02f, 15f + (i / 10) * 9f));
            go.GetComponent<MeshRenderer>()!.blobShadow = true;
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(1.8f, 1.1f, 4.2f);
            box.center = new Vector3(0f, 0.75f, 0f);
            var body = go.AddComponent<Rigidbody>();
            body.mass = 1000f;
            body.interpolation = RigidbodyInterpolation.Interpolate;
            go.AddComponent<BenchMover>().seed = i;
        }
    }
}

/// <summary>Keeps a bench body moving: a push along its lane whenever it has nearly stopped.</summary>
public sealed class BenchMover : Behaviour
{
    Rigidbody? _body;
    public int seed { get; set; }

    public override void Start() => _body = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        if (_body is null || _body.velocity.LengthSquared() > 4f) return;
        var dir = (seed & 1) == 0 ? 1f : -1f;
        _body.AddForce(new Vector3(0f, 2.5f, dir * 8f), ForceMode.VelocityChange);
        seed += 2; // turns back each time it is pushed
    }
}

/// <summary>Drives the bench camera slowly along the middle street and back.</summary>
public sealed class BenchFlyover : Behaviour
{
    float _t;

    public override void Update()
    {
        _t += Time.deltaTime;
        var z = 90f + MathF.Sin(_t * 0.15f) * 80f;
        transform.position = new Vector3(-2f, 8f, z);
        var yaw = MathF.Sin(_t * 0.1f) * 35f;
        transform.rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 8f * MathF.PI / 180f, 0f);
    }
}
