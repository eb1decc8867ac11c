/*
 * Converts engine colours to raylib's 8-bit channels, scaling alpha before the clamp where a
 * factor is given.
 */
using Stackfire.Engine.Math;
using RColor = Raylib_cs.Color;

namespace Stackfire.Desktop.Rendering;

internal static class RaylibColors
{
    public static RColor ToRaylib(this Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static RColor ToRaylib(this Color c, float alphaScale) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alphaScale));

    /// <summary>
    /// Clamping first keeps out-of-range values from wrapping.
    /// </summary>
    private static byte Byte(float v) => (byte)MathF.Round(System.Math.Clamp(v, 0f, 1f) * 255f);
}
