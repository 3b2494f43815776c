using System.Numerics;

namespace RushCity.Platform;

/// <summary>
/// A camera-facing ribbon through points, built into a mesh the renderer keeps and re-uploads as it changes.
/// Shared by lines and trails; its arrays grow only when more points are needed.
/// </summary>
internal sealed class Ribbon
{
    public readonly Mesh mesh = new("Ribbon");
    Vector3[] _v = [];
    Vector3[] _n = [];
    Color[] _c = [];
    Vector2[] _uv = [];
    int[] _i = [];
    int _capacity;

    public Bounds bounds;

    /// <summary>Rebuilds through <paramref name="points"/>, facing <paramref name="eye"/>; width and colour per point.</summary>
    public void Build(ReadOnlySpan<Vector3> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors, Vector3 eye, bool loop)
    {
        var n = points.Length;
        var count = loop && n > 2 ? n + 1 : n;
        if (count > _capacity)
        {
            _capacity = Math.Max(8, count * 2);
            _v = new Vector3[_capacity * 2];
            _n = new Vector3[_capacity * 2];
            _c = new Color[_capacity * 2];
            _uv = new Vector2[_capacity * 2];
            _i = new int[(_capacity - 1) * 6];
            mesh.SetData(_v, _n, _c, _uv, _i);
        }
        Array.Clear(_i);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (var k = 0; k < count; k++)
        {
            var i = k % n;
            var p = points[i];
            var prev = points[k == 0 ? (loop ? n - 1 : 0) : (k - 1) % n];
            var next = points[k + 1 < count ? (k + 1) % n : (loop ? 1 % n : i)];
            var tangent = next - prev;
            if (tangent.LengthSquared() < 1e-12f) tangent = Vector3.UnitX;
            var toEye = Vec3.SafeNormalize(eye - p);
            var side = Vec3.SafeNormalize(Vector3.Cross(tangent, toEye));
            if (side == Vector3.Zero) side = Vector3.UnitY;
            var half = widths[i] * 0.5f;
            _v[k * 2] = p - side * half;
            _v[k * 2 + 1] = p + side * half;
            _n[k * 2] = _n[k * 2 + 1] = toEye;
            _c[k * 2] = _c[k * 2 + 1] = colors[i];
            var u = count > 1 ? (float)k / (count - 1) : 0f;
            _uv[k * 2] = new Vector2(u, 0f);
            _uv[k * 2 + 1] = new Vector2(u, 1f);
            lo = Vector3.Min(lo, p - new Vector3(half));
            hi = Vector3.Max(hi, p + new Vector3(half));
            if (k + 1 < count)
            {
                var at = k * 6;
                int a = k * 2, b = k * 2 + 1, c = k * 2 + 2, d = k * 2 + 3;
                _i[at] = a; _i[at + 1] = b; _i[at + 2] = d;
                _i[at + 3] = a; _i[at + 4] = d; _i[at + 5] = c;
            }
        }
        // Unused room stays as zero-area triangles at the first vertex.
        for (var k = count * 2; k < _v.Length; k++) _v[k] = count > 0 ? _v[0] : Vector3.Zero;
        var bb = new Bounds();
        if (count > 0) bb.SetMinMax(lo, hi);
        bounds = bb;
        mesh.bounds = bb;
        mesh.MarkChanged();
    }
}

/// <summary>A line through points with a width and a colour from start to end, always facing the camera.</summary>
public sealed class LineRenderer : Behaviour, IRenderEffect
{
    Vector3[] _points = new Vector3[2];
    int _count;
    float[] _widths = new float[2];
    Color[] _colors = new Color[2];
    readonly Ribbon _ribbon = new();

