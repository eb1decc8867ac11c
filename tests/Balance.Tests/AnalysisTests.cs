using Stackfire.Tools.Balance;

namespace Stackfire.Balance.Tests;

/// <summary>
/// The outliers the summary names, on runs made up to show each one: a level collected under a third, a castle taking
/// more than three levels (completed late, or still unfinished at the run's end), an upgrade no pilot affords within
/// five start screens of the first that offers it; and the near misses that are not outliers.
/// </summary>
public sealed class AnalysisTests
{
    private const string Strong = "strong";
    private const string Weak = "weak";

    /// <summary>
    /// A run of <paramref name="levels"/> levels: <paramref name="collected"/> of 90 blocks each (level 2 of 90 gets
    /// <paramref name="levelTwo"/>), castle completions at the levels given, the coins before each level, and one upgrade
    /// offered from level 1 at <paramref name="price"/>.
    /// </summary>
    private static List<LevelRow> Run(string pilot, int seed, int levels, int collected, int levelTwo, int[] castleDoneAt, Func<int, int> coinsBefore,
        int price)
    {
        var rows = new List<LevelRow>();
        var castle = 0;
        for (var level = 1; level <= levels; level++)
        {
            var done = castleDoneAt.Contains(level);
            rows.Add(new LevelRow
            {
                Pilot = pilot,
                Seed = seed,
                Level = level,
                Template = $"Levels/Level{level:00}",
                BlocksInLevel = 90,
                BlocksCollected = level == 2 ? levelTwo : collected,
                Score = level == 2 ? levelTwo : collected,
                CoinsBefore = coinsBefore(level),
                Offers = [new LevelRow.Offer("range", 0, price), new LevelRow.Offer("power", 7, null)],
                CastleIndex = castle,
                CastleBlocks = 100,
                CastleFilled = done ? 100 : 50,
                CastleCompleted = done,
                PlaySeconds = 20 + level,
            });
            if (done)
                castle++;
        }
        return rows;
    }

    private static Analysis Of(params List<LevelRow>[] runs) => new([.. runs.SelectMany(r => r)], [Strong, Weak]);

    [Theory]
    // Level 2's median is 29 of 90 for one pilot (under 30, a third): named for that pilot only.
    [InlineData(29, 60, true)]
    // 30 of 90 is a third exactly: not under it.
    [InlineData(30, 30, false)]
    public void LowCollection_LevelUnderAThirdForAPilot_IsNamedWithThatPilot(int strongLevelTwo, int weakLevelTwo, bool named)
    {
        var a = Of(
            Run(Strong, 1, 3, 60, strongLevelTwo - 5, [2], _ => 0, 100),
            Run(Strong, 2, 3, 60, strongLevelTwo, [2], _ => 0, 100),
            Run(Strong, 3, 3, 60, strongLevelTwo + 40, [2], _ => 0, 100),
            Run(Weak, 1, 3, 60, weakLevelTwo, [2], _ => 0, 100));

        var low = a.LowCollectionLevels.ToList();

        if (!named)
        {
            Assert.Empty(low);
            return;
        }
        var (level, pilots) = Assert.Single(low);
        Assert.Equal(2, level.Level);
        Assert.Equal([Strong], pilots);
        Assert.Equal(29, level.Collected[Strong].Median);
    }

    [Fact]
    public void SlowCastles_TakingFourLevels_OrUnfinishedAfterFour_AreNamed_ButThreeLevelsAreNot()
    {
        var a = Of(
            // Castle 1 completes at level 3 (three levels: fine); castle 2 at level 7 (four levels); castle 3 unfinished after four.
            Run(Strong, 1, 11, 60, 60, [3, 7], _ => 0, 100),
            Run(Strong, 2, 11, 60, 60, [3, 7], _ => 0, 100),
            // The weak pilot finishes castle 2 in three levels and castle 3 in two.
            Run(Weak, 1, 11, 60, 60, [3, 6, 8], _ => 0, 100));

        var slow = a.SlowCastles.Select(s => (s.Castle.Index, string.Join(",", s.Pilots))).ToList();

        Assert.Equal([(1, Strong), (2, Strong)], slow);
        Assert.Equal(4, a.Castles[1].MedianLevelsNeeded(Strong));
        Assert.Equal(double.PositiveInfinity, a.Castles[2].MedianLevelsNeeded(Strong));
        Assert.Equal(2, a.Castles[2].MedianLevelsNeeded(Weak));
        Assert.Equal([3], a.Castles[0].CompletedAt[Weak]);
    }

    [Fact]
    public void SlowCastles_UnfinishedAfterOnlyThreeLevels_CannotTellYet_AndAreNotNamed()
    {
        var a = Of(Run(Strong, 1, 5, 60, 60, [2], _ => 0, 100));

        Assert.Empty(a.SlowCastles);
        Assert.Null(a.Castles[1].MedianLevelsNeeded(Strong));
    }

    [Theory]
    // Offered from level 1 at 500; coins reach 500 on the start screen of level 5 (the fifth from the first): in time.
    [InlineData(5, 5, false)]
    // Only on the sixth start screen: too late for both pilots, so named.
    [InlineData(6, 6, true)]
    // Too late for one pilot, in time for the other: not named (one pilot affords it).
    [InlineData(6, 3, false)]
    public void UnaffordableUpgrades_NamedOnlyWhenNoPilotAffordsThemWithinFiveStartScreens(int strongAffordsAt, int weakAffordsAt, bool named)
    {
        Func<int, int> Coins(int at) => level => level >= at ? 500 : 50 * level;
        var a = Of(
            Run(Strong, 1, 8, 60, 60, [2], Coins(strongAffordsAt), 500),
            Run(Strong, 2, 8, 60, 60, [2], Coins(strongAffordsAt), 500),
            Run(Weak, 1, 8, 60, 60, [2], Coins(weakAffordsAt), 500));

        var dear = a.UnaffordableUpgrades.ToList();

        Assert.Equal(named ? ["range 0 500"] : [], dear.Select(u => $"{u.Id} {u.FromLevel} {u.Price}"));
        Assert.Equal((strongAffordsAt <= 5 ? 2 : 0, 2), a.Upgrades.Single().Afforded(Strong));
    }

    [Fact]
    public void UnaffordableUpgrades_OfferedTooLateInTheRunsToTell_AreNotJudged()
    {
        // Never affordable, but the runs end four start screens after the first offer: nobody can say yet.
        var a = Of(Run(Strong, 1, 4, 60, 60, [2], _ => 0, 500), Run(Weak, 1, 4, 60, 60, [2], _ => 0, 500));

        Assert.Empty(a.UnaffordableUpgrades);
        Assert.False(a.Upgrades.Single().Judged);
    }
}
