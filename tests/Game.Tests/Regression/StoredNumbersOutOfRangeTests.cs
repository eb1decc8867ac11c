/*
 * Checks how the game treats stored progress numbers that are negative, huge or at the edge of the
 * integer range. A test writes the value first and loads the scene afterwards, because loading is
 * what reads it; then it compares the live state, the warnings in the log and, where the step
 * saves, the exact text stored. The castle tests also let an autoplay pilot finish a level, so the
 * corrected values are carried through the arithmetic at the run's end. Texts read back begin with
 * a byte order mark, which the expected strings include.
 */
using Stackfire.Engine.Logging;

namespace Stackfire.Game.Tests.Regression;

/// <summary>
/// Stored numbers are outside input: the fault runs found a negative "castle_blocks_filled" that stopped
/// every run from ending, a huge one that overflowed, and a level index of 2147483647 that advanced to
/// −2147483648. Each is held in range, with a warning, where arithmetic follows. Hand-edited files later
/// showed a negative balance carried from level to level and a castle index at the top saved one beyond what
/// the next start reads back.
/// </summary>
public sealed class StoredNumbersOutOfRangeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row has its own world and the
    /// warning counts below start from an empty log.
    /// </summary>
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Both castle numbers live under one key as a single object, so they are written together, and
    /// before the world loads.
    /// </summary>
    private void StoreCastle(int filled, int index) =>
        _world.WriteKey(ProgressKeys.CastleState, new Dictionary<string, int> { [ProgressKeys.CastleBlocksFilled] = filled, [ProgressKeys.CurrentCastleIndex] = index });

    /// <summary>
    /// An expected fill of -1 means "the castle's full block count", which is known only once the
    /// scene has loaded: a stored int.MaxValue fill comes back as Blocks.Count.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 0, 0)]
    [InlineData(int.MinValue, 0, 0, 0)]
    [InlineData(int.MaxValue, 2, -1, 2)]
    [InlineData(3, -7, 3, 0)]
    [InlineData(3, int.MaxValue, 3, int.MaxValue - 1)]
    public void CastleCounts_OutOfRange_AreHeldWithinTheCastle_AndTheRunEnds(int filled, int index, int expectFilled, int expectIndex)
    {
        StoreCastle(filled, index);
        _world.Load();

        var blocks = _world.Castle.Blocks.Count;
        Assert.Equal(expectFilled < 0 ? blocks : expectFilled, _world.Castle.BlocksFilled);
        Assert.Equal(expectIndex, _world.Castle.CurrentCastleIndex);
        Assert.Contains(_world.Log.Texts(LogLevel.Warning), w => w.StartsWith("Castle: the stored", StringComparison.Ordinal));

        // The run's end places what fits and the level completes, as with any stored state.
        _world.Runtime.Input.AddSource(new AutoplayPilot(_world.Runtime, buyUpgrades: false));
        // The bound is 10,800 steps, three minutes at 60 steps a second. A run that never ends
        // therefore fails the assertion below instead of hanging the test.
        for (var frame = 0; frame < 180 * 60 && !_world.Screens.LevelCompleteUI.ActiveInHierarchy; frame++)
            _world.Runtime.Step();
        Assert.True(_world.Screens.LevelCompleteUI.ActiveInHierarchy, "the level was not completed");
        Assert.InRange(_world.Castle.BlocksFilled, 0, blocks);
        // An index that wrapped past int.MaxValue would turn negative, so the lower bound of zero
        // is what catches an overflow.
        Assert.InRange(_world.Castle.CurrentCastleIndex, 0, int.MaxValue);
        Assert.Empty(_world.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void LevelIndex_AtTheIntegersEnd_StaysAtTheTop_NeverWrapsNegative()
    {
        _world.WriteKey(ProgressKeys.GameLevelIndex, int.MaxValue);
        _world.Load();

        // The index is held one below int.MaxValue because the screen shows index + 1: 2147483646
        // is displayed as 2147483647, the largest int.
        Assert.Equal(int.MaxValue - 1, _world.Flow.GameLevelIndex);
        Assert.Equal("Level 2147483647", _world.Screens.LevelText.Text);
        _world.Flow.OnLevelComplete(3, 0);

        // Completing the level would normally store index + 1; here the stored index stays at
        // 2147483646, which the next start can read without correcting it.
        Assert.Equal("\uFEFF2147483646", _world.ReadKey(ProgressKeys.GameLevelIndex));
        // Two warnings are expected over the load and the completion together.
        Assert.Equal(2, _world.Log.Texts(LogLevel.Warning).Count(w => w.StartsWith("Level flow:", StringComparison.Ordinal)));
    }

    [Fact]
    public void CoinBalance_NearTheIntegersEnd_SaturatesInsteadOfWrappingNegative()
    {
        _world.WriteKey(ProgressKeys.PlayerCoinCount, int.MaxValue - 50);
        _world.Load();

        _world.Runner.UpdateCoins(100);

        // The sum would be 50 above int.MaxValue, so the balance stops at the limit both in memory
        // and in storage.
        Assert.Equal(int.MaxValue, _world.Runner.PlayerCoinCount);
        Assert.Equal("\uFEFF2147483647", _world.ReadKey(ProgressKeys.PlayerCoinCount));
    }

    /// <summary>
    /// The rows 0 and 75 are the valid cases: they must load unchanged and without a warning, which
    /// shows that only negative balances are corrected.
    /// </summary>
    [Theory]
    [InlineData(-500, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(0, 0)]
    [InlineData(75, 75)]
    public void CoinBalance_Negative_StartsFromZero_WithOneWarning(int stored, int expected)
    {
        _world.WriteKey(ProgressKeys.PlayerCoinCount, stored);
        _world.Load();

        Assert.Equal(expected, _world.Runner.PlayerCoinCount);
        Assert.Equal(stored < 0 ? 1 : 0, _world.Log.Texts(LogLevel.Warning).Count(w => w.Contains("\"player_coin_count\"", StringComparison.Ordinal)));
        _world.Runner.UpdateCoins(40);
        // Earning coins shows that the corrected balance is the base of later sums: a stored -500
        // ends as 40, not -460.
        Assert.Equal("\uFEFF" + (expected + 40), _world.ReadKey(ProgressKeys.PlayerCoinCount));
    }

    [Theory]
    [InlineData(99999, true)]
    [InlineData(int.MaxValue, true)]
    [InlineData(-3, false)]
    [InlineData(int.MinValue, false)]
    public void UpgradeLevel_OutsideItsTables_IsHeldAtItsEnds_WithOneWarningASession(int stored, bool top)
    {
        const string id = "fire_rate";
        _world.WriteKey(ProgressKeys.PropertyLevel(id), stored);
        _world.Load();

        var property = _world.Shop.Properties.Single(p => p.Id == id);
        // A level indexes both tables, so the highest usable one is the last index they share:
        // lengths 5 and 4 would give 3.
        var highest = System.Math.Min(property.Cost.Length, property.Value.Length) - 1;
        Assert.Equal(top ? highest : 0, property.Level);
        var state = _world.Shop.GetPropertyPurchableState(id);
        Assert.Equal(property.Cost[top ? highest : 0], state.cost);

        // Each level's start reads the file again; it still holds the value, and the log says so once.
        _world.Runtime.Scenes.LoadScene(1);
        _world.Runtime.StepFrames(2);
        Assert.Equal(top ? highest : 0, _world.Shop.Properties.Single(p => p.Id == id).Level);
        Assert.Single(_world.Log.Texts(LogLevel.Warning), w => w.Contains("\"player_property_fire_rate_level\"", StringComparison.Ordinal));
    }

    [Fact]
    public void CastleIndex_AtTheTop_StaysThere_WhenItsCastleCompletes_SoTheNextStartReadsItBack()
    {
        // The oversized fill is held at a full castle, so this run completes the castle at the
        // highest index, where moving on to the next one must not raise the index.
        StoreCastle(int.MaxValue, CastleBuilder.HighestCastleIndex);
        _world.Load();
        // Loading the oversized fill logs its own castle warning, so the final check looks only at
        // lines written after this point.
        var fromHere = _world.Log.Lines.Count;

        _world.Runtime.Input.AddSource(new AutoplayPilot(_world.Runtime, buyUpgrades: false));
        for (var frame = 0; frame < 180 * 60 && !_world.Screens.LevelCompleteUI.ActiveInHierarchy; frame++)
            _world.Runtime.Step();
        Assert.True(_world.Screens.LevelCompleteUI.ActiveInHierarchy, "the level was not completed");

        // The completed castle is saved empty with its index unchanged; the comparison covers the
        // whole stored text, including the order of the two keys.
        Assert.Equal("\uFEFF{\"castle_blocks_filled\":0,\"current_castle_index\":" + CastleBuilder.HighestCastleIndex + "}", _world.ReadKey(ProgressKeys.CastleState));
        _world.Runtime.Scenes.LoadScene(1);
        _world.Runtime.StepFrames(2);
        Assert.Equal(CastleBuilder.HighestCastleIndex, _world.Castle.CurrentCastleIndex);
        Assert.DoesNotContain(_world.Log.Lines.Skip(fromHere), l => l.Text.StartsWith("Castle: the stored", StringComparison.Ordinal));
    }
}
