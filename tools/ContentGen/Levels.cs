using System.Numerics;
using Newtonsoft.Json.Linq;
using static Stackfire.ContentGen.Json;

namespace Stackfire.ContentGen;

/// <summary>
/// The level templates. Every path ends at the same place in front of the castle, heading +z; the
/// generator lays a level out forward from its start and then moves the whole layout so that it ends there.
/// </summary>
internal static partial class Levels
{
    public static readonly Vector3 PathEnd = new(0f, 0f, -12f);
    private const float TurnRadius = 7f;
    private const float FinalStretch = 14f;

    private sealed record Plan(int Number, float[] Straights, int[] Turns, Item[] Features, int Reward, float Speed, Parts.GateRanges Gates);

    // The curve: paths grow longer and turn more, the runner faster and the reward larger, block stacks
    // larger and towers taller, gates wider in value. What the autoplay collects fills a castle every one
    // to three levels. Something to shoot or pass through comes at least every 2.5 s of play (the
    // generator refuses a plan that leaves a longer gap), and each level has its moment: a fixed gate
    // choice, a jump, a wall or a tall tower.
    private static readonly Parts.GateRanges s_gentle = new(Rate: 3, Distance: 3, Power: 2, Spread: 1);
    private static readonly Parts.GateRanges s_middle = new(Rate: 4, Distance: 4, Power: 2, Spread: 1);
    private static readonly Parts.GateRanges s_wide = new(Rate: 5, Distance: 5, Power: 3, Spread: 2);

    private static readonly Plan[] s_plans =
    [
        // The first choice teaches the gates: the same kind, one green and one red.
        new(1, [50], [], [Tower(3), Choice(Spread(1), Spread(-1)), Pyramid(3), Stack(2), Gates, Tower(6)], 100, 4.0f, s_gentle),
        new(2, [34, 30], [1], [Stack(2), Gates, Tower(4), Pyramid(3), JumpWall(2), Slalom(2), Gates, Tower(4)], 120, 4.3f, s_gentle),
        new(3, [32, 28, 28], [-1, 1], [Twins(3), Slalom(2), Gates, Tower(4), Slalom(3), JumpWall(2), Pyramid(3), Gates, Slalom(2), Tower(5)], 140, 4.6f, s_gentle),
        new(4, [36, 30, 30], [1, 1], [Stack(3), Gates, Tower(5), Slalom(3), JumpWall(2), Gates, Tower(6), Stairs(3), Gates, Pyramid(3)], 160, 4.9f, s_middle),
        new(5, [34, 32, 28, 28], [-1, 1, -1], [Gates, Stack(3), Slalom(2), Tower(8), Slalom(3), Gates, Pyramid(3), JumpWall(2), Twins(3), Gates, Slalom(3), Tower(6)], 180, 5.2f, s_middle),
        new(6, [38, 34, 30, 30], [1, -1, 1], [Gates, Wall(3), Tower(10), Choice(Power(2), Rate(-2)), Slalom(3), JumpWall(2), Twins(4), Gates, Stack(3), Gates, Pyramid(4), Slalom(2), Tower(10)], 200, 5.5f, s_middle),
        new(7, [36, 32, 32, 28, 28], [-1, -1, 1, 1], [Gates, Tower(11), Twins(4), Gates, JumpWall(3), Pyramid(4), Slalom(4), Gates, Choice(Range(-3), Power(2)), Tower(10), Slalom(2), Stack(3), Gates, Slalom(3)], 220, 5.8f, s_wide),
        new(8, [38, 34, 32, 30, 28], [1, -1, 1, -1], [Gates, Pyramid(4), Tower(12), Gates, Wall(3), JumpWall(3), Slalom(4), Choice(Power(3), Spread(-1)), Tower(12), Stairs(4), Gates, Slalom(2), Stack(3), Slalom(3)], 240, 6.1f, s_wide),
        new(9, [40, 34, 34, 32, 30], [-1, 1, 1, -1], [Gates, Tower(13), Stack(3), Gates, Pyramid(5), JumpWall(3), Slalom(4), Gates, Tower(13), Wall(3), Slalom(4), Twins(5), Gates, Tower(12)], 260, 6.4f, s_wide),
        new(10, [42, 36, 34, 34, 32, 30], [1, 1, -1, -1, 1], [Gates, Tower(14), Pyramid(5), Gates, JumpWall(3), Slalom(4), Tower(15), Choice(Rate(-3), Power(3)), Slalom(2), Stack(3), Gates, Twins(5), Stairs(5), Slalom(4), Gates, Tower(16)], 300, 6.8f, s_wide),

        // Ten more, each mixing what the game has in a way of its own.
        // 11: a slalom of thin columns and staircases; a choice taken in the air.
        new(11, [44, 38, 36, 34, 32], [-1, 1, -1, 1], [Slalom(5), Gates, Stairs(4), Tower(14), JumpGates(), Slalom(4), Pyramid(6), Gates, Stairs(5), Slalom(4), Stack(4), Gates, Slalom(5), Tower(16)], 320, 6.9f, s_wide),
        // 12: an avenue of twin towers with a power choice half way.
        new(12, [46, 40, 36, 34, 32], [1, 1, -1, -1], [Twins(5), Gates, Tower(15), Pyramid(5), Choice(Power(2), Spread(1)), Twins(6), JumpWall(3), Gates, Stack(4), Pyramid(5), Slalom(3), Gates, Twins(6), Tower(15)], 340, 7.0f, s_wide),
        // 13: walls to break through and jump, and the trade: a wider shot or a faster one.
        new(13, [44, 40, 38, 36, 34], [-1, -1, 1, 1], [Wall(3), Gates, Tower(15), Stack(4), Choice(Spread(1), Rate(5)), Slalom(4), JumpWall(4), Pyramid(5), Gates, Wall(4), Stack(4), Tower(14), Gates, Tower(15)], 360, 7.2f, s_wide),
        // 14: pyramids, and a power gate in the air.
        new(14, [46, 42, 38, 36, 34], [1, -1, -1, 1], [Pyramid(5), Gates, Slalom(4), Pyramid(5), JumpGates((Power(2), Range(-3))), Slalom(4), Tower(14), Gates, Pyramid(5), Slalom(4), Gates, Pyramid(5), Tower(16)], 380, 7.3f, s_wide),
        // 15: long straights at speed with the tallest towers yet.
        new(15, [70, 64, 56], [1, -1], [Tower(14), Gates, Tower(16), Slalom(4), Gates, JumpWall(4), Tower(17), Stack(4), Gates, Twins(6), Tower(18), Gates, Slalom(4), Tower(18)], 400, 7.5f, s_wide),
        // 16: a zigzag of short straights, stacks in the bends.
        new(16, [30, 24, 24, 24, 24, 24, 28], [1, -1, 1, -1, 1, -1], [Gates, Stack(3), Tower(12), Pyramid(4), Twins(5), Gates, Tower(13), Pyramid(4), Tower(6), JumpWall(4), Tower(14), Pyramid(4), Gates, Twins(6), Tower(12)], 420, 7.6f, s_wide),
        // 17: two choices between evils: take the one that hurts less.
        new(17, [48, 42, 40, 36, 34], [-1, 1, 1, -1], [Gates, Tower(14), Choice(Rate(-2), Spread(-1)), Slalom(4), Pyramid(5), Gates, JumpWall(4), Stack(4), Choice(Range(-4), Power(-1)), Slalom(4), Tower(16), Pyramid(6), Gates, Stack(4), Tower(17)], 440, 7.8f, s_wide),
        // 18: a gauntlet of jumps: over walls and through gates in the air.
        new(18, [50, 44, 40, 38, 34], [1, -1, 1, -1], [Gates, JumpWall(4), Tower(14), JumpGates(), Stack(4), JumpWall(5), Pyramid(5), JumpGates((Power(3), Rate(-3))), Twins(6), JumpWall(5), Slalom(4), Tower(16), Gates, Tower(17)], 460, 7.9f, s_wide),
        // 19: a forest of towers and columns.
        new(19, [52, 46, 42, 40, 36], [-1, 1, -1, 1], [Tower(15), Slalom(5), Gates, Tower(16), Twins(6), Slalom(5), Gates, Tower(16), Slalom(4), Twins(5), JumpWall(4), Tower(16), Slalom(5), Gates, Tower(18)], 480, 8.1f, s_wide),
        // 20: the finale: all of it, and the best choice in the air.
        new(20, [54, 48, 44, 40, 38, 34], [1, -1, -1, 1, 1], [Gates, Stairs(5), Tower(16), Wall(4), JumpGates((Power(3), Spread(1))), Pyramid(5), Slalom(5), Gates, Twins(7), JumpWall(5), Slalom(4), Choice(Spread(1), Rate(-5)), Tower(18), Pyramid(5), Gates, Slalom(4), Tower(18)], 500, 8.3f, s_wide),
    ];

