using System.Globalization;
using Stackfire.Engine.Saving;

namespace Stackfire.Game.Tests.Regression;

/// <summary>
/// The fault runs killed the game between two writes of one step and found the progress torn: a purchase
/// took the coins and lost the upgrade (370 → 90 coins, no level), a level end saved the index but not the
/// reward, and a castle saved ahead of its level index placed the same blocks again. Here the data folder is
/// copied after every change that reaches the disk while the real game plays the step, which is what a
/// kill at that moment leaves; the game is then started on each copy. Every start must find the progress
/// from before the step or from after it, never a mix.
/// </summary>
public sealed class StepKilledBetweenItsWritesTests : IDisposable
{
    private readonly List<string> _copies = [];

    public void Dispose()
    {
        SafeFile.AfterChange = null;
        foreach (var copy in _copies)
        {
            try
            {
                Directory.Delete(copy, recursive: true);
            }
            catch (IOException) { }
        }
    }

    /// <summary>From now on, a copy of <paramref name="folder"/> after every change this thread makes on the disk.</summary>
    private void CopyAfterEveryChange(string folder)
    {
        SafeFile.AfterChange = _ =>
        {
            var copy = folder + "-killed-" + _copies.Count.ToString(CultureInfo.InvariantCulture);
            Directory.CreateDirectory(copy);
            foreach (var file in Directory.GetFiles(folder))
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            _copies.Add(copy);
        };
    }

    private sealed record Progress(int Level, int Coins, int CastleIndex, int BlocksFilled, int FireRate);

    private static Progress Read(GameWorld world) => new(
        world.Flow.GameLevelIndex,
        world.Runner.PlayerCoinCount,
        world.Castle.CurrentCastleIndex,
        world.Castle.BlocksFilled,
        world.Shop.Properties.Single(p => p.Id == "fire_rate").Level);

    /// <summary>The progress a start of the game on <paramref name="folder"/> shows.</summary>
    private static Progress StartOn(string folder)
    {
        using var world = new GameWorld(dataFolder: folder).Load();
        return Read(world);
    }

    private static void Store(GameWorld world)
    {
        world.WriteKey(ProgressKeys.GameLevelIndex, 4);
        world.WriteKey(ProgressKeys.PlayerCoinCount, 370);
        world.WriteKey(ProgressKeys.CastleState, new Dictionary<string, int> { [ProgressKeys.CastleBlocksFilled] = 3, [ProgressKeys.CurrentCastleIndex] = 1 });
    }

    private void AssertEveryStartFindsBeforeOrAfter(Progress before, Progress after, int changes)
    {
        Assert.NotEqual(before, after);
        Assert.Equal(changes, _copies.Count);
        var starts = _copies.Select(StartOn).ToList();
        for (var i = 0; i < starts.Count; i++)
            Assert.True(starts[i] == before || starts[i] == after, $"a kill after change {i + 1} of {starts.Count} left {starts[i]}; before {before}, after {after}");
        // The last change ends the step: only then does a start find the new progress.
        Assert.All(starts.SkipLast(1), s => Assert.Equal(before, s));
        Assert.Equal(after, starts[^1]);
    }

    [Fact]
    public void Purchase_KilledAfterAnyOfItsWrites_RestartsWithTheCoinsAndTheLevelTogether()
    {
        Progress before, after;
        using (var world = new GameWorld())
        {
            Store(world);
            world.Load();
            // The fade-in blocks touches for its half second.
            world.Seconds(0.6);
            before = Read(world);
            var button = world.Screens.UpgradeButtons.Single(b => b.PlayerPropertyId == "fire_rate");
            Assert.True(button.UpgradButton.Interactable, "370 coins buy the first fire rate level");
            CopyAfterEveryChange(world.Platform.PersistentDataPath);

            world.Tap(button.UpgradButton.SceneObject);

            SafeFile.AfterChange = null;
            after = Read(world);
        }

        Assert.Equal(before with { Coins = after.Coins, FireRate = 1 }, after);
        Assert.True(after.Coins < before.Coins);
        // The record of the coins, the coins, the record of the level, the level, the record removed.
        AssertEveryStartFindsBeforeOrAfter(before, after, changes: 5);
    }

    [Fact]
    public void CastleRunAndLevelEnd_KilledAfterAnyOfTheirWrites_RestartWithCastleLevelAndRewardTogether()
    {
        Progress before, after;
        using (var world = new GameWorld())
        {
            Store(world);
            world.Load();
            before = Read(world);
            var pilot = new AutoplayPilot(world.Runtime, buyUpgrades: false);
            world.Runtime.Input.AddSource(pilot);
            CopyAfterEveryChange(world.Platform.PersistentDataPath);

            // The castle state is saved as the blocks start to fly; the level index and the reward two seconds later.
            for (var frame = 0; frame < 180 * 60 && !world.Screens.LevelCompleteUI.ActiveInHierarchy; frame++)
                world.Runtime.Step();

            SafeFile.AfterChange = null;
            Assert.True(world.Screens.LevelCompleteUI.ActiveInHierarchy, "the level was not completed");
            after = Read(world) with { Level = world.Flow.GameLevelIndex };
        }

        Assert.Equal(before.Level + 1, after.Level);
        Assert.True(after.Coins >= before.Coins + 100, $"the reward was not paid: {after}");
        Assert.NotEqual((before.CastleIndex, before.BlocksFilled), (after.CastleIndex, after.BlocksFilled));
        // Castle state, level index and coins, each after its record, then the record removed.
        AssertEveryStartFindsBeforeOrAfter(before, after, changes: 7);
    }

    [Fact]
    public void Quit_BetweenTheCastleSaveAndTheLevelEnd_RestartsWithNeitherSaved()
    {
        Progress before;
        string kept;
        using (var world = new GameWorld())
        {
            Store(world);
            world.Load();
            before = Read(world);
            var storedCastle = world.ReadKey(ProgressKeys.CastleState);
            world.Runtime.Input.AddSource(new AutoplayPilot(world.Runtime, buyUpgrades: false));
            for (var frame = 0; frame < 180 * 60 && !world.Runner.GameOver; frame++)
                world.Runtime.Step();
            Assert.True(world.Runner.GameOver, "the run did not reach the castle");
            world.Seconds(1);
            Assert.False(world.Screens.LevelCompleteUI.ActiveInHierarchy);
            Assert.NotEqual(storedCastle, world.ReadKey(ProgressKeys.CastleState));

            // The window closed, or a signal came, in the two seconds between the castle and the level end.
            world.Runtime.Quit();

            kept = world.Platform.PersistentDataPath + "-kept";
            Directory.CreateDirectory(kept);
            foreach (var file in Directory.GetFiles(world.Platform.PersistentDataPath))
                File.Copy(file, Path.Combine(kept, Path.GetFileName(file)));
            _copies.Add(kept);
            Assert.Equal(storedCastle, world.ReadKey(ProgressKeys.CastleState));
        }

        Assert.Equal(before, StartOn(kept));
    }
}
