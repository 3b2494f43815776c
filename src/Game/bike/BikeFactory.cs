using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game.TorvikMoto_Pro;

public enum BikeKind { Sports, Cruiser, Dirt }

/// <summary>The look and numbers of one kind of bike.</summary>
public sealed record BikeModel(string Name, float WheelRadius, float Wheelbase, Color Paint, Color Trim, float SeatHeight,
    Action<BikeSettings> Tune, Action<BikeSuspension> Spring);

/// <summary>
/// Builds motorbikes by code: the node chain the controller turns (Rotator, pitch, lean, bars, wheels), the
/// body, its sounds, skid marks and smoke, a rider posed by rig targets and a camera rig.
/// </summary>
public static class BikeFactory
{
    static readonly Color Tyre = new(0.07f, 0.07f, 0.08f), Rim = new(0.62f, 0.63f, 0.66f), Dark = new(0.12f, 0.12f, 0.13f),
        Chrome = new(0.78f, 0.8f, 0.84f), Leather = new(0.16f, 0.11f, 0.08f);

    public static BikeModel Model(BikeKind kind) => kind switch
    {
        BikeKind.Cruiser => new("Cruiser", 0.36f, 1.65f, new Color(0.08f, 0.08f, 0.09f), Chrome, 0.68f,
            s => { s.maxSpeed = 55f; s.acceleration = 8f; s.maxLeanAngle = 30f; s.maxTurnAngle = 22f; s.maxWheelieAngle = 20f; },
            sp => { sp.SpringForce = 100f; sp.DamperForce = 12f; }),
        BikeKind.Dirt => new("Dirt", 0.4f, 1.45f, new Color(0.95f, 0.45f, 0.08f), new Color(0.95f, 0.95f, 0.95f), 0.92f,
            s => { s.maxSpeed = 45f; s.acceleration = 12f; s.maxLeanAngle = 38f; s.maxTurnAngle = 28f; s.maxWheelieAngle = 35f; s.frictionCoefficient = 0.4f; },
            sp => { sp.SpringForce = 90f; sp.DamperForce = 8f; }),
        _ => new("Sports", 0.33f, 1.42f, new Color(0.8f, 0.08f, 0.06f), new Color(0.95f, 0.95f, 0.95f), 0.8f,
            s => { s.maxSpeed = 80f; s.acceleration = 11f; s.maxLeanAngle = 42f; }, _ => { }),
    };

    /// <summary>Where the gears top out, in m/s as the body's speed is compared with them. Gear k runs up to entry k
    /// (the first entry only starts gear 1, which the bike is in from the start): second at about 40 km/h on a
    /// sports bike, each gear a longer stretch than the one below, fifth from a little over half the top speed.</summary>
    public static int[] GearSpeeds(float maxSpeed)
    {
        ReadOnlySpan<float> share = [0.07f, 0.14f, 0.26f, 0.4f, 0.56f];
        var speeds = new int[share.Length];
        for (int i = 0; i < speeds.Length; i++) speeds[i] = Math.Max(i + 1, (int)MathF.Round(maxSpeed * share[i]));
        return speeds;
    }

    /// <summary>Braking with the brake held, m/s² (about 1 g).</summary>
    public const float BrakingDeceleration = 9.5f;
    /// <summary>The most a full-lock turn pulls sideways, m/s² (1.2 g).</summary>
    public const float TurnGrip = 1.2f * 9.81f;
    /// <summary>Just over the steer angle, in radians, below which the controller does not turn at all.</summary>
    const float LeastTurningAngle = 0.0102f;

