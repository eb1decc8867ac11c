using Corvanth.Analytics;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;

namespace Stackfire.Game.Tests.Progress;

/// <summary>
/// A data folder that cannot be written (read-only storage): the game loads what is stored, plays and
/// pays as usual, goes on from what was played at the next level, warns once for the whole session, and
/// every stored file is left exactly as it was.
/// </summary>
public sealed class ReadOnlyDataFolderTests : IDisposable
{
    private const string WriteWarning = "could not write";

    private readonly GameWorld _world = new();
    private ReadOnlyFolder? _held;

    public void Dispose()
    {
        _held?.Dispose();
        _world.Dispose();
    }

    private void StartGame()
    {
        _world.Runtime.Scenes.LoadScene(1);
        _world.Runtime.StepFrames(2);
        Assert.True(UIManager.instance.IsLive(), "the game scene did not start");
    }

    private Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(_world.Platform.PersistentDataPath).ToDictionary(p => Path.GetFileName(p), File.ReadAllBytes);

    [SkippableFact]
    public void ReadOnlyFolder_GameLoadsAndPlays_WarnsOnce_AndEveryStoredFileStaysAsItWas()
    {
        _world.WriteKey(ProgressKeys.GameLevelIndex, 3);
        _world.WriteKey(ProgressKeys.PlayerCoinCount, 5000);
        _world.WriteKey(ProgressKeys.CastleState, new Dictionary<string, int> { [ProgressKeys.CastleBlocksFilled] = 4, [ProgressKeys.CurrentCastleIndex] = 1 });
        _world.WriteKey(ProgressKeys.GameSoundOn, false);
        _world.WriteKey(ProgressKeys.GameVibrationOn, true);
        _world.WriteKey(ProgressKeys.PropertyLevel("range"), 1);
        var userId = new UserIdManager().GetUserId();
        var stored = Snapshot();

        _held = ReadOnlyFolder.TryHold(_world.Platform.PersistentDataPath);
        Skip.If(_held is null, ReadOnlyFolder.Why);

        // The start-up's user id write, then a whole level: settings, a purchase, the castle, the completion.
        Assert.Equal(userId, new UserIdManager().GetUserId());
        StartGame();
        Assert.Equal("Level 4", _world.Screens.LevelText.Text);
        Assert.Equal("5000", _world.Screens.CoinCountText.Text);
        Assert.Equal((1, 4), (_world.Castle.CurrentCastleIndex, _world.Castle.BlocksFilled));
        _world.StartRun();
        _world.Seconds(1);
        Assert.True(_world.Runner.IsAlive);
        _world.Screens.UpdatePlayerProperty("fire_rate");
        _world.Castle.StartBuilding(2);
        _world.Flow.OnLevelComplete(2, 0);
        _world.Seconds(0.5);
        Assert.Equal("Level 4", _world.Screens.LevelText.Text);
        Assert.True(_world.Screens.LevelCompleteUI.ActiveSelf);
        var coins = _world.Runner.PlayerCoinCount;
        var castle = (_world.Castle.CurrentCastleIndex, _world.Castle.BlocksFilled);
        Assert.NotEqual(5000, coins);

        // The next level goes on from what was played (level, coins, upgrade, castle), though none of it is stored.
        StartGame();
        Assert.Equal("Level 5", _world.Screens.LevelText.Text);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), _world.Screens.CoinCountText.Text);
        Assert.Equal(castle, (_world.Castle.CurrentCastleIndex, _world.Castle.BlocksFilled));
        Assert.Equal(1, _world.Shop.GetPropertyPurchableState("fire_rate").level);

        Assert.Single(_world.Log.Texts(LogLevel.Warning), w => w.Contains(WriteWarning, StringComparison.OrdinalIgnoreCase));
        Assert.Empty(_world.Log.Texts(LogLevel.Error));
        var after = Snapshot();
        Assert.Equal(stored.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in stored)
            Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");
    }

    [Fact]
    public void DataFolderIsARegularFile_GameStartsFromDefaults_AndWarnsOnce()
    {
        // Works for any user: nothing can be created in a folder that is in fact a file.
        var folder = _world.Platform.PersistentDataPath;
        Directory.Delete(folder);
        File.WriteAllText(folder, "not a folder");
        try
        {
            StartGame();
            _world.StartRun();
            _world.Runner.UpdateCoins(300);
            _world.Flow.OnLevelComplete(0, 0);
            Assert.True(_world.Runner.IsAlive || _world.Screens.LevelCompleteUI.ActiveSelf);
            Assert.Equal("Level 1", _world.Screens.LevelText.Text);

            Assert.Single(_world.Log.Texts(LogLevel.Warning), w => w.Contains(WriteWarning, StringComparison.OrdinalIgnoreCase));
            Assert.Empty(_world.Log.Texts(LogLevel.Error));
            Assert.Equal("not a folder", File.ReadAllText(folder));
        }
        finally
        {
            File.Delete(folder);
            Directory.CreateDirectory(folder);
        }
    }
}
