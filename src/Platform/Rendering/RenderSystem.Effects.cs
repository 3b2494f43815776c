/*
 * Holds the live particle, line and trail effects, which are stepped by time and then each add
 * their own draws to a view, and lays a flat shadow disc under a renderer's box.
 */
using System.Numerics;

namespace RushCity.Platform;

public sealed partial class RenderSystem
{
    readonly List<IRenderEffect> _effects = new();
    bool _blobs;

    internal void AddEffect(IRenderEffect e)
    {
        if (!_effects.Contains(e)) _effects.Add(e);
    }

    internal void RemoveEffect(IRenderEffect e) => _effects.Remove(e);

    /// <summary>Live particle systems, lines and trails.</summary>
    public int EffectCount => _effects.Count;

    partial void StepEffects(float dt)
    {
        // Indexing rather than foreach lets an effect register another while stepping; the
        // newcomer is stepped in this same pass.
        for (var i = 0; i < _effects.Count; i++) _effects[i].Step(dt);
    }

    partial void AddEffects(in RenderView view)
    {
        for (var i = 0; i < _effects.Count; i++) _effects[i].Contribute(this, view);
    }

    internal void CountCulled() => _culled++;

    /// <summary>A soft dark disc on the ground under a renderer's box.</summary>
    void AddBlob(Renderer r, in Bounds b)
    {
        // A positive radius set on the renderer wins; otherwise extents of 1 by 2 give 2 * 1.15 =
        // 2.3, so the disc is scaled by 4.6.
        var radius = r.blobShadowRadius > 0f ? r.blobShadowRadius : MathF.Max(b.extents.X, b.extents.Z) * 1.15f;
        if (radius <= 0f) return;
        var c = b.center;
        // Scale comes first because the left matrix applies first; swapped, the position would be
        // scaled too.
        var m = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateTranslation(c.X, b.min.Y + 0.07f, c.Z); // above road paint and kerb-level decals
        var box = new Bounds(new Vector3(c.X, b.min.Y, c.Z), new Vector3(radius * 2f, 0.1f, radius * 2f));
        Add(BuiltinMeshes.Disc, BuiltinMeshes.ShadowMaterial, m, new Color(1f, 1f, 1f, settings.blobShadowStrength), box);
    }
}
