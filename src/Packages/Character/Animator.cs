/*
 * Holds a state machine for character animation, split into a shared description and a player for
 * each character. A controller is filled with parameters and states, then with transitions, which
 * look up their parameters as they are added. An Animator given that controller keeps its own
 * parameter values and clocks, so characters sharing one controller do not disturb each other.
 * Each update moves the clocks, finishes a fade that has run its length, then starts at most one
 * new transition. Bones are only stored here by slot; nothing in the stepping moves them.
 */
using RushCity.Platform;

namespace RushCity.Packages;

public enum AnimatorParameterType { Float, Bool, Trigger }

/// <summary>
/// If and IfNot test for non-zero and zero and ignore the threshold. Greater and Less are strict,
/// so a value equal to the threshold satisfies neither.
/// </summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less }

/// <summary>The bones a humanoid rig names; the ragdoll and the drawing find bones through them.</summary>
public enum HumanBodyBones
{
    Hips, Chest, Head,
    LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
    /// <summary>
    /// Not a bone but the count of them: it sizes the animator's bone array and bounds the slot
    /// checks, so it must stay last.
    /// </summary>
    LastBone,
}

/// <summary>A named state: how long one play of it lasts, whether it loops, and its tag.</summary>
public sealed class AnimatorState(string name, float length, bool loop = true, string tag = "")
{
    public string name { get; } = name;
    public string tag { get; } = tag;
    /// <summary>
    /// The floor keeps the division by length in the normalised time away from zero.
    /// </summary>
    public float length { get; } = MathF.Max(0.01f, length);
    public bool loop { get; } = loop;
    internal int index;
}

public readonly struct AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
{
    public string parameter { get; } = parameter;
    public AnimatorConditionMode mode { get; } = mode;
    public float threshold { get; } = threshold;
}

/// <summary>A move from one state (or from any state when <see cref="from"/> is null) when all conditions hold.</summary>
public sealed class AnimatorTransition
{
    public AnimatorState? from { get; init; }
    public required AnimatorState to { get; init; }
    public AnimatorCondition[] conditions { get; init; } = [];
    /// <summary>Cross-fade length in seconds.</summary>
    public float duration { get; init; } = 0.15f;
    /// <summary>When set, the transition waits until the state's normalised time reaches it.</summary>
    public float? exitTime { get; init; }
    /// <summary>
    /// Left off, a transition whose target is already playing or fading in is skipped. Switched on
    /// with a bool condition that stays true, the fade would restart on each update.
    /// </summary>
    public bool canTransitionToSelf { get; init; }
    /// <summary>
    /// Parameter slots in the same order as the conditions, filled by AddTransition so that
    /// stepping needs no name lookups.
    /// </summary>
    internal int[] paramIndex = [];
}

/// <summary>The states, parameters and transitions an animator runs; shared by every animator built from it.</summary>
public sealed class AnimatorController
{
    readonly List<AnimatorState> _states = new();
    /// <summary>
    /// A parameter's position here is also its slot in each animator's value array.
    /// </summary>
    readonly List<(string name, AnimatorParameterType type, float value)> _params = new();
    /// <summary>
    /// Order is priority: the first transition that may fire wins the update.
    /// </summary>
    readonly List<AnimatorTransition> _transitions = new();

    public IReadOnlyList<AnimatorState> states => _states;
    public IReadOnlyList<AnimatorTransition> transitions => _transitions;
    internal List<AnimatorTransition> transitionList => _transitions;
    public AnimatorState? defaultState { get; set; }

    public AnimatorState AddState(string name, float length, bool loop = true, string tag = "")
    {
        var s = new AnimatorState(name, length, loop, tag) { index = _states.Count };
        _states.Add(s);
        // The first state added becomes the default unless one was set before.
        defaultState ??= s;
        return s;
    }

    /// <summary>
    /// Add parameters before handing the controller to an animator, because Rebind sizes the value
    /// array from the count at that moment. With a repeated name, lookups find the first entry.
    /// </summary>
    public void AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f) => _params.Add((name, type, defaultValue));

    /// <summary>
    /// The parameters named by the conditions must exist already; an unknown one throws before the
    /// transition joins the list.
    /// </summary>
    public void AddTransition(AnimatorTransition t)
    {
        t.paramIndex = new int[t.conditions.Length];
        for (var i = 0; i < t.conditions.Length; i++)
        {
            t.paramIndex[i] = ParameterIndex(t.conditions[i].parameter);
            if (t.paramIndex[i] < 0) throw new ArgumentException($"Transition to {t.to.name} names unknown parameter {t.conditions[i].parameter}");
        }
        _transitions.Add(t);
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.name == name) return s;
        return null;
    }

    internal int ParameterIndex(string name)
    {
        for (var i = 0; i < _params.Count; i++)
            if (_params[i].name == name) return i;
        return -1;
    }

    internal int ParameterCount => _params.Count;
    internal (string name, AnimatorParameterType type, float value) Parameter(int i) => _params[i];
}

