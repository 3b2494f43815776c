/*
 * Checks MeshBuilder by measuring the finished meshes instead of comparing vertex lists. Solids
 * pairs a shape's name with its exact volume, Build turns the name into a mesh, and the theory
 * compares that volume with SignedVolume and the winding with the stored normals. The other tests
 * build their own meshes for colours, the transform stack, merging and error reports. A new shape
 * needs an entry in both Solids and Build, because the switch has no default and an unknown name
 * yields a mesh with nothing added.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Tests.Platform.Rendering;

public class MeshBuilderTests
{
    /// <summary>Volume by the divergence theorem: positive only when every face winds to face outward.</summary>
    static float SignedVolume(Mesh m)
    {
        var v = m.vertices;
        var t = m.triangles;
        var sum = 0f;
        // A triangle and the origin span a tetrahedron of a sixth of this product. On a closed
        // mesh the parts outside the solid cancel, so the box centred at (5, 1, -2) still measures
        // 24.
        for (var i = 0; i < t.Length; i += 3)
            sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        return sum / 6f;
    }

    /// <summary>Each triangle's winding agrees with the normals its vertices carry.</summary>
    static void AssertNormalsMatchWinding(Mesh m)
    {
        var v = m.vertices;
        var n = m.normals;
        var t = m.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The cross product's length is twice the area; a triangle collapsed to almost nothing
            // has no usable direction.
            if (face.LengthSquared() < 1e-10f) continue;
            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0f, $"triangle {i / 3} of {m.name} faces against its normals");
        }
    }

    /// <summary>
    /// Area 3. The corner at (1, 1) is concave: a cap that filled the hull would have area 3.5 and
    /// give a volume of 7, not 6.
    /// </summary>
    static readonly Vector2[] LShape = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    public static TheoryData<string, float> Solids => new()
    {
        { "box", 2f * 3f * 4f },
        { "wedge", 2f * 3f * 4f / 2f },
        { "hexagonal prism", 3f * MathF.Sqrt(3f) / 2f * 1f * 2f },
        { "cylinder", MathF.PI * 0.25f * 2f },
        { "sphere", 4f / 3f * MathF.PI },
        { "capsule", MathF.PI * 2f + 4f / 3f * MathF.PI },
        { "L extrusion up", 3f * 2f },
        { "L extrusion across", 3f * 2f },
        { "L extrusion reversed", 3f * 2f },
        { "box mirrored", 1f },
    };

    static Mesh Build(string what)
    {
        var b = new MeshBuilder();
        switch (what)
        {
            case "box": b.AddBox(new Vector3(5, 1, -2), new Vector3(2, 3, 4)); break;
            case "wedge": b.AddWedge(Vector3.Zero, new Vector3(2, 3, 4)); break;
            case "hexagonal prism": b.AddCylinder(Vector3.Zero, 1f, 2f, 6); break;
            case "cylinder": b.AddCylinder(Vector3.Zero, 0.5f, 2f, 48); break;
            case "sphere": b.AddSphere(Vector3.Zero, 1f, 48, 32); break;
            // The height of 4 includes both caps, so radius 1 leaves a cylinder 2 long.
            case "capsule": b.AddCapsule(Vector3.Zero, 1f, 4f, 48); break;
            case "L extrusion up": b.AddExtrusion(LShape, 0f, 2f, ExtrudeAxis.Y); break;
            case "L extrusion across": b.AddExtrusion(LShape, -1f, 1f, ExtrudeAxis.X); break;
            case "L extrusion reversed":
                // LShape runs counter-clockwise, so this outline runs clockwise; the volume must
                // still come out as +6.
                var rev = LShape.Reverse().ToArray();
                b.AddExtrusion(rev, 0f, 2f, ExtrudeAxis.Z);
                break;
            case "box mirrored":
                // A negative scale on one axis turns triangles inside out, so the volume would be
                // -1 unless the builder flips the winding back.
                b.Push(Matrix4x4.CreateScale(-1f, 1f, 1f));
                b.AddBox(Vector3.Zero, Vector3.One);
                b.Pop();
                break;
        }
        return b.ToMesh(what);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_closed_and_face_outward(string what, float volume)
    {
        var m = Build(what);
        Assert.True(m.Validate(out var problem), problem);
        // Flat facets cut inside the true curve: 48 sides leave the cylinder about 0.3% short,
        // well within the 3% margin.
        Assert.Equal(volume, SignedVolume(m), volume * 0.03f);
        AssertNormalsMatchWinding(m);
    }

    [Fact]
    public void Per_face_colours_land_on_their_faces_and_transforms_apply_while_adding()
    {
        var b = new MeshBuilder();
        b.Push(new Vector3(10, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        b.AddBox(Vector3.Zero, new Vector3(2, 2, 2), [Color.red, Color.green, Color.blue, Color.yellow, Color.white, Color.black]);
        b.Pop();
        b.AddBox(new Vector3(-1, 0, 0), Vector3.One); // after the pop: untransformed
        var m = b.ToMesh();
        // The turned box spans x from 9 to 11 and the second one from -1.5 to -0.5, so a lost push
        // or pop shows here.
        Assert.Equal(new Vector3(-1.5f, -1f, -1f), m.bounds.min);
        Assert.Equal(new Vector3(11f, 1f, 1f), m.bounds.max);
        // The +X face turned a quarter about Y now faces -Z (left-handed: +X goes to -Z).
        for (var i = 0; i < m.vertexCount; i++)
            if (m.colors[i] == Color.red) Assert.Equal(-Vector3.UnitZ, m.normals[i], new ApproxVector3());
    }

    [Fact]
    public void Merging_meshes_keeps_their_triangles_and_bumps_the_version_once_per_fill()
    {
        var part = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).ToMesh();
        var b = new MeshBuilder();
        b.AddMesh(part, Matrix4x4.CreateTranslation(0, 0, 0));
        b.AddMesh(part, Matrix4x4.CreateTranslation(3, 0, 0), tint: Color.red);
        var target = new Mesh();
        var v0 = target.version;
        b.Fill(target);
        // Two meshes were added, but filling the target counts as one change.
        Assert.Equal(v0 + 1, target.version);
        Assert.Equal(part.triangleCount * 2, target.triangleCount);
        Assert.Equal(2f, SignedVolume(target), 0.01f);
        Assert.Equal(new Vector3(3.5f, 0.5f, 0.5f), target.bounds.max);
        Assert.Equal(Color.red, target.colors[^1]);
    }

    [Fact]
    public void Pop_without_push_and_bad_meshes_are_reported()
    {
        Assert.Throws<InvalidOperationException>(() => new MeshBuilder().Pop());
        // Two vertices allow indices 0 and 1 only, so the problem text has to name index 2.
        var m = new Mesh { vertices = [Vector3.Zero, Vector3.One], triangles = [0, 1, 2] };
        Assert.False(m.Validate(out var problem));
        Assert.Contains("index 2", problem);
    }
}
