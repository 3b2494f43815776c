using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// The clips of a stand-in figure getting on and off a motorbike and getting up off the ground. The animator's
/// bools of the same names start them; they play once and hold their last pose until the figure is hidden.
/// </summary>
public static class MountAnimation
{
    public const string GetInBikeLeft = "GetInBikeLeft", GetInBikeRight = "GetInBikeRight", ExitBike = "ExitBike", StandUp = "StandUp";
    /// <summary>Leg over and seated well inside the 2 s the mount leaves between the bool and the rider taking over.</summary>
    public const float MountLength = 1.7f;
    /// <summary>Off and standing before the dismount hands over at 2.25 s.</summary>
    public const float ExitLength = 2f;
    /// <summary>Up on the feet before the stand-up hands over at 2.5 s.</summary>
    public const float StandUpLength = 2.2f;

    static AnimatorController? s_doubles, s_standUp;

    /// <summary>The mount and dismount figures: standing (walking when moved) until a bool starts a clip.</summary>
    public static AnimatorController Doubles => s_doubles ??= Make(standUp: false);

    /// <summary>The stand-up figure: it starts lying on its back and gets up as soon as it is shown.</summary>
    public static AnimatorController StandUpDouble => s_standUp ??= Make(standUp: true);

    static AnimatorController Make(bool standUp)
    {
        var c = new AnimatorController();
        c.AddParameter(HumanoidAnimation.SpeedParam, AnimatorParameterType.Float);
        c.AddParameter(HumanoidAnimation.AimParam, AnimatorParameterType.Bool);
        c.AddParameter(HumanoidAnimation.WeaponParam, AnimatorParameterType.Float);
        c.AddParameter(HumanoidAnimation.AimPitchParam, AnimatorParameterType.Float);
        c.AddParameter(GetInBikeLeft, AnimatorParameterType.Bool);
        c.AddParameter(GetInBikeRight, AnimatorParameterType.Bool);
        c.AddParameter(ExitBike, AnimatorParameterType.Bool);
        var idle = c.AddState(HumanoidAnimation.Locomotion, 1f);
        var left = c.AddState(GetInBikeLeft, MountLength, loop: false);
        var right = c.AddState(GetInBikeRight, MountLength, loop: false);
        var exit = c.AddState(ExitBike, ExitLength, loop: false);
        var up = c.AddState(StandUp, StandUpLength, loop: false);
        c.defaultState = standUp ? up : idle;
        c.AddTransition(new AnimatorTransition { to = left, conditions = [new(GetInBikeLeft, AnimatorConditionMode.If)], duration = 0.1f });
        c.AddTransition(new AnimatorTransition { to = right, conditions = [new(GetInBikeRight, AnimatorConditionMode.If)], duration = 0.1f });
        // The dismount figure appears seated: no blend from standing.
        c.AddTransition(new AnimatorTransition { to = exit, conditions = [new(ExitBike, AnimatorConditionMode.If)], duration = 0f });
        return c;
    }

    /// <summary>Makes <paramref name="go"/> a stand-in of a person with the given look, running these clips.</summary>
    public static HumanoidPoser BuildDouble(GameObject go, CharacterLook look, bool standUp)
    {
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = standUp ? StandUpDouble : Doubles;
        var rig = HumanoidRig.Build(go, look, animator);
        var poser = go.AddComponent<HumanoidPoser>();
        poser.rig = rig;
        poser.animator = animator;
        go.AddComponent<ScriptedFigure>().animator = animator;
        return poser;
    }
}

/// <summary>
/// A figure moved by a script (a tween, a sequence): every time it is shown its animator starts over, and it
/// walks as fast as it is being moved.
/// </summary>
public sealed class ScriptedFigure : Behaviour
{
    public Animator? animator;
    Vector3 _last;
    float _speed;

    public override void OnEnable()
    {
        animator?.Rebind();
        _last = transform.position;
        _speed = 0f;
    }

    public override void Update()
    {
        var dt = Time.deltaTime;
        if (animator is null || dt <= 0f) return;
        var at = transform.position;
        var moved = new Vector3(at.X - _last.X, 0f, at.Z - _last.Z).Length() / dt;
        _last = at;
        _speed = Mathx.MoveTowards(_speed, MathF.Min(moved, 3f), dt * 12f);
        animator.SetFloat(HumanoidAnimation.SpeedParam, _speed);
    }
}

public sealed partial class HumanoidPoser
{
    /// <summary>Where the figure stands beside the bike (at its feet), in its own space, at the start of a mount or the end of a dismount.</summary>
    public Vector3 rideStand { get; set; }
    /// <summary>Where its hips sit on the bike, in its own space.</summary>
    public Vector3 rideSeat { get; set; } = new(0.8f, 0.9f, -0.2f);

    static float Ease(float from, float to, float t)
    {
        var x = Mathx.Clamp01((t - from) / (to - from));
        return x * x * (3f - 2f * x);
    }

    static float Bump(float x) => MathF.Sin(MathF.PI * Mathx.Clamp01(x));

