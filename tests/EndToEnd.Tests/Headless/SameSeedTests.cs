using Stackfire.EndToEnd.Tests.Harness;
using Stackfire.Engine.Tracing;
using static Stackfire.EndToEnd.Tests.Harness.DataFolderFiles;

namespace Stackfire.EndToEnd.Tests.Headless;

/// <summary>
/// Two processes with one seed play the same game: the same state hash after every frame, the same progress files
/// byte for byte and the same progression events. Each process seeds System.HashCode afresh, so only separate
/// processes can show this.
/// </summary>
public sealed class SameSeedTests : IDisposable
{
    private const int Levels = 3;

    private readonly TempFolder _temp = new("same-seed");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task TwoProcesses_OneSeed_TraceTheSameFramesAndLeaveTheSameProgress()
    {
        var runs = await Task.WhenAll(Task.Run(() => Launch("a")), Task.Run(() => Launch("b")));
        var (a, b) = (runs[0], runs[1]);

        var traceA = StateTraceFile.Read(a.Trace);
        var traceB = StateTraceFile.Read(b.Trace);
        var difference = StateTraceFile.FirstDifference(traceA, traceB);
        Assert.True(difference is null, $"the runs went apart at {difference?.A}\nagainst {difference?.B}\n(parts: {difference?.A.DifferingParts(difference.Value.B)})");
        Assert.Equal(traceA.Count, traceB.Count);
        Assert.Equal(traceA[^1], traceB[^1]);
        foreach (var key in new[] { "castle_state", "player_coin_count", "game_level_index" })
            Assert.True(File.ReadAllBytes(Path.Combine(a.Data, key)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b.Data, key))), $"{key} differs");
        var progressionA = Progression(a.Data);
        Assert.Equal(2 * Levels, progressionA.Count);
        Assert.Equal(progressionA, Progression(b.Data));
    }

    private (string Data, string Trace) Launch(string name)
    {
        var data = _temp.Sub(name);
        var trace = _temp.Sub(name + ".trace");
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["STACKFIRE_DATA_DIR"] = null,
            ["STACKFIRE_SAVE_DIGEST_KEY"] = null,
        };
        var result = GameExecutable.Run(env, TimeSpan.FromSeconds(120),
            "--headless", "--autoplay", "--seed", "7", "--quit-after-levels", Levels.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", data, "--log-file", _temp.Sub(name + ".log"), "--trace-state", trace);
        Assert.True(result.ExitCode == 0, result.Output);
        return (data, trace);
    }

    /// <summary>The progression events without their time stamps: status, level and score as the events file has them.</summary>
    private static List<string> Progression(string data) =>
        [.. Events(data).Where(e => e.Client == "GameAnalytics" && e.Call == "NewProgressionEvent").Select(e => e.Arguments.GetRawText())];
}