    /// <summary>
    /// The bars' share of full lock by speed: full lock at walking pace, then as much as keeps a full-lock turn at
    /// <see cref="TurnGrip"/> (the controller yaws at v·tan(angle)/wheelbase, so the pull is v²·tan(angle)/wheelbase).
    /// The bars never go below the least angle that still turns, so near top speed a bike still turns, though it then
    /// pulls more than the grip (from about 40 m/s on a sports bike).
    /// </summary>
    public static Curve SteeringForGrip(BikeSettings s, float wheelbase)
    {
        float full = MathF.Max(s.maxTurnAngle, 0.1f) * (MathF.PI / 180f), top = MathF.Max(s.maxSpeed, 1f);
        float k = TurnGrip * wheelbase, floor = MathF.Min(1f, LeastTurningAngle / full);
        // Share of lock at a speed ratio x, and its slope, for the Hermite keys.
        float Share(float x) => MathF.Atan(k / (x * x * top * top)) / full;
        float Slope(float x)
        {
            float u = k / (x * x * top * top);
            return -2f * u / x / (1f + u * u) / full;
        }
        float xLock = MathF.Sqrt(k / MathF.Tan(full)) / top, xFloor = MathF.Sqrt(k / MathF.Tan(LeastTurningAngle)) / top;
        var keys = new List<Keyframe> { new(0f, 1f) };
        if (xLock >= 1f) return new Curve(keys);
        keys.Add(new Keyframe(xLock, 1f, 0f, Slope(xLock)));
        // Speeds 1.2 times apart: the cubic segments follow the curve to well under a percent.
        for (float x = xLock * 1.2f; x < MathF.Min(xFloor, 1f); x *= 1.2f)
        {
            float m = Slope(x);
            keys.Add(new Keyframe(x, Share(x), m, m));
        }
        if (xFloor < 1f) keys.Add(new Keyframe(xFloor, floor, Slope(xFloor), 0f));
        else keys.Add(new Keyframe(1f, Share(1f), Slope(1f), 0f));
        return new Curve(keys);
    }

    static Material? s_material;
    static Material Paintwork => s_material ??= new Material("Bike") { vertexColors = true };
    static readonly Dictionary<BikeKind, Mesh> s_bodies = new();
    static readonly Dictionary<float, Mesh> s_wheels = new();

