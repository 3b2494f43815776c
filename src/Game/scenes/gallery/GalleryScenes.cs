/*
 * Builds three small showcase scenes in code: a street block, a car on a plinth and a set of
 * effects. Register hands the engine a name and a build method for each, and passes the engine on
 * to three related galleries. A build method first changes the shared RenderSettings.current, then
 * lays down sun, camera and ground through the common helpers, then adds its own subject.
 * StreetBlock is kept apart from its scene so that other code can lay streets of any length and
 * origin. After building, Turntable and Orbit move their objects from Update; nothing else here
 * runs per frame.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Sample scenes for looking at the drawing on its own (opened with --scene): a street block, a car, effects.
/// Tests and the benchmark use them too.
/// </summary>
public static class GalleryScenes
{
    public const string Street = "Gallery.Street";
    public const string Vehicle = "Gallery.Vehicle";
    public const string Effects = "Gallery.Effects";

    /// <summary>
    /// Passes the build methods as delegates, so registering creates no objects itself. The last
    /// three calls let one Register call also cover the bench, drive and checkpoint scenes.
    /// </summary>
    public static void Register(GameEngine engine)
    {
        engine.RegisterScene(Street, BuildStreet);
        engine.RegisterScene(Vehicle, BuildVehicle);
        engine.RegisterScene(Effects, BuildEffects);
        BenchScenes.Register(engine);
        DriveBench.Register(engine);
        SpeedCheckpointGallery.Register(engine);
    }

    /// <summary>
    /// The position is set before LookAt, because the direction to the target is worked out from
    /// where the object stands. The MainCamera tag marks it as the scene's main view. The camera is
    /// returned so that a caller can go on adjusting it, as BuildVehicle does with the field of
    /// view.
    /// </summary>
    internal static Camera MakeCamera(Vector3 position, Vector3 lookAt, float far = 400f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.drawSky = true;
        cam.farClipPlane = far;
        return cam;
    }

    /// <summary>
    /// Angles are in degrees, pitch about X and yaw about Y. Only colour and intensity are set, so
    /// the light's type stays at the platform's default.
    /// </summary>
    internal static void MakeSun(float pitch = 50f, float yaw = -30f, float intensity = 1f)
    {
        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(pitch, yaw, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = intensity;
    }

    /// <summary>
    /// Only X and Z are scaled, as the plane has no thickness to stretch. It is static unless the
    /// caller says otherwise.
    /// </summary>
    internal static void Ground(float size, Color color, bool isStatic = true)
    {
        var g = new GameObject("Ground") { isStatic = isStatic };
        g.transform.localScale = new Vector3(size, 1f, size);
        g.AddComponent<ShapeRenderer>().shape = ShapeKind.Plane;
        g.GetComponent<ShapeRenderer>()!.color = color;
    }

    /// <summary>One block of a street: road, pavements, buildings both sides, lamps, trees and parked cars,
    /// each piece drawn instanced (nothing static here).</summary>
    static void BuildStreet(Scene scene)
    {
        RenderSettings.current.fogStart = 0.35f;
        MakeSun();
        // The 12 segments of the street run from z -60 to 60, so this camera at z -32 stands
        // inside the street, 7 m up, and looks along it.
        MakeCamera(new Vector3(-3f, 7f, -32f), new Vector3(2f, 4f, 30f), 260f);
        Ground(600f, new Color(0.34f, 0.42f, 0.28f));
        // The false applies to the street pieces only; the ground above keeps the default isStatic
        // of true.
        StreetBlock(Vector3.Zero, 12, isStatic: false);
    }

    /// <summary>A straight street along Z of <paramref name="segments"/> 10 m pieces; returns the objects made.</summary>
    internal static int StreetBlock(Vector3 origin, int segments, bool isStatic, int seed = 0)
    {
        // Counts the placed objects for the return value, so each Place call needs a matching
        // increase. With 12 segments and seed 0 that is 36 road and pavement pieces, 12 lamps, 8
        // trees and 6 cars, 62 in all, plus the buildings.
        var made = 0;
        var buildings = CityKit.Buildings;
        Color[] paints = [new(0.75f, 0.12f, 0.1f), new(0.15f, 0.3f, 0.65f), new(0.9f, 0.9f, 0.88f), new(0.95f, 0.7f, 0.1f)];
        // Half the length, which centres the street on the origin. With 12 segments start is -60,
        // and piece centres run from -55 to 55 in steps of 10.
        var start = -segments * 5f;
        for (var i = 0; i < segments; i++)
        {
            var z = start + i * 10f + 5f;
            CityKit.Place("Road", CityKit.Road, origin + new Vector3(0f, 0f, z), 0f, isStatic);
            CityKit.Place("Pavement", CityKit.Sidewalk, origin + new Vector3(-7f, 0f, z), 0f, isStatic);
            CityKit.Place("Pavement", CityKit.Sidewalk, origin + new Vector3(7f, 0f, z), 0f, isStatic);
            made += 3;
            if (i % 2 == 0)
            {
                CityKit.Place("Lamp", CityKit.Lamp, origin + new Vector3(-5.6f, 0.15f, z), 90f, isStatic);
                // The right-hand lamp stands 5 m further on than the left, so the two rows are
                // staggered. Their yaws are opposite, and y 0.15 is the height used for things
                // standing on the pavement.
                CityKit.Place("Lamp", CityKit.Lamp, origin + new Vector3(5.6f, 0.15f, z + 5f), -90f, isStatic);
                made += 2;
            }
            if (i % 3 == 1)
            {
                // Multiplying the index by 37 or 53 degrees gives each tree another heading
                // without random numbers, so the same arguments repeat the same street.
                CityKit.Place("Tree", CityKit.Tree, origin + new Vector3(-7.5f, 0.15f, z + 2f), i * 37f, isStatic);
                CityKit.Place("Tree", CityKit.Tree, origin + new Vector3(7.5f, 0.15f, z - 3f), i * 53f, isStatic);
                made += 2;
            }
            // The seed shifts which segments get a car: with 0 they are the odd ones. Segments 1,
            // 5 and 9 then park at x 3.6 turned by 180 degrees, and 3, 7 and 11 at x -3.6
            // unturned.
            if ((i + seed) % 2 == 1)
            {
                var paint = paints[(i + seed) % paints.Length];
                CityKit.Place("Parked car", CityKit.Car(paint), origin + new Vector3(i % 4 == 1 ? 3.6f : -3.6f, 0f, z), i % 4 == 1 ? 180f : 0f, isStatic);
                made++;
            }
        }
        // Buildings stand back from the pavement, alternating kinds along each side.
        for (var side = -1; side <= 1; side += 2)
        {
            var z = start;
            // The right side starts one mesh further on, so opposite rows do not begin with the
            // same building when there are several kinds. The modulo below needs a list that is
            // not empty and a seed that is not negative.
            var k = seed + (side > 0 ? 1 : 0);
            // Tests only where a building begins. With 12 segments the last one may start anywhere
            // below z 52, and its width is not checked against the street's end at 60.
            while (z < start + segments * 10f - 8f)
            {
                var mesh = buildings[k++ % buildings.Count];
                var depth = mesh.bounds.size.X;
                var width = mesh.bounds.size.Z;
                // The row's front line is 9.2 m from the street's middle and half the depth is
                // added to reach the centre: a depth of 10 gives x 14.2 or -14.2.
                var x = side * (9.2f + depth * 0.5f);
                CityKit.Place("Building", mesh, origin + new Vector3(x, 0f, z + width * 0.5f), side > 0 ? -90f : 90f, isStatic);
                made++;
                z += width + 1.5f;
            }
        }
        return made;
    }

    /// <summary>A car made with the mesh builder turning slowly on a plinth.</summary>
    static void BuildVehicle(Scene scene)
    {
        RenderSettings.current.fogStart = 0.6f;
        MakeSun(40f, -50f);
        MakeCamera(new Vector3(4.2f, 2.4f, -5.2f), new Vector3(0f, 0.7f, 0f), 120f).fieldOfView = 50f;
        Ground(200f, new Color(0.5f, 0.52f, 0.5f));
        var plinth = new GameObject("Plinth");
        var pr = plinth.AddComponent<MeshRenderer>();
        // A disc 0.1 thick centred at y 0.05 has its top at 0.1, the height the car is placed at
        // below. Change them together or the car will float or sink.
        pr.mesh = new MeshBuilder().AddCylinder(new Vector3(0f, 0.05f, 0f), 3.2f, 0.1f, 32, new Color(0.28f, 0.28f, 0.3f)).ToMesh("Plinth");
        pr.sharedMaterial = CityKit.Material;
        var car = CityKit.Place("Car", CityKit.Car(new Color(0.78f, 0.1f, 0.08f)), new Vector3(0f, 0.1f, 0f), 30f);
        var r = car.GetComponent<MeshRenderer>()!;
        r.blobShadow = true;
        // 20 degrees a second makes a full turn in 18 seconds.
        car.AddComponent<Turntable>().degreesPerSecond = 20f;
    }

    /// <summary>A fire with smoke, sparks in bursts, a glowing orb leaving a trail and a line strung between posts.</summary>
    static void BuildEffects(Scene scene)
    {
        var s = RenderSettings.current;
        s.fogStart = 0.5f;
        s.skyTop = new Color(0.12f, 0.16f, 0.3f);
        s.skyHorizon = new Color(0.45f, 0.38f, 0.42f);
        s.fogColor = new Color(0.4f, 0.36f, 0.4f);
        s.ambientSky = new Color(0.42f, 0.42f, 0.55f);
        s.ambientGround = new Color(0.3f, 0.26f, 0.24f);
        MakeSun(35f, 30f, 0.8f);
        MakeCamera(new Vector3(0f, 2.6f, -6.5f), new Vector3(0f, 1.3f, 0f), 150f);
        Ground(200f, new Color(0.36f, 0.4f, 0.32f));

        var fireplace = new MeshBuilder();
        for (var i = 0; i < 8; i++)
        {
            // Eight stones at 45 degree steps on a circle of radius 0.9: i = 0 lies at +Z and i =
            // 2 at +X. The boxes are moved but not turned, and their centre at half their height
            // puts them on the ground.
            var a = MathF.Tau * i / 8f;
            fireplace.AddBox(new Vector3(MathF.Sin(a) * 0.9f, 0.15f, MathF.Cos(a) * 0.9f), new Vector3(0.35f, 0.3f, 0.3f), new Color(0.45f, 0.44f, 0.42f));
        }
        // The quarter turn about Z lays the upright cylinder along X as a log. It also turns its
        // local offset (0.12, 0, 0) into 0.12 upward, so a log of radius 0.1 clears the ground by
        // 0.02. Pop ends the turn for anything added later.
        fireplace.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        fireplace.AddCylinder(new Vector3(0.12f, 0f, 0f), 0.1f, 1.2f, 6, new Color(0.35f, 0.22f, 0.12f));
        fireplace.Pop();
        var stones = new GameObject("Fireplace");
        var sr = stones.AddComponent<MeshRenderer>();
        sr.mesh = fireplace.ToMesh("Fireplace");
        sr.sharedMaterial = CityKit.Material;

        var fire = new GameObject("Fire").AddComponent<ParticleSystem>();
        fire.transform.position = new Vector3(0f, 0.2f, 0f);
        // The cap leaves room: 90 particles a second living at most 1 second come to about 90
        // alive. Smoke, at 14 a second for up to 3.5 seconds, reaches about 49 of its 200.
        fire.maxParticles = 300;
        fire.emissionRate = 90f;
        fire.lifetimeMin = 0.5f; fire.lifetimeMax = 1.0f;
        fire.speedMin = 1.2f; fire.speedMax = 2.2f;
        fire.sizeMin = 0.5f; fire.sizeMax = 0.8f;
        fire.sizeOverLifeStart = 1f; fire.sizeOverLifeEnd = 0.3f;
        fire.coneAngle = 15f;
        fire.shapeRadius = 0.35f;
        fire.startColor = new Color(1f, 0.85f, 0.35f, 1f);
        fire.endColor = new Color(0.9f, 0.15f, 0.05f, 0f);
        fire.SetSeed(1);

        var smoke = new GameObject("Smoke").AddComponent<ParticleSystem>();
        smoke.transform.position = new Vector3(0f, 1.2f, 0f);
        smoke.maxParticles = 200;
        smoke.emissionRate = 14f;
        smoke.lifetimeMin = 2.5f; smoke.lifetimeMax = 3.5f;
        smoke.speedMin = 0.6f; smoke.speedMax = 1f;
        smoke.sizeMin = 0.6f; smoke.sizeMax = 0.9f;
        smoke.sizeOverLifeStart = 0.8f; smoke.sizeOverLifeEnd = 2.6f;
        smoke.coneAngle = 20f;
        smoke.startColor = new Color(0.62f, 0.6f, 0.58f, 0.4f);
        smoke.endColor = new Color(0.75f, 0.75f, 0.78f, 0f);
        smoke.SetSeed(2);

        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        sparks.transform.position = new Vector3(0f, 0.4f, 0f);
        sparks.maxParticles = 200;
        // No steady emission, so the sparks come from the burst alone. Released at 0.1 s and
        // living at most 1.1 s, they are gone by 1.2 s, the system's duration.
        sparks.emissionRate = 0f;
        sparks.duration = 1.2f;
        sparks.AddBurst(0.1f, 40);
        sparks.lifetimeMin = 0.6f; sparks.lifetimeMax = 1.1f;
        sparks.speedMin = 3f; sparks.speedMax = 5.5f;
        sparks.sizeMin = 0.06f; sparks.sizeMax = 0.12f;
        sparks.coneAngle = 40f;
        sparks.gravityModifier = 0.8f;
        sparks.startColor = new Color(1f, 0.95f, 0.6f);
        sparks.endColor = new Color(1f, 0.45f, 0.1f, 0f);
        sparks.SetSeed(3);

        var orb = new GameObject("Orb");
        var or = orb.AddComponent<ShapeRenderer>();
        or.shape = ShapeKind.Sphere;
        or.color = new Color(0.4f, 0.9f, 1f);
        orb.transform.localScale = new Vector3(0.3f);
        var orbit = orb.AddComponent<Orbit>();
        orbit.center = new Vector3(0f, 1.6f, 0f);
        orbit.radius = 2.4f;
        // A lap takes 4 seconds, so the 1.2 second trail below covers about 108 degrees of it.
        orbit.degreesPerSecond = 90f;
        var trail = orb.AddComponent<TrailRenderer>();
        trail.time = 1.2f;
        trail.startWidth = 0.28f;
        trail.startColor = new Color(0.4f, 0.9f, 1f, 0.9f);
        trail.endColor = new Color(0.2f, 0.4f, 1f, 0f);

        for (var side = -1; side <= 1; side += 2)
        {
            var post = new GameObject("Post");
            post.transform.position = new Vector3(side * 3.5f, 1f, 2f);
            post.transform.localScale = new Vector3(0.15f, 2f, 0.15f);
            post.AddComponent<ShapeRenderer>().color = new Color(0.42f, 0.3f, 0.2f);
        }
        var line = new GameObject("Bunting").AddComponent<LineRenderer>();
        Span<Vector3> sag = stackalloc Vector3[13];
        for (var i = 0; i < sag.Length; i++)
        {
            var t = i / (sag.Length - 1f);
            // The factor 4t(1 - t) is 0 at both ends and 1 in the middle, so the line hangs from y
            // 2 at the posts to 1.5 halfway. At i = 3, t is 0.25 and the point is (-1.75, 1.625,
            // 2). Dividing by Length - 1 makes the last point land on the second post.
            sag[i] = new Vector3(-3.5f + 7f * t, 2f - 0.5f * 4f * t * (1f - t), 2f);
        }
        line.SetPositions(sag);
        line.startWidth = line.endWidth = 0.06f;
        line.startColor = new Color(1f, 0.85f, 0.3f);
        line.endColor = new Color(1f, 0.3f, 0.5f);
    }
}

/// <summary>Turns its object about the vertical axis (gallery plinths).</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond { get; set; } = 20f;
    /// <summary>
    /// Space.World keeps the axis vertical even if the object itself is tilted.
    /// </summary>
    public override void Update() => transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f, Space.World);
}

/// <summary>Moves its object round a circle (gallery props).</summary>
public sealed class Orbit : Behaviour
{
    /// <summary>
    /// Radians travelled so far. Adding up steps, rather than multiplying speed by total time, lets
    /// degreesPerSecond change without the object jumping.
    /// </summary>
    float _angle;
    public Vector3 center { get; set; }
    public float radius { get; set; } = 1f;
    public float degreesPerSecond { get; set; } = 45f;

    public override void Update()
    {
        _angle += degreesPerSecond * Time.deltaTime * MathF.PI / 180f;
        // Sets the world position outright each frame, so a position given elsewhere is
        // overwritten. The path also bobs: the doubled angle lifts and lowers it by 0.4 twice a
        // lap. At angle 0 the object is at +Z from the centre.
        transform.position = center + new Vector3(MathF.Sin(_angle) * radius, MathF.Sin(_angle * 2f) * 0.4f, MathF.Cos(_angle) * radius);
    }
}
