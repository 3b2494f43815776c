/*
 * Paints the pictures for the offer cards in code, without image files. Each public method passes
 * Paint a sprite name and a drawing callback; Paint makes the blank sprite, runs the callback on a
 * Painter over it and returns it. Nothing is cached, so each call paints a new sprite. Coordinates
 * are pixels in a 360 by 200 area with y growing downwards, and a later shape covers an earlier
 * one, so the order of the draw calls is part of each picture.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>What an offer card shows: the vehicle it brings in its colour, a pile of cash, or nitro bottles.</summary>
public static class OfferPictures
{
    /// <summary>
    /// The coordinates in the drawing methods are fixed numbers made for this size, so changing it
    /// does not rescale the pictures.
    /// </summary>
    public const int Width = 360, Height = 200;

    static readonly Color Tyre = Color.FromBytes(24, 24, 28), Rim = Color.FromBytes(190, 194, 204), Glass = Color.FromBytes(150, 205, 240);

    public static Sprite Vehicle(VehicleEntry e) => Paint("offer_vehicle_" + e.index, p =>
    {
        // The shadow goes first so the vehicle covers it. It is centred at y 176 because the
        // wheels end near there: 150 + 28 = 178 for the car, 146 + 34 = 180 for the bike.
        p.FillEllipse(180, 176, 150, 12, new Color(0, 0, 0, 0.35f));
        if (e.kind == VehicleKind.Motorbike) Bike(p, e.paint);
        else Car(p, e.paint);
    });

    public static Sprite Cash() => Paint("offer_cash", p =>
    {
        var note = Color.FromBytes(70, 160, 80);
        for (var i = 0; i < 4; i++)
        {
            // Each note lies 18 pixels higher and 8 further right than the one before, at y 130,
            // 112, 94 and 76, and the last one drawn is the top of the pile.
            var y = 130 - i * 18;
            p.FillRoundedRect(70 + i * 8, y, 200, 60, 8, Color.FromBytes(40, 110, 50));
            p.FillRoundedRect(72 + i * 8, y + 2, 196, 56, 7, note);
            p.FillCircle(170 + i * 8, y + 30, 18, Color.FromBytes(150, 215, 140));
        }
        for (var i = 0; i < 3; i++)
        {
            // The darker disc is 2 pixels larger and 4 lower than the bright one over it, which
            // leaves a rim that reads as the coin's edge.
            p.FillCircle(290, 160 - i * 14, 26, Color.FromBytes(200, 150, 20));
            p.FillCircle(290, 156 - i * 14, 24, Color.FromBytes(255, 205, 50));
        }
    });

    public static Sprite Nitro() => Paint("offer_nitro", p =>
    {
        for (var i = 0; i < 3; i++)
        {
            // The bottle runs from x - 24 to x + 44, so its middle is x + 10, and the cap (x - 4
            // to x + 24) shares that middle.
            var x = 100 + i * 80;
            p.FillRoundedRect(x - 4, 34, 28, 22, 4, Color.FromBytes(60, 60, 70));
            p.FillRoundedRect(x - 24, 52, 68, 130, 26, Color.FromBytes(30, 80, 200));
            p.FillRoundedRect(x - 20, 56, 22, 120, 10, Color.FromBytes(90, 150, 255));
            p.FillRect(x - 24, 110, 68, 20, Color.FromBytes(240, 60, 40));
        }
    });

    static void Car(Painter p, Color body)
    {
        var dark = Color.Lerp(body, Color.black, 0.35f);
        ReadOnlySpan<Vector2> cabin = [new(110, 96), new(140, 52), new(240, 52), new(276, 96)];
        p.FillPolygon(cabin, dark);
        ReadOnlySpan<Vector2> glass = [new(122, 94), new(146, 60), new(188, 60), new(188, 94)];
        p.FillPolygon(glass, Glass);
        ReadOnlySpan<Vector2> rear = [new(196, 94), new(196, 60), new(234, 60), new(262, 94)];
        p.FillPolygon(rear, Glass);
        // Drawn after the cabin, whose lower edge at y 96 it overlaps from y 92, so no gap shows
        // between them.
        p.FillRoundedRect(30, 92, 300, 58, 22, body);
        p.FillRect(40, 118, 280, 6, dark);
        p.FillRoundedRect(312, 102, 16, 12, 4, Color.FromBytes(255, 240, 180));
        Wheel(p, 96, 150, 28);
        Wheel(p, 266, 150, 28);
    }

    static void Bike(Painter p, Color body)
    {
        // Paint whose channels add up to less than 0.3 is swapped for red, as it would hardly
        // stand out from the seat in Tyre. Black gives 0 and turns red; a pure dark blue of 0.4
        // stays.
        var paint = body.r + body.g + body.b < 0.3f ? Color.FromBytes(220, 40, 40) : body;
        Wheel(p, 92, 146, 34);
        Wheel(p, 270, 146, 34);
        p.DrawLine(92, 146, 160, 100, 8, Rim);
        p.DrawLine(270, 146, 236, 70, 8, Rim);
        ReadOnlySpan<Vector2> tank = [new(130, 96), new(170, 70), new(240, 74), new(250, 104), new(160, 116)];
        p.FillPolygon(tank, paint);
        p.FillRoundedRect(100, 86, 70, 16, 6, Tyre);
        p.DrawLine(236, 70, 226, 50, 6, Tyre);
    }

    static void Wheel(Painter p, float x, float y, float r)
    {
        p.FillCircle(x, y, r, Tyre);
        // Hub sizes follow the radius: for the car's 28 the rim is 15.4 and the centre 5.6.
        p.FillCircle(x, y, r * 0.55f, Rim);
        p.FillCircle(x, y, r * 0.2f, Tyre);
    }

    static Sprite Paint(string name, Action<Painter> paint)
    {
        var sprite = new Sprite(name, Width, Height);
        paint(new Painter(sprite));
        return sprite;
    }
}
