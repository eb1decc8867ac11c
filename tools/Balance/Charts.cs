/*
 * Draws the analysis as four PNG files, one private method to a picture. Write calls them in turn
 * and saves each plot before the next is built, so they share no state but the colours. The three
 * charts over levels start from NewPlot, add their series, mostly through Band, and end in Finish,
 * which must come last because it scales the axes to what has been added. Castles sets its own
 * axes instead, since its x axis counts castles.
 */
using System.Globalization;
using ScottPlot;

namespace Stackfire.Tools.Balance;

/// <summary>
/// The report's pictures (ScottPlot, PNG): blocks collected per level, coins on each start screen against the cheapest
/// upgrade there, the level at which each castle completes, and seconds per level. Each pilot has one colour; a line is
/// the median over its seeds and the band around it runs from the lowest to the highest seed.
/// </summary>
internal static class Charts
{
    /// <summary>
    /// Pixels, for each of the pictures.
    /// </summary>
    public const int Width = 1100;
    public const int Height = 620;

    /// <summary>
    /// The same names in the same order as Write saves them. Write spells them out itself, so a new
    /// or renamed chart has to be changed in both places.
    /// </summary>
    public static readonly IReadOnlyList<string> Files = ["blocks.png", "coins.png", "castles.png", "seconds.png"];

    private static readonly Color s_blocksInLevel = Color.FromHex("#d9d9d9");

    /// <summary>Writes every chart into <paramref name="folder"/>; returns their paths.</summary>
    public static List<string> Write(string folder, Analysis analysis, int seeds)
    {
        var written = new List<string>();
        // A path joins the list only once its picture is saved; an exception from saving ends
        // Write, and the later charts are not drawn.
        void Save(Plot plot, string name)
        {
            var path = Path.Combine(folder, name);
            plot.SavePng(path, Width, Height);
            written.Add(path);
        }
        Save(Blocks(analysis, seeds), "blocks.png");
        Save(Coins(analysis, seeds), "coins.png");
        Save(Castles(analysis, seeds), "castles.png");
        Save(Seconds(analysis, seeds), "seconds.png");
        return written;
    }

    /// <summary>
    /// Any name other than the two known pilots gets green, so a further pilot can be drawn without
    /// a change here, but two such pilots would look alike.
    /// </summary>
    internal static Color PilotColor(string pilot) => pilot switch
    {
        Pilot.Strong => Color.FromHex("#1f77b4"),
        Pilot.Weak => Color.FromHex("#e6550d"),
        _ => Color.FromHex("#2ca02c"),
    };

    private static Plot Blocks(Analysis a, int seeds)
    {
        var plot = NewPlot($"Blocks collected per level: median and spread of {Seeds(seeds)}, against the blocks in the level", "blocks");
        var levels = a.Levels.Select(l => (double)l.Level).ToArray();
        // Added before the lines because ScottPlot draws in the order things are added; later, the
        // bars would cover the medians.
        var bars = plot.Add.Bars(levels, [.. a.Levels.Select(l => (double)l.Blocks)]);
        bars.Color = s_blocksInLevel;
        bars.LegendText = "blocks in the level";
        // The height is the level's blocks times LowCollection, while the legend says "a third" in
        // fixed words: change the two together.
        var third = plot.Add.Scatter(levels, [.. a.Levels.Select(l => l.Blocks * Analysis.LowCollection)]);
        third.Color = Color.FromHex("#7f7f7f");
        third.LinePattern = LinePattern.Dotted;
        // No markers, so the dotted line reads as a limit and not as measured points.
        third.MarkerSize = 0;
        third.LegendText = "a third of the blocks";
        foreach (var pilot in a.Pilots)
            Band(plot, a.Levels, l => l.Collected, pilot, $"{pilot} pilot: blocks collected");
        Finish(plot, a.Levels.Count, bottomAtZero: true);
        return plot;
    }

    private static Plot Coins(Analysis a, int seeds)
    {
        var plot = NewPlot($"Coins on each level's start screen against the cheapest upgrade it offers ({Seeds(seeds)})", "coins");
        foreach (var pilot in a.Pilots)
        {
            Band(plot, a.Levels, l => l.CoinsBefore, pilot, $"{pilot} pilot: coins before buying");
            // Levels with no cheapest offer for this pilot are left out, and the line then joins
            // the levels on either side of the gap.
            var priced = a.Levels.Where(l => l.CheapestOffer.ContainsKey(pilot)).ToList();
            if (priced.Count == 0)
                continue;
            var price = plot.Add.Scatter(priced.Select(l => (double)l.Level).ToArray(), priced.Select(l => l.CheapestOffer[pilot].Median).ToArray());
            price.Color = PilotColor(pilot);
            price.LinePattern = LinePattern.Dashed;
            // Wider and with larger markers for the strong pilot, as in Band, so that equal prices
            // still show both lines.
            price.LineWidth = pilot == Pilot.Strong ? 4f : 2f;
            price.MarkerShape = MarkerShape.OpenSquare;
            price.MarkerSize = pilot == Pilot.Strong ? 9 : 5;
            price.LegendText = $"{pilot} pilot: cheapest upgrade offered (median)";
        }
        Finish(plot, a.Levels.Count, bottomAtZero: true);
        return plot;
    }

