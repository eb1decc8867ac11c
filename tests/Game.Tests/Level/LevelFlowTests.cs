/*
 * Drives the level flow through a whole GameWorld and checks what the player, the store and
 * analytics get to see. A test writes progress keys first, since the stored index is read during
 * Load, then loads, acts through Flow and reads screen texts, the created level's name, reported
 * events or stored files. xUnit builds a new instance for each test, so no world or store state
 * passes between them.
 */
using Corvanth.Analytics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Game.Tests.Level;

public sealed class LevelFlowTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string CreatedLevel() => _world.Runtime.Scenes.FindFirst<LevelManager>()!.SceneObject.Name;

    [Fact]
    public void FreshStore_ShowsLevel1_CreatesTheFirstLevelAtTheOrigin_ReportsStart1()
    {
        _world.Load();

        Assert.Equal("Level 1", _world.Screens.LevelText.Text);
        var level = _world.Runtime.Scenes.FindFirst<LevelManager>()!;
        Assert.StartsWith("Level01", level.SceneObject.Name, StringComparison.Ordinal);
        Assert.Equal(System.Numerics.Vector3.Zero, level.Transform.Position);
        Assert.Equal([(GAProgression.Start, "1", (int?)null)], _world.Analytics.Progress);
    }

    /// <summary>
    /// The label and the reported number are the stored index plus one, unwrapped, while the
    /// template wraps: with 20 entries, 22 picks index 2 (Level03) and -3 picks index 17 (Level18).
    /// A plain C# remainder would leave -3 negative.
    /// </summary>
    [Theory]
    [InlineData(7, "Level08", "Level 8", "8")]
    [InlineData(22, "Level03", "Level 23", "23")]
    [InlineData(-3, "Level18", "Level -2", "-2")]
    public void StoredIndex_PlaysTheEntryAtTheIndexModuloTheListLength(int stored, string level, string text, string reported)
    {
        _world.WriteKey(ProgressKeys.GameLevelIndex, stored);

        _world.Load();

        Assert.StartsWith(level, CreatedLevel(), StringComparison.Ordinal);
        Assert.Equal(text, _world.Screens.LevelText.Text);
        Assert.Equal(reported, _world.Analytics.Progress.Single().progress);
    }

    [Fact]
    public void OnLevelComplete_SavesTheNextIndex_ReportsTheCompletedLevelWithItsScore()
    {
        _world.WriteKey(ProgressKeys.GameLevelIndex, 4);
        _world.Load();

        _world.Flow.OnLevelComplete(37, 0);

        // Index 4 is level 5, so the saved 5 is the next index while the reported "5" is the level
        // just finished.
        Assert.Equal("\uFEFF5", _world.ReadKey(ProgressKeys.GameLevelIndex));
        Assert.Equal((GAProgression.Complete, "5", (int?)37), _world.Analytics.Progress[^1]);
        Assert.True(_world.Screens.LevelCompleteUI.ActiveSelf);
    }

    [Fact]
    public void ClearData_StartsFromAFreshStore_WhateverWasStored()
    {
        using var world = new GameWorld(editScene: s => GameWorld.FieldsOf(s, "GameManager", "GameManager")["ClearData"] = true);
        world.WriteKey(ProgressKeys.GameLevelIndex, 6);
        world.WriteKey(ProgressKeys.PlayerCoinCount, 900);

        world.Load();

        Assert.Equal("Level 1", world.Screens.LevelText.Text);
        Assert.Equal("0", world.Screens.CoinCountText.Text);
    }

    [Fact]
    public void SecondGameManager_DestroysItsOwnObject_ButStillClearsTheStore()
    {
        _world.Load();
        // Written after the load, so only the second manager's clearing can remove this file.
        _world.WriteKey(ProgressKeys.PlayerCoinCount, 900);

        var second = new SceneObject("Second GameManager");
        // Kept inactive until ClearData is set, so that activation finds the flag already true.
        second.SetActive(false);
        second.AddComponent<GameManager>().ClearData = true;
        second.SetActive(true);

        Assert.False(second.IsLive());
        Assert.False(File.Exists(_world.Platform.File(ProgressKeys.PlayerCoinCount)));
        Assert.True(_world.Flow.IsLive());
    }

    [Fact]
    public void RestartScene_LoadsTheGameSceneAgain_AtTheAdvancedIndex()
    {
        _world.Load();
        _world.Flow.OnLevelComplete(0, 0);

        _world.Flow.RestartScene();
        _world.Runtime.StepFrames(2);

        // Completion moved the index from 0 to 1, which is shown as Level 2.
        Assert.Equal("Level 2", _world.Screens.LevelText.Text);
        Assert.StartsWith("Level02", CreatedLevel(), StringComparison.Ordinal);
    }
}
