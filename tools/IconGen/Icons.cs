using static Stackfire.Tools.IconGen.Shape;

namespace Stackfire.Tools.IconGen;

/// <summary>
/// The game's icons, drawn on a 256×256 canvas. All but the coin are white (with light grey shading where a face
/// must read) on a transparent ground, so the game tints them with the colour of the panel or switch state.
/// </summary>
internal static class Icons
{
    public const int Size = 256;

    private static readonly Rgba s_ink = Rgba.Hex("#2B2F3A");

    public static IReadOnlyList<(string Name, Action<Canvas> Draw)> All { get; } =
    [
        ("FireRate", FireRate),
        ("BulletDistance", BulletDistance),
        ("SpreadShot", SpreadShot),
        ("BulletPower", BulletPower),
        ("Coin", Coin),
        ("Block", Block),
        ("Hand", Hand),
        ("Sound", Sound),
        ("Vibration", Vibration),
        ("Settings", Settings),
        ("Close", Close),
    ];

    /// <summary>A bullet pointing up, centred on (cx, cy): a body with a flat base and a pointed (ogive) nose.</summary>
    private static Shape Bullet(double cx, double cy, double halfWidth, double length)
    {
        double r = 3.2 * halfWidth;
        double noseHeight = Math.Sqrt(r * r - (r - halfWidth) * (r - halfWidth));
        double bottom = cy + length / 2, bodyTop = cy - length / 2 + noseHeight;
        var nose = Circle(cx - (r - halfWidth), bodyTop, r)
            .Intersect(Circle(cx + (r - halfWidth), bodyTop, r))
            .Intersect(Box(cx, bodyTop - noseHeight / 2 + 2, halfWidth, noseHeight / 2 + 3));
        return Union(Box(cx, (bodyTop + bottom - 8) / 2, halfWidth, (bottom - 8 - bodyTop) / 2),
            Box(cx, (bodyTop + 8 + bottom) / 2, halfWidth, (bottom - bodyTop - 8) / 2, 4), nose);
    }

    /// <summary>A lightning bolt with speed lines trailing on its left.</summary>
    private static void FireRate(Canvas c)
    {
        var bolt = RoundedPolygon(4, (124, 14), (62, 142), (118, 142), (96, 244), (202, 98), (144, 98), (188, 14));
        c.Fill(bolt, Rgba.White);
        c.Fill(Segment(18, 80, 64, 80, 9), Rgba.White);
        c.Fill(Segment(10, 122, 44, 122, 9), Rgba.White);
        c.Fill(Segment(28, 164, 72, 164, 9), Rgba.White);
    }

    /// <summary>A long arrow to the right with a dashed trail: how far the shot carries.</summary>
    private static void BulletDistance(Canvas c)
    {
        c.Fill(Segment(16, 128, 36, 128, 11), Rgba.White);
        c.Fill(Segment(62, 128, 84, 128, 11), Rgba.White);
        c.Fill(Segment(110, 128, 178, 128, 13), Rgba.White);
        c.Fill(RoundedPolygon(6, (166, 70), (248, 128), (166, 186)), Rgba.White);
    }

    /// <summary>Three bullets flying apart from one point, with short trails.</summary>
    private static void SpreadShot(Canvas c)
    {
        const double ox = 128, oy = 262;
        foreach (double angle in new[] { -30.0, 0, 30 })
        {
            var bullet = Bullet(ox, oy - 176, 21, 96).Rotate(angle, ox, oy);
            c.Fill(bullet, Rgba.White);
            c.Fill(Segment(ox, oy - 108, ox, oy - 88, 7).Rotate(angle, ox, oy), Rgba.White.WithAlpha(0.85));
            c.Fill(Segment(ox, oy - 70, ox, oy - 56, 5.5).Rotate(angle, ox, oy), Rgba.White.WithAlpha(0.65));
        }
    }

    /// <summary>A bullet bursting through a star-shaped blast: the hit hurts more.</summary>
    private static void BulletPower(Canvas c)
    {
        var blast = Star(128, 132, 10, 120, 78, Math.PI / 10).Offset(2);
        var bullet = Bullet(128, 134, 24, 96);
        c.Fill(blast.Minus(bullet.Offset(11)), Rgba.White);
        c.Fill(bullet, Rgba.White);
    }

