using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// Sample scene: a humanoid ragdoll tumbling onto a triangle-mesh street with a kerb. Kept as a fixture for
/// tests and the benchmark, and to look at joints and mesh contacts in the window.
/// </summary>
public static class GalleryRagdoll
{
    public const string Name = "Gallery.Ragdoll";

    static readonly Color Skin = new(0.93f, 0.75f, 0.6f);
    static readonly Color Shirt = new(0.85f, 0.2f, 0.2f);
    static readonly Color Trousers = new(0.2f, 0.25f, 0.45f);
    static readonly Color Shoes = new(0.12f, 0.1f, 0.1f);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().fieldOfView = 55f;
        cam.transform.position = new Vector3(2.6f, 1.7f, -2.9f);
        cam.transform.LookAt(new Vector3(0f, 0.5f, 0.3f));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(new Vector3(50f, -30f, 0f));

        Street();

        var ragdoll = HumanoidRagdoll.Build(new Vector3(0f, 1.6f, 0f), Quat.Euler(new Vector3(0f, 20f, 0f)), name: "Ragdoll");
        Dress(ragdoll);
        // A little push and spin so it lands in a heap, not standing.
        ragdoll.SetVelocity(new Vector3(0.6f, 0f, 1.1f));
        ragdoll[RagdollBone.Chest].angularVelocity = new Vector3(2.5f, 0f, 1.2f);
    }

    /// <summary>A road and a pavement one kerb higher, one triangle mesh between them.</summary>
    static void Street()
    {
        const float Half = 10f, KerbZ = 1.5f, Kerb = 0.15f;
        Vector3[] v =
        [
            new(-Half, 0f, -Half), new(Half, 0f, -Half), new(Half, 0f, KerbZ), new(-Half, 0f, KerbZ),      // road
            new(-Half, Kerb, KerbZ), new(Half, Kerb, KerbZ), new(Half, Kerb, Half), new(-Half, Kerb, Half), // pavement
        ];
        int[] tris = [0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6, 3, 5, 2, 3, 4, 5]; // the last two: the kerb's face
        var ground = new GameObject("Street");
        ground.AddComponent<MeshCollider>().SetMesh(v, tris);

        Slab("Road", new Vector3(0f, -0.05f, (KerbZ - Half) * 0.5f), new Vector3(2f * Half, 0.1f, Half + KerbZ), new Color(0.28f, 0.28f, 0.3f));
        Slab("Pavement", new Vector3(0f, Kerb * 0.5f - 0.05f, (KerbZ + Half) * 0.5f), new Vector3(2f * Half, Kerb + 0.1f, Half - KerbZ), new Color(0.62f, 0.6f, 0.56f));
    }

    static void Slab(string name, Vector3 at, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var r = go.AddComponent<ShapeRenderer>();
        r.shape = ShapeKind.Box;
        r.size = size;
        r.color = color;
    }

    /// <summary>Draws each part as its collider's shape.</summary>
    static void Dress(HumanoidRagdoll ragdoll)
    {
        for (var i = 0; i < HumanoidRagdoll.BoneCount; i++)
        {
            var bone = (RagdollBone)i;
            var part = ragdoll.Part(bone);
            var r = part.AddComponent<ShapeRenderer>();
            r.color = bone switch
            {
                RagdollBone.Head or RagdollBone.HandLeft or RagdollBone.HandRight or RagdollBone.LowerArmLeft or RagdollBone.LowerArmRight => Skin,
                RagdollBone.Chest or RagdollBone.UpperArmLeft or RagdollBone.UpperArmRight => Shirt,
                RagdollBone.FootLeft or RagdollBone.FootRight => Shoes,
                _ => Trousers,
            };
            switch (part.GetComponent<Collider>())
            {
                case BoxCollider box:
                    r.shape = ShapeKind.Box;
                    r.size = box.size;
                    break;
                case SphereCollider ball:
                    r.shape = ShapeKind.Sphere;
                    r.size = new Vector3(ball.radius * 2f);
                    break;
                case CapsuleCollider cap:
                    // The built-in capsule is one across and two tall.
                    r.shape = ShapeKind.Capsule;
                    r.size = new Vector3(cap.radius * 2f, cap.height * 0.5f, cap.radius * 2f);
                    break;
            }
            ragdoll[bone].interpolation = RigidbodyInterpolation.Interpolate;
        }
    }
}
