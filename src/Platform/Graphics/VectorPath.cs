using System.Numerics;

namespace RushCity.Platform;

/// <summary>
/// Outline made of contours of lines, curves and arcs. Curves stay curves until a
/// <see cref="Painter"/> flattens them, so they come out smooth at any transform.
/// </summary>
public sealed class VectorPath
{
    internal enum Op : byte { Move, Line, Quad, Cubic, Arc, Close }

    internal readonly List<Op> Ops = [];
    // Move/Line: end; Quad: control, end; Cubic: c1, c2, end; Arc: centre, radii, (start, end) angles.
    internal readonly List<Vector2> Args = [];
    bool _open;

    public bool IsEmpty => Ops.Count == 0;

    public VectorPath MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public VectorPath MoveTo(Vector2 p)
    {
        Ops.Add(Op.Move);
        Args.Add(p);
        _open = true;
        return this;
    }

    public VectorPath LineTo(float x, float y) => LineTo(new Vector2(x, y));

    public VectorPath LineTo(Vector2 p)
    {
        if (!_open) return MoveTo(p);
        Ops.Add(Op.Line);
        Args.Add(p);
        return this;
    }

    public VectorPath QuadTo(float cx, float cy, float x, float y)
    {
        RequireOpen();
        Ops.Add(Op.Quad);
        Args.Add(new Vector2(cx, cy));
        Args.Add(new Vector2(x, y));
        return this;
    }

    public VectorPath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        RequireOpen();
        Ops.Add(Op.Cubic);
        Args.Add(new Vector2(c1x, c1y));
        Args.Add(new Vector2(c2x, c2y));
        Args.Add(new Vector2(x, y));
        return this;
    }

    /// <summary>
    /// Elliptic arc from <paramref name="start"/> to <paramref name="end"/> (radians; with y down a
    /// growing angle turns clockwise on screen). Joined to the current point by a straight line.
    /// </summary>
    public VectorPath Arc(float cx, float cy, float rx, float ry, float start, float end)
    {
        Ops.Add(Op.Arc);
        Args.Add(new Vector2(cx, cy));
        Args.Add(new Vector2(rx, ry));
        Args.Add(new Vector2(start, end));
        _open = true;
        return this;
    }

    public VectorPath Arc(float cx, float cy, float r, float start, float end) => Arc(cx, cy, r, r, start, end);

    public VectorPath Close()
    {
        if (!_open) return this;
        Ops.Add(Op.Close);
        _open = false;
        return this;
    }

    public VectorPath AddPolygon(params ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return this;
        MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++) LineTo(points[i]);
        return Close();
    }

    public VectorPath AddRect(float x, float y, float w, float h) =>
        AddPolygon(new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h));

    public VectorPath AddRoundedRect(float x, float y, float w, float h, float radius)
    {
        float r = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        if (r <= 0) return AddRect(x, y, w, h);
        const float Q = MathF.PI / 2;
        Arc(x + w - r, y + r, r, -Q, 0);
        Arc(x + w - r, y + h - r, r, 0, Q);
        Arc(x + r, y + h - r, r, Q, 2 * Q);
        Arc(x + r, y + r, r, 2 * Q, 3 * Q);
        return Close();
    }

    public VectorPath AddEllipse(float cx, float cy, float rx, float ry)
    {
        Arc(cx, cy, rx, ry, 0, MathF.Tau);
        return Close();
    }

    public VectorPath AddCircle(float cx, float cy, float r) => AddEllipse(cx, cy, r, r);

    /// <summary>Regular or star polygon: <paramref name="points"/> tips, alternating radii when
    /// <paramref name="innerRadius"/> is given. The first tip points up.</summary>
    public VectorPath AddStar(float cx, float cy, int points, float outerRadius, float innerRadius)
    {
        int n = points * 2;
        MoveTo(cx, cy - outerRadius);
        for (int i = 1; i < n; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outerRadius : innerRadius;
            LineTo(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Close();
    }

    void RequireOpen()
    {
        if (!_open) throw new InvalidOperationException("A curve needs a current point: call MoveTo first.");
    }
}
