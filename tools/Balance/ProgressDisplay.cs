/*
 * Writes the progress of the runs to one TextWriter, as a redrawn bar or as plain lines.
 * RunScheduler calls Update from its polling loop and RunFinished from the runs' own tasks, which
 * can overlap, so each method takes the lock before touching the two counts or the output. Finish
 * comes last, after the final Update, and prints the totals those calls left behind.
 */
using System.Globalization;

namespace Stackfire.Tools.Balance;

/// <summary>
/// Shows how far the runs are: on a terminal one bar redrawn in place (levels done, runs done, time so far and left),
/// elsewhere (a log, a pipe) a plain line as each run ends.
/// </summary>
internal sealed class ProgressDisplay(TextWriter output, bool terminal, int totalLevels, int totalRuns)
{
    private const int BarWidth = 30;
    private readonly Lock _gate = new();
    private int _levels;
    private int _runs;

    public void Update(int levelsDone, int runsDone, TimeSpan elapsed)
    {
        lock (_gate)
        {
            // The counts only rise: a level report that can't be read counts as 0, and finishing
            // runs may reach the lock out of order, so a smaller number is ignored.
            _levels = Math.Max(_levels, levelsDone);
            _runs = Math.Max(_runs, runsDone);
            if (terminal)
                output.Write("\r" + Bar(elapsed) + "\u001b[K");
        }
    }

    public void RunFinished(RunResult result, int runsDone, TimeSpan elapsed)
    {
        lock (_gate)
        {
            _runs = Math.Max(_runs, runsDone);
            var how = result.ExitCode == 0
                ? string.Create(CultureInfo.InvariantCulture, $"{result.Levels} level(s) in {result.Elapsed.TotalSeconds:0.0} s")
                : $"FAILED after {result.Levels} level(s): {result.Error}";
            var line = string.Create(CultureInfo.InvariantCulture, $"{result.Run.Name}: {how} ({runsDone} of {totalRuns} runs, {Clock(elapsed)})");
            if (terminal)
            {
                // A failure stays above the bar; a run that went well shows only in it.
                if (result.ExitCode != 0)
                    output.WriteLine("\r" + line + "\u001b[K");
                output.Write("\r" + Bar(elapsed) + "\u001b[K");
            }
            else
            {
                output.WriteLine(line);
            }
        }
    }

    public void Finish(TimeSpan elapsed)
    {
        lock (_gate)
        {
            if (terminal)
                output.WriteLine("\r" + Bar(elapsed) + "\u001b[K");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_runs} run(s), {_levels} level(s) played in {Clock(elapsed)}"));
        }
    }

    private string Bar(TimeSpan elapsed)
    {
        var share = totalLevels == 0 ? 1.0 : Math.Min(1.0, (double)_levels / totalLevels);
        var filled = (int)Math.Round(share * BarWidth);
        // Time left scales the time so far by what remains: 20 of 80 levels after 60 s is a share
        // of 0.25, so 60 × 3 = 180 s, shown as 3:00. With no level done there is nothing to divide
        // by, so no estimate appears.
        var left = _levels > 0 && share < 1.0 ? ", about " + Clock(elapsed * ((1 - share) / share)) + " left" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"[{new string('#', filled)}{new string('.', BarWidth - filled)}] {_levels}/{totalLevels} levels, {_runs}/{totalRuns} runs, {Clock(elapsed)}{left}");
    }

    /// <summary>
    /// Whole hours come from TotalHours, so they don't wrap after a day: 26 hours gives 26:00:00,
    /// and 65 s gives 1:05.
    /// </summary>
    internal static string Clock(TimeSpan t) =>
        t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}:{t.Seconds:00}");
}
