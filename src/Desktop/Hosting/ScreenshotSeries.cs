using System.Globalization;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// When the screenshots of a --screenshots series are due and what their files are called: one of the first
/// frame, then one every <c>interval</c> seconds of the frame clock's real time. The first frame is the start-up's
/// first picture: on a loaded machine the frames after it can be seconds long, and a series that began at
/// <c>interval</c> could miss the whole splash. A frame that comes late takes one screenshot, not one per interval
/// it missed. Files are named by their number and their time, so a
/// folder lists them in order: "shot-003-07.51s.png".
/// </summary>
internal sealed class ScreenshotSeries
{
    private readonly string _directory;
    private readonly double _interval;
    private double _next;

    public ScreenshotSeries(string directory, double interval)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(interval);
        _directory = directory;
        _interval = interval;
        _next = 0;
    }

    /// <summary>Screenshots handed out so far.</summary>
    public int Taken { get; private set; }

    /// <summary>The file for a screenshot due at <paramref name="seconds"/> (real time since start), or null when none is due.</summary>
    public string? Due(double seconds)
    {
        if (seconds < _next - 1e-9)
            return null;
        var name = string.Create(CultureInfo.InvariantCulture, $"shot-{Taken + 1:000}-{seconds:00.00}s.png");
        Taken++;
        while (_next <= seconds + 1e-9)
            _next += _interval;
        return Path.Combine(_directory, name);
    }
}
