/*
 * Collects drawing in a buffer of doubles and turns it into bytes at the end. Fill paints a shape
 * and Draw paints another canvas, each over what is already there, so the order of calls decides
 * what covers what. Colours stay multiplied by their alpha until ToRgba8 divides it out, and any
 * new code that writes to the buffer has to keep to that.
 */
namespace Stackfire.Tools.IconGen;

/// <summary>
/// An RGBA float canvas (premultiplied alpha) that fills shapes with 4×4 supersampling, so every edge is smooth.
/// </summary>
internal sealed class Canvas(int width, int height)
{
    private const int Grid = 4;
    /// <summary>
    /// Four values per pixel (red, green, blue, alpha), row by row, starting at (y * Width + x) *
    /// 4. A new canvas is all zeros, which means fully transparent.
    /// </summary>
    private readonly double[] _pixels = new double[width * height * 4];

    public int Width { get; } = width;
    public int Height { get; } = height;

    public void Fill(Shape shape, Rgba colour) => Fill(shape, (_, _) => colour);

    /// <summary>Paints <paramref name="shape"/> over what is there, the colour taken per pixel from <paramref name="paint"/>.</summary>
    public void Fill(Shape shape, Func<double, double, Rgba> paint)
    {
        // Growing by one pixel takes in the soft edge around the shape. That can reach past the
        // canvas again, so the limits below are clamped once more to keep the indexes in range.
        var b = shape.Bounds.Intersect(new Bounds(0, 0, Width, Height)).Grow(1);
        int x0 = Math.Max(0, (int)Math.Floor(b.X0)), y0 = Math.Max(0, (int)Math.Floor(b.Y0));
        int x1 = Math.Min(Width, (int)Math.Ceiling(b.X1)), y1 = Math.Min(Height, (int)Math.Ceiling(b.Y1));
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                double coverage = Coverage(shape, px + 0.5, py + 0.5);
                if (coverage <= 0)
                    continue;
                // The paint function receives the pixel's centre in canvas coordinates, and only
                // for pixels the shape touches.
                var c = paint(px + 0.5, py + 0.5);
                double a = c.A * coverage;
                int i = (py * Width + px) * 4;
                // What was there keeps the share the new paint leaves open. White at half coverage
                // over opaque black gives 0.5 in each colour, and alpha 0.5 + 1 * 0.5 = 1.
                double keep = 1 - a;
                _pixels[i] = c.R * a + _pixels[i] * keep;
                _pixels[i + 1] = c.G * a + _pixels[i + 1] * keep;
                _pixels[i + 2] = c.B * a + _pixels[i + 2] * keep;
                _pixels[i + 3] = a + _pixels[i + 3] * keep;
            }
        }
    }

    /// <summary>Paints another canvas over this one at (ox, oy), its colours multiplied by <paramref name="tint"/>.</summary>
    public void Draw(Canvas source, int ox, int oy, Rgba tint)
    {
        for (int y = 0; y < source.Height; y++)
        {
            for (int x = 0; x < source.Width; x++)
            {
                int tx = ox + x, ty = oy + y;
                if (tx < 0 || ty < 0 || tx >= Width || ty >= Height)
                    continue;
                int si = (y * source.Width + x) * 4, ti = (ty * Width + tx) * 4;
                // The source's colours already contain its own alpha, so only the tint's alpha is
                // multiplied in. A source alpha of 0.5 with a tint alpha of 0.4 covers 0.2 and
                // keeps 0.8 of the target. Offsets may be negative; pixels that fall outside are
                // dropped.
                double a = source._pixels[si + 3] * tint.A;
                double keep = 1 - a;
                _pixels[ti] = source._pixels[si] * tint.R * tint.A + _pixels[ti] * keep;
                _pixels[ti + 1] = source._pixels[si + 1] * tint.G * tint.A + _pixels[ti + 1] * keep;
                _pixels[ti + 2] = source._pixels[si + 2] * tint.B * tint.A + _pixels[ti + 2] * keep;
                _pixels[ti + 3] = a + _pixels[ti + 3] * keep;
            }
        }
    }

    private static double Coverage(Shape shape, double x, double y)
    {
        // Relies on a signed distance in pixels, negative inside the shape. A pixel's corner is
        // about 0.71 from its centre, so at a distance of 1 or more the whole pixel is on one side
        // and sampling can be skipped.
        double centre = shape.Distance(x, y);
        if (centre >= 1)
            return 0;
        if (centre <= -1)
            return 1;
        double sum = 0;
        const double step = 1.0 / Grid;
        for (int sy = 0; sy < Grid; sy++)
        {
            for (int sx = 0; sx < Grid; sx++)
            {
                double d = shape.Distance(x + (sx + 0.5) * step - 0.5, y + (sy + 0.5) * step - 0.5);
                // Each sample is itself a ramp one quarter pixel wide: 1 at d = -0.125, 0.5 on the
                // edge, 0 at d = 0.125. This gives finer steps than counting 16 samples as in or
                // out.
                sum += Math.Clamp(0.5 - d / step, 0, 1);
            }
        }
        return sum / (Grid * Grid);
    }

    /// <summary>
    /// 8-bit straight-alpha RGBA rows, for the PNG writer. Fully transparent pixels take the colour of their nearest
    /// painted neighbours, so bilinear filtering of a scaled icon blends towards the icon's own colour, never black.
    /// </summary>
    public byte[] ToRgba8()
    {
        var (bled, bledKnown) = BleedColour();
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            double a = _pixels[i + 3];
            bytes[i + 3] = ToByte(a);
            int p = i / 4;
            // Dividing by alpha restores the straight colour: 0.3 stored at alpha 0.6 becomes 0.5.
            // Transparent pixels take the bled colour but keep alpha 0, and those the bleed did
            // not reach stay all zero.
            if (a > 0)
            {
                bytes[i] = ToByte(_pixels[i] / a);
                bytes[i + 1] = ToByte(_pixels[i + 1] / a);
                bytes[i + 2] = ToByte(_pixels[i + 2] / a);
            }
            else if (bledKnown[p])
            {
                bytes[i] = ToByte(bled[p * 3]);
                bytes[i + 1] = ToByte(bled[p * 3 + 1]);
                bytes[i + 2] = ToByte(bled[p * 3 + 2]);
            }
        }
        return bytes;
    }

    /// <summary>
    /// Returns straight colours, three values per pixel, with a flag for each pixel that has one.
    /// </summary>
    private (double[] Colour, bool[] Known) BleedColour()
    {
        var colour = new double[Width * Height * 3];
        var known = new bool[Width * Height];
        for (int p = 0; p < known.Length; p++)
        {
            double a = _pixels[p * 4 + 3];
            if (a <= 0)
                continue;
            known[p] = true;
            for (int c = 0; c < 3; c++)
                colour[p * 3 + c] = _pixels[p * 4 + c] / a;
        }
        // Each pass spreads the colour by one pixel, diagonals included, so it reaches six pixels
        // beyond the painted area.
        for (int pass = 0; pass < 6; pass++)
        {
            // New pixels are flagged in a copy, so a pass reads only what earlier passes settled.
            // Flagging them in place would let colour run on to the right and downwards within a
            // single pass.
            var next = (bool[])known.Clone();
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int p = y * Width + x;
                    if (known[p])
                        continue;
                    double r = 0, g = 0, bl = 0;
                    int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height || !known[ny * Width + nx])
                                continue;
                            int q = (ny * Width + nx) * 3;
                            r += colour[q];
                            g += colour[q + 1];
                            bl += colour[q + 2];
                            n++;
                        }
                    }
                    if (n == 0)
                        continue;
                    colour[p * 3] = r / n;
                    colour[p * 3 + 1] = g / n;
                    colour[p * 3 + 2] = bl / n;
                    next[p] = true;
                }
            }
            known = next;
        }
        return (colour, known);
    }

    /// <summary>
    /// Clamps first, so that a value outside 0 to 1 cannot wrap round in the cast; 0.5 becomes 128.
    /// </summary>
    private static byte ToByte(double v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);
}
