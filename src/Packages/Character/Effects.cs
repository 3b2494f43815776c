using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>Short-lived shot effects (tracers, muzzle flashes, blasts), pooled per scene so firing makes no garbage.</summary>
public sealed class CharacterEffects : Behaviour
{
    enum Kind { Tracer, Flash, Blast }

    sealed class Fx
    {
        public required GameObject go;
        public required ShapeRenderer shape;
        public Kind kind;
        public float left, life, size;
    }

    const float TracerLife = 0.06f, FlashLife = 0.05f, BlastLife = 0.45f;
    readonly List<Fx> _pool = new();
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, CharacterEffects> Instances = new();

    public int liveCount { get; private set; }

    public static CharacterEffects Current
    {
        get
        {
            var engine = GameEngine.Current;
            if (Instances.TryGetValue(engine, out var fx) && fx.Exists()) return fx;
            var go = new GameObject("CharacterEffects");
            fx = go.AddComponent<CharacterEffects>();
            Instances.AddOrUpdate(engine, fx);
            return fx;
        }
    }

    public override void OnDestroy()
    {
        if (GameEngine.CurrentOrNull is { } e && Instances.TryGetValue(e, out var fx) && ReferenceEquals(fx, this)) Instances.Remove(e);
    }

    Fx Take(Kind kind, float life)
    {
        Fx? f = null;
        foreach (var p in _pool)
            if (p.left <= 0f) { f = p; break; }
        if (f is null)
        {
            var go = new GameObject("Fx");
            go.transform.SetParent(transform, false);
            f = new Fx { go = go, shape = go.AddComponent<ShapeRenderer>() };
            f.shape.castShadows = false;
            _pool.Add(f);
        }
        f.kind = kind;
        f.left = f.life = life;
        f.go.SetActive(true);
        return f;
    }

    public void Tracer(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 0.05f || !float.IsFinite(len)) return;
        var f = Take(Kind.Tracer, TracerLife);
        f.shape.shape = ShapeKind.Box;
        f.shape.color = new Color(1f, 0.9f, 0.55f);
        f.go.transform.SetPositionAndRotation((from + to) * 0.5f, Quat.LookRotation(d / len));
        f.go.transform.localScale = new Vector3(0.025f, 0.025f, len);
    }

    public void MuzzleFlash(Vector3 at, float size = 0.18f)
    {
        var f = Take(Kind.Flash, FlashLife);
        f.shape.shape = ShapeKind.Sphere;
        f.shape.color = new Color(1f, 0.8f, 0.3f);
        f.go.transform.SetPositionAndRotation(at, Quaternion.Identity);
        f.go.transform.localScale = new Vector3(size);
    }

    public void Blast(Vector3 at, float radius)
    {
        var f = Take(Kind.Blast, BlastLife);
        f.size = radius * 1.6f;
        f.shape.shape = ShapeKind.Sphere;
        f.shape.color = new Color(1f, 0.55f, 0.15f);
        f.go.transform.SetPositionAndRotation(at, Quaternion.Identity);
        f.go.transform.localScale = new Vector3(0.3f);
    }

    public override void Update()
    {
        var dt = Time.deltaTime;
        var live = 0;
        foreach (var f in _pool)
        {
            if (f.left <= 0f) continue;
            f.left -= dt;
            if (f.left <= 0f)
            {
                f.go.SetActive(false);
                continue;
            }
            live++;
            if (f.kind == Kind.Blast)
            {
                var k = 1f - f.left / f.life;
                f.go.transform.localScale = new Vector3(f.size * (0.3f + 0.7f * MathF.Sqrt(k)));
                f.shape.color = Color.Lerp(new Color(1f, 0.85f, 0.3f), new Color(0.25f, 0.22f, 0.2f), k);
            }
        }
        liveCount = live;
    }
}
