using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;
using Stackfire.Engine.Scenes;

namespace Stackfire.Game.Tests.Progress;

/// <summary>
/// Every progress file found broken at launch: the game scene still starts and a run can begin, each
/// broken file is named in the log, and the game's next save of each key puts back a whole file.
/// </summary>
public sealed class ProgressFileFaultTests : IDisposable
{
    private static readonly string[] s_propertyIds = ["fire_rate", "range", "power"];

    /// <summary>Each key with its file cut short the way a torn write would leave it.</summary>
    private static readonly (string Key, string Truncated)[] s_keys =
    [
        (ProgressKeys.GameLevelIndex, "\uFEFF-"),
        (ProgressKeys.PlayerCoinCount, "\uFEFF-"),
        (ProgressKeys.CastleState, "\uFEFF{\"castle_blocks_filled\":7,\"curr"),
        (ProgressKeys.GameSoundOn, "\uFEFFtr"),
        (ProgressKeys.GameVibrationOn, "\uFEFFfal"),
        .. s_propertyIds.Select(id => (ProgressKeys.PropertyLevel(id), "\uFEFF-")),
    ];

    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    public static TheoryData<string> Faults => [.. FileFaults.Repairable];

    private void StartGame()
    {
        _world.Runtime.Scenes.LoadScene(1);
        _world.Runtime.StepFrames(2);
        Assert.True(UIManager.instance.IsLive(), "the game scene did not start");
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void EveryProgressFileBroken_GameStartsAndRuns_LogsEachFile_NextSavesRepairThem(string fault)
    {
        // Eight huge files of 8 MB each: over a hundred times the largest value file that is read.
        foreach (var (key, truncated) in s_keys)
            FileFaults.Apply(_world.Platform.File(key), fault, truncated, hugeBytes: 8 * 1024 * 1024);

        StartGame();

        // Unreadable values load as their type's zero value.
        Assert.Equal("Level 1", _world.Screens.LevelText.Text);
        Assert.Equal("0", _world.Screens.CoinCountText.Text);
        Assert.Equal(0, _world.Castle.CurrentCastleIndex);
        Assert.Equal(0, _world.Castle.BlocksFilled);
        Assert.Equal(s_propertyIds, PlayerCustomizationSystem.instance!.Properties.Select(p => p.Id));
        Assert.All(PlayerCustomizationSystem.instance.Properties, p => Assert.Equal(0, p.Level));
        var errors = _world.Log.Texts(LogLevel.Error).ToList();
        foreach (var (key, _) in s_keys)
            Assert.Single(errors, e => e.Contains("\"" + key + "\"", StringComparison.Ordinal));
        Assert.Equal(s_keys.Length, errors.Count);
        // A huge file is refused by its size before any of it is read, not parsed whole and found wrong.
        if (fault == FileFaults.Huge)
            Assert.All(errors, e => Assert.Contains($"more than the {KeyValueStore.MaxFileBytes} a value may have", e, StringComparison.Ordinal));

        _world.StartRun();
        _world.Seconds(1);
        Assert.True(_world.Runner.IsAlive);

        // The game's own saves of each key: settings on the first frame, then coins, upgrades, castle, level.
        _world.Runner.UpdateCoins(100000);
        foreach (var id in s_propertyIds)
            _world.Screens.UpdatePlayerProperty(id);
        _world.Castle.StartBuilding(2);
        _world.Flow.OnLevelComplete(2, 0);

        Assert.Equal(s_keys.Length, _world.Log.Texts(LogLevel.Error).Count());
        Assert.DoesNotContain(_world.Log.Texts(LogLevel.Warning), w => w.Contains("could not write", StringComparison.Ordinal));
        Assert.Equal("\uFEFF1", _world.ReadKey(ProgressKeys.GameLevelIndex));
        Assert.Equal("\uFEFFfalse", _world.ReadKey(ProgressKeys.GameSoundOn));
        Assert.Equal("\uFEFFfalse", _world.ReadKey(ProgressKeys.GameVibrationOn));
        Assert.Equal("\uFEFF{\"castle_blocks_filled\":2,\"current_castle_index\":0}", _world.ReadKey(ProgressKeys.CastleState));
        foreach (var id in s_propertyIds)
            Assert.Equal("\uFEFF1", _world.ReadKey(ProgressKeys.PropertyLevel(id)));
        var coins = _world.ReadKey(ProgressKeys.PlayerCoinCount);
        Assert.Equal("\uFEFF" + _world.Runner.PlayerCoinCount.ToString(System.Globalization.CultureInfo.InvariantCulture), coins);
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_world.Platform.PersistentDataPath), e => e.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal));
    }

    [Fact]
    public void FolderWithContentInPlaceOfAKey_GameRuns_WarnsOnce_LeavesTheFolder()
    {
        var folder = _world.Platform.File(ProgressKeys.PlayerCoinCount);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "inside"), "someone's");

        StartGame();
        _world.StartRun();
        _world.Runner.UpdateCoins(5);
        _world.Runner.UpdateCoins(5);

        Assert.Equal("10", _world.Screens.CoinCountText.Text);
        Assert.Single(_world.Log.Texts(LogLevel.Error), e => e.Contains("\"player_coin_count\"", StringComparison.Ordinal));
        Assert.Single(_world.Log.Texts(LogLevel.Warning), w => w.Contains("could not write", StringComparison.Ordinal));
        Assert.Equal("someone's", File.ReadAllText(Path.Combine(folder, "inside")));
    }
}
