using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The dog's low-poly figure, built from boxes on a small rig of pivots (body, head, tail, four legs with knees),
/// with the ball it carries in its mouth. It stands at its object's origin and faces +Z.
/// </summary>
public static class DogFigure
{
    static readonly Color Coat = Color.FromBytes(190, 136, 78);
    static readonly Color Light = Color.FromBytes(236, 206, 160);
    static readonly Color Dark = Color.FromBytes(96, 62, 34);
    static readonly Color Nose = Color.FromBytes(30, 24, 22);
    public static readonly Color BallColor = Color.FromBytes(206, 232, 60);

    public const float BallRadius = 0.085f;
    /// <summary>Hip height of the standing dog; the legs reach the ground from there.</summary>
    public const float HipHeight = 0.42f;
    const float HalfLength = 0.24f, HalfWidth = 0.085f;

    static readonly AnimatorController s_controller = MakeController();

    static AnimatorController MakeController()
    {
        var c = new AnimatorController();
        c.AddParameter(PlayerController_JQ.DogSpeedParam, AnimatorParameterType.Float);
        c.AddState("Move", 1f);
        return c;
    }

    /// <summary>Builds the figure on <paramref name="root"/> and its poser; returns the poser.</summary>
    public static DogPoser Build(GameObject root)
    {
        var model = Node("Model", root.transform, Vector3.Zero);
        // The body pivots at the rear hips, so sitting tips it back onto them.
        var body = Node("Body", model, new Vector3(0f, HipHeight, -HalfLength));
        Box(body, new Vector3(0f, 0.07f, HalfLength), new Vector3(0.25f, 0.23f, 0.64f), Coat);
        Box(body, new Vector3(0f, 0.0f, HalfLength + 0.16f), new Vector3(0.2f, 0.1f, 0.28f), Light);

        var head = Node("Head", body, new Vector3(0f, 0.2f, 2f * HalfLength + 0.08f));
        Box(head, new Vector3(0f, 0.06f, 0.05f), new Vector3(0.21f, 0.2f, 0.22f), Coat);
        Box(head, new Vector3(0f, 0.0f, 0.2f), new Vector3(0.12f, 0.1f, 0.16f), Light);
        Box(head, new Vector3(0f, 0.04f, 0.285f), new Vector3(0.06f, 0.05f, 0.03f), Nose);
        Box(head, new Vector3(-0.085f, 0.19f, 0.0f), new Vector3(0.06f, 0.11f, 0.05f), Dark);
        Box(head, new Vector3(0.085f, 0.19f, 0.0f), new Vector3(0.06f, 0.11f, 0.05f), Dark);
        Box(head, new Vector3(-0.06f, 0.1f, 0.15f), new Vector3(0.025f, 0.025f, 0.02f), Nose);
        Box(head, new Vector3(0.06f, 0.1f, 0.15f), new Vector3(0.025f, 0.025f, 0.02f), Nose);
        var mouthBall = Node("BallInMouth", head, new Vector3(0f, -0.03f, 0.27f));
        var ball = mouthBall.gameObject.AddComponent<ShapeRenderer>();
        ball.shape = ShapeKind.Sphere;
        ball.size = new Vector3(2f * BallRadius);
        ball.color = BallColor;
        mouthBall.gameObject.SetActive(false);

        var tail = Node("Tail", body, new Vector3(0f, 0.14f, -0.06f));
        Box(tail, new Vector3(0f, 0f, -0.12f), new Vector3(0.05f, 0.05f, 0.26f), Coat);

        var poser = root.AddComponent<DogPoser>();
        poser.animator = root.AddComponent<Animator>();
        poser.animator.runtimeAnimatorController = s_controller;
        poser.model = model;
        poser.body = body;
        poser.head = head;
        poser.tail = tail;
        poser.mouthBall = mouthBall.gameObject;
        // Front legs hang from the shoulders, back legs from the hips: left front, right front, left back, right back.
        for (var i = 0; i < 4; i++)
        {
            var x = i % 2 == 0 ? -HalfWidth : HalfWidth;
            var z = i < 2 ? 2f * HalfLength : 0f;
            var hip = Node(i < 2 ? "FrontLeg" : "BackLeg", body, new Vector3(x, 0f, z));
            Box(hip, new Vector3(0f, -0.1f, 0f), new Vector3(0.075f, 0.22f, 0.085f), Coat);
            var knee = Node("Knee", hip, new Vector3(0f, -0.2f, 0f));
            Box(knee, new Vector3(0f, -0.1f, 0f), new Vector3(0.06f, 0.2f, 0.065f), i < 2 ? Light : Coat);
            Box(knee, new Vector3(0f, -0.2f, 0.025f), new Vector3(0.075f, 0.04f, 0.11f), Light);
            poser.hips[i] = hip;
            poser.knees[i] = knee;
        }
        return poser;
    }

