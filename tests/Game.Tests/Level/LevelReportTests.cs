/*
 * Plays levels with an autoplay pilot and compares each LevelSummary with independent sources. The
 * LevelReport callback stores the summary and, at the same moment, a LevelEnd snapshot of store
 * and gates, so entry i of both lists describes the same level. Play steps the runtime and then
 * calls AfterFrame on the report, frame by frame, until enough summaries have arrived. Two further
 * tests cover a run that is left early and the exact JSON text of a summary.
 */
using System.Text.RegularExpressions;
using Corvanth.Analytics;
using Newtonsoft.Json.Linq;
using Stackfire.Engine.Content;

namespace Stackfire.Game.Tests.Level;

/// <summary>
/// The level report against what else tells the same story: the level templates on disk, the progress files, the
/// analytics events and the gates of the level as they stand at its end. Two levels autoplayed on a data folder that
/// starts with 1,000 coins, so the pilot buys on the first start screen.
/// </summary>
public sealed partial class LevelReportTests : IDisposable
{
    /// <summary>
    /// Limit on game time for one level; two levels get 300 seconds, after which Play fails instead
    /// of looping forever.
    /// </summary>
    private const double GameSecondsPerLevel = 150;

    private readonly GameWorld _world = new(seed: 5);
    private readonly List<LevelSummary> _summaries = [];
    private readonly List<LevelEnd> _ends = [];
    private readonly LevelReport _report;

    public LevelReportTests()
    {
        _world.Runtime.Input.AddSource(new AutoplayPilot(_world.Runtime));
        // The snapshot has to be taken inside the callback, because the next level replaces the
        // gates and moves the stored values on.
        _report = new LevelReport(_world.Runtime, "strong", s =>
        {
            _summaries.Add(s);
            _ends.Add(LevelEnd.Now(_world));
        });
    }

    public void Dispose()
    {
        // The report was built on the world's runtime, so it goes first.
        _report.Dispose();
        _world.Dispose();
    }

    /// <summary>What the store and the level held when the level completed, read beside the report.</summary>
    private sealed record LevelEnd(int StoredCoins, int StoredFilled, int StoredIndex, Dictionary<string, int> StoredLevels,
        List<(string Kind, int Value, string? OtherKind, int? OtherValue, bool Detecting)> Gates)
    {
        public static LevelEnd Now(GameWorld world)
        {
            var castle = JObject.Parse(world.ReadKey(ProgressKeys.CastleState).TrimStart('\uFEFF'));
            // Stored values begin with a byte order mark, which int.Parse would reject, so it is
            // trimmed before parsing.
            var levels = world.Shop.Properties.ToDictionary(p => p.Id, p => int.Parse(world.ReadKey(ProgressKeys.PropertyLevel(p.Id)).TrimStart('\uFEFF'), System.Globalization.CultureInfo.InvariantCulture));
            // Each gate gives its own entry with its partner beside it, so a pair appears twice,
            // once from either side. A gate without a detector counts as not detecting.
            var gates = world.Runtime.Scenes.FindAll<GateController>()
                .Select(g => (g.ManipulationType.ToString(), g.Value, g.PairedGate?.ManipulationType.ToString(), g.PairedGate?.Value, g.detector?.Enabled ?? false))
                .ToList();
            return new LevelEnd(int.Parse(world.ReadKey(ProgressKeys.PlayerCoinCount).TrimStart('\uFEFF'), System.Globalization.CultureInfo.InvariantCulture),
                (int)castle["castle_blocks_filled"]!, (int)castle["current_castle_index"]!, levels, gates);
        }
    }

    private void Play(int levels)
    {
        // Progress keys a test wants in place must be written before this load.
        _world.Runtime.Scenes.LoadScene(1);
        var until = GameSecondsPerLevel * levels;
        while (_summaries.Count < levels)
        {
            // Checked before each step, so a stuck pilot ends in a message naming the limit.
            Assert.True(_world.Runtime.Time.GameTime < until, $"{levels} level(s) were not completed in {until} s of game time");
            _world.Runtime.Step();
            _report.AfterFrame();
        }
    }

