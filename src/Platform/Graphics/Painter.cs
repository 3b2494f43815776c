/*
 * Paints filled shapes, strokes and other sprites into a Sprite's pixel array. A fill runs in
 * three steps: Flatten turns the path into pixel-space contours, EdgesFromContours turns those
 * into edges sorted by top, and Rasterize accumulates coverage row by row and hands pixels to
 * BlendPixel. A stroke first replaces its contours with quads and discs, then takes the same last
 * two steps. Transform, clip, mask, blend mode and opacity are read when a shape is painted. The
 * contour, edge and coverage buffers are reused between calls, so one instance can run just one
 * paint operation at a time.
 */
using System.Numerics;

namespace RushCity.Platform;

public enum FillRule { NonZero, EvenOdd }

public enum BlendMode
{
    /// <summary>Source over destination, straight alpha.</summary>
    Over,
    /// <summary>Removes coverage from the destination's alpha: cut-outs.</summary>
    Erase,
}

public enum LineCap { Butt, Round, Square }

/// <summary>
/// Software painter over a <see cref="Sprite"/>. Shapes are flattened to polygons and scan-converted
/// with 16 sub-scanlines per pixel row and exact horizontal coverage along each of them.
/// </summary>
public sealed class Painter
{
    const int SubScanlines = 16;
    const float SubWeight = 1f / SubScanlines;
    const float Tolerance = 0.05f; // largest gap between a curve and its polygon, in pixels

    readonly Sprite _target;
    /// <summary>
    /// Coverage that belongs to a single cell of the current row, from the partly covered ends of
    /// spans. A span clipped at the sprite's right edge ends in cell Width, so the array must reach
    /// past the last pixel.
    /// </summary>
    readonly float[] _direct;
    /// <summary>
    /// Changes in coverage that apply from a cell onwards; Rasterize sums them from left to right.
    /// Long spans thus cost two writes instead of one per pixel. Both arrays must be all zero when
    /// a row starts.
    /// </summary>
    readonly float[] _delta;
    readonly List<Edge> _edges = [];
    readonly List<Contour> _contours = [];
    Edge[] _active = new Edge[16];
    float[] _crossX = new float[16];
    int[] _crossDir = new int[16];
    /// <summary>
    /// Half-open pixel rectangle: the X1 and Y1 sides are excluded. SetClip keeps 0 &lt;= X0 &lt;=
    /// X1 &lt;= Width, and likewise for Y, which the array indexing in Rasterize and DrawSprite
    /// relies on.
    /// </summary>
    int _clipX0, _clipY0, _clipX1, _clipY1;
    float[]? _mask;        // per-pixel coverage limit, when clipped to a shape
    float[]? _maskTarget;  // set while a mask is being rasterised

    public Painter(Sprite target)
    {
        _target = target;
        _direct = new float[target.Width + 2];
        _delta = new float[target.Width + 2];
        ResetClip();
    }

    public Sprite Target => _target;

    /// <summary>Maps shape coordinates to pixels; brushes are read in shape coordinates.</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    public BlendMode Blend { get; set; } = BlendMode.Over;

    /// <summary>Multiplies the alpha of everything painted.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Sets <see cref="Transform"/> to <paramref name="local"/> followed by the current one,
    /// until the returned scope is disposed.</summary>
    public TransformScope Push(Matrix3x2 local)
    {
        var saved = Transform;
        Transform = local * saved;
        return new TransformScope(this, saved);
    }

    public TransformScope Translate(float x, float y) => Push(Matrix3x2.CreateTranslation(x, y));

    /// <summary>
    /// Dispose writes back the saved matrix rather than undoing the local one, so nested scopes
    /// must end innermost first. A Transform assigned inside the scope is discarded too.
    /// </summary>
    public readonly struct TransformScope(Painter painter, Matrix3x2 saved) : IDisposable
    {
        public void Dispose() => painter.Transform = saved;
    }

    /// <summary>Limits painting to a pixel rectangle (intersected with the sprite).</summary>
    public void SetClip(int x, int y, int width, int height)
    {
        _clipX0 = Math.Clamp(x, 0, _target.Width);
        _clipY0 = Math.Clamp(y, 0, _target.Height);
        // The right side uses the unclamped x, so x = -5 with width 10 leaves columns 0 to 4. The
        // lower bound _clipX0 turns a negative width into an empty clip.
        _clipX1 = Math.Clamp(x + width, _clipX0, _target.Width);
        _clipY1 = Math.Clamp(y + height, _clipY0, _target.Height);
    }

