/*
 * Builds the animator state machine that humanoid figures share, and attaches it to game objects.
 * The first read of Controller runs Make, which declares the parameters, then the states, then the
 * transitions between them; later reads return the same instance. AddTo gives an object its own
 * Animator pointing at that instance, so an edit to the graph reaches every figure using it.
 * Locomotion is the hub: the other states lead back to it, directly or by way of Fall.
 */
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>The states and parameters every person's animator runs.</summary>
public static class HumanoidAnimation
{
    public const string Locomotion = "Locomotion", Jump = "Jump", Fall = "Fall", Punch = "Punch", Throw = "Throw", Hit = "Hit", Dead = "Dead";
    public const string DeadTag = "Dead";
    /// <summary>
    /// MountAnimation declares some of these names on its own controllers too, and ScriptedFigure
    /// writes Speed through them, so code driving either kind of figure can use the same constants.
    /// </summary>
    public const string SpeedParam = "Speed", GroundedParam = "Grounded", JumpParam = "Jump", PunchParam = "Punch", HitParam = "Hit",
        DeadParam = "Dead", AimParam = "Aim", WeaponParam = "Weapon", AimPitchParam = "AimPitch";

    static AnimatorController? s_shared;

    /// <summary>One controller shared by every humanoid (it holds no per-character state).</summary>
    public static AnimatorController Controller => s_shared ??= Make();

    static AnimatorController Make()
    {
        var c = new AnimatorController();
        c.AddParameter(SpeedParam, AnimatorParameterType.Float);
        // Starts true, because Locomotion leaves for Fall as soon as this is false; a new figure
        // would otherwise begin by falling until something set it.
        c.AddParameter(GroundedParam, AnimatorParameterType.Bool, 1f);
        c.AddParameter(JumpParam, AnimatorParameterType.Trigger);
        c.AddParameter(PunchParam, AnimatorParameterType.Trigger);
        c.AddParameter(HitParam, AnimatorParameterType.Trigger);
        c.AddParameter(DeadParam, AnimatorParameterType.Bool);
        c.AddParameter(AimParam, AnimatorParameterType.Bool);
        // No transition tests Weapon, AimPitch, Aim or Speed, so setting them leaves the current
        // state alone.
        c.AddParameter(WeaponParam, AnimatorParameterType.Float);
        c.AddParameter(AimPitchParam, AnimatorParameterType.Float);
        var loco = c.AddState(Locomotion, 1f);
        var jump = c.AddState(Jump, 0.45f, loop: false);
        var fall = c.AddState(Fall, 1f);
        var punch = c.AddState(Punch, 0.45f, loop: false);
        var thr = c.AddState(Throw, 0.9f, loop: false);
        var hit = c.AddState(Hit, 0.35f, loop: false);
        var dead = c.AddState(Dead, 1.1f, loop: false, tag: DeadTag);
        var isDead = new AnimatorCondition(DeadParam, AnimatorConditionMode.If);
        var alive = new AnimatorCondition(DeadParam, AnimatorConditionMode.IfNot);
        var grounded = new AnimatorCondition(GroundedParam, AnimatorConditionMode.If);
        var airborne = new AnimatorCondition(GroundedParam, AnimatorConditionMode.IfNot);
        // Has no source state, so death can interrupt whatever is playing.
        c.AddTransition(new AnimatorTransition { to = dead, conditions = [isDead], duration = 0.15f });
        c.AddTransition(new AnimatorTransition { from = dead, to = loco, conditions = [alive], duration = 0.3f });
        c.AddTransition(new AnimatorTransition { from = loco, to = jump, conditions = [new(JumpParam, AnimatorConditionMode.If)], duration = 0.08f });
        c.AddTransition(new AnimatorTransition { from = loco, to = fall, conditions = [airborne], duration = 0.25f });
        c.AddTransition(new AnimatorTransition { from = loco, to = punch, conditions = [new(PunchParam, AnimatorConditionMode.If)], duration = 0.05f });
        c.AddTransition(new AnimatorTransition { from = loco, to = hit, conditions = [new(HitParam, AnimatorConditionMode.If)], duration = 0.05f });
        // The exit time holds the jump for 0.6 of its 0.45 s, about 0.27 s, so a figure still
        // grounded at take-off doesn't drop straight back to Locomotion.
        c.AddTransition(new AnimatorTransition { from = jump, to = loco, conditions = [grounded], exitTime = 0.6f, duration = 0.12f });
        // Unconditional: a jump still airborne when its clip ends becomes a fall, which waits for
        // the ground.
        c.AddTransition(new AnimatorTransition { from = jump, to = fall, exitTime = 1f, duration = 0.2f });
        c.AddTransition(new AnimatorTransition { from = fall, to = loco, conditions = [grounded], duration = 0.1f });
        c.AddTransition(new AnimatorTransition { from = punch, to = loco, exitTime = 1f, duration = 0.1f });
        c.AddTransition(new AnimatorTransition { from = thr, to = loco, exitTime = 1f, duration = 0.15f });
        c.AddTransition(new AnimatorTransition { from = hit, to = loco, exitTime = 1f, duration = 0.1f });
        return c;
    }

    /// <summary>An animator on <paramref name="go"/> running the shared controller.</summary>
    public static Animator AddTo(GameObject go)
    {
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = Controller;
        return a;
    }
}
