using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The fifteen parts of a humanoid ragdoll.</summary>
public enum RagdollBone
{
    Hips, Chest, Head,
    UpperArmLeft, LowerArmLeft, HandLeft,
    UpperArmRight, LowerArmRight, HandRight,
    UpperLegLeft, LowerLegLeft, FootLeft,
    UpperLegRight, LowerLegRight, FootRight,
}

/// <summary>
/// A humanoid ragdoll of fifteen bodies (boxes for hips, chest, hands and feet, a sphere head, capsule limbs)
/// standing in a T pose, joined with human-like limits: ball sockets with cones at the neck, spine, shoulders,
/// wrists and hips, hinges at the elbows, knees and ankles. Each part is its own object under <see cref="root"/>,
/// its capsules along the part's local Y.
/// </summary>
public sealed class HumanoidRagdoll
{
    public const int BoneCount = 15;

    readonly GameObject[] _parts = new GameObject[BoneCount];
    readonly Rigidbody[] _bodies = new Rigidbody[BoneCount];

    HumanoidRagdoll(GameObject root) => this.root = root;

    public GameObject root { get; }

    public Rigidbody this[RagdollBone bone] => _bodies[(int)bone];

    public GameObject Part(RagdollBone bone) => _parts[(int)bone];

    public ReadOnlySpan<Rigidbody> bodies => _bodies;

    /// <summary>
    /// Builds a ragdoll whose feet stand at <paramref name="position"/>, facing <paramref name="rotation"/>'s +Z,
    /// <paramref name="height"/> tall and weighing <paramref name="mass"/> in all. Bad sizes fall back to a 1.8 m,
    /// 70 kg figure with a log line.
    /// </summary>
    public static HumanoidRagdoll Build(Vector3 position, Quaternion rotation, float height = 1.8f, float mass = 70f, int layer = 0, string name = "Ragdoll")
    {
        if (!(height > 0.1f && height < 100f) || !float.IsFinite(height))
        {
            Log.Warning($"HumanoidRagdoll: height {height} refused, using 1.8");
            height = 1.8f;
        }
        if (!(mass > 0f) || !float.IsFinite(mass))
        {
            Log.Warning($"HumanoidRagdoll: mass {mass} refused, using 70");
            mass = 70f;
        }
        var root = new GameObject(name) { layer = layer };
        root.transform.SetPositionAndRotation(position, Quaternion.Normalize(rotation));
        var r = new HumanoidRagdoll(root);
        var k = height / 1.8f;
        r.Make(k, mass, layer);
        r.Join(k);
        return r;
    }

