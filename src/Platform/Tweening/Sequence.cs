namespace RushCity.Platform;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as one tween. Build it right after
/// <see cref="Tweens.Sequence"/>, before its first frame; a tween added to it leaves the runner, and its own
/// delay, ease and loops play inside the sequence (endless loops play once). Its callbacks fire when the
/// sequence passes them going forwards.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<(Tween tween, double at)> _items = new();
    double _joinAt;      // where the last appended tween starts
    double _minLength;   // intervals stretch the timeline past its tweens
    int _loop;
    double _local = -1;  // where the children were last rendered; below 0 before the start

    internal Sequence() : base(null, TweenChannel.None, 0f) => ease = Ease.Linear;

    /// <summary>Adds the tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Add(tween, duration, join: true);

    /// <summary>Adds the tween alongside the one appended last.</summary>
    public Sequence Join(Tween tween) => Add(tween, _joinAt, join: false);

    /// <summary>Adds the tween at <paramref name="atPosition"/> seconds into the timeline.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Add(tween, Math.Max(0f, atPosition), join: false);

    public Sequence AppendInterval(float seconds)
    {
        if (!Editable()) return this;
        _minLength = duration + Math.Max(0f, seconds);
        Remeasure();
        return this;
    }

    public Sequence AppendCallback(Action callback) => Add(new CallbackTween(callback, 0f), duration, join: false);

    public Sequence InsertCallback(float atPosition, Action callback) =>
        Add(new CallbackTween(callback, 0f), Math.Max(0f, atPosition), join: false);

    Sequence Add(Tween tween, double at, bool join)
    {
        if (!Editable()) return this;
        if (tween.owner is not null || tween.ticked || !tween.IsActive || ReferenceEquals(tween, this))
        {
            Log.Warning("A tween that is already playing or in a sequence can't be added to one");
            return this;
        }
        if (tween.loops < 0) tween.loops = 1;
        tween.owner = this;
        tween.Reprime(); // takes back an end value its making call showed
        _items.Add((tween, at));
        if (join) _joinAt = at;
        Remeasure();
        return this;
    }

    bool Editable()
    {
        if (!started && !ticked) return true;
        Log.Warning("A sequence can't be changed once it has started");
        return false;
    }

    internal IEnumerable<Tween> Descendants()
    {
        foreach (var (tween, _) in _items.ToArray())
        {
            if (tween.killed) continue;
            yield return tween;
            if (tween is Sequence s)
                foreach (var child in s.Descendants()) yield return child;
        }
    }

    internal void Remeasure()
    {
        var length = _minLength;
        foreach (var (tween, at) in _items) length = Math.Max(length, at + tween.Full);
        duration = (float)length;
        owner?.Remeasure();
    }

    private protected override void Show(int loop, float eased)
    {
        var local = eased * (double)duration;
        if (loop < _loop)
        {
            // Rewound from outside (a parent sequence going back).
            Sweep(_local, 0);
            _loop = loop;
            _local = -1;
        }
        while (_loop < loop)
        {
            var wasBackwards = loopType == LoopType.Yoyo && (_loop & 1) == 1;
            Sweep(_local, wasBackwards ? 0 : duration);
            _loop++;
            if (loopType == LoopType.Restart)
            {
                Sweep(duration, 0);
                _local = -1;
            }
            else _local = wasBackwards ? -1 : duration;
        }
        Sweep(_local, local);
        _local = local;
    }

    // Moves every child from timeline time `from` to `to`; later children win going forwards, earlier ones back.
    void Sweep(double from, double to)
    {
        var forward = to >= from;
        var n = _items.Count;
        for (var k = 0; k < n; k++)
        {
            var (tween, at) = _items[forward ? k : n - 1 - k];
            if (tween.killed) continue;
            if (!tween.TargetAlive()) { tween.killed = true; continue; }
            double len = tween.Full, a = from - at, b = to - at;
            if (b < 0 && !tween.started) continue;
            var pos = Math.Clamp(b, 0, len);
            if (pos != tween.seqPos)
            {
                tween.seqPos = pos;
                tween.Render(pos);
                if (tween.started) tween.Invoke(tween.onUpdate);
            }
            if (forward && a < len - Epsilon && b >= len - Epsilon && !tween.killed) tween.ReachEnd();
        }
    }
}
