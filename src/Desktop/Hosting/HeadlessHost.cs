using System.Diagnostics;
using Stackfire.Engine;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Hosting;

/// <summary>Runs the game with no window: fixed 1/60 s frames (the runtime's test clock, or a replay's recorded frames), stepped as fast as the machine allows.</summary>
internal static class HeadlessHost
{
    /// <summary>
    /// Steps frames until <paramref name="limits"/> end the run; 0 (1 when a replay went another way than its recording,
    /// or its recording could not be written), or the run's failure thrown (a content fault: status 1, one line).
    /// </summary>
    public static int Run(Runtime runtime, RunLimits limits, RunTaps taps)
    {
        var watch = Stopwatch.StartNew();
        // A fault met before the first frame (the first scene's build list) ends the run before it steps.
        var reason = runtime.ContentFault is null ? null : limits.Reason(runtime);
        while (reason is null)
        {
            runtime.Step();
            taps.AfterFrame(runtime);
            reason = limits.Reason(runtime);
        }
        if (limits.Failure is { } failure)
        {
            Log.Info($"Headless run stopped on a content fault after {runtime.Time.FrameCount} frames");
            runtime.Quit();
            throw failure;
        }
        QuitBetweenSteps.FinishOpenSave(runtime, QuitBetweenSteps.HeadlessFrames, taps.AfterFrame);
        var seconds = watch.Elapsed.TotalSeconds;
        runtime.Quit();
        var status = taps.End(reason);
        Log.Info($"Headless run ended ({reason}) after {runtime.Time.FrameCount} frames, {runtime.Time.RealTimeSinceStartup:0.##} s of game clock in {seconds:0.##} s{QuitBetweenSteps.QuitCallsRun}");
        return status;
    }
}
