namespace RushCity.Platform;

/// <summary>A curve key: tangents are slopes (value per unit time) entering and leaving the key.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>Key-framed curve evaluated with cubic Hermite segments, held flat outside its keys.</summary>
public sealed class Curve
{
    readonly List<Keyframe> keys;

    public Curve(params IEnumerable<Keyframe> keys) => this.keys = keys.OrderBy(k => k.time).ToList();

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>Inserts the key after any keys at the same time; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        int i = UpperBound(key.time);
        keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float t)
    {
        if (keys.Count == 0) return 0f;
        if (t <= keys[0].time) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;

        // keys[i - 1].time <= t < keys[i].time, so the segment has non-zero length.
        int i = UpperBound(t);
        Keyframe a = keys[i - 1], b = keys[i];
        float dt = b.time - a.time;
        float s = (t - a.time) / dt, s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.value
            + (s3 - 2 * s2 + s) * dt * a.outTangent
            + (-2 * s3 + 3 * s2) * b.value
            + (s3 - s2) * dt * b.inTangent;
    }

    // First index whose key time is greater than t.
    int UpperBound(float t)
    {
        int lo = 0, hi = keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    public static Curve Constant(float t0, float t1, float value) => EaseInOut(t0, value, t1, value);

    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));
}
