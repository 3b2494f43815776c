/*
 * Builds a small set of interface pictures in code with a Painter. Each sprite method turns its
 * parameters into a text key and hands Cached a painting callback, which runs only when that key
 * has no sprite yet. Icons take one more step: Icon scales the painter so that DrawIcon can work
 * in fixed 24-unit coordinates, and DrawIcon makes its holes through Cut. DrawIcon is also public,
 * so it can paint straight onto a caller's painter, outside the cache.
 */
using System.Numerics;

namespace RushCity.Platform;

/// <summary>
/// A new member needs its own case in DrawIcon, which throws for a kind it does not know. The
/// member's name also becomes part of the icon's cache key.
/// </summary>
public enum IconKind
{
    Star,
    Coin,
    Phone,
    Gear,
    Play,
    MusicNote,
    BackArrow,
    Close,
    Lock,
    Speaker,
    SpeakerMuted,
}

/// <summary>
/// The common UI pictures, drawn on first use and shared afterwards: asking twice with the same
/// parameters returns the same sprite, so callers must not paint on what they get.
/// </summary>
public static class SpriteFactory
{
    /// <summary>
    /// Guarded by locking the dictionary itself. Entries are never removed, so each distinct size
    /// or colour asked for stays in memory; a value that changes constantly makes a poor parameter.
    /// </summary>
    static readonly Dictionary<string, Sprite> Cache = [];