    /// <summary>A gold coin with a rim, an inner ring and an embossed star (full colour).</summary>
    private static void Coin(Canvas c)
    {
        var rim = Rgba.Hex("#C98412");
        var light = Rgba.Hex("#FFE36E");
        var deep = Rgba.Hex("#F4A91E");
        c.Fill(Circle(128, 134, 118), Rgba.Hex("#000000", 0.22));
        c.Fill(Circle(128, 128, 118), rim);
        c.Fill(Circle(128, 124, 108), (x, y) => Rgba.Lerp(light, deep, (y - 16) / 216 + (x - 128) / 900));
        c.Fill(Circle(128, 124, 82).Outline(4), rim.Shade(0.15));
        c.Fill(Star(128, 130, 5, 56, 24).Offset(4), Rgba.Hex("#D08A14"));
        c.Fill(Star(128, 126, 5, 56, 24).Offset(4), Rgba.Hex("#FFF3B0"));
        c.Fill(Arc(128, 124, 94, -Math.PI * 0.72, Math.PI * 0.2, 5), Rgba.White.WithAlpha(0.55));
    }

    /// <summary>A cube seen from above at an angle: top face white, the two side faces light and mid grey.</summary>
    private static void Block(Canvas c)
    {
        const double cx = 128, top = 18, half = 104, slope = 0.577, height = 118;
        double rise = half * slope;
        (double X, double Y) n = (cx, top), e = (cx + half, top + rise), s = (cx, top + 2 * rise), w = (cx - half, top + rise);
        (double X, double Y) se = (e.X, e.Y + height), sb = (s.X, s.Y + height), sw = (w.X, w.Y + height);
        var outline = RoundedPolygon(10, n, e, se, sb, sw, w);
        c.Fill(outline.Intersect(Polygon(n, e, s, w).Offset(1)), Rgba.White);
        c.Fill(outline.Intersect(Polygon(w, s, sb, sw)), Rgba.Grey(0.8));
        c.Fill(outline.Intersect(Polygon(s, e, se, sb)), Rgba.Grey(0.62));
    }

    /// <summary>A cartoon hand pointing up with its index finger: white with a dark outline, readable on any ground.</summary>
    private static void Hand(Canvas c)
    {
        const double scale = 0.9, cx = 136, cy = 136;
        var palm = Box(140, 172, 58, 50, 30);
        Shape[] parts =
        [
            palm,
            Segment(208, 146, 208, 168, 15),
            Segment(180, 132, 180, 158, 18),
            Segment(148, 124, 148, 152, 19),
            Segment(94, 196, 56, 152, 19),
            Segment(108, 38, 108, 156, 21),
        ];
        foreach (var part in parts)
        {
            var placed = part.Scale(scale, cx, cy);
            c.Fill(placed.Offset(7), s_ink);
            c.Fill(placed, Rgba.White);
        }
        // the lower palm is painted once more so the thumb and the fingers grow out of it without seams
        c.Fill(palm.Intersect(Box(140, 205, 80, 35)).Scale(scale, cx, cy), Rgba.White);
        var cuff = Box(142, 232, 52, 15, 7).Scale(scale, cx, cy);
        c.Fill(cuff.Offset(7), s_ink);
        c.Fill(cuff, Rgba.Grey(0.9));
    }

    /// <summary>A loudspeaker with two sound waves.</summary>
    private static void Sound(Canvas c)
    {
        c.Fill(Union(Box(58, 128, 28, 32, 6), RoundedPolygon(6, (70, 96), (132, 46), (132, 210), (70, 160))), Rgba.White);
        c.Fill(Arc(124, 128, 58, 0, 0.8, 10), Rgba.White);
        c.Fill(Arc(124, 128, 100, 0, 0.78, 10), Rgba.White);
    }

    /// <summary>A phone shaking: a handset outline with vibration marks either side.</summary>
    private static void Vibration(Canvas c)
    {
        var body = Box(128, 128, 50, 92, 18);
        var screen = Box(128, 120, 36, 68, 6);
        c.Fill(body.Minus(screen).Minus(Circle(128, 202, 7)).Rotate(-10, 128, 128), Rgba.White);
        foreach (double side in new[] { 0.0, Math.PI })
        {
            c.Fill(Arc(128, 128, 84, side, 0.3, 8).Rotate(-10, 128, 128), Rgba.White);
            c.Fill(Arc(128, 128, 112, side, 0.26, 8).Rotate(-10, 128, 128), Rgba.White);
        }
    }

    /// <summary>A gear with eight teeth and a round hole.</summary>
    private static void Settings(Canvas c)
    {
        var teeth = Enumerable.Range(0, 8)
            .Select(i => RoundedPolygon(5, (110, 6), (146, 6), (154, 52), (102, 52)).Rotate(i * 45, 128, 128))
            .ToArray();
        var gear = Union([Circle(128, 128, 88), .. teeth]);
        c.Fill(gear.Minus(Circle(128, 128, 36)), Rgba.White);
    }

    /// <summary>A bold X with round ends.</summary>
    private static void Close(Canvas c)
    {
        c.Fill(Union(Segment(56, 56, 200, 200, 22), Segment(200, 56, 56, 200, 22)), Rgba.White);
    }
}
