/*
 * Checks when a run ends and when a screenshot falls due, both asked of RunLimits between frames.
 * Reason returns null while the run may go on and a text once it should stop, so the tests step a
 * runtime and watch for that change. Each test builds its own runtime on a test clock, so frames,
 * levels and time start from zero.
 */
using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Hosting;
using Stackfire.Engine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Time;

namespace Stackfire.Desktop.Tests.Hosting;

public class RunLimitsTests
{
    [Fact]
    public void Reason_FrameLimit_EndsAfterThatManyFrames()
    {
        using var runtime = new Runtime(new TestClock());
        var limits = new RunLimits(new LaunchOptions { Frames = 5 });
        var frames = 0;
        // The limit is asked before each step: it gives null after 0 to 4 frames and a reason
        // after the fifth, so the loop body runs five times.
        while (limits.Reason(runtime) is null)
        {
            runtime.Step();
            frames++;
        }
        Assert.Equal(5, frames);
    }

    [Fact]
    public void Reason_LevelsAndQuitRequest_EndTheRun()
    {
        using var runtime = new Runtime(new TestClock());
        var limits = new RunLimits(new LaunchOptions { QuitAfterLevels = 2 });
        runtime.Application.ReportLevelCompleted();
        Assert.Null(limits.Reason(runtime));
        runtime.Application.ReportLevelCompleted();
        Assert.NotNull(limits.Reason(runtime));

        // A fresh runtime, because the first has already completed two levels. With no limits set,
        // only the quit request can give a reason here.
        using var other = new Runtime(new TestClock());
        var open = new RunLimits(new LaunchOptions());
        Assert.Null(open.Reason(other));
        other.Application.RequestQuit();
        Assert.NotNull(open.Reason(other));
    }

    [Fact]
    public void Reason_ReportStartup_EndsOnTheGameScenesFirstFrameAndLogsTheTime()
    {
        var folder = Directory.CreateTempSubdirectory("stackfire-startup-");
        try
        {
            var empty = Path.Combine(folder.FullName, "Empty.json");
            File.WriteAllText(empty, """{ "objects": [] }""");
            using var log = Log.Capture();
            using var runtime = new Runtime(new TestClock());
            runtime.Scenes.BuildList = Stackfire.Engine.Scenes.BuildList.FromFiles(empty, empty);
            var limits = new RunLimits(new LaunchOptions { ReportStartup = true });
            runtime.Scenes.LoadScene(0);
            // Three frames in scene 0 give no reason to stop. The step after scene 1 is loaded is
            // the fourth of the run, hence "frame 4" in the logged line.
            runtime.StepFrames(3);
            Assert.Null(limits.Reason(runtime));

            runtime.Scenes.LoadScene(1);
            runtime.Step();

            Assert.NotNull(limits.Reason(runtime));
            var line = Assert.Single(log.Texts(LogLevel.Information), t => t.StartsWith(RunLimits.StartupLine, StringComparison.Ordinal));
            Assert.Matches(@"^Start screen first frame: \d+\.\d{3} s after process start \(frame 4, ", line);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void IsScreenshotDue_AtTheGivenRealTime()
    {
        // Each step advances the clock by 0.5 s: 0.5 s after the first is too early, and exactly
        // 1.0 s after the second already counts as due.
        using var runtime = new Runtime(new TestClock(0.5f));
        var limits = new RunLimits(new LaunchOptions { ScreenshotPath = "a.png", ScreenshotAt = 1.0 });
        runtime.Step();
        Assert.False(limits.IsScreenshotDue(runtime));
        runtime.Step();
        Assert.True(limits.IsScreenshotDue(runtime));
    }

    [Fact]
    public void ScreenshotPath_IsUnderTheDataFolder()
    {
        // One-digit parts show the zero padding: month 1 becomes 01 and millisecond 6 becomes 006.
        var path = KeyCommands.ScreenshotPath("/data", new DateTime(2026, 1, 2, 3, 4, 5, 6, DateTimeKind.Local));
        Assert.Equal(Path.Combine("/data", "Screenshots", "stackfire-20260102-030405-006.png"), path);
    }
}
