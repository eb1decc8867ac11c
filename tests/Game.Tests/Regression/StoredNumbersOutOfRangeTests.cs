using Stackfire.Engine.Logging;

namespace Stackfire.Game.Tests.Regression;

/// <summary>
/// Stored numbers are outside input: the fault runs found a negative "castle_blocks_filled" that stopped
/// every run from ending, a huge one that overflowed, and a level index of 2147483647 that advanced to
/// −2147483648. Each is held in range, with a warning, where arithmetic follows.
/// </summary>
public sealed class StoredNumbersOutOfRangeTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private void StoreCastle(int filled, int index) =>
        _world.WriteKey(ProgressKeys.CastleState, new Dictionary<string, int> { [ProgressKeys.CastleBlocksFilled] = filled, [ProgressKeys.CurrentCastleIndex] = index });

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
        for (var frame = 0; frame < 180 * 60 && !_world.Screens.LevelCompleteUI.ActiveInHierarchy; frame++)
            _world.Runtime.Step();
        Assert.True(_world.Screens.LevelCompleteUI.ActiveInHierarchy, "the level was not completed");
        Assert.InRange(_world.Castle.BlocksFilled, 0, blocks);
        Assert.InRange(_world.Castle.CurrentCastleIndex, 0, int.MaxValue);
        Assert.Empty(_world.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void LevelIndex_AtTheIntegersEnd_StaysAtTheTop_NeverWrapsNegative()
    {
        _world.WriteKey(ProgressKeys.GameLevelIndex, int.MaxValue);
        _world.Load();

        Assert.Equal(int.MaxValue - 1, _world.Flow.GameLevelIndex);
        Assert.Equal("Level 2147483647", _world.Screens.LevelText.Text);
        _world.Flow.OnLevelComplete(3, 0);

        Assert.Equal("\uFEFF2147483646", _world.ReadKey(ProgressKeys.GameLevelIndex));
        Assert.Equal(2, _world.Log.Texts(LogLevel.Warning).Count(w => w.StartsWith("Level flow:", StringComparison.Ordinal)));
    }

    [Fact]
    public void CoinBalance_NearTheIntegersEnd_SaturatesInsteadOfWrappingNegative()
    {
        _world.WriteKey(ProgressKeys.PlayerCoinCount, int.MaxValue - 50);
        _world.Load();

        _world.Runner.UpdateCoins(100);

        Assert.Equal(int.MaxValue, _world.Runner.PlayerCoinCount);
        Assert.Equal("\uFEFF2147483647", _world.ReadKey(ProgressKeys.PlayerCoinCount));
    }
}
