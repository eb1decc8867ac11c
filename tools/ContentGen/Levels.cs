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

    private enum Feature { Stack, Tower, Pyramid, Gates, JumpWall, Wall, Twins }

    private sealed record Plan(int Number, float[] Straights, int[] Turns, Feature[] Features, int Reward, float Speed, int Size);

    public static IEnumerable<(string path, JObject json)> All()
    {
        var plans = new[]
        {
            new Plan(1, [58], [], [Feature.Stack, Feature.Gates, Feature.Stack, Feature.Stack], 100, 4.0f, 3),
            new Plan(2, [40, 36], [1], [Feature.Stack, Feature.Gates, Feature.Pyramid, Feature.JumpWall, Feature.Stack, Feature.Gates], 120, 4.3f, 3),
            new Plan(3, [36, 30, 30], [-1, 1], [Feature.Twins, Feature.Gates, Feature.Tower, Feature.Stack, Feature.JumpWall, Feature.Gates, Feature.Pyramid], 140, 4.6f, 4),
            new Plan(4, [40, 34, 34], [1, 1], [Feature.Stack, Feature.Gates, Feature.Tower, Feature.Twins, Feature.Gates, Feature.JumpWall, Feature.Pyramid, Feature.Stack], 160, 4.9f, 4),
            new Plan(5, [36, 34, 30, 30], [-1, 1, -1], [Feature.Gates, Feature.Stack, Feature.Tower, Feature.Gates, Feature.JumpWall, Feature.Twins, Feature.Pyramid, Feature.Gates, Feature.Tower], 180, 5.2f, 4),
            new Plan(6, [40, 36, 32, 32], [1, -1, 1], [Feature.Gates, Feature.Wall, Feature.Tower, Feature.Gates, Feature.Pyramid, Feature.JumpWall, Feature.Stack, Feature.Gates, Feature.Tower, Feature.Twins], 200, 5.5f, 5),
            new Plan(7, [38, 34, 34, 30, 30], [-1, -1, 1, 1], [Feature.Gates, Feature.Tower, Feature.Twins, Feature.Gates, Feature.JumpWall, Feature.Pyramid, Feature.Tower, Feature.Gates, Feature.Wall, Feature.Stack, Feature.Tower], 220, 5.8f, 5),
            new Plan(8, [40, 36, 34, 32, 30], [1, -1, 1, -1], [Feature.Gates, Feature.Pyramid, Feature.Tower, Feature.Gates, Feature.Wall, Feature.JumpWall, Feature.Twins, Feature.Gates, Feature.Tower, Feature.Pyramid, Feature.Tower, Feature.Stack], 240, 6.1f, 5),
            new Plan(9, [42, 36, 36, 34, 32], [-1, 1, 1, -1], [Feature.Gates, Feature.Tower, Feature.Tower, Feature.Gates, Feature.Pyramid, Feature.JumpWall, Feature.Twins, Feature.Gates, Feature.Wall, Feature.Tower, Feature.Pyramid, Feature.Gates, Feature.Tower], 260, 6.4f, 6),
            new Plan(10, [44, 38, 36, 36, 34, 32], [1, 1, -1, -1, 1], [Feature.Gates, Feature.Tower, Feature.Pyramid, Feature.Gates, Feature.Twins, Feature.JumpWall, Feature.Tower, Feature.Gates, Feature.Wall, Feature.Pyramid, Feature.Tower, Feature.Gates, Feature.Tower, Feature.Twins, Feature.Tower], 300, 6.8f, 6),
        };
        foreach (var plan in plans)
            yield return ($"Levels/Level{plan.Number:00}", Build(plan));
    }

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
            var s = plan.Size;
            switch (plan.Features[i])
            {
                case Feature.Stack:
                    content.Child(Parts.BlockSet(id, at + fwd * 4f + right * 1.2f, yaw, levelIndex, Parts.Box(s, 2, s), i));
                    content.Child(Parts.BlockSet(id + "b", at + fwd * 9f - right * 1.4f, yaw, levelIndex, Parts.Box(s - 1, 2, s + 1), i + 1));
                    break;
                case Feature.Tower:
                    content.Child(Parts.BlockSet(id, at + fwd * 5f + right * (i % 2 == 0 ? 1.3f : -1.3f), yaw, levelIndex, Parts.Box(2, 2, 4 + s * 2), i));
                    break;
                case Feature.Pyramid:
                    content.Child(Parts.BlockSet(id, at + fwd * 6f, yaw, levelIndex, Parts.Pyramid(s + 1), i));
                    break;
                case Feature.Twins:
                    content.Child(Parts.BlockSet(id, at + fwd * 5f + right * 1.6f, yaw, levelIndex, Parts.Box(2, 2, s + 2), i));
                    content.Child(Parts.BlockSet(id + "b", at + fwd * 5f - right * 1.6f, yaw, levelIndex, Parts.Box(2, 2, s + 2), i + 3));
                    break;
                case Feature.Wall:
                    content.Child(Parts.BlockSet(id, at + fwd * 6f, yaw, levelIndex, Parts.Box(8, 1, 2 + s / 2), i));
                    break;
                case Feature.JumpWall:
                    content.Child(Parts.JumpZone(id + "Jump", at, yaw));
                    content.Child(Parts.BlockSet(id, at + fwd * 4.5f, yaw, levelIndex, Parts.Box(8, 1, 3), i));
                    break;
                case Feature.Gates:
                    content.Child(Parts.GatePair($"{name}/Content", id, at + fwd * 2f, yaw));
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