    public void ResetClip() => SetClip(0, 0, _target.Width, _target.Height);

    /// <summary>Limits painting to the inside of a shape (in the current transform), anti-aliased,
    /// until <see cref="ResetMask"/>. Replaces any earlier mask.</summary>
    public void MaskTo(VectorPath path, FillRule rule = FillRule.NonZero)
    {
        // Starts at zero, so pixels the shape does not reach block later painting. Pixels outside
        // the clip in force now also stay zero, even if the clip is widened afterwards.
        var mask = new float[_target.Width * _target.Height];
        _mask = null;
        _maskTarget = mask;
        // With _maskTarget set, Rasterize stores raw coverage and never reaches BlendPixel, so the
        // brush colour, Opacity and Blend have no effect on the mask.
        FillPath(path, Color.white, rule);
        _maskTarget = null;
        _mask = mask;
    }

    public void ResetMask() => _mask = null;

    /// <summary>
    /// Overwrites the whole sprite, ignoring clip, mask, opacity and blend mode.
    /// </summary>
    public void Clear(Color color) => _target.Fill(color);

    public void FillRect(float x, float y, float w, float h, Brush brush) =>
        FillPath(new VectorPath().AddRect(x, y, w, h), brush);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Brush brush) =>
        FillPath(new VectorPath().AddRoundedRect(x, y, w, h, radius), brush);

    public void FillCircle(float cx, float cy, float r, Brush brush) => FillEllipse(cx, cy, r, r, brush);

    public void FillEllipse(float cx, float cy, float rx, float ry, Brush brush) =>
        FillPath(new VectorPath().AddEllipse(cx, cy, rx, ry), brush);

    /// <summary>Annulus between two radii.</summary>
    public void FillRing(float cx, float cy, float outerRadius, float innerRadius, Brush brush) =>
        FillPath(new VectorPath().AddCircle(cx, cy, outerRadius).AddCircle(cx, cy, innerRadius), brush, FillRule.EvenOdd);

    public void FillPolygon(ReadOnlySpan<Vector2> points, Brush brush, FillRule rule = FillRule.NonZero) =>
        FillPath(new VectorPath().AddPolygon(points), brush, rule);

    public void FillPath(VectorPath path, Brush brush, FillRule rule = FillRule.NonZero)
    {
        Flatten(path);
        EdgesFromContours();
        Rasterize(brush, rule);
    }

    public void DrawLine(Vector2 a, Vector2 b, float width, Brush brush, LineCap cap = LineCap.Round) =>
        DrawPolyline([a, b], width, brush, false, cap);

    public void DrawLine(float x0, float y0, float x1, float y1, float width, Brush brush, LineCap cap = LineCap.Round) =>
        DrawLine(new Vector2(x0, y0), new Vector2(x1, y1), width, brush, cap);

    /// <summary>Thick polyline with round joins.</summary>
    public void DrawPolyline(ReadOnlySpan<Vector2> points, float width, Brush brush, bool closed = false,
        LineCap cap = LineCap.Round)
    {
        _contours.Clear();
        var c = new Contour();
        // Points go to pixel space before stroking, so the width has to be scaled separately
        // below.
        foreach (var p in points) c.Add(Vector2.Transform(p, Transform));
        c.Closed = closed;
        _contours.Add(c);
        Stroke(width * TransformScale(), brush, cap);
    }

    /// <summary>Strokes the outline of a path (curves flattened first).</summary>
    public void StrokePath(VectorPath path, float width, Brush brush, LineCap cap = LineCap.Round)
    {
        Flatten(path);
        Stroke(width * TransformScale(), brush, cap);
    }

    /// <summary>Paints another sprite with its top-left corner at a whole pixel, ignoring the transform.</summary>
    public void DrawSprite(Sprite source, int x, int y)
    {
        var src = source.Pixels;
        var dst = _target.Pixels;
        // Intersecting with the clip first keeps both indexes in range. A sprite placed at x = -3
        // starts reading at its own column 3.
        int x0 = Math.Max(x, _clipX0), y0 = Math.Max(y, _clipY0);
        int x1 = Math.Min(x + source.Width, _clipX1), y1 = Math.Min(y + source.Height, _clipY1);
        for (int py = y0; py < y1; py++)
        for (int px = x0; px < x1; px++)
        {
            int s = ((py - y) * source.Width + (px - x)) * 4;
            float a = src[s + 3] / 255f;
            if (_mask != null) a *= _mask[py * _target.Width + px];
            if (a <= 0) continue;
            BlendPixel(dst, (py * _target.Width + px) * 4, src[s] / 255f, src[s + 1] / 255f, src[s + 2] / 255f, a * Opacity);
        }
        _target.MarkChanged();
    }

    // ---- flattening ----

    sealed class Contour : List<Vector2>
    {
        public bool Closed;
    }

    /// <summary>
    /// Single scale factor for stroke widths and arc detail: the geometric mean of the two axis
    /// scales. A transform of 4 by 1 gives 2, so a line of width 3 is drawn 6 pixels thick in all
    /// directions. The floor keeps a collapsed transform from giving zero.
    /// </summary>
    float TransformScale()
    {
        var m = Transform;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return MathF.Max(1e-6f, MathF.Sqrt(sx * sy));
    }

    /// <summary>
    /// Rebuilds _contours from the path's ops. Args is read in step with them: one point for Move
    /// and Line, two for Quad, three for Cubic and Arc, none for Close. Line, Quad and Cubic need a
    /// contour already opened by Move or Arc, and Close ends it.
    /// </summary>
    void Flatten(VectorPath path)
    {
        _contours.Clear();
        var m = Transform;
        float scale = TransformScale();
        Contour? current = null;
        int a = 0;
        Vector2 last = default;
        for (int i = 0; i < path.Ops.Count; i++)
        {
            switch (path.Ops[i])
            {
                case VectorPath.Op.Move:
                    current = NewContour();
                    last = Vector2.Transform(path.Args[a++], m);
                    current.Add(last);
                    break;
                case VectorPath.Op.Line:
                    last = Vector2.Transform(path.Args[a++], m);
                    current!.Add(last);
                    break;
                case VectorPath.Op.Quad:
                {
                    var c = Vector2.Transform(path.Args[a++], m);
                    var e = Vector2.Transform(path.Args[a++], m);
                    // The gap between a quadratic curve and n equal chords is at most dd / (4n²),
                    // solved here for n. With dd = 18 pixels, 18 / 0.2 = 90, whose root rounds up
                    // to 10 segments. A straight curve has dd = 0 and gets one.
                    float dd = (last - 2 * c + e).Length();
                    int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dd / (4 * Tolerance))), 1, 100);
                    for (int k = 1; k <= n; k++)
                    {
                        float t = k / (float)n, u = 1 - t;
                        current!.Add(u * u * last + 2 * u * t * c + t * t * e);
                    }
                    last = e;
                    break;
                }
                case VectorPath.Op.Cubic:
                {
                    var c1 = Vector2.Transform(path.Args[a++], m);
                    var c2 = Vector2.Transform(path.Args[a++], m);
                    var e = Vector2.Transform(path.Args[a++], m);
                    // The same bound for a cubic is 3dd / (4n²), taking the larger second
                    // difference of the control points.
                    float dd = MathF.Max((last - 2 * c1 + c2).Length(), (c1 - 2 * c2 + e).Length());
                    int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(3 * dd / (4 * Tolerance))), 1, 100);
                    var p0 = last;
                    for (int k = 1; k <= n; k++)
                    {
                        float t = k / (float)n, u = 1 - t;
                        current!.Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * e);
                    }
                    last = e;
                    break;
                }
                case VectorPath.Op.Arc:
                {
                    var centre = path.Args[a++];
                    var radii = path.Args[a++];
                    var angles = path.Args[a++];
                    float sweep = angles.Y - angles.X;
                    // The radius is scaled to pixels just to choose the segment count. The points
                    // themselves are computed in shape coordinates and then transformed, so
                    // ellipses skew and rotate correctly.
                    int n = ArcSegments(MathF.Max(radii.X, radii.Y) * scale, sweep);
                    // A whole ellipse joins nothing, so it can be widened to keep its area.
                    var rr = MathF.Abs(sweep) >= MathF.Tau - 1e-4f ? radii * ChordCompensation(sweep / n) : radii;
                    current ??= NewContour();
                    // Starting at k = 0 adds the arc's own first point, so an open contour is
                    // joined to the arc by a straight line.
                    for (int k = 0; k <= n; k++)
                    {
                        float ang = angles.X + sweep * k / n;
                        var p = new Vector2(centre.X + rr.X * MathF.Cos(ang), centre.Y + rr.Y * MathF.Sin(ang));
                        current.Add(Vector2.Transform(p, m));
                    }
                    last = current[^1];
                    break;
                }
                case VectorPath.Op.Close:
                    if (current != null) current.Closed = true;
                    current = null;
                    break;
            }
        }
    }

    static int ArcSegments(float radius, float sweep)
    {
        // A chord spanning an angle of step leaves a gap of about radius * step² / 8, solved here
        // for step. Radius 10 gives 0.2 radians, so a full turn takes 32 segments. The radius
        // floor of 0.5 gives tiny circles at least 8.
        float step = MathF.Sqrt(8 * Tolerance / MathF.Max(radius, 0.5f));
        return Math.Clamp((int)MathF.Ceiling(MathF.Abs(sweep) / step), 2, 1000);
    }

    /// <summary>Radius factor that gives a regular polygon the area of its circle, so small dots
    /// do not come out thin.</summary>
    static float ChordCompensation(float step)
    {
        float a = MathF.Abs(step);
        // A polygon with corners at radius R has area n/2 * R² * sin(step), so matching the circle
        // needs this root. For 8 sides it is about 1.054. Near zero the ratio tends to 1 and the
        // division is avoided.
        return a < 1e-4f ? 1 : MathF.Sqrt(a / MathF.Sin(a));
    }

    Contour NewContour()
    {
        var c = new Contour();
        _contours.Add(c);
        return c;
    }

    // ---- stroking: union of same-winding segment quads and joint discs, filled non-zero ----

    void Stroke(float width, Brush brush, LineCap cap)
    {
        float hw = width / 2;
        var pieces = new List<Contour>();
        foreach (var c in _contours)
        {
            int n = c.Count;
            if (n == 0) continue;
            // A closed contour of two points would run back over its own segment, so it is treated
            // as an open line.
            bool closed = c.Closed && n > 2;
            int segs = closed ? n : n - 1;
            for (int i = 0; i < segs; i++)
            {
                var p = c[i];
                var q = c[(i + 1) % n];
                var d = q - p;
                float len = d.Length();
                // Repeated points have no direction to normalise; the disc pass below still covers
                // them.
                if (len < 1e-6f) continue;
                var dir = d / len;
                if (!closed && cap == LineCap.Square)
                {
                    // Square caps push the outer ends of the first and last segments out by half
                    // the width. Inner ends stay put, since discs fill the joints.
                    if (i == 0) p -= dir * hw;
                    if (i == segs - 1) q += dir * hw;
                }
                var nrm = new Vector2(-dir.Y, dir.X) * hw;
                pieces.Add(Oriented([p + nrm, q + nrm, q - nrm, p - nrm]));
            }
            for (int i = 0; i < n; i++)
            {
                bool end = !closed && (i == 0 || i == n - 1);
                // Butt and square ends get no disc, or they would come out round. A contour of one
                // point has no segment, so it is drawn as a dot whatever the cap.
                if (end && cap != LineCap.Round && n > 1) continue;
                pieces.Add(Oriented(Disc(c[i], hw)));
            }
        }
        // The pieces are collected in a separate list because the loop above is still enumerating
        // _contours.
        _contours.Clear();
        _contours.AddRange(pieces);
        EdgesFromContours();
        Rasterize(brush, FillRule.NonZero);
    }

    static Contour Disc(Vector2 centre, float r)
    {
        int n = Math.Max(8, ArcSegments(r, MathF.Tau));
        float rr = r * ChordCompensation(MathF.Tau / n);
        var c = new Contour { Closed = true };
        for (int k = 0; k < n; k++)
        {
            float a = MathF.Tau * k / n;
            c.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr);
        }
        return c;
    }

    /// <summary>
    /// Gives all pieces the same winding. The sum is twice the signed area, and positive outlines
    /// are reversed. Without this, overlapping pieces of opposite winding would add up to 0 and
    /// leave holes under the non-zero rule. Filled as one union, a translucent stroke also does not
    /// darken where its pieces overlap.
    /// </summary>
    static Contour Oriented(IEnumerable<Vector2> points)
    {
        var c = new Contour { Closed = true };
        c.AddRange(points);
        float area = 0;
        for (int i = 0; i < c.Count; i++)
        {
            var p = c[i];
            var q = c[(i + 1) % c.Count];
            area += p.X * q.Y - q.X * p.Y;
        }
        if (area > 0) c.Reverse();
        return c;
    }

    // ---- scan conversion ----

    struct Edge
    {
        /// <summary>
        /// Y0 &lt; Y1 holds for all stored edges, and X0 is the x at Y0. Dir keeps the direction
        /// lost by that ordering: 1 if the contour ran towards larger y, -1 if not.
        /// </summary>
        public float Y0, Y1, X0, Dxdy;
        public int Dir;
    }

    void EdgesFromContours()
    {
        _edges.Clear();
        foreach (var c in _contours)
        {
            // Every contour is filled as closed, whether or not the path closed it.
            for (int i = 0; i < c.Count; i++)
            {
                var p = c[i];
                var q = c[(i + 1) % c.Count];
                // Horizontal edges would divide by zero in the slope and add no crossing. Edges
                // with NaN or infinite coordinates are dropped as well.
                if (p.Y == q.Y || !float.IsFinite(p.X + p.Y + q.X + q.Y)) continue;
                int dir = 1;
                if (p.Y > q.Y)
                {
                    (p, q) = (q, p);
                    dir = -1;
                }
                _edges.Add(new Edge { Y0 = p.Y, Y1 = q.Y, X0 = p.X, Dxdy = (q.X - p.X) / (q.Y - p.Y), Dir = dir });
            }
        }
        // Rasterize takes edges in with one forward-moving index, which works only if they are
        // ordered by Y0.
        _edges.Sort((a, b) => a.Y0.CompareTo(b.Y0));
    }

    void Rasterize(Brush brush, FillRule rule)
    {
        if (_edges.Count == 0) return;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var e in _edges)
        {
            minY = MathF.Min(minY, e.Y0);
            maxY = MathF.Max(maxY, e.Y1);
        }
        int row0 = Math.Max(_clipY0, (int)MathF.Floor(minY));
        int row1 = Math.Min(_clipY1, (int)MathF.Ceiling(maxY));
        if (row0 >= row1 || _clipX0 >= _clipX1) return;

        var solid = brush as SolidBrush;
        Matrix3x2 inverse = Matrix3x2.Identity;
        // Gradients need the way back from pixels to shape coordinates. If the transform cannot be
        // inverted they paint nothing, whereas a solid brush carries on.
        if (solid == null && !Matrix3x2.Invert(Transform, out inverse)) return;
        var sc = solid?.Color ?? default;

        float clipL = _clipX0, clipR = _clipX1;
        int next = 0, activeCount = 0;
        var px = _target.Pixels;
        int width = _target.Width;

        for (int row = row0; row < row1; row++)
        {
            int cellMin = int.MaxValue, cellMax = -1;
            for (int s = 0; s < SubScanlines; s++)
            {
                // Samples the middle of each sub-scanline: the first one of row 3 lies at y =
                // 3.03125.
                float y = row + (s + 0.5f) * SubWeight;
                // Drop finished edges, take in new ones.
                int w = 0;
                for (int i = 0; i < activeCount; i++)
                    if (_active[i].Y1 > y) _active[w++] = _active[i];
                activeCount = w;
                // An edge counts for Y0 <= y < Y1. Where two edges meet end to end at a sampled y,
                // just one is therefore counted and the winding stays balanced.
                while (next < _edges.Count && _edges[next].Y0 <= y)
                {
                    var e = _edges[next++];
                    // Skips edges that ended before this sample, such as those wholly above the
                    // clip.
                    if (e.Y1 <= y) continue;
                    if (activeCount == _active.Length) Array.Resize(ref _active, activeCount * 2);
                    _active[activeCount++] = e;
                }
                if (activeCount == 0) continue;
                if (_crossX.Length < activeCount)
                {
                    _crossX = new float[activeCount * 2];
                    _crossDir = new int[activeCount * 2];
                }
                for (int i = 0; i < activeCount; i++)
                {
                    ref var e = ref _active[i];
                    float x = e.X0 + (y - e.Y0) * e.Dxdy;
                    int dir = e.Dir;
                    int j = i;
                    // Insertion sort by x, moving the directions along with the positions. Edges
                    // keep nearly the same order from line to line, so few shifts are usual.
                    while (j > 0 && _crossX[j - 1] > x)
                    {
                        _crossX[j] = _crossX[j - 1];
                        _crossDir[j] = _crossDir[j - 1];
                        j--;
                    }
                    _crossX[j] = x;
                    _crossDir[j] = dir;
                }
                int winding = 0;
                for (int i = 0; i < activeCount - 1; i++)
                {
                    winding += _crossDir[i];
                    // For two nested outlines of the same direction the winding runs 1, 2, 1:
                    // non-zero fills it all, while even-odd leaves the middle empty.
                    bool inside = rule == FillRule.NonZero ? winding != 0 : (winding & 1) != 0;
                    if (!inside) continue;
                    float xa = MathF.Max(_crossX[i], clipL), xb = MathF.Min(_crossX[i + 1], clipR);
                    if (xb <= xa) continue;
                    int ia = (int)xa, ib = (int)xb;
                    if (ia == ib) _direct[ia] += (xb - xa) * SubWeight;
                    else
                    {
                        // A span from 2.25 to 5.5 gives cell 2 a share of 0.75 and cell 5 a share
                        // of 0.5, while the two delta entries switch full coverage on at cell 3
                        // and off at cell 5. All are weighted by 1/16.
                        _direct[ia] += (ia + 1 - xa) * SubWeight;
                        _delta[ia + 1] += SubWeight;
                        _delta[ib] -= SubWeight;
                        _direct[ib] += (xb - ib) * SubWeight;
                    }
                    if (ia < cellMin) cellMin = ia;
                    if (ib > cellMax) cellMax = ib;
                }
            }
            if (cellMax < 0) continue;

            float run = 0;
            float cy = row + 0.5f;
            for (int x = cellMin; x <= cellMax; x++)
            {
                run += _delta[x];
                float cov = _direct[x] + run;
                // Cleared before the skips below, because leftovers would leak into the next row.
                _direct[x] = 0;
                _delta[x] = 0;
                // The threshold drops rounding residue left in run. A span ending exactly on the
                // clip's right edge makes cellMax equal _clipX1, a cell that must be cleared but
                // not painted.
                if (cov < 1f / 1024 || x >= _clipX1) continue;
                if (cov > 1) cov = 1;
                int pixel = row * width + x;
                if (_maskTarget != null)
                {
                    _maskTarget[pixel] = cov;
                    continue;
                }
                if (_mask != null && (cov *= _mask[pixel]) <= 0) continue;
                Color c;
                if (solid != null) c = sc;
                else
                {
                    // Brushes are sampled at the pixel centre, mapped back to shape coordinates.
                    var p = Vector2.Transform(new Vector2(x + 0.5f, cy), inverse);
                    c = brush.At(p.X, p.Y);
                }
                BlendPixel(px, pixel * 4, c.r, c.g, c.b, c.a * cov * Opacity);
            }
        }
        if (_maskTarget == null) _target.MarkChanged();
    }

    void BlendPixel(byte[] px, int i, float r, float g, float b, float a)
    {
        if (a <= 0) return;
        if (Blend == BlendMode.Erase)
        {
            // Erasing scales down the destination's alpha and leaves its colour bytes alone.
            px[i + 3] = ToByte(px[i + 3] / 255f * (1 - MathF.Min(a, 1)));
            return;
        }
        if (a >= 1)
        {
            px[i] = ToByte(r);
            px[i + 1] = ToByte(g);
            px[i + 2] = ToByte(b);
            px[i + 3] = 255;
            return;
        }
        // Source-over for straight alpha: the weighted colours are divided by the resulting alpha.
        // Red at 0.25 over a fully transparent pixel gives 0.25 / 0.25 = 1, so red is stored as
        // 255 with alpha 64 instead of being darkened by the empty background. The factor k also
        // brings the stored bytes to 0..1.
        float da = px[i + 3] / 255f;
        float keep = da * (1 - a);
        float oa = a + keep;
        if (oa <= 0) return;
        float inv = 1 / oa, k = keep / 255f;
        px[i] = ToByte((r * a + px[i] * k) * inv);
        px[i + 1] = ToByte((g * a + px[i + 1] * k) * inv);
        px[i + 2] = ToByte((b * a + px[i + 2] * k) * inv);
        px[i + 3] = ToByte(oa);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