    /// <summary>Every level, built; a plan that cannot be laid out is reported and the others still built, then the run fails naming them all.</summary>
    public static IEnumerable<(string path, JObject json)> All()
    {
        var faults = new List<string>();
        foreach (var plan in s_plans)
        {
            JObject json;
            Pacing pacing;
            try
            {
                (json, pacing) = Build(plan);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(e.Message);
                faults.Add(e.Message);
                continue;
            }
            Console.WriteLine($"Levels/Level{plan.Number:00}: {CountBlocks(json)} blocks, {plan.Turns.Length} turn(s), speed {plan.Speed}, reward {plan.Reward}; {pacing}");
            yield return ($"Levels/Level{plan.Number:00}", json);
        }
        if (faults.Count > 0)
            throw new InvalidOperationException($"{faults.Count} level plan(s) cannot be laid out:\n" + string.Join("\n", faults));
    }

    private static int CountBlocks(JToken token) =>
        token.SelectTokens("$..components[?(@.type == 'BlockController')]").Count();

    private static (JObject Json, Pacing Pacing) Build(Plan plan)
    {
        var name = $"Level{plan.Number:00}";
        var root = new Obj(name);

        // Lay out forward from the origin heading +z, then move everything so the path ends at PathEnd heading +z.
        var route = Lay(plan);
        var points = route.Points;
        var end = points[^1];
        var last = end - points[^2];
        var yawFix = -MathF.Atan2(last.X, last.Z) * 180f / MathF.PI;
        Vector3 Place(Vector3 v) => RotateY(v - end, yawFix) + PathEnd;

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

        var content = root.Add(new Obj("Content"));
        var (slots, pacing) = SlotFeatures(plan, route);
        (Vector3 At, float Yaw) Along(float distance)
        {
            var (at, heading) = route.Along(distance);
            return (Place(at), heading + yawFix);
        }
        for (var i = 0; i < plan.Features.Length; i++)
            Build(content, $"{name}/Content", plan, i, slots[i], Along);

        Scenery.Dress(root, points.Select(Place).ToList(), plan.Number);

        root.With("LevelManager", new JObject
        {
            ["LevelReward"] = plan.Reward,
            ["LevelSpeed"] = plan.Speed,
            ["pathContainer"] = Ref($"{name}/Path", "WaypointPath"),
        });
        return (new JObject { ["object"] = root.ToJson() }, pacing);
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
