using System.Diagnostics;
using System.Globalization;
using Stackfire.Desktop.CommandLine;
using Stackfire.Engine;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// When a run ends by itself: a quit request from the game, a frame count, a number of finished levels, the screenshot
/// time; or a content fault (a scene that could not be loaded, a level template that does not load, a value a component
/// refuses), which ends the run as a failure: without its content the game shows nothing or cannot go on.
/// </summary>
internal sealed class RunLimits(LaunchOptions options)
{
    private volatile string? _interruptedBy;

    /// <summary>Set on the run's content fault (a scene that failed to load among them): the one line for the player. The hosts throw it once the frame has ended.</summary>
    public StartupFailure? Failure { get; private set; }

    /// <summary>Watches <paramref name="runtime"/>'s scene loads: the first that fails ends the run with <see cref="Failure"/>.</summary>
    public void Watch(Runtime runtime) => runtime.Scenes.LoadFailed += op =>
    {
        if (Failure is not null)
            return;
        Failure = new StartupFailure($"Stackfire {Outcome(runtime)}: scene {op.BuildIndex} could not be loaded from {Resources.Root}: {op.Error?.Message.TrimEnd('.') ?? "it could not be read"}; "
            + "reinstall the game from its archive ('Stackfire --check-content' lists every fault).");
    };

    /// <summary>The line for a content fault met by a running game: which file, object, component and field, and what to do.</summary>
    private static StartupFailure ContentFailure(Runtime runtime, ContentException fault) =>
        new($"Stackfire {Outcome(runtime)}: its content in {Resources.Root} is broken: {fault.Message.TrimEnd('.')}; "
            + "reinstall the game from its archive ('Stackfire --check-content' lists every fault).");

    // Before the game scene has run, the game never started; after it, it cannot go on.
    private static string Outcome(Runtime runtime) => runtime.Scenes.ActiveScene.BuildIndex <= 0 ? "cannot start" : "cannot go on";

    /// <summary>
    /// Set from a signal handler's thread (SIGINT from Ctrl+C, SIGTERM): the frame loop reads it between
    /// frames, so the run ends after the current frame and never inside one.
    /// </summary>
    public void Interrupt(string signal = "Ctrl+C") => _interruptedBy = signal;

    public bool IsInterrupted => _interruptedBy is not null;

    public bool IsScreenshotDue(Runtime runtime) =>
        options.ScreenshotAt is { } at && runtime.Time.RealTimeSinceStartup >= at - 1e-9;

    /// <summary>The recording being replayed: the run ends with its last frame.</summary>
    public Engine.Replays.RecordingPlayer? Replay { get; init; }

    /// <summary>Checked after each frame.</summary>
    public string? Reason(Runtime runtime)
    {
        if (Failure is null && runtime.ContentFault is { } fault)
            Failure = ContentFailure(runtime, fault);
        if (Failure is not null)
            return "a content fault";
        if (_interruptedBy is { } signal)
            return "interrupted by " + signal;
        if (Replay is { IsFinished: true } replay)
            return $"the recording's {replay.Recording.FrameCount} frames played; the recorded run ended by: {replay.Recording.EndReason}";
        if (runtime.Application.QuitRequested)
            return "the game asked to quit";
        if (options.Frames is { } frames && runtime.Time.FrameCount >= frames)
            return $"{frames} frames run";
        if (options.QuitAfterLevels is { } levels && runtime.Application.LevelsCompleted >= levels)
            return $"{levels} level(s) completed";
        if (IsScreenshotDue(runtime))
            return "screenshot taken";
        if (options.ReportStartup && IsOnStartScreen(runtime))
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"{StartupLine} {SinceProcessStart().TotalSeconds:0.000} s after process start (frame {runtime.Time.FrameCount}, {runtime.Time.RealTimeSinceStartup:0.000} s of clock)"));
            return "start-up reported";
        }
        return null;
    }

    /// <summary>The start of the line <c>--report-startup</c> logs; the benchmark looks for it.</summary>
    public const string StartupLine = "Start screen first frame:";

    /// <summary>The game scene is active: its first frame, the start screen, has just been run (and drawn, in the window).</summary>
    private static bool IsOnStartScreen(Runtime runtime) => runtime.Scenes.ActiveScene.BuildIndex == 1;

    private static TimeSpan SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return DateTime.Now - process.StartTime;
    }
}
