using System.Runtime.InteropServices;
using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Logging;
using Stackfire.Desktop.Services;
using Stackfire.Engine;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Replays;
using Stackfire.Engine.Saving;
using Stackfire.Engine.Services;
using Stackfire.Engine.Time;

namespace Stackfire.Desktop.Hosting;

/// <summary>The executable's flow: command line, display check, log sinks, platform, seed, then the window or the headless run.</summary>
internal static class Launcher
{
    public const int Ok = 0;
    public const int Failure = 1;
    public const int BadCommandLine = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<string, string?> environment)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptionsParser.Parse(args);
        }
        catch (UsageException ex)
        {
            foreach (var problem in ex.Problems)
                stderr.WriteLine($"Stackfire: {problem}");
            stderr.WriteLine();
            stderr.WriteLine(LaunchOptionsParser.Usage);
            return BadCommandLine;
        }
        if (options.Help)
        {
            stdout.WriteLine(LaunchOptionsParser.Usage);
            return Ok;
        }
        if (options.Version)
        {
            stdout.WriteLine(Platform.ProductVersion);
            return Ok;
        }
        var logPath = options.LogFile ?? Path.Combine(UserFolders.ForThisProcess(environment).Logs, FileLogSink.DefaultFileName);
        FileLogSink? fileSink = null;
        try
        {
            fileSink = new FileLogSink(logPath, stderr);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Stackfire: cannot write the log file '{logPath}': {WriteFailures.ReasonOf(ex)}; logging to standard output only");
        }
        var console = new ConsoleLogSink();
        Log.SetSinks(fileSink is null ? [console] : [console, fileSink]);
        FailureReport.Install(stderr, fileSink);
        try
        {
            if (!options.Headless && !options.CheckContent && !HasDisplay(environment))
                throw new StartupFailure("Stackfire cannot open its window: no display is set (neither DISPLAY nor WAYLAND_DISPLAY); start an X server (for example: Xvfb :99 & export DISPLAY=:99) or run with --headless.");
            var need = options.CheckContent ? ContentLocation.Need.Folder : options.Demo ? ContentLocation.Need.Nothing : ContentLocation.Need.Scenes;
            if (ContentLocation.Resolve(environment, AppContext.BaseDirectory, ContentFolder.IsPublished(typeof(Launcher).Assembly), need) is { } content)
                Resources.Root = content;
            return RunLogged(options, PhysicsThreadingFrom(environment));
        }
        catch (StartupFailure failure)
        {
            FailureReport.Write(failure.Message);
            return Failure;
        }
        catch (Exception ex)
        {
            Log.Error($"Stackfire stopped on an unexpected error: {ex}");
            return Failure;
        }
        finally
        {
            FailureReport.Install(stderr, null);
            Log.SetSinks(console);
            fileSink?.Dispose();
        }
    }

    /// <summary>
    /// The environment variable that fixes how physics steps run: "single" (one thread), "workers" (Jitter's worker
    /// threads) or "measured" (each step the way measured faster, the default). The game goes the same way whichever
    /// it is; it is there to compare the ways and to show that.
    /// </summary>
    internal const string PhysicsThreadsVariable = "STACKFIRE_PHYSICS_THREADS";

    private static PhysicsThreading PhysicsThreadingFrom(Func<string, string?> environment)
    {
        var value = environment(PhysicsThreadsVariable);
        if (string.IsNullOrEmpty(value))
            return PhysicsThreading.Measured;
        return value.ToLowerInvariant() switch
        {
            "single" => PhysicsThreading.Single,
            "workers" => PhysicsThreading.Workers,
            "measured" => PhysicsThreading.Measured,
            _ => throw new StartupFailure($"Stackfire cannot start: {PhysicsThreadsVariable} is '{value}'; it takes single, workers or measured."),
        };
    }

    private static int RunLogged(LaunchOptions options, PhysicsThreading threading)
    {
        // A replay runs with the recorded seed in a data folder laid out as the recorded run found its own.
        RecordingPlayer? player = null;
        if (options.Replay is not null)
            (options, player) = ReplayStart.Prepare(options);
        // The look book plays its script with one seed in a data folder of its own, laid out before the first scene.
        string? lookbookData = null;
        if (options.Lookbook is not null)
        {
            lookbookData = Directory.CreateTempSubdirectory("stackfire-lookbook-").FullName;
            options = options with { Seed = options.Seed ?? Lookbook.DefaultSeed, DataDirectory = lookbookData };
        }
        var platform = new DesktopPlatform(new DesktopPlatformOptions { DataDirectory = options.DataDirectory });
        Platform.SetProcessPlatform(platform);
        var mode = options.CheckContent ? "content check" : options.Headless ? "headless" : "window";
        Log.Info($"Stackfire {platform.AppVersion} ({mode}), data folder {platform.PersistentDataPath}");
        // A run given no seed gets one, and the log names it: any run can be made again.
        options = options with { Seed = options.Seed ?? GameRandom.NewSeed() };
        if (!options.CheckContent)
            Log.Info($"Seed {options.Seed}");

        if (options.CheckContent)
            return CheckContent();

        RunTrace? trace = null;
        LevelReportFile? levelReport;
        try
        {
            trace = RunTrace.Open(options);
            levelReport = LevelReportFile.Open(options);
        }
        catch (IOException ex)
        {
            trace?.Dispose();
            throw new StartupFailure($"Stackfire {ex.Message}");
        }
        using var traceScope = trace;
        using var levelReportScope = levelReport;
        var limits = new RunLimits(options) { Replay = player };
        // A signal only sets a flag; the frame loop ends the run between frames, runs the quit calls and exits 0.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context =>
        {
            context.Cancel = true;
            limits.Interrupt("SIGINT");
        });
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            limits.Interrupt("SIGTERM");
        });
        if (options.Headless)
        {
            using var runtime = new Runtime(player ?? (IFrameClock)new TestClock(1f / 60f));
            UseThreading(runtime, threading);
            using var taps = new RunTaps(runtime, options, trace, player, window: false) { LevelReport = levelReport };
            levelReport?.Follow(runtime, options.Autoplay ? options.Pilot.Name : null);
            limits.Watch(runtime);
            GameBoot.Start(runtime, options);
            return HeadlessHost.Run(runtime, limits, taps);
        }
        // The timeline is only kept for --report-startup; it marks the clock's start, which the splash counts from.
        var timeline = options.ReportStartup ? StartupTimeline.ForThisProcess() : null;
        timeline?.Mark("clock started");
        if (options.Lookbook is not null)
            Lookbook.PrepareData();
        try
        {
            // Fixed frames: two look book runs step the same simulation however fast the machine draws.
            IFrameClock clock = options.Lookbook is not null ? new TestClock(1f / 60f) : new RealClock();
            using var runtime = new Runtime(player ?? clock);
            UseThreading(runtime, threading);
            using var taps = new RunTaps(runtime, options, trace, player, window: true) { LevelReport = levelReport };
            levelReport?.Follow(runtime, options.Autoplay ? options.Pilot.Name : null);
            limits.Watch(runtime);
            return WindowHost.Run(options, runtime, limits, taps, timeline);
        }
        finally
        {
            if (lookbookData is not null)
                DeleteQuietly(lookbookData);
        }
    }

    private static void DeleteQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Look book: its data folder {folder} could not be removed: {ex.Message}");
        }
    }

    private static void UseThreading(Runtime runtime, PhysicsThreading threading)
    {
        runtime.PhysicsWorld.Threading = threading;
        if (threading != PhysicsThreading.Measured)
            Log.Info($"Physics steps run on {(threading == PhysicsThreading.Workers ? "Jitter's worker threads" : "one thread")} ({PhysicsThreadsVariable})");
    }

    /// <summary>Runs every content file through the binder; prints each fault and exits 1 when there are any.</summary>
    private static int CheckContent()
    {
        var root = Resources.Root;
        // Pictures are decoded by raylib in the window; decoding needs no window, so the check uses the same decoder.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        var faults = ContentChecker.CheckAll(root, Ui.PictureFile.CheckDecoders);
        foreach (var fault in faults)
            Log.Error(fault.ToString());
        if (faults.Count > 0)
        {
            Log.Error($"Content check of {root}: {faults.Count} fault(s)");
            return Failure;
        }
        Log.Info($"Content check of {root}: no faults");
        return Ok;
    }

    /// <summary>True where a window can open: not Linux/BSD, or DISPLAY or WAYLAND_DISPLAY set.</summary>
    public static bool HasDisplay(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return true;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }
}
