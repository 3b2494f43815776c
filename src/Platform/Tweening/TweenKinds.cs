/*
 * Supplies the tweens that drive a value, type out text or call back, by filling in the hooks
 * Tween calls. Render runs Startup once the delay is over and then Show for each position; Reprime
 * runs Restore to undo a start made before the first tick. Show and Restore rely on what Startup
 * read, so it must come first, and it reads afresh after a Reprime.
 */
namespace RushCity.Platform;

/// <summary>Drives one value through a getter and setter.</summary>
internal sealed class PropertyTween<T> : Tween
{
    readonly Func<T> _get;
    readonly Action<T> _set;
    readonly Func<T, bool, T> _resolveEnd; // (start, relative) → end
    readonly Func<T, T, float, T> _lerp;
    T _start = default!, _end = default!;

    public PropertyTween(object? driven, TweenChannel channel, float duration, Func<T> get, Action<T> set,
        Func<T, bool, T> resolveEnd, Func<T, T, float, T> lerp) : base(driven, channel, duration)
    {
        _get = get;
        _set = set;
        _resolveEnd = resolveEnd;
        _lerp = lerp;
    }

    private protected override void Startup()
    {
        _start = _get();
        // Resolved here because SetRelative may follow construction: from a start of 2, a relative
        // float tween to 3 ends at 5.
        _end = _resolveEnd(_start, relative);
    }

    private protected override void Show(int loop, float eased) => _set(_lerp(_start, _end, eased));

    private protected override void Restore() => _set(_start);
}

/// <summary>Types text in one visible character at a time.</summary>
internal sealed class TextTween : Tween
{
    readonly ITextTarget _text;
    readonly Typewriter _typing;
    string _original = "", _prefix = "";
    int _shown = -1;

    public TextTween(ITextTarget text, string to, float duration) : base(text, TweenChannel.Text, duration)
    {
        _text = text;
        _typing = new Typewriter(to);
        ease = Ease.Linear;
    }

    private protected override void Startup()
    {
        _original = _text.text ?? "";
        _prefix = relative ? _original : "";
        // No count equals -1, so the first Show writes even when no character is due yet, which
        // clears the old text.
        _shown = -1;
    }

    private protected override void Show(int loop, float eased)
    {
        var count = _typing.CountAt(eased);
        if (count == _shown) return; // the label is only touched when a character appears
        _shown = count;
        _text.text = _prefix + _typing.Partial(count);
    }

    private protected override void Restore()
    {
        _text.text = _original;
        _shown = -1;
    }
}

/// <summary>Calls back when its time is up: delayed calls and a sequence's callbacks.</summary>
internal sealed class CallbackTween : Tween
{
    readonly Action _callback;

    public CallbackTween(Action callback, float after) : base(null, TweenChannel.None, after)
    {
        _callback = callback;
        ease = Ease.Linear;
    }

    private protected override void Show(int loop, float eased) { }

    /// <summary>
    /// Runs before onComplete, which stays free for the caller; Invoke reports an exception, so
    /// onComplete still follows.
    /// </summary>
    private protected override void OnEnd() => Invoke(_callback);
}