    // Sizes for a 1.8 m figure, scaled by k; the object frame of each part has its long axis on local Y.
    void Make(float k, float mass, int layer)
    {
        var left = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f); // local +Y along +X
        var right = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); // local +Y along -X
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);       // local +Y along -Y

        Box(RagdollBone.Hips, new Vector3(0f, 1.0f, 0f), Quaternion.Identity, new Vector3(0.32f, 0.2f, 0.2f), 0.15f);
        Box(RagdollBone.Chest, new Vector3(0f, 1.3f, 0f), Quaternion.Identity, new Vector3(0.36f, 0.4f, 0.22f), 0.25f);
        Ball(RagdollBone.Head, new Vector3(0f, 1.63f, 0f), 0.12f, 0.08f);

        foreach (var (side, turn, sign) in new[] { (0, left, 1f), (1, right, -1f) })
        {
            var arm = side == 0 ? RagdollBone.UpperArmLeft : RagdollBone.UpperArmRight;
            Capsule(arm, new Vector3(sign * 0.33f, 1.44f, 0f), turn, 0.055f, 0.30f, 0.03f);
            Capsule(arm + 1, new Vector3(sign * 0.615f, 1.44f, 0f), turn, 0.05f, 0.27f, 0.02f);
            Box(arm + 2, new Vector3(sign * 0.80f, 1.44f, 0f), turn, new Vector3(0.04f, 0.1f, 0.08f), 0.01f);

            var leg = side == 0 ? RagdollBone.UpperLegLeft : RagdollBone.UpperLegRight;
            Capsule(leg, new Vector3(sign * 0.1f, 0.695f, 0f), down, 0.07f, 0.45f, 0.10f);
            Capsule(leg + 1, new Vector3(sign * 0.1f, 0.28f, 0f), down, 0.06f, 0.40f, 0.045f);
            Box(leg + 2, new Vector3(sign * 0.1f, 0.04f, 0.05f), Quaternion.Identity, new Vector3(0.1f, 0.08f, 0.24f), 0.015f);
        }

        var total = 0f;
        foreach (var b in _bodies) total += b.mass;
        foreach (var b in _bodies) b.mass *= mass / total;

        GameObject Part(RagdollBone bone, Vector3 at, Quaternion turn)
        {
            var go = new GameObject(bone.ToString()) { layer = layer };
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = at * k;
            go.transform.localRotation = turn;
            _parts[(int)bone] = go;
            return go;
        }

        void Body(RagdollBone bone, GameObject go, float share)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = share;
            rb.angularDrag = 1.5f; // less and the elbows keep trembling at rest, so the figure never sleeps
            rb.drag = 0.05f;
            rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic; // small fast parts would sink a step deep
            _bodies[(int)bone] = rb;
        }

        void Box(RagdollBone bone, Vector3 at, Quaternion turn, Vector3 size, float share)
        {
            var go = Part(bone, at, turn);
            go.AddComponent<BoxCollider>().size = size * k;
            Body(bone, go, share);
        }

        void Ball(RagdollBone bone, Vector3 at, float radius, float share)
        {
            var go = Part(bone, at, Quaternion.Identity);
            go.AddComponent<SphereCollider>().radius = radius * k;
            Body(bone, go, share);
        }

        void Capsule(RagdollBone bone, Vector3 at, Quaternion turn, float radius, float length, float share)
        {
            var go = Part(bone, at, turn);
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = radius * k;
            c.height = length * k;
            c.direction = 1;
            Body(bone, go, share);
        }
    }

    // Anchors and axes are given in the figure's frame and turned into each part's own.
    void Join(float k)
    {
        Character(RagdollBone.Chest, RagdollBone.Hips, new Vector3(0f, 1.1f, 0f), Vector3.UnitY, Vector3.UnitX, -30f, 30f, 35f, 25f);
        Character(RagdollBone.Head, RagdollBone.Chest, new Vector3(0f, 1.51f, 0f), Vector3.UnitY, Vector3.UnitX, -50f, 50f, 40f, 35f);
        foreach (var sign in (ReadOnlySpan<float>)[1f, -1f])
        {
            var l = sign > 0f;
            var arm = l ? RagdollBone.UpperArmLeft : RagdollBone.UpperArmRight;
            var outward = new Vector3(sign, 0f, 0f);
            Character(arm, RagdollBone.Chest, new Vector3(sign * 0.18f, 1.44f, 0f), outward, Vector3.UnitZ, -60f, 60f, 75f, 75f);
            // Elbows fold the forearm forward (+Z) only.
            Hinge(arm + 1, arm, new Vector3(sign * 0.48f, 1.44f, 0f), Vector3.UnitY, l ? -140f : 0f, l ? 0f : 140f);
            Character(arm + 2, arm + 1, new Vector3(sign * 0.75f, 1.44f, 0f), outward, Vector3.UnitZ, -40f, 40f, 45f, 25f);

            var leg = l ? RagdollBone.UpperLegLeft : RagdollBone.UpperLegRight;
            Character(leg, RagdollBone.Hips, new Vector3(sign * 0.1f, 0.92f, 0f), -Vector3.UnitY, Vector3.UnitX, -30f, 30f, 70f, 30f);
            // Knees fold the shin backward (-Z) only; ankles a little either way.
            Hinge(leg + 1, leg, new Vector3(sign * 0.1f, 0.48f, 0f), Vector3.UnitX, 0f, 140f);
            Hinge(leg + 2, leg + 1, new Vector3(sign * 0.1f, 0.08f, 0f), Vector3.UnitX, -35f, 25f);
        }

        void Character(RagdollBone bone, RagdollBone parent, Vector3 at, Vector3 twist, Vector3 swing, float lo, float hi, float s1, float s2)
        {
            var go = _parts[(int)bone];
            var j = go.AddComponent<CharacterJoint>();
            var inv = Quaternion.Conjugate(go.transform.localRotation);
            j.connectedBody = _bodies[(int)parent];
            j.anchor = Vector3.Transform(at * k - go.transform.localPosition, inv);
            j.axis = Vector3.Transform(twist, inv);
            j.swingAxis = Vector3.Transform(swing, inv);
            j.lowTwistLimit = lo;
            j.highTwistLimit = hi;
            j.swing1Limit = s1;
            j.swing2Limit = s2;
        }

        void Hinge(RagdollBone bone, RagdollBone parent, Vector3 at, Vector3 axis, float min, float max)
        {
            var go = _parts[(int)bone];
            var j = go.AddComponent<HingeJoint>();
            var inv = Quaternion.Conjugate(go.transform.localRotation);
            j.connectedBody = _bodies[(int)parent];
            j.anchor = Vector3.Transform(at * k - go.transform.localPosition, inv);
            j.axis = Vector3.Transform(axis, inv);
            j.useLimits = true;
            j.minLimit = min;
            j.maxLimit = max;
        }
    }

    /// <summary>Gives every part the same velocity (a thrown or falling figure).</summary>
    public void SetVelocity(Vector3 velocity)
    {
        foreach (var b in _bodies) b.velocity = velocity;
    }

    /// <summary>Whether every part has come to rest (asleep, or slower than <paramref name="speed"/>).</summary>
    public bool IsAtRest(float speed = 0.05f)
    {
        foreach (var b in _bodies)
            if (!b.IsSleeping() && (b.velocity.Length() > speed || b.angularVelocity.Length() > speed * 4f)) return false;
        return true;
    }
}
