/*
 * Paints the card back to front with y growing downwards, so the order of fills in Draw is the
 * depth order: sky and glow, clouds, hills, road, castle, block stacks, confetti. Castle and the
 * stacks are built from Cube, which is placed by its top corner; piles go from the bottom up so
 * that each block covers the one below. The confetti's random numbers have a fixed seed, so a
 * rerun gives the same picture.
 */
using static Stackfire.Tools.IconGen.Shape;

namespace Stackfire.Tools.IconGen;

/// <summary>
/// The start-up title card (1080×1920, full colour): a bright sky with a sunburst, green hills, a road leading to a
/// block castle, stacks of coloured blocks and confetti. The band around y 560..900 is kept calm for the title text
/// that the game draws over it.
/// </summary>
internal static class Splash
{
    public const int Width = 1080;
    public const int Height = 1920;

    /// <summary>
    /// Draw and Castle also use fixed indexes up to 5 without wrapping, so a shorter list throws
    /// and a new order recolours the scene.
    /// </summary>
    private static readonly Rgba[] s_palette =
    [
        Rgba.Hex("#FF5A5F"), Rgba.Hex("#FFB020"), Rgba.Hex("#FFE04A"), Rgba.Hex("#37D67A"),
        Rgba.Hex("#2FA4FF"), Rgba.Hex("#A66BFF"),
    ];