    public int positionCount
    {
        get => _count;
        set
        {
            _count = Math.Max(0, value);
            Grow(_count);
        }
    }

    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; } = 0.1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    /// <summary>Points are in world space (true) or the object's own.</summary>
    public bool useWorldSpace { get; set; } = true;
    public bool loop { get; set; }
    /// <summary>Null draws unlit in the line's colours.</summary>
    public Material? material { get; set; }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_count} points");
        _points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(_points);
    }

    void Grow(int n)
    {
        if (_points.Length >= n) return;
        Array.Resize(ref _points, n * 2);
        _widths = new float[n * 2];
        _colors = new Color[n * 2];
    }

    public override void OnEnable() => RenderSystem.For(engine!).AddEffect(this);
    public override void OnDisable() => RenderSystem.Existing(engine!)?.RemoveEffect(this);

    void IRenderEffect.Step(float dt) { }

    void IRenderEffect.Contribute(RenderSystem system, in RenderView view)
    {
        if (_count < 2 || !isActiveAndEnabled) return;
        Span<Vector3> world = _count <= 256 ? stackalloc Vector3[_count] : new Vector3[_count];
        var m = transform.localToWorldMatrix;
        for (var i = 0; i < _count; i++)
        {
            world[i] = useWorldSpace ? _points[i] : Vector3.Transform(_points[i], m);
            var t = (float)i / (_count - 1);
            _widths[i] = startWidth + (endWidth - startWidth) * t;
            _colors[i] = Color.Lerp(startColor, endColor, t);
        }
        _ribbon.Build(world, _widths.AsSpan(0, _count), _colors.AsSpan(0, _count), view.position, loop);
        system.Add(_ribbon.mesh, material ?? BuiltinMeshes.LineMaterial, Matrix4x4.Identity, Color.white, _ribbon.bounds);
    }
}

/// <summary>
/// A ribbon left behind a moving object: points dropped every <see cref="minVertexDistance"/> metres fade over
/// <see cref="time"/> seconds, narrowing from <see cref="startWidth"/> to <see cref="endWidth"/>.
/// </summary>
public sealed class TrailRenderer : Behaviour, IRenderEffect
{
    Vector3[] _points = new Vector3[64];
    float[] _born = new float[64];
    float[] _widths = new float[64];
    Color[] _colors = new Color[64];
    int _count;
    float _clock;
    readonly Ribbon _ribbon = new();

    /// <summary>Seconds a point lives.</summary>
    public float time { get; set; } = 1f;
    public float minVertexDistance { get; set; } = 0.2f;
    public float startWidth { get; set; } = 0.3f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0f);
    /// <summary>Drops new points while true; the trail fades out when false.</summary>
    public bool emitting { get; set; } = true;
    public Material? material { get; set; }
    /// <summary>Most points kept; the oldest go first.</summary>
    public int maxPoints { get; set; } = 256;

    public int positionCount => _count;

    public void Clear() => _count = 0;

    public override void OnEnable()
    {
        _count = 0;
        RenderSystem.For(engine!).AddEffect(this);
    }

    public override void OnDisable() => RenderSystem.Existing(engine!)?.RemoveEffect(this);

    void IRenderEffect.Step(float dt)
    {
        if (!isActiveAndEnabled) return;
        _clock += dt;
        // Drop points that outlived the trail (oldest are at the front).
        var dead = 0;
        while (dead < _count && _clock - _born[dead] > time) dead++;
        if (dead > 0)
        {
            Array.Copy(_points, dead, _points, 0, _count - dead);
            Array.Copy(_born, dead, _born, 0, _count - dead);
            _count -= dead;
        }
        if (!emitting) return;
        var here = transform.position;
        // The newest point is the head: it follows the object until it is far enough from the one before to stay.
        if (_count >= 2 && Vector3.DistanceSquared(_points[_count - 2], here) < minVertexDistance * minVertexDistance)
        {
            _points[_count - 1] = here;
            return;
        }
        var max = Math.Clamp(maxPoints, 2, 10_000);
        if (_count >= max)
        {
            Array.Copy(_points, 1, _points, 0, _count - 1);
            Array.Copy(_born, 1, _born, 0, _count - 1);
            _count--;
        }
        if (_count == _points.Length)
        {
            var n = _points.Length * 2;
            Array.Resize(ref _points, n);
            Array.Resize(ref _born, n);
            _widths = new float[n];
            _colors = new Color[n];
        }
        _points[_count] = here;
        _born[_count] = _clock;
        _count++;
    }

    void IRenderEffect.Contribute(RenderSystem system, in RenderView view)
    {
        if (_count < 2 || !isActiveAndEnabled) return;
        var life = Math.Max(1e-3f, time);
        for (var i = 0; i < _count; i++)
        {
            // 0 at the head (newest), 1 where points die.
            var age = Math.Clamp((_clock - _born[i]) / life, 0f, 1f);
            _widths[i] = startWidth + (endWidth - startWidth) * age;
            _colors[i] = Color.Lerp(startColor, endColor, age);
        }
        _ribbon.Build(_points.AsSpan(0, _count), _widths.AsSpan(0, _count), _colors.AsSpan(0, _count), view.position, false);
        system.Add(_ribbon.mesh, material ?? BuiltinMeshes.LineMaterial, Matrix4x4.Identity, Color.white, _ribbon.bounds);
    }
}
