using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// What a destroyed vehicle leaves: a burnt shell (charred body, the glass gone, bare rims) that still smokes and
/// burns, thrown up by the blast and cleared 10 s later. Wrecks are kept in pools per engine and made before play,
/// so a blast makes nothing; the handler and smoke every vehicle carries come from here too.
/// </summary>
public static class VehicleWrecks
{
    /// <summary>Wrecks of each kind made before play: enough for a few blasts at once.</summary>
    public const int Prewarmed = 2;
    /// <summary>A wreck is light enough that the blast's push throws it up a couple of metres, and heavy as a car
    /// once it is down, so what runs into it does not bat it away.</summary>
    public const float WreckMass = 35f, LandedMass = 1000f;
    public const float CarBlastScale = 1f, BikeBlastScale = 0.7f;

    static readonly Color Char = new(0.09f, 0.085f, 0.08f), CharDark = new(0.055f, 0.05f, 0.048f),
        Rust = new(0.24f, 0.12f, 0.06f), Ash = new(0.2f, 0.19f, 0.18f), Hollow = new(0.025f, 0.022f, 0.02f);

    static readonly Dictionary<VehicleKind, Template> s_carWrecks = new();
    static readonly Dictionary<VehicleKind, Mesh> s_meshes = new();
    static Template? s_bikeWreck;
    static Mesh? s_bikeMesh;

    static readonly PerEngine<Dictionary<Template, ObjectPool>> Pools = new(static _ => new());

    /// <summary>The wreck of a car of <paramref name="d"/>'s kind; one template per kind, shared.</summary>
    public static Template CarWreck(VehicleDesign d)
    {
        lock (s_carWrecks)
        {
            if (s_carWrecks.TryGetValue(d.kind, out var t)) return t;
            var name = $"Wreck{d.kind}";
            return s_carWrecks[d.kind] = new Template(name, () => BuildCarWreck(name, d));
        }
    }

    public static Template BikeWreck
    {
        get
        {
            lock (s_carWrecks) return s_bikeWreck ??= new Template("WreckMotorbike", BuildBikeWreck);
        }
    }

    /// <summary>The pool of <paramref name="template"/>'s wrecks in this engine.</summary>
    public static ObjectPool PoolOf(Template template)
    {
        var pools = Pools.Current;
        if (!pools.TryGetValue(template, out var pool)) pools[template] = pool = new ObjectPool(template, maxResting: 8);
        return pool;
    }

    /// <summary>Makes wrecks ahead of play, so the first blasts take them ready.</summary>
    public static void Prewarm(Template template, int count = Prewarmed) => PoolOf(template).Prewarm(count);

    /// <summary>A wreck at the vehicle's pose, thrown up: every body in it gets <see cref="CVKDamageHandlerZQ.WreckImpulse"/> in its own frame.</summary>
    public static GameObject Spawn(Template template, Vector3 at, Quaternion rotation)
    {
        var pool = PoolOf(template);
        var go = pool.Get(at, rotation);
        var wreck = go.GetComponent<VehicleWreck>();
        if (wreck is null) return go;
        wreck.Begin(pool);
        return go;
    }

    /// <summary>The blast a vehicle goes up in: the flash, fire, smoke, debris and shake, the wreck's own sound, and the noise people hear.</summary>
    public static void Blast(Vector3 at, float scale)
    {
        var fx = CharacterEffects.Current;
        fx.Blast(at, scale);
        fx.Sound(VehicleSounds.Wreck, at, 1f, 10f, 300f, fx.Vary(0.94f, 1.04f));
        // Heard as far as a rocket's: people about run from it.
        CharacterWorld.Current.ReportNoise(at, CharacterEffects.BlastUnitRadius * 6f * scale, null);
    }

    // ---------- what every vehicle carries ----------

    /// <summary>A car's health on its body collider's object, with the smoke over its bonnet and its wreck.</summary>
    public static CVKDamageHandlerZQ EquipCar(GameObject body, VehicleDesign d)
    {
        var h = body.GetComponent<CVKDamageHandlerZQ>() ?? body.AddComponent<CVKDamageHandlerZQ>();
        h.destructedVehicle = CarWreck(d);
        h.blastScale = CarBlastScale;
        h.explodeSmokeParticles = Smoke(body.transform, new Vector3(0f, d.beltLine, (d.frontAxle + d.length / 2f) / 2f), 1f);
        return h;
    }

