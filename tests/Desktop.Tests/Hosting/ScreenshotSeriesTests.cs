/*
 * Checks at which frame times a screenshot series asks for a picture and how it names the file.
 * Due is called once per frame with the time in seconds and returns a path, or null when no shot
 * is wanted. The calls build on each other, since a returned path moves the series on to its next
 * slot, so times must be passed in rising order.
 */
using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Tests.Hosting;

public class ScreenshotSeriesTests
{
    private static List<(double At, string File)> Frames(ScreenshotSeries series, double frameLength, double until)
    {
        var taken = new List<(double, string)>();
        // Adding the frame length over and over drifts slightly, so the small margin keeps a last
        // frame that lands just past the end time.
        for (var t = 0.0; t <= until + 1e-9; t += frameLength)
        {
            if (series.Due(t) is { } file)
                taken.Add((t, file));
        }
        return taken;
    }

    [Fact]
    public void Due_SteadyFrames_OneShotOfTheFirstFrameThenOnePerInterval()
    {
        var taken = Frames(new ScreenshotSeries("shots", 2), 1.0 / 60.0, 7);
        // Rounding hides that drift but not a late shot: one frame after 2 s is 2.017, which would
        // round to 2.02 and fail.
        Assert.Equal([0.0, 2.0, 4.0, 6.0], taken.Select(s => Math.Round(s.At, 2)));
        Assert.Equal(Path.Combine("shots", "shot-001-00.00s.png"), taken[0].File);
        Assert.Equal(Path.Combine("shots", "shot-004-06.00s.png"), taken[3].File);
    }

    [Fact]
    public void Due_ASecondFrameThatSpansSeveralIntervals_StillLeavesTheFirstFramesShot()
    {
        // A loaded machine: the first frame comes at 0.2 s, the next one 5 s later (the splash is over by then).
        var series = new ScreenshotSeries("shots", 1.5);
        Assert.EndsWith("shot-001-00.20s.png", series.Due(0.2), StringComparison.Ordinal);
        // The slots at 1.5, 3.0 and 4.5 s have all passed by 5.2 s, yet they yield one shot. The
        // next slot is 6.0 s, so 5.5 s gives null.
        Assert.EndsWith("shot-002-05.20s.png", series.Due(5.2), StringComparison.Ordinal);
        Assert.Null(series.Due(5.5));
        Assert.EndsWith("shot-003-06.00s.png", series.Due(6.0), StringComparison.Ordinal);
    }

    [Fact]
    public void Due_AFrameLateByThreeIntervals_TakesOneShotAndKeepsTheRhythm()
    {
        var series = new ScreenshotSeries("shots", 1);
        Assert.NotNull(series.Due(0.0));
        Assert.Null(series.Due(0.5));
        Assert.NotNull(series.Due(3.7));
        Assert.Null(series.Due(3.9));
        // The next shot falls at 4.0 s, on the whole-second grid, and not one interval after the
        // late one at 4.7 s. The file number counts shots taken, not slots passed.
        Assert.EndsWith("shot-003-04.00s.png", series.Due(4.0), StringComparison.Ordinal);
        Assert.Equal(3, series.Taken);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    public void Constructor_IntervalNotPositive_Throws(double interval) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScreenshotSeries("shots", interval));
}
