namespace Stackfire.Tools.Balance;

/// <summary>
/// What the rows say level by level, castle by castle and upgrade by upgrade, for each pilot, and the outliers among
/// them: a level whose median collection is under a third of its blocks, a castle that needs more than three levels,
/// an upgrade no pilot affords within five levels of being offered.
/// </summary>
internal sealed class Analysis
{
    /// <summary>A level is an outlier when its median collection is under this share of its blocks.</summary>
    public const double LowCollection = 1.0 / 3.0;

    /// <summary>A castle is an outlier when it takes more than this many levels.</summary>
    public const int CastleLevels = 3;

    /// <summary>An upgrade is an outlier when it is not affordable on any of this many start screens from the first that offers it.</summary>
    public const int AffordWithin = 5;

    public Analysis(IReadOnlyList<LevelRow> rows, IReadOnlyList<string> pilots)
    {
        Pilots = pilots;
        var runs = rows.GroupBy(r => (r.Pilot, r.Seed)).Select(g => g.OrderBy(r => r.Level).ToList()).ToList();
        Levels = [.. rows.GroupBy(r => r.Level).OrderBy(g => g.Key).Select(g => LevelFigures.Of(g.Key, g.ToList(), pilots))];
        Castles = CastleFigures.Of(runs, pilots);
        Upgrades = UpgradeFigures.Of(runs, pilots);
    }

    public IReadOnlyList<string> Pilots { get; }

    public IReadOnlyList<LevelFigures> Levels { get; }

    public IReadOnlyList<CastleFigures> Castles { get; }

    public IReadOnlyList<UpgradeFigures> Upgrades { get; }

    /// <summary>Levels where some pilot's median collection is under a third of the blocks, with those pilots.</summary>
    public IEnumerable<(LevelFigures Level, IReadOnlyList<string> Pilots)> LowCollectionLevels =>
        Levels.Select(l => (l, (IReadOnlyList<string>)[.. Pilots.Where(p => l.Collected.TryGetValue(p, out var c) && c.Median < LowCollection * l.Blocks)]))
            .Where(x => x.Item2.Count > 0);

    /// <summary>Castles that some pilot's median run needs more than three levels for.</summary>
    public IEnumerable<(CastleFigures Castle, IReadOnlyList<string> Pilots)> SlowCastles =>
        Castles.Select(c => (c, (IReadOnlyList<string>)[.. Pilots.Where(p => c.MedianLevelsNeeded(p) > CastleLevels)]))
            .Where(x => x.Item2.Count > 0);

    /// <summary>Upgrade levels that no pilot affords within five start screens of the first that offers them in most of its runs.</summary>
    public IEnumerable<UpgradeFigures> UnaffordableUpgrades => Upgrades.Where(u => u.Judged && !Pilots.Any(u.MostlyAffordedInTime));
}

/// <summary>One level across the runs of each pilot.</summary>
internal sealed record LevelFigures(int Level, string Template, int Blocks,
    IReadOnlyDictionary<string, Spread> Collected, IReadOnlyDictionary<string, Spread> CoinsBefore,
    IReadOnlyDictionary<string, Spread> CheapestOffer, IReadOnlyDictionary<string, Spread> PlaySeconds,
    IReadOnlyDictionary<string, Spread> GameSeconds)
{
    public static LevelFigures Of(int level, List<LevelRow> rows, IReadOnlyList<string> pilots)
    {
        Dictionary<string, Spread> By(Func<LevelRow, double?> value)
        {
            var d = new Dictionary<string, Spread>(StringComparer.Ordinal);
            foreach (var p in pilots)
            {
                var values = rows.Where(r => r.Pilot == p).Select(value).Where(v => v is not null).Select(v => v!.Value).ToList();
                if (values.Count > 0)
                    d[p] = Spread.Of(values);
            }
            return d;
        }
        return new LevelFigures(level, rows[0].Template, rows.Max(r => r.BlocksInLevel),
            By(r => r.BlocksCollected), By(r => r.CoinsBefore), By(r => r.CheapestOffer), By(r => r.PlaySeconds), By(r => r.GameSeconds));
    }
}

