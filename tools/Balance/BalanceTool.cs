/*
 * Carries one invocation from command line to exit code in a single pass. The options, the game
 * and the level count are settled before a folder is made or a process started, and each stage
 * that cannot go on writes its reason to the error writer and returns at once. After the games
 * end, their level files become rows, the rows become one analysis, and the table, charts and
 * summary are made from those. Failed runs do not stop the report as long as one row was read, but
 * they do show in the exit code.
 */
using System.Diagnostics;
using System.Globalization;

namespace Stackfire.Tools.Balance;

/// <summary>
/// The balance report from start to end: plan the runs, play them as game processes in parallel, read their level
/// reports into report.csv, compare the repeated seeds, draw the charts and write summary.md.
/// </summary>
internal static class BalanceTool
{
    public const int Ok = 0;
    /// <summary>
    /// Also returned when the report was written in full but a run failed or a repeated seed did
    /// not match.
    /// </summary>
    public const int Failure = 1;
    public const int UsageError = 2;

    /// <param name="args">The tool's command line.</param>
    /// <param name="output">Where progress and the closing lines go.</param>
    /// <param name="error">Where problems go.</param>
    /// <param name="terminal">Whether <paramref name="output"/> is a terminal: a progress bar redrawn in place, else plain lines.</param>
    /// <param name="cancel">Ctrl+C: the games still running are ended and nothing more is written.</param>
    public static async Task<int> Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, bool terminal, CancellationToken cancel)
    {
        BalanceOptions options;
        try
        {
            // Parse gathers all problems before it throws, so the message can hold several lines,
            // one for each.
            options = BalanceOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine(ex.Message);
            error.WriteLine();
            error.WriteLine(BalanceOptions.Usage);
            return UsageError;
        }
        // Must come before anything uses the options: with --help, Parse returns before it asks
        // for --out, so Out may still be empty. Help also wins over bad arguments, which then go
        // unreported.
        if (options.Help)
        {
            output.WriteLine(BalanceOptions.Usage);
            return Ok;
        }

        GameLocation game;
        try
        {
            game = GameLocation.Find(options.Game, AppContext.BaseDirectory);
        }
        catch (FileNotFoundException ex)
        {
            error.WriteLine($"Balance: {ex.Message}");
            return Failure;
        }
        // A given --levels wins and the game's scene is not read at all. Null means the scene gave
        // no count, which the user can mend with --levels, hence the usage code.
        var levels = options.Levels ?? game.ShippedLevels();
        if (levels is null)
        {
            error.WriteLine($"Balance: cannot tell how many levels {game.Path} ships (no assets/Scenes/Game.json beside it); give --levels N");
            return UsageError;
        }

        try
        {
            Directory.CreateDirectory(options.Out);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Balance: cannot make {options.Out}: {ex.Message}");
            return Failure;
        }

        // Each pilot gets its seeds plus its repeats: two pilots with 16 seeds and 2 repeats make
        // 2 x (16 + 2) = 36 runs.
        var runs = GameRun.Plan(options);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Balance: {runs.Count} run(s) of {levels} level(s) ({string.Join(", ", options.Pilots)} x {options.Seeds} seed(s), {options.Repeats} seed(s) a pilot twice), {options.Jobs} at once, into {options.Out}"));
        var watch = Stopwatch.StartNew();
        List<RunResult> results;
        try
        {
            var progress = new ProgressDisplay(output, terminal, runs.Count * levels.Value, runs.Count);
            results = await new RunScheduler(game, options.Jobs, progress).RunAll(runs, levels.Value, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            error.WriteLine("Balance: stopped; the games still running were ended, no report written");
            return Failure;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Balance: {ex.Message}");
            return Failure;
        }
        // Taken here so that the summary's duration covers the games alone, not the reading and
        // drawing below.
        var duration = watch.Elapsed;

        List<LevelRow> rows;
        try
        {
            // Second plays are left out, or a repeated seed would weigh double in the medians. The
            // list is filled inside the try, so a bad line is caught here; levels a failed run did
            // report still count.
            rows = [.. results.Where(r => !r.Run.Again).SelectMany(r => ReadRows(r.Run))];
        }
        catch (FormatException ex)
        {
            error.WriteLine($"Balance: a level report could not be read: {ex.Message}");
            return Failure;
        }
        var failed = results.Where(r => r.Failed(levels.Value)).ToList();
        foreach (var f in failed)
            error.WriteLine($"Balance: {f.Run.Name} failed after {f.Levels} of {levels} level(s): {f.Error ?? "it reported too few levels"} (log: {f.Run.Log})");
        // Tested after the failures are listed, so the user sees why there is nothing to report.
        if (rows.Count == 0)
        {
            error.WriteLine("Balance: no run completed a level; no report written");
            return Failure;
        }

        // Pairs each second play with the first play of the same pilot and seed. First throws if
        // there is none; Plan puts both into every list of runs.
        var repeats = results.Where(r => r.Run.Again)
            .Select(again => Repeat.Compare(results.First(r => !r.Run.Again && r.Run.Pilot == again.Run.Pilot && r.Run.Seed == again.Run.Seed).Run, again.Run))
            .ToList();
        var analysis = new Analysis(rows, options.Pilots);
        var csv = Path.Combine(options.Out, "report.csv");
        // Pilots sort by their place in the options, not by name, so the table does not depend on
        // the order of the results.
        ReportCsv.Write(csv, rows.OrderBy(r => options.Pilots.ToList().IndexOf(r.Pilot)).ThenBy(r => r.Seed).ThenBy(r => r.Level));
        var charts = Charts.Write(options.Out, analysis, options.Seeds);
        var summary = Path.Combine(options.Out, "summary.md");
        // CommandLine puts quotes only round arguments that are empty or hold white space: an
        // --out of my runs is shown as 'my runs'.
        var context = new Summary.Context(CommandLine(args), game.Path, levels.Value, options, runs.Count, duration, failed, repeats);
        File.WriteAllText(summary, Summary.Write(analysis, context));

        output.WriteLine($"Balance: {rows.Count} row(s) in {csv}");
        output.WriteLine($"Balance: charts {string.Join(", ", charts.Select(Path.GetFileName))} and the summary {summary}");
        foreach (var r in repeats)
            output.WriteLine("Balance: repeated " + r);
        return failed.Count > 0 || repeats.Any(r => !r.Matched) ? Failure : Ok;
    }

    /// <summary>
    /// A run without a level file gives no rows instead of an error. Empty lines are skipped.
    /// </summary>
    private static IEnumerable<LevelRow> ReadRows(GameRun run) =>
        File.Exists(run.LevelReport)
            ? File.ReadLines(run.LevelReport).Where(l => l.Length > 0).Select(l => LevelRow.Parse(l, run.Pilot, run.Seed)).ToList()
            : [];

    /// <summary>The command that made the report, as a maintainer would type it again.</summary>
    private static string CommandLine(IReadOnlyList<string> args) =>
        "dotnet run -c Release --project tools/Balance --" + string.Concat(args.Select(a => " " + (a.Length == 0 || a.Any(char.IsWhiteSpace) ? "'" + a + "'" : a)));
}
