using Stackfire.Desktop.CommandLine;
using Stackfire.Engine;

namespace Stackfire.Desktop.Hosting;

/// <summary>When a run ends by itself: a quit request from the game, a frame count, a number of finished levels, the screenshot time.</summary>
internal sealed class RunLimits(LaunchOptions options)
{
    private volatile bool _interrupted;

    /// <summary>Set from another thread (Ctrl+C): the run ends after the current frame.</summary>
    public void Interrupt() => _interrupted = true;

    public bool IsScreenshotDue(Runtime runtime) =>
        options.ScreenshotAt is { } at && runtime.Time.RealTimeSinceStartup >= at - 1e-9;

    /// <summary>Checked after each frame.</summary>
    public string? Reason(Runtime runtime)
    {
        if (_interrupted)
            return "interrupted";
        if (runtime.Application.QuitRequested)
            return "the game asked to quit";
        if (options.Frames is { } frames && runtime.Time.FrameCount >= frames)
            return $"{frames} frames run";
        if (options.QuitAfterLevels is { } levels && runtime.Application.LevelsCompleted >= levels)
            return $"{levels} level(s) completed";
        if (IsScreenshotDue(runtime))
            return "screenshot taken";
        return null;
    }
}