    /// <summary>
    /// The key must hold everything that affects the pixels, or two different pictures would share
    /// one sprite. Painting happens inside the lock, so two threads asking for the same key cannot
    /// both draw it. The sprite is stored only after paint returns: if paint throws, nothing is
    /// cached and the next call tries again.
    /// </summary>
    static Sprite Cached(string key, int width, int height, Action<Painter> paint)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var hit)) return hit;
            var sprite = new Sprite(key, width, height);
            paint(new Painter(sprite));
            Cache[key] = sprite;
            return sprite;
        }
    }

    static string Key(Color c) => $"{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}";

    /// <summary>Plain opaque white, for tinted rectangles.</summary>
    public static Sprite WhiteSquare(int size = 4) =>
        Cached($"white_{size}", size, size, p => p.Clear(Color.white));

    /// <summary>Rounded panel meant to be stretched: its 9-slice border keeps the corners round.</summary>
    public static Sprite Panel(int radius, Color fill, Color outline = default, float outlineWidth = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        // The border covers the one-pixel transparent margin, the corner and one pixel more.
        // Radius 8 gives edge 10 and size 22: the shape spans 1 to 21, its corners end at 9, and a
        // 2-pixel middle is left to stretch.
        int edge = radius + 2;
        int size = edge * 2 + 2;
        return Cached($"panel_{radius}_{Key(fill)}_{Key(outline)}_{outlineWidth}", size, size, p =>
        {
            p.Target.Border = SliceBorder.Uniform(edge);
            if (outlineWidth > 0 && outline.a > 0)
            {
                p.FillRoundedRect(1, 1, size - 2, size - 2, radius, outline);
                float o = outlineWidth;
                // The fill goes over the outline's full shape, inset by the outline width, and its
                // radius shrinks equally so the band keeps its width round the corners. Radius 8
                // and width 2 give a 16-pixel fill at 3 with radius 6. A width above the radius
                // gives square inner corners.
                p.FillRoundedRect(1 + o, 1 + o, size - 2 - 2 * o, size - 2 - 2 * o, MathF.Max(0, radius - o), fill);
            }
            else p.FillRoundedRect(1, 1, size - 2, size - 2, radius, fill);
        });
    }

    public static Sprite Circle(int diameter, Color color) =>
        Cached($"circle_{diameter}_{Key(color)}", diameter, diameter,
            p => p.FillCircle(diameter / 2f, diameter / 2f, diameter / 2f, color));

    public static Sprite Ring(int diameter, float thickness, Color color) =>
        Cached($"ring_{diameter}_{thickness}_{Key(color)}", diameter, diameter, p =>
        {
            float r = diameter / 2f;
            // Thickness grows inward from the rim: diameter 20 and thickness 3 give radii 10 and
            // 7. A thickness beyond the radius leaves an inner radius of 0, a full disc.
            p.FillRing(r, r, r, MathF.Max(0, r - thickness), color);
        });

    /// <summary>Soft round light, brightest in the middle and fading to nothing at the rim.</summary>
    public static Sprite Glow(int diameter, Color color) =>
        Cached($"glow_{diameter}_{Key(color)}", diameter, diameter, p =>
        {
            float r = diameter / 2f;
            var c = color;
            // The stops scale the colour's own alpha, so a translucent colour gives a weaker glow:
            // alpha 0.8 falls to 0.48 at a quarter of the radius, 0.16 at 0.55 and 0 at the rim.
            p.FillCircle(r, r, r, Brush.Radial(new Vector2(r, r), r, r,
                new GradientStop(0, c),
                new GradientStop(0.25f, c.WithAlpha(c.a * 0.6f)),
                new GradientStop(0.55f, c.WithAlpha(c.a * 0.2f)),
                new GradientStop(1, c.WithAlpha(0))));
        });

    public static Sprite VerticalGradient(int width, int height, Color top, Color bottom) =>
        Cached($"vgrad_{width}x{height}_{Key(top)}_{Key(bottom)}", width, height,
            p => p.FillRect(0, 0, width, height, Brush.Vertical(0, height, top, bottom)));

    /// <summary>One-colour icon (white by default, so it can be tinted) with transparent details.</summary>
    public static Sprite Icon(IconKind kind, int size, Color? color = null)
    {
        // Resolved before the key is built, so passing null and passing white share one sprite.
        var c = color ?? Color.white;
        return Cached($"icon_{kind}_{size}_{Key(c)}", size, size, p =>
        {
            p.Transform = Matrix3x2.CreateScale(size / 24f);
            DrawIcon(p, kind, c);
        });
    }

    /// <summary>Draws an icon on a 24x24 grid in the painter's current transform.</summary>
    public static void DrawIcon(Painter p, IconKind kind, Color c)
    {
        switch (kind)
        {
            case IconKind.Star:
                // Five tips reach less far below the centre than above it, so the centre sits at
                // 12.9 to even the margins: about 1.7 units above and 2 below.
                p.FillPath(new VectorPath().AddStar(12, 12.9f, 5, 11.2f, 4.7f), c);
                break;

            case IconKind.Coin:
                p.FillCircle(12, 12, 11, c);
                Cut(p, () =>
                {
                    p.FillRing(12, 12, 9.2f, 8, c);
                    var s = new VectorPath()
                        .MoveTo(15.2f, 8.6f)
                        .CubicTo(14.4f, 7.4f, 9.0f, 6.9f, 9.0f, 9.7f)
                        .CubicTo(9.0f, 12.2f, 15.2f, 11.5f, 15.2f, 14.3f)
                        .CubicTo(15.2f, 17.3f, 9.6f, 16.8f, 8.6f, 15.4f);
                    p.StrokePath(s, 1.9f, c);
                    p.DrawLine(12, 5.4f, 12, 18.6f, 1.7f, c);
                });
                break;

            case IconKind.Phone:
                p.FillRoundedRect(6, 1.5f, 12, 21, 2.8f, c);
                Cut(p, () =>
                {
                    p.FillRoundedRect(7.8f, 4.2f, 8.4f, 13.4f, 0.6f, c);
                    p.FillCircle(12, 19.9f, 1.1f, c);
                });
                break;

            case IconKind.Gear:
            {
                var gear = new VectorPath();
                const int Teeth = 8;
                for (int i = 0; i < Teeth; i++)
                {
                    // Each tooth takes 45 degrees, with half at 9. The tip runs from -9 to 9
                    // degrees at radius 11, the valley from 17.1 to 27.9 at 8.2. Arc joins itself
                    // to the previous point by a straight line, which makes the sloping flanks.
                    float a = i * MathF.Tau / Teeth;
                    float half = MathF.Tau / Teeth * 0.2f;
                    gear.Arc(12, 12, 11, a - half, a + half);
                    gear.Arc(12, 12, 8.2f, a + half * 1.9f, a + MathF.Tau / Teeth - half * 1.9f);
                }
                p.FillPath(gear.Close(), c);
                Cut(p, () => p.FillCircle(12, 12, 3.6f, c));
                break;
            }

            case IconKind.Play:
            {
                ReadOnlySpan<Vector2> tri = [new(7.5f, 4.5f), new(19.5f, 12), new(7.5f, 19.5f)];
                p.FillPolygon(tri, c);
                // Stroking the same triangle 3 units wide pushes its edges out by 1.5.
                p.DrawPolyline(tri, 3, c, closed: true);
                break;
            }

            case IconKind.MusicNote:
            {
                p.FillPolygon([new(8.2f, 6.2f), new(20.2f, 3.0f), new(20.2f, 6.4f), new(8.2f, 9.6f)], c);
                p.FillRect(8.2f, 6.2f, 2.1f, 11.8f, c);
                p.FillRect(18.1f, 3.2f, 2.1f, 11.8f, c);
                // Rotation comes first in the product, so the ellipse tilts about its own centre
                // and is then moved into place; the other order would swing it round the grid's
                // origin.
                using (p.Push(Matrix3x2.CreateRotation(-0.35f) * Matrix3x2.CreateTranslation(6.4f, 18.3f)))
                    p.FillEllipse(0, 0, 3.5f, 2.6f, c);
                using (p.Push(Matrix3x2.CreateRotation(-0.35f) * Matrix3x2.CreateTranslation(16.3f, 15.3f)))
                    p.FillEllipse(0, 0, 3.5f, 2.6f, c);
                break;
            }

            case IconKind.BackArrow:
                p.DrawLine(19.5f, 12, 5.5f, 12, 3.2f, c);
                p.DrawPolyline([new(12, 5), new(5, 12), new(12, 19)], 3.2f, c);
                break;

            case IconKind.Close:
                p.DrawLine(5.5f, 5.5f, 18.5f, 18.5f, 3.4f, c);
                p.DrawLine(18.5f, 5.5f, 5.5f, 18.5f, 3.4f, c);
                break;

            case IconKind.Lock:
                // With y down, the arc from pi to tau passes over the top. The legs end at 11,
                // below the body's top edge at 10.2, so the body covers their flat ends.
                p.StrokePath(new VectorPath().MoveTo(7.5f, 11).LineTo(7.5f, 7.5f).Arc(12, 7.5f, 4.5f, MathF.PI, MathF.Tau)
                    .LineTo(16.5f, 11), 2.6f, c, LineCap.Butt);
                p.FillRoundedRect(4.5f, 10.2f, 15, 12, 2.2f, c);
                Cut(p, () =>
                {
                    p.FillCircle(12, 15, 1.9f, c);
                    p.FillRoundedRect(11.1f, 15, 1.8f, 4.2f, 0.9f, c);
                });
                break;

            case IconKind.Speaker:
            case IconKind.SpeakerMuted:
                p.FillPath(new VectorPath().AddPolygon(
                    new(2.5f, 9), new(6.5f, 9), new(12, 4), new(12, 20), new(6.5f, 15), new(2.5f, 15)), c);
                if (kind == IconKind.Speaker)
                {
                    // Angle 0 points right, so equal angles either side of it centre the waves on
                    // the speaker's axis.
                    p.StrokePath(new VectorPath().Arc(12.5f, 12, 3.8f, -0.9f, 0.9f), 2.1f, c);
                    p.StrokePath(new VectorPath().Arc(12.5f, 12, 7.6f, -0.95f, 0.95f), 2.1f, c);
                }
                else
                {
                    p.DrawLine(15.5f, 8.8f, 21.5f, 15.2f, 2.3f, c);
                    p.DrawLine(21.5f, 8.8f, 15.5f, 15.2f, 2.3f, c);
                }
                break;

            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>
    /// Erasing acts on what the target already holds, so an icon drawn over a background cuts
    /// through that too. The previous blend mode is put back afterwards, whatever it was.
    /// </summary>
    static void Cut(Painter p, Action shapes)
    {
        var saved = p.Blend;
        p.Blend = BlendMode.Erase;
        shapes();
        p.Blend = saved;
    }
}
