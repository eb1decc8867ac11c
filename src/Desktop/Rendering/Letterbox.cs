namespace Stackfire.Desktop.Rendering;

/// <summary>A rectangle in window pixels.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>Fits the game's fixed aspect into a window of any shape, centred, with bars on the two spare sides.</summary>
internal static class Letterbox
{
    /// <summary>The UI's reference aspect: 1080 × 1920 (9:16), portrait.</summary>
    public const float ReferenceAspect = 1080f / 1920f;

    public static PixelRect Fit(int windowWidth, int windowHeight, float aspect = ReferenceAspect)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return new PixelRect(0, 0, 0, 0);
        int w, h;
        if ((float)windowWidth / windowHeight > aspect)
        {
            h = windowHeight;
            w = System.Math.Max(1, (int)MathF.Round(windowHeight * aspect));
        }
        else
        {
            w = windowWidth;
            h = System.Math.Max(1, (int)MathF.Round(windowWidth / aspect));
        }
        return new PixelRect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
