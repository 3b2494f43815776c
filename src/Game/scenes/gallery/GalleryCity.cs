using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// A look at the city alone, for checking how it reads: 1 street level at the player's start, 2 over the
/// avenue, 3 high above, 4 the park, 5 the garage door, 6 driving up the avenue, 7 on the ring road, 8 the
/// plaza across its junction; W A S D and
/// the arrows move, Q and E rise and sink,
/// Shift hurries.
/// </summary>
public static class GalleryCity
{
    public const string Name = "Gallery.City";

    /// <summary>The gallery's scenes: the name, the variant and the view it opens on.</summary>
    public static readonly (string name, bool variantB, int view)[] Scenes =
    {
        (Name, false, 0), ("Gallery.City.Avenue", false, 1), ("Gallery.City.Above", false, 2),
        ("Gallery.City.Park", false, 3), ("Gallery.City.Garage", false, 4), ("Gallery.City.Drive", false, 5), ("Gallery.City.Ring", false, 6), ("Gallery.City.Plaza", false, 7), ("Gallery.City_B", true, 0), ("Gallery.City_B.Avenue", true, 1),
    };

    public static void Register(GameEngine engine)
    {
        foreach (var (name, variantB, view) in Scenes) engine.RegisterScene(name, s => Build(s, variantB, view));
    }

    public static void Build(Scene scene, bool variantB, int view)
    {
        var map = CityBuilder.Build(scene, variantB);
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.farClipPlane = 600f;
        camera.drawSky = true;
        var viewer = cam.AddComponent<CityViewer>();
        viewer.map = map;
        viewer.Go(view);
    }
}

/// <summary>Moves the gallery's camera between fixed views and flies it about.</summary>
public sealed class CityViewer : Behaviour
{
    public CityMap? map;
    float _yaw, _pitch;

    public void Go(int view)
    {
        if (map is null) return;
        var start = map.playerStartPosition;
        var g = map.garageEntrance.position;
        var park = map.layout.park.inner.center;
        (Vector3 pos, float yaw, float pitch) v = view switch
        {
            1 => (new Vector3(0f, 14f, -520f), 0f, 6f),
            2 => (new Vector3(-420f, 380f, -520f), 38f, 34f),
            3 => (new Vector3(park.X - 40f, 2.2f, park.Y - 70f), 20f, 4f),
            4 => (g + new Vector3(-9f, 1.8f, -16f), 28f, 2f),
            5 => (map.layout.northSouthRoads[CityPlan.AvenueIndex].Point(-230f, 2.6f, 1.3f), 0f, 2f),
            6 => (map.layout.eastWestRoads[0].Point(-300f, -1.75f, 1.3f), 90f, 2f),
            7 => (new Vector3(map.layout.plaza.slab.minX - 6f, 2.2f, map.layout.plaza.slab.minZ - 8f), 40f, 5f),
            _ => (start + new Vector3(-6f, 1.8f, -3.5f), 72f, 4f),
        };
        // From high up the whole town should show; at street level the game's own reach.
        if (GetComponent<Camera>() is { } cam) cam.farClipPlane = view == 2 ? 2500f : 600f;
        transform.position = v.pos;
        _yaw = v.yaw;
        _pitch = v.pitch;
        Apply();
    }

    void Apply() => transform.rotation = Quat.Euler(_pitch, _yaw, 0f);

    public override void Update()
    {
        for (var k = 0; k < 8; k++)
            if (Input.GetKeyDown(Key.Alpha1 + k)) Go(k);
        var dt = Time.unscaledDeltaTime;
        var speed = (Input.GetKey(Key.LeftShift) ? 120f : 25f) * dt;
        if (Input.GetKey(Key.LeftArrow)) _yaw -= 60f * dt;
        if (Input.GetKey(Key.RightArrow)) _yaw += 60f * dt;
        if (Input.GetKey(Key.UpArrow)) _pitch = Math.Clamp(_pitch - 40f * dt, -80f, 85f);
        if (Input.GetKey(Key.DownArrow)) _pitch = Math.Clamp(_pitch + 40f * dt, -80f, 85f);
        Apply();
        var f = transform.forward;
        var r = transform.right;
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W)) move += f;
        if (Input.GetKey(Key.S)) move -= f;
        if (Input.GetKey(Key.D)) move += r;
        if (Input.GetKey(Key.A)) move -= r;
        if (Input.GetKey(Key.E)) move += Vector3.UnitY;
        if (Input.GetKey(Key.Q)) move -= Vector3.UnitY;
        transform.position += move * speed;
    }
}
