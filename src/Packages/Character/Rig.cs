using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// A low-poly humanoid of 15 bones, each its own object with its shapes, built from a <see cref="CharacterLook"/>.
/// The object it is built on stands at the feet and faces +Z. Bones are posed by <see cref="HumanoidPoser"/>;
/// the ragdoll builds the same bones as bodies.
/// </summary>
public sealed class HumanoidRig : Behaviour
{
    public const int BoneCount = (int)HumanBodyBones.LastBone;

    readonly Transform[] _bones = new Transform[BoneCount];
    readonly Vector3[] _restPositions = new Vector3[BoneCount];

    public CharacterLook look { get; private set; } = new();
    /// <summary>The first child of the character: everything drawn. Hidden while riding.</summary>
    public GameObject model { get; private set; } = null!;
    public Transform gunHolder { get; private set; } = null!;
    /// <summary>Leg length from hip joint to sole, for stride matching.</summary>
    public float legLength { get; private set; }
    public float hipHeight { get; private set; }

    /// <summary>Past this far from the camera a person is drawn without its round head, hair and small parts: the
    /// spheres are most of a person's triangles, and the software renderer's time follows the triangle count.</summary>
    public const float DetailDistance = 22f;

    readonly List<ShapeRenderer> _rounds = new(2), _smalls = new(4);
    bool _detailed = true;

    /// <summary>Whether the person is drawn in full (near) or plain (far); cheap to call every frame.</summary>
    public void ShowDetail(bool detailed)
    {
        if (detailed == _detailed) return;
        _detailed = detailed;
        foreach (var r in _rounds) r.shape = detailed ? ShapeKind.Sphere : ShapeKind.Box;
        foreach (var r in _smalls) r.enabled = detailed;
    }

    public bool detailed => _detailed;

    public Transform Bone(HumanBodyBones b) => _bones[(int)b];
    public Transform Bone(int i) => _bones[i];
    public Vector3 RestPosition(int i) => _restPositions[i];

    /// <summary>Bone layout: parent, offset from the parent at height 1, and the drawn box (centre, size).</summary>
    internal static readonly (HumanBodyBones parent, Vector3 offset, Vector3 center, Vector3 size)[] Layout =
    [
        (HumanBodyBones.LastBone, new(0f, 0.98f, 0f), new(0f, 0f, 0f), new(0.32f, 0.2f, 0.2f)),        // hips
        (HumanBodyBones.Hips, new(0f, 0.08f, 0f), new(0f, 0.26f, 0f), new(0.38f, 0.5f, 0.22f)),          // chest
        (HumanBodyBones.Chest, new(0f, 0.56f, 0f), new(0f, 0.13f, 0.01f), new(0.22f, 0.26f, 0.24f)),     // head
        (HumanBodyBones.Chest, new(-0.24f, 0.47f, 0f), new(0f, -0.15f, 0f), new(0.1f, 0.32f, 0.11f)),    // left upper arm
        (HumanBodyBones.LeftUpperArm, new(0f, -0.3f, 0f), new(0f, -0.13f, 0f), new(0.09f, 0.28f, 0.09f)),
        (HumanBodyBones.LeftLowerArm, new(0f, -0.27f, 0f), new(0f, -0.05f, 0f), new(0.08f, 0.1f, 0.09f)),
        (HumanBodyBones.Chest, new(0.24f, 0.47f, 0f), new(0f, -0.15f, 0f), new(0.1f, 0.32f, 0.11f)),     // right upper arm
        (HumanBodyBones.RightUpperArm, new(0f, -0.3f, 0f), new(0f, -0.13f, 0f), new(0.09f, 0.28f, 0.09f)),
        (HumanBodyBones.RightLowerArm, new(0f, -0.27f, 0f), new(0f, -0.05f, 0f), new(0.08f, 0.1f, 0.09f)),
        (HumanBodyBones.Hips, new(-0.1f, -0.05f, 0f), new(0f, -0.22f, 0f), new(0.15f, 0.46f, 0.16f)),    // left upper leg
        (HumanBodyBones.LeftUpperLeg, new(0f, -0.44f, 0f), new(0f, -0.21f, 0f), new(0.12f, 0.44f, 0.13f)),
        (HumanBodyBones.LeftLowerLeg, new(0f, -0.43f, 0f), new(0f, -0.04f, 0.05f), new(0.12f, 0.08f, 0.26f)),
        (HumanBodyBones.Hips, new(0.1f, -0.05f, 0f), new(0f, -0.22f, 0f), new(0.15f, 0.46f, 0.16f)),     // right upper leg
        (HumanBodyBones.RightUpperLeg, new(0f, -0.44f, 0f), new(0f, -0.21f, 0f), new(0.12f, 0.44f, 0.13f)),
        (HumanBodyBones.RightLowerLeg, new(0f, -0.43f, 0f), new(0f, -0.04f, 0.05f), new(0.12f, 0.08f, 0.26f)),
    ];

    internal static Vector3 Scaled(Vector3 v, CharacterLook look) => new(v.X * look.width * look.height, v.Y * look.height, v.Z * look.height);