    /// <summary>The ball the player throws: a small sphere with a body, hidden until thrown.</summary>
    public static GameObject Ball(Collider? ignore)
    {
        var go = new GameObject("Ball", active: false) { layer = 2 }; // rays (camera, wheels, shots) pass it by
        var shape = go.AddComponent<ShapeRenderer>();
        shape.shape = ShapeKind.Sphere;
        shape.size = new Vector3(2f * BallRadius);
        shape.color = BallColor;
        var col = go.AddComponent<SphereCollider>();
        col.radius = BallRadius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 0.06f;
        rb.drag = 0.4f;
        rb.angularDrag = 0.8f;
        rb.isKinematic = true;
        if (ignore is not null) Physics.IgnoreCollision(col, ignore);
        return go;
    }

    static Transform Node(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go.transform;
    }

    static void Box(Transform on, Vector3 center, Vector3 size, Color color)
    {
        // One shape per object: a part's boxes are children so each keeps its own centre.
        var go = new GameObject("Part");
        go.transform.SetParent(on, false);
        var s = go.AddComponent<ShapeRenderer>();
        s.center = center;
        s.size = size;
        s.color = color;
    }
}

/// <summary>
/// Poses the dog from its animator's "Speed": a trot that quickens into a gallop towards 1, and a sit after it has
/// stood still a moment. Game time, so it stands still with the game.
/// </summary>
public sealed class DogPoser : Behaviour
{
    public const float SitAfter = 0.8f;
    const float RunFrom = 0.6f;

    public Animator? animator;
    public Transform? model, body, head, tail;
    public GameObject? mouthBall;
    public readonly Transform[] hips = new Transform[4], knees = new Transform[4];

    float _phase, _still, _sit;

    /// <summary>How far into the sit the dog is, 0 standing to 1 sitting.</summary>
    public float sit => _sit;
    /// <summary>The gait now: 0 sitting or standing, 1 walking, 2 running.</summary>
    public int gait { get; private set; }

    public override void LateUpdate()
    {
        var dt = Time.deltaTime;
        if (dt <= 0f || animator is null || body is null) return;
        var speed = Math.Clamp(animator.GetFloat(PlayerController_JQ.DogSpeedParam), 0f, 1f);
        var moving = speed > 0.05f;
        _still = moving ? 0f : _still + dt;
        _sit = Mathx.MoveTowards(_sit, _still >= SitAfter ? 1f : 0f, dt * (moving ? 6f : 2.5f));
        gait = moving ? (speed >= RunFrom ? 2 : 1) : 0;
        if (moving) _phase = (_phase + dt * (1.3f + 2.4f * speed)) % 1f;
        var run = Mathx.Clamp01((speed - 0.45f) / 0.3f);
        var swing = moving ? 18f + 22f * run : 0f;
        var a = _phase * 2f * MathF.PI;

        // Walk: diagonal pairs in step. Run: a gallop, front pair against back pair, the back arching.
        var bob = moving ? MathF.Abs(MathF.Sin(a)) * (0.015f + 0.035f * run) : 0f;
        var pitch = -30f * _sit + (moving ? MathF.Sin(a) * 5f * run : 0f);
        body.localPosition = new Vector3(0f, DogFigure.HipHeight - 0.2f * _sit + bob, body.localPosition.Z);
        body.localRotation = Quat.Euler(pitch, 0f, 0f);
        for (var i = 0; i < 4; i++)
        {
            var front = i < 2;
            var walkOffset = (i == 0 || i == 3) ? 0f : MathF.PI;
            var runOffset = (front ? 0f : MathF.PI) + (i % 2 == 0 ? 0f : 0.5f);
            var offset = walkOffset + (runOffset - walkOffset) * run;
            var s = MathF.Sin(a + offset);
            var hip = -s * swing;
            var knee = front ? MathF.Max(0f, s) * swing * 0.9f : -MathF.Max(0f, -s) * swing * 0.9f;
            if (front) hip -= pitch; // front legs stay upright when the body tips back
            else
            {
                hip = hip * (1f - _sit) - 45f * _sit;
                knee = knee * (1f - _sit) + 130f * _sit;
            }
            hips[i].localRotation = Quat.Euler(hip, 0f, 0f);
            knees[i].localRotation = Quat.Euler(knee, 0f, 0f);
        }
        if (head is not null) head.localRotation = Quat.Euler(-pitch * 0.8f + (moving ? MathF.Sin(a * 2f) * 3f : 0f), 0f, 0f);
        if (tail is not null)
        {
            var wag = MathF.Sin(a * (moving ? 2f : 1f) + _still * 9f) * (moving ? 25f : 35f * (1f - _sit) + 10f);
            tail.localRotation = Quat.Euler(35f + 15f * run, wag, 0f);
        }
    }
}