    /// <summary>A motorbike's health on the object of its body collider.</summary>
    public static CVKDamageHandlerZQ EquipBike(GameObject body)
    {
        var h = body.GetComponent<CVKDamageHandlerZQ>() ?? body.AddComponent<CVKDamageHandlerZQ>();
        h.destructedVehicle = BikeWreck;
        h.blastScale = BikeBlastScale;
        h.explodeSmokeParticles = Smoke(body.transform, new Vector3(0f, 0.7f, 0.2f), 0.6f);
        return h;
    }

    /// <summary>The smoke a damaged vehicle trails, off until its health falls to 100.</summary>
    static GameObject Smoke(Transform parent, Vector3 local, float size)
    {
        var go = new GameObject("ExplodeSmoke", active: false);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.maxParticles = 40;
        ps.emissionRate = 12f;
        ps.lifetimeMin = 1.4f; ps.lifetimeMax = 2.4f;
        ps.speedMin = 0.8f; ps.speedMax = 1.6f;
        ps.sizeMin = 0.35f * size; ps.sizeMax = 0.6f * size;
        ps.sizeOverLifeStart = 0.7f; ps.sizeOverLifeEnd = 2.6f;
        ps.coneAngle = 15f;
        ps.gravityModifier = -0.04f;
        ps.drag = 0.6f;
        ps.startColor = new Color(0.22f, 0.21f, 0.2f, 0.75f);
        ps.endColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        return go;
    }

    // ---------- the wrecks ----------

    static GameObject BuildCarWreck(string name, VehicleDesign d)
    {
        Mesh? mesh;
        lock (s_meshes) s_meshes.TryGetValue(d.kind, out mesh); // shared by every engine in the process
        if (mesh is null)
        {
            mesh = CarWreckMesh(d);
            lock (s_meshes) s_meshes[d.kind] = mesh;
        }
        var sunk = d.wheelRadius * 0.35f;
        return Shell(name, mesh, new Vector3(d.width, d.beltLine - d.sill, d.length), new Vector3(0f, (d.beltLine + d.sill) / 2f - sunk, 0f),
            new Vector3(0f, d.beltLine - sunk, d.frontAxle * 0.6f), 1f, d.length * 0.42f);
    }

    static GameObject BuildBikeWreck()
    {
        s_bikeMesh ??= BikeWreckMesh();
        return Shell("WreckMotorbike", s_bikeMesh, new Vector3(0.7f, 0.45f, 1.9f), new Vector3(0f, 0.22f, 0f), new Vector3(0f, 0.45f, 0.2f), 0.55f, 0.9f);
    }

    /// <summary>The burnt shell: one light body, its box, the mesh, and fire and smoke from <paramref name="fireAt"/>.</summary>
    static GameObject Shell(string name, Mesh mesh, Vector3 boxSize, Vector3 boxCenter, Vector3 fireAt, float size, float shadow)
    {
        var root = new GameObject(name);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = WreckMass;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        var box = root.AddComponent<BoxCollider>();
        box.size = boxSize;
        box.center = boxCenter;
        var look = new GameObject("Model");
        look.transform.SetParent(root.transform, false);
        var r = look.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = VehicleFactory.Paint;
        r.blobShadow = true;
        r.blobShadowRadius = shadow;

        var smoke = Emitter("WreckSmoke", root.transform, fireAt, 56, 16f, new Color(0.1f, 0.095f, 0.09f, 0.85f), new Color(0.35f, 0.34f, 0.33f, 0f));
        smoke.lifetimeMin = 2f; smoke.lifetimeMax = 3.2f;
        smoke.speedMin = 1f; smoke.speedMax = 2f;
        smoke.sizeMin = 0.5f * size; smoke.sizeMax = 0.9f * size;
        smoke.sizeOverLifeEnd = 3f;
        smoke.gravityModifier = -0.05f;
        var fire = Emitter("WreckFire", root.transform, fireAt, 24, 22f, new Color(1f, 0.75f, 0.3f, 0.95f), new Color(0.8f, 0.15f, 0.03f, 0f));
        fire.lifetimeMin = 0.35f; fire.lifetimeMax = 0.7f;
        fire.speedMin = 0.8f; fire.speedMax = 1.8f;
        fire.sizeMin = 0.35f * size; fire.sizeMax = 0.6f * size;
        fire.sizeOverLifeEnd = 0.4f;
        fire.shapeRadius = 0.5f * size;
        fire.gravityModifier = -0.1f;

        var w = root.AddComponent<VehicleWreck>();
        w.body = rb;
        w.smoke = smoke;
        w.fire = fire;
        return root;
    }

