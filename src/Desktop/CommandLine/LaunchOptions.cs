namespace Stackfire.Desktop.CommandLine;

/// <summary>What the command line asked for. Every value has been checked by <see cref="LaunchOptionsParser"/>.</summary>
internal sealed record LaunchOptions
{
    public bool Help { get; init; }

    /// <summary>No window: silent renderer and audio, fixed 1/60 s frames stepped as fast as possible.</summary>
    public bool Headless { get; init; }

    /// <summary>A synthetic finger plays the game.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Shows the built-in demo scene instead of the game's start-up scene.</summary>
    public bool Demo { get; init; }

    public string? DataDirectory { get; init; }

    public int? Seed { get; init; }

    public int? QuitAfterLevels { get; init; }

    /// <summary>Ends the run after this many frames (both modes).</summary>
    public long? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Real seconds after start at which the screenshot is taken and the run ends.</summary>
    public double? ScreenshotAt { get; init; }

    /// <summary>Folder for a series of screenshots taken while the run goes on (window only).</summary>
    public string? ScreenshotDirectory { get; init; }

    /// <summary>Real seconds between the screenshots of the series; the first is taken at this time after start.</summary>
    public double? ScreenshotEvery { get; init; }

    public bool CheckContent { get; init; }

    /// <summary>Logs the seconds from process start to the start screen's first frame, then ends the run.</summary>
    public bool ReportStartup { get; init; }

    public string? LogFile { get; init; }

    /// <summary>Window size in logical pixels.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;
}
