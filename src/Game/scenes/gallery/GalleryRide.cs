using System.Numerics;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>
/// A flat lot with three parked bikes and a ridden one with its camera and a speed, gear, RPM and fuel
/// readout: W/S or the arrows ride, A/D steer, Space hand brake, Q wheelie, E stoppie, C camera.
/// </summary>
public static class GalleryRide
{
    public const string Name = "Gallery.Ride";

    public static void Build(Scene scene)
    {
        RenderSettings.current.fogStart = 0.5f;
        GalleryScenes.MakeSun(45f, -35f);
        var cam = GalleryScenes.MakeCamera(new Vector3(0f, 2f, -6f), Vector3.Zero, 500f);
        cam.gameObject.AddComponent<CameraBrain>().defaultBlend = 0.6f;
        Lot();
        BikeFactory.Build(BikeKind.Cruiser, new Vector3(-4f, 0f, 6f), 20f);
        BikeFactory.Build(BikeKind.Dirt, new Vector3(-6f, 0f, 9f), 35f);
        BikeFactory.Build(BikeKind.Sports, new Vector3(4f, 0f, 8f), -25f, "TVQ_Pro_SportsParked");
        var ridden = BikeFactory.Build(BikeKind.Sports, Vector3.Zero, 0f, "TVQ_Pro_Ridden", b =>
        {
            b.bikeInput.BindDesktopKeys();
            b.bikeReferences.cameraController!.gameObject.SetActive(true);
        });
        BikeRideHud.Build(ridden);
        var readout = new GameObject("RideReadout").AddComponent<RideReadout>();
        readout.bike = ridden;
        readout.label = Readout();
    }

    static Text Readout()
    {
        var canvas = UiKit.Canvas("RideHud", 5);
        return UiKit.ShadowLabel("Readout", canvas.transform, new Vector2(0f, 0f), new Vector2(200f, 150f), new Vector2(360f, 50f), "", 26, Color.white);
    }

    /// <summary>A big asphalt lot with lane paint and cones to judge speed by.</summary>
    static void Lot()
    {
        var ground = new GameObject("Lot") { isStatic = true };
        ground.transform.localScale = new Vector3(800f, 1f, 800f);
        var shape = ground.AddComponent<ShapeRenderer>();
        shape.shape = ShapeKind.Plane;
        shape.color = new Color(0.3f, 0.31f, 0.33f);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 1f, 1f);
        box.center = new Vector3(0f, -0.5f, 0f);

        var paint = new MeshBuilder();
        for (int i = -40; i < 40; i++)
        {
            paint.AddBox(new Vector3(-3f, 0.005f, i * 8f), new Vector3(0.15f, 0.01f, 3f), new Color(0.92f, 0.9f, 0.8f));
            paint.AddBox(new Vector3(3f, 0.005f, i * 8f), new Vector3(0.15f, 0.01f, 3f), new Color(0.92f, 0.9f, 0.8f));
        }
        for (int i = -12; i <= 12; i++)
            for (int j = -12; j <= 12; j++)
                if ((i + j) % 3 == 0 && Math.Abs(i) > 1)
                    paint.AddCylinder(new Vector3(i * 14f, 0.3f, j * 14f), 0.18f, 0.6f, 8, new Color(0.95f, 0.42f, 0.08f));
        var marks = new GameObject("Paint") { isStatic = true };
        var mr = marks.AddComponent<MeshRenderer>();
        mr.mesh = paint.ToMesh("LotPaint");
        mr.sharedMaterial = CityKit.Material;
    }
}

/// <summary>The gallery's gear and RPM readout beside the HUD; it also starts the ridden bike. Text is rebuilt only on a change.</summary>
public sealed class RideReadout : Behaviour
{
    public TorvikBikeControllerPro? bike;
    public Text? label;
    bool started;
    int lastGear = -1, lastRpm = -1;

    public override void Update()
    {
        if (bike is null || label is null) return;
        if (!started) { bike.StartBike(); started = true; }
        int rpm = (int)(bike.previousRPM / 100f) * 100;
        if (bike.currentGear == lastGear && rpm == lastRpm) return;
        lastGear = bike.currentGear; lastRpm = rpm;
        label.text = $"gear {lastGear}  RPM {rpm}";
    }
}
