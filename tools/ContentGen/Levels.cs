using System.Numerics;
using Newtonsoft.Json.Linq;
using static Stackfire.ContentGen.Json;

namespace Stackfire.ContentGen;

/// <summary>
/// The level templates. Every path ends at the same place in front of the castle, heading +z; the
/// generator lays a level out forward from its start and then moves the whole layout so that it ends there.
/// </summary>
internal static class Levels
{
    public static readonly Vector3 PathEnd = new(0f, 0f, -12f);
    private const float TurnRadius = 7f;

    private enum Feature { Stack, Tower, Pyramid, Gates, PowerGates, JumpWall, Wall, Twins }

    /// <summary>
    /// One feature along the path and its size: for a stack its width, for a pyramid its base, for a
    /// tower, the twin towers, a wall and the wall behind a jump zone their height in blocks.
    /// </summary>
    private readonly record struct Item(Feature Kind, int Size = 0);

    private sealed record Plan(int Number, float[] Straights, int[] Turns, Item[] Features, int Reward, float Speed, Parts.GateRanges Gates);

    private static Item Stack(int width) => new(Feature.Stack, width);
    private static Item Tower(int height) => new(Feature.Tower, height);
    private static Item Pyramid(int baseSize) => new(Feature.Pyramid, baseSize);
    private static Item Twins(int height) => new(Feature.Twins, height);
    private static Item Wall(int height) => new(Feature.Wall, height);
    private static Item JumpWall(int height) => new(Feature.JumpWall, height);
    private static Item Gates { get; } = new(Feature.Gates);

    /// <summary>A fixed pair: a gate of each kind that the random draw never shows side by side.</summary>
    private static Item PowerGates(int variant) => new(Feature.PowerGates, variant);

    private static readonly (Parts.FixedGate, Parts.FixedGate)[] s_fixedPairs =
    [
        (new("power", 2), new("rate", -2)),
        (new("range", -3), new("power", 2)),
        (new("power", 3), new("spread", -1)),
        (new("rate", -3), new("power", 3)),
    ];

    // The curve: paths grow longer and turn more, the runner faster and the reward larger, block stacks
    // larger and towers taller (from about 40 blocks to over 300), gates wider in value. What the autoplay
    // collects fills a castle every one to three levels.
    private static readonly Parts.GateRanges s_gentle = new(Rate: 3, Distance: 3, Power: 2, Spread: 1);
    private static readonly Parts.GateRanges s_middle = new(Rate: 4, Distance: 4, Power: 2, Spread: 1);
    private static readonly Parts.GateRanges s_wide = new(Rate: 5, Distance: 5, Power: 3, Spread: 2);

    private static readonly Plan[] s_plans =
    [
        new(1, [58], [], [Pyramid(4), Gates, Tower(3)], 100, 4.0f, s_gentle),
        new(2, [40, 36], [1], [Stack(3), Gates, JumpWall(2), Tower(6)], 120, 4.3f, s_gentle),
        new(3, [36, 30, 30], [-1, 1], [Twins(3), Gates, Tower(5), JumpWall(2), Gates, Pyramid(3)], 140, 4.6f, s_gentle),
        new(4, [40, 34, 34], [1, 1], [Stack(3), Gates, Tower(6), JumpWall(2), Gates, Pyramid(3)], 160, 4.9f, s_middle),
        new(5, [36, 34, 30, 30], [-1, 1, -1], [Gates, Stack(3), Tower(8), Gates, JumpWall(2), Pyramid(3)], 180, 5.2f, s_middle),
        new(6, [40, 36, 32, 32], [1, -1, 1], [Gates, Wall(3), Tower(10), PowerGates(0), Pyramid(5), JumpWall(2), Gates, Twins(4)], 200, 5.5f, s_middle),
        new(7, [38, 34, 34, 30, 30], [-1, -1, 1, 1], [Gates, Tower(11), Twins(5), Gates, JumpWall(3), Pyramid(5), PowerGates(1), Tower(12)], 220, 5.8f, s_wide),
        new(8, [40, 36, 34, 32, 30], [1, -1, 1, -1], [Gates, Pyramid(5), Tower(12), Gates, Wall(3), JumpWall(3), Twins(5), PowerGates(2), Tower(13)], 240, 6.1f, s_wide),
        new(9, [42, 36, 36, 34, 32], [-1, 1, 1, -1], [Gates, Tower(13), Stack(4), Gates, Pyramid(5), JumpWall(3), Gates, Tower(14), Wall(3)], 260, 6.4f, s_wide),
        new(10, [44, 38, 36, 36, 34, 32], [1, 1, -1, -1, 1], [Gates, Tower(14), Pyramid(6), Gates, JumpWall(3), Tower(15), PowerGates(3), Stack(4), Gates, Tower(16)], 300, 6.8f, s_wide),
    ];

    public static IEnumerable<(string path, JObject json)> All()
    {
        foreach (var plan in s_plans)
        {
            var json = Build(plan);
            Console.WriteLine($"Levels/Level{plan.Number:00}: {CountBlocks(json)} blocks, {plan.Turns.Length} turn(s), speed {plan.Speed}, reward {plan.Reward}");
            yield return ($"Levels/Level{plan.Number:00}", json);
        }
    }

    private static int CountBlocks(JToken token) =>
        token.SelectTokens("$..components[?(@.type == 'BlockController')]").Count();

