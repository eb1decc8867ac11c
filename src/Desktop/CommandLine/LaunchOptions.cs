namespace Stackfire.Desktop.CommandLine;

/// <summary>
/// What the command line asked for. <see cref="LaunchOptionTable"/> says which option sets which property, and
/// <see cref="LaunchOptionsParser"/> has checked every value.
/// </summary>
internal sealed record LaunchOptions
{
    /// <summary>Seconds between the screenshots of a --screenshots series when --screenshot-every is left out.</summary>
    public const double DefaultScreenshotInterval = 2;

    /// <summary>Shortest interval of a series: each PNG costs a read-back and an encode on the frame that takes it.</summary>
    public const double MinScreenshotInterval = 0.1;

    public const int DefaultWidth = 540;

    public const int DefaultHeight = 960;

    public bool Help { get; init; }

    /// <summary>Prints the game's version and ends.</summary>
    public bool Version { get; init; }

    /// <summary>No window: silent renderer and audio, fixed 1/60 s frames stepped as fast as possible.</summary>
    public bool Headless { get; init; }

    /// <summary>A synthetic finger plays the game.</summary>
    public bool Autoplay { get; init; }

    /// <summary>How the autoplay pilot plays.</summary>
    public PilotProfile Pilot { get; init; } = PilotProfile.Strong;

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
    public double ScreenshotEvery { get; init; } = DefaultScreenshotInterval;

    public bool CheckContent { get; init; }

    /// <summary>Logs the seconds from process start to the start screen's first frame, then ends the run.</summary>
    public bool ReportStartup { get; init; }

    public string? LogFile { get; init; }

    /// <summary>File the state hash of every <see cref="TraceEvery"/>th frame is written to.</summary>
    public string? TraceState { get; init; }

    /// <summary>Frames between two lines of the state trace.</summary>
    public int TraceEvery { get; init; } = 1;

    /// <summary>File each completed level's summary is written to, one line of JSON a level.</summary>
    public string? LevelReport { get; init; }

    /// <summary>File the run's recording is written to when it ends.</summary>
    public string? Record { get; init; }

    /// <summary>Recording to play back instead of reading the player's input.</summary>
    public string? Replay { get; init; }

    /// <summary>Plays a recording of another build or other content all the same.</summary>
    public bool ReplayAnyway { get; init; }

    /// <summary>With --lookbook DIR: the folder the look book's pictures and contact sheet are saved into.</summary>
    public string? Lookbook { get; init; }

    /// <summary>Window size in logical pixels.</summary>
    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>The command line gave the size: it wins over the size the window had when it last closed.</summary>
    public bool SizeGiven { get; init; }
}
