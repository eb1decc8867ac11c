using static Stackfire.Tools.IconGen.Shape;

namespace Stackfire.Tools.IconGen;

/// <summary>
/// The application's own icon (window, desktop entry, macOS bundle), full colour on a rounded tile: the splash's sky,
/// a green hill, a small pyramid of the game's blocks and a shot flying into its top block. Drawn for each size from
/// the same geometry on a 512-unit grid, so every size is drawn sharp rather than scaled.
/// </summary>
internal static class AppIcon
{
    public static readonly int[] Sizes = [256, 512];

    public static void Draw(Canvas c)
    {
        double k = c.Width / 512.0;
        var tile = Box(256 * k, 256 * k, 236 * k, 236 * k, 104 * k);
        var skyTop = Rgba.Hex("#2E9BF0");
        var skyLow = Rgba.Hex("#A8E6FF");
        c.Fill(tile, (_, y) => Rgba.Lerp(skyTop, skyLow, y / (430 * k)));
        for (int i = 0; i < 12; i++)
        {
            double a0 = i * Math.PI / 6, a1 = a0 + Math.PI / 12, cx = 256 * k, cy = 250 * k, r = 700 * k;
            c.Fill(Polygon((cx, cy), (cx + r * Math.Cos(a0), cy + r * Math.Sin(a0)), (cx + r * Math.Cos(a1), cy + r * Math.Sin(a1))).Intersect(tile), Rgba.White.WithAlpha(0.10));
        }
        c.Fill(Ellipse(256 * k, 520 * k, 330 * k, 170 * k).Intersect(tile), Rgba.Hex("#66C743"));

        // Three blocks at the bottom, two on them, one on top; the shot comes in from the upper left.
        Rgba[] colours = [Rgba.Hex("#FF5A5F"), Rgba.Hex("#FFB020"), Rgba.Hex("#2FA4FF"), Rgba.Hex("#37D67A"), Rgba.Hex("#A66BFF"), Rgba.Hex("#FFE04A")];
        const double half = 58, rise = half * 0.577 + half * 1.155;
        int colour = 0;
        for (int row = 0; row < 3; row++)
        {
            int count = 3 - row;
            for (int i = 0; i < count; i++)
            {
                double x = 256 - (count - 1) * half + i * 2 * half;
                double top = 300 - row * rise;
                Splash.Cube(c, x * k, top * k, half * k, colours[colour++], row == 2 ? 12 : 0);
            }
        }
        c.Fill(Segment(84 * k, 100 * k, 176 * k, 136 * k, 13 * k), Rgba.White.WithAlpha(0.55));
        c.Fill(Segment(70 * k, 146 * k, 150 * k, 164 * k, 9 * k), Rgba.White.WithAlpha(0.4));
        c.Fill(Circle(196 * k, 142 * k, 26 * k), Rgba.Hex("#FF8A1E"));
        c.Fill(Circle(189 * k, 135 * k, 11 * k), Rgba.Hex("#FFD08A"));
    }
}
