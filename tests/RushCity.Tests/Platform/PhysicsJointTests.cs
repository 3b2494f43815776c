using System.Numerics;
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Platform;

/// <summary>A headless scene stepping physics once a frame, with small builders for test bodies.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public const float Step = 0.02f;
    public readonly TestHost t = new();

    public PhysicsFixture()
    {
        t.Host.FrameSeconds = Step;
        t.Scene("physics", _ => { });
    }

    public void Dispose() => t.Dispose();

    public void Steps(int n) => t.Frames(n);

    public PhysicsWorld World => PhysicsWorld.For(t.Engine);

    public static GameObject Solid(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    /// <summary>A flat floor of two triangles at height <paramref name="y"/>, 2·half across.</summary>
    public static MeshCollider MeshFloor(float half = 20f, float y = 0f, string name = "floor")
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, y, 0);
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetMesh([new(-half, 0, -half), new(half, 0, -half), new(half, 0, half), new(-half, 0, half)], [0, 2, 1, 0, 3, 2]);
        return mesh;
    }

    public static Rigidbody Body(string name, Vector3 position, float mass = 1f, bool gravity = true, bool sphere = false, Vector3? size = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        if (sphere) go.AddComponent<SphereCollider>();
        else go.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Spins its body at a set rate about a world axis every step, pressing it against its joint's limits.</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 Spin;
    public override void FixedUpdate() => GetComponent<Rigidbody>()!.angularVelocity = Spin;
}

public class PhysicsJointTests : IDisposable
{
    readonly PhysicsFixture f = new();
    public void Dispose() => f.Dispose();

    public enum Limb { Hinge, HingeFree, Twist, Swing1, Swing2 }

    /// <summary>A 1 m rod along +X hanging from the world at the origin, spun about an axis; its turn measured.</summary>
    [Theory]
    // hinge about Z, limits 0..60: held at the top limit, and at the bottom one the other way
    [InlineData(Limb.Hinge, 3f, 0f, 60f)]
    [InlineData(Limb.Hinge, -3f, -0f, 0f)]
    [InlineData(Limb.HingeFree, 3f, 100f, 180f)] // no limits: turns past them
    // character joint, twist about X between -20 and 70
    [InlineData(Limb.Twist, 3f, 0f, 70f)]
    [InlineData(Limb.Twist, -3f, 0f, 20f)]
    // swing about the swing axis (Y) at most 30, about the third (Z) at most 15
    [InlineData(Limb.Swing1, 3f, 0f, 30f)]
    [InlineData(Limb.Swing1, -3f, 0f, 30f)]
    [InlineData(Limb.Swing2, 3f, 0f, 15f)]
    public void A_joint_holds_its_limit_while_pushed_against_it(Limb limb, float spin, float atLeast, float limit)
    {
        var rod = PhysicsFixture.Body("rod", new Vector3(0.5f, 0, 0), gravity: false, size: new Vector3(1f, 0.1f, 0.1f));
        Vector3 spinAxis;
        switch (limb)
        {
            case Limb.Hinge or Limb.HingeFree:
                var hinge = rod.gameObject.AddComponent<HingeJoint>();
                hinge.anchor = new Vector3(-0.5f, 0, 0);
                hinge.axis = Vector3.UnitZ;
                hinge.useLimits = limb == Limb.Hinge;
                hinge.minLimit = 0f;
                hinge.maxLimit = 60f;
                spinAxis = Vector3.UnitZ;
                break;
            default:
                var joint = rod.gameObject.AddComponent<CharacterJoint>();
                joint.anchor = new Vector3(-0.5f, 0, 0);
                joint.axis = Vector3.UnitX;
                joint.swingAxis = Vector3.UnitY;
                joint.lowTwistLimit = -20f;
                joint.highTwistLimit = 70f;
                joint.swing1Limit = 30f;
                joint.swing2Limit = 15f;
                spinAxis = limb switch { Limb.Twist => Vector3.UnitX, Limb.Swing1 => Vector3.UnitY, _ => Vector3.UnitZ };
                break;
        }
        var spinner = rod.gameObject.AddComponent<Spinner>();
        spinner.Spin = spinAxis * spin;

        var most = 0f;
        for (var i = 0; i < 75; i++)
        {
            f.Steps(1);
            most = MathF.Max(most, TurnAbout(rod.rotation, spinAxis, limb is Limb.Twist));
        }
        spinner.Spin = Vector3.Zero;
        f.Steps(25);
        var settled = TurnAbout(rod.rotation, spinAxis, limb is Limb.Twist);

        Assert.True(rod.GetComponent<Joint>()!.isBuilt);
        if (rod.GetComponent<HingeJoint>() is { useLimits: true } h) Assert.InRange(MathF.Abs(h.angle), settled - 1.5f, settled + 1.5f);
        Assert.InRange(settled, atLeast - 2f, limit + 3f);
        if (limb != Limb.HingeFree) Assert.InRange(most, 0f, limit + 6f); // a little give while pressed, never a break-out
        // The anchor stays put: the rod's near end is still at the origin.
        Assert.True(rod.transform.TransformPoint(new Vector3(-0.5f, 0, 0)).Length() < 0.03f);
    }