    /// <summary>
    /// Getting on with the bike to the figure's right: lean in and take the bars, swing the right leg up and over,
    /// carry the hips across onto the seat, feet to the pegs. <paramref name="t"/> runs 0..1; a dismount plays it backwards.
    /// </summary>
    void MountPose(Vector3[] p, float t, bool mirrored, out Vector3 hip)
    {
        float reach = Ease(0f, 0.25f, t), swing = Ease(0.18f, 0.6f, t), across = Ease(0.42f, 0.85f, t), settle = Ease(0.7f, 1f, t);
        float up = swing * (1f - across);
        p[RUL] = new Vector3(-70f * across + 20f * up, 0f, 80f * up + 12f * across);
        p[RLL].X = 60f * up + 85f * across;
        p[LUL] = new Vector3(-70f * across, 0f, -12f * across);
        p[LLL].X = 85f * across;
        p[LF].X = -20f * across;
        p[RF].X = -20f * across;
        p[Chest] = new Vector3(25f * reach * (1f - settle) + 22f * settle, 0f, -10f * up);
        p[Head].X = -p[Chest].X * 0.6f;
        // The near hand takes the bars first, the other once seated.
        p[LUA] = new Vector3(-48f * reach, 0f, -4f);
        p[LLA].X = -32f * reach;
        p[RUA] = new Vector3(-48f * settle, 0f, 4f + 10f * up);
        p[RLA].X = -32f * settle - 6f;
        if (mirrored) Mirror(p);
        var rest = rig.RestPosition(Hips);
        var standing = rideStand + rest;
        hip = Vector3.Lerp(standing, rideSeat, across) + new Vector3(0f, 0.1f * Bump(swing), 0f) - rest;
    }

    /// <summary>Off the bike to the figure's left, then a settling step away from it.</summary>
    void ExitPose(Vector3[] p, float t, out Vector3 hip)
    {
        // Seated with the bike to the right of where it ends standing: the mount run backwards.
        bool mirrored = rideSeat.X < rideStand.X;
        MountPose(p, 1f - Ease(0.08f, 0.78f, t), mirrored, out hip);
        var step = Bump(Ease(0.78f, 0.98f, t));
        int thigh = mirrored ? RUL : LUL, shin = mirrored ? RLL : LLL;
        p[thigh].X -= 25f * step;
        p[thigh].Z += (mirrored ? 12f : -12f) * step;
        p[shin].X += 45f * step;
    }

    // Lying on the back, sitting up, onto the feet in a crouch, standing.
    static readonly float[] UpTimes = [0f, 0.3f, 0.62f, 0.92f];
    static readonly (Vector3 hip, Vector3 hips, Vector3 thigh, float knee, float foot, Vector3 chest, Vector3 arm, float forearm)[] UpKeys =
    [
        (new(0f, -0.84f, -0.25f), new(-86f, 0f, 0f), new(4f, 0f, -6f), 6f, 0f, new(0f, 0f, 0f), new(-20f, 0f, -60f), -10f),
        (new(0f, -0.82f, -0.1f), new(-15f, 0f, 0f), new(-70f, 0f, -6f), 4f, -10f, new(38f, 0f, 0f), new(35f, 0f, -18f), -5f),
        (new(0f, -0.5f, 0.08f), new(25f, 0f, 0f), new(-115f, 0f, -8f), 110f, -20f, new(22f, 0f, 0f), new(-60f, 0f, -10f), -25f),
        (Vector3.Zero, Vector3.Zero, Vector3.Zero, 0f, 0f, Vector3.Zero, new(0f, 0f, -4f), -4f),
    ];

    void StandUpPose(Vector3[] p, float t, out Vector3 hip)
    {
        int k = 0;
        while (k < UpTimes.Length - 2 && t > UpTimes[k + 1]) k++;
        var w = Ease(UpTimes[k], UpTimes[k + 1], t);
        var a = UpKeys[k];
        var b = UpKeys[k + 1];
        var h = rig.look.height;
        hip = Vector3.Lerp(a.hip, b.hip, w) * h;
        p[Hips] = Vector3.Lerp(a.hips, b.hips, w);
        var thigh = Vector3.Lerp(a.thigh, b.thigh, w);
        p[LUL] = thigh;
        p[RUL] = new Vector3(thigh.X, -thigh.Y, -thigh.Z);
        p[LLL].X = p[RLL].X = float.Lerp(a.knee, b.knee, w);
        p[LF].X = p[RF].X = float.Lerp(a.foot, b.foot, w);
        p[Chest] = Vector3.Lerp(a.chest, b.chest, w);
        p[Head].X = -p[Chest].X * 0.4f;
        var arm = Vector3.Lerp(a.arm, b.arm, w);
        p[LUA] = arm;
        p[RUA] = new Vector3(arm.X, -arm.Y, -arm.Z);
        p[LLA].X = p[RLA].X = float.Lerp(a.forearm, b.forearm, w);
    }

    static void Mirror(Vector3[] p)
    {
        (p[LUA], p[RUA]) = (p[RUA], p[LUA]);
        (p[LLA], p[RLA]) = (p[RLA], p[LLA]);
        (p[LH], p[RH]) = (p[RH], p[LH]);
        (p[LUL], p[RUL]) = (p[RUL], p[LUL]);
        (p[LLL], p[RLL]) = (p[RLL], p[LLL]);
        (p[LF], p[RF]) = (p[RF], p[LF]);
        for (var i = 0; i < p.Length; i++) p[i] = new Vector3(p[i].X, -p[i].Y, -p[i].Z);
    }

    /// <summary>The bike clips by state name; false for any other state.</summary>
    bool RidePose(string? state, float t, Vector3[] p, out Vector3 hip)
    {
        switch (state)
        {
            case MountAnimation.GetInBikeLeft: MountPose(p, t, false, out hip); return true;
            case MountAnimation.GetInBikeRight: MountPose(p, t, true, out hip); return true;
            case MountAnimation.ExitBike: ExitPose(p, t, out hip); return true;
            case MountAnimation.StandUp: StandUpPose(p, t, out hip); return true;
            default: hip = Vector3.Zero; return false;
        }
    }
}
