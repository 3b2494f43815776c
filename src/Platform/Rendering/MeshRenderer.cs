using System.Numerics;

namespace RushCity.Platform;

/// <summary>
/// Draws a mesh with a material at its object's pose. Registers with its engine's render system while live;
/// on an object marked <see cref="GameObject.isStatic"/> it is merged into the chunk meshes at load instead.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    Mesh? _mesh;
    Material? _material;

    public Mesh? mesh
    {
        get => _mesh;
        set { _mesh = value; system?.Changed(this); }
    }

    /// <summary>The material, shared with every renderer given the same one (null draws in plain white).</summary>
    public Material? sharedMaterial
    {
        get => _material;
        set { _material = value; system?.Changed(this); }
    }

    internal override Mesh? drawMesh => _mesh;
    internal override Material? drawMaterial => _material;
}

/// <summary>What draws geometry at its object's pose; registers with its engine's render system while live.</summary>
public abstract class Renderer : Behaviour
{
    public bool castShadow { get; set; } = true;

    /// <summary>Puts a soft dark disc on the ground under the object (characters, vehicles), as the quality allows.</summary>
    public bool blobShadow { get; set; }

    /// <summary>Size of the blob shadow's disc; 0 takes it from the mesh's footprint.</summary>
    public float blobShadowRadius { get; set; }

    /// <summary>A plainer mesh drawn instead past <see cref="lodDistance"/> metres from the camera; null keeps the mesh.</summary>
    public Mesh? lodMesh { get; set; }

    public float lodDistance { get; set; }

    /// <summary>Not drawn past this many metres from the camera (a few pixels there); 0 draws it as far as anything.</summary>
    public float cullDistance { get; set; }

    /// <summary>What to draw at <paramref name="distSq"/> (squared metres) from the camera: the mesh, its plainer one, or none.</summary>
    internal Mesh? MeshAt(float distSq)
    {
        if (cullDistance > 0f && distSq > cullDistance * cullDistance) return null;
        return lodMesh is { vertexCount: > 0 } lod && distSq > lodDistance * lodDistance ? lod : drawMesh;
    }

    internal RenderSystem? system;
    internal int slot = -1;      // index in the render system's live list
    internal bool merged;        // drawn through a static chunk
    internal RenderSystem.StaticChunk? chunk;

    Rigidbody? _body;
    Transform? _bodyParent;
    bool _bodyKnown;

    /// <summary>The body this renderer moves with (its own or an ancestor's), looked up again after re-parenting.</summary>
    internal Rigidbody? BodyFor()
    {
        var parent = transform.parent;
        if (!_bodyKnown || !ReferenceEquals(parent, _bodyParent) || (_body is not null && _body.destroyed))
        {
            _body = gameObject.GetComponentInParent<Rigidbody>(includeInactive: true);
            _bodyParent = parent;
            _bodyKnown = true;
        }
        return _body;
    }

    internal abstract Mesh? drawMesh { get; }
    internal abstract Material? drawMaterial { get; }
    /// <summary>Where the mesh sits within the object (the built-in shapes' centre and size).</summary>
    internal virtual Matrix4x4 meshOffset => Matrix4x4.Identity;
    internal virtual bool hasMeshOffset => false;

    /// <summary>The box around the mesh in world space, at the object's current pose.</summary>
    public Bounds bounds
    {
        get
        {
            var m = drawMesh;
            var world = hasMeshOffset ? meshOffset * transform.localToWorldMatrix : transform.localToWorldMatrix;
            return m is null ? new Bounds(transform.position, Vector3.Zero) : RenderBounds.Transform(m.bounds, world);
        }
    }

    public override void OnEnable() => RenderSystem.For(engine!).Add(this);
    public override void OnDisable() => system?.Remove(this);
}

internal static class RenderBounds
{
    /// <summary>The world box around a local box carried by <paramref name="m"/> (Arvo's method).</summary>
    public static Bounds Transform(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ex = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var ey = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var ez = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return new Bounds(c, new Vector3(ex, ey, ez) * 2f);
    }
}