    /// <summary>Degrees turned: about <paramref name="axis"/> for a twist, else the rod's tip off its rest direction.</summary>
    static float TurnAbout(Quaternion q, Vector3 axis, bool twist)
    {
        if (!twist)
        {
            var x = Vector3.Transform(Vector3.UnitX, q);
            if (axis == Vector3.UnitX) return 0f;
            return MathF.Acos(Math.Clamp(x.X, -1f, 1f)) * 180f / MathF.PI;
        }
        var proj = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis);
        var tw = Quaternion.Normalize(new Quaternion(axis * proj, q.W));
        return MathF.Abs(2f * MathF.Acos(Math.Clamp(MathF.Abs(tw.W), 0f, 1f)) * 180f / MathF.PI);
    }

    [Fact]
    public void Jointed_bodies_do_not_collide_unless_asked_and_a_joint_to_itself_is_refused()
    {
        // Two overlapping boxes joined: without the joint's rule they would fly apart.
        var a = PhysicsFixture.Body("a", new Vector3(0, 2, 0), gravity: false);
        var b = PhysicsFixture.Body("b", new Vector3(0.5f, 2, 0), gravity: false);
        var j = b.gameObject.AddComponent<FixedJoint>();
        j.connectedBody = a;
        f.Steps(30);
        Assert.True(j.isBuilt);
        Assert.True(a.velocity.Length() < 0.01f && b.velocity.Length() < 0.01f);
        Assert.Equal(0.5f, Vector3.Distance(a.position, b.position), 2);

        var self = a.gameObject.AddComponent<HingeJoint>();
        self.connectedBody = a;
        f.Steps(1);
        Assert.False(self.isBuilt);
        Assert.Contains(f.t.LogTexts, l => l.Contains("connected to its own body"));
    }

    [Fact]
    public void A_joint_goes_with_its_body_and_comes_back_with_it()
    {
        var anchor = PhysicsFixture.Body("anchor", new Vector3(0, 3, 0), gravity: false);
        anchor.isKinematic = true;
        var bob = PhysicsFixture.Body("bob", new Vector3(0, 2, 0), sphere: true);
        var j = bob.gameObject.AddComponent<CharacterJoint>();
        j.connectedBody = anchor;
        j.anchor = new Vector3(0, 1, 0);
        j.axis = -Vector3.UnitY;
        f.Steps(5);
        Assert.True(j.isBuilt);

        anchor.gameObject.SetActive(false);
        f.Steps(1);
        Assert.False(j.isBuilt);
        f.Steps(20);
        Assert.True(bob.position.Y < 1.5f); // nothing holds it: it falls

        bob.position = new Vector3(0, 2, 0);
        bob.velocity = Vector3.Zero;
        anchor.gameObject.SetActive(true);
        f.Steps(60);
        Assert.True(j.isBuilt);
        Assert.Equal(1f, Vector3.Distance(bob.position, anchor.position), 1);
    }

    public static TheoryData<float, Vector3, Vector3, bool> Drops => new()
    {
        // height of the feet, velocity, Euler turn, mesh floor
        { 0.5f, Vector3.Zero, Vector3.Zero, false },
        { 3f, Vector3.Zero, new Vector3(90f, 0f, 0f), true },     // face down from high
        { 1.5f, new Vector3(6f, 2f, 0f), new Vector3(0f, 45f, 30f), true }, // thrown sideways
        { 2.2f, new Vector3(0f, -12f, 4f), new Vector3(180f, 0f, 0f), false }, // head first, hard
        { 4f, new Vector3(-3f, 0f, -8f), new Vector3(-70f, 120f, 10f), true },
    };

    /// <summary>
    /// Thrown so that a foot lands under the heavy leg and is pressed more than halfway through the mesh's
    /// triangles: it must come back up, not be held under them against its joints, thrashing for ever.
    /// </summary>
    [Theory]
    [InlineData(2.9f, -6.3f, -2.6f, -4.8f, 7f, 251f, 5f)]
    [InlineData(2.2f, 1.5f, -0.6f, -4.4f, 176.8f, 322.9f, 194f)]
    public void A_ragdoll_pressed_into_a_mesh_floor_comes_back_up_and_settles(float height, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        PhysicsFixture.MeshFloor(40f);
        var r = HumanoidRagdoll.Build(new Vector3(0, height, 0), Quat.Euler(new Vector3(ex, ey, ez)));
        r.SetVelocity(new Vector3(vx, vy, vz));
        f.Steps(1);
        var settledAt = -1;
        for (var i = 0; i < 300 && settledAt < 0; i++)
        {
            f.Steps(1);
            if (AllAsleep(r)) settledAt = i;
        }
        Assert.True(settledAt >= 0, "the ragdoll did not come to rest and sleep within 6 s");
        Assert.True(LowestPoint(r) > -0.03f, $"resting {LowestPoint(r):F3} below the ground");
    }

    static bool AllAsleep(HumanoidRagdoll r)
    {
        foreach (var b in r.bodies)
            if (!b.IsSleeping()) return false;
        return true;
    }

    static float LowestPoint(HumanoidRagdoll r)
    {
        var low = float.MaxValue;
        foreach (var b in r.bodies) low = MathF.Min(low, b.GetComponent<Collider>()!.bounds.min.Y);
        return low;
    }

    /// <summary>The final pose of every part after a thrown ragdoll lands on a mesh floor, in a fresh world.</summary>
    static (Vector3, Quaternion)[] DropInFreshWorld(bool farProps)
    {
        using var world = new PhysicsFixture();
        // Colliders far off touch nothing, but they change the broad phase's tree and so the order it finds pairs in.
        if (farProps)
            for (var i = 0; i < 7; i++) PhysicsFixture.Solid("far" + i, new Vector3(500f + i * 3f, 0f, 500f), Vector3.One);
        PhysicsFixture.MeshFloor(40f);
        var r = HumanoidRagdoll.Build(new Vector3(0, 1.5f, 0), Quat.Euler(new Vector3(0f, 45f, 30f)));
        r.SetVelocity(new Vector3(6f, 2f, 0f));
        world.Steps(120);
        var poses = new (Vector3, Quaternion)[HumanoidRagdoll.BoneCount];
        for (var i = 0; i < poses.Length; i++) poses[i] = (r.bodies[i].position, r.bodies[i].rotation);
        return poses;
    }

    [Fact]
    public void The_same_drop_in_fresh_worlds_ends_in_exactly_the_same_pose()
    {
        var first = DropInFreshWorld(farProps: false);
        var again = DropInFreshWorld(farProps: false);
        var withProps = DropInFreshWorld(farProps: true);
        for (var i = 0; i < first.Length; i++)
        {
            Assert.Equal(first[i], again[i]);
            Assert.Equal(first[i], withProps[i]);
        }
    }

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_dropped_ragdoll_settles_on_the_ground_whole_and_above_it(float height, Vector3 velocity, Vector3 euler, bool meshFloor)
    {
        if (meshFloor) PhysicsFixture.MeshFloor(40f);
        else PhysicsFixture.Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        var r = HumanoidRagdoll.Build(new Vector3(0, height, 0), Quat.Euler(euler));
        r.SetVelocity(velocity);
        var bones = new Vector3[HumanoidRagdoll.BoneCount];
        f.Steps(1);

        var settledAt = -1;
        for (var i = 0; i < 300 && settledAt < 0; i++)
        {
            f.Steps(1);
            foreach (var b in r.bodies)
            {
                Assert.True(PhysicsFixture.Finite(b.position) && PhysicsFixture.Finite(b.velocity), $"{b.name} went non-finite");
                var low = b.GetComponent<Collider>()!.bounds.min.Y;
                Assert.True(low > -0.12f, $"{b.name} sank to {low:F3} at step {i}"); // a landing may press in, never through
            }
            if (AllAsleep(r)) settledAt = i;
        }
        Assert.True(settledAt >= 0, "the ragdoll did not come to rest and sleep within 6 s");
        Assert.True(LowestPoint(r) > -0.03f, $"resting {LowestPoint(r):F3} below the ground");

        // Held together: every part is still near its neighbour.
        for (var i = 0; i < HumanoidRagdoll.BoneCount; i++) bones[i] = r.bodies[i].position;
        Assert.True(Vector3.Distance(bones[(int)RagdollBone.Head], bones[(int)RagdollBone.Chest]) < 0.5f);
        Assert.True(Vector3.Distance(bones[(int)RagdollBone.HandLeft], bones[(int)RagdollBone.LowerArmLeft]) < 0.35f);
        Assert.True(Vector3.Distance(bones[(int)RagdollBone.FootRight], bones[(int)RagdollBone.LowerLegRight]) < 0.4f);
        foreach (var j in r.root.GetComponentsInChildren<Joint>()) Assert.True(j.isBuilt);
    }
}