    /// <summary>
    /// A bike standing at <paramref name="position"/> facing <paramref name="yaw"/> degrees, switched off; its
    /// camera rig is off until the bike is ridden. Invalid settings are refused by the controller at start.
    /// </summary>
    public static TorvikBikeControllerPro Build(BikeKind kind, Vector3 position, float yaw, string? name = null, Action<TorvikBikeControllerPro>? configure = null)
    {
        var model = Model(kind);
        var root = new GameObject(name ?? "TVQ_Pro_" + model.Name);
        root.SetActive(false);
        root.layer = TorvikBikeControllerPro.BikeLayer;
        root.transform.position = position;

        var bike = root.AddComponent<TorvikBikeControllerPro>();
        model.Tune(bike.bikeSettings);
        bike.gearSpeeds = GearSpeeds(bike.bikeSettings.maxSpeed);
        // A rider brakes at about 1 g, not at the four the bare controller would.
        bike.bikeSettings.deceleration = BrakingDeceleration;
        bike.bikeCurves.SteeringCurve = SteeringForGrip(bike.bikeSettings, model.Wheelbase);
        model.Spring(bike.bikeSuspension);
        var g = bike.bikeGeometry;
        float r = model.WheelRadius, wb = model.Wheelbase;
        g.FrontWheelRadius = g.RearWheelRadius = r;
        g.FrontWheelAngle = g.RearWheelAngle = 0f;
        g.RearWheelWidth = kind == BikeKind.Cruiser ? 0.22f : 0.18f;
        g.FrontWheelWidth = 0.14f;
        // Mount height above the ground where the spring holds the bike's weight.
        float rest = bike.bikeSuspension.RestCompression(bike.bikeSettings.gravity);
        float mount = 2f * r * (1f - rest) - r;
        root.transform.position = position + new Vector3(0f, mount, 0f);
        // 0.0015 of a tank a second at speed (15 m/s and faster): a tank lasts about five minutes.
        bike.fuelConsumptionRate = 0.0022f;

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 180f;
        rb.freezeRotation = true;
        rb.sleepThreshold = 0f;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        var col = root.AddComponent<CapsuleCollider>();
        col.direction = 2;
        col.radius = 0.26f;
        col.height = wb + 0.3f;
        col.center = new Vector3(0f, model.SeatHeight - mount - 0.15f, 0f);

        var refs = bike.bikeReferences;
        refs.BikeRb = rb;
        refs.collider = col;
        var rotator = Node("Rotator", root.transform, Vector3.Zero);
        rotator.localRotation = Quat.Euler(0f, yaw, 0f);
        var pitch = Node("WheelieTransform", rotator, new Vector3(0f, -mount, -wb * 0.5f));
        var lean = Node("LeanTransform", pitch, new Vector3(0f, 0f, wb * 0.5f));
        refs.Rotator = rotator; refs.WheelieTransform = pitch; refs.LeanTransform = lean;

        var body = Node("Body", lean, Vector3.Zero);
        Mesh? mesh;
        lock (s_bodies) s_bodies.TryGetValue(kind, out mesh); // shared by every engine in the process
        if (mesh is null)
        {
            mesh = BodyMesh(kind, model);
            lock (s_bodies) s_bodies[kind] = mesh;
        }
        Draw(body, mesh);
        var front = Node("FrontWheelParent", lean, new Vector3(0f, mount, wb * 0.5f));
        var rear = Node("RearWheelParent", lean, new Vector3(0f, mount, -wb * 0.5f));
        refs.FrontWheelParent = front; refs.RearWheelParent = rear;
        refs.FrontWheel = Node("FrontWheel", front, new Vector3(0f, r - mount, 0f));
        refs.RearWheel = Node("RearWheel", rear, new Vector3(0f, r - mount, 0f));
        DrawWheel(refs.FrontWheel, r, 0.12f);
        DrawWheel(refs.RearWheel, r, kind == BikeKind.Cruiser ? 0.2f : 0.16f);
        var bars = Node("BikeSteering", lean, new Vector3(0f, model.SeatHeight + 0.22f, wb * 0.5f - 0.32f));
        refs.BikeSteering = bars;
        Draw(bars, BarsMesh(model));

        refs.posRotPlayerGetInLeft = Node("GetInLeft", rotator, new Vector3(-0.8f, -mount, 0f));
        refs.posRotPlayerGetInRight = Node("GetInRight", rotator, new Vector3(0.8f, -mount, 0f));
        refs.posRotPlayerExit = Node("Exit", rotator, new Vector3(-0.9f, -mount, 0f));

        refs.skidmarksPrefab = new Template("Skidmarks_" + model.Name, () =>
        {
            var go = new GameObject("Skidmarks");
            go.AddComponent<SkidmarkController>();
            return go;
        });
        refs.tireSmokePrefab = new Template("TireSmoke", TireSmoke);

        Sounds(bike, root);
        Rider(bike, lean, model);
        refs.cameraController = Cameras(bike, rotator);
        var descriptor = root.AddComponent<BikeScriptZQ>();
        descriptor.bikePlayer = root;
        descriptor.bikeBodyCollider = root;
        VehicleWrecks.EquipBike(root);
        configure?.Invoke(bike);
        root.SetActive(true);
        return bike;
    }

    static Transform Node(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go.transform;
    }

    static void DrawWheel(Transform node, float r, float width)
    {
        var mr = node.gameObject.AddComponent<MeshRenderer>();
        VehicleFactory.DrawWheel(mr, WheelMesh(r, width), r, width);
        mr.sharedMaterial = Paintwork;
    }

    static void Draw(Transform node, Mesh mesh)
    {
        var mr = node.gameObject.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = Paintwork;
    }

    static void Sounds(TorvikBikeControllerPro bike, GameObject root)
    {
        var engine = root.AddComponent<AudioSource>();
        engine.clip = BikeSounds.Engine; engine.loop = true; engine.volume = 0.5f; engine.pitch = bike.bikeAudio.minPitch;
        Place(engine, 5f, 150f);
        var skid = root.AddComponent<AudioSource>();
        skid.clip = BikeSounds.Skid; skid.loop = true; skid.mute = true; skid.volume = 0f;
        Place(skid, 5f, 100f);
        var shift = root.AddComponent<AudioSource>();
        shift.clip = BikeSounds.Shift; shift.playOnAwake = false; shift.volume = 0.6f;
        Place(shift, 5f, 100f);
        bike.bikeAudio.engineSound = engine; bike.bikeAudio.SkidSound = skid; bike.bikeAudio.gearShiftSound = shift;
    }