    static ParticleSystem Emitter(string name, Transform parent, Vector3 local, int max, float rate, Color start, Color end)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.maxParticles = max;
        ps.emissionRate = rate;
        ps.coneAngle = 18f;
        ps.drag = 0.8f;
        ps.startColor = start;
        ps.endColor = end;
        return ps;
    }

    /// <summary>The body's side profile in charred paint, sunk onto bare rims; the cabin an empty frame under a sagging roof.</summary>
    static Mesh CarWreckMesh(VehicleDesign d)
    {
        var b = new MeshBuilder { color = Char };
        var half = d.length / 2f;
        var w = d.width / 2f;
        var sunk = d.wheelRadius * 0.35f;
        b.Push(Matrix4x4.CreateTranslation(0f, -sunk, 0f));
        if (d.loadBed)
        {
            var cut = d.cabinRear - 0.05f;
            Span<Vector2> front = [new(cut, d.sill), new(half, d.sill), new(half, d.beltLine - 0.15f), new(half - d.noseSlope, d.beltLine), new(cut, d.beltLine)];
            b.AddExtrusion(front, -w, w, ExtrudeAxis.X, CharDark, Char);
            b.AddBox(new Vector3(0f, d.sill + 0.12f, (cut - half) / 2f), new Vector3(d.width, 0.24f, cut + half), CharDark);
            b.AddBox(new Vector3(-w + 0.06f, d.beltLine - 0.25f, (cut - half) / 2f), new Vector3(0.12f, 0.5f, cut + half), Rust);
            b.AddBox(new Vector3(w - 0.06f, d.beltLine - 0.25f, (cut - half) / 2f), new Vector3(0.12f, 0.5f, cut + half), Char);
        }
        else
        {
            Span<Vector2> lower =
            [
                new(-half, d.sill), new(half, d.sill), new(half, d.beltLine - d.noseSlope * 0.55f),
                new(half - d.noseSlope, d.beltLine), new(-half + d.tailSlope, d.beltLine), new(-half, d.beltLine - d.tailSlope * 0.4f),
            ];
            b.AddExtrusion(lower, -w, w, ExtrudeAxis.X, CharDark, Char);
        }
        // Scorched patches where the paint burnt through, and ash on the bonnet.
        b.AddBox(new Vector3(-w - 0.005f, (d.sill + d.beltLine) / 2f, d.frontAxle * 0.5f), new Vector3(0.02f, 0.3f, 0.9f), Rust);
        b.AddBox(new Vector3(w + 0.005f, (d.sill + d.beltLine) / 2f + 0.05f, d.rearAxle * 0.4f), new Vector3(0.02f, 0.25f, 0.7f), Rust);
        b.AddBox(new Vector3(0.2f, d.beltLine + 0.01f, half - d.noseSlope - 0.35f), new Vector3(0.7f, 0.02f, 0.5f), Ash);

        // The burnt-out inside shows through the empty windows.
        var inset = d.boxCabin ? 0f : 0.1f;
        b.AddBox(new Vector3(0f, d.beltLine - 0.05f, (d.cabinFront + d.cabinRear) / 2f), new Vector3(d.width - 0.3f, 0.12f, d.cabinFront - d.cabinRear - 0.2f), Hollow);
        b.AddBox(new Vector3(-0.4f, d.beltLine + 0.2f, (d.cabinFront + d.cabinRear) / 2f - 0.15f), new Vector3(0.45f, 0.45f, 0.1f), CharDark);
        b.AddBox(new Vector3(0.4f, d.beltLine + 0.2f, (d.cabinFront + d.cabinRear) / 2f - 0.15f), new Vector3(0.45f, 0.45f, 0.1f), CharDark);
        var sag = 0.08f;
        var top = d.roofHeight - sag;
        foreach (var x in new[] { -w + inset, w - inset - 0.07f })
        {
            // Sloping pillars front and back, straight ones between the doors.
            Span<Vector2> a = [new(d.cabinFront - 0.1f, d.beltLine), new(d.cabinFront, d.beltLine), new(d.roofFront, top), new(d.roofFront - 0.1f, top)];
            Span<Vector2> c = [new(d.cabinRear, d.beltLine), new(d.cabinRear + 0.1f, d.beltLine), new(d.roofRear + 0.1f, top), new(d.roofRear, top)];
            b.AddExtrusion(a, x, x + 0.07f, ExtrudeAxis.X, CharDark, CharDark);
            b.AddExtrusion(c, x, x + 0.07f, ExtrudeAxis.X, CharDark, CharDark);
            b.AddBox(new Vector3(x + 0.035f, (d.beltLine + top) / 2f, (d.roofFront + d.roofRear) / 2f), new Vector3(0.07f, top - d.beltLine, 0.1f), CharDark);
        }
        b.AddBox(new Vector3(0f, top + 0.03f, (d.roofFront + d.roofRear) / 2f), new Vector3(d.width - 2f * inset, 0.06f, d.roofFront - d.roofRear + 0.04f), Char);
        // The sill line, with no bumpers left.
        b.AddBox(new Vector3(0f, d.sill + 0.03f, 0f), new Vector3(d.width + 0.02f, 0.08f, (d.frontAxle - d.rearAxle) - 2f * d.wheelRadius - 0.1f), CharDark);
        b.Pop();

        // Bare rims where the tyres burnt away.
        var track = d.width - 0.3f;
        var rim = d.wheelRadius * 0.65f;
        foreach (var z in new[] { d.frontAxle, d.rearAxle })
            foreach (var side in new[] { -1f, 1f })
            {
                b.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(side * track / 2f, rim, z));
                b.AddCylinder(Vector3.Zero, rim, 0.2f, 10, Ash, CharDark);
                b.Pop();
            }
        return b.ToMesh($"{d.kind}Wreck");
    }

    /// <summary>A bike on its side, burnt to the frame: two bare rims, the blackened tank and engine.</summary>
    static Mesh BikeWreckMesh()
    {
        var b = new MeshBuilder { color = Char };
        b.Push(Matrix4x4.CreateRotationZ(MathF.PI * 0.45f) * Matrix4x4.CreateTranslation(0.1f, 0.18f, 0f));
        foreach (var z in new[] { -0.75f, 0.75f })
        {
            b.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.32f, z));
            b.AddCylinder(Vector3.Zero, 0.3f, 0.1f, 10, Ash, CharDark);
            b.Pop();
        }
        b.AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(0.28f, 0.32f, 0.9f), CharDark);
        b.AddBox(new Vector3(0f, 0.7f, 0.15f), new Vector3(0.32f, 0.2f, 0.5f), Char);
        b.AddBox(new Vector3(0f, 0.62f, -0.45f), new Vector3(0.2f, 0.06f, 0.6f), Rust);
        b.AddBox(new Vector3(0f, 0.78f, 0.65f), new Vector3(0.6f, 0.05f, 0.05f), Ash);
        b.Pop();
        return b.ToMesh("MotorbikeWreck");
    }
}