    public static void Draw(Canvas c)
    {
        const double sunX = 540, sunY = 730;
        var skyTop = Rgba.Hex("#2E9BF0");
        var skyLow = Rgba.Hex("#A8E6FF");
        c.Fill(Box(Width / 2.0, Height / 2.0, Width / 2.0, Height / 2.0), (_, y) => Rgba.Lerp(skyTop, skyLow, y / 1400));

        for (int i = 0; i < 18; i++)
        {
            // Rays start every 20° and are 10° wide (i = 1 spans 20° to 30°). Their 2400 px length
            // passes the farthest canvas corner, about 1307 px from the sun.
            double a0 = i * Math.PI / 9, a1 = a0 + Math.PI / 18;
            c.Fill(Polygon((sunX, sunY), (sunX + 2400 * Math.Cos(a0), sunY + 2400 * Math.Sin(a0)),
                (sunX + 2400 * Math.Cos(a1), sunY + 2400 * Math.Sin(a1))), Rgba.White.WithAlpha(0.09));
        }
        c.Fill(Circle(sunX, sunY, 520), (x, y) =>
        {
            // r is 0 at the centre and 1 at the rim; halfway, the opacity is 0.55 × 0.5^1.6, about
            // 0.18. Max stops a point past the rim from raising a negative number to a fractional
            // power, which gives NaN.
            double r = Math.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY)) / 520;
            return Rgba.Hex("#FFF6C8", 0.55 * Math.Pow(Math.Max(0, 1 - r), 1.6));
        });

        Cloud(c, 190, 300, 1.0);
        Cloud(c, 880, 210, 0.8);
        Cloud(c, 900, 1090, 0.9);
        Cloud(c, 150, 1180, 0.7);

        c.Fill(Ellipse(230, 1470, 560, 190), Rgba.Hex("#8FDD68"));
        c.Fill(Ellipse(880, 1490, 600, 210), Rgba.Hex("#7FD35A"));
        c.Fill(Box(Width / 2.0, 1720, Width / 2.0, 220), Rgba.Hex("#66C743"));

        c.Fill(Polygon((470, 1420), (610, 1420), (930, 1920), (150, 1920)), (_, y) => Rgba.Lerp(Rgba.Hex("#FCE3A6"), Rgba.Hex("#F5C86E"), (y - 1420) / 500));
        for (int i = 0; i < 5; i++)
        {
            // The power 1.6 makes the dashes longer towards the viewer: the first spans y 1430 to
            // 1440, the last about 1773 to 1837.
            double t0 = Math.Pow(i / 5.0, 1.6), t1 = Math.Pow((i + 0.45) / 5.0, 1.6);
            double y0 = 1430 + 490 * t0, y1 = 1430 + 490 * t1;
            double w0 = 4 + 14 * t0, w1 = 4 + 14 * t1;
            c.Fill(Polygon((540 - w0, y0), (540 + w0, y0), (540 + w1, y1), (540 - w1, y1)), Rgba.White.WithAlpha(0.8));
        }

        Castle(c, 540, 1370);

        int colour = 0;
        foreach (var (row, count) in new[] { (0, 4), (1, 3), (2, 2), (3, 1) })
        {
            for (int k = 0; k < count; k++)
            {
                // Centres each row on x 236: four cubes start at 92, three at 140. The row step of
                // 111 is about a cube's whole drawn height.
                double x = 236 - (count - 1) * 48 + k * 96;
                Cube(c, x, 1650 - row * 111, 48, s_palette[colour++ % s_palette.Length]);
            }
        }
        for (int level = 0; level < 4; level++)
            Cube(c, 880, 1600 - level * 116, 50, s_palette[(level + 3) % s_palette.Length]);
        Cube(c, 905, 1600 - 4 * 116 - 10, 50, s_palette[1], 16);

        (double X, double Y, double Half, double Turn, int Colour)[] flying =
            [(800, 1030, 38, -20, 4), (700, 930, 32, 25, 0), (610, 1000, 26, -35, 2), (380, 990, 28, 30, 3), (300, 1060, 34, -15, 5)];
        foreach (var f in flying)
            Cube(c, f.X, f.Y, f.Half, s_palette[f.Colour], f.Turn);

        var rng = new Random(7);
        for (int i = 0; i < 70; i++)
        {
            double x = rng.NextDouble() * Width, y = 60 + rng.NextDouble() * 1250;
            // A skipped piece is not replaced and uses up only two random numbers, so moving these
            // bounds also changes the pieces that follow.
            if (y > 540 && y < 920 && x > 120 && x < 960)
                continue;
            double w = 8 + rng.NextDouble() * 8, h = 14 + rng.NextDouble() * 12;
            c.Fill(Box(x, y, w, h, 3).Rotate(rng.NextDouble() * 180, x, y), s_palette[rng.Next(s_palette.Length)].WithAlpha(0.95));
        }
    }

    private static void Cloud(Canvas c, double x, double y, double size)
    {
        // Merged into one shape because separate translucent fills would show where the parts
        // overlap.
        var cloud = Union(
            Circle(x - 70 * size, y + 10 * size, 48 * size),
            Circle(x, y - 20 * size, 66 * size),
            Circle(x + 72 * size, y + 8 * size, 50 * size),
            Box(x, y + 34 * size, 120 * size, 24 * size, 24 * size));
        c.Fill(cloud, Rgba.White.WithAlpha(0.92));
    }

    private static void Castle(Canvas c, double cx, double baseY)
    {
        const double half = 32;
        double step = half * 2 * 1.02;
        // Length of a cube's upright edge, by the same factor as in Cube, so each block's base
        // meets the top face below it.
        double height = half * 1.155;
        var stone = new[] { Rgba.Hex("#F0E6D8"), Rgba.Hex("#E2D3C0") };
        void Column(double x, int blocks, Rgba? capColour)
        {
            for (int i = 0; i < blocks; i++)
            {
                // Adding the column number to the block number makes a checkerboard: with cx 540
                // the columns give 5 to 11. Only the topmost block takes the cap colour.
                var colour = i == blocks - 1 && capColour is { } cap ? cap : stone[(i + (int)(x / step)) % 2];
                Cube(c, x, baseY - i * height, half, colour);
            }
        }
        Column(cx - 3 * step, 5, s_palette[0]);
        Column(cx - 2 * step, 3, null);
        Column(cx - step, 3, null);
        Column(cx, 7, s_palette[4]);
        Column(cx + step, 3, null);
        Column(cx + 2 * step, 3, null);
        Column(cx + 3 * step, 5, s_palette[0]);
        c.Fill(Box(cx, baseY + 38, 22, 40, 16).Intersect(Box(cx, baseY + 48, 22, 40)), Rgba.Hex("#6B4A2B"));
        c.Fill(Segment(cx, baseY - 7 * height - 4, cx, baseY - 7 * height - 70, 4), Rgba.Hex("#7A5A3A"));
        c.Fill(Polygon((cx + 2, baseY - 7 * height - 70), (cx + 54, baseY - 7 * height - 56), (cx + 2, baseY - 7 * height - 40)), s_palette[0]);
    }

    /// <summary>An isometric cube whose top corner is at (cx, top); <paramref name="half"/> is half its width on screen.</summary>
    public static void Cube(Canvas c, double cx, double top, double half, Rgba colour, double turn = 0)
    {
        double rise = half * 0.577, height = half * 1.155;
        (double X, double Y) n = (cx, top), e = (cx + half, top + rise), s = (cx, top + 2 * rise), w = (cx - half, top + rise);
        (double X, double Y) se = (e.X, e.Y + height), sb = (s.X, s.Y + height), sw = (w.X, w.Y + height);
        // The middle of the whole outline; all four shapes turn about it, so the faces stay
        // joined.
        double pivotY = top + rise + height / 2;
        Shape Place(Shape shape) => turn == 0 ? shape : shape.Rotate(turn, cx, pivotY);
        // The enlarged silhouette goes first and shows as a rim around the three faces.
        c.Fill(Place(Polygon(n, e, se, sb, sw, w).Offset(3)), colour.Shade(-0.5));
        c.Fill(Place(Polygon(n, e, s, w).Offset(0.5)), colour.Shade(0.28));
        c.Fill(Place(Polygon(w, s, sb, sw).Offset(0.5)), colour);
        c.Fill(Place(Polygon(s, e, se, sb).Offset(0.5)), colour.Shade(-0.22));
    }
}
