using System.Numerics;

namespace Stackfire.Game.Tests.Blocks;

/// <summary>The block stacks of the shipped levels: they start apart and stand until the runner reaches them.</summary>
public sealed class LevelStackTests
{
    // The first two levels, one with every kind of stack (thin columns and staircases too), and the last with the
    // tallest towers and the heaviest blocks (each level takes its time).
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(19)]
    public void Stacks_StartApart_AndStandStillWithoutARun(int levelIndex)
    {
        using var world = new GameWorld();
        world.WriteKey(ProgressKeys.GameLevelIndex, levelIndex);
        world.Load();
        world.Runtime.Step();
        var blocks = world.Runtime.Scenes.FindAll<BlockSetController>().SelectMany(s => s.Blocks).ToList();
        Assert.NotEmpty(blocks);
        var start = blocks.Select(b => b.Transform.Position).ToArray();
        for (var i = 0; i < start.Length; i++)
        {
            // In the block's own axes: stacks in a bend stand turned.
            var toLocal = Quaternion.Inverse(blocks[i].Transform.Rotation);
            for (var j = i + 1; j < start.Length; j++)
            {
                var d = Vector3.Abs(Vector3.Transform(start[j] - start[i], toLocal));
                Assert.False(d.X < 0.49f && d.Y < 0.49f && d.Z < 0.49f, $"{blocks[i].SceneObject.Path} and {blocks[j].SceneObject.Path} overlap");
            }
        }

        world.Seconds(2.5);

        // Tall towers settle by a few millimetres per layer; nothing tips over, slides off or lands.
        for (var i = 0; i < blocks.Count; i++)
        {
            Assert.False(blocks[i].IsCollected, $"{blocks[i].SceneObject.Path} was collected without a run");
            var moved = Vector3.Distance(start[i], blocks[i].Transform.Position);
            Assert.True(moved < 0.15f, $"{blocks[i].SceneObject.Path} moved {moved:F2} without a run");
        }
        Assert.Equal(1f + 0.5f * levelIndex, blocks[0].blockRigidbody.Mass, 4);
    }
}
