using System.Numerics;
using Stackfire.Engine.Scenes;
using Xunit.Abstractions;

namespace Stackfire.Game.Tests.Castle;

/// <summary>
/// Two levels played in a row by the autoplay finger on a fresh data folder, through the real game scene and
/// content: after each run the stored castle state is what was placed, and the next load shows it in place.
/// </summary>
public sealed class CastleAcrossLevelsTests : IDisposable
{
    private const double GameSecondsPerLevel = 90;

    private readonly GameWorld _world = new();
    private readonly AutoplayPilot _pilot;
    private readonly ITestOutputHelper _output;

    public CastleAcrossLevelsTests(ITestOutputHelper output)
    {
        _output = output;
        _pilot = new AutoplayPilot(_world.Runtime);
        _world.Runtime.Input.AddSource(_pilot);
    }

    public void Dispose() => _world.Dispose();

    private CastleBuilder Builder => _world.Castle;

    private (int filled, int index) StoredState()
    {
        var text = _world.ReadKey(ProgressKeys.CastleState);
        var json = Newtonsoft.Json.Linq.JObject.Parse(text.TrimStart('\uFEFF'));
        Assert.Equal(["castle_blocks_filled", "current_castle_index"], json.Properties().Select(p => p.Name));
        return ((int)json["castle_blocks_filled"]!, (int)json["current_castle_index"]!);
    }

    /// <summary>Steps until the runner reaches the path's end and the castle placement has begun; returns the run's count.</summary>
    private int PlayToTheRunEnd()
    {
        var runner = _world.Runner;
        var until = _world.Runtime.Time.GameTime + GameSecondsPerLevel;
        var count = 0;
        while (!runner.GameOver)
        {
            Assert.True(_world.Runtime.Time.GameTime < until, "the run did not end");
            count = runner.BlocksCollected;
            _world.Runtime.Step();
        }
        return count;
    }

    /// <summary>Steps until the pilot has continued and the next load of the game scene has had its first frames.</summary>
    private void PlayToTheNextLoad()
    {
        var previous = Builder;
        var until = _world.Runtime.Time.GameTime + 30;
        while (CastleBuilder.instance == previous || !CastleBuilder.instance.IsLive())
        {
            Assert.True(_world.Runtime.Time.GameTime < until, "the next level did not load");
            _world.Runtime.Step();
        }
        _world.Runtime.StepFrames(2);
    }

    private void AssertShowsTheStoredCastle((int filled, int index) state)
    {
        Assert.Equal(state.index, Builder.CurrentCastleIndex);
        Assert.Equal(state.filled, Builder.BlocksFilled);
        var path = Builder.CastlePaths[state.index % Builder.CastlePaths.Length];
        Assert.Equal(path[(path.LastIndexOf('/') + 1)..], Builder.CastleRoot.Transform.Children.Single().SceneObject.Name);
        for (var i = 0; i < Builder.Blocks.Count; i++)
        {
            var block = Builder.Blocks[i];
            Assert.Equal(i < state.filled, block.ActiveSelf);
            if (i < state.filled)
                Assert.True(Vector3.Distance(Builder.TargetPosition[i], block.Transform.Position) < 1e-4f, $"block {i} is not in its place");
        }
    }

    /// <summary>Plays one level; checks the stored state against the blocks that were placed, and returns it.</summary>
    private (int filled, int index) PlayOneLevel((int filled, int index) before)
    {
        var collected = PlayToTheRunEnd();
        var blocks = Builder.Blocks.Count;
        var placed = Math.Min(collected, blocks - before.filled);
        var shown = Builder.Blocks.Count(b => b.ActiveSelf);
        Assert.Equal(before.filled + placed, shown);

        var after = StoredState();
        var expected = shown == blocks ? (0, before.index + 1) : (shown, before.index);
        Assert.Equal(expected, after);
        Assert.Equal(0, _world.Runner.BlocksCollected);
        return after;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoLevels_OnAFreshFolder_StoreThePlacedBlocks_AndEachNextLoadShowsThemInPlace(bool largestCastleOnly)
    {
        // The first castles are small enough for one run to complete them; the largest is left partly built.
        if (largestCastleOnly)
        {
            _world.Prepare = _ =>
            {
                CastleBuilder.instance!.CastlePaths = ["Castles/Castle10"];
                CastleBuilder.instance.CastleBonus = [2600];
            };
        }
        _world.Load();
        Assert.False(File.Exists(_world.Platform.File(ProgressKeys.CastleState)));
        AssertShowsTheStoredCastle((0, 0));

        var first = PlayOneLevel((0, 0));
        Assert.True(first != (0, 0), "the first run placed no blocks");
        PlayToTheNextLoad();
        Assert.Equal("Level 2", _world.Screens.LevelText.Text);
        AssertShowsTheStoredCastle(first);

        var second = PlayOneLevel(first);
        PlayToTheNextLoad();
        Assert.Equal("Level 3", _world.Screens.LevelText.Text);
        AssertShowsTheStoredCastle(second);

        if (largestCastleOnly)
            Assert.True(first.filled > 0 && second.filled > first.filled, $"the largest castle should still be growing: {first}, then {second}");
        Assert.Equal(2, _pilot.LevelsCompleted);
        Assert.Empty(_world.Log.Texts(Engine.Logging.LogLevel.Error));
        _output.WriteLine($"castle after level 1: {first}, after level 2: {second}; {_world.Runtime.Time.GameTime:F1} s of game time");
    }
}