    private static JObject Build(Plan plan)
    {
        var name = $"Level{plan.Number:00}";
        var root = new Obj(name);

        // Lay out forward from the origin heading +z: the centre line as (point, heading) samples,
        // and the straight stretches on which features stand.
        var points = new List<Vector3> { Vector3.Zero };
        var stretches = new List<(Vector3 start, float heading, float length)>();
        var p = Vector3.Zero;
        var heading = 0f;
        for (var i = 0; i < plan.Straights.Length; i++)
        {
            var length = plan.Straights[i];
            stretches.Add((p, heading, length));
            p += Forward(heading) * length;
            points.Add(p);
            if (i < plan.Turns.Length)
            {
                var turn = plan.Turns[i];
                var centre = p + Right(heading) * (TurnRadius * turn);
                for (var k = 1; k <= 3; k++)
                {
                    var h = heading + turn * 30f * k;
                    points.Add(centre - Right(h) * (TurnRadius * turn));
                }
                heading += turn * 90f;
                p = points[^1];
            }
        }
        var finalStretch = 14f;
        p += Forward(heading) * finalStretch;
        points.Add(p);

        // Move everything so the path ends at PathEnd heading +z.
        var yawFix = -heading;
        Vector3 Place(Vector3 v) => RotateY(v - p, yawFix) + PathEnd;

        var pathObj = root.Add(new Obj("Path"));
        var waypoints = new JArray(points.Select(q => V(Place(q))));
        pathObj.With("WaypointPath", new JObject { ["Points"] = waypoints });

        var roads = root.Add(new Obj("Road"));
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = Place(points[i]);
            var b = Place(points[i + 1]);
            var mid = (a + b) / 2f;
            var d = b - a;
            var yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            roads.Child(Parts.Road($"R{i}", mid, yaw, d.Length() + 1.2f));
        }

        // Features spread evenly over the straights, skipping the first metres of the first one.
        var content = root.Add(new Obj("Content"));
        var slots = new List<(Vector3 at, float yaw)>();
        var total = stretches.Sum(s => s.length);
        var spacing = (total - 14f) / plan.Features.Length;
        var distance = 12f;
        foreach (var _ in plan.Features)
        {
            var left = distance;
            foreach (var (start, h, length) in stretches)
            {
                if (left <= length - 4f)
                {
                    slots.Add((Place(start + Forward(h) * left), h + yawFix));
                    break;
                }
                left -= length;
            }
            distance += spacing;
        }

        var levelIndex = plan.Number - 1;
        for (var i = 0; i < plan.Features.Length && i < slots.Count; i++)
        {
            var (at, yaw) = slots[i];
            var fwd = Forward(yaw);
            var right = Right(yaw);
            var id = $"F{i}";
            var (kind, s) = plan.Features[i];
            switch (kind)
            {
                case Feature.Stack:
                    content.Child(Parts.BlockSet(id, at + fwd * 4f + right * 1.2f, yaw, levelIndex, Parts.Box(s, 2, s), i));
                    content.Child(Parts.BlockSet(id + "b", at + fwd * 9f - right * 1.4f, yaw, levelIndex, Parts.Box(s - 1, 2, s + 1), i + 1));
                    break;
                case Feature.Tower:
                    content.Child(Parts.BlockSet(id, at + fwd * 5f + right * (i % 2 == 0 ? 1.3f : -1.3f), yaw, levelIndex, Parts.Box(2, 2, s), i));
                    break;
                case Feature.Pyramid:
                    content.Child(Parts.BlockSet(id, at + fwd * 6f, yaw, levelIndex, Parts.Pyramid(s), i));
                    break;
                case Feature.Twins:
                    content.Child(Parts.BlockSet(id, at + fwd * 5f + right * 1.6f, yaw, levelIndex, Parts.Box(2, 2, s), i));
                    content.Child(Parts.BlockSet(id + "b", at + fwd * 5f - right * 1.6f, yaw, levelIndex, Parts.Box(2, 2, s), i + 3));
                    break;
                case Feature.Wall:
                    content.Child(Parts.BlockSet(id, at + fwd * 6f, yaw, levelIndex, Parts.Box(8, 1, s), i));
                    break;
                case Feature.JumpWall:
                    content.Child(Parts.JumpZone(id + "Jump", at, yaw));
                    content.Child(Parts.BlockSet(id, at + fwd * 4.5f, yaw, levelIndex, Parts.Box(8, 1, s), i));
                    break;
                case Feature.Gates:
                    content.Child(Parts.GatePair($"{name}/Content", id, at + fwd * 2f, yaw, plan.Gates));
                    break;
                case Feature.PowerGates:
                    content.Child(Parts.GatePair($"{name}/Content", id, at + fwd * 2f, yaw, plan.Gates, s_fixedPairs[s % s_fixedPairs.Length]));
                    break;
            }
        }

        root.With("LevelManager", new JObject
        {
            ["LevelReward"] = plan.Reward,
            ["LevelSpeed"] = plan.Speed,
            ["pathContainer"] = Ref($"{name}/Path", "WaypointPath"),
        });
        return new JObject { ["object"] = root.ToJson() };
    }

    public static Vector3 Forward(float headingDegrees)
    {
        var r = headingDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    public static Vector3 Right(float headingDegrees)
    {
        var r = headingDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Cos(r), 0f, -MathF.Sin(r));
    }

    private static Vector3 RotateY(Vector3 v, float degrees)
    {
        var f = Forward(degrees);
        var r = Right(degrees);
        return r * v.X + f * v.Z + new Vector3(0, v.Y, 0);
    }
}