    private static JObject Template(string template) =>
        JObject.Parse(File.ReadAllText(Path.Combine(Resources.Root, "Resources", template + ".json")));

    /// <summary>
    /// Counts block components in the raw template text, independently of how the game builds the
    /// level; any whitespace after the colon is accepted.
    /// </summary>
    [GeneratedRegex("\"type\":\\s*\"BlockController\"")]
    private static partial Regex BlockComponent();

    [Fact]
    public void Report_OverTwoAutoplayedLevels_AgreesWithTheTemplatesTheStoreAndAnalytics()
    {
        _world.WriteKey(ProgressKeys.PlayerCoinCount, 1000);
        Play(2);

        Assert.Equal([1, 2], _summaries.Select(s => s.Level));
        Assert.Equal(["Levels/Level01", "Levels/Level02"], _summaries.Select(s => s.Template));
        // Completion events are in the order the levels ended, so index i lines up with the
        // summaries.
        var completions = _world.Analytics.Progress.Where(p => p.status == GAProgression.Complete).ToList();
        for (var i = 0; i < 2; i++)
        {
            var s = _summaries[i];
            var end = _ends[i];
            var template = File.ReadAllText(Path.Combine(Resources.Root, "Resources", s.Template + ".json"));
            Assert.Equal(5, s.Seed);
            Assert.Equal("strong", s.Pilot);
            Assert.Equal(BlockComponent().Matches(template).Count, s.BlocksInLevel);
            Assert.Equal(completions[i].score, s.Score);
            // The score may be lower than the blocks collected but never higher, and neither may
            // exceed the blocks in the template.
            Assert.InRange(s.BlocksCollected, s.Score, s.BlocksInLevel);
            Assert.True(s.Score > 0, "the pilot collected nothing");

            Assert.Equal(end.StoredCoins, s.CoinsAfter);
            Assert.Equal((int)Template(s.Template).SelectToken("object.components[0].fields.LevelReward")!, s.Reward);
            // CoinsAtRun is what remained after shopping, so reward and castle bonus are added to
            // that and not to CoinsBefore.
            Assert.Equal(s.CoinsAtRun + s.Reward + s.CastleBonus, s.CoinsAfter);
            // On the first level 1000 coins less 320, 280 and 350 leaves 50 for the run.
            Assert.Equal(s.CoinsBefore - s.UpgradesBought.Sum(u => u.Cost), s.CoinsAtRun);

            // The castle as stored: a completed castle has moved the index on and emptied the count.
            Assert.Equal(s.CastleCompleted ? (s.CastleIndex + 1, 0) : (s.CastleIndex, s.CastleFilled), (end.StoredIndex, end.StoredFilled));
            // The summary keeps the filled count of the castle worked on, even when completing it
            // has reset the stored count to 0, hence at least 1 here.
            Assert.InRange(s.CastleFilled, 1, s.CastleBlocks);
            Assert.Equal(s.CastleCompleted, s.CastleFilled == s.CastleBlocks);
            Assert.Equal(s.CastleCompleted, s.CastleBonus > 0);

            // Every pair the runner went through stopped detecting, and the report names one gate of each such pair,
            // with the other beside it.
            var passedPairs = end.Gates.Count(g => !g.Detecting) / 2;
            // Both gates of a passed pair stop detecting, so four such gates stand for two pairs.
            Assert.Equal(passedPairs, s.Gates.Count);
            foreach (var taken in s.Gates)
                Assert.Contains((taken.Kind, taken.Value, taken.OtherKind, taken.OtherValue, false), end.Gates);

            // Play time is the frame count at 60 frames a second, compared to three decimals.
            Assert.Equal(s.Frames / 60.0, s.PlaySeconds, 3);
            // Game time may fall behind play time but not run ahead of it; the small margin
            // absorbs floating-point error.
            Assert.InRange(s.GameSeconds, 1.0, s.PlaySeconds + 1e-6);
        }

        // The first start screen offered every upgrade at level 0 and the pilot bought the three cheapest it could.
        var first = _summaries[0];
        Assert.Equal(1000, first.CoinsBefore);
        // A missing price becomes -1, which matches none of the expected prices.
        Assert.Equal([("fire_rate", 0, 320), ("range", 0, 280), ("power", 0, 350)], first.Upgrades.Select(u => (u.Id, u.Level, u.Price ?? -1)));
        Assert.Equal([("fire_rate", 1, 320), ("range", 1, 280), ("power", 1, 350)], first.UpgradesBought.Select(u => (u.Id, u.Level, u.Cost)));
        Assert.Equal(new Dictionary<string, int> { ["fire_rate"] = 1, ["range"] = 1, ["power"] = 1 }, _ends[0].StoredLevels);
        // The cheapest of the prices offered next, which the second start screen lists as 480, 420
        // and 520.
        Assert.Equal(420, first.NextUpgradePrice);

        var second = _summaries[1];
        // Nothing may change the coins between the end of one level and the next start screen.
        Assert.Equal(first.CoinsAfter, second.CoinsBefore);
        Assert.Equal([("fire_rate", 1, 480), ("range", 1, 420), ("power", 1, 520)], second.Upgrades.Select(u => (u.Id, u.Level, u.Price ?? -1)));
    }