/// <summary>Where a state is: its name and tag, and normalised time (plays completed; loops keep counting).</summary>
public readonly struct AnimatorStateInfo(AnimatorState? state, float normalizedTime)
{
    public AnimatorState? state { get; } = state;
    /// <summary>
    /// For a looping state 2.5 means halfway through the third play. A current state that does not
    /// loop stops at 1.
    /// </summary>
    public float normalizedTime { get; } = normalizedTime;
    public float length => state?.length ?? 0f;
    public bool loop => state?.loop ?? false;
    public bool IsName(string name) => state is not null && state.name == name;
    public bool IsTag(string tag) => state is not null && state.tag == tag;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/>: parameters, the current state with its time, and cross-fades to the
/// next. It advances in the engine's update with game time (so it stands still while paused); the rig's poser
/// reads it to pose the bones.
/// </summary>
public sealed class Animator : Behaviour
{
    AnimatorController? _controller;
    /// <summary>
    /// One slot per controller parameter; bools and triggers are stored as 0 or 1.
    /// </summary>
    float[] _values = [];
    /// <summary>
    /// The next state is set only while a fade runs; the current one is then the state being faded
    /// out.
    /// </summary>
    AnimatorState? _current, _next;
    float _currentTime, _nextTime, _fadeElapsed, _fadeDuration;
    readonly Transform?[] _bones = new Transform?[(int)HumanBodyBones.LastBone];

    /// <summary>
    /// Multiplies the time step. A negative product is clamped to zero, so states cannot play
    /// backwards, though transitions are still tested.
    /// </summary>
    public float speed { get; set; } = 1f;

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebind();
        }
    }

    /// <summary>Back to the default state with every parameter at its default.</summary>
    public void Rebind()
    {
        // Without a controller this leaves no values and no current state, and Update then returns
        // at once.
        var n = _controller?.ParameterCount ?? 0;
        if (_values.Length != n) _values = new float[n];
        for (var i = 0; i < n; i++) _values[i] = _controller!.Parameter(i).value;
        _current = _controller?.defaultState;
        _next = null;
        _currentTime = _nextTime = _fadeElapsed = _fadeDuration = 0f;
    }

    // ---- parameters ----

    int Index(string name, AnimatorParameterType type)
    {
        var i = _controller?.ParameterIndex(name) ?? -1;
        // A parameter of another type counts as missing, so setters do nothing and getters return
        // 0 or false.
        if (i < 0 || _controller!.Parameter(i).type != type)
        {
            WarnOnce(name);
            return -1;
        }
        return i;
    }

    /// <summary>
    /// Names already reported, kept across Rebind, so a bad call repeated each frame logs once.
    /// </summary>
    readonly HashSet<string> _warned = new();
    void WarnOnce(string parameter)
    {
        if (_warned.Add(parameter)) Log.Warning($"Animator on '{name}' has no parameter '{parameter}' of that kind");
    }

    public void SetFloat(string name, float value)
    {
        var i = Index(name, AnimatorParameterType.Float);
        // NaN and infinity are dropped and the previous value stays.
        if (i >= 0 && float.IsFinite(value)) _values[i] = value;
    }

    public float GetFloat(string name)
    {
        var i = Index(name, AnimatorParameterType.Float);
        return i >= 0 ? _values[i] : 0f;
    }

    public void SetBool(string name, bool value)
    {
        var i = Index(name, AnimatorParameterType.Bool);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name)
    {
        var i = Index(name, AnimatorParameterType.Bool);
        return i >= 0 && _values[i] != 0f;
    }

    public void SetTrigger(string name)
    {
        var i = Index(name, AnimatorParameterType.Trigger);
        // Stays set until a transition that tests it fires or ResetTrigger clears it; setting it
        // twice before then counts once.
        if (i >= 0) _values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        var i = Index(name, AnimatorParameterType.Trigger);
        if (i >= 0) _values[i] = 0f;
    }

    // ---- states ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => new(_current, _current is null ? 0f : _currentTime / _current.length);

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => new(_next, _next is null ? 0f : _nextTime / _next.length);

    public bool IsInTransition(int layerIndex) => _next is not null;

    /// <summary>How far the running cross-fade is, 0..1 (0 when none runs).</summary>
    public float transitionWeight => _next is null ? 0f : Mathx.Clamp01(_fadeElapsed / MathF.Max(1e-4f, _fadeDuration));

    public void Play(string stateName)
    {
        var s = _controller?.FindState(stateName);
        if (s is null)
        {
            WarnOnce(stateName);
            return;
        }
        _current = s;
        _currentTime = 0f;
        // Dropping the fade matters: left running, it would replace the state just chosen when it
        // ended.
        _next = null;
    }

    /// <summary>Fades to a state over <paramref name="fixedDuration"/> seconds of game time.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedDuration)
    {
        var s = _controller?.FindState(stateName);
        if (s is null)
        {
            WarnOnce(stateName);
            return;
        }
        // Called during a fade, this replaces the incoming state, while the outgoing one stays and
        // the fade starts again from zero.
        StartFade(s, fixedDuration);
    }

    void StartFade(AnimatorState to, float duration)
    {
        // With no duration or nothing to fade from, the change is an immediate cut.
        if (duration <= 0f || _current is null)
        {
            _current = to;
            _currentTime = 0f;
            _next = null;
            return;
        }
        _next = to;
        _nextTime = 0f;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
    }

    // ---- bones ----

    public Transform? GetBoneTransform(HumanBodyBones bone) => bone is >= 0 and < HumanBodyBones.LastBone ? _bones[(int)bone] : null;

    public void SetBoneTransform(HumanBodyBones bone, Transform? t)
    {
        if (bone is >= 0 and < HumanBodyBones.LastBone) _bones[(int)bone] = t;
    }

    /// <summary>
    /// Judged by the hips slot alone.
    /// </summary>
    public bool isHuman => _bones[(int)HumanBodyBones.Hips] is not null;

    // ---- stepping ----

    public override void Update() => Update(Time.deltaTime);

    /// <summary>Advances by <paramref name="deltaTime"/> seconds; 0 applies pending transitions without moving time.</summary>
    public void Update(float deltaTime)
    {
        if (_controller is null || _current is null) return;
        var dt = MathF.Max(0f, deltaTime * speed);
        _currentTime += dt;
        if (_next is not null)
        {
            _nextTime += dt;
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration)
            {
                _current = _next;
                // The incoming state keeps the time it gained while fading. With a 0.15 s fade and
                // 0.1 s steps, the second step reaches 0.2 s, so the state takes over at 0.2 s
                // rather than restarting.
                _currentTime = _nextTime;
                _next = null;
            }
        }
        // Runs after the handover so a state that has just taken over is clamped too. Held at its
        // full length, it still meets an exit time of 1, but never a larger one.
        if (!_current.loop) _currentTime = MathF.Min(_currentTime, _current.length);
        Evaluate();
    }

    void Evaluate()
    {
        var from = _next ?? _current;
        var list = _controller!.transitionList;
        for (var ti = 0; ti < list.Count; ti++)
        {
            var t = list[ti];
            // While a fade runs, only transitions from any state may interrupt it.
            if (t.from is not null && (_next is not null || !ReferenceEquals(t.from, _current))) continue;
            if (ReferenceEquals(t.to, from) && !t.canTransitionToSelf) continue;
            // Measured on the current state, which during a fade is the outgoing one.
            if (t.exitTime is float exit && _currentTime / _current!.length < exit) continue;
            if (!Holds(t)) continue;
            // Only the fired transition uses up its triggers; one that was set but did not lead to
            // a change waits for a later update.
            for (var i = 0; i < t.conditions.Length; i++)
                if (_controller.Parameter(t.paramIndex[i]).type == AnimatorParameterType.Trigger) _values[t.paramIndex[i]] = 0f;
            // When a fade is interrupted, the half-arrived state becomes the one to fade out from,
            // and the older one is dropped at once.
            if (_next is not null)
            {
                _current = _next;
                _currentTime = _nextTime;
            }
            StartFade(t.to, t.duration);
            return;
        }
    }

    bool Holds(AnimatorTransition t)
    {
        // With no conditions the loop is skipped and the result is true, so such a transition
        // depends on its exit time alone, if it has one.
        for (var i = 0; i < t.conditions.Length; i++)
        {
            var c = t.conditions[i];
            var v = _values[t.paramIndex[i]];
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                _ => v < c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }
}
