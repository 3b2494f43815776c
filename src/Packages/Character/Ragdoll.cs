using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// A limp copy of a person: 15 bodies (hips, chest, head, upper and lower arms, hands, upper and lower legs,
/// feet) tied by joints with limits, made in the pose of the living rig and moving as it moved. The root holds
/// a kinematic body and a switched-off capsule, as the game's ragdoll switch expects.
/// </summary>
public sealed class Ragdoll : Behaviour
{
    const int N = HumanoidRig.BoneCount;

    // Hands and feet are heavier than life: very light end links jitter in the solver.
    static readonly float[] Masses = [12f, 16f, 5f, 2.6f, 2f, 1.2f, 2.6f, 2f, 1.2f, 8f, 4f, 1.6f, 8f, 4f, 1.6f];

    /// <summary>(twist low, twist high, swing 1, swing 2) in degrees per bone; the hips have no joint.</summary>
    static readonly (float lo, float hi, float s1, float s2)[] Limits =
    [
        (0f, 0f, 0f, 0f),
        (-15f, 15f, 25f, 25f),      // chest on hips
        (-40f, 40f, 35f, 35f),      // head
        (-45f, 45f, 75f, 75f),      // upper arms
        (-20f, 20f, 70f, 25f),      // forearms
        (-20f, 20f, 30f, 30f),      // hands
        (-45f, 45f, 75f, 75f),
        (-20f, 20f, 70f, 25f),
        (-20f, 20f, 30f, 30f),
        (-20f, 20f, 55f, 45f),      // thighs
        (-15f, 15f, 25f, 75f),      // shins
        (-10f, 10f, 25f, 25f),      // feet
        (-20f, 20f, 55f, 45f),
        (-15f, 15f, 25f, 75f),
        (-10f, 10f, 25f, 25f),
    ];

    readonly Rigidbody[] _bodies = new Rigidbody[N];

    public IReadOnlyList<Rigidbody> bodies => _bodies;
    public Rigidbody mainRigidBody { get; private set; } = null!;
    public Collider mainCollider { get; private set; } = null!;

    /// <summary>The copy of an AI person; the template AI characters take.</summary>
    public static GameObject? Copy(AICharacter ai)
    {
        var r = Create(ai.rig, ai.agent.velocity);
        if (ai.health.isDead) r.Hit(ai.health.lastDamage);
        return r.gameObject;
    }

    /// <summary>A ragdoll in the rig's current pose, every body moving at <paramref name="velocity"/>.</summary>
    public static Ragdoll Create(HumanoidRig source, Vector3 velocity)
    {
        var look = source.look;
        var root = new GameObject("Ragdoll") { layer = source.gameObject.layer };
        root.transform.SetPositionAndRotation(source.transform.position, source.transform.rotation);
        var cap = root.AddComponent<CapsuleCollider>();
        cap.center = new Vector3(0f, 0.9f, 0f);
        cap.height = 1.8f;
        cap.radius = 0.3f;
        cap.enabled = false;
        var main = root.AddComponent<Rigidbody>();
        main.isKinematic = true;
        var rag = root.AddComponent<Ragdoll>();
        rag.mainRigidBody = main;
        rag.mainCollider = cap;
        if (!float.IsFinite(velocity.X + velocity.Y + velocity.Z)) velocity = Vector3.Zero;
        for (var i = 0; i < N; i++)
        {
            var src = source.Bone(i);
            var go = new GameObject(((HumanBodyBones)i).ToString()) { layer = root.layer };
            go.transform.SetParent(root.transform, false);
            go.transform.SetPositionAndRotation(src.position, src.rotation);
            var (_, _, center, size) = HumanoidRig.Layout[i];
            var c = HumanoidRig.Scaled(center, look);
            var s = HumanoidRig.Scaled(size, look);
            if ((HumanBodyBones)i == HumanBodyBones.Head)
            {
                var sphere = go.AddComponent<SphereCollider>();
                sphere.center = c;
                sphere.radius = MathF.Max(s.X, s.Z) * 0.5f;
            }
            else
            {
                var box = go.AddComponent<BoxCollider>();
                box.center = c;
                box.size = Vector3.Max(s, new Vector3(0.08f));
            }
            // The look: every shape of the living bone, without the gun.
            foreach (var shape in src.gameObject.GetComponents<ShapeRenderer>())
            {
                var copy = go.AddComponent<ShapeRenderer>();
                copy.shape = shape.shape;
                copy.center = shape.center;
                copy.size = shape.size;
                copy.color = shape.color;
            }
            var body = go.AddComponent<Rigidbody>();
            body.mass = Masses[i] * look.height * look.width;
            body.drag = 0.15f;
            body.angularDrag = i is (int)HumanBodyBones.LeftHand or (int)HumanBodyBones.RightHand or (int)HumanBodyBones.LeftLowerArm or (int)HumanBodyBones.RightLowerArm ? 5f : 2f;
            body.velocity = velocity;
            rag._bodies[i] = body;
        }
        // Limbs pass through each other: touching ones would fight the joint limits and never rest.
        for (var i = 0; i < N; i++)
            for (var k = i + 1; k < N; k++)
                Physics.IgnoreCollision(rag._bodies[i].GetComponent<Collider>()!, rag._bodies[k].GetComponent<Collider>()!);
        for (var i = 1; i < N; i++)
        {
            var parent = HumanoidRig.Layout[i].parent;
            var j = rag._bodies[i].gameObject.AddComponent<CharacterJoint>();
            j.connectedBody = rag._bodies[(int)parent];
            j.anchor = Vector3.Zero;
            j.axis = Vector3.UnitY;
            j.swingAxis = Vector3.UnitX;
            var (lo, hi, s1, s2) = Limits[i];
            j.lowTwistLimit = lo;
            j.highTwistLimit = hi;
            j.swing1Limit = s1;
            j.swing2Limit = s2;
        }
        return rag;
    }

