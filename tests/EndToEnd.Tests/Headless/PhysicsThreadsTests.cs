/*
 * Plays the same seeded game in two child processes at once, one with physics steps on a single
 * thread and one on worker threads, and compares the state traces they write. Launch derives the
 * data folder, log and trace names from the thread setting, so the parallel runs share one
 * temporary folder but no file. A separate launch passes an unknown setting and expects exit code
 * 1 with an explanation on standard error.
 */
using Stackfire.EndToEnd.Tests.Harness;
using Stackfire.Engine.Tracing;

namespace Stackfire.EndToEnd.Tests.Headless;

/// <summary>
/// STACKFIRE_PHYSICS_THREADS fixes how physics steps run. The game must go the same way on one thread as on Jitter's
/// worker threads, so that the default, which chooses by the machine's clock step by step, plays one game too.
/// </summary>
public sealed class PhysicsThreadsTests : IDisposable
{
    private readonly TempFolder _temp = new("physics-threads");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task TwoProcesses_OneOnOneThreadOneOnWorkerThreads_TraceTheSameFrames()
    {
        // Launch blocks until its process ends, so Task.Run is what lets the two overlap. WhenAll
        // keeps argument order: runs[0] is "single", runs[1] is "workers".
        var runs = await Task.WhenAll(Task.Run(() => Launch("single")), Task.Run(() => Launch("workers")));

        var single = StateTraceFile.Read(runs[0].Trace);
        var workers = StateTraceFile.Read(runs[1].Trace);
        var difference = StateTraceFile.FirstDifference(single, workers);
        Assert.True(difference is null, $"the runs went apart at {difference?.A}\nagainst {difference?.B}\n(parts: {difference?.A.DifferingParts(difference.Value.B)})");
        // Checked apart from the difference, so a trace that merely ends early fails here.
        Assert.Equal(single.Count, workers.Count);
        // Proves the setting took effect; two runs in the same mode would agree and show nothing.
        Assert.Contains("Physics steps run on Jitter's worker threads (STACKFIRE_PHYSICS_THREADS)", runs[1].Output, StringComparison.Ordinal);
    }

    [Fact]
    public void UnknownValue_StopsWithOneLineNamingTheVariable()
    {
        var result = GameExecutable.Run(Environment("fast"), TimeSpan.FromSeconds(60),
            "--headless", "--frames", "1", "--data-dir", _temp.Sub("bad"), "--log-file", _temp.Sub("bad.log"));

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("STACKFIRE_PHYSICS_THREADS is 'fast'; it takes single, workers or measured", result.Error, StringComparison.Ordinal);
    }

    private static Dictionary<string, string?> Environment(string threads) => new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["STACKFIRE_DATA_DIR"] = null,
        ["STACKFIRE_SAVE_DIGEST_KEY"] = null,
        ["STACKFIRE_PHYSICS_THREADS"] = threads,
    };

    private (string Trace, string Output) Launch(string threads)
    {
        var trace = _temp.Sub(threads + ".trace");
        var result = GameExecutable.Run(Environment(threads), TimeSpan.FromSeconds(120),
            "--headless", "--autoplay", "--seed", "11", "--quit-after-levels", "2",
            "--data-dir", _temp.Sub(threads), "--log-file", _temp.Sub(threads + ".log"), "--trace-state", trace);
        Assert.True(result.ExitCode == 0, result.Output);
        return (trace, result.Output);
    }
}
