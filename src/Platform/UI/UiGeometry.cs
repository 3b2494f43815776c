using System.Numerics;

namespace RushCity.Platform.UI;

/// <summary>An axis-aligned rectangle; in UI space y grows upwards, so (x, y) is the bottom-left corner.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;

    /// <summary>The point at normalised coordinates (0,0 bottom-left, 1,1 top-right).</summary>
    public Vector2 At(Vector2 normalised) => new(x + width * normalised.X, y + height * normalised.Y);
}

/// <summary>One corner of the UI's triangles: window pixels (origin top-left, y down), texture coordinates
/// (0,0 at the picture's top-left) and colour.</summary>
public readonly record struct UiVertex(Vector2 position, Vector2 uv, Color color)
{
    public static UiVertex Lerp(in UiVertex a, in UiVertex b, float t) => new(
        Vector2.Lerp(a.position, b.position, t), Vector2.Lerp(a.uv, b.uv, t), Color.Lerp(a.color, b.color, t));
}

/// <summary>Polygon helpers shared by the draw data and the window: clipping is done on the CPU, so masks of
/// any shape, rotation and nesting behave the same in tests and on screen.</summary>
public static class UiGeometry
{
    /// <summary>Twice the signed area; positive for counter-clockwise in a y-up frame.</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> poly)
    {
        var a = 0f;
        for (var i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a;
    }

    public static float Area(ReadOnlySpan<Vector2> poly) => MathF.Abs(SignedArea2(poly)) / 2f;

    /// <summary>Whether a point lies inside (or on) a convex polygon of either winding.</summary>
    public static bool ContainsConvex(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-4f) continue;
            var s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>Clips a convex polygon of vertices to a convex clip polygon (either winding); the result may be empty.</summary>
    public static List<UiVertex> ClipConvex(IReadOnlyList<UiVertex> subject, ReadOnlySpan<Vector2> clip) =>
        ClipConvex(subject, clip, new List<UiVertex>(subject.Count + 4), new List<UiVertex>(subject.Count + 4));

    /// <summary>
    /// The same into the caller's lists, which are cleared first: the result is one of them (the other is
    /// scratch), so clipping every frame makes no garbage.
    /// </summary>
    public static List<UiVertex> ClipConvex(IReadOnlyList<UiVertex> subject, ReadOnlySpan<Vector2> clip, List<UiVertex> result, List<UiVertex> scratch)
    {
        var output = result;
        output.Clear();
        scratch.Clear();
        if (clip.Length < 3) return output; // an empty clip region hides everything
        for (var i = 0; i < subject.Count; i++) output.Add(subject[i]);
        var orient = SignedArea2(clip) >= 0 ? 1f : -1f;
        var input = scratch;
        for (var e = 0; e < clip.Length && output.Count > 0; e++)
        {
            var a = clip[e];
            var b = clip[(e + 1) % clip.Length];
            (input, output) = (output, input);
            output.Clear();
            for (var i = 0; i < input.Count; i++)
            {
                var cur = input[i];
                var prev = input[(i + input.Count - 1) % input.Count];
                var dc = Side(a, b, cur.position) * orient;
                var dp = Side(a, b, prev.position) * orient;
                if (dc >= 0)
                {
                    if (dp < 0) output.Add(UiVertex.Lerp(prev, cur, dp / (dp - dc)));
                    output.Add(cur);
                }
                else if (dp >= 0) output.Add(UiVertex.Lerp(prev, cur, dp / (dp - dc)));
            }
        }
        return output;
    }

    /// <summary>Intersection of two convex polygons of points.</summary>
    public static Vector2[] IntersectConvex(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        var verts = new List<UiVertex>(a.Length);
        foreach (var p in a) verts.Add(new UiVertex(p, default, default));
        var clipped = ClipConvex(verts, b);
        var result = new Vector2[clipped.Count];
        for (var i = 0; i < result.Length; i++) result[i] = clipped[i].position;
        return result;
    }

    static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>Points on an ellipse through a matrix: centre and half-axes given in the matrix's source space.</summary>
    public static Vector2[] Ellipse(Vector2 center, Vector2 radii, Matrix3x2 toTarget, int segments = 64)
    {
        var pts = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var t = i * MathF.Tau / segments;
            pts[i] = Vector2.Transform(center + new Vector2(MathF.Cos(t) * radii.X, MathF.Sin(t) * radii.Y), toTarget);
        }
        return pts;
    }
}
