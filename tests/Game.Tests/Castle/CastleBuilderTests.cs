/*
 * Checks how a castle grows from the blocks collected in a run, how its progress is stored, and
 * how it is shown after a load. Tests choose castle templates and write the stored state first,
 * then load the world, because both are read while loading. EndRun then hands over a block count,
 * and stepping game time lets the flights land and the level-complete screen open. State is saved
 * at the run end itself, before any flight has moved. Unless a test replaces it, the castle is a
 * 40-block grid that pays a bonus of 500.
 */
using System.Numerics;
using Stackfire.Engine.Math;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Scenes;
using static Stackfire.Game.Tests.Castle.CastleAssets;

namespace Stackfire.Game.Tests.Castle;

public sealed class CastleBuilderTests : IDisposable
{
    private const int LevelReward = 100;

    /// <summary>
    /// Must stay above the world: field initialisers run in textual order, and the assets folder
    /// has to be the resource root before the world is created.
    /// </summary>
    private readonly CastleAssets _assets = new();
    private readonly GameWorld _world = new(phone: true);
    private readonly string _forty;

    public CastleBuilderTests()
    {
        // 5 × 2 blocks in 4 layers make the 40 that the expected counts below rely on.
        _forty = _assets.Grid("Forty", 5, 2, 4);
        UsePaths([_forty], [500]);
    }

