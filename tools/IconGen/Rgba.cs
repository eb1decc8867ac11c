/*
 * Holds the colours the shapes are painted with, as immutable values: each method returns a new
 * colour. Only Lerp limits its input; the others take levels and alpha as given.
 */
using System.Globalization;

namespace Stackfire.Tools.IconGen;

/// <summary>A colour with straight (not premultiplied) alpha, channels 0..1.</summary>
internal readonly record struct Rgba(double R, double G, double B, double A = 1)
{
    public static readonly Rgba White = new(1, 1, 1);

    public static Rgba Hex(string hex, double alpha = 1)
    {
        // Six digits are expected, two per channel: "#F4A91E" gives red 0xF4, 244 / 255 or about
        // 0.957.
        var s = hex.TrimStart('#');
        int v = int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(((v >> 16) & 0xFF) / 255.0, ((v >> 8) & 0xFF) / 255.0, (v & 0xFF) / 255.0, alpha);
    }

    public static Rgba Grey(double level, double alpha = 1) => new(level, level, level, alpha);

    /// <summary>Moves towards white (positive amount) or black (negative amount).</summary>
    public Rgba Shade(double amount) => amount >= 0
        ? new Rgba(R + (1 - R) * amount, G + (1 - G) * amount, B + (1 - B) * amount, A)
        : new Rgba(R * (1 + amount), G * (1 + amount), B * (1 + amount), A);

    public Rgba WithAlpha(double alpha) => this with { A = alpha };

    public static Rgba Lerp(Rgba a, Rgba b, double t)
    {
        // Gradients may pass t outside 0..1; clamping holds the end colours there.
        t = Math.Clamp(t, 0, 1);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
