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
