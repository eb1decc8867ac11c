using static Stackfire.Tools.IconGen.Shape;

namespace Stackfire.Tools.IconGen;

/// <summary>White rounded rectangles for buttons and panels, drawn so they can be stretched as nine slices and tinted.</summary>
internal static class Panels
{
    public const int Size = 128;

    /// <summary>Corner radius in pixels; a 9-slice border of <see cref="SliceBorder"/> keeps the corners whole.</summary>
    public const int Radius = 40;

    public const int SliceBorder = 48;

    /// <summary>A plain filled rounded rectangle filling the image.</summary>
    public static void RoundedRect(Canvas c) => c.Fill(Box(Size / 2.0, Size / 2.0, Size / 2.0, Size / 2.0, Radius), Rgba.White);

    /// <summary>
    /// A gate's panel: an opaque border around a see-through middle, so the tinted gate reads as a coloured pane of
    /// glass with the world visible behind the title, icon and value. Same slices as the other panels.
    /// </summary>
    public static void GatePanel(Canvas c)
    {
        const double h = Size / 2.0;
        var outer = Box(h, h, h, h, Radius);
        var inner = Box(h, h, h - 12, h - 12, Radius - 12);
        c.Fill(outer.Minus(inner), Rgba.White);
        c.Fill(inner, (_, y) => Rgba.White.WithAlpha(0.84 - 0.12 * y / Size));
    }

    /// <summary>A soft round spark for particles: full white in the middle, fading smoothly to nothing at the edge.</summary>
    public static void Spark(Canvas c)
    {
        const double h = SparkSize / 2.0;
        c.Fill(Circle(h, h, h), (x, y) =>
        {
            double r = Math.Sqrt((x - h) * (x - h) + (y - h) * (y - h)) / h;
            return Rgba.White.WithAlpha(Math.Pow(Math.Max(0, 1 - r * r), 2));
        });
    }

    public const int SparkSize = 64;

    /// <summary>
    /// A button face: the rounded rectangle with a lip along its bottom edge in light grey, which reads as depth
    /// once tinted (the lip takes a darker shade of the tint).
    /// </summary>
    public static void RoundedButton(Canvas c)
    {
        const double h = Size / 2.0;
        c.Fill(Box(h, h, h, h, Radius), Rgba.Grey(0.72));
        c.Fill(Box(h, h - 6, h, h - 6, Radius), Rgba.White);
    }
}