    static void Place(AudioSource s, float minDistance, float maxDistance)
    {
        s.spatialBlend = 1f;
        s.minDistance = minDistance;
        s.maxDistance = maxDistance;
        s.rolloffMode = AudioRolloffMode.Logarithmic;
    }

    static GameObject TireSmoke()
    {
        var go = new GameObject("TireSmoke");
        var ps = go.AddComponent<ParticleSystem>();
        ps.maxParticles = 50;
        ps.emissionRate = 28f;
        ps.lifetimeMin = 0.8f; ps.lifetimeMax = 1.4f;
        ps.speedMin = 0.4f; ps.speedMax = 1.1f;
        ps.sizeMin = 0.35f; ps.sizeMax = 0.6f;
        ps.sizeOverLifeStart = 0.6f; ps.sizeOverLifeEnd = 1.8f; // under software drawing big puffs near the camera cost the most
        ps.coneAngle = 50f;
        ps.drag = 1.5f;
        ps.startColor = new Color(0.85f, 0.85f, 0.86f, 0.55f);
        ps.endColor = new Color(0.92f, 0.92f, 0.94f, 0f);
        return go;
    }

    // ---------- cameras ----------

    static CameraController Cameras(TorvikBikeControllerPro bike, Transform rotator)
    {
        var go = new GameObject("CameraRig");
        go.SetActive(false);
        var rig = go.AddComponent<CameraController>();
        rig.bikeController = bike;
        rig.cameras.Add(VirtualCamera(go.transform, bike.transform, "Chase", VirtualCameraBody.Chase, new Vector3(0f, 1.7f, -4.6f), 0.12f));
        rig.cameras.Add(VirtualCamera(go.transform, bike.transform, "Close", VirtualCameraBody.LockToTargetYaw, new Vector3(0f, 1.35f, -2.6f), 0.06f));
        rig.cameras.Add(VirtualCamera(go.transform, bike.transform, "High", VirtualCameraBody.Chase, new Vector3(0f, 4.5f, -7.5f), 0.2f));
        rig.cameras.Add(VirtualCamera(go.transform, bike.transform, "Side", VirtualCameraBody.LockToTargetYaw, new Vector3(3.4f, 1.1f, 0.6f), 0.15f));
        rig.FollowDrawn(rotator);
        return rig;
    }