    private static Plot Castles(Analysis a, int seeds)
    {
        var plot = NewPlot($"The level at which each castle completes: median and spread of {Seeds(seeds)}", "level completing the castle");
        plot.XLabel("castle (in the order they are built)");
        // Centres the pilots' marks on the castle's number, 0.2 apart: one pilot sits at 0, two at
        // -0.1 and +0.1. The castle with index 0 is then drawn at 0.9 and 1.1.
        var offset = -0.1 * (a.Pilots.Count - 1);
        foreach (var pilot in a.Pilots)
        {
            var done = a.Castles.Where(c => c.CompletedAt.ContainsKey(pilot)).ToList();
            if (done.Count > 0)
            {
                var spreads = done.Select(c => Spread.Of(c.CompletedAt[pilot])).ToList();
                var xs = done.Select(c => c.Index + 1 + offset).ToArray();
                var ys = spreads.Select(s => s.Median).ToArray();
                // The zeros only fill the symmetric error the call asks for; the next two lines
                // replace it with a separate length for each side.
                var range = plot.Add.ErrorBar(xs, ys, [.. spreads.Select(_ => 0.0)]);
                // Lengths from the median, not levels: with a lowest of 5, a median of 6 and a
                // highest of 8, the bar reaches 1 down and 2 up.
                range.YErrorNegative = [.. spreads.Select(s => s.Median - s.Min)];
                range.YErrorPositive = [.. spreads.Select(s => s.Max - s.Median)];
                range.Color = PilotColor(pilot);
                range.LineWidth = 2;
                range.CapSize = 8;
                var medians = plot.Add.Markers(xs, ys, MarkerShape.FilledCircle, 9, PilotColor(pilot));
                medians.LegendText = $"{pilot} pilot";
            }
            // Moves on even when this pilot completed no castle, so that each pilot keeps its own
            // side of the number.
            offset += 0.2;
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        // At least one castle's width, so the axis runs from 0.5 to 1.5 when there are no castles,
        // not over an empty range.
        plot.Axes.SetLimitsX(0.5, Math.Max(1, a.Castles.Count) + 0.5);
        plot.Axes.SetLimitsY(0, Math.Max(1, a.Levels.Count) + 0.5);
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    private static Plot Seconds(Analysis a, int seeds)
    {
        var plot = NewPlot($"Seconds per level, start screen to level end, at 60 frames a second ({Seeds(seeds)})", "seconds");
        foreach (var pilot in a.Pilots)
            Band(plot, a.Levels, l => l.PlaySeconds, pilot, $"{pilot} pilot");
        Finish(plot, a.Levels.Count, bottomAtZero: true);
        return plot;
    }

    private static Plot NewPlot(string title, string yLabel)
    {
        var plot = new Plot();
        // The game's own typeface (Debian's fonts-dejavu-core); where it is missing ScottPlot falls back to its default.
        plot.Font.Set("DejaVu Sans");
        plot.Title(title, size: 16);
        // The default for the charts over levels; Castles replaces it.
        plot.XLabel("level");
        plot.YLabel(yLabel);
        return plot;
    }

    /// <summary>A pilot's median line over the levels, with a band from its lowest to its highest seed.</summary>
    private static void Band(Plot plot, IReadOnlyList<LevelFigures> levels, Func<LevelFigures, IReadOnlyDictionary<string, Spread>> figure,
        string pilot, string legend)
    {
        // A level may have no figure for this pilot; reading it below would throw, so such levels
        // are dropped first.
        var shown = levels.Where(l => figure(l).ContainsKey(pilot)).ToList();
        if (shown.Count == 0)
            return;
        var xs = shown.Select(l => (double)l.Level).ToArray();
        var spreads = shown.Select(l => figure(l)[pilot]).ToList();
        var color = PilotColor(pilot);
        // A band needs two levels to have any area. A single level shows as the median's marker
        // alone.
        if (shown.Count > 1)
        {
            var band = plot.Add.FillY(xs, [.. spreads.Select(s => s.Min)], [.. spreads.Select(s => s.Max)]);
            band.FillColor = color.WithAlpha(0.18);
            band.LineWidth = 0;
        }
        // Added after the band so that the line lies on top of it.
        var median = plot.Add.Scatter(xs, [.. spreads.Select(s => s.Median)]);
        median.Color = color;
        // The strong pilot's line is drawn first and wider, so where the two medians coincide both still show.
        median.LineWidth = pilot == Pilot.Strong ? 5f : 2f;
        median.MarkerSize = pilot == Pilot.Strong ? 9 : 5;
        median.LegendText = legend + " (median; band: lowest to highest)";
    }

    private static void Finish(Plot plot, int levels, bool bottomAtZero)
    {
        // Up to 30 levels each get a tick; beyond that ScottPlot picks the spacing, as the numbers
        // would crowd.
        if (levels <= 30)
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        // Has to run before the limits are set: the top read further down is the one it worked
        // out, and it would overwrite limits set earlier.
        plot.Axes.AutoScale();
        // The levels and no more: the bars' own width would otherwise add a level 0 and one past the last.
        plot.Axes.SetLimitsX(0.4, levels + 0.6);
        // Moves only the bottom to zero, so heights can be compared by eye, and keeps the scaled
        // top.
        if (bottomAtZero)
            plot.Axes.SetLimitsY(0, plot.Axes.GetLimits().Top);
        plot.ShowLegend(Alignment.UpperLeft);
    }

    /// <summary>
    /// Gives "1 seed" but "16 seeds" for the titles.
    /// </summary>
    private static string Seeds(int seeds) => seeds.ToString(CultureInfo.InvariantCulture) + (seeds == 1 ? " seed" : " seeds");
}
