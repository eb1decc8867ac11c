using Raylib_cs;
using Stackfire.Desktop.Audio;
using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Input;
using Stackfire.Desktop.Rendering;
using Stackfire.Desktop.Ui;
using Stackfire.Engine;
using Stackfire.Engine.Input;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The native window: portrait, resizable, high-DPI aware, vsync with a frame limit. Each drawn frame is one
/// runtime step on real time; closing the window runs the application-quit calls and ends cleanly.
/// </summary>
internal static class WindowHost
{
    /// <summary>Opens the window and steps <paramref name="runtime"/> once per drawn frame until the window closes or <paramref name="limits"/> end the run; returns the exit status.</summary>
    /// <param name="options">The command line.</param>
    /// <param name="runtime">The runtime the window draws and steps.</param>
    /// <param name="limits">When the run ends (frames, levels, a screenshot, an interrupt).</param>
    /// <param name="timeline">With --report-startup, the start-up's steps, logged after the start screen's line.</param>
    /// <param name="taps">The state trace, the recording (F9) and a replay's checks, after every frame.</param>
    public static int Run(LaunchOptions options, Runtime runtime, RunLimits limits, RunTaps taps, StartupTimeline? timeline = null)
    {
        // The demo has no splash and runs capped from its first frame.
        if (!options.Demo)
            StartupClock.Begin(runtime);
        // The fonts' glyphs are rasterised on a thread of their own while the window opens.
        FontSet.StartRasterizing();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        var placement = WindowPlacement.Load(Environment.GetEnvironmentVariable);
        var (width, height) = placement.OpeningSize(options.Width, options.Height, options.SizeGiven);
        using (ComposeTable.SkipWhileOpening(Environment.GetEnvironmentVariable))
            WindowOpening.Open(width, height, "Stackfire");
        timeline?.Mark("window open");
        if (!Raylib.IsWindowReady())
            throw new StartupFailure("Stackfire cannot open its window (is the X server running, and does it offer OpenGL 3.3?); run with --headless to play without one.");
        try
        {
            placement.AfterOpening(options.SizeGiven);
            var status = Loop(options, runtime, limits, placement, timeline, taps);
            placement.Save();
            return status;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>A window point in the developer panel's space (the render target the panel is drawn into).</summary>
    private static System.Numerics.Vector2 ToPanel(SceneRenderer renderer, System.Numerics.Vector2 point)
    {
        var viewport = renderer.Viewport;
        var (w, _) = renderer.TargetSize;
        var scale = viewport.Width > 0 ? (float)w / viewport.Width : 1f;
        return (point - new System.Numerics.Vector2(viewport.X, viewport.Y)) * scale;
    }

    private static int Loop(LaunchOptions options, Runtime runtime, RunLimits limits, WindowPlacement placement, StartupTimeline? timeline, RunTaps taps)
    {
        Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        // Esc belongs to the game (settings), not to raylib's close-window shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(refresh is >= 30 and <= 360 ? refresh : 60);

        RaylibAudioBackend? audio = null;
        using var renderer = new SceneRenderer();
        renderer.PrefetchPictures();
        renderer.AddCollector(new EngineCollector());
        // From here on the runtime draws with the renderer: the finally below takes it back on every way out.
        runtime.Systems.Add(FramePhase.Draw, renderer);
        var status = 0;
        try
        {
            // The window's input enters the game as one report a frame; its own keys are handled in the input phase.
            // The autoplay pilot plays on when the window is out of sight.
            using var input = new WindowInput(renderer.DeveloperPanel, p => ToPanel(renderer, p)) { ReportsAway = !options.Autoplay };
            runtime.Input.AddSource(input);
            using var keys = new KeyCommands(runtime, renderer)
            {
                ToggleDeveloperPanel = renderer.DeveloperPanel.Toggle,
                ToggleFullscreen = placement.ToggleFullscreen,
                SaveRecording = () => taps.SaveForBugReport(runtime),
            };
            var cursor = new PointerCursor();
            var physicsWarmup = new PhysicsCodeWarmup();
            GameBoot.Start(runtime, options);

            string? reason = null;
            var screenshotTaken = false;
            var series = options.ScreenshotDirectory is { } folder ? new ScreenshotSeries(folder, options.ScreenshotEvery) : null;
            var lookbook = options.Lookbook is { } book ? new Lookbook(book) : null;
            while (reason is null)
            {
                if (Raylib.WindowShouldClose())
                {
                    reason = "window closed";
                    break;
                }
                timeline?.BeforeFrame();
                runtime.Step();
                taps.AfterFrame(runtime);
                timeline?.AfterFrame(runtime);
                // After the first frame is on screen, so the start-up's first picture waits neither for the icon nor for
                // the sound device (7 to 10 ms to find there is none; the start-up scene plays no sound).
                if (runtime.Time.FrameCount == 1)
                {
                    WindowIcon.Apply();
                    audio = OpenAudio(runtime);
                }
                StartupClock.AfterFrame(runtime);
                physicsWarmup.AfterFrame(runtime);
                audio?.Pump();
                cursor.Update(runtime.UI, renderer.DeveloperPanel.Visible);
                placement.Track();
                if (!screenshotTaken && options.ScreenshotPath is { } shot && limits.IsScreenshotDue(runtime))
                {
                    renderer.SaveTarget(shot);
                    screenshotTaken = true;
                }
                if (series?.Due(runtime.Time.RealTimeSinceStartup) is { } next)
                    renderer.SaveTarget(next);
                lookbook?.AfterFrame(runtime, renderer);
                reason = lookbook is { IsDone: true } ? "look book complete" : limits.Reason(runtime);
            }
            if (limits.Failure is { } failure)
            {
                // A content fault: the error screen until the player quits, then the one line and status 1.
                if (runtime.ContentFault is { } fault)
                    ShowContentFault(fault, options, runtime, limits, input, screenshotTaken);
                runtime.Quit();
                throw failure;
            }
            if (!screenshotTaken && options.ScreenshotPath is { } last)
                renderer.SaveTarget(last);
            if (timeline is { IsComplete: true })
                Log.Info(timeline.Describe(StartupTimeline.ProcessOffset()));
            QuitBetweenSteps.FinishOpenSave(runtime, QuitBetweenSteps.WindowFrames, taps.AfterFrame);
            runtime.Quit();
            status = taps.End(reason);
            Log.Info($"Window run ended ({reason}) after {runtime.Time.FrameCount} frames{QuitBetweenSteps.QuitCallsRun}");
        }
        finally
        {
            runtime.Systems.Remove(renderer);
            if (audio is not null)
            {
                runtime.Audio.Backend = new Engine.Audio.SilentAudioBackend(() => runtime.Time.RealTimeSinceStartup);
                audio.Dispose();
                RaylibAudio.Close();
            }
        }
        return status;
    }

    /// <summary>The sound device as the runtime's audio backend, or null (and one warning) when there is none.</summary>
    private static RaylibAudioBackend? OpenAudio(Runtime runtime)
    {
        if (!RaylibAudio.TryOpen())
            return null;
        var audio = new RaylibAudioBackend();
        runtime.Audio.Backend = audio;
        return audio;
    }

    /// <summary>
    /// The error screen, until the player quits (Quit, Enter, Esc or closing the window), Ctrl+C, or the run's
    /// frame limit counting the screen's frames too. A screenshot not taken yet is taken of its first frame (with
    /// --screenshot-at the run then ends, as it does after any screenshot). The caller then ends the run with status 1.
    /// </summary>
    private static void ShowContentFault(Engine.Content.ContentException fault, LaunchOptions options, Runtime runtime, RunLimits limits, WindowInput input, bool screenshotTaken)
    {
        using var fonts = new Ui.FontSet();
        var screen = new Ui.ContentErrorScreen(fonts, fault.Message);
        var frames = runtime.Time.FrameCount;
        // The game no longer steps, so the screen reads the window's input itself, the same way (and it keeps F12 from raylib).
        var (now, before) = (new InputReport(), new InputReport());
        string reason;
        while (true)
        {
            var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (Raylib.WindowShouldClose())
            {
                reason = "window closed";
                break;
            }
            (now, before) = (before, now);
            now.Clear();
            input.Report(now);
            if (Ui.ContentErrorScreen.QuitPressed(now, before, w, h))
            {
                reason = "Quit on the error screen";
                break;
            }
            Raylib.BeginDrawing();
            screen.Draw(w, h);
            frames++;
            if (options.ScreenshotPath is not null && !screenshotTaken)
            {
                SceneRenderer.SaveScreen(options.ScreenshotPath!);
                screenshotTaken = true;
            }
            Raylib.EndDrawing();
            if (limits.IsInterrupted)
            {
                reason = "interrupted";
                break;
            }
            if (options.Frames is { } limit && frames >= limit)
            {
                reason = $"{limit} frames run";
                break;
            }
            if (options.ScreenshotAt is not null && screenshotTaken)
            {
                reason = "screenshot taken";
                break;
            }
        }
        Log.Info($"Window run ended on the error screen ({reason}) after {frames} frames");
    }
}
