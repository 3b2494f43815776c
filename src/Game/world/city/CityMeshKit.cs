using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The surfaces the city draws with: one material each, one mesh each per square of the map.</summary>
public enum CityLayer { Plain, Paving, Windows, Glass }

/// <summary>
/// Collects the city's triangles into one mesh builder per square of the map and surface, so the whole town
/// draws in a few hundred calls; a square that outgrows what a mesh can index goes on in a second mesh.
/// </summary>
public sealed class CityChunks(float cellSize)
{
    public const int MaxVertices = 60000;

    readonly Dictionary<(int x, int z, CityLayer layer), List<MeshBuilder>> _builders = new();

    public float cellSize { get; } = cellSize;

    public MeshBuilder For(CityLayer layer, Vector3 at) => For(layer, at.X, at.Z);

    public MeshBuilder For(CityLayer layer, float x, float z)
    {
        var key = ((int)MathF.Floor(x / cellSize), (int)MathF.Floor(z / cellSize), layer);
        if (!_builders.TryGetValue(key, out var list)) _builders[key] = list = new List<MeshBuilder> { new() };
        if (list[^1].vertexCount > MaxVertices) list.Add(new MeshBuilder());
        return list[^1];
    }

    public IEnumerable<((int x, int z, CityLayer layer) key, int part, MeshBuilder builder)> All()
    {
        foreach (var (key, list) in _builders)
            for (var i = 0; i < list.Count; i++)
                if (list[i].vertexCount > 0) yield return (key, i, list[i]);
    }
}

/// <summary>Quads the city is made of: flat pieces of ground, walls facing a given way, with or without texture coordinates.</summary>
public static class CityMeshKit
{
    /// <summary>A flat rectangle facing up at height <paramref name="y"/>.</summary>
    public static void Flat(MeshBuilder mb, float x0, float z0, float x1, float z1, float y, Color c)
    {
        if (x1 <= x0 || z1 <= z0) return;
        mb.AddQuad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), c);
    }

    public static void Flat(MeshBuilder mb, CityRect r, float y, Color c) => Flat(mb, r.minX, r.minZ, r.maxX, r.maxZ, y, c);

    /// <summary>As <see cref="Flat(MeshBuilder, float, float, float, float, float, Color)"/>, its texture laid in world metres times <paramref name="uvPerMetre"/>.</summary>
    public static void FlatUv(MeshBuilder mb, float x0, float z0, float x1, float z1, float y, Color c, float uvPerMetre)
    {
        if (x1 <= x0 || z1 <= z0) return;
        var n = Vector3.UnitY;
        var i = mb.AddVertex(new Vector3(x0, y, z0), n, c, new Vector2(x0, z0) * uvPerMetre);
        mb.AddVertex(new Vector3(x0, y, z1), n, c, new Vector2(x0, z1) * uvPerMetre);
        mb.AddVertex(new Vector3(x1, y, z1), n, c, new Vector2(x1, z1) * uvPerMetre);
        mb.AddVertex(new Vector3(x1, y, z0), n, c, new Vector2(x1, z0) * uvPerMetre);
        mb.AddTriangle(i, i + 1, i + 2);
        mb.AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>An upright quad over the ground line <paramref name="p0"/>→<paramref name="p1"/> (x, z), facing <paramref name="outward"/>.</summary>
    public static void Wall(MeshBuilder mb, Vector2 p0, Vector2 p1, float y0, float y1, Vector2 outward, Color c) =>
        WallUv(mb, p0, p1, y0, y1, outward, c, default, default);

    /// <summary>An upright quad whose texture runs from <paramref name="uv0"/> at its bottom-left (seen from outside) to <paramref name="uv1"/> at its top-right.</summary>
    public static void WallUv(MeshBuilder mb, Vector2 p0, Vector2 p1, float y0, float y1, Vector2 outward, Color c, Vector2 uv0, Vector2 uv1)
    {
        if (y1 <= y0) return;
        var d = p1 - p0;
        // The face's normal is (dz, 0, -dx) for this corner order; seen from outside, p0 must be on the left.
        if (d.Y * outward.X - d.X * outward.Y < 0f) (p0, p1) = (p1, p0);
        var n = Vec3.SafeNormalize(new Vector3(outward.X, 0f, outward.Y));
        var i = mb.AddVertex(new Vector3(p0.X, y0, p0.Y), n, c, new Vector2(uv0.X, uv0.Y));
        mb.AddVertex(new Vector3(p0.X, y1, p0.Y), n, c, new Vector2(uv0.X, uv1.Y));
        mb.AddVertex(new Vector3(p1.X, y1, p1.Y), n, c, new Vector2(uv1.X, uv1.Y));
        mb.AddVertex(new Vector3(p1.X, y0, p1.Y), n, c, new Vector2(uv1.X, uv0.Y));
        mb.AddTriangle(i, i + 1, i + 2);
        mb.AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>The four sides of a rectangle as walls, each side's outward way passed to <paramref name="side"/>.</summary>
    public static void Sides(CityRect r, Action<Vector2, Vector2, Vector2, Side> side)
    {
        side(new(r.minX, r.minZ), new(r.maxX, r.minZ), new(0, -1), Side.South);
        side(new(r.maxX, r.minZ), new(r.maxX, r.maxZ), new(1, 0), Side.East);
        side(new(r.maxX, r.maxZ), new(r.minX, r.maxZ), new(0, 1), Side.North);
        side(new(r.minX, r.maxZ), new(r.minX, r.minZ), new(-1, 0), Side.West);
    }

    /// <summary>Plain walls all round a rectangle between two heights.</summary>
    public static void Ring(MeshBuilder mb, CityRect r, float y0, float y1, Color c)
    {
        Wall(mb, new(r.minX, r.minZ), new(r.maxX, r.minZ), y0, y1, new(0, -1), c);
        Wall(mb, new(r.maxX, r.minZ), new(r.maxX, r.maxZ), y0, y1, new(1, 0), c);
        Wall(mb, new(r.maxX, r.maxZ), new(r.minX, r.maxZ), y0, y1, new(0, 1), c);
        Wall(mb, new(r.minX, r.maxZ), new(r.minX, r.minZ), y0, y1, new(-1, 0), c);
    }

    /// <summary>A deterministic shade from -1 to 1 for a point, so repeated things differ a little.</summary>
    public static float Jitter(Vector3 p, int salt = 0)
    {
        var h = (uint)((int)(p.X * 7.31f) * 73856093 ^ (int)(p.Z * 3.77f) * 19349663 ^ salt * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    public static Color Tint(Color c, float f) => new(Math.Clamp(c.r * f, 0f, 1f), Math.Clamp(c.g * f, 0f, 1f), Math.Clamp(c.b * f, 0f, 1f), c.a);
}