    /// <summary>Builds the rig as the first child of <paramref name="root"/> and adds this component to the root.</summary>
    public static HumanoidRig Build(GameObject root, CharacterLook look, Animator? animator = null)
    {
        var rig = root.AddComponent<HumanoidRig>();
        rig.look = look;
        rig.model = new GameObject("Model");
        rig.model.transform.SetParent(root.transform, false);
        rig.model.transform.SetAsFirstSibling();
        for (var i = 0; i < BoneCount; i++)
        {
            var (parent, offset, center, size) = Layout[i];
            var bone = new GameObject(((HumanBodyBones)i).ToString());
            var p = parent == HumanBodyBones.LastBone ? rig.model.transform : rig._bones[(int)parent];
            bone.transform.SetParent(p, false);
            bone.transform.localPosition = rig._restPositions[i] = Scaled(offset, look);
            var shape = bone.AddComponent<ShapeRenderer>();
            shape.center = Scaled(center, look);
            shape.size = Scaled(size, look);
            shape.color = ColorOf((HumanBodyBones)i, look);
            if ((HumanBodyBones)i == HumanBodyBones.Head)
            {
                shape.shape = ShapeKind.Sphere;
                rig._rounds.Add(shape);
            }
            rig._bones[i] = bone.transform;
            animator?.SetBoneTransform((HumanBodyBones)i, bone.transform);
        }
        rig.AddDetails();
        var leg = Layout[(int)HumanBodyBones.LeftUpperLeg].offset.Y + Layout[(int)HumanBodyBones.LeftLowerLeg].offset.Y + Layout[(int)HumanBodyBones.LeftFoot].offset.Y;
        rig.legLength = (-leg + 0.08f) * look.height;
        rig.hipHeight = Layout[0].offset.Y * look.height;
        return rig;
    }

    static Color ColorOf(HumanBodyBones b, CharacterLook look) => b switch
    {
        HumanBodyBones.Head or HumanBodyBones.LeftHand or HumanBodyBones.RightHand => look.skin,
        HumanBodyBones.Chest or HumanBodyBones.LeftUpperArm or HumanBodyBones.RightUpperArm => look.shirt,
        HumanBodyBones.LeftLowerArm or HumanBodyBones.RightLowerArm => look.skin,
        HumanBodyBones.LeftFoot or HumanBodyBones.RightFoot => look.shoes,
        _ => look.trousers,
    };

    void AddDetails()
    {
        var head = Bone(HumanBodyBones.Head);
        if (look.cap)
        {
            Detail(head, "Cap", new Vector3(0f, 0.25f, 0f), new Vector3(0.25f, 0.08f, 0.27f), look.capColor);
            Detail(head, "Peak", new Vector3(0f, 0.22f, 0.15f), new Vector3(0.23f, 0.025f, 0.1f), look.capColor);
        }
        else Detail(head, "Hair", new Vector3(0f, 0.165f, -0.018f), new Vector3(0.232f, 0.225f, 0.25f), look.hair, ShapeKind.Sphere); // a shell over the crown and back
        Detail(head, "Nose", new Vector3(0f, 0.12f, 0.125f), new Vector3(0.04f, 0.05f, 0.04f), look.skin * new Color(0.92f, 0.85f, 0.85f));
        if (look.badge) Detail(Bone(HumanBodyBones.Chest), "Badge", new Vector3(-0.09f, 0.38f, 0.115f), new Vector3(0.06f, 0.07f, 0.01f), new Color(0.95f, 0.8f, 0.25f));
        // Sleeves: the short sleeve colour over the upper lower-arm reads as clothing from afar.
        gunHolder = new GameObject("GunHolder").transform;
        gunHolder.SetParent(Bone(HumanBodyBones.RightHand), false);
        gunHolder.localPosition = Scaled(new Vector3(0f, -0.06f, 0.02f), look);
        // The barrel runs along the holder's +Z, which is down the forearm.
        gunHolder.localRotation = Quat.Euler(90f, 0f, 0f);
    }

    void Detail(Transform parent, string n, Vector3 center, Vector3 size, Color color, ShapeKind kind = ShapeKind.Box)
    {
        var s = parent.gameObject.AddComponent<ShapeRenderer>();
        // The hair keeps a plain shape from afar; the nose, cap peak and badge are too small to see there.
        if (kind == ShapeKind.Sphere) _rounds.Add(s);
        else if (n is "Nose" or "Peak" or "Badge") _smalls.Add(s);
        s.shape = kind;
        s.center = Scaled(center, look);
        s.size = Scaled(size, look);
        s.color = color;
    }
}

/// <summary>The parts every person is made of, put together on one object.</summary>
internal readonly record struct HumanoidParts(HealthController health, Animator animator, HumanoidRig rig, HumanoidPoser poser, WeaponShooter shooter, Transform[] muzzles)
{
    /// <summary>A capsule with a kinematic body (so triggers and vehicles notice it), health, rig, animator and a shooter.</summary>
    public static HumanoidParts Assemble(GameObject go, CharacterLook look, float radius)
    {
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = radius;
        cap.height = 1.8f * look.height;
        cap.center = new Vector3(0f, 0.9f * look.height, 0f);
        go.AddComponent<Rigidbody>().isKinematic = true;
        var health = go.AddComponent<HealthController>();
        var animator = HumanoidAnimation.AddTo(go);
        var rig = HumanoidRig.Build(go, look, animator);
        var poser = go.AddComponent<HumanoidPoser>();
        poser.rig = rig;
        poser.animator = animator;
        var shooter = go.AddComponent<WeaponShooter>();
        shooter.poser = poser;
        shooter.animator = animator;
        var muzzles = WeaponModels.Build(rig);
        shooter.SetMuzzles(muzzles);
        go.AddComponent<CharacterAudio>();
        return new HumanoidParts(health, animator, rig, poser, shooter, muzzles);
    }

    public void Hold(WeaponData w)
    {
        shooter.weapon = w;
        WeaponModels.Show(muzzles, w.kind);
        animator.SetFloat(HumanoidAnimation.WeaponParam, (int)w.kind);
    }
}