    static VirtualCamera VirtualCamera(Transform parent, Transform bikeRoot, string name, VirtualCameraBody body, Vector3 offset, float damping)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var cam = go.AddComponent<VirtualCamera>();
        cam.priority = CameraController.Priority;
        cam.body = body;
        cam.followOffset = offset;
        cam.followDamping = damping;
        cam.lookAtOffset = new Vector3(0f, 0.9f, 0f);
        cam.lookAtDamping = 0.05f;
        // Pulled in before walls and awnings between the bike (or, after a crash, the rider) and the camera.
        cam.avoidObstacles = true;
        cam.obstacleIgnoreRoot = bikeRoot;
        cam.obstacleLayers = GameLayers.VehicleCameraObstacles;
        return cam;
    }

    // ---------- rider ----------

    static void Rider(TorvikBikeControllerPro bike, Transform lean, BikeModel m)
    {
        var rider = Node("Rider", lean, Vector3.Zero);
        var a = rider.gameObject.AddComponent<BikerAnimationController>();
        a.bikeController = bike;
        float seat = m.SeatHeight, wb = m.Wheelbase, sportLean = m.Name == "Sports" ? 1f : m.Name == "Dirt" ? 0.5f : 0f;
        Transform P(string n, Vector3 at, float pitchDeg = 0f)
        {
            var t = Node(n, rider, at);
            t.localRotation = Quat.Euler(pitchDeg, 0f, 0f);
            return t;
        }
        float hipZ = -0.15f - 0.1f * sportLean;
        a.hipTarget_rig = P("HipTarget", new Vector3(0f, seat + 0.08f, hipZ));
        a.spineRootTarget_rig = P("SpineRootTarget", new Vector3(0f, seat + 0.2f, hipZ));
        a.spineTipTarget_rig = P("SpineTipTarget", new Vector3(0f, seat + 0.6f, hipZ + 0.2f));
        a.rightLegTarget_rig = P("RightFootTarget", new Vector3(0.2f, 0.32f, 0f));
        a.leftLegTarget_rig = P("LeftFootTarget", new Vector3(-0.2f, 0.32f, 0f));
        a.rightLegHint_rig = P("RightKneeHint", new Vector3(0.22f, seat, 0.6f));
        a.leftLegHint_rig = P("LeftKneeHint", new Vector3(-0.22f, seat, 0.6f));
        a.rightHandTarget_rig = P("RightHandTarget", Vector3.Zero);
        a.leftHandTarget_rig = P("LeftHandTarget", Vector3.Zero);
        a.headLookAtTarget_rig = P("HeadLookAt", new Vector3(0f, seat + 0.8f, 5f));

        float upright = 20f + 25f * sportLean;
        a.hipIdleTarget = P("HipIdle", new Vector3(0f, seat + 0.08f, hipZ));
        a.hipNormalSpeedTarget = P("HipNormal", new Vector3(0f, seat + 0.08f, hipZ));
        a.hipHighSpeedTarget = P("HipHigh", new Vector3(0f, seat + 0.04f, hipZ - 0.05f));
        a.hipInAirTarget = P("HipInAir", new Vector3(0f, seat + 0.16f, hipZ + 0.03f));
        a.hipReverseTarget = P("HipReverse", new Vector3(0f, seat + 0.1f, hipZ + 0.05f));
        a.spineIdleTarget = P("SpineIdle", Vector3.Zero, 8f);
        a.spineNormalSpeedTarget = P("SpineNormal", Vector3.Zero, upright);
        a.spineHighSpeedTarget = P("SpineHigh", Vector3.Zero, upright + 15f);
        a.spineReverseTarget = P("SpineReverse", Vector3.Zero, -5f);
        a.leftlegIdleTarget = P("LeftFootIdle", new Vector3(-0.42f, 0.02f, 0.05f));
        a.rightlegIdleTarget = P("RightFootIdle", new Vector3(0.42f, 0.02f, 0.05f));
        a.leftlegInMotionTarget = P("LeftFootPeg", new Vector3(-0.22f, 0.32f, -0.05f - 0.1f * sportLean));
        a.rightlegInMotionTarget = P("RightFootPeg", new Vector3(0.22f, 0.32f, -0.05f - 0.1f * sportLean));
        a.leftlegReverseTarget = P("LeftFootReverse", new Vector3(-0.42f, 0.02f, 0f));
        a.rightlegReverseTarget = P("RightFootReverse", new Vector3(0.42f, 0.02f, 0f));
        var bars = bike.bikeReferences.BikeSteering!;
        a.leftHandTarget = Node("LeftGrip", bars, new Vector3(-0.36f, 0.02f, -0.04f));
        a.rightHandTarget = Node("RightGrip", bars, new Vector3(0.36f, 0.02f, -0.04f));
        a.leftHandReverseTarget = Node("LeftGripBack", bars, new Vector3(-0.32f, 0.02f, -0.08f));
        a.rightHandReverseTarget = Node("RightGripBack", bars, new Vector3(0.32f, 0.02f, -0.08f));

        var body = rider.gameObject.AddComponent<HumanoidRiderRig>();
        body.targets = a;
        // The rider is the player: the same look as on foot, in the doubles and in the thrown ragdoll.
        body.rig = HumanoidRig.Build(rider.gameObject, CharacterLook.Player);

        var poses = rider.gameObject.AddComponent<BikerAnimationTargets>();
        poses.CopyFrom(a);
        bike.bikeReferences.BikerAnimationTargets = poses;
        var rigs = rider.gameObject.AddComponent<BikerRigReferences>();
        rigs.hipRig = rigs.spineRig = rigs.RightLegRig = rigs.LeftLegRig = rigs.RightHandRig = rigs.LeftHandRig = rigs.headRig = body;
        (rigs.hipTarget, rigs.spineRootTarget, rigs.spineTipTarget) = (a.hipTarget_rig, a.spineRootTarget_rig, a.spineTipTarget_rig);
        (rigs.rightLegTarget, rigs.rightLegHint, rigs.leftLegTarget, rigs.leftLegHint) = (a.rightLegTarget_rig, a.rightLegHint_rig, a.leftLegTarget_rig, a.leftLegHint_rig);
        (rigs.rightHandTarget, rigs.leftHandTarget, rigs.headLookAtTarget) = (a.rightHandTarget_rig, a.leftHandTarget_rig, a.headLookAtTarget_rig);
        // The solver bends the elbows back and out from the shoulders; these mark where that is at rest.
        rigs.rightHandHint = P("RightElbowHint", new Vector3(0.45f, seat + 0.35f, hipZ - 0.1f));
        rigs.leftHandHint = P("LeftElbowHint", new Vector3(-0.45f, seat + 0.35f, hipZ - 0.1f));
    }

    // ---------- meshes ----------

    static Mesh WheelMesh(float r, float width)
    {
        var key = r * 100f + width;
        lock (s_wheels)
            if (s_wheels.TryGetValue(key, out var m)) return m;
        var b = new MeshBuilder();
        b.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        b.AddCylinder(Vector3.Zero, r, width, 18, Tyre, Tyre);
        b.AddCylinder(Vector3.Zero, r * 0.68f, width + 0.01f, 14, Rim, Rim);
        b.AddCylinder(Vector3.Zero, r * 0.18f, width + 0.04f, 8, Dark, Chrome);
        b.Pop();
        // Spokes so the spin shows.
        for (int i = 0; i < 3; i++)
        {
            b.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * MathF.PI / 3f));
            b.AddBox(Vector3.Zero, new Vector3(width + 0.02f, r * 1.3f, 0.05f), Dark);
            b.Pop();
        }
        var made = b.ToMesh("Wheel");
        lock (s_wheels) s_wheels[key] = made;
        return made;
    }

    static Mesh BarsMesh(BikeModel m)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0f, 0f), new Vector3(0.72f, 0.04f, 0.04f), Chrome);
        b.AddBox(new Vector3(-0.37f, 0.01f, 0f), new Vector3(0.1f, 0.05f, 0.05f), Dark);
        b.AddBox(new Vector3(0.37f, 0.01f, 0f), new Vector3(0.1f, 0.05f, 0.05f), Dark);
        b.AddBox(new Vector3(0f, 0.05f, 0.06f), new Vector3(0.2f, 0.1f, 0.05f), Dark); // clocks
        // Fork legs down to the front axle: the bars sit above it, set back.
        float drop = m.SeatHeight + 0.22f - m.WheelRadius;
        b.Push(new Vector3(0f, -drop * 0.5f, 0.16f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f));
        b.AddBox(new Vector3(-0.09f, 0f, 0f), new Vector3(0.05f, drop * 1.05f, 0.05f), m.Name == "Sports" ? Dark : Chrome);
        b.AddBox(new Vector3(0.09f, 0f, 0f), new Vector3(0.05f, drop * 1.05f, 0.05f), m.Name == "Sports" ? Dark : Chrome);
        b.Pop();
        return b.ToMesh("Bars");
    }

    static Mesh BodyMesh(BikeKind kind, BikeModel m)
    {
        var b = new MeshBuilder();
        float wb = m.Wheelbase, r = m.WheelRadius, seat = m.SeatHeight;
        // Frame, engine block and swing arm common to all.
        b.AddBox(new Vector3(0f, r + 0.05f, -0.05f), new Vector3(0.3f, 0.32f, 0.45f), Dark);            // engine
        b.AddBox(new Vector3(0f, r + 0.12f, 0.12f), new Vector3(0.26f, 0.18f, 0.2f), Rim);              // cylinders
        b.Push(new Vector3(0f, r * 1.0f, -wb * 0.28f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f));
        b.AddBox(new Vector3(0.1f, 0f, 0f), new Vector3(0.05f, 0.07f, wb * 0.5f), Dark);               // swing arm
        b.AddBox(new Vector3(-0.1f, 0f, 0f), new Vector3(0.05f, 0.07f, wb * 0.5f), Dark);
        b.Pop();
        b.AddBox(new Vector3(0.17f, r - 0.02f, -wb * 0.22f), new Vector3(0.09f, 0.09f, 0.6f), Chrome);  // exhaust
        switch (kind)
        {
            case BikeKind.Sports:
                b.AddBox(new Vector3(0f, seat - 0.02f, -0.05f), new Vector3(0.34f, 0.28f, 0.5f), m.Paint);     // tank
                b.AddWedge(new Vector3(0f, seat - 0.12f, 0.42f), new Vector3(0.44f, 0.5f, 0.5f), m.Paint);      // fairing
                b.AddBox(new Vector3(0f, seat + 0.2f, 0.5f), new Vector3(0.3f, 0.12f, 0.08f), new Color(0.3f, 0.35f, 0.4f)); // screen
                b.AddBox(new Vector3(0f, seat - 0.05f, -0.45f), new Vector3(0.26f, 0.1f, 0.42f), Dark);          // seat
                b.AddBox(new Vector3(0f, seat + 0.02f, -0.72f), new Vector3(0.22f, 0.14f, 0.28f), m.Paint);     // tail
                b.AddBox(new Vector3(0f, r + 0.12f, 0.02f), new Vector3(0.36f, 0.22f, 0.6f), m.Trim);           // belly pan
                break;
            case BikeKind.Cruiser:
                b.AddBox(new Vector3(0f, seat + 0.02f, 0.2f), new Vector3(0.34f, 0.2f, 0.52f), m.Paint);      // tank
                b.AddBox(new Vector3(0f, seat - 0.1f, -0.3f), new Vector3(0.42f, 0.1f, 0.5f), Leather);      // wide seat
                b.AddBox(new Vector3(0f, seat - 0.04f, -0.62f), new Vector3(0.3f, 0.14f, 0.16f), Leather);   // backrest
                b.AddBox(new Vector3(0f, r + 0.25f, -wb * 0.5f), new Vector3(0.3f, 0.06f, 0.5f), m.Paint);     // rear fender
                b.AddBox(new Vector3(0f, r + 0.2f, wb * 0.5f), new Vector3(0.2f, 0.05f, 0.4f), m.Paint);       // front fender
                b.AddBox(new Vector3(0f, seat + 0.1f, wb * 0.5f - 0.2f), new Vector3(0.16f, 0.16f, 0.1f), Chrome); // lamp
                b.AddBox(new Vector3(-0.17f, r - 0.02f, -wb * 0.22f), new Vector3(0.09f, 0.09f, 0.6f), Chrome);
                break;
            default:
                b.AddBox(new Vector3(0f, seat - 0.02f, 0.12f), new Vector3(0.3f, 0.22f, 0.42f), m.Paint);      // tank
                b.AddBox(new Vector3(0f, seat - 0.04f, -0.35f), new Vector3(0.22f, 0.08f, 0.7f), Dark);        // long seat
                b.AddBox(new Vector3(0f, seat + 0.02f, -0.78f), new Vector3(0.2f, 0.04f, 0.3f), m.Paint);      // rear fender
                b.AddBox(new Vector3(0f, r * 2f + 0.06f, wb * 0.5f + 0.05f), new Vector3(0.16f, 0.03f, 0.5f), m.Trim); // high front fender
                b.AddBox(new Vector3(0f, seat + 0.05f, wb * 0.5f - 0.22f), new Vector3(0.26f, 0.22f, 0.06f), m.Trim);  // number board
                break;
        }
        return b.ToMesh(m.Name);
    }
}
