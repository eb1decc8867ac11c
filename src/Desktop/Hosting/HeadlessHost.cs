using System.Diagnostics;
using Stackfire.Engine;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Hosting;

/// <summary>Runs the game with no window: fixed 1/60 s frames (the runtime's test clock), stepped as fast as the machine allows.</summary>
internal static class HeadlessHost
{
    public static int Run(Runtime runtime, RunLimits limits, RunTrace? trace = null)
    {
        var watch = Stopwatch.StartNew();
        string? reason;
        do
        {
            runtime.Step();
            trace?.AfterFrame(runtime);
            reason = limits.Reason(runtime);
        }
        while (reason is null);
        if (limits.Failure is { } failure)
            throw failure;
        QuitBetweenSteps.FinishOpenSave(runtime, QuitBetweenSteps.HeadlessFrames, trace is null ? null : trace.AfterFrame);
        var seconds = watch.Elapsed.TotalSeconds;
        runtime.Quit();
        Log.Info($"Headless run ended ({reason}) after {runtime.Time.FrameCount} frames, {runtime.Time.RealTimeSinceStartup:0.##} s of game clock in {seconds:0.##} s{QuitBetweenSteps.QuitCallsRun}");
        return 0;
    }
}
