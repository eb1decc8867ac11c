/*
 * Builds the Markdown text of the balance report in one pass over a StringBuilder and returns it,
 * leaving the writing to the caller. The figures come from an Analysis, and the facts about the
 * session (command, options, failures, repeats) from a Context. Write emits the outliers first,
 * then the reproducibility check, any failed runs, and the tables. The small helpers below it turn
 * a spread or a missing figure into cell text, so the tables show gaps in the same way. Numbers
 * are formatted with the invariant culture, which keeps the text the same on every machine.
 */
using System.Globalization;
using System.Text;

namespace Stackfire.Tools.Balance;

/// <summary>summary.md: how the report was made, the outliers it found, the reproducibility check, and the figures per level and castle.</summary>
internal static class Summary
{
    /// <summary>
    /// Carries what the analysis of the rows doesn't supply. Failed and Repeats may be empty: the
    /// first then drops its section, the second is replaced by a sentence.
    /// </summary>
    public sealed record Context(string Command, string Game, int Levels, BalanceOptions Options, int Runs, TimeSpan Duration,
        IReadOnlyList<RunResult> Failed, IReadOnlyList<Repeat> Repeats);

    /// <summary>
    /// Section order is the order of the appends. Each table's heading, separator and rows are
    /// built by separate loops over a.Pilots, so a column added to one has to be added to the
    /// others, or the Markdown table breaks.
    /// </summary>
    public static string Write(Analysis a, Context c)
    {
        var s = new StringBuilder();
        var o = c.Options;
        s.AppendLine("# Stackfire balance report").AppendLine();
        Line(s, $"Made with `{c.Command}` in {ProgressDisplay.Clock(c.Duration)} ({c.Runs} game runs, {o.Jobs} at once).");
        // The last seed is inclusive, hence the minus 1: first seed 5 with 4 seeds reads "5 to 8".
        Line(s, $"The game: `{c.Game}`. Every run starts on a fresh data folder and plays levels 1 to {c.Levels} headless with the autoplay pilot; seeds {o.FirstSeed} to {o.FirstSeed + o.Seeds - 1}; pilots: {string.Join(", ", o.Pilots)}.");
        s.AppendLine();

        s.AppendLine("## Outliers").AppendLine();
        s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"### Levels whose median collection is under a third of their blocks")).AppendLine();
        // Made into a list because it is both counted and looped over; the two slower outlier
        // lists below are handled likewise.
        var low = a.LowCollectionLevels.ToList();
        if (low.Count == 0)
            s.AppendLine("None.");
        foreach (var (level, pilots) in low)
        {
            // Only the pilots named with the level are listed. The share is the median over the
            // level's blocks: a median of 12 out of 50 prints as 24%.
            var which = string.Join("; ", pilots.Select(p => string.Create(CultureInfo.InvariantCulture,
                $"{p} pilot {level.Collected[p].Median:0.#} ({100 * level.Collected[p].Median / level.Blocks:0}%)")));
            Line(s, $"- Level {level.Level} ({level.Template}, {level.Blocks} blocks): median collected {which}.");
        }
        s.AppendLine();

        s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"### Castles that need more than {Analysis.CastleLevels} levels")).AppendLine();
        var slow = a.SlowCastles.ToList();
        if (slow.Count == 0)
            s.AppendLine("None.");
        foreach (var (castle, pilots) in slow)
        {
            var which = string.Join("; ", pilots.Select(p => $"{p} pilot {Needed(castle, p)}"));
            // Index counts from 0 and the report from 1, here and in the castle table.
            Line(s, $"- Castle {castle.Index + 1} ({castle.Blocks} blocks): {which}.");
        }
        s.AppendLine();

        s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"### Upgrades no pilot affords within {Analysis.AffordWithin} levels of being offered")).AppendLine();
        var dear = a.UnaffordableUpgrades.ToList();
        if (dear.Count == 0)
            s.AppendLine("None.");
        foreach (var u in dear)
        {
            // Unlike the two lists above, this one gives every pilot's count, since the upgrade is
            // listed for what all of them failed to do.
            var which = string.Join("; ", a.Pilots.Select(p =>
            {
                var (inTime, runs) = u.Afforded(p);
                return string.Create(CultureInfo.InvariantCulture, $"{p} pilot in {inTime} of {runs} runs");
            }));
            // FromLevel counts from 0, so 0 prints as "level 1 to 2": the level held and the one
            // being bought, both as counted from 1.
            Line(s, $"- {u.Id} level {u.FromLevel + 1} to {u.FromLevel + 2}, {u.Price} coins: affordable within {Analysis.AffordWithin} start screens of the first offering it {which}.");
        }
        // Upgrades without a verdict are counted apart, so that "None." above isn't read as
        // covering them.
        var unjudged = a.Upgrades.Count(u => !u.Judged);
        // The leading line break leaves an empty line, without which Markdown would join this note
        // to the last list item.
        if (unjudged > 0)
            Line(s, $"\n({unjudged} upgrade level(s) were offered too late in the runs to tell.)");
        s.AppendLine();

        s.AppendLine("## Reproducibility").AppendLine();
        if (c.Repeats.Count == 0)
            s.AppendLine("No seed was played twice (`--repeat 0`).");
        else
        {
            Line(s, $"Seeds played twice, each time in a fresh process and data folder, their level reports and state traces (every {GameRun.TraceEvery} frames) compared:");
            s.AppendLine();
            foreach (var r in c.Repeats)
                s.AppendLine("- " + r);
            var matched = c.Repeats.Count(r => r.Matched);
            s.AppendLine();
            Line(s, $"{matched} of {c.Repeats.Count} repeated runs matched.");
        }
        s.AppendLine();

        // The section appears only when a run failed, so a report without the heading had no
        // failures to list.
        if (c.Failed.Count > 0)
        {
            s.AppendLine("## Failed runs").AppendLine();
            foreach (var f in c.Failed)
                Line(s, $"- {f.Run.Name}: exit status {f.ExitCode} after {f.Levels} of {c.Levels} level(s): {f.Error}; its log is {f.Run.Log}");
            s.AppendLine();
        }

        s.AppendLine("## Levels").AppendLine();
        s.AppendLine("Medians over the seeds, the lowest and highest in brackets; coins are those on the level's start screen, before buying.").AppendLine();
        s.Append("| level | blocks |");
        // Three columns per pilot, matched by the three dashes groups per pilot in the separator
        // and the three cells in each row.
        foreach (var p in a.Pilots)
            s.Append(CultureInfo.InvariantCulture, $" {p}: collected | {p}: coins | {p}: seconds |");
        s.AppendLine(" cheapest upgrade |");
        s.Append("|---|---|").Append(string.Concat(a.Pilots.Select(_ => "---|---|---|"))).AppendLine("---|");
        foreach (var l in a.Levels)
        {
            s.Append(CultureInfo.InvariantCulture, $"| {l.Level} | {l.Blocks} |");
            foreach (var p in a.Pilots)
                s.Append(CultureInfo.InvariantCulture, $" {Cell(l.Collected, p)} | {Cell(l.CoinsBefore, p)} | {Cell(l.PlaySeconds, p)} |");
            // The lowest of the pilots' medians: 120 and 90 give 90. Pilots with no offer at this
            // level are skipped, and if none has one, NaN stands in so that Min doesn't throw on
            // an empty sequence; it then prints as "-".
            var price = a.Pilots.Where(l.CheapestOffer.ContainsKey).Select(p => l.CheapestOffer[p].Median).DefaultIfEmpty(double.NaN).Min();
            s.AppendLine(double.IsNaN(price) ? " - |" : string.Create(CultureInfo.InvariantCulture, $" {price:0} |"));
        }
        s.AppendLine();

        s.AppendLine("## Castles").AppendLine();
        s.Append("| castle | blocks |");
        foreach (var p in a.Pilots)
            s.Append(CultureInfo.InvariantCulture, $" {p}: completed at level | {p}: levels needed |");
        s.AppendLine();
        s.Append("|---|---|").AppendLine(string.Concat(a.Pilots.Select(_ => "---|---|")));
        foreach (var castle in a.Castles)
        {
            s.Append(CultureInfo.InvariantCulture, $"| {castle.Index + 1} | {castle.Blocks} |");
            foreach (var p in a.Pilots)
            {
                // A pilot without an entry gets "-". An entry must hold at least one level,
                // because Spread.Of throws on none. Completion at levels 7, 8 and 9 in 3 of 5 runs
                // reads "8 (7–9), in 3 of 5 runs".
                var at = castle.CompletedAt.TryGetValue(p, out var levels) ? Range(Spread.Of(levels)) + Runs(levels.Count, castle.Runs.GetValueOrDefault(p)) : "-";
                s.Append(CultureInfo.InvariantCulture, $" {at} | {Needed(castle, p)} |");
            }
            s.AppendLine();
        }
        s.AppendLine();

        s.AppendLine("## Upgrades").AppendLine();
        Line(s, $"Each upgrade level as the start screens offered it: in how many of each pilot's runs the coins on one of the {Analysis.AffordWithin} start screens from the first offering it covered its price, and after how many start screens the median run could first afford it (0: on the first; never: not before the run ended). Runs that offered it too late to tell are left out.");
        s.AppendLine();
        s.Append("| upgrade | price |").AppendLine(string.Concat(a.Pilots.Select(p => $" {p}: affordable in time | {p}: start screens to afford |")));
        s.Append("|---|---|").AppendLine(string.Concat(a.Pilots.Select(_ => "---|---|")));
        foreach (var u in a.Upgrades)
        {
            s.Append(CultureInfo.InvariantCulture, $"| {u.Id} {u.FromLevel + 1} to {u.FromLevel + 2} | {u.Price} |");
            foreach (var p in a.Pilots)
            {
                var (inTime, runs) = u.Afforded(p);
                // A run that never afforded it counts as later than any that did.
                var screens = u.ScreensToAfford[p].Select(n => n ?? double.PositiveInfinity).ToList();
                // The empty case is settled here because Spread.Of would throw on it.
                var middle = screens.Count == 0 ? double.PositiveInfinity : Spread.Of(screens).Median;
                var median = double.IsPositiveInfinity(middle) ? "never" : string.Create(CultureInfo.InvariantCulture, $"{middle:0.#}");
                // With no run to judge, both cells are dashes, so the "never" worked out above
                // from an empty list isn't shown.
                s.Append(runs == 0 ? " - | - |" : string.Create(CultureInfo.InvariantCulture, $" {inTime} of {runs} | {median} |"));
            }
            s.AppendLine();
        }
        s.AppendLine();

        s.AppendLine("## Charts").AppendLine();
        // The file names in this section are fixed text, so renaming a chart or the runs folder
        // means changing them here too.
        s.AppendLine("- `blocks.png`: blocks collected per level, each pilot's median and spread, against the blocks in the level (grey bars) and a third of them (dotted).");
        s.AppendLine("- `coins.png`: coins on each level's start screen, against the cheapest upgrade offered there (dashed).");
        s.AppendLine("- `castles.png`: the level at which each castle completes.");
        s.AppendLine("- `seconds.png`: seconds per level, from its start screen to its end.");
        s.AppendLine().AppendLine("Every run's own files (level report, log, data folder, state trace of the repeated seeds) are under `runs/`; all the rows are in `report.csv`.");
        return s.ToString();
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture can be given; a plain
    /// interpolated string would already have used the current culture.
    /// </summary>
    private static void Line(StringBuilder s, FormattableString text) => s.AppendLine(text.ToString(CultureInfo.InvariantCulture));

    private static string Cell(IReadOnlyDictionary<string, Spread> figures, string pilot) =>
        figures.TryGetValue(pilot, out var f) ? Range(f) : "-";

    /// <summary>
    /// When lowest and highest are equal the brackets are left out: "12" instead of "12 (12–12)".
    /// </summary>
    private static string Range(Spread f) =>
        f.Min == f.Max ? string.Create(CultureInfo.InvariantCulture, $"{f.Median:0.#}")
            : string.Create(CultureInfo.InvariantCulture, $"{f.Median:0.#} ({f.Min:0.#}–{f.Max:0.#})");

    /// <summary>
    /// Adds nothing when every run completed the castle, so the note marks only partial counts.
    /// </summary>
    private static string Runs(int completed, int runs) =>
        completed < runs ? string.Create(CultureInfo.InvariantCulture, $", in {completed} of {runs} runs") : "";

    /// <summary>
    /// Null means there is no figure for the pilot, infinity that the median run didn't complete
    /// the castle. Infinity has to be matched before the general case, which would otherwise print
    /// it as a number of levels. Only exactly 1 takes the singular: 1.5 gives "1.5 levels
    /// (median)".
    /// </summary>
    private static string Needed(CastleFigures castle, string pilot) => castle.MedianLevelsNeeded(pilot) switch
    {
        null => "-",
        double.PositiveInfinity => string.Create(CultureInfo.InvariantCulture, $"more than {Analysis.CastleLevels} (not completed by the run's end)"),
        var n => string.Create(CultureInfo.InvariantCulture, $"{n:0.#} level{(n == 1 ? "" : "s")} (median)"),
    };
}