/// <summary>A wreck in play: it smokes and burns, and goes back to its pool <see cref="Lifetime"/> s of game time after the blast.</summary>
public sealed class VehicleWreck : Behaviour
{
    public const float Lifetime = 10f;
    /// <summary>Seconds after the blast when the wreck takes its landed weight.</summary>
    public const float Landing = 1.2f;

    public Rigidbody? body;
    public ParticleSystem? smoke, fire;
    ObjectPool? _pool;
    bool _thrown, _landed;

    /// <summary>Game seconds until it is cleared.</summary>
    public float left { get; private set; }

    internal void Begin(ObjectPool pool)
    {
        _pool = pool;
        left = Lifetime;
        _thrown = false;
        smoke?.Play();
        fire?.Play();
    }

    // Thrown at its first physics step, once its body is in the world (a wreck made just now joins it only then).
    public override void FixedUpdate()
    {
        if (_pool is null || body is not { } rb || !rb.Exists()) return;
        if (_thrown)
        {
            if (!_landed && left <= Lifetime - Landing)
            {
                _landed = true;
                rb.mass = VehicleWrecks.LandedMass;
            }
            return;
        }
        _thrown = true;
        _landed = false;
        rb.mass = VehicleWrecks.WreckMass;
        var t = transform;
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        // Up in its own frame, a little ahead of the middle so it tips over its tail as it goes.
        var impulse = Vector3.Transform(CVKDamageHandlerZQ.WreckImpulse, t.rotation);
        rb.AddForceAtPosition(impulse, rb.position + t.forward * 0.35f, ForceMode.Impulse);
    }

    public override void Update()
    {
        if (_pool is null) return;
        left -= Time.deltaTime;
        if (left > 0f) return;
        smoke?.Stop(clear: true);
        fire?.Stop(clear: true);
        var pool = _pool;
        _pool = null;
        if (!pool.Release(gameObject)) Destroy(gameObject);
    }
}