    /// <summary>
    /// Reverse order of creation, so the world is gone before its assets folder is deleted.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _assets.Dispose();
    }

    private CastleBuilder Builder => _world.Castle;

    /// <summary>
    /// Only stores a callback, since the builder instance does not exist until a load. A later call
    /// replaces the earlier one, which is how a test swaps out the constructor's castle.
    /// </summary>
    private void UsePaths(string[] paths, int[] bonuses) => _world.Prepare = _ =>
    {
        CastleBuilder.instance!.CastlePaths = paths;
        CastleBuilder.instance.CastleBonus = bonuses;
    };

    private void Store(int filled, int index) =>
        _world.WriteKey(ProgressKeys.CastleState, new Dictionary<string, int> { ["castle_blocks_filled"] = filled, ["current_castle_index"] = index });

    /// <summary>
    /// The exact stored text, including the leading byte order mark, the order of the keys and the
    /// lack of spaces.
    /// </summary>
    private static string Stored(int filled, int index) =>
        "\uFEFF{\"castle_blocks_filled\":" + filled + ",\"current_castle_index\":" + index + "}";

    private int Shown() => Builder.Blocks.Count(b => b.ActiveSelf);

    /// <summary>The run ends with <paramref name="collected"/> blocks on the runner, as at the path's end.</summary>
    private void EndRun(int collected)
    {
        // The run ends where the level starts here, so the runner's walk to its end place crosses the whole
        // level: its gates must not count that as an entry (and vibrate).
        foreach (var gate in _world.Runtime.Scenes.FindAll<GateController>())
            gate.DisableDetection();
        // The collection has to be filled first, because OnGameEnd takes its count for the castle
        // and resets it to zero.
        _world.Runner.AddBlockToCollection(collected, false, false);
        _world.Runner.OnGameEnd();
    }

    /// <summary>
    /// The blocks flying are the smaller of the run and the free places. With 15 stored and a run
    /// of 30, only 25 of 40 places are free: 25 fly, the other 5 are dropped, and the full castle
    /// resets filled to 0 and moves to index 1.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int> Runs => new()
    {
        // stored filled, stored index, run, blocks flying, stored filled after, index after, bonus paid
        { 0, 0, 15, 15, 15, 0, 0 },
        { 15, 0, 30, 25, 0, 1, 500 },
        { 15, 0, 0, 0, 15, 0, 0 },
        { 0, 0, 40, 40, 0, 1, 500 },
        { 39, 3, 1, 1, 0, 4, 500 },
        // Stored beyond the castle (its template changed): all shown, and the next run end completes it.
        { 45, 0, 3, 0, 0, 1, 500 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void RunEnd_FliesTheBlocksThatFit_SavesTheState_AndCompletesAFullCastle(int filled, int index, int run, int flying,
        int filledAfter, int indexAfter, int bonus)
    {
        Store(filled, index);
        _world.Load();
        Assert.Equal(40, Builder.Blocks.Count);
        Assert.Equal(Math.Min(filled, 40), Shown());

        EndRun(run);

        Assert.Equal(Math.Min(filled, 40) + flying, Shown());
        var flown = Builder.Blocks.Skip(Math.Min(filled, 40)).Take(flying).ToList();
        // Flying blocks are active at once but start 5 units above the builder at zero scale, so
        // Shown counts them before they can be seen.
        var above = Builder.Transform.Position + new Vector3(0f, 5f, 0f);
        Assert.All(flown, b =>
        {
            Assert.Equal(above, b.Transform.Position);
            Assert.Equal(Vector3.Zero, b.Transform.LocalScale);
        });
        Assert.Equal(0, _world.Runner.BlocksCollected);
        Assert.Equal("0", _world.Screens.BlockCountText.Text);
        Assert.Equal(Stored(filledAfter, indexAfter), _world.ReadKey(ProgressKeys.CastleState));
        Assert.Equal(indexAfter, Builder.CurrentCastleIndex);

        // The checks at 1.95 s and 2.05 s bracket the moment the level-complete screen opens, and
        // the blocks must have landed before it.
        _world.Seconds(1.95);
        Assert.False(_world.Screens.LevelCompleteUI.ActiveSelf);
        for (var i = 0; i < Math.Min(filled, 40) + flying; i++)
        {
            Assert.True(Vector3.Distance(Builder.TargetPosition[i], Builder.Blocks[i].Transform.Position) < 1e-3f, $"block {i} has not landed");
            Assert.True(Vector3.Distance(Builder.TargetScale[i], Builder.Blocks[i].Transform.LocalScale) < 1e-3f);
        }

        _world.Seconds(0.1);
        Assert.True(_world.Screens.LevelCompleteUI.ActiveSelf);
        Assert.Equal("+" + (LevelReward + bonus), _world.Screens.LevelCompleteCoinText.Text);
        Assert.Equal(bonus > 0, Builder.FireworksObjects.All(f => f.ActiveSelf));
        Assert.True(Builder.ConfettiObject!.ActiveSelf);
        Assert.Equal([bonus > 0 ? -1 : 50], _world.Platform.Vibrations);
        // The reported figure is what the runner collected, for example 30, not the 25 that
        // fitted.
        Assert.Equal((Corvanth.Analytics.GAProgression.Complete, "1", (int?)run), _world.Analytics.Progress[^1]);
    }

    [Fact]
    public void RunEnd_SpreadsTheStartsOverThePlacementTime()
    {
        _world.Load();
        Builder.BlockPlacementTime = 1f;
        Builder.BlockMoveTime = 0.5f;

        EndRun(4);
        // Four blocks over 1 s start 0.25 s apart, so landings fall at 0.5, 0.75, 1 and 1.25 s.
        // The extra 0.02 s puts each check just after a landing: 0.52, 0.77 and 1.27 s.
        _world.Seconds(0.5 + 0.02);

        // Starts at 0, 0.25, 0.5 and 0.75 s; each flight lasts 0.5 s.
        bool Landed(int i) => Vector3.Distance(Builder.TargetPosition[i], Builder.Blocks[i].Transform.Position) < 1e-3f;
        Assert.Equal([true, false, false, false], Enumerable.Range(0, 4).Select(Landed));
        _world.Seconds(0.25);
        Assert.Equal([true, true, false, false], Enumerable.Range(0, 4).Select(Landed));
        _world.Seconds(0.5);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(Landed(i)));
    }

    [Fact]
    public void Reload_ShowsExactlyTheFirstFilledBlocksInBuildOrder_AtTheirAuthoredPlaces_InPaletteColours()
    {
        Store(7, 0);

        _world.Load();

        var root = Builder.CastleRoot.Transform.Position;
        // The template file lists the top layer first, while GridBlocks yields the lowest first,
        // so matching names show that the builder sorts the blocks itself.
        var authored = GridBlocks(5, 2, 4).Select(b => (b.Name, at: root + b.Position)).ToList();
        Assert.Equal(authored.Select(a => a.Name), Builder.Blocks.Select(b => b.Name));
        for (var i = 0; i < 40; i++)
        {
            var block = Builder.Blocks[i];
            Assert.Equal(i < 7, block.ActiveSelf);
            Assert.Equal(authored[i].at, Builder.TargetPosition[i]);
            if (i < 7)
            {
                Assert.Equal(authored[i].at, block.Transform.Position);
                Assert.Equal(new Vector3(1f), block.Transform.LocalScale);
            }
            Assert.Contains(block.GetComponent<MeshRenderer>()!.Material.GetColor(Material.BaseColor), Builder.BlockColors);
        }
    }

    [Fact]
    public void SaveState_WritesTheTwoEntryMap_FilledThenIndex()
    {
        Store(0, 2);
        _world.Load();

        EndRun(7);

        var bytes = File.ReadAllBytes(_world.Platform.File(ProgressKeys.CastleState));
        // The first three bytes are the UTF-8 byte order mark. Index 2 is stored as it is,
        // although there is only one castle path.
        Assert.Equal([0xEF, 0xBB, 0xBF, .. "{\"castle_blocks_filled\":7,\"current_castle_index\":2}"u8.ToArray()], bytes);
    }

    [Fact]
    public void UnreadableState_IsLogged_AndStartsTheFirstCastleEmpty_LikeAMissingOne()
    {
        Store(12, 3);
        // Overwrites the valid state just stored, so neither 12 nor 3 may show up after the load.
        File.WriteAllText(_world.Platform.File(ProgressKeys.CastleState), "abc");

        _world.Runtime.Scenes.LoadScene(1);
        _world.Runtime.StepFrames(2);

        var error = Assert.Single(_world.Log.Texts(Engine.Logging.LogLevel.Error));
        Assert.Contains("castle_state", error, StringComparison.Ordinal);
        Assert.Equal((0, 0, 0), (Builder.CurrentCastleIndex, Builder.BlocksFilled, Shown()));
        // The next run end replaces the unreadable file with a valid state.
        EndRun(2);
        Assert.Equal(Stored(2, 0), _world.ReadKey(ProgressKeys.CastleState));
    }

    [Fact]
    public void MissingState_StartsTheFirstCastleEmpty()
    {
        _world.Load();

        Assert.Equal((0, 0, 0), (Builder.CurrentCastleIndex, Builder.BlocksFilled, Shown()));
        Assert.Equal("Forty", Builder.CastleRoot.Transform.Children.Single().SceneObject.Name);
    }

    [Fact]
    public void EmptyCastle_CountsAsCompleteAtEveryRunEnd()
    {
        var empty = _assets.Castle("Empty", []);
        UsePaths([empty], [70]);
        Store(0, 0);
        _world.Load();
        Assert.Empty(Builder.Blocks);

        // With no places to fill, 0 of 0 counts as full: none of the 5 blocks is placed, yet the
        // index advances and the bonus of 70 is paid.
        EndRun(5);
        _world.Seconds(2.05);

        Assert.Equal(Stored(0, 1), _world.ReadKey(ProgressKeys.CastleState));
        Assert.Equal("+" + (LevelReward + 70), _world.Screens.LevelCompleteCoinText.Text);
        Assert.Empty(_world.Log.Texts(Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void ThreePaths_Index4_ShowsTheSecondCastle_AndPaysItsBonus()
    {
        var one = _assets.Grid("One", 1, 1, 1);
        var three = _assets.Grid("Three", 3, 1, 1);
        UsePaths([one, three, _forty], [11, 222, 3333]);
        // The index wraps over the paths: 4 % 3 = 1 picks the second castle and its bonus of 222.
        // The stored index itself is not wrapped and goes on to 5.
        Store(0, 4);
        _world.Load();
        Assert.Equal("Three", Builder.CastleRoot.Transform.Children.Single().SceneObject.Name);
        Assert.Equal(3, Builder.Blocks.Count);

        EndRun(5);
        _world.Seconds(2.05);

        Assert.Equal(Stored(0, 5), _world.ReadKey(ProgressKeys.CastleState));
        Assert.Equal("+" + (LevelReward + 222), _world.Screens.LevelCompleteCoinText.Text);
    }

    [Fact]
    public void BuildOrder_IsByHeightThenXThenZ_TiesKeepHierarchyOrder_InactiveBlocksLeftOut()
    {
        var order = _assets.Castle("Order",
        [
            new Block("A", new Vector3(1f, 0f, 0f)),
            new Block("B", new Vector3(0f, 0f, 1f)),
            new Block("C", Vector3.Zero, true, new Block("D", new Vector3(0f, 1f, 0f))),
            new Block("E", Vector3.Zero),
            new Block("Hidden", new Vector3(-5f, -1f, 0f), false),
            new Block("F", new Vector3(-1f, 0f, 2f)),
        ]);
        UsePaths([order], [0]);

        _world.Load();

        // D is last because it alone sits at height 1, and as a child of C it still counts as its
        // own block. The rest share height 0: F has the lowest x, then come C, E and B at x = 0,
        // where B has the larger z, then A. C and E tie and keep their template order. Hidden
        // would come first by height if it were counted.
        Assert.Equal(["F", "C", "E", "B", "A", "D"], Builder.Blocks.Select(b => b.Name));
    }

    [Fact]
    public void EndAction_SpinsTheCameraTargetEndlessly_HalfATurnEverySixSeconds()
    {
        _world.Load();
        Assert.Equal(0f, Yaw(), 3);
        EndRun(1);
        _world.Seconds(2.1);
        var start = Yaw();
        // The spin starts when the level-complete screen is due, about 2 s after the run end, so
        // roughly 0.1 s at 30 degrees per second has passed.
        Assert.InRange(start, 0.1f, 5f);

        _world.Seconds(3);
        Assert.Equal((start + 90f) % 360f, Yaw(), 0.5f);
        _world.Seconds(6);
        Assert.Equal((start + 270f) % 360f, Yaw(), 0.5f);
        _world.Seconds(6);
        // 15 s after the first reading the target has turned 450 degrees, so the spin carries on
        // past a full turn.
        Assert.Equal((start + 90f) % 360f, Yaw(), 0.5f);
    }

    private float Yaw() => Rotations.ToEuler(Builder.CamTarget.Transform.LocalRotation).Y;

    [Fact]
    public void SecondBuilder_DestroysItsOwnObject()
    {
        _world.Load();

        var second = new SceneObject("Second CastleBuilder");
        second.AddComponent<CastleBuilder>();

        // No step runs in between: the duplicate's object is already destroyed when AddComponent
        // returns, and the first builder stays.
        Assert.False(second.IsLive());
        Assert.True(Builder.IsLive());
    }
}