    [Fact]
    public void Report_OfALevelLeftBeforeItsEnd_HasNoLine()
    {
        _world.Runtime.Scenes.LoadScene(1);
        while (_world.Runtime.Time.GameTime < 10)
        {
            _world.Runtime.Step();
            _report.AfterFrame();
        }
        // Guards the test's premise: without a run in progress, an empty report would prove
        // nothing.
        Assert.True(_world.Runner.IsAlive, "the run should be under way");
        _world.Runtime.Quit();

        Assert.Empty(_summaries);
        Assert.Equal(0, _report.Levels);
    }

    [Fact]
    public void JsonLine_OfASummary_IsTheFilesForm()
    {
        // The values cover the awkward forms: a negative seed, a null pilot, a gate without a
        // partner, an upgrade without a price, and times with more than three decimals, where
        // 31.43149 becomes 31.431 and one third becomes 0.333.
        var summary = new LevelSummary
        {
            Level = 3,
            Template = "Levels/Level03",
            Seed = -7,
            Pilot = null,
            BlocksInLevel = 74,
            BlocksCollected = 45,
            Score = 44,
            Gates = [new("rate", 3, "spread", -1), new("power", 2, null, null)],
            CoinsBefore = 370,
            CoinsAtRun = 90,
            CoinsAfter = 230,
            Reward = 140,
            CastleBonus = 0,
            UpgradesBought = [new("range", 1, 280)],
            Upgrades = [new("fire_rate", 9, null), new("range", 0, 280)],
            NextUpgradePrice = 420,
            CastleIndex = 1,
            CastleFilled = 42,
            CastleBlocks = 76,
            CastleCompleted = false,
            GameSeconds = 31.43149,
            PlaySeconds = 1 / 3.0,
            Frames = 1977,
        };

        // Written with ' for " to keep it readable.
        var expected = "{'level':3,'template':'Levels/Level03','seed':-7,'pilot':null,'blocks_in_level':74,'blocks_collected':45,'score':44,"
            + "'gates':[{'kind':'rate','value':3,'other_kind':'spread','other_value':-1},{'kind':'power','value':2,'other_kind':null,'other_value':null}],"
            + "'coins_before':370,'coins_at_run':90,'coins_after':230,'reward':140,'castle_bonus':0,'upgrades_bought':[{'id':'range','level':1,'cost':280}],"
            + "'upgrades':[{'id':'fire_rate','level':9,'price':null},{'id':'range','level':0,'price':280}],'next_upgrade_price':420,"
            + "'castle_index':1,'castle_filled':42,'castle_blocks':76,'castle_completed':false,'game_seconds':31.431,'play_seconds':0.333,'frames':1977}";
        Assert.Equal(expected.Replace('\'', '"'), summary.ToJsonLine());
        // A null price must still be written as a key with null, not left out.
        Assert.Contains("\"next_upgrade_price\":null", (summary with { NextUpgradePrice = null }).ToJsonLine(), StringComparison.Ordinal);
    }
}
