/*
 * Checks that Letterbox.Fit centres a 9:16 area in the window, with the spare room split evenly
 * between two opposite sides.
 */
using Stackfire.Desktop.Rendering;

namespace Stackfire.Desktop.Tests.Rendering;

public class LetterboxTests
{
    /// <summary>
    /// In the last case 1080 × 9 / 16 = 607.5 becomes 608, which leaves (1920 − 608) / 2 = 656 on
    /// the left.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 960, 270, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    public void Fit_CentresTheNineBySixteenArea(int w, int h, int x, int y, int fw, int fh)
    {
        Assert.Equal(new PixelRect(x, y, fw, fh), Letterbox.Fit(w, h));
    }

    [Fact]
    public void Fit_EmptyWindow_GivesEmptyArea()
    {
        Assert.Equal(0, Letterbox.Fit(0, 100).Width);
    }
}
