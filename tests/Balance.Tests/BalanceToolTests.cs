/*
 * Calls BalanceTool.Run in process and checks its exit status, its messages and the files it
 * leaves in a temporary folder. The report test lets the tool find the game itself, while two of
 * the failure tests pass a shell script made by Script, so that the outcome is fixed. Across the
 * tests, status 0 comes with a full report, 1 with a game that is missing, fails or writes an
 * unreadable report, and 2 with refused arguments.
 */
using System.Globalization;
using Stackfire.Tools.Balance;

namespace Stackfire.Balance.Tests;

/// <summary>
/// The tool end to end on the built game: both pilots, two seeds, two levels, one seed of each played twice. The CSV has
/// its columns and a row per pilot, seed and level; every chart is a PNG that decodes and shows both pilots' colours;
/// the summary names the repeated seeds and says they matched. A game that fails or writes no report is a failure.
/// </summary>
public sealed class BalanceToolTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stackfire-balance-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Output and error are captured apart, so a test can tell which of the two a message went to.
    /// </summary>
    private static async Task<(int Status, string Output, string Error)> Tool(params string[] args)
    {
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        using var error = new StringWriter(CultureInfo.InvariantCulture);
        var status = await BalanceTool.Run(args, output, error, terminal: false, CancellationToken.None);
        return (status, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Report_OfTwoSeedsAndTwoLevels_HasTheCsvsColumns_ChartsThatDecode_AndMatchedRepeats()
    {
        // Two pilots with two seeds make four runs, and --repeat 1 plays seed 1 of each pilot
        // again, which gives the six names looked for below. Each name is searched for by itself,
        // so the order in which the runs are printed does not matter.
        var (status, output, error) = await Tool("--levels", "2", "--seeds", "2", "--repeat", "1", "--jobs", "3", "--out", _dir);

        // The tool's own text is the assertion message, so a failed run explains itself in the
        // test result.
        Assert.True(status == 0, output + error);
        Assert.Equal("", error);
        foreach (var run in new[] { "strong seed 1", "strong seed 2", "weak seed 1", "weak seed 2", "strong seed 1 (again)", "weak seed 1 (again)" })
            Assert.Contains(run + ": 2 level(s) in ", output, StringComparison.Ordinal);

        var lines = File.ReadAllLines(Path.Combine(_dir, "report.csv"));
        Assert.Equal(
            "pilot,seed,level,template,blocks_collected,blocks_in_level,score,gates_taken,gates,gates_passed_up,"
            + "coins_before,upgrades_bought,upgrade_spend,coins_at_run,reward,castle_bonus,coins_after,next_upgrade_price,"
            + "castle_index,castle_filled,castle_blocks,castle_completed,game_seconds,play_seconds,frames",
            lines[0]);
        var columns = lines[0].Split(',');
        // Keying cells by column name frees the later checks from column positions. Zip stops at
        // the shorter side and would hide a missing cell, which is why the next line compares the
        // counts.
        var rows = lines[1..].Select(l => columns.Zip(l.Split(',')).ToDictionary(p => p.First, p => p.Second)).ToList();
        Assert.All(lines[1..], l => Assert.Equal(columns.Length, l.Split(',').Length));
        // The repeated runs add no rows. The order of pilot, seed, then level also matters further
        // down, where each chunk of two rows is taken as levels 1 and 2 of one run.
        Assert.Equal(
            ["strong 1 1", "strong 1 2", "strong 2 1", "strong 2 2", "weak 1 1", "weak 1 2", "weak 2 1", "weak 2 2"],
            rows.Select(r => $"{r["pilot"]} {r["seed"]} {r["level"]}"));
        foreach (var r in rows)
        {
            int N(string column) => int.Parse(r[column], CultureInfo.InvariantCulture);
            // The fixed zero in the name holds only for levels of one digit.
            Assert.Equal("Levels/Level0" + r["level"], r["template"]);
            Assert.InRange(N("score"), 1, N("blocks_collected"));
            Assert.InRange(N("blocks_collected"), 1, N("blocks_in_level"));
            // The gates are separated by spaces within one cell. Removing empty entries makes an
            // empty cell count as zero gates, not one.
            Assert.Equal(N("gates_taken"), r["gates"].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length);
            // This line and the next follow the coins through a level: with 100 before and 30
            // spent, 70 are left at the run, and a reward of 20 without a castle bonus gives 90
            // after.
            Assert.Equal(N("coins_at_run") + N("reward") + N("castle_bonus"), N("coins_after"));
            Assert.Equal(N("coins_before") - N("upgrade_spend"), N("coins_at_run"));
            Assert.InRange(N("castle_filled"), 1, N("castle_blocks"));
            Assert.True(double.Parse(r["play_seconds"], CultureInfo.InvariantCulture) > 10, "a level took under ten seconds");
        }
        // The second level starts with the first one's coins.
        foreach (var pair in rows.Chunk(2))
            Assert.Equal(pair[0]["coins_after"], pair[1]["coins_before"]);

        foreach (var chart in new[] { "blocks.png", "coins.png", "castles.png", "seconds.png" })
        {
            var picture = PngPicture.Load(Path.Combine(_dir, chart));
            Assert.Equal((Charts.Width, Charts.Height), (picture.Width, picture.Height));
            // A blank or nearly flat picture would decode and have the right size, so the number
            // of colours is checked as well.
            Assert.True(picture.Colours() > 20, $"{chart} holds {picture.Colours()} colours");
            foreach (var pilot in new[] { "strong", "weak" })
                Assert.True(Pixels(picture, Charts.PilotColor(pilot)) > 30, $"{chart} shows little of the {pilot} pilot's colour");
        }

        var summary = File.ReadAllText(Path.Combine(_dir, "summary.md"));
        Assert.Contains("## Outliers", summary, StringComparison.Ordinal);
        Assert.Contains("\n## Upgrades\n", summary, StringComparison.Ordinal);
        Assert.Contains("- strong seed 1: matched (2 level report lines and ", summary, StringComparison.Ordinal);
        Assert.Contains("- weak seed 1: matched (2 level report lines and ", summary, StringComparison.Ordinal);
        // One repeated seed for each of two pilots makes two comparisons.
        Assert.Contains("2 of 2 repeated runs matched.", summary, StringComparison.Ordinal);
        // The level table's second row: level 2 and its blocks, as the CSV has them.
        Assert.Contains($"\n| 2 | {rows[1]["blocks_in_level"]} |", summary, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts the pixels close to a colour, adding up the differences in red, green and blue. A sum
    /// under 12 counts, so edges blended a little are included: differences of 3, 4 and 4 make 11
    /// and pass, while 4, 4 and 4 make 12 and do not.
    /// </summary>
    private static int Pixels(PngPicture picture, ScottPlot.Color color)
    {
        var n = 0;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                // The colour is packed as red, green, blue from the high byte down: 0x1F77B4
                // splits into 31, 119 and 180. Red is shifted without a mask, so the bits above it
                // have to be zero.
                var rgb = picture.Rgb(x, y);
                if (Math.Abs((rgb >> 16) - color.R) + Math.Abs(((rgb >> 8) & 0xff) - color.G) + Math.Abs((rgb & 0xff) - color.B) < 12)
                    n++;
            }
        }
        return n;
    }

    [SkippableFact]
    public async Task Report_WhenTheGameFails_NamesTheRunAndItsError_AndWritesNoReport()
    {
        // The script's line on standard error has to reappear in the tool's messages as the reason
        // for the failure. One pilot, one seed and no repeat leave a single run, so no other run
        // can supply a report.
        var game = Script("failing", "echo 'Stackfire cannot start: its content is broken' >&2; exit 1");

        var (status, output, error) = await Tool("--game", game, "--levels", "2", "--seeds", "1", "--pilot", "weak", "--repeat", "0", "--out", _dir);

        Assert.Equal(1, status);
        Assert.Contains("weak seed 1: FAILED after 0 level(s): Stackfire cannot start: its content is broken", output, StringComparison.Ordinal);
        Assert.Contains("Balance: weak seed 1 failed after 0 of 2 level(s): Stackfire cannot start: its content is broken", error, StringComparison.Ordinal);
        Assert.Contains("no run completed a level", error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "report.csv")));
    }

    /// <summary>
    /// The script looks through its arguments for --level-report and writes to the one after it, so
    /// the flag and the path must arrive as separate arguments. It exits with 0, which shows that
    /// the tool judges a run by the content of its report too.
    /// </summary>
    [SkippableFact]
    public async Task Report_OfAGameWritingSomethingElse_SaysTheLineIsNoLevelReport()
    {
        // Writes a line of another form where the level report goes, and exits 0.
        var game = Script("other", """
            while [ $# -gt 0 ]; do [ "$1" = --level-report ] && echo '{"level":1}' > "$2"; shift; done; exit 0
            """);

        var (status, _, error) = await Tool("--game", game, "--levels", "1", "--seeds", "1", "--repeat", "0", "--out", _dir);

        Assert.Equal(1, status);
        Assert.Contains("Balance: a level report could not be read: not a level report line", error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "summary.md")));
    }

    /// <summary>
    /// Every row but the first gives --out, so the complaint about a missing folder cannot stand in
    /// for the one being tested.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seeds", "2" }, "--out DIR is needed")]
    [InlineData(new[] { "--out", "x", "--seeds", "0" }, "--seeds takes a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--out", "x", "--pilot", "medium" }, "--pilot takes strong, weak, both or a comma list of them, not 'medium'")]
    [InlineData(new[] { "--out", "x", "--levels" }, "--levels needs a value")]
    [InlineData(new[] { "--out", "x", "--bogus" }, "unknown argument '--bogus'")]
    public async Task Tool_WithBadArguments_SaysWhatIsWrong_AndExits2(string[] args, string problem)
    {
        var (status, _, error) = await Tool(args);

        Assert.Equal(2, status);
        // The newline after the problem makes the whole first line count, not just its start. Line
        // endings are made equal first because the writer uses the platform's own.
        Assert.StartsWith(problem + "\n", error.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("usage: dotnet run -c Release --project tools/Balance", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Tool_GivenAGameThatIsNotThere_SaysSo_AndExits1()
    {
        // The arguments are well formed and only the file is absent, hence status 1 and not 2.
        var (status, _, error) = await Tool("--game", Path.Combine(_dir, "Stackfire.dll"), "--out", _dir);

        Assert.Equal(1, status);
        Assert.Equal($"Balance: no game at {Path.Combine(_dir, "Stackfire.dll")} (--game names Stackfire.dll or a published Stackfire)\n", error.ReplaceLineEndings("\n"));
    }

    /// <summary>A shell script in the test's folder standing in for the game.</summary>
    private string Script(string name, string body)
    {
        // Skipping works by throwing, so a test that calls Script has to be marked SkippableFact;
        // under a plain Fact the skip would be reported as a failure.
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "the stand-in game is a shell script");
        var path = Path.Combine(_dir, name + ".sh");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // Without the execute permission the script could not be started as a program. Setting a
        // Unix file mode is not supported on Windows, hence the condition.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
