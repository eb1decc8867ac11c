using System.Numerics;
using static Stackfire.ContentGen.Json;

namespace Stackfire.ContentGen;

/// <summary>What the features of a level are, how much of the path each one takes, and the objects it is built of.</summary>
internal static partial class Levels
{
    private enum Feature { Stack, Tower, Pyramid, Twins, Wall, JumpWall, Stairs, Slalom, Gates, Choice, JumpGates }

    /// <summary>
    /// One feature along the path and its size: for a stack its width, for a pyramid its base, for a tower, the twin
    /// towers, a wall, the wall behind a jump zone and a staircase their height in blocks, for a slalom its number of
    /// columns. A gate choice carries its two fixed gates; a jump before gates may carry them too, or draws them.
    /// </summary>
    private readonly record struct Item(Feature Kind, int Size = 0, (Parts.FixedGate Left, Parts.FixedGate Right)? Pair = null);

    private static Item Stack(int width) => new(Feature.Stack, width);
    private static Item Tower(int height) => new(Feature.Tower, height);
    private static Item Pyramid(int baseSize) => new(Feature.Pyramid, baseSize);
    private static Item Twins(int height) => new(Feature.Twins, height);
    private static Item Wall(int height) => new(Feature.Wall, height);
    private static Item JumpWall(int height) => new(Feature.JumpWall, height);
    private static Item Stairs(int height) => new(Feature.Stairs, height);
    private static Item Slalom(int columns) => new(Feature.Slalom, columns);
    private static Item Gates => new(Feature.Gates);

    /// <summary>A fixed pair: the left gate shows <paramref name="left"/>, the right one <paramref name="right"/>, whatever the seed.</summary>
    private static Item Choice(Parts.FixedGate left, Parts.FixedGate right) => new(Feature.Choice, 0, (left, right));

    /// <summary>A jump zone with a gate pair in the air behind it: the choice is made in slow motion.</summary>
    private static Item JumpGates((Parts.FixedGate, Parts.FixedGate)? pair = null) => new(Feature.JumpGates, 0, pair);

    private static Parts.FixedGate Rate(int value) => new("rate", value);
    private static Parts.FixedGate Range(int value) => new("range", value);
    private static Parts.FixedGate Spread(int value) => new("spread", value);
    private static Parts.FixedGate Power(int value) => new("power", value);

    private const float SlalomStep = 3.2f;
    private const float JumpToWall = 4.5f;
    private const float JumpToGates = 4f;
    private const float StackDepth = 5f;

    /// <summary>
    /// How a feature lies along the path around its slot: metres before and after it, the distances from the slot
    /// at which the runner meets its parts, and whether it must stand on a straight (a wall across the road, a
    /// jump zone and gates read wrong in a bend).
    /// </summary>
    private readonly record struct Extent(float Before, float After, float[] Met, bool Straight);

    private static Extent ExtentOf(Item item) => item.Kind switch
    {
        Feature.Stack => new(1f, StackDepth + 1f, [0f, StackDepth], false),
        Feature.Pyramid => new(item.Size * Parts.BlockSize / 2f, item.Size * Parts.BlockSize / 2f, [0f], false),
        Feature.Tower or Feature.Twins => new(0.8f, 0.8f, [0f], false),
        Feature.Slalom => new(0.5f, SlalomStep * (item.Size - 1) + 0.5f, [.. Enumerable.Range(0, item.Size).Select(k => k * SlalomStep)], false),
        Feature.JumpWall => new(0.6f, JumpToWall + 0.5f, [0f, JumpToWall], true),
        Feature.JumpGates => new(0.6f, JumpToGates + 0.5f, [0f, JumpToGates], true),
        _ => new(0.6f, 0.6f, [0f], true),
    };

    /// <summary>Builds feature <paramref name="i"/> at <paramref name="slot"/> metres along the path; <paramref name="along"/> gives a distance's point and heading.</summary>
    private static void Build(Obj content, string contentPath, Plan plan, int i, float slot, Func<float, (Vector3 At, float Yaw)> along)
    {
        var levelIndex = plan.Number - 1;
        var item = plan.Features[i];
        var id = $"F{i}";
        var s = item.Size;
        var side = i % 2 == 0 ? 1f : -1f;

        Obj Set(string name, float offset, float lateral, IEnumerable<Vector3> blocks, int palette)
        {
            var centres = blocks.ToList();
            if (centres.Count == 0)
                throw new InvalidOperationException($"Level{plan.Number:00}: feature {i} ({item.Kind} {item.Size}) has no blocks in {name}");
            var (at, yaw) = along(slot + offset);
            return Parts.BlockSet(name, at + Right(yaw) * lateral, yaw, levelIndex, centres, palette);
        }

        Obj Pair(string name, float offset, (Parts.FixedGate, Parts.FixedGate)? gates)
        {
            var (at, yaw) = along(slot + offset);
            return Parts.GatePair(contentPath, name, at, yaw, plan.Gates, gates);
        }

        Obj Jump(string name)
        {
            var (at, yaw) = along(slot);
            return Parts.JumpZone(name, at, yaw);
        }

        switch (item.Kind)
        {
            case Feature.Stack:
                content.Child(Set(id, 0f, 1.2f * side, Parts.Box(s, 2, s), i));
                content.Child(Set(id + "b", StackDepth, -1.4f * side, Parts.Box(s - 1, 2, s + 1), i + 1));
                break;
            case Feature.Tower:
                content.Child(Set(id, 0f, 1.3f * side, Parts.Box(2, 2, s), i));
                break;
            case Feature.Pyramid:
                content.Child(Set(id, 0f, 0f, Parts.Pyramid(s), i));
                break;
            case Feature.Twins:
                content.Child(Set(id, 0f, 1.6f, Parts.Box(2, 2, s), i));
                content.Child(Set(id + "b", 0f, -1.6f, Parts.Box(2, 2, s), i + 3));
                break;
            case Feature.Wall:
                content.Child(Set(id, 0f, 0f, Parts.Box(8, 1, s), i));
                break;
            case Feature.Stairs:
                content.Child(Set(id, 0f, 0f, Steps(s, side), i));
                break;
            case Feature.Slalom:
                for (var k = 0; k < s; k++)
                    content.Child(Set($"{id}c{k}", k * SlalomStep, (k % 2 == 0 ? 1.1f : -1.1f) * side, Parts.Box(1, 1, 5), i + k));
                break;
            case Feature.JumpWall:
                content.Child(Jump(id + "Jump"));
                content.Child(Set(id, JumpToWall, 0f, Parts.Box(8, 1, s), i));
                break;
            case Feature.JumpGates:
                content.Child(Jump(id + "Jump"));
                content.Child(Pair(id, JumpToGates, item.Pair));
                break;
            case Feature.Gates:
                content.Child(Pair(id, 0f, null));
                break;
            case Feature.Choice:
                content.Child(Pair(id, 0f, item.Pair));
                break;
        }
    }

    /// <summary>A staircase across the road, one block deep: eight columns rising from 1 to <paramref name="height"/> blocks towards <paramref name="side"/>.</summary>
    private static IEnumerable<Vector3> Steps(int height, float side)
    {
        for (var c = 0; c < 8; c++)
        {
            var rising = side > 0 ? c : 7 - c;
            var h = 1 + (int)MathF.Round(rising * (height - 1) / 7f);
            for (var y = 0; y < h; y++)
                yield return new Vector3((c - 3.5f) * Parts.BlockSize, (y + 0.5f) * Parts.BlockSize, 0f);
        }
    }
}