    [ThreadStatic] static List<ShapeRenderer>? t_from, t_to; // scratch, one per thread

    /// <summary>
    /// Makes a resting copy (its object switched off) take the place of <paramref name="source"/>: its pose, look
    /// and build, every body moving at <paramref name="velocity"/>. The joints are made again from this pose when
    /// the object is switched on, so a kept ragdoll serves every person of any build without being built anew.
    /// </summary>
    public void Dress(HumanoidRig source, Vector3 velocity)
    {
        var look = source.look;
        if (!float.IsFinite(velocity.X + velocity.Y + velocity.Z)) velocity = Vector3.Zero;
        transform.SetPositionAndRotation(source.transform.position, source.transform.rotation);
        gameObject.layer = source.gameObject.layer;
        var from = t_from ??= new List<ShapeRenderer>(4);
        var to = t_to ??= new List<ShapeRenderer>(4);
        for (var i = 0; i < N; i++)
        {
            var src = source.Bone(i);
            var body = _bodies[i];
            var go = body.gameObject;
            go.layer = gameObject.layer;
            go.transform.SetPositionAndRotation(src.position, src.rotation);
            var (_, _, center, size) = HumanoidRig.Layout[i];
            var c = HumanoidRig.Scaled(center, look);
            var sz = HumanoidRig.Scaled(size, look);
            switch (go.GetComponent<Collider>())
            {
                case SphereCollider sphere:
                    sphere.center = c;
                    sphere.radius = MathF.Max(sz.X, sz.Z) * 0.5f;
                    break;
                case BoxCollider box:
                    box.center = c;
                    box.size = Vector3.Max(sz, new Vector3(0.08f));
                    break;
            }
            src.gameObject.GetComponents(from);
            go.GetComponents(to);
            for (var k = 0; k < from.Count; k++)
            {
                var copy = k < to.Count ? to[k] : go.AddComponent<ShapeRenderer>();
                var shape = from[k];
                copy.enabled = true;
                copy.shape = shape.shape;
                copy.center = shape.center;
                copy.size = shape.size;
                if (copy.color != shape.color) copy.color = shape.color;
            }
            for (var k = from.Count; k < to.Count; k++) to[k].enabled = false;
            body.mass = Masses[i] * look.height * look.width;
            body.velocity = velocity;
            body.angularVelocity = Vector3.Zero;
        }
        from.Clear();
        to.Clear();
        isSettled = false;
        _calm = 0f;
    }

    /// <summary>Throws the bodies as the killing blow would: a blast from its centre, a shot or punch away from it.</summary>
    public void Hit(in DamageInfo damage)
    {
        if (damage.isExplosion)
        {
            foreach (var b in _bodies) b.AddExplosionForce(Rocket.BlastImpulse * 0.4f, damage.position, Rocket.BlastRadius, 1f, ForceMode.VelocityChange);
            return;
        }
        var chest = _bodies[(int)HumanBodyBones.Chest];
        var away = Vec3.SafeNormalize(chest.position - damage.position);
        if (away != Vector3.Zero) chest.AddForce(away * 2.5f, ForceMode.VelocityChange);
    }

    const float CalmSpeed = 0.25f, CalmSpin = 2f, CalmFor = 0.75f;
    float _calm;

    /// <summary>Whether the body has come to rest; once it has it is frozen where it lies, so it never jitters.</summary>
    public bool isSettled { get; private set; }

    public override void FixedUpdate()
    {
        if (isSettled) return;
        foreach (var b in _bodies)
        {
            if (b.isKinematic) continue;
            if (b.velocity.LengthSquared() > CalmSpeed * CalmSpeed || b.angularVelocity.LengthSquared() > CalmSpin * CalmSpin)
            {
                _calm = 0f;
                return;
            }
        }
        _calm += Time.fixedDeltaTime;
        if (_calm < CalmFor) return;
        isSettled = true;
        foreach (var b in _bodies) b.isKinematic = true;
    }
}