/// <summary>
/// One castle (by its index in the order castles are built) across the runs: the level at which each run completed it,
/// and the levels each run put into it.
/// </summary>
internal sealed record CastleFigures(int Index, int Blocks, IReadOnlyDictionary<string, IReadOnlyList<int>> CompletedAt,
    IReadOnlyDictionary<string, IReadOnlyList<int?>> LevelsNeeded, IReadOnlyDictionary<string, int> Runs)
{
    /// <summary>
    /// The median of the levels the pilot's runs needed for the castle; a run still building it at its end counts as
    /// needing more than it spent when that is more than three, and is left out otherwise; null when no run says.
    /// </summary>
    public double? MedianLevelsNeeded(string pilot)
    {
        if (!LevelsNeeded.TryGetValue(pilot, out var needed))
            return null;
        var known = needed.Select(n => n ?? double.PositiveInfinity).ToList();
        return known.Count == 0 ? null : Spread.Of(known).Median;
    }

    public static List<CastleFigures> Of(List<List<LevelRow>> runs, IReadOnlyList<string> pilots)
    {
        var completedAt = new Dictionary<(int, string), List<int>>();
        var needed = new Dictionary<(int, string), List<int?>>();
        var runsOf = new Dictionary<(int, string), int>();
        var blocks = new Dictionary<int, int>();
        foreach (var run in runs)
        {
            var pilot = run[0].Pilot;
            var since = 0;
            foreach (var row in run)
            {
                blocks[row.CastleIndex] = row.CastleBlocks;
                var key = (row.CastleIndex, pilot);
                // A run counts once for each castle it builds on: at the first level it puts blocks into it.
                if (row.Level == since + 1)
                    runsOf[key] = runsOf.GetValueOrDefault(key) + 1;
                if (!row.CastleCompleted)
                    continue;
                Add(completedAt, key, row.Level);
                Add(needed, key, (int?)(row.Level - since));
                since = row.Level;
            }
            // The castle still being built when the run ended: more than three levels spent already is known too much.
            var last = run[^1];
            if (!last.CastleCompleted && last.Level - since > Analysis.CastleLevels)
                Add(needed, (last.CastleIndex, pilot), null);
        }
        return [.. blocks.Keys.Order().Select(i => new CastleFigures(i, blocks[i],
            pilots.Where(p => completedAt.ContainsKey((i, p))).ToDictionary(p => p, p => (IReadOnlyList<int>)completedAt[(i, p)], StringComparer.Ordinal),
            pilots.Where(p => needed.ContainsKey((i, p))).ToDictionary(p => p, p => (IReadOnlyList<int?>)needed[(i, p)], StringComparer.Ordinal),
            pilots.Where(p => runsOf.ContainsKey((i, p))).ToDictionary(p => p, p => runsOf[(i, p)], StringComparer.Ordinal)))];
    }

    private static void Add<T>(Dictionary<(int, string), List<T>> d, (int, string) key, T value)
    {
        if (!d.TryGetValue(key, out var list))
            d[key] = list = [];
        list.Add(value);
    }
}

/// <summary>
/// One upgrade level (a property bought from <see cref="FromLevel"/> to the next, at <see cref="Price"/>) across the runs:
/// in how many of each pilot's runs a start screen offered it, and after how many start screens the coins on one of
/// them first covered its price (0: on the first that offered it).
/// </summary>
internal sealed record UpgradeFigures(string Id, int FromLevel, int Price,
    IReadOnlyDictionary<string, IReadOnlyList<int?>> ScreensToAfford)
{
    /// <summary>Some run of some pilot offered it with enough levels after to tell.</summary>
    public bool Judged => ScreensToAfford.Values.Any(v => v.Count > 0);

    /// <summary>At least half of the pilot's telling runs could afford it on one of the five start screens from the first that offered it.</summary>
    public bool MostlyAffordedInTime(string pilot) =>
        ScreensToAfford.TryGetValue(pilot, out var runs) && runs.Count > 0
        && runs.Count(s => s < Analysis.AffordWithin) * 2 >= runs.Count;

    /// <summary>Of the pilot's telling runs, those that afforded it in time.</summary>
    public (int InTime, int Runs) Afforded(string pilot) =>
        ScreensToAfford.TryGetValue(pilot, out var runs) ? (runs.Count(s => s < Analysis.AffordWithin), runs.Count) : (0, 0);

    public static List<UpgradeFigures> Of(List<List<LevelRow>> runs, IReadOnlyList<string> pilots)
    {
        var screens = new Dictionary<(string, int, int), Dictionary<string, List<int?>>>();
        foreach (var run in runs)
        {
            var pilot = run[0].Pilot;
            // (id, level) → the index in the run of the first start screen offering it, and its price.
            var offered = new Dictionary<(string, int), (int Screen, int Price)>();
            var afforded = new HashSet<(string, int)>();
            for (var i = 0; i < run.Count; i++)
            {
                var row = run[i];
                foreach (var offer in row.Offers)
                {
                    if (offer.Price is not { } price)
                        continue;
                    var key = (offer.Id, offer.Level);
                    if (!offered.TryGetValue(key, out var first))
                    {
                        offered[key] = first = (i, price);
                        // Known from now on, even if no run can tell whether it was affordable in time.
                        Screens(screens, (offer.Id, offer.Level, price), pilot);
                    }
                    if (!afforded.Contains(key) && row.CoinsBefore >= price)
                    {
                        afforded.Add(key);
                        Screens(screens, (offer.Id, offer.Level, price), pilot).Add(i - first.Screen);
                    }
                }
            }
            // Offered and never afforded: too late only when the run went on for five start screens or more after.
            foreach (var (key, first) in offered)
            {
                if (!afforded.Contains(key) && run.Count - first.Screen >= Analysis.AffordWithin)
                    Screens(screens, (key.Item1, key.Item2, first.Price), pilot).Add(null);
            }
        }
        return [.. screens.OrderBy(s => s.Key.Item1, StringComparer.Ordinal).ThenBy(s => s.Key.Item2)
            .Select(s => new UpgradeFigures(s.Key.Item1, s.Key.Item2, s.Key.Item3,
                pilots.ToDictionary(p => p, p => (IReadOnlyList<int?>)(s.Value.TryGetValue(p, out var l) ? l : []), StringComparer.Ordinal)))];
    }

    private static List<int?> Screens(Dictionary<(string, int, int), Dictionary<string, List<int?>>> d, (string, int, int) key, string pilot)
    {
        if (!d.TryGetValue(key, out var byPilot))
            d[key] = byPilot = new Dictionary<string, List<int?>>(StringComparer.Ordinal);
        if (!byPilot.TryGetValue(pilot, out var list))
            byPilot[pilot] = list = [];
        return list;
    }
}
