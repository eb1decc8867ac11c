using System.Text.Json;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>
/// <c>--level-report</c> on the real executable: a line a completed level as the level ends, the same lines again when the
/// run's recording is replayed, a link at the path replaced rather than written through, and a path where no file can
/// be made refused at the start.
/// </summary>
public sealed class LevelReportFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stackfire-level-report-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private ChildProcess.Result Game(string name, params string[] args) =>
        GameProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["STACKFIRE_DATA_DIR"] = null }, TimeSpan.FromSeconds(120),
            [.. args, "--log-file", Path.Combine(_dir, name + ".log")]);

    [Fact]
    public void LevelReport_OfAWeakPilotsLevel_IsOneLineAgreeingWithAnalytics_AndTheReplayWritesItAgain()
    {
        var report = Path.Combine(_dir, "levels.jsonl");
        var data = Path.Combine(_dir, "data");
        var run = Game("run", "--headless", "--autoplay", "--autoplay-pilot", "weak", "--seed", "4", "--quit-after-levels", "1",
            "--data-dir", data, "--level-report", report, "--record", Path.Combine(_dir, "run.sfrec"));
        Assert.True(run.ExitCode == 0, run.Output);

        var lines = File.ReadAllLines(report);
        var line = Assert.Single(lines);
        using var level = JsonDocument.Parse(line);
        var root = level.RootElement;
        Assert.Equal(1, root.GetProperty("level").GetInt32());
        Assert.Equal("weak", root.GetProperty("pilot").GetString());
        Assert.Equal(4, root.GetProperty("seed").GetInt32());
        // The score is the one the level flow reported to analytics.
        var completion = File.ReadLines(Path.Combine(data, "analytics_events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Single(e => e.GetProperty("call").GetString() == "NewProgressionEvent" && e.GetProperty("arguments").GetProperty("status").GetString() == "Complete");
        Assert.Equal(completion.GetProperty("arguments").GetProperty("score").GetInt32(), root.GetProperty("score").GetInt32());
        Assert.Contains($"Level report: 1 level(s) in {report}", File.ReadAllText(Path.Combine(_dir, "run.log")), StringComparison.Ordinal);

        // The recording holds the pilot's finger, so its replay plays the same level and reports it alike; only the
        // pilot is not known to the replay.
        var replayed = Path.Combine(_dir, "replayed.jsonl");
        var replay = Game("replay", "--headless", "--replay", Path.Combine(_dir, "run.sfrec"), "--data-dir", Path.Combine(_dir, "replay-data"), "--level-report", replayed);
        Assert.True(replay.ExitCode == 0, replay.Output);
        Assert.Equal([line.Replace("\"pilot\":\"weak\"", "\"pilot\":null", StringComparison.Ordinal)], File.ReadAllLines(replayed));
    }

    [Fact]
    public void LevelReport_AtALink_ReplacesTheLinkAndNeverWritesWhereItPoints()
    {
        var target = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(target, "keep me");
        var path = Path.Combine(_dir, "report.jsonl");
        File.CreateSymbolicLink(path, target);

        var result = Game("link", "--headless", "--autoplay", "--quit-after-levels", "1", "--data-dir", Path.Combine(_dir, "data"), "--level-report", path);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Single(File.ReadAllLines(path));
        Assert.Equal("keep me", File.ReadAllText(target));
    }

    [Theory]
    [InlineData("missing folder")]
    [InlineData("folder")]
    public void LevelReport_WhereNoFileCanBeWritten_IsRefusedAtTheStartInOneLine(string what)
    {
        var path = what == "folder" ? Path.Combine(_dir, "report.jsonl") : Path.Combine(_dir, "no such folder", "report.jsonl");
        if (what == "folder")
            Directory.CreateDirectory(Path.Combine(path, "inside"));

        var result = Game(what.Replace(' ', '-'), "--headless", "--autoplay", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"), "--level-report", path);

        Assert.True(result.ExitCode == 1, result.Output);
        var error = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Stackfire cannot write the level report '{path}': ", error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "data", "game_level_index")), "the game ran");
    }
}
