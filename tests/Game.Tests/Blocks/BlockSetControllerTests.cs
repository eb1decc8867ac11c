/*
 * Checks what a block set passes on to its blocks in its first frame: mass scaled by level,
 * palette colour, and the settings for losing mass. Each test loads the world, builds a set with
 * BlockStacks and changes its fields, then runs one step, which initialises the set. Values must
 * therefore be in place before that step, and the level index key before the load. The shared
 * GameWorld is disposed after each test.
 */
using System.Numerics;
using Stackfire.Engine.Math;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Scenes;

namespace Stackfire.Game.Tests.Blocks;

public sealed class BlockSetControllerTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The factor is 1 + 0.5 × level index, so index 4 gives 3 and index 38 gives 20. Index 57
    /// would give 29.5 by that rule, but the expected mass stays at 20.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(2, 2f)]
    [InlineData(4, 3f)]
    [InlineData(38, 20f)]
    [InlineData(57, 20f)]
    public void FirstFrame_ScalesTheSetsMassByTheLevelFactor(int levelIndex, float mass)
    {
        _world.WriteKey(ProgressKeys.GameLevelIndex, levelIndex);
        _world.Load();

        var set = BlockStacks.Column(2, s => s.BlockMass = 1f);
        _world.Runtime.Step();

        Assert.All(set.Blocks, b => Assert.Equal(mass, b.blockRigidbody.Mass, 4));
    }

    [Fact]
    public void LevelIndex4_FirstReduction_DropsTheScaledMassToTheBlocksOwnMass()
    {
        _world.WriteKey(ProgressKeys.GameLevelIndex, 4);
        _world.Load();
        var set = BlockStacks.Column(1, s =>
        {
            s.BlockMass = 1f;
            s.ReduceBlockMassOnHit = true;
            s.MassReduction = 0.1f;
        });
        _world.Runtime.Step();
        var block = set.Blocks[0];
        Assert.Equal(3f, block.blockRigidbody.Mass, 4);

        // The level factor only lasts until the first reduction: 3 falls to the block's own 1, not
        // to 2.9. Only the second call takes off MassReduction, giving 0.9.
        block.ReduceMass(0f, 0);

        Assert.Equal(1f, block.blockRigidbody.Mass, 4);
        block.ReduceMass(0f, 0);
        Assert.Equal(0.9f, block.blockRigidbody.Mass, 4);
    }

    [Fact]
    public void FirstFrame_GivesEachBlockThePaletteSettingsAndLimits_OverridesKeepTheBlocksOwn()
    {
        _world.Load();
        Color[] palette = [new(1f, 0f, 0f, 1f), new(0f, 1f, 0f, 1f), new(0f, 0f, 1f, 1f)];
        var own = new Color(0.1f, 0.2f, 0.3f, 1f);
        var set = BlockStacks.Set(Vector3.Zero, Enumerable.Range(0, 12).Select(i => new Vector3(i * 0.6f, 0.25f, 0f)), s =>
        {
            s.BlockColors = palette;
            s.AnimationTime = 0.3f;
            s.BlockMass = 2f;
            s.ReduceBlockMassOnHit = true;
            s.MassReduction = 0.2f;
            s.MinMass = 0.4f;
            s.VelocityThreshold = 0.6f;
            s.MaxMassReductionStack = 3;
        });
        // The first child is Block0, which is also the block that Skip(1) leaves out of the
        // comparison below.
        var custom = set.SceneObject.Transform.Children[0].SceneObject.GetComponent<BlockController>()!;
        custom.OverrideColor = true;
        custom.BlockColor = own;
        custom.OverrideMass = true;
        custom.Mass = 7f;
        custom.OverrideMinMass = true;
        custom.MinMass = 5f;
        custom.OverrideMassReduction = true;
        custom.MassReduction = 0.7f;
        // An inactive child must stay out of the set, so the count remains 12.
        var hidden = BlockStacks.Block("Hidden", set.SceneObject, new Vector3(0f, 3f, 3f));
        hidden.SceneObject.SetActive(false);

        _world.Runtime.Step();

        Assert.Equal(12, set.Blocks.Length);
        Assert.DoesNotContain(hidden, set.Blocks);
        Assert.Equal(own, custom.blockMaterial.GetColor(Material.BaseColor));
        Assert.Equal((7f, 5f, 0.7f), (custom.blockRigidbody.Mass, custom.MinMass, custom.MassReduction));
        var others = set.Blocks.Skip(1).ToList();
        Assert.All(others, b =>
        {
            Assert.Contains(b.blockMaterial.GetColor(Material.BaseColor), palette);
            Assert.Equal((2f, 0.4f, 0.2f), (b.blockRigidbody.Mass, b.MinMass, b.MassReduction));
            Assert.Equal((0.3f, 0.6f, 3), (b.AnimationTime, b.VelocityThreshold, b.stackLimit));
            Assert.Equal(1 << Layers.NameToLayer("block"), b.layerMask);
            Assert.False(b.isReady);
        });
        // Eleven blocks share three palette colours, so repeats are expected and only a second
        // colour is required.
        Assert.True(others.Select(b => b.blockMaterial.GetColor(Material.BaseColor)).Distinct().Count() > 1, "each block draws its own colour");
        Assert.NotSame(others[0].blockMaterial, others[1].blockMaterial);

        // Blocks are not ready right after the first step; about two seconds later they are.
        _world.Runtime.RunFor(2.05);
        Assert.All(set.Blocks, b => Assert.True(b.isReady));
    }
}
