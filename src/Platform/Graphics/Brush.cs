/*
 * Supplies the colour of a filled shape at any point, in the coordinates the shape was described
 * in. The static factories build linear or radial gradients, whose constructors bake the stops
 * into a fixed table once. After that, At reduces a point to a position t along the gradient and
 * Lookup reads the nearest table entry, so painting a pixel costs no stop search. Painter maps
 * pixel centres back through its inverse transform before calling At, but takes a SolidBrush's
 * Color directly.
 */
using System.Numerics;

namespace RushCity.Platform;

public readonly record struct GradientStop(float Offset, Color Color);

/// <summary>What a shape is filled with. A <see cref="Color"/> converts to a solid brush.</summary>
public abstract class Brush
{
    public static implicit operator Brush(Color color) => new SolidBrush(color);

    /// <summary>Colour at a point of the brush's own (untransformed) space.</summary>
    public abstract Color At(float x, float y);

    public static Brush Linear(Vector2 from, Vector2 to, Color a, Color b) =>
        new LinearGradient(from, to, [new(0, a), new(1, b)]);

    public static Brush Linear(Vector2 from, Vector2 to, params GradientStop[] stops) =>
        new LinearGradient(from, to, stops);

    public static Brush Vertical(float top, float bottom, Color a, Color b) =>
        Linear(new Vector2(0, top), new Vector2(0, bottom), a, b);

    public static Brush Vertical(float top, float bottom, params GradientStop[] stops) =>
        Linear(new Vector2(0, top), new Vector2(0, bottom), stops);

    public static Brush Radial(Vector2 centre, float radius, Color inner, Color outer) =>
        new RadialGradient(centre, radius, radius, [new(0, inner), new(1, outer)]);

    public static Brush Radial(Vector2 centre, float radiusX, float radiusY, params GradientStop[] stops) =>
        new RadialGradient(centre, radiusX, radiusY, stops);
}

public sealed class SolidBrush(Color color) : Brush
{
    public Color Color { get; } = color;

    public override Color At(float x, float y) => Color;
}

/// <summary>Gradient along a parameter t in 0..1, padded beyond the ends, read from a table.</summary>
public abstract class GradientBrush : Brush
{
    const int Steps = 512;
    readonly Color[] _table = new Color[Steps];

    protected GradientBrush(GradientStop[] stops)
    {
        // With no stops there would be no colour to put in the table, so an empty array is
        // refused. One stop is enough: a and b below are then the same stop and the table is
        // uniform.
        if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        // The sort is stable, so stops sharing an offset keep the caller's order. That order
        // decides which colour lies on which side of a hard edge.
        var sorted = stops.OrderBy(s => s.Offset).ToArray();
        int k = 0;
        for (int i = 0; i < Steps; i++)
        {
            float t = i / (Steps - 1f);
            while (k < sorted.Length - 1 && sorted[k + 1].Offset < t) k++;
            var a = sorted[k];
            var b = sorted[Math.Min(k + 1, sorted.Length - 1)];
            float span = b.Offset - a.Offset;
            // Before the first stop u is negative and Lerp clamps it to that stop's colour. The
            // zero-span case avoids dividing by zero: with two stops at offset 0, entry 0 has t =
            // 0, so u = 1 and the second stop's colour is used.
            float u = span <= 1e-6f ? (t >= b.Offset ? 1 : 0) : (t - a.Offset) / span;
            _table[i] = Color.Lerp(a.Color, b.Color, u);
        }
    }

    protected Color Lookup(float t)
    {
        // Adding 0.5 rounds to the nearest entry: t = 0.5 gives 255.5 + 0.5, index 256, and t = 1
        // gives 511, the last one.
        int i = (int)(Math.Clamp(t, 0f, 1f) * (Steps - 1) + 0.5f);
        return _table[i];
    }
}

public sealed class LinearGradient : GradientBrush
{
    readonly Vector2 _from;
    readonly Vector2 _axis; // direction scaled so that dot(p - from, axis) runs 0..1

    public LinearGradient(Vector2 from, Vector2 to, GradientStop[] stops) : base(stops)
    {
        _from = from;
        var d = to - from;
        float len2 = d.LengthSquared();
        // Dividing by the squared length makes the dot product run 0..1: from (0,0) to (10,0) the
        // axis is (0.1,0), so x = 5 gives t = 0.5. Coinciding ends give a zero axis, hence t = 0
        // and the first table entry everywhere.
        _axis = len2 > 1e-12f ? d / len2 : Vector2.Zero;
    }

    public override Color At(float x, float y) => Lookup((x - _from.X) * _axis.X + (y - _from.Y) * _axis.Y);
}

public sealed class RadialGradient : GradientBrush
{
    readonly Vector2 _centre;
    readonly float _invRx, _invRy;

    public RadialGradient(Vector2 centre, float radiusX, float radiusY, GradientStop[] stops) : base(stops)
    {
        _centre = centre;
        // A radius of zero or less drops that axis from the distance instead of dividing by zero.
        // If both are dropped, t is 0 everywhere.
        _invRx = radiusX > 0 ? 1 / radiusX : 0;
        _invRy = radiusY > 0 ? 1 / radiusY : 0;
    }

    public override Color At(float x, float y)
    {
        float dx = (x - _centre.X) * _invRx, dy = (y - _centre.Y) * _invRy;
        return Lookup(MathF.Sqrt(dx * dx + dy * dy));
    }
}
